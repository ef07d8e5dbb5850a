using System.Collections;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Routines;

/// <summary>A resumable routine running on a component.</summary>
public sealed class Routine
{
    internal enum Wait
    {
        None,
        Frame,
        Scaled,
        Unscaled,
        EndOfFrame,
        Condition,
        Routine,
    }

    internal readonly IEnumerator body;
    internal Wait wait;
    internal int waitFrame;
    internal float waitUntil;
    internal IWaitCondition? condition;
    internal Routine? child;
    internal bool childIsNested;
    internal bool running;

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        this.body = body;
        Name = name;
    }

    public Component Owner { get; }

    public string? Name { get; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    public bool WasStopped { get; private set; }

    public void Stop()
    {
        if (IsDone)
            return;
        WasStopped = true;
        IsDone = true;
        if (childIsNested)
            child?.Stop();
        RoutineScheduler.Detach(this);
    }
}
