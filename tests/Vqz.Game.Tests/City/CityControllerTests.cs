/*
 * Checks the city controller's whole life: restoring the saved position and camera angle on
 * creation, the opening that follows once loading allows it, pausing, node lookup and leaving. The
 * Controller helper from CityKit builds one, and its setup callback fills in scene references and
 * settings before the controller reads them. Creation results are checked straight away, while the
 * opening runs over frames and needs Harness to advance. Several flags and counters are static and
 * outlive a controller; the tests that build one after another rely on that.
 */
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Story;
using Vqz.Game.Tutorials;
using static Vqz.Game.Tests.City.CityKit;

namespace Vqz.Game.Tests.City;

public sealed class CityControllerTests : WorldTest
{
    /// <summary>
    /// The X values all differ, so a wrong index shows at once. Only the second angle turns about
    /// Y.
    /// </summary>
    private static readonly List<Vector3> ThreeAngles = [new(30f, 0f, 0f), new(40f, 30f, 0f), new(50f, 0f, 0f)];

    /// <summary>
    /// The limit is strict: at exactly 23 the island stays hidden, at 23.01 it shows. The last row
    /// covers negative coordinates.
    /// </summary>
    [Theory]
    [InlineData("(2.0, 0.0, 23.0)", 23f, false)]
    [InlineData("(2.0, 0.0, 23.01)", 23.01f, true)]
    [InlineData("(-4.5, 1.0, -3.2)", -3.2f, false)]
    public void Creation_places_the_leader_and_the_camera_at_the_saved_position_and_shows_the_island_beyond_z_23(string saved, float z, bool island)
    {
        _ = Player.instance;
        SaveUtility.SetString(CityController.PlayerPositionKey, saved, save: false);
        var jail = new SceneObject("JailArea");
        jail.SetActive(false);

        // The scene position of (9, 9, 9) matches none of the saved ones, so the leader can be at
        // the expected place only if the save was read.
        var city = Controller(new Vector3(9f, 9f, 9f), c => c.jailArea = jail);

        Assert.Equal(z, city.cityCharacter!.Transform.Position.Z, 4);
        Assert.Equal(city.cityCharacter.Transform.Position, city.cameraHolder!.Position);
        Assert.Equal(island, jail.ActiveSelf);
    }

    /// <summary>
    /// A missing or empty value is normal and passes silently. Text that is there but can't be
    /// read, through a word or too few numbers, is logged, and the scene position is kept in all
    /// four cases.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("(1.0, two, 3.0)", true)]
    [InlineData("(1.0, 2.0)", true)]
    public void Without_a_readable_saved_position_the_leader_keeps_its_scene_position(string? saved, bool warned)
    {
        _ = Player.instance;
        if (saved is not null)
            SaveUtility.SetString(CityController.PlayerPositionKey, saved, save: false);

        var city = Controller(new Vector3(9f, 0f, 9f));

        Assert.Equal(new Vector3(9f, 0f, 9f), city.cityCharacter!.Transform.Position);
        Assert.Equal(warned, Log.Contains($"The save value \"{CityController.PlayerPositionKey}\" is not a position"));
    }

    [Fact]
    public void Positions_are_read_and_written_with_a_decimal_point_whatever_the_devices_language()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A language that writes decimal commas.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            // With the point as group separator, parsing by the device's language would read 1.5
            // as 15, so a culture-dependent read gives a visibly wrong number.
            comma.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = comma;
            Assert.Equal(new Vector3(1.5f, 0f, -3.25f), CityController.Vector3FromString("(1.5, 0, -3.25)"));
            // Writing rounds to one decimal, 1.52 to 1.5 and -3.26 to -3.3, so a saved position
            // comes back up to 0.05 off on each axis.
            Assert.Equal("(1.5, 0.0, -3.3)", CityController.Vector3ToString(new Vector3(1.52f, 0f, -3.26f)));
            Assert.Equal(new Vector3(1.5f, 0f, -3.3f), CityController.Vector3FromString(CityController.Vector3ToString(new Vector3(1.52f, 0f, -3.26f))));
            // A decimal comma splits the text into four parts, which is not a position. The Try
            // form answers false, while the plain form throws.
            Assert.False(CityController.TryVector3FromString("(1,5, 0, 2)", out _));
            Assert.Throws<FormatException>(() => CityController.Vector3FromString("x"));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// With three angles the valid indexes are 0 to 2, so 7 becomes 2 and -1 becomes 0. No frame
    /// runs before the checks, which shows that the first angle is set without easing.
    /// </summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    public void The_first_street_view_angle_is_the_scenes_index_clamped_into_the_list_applied_at_once(int initial, int expected)
    {
        var city = Controller(setup: c =>
        {
            c.cameraAngles.AddRange(ThreeAngles);
            c.initialAngleIndex = initial;
        });

        Assert.Equal(expected, city.curCameraAngleIndex);
        Assert.Equal(ThreeAngles[expected], city.pinchZoomer!.HomeRotation);
        AssertAngles(ThreeAngles[expected], city.cameraHolder!.LocalEulerAngles);
    }

