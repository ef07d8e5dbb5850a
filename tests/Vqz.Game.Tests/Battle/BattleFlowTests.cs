/*
 * Plays real battles frame by frame and checks the battle's flow: intro, abilities, casts,
 * knock-outs, falls, waiting and the end screens. A test first loads its squads, through Load or
 * StartThreeVersusThree, because bc throws while no battle runs. It then acts through taps, meter
 * calls or direct damage, steps the Harness until the battle is free again, and reads the outcome
 * from bc, the meters and handlers it subscribed itself. The battle's result and definition are
 * static on BattleController, so they are read there and not from bc.
 */
using Vqz.Engine.Loop;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

public sealed class BattleFlowTests : WorldTest
{
    /// <summary>Plays the player's side through the buttons: taps the named ability whenever it is lit and the side is free.</summary>
    private static int PlayPlayer(string ability, int maxFrames = 60 * 400)
    {
        var taps = 0;
        for (var f = 0; f < maxFrames && !bc.battleEnded; f++)
        {
            var m = bc.playerActionMeter!;
            var b = m.abilityButtons.FirstOrDefault(x => x.abilityData?.abilityName == ability);
            if (b is { isActivated: true } && !bc.waiting && !m.isPaused && !m.isCasting)
            {
                Tap(b);
                taps++;
            }
            else
            {
                Harness.Step();
            }
        }
        return taps;
    }

    [Fact]
    public void A_three_versus_three_battle_runs_from_the_intro_to_a_victory_through_the_buttons()
    {
        // Load steps no frame, so the handlers below are in place before the intro begins and the
        // event list misses nothing. The returned definition is kept because the static one is
        // gone after a victory.
        var definition = Load([Make(Sample.Kestrix), Make(Sample.Glimmora), Make(Sample.Zorrah)],
            [Make(Sample.Brindlepup), Make(Sample.Gearvolt), Make(Sample.Ozwin)]);
        var events = new List<string>();
        bc.BattleIntroStarted += () => events.Add("intro");
        bc.BattleStarted += () => events.Add("started");
        bc.CharacterSwappedIn += f => events.Add("in " + f.characterDefinition.characterName);
        bc.BattleEnded += () => events.Add("ended");
        var shown = new List<string>();
        Harness.RunUntil(() =>
        {
            // The condition doubles as a recorder: a text is added only when it differs from the
            // last one, so frames showing 3, 3, 3, 2, 2 leave just "3", "2".
            if (bc.battleCountdown is { isShowing: true } c && (shown.Count == 0 || shown[^1] != c.shownText))
                shown.Add(c.shownText);
            return bc.battleStarted;
        }, 1200);
        Assert.Equal(["3", "2", "1", "GO!"], shown);
        Assert.Equal(["intro", "started", "in Kestrix", "in Brindlepup"], events);
        Assert.True(bc.isIntroComplete);
        // The opponent stands still here so that one ability decides the battle.
        bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;

        // The player swaps to Glimmora through the portraits: a tap opens the strip, a tap on her portrait chooses.
        Tap(bc.playerPortraits!.boxCollider2D!);
        // The strip needs these frames to open before a portrait in it can be tapped; ScreenCentre
        // throws for a collider that is not on screen.
        Harness.RunFor(0.3f);
        Tap(bc.playerPortraits.portraits.First(p => ReferenceEquals(p.character, bc.playerParty[1]) && p.SceneObject.ActiveSelf).uiItemCollider!);
        RunUntilFree();
        Assert.Same(bc.playerParty[1], bc.playerCharacter!.character);

        var minScale = 1f;
        // Stays at -1, which fails the check for 1, unless the loop sees a battle result.
        var settledScale = -1f;
        for (var f = 0; f < 60 * 400 && BattleController.battleResult is null; f++)
        {
            var m = bc.playerActionMeter!;
            var punch = ButtonOf(m, "Portal Hug");
            // A tap goes out only when the button can act on it; otherwise a plain frame is
            // stepped, which is also where the lowest time scale is sampled.
            if (punch.isActivated && !bc.waiting && !m.isPaused && !m.isCasting)
            {
                Tap(punch);
            }
            else
            {
                Harness.Step();
                minScale = MathF.Min(minScale, Time.TimeScale);
            }
            // The loop stops once a result exists, so this holds the scale of the very moment the
            // result appeared: the slow motion of the last fall must be over by then.
            if (BattleController.battleResult is not null)
                settledScale = Time.TimeScale;
        }

        Assert.True(BattleController.battleResult?.isVictory);
        Assert.Equal(1f, settledScale);
        Assert.Equal(0.25f, minScale);
        // One fall after another brings in the next opponent in party order, and "ended" comes
        // once, after the last of them.
        Assert.Equal(["intro", "started", "in Kestrix", "in Brindlepup", "in Glimmora", "in Gearvolt", "in Ozwin", "ended"], events);
        Assert.Null(BattleController.battleDefinition);
        Assert.True(bc.victoryScreen!.SceneObject.ActiveSelf);
        Assert.Same(definition, bc.victoryScreen.definition);
        Assert.All(bc.playerParty, f => Assert.Equal(f.maxHitPoints, f.hitPoints));
        Assert.True(bc.enemyParty.TrueForAll(f => f.isDead));
        Assert.False(PauseManager.instance!.isEnabled);
    }

