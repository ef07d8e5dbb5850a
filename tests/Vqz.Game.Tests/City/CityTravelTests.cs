/*
 * Covers how the leader and the map's waypoint get about: the tower pads, the whale crossing to
 * the prison island and back, the villain's entry and exit, and the manual waypoint with its
 * guards. Journeys run as routines over several frames, so the tests start one, step until a flag
 * such as AllowInput or isTraveling turns, and inspect the states in between as well as the end.
 * Node names such as DT_TowerPad and IS_Dock come from the sample city and must match it.
 */
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tutorials;
using static Vqz.Game.Tests.City.CityKit;

namespace Vqz.Game.Tests.City;

public sealed class CityTravelTests : WorldTest
{
    /// <summary>
    /// Single throws both when the name is missing and when two nodes share it, so a changed sample
    /// city fails here and not later with a null.
    /// </summary>
    private static PathNode Node(CityController city, string name) => city.allNodes.Single(n => n.Name == name);

    /// <summary>
    /// Reads the newest boing from the engine's record of played sounds, and throws if none was
    /// played.
    /// </summary>
    private static float LastBoingVolume() =>
        AudioSystem.Played.Last(p => p.ClipPath == CityController.BoingSound).Volume;

    /// <summary>
    /// Zooms out and then waits 1.5 seconds, so that the view change is over before a test taps or
    /// travels.
    /// </summary>
    private static void MapView(CityController city)
    {
        city.pinchZoomer!.ZoomOut(false);
        Harness.RunFor(1.5f);
    }

