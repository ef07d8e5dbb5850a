using System.Text.RegularExpressions;
using Vqz.Game.Core;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>A script's "# run:" line names the options it is played with: a command without them is refused at once.</summary>
public sealed partial class HostRunLineTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-run-line-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    private static string[] RunLineOf(string file) => InputScript.RunOptions(File.ReadAllLines(file))!;

    /// <summary>What the host says of the command that plays the script, as HostEntry would: null when it plays it.</summary>
    private static string? Refusal(string file, params string[] args) =>
        RunLine.Refusal(HostOptions.Parse(["--input", file, .. args]), file, InputScript.RunOptions(File.ReadAllLines(file)));

    [Theory]
    [InlineData("city-day.txt", "--seed 1 and --past-walkthrough")]
    [InlineData("tower-enhance.txt", "--scene VantorTower, --seed 1, --quiet and --preset tower-enhance")]
    public void A_shipped_script_without_the_options_of_its_run_line_is_refused_at_once_with_the_command_that_plays_it(string script, string lacks)
    {
        var file = HostText.ScriptPath(script);
        var data = Path.Combine(dir, "data");
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = HostEntry.Run(["--input", file, "--data-dir", data], output, error);

        Assert.Equal(2, code);
        Assert.Equal("", output.ToString());
        var runs = string.Join(' ', RunLineOf(file));
        Assert.Equal(
            $"The script \"{file}\" is played with the options of its first line \"# run: {runs}\", and this command lacks {lacks}: play it with dotnet run --project src/Vqz.Host -- --input {file} {runs} --data-dir {data}",
            error.ToString().TrimEnd());
        // Nothing is made: not even the data folder.
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void The_refusal_the_docs_show_is_the_one_the_host_gives()
    {
        const string script = "content/Scripts/city-day.txt";
        var lines = File.ReadAllLines(Path.Combine(DocsHostTests.Root, script));

        var refusal = RunLine.Refusal(HostOptions.Parse(["--input", script]), script, InputScript.RunOptions(lines));

        Assert.NotNull(refusal);
        Assert.Contains("\n" + refusal + "\n", File.ReadAllText(Path.Combine(DocsHostTests.Root, "docs", "host.md")).ReplaceLineEndings("\n"));
    }

    public static TheoryData<string, int> EachOptionOfEachRunLine()
    {
        var data = new TheoryData<string, int>();
        foreach (var file in Directory.GetFiles(Path.Combine(GameSetup.DefaultContentRoot, "Scripts"), "*.txt").Order(StringComparer.Ordinal))
        {
            var options = RunLineOf(file);
            for (var i = 0; i < options.Length; i++)
            {
                if (HostOptions.IsOptionName(options[i]))
                    data.Add(Path.GetFileName(file), i);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EachOptionOfEachRunLine))]
    public void A_command_that_lacks_any_one_option_of_a_shipped_run_line_is_refused_and_the_command_it_gives_plays_the_script(string script, int option)
    {
        var file = HostText.ScriptPath(script);
        var runs = RunLineOf(file);
        var takesValue = option + 1 < runs.Length && !HostOptions.IsOptionName(runs[option + 1]);
        string[] lacking = [.. runs[..option], .. runs[(option + (takesValue ? 2 : 1))..], "--seconds", "5"];

        var refusal = Refusal(file, lacking);

        Assert.NotNull(refusal);
        var command = refusal[(refusal.LastIndexOf(": play it with dotnet run --project src/Vqz.Host -- ", StringComparison.Ordinal) + ": play it with dotnet run --project src/Vqz.Host -- ".Length)..].Split(' ');
        Assert.Equal(["--input", file, .. runs, "--seconds", "5"], command);
        Assert.Null(RunLine.Refusal(HostOptions.Parse(command), file, runs));
    }

    [Theory]
    [MemberData(nameof(ScriptRunHostTests.ShippedScripts), MemberType = typeof(ScriptRunHostTests))]
    public void A_shipped_script_plays_with_the_options_of_its_run_line_and_those_that_leave_its_road_as_it_is(string script)
    {
        var file = HostText.ScriptPath(script);
        var runs = RunLineOf(file);

        Assert.Null(Refusal(file, runs));
        Assert.Null(Refusal(file, ["--data-dir", dir, "--seconds", "5", .. runs, "--realtime", .. runs.Contains("--quiet") ? [] : new[] { "--quiet" }]));
    }

    [Theory]
    // Another seed, another scene, a start from a save the line does not name, another preset.
    [InlineData("city-day.txt", new[] { "--seed", "2", "--past-walkthrough" }, "lacks --seed 1")]
    [InlineData("first-start.txt", new[] { "--scene", "Battle" }, "gives --scene Battle, which the line does not name")]
    [InlineData("tower.txt", new[] { "--scene", "VantorTower", "--seed", "1", "--past-walkthrough" }, "gives --past-walkthrough, which the line does not name")]
    [InlineData("shop-checkout.txt", new[] { "--scene", "ShopTest", "--seed", "1", "--quiet", "--preset", "shop-cart" }, "lacks --past-walkthrough and gives --preset shop-cart, which the line does not name")]
    [InlineData("tower-enhance.txt", new[] { "--scene", "VantorTower", "--seed", "1", "--quiet", "--preset", "tower-detail" }, "lacks --preset tower-enhance and gives --preset tower-detail, which the line does not name")]
    [InlineData("whole-game.txt", new[] { "--seed", "133", "--scene", "Battle" }, "gives --scene Battle, which the line does not name")]
    public void A_command_that_plays_another_road_than_the_run_line_s_is_refused_saying_how(string script, string[] args, string why)
    {
        var file = HostText.ScriptPath(script);

        var refusal = Refusal(file, args);

        Assert.NotNull(refusal);
        Assert.EndsWith($", and this command {why}: play it with {string.Join(' ', ["dotnet run --project src/Vqz.Host --", "--input", file, .. RunLineOf(file)])}", refusal, StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_s_first_scene_named_is_the_same_start_as_none()
    {
        var file = HostText.ScriptPath(RoadPlay.WholeGameScript);

        Assert.Null(Refusal(file, "--seed", "133", "--scene", GameSetup.FirstScene));
    }

    [Theory]
    [InlineData("--seed 1 --fast", "names options the host does not take: Unknown option '--fast'.")]
    [InlineData("--seed 1 --seed 2", "names options the host does not take: --seed is given twice.")]
    [InlineData("--quiet --quiet", "names options the host does not take: --quiet is given twice.")]
    [InlineData("--past-walkthrough --seed 1 --past-walkthrough", "names options the host does not take: --past-walkthrough is given twice.")]
    [InlineData("--data-dir /x", "names --data-dir, which says where the road is played, not which road: a command may add it, and no run line names it.")]
    [InlineData("--seed 1 --seconds 5", "names --seconds, which says how long the road is played, not which road: a command may add it, and no run line names it.")]
    [InlineData("--realtime", "names --realtime, which says how fast the road is played, not which road: a command may add it, and no run line names it.")]
    [InlineData("--input other.txt", "names --input, which is the command's: the script is the file it names.")]
    [InlineData("--help", "names --help, which plays nothing.")]
    [InlineData("--seed 1 -h", "names -h, which plays nothing.")]
    public void A_run_line_the_host_cannot_read_or_that_names_what_is_no_run_line_s_refuses_the_script_at_its_first_line_before_anything_is_made(string options, string problem)
    {
        var file = Path.Combine(dir, "own.txt");
        File.WriteAllLines(file, ["# run: " + options, "wait 1"]);
        var data = Path.Combine(dir, "data");
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = HostEntry.Run(["--input", file, "--seed", "1", "--data-dir", data], output, error);

        Assert.Equal(2, code);
        Assert.Equal("", output.ToString());
        Assert.Equal("own.txt:1: the \"# run:\" line " + problem, error.ToString().TrimEnd());
        Assert.False(Directory.Exists(data));
    }

    [Theory]
    [InlineData("first-start.txt", new[] { "--seed", "1" })]
    [InlineData("city-map.txt", new[] { "--seed", "7", "--quiet" })]
    [InlineData("city-battle.txt", new[] { "--quiet" })]
    public void A_seed_or_quiet_may_be_added_where_the_run_line_names_none(string script, string[] args)
    {
        var file = HostText.ScriptPath(script);

        Assert.Null(Refusal(file, [.. RunLineOf(file), .. args]));
    }

    [Theory]
    [InlineData("first-start.txt", new[] { "--seed", "1", "--scene", "Battle", "--quiet" }, "--seed 1 --quiet")]
    [InlineData("city-day.txt", new[] { "--seed", "2", "--quiet", "--realtime" }, "--seed 1 --past-walkthrough --quiet --realtime")]
    [InlineData("challenge.txt", new[] { "--scene", "Challenge", "--seed", "1", "--data-dir", "d", "--seconds", "3" }, "--scene Challenge --seed 1 --quiet --data-dir d --seconds 3")]
    public void The_command_a_refusal_gives_keeps_what_the_command_may_add_and_takes_the_run_line_s_own(string script, string[] args, string plays)
    {
        var file = HostText.ScriptPath(script);

        var refusal = Refusal(file, args);

        Assert.NotNull(refusal);
        Assert.EndsWith($": play it with dotnet run --project src/Vqz.Host -- --input {file} {plays}", refusal, StringComparison.Ordinal);
    }

    /// <summary>Run lines: every shipped one, and lines of one's own that name each option.</summary>
    private static IEnumerable<string[]> RunLines() =>
        Directory.GetFiles(Path.Combine(GameSetup.DefaultContentRoot, "Scripts"), "*.txt").Select(RunLineOf)
            .Concat([["--quiet"], ["--scene", "Battle", "--seed", "4"], ["--walkthrough-step", "3", "--quiet"], ["--scene", "GDPR"],
                ["--input", "other.txt"], ["--data-dir", "d"], ["--seed", "1", "--seconds", "5"], ["--realtime"], ["--help"]])
            .DistinctBy(o => string.Join(' ', o));

    /// <summary>The options a command gives, alone and two at a time.</summary>
    private static readonly string[][] Given =
    [
        [], ["--seed", "2"], ["--seed", "1"], ["--quiet"], ["--scene", "Battle"], ["--scene", "GDPR"], ["--scene", "VantorTower"],
        ["--past-walkthrough"], ["--walkthrough-step", "3"], ["--preset", "shop-cart"], ["--preset", "tower-enhance"],
        ["--data-dir", "d"], ["--seconds", "5"], ["--realtime"],
    ];

    [Fact]
    public void Every_command_a_refusal_gives_is_one_the_host_takes_and_plays_the_script_with()
    {
        var file = Path.Combine(dir, "road.txt");
        var refused = 0;
        foreach (var runs in RunLines())
        {
            foreach (var (a, b) in Given.SelectMany(a => Given.Select(b => (a, b))))
            {
                HostOptions given;
                try
                {
                    given = HostOptions.Parse(["--input", file, .. a, .. b]);
                }
                catch (ArgumentException)
                {
                    // Refused as an option (given twice, two starts from a save) before any run line is read.
                    continue;
                }
                string? refusal;
                try
                {
                    refusal = RunLine.Refusal(given, file, runs);
                }
                catch (ScriptException)
                {
                    // The script is refused at its run line, with no command to give.
                    continue;
                }
                if (refusal is null)
                    continue;
                refused++;
                var command = refusal[(refusal.LastIndexOf(": play it with dotnet run --project src/Vqz.Host -- ", StringComparison.Ordinal) + ": play it with dotnet run --project src/Vqz.Host -- ".Length)..].Split(' ');
                var line = $"# run: {string.Join(' ', runs)} and {string.Join(' ', [.. a, .. b])}";
                var suggested = HostOptions.Parse(command);
                Assert.True(RunLine.Refusal(suggested, file, runs) is null, $"{line}: the refusal gives {string.Join(' ', command)}, itself refused");
                Assert.Equal(file, suggested.InputFile);
            }
        }
        Assert.True(refused > 0);
    }

    [Fact]
    public void Every_option_the_help_prints_is_read_by_the_parser_the_usage_line_and_the_run_line_alike()
    {
        var printed = HelpOption().Matches(HostOptions.HelpText)
            .SelectMany(m => new[] { (m.Groups[1].Value, m.Groups[3].Success) }.Concat(m.Groups[2].Success ? [(m.Groups[2].Value, false)] : []))
            .ToList();
        var usage = UsageOption().Matches(HostOptions.Usage).Select(m => (m.Groups[1].Value, m.Groups[2].Success));

        Assert.Equal([.. usage, ("--help", false), ("-h", false)], printed);
        foreach (var (name, takesValue) in printed)
        {
            Assert.True(HostOptions.IsOptionName(name), $"{name} is printed but no option name");
            Assert.True(HostOptions.TakesValue(name) == takesValue, $"{name} is printed {(takesValue ? "with" : "without")} a value");
            // The parser asks for the value the run line reads after the option, and for no other.
            var parsed = Record.Exception(() => HostOptions.Parse([name]));
            Assert.Equal(takesValue ? $"{name} needs a value." : null, parsed?.Message);
        }
    }

    [GeneratedRegex(@"(?m)^  (--?[a-z-]+)(?:, (-[a-z]))?( [A-Z]+)? ")]
    private static partial Regex HelpOption();

    [GeneratedRegex(@"\[(--[a-z-]+)( [A-Z]+)?\]")]
    private static partial Regex UsageOption();

    [Fact]
    public void A_comment_after_the_run_line_s_options_is_no_option()
    {
        var file = Path.Combine(dir, "own.txt");
        File.WriteAllLines(file, ["# run: --seed 1 # the seed of the pinned output", "wait 0.5"]);
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = HostEntry.Run(["--input", file, "--seed", "1", "--data-dir", dir], output, error);

        Assert.Equal((0, ""), (code, error.ToString()));
    }

    [Fact]
    public void A_script_without_a_run_line_plays_with_the_options_the_command_gives()
    {
        var file = Path.Combine(dir, "own.txt");
        File.WriteAllLines(file, ["# my own road", "wait 0.5"]);
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = HostEntry.Run(["--input", file, "--scene", "VantorTower", "--seed", "2", "--quiet", "--data-dir", dir], output, error);

        Assert.Equal((0, ""), (code, error.ToString()));
        Assert.EndsWith(": the script has ended and the road has come to rest", HostText.Lines(output.ToString()).Last(l => l.Length > 0), StringComparison.Ordinal);
    }

    [Fact]
    public void An_argument_the_shell_would_split_is_quoted_in_the_command_the_refusal_gives()
    {
        var file = Path.Combine(dir, "my road.txt");
        File.WriteAllLines(file, ["# run: --seed 1", "wait 1"]);

        var refusal = Refusal(file, "--data-dir", "it's here");

        Assert.EndsWith($": play it with dotnet run --project src/Vqz.Host -- --input '{file}' --seed 1 --data-dir 'it'\\''s here'", refusal, StringComparison.Ordinal);
    }
}
