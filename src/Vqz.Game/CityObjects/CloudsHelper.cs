/*
 * Covers a locked district with clouds in the map view and plays the set-piece that clears them.
 * Awake collects the cloud sprites of a locked district, and StartUp then hides the group and
 * subscribes to the camera's zoom and to story events. Zooming fades the sprites through FadeTo,
 * while the district's own event starts ClearClouds. Fades and animation both write a sprite's
 * colour, so the adapter is switched off for a fade and on again for the outro. The flags
 * animatingCloudOutro and unlockedDistrict keep the zoom handler from interfering during the
 * set-piece and from bringing the clouds back after it.
 */
using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Engine.Physics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.City.Movement;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.CityObjects;

/// <summary>Drives one sprite from an animation: while switched on, the animated colour is the sprite's.</summary>
public sealed class SpriteAnimationAdapter : Component
{
    public Sprite? sprite;

    /// <summary>The colour the animation writes.</summary>
    public Vqz.Engine.Rendering.Color color = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// A sprite already assigned is kept; otherwise the one on the same object is used.
    /// </summary>
    protected override void Awake() => sprite ??= GetComponent<Sprite>();

    protected override void LateUpdate()
    {
        // Written on each LateUpdate, so an enabled adapter overwrites a colour set elsewhere,
        // fades included.
        if (sprite is { IsDestroyed: false })
            sprite.Color = color;
    }
}

/// <summary>One cloud of a cover: its adapter and its running fade.</summary>
public sealed class CloudsAnimationAdapter
{
    public SpriteAnimationAdapter? animationAdapter;
    /// <summary>
    /// Kept so that FadeTo can kill it before starting another on the same sprite.
    /// </summary>
    public Tween? tweener;
}

/// <summary>
/// The clouds over a district the story has not opened: they fade in with the map view and out with the street view,
/// and blow away in a set-piece when the story opens the district.
/// </summary>
public sealed class CloudsHelper : Component
{
    public const string CloudClearSound = "Audio/SFX/sfx_cloudclear";
    public const string BeachConversation = "CONVO_SHROUDRICK_AFTER2NDTOURNY1";
    public const string UptownConversation = "CONVO_SHROUDRICK_AFTER3RDTOURNY";

    public CityDistrictType district;
    public SceneObject? cloudGroup;
    public SceneObject? tournamentBuilding;
    public int missionUID = -1;
    /// <summary>
    /// Can be preset, and is also set by Awake for a completed mission and by ClearClouds at its
    /// end. It keeps HandleZoomedOut from showing the group.
    /// </summary>
    public bool unlockedDistrict;
    public Transform? districtCenter;
    public string cloudOutroName = "";

    /// <summary>
    /// Stays empty when the district is already open in Awake, which turns the fades into no-ops.
    /// </summary>
    [NotCopied] public List<CloudsAnimationAdapter> cloudsAnimationAdapaters = [];
    [NotCopied] public bool animatingCloudOutro;
    [NotCopied] private Action<string>? listener;
    [NotCopied] private CameraPinchZoomer? listenedCamera;

    /// <summary>The story event that opens the district.</summary>
    public static string? EventFor(CityDistrictType district) => district switch
    {
        CityDistrictType.Shady => "UnlockShadyDistrict",
        CityDistrictType.Beach => "UnlockBeachDistrict",
        CityDistrictType.Uptown => "UnlockUptownDistrict",
        _ => null,
    };

