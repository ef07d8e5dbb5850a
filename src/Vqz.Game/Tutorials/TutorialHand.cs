using Vqz.Engine.Animation;
using Vqz.Engine.Scene;

namespace Vqz.Game.Tutorials;

/// <summary>The walkthrough's pointing hand: a tapping hand, a swiping hand and a bouncing arrow, at most one showing.</summary>
public sealed class TutorialHand : Component
{
    public const string TemplatePath = "Prefabs/GUI/Tutorial/Tutorial_Hands";
    public const string TapLoopState = "Tap Loop";
    public const string FlickState = "Flick";
    public const string SwipeDownState = "Swipe Down";
    public const string SwipeSideState = "Swipe Side";

    public Animator? tapHandAnimator;
    public Animator? swipeHandAnimator;
    public Animator? arrowAnimator;

    public void HideAllAnimators() => HideAllAnimatorsExcept(null);

    public void HideAllAnimatorsExcept(SceneObject? exception)
    {
        foreach (var animator in (ReadOnlySpan<Animator?>)[tapHandAnimator, swipeHandAnimator, arrowAnimator])
        {
            if (animator is not null && !ReferenceEquals(animator.SceneObject, exception))
                animator.SceneObject.SetActive(false);
        }
    }

    /// <summary>Only the tapping hand, in its default animation.</summary>
    public void TapShopSetup()
    {
        HideAllAnimators();
        tapHandAnimator?.SceneObject.SetActive(true);
    }

    /// <summary>The tapping hand; called every frame it keeps one loop running.</summary>
    public void PlayTapHand()
    {
        if (tapHandAnimator is null)
            return;
        HideAllAnimatorsExcept(tapHandAnimator.SceneObject);
        if (!tapHandAnimator.SceneObject.ActiveSelf)
            tapHandAnimator.SceneObject.SetActive(true);
        if (!tapHandAnimator.GetCurrentStateInfo(0).IsName(TapLoopState))
            tapHandAnimator.Play(TapLoopState);
    }

    public void PlayArrowBounce()
    {
        HideAllAnimators();
        arrowAnimator?.SceneObject.SetActive(true);
    }

    /// <summary>The swipe along the shop's racks, from its beginning on every call.</summary>
    public void PlaySwipeHandFigureShop() => PlaySwipe(FlickState);

    public void PlaySwipeHandDown() => PlaySwipe(SwipeDownState);

    public void PlaySwipeHandSide() => PlaySwipe(SwipeSideState);

    private void PlaySwipe(string state)
    {
        HideAllAnimators();
        if (swipeHandAnimator is null)
            return;
        swipeHandAnimator.SceneObject.SetActive(true);
        swipeHandAnimator.Play(state, 0, 0f);
    }
}
