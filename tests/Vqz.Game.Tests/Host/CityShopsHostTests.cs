/*
 * Checks the log of the city-shops road for shops whose state depends on the hour. NightOwlToys
 * must be closed at first, open once night falls and then let the leader in, while DaylightToys
 * goes the other way. The counts after the ordered steps allow one departure and one shop load.
 */
namespace Vqz.Game.Tests.Host;

public sealed class CityShopsHostTests : WorldTest
{
    [Fact]
    public void The_city_shops_road_prints_the_buildings_states_turns_them_at_night_and_walks_into_the_night_shop()
    {
        var text = RoadPlay.Of("city-shops.txt").Output;
        // Steps match as substrings, so a shortened one leaves its end open: "unit 24" accepts 240
        // to 249, and the position step leaves the last coordinate free.
        HostText.AssertInOrder(text,
        [
            "[scene] loaded CityTest", "[city] shop TutorialShop open", "[city] shop DaylightToys open",
            "[city] shop NightOwlToys closed until night", "[city] shop BeachBums closed", "[city] shop ToyMasters coming soon",
            "[city] event PetShopTournament open", "[title] GO",
            "[city] night at unit 240", "[city] shop DaylightToys closed until day", "[city] shop NightOwlToys open",
            "[city] event PetShopTournament closed until day", "[talk] Morgath: DLG_MORGATH_GREETING_1", "[talk] closed",
            "[input] tap NightOwlToys -> NightOwlToys", "[city] leaves for ShopTest", "[city] the leader arrives at DT_North",
            "[city] shop NightOwlToys entered: stock NewShopInventory, news flash -1",
            "[city] the clock saved at day 0 unit 24", "PlayerPosition (0.0, 0.0, ",
            "[scene] loaded ShopTest", "[shop] Night Owl Toys (AlvesksToyShop) opens: stock NewShopInventory",
        ]);
        Assert.Single(text.Split('\n'), l => l.StartsWith("[city] leaves for ", StringComparison.Ordinal));
        Assert.Single(text.Split('\n'), l => l.StartsWith("[scene] loaded ShopTest", StringComparison.Ordinal));
    }
}
