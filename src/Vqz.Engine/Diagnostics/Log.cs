namespace Vqz.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the engine log, with the name of the object it concerns when one was given.</summary>
public readonly record struct LogLine(LogLevel Level, string Message, string? Context, int Frame)
{
    public override string ToString()
    {
        var prefix = Level switch
        {
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => "[log] ",
        };
        return Context is null ? prefix + Message : $"{prefix}{Message} ({Context})";
    }
}

/// <summary>
/// The engine log. Every line the game writes goes here; lines are kept for tests and the host,
/// and listeners hear each line as it is written.
/// </summary>
public static class Log
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly List<LogLine> lines = [];
        internal bool dispatching;
        internal Action<LogLine>? LineWritten;
        internal bool KeepLines = true;
        internal long Written;
    }

    private static WorldState S => EngineWorld.Current.log;

    private static List<LogLine> lines => S.lines;
    private static bool dispatching { get => S.dispatching; set => S.dispatching = value; }

    /// <summary>Raised for every line, after it is stored. A listener that writes to the log does not hear its own lines.</summary>
    public static event Action<LogLine>? LineWritten { add => S.LineWritten += value; remove => S.LineWritten -= value; }

    public static IReadOnlyList<LogLine> Lines => lines;

    /// <summary>Whether lines are kept in memory (on by default; a long host run may switch it off).</summary>
    public static bool KeepLines { get => S.KeepLines; set => S.KeepLines = value; }

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);

    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);

    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>How many lines have been written in the process (kept or not).</summary>
    internal static long Written { get => S.Written; private set => S.Written = value; }

    public static void Write(LogLevel level, string message, object? context = null)
    {
        Written++;
        var line = new LogLine(level, message, ContextName(context), Loop.Time.FrameCount);
        if (KeepLines)
            lines.Add(line);
        if (dispatching)
            return;
        dispatching = true;
        try
        {
            S.LineWritten?.Invoke(line);
        }
        finally
        {
            dispatching = false;
        }
    }

    /// <summary>Whether any kept line contains the text (at the given level, when one is given).</summary>
    public static bool Contains(string text, LogLevel? level = null)
    {
        foreach (var line in lines)
        {
            if ((level is null || line.Level == level) && line.Message.Contains(text, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    public static int Count(string text, LogLevel? level = null)
    {
        var n = 0;
        foreach (var line in lines)
        {
            if ((level is null || line.Level == level) && line.Message.Contains(text, StringComparison.Ordinal))
                n++;
        }
        return n;
    }

    public static void Clear() => lines.Clear();

    /// <summary>
    /// The text as one line: line breaks, tabs and other control characters written as escapes (\n, \r, \t,
    /// \u001b), so that text quoted from a file or a name cannot break a line or reach a terminal as a command.
    /// </summary>
    public static string OneLine(string text)
    {
        var first = text.AsSpan().IndexOfAny(LineBreaking);
        if (first < 0)
            return text;
        var escaped = new System.Text.StringBuilder(text.Length + 8).Append(text, 0, first);
        foreach (var c in text.AsSpan(first))
        {
            _ = c switch
            {
                '\n' => escaped.Append("\\n"),
                '\r' => escaped.Append("\\r"),
                '\t' => escaped.Append("\\t"),
                _ when LineBreaking.Contains(c) => escaped.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)),
                _ => escaped.Append(c),
            };
        }
        return escaped.ToString();
    }

    /// <summary>The control characters, and the separators some readers break lines at.</summary>
    [ProcessWide("a constant table: built by its initializer, only read after")]
    private static readonly System.Buffers.SearchValues<char> LineBreaking = System.Buffers.SearchValues.Create(
        [.. Enumerable.Range(0, 0x20).Select(static c => (char)c), .. Enumerable.Range(0x7f, 0x21).Select(static c => (char)c), '\u2028', '\u2029']);

    internal static void Reset()
    {
        lines.Clear();
        S.LineWritten = null;
        KeepLines = true;
    }

    private static string? ContextName(object? context) => context switch
    {
        null => null,
        Scene.SceneObject o => o.Name,
        Scene.Component c => c.SceneObject.Name + "/" + c.GetType().Name,
        string s => s,
        _ => context.ToString(),
    };
}
