/*
 * Checks the logs of two roads that move the leader across the city by other means than plain
 * street walking. One sets a waypoint on the map and then uses the tower pads, the other travels
 * between manholes. Both tests take the text from RoadPlay and rely on the order of the steps,
 * since a trip only counts if its arrival follows its tap.
 */
namespace Vqz.Game.Tests.Host;

public sealed class CityTravelHostTests : WorldTest
{
    [Fact]
    public void The_city_travel_road_places_the_manual_waypoint_on_the_map_walks_there_and_takes_the_tower_pads_both_ways()
    {
        var text = RoadPlay.Of("city-travel.txt").Output;
        // Each pad's teleport is followed by its district line, Uptown on the way out and Downtown
        // on the way back, so the district must change with the leader's place.
        HostText.AssertInOrder(text,
        [
            "[city] map view", "[input] tap 1100 600 -> Downtown_Ground", "[city] manual waypoint at (4.7, 0.0, 2.0)",
            "[city] icon WayPoint chosen", "[city] street view", "[city] waypoint at (1.2, 0.0, 0.0)",
            "[input] tap VantorTowerTeleporter -> VantorTowerTeleporter", "[city] the leader arrives at DT_TowerPad",
            "[city] the leader teleports to UP_TowerPlaza", "[city] district Uptown",
            "[input] tap VantorTowerTeleporterReturn -> VantorTowerTeleporterReturn", "[city] the leader teleports to DT_TowerPad",
            "[city] district Downtown",
        ]);
    }

    [Fact]
    public void The_city_tunnels_road_opens_two_manholes_and_travels_back_to_the_first_through_the_tunnel_view()
    {
        var text = RoadPlay.Of("city-tunnels.txt").Output;
        // The first manhole alone only gives the hint to unlock another. The second opens the
        // tunnel view, where the first one's icon can be tapped for the trip back.
        HostText.AssertInOrder(text,
        [
            "[input] tap Manhole_manhole_downtown -> Manhole_manhole_downtown", "[story] manhole manhole_downtown opened",
            "[story] manhole manhole_downtown hint UNLOCKANOTHERMANHOLE",
            "[input] tap Manhole_manhole_market -> Manhole_manhole_market", "[story] manhole manhole_market opened",
            "[story] tunnel view from manhole manhole_market", "[city] map view", "[story] manhole manhole_market hint ANYMANHOLE",
            "[input] tap Manhole_manhole_downtownIcon -> Manhole_manhole_downtownIcon", "[story] trip to manhole manhole_downtown",
            "[city] street view",
        ]);
    }
}
