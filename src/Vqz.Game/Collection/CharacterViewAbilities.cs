/*
 * Draws a figure's abilities into a row of icons and runs the single pooled pop-up that explains
 * one of them. Init swaps the figure together with its Updated subscription, and Refresh hands
 * each button its slot's ability, on that event or on request. Enabling hooks the icons' presses:
 * HandleButtonPressed borrows the pop-up or moves it to another icon, Update watches for a release
 * elsewhere, and HideInfoBox gives the box back to the pool. infoBox holds the box while it is
 * borrowed.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Collection;

/// <summary>
/// The figure page's row of ability icons in the kind's slot order, a lock where the figure lacks the slot's ability;
/// an icon opens the ability pop-up under it, a second press or a release off the row closes it.
/// </summary>
public sealed class CharacterViewAbilities : Component
{
    public List<CharacterViewAbilityButton> buttons = [];
    public bool trackCharacterUpdates = true;

    [NotCopied]
    public AbilityInfoBox? infoBox;

    [NotCopied]
    public Camera? buttonCamera;

    [NotCopied]
    private Character? _character;

    /// <summary>
    /// Whether the press handlers are attached; Hook compares against it, so a repeated call can't
    /// attach them twice.
    /// </summary>
    [NotCopied]
    private bool _hooked;

    public Character? character
    {
        get => _character;
        set => Init(value);
    }

    protected override void Start()
    {
        // The layer number becomes a one-bit mask, so layer 5 asks for 32; the first button's
        // layer stands for the row.
        if (buttons.Count > 0)
            buttonCamera = CameraUtility.GetCameraForLayer(1 << buttons[0].SceneObject.Layer);
    }

    protected override void OnEnable() => Hook(true);

    protected override void OnDisable() => Hook(false);

    protected override void OnDestroy()
    {
        if (_character is not null)
            _character.Updated -= Refresh;
        _character = null;
    }

    /// <summary>Shows the figure's abilities and follows its changes; nothing when it is the figure shown.</summary>
    public void Init(Character? figure)
    {
        if (ReferenceEquals(figure, _character))
            return;
        // Removing a handler that was not added does nothing, so this also holds when
        // trackCharacterUpdates is off.
        if (_character is not null)
            _character.Updated -= Refresh;
        _character = figure;
        if (figure is null)
            return;
        if (trackCharacterUpdates)
            figure.Updated += Refresh;
        Refresh();
    }

    /// <summary>Reads the figure's abilities again.</summary>
    public void ForceRefresh()
    {
        if (_character is not null)
            Refresh();
    }

    public void EnableButtons(bool enable)
    {
        foreach (var b in buttons)
        {
            if (b.uiItem is not null)
                b.uiItem.Enabled = enable;
        }
    }

    private void Refresh()
    {
        if (_character is not { } figure)
            return;
        var slots = figure.characterDefinition.orderedSlots;
        var database = GameManager.instance.abilityDatabase;
        for (var k = 0; k < buttons.Count; k++)
        {
            // A button past the last slot gets null, and null draws the lock: with three buttons
            // and two slots, k = 2 is locked.
            var ability = k < slots.Count ? database?.GetAbility(slots[k].abilityId) : null;
            if (ability is not null && !figure.abilities.Contains(ability))
                ability = null;
            buttons[k].Init(ability, figure.IsAbilityShiny(ability));
        }
    }

    private void HandleButtonPressed(UiButton button)
    {
        var icon = buttons.Find(b => ReferenceEquals(b.uiItem, button));
        if (icon is null)
            return;
        infoBox ??= ObjectPool.GetObjectFromResource<AbilityInfoBox>(AbilityInfoBox.CharacterViewTemplatePath);
        AudioManager.instance?.PlayClipFromResources(CharacterInfoBox.TooltipSound, AudioManager.SFX_GROUP);
        if (infoBox is not { } box)
            return;
        // A lock or the ability already shown closes the pop-up; this also returns a box borrowed
        // just above for a lock.
        if (icon.ability is not { } ability || ReferenceEquals(box.abilityData, ability))
        {
            HideInfoBox();
            return;
        }
        box.Init(ability, _character);
        var t = box.Transform;
        t.SetParent(icon.Transform, worldPositionStays: false);
        t.LocalPosition = new Vector3(0f, 0f, 6f);
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>Closes the ability pop-up; nothing when none is held.</summary>
    public void HideInfoBox()
    {
        if (infoBox is not { } box)
            return;
        box.Init(null, null);
        ObjectPool.PoolObject(box.SceneObject);
        // Emptied so that the next press borrows a box again instead of using one the pool may
        // have lent out.
        infoBox = null;
    }

    protected override void Update()
    {
        if (infoBox is null || !InputState.For(this).PrimaryPointerUp)
            return;
        var hit = CharacterView.ColliderUnderPointer(this, buttonCamera);
        // A release over an icon is left to HandleButtonPressed, which chooses between moving and
        // closing.
        if (hit is null || !buttons.Exists(b => ReferenceEquals(b.uiItem?.SceneObject, hit.SceneObject)))
            HideInfoBox();
    }

    private void Hook(bool on)
    {
        if (on == _hooked)
            return;
        _hooked = on;
        CharacterViewAbilityButton.HookPresses(buttons, HandleButtonPressed, on);
    }
}
