/*
 * Checks the output of two flash-sale scripts played through RoadPlay: in one the leader pays,
 * collects tickets and reaches the shop in time, in the other the time runs out and the tickets
 * are lost. Each test hands the run's text to HostText.AssertInOrder and then checks that the
 * other ending did not happen.
 */
namespace Vqz.Game.Tests.Host;

public sealed class FlashSaleHostTests : WorldTest
{
    [Fact]
    public void The_flash_sale_road_pays_the_fee_collects_tickets_and_enters_the_flash_sale_shop_with_them()
    {
        var text = RoadPlay.Of("flash-sale.txt").Output;
        HostText.AssertInOrder(text,
        [
            "[scene] loaded CityTest", "[city] shop FlashSaleShop open", "[title] GO", "[input] tap FlashSaleShop -> FlashSaleShop",
            "[city] the leader arrives at DT_East", "[sale] the entry dialog opens: 100 coins",
            "[input] tap ConfirmButton", "[input] tap ContinueButton", "[input] tap ContinueButton",
            "[sale] paid 100 coins", "the intro takes the camera out to the map", "[city] map view", "[city] music music_flashsale",
            "[sale] 3", "[sale] 2", "[sale] 1", "[city] street view",
            "[sale] GO: 8 tickets and 3 boosts on the map, 60.0 s to collect them",
            "[sale] ticket taken: 1 tickets", "[sale] ticket taken: 2 tickets", "[sale] speed boost taken",
            "[sale] ticket taken: 3 tickets",
            "[input] tap FlashSaleShop -> FlashSaleShop", "[sale] the leader enters the flash-sale shop with 3 tickets",
            "[city] shop FlashSaleShop entered: stock FlashSaleShop", "[scene] loaded ShopTest",
        ]);
        Assert.DoesNotContain("time is up", text);
        // The fee must be taken once, although the dialog is confirmed and then continued twice.
        Assert.Single(text.Split('\n'), l => l.StartsWith("[sale] paid ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_flash_sale_timeout_road_counts_the_last_ten_seconds_and_loses_the_tickets()
    {
        var text = RoadPlay.Of("flash-sale-timeout.txt").Output;
        // Range gives 1 to 10 and Reverse turns it round, so the spread expects ten lines, from
        // "ending countdown 10" down to "ending countdown 1", before the failure title.
        HostText.AssertInOrder(text,
        [
            "[sale] GO: 8 tickets", "[sale] ticket taken: 1 tickets",
            .. Enumerable.Range(1, 10).Reverse().Select(n => $"[sale] ending countdown {n}"),
            "[sale] time is up: the failure title shows and the tickets are lost (0 tickets)", "[city] music music_cityloop1",
        ]);
        Assert.DoesNotContain("[scene] loaded ShopTest", text);
    }
}
