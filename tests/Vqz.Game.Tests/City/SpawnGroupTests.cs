/*
 * Tests how spawn group managers pick a group for the day and place characters at its points.
 * OpenCity builds the city and empties two NPC definitions; Setup and Manager then supply the
 * set-ups and the scene tree whose points refer to them by id. StartPass runs two frames in which
 * new managers start and make their first placements, so set-ups have to be added before it.
 * Placed reads the result from the city's spawnGroupMaster, which the managers share. The chosen
 * group is saved under the manager's object name, and a second key ends in "_previous".
 */
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using static Vqz.Game.Tests.City.NpcKit;

namespace Vqz.Game.Tests.City;

public sealed class SpawnGroupTests : WorldTest
{
    private const int SpeedyUid = 3;
    private const int DogUid = 8;

    private CityController city = null!;

    // The sample content's own set-ups of the two characters are left out.
    private void OpenCity()
    {
        // Has to come first: City loads the save and initialises GameManager, whose NPC database
        // Def reads.
        city = NpcKit.City();
        Def(SpeedyUid).spawnSetups.Clear();
        Def(DogUid).spawnSetups.Clear();
    }

    /// <summary>
    /// Hands out the definition held by the database, so a change a test makes to its spawnSetups
    /// is what the managers work with.
    /// </summary>
    private static NPCDefinition Def(int uid) => GameManager.instance.npcDatabase!.GetNPCDef(uid)!;

    /// <summary>
    /// The id is the set-up group that a point's candidate asks for, not a unique number; several
    /// set-ups may share it. The default appearance has no mission conditions, so such a set-up can
    /// be placed at once.
    /// </summary>
    private static NPCSpawnPointSetup Setup(string name, int id = 0, CityNPCData? data = null) =>
        new() { name = name, id = id, npcData = data ?? Appearance() };

    /// <summary>A manager whose groups each hold points; a point names (NPC uid, set-up group) candidates.</summary>
    private static SpawnGroupManager Manager(string name, CityDistrictType district, params (string group, (int id, int setup)[][] points)[] groups)
    {
        // The object's name is also the save key of the chosen group, so managers in one test need
        // different names.
        var o = new SceneObject(name);
        var manager = o.AddComponent<SpawnGroupManager>();
        manager.district = district;
        manager.npcHolder = new SceneObject(name + "Holder").Transform;
        // Counts on across the groups of this manager, so each of its points has its own x and a
        // position tells which point was used. Another manager starts again at 0.
        var x = 0f;
        foreach (var (groupName, points) in groups)
        {
            var group = new SceneObject(groupName);
            group.Transform.SetParent(o.Transform, false);
            for (var i = 0; i < points.Length; i++)
            {
                var p = new SceneObject($"{groupName}_{i}");
                p.Transform.SetParent(group.Transform, false);
                p.Transform.Position = new Vector3(x++, 0f, 0f);
                var point = p.AddComponent<SpawnPoint>();
                // Switches off the search for a nearby path node; a test that needs a node assigns
                // it to the point itself.
                point.ignoreFindingNearestPathNode = true;
                foreach (var (id, setup) in points[i])
                    point.npcs.Add(new SpawnPointNPC { id = id, spawnSetupId = setup });
            }
        }
        return manager;
    }

    /// <summary>
    /// The smallest group content: one point with one candidate.
    /// </summary>
    private static (int, int)[][] One(int id, int setup = 0) => [[(id, setup)]];

    /// <summary>
    /// Reads the master's records rather than searching the scene, and relies on each record having
    /// an object with a CityNPC on it.
    /// </summary>
    private List<CityNPC> Placed() => [.. city.spawnGroupMaster!.npcsCreated.Select(c => c.npcObj!.GetComponent<CityNPC>()!)];

    private static void StartPass() => Step(2);

    // The day's group.

