/*
 * Runs the game manager's initialisation and requires that the databases it fills are present and
 * that the log holds no complaint about content.
 */
using Vqz.Engine.Diagnostics;

namespace Vqz.Game.Tests.data;

public sealed class ContentLoadingTests : WorldTest
{
    [Fact]
    public void Every_shipped_content_file_loads_without_a_message()
    {
        var gm = GameManager.instance;
        gm.Init();
        Assert.NotNull(gm.characterDatabase);
        Assert.NotNull(gm.abilityDatabase);
        Assert.NotNull(gm.itemDatabase);
        Assert.NotNull(gm.battleArenaDatabase);
        Assert.NotNull(gm.gameSettings);
        Assert.NotNull(gm.npcDatabase);
        Assert.NotNull(gm.achievementsDatabase);
        Assert.NotNull(gm.justiceLevels);
        Assert.NotNull(gm.teamStatBonusDatabase);
        // A line beginning with "Content file" counts at any level, so even a warning fails the
        // test; the offending lines become its message.
        var problems = Log.Lines.Where(l => l.Level == LogLevel.Error || l.Message.StartsWith("Content file", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
