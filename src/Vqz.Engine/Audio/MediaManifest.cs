/*
 * Turns a JSON manifest into a lookup from resource path to seconds. Read asks the content cache
 * for the table under a key joining manifest path and list name, and Parse is the callback that
 * builds it from the file. Checking is strict and stops at the first fault, so a caller gets a
 * whole table or an exception, never a partial one. Each fault carries a JSON-style location such
 * as $.clips[2].length.
 */
using System.Text.Json;
using Vqz.Engine.Assets;

namespace Vqz.Engine.Audio;

/// <summary>
/// A manifest of media lengths: { "&lt;list&gt;": [ { "path": "...", "length": seconds }, ... ] }. Paths are resource paths
/// (a movie's may keep its file extension); each is listed once and every length is a positive number of seconds.
/// </summary>
internal static class MediaManifest
{
    /// <summary>The lengths by path, empty when there is no manifest; a malformed one throws naming the file and the field.</summary>
    internal static Dictionary<string, float> Read(string manifestPath, string list)
    {
        // Shared by every reader of the same file: read it, never change it.
        return ContentCache.Load(manifestPath, manifestPath + ":" + list, ContentCache.Json, (f, _) => Parse(f, manifestPath, list))
            ?? new Dictionary<string, float>(StringComparer.Ordinal);
    }

    private static Dictionary<string, float> Parse(string file, string manifestPath, string list)
    {
        // Paths compare ordinally, so two that differ only in case are separate entries.
        var entries = new Dictionary<string, float>(StringComparer.Ordinal);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            // Only syntax errors are converted here, placed at the root because no field is known
            // yet; a failure to read the file passes through unchanged.
            throw new ContentException(manifestPath, "$", e.Message);
        }
        // The elements read below are views into the document, so only copied strings and floats
        // may outlive this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ContentException(manifestPath, "$", "must be an object");
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name != list)
                    throw new ContentException(manifestPath, "$." + p.Name, "is not a field of the manifest");
            }
            // An empty array passes and gives an empty table.
            if (!root.TryGetProperty(list, out var items) || items.ValueKind != JsonValueKind.Array)
                throw new ContentException(manifestPath, "$." + list, "must be a list of entries");
            var i = 0;
            foreach (var item in items.EnumerateArray())
            {
                var at = $"$.{list}[{i}]";
                if (item.ValueKind != JsonValueKind.Object)
                    throw new ContentException(manifestPath, at, "must be an object with a path and a length");
                // Null means not seen yet, which lets the checks after the loop tell an absent
                // field from a given one. A field repeated within one entry passes, and its last
                // value wins.
                string? path = null;
                float? length = null;
                foreach (var p in item.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "path":
                            if (p.Value.ValueKind != JsonValueKind.String)
                                throw new ContentException(manifestPath, at + ".path", "must be a text");
                            path = p.Value.GetString();
                            break;
                        case "length":
                            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out var seconds))
                                throw new ContentException(manifestPath, at + ".length", "must be a number of seconds");
                            length = seconds;
                            break;
                        default:
                            throw new ContentException(manifestPath, $"{at}.{p.Name}", "is not a field of an entry");
                    }
                }
                // An empty path is reported as missing too.
                if (string.IsNullOrEmpty(path))
                    throw new ContentException(manifestPath, at + ".path", "is missing");
                if (length is not { } len)
                    throw new ContentException(manifestPath, at + ".length", "is missing");
                // A number too large for a float, such as 1e999, can parse as infinity, so
                // finiteness is tested as well; the negated comparison would also reject NaN.
                if (!(len > 0f) || !float.IsFinite(len))
                    throw new ContentException(manifestPath, at + ".length", "must be a positive number of seconds");
                if (!entries.TryAdd(path, len))
                    throw new ContentException(manifestPath, at + ".path", $"\"{path}\" is listed twice");
                i++;
            }
        }
        return entries;
    }
}
