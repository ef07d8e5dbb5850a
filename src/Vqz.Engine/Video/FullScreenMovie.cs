using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;

namespace Vqz.Engine.Video;

/// <summary>What input does to a full-screen movie.</summary>
public enum MovieControlMode
{
    /// <summary>Playback controls on screen; a tap shows them (the movie goes on).</summary>
    Full,

    /// <summary>Minimal controls; a tap shows them (the movie goes on).</summary>
    Minimal,

    /// <summary>A tap ends the movie.</summary>
    CancelOnTap,

    /// <summary>No controls; input is ignored.</summary>
    Hidden,
}

/// <summary>How a full-screen movie fits the screen.</summary>
public enum MovieScalingMode
{
    None,

    /// <summary>Whole movie on screen, keeping its aspect (bars on two sides).</summary>
    AspectFit,

    /// <summary>Fills the screen keeping its aspect (cropping).</summary>
    AspectFill,

    /// <summary>Stretched to the screen.</summary>
    Fill,
}

public enum MovieResult
{
    /// <summary>Still playing.</summary>
    None,

    /// <summary>Played to its end.</summary>
    Ended,

    /// <summary>Ended early by a tap (or by another movie starting).</summary>
    Cancelled,

    /// <summary>No such movie; nothing played.</summary>
    Missing,
}

/// <summary>A full-screen movie being shown: a routine yields it and goes on once the movie is over.</summary>
public sealed class MovieOperation : IWaitCondition
{
    internal float elapsed;
    internal readonly int startFrame;

    internal MovieOperation(string path, VideoClip? clip, Color background, MovieControlMode control, MovieScalingMode scaling)
    {
        Path = path;
        Clip = clip;
        Background = background;
        Control = control;
        Scaling = scaling;
        startFrame = Time.FrameCount;
    }

    public string Path { get; }

    public VideoClip? Clip { get; }

    public Color Background { get; }

    public MovieControlMode Control { get; }

    public MovieScalingMode Scaling { get; }

    public bool IsDone => Result != MovieResult.None;

    public MovieResult Result { get; internal set; }

    /// <summary>Seconds of the movie shown so far (real time).</summary>
    public float Elapsed => elapsed;

    bool IWaitCondition.KeepWaiting => !IsDone;
}

/// <summary>
/// Full-screen movie playback. The platform's call blocks until the movie is over; the engine cannot hold the frame
/// loop, so <see cref="Play"/> answers an operation that a routine yields: it is done once the movie's listed length
/// of real time has passed, or at the first tap after it started in <see cref="MovieControlMode.CancelOnTap"/>.
/// While a movie shows, the frame loop keeps stepping underneath it.
/// </summary>
public static class FullScreenMovie
{
    private static readonly Phase phase = new();
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal VideoManifest manifest = new();
        internal MovieOperation? Current;
    }

    private static WorldState S => EngineWorld.Current.fullScreenMovie;

    private static VideoManifest manifest { get => S.manifest; set => S.manifest = value; }

    /// <summary>The movie on screen now, or null.</summary>
    public static MovieOperation? Current { get => S.Current; private set => S.Current = value; }

    public static bool IsPlaying => Current is not null;

    /// <summary>
    /// Shows the movie at <paramref name="path"/> (as listed in the video manifest, "Videos/loader_morvane.mp4").
    /// A movie that is not listed is logged and ends at once with <see cref="MovieResult.Missing"/>; a movie already
    /// showing is cancelled.
    /// </summary>
    public static MovieOperation Play(string path, Color background, MovieControlMode control, MovieScalingMode scaling)
    {
        VideoClip? clip;
        try
        {
            clip = manifest.Find(path);
        }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            clip = null;
        }
        var op = new MovieOperation(path, clip, background, control, scaling);
        if (Current is { } showing)
        {
            showing.Result = MovieResult.Cancelled;
            Current = null;
        }
        if (clip is null)
        {
            Log.Error($"Movie not found: \"{path}\"");
            op.Result = MovieResult.Missing;
            return op;
        }
        Current = op;
        return op;
    }

    /// <summary>Before the frame's updates, after its input: the movie runs on real time and hears taps.</summary>
    private static void Tick()
    {
        if (Current is not { } op || op.startFrame == Time.FrameCount)
            return;
        if (op.Control == MovieControlMode.CancelOnTap && InputState.PrimaryPointerDown)
        {
            op.Result = MovieResult.Cancelled;
            Current = null;
            return;
        }
        op.elapsed += Time.UnscaledDeltaTime;
        if (op.elapsed >= op.Clip!.Length)
        {
            op.elapsed = op.Clip.Length;
            op.Result = MovieResult.Ended;
            Current = null;
        }
    }

    private sealed class Phase : IFrameSystem
    {
        public void Tick() => FullScreenMovie.Tick();
    }

    internal static void Reset(VideoManifest shared)
    {
        manifest = shared;
        Current = null;
        GameLoop.AddSystem(FramePhase.BeforeUpdate, phase);
    }
}
