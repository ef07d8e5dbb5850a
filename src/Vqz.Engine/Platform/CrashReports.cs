using Vqz.Engine.Diagnostics;

namespace Vqz.Engine.Platform;

/// <summary>A crash the platform recorded in an earlier run.</summary>
public sealed record CrashReport(DateTime Time, string Text);

/// <summary>The platform's list of crash reports, oldest first.</summary>
public interface ICrashReporter
{
    IReadOnlyList<CrashReport> Reports { get; }
}

/// <summary>Holds the reports a test or the host adds.</summary>
public sealed class HeadlessCrashReporter : ICrashReporter
{
    private readonly List<CrashReport> reports = [];

    public IReadOnlyList<CrashReport> Reports => reports;

    public void Add(CrashReport report) => reports.Add(report);
}

/// <summary>A line of the engine log as the log-message notice hands it out: the text, its stack trace and its level.</summary>
public readonly record struct LogMessage(string Condition, string StackTrace, LogLevel Level);

/// <summary>
/// The engine's log-message notice: every line written to the log; warnings and errors come with the stack trace of
/// the code that wrote them, plain lines with an empty one (a trace for every line would cost more than the line).
/// Lines written by a listener while it hears a line are not handed out again.
/// </summary>
public static class LogMessages
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal Action<LogMessage>? received;
        internal bool hooked;
    }

    private static WorldState S => EngineWorld.Current.logMessages;

    private static Action<LogMessage>? received { get => S.received; set => S.received = value; }
    private static bool hooked { get => S.hooked; set => S.hooked = value; }

    public static event Action<LogMessage>? Received
    {
        add
        {
            Hook();
            received += value;
        }
        remove => received -= value;
    }

    private static void Hook()
    {
        if (hooked)
            return;
        hooked = true;
        Log.LineWritten += Dispatch;
    }

    private static void Dispatch(LogLine line)
    {
        if (received is null)
            return;
        // Skip this notice and the log's writer so the trace starts at the log call.
        var trace = line.Level == LogLevel.Info ? "" : new System.Diagnostics.StackTrace(2, fNeedFileInfo: false).ToString().TrimEnd();
        received(new LogMessage(line.Message, trace, line.Level));
    }

    internal static void Reset()
    {
        // The log drops its listeners when it is reset; hook again on the next subscription.
        Log.LineWritten -= Dispatch;
        received = null;
        hooked = false;
    }
}
