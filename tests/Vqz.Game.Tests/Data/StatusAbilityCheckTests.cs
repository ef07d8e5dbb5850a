using System.Globalization;
using System.Text.Json.Nodes;
using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Tests.Data;

/// <summary>
/// Abilities whose effects would get no time, or whose numbers stand where no step reads them: each is named at load
/// with its file, record and field, and mended or refused.
/// </summary>
public sealed class StatusAbilityCheckTests : WorldTest
{
    private const string Abilities = "Data/Abilities/AllAbilities";

    private readonly string root = Path.Combine(Path.GetTempPath(), "vqz-status-" + Guid.NewGuid().ToString("N"));

    /// <summary>The numbers a status ability's effect is made from, or "refused" when the ability did not load.</summary>
    private static string Numbers(int uid) =>
        GameManager.instance.abilityDatabase!.GetAbility(uid) is { } a
            ? string.Create(CultureInfo.InvariantCulture, $"{a.intValue1} {a.intValue2} {a.statType} {a.floatValue1} {a.floatValue2} \"{a.stringValue1}\"")
            : "refused";

    /// <summary>
    /// The ability's uid, changes to its record (member path and JSON value; "-" removes the member), the line it gives and
    /// the numbers the ability then holds.
    /// </summary>
    public static TheoryData<int, string[], string, string> Cases => new()
    {
        // The sample's first shape: the numbers in a record the status step does not read are moved where it reads them.
        {
            1, ["intValue1", "-", "floatValue1", "-", "statusEffectData", """{ "floatValue1": 8, "intValue1": 1 }"""],
            "record abilities[1] (uid 1 \"Hero Shield\"), field \"statusEffectData.floatValue1\": the status step makes ProtectionBubble from the ability's own floatValue1, not from statusEffectData; 8 is used as floatValue1",
            "1 0 HitPoints 8 0 \"\""
        },
        {
            24, ["intValue1", "-", "floatValue1", "-", "floatValue2", "-", "stringValue1", "-", "statusEffectData",
                """{ "intValue1": 1, "floatValue1": 6, "floatValue2": 1.5, "stringValue1": "Prefabs/FX/Drone_Bee" }"""],
            "record abilities[24] (uid 24 \"Honey Drone\"), field \"statusEffectData.stringValue1\": the status step makes AttackDrone from the ability's own stringValue1, not from statusEffectData; \"Prefabs/FX/Drone_Bee\" is used as stringValue1",
            "1 0 HitPoints 6 1.5 \"Prefabs/FX/Drone_Bee\""
        },
        // A team buff's second number is the ability's stat.
        {
            83, ["statType", "-", "statusEffectData", """{ "intValue2": 3 }"""],
            "field \"statusEffectData.intValue2\": the status step makes TeamStatBuff from the ability's own statType, not from statusEffectData; Luck is used as statType",
            "2 0 Luck 0 0 \"\""
        },
        // A number the effect does not take, or on an ability without a status step, is named and left unused.
        {
            11, ["statusEffectData", """{ "floatValue2": 2 }"""],
            "record abilities[11] (uid 11 \"Waffle Wall\"), field \"statusEffectData.floatValue2\": no step reads it, and AbilityBlocker takes no floatValue2; it is not used",
            "0 0 HitPoints 6 0 \"\""
        },
        {
            0, ["statusEffectData", """{ "intValue1": 9 }"""],
            "record abilities[0] (uid 0 \"Power Punch\"), field \"statusEffectData.intValue1\": no step of an ability of type Attack reads it; it is not used",
            "4 0 HitPoints 0 0 \"\""
        },
        // Two numbers for one field: which was meant cannot be told.
        {
            11, ["floatValue1", "3", "statusEffectData", """{ "floatValue1": 6 }"""],
            "field \"statusEffectData.floatValue1\": the status step makes AbilityBlocker from the ability's own floatValue1, which holds another value; the record is skipped",
            "refused"
        },
        // Effects that would never end, or end at once.
        {
            11, ["floatValue1", "-"],
            "record abilities[11] (uid 11 \"Waffle Wall\"), field \"floatValue1\": AbilityBlocker lasts this many seconds, which must be a number above 0 and at most 600; the record is skipped",
            "refused"
        },
        { 32, ["floatValue1", "-1"], "field \"floatValue1\": Smokescreen lasts this many seconds, which must be a number above 0 and at most 600", "refused" },
        { 32, ["floatValue1", "1000"], "field \"floatValue1\": Smokescreen lasts this many seconds", "refused" },
        { 86, ["secondaryStatusEffectData.floatValue1", "0"], "record abilities[44] (uid 86 \"Venom Jab\"), field \"secondaryStatusEffectData.floatValue1\": AbilityBlocker lasts this many seconds", "refused" },
        { 8, ["floatValue2", "0"], "record abilities[8] (uid 8 \"Nightfall\"), field \"floatValue2\": the meter's Disable lasts this many seconds", "refused" },
        { 7, ["shinyEffect.floatValue1", "0"], "record abilities[7] (uid 7 \"Mind Control\"), field \"shinyEffect.floatValue1\": Cute lasts this many seconds", "refused" },
        { 4, ["shinyEffect.statusEffectData.floatValue1", "-2"], "field \"shinyEffect.statusEffectData.floatValue1\": ActionMeterSpeedModifier lasts this many seconds", "refused" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_status_ability_is_named_with_file_record_and_field_and_mended_or_refused(int uid, string[] changes, string line, string numbers)
    {
        ContentCopy.Make(root);
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(root, Abilities + ".json")))!["abilities"]!.AsArray();
        var index = shipped.Select(a => (int)a!["uid"]!).ToList().IndexOf(uid);
        for (var i = 0; i < changes.Length; i += 2)
        {
            var value = changes[i + 1];
            ContentCopy.Edit(root, Abilities, $"abilities[{index}].{changes[i]}", _ => value == "-" ? null : JsonNode.Parse(value));
        }
        GameSetup.Configure(root);

        Assert.Equal(numbers, Numbers(uid));
        ContentCopy.AssertNamed(Abilities, line);
    }

    [Fact]
    public void The_shipped_abilities_load_without_a_line()
    {
        GameSetup.Configure();
        _ = GameManager.instance.abilityDatabase;
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith($"Content file \"{Abilities}\"", StringComparison.Ordinal));
    }

    public override void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        base.Dispose();
    }
}