    [Fact]
    public void The_days_group_is_kept_under_the_managers_name_retired_at_daybreak_and_never_repeated_with_two_groups()
    {
        OpenCity();
        Def(SpeedyUid).spawnSetups.Add(Setup("Speedy"));
        // Both groups offer the same character, so the day's choice shows only in the saved name
        // and in which group is active.
        var manager = Manager("TestSpawns", CityDistrictType.Downtown, ("G1", One(SpeedyUid)), ("G2", One(SpeedyUid)));
        StartPass();
        var first = SaveUtility.GetString("TestSpawns")!;
        Assert.Contains(first, new[] { "G1", "G2" });
        // The first draw fills both keys with the same name.
        Assert.Equal(first, SaveUtility.GetString("TestSpawns_previous"));
        Assert.True(manager.Transform.GetChild(first == "G1" ? 0 : 1).SceneObject.ActiveSelf);

        var days = new List<string> { first };
        for (var day = 0; day < 8; day++)
        {
            // The clock stays at day, so each call counts as a new daybreak. With two groups and
            // no repeats the names must alternate, which the loop below checks over nine days.
            manager.ChangeTimeOfDay();
            days.Add(SaveUtility.GetString("TestSpawns")!);
        }

        for (var i = 1; i < days.Count; i++)
            Assert.NotEqual(days[i - 1], days[i]);
    }

    [Fact]
    public void At_nightfall_the_saved_group_stays_and_a_night_manager_places_only_by_night()
    {
        OpenCity();
        Def(DogUid).spawnSetups.Add(Setup("Dog"));
        var day = Manager("DaySpawns", CityDistrictType.Downtown, ("G1", One(SpeedyUid)), ("G2", One(SpeedyUid)));
        // Nothing but its name marks this manager as a night one; the helper sets no time of day.
        var night = Manager("TestNIGHT", CityDistrictType.Downtown, ("N1", One(DogUid)));
        Def(SpeedyUid).spawnSetups.Add(Setup("Speedy"));
        StartPass();
        var chosen = SaveUtility.GetString("DaySpawns");
        Assert.Single(Placed(), n => n.character == CharacterName.Speedy);
        Assert.DoesNotContain(Placed(), n => n.character == CharacterName.Dog);

        // The clock has to change before the managers are told, since they decide by it whether
        // this is nightfall or daybreak.
        city.communicator!.isDayTime = false;
        day.ChangeTimeOfDay();
        night.ChangeTimeOfDay();

        Assert.Equal(chosen, SaveUtility.GetString("DaySpawns"));
        Assert.False(day.Transform.GetChild(0).SceneObject.ActiveSelf || day.Transform.GetChild(1).SceneObject.ActiveSelf);
        Assert.Single(city.spawnGroupMaster!.npcsCreated, c => c.npcObj is { IsDestroyed: false } o && o.ActiveSelf
            && o.GetComponent<CityNPC>()!.character == CharacterName.Dog);
        // The day manager's records must be gone as well, not just its characters hidden.
        Assert.All(city.spawnGroupMaster.npcsCreated, c => Assert.Same(night, c.spawnGroup));
    }

    [Theory]
    [InlineData("G2", "G1", "G2", "G1")]
    [InlineData("Gone", "G1", null, "G1")]
    public void A_saved_group_is_restored_on_a_same_day_re_entry_and_a_vanished_one_is_drawn_again_leaving_previous(string saved, string previous, string? expected, string previousAfter)
    {
        OpenCity();
        Def(SpeedyUid).spawnSetups.Add(Setup("Speedy"));
        // Stored before the manager starts, as if the city had been left and entered again on the
        // same day. "G2" exists and is kept. "Gone" is no group of this manager, so G1 or G2 is
        // drawn, and in both cases the previous name stays G1.
        SaveUtility.SetString("TestSpawns", saved, save: false);
        SaveUtility.SetString("TestSpawns_previous", previous, save: false);
        Manager("TestSpawns", CityDistrictType.Downtown, ("G1", One(SpeedyUid)), ("G2", One(SpeedyUid)));

        StartPass();

        var now = SaveUtility.GetString("TestSpawns");
        if (expected is not null)
            Assert.Equal(expected, now);
        else
            Assert.Contains(now, new[] { "G1", "G2" });
        Assert.Equal(previousAfter, SaveUtility.GetString("TestSpawns_previous"));
        Assert.Single(Placed());
    }

