/*
 * Checks where tickets and boosts are put for a sale, both by random placement and by the authored
 * layouts, and how the settings file is validated. Most tests call Open, then change the settings
 * or the leader's position, and only then run the placement, because it reads them at that moment.
 * Results are compared by node position, since a placed object stands exactly on its node. The
 * layout tests go through the setup manager, which falls back to the random placement when no
 * layout can be used.
 */
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using static Vqz.Game.Tests.City.CityKit;

namespace Vqz.Game.Tests.CityObjects;

public sealed class FlashSalePlacementTests : WorldTest
{
    /// <summary>
    /// These three fields are null until Open has run.
    /// </summary>
    private CityController city = null!;
    private FlashSaleController sale = null!;
    private FlashSaleSettings settings = null!;

    /// <summary>
    /// The three steps come before the controller and settings are read, so that the city's objects
    /// have had time to start.
    /// </summary>
    private void Open()
    {
        city = OpenCity();
        Step(3);
        sale = FlashSaleController.instance!;
        settings = GameManager.instance.flashSaleSettings!;
    }

    /// <summary>
    /// Finds the node by its scene name; a misspelt name fails here with a null reference.
    /// </summary>
    private static Vector3 At(string node) => SceneObject.Find(node)!.Transform.Position;

    [Fact]
    public void Completed_mission_extras_add_tickets_and_boosts_to_the_random_placement()
    {
        Open();
        settings.numTicketsOnMap = 3;
        settings.numBoostsOnMap = 1;
        // Only mission 13 is completed below, so its extras count and those of mission 99 do not:
        // 3 + 2 = 5 tickets and 1 + 1 = 2 boosts.
        settings.ticketsToAddOnMission = [new FlashSaleTicketsToAddOnMission(13, 2) { boostsToAdd = 1 }, new FlashSaleTicketsToAddOnMission(99, 7)];
        Player.instance.completedMissions.Add(new MissionCompletedData { uid = 13 });

        sale.SetUpFlashSaleObjs();

        Assert.True(Log.Contains("Creating 5 tickets for Flash Sale"));
        Assert.True(Log.Contains("Creating 2 boosts for Flash Sale"));
        Assert.Equal(5, sale.ticketObjs.Count);
        Assert.Equal(2, sale.boostObjs.Count);
        var taken = sale.ticketObjs.Concat(sale.boostObjs).Select(o => o.Transform.Position).ToList();
        // Tickets and boosts are compared as one list, so a boost sharing a node with a ticket
        // would fail as well.
        Assert.Equal(taken.Count, taken.Distinct().Count());
        Assert.All(sale.boostObjs, b => Assert.False(b.GetComponent<FlashSaleBoostPickup>()!.shouldPatrol));
    }

    [Fact]
    public void With_more_tickets_than_nodes_every_node_beyond_two_units_gets_a_ticket_and_no_boost_is_placed()
    {
        Open();
        settings.numTicketsOnMap = 100;
        settings.numBoostsOnMap = 4;
        settings.ticketsToAddOnMission = [];
        var leader = city.cityCharacter!;
        // Exactly two units short of the next node north, three from the node the leader stands on.
        leader.Transform.Position = new Vector3(0f, 0f, 3f);
        // Reachability depends on where the leader stands, so it is asked for after the move.
        var reachable = leader.GetReachableNodes()!;

        sale.SetUpFlashSaleObjs();

        var placed = sale.ticketObjs.Select(o => o.Transform.Position).ToHashSet();
        // The limit is strict. DT_North at exactly 2 units is left out and DT_Plaza at 3 is used.
        // The 100 tickets asked for take up all such nodes, which leaves none for the four boosts.
        Assert.Equal(reachable.Count(n => Vector3.Distance(n.Transform.Position, leader.Transform.Position) > 2f), placed.Count);
        Assert.DoesNotContain(At("DT_North"), placed);
        Assert.Contains(At("DT_Plaza"), placed);
        Assert.DoesNotContain(At("IS_Yard"), placed);
        Assert.Empty(sale.boostObjs);
    }

