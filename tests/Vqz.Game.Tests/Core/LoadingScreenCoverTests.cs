/*
 * Drives scene changes through LoadingScreenCover and checks what happens at each stage: the old
 * scene goes, a transition scene passes, the target loads, and its opening waits until allowInit
 * is set. The constructor registers an old and a new scene and starts recording loaded scenes,
 * while a probe component in the new scene notes when its opening ran and what the cover was
 * showing then. Tests request a change, advance frames with Step or Harness.RunUntil, and read the
 * cover's static members, the save file, the sound cache and the log. The cases differ in whether
 * the cover is shown, whether game time runs, whether the title screen is due and whether a second
 * request arrives midway.
 */
using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Core;

public sealed class LoadingScreenCoverTests : SaveStoreTest
{
    /// <summary>
    /// Scene names in the order they finished loading; the tests compare the whole list, so an
    /// extra or missing load shows up.
    /// </summary>
    private readonly List<string> loaded = [];

    public LoadingScreenCoverTests()
    {
        StartWithSaveFile();
        SceneManager.Register("Old", static () =>
        {
            _ = new SceneObject("OldProp");
            // Keeper is marked to outlive its scene and OldProp is not, so together they show that
            // a change clears the old scene without touching persistent objects.
            SceneObject.DontDestroyOnLoad(new SceneObject("Keeper"));
        });
        SceneManager.Register("New", static () => new SceneObject("NewController").AddComponent<OpeningProbe>());
        SceneManager.LoadSceneNow("Old");
        // Subscribed after "Old" has loaded, so the expected lists begin with "Transition".
        SceneManager.SceneLoaded += loaded.Add;
    }

    /// <summary>A scene controller: its opening routine waits, frame by frame, for the cover to allow it.</summary>
    private sealed class OpeningProbe : Component
    {
        /// <summary>
        /// Stays at -1 until the opening has run, which is why the tests read a value of 0 or more
        /// as opened.
        /// </summary>
        public int openedFrame = -1;
        public string coverStateAtOpening = "";
        public float coverTimeAtOpening;

        protected override void Start() => StartRoutine(Opening());

        private IEnumerator Opening()
        {
            // The flag is tested before the first yield, so an opening that is already allowed
            // goes ahead without losing a frame.
            while (!LoadingScreenCover.allowInit)
                yield return null;
            openedFrame = Engine.Loop.Time.FrameCount;
            // With no cover object to be found the pattern fails, and the two cover fields keep
            // their defaults while openedFrame is still set.
            if (SceneObject.Find("LoadingScreenCover")?.GetComponentInChildren<Animator>(true) is { } cover)
            {
                coverStateAtOpening = cover.GetCurrentStateInfo(0).Name;
                coverTimeAtOpening = cover.NormalizedTime();
            }
        }
    }

    /// <summary>
    /// Reads the player back from the save file instead of from Player.instance, so comparing the
    /// two tells whether a save has taken place.
    /// </summary>
    private static int SavedCoins() =>
        SaveUtility.LoadDataFromString<PlayerData>(ReadTable(Path.Combine(SaveUtilityFolder, "VQZ.sav")).GetString("PlayerData"))!.currency;

    private static string SaveUtilityFolder => Path.Combine(Application.FilesDirectory!, "saves");

    /// <summary>
    /// Null until the target scene has been built, so waits that begin earlier use a property
    /// pattern, which is simply false on null.
    /// </summary>
    private static OpeningProbe? Probe() => SceneObject.FindObjectOfType<OpeningProbe>();

