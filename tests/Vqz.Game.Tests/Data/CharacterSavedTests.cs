/*
 * Checks that a Character survives the trip through its CharacterData record: GetCharacterData
 * writes it and the constructor rebuilds the figure. A saved record carries -1 for its stats, so
 * the constructor starts from the kind's current bases and replays the chosen rewards; a rolled
 * record carries real stats, which replace the bases except for speed. Records with values out of
 * range, unknown rewards or an unknown kind show what is corrected, what is kept and what is
 * logged.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Game.Data;

namespace Vqz.Game.Tests.Data;

public sealed class CharacterSavedTests : WorldTest
{
    /// <summary>Kestrix at level 6 with hit points, the ability, two more stats and the chip slot chosen, Iron Core on.</summary>
    private static Character GrownKestrix()
    {
        var f = Sample.Figure(Sample.Kestrix, uid: 3);
        // Level 1 starts at 10 experience for this kind, so 140 more makes 150, inside level 6.
        // That leaves five rewards to choose, for levels 2 to 6.
        f.AddXP(140);
        var t = f.levelTable;
        f.SelectReward(t.hitPointsUpgradeRewards[0]);
        f.SelectReward(t.GetDataForLevel(3)!.rewards[0]);
        f.SelectReward(t.attackUpgradeRewards[0]);
        f.SelectReward(t.GetDataForLevel(5)!.rewards[0]);
        f.SelectReward(t.luckUpgradeRewards[0]);
        f.EquipModChip(Sample.Chip(10));
        f.shinyRank = 1;
        f.shinyPoints = 40;
        f.isFavorite = true;
        return f;
    }

    [Fact]
    public void A_figure_written_and_rebuilt_has_the_same_stats_progress_and_chip()
    {
        var original = GrownKestrix();
        var data = original.GetCharacterData();

        Assert.Equal([-1, -1, -1, -1, -1], new[] { data.hitPoints, data.attack, data.speed, data.luck, data.dodge });
        // The record shares the live figure's list instead of copying it, so a change to that list
        // shows in a record already made; the rebuild is what makes a copy.
        Assert.Same(original.selectedRewards, data.selectedRewards);
        Assert.Equal([0, 1, 2], data.abilityUIDs);
        Assert.Equal(10, data.modChipUID);
        // The flag stays false in the record although the slot is open; the rebuild sets it again
        // from the chip slot reward among the choices.
        Assert.False(data.modChipUnlocked);
        Assert.Empty(data.earnedRewards);

        var restored = new Character(data);
        Assert.Equal(original.uid, restored.uid);
        Assert.Equal((6, 150, 6, 1, 40), (restored.level, restored.xp, restored.lastRewardLevel, restored.shinyRank, restored.shinyPoints));
        Assert.True(restored.isFavorite);
        Assert.Equal(
            new[] { original.maxHitPoints, original.attack, original.speed, original.luck, original.dodge },
            new[] { restored.maxHitPoints, restored.attack, restored.speed, restored.luck, restored.dodge });
        Assert.Equal(restored.maxHitPoints, restored.hitPoints);
        Assert.Equal((1, 1, 0, 1, 0), (restored.hitPointsTier, restored.attackTier, restored.speedTier, restored.luckTier, restored.dodgeTier));
        Assert.True(restored.modChipUnlocked);
        Assert.Same(Sample.Chip(10), restored.modChip);
        Assert.Equal([0, 1, 2], restored.abilities.Select(a => a.uid));
        Assert.NotSame(data.selectedRewards, restored.selectedRewards);
        Assert.Equal(data.selectedRewards, restored.selectedRewards);
    }

    [Fact]
    public void A_saved_figure_rebuilt_after_its_kinds_base_stats_changed_gets_the_new_bases_with_its_rewards_replayed()
    {
        var data = GrownKestrix().GetCharacterData();
        var kind = Sample.Kind(Sample.Kestrix);
        kind.baseHitPoints = 30;
        kind.baseAttack = 6;
        kind.baseLuck = 10;

        var restored = new Character(data);

        Assert.Equal(30 + 4, restored.baseHitPoints);
        Assert.Equal(6 + 1, restored.baseAttack);
        Assert.Equal(10 + 2, restored.baseLuck);
        Assert.Equal(34 + 5, restored.maxHitPoints);
        // The chip multiplies attack by 1.1: 7 gives 7.7, rounded up to 8.
        Assert.Equal((int)MathF.Ceiling(7 * 1.1f), restored.attack);
    }

    /// <summary>
    /// Level 3 starts at 52: 40 lies below its range and 80 beyond it, so both fall back to 52,
    /// while 60 is kept.
    /// </summary>
    [Theory]
    [InlineData(3, 40, 52)]
    [InlineData(3, 80, 52)]
    [InlineData(3, 60, 60)]
    public void Experience_outside_the_levels_bounds_restores_at_the_levels_start(int level, int xp, int expected)
    {
        var data = new CharacterData { characterUID = Sample.Kestrix, level = level, xp = xp, abilityUIDs = [0, 1] };
        Assert.Equal(expected, new Character(data).xp);
    }

    [Fact]
    public void The_abilities_come_from_the_kinds_first_slots_as_many_as_recorded_and_at_most_three()
    {
        // Only the number of recorded abilities counts: the 9s do not appear in the result, five
        // are cut to three, and the uids come from the slots.
        var five = new CharacterData { characterUID = Sample.Tinkrit, abilityUIDs = [9, 9, 9, 9, 9] };
        Assert.Equal([18, 21, 19], new Character(five).abilities.Select(a => a.uid));
        var one = new CharacterData { characterUID = Sample.Tinkrit, abilityUIDs = [20] };
        Assert.Equal([18], new Character(one).abilities.Select(a => a.uid));
    }

    [Fact]
    public void The_chip_comes_back_only_when_the_chip_slot_reward_is_among_the_choices()
    {
        // Reward 2 opens the chip slot. Here it is missing, so the recorded chip is dropped.
        var without = new CharacterData { characterUID = Sample.Kestrix, level = 4, xp = 90, selectedRewards = [10, 1], modChipUID = 10 };
        var plain = new Character(without);
        Assert.Null(plain.modChip);
        Assert.False(plain.modChipUnlocked);

        var with = new CharacterData { characterUID = Sample.Kestrix, level = 5, xp = 120, selectedRewards = [10, 1, 20, 2], modChipUID = 10 };
        var chipped = new Character(with);
        Assert.Same(Sample.Chip(10), chipped.modChip);
        Assert.True(chipped.modChipSlot.isActivated);
        Assert.Equal(26 + 4 + 5, chipped.maxHitPoints);
    }

    [Fact]
    public void A_rolled_records_speed_is_not_consulted_but_its_other_stats_replace_the_bases()
    {
        // Reward 3 adds 2 speed, so speed is 5 + 2 and the recorded 9 has no effect. Dodge at -1
        // falls back to the kind's 4 while its neighbours are taken over, so the choice is made
        // stat by stat.
        var data = new CharacterData
        {
            characterUID = Sample.Kestrix,
            level = 8,
            xp = 230,
            selectedRewards = [3],
            hitPoints = 33,
            attack = 7,
            speed = 9,
            luck = 6,
            dodge = -1,
        };
        var f = new Character(data);
        Assert.Equal(5 + 2, f.baseSpeed);
        Assert.Equal((33, 7, 6, 4), (f.baseHitPoints, f.baseAttack, f.baseLuck, f.baseDodge));
    }

    [Fact]
    public void A_record_read_without_its_optional_members_has_their_versioning_defaults()
    {
        var d = CharacterData.ForReading();
        Assert.Equal((1, -1, false), (d.lastRewardLevel, d.modChipUID, d.modChipUnlocked));
        Assert.Empty(d.selectedRewards);
    }

    [Fact]
    public void A_record_that_breaks_the_content_is_restored_as_far_as_possible_and_logged()
    {
        var data = new CharacterData { characterUID = Sample.Kestrix, level = 42, xp = 9999, selectedRewards = [10, 777], abilityUIDs = [0, 1] };
        var f = new Character(data);
        // Level 42 is pulled back to 20 and the experience with it. Reward 777 adds nothing to the
        // stats (26 + 4 from reward 10) but stays in the list, so the rebuild does not lose it.
        Assert.Equal(20, f.level);
        Assert.Equal(895, f.xp);
        Assert.Equal(30, f.baseHitPoints);
        Assert.Equal([10, 777], f.selectedRewards);
        Assert.True(Log.Contains("level 42 lies outside the level table", LogLevel.Error));
        Assert.True(Log.Contains("the chosen reward 777 is not in the level table", LogLevel.Error));
    }

    [Fact]
    public void A_record_of_an_unknown_kind_is_kept_as_it_was_read()
    {
        var data = new CharacterData { uid = 12, characterUID = 4040, level = 3, xp = 77, selectedRewards = [1, 2], modChipUID = 10, abilityUIDs = [5, 6] };
        var f = new Character(data);
        Assert.True(Log.Contains("names the figure kind 4040, which does not exist", LogLevel.Error));
        // With no kind to supply slots or a level table, the values are carried through untouched,
        // down to ability uids 5 and 6, so writing the figure again loses none of these.
        var again = f.GetCharacterData();
        Assert.Equal((12, 4040, 3, 77, 10), (again.uid, again.characterUID, again.level, again.xp, again.modChipUID));
        Assert.Equal([1, 2], again.selectedRewards);
        Assert.Equal([5, 6], again.abilityUIDs);
    }
}
