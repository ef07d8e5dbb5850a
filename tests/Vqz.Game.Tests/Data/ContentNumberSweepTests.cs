using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;
using Vqz.Host;

namespace Vqz.Game.Tests.Data;

/// <summary>
/// Every whole number the content reader fills, set to -1, 0 or either end of the integer: one outside the field's
/// range in <see cref="ContentNumberRanges"/> refuses its record or is repaired, with a line naming the field, and a
/// field that table has not decided fails. Written wherever the shipped content holds it, every number the reader keeps leaves the screens that read
/// them (pre-battle, the tower's pages, the collection, the shop) playing their roads without a crash, in bounded frames.
/// </summary>
public sealed partial class ContentNumberSweepTests : WorldTest
{
    private static readonly string[] Roads = ["prebattle-road", "tower", "tower-detail", "tower-enhance", "shop-checkout"];

    private readonly string root = Path.Combine(Path.GetTempPath(), "vqz-number-sweep-" + Guid.NewGuid().ToString("N"));

    // A record's identity and its references to other records are left as shipped: the reference checks refuse odd
    // ones with a line each, and the screens would be left with nothing to show.
    [GeneratedRegex("(uid|id|mission|shop|required)$", RegexOptions.IgnoreCase)]
    private static partial Regex NamesARecord();

    public override void Dispose()
    {
        ContentCopy.Delete(root);
        base.Dispose();
    }

    // The field a line names: "field \"spawnSetups[1].npcData.daysAfterMission\"".
    [GeneratedRegex("field \"([^\"]+)\"")]
    private static partial Regex NamedField();

    public static TheoryData<int> OddValues => [-1, 0, int.MinValue, int.MaxValue];

    private static string Key(ContentFields.Field f) => f.Record.Name + "." + f.Member;

    /// <summary>Each whole-number member at its first place in each kind of file that holds it.</summary>
    private static IEnumerable<ContentFields.Field> WholeNumbers =>
        ContentFields.Written.Concat(ContentFields.All).Where(f => f.MemberType == typeof(int)).DistinctBy(f => (f.Asset, f.Record, f.Member));

    [Fact]
    public void Every_whole_number_field_has_its_range_or_the_reason_any_value_is_sound()
    {
        var met = WholeNumbers.Select(Key).ToHashSet();

        Assert.Empty(met.Where(k => !ContentNumberRanges.Fields.ContainsKey(k)).Order(StringComparer.Ordinal));
        Assert.Empty(ContentNumberRanges.Fields.Keys.Where(k => !met.Contains(k)).Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(OddValues))]
    public void A_whole_number_outside_its_range_gives_a_line_naming_the_field(int value)
    {
        ContentCopy.Make(root);
        GameSetup.Configure(root);
        var silent = new List<string>();
        foreach (var f in WholeNumbers)
        {
            if (ContentNumberRanges.Fields[Key(f)] is not ContentNumberRanges.Rule.Range range || (value >= range.Min && value <= range.Max))
                continue;
            if (!NamesTheField(f, value))
                silent.Add(string.Create(CultureInfo.InvariantCulture, $"{f} (range {range.Min} to {range.Max})"));
        }

        Assert.True(silent.Count == 0, "No line names the field:\n" + string.Join("\n", silent));
    }

    [Theory]
    [MemberData(nameof(OddValues))]
    public void Odd_whole_numbers_the_reader_keeps_leave_the_screens_playing_to_rest(int value)
    {
        ContentCopy.Make(root);
        GameSetup.Configure(root);
        // Each number of a file is tried alone first, wherever the file writes it.
        var kept = ContentFields.Written.Where(f => f.MemberType == typeof(int) && !NamesARecord().IsMatch(f.Member))
            .GroupBy(f => (f.File, f.Record, f.Member)).Where(places => Kept([.. places], value)).SelectMany(places => places).ToList();
        // Kept for the roads: the changes are not put back.
        foreach (var file in kept.GroupBy(f => f.File))
            _ = ContentFields.Change(root, file.Key, json => Put(json, [.. file], value));

        foreach (var road in Roads)
        {
            var script = Path.Combine(GameSetup.DefaultContentRoot, "Scripts", road + ".txt");
            var options = File.ReadLines(script).First()["# run: ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var (output, error) = (new StringWriter(), new StringWriter());

            var code = HostEntry.Run(["--input", script, .. options, "--data-dir", Path.Combine(root, "data-" + road), "--quiet"], output, error, contentRoot: root);

            var text = output + "\n" + error;
            // The road comes to rest, or stops where the changed prices leave a step nothing to tap (a box the
            // player cannot afford stays on its hanger); it never crashes or runs on.
            var stopped = text.Contains("the road has come to rest", StringComparison.Ordinal) || (code == 2 && text.Contains("[host] stopped after", StringComparison.Ordinal) && text.Contains(": the script failed at", StringComparison.Ordinal));
            Assert.True(stopped && !text.Contains("[crash]", StringComparison.Ordinal),
                $"{road} with {value.ToString(CultureInfo.InvariantCulture)} in {kept.Count} places: exit {code}\n{text[^Math.Min(text.Length, 3000)..]}");
        }
    }

    [Fact]
    public void A_reference_that_names_no_record_gives_a_line_naming_the_field()
    {
        ContentCopy.Make(root);
        GameSetup.Configure(root);
        var silent = new List<string>();
        foreach (var f in WholeNumbers)
        {
            if (ContentNumberRanges.Fields[Key(f)] is not ContentNumberRanges.Rule.Reference reference)
                continue;
            // No list holds a uid at the integer's ends, nor one just below the value that names none.
            int[] odd = reference.None is { } none ? [int.MaxValue, int.MinValue, none - 1] : [int.MaxValue, int.MinValue];
            foreach (var value in odd.Distinct())
            {
                if (!NamesTheField(f, value))
                    silent.Add(string.Create(CultureInfo.InvariantCulture, $"{f} = {value}"));
            }
        }

        Assert.True(silent.Count == 0, "No line names the field:\n" + string.Join("\n", silent));
    }

    /// <summary>Whether loading the file with the value at the field logs a line naming the file and the field's own place.</summary>
    private bool NamesTheField(ContentFields.Field f, int value)
    {
        using var changed = ContentFields.Change(root, f.File, json => ContentFields.Put(json, f.Path, JsonValue.Create(value)));
        Resources.UnloadUnusedAssets();
        var before = Log.Lines.Count;

        Resources.Load(f.File, f.Asset);

        return Log.Lines.Skip(before).Any(l => l.Message.StartsWith($"Content file \"{f.File}\"", StringComparison.Ordinal)
            && NamedField().Match(l.Message) is { Success: true } m && m.Groups[1].Value.EndsWith(f.Member, StringComparison.Ordinal)
            && f.Path.EndsWith(m.Groups[1].Value, StringComparison.Ordinal));
    }

    /// <summary>Whether the reader keeps the records with the value at these places of one file: silently, or repaired with a line.</summary>
    private bool Kept(List<ContentFields.Field> places, int value)
    {
        using var changed = ContentFields.Change(root, places[0].File, json => Put(json, places, value));
        Resources.UnloadUnusedAssets();
        var before = Log.Lines.Count;
        Resources.Load(places[0].File, places[0].Asset);
        return Log.Lines.Skip(before).Where(l => l.Message.StartsWith("Content file", StringComparison.Ordinal)).All(l => l.Message.EndsWith(" is used.", StringComparison.Ordinal));
    }

    private static void Put(JsonNode json, List<ContentFields.Field> places, int value)
    {
        foreach (var f in places)
            ContentFields.Put(json, f.Path, JsonValue.Create(value));
    }
}
