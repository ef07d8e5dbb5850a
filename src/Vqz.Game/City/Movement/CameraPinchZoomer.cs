using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.Toolkit;

namespace Vqz.Game.City.Movement;

/// <summary>Why a pinch may not zoom the city camera now; several may hold at once.</summary>
[Flags]
public enum PinchZoomBan
{
    None = 0,

    /// <summary>A conversation shows.</summary>
    Conversation = 1,

    /// <summary>The title screen lies over the city.</summary>
    TitleScreen = 2,

    /// <summary>The flash sale runs, from its intro to its end.</summary>
    FlashSale = 4,

    /// <summary>The clouds over a district clear.</summary>
    Clouds = 8,

    /// <summary>A walkthrough step shows the map.</summary>
    Walkthrough = 16,

    /// <summary>A city lesson holds the city still.</summary>
    Lesson = 32,
}

/// <summary>
/// The city camera on its holder: street view follows the leader from the holder's angle, map view looks steeply
/// down from far away and pans. A quick pinch switches views, a slow one springs back; a double tap in map view
/// returns to street view. The camera's local z is the viewing distance and always eases towards its target.
/// </summary>
public sealed class CameraPinchZoomer : Component
{
    public const string ZoomInSound = "Audio/SFX/sfx_map_zoom-in";
    public const string ZoomOutSound = "Audio/SFX/sfx_map_zoom-out";
    private const float TurnSeconds = 0.4f;

    /// <summary>The camera that draws the city.</summary>
    public Camera? thisCamera;
    public Transform? cameraTransform;
    public PinchGesture? scaleGesture;
    public PanGesture? panGesture;

    /// <summary>Pinch sensitivity; halved on entering street view, doubled on entering map view.</summary>
    public float zoomFactor = 1f;

    /// <summary>Per second: how fast the camera eases towards its target position.</summary>
    public float approachFactor = 9f;

    /// <summary>Nearer than this local z an inward pinch is damped.</summary>
    public float maxZDistance = -12f;
    public float dampening = 0.15f;

    /// <summary>Seconds of pinch samples that count for a quick pinch.</summary>
    public float swipeTimeRange = 0.2f;

    /// <summary>Inches of finger travel that make a pinch quick.</summary>
    public float swipeDistance = 0.3f;

    public float defaultZoomedOutDistance = 50f;
    public float zoomedInMinDistance = -10f;
    public float zoomedInMaxDistance = -14f;
    public float zoomedOutMinDistance = -30f;
    public float zoomedOutMaxDistance = -70f;

    /// <summary>World limits of the holder's x and z while panning the map view; the district change sets them.</summary>
    public float panMinX = -13f;
    public float panMaxX = 22.5f;
    public float panMinZ = -28f;
    public float panMaxZ = 16f;

    public Vector3 zoomedOutRotation = new(75f, 0f, 0f);
    public Vector3 targetOffset;

    [NotCopied] private Vector3 homePosition;
    [NotCopied] private Vector3 homeRotation;
    [NotCopied] private Vector3 defaultZoomOutPosition;
    [NotCopied] public Vector3 targetPosition;
    [NotCopied] public float zoomDelta;
    [NotCopied] public Vector3 panDelta;
    [NotCopied] private readonly List<float> deltas = [];
    [NotCopied] private readonly List<float> timestamps = [];
    [NotCopied] private Tween zoomRotateTween;
    [NotCopied] public bool zoomStarted;
    [NotCopied] public float tolerance = 0.02f;
    [NotCopied] public bool underInteria;
    [NotCopied] public float smoothTime;
    [NotCopied] public float smoothDuration = 1f;
    [NotCopied] public float smoothDampTime;
    [NotCopied] public float lastPanTime;

    /// <summary>True in the map view.</summary>
    [NotCopied] public bool isZoomedOut;

    /// <summary>Whether a pinch zooms: only while nothing forbids it.</summary>
    public bool allowPinchZoom => pinchBans == PinchZoomBan.None;

    // Who forbids pinching now. Each forbids and allows for itself, so a conversation closing during a lesson leaves
    // the lesson's ban in place.
    [NotCopied] private PinchZoomBan pinchBans;

