using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Routines;

namespace Vqz.Engine.Tweening;

public enum LoopType
{
    /// <summary>Every loop runs from the start to the end.</summary>
    Restart,

    /// <summary>Loops run forwards and backwards in turn.</summary>
    Yoyo,
}

public enum RotateMode
{
    /// <summary>Turns the short way to the end rotation (never more than 180°).</summary>
    Shortest,

    /// <summary>Turns through the Euler angles as given, so (0, 900, 0) makes two and a half turns.</summary>
    FullTurn,
}

public enum Axis
{
    X,
    Y,
    Z,
}

/// <summary>
/// A handle to a running tween or sequence. Tweens are pooled: once a tween is killed or completed its handle goes
/// stale, answers <see cref="IsActive"/> false and ignores every call, so keeping a handle is always safe. The default
/// handle is "no tween". Settings return the handle so they can be chained.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? core;
    private readonly int version;

    internal Tween(TweenCore core)
    {
        this.core = core;
        version = core.version;
    }

    private TweenCore? Live => core is not null && core.version == version ? core : null;

    /// <summary>Not yet killed or completed.</summary>
    public bool IsActive => Live is not null;

    /// <summary>Active and not paused (a tween waiting out its delay counts as playing).</summary>
    public bool IsPlaying => Live is { paused: false };

    /// <summary>True only inside its completion callback (a completed tween is recycled right after).</summary>
    public bool IsComplete => Live is { completed: true };

    public bool IsSequence => Live is { kind: TweenKind.Sequence };

    /// <summary>Length of one loop in seconds (for a speed-based tween, known once it started).</summary>
    public float Duration => Live?.duration ?? 0f;

    public float Delay => Live?.delay ?? 0f;

    public int Loops => Live?.loops ?? 0;

    /// <summary>Seconds played since the delay ended, over every loop.</summary>
    public float Elapsed => Live is { } c ? MathF.Max(0f, c.position - c.delay) : 0f;

    /// <summary>How far the current loop is, 0 to 1 (NaN for a tween of no length).</summary>
    public float ElapsedPercentage
    {
        get
        {
            if (Live is not { } c)
                return 0f;
            c.Locate(MathF.Max(0f, c.position - c.delay), out _, out var within, out _);
            return within / c.duration;
        }
    }

    public int CompletedLoops
    {
        get
        {
            if (Live is not { } c)
                return 0;
            c.Locate(MathF.Max(0f, c.position - c.delay), out var loop, out _, out var finished);
            return finished ? loop + 1 : loop;
        }
    }

    public object? Id => Live?.id;

    public object? Target => Live?.target;

    // Settings.

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c)
        {
            c.ease = ease;
            c.easeA = float.NaN;
            c.easeB = 0f;
        }
        return this;
    }

    /// <summary>An ease with its overshoot (back curves) or its amplitude and period (elastic curves).</summary>
    public Tween SetEase(Ease ease, float overshootOrAmplitude, float period = 0f)
    {
        if (Live is { } c)
        {
            c.ease = ease;
            c.easeA = overshootOrAmplitude;
            c.easeB = period;
        }
        return this;
    }

    /// <summary>Seconds to wait before starting; start values are read when the delay is over.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } c)
            c.delay = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>How many times to play (−1 for ever) and how each loop runs.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } c)
        {
            c.loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.loopType = type;
        }
        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { } c)
            c.relative = relative;
        return this;
    }

    /// <summary>The duration given is a speed in units (or degrees) per second; the length follows from the distance.</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        if (Live is { started: false } c)
            c.speedBased = speedBased;
        return this;
    }

    /// <summary>Runs on real time, whatever the global time scale (also at time scale 0).</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (Live is { } c)
            c.unscaled = unscaled;
        return this;
    }

    /// <summary>An id to find the tween by (<see cref="Tweens.Kill"/>, <see cref="Tweens.Pause"/> ...).</summary>
    public Tween SetId(object? id)
    {
        if (Live is { } c)
            c.id = id;
        return this;
    }

    /// <summary>
    /// The object the tween works on, to find it by; a scene object, transform or component target that gets destroyed
    /// stops the tween quietly. Transform and colour tweens have their target already.
    /// </summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } c)
            c.target = target;
        return this;
    }

    /// <summary>Called once when the tween reaches its end (also when it is completed or killed with completion).</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } c)
            c.onComplete = callback;
        return this;
    }

    /// <summary>Called every time the tween's value is updated.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Live is { } c)
            c.onUpdate = callback;
        return this;
    }

    // Control.

    public void Pause()
    {
        if (Live is { } c)
            c.paused = true;
    }

    public void Play()
    {
        if (Live is { } c)
            c.paused = false;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> its end values are applied and its completion runs first.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } c)
            Tweens.KillCore(c, complete);
    }

    /// <summary>Jumps to the end (an endless loop ends its current loop), runs the completion and stops.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Jumps to a time after the delay (over all loops); a paused tween stays paused.</summary>
    public void Goto(float time)
    {
        if (Live is not { } c)
            return;
        c.SetPosition(c.delay + MathF.Max(0f, time), quiet: false);
        if (c.version == version && c.completed && c.parent is null)
            Tweens.KillCore(c, complete: false);
    }

    /// <summary>
    /// Aims a position or Euler-rotation tween at a new end: it goes on from where its target is now and takes the time
    /// that remained (a looping tween only takes the new end).
    /// </summary>
    public Tween Retarget(Vector3 end)
    {
        Live?.Retarget(end);
        return this;
    }

    /// <summary>Aims a rotation tween at a new end rotation from where its target is now, over the time that remained.</summary>
    public Tween Retarget(Quaternion end)
    {
        Live?.Retarget(end);
        return this;
    }

    /// <summary>A wait a routine can yield: it ends when the tween completes or is killed.</summary>
    public IWaitCondition WaitForCompletion() => new TweenWait().For(this);

    // Sequences.

    /// <summary>Adds a tween at the end of the sequence.</summary>
    public Tween Append(Tween tween)
    {
        if (Adopt(tween, out var seq, out var child))
            seq.AddChild(child, seq.duration);
        return this;
    }

    /// <summary>Adds a tween at the same time as the last tween, interval or callback added.</summary>
    public Tween Join(Tween tween)
    {
        if (Adopt(tween, out var seq, out var child))
            seq.AddChild(child, seq.lastInsertAt);
        return this;
    }

    /// <summary>Adds a tween at a time from the sequence's start.</summary>
    public Tween Insert(float at, Tween tween)
    {
        if (Adopt(tween, out var seq, out var child))
            seq.AddChild(child, MathF.Max(0f, at));
        return this;
    }

    public Tween AppendInterval(float seconds)
    {
        if (Building(out var seq))
        {
            seq.lastInsertAt = seq.duration;
            seq.duration += MathF.Max(0f, seconds);
        }
        return this;
    }

    public Tween AppendCallback(Action callback)
    {
        if (Building(out var seq))
            seq.AddCallback(callback, seq.duration);
        return this;
    }

    public Tween InsertCallback(float at, Action callback)
    {
        if (Building(out var seq))
            seq.AddCallback(callback, MathF.Max(0f, at));
        return this;
    }

    private bool Building(out TweenCore seq)
    {
        seq = null!;
        if (Live is not { } c)
            return false;
        if (c.kind != TweenKind.Sequence)
        {
            Log.Error("Only a sequence can take nested tweens and callbacks.");
            return false;
        }
        if (c.started)
        {
            Log.Error("A sequence cannot change once it has started.");
            return false;
        }
        seq = c;
        return true;
    }

    private bool Adopt(Tween tween, out TweenCore seq, out TweenCore child)
    {
        child = null!;
        if (!Building(out seq))
            return false;
        if (tween.Live is not { } c)
        {
            Log.Warning("A tween that is no longer active was not added to the sequence.");
            return false;
        }
        if (c == seq || c.parent is not null || c.started)
        {
            Log.Error("Only a fresh tween that is in no other sequence can be added to a sequence.");
            return false;
        }
        child = c;
        return true;
    }

    public bool Equals(Tween other) => core == other.core && version == other.version;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(core, version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>A wait for a tween's end that a routine can keep and point at its next tween, so waiting allocates nothing.</summary>
public sealed class TweenWait : IWaitCondition
{
    private Tween tween;

    public bool KeepWaiting => tween.IsActive;

    public TweenWait For(Tween tween)
    {
        this.tween = tween;
        return this;
    }
}
