/*
 * Checks how the reasons for stopping battle time stack up: an ability description, the portrait
 * strip's select mode, the pause screen and a knock-out's slow motion. Tests open and close them
 * in various orders and read the time scale, the meters and the paused state of a sound. Time may
 * run again only when the last of them has closed, and must return to the speed it had before. Two
 * tests cross a scene change, where a battle must not leave the next scene frozen.
 */
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

/// <summary>What stops the battle's time, what starts it again, and what a change of scene does with it.</summary>
public sealed class BattleStoppedTimeTests : WorldTest
{
    // A tap on the strip through its own handlers, whether or not a touch would reach it.
    private static void TapStrip(PortraitSwitcher strip)
    {
        strip.HandleOnDown(strip.uiItem!);
        strip.HandleOnRelease();
    }

    /// <summary>
    /// Deals exactly the figure's remaining hit points, so it falls whatever its level or earlier
    /// damage.
    /// </summary>
    private static void Kill(Character f) => f.DoDamage(new DamageResult(f.hitPoints, ImpactType.Normal, true));

    [Fact]
    public void A_tap_on_the_strip_while_the_cover_lifts_off_the_battle_stops_nothing_and_the_battle_plays_to_its_end()
    {
        // An empty scene to leave from, so the battle is entered through the loading cover as in
        // play.
        SceneManager.Register("Before", static () => { });
        SceneManager.LoadSceneNow("Before");
        var definition = new BattleDefinition(BattleType.Normal);
        definition.enemyTeam.Add(Make(Sample.Brindlepup));
        Player.instance.activeTeam.AddRange([Make(Sample.Kestrix), Make(Sample.Glimmora)]);
        BattleController.battleDefinition = definition;
        LoadingScreenCover.LoadScene(BattleController.SceneName, true, "Before");
        Harness.RunUntil(() => BattleController.instance is not null, 1200, what: "the battle scene under the cover");
        // Confirms that the tap below comes in the window under test: the battle exists, but the
        // cover has not yet let it begin.
        Assert.False(LoadingScreenCover.allowInit);

        var strip = bc.playerPortraits!;
        TapStrip(strip);
        // Neither select mode nor the stop of time may begin this early.
        Assert.False(strip.IsSelectMode);
        Assert.False(TimeKeeper.isStopped);

        Harness.RunUntil(() => LoadingScreenCover.allowInit && SceneObject.FindObjectOfType<LoadingScreenCover>() is null, 1200, what: "the cover to lift");
        RunUntilStarted();
        // Gives the player's side a computer as well, so the fight can reach its end without
        // input.
        bc.playerActionMeter!.SceneObject.AddComponent<PlayerAI>();
        // 36,000 frames, ten minutes of play at 60 frames a second.
        Harness.RunUntil(() => bc.battleEnded, 60 * 60 * 10, what: "the battle's end");
        Assert.NotNull(BattleController.battleResult);
    }

    public static TheoryData<string> OverADescription => ["select mode", "pause", "select mode under the pause"];

