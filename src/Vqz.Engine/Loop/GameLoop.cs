using Vqz.Engine.Routines;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Loop;

/// <summary>Where an engine module plugs into the frame.</summary>
public enum FramePhase
{
    /// <summary>After input and scene loads, before start hooks (physics steps here).</summary>
    BeforeUpdate,

    /// <summary>After late updates: tweens, animators, particles, sounds.</summary>
    AfterLateUpdate,

    /// <summary>After end-of-frame routines, before destruction (the pool's late returns).</summary>
    EndOfFrame,
}

/// <summary>A module that runs once a frame in its phase.</summary>
public interface IFrameSystem
{
    void Tick();
}

/// <summary>
/// The frame loop. One <see cref="Step"/> is one frame: scene loads, input, start hooks, updates, routines,
/// late updates, engine modules, end-of-frame routines and callbacks, then destruction of marked objects.
/// </summary>
public static class GameLoop
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly List<IFrameSystem> beforeUpdate = [];
        internal readonly List<IFrameSystem> afterLateUpdate = [];
        internal readonly List<IFrameSystem> endOfFrame = [];
        internal Action? inputPhase;
        internal bool InFrame;
    }

    private static WorldState S => EngineWorld.Current.gameLoop;

    private static List<IFrameSystem> beforeUpdate => S.beforeUpdate;
    private static List<IFrameSystem> afterLateUpdate => S.afterLateUpdate;
    private static List<IFrameSystem> endOfFrame => S.endOfFrame;

    /// <summary>Input for the frame is applied here (set by the input module).</summary>
    internal static Action? inputPhase { get => S.inputPhase; set => S.inputPhase = value; }

    /// <summary>Whether a frame is being stepped right now.</summary>
    public static bool InFrame { get => S.InFrame; private set => S.InFrame = value; }

    public static void AddSystem(FramePhase phase, IFrameSystem system)
    {
        var list = ListOf(phase);
        if (!list.Contains(system))
            list.Add(system);
    }

    public static void RemoveSystem(FramePhase phase, IFrameSystem system) => ListOf(phase).Remove(system);

    /// <summary>Advances exactly one frame of <paramref name="deltaTime"/> seconds of real time.</summary>
    public static void Step(float deltaTime)
    {
        // The world is looked up once here and handed to the phases that run every frame.
        var w = EngineWorld.Current;
        var s = w.gameLoop;
        if (s.InFrame)
            throw new InvalidOperationException("A frame cannot be stepped from inside a frame.");
        s.InFrame = true;
        try
        {
            Time.BeginFrame(w.time, deltaTime);
            SceneManager.ProcessPending(w);
            s.inputPhase?.Invoke();
            Tick(s.beforeUpdate);
            World.RunStarts(w.objects);
            World.RunUpdates(w.objects);
            RoutineScheduler.ResumeFrame(w);
            World.RunLateUpdates(w.objects);
            Tick(s.afterLateUpdate);
            RoutineScheduler.ResumeEndOfFrame(w);
            Tick(s.endOfFrame);
            World.RunDestroys(w.objects, w.time.GameTime);
        }
        finally
        {
            s.InFrame = false;
        }
    }

    private static void Tick(List<IFrameSystem> systems)
    {
        for (var i = 0; i < systems.Count; i++)
            systems[i].Tick();
    }

    private static List<IFrameSystem> ListOf(FramePhase phase) => phase switch
    {
        FramePhase.BeforeUpdate => beforeUpdate,
        FramePhase.AfterLateUpdate => afterLateUpdate,
        _ => endOfFrame,
    };

    internal static void Reset()
    {
        beforeUpdate.Clear();
        afterLateUpdate.Clear();
        endOfFrame.Clear();
        InFrame = false;
    }
}