    [Fact]
    public void With_one_group_the_same_group_serves_every_day()
    {
        OpenCity();
        Def(SpeedyUid).spawnSetups.Add(Setup("Speedy"));
        var manager = Manager("TestSpawns", CityDistrictType.Downtown, ("Only", One(SpeedyUid)));
        StartPass();
        // The rule against repeating a group has to give way when there is no other group to
        // choose.
        manager.ChangeTimeOfDay();
        manager.ChangeTimeOfDay();

        Assert.Equal("Only", SaveUtility.GetString("TestSpawns"));
        Assert.Equal("Only", SaveUtility.GetString("TestSpawns_previous"));
    }

    [Fact]
    public void A_closed_district_shows_nobody_until_its_opening_mission_is_collected()
    {
        OpenCity();
        Def(SpeedyUid).spawnSetups.Add(Setup("Speedy"));
        Manager("ShadyTest", CityDistrictType.Shady, ("G1", One(SpeedyUid)));
        // A manager with district None stays closed even after the mission is collected: the last
        // assertion finds Speedy alone, although Dog has a valid set-up.
        Manager("NowhereTest", CityDistrictType.None, ("G1", One(DogUid)));
        Def(DogUid).spawnSetups.Add(Setup("Dog"));
        StartPass();
        Assert.Empty(Placed());

        // No manager is called after this, so collecting the mission must itself start the new
        // placement. This 8 is a mission uid and has nothing to do with DogUid.
        Mission(8, complete: true, collect: true);

        Assert.Equal([CharacterName.Speedy], Placed().Select(n => n.character));
    }

    // The spawn test.

    public enum Rule
    {
        Plain,
        ForcedWithMission,
        ForcedWithoutMission,
        ForcedUntilHideMission,
        Manual,
        WhileMissionTaken,
        WhileMissionNotTaken,
        DaysAfterMissionNotYet,
        DaysAfterMissionReached,
        HideMissionCollected,
        NightSetUpByDay,
        TournamentWonDaysAgo,
        TournamentHidesAfterWin,
    }

    [Theory]
    [InlineData(Rule.Plain, true)]
    [InlineData(Rule.ForcedWithMission, true)]
    [InlineData(Rule.ForcedWithoutMission, false)]
    [InlineData(Rule.ForcedUntilHideMission, true)]
    [InlineData(Rule.Manual, false)]
    [InlineData(Rule.WhileMissionTaken, true)]
    [InlineData(Rule.WhileMissionNotTaken, false)]
    [InlineData(Rule.DaysAfterMissionNotYet, false)]
    [InlineData(Rule.DaysAfterMissionReached, true)]
    [InlineData(Rule.HideMissionCollected, false)]
    [InlineData(Rule.NightSetUpByDay, false)]
    [InlineData(Rule.TournamentWonDaysAgo, true)]
    [InlineData(Rule.TournamentHidesAfterWin, false)]
    public void The_forced_and_normal_passes_place_a_set_up_by_its_rules(Rule rule, bool placed)
    {
        OpenCity();
        var d = Appearance();
        var setup = Setup("Rule", data: d);
        var player = Player.instance;
        var petShop = Vqz.Engine.Assets.Resources.Load<TournamentDefinition>("Data/Tournaments/PetShopTournament")!;
        switch (rule)
        {
            case Rule.ForcedWithMission:
                d.forceDuringMission = true;
                d.activeOnActiveMissionUID = 40;
                Mission(40);
                break;
            case Rule.ForcedWithoutMission:
                d.forceDuringMission = true;
                d.activeOnActiveMissionUID = 40;
                break;
            case Rule.ForcedUntilHideMission:
                d.forceDuringMission = true;
                // Mission 40 is never taken here, so the hiding condition is not met and the
                // forced set-up stays placed.
                d.hidesOnCompletedMissionUID = 40;
                break;
            case Rule.Manual:
                setup.activatesManually = true;
                break;
            case Rule.WhileMissionTaken or Rule.WhileMissionNotTaken:
                d.activeOnActiveMissionUID = 40;
                if (rule == Rule.WhileMissionTaken)
                    Mission(40);
                break;
            case Rule.DaysAfterMissionNotYet or Rule.DaysAfterMissionReached:
                d.activeOnCompletedMissionUID = 40;
                // The mission is collected before the day is moved on, so the day number equals
                // the days passed: 1 is too early for a wait of 2, and 2 is just enough.
                d.daysAfterMission = 2;
                Mission(40, complete: true, collect: true);
                city.communicator!.currentDay = rule == Rule.DaysAfterMissionReached ? 2 : 1;
                break;
            case Rule.HideMissionCollected:
                d.hidesOnCompletedMissionUID = 40;
                Mission(40, complete: true, collect: true);
                break;
            case Rule.NightSetUpByDay:
                setup.timeOfDay = TimeOfDay.Night;
                break;
            case Rule.TournamentWonDaysAgo or Rule.TournamentHidesAfterWin:
                // Mission 99 is never completed, so if the set-up is placed, the won tournament
                // must have allowed it. The hiding case resets this to -1, so that only the
                // tournament can keep the character away.
                d.activeOnCompletedMissionUID = 99;
                if (rule == Rule.TournamentWonDaysAgo)
                {
                    d.tournamentDef = petShop;
                    d.daysAfterTournament = 1;
                }
                else
                {
                    d.activeOnCompletedMissionUID = -1;
                    d.hidesAfterTournamentDef = petShop;
                }
                // Won on day 0 and looked at on day 1, which just meets daysAfterTournament = 1.
                player.completedTournaments.Add(new TournamentCompletedData { tournamentName = petShop.tournamentName, dayCompleted = 0 });
                city.communicator!.currentDay = 1;
                break;
        }
        Def(SpeedyUid).spawnSetups.Add(setup);
        var manager = Manager("TestSpawns", CityDistrictType.Downtown, ("G1", One(SpeedyUid)));
        StartPass();
        // Sets the day once more after the frames have run, so the explicit pass below works on
        // the day the rule needs.
        city.communicator!.currentDay = rule switch { Rule.DaysAfterMissionReached => 2, Rule.DaysAfterMissionNotYet or Rule.TournamentWonDaysAgo or Rule.TournamentHidesAfterWin => 1, _ => 0 };
        manager.CheckSpawnPointToConsider();

        // Two passes have run by now, so a rule that places the character must still give exactly
        // one; the second pass may not add another.
        Assert.Equal(placed, Placed().Count == 1);
    }

