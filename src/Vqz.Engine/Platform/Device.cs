using Vqz.Engine.Loop;

namespace Vqz.Engine.Platform;

/// <summary>A platform service failed (the operating system refused or threw).</summary>
public sealed class PlatformException(string message) : Exception(message);

/// <summary>
/// The device's services beyond the application itself. Each is a small interface; the engine installs headless
/// implementations that record every call in <see cref="Application.Calls"/> and whose outcomes tests can set.
/// A host may install real ones.
/// </summary>
public static class Device
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal IAppLauncher Apps = new HeadlessAppLauncher();
        internal IActivityIndicator ActivityIndicator = new HeadlessActivityIndicator();
        internal IAnalytics Analytics = new HeadlessAnalytics();
        internal IGameService GameService = new HeadlessGameService();
        internal IMessageBox MessageBox = new HeadlessMessageBox();
        internal INetwork Network = new HeadlessNetwork();
        internal ICrashReporter CrashReports = new HeadlessCrashReporter();
        internal bool HasTouchScreen = true;
    }

    private static WorldState S => EngineWorld.Current.device;

    public static IAppLauncher Apps { get => S.Apps; set => S.Apps = value; }

    public static IActivityIndicator ActivityIndicator { get => S.ActivityIndicator; set => S.ActivityIndicator = value; }

    public static IAnalytics Analytics { get => S.Analytics; set => S.Analytics = value; }

    /// <summary>The platform's achievements and leaderboards service.</summary>
    public static IGameService GameService { get => S.GameService; set => S.GameService = value; }

    public static IMessageBox MessageBox { get => S.MessageBox; set => S.MessageBox = value; }

    /// <summary>Pages and files by address, for web views and network reads.</summary>
    public static INetwork Network { get => S.Network; set => S.Network = value; }

    public static ICrashReporter CrashReports { get => S.CrashReports; set => S.CrashReports = value; }

    /// <summary>Whether input comes from a touch screen (a phone or tablet, the default) rather than a desktop's mouse.</summary>
    public static bool HasTouchScreen { get => S.HasTouchScreen; set => S.HasTouchScreen = value; }

    internal static void Reset()
    {
        HasTouchScreen = true;
        Apps = new HeadlessAppLauncher();
        ActivityIndicator = new HeadlessActivityIndicator();
        Analytics = new HeadlessAnalytics();
        GameService = new HeadlessGameService();
        MessageBox = new HeadlessMessageBox();
        Network = new HeadlessNetwork();
        CrashReports = new HeadlessCrashReporter();
        PlatformCallbacks.Reset();
        LogMessages.Reset();
    }
}

/// <summary>
/// Answers from the platform arrive on the main thread in a later frame, as a device's would: queued callbacks
/// run at the start of the next frame, before the updates.
/// </summary>
internal sealed class PlatformCallbacks : IFrameSystem
{
    private static readonly PlatformCallbacks instance = new();
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly List<Action> pending = [];
        internal readonly List<Action> running = [];
    }

    private static WorldState S => EngineWorld.Current.platformCallbacks;

    private static List<Action> pending => S.pending;
    private static List<Action> running => S.running;

    public static void Post(Action callback)
    {
        GameLoop.AddSystem(FramePhase.BeforeUpdate, instance);
        pending.Add(callback);
    }

    public void Tick()
    {
        if (pending.Count == 0)
            return;
        running.AddRange(pending);
        pending.Clear();
        try
        {
            foreach (var callback in running)
                callback();
        }
        finally
        {
            running.Clear();
        }
    }

    internal static void Reset()
    {
        pending.Clear();
        running.Clear();
        GameLoop.AddSystem(FramePhase.BeforeUpdate, instance);
    }
}
