/*
 * Pins down how path nodes keep three parallel lists: linked nodes, their angles and their
 * distances. Nodes are made switched off, linked by writing the node list directly, then switched
 * on so that their start derives the other two lists. Links added or removed after that go through
 * the node's own methods, which must keep the lists in step. The cases cover missing links,
 * duplicates, stale stored values, equal angles and the backup link of temporary nodes.
 */
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Game.City.Movement;

namespace Vqz.Game.Tests.City;

public sealed class WalkingGraphTests : WorldTest
{
    /// <summary>A node made switched off, so that its start runs when <see cref="Start"/> switches it on with its links set.</summary>
    private static PathNode Node(string name, float x, float z, float y = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, y, z);
        o.SetActive(false);
        return o.AddComponent<PathNode>();
    }

    /// <summary>
    /// The tests read angles and distances straight afterwards without stepping a frame, so
    /// switching a node on must itself run its start.
    /// </summary>
    private static void Start(params PathNode[] nodes)
    {
        foreach (var n in nodes)
            n.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Fills only the node lists, so it has to come before Start, which works out the angles and
    /// distances.
    /// </summary>
    private static void Link(PathNode a, PathNode b)
    {
        a.connectedNodes.Add(b);
        b.connectedNodes.Add(a);
    }

    [Fact]
    public void A_node_without_links_has_empty_lists_and_every_lookup_answers_minus_1()
    {
        var lone = Node("Lone", 0f, 0f);
        var other = Node("Other", 1f, 0f);
        // A null list must be replaced by an empty one at start, not merely tolerated.
        lone.connectedNodes = null!;
        Start(lone, other);

        Assert.Empty(lone.connectedNodes);
        Assert.Empty(lone.angles);
        Assert.Empty(lone.distances);
        Assert.Equal(-1f, lone.GetDistanceToConnectedNode(other));
        // A tolerance of 360 would accept a link at any angle from -180 to 180, so -1 can only
        // mean that there is none.
        Assert.Equal(-1, lone.GetIndexOfConnectedNodeAtAngle(0f, 360f));
        Assert.False(lone.IsNodeConnectedOrBackup(other));
        Assert.False(lone.IsNodeConnectedOrBackup(null));
        Assert.Equal((float.PositiveInfinity, false), (lone.distToSource, lone.visited));
    }

    /// <summary>
    /// Angles are in degrees from +X towards +Z: a neighbour at (0, 3) gives 90, one at (0, -3)
    /// gives -90.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 0f, 0f)]
    [InlineData(0f, 3f, 0f, 90f)]
    [InlineData(-3f, 0f, 0f, 180f)]
    [InlineData(0f, -3f, 0f, -90f)]
    [InlineData(3f, 3f, 0f, 45f)]
    public void A_link_points_along_the_ground_plane(float x, float z, float y, float angle)
    {
        var a = Node("A", 0f, 0f);
        var b = Node("B", x, z, y);
        Link(a, b);
        Start(a, b);

        Assert.Equal(angle, a.angles[0], 3);
        Assert.Equal(MathF.Sqrt((x * x) + (z * z)), a.distances[0], 4);
    }

    [Fact]
    public void The_height_difference_counts_in_the_distance_but_not_in_the_angle()
    {
        var a = Node("A", 0f, 0f);
        // The last argument is the height: 3 along the ground and 4 up make a distance of 5, while
        // the angle stays 0.
        var b = Node("B", 3f, 0f, 4f);
        Link(a, b);
        Start(a, b);

        Assert.Equal(0f, a.angles[0], 3);
        Assert.Equal(5f, a.GetDistanceToConnectedNode(b), 4);
    }

    [Fact]
    public void Node_start_rebuilds_angles_and_distances_from_the_links_whatever_the_scene_stored()
    {
        var a = Node("A", 0f, 0f);
        var b = Node("B", 0f, 2f);
        var c = Node("C", 4f, 0f);
        a.connectedNodes.AddRange([b, c]);
        // The stored lists are wrong in length as well as in value, three angles and one distance
        // for two links, so start must replace them, not patch them.
        a.angles = [12f, 13f, 14f];
        a.distances = [99f];
        Start(a, b, c);

        Assert.Equal([90f, 0f], a.angles.Select(v => MathF.Round(v, 3)));
        Assert.Equal([2f, 4f], a.distances.Select(v => MathF.Round(v, 3)));
        Assert.Equal(2f, a.GetDistanceToConnectedNode(b), 4);

        // A link added at run time stays parallel in all three lists.
        var d = Node("D", -1f, 0f);
        Start(d);
        a.AddConnectedNode(d);
        Assert.Equal((3, 3, 3), (a.connectedNodes.Count, a.angles.Count, a.distances.Count));
        Assert.Equal(1f, a.GetDistanceToConnectedNode(d), 4);
    }

    [Fact]
    public void Two_links_at_the_same_angle_are_both_kept_and_the_earlier_is_found()
    {
        var real = Node("Real", 0f, 0f);
        var neighbour = Node("Neighbour", 10f, 0f);
        Link(real, neighbour);
        Start(real, neighbour);
        var stop = Node("Stop", 4f, 0f);
        Start(stop);
        stop.isTemporary = true;
        // The stop gets the neighbour's own angle of 0, so both links match the lookup and the
        // lower index wins.
        real.AddConnectedNode(stop, real.angles[0], 4f);

        Assert.Equal([neighbour, stop], real.connectedNodes);
        Assert.Equal(0, real.GetIndexOfConnectedNodeAtAngle(0f, 1f));
    }

    /// <summary>
    /// The first row shows the missing wrap: -179.5 and 179 are 1.5 degrees apart on the circle,
    /// but the plain difference is 358.5. The third differs by exactly the tolerance of 2 and
    /// fails; the fourth differs by 1.9 and passes.
    /// </summary>
    [Theory]
    [InlineData(-179.5f, 179f, 2f, -1)]
    [InlineData(179.5f, 179f, 2f, 0)]
    [InlineData(10f, 12f, 2f, -1)]
    [InlineData(10f, 11.9f, 2f, 0)]
    public void The_angle_lookup_needs_a_strictly_smaller_difference_and_does_not_wrap(float stored, float asked, float tolerance, int index)
    {
        var a = Node("A", 0f, 0f);
        var b = Node("B", 1f, 0f);
        Start(a, b);
        a.AddConnectedNode(b, stored, 1f);

        Assert.Equal(index, a.GetIndexOfConnectedNodeAtAngle(asked, tolerance));
    }

    [Fact]
    public void Adding_a_linked_node_again_keeps_its_first_angle_and_distance()
    {
        var a = Node("A", 0f, 0f);
        var b = Node("B", 0f, 5f);
        Link(a, b);
        Start(a, b);

        // Neither the explicit 33 and 77 nor the recomputed values may replace those from start,
        // and null is ignored.
        a.AddConnectedNode(b, 33f, 77f);
        a.AddConnectedNode(b);
        a.AddConnectedNode(null);

        Assert.Equal([b], a.connectedNodes);
        Assert.Equal(90f, a.angles.Single(), 3);
        Assert.Equal(5f, a.distances.Single(), 4);
    }

    [Fact]
    public void Removing_a_temporary_neighbour_from_a_temporary_node_links_it_to_its_backup_both_ways()
    {
        var real = Node("Real", 0f, 0f);
        var first = Node("StopNode", 2f, 0f);
        var second = Node("TemporaryWaypointNode", 3f, 0f);
        Start(real, first, second);
        first.isTemporary = true;
        second.isTemporary = true;
        first.SetBackupNode(real);
        first.AddConnectedNode(second);
        second.AddConnectedNode(first);

        // This takes away the first node's last link, so it falls back to its backup. The real
        // node lies 2 units towards -X, hence distance 2 and angle 180, and it gains a link back.
        first.RemoveConnectedNode(second);

        Assert.Equal([real], first.connectedNodes);
        Assert.Contains(first, real.connectedNodes);
        Assert.Equal(2f, first.GetDistanceToConnectedNode(real), 4);
        Assert.Equal(180f, first.angles.Single(), 3);
        Assert.True(first.IsNodeConnectedOrBackup(real));
        Assert.Same(real, first.BackupNode);
    }

    [Fact]
    public void Removing_a_link_drops_its_angle_and_distance_and_a_missing_link_changes_nothing()
    {
        var a = Node("A", 0f, 0f);
        var b = Node("B", 0f, 1f);
        var c = Node("C", 2f, 0f);
        var stranger = Node("Stranger", 9f, 9f);
        a.connectedNodes.AddRange([b, c]);
        Start(a, b, c, stranger);

        a.RemoveConnectedNode(stranger);
        Assert.Equal(2, a.connectedNodes.Count);
        // B sits at index 0, so C's angle 0 and distance 2 must move to the front together with C.
        a.RemoveConnectedNode(b);

        Assert.Equal([c], a.connectedNodes);
        Assert.Equal([0f], a.angles.Select(v => MathF.Round(v, 3)));
        Assert.Equal([2f], a.distances.Select(v => MathF.Round(v, 3)));
        Assert.Equal(-1f, a.GetDistanceToConnectedNode(b));
    }

    [Fact]
    public void A_connection_without_an_end_means_no_leg_and_carries_no_curve_points()
    {
        var none = new PathConnection(null);
        Assert.Null(none.end);
        Assert.Empty(none.curveWaypoints);
        Assert.Equal(0f, new TurningForgivenessOverrideData(null).turningForgiveness);
    }
}
