/*
 * Plays the scripted first battle through simulated frames, taps and long presses, and checks what
 * the player can and can't touch at each stop. StartFirstBattle sets the triggers, loads the
 * battle and waits for its start, and the tests then walk the lesson in its fixed order: second
 * button, camera stop, first button, long press, coins. The lesson writes its progress into the
 * shared list of reports, which the tests use to tell one stop from another. The remaining tests
 * cover a pause during a stop, the opponent's stop at low hit points, a defeat with a retry, and
 * the conditions under which no lesson starts.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Tutorials;

public sealed class FirstBattleLessonTests : BattleLessonTest
{
    /// <summary>The first battle as the walkthrough hands it over, one frame into the run (the first frame is left alone).</summary>
    private BattleDefinition StartFirstBattle(Character leader, params string[] triggers)
    {
        // The triggers and the step out of the run's first frame must come before the load,
        // because a battle loaded in the first frame gets no lesson even with its trigger set.
        StepIntoRun(triggers);
        var definition = Load([leader], [Make(Sample.Duskelle, 1)]);
        RunUntilStarted();
        return definition;
    }

    /// <summary>
    /// Being lit is not enough: the tap also waits until the battle itself is not waiting, and a
    /// button that never lights fails the test under its own name.
    /// </summary>
    private static void TapWhenLit(AbilityButton button)
    {
        Harness.RunUntil(() => button.isActivated && !bc.waiting, 3000, what: $"{button.Name} to light");
        Tap(button);
    }

    [Fact]
    public void Played_through_it_teaches_the_buttons_the_stop_the_long_press_and_the_coins_and_a_victory_completes_it()
    {
        // Both modifiers are moved away from their usual 1, so the check at the end can tell
        // values given back from values merely reset.
        var leader = Make(Sample.Kestrix);
        leader.luckModifier = 0.7f;
        leader.dodgeModifier = 1.3f;
        // The experience still missing to the next level is read before the battle loads. The
        // lesson's battle must pay exactly this amount, so a victory brings the leader to the
        // threshold.
        var gap = leader.currentLevelData!.xpToNextLevel - leader.xp;
        var definition = StartFirstBattle(leader, "runBattleTutorials", "tutorialCastAbility", "tutorialTofu");
        var first = Meter.abilityButtons[0];
        var second = Meter.abilityButtons[1];

        Assert.Equal(gap, definition.xpReward);
        // The opening state leaves the player one thing to do: the first button is hidden, the
        // opponent idle, and the portraits, long press and home button are off. Zero tofu chance
        // and zero luck and dodge on both sides keep chance out of the script.
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.False(OpponentAI.isEnabled);
        Assert.False(bc.playerPortraits!.boxCollider2D!.Enabled);
        Assert.True(bc.ignoreLongPress);
        Assert.False(bc.pauseScreen!.showHomeButton);
        Assert.Equal(0f, BattleObjectManager.instance.spawnChanceTofu);
        Assert.Equal((0f, 0f), (leader.luckModifier, leader.dodgeModifier));
        Assert.All(bc.enemyParty, f => Assert.Equal((0f, 0f), (f.luckModifier, f.dodgeModifier)));

        Harness.RunUntil(() => second.isActivated, 3000, what: "the second button to light");
        Step();
        Assert.True(Assert.Single(Hands).arrow!.ActiveSelf);
        Tap(second);
        Harness.RunUntil(() => Time.TimeScale == 0f, 600, what: "the stop at the cast's camera");
        Step();
        Assert.Empty(Hands);
        Assert.Single(Popups);
        // Half a second of frames at a time scale of 0 shows that the stop does not run out by
        // itself; only the tap that follows ends it.
        Harness.RunFor(0.5f);
        Assert.Equal(0f, Time.TimeScale);

        Harness.Tap(Anywhere);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(Popups);
        Harness.RunUntil(() => first.SceneObject.ActiveSelf, 600, what: "the first button to pop in");
        // The second button stays locked while the first one is taught, and opens again once the
        // long press has been made.
        Assert.False(second.boxCollider2D!.Enabled);
        Harness.RunFor(0.3f);
        Assert.Equal(Vector3.One, first.Transform.LocalScale);

        TapWhenLit(first);
        // Using the first button leads to the next stop. The meter halts here, and long presses,
        // ignored since the start, are let through because this step asks for one.
        Harness.RunUntil(() => Time.TimeScale == 0f, 1200, what: "the long-press step");
        Step();
        Assert.False(Meter.isEnabled);
        Assert.False(bc.ignoreLongPress);
        Assert.True(Assert.Single(Hands).tapHand!.ActiveSelf);
        Assert.Single(Popups);

        LongPress(first);
        Assert.True(bc.isViewingAbilityDescriptions);
        Step();
        Assert.Empty(Hands);
        Assert.True(second.boxCollider2D.Enabled);
        // The first tap after the long press closes the descriptions and hands the battle back:
        // time, meter and opponent run again. The coin chance becomes 1, so the next hit is
        // certain to drop coins.
        Harness.Tap(Anywhere);
        Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Meter.isEnabled);
        Assert.True(OpponentAI.isEnabled);
        Assert.Equal(1f, BattleObjectManager.instance.spawnChanceCoin);

        // The next hit drops coins: the battle stops with a hand on the first coin.
        TapWhenLit(first);
        // Waiting on the report pins down which step has stopped the battle, as a time scale of 0
        // looks the same at each stop.
        Harness.RunUntil(() => reports.Exists(r => r.Contains("points at the coin", StringComparison.Ordinal)), 3000, what: "the coin step");
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(TutorialManager.isShowingHand);
        Step();
        Harness.Tap(Anywhere);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(TutorialManager.isShowingHand);
        Assert.Equal(0f, BattleObjectManager.instance.spawnChanceTofu);
        Harness.RunFor(0.1f);
        Assert.Contains("Tutorial_Battle_Part1 ends", reports);

        // Plays on with attack buttons only until the battle ends. The frame limit counts from
        // Time.FrameCount's own start, so 60 * 600 = 36000 frames cover the lesson as well as this
        // loop.
        while (!bc.battleEnded)
        {
            foreach (var b in Meter.abilityButtons.Where(b => b.SceneObject.ActiveSelf && b.isActivated && b.abilityData?.type == AbilityType.Attack))
            {
                // Checked again for each button, since a tap earlier in the same pass may have set
                // the battle waiting or ended it.
                if (!bc.waiting && !bc.battleEnded)
                    Tap(b);
            }
            Step();
            Assert.True(Time.FrameCount < 60 * 600, "the battle to end");
        }
        Assert.True(bc.outcome);
        // A victory changes both flags together: the lesson's own flag is set and the one that
        // asked for battle tutorials is cleared.
        Assert.True(Player.instance.HasTriggered("tutorialFirstBattle"));
        Assert.False(Player.instance.HasTriggered("runBattleTutorials"));
        Assert.Equal((0.7f, 1.3f), (leader.luckModifier, leader.dodgeModifier));
    }

    [Fact]
    public void A_pause_in_the_frame_the_lesson_stops_and_holds_the_sounds_then_Play_leaves_them_held_until_the_lesson_resumes()
    {
        StartFirstBattle(Make(Sample.Kestrix), "runBattleTutorials", "tutorialCastAbility", "tutorialTofu");
        var second = Meter.abilityButtons[1];
        // The sound loops so that it can't run out during the test; IsPaused then shows whether
        // something still holds it.
        var sound = AudioManager.instance!.PlayClipFromResources("Audio/SFX/sfx_battle_charhurt", AudioManager.SFX_GROUP, loop: true)!;
        // Ahead of the lesson on the camera's event: the pause comes first in the frame the lesson stops the battle.
        var camera = bc.playerBattleCamera!.animatorEventListener!;
        // The handler removes itself before pausing, so a later camera event can't pause the game
        // a second time.
        void PauseFirst(AnimationEvent _)
        {
            camera.EventTriggered -= PauseFirst;
            PauseManager.instance!.Pause();
        }
        camera.EventTriggered += PauseFirst;
        Harness.RunUntil(() => second.isActivated, 3000, what: "the second button to light");
        Step();
        Tap(second);
        // The report proves that the lesson made its own stop although the game was already paused
        // in that frame.
        Harness.RunUntil(() => reports.Exists(r => r.Contains("stops the battle at the cast's camera", StringComparison.Ordinal)), 600, what: "the stop at the cast's camera");
        Assert.True(PauseManager.instance!.isPaused);
        Assert.True(sound.IsPaused);

        // Resuming lifts only the pause. The lesson's stop still holds time at 0 and the sound
        // with it, until the tap ends that stop.
        PauseManager.instance.Resume();
        Step();
        Assert.False(PauseManager.instance.isPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(sound.IsPaused);

        Harness.Tap(Anywhere);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(sound.IsPaused);
    }

    [Fact]
    public void At_five_hit_points_or_fewer_the_opponent_stops_for_the_rest_of_the_battle()
    {
        var leader = Make(Sample.Kestrix);
        var lesson = StartFirstLessonAtCoins(leader);
        Assert.True(OpponentAI.isEnabled);

        // The stop is one-way: 5 hit points switch the opponent off, and rising to 20 does not
        // switch it on again.
        leader.hitPoints = 5;
        Assert.False(OpponentAI.isEnabled);
        leader.hitPoints = 20;
        Assert.False(OpponentAI.isEnabled);
        _ = lesson;
    }

    /// <summary>
    /// Replays the lesson up to the point where the long press is done and the opponent acts again.
    /// Each wait must precede its tap, because the next step appears only after the one before it
    /// is answered.
    /// </summary>
    private Tutorial_Battle_Part1 StartFirstLessonAtCoins(Character leader)
    {
        StartFirstBattle(leader, "runBattleTutorials", "tutorialCastAbility", "tutorialTofu");
        var lesson = SceneObject.FindObjectOfType<Tutorial_Battle_Part1>()!;
        Harness.RunUntil(() => Meter.abilityButtons[1].isActivated, 3000, what: "the second button to light");
        Tap(Meter.abilityButtons[1]);
        Harness.RunUntil(() => Time.TimeScale == 0f, 600, what: "the stop at the cast's camera");
        Step(2);
        Harness.Tap(Anywhere);
        TapWhenLit(Meter.abilityButtons[0]);
        Harness.RunUntil(() => Time.TimeScale == 0f, 1200, what: "the long-press step");
        Step(2);
        LongPress(Meter.abilityButtons[0]);
        Harness.Tap(Anywhere);
        Step();
        return lesson;
    }

    [Fact]
    public void A_lost_battle_leaves_both_flags_and_the_modifiers_as_they_were_and_a_retry_runs_the_lesson_again()
    {
        var leader = Make(Sample.Kestrix);
        leader.luckModifier = 0.5f;
        StartFirstBattle(leader, "runBattleTutorials");
        Harness.RunUntil(() => Meter.abilityButtons[1].isActivated, 3000, what: "the second button to light");

        // Damage equal to the remaining hit points knocks out the only figure, which loses the
        // battle in the middle of the lesson.
        leader.DoDamage(new DamageResult(leader.hitPoints, ImpactType.Normal, true));
        Harness.RunUntil(() => bc.battleEnded, 1200, what: "the defeat");

        Assert.False(bc.outcome);
        Assert.False(Player.instance.HasTriggered("tutorialFirstBattle"));
        Assert.True(Player.instance.HasTriggered("runBattleTutorials"));
        Assert.Equal((0.5f, 1f), (leader.luckModifier, leader.dodgeModifier));

        // The same leader fights again, so its hit points are refilled before the second load.
        leader.hitPoints = leader.maxHitPoints;
        Load([leader], [Make(Sample.Duskelle, 1)]);
        RunUntilStarted();
        // The reports of both battles gather in one list, so the retry brings the count of starts
        // to two.
        Assert.Equal(2, reports.Count(r => r == "Tutorial_Battle_Part1 starts"));
        Assert.False(Meter.abilityButtons[0].SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Three ways to get no lesson: both lessons done already, no trigger at all, and the right
    /// trigger but a battle loaded in the run's first frame.
    /// </summary>
    [Theory]
    [InlineData(false, "runBattleTutorials", "tutorialFirstBattle", "tutorialSecondBattle")]
    [InlineData(false)]
    [InlineData(true, "runBattleTutorials")]
    public void Without_the_lesson_the_battle_keeps_its_drops_and_its_first_button(bool firstFrame, params string[] triggers)
    {
        foreach (var trigger in triggers)
            Player.instance.SetTrigger(trigger);
        if (!firstFrame)
            Step();
        // This test sets its triggers without StepIntoRun, so it subscribes to the reports itself,
        // before the load in which a lesson could start.
        BattleLesson.Reported += reports.Add;
        Load([Make(Sample.Kestrix)], [Make(Sample.Duskelle, 1)]);
        RunUntilStarted();
        Step(10);

        Assert.DoesNotContain("Tutorial_Battle_Part1 starts", reports);
        Assert.True(Meter.abilityButtons[0].SceneObject.ActiveSelf);
        Assert.True(OpponentAI.isEnabled);
        // The default chance shows that the lesson's zero was not applied.
        Assert.Equal(GameManager.instance.gameSettings!.defaultTofuDropChance, BattleObjectManager.instance.spawnChanceTofu);
        Assert.Equal(1f, Player.instance.activeTeam[0].luckModifier);
    }
}
