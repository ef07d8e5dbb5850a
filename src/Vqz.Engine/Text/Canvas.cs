using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;

namespace Vqz.Engine.Text;

/// <summary>How a canvas is placed: over the whole screen, in front of a camera, or as an object in the world.</summary>
public enum CanvasRenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
    WorldSpace,
}

/// <summary>An axis of a rectangle.</summary>
public enum RectAxis
{
    Horizontal,
    Vertical,
}

/// <summary>
/// The root of an interface laid out in rectangles. An overlay canvas covers the screen: its rectangle is the screen
/// size divided by <see cref="ScaleFactor"/>, and one canvas unit is that many pixels. A camera canvas is the same
/// rectangle placed <see cref="PlaneDistance"/> in front of its camera. A world canvas is an ordinary object.
/// Canvases follow the screen at the start of every frame.
/// </summary>
public sealed class Canvas : Component, IRegistered
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Registry<Canvas> registry = new();
    }

    private static WorldState S => EngineWorld.Current.canvas;

    internal static Registry<Canvas> registry => S.registry;

    [NotCopied]
    private readonly long serial = Serials.Next();

    long IRegistered.Serial => serial;

    public CanvasRenderMode RenderMode { get; set; }

    /// <summary>The camera of a camera canvas (and the one that sees a world canvas, when set).</summary>
    public Camera? WorldCamera { get; set; }

    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Pixels per canvas unit (kept above 0).</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set => scaleFactor = MathF.Max(1e-4f, value);
    }

    private float scaleFactor = 1f;

    /// <summary>Higher orders draw, and take touches, on top.</summary>
    public int SortingOrder { get; set; }

    public RectTransform RectTransform { get; private set; } = null!;

    /// <summary>Whether this canvas's rectangle comes from the screen (overlay and camera canvases).</summary>
    internal bool FollowsScreen => RenderMode != CanvasRenderMode.WorldSpace && (RenderMode == CanvasRenderMode.ScreenSpaceOverlay || WorldCamera is not null);

    internal Vector2 ScreenSizeInUnits => new(Screen.Width / scaleFactor, Screen.Height / scaleFactor);

    protected internal override void Awake()
    {
        RectTransform = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        registry.Add(this);
        Apply();
    }

    protected internal override void OnDestroy() => registry.Remove(this);

    /// <summary>Puts the canvas where its mode says.</summary>
    internal void Apply()
    {
        if (RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            Transform.Position = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
            Transform.Rotation = Quaternion.Identity;
            Transform.LocalScale = new Vector3(scaleFactor, scaleFactor, 1f);
        }
        else if (RenderMode == CanvasRenderMode.ScreenSpaceCamera && WorldCamera is { } cam)
        {
            var view = cam.PixelRect;
            var centre = cam.ScreenToWorldPoint(new Vector3(view.Center, PlaneDistance));
            var top = cam.ScreenToWorldPoint(new Vector3(view.Center.X, view.YMax, PlaneDistance));
            var worldHeight = 2f * Vector3.Distance(centre, top);
            var scale = worldHeight / MathF.Max(1e-4f, ScreenSizeInUnits.Y);
            Transform.Position = centre;
            Transform.Rotation = cam.Transform.Rotation;
            Transform.LocalScale = new Vector3(scale, scale, scale);
        }
    }

    /// <summary>The camera through which the canvas is seen on screen, or null for an overlay.</summary>
    internal Camera? ViewingCamera(int layer)
    {
        if (RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
            return null;
        if (WorldCamera is { IsActiveAndEnabled: true } cam)
            return cam;
        var cameras = Camera.AllCameras;
        for (var i = cameras.Count - 1; i >= 0; i--)
        {
            if (cameras[i].IncludesLayer(layer))
                return cameras[i];
        }
        return null;
    }
}

