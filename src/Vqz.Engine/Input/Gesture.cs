using System.Numerics;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Input;

public enum GestureState
{
    /// <summary>Nothing under way.</summary>
    Idle,

    /// <summary>Fingers are down that may become the gesture.</summary>
    Possible,

    /// <summary>A continuous gesture began this frame.</summary>
    Began,

    /// <summary>A continuous gesture is under way.</summary>
    Changed,

    /// <summary>A continuous gesture ended this frame (its fingers lifted).</summary>
    Ended,

    /// <summary>A continuous gesture was broken off this frame (a finger was cancelled or the gesture switched off).</summary>
    Cancelled,

    /// <summary>A discrete gesture (a tap) was recognised this frame.</summary>
    Recognized,
}

/// <summary>
/// A touch-gesture recogniser: a component that reads the engine's touches once a frame, before the updates,
/// and raises its events from there. Switching the component off (or its object) stops it: a gesture under way
/// then ends at once, and nothing more is raised until it is switched on again. So does the touch gate refusing
/// its object: then it hears nothing until the gate admits it again and every finger is up.
/// Distances are given in inches and converted with the screen's density.
/// </summary>
public abstract class Gesture : Component
{
    /// <summary>Where the gesture is on screen (its fingers' centre), in pixels from the bottom left.</summary>
    [field: NotCopied]
    public Vector2 ScreenPosition { get; private protected set; }

    /// <summary>Where the gesture was at its previous change.</summary>
    [field: NotCopied]
    public Vector2 PreviousScreenPosition { get; private protected set; }

    [field: NotCopied]
    public GestureState State { get; private protected set; }

    /// <summary>The touch gate refused the recogniser; it listens again once admitted with no finger on the screen.</summary>
    [NotCopied]
    internal bool shut;

    protected internal override void OnEnable() => GestureSystem.Add(this);

    protected internal override void OnDisable()
    {
        GestureSystem.Remove(this);
        Interrupt();
    }

    internal abstract void Process(IReadOnlyList<Touch> touches);

    /// <summary>The gate refuses the recogniser: what is under way ends, and it waits for every finger to lift.</summary>
    internal void Shut()
    {
        if (shut)
            return;
        shut = true;
        Interrupt();
    }

    /// <summary>Stops whatever is under way because the recogniser was switched off.</summary>
    private protected abstract void Interrupt();

    /// <summary>Screen pixels in the given number of inches.</summary>
    public static float InchesToPixels(float inches) => inches * (Screen.Dpi > 0f ? Screen.Dpi : 160f);

    private protected static bool IsDown(in Touch t) => t.Phase is not TouchPhase.Ended and not TouchPhase.Canceled;
}

