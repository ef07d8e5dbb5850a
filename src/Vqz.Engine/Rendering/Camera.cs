using System.Numerics;
using System.Runtime.CompilerServices;
using Vqz.Engine.Input;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Rendering;

/// <summary>What a camera does to its target before drawing. Headless, nothing is drawn; the setting is kept.</summary>
public enum CameraClearFlags
{
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>How transparent objects are ordered for drawing.</summary>
public enum TransparencySortMode
{
    Default,
    Perspective,
    Orthographic,
    CustomAxis,
}

/// <summary>A component on a camera's object that hears, each frame, that the camera is about to draw.</summary>
public interface IPreRender
{
    void OnPreRender(Camera camera);
}

/// <summary>
/// A camera: a perspective or orthographic projection from its object's position and rotation (it looks along its
/// forward +z axis, +y up), drawn into a viewport rectangle of the screen. It renders the layers of its culling mask.
/// Screen points are pixels from the bottom-left corner; their z is the distance in front of the camera along its
/// forward axis. Viewport points run from 0 to 1 across the camera's own rectangle.
/// </summary>
public sealed class Camera : Component, IRegistered
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Registry<Camera> registry = new();
        internal readonly List<Camera> ordered = [];
        internal readonly List<IPreRender> preRenderBuffer = [];
    }

    private static WorldState S => EngineWorld.Current.camera;

    internal static Registry<Camera> registry => S.registry;
    private static List<Camera> ordered => S.ordered;
    private static List<IPreRender> preRenderBuffer => S.preRenderBuffer;

    [NotCopied]
    private readonly long serial = Serials.Next();

    private Rect viewportRect = new(0f, 0f, 1f, 1f);
    private bool orthographic;
    private float fieldOfView = 60f;
    private float orthographicSize = 5f;
    private float nearClipPlane = 0.3f;
    private float farClipPlane = 1000f;

    // The projections read the placement, the settings and the screen size over and over; what they make of them is
    // kept until one of those changes. A copy of the camera builds its own.
    [NotCopied]
    private int settingsStamp;

    [NotCopied]
    private int viewStamp;

    [NotCopied]
    private ViewBasis basis;

    [NotCopied]
    private Screen.WorldState? screen;

    long IRegistered.Serial => serial;

    public bool Orthographic
    {
        get => orthographic;
        set
        {
            if (orthographic != value)
                settingsStamp++;
            orthographic = value;
        }
    }

    /// <summary>Vertical field of view in degrees (perspective), kept within (0, 179].</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => Set(ref fieldOfView, Math.Clamp(value, 1e-5f, 179f));
    }

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => Set(ref orthographicSize, value);
    }

    public float NearClipPlane
    {
        get => nearClipPlane;
        set => Set(ref nearClipPlane, value);
    }

    public float FarClipPlane
    {
        get => farClipPlane;
        set => Set(ref farClipPlane, value);
    }

    /// <summary>Drawing order: lower depths draw first, higher ones on top.</summary>
    public float Depth { get; set; }

    /// <summary>The layers this camera renders, one bit per layer (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    public TransparencySortMode TransparencySortMode { get; set; }

    /// <summary>The viewport rectangle as fractions of the screen, kept within the screen.</summary>
    public Rect Rect
    {
        get => viewportRect;
        set
        {
            var x0 = Math.Clamp(value.X, 0f, 1f);
            var y0 = Math.Clamp(value.Y, 0f, 1f);
            var x1 = Math.Clamp(value.XMax, 0f, 1f);
            var y1 = Math.Clamp(value.YMax, 0f, 1f);
            var rect = new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
            if (!SameBits(rect.X, viewportRect.X) || !SameBits(rect.Y, viewportRect.Y) || !SameBits(rect.Width, viewportRect.Width)
                || !SameBits(rect.Height, viewportRect.Height))
                settingsStamp++;
            viewportRect = rect;
        }
    }

    // The interface cameras set their settings again every frame: only another value counts as a change.
    private void Set(ref float setting, float value)
    {
        if (!SameBits(setting, value))
            settingsStamp++;
        setting = value;
    }

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>The viewport rectangle in screen pixels.</summary>
    public Rect PixelRect => Basis().pixelRect;

    public float PixelWidth => Basis().pixelRect.Width;

    public float PixelHeight => Basis().pixelRect.Height;

    /// <summary>The viewport's width and height in screen pixels.</summary>
    internal Vector2 PixelSize
    {
        get
        {
            var screen = this.screen ??= Screen.State;
            return new(viewportRect.Width * screen.width, viewportRect.Height * screen.height);
        }
    }

    /// <summary>Width over height of the viewport in pixels.</summary>
    public float Aspect => Basis().aspect;

    /// <summary>
    /// Changes whenever a projection may come out otherwise for another reason than the placement (a setting of the
    /// camera or the screen's size was set): what projects every frame can tell that only the placement can be new.
    /// </summary>
    public int ViewStamp => Basis().view;

    /// <summary>The frame in which the camera last drew (0 before it ever did).</summary>
    public int LastRenderedFrame { get; private set; }

    public bool IncludesLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    // Engine-wide look-ups.

    /// <summary>The first enabled camera tagged "MainCamera", in engine order; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            var all = AllCameras;
            for (var i = 0; i < all.Count; i++)
            {
                if (all[i].SceneObject.Tag == MainCameraTag)
                    return all[i];
            }
            return null;
        }
    }

    /// <summary>
    /// Every enabled camera on an active object, in engine order: by depth, equal depths in creation order (the
    /// order they draw in). The list is reused; copy it to keep it.
    /// </summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            var s = S;
            Collect(s, s.ordered);
            return s.ordered;
        }
    }

    /// <summary>Fills the list with every enabled camera in engine order.</summary>
    public static void GetAllCameras(List<Camera> results)
    {
        results.Clear();
        Collect(S, results);
    }

    private static void Collect(WorldState s, List<Camera> results)
    {
        results.Clear();
        for (var i = 0; i < s.registry.Count; i++)
        {
            var c = s.registry[i];
            if (!c.IsActiveAndEnabled)
                continue;
            // Insertion keeps equal depths in creation order.
            var at = results.Count;
            while (at > 0 && results[at - 1].Depth > c.Depth)
                at--;
            results.Insert(at, c);
        }
    }

    // Spaces.

    /// <summary>The point in the camera's own frame (+z ahead, +y up), ignoring the object's scale.</summary>
    public Vector3 WorldToCameraSpace(Vector3 world)
    {
        ref readonly var b = ref Basis();
        return Vector3.Transform(world - b.position, b.inverseRotation);
    }

    public Vector3 CameraToWorldSpace(Vector3 local)
    {
        ref readonly var b = ref Basis();
        return b.position + Vector3.Transform(local, b.rotation);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        ref readonly var b = ref Basis();
        var c = Vector3.Transform(world - b.position, b.inverseRotation);
        var (hx, hy) = HalfExtentsAt(in b, c.Z);
        return new Vector3(0.5f + (c.X / (2f * hx)), 0.5f + (c.Y / (2f * hy)), c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        ref readonly var b = ref Basis();
        var (hx, hy) = HalfExtentsAt(in b, viewport.Z);
        return b.position + Vector3.Transform(new Vector3((viewport.X - 0.5f) * 2f * hx, (viewport.Y - 0.5f) * 2f * hy, viewport.Z), b.rotation);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = Basis().pixelRect;
        return new Vector3(r.Width > 0f ? (screen.X - r.X) / r.Width : 0f, r.Height > 0f ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = Basis().pixelRect;
        return new Vector3(r.X + (viewport.X * r.Width), r.Y + (viewport.Y * r.Height), viewport.Z);
    }

    /// <summary>The ray from the near plane through the screen point (pixels).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0f));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport, nearClipPlane));
        if (Orthographic)
            return new Ray(origin, Transform.Forward);
        var far = ViewportToWorldPoint(new Vector3(viewport, nearClipPlane + 1f));
        return new Ray(origin, far - origin);
    }

    /// <summary>Whether the screen point lies inside this camera's viewport.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => PixelRect.Contains(screen);

    /// <summary>Writes the six planes of the view volume (left, right, bottom, top, near, far), normals inwards.</summary>
    public void CalculateFrustumPlanes(Span<Plane> planes)
    {
        if (planes.Length < 6)
            throw new ArgumentException("Six planes are needed.", nameof(planes));
        Span<Vector3> normals = stackalloc Vector3[6];
        Span<float> offsets = stackalloc float[6];
        if (Orthographic)
        {
            var hy = orthographicSize;
            var hx = hy * Aspect;
            normals[0] = Vector3.UnitX;
            offsets[0] = hx;
            normals[1] = -Vector3.UnitX;
            offsets[1] = hx;
            normals[2] = Vector3.UnitY;
            offsets[2] = hy;
            normals[3] = -Vector3.UnitY;
            offsets[3] = hy;
        }
        else
        {
            var ty = MathF.Tan(fieldOfView * MathF.PI / 360f);
            var tx = ty * Aspect;
            normals[0] = Vector3.Normalize(new Vector3(1f, 0f, tx));
            normals[1] = Vector3.Normalize(new Vector3(-1f, 0f, tx));
            normals[2] = Vector3.Normalize(new Vector3(0f, 1f, ty));
            normals[3] = Vector3.Normalize(new Vector3(0f, -1f, ty));
        }
        normals[4] = Vector3.UnitZ;
        offsets[4] = -nearClipPlane;
        normals[5] = -Vector3.UnitZ;
        offsets[5] = farClipPlane;
        var rotation = Transform.Rotation;
        var position = Transform.Position;
        for (var i = 0; i < 6; i++)
        {
            // A point of the plane in camera space, carried to the world with the normal.
            var pointOnPlane = -offsets[i] * normals[i];
            var n = Vector3.Transform(normals[i], rotation);
            var p = position + Vector3.Transform(pointOnPlane, rotation);
            planes[i] = new Plane(n, -Vector3.Dot(n, p));
        }
    }

    /// <summary>Whether a box is at least partly inside the planes (conservative: a box near a corner may count).</summary>
    public static bool TestPlanesAabb(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        var c = bounds.Center;
        var e = bounds.Extents;
        foreach (var plane in planes)
        {
            var n = plane.Normal;
            var reach = (MathF.Abs(n.X) * e.X) + (MathF.Abs(n.Y) * e.Y) + (MathF.Abs(n.Z) * e.Z);
            if (Vector3.Dot(n, c) + plane.D + reach < 0f)
                return false;
        }
        return true;
    }

    /// <summary>Whether a world box is at least partly in this camera's view volume.</summary>
    public bool IsInView(Bounds bounds)
    {
        Span<Plane> planes = stackalloc Plane[6];
        CalculateFrustumPlanes(planes);
        return TestPlanesAabb(planes, bounds);
    }

    /// <summary>
    /// The on-screen pixel rectangle of a world box as this camera shows it, clipped to the viewport; false when the
    /// box is not in view.
    /// </summary>
    public bool TryGetScreenRect(Bounds bounds, out Rect rect)
    {
        rect = default;
        if (!IsInView(bounds))
            return false;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        var bmin = bounds.Min;
        var bmax = bounds.Max;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? bmin.X : bmax.X, (i & 2) == 0 ? bmin.Y : bmax.Y, (i & 4) == 0 ? bmin.Z : bmax.Z);
            var s = WorldToScreenPoint(corner);
            // A corner behind the near plane of a perspective view has no sensible projection.
            if (s.Z < nearClipPlane && !Orthographic)
                continue;
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        if (float.IsPositiveInfinity(min.X))
            return false;
        var view = PixelRect;
        min = Vector2.Max(min, view.Position);
        max = Vector2.Min(max, view.Position + view.Size);
        if (max.X < min.X || max.Y < min.Y)
            return false;
        rect = Rect.FromMinMax(min, max);
        return true;
    }

    // Inlined: every projection takes it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private (float hx, float hy) HalfExtentsAt(in ViewBasis b, float depth)
    {
        float hy;
        if (Orthographic)
        {
            hy = orthographicSize;
        }
        else
        {
            var z = MathF.Abs(depth) < 1e-6f ? (depth < 0f ? -1e-6f : 1e-6f) : depth;
            hy = z * b.tanHalfHeight;
        }
        if (MathF.Abs(hy) < 1e-12f)
            hy = 1e-12f;
        return (hy * b.aspect, hy);
    }

    /// <summary>What the projections make of the placement, the settings and the screen, made again when one changed.</summary>
    private ref readonly ViewBasis Basis()
    {
        var placement = Transform.PlacementStamp;
        var screen = this.screen ??= Screen.State;
        var width = screen.width;
        var height = screen.height;
        ref var b = ref basis;
        if (b.built && b.placement == placement && b.settings == settingsStamp && b.screenWidth == width && b.screenHeight == height)
            return ref b;
        if (!b.built || b.settings != settingsStamp || b.screenWidth != width || b.screenHeight != height)
            b.view = ++viewStamp;
        b.built = true;
        b.placement = placement;
        b.settings = settingsStamp;
        b.screenWidth = width;
        b.screenHeight = height;
        b.position = Transform.Position;
        b.rotation = Transform.Rotation;
        b.inverseRotation = Quaternion.Conjugate(b.rotation);
        b.tanHalfHeight = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var r = viewportRect;
        b.pixelRect = new Rect(r.X * width, r.Y * height, r.Width * width, r.Height * height);
        var h = b.pixelRect.Height;
        b.aspect = h > 0f ? b.pixelRect.Width / h : 1f;
        return ref b;
    }

    private struct ViewBasis
    {
        public bool built;
        public long placement;
        public int settings;
        public int screenWidth;
        public int screenHeight;
        public int view;
        public Vector3 position;
        public Quaternion rotation;
        public Quaternion inverseRotation;
        public Rect pixelRect;
        public float aspect;
        public float tanHalfHeight;
    }

    // Lifecycle: cameras join the registry when they wake.

    protected internal override void Awake() => registry.Add(this);

    protected internal override void OnDestroy() => registry.Remove(this);

    /// <summary>The draw step of the frame: every enabled camera, in engine order, tells its pre-render listeners.</summary>
    internal static void RenderAll()
    {
        var w = EngineWorld.Current;
        var s = w.camera;
        var frame = w.time.FrameCount;
        Collect(s, s.ordered);
        for (var i = 0; i < s.ordered.Count; i++)
        {
            var camera = s.ordered[i];
            s.preRenderBuffer.Clear();
            camera.SceneObject.GetComponents(s.preRenderBuffer);
            for (var j = 0; j < s.preRenderBuffer.Count; j++)
            {
                if (s.preRenderBuffer[j] is not Component c || c.IsActiveAndEnabled)
                    s.preRenderBuffer[j].OnPreRender(camera);
            }
            camera.LastRenderedFrame = frame;
        }
        s.preRenderBuffer.Clear();
    }

    internal static void ResetModule()
    {
        registry.Clear();
        ordered.Clear();
        preRenderBuffer.Clear();
    }
}
