/*
 * Checks how flash-sale boosts and tickets behave once they are taken from the object pool: patrol
 * movement, sprite choice, collection, and return to the pool. The patrol tests build bare nodes
 * and a pool of their own, while the tests that need a sale or the leader open the sample city
 * first and step it three times before reading the controller. Collection is triggered by calling
 * Collected directly, so no walking or touching is simulated. The effects are then read from the
 * player, the sale controller and the city, and a pickup counts as returned when its scene object
 * goes inactive.
 */
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Text;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;
using static Vqz.Game.CityObjects.FlashSaleBoostPickup;
using static Vqz.Game.Tests.City.CityKit;

namespace Vqz.Game.Tests.CityObjects;

public sealed class FlashSalePickupTests : WorldTest
{
    private static FlashSaleBoostPickup Boost(Vector3 at = default) =>
        ObjectPool.GetObjectFromResource<FlashSaleBoostPickup>(FlashSaleSetupManager.BoostPath, at, true)!;

    /// <summary>
    /// Places the nodes one unit apart along X and names them P0, P1 and so on, so that a route can
    /// be written as a string of names.
    /// </summary>
    private static PathNode[] Nodes(int count)
    {
        var nodes = new PathNode[count];
        for (var i = 0; i < count; i++)
        {
            var o = new SceneObject("P" + i);
            o.Transform.Position = new Vector3(i, 0f, 0f);
            nodes[i] = o.AddComponent<PathNode>();
        }
        return nodes;
    }

    /// <summary>
    /// Creates the pool before asking it for a boost, which lets these tests run without a city.
    /// The patrol is only configured here; the caller must still call StartPatrol.
    /// </summary>
    private static FlashSaleBoostPickup Patrolling(PathNode[] path, PathNode spawn, PatrolLoopType type, bool backward)
    {
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        var boost = Boost(spawn.Transform.Position);
        boost.shouldPatrol = true;
        boost.patrolPath = path;
        boost.spawnNode = spawn;
        boost.loopType = type;
        boost.startMovingTowardStartNode = backward;
        boost.patrolSpeed = 10f;
        return boost;
    }

    /// <summary>
    /// Collects the names of the nodes headed for, starting with the target chosen by StartPatrol,
    /// so the patrol must already be running. A leg ends when nextNode refers to another object.
    /// With four legs expected, it waits for three changes.
    /// </summary>
    private static List<string> NextNodes(FlashSaleBoostPickup boost, int legs)
    {
        var seen = new List<string> { boost.nextNode!.Name };
        while (seen.Count < legs)
        {
            var before = boost.nextNode;
            Harness.RunUntil(() => !ReferenceEquals(boost.nextNode, before), 120, what: "the next leg");
            seen.Add(boost.nextNode!.Name);
        }
        return seen;
    }

    /// <summary>
    /// The backward flag matters only where there is a way back from P0. On the closed path a
    /// backward Loop heads for P3, the neighbour across the seam. PingPong on that path starts
    /// forward despite the flag, reaches P0 at the far end and turns back to P3. On an open path
    /// Loop also turns at P3, since nothing joins it to P0.
    /// </summary>
    [Theory]
    // A closed path: P0 P1 P2 P3 P0.
    [InlineData(true, PatrolLoopType.Loop, true, "P3 P2 P1 P0 P3")]
    [InlineData(true, PatrolLoopType.Loop, false, "P1 P2 P3 P0 P1")]
    [InlineData(true, PatrolLoopType.PingPong, true, "P1 P2 P3 P0 P3")]
    // An open path: P0 P1 P2 P3.
    [InlineData(false, PatrolLoopType.Loop, false, "P1 P2 P3 P2 P1 P0 P1")]
    [InlineData(false, PatrolLoopType.PingPong, true, "P1 P2 P3 P2")]
    public void A_patrol_from_the_first_node_follows_its_end_rules(bool closed, PatrolLoopType type, bool backward, string expected)
    {
        var nodes = Nodes(4);
        // Closing means repeating the same node object at the end, which gives five entries for
        // four nodes.
        PathNode[] path = closed ? [.. nodes, nodes[0]] : nodes;
        var boost = Patrolling(path, nodes[0], type, backward);

        boost.StartPatrol();

        Assert.Equal(expected.Split(' '), NextNodes(boost, expected.Split(' ').Length));
    }

    [Fact]
    public void A_spawn_node_off_the_path_stops_the_patrol_and_a_pooled_boost_stops_walking()
    {
        var nodes = Nodes(4);
        // The path holds only P0 and P1 while the spawn node is P3, so the search for a starting
        // place on the path fails.
        var lost = Patrolling(nodes[..2], nodes[3], PatrolLoopType.Loop, false);
        lost.StartPatrol();
        Assert.True(Log.Contains("Spawn Node not on Patrol Path! Stopping patrol.", LogLevel.Error));
        Assert.False(lost.isPatrolling);

        var boost = Patrolling(nodes, nodes[0], PatrolLoopType.Loop, false);
        boost.StartPatrol();
        Step(3);
        Assert.True(boost.isPatrolling);
        ObjectPool.PoolObject(boost.SceneObject, instant: true);
        // Read after pooling, so the comparison covers only the thirty steps in which a pooled
        // boost must stay put.
        var at = boost.Transform.Position;
        Step(30);
        Assert.False(boost.isPatrolling);
        Assert.Equal(at, boost.Transform.Position);
    }

