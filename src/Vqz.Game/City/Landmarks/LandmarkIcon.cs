/*
 * Turns presses on a landmark's icon into calls to the city controller, shows the chosen state and
 * fades the icon with its tail and arrows. The controller's OnLandmarkWayPointClicked event comes
 * back to SelectLandmarkWayPoint, which switches the animator state, the collider size and, for
 * the manual waypoint, the whole object. Awake leaves the sprites transparent and switched off to
 * match isHidden. From then on Place runs each LateUpdate, reads the settings that Apply copies
 * in, and starts FadeIn or FadeOut when its answer changes.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Physics;
using Vqz.Engine.Prefs;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.City.Landmarks;

/// <summary>
/// A landmark's screen icon: taken in the map view it chooses its landmark as the waypoint, it fades in and out, and
/// once a frame it places itself on its landmark or at the screen's edge with its tail towards it.
/// </summary>
public sealed partial class LandmarkIcon : Component
{
    public const string HoldState = "Landmarkicon_hold";
    public const string SelectState = "Landmarkicon_select";
    public const string SelectLoopState = "Landmarkicon_select_loop";
    public const string SelectOutroState = "Landmarkicon_select_outro";
    public const string SelectedLoopState = "Landmarkicon_selected_loop";
    public const string IntroWayPointState = "Landmarkicon_intro_waypoint";
    public const string MarkerSound = "Audio/SFX/sfx_gui_markerplace";
    public const string UseDirectPathPref = "UseDirectPath";
    public const float FadeTime = 0.25f;

    public Sprite? sprite;
    public Sprite? tailSprite;
    public List<Renderer> arrows = [];
    public Sprite? waypointArrow;
    public UiButton? uiItem;
    public BoxCollider2D? boxCollider;
    public Camera? mainCamera;
    public Camera? guiCamera;

    /// <summary>The marked object (set by its landmark).</summary>
    [NotCopied] public Transform? landmark;
    /// <summary>
    /// Added to the landmark's world position before it is projected.
    /// </summary>
    [NotCopied] public Vector3 landmarkOffset;

    /// <summary>
    /// Scale lost per world unit between the landmark's projection and the middle of the view: with
    /// these defaults 60 units give 0.5 - 0.18 = 0.32, and from 100 units on the scale stays at
    /// 0.2.
    /// </summary>
    public float scaleFactor = 0.003f;
    public float minScale = 0.2f;
    public float maxScale = 0.5f;
    /// <summary>
    /// When off, the icon is put on the projected point even if that lies outside the screen.
    /// </summary>
    public bool snapToEdge = true;
    public bool useDirectPath = true;
    public bool hideWhenInView;
    public bool hideAtMinScale;
    public bool showTail;
    public bool visible = true;

    /// <summary>
    /// The last answer of the placement, not the current alpha. It starts true because Awake hides
    /// the sprites, so the first placement that wants the icon shown sees a change and fades it in.
    /// </summary>
    [NotCopied] public bool isHidden = true;
    [NotCopied] public bool isDestroyed;
    /// <summary>
    /// The lower Y bound of the tail sprite, read in Start; the placement multiplies it by the
    /// scale to find the tail's tip in the tail's own space.
    /// </summary>
    [NotCopied] public float tailLength;
    public float colliderSelectedSize = 60f;
    public float colliderUnSelectedSize = 35f;

    /// <summary>This icon belongs to the manual waypoint (set by the city controller).</summary>
    public bool IsManualWayPoint { get; set; }

    /// <summary>This icon is the chosen waypoint.</summary>
    [NotCopied] public bool isSelectedLandmarkWayPoint;

    [NotCopied] private Renderer? tailRenderer;
    [NotCopied] private Tween fadeIn;
    [NotCopied] private Tween fadeOut;
    [NotCopied] private Animator? _animator;
    /// <summary>
    /// Remembers that the lookup was made, so an icon without an animator does not search again at
    /// each read; the placement reads it every frame.
    /// </summary>
    [NotCopied] private bool animatorLooked;
    /// <summary>
    /// Whether the placement moves the parent instead of this object. Moved settles it once per
    /// enabling: a parent with a CameraAnchor stays put.
    /// </summary>
    [NotCopied] private bool moveParent = true;
    [NotCopied] private bool parentExamined;
    /// <summary>
    /// Not positive until the first visible placement reads the screen's size.
    /// </summary>
    [NotCopied] private float screenWidth = -1f;
    [NotCopied] private float screenHeight = -1f;
    [NotCopied] private TitleScreenController? titleScreen;
    /// <summary>
    /// The controller actually subscribed to, kept so that OnDisable leaves that one even if the
    /// instance has changed since.
    /// </summary>
    [NotCopied] private CityController? clickSubscribed;
    /// <summary>
    /// Both completion callbacks are kept after first use, so repeated fades create no new
    /// delegates.
    /// </summary>
    [NotCopied] private Action? fadeOutDone;
    [NotCopied] private Action? fadeInDone;

    /// <summary>The icon's animator on its own object, looked up on first use.</summary>
    public Animator? animator
    {
        get
        {
            if (!animatorLooked || _animator is { IsDestroyed: true })
            {
                animatorLooked = true;
                _animator = GetComponent<Animator>();
            }
            return _animator;
        }
    }

    public bool IsFadingIn => fadeIn.IsActive;

    public bool IsFadingOut => fadeOut.IsActive;

    protected override void Awake()
    {
        sprite ??= SceneObject.GetComponentInChildren<Sprite>(includeInactive: true);
        // The camera is looked up by a layer mask, hence the shift: layer 3 would give 8.
        mainCamera ??= CameraUtility.GetCameraForLayer(1 << Layers.NameToLayer(GameLayers.Default));
        guiCamera ??= GUICamera.instance?.camera;
        SetAlpha(sprite, 0f);
        SetAlpha(tailSprite, 0f);
        sprite?.SceneObject.SetActive(false);
        tailSprite?.SceneObject.SetActive(false);
    }

    protected override void Start()
    {
        // Without a stored value the default 1 turns the direct path on.
        useDirectPath = Preferences.GetInt(UseDirectPathPref, 1) == 1;
        if (tailSprite is not null)
        {
            tailLength = tailSprite.GetBounds().Min.Y;
            // The tail's object is switched off before its sprite wakes, so the sprite has not filled in its renderer yet.
            tailRenderer = tailSprite.GetComponent<Renderer>();
        }
        if (tailRenderer is not null)
            tailRenderer.Enabled = showTail;
    }

    protected override void OnApplicationPause(bool paused)
    {
        // On resume a missing preference leaves the current value alone, unlike in Start.
        if (!paused && Preferences.HasKey(UseDirectPathPref))
            useDirectPath = Preferences.GetInt(UseDirectPathPref, 1) == 1;
    }

    protected override void OnEnable()
    {
        if (CityController.instance is { } city)
        {
            clickSubscribed = city;
            city.OnLandmarkWayPointClicked += SelectLandmarkWayPoint;
        }
        if (uiItem is not null)
        {
            uiItem.Pressed += HandlePressed;
            uiItem.Clicked += HandleClicked;
            uiItem.Released += HandleReleased;
        }
        // The parent may differ by the time the icon is enabled again, so the next move examines
        // it afresh.
        moveParent = true;
        parentExamined = false;
    }

    protected override void OnDisable()
    {
        if (clickSubscribed is { IsDestroyed: false } city)
            city.OnLandmarkWayPointClicked -= SelectLandmarkWayPoint;
        clickSubscribed = null;
        if (uiItem is not null)
        {
            uiItem.Pressed -= HandlePressed;
            uiItem.Clicked -= HandleClicked;
            uiItem.Released -= HandleReleased;
        }
    }

    protected override void OnDestroy()
    {
        isDestroyed = true;
        fadeIn.Kill();
        fadeOut.Kill();
    }

    /// <summary>The icon and its tail show the named sprite and its tail sprite.</summary>
    public void SetSprites(string name)
    {
        sprite?.SetSprite(name);
        tailSprite?.SetSprite(name + Landmark.TailSuffix);
    }

    /// <summary>Takes the settings of a zoom level.</summary>
    public void Apply(LandmarkSettings s)
    {
        // No refresh is needed after these writes: Place compares them with the values it last
        // used and places again when one differs.
        visible = s.visible;
        snapToEdge = s.snapToEdge;
        showTail = s.showTail;
        hideWhenInView = s.hideWhenInView;
        hideAtMinScale = s.hideAtMinScale;
        scaleFactor = s.scaleFactor;
        minScale = s.minScale;
        maxScale = s.maxScale;
    }

    // Taps.

    private static ZoomType Mode => CityController.instance?.zoomType ?? ZoomType.Normal;

    private void HandlePressed(UiButton _)
    {
        var city = CityController.instance;
        if (Mode == ZoomType.Normal)
            city?.LandmarkWayPointDown(this);
        // Holds off the manual waypoint from the press until HandleReleased's routine lifts it, in
        // every zoom mode.
        city?.PreventManualWayPoint(true);
    }

    private void HandleClicked(UiButton _)
    {
        // Clicks count only in the map view.
        if (CityController.instance is not { pinchZoomer.isZoomedOut: true } city)
            return;
        if (Mode == ZoomType.Normal)
            city.LandmarkWayPointClicked(this, true, false);
        // The collider goes off at once so the icon takes no further hit; outside Tunnel mode it
        // returns after 0.02 s, while in Tunnel mode this handler leaves it off.
        SetCollider(false);
        if (Mode != ZoomType.Tunnel)
            StartRoutine(ColliderBackLater());
    }

    private void HandleReleased(UiButton _)
    {
        if (Mode == ZoomType.Normal)
            CityController.instance?.LandmarkWayPointReleased(this);
        StartRoutine(AllowManualWayPointLater());
    }

    private IEnumerator ColliderBackLater()
    {
        yield return new WaitForSeconds(0.02f);
        SetCollider(true);
    }

    private static IEnumerator AllowManualWayPointLater()
    {
        // The first wait ends with the frame of the release and the second with the frame after,
        // so the ban still covers input handled in between.
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        CityController.instance?.PreventManualWayPoint(false);
    }

    private void SetCollider(bool on)
    {
        if (boxCollider is not null)
            boxCollider.Enabled = on;
    }

    private void SetColliderSize(float side)
    {
        if (boxCollider is not null)
            boxCollider.Size = new Vector2(side, side);
    }

    // Waypoint selection.

    /// <summary>Every live icon hears every waypoint click: the clicked one is chosen or let go, the others drop back.</summary>
    public void SelectLandmarkWayPoint(LandmarkIcon icon, bool unselectSelected, bool manualWayPointClick)
    {
        if (!ReferenceEquals(icon, this))
        {
            isSelectedLandmarkWayPoint = false;
            // Playing a state again would restart it, so an icon already holding is left alone;
            // the other branches check likewise.
            if (animator is { } a && !a.IsName(HoldState))
                a.Play(HoldState);
            // The manual waypoint gives way when a landmark's own icon is chosen, but stays when
            // the click was itself a manual placement.
            if (IsManualWayPoint && !manualWayPointClick)
            {
                SetCollider(false);
                SceneObject.SetActive(false);
            }
            SetColliderSize(colliderUnSelectedSize);
            return;
        }

        // A second click lets go only if the caller asks for it. An ordinary chosen icon then
        // drops its choice; the manual one does so only while active and when the click is not a
        // manual placement, which instead chooses it again below.
        if (isSelectedLandmarkWayPoint && unselectSelected && (!IsManualWayPoint || (!manualWayPointClick && SceneObject.ActiveInHierarchy)))
        {
            isSelectedLandmarkWayPoint = false;
            if (animator is { } a && !a.IsName(SelectOutroState))
                a.Play(SelectOutroState);
            if (IsManualWayPoint)
            {
                // Stopping an earlier wait by name keeps a single hide pending.
                StopRoutine(nameof(HideLater));
                StartRoutine(HideLater(), nameof(HideLater));
            }
            SetColliderSize(colliderUnSelectedSize);
        }
        else
        {
            isSelectedLandmarkWayPoint = true;
            if (IsManualWayPoint)
            {
                SetCollider(true);
                // A hide still pending from an earlier deselection would otherwise switch off the
                // icon just chosen.
                StopRoutine(nameof(HideLater));
                SceneObject.SetActive(true);
            }
            if (animator is { } a && !a.IsName(SelectState) && !a.IsName(SelectLoopState))
                a.Play(SelectState);
            SetColliderSize(colliderSelectedSize);
        }
        // The other icons have returned above, so one click sounds once.
        AudioManager.instance?.PlayClipFromResources(MarkerSound, AudioManager.SFX_GROUP, "", 1f, 0f, false, false);
    }

    private IEnumerator HideLater()
    {
        // Leaves the outro state 0.3 s to show before the object goes.
        yield return new WaitForSeconds(0.3f);
        SceneObject.SetActive(false);
        SetCollider(false);
    }

    // Fades.

    public void FadeOut()
    {
        // Nothing starts when the icon is already as good as transparent, and a running fade out
        // is not begun anew.
        if (isDestroyed || sprite is null || sprite.Color.A <= 0.01f || LoadingScreenCover.isLoading || fadeOut.IsActive)
            return;
        // The opposite fade is killed first, or two tweens would write the same alpha.
        fadeIn.Kill();
        fadeOut = Fade(0f).OnComplete(fadeOutDone ??= FadeOutDone);
        SetArrows(false);
    }

    public void FadeIn()
    {
        // Comes before the checks below because InView and AtEdge do not move an icon whose
        // animator is disabled; it must be on again even if no fade starts.
        if (animator is { } a)
            a.Enabled = true;
        if (isDestroyed || sprite is null || sprite.Color.A >= 0.99f || LoadingScreenCover.isLoading || fadeIn.IsActive)
            return;
        fadeOut.Kill();
        // FadeOutDone switched these objects off, so they must be active before their alpha rises.
        sprite.SceneObject.SetActive(true);
        tailSprite?.SceneObject.SetActive(true);
        fadeIn = Fade(1f).OnComplete(fadeInDone ??= FadeInDone);
        SetArrows(true);
    }

    private Tween Fade(float alpha)
    {
        var sequence = Tweens.Sequence();
        // Both fades are inserted at time 0, so icon and tail run side by side and the whole takes
        // 0.25 s rather than 0.5 s.
        if (sprite is not null)
            sequence.Insert(0f, Tweens.Fade(sprite, alpha, FadeTime));
        if (tailSprite is not null)
            sequence.Insert(0f, Tweens.Fade(tailSprite, alpha, FadeTime));
        return sequence;
    }

    private void FadeOutDone()
    {
        fadeOut = default;
        sprite?.SceneObject.SetActive(false);
        tailSprite?.SceneObject.SetActive(false);
        // With the animator off, the placement leaves the hidden icon where it is until FadeIn
        // enables it.
        if (animator is { } a)
            a.Enabled = false;
    }

    private void FadeInDone() => fadeIn = default;

    private void SetArrows(bool on)
    {
        foreach (var r in arrows)
        {
            if (r is { IsDestroyed: false })
                r.Enabled = on;
        }
    }

    private static void SetAlpha(Sprite? s, float alpha)
    {
        if (s is not null)
            s.Color = s.Color with { A = alpha };
    }
}
