/*
 * Tests the host at three depths: the script reader and option parser called directly, whole runs
 * in the test's own process, and the text both leave for a user. Parsing tests compare the
 * commands or the exact refusal. Run tests pass parsed options to a GameHost with a StringWriter,
 * then check the exit code, the printed lines and the files left in the data folder. Help and bad
 * options go through HostEntry.Run instead, because it turns a refusal into exit code 2 and text
 * on the error writer. Game state that a run leaves in statics is read after Run returns.
 */
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>
/// Derives from WorldTest because runs here play the game inside the test process, and one test
/// reads GameManager.instance and the achievement statics once its run is over.
/// </summary>
public sealed class HostTests : WorldTest
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so every case gets an empty
    /// folder. Rows that share a test rely on this: a prefs.json left by one would change the start
    /// of the next.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-").FullName;

    /// <summary>
    /// xUnit calls this after each case, whether it passed or failed.
    /// </summary>
    public override void Dispose()
    {
        // Recursive, since runs leave files and subfolders here. A plain delete throws on a folder
        // that is not empty.
        Directory.Delete(dir, recursive: true);
        // The base class has its own clean-up, which an override replaces unless it is called.
        base.Dispose();
    }

    /// <summary>
    /// Messages are compared whole, so rewording one means changing its row. A pinch puts its
    /// fingers half the distance either side of the centre: 100 - 400/2 = -100 is off the left
    /// edge, 1800 + 400/2 = 2000 off the right. The -1e-50 rows round to negative zero as a float,
    /// which is not below 0, so a sign test on the parsed float would let them through. Control
    /// characters are refused inside comments too, with columns counted from 1.
    /// </summary>
    [Theory]
    [InlineData("wait", "first.txt:2: 'wait' takes 1 value(s), found 0.")]
    [InlineData("wait soon", "first.txt:2: 'soon' is not a number.")]
    [InlineData("wait -1", "first.txt:2: a wait cannot be negative.")]
    [InlineData("tap", "first.txt:2: 'tap' needs an object name or X Y.")]
    [InlineData("swipe 1 2 3 4", "first.txt:2: 'swipe' takes 5 value(s), found 4.")]
    [InlineData("swipe 0 0 100 0 -1", "first.txt:2: a swipe cannot take negative time.")]
    [InlineData("pinch 960 540 400 100", "first.txt:2: 'pinch' takes 5 value(s), found 4.")]
    [InlineData("pinch 960 540 0 100 0.2", "first.txt:2: a pinch's distances must be above 0.")]
    [InlineData("pinch 960 540 400 100 -1", "first.txt:2: a pinch cannot take negative time.")]
    [InlineData("key home", "first.txt:2: unknown key 'home' (only 'back').")]
    [InlineData("jump 3", "first.txt:2: unknown command 'jump'.")]
    [InlineData("autoplay maybe", "first.txt:2: 'autoplay' takes on or off, found 'maybe'.")]
    [InlineData("wait for", "first.txt:2: 'wait for' needs an object name.")]
    [InlineData("hold Go Button", "first.txt:2: 'hold' ends with the seconds to hold it; 'Button' is not a number.")]
    [InlineData("hold 1", "first.txt:2: 'hold' needs an object name and the seconds to hold it.")]
    [InlineData("hold Go Button -1", "first.txt:2: a hold cannot be negative.")]
    [InlineData("hold Go Button abc", "first.txt:2: 'hold' ends with the seconds to hold it; 'abc' is not a number.")]
    [InlineData("hold Go Button NaN", "first.txt:2: 'hold' ends with the seconds to hold it; 'NaN' is not a number.")]
    [InlineData("tap 1 2 3", "first.txt:2: 'tap' takes an object name or the two numbers of a point X Y, found 3 numbers.")]
    [InlineData("tap 960", "first.txt:2: 'tap' takes an object name or the two numbers of a point X Y, found 1 number.")]
    [InlineData("tap 960,540", "first.txt:2: 'tap' takes a point as its two numbers X Y apart by a space, found '960,540': write tap 960 540.")]
    [InlineData("tap 960;540", "first.txt:2: 'tap' takes a point as its two numbers X Y apart by a space, found '960;540': write tap 960 540.")]
    [InlineData("tap (960, 540)", "first.txt:2: 'tap' takes a point as its two numbers X Y apart by a space, found '(960, 540)': write tap 960 540.")]
    [InlineData("tap 960, 540", "first.txt:2: 'tap' takes a point as its two numbers X Y apart by a space, found '960, 540': write tap 960 540.")]
    [InlineData("tap (960 540)", "first.txt:2: 'tap' takes a point as its two numbers X Y apart by a space, found '(960 540)': write tap 960 540.")]
    [InlineData("tap 960,540,3", "first.txt:2: 'tap' takes an object name or the two numbers of a point X Y, found 3 numbers.")]
    [InlineData("tap [960 540]", "first.txt:2: 'tap' takes a point as its two numbers X Y apart by a space, found '[960 540]': write tap 960 540.")]
    [InlineData("tap {960, 540}", "first.txt:2: 'tap' takes a point as its two numbers X Y apart by a space, found '{960, 540}': write tap 960 540.")]
    [InlineData("tap 960:540", "first.txt:2: 'tap' takes a point as its two numbers X Y apart by a space, found '960:540': write tap 960 540.")]
    [InlineData("tap 960x540", "first.txt:2: 'tap' takes a point as its two numbers X Y apart by a space, found '960x540': write tap 960 540.")]
    [InlineData("tap 960/540", "first.txt:2: 'tap' takes a point as its two numbers X Y apart by a space, found '960/540': write tap 960 540.")]
    [InlineData("swipe 100,200 300,400 0.5", "first.txt:2: 'swipe' takes its numbers apart by spaces, found '100,200 300,400 0.5': write swipe 100 200 300 400 0.5.")]
    [InlineData("swipe (100, 200) (300, 400) 0.5", "first.txt:2: 'swipe' takes its numbers apart by spaces, found '(100, 200) (300, 400) 0.5': write swipe 100 200 300 400 0.5.")]
    [InlineData("swipe 1,2 3,4", "first.txt:2: 'swipe' takes its numbers apart by spaces, found '1,2 3,4': 'swipe' takes 5 value(s), found 4.")]
    [InlineData("pinch 960,540 400 100 0.2", "first.txt:2: 'pinch' takes its numbers apart by spaces, found '960,540 400 100 0.2': write pinch 960 540 400 100 0.2.")]
    [InlineData("wait -1e-50", "first.txt:2: a wait cannot be negative.")]
    [InlineData("hold Go Button -1e-50", "first.txt:2: a hold cannot be negative.")]
    [InlineData("swipe 0 0 100 0 -1e-50", "first.txt:2: a swipe cannot take negative time.")]
    [InlineData("pinch 960 540 400 100 -0.1e-60", "first.txt:2: a pinch cannot take negative time.")]
    // The form it gives is one that plays: a point that would be refused so is told why instead.
    [InlineData("tap 5000,540", "first.txt:2: 'tap' takes a point as its two numbers X Y apart by a space, found '5000,540': the tap (5000, 540) lies off the 1920 x 1080 screen.")]
    [InlineData("tap (-1, 5)", "first.txt:2: 'tap' takes a point as its two numbers X Y apart by a space, found '(-1, 5)': the tap (-1, 5) lies off the 1920 x 1080 screen.")]
    [InlineData("tap NaN,1", "first.txt:2: 'tap' takes a point as its two numbers X Y apart by a space, found 'NaN,1': 'NaN' is not a number.")]
    [InlineData("tap 1e3,5e2", "first.txt:2: 'tap' takes a point as its two numbers X Y apart by a space, found '1e3,5e2': write tap 1e3 5e2.")]
    [InlineData("## ", "first.txt:2: a stage line needs a name after \"## \".")]
    [InlineData("  ##    # the first shop", "first.txt:2: a stage line needs a name after \"## \".")]
    [InlineData("wait 1\u0000", "first.txt:2: the line holds the control character U+0000 at column 7; a script is plain text.")]
    [InlineData("tap Go\u001bButton", "first.txt:2: the line holds the control character U+001B at column 7; a script is plain text.")]
    [InlineData("# a comment \u0007", "first.txt:2: the line holds the control character U+0007 at column 13; a script is plain text.")]
    [InlineData("wait\v1", "first.txt:2: the line holds the control character U+000B at column 5; a script is plain text.")]
    [InlineData("tap # the consent", "first.txt:2: 'tap' needs an object name or X Y.")]
    [InlineData("wait # settle", "first.txt:2: 'wait' takes 1 value(s), found 0.")]
    [InlineData("tap 1921 10", "first.txt:2: the tap (1921, 10) lies off the 1920 x 1080 screen.")]
    [InlineData("tap 10 -0.5", "first.txt:2: the tap (10, -0.5) lies off the 1920 x 1080 screen.")]
    [InlineData("swipe 0 0 100 1100 0.5", "first.txt:2: the swipe's end (100, 1100) lies off the 1920 x 1080 screen.")]
    [InlineData("pinch 100 540 400 100 0.2", "first.txt:2: the pinch's left finger (-100, 540) lies off the 1920 x 1080 screen.")]
    [InlineData("pinch 1800 540 100 400 0.2", "first.txt:2: the pinch's right finger (2000, 540) lies off the 1920 x 1080 screen.")]
    public void A_bad_script_line_names_its_file_and_line(string line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => InputScript.Parse(["# comment", line], "first.txt"));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// The other side of the point checks above: digits, commas, brackets or a slash do not make a
    /// tap a malformed point when the rest does not read as numbers. "3D View" stays a name, while
    /// "960x540" is refused.
    /// </summary>
    [Theory]
    [InlineData("tap Button (1)", "Button (1)")]
    [InlineData("tap Yes, please", "Yes, please")]
    [InlineData("tap 3D View", "3D View")]
    [InlineData("tap ToyBox( fig_kestrix )", "ToyBox( fig_kestrix )")]
    [InlineData("tap Anchor (TopLeft)", "Anchor (TopLeft)")]
    [InlineData("tap Panel/Box 2", "Panel/Box 2")]
    // Words are set apart by a tab or a run of spaces alike, as in a hold or a wait for.
    [InlineData("tap Kestrix\tLVL\t1", "Kestrix LVL 1")]
    [InlineData("tap Kestrix  LVL 1", "Kestrix LVL 1")]
    public void A_tap_of_a_name_with_numbers_or_separators_in_it_is_a_name(string line, string name)
    {
        // Single also fails if the line were split into more than one command.
        var tap = Assert.IsType<ScriptCommand.TapObject>(Assert.Single(InputScript.Parse([line], "first.txt")));

        Assert.Equal(name, tap.Name);
    }

    /// <summary>
    /// Collection needs exactly one check per command, in order, so a command dropped or added
    /// fails here as well as one misread.
    /// </summary>
    [Fact]
    public void A_script_reads_every_command()
    {
        var commands = InputScript.Parse(["", "wait\t1.5", "tap Go Button", "tap 10 20", "swipe 0 0 100 0 0.5", "key back", "autoplay on", "pinch 960 540 400 100 0.2", "hold Go Button 1"], "s.txt");
        Assert.Collection(commands,
            c => Assert.Equal(1.5f, Assert.IsType<ScriptCommand.Wait>(c).Seconds),
            c => Assert.Equal("Go Button", Assert.IsType<ScriptCommand.TapObject>(c).Name),
            c => Assert.Equal(new(10, 20), Assert.IsType<ScriptCommand.TapPoint>(c).Point),
            c => Assert.Equal(0.5f, Assert.IsType<ScriptCommand.Swipe>(c).Seconds),
            c => Assert.Equal(6, Assert.IsType<ScriptCommand.BackKey>(c).Line),
            c => Assert.True(Assert.IsType<ScriptCommand.Autoplay>(c).On),
            c => Assert.Equal(new ScriptCommand.Pinch(8, new(960, 540), 400, 100, 0.2f) { Text = "pinch 960 540 400 100 0.2" }, c),
            c => Assert.Equal(new ScriptCommand.HoldObject(9, "Go Button", 1f) { Text = "hold Go Button 1" }, c));
    }

    /// <summary>
    /// A bare "##" is an ordinary comment, whereas "## " with a space and no name is refused by the
    /// bad-line rows. The space is what makes a stage line.
    /// </summary>
    [Fact]
    public void A_script_reads_stage_lines_and_waits_for_named_objects_and_skips_other_comments()
    {
        // Six lines give three commands. "wait for" must be recognised before a plain wait, which
        // would refuse "for" as a number, and the blanks around "Hotel" are trimmed from its name.
        var commands = InputScript.Parse(["## The first shop", "# a comment", "##", "wait for Go Button", "#", "##  Hotel  "], "s.txt");
        Assert.Collection(commands,
            c => Assert.Equal(new ScriptCommand.Stage(1, "The first shop") { Text = "The first shop" }, c),
            c => Assert.Equal("Go Button", Assert.IsType<ScriptCommand.WaitFor>(c).Name),
            c => Assert.Equal("Hotel", Assert.IsType<ScriptCommand.Stage>(c).Name));
    }

    /// <summary>
    /// The hash needs no blank before it: "tap 10 20#corner" is the point 10 20. An object whose
    /// name holds a hash therefore cannot be written in a script.
    /// </summary>
    [Fact]
    public void A_hash_after_a_command_starts_a_comment_and_a_stage_line_s_name_ends_at_one()
    {
        var commands = InputScript.Parse(["wait 1 # settle", "tap AcceptButton # the consent", "tap 10 20#corner", "wait for Go Button  # shows",
            "hold Go Button 1 #", "autoplay on # the battle", "## The first shop # after the consent"], "s.txt");

        // Whole commands are compared, so the line number and Text count too. Text ends before the
        // comment with no trailing blank, and a stage's Text is its name without the hashes.
        Assert.Equal(
        [
            new ScriptCommand.Wait(1, 1f) { Text = "wait 1" },
            new ScriptCommand.TapObject(2, "AcceptButton") { Text = "tap AcceptButton" },
            new ScriptCommand.TapPoint(3, new(10, 20)) { Text = "tap 10 20" },
            new ScriptCommand.WaitFor(4, "Go Button") { Text = "wait for Go Button" },
            new ScriptCommand.HoldObject(5, "Go Button", 1f) { Text = "hold Go Button 1" },
            new ScriptCommand.Autoplay(6, true) { Text = "autoplay on" },
            new ScriptCommand.Stage(7, "The first shop") { Text = "The first shop" },
        ], commands);
    }

    /// <summary>
    /// The bounds are inclusive: x runs from 0 to 1920 and y from 0 to 1080.
    /// </summary>
    [Fact]
    public void Points_on_the_screen_s_edges_are_taken()
    {
        // The pinch opens 1920 apart around x 960, so its fingers start at 960 - 960 = 0 and 960 +
        // 960 = 1920, exactly on both edges.
        var commands = InputScript.Parse(["tap 0 0", "tap 1920 1080", "swipe 0 1080 1920 0 0.5", "pinch 960 540 1920 100 0.2"], "s.txt");
        Assert.Equal(4, commands.Count);
    }

    /// <summary>
    /// Text keeps the words as written but not the spacing: a run of blanks comes back as one
    /// space.
    /// </summary>
    [Fact]
    public void A_script_line_is_kept_as_written_for_its_echo()
    {
        var commands = InputScript.Parse(["tap   Go Button", "swipe 0 0  100 0 0.5"], "s.txt");
        Assert.Equal(["tap Go Button", "swipe 0 0 100 0 0.5"], commands.Select(c => c.Text));
    }

    /// <summary>
    /// Null and an empty array mean different things: null says the first line is no "# run:" line,
    /// empty says it is one that names no options. A run line further down does not count, and a
    /// hash ends the options even with no blank before it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "# run: --scene PreBattle --seed 1", "wait 1" }, new[] { "--scene", "PreBattle", "--seed", "1" })]
    [InlineData(new[] { "# run:", "wait 1" }, new string[0])]
    [InlineData(new[] { "# run: --seed 1 # the seed of the pinned output", "wait 1" }, new[] { "--seed", "1" })]
    [InlineData(new[] { "# run: --seed 1#x" }, new[] { "--seed", "1" })]
    [InlineData(new[] { "# a comment first", "# run: --seed 1" }, null)]
    [InlineData(new string[0], null)]
    public void A_script_names_its_host_options_on_its_first_line(string[] lines, string[]? options) =>
        Assert.Equal(options, InputScript.RunOptions(lines));

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_every_option_and_script_command_and_exits_0(string flag)
    {
        // HostEntry.Run writes to the writers it is given, so both streams can be read here
        // without starting a process.
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = HostEntry.Run([flag], output, error);

        Assert.Equal(0, code);
        var text = output.ToString();
        // Each entry is looked for as a piece of the help text, in any order. A new option or
        // command is covered only once it is added here.
        string[] named = ["--data-dir", "--seconds", "--input", "--seed", "--realtime", "--quiet", "--scene", "--help", "-h",
            "wait SECONDS", "wait for NAME", "## NAME", "tap NAME", "tap X Y", "swipe X1 Y1 X2 Y2 SECONDS", "key back", "autoplay on|off"];
        Assert.All(named, n => Assert.Contains(n, text, StringComparison.Ordinal));
        Assert.Empty(error.ToString());
        // The data folder line opens a real run, so its absence shows that help is answered
        // without starting one.
        Assert.DoesNotContain("[host] data folder", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The reason comes first and the usage second. The usage line is checked only at its two ends,
    /// so its middle can change with the options.
    /// </summary>
    [Fact]
    public void A_bad_option_exits_2_with_a_usage_line_that_points_to_help()
    {
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = HostEntry.Run(["--fly"], output, error);

        Assert.Equal(2, code);
        // Trimming takes off the carriage return that a Windows line end would leave on each
        // piece.
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal("Unknown option '--fly'.", lines[0]);
        Assert.StartsWith("usage: ", lines[1], StringComparison.Ordinal);
        Assert.EndsWith("(--help for details)", lines[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// A word that starts like an option is not taken as a value: "--scene -h" lacks one. A
    /// negative number is taken and then refused for its range, as "--seed -1" shows. A repeat is
    /// refused even with the same value, and the three options that choose a starting save exclude
    /// each other in either order. Tiny negative seconds are refused for their sign, though a float
    /// would round them to zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seconds" }, "--seconds needs a value.")]
    [InlineData(new[] { "--data-dir", "--quiet" }, "--data-dir needs a value.")]
    [InlineData(new[] { "--input", "--seed", "1" }, "--input needs a value.")]
    [InlineData(new[] { "--scene", "-h" }, "--scene needs a value.")]
    [InlineData(new[] { "--seconds", "x" }, "--seconds needs a number of seconds (0 or more).")]
    [InlineData(new[] { "--seconds", "-1e-50" }, "--seconds needs a number of seconds (0 or more).")]
    [InlineData(new[] { "--seconds", "-0.0000000000000000000000000000000000000000000001" }, "--seconds needs a number of seconds (0 or more).")]
    [InlineData(new[] { "--seconds", "NaN" }, "--seconds needs a number of seconds (0 or more).")]
    [InlineData(new[] { "--seconds", "-Infinity" }, "--seconds needs a number of seconds (0 or more).")]
    [InlineData(new[] { "--seconds", "∞" }, "--seconds needs a number of seconds (0 or more).")]
    [InlineData(new[] { "--fly" }, "Unknown option '--fly'.")]
    [InlineData(new[] { "--seed", "-1" }, "--seed needs a whole number from 0 to 2147483647.")]
    [InlineData(new[] { "--seed", "-2147483648" }, "--seed needs a whole number from 0 to 2147483647.")]
    [InlineData(new[] { "--seed", "2147483648" }, "--seed needs a whole number from 0 to 2147483647.")]
    [InlineData(new[] { "--scene", "Battle", "--scene", "ShopTest" }, "--scene is given twice.")]
    [InlineData(new[] { "--seed", "1", "--quiet", "--seed", "1" }, "--seed is given twice.")]
    [InlineData(new[] { "--past-walkthrough", "--walkthrough-step", "11" }, "--past-walkthrough, --walkthrough-step and --preset each start from a save of their own: give one of them.")]
    [InlineData(new[] { "--preset", "game-end", "--past-walkthrough" }, "--past-walkthrough, --walkthrough-step and --preset each start from a save of their own: give one of them.")]
    [InlineData(new[] { "--preset", "whole-game" }, "--preset needs one of game-end, lesson-enhancement, shop-cart, tower-detail, tower-enhance.")]
    public void Bad_options_are_refused_with_a_reason(string[] args, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => HostOptions.Parse(args)).Message);

    /// <summary>
    /// The rows fit keeping the low 31 bits: 2147483648 is 2^31 and gives 0, 4294967295 gives
    /// 2147483647, and 4294967297 is 2^32 + 1 and gives 1. The result stays in the range --seed
    /// accepts, so a printed seed can be typed back.
    /// </summary>
    [Theory]
    [InlineData(0L, 0)]
    [InlineData(2147483647L, 2147483647)]
    [InlineData(2147483648L, 0)]
    [InlineData(4294967295L, 2147483647)]
    [InlineData(4294967297L, 1)]
    public void The_clock_s_seed_is_never_negative_so_that_the_printed_seed_replays_the_run(long milliseconds, int seed) =>
        Assert.Equal(seed, HostOptions.ClockSeed(milliseconds));

    /// <summary>
    /// The script is over well before the 2 seconds are, so the time limit ends the run and not the
    /// script. At 60 frames a second that makes 120 frames.
    /// </summary>
    [Fact]
    public void The_host_runs_for_its_seconds_and_prints_the_first_scene_load()
    {
        var script = Path.Combine(dir, "in.txt");
        // The tap at 5 5 and the back key are there to be played through; the test asserts nothing
        // about their effect.
        File.WriteAllText(script, "wait 0.5\nkey back\ntap 5 5\n");
        var output = new StringWriter();
        var options = HostOptions.Parse(["--seconds", "2", "--data-dir", dir, "--seed", "4", "--input", script]);

        var code = new GameHost(options, output).Run();

        var text = output.ToString();
        Assert.Equal(0, code);
        Assert.Contains("[scene] loaded " + GameSetup.FirstScene, text);
        Assert.Contains("[host] stopped after 120 frames (2 s): its seconds are up", text);
        // The preferences file is in the folder once Run has returned, though the script never
        // asks for a save.
        Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
    }

    /// <summary>
    /// The rows are text that is not JSON, an empty file, valid JSON whose root is not an object,
    /// and a word broken by a line break. None of them stops the run: it reports the file, carries
    /// on and exits 0.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": tr\nue}")]
    public void A_preferences_file_that_cannot_be_used_is_named_in_a_line_after_the_data_folder_and_kept_aside(string text)
    {
        var prefs = Path.Combine(dir, "prefs.json");
        File.WriteAllText(prefs, text);
        var output = new StringWriter();

        // A script of no commands: the default road refuses a folder that holds preferences.
        var code = new GameHost(HostOptions.Parse(["--seconds", "0", "--data-dir", dir, "--quiet"]), output) { Commands = [] }.Run();

        Assert.Equal(0, code);
        var lines = HostText.Lines(output.ToString()).ToList();
        // Indexes are fixed, so the order is part of the check, and the error has to fit on one
        // line for the stop line to come third.
        Assert.StartsWith("[host] data folder ", lines[0], StringComparison.Ordinal);
        Assert.StartsWith($"[error] Preferences file \"{prefs}\" is malformed (", lines[1], StringComparison.Ordinal);
        Assert.StartsWith("[host] stopped after 0 frames", lines[2], StringComparison.Ordinal);
        // The user's text survives unchanged beside the original path, the empty file included.
        Assert.Equal(text, File.ReadAllText(prefs + ".corrupt"));
    }

    [Fact]
    public void A_crash_is_a_crash_line_for_each_line_of_its_text_and_stack()
    {
        Exception crash;
        try
        {
            // Thrown and caught rather than just constructed, because an exception gets its stack
            // trace only when thrown, and the last checks need stack lines.
            throw new InvalidOperationException("two\nlines\tand a tab");
        }
        catch (InvalidOperationException e)
        {
            crash = e;
        }

        var lines = HostEntry.CrashLines(crash).ToList();

        // A line break in the message starts a new "[crash] " line, while a tab is shown as the
        // two characters \t.
        Assert.Equal(["[crash] System.InvalidOperationException: two", "[crash] lines\\tand a tab"], lines[..2]);
        Assert.StartsWith("[crash]    at ", lines[2], StringComparison.Ordinal);
        Assert.All(lines, l => Assert.StartsWith("[crash] ", l, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_printed_line_is_one_line_even_when_what_it_quotes_holds_line_breaks()
    {
        // A line break and an escape character are legal in a Linux folder name, so a path alone
        // can carry both into the output.
        var data = Path.Combine(dir, "two\nlines\u001b[0m");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "garbage");
        var output = new StringWriter();

        var code = new GameHost(HostOptions.Parse(["--seconds", "0", "--data-dir", data, "--quiet", "--seed", "1"]), output) { Commands = [] }.Run();

        Assert.Equal(0, code);
        // Drops the empty piece after the final line break, so that the count below covers printed
        // lines only.
        var lines = HostText.Lines(output.ToString()).SkipLast(1).ToList();
        // The same escapes are expected in both lines that quote the path. A crash text is split
        // at its breaks, but here a break is written as \n and the line stays whole.
        var escaped = data.Replace("\n", "\\n", StringComparison.Ordinal).Replace("\u001b", "\\u001b", StringComparison.Ordinal);
        Assert.Equal($"[host] data folder {escaped}, seed 1", lines[0]);
        Assert.StartsWith($"[error] Preferences file \"{escaped}/prefs.json\" is malformed (", lines[1], StringComparison.Ordinal);
        Assert.StartsWith("[host] stopped after 0 frames", lines[2], StringComparison.Ordinal);
        // A break let through anywhere would raise the count above 3.
        Assert.Equal(3, lines.Count);
    }

    /// <summary>
    /// These starts change the player's save before the usual first scenes have run, so the
    /// achievement database must already be in place by then.
    /// </summary>
    [Theory]
    [InlineData("--past-walkthrough")]
    [InlineData("--scene", "ShopTest")]
    [InlineData("--scene", "Challenge", "--past-walkthrough")]
    [InlineData("--walkthrough-step", "11")]
    public void A_start_that_touches_the_player_before_the_boot_has_the_boot_achievements(params string[] start)
    {
        var output = new StringWriter();
        var code = new GameHost(HostOptions.Parse([.. start, "--seconds", "0.5", "--data-dir", dir, "--seed", "1"]), output).Run();
        // Unlocking after the run shows that the database works, not just that it is set: the id
        // must then turn up among the reported ones.
        AchievementsDatabase.UnlockAchievementId("VQZ_JOINTODAY", 0, 0f);

        Assert.Equal(0, code);
        var achievements = GameManager.instance.achievementsDatabase;
        // Same rather than Equal: the game must hold the very instance that loading this path
        // returns.
        Assert.Same(Vqz.Engine.Assets.Resources.Load<AchievementsDatabase>(GameManager.AchievementsPathAtInit), achievements);
        Assert.NotNull(achievements!.AchievementDataForId("VQZ_JOINTODAY"));
        Assert.Contains("VQZ_JOINTODAY", AchievementsDatabase.reportedAchievements);
        Assert.DoesNotContain("Resource not found", output.ToString());
        // The engine's log is searched as well as the printed output, so a missing resource is
        // caught in either place.
        Assert.DoesNotContain(Vqz.Engine.Diagnostics.Log.Lines, l => l.Message.StartsWith("Resource not found", StringComparison.Ordinal));
    }

    /// <summary>
    /// With no options at all the host picks its own script and data folder, and the run ends when
    /// that road does. No seed is given either, so the steps listed must hold for whatever seed it
    /// takes.
    /// </summary>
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
            "[scene] loaded Transition", "[scene] loaded CityTest",
            "[city] the clock starts on day 0 at unit 0, by day", "[city] district Downtown",
            "[city] the save repairs ran, with the steps after boot", "[save] the save file was written",
            "[city] music music_cityloop1",
            "[talk] Kestrix: DLG_GAMESTARTKESTRIX_1", "[talk] Kestrix: DLG_GAMESTARTKESTRIX_2", "[talk] Kestrix: DLG_GAMESTARTKESTRIX_3",
            "[mission] 1 added", "[talk] closed", "[walkthrough] step 1 FirstSwipe", "[walkthrough] the swipe hand shows",
            "[walkthrough] step 2 FindFirstShop", "[walkthrough] the hand FIRST SHOP HAND stands over TutorialShop",
            "[city] leaves for ShopTest", "[scene] loaded ShopTest", "[host] stopped after ",
        ];
        // The steps are landmarks and not the full output: the data folder line, for one, is left
        // out.
        AssertInOrder(text, road);
        Assert.DoesNotContain("not built yet", text);
    }

    /// <summary>
    /// Needs --past-walkthrough to reach the city without the first-start lessons. The night begins
    /// at unit 240, and the next day starts again from unit 0 with its number one higher. The save
    /// is listed last because it has to follow the change of day. The lines checked are printed
    /// even under --quiet.
    /// </summary>
    [Fact]
    public void The_city_day_road_passes_the_night_into_day_1_and_saves_it()
    {
        var script = Path.Combine(GameSetup.DefaultContentRoot, "Scripts", "city-day.txt");
        var output = new StringWriter();

        var code = new GameHost(HostOptions.Parse(["--input", script, "--data-dir", dir, "--seed", "1", "--quiet", "--past-walkthrough"]), output).Run();

        var text = output.ToString();
        Assert.Equal(0, code);
        AssertInOrder(text,
        [
            "[scene] loaded CityTest", "[city] the clock starts on day 0 at unit 0, by day", "[city] district Downtown",
            "[city] the save repairs ran, with the steps after boot", "[city] night at unit 240", "[city] the night card shows",
            "[city] character Morgath comes out", "[talk] Morgath: DLG_MORGATH_GREETING_1", "[talk] closed",
            "[city] day 1 at unit 0", "[city] the day card shows", "[save] the save file was written",
        ]);
        Assert.DoesNotContain("[error]", text);
    }

    /// <summary>
    /// Adds one condition to the shared order check: a road whose steps all match still fails if
    /// its output quotes this resource path.
    /// </summary>
    private static void AssertInOrder(string text, string[] steps)
    {
        HostText.AssertInOrder(text, steps);
        Assert.DoesNotContain("\"Data/Communicator/CommunicatorDatabase\"", text);
    }
}
