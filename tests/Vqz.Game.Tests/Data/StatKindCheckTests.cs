using Vqz.Game.Data;

namespace Vqz.Game.Tests.Data;

/// <summary>
/// A stat or beat box kind written as a list of names (which would join into a number that names another kind or
/// none) is named at load with file, record and field, and the record refused, wherever the field stands.
/// </summary>
public sealed class StatKindCheckTests : WorldTest
{
    private const string Abilities = "Data/Abilities/AllAbilities";
    private const string Items = "Data/Items/ItemDatabase";
    private const string TeamBonuses = "Data/TeamStatBonusDatabase";
    private const string Levels = "Data/LevelTables/LevelTable_Formula";

    private readonly string root = Path.Combine(Path.GetTempPath(), "vqz-kinds-" + Guid.NewGuid().ToString("N"));

    private static bool Loaded(string file, int uid) => file switch
    {
        Abilities => GameManager.instance.abilityDatabase!.GetAbility(uid) is not null,
        Items => GameManager.instance.itemDatabase!.GetItem(uid) is not null,
        // A refused level table leaves its kinds out.
        Levels => GameManager.instance.characterDatabase!.GetCharacter(uid) is not null,
        _ => GameManager.instance.teamStatBonusDatabase!.items.Exists(t => t.uid == uid),
    };

    /// <summary>The file, the member set, its JSON value, the record's uid (a level table's: a kind's) and the line it gives.</summary>
    public static TheoryData<string, string, string, int, string> Cases => new()
    {
        // A buff ability's team buff, a team buff's and a beat box's own numbers.
        { Abilities, "abilities[13].statType", "\"Speed, Dodge\"", 13, "record abilities[13] (uid 13 \"Pack Howl\"), field \"statType\": \"Speed, Dodge\" is not one name of CharacterStatType (HitPoints, Attack, Speed, Luck, Dodge); the record is skipped" },
        { Abilities, "abilities[41].statType", "\"Speed, Dodge\"", 83, "record abilities[41] (uid 83 \"Pep Rally\"), field \"statType\": \"Speed, Dodge\" is not one name of CharacterStatType (HitPoints, Attack, Speed, Luck, Dodge)" },
        { Abilities, "abilities[43].beatBoxType", "\"AttackUp, Random\"", 85, "record abilities[43] (uid 85 \"Boom Box\"), field \"beatBoxType\": \"AttackUp, Random\" is not one name of BeatBoxType (Heal, AttackUp, Random); the record is skipped" },
        // A chip's stat bonus, a chip's team buff and a squad's team bonus.
        { Items, "items[2].effects[0].statType", "\"Speed, Dodge\"", 10, "record items[2] (uid 10 \"Iron Core\"), field \"effects[0].statType\": \"Speed, Dodge\" is not one name of CharacterStatType (HitPoints, Attack, Speed, Luck, Dodge); the record is skipped" },
        { Items, "items[10].effects[0].statType", "\"Luck, Dodge\"", 18, "record items[10] (uid 18 \"Rally Flag\"), field \"effects[0].statType\": \"Luck, Dodge\" is not one name of CharacterStatType (HitPoints, Attack, Speed, Luck, Dodge)" },
        { TeamBonuses, "items[0].statType", "\"Speed, Dodge\"", 1, "field \"statType\": \"Speed, Dodge\" is not one name of CharacterStatType (HitPoints, Attack, Speed, Luck, Dodge); the record is skipped" },
        // A level-up's stat upgrade, in a ladder and in a row.
        { Levels, "hitPointsUpgradeRewards[0].statType", "\"Speed, Dodge\"", 0, "is malformed at $.hitPointsUpgradeRewards[0].statType: \"Speed, Dodge\" is not one name of CharacterStatType (HitPoints, Attack, Speed, Luck, Dodge)" },
        { Levels, "levelData[7].rewards[0].statType", "\"Luck, Dodge\"", 0, "is malformed at $.levelData[7].rewards[0].statType: \"Luck, Dodge\" is not one name of CharacterStatType (HitPoints, Attack, Speed, Luck, Dodge)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_kind_that_names_no_value_is_named_with_file_record_and_field_and_refused(string file, string member, string value, int uid, string line)
    {
        ContentCopy.ConfigureWithChanges(root, file, [member, value]);

        Assert.False(Loaded(file, uid), "the record was kept");
        ContentCopy.AssertNamed(file, line);
    }

    public override void Dispose()
    {
        ContentCopy.Delete(root);
        base.Dispose();
    }
}
