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
        var temp = file + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(file);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            // Whatever a crash left at the temporary name goes first: opening a pipe there to write waits for a reader.
            File.Delete(temp);
            using (var stream = File.Create(temp))
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var (k, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                {
                    writer.WritePropertyName(k);
                    v.WriteTo(writer);
                }
                writer.WriteEndObject();
            }
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file \"{file}\" could not be written ({e.Message}); the preferences stay in memory and the next save tries again.");
            return false;
        }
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
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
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
            // Keep the unreadable file beside the new one rather than overwrite it on the next save.
            File.Copy(path, path + ".corrupt", overwrite: true);
            // The reader's message quotes the file's text, line breaks and all.
            Log.Error($"Preferences file \"{path}\" is malformed ({Log.OneLine(e.Message)}); kept as \"{path}.corrupt\", starting with empty preferences.");
            values.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file \"{path}\" cannot be read ({e.Message}); starting with empty preferences.");
            values.Clear();
        }
    }

    internal static void Reset()
    {
        values.Clear();
        file = null;
    }

    /// <summary>Every stored key and its value as text, ordered by key (for diagnostics and tests).</summary>
    public static IEnumerable<KeyValuePair<string, string>> Dump() =>
        values.OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => new KeyValuePair<string, string>(kv.Key, kv.Value.ValueKind == JsonValueKind.String
                ? kv.Value.GetString()!
                : kv.Value.GetRawText().ToString(CultureInfo.InvariantCulture)));
}
