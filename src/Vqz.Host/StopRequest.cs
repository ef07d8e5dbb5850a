using Vqz.Engine.Platform;

namespace Vqz.Host;

/// <summary>
/// A stop asked from outside the frame loop, by a signal's handler on a thread of its own: the run ends at its next
/// frame, as a run whose seconds are up does, and exits with the shell's code for the signal.
/// </summary>
/// <param name="clock">The wall clock that tells a signal told twice from a second one; tests give their own.</param>
internal sealed class StopRequest(TimeProvider? clock = null)
{
    /// <summary>
    /// How soon the same signal again is the same request: one sent to a process group reaches the host directly and
    /// again as `dotnet run` passes it on, a moment apart. Later, it is a second request, for a host that is stuck.
    /// </summary>
    public static readonly TimeSpan SameRequest = TimeSpan.FromSeconds(0.5);

    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    /// <summary>Stands for a stop asked once the run has closed its end: every signal after it ends the process.</summary>
    private static readonly Asked Closed = new("", 0);

    private Asked? asked;

    /// <summary>What asked for the stop and the exit code it gives; null until something has.</summary>
    public Asked? Stop => Open(Volatile.Read(ref asked));

    /// <summary>The run's fresh temporary folder, which a second signal deletes: the process ends without the run's own end.</summary>
    public FreshFolder? Fresh
    {
        get => Volatile.Read(ref fresh);
        set => Volatile.Write(ref fresh, value);
    }

    private FreshFolder? fresh;

    /// <summary>
    /// Asks for the stop; true for the first ask and for the same signal again within <see cref="SameRequest"/> of it.
    /// False for any other, once the run's fresh folder is deleted: the caller lets the signal end the process.
    /// </summary>
    public bool Ask(string signal, int exitCode)
    {
        var now = clock.GetTimestamp();
        var first = Interlocked.CompareExchange(ref asked, new Asked(signal, exitCode) { At = now }, null);
        if (first is null || (first.Signal == signal && clock.GetElapsedTime(first.At, now) < SameRequest))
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

    /// <summary>
    /// Closes the run's end as its stopped line is about to be written, in one step with the last look: the stop asked
    /// before it, which the line then names, or null; a signal after it ends the process at once, as a second does.
    /// </summary>
    public Asked? Close() => Open(Interlocked.CompareExchange(ref asked, Closed, null));

    /// <summary>The stop a signal asked, or null: none yet, or the run's end closed.</summary>
    private static Asked? Open(Asked? stop) => ReferenceEquals(stop, Closed) ? null : stop;

    public sealed record Asked(string Signal, int ExitCode)
    {
        /// <summary>When it was asked, on the request's clock.</summary>
        internal long At { get; init; }

        public string Why => $"{Signal} asked the host to stop";
    }
}
