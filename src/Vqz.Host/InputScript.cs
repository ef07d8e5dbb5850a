using System.Globalization;
using System.Numerics;
using System.Text;
using Vqz.Engine.Input;

namespace Vqz.Host;

/// <summary>One line of an input script.</summary>
internal abstract record ScriptCommand(int Line)
{
    /// <summary>The line as written, without its comment, for the echo when it runs.</summary>
    public string Text { get; init; } = "";

    public sealed record Wait(int Line, float Seconds) : ScriptCommand(Line);

    public sealed record TapObject(int Line, string Name) : ScriptCommand(Line);

    public sealed record TapPoint(int Line, Vector2 Point) : ScriptCommand(Line);

    /// <summary>A finger held on the named object for a time, then lifted (a long press).</summary>
    public sealed record HoldObject(int Line, string Name, float Seconds) : ScriptCommand(Line);

    public sealed record Swipe(int Line, Vector2 From, Vector2 To, float Seconds) : ScriptCommand(Line);

    /// <summary>Two fingers about a centre, moving from one distance apart to another.</summary>
    public sealed record Pinch(int Line, Vector2 Centre, float From, float To, float Seconds) : ScriptCommand(Line);

    public sealed record BackKey(int Line) : ScriptCommand(Line);

    public sealed record Autoplay(int Line, bool On) : ScriptCommand(Line);

    /// <summary>Waits until the named object is on screen and a touch at its centre would meet it.</summary>
    public sealed record WaitFor(int Line, string Name) : ScriptCommand(Line);

    /// <summary>A "## NAME" line: a stage of the road begins (a comment to a reader, a stage line to the host).</summary>
    public sealed record Stage(int Line, string Name) : ScriptCommand(Line);
}

/// <summary>What the host refuses to run or go on with (exit code 2): its one line names the option, file or folder.</summary>
internal class HostRefusal(string message) : Exception(message);

/// <summary>A bad option that only the game's set-up can tell (a scene it does not have): followed by the usage line.</summary>
internal sealed class OptionRefusal(string message) : HostRefusal(message);

/// <summary>A bad script line: names the file and the line.</summary>
internal sealed class ScriptException(string file, int line, string problem)
    : HostRefusal($"{Quote.Name(file)}:{line}: {problem}")
{
    /// <summary>"file:line".</summary>
    public string Where { get; } = $"{Quote.Name(file)}:{line}";

    /// <summary>What is wrong with the line, without where it is.</summary>
    public string Problem => problem;
}

/// <summary>A script's bad lines, each named as a <see cref="ScriptException"/> names it: a line on standard error each.</summary>
internal sealed class BadScriptLines(IReadOnlyList<string> lines) : HostRefusal(string.Join('\n', lines))
{
    public IReadOnlyList<string> Lines => lines;
}

/// <summary>
/// Input scripts: one command a line — "wait SECONDS", "tap NAME", "tap X Y", "hold NAME SECONDS" (a finger held on
/// the named object, then lifted), "swipe X1 Y1 X2 Y2 SECONDS",
/// "pinch CX CY FROM TO SECONDS" (two fingers side by side about the centre, FROM pixels apart moving to TO),
/// "key back", "autoplay on|off" (the host plays the player's side of battles and their result screens), "wait for
/// NAME" (until the named object is on screen, at most <see cref="WaitForLimitSeconds"/> game seconds); a line
/// "## NAME" begins a stage of the road; a '#' elsewhere starts a comment to the end of the line, and blank lines are
/// skipped.
/// </summary>
internal static class InputScript
{
    public const string RunPrefix = "# run:";

    /// <summary>Opens a stage line: "## NAME".</summary>
    public const string StagePrefix = "## ";

    /// <summary>How long "wait for NAME" waits for its object before the script fails: a battle may come first.</summary>
    public const int WaitForLimitSeconds = 600;

    /// <summary>The longest a wait, hold, swipe or pinch may last, as the run's --seconds: the host's own ten-minute bound.</summary>
    public const int LongestSeconds = GameHost.RestLimitSeconds;

    /// <summary>The longest line a script may hold; the longest a shipped script holds is under 200.</summary>
    public const int MaxLineLength = 1000;

    /// <summary>The most characters a script may hold: the whole game's road is under 30,000.</summary>
    public const int MaxScriptLength = 1 << 20;

    /// <summary>The most bad lines a refused script names, each with its reason; the rest are counted.</summary>
    public const int MostBadLinesNamed = 10;

    public static List<ScriptCommand> Load(string file) => Load(file, out _);

