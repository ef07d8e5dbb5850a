using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vqz.Engine.Rendering;

namespace Vqz.Engine.Assets;

/// <summary>A 3-vector in a data asset: [x, y, z].</summary>
public sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[3];
        if (JsonNumbers.ReadArray(ref reader, v) != 3)
            throw new JsonException("expected a 3-vector [x, y, z]");
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}

/// <summary>A colour in a data asset: [r, g, b], [r, g, b, a] (0 to 1) or "#RRGGBB" / "#RRGGBBAA".</summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return Color.TryParseHtml(reader.GetString() ?? "", out var parsed)
                ? parsed
                : throw new JsonException("expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        }
        Span<float> v = stackalloc float[4];
        var n = JsonNumbers.ReadArray(ref reader, v);
        return n switch
        {
            3 => new Color(v[0], v[1], v[2]),
            4 => new Color(v[0], v[1], v[2], v[3]),
            _ => throw new JsonException("expected a colour [r, g, b] or [r, g, b, a]"),
        };
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.R);
        writer.WriteNumberValue(value.G);
        writer.WriteNumberValue(value.B);
        writer.WriteNumberValue(value.A);
        writer.WriteEndArray();
    }
}

internal static class JsonNumbers
{
    /// <summary>Reads an array of numbers into the span; answers how many there were (more than fit is an error).</summary>
    public static int ReadArray(ref Utf8JsonReader reader, scoped Span<float> into)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("expected an array of numbers");
        var n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || n == into.Length)
                throw new JsonException(string.Create(CultureInfo.InvariantCulture, $"expected at most {into.Length} numbers"));
            into[n++] = reader.GetSingle();
        }
        return n;
    }
}
