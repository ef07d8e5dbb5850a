/*
 * Checks the computer player both rule by rule and in whole battles. For single rules, StartedAi
 * or StartVillainBattle loads a battle and returns the enemy meter's AI switched off; the test
 * then sets its counters by hand and calls its methods directly. For whole battles, an AI is added
 * to the player's meter as well and frames run until bc.battleEnded. Where a choice is random, the
 * tests repeat it and accept a range. The second class covers the villain's variant of the AI,
 * which has its own rules for swapping and for defeat.
 */
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

public sealed class PlayerAITests : WorldTest
{
    /// <summary>Runs a whole 3-versus-3 battle with the computer playing both sides; answers the outcome and a trace.</summary>
    internal static (bool? Outcome, string Trace, int Frames) RunAiBattle(int seed)
    {
        // The world is reset and configured before the figures are made, so a second run starts
        // from the same seed with new, unhurt figures.
        GameWorld.Reset(seed);
        GameSetup.Configure();
        Load([Make(Sample.Kestrix), Make(Sample.Glimmora), Make(Sample.Zorrah)],
            [Make(Sample.Brindlepup), Make(Sample.Gearvolt), Make(Sample.Ozwin)]);
        var trace = new System.Text.StringBuilder();
        Harness.Step();
        // Only the player's meter needs an AI added; the enemy's already carries one.
        bc.playerActionMeter!.SceneObject.AddComponent<PlayerAI>();
        // Both handlers write to one string, so the trace keeps the order of presses across the
        // sides, as in "P:name;E:name;".
        bc.playerActionMeter.AbilityUsed += (_, f, a) => trace.Append("P:").Append(a.abilityName).Append(';');
        bc.enemyActionMeter!.AbilityUsed += (_, f, a) => trace.Append("E:").Append(a.abilityName).Append(';');
        var frames = Harness.RunUntil(() => bc.battleEnded, 60 * 60 * 20, what: "the battle's end");
        return (bc.outcome, trace.ToString(), frames);
    }

    [Fact]
    public void Two_computer_sides_fight_a_whole_battle_to_a_result_and_the_same_seed_gives_the_same_battle()
    {
        var first = RunAiBattle(7);
        var second = RunAiBattle(7);
        // These three checks keep the comparison below from passing on two equally empty battles.
        Assert.NotNull(first.Outcome);
        Assert.Contains("P:", first.Trace);
        Assert.Contains("E:", first.Trace);
        // Compares outcome, trace and frame count together, so a battle that differs by a single
        // press or frame fails.
        Assert.Equal(first, second);
    }

    private static PlayerAI StartedAi()
    {
        StartThreeVersusThree();
        var ai = bc.enemyActionMeter!.GetComponent<PlayerAI>()!;
        ai.isEnabled = false;
        return ai;
    }

    [Fact]
    public void The_repeat_limit_allows_four_presses_in_a_row_at_level_three_and_none_limit_at_level_two()
    {
        var ai = StartedAi();
        var a = ai.character!.abilities[0];
        var other = ai.character.abilities[1];
        var button = ai.actionMeter!.abilityButtons.First(b => ReferenceEquals(b.abilityData, a));
        var presses = 0;
        // The bound of 10 ends the loop if the limit never takes hold; the count below then fails
        // the test.
        while (ai.CanUseAbility(a) && presses < 10)
        {
            // Each press spends charge, so the meter is refilled and a frame run before the next
            // one.
            Fill(ai.actionMeter);
            Step();
            ai.PressButton(button);
            presses++;
        }
        Assert.Equal(4, presses);
        // The count trails the presses by one: after four presses it stands at 3, and that refuses
        // the fifth.
        Assert.Equal(3, ai.consecutiveUseCounts[a]);
        Assert.True(ai.CanUseAbility(other));

        // The count is still 3 here, so the level alone lifts the refusal.
        ai.character.level = 2;
        Assert.True(ai.CanUseAbility(a));
    }