    /// <summary>The script's commands, and the options of its "# run:" line (<see cref="RunOptions"/>), from one read.</summary>
    public static List<ScriptCommand> Load(string file, out string[]? runOptions)
    {
        List<string> lines;
        HashSet<int> tooLong;
        try
        {
            lines = ReadLines(file, out tooLong);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostRefusal($"--input \"{Quote.Name(file)}\" cannot be read: {Quote.Name(e.Message)}");
        }
        runOptions = RunOptions(lines);
        return Parse(lines, ScriptName.Of(file), tooLong);
    }

    public static List<string> ReadLines(string file) => ReadLines(file, out _);

    /// <summary>
    /// The file's lines (broken at "\n", "\r\n" or "\r", as the platform reads lines), read a block at a time so that
    /// an endless file (/dev/zero) or a huge one stops at a bound with the file and the line named. A line longer
    /// than <see cref="MaxLineLength"/> is kept up to it and its number is in <paramref name="tooLong"/>: a bad line
    /// among the others, which are read on and named too.
    /// </summary>
    public static List<string> ReadLines(string file, out HashSet<int> tooLong)
    {
        tooLong = [];
        var name = ScriptName.Of(file);
        var lines = new List<string>();
        var line = new StringBuilder();
        var buffer = new char[4096];
        var total = 0;
        var afterReturn = false;
        using var reader = new StreamReader(file);
        int read;
        while ((read = reader.Read(buffer)) > 0)
        {
            total += read;
            if (total > MaxScriptLength)
                throw new ScriptException(name, lines.Count + 1, $"the script is longer than {MaxScriptLength} characters.");
            for (var i = 0; i < read; i++)
            {
                var c = buffer[i];
                if (c == '\n' && afterReturn)
                {
                    afterReturn = false;
                    continue;
                }
                afterReturn = c == '\r';
                if (c is '\n' or '\r')
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                else if (line.Length >= MaxLineLength)
                    tooLong.Add(lines.Count + 1);
                else
                    line.Append(c);
            }
        }
        if (line.Length > 0)
            lines.Add(line.ToString());
        return lines;
    }

    /// <summary>
    /// The host options a script is played with, from its first line "# run: OPTIONS" ("# run:" alone for the
    /// default start), up to a comment there as on any line; null when the script does not open with one.
    /// </summary>
    public static string[]? RunOptions(IReadOnlyList<string> lines)
    {
        if (lines.Count == 0 || !lines[0].StartsWith(RunPrefix, StringComparison.Ordinal))
            return null;
        return WithoutComment(lines[0][RunPrefix.Length..]).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>A '#' starts a comment to the end of the line wherever it stands, so no name or option holds one.</summary>
    private static string WithoutComment(string text) => text.IndexOf('#') is var hash and >= 0 ? text[..hash] : text;

    /// <summary>Where the line holds its first control character other than a tab (a space to the reader), or -1.</summary>
    private static int ControlAt(string line)
    {
        for (var k = 0; k < line.Length; k++)
        {
            if (char.IsControl(line[k]) && line[k] != '\t')
                return k;
        }
        return -1;
    }

    /// <summary>Whether the word reads as a number, finite or not: the shape of a point's coordinate.</summary>
    private static bool Numeric(string word) => float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    /// <summary>
    /// Whether a number read from its text lies below 0: "-1e-50" is, though it reads as the float -0, and "-0" is not.
    /// </summary>
    internal static bool BelowZero(string text, float value) =>
        value < 0f || (float.IsNegative(value) && text.TakeWhile(static c => c is not ('e' or 'E')).Any(static c => c is >= '1' and <= '9'));

    private static string FoundNumbers(int count) =>
        $"'tap' takes an object name or the two numbers of a point X Y, found {count} number{(count == 1 ? "" : "s")}.";

    /// <summary>What other notations set a point's numbers apart with: "960,540", "(960, 540)", "[960 540]", "960x540".</summary>
    private const string PointMarks = ",;:/xX()[]{}";

    /// <summary>
    /// The numbers of a command's words when they hold only numbers and a point's other separators (<see cref="PointMarks"/>),
    /// or null. No object's name is numbers alone, so nothing a tap may name is taken for a point.
    /// </summary>
    private static string[]? PointWritten(string words)
    {
        if (words.AsSpan().IndexOfAny(PointMarks) < 0)
            return null;
        var numbers = words.Split((" " + PointMarks).ToCharArray(), StringSplitOptions.RemoveEmptyEntries);
        return numbers.Length > 0 && numbers.All(Numeric) ? numbers : null;
    }

    /// <summary>
    /// Refuses a command whose numbers are written as another notation writes a point, giving the form that plays, or,
    /// when that form would be refused too, why.
    /// </summary>
    private static ScriptException OtherNotation(string command, string words, string[] numbers, int n, string fileName)
    {
        var found = command == "tap"
            ? $"'tap' takes a point as its two numbers X Y apart by a space, found '{Quote.Cut(words)}'"
            : $"'{command}' takes its numbers apart by spaces, found '{Quote.Cut(words)}'";
        var spaced = $"{command} {string.Join(' ', numbers)}";
        try
        {
            ParseLine([], spaced, n, fileName);
        }
        catch (ScriptException e)
        {
            return new ScriptException(fileName, n, $"{found}: {e.Problem}");
        }
        return new ScriptException(fileName, n, $"{found}: write {spaced}.");
    }

    /// <summary>An object's name as a script writes it: its words joined by single spaces, as a tap, a hold and a wait for all read it.</summary>
    private static string Name(string[] words) => string.Join(' ', words);

    /// <summary>
    /// The script's commands. Every bad line is refused before the run, each named with its reason: one as a
    /// <see cref="ScriptException"/>, several as <see cref="BadScriptLines"/>, the first <see cref="MostBadLinesNamed"/>
    /// of them, the rest counted.
    /// </summary>
    /// <param name="tooLong">The numbers of the lines that ran past <see cref="MaxLineLength"/> (<see cref="ReadLines(string, out HashSet{int})"/>).</param>
    public static List<ScriptCommand> Parse(IReadOnlyList<string> lines, string fileName, IReadOnlySet<int>? tooLong = null)
    {
        var commands = new List<ScriptCommand>();
        var bad = new List<ScriptException>();
        int? firstUnnamed = null;
        var unnamed = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            try
            {
                if (tooLong?.Contains(i + 1) == true)
                    throw new ScriptException(fileName, i + 1, $"the line is longer than {MaxLineLength} characters.");
                // The run line is a comment to the commands, but a bad one is a bad line too.
                if (i == 0 && RunOptions(lines) is { } runOptions)
                    RunLine.Check(fileName, runOptions);
                ParseLine(commands, lines[i], i + 1, fileName);
            }
            catch (ScriptException e)
            {
                if (bad.Count < MostBadLinesNamed)
                {
                    bad.Add(e);
                    continue;
                }
                firstUnnamed ??= i + 1;
                unnamed++;
            }
        }
        if (bad.Count == 1)
            throw bad[0];
        if (bad.Count > 1)
        {
            List<string> named = [.. bad.Select(e => e.Message)];
            if (unnamed > 0)
                named.Add($"{Quote.Name(fileName)}: and {unnamed} more bad line{(unnamed == 1 ? "" : "s")}, the first at line {firstUnnamed}.");
            throw new BadScriptLines(named);
        }
        return commands;
    }