    [Fact]
    public void A_set_up_named_in_an_earlier_placements_invalid_after_takes_it_over_and_otherwise_the_first_placement_stays()
    {
        OpenCity();
        var early = Setup("Early", 0);
        // Names the set-up that may replace this one. Point 0 offers Early and point 1 offers
        // Later, so Speedy has to end up at x = 1.
        early.invalidAfterSpawnSetup = "Later";
        Def(SpeedyUid).spawnSetups.AddRange([early, Setup("Later", 1)]);
        Manager("TestSpawns", CityDistrictType.Downtown, ("G1", [[(SpeedyUid, 0)], [(SpeedyUid, 1)]]));
        StartPass();

        var speedy = Assert.Single(Placed());
        Assert.Equal("Later", speedy.spawnSetupName);
        Assert.Equal(new Vector3(1f, 0f, 0f), speedy.Transform.Position);

        // With no successor named, the first placement has to hold, although the second point
        // still offers Later.
        early.invalidAfterSpawnSetup = "";
        city.spawnGroupMaster!.npcsCreated[0].npcObj!.Transform.Position = Vector3.Zero;
        // Removes the character, so the next manager has to place it anew.
        SceneObject.DestroyImmediate(speedy.SceneObject);
        Manager("OtherSpawns", CityDistrictType.Downtown, ("G1", [[(SpeedyUid, 0)], [(SpeedyUid, 1)]]));
        StartPass();
        Assert.Equal("Early", Assert.Single(Placed()).spawnSetupName);
    }

