/*
 * Leads the player through the screen before the second battle in one routine, Teach, which shows
 * a hint, opens only the controls a step needs and waits each frame for the result. The two tap
 * steps wait on flags that event handlers set, while the drag steps poll the team's size.
 * TeachAbilityIcon runs as a nested step and may end early without stopping the lesson. Each
 * handler detaches itself when it fires, and OnDestroy detaches those still waiting.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.BattleScreens;
using Vqz.Game.Collection;
using Vqz.Game.Data;

namespace Vqz.Game.Tutorials;

/// <summary>
/// Before the second battle: a tap on the second squad figure opens its info, a tap on its first ability icon opens
/// the ability's, then a second figure is dragged onto the console (Go now needs two) and Go is tapped.
/// </summary>
public sealed class Tutorial_PreBattle_Part2 : PreBattleLesson
{
    public const string TapFigureKey = "TAPVIEWFIG";
    public const string TapAbilityKey = "TAPLEARNABILITIES";
    public const int FigsToGo = 2;

    public static readonly Vector3 SlotArrowOffset = new(0f, 20f, 0f);
    public static readonly Vector3 SlotTextOffset = new(20f, 12f, 0f);
    public static readonly Vector3 IconArrowOffset = new(0f, 10f, 0f);
    public static readonly Vector3 IconTextOffset = new(12f, 12f, 0f);

    [NotCopied] private bool figSelected;
    [NotCopied] private bool abilitySelected;
    [NotCopied] private CharacterViewAbilityButton? abilityIcon;

    protected override string completionFlag => SecondBattleFlag;

    protected override IEnumerator Teach()
    {
        if (preBattleParty is not { slots.Count: > 1 } party)
            yield break;
        var second = party.slots[1];
        var point = SlotPoint(second.Transform.Position) + SlotArrowOffset;
        ShowArrow(point, second.Name);
        SetSlotCollider(1, true);
        // Dragging stays off until the ability step is over, so the figure's info comes before any
        // drag onto the console.
        party.isDragEnabled = false;
        ShowPopup(TapFigureKey, point + SlotTextOffset);
        figSelected = false;
        party.CharacterSelected += HandleCharacterSelected;
        while (!figSelected)
            yield return null;

        ReturnHints();
        SetSlotCollider(1, false);
        SetConsoleSlots(party.handheldConsole, false);
        yield return null;

        yield return TeachAbilityIcon(party.characterInfoBox);

        // The minimum is raised before dragging comes back, so Go already asks for two figures
        // when the first one lands.
        if (preBattleController?.teamSelectScreen is { } screen)
            screen.minFigsToGo = FigsToGo;
        party.characterInfoBox?.EnableButtons(true);
        SetConsoleSlots(party.handheldConsole, true);
        SetSlotCollider(0, true);
        SetSlotCollider(1, true);
        party.isDragEnabled = true;
        while (team.Count < 1)
            yield return null;

        // The console slot already filled stops answering, which leaves its figure in place while
        // the second is dragged.
        if (FirstFilled() is { } filled && filled.uiItem is not null)
            filled.uiItem.Enabled = false;
        // The hint aims at the centre slot unless that is filled, then at the left one: a first
        // figure dropped in the centre sends the hand left, one dropped on either side sends it to
        // the centre. With no figure left off the team there is no hand, but the wait below still
        // asks for two.
        if (console is { } c && FirstSlotOffTeam(party) is { } from && (c.centerArrow?.character is not null ? c.leftArrow : c.centerArrow) is { } to)
            ShowDrag(from, to);
        while (team.Count < FigsToGo)
            yield return null;
        Return(ref hands);

        SetSlotCollider(0, false);
        SetSlotCollider(1, false);
        SetConsoleSlots(console, false);
        yield return PointAtGo();
    }

    /// <summary>The first icon of the open info box that holds an ability; without one the step is left out.</summary>
    private IEnumerator TeachAbilityIcon(CharacterInfoBox? box)
    {
        if (box is null)
            yield break;
        // All the box's buttons go off first, then the chosen icon alone comes back on. Teach
        // turns the rest on again, also after the early exit below.
        box.EnableButtons(false);
        // Only the first icon with an ability is tried; if it has no uiItem the step ends rather
        // than moving on to the next icon.
        abilityIcon = box.abilityButtons.Find(static icon => icon.ability is not null);
        if (abilityIcon?.uiItem is not { } item)
        {
            Report("finds no ability icon to point at");
            yield break;
        }
        item.Enabled = true;
        var at = abilityIcon.Transform.Position;
        ShowArrow(at + IconArrowOffset, abilityIcon.Name);
        ShowPopup(TapAbilityKey, at + IconTextOffset);
        abilitySelected = false;
        item.Clicked += HandleAbilityClicked;
        while (!abilitySelected)
            yield return null;
        ReturnHints();
    }

    private PreBattleArrow? FirstFilled()
    {
        // Looks from left to right; a missing console gives three nulls and so no slot.
        foreach (var slot in (ReadOnlySpan<PreBattleArrow?>)[console?.leftArrow, console?.centerArrow, console?.rightArrow])
        {
            if (slot?.character is not null)
                return slot;
        }
        return null;
    }

    /// <summary>
    /// Squad slots without a figure are passed over, as are figures already in the team.
    /// </summary>
    private MySquadSlot? FirstSlotOffTeam(PreBattleParty party) =>
        party.slots.Find(slot => slot.character is { } figure && !player.IsCharacterInTeam(figure));

    private void HandleCharacterSelected(Character? _)
    {
        if (preBattleParty is not null)
            preBattleParty.CharacterSelected -= HandleCharacterSelected;
        figSelected = true;
    }

    private void HandleAbilityClicked(UiButton item)
    {
        item.Clicked -= HandleAbilityClicked;
        abilitySelected = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (preBattleParty is { IsDestroyed: false } party)
            party.CharacterSelected -= HandleCharacterSelected;
        if (abilityIcon?.uiItem is { IsDestroyed: false } item)
            item.Clicked -= HandleAbilityClicked;
    }
}
