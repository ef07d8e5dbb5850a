/*
 * Plays tweens and sequences: one core turns a time on its timeline into a value and writes it
 * through a setter, a transform or a colour target, or moves nested cores. Init prepares a core,
 * and SetPosition then drives it. The first call at or past the delay runs Startup to capture
 * start values, Locate splits the time into a loop and an offset, and ApplyAt or RenderSequence
 * does the output. A sequence calls SetPosition on its children in the same way. Callbacks may end
 * this core while it is playing, so the code compares version after running them and stops if it
 * changed.
 */
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tweening;

/// <summary>
/// The kind decides which value fields are in use. A new kind needs a case in both Capture and
/// Apply: neither switch has a default, so a missing one gives no error. Distance needs a case too
/// if the length of change is not the right measure.
/// </summary>
internal enum TweenKind
{
    Float,
    Vector2,
    Vector3,
    Vector4,
    Color,
    ColorAlpha,
    Quaternion,
    Position,
    LocalPosition,
    PositionAxis,
    LocalPositionAxis,
    Rotation,
    LocalRotation,
    Scale,
    TargetColor,
    TargetAlpha,
    PunchScale,
    ShakePosition,
    Sequence,
}

/// <summary>One entry of a sequence: a nested tween or a callback, at a time from the sequence's start.</summary>
internal struct SequenceItem
{
    /// <summary>
    /// An item holds either a tween or a callback. RenderInner tests the callback first and takes
    /// an item without one to be a tween.
    /// </summary>
    public TweenCore? tween;
    public Action? callback;
    public float at;
}

/// <summary>
/// The pooled state of one tween or sequence. Its timeline is the delay followed by <see cref="loops"/> loops of
/// <see cref="duration"/> seconds; <see cref="position"/> is the time on that timeline. Handles carry the
/// <see cref="version"/> they were made with, so a recycled core never answers to an old handle.
/// </summary>
internal sealed class TweenCore
{
    /// <summary>
    /// Init leaves this alone, so that the count survives reuse and old handles cannot match again
    /// by a reset.
    /// </summary>
    internal int version;
    internal bool killed;
    internal bool pooled;
    internal TweenKind kind;

    /// <summary>
    /// Seconds per loop, but while speedBased is set it holds the speed, until ResolveSpeedNow
    /// replaces it. In a sequence it grows as items are added.
    /// </summary>
    internal float duration;
    internal float delay;
    internal int loops;
    internal LoopType loopType;
    internal Ease ease;
    /// <summary>
    /// NaN when SetEase was called without an overshoot or amplitude; it is passed to
    /// Easing.Evaluate as it is.
    /// </summary>
    internal float easeA;
    internal float easeB;
    internal bool relative;
    internal bool speedBased;
    internal bool unscaled;
    internal bool paused;
    internal object? target;
    internal object? id;
    internal Action? onComplete;
    internal Action? onUpdate;

    internal bool started;
    internal bool completed;
    /// <summary>
    /// Tells RenderSequence whether items at time 0 still have to be played.
    /// </summary>
    internal bool renderedOnce;
    /// <summary>
    /// Includes the delay: with a delay of 1, position 2.5 is 1.5 seconds into the loops.
    /// </summary>
    internal float position;
    internal int createdFrame;
    internal TweenCore? parent;

    // Values. Vectors and colours live in a Vector4; a single float or an alpha in X.
    internal Vector4 start;
    internal Vector4 end;
    internal Vector4 change;
    /// <summary>
    /// What the caller asked for: an end value, an offset when relative, or the strength of a punch
    /// or shake. It is kept apart from end so that Capture can work the end out again.
    /// </summary>
    internal Vector4 given;
    internal Quaternion qStart;
    internal Quaternion qEnd;
    internal Quaternion qGiven;
    /// <summary>
    /// Makes CaptureRotation take its goal from qGiven instead of the Euler angles in given.
    /// </summary>
    internal bool givenAsQuaternion;
    internal Delegate? getter;
    internal Delegate? setter;
    internal Transform? transform;
    internal IColorTarget? colorTarget;
    internal int axis;
    internal RotateMode rotateMode;

