using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Data;

namespace Vqz.Game.Collection;

/// <summary>The class pop-up: the class the figure's class beats and the class that beats it.</summary>
public sealed class ClassBonusBox : Component
{
    /// <summary>The class icons of the pop-ups, by class.</summary>
    public static readonly IReadOnlyDictionary<CharacterClass, string> classIconSpriteNames = new Dictionary<CharacterClass, string>
    {
        [CharacterClass.Beast] = "menu_classdescription_icon_beast",
        [CharacterClass.Cute] = "menu_classdescription_icon_cute",
        [CharacterClass.DarkArts] = "menu_classdescription_icon_darkarts",
        [CharacterClass.MartialArts] = "menu_classdescription_icon_martialarts",
        [CharacterClass.Super] = "menu_classdescription_icon_super",
        [CharacterClass.Tech] = "menu_classdescription_icon_tech",
        [CharacterClass.None] = "menu_classdescription_icon_none",
    };

    /// <summary>
    /// Whether <paramref name="icons"/> has an icon for the figure's class; a class without one (a value no content
    /// names) is warned of, naming the screen and the kind, so that the screen shows its fallback instead.
    /// </summary>
    public static bool HasIcon(IReadOnlyDictionary<CharacterClass, string> icons, Character figure, string screen)
    {
        if (icons.ContainsKey(figure.characterClass))
            return true;
        Log.Warning($"{screen}: the kind {figure.characterDefinition.characterName} has the class {(int)figure.characterClass}, which has no icon; no class is shown.");
        return false;
    }

    /// <summary>The icon of the figure's class in <paramref name="icons"/>, or that of no class (with a warning).</summary>
    public static string IconOf(IReadOnlyDictionary<CharacterClass, string> icons, Character figure, string screen) =>
        icons[HasIcon(icons, figure, screen) ? figure.characterClass : CharacterClass.None];

    public SlicedSprite? backingSprite;
    public Sprite? tailSprite;
    public Sprite? classIconGoodSprite;
    public Sprite? classIconBadSprite;

    private Character? _character;

    protected override void Awake() => Redraw();

    public void Init(Character? figure)
    {
        if (ReferenceEquals(figure, _character))
            return;
        _character = figure;
        Redraw();
    }

    private void Redraw()
    {
        if (_character is not { } figure || figure.characterClass == CharacterClass.None)
            return;
        var cls = figure.characterClass;
        if (AbilityScript.classStrengths.TryGetValue(cls, out var beats))
            classIconGoodSprite?.SetSprite(classIconSpriteNames[beats]);
        if (AbilityScript.classWeaknesses.TryGetValue(cls, out var losesTo))
            classIconBadSprite?.SetSprite(classIconSpriteNames[losesTo]);
    }
}
