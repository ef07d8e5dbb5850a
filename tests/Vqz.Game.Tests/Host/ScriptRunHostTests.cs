/*
 * Plays input scripts through the host and checks what is printed, when a run ends and how a
 * failing line is reported. The shipped scripts come from RoadPlay, which plays each one once and
 * shares the result. The other tests write a short script with Script into the test's temporary
 * folder and hand its path to Run, which starts a host that keeps its data in that same folder. A
 * line that fails reaches the test as a ScriptException through Run, but as exit code 2 and a
 * message on the error writer through HostEntry.Run.
 */
using Vqz.Game.Core;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

public sealed class ScriptRunHostTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-scripts-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    /// <summary>
    /// The cases are read from the Scripts folder, so a script added there is tested without a
    /// change here. The sort gives them the same order everywhere, as GetFiles promises none.
    /// </summary>
    public static TheoryData<string> ShippedScripts()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(GameSetup.DefaultContentRoot, "Scripts"), "*.txt").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(file));
        return data;
    }

    /// <summary>
    /// Adds the data folder to the arguments, so callers leave it out. An exception from the host
    /// passes through, and the lines printed up to then are lost to the caller.
    /// </summary>
    private (int code, List<string> lines) Run(params string[] args)
    {
        var output = new StringWriter();
        var code = new GameHost(HostOptions.Parse([.. args, "--data-dir", dir]), output).Run();
        return (code, output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList());
    }

    private string Script(params string[] lines)
    {
        var file = Path.Combine(dir, "script.txt");
        File.WriteAllLines(file, lines);
        return file;
    }

    [Theory]
    [MemberData(nameof(ShippedScripts))]
    public void Every_shipped_script_plays_with_its_own_options_on_a_fresh_data_folder_without_an_error(string name)
    {
        var file = Path.Combine(GameSetup.DefaultContentRoot, "Scripts", name);
        var options = InputScript.RunOptions(File.ReadAllLines(file));
        Assert.True(options is not null, $"{name} does not open with a line \"{InputScript.RunPrefix} OPTIONS\"");

        // Each road is played once in the run, shared with the other tests that read it.
        var road = RoadPlay.Of(name);
        // If the shared play threw, its Lazy keeps the exception and throws it again to each test
        // that reads the road, so this case fails here.
        var (code, lines) = (road.ExitCode, HostText.Lines(road.Output).ToList());

        Assert.Equal(0, code);
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("[host] stopped after ", StringComparison.Ordinal));
        // Each line opens with a kind that docs/host.md lists.
        var kinds = DocsHostTests.KindRows();
        // The kind is the text up to and including the first bracket that closes: "[scene] loaded
        // Battle" has it at index 6 and gives "[scene]". A line without one gives -1 and fails
        // before its first character is read, so an empty line cannot throw.
        Assert.All(lines.SkipLast(1), l => Assert.True(l.IndexOf(']') is var end and > 0 && l[0] == '[' && kinds.ContainsKey(l[..(end + 1)]), $"docs/host.md lists no kind for \"{l}\""));
    }

    [Fact]
    public void A_script_that_pauses_the_battle_during_its_intro_ends_once_the_game_rests_and_says_it_stands_paused()
    {
        var script = Script("wait 1", "tap PauseButton", "wait 0.5", "key back");

        // No --seconds is given, so the run has to find its own end although the battle never
        // reaches a result.
        var (code, lines) = Run("--scene", "Battle", "--seed", "3", "--quiet", "--input", script);

        Assert.Equal(0, code);
        Assert.Contains("[screen] pause screen opens", lines);
        var stop = Assert.Single(lines, l => l.StartsWith("[host] stopped after ", StringComparison.Ordinal));
        // The back key leaves the pause screen open: the road ends paused, and says so.
        Assert.EndsWith(": the script has ended and the game stands paused", stop, StringComparison.Ordinal);
        // Shows that the pause fell within the intro, before the battle had started.
        Assert.DoesNotContain(lines, l => l.StartsWith("[battle] started", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_that_leaves_a_battle_running_lasts_until_its_result_and_two_seconds_more()
    {
        // The script plays the player's side and leaves it idle: the opponent fights on until it has won.
        var script = Script("wait 1");

        // The script is over after one second and sets no time limit, so the battle itself must
        // keep the run going.
        var (code, lines) = Run("--scene", "Battle", "--seed", "2", "--quiet", "--input", script);

        Assert.Equal(0, code);
        var result = lines.FindIndex(l => l.StartsWith("[battle] result: defeat", StringComparison.Ordinal));
        Assert.True(result >= 0, "the battle has no result:\n" + string.Join('\n', lines));
        var stop = lines.FindIndex(l => l.StartsWith("[host] stopped after ", StringComparison.Ordinal));
        // A missing stop line has index -1 and fails here, before it is used as an index below.
        Assert.True(stop > result);
        Assert.EndsWith(": the script has ended and the road has come to rest", lines[stop], StringComparison.Ordinal);
    }

    [Fact]
    public void A_stage_line_is_printed_with_the_save_before_the_road_and_after_each_stage_and_wait_for_waits_until_the_object_shows()
    {
        // A line opening with "## " starts a stage, which lasts until the next such line or the
        // end of the script.
        var script = Script("## Intro", "wait for PauseButton", "## Paused", "tap PauseButton", "wait 0.5");

        var (code, lines) = Run("--scene", "Battle", "--seed", "2", "--quiet", "--input", script, "--seconds", "8");

        Assert.Equal(0, code);
        var staged = lines.Where(l => l.StartsWith("[stage]", StringComparison.Ordinal) || l.StartsWith("[save] after", StringComparison.Ordinal)
            || l.StartsWith("[save] the data folder", StringComparison.Ordinal) || l.StartsWith("[input]", StringComparison.Ordinal)).ToList();
        // One line for the folder at the start, two stages, three commands and two saves make
        // eight. Checked first, the count keeps the indexes below within the list.
        Assert.Equal(8, staged.Count);
        Assert.Equal("[save] the data folder holds: nothing (there is no save file)", staged[0]);
        Assert.Equal("[stage] Intro", staged[1]);
        Assert.Matches(@"^\[input\] wait for PauseButton -> shown after \d+(\.\d+)? s$", staged[2]);
        Assert.StartsWith("[save] after Intro: ", staged[3], StringComparison.Ordinal);
        // The end of the range is exclusive, so 4..7 takes entries 4, 5 and 6.
        Assert.Equal(["[stage] Paused", "[input] tap PauseButton -> PauseButton", "[input] wait 0.5"], staged[4..7]);
        Assert.StartsWith("[save] after Paused: ", staged[7], StringComparison.Ordinal);
        // The save line belongs to the end of the stage, after its commands have taken effect, and
        // not to its heading.
        Assert.True(lines.IndexOf(staged[7]) > lines.IndexOf("[screen] pause screen opens"));
    }

    [Fact]
    public void A_wait_for_an_ability_button_lasts_until_it_is_lit()
    {
        var script = Script("wait for AbilityButton0", "tap AbilityButton0");

        var (code, lines) = Run("--scene", "Battle", "--seed", "2", "--quiet", "--input", script, "--seconds", "30");

        Assert.Equal(0, code);
        var waited = Assert.Single(lines, l => l.StartsWith("[input] wait for AbilityButton0 -> shown after ", StringComparison.Ordinal));
        // A wait of 0 s would mean that the button was accepted as soon as it was looked for,
        // without waiting for it to light.
        Assert.NotEqual("[input] wait for AbilityButton0 -> shown after 0 s", waited);
        // The whole line must match, so an echo ending in "(not lit)" would fail.
        Assert.Contains("[input] tap AbilityButton0 -> AbilityButton0", lines);
    }

    [Fact]
    public void A_wait_for_an_object_that_never_shows_fails_the_script_naming_its_line()
    {
        var script = Script("wait 0.5", "wait for NoSuchButton");

        var e = Assert.Throws<ScriptException>(() => Run("--scene", "Battle", "--seed", "2", "--quiet", "--input", script));

        // The line number counts from 1 and the limit is taken from the constant, so changing the
        // limit does not break the test.
        Assert.Equal($"script.txt:2: 'NoSuchButton' did not show within {InputScript.WaitForLimitSeconds} game seconds.", e.Message);
    }

    [Fact]
    public void A_line_that_fails_as_it_runs_ends_the_run_with_the_stopped_line_and_says_which_on_standard_error()
    {
        var script = Script("## Intro", "wait 0.5", "tap NoSuchButton", "wait 1");
        var (output, error) = (new StringWriter(), new StringWriter());

        // Goes through HostEntry and not Run, because the exit code and the error text are made
        // there.
        var code = HostEntry.Run(["--scene", "Battle", "--seed", "2", "--quiet", "--input", script, "--data-dir", dir], output, error);

        Assert.Equal(2, code);
        Assert.Equal("script.txt:3: No active object named 'NoSuchButton', nor a toy-box portrait of a figure so named.", error.ToString().Trim());
        var lines = HostText.Lines(output.ToString()).ToList();
        // The half second waited is 30 frames, and the tap fails at once; the last wait adds none.
        Assert.Equal("[host] stopped after 30 frames (0.5 s): the script failed at script.txt:3", lines.Last(l => l.Length > 0));
        Assert.Contains("[stage] Intro", lines);
        // The stage was cut short, so no save is reported as its end.
        Assert.DoesNotContain(lines, l => l.StartsWith("[save] after Intro", StringComparison.Ordinal));
    }

    [Fact]
    public void A_figure_s_name_taps_its_toy_box_portrait_and_a_level_it_does_not_have_fails_naming_the_line()
    {
        var script = Script("wait 1.5", "tap ToyboxButton", "wait 1.5", "wait for Gearvolt", "tap Gearvolt", "wait 1", "tap ExitButton",
            "wait 1", "tap Duskelle LVL 1", "wait 1", "tap ExitButton", "wait 1", "tap Gearvolt LVL 2");

        var e = Assert.Throws<ScriptException>(() => Run("--scene", "VantorTower", "--seed", "1", "--quiet", "--input", script));

        Assert.Equal("script.txt:13: No active object named 'Gearvolt LVL 2', nor a toy-box portrait of a figure so named.", e.Message);
        // The failed run returned no lines, so the script is played again without its thirteenth
        // line. The file is read in full before Script overwrites it under the same name.
        var (_, lines) = Run("--scene", "VantorTower", "--seed", "1", "--quiet", "--input", Script(File.ReadAllLines(script)[..12]));
        // The echo gives the same object name for both figures; only the figure page line tells
        // which portrait was hit.
        HostText.AssertInOrder(string.Join('\n', lines),
        [
            "[input] wait for Gearvolt -> shown after 0 s", "[input] tap Gearvolt -> CharacterSelectPortrait",
            "[tower] figure page: Gearvolt LVL 1, 2 of 3", "[input] tap Duskelle LVL 1 -> CharacterSelectPortrait",
            "[tower] figure page: Duskelle LVL 1, 1 of 3",
        ]);
    }

    [Fact]
    public void Each_command_is_echoed_as_it_runs_with_what_it_met()
    {
        // Each command meets a different case: a button not yet lit, an empty spot, a button that
        // answers, a key that nothing takes, and a command with no target.
        var script = Script("wait 6", "tap AbilityButton2", "tap 5 5", "tap PauseButton", "key back", "autoplay on");

        var (code, lines) = Run("--scene", "Battle", "--seed", "2", "--quiet", "--input", script, "--seconds", "9");

        Assert.Equal(0, code);
        string[] echoed =
        [
            "[input] wait 6",
            "[input] tap AbilityButton2 -> AbilityButton2 (not lit)",
            "[input] tap 5 5 -> nothing there",
            "[input] tap PauseButton -> PauseButton",
            "[input] key back -> nothing takes it",
            "[input] autoplay on",
        ];
        // Comparing the full list also shows that no command is echoed twice or left out.
        Assert.Equal(echoed, lines.Where(l => l.StartsWith("[input]", StringComparison.Ordinal)));
        // The echo comes before the effect of its command, so a log reads as cause, then result.
        Assert.True(lines.IndexOf("[input] tap PauseButton -> PauseButton") < lines.IndexOf("[screen] pause screen opens"));
    }
}
