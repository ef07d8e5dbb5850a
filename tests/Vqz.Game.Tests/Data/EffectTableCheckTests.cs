using System.Globalization;
using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Tests.Data;

/// <summary>
/// Every builder of a status effect from content numbers (mod chips, abilities with their secondary and shiny effects,
/// the arena's teeth) holds them to one table: a time, tick or hold that would keep an effect for good, strike every
/// frame or hold the meter for minutes is named with file, record and field and refused; a factor is bounded.
/// </summary>
public sealed class EffectTableCheckTests : WorldTest
{
    private const string Items = "Data/Items/ItemDatabase";
    private const string Abilities = "Data/Abilities/AllAbilities";
    private const string Challenges = "Data/Challenges/ChallengeModeDatabase";
    private const string Characters = "Data/Characters/AllCharacters";
    private const string Refused = "refused";

    private readonly string root = Path.Combine(Path.GetTempPath(), "vqz-effects-" + Guid.NewGuid().ToString("N"));

    private static ModChipDefinition? Chip(int uid) => GameManager.instance.itemDatabase!.GetItem(uid) as ModChipDefinition;

    private static AbilityData? Ability(int uid) => GameManager.instance.abilityDatabase!.GetAbility(uid);

    /// <summary>The time and the first whole number the chip's first effect is made from, or "refused".</summary>
    private static object? ChipNumbers(int uid) => Chip(uid) is { } c ? string.Create(CultureInfo.InvariantCulture, $"{c.effects[0].numbers.intValue1} {c.effects[0].numbers.floatValue1}") : Refused;

    private static object? Loaded(object? record) => record is null ? Refused : "loaded";

