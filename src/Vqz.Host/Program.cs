using System.Globalization;
using System.Runtime.InteropServices;
using Vqz.Host;

// Ctrl-C, a polite kill and a terminal that hangs up end the run at its next frame, with its stopped line and its
// save; a second one ends the process at once, for a host that is stuck, and takes a fresh temporary folder with it.
var stop = new StopRequest();
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Heard(c, "SIGINT", 130, Signals.Interrupt));
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Heard(c, "SIGTERM", 143, Signals.Terminate));
using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => Heard(c, "SIGHUP", 129, Signals.HangUp));
return HostEntry.Run(args, Console.Out, Console.Error, stop: stop);

void Heard(PosixSignalContext context, string name, int exitCode, int signal)
{
    if (stop.Ask(name, exitCode))
        context.Cancel = true;
    else
        Signals.Die(signal);
}

internal static class Signals
{
    public const int HangUp = 1, Interrupt = 2, Terminate = 15;

    /// <summary>
    /// Ends the process by the signal's own default action, now: the runtime's handling of a SIGTERM would run the
    /// process's exit first, while the run goes on and may write into the folder just deleted.
    /// </summary>
    public static void Die(int signal)
    {
        RemoveRuntimeFiles(Path.GetTempPath(), Environment.ProcessId, OwnStartKey());
        _ = SetHandler(signal, 0);
        _ = Kill(Environment.ProcessId, signal);
    }

    /// <summary>
    /// The runtime's own files in the temporary folder, its debugger's pipes "clr-debug-pipe-PID-KEY-in" and "-out" and
    /// its diagnostics socket "dotnet-diagnostic-PID-KEY-socket", which its exit removes and an end by a signal leaves:
    /// removed first. Only this process's: its id and, where the system tells it, the key of its start (another with
    /// the same id in another process namespace has its own); none when the runtime made none
    /// (DOTNET_EnableDiagnostics=0).
    /// </summary>
    internal static void RemoveRuntimeFiles(string tempFolder, int pid, ulong? key)
    {
        var id = key is { } k ? $"{pid}-{k}" : $"{pid}-*";
        string[] patterns = [$"clr-debug-pipe-{id}-in", $"clr-debug-pipe-{id}-out", $"dotnet-diagnostic-{id}-socket"];
        foreach (var pattern in patterns)
        {
            try
            {
                foreach (var file in Directory.EnumerateFiles(tempFolder, pattern))
                    File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The process ends all the same.
            }
        }
    }

    /// <summary>
    /// The key the runtime adds to this process's id in those names: on Linux the start time in clock ticks, field 22
    /// of /proc/self/stat (after the name in parentheses, which may hold spaces); null elsewhere.
    /// </summary>
    internal static ulong? OwnStartKey()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The fields after the name start at the third.
            return fields.Length > 19 && ulong.TryParse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture, out var ticks) ? ticks : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "signal")]
    private static extern nint SetHandler(int signal, nint handler);

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
