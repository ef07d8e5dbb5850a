using System.Numerics;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen in the current frame. Positions are in pixels from the bottom-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum Key
{
    Back,
    Escape,
    Space,
    Return,
    Left,
    Right,
    Up,
    Down,
    EqualsSign,
    R,
    LeftControl,
    B,
}

/// <summary>
/// Touches, the primary pointer and keys for the current frame. Events are injected (by tests, scripts or the host)
/// and take effect at the input phase of the next frame; a finger that ended is gone the frame after.
/// </summary>
/// <remarks>
/// The primary pointer is the one finger a screen's own reading follows, by its id from its down to its up, wherever
/// other fingers lie: a finger going down takes it, unless the pointer's finger holds a press on a button; of several
/// going down in one frame, the one on a button, else the one on anything a touch reaches, else the first. Once its
/// finger lifts there is no pointer until the next one goes down. Buttons take every finger that began on them.
/// </remarks>
public static class InputState
{
    private const int NoFinger = -1;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly List<Touch> touches = [];
        internal readonly Dictionary<int, Vector2> down = [];
        internal readonly List<(int finger, Vector2 pos, bool end, bool cancel)> queued = [];
        internal readonly HashSet<Key> keysQueued = [];
        internal readonly HashSet<Key> keysDown = [];
        internal readonly HashSet<Key> keysHeld = [];
        internal bool MultiTouchEnabled = true;
        internal readonly List<int> fresh = [];
        internal readonly List<Touch> screenView = [];
        internal int pointer = NoFinger;
        internal bool PrimaryPointerDown;
        internal bool PrimaryPointerUp;
        internal Vector2 PointerPosition;
    }

    private static WorldState S => EngineWorld.Current.inputState;

    private static List<Touch> touches => S.touches;
    private static Dictionary<int, Vector2> down => S.down;
    private static List<(int finger, Vector2 pos, bool end, bool cancel)> queued => S.queued;
    private static HashSet<Key> keysQueued => S.keysQueued;
    private static HashSet<Key> keysDown => S.keysDown;
    private static HashSet<Key> keysHeld => S.keysHeld;

    static InputState() => Loop.GameLoop.inputPhase = BeginFrame;

    /// <summary>The frame's input as it reaches the receiver: nothing at all while the touch gate refuses it.</summary>
    public static ReceivedInput For(Component receiver) => new(TouchGate.Admits(receiver));

    /// <summary>The frame's input as it reaches the receiver's object: nothing while the touch gate refuses it.</summary>
    public static ReceivedInput For(SceneObject receiver) => new(TouchGate.Admits(receiver));

    // The raw frame, for the engine's own dispatch to buttons; controls read it through For.
    internal static IReadOnlyList<Touch> Touches => touches;

    /// <summary>
    /// The frame's touches as a screen reads them (controls through For, gestures): every finger, or with multi-touch
    /// off the pointer's alone.
    /// </summary>
    internal static IReadOnlyList<Touch> ScreenTouches => S.MultiTouchEnabled ? S.touches : S.screenView;

    /// <summary>The pointer's finger as it is this frame, down or lifting, or null when no finger is the pointer.</summary>
    internal static Touch? PointerTouch => S.pointer == NoFinger ? null : Find(S.pointer);

    /// <summary>
    /// Whether a screen sees several fingers (when off, it sees only the pointer's; buttons still take each finger that
    /// began on them).
    /// </summary>
    public static bool MultiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }

    /// <summary>A finger went down this frame and the primary pointer follows it.</summary>
    internal static bool PrimaryPointerDown { get => S.PrimaryPointerDown; private set => S.PrimaryPointerDown = value; }

    /// <summary>The primary pointer's finger went up (or was cancelled) this frame.</summary>
    internal static bool PrimaryPointerUp { get => S.PrimaryPointerUp; private set => S.PrimaryPointerUp = value; }

    /// <summary>The primary pointer's finger is down.</summary>
    internal static bool PrimaryPointerHeld => PointerTouch is { Phase: not (TouchPhase.Ended or TouchPhase.Canceled) };

    /// <summary>Where the primary pointer is (or was last).</summary>
    internal static Vector2 PointerPosition { get => S.PointerPosition; private set => S.PointerPosition = value; }

    internal static bool GetKeyDown(Key key) => keysDown.Contains(key);

    /// <summary>Whether the key is held down (a modifier such as left Control).</summary>
    internal static bool GetKey(Key key) => keysHeld.Contains(key);

    // Injection.

    public static void InjectTouchDown(int fingerId, Vector2 position)
    {
        EnsureHooked();
        queued.Add((fingerId, position, false, false));
    }

    public static void InjectTouchMove(int fingerId, Vector2 position)
    {
        EnsureHooked();
        queued.Add((fingerId, position, false, false));
    }

    public static void InjectTouchUp(int fingerId, Vector2 position)
    {
        EnsureHooked();
        queued.Add((fingerId, position, true, false));
    }

    public static void InjectTouchCancel(int fingerId)
    {
        EnsureHooked();
        queued.Add((fingerId, down.GetValueOrDefault(fingerId), true, true));
    }

    /// <summary>The key goes down in the next frame.</summary>
    public static void InjectKey(Key key)
    {
        EnsureHooked();
        keysQueued.Add(key);
    }

    /// <summary>Holds the key down, or lets it go, from now on.</summary>
    public static void InjectKeyHeld(Key key, bool held)
    {
        if (held)
            keysHeld.Add(key);
        else
            keysHeld.Remove(key);
    }

    private static void EnsureHooked() => Loop.GameLoop.inputPhase ??= BeginFrame;

    /// <summary>The input phase: ended fingers leave, queued events apply, unmoved fingers turn stationary.</summary>
    internal static void BeginFrame()
    {
        var s = S;
        s.PrimaryPointerDown = false;
        s.PrimaryPointerUp = false;
        for (var i = s.touches.Count - 1; i >= 0; i--)
        {
            var t = s.touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                s.touches.RemoveAt(i);
                if (t.FingerId == s.pointer)
                    s.pointer = NoFinger;
            }
            else
            {
                s.touches[i] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
            }
        }
        foreach (var (finger, pos, end, cancel) in s.queued)
            Apply(finger, pos, end, cancel);
        s.queued.Clear();
        FollowPointer(s);
        s.keysDown.Clear();
        foreach (var k in s.keysQueued)
            s.keysDown.Add(k);
        s.keysQueued.Clear();
    }

    private static void Apply(int finger, Vector2 pos, bool end, bool cancel)
    {
        var index = -1;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == finger)
            {
                index = i;
                break;
            }
        }
        if (index < 0)
        {
            if (end)
                return;
            touches.Add(new Touch(finger, pos, Vector2.Zero, TouchPhase.Began));
            down[finger] = pos;
            S.fresh.Add(finger);
            return;
        }
        var t = touches[index];
        var phase = end ? (cancel ? TouchPhase.Canceled : TouchPhase.Ended) : (t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved);
        touches[index] = new Touch(finger, pos, t.DeltaPosition + (pos - t.Position), phase);
        if (end)
            down.Remove(finger);
    }

    /// <summary>The pointer after the frame's events: taken by a finger that went down, else following its own.</summary>
    private static void FollowPointer(WorldState s)
    {
        var taken = s.fresh.Count > 0 && !(s.pointer != NoFinger && PrimaryPointerHeld && Ui.InterfaceInput.HoldsPress(s.pointer));
        if (taken)
            s.pointer = FirstToFollow(s.fresh);
        s.fresh.Clear();
        // The touches change only here, so the pointer's own view is made once a frame, never while a reader walks it.
        s.screenView.Clear();
        if (PointerTouch is not { } t)
            return;
        s.screenView.Add(t);
        s.PrimaryPointerDown = taken;
        if (taken || t.Phase != TouchPhase.Stationary)
            s.PointerPosition = t.Position;
        s.PrimaryPointerUp = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
    }

    // Of fingers that went down together: the one on a button, else on anything a touch reaches, else the first.
    private static int FirstToFollow(List<int> fresh)
    {
        if (fresh.Count == 1)
            return fresh[0];
        var best = fresh[0];
        var bestReach = -1;
        foreach (var finger in fresh)
        {
            var reach = Ui.InterfaceInput.Reach(Find(finger)!.Value.Position);
            if (reach > bestReach)
            {
                best = finger;
                bestReach = reach;
            }
        }
        return best;
    }

    private static Touch? Find(int finger)
    {
        var list = touches;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].FingerId == finger)
                return list[i];
        }
        return null;
    }

    internal static void Reset()
    {
        touches.Clear();
        down.Clear();
        queued.Clear();
        keysQueued.Clear();
        keysDown.Clear();
        keysHeld.Clear();
        S.fresh.Clear();
        S.screenView.Clear();
        S.pointer = NoFinger;
        PrimaryPointerDown = false;
        PrimaryPointerUp = false;
        PointerPosition = Vector2.Zero;
        MultiTouchEnabled = true;
        Loop.GameLoop.inputPhase = BeginFrame;
    }
}