    // Punch and shake.
    internal int vibrato;
    internal float elasticity;
    internal float randomness;
    internal bool snapping;
    internal bool fadeOut;
    /// <summary>
    /// Shake offsets from the rest position, not positions themselves.
    /// </summary>
    internal readonly List<Vector3> waypoints = [];

    // Sequence.
    internal readonly List<SequenceItem> items = [];
    /// <summary>
    /// Start time of the item added last, which Join uses to place a tween beside it.
    /// </summary>
    internal float lastInsertAt;

    internal void Init(TweenKind k, int frame)
    {
        killed = false;
        pooled = false;
        kind = k;
        duration = 0f;
        delay = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        // A sequence's ease bends its whole timeline on top of each child's own ease, so it starts
        // out linear to leave the children's timing as set.
        ease = k == TweenKind.Sequence ? Ease.Linear : Tweens.DefaultEase;
        easeA = float.NaN;
        easeB = 0f;
        relative = false;
        speedBased = false;
        unscaled = false;
        paused = false;
        target = null;
        id = null;
        onComplete = null;
        onUpdate = null;
        started = false;
        completed = false;
        renderedOnce = false;
        position = 0f;
        createdFrame = frame;
        parent = null;
        start = end = change = given = Vector4.Zero;
        qStart = qEnd = qGiven = Quaternion.Identity;
        givenAsQuaternion = false;
        getter = null;
        setter = null;
        transform = null;
        colorTarget = null;
        axis = 0;
        rotateMode = RotateMode.Shortest;
        vibrato = 10;
        elasticity = 1f;
        randomness = 90f;
        snapping = false;
        fadeOut = true;
        waypoints.Clear();
        items.Clear();
        lastInsertAt = 0f;
    }

    /// <summary>The whole timeline: delay plus every loop; infinite for endless loops.</summary>
    internal float Span => loops < 0 ? float.PositiveInfinity : delay + (duration * loops);

