/*
 * Shifts a holder transform so that the sprite or text measured below it stays between the view's
 * edges. Start finds the cameras and takes the holder's local position as its resting place.
 * LateUpdate then compares the scene with the values kept from the frame before and, on a change,
 * lets Check put the holder back at rest, measure the box and add the shift it needs. Each shift
 * therefore starts from the resting place and not from the last shift.
 */
using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tutorials;

/// <summary>
/// Keeps a box inside its camera's view, with padding, by shifting the box's holder. It measures only in frames in
/// which it is dirty or something that moves or sizes the box changed.
/// </summary>
public sealed class KeepOnScreenSprite : Component
{
    public Transform? holder;
    public Sprite? boundsSprite;
    public SpriteText? boundsSpriteText;
    public TextBase? boundsSdfText;
    /// <summary>
    /// In world units with useWorldCoordinates, otherwise in screen pixels.
    /// </summary>
    public Vector2 padding;
    public bool useWorldCoordinates;
    public bool checkHorizontal = true;
    public bool checkVertical = true;

    [NotCopied] public InterfaceCamera? _toolkitCamera;
    [NotCopied] public Camera? _camera;
    /// <summary>
    /// The holder's unshifted local position. Check writes it back before measuring, so a position
    /// set directly on the holder is lost at the next check; move the box through
    /// SetOriginalPosition instead.
    /// </summary>
    [NotCopied] public Vector3 _originalPosition;
    [NotCopied] public Vector3 previousPosition;
    [NotCopied] public Vector3 previousTransformScale;
    [NotCopied] public Vector3 previousHolderScale;
    [NotCopied] public Vector3 previousScale;
    [NotCopied] public Vector3 previousBoundsPosition;
    [NotCopied] public bool isDirty;


    /// <summary>
    /// The first one set wins: sprite, then sprite text, then SDF text. BoundsScale and GetBounds
    /// choose in the same order and must stay in step with it, or the scale, corners and transform
    /// would come from different objects.
    /// </summary>
    private Component? BoundsSource => (Component?)boundsSprite ?? (Component?)boundsSpriteText ?? boundsSdfText;

    private Vector3 BoundsScale =>
        boundsSprite is not null ? boundsSprite.Scale
        : boundsSpriteText is not null ? boundsSpriteText.Scale
        : boundsSdfText?.Transform.LocalScale ?? Vector3.Zero;

    protected override void Start()
    {
        ResetCameras();
        if (holder is not null)
            _originalPosition = holder.LocalPosition;
        Remember();
    }

    protected override void OnEnable() => isDirty = true;

    /// <summary>
    /// Has to run again when the box gets another bounds source or is drawn by another camera.
    /// Without a camera LateUpdate skips the check, and isDirty stays as it was.
    /// </summary>
    public void ResetCameras()
    {
        var source = BoundsSource;
        _camera = source is null ? null : CameraUtility.GetCameraRenderingObject(source.SceneObject);
        if (_camera is null)
            return;
        _toolkitCamera = InterfaceCamera.Of(_camera);
        isDirty = true;
    }

    public void SetOriginalPosition(Vector3 position)
    {
        if (holder is not null)
            holder.LocalPosition = position;
        _originalPosition = position;
        isDirty = true;
    }

    /// <summary>
    /// Compares scale and position only, so a box that changes size with both unchanged needs
    /// isDirty set by whoever changes it.
    /// </summary>
    public bool IsBoundsDirty() =>
        BoundsSource is { } source && (BoundsScale != previousScale || source.Transform.Position != previousBoundsPosition);