    [Fact]
    public void A_layout_with_a_marker_out_of_reach_is_never_chosen_and_boosts_take_their_patrol_speed()
    {
        Open();
        var manager = FlashSaleSetupManager.instance!;
        // The manager's object is inactive, yet its instance and layouts must still be usable.
        Assert.False(manager.SceneObject.ActiveSelf);
        Assert.Equal(["DowntownDash", "IslandRun"], manager.AllSetups.Select(s => s.Name));
        var boosts = new List<SceneObject>();
        var tickets = new List<SceneObject>();
        for (var seed = 0; seed < 8; seed++)
        {
            // Fixed seeds make the eight draws repeatable while varying the choice. IslandRun has
            // a marker on the unreachable IS_Yard, so it must not come up for any of them.
            EngineRandom.InitState(seed);
            manager.CreateRandomSaleSetup(ref boosts, ref tickets);
            Assert.Equal(8, tickets.Count);
            Assert.DoesNotContain(At("IS_Yard"), tickets.Select(t => t.Transform.Position));
            // Hands the objects back before the next draw, so that one round's pickups do not stay
            // in the city during the next.
            ObjectPool.PoolObjects([.. boosts, .. tickets]);
        }

        manager.CreateRandomSaleSetup(ref boosts, ref tickets);
        var kinds = boosts.Select(b => b.GetComponent<FlashSaleBoostPickup>()!).ToList();
        // The first boost names no speed of its own and takes the one from the settings, the
        // second keeps its own 0.8, and the third does not patrol and stays at 0.
        Assert.Equal([(true, settings.normalBoostPatrolSpeed), (true, 0.8f), (false, 0f)], kinds.Select(b => (b.shouldPatrol, b.patrolSpeed)));
        Assert.Equal(At("DT_North"), kinds[0].Transform.Position);
        Assert.Equal(FlashSaleBoostPickup.PatrolLoopType.PingPong, kinds[1].loopType);
        Assert.Equal(FlashSaleBoostPickup.BoostType.Negative, kinds[1].boostType);
        // The second boost starts from the middle of its path or its end, not from its first node.
        Assert.Same(kinds[1].patrolPath[1], kinds[1].spawnNode);
    }

    [Fact]
    public void With_no_usable_layout_the_random_placement_is_used()
    {
        Open();
        var manager = FlashSaleSetupManager.instance!;
        // Leaves only the layout that cannot be reached from the leader's place, which forces the
        // fallback.
        manager.allSetups = [.. manager.allSetups.Where(s => s.Name == "IslandRun")];
        var boosts = new List<SceneObject>();
        var tickets = new List<SceneObject>();

        manager.CreateRandomSaleSetup(ref boosts, ref tickets);

        Assert.True(Log.Contains("No flash-sale layout is usable from where the leader stands; the random placement is used."));
        Assert.Equal(settings.numTicketsOnMap, tickets.Count);
        // The list passed by ref is replaced with the controller's own list, so a caller holding
        // it afterwards shares it with the sale.
        Assert.Same(sale.ticketObjs, tickets);
    }

    [Fact]
    public void Markers_stand_on_their_nodes()
    {
        Open();
        var markers = FlashSaleSetupManager.instance!.AllSetups.SelectMany(s => s.FlashSaleObjs).ToList();
        Assert.Equal(15, markers.Count);
        Assert.All(markers, m => Assert.Equal(m.spawnNode!.Transform.Position, m.Transform.Position));
        // Markers only describe places and must not show up in the running city themselves.
        Assert.All(markers, m => Assert.False(m.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void Negative_values_in_the_settings_are_refused_with_the_field_named()
    {
        var root = Directory.CreateTempSubdirectory("vqz-sale-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "Data"));
        File.WriteAllText(Path.Combine(root, "Data", "FlashSaleSettings.json"),
            """{ "_duration": -1, "_ticketsToAddOnMission": [ { "missionUID": 2, "ticketsToAdd": -3 }, { "missionUID": 4, "ticketsToAdd": 1 } ] }""");
        try
        {
            // The content root must be switched before the settings are read, so that the
            // temporary file is the one loaded.
            Vqz.Engine.Assets.Resources.ContentRoot = root;
            var loaded = GameManager.instance.flashSaleSettings!;
            Assert.Equal(0f, loaded.duration);
            // A bad single value is replaced by 0, but a bad list entry is dropped whole: mission
            // 2 with -3 tickets disappears and mission 4 stays.
            Assert.Equal([4], loaded.ticketsToAddOnMission.Select(e => e.missionUID));
            Assert.True(Log.Contains("field \"_duration\": must be a number between 0 and 600; 0 is used"));
            Assert.True(Log.Contains("field \"_ticketsToAddOnMission[0].ticketsToAdd\": must lie between 0 and 1000; the entry is dropped"));
        }
        finally
        {
            // The root is static and would outlive this test, so it is put back even on failure
            // and before its folder is deleted.
            Vqz.Engine.Assets.Resources.ContentRoot = GameSetup.DefaultContentRoot;
            Directory.Delete(root, recursive: true);
        }
    }
}
