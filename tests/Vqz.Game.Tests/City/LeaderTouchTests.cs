/*
 * Checks how the leader reacts to taps and swipes on a small graph of walkable nodes. A test
 * builds a WalkKit, may set the leader walking, and passes a tap through ScreenOf into HandleTap,
 * or a made-up swipe into HandleSwipeOccurred. It then reads the outcome from the leader's state
 * and from the temporary waypoint nodes left in the city's node list. Some tests step frames in
 * between, because walking, clearing a held button press and tidying away old waypoints are looked
 * at only after frames have run. The last part asks TapLook directly which effect, sounds and
 * position a surface gives.
 */
using System.Numerics;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.City;

public sealed class LeaderTouchTests : WorldTest
{
    /// <summary>
    /// Link A-B runs ten units along X with Z at 0, so a tap at (6, 1) has (6, 0) as its nearest
    /// point on that link. Many expected positions below rest on these numbers.
    /// </summary>
    private const string Line = "A 0 0 | B 10 0 | C 10 5";
    private const string LineLinks = "A-B B-C";

    private static WalkKit Kit(string nodes = Line, string links = LineLinks)
    {
        var kit = WalkKit.Build(nodes, links);
        kit.LookDown();
        return kit;
    }

    /// <summary>
    /// Takes a ground point and converts it to the screen point that HandleTap wants, so the tests
    /// can reason in graph coordinates.
    /// </summary>
    private static void Tap(WalkKit kit, float x, float z) => kit.leader.HandleTap(kit.ScreenOf(new Vector3(x, 0f, z)));

    /// <summary>
    /// Finds waypoints by their node name, so renaming them in the game code would make the Empty
    /// checks pass for nothing. Destroyed nodes are filtered out, which leaves the count to live
    /// ones.
    /// </summary>
    private static PathNode[] Waypoints(WalkKit kit) => [.. kit.city.allNodes.Where(n => n.Name == "TemporaryWaypointNode" && !n.IsDestroyed)];

    [Fact]
    public void A_tap_near_the_leader_stops_it_instead_of_sending_it()
    {
        var kit = Kit();
        kit.leader.Move(0f, true);
        kit.WalkUntilAway("A", 2f);
        // Read before the tap, so the later comparison with the saved position shows that the
        // leader stopped where it stood and was not moved to a node or to the tapped point, 0.3
        // further on.
        var at = kit.leader.Transform.Position;

        Tap(kit, at.X + 0.3f, 0f);

        Assert.False(kit.leader.IsMoving);
        Assert.Equal(("StopNode", "idle"), (kit.leader.CurrentNode!.Name, kit.Clip));
        Assert.Equal(CityController.Vector3ToString(at), SaveUtility.GetString(CityController.PlayerPositionKey));
        Assert.Empty(Waypoints(kit));
    }

    [Fact]
    public void A_tap_on_the_ground_splices_a_waypoint_into_the_nearest_link_and_walks_there()
    {
        var kit = Kit();
        Tap(kit, 6f, 1f);

        var waypoint = Assert.Single(Waypoints(kit));
        Assert.Equal(6f, waypoint.Transform.Position.X, 2);
        Assert.Equal(0f, waypoint.Transform.Position.Z, 2);
        Assert.True(waypoint is { isTemporary: true, forceStop: true });
        // The order counts in this comparison: B comes first, then A.
        Assert.Equal([kit["B"], kit["A"]], waypoint.connectedNodes);
        Assert.True(kit.leader.pathingToTemporaryWaypoint);

        kit.WalkUntilStill();
        Assert.Same(waypoint, kit.leader.CurrentNode);
    }

    /// <summary>
    /// Builds a button whose box spans X 5.5 to 6.5 and Y 0.5 to 1.5, so it stands over the ground
    /// point (6, 0) that the test taps. With glint set, a spawnChance of 1 keeps chance out of the
    /// result.
    /// </summary>
    private static SceneObject Sign(WalkKit kit, string name, bool glint)
    {
        var sign = new SceneObject(name);
        sign.Transform.Position = new Vector3(6f, 1f, 0f);
        sign.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        sign.AddComponent<UiButton>();
        if (glint)
            sign.AddComponent<CityGlint>().spawnChance = 1f;
        return sign;
    }

