using System.Collections;
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Toolkit;

/// <summary>One recognised swipe: screen and ground-plane ends, the recent motion's direction and its length.</summary>
public record struct SwipeResult
{
    /// <summary>Screen position where the touch began (z 0).</summary>
    public Vector3 start;

    /// <summary>Screen position where it ended.</summary>
    public Vector3 end;

    /// <summary>Unit vector of the recent motion in screen space.</summary>
    public Vector3 direction;

    public Vector3 worldStart;
    public Vector3 worldEnd;

    /// <summary><see cref="direction"/> turned by the main camera's roll.</summary>
    public Vector3 worldDirection;

    /// <summary>Length in pixels of the recent motion.</summary>
    public float magnitude;

    /// <summary><see cref="magnitude"/> in inches of the screen.</summary>
    public float length;

    public readonly Vector2 start2D => new(start.X, start.Y);

    public readonly Vector2 end2D => new(end.X, end.Y);

    public readonly Vector2 direction2D => new(direction.X, direction.Y);
}

/// <summary>
/// The scene's swipe detector: samples the first touch every frame and, when it lifts after a fast enough, long
/// enough movement, announces a swipe. Only the motion of the last <see cref="swipeTimeRange"/> seconds counts,
/// and a press held for two seconds or more never swipes. Disable the component to suspend swipes.
/// </summary>
public sealed class SwipeManager : Component
{
    /// <summary>A press longer than this (scaled seconds) is no swipe.</summary>
    public const float MaxSwipeTime = 2f;

    private static SwipeManager? _instance { get => GameWorld.Current.swipeManager; set => GameWorld.Current.swipeManager = value; }

    public event Action<SwipeResult>? SwipeOccurred;

    /// <summary>How far back the motion samples count, in seconds.</summary>
    public float swipeTimeRange = 0.2f;

    /// <summary>Minimum length of a swipe, in inches.</summary>
    public float swipeDistance = 0.3f;

    public Vector3 prevMousePosition;
    public Vector3 curMousePosition;
    public Vector3 dragDiff;
    public bool isDown;
    public List<Vector3> points = [];
    public List<float> timestamps = [];
    private SwipeResult _swipeResult;
    private float startTime;

    public static SwipeManager? instance => _instance;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
        SwipeOccurred = null;
    }

    // A touch held while swipes are suspended (a pinch, a dialog) is not the one that began: it must not be tracked
    // once swipes resume.
    protected override void OnDisable() => isDown = false;

    protected override void Update()
    {
        prevMousePosition = curMousePosition;
        curMousePosition = InputHelper.GetPosition(this, 0);
        // What lies over the scene owns the touch: a swipe under it is dropped, and one begun there is not followed.
        if (!TouchGate.Admits(this))
        {
            isDown = false;
            return;
        }
        if (InputHelper.GetButtonDown(this, 0))
        {
            _swipeResult.start = curMousePosition;
            dragDiff = Vector3.Zero;
            isDown = true;
            points.Clear();
            timestamps.Clear();
            startTime = Time.GameTime;
        }
        else if (InputHelper.GetButton(this, 0))
        {
            if (!isDown)
                return;
            dragDiff = (curMousePosition - prevMousePosition) with { Z = 0f };
            AddSample(dragDiff);
        }
        // A lift whose press was not followed (it went down under what lay over the scene) is no swipe.
        else if (isDown && InputHelper.GetButtonUp(this, 0))
        {
            _swipeResult.end = curMousePosition;
            Release();
        }
    }

    private void AddSample(Vector3 motion)
    {
        var now = Time.UnscaledTime;
        // Samples older than the window can never count again; dropping them keeps a long press from growing the lists.
        while (timestamps.Count > 0 && timestamps[0] < now - swipeTimeRange)
        {
            timestamps.RemoveAt(0);
            points.RemoveAt(0);
        }
        points.Add(motion);
        timestamps.Add(now);
    }

    private void Release()
    {
        AddSample(curMousePosition - prevMousePosition);
        var now = Time.UnscaledTime;
        var sum = Vector3.Zero;
        var count = 0;
        for (var i = points.Count - 1; i >= 0 && timestamps[i] >= now - swipeTimeRange; i--)
        {
            sum += points[i];
            count++;
        }
        var mean = count > 0 ? sum / count : Vector3.Zero;
        _swipeResult.direction = mean.LengthSquared() > 0f ? Vector3.Normalize(mean) : Vector3.Zero;
        _swipeResult.magnitude = sum.Length();
        _swipeResult.length = _swipeResult.magnitude / Screen.Dpi;
        _swipeResult.worldStart = InputHelper.ToGround(_swipeResult.start);
        _swipeResult.worldEnd = InputHelper.ToGround(_swipeResult.end);
        var roll = Camera.Main?.Transform.LocalEulerAngles.Z ?? 0f;
        _swipeResult.worldDirection = Vector3.Transform(_swipeResult.direction, Rotations.AngleAxis(roll, Vector3.UnitZ));
        isDown = false;
        if (_swipeResult.length >= swipeDistance && Time.GameTime - startTime < MaxSwipeTime)
            SwipeOccurred?.Invoke(_swipeResult);
    }

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}

