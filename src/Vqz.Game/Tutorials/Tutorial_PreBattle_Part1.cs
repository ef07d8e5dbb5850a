using System.Collections;

namespace Vqz.Game.Tutorials;

/// <summary>Before the first battle: a hand drags the first squad figure onto the console's centre slot, then an arrow points at Go.</summary>
public sealed class Tutorial_PreBattle_Part1 : PreBattleLesson
{
    [Vqz.Engine.Scene.NotCopied] private bool dragStarted;

    protected override string completionFlag => FirstBattleFlag;

    protected override IEnumerator Teach()
    {
        if (preBattleParty is not { slots: [var first, ..] } party || console?.centerArrow is not { } centre)
            yield break;
        ShowDrag(first, centre);
        SetSlotCollider(0, true);
        dragStarted = false;
        party.DragStarted += HandleDragStarted;
        while (!dragStarted && team.Count == 0)
            yield return null;
        party.DragStarted -= HandleDragStarted;
        Return(ref hands);
        // A drop off the console brings no hint back: the lesson waits for a figure on it.
        while (team.Count < 1)
            yield return null;
        SetSlotCollider(0, false);
        SetConsoleSlots(console, false);
        yield return PointAtGo();
    }

    private void HandleDragStarted()
    {
        if (preBattleParty is not null)
            preBattleParty.DragStarted -= HandleDragStarted;
        dragStarted = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (preBattleParty is { IsDestroyed: false } party)
            party.DragStarted -= HandleDragStarted;
    }
}