    private static void ParseLine(List<ScriptCommand> commands, string line, int n, string fileName)
    {
        // A character that is no text (a NUL, an escape) would pass unseen in a name, or be dropped from a number
        // ("1" and a NUL reads as 1): refused.
        if (ControlAt(line) is var at and >= 0)
            throw new ScriptException(fileName, n, string.Create(CultureInfo.InvariantCulture, $"the line holds the control character U+{(int)line[at]:X4} at column {at + 1}; a script is plain text."));
        var trimmed = line.TrimStart();
        // The "## " that opens a stage line is no comment; its name runs up to one.
        var stageLine = trimmed.StartsWith(StagePrefix, StringComparison.Ordinal);
        var text = WithoutComment(stageLine ? trimmed[StagePrefix.Length..] : trimmed).Trim();
        if (stageLine)
        {
            if (text.Length == 0)
                throw new ScriptException(fileName, n, $"a stage line needs a name after \"{StagePrefix}\".");
            commands.Add(new ScriptCommand.Stage(n, text) { Text = text });
            return;
        }
        if (text.Length == 0)
            return;
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        void Add(ScriptCommand c) => commands.Add(c with { Text = string.Join(' ', parts) });
        float Num(int k)
        {
            if (k >= parts.Length)
                throw new ScriptException(fileName, n, $"'{Quote.Cut(parts[0])}' is missing a number.");
            return float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
                ? v
                : throw new ScriptException(fileName, n, $"'{Quote.Cut(parts[k])}' is not a number.");
        }
        // A finger cannot touch beside the screen: such a point is a typing slip, told before the run.
        Vector2 OnScreen(Vector2 point, string what) =>
            point.X is >= 0f and <= Screen.DefaultWidth && point.Y is >= 0f and <= Screen.DefaultHeight
                ? point
                : throw new ScriptException(fileName, n, $"{what} ({point.X.ToString(CultureInfo.InvariantCulture)}, {point.Y.ToString(CultureInfo.InvariantCulture)}) lies off the {Screen.DefaultWidth} x {Screen.DefaultHeight} screen.");
        float AtMost(float seconds, string what) =>
            seconds <= LongestSeconds ? seconds : throw new ScriptException(fileName, n, $"{what} cannot last longer than {LongestSeconds} seconds.");
        float Lasting(int k, float seconds, string what, string negative) =>
            !BelowZero(parts[k], seconds) ? AtMost(seconds, what) : throw new ScriptException(fileName, n, negative);
        void Count(int expected)
        {
            if (parts.Length != expected)
                throw new ScriptException(fileName, n, $"'{Quote.Cut(parts[0])}' takes {expected - 1} value(s), found {parts.Length - 1}.");
        }
        switch (parts[0])
        {
            case "wait" when parts.Length > 1 && parts[1] == "for":
                if (parts.Length < 3)
                    throw new ScriptException(fileName, n, "'wait for' needs an object name.");
                Add(new ScriptCommand.WaitFor(n, Name(parts[2..])));
                break;
            case "wait":
                Count(2);
                Add(new ScriptCommand.Wait(n, Lasting(1, Num(1), "a wait", "a wait cannot be negative.")));
                break;
            case "tap" when parts.Length == 3 && Numeric(parts[1]):
                Add(new ScriptCommand.TapPoint(n, OnScreen(new Vector2(Num(1), Num(2)), "the tap")));
                break;
            // Numbers alone are a point mistyped, not an object's name.
            case "tap" when parts.Length > 1 && parts[1..].All(Numeric):
                throw new ScriptException(fileName, n, FoundNumbers(parts.Length - 1));
            // So are numbers set apart as other notations write a point.
            case "tap" when PointWritten(Name(parts[1..])) is { } numbers:
                throw numbers.Length != 2 ? new ScriptException(fileName, n, FoundNumbers(numbers.Length)) : OtherNotation("tap", Name(parts[1..]), numbers, n, fileName);
            case "swipe" or "pinch" when PointWritten(Name(parts[1..])) is { } numbers:
                throw OtherNotation(parts[0], Name(parts[1..]), numbers, n, fileName);
            case "tap":
                if (parts.Length < 2)
                    throw new ScriptException(fileName, n, "'tap' needs an object name or X Y.");
                Add(new ScriptCommand.TapObject(n, Name(parts[1..])));
                break;
            case "hold":
                if (parts.Length < 3)
                    throw new ScriptException(fileName, n, "'hold' needs an object name and the seconds to hold it.");
                if (!float.TryParse(parts[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var held) || !float.IsFinite(held))
                    throw new ScriptException(fileName, n, $"'hold' ends with the seconds to hold it; '{Quote.Cut(parts[^1])}' is not a number.");
                Add(new ScriptCommand.HoldObject(n, Name(parts[1..^1]), Lasting(parts.Length - 1, held, "a hold", "a hold cannot be negative.")));
                break;
            case "swipe":
                Count(6);
                Add(new ScriptCommand.Swipe(n, OnScreen(new Vector2(Num(1), Num(2)), "the swipe's start"), OnScreen(new Vector2(Num(3), Num(4)), "the swipe's end"),
                    Lasting(5, Num(5), "a swipe", "a swipe cannot take negative time.")));
                break;
            case "pinch":
                Count(6);
                var pinch = new ScriptCommand.Pinch(n, new Vector2(Num(1), Num(2)), Num(3), Num(4), Num(5));
                if (pinch.From <= 0f || pinch.To <= 0f)
                    throw new ScriptException(fileName, n, "a pinch's distances must be above 0.");
                var widest = MathF.Max(pinch.From, pinch.To) * 0.5f;
                OnScreen(pinch.Centre - new Vector2(widest, 0f), "the pinch's left finger");
                OnScreen(pinch.Centre + new Vector2(widest, 0f), "the pinch's right finger");
                Lasting(5, pinch.Seconds, "a pinch", "a pinch cannot take negative time.");
                Add(pinch);
                break;
            case "key":
                Count(2);
                if (parts[1] != "back")
                    throw new ScriptException(fileName, n, $"unknown key '{Quote.Cut(parts[1])}' (only 'back').");
                Add(new ScriptCommand.BackKey(n));
                break;
            case "autoplay":
                Count(2);
                if (parts[1] is not ("on" or "off"))
                    throw new ScriptException(fileName, n, $"'autoplay' takes on or off, found '{Quote.Cut(parts[1])}'.");
                Add(new ScriptCommand.Autoplay(n, parts[1] == "on"));
                break;
            default:
                throw new ScriptException(fileName, n, $"unknown command '{Quote.Cut(parts[0])}'.");
        }
    }
}
