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
    public static IAppLauncher Apps { get; set; } = new HeadlessAppLauncher();

    public static IActivityIndicator ActivityIndicator { get; set; } = new HeadlessActivityIndicator();

    public static IAnalytics Analytics { get; set; } = new HeadlessAnalytics();

    /// <summary>The platform's achievements and leaderboards service.</summary>
    public static IGameService GameService { get; set; } = new HeadlessGameService();

    public static IMessageBox MessageBox { get; set; } = new HeadlessMessageBox();

    /// <summary>Pages and files by address, for web views and network reads.</summary>
    public static INetwork Network { get; set; } = new HeadlessNetwork();

    public static ICrashReporter CrashReports { get; set; } = new HeadlessCrashReporter();

    /// <summary>Whether input comes from a touch screen (a phone or tablet, the default) rather than a desktop's mouse.</summary>
    public static bool HasTouchScreen { get; set; } = true;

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
    private static readonly List<Action> pending = [];
    private static readonly List<Action> running = [];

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