    /// <summary>
    /// The pairs read as glint, then still walking. A plain button swallows the tap and the walk to
    /// B goes on; a glint ends the walk. In neither case may a waypoint appear, although (6, 0)
    /// lies right on link A-B.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_tap_on_a_city_button_neither_moves_nor_stops_the_leader_and_one_on_a_glint_stops_it(bool glint, bool stillWalking)
    {
        var kit = Kit();
        Sign(kit, "ShopSign", glint);
        kit.leader.MoveToNode(kit["B"]);
        kit.WalkUntilAway("A", 1f);

        Tap(kit, 6f, 0f);

        Assert.Equal(stillWalking, kit.leader.IsMoving);
        Assert.Empty(Waypoints(kit));
    }

    [Fact]
    public void A_tap_on_a_working_button_of_the_display_is_no_tap_on_the_ground()
    {
        var kit = Kit();
        var guiObject = new SceneObject("GUICamera");
        // The object stays inactive while it is put together, so that GUICamera already has its
        // thisCamera when the object is activated.
        guiObject.SetActive(false);
        guiObject.AddComponent<GUICamera>().thisCamera = guiObject.AddComponent<Vqz.Engine.Rendering.Camera>();
        guiObject.SetActive(true);
        var display = new SceneObject("GUICamera2");
        display.Transform.Position = new Vector3(0f, 0f, -1000f);
        var displayCamera = display.AddComponent<Vqz.Engine.Rendering.Camera>();
        displayCamera.Orthographic = true;
        kit.city.guiCamera2 = displayCamera;
        var tap = kit.ScreenOf(new Vector3(6f, 0f, 1f));
        // Carries the tap from one camera to the other: screen point to viewport through the GUI
        // camera, then viewport to world through the display camera. The button placed there lies
        // exactly under the tap, and its half-unit box leaves a quarter unit on either side.
        var onDisplay = displayCamera.ViewportToWorldPoint(guiObject.GetComponent<Vqz.Engine.Rendering.Camera>()!.ScreenToViewportPoint(new Vector3(tap, 0f)));
        var button = new SceneObject("Shop_Button") { Layer = Layers.NameToLayer(GameLayers.UI) };
        button.Transform.Position = onDisplay with { Z = 0f };
        button.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        var ui = button.AddComponent<UiButton>();

        kit.leader.HandleTap(tap);
        Assert.Empty(Waypoints(kit));

        // Repeating the same tap with the button disabled is the control: now a waypoint appears,
        // so it was the working button that held back the first tap.
        ui.Enabled = false;
        kit.leader.HandleTap(tap);
        Assert.Single(Waypoints(kit));
    }

    [Fact]
    public void A_press_begun_on_the_map_button_ends_as_a_stop()
    {
        var kit = Kit();
        kit.leader.Move(0f, true);
        kit.WalkUntilAway("A", 1f);
        var magnifier = new SceneObject(CityCharacter.MagnifierButtonName).AddComponent<UiButton>();
        kit.leader.HandleUIItemOnDown(magnifier);

        // The leader is about one unit from A, so (6, 3) is more than five units away from it. The
        // stop therefore comes from the press on the magnifier button and not from the rule for
        // taps near the leader.
        Tap(kit, 6f, 3f);

        Assert.False(kit.leader.IsMoving);
        Assert.Empty(Waypoints(kit));
    }

