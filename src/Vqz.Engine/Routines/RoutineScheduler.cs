using System.Collections;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Routines;

/// <summary>Runs routines: each runs at once to its first wait, then resumes in the frame loop when its wait is over.</summary>
internal static class RoutineScheduler
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly List<Routine> routines = [];
        internal readonly Dictionary<Component, List<Routine>> byOwner = new(ReferenceEqualityComparer.Instance);
        internal bool inEndOfFrame;
        internal bool dirty;
        internal readonly Stack<Routine> spare = new();
        internal readonly Stack<List<Routine>> spareLists = new();
    }

    private static WorldState S => EngineWorld.Current.routineScheduler;

    private static List<Routine> routines => S.routines;
    private static Dictionary<Component, List<Routine>> byOwner => S.byOwner;
    private static bool inEndOfFrame { get => S.inEndOfFrame; set => S.inEndOfFrame = value; }
    private static bool dirty { get => S.dirty; set => S.dirty = value; }

    internal static int Count => routines.Count;

    // Routines no handle of which left the scheduler (nested ones, reusable bodies' runs) and owners' emptied
    // lists are kept for the next start, so that a steady frame starting routines allocates nothing.
    private static Stack<Routine> spare => S.spare;
    private static Stack<List<Routine>> spareLists => S.spareLists;

    internal static Routine Start(Component owner, IEnumerator body, string? name) => Begin(owner, body, name, null, recycle: false);

    internal static void StartReusable(Component owner, ReusableRoutine reusable, string? name) =>
        Begin(owner, reusable.Take(), name, reusable, recycle: true);

    private static Routine Begin(Component owner, IEnumerator body, string? name, ReusableRoutine? reusable, bool recycle)
    {
        var r = recycle && spare.Count > 0 ? spare.Pop().Reuse(owner, body, name) : new Routine(owner, body, name);
        r.recycle = recycle;
        r.reusable = reusable;
        if (!owner.IsActiveAndEnabled)
        {
            Log.Error($"Routine '{DisplayName(name, body)}' couldn't be started because the object '{SafeName(owner)}' is inactive.");
            r.IsDone = true;
            // It never ran: the body is still at the top of its loop.
            reusable?.Park(body);
            r.recycle = false;
            return r;
        }
        routines.Add(r);
        if (reusable is not null)
            reusable.Running++;
        if (!byOwner.TryGetValue(owner, out var list))
            byOwner[owner] = list = spareLists.Count > 0 ? spareLists.Pop() : [];
        list.Add(r);
        Advance(r);
        return r;
    }

    internal static void StopAll(Component owner)
    {
        // Each stop takes the routine (and its nested ones) off the owner's list.
        while (byOwner.TryGetValue(owner, out var list) && list.Count > 0)
            list[0].Stop();
    }

    internal static void StopByName(Component owner, string name)
    {
        var i = 0;
        while (byOwner.TryGetValue(owner, out var list) && i < list.Count)
        {
            var r = list[i];
            if (r.Name != name)
            {
                i++;
                continue;
            }
            r.Stop();
            i = 0;
        }
    }

    internal static void Detach(Routine r)
    {
        dirty = true;
        if (r.reusable is { } reusable)
            reusable.Running--;
        if (r.parent is { } parent)
        {
            // The waiting routine goes on in its next check, as after any nested routine's end.
            if (ReferenceEquals(parent.child, r))
                parent.child = null;
            r.parent = null;
        }
        if (byOwner.TryGetValue(r.Owner, out var list))
        {
            list.Remove(r);
            if (list.Count == 0)
            {
                byOwner.Remove(r.Owner);
                spareLists.Push(list);
            }
        }
    }

    /// <summary>The routine phase of a frame: resumes every routine whose wait is over.</summary>
    internal static void ResumeFrame(EngineWorld w)
    {
        var s = w.routineScheduler;
        var (frame, gameTime, realTime) = (w.time.FrameCount, w.time.GameTime, w.time.UnscaledTime);
        var count = s.routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = s.routines[i];
            if (!r.IsDone && !r.running && r.wait != Routine.Wait.EndOfFrame && Ready(r, frame, gameTime, realTime))
                Advance(r);
        }
        Compact(s);
    }

    /// <summary>The end-of-frame phase: resumes routines waiting for the end of this frame.</summary>
    internal static void ResumeEndOfFrame(EngineWorld w)
    {
        var s = w.routineScheduler;
        s.inEndOfFrame = true;
        try
        {
            var frame = w.time.FrameCount;
            var count = s.routines.Count;
            for (var i = 0; i < count; i++)
            {
                var r = s.routines[i];
                if (!r.IsDone && !r.running && r.wait == Routine.Wait.EndOfFrame && frame >= r.waitFrame)
                    Advance(r);
            }
        }
        finally
        {
            s.inEndOfFrame = false;
        }
        Compact(s);
    }

    // The frame's times come in from the caller: they hold for the whole frame.
    private static bool Ready(Routine r, int frame, float gameTime, float realTime)
    {
        if (frame <= r.waitFrame)
            return false;
        return r.wait switch
        {
            Routine.Wait.Frame or Routine.Wait.None => true,
            Routine.Wait.Scaled => gameTime >= r.waitUntil,
            Routine.Wait.Unscaled => realTime >= r.waitUntil,
            Routine.Wait.Condition => !r.condition!.KeepWaiting,
            Routine.Wait.Routine => r.child is not { IsDone: false },
            _ => false,
        };
    }

    /// <summary>
    /// How many times one resume may go straight on (past a yielded routine that ended at once) before the routine
    /// is taken for a loop that never waits: it is stopped so that the frame can end.
    /// </summary>
    internal const int MaxStraightOn = 10_000;

    private static void Advance(Routine r)
    {
        r.running = true;
        try
        {
            var straightOn = 0;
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
                if (++straightOn > MaxStraightOn)
                {
                    StopSpinning(r);
                    return;
                }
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
        var w = EngineWorld.Current;
        var frame = w.time.FrameCount;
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
                r.waitUntil = w.time.GameTime + s.Seconds;
                return false;
            case WaitForUnscaledSeconds u:
                r.wait = Routine.Wait.Unscaled;
                r.waitUntil = w.time.UnscaledTime + u.Seconds;
                return false;
            case var end when ReferenceEquals(end, ReusableRoutine.End):
                Finish(r);
                r.reusable?.Park(r.body);
                return false;
            case WaitForEndOfFrame:
                r.wait = Routine.Wait.EndOfFrame;
                r.waitFrame = w.routineScheduler.inEndOfFrame ? frame + 1 : frame;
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
                return WaitForNested(r, Begin(r.Owner, nested, null, null, recycle: true));
            case ReusableRoutine reusable:
                return WaitForNested(r, Begin(r.Owner, reusable.Take(), null, reusable, recycle: true));
            default:
                r.wait = Routine.Wait.Frame;
                return false;
        }
    }

    private static void StopSpinning(Routine r)
    {
        Log.Error($"Routine '{DisplayName(r.Name, r.body)}' on '{SafeName(r.Owner)}' went on {MaxStraightOn} times in one frame without waiting; it is stopped.");
        r.Stop();
    }

    private static bool WaitForNested(Routine r, Routine child)
    {
        if (child.IsDone)
            return true;
        r.wait = Routine.Wait.Routine;
        r.child = child;
        r.childIsNested = true;
        child.parent = r;
        return false;
    }

    private static void Finish(Routine r)
    {
        r.IsDone = true;
        Detach(r);
    }

    private static void Compact(WorldState s)
    {
        if (!s.dirty)
            return;
        s.dirty = false;
        var write = 0;
        for (var i = 0; i < s.routines.Count; i++)
        {
            var r = s.routines[i];
            if (!r.IsDone)
            {
                s.routines[write++] = r;
                continue;
            }
            if (r.recycle)
            {
                r.Release();
                s.spare.Push(r);
            }
        }
        s.routines.RemoveRange(write, s.routines.Count - write);
    }

    /// <summary>The routine's name, or for an unnamed one the method its iterator was made from ("Owner.Method").</summary>
    private static string DisplayName(string? name, IEnumerator body)
    {
        if (name is not null)
            return name;
        var type = body.GetType();
        var open = type.Name.IndexOf('<');
        var close = type.Name.IndexOf('>');
        if (open != 0 || close < 2 || type.DeclaringType is not { } owner)
            return type.Name;
        return $"{owner.Name}.{type.Name[1..close]}";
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
        // Routines no handle of which left the scheduler serve the next world too, even those cut off mid-run.
        foreach (var r in routines)
        {
            if (r.recycle)
            {
                r.IsDone = true;
                r.Release();
                spare.Push(r);
            }
        }
        routines.Clear();
        // The spares hold nothing of the old world (released routines, empty lists); kept, the next scene's first
        // routines take them instead of allocating.
        foreach (var list in byOwner.Values)
        {
            list.Clear();
            spareLists.Push(list);
        }
        byOwner.Clear();
        inEndOfFrame = false;
        dirty = false;
    }
}