    [NotCopied] public bool allowPan = true;
    [NotCopied] public bool allowDoubleClickZoomIn = true;
    [NotCopied] public TapGesture? doubleTapGesture;
    [NotCopied] public TapGesture? singleTapGesture;
    [NotCopied] private CameraFollow? cameraFollow;
    [NotCopied] private Action? _zoomedInTurned;
    [NotCopied] private Action? _zoomedOutTurned;

    public event Action? ZoomStarted;
    public event Action? ZoomFinished;

    /// <summary>Map view entered (at once, before its turn completes).</summary>
    public event Action? ZoomedOut;

    /// <summary>Street view entered.</summary>
    public event Action? ZoomedIn;

    public event Action? ZoomedOutMoveFinished;
    public event Action? ZoomedInMoveFinished;

    /// <summary>The camera came within the tolerance of a new target position.</summary>
    public event Action? CamReachedTargetPos;

    /// <summary>A single tap in map view, at its screen position.</summary>
    public event Action<Vector2>? SingleTap;

    public CameraFollow? CameraFollow => cameraFollow;

    /// <summary>
    /// The camera is within the tolerance of its target and not on its way: no <see cref="CamReachedTargetPos"/> is
    /// coming for this target (nor any without a camera).
    /// </summary>
    public bool AtTargetPosition =>
        cameraTransform is null || (!zoomStarted && Vector3.Distance(cameraTransform.LocalPosition, targetPosition + targetOffset) <= tolerance);

    /// <summary>The street-view distance behind the holder (positive).</summary>
    public float HomeDistance => -homePosition.Z;

    /// <summary>The street-view rotation of the holder (Euler angles); in street view the holder turns there in 0.4 s.</summary>
    public Vector3 HomeRotation
    {
        get => homeRotation;
        set
        {
            homeRotation = value;
            if (!isZoomedOut)
                Tweens.RotateLocal(Transform, value, TurnSeconds).SetEase(Ease.OutSine);
        }
    }

    protected override void Awake()
    {
        cameraTransform ??= thisCamera?.Transform;
        homePosition = cameraTransform?.LocalPosition ?? Vector3.Zero;
        targetPosition = homePosition;
        homeRotation = Transform.LocalEulerAngles;
        defaultZoomedOutDistance = MathF.Abs(defaultZoomedOutDistance);
        defaultZoomOutPosition = new Vector3(homePosition.X, homePosition.Y, -defaultZoomedOutDistance);
        cameraFollow = GetComponent<CameraFollow>();
        foreach (var tap in SceneObject.GetComponentsInChildren<TapGesture>(includeInactive: true))
        {
            if (tap.NumberOfTapsRequired == 2)
                doubleTapGesture = tap;
            else if (tap.NumberOfTapsRequired == 1)
                singleTapGesture = tap;
        }
        _zoomedInTurned = () => ZoomedInMoveFinished?.Invoke();
        _zoomedOutTurned = () => ZoomedOutMoveFinished?.Invoke();
    }

    protected override void OnEnable()
    {
        if (scaleGesture is null)
            return;
        scaleGesture.Started += HandlePinchStarted;
        scaleGesture.Changed += HandlePinchChanged;
        scaleGesture.Ended += HandlePinchEnded;
    }

    protected override void OnDisable()
    {
        if (scaleGesture is null)
            return;
        scaleGesture.Started -= HandlePinchStarted;
        scaleGesture.Changed -= HandlePinchChanged;
        scaleGesture.Ended -= HandlePinchEnded;
    }

    protected override void OnDestroy()
    {
        UnsubscribeMapGestures();
        ZoomStarted = null;
        ZoomFinished = null;
        ZoomedOut = null;
        ZoomedIn = null;
        ZoomedOutMoveFinished = null;
        ZoomedInMoveFinished = null;
        CamReachedTargetPos = null;
        SingleTap = null;
    }

    public void ZoomIn(bool playSFX) => ZoomIn(HomeDistance, playSFX);

