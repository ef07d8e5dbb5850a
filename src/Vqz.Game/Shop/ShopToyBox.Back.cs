using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Shop;

/// <summary>The back of a figure box: the preview figure's stat bars and abilities, and their pop-ups.</summary>
public sealed partial class ShopToyBox
{
    public const string StatInfoBoxPath = "Prefabs/GUI/CharacterStatInfoBox_FigureBox";
    public const string TooltipSound = "Audio/SFX/sfx_menus_tooltips";

    public CharacterViewStat? healthStat;
    public CharacterViewStat? attackStat;
    public CharacterViewStat? dodgeStat;
    public CharacterViewStat? luckStat;
    public Sprite? abilityBGSprite1;
    public Sprite? abilityBGSprite2;
    public Sprite? abilityBGSprite3;
    public Sprite? abilitySprite1;
    public Sprite? abilitySprite2;
    public Sprite? abilitySprite3;
    public UiButton? abilityButton1;
    public UiButton? abilityButton2;
    public UiButton? abilityButton3;

    /// <summary>The open ability pop-up, if any.</summary>
    public AbilityInfoBox? infoBox;

    /// <summary>The open stat pop-up, if any.</summary>
    public CharacterStatInfoBox? statInfoBox;

    /// <summary>The camera that draws the stat bars' buttons.</summary>
    public Camera? statButtonCamera;

    private CharacterViewStat?[] StatBars => [healthStat, attackStat, dodgeStat, luckStat];

    private UiButton?[] AbilityButtons => [abilityButton1, abilityButton2, abilityButton3];

    private readonly List<(UiButton button, Action<UiButton> press, Action<UiButton> release, Action<UiButton> click)> hooked = [];

    // The kind's first three ability slots: the preview figure's abilities, or a lock where it has none yet.
    private void ShowAbilities(CharacterDefinition definition)
    {
        var slots = definition.orderedSlots;
        Sprite?[] backings = [abilityBGSprite1, abilityBGSprite2, abilityBGSprite3];
        Sprite?[] icons = [abilitySprite1, abilitySprite2, abilitySprite3];
        for (var i = 0; i < 3 && i < slots.Count; i++)
        {
            var ability = GameManager.instance.abilityDatabase?.GetAbility(slots[i].abilityId);
            var has = ability is not null && _rolledCharacter!.abilities.Contains(ability);
            backings[i]?.SetSprite(has ? BackingOf(ability!) : AbilityBacking);
            if (icons[i] is not { } icon)
                continue;
            if (has)
                SpriteNames.Show(icon, ability!.iconSprite, ability.iconSpriteId);
            else
                icon.SetSprite(AbilityLock);
            icon.Scale = new Vector3(has ? 1f : 0.8f, has ? 1f : 0.8f, 1f);
        }
    }

    /// <summary>The backing of an ability's button: cast, charged or plain.</summary>
    public static string BackingOf(AbilityData ability) =>
        ability.castTime > 0f ? AbilityBacking + "_cast"
        : ability.numChargesRequired > 0 ? AbilityBacking + "_tripple"
        : AbilityBacking;

    protected override void OnEnable()
    {
        foreach (var bar in StatBars)
        {
            if (bar?.uiItem is { } button)
                Hook(button, _ => StatBarClicked(bar));
        }
        var buttons = AbilityButtons;
        for (var i = 0; i < buttons.Length; i++)
        {
            var slot = i;
            if (buttons[i] is { } button)
                Hook(button, _ => AbilityButtonClicked(slot));
        }
    }

    protected override void OnDisable()
    {
        foreach (var (button, press, release, click) in hooked)
        {
            button.Pressed -= press;
            button.Released -= release;
            button.Clicked -= click;
        }
        hooked.Clear();
    }

