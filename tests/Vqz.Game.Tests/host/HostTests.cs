/*
 * Checks the host from its inputs to its output: the script parser, the option parser, and whole
 * runs judged by exit code and printed text. Parser tests hand over lines or arguments directly
 * and compare exact messages, while the run tests build a GameHost that writes to a StringWriter.
 * A temporary directory holds the script and the saved data of the timed run and is deleted by
 * Dispose.
 */
using Vqz.Host;

namespace Vqz.Game.Tests.host;

public sealed class HostTests : WorldTest, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("wait", "first.txt:2: 'wait' takes 1 value(s), found 0.")]
    [InlineData("wait soon", "first.txt:2: 'soon' is not a number.")]
    [InlineData("wait -1", "first.txt:2: a wait cannot be negative.")]
    [InlineData("tap", "first.txt:2: 'tap' needs an object name or X Y.")]
    [InlineData("swipe 1 2 3 4", "first.txt:2: 'swipe' takes 5 value(s), found 4.")]
    [InlineData("key home", "first.txt:2: unknown key 'home' (only 'back').")]
    [InlineData("jump 3", "first.txt:2: unknown command 'jump'.")]
    [InlineData("autoplay maybe", "first.txt:2: 'autoplay' takes on or off, found 'maybe'.")]
    public void A_bad_script_line_names_its_file_and_line(string line, string message)
    {
        // The comment line comes first so that the bad line is the second, which shows that
        // skipped lines still count towards the number in the message.
        var e = Assert.Throws<ScriptException>(() => InputScript.Parse(["# comment", line], "first.txt"));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_script_reads_every_command()
    {
        var commands = InputScript.Parse(["", "wait 1.5", "tap Go Button", "tap 10 20", "swipe 0 0 100 0 0.5", "key back", "autoplay on"], "s.txt");
        Assert.Collection(commands,
            c => Assert.Equal(1.5f, Assert.IsType<ScriptCommand.Wait>(c).Seconds),
            c => Assert.Equal("Go Button", Assert.IsType<ScriptCommand.TapObject>(c).Name),
            c => Assert.Equal(new(10, 20), Assert.IsType<ScriptCommand.TapPoint>(c).Point),
            c => Assert.Equal(0.5f, Assert.IsType<ScriptCommand.Swipe>(c).Seconds),
            c => Assert.Equal(6, Assert.IsType<ScriptCommand.BackKey>(c).Line),
            c => Assert.True(Assert.IsType<ScriptCommand.Autoplay>(c).On));
    }

    [Theory]
    [InlineData(new[] { "--seconds" }, "--seconds needs a value.")]
    [InlineData(new[] { "--seconds", "x" }, "--seconds needs a number of seconds (0 or more).")]
    [InlineData(new[] { "--fly" }, "Unknown option '--fly'.")]
    public void Bad_options_are_refused_with_a_reason(string[] args, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => HostOptions.Parse(args)).Message);

    [Fact]
    public void The_host_runs_for_its_seconds_and_prints_the_first_scene_load()
    {
        var script = Path.Combine(dir, "in.txt");
        File.WriteAllText(script, "wait 0.5\nkey back\ntap 5 5\n");
        var output = new StringWriter();
        var options = HostOptions.Parse(["--seconds", "2", "--data-dir", dir, "--seed", "4", "--input", script]);

        var code = new GameHost(options, output).Run();

        var text = output.ToString();
        Assert.Equal(0, code);
        Assert.Contains("[scene] loaded " + GameSetup.FirstScene, text);
        // The figures imply 60 frames to a second: 2 s give 120 frames. The script is done well
        // before that, so the run is ended by its seconds and not by its last command.
        Assert.Contains("[host] stopped after 120 frames (2 s)", text);
        Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
    }

    [Fact]
    public void The_default_run_plays_the_first_start_road_scene_by_scene_and_exits_0()
    {
        var output = new StringWriter();

        var code = new GameHost(HostOptions.Parse([]), output).Run();

        var text = output.ToString();
        Assert.Equal(0, code);
        string[] road =
        [
            "[scene] loaded GDPR", "[scene] loaded Init", "[scene] loaded InitTwo",
            "[movie] playing Videos/loader_morvane.mp4", "[movie] Videos/loader_morvane.mp4 ended",
            "[movie] playing Videos/loader_dravik.mp4", "[movie] Videos/loader_dravik.mp4 ended",
            "[scene] loaded VideoPlayer", "Save File Doesn't Exist. Creating One...",
            "[host] the loading cover asks for the scene \"CityTest\", which is not built yet: the road ends here",
            "[scene] loaded Transition",
        ];
        // Each search starts where the previous match ended, so the steps must come in this order
        // while other text may stand between them. "[scene] loaded Init" is also the beginning of
        // the InitTwo line; were the Init line missing, it would match there and the search for
        // InitTwo would then fail.
        var at = 0;
        foreach (var step in road)
        {
            var found = text.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"\"{step}\" does not follow in the output:\n{text}");
            at = found + step.Length;
        }
    }
}
