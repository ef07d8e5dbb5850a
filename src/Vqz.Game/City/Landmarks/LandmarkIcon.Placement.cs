using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;

namespace Vqz.Game.City.Landmarks;

// Once a frame, after the frame's updates: the icon follows its landmark's projection, shrinks with its distance from
// the middle of the view, and clamps itself inside the screen with its tail towards a landmark off screen.
public sealed partial class LandmarkIcon
{
    public const float ManualWayPointZ = 10f;
    private const float RadToDeg = 57.29578f;

    /// <summary>The last placement clamped the icon to the screen's edge rather than onto its landmark.</summary>
    public bool IsAtEdge { get; private set; }

    /// <summary>The screen size the icon places itself on; read once.</summary>
    public Vector2 CachedScreenSize => new(screenWidth, screenHeight);

    protected override void LateUpdate() => Place();

    // What the last placement read once it was done, and whether placing again from there changes nothing (it showed or
    // hid nothing and its own writes left what it reads as it was): until something it reads changes, it is skipped.
    [NotCopied] private PlacementInputs placedFrom;
    [NotCopied] private bool placementSettled;
    [NotCopied] private bool placementActed;

    /// <summary>The per-frame placement.</summary>
    public void Place()
    {
        if (isDestroyed || landmark is null || landmark.SceneObject.IsDestroyed || mainCamera is not { } main || guiCamera is not { } gui
            || sprite is null)
            return;
        titleScreen ??= TitleScreenController.instance;
        var before = Inputs(landmark, main, gui, sprite);
        if (placementSettled && before.Same(placedFrom))
            return;
        placementActed = false;
        Place(landmark, main, gui, sprite);
        placedFrom = Inputs(landmark, main, gui, sprite);
        placementSettled = !placementActed && placedFrom.Same(before);
    }

    private PlacementInputs Inputs(Transform marked, Camera main, Camera gui, Sprite icon) => new()
    {
        landmark = marked.PlacementStamp,
        icon = icon.Transform.PlacementStamp,
        tail = tailSprite?.Transform.PlacementStamp ?? 0,
        main = main.Transform.PlacementStamp,
        gui = gui.Transform.PlacementStamp,
        mainView = main.ViewStamp,
        guiView = gui.ViewStamp,
        offset = landmarkOffset,
        iconScale = icon.Scale,
        tailScale = tailSprite?.Scale ?? default,
        iconSprite = icon.CurrentSprite,
        parent = Transform.Parent,
        tailLength = tailLength,
        scaleFactor = scaleFactor,
        minScale = minScale,
        maxScale = maxScale,
        flags = Flag(visible, 0) | Flag(titleScreen is { IsDestroyed: false, titleScreenActive: true }, 1) | Flag(showTail, 2) | Flag(snapToEdge, 3)
            | Flag(hideWhenInView, 4) | Flag(hideAtMinScale, 5) | Flag(useDirectPath, 6) | Flag(isSelectedLandmarkWayPoint, 7)
            | Flag(IsManualWayPoint, 8) | Flag(isHidden, 9) | Flag(animator?.Enabled ?? false, 10) | Flag(tailRenderer?.Enabled ?? false, 11),
    };

    private static int Flag(bool on, int bit) => on ? 1 << bit : 0;

    /// <summary>Everything a placement reads; the stamps stand for the placements of the objects it reads.</summary>
    private struct PlacementInputs
    {
        public long landmark, icon, tail, main, gui;
        public int mainView, guiView, flags;
        public Vector3 offset, iconScale, tailScale;
        public SpriteDefinition? iconSprite;
        public Transform? parent;
        public float tailLength, scaleFactor, minScale, maxScale;

        public readonly bool Same(in PlacementInputs o) =>
            landmark == o.landmark && icon == o.icon && tail == o.tail && main == o.main && gui == o.gui && flags == o.flags
            && mainView == o.mainView && guiView == o.guiView && offset == o.offset && iconScale == o.iconScale
            && tailScale == o.tailScale && ReferenceEquals(iconSprite, o.iconSprite) && ReferenceEquals(parent, o.parent)
            && tailLength == o.tailLength && scaleFactor == o.scaleFactor && minScale == o.minScale && maxScale == o.maxScale;
    }

