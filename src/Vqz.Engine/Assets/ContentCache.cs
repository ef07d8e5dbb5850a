using Vqz.Engine.Diagnostics;

namespace Vqz.Engine.Assets;

/// <summary>
/// Content files parsed once for the life of the process. A world reset clears what was loaded, not what was read:
/// the assets parsed here are immutable, so loading one again after a reset hands out the same object instead of
/// reading and parsing the file again (data assets, which the game may change, are handed out as copies of what was
/// parsed). Entries are keyed by the file's full path, the resource path and the asset
/// type, and checked against the file's size and write time, so another content folder (a test's fixture) or a
/// rewritten file is read afresh. Parsers that fail are not remembered: the next load reports the fault again.
/// </summary>
internal static class ContentCache
{
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    public static readonly string[] Json = [".json"];

    // A file read without keeping what it gave (a parse that failed or logged) is listed with no asset, so that a
    // change to it is still seen as a change.
    [ProcessWide("files parsed once for the process, immutable, guarded by the lock")]
    private static readonly Dictionary<(string file, string path, Type type), (long length, DateTime written, object? asset)> parsed = [];

    // The file a resource path was found at; null when it was looked for and not found. The file's description is
    // kept and refreshed on each load, so a load after a reset makes no new one.
    [ProcessWide("files parsed once for the process, immutable, guarded by the lock")]
    private static readonly Dictionary<(string root, string path, Type type), FileInfo?> located = [];
    [ProcessWide("guards the process-wide content cache")]
    private static readonly Lock gate = new();

    /// <summary>
    /// The asset parsed from the file behind the resource path (the first of the extensions that exists), or null
    /// when there is none. The file found is remembered per content folder while it exists, so a load after a reset
    /// looks at that one file instead of searching again (a file added later under an earlier extension is not seen).
    /// </summary>
    public static T? Load<T>(string path, string key, string[] extensions, Func<string, string, T> parse) where T : class =>
        (T?)Load(path, key, typeof(T), extensions, parse, rememberLogged: true);

    /// <summary>
    /// The same for an asset type known at run time. Unless <paramref name="rememberLogged"/> is set, a parse that
    /// wrote a log line (a skipped record, say) is not remembered, so the next load reports it again.
    /// </summary>
    public static object? Load(string path, string key, Type type, string[] extensions, Func<string, string, object> parse, bool rememberLogged)
    {
        var root = Resources.ContentRoot;
        if (root is null)
            return null;
        var where = (root, key, type);
        (string file, long length, DateTime written)? seen = null;
        lock (gate)
        {
            if (located.TryGetValue(where, out var known) && known is not null)
            {
                known.Refresh();
                if (known.Exists)
                    seen = (known.FullName, known.Length, known.LastWriteTimeUtc);
            }
        }
        if (seen is { } s)
            return Read(s.file, s.length, s.written, key, type, parse, rememberLogged);
        var file = Resources.FindFile(path, extensions);
        var info = file is null ? null : new FileInfo(file);
        lock (gate)
        {
            // The path answers something else now: its file appeared, went, or was found under another extension.
            if (located.TryGetValue(where, out var before) && before?.FullName != info?.FullName)
                Resources.ContentVersion++;
            located[where] = info;
        }
        return info is null ? null : Read(info.FullName, info.Length, info.LastWriteTimeUtc, key, type, parse, rememberLogged);
    }

    // The content files under a folder by resource path (extension dropped), and the folder's directories with their
    // write times: a file added, removed or renamed anywhere under it changes one of them.
    private sealed record Listing(string[] paths, DirectoryInfo[] directories, DateTime[] written);

    [ProcessWide("files parsed once for the process, immutable, guarded by the lock")]
    private static readonly Dictionary<(string root, string folder), Listing> listings = [];

    /// <summary>
    /// The resource paths of the content files under the folder (".meta" files left out), in ordinal order; empty
    /// when there is no such folder. Listed again only when a directory under the folder has changed (a file is added,
    /// removed or renamed).
    /// </summary>
    public static string[] List(string root, string folder)
    {
        var where = (root, folder);
        lock (gate)
        {
            if (listings.TryGetValue(where, out var known) && Unchanged(known))
                return known.paths;
        }
        // A folder that is not there is looked for again next time.
        if (ListNow(root, folder) is not { } listing)
            return [];
        lock (gate)
            listings[where] = listing;
        return listing.paths;
    }

    private static bool Unchanged(Listing listing)
    {
        for (var i = 0; i < listing.directories.Length; i++)
        {
            var d = listing.directories[i];
            d.Refresh();
            if (!d.Exists || d.LastWriteTimeUtc != listing.written[i])
                return false;
        }
        return true;
    }

    private static Listing? ListNow(string root, string folder)
    {
        var dir = new DirectoryInfo(Path.Combine(root, folder));
        if (!dir.Exists)
            return null;
        // Write times are read before the listing, so a change made while listing is seen by the next check.
        var directories = new List<DirectoryInfo> { dir };
        directories.AddRange(dir.EnumerateDirectories("*", SearchOption.AllDirectories));
        var written = directories.ConvertAll(d => d.LastWriteTimeUtc).ToArray();
        var paths = new List<string>();
        foreach (var file in Directory.EnumerateFiles(dir.FullName, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            var ext = Path.GetExtension(rel);
            if (ext is ".meta")
                continue;
            paths.Add(rel[..^ext.Length]);
        }
        paths.Sort(StringComparer.Ordinal);
        return new Listing([.. paths.Distinct()], [.. directories], written);
    }

    /// <summary>The asset parsed from the file, parsed now if the file is new or has changed since.</summary>
    private static object Read(string file, long length, DateTime written, string path, Type type, Func<string, string, object> parse, bool rememberLogged)
    {
        var key = (file, path, type);
        var changed = false;
        lock (gate)
        {
            if (parsed.TryGetValue(key, out var entry))
            {
                var same = entry.length == length && entry.written == written;
                if (same && entry.asset is not null)
                    return entry.asset;
                changed = !same;
            }
        }
        if (changed)
            Resources.ContentVersion++;
        var lines = Log.Written;
        object? asset = null;
        try
        {
            asset = parse(file, path);
            return asset;
        }
        finally
        {
            var keep = asset is not null && (rememberLogged || Log.Written == lines);
            lock (gate)
                parsed[key] = (length, written, keep ? asset : null);
        }
    }
}