/// <summary>
/// A gesture of a group of fingers that begins once they have moved far enough, changes while they move and ends
/// when one of them lifts. A finger joining or leaving the group ends it; the remaining fingers may start anew.
/// </summary>
public abstract class ContinuousGesture<TGesture> : Gesture
    where TGesture : ContinuousGesture<TGesture>
{
    private const int MaxFingers = 10;

    [NotCopied]
    private readonly int[] fingers = new int[MaxFingers];

    [NotCopied]
    private readonly Touch[] group = new Touch[MaxFingers];

    [NotCopied]
    private int fingerCount;

    public event Action<TGesture>? Started;

    public event Action<TGesture>? Changed;

    public event Action<TGesture>? Ended;

    /// <summary>Whether the gesture has begun and not yet ended.</summary>
    public bool IsUnderWay => State is GestureState.Began or GestureState.Changed;

    /// <summary>Fewest fingers of the group.</summary>
    private protected abstract int MinFingers { get; }

    /// <summary>Most fingers of the group.</summary>
    private protected abstract int MaxFingerCount { get; }

    /// <summary>The fingers of the group went down: take the reference values.</summary>
    private protected abstract void Track(ReadOnlySpan<Touch> touches);

    /// <summary>Whether the fingers have moved far enough for the gesture to begin.</summary>
    private protected abstract bool ShouldBegin(ReadOnlySpan<Touch> touches);

    /// <summary>Takes the fingers' new positions; answers whether anything changed.</summary>
    private protected abstract bool Follow(ReadOnlySpan<Touch> touches);

    internal sealed override void Process(IReadOnlyList<Touch> touches)
    {
        if (State is GestureState.Idle or GestureState.Ended or GestureState.Cancelled)
        {
            State = GestureState.Idle;
            TryTrack(touches);
            return;
        }
        var n = 0;
        var sameGroup = true;
        var lifted = false;
        var cancelled = false;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (Array.IndexOf(fingers, t.FingerId, 0, fingerCount) >= 0)
            {
                group[n++] = t;
                lifted |= !IsDown(t);
                cancelled |= t.Phase == TouchPhase.Canceled;
            }
            else if (IsDown(t))
            {
                sameGroup = false;
            }
        }
        if (!sameGroup || n != fingerCount)
        {
            if (IsUnderWay)
                Finish(GestureState.Ended);
            else
                State = GestureState.Idle;
            return;
        }
        if (cancelled)
        {
            // A cancelled finger's last position is not where the player moved it; nothing more is followed.
            if (IsUnderWay)
                Finish(GestureState.Cancelled);
            else
                State = GestureState.Idle;
            return;
        }
        var span = new ReadOnlySpan<Touch>(group, 0, n);
        if (State == GestureState.Possible)
        {
            if (ShouldBegin(span))
            {
                Follow(span);
                State = GestureState.Began;
                Started?.Invoke((TGesture)this);
                if (State != GestureState.Began)
                    return;
                Changed?.Invoke((TGesture)this);
                if (!IsUnderWay)
                    return;
            }
            else if (lifted)
            {
                State = GestureState.Idle;
                return;
            }
        }
        else if (Follow(span))
        {
            State = GestureState.Changed;
            Changed?.Invoke((TGesture)this);
            if (!IsUnderWay)
                return;
        }
        if (lifted)
            Finish(GestureState.Ended);
    }

    private protected sealed override void Interrupt()
    {
        if (IsUnderWay)
            Finish(GestureState.Cancelled);
        else
            State = GestureState.Idle;
        fingerCount = 0;
    }

    private void TryTrack(IReadOnlyList<Touch> touches)
    {
        var n = 0;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (!IsDown(t))
                continue;
            if (n == MaxFingers || n == MaxFingerCount)
                return;
            group[n] = t;
            fingers[n] = t.FingerId;
            n++;
        }
        if (n < MinFingers)
            return;
        fingerCount = n;
        Track(new ReadOnlySpan<Touch>(group, 0, n));
        State = GestureState.Possible;
    }

    private void Finish(GestureState state)
    {
        State = state;
        fingerCount = 0;
        Ended?.Invoke((TGesture)this);
    }

    private protected static Vector2 Centre(ReadOnlySpan<Touch> touches)
    {
        var sum = Vector2.Zero;
        foreach (var t in touches)
            sum += t.Position;
        return sum / touches.Length;
    }
}

/// <summary>Feeds the recognisers that are switched on, in the order they were switched on.</summary>
internal sealed class GestureSystem : IFrameSystem
{
    private static readonly GestureSystem instance = new();
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly List<Gesture> active = [];
        internal readonly List<Gesture> ticking = [];
    }

    private static WorldState S => EngineWorld.Current.gestureSystem;

    private static List<Gesture> active => S.active;
    private static List<Gesture> ticking => S.ticking;

    public static void Add(Gesture gesture)
    {
        GameLoop.AddSystem(FramePhase.BeforeUpdate, instance);
        if (!active.Contains(gesture))
            active.Add(gesture);
    }

    public static void Remove(Gesture gesture) => active.Remove(gesture);

    public void Tick()
    {
        var w = EngineWorld.Current;
        var s = w.gestureSystem;
        // A handler may switch recognisers on or off; this frame feeds those that were on when it began.
        s.ticking.AddRange(s.active);
        try
        {
            var touches = w.inputState.touches;
            for (var i = 0; i < s.ticking.Count; i++)
            {
                var g = s.ticking[i];
                if (!g.IsActiveAndEnabled || !s.active.Contains(g))
                    continue;
                if (!TouchGate.Admits(g.SceneObject))
                    g.Shut();
                else if (g.shut && touches.Count == 0)
                    g.shut = false;
                if (!g.shut)
                    g.Process(InputState.ScreenTouches);
            }
        }
        finally
        {
            s.ticking.Clear();
        }
    }

    /// <summary>Ends at once what the recognisers the gate no longer admits have under way.</summary>
    internal static void InterruptRefused(EngineWorld w)
    {
        var active = w.gestureSystem.active;
        for (var i = active.Count - 1; i >= 0; i--)
        {
            // An interrupted recogniser's handlers may have switched others off.
            if (i >= active.Count)
                continue;
            var g = active[i];
            if (g.IsActiveAndEnabled && !TouchGate.Admits(g.SceneObject))
                g.Shut();
        }
    }

    internal static void Reset()
    {
        active.Clear();
        ticking.Clear();
        GameLoop.AddSystem(FramePhase.BeforeUpdate, instance);
    }
}
