namespace Vqz.Host;

/// <summary>
/// A stop asked from outside the frame loop, by a signal's handler on a thread of its own: the run ends at its next
/// frame, as a run whose seconds are up does, and exits with the shell's code for the signal.
/// </summary>
internal sealed class StopRequest
{
    private Asked? asked;

    /// <summary>What asked for the stop and the exit code it gives; null until something has.</summary>
    public Asked? Stop => Volatile.Read(ref asked);

    /// <summary>Asks for the stop; false when one was asked already (the caller lets a second signal end the process).</summary>
    public bool Ask(string signal, int exitCode) => Interlocked.CompareExchange(ref asked, new Asked(signal, exitCode), null) is null;

    public sealed record Asked(string Signal, int ExitCode)
    {
        public string Why => $"{Signal} asked the host to stop";
    }
}