    [Fact]
    public void A_change_behind_the_cover_replaces_the_scene_saves_the_player_and_holds_the_opening_until_the_loop_has_played()
    {
        Player.instance.AddCurrency(77);
        var coins = Player.instance.currency;
        // Shows that the added coins are not on disk yet; the later equality can then be credited
        // to the scene change.
        Assert.NotEqual(coins, SavedCoins());

        LoadingScreenCover.LoadScene("New", true, "Old");
        Assert.Equal("New", LoadingScreenCover.nextScene);
        Assert.Equal("Old", LoadingScreenCover.prevScene);
        Step();
        Assert.True(LoadingScreenCover.isLoading);
        Assert.False(LoadingScreenCover.allowInit);
        Assert.Contains(AudioSystem.Played, p => p.ClipPath == LoadingScreenCover.IntroSound);

        Harness.RunUntil(() => SceneManager.ActiveSceneName == "New", 600, what: "the new scene");
        Assert.Null(SceneObject.Find("OldProp"));
        Assert.NotNull(SceneObject.Find("Keeper"));
        Assert.NotNull(SceneObject.Find("LoadingScreenCover"));
        Assert.Equal(coins, SavedCoins());
        Assert.Equal(["Transition", "New"], loaded);
        // The two flags mark different stages: isLoading drops once the target is in place, while
        // allowInit stays false until the cover's loop has played.
        Assert.False(LoadingScreenCover.isLoading);

        // The new scene is active, but its opening waits for the cover's loop.
        Step(10);
        Assert.Equal(-1, Probe()!.openedFrame);
        Assert.False(LoadingScreenCover.allowInit);

        Harness.RunUntil(() => LoadingScreenCover.allowInit, 600, what: "the cover to allow the opening");
        // The probe polls the flag once a frame, so it may notice the change a little after this
        // test does; ten frames leave room for that.
        Harness.RunUntil(() => Probe()!.openedFrame >= 0, 10, what: "the opening");
        Assert.Equal(LoadingScreenCover.LoopState, Probe()!.coverStateAtOpening);
        // Normalized time counts passes through the animation, so a value of 1 or more means that
        // the loop had played in full before the scene opened.
        Assert.True(Probe()!.coverTimeAtOpening >= 1f);

        Harness.RunUntil(() => SceneObject.Find("LoadingScreenCover") is null, 600, what: "the cover to end");
        Assert.Contains(AudioSystem.Played, p => p.ClipPath == LoadingScreenCover.OutroSound);
        // When a change ends, its target becomes prevScene and nextScene is emptied, ready for the
        // next change to start from "New".
        Assert.Equal("New", LoadingScreenCover.prevScene);
        Assert.Equal("", LoadingScreenCover.nextScene);
        Assert.True(LoadingScreenCover.allowInit);
        Assert.False(Device.ActivityIndicator.IsRunning);
        Assert.Contains(Application.Calls, c => c.Service == "ActivityIndicator" && c.Operation == "Start" && c.Argument == "Large");
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Game time is stopped either before the change is requested or after the target has become
    /// active. The change has to finish in both cases although nothing here releases the stop, so a
    /// cover that waited on game time would hang and the wait below would fail.
    /// </summary>
    [Theory]
    [InlineData("over the scene left")]
    [InlineData("over the target, under the loop")]
    public void A_change_ends_while_the_games_time_stands_still(string when)
    {
        var holder = new object();
        if (when == "over the scene left")
            TimeKeeper.Stop(TimeStop.Pause, holder);
        LoadingScreenCover.LoadScene("New", true, "Old");
        if (when == "over the target, under the loop")
        {
            Harness.RunUntil(() => SceneManager.ActiveSceneName == "New", 600, what: "the new scene");
            TimeKeeper.Stop(TimeStop.SelectMode, holder);
        }

        Harness.RunUntil(() => Probe() is { openedFrame: >= 0 } && SceneObject.Find("LoadingScreenCover") is null, 1200, what: "the change to end");
        Assert.True(LoadingScreenCover.allowInit);
        Assert.Equal(("New", ""), (LoadingScreenCover.prevScene, LoadingScreenCover.nextScene));
    }

    [Fact]
    public void A_change_without_the_cover_still_passes_through_the_transition_saves_and_opens_in_the_frame_the_target_loaded()
    {
        var audio = AudioManager.instance!;
        // Puts a clip in the cache and leaves it playing under a name, so that there is something
        // for the saving change to release.
        audio.PlayClipFromResources("Audio/Music/music_battle1", AudioManager.MUSIC_GROUP, "battleTheme", 1f, 0f, true, false);
        Player.instance.AddCurrency(5);

        LoadingScreenCover.LoadScene("New", false, "Old");
        Harness.RunUntil(() => SceneManager.ActiveSceneName == "New", 600);
        // Without a cover there is no loop to sit through, so permission is already there when the
        // target becomes active.
        Assert.True(LoadingScreenCover.allowInit);
        Assert.False(LoadingScreenCover.isLoading);
        Assert.Equal(["Transition", "New"], loaded);
        Assert.Equal(Player.instance.currency, SavedCoins());
        // The sound cache is emptied on a saving change, and the sounds that came through it end.
        Assert.False(audio.IsCached("Audio/Music/music_battle1"));
        Assert.False(audio.IsPlaying("battleTheme"));
        Assert.DoesNotContain(AudioSystem.Played, p => p.ClipPath == LoadingScreenCover.IntroSound);

        // One frame is enough for the probe's Start to run; its routine then finds the flag set
        // and opens at once.
        Step();
        Assert.True(Probe()!.openedFrame >= 0);
        Assert.Null(SceneObject.Find("LoadingScreenCover"));
        Assert.Equal("New", LoadingScreenCover.prevScene);
    }

    [Fact]
    public void With_the_title_screen_due_the_change_neither_saves_nor_frees_the_sounds_nor_hides_the_city_model()
    {
        var model = new SceneObject("CityModel").AddComponent<CityModel>();
        var audio = AudioManager.instance!;
        audio.PlayClipFromResources("Audio/SFX/sfx_gui_button_press", AudioManager.SFX_GROUP);
        Player.instance.AddCurrency(40);
        // Read from disk while the player holds coins that are not saved. A save during the change
        // would write the larger amount and break the equality below.
        var saved = SavedCoins();
        Player.instance.AddCurrency(40);
        TitleScreenController.shouldShowTitleScreen = true;

        LoadingScreenCover.LoadScene("New", false, "Old");
        Harness.RunUntil(() => SceneManager.ActiveSceneName == "New", 600);
        Assert.Equal(saved, SavedCoins());
        Assert.True(audio.IsCached("Audio/SFX/sfx_gui_button_press"));
        Assert.True(model.SceneObject.ActiveSelf);

        // The next regular change does all three.
        TitleScreenController.shouldShowTitleScreen = false;
        LoadingScreenCover.ReloadActiveScene(false);
        // The probe alone would not do as a condition, since the one from the previous load may
        // still be there, already opened. nextScene is filled when the reload is requested and
        // emptied at its end, so it shows that the reload itself is over.
        Harness.RunUntil(() => Probe() is { openedFrame: >= 0 } && LoadingScreenCover.nextScene == "", 600);
        Assert.Equal(Player.instance.currency, SavedCoins());
        Assert.False(audio.IsCached("Audio/SFX/sfx_gui_button_press"));
        Assert.False(model.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_transition_frees_the_collections_of_the_first_record_for_the_pair_only()
    {
        var first = SpriteToolkit.LoadCollection("EN_SpriteCollection")!;
        var second = SpriteToolkit.LoadCollection("KO_SpriteCollection")!;
        var third = SpriteToolkit.LoadCollection("GUI_SpriteCollection")!;
        Assert.NotNull(first.Texture);
        Assert.NotNull(second.Texture);
        Assert.NotNull(third.Texture);
        // The records test the matching rule. Old to New has one record, which frees the first
        // collection. New to New has two, and the empty one stands first, so the reload must stop
        // there and leave the second collection loaded. The last record shares its target with
        // both changes but not its starting scene, so the third collection must stay loaded
        // throughout.
        SceneManager.Register(LoadingScreenCover.TransitionSceneName, () => TransitionScene.Build(
        [
            new TransitionSceneData { prevScene = "Old", nextScene = "New", spriteCollectionToUnload = [first] },
            new TransitionSceneData { prevScene = "New", nextScene = "New", spriteCollectionToUnload = [] },
            new TransitionSceneData { prevScene = "New", nextScene = "New", spriteCollectionToUnload = [second] },
            new TransitionSceneData { prevScene = "Other", nextScene = "New", spriteCollectionToUnload = [third] },
        ]));

        LoadingScreenCover.LoadScene("New", false, "Old");
        Harness.RunUntil(() => SceneManager.ActiveSceneName == "New" && LoadingScreenCover.allowInit, 600);
        Assert.False(first.TextureLoaded);
        Assert.True(second.TextureLoaded);
        Assert.True(third.TextureLoaded);
        Assert.True(Log.Contains("Transition from \"Old\" to \"New\""));

        // A reload goes from the last change's target to the same scene: the empty record for that pair applies.
        LoadingScreenCover.ReloadActiveScene(false);
        Assert.Equal("New", LoadingScreenCover.nextScene);
        // The log line is awaited first because allowInit may still be true from the finished
        // change, which would end the next wait before the reload had reached its transition.
        Harness.RunUntil(() => Log.Contains("Transition from \"New\" to \"New\""), 600);
        Harness.RunUntil(() => LoadingScreenCover.allowInit, 600);
        Assert.True(second.TextureLoaded);
        Assert.True(third.TextureLoaded);
    }

    /// <summary>
    /// "Under the loop" is paired with a shown cover alone, since a change without one has no loop
    /// to interrupt.
    /// </summary>
    public static TheoryData<bool, string> SecondRequests => new()
    {
        { true, "at once" },
        { true, "in the transition" },
        { true, "under the loop" },
        { false, "at once" },
        { false, "in the transition" },
    };

    [Theory]
    [MemberData(nameof(SecondRequests))]
    public void A_change_asked_for_while_one_runs_is_refused_with_a_warning_naming_both_and_one_asked_for_after_it_works(bool cover, string when)
    {
        SceneManager.Register("Other", static () => _ = new SceneObject("OtherProp"));
        LoadingScreenCover.LoadScene("New", cover, "Old");
        // "At once" needs no case: the second request then follows the first within the same
        // frame.
        switch (when)
        {
            case "in the transition":
                Harness.RunUntil(() => SceneManager.ActiveSceneName == LoadingScreenCover.TransitionSceneName, 600, what: "the transition");
                break;
            case "under the loop":
                Harness.RunUntil(() => SceneManager.ActiveSceneName == "New" && !LoadingScreenCover.isLoading, 600, what: "the new scene");
                break;
        }

        LoadingScreenCover.LoadScene("Other", true);

        Assert.Equal("New", LoadingScreenCover.nextScene);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"New\"", StringComparison.Ordinal)
            && l.Message.Contains("\"Other\"", StringComparison.Ordinal));
        Harness.RunUntil(() => SceneObject.FindObjectOfType<LoadingScreenCover>() is null, 1200, what: "the change to end");
        // The extra frames give a request that had been queued instead of refused time to load its
        // scene, which would then appear in the list.
        Step(30);
        Assert.Equal(["Transition", "New"], loaded);
        Assert.Equal("New", LoadingScreenCover.prevScene);

        // Repeats the refused request once the cover is gone, to show that a refusal does not
        // block later changes.
        LoadingScreenCover.LoadScene("Other", cover);
        Harness.RunUntil(() => SceneObject.FindObjectOfType<LoadingScreenCover>() is null, 1200, what: "the next change to end");
        Assert.Equal(["Transition", "New", "Transition", "Other"], loaded);
        Assert.Equal("Other", LoadingScreenCover.prevScene);
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Marks where refusal ends. A request made before allowInit is set is turned down, but once
    /// the target has opened the remaining outro no longer counts as a running change.
    /// </summary>
    [Fact]
    public void Once_the_target_may_open_the_next_change_goes_ahead_under_the_outro_and_takes_the_names_over()
    {
        SceneManager.Register("Other", static () => _ = new SceneObject("OtherProp"));
        LoadingScreenCover.LoadScene("New", true, "Old");
        Harness.RunUntil(() => Probe() is { openedFrame: >= 0 }, 1200, what: "the new scene's opening");
        // Makes sure the first cover is still there, otherwise the request below would not overlap
        // with it.
        Assert.NotNull(SceneObject.FindObjectOfType<LoadingScreenCover>());

        LoadingScreenCover.LoadScene("Other", false);
        // prevScene is already "New" although the first cover has not finished, so the names move
        // on at the second request and not at the end of the outro.
        Assert.Equal(("New", "Other"), (LoadingScreenCover.prevScene, LoadingScreenCover.nextScene));

        Harness.RunUntil(() => SceneObject.FindObjectOfType<LoadingScreenCover>() is null, 1200, what: "both covers to end");
        Assert.Equal(["Transition", "New", "Transition", "Other"], loaded);
        // The first cover ends while the second change owns the names. Had it reset them on its
        // way out, the second change could not finish with "Other" as the scene left behind.
        Assert.Equal(("Other", ""), (LoadingScreenCover.prevScene, LoadingScreenCover.nextScene));
        Assert.True(LoadingScreenCover.allowInit);
        Assert.DoesNotContain(Log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