/// <summary>
/// The scene's touch service: touch phases by finger slot (the primary pointer's finger first, then the others; not a finger id), and
/// the point of the ground plane (normal up, through the origin) under a screen point.
/// </summary>
public sealed class InputHelper : Component, IFixedStep
{
    private static InputHelper? _instance { get => GameWorld.Current.inputHelper; set => GameWorld.Current.inputHelper = value; }

    private Vector3 _worldPoint;
    private bool _worldPointCalculated;
    private Plane _plane;
    private Camera? _mainCamera;

    public static InputHelper? instance => _instance;

    public Camera? mainCamera => _mainCamera;

    /// <summary>The ground point under the primary pointer, computed at most once per physics step.</summary>
    public Vector3 worldPoint
    {
        get
        {
            if (!_worldPointCalculated)
                CalculateWorldPoint();
            return _worldPoint;
        }
    }

    // Each reads the slot as the touch gate lets it reach the receiver: a refused receiver sees no touch.

    public static bool GetButtonDown(Component receiver, int slot) => Phase(receiver, slot) == TouchPhase.Began;

    public static bool GetButton(Component receiver, int slot) => Phase(receiver, slot) is TouchPhase.Moved or TouchPhase.Stationary;

    public static bool GetButtonUp(Component receiver, int slot) => Phase(receiver, slot) is TouchPhase.Ended or TouchPhase.Canceled;

    /// <summary>The touch's screen position with z 0, or zero when there is no such touch.</summary>
    public static Vector3 GetPosition(Component receiver, int slot) => InSlot(receiver, slot) is { } t ? new Vector3(t.Position, 0f) : Vector3.Zero;

    private static TouchPhase? Phase(Component receiver, int slot) => InSlot(receiver, slot)?.Phase;