    protected override void Awake()
    {
        if (Player.instance.GetMissionCompletedData(missionUID) is not null)
        {
            unlockedDistrict = true;
            return;
        }
        if (unlockedDistrict)
            return;
        cloudGroup?.SetActive(true);
        if (cloudGroup is null)
            return;
        // Inactive children are searched too, so clouds switched off in the scene still join the
        // fades.
        foreach (var adapter in cloudGroup.GetComponentsInChildren<SpriteAnimationAdapter>(true))
            cloudsAnimationAdapaters.Add(new CloudsAnimationAdapter { animationAdapter = adapter });
    }

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        yield return WaitForEndOfFrame.Instance;
        if (CityController.instance?.pinchZoomer is { } camera)
        {
            listenedCamera = camera;
            camera.ZoomedIn += HandleZoomedIn;
            camera.ZoomedOut += HandleZoomedOut;
        }
        // Hidden at the start; HandleZoomedOut shows the group again when the map view comes.
        cloudGroup?.SetActive(false);
        listener = HandleAnimationEvent;
        CommunicatorManager.instance.AnimationEvent += listener;
    }

    protected override void OnDestroy()
    {
        if (listenedCamera is not null && CityController.instance is not null)
        {
            listenedCamera.ZoomedIn -= HandleZoomedIn;
            listenedCamera.ZoomedOut -= HandleZoomedOut;
        }
        // The listener is null if the object goes before StartUp got that far, and exists is asked
        // before instance is touched.
        if (listener is not null && CommunicatorManager.exists)
            CommunicatorManager.instance.AnimationEvent -= listener;
    }

    private void HandleZoomedIn()
    {
        for (var i = 0; i < cloudsAnimationAdapaters.Count; i++)
        {
            var entry = cloudsAnimationAdapaters[i];
            var fade = FadeTo(entry, 0f, 0.3f);
            // One completion is enough to hide the whole group, since the fades start together and
            // share the same 0.3 seconds.
            if (i == 0 && fade is { } first)
                entry.tweener = first.OnComplete(() => cloudGroup?.SetActive(false));
        }
    }

    private void HandleZoomedOut()
    {
        // ClearClouds zooms the camera out itself and shows the clouds at its own moment, so the
        // ordinary fade-in must stay out of the way.
        if (animatingCloudOutro)
            return;
        if (!unlockedDistrict)
            cloudGroup?.SetActive(true);
        foreach (var entry in cloudsAnimationAdapaters)
            FadeTo(entry, 1f, 0.3f);
    }

    /// <summary>Switches the adapter off and fades its sprite, replacing a running fade; none without a sprite.</summary>
    private static Tween? FadeTo(CloudsAnimationAdapter entry, float alpha, float seconds)
    {
        if (entry.animationAdapter is not { } adapter)
            return null;
        // Must be off during the fade, or its LateUpdate would put the animated colour back over
        // the fading alpha.
        adapter.Enabled = false;
        if (adapter.sprite is not { } sprite)
            return null;
        entry.tweener?.Kill();
        entry.tweener = Tweens.Fade(sprite, alpha, seconds);
        return entry.tweener;
    }

    public void HandleAnimationEvent(string eventName)
    {
        // EventFor gives null for a district without an event, which matches no actual event name,
        // so its clouds do not start the set-piece.
        if (eventName == EventFor(district))
            StartRoutine(ClearClouds());
    }

    private IEnumerator ClearClouds()
    {
        var piece = CitySetPiece.Begin($"the clouds over {district}");
        var city = CityController.instance;
        var camera = city?.pinchZoomer;
        var mapButtonCollider = city?.magnifyingGlassObj?.GetComponent<BoxCollider2D>();
        // Raised before any zooming, because the toggle to the map view below would otherwise
        // trigger HandleZoomedOut.
        animatingCloudOutro = true;
        piece.AllowInput(false);
        city?.PreventManualWayPoint(true);
        yield return new WaitForSeconds(0.5f);

        // Lets a dialogue and then the mission scroller finish first, so the set-piece does not
        // play beneath them.
        while (DialogueTree.instance is { IsDestroyed: false } overlay && overlay.SceneObject.ActiveInHierarchy)
            yield return WaitForEndOfFrame.Instance;
        while (city?.communicator?.MissionScrollerActive() == true)
            yield return WaitForEndOfFrame.Instance;
        // The map button's tap toggles the view; the display hides the button, so the toggle is called directly.
        if (camera is { isZoomedOut: true })
        {
            // ToggleZoom flips whatever view is current. Starting from the street view makes the
            // later toggle lead out to the map.
            camera.ToggleZoom();
            while (camera.isZoomedOut)
                yield return WaitForEndOfFrame.Instance;
        }
        GameUI.instance?.ShowCinemaBars(0.8f);
        yield return new WaitForSeconds(0.8f);

        // Holds the city clock for the length of the set-piece; the matching call near the end
        // lets it run again.
        Pause(city, true);
        camera?.ToggleZoom();
        if (mapButtonCollider is not null)
            mapButtonCollider.Enabled = false;
        AllowGestures(camera, false);
        GameUI.instance?.HideAll();
        GameUI.instance?.HideAllLandmarksBut(null);
        GameUI.instance?.communicator?.SetActive(false);
        yield return new WaitForSeconds(0.6f);

        cloudGroup?.SetActive(true);
        if (city?.cameraHolder is { } holder && districtCenter is not null)
            Tweens.Move(holder, districtCenter.Position, 2f);
        // Brings the clouds to full alpha in 0.1 seconds, well inside the 2 seconds the camera
        // takes to reach the district.
        foreach (var entry in cloudsAnimationAdapaters)
            FadeTo(entry, 1f, 0.1f);
        yield return new WaitForSeconds(2f);

        foreach (var entry in cloudsAnimationAdapaters)
        {
            // The fades are over, so the adapters take the sprites back and the outro animation's
            // colours can show.
            if (entry.animationAdapter is { } adapter)
                adapter.Enabled = true;
        }
        if (cloudGroup is not null)
        {
            foreach (var animator in cloudGroup.GetComponentsInChildren<Animator>(true))
                animator.Play(cloudOutroName);
        }
        AudioManager.instance?.PlayClipFromResources(CloudClearSound, AudioManager.SFX_GROUP, "", 1f, 0f, false, false);
        yield return new WaitForSeconds(1f);

        // Comes 3 seconds after the camera sets off: 2 for the move and 1 for the clouds to part.
        RevealTournament();
        yield return new WaitForSeconds(1.5f);

        if (city?.cameraHolder is { } back && piece.Leader is { } leader)
            Tweens.Move(back, leader.Transform.Position, 1f);
        // Shorter than the 1-second move back, so the next steps begin about 0.2 seconds before
        // the camera arrives.
        yield return new WaitForSeconds(0.8f);

        cloudGroup?.SetActive(false);
        animatingCloudOutro = false;
        // The opened district keeps no clouds for the rest of the visit.
        unlockedDistrict = true;
        AllowGestures(camera, true);
        Pause(city, false);
        if (mapButtonCollider is not null)
            mapButtonCollider.Enabled = true;
        // The second toggle returns to the street view, with the flags, gestures and clock already
        // restored.
        camera?.ToggleZoom();
        yield return new WaitForSeconds(0.6f);

        switch (district)
        {
            case CityDistrictType.Beach:
                yield return new WaitForSeconds(0.1f);
                if (city is not null)
                    yield return city.PlayDialogue(BeachConversation);
                break;
            case CityDistrictType.Uptown:
                if (city is not null)
                    yield return city.PlayDialogue(UptownConversation);
                break;
            default:
                // A district without a conversation hides the cinema bars here.
                GameUI.instance?.HideCinemaBars(0.6f);
                break;
        }

        // Input and way points return after any conversation has finished, so the leader cannot be
        // walked off during it.
        piece.AllowInput(true);
        city?.PreventManualWayPoint(false);
        CitySetPiece.RestoreScreen(communicator: true);
        CitySetPiece.End($"the clouds over {district}");
    }

    /// <summary>The district's tournament building gets its icon, left at scale (0, 0, 1) for its own animation to show.</summary>
    private void RevealTournament()
    {
        // Shady and Uptown take their building from the city model; other districts keep the one
        // assigned to the field.
        if (district == CityDistrictType.Shady)
            tournamentBuilding = CityModel.instance?.tournamentShady;
        else if (district == CityDistrictType.Uptown)
            tournamentBuilding = CityModel.instance?.tournamentUptown;
        if (tournamentBuilding?.GetComponent<Landmark>()?.icon is not { } icon)
            return;
        var white = new Vqz.Engine.Rendering.Color(1f, 1f, 1f, 1f);
        if (icon.tailSprite is { } tail)
            tail.Color = white;
        if (icon.sprite is { } sprite)
        {
            sprite.Color = white;
            sprite.SceneObject.SetActive(true);
        }
        icon.SceneObject.SetActive(true);
        icon.Transform.LocalScale = new System.Numerics.Vector3(0f, 0f, 1f);
        // An inactive parent would keep the icon hidden even though the icon itself is active.
        icon.Transform.Parent?.SceneObject.SetActive(true);
    }

    private static void Pause(CityController? city, bool paused)
    {
        if (city?.communicator is { } communicator)
            communicator.pauseTime = paused;
    }

    private static void AllowGestures(CameraPinchZoomer? camera, bool allowed)
    {
        if (camera is null)
            return;
        // Pinch zoom is banned under the Clouds reason, while panning and double-click are plain
        // flags, so allowing gestures sets both to true whatever they were before.
        camera.AllowPinchZoom(PinchZoomBan.Clouds, allowed);
        camera.allowPan = allowed;
        camera.allowDoubleClickZoomIn = allowed;
    }
}
