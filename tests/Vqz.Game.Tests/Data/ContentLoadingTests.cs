/*
 * Tests content loading from two sides: the shipped files must load without complaint, and a
 * fixture folder of bad files must yield error lines naming file, record and field while the good
 * records beside them survive. Both classes reach the content through GameManager.instance and
 * then inspect Log.Lines. A database therefore has to be read, or Init called, before its messages
 * are asserted, because the assertions see only what has been logged by then.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Tests.Data;

public sealed class ContentLoadingTests : WorldTest
{
    [Fact]
    public void Every_shipped_content_file_loads_without_a_message()
    {
        var gm = GameManager.instance;
        // Init comes first, so that whatever it logs while loading is in Log.Lines when the filter
        // at the end looks for problems.
        gm.Init();
        Assert.NotNull(gm.characterDatabase);
        Assert.NotNull(gm.abilityDatabase);
        Assert.NotNull(gm.itemDatabase);
        Assert.NotNull(gm.battleArenaDatabase);
        Assert.NotNull(gm.gameSettings);
        Assert.NotNull(gm.npcDatabase);
        Assert.NotNull(gm.achievementsDatabase);
        Assert.NotNull(gm.justiceLevels);
        Assert.NotNull(gm.teamStatBonusDatabase);
        Assert.NotNull(gm.challengeModeDatabase);
        Assert.NotNull(gm.communicatorDatabase);
        Assert.NotNull(gm.shopDatabase);
        // A non-null database is not enough, since a file can load with some records skipped.
        // Lines starting with "Content file" count at whatever level they were logged, so a mere
        // warning about content fails the test too.
        var problems = Log.Lines.Where(l => l.Level == LogLevel.Error || l.Message.StartsWith("Content file", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

public sealed class BrokenContentTests : WorldTest
{
    private const string Characters = "Content file \"Data/Characters/AllCharacters\": record ";

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each test body and the
    /// fixture folder is configured before a database is first read there.
    /// </summary>
    public BrokenContentTests() => GameSetup.Configure(Path.Combine(AppContext.BaseDirectory, "Data", "Fixtures", "Broken"));

    /// <summary>
    /// Filtered anew at each use, so it includes errors logged by databases read since the last
    /// assertion.
    /// </summary>
    private static List<string> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();

    /// <summary>
    /// Matches part of a line, so an expected text may stop after the field name and leave the rest
    /// of the message free. On failure the errors that were logged are listed.
    /// </summary>
    private static void AssertLogged(string text) =>
        Assert.True(Errors.Any(m => m.Contains(text, StringComparison.Ordinal)), $"No error line contains: {text}\n" + string.Join("\n", Errors));

    [Fact]
    public void Every_bad_figure_kind_is_reported_with_file_record_and_field_and_skipped()
    {
        var db = GameManager.instance.characterDatabase!;

        // One bad field costs the whole record: uids 1 to 7 are gone, and so is the second record
        // with uid 0, while the first one stays.
        Assert.Equal([0, 8], db.characters.Select(c => c.uid));
        // The lookup goes by uid, not by position: uid 8 stands second in the surviving list.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), db.GetCharacter(8)!.playerCameraOffsetPosition);
        AssertLogged(Characters + "characters[1] (uid 1 \"Wordy\"), field \"baseAttack\": The JSON value could not be converted to System.Int32; the record is skipped.");
        AssertLogged(Characters + "characters[2] (uid 2 \"Painter\"), field \"colour\"");
        AssertLogged(Characters + "characters[3] (uid 3 \"Lost Slots\"), field \"abilitySlots[0].position\": must lie between 0 and 100; the record is skipped.");
        // The same record was already faulted for slot 0, so checking goes on past the first bad
        // field. Ability uid 3 does stand in the fixture's abilities, but it is skipped there as
        // broken, and a reference to a skipped record counts as naming none.
        AssertLogged(Characters + "characters[3] (uid 3 \"Lost Slots\"), field \"abilitySlots[1].abilityId\": no ability has uid 3");
        AssertLogged(Characters + "characters[4] (uid 0 \"Twin\"), field \"uid\": another kind already has this uid");
        AssertLogged(Characters + "characters[5] (uid 5 \"No Table\"), field \"levelTable\": must name the kind's level table");
        AssertLogged(Characters + "characters[6] (uid 6 \"Gap\"), field \"levelTable\": no usable level table at \"Data/LevelTables/Gapped\"");
        AssertLogged(Characters + "characters[7] (uid 7 \"Shape Shifter\"), field \"transformations[1].id\": another form of the kind already has the id \"wolf\"");
        AssertLogged(Characters + "characters[7] (uid 7 \"Shape Shifter\"), field \"transformations[1].battleCharacterPath\"");
        // Searches lines of all levels, not just errors; Single also fails if the total is logged
        // twice. The 2 counts the survivors, uids 0 and 8.
        Assert.Equal("Total Active Characters: 2", Log.Lines.Single(l => l.Message.StartsWith("Total Active", StringComparison.Ordinal)).Message);
    }

    [Fact]
    public void Bad_abilities_level_tables_items_and_settings_are_reported_field_by_field()
    {
        var gm = GameManager.instance;
        Assert.Equal([1, 2], gm.abilityDatabase!.abilities.Select(a => a.uid));
        AssertLogged("Content file \"Data/Abilities/AllAbilities\": record abilities[2] (uid 3 \"Broken Cast\"), field \"castTime\": must be a number between 0 and 60");
        AssertLogged("Content file \"Data/Abilities/AllAbilities\": record abilities[2] (uid 3 \"Broken Cast\"), field \"voSoundDelays\"");
        AssertLogged("Content file \"Data/Abilities/AllAbilities\": record abilities[3] (uid 4 \"Typo\"), field \"type\"");

        // Read only for its effect: the figure kinds name their level tables, so loading them
        // brings the rows of Gapped to be checked.
        _ = gm.characterDatabase;
        AssertLogged("Content file \"Data/LevelTables/Gapped\": record LevelTable, field \"levelData[1].xpToNextLevel\": must be above xpStart");
        // Row 0 ends at 100, so row 1 has to start at 100; rows may leave no gap between them.
        AssertLogged("Content file \"Data/LevelTables/Gapped\": record LevelTable, field \"levelData[1].xpStart\": must equal the previous row's xpToNextLevel (100)");
        AssertLogged("Content file \"Data/LevelTables/Gapped\": record LevelTable, field \"levelData[1].rewards[1].uid\": another reward of the table already has uid 7");

        Assert.Equal([4], gm.itemDatabase!.items.Select(i => i.uid));
        AssertLogged("Content file \"Data/Items/ItemDatabase\": record items[0] (uid 1 \"Pebble\"), field \"stackSize\": must be 1 or more");
        AssertLogged("Content file \"Data/Items/ItemDatabase\": record items[1] (uid 2 \"Trinket\"), field");
        AssertLogged("Content file \"Data/Items/ItemDatabase\": record items[2] (uid 3 \"Overlap\"), field \"iconRow\"");
        AssertLogged("Content file \"Data/Items/ItemDatabase\": record items[2] (uid 3 \"Overlap\"), field \"effects[1].probability\"");
        AssertLogged("Content file \"Data/Items/ItemDatabase\": record items[2] (uid 3 \"Overlap\"), field \"effects[1].effectOrderFloatVal\"");

        var settings = gm.gameSettings!;
        // Settings are a single record with no list to be skipped from, so a bad field falls back
        // to its code default (4 and 0.8) and the other fields are kept.
        Assert.Equal((4, 0.8f), (settings.actionMeterMultiplierTiers, settings.defaultCoinDropChance));
        // Only the entry naming uid 99 is dropped from the list; the valid 0 before it remains.
        Assert.Equal([0], settings.startingCharacters);
        AssertLogged("Content file \"Data/GameSettings\": record GameSettings, field \"actionMeterMultiplierTiers\": must lie between 1 and 100; the code default is used.");
        AssertLogged("Content file \"Data/GameSettings\": record GameSettings, field \"startingCharacters[1]\": no figure kind has uid 99");
        AssertLogged("Content file \"Data/GameSettings\": record GameSettings, field \"defaultCoinDropChance\"");
    }

    [Fact]
    public void A_file_that_is_not_json_is_reported_with_its_name_and_answers_nothing()
    {
        // A malformed file makes the property answer null instead of throwing, and the error line
        // gives the JSON path where parsing stopped.
        Assert.Null(GameManager.instance.battleArenaDatabase);
        AssertLogged("Content file \"Data/BattleArenaDatabase\" is malformed at $.arenas");
    }
}