    [Fact]
    public void Two_transformations_never_follow_each_other_and_the_listed_scripts_repeat_only_once()
    {
        var ai = StartedAi();
        // Two separate abilities with only the type in common, which shows that the rule goes by
        // type and not by the same ability returning.
        var morphA = new AbilityData { type = AbilityType.Transformation };
        var morphB = new AbilityData { type = AbilityType.Transformation };
        ai.lastUsedAbility = morphA;
        Assert.False(ai.CanUseAbility(morphB));
        Assert.True(ai.CanUseAbility(ai.character!.abilities[0]));

        var tofu = new AbilityData { type = AbilityType.Custom, scriptName = PlayerAI.TofuScript };
        ai.lastUsedAbility = tofu;
        // A count of 0 with the ability as the last used means one press so far, so one repeat is
        // allowed. At 1 it is refused, where an ordinary ability goes on to 3.
        ai.consecutiveUseCounts[tofu] = 0;
        Assert.True(ai.CanUseAbility(tofu));
        ai.consecutiveUseCounts[tofu] = 1;
        Assert.False(ai.CanUseAbility(tofu));
        Assert.False(ai.CanUseAbility(null));
    }

    [Fact]
    public void The_party_counts_as_hurt_only_below_the_threshold_among_the_living()
    {
        var ai = StartedAi();
        var m = ai.party[1];
        Assert.False(PlayerAI.IsPartyHurt(ai.party, 0.3f));
        // Takes 80 percent of the hit points, so about 20 percent remain, under the threshold of
        // 0.3.
        m.DoDamage(new DamageResult((int)(m.maxHitPoints * 0.8f), ImpactType.None, true));
        Assert.True(PlayerAI.IsPartyHurt(ai.party, 0.3f));
        // The rest of its hit points go, and a fallen member no longer counts; the others are
        // unhurt, so the party is not hurt.
        m.DoDamage(new DamageResult(m.hitPoints, ImpactType.None, true));
        Assert.False(PlayerAI.IsPartyHurt(ai.party, 0.3f));
    }

    /// <summary>Acting decisions with a heal on the first button: how many of them chose the heal.</summary>
    private static (int Heals, int Acted) HealDecisions(PlayerAI ai, float hurtRatio, int rounds)
    {
        var heal = Sample.Ability(9);
        var button = ai.actionMeter!.abilityButtons[0];
        button.abilityData = heal;
        var (heals, acted) = (0, 0);
        for (var i = 0; i < rounds && !bc.battleEnded; i++)
        {
            // Both sides are kept standing so that the rounds measure decisions, not a battle's end.
            foreach (var m in ai.party)
                m.hitPoints = m.maxHitPoints;
            foreach (var m in bc.playerParty)
                m.hitPoints = m.maxHitPoints;
            // The floor of 1 keeps the member alive, since the fallen are left out of the hurt
            // check. With 100 hit points and a ratio of 0.2 it is set to 20.
            ai.party[1].hitPoints = Math.Max(1, (int)(ai.party[1].maxHitPoints * hurtRatio));
            Fill(ai.actionMeter);
            Step();
            // A round in which the heal is not lit says nothing about the choice and is left out
            // of both counts.
            if (!button.isActivated)
                continue;
            // Clearing the last ability lifts the repeat rules and lets a press show as a value
            // that is not null. The zeroed count keeps the decision from ending in a swap.
            ai.lastUsedAbility = null;
            ai.numAbilitiesToSwapCount = 0;
            ai.MakeDecision();
            if (ai.lastUsedAbility is { } used)
            {
                acted++;
                if (ReferenceEquals(used, heal))
                    heals++;
            }
            Harness.RunUntil(() => bc.battleEnded || (!ai.actionMeter.isCasting && !bc.waiting), 6000);
        }
        return (heals, acted);
    }

    [Fact]
    public void A_badly_hurt_party_gets_a_heal_in_about_one_acting_decision_in_four()
    {
        var ai = StartedAi();
        var (heals, acted) = HealDecisions(ai, 0.2f, 80);
        // Rounds may pass without a press, so the share is judged only on a sample of at least 40.
        Assert.True(acted >= 40, $"acted {acted}");
        // The range is wide because the choice is random: with 60 acting decisions, 6 to 27 heals
        // pass.
        Assert.InRange(heals / (float)acted, 0.1f, 0.45f);
    }

