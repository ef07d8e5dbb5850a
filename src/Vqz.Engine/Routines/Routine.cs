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

    internal IEnumerator body;
    internal Wait wait;
    internal int waitFrame;
    internal float waitUntil;
    internal IWaitCondition? condition;
    internal Routine? child;
    internal bool childIsNested;
    internal bool running;

    /// <summary>The routine that waits for this nested one; it is let go when this one ends.</summary>
    internal Routine? parent;

    /// <summary>The reusable body this runs, parked there again when a run ends.</summary>
    internal ReusableRoutine? reusable;

    /// <summary>No handle to it left the scheduler, so once it ended it is used again for another routine.</summary>
    internal bool recycle;

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        this.body = body;
        Name = name;
    }

    public Component Owner { get; private set; }

    public string? Name { get; private set; }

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

    /// <summary>Sets a spare routine up for another body.</summary>
    internal Routine Reuse(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        this.body = body;
        Name = name;
        IsDone = false;
        WasStopped = false;
        wait = Wait.None;
        waitFrame = 0;
        waitUntil = 0f;
        return this;
    }

    /// <summary>Lets go of everything a finished routine held, before it waits as a spare.</summary>
    internal void Release()
    {
        Owner = null!;
        body = null!;
        Name = null;
        condition = null;
        child = null;
        childIsNested = false;
        parent = null;
        reusable = null;
    }
}
