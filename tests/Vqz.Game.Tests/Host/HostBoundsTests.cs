/*
 * Feeds the host and its script reader input that is too long, too large or not a finite number,
 * and checks the messages that come back. Run collects the exit code, the error lines and the
 * normal output separately, so a test can see that a refusal goes to the error writer and leaves
 * the output empty. Tests about reading alone call InputScript.ReadLines without a run.
 */
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>Scripts and options past the host's bounds: exit code 2 with one line, never a hang or a crash.</summary>
public sealed class HostBoundsTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-bounds-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    private (int Code, string[] Errors, string Output) Run(params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        var code = HostEntry.Run([.. args, "--data-dir", Path.Combine(dir, "data")], output, error);
        // Empty entries are dropped and the rest trimmed, so neither the final line break nor a
        // carriage return counts as an error line or spoils a comparison.
        return (code, error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), output.ToString());
    }

    [Theory]
    [InlineData("wait 1e12", "a wait cannot last longer than 600 seconds.")]
    [InlineData("wait 600.5", "a wait cannot last longer than 600 seconds.")]
    [InlineData("swipe 0 0 100 0 1e12", "a swipe cannot last longer than 600 seconds.")]
    [InlineData("pinch 960 540 400 100 1e12", "a pinch cannot last longer than 600 seconds.")]
    [InlineData("hold Go Button 1e12", "a hold cannot last longer than 600 seconds.")]
    [InlineData("hold Go Button Infinity", "'hold' ends with the seconds to hold it; 'Infinity' is not a number.")]
    [InlineData("hold Go Button NaN", "'hold' ends with the seconds to hold it; 'NaN' is not a number.")]
    public void A_script_time_past_the_ten_minute_bound_or_not_finite_exits_2_with_one_line(string line, string problem)
    {
        var script = Path.Combine(dir, "s.txt");
        File.WriteAllText(script, "wait 600\n" + line + "\n");

        var (code, errors, output) = Run("--input", script);

        Assert.Equal(2, code);
        Assert.Equal(["s.txt:2: " + problem], errors);
        Assert.Empty(output);
    }

    [Fact]
    public void Seconds_past_the_ten_minute_bound_exit_2_with_the_reason_and_the_usage_line()
    {
        // The bound is inclusive: 600 itself parses. It is only parsed here, not run.
        Assert.Equal(600f, HostOptions.Parse(["--seconds", "600"]).Seconds);

        var (code, errors, output) = Run("--seconds", "1e12");

        Assert.Equal(2, code);
        Assert.Equal("--seconds cannot last longer than 600 seconds.", errors[0]);
        Assert.StartsWith("usage: ", Assert.Single(errors[1..]), StringComparison.Ordinal);
        Assert.Empty(output);
    }

    [Fact]
    public void An_endless_stream_is_read_up_to_the_script_bound_and_no_further()
    {
        // The device never ends, so the read returns only if it stops at the bound (1024 * 1024
        // characters). It holds no line break, hence the line number 1.
        var e = Assert.Throws<ScriptException>(() => InputScript.ReadLines("/dev/zero"));
        Assert.Equal("zero:1: the script is longer than 1048576 characters.", e.Message);
    }

    [Fact]
    public void A_line_past_the_line_bound_is_one_bad_line_among_the_others_each_named_and_the_rest_counted()
    {
        var file = Path.Combine(dir, "long-lines.txt");
        var longLine = "tap " + new string('x', 2000);
        // Fourteen lines: three different faults at 1 to 3, nine long lines at 4 to 12, a good one
        // at 13 and a bad key at 14. Of the 13 bad lines the first ten are named, which leaves 11,
        // 12 and 14 as the "3 more".
        File.WriteAllLines(file, ["jump", longLine, "wait", .. Enumerable.Repeat(longLine, 9), "wait 1", "key home"]);

        var (code, errors, output) = Run("--input", file);

        Assert.Equal(2, code);
        Assert.Equal([
            "long-lines.txt:1: unknown command 'jump'.", "long-lines.txt:2: the line is longer than 1000 characters.", "long-lines.txt:3: 'wait' takes 1 value(s), found 0.",
            .. Enumerable.Range(4, 7).Select(n => $"long-lines.txt:{n}: the line is longer than 1000 characters."),
            "long-lines.txt: and 3 more bad lines, the first at line 11.",
        ], errors);
        Assert.Empty(output);
    }

    [Theory]
    [InlineData("long-line.txt", "long-line.txt:2: the line is longer than 1000 characters.")]
    [InlineData("huge.txt", "the script is longer than 1048576 characters.")]
    public void A_huge_input_file_exits_2_with_one_line_naming_it(string name, string problem)
    {
        var file = Path.Combine(dir, name);
        // The long line is a comment of 1002 characters, so the line bound covers comments too.
        // The huge file has short, valid lines, but 200,000 times 7 characters is 1,400,000, past
        // the script bound.
        if (name == "long-line.txt")
            File.WriteAllText(file, "wait 1\n# " + new string('x', 1000) + "\n");
        else if (name == "huge.txt")
            File.WriteAllText(file, string.Concat(Enumerable.Repeat("wait 0\n", 200_000)));

        var (code, errors, output) = Run("--input", file);

        Assert.Equal(2, code);
        var line = Assert.Single(errors);
        Assert.StartsWith(Path.GetFileName(file) + ":", line, StringComparison.Ordinal);
        Assert.EndsWith(problem, line, StringComparison.Ordinal);
        Assert.Empty(output);
    }

    [Fact]
    public void A_script_breaks_its_lines_as_the_platform_does()
    {
        var file = Path.Combine(dir, "breaks.txt");
        // Mixes a byte order mark, all three kinds of line break, an empty line, outer spaces and
        // a last line without a break. File.ReadAllLines gives six lines, the mark gone and the
        // spaces kept, and ReadLines must agree.
        File.WriteAllText(file, "\uFEFFwait 1\r\ntap A\rtap B\n\n  key back  \r\n# end");

        Assert.Equal(File.ReadAllLines(file), InputScript.ReadLines(file));
    }
}
