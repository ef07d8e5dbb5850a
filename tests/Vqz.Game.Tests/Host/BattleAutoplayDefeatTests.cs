using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>Autoplay taps through a lost battle's defeat screen as through a won one's result screens: home, to the city.</summary>
public sealed class BattleAutoplayDefeatTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-defeat-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void Autoplay_on_over_the_defeat_screen_taps_home_and_the_city_opens()
    {
        // The script leaves the player's side idle, so the opponent wins; autoplay is handed the defeat screen.
        var script = Path.Combine(dir, "defeat.txt");
        File.WriteAllLines(script, ["wait for BattleGUI/DefeatScreen/HomeButton", "autoplay on"]);
        var output = new StringWriter();

        var code = new GameHost(HostOptions.Parse(["--scene", "Battle", "--seed", "2", "--quiet", "--input", script, "--data-dir", Path.Combine(dir, "data")]), output).Run();

        var text = output.ToString();
        Assert.True(code == 0, $"exit {code}\n{text}");
        HostText.AssertInOrder(text, ["[screen] defeat screen opens", "[battle] result: defeat", "[input] autoplay on", "[screen] defeat screen closes", "[scene] loaded CityTest"]);
        var last = HostText.Lines(text).Last(l => l.Length > 0);
        Assert.EndsWith(": the script has ended and the road has come to rest", last, StringComparison.Ordinal);
    }
}
