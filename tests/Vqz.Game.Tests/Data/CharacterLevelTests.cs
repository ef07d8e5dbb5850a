/*
 * Checks how a figure turns experience into levels, levels into reward choices and rewards into
 * stats, abilities and a chip slot. AddXP raises the level at once, while lastRewardLevel stays
 * behind until SelectReward is called for each level owed. ProcessReward applies a reward
 * directly, without a choice, and CanTakeReward tells whether one would still have an effect. The
 * level table behind all this either follows a formula or reads manual rows. Triggers and log
 * entries live in shared state, so some tests read them there rather than from the figure.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Tests.Data;

public sealed class CharacterLevelTests : WorldTest
{
    [Fact]
    public void Experience_crossing_several_levels_gains_them_all_in_one_call_and_leaves_a_choice_owed_per_level()
    {
        var f = Sample.Figure(Sample.Kestrix);
        var log = new EventLog(f);

        // The figure starts with 10 experience at level 1, so 75 more gives 85 and three
        // level-ups.
        f.AddXP(75);

        Assert.Equal(85, f.xp);
        Assert.Equal(4, f.level);
        Assert.Equal("GainedXP, Leveled, Leveled, Leveled", log.Joined);
        Assert.Equal(1, f.lastRewardLevel);
        // The gap between the two levels is the number of choices still owed: 4 - 1 = 3.
        Assert.Equal(3, f.level - f.lastRewardLevel);
        // The owed levels offer, in turn: stats (level 2), the forced ability unlock (level 3), stats (level 4).
        var table = f.levelTable;
        Assert.Empty(table.GetDataForLevel(2)!.rewards);
        Assert.Equal([LevelUpRewardType.AbilityUnlock], table.GetDataForLevel(3)!.rewards.Where(r => r.isForced).Select(r => r.type));
        Assert.True(table.GetDataForLevel(4)!.fillWithStats);
        Assert.False(Player.instance.HasTriggered(Character.EnhancementUnlockedTrigger));
    }

    [Fact]
    public void Choosing_the_owed_rewards_applies_each_once_and_advances_the_reward_level()
    {
        var f = Sample.Figure(Sample.Kestrix);
        f.AddXP(75);
        var table = f.levelTable;
        var log = new EventLog(f);

        // The tier is the index of the next reward on the ladder. It rises with each choice, so
        // the same expression gives the +4 reward first and the +5 reward two lines later.
        f.SelectReward(table.hitPointsUpgradeRewards[f.hitPointsTier]);
        f.SelectReward(table.GetDataForLevel(3)!.rewards[0]);
        f.SelectReward(table.hitPointsUpgradeRewards[f.hitPointsTier]);

        Assert.Equal(26 + 4 + 5, f.baseHitPoints);
        Assert.Equal(2, f.hitPointsTier);
        Assert.Equal([0, 1, 2], f.abilities.Select(a => a.uid));
        // The order of choice is kept: first hit point step (10), ability unlock (1), second hit
        // point step (11).
        Assert.Equal([10, 1, 11], f.selectedRewards);
        Assert.Equal(4, f.lastRewardLevel);
        Assert.Equal(3, log.Names.Count(n => n == "Updated"));
        Assert.True(Log.Contains("Increased HitPoints tier level"));
        Assert.True(Log.Contains("lastRewardLevel is now 4"));

        log.Clear();
        // This reward was already chosen and no level is owed any more, so the call changes
        // nothing and raises nothing.
        f.SelectReward(table.hitPointsUpgradeRewards[0]);
        Assert.Empty(log.Names);
        Assert.Equal(4, f.lastRewardLevel);
    }

    [Fact]
    public void Reaching_the_last_level_reports_the_achievement_and_stops_there_whatever_the_experience()
    {
        // The achievement checked below needs the manager's database, so it has to be set up
        // before the level-up.
        GameManager.instance.Init();
        var f = Sample.Figure(Sample.Kestrix);
        var log = new EventLog(f);

        f.AddXP(5000);

        Assert.Equal(20, f.level);
        Assert.True(f.isMaxLevel);
        // From level 1 to 20 there are 19 steps, each with its own event, although AddXP was
        // called once.
        Assert.Equal(19, log.Names.Count(n => n == "Leveled"));
        Assert.Equal(1f, f.currentLevelProgress);
        Assert.True(AchievementsDatabase.IsAchievementUnlocked("VQZ_NOTSOPLIMMYNOW"));
        Assert.True(Player.instance.HasTriggered(Character.EnhancementUnlockedTrigger));
        // Every level-up from 5 on sets the trigger again; repeats only log.
        Assert.Equal(15, Log.Count("Trigger 'runTutorialEnhancementUnlocked' has already been set"));

        f.AddXP(100);
        Assert.Equal(20, f.level);
    }

    [Fact]
    public void Experience_paid_past_the_last_level_is_held_at_the_integers_end_and_never_wraps_below_zero()
    {
        var f = Sample.Figure(Sample.Kestrix);
        f.AddXP(5000);
        f.xp = 895;

        // Twenty-two of the largest payments are enough to carry the sum past int.MaxValue. A
        // wrapped sum would turn negative, which would upset level and progress; instead it stops
        // at the limit.
        for (var i = 0; i < 22; i++)
            f.AddXP(ContentCheck.MaxAmount);

        Assert.Equal(int.MaxValue, f.xp);
        Assert.Equal(20, f.level);
        Assert.Equal(1f, f.currentLevelProgress);
    }

    [Fact]
    public void A_stat_upgrade_is_capped_at_the_kinds_maximum_less_its_offset()
    {
        var f = Sample.Figure(Sample.Gearvolt);
        f.baseHitPoints = 48;
        // 48 + 3 would be 51, so the cap of 50 takes over.
        f.ProcessReward(new LevelUpReward(500) { statType = CharacterStatType.HitPoints, statValueInt = 3 });
        Assert.Equal(50, f.baseHitPoints);

        // Direct assignment is not capped, so 25 can stand above the limit of 20. The next upgrade
        // then pulls the value down to 20 instead of adding 1.
        f.baseAttack = 25;
        f.ProcessReward(new LevelUpReward(501) { statType = CharacterStatType.Attack, statValueInt = 1 });
        Assert.Equal(20, f.baseAttack);

        // Processing the same uid again leaves it listed only once in processedRewards.
        f.ProcessReward(new LevelUpReward(500) { statType = CharacterStatType.HitPoints, statValueInt = 3 });
        Assert.Equal(50, f.baseHitPoints);
        Assert.Equal([500, 501], f.processedRewards);
    }

    [Fact]
    public void An_ability_unlock_grants_the_next_of_the_kinds_first_three_slots_whatever_the_reward_names_and_a_chip_unlock_opens_the_slot()
    {
        // Tinkrit has four slots: a figure with three abilities holds the first three (restored, transformed or
        // unlocked alike), so the unlock gives the third slot's, 19, not the last slot's, 20, which a restart lost.
        var f = Sample.Figure(Sample.Tinkrit);
        // The reward names 18, which the figure already holds, and the unlock ignores that name.
        f.ProcessReward(new LevelUpReward(1) { type = LevelUpRewardType.AbilityUnlock, abilityID = 18 });
        Assert.Equal([18, 21, 19], f.abilities.Select(a => a.uid));
        // Rebuilding the figure from its own saved data must give the same abilities in the same
        // order.
        Assert.Equal([18, 21, 19], new Character(f.GetCharacterData()).abilities.Select(a => a.uid));
        Assert.False(f.modChipUnlocked);
        f.ProcessReward(new LevelUpReward(2) { type = LevelUpRewardType.ModChipUnlock });
        Assert.True(f.modChipUnlocked);
    }

    [Theory]
    [InlineData(Sample.Kestrix, new[] { 0, 1, 2 })]
    [InlineData(Sample.Buzzelle, new[] { 23, 24 })]
    [InlineData(Sample.Tinkrit, new[] { 18, 21, 19 })]
    public void An_ability_unlock_never_grants_an_ability_the_figure_holds(int kind, int[] full)
    {
        // The sample squad's figures hold three abilities; an unlock on top of them added Comet Dash a second time
        // ([0, 1, 2, 2] in the save, [0, 1, 2] after a restart). A kind of two slots holds all it has from the start.
        var f = Sample.Figure(kind);
        // Three unlocks with different uids are more than any of these kinds has room for, so the
        // surplus ones must do nothing.
        for (var uid = 1; uid <= 3; uid++)
            f.ProcessReward(new LevelUpReward(uid) { type = LevelUpRewardType.AbilityUnlock });
        Assert.Equal(full, f.abilities.Select(a => a.uid));
        Assert.Null(f.unlockableAbility);
        // The reward is refused although its uid is new, because no ability is left to grant.
        Assert.False(f.CanTakeReward(new LevelUpReward(99) { type = LevelUpRewardType.AbilityUnlock }));

        var sample = new Character(BattleScene.TestFigure(Sample.Kestrix, 3));
        sample.ProcessReward(new LevelUpReward(98) { type = LevelUpRewardType.AbilityUnlock });
        Assert.Equal([0, 1, 2], sample.abilities.Select(a => a.uid));
    }

    [Fact]
    public void A_figure_can_take_a_reward_it_has_not_chosen_an_ability_it_does_not_hold_and_a_chip_slot_it_has_closed()
    {
        var f = Sample.Figure(Sample.Kestrix);
        var table = f.levelTable;
        var unlock = table.GetDataForLevel(3)!.rewards[0];
        var chip = table.GetDataForLevel(5)!.rewards[0];
        var stat = table.hitPointsUpgradeRewards[0];
        Assert.Equal(Sample.Ability(2), f.unlockableAbility);
        // All three can be taken at level 1, although the chip belongs to the row for level 5: the
        // check looks at the reward's effect, not at the figure's level.
        Assert.True(f.CanTakeReward(unlock) && f.CanTakeReward(chip) && f.CanTakeReward(stat));

        // Choices use up owed levels, so the experience has to come before the three selections.
        f.AddXP(140);
        f.SelectReward(stat);
        f.SelectReward(unlock);
        f.SelectReward(chip);

        Assert.False(f.CanTakeReward(stat));
        Assert.False(f.CanTakeReward(unlock));
        Assert.False(f.CanTakeReward(chip));
        // A new uid does not help: the chip slot is already open, so another unlock would have no
        // effect.
        Assert.False(f.CanTakeReward(new LevelUpReward(99) { type = LevelUpRewardType.ModChipUnlock }));
        Assert.True(f.CanTakeReward(table.hitPointsUpgradeRewards[1]));
    }

    [Fact]
    public void Level_progress_runs_from_the_rows_start_to_its_end()
    {
        var f = Sample.Figure(Sample.Glimmora);
        Assert.Equal(0f, f.currentLevelProgress);
        f.xp = 50;
        Assert.Equal(0.5f, f.currentLevelProgress);
        f.xp = 100;
        Assert.Equal(1f, f.currentLevelProgress);
        // Setting xp directly does not raise the level. In the level 2 row, 170 would be less than
        // halfway to 250; here it is measured against the level 1 row and held at 1.
        f.xp = 170;
        Assert.Equal(1f, f.currentLevelProgress);
    }

    [Fact]
    public void The_shiny_rank_covers_the_leftmost_abilities_on_the_meter()
    {
        var kind = new CharacterDefinition
        {
            uid = 500,
            characterName = "Probe",
            levelTable = Sample.Kind(Sample.Kestrix).levelTable,
            abilitySlots = [new AbilitySlot(70, 0), new AbilitySlot(20, 1), new AbilitySlot(45, 2)],
        };
        var f = new Character(1, kind) { shinyRank = 2 };
        Assert.Equal([20, 45, 70], kind.orderedSlots.Select(s => s.position));
        Assert.False(f.IsAbilityShiny(Sample.Ability(0)));
        Assert.True(f.IsAbilityShiny(Sample.Ability(1)));
        Assert.True(f.IsAbilityShiny(Sample.Ability(2)));
        // An ability that is in none of the kind's slots is never shiny.
        Assert.False(f.IsAbilityShiny(Sample.Ability(29)));
        f.shinyRank = 0;
        Assert.False(f.IsAbilityShiny(Sample.Ability(1)));
    }

    [Fact]
    public void The_formula_table_converts_between_experience_and_levels()
    {
        var formula = Sample.Kind(Sample.Kestrix).levelTable!;
        Assert.False(formula.isManual);
        Assert.Equal(20, formula.maxLevel);
        Assert.Null(formula.GetDataForLevel(0));
        Assert.Null(formula.GetDataForLevel(21));
        Assert.Equal(29, formula.GetXPByLevel(2));
        Assert.Equal(52, formula.GetXPByLevel(3));
        // Outside levels 1 to 20 the row lookup gives null, but the experience lookup gives 0.
        Assert.Equal(0, formula.GetXPByLevel(21));
        Assert.Equal(1, formula.GetLevelByXP(0));
        // Level 3 starts at 52 and 60 has not reached level 4, so the lookup returns the last
        // level whose start has been passed.
        Assert.Equal(3, formula.GetLevelByXP(60));
        Assert.Equal(10, formula.GetLevelByXP(317));
        Assert.Equal(20, formula.GetLevelByXP(895));
        // Every row's bounds follow the formula, so experience and rows agree.
        for (var level = 1; level <= formula.maxLevel; level++)
            Assert.Equal(formula.GetXPByLevel(level), formula.levelData[level - 1].xpStart);
    }

    [Fact]
    public void The_manual_table_reads_its_rows()
    {
        var manual = Sample.Kind(Sample.Glimmora).levelTable!;
        Assert.True(manual.isManual);
        // Level 3 starts at 250, so 120 still belongs to level 2.
        Assert.Equal(2, manual.GetLevelByXP(120));
        Assert.Equal(250, manual.GetXPByLevel(3));
        Assert.Equal(8, manual.GetLevelByXP(1900));
        Assert.Equal(2, manual.GetDataForLevel(2)!.rewards.Count(r => r.isForced));
        Assert.False(manual.GetDataForLevel(5)!.fillWithStats);
    }

    [Fact]
    public void Rewards_are_found_in_rows_then_ladders_then_misc()
    {
        var table = Sample.Kind(Sample.Kestrix).levelTable!;
        // Uid 1 is not unique: the lists below show it on a stat upgrade and a chip unlock too.
        // The lookup by uid returns the first match, here the ability unlock, so a uid alone does
        // not identify a reward.
        Assert.Equal(LevelUpRewardType.AbilityUnlock, table.GetRewardById(1)!.type);
        Assert.Same(table.dodgeUpgradeRewards[1], table.GetRewardById(51));
        Assert.Same(table.miscRewards[0], table.GetRewardById(60));
        Assert.Same(table.miscRewards[0], table.GetMiscReward("welcomeBack"));
        Assert.Null(table.GetMiscReward("nope"));
        Assert.Null(table.GetRewardById(4242));

        var stats = table.GetAllRewardsByType(LevelUpRewardType.StatUpgrade, includeMisc: true);
        // The order follows the search: rows first, then the stat ladders, and the misc reward 60
        // last.
        Assert.Equal([1, 10, 11, 12, 20, 21, 22, 30, 40, 41, 50, 51, 60], stats.Select(r => r.uid));
        Assert.Equal([1], table.GetAllRewardsByType(LevelUpRewardType.ModChipUnlock, includeMisc: true).Select(r => r.uid));
    }

    [Theory]
    [InlineData(CharacterStatGrowth.None, 0, 0)]
    [InlineData(CharacterStatGrowth.Slow, 0, 1)]
    [InlineData(CharacterStatGrowth.Medium, 1, 2)]
    [InlineData(CharacterStatGrowth.Fast, 2, 4)]
    public void Growth_dice_roll_within_their_range(CharacterStatGrowth growth, int min, int max)
    {
        var table = Sample.Kind(Sample.Kestrix).levelTable!;
        var seen = new HashSet<int>();
        // Enough rolls that every value in so small a range should turn up. Comparing the whole
        // set catches both a value outside the range and one that never appears; Fast must give
        // exactly 2, 3 and 4.
        for (var i = 0; i < 400; i++)
            seen.Add(table.GetGrowthRoll(growth));
        Assert.Equal(Enumerable.Range(min, max - min + 1), seen.Order());
    }
}
