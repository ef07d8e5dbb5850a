/*
 * Runs the title inside the real city scene and checks what passes between the two: touches, the
 * back key, the camera, the pause screen, language, the intro video, saving and the data reset.
 * Tests start from OpenCityWithTitle, and those about the pause screen's buttons go through
 * PausedCity. Closing has two stages that the tests keep apart: the outro ends with
 * titleScreenActive false, and TitleScreenClosed follows only when the camera is back at the
 * leader. Waiting for the event is therefore what gives a test a city that is open for play.
 */
using Vqz.Engine.Input;
using Vqz.Engine.Platform;
using Vqz.Engine.Prefs;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.BattleScreens;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Core;

public sealed class TitleSceneTests : WorldTest
{
    /// <summary>
    /// Marks the opening conversation as played and asks for the title before the scene loads,
    /// because the city reads both while it starts. It returns only when a menu page is active; the
    /// instance alone exists earlier, with activeMenuScreen still null.
    /// </summary>
    private static TitleScreenController OpenCityWithTitle()
    {
        SaveUtility.SetInt(CityController.InitialDialogueKey, 1, save: false);
        TitleScreenController.shouldShowTitleScreen = true;
        SceneManager.LoadSceneNow(GameSettings.DefaultCitySceneName);
        Harness.RunUntil(() => TitleScreenController.instance is { activeMenuScreen: not null }, 600, what: "the title page");
        return TitleScreenController.instance!;
    }

    [Theory]
    [InlineData("TitlePage")]
    [InlineData("SettingsPage")]
    [InlineData("CreditsPage")]
    public void Nothing_of_the_city_takes_a_touch_under_the_title_and_its_pages_and_all_of_it_does_once_it_has_closed(string page)
    {
        var title = OpenCityWithTitle();
        // The default arm covers "TitlePage".
        title.ActivateMenuObject(page switch
        {
            "SettingsPage" => title.settingsMenu,
            "CreditsPage" => title.creditsScreen,
            _ => title.titleScreenMenu,
        });
        Harness.RunFor(0.5f);
        var city = CityController.instance!;
        var angleButton = SceneObject.Find(CityScene.CameraAngleButtonName)!;
        var angle = city.curCameraAngleIndex;
        SceneObject[] cityParts = [angleButton, SceneObject.Find("Hotel")!, SceneObject.Find("TutorialShop")!, city.cityCharacter!.SceneObject];

        // The tap goes to a screen position rather than to the button itself, so it has to pass
        // the same hit test as a player's finger.
        Harness.Tap(Harness.ScreenCentreOf(angleButton));
        Harness.RunFor(1f);

        // An unchanged angle index shows that the tap had no effect; the gate is then asked
        // directly about parts that were not tapped.
        Assert.Equal(angle, city.curCameraAngleIndex);
        Assert.All(cityParts, o => Assert.False(TouchGate.Admits(o), o.Name));
        // The title's own parts must still be admitted, otherwise a gate that blocks everything
        // would pass the check above.
        Assert.True(TouchGate.Admits(title.backButton!));
        Assert.True(TouchGate.Admits(title.titleScreenMenu!));

        // GO is on the title page.
        title.ActivateMenuObject(title.titleScreenMenu);
        Harness.RunFor(0.5f);
        var closed = false;
        title.TitleScreenClosed += () => closed = true;
        title.HideTitleScreen();
        Harness.RunUntil(() => closed, 1200, what: "the camera back at the leader");
        // The same objects that were refused under the title are asked again, so the refusal came
        // from the title and not from the objects.
        Assert.All(cityParts, o => Assert.True(TouchGate.Admits(o), o.Name));
    }

