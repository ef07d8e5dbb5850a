/*
 * Checks full-screen movies and video players against the frame clock. In VideoTests a Boot
 * routine starts a movie and waits on it, while the test advances frames with Step and reads from
 * the journal which result came at which frame; a player test does the same through the Prepared
 * and EndReached events. VideoManifestTests puts a malformed manifest into a content folder of its
 * own and checks what is reported.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Video;

namespace Vqz.Engine.Tests.Video;

public class VideoTests : WorldTest
{
    /// <summary>
    /// An eighth is exact in binary, so summed times can be compared without a tolerance.
    /// </summary>
    private const float Dt = 0.125f;

    public VideoTests() => Resources.ContentRoot = ContentFolder.Shipped;

    private sealed class Boot : Component
    {
        public readonly List<string> journal = [];
        public MovieControlMode mode = MovieControlMode.CancelOnTap;

        public IEnumerator PlayMovie(string path)
        {
            var movie = FullScreenMovie.Play(path, Color.Black, mode, MovieScalingMode.AspectFill);
            // Waiting on the movie itself resumes the routine once the movie is over, whatever its
            // result.
            yield return movie;
            journal.Add($"{movie.Result} at frame {Time.FrameCount}");
        }
    }

    private static Boot StartMovie(string path, MovieControlMode mode = MovieControlMode.CancelOnTap)
    {
        var boot = new SceneObject("Boot").AddComponent<Boot>();
        // The mode has to be set first: StartRoutine runs PlayMovie up to its yield at once, so
        // the movie has been started by the time this method returns.
        boot.mode = mode;
        boot.StartRoutine(boot.PlayMovie(path));
        return boot;
    }

    [Fact]
    public void A_movie_ends_after_its_listed_length_while_the_frames_go_on()
    {
        // loader_morvane.mp4 is listed at 3 s: 24 frames of 1/8 s.
        var boot = StartMovie("Videos/loader_morvane.mp4", MovieControlMode.Hidden);
        Assert.True(FullScreenMovie.IsPlaying);
        Assert.Equal(MovieScalingMode.AspectFill, FullScreenMovie.Current!.Scaling);

        Step(22, Dt);
        Assert.Empty(boot.journal);
        // The helper steps one frame, the 23rd, so Elapsed becomes 23 * 0.125 = 2.875 s. Its touch
        // up is left for the next step.
        Harness_Tap();
        Assert.Empty(boot.journal);
        Assert.Equal(2.875f, FullScreenMovie.Current!.Elapsed);

        Step(1, Dt);
        Assert.Equal(["Ended at frame 24"], boot.journal);
        Assert.False(FullScreenMovie.IsPlaying);
    }

    [Fact]
    public void A_tap_ends_a_movie_that_is_cancelled_on_tap()
    {
        var boot = StartMovie("Videos/loader_dravik.mp4");
        Step(4, Dt);

        // Four frames have passed, so the touch is handled in the fifth.
        InputState.InjectTouchDown(0, new Vector2(100f, 100f));
        Step(1, Dt);

        Assert.Equal(["Cancelled at frame 5"], boot.journal);
        Assert.False(FullScreenMovie.IsPlaying);
    }

    [Fact]
    public void A_movie_that_is_not_listed_is_logged_and_ends_at_once()
    {
        var boot = StartMovie("Videos/none.mp4");

        // The movie is already over here, but the waiting routine goes on only with the next
        // frame, hence frame 1 and not 0.
        Step(1, Dt);

        Assert.Equal(["Missing at frame 1"], boot.journal);
        Assert.True(Log.Contains("Movie not found: \"Videos/none.mp4\"", LogLevel.Error));
    }

    // A tap in the middle of a 3 s movie that ignores input (two frames: down, then up).
    private static void Harness_Tap()
    {
        InputState.InjectTouchDown(0, Vector2.One);
        Step(1, Dt);
        InputState.InjectTouchUp(0, Vector2.One);
    }

    [Fact]
    public void A_video_player_prepares_next_frame_plays_its_clip_with_its_sound_and_reports_the_end()
    {
        var o = new SceneObject("VideoPlayer");
        var player = o.AddComponent<VideoPlayer>();
        var sound = o.AddComponent<AudioSource>();
        player.Clip = Resources.Load<VideoClip>("Videos/intro");
        Assert.Equal(30f, player.Clip!.Length);
        player.SetTargetAudioSource(0, sound);
        var journal = new List<string>();
        player.Prepared += p =>
        {
            journal.Add($"prepared {Time.FrameCount}");
            p.Play();
        };
        player.EndReached += _ => journal.Add($"end {Time.FrameCount}");

        player.Prepare();
        Assert.False(player.IsPrepared);
        Step(1, Dt);
        Assert.Equal(["prepared 1"], journal);
        Assert.True(player.IsPlaying);
        Assert.True(sound.IsPlaying);

        // The clip's 30 s take 240 frames of 1/8 s. Playing began in frame 1, so the end falls in
        // frame 241.
        Step(240, Dt);
        Assert.Equal(["prepared 1", "end 241"], journal);
        Assert.False(player.IsPlaying);
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void Switching_a_video_player_off_stops_it_and_its_sound()
    {
        var o = new SceneObject("VideoPlayer");
        var player = o.AddComponent<VideoPlayer>();
        var sound = o.AddComponent<AudioSource>();
        player.Clip = Resources.Load<VideoClip>("Videos/intro");
        player.SetTargetAudioSource(0, sound);
        player.Play();
        Step(3, Dt);
        Assert.True(player.IsPlaying);
        // Play without Prepare spends the first frame on preparing, so three frames give 2 * 0.125
        // = 0.25 s.
        Assert.Equal(0.25f, player.Time);

        o.SetActive(false);

        // There is no Step in between: switching the object off has to act within SetActive.
        Assert.False(player.IsPlaying);
        Assert.False(sound.IsPlaying);
    }
}

public sealed class VideoManifestTests : WorldTest, IDisposable
{
    private readonly ContentFolder content;

    public VideoManifestTests() => content = new();

    /// <summary>
    /// The class lists IDisposable again, so the test runner calls this method and not the one in
    /// WorldTest. The world then lives on until the next WorldTest constructor on this thread
    /// disposes it.
    /// </summary>
    public void Dispose() => content.Dispose();

    [Fact]
    public void A_malformed_video_manifest_is_reported_with_its_file_and_field()
    {
        content.Write("Videos/manifest.json", """{ "videos": [ { "path": "Videos/a.mp4", "length": -1 } ] }""");

        // The manifest has to be written before this first lookup. Missing is set by the time Play
        // returns, without a frame being stepped.
        var movie = FullScreenMovie.Play("Videos/a.mp4", Color.Black, MovieControlMode.Hidden, MovieScalingMode.None);

        Assert.Equal(MovieResult.Missing, movie.Result);
        Assert.True(Log.Contains("Content file \"Videos/manifest\" is malformed at $.videos[0].length: must be a positive number of seconds", LogLevel.Error));
        Assert.Null(Resources.Load<VideoClip>("Videos/a"));
    }
}
