/*
 * Points at things on screen by moving its own transform and restarting animator states on
 * whichever piece is switched on. The Show methods go through ResetActive first, which ends a
 * running drag and hides the pieces, so a new pointer can replace an old one without a separate
 * call. A drag is the one pointer that lives over time: ShowDrag keeps its routine in
 * dragCoroutine, and PlayDrag loops until ResetActive stops it. Disabling the component resets it
 * too.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tutorials;

public enum TutorialArrowDirection
{
    Up = 0,
    Right = 1,
    Down = 2,
    Left = 3,
}

/// <summary>The overlay's tap hand (also the dragging hand), swipe hand and arrow; one shows at a time.</summary>
public sealed class TutorialHands : Component, IPoolable
{
    public const string TapLoopState = "Tap Loop";
    public const string DragIntroState = "Drag Intro";
    public const string DragHoldState = "Drag Hold";
    public const string DragReleaseState = "Drag Release";
    public const string SwipeSideState = "Swipe Side";
    public const string SwipeDownState = "Swipe Down";
    public const string FlickState = "Flick";

    public SceneObject? tapHand;
    public SceneObject? swipeHand;
    public SceneObject? arrow;
    public Animator? tapHandAnimator;
    public Animator? swipeHandAnimator;
    public Animator? arrowAnimator;

    [NotCopied] public Routine? dragCoroutine;

    protected override void Awake() => ResetActive();

    protected override void OnDisable() => ResetActive();

    /// <summary>Stops a drag and hides all three pieces.</summary>
    public void ResetActive()
    {
        // Stopping the routine does not end a tween it has already started, so the tween is killed
        // by its target as well; otherwise it would go on moving the transform under the next
        // pointer.
        if (dragCoroutine is not null)
        {
            StopRoutine(dragCoroutine);
            dragCoroutine = null;
            Tweens.Kill(Transform);
        }
        tapHand?.SetActive(false);
        swipeHand?.SetActive(false);
        arrow?.SetActive(false);
    }

    public void ShowTap()
    {
        ResetActive();
        tapHand?.SetActive(true);
        tapHandAnimator?.Play(TapLoopState, 0, 0f);
    }

    /// <summary>
    /// The position is set after the reset, when no drag tween is left to overwrite it.
    /// </summary>
    public void ShowTap(Vector3 position)
    {
        ShowTap();
        Transform.Position = position;
    }

    public void ShowArrow(Vector3 position, TutorialArrowDirection direction)
    {
        ResetActive();
        arrow?.SetActive(true);
        Transform.Position = position;
        if (arrowAnimator is not null)
        {
            // Zero degrees stands for Down, and the angles turn counter-clockwise from there: 90
            // gives Right, 180 Up and 270 Left.
            var degrees = direction switch
            {
                TutorialArrowDirection.Up => 180f,
                TutorialArrowDirection.Right => 90f,
                TutorialArrowDirection.Left => 270f,
                _ => 0f,
            };
            arrowAnimator.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        }
    }

    public void ShowSideSwipe(Vector3 position) => ShowSwipe(SwipeSideState, position);

    public void ShowDownSwipe(Vector3 position) => ShowSwipe(SwipeDownState, position);

    public void ShowFlick(Vector3 position) => ShowSwipe(FlickState, position);

    private void ShowSwipe(string state, Vector3 position)
    {
        ResetActive();
        swipeHand?.SetActive(true);
        swipeHandAnimator?.Play(state, 0, 0f);
        Transform.Position = position;
    }

    public void ShowDrag(Vector3 start, Vector3 end, float speed, float holdDelay)
    {
        ResetActive();
        tapHand?.SetActive(true);
        dragCoroutine = StartRoutine(PlayDrag(start, end, speed, holdDelay));
    }

    /// <summary>Presses at the start, drags to the end, lets go and comes back, over and over, on unscaled time.</summary>
    public IEnumerator PlayDrag(Vector3 start, Vector3 end, float speed, float holdDelay)
    {
        Transform.Position = start;
        // Seconds for the way there: 600 units at speed 300 take 2 seconds, and the way back takes
        // 1. The floor under speed prevents a division by zero.
        var duration = Vector3.Distance(start, end) / MathF.Max(1e-4f, speed);
        while (true)
        {
            tapHandAnimator?.Play(DragIntroState, 0, 0f);
            // The move waits until the animator has gone from the intro into the hold state;
            // without an animator the wait is skipped.
            while (tapHandAnimator is not null && !tapHandAnimator.GetCurrentStateInfo(0).IsName(DragHoldState))
                yield return null;
            // SetTarget ties the tween to the transform, which is how ResetActive finds it to kill
            // it.
            var there = Tweens.Move(Transform, end, duration).SetDelay(holdDelay).SetEase(Ease.InOutSine).SetUnscaled().SetTarget(Transform);
            while (there.IsActive)
                yield return null;
            tapHandAnimator?.Play(DragReleaseState, 0, 0f);
            // One frame passes before IsPlaying is asked, so that the release state just requested
            // can take effect.
            yield return null;
            while (tapHandAnimator is not null && tapHandAnimator.IsPlaying())
                yield return null;
            var back = Tweens.Move(Transform, start, duration / 2f).SetEase(Ease.InOutSine).SetUnscaled().SetTarget(Transform);
            while (back.IsActive)
                yield return null;
        }
    }

    /// <summary>
    /// Sets a starting layer for the whole hierarchy; TutorialManager sets the layer again when it
    /// takes hands for a target.
    /// </summary>
    public void ResetObject() => SceneObject.SetLayerRecursively(Layers.NameToLayer(TutorialManager.FitHeightLayer));
}