    /// <summary>
    /// The file, changes to it (member path and JSON value; "-" removes the member), the line it gives and what the
    /// game then holds.
    /// </summary>
    public static TheoryData<string, string[], string, Func<object?>, object?> Cases => new()
    {
        // A chip's drone without a time stays for good, one without a tick strikes every frame.
        {
            Items, ["items[15].effects[0].statusEffectData.floatValue1", "0"],
            "record items[15] (uid 23 \"Drone Link\"), field \"effects[0].statusEffectData.floatValue1\": AttackDrone lasts this many seconds, which must be a number above 0 and at most 600; the record is skipped",
            () => Loaded(Chip(23)), Refused
        },
        { Items, ["items[15].effects[0].statusEffectData.floatValue1", "-1"], "field \"effects[0].statusEffectData.floatValue1\": AttackDrone lasts this many seconds", () => Loaded(Chip(23)), Refused },
        {
            Items, ["items[15].effects[0].statusEffectData.floatValue2", "0"],
            "field \"effects[0].statusEffectData.floatValue2\": AttackDrone acts every this many seconds, which must be a number between 0.1 and 600; the record is skipped",
            () => Loaded(Chip(23)), Refused
        },
        // A stun of eleven game days.
        { Items, ["items[13].effects[0].floatValue", "1000000"], "record items[13] (uid 21 \"Stun Gun\"), field \"effects[0].floatValue\": ActionMeterDisabler lasts this many seconds", () => Loaded(Chip(21)), Refused },
        // A chip's time in the place its effect does not take it from is taken from there, as an ability's is.
        {
            Items, ["items[13].effects[0].floatValue", "-", "items[13].effects[0].statusEffectData", """{ "floatValue1": 1.5 }"""],
            "field \"effects[0].statusEffectData.floatValue1\": the chip's slot makes ActionMeterDisabler from effects[0].floatValue, not from effects[0].statusEffectData.floatValue1; 1.5 is used as effects[0].floatValue",
            () => ChipNumbers(21), "0 1.5"
        },
        {
            Items, ["items[13].effects[0].statusEffect", "\"AbilityBlocker\""],
            "field \"effects[0].floatValue\": the chip's slot makes AbilityBlocker from effects[0].statusEffectData.floatValue1, not from effects[0].floatValue; 1.5 is used",
            () => ChipNumbers(21), "0 1.5"
        },
        {
            Items, ["items[13].effects[0].statusEffect", "\"Smokescreen\"", "items[13].effects[0].intValue", "2"],
            "field \"effects[0].intValue\": the chip's slot makes Smokescreen from effects[0].statusEffectData.intValue1, not from effects[0].intValue; 2 is used",
            () => ChipNumbers(21), "2 1.5"
        },
        {
            Items, ["items[13].effects[0].statusEffect", "\"BuffDropper\"", "items[13].effects[0].statusEffectData", """{ "floatValue2": 2 }"""],
            "field \"effects[0].floatValue\": the chip's slot makes BuffDropper from effects[0].statusEffectData.floatValue1, not from effects[0].floatValue; 1.5 is used",
            () => ChipNumbers(21), "0 1.5"
        },
        // A beat box that drops every frame.
        {
            Items, ["items[13].effects[0].statusEffect", "\"BuffDropper\""],
            "field \"effects[0].statusEffectData.floatValue2\": BuffDropper acts every this many seconds", () => Loaded(Chip(21)), Refused
        },
        // Two times for one effect: which was meant cannot be told.
        {
            Items, ["items[13].effects[0].statusEffectData", """{ "floatValue1": 3 }"""],
            "field \"effects[0].statusEffectData.floatValue1\": the chip's slot makes ActionMeterDisabler from effects[0].floatValue, which holds another value; the record is skipped",
            () => Loaded(Chip(21)), Refused
        },
        // The dance the chip gives lasts its time.
        { Items, ["items[9].effects[1].floatValue", "0"], "record items[9] (uid 17 \"Dance Fever\"), field \"effects[1].floatValue\": ActionMeterSpeedModifier lasts this many seconds", () => Loaded(Chip(17)), Refused },
        {
            Items, ["items[13].effects[0].statusEffect", "\"Poison\""],
            "field \"effects[0].statusEffect\": a chip's slot makes no Poison; the effect does nothing", () => Loaded(Chip(21)), "loaded"
        },
        // An ability's drone, beat box and shiny drone strike at their tick.
        {
            Abilities, ["abilities[24].floatValue2", "0"],
            "record abilities[24] (uid 24 \"Honey Drone\"), field \"floatValue2\": AttackDrone acts every this many seconds, which must be a number between 0.1 and 600; the record is skipped",
            () => Loaded(Ability(24)), Refused
        },
        { Abilities, ["abilities[24].floatValue2", "-1"], "field \"floatValue2\": AttackDrone acts every this many seconds", () => Loaded(Ability(24)), Refused },
        { Abilities, ["abilities[43].floatValue2", "0"], "record abilities[43] (uid 85 \"Boom Box\"), field \"floatValue2\": BuffDropper acts every this many seconds", () => Loaded(Ability(85)), Refused },
        {
            Abilities, ["abilities[4].shinyEffect.statusEffect", "\"AttackDrone\"", "abilities[4].shinyEffect.statusEffectData", """{ "intValue1": 1, "floatValue1": 6, "floatValue2": 0 }"""],
            "record abilities[4] (uid 4 \"Battery Drain\"), field \"shinyEffect.statusEffectData.floatValue2\": AttackDrone acts every this many seconds", () => Loaded(Ability(4)), Refused
        },
        // The factor of every hit on a side, and the holds.
        {
            Abilities, ["abilities[38].secondaryStatusEffectData.floatValue2", "-1"],
            "record abilities[38] (uid 80 \"Brittle Frost\"), field \"secondaryStatusEffectData.floatValue2\": AmplifyDamage multiplies damage by this, which must be a number between 0 and 10; 0 is used",
            () => Ability(80)?.secondaryStatusEffectData?.floatValue2, 0f
        },
        {
            Abilities, ["abilities[38].secondaryStatusEffectData.floatValue2", "1000000"],
            "field \"secondaryStatusEffectData.floatValue2\": AmplifyDamage multiplies damage by this, which must be a number between 0 and 10; 10 is used",
            () => Ability(80)?.secondaryStatusEffectData?.floatValue2, 10f
        },
        {
            Abilities, ["abilities[38].floatValue1", "1000000"],
            "field \"floatValue1\": ActionMeterFreeze holds for this many seconds, which must be a number between 0 and 600; the record is skipped", () => Loaded(Ability(80)), Refused
        },
        { Abilities, ["abilities[42].secondaryStatusEffectData.floatValue2", "-1"], "record abilities[42] (uid 84 \"Cuddle Guard\"), field \"secondaryStatusEffectData.floatValue2\": Cuteness holds for this many seconds", () => Loaded(Ability(84)), Refused },
        { Abilities, ["abilities[43].secondaryStatusEffectData.intValue2", "9"], "field \"secondaryStatusEffectData.intValue2\": 9 names no stat CharacterStatBuff could change", () => Loaded(Ability(85)), Refused },
        // A shiny effect whose trigger the ability never reaches is named.
        {
            Abilities, ["abilities[5].shinyEffect", """{ "triggerType": "OnHit", "effectType": "AddStatusEffect", "targetType": "Friendly", "statusEffect": "Immunity", "statusEffectData": { "floatValue1": 3 } }"""],
            "record abilities[5] (uid 5 \"Overclock\"), field \"shinyEffect.triggerType\": an ability of type ActionMeter never reaches OnHit, so its AddStatusEffect never acts; the shiny effect is kept",
            () => Loaded(Ability(5)), "loaded"
        },
        {
            Abilities, ["abilities[0].shinyEffect", """{ "triggerType": "OnLaunch", "effectType": "DropTofu" }"""],
            "field \"shinyEffect.triggerType\": an ability of type Attack dealing Direct damage never reaches OnLaunch, so its DropTofu never acts",
            () => Loaded(Ability(0)), "loaded"
        },
        // The arena's teeth are a drone: one without a time stays and another is added every period.
        {
            Challenges, ["_items[0]._easyModeValues._floatValue1", "0"],
            "field \"_easyModeValues._floatValue1\": AttackDrone lasts this many seconds, which must be a number above 0 and at most 600; the record is skipped",
            () => Loaded(GameManager.instance.challengeModeDatabase!.GetItem(0)), Refused
        },
        { Challenges, ["_items[0]._hardModeValues._floatValue2", "0"], "field \"_hardModeValues._floatValue2\": AttackDrone acts every this many seconds", () => Loaded(GameManager.instance.challengeModeDatabase!.GetItem(0)), Refused },
        // Each base stat is named as itself.
        { Characters, ["characters[0].baseSpeed", "-1"], "record characters[0] (uid 0 \"Kestrix\"), field \"baseSpeed\": base stats must not be negative", () => Loaded(GameManager.instance.characterDatabase!.GetCharacter(0)), Refused },
        { Characters, ["characters[0].baseLuck", "-1"], "field \"baseLuck\": base stats must not be negative", () => Loaded(GameManager.instance.characterDatabase!.GetCharacter(0)), Refused },
        { Characters, ["characters[0].baseDodge", "-1"], "field \"baseDodge\": base stats must not be negative", () => Loaded(GameManager.instance.characterDatabase!.GetCharacter(0)), Refused },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_number_an_effect_is_made_from_is_named_with_file_record_and_field_and_refused_or_bounded(string file, string[] changes, string line, Func<object?> holds, object? expected)
    {
        ContentCopy.ConfigureWithChanges(root, file, changes);

        Assert.Equal(expected, holds());
        ContentCopy.AssertNamed(file, line);
    }

    [Fact]
    public void The_shipped_chips_and_rules_load_without_a_line()
    {
        GameSetup.Configure();
        _ = GameManager.instance.itemDatabase;
        _ = GameManager.instance.challengeModeDatabase;
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error &&
            (l.Message.StartsWith($"Content file \"{Items}\"", StringComparison.Ordinal) || l.Message.StartsWith($"Content file \"{Challenges}\"", StringComparison.Ordinal)));
    }

    public override void Dispose()
    {
        ContentCopy.Delete(root);
        base.Dispose();
    }
}
