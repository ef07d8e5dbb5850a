using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Tests.Core;

/// <summary>
/// Every figure the save holds reads back as written. A figure's record lists its abilities; a restart rebuilds them
/// from the kind's first slots, as many as the record lists, at most three. So the list a figure writes must be those
/// slots: an unlock that added an ability the figure held ([0, 1, 2, 2], read back as [0, 1, 2]) or the last of four
/// slots ([18, 21, 20], read back as [18, 21, 19]) wrote a list no restart gives back.
/// </summary>
public sealed class SavedFigureReadBackTests : SaveStoreTest
{
    private static List<CharacterDefinition> Kinds => GameManager.instance.characterDatabase!.characters;

    /// <summary>
    /// The figures of every kind as the game makes them (new, the sample squad's, rolled at a level), each also grown
    /// level by level to its last through the level-up screen's offers, taking them in turn.
    /// </summary>
    private static void AddEveryKindOfFigure(Player player, LevelUpScreen screen)
    {
        foreach (var kind in Kinds)
        {
            var table = kind.levelTable!;
            List<CharacterData> records =
            [
                new Character(-1, kind).GetCharacterData(),
                BattleScene.TestFigure(kind.uid, 3),
                .. new[] { 2, 3, 5, 8, table.maxLevel }.Where(l => l <= table.maxLevel)
                    .Select(l => CharacterRoller.RollCharacterData(kind, -1, kind.uid, l)),
            ];
            foreach (var record in records)
            {
                player.AddCharacter(Character.CopyOf(record));
                player.AddCharacter(Character.CopyOf(record));
                Grow(player.characters[^1], screen);
            }
        }
    }

    private static void Grow(Character f, LevelUpScreen screen)
    {
        for (var turn = 0; !f.isMaxLevel; turn++)
        {
            f.AddXP(f.currentLevelData!.xpToNextLevel - f.xp);
            while (f.lastRewardLevel < f.level)
            {
                var offers = screen.GetOffers(f);
                if (offers.Count == 0)
                    f.SkipRewardLevel();
                else
                    f.SelectReward(offers[turn % offers.Count]);
            }
        }
    }

    private static string Describe(CharacterData d) =>
        $"{d.characterUID} level {d.level} abilities [{string.Join(",", d.abilityUIDs)}] rewards [{string.Join(",", d.selectedRewards)}]";

    [Fact]
    public void Every_figure_the_save_holds_reads_back_as_written()
    {
        var screen = new SceneObject("LevelUp").AddComponent<LevelUpScreen>();
        var player = Player.instance;
        AddEveryKindOfFigure(player, screen);
        var before = player.characters.Select(f => (f.maxHitPoints, f.attack, f.speed, f.luck, f.dodge, f.modChipUnlocked)).ToList();
        player.Save();
        var written = SaveUtility.LoadPlayerDataOrBackup()!.characters;
        Assert.Equal(before.Count, written.Count);

        Restart();
        var read = Player.instance.characters;

        Assert.Equal(written.Count, read.Count);
        for (var i = 0; i < written.Count; i++)
        {
            var w = written[i];
            var again = read[i].GetCharacterData();
            Assert.True(w.abilityUIDs.SequenceEqual(read[i].abilities.Select(a => a.uid)), $"written {Describe(w)}, read {Describe(again)}");
            Assert.Equal(w.abilityUIDs, again.abilityUIDs);
            Assert.Equal(w.abilityUIDs.Distinct(), w.abilityUIDs);
            Assert.Equal((w.uid, w.level, w.xp, w.lastRewardLevel), (again.uid, again.level, again.xp, again.lastRewardLevel));
            Assert.Equal(w.selectedRewards, again.selectedRewards);
            Assert.Equal((w.hitPointsTier, w.attackTier, w.speedTier, w.luckTier, w.dodgeTier), (again.hitPointsTier, again.attackTier, again.speedTier, again.luckTier, again.dodgeTier));
            Assert.Equal(before[i], (read[i].maxHitPoints, read[i].attack, read[i].speed, read[i].luck, read[i].dodge, read[i].modChipUnlocked));
        }
    }

    [Fact]
    public void A_rolled_record_lists_the_abilities_its_figure_holds()
    {
        foreach (var kind in Kinds)
        {
            for (var level = 1; level <= kind.levelTable!.maxLevel; level++)
            {
                var record = CharacterRoller.RollCharacterData(kind, -1, kind.uid, level);
                Assert.True(record.abilityUIDs.SequenceEqual(new Character(record).abilities.Select(a => a.uid)), Describe(record));
            }
        }
    }
}