    private void Place(Transform landmark, Camera main, Camera gui, Sprite sprite)
    {
        if (!visible || titleScreen is { IsDestroyed: false, titleScreenActive: true })
        {
            SetHidden(true);
            return;
        }
        if (screenWidth <= 0f)
            screenWidth = Screen.Width;
        if (screenHeight <= 0f)
            screenHeight = Screen.Height;
        var w = screenWidth;
        var h = screenHeight;

        var point = landmark.Position + landmarkOffset;
        var v = main.WorldToViewportPoint(point);
        var s = main.ViewportToScreenPoint(v);
        var c = new Vector3(w * 0.5f, h * 0.5f, s.Z);
        var spriteTransform = sprite.Transform;
        var i = gui.WorldToScreenPoint(spriteTransform.Position);
        var behind = s.Z < 0f;

        if (showTail && tailSprite is not null)
        {
            var angle = MathF.Atan2(s.Y - c.Y, s.X - c.X);
            var euler = tailSprite.Transform.LocalEulerAngles;
            tailSprite.Transform.LocalEulerAngles = new Vector3(euler.X, euler.Y, (angle * RadToDeg) + 90f);
        }

        var d = Vector3.Distance(main.ScreenToWorldPoint(s), main.ScreenToWorldPoint(c));
        var scale = Clamp(maxScale - (d * scaleFactor), minScale, maxScale);
        SetScale(sprite, scale);
        if (tailSprite is not null)
            SetScale(tailSprite, scale);

        // A landmark behind the camera projects through the centre, mirrored back towards it.
        if (behind)
            s = MirrorBehind(s, c, w, h);

        // The icon's screen box around its own point, with the tail's tip when it shows.
        var bounds = sprite.GetBounds();
        var p = spriteTransform.Position;
        var upper = gui.WorldToScreenPoint(new Vector3(p.X + bounds.Center.X + bounds.Extents.X, p.Y + bounds.Center.Y + bounds.Extents.Y, p.Z));
        var lower = gui.WorldToScreenPoint(new Vector3(p.X + bounds.Center.X - bounds.Extents.X, p.Y + bounds.Center.Y - bounds.Extents.Y, p.Z));
        var boxMin = new Vector2(MathF.Min(upper.X, lower.X), MathF.Min(upper.Y, lower.Y));
        var boxMax = new Vector2(MathF.Max(upper.X, lower.X), MathF.Max(upper.Y, lower.Y));
        if (showTail && tailSprite is not null)
        {
            var tip = gui.WorldToScreenPoint(tailSprite.Transform.TransformPoint(new Vector3(0f, scale * tailLength, 0f)));
            boxMin = Vector2.Min(boxMin, new Vector2(tip.X, tip.Y));
            boxMax = Vector2.Max(boxMax, new Vector2(tip.X, tip.Y));
        }
        var left = i.X - boxMin.X;
        var right = boxMax.X - i.X;
        var bottom = i.Y - boxMin.Y;
        var top = boxMax.Y - i.Y;

        var fits = !behind && s.X >= left && s.Y >= bottom && s.X <= w - right && s.Y <= h - top;
        var onPoint = !snapToEdge || fits;
        IsAtEdge = !onPoint;
        // One answer a frame, so a rule never fades back what another faded: at the minimum scale an icon set to
        // hide there is hidden wherever it sits; on its landmark's point one set to hide in view is; else it shows.
        SetHidden((hideAtMinScale && scale <= minScale) || (onPoint && hideWhenInView));
        if (onPoint)
            InView(s);
        else
            AtEdge(s, c, scale, left, right, bottom, top, w, h);
    }

    private void InView(Vector3 s)
    {
        if (tailRenderer is not null)
            tailRenderer.Enabled = false;
        if (animator is { Enabled: false })
            return;
        var world = guiCamera!.ScreenToWorldPoint(s);
        Moved().Position = world with { Z = IsManualWayPoint ? ManualWayPointZ : 0f };
    }

