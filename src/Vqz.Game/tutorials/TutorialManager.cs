using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The lesson overlay's pointing hand. SEAM until the overlay lands: the hand is the drag it points out, kept here
/// so that screens can show and remove it and tests and the host can read it.
/// </summary>
public static class TutorialManager
{
    /// <summary>Where the active drag hand starts, or none.</summary>
    public static Transform? dragFrom { get; private set; }

    /// <summary>Where the active drag hand goes, or none.</summary>
    public static Transform? dragTo { get; private set; }

    /// <summary>True while a hand is shown.</summary>
    public static bool isShowingHand => dragFrom is not null;

    /// <summary>Shows the hand moving from one object to the other, in place of any hand shown.</summary>
    public static void ShowDrag(Transform? from, Transform? to)
    {
        if (from is null || to is null)
            return;
        dragFrom = from;
        dragTo = to;
        Log.Info($"Tutorial hand: drag from {from.SceneObject.Name} to {to.SceneObject.Name}");
    }

    /// <summary>Takes the active hand away; nothing when none is shown.</summary>
    public static void RemoveTutorialHands()
    {
        dragFrom = null;
        dragTo = null;
    }

    [StaticReset]
    private static void ResetStatics() => RemoveTutorialHands();
}
