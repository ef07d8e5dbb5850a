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
    private static readonly Dictionary<(string file, string path, Type type), (long length, DateTime written, object asset)> parsed = [];
    private static readonly Lock gate = new();

    /// <summary>The asset parsed from the file, parsed now if the file is new or has changed since.</summary>
    public static T Read<T>(string file, string path, Func<string, string, T> parse) where T : class
    {
        var info = new FileInfo(file);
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
