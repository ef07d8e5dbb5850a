using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>A road that never comes to rest after its script is a failed run, not a finished one.</summary>
public sealed class HostStalledRoadTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-stalled-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void A_battle_lesson_left_waiting_for_its_tap_stalls_the_road_and_the_run_exits_1_saying_so()
    {
        // The first-battle road cut short after Go: the first lesson then holds the battle still for a tap that never comes.
        var shipped = File.ReadAllLines(HostText.ScriptPath("first-battle.txt"));
        var go = Array.FindIndex(shipped, l => l.Trim() == "tap GoButton");
        Assert.True(go > 0);
        var script = Path.Combine(dir, "cut-short.txt");
        File.WriteAllLines(script, [.. shipped[..(go + 1)], "wait 10"]);
        var output = new StringWriter();

        var code = new GameHost(HostOptions.Parse(["--walkthrough-step", "11", "--seed", "1", "--quiet", "--input", script, "--data-dir", Path.Combine(dir, "data")]), output).Run();

        Assert.Equal(1, code);
        var last = HostText.Lines(output.ToString()).Last(l => l.Length > 0);
        Assert.StartsWith("[host] stopped after ", last, StringComparison.Ordinal);
        Assert.EndsWith(": the road was still moving 10 game minutes after the script ended", last, StringComparison.Ordinal);
        Assert.Contains("[lesson] Tutorial_Battle_Part1 arrow over AbilityButton1", output.ToString());
    }
}
