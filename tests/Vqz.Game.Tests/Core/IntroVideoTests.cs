/*
 * Plays the intro video in simulated game time and checks what it does to the things around it:
 * the end notice, the music group, screen rotation and captions. The video tests enter the scene
 * through OpenVideoScene, let time pass with Harness or Step, and end the clip with Skip or by
 * running past its end at about 30 seconds. The caption tests need no video: MakeCaptions builds a
 * bare CaptionsManager and Captions builds its tracks. Arabic has to be called before a caption
 * track starts, because in English nothing is shown.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Localization;
using Vqz.Engine.Prefs;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Text;
using Vqz.Engine.Video;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Core;

public sealed class IntroVideoTests : WorldTest
{
    /// <summary>
    /// Counts the end notices raised so far. xUnit builds a new instance of the class for each
    /// test, so the count starts at 0 every time.
    /// </summary>
    private int ends;

    public IntroVideoTests() => VideoPlayerManager.OnVideoEnd += () => ends++;

    /// <summary>
    /// Looked up afresh on each use, so it can only be read once the video scene has been loaded.
    /// </summary>
    private static VideoPlayerManager Manager => SceneObject.FindObjectOfType<VideoPlayerManager>()!;

    private static VideoPlayer Player => Manager.player!;

    /// <summary>Opens the intro video scene, as the end of boot does, and lets the clip start.</summary>
    private static void OpenVideoScene(VideoClip? clip = null, VideoCaption? captions = null)
    {
        VideoPlayerManager.PlayVideoFromAnotherScene(clip, captions);
        // Waiting for the scene name alone is not enough: the clip has to prepare first, and times
        // measured by the tests count from the moment it plays.
        Harness.RunUntil(() => SceneManager.ActiveSceneName == VideoPlayerManager.SceneName && Player.IsPlaying, 10);
    }

    private static void Arabic()
    {
        // Both the code and the enum value are set, so that readers of either one agree on the
        // language.
        Localizer.CurrentLanguageCode = "ar";
        Localizer.CurrentLanguage = LanguageCode.AR;
    }

    [Fact]
    public void The_intro_scene_plays_its_clip_and_raises_the_end_notice_once_at_its_end()
    {
        OpenVideoScene();
        Assert.Equal("intro", Player.Clip!.Name);
        Assert.NotNull(Player.GetTargetAudioSource(0));

        // The two runs bracket the end of the clip: at 29.9 seconds nothing may have been raised,
        // and at 30.1 exactly one notice has.
        Harness.RunFor(29.9f);
        Assert.Equal(0, ends);
        Harness.RunFor(0.2f);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_skip_ends_the_video_once_and_its_natural_end_raises_nothing_more()
    {
        OpenVideoScene();
        Harness.RunFor(3f);

        Harness.Tap("SkipButton");
        Assert.Equal(1, ends);
        // The player goes on playing after a skip, so the clip still reaches its natural end
        // later, and that end must be swallowed.
        Assert.True(Player.IsPlaying);

        // Together with the 3 seconds before the skip this makes 33, well past the natural end.
        Harness.RunFor(30f);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_skip_while_the_clip_is_still_preparing_does_nothing()
    {
        VideoPlayerManager.PlayVideoFromAnotherScene(null, null);
        // One frame loads the scene but leaves the clip still preparing, which is the state this
        // test needs; OpenVideoScene would wait past it.
        Step();
        Assert.False(Player.IsPlaying);

        Manager.Skip();
        Assert.Equal(0, ends);
    }

    [Fact]
    public void Asking_twice_to_play_again_while_the_clip_prepares_ends_it_once()
    {
        OpenVideoScene();
        // Runs past the first end, so the later count of 2 is one notice from this showing and one
        // from the replay.
        Harness.RunFor(30.5f);
        Assert.Equal(1, ends);

        Manager.PlayVideo();
        // The second call arrives while the first is still preparing. If each call left its own
        // end handling behind, the replay would raise two notices and the count would be 3.
        Manager.PlayVideo();
        Harness.RunUntil(() => Player.IsPlaying, 10);
        Harness.RunFor(31f);

        Assert.Equal(2, ends);
    }

    [Fact]
    public void Asking_twice_to_play_keeps_the_players_music_setting_to_bring_back()
    {
        // The player has music on. By the second PlayVideo the group may already be muted for the
        // video, and if that state were taken for the player's choice, the skip would bring back
        // silence.
        Preferences.SetInt(VideoPlayerManager.MusicOffKey, 0);
        var audio = AudioManager.instance!;
        OpenVideoScene();
        Harness.RunFor(30.5f);

        Manager.PlayVideo();
        Manager.PlayVideo();
        Harness.RunUntil(() => Player.IsPlaying, 10);
        Assert.True(audio.IsGroupMuted(AudioManager.MUSIC_GROUP));
        Manager.Skip();

        Assert.Equal(0, Preferences.GetInt(VideoPlayerManager.MusicOffKey));
        Assert.False(audio.IsGroupMuted(AudioManager.MUSIC_GROUP));
    }

    [Fact]
    public void A_handed_over_clip_is_used_once()
    {
        var clip = Resources.Load<VideoClip>("Videos/loader_dravik")!;
        OpenVideoScene(clip);
        Assert.Same(clip, Player.Clip);
        // The override is cleared once taken, so a later opening without a clip falls back to the
        // scene's own and does not repeat this one.
        Assert.Null(VideoPlayerManager.OverrideClip);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_music_is_muted_while_the_video_plays_the_stored_setting_never_changes_and_the_players_setting_comes_back(int mutedBefore)
    {
        Preferences.SetInt(VideoPlayerManager.MusicOffKey, mutedBefore);
        var audio = AudioManager.instance!;
        // The live state of the group is set to match the stored setting, so the test starts from
        // a consistent player choice: 0 for audible, 1 for muted.
        audio.MuteGroup(AudioManager.MUSIC_GROUP, mutedBefore == 1);
        var mutedKey = AudioManager.GetIsMutedKey(AudioManager.MUSIC_GROUP);

        OpenVideoScene();
        Assert.True(audio.IsGroupMuted(AudioManager.MUSIC_GROUP));
        // A game closed now starts with what the player chose.
        Assert.Equal(mutedBefore, Preferences.GetInt(VideoPlayerManager.MusicOffKey));
        // Muting for the video touches only the live group. Both stored keys keep the old value
        // even in the middle of playback.
        Assert.Equal(mutedBefore, Preferences.GetInt(mutedKey));

        Manager.Skip();
        Assert.Equal(mutedBefore, Preferences.GetInt(VideoPlayerManager.MusicOffKey));
        Assert.Equal(mutedBefore, Preferences.GetInt(mutedKey));
        // With 1 the group has to stay muted after the skip, so ending the video restores the
        // earlier state and does not simply unmute.
        Assert.Equal(mutedBefore == 1, audio.IsGroupMuted(AudioManager.MUSIC_GROUP));
    }

    [Fact]
    public void Without_an_audio_manager_the_music_setting_is_left_alone_and_none_is_made()
    {
        OpenVideoScene();
        Manager.Skip();
        // HasKey is asked because GetInt would answer 0 for an absent key as well as for a stored
        // 0.
        Assert.False(Preferences.HasKey(VideoPlayerManager.MusicOffKey));
        Assert.Null(SceneObject.FindObjectOfType<AudioManager>());
    }

    [Fact]
    public void The_screen_turns_freely_during_the_video_and_only_between_the_portraits_after_it()
    {
        OpenVideoScene();
        Assert.True(Screen.AutorotateToLandscapeLeft && Screen.AutorotateToLandscapeRight && Screen.AutorotateToPortrait && Screen.AutorotateToPortraitUpsideDown);
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);

        Manager.Skip();
        Assert.False(Screen.AutorotateToLandscapeLeft || Screen.AutorotateToLandscapeRight);
        Assert.True(Screen.AutorotateToPortrait && Screen.AutorotateToPortraitUpsideDown);
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);
    }

    [Fact]
    public void A_device_lying_flat_is_forced_to_portrait_for_two_frames_when_the_video_ends()
    {
        OpenVideoScene();
        Screen.DeviceOrientation = DeviceOrientation.FaceUp;

        // The forced portrait holds right after the skip and after one frame, and is released by
        // the second frame, when automatic rotation returns.
        Manager.Skip();
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Step();
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Step();
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);
    }

    // Captions.

    private static VideoCaption Captions(params (string key, float start, float end)[] lines)
    {
        // Called without lines it gives an empty track, which is a valid input of its own.
        var captions = new VideoCaption();
        foreach (var (key, start, end) in lines)
            captions.captionLines.Add(new VideoCaptionItem { captionKey = key, captionStartTime = start, captionEndTime = end });
        return captions;
    }

    /// <summary>The caption shown at the end of each of the next frames ("" for none).</summary>
    private static List<string> CaptionFrames(CaptionsManager manager, int frames)
    {
        var shown = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            Step(1, 0.25f);
            // The background decides whether a caption counts as shown; text left in the label
            // behind a hidden background is reported as none.
            var background = manager.SubtitleBackground!.ActiveSelf;
            shown.Add(background ? manager.textLabel!.Text : "");
        }
        return shown;
    }

    private static CaptionsManager MakeCaptions()
    {
        var o = new SceneObject("Captions");
        var manager = o.AddComponent<CaptionsManager>();
        // The label and background are assigned before any frame runs, so the manager finds them
        // in place at its first update.
        manager.textLabel = new SceneObject("Caption").AddComponent<TextLabel>();
        manager.SubtitleBackground = new SceneObject("Back");
        return manager;
    }

    [Fact]
    public void Captions_show_each_line_within_its_times_both_ends_included_and_then_clear()
    {
        Arabic();
        var manager = MakeCaptions();
        manager.StartVideoCaption(Captions(("INTRO_CAPTION_01", 0.5f, 1f), ("INTRO_CAPTION_05", 1.5f, 1.5f)));
        var first = Localizer.Get("INTRO_CAPTION_01", CaptionsManager.Category, 16);
        var second = Localizer.Get("INTRO_CAPTION_05", CaptionsManager.Category, 16);

        // Times from the start, frame by frame: 0, 0.25, 0.5, 0.75, 1, 1.25 (passed: cleared), 1.5 (equal ends),
        // 1.75 (passed: the track is over).
        Assert.Equal(["", "", first, first, first, "", second, "", ""], CaptionFrames(manager, 9));
        Assert.True(Localizer.IsRightToLeft);
    }

    [Fact]
    public void Captions_follow_game_time_and_stop_on_request()
    {
        Arabic();
        var manager = MakeCaptions();
        manager.StartVideoCaption(Captions(("INTRO_CAPTION_01", 0f, 10f)));
        Step(2);
        Assert.True(manager.SubtitleBackground!.ActiveSelf);

        // The line runs to 10 seconds, so only the stop can have cleared it this early.
        manager.Stop();
        Step(2);
        Assert.False(manager.SubtitleBackground.ActiveSelf);
        Assert.Equal("", manager.textLabel!.Text);
    }

    [Fact]
    public void English_players_never_see_captions()
    {
        var manager = MakeCaptions();
        manager.StartVideoCaption(Captions(("INTRO_CAPTION_01", 0f, 10f)));
        // Both ways of starting are tried, by track and by name. Eight frames of 0.25 seconds stay
        // inside the line's 0 to 10, so a missing language check would show.
        manager.StartVideoCaption("intro");
        Assert.All(CaptionFrames(manager, 8), text => Assert.Equal("", text));
    }

    [Fact]
    public void Captions_load_by_name_from_the_captions_folder_and_an_empty_track_shows_nothing()
    {
        Arabic();
        var manager = MakeCaptions();
        manager.StartVideoCaption("intro");
        Step(1, 0.25f);
        Step(8, 0.25f);
        Assert.True(manager.SubtitleBackground!.ActiveSelf);

        // Started while the intro track is still showing a line: an empty track must also take
        // down what the one before it left on screen.
        manager.StartVideoCaption(Captions());
        Assert.All(CaptionFrames(manager, 4), text => Assert.Equal("", text));
    }

    [Fact]
    public void The_intro_scene_shows_its_captions_to_players_of_other_languages()
    {
        Arabic();
        OpenVideoScene();
        var captions = SceneObject.FindObjectOfType<CaptionsManager>()!;
        Harness.RunFor(2f);
        Assert.True(captions.SubtitleBackground!.ActiveSelf);
        Assert.Equal(Localizer.Get("INTRO_CAPTION_01", CaptionsManager.Category, 16), captions.textLabel!.Text);

        Manager.Skip();
        // No frame runs between the skip and this check, so the captions have to go within the
        // call itself.
        Assert.False(captions.SubtitleBackground.ActiveSelf);
    }

    [Fact]
    public void A_caption_track_with_bad_lines_names_the_file_and_keeps_the_good_ones()
    {
        var root = Directory.CreateTempSubdirectory("vqz-captions-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Captions"));
            // Line B ends at 2 before it starts at 3, and the third line has an empty key. Both
            // are dropped while A is kept.
            File.WriteAllText(Path.Combine(root, "Captions", "broken.json"), """
                { "captionLines": [
                    { "captionKey": "A", "captionStartTime": 1, "captionEndTime": 2 },
                    { "captionKey": "B", "captionStartTime": 3, "captionEndTime": 2 },
                    { "captionKey": "", "captionStartTime": 0, "captionEndTime": 1 } ] }
                """);
            Resources.ContentRoot = root;

            var captions = Resources.Load<VideoCaption>("Captions/broken")!;

            Assert.Equal(["A"], captions.captionLines.Select(l => l.captionKey));
            // The logged index is the line's place in the file, counted from 0, so it still points
            // at the right record after others are dropped.
            Assert.True(Log.Contains("Content file \"Captions/broken\": record captionLines[1] (\"B\"), field \"captionEndTime\"", LogLevel.Error));
            Assert.True(Log.Contains("record captionLines[2] (\"\"), field \"captionKey\"", LogLevel.Error));
        }
        finally
        {
            // The content root is shared static state, so it is put back even when an assertion
            // fails, and before the folder it points to is deleted.
            Resources.ContentRoot = GameSetup.DefaultContentRoot;
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_replay_controls_show_only_for_English_and_follow_a_language_change()
    {
        var control = new SceneObject("ReplayIntro");
        var toggle = new SceneObject("Toggle").AddComponent<DisableIntroVideoButton>();
        toggle.GOsToToggle = [control];
        Step();
        Assert.True(control.ActiveSelf);

        Localizer.CurrentLanguageCode = "ar";
        Assert.False(control.ActiveSelf);

        // Once destroyed, the toggle must no longer react to language changes: going back to
        // English would otherwise switch the control on again.
        SceneObject.DestroyImmediate(toggle.SceneObject);
        Localizer.CurrentLanguageCode = "en";
        Assert.False(control.ActiveSelf);
    }
}