    [Fact]
    public void A_defeat_keeps_the_definition_for_a_retry_and_shows_the_defeat_screen()
    {
        // A lone level 1 figure against a level 8 one: with no reserve, its first fall loses the
        // battle, and nobody plays its side.
        var definition = Load([Make(Sample.Pindle, 1)], [Make(Sample.Kestrix, 8)]);
        RunUntilStarted();
        for (var f = 0; f < 60 * 400 && BattleController.battleResult is null; f++)
        {
            var m = bc.enemyActionMeter!;
            var lit = m.GetActivatedAbilityButtons();
            // Waits for a practically full bar, the margin absorbing float error, and then presses
            // the last lit button directly, without a tap.
            if (lit.Count > 0 && !bc.waiting && !m.isPaused && !m.isCasting && m.progress >= 0.999f)
                lit[^1].Press();
            Harness.Step();
        }
        // A missing result fails here too, since Assert.False rejects null; a loop that ran out of
        // frames cannot pass as a defeat.
        Assert.False(BattleController.battleResult?.isVictory);
        Assert.Same(definition, BattleController.battleDefinition);
        Assert.True(bc.defeatScreen!.SceneObject.ActiveSelf);
        Assert.False(bc.victoryScreen!.SceneObject.ActiveSelf);
        // The figure had to fall for the defeat, so full hit points show that it was restored
        // afterwards.
        Assert.Equal(bc.playerParty[0].maxHitPoints, bc.playerParty[0].hitPoints);
    }

    [Fact]
    public void An_ability_holds_both_sides_and_timed_effects_while_it_plays_out()
    {
        StartThreeVersusThree();
        var reserve = bc.enemyParty[2];
        // The knock-out serves as a clock: it sits on a reserve, where it disturbs neither active
        // figure, and is long enough to outlast the test.
        StatusEffectManager.instance.AddCharacterStatusEffect(reserve, new KnockedOut(reserve, 30f));
        var waitingStarted = 0;
        bc.WaitingStarted += () => waitingStarted++;
        var m = bc.playerActionMeter!;
        Fill(m);
        // The buttons light in a stepped frame, so the tap must not follow the fill directly.
        Harness.Step();
        var used = 0;
        m.AbilityUsed += (_, _, _) => used++;
        Tap(ButtonOf(m, "Power Punch"));
        Assert.Equal(1, used);
        Assert.True(bc.waiting);
        Assert.True(m.isPaused && bc.enemyActionMeter!.isPaused);
        Assert.False(bc.playerPortraits!.isEnabled || bc.enemyPortraits!.isEnabled);
        var ko = reserve.GetStatusEffect<KnockedOut>()!;
        var left = ko.Duration;
        Harness.Step(30);
        Assert.Equal(left, ko.Duration);
        // The bar stood at 1 and the punch took 0.2; that it still reads 0.8 after 30 frames shows
        // that a held meter does not refill.
        Assert.Equal(0.8f, m.progress, 3);
        RunUntilFree();
        Assert.Equal(1, waitingStarted);
        Assert.False(m.isPaused);
        Assert.True(bc.enemyParty[0].hitPoints < bc.enemyParty[0].maxHitPoints);
        Assert.Equal(1, bc.GetAbilityUseCount(bc.playerParty[0], ButtonOf(m, "Power Punch").abilityData!));
        // The counterpart of the frozen duration above: once the waiting is over, the same effect
        // must run down again.
        Harness.Step(60);
        Assert.True(ko.Duration < left);
    }

