using System.Collections;
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Localization;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Collection;

/// <summary>The figure page's equip and sale routines and its explanation pop-ups.</summary>
public sealed partial class CharacterView
{
    public const string TooltipSound = CharacterInfoBox.TooltipSound;
    public const string BrindlepupMessage = "PawnBrindlepup";
    public const float DialogZ = -200f;

    // Equip and unequip.

    /// <summary>Puts the figure into the squad or takes it out; a full squad, a figure not made for battle and the last squad member are refused with a dialog.</summary>
    public IEnumerator DoEquip()
    {
        if (_character is not { } figure || _player is not { } owner)
            yield break;
        var inSquad = owner.IsCharacterInParty(figure);
        var canBattle = figure.characterDefinition.canUseInBattle;
        if (!canBattle || (!inSquad && owner.isActivePartyFull))
        {
            var refusal = canBattle ? Localizer.Get("SQUADFULL", TextCategory.MenusGui) : NotForBattleText;
            yield return ShowDialog(null, refusal);
            yield break;
        }
        if (inSquad && owner.activeParty.Count == 1)
        {
            yield return ShowDialog(Localizer.Get("WARNING", TextCategory.MenusGui), Localizer.Get("ATLEASTONE", TextCategory.MenusGui));
            yield break;
        }
        if (inSquad)
        {
            owner.RemoveFromParty(figure);
            PlaySound(UnequipSound);
        }
        else
        {
            owner.AddToParty(figure);
            PlaySound(EquipSound);
        }
    }

    /// <summary>Shows the pooled dialog over the page until either button closes it; a header of none keeps the dialog's own.</summary>
    private static IEnumerator ShowDialog(string? header, string description)
    {
        var dialog = ObjectPool.GetObjectFromResource<PopupDialog>(PopupDialog.TemplatePath, Vector3.Zero, false);
        if (dialog is null)
            yield break;
        dialog.SceneObject.SetLayerRecursively(Layers.NameToLayer(GameLayers.UI3));
        PlaceDialog(dialog);
        if (header is not null && dialog.headerText is not null)
            dialog.headerText.Text = header;
        if (dialog.descriptionText is not null)
            dialog.descriptionText.Text = description;
        dialog.SceneObject.SetActive(true);
        while (dialog.SceneObject.ActiveSelf)
            yield return null;
        ObjectPool.PoolObject(dialog.SceneObject);
    }

    private static void PlaceDialog(PopupDialog dialog)
    {
        var t = dialog.Transform;
        t.SetParent(GUICamera.instance?.anchorMiddleCenter, worldPositionStays: false);
        t.LocalPosition = new Vector3(0f, 0f, DialogZ);
    }

    // Selling.

    /// <summary>Asks whether to sell the figure; on confirm it leaves the collection, pays its coins and the page shows the next figure.</summary>
    public IEnumerator ShowPawnWindow()
    {
        if (_character is not { } figure)
            yield break;
        var dialog = ObjectPool.GetObjectFromResource<PopupDialogPawn>(PopupDialogPawn.PawnTemplatePath, Vector3.Zero, false);
        if (dialog is null)
            yield break;
        PlaceDialog(dialog);
        if (dialog.descriptionText is not null)
            dialog.descriptionText.Text = Localizer.Get("PAWNFIGDESC", TextCategory.MenusGui);
        dialog.InitForCharacter(figure);
        dialog.SceneObject.SetActive(true);
        dialog.SceneObject.SetLayerRecursively(Layers.NameToLayer(GameLayers.UI3));
        while (dialog.SceneObject.ActiveSelf)
            yield return null;
        // The figure may have been sold already by another way out while the dialog was open.
        if (dialog.isConfirmed && ReferenceEquals(figure, _character) && (_player ?? Player.instance).characters.Contains(figure))
            Sell(figure, dialog.currencyReceived);
        ObjectPool.PoolObject(dialog.SceneObject);
    }

    private void Sell(Character figure, int coins)
    {
        var owner = _player ?? Player.instance;
        var list = _characterList;
        // A list of one figure gives way to the whole collection (and the toy box to its first tab); a missing or
        // empty list counts as one holding only the figure shown.
        var toyBox = VantorTowerController.instance?.characterSelect;
        if (list is null || list.Count <= 1)
        {
            list = [.. owner.characters];
            if (toyBox?.filterButtons is { } tabs)
                tabs.SelectedIndex = 0;
        }
        var i = list.IndexOf(figure);
        if (figure.characterDefinition.characterName.Contains("Brindlepup", StringComparison.Ordinal))
            CommunicatorManager.instance.UpdateMissionWithTargetMessage(BrindlepupMessage, 1);
        var next = list[i + 1 < list.Count ? i + 1 : 0];
        if (i >= 0)
            list.RemoveAt(i);
        owner.AddCurrency(coins);
        owner.RemoveCharacterFromAll(figure);
        owner.Save();
        Init(ReferenceEquals(next, figure) ? null : next, list, owner);
        toyBox?.HandleOnFilterChange(toyBox.filterButtons);
        PlaySound(SaleSound);
    }

    // Pop-ups.

    private void HandleClassIconPressed(UiButton _)
    {
        if (_character is not { } figure || classBonusBox is not { } box)
            return;
        box.Init(figure);
        box.SceneObject.SetActive(!box.SceneObject.ActiveSelf);
        PlaySound(TooltipSound);
    }

    private void HandleStatPressed(UiButton button)
    {
        var bar = StatOf(button);
        if (bar is null)
            return;
        characterStatInfoBox ??= ObjectPool.GetObjectFromResource<CharacterStatInfoBox>(StatInfoBoxPath);
        PlaySound(TooltipSound);
        if (characterStatInfoBox is not { } box)
            return;
        if (ReferenceEquals(box.characterViewStat, bar))
        {
            HideStatInfoBox();
            return;
        }
        box.Init(bar);
        var t = box.Transform;
        t.SetParent(bar.Transform, worldPositionStays: false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    private CharacterViewStat? StatOf(UiButton button)
    {
        foreach (var bar in (ReadOnlySpan<CharacterViewStat?>)[healthStat, attackStat, luckStat, dodgeStat])
        {
            if (bar is not null && ReferenceEquals(bar.uiItem, button))
                return bar;
        }
        return null;
    }

    /// <summary>Closes the stat pop-up; nothing when none is held.</summary>
    public void HideStatInfoBox()
    {
        if (characterStatInfoBox is not { } box)
            return;
        box.Init(null);
        ObjectPool.PoolObject(box.SceneObject);
        characterStatInfoBox = null;
    }

    private void HideClassBonusBox()
    {
        if (classBonusBox is { } box && box.SceneObject.ActiveSelf)
            box.SceneObject.SetActive(false);
    }

    private bool isClassBoxShowing => classBonusBox is { } box && box.SceneObject.ActiveSelf;

    /// <summary>A release off the control a pop-up explains closes that pop-up; a release on nothing closes both.</summary>
    protected override void Update()
    {
        if ((!isClassBoxShowing && characterStatInfoBox is null) || !InputState.For(this).PrimaryPointerUp)
            return;
        var hit = ColliderUnderPointer(this, classButtonCamera);
        var button = hit?.GetComponent<UiButton>();
        if (button is null)
        {
            HideClassBonusBox();
            HideStatInfoBox();
            return;
        }
        if (!ReferenceEquals(button, classIconButton))
            HideClassBonusBox();
        if (StatOf(button) is null)
            HideStatInfoBox();
    }
}