    /// <summary>From the map view only: back to street view at the distance, turning to the home angle in 0.4 s.</summary>
    public void ZoomIn(float distance, bool playSFX)
    {
        if (!isZoomedOut)
            return;
        if (playSFX)
            PlaySound(ZoomInSound);
        Tweens.Kill(Transform);
        targetPosition.Z = -distance;
        isZoomedOut = false;
        zoomFactor *= 0.5f;
        zoomRotateTween.Kill();
        zoomRotateTween = Tweens.RotateLocal(Transform, homeRotation, TurnSeconds).SetEase(Ease.OutSine).OnComplete(_zoomedInTurned);
        UnsubscribeMapGestures();
        if (cameraFollow is not null)
            cameraFollow.Enabled = true;
        ZoomedIn?.Invoke();
    }

    public void ZoomOut(bool playSFX) => ZoomOut(defaultZoomedOutDistance, playSFX);

    /// <summary>From street view only: out to the map view at the distance, turning to the map angle in 0.4 s.</summary>
    public void ZoomOut(float distance, bool playSFX)
    {
        if (isZoomedOut)
            return;
        if (playSFX)
            PlaySound(ZoomOutSound);
        targetPosition.Z = -distance;
        isZoomedOut = true;
        zoomFactor *= 2f;
        zoomRotateTween.Kill();
        zoomRotateTween = Tweens.RotateLocal(Transform, zoomedOutRotation, TurnSeconds).SetEase(Ease.OutSine).OnComplete(_zoomedOutTurned);
        SubscribeMapGestures();
        if (cameraFollow is not null)
            cameraFollow.Enabled = false;
        ZoomedOut?.Invoke();
    }

    /// <summary>The map-view button: in and out of the map view.</summary>
    public void ToggleZoom()
    {
        if (isZoomedOut)
            ZoomIn(HomeDistance, true);
        else
            ZoomOut(defaultZoomedOutDistance, true);
    }

    private static void PlaySound(string path) => AudioManager.instance?.PlayClipFromResources(path, AudioManager.SFX_GROUP);

    private void SubscribeMapGestures()
    {
        UnsubscribeMapGestures();
        if (panGesture is not null)
        {
            panGesture.Started += HandlePanStarted;
            panGesture.Changed += HandlePan;
            panGesture.Ended += HandlePanEnded;
        }
        if (doubleTapGesture is not null)
            doubleTapGesture.Tapped += HandleDoubleTap;
        if (singleTapGesture is not null)
            singleTapGesture.Tapped += HandleSingleTap;
    }

    private void UnsubscribeMapGestures()
    {
        if (panGesture is not null)
        {
            panGesture.Started -= HandlePanStarted;
            panGesture.Changed -= HandlePan;
            panGesture.Ended -= HandlePanEnded;
        }
        if (doubleTapGesture is not null)
            doubleTapGesture.Tapped -= HandleDoubleTap;
        if (singleTapGesture is not null)
            singleTapGesture.Tapped -= HandleSingleTap;
    }

    /// <summary>Forbids pinching for the reason, or lifts that reason's ban; pinching zooms again once no ban is left.</summary>
    public void AllowPinchZoom(PinchZoomBan reason, bool allowed) => pinchBans = allowed ? pinchBans & ~reason : pinchBans | reason;

    // Pinching.

    private void HandlePinchStarted(PinchGesture gesture)
    {
        if (!allowPinchZoom)
            return;
        zoomDelta = 0f;
        if (SwipeManager.instance is { } swipes)
            swipes.Enabled = false;
        deltas.Clear();
        timestamps.Clear();
        ZoomStarted?.Invoke();
    }

    private void HandlePinchChanged(PinchGesture gesture)
    {
        if (!allowPinchZoom)
            return;
        var step = (gesture.Distance - gesture.PreviousDistance) / (Screen.Dpi > 0f ? Screen.Dpi : Screen.DefaultDpi);
        deltas.Add(step);
        timestamps.Add(Time.UnscaledTime);
        if (step > 0f && targetPosition.Z > maxZDistance)
            step *= dampening;
        zoomDelta = step;
        var (near, far) = isZoomedOut ? (zoomedOutMinDistance, zoomedOutMaxDistance) : (zoomedInMinDistance, zoomedInMaxDistance);
        targetPosition.Z = Math.Clamp(targetPosition.Z + (step * zoomFactor), MathF.Min(near, far), MathF.Max(near, far));
    }