    [Fact]
    public void An_interrupt_cancels_a_cast_spends_the_bar_and_runs_nothing()
    {
        StartThreeVersusThree();
        var m = bc.playerActionMeter!;
        // Enough for Hero Shield without a full bar, so that what is left after the interrupt can
        // be told from zero.
        Fill(m, 0.6f);
        Harness.Step();
        var used = 0;
        var castStarted = 0;
        m.AbilityUsed += (_, _, _) => used++;
        m.CastStarted += _ => castStarted++;
        Tap(ButtonOf(m, "Hero Shield"));
        Assert.Equal(1, castStarted);
        Assert.True(m.isCasting);
        Assert.False(bc.playerPortraits!.isEnabled);
        Harness.Step(20);
        bc.playerParty[0].DoDamage(new DamageResult(2, ImpactType.Normal, true));
        Harness.Step(2);
        Assert.False(m.isCasting);
        // About 0.45 of the 0.6 is gone although the ability never ran: an interrupted cast still
        // costs its price.
        Assert.InRange(m.progress, 0.15f, 0.16f);
        // Gives a cast that was only delayed the time to go off, which the zero counts below would
        // then reveal.
        Harness.Step(120);
        Assert.Equal(0, used);
        Assert.Equal(0, bc.GetAbilityUseCount(bc.playerParty[0], ButtonOf(m, "Hero Shield").abilityData!));
        Assert.True(bc.playerPortraits.isEnabled);
    }

    [Fact]
    public void A_knocked_out_active_figure_is_swapped_for_the_next_fit_reserve_after_the_ability()
    {
        StartThreeVersusThree();
        var kestrix = bc.playerParty[0];
        StatusEffectManager.instance.AddCharacterStatusEffect(kestrix, new KnockedOut(kestrix, 20f));
        Assert.True(kestrix.isKnockedOut);
        var m = bc.playerActionMeter!;
        Fill(m);
        Harness.Step();
        var outStart = 0;
        bc.CharacterSwapOutStart += _ => outStart++;
        Tap(ButtonOf(m, "Power Punch"));
        // The waiting covers both the punch and the replacement after it, so the next figure is
        // already in when this returns.
        RunUntilFree();
        Assert.Same(bc.playerParty[1], bc.playerCharacter!.character);
        Assert.Same(bc.playerParty[1], bc.playerPortraits!.selectedCharacter);
        // A knock-out replacement does not announce a swap-out, unlike what a listener to this
        // event might expect.
        Assert.Equal(0, outStart);
        Assert.True(kestrix.isKnockedOut);
        Assert.Equal(1, bc.GetSwapInCount(bc.playerParty[1]));
    }

    /// <summary>
    /// The times go to party members 1 and 2, and the expected number is an index into the party.
    /// In the second row -1 is preferred to 3; in the third, equal times leave the earlier member
    /// chosen.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3f, 5f }, 1)]
    [InlineData(new[] { 3f, -1f }, 2)]
    [InlineData(new[] { 4f, 4f }, 1)]
    public void Among_knocked_out_reserves_the_one_waking_first_returns(float[] times, int expected)
    {
        StartThreeVersusThree();
        var party = bc.playerParty;
        for (var i = 0; i < times.Length; i++)
            StatusEffectManager.instance.AddCharacterStatusEffect(party[i + 1], new KnockedOut(party[i + 1], times[i]));
        StatusEffectManager.instance.AddCharacterStatusEffect(party[0], new KnockedOut(party[0], 10f));

        // The choice has a side effect: it wakes the figure it returns, while the active one stays
        // knocked out.
        var chosen = BattleController.ChooseKnockOutReplacement(party, party[0]);

        Assert.Same(party[expected], chosen);
        Assert.False(chosen.isKnockedOut);
        Assert.True(party[0].isKnockedOut);
    }

    [Fact]
    public void A_knocked_out_active_figure_with_every_reserve_dead_wakes_itself()
    {
        StartThreeVersusThree();
        var party = bc.playerParty;
        // Setting the hit points directly makes the reserves count as dead without any damage, so
        // no fall is played or replaced.
        party[1].hitPoints = 0;
        party[2].hitPoints = 0;
        StatusEffectManager.instance.AddCharacterStatusEffect(party[0], new KnockedOut(party[0], -1f));

        Assert.Same(party[0], BattleController.ChooseKnockOutReplacement(party, party[0]));
        Assert.False(party[0].isKnockedOut);
    }

