using Vqz.Engine.Diagnostics;
using Vqz.Engine.Routines;

namespace Vqz.Engine.Scene;

/// <summary>A load in progress: progress stops at 0.9 while activation is held back, and it completes in a later frame.</summary>
public sealed class AsyncOperation : IWaitCondition
{
    internal readonly string sceneName;
    internal int requestFrame;
    internal int readyFrame = -1;

    internal AsyncOperation(string sceneName, int frame)
    {
        this.sceneName = sceneName;
        requestFrame = frame;
    }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false the load waits at 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation>? Completed;

    bool IWaitCondition.KeepWaiting => !IsDone;

    internal static AsyncOperation Finished()
    {
        var op = new AsyncOperation("", 0) { Progress = 1f };
        op.IsDone = true;
        return op;
    }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Scenes by name, each built by a registered builder. A load replaces the active scene at the start of a frame:
/// the old scene's objects are destroyed (their hooks run), objects kept across loads survive, then the builder runs.
/// </summary>
public static class SceneManager
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Dictionary<string, Action> builders = [];
        internal readonly List<AsyncOperation> pending = [];
        internal readonly List<AsyncOperation> background = [];
        internal string ActiveSceneName = "";
        internal Action<string>? SceneLoaded;
        internal Action<string>? SceneUnloaded;
    }

    private static WorldState S => EngineWorld.Current.sceneManager;

    private static Dictionary<string, Action> builders => S.builders;
    private static List<AsyncOperation> pending => S.pending;
    private static List<AsyncOperation> background => S.background;

    public static string ActiveSceneName { get => S.ActiveSceneName; private set => S.ActiveSceneName = value; }

    /// <summary>Raised after a scene's builder ran (its objects awake).</summary>
    public static event Action<string>? SceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }

    /// <summary>Raised after a scene's objects were destroyed.</summary>
    public static event Action<string>? SceneUnloaded { add => S.SceneUnloaded += value; remove => S.SceneUnloaded -= value; }

    public static void Register(string name, Action build) => builders[name] = build;

    public static bool IsRegistered(string name) => builders.ContainsKey(name);

    public static IReadOnlyCollection<string> RegisteredScenes => builders.Keys;

    /// <summary>Whether a load is waiting or in progress.</summary>
    public static bool IsLoading => pending.Count > 0;

    /// <summary>Loads the scene at the start of the next frame.</summary>
    public static void LoadScene(string name)
    {
        if (!CheckRegistered(name))
            return;
        var op = new AsyncOperation(name, Loop.Time.FrameCount) { AllowSceneActivation = true };
        op.readyFrame = Loop.Time.FrameCount;
        op.Progress = 0.9f;
        pending.Add(op);
    }

    /// <summary>
    /// Loads the scene in the background: in the next frame it reaches 0.9; from the frame after, once activation is
    /// allowed, the scene changes and the operation is done.
    /// </summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        if (!CheckRegistered(name))
            return AsyncOperation.Finished();
        var op = new AsyncOperation(name, Loop.Time.FrameCount);
        pending.Add(op);
        return op;
    }

    /// <summary>Replaces the active scene at once. For boot code and tests outside the frame loop.</summary>
    public static void LoadSceneNow(string name)
    {
        if (CheckRegistered(name))
            Activate(name);
    }

    private static bool CheckRegistered(string name)
    {
        if (builders.ContainsKey(name))
            return true;
        Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
        return false;
    }

    /// <summary>An operation that completes at the start of the next frame (asset unloading).</summary>
    internal static AsyncOperation CompletedNextFrame()
    {
        var op = new AsyncOperation("", Loop.Time.FrameCount);
        background.Add(op);
        return op;
    }

    internal static void ProcessPending(EngineWorld w)
    {
        var s = w.sceneManager;
        var frame = w.time.FrameCount;
        for (var i = s.background.Count - 1; i >= 0; i--)
        {
            if (frame > s.background[i].requestFrame)
            {
                var done = s.background[i];
                s.background.RemoveAt(i);
                done.Complete();
            }
        }
        if (s.pending.Count == 0)
            return;
        var op = s.pending[0];
        if (op.readyFrame < 0)
        {
            if (frame > op.requestFrame)
            {
                op.Progress = 0.9f;
                op.readyFrame = frame;
            }
            return;
        }
        if (!op.AllowSceneActivation || frame <= op.readyFrame)
            return;
        s.pending.RemoveAt(0);
        Activate(op.sceneName);
        op.Complete();
    }

    private static void Activate(string name)
    {
        var old = ActiveSceneName;
        if (old.Length > 0 || World.ObjectCount > 0)
        {
            World.DestroyScene(old);
            if (old.Length > 0)
                S.SceneUnloaded?.Invoke(old);
        }
        ActiveSceneName = name;
        World.creationSceneName = name;
        using (World.DeferHooks())
            builders[name]();
        S.SceneLoaded?.Invoke(name);
    }

    internal static void Reset()
    {
        builders.Clear();
        pending.Clear();
        background.Clear();
        ActiveSceneName = "";
        S.SceneLoaded = null;
        S.SceneUnloaded = null;
    }
}
