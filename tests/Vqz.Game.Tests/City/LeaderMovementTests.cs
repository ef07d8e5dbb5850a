/*
 * Tests the leader's walking over a graph of city nodes: swipes, planned paths, stops, searches
 * and the temporary nodes spliced into links. WalkKit builds a small map from a text of names and
 * coordinates and a list of links, and the tests then steer the leader with angles, target nodes
 * or tapped points. While walking, CurrentNode is the node being walked to, not the one last
 * passed. Planned legs wait in curPath, which stays empty on a plain swipe walk. A node's
 * connectedNodes, angles and distances run in parallel, so tests that edit links change the same
 * index in each.
 */
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.City;

public sealed class LeaderMovementTests : WorldTest
{
    // A plaza with four streets and one more block east: P (0, 0), N (0, 5), S (0, -5), W (-5, 0), E (5, 0), F (10, 0).
    private const string Plaza = "P 0 0 | N 0 5 | S 0 -5 | W -5 0 | E 5 0 | F 10 0";
    /// <summary>
    /// Angle 0 leads to E, 90 to N and 180 to W. E and F lie in one line, so a walk east from P
    /// goes on to F unless something stops it.
    /// </summary>
    private const string PlazaLinks = "P-N P-S P-W P-E E-F";

    /// <summary>
    /// Latin-1 turns each byte into one character, so the file can be searched for a key whatever
    /// bytes it holds. A file not yet written reads as empty text.
    /// </summary>
    private static string SavedFile() =>
        File.Exists(SaveUtility.SaveFileLocation) ? System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(SaveUtility.SaveFileLocation)) : "";

    private static WalkKit Kit(string nodes = Plaza, string links = PlazaLinks, Action<WalkKit>? beforeStart = null) =>
        WalkKit.Build(nodes, links, beforeStart);

    /// <summary>
    /// A has no street north, but B close by has one. At 0.3 and 0.35 the leader goes by way of B
    /// to N2; at 0.5 B is too far, Move returns false and the leader stays at A.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.35f, true)]
    [InlineData(0.5f, false)]
    public void A_swipe_with_no_street_its_way_uses_a_near_node_as_a_stepping_stone(float stoneDistance, bool walks)
    {
        // The invariant culture keeps the decimal point, since a comma from the machine's language
        // would spoil the node text.
        var kit = Kit($"A 0 0 | B {stoneDistance.ToString(System.Globalization.CultureInfo.InvariantCulture)} 0 | W -5 0 | N2 {stoneDistance.ToString(System.Globalization.CultureInfo.InvariantCulture)} 5",
            "A-B A-W B-N2");

        Assert.Equal(walks, kit.leader.Move(90f, true));
        kit.WalkUntilStill();

        Assert.Equal(walks ? "N2" : "A", kit.leader.CurrentNode!.Name);
    }

    [Fact]
    public void A_swipe_backwards_while_walking_turns_at_once()
    {
        var kit = Kit();
        kit.leader.Move(0f, true);
        kit.WalkUntilAway("P", 2f);

        Assert.True(kit.leader.Move(180f, true));

        // The turn takes effect inside the call: P is the node walked to again before a frame has
        // passed.
        Assert.Equal(("P", true), (kit.leader.CurrentNode!.Name, kit.leader.IsMoving));
        Assert.Equal("run_side", kit.Clip);
        Assert.False(kit.Animator.isFlipped);
    }

    /// <summary>
    /// At 0.1 past P the swipe north still counts for P, so the leader turns back and ends at N. At
    /// 0.3 it is too late, and E ahead has no street north, so the swipe is refused and the walk
    /// runs on to F.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true, "N")]
    [InlineData(0.3f, false, "F")]
    public void A_late_side_swipe_turns_back_at_the_node_just_passed_only_within_the_allowance(float past, bool taken, string endsAt)
    {
        var kit = Kit();
        kit.leader.Move(0f, true);
        kit.WalkUntilAway("P", past);

        Assert.Equal(taken, kit.leader.Move(90f, true));
        kit.WalkUntilStill();

        Assert.Equal(endsAt, kit.leader.CurrentNode!.Name);
    }

    [Fact]
    public void A_swipe_in_the_running_direction_queues_nothing_and_the_walk_goes_straight_on()
    {
        var kit = Kit();
        kit.leader.Move(0f, true);
        kit.WalkUntilAway("P", 1f);

        // True here means that the leader already goes that way, not that a leg was added.
        Assert.True(kit.leader.Move(0f, true));
        Assert.Empty(kit.leader.curPath);

        kit.WalkUntilStill();
        Assert.Equal("F", kit.leader.CurrentNode!.Name);
        Assert.Equal("idle", kit.Clip);
    }

    [Fact]
    public void A_new_direction_far_from_the_node_walked_to_is_refused()
    {
        var kit = Kit("A 0 0 | X 20 0 | Y 20 5", "A-X X-Y");
        kit.leader.Move(0f, true);
        kit.WalkUntilAway("A", 1f);

        // X is still 19 units away, too far to queue a turn there. The same swipe is accepted
        // below, once X is less than 4.9 away.
        Assert.False(kit.leader.Move(90f, true));
        Assert.Empty(kit.leader.curPath);

        Harness.RunUntil(() => Vector3.Distance(kit.leader.Transform.Position, kit["X"].Transform.Position) < 4.9f);
        Assert.True(kit.leader.Move(90f, true));
        kit.WalkUntilStill();
        Assert.Equal("Y", kit.leader.CurrentNode!.Name);
    }

    /// <summary>
    /// With one way on at B the leader follows the bend to C. With C to the north and D to the
    /// south neither is straight ahead, so it stops at B and waits for a swipe.
    /// </summary>
    [Theory]
    [InlineData("A 0 0 | B 5 0 | C 5 5", "A-B B-C", "C", "idle")]
    [InlineData("A 0 0 | B 5 0 | C 5 5 | D 5 -5", "A-B B-C B-D", "B", "idle")]
    public void A_bend_is_followed_and_a_junction_without_a_way_straight_on_stops(string nodes, string links, string endsAt, string clip)
    {
        var kit = Kit(nodes, links);
        kit.leader.Move(0f, true);
        kit.WalkUntilStill();

        Assert.Equal((endsAt, clip), (kit.leader.CurrentNode!.Name, kit.Clip));
        Assert.True(kit.Near(endsAt));
    }

    /// <summary>
    /// Builds a straight line A, B, C that stops a swipe walk at B. B's item starts inactive so
    /// that a test can see it appear. Given a time of day, the item also carries a character, on
    /// whose presence the stop then depends.
    /// </summary>
    private static WalkKit ForceStopLine(TimeOfDay? character = null) =>
        Kit("A 0 0 | B 5 0 | C 10 0", "A-B B-C", k =>
        {
            k["B"].forceStop = true;
            var item = new SceneObject("BButton");
            item.SetActive(false);
            k["B"].uiItem = item.AddComponent<UiButton>();
            if (character is { } time)
                item.AddComponent<CityNPC>().timeOfDay = time;
        });

    [Fact]
    public void A_force_stop_node_stops_a_swipe_walk_keeps_its_position_and_shows_its_item()
    {
        var kit = ForceStopLine();
        kit.leader.Move(0f, true);
        kit.WalkUntilStill();

        Assert.Equal(("B", "idle"), (kit.leader.CurrentNode!.Name, kit.Clip));
        Assert.True(kit.Near("B", 0.11f));
        Assert.Equal(CityController.Vector3ToString(kit.leader.Transform.Position), SaveUtility.GetString(CityController.PlayerPositionKey));
        Assert.True(kit["B"].uiItem!.SceneObject.ActiveSelf);
        // The position is held by SaveUtility but has not been written to the file.
        Assert.DoesNotContain(CityController.PlayerPositionKey, SavedFile());

        // Leaving the node hides its item again within one step.
        kit.leader.Move(0f, true);
        Step();
        Assert.False(kit["B"].uiItem!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_planned_path_goes_on_through_a_force_stop_node()
    {
        var kit = ForceStopLine();
        // B is on the way, not the target, so a planned path does not stop there as a swipe does.
        Assert.True(kit.leader.MoveToNode(kit["C"]));
        kit.WalkUntilStill();

        Assert.Equal("C", kit.leader.CurrentNode!.Name);
    }

    /// <summary>
    /// A Day character holds the leader at B by day and a Night character by night. One marked Both
    /// does not hold it at either time.
    /// </summary>
    [Theory]
    [InlineData(TimeOfDay.Day, true, "B")]
    [InlineData(TimeOfDay.Day, false, "C")]
    [InlineData(TimeOfDay.Night, true, "C")]
    [InlineData(TimeOfDay.Night, false, "B")]
    [InlineData(TimeOfDay.Both, true, "C")]
    [InlineData(TimeOfDay.Both, false, "C")]
    public void A_characters_force_stop_is_passed_while_the_character_is_away(TimeOfDay character, bool day, string endsAt)
    {
        var kit = ForceStopLine(character);
        kit.city.communicator!.isDayTime = day;
        kit.leader.Move(0f, true);
        kit.WalkUntilStill();

        Assert.Equal(endsAt, kit.leader.CurrentNode!.Name);
    }

    [Fact]
    public void A_force_stop_is_passed_during_a_flash_sale()
    {
        var kit = ForceStopLine();
        new SceneObject("FlashSale").AddComponent<FlashSaleController>().FlashSaleActive = true;
        kit.leader.Move(0f, true);
        kit.WalkUntilStill();

        Assert.Equal("C", kit.leader.CurrentNode!.Name);
    }

    [Fact]
    public void A_stop_mid_link_splices_a_stop_node_into_the_link_and_saves_the_position_without_writing_the_file()
    {
        var kit = Kit("A 10 -3.2 | B 15 -3.2", "A-B");
        kit.leader.Move(0f, true);
        kit.WalkUntilAway("A", 1f);
        // The exact position replaces wherever the walk had got to, so that the saved text can be
        // compared in full.
        kit.leader.Transform.Position = new Vector3(12.5f, 0f, -3.2f);

        kit.leader.StopMove(true, true);

        var stop = kit.leader.CurrentNode!;
        Assert.Equal(("StopNode", true), (stop.Name, stop.isTemporary));
        // The node being walked to comes first and the node left behind second. Later tests rely
        // on this order when they remove a link by index.
        Assert.Equal([kit["B"], kit["A"]], stop.connectedNodes);
        Assert.Contains(stop, kit["A"].connectedNodes);
        Assert.Contains(stop, kit["B"].connectedNodes);
        // The direct link from A to B stays beside the new node, so the street is whole again once
        // the stop node goes.
        Assert.Contains(kit["B"], kit["A"].connectedNodes);
        Assert.Contains(stop, kit.city.allNodes);
        Assert.Equal(("idle", false), (kit.Clip, kit.leader.IsMoving));
        Assert.Equal("(12.5, 0.0, -3.2)", SaveUtility.GetString(CityController.PlayerPositionKey));
        Assert.DoesNotContain(CityController.PlayerPositionKey, SavedFile());

        // A new controller starts the leader at 12.5, which shows that the position kept in memory
        // is enough without the file.
        SceneObject.Destroy(kit.city.SceneObject);
        Step();
        var next = CityKit.Controller();
        Assert.Equal(new Vector3(12.5f, 0f, -3.2f), next.cityCharacter!.Transform.Position);
    }

    [Fact]
    public void StopMove_while_standing_does_nothing()
    {
        var kit = Kit();
        // A clip that does not belong to standing still works as a marker: a stop that did
        // anything would replace it with idle.
        kit.Animator.Play("run_back");
        var nodes = kit.city.allNodes.Count;

        kit.leader.StopMove(true, true);

        Assert.Equal(("run_back", nodes, "P"), (kit.Clip, kit.city.allNodes.Count, kit.leader.CurrentNode!.Name));
        Assert.True(string.IsNullOrEmpty(SaveUtility.GetString(CityController.PlayerPositionKey)));
    }

    [Fact]
    public void A_stop_while_walking_to_a_temporary_node_links_it_and_takes_its_far_real_neighbour_as_backup()
    {
        var kit = Kit("A 0 0 | B 10 0", "A-B");
        // The tapped point lies off the street, and the tap adds a temporary node between A and B
        // as the walk's target.
        kit.leader.MoveToTappedPoint(new Vector3(6f, 0f, 1f));
        var waypoint = kit.leader.waypointGroup[0];
        kit.WalkUntilAway("A", 2f);

        kit.leader.StopMove(false, false);

        var stop = kit.leader.CurrentNode!;
        Assert.Equal([waypoint, kit["A"]], stop.connectedNodes);
        // The neighbour ahead is itself temporary, so the stop node remembers B, the real node
        // beyond it, to link to if the waypoint is removed.
        Assert.Same(kit["B"], stop.BackupNode);
    }

    [Fact]
    public void The_search_ends_at_the_first_relaxation_that_reaches_the_target_and_may_take_the_longer_way()
    {
        // S-A-T is 11 long, S-B-T 3; A is taken first and reaches T.
        var kit = Kit("S 0 0 | A 1 0 | B 0 2 | T 1 2", "S-A S-B A-T B-T", k => k["T"].forceStop = true);
        kit["A"].Transform.Position = new Vector3(1f, 0f, 0f);
        // Distances follow the order of the links: A's second is to T and T's first is to A. Both
        // ends are set to 10, so the length is the same from either side.
        kit["A"].distances[1] = 10f;
        kit["T"].distances[0] = 10f;

        Assert.True(kit.leader.MoveToNode(kit["T"]));

        // The path leaves out the start, and S remains the current node until the first leg is
        // taken from the path.
        Assert.Equal(("S", true), (kit.leader.CurrentNode!.Name, kit.leader.IsMoving));
        Assert.Equal(["A", "T"], kit.leader.curPath.Select(c => c.end!.Name));
        Assert.True(kit.leader.pathingToTarget);
        // The search keeps its working values on the nodes themselves, so they must be cleared or
        // the next search would start from old ones.
        Assert.True(kit.SearchFieldsClear());
        kit.WalkUntilStill();
        Assert.Equal("T", kit.leader.CurrentNode!.Name);
    }

    [Fact]
    public void A_failed_search_plays_idle_and_leaves_the_search_fields_clear()
    {
        var kit = Kit("A 0 0 | B 5 0 | C 20 20", "A-B");
        // The marker clip shows that the failed search itself plays idle.
        kit.Animator.Play("run_back");

        Assert.False(kit.leader.MoveToNode(kit["C"]));
        Assert.Equal("idle", kit.Clip);
        Assert.True(kit.SearchFieldsClear());
        Assert.False(kit.leader.MoveToNode2(kit["C"]));
        Assert.True(kit.SearchFieldsClear());
    }

    [Fact]
    public void The_second_search_form_and_the_reach_test_find_their_way_over_active_nodes_only()
    {
        var kit = Kit(Plaza, PlazaLinks);
        Assert.True(kit.leader.CanReachNode(kit["F"]));
        // F is linked only through E, so switching E off cuts it off, though the links themselves
        // remain.
        kit["E"].SceneObject.SetActive(false);
        Assert.False(kit.leader.CanReachNode(kit["F"]));
        kit["E"].SceneObject.SetActive(true);

        Assert.True(kit.leader.MoveToNode2(kit["F"]));
        Assert.True(kit.SearchFieldsClear());
        kit.WalkUntilStill();
        Assert.Equal("F", kit.leader.CurrentNode!.Name);
    }

    [Fact]
    public void SetMoveSpeed_changes_the_running_leg_and_plays_the_clips_at_the_base_speed_times_the_new_one()
    {
        var kit = Kit();
        kit.leader.Move(0f, true);
        kit.WalkUntilAway("P", 1f);

        kit.leader.SetMoveSpeed(2f);

        // The base speed is 2, so a new speed of 2 gives a time scale of 4.
        Assert.Equal(4f, kit.Animator.timeScale);
        // The leg to E goes on with the same clip; the new speed does not restart it.
        Assert.Equal(("run_side", true, "E"), (kit.Clip, kit.leader.IsMoving, kit.leader.CurrentNode!.Name));

        kit.leader.SetMoveSpeed(6f);
        var before = kit.leader.Transform.Position.X;
        Step(31);
        // The distance covered must match speed 6 over 31 steps, to one decimal.
        Assert.Equal(before + (6f * 31 * Harness.DefaultDelta), kit.leader.Transform.Position.X, 1);
    }

    [Fact]
    public void MoveToInteractiveNode_runs_its_callback_once_on_arrival()
    {
        var kit = Kit();
        var calls = 0;
        Assert.True(kit.leader.MoveToInteractiveNode(kit["F"], () => calls++));
        kit.WalkUntilStill();
        // A few extra steps after arrival would reveal a second call.
        Step(5);

        Assert.Equal((1, "F"), (calls, kit.leader.CurrentNode!.Name));
        Assert.False(kit.leader.interactiveDestinationQueued);
    }

    [Fact]
    public void A_callback_is_dropped_when_its_node_leaves_the_path()
    {
        var kit = Kit();
        var calls = 0;
        kit.leader.MoveToInteractiveNode(kit["F"], () => calls++);
        kit.WalkUntilAway("P", 1f);
        // Turning back takes F off the path, and the queued callback goes with it by the next
        // step.
        kit.leader.Move(180f, true);
        Step();

        Assert.False(kit.leader.interactiveDestinationQueued);
        // Reaching F later by an ordinary move must not bring the old callback back.
        kit.leader.MoveToNode(kit["F"]);
        kit.WalkUntilStill();
        Assert.Equal(0, calls);
    }

    [Fact]
    public void MoveToInteractiveNode_without_a_target_logs_and_refuses()
    {
        var kit = Kit();
        Assert.False(kit.leader.MoveToInteractiveNode(null, () => { }));
        Assert.Contains(Harness.LogText(), l => l.Contains("MoveToInteractiveNode was given a NULL target node!", StringComparison.Ordinal));
        Assert.False(kit.leader.interactiveDestinationQueued);
    }

    [Fact]
    public void GetReachableNodes_lists_the_active_reachable_nodes_nearest_first()
    {
        var kit = Kit(Plaza + " | Far 30 30 | G 15 0", PlazaLinks + " F-G");
        // F's second link is the one to G. Along the links P is at 0, N, S and E at 5, F at 10 and
        // G at 10.5. W is missing because it is inactive and Far because nothing links to it.
        kit["F"].distances[1] = 0.5f;
        kit["W"].SceneObject.SetActive(false);

        var reached = kit.leader.GetReachableNodes()!;

        Assert.Equal(["P", "N", "S", "E", "F", "G"], reached.Select(n => n.Name));
        Assert.True(kit.SearchFieldsClear());
    }

    [Fact]
    public void Leaving_a_stop_node_links_nothing_more_to_it_and_takes_it_off_the_node_list()
    {
        var kit = Kit();
        kit.leader.Move(0f, true);
        kit.WalkUntilAway("P", 2f);
        kit.leader.StopMove(false, false);
        var stop = kit.leader.CurrentNode!;

        kit.leader.Move(0f, true);
        Step(2);

        Assert.DoesNotContain(stop, kit.city.allNodes);
        Assert.DoesNotContain(stop, kit["E"].connectedNodes);
        Assert.DoesNotContain(stop, kit["P"].connectedNodes);
        // The previous node becomes P, a node that still exists, and not the destroyed stop node.
        Assert.Same(kit["P"], kit.leader.prevNode);
        Assert.True(stop.IsDestroyed);
    }

    [Fact]
    public void Leaving_an_unlinked_temporary_node_logs_the_recovery_and_walks_on_with_the_old_previous_node()
    {
        var kit = Kit();
        kit.leader.Move(0f, true);
        kit.WalkUntilAway("P", 2f);
        kit.leader.StopMove(false, false);
        var stop = kit.leader.CurrentNode!;
        // The three parallel lists are emptied together, which leaves no neighbour from which a
        // new previous node could be taken.
        stop.connectedNodes.Clear();
        stop.angles.Clear();
        stop.distances.Clear();
        // A leg added by hand lets CheckPath start the walk off the stop node without a search.
        kit.leader.curPath.Add(new PathConnection(kit["E"]));

        Assert.True(kit.leader.CheckPath());

        Assert.Contains(Harness.LogText(), l => l.Contains("***Recovered from error but current node, StopNode, is not connected to ANY nodes.", StringComparison.Ordinal));
        Assert.Same(kit["P"], kit.leader.prevNode);
        Assert.Equal("E", kit.leader.CurrentNode!.Name);
    }

    /// <summary>
    /// The stop node has lost its link to A, so a previous node is sought among B's links by
    /// direction. On the line, B's link to A points at the leader and A is taken. Moved 0.5
    /// sideways with about 7 units to B, the leader is some 4 degrees off; no link fits, the
    /// failure is logged and the previous node stays null.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, true)]
    public void Leaving_a_stop_node_linked_only_to_the_leg_end_takes_the_end_link_pointing_back_at_the_figure(float offLine, bool logged)
    {
        var kit = Kit("A 0 0 | B 10 0", "A-B");
        kit.leader.Move(0f, true);
        kit.WalkUntilAway("A", 3f);
        kit.leader.StopMove(false, false);
        var stop = kit.leader.CurrentNode!;
        // Index 1 is the node left behind, here A, so the link to B is the one that remains.
        stop.connectedNodes.RemoveAt(1);
        stop.angles.RemoveAt(1);
        stop.distances.RemoveAt(1);
        kit.leader.prevNode = null;
        kit.leader.Transform.Position += new Vector3(0f, 0f, offLine);
        kit.leader.curPath.Add(new PathConnection(kit["B"]));

        Assert.True(kit.leader.CheckPath());

        Assert.Equal(logged, Harness.LogText().Any(l => l.Contains("***Recovered from error but could not find a replacement prevNode.", StringComparison.Ordinal)));
        Assert.Same(logged ? null : kit["A"], kit.leader.prevNode);
    }

    [Fact]
    public void A_waypoint_spliced_beside_a_stop_node_falls_back_to_its_backup_node_when_the_stop_node_goes()
    {
        var kit = Kit("A 0 0 | B 10 0", "A-B");
        kit.leader.Move(0f, true);
        kit.WalkUntilAway("A", 2f);
        kit.leader.StopMove(false, false);
        var stop = kit.leader.CurrentNode!;

        kit.leader.MoveToTappedPoint(new Vector3(6f, 0f, 1f));
        var waypoint = kit.leader.waypointGroup[0];
        Step(2);

        // The waypoint was spliced between the stop node and B, so it keeps A, the real node
        // behind the stop node, as its backup.
        Assert.Same(kit["A"], waypoint.BackupNode);
        Assert.True(stop.IsDestroyed);
        // When the stop node goes, the backup is linked in its place from both sides, so the
        // waypoint still has a way back to A.
        Assert.Contains(kit["A"], waypoint.connectedNodes);
        Assert.Contains(waypoint, kit["A"].connectedNodes);
        Assert.Contains(kit["B"], waypoint.connectedNodes);
        Assert.Same(waypoint, kit.leader.CurrentNode);
    }
}