    [Fact]
    public void A_press_begun_on_another_button_ignores_the_tap_until_two_frame_ends_after_its_release()
    {
        var kit = Kit();
        var button = new SceneObject("Shop_Button").AddComponent<UiButton>();
        kit.leader.HandleUIItemOnDown(button);
        Tap(kit, 6f, 1f);
        Assert.Empty(Waypoints(kit));

        kit.leader.HandleUIItemOnRelease(button);
        // The button is still remembered one step after the release and is gone after two more. A
        // tap that arrives in the same frame as the release thus still counts as part of the
        // button press.
        Step();
        Assert.NotNull(kit.leader.touchStartedOnButton);
        Step(2);
        Assert.Null(kit.leader.touchStartedOnButton);
        Tap(kit, 6f, 1f);
        Assert.Single(Waypoints(kit));
    }

    [Fact]
    public void A_tap_past_a_dead_end_lands_the_waypoint_on_the_dead_end_node()
    {
        var kit = Kit("A 0 0 | B 10 0", "A-B");
        // The link ends at X 10, so the nearest point for X 13 is held at the end of the link
        // instead of running on along its line. The comparison with B's position is exact, without
        // a tolerance.
        Tap(kit, 13f, 0.5f);

        var waypoint = Assert.Single(Waypoints(kit));
        Assert.Equal(kit["B"].Transform.Position, waypoint.Transform.Position);
    }

    /// <summary>
    /// In the first case the tap is on A itself. In the second, B shares A's position, so link A-B
    /// has length zero and a projection that divides by the length would have nothing to divide by.
    /// Both must give A's position and still name B as the far node.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(3f, 0f)]
    public void A_tap_exactly_on_a_node_or_by_a_link_of_no_length_lands_on_the_node(float tapX, float otherX)
    {
        var kit = Kit($"A 0 0 | B {otherX.ToString(System.Globalization.CultureInfo.InvariantCulture)} 0 | C 10 5", "A-B B-C");

        Assert.True(CityCharacter.NearestPointOnLinks(kit["A"], new Vector3(tapX, 0f, 0f), out var spot, out var far));

        Assert.Equal(Vector3.Zero, spot);
        Assert.Same(kit["B"], far);
    }

    [Fact]
    public void Of_two_quick_taps_only_the_second_waypoint_stays_in_the_graph()
    {
        var kit = Kit();
        Tap(kit, 4f, 1f);
        // Kept now because the group holds only the second waypoint once the next tap has been
        // handled.
        var first = kit.leader.waypointGroup[0];
        Step();
        Tap(kit, 8f, 1f);
        Step();

        var second = Assert.Single(Waypoints(kit));
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.DoesNotContain(first, kit["A"].connectedNodes);
        Assert.DoesNotContain(first, kit["B"].connectedNodes);
        Assert.Equal([second], kit.leader.waypointGroup);
    }

    [Fact]
    public void A_tap_on_the_link_being_walked_links_the_waypoint_with_the_stop_node_and_the_far_node_and_keeps_the_near_node_as_backup()
    {
        var kit = Kit();
        kit.leader.Move(0f, true);
        kit.WalkUntilAway("A", 2f);

        // The leader is near X 2 and the tap is at X 8, far enough apart to send it on instead of
        // stopping it. The waypoint goes ahead of the leader on the same link.
        Tap(kit, 8f, 0.5f);

        // The walk leaves the stop node at once: the waypoint, linked with it, falls back to the near node.
        var waypoint = Assert.Single(Waypoints(kit));
        Assert.Same(kit["A"], waypoint.BackupNode);
        Assert.Equal([kit["B"], kit["A"]], waypoint.connectedNodes);
        Assert.Contains(waypoint, kit["A"].connectedNodes);
        Assert.Contains(waypoint, kit["B"].connectedNodes);
        Assert.DoesNotContain(kit.city.allNodes, n => n.Name == "StopNode");
        Assert.Same(waypoint, kit.leader.CurrentNode);
        kit.WalkUntilStill();
        // Arrival is not exact: the leader may come to rest up to 0.15 units from the waypoint.
        Assert.True(Vector3.Distance(kit.leader.Transform.Position, waypoint.Transform.Position) <= 0.15f);
    }

