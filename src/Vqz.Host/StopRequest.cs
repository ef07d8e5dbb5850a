using Vqz.Engine.Platform;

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

    /// <summary>The run's fresh temporary folder, which a second signal deletes: the process ends without the run's own end.</summary>
    public FreshFolder? Fresh
    {
        get => Volatile.Read(ref fresh);
        set => Volatile.Write(ref fresh, value);
    }

    private FreshFolder? fresh;

    /// <summary>
    /// Asks for the stop; false when one was asked already, once the run's fresh folder is deleted (the caller lets a
    /// second signal end the process).
    /// </summary>
    public bool Ask(string signal, int exitCode)
    {
        if (Interlocked.CompareExchange(ref asked, new Asked(signal, exitCode), null) is null)
            return true;
        try
        {
            Fresh?.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The process ends all the same: a host that is stuck must not stay for its folder.
        }
        return false;
    }

    public sealed record Asked(string Signal, int ExitCode)
    {
        public string Why => $"{Signal} asked the host to stop";
    }
}
