/*
 * Checks AudioSource playback against the shipped content, and how a malformed audio manifest is
 * reported. Playback tests get a source from Source, advance time with Step and read IsPlaying and
 * Time, while AudioSystem keeps the record of plays and the count of sounding sources. The
 * expected times follow from the lengths of the shipped clips, so changing one of those clips can
 * change the numbers here. AudioManifestTests writes its own manifests into a ContentFolder
 * instead.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Audio;

public class AudioSourceTests : WorldTest
{
    private const float Dt = 0.125f;

    public AudioSourceTests() => Resources.ContentRoot = ContentFolder.Shipped;

    /// <summary>
    /// Puts a source on a new object and fails right here if the clip does not load, so a missing
    /// clip is not mistaken for a playback error.
    /// </summary>
    private static AudioSource Source(string clipPath, string name = "Speaker")
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.Clip = Resources.Load<AudioClip>(clipPath);
        Assert.NotNull(source.Clip);
        return source;
    }

    [Fact]
    public void A_source_plays_through_its_delay_and_stops_after_its_clip_length_on_real_time()
    {
        // sfx_gui_button_press is 0.2 s long; delayed by 0.25 s it plays until 0.45 s.
        var source = Source("Audio/SFX/sfx_gui_button_press");
        Assert.Equal("sfx_gui_button_press", source.Clip!.Name);
        Assert.Equal(0.2f, source.Clip.Length);
        // Stops scaled time; the sound must advance all the same, since it runs on real time.
        Time.TimeScale = 0f;

        source.PlayDelayed(0.25f);
        Assert.True(source.IsPlaying);
        // Two steps use up exactly the 0.25 s of delay, so the source counts as playing while its
        // Time is still 0. The third step brings Time to 0.125, and the fourth reaches 0.5 s, past
        // the end at 0.45 s.
        Step(2, Dt);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Step(1, Dt);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.125f, source.Time, 5);
        Step(1, Dt);
        Assert.False(source.IsPlaying);

        var played = Assert.Single(AudioSystem.Played);
        Assert.Equal(new AudioPlay("Audio/SFX/sfx_gui_button_press", "Speaker", 1f, 0.25f, false, false, 0), played);
    }

    [Fact]
    public void A_source_stops_when_its_object_is_switched_off()
    {
        var source = Source("Audio/Music/music_battle1");
        // Looping rules out the clip's own end as the reason for the stop.
        source.Loop = true;
        source.Play();
        Step(2, Dt);
        Assert.True(source.IsPlaying);

        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.SceneObject.SetActive(true);
        // Switching the object on again must not resume the sound; it takes a new Play.
        Assert.False(source.IsPlaying);

        source.SceneObject.SetActive(false);
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.True(Log.Contains("cannot play while it is switched off", LogLevel.Warning));
    }

    [Fact]
    public void Pausing_holds_the_sound_and_a_looping_clip_plays_until_stopped()
    {
        var source = Source("Audio/SFX/sfx_gui_pausebutton");
        source.Play();
        Step(1, Dt);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // One second passes while paused, far longer than the clip, and Time must still be 0.125
        // afterwards.
        Step(8, Dt);
        source.UnPause();
        Assert.True(source.IsPlaying);
        Assert.Equal(0.125f, source.Time, 5);
        // Brings the played time to 0.375 s, by which the clip is over.
        Step(2, Dt);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // Forty steps are 5 s, many passes of this short clip. Time reads the place within the
        // current pass, not the total.
        Step(40, Dt);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 4);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Unloading_a_clip_stops_its_sources_and_the_next_load_reads_it_afresh()
    {
        var a = Source("Audio/SFX/sfx_achievement", "A");
        var b = Source("Audio/SFX/sfx_achievement", "B");
        var other = Source("Audio/SFX/sfx_battle_intro", "C");
        // Both sources hold the one clip object that Resources keeps, so unloading it has to stop
        // both, while the third source plays on.
        Assert.Same(a.Clip, b.Clip);
        a.Play();
        b.Play();
        other.Play();
        Assert.Equal(3, AudioSystem.PlayingCount);

        var clip = a.Clip!;
        AudioSystem.UnloadClip(clip);

        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);
        Assert.True(other.IsPlaying);
        Assert.NotSame(clip, Resources.Load<AudioClip>("Audio/SFX/sfx_achievement"));
    }

    [Fact]
    public void A_clip_missing_from_the_manifest_loads_as_none()
    {
        Assert.Null(Resources.Load<AudioClip>("Audio/SFX/sfx_nothing"));
        // An unknown clip is a warning, unlike a malformed manifest, which is an error.
        Assert.True(Log.Contains("Resource not found: \"Audio/SFX/sfx_nothing\"", LogLevel.Warning));
    }
}

public sealed class AudioManifestTests : WorldTest, IDisposable
{
    private readonly ContentFolder content;

    public AudioManifestTests() => content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// In several rows the entry for Audio/SFX/a is itself valid and the fault lies in a later one.
    /// The clip must still load as null, because one bad entry refuses the whole manifest. Unlike
    /// in a controller, an unknown field is reported at its own path, such as $.clips[0].volume.
    /// The last row is cut off before its closing brackets, so the error is placed at the root.
    /// </summary>
    [Theory]
    [InlineData("""{ "clips": [ { "path": "Audio/SFX/a", "length": 0 } ] }""", "$.clips[0].length", "positive")]
    [InlineData("""{ "clips": [ { "path": "Audio/SFX/a", "length": 1 }, { "length": 1 } ] }""", "$.clips[1].path", "is missing")]
    [InlineData("""{ "clips": [ { "path": "Audio/SFX/a", "length": "1s" } ] }""", "$.clips[0].length", "number of seconds")]
    [InlineData("""{ "clips": [ { "path": "Audio/SFX/a", "length": 1, "volume": 1 } ] }""", "$.clips[0].volume", "not a field")]
    [InlineData("""{ "clips": [ { "path": "Audio/SFX/a", "length": 1 }, { "path": "Audio/SFX/a", "length": 2 } ] }""", "$.clips[1].path", "listed twice")]
    [InlineData("""{ "sounds": [] }""", "$.sounds", "not a field")]
    [InlineData("""{ "clips": [ { "path": "Audio/SFX/a", "length": 1 } """, "$", "")]
    public void A_malformed_manifest_is_reported_with_its_file_and_field(string json, string field, string problem)
    {
        content.Write("Audio/manifest.json", json);

        // Asking for a clip is what makes the manifest be read, so the error appears only after
        // this load.
        Assert.Null(Resources.Load<AudioClip>("Audio/SFX/a"));

        var line = Assert.Single(Log.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith($"Content file \"Audio/manifest\" is malformed at {field}", line.Message);
        Assert.Contains(problem, line.Message);
    }
}