    /// <summary>
    /// Engine objects can be seen to be destroyed; a target of another type, or none, never counts
    /// as gone.
    /// </summary>
    internal bool TargetGone => target switch
    {
        null => false,
        Transform t => t.SceneObject.IsDestroyed,
        Component c => c.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    /// <summary>Moves the playhead to <paramref name="newPosition"/>, applying values and running callbacks crossed.</summary>
    internal void SetPosition(float newPosition, bool quiet)
    {
        // A sequence needs the old time to know which items the step crossed; a plain tween
        // depends on the new time alone.
        var oldPosition = position;
        position = newPosition;
        if (!started)
        {
            // During the delay nothing is read, written or called, so the start values are those
            // the target has when the delay ends.
            if (newPosition < delay)
                return;
            // Has to come before Locate, because a speed-based tween gets its real duration here.
            Startup();
        }
        var v = version;
        Locate(MathF.Max(0f, newPosition - delay), out var loop, out var within, out var finished);
        if (kind == TweenKind.Sequence)
        {
            Locate(MathF.Max(0f, oldPosition - delay), out var oldLoop, out var oldWithin, out _);
            RenderSequence(oldLoop, oldWithin, loop, within, quiet);
            if (version != v)
                return;
        }
        else
        {
            ApplyAt(loop, within);
        }
        // A quiet move still applies values and updates the completed flag; it leaves out the
        // callbacks.
        if (!quiet && onUpdate is not null)
        {
            onUpdate();
            if (version != v)
                return;
        }
        if (!finished)
        {
            // Moving back from the end clears the flag, so a child replayed by a looping sequence
            // can run its completion again.
            completed = false;
            return;
        }
        if (completed)
            return;
        // Set before the callback, so that the handle's IsComplete is true inside it.
        completed = true;
        if (!quiet)
            onComplete?.Invoke();
    }

    /// <summary>
    /// Splits time after the delay into a loop index and the time within it. With duration 2 and 3
    /// loops, 5 gives loop 2 at 1 second, while 6 gives loop 2 at 2 seconds, finished.
    /// </summary>
    internal void Locate(float elapsed, out int loop, out float within, out bool finished)
    {
        // A tween of no length is finished at once, even with endless loops; this also avoids
        // dividing by zero below.
        if (duration <= 0f)
        {
            loop = loops > 0 ? loops - 1 : 0;
            within = 0f;
            finished = true;
            return;
        }
        // The very end stays in the last loop at its full duration, instead of becoming time 0 of
        // a loop that does not exist.
        if (loops > 0 && elapsed >= duration * loops)
        {
            loop = loops - 1;
            within = duration;
            finished = true;
            return;
        }
        loop = (int)(elapsed / duration);
        // Float rounding in the division can reach the loop count although the elapsed time is
        // just below the total. The clamp below covers the same kind of error in the remainder.
        if (loops > 0 && loop >= loops)
            loop = loops - 1;
        within = Math.Clamp(elapsed - (loop * duration), 0f, duration);
        finished = false;
    }

    /// <summary>
    /// Loops count from 0, so the odd ones run back.
    /// </summary>
    private bool Backwards(int loop) => loopType == LoopType.Yoyo && (loop & 1) == 1;

    private void ApplyAt(int loop, float within)
    {
        var t = duration > 0f ? within / duration : 1f;
        // Flipped before easing, so the way back retraces the same curve in reverse.
        if (Backwards(loop))
            t = 1f - t;
        Apply(Easing.Evaluate(ease, t, easeA, easeB));
    }

    /// <summary>Reads the start values from the target; the end follows from them for relative and speed-based tweens.</summary>
    internal void Startup()
    {
        started = true;
        // ResolveSpeedNow captures by itself, so either branch reads the start values once.
        if (speedBased)
            ResolveSpeedNow();
        else
            Capture();
    }

    /// <summary>Reads the start value and works out the end and the change.</summary>
    internal void Capture()
    {
        switch (kind)
        {
            case TweenKind.Float:
                start = new Vector4(((Func<float>)getter!)(), 0f, 0f, 0f);
                break;
            case TweenKind.Vector2:
            {
                var v = ((Func<Vector2>)getter!)();
                start = new Vector4(v.X, v.Y, 0f, 0f);
                break;
            }
            case TweenKind.Vector3:
                start = new Vector4(((Func<Vector3>)getter!)(), 0f);
                break;
            case TweenKind.Vector4:
                start = ((Func<Vector4>)getter!)();
                break;
            case TweenKind.Color:
                start = ToVector(((Func<Color>)getter!)());
                break;
            case TweenKind.ColorAlpha:
                start = new Vector4(((Func<Color>)getter!)().A, 0f, 0f, 0f);
                break;
            case TweenKind.Quaternion:
                qStart = ((Func<Quaternion>)getter!)();
                // The offset is multiplied on the right, so a relative turn is about the axes of
                // the start rotation. The vector fields are not used for this kind, hence the
                // early return.
                qEnd = relative ? qStart * qGiven : qGiven;
                return;
            case TweenKind.Position:
                start = new Vector4(transform!.Position, 0f);
                break;
            case TweenKind.LocalPosition:
            case TweenKind.ShakePosition:
                start = new Vector4(transform!.LocalPosition, 0f);
                break;
            case TweenKind.PositionAxis:
                start = new Vector4(Component(transform!.Position, axis), 0f, 0f, 0f);
                break;
            case TweenKind.LocalPositionAxis:
                start = new Vector4(Component(transform!.LocalPosition, axis), 0f, 0f, 0f);
                break;
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                CaptureRotation();
                return;
            case TweenKind.Scale:
            case TweenKind.PunchScale:
                start = new Vector4(transform!.LocalScale, 0f);
                break;
            case TweenKind.TargetColor:
                start = ToVector(colorTarget!.Color);
                break;
            case TweenKind.TargetAlpha:
                start = new Vector4(colorTarget!.Color.A, 0f, 0f, 0f);
                break;
            case TweenKind.Sequence:
                return;
        }
        // A shake needs the rest position and a fresh set of random points, not an end value.
        if (kind == TweenKind.ShakePosition)
        {
            BuildShake();
            return;
        }
        if (kind == TweenKind.PunchScale)
            return;
        // With start 1 and given 2, a relative tween ends at 3 with a change of 2; otherwise it
        // ends at 2 with a change of 1.
        end = relative ? start + given : given;
        change = end - start;
    }

    private void CaptureRotation()
    {
        var world = kind == TweenKind.Rotation;
        if (rotateMode == RotateMode.FullTurn)
        {
            // Angles stay plain numbers here, so turns beyond 360 degrees survive; a quaternion
            // would keep just the final orientation.
            start = new Vector4(world ? transform!.EulerAngles : transform!.LocalEulerAngles, 0f);
            end = relative ? start + given : given;
            change = end - start;
            return;
        }
        qStart = world ? transform!.Rotation : transform!.LocalRotation;
        var goal = givenAsQuaternion ? qGiven : Rotations.Euler(given.X, given.Y, given.Z);
        qEnd = relative ? qStart * goal : goal;
    }

    /// <summary>
    /// Uses what Capture has stored, so Capture must run first. Rotations are measured in degrees,
    /// other values by the length of their change.
    /// </summary>
    private float Distance()
    {
        switch (kind)
        {
            case TweenKind.Quaternion:
                return AngleBetween(qStart, qEnd);
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                return rotateMode == RotateMode.FullTurn ? change.Length() : AngleBetween(qStart, qEnd);
            case TweenKind.PunchScale:
            case TweenKind.ShakePosition:
            case TweenKind.Sequence:
                return duration;
            default:
                return change.Length();
        }
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, so the absolute value picks the
        // smaller angle, at most 180 degrees. The cap at 1 keeps rounding from making Acos return
        // NaN. A dot of 0.7071 gives 2 × 45 = 90 degrees.
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    /// <summary>
    /// The ends are returned exactly, free of rounding. Other factors are not clamped, so an
    /// overshooting ease passes the end: from 10 to 20, a factor of 1.1 gives 21.
    /// </summary>
    private Vector4 Lerp(float f) => f == 1f ? end : f == 0f ? start : start + (change * f);

    private Vector3 Lerp3(float f)
    {
        var v = Lerp(f);
        return new Vector3(v.X, v.Y, v.Z);
    }

    private void Apply(float f)
    {
        switch (kind)
        {
            case TweenKind.Float:
                ((Action<float>)setter!)(Lerp(f).X);
                break;
            case TweenKind.Vector2:
            {
                var v = Lerp(f);
                ((Action<Vector2>)setter!)(new Vector2(v.X, v.Y));
                break;
            }
            case TweenKind.Vector3:
                ((Action<Vector3>)setter!)(Lerp3(f));
                break;
            case TweenKind.Vector4:
                ((Action<Vector4>)setter!)(Lerp(f));
                break;
            case TweenKind.Color:
                ((Action<Color>)setter!)(ToColor(Lerp(f)));
                break;
            // The colour is read again on each update and just its alpha replaced, so changes made
            // elsewhere to the other channels are kept. The axis and target alpha kinds work the
            // same way.
            case TweenKind.ColorAlpha:
                ((Action<Color>)setter!)(((Func<Color>)getter!)().WithAlpha(Lerp(f).X));
                break;
            case TweenKind.Quaternion:
                ((Action<Quaternion>)setter!)(Slerp(f));
                break;
            case TweenKind.Position:
                transform!.Position = Lerp3(f);
                break;
            case TweenKind.LocalPosition:
                transform!.LocalPosition = Lerp3(f);
                break;
            case TweenKind.PositionAxis:
                transform!.Position = WithComponent(transform.Position, axis, Lerp(f).X);
                break;
            case TweenKind.LocalPositionAxis:
                transform!.LocalPosition = WithComponent(transform.LocalPosition, axis, Lerp(f).X);
                break;
            case TweenKind.Rotation:
                transform!.Rotation = rotateMode == RotateMode.FullTurn ? Rotations.Euler(Lerp3(f)) : Slerp(f);
                break;
            case TweenKind.LocalRotation:
                transform!.LocalRotation = rotateMode == RotateMode.FullTurn ? Rotations.Euler(Lerp3(f)) : Slerp(f);
                break;
            case TweenKind.Scale:
                transform!.LocalScale = Lerp3(f);
                break;
            case TweenKind.TargetColor:
                colorTarget!.Color = ToColor(Lerp(f));
                break;
            case TweenKind.TargetAlpha:
                colorTarget!.Color = colorTarget.Color.WithAlpha(Lerp(f).X);
                break;
            case TweenKind.PunchScale:
                // Built from the captured start, not from the current scale, so offsets do not
                // pile up over updates.
                transform!.LocalScale = new Vector3(start.X, start.Y, start.Z) + (new Vector3(given.X, given.Y, given.Z) * Punch(f));
                break;
            case TweenKind.ShakePosition:
                transform!.LocalPosition = new Vector3(start.X, start.Y, start.Z) + ShakeOffset(f);
                break;
        }
    }

    private Quaternion Slerp(float f) => f == 1f ? qEnd : f == 0f ? qStart : Quaternion.Slerp(qStart, qEnd, f);

    /// <summary>
    /// A decaying oscillation that starts towards the punch and ends at rest: one full swing per 1/vibrato seconds,
    /// the swings back (past the start) scaled by the elasticity.
    /// </summary>
    private float Punch(float f)
    {
        if (f <= 0f || f >= 1f)
            return 0f;
        // A whole number of swings makes the wave end at zero. With vibrato 10 and 0.5 seconds
        // there are 5; at f = 0.05 the sine is 1 and the result 0.95.
        var swings = Math.Max(1, (int)MathF.Round(vibrato * duration));
        var wave = MathF.Sin(2f * MathF.PI * swings * f);
        if (wave < 0f)
            wave *= elasticity;
        return (1f - f) * wave;
    }

    /// <summary>
    /// Shake points, one per 1/vibrato seconds: each one on the far side of the last, turned by up to
    /// <see cref="randomness"/> degrees, shrinking towards the end when fading out; the shake ends back at rest.
    /// </summary>
    private void BuildShake()
    {
        // Capture can run more than once for the same tween, for example on a retarget, and must
        // not add to the old points.
        waypoints.Clear();
        var n = Math.Max(1, (int)(vibrato * duration));
        var spread = Math.Clamp(randomness, 0f, 180f);
        var angle = EngineRandom.Range(0f, 360f);
        for (var i = 0; i < n; i++)
        {
            if (i > 0)
                angle += 180f + EngineRandom.Range(-spread, spread);
            // With 5 points the scales are 1, 0.8, 0.6, 0.4 and 0.2.
            var scale = fadeOut ? (n - i) / (float)n : 1f;
            var rad = angle * MathF.PI / 180f;
            // Z lies outside the circle that the angle describes, so it gets a random factor of
            // its own.
            var depth = (EngineRandom.Value * 2f) - 1f;
            waypoints.Add(new Vector3(given.X * MathF.Cos(rad), given.Y * MathF.Sin(rad), given.Z * depth) * scale);
        }
    }

    private Vector3 ShakeOffset(float f)
    {
        if (f <= 0f || f >= 1f || waypoints.Count == 0)
            return Vector3.Zero;
        // Segments run rest → point 0 → ... → last point → rest.
        var segments = waypoints.Count + 1;
        // Five points make six segments, so f = 0.5 gives x = 3, which is exactly the third point.
        var x = f * segments;
        // When f is just under 1 the product can round up to the segment count; the cap keeps the
        // index in the last segment.
        var i = Math.Min((int)x, segments - 1);
        var from = i == 0 ? Vector3.Zero : waypoints[i - 1];
        var to = i < waypoints.Count ? waypoints[i] : Vector3.Zero;
        var offset = Vector3.Lerp(from, to, x - i);
        // Rounds the offset, not the resulting position, so a rest position with fractions keeps
        // them.
        if (snapping)
            offset = new Vector3(MathF.Round(offset.X), MathF.Round(offset.Y), MathF.Round(offset.Z));
        return offset;
    }

    /// <summary>Aims at a new end from where the target is now, over the time that remained.</summary>
    internal void Retarget(Vector3 newEnd)
    {
        // The new end is absolute, so an earlier relative setting must not add it to the start.
        relative = false;
        given = new Vector4(newEnd, given.W);
        givenAsQuaternion = false;
        // Before the start it is enough to store the goal; Startup captures with it later.
        if (!started)
            return;
        // Taken before Restart, which overwrites both the duration and the position this is worked
        // out from.
        var remaining = RemainingOfSingleLoop();
        Capture();
        if (remaining >= 0f)
            Restart(remaining);
    }

    internal void Retarget(Quaternion newEnd)
    {
        relative = false;
        qGiven = newEnd;
        givenAsQuaternion = true;
        if (!started)
            return;
        var remaining = RemainingOfSingleLoop();
        Capture();
        if (remaining >= 0f)
            Restart(remaining);
    }

    /// <summary>The time left of a single-loop tween, or −1 when it loops (those only take the new end).</summary>
    private float RemainingOfSingleLoop()
    {
        // Zero is a valid remaining time, so a negative value marks the looping case.
        if (loops != 1)
            return -1f;
        // With duration 2, delay 1 and position 2.5, half a second is left.
        return MathF.Max(0f, duration - MathF.Max(0f, position - delay));
    }

    private void Restart(float newDuration)
    {
        duration = newDuration;
        // Placed just after the delay, so the tween runs its new length from the beginning without
        // waiting again.
        position = delay;
        completed = false;
    }

    /// <summary>Works out a speed-based tween's length from the target's value now (for a tween joining a sequence).</summary>
    internal void ResolveSpeedNow()
    {
        if (!speedBased)
            return;
        // Needed here for the distance. A child in a sequence captures again when it starts, but
        // keeps the length found now.
        Capture();
        speedBased = false;
        var speed = duration;
        // Ten units at speed 5 take 2 seconds. A speed of zero gives no length, so the tween goes
        // straight to its end.
        duration = speed > 0f ? Distance() / speed : 0f;
    }

    // Sequences.

    internal void AddChild(TweenCore child, float at)
    {
        // An endless child has an infinite span, which would make the sequence's duration infinite
        // too.
        if (child.loops < 0)
        {
            Log.Warning("An endless tween inside a sequence plays once.");
            child.loops = 1;
        }
        // Must come before Span is read below, since until then the child's duration may be a
        // speed.
        child.ResolveSpeedNow();
        child.parent = this;
        items.Add(new SequenceItem { tween = child, at = at });
        lastInsertAt = at;
        // The span counts the child's delay and loops. In a sequence of 3 seconds, a 1-second
        // child at 2.5 stretches it to 3.5, while one at 1 changes nothing.
        duration = MathF.Max(duration, at + child.Span);
    }

    internal void AddCallback(Action callback, float at)
    {
        items.Add(new SequenceItem { callback = callback, at = at });
        lastInsertAt = at;
        duration = MathF.Max(duration, at);
    }

    /// <summary>
    /// Maps time in a loop to eased time on the items' timeline, so the ease can speed up, slow
    /// down or reverse the children as a group.
    /// </summary>
    private float Eased(float raw) => duration <= 0f ? 0f : duration * Easing.Evaluate(ease, raw / duration, easeA, easeB);

    /// <summary>
    /// In a backward loop of 4 seconds, 1 second in means local time 3 before easing.
    /// </summary>
    private float Local(int loop, float within) => Eased(Backwards(loop) ? duration - within : within);

    private float LoopEnd(int loop) => Backwards(loop) ? 0f : duration;

    private void RenderSequence(int oldLoop, float oldWithin, int loop, float within, bool quiet)
    {
        var v = version;
        var first = !renderedOnce;
        renderedOnce = true;
        // The first render starts from time 0 wherever the playhead was, so that nothing before
        // the new time is skipped.
        if (first)
        {
            oldLoop = 0;
            oldWithin = 0f;
        }
        if (loop == oldLoop)
        {
            RenderInner(Local(oldLoop, oldWithin), Local(loop, within), first, quiet);
            return;
        }
        RenderInner(Local(oldLoop, oldWithin), LoopEnd(oldLoop), first, quiet);
        // A long step plays each loop it passes. With duration 2, restarting loops and a linear
        // ease, going from loop 0 at 1.5 to loop 2 at 0.5 plays 1.5 to 2, then 0 to 2, then 0 to
        // 0.5.
        for (var k = oldLoop + 1; k <= loop && version == v; k++)
        {
            var restart = loopType == LoopType.Restart;
            if (restart)
                Rewind();
            var from = restart ? 0f : LoopEnd(k - 1);
            var to = k == loop ? Local(loop, within) : LoopEnd(k);
            // A restarted loop includes its items at time 0. A yoyo loop goes on from the turning
            // point, which the previous pass has already played, so it leaves that point out.
            RenderInner(from, to, restart, quiet);
        }
    }

    /// <summary>Plays the sequence's own timeline from one local time to another, in either direction.</summary>
    private void RenderInner(float from, float to, bool includeFrom, bool quiet)
    {
        var v = version;
        var forward = to >= from;
        var count = items.Count;
        for (var n = 0; n < count; n++)
        {
            // Items are visited in the order they were added, not sorted by time, and in reverse
            // when playing backwards.
            var i = forward ? n : count - 1 - n;
            var item = items[i];
            if (item.callback is not null)
            {
                var at = item.at;
                // The starting time is left out and the arrival time counted, so steps that meet
                // at a callback run it once: at 1, the step 0.5 to 1 runs it and 1 to 1.5 does
                // not.
                var crossed = forward ? (from < at && at <= to) || (includeFrom && at == from) : to <= at && at < from;
                if (crossed && !quiet)
                    item.callback();
            }
            else
            {
                var child = item.tween!;
                if (child.killed || child.TargetGone)
                    continue;
                var span = child.Span;
                // A child of no length has no interval to move through, so it is triggered like a
                // callback, when playing forwards.
                if (span <= 0f)
                {
                    var crossed = forward && ((from < item.at && item.at <= to) || (includeFrom && item.at == from));
                    if (crossed)
                        child.SetPosition(0f, quiet);
                }
                else
                {
                    // Converts both times to the child's own timeline. For a child at 2 with span
                    // 1, a step from 1.5 to 2.5 moves it from 0 to 0.5.
                    var now = Math.Clamp(to - item.at, 0f, span);
                    var before = Math.Clamp(from - item.at, 0f, span);
                    // A child that is already over or not yet reached gets equal times and is left
                    // alone, so it does not overwrite what other children write to the same
                    // target.
                    if (now != before)
                        child.SetPosition(now, quiet);
                }
            }
            if (version != v)
                return;
        }
    }

    /// <summary>Puts every started nested tween back at its start, last first, without callbacks.</summary>
    private void Rewind()
    {
        // When several children drive one target, going last to first means the earliest one
        // writes its start value last, and that value stays.
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var child = items[i].tween;
            // A child that has not started has changed nothing, and moving it to 0 could make it
            // capture its start values too early.
            if (child is { started: true, killed: false } && !child.TargetGone)
                child.SetPosition(0f, quiet: true);
        }
    }

    private static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    private static Vector3 WithComponent(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    internal static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
