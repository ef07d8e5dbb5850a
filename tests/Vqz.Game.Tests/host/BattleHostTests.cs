/*
 * Runs the whole host in process from command-line options and judges it by its exit code and by
 * the text it writes to a StringWriter. The data directory is a temporary one for each test, since
 * xunit builds a new instance per test, and Dispose deletes it afterwards.
 */
using Vqz.Host;

namespace Vqz.Game.Tests.host;

public sealed class BattleHostTests : WorldTest, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-battle-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_host_starts_a_battle_from_content_plays_it_and_prints_its_course()
    {
        var output = new StringWriter();
        // The seed is fixed because the lines expected below carry exact results, such as 12/28
        // for the last figure standing.
        var code = new GameHost(HostOptions.Parse(["--scene", "Battle", "--data-dir", dir, "--seed", "2"]), output).Run();

        var lines = output.ToString().Split('\n');
        Assert.Equal(0, code);
        Assert.Contains("[scene] loaded Battle", lines);
        Assert.Contains("[battle] swap in: player Kestrix", lines);
        Assert.Contains(lines, l => l.StartsWith("[battle] cast: player Kestrix uses ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("[battle] knock-out: enemy ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("[ui] player Kestrix 26/26 lit [Power Punch@20=", StringComparison.Ordinal));
        // The opponent fights back, so the seed decides the outcome; the standing figures are those alive at the end.
        Assert.Contains("[battle] result: defeat; standing: Brindlepup 12/28", lines);
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_the_scenes_there_are()
    {
        var output = new StringWriter();
        var code = new GameHost(HostOptions.Parse(["--scene", "Moon", "--data-dir", dir]), output).Run();
        Assert.Equal(2, code);
        // This searches the output as one string, so a part of a line is enough.
        Assert.Contains("[host] unknown scene 'Moon'; scenes: Battle", output.ToString());
    }
}