    [Fact]
    public void An_abandoned_waypoint_leaves_the_graph()
    {
        var kit = Kit();
        Tap(kit, 8f, 1f);
        var waypoint = kit.leader.waypointGroup[0];
        kit.WalkUntilAway("A", 2f);

        // Angle 0 leads from A towards B, so 180 turns the leader back before it reaches the
        // waypoint at X 8. One step later the waypoint must be out of the node list and out of
        // both neighbours' links.
        kit.leader.Move(180f, true);
        Step();

        Assert.DoesNotContain(waypoint, kit.city.allNodes);
        Assert.DoesNotContain(waypoint, kit["A"].connectedNodes);
        Assert.DoesNotContain(waypoint, kit["B"].connectedNodes);
        Assert.False(kit.leader.pathingToTemporaryWaypoint);

        // Destruction is checked only after another tap, apart from the removal from the graph
        // above. The group must then hold just the new waypoint.
        Tap(kit, 3f, 1f);
        Step();
        Assert.True(waypoint.IsDestroyed);
        Assert.Single(kit.leader.waypointGroup);
    }

    /// <summary>
    /// From A the only link leads east. The upward screen direction finds nothing there, so Screen
    /// stays at A, while World follows the ground direction to B. Both gets to B too, through its
    /// second try.
    /// </summary>
    [Theory]
    [InlineData(MoveSwipeType.Screen, "A")]
    [InlineData(MoveSwipeType.World, "B")]
    [InlineData(MoveSwipeType.Both, "B")]
    public void Both_retries_a_swipe_with_its_ground_direction(MoveSwipeType type, string walksTo)
    {
        var kit = Kit();
        kit.leader.moveSwipeType = type;
        // Upwards on screen, eastwards on the ground.
        var swipe = new SwipeResult
        {
            start = new Vector3(500f, 100f, 0f),
            end = new Vector3(500f, 400f, 0f),
            worldStart = Vector3.Zero,
            worldEnd = new Vector3(3f, 0f, 0f),
        };

        kit.leader.HandleSwipeOccurred(swipe);

        // No frame has run since the swipe, so CurrentNode is already the node being walked to,
        // not the last one reached.
        Assert.Equal(walksTo, kit.leader.CurrentNode!.Name);
    }

    /// <summary>
    /// Names the conditions under which a swipe must be ignored; the switch in the test below sets
    /// up one of them at a time.
    /// </summary>
    public enum Refusal
    {
        Zooming,
        MapView,
        OnButton,
        NoInput,
        ListOpen,
        Rewards,
    }

    [Theory]
    [InlineData(Refusal.Zooming)]
    [InlineData(Refusal.MapView)]
    [InlineData(Refusal.OnButton)]
    [InlineData(Refusal.NoInput)]
    [InlineData(Refusal.ListOpen)]
    [InlineData(Refusal.Rewards)]
    public void A_swipe_is_refused_while_something_else_holds_the_touch(Refusal refusal)
    {
        var kit = Kit();
        switch (refusal)
        {
            case Refusal.Zooming:
                kit.leader.isZooming = true;
                break;
            case Refusal.MapView:
                kit.city.pinchZoomer!.ZoomOut(false);
                break;
            case Refusal.OnButton:
                kit.leader.HandleUIItemOnDown(new SceneObject("Shop_Button").AddComponent<UiButton>());
                break;
            case Refusal.NoInput:
                kit.leader.AllowInput = false;
                break;
            case Refusal.ListOpen:
                var list = new SceneObject("MissionsPopUp");
                kit.city.communicator!.missionsPopUp = list;
                break;
            case Refusal.Rewards:
                CityReward.showingRewards = true;
                break;
        }

        // Points east both on screen and on the ground, where link A-B lies, so a missing
        // direction cannot be the reason that the leader stays at A.
        kit.leader.HandleSwipeOccurred(new SwipeResult { start = Vector3.Zero, end = new Vector3(300f, 0f, 0f), worldEnd = new Vector3(3f, 0f, 0f) });

        Assert.False(kit.leader.IsMoving);
        Assert.Equal("A", kit.leader.CurrentNode!.Name);
        // This flag is static and outlives the kit, so it is put back for the tests that run
        // later.
        CityReward.showingRewards = false;
    }

