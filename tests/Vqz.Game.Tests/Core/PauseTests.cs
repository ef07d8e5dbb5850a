/*
 * Checks when the game may pause, what ends a pause, and what the pause button and the buttons on
 * the pause screen do. The pause rules look at the active scene's name and at shared static state,
 * so tests that pause open a named scene and set up that state before they act. They then call
 * PauseManager directly or click a simulated button, and compare isPaused, the raised events and
 * the active flags of the objects. The pause screen tests get a wired screen from MakeScreen, and
 * the tournament tests build on that through PausedTournamentBattle, which also stops the clock.
 */
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Physics;
using Vqz.Engine.Platform;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Modes;
using Vqz.Game.Story;
using Vqz.Game.Tests.Modes;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Tests.Core;

public sealed class PauseTests : WorldTest
{
    /// <summary>
    /// Reads the instance anew at each use. It can be null once the application has quit and the
    /// object is destroyed, so only tests that have not gone that far may use this shortcut.
    /// </summary>
    private static PauseManager Manager => PauseManager.instance!;

    /// <summary>Opens an empty scene of that name (the pause rules read the active scene's name).</summary>
    private static void OpenScene(string name)
    {
        // The registered builder creates nothing, so a test has to add the objects it needs
        // itself, after this call.
        SceneManager.Register(name, static () => { });
        SceneManager.LoadSceneNow(name);
    }

    /// <summary>
    /// The test matches these strings literally in two switches. A misspelt one would fall through
    /// to CityTest with nothing set up, the pause would be granted and the test would fail.
    /// </summary>
    public static TheoryData<string> Refusals =>
    [
        "shop scene", "pre-battle scene", "loading scene", "title screen showing", "scene change running",
        "conversation showing", "uninterruptible lesson running", "pausing switched off", "already paused",
    ];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_pause_is_refused_silently(string situation)
    {
        // The first three situations are refused for the scene name alone. The others run in
        // CityTest, where a pause is otherwise granted, so a refusal there can only come from the
        // state set up below.
        OpenScene(situation switch
        {
            "shop scene" => "ShopTest",
            "pre-battle scene" => "PreBattle",
            "loading scene" => "Loading",
            _ => "CityTest",
        });
        var manager = Manager;
        switch (situation)
        {
            case "title screen showing":
                // The title screen has to be shown: a controller that merely exists does not
                // refuse a pause, as the next test proves.
                new SceneObject("TitleScreen").AddComponent<TitleScreenController>().ShowTitleScreen(false, false);
                break;
            case "scene change running":
                LoadingScreenCover.isLoading = true;
                break;
            case "conversation showing":
                new SceneObject("Dialogue").AddComponent<DialogueTree>().Init(null, (CityNPC?)null);
                break;
            case "uninterruptible lesson running":
                new SceneObject("Tutorial").AddComponent<Tutorial>().SetActiveLesson(true);
                break;
            case "pausing switched off":
                // The holder is an object nobody keeps a reference to, so nothing in this test can
                // switch pausing on again.
                TimeKeeper.SwitchPausingOff(new object());
                break;
            case "already paused":
                manager.Pause();
                break;
        }
        var raised = new List<bool>();
        // Subscribed after the setup, so the first pause of "already paused" is not recorded and
        // the empty list speaks only for the call below.
        manager.Paused += raised.Add;

        manager.Pause();

        Assert.Empty(raised);
        // A refused second pause must not end the first one, so the flag stays true in that single
        // case and false in the rest.
        Assert.Equal(situation == "already paused", manager.isPaused);
    }

    /// <summary>
    /// Puts three near misses of the refusal rules side by side: a title controller that was not
    /// shown, a conversation whose object is inactive, and a tutorial without an active lesson. A
    /// rule that tested only for the presence of these objects would refuse here.
    /// </summary>
    [Fact]
    public void A_pause_is_allowed_when_no_rule_refuses_it_even_with_the_title_screen_closed_a_hidden_conversation_or_an_idle_walkthrough()
    {
        OpenScene("CityTest");
        new SceneObject("TitleScreen").AddComponent<TitleScreenController>();
        var dialogue = new SceneObject("Dialogue");
        dialogue.AddComponent<DialogueTree>();
        dialogue.SetActive(false);
        new SceneObject("Tutorial").AddComponent<Tutorial>();
        var raised = new List<bool>();
        Manager.Paused += raised.Add;

        Manager.Pause();
        Manager.Toggle();

        // The event carries the new state: Pause raises true, and Toggle on a paused game raises
        // false.
        Assert.Equal([true, false], raised);
        Assert.False(Manager.isPaused);
    }

