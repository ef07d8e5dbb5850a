/*
 * Runs the whole host in process from the PreBattle scene and judges each run by its exit code and
 * the lines it prints to a StringWriter. Three tests play the script prebattle-road.txt with seed
 * 1; the fourth gives no script and checks how the run stops by itself. Every run keeps its data
 * in the test's own temporary folder, which is how the mission test hands a mission to the host:
 * it puts it on the record through RecordIn, lets the host play, then reads the record again from
 * the same folder.
 */
using Vqz.Engine.Platform;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

public sealed class PreBattleRoadHostTests : WorldTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees the save data another one left.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-prebattle-").FullName;

    public override void Dispose()
    {
        // A run leaves files here, and deleting a folder that is not empty throws unless the
        // delete is recursive.
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void The_pre_battle_road_places_the_team_wins_the_battle_passes_the_results_and_asks_for_the_city()
    {
        var script = Path.Combine(GameSetup.DefaultContentRoot, "Scripts", "prebattle-road.txt");
        var output = new StringWriter();
        var code = new GameHost(HostOptions.Parse(["--scene", "PreBattle", "--input", script, "--data-dir", dir, "--seed", "1", "--quiet"]), output).Run();

        // The carriage return is trimmed so that the whole-line comparisons below also hold where
        // the writer ends lines with CRLF.
        var lines = output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(0, code);
        // Gives the index of the first line that matches. When none does, the failure names the
        // missing step and prints the output without its many [ui] lines.
        int At(Func<string, bool> match, string what)
        {
            var i = lines.FindIndex(l => match(l));
            Assert.True(i >= 0, "missing: " + what + "\n" + string.Join("\n", lines.Where(l => !l.StartsWith("[ui]", StringComparison.Ordinal))));
            return i;
        }
        // The entries are evaluated from top to bottom, so a road that breaks off fails at the
        // first step it did not reach, before the order is looked at.
        var road = new[]
        {
            At(l => l == "[scene] loaded PreBattle", "the pre-battle screen"),
            At(l => l.StartsWith("[ui] info Glimmora LVL ", StringComparison.Ordinal) && l.Contains("; class Cute; chip ", StringComparison.Ordinal), "the tapped figure's pop-up"),
            At(l => l.StartsWith("[ui] ability ", StringComparison.Ordinal), "its first ability's pop-up"),
            At(l => l == "[ui] closed", "the ability pop-up closing"),
            At(l => l.StartsWith("[ui] info Kestrix LVL ", StringComparison.Ordinal), "the last figure's pop-up"),
            At(l => l == "[scene] loaded Battle", "the battle"),
            At(l => l == "[battle] swap in: player Kestrix", "the centre figure leading the team"),
            At(l => l == "[lesson] Tutorial_Battle_Tofu sets \"tutorialTofu\"", "the first tofu's lesson"),
            At(l => l == "[lesson] Tutorial_Battle_CastAbility pop-up PURPLECHARGE2", "the first cast's lesson"),
            At(l => l.StartsWith("[screen] victory screen opens: 50 coins; experience Kestrix 50, Glimmora 25, Zorrah 50", StringComparison.Ordinal), "the victory screen with its pay"),
            At(l => l.StartsWith("[battle] result: victory", StringComparison.Ordinal), "the victory"),
            At(l => l == "[screen] level-up screen opens", "the level-up screen"),
            At(l => l.StartsWith("[screen] level-up screen: offers ", StringComparison.Ordinal), "its offers"),
            At(l => l.StartsWith("[screen] level-up screen: Kestrix takes ", StringComparison.Ordinal), "the choice taken"),
            At(l => l == "[screen] level-up screen closes", "the level-up screen closing"),
            At(l => l == "[screen] victory screen closes", "the victory screen closing"),
            At(l => l == "[scene] loaded CityTest", "the city next"),
        };
        // The indexes must already be in ascending order: 3, 7, 9 passes, while 7, 3, 9 fails
        // because sorting changes it.
        Assert.Equal(road.Order(), road);
        Assert.DoesNotContain(lines, l => l.StartsWith("[error] No AudioClip was found", StringComparison.Ordinal));
        // The road above shows only that Kestrix was swapped in at some point; this shows that no
        // other player figure came before.
        Assert.Equal("[battle] swap in: player Kestrix", lines.First(l => l.StartsWith("[battle] swap in: player", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_pre_battle_road_finds_every_sprite_text_animation_state_and_resource_it_asks_for()
    {
        var script = Path.Combine(GameSetup.DefaultContentRoot, "Scripts", "prebattle-road.txt");
        var output = new StringWriter();
        var code = new GameHost(HostOptions.Parse(["--scene", "PreBattle", "--input", script, "--data-dir", dir, "--seed", "1"]), output).Run();

        var lines = output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(0, code);
        // Reaching the city proves that the road was played through, so an empty list of faults
        // cannot come from a run that ended early.
        Assert.Contains("[scene] loaded CityTest", lines);
        string[] missing = ["is not in the collection", "Localisation: no text for the key", "cannot play", "has no receiver", "Resource not found"];
        // A line counts only when it is a warning or an error and also holds one of the phrases;
        // other warnings do not fail the test.
        var faults = lines
            .Where(l => l.StartsWith("[warning]", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal))
            .Where(l => missing.Any(m => l.Contains(m, StringComparison.Ordinal)))
            .ToList();
        Assert.Empty(faults);
    }

    /// <summary>The player record kept in the data folder, as the game reads it when a run starts there.</summary>
    private Player RecordIn()
    {
        // Both paths point at the folder before Configure runs and Player.instance is read, so the
        // record comes from there. Called after the host's run, this shows what the run left on
        // disk.
        GameWorld.Reset(seed: 1);
        Application.FilesDirectory = dir;
        Application.PersistentDataPath = dir;
        GameSetup.Configure();
        return Player.instance;
    }

    [Fact]
    public void A_victory_over_the_sample_opponent_advances_completes_and_collects_the_mission_that_waits_for_it()
    {
        var before = RecordIn();
        before.AddMission(1);
        // Checks the premise: mission 1 must wait for the opponent this road beats. If the mission
        // data changes, the test fails here and not at the less telling lines below.
        Assert.Equal("Brindlepup", GameManager.instance.communicatorDatabase!.GetMission(1)!.targetMsg);

        var script = Path.Combine(GameSetup.DefaultContentRoot, "Scripts", "prebattle-road.txt");
        var output = new StringWriter();
        var code = new GameHost(HostOptions.Parse(["--scene", "PreBattle", "--input", script, "--data-dir", dir, "--seed", "1", "--quiet"]), output).Run();

        var lines = output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(0, code);
        var battle = lines.IndexOf("[scene] loaded Battle");
        Assert.Contains(lines, l => l.StartsWith("[battle] result: victory", StringComparison.Ordinal));
        var reported = lines.Where(l => l.StartsWith("[mission] 1 ", StringComparison.Ordinal)).ToList();
        // The space after the 1 in the filter keeps out missions such as 10. Comparing the whole
        // list also fixes the order and rules out a second report of the same step.
        Assert.Equal(["[mission] 1 updated 1/1", "[mission] 1 completed", "[mission] 1 collected"], reported);
        Assert.True(lines.IndexOf(reported[0]) > battle);
        Assert.Contains("[mission] 2 added", lines);

        var after = RecordIn();
        // Collecting moves mission 1 from the current missions to the completed ones, so it must
        // be found in one place and be gone from the other.
        Assert.NotNull(after.GetMissionCompletedData(1));
        Assert.Null(after.GetMissionData(1));
        Assert.True(after.GetMissionData(2) is { active: true, completed: false });
    }

    [Fact]
    public void Without_a_script_the_pre_battle_screen_runs_its_ten_seconds_and_stops()
    {
        var output = new StringWriter();
        var code = new GameHost(HostOptions.Parse(["--scene", "PreBattle", "--data-dir", dir, "--quiet"]), output).Run();

        var text = output.ToString();
        Assert.Equal(0, code);
        Assert.Contains("[scene] loaded PreBattle", text);
        // 600 frames in 10 seconds is 60 frames to a game second.
        Assert.Contains("[host] stopped after 600 frames (10 s)", text);
        Assert.DoesNotContain("[scene] loaded Battle", text);
    }
}
