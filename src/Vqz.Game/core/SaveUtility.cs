namespace Vqz.Game;

/// <summary>
/// The key-value save operations. SEAM until the save-file issue lands: values live in an in-memory table only and
/// nothing is written to a file; the save issue replaces this class with the real store (same operations).
/// </summary>
public static class SaveUtility
{
    private static readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    public static void SetInt(string key, int value, bool save = true) => ints[key] = value;

    public static void SetString(string key, string value, bool save = true) => strings[key] = value;

    public static int GetInt(string key) => GetInt(key, 0);

    public static int GetInt(string key, int defaultValue) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public static string? GetString(string key) => strings.TryGetValue(key, out var v) ? v : null;

    public static bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public static void DeleteKey(string key, bool save = true)
    {
        ints.Remove(key);
        strings.Remove(key);
    }

    [StaticReset]
    private static void ResetStatics()
    {
        ints.Clear();
        strings.Clear();
    }
}