    private void HandlePinchEnded(PinchGesture gesture)
    {
        if (!allowPinchZoom)
            return;
        zoomDelta = 0f;
        var sum = 0f;
        if (deltas.Count > 0)
        {
            var positive = deltas[^1] >= 0f;
            var from = Time.UnscaledTime - swipeTimeRange;
            for (var i = deltas.Count - 1; i >= 0 && timestamps[i] >= from && deltas[i] >= 0f == positive; i--)
                sum += deltas[i];
        }
        var quick = MathF.Abs(sum) > swipeDistance;
        if (sum > 0f && quick && isZoomedOut)
            ZoomIn(HomeDistance, true);
        else if (sum < 0f && quick)
        {
            if (isZoomedOut)
                targetPosition = defaultZoomOutPosition;
            else
                ZoomOut(defaultZoomedOutDistance, true);
        }
        else
        {
            targetPosition = isZoomedOut ? defaultZoomOutPosition : homePosition;
        }
        if (SwipeManager.instance is { } swipes)
            swipes.Enabled = true;
        ZoomFinished?.Invoke();
    }

    // Panning and taps of the map view.

    private void HandlePanStarted(PanGesture gesture) => underInteria = false;

    private void HandlePan(PanGesture gesture)
    {
        if (!allowPan || thisCamera is null)
            return;
        if (!GroundPoint(gesture.ScreenPosition, out var now) || !GroundPoint(gesture.PreviousScreenPosition, out var before))
            return;
        panDelta = now - before;
        MoveHolderBy(-panDelta);
        lastPanTime = Time.GameTime;
    }

    private void HandlePanEnded(PanGesture gesture)
    {
        if (!allowPan)
            return;
        if ((MathF.Abs(panDelta.X) <= 0.01f && MathF.Abs(panDelta.Z) <= 0.01f) || Time.GameTime - lastPanTime > 0.1f)
        {
            underInteria = false;
            panDelta = Vector3.Zero;
            return;
        }
        underInteria = true;
    }

    private bool GroundPoint(Vector2 screen, out Vector3 point)
    {
        var ray = thisCamera!.ScreenPointToRay(screen);
        if (new Plane(Vector3.UnitY, 0f).Raycast(ray, out var enter))
        {
            point = ray.GetPoint(enter);
            return true;
        }
        point = default;
        return false;
    }

    private void MoveHolderBy(Vector3 move)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(Math.Clamp(p.X + move.X, panMinX, panMaxX), p.Y, Math.Clamp(p.Z + move.Z, panMinZ, panMaxZ));
    }

    private void HandleDoubleTap(TapGesture gesture)
    {
        if (allowDoubleClickZoomIn)
            ZoomIn(HomeDistance, true);
    }

    private void HandleSingleTap(TapGesture gesture) => SingleTap?.Invoke(gesture.ScreenPosition);

    protected override void LateUpdate()
    {
        if (cameraTransform is not null)
        {
            var target = targetPosition + targetOffset;
            var local = cameraTransform.LocalPosition;
            if (local != target)
            {
                zoomStarted = Vector3.Distance(local, target) > tolerance;
                cameraTransform.LocalPosition = Vector3.Lerp(local, target, Math.Clamp(Time.DeltaTime * approachFactor, 0f, 1f));
            }
            if (zoomStarted && Vector3.Distance(cameraTransform.LocalPosition, target) <= tolerance)
            {
                zoomStarted = false;
                CamReachedTargetPos?.Invoke();
            }
        }
        if (underInteria && smoothTime <= smoothDuration)
        {
            smoothTime += Time.DeltaTime;
            smoothDampTime += Time.DeltaTime / smoothDuration;
            MoveHolderBy(-panDelta);
            panDelta = Vector3.Lerp(panDelta, Vector3.Zero, SmoothStep(Math.Clamp(smoothDampTime, 0f, 1f)));
        }
        else
        {
            underInteria = false;
            smoothTime = 0f;
            smoothDampTime = 0f;
        }
    }

    private static float SmoothStep(float t) => t * t * (3f - (2f * t));
}
