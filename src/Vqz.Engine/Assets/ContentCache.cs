namespace Vqz.Engine.Assets;

/// <summary>
/// Content files parsed once for the life of the process. A world reset clears what was loaded, not what was read:
/// the assets parsed here are immutable, so loading one again after a reset hands out the same object instead of
/// reading and parsing the file again. Entries are keyed by the file's full path, the resource path and the asset
/// type, and checked against the file's size and write time, so another content folder (a test's fixture) or a
/// rewritten file is read afresh. Parsers that fail are not remembered: the next load reports the fault again.
/// </summary>
internal static class ContentCache
{
    public static readonly string[] Json = [".json"];

    private static readonly Dictionary<(string file, string path, Type type), (long length, DateTime written, object asset)> parsed = [];
    private static readonly Dictionary<(string root, string path, Type type), string> located = [];
    private static readonly Lock gate = new();

    /// <summary>
    /// The asset parsed from the file behind the resource path (the first of the extensions that exists), or null
    /// when there is none. The file found is remembered per content folder while it exists, so a load after a reset
    /// looks at that one file instead of searching again (a file added later under an earlier extension is not seen).
    /// </summary>
    public static T? Load<T>(string path, string key, string[] extensions, Func<string, string, T> parse) where T : class
    {
        var root = Resources.ContentRoot;
        if (root is null)
            return null;
        string? file;
        lock (gate)
            located.TryGetValue((root, key, typeof(T)), out file);
        if (file is not null)
        {
            var known = new FileInfo(file);
            if (known.Exists)
                return Read(known, key, parse);
        }
        file = Resources.FindFile(path, extensions);
        if (file is null)
            return null;
        lock (gate)
            located[(root, key, typeof(T))] = file;
        return Read(new FileInfo(file), key, parse);
    }

    /// <summary>The asset parsed from the file, parsed now if the file is new or has changed since.</summary>
    private static T Read<T>(FileInfo info, string path, Func<string, string, T> parse) where T : class
    {
        var file = info.FullName;
        var key = (file, path, typeof(T));
        lock (gate)
        {
            if (parsed.TryGetValue(key, out var entry) && entry.length == info.Length && entry.written == info.LastWriteTimeUtc)
                return (T)entry.asset;
        }
        var asset = parse(file, path);
        lock (gate)
            parsed[key] = (info.Length, info.LastWriteTimeUtc, asset);
        return asset;
    }
}