    [Fact]
    public void A_boost_shows_the_sprite_of_its_kind_a_frame_after_enabling_and_patrols_from_go()
    {
        var city = OpenCity();
        Step(3);
        var boost = Boost();
        boost.boostType = BoostType.Negative;
        // The kind was changed after the boost left the pool, and the sprite still shows the
        // ordinary boost until the next step applies the kind.
        Assert.Equal(BoostSprite, boost.sprite!.SpriteName);
        Step();
        Assert.Equal(ReverseBoostSprite, boost.sprite.SpriteName);
        Assert.Same(city.cameraHolder, boost.GetComponent<TransformLink>()!.linkTo);

        boost.shouldPatrol = true;
        boost.patrolPath = [SceneObject.Find("DT_Plaza")!.GetComponent<PathNode>()!, SceneObject.Find("DT_North")!.GetComponent<PathNode>()!];
        boost.spawnNode = boost.patrolPath[0];
        boost.patrolSpeed = 1f;
        // Raises the start handler directly instead of playing the intro; it is what sets the
        // configured boost walking.
        FlashSaleController.instance!.OnFlashSaleStarted();
        Assert.True(boost.isPatrolling);
        Assert.Equal("DT_North", boost.nextNode!.Name);
    }

    [Fact]
    public void Touching_a_boost_twice_applies_it_once_and_the_boost_returns_to_the_pool()
    {
        var city = OpenCity();
        Step(3);
        var sale = FlashSaleController.instance!;
        sale.FlashSaleActive = true;
        var boost = Boost(city.cityCharacter!.Transform.Position);
        var collected = 0;
        boost.OnPlayerCollected += () => collected++;
        Step();

        // Two calls with no step between them stand for two touches in one frame; the event count
        // of one shows that the second is ignored.
        boost.Collected();
        boost.Collected();
        Step(10);

        Assert.Equal(1, collected);
        Assert.Equal(GameManager.instance.flashSaleSettings!.moveSpeedBoost, city.cityCharacter.moveSpeed);
        Harness.RunUntil(() => !boost.SceneObject.ActiveSelf, 120, what: "the boost's return");
    }

    [Theory]
    [InlineData(5f, "+5 sec")]
    [InlineData(2.5f, "+2.5 sec")]
    [InlineData(0.25f, "+0.25 sec")]
    public void The_bonus_label_reads_the_seconds_in_their_shortest_form(float seconds, string text) =>
        Assert.Equal(text, FlashSaleTicketPickup.BonusTimeText(seconds));

    [Fact]
    public void A_ticket_adds_one_ticket_and_its_time_then_flies_to_the_wallet_and_returns_to_the_pool()
    {
        var city = OpenCity();
        Step(3);
        var sale = FlashSaleController.instance!;
        sale.FlashSaleActive = true;
        sale.flashSaleTimer = 20f;
        // The communicator keeps a timer of its own, so it is started at the same 20 seconds as
        // the sale. Both must then read 23 after the ticket's 3 seconds.
        city.communicator!.ShowFlashSaleTimer(20f);
        var ticket = ObjectPool.GetObjectFromResource<FlashSaleTicketPickup>(FlashSaleSetupManager.TicketPath, new Vector3(0f, 0f, 5f), true)!;
        // The landmark icon does not exist as soon as the ticket is taken from the pool; these
        // steps give it time to be made.
        Step(3);
        var icon = ticket.landmark!.icon!;
        Assert.Contains(icon, city.landmarkIcons);

        ticket.Collected();

        Assert.Equal(1, Player.instance.currencyTickets);
        Assert.Equal(23f, sale.flashSaleTimer);
        Assert.Equal(23f, city.communicator.flashSaleTimer);
        var bonus = SceneObject.FindObjectsOfType<SelfDestruct>().Single(s => s.Name == "BonusTime");
        Assert.Equal("+3 sec", bonus.GetComponentInChildren<TextBase>()!.Text);
        // The icon leaves the city's list within the Collected call, but its destruction is only
        // checked one step later.
        Assert.DoesNotContain(icon, city.landmarkIcons);
        Step();
        Assert.True(icon.IsDestroyed);
        Harness.RunUntil(() => !ticket.SceneObject.ActiveSelf, 600, what: "the ticket's flight");
        Assert.Equal(FlashSaleTicketPickup.FlightPlaneHeight, ticket.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_ticket_whose_icon_was_never_made_still_flies_and_returns()
    {
        OpenCity();
        Step(3);
        var ticket = ObjectPool.GetObjectFromResource<FlashSaleTicketPickup>(FlashSaleSetupManager.TicketPath, new Vector3(0f, 0f, 5f), true)!;

        // Collected runs before any step, so the landmark has had no chance to make its icon. No
        // sale was made active either, and the ticket is still counted.
        ticket.Collected();

        Assert.Null(ticket.landmark!.icon);
        Harness.RunUntil(() => !ticket.SceneObject.ActiveSelf, 600, what: "the ticket's flight");
        Assert.Equal(1, Player.instance.currencyTickets);
    }
}
