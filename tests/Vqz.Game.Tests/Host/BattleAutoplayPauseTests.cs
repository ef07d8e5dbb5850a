using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>
/// Autoplay under the pause screen: the tournament's first battle, its tofu lesson waiting for the roulette, the
/// script pauses and hands the battle back to the host. The host presses nothing while the pause screen is open.
/// </summary>
public sealed class BattleAutoplayPauseTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-pause-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    /// <summary>The tournament road up to its first battle, played a while, then paused with autoplay on.</summary>
    private static readonly string[] PausedUnderAutoplay =
    [
        "autoplay on", "wait 22", "autoplay off", "wait 3", "tap PauseButton", "wait 0.5", "autoplay on", "wait 0.5",
    ];

    private (int code, List<string> lines) Play(params string[] after)
    {
        var road = File.ReadAllLines(HostText.ScriptPath("tournament.txt"))[..27];
        var script = Path.Combine(dir, "paused.txt");
        File.WriteAllLines(script, [.. road, .. PausedUnderAutoplay, .. after]);
        var output = new StringWriter();
        var code = new GameHost(HostOptions.Parse(["--scene", "Tournament", "--seed", "13", "--quiet", "--input", script, "--data-dir", Path.Combine(dir, "data")]), output).Run();
        return (code, [.. HostText.Lines(output.ToString())]);
    }

    [Fact]
    public void Play_on_the_pause_screen_resumes_the_battle_that_autoplay_then_plays_to_its_result()
    {
        var (code, lines) = Play("tap PlayButton", "wait 3");

        var text = string.Join("\n", lines);
        Assert.True(code == 0, text);
        // While the pause screen was open the lesson waited for the tofu: the host pressed nothing.
        HostText.AssertInOrder(text, ["[lesson] Tutorial_Battle_Tofu tap hand on the tofu", "[screen] pause screen opens", "[input] tap PlayButton -> PlayButton", "[screen] pause screen closes", "[lesson] Tutorial_Battle_Tofu sets \"tutorialTofu\"", "[battle] result: victory"]);
        var opened = lines.IndexOf("[screen] pause screen opens");
        var play = lines.IndexOf("[input] tap PlayButton -> PlayButton");
        Assert.DoesNotContain(lines[opened..play], l => l.StartsWith("[battle] ", StringComparison.Ordinal) || l.StartsWith("[lesson] ", StringComparison.Ordinal));
        Assert.EndsWith(": the script has ended and the road has come to rest", lines.Last(l => l.Length > 0), StringComparison.Ordinal);
    }

    [Fact]
    public void A_road_that_ends_under_the_pause_screen_says_the_game_stands_paused()
    {
        var (code, lines) = Play("wait 3");

        var text = string.Join("\n", lines);
        Assert.True(code == 0, text);
        Assert.DoesNotContain("[screen] pause screen closes", lines);
        Assert.EndsWith(": the script has ended and the game stands paused", lines.Last(l => l.Length > 0), StringComparison.Ordinal);
    }
}