    [Fact]
    public void A_party_at_full_health_never_gets_a_heal()
    {
        var (heals, acted) = HealDecisions(StartedAi(), 1f, 40);
        // Without this floor, zero heals could also come from decisions that never pressed
        // anything.
        Assert.True(acted >= 20, $"acted {acted}");
        Assert.Equal(0, heals);
    }

    [Fact]
    public void Five_abilities_of_the_other_side_force_the_next_decision_and_a_press_clears_it()
    {
        var ai = StartedAi();
        var player = bc.playerActionMeter!;
        // Reports the uses straight to the meter, so the opponent's counting is tested without
        // five casts being played.
        for (var i = 0; i < 5; i++)
            player.OnAbilityUsed(player.abilityButtons[0].abilityData!);
        Assert.True(ai.forceDecision);
        Fill(ai.actionMeter!, 0.2f);
        Step();
        ai.MakeDecision();
        Assert.False(ai.forceDecision);
    }

    [Fact]
    public void Indecision_skips_about_nine_decisions_in_ten_while_the_meter_is_not_full()
    {
        var ai = StartedAi();
        var acted = 0;
        ai.actionMeter!.AbilityUsed += (_, _, _) => acted++;
        var presses = 0;
        for (var i = 0; i < 400; i++)
        {
            Fill(ai.actionMeter, 0.5f);
            Step();
            // The swap counter serves as the detector of a press: set to 0 before the decision, it
            // is above 0 afterwards only if a button was pressed. The old value is put back
            // afterwards.
            var before = ai.numAbilitiesToSwapCount;
            ai.numAbilitiesToSwapCount = 0;
            ai.MakeDecision();
            if (ai.numAbilitiesToSwapCount > 0)
                presses++;
            ai.numAbilitiesToSwapCount = before;
            ai.lastUsedAbility = null;
            // A force flag left standing would carry the next decision past the roll that is being
            // measured.
            ai.forceDecision = false;
        }
        // One decision in ten out of 400 makes about 40 presses; the range leaves room for chance
        // on both sides.
        Assert.InRange(presses, 20, 70);
    }

