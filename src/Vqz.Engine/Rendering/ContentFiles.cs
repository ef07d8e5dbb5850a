using System.Numerics;
using System.Text.Json;
using Vqz.Engine.Assets;

namespace Vqz.Engine.Rendering;

/// <summary>
/// Reading of the engine's own content formats (texture manifest, sprite collections, fonts, materials): JSON with
/// camel-case names, comments and trailing commas allowed, unknown fields refused. Every problem is a
/// <see cref="ContentException"/> naming the resource path and the field.
/// </summary>
internal static class ContentFiles
{
    [ProcessWide("JSON options are frozen on first use and thread-safe to share")]
    public static readonly JsonSerializerOptions Options = new(Resources.EngineJsonOptions)
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    /// <summary>The description in the file at the resource path, or null when there is none.</summary>
    public static T? Read<T>(string path) where T : class
    {
        try
        {
            // Kept across resets and shared: the description is read, never changed.
            return ContentCache.Load(path, path, ContentCache.Json, static (f, p) =>
            {
                using var stream = File.OpenRead(f);
                return JsonSerializer.Deserialize<T>(stream, Options) ?? throw new ContentException(p, "$", "the file holds null");
            });
        }
        catch (JsonException e)
        {
            throw new ContentException(path, e.Path ?? "$", e.Message);
        }
        catch (IOException e)
        {
            throw new ContentException(path, "$", e.Message);
        }
    }

    public static string RequireText(string? value, string path, string field) =>
        string.IsNullOrWhiteSpace(value) ? throw new ContentException(path, field, "is missing or empty") : value;

    public static float RequirePositive(float? value, string path, string field) => value switch
    {
        null => throw new ContentException(path, field, "is missing"),
        <= 0f or float.NaN or float.PositiveInfinity => throw new ContentException(path, field, $"must be a positive number, not {value}"),
        _ => value.Value,
    };

    public static float NonNegative(float value, string path, string field) =>
        value >= 0f && float.IsFinite(value) ? value : throw new ContentException(path, field, $"must be 0 or more, not {value}");

    /// <summary>A number that must be one: NaN and the infinities are refused.</summary>
    public static float RequireNumber(float value, string path, string field) =>
        float.IsFinite(value) ? value : throw new ContentException(path, field, $"must be a number, not {value}");

    public static Color ReadColor(float[]? channels, string path, string field)
    {
        if (channels is null || channels.Length is not (3 or 4))
            throw new ContentException(path, field, "needs 3 or 4 numbers (red, green, blue, alpha)");
        return new Color(channels[0], channels[1], channels[2], channels.Length == 4 ? channels[3] : 1f);
    }

    public static Vector4 ReadVector(float[]? values, string path, string field)
    {
        if (values is null || values.Length is < 2 or > 4)
            throw new ContentException(path, field, "needs 2 to 4 numbers");
        return new Vector4(values[0], values[1], values.Length > 2 ? values[2] : 0f, values.Length > 3 ? values[3] : 0f);
    }
}