    /// <summary>Slot 0 is the primary pointer's finger, then the other fingers in the order they went down.</summary>
    private static Touch? InSlot(Component receiver, int slot)
    {
        var input = InputState.For(receiver);
        var pointer = input.PointerTouch;
        if (slot <= 0)
            return slot == 0 ? pointer : null;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId != pointer?.FingerId && --slot == 0)
                return t;
        }
        return null;
    }

    /// <summary>Where the main camera's ray through the screen point meets the ground plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint) => Project(_mainCamera, _plane, screenPoint);

    public Vector3 ScreenToWorldPoint(Vector2 screenPoint) => ScreenToWorldPoint(new Vector3(screenPoint, 0f));

    /// <summary>The ground point through the scene's service, or through the main camera when the scene has none.</summary>
    internal static Vector3 ToGround(Vector3 screenPoint) =>
        _instance is { IsDestroyed: false } helper ? helper.ScreenToWorldPoint(screenPoint) : Project(Camera.Main, GroundPlane, screenPoint);

    private static Plane GroundPlane => new(Vector3.UnitY, 0f);

    // The point is taken at the distance the plane test reports, also when the ray runs away from the plane.
    private static Vector3 Project(Camera? camera, Plane plane, Vector3 screenPoint)
    {
        if (camera is null || camera.IsDestroyed)
            return Vector3.Zero;
        var ray = camera.ScreenPointToRay(screenPoint);
        plane.Raycast(ray, out var enter);
        return ray.GetPoint(enter);
    }

    private void CalculateWorldPoint()
    {
        _worldPoint = Project(_mainCamera, _plane, new Vector3(InputState.For(this).PointerPosition, 0f));
        _worldPointCalculated = true;
    }

    protected override void Awake()
    {
        _instance = this;
        _plane = GroundPlane;
        PhysicsWorld.AddStepListener(this);
    }

    protected override void Start()
    {
        _mainCamera = Camera.Main;
        if (_mainCamera is null)
        {
            var all = Camera.AllCameras;
            _mainCamera = all.Count > 0 ? all[0] : null;
        }
    }

    protected override void Update()
    {
        if (InputState.For(this).PrimaryPointerHeld && !_worldPointCalculated)
            CalculateWorldPoint();
    }

    void IFixedStep.FixedStep() => _worldPointCalculated = false;

    protected override void OnDestroy()
    {
        PhysicsWorld.RemoveStepListener(this);
        if (_instance == this)
            _instance = null;
    }

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}

/// <summary>
/// A pooled trail on the interface layer: it draws a swipe from end to end, or follows one finger and goes back to
/// the pool once that finger lifts, as the game setting <c>useSwipeFXOnlyOnSwipe</c> chooses.
/// </summary>
public sealed class SwipeTrail : Component
{
    public TrailRenderer? trail;
    public bool allowedToMove = true;
    public int targetTouchId = -1;

    private static bool OnlyOnSwipe => GameManager.instance.gameSettings?.useSwipeFXOnlyOnSwipe ?? false;

    private float TrailTime => trail?.Time ?? 0f;

    /// <summary>Draws the swipe from its start to its end over the trail's time (only with the setting on).</summary>
    public void StartTrail(SwipeResult swipeResult)
    {
        if (!OnlyOnSwipe || GUICamera.instance is not { } gui)
            return;
        Transform.Position = gui.ScreenToWorldPoint(swipeResult.start) with { Z = 0f };
        var to = gui.ScreenToWorldPoint(swipeResult.end) with { Z = 0f };
        Tweens.Move(Transform, to, TrailTime).SetEase(Ease.OutQuad);
    }

    public void SetTargetTouch(int touchID) => targetTouchId = touchID;

    protected override void Update()
    {
        if (targetTouchId == -1 || OnlyOnSwipe)
            return;
        var input = InputState.For(this);
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.FingerId != targetTouchId)
                continue;
            if (touch.Phase is TouchPhase.Moved or TouchPhase.Stationary)
            {
                if (allowedToMove && GUICamera.instance is { } gui)
                    Transform.Position = gui.ScreenToWorldPoint(new Vector3(touch.Position, 0f)) with { Z = 0f };
            }
            else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                allowedToMove = false;
                targetTouchId = -1;
                StartRoutine(ReturnAfterTrail());
            }
            return;
        }
    }

    private IEnumerator ReturnAfterTrail()
    {
        yield return new WaitForSeconds(TrailTime);
        allowedToMove = true;
        ObjectPool.PoolObject(SceneObject);
    }
}

public enum TapSurfaceType
{
    None = 0,
    Beach = 1,
    Water = 2,
    City = 3,
}

/// <summary>Marks what kind of ground a collider is, for the tap effect and sound.</summary>
public sealed class TapSurface : Component
{
    public TapSurfaceType surfaceType;
}
