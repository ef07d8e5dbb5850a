using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;

namespace Vqz.Game.Data;

/// <summary>A record of a content list, named in load messages by its list and its identity.</summary>
public interface IContentRecord
{
    /// <summary>The name of the list the records stand in ("characters", "abilities").</summary>
    static abstract string ContentListName { get; }

    /// <summary>How load messages name this record besides its place in the list: "(uid 12 "Dezezu Dov")".</summary>
    string ContentLabel { get; }
}

/// <summary>
/// A field name or problem text for a check: an interpolated text is only formatted when the check fails, so a
/// record that passes costs no text.
/// </summary>
[InterpolatedStringHandler]
internal ref struct CheckText
{
    private DefaultInterpolatedStringHandler formatted;
    private readonly string? plain;

    public CheckText(int literalLength, int formattedCount, bool condition, out bool shouldAppend)
    {
        shouldAppend = !condition;
        formatted = shouldAppend ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    private CheckText(string plain) => this.plain = plain;

    public static implicit operator CheckText(string text) => new(text);

    public void AppendLiteral(string value) => formatted.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => formatted.AppendFormatted(value);

    public string Text() => plain ?? formatted.ToStringAndClear();
}

/// <summary>
/// The problems of one content record. Each problem is one log line naming the file, the record and the field;
/// a record with a problem is skipped by its database.
/// </summary>
internal sealed class RecordCheck
{
    private readonly string path;
    private readonly string consequence;
    private string? record;
    private string list = "";
    private int index;
    private IContentRecord? item;

    public RecordCheck(string path, string record, string consequence = "the record is skipped")
    {
        this.path = path;
        this.record = record;
        this.consequence = consequence;
    }

    /// <summary>A check for the records of one list, one after another; a record's label is made only when a problem is logged.</summary>
    public static RecordCheck ForList(string path, string list) => new(path, "") { list = list };

    /// <summary>Starts on the next record of the list.</summary>
    public void Begin(IContentRecord next, int at)
    {
        item = next;
        index = at;
        record = null;
        Failed = false;
    }

    public bool Failed { get; private set; }

    public string Record => record ??= $"{list}[{index}] {item!.ContentLabel}";

    public void Fail(string field, string problem) => Fail(field, problem, consequence);

    public void Fail(string field, string problem, string outcome)
    {
        Failed = true;
        Log.Error($"Content file \"{path}\": record {Record}, field \"{field}\": {problem}; {outcome}.");
    }

    /// <summary>A problem the record survives: logged the same way, the record is kept.</summary>
    public void Warn(string field, string problem, string outcome) =>
        Log.Error($"Content file \"{path}\": record {Record}, field \"{field}\": {problem}; {outcome}.");

    public void Require(bool condition, [InterpolatedStringHandlerArgument(nameof(condition))] CheckText field,
        [InterpolatedStringHandlerArgument(nameof(condition))] CheckText problem)
    {
        if (!condition)
            Fail(field.Text(), problem.Text());
    }

    public void Probability(float value, string field) =>
        Require(ContentNumber.IsIn(value, 0f, 1f), field, "must lie between 0 and 1");

    /// <summary>A price, cost or reward of coins or experience: 0 up to <see cref="ContentCheck.MaxAmount"/>.</summary>
    public void Amount(int value, string field) =>
        Require(value is >= 0 and <= ContentCheck.MaxAmount, field, ContentCheck.AmountRange);

    /// <summary>An amount the record keeps: one out of range is named and <paramref name="fallback"/> used instead.</summary>
    public int Amount(int value, string field, int fallback)
    {
        if (value is >= 0 and <= ContentCheck.MaxAmount)
            return value;
        Warn(field, ContentCheck.AmountRange, string.Create(CultureInfo.InvariantCulture, $"{fallback} is used"));
        return fallback;
    }

    /// <summary>A whole number outside <paramref name="min"/>..<paramref name="max"/> is a problem of the record.</summary>
    public void InRange(int value, int min, int max, string field)
    {
        if (value < min || value > max)
            Fail(field, ContentCheck.Range(min, max));
    }

    /// <summary>Whether a whole number the record survives without lies in the range; one that does not is named with what is done instead.</summary>
    public bool Within(int value, int min, int max, string field, string outcome)
    {
        if (value >= min && value <= max)
            return true;
        Warn(field, ContentCheck.Range(min, max), outcome);
        return false;
    }

    /// <summary>A whole number the record keeps: one outside <paramref name="min"/>..<paramref name="max"/> is named and the nearer end used.</summary>
    public int Clamped(int value, int min, int max, string field)
    {
        if (value >= min && value <= max)
            return value;
        var clamped = Math.Clamp(value, min, max);
        Warn(field, ContentCheck.Range(min, max), string.Create(CultureInfo.InvariantCulture, $"{clamped} is used"));
        return clamped;
    }

    /// <summary>A whole number the record keeps: one outside <paramref name="min"/>..<paramref name="max"/> is named and <paramref name="fallback"/> used.</summary>
    public int InRange(int value, int min, int max, string field, int fallback)
    {
        if (value >= min && value <= max)
            return value;
        Fail(field, ContentCheck.Range(min, max));
        return fallback;
    }

    /// <summary>
    /// Whether a uid names a record of another list (<paramref name="names"/>), or is <paramref name="none"/> (null
    /// where the field must name one): any other value is a problem of the record. Without the list loaded every uid
    /// passes; the list's own load names what it lacks.
    /// </summary>
    public bool Names(int uid, Func<int, bool>? names, string field, string what, int? none = -1, string? outcome = null)
    {
        if (Known(uid, names, none))
            return true;
        Fail(field, NoRecord(uid, what, none), outcome ?? consequence);
        return false;
    }

    /// <summary>A reference the record keeps: a uid that names no record of the list is named and <paramref name="none"/> used.</summary>
    public int NamesOrNone(int uid, Func<int, bool>? names, string field, string what, int none = -1, string? outcome = null)
    {
        if (Known(uid, names, none))
            return uid;
        Warn(field, NoRecord(uid, what, none), outcome ?? string.Create(CultureInfo.InvariantCulture, $"{none} (none) is used"));
        return none;
    }

    /// <summary>A reference the record survives as written: a uid that names no record of the list is named with what follows.</summary>
    public bool Mentions(int uid, Func<int, bool>? names, string field, string what, string outcome, int? none = -1)
    {
        if (Known(uid, names, none))
            return true;
        Warn(field, NoRecord(uid, what, none), outcome);
        return false;
    }

    private static bool Known(int uid, Func<int, bool>? names, int? none) => uid == none || names is null || names(uid);

    private static string NoRecord(int uid, string what, int? none) => none is { } n
        ? string.Create(CultureInfo.InvariantCulture, $"names no {what} ({uid}; {n} names none)")
        : string.Create(CultureInfo.InvariantCulture, $"names no {what} ({uid})");

    /// <summary>A time, share or factor that is not a number, or lies outside the range, is a problem of the record.</summary>
    public void InRange(float value, float min, float max, string field)
    {
        if (!ContentNumber.IsIn(value, min, max))
            Fail(field, ContentCheck.NumberRange(min, max));
    }

    /// <summary>A time, share or factor the record keeps: one that is not a number or lies outside the range is named and <paramref name="fallback"/> used.</summary>
    public float InRange(float value, float min, float max, string field, float fallback)
    {
        if (ContentNumber.IsIn(value, min, max))
            return value;
        Fail(field, ContentCheck.NumberRange(min, max));
        return fallback;
    }

    /// <summary>
    /// A time, speed or factor the record keeps: one outside the range is named and the nearer end used, one that is
    /// not a number is named and <paramref name="notANumber"/> used.
    /// </summary>
    public float Clamped(float value, float min, float max, string field, float notANumber)
    {
        if (ContentNumber.IsIn(value, min, max))
            return value;
        var used = float.IsNaN(value) ? notANumber : Math.Clamp(value, min, max);
        Warn(field, ContentCheck.NumberRange(min, max), string.Create(CultureInfo.InvariantCulture, $"{used} is used"));
        return used;
    }

    /// <summary>
    /// Whether a number the record survives without lies in the range (above <paramref name="min"/> with
    /// <paramref name="aboveMin"/>); one that does not is named with what is done instead.
    /// </summary>
    public bool Within(float value, float min, float max, string field, string outcome, bool aboveMin = false)
    {
        if (ContentNumber.IsIn(value, min, max, aboveMin))
            return true;
        Warn(field, aboveMin ? ContentCheck.NumberAbove(min, max) : ContentCheck.NumberRange(min, max), outcome);
        return false;
    }
}

internal static class ContentCheck
{
    /// <summary>
    /// The most coins or experience one content value may ask or give: a negative one would pay the player, and one
    /// near the integer's end would wrap the wallet at the next addition.
    /// </summary>
    public const int MaxAmount = 100_000_000;

    public const string AmountRange = "must lie between 0 and 100000000";

    /// <summary>
    /// The most a figure's stat, a stat upgrade, a stat boost or a tofu's strength may be: the shipped figures stay
    /// below 200, and sums of stats, bonuses and boosts of this size stay far from the integer's end.
    /// </summary>
    public const int MaxStat = 10_000;

    /// <summary>The highest level content may give a figure: the shipped tables end at 20, the shipped opponents at 22.</summary>
    public const int MaxLevel = 100;

    /// <summary>
    /// The most days a content wait or duration may last (a hundred years): the shipped ones stay below 10, and a
    /// day count is added to the day a thing happened, which must not wrap.
    /// </summary>
    public const int MaxDays = 36_500;

    /// <summary>The most one weight of a draw may be: three of them are summed.</summary>
    public const int MaxWeight = 1000;

    /// <summary>The most seconds a content period, duration or fuse may last: the shipped ones stay below 20 s.</summary>
    public const float MaxSeconds = 600f;

    public static string Range(int min, int max) => string.Create(CultureInfo.InvariantCulture, $"must lie between {min} and {max}");

    /// <summary>The problem of a float out of range; "a number" because NaN is refused by the same test.</summary>
    public static string NumberRange(float min, float max) => string.Create(CultureInfo.InvariantCulture, $"must be a number between {min} and {max}");

    /// <summary>The problem of a float that must lie above its lower bound.</summary>
    public static string NumberAbove(float min, float max) => string.Create(CultureInfo.InvariantCulture, $"must be a number above {min} and at most {max}");

    // The lists a reference may name, for RecordCheck.Names; null while a list is not loaded.

    public static Func<int, bool>? FigureKinds() =>
        GameManager.instance.characterDatabase is { } kinds ? uid => kinds.GetCharacter(uid) is not null : null;

    public static Func<int, bool>? ModChips() =>
        GameManager.instance.itemDatabase is { } items ? uid => items.GetItem(uid) is ModChipDefinition : null;

    public static Func<int, bool>? Missions() =>
        GameManager.instance.communicatorDatabase is { } missions ? uid => missions.GetMission(uid) is not null : null;

    public static Func<int, bool>? NewsFlashes() =>
        GameManager.instance.communicatorDatabase is { } flashes ? uid => flashes.GetNewsFlash(uid) is not null : null;

    public static Func<int, bool>? Shops() =>
        GameManager.instance.shopDatabase is { } shops ? uid => shops.GetShopDef(uid) is not null : null;

    /// <summary>"(uid 12 "Dezezu Dov")", or "(uid 12)" without a name.</summary>
    public static string Label(int uid, string? name) =>
        string.IsNullOrEmpty(name)
            ? string.Create(CultureInfo.InvariantCulture, $"(uid {uid})")
            : string.Create(CultureInfo.InvariantCulture, $"(uid {uid} \"{name}\")");

    /// <summary>
    /// Validates every record of a loaded list in place: records that could not be read (left empty by the reader)
    /// and records with a problem are removed, every problem is logged.
    /// </summary>
    public static void Records<T>(string path, List<T> list, Action<T, RecordCheck> validate) where T : class, IContentRecord
    {
        var kept = 0;
        var check = RecordCheck.ForList(path, T.ContentListName);
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item is null)
                continue;
            check.Begin(item, i);
            validate(item, check);
            if (!check.Failed)
                list[kept++] = item;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>Checks a single-record asset (the settings), whose bad values fall back to their code defaults.</summary>
    public static RecordCheck Settings(string path, string record) => new(path, record, "the code default is used");
}

/// <summary>
/// Reads a list of content records one record at a time: a record that cannot be read is reported with the file,
/// its place and the field, and left empty in the list so that its neighbours keep their places; the database's
/// load check removes it.
/// </summary>
public sealed class ContentListConverter<T> : JsonConverter<List<T>> where T : class, IContentRecord
{
    public override List<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException($"expected a list of {T.ContentListName}");
        var info = (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
        using var document = JsonDocument.ParseValue(ref reader);
        var list = new List<T>(document.RootElement.GetArrayLength());
        var index = 0;
        foreach (var element in document.RootElement.EnumerateArray())
        {
            T? item = null;
            try
            {
                item = element.Deserialize(info);
                if (item is null)
                    Report(index, element, "$", "the record is null");
            }
            catch (JsonException e)
            {
                Report(index, element, e.Path ?? "$", Problem(e));
            }
            list.Add(item!);
            index++;
        }
        return list;
    }

    public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options)
    {
        var info = (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
        writer.WriteStartArray();
        foreach (var item in value)
            JsonSerializer.Serialize(writer, item, info);
        writer.WriteEndArray();
    }

    private static void Report(int index, JsonElement element, string jsonPath, string problem)
    {
        var field = jsonPath.StartsWith("$.", StringComparison.Ordinal) ? jsonPath[2..] : jsonPath.TrimStart('$');
        var label = LabelOf(element);
        var file = Resources.ReadingPath ?? "(in memory)";
        Log.Error($"Content file \"{file}\": record {T.ContentListName}[{index}]{label}, field \"{(field.Length == 0 ? "(whole record)" : field)}\": {problem}; the record is skipped.");
    }

    /// <summary>The record's uid or id and its name, when they can be read from the raw record.</summary>
    private static string LabelOf(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
            return "";
        string? id = null;
        string? name = null;
        foreach (var p in element.EnumerateObject())
        {
            if (p.Name is "uid" or "_uid" && p.Value.ValueKind == JsonValueKind.Number)
                id = "uid " + p.Value.GetRawText();
            else if (p.Name is "id" or "guid" && p.Value.ValueKind == JsonValueKind.String && id is null)
                id = p.Name + " \"" + p.Value.GetString() + "\"";
            else if (p.Name is "characterName" or "abilityName" or "itemName" or "name" or "title" or "arenaName" or "teamName" or "_challengeModeName"
                     && p.Value.ValueKind == JsonValueKind.String)
                name = p.Value.GetString();
        }
        if (id is null && name is null)
            return "";
        return " (" + (id ?? "") + (name is null ? "" : (id is null ? "" : " ") + "\"" + name + "\"") + ")";
    }

    /// <summary>The reader's message without its position suffix (positions inside one record mislead).</summary>
    private static string Problem(JsonException e)
    {
        var m = e.Message;
        var cut = m.IndexOf(" Path: ", StringComparison.Ordinal);
        return (cut > 0 ? m[..cut] : m).TrimEnd('.');
    }
}
