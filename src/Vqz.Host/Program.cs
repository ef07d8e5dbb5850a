using System.Runtime.InteropServices;
using Vqz.Host;

// Ctrl-C and a polite kill end the run at its next frame, with its stopped line and its save; a second one ends the
// process at once, for a host that is stuck, and takes a fresh temporary folder with it.
var stop = new StopRequest();
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Heard(c, "SIGINT", 130, Signals.Interrupt));
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Heard(c, "SIGTERM", 143, Signals.Terminate));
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
    public const int Interrupt = 2, Terminate = 15;

    /// <summary>
    /// Ends the process by the signal's own default action, now: the runtime's handling of a SIGTERM would run the
    /// process's exit first, while the run goes on and may write into the folder just deleted.
    /// </summary>
    public static void Die(int signal)
    {
        _ = SetHandler(signal, 0);
        _ = Kill(Environment.ProcessId, signal);
    }

    [DllImport("libc", EntryPoint = "signal")]
    private static extern nint SetHandler(int signal, nint handler);

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