    public Bounds GetBounds()
    {
        if (boundsSprite is SlicedSprite sliced)
        {
            var size = sliced.Dimensions;
            var half = size / 2f;
            var local = sliced.Transform.LocalPosition;
            // Moves from the anchor to the box's centre: a 40 by 20 sprite anchored LowerLeft gets
            // (20, 10), one anchored UpperRight (-20, -10).
            var shift = sliced.Anchor switch
            {
                AnchorPoint.LowerLeft => new Vector2(half.X, half.Y),
                AnchorPoint.LowerCenter => new Vector2(0f, half.Y),
                AnchorPoint.LowerRight => new Vector2(-half.X, half.Y),
                AnchorPoint.MiddleLeft => new Vector2(half.X, 0f),
                AnchorPoint.MiddleRight => new Vector2(-half.X, 0f),
                AnchorPoint.UpperLeft => new Vector2(half.X, -half.Y),
                AnchorPoint.UpperCenter => new Vector2(0f, -half.Y),
                AnchorPoint.UpperRight => new Vector2(-half.X, -half.Y),
                _ => Vector2.Zero,
            };
            return new Bounds(new Vector3(local.X + shift.X, local.Y + shift.Y, 0f), new Vector3(size.X, size.Y, 0f));
        }
        if (boundsSprite is not null)
            return boundsSprite.GetBounds();
        if (boundsSpriteText is not null)
            return boundsSpriteText.GetBounds();
        return boundsSdfText?.TextBounds ?? default;
    }

    protected override void LateUpdate()
    {
        var due = isDirty
            || Transform.Position != previousPosition
            || Transform.LocalScale != previousTransformScale
            || (holder?.LocalScale ?? Vector3.Zero) != previousHolderScale
            || IsBoundsDirty();
        if (due && holder is not null && BoundsSource is { } source && _camera is { IsDestroyed: false } camera)
            Check(source.Transform, camera);
        // Runs after Check so that the shift just made is part of the remembered state; remembered
        // earlier, it could count as a change and cause another check next frame.
        Remember();
    }

    private void Check(Transform source, Camera camera)
    {
        isDirty = false;
        // Must come before the corners are taken, as they have to describe the unshifted box.
        holder!.LocalPosition = _originalPosition;
        var bounds = GetBounds();
        var min = source.TransformPoint(bounds.Min);
        var max = source.TransformPoint(bounds.Max);
        float dx = 0f, dy = 0f;
        if (useWorldCoordinates)
        {
            if (_toolkitCamera is null)
                return;
            // The extents are relative to the camera, so its position is added: XMin -100, camera
            // at 50 and padding 10 give a left limit of -40.
            var e = _toolkitCamera.ScreenExtents;
            var at = _toolkitCamera.Transform.Position;
            if (checkHorizontal)
                dx = Shift(min.X, max.X, e.XMin + at.X + padding.X, e.XMax + at.X - padding.X);
            if (checkVertical)
                dy = Shift(min.Y, max.Y, e.YMin + at.Y + padding.Y, e.YMax + at.Y - padding.Y);
        }
        else
        {
            var sMin = camera.WorldToScreenPoint(min);
            var sMax = camera.WorldToScreenPoint(max);
            if (checkHorizontal)
            {
                // Subtracting two converted pixel positions turns a pixel overflow into a world
                // distance. With a width of 800, padding 10 and a right edge at 820, dx is the
                // world distance from 820 back to 790.
                float X(float s) => camera.ScreenToWorldPoint(new Vector3(s, 0f, 0f)).X;
                if (sMax.X > camera.PixelWidth - padding.X)
                    dx = X(camera.PixelWidth - padding.X) - X(sMax.X);
                else if (sMin.X < padding.X)
                    dx = X(padding.X) - X(sMin.X);
            }
            if (checkVertical)
            {
                float Y(float s) => camera.ScreenToWorldPoint(new Vector3(0f, s, 0f)).Y;
                if (sMax.Y > camera.PixelHeight - padding.Y)
                    dy = Y(camera.PixelHeight - padding.Y) - Y(sMax.Y);
                else if (sMin.Y < padding.Y)
                    dy = Y(padding.Y) - Y(sMin.Y);
            }
        }
        holder.LocalPosition += new Vector3(dx, dy, 0f);
    }

    // The right (or top) limit wins when the box overflows both sides.
    private static float Shift(float min, float max, float low, float high) =>
        max > high ? high - max : min < low ? low - min : 0f;

    private void Remember()
    {
        previousPosition = Transform.Position;
        previousTransformScale = Transform.LocalScale;
        previousHolderScale = holder?.LocalScale ?? Vector3.Zero;
        previousScale = BoundsScale;
        previousBoundsPosition = BoundsSource?.Transform.Position ?? Vector3.Zero;
    }
}
