using System.Numerics;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tweening;

/// <summary>
/// The tweening facility: makes tweens of transforms, colours and plain values, and finds them again by target or id.
/// Tweens advance once a frame after the late updates, on scaled time unless set unscaled; a tween made during a frame
/// first moves in the next one, and it reads its start value when its delay is over. Finished and killed tweens go back
/// to a pool, so running tweens allocate nothing.
/// </summary>
public static class Tweens
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly List<TweenCore> active = [];
        internal readonly Stack<TweenCore>[] pools = [new(), new(), new()];
        internal Ease DefaultEase = Ease.OutQuad;
    }

    private static WorldState S => EngineWorld.Current.tweens;

    private static List<TweenCore> active => S.active;
    // One pool per family: a sequence's item list and a shake's points keep their room for the next of their kind,
    // where a shared pool would hand them to plain tweens and grow fresh lists for the next sequence or shake.
    private static Stack<TweenCore>[] pools => S.pools;
    private static readonly TweenSystem system = new();

    /// <summary>The ease of every new tween that is given none (sequences start linear).</summary>
    public static Ease DefaultEase { get => S.DefaultEase; set => S.DefaultEase = value; }

    /// <summary>Tweens not yet completed or killed (nested tweens count with their sequence).</summary>
    public static int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var c in active)
            {
                if (!c.killed && c.parent is null)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Puts the facility's settings back to their defaults.</summary>
    public static void Initialize() => DefaultEase = Ease.OutQuad;

    // Transforms.

    public static Tween Move(Transform target, Vector3 to, float duration) => Vector(TweenKind.Position, target, to, duration);

    public static Tween MoveLocal(Transform target, Vector3 to, float duration) => Vector(TweenKind.LocalPosition, target, to, duration);

    /// <summary>Moves one axis of the world position, leaving the others to whatever else moves them.</summary>
    public static Tween MoveAxis(Transform target, Axis axis, float to, float duration) => AxisMove(TweenKind.PositionAxis, target, axis, to, duration);

    public static Tween MoveLocalAxis(Transform target, Axis axis, float to, float duration) => AxisMove(TweenKind.LocalPositionAxis, target, axis, to, duration);

    /// <summary>Turns the world rotation to the Euler angles (degrees).</summary>
    public static Tween Rotate(Transform target, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Turn(TweenKind.Rotation, target, euler, duration, mode);

    public static Tween Rotate(Transform target, Quaternion to, float duration) => Turn(TweenKind.Rotation, target, to, duration);

    /// <summary>Turns the local rotation to the Euler angles (degrees).</summary>
    public static Tween RotateLocal(Transform target, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Turn(TweenKind.LocalRotation, target, euler, duration, mode);

    public static Tween RotateLocal(Transform target, Quaternion to, float duration) => Turn(TweenKind.LocalRotation, target, to, duration);

    /// <summary>Scales the local scale.</summary>
    public static Tween Scale(Transform target, Vector3 to, float duration) => Vector(TweenKind.Scale, target, to, duration);

    public static Tween Scale(Transform target, float to, float duration) => Vector(TweenKind.Scale, target, new Vector3(to), duration);

    /// <summary>
    /// Punches the local scale by <paramref name="punch"/> and lets it swing back to where it was: <paramref name="vibrato"/>
    /// swings a second, each swing back past the start scaled by <paramref name="elasticity"/> (0 to 1).
    /// </summary>
    public static Tween PunchScale(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var c = Create(TweenKind.PunchScale, target, duration);
        c.transform = target;
        c.given = new Vector4(punch, 0f);
        c.vibrato = Math.Max(1, vibrato);
        c.elasticity = Math.Clamp(elasticity, 0f, 1f);
        return new Tween(c);
    }

    /// <summary>
    /// Shakes the local position by up to <paramref name="strength"/> per axis and ends where it started:
    /// <paramref name="vibrato"/> shakes a second, each turned from the last by up to <paramref name="randomness"/>
    /// degrees (0 to 180), whole units only when <paramref name="snapping"/>, shrinking over time when <paramref name="fadeOut"/>.
    /// </summary>
    public static Tween ShakePosition(Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true)
    {
        var c = Create(TweenKind.ShakePosition, target, duration);
        c.transform = target;
        c.given = new Vector4(strength, 0f);
        c.vibrato = Math.Max(1, vibrato);
        c.randomness = randomness;
        c.snapping = snapping;
        c.fadeOut = fadeOut;
        return new Tween(c);
    }

    // Colours.

    /// <summary>Tweens the colour of a sprite, label, material or anything else with one colour.</summary>
    public static Tween Tint(IColorTarget target, Color to, float duration)
    {
        var c = Create(TweenKind.TargetColor, target, duration);
        c.colorTarget = target;
        c.given = TweenCore.ToVector(to);
        return new Tween(c);
    }

    /// <summary>Tweens only the alpha of the target's colour.</summary>
    public static Tween Fade(IColorTarget target, float alpha, float duration)
    {
        var c = Create(TweenKind.TargetAlpha, target, duration);
        c.colorTarget = target;
        c.given = new Vector4(alpha, 0f, 0f, 0f);
        return new Tween(c);
    }

    /// <summary>Tweens only the alpha of a colour reached through a getter and a setter (a material's "_TintColor").</summary>
    public static Tween Fade(Func<Color> getter, Action<Color> setter, float alpha, float duration)
    {
        var c = Values(TweenKind.ColorAlpha, getter, setter, duration);
        c.given = new Vector4(alpha, 0f, 0f, 0f);
        return new Tween(c);
    }

    // Plain values through a getter and a setter.

    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        var c = Values(TweenKind.Float, getter, setter, duration);
        c.given = new Vector4(to, 0f, 0f, 0f);
        return new Tween(c);
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
    {
        var c = Values(TweenKind.Vector2, getter, setter, duration);
        c.given = new Vector4(to, 0f, 0f);
        return new Tween(c);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        var c = Values(TweenKind.Vector3, getter, setter, duration);
        c.given = new Vector4(to, 0f);
        return new Tween(c);
    }

    /// <summary>Four numbers at once: a rectangle (x, y, width, height) or any other quadruple.</summary>
    public static Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 to, float duration)
    {
        var c = Values(TweenKind.Vector4, getter, setter, duration);
        c.given = to;
        return new Tween(c);
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration)
    {
        var c = Values(TweenKind.Color, getter, setter, duration);
        c.given = TweenCore.ToVector(to);
        return new Tween(c);
    }

    /// <summary>Turns a rotation the short way.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion to, float duration)
    {
        var c = Values(TweenKind.Quaternion, getter, setter, duration);
        c.qGiven = to;
        c.givenAsQuaternion = true;
        return new Tween(c);
    }

    /// <summary>An empty sequence to append, join and insert tweens, intervals and callbacks into.</summary>
    public static Tween Sequence() => new(Create(TweenKind.Sequence, null, 0f));

    // Finding tweens by target or id.

    /// <summary>
    /// Stops every tween whose target is <paramref name="targetOrId"/> or whose id equals it; with
    /// <paramref name="complete"/> each is first completed (end values, completion callback). Answers how many.
    /// </summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        var n = 0;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var c = active[i];
            if (Matches(c, targetOrId))
            {
                KillCore(c, complete);
                n++;
            }
        }
        return n;
    }

    /// <summary>Completes every tween of the target or id (end values and callbacks); answers how many.</summary>
    public static int Complete(object targetOrId) => Kill(targetOrId, complete: true);

    /// <summary>Stops every tween; with <paramref name="complete"/> each is completed first. Answers how many.</summary>
    public static int KillAll(bool complete = false)
    {
        var n = 0;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var c = active[i];
            if (!c.killed && c.parent is null)
            {
                KillCore(c, complete);
                n++;
            }
        }
        return n;
    }

    public static int Pause(object targetOrId) => SetPaused(targetOrId, true);

    /// <summary>Resumes paused tweens of the target or id; answers how many.</summary>
    public static int Play(object targetOrId) => SetPaused(targetOrId, false);

    /// <summary>Whether any active tween has that target or id.</summary>
    public static bool IsTweening(object targetOrId)
    {
        foreach (var c in active)
        {
            if (Matches(c, targetOrId))
                return true;
        }
        return false;
    }

    // Internals.

    private static int SetPaused(object targetOrId, bool paused)
    {
        var n = 0;
        foreach (var c in active)
        {
            if (Matches(c, targetOrId) && c.paused != paused)
            {
                c.paused = paused;
                n++;
            }
        }
        return n;
    }

    private static bool Matches(TweenCore c, object targetOrId) =>
        !c.killed && c.parent is null && (ReferenceEquals(c.target, targetOrId) || (c.id is not null && c.id.Equals(targetOrId)));

    private static TweenCore Create(TweenKind kind, object? target, float duration)
    {
        var family = Family(kind);
        var pool = pools[family];
        var c = pool.Count > 0 ? pool.Pop() : new TweenCore();
        // A new sequence gets room for the items a camera move or a bar's spend puts in it, so a pooled one that
        // comes back for a longer sequence than its last grows nothing.
        if (family == 1)
            c.items.EnsureCapacity(SequenceRoom);
        // A new shake likewise gets room for a camera shake's points.
        else if (family == 2)
            c.waypoints.EnsureCapacity(ShakeRoom);
        c.Init(kind, GameLoop.InFrame ? Time.FrameCount : -1);
        c.target = target;
        c.duration = MathF.Max(0f, duration);
        active.Add(c);
        return c;
    }

    private const int SequenceRoom = 8;
    private const int ShakeRoom = 32;

    private static int Family(TweenKind kind) => kind switch
    {
        TweenKind.Sequence => 1,
        TweenKind.PunchScale or TweenKind.ShakePosition => 2,
        _ => 0,
    };

    private static TweenCore Values(TweenKind kind, Delegate getter, Delegate setter, float duration)
    {
        var c = Create(kind, null, duration);
        c.getter = getter;
        c.setter = setter;
        return c;
    }

    private static Tween Vector(TweenKind kind, Transform target, Vector3 to, float duration)
    {
        var c = Create(kind, target, duration);
        c.transform = target;
        c.given = new Vector4(to, 0f);
        return new Tween(c);
    }

    private static Tween AxisMove(TweenKind kind, Transform target, Axis axis, float to, float duration)
    {
        var c = Create(kind, target, duration);
        c.transform = target;
        c.axis = (int)axis;
        c.given = new Vector4(to, 0f, 0f, 0f);
        return new Tween(c);
    }

    private static Tween Turn(TweenKind kind, Transform target, Vector3 euler, float duration, RotateMode mode)
    {
        var c = Create(kind, target, duration);
        c.transform = target;
        c.given = new Vector4(euler, 0f);
        c.rotateMode = mode;
        return new Tween(c);
    }

    private static Tween Turn(TweenKind kind, Transform target, Quaternion to, float duration)
    {
        var c = Create(kind, target, duration);
        c.transform = target;
        c.qGiven = to;
        c.givenAsQuaternion = true;
        return new Tween(c);
    }

    internal static void KillCore(TweenCore c, bool complete)
    {
        if (c.killed)
            return;
        if (complete)
        {
            var v = c.version;
            if (c.loops < 0)
            {
                c.Locate(MathF.Max(0f, c.position - c.delay), out var loop, out _, out _);
                c.loops = loop + 1;
            }
            c.SetPosition(c.Span, quiet: false);
            if (c.version != v)
                return;
        }
        MarkKilled(c);
    }

    private static void MarkKilled(TweenCore c)
    {
        c.killed = true;
        c.version++;
        foreach (var item in c.items)
        {
            if (item.tween is { } child)
                MarkKilled(child);
        }
    }

    /// <summary>The tween phase of a frame.</summary>
    private static void Tick()
    {
        var w = EngineWorld.Current;
        var s = w.tweens;
        var frame = w.time.FrameCount;
        var (scaled, unscaled) = (w.time.DeltaTime, w.time.UnscaledDeltaTime);
        var count = s.active.Count;
        for (var i = 0; i < count; i++)
        {
            var c = s.active[i];
            if (c.killed || c.paused || c.parent is not null || c.createdFrame == frame)
                continue;
            if (c.TargetGone)
            {
                MarkKilled(c);
                continue;
            }
            c.SetPosition(c.position + (c.unscaled ? unscaled : scaled), quiet: false);
            if (!c.killed && c.completed)
                MarkKilled(c);
        }
        Compact(s);
    }

    /// <summary>Drops killed tweens and those now nested in sequences from the list; killed ones go back to the pool.</summary>
    private static void Compact(WorldState s)
    {
        var write = 0;
        for (var i = 0; i < s.active.Count; i++)
        {
            var c = s.active[i];
            if (c.pooled)
                continue;
            if (c.killed)
            {
                if (c.parent is null)
                    Recycle(c);
                continue;
            }
            if (c.parent is not null)
                continue;
            s.active[write++] = c;
        }
        s.active.RemoveRange(write, s.active.Count - write);
    }

    private static void Recycle(TweenCore c)
    {
        if (c.pooled)
            return;
        c.pooled = true;
        foreach (var item in c.items)
        {
            if (item.tween is { } child)
                Recycle(child);
        }
        c.items.Clear();
        c.onComplete = null;
        c.onUpdate = null;
        c.getter = null;
        c.setter = null;
        c.target = null;
        c.id = null;
        c.transform = null;
        c.colorTarget = null;
        pools[Family(c.kind)].Push(c);
    }

    private sealed class TweenSystem : IFrameSystem
    {
        public void Tick() => Tweens.Tick();
    }

    /// <summary>Forgets every tween (old handles go stale) and plugs the facility back into the frame.</summary>
    internal static void Reset()
    {
        foreach (var c in active)
        {
            if (c.pooled || c.parent is not null)
                continue;
            MarkKilled(c);
            Recycle(c);
        }
        active.Clear();
        DefaultEase = Ease.OutQuad;
        GameLoop.AddSystem(FramePhase.AfterLateUpdate, system);
    }
}