    [Fact]
    public void Resuming_while_pausing_is_switched_off_ends_the_pause_and_a_new_one_waits_for_every_holder_to_switch_it_on()
    {
        OpenScene("Battle");
        var lesson = new object();
        var end = new object();
        Manager.Pause();
        // Switching pausing off leaves a running pause alone; it only refuses new ones. Two
        // separate holders switch it off here, and each is remembered by its own object.
        TimeKeeper.SwitchPausingOff(lesson);
        TimeKeeper.SwitchPausingOff(end);

        Manager.Resume();
        Assert.False(Manager.isPaused);

        // One of the two holders has let go, but the other still keeps pausing off, so this
        // request is refused.
        TimeKeeper.SwitchPausingOn(lesson);
        Manager.Pause();
        Assert.False(Manager.isPaused);
        // With the last holder gone the same request is granted.
        TimeKeeper.SwitchPausingOn(end);
        Manager.Pause();
        Assert.True(Manager.isPaused);
    }

    [Fact]
    public void Going_to_the_background_pauses_and_coming_back_stays_paused()
    {
        OpenScene("CityTest");
        // Fetched before the application is paused, so that the manager exists and can react to
        // it.
        var manager = Manager;
        Step();

        Application.SetPaused(true);
        Assert.True(manager.isPaused);
        // The return is not taken as a wish to resume; the pause lasts until something calls
        // Resume.
        Application.SetPaused(false);
        Assert.True(manager.isPaused);
    }

    [Fact]
    public void Going_to_the_background_during_a_scene_change_pauses_nothing()
    {
        OpenScene("CityTest");
        var manager = Manager;
        var raised = new List<bool>();
        manager.Paused += raised.Add;
        LoadingScreenCover.LoadScene("Battle", true, "CityTest");
        Step();
        // Guards the premise: had the change finished within that one step, the checks below would
        // no longer test a pause during a change.
        Assert.True(LoadingScreenCover.isLoading);

        Application.SetPaused(true);
        Application.SetPaused(false);

        Assert.False(manager.isPaused);
        Assert.Empty(raised);
    }

    [Fact]
    public void The_manager_is_one_object_kept_across_scenes_and_none_is_made_after_quitting()
    {
        OpenScene("CityTest");
        var manager = Manager;
        Assert.Equal(PauseManager.ObjectName, manager.Name);
        OpenScene("Battle");
        Assert.Same(manager, PauseManager.instance);
        Assert.False(manager.IsDestroyed);

        // Quitting has to come before the destruction. The null below then shows that reading the
        // property makes no replacement once the application has quit.
        Application.Quit();
        SceneObject.DestroyImmediate(manager.SceneObject);
        Assert.Null(PauseManager.instance);
    }