/// <summary>
/// The frame's touches, pointer and keys as they reach one receiver (<see cref="InputState.For(Component)"/>). While
/// the touch gate refuses the receiver it holds no touch, no pointer going down, up or held and no key; only where the
/// pointer is stays readable. Read it in the frame it was taken.
/// </summary>
public readonly struct ReceivedInput
{
    internal ReceivedInput(bool admitted) => Admitted = admitted;

    /// <summary>Whether the touch gate let the frame's input reach the receiver.</summary>
    public bool Admitted { get; }

    public int TouchCount => Admitted ? InputState.ScreenTouches.Count : 0;

    public Touch GetTouch(int index) =>
        Admitted ? InputState.ScreenTouches[index] : throw new ArgumentOutOfRangeException(nameof(index), "No touch reaches this receiver.");

    /// <summary>Every finger on the screen (with multi-touch off, the pointer's alone).</summary>
    public IReadOnlyList<Touch> Touches => Admitted ? InputState.ScreenTouches : [];

    /// <summary>
    /// The primary pointer's finger this frame (going down, held or lifting), or null: the one touch a screen that
    /// follows a single finger reads, whatever other fingers lie where.
    /// </summary>
    public Touch? PointerTouch => Admitted ? InputState.PointerTouch : null;

    /// <summary>A finger went down this frame and the primary pointer follows it.</summary>
    public bool PrimaryPointerDown => Admitted && InputState.PrimaryPointerDown;

    /// <summary>The primary pointer's finger went up this frame.</summary>
    public bool PrimaryPointerUp => Admitted && InputState.PrimaryPointerUp;

    /// <summary>The primary pointer's finger is down.</summary>
    public bool PrimaryPointerHeld => Admitted && InputState.PrimaryPointerHeld;

    /// <summary>Where the primary pointer is (or was last).</summary>
    public Vector2 PointerPosition => InputState.PointerPosition;

    public bool GetKeyDown(Key key) => Admitted && InputState.GetKeyDown(key);

    /// <summary>Whether the key is held down (a modifier such as left Control).</summary>
    public bool GetKey(Key key) => Admitted && InputState.GetKey(key);
}

