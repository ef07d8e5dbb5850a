using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Ui;

/// <summary>
/// A scrollable area: a content container longer than the visible length, scrolled by a value from 0 (start: top,
/// or left) to 1 (end). Vertically the content moves up by value × (content length − visible length); horizontally
/// it moves left. A finger dragging on the background button scrolls it.
/// </summary>
public sealed class ScrollArea : Component
{
    private float value;
    private UiButton? background;

    [NotCopied]
    private bool dragging;

    [NotCopied]
    private Vector2 lastFinger;

    public event Action<ScrollArea>? Scrolled;

    /// <summary>The container that moves.</summary>
    public Transform? Content { get; set; }

    public float ContentLength { get; set; }

    public float VisibleLength { get; set; } = 100f;

    public bool Vertical { get; set; } = true;

    /// <summary>The button that takes the drag (its enabled flag switches dragging).</summary>
    public UiButton? Background
    {
        get => background;
        set
        {
            if (ReferenceEquals(background, value))
                return;
            Unhook();
            background = value;
            if (IsActiveAndEnabled)
                Hook();
        }
    }

    /// <summary>How far content can move.</summary>
    public float Range => MathF.Max(0f, ContentLength - VisibleLength);

    /// <summary>The scroll position from 0 to 1; setting it moves the content and raises <see cref="Scrolled"/>.</summary>
    public float Value
    {
        get => value;
        set
        {
            var v = Range > 0f ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v == this.value)
                return;
            this.value = v;
            Place();
            Scrolled?.Invoke(this);
        }
    }

    /// <summary>Sets the value without the event.</summary>
    public void SetValueQuietly(float newValue)
    {
        value = Range > 0f ? Math.Clamp(newValue, 0f, 1f) : 0f;
        Place();
    }

    protected internal override void OnEnable() => Hook();

    protected internal override void OnDisable()
    {
        Unhook();
        dragging = false;
    }

    protected internal override void Update()
    {
        if (!dragging || background is not { IsPressed: true } b)
        {
            dragging = false;
            return;
        }
        var finger = b.FingerPosition;
        if (finger == lastFinger)
            return;
        var cam = CameraOf(b.SceneObject.Layer);
        if (cam is not null && Range > 0f)
        {
            var depth = cam.WorldToCameraSpace(b.Transform.Position).Z;
            var from = cam.ScreenToWorldPoint(new Vector3(lastFinger, depth));
            var to = cam.ScreenToWorldPoint(new Vector3(finger, depth));
            var moved = to - from;
            var along = Vertical ? Vector3.Dot(moved, cam.Transform.Up) : -Vector3.Dot(moved, cam.Transform.Right);
            Value = value + (along / Range);
        }
        lastFinger = finger;
    }

    private void Place()
    {
        if (Content is null)
            return;
        var p = Content.LocalPosition;
        var offset = value * Range;
        Content.LocalPosition = Vertical ? p with { Y = offset } : p with { X = -offset };
    }

    private void Hook()
    {
        if (background is null)
            return;
        background.Pressed += OnPressed;
    }

    private void Unhook()
    {
        if (background is null)
            return;
        background.Pressed -= OnPressed;
    }

    private void OnPressed(UiButton b)
    {
        dragging = true;
        lastFinger = b.FingerPosition;
    }

    private static Camera? CameraOf(int layer)
    {
        var cameras = Camera.AllCameras;
        for (var i = cameras.Count - 1; i >= 0; i--)
        {
            if (cameras[i].IncludesLayer(layer))
                return cameras[i];
        }
        return null;
    }
}
