using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Platform;

public enum NetworkReachability
{
    NotReachable,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}

/// <summary>One call the game made to the platform (opened a page, launched an app, tracked a state ...).</summary>
public readonly record struct PlatformCall(string Service, string Operation, string Argument);

/// <summary>
/// The application and the operating system around it: its folders, links out, quitting, backgrounding.
/// Everything that would leave the game is recorded in <see cref="Calls"/> instead.
/// </summary>
public static class Application
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly List<PlatformCall> calls = [];
        internal string? FilesDirectory;
        internal string? PersistentDataPath;
        internal string StreamingAssetsPath = "";
        internal string Version = "1.0.0";
        internal string Identifier = DefaultIdentifier;
        internal NetworkReachability InternetReachability = NetworkReachability.NotReachable;
        internal bool isDebugBuild;
        internal bool IsQuitting;
        internal DataFolder DataFolder = new();
    }

    private static WorldState S => EngineWorld.Current.application;

    private static List<PlatformCall> calls => S.calls;

    /// <summary>The application's private files directory (saves live under it); null when the platform gives none.</summary>
    public static string? FilesDirectory { get => S.FilesDirectory; set => S.FilesDirectory = value; }

    /// <summary>
    /// The persistent data folder (preferences, fallback saves), named by whoever runs the world (the host, a test, a
    /// benchmark): none by default, since a folder every world fell back on would carry one run's saves into the next.
    /// A world's reset keeps it.
    /// </summary>
    /// <exception cref="InvalidOperationException">Read before one is named.</exception>
    public static string PersistentDataPath
    {
        get => S.PersistentDataPath ?? throw new InvalidOperationException(
            "This world has no persistent data folder: whoever runs it names one (Application.PersistentDataPath), its own.");
        set => S.PersistentDataPath = value;
    }

    /// <summary>
    /// The data folder the world plays in, through which the save store, the preferences and the host read and write
    /// every file there: made by whoever runs the world (the host holds one for its run), unheld in a test's world.
    /// A world's reset keeps it.
    /// </summary>
    public static DataFolder DataFolder { get => S.DataFolder; set => S.DataFolder = value; }

    /// <summary>The read-only packaged-files folder (movies, offline pages).</summary>
    public static string StreamingAssetsPath { get => S.StreamingAssetsPath; set => S.StreamingAssetsPath = value; }

    public static string Version { get => S.Version; set => S.Version = value; }

    /// <summary>The application's identifier on the device and in the store.</summary>
    public static string Identifier { get => S.Identifier; set => S.Identifier = value; }

    public const string DefaultIdentifier = "com.vqz.game";

    public static string EngineVersion => "Vqz.Engine 1.0";

    public static NetworkReachability InternetReachability { get => S.InternetReachability; set => S.InternetReachability = value; }

    /// <summary>
    /// A development run: the game's debug aids (cheat keys, debug buttons, save rewrites) act only while this is set.
    /// Off by default and after every reset; tests turn it on to reach those aids.
    /// </summary>
    public static bool isDebugBuild { get => S.isDebugBuild; set => S.isDebugBuild = value; }

    /// <summary>Set once quitting was asked for; the host stops at the end of that frame.</summary>
    public static bool IsQuitting { get => S.IsQuitting; private set => S.IsQuitting = value; }

    public static IReadOnlyList<PlatformCall> Calls => calls;

    /// <summary>Records a call to a platform service.</summary>
    public static void Record(string service, string operation, string argument = "")
    {
        calls.Add(new PlatformCall(service, operation, argument));
        Log.Info($"[platform] {service}.{operation}({argument})");
    }

    public static void OpenUrl(string url) => Record("Application", "OpenURL", url);

    /// <summary>Tells every component the application quits, then marks it quitting.</summary>
    public static void Quit()
    {
        if (IsQuitting)
            return;
        Record("Application", "Quit");
        foreach (var c in SceneObject.FindObjectsOfType<Component>(includeInactive: true))
            c.OnApplicationQuit();
        IsQuitting = true;
    }

    /// <summary>The application goes to the background (true) or returns (false): every active component hears it.</summary>
    public static void SetPaused(bool paused)
    {
        foreach (var c in SceneObject.FindObjectsOfType<Component>())
        {
            if (c.IsActiveAndEnabled)
                c.OnApplicationPause(paused);
        }
    }

    public static void SetFocus(bool focused)
    {
        foreach (var c in SceneObject.FindObjectsOfType<Component>())
        {
            if (c.IsActiveAndEnabled)
                c.OnApplicationFocus(focused);
        }
    }

    internal static void Reset()
    {
        calls.Clear();
        IsQuitting = false;
        isDebugBuild = false;
        InternetReachability = NetworkReachability.NotReachable;
        Version = "1.0.0";
        Identifier = DefaultIdentifier;
    }
}
