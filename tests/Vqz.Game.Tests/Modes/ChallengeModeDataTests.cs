/*
 * Checks how the challenge rule database is read from JSON, how its look-ups answer and what the
 * log says about bad records. Three tests write their own content through Load, which points the
 * resources at a temporary folder and then reads the database from GameManager. The last test
 * calls no Load and so reads the shipped data instead. A second Load within one test has to follow
 * a reset of the world and a new Configure.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;

namespace Vqz.Game.Tests.Modes;

public sealed class ChallengeModeDataTests : WorldTest
{
    /// <summary>
    /// Start of the log lines checked here. The name hides System.IO.File inside this class, so
    /// Load has to write that type out in full.
    /// </summary>
    private const string File = "Content file \"Data/Challenges/ChallengeModeDatabase\": ";
    /// <summary>
    /// xUnit makes a new instance for each test, so each one writes into its own folder.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("vqz-challenge-data-").FullName;

    public override void Dispose()
    {
        Directory.Delete(root, recursive: true);
        base.Dispose();
    }

    /// <summary>Loads the database from a content folder holding only this file.</summary>
    private ChallengeModeDatabase? Load(string json)
    {
        var folder = Path.Combine(root, "Data", "Challenges");
        Directory.CreateDirectory(folder);
        System.IO.File.WriteAllText(Path.Combine(folder, "ChallengeModeDatabase.json"), json);
        // The root has to be set before the property is read, or the database would come from the
        // content root that was set earlier.
        Resources.ContentRoot = root;
        return GameManager.instance.challengeModeDatabase;
    }

    /// <summary>
    /// The extra text goes in raw just before the closing brace, so a caller has to start it with a
    /// comma. With two dollar signs, single braces are literal JSON and double braces insert a
    /// value.
    /// </summary>
    private static string Item(int uid, string icon, string type = "CrazyTofu", string extra = "") =>
        $$"""{ "challengeModeSprite": "{{icon}}", "isAvailable": true, "_uid": {{uid}}, "_challengeModeType": "{{type}}"{{extra}} }""";

    [Fact]
    public void Look_ups_answer_the_earlier_of_a_shared_uid_and_one_entry_per_asked_uid()
    {
        // Record 1 shares uid 5 with record 0 but is the first of type Waffles. The look-up by uid
        // therefore passes it over, while the look-up by type finds it ahead of uid 7.
        var db = Load($$"""{ "_items": [ {{Item(5, "a")}}, {{Item(5, "b", "Waffles")}}, {{Item(7, "c", "Waffles")}} ] }""")!;

        Assert.Equal("a", db.GetItem(5)!.challengeModeSprite);
        Assert.Null(db.GetItem(99));
        Assert.Equal("b", db.GetItem(ChallengeModeType.Waffles)!.challengeModeSprite);
        Assert.Null(db.GetItem(ChallengeModeType.BossFight));
        // The result keeps the order and length of the request: the unknown 99 gives null in its
        // place, and the repeated 5 gives the same object twice.
        var got = db.GetItems([5, 99, 5]);
        Assert.Equal(3, got.Count);
        Assert.Same(db.GetItem(5), got[0]);
        Assert.Null(got[1]);
        Assert.Same(db.GetItem(5), got[2]);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith(File + "record _items[1] (uid 5), field \"_uid\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Unedited_blocks_and_an_asset_without_items_read_with_their_defaults()
    {
        var db = Load($$"""{ "_items": [ {{Item(0, "a")}} ] }""")!;

        // Item writes neither block, so both come from the code defaults, where easy and hard
        // start out equal.
        foreach (var v in new[] { db.items[0].easyModeValues, db.items[0].hardModeValues })
        {
            Assert.Equal((1f, 0f, 1f, 0), (v.timer, v.floatValue1, v.floatValue2, v.intValue1));
            Assert.Equal((50, 100, 100, 100), (v.battleCoinReward, v.xpReward, v.coinReward, v.justicePoints));
        }
        Assert.Equal(1, db.items[0].minChallengesBetween);
        Assert.Equal((30, 5, 10), (db.HardModeBonus, db.ConsecutiveBonusMultiplier, db.MaxConsecutiveWins));
        Assert.Equal((8, 13, 50, 90, 5, 10), (db.minNormalModeEnemyLvl, db.maxNormalModeEnemyLvl, db.minHardModeHitPointsIncrease,
            db.maxHardModeHitPointsIncrease, db.minHardModeAttackIncrease, db.maxHardModeAttackIncrease));

        GameWorld.Reset();
        GameSetup.Configure();
        var empty = Load("{ }")!;
        Assert.Empty(empty.items);
        Assert.Equal(0, empty.nextId());
        Assert.Equal(1, empty.nextId());
        Assert.Contains(Log.Lines, l => l.Message == File + "no available rule set that the roulette may offer; challenge battles run without a rule.");
    }

    [Fact]
    public void Bad_records_and_bounds_are_reported_with_file_record_and_field()
    {
        // Records 0 to 3 each break one rule and are dropped, which leaves uids 5 and 6. Both
        // level bounds are 12, but the maximum must lie above the minimum, so the pair falls back
        // to 8 and 13. The attack minimum of -1 falls back to 5.
        var db = Load($$"""
            { "minNormalModeEnemyLvl": 12, "maxNormalModeEnemyLvl": 12, "minHardModeAttackIncrease": -1,
              "_items": [ {{Item(0, "")}}, {{Item(-2, "b")}}, {{Item(3, "c", extra: ", \"_easyModeValues\": { \"_timer\": 0 }")}},
                          {{Item(4, "d", extra: ", \"_hardModeValues\": { \"_justicePoints\": -5 }")}}, {{Item(5, "e", extra: ", \"_challengeModeName\": \"Fine\"")}},
                          {{Item(6, "e", "Waffles")}} ] }
            """)!;

        Assert.Equal([5, 6], db.items.Select(d => d.uid));
        Assert.Equal((8, 13, 5, 10), (db.minNormalModeEnemyLvl, db.maxNormalModeEnemyLvl, db.minHardModeAttackIncrease, db.maxHardModeAttackIncrease));
        string[] expected =
        [
            "record ChallengeModeDatabase, field \"maxNormalModeEnemyLvl\": must lie above minNormalModeEnemyLvl; the code default is used.",
            "record ChallengeModeDatabase, field \"minHardModeAttackIncrease\": must be 0 or more; the code default is used.",
            "record _items[0] (uid 0), field \"challengeModeSprite\": must name the rule set's icon; the record is skipped.",
            "record _items[1] (uid -2), field \"_uid\": must be 0 or more; the record is skipped.",
            "record _items[2] (uid 3), field \"_easyModeValues._timer\": CrazyTofu drops tofu every this many seconds, which must be a number between 0.1 and 600; the record is skipped.",
            "record _items[3] (uid 4), field \"_hardModeValues._justicePoints\": must lie between 0 and 100000; the record is skipped.",
        ];
        foreach (var line in expected)
            Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message == File + line);
        // Uids 5 and 6 share the icon "e". That costs only a warning on the later record, and both
        // stay in the list.
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith(File + "record _items[5] (uid 6), field \"challengeModeSprite\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_database_has_one_rule_set_a_type_with_distinct_icons_and_texts()
    {
        var db = GameManager.instance.challengeModeDatabase!;

        // Enum.GetValues returns the values sorted, so matching it against the ordered types
        // proves exactly one record per type: a missing or doubled type would change the sequence.
        Assert.Equal(Enum.GetValues<ChallengeModeType>(), db.items.Select(d => d.challengeModeType).Order());
        Assert.Equal(db.items.Count, db.items.Select(d => d.challengeModeSprite).Distinct().Count());
        // Keep-it-classy is not counted because an ordinary spin does not offer it. With two other
        // sets, one can rest after its draw while another is still on offer.
        Assert.True(db.items.Count(d => d.isAvailable && d.challengeModeType != ChallengeModeType.KeepItClassy) >= 2);
        foreach (var d in db.items)
        {
            // A text that equals its key means that no translation was found.
            Assert.NotEqual(d.challengeModeNameKey, Vqz.Engine.Localization.Localizer.Get(d.challengeModeNameKey, Vqz.Engine.Localization.TextCategory.MenusGui));
            Assert.NotEqual(d.challengeModeDescriptionKey, Vqz.Engine.Localization.Localizer.Get(d.challengeModeDescriptionKey, Vqz.Engine.Localization.TextCategory.MenusGui));
        }
    }
}
