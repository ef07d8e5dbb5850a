/*
 * Drives two-finger pinches through the city and checks that neither finger is also read as a tap
 * or a swipe. Each test opens the city with CityKit, lets it settle, pinches through Fingers and
 * runs on before looking at the outcome. The first compares zoom, waypoint and leader, with either
 * finger landing first; the second watches the walkthrough step and its stored completion.
 */
using System.Numerics;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Tests.City;

/// <summary>A pinch in street view as a player makes it, one finger landing a frame before the other.</summary>
public sealed class CityPinchTests : WorldTest
{
    private static readonly Vector2 Centre = new(960f, 540f);

    /// <summary>
    /// Looks in two places, the leader's own waypointGroup and a live temporary node; a destroyed
    /// node still listed in allNodes does not count.
    /// </summary>
    private static bool WaypointSet(CityController city) =>
        city.cityCharacter!.waypointGroup.Count > 0 || city.allNodes.Any(n => n.Name == "TemporaryWaypointNode" && !n.IsDestroyed);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pinch_in_street_view_opens_the_map_view_and_sets_no_waypoint(bool firstAhead)
    {
        var city = CityKit.OpenCity();
        Harness.RunFor(1f);
        var leader = city.cityCharacter!;
        // Read after the settling second, so the exact comparison below starts from a leader at
        // rest.
        var standing = leader.Transform.Position;

        Fingers.Pinch(Centre, 500f, 150f, 0.1f, firstAhead: firstAhead);
        Harness.RunFor(1f);

        Assert.True(city.pinchZoomer!.isZoomedOut);
        Assert.False(WaypointSet(city));
        Assert.False(leader.IsMoving);
        Assert.Equal(standing, leader.Transform.Position);
    }

    [Fact]
    public void A_pinch_is_no_swipe_for_the_first_swipe_lesson()
    {
        SaveUtility.SetInt(CityController.InitialDialogueKey, 1, save: false);
        var city = CityKit.OpenCity(pastWalkthrough: false);
        var walkthrough = Tutorial.instance!;
        Harness.RunFor(2f);
        Assert.Equal(Tutorial.Step.FirstSwipe, walkthrough.currentStep);

        Fingers.Pinch(Centre + new Vector2(300f, 0f), 500f, 150f, 0.1f, firstAhead: true);
        Harness.RunFor(3f);

        Assert.Equal(Tutorial.Step.FirstSwipe, walkthrough.currentStep);
        Assert.Equal(0, SaveUtility.GetInt(Tutorial.CompletionKey(Tutorial.Step.FirstSwipe)));
        Assert.False(WaypointSet(city));
    }
}