    [Fact]
    public void A_figure_that_dies_outside_an_ability_is_replaced_at_once()
    {
        StartThreeVersusThree();
        var brindlepup = bc.enemyParty[0];
        brindlepup.DoDamage(new DamageResult(brindlepup.hitPoints, ImpactType.Normal, true));
        // Checked before any frame is stepped: the fall itself must start the waiting, within the
        // damage call.
        Assert.True(bc.waiting);
        Harness.RunUntil(() => !bc.waiting, 1200);
        Assert.Same(bc.enemyParty[1], bc.enemyCharacter!.character);
        // Both meters are logged as running, so the fall was reported before the waiting paused
        // them. The text must match to the space.
        Assert.True(LogHas("Brindlepup has died.   From Event?: True   Player Action Meter paused?: False   Enemy Action Meter paused?: False"));
    }

    [Fact]
    public void A_figure_fallen_while_the_battle_waits_is_replaced_when_the_waiting_ends_and_casts_nothing()
    {
        StartThreeVersusThree();
        var brindlepup = bc.enemyParty[0];
        var enemy = bc.enemyActionMeter!;
        var casts = new List<string>();
        enemy.AbilityUsed += (_, caster, a) => casts.Add(caster?.characterDefinition.characterName + " " + a.abilityName);
        // Fallen while the battle waits, a wait no ability's end closes: it is ended by hand.
        bc.StartWaiting();
        brindlepup.DoDamage(new DamageResult(brindlepup.hitPoints, ImpactType.Normal, true));
        bc.EndWaiting();

        Assert.True(bc.waiting, "the battle went on with a fallen figure in");
        Fill(enemy);
        Harness.Step();
        // Tries to act for the fallen figure with a full bar. First throws if no button is lit, so
        // an empty cast list means that the press was refused.
        enemy.HandlePressed(enemy.abilityButtons.First(b => b.isActivated));
        Harness.RunUntil(() => ReferenceEquals(bc.enemyCharacter!.character, bc.enemyParty[1]) && !bc.waiting, 600, what: "the replacement");
        Assert.Empty(casts);
    }

    [Fact]
    public void Counters_answer_for_the_whole_battle()
    {
        StartThreeVersusThree();
        // The opening figure's entry counts as a swap-in, so the count starts at 1 and not at 0.
        Assert.Equal(1, bc.GetSwapInCount(bc.playerParty[0]));
        Assert.True(bc.HasCharacterParticipated(bc.enemyParty[0]));
        Assert.False(bc.HasCharacterParticipated(bc.enemyParty[1]));
        Assert.Equal(3, bc.numAliveInPlayerParty);
        Assert.False(bc.isEnemyPartyDead);
        bc.playerParty[0].level = 3;
        bc.playerParty[1].level = 4;
        bc.playerParty[2].level = 5;
        foreach (var e in bc.enemyParty)
            e.level = 6;
        // Both parties count together: (3 + 4 + 5 + 6 + 6 + 6) / 6 = 5. With one opponent at level
        // 2 the sum is 26, and 4.33 is reported as 4.
        Assert.Equal(5, bc.averageCharacterLevelInBattle);
        bc.enemyParty[0].level = 2;
        Assert.Equal(4, bc.averageCharacterLevelInBattle);
    }

    [Fact]
    public void Waiting_starts_and_ends_once()
    {
        StartThreeVersusThree();
        var started = 0;
        var ended = 0;
        bc.WaitingStarted += () => started++;
        bc.WaitingEnded += () => ended++;
        // Ending while nothing waits raises no event, and neither does a forced start on top of a
        // running wait; only real changes of state are announced. The second half checks the same
        // for a forced end followed by a plain one.
        bc.EndWaiting();
        bc.StartWaiting();
        bc.ForceStartWaiting();
        Assert.Equal((1, 0), (started, ended));
        bc.ForceEndWaiting();
        bc.EndWaiting();
        Assert.Equal((1, 1), (started, ended));
    }

    [Fact]
    public void The_opener_bench_bodies_leave_and_the_spare_bodies_wait_in_the_pool()
    {
        StartThreeVersusThree();
        // The bench bodies are still leaving when the battle starts, so they get a second to go
        // before being checked.
        Harness.Step(60);
        Assert.All(bc.benchedPlayerCharacters, b => Assert.False(b.SceneObject.ActiveInHierarchy));
        Assert.True(ObjectPool.instance!.PooledCount("Glimmora") >= 1);
        Assert.NotNull(bc.arenaObject);
    }

    private static bool LogHas(string text) => Vqz.Engine.Diagnostics.Log.Contains(text);
}
