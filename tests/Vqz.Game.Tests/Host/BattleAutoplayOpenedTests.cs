using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>Autoplay plays on from whatever a player's tap left open over a battle, closing it by its own control.</summary>
public sealed class BattleAutoplayOpenedTests : WorldTest
{
    private const string Button = "BattleGUI/PlayerActionMeter/ButtonContainer/AbilityButton";

    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-opened-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    public static TheoryData<string, string[], string[]> Opened => new()
    {
        // The strip's select mode, opened by a tap on the strip: time stands still until a second tap.
        { "the select mode", ["tap PlayerPortraits"], ["[input] tap PlayerPortraits -> Touch"] },
        // A long press's descriptions: time stands still until a tap on their backdrop.
        {
            "the descriptions", [$"hold {Button}0 1"],
            ["[screen] ability description opens: Power Punch", "[input] autoplay on", "[screen] ability description closes"]
        },
        // Both, the descriptions over the select mode.
        {
            "both", ["tap PlayerPortraits", $"hold {Button}1 1"],
            ["[input] tap PlayerPortraits -> Touch", "[screen] ability description opens: Hero Shield", "[input] autoplay on", "[screen] ability description closes"]
        },
    };

    [Theory]
    [MemberData(nameof(Opened))]
    public void Autoplay_closes_what_a_tap_left_open_and_plays_the_battle_to_its_end_and_rest(string what, string[] taps, string[] shown)
    {
        var script = Path.Combine(dir, "opened.txt");
        File.WriteAllLines(script, [$"wait for {Button}0", .. taps, "autoplay on"]);
        var output = new StringWriter();

        var code = new GameHost(HostOptions.Parse(["--scene", "Battle", "--seed", "2", "--quiet", "--input", script, "--data-dir", Path.Combine(dir, "data")]), output).Run();

        var text = output.ToString();
        Assert.True(code == 0, $"{what}: exit {code}\n{text}");
        HostText.AssertInOrder(text, [.. shown, "[battle] cast: player ", "[battle] result: "]);
        var last = HostText.Lines(text).Last(l => l.Length > 0);
        Assert.EndsWith(": the script has ended and the road has come to rest", last, StringComparison.Ordinal);
    }
}
