/*
 * Checks how a battle treats touches and time while an ability description or the pause screen is
 * open, and also what leaving clears and how a starting bonus arrives. Tests act on the running
 * battle through the kit's controller and the PauseManager, then read Time.TimeScale, which the
 * pause, an open description and the portrait select mode each hold at zero. Two helpers prepare
 * the paused cases: one puts a tappable thing on screen and returns a probe for its answer, the
 * other leaves a finger down on the portraits and pauses. Touches go in at screen positions, so a
 * test can reuse the same point after the resume.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Localization;
using Vqz.Engine.Loop;
using Vqz.Engine.Physics;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Pickups;
using Vqz.Game.Battle;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Abilities;
using Vqz.Game.Toolkit;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

public sealed class BattlePauseAndDescriptionTests : WorldTest
{
    [Fact]
    public void A_long_press_opens_the_descriptions_with_time_stopped_and_the_backdrop_closes_them()
    {
        StartThreeVersusThree();
        var m = bc.playerActionMeter!;
        var punch = ButtonOf(m, "Power Punch");
        var shield = ButtonOf(m, "Hero Shield");
        // Collected from before the first press, so the comparison at the end proves both the
        // order and that nothing else was reported: one opening, one change of ability, one
        // closing.
        var reports = new List<string>();
        ScreenReports.Reported += r => reports.Add(r.ToString());
        LongPress(punch);
        Assert.True(bc.isViewingAbilityDescriptions);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(m.isEnabled);
        Assert.Same(punch.abilityData, bc.infoBox!.abilityData);
        Assert.Same(bc.playerParty[0], bc.infoBox.character);
        // The button whose description is showing cannot be tapped again. Its collider comes back
        // when another ability takes its place, as checked after the tap on the shield.
        Assert.False(punch.boxCollider2D!.Enabled);
        // The time scale is zero here, yet the fade has to reach 0.6 within this run, so it must
        // not depend on scaled time.
        Harness.RunFor(0.3f);
        Assert.Equal(0.6f, bc.blackFade!.sprite!.Color.A, 2);

        Assert.Equal(Localizer.Get(punch.abilityData!.abilityNameKey, TextCategory.AbilsChipsAchvsLdbs), bc.infoBox.nameText!.Text);
        Assert.Equal(VQZParseHelper.GetAbilityEffectText(punch.abilityData, bc.playerParty[0]), bc.infoBox.effectText!.Text);

        // A tap on another ability button changes the open description instead of closing it, so
        // the closing tap below must land on the backdrop.
        Tap(shield);
        Assert.Same(shield.abilityData, bc.infoBox.abilityData);
        Assert.Equal(Localizer.Get(shield.abilityData!.abilityNameKey, TextCategory.AbilsChipsAchvsLdbs), bc.infoBox.nameText.Text);
        Assert.True(punch.boxCollider2D.Enabled);

        Harness.Tap(new Vector2(960f, 540f));
        Assert.False(bc.isViewingAbilityDescriptions);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(m.isEnabled);
        Assert.Null(bc.infoBox);
        Assert.Equal(-100f, m.buttonContainer!.LocalPosition.Z);
        Assert.Equal(["ability description opens: Power Punch", "ability description: shows Hero Shield", "ability description closes"], reports);
    }

    [Theory]
    [InlineData("ClassChartCloseButton")]
    [InlineData("ClassChartBacking")]
    public void The_pause_screens_chart_button_shows_the_class_chart_and_either_of_its_buttons_closes_it(string button)
    {
        StartThreeVersusThree();
        PauseManager.instance!.Pause();
        bc.pauseScreen!.classChartButton!.SimulateClick();
        var chart = Vqz.Engine.Scene.SceneObject.FindObjectOfType<ClassChart>();
        Assert.NotNull(chart);
        Assert.True(chart.SceneObject.ActiveInHierarchy);

        // Any name other than the close button's picks the backing, so a mistyped row would
        // quietly test the backing twice.
        var target = button == "ClassChartCloseButton" ? chart.closeButton! : chart.backingButton!;
        target.SimulateClick();
        Step();
        Assert.False(chart.SceneObject.ActiveSelf);
        PauseManager.instance!.Resume();
    }

    [Fact]
    public void A_lesson_can_keep_long_presses_from_opening_descriptions()
    {
        StartThreeVersusThree();
        // The flag has to be set before the press. The time scale is checked as well because
        // opening a description would stop it.
        bc.ignoreLongPress = true;
        LongPress(ButtonOf(bc.playerActionMeter!, "Power Punch"));
        Assert.False(bc.isViewingAbilityDescriptions);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Pausing_stops_time_and_resuming_while_a_description_is_open_keeps_it_stopped()
    {
        StartThreeVersusThree();
        PauseManager.instance!.Pause();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(bc.pauseScreen!.SceneObject.ActiveSelf);
        PauseManager.instance!.Resume();
        Assert.Equal(1f, Time.TimeScale);

        // Now two things hold time: the description and the pause. Resuming releases the pause's
        // hold alone, so the scale stays at 0, where the resume above brought it back to 1.
        LongPress(ButtonOf(bc.playerActionMeter!, "Power Punch"));
        PauseManager.instance!.Pause();
        PauseManager.instance!.Resume();
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Leaving_through_the_pause_screen_ends_the_battle_and_clears_the_definition()
    {
        StartThreeVersusThree();
        var ended = 0;
        bc.BattleEnded += () => ended++;
        // The attack buff of 3 is there so that the exit has something to undo. The empty list
        // shows the effect was dropped, and the zero bonus shows its change to the figure was
        // taken back as well.
        StatusEffectManager.instance.AddActionMeterStatusEffect(bc.playerActionMeter!, new TeamStatBuff(bc.playerActionMeter!, CharacterStatType.Attack, 3, 0f));
        PauseManager.instance!.Pause();
        Assert.True(bc.pauseScreen!.SceneObject.ActiveSelf);
        bc.pauseScreen.homeButton!.SimulateClick();
        // Checked right after the click with no step between, so the battle must end within the
        // click itself and not when the scene changes.
        Assert.Equal(1, ended);
        Assert.True(bc.battleEnded);
        Assert.Null(BattleController.battleDefinition);
        Assert.Empty(bc.playerActionMeter!.statusEffects);
        Assert.Equal(0, bc.playerParty[0].tempAttackBonus);
    }

    /// <summary>
    /// Puts one of the battle's tappable things on screen, clear of the pause screen's buttons: answers where to tap
    /// and whether it has answered a tap.
    /// </summary>
    private static (Vector2 At, Func<bool> Answered) Tappable(string thing)
    {
        var drops = BattleObjectManager.instance;
        var aside = new Vector3(-300f, 150f, 0f);
        switch (thing)
        {
            case "tofu bubble":
                var bubble = TofuTests.NewBubble();
                Harness.Step();
                // The bubble's world position goes through the battle camera to become a screen
                // point. It is read once, so the point is right only while the bubble stays near
                // it.
                var s = bc.playerBattleCamera!.camera.WorldToScreenPoint(bubble.Transform.Position);
                // A bubble answers its first tap by stopping its spin, so the probe reads that and
                // not whether it was collected.
                return (new Vector2(s.X, s.Y), () => !bubble.Spinning);
            case "tofu pickup":
                drops.SpawnTofuAt(aside, true);
                // Takes the last tofu in the list as the one just spawned.
                var tofu = drops.GetAllObjects<TofuPickup>()[^1];
                return (ScreenCentre(tofu.GetComponent<BoxCollider2D>()!), () => tofu.collected);
            case "heart pickup":
                var heart = drops.SpawnPickupAt<HeartPickup>(HeartPickup.TemplatePath, aside, true)!;
                return (ScreenCentre(heart.boxCollider2D!), () => heart.isCollected);
            case "ability button":
                var meter = bc.playerActionMeter!;
                // A button on an empty meter might ignore a tap anyway. Filling it first makes
                // silence under the pause mean something.
                Fill(meter);
                Step();
                var used = false;
                meter.AbilityUsed += (_, _, _) => used = true;
                var punch = ButtonOf(meter, "Power Punch");
                // Firing, starting to cast and opening the description all count as an answer, so
                // no kind of reaction can slip past the test.
                return (ScreenCentre(punch.boxCollider2D!), () => used || meter.isCasting || bc.isViewingAbilityDescriptions);
            case "portrait switcher":
                var strip = bc.playerPortraits!;
                return (ScreenCentre(strip.boxCollider2D!), () => strip.IsSelectMode);
            case "description backdrop":
                // The description is opened before the caller pauses, so this case has both open
                // and time stays stopped after the resume until the backdrop is tapped.
                LongPress(ButtonOf(bc.playerActionMeter!, "Power Punch"));
                return (new Vector2(1700f, 300f), () => !bc.isViewingAbilityDescriptions);
            default:
                // A misspelt row fails here instead of passing as a thing that never answers.
                throw new ArgumentOutOfRangeException(nameof(thing), thing, "no such tappable thing");
        }
    }

    [Theory]
    [InlineData("tofu bubble")]
    [InlineData("tofu pickup")]
    [InlineData("heart pickup")]
    [InlineData("ability button")]
    [InlineData("portrait switcher")]
    [InlineData("description backdrop")]
    public void Nothing_of_the_battle_answers_a_tap_while_the_game_is_paused(string thing)
    {
        TofuTests.StartQuietBattle();
        var (at, answered) = Tappable(thing);
        PauseManager.instance!.Pause();
        // Two taps: the second would use a stopped tofu.
        Harness.Tap(at);
        Harness.Tap(at);
        // Leaves room for a delayed reaction, which a check straight after the taps would miss.
        Harness.RunFor(0.6f);
        Assert.False(answered());
        Assert.True(PauseManager.instance.isPaused);
        Assert.Equal(0f, Time.TimeScale);

        PauseManager.instance.Resume();
        // The same tap must now work. This proves the point really lies on the thing, so the
        // silence above came from the pause and not from a miss.
        Harness.Tap(at);
        Assert.True(answered());
    }

    [Fact]
    public void A_finger_held_on_an_ability_button_through_the_pause_neither_opens_its_description_nor_fires_it()
    {
        TofuTests.StartQuietBattle();
        var meter = bc.playerActionMeter!;
        Fill(meter);
        Step();
        var used = false;
        meter.AbilityUsed += (_, _, _) => used = true;
        var at = ScreenCentre(ButtonOf(meter, "Power Punch").boxCollider2D!);
        // The finger goes down and is stepped once before the pause, so the button already holds
        // the press when time stops.
        InputState.InjectTouchDown(0, at);
        Step();
        PauseManager.instance!.Pause();
        // Holding on for a second gives the press its chance to turn into a long press under the
        // pause.
        Harness.RunFor(1f);
        Assert.False(bc.isViewingAbilityDescriptions);
        // Lifting is the other moment the button could act, so both the use and the start of a
        // cast are checked after it.
        InputState.InjectTouchUp(0, at);
        Step();
        Assert.False(used || meter.isCasting);
        Assert.Equal(0f, Time.TimeScale);
    }

    /// <summary>Puts a finger on the strip, or on another figure's portrait in the open select mode, and pauses.</summary>
    private static Vector2 HoldOnTheStripThroughThePause(bool inSelectMode)
    {
        // The finger is still down on return. The caller must lift it at the returned point,
        // before or after the resume depending on the case.
        var strip = bc.playerPortraits!;
        var at = ScreenCentre(strip.boxCollider2D!);
        if (inSelectMode)
        {
            // The strip has to be opened first, since the portraits are chosen in select mode. The
            // pick skips the figure already in play and any portrait whose collider is off, so
            // lifting there would normally choose someone.
            Tap(strip.boxCollider2D!);
            var other = strip.portraits.First(p => !ReferenceEquals(p.character, strip.selectedCharacter) && p.uiItemCollider is { Enabled: true });
            at = ScreenCentre(other.uiItemCollider!);
        }
        InputState.InjectTouchDown(0, at);
        Step();
        PauseManager.instance!.Pause();
        // One step under the pause lets the strip notice it while the finger is still down.
        Step();
        return at;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_finger_held_on_the_portrait_strip_through_the_pause_chooses_nothing_when_lifted_under_it(bool inSelectMode)
    {
        TofuTests.StartQuietBattle();
        var strip = bc.playerPortraits!;
        var changes = 0;
        // Attached before the finger goes down, so a change at the press, at the pause or at the
        // lift would all be counted.
        strip.CharacterChanged += _ => changes++;
        var at = HoldOnTheStripThroughThePause(inSelectMode);

        InputState.InjectTouchUp(0, at);
        Harness.RunFor(1f);
        Assert.Equal(0, changes);
        Assert.False(bc.waiting);
        Assert.Equal(inSelectMode, strip.IsSelectMode);
        Assert.Equal(0f, Time.TimeScale);

        // Back from the pause the strip is as it was before the finger went down.
        PauseManager.instance!.Resume();
        // Select mode stops time by itself. Resuming into it leaves the scale at 0, while a closed
        // strip gives 1.
        Assert.Equal(inSelectMode ? 0f : 1f, Time.TimeScale);
        Tap(strip.boxCollider2D!);
        // A tap on the strip toggles select mode, so the expected state is the opposite of the
        // starting one. It also shows the held finger left no stale press behind.
        Assert.Equal(!inSelectMode, strip.IsSelectMode);
    }

    [Fact]
    public void A_finger_held_on_the_portrait_strip_through_a_pause_and_lifted_after_it_opens_nothing_and_time_runs()
    {
        TofuTests.StartQuietBattle();
        var at = HoldOnTheStripThroughThePause(inSelectMode: false);
        // The pause took the press: after the resume the finger alone is no select mode.
        PauseManager.instance!.Resume();
        // This step runs with the game resumed and the finger still down, which is when a leftover
        // press could open the select mode.
        Step();

        InputState.InjectTouchUp(0, at);
        Step();
        Assert.False(bc.playerPortraits!.IsSelectMode);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_starting_attack_bonus_reaches_the_players_opener()
    {
        // The definition and the player's team are handed over through static state, so both must
        // be filled in before the scene loads. The bonus of 4 then has to show up as the first
        // figure's temporary attack bonus.
        var d = new BattleDefinition(BattleType.Normal) { startingAttackBonus = 4 };
        d.enemyTeam.Add(Make(Vqz.Game.Tests.Data.Sample.Brindlepup));
        Player.instance.activeTeam.Add(Make(Vqz.Game.Tests.Data.Sample.Kestrix));
        BattleController.battleDefinition = d;
        Vqz.Engine.Scene.SceneManager.LoadSceneNow(BattleController.SceneName);
        RunUntilStarted();
        Assert.Equal(4, bc.playerParty[0].tempAttackBonus);
    }
}
