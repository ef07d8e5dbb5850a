/*
 * Gesture, tap and hit-area callbacks only record intent in shared fields, apart from the tap's
 * camera reset; Update is what turns the model from them. Each frame it takes the first case that
 * applies and returns: a twist, then an ease toward desiredRotation while resetRotation is set,
 * then the drag or coasting turn in rotateBy, then the idle turn. StepDrag runs ahead of the last
 * three, since a press there cancels an ease and a release may begin one. Awake must have run
 * first, because it records the rotation that resets return to and subscribes the callbacks.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Platform;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;

namespace Vqz.Game.Collection;

/// <summary>
/// Turns the model it holds: one-finger drags with a short coasting after the release, a two-finger twist, a slow
/// idle turn, a tap that resets it, and on release a settle into the nearest preset rotation.
/// </summary>
public sealed class ModelViewer : Component
{
    /// <summary>
    /// Degrees of turn per inch of horizontal drag, as the pixel distance is divided by the
    /// screen's DPI.
    /// </summary>
    public float xSpeed = 200f;
    public float ySpeed = 200f;
    /// <summary>
    /// Share of the remaining turn removed per second: at 5 and a 0.02 s frame, a tenth goes each
    /// frame. From 0.2 s upward the share is clamped to 1 and the ease ends in one step.
    /// </summary>
    public float rotationDampening = 5f;
    public bool autoRotate;
    public float autoRotateSpeedX = 10f;
    public float autoRotateSpeedY;
    public bool useHitArea;
    public UiButton? hitArea;
    /// <summary>
    /// Euler angles to settle into on release; when empty, the model coasts instead.
    /// </summary>
    public Vector3[]? snappingRotations;
    public ModelViewerCamera? viewerCamera;
    public TapGesture? tapGesture;
    public RotateGesture? rotateGesture;
    public bool rotateGestureEnabled = true;
    public bool doubleTapToReset = true;

    [NotCopied] public Quaternion initialRotation = Quaternion.Identity;
    [NotCopied] public bool isDown;
    [NotCopied] public Vector2 prevScreenPosition;
    [NotCopied] public Vector2 curScreenPosition;
    [NotCopied] public Quaternion desiredRotation = Quaternion.Identity;
    /// <summary>
    /// The turn applied per frame. A drag overwrites it while held; what is left at release is the
    /// coasting.
    /// </summary>
    [NotCopied] public Quaternion rotateBy = Quaternion.Identity;
    [NotCopied] public bool resetRotation;
    [NotCopied] public Quaternion curRotate = Quaternion.Identity;
    [NotCopied] public Quaternion prevRotate = Quaternion.Identity;
    [NotCopied] public float rotateDelta;

    /// <summary>
    /// The delegates are kept because OnDestroy must unsubscribe the same instances; a newly
    /// written lambda would not match.
    /// </summary>
    [NotCopied] private Action<UiButton>? _onDown;
    [NotCopied] private Action<TapGesture>? _onTapped;
    [NotCopied] private Action<RotateGesture>? _onRotateStarted;
    [NotCopied] private Action<RotateGesture>? _onRotated;
    [NotCopied] private Action<RotateGesture>? _onRotateCompleted;

    protected override void Awake()
    {
        snappingRotations ??= [];
        viewerCamera ??= SceneObject.FindObjectOfType<ModelViewerCamera>();
        initialRotation = Transform.Rotation;
        if (hitArea is not null)
            hitArea.Pressed += _onDown = _ => HandleOnDown();
        if (tapGesture is not null)
            tapGesture.Tapped += _onTapped = _ => HandleTapped();
        if (rotateGesture is not null)
        {
            rotateGesture.Started += _onRotateStarted = _ => HandleRotateStarted();
            rotateGesture.Changed += _onRotated = _ => HandleRotated();
            rotateGesture.Ended += _onRotateCompleted = _ => HandleRotateCompleted();
        }
    }

    protected override void OnDestroy()
    {
        if (hitArea is { IsDestroyed: false })
            hitArea.Pressed -= _onDown;
        if (tapGesture is { IsDestroyed: false })
            tapGesture.Tapped -= _onTapped;
        if (rotateGesture is { IsDestroyed: false })
        {
            rotateGesture.Started -= _onRotateStarted;
            rotateGesture.Changed -= _onRotated;
            rotateGesture.Ended -= _onRotateCompleted;
        }
    }

    /// <summary>At once: back to the rotation it woke with, no coasting.</summary>
    public void ResetRotation()
    {
        Transform.Rotation = initialRotation;
        rotateBy = Quaternion.Identity;
    }

    /// <summary>A press on the hit area starts a drag (only with the hit area in use).</summary>
    public void HandleOnDown()
    {
        if (!useHitArea)
            return;
        resetRotation = false;
        isDown = true;
        // Both points start equal, so the first drag step measures no movement and the model
        // doesn't jump.
        prevScreenPosition = curScreenPosition = InputState.For(this).PointerPosition;
    }

    /// <summary>A recognised tap eases the model back to its first rotation and resets the camera.</summary>
    public void HandleTapped()
    {
        if (doubleTapToReset)
            Reset();
    }

    public void HandleRotateStarted()
    {
        if (rotateGestureEnabled)
            rotateDelta = 0f;
    }

    /// <summary>The twist of this frame: the angle between the line through the two fingers before and now.</summary>
    public void HandleRotated()
    {
        if (!rotateGestureEnabled || InputState.For(this).TouchCount < 2)
            return;
        var a = InputState.For(this).GetTouch(0);
        var b = InputState.For(this).GetTouch(1);
        // Position minus DeltaPosition recovers where each finger was before. The result waits in
        // rotateDelta until Update uses it.
        rotateDelta = TwistDegrees(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition, a.Position, b.Position);
    }

    public void HandleRotateCompleted()
    {
        if (rotateGestureEnabled)
            rotateDelta = 0f;
    }

    /// <summary>
    /// The angle in degrees between the line through the fingers' previous points and the line through their current
    /// points, from the two slopes; 0 when that is not a number (both lines vertical, say).
    /// </summary>
    public static float TwistDegrees(Vector2 prev1, Vector2 prev2, Vector2 cur1, Vector2 cur2)
    {
        var m1 = (prev2.Y - prev1.Y) / (prev2.X - prev1.X);
        var m2 = (cur2.Y - cur1.Y) / (cur2.X - cur1.X);
        // Tangent formula for the angle between two slopes, giving -90 to 90 whichever finger
        // comes first. From a level line (m1 = 0) to one rising at 45 degrees (m2 = 1) it is
        // atan(-1 / 1) = -45. A single vertical line already makes the quotient NaN, hence 0.
        var degrees = MathF.Atan((m1 - m2) / ((m1 * m2) + 1f)) * (180f / MathF.PI);
        return float.IsNaN(degrees) ? 0f : degrees;
    }

    private void Reset()
    {
        desiredRotation = initialRotation;
        // Cleared so that no old coasting resumes once the ease has finished.
        rotateBy = Quaternion.Identity;
        resetRotation = true;
        viewerCamera?.Reset();
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var development = Application.isDebugBuild;
        if (development && InputState.For(this).GetKeyDown(Key.R))
            Reset();
        var t = Transform;
        var twoFingers = InputState.For(this).TouchCount >= 2 && Device.HasTouchScreen;
        if (twoFingers || (development && !Device.HasTouchScreen && !InputState.For(this).GetKey(Key.LeftControl)))
        {
            var axis = LocalAxis(viewerCamera?.camera?.Transform.Forward ?? Vector3.UnitZ);
            t.Rotation *= Rotations.AngleAxis(-rotateDelta, axis);
            // Used up here; otherwise a frame without a new gesture change would repeat the same
            // twist.
            rotateDelta = 0f;
            rotateBy = Quaternion.Identity;
            // Ends the drag too, so a finger left down after the twist turns nothing until a new
            // press.
            isDown = false;
            return;
        }
        StepDrag();
        if (resetRotation)
        {
            var next = Quaternion.Normalize(Quaternion.Lerp(t.Rotation, desiredRotation, Math.Clamp(dt * rotationDampening, 0f, 1f)));
            // A partial lerp only approaches its target, so the ease ends by snapping once the two
            // are within about 0.16 degrees.
            if (SameRotation(next, desiredRotation))
            {
                t.Rotation = desiredRotation;
                resetRotation = false;
            }
            else
            {
                t.Rotation = next;
            }
            return;
        }
        if (!SameRotation(rotateBy, Quaternion.Identity))
        {
            t.Rotation *= rotateBy;
            // Fades the coasting: with a tenth removed per frame, a 10 degree step is followed by
            // one of about 9. During a drag the next StepDrag replaces this value.
            rotateBy = Quaternion.Normalize(Quaternion.Lerp(rotateBy, Quaternion.Identity, Math.Clamp(dt * rotationDampening, 0f, 1f)));
            return;
        }
        // Reached only when no ease or coasting is left; a finger resting on the model also holds
        // it still.
        if (autoRotate && !isDown)
            t.LocalEulerAngles += new Vector3(autoRotateSpeedX * dt, autoRotateSpeedY * dt, 0f);
    }

    private void StepDrag()
    {
        if (InputState.For(this).PrimaryPointerDown && !useHitArea)
        {
            isDown = true;
            resetRotation = false;
            prevScreenPosition = curScreenPosition = InputState.For(this).PointerPosition;
        }
        if (!isDown)
            return;
        if (InputState.For(this).PrimaryPointerHeld)
        {
            curScreenPosition = InputState.For(this).PointerPosition;
            var d = prevScreenPosition - curScreenPosition;
            var cameraTransform = viewerCamera?.camera?.Transform;
            var up = LocalAxis(cameraTransform?.Up ?? Vector3.UnitY);
            var right = LocalAxis(cameraTransform?.Right ?? Vector3.UnitX);
            // Dragging 160 pixels right at 320 DPI gives d.X = -160, so -0.5 inch * 200 = -100
            // degrees about the camera's up axis. A finger held still yields the identity, so
            // releasing after a pause doesn't coast.
            rotateBy = Rotations.AngleAxis(d.X / Screen.Dpi * xSpeed, up) * Rotations.AngleAxis(-(d.Y / Screen.Dpi * ySpeed), right);
            prevScreenPosition = curScreenPosition;
            return;
        }
        isDown = false;
        if (snappingRotations is not { Length: > 0 } presets)
            return;
        resetRotation = true;
        // Drops the coasting, which would otherwise play after the model has settled.
        rotateBy = Quaternion.Identity;
        desiredRotation = NearestPreset(presets, Transform.Rotation);
    }

    /// <summary>The preset closest in angle to the rotation; the first wins ties.</summary>
    public static Quaternion NearestPreset(Vector3[] presets, Quaternion rotation)
    {
        // Needs at least one preset; StepDrag checks that before calling.
        var best = Rotations.Euler(presets[0]);
        var bestAngle = Angle(best, rotation);
        for (var i = 1; i < presets.Length; i++)
        {
            var q = Rotations.Euler(presets[i]);
            var angle = Angle(q, rotation);
            if (angle < bestAngle)
            {
                best = q;
                bestAngle = angle;
            }
        }
        return best;
    }

    /// <summary>
    /// In radians. The absolute value treats q and -q as the same rotation, and the cap at 1 keeps
    /// rounding from making Acos return NaN. A dot of 0.7071 gives 2 * 45 = 90 degrees.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f));

    /// <summary>Equal as the engine counts rotations equal: the same turn within a tiny angle.</summary>
    private static bool SameRotation(Quaternion a, Quaternion b) => Quaternion.Dot(a, b) > 0.999999f;

    /// <summary>
    /// Turns are multiplied on the right of the model's rotation and so act in its own space;
    /// bringing the camera's axis into that space makes the model turn about the axis as seen on
    /// screen.
    /// </summary>
    private Vector3 LocalAxis(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Transform.Rotation));
}