/// <summary>
/// A rectangle placed against its parent's rectangle: anchors (fractions of the parent's rectangle), a pivot
/// (fraction of its own), a position of the pivot from the anchors' reference point, and a size delta added to the
/// anchors' span. It drives the object's local position, so when the parent's rectangle changes (the screen turns
/// or resizes) the rectangle keeps its place against its anchors.
/// </summary>
public sealed class RectTransform : Component, IRegistered, IScreenPlacement
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Registry<RectTransform> registry = new();
    }

    private static WorldState S => EngineWorld.Current.rectTransform;

    internal static Registry<RectTransform> registry => S.registry;

    [NotCopied]
    private readonly long serial = Serials.Next();

    private Vector2 anchorMin = new(0.5f);
    private Vector2 anchorMax = new(0.5f);
    private Vector2 pivot = new(0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 lastReference;
    private Transform? lastParent;
    private bool placed;

    long IRegistered.Serial => serial;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Reanchor(value, anchorMax);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Reanchor(anchorMin, value);
    }

    /// <summary>The point the rectangle turns and scales about, as a fraction of its size.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            var position = AnchoredPosition;
            pivot = value;
            AnchoredPosition = position;
        }
    }

    /// <summary>The pivot's position from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y) - lastReference;
        }
        set
        {
            Sync();
            var z = Transform.LocalPosition.Z;
            Transform.LocalPosition = new Vector3(value + lastReference, z);
        }
    }

    /// <summary>What the size adds to the anchors' span (the size itself when both anchors are the same).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = value;
    }

    /// <summary>The rectangle's size.</summary>
    public Vector2 Size => SizeIn(ParentRect());

    /// <summary>The rectangle in the object's own space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along an axis, keeping the anchors (the size delta takes the difference).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentRect();
        if (axis == RectAxis.Horizontal)
            sizeDelta.X = size - ((anchorMax.X - anchorMin.X) * parent.Width);
        else
            sizeDelta.Y = size - ((anchorMax.Y - anchorMin.Y) * parent.Height);
    }

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = Transform.TransformPoint(new Vector3(r.X, r.Y, 0f));
        corners[1] = Transform.TransformPoint(new Vector3(r.X, r.YMax, 0f));
        corners[2] = Transform.TransformPoint(new Vector3(r.XMax, r.YMax, 0f));
        corners[3] = Transform.TransformPoint(new Vector3(r.XMax, r.Y, 0f));
    }

    /// <summary>The rectangle on screen in pixels, through its canvas; false when it is not shown.</summary>
    public bool TryGetScreenRect(out Rect rect)
    {
        rect = default;
        if (!IsActiveAndEnabled)
            return false;
        Span<Vector3> corners = stackalloc Vector3[4];
        GetWorldCorners(corners);
        var canvas = RootCanvas();
        var camera = canvas?.ViewingCamera(SceneObject.Layer);
        if (canvas is null || (canvas.RenderMode != CanvasRenderMode.ScreenSpaceOverlay && camera is null))
            return false;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var c in corners)
        {
            var s = camera is null ? c : camera.WorldToScreenPoint(c);
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        rect = Rect.FromMinMax(min, max);
        return true;
    }

    bool IScreenPlacement.TryGetScreenRect(out Vector4 rect)
    {
        var ok = TryGetScreenRect(out var r);
        rect = r.ToVector4();
        return ok;
    }

    /// <summary>The outermost canvas above (or on) this object.</summary>
    public Canvas? RootCanvas()
    {
        Canvas? found = null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null)
                found = c;
        }
        return found;
    }

    protected internal override void Awake()
    {
        registry.Add(this);
        Sync();
    }

    protected internal override void OnDestroy() => registry.Remove(this);

    /// <summary>Keeps the anchored position when the parent's rectangle moved or resized; a new parent is taken as it is.</summary>
    internal void Sync()
    {
        var parent = Transform.Parent;
        var reference = ReferencePoint(ParentRect());
        if (!placed || parent != lastParent)
        {
            placed = true;
            lastParent = parent;
            lastReference = reference;
            return;
        }
        if (reference == lastReference)
            return;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X + reference.X - lastReference.X, p.Y + reference.Y - lastReference.Y, p.Z);
        lastReference = reference;
    }

    private void Reanchor(Vector2 min, Vector2 max)
    {
        var position = AnchoredPosition;
        anchorMin = min;
        anchorMax = max;
        lastReference = ReferencePoint(ParentRect());
        AnchoredPosition = position;
    }

    private Vector2 ReferencePoint(Rect parent) =>
        parent.Position + (Vector2.Lerp(anchorMin, anchorMax, pivot) * parent.Size);

    private Vector2 SizeIn(Rect parent)
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.FollowsScreen && IsRootCanvas(canvas))
            return canvas.ScreenSizeInUnits;
        return ((anchorMax - anchorMin) * parent.Size) + sizeDelta;
    }

    private static bool IsRootCanvas(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is not null)
                return false;
        }
        return true;
    }

    /// <summary>The parent's rectangle in the parent's space (empty without a parent rectangle).</summary>
    private Rect ParentRect()
    {
        var parent = Transform.Parent;
        var rt = parent?.SceneObject.GetComponent<RectTransform>();
        return rt is null ? default : rt.Rect;
    }
}

