/*
 * Runs the host in process on text writers and judges it by exit code and printed lines. One test
 * plays a seeded battle with autoplay left to the host's defaults and looks for its course in the
 * output; the other goes through the command-line entry with a bad scene name and checks that the
 * refusal leaves nothing behind.
 */
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

public sealed class BattleHostTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-battle-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void The_host_starts_a_battle_from_content_plays_it_and_prints_its_course()
    {
        var output = new StringWriter();
        var code = new GameHost(HostOptions.Parse(["--scene", "Battle", "--data-dir", dir, "--seed", "2"]), output).Run();

        var lines = output.ToString().Split('\n');
        Assert.Equal(0, code);
        Assert.Contains("[scene] loaded Battle", lines);
        Assert.Contains("[battle] swap in: player Kestrix", lines);
        // Only the beginning is compared, which leaves the ability open; the checks above it need
        // the whole line to match.
        Assert.Contains(lines, l => l.StartsWith("[battle] cast: player Kestrix uses ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("[battle] knock-out: enemy ", StringComparison.Ordinal));
        // The interface in short lines, each part printed when it changes.
        Assert.Contains("[ui] player Kestrix 26/26", lines);
        Assert.Contains("[ui] player Kestrix 26/26 (paused, no swap)", lines);
        Assert.Contains(lines, l => l.StartsWith("[ui] player lit: Power Punch ", StringComparison.Ordinal));
        Assert.Contains("[ui] texts: none", lines);
        // The host takes the player's tofu and plays its roulette as a player would.
        Assert.Contains("[battle] pickup spawned: player tofu", lines);
        Assert.Contains("[battle] pickup collected: player tofu", lines);
        Assert.Contains(lines, l => l.StartsWith("[battle] tofu used: player ", StringComparison.Ordinal));
        // The opponent fights back, so the seed decides the outcome; the standing figures are those alive at the end.
        Assert.Contains("[battle] result: victory; standing: Kestrix 16/26, Glimmora 24/24, Zorrah 23/23", lines);
        // The output ends with a line break, so the last piece of the split is empty and has to be
        // passed over to reach the closing line.
        Assert.EndsWith(": the battle is over", lines.Last(l => l.Length > 0).TrimEnd('\r'), StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_scene_is_refused_on_standard_error_with_the_scenes_there_are_and_the_usage_line_before_anything_is_printed_or_saved()
    {
        var (output, error) = (new StringWriter(), new StringWriter());

        // Goes through HostEntry, not GameHost, because the refusal is told by its exit code and
        // its separate error writer.
        var code = HostEntry.Run(["--scene", "Moon", "--past-walkthrough", "--data-dir", dir], output, error);

        Assert.Equal(2, code);
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Empty pieces were removed by the split, so the count is of real lines: the refusal and
        // the usage line.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("--scene 'Moon' is not a scene; the scenes are Battle, Challenge, ", lines[0], StringComparison.Ordinal);
        Assert.Equal(HostOptions.Usage, lines[1]);
        Assert.Empty(output.ToString());
        // The field initializer created the folder before the run, so an empty listing shows that
        // the host wrote nothing there, although the options named it as the data folder.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }
}