    [Theory]
    [InlineData("CityTest", true)]
    [InlineData("PreBattle", false)]
    [InlineData("ShopTest", false)]
    public void The_pause_button_plays_its_sound_also_when_the_pause_is_refused(string scene, bool pauses)
    {
        OpenScene(scene);
        var button = MakeButton("PauseButton");
        button.SceneObject.AddComponent<PauseButton>();
        Step();

        button.SimulateClick();

        Assert.Equal(pauses, Manager.isPaused);
        // Expected in all three rows, so the sound cannot depend on whether the manager granted
        // the pause.
        Assert.Contains(AudioSystem.Played, p => p.ClipPath == PauseButton.PressSound);
        // The button hides only when a pause really began. In PreBattle and ShopTest it stays
        // visible, since no resume would follow to bring it back.
        Assert.Equal(!pauses, button.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_pause_button_hides_while_paused_and_shows_again_on_resuming()
    {
        OpenScene("CityTest");
        var button = MakeButton("PauseButton");
        button.SceneObject.AddComponent<PauseButton>();
        Step();

        Manager.Pause();
        Assert.False(button.SceneObject.ActiveSelf);
        Manager.Resume();
        Assert.True(button.SceneObject.ActiveSelf);
        // Clicks once more after the button was hidden and shown, to prove that its click handling
        // survives being deactivated.
        button.SimulateClick();
        Assert.True(Manager.isPaused);
    }

    // The pause screen.

    private sealed class Screen
    {
        public PauseScreen screen = null!;
        /// <summary>
        /// The title button stays null, despite its non-nullable type, when MakeScreen is called
        /// without one.
        /// </summary>
        public UiButton home = null!, play = null!, chart = null!, title = null!;
    }

    /// <summary>
    /// Builds a pause screen under a GUI parent and returns it already active. The object stays
    /// inactive while buttons and flags are assigned, so that the screen finds them in place when
    /// it is activated; activating it earlier would run its start-up against empty fields. The
    /// parent matters too, because the dialog and the class chart are expected to appear beside the
    /// screen, under the same object.
    /// </summary>
    private static Screen MakeScreen(bool withTitle, Action<PauseScreen>? settings = null)
    {
        var parent = new SceneObject("GUI");
        var o = new SceneObject("PauseScreen");
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.SetActive(false);
        var s = new Screen
        {
            home = MakeButton("HomeButton", o),
            play = MakeButton("PlayButton", o),
            chart = MakeButton("ClassChartButton", o),
        };
        s.screen = o.AddComponent<PauseScreen>();
        s.screen.homeButton = s.home;
        s.screen.playButton = s.play;
        s.screen.classChartButton = s.chart;
        if (withTitle)
        {
            s.title = MakeButton("TitleButton", o);
            // The sprite is what the test of the disallowed title button reads its grey and white
            // from.
            s.title.SceneObject.AddComponent<Sprite>();
            s.screen.titleButton = s.title;
        }
        // Runs before activation, so a test can set flags that must count from the very first
        // layout.
        settings?.Invoke(s.screen);
        o.SetActive(true);
        return s;
    }

    [Fact]
    public void The_shown_buttons_sit_side_by_side_around_the_middle()
    {
        var s = MakeScreen(withTitle: false);
        // Neighbours are 102 apart and the row is centred on zero, so three buttons land on -102,
        // 0 and 102.
        Assert.Equal(new Vector3(-102f, 0f, -6f), s.home.Transform.LocalPosition);
        Assert.Equal(new Vector3(0f, 0f, -6f), s.play.Transform.LocalPosition);
        Assert.Equal(new Vector3(102f, 0f, -6f), s.chart.Transform.LocalPosition);

        // Changing a flag on an active screen lays the row out again at once, with no step in
        // between. Only the play button is left, so it takes the middle.
        s.screen.showHomeButton = false;
        s.screen.showClassChartButton = false;
        Assert.Equal(Vector3.Zero with { Z = -6f }, s.play.Transform.LocalPosition);
        Assert.False(s.home.SceneObject.ActiveSelf);
        Assert.False(s.chart.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_shown_title_button_takes_the_fourth_place_and_counts_even_when_absent()
    {
        var s = MakeScreen(withTitle: true, static p => p.showTitleButton = true);
        // With four places the row starts one and a half spacings left of the middle: -1.5 * 102 =
        // -153, then -51, 51 and 153.
        Assert.Equal([-153f, -51f, 51f, 153f], new[] { s.home, s.play, s.chart, s.title }.Select(b => b.Transform.LocalPosition.X));

        // The flag alone decides the number of places. No title button exists here, yet home sits
        // at -153 and not at the -102 of a row of three.
        var absent = MakeScreen(withTitle: false, static p => p.showTitleButton = true);
        Assert.Equal(-153f, absent.home.Transform.LocalPosition.X);
    }

    [Fact]
    public void Buttons_whose_flag_is_off_are_hidden_from_the_start_and_the_development_controls_follow_their_flag()
    {
        var debug = new SceneObject("DebugButton");
        var s = MakeScreen(withTitle: true, p =>
        {
            // Only the play flag is switched off by hand. The title button and the development
            // control are hidden by the defaults of their flags.
            p.showPlayButton = false;
            p.debugButtons = [debug];
        });
        Assert.False(s.play.SceneObject.ActiveSelf);
        Assert.False(s.title.SceneObject.ActiveSelf);
        Assert.False(debug.ActiveSelf);
    }

    [Fact]
    public void The_play_button_resumes_and_hides_the_pause_screen()
    {
        OpenScene("CityTest");
        var s = MakeScreen(withTitle: false);
        Manager.Pause();
        var played = 0;
        s.screen.PlayClicked += () => played++;

        s.play.SimulateClick();

        // The click is handled within SimulateClick, so event, resume and hiding can be checked
        // without a step.
        Assert.Equal(1, played);
        Assert.False(Manager.isPaused);
        Assert.False(s.screen.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_home_button_empties_the_after_battle_conversation_without_saving_and_acts_once()
    {
        OpenScene("CityTest");
        var s = MakeScreen(withTitle: false);
        SaveUtility.SetString("AFTER_BATTLE_CONVO", "CONVO_Test", save: false);
        Manager.Pause();
        var home = 0;
        s.screen.HomeClicked += () => home++;

        s.home.SimulateClick();
        // The first press sets usedButton, and the second finds it set and does nothing; otherwise
        // the event would be counted twice.
        s.home.SimulateClick();

        Assert.Equal(1, home);
        Assert.True(s.screen.usedButton);
        Assert.Equal("", SaveUtility.GetString("AFTER_BATTLE_CONVO"));
        Assert.False(Manager.isPaused);
    }

    [Fact]
    public void Leaving_through_the_home_button_changes_to_the_city_behind_the_cover()
    {
        OpenScene("Battle");
        new SceneObject("Battle").AddComponent<BattleController>();
        // The battle's type decides where the home button leads: a normal battle goes to the city,
        // a challenge to its own scene, and a tournament asks first.
        BattleController.battleDefinition = new BattleDefinition(BattleType.Normal);
        var s = MakeScreen(withTitle: false);
        Manager.Pause();

        s.home.SimulateClick();

        Assert.Equal("CityTest", LoadingScreenCover.nextScene);
        // The cover object already exists right after the click, so the change runs behind it and
        // is not an immediate load.
        Assert.NotNull(SceneObject.FindObjectOfType<LoadingScreenCover>());
        Assert.False(Manager.isPaused);
    }

    [Fact]
    public void Leaving_a_challenge_battle_resets_the_win_streak_saves_and_returns_to_the_challenge_scene()
    {
        OpenScene("Battle");
        new SceneObject("Battle").AddComponent<BattleController>();
        BattleController.battleDefinition = new BattleDefinition(BattleType.Challenge);
        SaveUtility.SetInt("GAME_CHALLENGE_CONSECUTIVE_WINS", 4);
        SaveUtility.SetString("AFTER_BATTLE_CONVO", "CONVO_Kept", save: false);
        var s = MakeScreen(withTitle: false);
        Manager.Pause();
        var home = 0;
        s.screen.HomeClicked += () => home++;

        s.home.SimulateClick();

        Assert.Equal(1, home);
        Assert.Equal("Challenge", LoadingScreenCover.nextScene);
        // Reads the save file and not the values in memory, which proves the reset was written.
        // The default of -1 tells a missing key apart from a streak of 0.
        Assert.Equal(0, ((GameData)SaveUtility.DeserializeObjectFromFile(SaveUtility.SaveFilePath)!).GetInt("GAME_CHALLENGE_CONSECUTIVE_WINS", -1));
        // Unlike the exit to the city, the challenge exit leaves the after-battle conversation
        // untouched.
        Assert.Equal("CONVO_Kept", SaveUtility.GetString("AFTER_BATTLE_CONVO"));
        Assert.False(Manager.isPaused);
    }

    /// <summary>The pause screen over a paused tournament battle, its clock stopped.</summary>
    private static Screen PausedTournamentBattle()
    {
        OpenScene("Battle");
        new SceneObject("Battle").AddComponent<BattleController>();
        BattleController.battleDefinition = new BattleDefinition(BattleType.Tournament);
        // Makes a tournament run active, so that the tests can see whether leaving ends it.
        TournamentFixtures.RunLadder();
        var s = MakeScreen(withTitle: false);
        Manager.Pause();
        // Stopped by hand, so the dialog has to open, answer and close while game time stands
        // still.
        Vqz.Engine.Loop.Time.TimeScale = 0f;
        return s;
    }

    /// <summary>
    /// Looks only at dialogs active in the hierarchy, because a closed one is deactivated and must
    /// not be picked up. Returns null when none is open.
    /// </summary>
    private static PopupDialog? OpenDialog() =>
        SceneObject.FindObjectsOfType<PopupDialog>().FirstOrDefault(d => d.SceneObject.ActiveInHierarchy);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_a_tournament_battle_asks_first_and_a_confirmation_ends_the_tournament_run(bool confirm)
    {
        var s = PausedTournamentBattle();
        var home = 0;
        s.screen.HomeClicked += () => home++;

        s.home.SimulateClick();
        Step();
        var dialog = OpenDialog()!;
        Assert.Same(s.screen.Transform.Parent, dialog.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0f, -980f), dialog.Transform.LocalPosition);
        Assert.Equal(Vqz.Engine.Localization.Localizer.Get("TOURNYEXITWARNING", "MENUS,GUI", 16), dialog.descriptionText!.Text);
        // Asking is not leaving: the event waits for the confirmation.
        Assert.Equal(0, home);

        (confirm ? dialog.confirmButton : dialog.cancelButton)!.SimulateClick();
        // The dialog closes over several frames, so the test waits for it to go inactive, for 300
        // frames at most.
        Vqz.Engine.Testing.Harness.RunUntil(() => !dialog.SceneObject.ActiveSelf, 300);
        Step(2);

        // Confirming raises the event, spends the exit, ends the run, resumes and starts the
        // change to the city. Cancelling leaves all of these as they were, so the player is still
        // paused and can press home again.
        Assert.Equal(confirm ? 1 : 0, home);
        Assert.Equal(confirm, s.screen.usedButton);
        Assert.Equal(!confirm, TournamentTracker.isTournamentActive);
        Assert.Equal(confirm, Vqz.Engine.Diagnostics.Log.Contains("Active Tournament Ended"));
        Assert.Equal(confirm ? "CityTest" : null, LoadingScreenCover.nextScene);
        Assert.Equal(!confirm, Manager.isPaused);
        Assert.True(s.screen.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_second_tournament_exit_warning_confirmed_after_the_first_leaves_nothing_twice()
    {
        var s = PausedTournamentBattle();
        var home = 0;
        s.screen.HomeClicked += () => home++;

        // Both presses open a warning, because usedButton is set only on confirmation and not when
        // the question is asked.
        s.home.SimulateClick();
        s.home.SimulateClick();
        Step();
        var dialogs = SceneObject.FindObjectsOfType<PopupDialog>().Where(d => d.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(2, dialogs.Count);
        // The second confirmation arrives when the exit is already spent. It may close its dialog
        // but must not raise the event, end the run or create a cover again.
        foreach (var dialog in dialogs)
        {
            dialog.confirmButton!.SimulateClick();
            Vqz.Engine.Testing.Harness.RunUntil(() => !dialog.SceneObject.ActiveSelf, 300);
            Step(2);
        }

        Assert.Equal(1, home);
        Assert.Equal(1, Vqz.Engine.Diagnostics.Log.Count("Active Tournament Ended"));
        Assert.Single(SceneObject.FindObjectsOfType<LoadingScreenCover>());
    }

    [Fact]
    public void The_title_button_resumes_hides_the_pause_screen_and_shows_the_title_screen()
    {
        OpenScene("CityTest");
        // The pause screen is never handed this controller, so the title button has to find it by
        // itself.
        var title = new SceneObject("TitleScreen").AddComponent<TitleScreenController>();
        var s = MakeScreen(withTitle: true, static p => p.showTitleButton = true);
        Manager.Pause();
        var titles = 0;
        s.screen.TitleClicked += () => titles++;

        s.title.SimulateClick();

        Assert.Equal(1, titles);
        Assert.False(Manager.isPaused);
        Assert.False(s.screen.SceneObject.ActiveSelf);
        Assert.True(title.titleScreenActive);
    }

    [Fact]
    public void The_class_chart_comes_from_the_pool_beside_the_pause_screen()
    {
        OpenScene("Battle");
        // The template must be registered before the click, or the path would lead to nothing. The
        // name given here is the one the search below relies on.
        Vqz.Engine.Assets.Resources.RegisterTemplate(PauseScreen.ClassChartPath, static () => new SceneObject("ClassChart"));
        var s = MakeScreen(withTitle: false);
        var opened = 0;
        s.screen.ClassChartClicked += () => opened++;

        s.chart.SimulateClick();

        var chart = SceneObject.Find("ClassChart");
        Assert.NotNull(chart);
        Assert.Equal(1, opened);
        Assert.Same(s.screen.Transform.Parent, chart.Transform.Parent);
        // Lies between the pause screen's buttons at -6 and the tournament warning at -980.
        Assert.Equal(new Vector3(0f, 0f, -600f), chart.Transform.LocalPosition);
    }

    [Fact]
    public void A_title_button_that_is_not_allowed_is_grey_and_ignores_presses()
    {
        var s = MakeScreen(withTitle: true, static p => p.showTitleButton = true);
        Step();
        var titles = 0;
        s.screen.TitleClicked += () => titles++;

        // The button stays in its place and only turns grey; the press below is swallowed before
        // the event is raised.
        s.screen.SetTitleButtonAllowed(false);
        s.title.SimulateClick();
        Assert.False(s.screen.allowTitleButtonUse);
        Assert.Equal(Color.Grey, s.title.GetComponent<Sprite>()!.Color);
        Assert.Equal(0, titles);

        s.screen.SetTitleButtonAllowed(true);
        Assert.Equal(Color.White, s.title.GetComponent<Sprite>()!.Color);
    }

    /// <summary>
    /// Makes a clickable button, at the root when no parent is given. It is internal because
    /// PlatformServiceTests builds its page with it.
    /// </summary>
    internal static UiButton MakeButton(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null)
            o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Gives the button an area that can be hit, and is added first so that it is there when
        // UiButton arrives.
        o.AddComponent<BoxCollider2D>().Size = new Vector2(100f, 60f);
        return o.AddComponent<UiButton>();
    }
}
