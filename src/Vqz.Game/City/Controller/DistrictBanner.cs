/*
 * Shows the title of the district the leader has just entered and hides it again once the banner's
 * animation has run out. Start subscribes to the current city, whose event leads to
 * OnDistrictChanged; that switches on one district's object and restarts the Show wait by name,
 * and Show then hides the banner.
 */
using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.City.Controller;

/// <summary>The city's banner that shows the title of each district the leader enters.</summary>
public sealed class DistrictBanner : Component
{
    /// <summary>The banner's animator; its object is the banner that shows and hides.</summary>
    public Animator? animator;

    public SceneObject? downtownObj;
    public SceneObject? uptownObj;
    public SceneObject? beachObj;
    public SceneObject? shadyObj;
    public SceneObject? jailObj;

    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the very city Start subscribed to, even if another
    /// city is the instance by then.
    /// </summary>
    [NotCopied]
    private CityController? listenedTo;

    // The banner shows at every change of district: its wait is made once.
    [NotCopied]
    private ReusableRoutine? show;

    protected override void OnEnable() => animator?.SceneObject.SetActive(false);

    protected override void Start()
    {
        listenedTo = CityController.instance;
        if (listenedTo is not null)
            listenedTo.OnDistrictChanged += OnDistrictChanged;
    }

    protected override void OnDestroy()
    {
        if (listenedTo is { IsDestroyed: false })
            listenedTo.OnDistrictChanged -= OnDistrictChanged;
        listenedTo = null;
    }

    public void OnDistrictChanged(CityDistrictType district)
    {
        var banner = animator?.SceneObject;
        if (district == CityDistrictType.None || TitleScreenController.instance is { titleScreenActive: true } || !SceneObject.ActiveInHierarchy)
        {
            banner?.SetActive(false);
            return;
        }
        banner?.SetActive(true);
        downtownObj?.SetActive(district == CityDistrictType.Downtown);
        uptownObj?.SetActive(district == CityDistrictType.Uptown);
        beachObj?.SetActive(district == CityDistrictType.Beach);
        shadyObj?.SetActive(district == CityDistrictType.Shady);
        jailObj?.SetActive(district == CityDistrictType.Prison);
        // An earlier wait still running would hide the new title too soon, so it is stopped before
        // the next one starts.
        StopRoutine(nameof(Show));
        (show ??= new ReusableRoutine(Show)).Start(this, nameof(Show));
    }

    private IEnumerator Show()
    {
        // The loop lets one enumerator serve every showing: after End, the next start comes round
        // to the frame wait again.
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            // A destroyed or missing animator ends the wait too.
            while (animator is { IsDestroyed: false } a && a.NormalizedTime() < 0.99f)
                yield return null;
            animator?.SceneObject.SetActive(false);
            yield return ReusableRoutine.End;
        }
    }
}
