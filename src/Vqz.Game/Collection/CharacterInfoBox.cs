/*
 * Fills an info box from one figure and runs its two child pop-ups, one for an ability and one for
 * the class. Setting character goes through Init, which closes the pop-ups and redraws. The
 * pop-ups share touchCover, a button that closes whichever is open, so each press handler closes
 * the other pop-up before opening its own. Button presses are hooked only while the box is
 * enabled. LateUpdate shifts mainBox sideways whenever the box itself has moved.
 */
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;
using Screen = Vqz.Engine.Input.Screen;

namespace Vqz.Game.Collection;

/// <summary>
/// The figure info pop-up over a squad slot: four stat numbers, the ability icons, the class icon and the mod chip.
/// An ability icon or the class icon opens its own child pop-up; the box shifts sideways to stay on screen.
/// </summary>
public sealed class CharacterInfoBox : Component
{
    public const string ModChipTemplatePath = "Prefabs/GUI/ModChipGUI";
    public const string TooltipSound = "Audio/SFX/sfx_menus_tooltips";

    /// <summary>How far inside the screen's edges the box is kept, in pixels.</summary>
    public const float ScreenMargin = 5f;

    public Camera? thisCamera;
    public Transform? mainBox;
    public SlicedSprite? backingSprite;
    public TextLabel? healthText;
    public TextLabel? attackText;

    /// <summary>Shows the dodge stat: the pop-up has room for four numbers and speed is left out.</summary>
    public TextLabel? speedText;
    public TextLabel? luckText;
    public List<CharacterViewAbilityButton> abilityButtons = [];
    public AbilityInfoBox? abilityInfoBox;
    public Sprite? classIconSprite;
    public UiButton? classIconButton;
    public ClassBonusBox? classBonusBox;
    public Transform? modChipContainer;
    public TextLabel? modChipDescriptionText;
    public UiButton? touchCover;

    [NotCopied]
    public Transform? thisTransform;

    /// <summary>
    /// NaN equals nothing, not even itself, so the first LateUpdate always counts as a move and
    /// places the box.
    /// </summary>
    [NotCopied]
    public Vector3 prevPosition = new(float.NaN);

    /// <summary>
    /// Borrowed from ObjectPool while a figure with a chip is shown, and null otherwise or when
    /// there is no container for it.
    /// </summary>
    [NotCopied]
    public ModChipSelectPortrait? modChipPortrait;

    [NotCopied]
    private Character? _character;

    /// <summary>
    /// Whether the press handlers are attached, so that Hook neither adds them twice nor removes
    /// them twice.
    /// </summary>
    [NotCopied]
    private bool _hooked;

    public Character? character
    {
        get => _character;
        set => Init(value);
    }

    public bool isShowing => SceneObject.ActiveSelf;

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    protected override void Awake()
    {
        thisTransform = Transform;
        // Pop-ups that were left active in the scene start closed.
        CloseAbilityInfo();
        CloseClassInfo();
    }

    protected override void OnEnable() => Hook(true);

    protected override void OnDisable() => Hook(false);

    protected override void OnDestroy() => _character = null;

    /// <summary>Shows the figure; nothing when it is the one shown. Any open child pop-up closes.</summary>
    public void Init(Character? figure)
    {
        // Compares the object, not its numbers: a figure whose stats changed while shown is not
        // redrawn unless null is set in between.
        if (ReferenceEquals(figure, _character))
            return;
        _character = figure;
        CloseAbilityInfo();
        CloseClassInfo();
        // With null the old numbers and icons stay on the labels; only the pop-ups close.
        if (figure is not null)
            Redraw(figure);
    }

    /// <summary>Switches the ability icons and the class icon on or off (a lesson locks them).</summary>
    public void EnableButtons(bool enable)
    {
        foreach (var b in abilityButtons)
        {
            if (b.uiItem is not null)
                b.uiItem.Enabled = enable;
        }
        if (classIconButton is not null)
            classIconButton.Enabled = enable;
    }

    /// <summary>The short description of a chip, with its effect values in place.</summary>
    public static string GetFormattedModChipDescription(ModChipDefinition chip) => ModChipShortDescription.Of(chip);

