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

/// <summary>Every enum of a data asset, read and written by <see cref="EnumNames"/>'s one rule.</summary>
public sealed class EnumNameConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(EnumNameConverter<>).MakeGenericType(typeToConvert))!;
}

/// <summary>The names of one enum in a data asset: a number or any other token is refused as a name that is not one.</summary>
public sealed class EnumNameConverter<T> : JsonConverter<T> where T : struct, Enum
{
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
            return Parse(reader.GetString()!);
        var what = reader.TokenType switch
        {
            JsonTokenType.Number => reader.TryGetInt64(out var n) ? n.ToString(CultureInfo.InvariantCulture) : "a number",
            JsonTokenType.StartObject => "an object",
            JsonTokenType.StartArray => "a list",
            _ => reader.TokenType.ToString().ToLowerInvariant(),
        };
        throw new JsonException($"{what} {EnumNames.NotOne<T>()}");
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(Name(value));

    public override T ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        Parse(reader.GetString()!);

    public override void WriteAsPropertyName(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WritePropertyName(Name(value));

    private static T Parse(string text) =>
        EnumNames.TryParse(text, out T value) ? value : throw new JsonException($"\"{text}\" {EnumNames.NotOne<T>()}");

    // What is written must read back.
    private static string Name(T value) =>
        EnumNames.TryParse(value.ToString(), out T _) ? value.ToString() : throw new JsonException($"{value} {EnumNames.NotOne<T>()}");
}

/// <summary>
/// The one rule for an enum value written in content: one name the enum defines. A number, an undefined name or a
/// joined list ("Attack, Speed") is not one, so that no value is read as a combination nobody wrote; only a [Flags]
/// enum takes a list, of names it defines. Data assets take a name in any letter case ("attack" reads as Attack).
/// </summary>
public static class EnumNames
{
    // Names listed in a refusal when the enum has so few that the list helps.
    private const int ListedNames = 16;

    public static bool TryParse<T>(string text, out T value, bool anyCase = true) where T : struct, Enum
    {
        if (One(text, anyCase, out value))
            return true;
        if (!typeof(T).IsDefined(typeof(FlagsAttribute), inherit: false) || !text.Contains(',', StringComparison.Ordinal))
            return false;
        long bits = 0;
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (!One(part, anyCase, out T named))
                return false;
            bits |= Convert.ToInt64(named, CultureInfo.InvariantCulture);
        }
        value = (T)Enum.ToObject(typeof(T), bits);
        return true;
    }

    /// <summary>The end of a refusal: "is not one name of CharacterStatType (HitPoints, Attack, ...)".</summary>
    public static string NotOne<T>() where T : struct, Enum
    {
        var all = Enum.GetNames<T>();
        return all.Length <= ListedNames
            ? $"is not one name of {typeof(T).Name} ({string.Join(", ", all)})"
            : $"is not one name of {typeof(T).Name}";
    }

    // The name as written, else the only name that differs from it in letter case alone.
    private static bool One<T>(string text, bool anyCase, out T value) where T : struct, Enum
    {
        string? folded = null;
        var clash = false;
        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, text, StringComparison.Ordinal))
            {
                value = Enum.Parse<T>(name);
                return true;
            }
            if (anyCase && string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
            {
                clash |= folded is not null;
                folded = name;
            }
        }
        value = folded is null || clash ? default : Enum.Parse<T>(folded);
        return folded is not null && !clash;
    }
}