    [Fact]
    public void A_swap_needs_the_presses_first_and_picks_a_living_figure_other_than_the_current()
    {
        var ai = StartedAi();
        // With the chance at 1, only the number of presses decides: one short of the need refuses,
        // the full number allows.
        ai.swapChance = 1f;
        ai.numAbilitiesToSwapCount = ai.numAbilitiesToSwap - 1;
        Assert.False(ai.CheckForSwap());
        // With this member fallen and the active one excluded, the third is the only candidate.
        // The pick is repeated 20 times so that a lucky draw cannot pass.
        ai.party[1].DoDamage(new DamageResult(ai.party[1].hitPoints, ImpactType.None, true));
        for (var i = 0; i < 20; i++)
            Assert.Same(ai.party[2], ai.GetSwapCharacter());
        ai.numAbilitiesToSwapCount = ai.numAbilitiesToSwap;
        Assert.True(ai.CheckForSwap());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_computer_figure_dodges_at_most_its_cap_in_a_row(int cap)
    {
        var ai = StartedAi();
        var f = ai.character!;
        ai.consecutiveDodgeMaxCounts[f] = cap;
        var dodges = new List<bool>();
        for (var i = 0; i < cap + 1; i++)
        {
            // Every hit arrives marked as dodged, and DoDamage takes the mark off the same object
            // once the cap is reached, which is why it is read back afterwards. With a cap of 2
            // the hits read true, true, false.
            var hit = new DamageResult(1, ImpactType.None, true) { isDodged = true };
            f.DoDamage(hit);
            dodges.Add(hit.isDodged);
        }
        Assert.Equal([.. Enumerable.Repeat(true, cap), false], dodges);
        // The hit that lands starts the count again at 0, and the cap that then applies is 1 or 2.
        Assert.Equal(0, ai.consecutiveDodgeCounts[f]);
        Assert.InRange(ai.consecutiveDodgeMaxCounts[f], 1, 2);
    }

    [Fact]
    public void On_the_players_meter_added_before_the_battle_opens_it_reads_both_sides_of_the_opened_battle()
    {
        // The host adds it as soon as the controller exists, while the loading cover still holds the battle back.
        LoadingScreenCover.allowInit = false;
        Load([Make(Sample.Kestrix), Make(Sample.Glimmora), Make(Sample.Zorrah)],
            [Make(Sample.Brindlepup), Make(Sample.Gearvolt), Make(Sample.Ozwin)]);
        Step();
        var ai = bc.playerActionMeter!.SceneObject.AddComponent<PlayerAI>();
        // Gives the AI some frames of its own before the battle opens, so it must pick up the
        // battle's parts later and not only when it is added.
        Step(3);
        LoadingScreenCover.allowInit = true;
        RunUntilStarted();

        // Seen from the player's meter the sides are turned round: its own party is the player's,
        // and what it calls the enemy is the opponent's side.
        Assert.Same(bc.playerParty, ai.party);
        Assert.Same(bc.enemyParty, ai.enemyParty);
        Assert.Same(bc.playerPortraits, ai.portraits);
        Assert.Same(bc.enemyActionMeter, ai.enemyActionMeter);
        Assert.Same(bc.enemyCharacter, ai.enemyCharacter);
        Assert.Same(bc.playerCharacter!.character, ai.character);
        // A side played by the computer cannot be tapped, neither its portraits nor its buttons.
        Assert.False(bc.playerPortraits!.boxCollider2D!.Enabled);
        Assert.All(bc.playerActionMeter.abilityButtons, b => Assert.False(b.boxCollider2D?.Enabled ?? false));
        ai.party[1].hitPoints = 1;
        Assert.True(PlayerAI.IsPartyHurt(ai.party, ai.healthThreshold));
        ai.numAbilitiesToSwapCount = ai.numAbilitiesToSwap;
        ai.swapChance = 1f;
        Assert.True(ai.CheckForSwap());
    }

    [Fact]
    public void A_disabled_opponent_makes_no_decisions_and_its_buttons_stay_untouchable()
    {
        var ai = StartedAi();
        Fill(ai.actionMeter!);
        var used = 0;
        ai.actionMeter!.AbilityUsed += (_, _, _) => used++;
        Step(120);
        Assert.Equal(0, used);
        // A button without a collider counts as untouchable.
        Assert.All(ai.actionMeter.abilityButtons, b => Assert.False(b.boxCollider2D?.Enabled ?? false));
    }

    [Fact]
    public void A_decision_due_while_the_players_select_mode_stops_time_waits_for_time_and_the_battle_goes_on_to_its_end()
    {
        StartThreeVersusThree();
        // This AI stays switched on, since the test is about what its own counter does while time
        // stands still.
        var ai = bc.enemyActionMeter!.GetComponent<PlayerAI>()!;
        var strip = bc.playerPortraits!;
        Tap(strip.boxCollider2D!);
        Assert.True(strip.IsSelectMode);
        // The opponent's counter ran out in the frame before time stood still, its meter full and its choice forced.
        Fill(ai.actionMeter!);
        ai.forceDecision = true;
        ai.thinkCounter = 0f;
        var acted = 0;
        // Starts of casts are counted as well as finished uses, so a cast begun during the stop
        // would show even if it never completed.
        ai.actionMeter!.CastStarted += _ => acted++;
        ai.actionMeter.AbilityUsed += (_, _, _) => acted++;
        Harness.RunFor(1f);
        Assert.Equal(0, acted);
        Assert.True(strip.IsSelectMode);

        Tap(strip.boxCollider2D!);
        Assert.False(strip.IsSelectMode);
        Assert.Equal(1f, Vqz.Engine.Loop.Time.TimeScale);
        // The player's side gets an AI too, so that the battle can reach its end without further
        // taps.
        bc.playerActionMeter!.SceneObject.AddComponent<PlayerAI>();
        Harness.RunUntil(() => bc.battleEnded, 60 * 60 * 20, what: "the battle's end");
        Assert.True(acted > 0);
    }

    [Fact]
    public void An_opponents_ability_started_while_the_select_mode_is_open_closes_it_and_the_battle_goes_on_to_its_end()
    {
        StartThreeVersusThree();
        var strip = bc.playerPortraits!;
        Tap(strip.boxCollider2D!);
        Assert.True(strip.IsSelectMode);
        Assert.Equal(0f, Vqz.Engine.Loop.Time.TimeScale);

        // However the opponent's ability comes, its waiting switches the strip off.
        bc.StartWaiting();
        Assert.False(strip.IsSelectMode);
        Assert.Equal(1f, Vqz.Engine.Loop.Time.TimeScale);
        // Pairs with StartWaiting above; the battle has to leave its waiting before it can go on
        // to an end.
        bc.EndWaiting();

        bc.playerActionMeter!.SceneObject.AddComponent<PlayerAI>();
        Harness.RunUntil(() => bc.battleEnded, 60 * 60 * 20, what: "the battle's end");
    }
}

public sealed class PlayerAIShroudrickTests : WorldTest
{
    private static PlayerAI_Shroudrick StartVillainBattle()
    {
        var definition = new BattleDefinition(BattleType.Normal) { playerAIType = PlayerAIType.Shroudrick };
        // The order of the team matters: the first figure opens the battle, and the tests below
        // rely on that being the Dezezu Dov figure.
        definition.enemyTeam.AddRange([Make(Sample.DezezuDov), Make(Sample.Shroudrick), Make(Sample.Ozwin)]);
        Player.instance.activeTeam.Clear();
        Player.instance.activeTeam.AddRange([Make(Sample.Kestrix), Make(Sample.Glimmora), Make(Sample.Zorrah)]);
        // The scene reads this static definition as it loads, so it has to be set first, along
        // with the player's team.
        BattleController.battleDefinition = definition;
        Vqz.Engine.Scene.SceneManager.LoadSceneNow(BattleController.SceneName);
        RunUntilStarted();
        var ai = bc.enemyActionMeter!.GetComponent<PlayerAI_Shroudrick>()!;
        ai.isEnabled = false;
        return ai;
    }

