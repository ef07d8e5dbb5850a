using System.Globalization;
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Game.Collection;

/// <summary>
/// The model viewer's camera: it keeps a distance in front of the model and a pinch moves it closer or further and
/// narrows or widens its view, each eased toward its target and held within its limits.
/// </summary>
public sealed class ModelViewerCamera : Component
{
    public Transform? target;
    public Vector3 targetOffset;
    public float defaultDistance = 3f;
    public float defaultFOV = 60f;
    public float maxDistance = 5f;
    public float minDistance = 1.5f;
    public float maxFOV = 80f;
    public float minFOV = 30f;
    public int zoomRate = 10;
    public float zoomDampening = 10f;
    public bool zoomEnabled = true;
    public PinchGesture? scaleGesture;
    public bool showDebugGUI;

    [NotCopied] public Camera? camera;
    [NotCopied] public float currentDistance;
    [NotCopied] public float desiredDistance;
    [NotCopied] public float currentFOV;
    [NotCopied] public float desiredFOV;
    [NotCopied] public float zoomDelta;
    [NotCopied] public bool isInitialized;

    [NotCopied] private Action<PinchGesture>? _onScaleStarted;
    [NotCopied] private Action<PinchGesture>? _onScaled;
    [NotCopied] private Action<PinchGesture>? _onScaleCompleted;

    public float DesiredDistance
    {
        get => desiredDistance;
        set => desiredDistance = value;
    }

    public float DesiredFOV
    {
        get => desiredFOV;
        set => desiredFOV = value;
    }

    /// <summary>The two debug labels ("Distance: ", "FOV: "), rounded down to two decimals; none unless asked for.</summary>
    public IReadOnlyList<string> DebugLabels => showDebugGUI
        ? ["Distance: " + Floor2(currentDistance), "FOV: " + Floor2(currentFOV)]
        : [];

    private static string Floor2(float v) => (MathF.Floor(v * 100f) / 100f).ToString(CultureInfo.InvariantCulture);

    protected override void Start() => Init();

    protected override void OnEnable() => Init();

    /// <summary>Sets up once: the defaults, the model placed in front of the camera, the pinch followed.</summary>
    public void Init()
    {
        if (isInitialized)
            return;
        camera ??= GetComponent<Camera>();
        target ??= SceneObject.FindObjectOfType<ModelViewer>()?.Transform;
        currentDistance = desiredDistance = defaultDistance;
        currentFOV = desiredFOV = defaultFOV;
        if (target is not null)
            target.Position = Transform.Position + (Transform.Forward * currentDistance);
        if (camera is not null)
            camera.FieldOfView = currentFOV;
        scaleGesture ??= GetComponent<PinchGesture>();
        if (scaleGesture is not null)
        {
            scaleGesture.Started += _onScaleStarted = _ => HandleScaleStarted();
            scaleGesture.Changed += _onScaled = HandleScaled;
            scaleGesture.Ended += _onScaleCompleted = _ => HandleScaleCompleted();
        }
        isInitialized = true;
    }

    protected override void OnDestroy()
    {
        if (scaleGesture is { IsDestroyed: false })
        {
            scaleGesture.Started -= _onScaleStarted;
            scaleGesture.Changed -= _onScaled;
            scaleGesture.Ended -= _onScaleCompleted;
        }
    }

    /// <summary>Back to the default distance and view, no offset.</summary>
    public void Reset()
    {
        targetOffset = Vector3.Zero;
        desiredFOV = defaultFOV;
        desiredDistance = defaultDistance;
    }

    public void HandleScaleStarted() => zoomDelta = 0f;

    /// <summary>The pinch of this frame in inches: how much further apart the fingers are than they were.</summary>
    public void HandleScaled(PinchGesture gesture)
    {
        if (zoomEnabled)
            zoomDelta = (gesture.Distance - gesture.PreviousDistance) / Screen.Dpi;
    }

    public void HandleScaleCompleted() => zoomDelta = 0f;

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        desiredDistance -= zoomDelta * dt * zoomRate * MathF.Abs(desiredDistance);
        desiredFOV -= zoomDelta * dt * zoomRate * MathF.Abs(desiredFOV);
        desiredFOV = Math.Clamp(desiredFOV, minFOV, maxFOV);
        desiredDistance = Math.Clamp(desiredDistance, minDistance, maxDistance);
        var ease = dt * zoomDampening;
        currentFOV = Lerp(camera?.FieldOfView ?? currentFOV, desiredFOV, ease);
        currentDistance = Lerp(currentDistance, desiredDistance, ease);
        if (target is not null)
            Transform.Position = target.Position - ((Transform.Forward * currentDistance) + targetOffset);
        if (camera is not null)
            camera.FieldOfView = currentFOV;
        zoomDelta = 0f;
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));
}
