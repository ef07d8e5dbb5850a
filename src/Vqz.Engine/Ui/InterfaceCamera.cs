using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Ui;

/// <summary>How an interface camera scales its native resolution to the screen.</summary>
public enum InterfaceScaleMode
{
    /// <summary>One world unit per screen pixel.</summary>
    None,

    /// <summary>The native height fills the screen's height.</summary>
    FitHeight,

    /// <summary>The native width fills the screen's width.</summary>
    FitWidth,

    /// <summary>The whole native rectangle is visible (the larger fit).</summary>
    FitVisible,
}

/// <summary>
/// The toolkit's camera on an orthographic engine camera: it lays a native resolution (in world units) over the
/// screen by its scale mode and keeps the camera's orthographic size in step with the screen. Its screen extents are
/// the visible rectangle in world units around the camera. The object gets an engine camera when it has none.
/// </summary>
public sealed class InterfaceCamera : Component, IRegistered
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Registry<InterfaceCamera> registry = new();
    }

    private static WorldState S => EngineWorld.Current.interfaceCamera;

    internal static Registry<InterfaceCamera> registry => S.registry;

    [NotCopied]
    private readonly long serial = Serials.Next();

    private float zoomFactor = 1f;

    long IRegistered.Serial => serial;

    /// <summary>The engine camera it drives (its screen camera).</summary>
    public Camera Camera { get; private set; } = null!;

    /// <summary>The layout's size in world units.</summary>
    public Vector2 NativeResolution { get; set; } = new(1920f, 1080f);

    public InterfaceScaleMode ScaleMode { get; set; } = InterfaceScaleMode.FitVisible;

    /// <summary>Above 1 zooms in (less world shows).</summary>
    public float ZoomFactor
    {
        get => zoomFactor;
        set => zoomFactor = MathF.Max(1e-4f, value);
    }

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => PixelsPerUnitAt(Camera?.PixelSize ?? Vector2.Zero);

    private float PixelsPerUnitAt(Vector2 pixels)
    {
        var nx = MathF.Max(1e-4f, NativeResolution.X);
        var ny = MathF.Max(1e-4f, NativeResolution.Y);
        var scale = ScaleMode switch
        {
            InterfaceScaleMode.FitHeight => pixels.Y / ny,
            InterfaceScaleMode.FitWidth => pixels.X / nx,
            InterfaceScaleMode.FitVisible => MathF.Min(pixels.X / nx, pixels.Y / ny),
            _ => 1f,
        };
        return MathF.Max(1e-6f, scale * zoomFactor);
    }

    /// <summary>The visible rectangle in world units, relative to the camera's position.</summary>
    public Rect ScreenExtents
    {
        get
        {
            var pixels = Camera?.PixelSize ?? Vector2.Zero;
            var ppu = PixelsPerUnitAt(pixels);
            var w = pixels.X / ppu;
            var h = pixels.Y / ppu;
            return new Rect(-w * 0.5f, -h * 0.5f, w, h);
        }
    }

    /// <summary>The screen point carried into the world through the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Apply();
        return Camera.ScreenToWorldPoint(screen);
    }

    /// <summary>The interface camera that drives this engine camera, or null.</summary>
    public static InterfaceCamera? Of(Camera? camera) => camera?.GetComponent<InterfaceCamera>();

    protected internal override void Awake()
    {
        Camera = GetComponent<Camera>() ?? SceneObject.AddComponent<Camera>();
        registry.Add(this);
        Apply();
    }

    protected internal override void OnDestroy() => registry.Remove(this);

    /// <summary>Sets the camera's projection for the current screen.</summary>
    internal void Apply()
    {
        if (Camera is not { IsDestroyed: false } cam)
            return;
        cam.Orthographic = true;
        cam.OrthographicSize = ScreenExtents.Height * 0.5f;
    }
}

/// <summary>
/// Keeps its object at one of the nine points of a camera's view (its depth in front of the camera is kept), plus an
/// offset in world units along the camera's right and up. It is placed when bound and again at the start of every
/// frame, so it stays in place when the screen changes.
/// </summary>
public sealed class CameraAnchor : Component, IRegistered
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Registry<CameraAnchor> registry = new();
    }

    private static WorldState S => EngineWorld.Current.cameraAnchor;

    internal static Registry<CameraAnchor> registry => S.registry;

    [NotCopied]
    private readonly long serial = Serials.Next();

    long IRegistered.Serial => serial;

    public AnchorPoint Point { get; set; } = AnchorPoint.MiddleCenter;

    /// <summary>The camera it is bound to; the nearest camera above it when not set.</summary>
    public Camera? Camera { get; set; }

    public Vector2 Offset { get; set; }

    /// <summary>Binds the anchor to a camera and point and places it at once.</summary>
    public void Bind(Camera camera, AnchorPoint point)
    {
        Camera = camera;
        Point = point;
        Reanchor();
    }

    /// <summary>Places the anchor now.</summary>
    public void Reanchor()
    {
        var cam = Camera ?? (Transform.Parent is { } parent ? parent.SceneObject.GetComponentInParent<Camera>() : null);
        if (cam is null || cam.IsDestroyed)
            return;
        InterfaceCamera.Of(cam)?.Apply();
        var depth = cam.WorldToCameraSpace(Transform.Position).Z;
        var f = Point.Fraction();
        var p = cam.ViewportToWorldPoint(new Vector3(f.X, f.Y, depth));
        p += (cam.Transform.Right * Offset.X) + (cam.Transform.Up * Offset.Y);
        Transform.Position = p;
    }

    protected internal override void Awake()
    {
        registry.Add(this);
        Reanchor();
    }

    protected internal override void OnDestroy() => registry.Remove(this);
}