    // A press on a button of the box is no touch on the box itself.
    private void Hook(UiButton button, Action<UiButton> click)
    {
        Action<UiButton> press = static _ => SetTouchOnButton(true);
        Action<UiButton> release = static _ => SetTouchOnButton(false);
        button.Pressed += press;
        button.Released += release;
        button.Clicked += click;
        hooked.Add((button, press, release, click));
    }

    private static void SetTouchOnButton(bool held)
    {
        if (ShopController.instance is { } shop)
            shop.initialTouchOnButton = held;
    }

    /// <summary>Whether the box shows its back (its world yaw within 5 degrees of 180).</summary>
    public bool ShowsBack => MathF.Abs(Transform.EulerAngles.Y - 180f) <= 5f;

    /// <summary>Opens the stat pop-up on the bar, when the box shows its back.</summary>
    public void StatBarClicked(CharacterViewStat bar)
    {
        if (!ShowsBack)
            return;
        if (bar.uiItem is { } button)
            button.Enabled = false;
        statInfoBox ??= ObjectPool.GetObjectFromResource<CharacterStatInfoBox>(StatInfoBoxPath);
        if (statInfoBox is null)
            return;
        statInfoBox.Init(bar);
        PlaceOn(statInfoBox.Transform, bar.Transform);
        PlayTooltip();
    }

    /// <summary>Opens the pop-up of the ability in the button's slot, or closes it when it already shows that one.</summary>
    public void AbilityButtonClicked(int slot)
    {
        if (!ShowsBack || charDef is null || _rolledCharacter is null)
            return;
        infoBox ??= ObjectPool.GetObjectFromResource<AbilityInfoBox>(AbilityInfoBox.FigureBoxTemplatePath);
        PlayTooltip();
        if (infoBox is null)
            return;
        var slots = charDef.orderedSlots;
        var ability = slot < slots.Count ? GameManager.instance.abilityDatabase?.GetAbility(slots[slot].abilityId) : null;
        if (ability is null || ReferenceEquals(infoBox.abilityData, ability) || !_rolledCharacter.abilities.Contains(ability))
        {
            HideAbilityInfoBox();
            return;
        }
        infoBox.Init(ability, _rolledCharacter);
        if (AbilityButtons[slot] is { } button)
            PlaceOn(infoBox.Transform, button.Transform);
    }

    private static void PlaceOn(Transform popUp, Transform on)
    {
        popUp.SetParent(on, worldPositionStays: false);
        popUp.LocalPosition = Vector3.Zero;
        popUp.LocalRotation = Quaternion.Identity;
        popUp.LocalScale = Vector3.One;
    }

    private static void PlayTooltip() => AudioManager.instance?.PlayClipFromResources(TooltipSound, AudioManager.SFX_GROUP);

    public void HideAbilityInfoBox()
    {
        if (infoBox is null)
            return;
        infoBox.Init(null, null);
        ObjectPool.PoolObject(infoBox.SceneObject, instant: true);
        infoBox = null;
    }

    public void HideStatInfoBox()
    {
        if (statInfoBox is null)
            return;
        if (statInfoBox.characterViewStat?.uiItem is { } button)
            button.Enabled = true;
        statInfoBox.Init(null);
        ObjectPool.PoolObject(statInfoBox.SceneObject, instant: true);
        statInfoBox = null;
        PlayTooltip();
    }

    // A release anywhere but on one of the box's stat bars closes the stat pop-up.
    private void CloseStatPopUpOnRelease()
    {
        var input = InputState.For(this);
        if (statInfoBox is null || !input.PrimaryPointerUp)
            return;
        var hit = statButtonCamera is null ? null : InterfaceInput.HitTest(statButtonCamera, input.PointerPosition);
        if (hit is null || !OnStatBar(hit))
            HideStatInfoBox();
    }

    // A loop, not a lambda: the lambda's captured hit would be made on every call, also the frames without a release.
    private bool OnStatBar(UiButton hit)
    {
        foreach (var bar in StatBars)
        {
            if (ReferenceEquals(bar?.uiItem, hit))
                return true;
        }
        return false;
    }
}