/// <summary>Text on a canvas, laid out in its rectangle, aligned to one of the nine anchor points.</summary>
public sealed class CanvasText : TextBase
{
    private AnchorPoint alignment = AnchorPoint.UpperLeft;

    public RectTransform RectTransform { get; private set; } = null!;

    public AnchorPoint Alignment
    {
        get => alignment;
        set
        {
            if (alignment == value)
                return;
            alignment = value;
            MarkDirty();
        }
    }

    protected override Rect ContainerRect => RectTransform is null ? default : RectTransform.Rect;

    protected override TextRow AlignmentRow => alignment switch
    {
        AnchorPoint.UpperLeft or AnchorPoint.UpperCenter or AnchorPoint.UpperRight => TextRow.Top,
        AnchorPoint.MiddleLeft or AnchorPoint.MiddleCenter or AnchorPoint.MiddleRight => TextRow.Middle,
        _ => TextRow.Bottom,
    };

    protected override TextColumn AlignmentColumn => alignment switch
    {
        AnchorPoint.UpperLeft or AnchorPoint.MiddleLeft or AnchorPoint.LowerLeft => TextColumn.Left,
        AnchorPoint.UpperCenter or AnchorPoint.MiddleCenter or AnchorPoint.LowerCenter => TextColumn.Center,
        _ => TextColumn.Right,
    };

    protected internal override void Awake()
    {
        RectTransform = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        ForceMeshUpdate();
    }

    protected internal override void LateUpdate()
    {
        // The rectangle may have changed size with the screen.
        SetAllDirtyIfResized();
        base.LateUpdate();
    }

    private Vector2 lastSize;

    private void SetAllDirtyIfResized()
    {
        var size = RectTransform.Size;
        if (size == lastSize)
            return;
        lastSize = size;
        MarkDirty();
    }
}

/// <summary>
/// A button on a canvas: a touch that goes down and comes up inside its rectangle clicks it while it is interactable.
/// </summary>
public sealed class CanvasButton : Component, IRegistered, IScreenPlacement
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Registry<CanvasButton> registry = new();
    }

    private static WorldState S => EngineWorld.Current.canvasButton;

    internal static Registry<CanvasButton> registry => S.registry;

    [NotCopied]
    private readonly long serial = Serials.Next();

    long IRegistered.Serial => serial;

    /// <summary>Whether the button takes touches.</summary>
    public bool Interactable { get; set; } = true;

    public event Action<CanvasButton>? Clicked;

    /// <summary>Whether a finger is down on it.</summary>
    [field: NotCopied]
    public bool IsPressed { get; internal set; }

    public RectTransform RectTransform { get; private set; } = null!;

    /// <summary>Whether it takes touches now: interactable, enabled, on an active object.</summary>
    public bool IsUsable => Interactable && IsActiveAndEnabled;

    /// <summary>Clicks the button as a tap would (nothing when it is not interactable).</summary>
    public void SimulateClick()
    {
        if (IsUsable)
            Clicked?.Invoke(this);
    }

    public bool TryGetScreenRect(out Rect rect)
    {
        rect = default;
        return IsActiveAndEnabled && RectTransform.TryGetScreenRect(out rect);
    }

    bool IScreenPlacement.TryGetScreenRect(out Vector4 rect)
    {
        var ok = TryGetScreenRect(out var r);
        rect = r.ToVector4();
        return ok;
    }

    protected internal override void Awake()
    {
        RectTransform = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        registry.Add(this);
    }

    protected internal override void OnDisable() => IsPressed = false;

    protected internal override void OnDestroy() => registry.Remove(this);

    internal void Click() => Clicked?.Invoke(this);
}