    /// <summary>
    /// NoneMarked has a TapSurface of type None, while Unmarked has no TapSurface at all. The two
    /// Building values put the box on the Buildings layer, with or without a Beach mark.
    /// </summary>
    public enum Ground
    {
        Nothing,
        Beach,
        Water,
        City,
        NoneMarked,
        Unmarked,
        Building,
        BuildingOnBeach,
    }

    /// <summary>
    /// The sound word is searched for between underscores in the clip names, so its spelling has to
    /// match theirs. A Beach mark on a building changes the sounds to sand but leaves the default
    /// effect, and a building moves the effect to the point that was hit.
    /// </summary>
    [Theory]
    [InlineData(Ground.Nothing, "Tap_Particle_01", "regualr", false)]
    [InlineData(Ground.Beach, "Tap_Particle_Beach", "sand", false)]
    [InlineData(Ground.Water, "Tap_Particle_Water", "water", false)]
    [InlineData(Ground.City, "Tap_Particle_01", "regualr", false)]
    [InlineData(Ground.NoneMarked, "Tap_Particle_01", null, false)]
    [InlineData(Ground.Unmarked, "Tap_Particle_01", null, false)]
    [InlineData(Ground.Building, "Tap_Particle_01", "regualr", true)]
    [InlineData(Ground.BuildingOnBeach, "Tap_Particle_01", "sand", true)]
    public void The_first_surface_a_tap_meets_picks_its_effect_and_sounds(Ground ground, string effect, string? sounds, bool atHit)
    {
        var kit = Kit();
        RaycastHit? hit = null;
        if (ground != Ground.Nothing)
        {
            var building = ground is Ground.Building or Ground.BuildingOnBeach;
            var o = new SceneObject("Surface") { Layer = Layers.NameToLayer(building ? GameLayers.Buildings : GameLayers.TapSurface) };
            // The box heights put the top of a ground surface at Y 0 (-0.05 plus 0.05) and the
            // roof of a building at Y 2 (1 plus 1). The ray from above therefore meets a building
            // at (6, 2, 0), the position expected when atHit is set.
            o.Transform.Position = new Vector3(6f, building ? 1f : -0.05f, 0f);
            o.AddComponent<BoxCollider>().Size = new Vector3(2f, building ? 2f : 0.1f, 2f);
            TapSurfaceType? type = ground switch
            {
                Ground.Beach or Ground.BuildingOnBeach => TapSurfaceType.Beach,
                Ground.Water => TapSurfaceType.Water,
                Ground.City => TapSurfaceType.City,
                Ground.NoneMarked => TapSurfaceType.None,
                _ => null,
            };
            if (type is { } t)
                o.AddComponent<TapSurface>().surfaceType = t;
            Assert.True(PhysicsWorld.Raycast(new Vqz.Engine.Rendering.Ray(new Vector3(6f, 20f, 0f), -Vector3.UnitY), out var h));
            hit = h;
        }
        var tapPoint = new Vector3(6f, 0f, 0f);

        var look = kit.leader.TapLook(hit, tapPoint);

        Assert.Equal(effect, look.effect);
        if (sounds is null)
            Assert.Null(look.sounds);
        else
            Assert.All(look.sounds!, s => Assert.Contains("_" + sounds + "_", s, StringComparison.Ordinal));
        Assert.Equal(atHit ? new Vector3(6f, 2f, 0f) : tapPoint, look.position);
        Assert.Equal(atHit ? Vector3.UnitY : Vector3.UnitY, Vector3.Transform(Vector3.UnitY, look.rotation), new Vector3Comparer());
    }

    /// <summary>
    /// Allows for rounding after the rotation: vectors less than 0.0001 apart count as equal. The
    /// constant hash keeps such near-equal vectors from getting different hash codes.
    /// </summary>
    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        public int GetHashCode(Vector3 v) => 0;
    }
}