    /// <summary>
    /// Compares to two decimals, since angles read back from a transform need not match the given
    /// ones bit for bit.
    /// </summary>
    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Z, actual.Z, 2);
    }

    [Fact]
    public void The_camera_angle_button_cycles_through_the_angles_and_back_eased()
    {
        var city = Controller(setup: c => c.cameraAngles.AddRange(ThreeAngles));

        city.HandleOnCameraAngleClick();
        Assert.Equal(1, city.curCameraAngleIndex);
        // The index moves on at once but the holder has not arrived yet, which shows that a click
        // eases, unlike the first angle at creation.
        Assert.NotEqual(ThreeAngles[1].Y, city.cameraHolder!.LocalEulerAngles.Y, 2);
        Harness.RunFor(0.5f);
        AssertAngles(ThreeAngles[1], city.cameraHolder.LocalEulerAngles);

        // Two more turns go from index 1 to 2 and round to 0.
        city.CycleCameraAngle();
        city.CycleCameraAngle();
        Assert.Equal(0, city.curCameraAngleIndex);
    }

    [Fact]
    public void Creation_takes_the_frame_rate_turns_on_pausing_stops_the_music_and_clears_the_tournament_start()
    {
        // A leftover tournament start is planted first, so that the null check below proves it was
        // cleared.
        TournamentController.initDefinition = new TournamentDefinition();
        AudioSource? second = null;

        var city = Controller(setup: c =>
        {
            c.cityTheme = new SceneObject("CityTheme").AddComponent<AudioSource>();
            second = new SceneObject("CityTheme2").AddComponent<AudioSource>();
            c.cityTheme2 = second;
        });

        Assert.Same(city, CityController.instance);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.True(PauseManager.instance!.isEnabled);
        Assert.False(PauseManager.instance.isPaused);
        Assert.False(second!.SceneObject.ActiveSelf);
        Assert.Null(TournamentController.initDefinition);

        // Immediate destruction runs the clean-up within the call, so the static instance can be
        // checked without another step.
        SceneObject.DestroyImmediate(city.SceneObject);
        Assert.Null(CityController.instance);
    }

    [Fact]
    public void The_opening_waits_for_the_loading_cover_then_shows_the_city_model_and_finds_the_district()
    {
        var model = new SceneObject("CityModel").AddComponent<CityModel>();
        model.SceneObject.SetActive(false);
        // The opening is held back from before the controller is created. After a full second
        // nothing may have run: no repairs, no counted entry, no city model.
        LoadingScreenCover.allowInit = false;
        var city = Controller(new Vector3(0f, 0f, -15f), c => c.allDistrictBounds =
            [Box(CityDistrictType.Beach, new Vector3(0f, 0f, -18f), new Vector3(40f, 10f, 20f))]);
        var ran = 0;
        CityController.SaveRepairsRan += _ => ran++;

        Harness.RunFor(1f);
        Assert.Equal((0, 0), (ran, CityController.checkPatchesCount));
        Assert.False(model.SceneObject.ActiveSelf);

        LoadingScreenCover.allowInit = true;
        Harness.RunUntil(() => ran == 1, 10, what: "the opening to run the repairs");
        Assert.True(model.SceneObject.ActiveSelf);
        Assert.Equal(CityDistrictType.Beach, city.currentDistrict);
        Assert.Equal("music_beach1", city.previousPlayed?.Name);

        // The city model is shown only while a controller lives; destroying the controller hides
        // it again.
        SceneObject.DestroyImmediate(city.SceneObject);
        Assert.False(model.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_repairs_run_on_entries_1_4_8_and_12_and_the_boot_flag_waits_for_a_run()
    {
        var runs = new List<(int entry, bool boot)>();
        // Declared outside the loop because the handler captures the variable itself and so
        // records the number of the entry that is current when the repairs run.
        var entry = 0;
        CityController.SaveRepairsRan += boot => runs.Add((entry, boot));
        for (entry = 1; entry <= 12; entry++)
        {
            // The boot flag is raised on entry 2, where no repairs are due. It has to survive
            // entries 2 and 3, reach the run on entry 4, and be cleared there, so entry 8 reports
            // false.
            if (entry == 2)
                CityController.fromInitScene = true;
            var city = Controller();
            // The static counter follows the entry number modulo 4. On each fourth entry, where
            // that is 0, the checked flag also ends the wait. Two more steps would let an unwanted
            // second run show.
            Harness.RunUntil(() => CityController.checkPatchesCount == entry % 4 || (entry % 4 == 0 && CityController.hasCheckedPatches), 10, what: "entry " + entry);
            Step(2);
            if (entry is 2 or 3)
                Assert.True(CityController.fromInitScene);
            SceneObject.DestroyImmediate(city.SceneObject);
            // The leader is an object of its own and does not go with the controller, so it is
            // removed too before the next entry builds another.
            SceneObject.DestroyImmediate(city.cityCharacter!.SceneObject);
        }

        Assert.Equal([(1, false), (4, true), (8, false), (12, false)], runs);
        Assert.False(CityController.fromInitScene);
    }

    [Fact]
    public void A_return_from_the_challenge_scene_reports_the_visit_once()
    {
        // The mission database must be registered before the mission is added. An amount of 5
        // keeps the mission open after one visit, so a second report would show as 2.
        Vqz.Engine.Assets.Resources.RegisterAsset(GameManager.CommunicatorDatabasePath, new CommunicatorDatabase
        {
            missions = [new Mission { uid = 50, sideType = MissionSideType.TravelTo, targetMsg = CityController.ChallengeVisitMessage, amountNeeded = 5 }],
        });
        Player.instance.AddMission(50);
        CityController.fromChallengeScene = true;

        var first = Controller();
        Harness.RunFor(0.2f);
        SceneObject.DestroyImmediate(first.SceneObject);
        // The first controller has used up the static flag, so this second entry must add nothing.
        Controller();
        Harness.RunFor(0.2f);

        Assert.Equal(1, Player.instance.GetMissionData(50)!.currentAmount);
        Assert.False(CityController.fromChallengeScene);
    }

    [Fact]
    public void The_manual_waypoints_icon_is_marked_and_hidden_by_the_opening()
    {
        Landmark? landmark = null;
        Controller(setup: c =>
        {
            new SceneObject("ObjectPool").AddComponent<ObjectPool>();
            var wayPoint = new SceneObject("WayPoint");
            landmark = wayPoint.AddComponent<Landmark>();
            c.wayPoint = wayPoint;
        });

        Harness.RunFor(0.2f);

        var icon = CityController.instance!.wayPointIcon;
        Assert.NotNull(icon);
        // The controller takes over the landmark's own icon and doesn't create another, so marking
        // and hiding it affect the one the landmark uses.
        Assert.Same(landmark!.icon, icon);
        Assert.True(icon.IsManualWayPoint);
        Assert.False(icon.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_opening_conversation_plays_only_while_it_never_played_and_then_the_walkthrough_starts()
    {
        var tutorial = new SceneObject("Tutorial").AddComponent<Tutorial>();
        Step(2);
        // Start-up gets two steps first and the step is then reset, so a later FirstSwipe can come
        // only from the routine under test.
        tutorial.SetTutorial(Tutorial.Step.None);
        var mapButton = new SceneObject("MagnifyingGlass_Button");
        var ui = new SceneObject("CityGUI").AddComponent<GameUI>();
        ui.magnifyingGlass = mapButton;
        var city = Controller();

        city.StartRoutine(city.PlayInitialTutorial());
        // The routine hides the map button, stores the played mark and opens the conversation. The
        // mark is already saved while the conversation is still showing.
        Harness.RunUntil(() => DialogueTree.instance is { conversation: not null } d && d.SceneObject.ActiveInHierarchy, 240, what: "the overlay to play");

        Assert.False(mapButton.ActiveSelf);
        Assert.Equal(1, SaveUtility.GetInt(CityController.InitialDialogueKey));
        Assert.Equal("CONVO_GameStartKestrix", DialogueTree.instance!.conversation!.name);
        Assert.Equal(Tutorial.Step.None, tutorial.currentStep);
        // Switching the overlay off ends the conversation. The routine was waiting for that and
        // now starts the walkthrough.
        DialogueTree.instance.SceneObject.SetActive(false);
        Step(2);
        Assert.Equal(Tutorial.Step.FirstSwipe, tutorial.currentStep);

        // Played once, it does not play again: nothing is hidden, nothing opens.
        mapButton.SetActive(true);
        // The button and step are put back by hand, so any effect of the second run would be
        // visible. The saved mark makes it end without doing anything.
        tutorial.SetTutorial(Tutorial.Step.None);
        city.StartRoutine(city.PlayInitialTutorial());
        Harness.RunFor(1f);
        Assert.True(mapButton.ActiveSelf);
        Assert.False(DialogueTree.instance.SceneObject.ActiveSelf);
        Assert.Equal(Tutorial.Step.None, tutorial.currentStep);
    }

    [Fact]
    public void Pausing_saves_the_clock_stops_game_time_and_lowers_the_music_and_resuming_brings_them_back()
    {
        var city = Controller(setup: c =>
        {
            c.cityTheme = new SceneObject("CityTheme").AddComponent<AudioSource>();
            c.cityTheme2 = new SceneObject("CityTheme2").AddComponent<AudioSource>();
            var screen = new SceneObject("PauseScreen");
            screen.SetActive(false);
            c.pauseScreen = screen.AddComponent<PauseScreen>();
        });
        Step();
        city.communicator!.currentDay = 3;
        city.communicator.currentTime = 123;
        // Installed after the set-up, so the single write counted below belongs to the pause.
        var saves = SaveCounter.Install();

        PauseManager.instance!.Pause();

        Assert.Equal(0f, Time.TimeScale);
        Assert.True(city.pauseScreen!.SceneObject.ActiveSelf);
        // Both themes drop to a quarter of their volume within the call, and resuming sets them
        // back to full, without a fade in either direction.
        Assert.Equal((0.25f, 0.25f, 0.25f), (city.targetCityThemeVolume, city.cityTheme!.Volume, city.cityTheme2!.Volume));
        // The clock lives in the communicator while the city runs; pausing copies day and time to
        // the player before the save is written.
        Assert.Equal((3, 123), (Player.instance.currentDay, Player.instance.currentTime));
        Assert.Equal(1, saves.writes);

        PauseManager.instance.Resume();

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal((1f, 1f, 1f), (city.targetCityThemeVolume, city.cityTheme.Volume, city.cityTheme2.Volume));
    }

    [Fact]
    public void The_nearest_node_skips_temporary_nodes_and_switched_off_ones_when_asked_and_keeps_the_first_of_equals()
    {
        var city = Controller();
        PathNode Node(string name, float x)
        {
            var node = new SceneObject(name).AddComponent<PathNode>();
            node.Transform.Position = new Vector3(x, 0f, 0f);
            return node;
        }
        var left = Node("Left", -2f);
        var right = Node("Right", 2f);
        // This is the closest node of all to the origin, so any lookup that forgets to skip
        // temporary nodes returns it.
        var temporary = Node("StopNode", 0.1f);
        temporary.isTemporary = true;
        var closed = Node("Closed", -0.5f);
        closed.SceneObject.SetActive(false);

        // With false, a switched-off node still counts and wins at distance 0.5. With true it is
        // skipped, and Left and Right tie at 2; Left wins because it was created first.
        Assert.Same(closed, city.GetNearestPathNodeToPosition(Vector3.Zero, false));
        Assert.Same(left, city.GetNearestPathNodeToPosition(Vector3.Zero, true));
        Assert.Same(right, city.GetNearestPathNodeToPosition(new Vector3(1.9f, 0f, 0f), true));
        // Skipping happens in the lookup, not in the list: all four nodes stay registered,
        // including the temporary and the switched-off one.
        Assert.Equal(4, city.allNodes.Count);
    }

    [Fact]
    public void Removed_characters_free_their_nodes_unless_another_character_still_stands_there()
    {
        var master = new SceneObject("SpawnGroupMaster").AddComponent<SpawnGroupMaster>();
        var city = Controller(setup: c => c.spawnGroupMaster = master);
        var shared = new SceneObject("Shared").AddComponent<PathNode>();
        var freed = new SceneObject("Freed").AddComponent<PathNode>();
        shared.SetForceStop(true);
        freed.SetForceStop(true);
        // One character that is still in the city stands on the shared node, which is why that
        // node stays blocked after another one there is removed.
        master.npcsCreated.Add(new CreatedNPC(null, null, shared, null));

        // The last removed character has no node at all and must be passed over without an error.
        city.UpdateNodeForceStopRemovingNPCs(null, [new CreatedNPC(null, null, shared, null), new CreatedNPC(null, null, freed, null), new CreatedNPC(null, null, null, null)]);

        Assert.True(shared.forceStop);
        Assert.False(freed.forceStop);
    }

    [Fact]
    public void Leaving_the_city_is_announced_once()
    {
        var city = Controller();
        var exits = 0;
        city.OnExitCityScene += () => exits++;

        city.ExitCityScene();
        // The first call sets exitingCityScene; the second must not raise the event again.
        city.ExitCityScene();

        Assert.Equal(1, exits);
        Assert.True(city.exitingCityScene);
    }

    [Fact]
    public void Switching_the_controller_off_sets_the_map_mode_back_to_normal()
    {
        var city = Controller();
        city.zoomType = ZoomType.Tunnel;

        // The reset happens while the object is being switched off, so no step is needed before
        // the check.
        city.SceneObject.SetActive(false);

        Assert.Equal(ZoomType.Normal, city.zoomType);
    }
}