/// <summary>How the screen is turned; <see cref="AutoRotation"/> follows the device within the allowed orientations.</summary>
public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

/// <summary>How the device is held, as its sensors report it.</summary>
public enum DeviceOrientation
{
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    FaceUp,
    FaceDown,
}

/// <summary>
/// The device screen: size in pixels, density, orientation. Headless, it is whatever it is set to; cameras, anchors
/// and interface layouts are computed from it. Turning the orientation setting does not swap the size.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1920;
    public const int DefaultHeight = 1080;
    public const float DefaultDpi = 160f;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal int width = DefaultWidth;
        internal int height = DefaultHeight;
        internal float dpi = DefaultDpi;
        internal ScreenOrientation Orientation = ScreenOrientation.AutoRotation;
        internal bool AutorotateToPortrait;
        internal bool AutorotateToPortraitUpsideDown;
        internal bool AutorotateToLandscapeLeft = true;
        internal bool AutorotateToLandscapeRight = true;
        internal DeviceOrientation DeviceOrientation = DeviceOrientation.Portrait;
    }

    private static WorldState S => EngineWorld.Current.screen;

    private static int width { get => S.width; set => S.width = value; }
    private static int height { get => S.height; set => S.height = value; }
    private static float dpi { get => S.dpi; set => S.dpi = value; }

    /// <summary>Width in pixels (at least 1).</summary>
    public static int Width
    {
        get => width;
        set => width = Math.Max(1, value);
    }

    /// <summary>Height in pixels (at least 1).</summary>
    public static int Height
    {
        get => height;
        set => height = Math.Max(1, value);
    }

    /// <summary>This world's screen, for the cameras that read its size in every projection.</summary>
    internal static WorldState State => S;

    /// <summary>Pixels per inch; never 0, since inch thresholds divide by it (a non-positive value sets the default).</summary>
    public static float Dpi
    {
        get => dpi;
        set => dpi = value > 0f && float.IsFinite(value) ? value : DefaultDpi;
    }

    public static ScreenOrientation Orientation { get => S.Orientation; set => S.Orientation = value; }

    public static bool AutorotateToPortrait { get => S.AutorotateToPortrait; set => S.AutorotateToPortrait = value; }

    public static bool AutorotateToPortraitUpsideDown { get => S.AutorotateToPortraitUpsideDown; set => S.AutorotateToPortraitUpsideDown = value; }

    public static bool AutorotateToLandscapeLeft { get => S.AutorotateToLandscapeLeft; set => S.AutorotateToLandscapeLeft = value; }

    public static bool AutorotateToLandscapeRight { get => S.AutorotateToLandscapeRight; set => S.AutorotateToLandscapeRight = value; }

    /// <summary>How the device is held; headless, whatever it is set to (upright unless told).</summary>
    public static DeviceOrientation DeviceOrientation { get => S.DeviceOrientation; set => S.DeviceOrientation = value; }

    /// <summary>Sets the size in one call.</summary>
    public static void SetSize(int newWidth, int newHeight)
    {
        Width = newWidth;
        Height = newHeight;
    }

    internal static void Reset()
    {
        width = DefaultWidth;
        height = DefaultHeight;
        dpi = DefaultDpi;
        Orientation = ScreenOrientation.AutoRotation;
        AutorotateToPortrait = false;
        AutorotateToPortraitUpsideDown = false;
        AutorotateToLandscapeLeft = true;
        AutorotateToLandscapeRight = true;
        DeviceOrientation = DeviceOrientation.Portrait;
    }
}
