using Vqz.Engine.Scene;
using Vqz.Game.BattleScreens;
using Vqz.Game.Data;
using Vqz.Game.Tests.Host;

namespace Vqz.Game.Tests.BattleScreens;

/// <summary>
/// The levels the level-up screen passes for want of anything to offer, found by growing a figure of every shipped kind
/// to its last level through the screen's offers over every choice it can make, and what README.md says of them.
/// </summary>
public sealed class LevelsWithoutOffersTests : WorldTest
{
    /// <summary>The screen draws three of the stats it may offer anew on each call: this many calls show every one.</summary>
    private const int Draws = 40;

    /// <summary>Every set of levels a figure of the kind can be left with nothing to choose at, whatever it chooses.</summary>
    private static HashSet<string> PassedLevels(LevelUpScreen screen, CharacterDefinition kind)
    {
        var outcomes = new HashSet<string>();
        var seen = new HashSet<string>();
        void Grow(Character f, List<int> passed)
        {
            var state = $"{f.lastRewardLevel}/{string.Join(",", f.selectedRewards.Order())}/{f.selectedRewards.LastOrDefault()}/{string.Join(",", passed)}";
            if (!seen.Add(state))
                return;
            if (f.lastRewardLevel >= f.level)
            {
                if (f.isMaxLevel)
                {
                    outcomes.Add(string.Join(",", passed));
                    return;
                }
                f.AddXP(f.currentLevelData!.xpToNextLevel - f.xp);
            }
            var offers = new Dictionary<int, LevelUpReward>();
            for (var i = 0; i < Draws; i++)
            {
                foreach (var r in screen.GetOffers(f))
                    offers[r.uid] = r;
            }
            if (offers.Count == 0)
            {
                var next = new Character(Character.CopyOf(f.GetCharacterData()));
                next.SkipRewardLevel();
                Grow(next, [.. passed, f.lastRewardLevel + 1]);
                return;
            }
            foreach (var uid in offers.Keys)
            {
                var next = new Character(Character.CopyOf(f.GetCharacterData()));
                next.SelectReward(next.levelTable.GetRewardById(uid)!);
                Grow(next, passed);
            }
        }
        Grow(new Character(-1, kind), []);
        return outcomes;
    }

    private static string Names(IReadOnlyList<string> names) =>
        names.Count == 1 ? names[0] : string.Join(", ", names.Take(names.Count - 1)) + " and " + names[^1];

    [Fact]
    public void The_readme_names_the_levels_the_screen_passes_with_nothing_to_offer()
    {
        var screen = new SceneObject("LevelUp").AddComponent<LevelUpScreen>();
        var kinds = GameManager.instance.characterDatabase!.characters;
        // Per table: the levels every figure passes, and per kind the first and last level from which it passes every one.
        var fixedLevels = new Dictionary<string, int[]>();
        var tails = new Dictionary<string, List<(string kind, int first, int last)>>();
        var lastLevel = new Dictionary<string, int>();
        foreach (var kind in kinds)
        {
            var table = kind.levelTablePath[(kind.levelTablePath.LastIndexOf('_') + 1)..].ToLowerInvariant();
            var max = kind.levelTable!.maxLevel;
            lastLevel[table] = max;
            var outcomes = PassedLevels(screen, kind).Select(o => o.Split(',').Select(int.Parse).ToArray()).ToList();
            // Each outcome is a few single levels and then every level from one on to the last.
            var starts = outcomes.Select(o => Enumerable.Reverse(o).TakeWhile((l, i) => l == max - i).Last()).ToList();
            var early = outcomes.Select((o, i) => o.Where(l => l < starts[i]).ToArray()).ToList();
            Assert.All(early, e => Assert.Equal(early[0], e));
            if (fixedLevels.TryGetValue(table, out var known))
                Assert.Equal(known, early[0]);
            fixedLevels[table] = early[0];
            (tails.TryGetValue(table, out var list) ? list : tails[table] = []).Add((kind.characterName, starts.Min(), starts.Max()));
        }

        var readme = File.ReadAllText(Path.Combine(DocsHostTests.Root, "README.md")).ReplaceLineEndings(" ");
        while (readme.Contains("  ", StringComparison.Ordinal))
            readme = readme.Replace("  ", " ", StringComparison.Ordinal);
        var fixedText = string.Join(" and ", fixedLevels.Select(t => $"level {string.Join(", ", t.Value)} of the {t.Key} table"));
        Assert.Contains($"{fixedText} (rows without a reward that do not fill with stats)", readme, StringComparison.Ordinal);
        Assert.Contains($"up to its table's last ({string.Join(", ", lastLevel.Values.Distinct())})", readme, StringComparison.Ordinal);
        var tailTexts = tails.Select(t =>
        {
            var groups = t.Value.GroupBy(k => (k.first, k.last)).OrderByDescending(g => g.Count()).ToList();
            var others = groups.Skip(1).Select(g => $"{g.Key.first} to {g.Key.last} for {Names(g.Select(k => k.kind).ToList())}").ToList();
            return $"from level {groups[0].Key.first} to {groups[0].Key.last} on for the {t.Key} table's kinds" + (others.Count > 0 ? $" ({string.Join("; ", others)})" : "");
        });
        Assert.Contains($"walking every choice, {string.Join(" and ", tailTexts)}.", readme, StringComparison.Ordinal);
    }
}
