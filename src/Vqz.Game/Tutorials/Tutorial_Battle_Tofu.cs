/*
 * Waits for the first added object that carries a tofu bubble, forces the roulette's result and
 * keeps a tapping hand on the bubble until its tofu is used, then sets the completion trigger.
 * Start subscribes to the object manager, HandleObjectAdded ends that subscription and starts
 * RunTutorial, and the routine then polls a flag that HandleTofuUsed sets. The bubble's minimise
 * and maximise events only hide and show the hand. OnDestroy drops the subscriptions at whatever
 * stage the lesson stands.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Game.Abilities;
using Vqz.Game.Abilities.Pickups;
using Vqz.Game.Battle;
using Vqz.Game.Core;

namespace Vqz.Game.Tutorials;

/// <summary>
/// The first tofu roulette over the player's figure, in whatever battle it comes: it lands on the Spicy tofu and a
/// tapping hand stays on the bubble (hidden while the bubble is minimised) until the tofu is used.
/// </summary>
public sealed class Tutorial_Battle_Tofu : BattleLesson
{
    public const string CompletionFlag = "tutorialTofu";
    public const TofuType ForcedTofu = TofuType.Spicy;

    public BattleController? battleController;

    [NotCopied] public BattleObjectManager? battleObjectManager;

    /// <summary>The hands on the bubble while the lesson shows them.</summary>
    [NotCopied] public TutorialHands? tapFinger;

    [NotCopied] private TofuBubble? bubble;
    [NotCopied] private bool tofuUsed;

    protected override void Start()
    {
        if (Player.instance.HasTriggered(CompletionFlag) || IsFirstFrame)
        {
            SceneObject.Destroy(this);
            return;
        }
        battleController ??= BattleController.instance;
        battleObjectManager = BattleObjectManager.instance;
        battleObjectManager.ObjectAdded += HandleObjectAdded;
    }

    public void HandleObjectAdded(SceneObject added)
    {
        if (added.GetComponent<TofuBubble>() is not { } found)
            return;
        // Unsubscribing before the routine starts keeps a later bubble from starting a second run,
        // which would overwrite bubble and tapFinger.
        StopListeningForObjects();
        StartRoutine(RunTutorial(found));
    }

    public IEnumerator RunTutorial(TofuBubble tofuBubble)
    {
        bubble = tofuBubble;
        tofuBubble.ForceTofuType(ForcedTofu);
        Report($"lands the roulette on {ForcedTofu}");
        while (tofuBubble.Spinning)
            yield return null;

        tapFinger = TakeHands(GameLayers.UI);
        if (tapFinger is not null)
        {
            var t = tapFinger.Transform;
            // The hand hangs on the sprite's parent, or on the bubble itself when there is no
            // sprite or no parent, so it moves with the bubble.
            t.SetParent(tofuBubble.tofuSprite?.Transform.Parent ?? tofuBubble.Transform, worldPositionStays: false);
            t.LocalPosition = Vector3.Zero;
            t.LocalScale = Vector3.One;
            t.LocalRotation = Quaternion.Identity;
            tapFinger.SceneObject.SetLayerRecursively(tofuBubble.SceneObject.Layer);
            tapFinger.ShowTap();
        }
        Report("tap hand on the tofu");
        tofuBubble.Minimized += HandleBubbleMinimized;
        tofuBubble.Maximized += HandleBubbleMaximized;
        // A Minimized event raised before the subscription above was missed, so an already paused
        // bubble hides the hand here.
        if (tofuBubble.Paused)
            HandleBubbleMinimized();
        tofuUsed = false;
        tofuBubble.TofuUsed += HandleTofuUsed;
        while (!tofuUsed)
            yield return null;

        // The hand leaves the bubble before it is returned, so it no longer shares the bubble's
        // fate. Keeping the world position rewrites the local values, hence the reset of scale and
        // rotation.
        if (tapFinger is { IsDestroyed: false } hands)
        {
            hands.Transform.SetParent(null, worldPositionStays: true);
            hands.Transform.LocalScale = Vector3.One;
            hands.Transform.LocalRotation = Quaternion.Identity;
        }
        Return(ref tapFinger);
        StopFollowingBubble();
        Player.instance.SetTrigger(CompletionFlag);
        Report($"sets \"{CompletionFlag}\"");
    }

    public void HandleBubbleMinimized() => tapFinger?.SceneObject.SetActive(false);

    public void HandleBubbleMaximized()
    {
        if (tapFinger is null)
            return;
        tapFinger.SceneObject.SetActive(true);
        tapFinger.ShowTap();
    }

    private void HandleTofuUsed()
    {
        if (bubble is not null)
            bubble.TofuUsed -= HandleTofuUsed;
        tofuUsed = true;
    }

    /// <summary>
    /// Runs at the end of the routine and again from OnDestroy; removing a handler that is no
    /// longer attached does nothing.
    /// </summary>
    private void StopFollowingBubble()
    {
        if (bubble is null)
            return;
        bubble.Minimized -= HandleBubbleMinimized;
        bubble.Maximized -= HandleBubbleMaximized;
        bubble.TofuUsed -= HandleTofuUsed;
    }

    private void StopListeningForObjects()
    {
        if (battleObjectManager is { IsDestroyed: false } drops)
            drops.ObjectAdded -= HandleObjectAdded;
        battleObjectManager = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopListeningForObjects();
        StopFollowingBubble();
    }
}
