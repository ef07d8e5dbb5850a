/*
 * Runs the start of the game frame by frame and checks the scene order, the splash timing, the
 * intro video and what the end of boot writes to the save. The constructor points the preferences
 * into the test's own folder and records loaded scenes in a list; StartAgain repeats both after a
 * restart. Tests enter the road at the consent scene, at InitController's scene, or at its very
 * end through EndBoot. The splash timing test samples one state per frame with SplashFrame and
 * measures the list with Run and Collapse.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Localization;
using Vqz.Engine.Loop;
using Vqz.Engine.Prefs;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Engine.Video;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Tests.Core;

/// <summary>The boot road on a fresh data folder: consent, boot scenes, splash, intro video and the end of boot.</summary>
public sealed class BootRoadTests : SaveStoreTest
{
    /// <summary>
    /// Names of the loaded scenes in loading order, filled by the SceneLoaded event.
    /// </summary>
    private readonly List<string> scenes = [];

    public BootRoadTests()
    {
        // Keeps the preferences beside the save in the test's folder, so a test starts without an
        // accepted agreement.
        Preferences.FilePath = Path.Combine(Root, "prefs.json");
        SceneManager.SceneLoaded += scenes.Add;
    }

    /// <summary>Another start of the application: the memory is gone, the files stay.</summary>
    private void StartAgain()
    {
        // Has to come first: the preferences path and the scene handler are set again after it,
        // and a handler that survived would record scenes twice.
        Restart();
        Preferences.FilePath = Path.Combine(Root, "prefs.json");
        scenes.Clear();
        SceneManager.SceneLoaded += scenes.Add;
    }

    private static void Accept()
    {
        // The button appears some frames after the scene is asked for. One more frame passes
        // before the tap.
        Harness.RunUntil(() => SceneObject.Find("AcceptButton") is not null, 5);
        Step();
        Harness.Tap("AcceptButton");
    }

    /// <summary>
    /// Searches again on every access, so it follows the scene that is loaded now.
    /// </summary>
    private static InitController Boot => SceneObject.FindObjectOfType<InitController>()!;

    private static SplashImages Splash => SceneObject.FindObjectOfType<SplashImages>()!;

    private static void RunUntilScene(string name, int maxFrames = 3000) =>
        Harness.RunUntil(() => SceneManager.ActiveSceneName == name, maxFrames, what: "the scene " + name);

    [Fact]
    public void The_consent_scene_waits_for_the_accept_button_and_is_passed_through_on_the_next_start()
    {
        SceneManager.LoadScene(GameSetup.FirstScene);
        // 120 frames without a tap show that the scene does not move on by itself and that no
        // consent is stored.
        Step(120);
        Assert.Equal(["GDPR"], scenes);
        Assert.False(Preferences.HasKey("AgreementAccepted"));

        Accept();
        Assert.Equal(1, Preferences.GetInt("AgreementAccepted"));
        RunUntilScene(InitController.SceneName, 5);
        // InitController.SceneName is InitTwo, and Init is passed on the way to it.
        Assert.Equal(["GDPR", "Init", "InitTwo"], scenes);
        Assert.True(Log.Contains("Engine version " + Vqz.Engine.Platform.Application.EngineVersion));

        StartAgain();
        SceneManager.LoadScene(GameSetup.FirstScene);
        Step();
        Assert.Equal(["GDPR"], scenes);
        // With the stored consent no tap is needed: the next scene follows one frame after GDPR.
        Step();
        Assert.Equal(["GDPR", "Init"], scenes);
    }

    [Fact]
    public void The_accept_button_answers_once_and_boot_runs_once()
    {
        SceneManager.LoadScene(GameSetup.FirstScene);
        Harness.RunUntil(() => SceneObject.Find("AcceptButton") is not null, 120, what: "the consent scene");
        Step();
        var accept = SceneObject.Find("AcceptButton")!.GetComponent<UiButton>()!;

        accept.SimulateClick();
        // A second click before a frame has passed must not start another boot.
        accept.SimulateClick();
        RunUntilScene(InitController.SceneName, 5);
        // Gives a second boot 30 frames to show up in the list of scenes.
        Step(30);

        Assert.Equal(["GDPR", "Init", "InitTwo"], scenes);
    }

    /// <summary>
    /// The rows sit on both sides of the limits. 1024 × 580 is 593,920 pixels and gives 2, one
    /// pixel less gives 1; 1920 × 1200 is 2,304,000 and gives 4, one pixel less gives 2.
    /// </summary>
    [Theory]
    [InlineData(593_919, 1, 1)]
    [InlineData(1024, 580, 2)]
    [InlineData(2_303_999, 1, 2)]
    [InlineData(1920, 1200, 4)]
    [InlineData(2560, 1440, 4)]
    [InlineData(640, 480, 1)]
    public void The_sprite_resolution_follows_the_screen_area(int width, int height, int scale)
    {
        Screen.SetSize(width, height);
        SceneManager.LoadSceneNow(InitController.SceneName);
        Assert.Equal(scale, Boot.GetScale(false));

        Step();
        Assert.Equal(scale + "x", SpriteToolkit.Resolution);
        Assert.True(Log.Contains("Platform Scale " + scale + "x"));
    }

    [Fact]
    public void The_first_boot_step_prepares_the_engine_the_data_and_the_save_store()
    {
        TextureSupport.SetSupported(TextureFormat.Etc2Rgba8, true);
        TextureSupport.SetSupported(TextureFormat.AtcRgba8, true);
        // The frame rate and multi-touch are set to values that boot has to change, so the checks
        // below cannot pass on leftovers.
        Time.TargetFrameRate = -1;
        InputState.MultiTouchEnabled = false;
        SceneManager.LoadSceneNow(InitController.SceneName);
        // Searched among inactive objects too, because the text is already hidden before the first
        // frame.
        Assert.False(SceneObject.FindIncludingInactive("AdsText")!.ActiveSelf);

        Step();
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.True(Time.NeverSleep);
        Assert.True(InputState.MultiTouchEnabled);
        Assert.True(Localizer.IsSetUp);
        Assert.NotNull(GameManager.instance.gameSettings);
        Assert.True(Log.Contains("Platform Supports TextureFormat.ETC2_RGBA8"));
        Assert.True(Log.Contains("Platform Supports TextureFormat.ATC_RGBA8"));
        // Formats that were not switched on above must leave no line in the log.
        Assert.False(Log.Contains("Platform Supports TextureFormat.DXT5"));
        Assert.False(Log.Contains("Platform Supports TextureFormat.PVRTC_RGBA4"));
        // The save table is read at the end of the frame, then the first splash movie starts.
        Assert.True(Log.Contains("GameSaveData.saveVersion -1"));
        var movie = FullScreenMovie.Current!;
        Assert.Equal(InitController.FirstSplashMovie, movie.Path);
        Assert.Equal((Color.Black, MovieControlMode.CancelOnTap, MovieScalingMode.AspectFill), (movie.Background, movie.Control, movie.Scaling));
    }

    /// <summary>Steps one frame and notes what the splash shows: the movie, or the alpha of the logo on screen.</summary>
    private static string SplashFrame()
    {
        Step();
        // A movie covers the screen, so it is reported before any logo.
        if (FullScreenMovie.Current is { } movie)
            return Path.GetFileNameWithoutExtension(movie.Path);
        // Null once the splash scene is gone; both logos are then null and the frame counts as
        // "-".
        var splash = SceneObject.FindObjectOfType<SplashImages>();
        // The first logo stays (faded out) until the second is done; the later one is on top.
        foreach (var logo in new[] { splash?.secondLogo, splash?.firstLogo })
        {
            if (logo is { SceneObject.ActiveSelf: true })
                return logo.Name + (logo.Color.A >= 1f ? " shown" : " fading");
        }
        return "-";
    }

    /// <summary>How many frames in a row, from the first frame showing <paramref name="state"/>.</summary>
    private static int Run(List<string> frames, string state)
    {
        // The state has to occur in the list: IndexOf gives -1 otherwise and the lookup below
        // throws. Later runs of the same state are not counted, so for "FirstLogo fading" this
        // measures the fade-in.
        var start = frames.IndexOf(state);
        var n = 0;
        while (start + n < frames.Count && frames[start + n] == state)
            n++;
        return n;
    }

    [Fact]
    public void Without_taps_the_splash_plays_both_movies_and_holds_each_logo_a_little_over_two_seconds()
    {
        SceneManager.LoadSceneNow(InitController.SceneName);
        var frames = new List<string>();
        // The limit of 2000 frames ends the loop if the splash gets stuck.
        while (SceneManager.ActiveSceneName == InitController.SceneName && frames.Count < 2000)
            frames.Add(SplashFrame());

        Assert.Equal(["loader_morvane", "-", "FirstLogo fading", "FirstLogo shown", "FirstLogo fading", "SecondLogo fading",
            "SecondLogo shown", "SecondLogo fading", "loader_dravik", "-"], Collapse(frames));
        // At 60 frames a second, 180 frames are a movie of 3 s.
        Assert.InRange(Run(frames, "loader_morvane"), 179, 181);
        // A logo fades in for 0.3 s and is held until more than 2 s have passed since its fade-in began.
        var firstHeld = Run(frames, "FirstLogo fading") + Run(frames, "FirstLogo shown");
        // Two seconds are 120 frames; the range allows the one to three frames it takes to notice
        // that they have passed.
        Assert.InRange(firstHeld, 121, 123);
        Assert.InRange(Run(frames, "SecondLogo fading") + Run(frames, "SecondLogo shown"), 121, 123);
        // After the second logo both are hidden ("-" after the last movie), and the intro follows 0.3 s later.
        Assert.InRange(frames.Count - frames.LastIndexOf("loader_dravik") - 1, 18, 22);
        Assert.Equal(VideoPlayerManager.SceneName, SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Joins neighbouring repeats into one entry and keeps later returns: a, a, -, a becomes a, -,
    /// a. The order of states can then be compared without their lengths.
    /// </summary>
    private static List<string> Collapse(List<string> frames)
    {
        var runs = new List<string>();
        foreach (var f in frames)
        {
            if (runs.Count == 0 || runs[^1] != f)
                runs.Add(f);
        }
        return runs;
    }

    [Fact]
    public void A_tap_skips_a_movie_and_a_tap_during_a_logo_ends_its_hold_with_the_fade_out_on_the_next_frame()
    {
        SceneManager.LoadSceneNow(InitController.SceneName);
        Step(30);
        Assert.NotNull(FullScreenMovie.Current);
        Harness.Tap(new System.Numerics.Vector2(10f, 10f));
        Assert.Null(FullScreenMovie.Current);

        // Waits for full alpha, so the fade-in is over and the tween seen below is the fade-out.
        Harness.RunUntil(() => Splash.firstLogo!.SceneObject.ActiveSelf && Splash.firstLogo.Color.A >= 1f, 200);
        Step(10);
        InputState.InjectTouchDown(0, new System.Numerics.Vector2(10f, 10f));
        Step();
        // The frame that receives the touch just ends the hold; the fade-out starts on the next
        // one, and the alpha falls on the one after that.
        Assert.False(Vqz.Engine.Tweening.Tweens.IsTweening(Splash.firstLogo!));
        Step();
        Assert.True(Vqz.Engine.Tweening.Tweens.IsTweening(Splash.firstLogo!));
        Step();
        Assert.True(Splash.firstLogo!.Color.A < 1f);
        InputState.InjectTouchUp(0, new System.Numerics.Vector2(10f, 10f));

        // The second logo's hold ends by itself.
        Harness.RunUntil(() => Splash.secondLogo!.SceneObject.ActiveSelf, 200);
        // The wait stops as soon as the logo is active, which shows that it starts fully
        // transparent.
        Assert.Equal(0f, Splash.secondLogo!.Color.A);
    }

    [Fact]
    public void An_English_player_gets_the_intro_video_whose_skip_ends_the_boot()
    {
        SceneManager.LoadScene(GameSetup.FirstScene);
        Accept();
        RunUntilScene(VideoPlayerManager.SceneName);
        Assert.Equal(["GDPR", "Init", "InitTwo", "VideoPlayer"], scenes);
        // Still false while the video plays; the end of boot sets it.
        Assert.False(CityController.fromInitScene);
        // One second of video passes before the skip.
        Step(60);

        Harness.Tap("SkipButton");

        Assert.True(CityController.fromInitScene);
        Assert.True(SaveUtility.PlayerDataAvailable());
        Assert.True(File.Exists(SavePath));
        Assert.True(Log.Contains("Save File Doesn't Exist. Creating One..."));
        // The end of boot creates the save, clears the pending conversation and marks the spawn
        // name patch as done, even in a new save.
        Assert.Equal("", SaveUtility.GetString("AFTER_BATTLE_CONVO"));
        Assert.Equal(1, ReadTable(SavePath).GetInt("GAME_V104_PATCH_SPAWNNAMES", 0));

        // The city is asked for through the loading cover, with the title screen due: that change saves nothing.
        Assert.True(TitleScreenController.shouldShowTitleScreen);
        Assert.Equal("CityTest", LoadingScreenCover.nextScene);
        Assert.Equal(InitController.SceneName, LoadingScreenCover.prevScene);
        // The bytes are kept before the scene change and compared after it, since a save on the
        // way would go unnoticed by the scene checks.
        var saved = File.ReadAllBytes(SavePath);
        RunUntilScene(LoadingScreenCover.TransitionSceneName, 300);
        Harness.RunUntil(() => !LoadingScreenCover.isLoading, 300);
        Assert.Equal(saved, File.ReadAllBytes(SavePath));
        Assert.Equal(["GDPR", "Init", "InitTwo", "VideoPlayer", "Transition", "CityTest"], scenes);
    }

    [Fact]
    public void A_player_of_another_language_goes_from_the_second_movie_straight_to_the_end_of_boot()
    {
        // The language has to be stored before the boot scene loads, because boot reads it from
        // the preferences.
        Preferences.SetString(Localizer.PreferenceKey, "ar");
        SceneManager.LoadSceneNow(InitController.SceneName);
        Harness.RunUntil(() => CityController.fromInitScene, 2000);
        Assert.DoesNotContain(VideoPlayerManager.SceneName, scenes);
        Assert.True(SaveUtility.PlayerDataAvailable());
    }

    [Fact]
    public void The_intro_only_shortcut_skips_the_splash()
    {
        // Set before the scene loads, so the first frames already see it and no splash movie
        // starts.
        VideoHelper.justIntro = true;
        SceneManager.LoadSceneNow(InitController.SceneName);
        Step(2);
        Assert.Null(FullScreenMovie.Current);
        Assert.Equal(VideoPlayerManager.SceneName, SceneManager.ActiveSceneName);
        Assert.Equal(["InitTwo", "VideoPlayer"], scenes);
    }

    /// <summary>
    /// Calls the end of boot directly on a new controller, without splash or video. No frame is
    /// stepped afterwards, so what the callers read from the file was written during the call.
    /// </summary>
    private static void EndBoot() => new SceneObject("Boot").AddComponent<InitController>().OnIntroVideoCompleted();

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_spawn_name_patch_runs_once_per_save(int patched, bool keepsKeys)
    {
        // Without the mark, the numeric entries with SPAWNER in their key go, at the start of the
        // key or inside it. The coins and the text entry stay.
        var table = new GameData();
        table.SetInt("SPAWNER_Downtown_1", 4);
        table.SetInt("CITY_SPAWNER_ROOF", 2);
        table.SetInt("COINS", 300);
        table.SetString("SPAWNER_NOTE", "a text entry stays");
        if (patched == 1)
            table.SetInt("GAME_V104_PATCH_SPAWNNAMES", 1);
        WriteTable(SavePath, table);

        EndBoot();

        var saved = ReadTable(SavePath);
        Assert.Equal(keepsKeys, saved.HasKey("SPAWNER_Downtown_1"));
        Assert.Equal(keepsKeys, saved.HasKey("CITY_SPAWNER_ROOF"));
        Assert.Equal(300, saved.GetInt("COINS", 0));
        Assert.Equal("a text entry stays", saved.GetString("SPAWNER_NOTE"));
        // The mark is 1 in both cases, so the next boot leaves the spawner keys alone.
        Assert.Equal(1, saved.GetInt("GAME_V104_PATCH_SPAWNNAMES", 0));
    }

    /// <summary>
    /// A stored 1 resets the streak to 0; 0 and 2 leave the 7 wins as they are.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 7)]
    [InlineData(2, 7)]
    public void A_challenge_left_unfinished_resets_the_win_streak(int inProgress, int streak)
    {
        var table = new GameData();
        table.SetInt("GAME_CHALLENGE_IN_PROGRESS", inProgress);
        table.SetInt("GAME_CHALLENGE_CONSECUTIVE_WINS", 7);
        table.SetString("AFTER_BATTLE_CONVO", "CONVO_AfterBattle");
        WriteTable(SavePath, table);

        EndBoot();

        Assert.Equal(streak, SaveUtility.GetInt("GAME_CHALLENGE_CONSECUTIVE_WINS"));
        // The default of -1 tells a missing key from a stored 0, so the reset has to be in the
        // file as well as in memory.
        Assert.Equal(streak, ReadTable(SavePath).GetInt("GAME_CHALLENGE_CONSECUTIVE_WINS", -1));
        // The mark itself is left as it was; the streak alone is reset.
        Assert.Equal(inProgress, SaveUtility.GetInt("GAME_CHALLENGE_IN_PROGRESS"));
        Assert.Equal("", SaveUtility.GetString("AFTER_BATTLE_CONVO"));
    }

    [Fact]
    public void The_end_of_boot_runs_once_and_a_later_video_end_does_not_reach_it()
    {
        SceneManager.LoadSceneNow(BootScenes.FirstBootScene);
        new SceneObject("Boot").AddComponent<InitController>().PlayIntroVideo();
        // 31 seconds are enough for the video to end by itself, without a skip.
        Harness.RunFor(31f);
        Assert.True(CityController.fromInitScene);
        // Waits until the loading cover has gone, so the second video starts from a settled scene.
        Harness.RunUntil(() => LoadingScreenCover.allowInit && SceneObject.FindObjectOfType<LoadingScreenCover>() is null, 600);

        // Cleared by hand, so a second run of the end of boot would show as true again.
        CityController.fromInitScene = false;
        var ends = 0;
        VideoPlayerManager.OnVideoEnd += () => ends++;
        VideoPlayerManager.PlayVideoFromAnotherScene(null, null);
        Harness.RunFor(31f);
        // The later video does report its end once, which proves that the flag stayed false for
        // lack of a listener and not for lack of an event.
        Assert.Equal(1, ends);
        Assert.False(CityController.fromInitScene);
    }

    // The optional movie scene ahead of the road.

    private static void MovieScene(string movie)
    {
        // The builder runs when the scene loads and fills in the movie and the next scene before a
        // frame passes.
        SceneManager.Register("Cinematic", () =>
        {
            var c = new SceneObject("Cinematic").AddComponent<CustomCinematic>();
            c.CustomIntroMovieName = movie;
            c.nextScene = BootScenes.ConsentScene;
        });
        SceneManager.LoadSceneNow("Cinematic");
    }

    [Fact]
    public void A_custom_movie_plays_and_the_next_scene_loads_0_7_s_after_its_end()
    {
        MovieScene("Videos/loader_dravik.mp4");
        Harness.RunFor(0.5f);
        Assert.Null(FullScreenMovie.Current);
        // The movie starts just after half a second, so the check before this step finds none.
        Step();
        Assert.Equal("Videos/loader_dravik.mp4", FullScreenMovie.Current!.Path);
        Assert.True(Log.Contains("Playing custom movie: Videos/loader_dravik.mp4"));

        Harness.RunUntil(() => FullScreenMovie.Current is null, 200);
        // 0.65 s is still inside the wait of 0.7 s; the further 0.1 s goes past it.
        Harness.RunFor(0.65f);
        Assert.Equal("Cinematic", SceneManager.ActiveSceneName);
        Harness.RunFor(0.1f);
        Assert.Equal(BootScenes.ConsentScene, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void An_empty_custom_movie_name_is_an_error_and_the_next_scene_loads_at_once()
    {
        MovieScene("");
        // Goes past the half second before the movie would start. The scene then changes without
        // the 0.7 s wait that follows a real movie.
        Harness.RunFor(0.55f);
        Step();
        Assert.True(Log.Contains("CustomIntroMovieName is undefined", LogLevel.Error));
        // With an empty name the logged path ends at the folder and its slash.
        Assert.True(Log.Contains(Vqz.Engine.Platform.Application.StreamingAssetsPath + "/", LogLevel.Error));
        Assert.Equal(BootScenes.ConsentScene, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void The_first_boot_controller_is_the_instance_while_its_scene_lives()
    {
        SceneManager.LoadSceneNow(BootScenes.FirstBootScene);
        // Kept in a variable, because the static instance is null once the scene has been left and
        // the destroyed object could not be examined through it.
        var first = FirstInitController.instance;
        Assert.NotNull(first);
        Step(2);
        Assert.Null(FirstInitController.instance);
        Assert.True(first.IsDestroyed);
    }
}
