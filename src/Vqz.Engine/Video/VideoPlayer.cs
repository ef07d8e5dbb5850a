using Vqz.Engine.Audio;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Video;

/// <summary>Where a video player's sound goes.</summary>
public enum VideoAudioOutput
{
    None,

    /// <summary>To the audio source set for the track.</summary>
    AudioSource,

    /// <summary>Straight to the device.</summary>
    Direct,
}

/// <summary>
/// Plays a video clip on its object, headless: preparing takes until the next frame, then playing runs the clip's length
/// of real time and reports the end. The sound can be routed to an audio source, which then plays along with the video.
/// Switching the player or its object off stops it.
/// </summary>
public sealed class VideoPlayer : Component
{
    private VideoClip? clip;
    private readonly AudioSource?[] audioTargets = new AudioSource?[1];

    [NotCopied]
    private Status status;

    [NotCopied]
    private bool playWhenPrepared;

    [NotCopied]
    private int requestFrame;

    [NotCopied]
    private float time;

    [NotCopied]
    private bool registered;

    private enum Status
    {
        Idle,
        Preparing,
        Prepared,
        Playing,
        Paused,
    }

    /// <summary>Raised in the frame after <see cref="Prepare"/> once the clip is ready.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>Raised when the clip reaches its end (every loop's end when looping).</summary>
    public event Action<VideoPlayer>? EndReached;

    public VideoClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value)
                return;
            Stop();
            clip = value;
        }
    }

    public bool IsLooping { get; set; }

    public VideoAudioOutput AudioOutput { get; set; } = VideoAudioOutput.AudioSource;

    public bool IsPrepared => status is Status.Prepared or Status.Playing or Status.Paused;

    public bool IsPlaying => status == Status.Playing;

    public bool IsPaused => status == Status.Paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time => time;

    /// <summary>The audio source that plays the given track's sound, or null.</summary>
    public AudioSource? GetTargetAudioSource(int track) => track >= 0 && track < audioTargets.Length ? audioTargets[track] : null;

    /// <summary>Routes a track's sound (the clip has one track, 0) to an audio source.</summary>
    public void SetTargetAudioSource(int track, AudioSource? source)
    {
        if (track < 0 || track >= audioTargets.Length)
            return;
        if (audioTargets[track] is { } old && old.videoFeed == this)
            old.videoFeed = null;
        audioTargets[track] = source;
        if (IsPlaying)
            Feed(true);
    }

    /// <summary>
    /// Gets the clip ready; <see cref="Prepared"/> is raised in the next frame (again for a clip already prepared).
    /// Nothing happens without a clip or while playing.
    /// </summary>
    public void Prepare()
    {
        if (clip is null || status is Status.Playing or Status.Paused || !IsActiveAndEnabled)
            return;
        status = Status.Preparing;
        requestFrame = Loop.Time.FrameCount;
        VideoSystem.Add(this);
    }

    /// <summary>Plays from where it is (from the start after an end); an unprepared clip is prepared first and plays once ready.</summary>
    public void Play()
    {
        if (clip is null || !IsActiveAndEnabled)
            return;
        switch (status)
        {
            case Status.Idle:
                playWhenPrepared = true;
                Prepare();
                break;
            case Status.Preparing:
                playWhenPrepared = true;
                break;
            case Status.Prepared:
            case Status.Paused:
                status = Status.Playing;
                requestFrame = Loop.Time.FrameCount;
                Feed(true);
                VideoSystem.Add(this);
                break;
        }
    }

    public void Pause()
    {
        if (status != Status.Playing)
            return;
        status = Status.Paused;
        Feed(false);
    }

    /// <summary>Stops and rewinds; the clip must be prepared again.</summary>
    public void Stop()
    {
        status = Status.Idle;
        playWhenPrepared = false;
        time = 0f;
        Feed(false);
    }

    protected internal override void OnDisable() => Stop();

    private void Feed(bool on)
    {
        if (AudioOutput != VideoAudioOutput.AudioSource)
            return;
        foreach (var source in audioTargets)
        {
            if (source is null)
                continue;
            if (on)
                source.videoFeed = this;
            else if (source.videoFeed == this)
                source.videoFeed = null;
        }
    }

    /// <summary>Advances one frame; answers whether the player still needs the frames.</summary>
    internal bool Advance()
    {
        if (!IsActiveAndEnabled)
        {
            Stop();
            return false;
        }
        if (requestFrame == Loop.Time.FrameCount)
            return true;
        switch (status)
        {
            case Status.Preparing:
                status = Status.Prepared;
                Prepared?.Invoke(this);
                if (status == Status.Prepared && playWhenPrepared)
                {
                    playWhenPrepared = false;
                    status = Status.Playing;
                    Feed(true);
                }
                return NeedsFrames;
            case Status.Playing:
                time += Loop.Time.UnscaledDeltaTime;
                if (time < clip!.Length)
                    return true;
                if (IsLooping)
                {
                    time %= clip.Length;
                }
                else
                {
                    // At its end the clip rewinds, ready to play again.
                    time = 0f;
                    status = Status.Prepared;
                    Feed(false);
                }
                EndReached?.Invoke(this);
                return NeedsFrames;
            default:
                return false;
        }
    }

    private bool NeedsFrames => status is Status.Preparing or Status.Playing;

    internal bool Registered
    {
        get => registered;
        set => registered = value;
    }
}

/// <summary>The video phase: steps preparing and playing video players; also plugs movies and video loading in.</summary>
public static class VideoSystem
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly List<VideoPlayer> running = [];
    }

    private static WorldState S => EngineWorld.Current.videoSystem;

    private static List<VideoPlayer> running => S.running;
    private static readonly Phase phase = new();

    internal static void Add(VideoPlayer p)
    {
        if (p.Registered)
            return;
        p.Registered = true;
        running.Add(p);
    }

    private static void Tick()
    {
        var s = S;
        var count = s.running.Count;
        for (var i = 0; i < count; i++)
        {
            var p = s.running[i];
            if (!p.Advance())
                p.Registered = false;
        }
        var write = 0;
        for (var i = 0; i < s.running.Count; i++)
        {
            var p = s.running[i];
            if (p.Registered)
                s.running[write++] = p;
        }
        s.running.RemoveRange(write, s.running.Count - write);
    }

    private sealed class Phase : IFrameSystem
    {
        public void Tick() => VideoSystem.Tick();
    }

    internal static void Reset()
    {
        foreach (var p in running)
            p.Registered = false;
        running.Clear();
        var manifest = new VideoManifest();
        Assets.Resources.AddLoader(new VideoClipLoader(manifest));
        FullScreenMovie.Reset(manifest);
        GameLoop.AddSystem(FramePhase.AfterLateUpdate, phase);
    }
}
