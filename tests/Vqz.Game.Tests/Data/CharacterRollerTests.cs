/*
 * Checks the records CharacterRoller makes for a figure of a given kind and level: the weighted
 * pick underneath, the same result for the same seed, the reward taken at each level, and the
 * hard-mode stop on hit points. Each test rolls a sample kind or one with a small hand-built level
 * table and reads the record back. Where the seed matters, the world is reset and configured first
 * and the kind fetched afterwards, so the roll uses the content just set up.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Tests.Data;

public sealed class CharacterRollerTests : WorldTest
{
    [Fact]
    public void A_figure_rolled_at_level_one_is_the_kind_itself()
    {
        var kind = Sample.Kind(Sample.Gearvolt);
        var d = CharacterRoller.RollCharacterData(kind, 5, kind.uid, 1);
        Assert.Equal((5, 1, 1, kind.uid), (d.uid, d.level, d.lastRewardLevel, d.characterUID));
        Assert.Equal([22, 6, 4, 3, 5], new[] { d.hitPoints, d.attack, d.speed, d.luck, d.dodge });
        Assert.Equal([3, 4], d.abilityUIDs);
        Assert.Empty(d.selectedRewards);
        Assert.Equal([0, 0, 0, 0, 0], new[] { d.hitPointsTier, d.attackTier, d.speedTier, d.luckTier, d.dodgeTier });
    }

    [Fact]
    public void Biased_picks_follow_their_weights()
    {
        var counts = new int[4];
        const int draws = 101_000;
        for (var i = 0; i < draws; i++)
            counts[CharacterRoller.BiasedRandom([30, 30, 20, 20])]++;
        // The weights add up to 100 but the draw has 101 equally likely outcomes; the spare one
        // falls to the last entry, hence 21 instead of 20. The tolerance of 0.006 is about four
        // standard deviations of a share over this many draws.
        double[] expected = [30 / 101.0, 30 / 101.0, 20 / 101.0, 21 / 101.0];
        for (var i = 0; i < 4; i++)
            Assert.InRange(counts[i] / (double)draws, expected[i] - 0.006, expected[i] + 0.006);

        // With no weight at all the spare outcome is the only one, so the last index wins; a
        // leading zero weight, as in [0, 7], is never picked.
        Assert.Equal(1, CharacterRoller.BiasedRandom([0, 0]));
        Assert.Equal(0, CharacterRoller.BiasedRandom([5]));
        Assert.Equal(1, CharacterRoller.BiasedRandom([0, 7]));
        Assert.Equal(100, CharacterRoller.Sum([30, 30, 20, 20]));
        Assert.Equal(4, CharacterRoller.RandomRange(4, 4));
    }

    [Fact]
    public void The_same_seed_rolls_the_same_figure()
    {
        var kind = Sample.Kind(Sample.Kestrix);
        // Each roll gets its own reset, because the first one uses up random numbers and the
        // second would otherwise start further along the sequence.
        GameWorld.Reset(seed: 77);
        GameSetup.Configure();
        var a = CharacterRoller.RollCharacterData(Sample.Kind(Sample.Kestrix), -1, kind.uid, 10);
        GameWorld.Reset(seed: 77);
        GameSetup.Configure();
        var b = CharacterRoller.RollCharacterData(Sample.Kind(Sample.Kestrix), -1, kind.uid, 10);
        Assert.Equal(a.selectedRewards, b.selectedRewards);
        Assert.Equal((a.hitPoints, a.attack, a.luck, a.dodge), (b.hitPoints, b.attack, b.luck, b.dodge));
    }

    [Fact]
    public void A_rolled_figure_takes_every_forced_reward_skips_empty_levels_and_applies_its_choices()
    {
        var kind = Sample.Kind(Sample.Kestrix);
        var table = kind.levelTable!;
        for (var seed = 0; seed < 40; seed++)
        {
            GameWorld.Reset(seed);
            GameSetup.Configure();
            kind = Sample.Kind(Sample.Kestrix);
            table = kind.levelTable!;
            var d = CharacterRoller.RollCharacterData(kind, -1, kind.uid, 10);

            // Levels 2 to 10 give a choice each except level 7 (no forced reward, no stats).
            Assert.Equal(8, d.selectedRewards.Count);
            Assert.True(Log.Contains("No rewards add for Level 7"));
            // The choices are in level order from level 2, so index 1 is level 3 and index 3 is
            // level 5. Level 7 adds no entry, which puts level 8 at index 5.
            Assert.Equal(1, d.selectedRewards[1]);
            Assert.Equal(2, d.selectedRewards[3]);
            Assert.Contains(d.selectedRewards[5], new[] { 3, 4 });
            Assert.Equal([0, 1, 2], d.abilityUIDs);
            Assert.Equal(10, d.lastRewardLevel);

            // The record's stats are the bases plus the chosen upgrades, and the tiers count them.
            var rewards = d.selectedRewards.Select(table.GetRewardById).ToList();
            int Gain(CharacterStatType s) => rewards.Where(r => r!.type == LevelUpRewardType.StatUpgrade && r.statType == s).Sum(r => r!.statValueInt);
            int Count(CharacterStatType s) => rewards.Count(r => r!.type == LevelUpRewardType.StatUpgrade && r.statType == s);
            Assert.Equal(26 + Gain(CharacterStatType.HitPoints), d.hitPoints);
            Assert.Equal(5 + Gain(CharacterStatType.Attack), d.attack);
            Assert.Equal(5 + Gain(CharacterStatType.Speed), d.speed);
            Assert.Equal(Count(CharacterStatType.Luck), d.luckTier);

            // A stat offered by a level is never the stat of the previous stat upgrade.
            CharacterStatType? previous = null;
            // previous outlives rewards that are not stat upgrades: hit points at level 2 rule out
            // hit points at level 4 even with the ability unlock between them. Forced rewards are
            // exempt from the check but still set it for the next one.
            for (var i = 0; i < rewards.Count; i++)
            {
                var r = rewards[i]!;
                if (r.type != LevelUpRewardType.StatUpgrade)
                    continue;
                if (!r.isForced)
                    Assert.NotEqual(previous, r.statType);
                previous = r.statType;
            }

            // The rebuilt figure agrees with the record.
            var figure = new Character(d);
            Assert.Equal(d.hitPoints, figure.baseHitPoints);
            Assert.Equal(kind.baseSpeed + Gain(CharacterStatType.Speed), figure.baseSpeed);
        }
    }

    [Fact]
    public void In_hard_mode_no_hit_point_upgrade_is_offered_once_the_figure_reaches_eighty()
    {
        // Only hit-point upgrades exist in this table, so once they are barred a level has nothing
        // to offer and is skipped. The kind's base of exactly 80 shows that the limit includes 80
        // itself.
        var table = new LevelTable
        {
            isManual = true,
            levelData = [Row(1, 0, 10), Row(2, 10, 20), Row(3, 20, 30)],
            hitPointsUpgradeRewards = [new LevelUpReward(1) { statValueInt = 5 }, new LevelUpReward(2) { statValueInt = 5 }],
        };
        var kind = new CharacterDefinition { uid = 600, characterName = "Tank", baseHitPoints = 80, maxHitPoints = 150, levelTable = table };

        var hard = CharacterRoller.RollCharacterDataChallengeMode(kind, -1, 600, 3, hardMode: true);
        Assert.Empty(hard.selectedRewards);
        Assert.True(Log.Contains("No rewards add for Level 2"));
        Assert.True(Log.Contains("No rewards add for Level 3"));

        var normal = CharacterRoller.RollCharacterDataChallengeMode(kind, -1, 600, 3, hardMode: false);
        // The second hit-point upgrade would follow the first, so only one is taken.
        Assert.Equal([1], normal.selectedRewards);
        Assert.Equal(85, normal.hitPoints);
        Assert.Equal(1, normal.hitPointsTier);
    }

    [Fact]
    public void A_kind_with_one_ability_slot_rolls_with_that_one()
    {
        var kind = Sample.Kind(Sample.TinCanOrbo);
        Assert.Equal([21], CharacterRoller.RollCharacterData(kind, -1, kind.uid, 3).abilityUIDs.Take(1));
    }

    /// <summary>
    /// start and end are both running totals, so a row's end is the next row's start: level 2 runs
    /// from 10 to 20.
    /// </summary>
    private static LevelData Row(int level, int start, int end) => new() { level = level, xpStart = start, xpToNextLevel = end };
}
