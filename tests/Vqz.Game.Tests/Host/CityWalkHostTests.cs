using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

public sealed class CityWalkHostTests : WorldTest
{
    private static string Play(string script) => RoadPlay.Of(script).Output;

    private static readonly string[] Walk =
    [
        "[scene] loaded CityTest", "[walkthrough] step 1 FirstSwipe", "[walkthrough] the swipe hand shows",
        "[input] swipe 800 540 1200 540 0.15", "[walkthrough] step 2 FindFirstShop",
        "[walkthrough] the hand FIRST SHOP HAND stands over TutorialShop", "[city] the leader arrives at DT_East",
        "[city] the leader stops at DT_Market (11.9, 0.0, 0.0)", "[input] swipe 1200 540 800 540 0.15",
        "[city] the leader arrives at DT_East", "[city] the leader stops at DT_Plaza", "[input] tap 1160 540",
        "[city] waypoint at (1.6, 0.0, 0.0)", "[city] the leader stops at TemporaryWaypointNode (1.6, 0.0, 0.0)",
    ];

    [Fact]
    public void The_first_start_road_walks_the_leader_inside_the_walkthrough_s_area_and_plays_the_first_shop_lesson_back_to_the_city()
    {
        var text = Play("first-start.txt");
        HostText.AssertInOrder(text, Walk);
        // The very first run of the swipe lesson, before the opening conversation, ends without its hand.
        HostText.AssertInOrder(text,
        [
            "[title] closed; the camera is back at the leader", "[walkthrough] lesson SwipeMoveTutorial starts",
            "[walkthrough] lesson SwipeMoveTutorial finished", "[talk] Kestrix: DLG_GAMESTARTKESTRIX_1",
            "[walkthrough] lesson SwipeMoveTutorial starts", "[walkthrough] the swipe hand shows",
        ]);
        Assert.DoesNotContain("district Shady", text);
        // A tap on the first shop under the hand walks the leader to its door and opens the shop with its racks.
        HostText.AssertInOrder(text,
        [
            "[input] tap TutorialShop -> TutorialShop", "[city] leaves for ShopTest",
            "[city] shop TutorialShop entered: stock TutorialShop1", "[scene] loaded ShopTest",
            "[shop] Tutorial Shop (AlvesksToyShop) opens: stock TutorialShop1, 3 racks",
            "[shop] rack 0: 0-0-1 Kestrix", "[shop] rack 1: 1-0-1 Duskelle", "[shop] rack 2: 2-0-1 Glimmora",
            "[walkthrough] step 3 ShopTutorialPart1",
        ]);
        // The first shop's lesson as a player plays it, back to the city at the first battle.
        HostText.AssertInOrder(text,
        [
            "[walkthrough] lesson ShopSwipeTutorial starts", "[talk] GummyNed: DLG_TUTORIALSHOP_1_1", "[talk] closed",
            "[walkthrough] step 4 ShopTutorialPart2", "[shop] the rig moves to rack 1", "[walkthrough] the second rack's voice line plays",
            "[shop] the rig moves to rack 2", "[walkthrough] step 5 ShopTutorialPart3", "[talk] GummyNed: DLG_TUTORIALSHOP_2_1",
            "[walkthrough] step 6 ShopTutorialPart4", "[walkthrough] text FIND_A_KESTRIX_FIGURE",
            "[input] swipe 1083 650 683 650 0.1 -> ToyBox( fig_gearvolt )", "[walkthrough] step 7 ShopTutorialPart5", "[shop] 2-1-1 is tossed",
            "[input] swipe 837 650 437 650 0.1 -> ToyBox( fig_glimmora )", "[shop] the rig moves to rack 1",
            "[input] swipe 837 650 437 650 0.1 -> ToyBox( fig_duskelle )", "[shop] 1-0-1 is tossed", "[shop] the rig moves to rack 2",
            "[input] swipe 710 740 310 740 0.1 -> ToyBox( fig_glimmora )", "[walkthrough] step 8 ShopTutorialPart6", "[shop] 2-0-1 is tossed",
            "[input] tap 849 639 -> ToyBox( fig_kestrix )", "[walkthrough] step 9 ShopTutorialPart7",
            "[shop] reveals Kestrix level 1 from 0-0-1, new", "[input] tap RevealNextButton -> RevealNextButton",
            "[walkthrough] step 10 ShopTutorialPart8", "[talk] GummyNed: DLG_TUTORIALSHOP_3_1", "[talk] closed",
            "[walkthrough] lesson ShopSwipeTutorial finished", "[scene] loaded CityTest", "[walkthrough] step 11 CityBattleDuskelle",
            "[walkthrough] Duskelle placed (First Battle)",
        ]);
        // The Glimmora box flicked before Duskelle's stays on its hanger; nothing is charged.
        Assert.Single(text.Split('\n'), l => l == "[shop] 2-0-1 is tossed");
        Assert.DoesNotContain("check-out charges", text, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_city_walk_road_pinches_to_the_map_pans_it_taps_back_to_street_view_and_turns_the_camera()
    {
        var text = Play("city-walk.txt");
        HostText.AssertInOrder(text,
        [
            .. Walk, "[input] pinch 960 540 500 150 0.1", "[city] map view", "[input] swipe 1200 600 900 500 0.2",
            "[input] tap 960 540", "[input] tap 960 540", "[city] street view", "[input] tap CameraAngle_Button -> CameraAngle_Button",
            "[city] camera angle 1",
        ]);
    }

    /// <summary>What the road printed from its pinch up to its next script line: the map view, and no waypoint or lesson's end.</summary>
    [Theory]
    [InlineData("city-walk.txt")]
    [InlineData("city-map.txt")]
    [InlineData("city-travel.txt")]
    public void A_road_s_pinch_opens_the_map_view_and_sets_no_waypoint_nor_ends_the_swipe_lesson(string script)
    {
        var text = Play(script);
        var pinch = text.IndexOf("[input] pinch 960 540 500 150 0.1", StringComparison.Ordinal);
        Assert.True(pinch >= 0, $"{script} pinches");
        var next = text.IndexOf("[input] ", pinch + 1, StringComparison.Ordinal);
        var answer = text[pinch..next];

        Assert.Contains("[city] map view", answer, StringComparison.Ordinal);
        Assert.DoesNotContain("[city] waypoint", answer, StringComparison.Ordinal);
        Assert.DoesNotContain("lesson SwipeMoveTutorial finished", answer, StringComparison.Ordinal);
    }

    [Fact]
    public void The_city_map_road_shows_only_the_first_shop_s_icon_in_the_map_view_and_chooses_and_lets_go_of_it()
    {
        var text = Play("city-map.txt");
        HostText.AssertInOrder(text,
        [
            "[input] pinch 960 540 500 150 0.1", "[city] map view",
            "[city] icon TutorialShop shown on its landmark", "[city] icon TutorialShop2 hidden",
            "[city] icon Kestrix hidden",
            "[input] tap TutorialShopIcon -> TutorialShopIcon", "[city] icon TutorialShop chosen",
            "[input] tap TutorialShopIcon -> TutorialShopIcon", "[city] icon TutorialShop let go",
            "[city] street view", "[city] icon Kestrix hidden",
        ]);
        Assert.Single(text.Split('\n'), l => l.StartsWith("[city] icon TutorialShop chosen", StringComparison.Ordinal));
    }

    [Fact]
    public void The_city_battle_road_walks_up_to_a_character_battles_it_and_comes_back_where_the_leader_stood()
    {
        var text = Play("city-battle.txt");
        HostText.AssertInOrder(text,
        [
            "[city] character Speedy comes out at (6.6, 0.0, 1.2)", "[talk] closed",
            "[input] tap Speedy -> Speedy", "[city] tap on Speedy: the leader walks up",
            "[city] the leader and Speedy face each other; the overlay opens", "[city] the leader stops at StopNode (5.9, 0.0, 0.0)",
            "[input] tap ChatButton -> ChatButton", "[talk] Speedy: DLG_SPEEDY_CHALLENGE_1", "[talk] Kestrix: DLG_SPEEDY_CHALLENGE_2",
            "[input] tap BattleButton -> BattleButton", "[city] leaves for PreBattle: a battle with Speedy in Downtown, 60 coins and 60 experience",
            // The title has closed, so the scene change through the cover writes the player's save again.
            "[save] the save file was written", "[scene] unloaded CityTest", "[scene] loaded PreBattle", "[input] tap GoButton -> GoButton", "[scene] loaded Battle",
            "[battle] result: victory", "[screen] victory screen closes", "[scene] loaded CityTest",
            "[city] the leader starts at (5.9, 0.0, 0.0)", "[city] character Speedy comes out",
            "[talk] Speedy: DLG_SPEEDY_AFTERRACE_1", "[talk] closed",
            "[input] tap Speedy -> Speedy", "[city] the leader and Speedy face each other; the overlay opens",
            "[input] tap BattleButton -> BattleButton (switched off)",
        ]);
        Assert.Single(text.Split('\n'), l => l.StartsWith("[city] leaves for PreBattle", StringComparison.Ordinal));
    }

    [Fact]
    public void The_city_squad_road_slides_the_bar_in_by_its_tab_and_shows_a_figures_pop_ups()
    {
        var text = Play("city-squad.txt");
        HostText.AssertInOrder(text,
        [
            "[input] tap Tab_Button -> Tab_Button", "[city] the squad bar slides in",
            "[input] tap MySquadSlot0 -> MySquadSlot0", "[ui] info Kestrix LVL 1: health 26, power 5, dodge 4, luck 4; abilities Power Punch, Hero Shield, locked; class Super",
            "[input] tap AbilityButton0 -> AbilityButton0", "[ui] ability Power Punch",
            "[input] tap 960 700 -> TouchCover", "[city] the squad bar slides out", "[ui] closed",
            "[input] tap Tab_Button -> Tab_Button", "[city] the squad bar slides in",
            "[input] tap MySquadSlot0 -> MySquadSlot0", "[ui] info Kestrix", "[input] tap MySquadSlot0 -> MySquadSlot0", "[ui] closed",
            "[input] swipe 800 540 1200 540 0.15", "[city] the squad bar slides out", "[city] the leader arrives at DT_East",
        ]);
        // A tap on the pop-up's cover only closes it: the leader stays where it stood.
        Assert.DoesNotContain("[city] waypoint", text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_city_coins_road_picks_up_a_row_of_coins_once_each_and_the_leader_speaks_on_entering_the_next_district()
    {
        var text = Play("city-coins.txt");
        HostText.AssertInOrder(text,
        [
            "[input] swipe 800 540 1200 540 0.15",
            "[city] coin 0 of dtcoin-east-street picked up; 1005 coins",
            "[city] coin 1 of dtcoin-east-street picked up; 1010 coins",
            "[city] coin 2 of dtcoin-east-street picked up; 1015 coins",
            "[city] the leader stops at DT_Market", "[input] swipe 1200 540 800 540 0.15", "[city] district Shady",
            "[city] voice line Audio/VO/sfx_vo_kestrix_city_shady", "[city] the leader stops at SH_Gate",
        ]);
        Assert.Equal(3, text.Split('\n').Count(l => l.StartsWith("[city] coin ", StringComparison.Ordinal)));
    }
}

internal static class HostText
{
    /// <summary>
    /// Plays a shipped script with its own options on the data folder; it must exit 0 without an error line. Without
    /// the option named, which a test has done itself, it plays a copy of the script whose run line lacks it too, as a
    /// command plays a script only with the options of its run line.
    /// </summary>
    public static string PlayScript(string script, string dataDir, string? without = null)
    {
        var file = ScriptPath(script);
        var lines = File.ReadAllLines(file);
        var options = InputScript.RunOptions(lines)!;
        Assert.True(without is null || options.Contains(without), $"{script} does not run with {without}");
        if (without is not null)
        {
            options = [.. options.Where(o => o != without)];
            file = Path.Combine(dataDir, script);
            File.WriteAllLines(file, [string.Join(' ', [InputScript.RunPrefix, .. options]), .. lines[1..]]);
        }
        var (code, text) = Run(options, file, dataDir, null);
        return Checked(code, text);
    }

    public static string ScriptPath(string script) => Path.Combine(GameSetup.DefaultContentRoot, "Scripts", script);

    /// <summary>
    /// Runs a shipped script with its own options on the data folder; stageEnded hears each stage's end with how much
    /// of the output was printed by then.
    /// </summary>
    public static (int code, string text) RunScript(string script, string dataDir, Action<string, int>? stageEnded = null)
    {
        var file = ScriptPath(script);
        return Run(InputScript.RunOptions(File.ReadAllLines(file))!, file, dataDir, stageEnded);
    }

    /// <summary>
    /// Runs a shipped script with its own options on the data folder (seeded with 1 where they name no seed, so two
    /// runs compare), its taps made as the fingers say: the output, closed by the exit code or the line the script
    /// failed at, and the taps made with another finger in empty space.
    /// </summary>
    public static (string text, List<string> twoFingerTaps) RunScript(string script, string dataDir, TapFingers fingers)
    {
        var file = ScriptPath(script);
        var options = InputScript.RunOptions(File.ReadAllLines(file))!;
        var output = new StringWriter();
        var host = new GameHost(HostOptions.Parse([.. options, .. options.Contains("--seed") ? [] : new[] { "--seed", "1" }, "--input", file, "--data-dir", dataDir]), output)
        {
            Fingers = fingers,
        };
        try
        {
            var code = host.Run();
            output.WriteLine($"exit code {code}");
        }
        catch (ScriptException e)
        {
            output.WriteLine(e.Message);
        }
        return (output.ToString(), host.TwoFingerTaps);
    }

    /// <summary>The output with the data folder's path taken out.</summary>
    public static string Normalised(string text, string folder) => text.Replace(folder, "DATA", StringComparison.Ordinal);

    private static string Play(string[] options, string file, string dataDir)
    {
        var (code, text) = Run(options, file, dataDir, null);
        return Checked(code, text);
    }

    private static (int code, string text) Run(string[] options, string file, string dataDir, Action<string, int>? stageEnded)
    {
        var output = new StringWriter();
        var host = new GameHost(HostOptions.Parse([.. options, "--input", file, "--data-dir", dataDir]), output)
        {
            StageEnded = stageEnded is null ? null : stage => stageEnded(stage, output.GetStringBuilder().Length),
        };
        var code = host.Run();
        return (code, output.ToString());
    }

    /// <summary>A play must exit 0 without an error line.</summary>
    public static string Checked(int code, string text)
    {
        Assert.Equal(0, code);
        Assert.DoesNotContain("[error]", text);
        return text;
    }

    /// <summary>A second start on a played folder: no consent, the boot and the intro skipped, GO on the title.</summary>
    private static readonly string[] SecondStart =
    [
        "## Start again", "wait 11", "wait for SkipButton", "tap SkipButton", "wait for TitleGoButton", "tap TitleGoButton", "wait 5",
    ];

    /// <summary>
    /// Starts the host again on a copy of the data folder the road's one play left at the end of the stage, with a
    /// script of its own and the seed alone (so from the save, not from the script's start options), which skips the
    /// intro, taps GO and plays on with the script's stages named in playOn; the first start's part is what the play
    /// printed up to there.
    /// </summary>
    public static (string stopped, string resumed) StartAgainAfter(RoadPlay road, string stage, string dataDir, params string[] playOn)
    {
        var lines = File.ReadAllLines(ScriptPath(road.Script));
        var stopped = road.PrintedUpTo(stage);
        road.CopyDataFolderAfter(stage, dataDir);
        var again = Path.Combine(dataDir, "start-again.txt");
        File.WriteAllLines(again, [.. SecondStart, .. playOn.SelectMany(s => lines[StageStart(lines, s, road.Script)..StageEnd(lines, s, road.Script)])]);
        return (stopped, Play(["--seed", "1"], again, dataDir));
    }

    private static int StageStart(string[] lines, string stage, string script)
    {
        var at = Array.FindIndex(lines, l => l.StartsWith(InputScript.StagePrefix, StringComparison.Ordinal) && l[InputScript.StagePrefix.Length..].Trim() == stage);
        Assert.True(at >= 0, $"{script} has no stage \"{stage}\"");
        return at;
    }

    private static int StageEnd(string[] lines, string stage, string script)
    {
        var next = Array.FindIndex(lines, StageStart(lines, stage, script) + 1, l => l.StartsWith(InputScript.StagePrefix, StringComparison.Ordinal));
        return next < 0 ? lines.Length : next;
    }

    /// <summary>
    /// The second start found exactly what the first one saved after the stage, without asking for the consent again,
    /// then printed the steps in order, with nothing it needed missing and no lesson begun again that the first one ended.
    /// </summary>
    public static void AssertStartsAgainFrom(string stopped, string resumed, string stage, params string[] steps)
    {
        var prefix = $"[save] after {stage}: ";
        var after = Assert.Single(Lines(stopped), l => l.StartsWith(prefix, StringComparison.Ordinal));
        AssertInOrder(resumed, ["[save] the data folder holds: " + after[prefix.Length..], "[stage] Start again", .. steps]);
        Assert.DoesNotContain("[input] tap AcceptButton", resumed);
        var lines = Lines(resumed);
        AssertNothingMissing(lines);
        foreach (var ended in Lines(stopped).Where(l => l.StartsWith("[lesson] ", StringComparison.Ordinal) && l.EndsWith(" ends", StringComparison.Ordinal)))
            Assert.DoesNotContain(ended[..^" ends".Length] + " starts", lines);
    }

    /// <summary>
    /// Log lines that say something a road needed was not there: a sprite, a text (or its text in the language), an
    /// animator state or parameter, a clip, a sound, a movie, an event's receiver, a resource, and the lines of
    /// scenes that look a template up without loading it or name what a load they made did not find.
    /// </summary>
    public static readonly string[] Missing =
    [
        "is not in the collection", "sprite not found", "Localisation: no text for the key", "Localisation: the key",
        "no such state", "has no parameter", "has no clip", "Resource not found", "No AudioClip was found",
        "Movie not found", "has no receiver", "loads nothing", "no conversation overlay", "is missing",
        "has no template", "has no figure model", "has no trophy model",
    ];

    /// <summary>What the save file held after the road's last stage.</summary>
    public static string LastSave(string text) => Lines(text).Last(l => l.StartsWith("[save] after ", StringComparison.Ordinal));

    public static string[] Lines(string text) => text.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();

    /// <summary>The stage names a staged script gives, in its order.</summary>
    public static IEnumerable<string> StagesNamedIn(string script) =>
        File.ReadAllLines(ScriptPath(script)).Where(l => l.StartsWith(InputScript.StagePrefix, StringComparison.Ordinal))
            .Select(l => l[InputScript.StagePrefix.Length..].Trim());

    /// <summary>A staged road printed exactly its stages in order, no error line and nothing it needed missing.</summary>
    public static void AssertStagedRoad(string text, string[] stages)
    {
        var lines = Lines(text);
        Assert.Equal(stages.Select(s => "[stage] " + s), lines.Where(l => l.StartsWith("[stage] ", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        AssertNothingMissing(lines);
    }

    private static void AssertNothingMissing(string[] lines)
    {
        foreach (var missing in Missing)
            Assert.DoesNotContain(lines, l => l.Contains(missing, StringComparison.Ordinal));
    }

    /// <summary>Each step appears in the text after the one before.</summary>
    public static void AssertInOrder(string text, string[] steps)
    {
        var at = 0;
        foreach (var step in steps)
        {
            var found = text.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"\"{step}\" does not follow in the output:\n{text}");
            at = found + step.Length;
        }
    }
}

public sealed class CityWatcherTests : WorldTest
{
    [Fact]
    public void The_city_watcher_prints_a_quest_item_once_when_it_is_taken()
    {
        var lines = new List<string>();
        var watcher = new CityWatcher(lines.Add);
        watcher.Start();
        var city = Vqz.Game.Tests.City.CityKit.OpenCity();
        Player.instance.AddMission(CityScene.HotDogMission);
        Vqz.Engine.Testing.Harness.Step(4);
        watcher.AfterFrame();
        var dog = city.hotDogs[0];

        dog.uiItem!.SimulateClick();
        watcher.AfterFrame();
        Vqz.Engine.Testing.Harness.Step();
        watcher.AfterFrame();

        Assert.Single(lines, l => l.StartsWith("[city] quest item", StringComparison.Ordinal));
        Assert.Contains($"[city] quest item HotDog {dog.guid} taken", lines);
    }
}
