/*
 * Switches the headquarters between its idle and running looks whenever the CityEvent on the same
 * object reports a change. Start finds that event, subscribes and hands it the body animator; the
 * handler then calls EnableBuilding or DisableBuilding, and both finish by having the event check
 * its building pad. Start-up itself changes neither sign, parts nor animation, so the scene's own
 * look stays until the first report. OnDestroy ends the subscription.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.Toolkit;

namespace Vqz.Game.CityObjects;

/// <summary>
/// The heroes' headquarters: an event building with a look of its own. While its event is off it shows its coming-soon
/// sign and stands still with some parts hidden; once on it hides the sign, shows the parts and loops its body and
/// lights.
/// </summary>
public sealed class PXDBuilding : Component
{
    public const string BuildingLoopState = CityShop.LoopState;
    public const string LightsLoopState = "PXD_building_loop";

    public CityShopSign? shopSign;
    public Animator? animator;
    public Animator? lightsAnimator;
    public SceneObject[] disabledObjects = [];

    [NotCopied] public CityEvent? cityEvent;
    [NotCopied] private AnimatorDisabler? _animatorDisabler;
    [NotCopied] private AnimatorDisabler? _lightsAnimatorDisabler;
    /// <summary>
    /// The event whose EventEnabled was really subscribed, kept apart from the public cityEvent,
    /// which other code can replace; OnDestroy unsubscribes from this one.
    /// </summary>
    [NotCopied] private CityEvent? subscribedEvent;

    /// <summary>
    /// Looked up on the animator's object at first use and then kept. A null result is not kept, so
    /// a missing disabler is looked for again at each read.
    /// </summary>
    public AnimatorDisabler? animatorDisabler => _animatorDisabler ??= animator?.SceneObject.GetComponent<AnimatorDisabler>();

    public AnimatorDisabler? lightsAnimatorDisabler =>
        _lightsAnimatorDisabler ??= lightsAnimator?.SceneObject.GetComponent<AnimatorDisabler>();

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        cityEvent = GetComponent<CityEvent>();
        if (cityEvent is not null)
        {
            cityEvent.EventEnabled += HandleCityEventEnabled;
            subscribedEvent = cityEvent;
            cityEvent.animator = animator;
        }
        yield return WaitForEndOfFrame.Instance;
    }

    protected override void OnDestroy()
    {
        if (subscribedEvent is not null)
            subscribedEvent.EventEnabled -= HandleCityEventEnabled;
        subscribedEvent = null;
    }

    public void HandleCityEventEnabled(bool isEnabled, CityEventData? eventData)
    {
        // Both conditions must hold: (true, null) goes to DisableBuilding just as (false, data)
        // does.
        if (isEnabled && eventData is not null)
            EnableBuilding();
        else
            DisableBuilding();
    }

    public void EnableBuilding()
    {
        shopSign?.SceneObject.SetActive(false);
        PlayBuildingAnimation();
        SetParts(true);
        cityEvent?.CheckBuildingPad();
    }

    public void DisableBuilding()
    {
        if (shopSign is not null)
        {
            shopSign.SceneObject.SetActive(true);
            shopSign.ShowComingSoonSign();
        }
        StopBuildingAnimation();
        SetParts(false);
        cityEvent?.CheckBuildingPad();
    }

    private void SetParts(bool shown)
    {
        // Empty slots in the list are passed over, so a part missing from the scene does not stop
        // the others.
        foreach (var part in disabledObjects)
            part?.SetActive(shown);
    }

    public void PlayBuildingAnimation()
    {
        if (animator is { } body)
        {
            if (animatorDisabler is { } throttle)
                throttle.Enabled = true;
            body.Enabled = true;
            body.Play(BuildingLoopState, 0, 0f);
        }
        if (lightsAnimator is { } lights)
        {
            if (lightsAnimatorDisabler is { } throttle)
                throttle.Enabled = true;
            lights.Enabled = true;
            lights.Play(LightsLoopState, 0, 0f);
        }
    }

    /// <summary>The body rests on its loop's first frame at its own scale; the lights go dark.</summary>
    public void StopBuildingAnimation()
    {
        if (animator is { } body)
        {
            // Rewind first, switch off second: the pose left standing is then the start of the
            // loop and not wherever the loop happened to be.
            body.Play(BuildingLoopState, 0, 0f);
            body.Enabled = false;
            if (animatorDisabler is { } throttle)
                throttle.Enabled = false;
            body.Transform.LocalScale = Vector3.One;
        }
        if (lightsAnimator is { } lights)
        {
            lights.Enabled = false;
            if (lightsAnimatorDisabler is { } throttle)
                throttle.Enabled = false;
        }
    }
}
