using Vqz.Game.Collection;
using Vqz.Game.Data;

namespace Vqz.Host;

/// <summary>
/// Prints the figure pop-up a tap opens (the figure with its level, the four numbers, the ability icons, the class
/// and the chip), the ability pop-up opened from it, and each closing.
/// </summary>
internal sealed class PopupWatcher(Action<string> print)
{
    private Character? shownFigure;
    private AbilityData? shownAbility;

    // The pop-ups are parts of the squad bars and team screens that scenes are built with.
    private readonly SceneComponents<CharacterInfoBox> boxes = new();

    /// <summary>After a frame: one line for each pop-up that opened or closed since the last frame.</summary>
    public void AfterFrame()
    {
        var box = boxes.Active;
        var figure = box?.character;
        if (box is null || figure is null)
        {
            if (shownFigure is not null)
                print("[ui] closed");
            shownFigure = null;
            shownAbility = null;
            return;
        }
        if (!ReferenceEquals(figure, shownFigure))
        {
            shownFigure = figure;
            shownAbility = null;
            print("[ui] info " + Describe(box, figure));
        }
        var ability = box.abilityInfoBox is { SceneObject.ActiveSelf: true } info ? info.abilityData : null;
        if (ReferenceEquals(ability, shownAbility))
            return;
        print(ability is null ? "[ui] closed" : "[ui] ability " + ability.abilityName);
        shownAbility = ability;
    }

    /// <summary>What the pop-up shows, read from its labels and icons.</summary>
    public static string Describe(CharacterInfoBox box, Character figure)
    {
        var abilities = box.abilityButtons.Select(b => b.ability?.abilityName ?? "locked");
        return $"{figure.characterDefinition.characterName} LVL {figure.level}: health {box.healthText?.Text}, power {box.attackText?.Text}, " +
            $"dodge {box.speedText?.Text}, luck {box.luckText?.Text}; abilities {string.Join(", ", abilities)}; " +
            $"class {figure.characterClass}; chip {box.modChipDescriptionText?.Text}";
    }
}