    [Fact]
    public void Nothing_of_the_city_answers_while_the_title_closes_until_the_camera_is_back_at_the_leader()
    {
        Vqz.Game.Tests.City.CityKit.PastWalkthrough();
        var title = OpenCityWithTitle();
        Harness.RunFor(0.5f);
        var city = CityController.instance!;
        var leader = city.cityCharacter!;
        SceneObject[] cityParts = [SceneObject.Find(CityScene.CameraAngleButtonName)!, SceneObject.Find("Hotel")!, leader.SceneObject];
        var closed = false;
        title.TitleScreenClosed += () => closed = true;
        title.HideTitleScreen();
        var ground = new System.Numerics.Vector2(1300f, 540f);
        // Makes sure only one tap is made, on the first pass that finds the outro over while the
        // camera is still travelling.
        var tappedAfterTheOutro = false;

        // Every frame of the close, from GO to the camera back at the leader: the outro, then the camera's way back.
        for (var frame = 0; !closed; frame++)
        {
            // The loop ends only on the event, so this limit turns a close that never finishes
            // into a failure instead of a hang.
            Assert.True(frame < 1200, "the camera back at the leader");
            Assert.All(cityParts, o => Assert.False(TouchGate.Admits(o), $"{o.Name} at frame {frame} of the close"));
            if (!title.titleScreenActive && !tappedAfterTheOutro)
            {
                tappedAfterTheOutro = true;
                Harness.Tap(ground);
                // The tap takes the place of this pass's step; the gate is checked again at the
                // top of the next pass.
                continue;
            }
            Harness.Step();
        }

        // Without this, a close that skipped the camera's way back would leave the tap unmade, and
        // the empty waypoint list below would prove nothing.
        Assert.True(tappedAfterTheOutro);
        // The tap during the camera's return gave the leader no place to walk to, not even one
        // held back until the close was done.
        Assert.Empty(leader.waypointGroup);
        Assert.All(cityParts, o => Assert.True(TouchGate.Admits(o), o.Name));
        Harness.RunFor(0.5f);
        Harness.Tap(ground);
        // The same point now yields one waypoint, which shows that the earlier tap was aimed at
        // ground the leader can walk to.
        Assert.Single(leader.waypointGroup);
    }

    [Fact]
    public void Once_the_title_has_closed_a_scene_change_through_the_cover_writes_the_save_again()
    {
        var title = OpenCityWithTitle();
        // The request is used up by the title that opened on it, so the next city load does not
        // show the title again by itself.
        Assert.False(TitleScreenController.shouldShowTitleScreen);
        var closed = false;
        title.TitleScreenClosed += () => closed = true;
        title.HideTitleScreen();
        Harness.RunUntil(() => closed, 1200, what: "the camera back at the leader");
        Assert.False(title.titleScreenActive);
        // Removes whatever was saved so far, so that a file found at the end must have been
        // written by the scene change.
        if (File.Exists(SaveUtility.SaveFileLocation))
            File.Delete(SaveUtility.SaveFileLocation);

        LoadingScreenCover.LoadScene(PreBattleController.SceneName, true);
        Harness.RunUntil(() => SceneManager.ActiveSceneName == PreBattleController.SceneName, 1200, what: "the pre-battle screen");

        Assert.True(File.Exists(SaveUtility.SaveFileLocation));
    }

    [Fact]
    public void Reopening_from_the_pause_screen_keeps_the_camera_where_it_is()
    {
        var title = OpenCityWithTitle();
        var closed = false;
        title.TitleScreenClosed += () => closed = true;
        title.HideTitleScreen();
        Harness.RunUntil(() => closed, 1200, what: "the camera back at the leader");
        // Taken after the close, so the position is the one at the leader and not one from the
        // earlier drift.
        var holder = CityController.instance!.cameraHolder!;
        var before = holder.Position;

        title.ShowTitleScreen(false, false);
        Harness.Step(2);

        Assert.True(title.titleScreenActive);
        // The drift is already running, so the small distance below shows that it starts from
        // where the camera stands and does not jump elsewhere first.
        Assert.True(title.cameraMoving);
        Assert.True(System.Numerics.Vector3.Distance(before, holder.Position) < 0.1f);
    }