    private void Redraw(Character figure)
    {
        var kind = figure.characterDefinition;
        // Each number is the figure's own stat plus its kind's offset, so 40 hit points with an
        // offset of 5 show as 45.
        SetNumber(healthText, figure.maxHitPoints + kind.baseHitPointsOffset);
        SetNumber(attackText, figure.attack + kind.baseAttackOffset);
        SetNumber(speedText, figure.dodge + kind.baseDodgeOffset);
        SetNumber(luckText, figure.luck + kind.baseLuckOffset);
        var slots = kind.orderedSlots;
        for (var k = 0; k < abilityButtons.Count; k++)
        {
            // Icons follow the kind's slot order, not the order of the figure's list. An icon past
            // the last slot, or one whose ability the figure lacks, gets null: with 2 slots and 3
            // icons, the third is always null.
            var ability = k < slots.Count ? figure.abilities.Find(a => a.uid == slots[k].abilityId) : null;
            abilityButtons[k].Init(ability, figure.IsAbilityShiny(ability));
        }
        classIconSprite?.SetSprite(ClassBonusBox.IconOf(ClassBonusBox.classIconSpriteNames, figure, "Figure info box"));
        ShowModChip(figure.modChip);
    }

    private void ShowModChip(ModChipDefinition? chip)
    {
        if (chip is null)
        {
            if (modChipDescriptionText is not null)
                modChipDescriptionText.Text = Localizer.Get("NOMODCHIP", TextCategory.MenusGui);
            if (modChipPortrait is not null)
                ObjectPool.PoolObject(modChipPortrait.SceneObject);
            // Forgotten once pooled, because the pool may hand the same object to someone else;
            // the next chip fetches a portrait anew.
            modChipPortrait = null;
            return;
        }
        if (modChipDescriptionText is not null)
            modChipDescriptionText.Text = GetFormattedModChipDescription(chip);
        // One portrait is kept from chip to chip and only refilled by the Init below.
        if (modChipPortrait is null && modChipContainer is not null)
        {
            modChipPortrait = ObjectPool.GetObjectFromResource<ModChipSelectPortrait>(ModChipTemplatePath);
            if (modChipPortrait is not null)
            {
                var t = modChipPortrait.Transform;
                // A pooled portrait may still carry its last user's layer, place and scale, so all
                // of them are set again.
                modChipPortrait.SceneObject.SetLayerRecursively(modChipContainer.SceneObject.Layer);
                t.SetParent(modChipContainer, worldPositionStays: false);
                t.LocalPosition = Vector3.Zero;
                t.LocalScale = Vector3.One;
            }
        }
        modChipPortrait?.Init(chip);
    }

