/*
 * Follows the tower button from the tap to the loaded tower scene, and checks that the map view
 * refuses it. The tap sends the leader walking, and the exit begins on arrival: the position is
 * saved, the exit event is raised and the loading screen gets its next scene.
 */
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using static Vqz.Game.Tests.City.CityKit;

namespace Vqz.Game.Tests.City;

public sealed class CityTowerExitTests : WorldTest
{
    [Fact]
    public void The_tower_button_walks_the_leader_to_the_tower_and_the_tower_opens_with_the_position_saved()
    {
        var city = OpenCity();
        var exits = 0;
        city.OnExitCityScene += () => exits++;
        city.vantorTowerBtnObj!.SetActive(true);

        Harness.Tap(city.vantorTowerBtnObj.Name);
        Harness.RunUntil(() => LoadingScreenCover.nextScene == VantorTowerController.SceneName, 60 * 30, what: "the leader to reach the tower");

        var leader = city.cityCharacter!;
        var towerNode = city.GetNearestPathNodeToPosition(city.vantorTowerObj!.Transform.Position, false)!;
        // Arrival is a matter of distance, so the leader may stop up to a quarter unit from the
        // node nearest the tower.
        Assert.True(System.Numerics.Vector3.Distance(towerNode.Transform.Position, leader.Transform.Position) < 0.25f);
        Assert.Equal(CityController.Vector3ToString(leader.Transform.Position), SaveUtility.GetString(CityController.PlayerPositionKey));
        Assert.True(city.exitingCityScene);
        Assert.Equal(1, exits);

        // Calls the exit again while one is under way; the event must not be raised twice.
        city.HandleOnVantorTowerDown();
        Assert.Equal(1, exits);
        Harness.RunUntil(() => VantorTowerController.instance is not null, 60 * 10, what: "the tower scene");
    }

    [Fact]
    public void In_the_map_view_the_tower_button_does_nothing()
    {
        var city = OpenCity();
        // Sets the flag directly without moving the camera, so the refusal must rest on
        // isZoomedOut.
        city.pinchZoomer!.isZoomedOut = true;
        var at = city.cityCharacter!.Transform.Position;

        city.HandleOnVantorTowerDownPathToTower();
        Harness.RunFor(3f);

        Assert.Equal(at, city.cityCharacter.Transform.Position);
        Assert.Null(LoadingScreenCover.nextScene);
    }
}
