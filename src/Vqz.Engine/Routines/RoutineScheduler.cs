using System.Collections;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Routines;

/// <summary>Runs routines: each runs at once to its first wait, then resumes in the frame loop when its wait is over.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> routines = [];
    private static readonly Dictionary<Component, List<Routine>> byOwner = new(ReferenceEqualityComparer.Instance);
    private static bool inEndOfFrame;
    private static bool dirty;

    internal static int Count => routines.Count;

    internal static Routine Start(Component owner, IEnumerator body, string? name)
    {
        var r = new Routine(owner, body, name);
        if (!owner.IsActiveAndEnabled)
        {
            Log.Error($"Routine '{name ?? body.GetType().Name}' couldn't be started because the object '{SafeName(owner)}' is inactive.");
            r.IsDone = true;
            return r;
        }
        routines.Add(r);
        if (!byOwner.TryGetValue(owner, out var list))
            byOwner[owner] = list = [];
        list.Add(r);
        Advance(r);
        return r;
    }

    internal static void StopAll(Component owner)
    {
        if (!byOwner.TryGetValue(owner, out var list) || list.Count == 0)
            return;
        foreach (var r in list.ToArray())
            r.Stop();
    }

    internal static void StopByName(Component owner, string name)
    {
        if (!byOwner.TryGetValue(owner, out var list))
            return;
        foreach (var r in list.ToArray())
        {
            if (r.Name == name)
                r.Stop();
        }
    }

    internal static void Detach(Routine r)
    {
        dirty = true;
        if (byOwner.TryGetValue(r.Owner, out var list))
        {
            list.Remove(r);
            if (list.Count == 0)
                byOwner.Remove(r.Owner);
        }
    }

    /// <summary>The routine phase of a frame: resumes every routine whose wait is over.</summary>
    internal static void ResumeFrame()
    {
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsDone && !r.running && r.wait != Routine.Wait.EndOfFrame && Ready(r))
                Advance(r);
        }
        Compact();
    }

    /// <summary>The end-of-frame phase: resumes routines waiting for the end of this frame.</summary>
    internal static void ResumeEndOfFrame()
    {
        inEndOfFrame = true;
        try
        {
            var count = routines.Count;
            for (var i = 0; i < count; i++)
            {
                var r = routines[i];
                if (!r.IsDone && !r.running && r.wait == Routine.Wait.EndOfFrame && Loop.Time.FrameCount >= r.waitFrame)
                    Advance(r);
            }
        }
        finally
        {
            inEndOfFrame = false;
        }
        Compact();
    }

    private static bool Ready(Routine r)
    {
        var frame = Loop.Time.FrameCount;
        if (frame <= r.waitFrame)
            return false;
        return r.wait switch
        {
            Routine.Wait.Frame or Routine.Wait.None => true,
            Routine.Wait.Scaled => Loop.Time.GameTime >= r.waitUntil,
            Routine.Wait.Unscaled => Loop.Time.UnscaledTime >= r.waitUntil,
            Routine.Wait.Condition => !r.condition!.KeepWaiting,
            Routine.Wait.Routine => r.child!.IsDone,
            _ => false,
        };
    }

    private static void Advance(Routine r)
    {
        r.running = true;
        try
        {
            while (true)
            {
                if (r.IsDone)
                    return;
                if (!r.body.MoveNext())
                {
                    Finish(r);
                    return;
                }
                if (r.IsDone)
                    return;
                if (!SetWait(r, r.body.Current))
                    return;
            }
        }
        finally
        {
            r.running = false;
        }
    }

    /// <summary>Sets up the wait for a yielded value; answers true when the routine may go straight on.</summary>
    private static bool SetWait(Routine r, object? yielded)
    {
        var frame = Loop.Time.FrameCount;
        r.waitFrame = frame;
        r.condition = null;
        r.child = null;
        r.childIsNested = false;
        switch (yielded)
        {
            case null:
                r.wait = Routine.Wait.Frame;
                return false;
            case WaitForSeconds s:
                r.wait = Routine.Wait.Scaled;
                r.waitUntil = Loop.Time.GameTime + s.Seconds;
                return false;
            case WaitForUnscaledSeconds u:
                r.wait = Routine.Wait.Unscaled;
                r.waitUntil = Loop.Time.UnscaledTime + u.Seconds;
                return false;
            case WaitForEndOfFrame:
                r.wait = Routine.Wait.EndOfFrame;
                r.waitFrame = inEndOfFrame ? frame + 1 : frame;
                return false;
            case Routine other:
                if (other.IsDone)
                    return true;
                r.wait = Routine.Wait.Routine;
                r.child = other;
                return false;
            case IWaitCondition c:
                r.wait = Routine.Wait.Condition;
                r.condition = c;
                return false;
            case IEnumerator nested:
                {
                    var child = Start(r.Owner, nested, null);
                    if (child.IsDone)
                        return true;
                    r.wait = Routine.Wait.Routine;
                    r.child = child;
                    r.childIsNested = true;
                    return false;
                }
            default:
                r.wait = Routine.Wait.Frame;
                return false;
        }
    }

    private static void Finish(Routine r)
    {
        r.IsDone = true;
        Detach(r);
    }

    private static void Compact()
    {
        if (!dirty)
            return;
        dirty = false;
        routines.RemoveAll(static r => r.IsDone);
    }

    private static string SafeName(Component c)
    {
        try
        {
            return c.SceneObject.Name;
        }
        catch (InvalidOperationException)
        {
            return c.GetType().Name;
        }
    }

    internal static void Reset()
    {
        routines.Clear();
        byOwner.Clear();
        inEndOfFrame = false;
        dirty = false;
    }
}
