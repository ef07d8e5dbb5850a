using System.Buffers;
using System.Globalization;
using System.Runtime.Serialization;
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
        internal readonly HashSet<string> wronglyTyped = new(StringComparer.Ordinal);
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

    /// <summary>The longest preferences file that is read: a few hundred keys take a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>How many writes of the preferences file failed in the data folder, each logged.</summary>
    public static int FailedWrites => file is null ? 0 : Application.DataFolder.FailedWritesOf(file);

    public static bool HasKey(string key) => values.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var v))
            return defaultValue;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i))
            return i;
        return WronglyTyped(key, v, "a whole number", defaultValue);
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (!values.TryGetValue(key, out var v))
            return defaultValue;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f))
            return f;
        return WronglyTyped(key, v, "a number", defaultValue);
    }

    public static string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var v))
            return defaultValue;
        if (v.ValueKind == JsonValueKind.String)
            return v.GetString()!;
        return WronglyTyped(key, v, "a text", defaultValue);
    }

    /// <summary>A stored value of another type than its reader's reads as the default, with a warning naming the key, once.</summary>
    private static T WronglyTyped<T>(string key, JsonElement value, string wanted, T defaultValue)
    {
        if (S.wronglyTyped.Add(key))
            Log.Warning($"Preference \"{key}\"{(file is null ? "" : $" in \"{file}\"")} holds {Log.OneLine(value.GetRawText())}, not {wanted}; it reads as {Shown(defaultValue)}.");
        return defaultValue;
    }

    private static string Shown<T>(T value) => value is string text ? $"\"{text}\"" : string.Format(CultureInfo.InvariantCulture, "{0}", value);

    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    public static void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement(value));

    public static void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value));

    private static void Set(string key, JsonElement value)
    {
        values[key] = value;
        // A value set again may be read wrongly again: that says so once more.
        S.wronglyTyped.Remove(key);
    }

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
        var folder = Application.DataFolder;
        try
        {
            var dir = Path.GetDirectoryName(file);
            if (!string.IsNullOrEmpty(dir))
                folder.CreateDirectory(dir);
            if (folder.WriteReplacing(file, Json()).Unflushed is { } why)
            {
                folder.WriteFailed(file);
                Log.Error($"Preferences file \"{file}\" was put in place, but it may not outlast a crash ({why}); the next save tries again.");
                return false;
            }
            folder.Wrote(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folder.WriteFailed(file);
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
        var folder = Application.DataFolder;
        byte[] bytes;
        try
        {
            // Never through a link at its name, and never a pipe that would wait for a writer or a device without end.
            bytes = folder.ReadAll(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (SerializationException e)
        {
            Log.Error($"Preferences file {e.Message[..^1]}, starting with empty preferences.");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file \"{path}\" cannot be read ({e.Message}); starting with empty preferences.");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the root is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A number past every number type (1e400) would read as infinite or fail: no reader can use it.
                if (p.Value.ValueKind is JsonValueKind.Number && !(p.Value.TryGetDouble(out var d) && double.IsFinite(d)))
                    Log.Warning($"Preferences file \"{path}\": ignored \"{p.Name}\", whose number {Log.OneLine(p.Value.GetRawText())} is out of range.");
                else if (p.Value.ValueKind is JsonValueKind.Number or JsonValueKind.String)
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
            Landing? kept;
            try
            {
                // Kept beside the new one under a name of its own: a copy kept before is never written over.
                kept = folder.KeepCopy(path, bytes);
            }
            catch (Exception keeping) when (keeping is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences file \"{path}\" is malformed ({problem}) and cannot be kept aside ({keeping.Message}); starting with empty preferences.");
                return;
            }
            if (kept?.Unflushed is not null)
                folder.WriteFailed(path);
            Log.Error(kept switch
            {
                null => $"Preferences file \"{path}\" is malformed ({problem}) and no free name is left to keep it aside; starting with empty preferences.",
                { Unflushed: { } why } => $"Preferences file \"{path}\" is malformed ({problem}); kept as \"{kept.Value.At}\", but the copy may not outlast a crash ({why}); starting with empty preferences.",
                _ => $"Preferences file \"{path}\" is malformed ({problem}); kept as \"{kept.Value.At}\", starting with empty preferences.",
            });
        }
    }

    internal static void Reset()
    {
        values.Clear();
        file = null;
        S.wronglyTyped.Clear();
    }

    /// <summary>Every stored key and its value as text, ordered by key (for diagnostics and tests).</summary>
    public static IEnumerable<KeyValuePair<string, string>> Dump() =>
        values.OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => new KeyValuePair<string, string>(kv.Key, kv.Value.ValueKind == JsonValueKind.String
                ? kv.Value.GetString()!
                : kv.Value.GetRawText().ToString(CultureInfo.InvariantCulture)));
}