    [Theory]
    [MemberData(nameof(OverADescription))]
    public void While_a_description_is_open_time_stays_stopped_whatever_opens_and_closes_over_it(string over)
    {
        // The description opens first and closes last in every row; the row's text only chooses
        // what comes in between.
        StartThreeVersusThree();
        var opponent = bc.enemyActionMeter!;
        var casts = 0;
        opponent.CastStarted += _ => casts++;
        opponent.AbilityUsed += (_, _, _) => casts++;
        LongPress(ButtonOf(bc.playerActionMeter!, "Power Punch"));
        Assert.True(bc.isViewingAbilityDescriptions);
        var fill = opponent.progress;

        var strip = bc.playerPortraits!;
        // "select mode under the pause" satisfies both conditions, so the strip opens first and
        // the pause lies over it. Closing runs the other way round, the pause first and then the
        // strip.
        if (over.StartsWith("select mode", StringComparison.Ordinal))
            TapStrip(strip);
        if (over.Contains("pause", StringComparison.Ordinal))
            PauseManager.instance!.Pause();
        if (over.Contains("pause", StringComparison.Ordinal))
            PauseManager.instance!.Resume();
        if (strip.IsSelectMode)
            TapStrip(strip);
        Assert.False(strip.IsSelectMode);

        // Twenty seconds would give a running opponent time to fill its meter and cast, so an
        // unchanged fill and no casts show that its time really stands still.
        Harness.RunFor(20f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(bc.isViewingAbilityDescriptions);
        Assert.False(bc.playerActionMeter!.isEnabled);
        Assert.Equal(fill, opponent.progress);
        Assert.Equal(0, casts);

        bc.CloseDescriptions();
        // Closing the description, the last thing open, is what brings time back to full speed.
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>Steps in order, and after each whether the sound effects stand paused ('H') or play ('-').</summary>
    public static TheoryData<string, string> SoundSteps => new()
    {
        { "description pause play close", "HHH-" },
        { "select pause select play", "HHH-" },
        { "select pause play select", "HHH-" },
        { "pause play", "H-" },
        { "description select select close", "HHH-" },
        { "select description close select", "HHH-" },
        { "description pause select play select close", "HHHHH-" },
    };

    [Theory]
    [MemberData(nameof(SoundSteps))]
    public void The_sound_effects_stay_paused_while_any_of_the_description_the_select_mode_and_the_pause_is_open(string steps, string held)
    {
        StartThreeVersusThree();
        // Looped so that the clip is still there to be asked about after the last step, however
        // long the steps take.
        var sound = AudioManager.instance!.PlayClipFromResources("Audio/SFX/sfx_battle_charhurt", AudioManager.SFX_GROUP, loop: true)!;
        var strip = bc.playerPortraits!;
        var seen = "";
        // Worked row: in "select pause select play" the strip closes while the pause is open, so
        // the third mark is still H; only "play" leaves nothing open and gives the dash.
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "description":
                    LongPress(ButtonOf(bc.playerActionMeter!, "Power Punch"));
                    break;
                case "close":
                    bc.CloseDescriptions();
                    break;
                case "select":
                    TapStrip(strip);
                    break;
                case "pause":
                    PauseManager.instance!.Pause();
                    break;
                case "play":
                    PauseManager.instance!.Resume();
                    break;
            }
            seen += sound.IsPaused ? 'H' : '-';
        }
        Assert.Equal(held, seen);
    }

    [Fact]
    public void A_description_opened_during_a_knock_outs_slow_motion_keeps_the_slow_motion_for_when_it_closes()
    {
        StartThreeVersusThree();
        // Felling the first enemy sets the quarter speed that the description then has to cover
        // and give back.
        Kill(bc.enemyParty[0]);
        Assert.Equal(0.25f, Time.TimeScale);
        LongPress(ButtonOf(bc.playerActionMeter!, "Power Punch"));
        Assert.Equal(0f, Time.TimeScale);
        Harness.RunFor(3f);

        bc.CloseDescriptions();
        // Back to 0.25 and not to 1: the slow motion was suspended, so the rest of it must still
        // play out.
        Assert.Equal(0.25f, Time.TimeScale);
        Harness.RunUntil(() => Time.TimeScale >= 1f, 600, what: "the end of the slow motion");
    }

    public static TheoryData<string> OpenAtTheExit => ["description", "select mode", "finger on the strip", "select mode over a description", "description over the slow motion"];

    [Theory]
    [MemberData(nameof(OpenAtTheExit))]
    public void After_the_home_exit_the_city_loads_and_runs_whatever_the_battle_had_open(string open)
    {
        StartThreeVersusThree();
        var strip = bc.playerPortraits!;
        // The conditions combine in a fixed order: fall, description, strip. Thus "select mode
        // over a description" opens the description first, and "description over the slow motion"
        // fells a figure before its long press.
        if (open == "description over the slow motion")
            Kill(bc.enemyParty[0]);
        if (open.Contains("description", StringComparison.Ordinal))
            LongPress(ButtonOf(bc.playerActionMeter!, "Power Punch"));
        if (open.StartsWith("select mode", StringComparison.Ordinal))
            TapStrip(strip);
        // Only the down handler runs, with no release, so the battle is left with a touch in
        // progress. That alone has to stop time, as the next assertion shows.
        if (open == "finger on the strip")
            strip.HandleOnDown(strip.uiItem!);
        Assert.Equal(0f, Time.TimeScale);

        PauseManager.instance!.Pause();
        bc.pauseScreen!.homeButton!.SimulateClick();
        var city = InitController.CitySceneName;
        // Waits for the cover to vanish as well as for the city to become active, so the time
        // checks see the city in plain view.
        Harness.RunUntil(() => SceneManager.ActiveSceneName == city && SceneObject.FindObjectOfType<LoadingScreenCover>() is null, 2400, what: "the city after the exit");

        Assert.False(TimeKeeper.isStopped);
        Assert.Equal(1f, Time.TimeScale);
        var before = Time.GameTime;
        Harness.RunFor(1f);
        // Compared to two decimals: a second of running must advance game time by about one
        // second, which a time scale of 1 alone would not prove.
        Assert.Equal(1f, Time.GameTime - before, 2);
    }
}