    /// <summary>
    /// With 0 played the pause button stays visible under the reopened title; with 1 it is hidden.
    /// It stands in for the display as a whole.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Reopening_from_the_pause_screen_hides_the_display_only_once_the_opening_conversation_has_played(int played, bool shown)
    {
        var title = OpenCityWithTitle();
        var closed = false;
        title.TitleScreenClosed += () => closed = true;
        title.HideTitleScreen();
        Harness.RunUntil(() => closed, 1200, what: "the camera back at the leader");
        var pause = CityController.instance!.pauseButton!.SceneObject;
        Assert.True(pause.ActiveSelf);
        // Overrides the 1 that OpenCityWithTitle stored. It is set only now, so the load and the
        // first close run the same way in both cases.
        SaveUtility.SetInt(CityController.InitialDialogueKey, played, save: false);

        title.ShowTitleScreen(false, false);
        Harness.Step(2);

        Assert.Equal(shown, pause.ActiveSelf);
    }

    /// <summary>The city past its title, its pause screen opened by its button.</summary>
    private static (TitleScreenController title, PauseScreen screen) PausedCity()
    {
        // The pause button takes no touch before the close has been announced, so the tap below
        // has to wait for that event.
        var title = OpenCityWithTitle();
        var closed = false;
        title.TitleScreenClosed += () => closed = true;
        title.HideTitleScreen();
        Harness.RunUntil(() => closed, 1200, what: "the camera back at the leader");
        Harness.Tap(Harness.ScreenCentreOf("PauseButton"));
        Harness.Step();
        return (title, CityController.instance!.pauseScreen!);
    }

    [Fact]
    public void The_city_s_pause_screen_shows_the_title_button_last_in_its_row_and_its_tap_brings_the_title_back()
    {
        var (title, screen) = PausedCity();

        Assert.True(PauseManager.instance!.isPaused);
        Assert.True(screen.SceneObject.ActiveSelf);
        // Pins the exact local position, so moving the button or changing the row's layout has to
        // be matched here.
        Assert.Equal(new System.Numerics.Vector3(153f, 0f, -6f), screen.titleButton!.Transform.LocalPosition);

        Harness.Tap(Harness.ScreenCentreOf("TitleButton"));
        Harness.Step(2);

        // One tap must do three things: end the pause, hide the pause screen and bring the title
        // back on its first page.
        Assert.False(PauseManager.instance.isPaused);
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.True(title.titleScreenActive);
        Assert.Same(title.titleScreenMenu, title.activeMenuScreen);
    }

    [Fact]
    public void A_language_switch_on_the_title_relabels_the_communicators_mail_count_in_the_new_language()
    {
        var title = OpenCityWithTitle();
        var label = CityController.instance!.communicator!.mailPopUpNewMsgs!;
        var before = label.Text;
        title.ShowGameSettingsMenu();

        title.NextLanguage();
        Harness.Step();

        // Guards the next check: if the switch had changed nothing, a label still in the old
        // language could match a text looked up in that same language.
        Assert.NotEqual(before, label.Text);
        // Builds the expected text after the switch, from the localizer's current language, and
        // fills {0} with the unread count the way the label should.
        Assert.Equal(Vqz.Engine.Localization.Localizer.Get(Communicator.NewMessagesKey, Vqz.Engine.Localization.TextCategory.MenusGui, 16)
            .Replace("{0}", Player.instance.totalUnreadMail.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), label.Text);
    }

    /// <summary>
    /// Single throws when no dialog is open and also when two are, so callers get a check for
    /// exactly one along with the dialog. Dialogs that exist but are hidden, such as the exit
    /// popup, are left out by ActiveInHierarchy.
    /// </summary>
    private static PopupDialog OpenPopup() =>
        SceneObject.FindObjectsOfType<PopupDialog>().Single(d => d.SceneObject.ActiveInHierarchy);

