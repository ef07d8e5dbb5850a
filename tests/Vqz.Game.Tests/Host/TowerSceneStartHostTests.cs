/*
 * Starts the host straight in the tower scene on an empty data folder, opens the library by
 * script, and checks both the player's record of owned kinds and the count the library prints. The
 * checks read GameManager and Player after Run has returned, so they rely on those instances
 * outliving the run.
 */
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>The tower opened straight from the host for a fresh game's player.</summary>
public sealed class TowerSceneStartHostTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-tower-start-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void The_starting_figures_are_owned_as_kinds_so_the_library_counts_them()
    {
        var script = Path.Combine(dir, "library.txt");
        File.WriteAllLines(script, ["wait 1.5", "tap LibraryButton", "wait 1.5"]);
        var output = new StringWriter();

        var code = new GameHost(HostOptions.Parse(["--scene", VantorTowerController.SceneName, "--seed", "1", "--quiet", "--input", script, "--data-dir", Path.Combine(dir, "data")]), output).Run();

        Assert.Equal(0, code);
        var starting = GameManager.instance.gameSettings!.startingCharacters;
        Assert.NotEmpty(starting);
        Assert.All(starting, uid => Assert.True(Player.instance.HasAcquiredCharacter(uid), $"kind {uid} is not recorded as owned"));
        var library = Assert.Single(HostText.Lines(output.ToString()), l => l.StartsWith("[tower] library lists ", StringComparison.Ordinal));
        // Distinct is needed because the library counts kinds: starting uids 4, 4 and 7 would have
        // to print as owned 2.
        Assert.Contains($" kinds, owned {starting.Distinct().Count()}/", library, StringComparison.Ordinal);
    }
}
