using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Collection;

/// <summary>An ability's icon on a backing that tells how it is cast (gold when shiny), or a lock without one.</summary>
public sealed class CharacterViewAbilityButton : Component
{
    public UiButton? uiItem;
    public Sprite? backingSprite;
    public Sprite? iconSprite;
    public Sprite? lockSprite;

    private AbilityData? _ability;

    public AbilityData? ability
    {
        get => _ability;
        set => Init(value, false);
    }

    protected override void Awake() => RefreshIcon();

    /// <summary>Follows, or stops following, the presses of every icon of a row.</summary>
    public static void HookPresses(List<CharacterViewAbilityButton> icons, Action<UiButton> handler, bool on)
    {
        foreach (var icon in icons)
        {
            if (icon.uiItem is not { } item)
                continue;
            if (on)
                item.Pressed += handler;
            else
                item.Pressed -= handler;
        }
    }

    public void Init(AbilityData? newAbility, bool isShiny)
    {
        backingSprite?.SetSprite(BackingSpriteName(newAbility, isShiny));
        if (ReferenceEquals(newAbility, _ability))
            return;
        _ability = newAbility;
        RefreshIcon();
    }

    /// <summary>The backing of an ability: the cast kind, with the gold variant for a shiny one.</summary>
    public static string BackingSpriteName(AbilityData? ability, bool isShiny)
    {
        const string Backing = "VQZ_battlebar_abilityicon_backing";
        if (ability is null)
            return Backing;
        if (ability.castTime > 0f)
            return Backing + (isShiny ? "_goldcast" : "_cast");
        if (ability.numChargesRequired >= 1)
            return Backing + (isShiny ? "_tripple_gold" : "_tripple");
        return isShiny ? Backing + "_gold" : Backing;
    }

    private void RefreshIcon()
    {
        if (_ability is { } a)
        {
            if (iconSprite is not null)
            {
                iconSprite.SceneObject.SetActive(true);
                SpriteNames.Show(iconSprite, a.iconSprite, a.iconSpriteId);
            }
            lockSprite?.SceneObject.SetActive(false);
        }
        else
        {
            iconSprite?.SceneObject.SetActive(false);
            lockSprite?.SceneObject.SetActive(true);
        }
    }
}