    private void AtEdge(Vector3 s, Vector3 c, float scale, float left, float right, float bottom, float top, float w, float h)
    {
        if (tailRenderer is not null)
            tailRenderer.Enabled = showTail;
        if (animator is { Enabled: false })
            return;
        var maxX = w - right;
        var maxY = h - top;
        float x, y, z;
        if (useDirectPath)
        {
            var from = new Vector2(c.X, c.Y);
            var to = new Vector2(s.X, s.Y);
            Vector2 hit;
            if (Crossing(from, to, vertical: true, maxX, out var p1) && p1.Y >= bottom && p1.Y <= maxY)
                hit = p1;
            else if (Crossing(from, to, vertical: true, left, out var p2) && p2.Y >= bottom && p2.Y <= maxY)
                hit = p2;
            else if (Crossing(from, to, vertical: false, maxY, out var p3) && p3.X >= left && p3.X <= maxX)
                hit = p3;
            else
                hit = Crossing(from, to, vertical: false, bottom, out var p4) ? p4 : Vector2.Zero;
            x = hit.X;
            y = hit.Y;
            z = -scale;
        }
        else
        {
            x = s.X;
            y = s.Y;
            z = isSelectedLandmarkWayPoint ? ManualWayPointZ : -scale;
        }
        x = Clamp(x, left, maxX);
        y = Clamp(y, bottom, maxY);
        var world = guiCamera!.ScreenToWorldPoint(new Vector3(x, y, s.Z));
        Moved().Position = world with { Z = z };
    }

    /// <summary>
    /// Raised to the lower bound, else lowered to the upper, without refusing bounds that cross: an icon wider than the
    /// screen keeps the lower, as does a selected waypoint whose doubled minimum passes its maximum.
    /// </summary>
    private static float Clamp(float value, float lower, float upper) => value < lower ? lower : value > upper ? upper : value;

    /// <summary>Where the segment from a to b crosses the line x = at (or y = at), both ends included.</summary>
    private static bool Crossing(Vector2 a, Vector2 b, bool vertical, float at, out Vector2 point)
    {
        point = Vector2.Zero;
        var da = vertical ? b.X - a.X : b.Y - a.Y;
        if (da == 0f)
            return false;
        var t = (at - (vertical ? a.X : a.Y)) / da;
        if (t < 0f || t > 1f)
            return false;
        point = a + ((b - a) * t);
        return true;
    }

    /// <summary>A point behind the camera, turned through the centre and pushed off screen so the edge handling takes it.</summary>
    private static Vector3 MirrorBehind(Vector3 s, Vector3 c, float w, float h)
    {
        var d = new Vector2(c.X - s.X, c.Y - s.Y);
        var length = d.Length();
        d = length < 1e-3f ? new Vector2(0f, -1f) : d / length;
        var reach = w + h;
        return new Vector3(c.X + (d.X * reach), c.Y + (d.Y * reach), -s.Z);
    }

    private Transform Moved()
    {
        if (!parentExamined)
        {
            parentExamined = true;
            moveParent = Transform.Parent is not { } parent || parent.SceneObject.GetComponent<CameraAnchor>() is null;
        }
        return moveParent && Transform.Parent is { } p ? p : Transform;
    }

    /// <summary>A sprite builds itself again at each new scale: the same scale is not set again.</summary>
    private static void SetScale(Sprite s, float scale)
    {
        var now = s.Scale;
        if (BitConverter.SingleToInt32Bits(now.X) != BitConverter.SingleToInt32Bits(scale) || BitConverter.SingleToInt32Bits(now.Y) != BitConverter.SingleToInt32Bits(scale))
            s.Scale = new Vector3(scale, scale, now.Z);
    }

    /// <summary>A fade starts only when the answer changes.</summary>
    private void SetHidden(bool hidden)
    {
        if (hidden == isHidden)
            return;
        placementActed = true;
        if (hidden)
            FadeOut();
        else
            FadeIn();
        isHidden = hidden;
    }
}