    [Fact]
    public void The_back_key_asks_to_exit_only_on_the_title_page_and_confirming_quits()
    {
        var title = OpenCityWithTitle();
        var exit = title.exitGamePopup!;
        title.ShowMainSettingsMenu();
        Harness.RunFor(0.5f);

        // From the settings page the first press only leads back to the title page; the exit popup
        // must stay closed.
        Harness.PressBack();
        Harness.Step(2);
        Assert.Same(title.titleScreenMenu, title.activeMenuScreen);
        Assert.False(exit.SceneObject.ActiveSelf);

        Harness.RunFor(0.5f);
        Harness.PressBack();
        Harness.Step();
        // The second press, now on the title page, opens the question but must not quit before it
        // is confirmed.
        Assert.True(exit.SceneObject.ActiveSelf);
        Assert.False(Application.IsQuitting);

        exit.HandleOnConfirmClick(exit.confirmButton!);
        Harness.RunUntil(() => Application.IsQuitting, 300, what: "the game to quit");
    }

    [Fact]
    public void The_replayed_intro_owns_the_touches_and_the_back_key_and_a_tap_where_GO_lies_skips_it_back_to_the_title()
    {
        var title = OpenCityWithTitle();
        Harness.RunFor(1f);
        // Searches inactive children too, so a switched-off object in the holder does not make the
        // lookup return null.
        var camera = CityController.instance!.cameraHolder!.SceneObject.GetComponentInChildren<Camera>(includeInactive: true)!;
        Assert.True(camera.Enabled);
        // The position is read while GO is on screen and kept for the tap made later, when the
        // video covers the page.
        var go = Harness.ScreenCentreOf("TitleGoButton");
        var audio = AudioManager.instance!;
        var closed = false;
        title.TitleScreenClosed += () => closed = true;

        Harness.Tap("IntroButton");
        Harness.RunFor(1f);
        // While the video plays, the city's camera is off and the music group is muted; both have
        // to be undone when it is skipped.
        Assert.False(camera.Enabled);
        Assert.True(title.VideoPlayer!.player!.IsPlaying);
        Assert.True(audio.IsGroupMuted(AudioManager.MUSIC_GROUP));
        // What a game closed now would start with: the player's own setting, not the video's mute.
        Assert.Equal(0, Preferences.GetInt(VideoPlayerManager.MusicOffKey));
        Assert.Equal(0, Preferences.GetInt(AudioManager.GetIsMutedKey(AudioManager.MUSIC_GROUP)));
        InputState.InjectKey(Key.Back);
        Harness.Step(2);
        // The key was pressed on the title page, where it would normally ask to exit, so the video
        // must have taken it.
        Assert.False(title.exitPopUpShowing);

        Harness.Tap(go);
        Harness.Step();
        Assert.False(title.VideoPlayer.SceneObject.ActiveSelf);
        Assert.True(camera.Enabled);
        Assert.False(audio.IsGroupMuted(AudioManager.MUSIC_GROUP));
        // Gives a close time to show itself, in case the skipping tap also reached the GO button
        // underneath.
        Harness.RunFor(2f);
        Assert.True(title.titleScreenActive);
        Assert.False(closed);
        // Confirms that the tapped point really lies on GO; otherwise the skip would not have
        // tested whether the tap passes through.
        Assert.Same(SceneObject.Find("TitleGoButton")!.GetComponent<UiButton>(), InterfaceInput.HitTest(go));
    }

    [Fact]
    public void After_the_pause_screen_s_home_the_title_button_finds_nothing_to_do()
    {
        var (title, screen) = PausedCity();
        var loaded = new List<string>();
        SceneManager.SceneLoaded += loaded.Add;

        // Both clicks come in the same frame, before the scene change that home starts has taken
        // the pause screen away. The second one must not open the title in a city that is being
        // left.
        screen.homeButton!.SimulateClick();
        screen.titleButton!.SimulateClick();
        Harness.Step(2);

        Assert.False(title.titleScreenActive);
        // Two loads are expected, the transition scene and then the city; the missing cover shows
        // that the change has ended as well.
        Harness.RunUntil(() => loaded.Count == 2 && SceneObject.FindObjectOfType<LoadingScreenCover>() is null, 1200, what: "the city again");
        Assert.Equal(LoadingScreenCover.TransitionSceneName, loaded[0]);
    }

