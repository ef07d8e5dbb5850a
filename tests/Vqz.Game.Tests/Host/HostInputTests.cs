/*
 * Gives the host scripts, options and data folders it must refuse, and checks the exit code, the
 * lines on the error stream and, in many tests, that no output was printed and no folder left.
 * Most tests go through Run, which plays the host in-process and splits its errors into lines, so
 * Assert.Single is what holds a refusal to one line. A few call InputScript.Parse, Quote.Cut or
 * HostOptions.Check directly, where the number of bad lines, the length of a value or the
 * environment is easier to set than through a whole run.
 */
using Vqz.Engine.Platform;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>Input files and data folders the host cannot use: one line naming them and exit code 2, never a crash.</summary>
public sealed class HostInputTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-input-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    /// <summary>
    /// Errors come back trimmed and without empty lines, so a message with a raw line break inside
    /// would count as two; the output comes back raw, so that empty means nothing was printed.
    /// </summary>
    private static (int Code, string[] Errors, string Output) Run(params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        var code = HostEntry.Run(args, output, error);
        return (code, error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), output.ToString());
    }

    [Theory]
    [InlineData("missing.txt", "there is no such file")]
    [InlineData("scripts", "is a folder, not an input script")]
    public void An_input_script_that_is_missing_or_a_folder_exits_2_with_one_line_naming_it(string name, string problem)
    {
        // Both rows get the folder; missing.txt is the name that nothing makes.
        Directory.CreateDirectory(Path.Combine(dir, "scripts"));
        var input = Path.Combine(dir, name);

        var (code, errors, output) = Run("--input", input, "--data-dir", Path.Combine(dir, "data"));

        Assert.Equal(2, code);
        var line = Assert.Single(errors);
        Assert.Contains(input, line);
        Assert.Contains(problem, line);
        Assert.Empty(output);
    }

    [Theory]
    [InlineData("wiat 2", "--seed", "1", "script.txt:5: unknown command 'wiat'.")]
    [InlineData("wait 2", "--scene", "Nope", "--scene 'Nope' is not a scene; the scenes are ")]
    // Lines that only the run would have found bad: refused with the rest, before the folder is made.
    [InlineData("tap 1 2 3", "--seed", "1", "script.txt:5: 'tap' takes an object name or the two numbers of a point X Y, found 3 numbers.")]
    [InlineData("tap 960,540", "--seed", "1", "script.txt:5: 'tap' takes a point as its two numbers X Y apart by a space, found '960,540': write tap 960 540.")]
    [InlineData("hold Go Button -1", "--seed", "1", "script.txt:5: a hold cannot be negative.")]
    [InlineData("## ", "--seed", "1", "script.txt:5: a stage line needs a name after \"## \".")]
    [InlineData("wait 1\u0000", "--seed", "1", "script.txt:5: the line holds the control character U+0000 at column 7; a script is plain text.")]
    public void A_run_refused_for_its_script_or_its_scene_makes_no_data_folder(string fifthLine, string option, string value, string problem)
    {
        var script = Path.Combine(dir, "script.txt");
        // Four good lines come first, so the row's line is the file's fifth and its messages begin
        // "script.txt:5". In the control character row "wait 1" fills columns 1 to 6, which puts
        // U+0000 at column 7.
        File.WriteAllLines(script, ["# run:", "wait 1", "wait 1", "wait 1", fifthLine]);
        // Neither new nor data exists yet, so looking for new afterwards also catches a run that
        // made only the parent.
        var dataDir = Path.Combine(dir, "new", "data");

        var (code, errors, output) = Run("--input", script, option, value, "--data-dir", dataDir);

        Assert.Equal(2, code);
        Assert.StartsWith(problem, errors[0], StringComparison.Ordinal);
        Assert.Empty(output);
        Assert.False(Directory.Exists(Path.Combine(dir, "new")), "the refused run made its data folder");
    }

    [Fact]
    public void A_script_with_several_bad_lines_is_refused_before_the_run_with_a_line_for_each()
    {
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllLines(script, ["jump", "wait 1", "wait -1", "", "fly 3"]);
        var dataDir = Path.Combine(dir, "new", "data");

        var (code, errors, output) = Run("--input", script, "--seed", "1", "--data-dir", dataDir);

        Assert.Equal(2, code);
        Assert.Equal(["script.txt:1: unknown command 'jump'.", "script.txt:3: a wait cannot be negative.", "script.txt:5: unknown command 'fly'."], errors);
        Assert.Empty(output);
        Assert.False(Directory.Exists(Path.Combine(dir, "new")), "the refused run made its data folder");
    }

    [Fact]
    public void A_bad_run_line_is_named_with_the_script_s_other_bad_lines()
    {
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllLines(script, ["# run: --seed 1 --bogus", "wait 1", "jump"]);

        var (code, errors, output) = Run("--input", script, "--seed", "1", "--data-dir", Path.Combine(dir, "data"));

        Assert.Equal(2, code);
        Assert.Equal(["script.txt:1: the \"# run:\" line names options the host does not take: Unknown option '--bogus'.", "script.txt:3: unknown command 'jump'."], errors);
        Assert.Empty(output);
    }

    [Theory]
    [InlineData(InputScript.MostBadLinesNamed, 0)]
    [InlineData(InputScript.MostBadLinesNamed + 1, 1)]
    [InlineData(InputScript.MostBadLinesNamed + 40, 40)]
    public void Past_a_bound_the_bad_lines_not_named_are_counted_with_the_first_of_them(int bad, int more)
    {
        var lines = Enumerable.Range(1, bad).SelectMany(i => new[] { "wait 1", $"jump {i}" }).ToList();

        var e = Assert.Throws<BadScriptLines>(() => InputScript.Parse(lines, "road.txt"));

        Assert.Equal([.. Enumerable.Range(1, InputScript.MostBadLinesNamed).Select(i => $"road.txt:{2 * i}: unknown command 'jump'.")], e.Lines.Take(InputScript.MostBadLinesNamed));
        // At the bound itself no closing line is added. Past it, the first line not named is bad
        // line MostBadLinesNamed + 1, at 2 * (MostBadLinesNamed + 1), which is the sum written
        // below.
        if (more == 0)
            Assert.Equal(InputScript.MostBadLinesNamed, e.Lines.Count);
        else
            Assert.Equal($"road.txt: and {more} more bad line{(more == 1 ? "" : "s")}, the first at line {(2 * InputScript.MostBadLinesNamed) + 2}.", Assert.Single(e.Lines.Skip(InputScript.MostBadLinesNamed)));
    }

    [Fact]
    public void The_line_naming_an_input_script_is_one_line_whatever_its_name_holds()
    {
        // A line break is legal in a Linux file name; the message must show it as a backslash and
        // an n, or it would split in two.
        var input = Path.Combine(dir, "missing\nscript.txt");

        var (code, errors, _) = Run("--input", input, "--data-dir", Path.Combine(dir, "data"));

        Assert.Equal(2, code);
        Assert.Equal($"--input \"{input.Replace("\n", "\\n", StringComparison.Ordinal)}\": there is no such file.", Assert.Single(errors));
    }

    [Theory]
    [InlineData("fifo", "is a named pipe, not a regular file")]
    [InlineData("link-to-fifo", "is a named pipe, not a regular file")]
    [InlineData("/dev/null", "is a device, not a regular file")]
    [InlineData("/proc/self/mem", "cannot be read")]
    public void An_input_script_that_is_not_a_readable_regular_file_exits_2_with_one_line_without_waiting_on_it(string name, string problem)
    {
        var fifo = Path.Combine(dir, "fifo");
        NamedPipes.Make(fifo);
        File.CreateSymbolicLink(Path.Combine(dir, "link-to-fifo"), fifo);
        // Path.Combine returns a rooted second path alone, so the /dev and /proc rows leave the
        // temporary directory while the others stay in it.
        var input = Path.Combine(dir, name);

        (int Code, string[] Errors, string Output)? result = null;
        // Opening a named pipe for reading blocks until a writer opens it, so the host runs on a
        // thread of its own and a hang is noticed after 30 seconds instead of stopping the test
        // run.
        var host = new Thread(() => result = Run("--input", input, "--data-dir", Path.Combine(dir, "data"), "--seconds", "0"));
        host.Start();
        if (!host.Join(TimeSpan.FromSeconds(30)))
        {
            // A reader waits on the pipe for a writer: one that comes and goes lets it go on to its end.
            using (new FileStream(fifo, FileMode.Open, FileAccess.Write))
            {
            }
            // The thread is waited for before failing, since Dispose deletes the directory it
            // works in.
            host.Join();
            Assert.Fail($"the host opened {name} to read it and waited on it");
        }

        var (code, errors, output) = result!.Value;
        Assert.Equal(2, code);
        var line = Assert.Single(errors);
        Assert.Contains($"--input \"{input}\"", line);
        Assert.Contains(problem, line);
        Assert.Empty(output);
    }

    /// <summary>
    /// The rows fail at different steps: a file in the way, a place where no folder can be made,
    /// and /proc/self, a folder that exists but takes no new file and so fails only at the write.
    /// </summary>
    [Theory]
    [InlineData("file", "is a file")]
    [InlineData("file/saves", "lies under")]
    [InlineData("/sys/vqz-data", "cannot be made")]
    [InlineData("/proc/vqz-data/saves", "cannot be made")]
    [InlineData("/proc/self", "cannot be written")]
    public void A_data_folder_that_is_a_file_lies_under_one_or_cannot_be_made_or_written_exits_2_with_one_line(string folder, string problem)
    {
        File.WriteAllText(Path.Combine(dir, "file"), "not a folder");
        var dataDir = Path.Combine(dir, folder);

        var (code, errors, _) = Run("--data-dir", dataDir, "--seconds", "0");

        Assert.Equal(2, code);
        var line = Assert.Single(errors);
        Assert.Contains(dataDir, line);
        Assert.Contains(problem, line);
    }

    [LinuxTheory]
    [InlineData("a file", "", "is a file")]
    [InlineData("a link to a file", "", "is a file")]
    [InlineData("a link to nothing", "", "is a link to nothing")]
    [InlineData("a loop of links", "", "is a loop of links")]
    [InlineData("a named pipe", "", "is a named pipe")]
    [InlineData("a socket", "", "is a socket")]
    [InlineData("a link to nothing", "saves", "lies under \"ENTRY\", which is a link to nothing")]
    [InlineData("a loop of links", "saves", "lies under \"ENTRY\", which is a loop of links")]
    public void A_data_folder_that_is_no_folder_is_refused_naming_what_stands_there_whether_given_or_from_VQZ_DATA_DIR(string what, string under, string problem)
    {
        var entry = Path.Combine(dir, "entry");
        var file = Path.Combine(dir, "file");
        File.WriteAllText(file, "not a folder");
        if (what == "a loop of links")
        {
            // Each link points at the other, so following them never reaches an entry.
            File.CreateSymbolicLink(entry, entry + ".back");
            File.CreateSymbolicLink(entry + ".back", entry);
        }
        else if (what == "a file")
            File.Move(file, entry);
        else
            OddEntries.Make(entry, what, outside: file, length: 0);
        var dataDir = under.Length == 0 ? entry : Path.Combine(entry, under);
        // Attribute values must be constants and the directory is known only at run time, so the
        // rows write ENTRY where the path goes.
        var expected = $"The data folder \"{dataDir}\" {problem.Replace("ENTRY", entry, StringComparison.Ordinal)}.";

        var (code, errors, output) = Run("--data-dir", dataDir, "--seconds", "0");
        // The lookup is replaced on a copy of the options, so the process's real environment,
        // shared with other tests, stays untouched. Check must give the very sentence that the
        // command line prints.
        var fromEnvironment = (HostOptions.Parse(["--seconds", "0"]) with { EnvironmentVariable = name => name == "VQZ_DATA_DIR" ? dataDir : null }).Check();

        Assert.Equal((2, ""), (code, output));
        Assert.Equal(expected, Assert.Single(errors));
        Assert.Equal(expected, fromEnvironment);
    }

    /// <summary>The save store's file calls, one of which fails in a folder that takes nothing.</summary>
    private sealed class RefusingFiles(string step) : DataFolder
    {
        public override void WriteDurably(string path, ReadOnlySpan<byte> bytes)
        {
            // Throws before the base call, so this case makes no check file; with "delete" the
            // file is written first and is there to be cleaned up.
            if (step == "write")
                throw new IOException("No space left on device");
            base.WriteDurably(path, bytes);
        }

        public override void Delete(string path)
        {
            if (step == "delete")
                throw new UnauthorizedAccessException("Operation not permitted");
            base.Delete(path);
        }
    }

    [Theory]
    [InlineData("write", "No space left on device")]
    [InlineData("delete", "Operation not permitted")]
    public void A_data_folder_is_tried_by_writing_and_deleting_a_file_through_the_save_store_s_file_calls(string step, string reason)
    {
        var dataDir = Path.Combine(dir, "data");
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = HostEntry.Run(["--data-dir", dataDir, "--seconds", "0"], output, error, folder: new RefusingFiles(step));

        Assert.Equal(2, code);
        Assert.Equal($"The data folder \"{dataDir}\" cannot be written: {reason}", error.ToString().TrimEnd());
        // The run made the folder, and a refused run takes away what it made, its check file first: a delete refused
        // at the store's call is tried once more by the folder itself.
        Assert.False(Directory.Exists(dataDir));
    }

    /// <summary>Makes the scripts and folders the rows below name, and runs the host with the row's arguments, each placeholder filled in.</summary>
    private (int Code, string[] Errors, string Output) RunWithLongValues(string value, string name, string deep, string[] args)
    {
        // This word of 902 characters goes into the scripts; value, which may be far longer, goes
        // only into the arguments.
        var word = "x" + new string('a', 900) + "z";
        File.WriteAllText(Path.Combine(dir, "file"), "");
        Directory.CreateDirectory(Path.Combine(dir, deep));
        Directory.CreateDirectory(Path.Combine(dir, "held"));
        File.WriteAllText(Path.Combine(dir, "held", "prefs.json"), "{}");
        foreach (var (script, line) in new[]
        {
            ("command.txt", word), ("number.txt", $"wait {word}"), ("hold.txt", $"hold Go {word}"), ("key.txt", $"key {word}"),
            ("autoplay.txt", $"autoplay {word}"), ("scene.txt", $"# run: --scene {word}"), (Path.Combine(deep, "run.txt"), "# run: --seed 1"), (name + ".txt", "jump"),
            (name + "-stages.txt", "# run:\n## Stage"),
        })
            File.WriteAllText(Path.Combine(dir, script), line + "\nwait 1\n");
        // DIR is filled in last, so that letters in the temporary directory's own path are not
        // taken for another placeholder; the other values hold only lower-case letters and, in
        // DEEP, separators.
        return Run([.. args.Select(a => a.Replace("LONG", value, StringComparison.Ordinal).Replace("DEEP", deep, StringComparison.Ordinal)
            .Replace("NAME", name, StringComparison.Ordinal).Replace("DIR", dir, StringComparison.Ordinal))]);
    }

    /// <summary>
    /// It has 242 characters, so that with "-stages.txt" added a file name comes to 253, under the
    /// 255 bytes that common Linux file systems allow.
    /// </summary>
    private static readonly string LongName = "x" + new string('a', 240) + "z";

    /// <summary>A path of ten long names: over two thousand characters, within what the system takes.</summary>
    private static readonly string DeepPath = Path.Combine(Enumerable.Repeat(LongName, 10).ToArray());

    [Theory]
    [InlineData("--scene", "LONG")]
    [InlineData("--LONG")]
    [InlineData("--input", "/missing/LONG")]
    [InlineData("--data-dir", "/LONG", "--seconds", "0")]
    [InlineData("--data-dir", "DIR/file/LONG", "--seconds", "0")]
    // A script's words and run line as long as a line may be.
    [InlineData("--input", "DIR/command.txt")]
    [InlineData("--input", "DIR/number.txt")]
    [InlineData("--input", "DIR/hold.txt")]
    [InlineData("--input", "DIR/key.txt")]
    [InlineData("--input", "DIR/autoplay.txt")]
    [InlineData("--input", "DIR/scene.txt")]
    public void A_refusal_quotes_a_long_value_cut_to_a_readable_length(params string[] args)
    {
        // At 100,002 characters, a message that quoted it whole could not meet the limit of 600
        // below.
        var value = "x" + new string('a', 100_000) + "z";

        var (code, errors, output) = RunWithLongValues(value, LongName, DeepPath, args);

        Assert.Equal((2, ""), (code, output));
        // The command a refusal gives is whole, to be run; what it says before it is cut.
        var said = errors[0].Split(": play it with " + RunLine.Program + " ")[0];
        // When the message gives no command the split returns it whole, and the rest looked at
        // here is empty.
        Assert.DoesNotContain(Quote.Gap, errors[0][said.Length..]);
        // The test's own folder, named whole, is of whatever length the machine's is.
        Assert.InRange(said.Replace(dir, "", StringComparison.Ordinal).Length, 1, 600);
        Assert.Contains(Quote.Gap, said);
        // Its end stays; its start may be the test's own folder.
        Assert.Contains("aaaz", said);
    }

    [Theory]
    // A script at a long path and one of a long name, alone and as a road in stages on a folder that holds a save.
    [InlineData("--input", "DIR/DEEP/run.txt")]
    [InlineData("--input", "DIR/NAME.txt")]
    [InlineData("--input", "DIR/NAME-stages.txt", "--data-dir", "DIR/held")]
    public void A_refusal_names_a_file_whole_however_long_a_path_the_system_takes(params string[] args)
    {
        var (code, errors, output) = RunWithLongValues("", LongName, DeepPath, args);

        Assert.Equal((2, ""), (code, output));
        Assert.DoesNotContain(Quote.Gap, errors[0]);
        // The deep script must be named by its whole path; for the others the unbroken long name
        // is enough.
        Assert.Contains(args[1].Contains("DEEP", StringComparison.Ordinal) ? Path.Combine(dir, DeepPath, "run.txt") : LongName, errors[0]);
    }

    /// <summary>
    /// The rows fit 100 characters kept at the start, 50 at the end and 3 for the gap: 153 for
    /// plain values longer than 160. A pair at 99 takes up 99 and 100, across the start's cut, so
    /// the start keeps 99; one at 149 takes up 149 and 150, where the end begins, so the end keeps
    /// 49. Both give 152.
    /// </summary>
    [Theory]
    [InlineData(160, 0, 160)]
    [InlineData(161, 0, 153)]
    [InlineData(100_000, 0, 153)]
    // A character of two halves across the cut at the start, or at the end, is left out whole.
    [InlineData(200, 99, 152)]
    [InlineData(200, 149, 152)]
    public void A_quoted_value_is_cut_past_its_readable_length_keeping_its_start_and_end_and_never_halving_a_character(int length, int pairAt, int cutLength)
    {
        var value = new string('a', length);
        // The character is two UTF-16 units and takes the place of two letters, so the length
        // stays as the row gives it; 0 means no pair.
        if (pairAt > 0)
            value = value[..pairAt] + "\U0001F600" + value[(pairAt + 2)..];

        var cut = Quote.Cut(value);

        Assert.Equal(cutLength, cut.Length);
        Assert.Equal(length > Quote.LongestWhole, cut.Contains(Quote.Gap, StringComparison.Ordinal));
        // A strict encoder refuses half a character.
        _ = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetByteCount(cut);
    }

    [LinuxTheory]
    [InlineData("wait 0.5", "jump", 2, "")]
    [InlineData("wait 0.5", "tap Nowhere", 2, "[host] stopped after ")]
    [InlineData("# run: --seed 1 --quiet --realtime", "wait 0.5", 1, "")]
    public void A_script_handed_over_an_open_file_descriptor_is_named_by_its_file_in_its_failed_line(string first, string second, int failsAt, string printed)
    {
        var script = Path.Combine(dir, "bad.txt");
        File.WriteAllLines(script, [first, second]);
        // Held open until the test ends: the host runs in this process, so /dev/fd and the number
        // lead to this very file.
        using var open = new FileStream(script, FileMode.Open, FileAccess.Read);

        var (code, errors, output) = Run("--input", $"/dev/fd/{(int)open.SafeFileHandle.DangerousGetHandle()}", "--seed", "1", "--quiet");

        Assert.Equal(2, code);
        Assert.StartsWith($"bad.txt:{failsAt}: ", Assert.Single(errors), StringComparison.Ordinal);
        Assert.Contains(printed, output);
    }

    [LinuxFact]
    public void A_script_handed_over_an_open_file_descriptor_is_named_by_its_file_when_its_run_line_refuses_the_command()
    {
        // The name matters: the message must give it although the command names only a descriptor.
        var script = Path.Combine(dir, "city-day.txt");
        File.Copy(HostText.ScriptPath("city-day.txt"), script);
        using var open = new FileStream(script, FileMode.Open, FileAccess.Read);
        var fd = $"/dev/fd/{(int)open.SafeFileHandle.DangerousGetHandle()}";

        var (code, errors, output) = Run("--input", fd, "--seed", "1");

        Assert.Equal(2, code);
        Assert.Empty(output);
        // The command it gives is the one typed, with what it lacks: its descriptor is opened again the same way.
        Assert.Equal($"The script \"city-day.txt\" is played with the options of its first line \"# run: --seed 1 --past-walkthrough\", and this command lacks --past-walkthrough: play it with dotnet run --project src/Vqz.Host -- --input {fd} --seed 1 --past-walkthrough", Assert.Single(errors));
    }

    [Fact]
    public void An_empty_data_folder_is_refused()
    {
        var (code, errors, _) = Run("--data-dir", "", "--seconds", "0");
        Assert.Equal(2, code);
        Assert.Equal("--data-dir needs a folder, not an empty name.", errors[0]);
    }

    [Fact]
    public void An_empty_VQZ_DATA_DIR_is_refused_as_an_empty_data_folder_is_unless_a_data_folder_is_given()
    {
        // The empty string stands for a variable that is set but empty, null for one that is not
        // set; the two must not be treated alike.
        static string? Environment(string name) => name == "VQZ_DATA_DIR" ? "" : null;
        var dataDir = Path.Combine(dir, "data");

        var problem = (HostOptions.Parse(["--seconds", "0"]) with { EnvironmentVariable = Environment }).Check();
        var given = (HostOptions.Parse(["--seconds", "0", "--data-dir", dataDir]) with { EnvironmentVariable = Environment }).Check();

        Assert.Equal("VQZ_DATA_DIR is set but empty: name a folder in it, unset it, or give --data-dir DIR.", problem);
        // Null is Check's answer for no problem: the folder given on the command line takes the
        // place of the variable, so its emptiness is not complained of.
        Assert.Null(given);
    }
}
