using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Clock = Vqz.Engine.Loop.Time;

namespace Vqz.Engine.Audio;

/// <summary>How a source's loudness falls off with distance (kept for the sound settings; nothing is heard headless).</summary>
public enum AudioRolloffMode
{
    Logarithmic,
    Linear,
    Custom,
}

/// <summary>
/// Plays a clip on its object. Nothing is heard: a playing source simply reports playing, on real time, from the
/// moment it is started (through any delay) until its clip has run its length; a looping one until it is stopped.
/// Switching the source or its object off stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private int priority = 128;

    [NotCopied]
    private State state;

    // Real time at which the clip's position 0 is (or was) played; later than now while a delay runs.
    [NotCopied]
    private float clipStart;

    // The position when paused (negative: the delay still to run).
    [NotCopied]
    private float pausedAt;

    [NotCopied]
    internal Video.VideoPlayer? videoFeed;

    private enum State
    {
        Stopped,
        Playing,
        Paused,
    }

    private AudioClip? clip;

    /// <summary>The clip played; giving a playing source another clip stops it.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value)
                return;
            if (state != State.Stopped)
                Stop();
            clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>0 (most important) to 256; 128 by default.</summary>
    public int Priority
    {
        get => priority;
        set => priority = Math.Clamp(value, 0, 256);
    }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>The distance beyond which the source is not heard.</summary>
    public float MaxDistance { get; set; } = 500f;

    /// <summary>
    /// Playing: started and not yet at the end of its clip, a scheduled delay included; false while paused.
    /// A source that carries a playing video's sound plays with the video.
    /// </summary>
    public bool IsPlaying
    {
        get
        {
            Refresh();
            return state == State.Playing || videoFeed is { IsPlaying: true };
        }
    }

    public bool IsPaused
    {
        get
        {
            Refresh();
            return state == State.Paused;
        }
    }

    /// <summary>Seconds into the clip (0 while a delay runs; within one loop for a looping clip).</summary>
    public float Time
    {
        get
        {
            Refresh();
            var position = state switch
            {
                State.Playing => Now - clipStart,
                State.Paused => pausedAt,
                _ => 0f,
            };
            if (position <= 0f || Clip is not { } clip)
                return 0f;
            return Loop ? position % clip.Length : MathF.Min(position, clip.Length);
        }
    }

    public void Play() => PlayDelayed(0f);

    /// <summary>Plays the clip after <paramref name="delay"/> seconds of real time; it counts as playing from now.</summary>
    public void PlayDelayed(float delay)
    {
        videoFeed = null;
        if (Clip is null)
        {
            state = State.Stopped;
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"The audio source on '{SafeName}' cannot play while it is switched off.", this);
            return;
        }
        clipStart = Now + MathF.Max(0f, delay);
        state = State.Playing;
        AudioSystem.Record(this, delay);
    }

    public void Stop()
    {
        state = State.Stopped;
        videoFeed = null;
    }

    /// <summary>Holds the sound (and any delay still to run) where it is.</summary>
    public void Pause()
    {
        Refresh();
        if (state != State.Playing)
            return;
        pausedAt = Now - clipStart;
        state = State.Paused;
    }

    public void UnPause()
    {
        if (state != State.Paused)
            return;
        clipStart = Now - pausedAt;
        state = State.Playing;
    }

    protected internal override void OnEnable() => AudioSystem.Add(this);

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Remove(this);
    }

    protected internal override void OnDestroy() => AudioSystem.Remove(this);

    private static float Now => Clock.UnscaledTime;

    private string SafeName => IsDestroyed ? "?" : Name;

    /// <summary>A non-looping sound whose clip has run out has stopped.</summary>
    private void Refresh()
    {
        if (state == State.Playing && !Loop && (Clip is null || Now >= clipStart + Clip.Length))
            state = State.Stopped;
    }
}
