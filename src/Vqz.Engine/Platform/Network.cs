using System.Runtime.Serialization;
using System.Text;

namespace Vqz.Engine.Platform;

/// <summary>The answer to a read of an address: the content, or why there is none.</summary>
public sealed record WebResponse(bool Success, byte[] Content, string Error)
{
    public string Text => Encoding.UTF8.GetString(Content);
}

/// <summary>Reads pages and files by address ("https://...", "file://...", "about:blank").</summary>
public interface INetwork
{
    WebResponse Fetch(string url);
}

/// <summary>
/// A headless network: "about:blank" is always there; "file://" addresses and plain paths are read from disk;
/// other addresses need the internet (<see cref="Application.InternetReachability"/>) and answer the page set for
/// them, an empty page when none is set, or the failure set for them.
/// </summary>
public sealed class HeadlessNetwork : INetwork
{
    public const string NotReachableError = "The internet is not reachable.";

    /// <summary>The longest file read by its address: a page with its text, far under a megabyte.</summary>
    public const int MaxFileBytes = 4 << 20;

    private readonly Dictionary<string, byte[]> pages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> failures = new(StringComparer.Ordinal);

    public void SetPage(string url, string content)
    {
        failures.Remove(url);
        pages[url] = Encoding.UTF8.GetBytes(content);
    }

    public void FailPage(string url, string error)
    {
        pages.Remove(url);
        failures[url] = error;
    }

    public WebResponse Fetch(string url)
    {
        Application.Record("Network", "Fetch", url);
        if (url == "about:blank")
            return new WebResponse(true, [], "");
        if (failures.TryGetValue(url, out var error))
            return Fail(error);
        if (url.StartsWith("file://", StringComparison.Ordinal) || !url.Contains("://", StringComparison.Ordinal))
            return ReadFile(url.StartsWith("file://", StringComparison.Ordinal) ? url["file://".Length..] : url);
        if (Application.InternetReachability == NetworkReachability.NotReachable)
            return Fail(NotReachableError);
        return new WebResponse(true, pages.TryGetValue(url, out var page) ? page : [], "");
    }

    private static WebResponse ReadFile(string path)
    {
        var hash = path.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0)
            path = path[..hash];
        try
        {
            // Read as the data folder reads its own files: never through a link, never a pipe that would wait for a
            // writer, never a device without end or a file longer than a page.
            return new WebResponse(true, Application.DataFolder.ReadAll(path, MaxFileBytes), "");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Fail($"No file at \"{path}\".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SerializationException)
        {
            return Fail(e.Message);
        }
    }

    private static WebResponse Fail(string error) => new(false, [], error);
}