    // The tower pads.

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 1f)]
    public void The_city_pad_teleports_the_leader_to_the_plaza_at_once_from_its_node_or_after_walking_there(bool onPad, float boing)
    {
        var city = OpenCity();
        var leader = city.cityCharacter!;
        // On the pad the leader need not walk and the boing plays at half volume; from the
        // starting node it plays at full volume and the walk comes first.
        if (onPad)
            leader.SetPosition(Node(city, "DT_TowerPad"));
        var saves = SaveCounter.Install();

        city.HandleOnVantorTowerTeleport();

        Assert.Equal(boing, LastBoingVolume());
        Assert.Equal(!onPad, leader.IsMoving);
        // Input being taken away marks the start of the teleport, after the walk if there was one.
        // The leader must still be on the pad at that moment.
        Harness.RunUntil(() => !leader.AllowInput, 600, what: "the teleport");
        Assert.True(saves.writes >= 1);
        var pad = Node(city, "DT_TowerPad").Transform.Position;
        Assert.True(Vector3.Distance(pad, leader.Transform.Position) <= CityController.PadReach);
        // Holds the leader to the pad for another 0.3 seconds, so a jump made as soon as the input
        // is locked fails. The plaza may be reached only by the time the input returns.
        Harness.RunFor(0.3f);
        Assert.True(Vector3.Distance(pad, leader.Transform.Position) <= CityController.PadReach);
        Harness.RunUntil(() => leader.AllowInput, 60, what: "the input back");
        Assert.Equal("UP_TowerPlaza", leader.CurrentNode?.Name);
        Assert.Equal(Node(city, "UP_TowerPlaza").Transform.Position, leader.Transform.Position);
    }

    [Fact]
    public void A_pad_tap_in_the_map_view_does_nothing()
    {
        var city = OpenCity();
        MapView(city);
        // The sound record grows over the whole run, so the length is noted and just the sounds
        // added after the tap are searched.
        var plays = AudioSystem.Played.Count;

        city.HandleOnVantorTowerTeleport();
        Harness.RunFor(1f);

        Assert.DoesNotContain(AudioSystem.Played.Skip(plays), p => p.ClipPath == CityController.BoingSound);
        Assert.Equal("DT_Plaza", city.cityCharacter!.CurrentNode?.Name);
    }

    // The prison island.

    [Fact]
    public void The_whale_crossing_puts_the_leader_outside_the_wall_stores_an_island_position_finds_the_prison_and_refuses_a_second()
    {
        var city = OpenCity();
        var leader = city.cityCharacter!;

        // The argument picks the landing place: false ends at IS_Dock outside the wall, true at
        // IS_Yard inside it, as the next test shows.
        city.TravelToJail(false);
        Harness.Step(2);
        var cover = SceneObject.Find("LoadingScreenWhale");
        Assert.NotNull(cover);
        Assert.True(city.isTraveling);
        Assert.False(leader.AllowInput);
        // Asks for the other destination during the crossing. Had it been accepted, its own cover
        // would appear and the leader could end in the yard instead of at the dock.
        city.TravelToJail(true);
        Harness.Step(2);
        Assert.Null(SceneObject.Find("LoadingScreenDummy"));

        Harness.RunUntil(() => !city.isTraveling, 60 * 10, what: "the crossing");
        Assert.Equal("IS_Dock", leader.CurrentNode?.Name);
        // Parses the saved text back into a vector, so the check covers the stored format along
        // with the place.
        Assert.True(CityController.Vector3FromString(SaveUtility.GetString(CityController.PlayerPositionKey)!).Z > CityController.PrisonIslandZ);
        Assert.True(city.jailArea is { ActiveSelf: true });
        Assert.Equal(CityController.JailAreaPosition, city.jailArea!.Transform.Position);
        Assert.Equal(CityDistrictType.Prison, city.currentDistrict);
        // Compares the last part of the clip name, since the name may carry a folder path in
        // front.
        Assert.Equal("music_jail1", city.previousPlayed?.Name.Split('/').Last());
        Assert.True(leader.AllowInput);
        // Uses the reference taken while the cover was up, because a search by name could not tell
        // a destroyed cover from one never made.
        Assert.True(cover!.IsDestroyed);
    }

    [Fact]
    public void The_crossing_back_needs_the_street_view_and_keeps_the_island_position_saved()
    {
        var city = OpenCity();
        city.TravelToJail(true);
        Harness.RunUntil(() => !city.isTraveling, 60 * 10, what: "the crossing");
        Assert.Equal("IS_Yard", city.cityCharacter!.CurrentNode?.Name);
        // Kept as text to show at the end that the way back leaves the saved island position
        // untouched, though the leader then stands at BE_Dock.
        var island = SaveUtility.GetString(CityController.PlayerPositionKey);

        // The first call is made in the map view and must be refused at once; after zooming back
        // in, the same call starts the crossing.
        MapView(city);
        city.TravelToCity();
        Assert.False(city.isTraveling);
        city.pinchZoomer!.ZoomIn(false);
        Harness.RunFor(1.5f);
        city.TravelToCity();
        Assert.True(city.isTraveling);
        Harness.RunUntil(() => !city.isTraveling, 60 * 10, what: "the crossing back");

        Assert.Equal("BE_Dock", city.cityCharacter.CurrentNode?.Name);
        Assert.Equal(island, SaveUtility.GetString(CityController.PlayerPositionKey));
    }

    // The villain.

    [Fact]
    public void The_villain_appears_with_cinema_bars_and_his_music_once_and_leaves_with_the_district_music_back()
    {
        var city = OpenCity();
        // Remembered before the villain's music takes over, so that the end can ask for the same
        // clip again.
        var district = city.previousPlayed;
        city.StartRoutine(city.StartCreateShroudrickRoutine("CONVO_Shroudrick_afterpetstore"));
        Harness.RunFor(1.2f);
        // Starts the same routine a second time while he is already there; the single villain
        // found below shows that it adds no other.
        city.StartRoutine(city.StartCreateShroudrickRoutine("CONVO_Shroudrick_afterpetstore"));
        Harness.RunFor(1.2f);

        Assert.True(GameUI.instance!.showingCinemaBars);
        Assert.Equal("music_shroudrick_loop", city.previousPlayed?.Name);
        Harness.Step();
        List<CityNPC> villains = [.. SceneObject.FindObjectsOfType<CityNPC>().Where(n => n.character == CharacterName.Shroudrick)];
        Assert.Single(villains);
        Assert.Equal(new Vector3(-3f, 0f, 5.5f), villains[0].Transform.Position);

        city.StartRoutine(city.RemoveShroudrickCity(true));
        Harness.Step(2);
        Assert.False(GameUI.instance.showingCinemaBars);
        // He leaves activeNpcs before his object is destroyed, so code walking that list does not
        // meet a dead character in between.
        Assert.DoesNotContain(villains[0], city.activeNpcs);
        Harness.RunFor(0.05f);
        Assert.True(villains[0].SceneObject.IsDestroyed);
        Assert.Same(district, city.previousPlayed);
        // The clip is let go later than the villain himself, so the test waits another 2.1 seconds
        // before expecting null.
        Harness.RunFor(2.1f);
        Assert.Null(city.shroudrickAudioClip);
    }

    // The manual waypoint.

    public enum Guard { None, TitleScreen, Paused, ButtonTouch, LandmarkPressed, OpenList, StreetView, Cooldown, ZoomType, Blocked }

    /// <summary>
    /// Each row but the first puts one obstacle in the way and leaves the rest clear, so a failure
    /// names the guard that let the tap through. None is the control showing that the same tap does
    /// work.
    /// </summary>
    [Theory]
    [InlineData(Guard.None, true)]
    [InlineData(Guard.TitleScreen, false)]
    [InlineData(Guard.Paused, false)]
    [InlineData(Guard.ButtonTouch, false)]
    [InlineData(Guard.LandmarkPressed, false)]
    [InlineData(Guard.OpenList, false)]
    [InlineData(Guard.StreetView, false)]
    [InlineData(Guard.Cooldown, false)]
    [InlineData(Guard.ZoomType, false)]
    [InlineData(Guard.Blocked, false)]
    public void A_map_tap_places_the_waypoint_only_when_every_guard_lets_it(Guard guard, bool placed)
    {
        var city = OpenCity();
        // The street view obstacle is made by leaving out the zoom, which is why the switch has no
        // case for it.
        if (guard != Guard.StreetView)
            MapView(city);
        var before = city.wayPoint!.Transform.Position;
        switch (guard)
        {
            case Guard.TitleScreen:
                TitleScreenController.instance!.ShowTitleScreen(false, false);
                Harness.Step(2);
                break;
            case Guard.Paused:
                PauseManager.instance!.Pause();
                break;
            case Guard.ButtonTouch:
                city.touchStartedOnButton = true;
                break;
            case Guard.LandmarkPressed:
                city.LandmarkWayPointDown(null);
                break;
            case Guard.OpenList:
                city.communicator!.OnClickMissions();
                Harness.RunFor(0.5f);
                Assert.True(city.communicator.PopUpActive);
                break;
            case Guard.Cooldown:
                // Moves the waypoint to where it already is: this starts the cooldown yet leaves
                // the position equal to before, so the final comparison still tells whether the
                // tap worked.
                city.MoveWayPointToPosition(before);
                break;
            case Guard.ZoomType:
                city.zoomType = ZoomType.Tunnel;
                break;
            case Guard.Blocked:
                city.PreventManualWayPoint(true);
                break;
        }

        city.HandleSingleTap(new Vector2(700f, 500f));
        Harness.Step(2);

        // Any change of position counts as placed, so the test does not depend on where exactly
        // the tap lands in the world.
        Assert.Equal(placed, city.wayPoint.Transform.Position != before);
    }

    [Fact]
    public void The_waypoint_selects_its_icon_moves_the_holder_in_0_6_s_and_after_its_cooldown_a_tap_lands_in_a_district_or_on_a_node()
    {
        var city = OpenCity();
        MapView(city);
        var icon = city.wayPointIcon!;
        var first = new Vector3(4f, 0f, -8f);

        city.MoveWayPointToPosition(first);
        Assert.True(icon.SceneObject.ActiveSelf);
        Assert.True(icon.isSelectedLandmarkWayPoint);
        // Slightly longer than the 0.6 second move, so the holder must have arrived exactly; it
        // also outlasts the cooldown before the first tap.
        Harness.RunFor(0.7f);
        Assert.Equal(first, city.cameraHolder!.Position);

        // One point is near a screen corner and the other in the middle, so the tap is tried far
        // from the view's centre as well as at it.
        foreach (var screen in new[] { new Vector2(1900f, 20f), new Vector2(960f, 540f) })
        {
            city.HandleSingleTap(screen);
            Harness.Step(2);
            var at = city.wayPoint!.Transform.Position;
            Assert.NotEqual(first, at);
            Assert.Equal(0f, at.Y);
            // Allows two outcomes: a point within some district's bounds, or the exact position of
            // a node, for taps that fall outside.
            Assert.True(city.IsPointInsideAnyDistrictBounds(at) || city.allNodes.Any(n => n.Transform.Position == at));
            // The next round compares with this landing place, so the second tap has to move the
            // waypoint again and not just leave it there.
            first = at;
            Harness.RunFor(0.45f);
        }
    }

    [Fact]
    public void At_the_shop_walkthrough_step_lifting_the_block_keeps_it_and_elsewhere_it_lifts_two_frames_later()
    {
        var city = OpenCity();
        city.PreventManualWayPoint(true);
        // Setting the block works at once, but lifting it is delayed: one frame later it still
        // stands, and after two more it is gone.
        city.PreventManualWayPoint(false);
        Harness.Step();
        Assert.True(city.preventManualWayPoint);
        Harness.Step(2);
        Assert.False(city.preventManualWayPoint);

        // The first half ran without this walkthrough step, so the same pair of calls now differs
        // in the step alone.
        var tutorial = new SceneObject("Tutorial").AddComponent<Tutorial>();
        tutorial.SetTutorial(Tutorial.Step.ShopTutorial2Start);
        city.PreventManualWayPoint(true);
        city.PreventManualWayPoint(false);
        // Four frames are more than the three that sufficed above, so a block still standing is
        // being kept and is not merely late.
        Harness.Step(4);
        Assert.True(city.preventManualWayPoint);
    }
}
