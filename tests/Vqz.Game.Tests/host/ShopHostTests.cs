/*
 * Opens the sample shop scene in the host for five seconds and checks the shelves it prints, the
 * absence of error lines and the reason given for stopping.
 */
using Vqz.Host;

namespace Vqz.Game.Tests.host;

public sealed class ShopHostTests : WorldTest, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-shop-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_host_opens_the_sample_shop_and_prints_its_shelves()
    {
        var output = new StringWriter();
        var code = new GameHost(HostOptions.Parse(["--scene", "ShopTest", "--seconds", "5", "--data-dir", dir, "--seed", "1", "--quiet"]), output).Run();

        // The carriage return is trimmed because whole lines are compared below and would
        // otherwise differ on Windows.
        var lines = output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(0, code);
        Assert.Contains("[scene] loaded ShopTest", lines);
        Assert.Contains("[shop] Alvesk's Toy Shop (AlvesksToyShop) opens: stock NewShopInventory, 2 racks, 1000 coins", lines);
        Assert.Contains("[shop] rack 0: 0-0-1 Kestrix, 0-0-2 Brindlepup, 0-1-1 Pindle, 0-2-1 Gearvolt, 0-3-1 Kestrix", lines);
        // The two blind boxes on this rack are matched by their markings only, so the names
        // printed before them are left open.
        Assert.Contains(lines, l => l.StartsWith("[shop] rack 1: 1-0-1 Duskelle, 1-1-1 Glimmora, 1-2-1 ", StringComparison.Ordinal) && l.Contains(" (blind box), 1-3-1 ", StringComparison.Ordinal) && l.EndsWith(" (gold blind box)", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        // Splitting text that ends in a newline leaves an empty last entry, hence the search for
        // the last line with content.
        Assert.EndsWith(": its seconds are up", lines.Last(l => l.Length > 0), StringComparison.Ordinal);
    }
}
