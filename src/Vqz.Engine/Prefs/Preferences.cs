using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;

namespace Vqz.Engine.Prefs;

/// <summary>
/// Stored preferences: ints, floats and strings by key. Kept in memory and, when a file is set, written there as JSON
/// on <see cref="Save"/> (and read when the file is set).
/// </summary>
public static class Preferences
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);
        internal string? file;
        internal DataFiles files = new();
        internal int failedWrites;
    }

    private static WorldState S => EngineWorld.Current.preferences;

    private static Dictionary<string, JsonElement> values => S.values;
    private static string? file { get => S.file; set => S.file = value; }

    /// <summary>The JSON file preferences live in, or null for memory only (tests).</summary>
    public static string? FilePath
    {
        get => file;
        set
        {
            file = value;
            values.Clear();
            if (file is not null)
                Read(file);
        }
    }

    /// <summary>The file calls the preferences are written with; tests replace them to fail at a chosen step.</summary>
    public static DataFiles Files { get => S.files; set => S.files = value; }

    /// <summary>How many writes of the preferences file failed since the world started, each logged.</summary>
    public static int FailedWrites => S.failedWrites;

    public static bool HasKey(string key) => values.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;

    public static void SetInt(string key, int value) => values[key] = JsonSerializer.SerializeToElement(value);

    public static void SetFloat(string key, float value) => values[key] = JsonSerializer.SerializeToElement(value);

    public static void SetString(string key, string value) => values[key] = JsonSerializer.SerializeToElement(value);

    public static void DeleteKey(string key) => values.Remove(key);

    public static void DeleteAll() => values.Clear();

    /// <summary>
    /// Writes the preferences to their file (nothing without one). A file that cannot be written is logged and
    /// reported as false; the values stay in memory for the next save.
    /// </summary>
    public static bool Save()
    {
        if (file is null)
            return true;
        try
        {
            var dir = Path.GetDirectoryName(file);
            if (!string.IsNullOrEmpty(dir))
                Files.CreateDirectory(dir);
            Files.WriteReplacing(file, Json());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            S.failedWrites++;
            Log.Error($"Preferences file \"{file}\" could not be written ({e.Message}); the preferences stay in memory and the next save tries again.");
            return false;
        }
    }

    private static byte[] Json()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (k, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                writer.WritePropertyName(k);
                v.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void Read(string path)
    {
        if (!File.Exists(path))
            return;
        // Opening a pipe to read it waits for a writer that may never come; a device reads without end.
        if (FileKinds.NotARegularFile(path) is { } kind)
        {
            Log.Error($"Preferences file \"{path}\" is {kind}, not a regular file; it is not opened, starting with empty preferences.");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file \"{path}\" cannot be read ({e.Message}); starting with empty preferences.");
            values.Clear();
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the root is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind is JsonValueKind.Number or JsonValueKind.String)
                    values[p.Name] = p.Value.Clone();
                else
                    Log.Warning($"Preferences file \"{path}\": ignored \"{p.Name}\", which is neither a number nor a text.");
            }
        }
        catch (JsonException e)
        {
            values.Clear();
            // The reader's message quotes the file's text, line breaks and all.
            var problem = Log.OneLine(e.Message);
            try
            {
                // Kept beside the new one rather than overwritten at the next save.
                Files.WriteDurably(path + ".corrupt", bytes);
            }
            catch (Exception kept) when (kept is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences file \"{path}\" is malformed ({problem}) and cannot be kept as \"{path}.corrupt\" ({kept.Message}); starting with empty preferences.");
                return;
            }
            Log.Error($"Preferences file \"{path}\" is malformed ({problem}); kept as \"{path}.corrupt\", starting with empty preferences.");
        }
    }

    internal static void Reset()
    {
        values.Clear();
        file = null;
        Files = new DataFiles();
        S.failedWrites = 0;
    }

    /// <summary>Every stored key and its value as text, ordered by key (for diagnostics and tests).</summary>
    public static IEnumerable<KeyValuePair<string, string>> Dump() =>
        values.OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => new KeyValuePair<string, string>(kv.Key, kv.Value.ValueKind == JsonValueKind.String
                ? kv.Value.GetString()!
                : kv.Value.GetRawText().ToString(CultureInfo.InvariantCulture)));
}
