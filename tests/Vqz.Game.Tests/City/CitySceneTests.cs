/*
 * Tests the city scene as a whole: its wiring, its sample layout, how bad layout and settings
 * records are dropped, and its behaviour once open. Most tests open the real scene through
 * OpenCity and then drive it with Harness, while the data tests point Resources at a temporary
 * folder holding one broken file. The allocation tests warm the city up, collect, and compare the
 * thread's allocated bytes around further seconds. Static state such as the content root and the
 * scene instances is shared between tests, so whatever a test swaps has to be put back.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.City;

/// <summary>
/// Named like the collection of the other allocation tests, and xUnit runs the tests of one
/// collection one after another, so these measurements do not overlap.
/// </summary>
[Collection(AllocationCounts.Name)]
public sealed class CitySceneTests : WorldTest
{
    private static CityController OpenCity() => CityKit.OpenCity();

    [Fact]
    public void The_city_scene_is_registered_under_the_settings_name_and_opens_with_every_setting_wired()
    {
        Assert.True(SceneManager.IsRegistered(InitController.CitySceneName));

        var city = OpenCity();

        Assert.NotNull(city.cityCharacter);
        Assert.NotNull(city.pinchZoomer?.thisCamera);
        Assert.NotNull(city.guiCamera2);
        Assert.NotNull(city.communicator?.dayNightCycle);
        Assert.NotNull(city.mySquad);
        Assert.NotNull(city.pauseScreen);
        // Wired but inactive: the pause screen has to exist from the start without covering the
        // freshly opened city.
        Assert.False(city.pauseScreen!.SceneObject.ActiveSelf);
        Assert.NotNull(city.pauseButton);
        Assert.NotNull(city.walletGUI);
        Assert.NotNull(city.hotelDialogBox);
        Assert.NotNull(city.flashSaleDialogBox);
        Assert.NotNull(city.vantorTowerPathNode);
        Assert.NotNull(city.cityStartPathNode);
        Assert.NotNull(city.jailOutsideStartPosition);
        Assert.NotNull(city.jailInsideStartPosition);
        Assert.NotNull(city.cityBeachDockPosition);
        Assert.NotNull(city.vantorTowerTeleporterObj);
        Assert.NotNull(city.vantorTowerTeleporterReturnObj);
        Assert.NotNull(city.spawnGroupMaster);
        Assert.NotNull(city.viewDeobstructer);
        Assert.NotNull(city.dialogueSystemParent);
        Assert.NotNull(CityModel.instance);
        Assert.NotNull(GameUI.instance);
        Assert.NotNull(DayNightCard.instance);
        Assert.NotNull(CityButtonEventHelper.instance);
        Assert.Equal(12, city.hotDogs.Count);
        // Besides the hot dogs the sample city hides Gummy Ned's three cans of beans for mission 3.
        var others = SceneObject.FindObjectsOfType<QuestItem>(includeInactive: true).Except(city.hotDogs).ToList();
        Assert.Equal(3, others.Count);
        Assert.All(others, q => Assert.Equal((QuestItemType.CanOfBeans, 3), (q.type, q.activatedByMissionUID)));
        // Exact counts here and above tie the test to the sample layout, so adding a hot dog or a
        // conversation to the data means changing the number too.
        Assert.Equal(2, city.conversationsToCheck.Count);
        Assert.Equal(CityDistrictType.Downtown, city.currentDistrict);
        Assert.Equal("music_cityloop1", city.previousPlayed?.Name);
        // Catches trouble that the null checks miss, because an error logged at any point of the
        // opening fails the test.
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_sample_city_links_every_node_both_ways_over_every_district_with_the_island_beyond_z_23()
    {
        var city = OpenCity();
        var nodes = city.allNodes;

        Assert.InRange(nodes.Count, 20, 30);
        foreach (var node in nodes)
        {
            Assert.NotEmpty(node.connectedNodes);
            // angles and distances run parallel to connectedNodes, one entry for each link, so a
            // list of another length would pair a link with the wrong values.
            Assert.Equal(node.connectedNodes.Count, node.angles.Count);
            Assert.Equal(node.connectedNodes.Count, node.distances.Count);
            // The link must be found from the other end too; a one-way link would let a walker out
            // of a node with no way back along it.
            foreach (var other in node.connectedNodes)
                Assert.Contains(node, other.connectedNodes);
        }
        // Distinct and Order reduce the nodes to one sorted entry per district, so the expected
        // list stands in enum order. A node outside all boxes would add None and break the
        // equality.
        var districts = nodes.Select(n => Box(city, n.Transform.Position)).Distinct().Order().ToList();
        Assert.Equal([CityDistrictType.Downtown, CityDistrictType.Uptown, CityDistrictType.Beach, CityDistrictType.Shady, CityDistrictType.Prison], districts);
        // Checks one direction: a node in the prison box must lie beyond PrisonIslandZ. The
        // crossing tests rely on the same limit when they read the saved position.
        Assert.All(nodes.Where(n => Box(city, n.Transform.Position) == CityDistrictType.Prison), n => Assert.True(n.Transform.Position.Z > CityController.PrisonIslandZ));
        Assert.Contains(nodes, n => n.forceStop);
        Assert.Contains(nodes, n => n.triggersMusic is not null);
        Assert.Contains(nodes, n => n.overrideTurningForgiveness && n.turningForgivenessOverrideData.Count > 0);
        Assert.Equal(CityDistrictType.Prison, Box(city, city.jailInsideStartPosition!.Position));
        Assert.Equal(CityDistrictType.Beach, Box(city, city.cityBeachDockPosition!.Position));
    }

    /// <summary>
    /// Takes the last box that contains the point, so where two boxes overlap the later one in
    /// allDistrictBounds wins. A point in no box gives None.
    /// </summary>
    private static CityDistrictType Box(CityController city, Vector3 at) =>
        city.allDistrictBounds!.LastOrDefault(b => b.bounds.Contains(at))?.district ?? CityDistrictType.None;

    [Fact]
    public void A_layout_with_an_unknown_or_one_way_link_or_a_bad_quest_item_reports_the_record_and_drops_it()
    {
        // The load goes through the real resource path, so the file has to sit under Data/City in
        // a folder that can serve as content root.
        var root = Directory.CreateTempSubdirectory("vqz-layout-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "Data", "City"));
        File.WriteAllText(Path.Combine(root, "Data", "City", "Broken.json"), """
            { "nodes": [
                { "name": "A", "position": [0, 0, 0], "links": ["B", "Nowhere"] },
                { "name": "B", "position": [1, 0, 0], "links": ["A", "C"] },
                { "name": "C", "position": [2, 0, 0], "links": [] },
                { "name": "A", "position": [3, 0, 0] } ],
              "questItems": [
                { "guid": "beans", "type": "CanOfBeans", "mission": 3 },
                { "guid": "nothing", "mission": 3 },
                { "guid": "nobody's", "type": "HotDog" } ],
              "leaderStartNode": "Missing" }
            """);
        try
        {
            // The content root is static, which is why the switch happens inside the try: a
            // failing assertion still reaches the line that restores it.
            Resources.ContentRoot = root;
            var layout = Resources.Load<CityLayout>("Data/City/Broken")!;

            // The second A, at x = 3, is dropped as a duplicate, while B and C stay even though
            // some of their links are bad: a bad link costs the link and not the node.
            Assert.Equal(["A", "B", "C"], layout.nodes.Select(n => n.name));
            // A loses Nowhere, which no node is called, and keeps B, because B lists A in return.
            Assert.Equal(["B"], layout.Node("A")!.links);
            // B names C but C has an empty list, so that link goes; A and B name each other and
            // stay linked.
            Assert.Equal(["A"], layout.Node("B")!.links);
            Assert.Contains(Log.Lines, l => l.Message.Contains("record nodes (\"A\"), field \"links\": no node is named \"Nowhere\"", StringComparison.Ordinal));
            Assert.Contains(Log.Lines, l => l.Message.Contains("record nodes (\"B\"), field \"links\": \"C\" does not link back", StringComparison.Ordinal));
            Assert.Contains(Log.Lines, l => l.Message.Contains("field \"name\": another node already has this name", StringComparison.Ordinal));
            Assert.Contains(Log.Lines, l => l.Message.Contains("field \"leaderStartNode\": no node is named \"Missing\"", StringComparison.Ordinal));
            // Of the three items, nothing lacks a type and nobody's lacks a mission, so beans is
            // the sole survivor. The messages count records from zero, which makes the second one
            // questItems[1].
            Assert.Equal(["beans"], layout.questItems.Select(q => q.guid));
            Assert.Contains(Log.Lines, l => l.Message.Contains("record questItems[1] (\"nothing\"), field \"type\": is not a kind of quest item", StringComparison.Ordinal));
            Assert.Contains(Log.Lines, l => l.Message.Contains("record questItems[2] (\"nobody's\"), field \"mission\": must be a mission uid", StringComparison.Ordinal));
        }
        finally
        {
            // Restored before the folder is deleted, so nothing loaded afterwards looks for its
            // data in a directory that is gone.
            Resources.ContentRoot = GameSetup.DefaultContentRoot;
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("CityTest", "CityTest", false)]
    [InlineData("Nowhere", "CityTest", true)]
    public void The_settings_must_name_a_built_city_scene(string named, string used, bool reported)
    {
        // The first row names a scene that is built and is used silently; the second names one
        // that is not, so the default is used and the log says why.
        var root = Directory.CreateTempSubdirectory("vqz-settings-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "Data"));
        // With two dollar signs the doubled braces mark the inserted value and the single braces
        // stay as JSON.
        File.WriteAllText(Path.Combine(root, "Data", "GameSettings.json"), $$"""{ "citySceneName": "{{named}}" }""");
        try
        {
            Resources.ContentRoot = root;

            Assert.Equal(used, InitController.CitySceneName);
            // The message is searched with Nowhere written out, so for the CityTest row this shows
            // that this particular complaint is absent.
            Assert.Equal(reported, Log.Lines.Any(l => l.Message.Contains("field \"citySceneName\": no scene \"Nowhere\" is built", StringComparison.Ordinal)));
        }
        finally
        {
            Resources.ContentRoot = GameSetup.DefaultContentRoot;
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_steady_city_frame_allocates_nothing()
    {
        OpenCity();
        // Three unmeasured seconds let the opening finish and the first-use allocations happen,
        // leaving just the repeating frame work for the two measured seconds.
        Harness.RunFor(3f);

        // Collecting comes before the first reading, so whatever the collection itself allocates
        // is not charged to the frames.
        Harness.CollectFully();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Harness.RunFor(2f);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_steady_city_frame_with_a_dozen_characters_culling_and_speaking_idle_lines_allocates_nothing()
    {
        var city = OpenCity();
        var centre = city.cityCharacter!.Transform.Position;
        var npcs = new List<CityNPC>();
        for (var i = 0; i < 12; i++)
        {
            var o = new Vqz.Engine.Scene.SceneObject("Crowd" + i);
            // Even numbers stand near the leader, at x offsets from -2 to 3, and odd ones 41 to 51
            // away. That puts six on each side of the culling, so both kinds are in the measured
            // frames.
            o.Transform.Position = centre + new System.Numerics.Vector3(i % 2 == 0 ? 0.5f * i - 2f : 40f + i, 0f, 1f);
            var npc = o.AddComponent<CityNPC>();
            npc.character = CharacterName.Gearvolt;
            npc.npcData.Add(new CityNPCData());
            npcs.Add(npc);
        }
        Harness.RunFor(3f);
        // Guards the set-up: if nobody were culled, or nobody shown, a result of zero would say
        // nothing about that half of the work.
        Assert.Contains(npcs, n => n.disabled);
        Assert.Contains(npcs, n => !n.disabled && n.npcPrefab!.ActiveSelf);
        // Brings the idle timers down to one second, so that the two seconds run next are enough
        // for a line to start.
        foreach (var npc in npcs)
            npc.idleSFXTimer = 1f;
        Harness.RunFor(2f);
        // Proves that the idle lines are reached at all before they are muted; otherwise the long
        // measurement could pass without trying one.
        Assert.True(city.IsCityVOPlaying());
        // The engine keeps a record of every sound played; with the voices muted the lines are tried, not played.
        AudioManager.instance!.MuteGroup(AudioManager.VOICEOVER_GROUP, true);
        // A full unmeasured stretch, as long as the measured one, takes the muted path through its
        // first uses.
        Harness.RunFor(12f);

        Harness.CollectFully();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Harness.RunFor(12f);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_steady_city_frame_with_a_dozen_landmark_icons_placing_themselves_allocates_nothing()
    {
        var city = OpenCity();
        CityKit.Ring(city, 6);
        Harness.RunFor(3f);
        var placing = city.landmarkIcons.Where(i => i.SceneObject.ActiveInHierarchy && i.visible).ToList();
        // The zero below is worth something only if many icons are at work, hence the floor of
        // eleven visible ones. The next two checks also demand one held at the screen edge and one
        // placed inside the view, since these are separate cases.
        Assert.True(placing.Count >= 11, $"{placing.Count} icons place themselves");
        Assert.Contains(placing, i => i.IsAtEdge);
        Assert.Contains(placing, i => !i.IsAtEdge && !i.isHidden);

        Harness.CollectFully();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Harness.RunFor(2f);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_second_city_load_keeps_the_first_city_model_and_shows_it_again()
    {
        OpenCity();
        var first = CityModel.instance;

        // Loads the scene directly over the open one, with no return through another scene, so the
        // model of the first city is still there when the second city opens.
        SceneManager.LoadScene(GameSettings.DefaultCitySceneName);
        Harness.RunUntil(() => CityController.instance is { wayPointIcon: not null }, 60, what: "the second opening");

        Assert.Same(first, CityModel.instance);
        Assert.True(first!.SceneObject.ActiveSelf);
        // Inactive objects are searched too, so a duplicate that was merely hidden instead of
        // removed would be found.
        Assert.Single(SceneObject.FindObjectsOfType<CityModel>(includeInactive: true));
    }

    [Fact]
    public void The_debug_operations_are_inert_outside_a_development_run()
    {
        var city = OpenCity();
        var button = new SceneObject("DebugButton");
        // Starts hidden, so that either of the two button calls would be noticed if it took
        // effect.
        button.SetActive(false);
        city.debugButtons.Add(button);
        var player = Player.instance;
        var figures = player.characters.Count;
        var items = player.inventory.Count;
        // Gives ResetTowerTutorials something to clear; without the trigger set beforehand, an
        // unchanged player would prove nothing.
        player.SetTrigger("tutorialEnhancement");
        // Installed after the player is prepared, so that a write counted here comes from the
        // debug operations and not from the set-up.
        var saves = SaveCounter.Install();

        city.ShowDebugButtons(true);
        city.ToggleDebugButtons();
        city.AcquireAllCharacters();
        city.UnlockAllModChips();
        city.ResetTowerTutorials();
        city.LoadZobSave();
        city.CopySave();
        city.DebugPlayTournament(new TournamentDefinition());

        Assert.False(button.ActiveSelf);
        Assert.Equal(figures, player.characters.Count);
        Assert.Equal(items, player.inventory.Count);
        Assert.True(player.HasTriggered("tutorialEnhancement"));
        Assert.Equal(0, saves.writes);
        // Together with the null initDefinition this shows that the tournament call neither chose
        // a tournament nor headed for another scene.
        Assert.True(string.IsNullOrEmpty(LoadingScreenCover.nextScene));
        Assert.Null(TournamentController.initDefinition);
    }

    [Fact]
    public void In_a_development_run_the_debug_operations_act()
    {
        var city = OpenCity();
        // Set after the city has opened, so the operations must read the flag when they are called
        // and not remember it from the opening.
        Application.isDebugBuild = true;
        var button = new SceneObject("DebugButton");
        button.SetActive(false);
        city.debugButtons.Add(button);
        var player = Player.instance;
        var figures = player.characters.Count;
        player.SetTrigger("tutorialEnhancement");

        city.ToggleDebugButtons();
        city.AcquireAllCharacters();
        city.UnlockAllModChips();
        city.ResetTowerTutorials();

        Assert.True(button.ActiveSelf);
        // Expects the count to grow by the full number of active characters, so figures the player
        // owned before are not subtracted.
        Assert.Equal(figures + GameManager.instance.characterDatabase!.totalActiveCharacters, player.characters.Count);
        Assert.Equal(Player.MaxPartySize, player.activeParty.Count);
        Assert.Contains(player.inventory, i => i.item is ModChipDefinition);
        // The reset goes both ways: the trigger set above must be gone, while the two runTutorial
        // triggers must now be present.
        Assert.False(player.HasTriggered("tutorialEnhancement"));
        Assert.True(player.HasTriggered("runTutorialFirstModChip"));
        Assert.True(player.HasTriggered("runTutorialSquadFull"));

        var tournament = new TournamentDefinition();
        city.DebugPlayTournament(tournament);
        // The very same object has to arrive, not an equal copy, and the debug mark must accompany
        // it for the tournament scene.
        Assert.Same(tournament, TournamentController.initDefinition);
        Assert.True(TournamentController.isDebugTournament);
        Assert.Equal(CityController.TournamentSceneName, LoadingScreenCover.nextScene);
    }

    [Fact]
    public void The_road_from_a_battle_into_the_city_frees_the_battle_collections()
    {
        var table = GameSetup.TransitionTable;
        Assert.Contains(table, t => t.from == BattleController.SceneName && t.to == GameSettings.DefaultCitySceneName);
        // Loads each collection named in the whole table, not just those of the battle road, so a
        // misspelt name on another road fails here as well.
        Assert.All(table, t => Assert.All(t.collections, c => Assert.NotNull(Vqz.Engine.Ui.SpriteToolkit.LoadCollection(c))));
    }

    [Fact]
    public void The_squad_bars_tab_slides_it_in_and_out_and_is_no_tap_on_the_map()
    {
        Player.instance.ResetPlayerData();
        var city = OpenCity();
        Harness.RunFor(1f);
        var squad = city.mySquad!;
        var leaderAt = city.cityCharacter!.Transform.Position;
        // Hides the bar first, so the first tap on the tab has a known state to change whatever
        // the opening left behind.
        squad.HideNow();
        Harness.RunFor(1f);

        Harness.Tap(CityScene.MySquadTabName);
        Harness.RunFor(1f);
        Assert.True(squad.isShown);
        // Opens the info box from a slot, so that sliding the bar out has a box to take along; the
        // last checks want both gone.
        Harness.Tap("MySquadSlot0");
        Assert.True(squad.characterInfoBox!.isShowing);

        Harness.RunFor(0.5f);
        Harness.Tap(CityScene.MySquadTabName);
        Harness.RunFor(1f);
        Assert.False(squad.isShown);
        Assert.False(squad.characterInfoBox.isShowing);
        // Three taps have landed by now, and an unmoved leader shows that none of them passed
        // through the bar to the map beneath.
        Assert.Equal(leaderAt, city.cityCharacter.Transform.Position);
    }

    [Fact]
    public void The_communicator_ducks_while_the_squad_bar_is_in_and_comes_back_when_it_goes()
    {
        Player.instance.ResetPlayerData();
        var city = OpenCity();
        Harness.RunFor(1f);
        var squad = city.mySquad!;
        var device = city.communicator!;
        squad.HideNow();
        Harness.RunFor(1f);
        // Puts the device in its returned state, so the check after ShowNow cannot pass on a state
        // left over from earlier.
        device.animator!.Play(Communicator.HideOutroState);
        Harness.RunFor(0.5f);

        squad.ShowNow();
        // No frame runs between ShowNow and this check, so the bar has to tell the communicator
        // within the call itself. The same holds for HideNow below.
        Assert.True(device.animator.IsName(Communicator.HideIntroState));

        Harness.RunFor(0.5f);
        squad.HideNow();
        Assert.True(device.animator.IsName(Communicator.HideOutroState));
    }
}