    [Fact]
    public void Dogs_take_several_placements_and_share_their_set_ups_appearance()
    {
        OpenCity();
        var dog = Setup("Dog");
        dog.disablesSceneObject = true;
        Def(DogUid).spawnSetups.Add(dog);
        // Two points offer the same character and set-up. Speedy gets only one placement from two
        // points, but Dog may fill both.
        var manager = Manager("TestSpawns", CityDistrictType.Downtown, ("G1", [[(DogUid, 0)], [(DogUid, 0)]]));
        var points = manager.SceneObject.GetComponentsInChildren<SpawnPoint>();
        var bowls = new[] { new SceneObject("Bowl1"), new SceneObject("Bowl2") };
        points[0].npcs[0].disablesSceneObject = bowls[0];
        points[1].npcs[0].disablesSceneObject = bowls[1];
        StartPass();

        var dogs = Placed();
        Assert.Equal(2, dogs.Count);
        Assert.Same(dogs[0].npcData[0], dogs[1].npcData[0]);
        Assert.Same(dog.npcData, dogs[0].npcData[0]);
        // Both dogs use the set-up's own data object, so the second point's bowl replaces the
        // first one's there, and the last placement decides which is kept.
        Assert.Same(bowls[1], dog.npcData.disablesSceneObject);
    }

    [Fact]
    public void A_character_placed_by_another_manager_moves_over_and_belongs_to_the_new_one()
    {
        OpenCity();
        Def(SpeedyUid).spawnSetups.Add(Setup("Speedy"));
        Manager("FirstSpawns", CityDistrictType.Downtown, ("G1", One(SpeedyUid)));
        StartPass();
        var speedy = Assert.Single(Placed());

        // The first point asks for set-up group 9 of a definition without set-ups, so it stays
        // empty. Speedy therefore lands at x = 1, which cannot be confused with its old place at x
        // = 0.
        var second = Manager("SecondSpawns", CityDistrictType.Downtown, ("G1", [[(DogUid, 9)], [(SpeedyUid, 0)]]));
        StartPass();

        // The same object is moved and its record changes owner; no second Speedy is created.
        Assert.Same(speedy, Assert.Single(Placed()));
        Assert.Same(second, city.spawnGroupMaster!.npcsCreated[0].spawnGroup);
        Assert.Equal(second.SceneObject.GetComponentsInChildren<SpawnPoint>()[1].Transform.Position, speedy.Transform.Position);
        Assert.Same(second.npcHolder, speedy.Transform.Parent);
    }

    [Fact]
    public void A_removed_character_frees_its_nodes_force_stop()
    {
        OpenCity();
        Def(SpeedyUid).spawnSetups.Add(Setup("Speedy", data: Appearance(hides: 40)));
        var manager = Manager("TestSpawns", CityDistrictType.Downtown, ("G1", One(SpeedyUid)));
        var node = new SceneObject("Node").AddComponent<PathNode>();
        // Assigned by hand because the helper turns the search off. Placing the character sets
        // forceStop on this node, and removing it has to clear it again.
        manager.GetComponentInChildren<SpawnPoint>()!.nearestPathNode = node;
        StartPass();
        Assert.True(node.forceStop);
        var speedy = Assert.Single(Placed());

        // Collecting the hiding mission is enough to remove the character; no manager is called
        // here.
        Mission(40, complete: true, collect: true);

        Assert.False(node.forceStop);
        Assert.Empty(city.spawnGroupMaster!.npcsCreated);
        Assert.False(speedy.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_spawn_test_shuffles_the_set_ups_in_place_and_skips_a_candidate_naming_no_definition()
    {
        OpenCity();
        var setups = Enumerable.Range(0, 6).Select(i => Setup("S" + i)).ToList();
        Def(SpeedyUid).spawnSetups.AddRange(setups);
        // The first point names uid 404, which has no definition. It must cost only a log line and
        // not keep the second point from being filled.
        Manager("TestSpawns", CityDistrictType.Downtown, ("G1", [[(404, 0)], [(SpeedyUid, 0)]]));
        StartPass();

        var order = Def(SpeedyUid).spawnSetups.Select(s => s.name).ToList();
        Assert.NotEqual(setups.Select(s => s.name), order);
        // Sorted, both lists are equal, so the shuffle only reorders the definition's own list and
        // neither loses nor doubles a set-up.
        Assert.Equal(setups.Select(s => s.name).Order(), order.Order());
        // The first set-up of the shuffled order takes the placement; the others find the character placed.
        Assert.Equal(order[0], Assert.Single(Placed()).spawnSetupName);
        Assert.Contains(Log.Lines, l => l.Message.Contains("names the NPC uid 404, which no NPC definition has", StringComparison.Ordinal));
    }
}
