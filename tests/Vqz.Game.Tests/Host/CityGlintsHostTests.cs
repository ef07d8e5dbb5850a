/*
 * Checks the log of the city-glints road, which RoadPlay supplies, in two passes. The ordered pass
 * follows the leader from a coin glint to a rest at the hotel and on into a shop. The counting
 * pass then rules out repeats, which the ordered one would let through because it skips whatever
 * lies between its steps.
 */
namespace Vqz.Game.Tests.Host;

public sealed class CityGlintsHostTests : WorldTest
{
    [Fact]
    public void The_city_glints_road_pays_a_coin_glint_rests_at_the_hotel_into_the_night_and_walks_into_a_shop_by_its_pad()
    {
        var text = RoadPlay.Of("city-glints.txt").Output;
        // The coin totals form a chain: 1010 after the glint's 10, less 50 for the rest, gives
        // 960, and the shop must open with that same 960.
        HostText.AssertInOrder(text,
        [
            "[scene] loaded CityTest", "[city] event PXDHeadquarters open", "[title] GO",
            "[input] tap glint_plaza_dumpster -> glint_plaza_dumpster", "[city] glint glint_plaza_dumpster collected: 10 coins",
            "[city] glint glint_plaza_dumpster paid 10 coins; 1010 coins",
            "[input] tap Hotel -> Hotel", "[city] the leader stops at DT_South",
            "[city] the hotel asks \"Rest until night?\" for 50 coins\n",
            "[input] tap ConfirmButton -> ConfirmButton",
            "[city] rest at Hotel: the clock set to unit 241, 50 coins paid; 960 coins", "[city] night at unit 242",
            "[input] tap TutorialShopPad -> TutorialShopPad", "[city] pad TutorialShopPad tapped: TutorialShop",
            "[city] leaves for ShopTest", "[city] shop TutorialShop entered: stock TutorialShop1",
            "[scene] loaded ShopTest", "[shop] Tutorial Shop (AlvesksToyShop) opens: stock TutorialShop1, 3 racks, 960 coins",
        ]);
        var lines = text.Split('\n');
        // The glint also prints a "paid" line, so the filter asks for " collected" to count each
        // pick-up once.
        Assert.Single(lines, l => l.StartsWith("[city] glint ", StringComparison.Ordinal) && l.Contains(" collected", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("[city] rest at ", StringComparison.Ordinal));
    }
}
