using System.Globalization;

namespace Vqz.Engine.Platform;

/// <summary>Other applications on the device: whether one is installed, and starting it with extra values.</summary>
public interface IAppLauncher
{
    /// <summary>Whether the application with this identifier can be launched. Throws <see cref="PlatformException"/> when the platform fails.</summary>
    bool IsInstalled(string appId);

    /// <summary>
    /// Starts the application, handing it the extra values (key and text). False when it is not installed;
    /// throws <see cref="PlatformException"/> when the platform fails.
    /// </summary>
    bool Launch(string appId, IEnumerable<KeyValuePair<string, string>> extras);
}

/// <summary>One start of another application, with the extras it was given.</summary>
public sealed record AppLaunch(string AppId, IReadOnlyList<KeyValuePair<string, string>> Extras);

/// <summary>A device with no other application installed until a test installs one.</summary>
public sealed class HeadlessAppLauncher : IAppLauncher
{
    private readonly HashSet<string> installed = new(StringComparer.Ordinal);
    private readonly List<AppLaunch> launches = [];

    /// <summary>When set, every look-up and launch fails with this message (the platform throws).</summary>
    public string? Failure { get; set; }

    public IReadOnlyList<AppLaunch> Launches => launches;

    public void SetInstalled(string appId, bool isInstalled = true)
    {
        if (isInstalled)
            installed.Add(appId);
        else
            installed.Remove(appId);
    }

    public bool IsInstalled(string appId)
    {
        Application.Record("Apps", "IsInstalled", appId);
        if (Failure is not null)
            throw new PlatformException(Failure);
        return installed.Contains(appId);
    }

    public bool Launch(string appId, IEnumerable<KeyValuePair<string, string>> extras)
    {
        var list = extras.ToList();
        Application.Record("Apps", "Launch", appId + Format(list));
        if (Failure is not null)
            throw new PlatformException(Failure);
        if (!installed.Contains(appId))
            return false;
        launches.Add(new AppLaunch(appId, list));
        return true;
    }

    internal static string Format(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        if (values.Count == 0)
            return "";
        return " " + string.Join(", ", values.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key}={kv.Value}")));
    }
}

/// <summary>The store's pages, opened as links.</summary>
public static class Store
{
    public const string PagePrefix = "market://details?id=";
    public const string PublisherSearchPrefix = "market://search?q=pub:";

    /// <summary>Opens the store page of an application.</summary>
    public static void OpenPage(string appId) => Application.OpenUrl(PagePrefix + appId);

    /// <summary>Opens the store's list of a publisher's applications.</summary>
    public static void OpenPublisherSearch(string publisher) => Application.OpenUrl(PublisherSearchPrefix + publisher);
}