    private static void SetNumber(TextLabel? label, int value)
    {
        // The invariant culture keeps the digits and sign the same whatever the device's language.
        if (label is not null)
            label.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    // Child pop-ups.

    private void HandleAbilityButtonPressed(UiButton button)
    {
        CloseClassInfo();
        // The event tells only which button was pressed, so the icon is found through its uiItem.
        // An icon without an ability opens nothing, though the class pop-up has closed by then.
        var icon = abilityButtons.Find(b => ReferenceEquals(b.uiItem, button));
        if (icon?.ability is not { } ability || abilityInfoBox is not { } info)
            return;
        // A second press on the same icon closes the pop-up. Another icon's press refills the open
        // one in place, and the cover stays as it is.
        if (info.SceneObject.ActiveSelf && ReferenceEquals(info.abilityData, ability))
        {
            CloseAbilityInfo();
        }
        else
        {
            info.Init(ability, _character);
            if (info.tailSprite is { } tail)
            {
                var p = tail.Transform.Position;
                // Only X changes, so the tail slides along the pop-up to point at the pressed
                // icon.
                tail.Transform.Position = p with { X = icon.Transform.Position.X };
            }
            if (!info.SceneObject.ActiveSelf)
            {
                CoverFor(HandleCoverClosesAbility);
                info.SceneObject.SetActive(true);
            }
        }
        AudioManager.instance?.PlayClipFromResources(TooltipSound, AudioManager.SFX_GROUP);
    }

    private void HandleClassButtonPressed(UiButton button)
    {
        CloseAbilityInfo();
        if (classBonusBox is not { } box)
            return;
        if (_character is not null)
            box.Init(_character);
        // The box was open already, so this press closes it.
        if (box.SceneObject.ActiveSelf)
        {
            CloseClassInfo();
            return;
        }
        CoverFor(HandleCoverClosesClass);
        box.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Puts the shared cover up with a single way to close. Both handlers are taken off first,
    /// since removing one that is not attached does nothing, and a leftover would act for the wrong
    /// pop-up.
    /// </summary>
    private void CoverFor(Action<UiButton> close)
    {
        if (touchCover is null)
            return;
        touchCover.Pressed -= HandleCoverClosesAbility;
        touchCover.Pressed -= HandleCoverClosesClass;
        touchCover.Pressed += close;
        touchCover.SceneObject.SetActive(true);
    }

    private void HandleCoverClosesAbility(UiButton _) => CloseAbilityInfo();

    private void HandleCoverClosesClass(UiButton _) => CloseClassInfo();

    private void CloseAbilityInfo()
    {
        // A closed pop-up must leave the cover alone, as the cover may be serving the class
        // pop-up.
        if (abilityInfoBox is not { } info || !info.SceneObject.ActiveSelf)
            return;
        HideCover(HandleCoverClosesAbility);
        info.SceneObject.SetActive(false);
        // Emptied after it is hidden, so it keeps no hold on the old ability or figure and is not
        // seen going blank.
        info.Init(null, null);
    }

    private void CloseClassInfo()
    {
        if (classBonusBox is not { } box || !box.SceneObject.ActiveSelf)
            return;
        HideCover(HandleCoverClosesClass);
        box.SceneObject.SetActive(false);
    }

    private void HideCover(Action<UiButton> close)
    {
        if (touchCover is null)
            return;
        touchCover.Pressed -= close;
        touchCover.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Attaches or detaches the icon presses, called with true on enabling and false on disabling.
    /// </summary>
    private void Hook(bool on)
    {
        if (on == _hooked)
            return;
        _hooked = on;
        CharacterViewAbilityButton.HookPresses(abilityButtons, HandleAbilityButtonPressed, on);
        if (classIconButton is not null)
        {
            if (on)
                classIconButton.Pressed += HandleClassButtonPressed;
            else
                classIconButton.Pressed -= HandleClassButtonPressed;
        }
    }

    // Staying on screen, after every update of the frame and only when the box has moved.

    protected override void LateUpdate()
    {
        // Watches the box's own position, while KeepOnScreen shifts mainBox.
        var position = Transform.Position;
        if (position == prevPosition)
            return;
        KeepOnScreen();
        prevPosition = position;
    }

    private void KeepOnScreen()
    {
        if (mainBox is null || backingSprite is null || thisCamera is null)
            return;
        // Drops the last shift first, so the edges are measured from the natural place. Otherwise
        // a box once pushed aside would stay aside after there was room again.
        mainBox.LocalPosition = mainBox.LocalPosition with { X = 0f };
        var centre = backingSprite.Transform.Position;
        // Half the backing's width in world units; the sprite's position is taken as its middle.
        var half = backingSprite.Dimensions.X * backingSprite.Transform.LossyScale.X * 0.5f;
        var left = centre with { X = centre.X - half };
        var right = centre with { X = centre.X + half };
        var leftScreen = thisCamera.WorldToScreenPoint(left);
        var rightScreen = thisCamera.WorldToScreenPoint(right);
        // The left edge is tested first and wins, so a box wider than the screen shows its left
        // side.
        if (leftScreen.X < ScreenMargin)
        {
            // Only X is replaced, so the point keeps its screen depth on the way back to world
            // space. With the edge at -20 pixels, the box moves right by the world length of 25
            // pixels.
            var inside = thisCamera.ScreenToWorldPoint(leftScreen with { X = ScreenMargin });
            mainBox.LocalPosition = mainBox.LocalPosition with { X = inside.X - left.X };
        }
        else if (rightScreen.X > Screen.Width - ScreenMargin)
        {
            // The mirror case: on a screen 1000 pixels wide the limit is 995, so an edge at 1015
            // moves the box left by 20 pixels' worth.
            var inside = thisCamera.ScreenToWorldPoint(rightScreen with { X = Screen.Width - ScreenMargin });
            mainBox.LocalPosition = mainBox.LocalPosition with { X = inside.X - right.X };
        }
    }
}