    [Fact]
    public void A_confirmed_reset_reloads_the_city_with_the_title_and_keeps_nothing_of_the_old_progress()
    {
        var title = OpenCityWithTitle();
        var player = Player.instance;
        // Gives the player an amount that differs from the starting currency, so old progress can
        // be recognised after the reset.
        player.AddCurrency(777);
        var rich = player.currency;
        player.Save();
        // Proves that the old progress is on disk; otherwise finding it gone later would mean
        // nothing.
        Assert.Equal(rich, SaveUtility.LoadPlayerData()!.currency);
        var reset = false;
        title.DataReset += () => reset = true;

        title.ResetDataClicked();
        Harness.Step(2);
        var dialog = OpenPopup();
        dialog.HandleOnConfirmClick(dialog.confirmButton!);
        Harness.RunUntil(() => reset, 300, what: "the reset");
        // The old controller also has an active title page until the scene is replaced, so the
        // wait asks for a different instance.
        Harness.RunUntil(() => TitleScreenController.instance is { titleScreenActive: true, activeMenuScreen: not null }
            && !ReferenceEquals(TitleScreenController.instance, title), 1200, what: "the title in the reloaded city");

        var starting = GameManager.instance.gameSettings!.startingCurrency;
        Assert.Equal(starting, Player.instance.currency);
        // Reads the backup too, since old progress left there could come back on a later load.
        // With neither file present the starting currency stands in, which passes.
        Assert.NotEqual(rich, SaveUtility.LoadPlayerDataOrBackup()?.currency ?? starting);
        Assert.Same(TitleScreenController.instance!.titleScreenMenu, TitleScreenController.instance.activeMenuScreen);
    }

    [Fact]
    public void The_reset_button_opens_one_warning_and_none_once_the_reset_is_confirmed_and_a_cancel_lets_it_answer_again()
    {
        var title = OpenCityWithTitle();
        var resets = 0;
        title.DataReset += () => resets++;
        var loaded = new List<string>();
        SceneManager.SceneLoaded += loaded.Add;
        // Counts rather than using OpenPopup, whose Single would throw in the case where no dialog
        // is expected.
        static int Open() => SceneObject.FindObjectsOfType<PopupDialog>().Count(d => d.SceneObject.ActiveInHierarchy);

        title.ResetDataClicked();
        Harness.Step(2);
        OpenPopup().HandleOnCancelClick(OpenPopup().cancelButton!);
        Harness.Step(2);
        // After the cancel the button must work again, but two clicks with no step between them
        // may open only one dialog.
        title.ResetDataClicked();
        title.ResetDataClicked();
        Harness.Step(2);
        Assert.Equal(1, Open());
        var dialog = OpenPopup();
        dialog.HandleOnConfirmClick(dialog.confirmButton!);
        Harness.RunUntil(() => resets > 0, 300, what: "the reset");
        // The reset has been announced but the old scene may still be there, so its button can be
        // pressed again and must open nothing.
        title.ResetDataClicked();
        Harness.Step(2);
        Assert.Equal(0, Open());
        Harness.RunUntil(() => loaded.Count == 2 && SceneObject.FindObjectOfType<LoadingScreenCover>() is null, 1200, what: "the city again");

        // Counted only after the city is back, so that a second reset set off by the extra clicks
        // would have had time to appear.
        Assert.Equal(1, resets);
        Assert.Equal(LoadingScreenCover.TransitionSceneName, loaded[0]);
        Assert.DoesNotContain(Vqz.Engine.Diagnostics.Log.Lines, l => l.Message.Contains("refused", StringComparison.Ordinal));
    }
}