    [Fact]
    public void The_villain_swaps_eagerly_but_never_away_from_his_dezezu_dov_figure()
    {
        var ai = StartVillainBattle();
        Assert.Equal(1f, ai.swapChance);
        Assert.Equal(BattleController.DezezuDov, ai.character!.characterDefinition.characterName);
        ai.numAbilitiesToSwapCount = 10;
        // A figure to swap to exists and the presses are done, so the refusal below comes from the
        // active figure alone.
        Assert.NotNull(ai.GetSwapCharacter());
        Assert.False(ai.CheckForSwap());
    }

    [Fact]
    public void The_villain_keeps_his_dezezu_dov_figure_even_when_no_lit_ability_may_be_used()
    {
        var ai = StartVillainBattle();
        var dov = ai.character!;
        var worn = dov.abilities[0];
        foreach (var b in ai.actionMeter!.abilityButtons)
        {
            if (b.abilityData is not null)
                b.abilityData = worn;
        }
        // The repeat limit does not apply at level two, so the level is set to 3 to make the worn
        // ability forbidden.
        dov.level = 3;
        Fill(ai.actionMeter);
        Step();
        ai.lastUsedAbility = worn;
        ai.consecutiveUseCounts[worn] = PlayerAI.defaultAbilityUseLimit;
        ai.forceDecision = true;
        // Shows that the opponent could swap, so staying is its rule and not a lack of figures.
        Assert.NotNull(ai.GetSwapCharacter());

        ai.MakeDecision();
        // Stuck without a swap, it clears its repeat books instead.
        Assert.Null(ai.lastUsedAbility);
        Step(5);
        Harness.RunUntil(() => !bc.waiting, 6000, what: "the decision to play out");

        Assert.Same(dov, bc.enemyCharacter!.character);
    }

    [Fact]
    public void When_the_villain_falls_his_whole_team_falls_with_him()
    {
        var ai = StartVillainBattle();
        Assert.Equal(PlayerAI_Shroudrick.ShroudrickName, ai.shroudrick!.characterDefinition.characterName);
        ai.shroudrick.DoDamage(new DamageResult(ai.shroudrick.hitPoints, ImpactType.None, true));
        // Only the villain was struck, yet the check covers the whole party, including the active
        // figure and the one that took no damage on the bench.
        Assert.All(ai.party, m => Assert.True(m.isDead));
    }
}
