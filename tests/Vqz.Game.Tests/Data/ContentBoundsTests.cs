/*
 * Proves that one number out of range in the JSON content is reported in the log and cannot reach
 * play. A test takes a row of `BadNumbers` or `ReadmeBounds`, sets the game up on content under
 * `root` with that one field replaced, runs the row's delegate to load and read the data, and then
 * looks for the expected line. The `BadNumbers` rows also compare what the game holds afterwards.
 * The `ReadmeBounds` rows tie the code to the wording of content/README.md instead, and a second
 * test checks the opposite direction, from README to rows. A last test loads unchanged content and
 * expects no content errors. Each row runs in its own instance, so `Dispose` removes one row's
 * directory.
 */
using System.Text.Json.Nodes;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;

namespace Vqz.Game.Tests.Data;

/// <summary>
/// Numbers of the shipped content that feed sums, waits and draws, each set to a value that broke play: each is named
/// with its file, record and field, and clamped or refused.
/// </summary>
public sealed class ContentBoundsTests : WorldTest
{
    /// <summary>
    /// The path has no extension and serves twice: it tells `ConfigureWith` which file to change
    /// and `Resources.Load` what to read back. The two must name the same resource, or a row would
    /// change one file and check another. The rows count on its first two rounds, on at least four
    /// tofu entries in round 1 and on a first figure reward.
    /// </summary>
    private const string PetShop = "Data/Tournaments/PetShopTournament";
    /// <summary>
    /// Holds both the arena's global numbers, such as `MaxConsecutiveWins`, and the rule sets under
    /// `_items`. The outcome differs between them: a bad global number falls back to the code
    /// default (2147483647 wins become 10), while a bad number in a rule set drops that record, so
    /// `GetItem(0)` gives null.
    /// </summary>
    private const string Challenges = "Data/Challenges/ChallengeModeDatabase";
    /// <summary>
    /// Rows address an ability by its position in this file's array but read it back by uid, and
    /// the two are not always equal: `abilities[1]` has uid 1, while `abilities[38]` has uid 80 and
    /// `abilities[44]` has uid 86. Whoever adds a row or reorders the file has to check both
    /// numbers.
    /// </summary>
    private const string Abilities = "Data/Abilities/AllAbilities";
    /// <summary>
    /// Field paths into this file use the JSON spelling with its leading underscore, while the rows
    /// read the property without it: `_duration` is set to 1e30 and `duration` then gives 600. The
    /// logged line names the JSON field.
    /// </summary>
    private const string FlashSale = "Data/FlashSaleSettings";

    /// <summary>
    /// xUnit builds a new instance for every test case, so each row gets a directory name of its
    /// own, and the GUID keeps parallel or repeated runs from sharing one. This only composes the
    /// path and creates nothing. Tests that never pass it on leave no directory behind, which
    /// `Dispose` has to cope with.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "vqz-bounds-" + Guid.NewGuid().ToString("N"));

    /// <summary>File, field, the bad value as JSON, the line it gives, and what the game then holds.</summary>
    public static TheoryData<string, string, string, string, Func<object?>, object?> BadNumbers => new()
    {
        // A tofu's strength counts a heal up point by point and is the spicy attack bonus.
        { PetShop, "rounds[1].tofuData[3].maxValue", "1000000000", "record (round 1), field \"tofuData[3].maxValue\": must lie between 2 and 100; 100 is used", () => Tofu(3).maxValue, 100 },
        { PetShop, "rounds[1].tofuData[0].maxValue", "2147483647", "field \"tofuData[0].maxValue\": must lie between 5 and 100; 100 is used", () => Tofu(0).maxValue, 100 },
        { PetShop, "rounds[1].tofuData[0].maxValue", "3", "field \"tofuData[0].maxValue\": must lie between 5 and 100; 5 is used", () => Tofu(0).maxValue, 5 },
        { PetShop, "rounds[1].tofuData[0].minValue", "-4", "field \"tofuData[0].minValue\": must lie between 0 and 100; 0 is used", () => Tofu(0).minValue, 0 },
        { PetShop, "rounds[1].tofuData[1].weight", "2147483647", "field \"tofuData[1].weight\": must lie between 0 and 1000; 1000 is used", () => Tofu(1).weight, 1000 },
        {
            PetShop, "rounds[1].tofuData", "[{ \"weight\": 0 }, { \"weight\": 0 }, { \"weight\": 0 }, { \"weight\": 0 }]",
            "record (round 1), field \"tofuData\": no tofu kind but Revive weighs above 0; the round passes without a bonus while the whole squad stands",
            () => TournamentController.DrawTofu(Round(1).tofuData, allPartyAlive: true), null
        },
        // Kept in the content and never paid, but held to the coin bounds like a round's.
        { PetShop, "coinReward", "-1", "record (tournament), field \"coinReward\": must lie between 0 and 100000000; 0 is used", () => Resources.Load<TournamentDefinition>(PetShop)!.coinReward, 0 },
        { PetShop, "coinReward", "100000001", "record (tournament), field \"coinReward\": must lie between 0 and 100000000; 0 is used", () => Resources.Load<TournamentDefinition>(PetShop)!.coinReward, 0 },
        // The victory screen pays a round's rewards.
        { PetShop, "rounds[0].coinReward", "-100000", "record (round 0), field \"coinReward\": must lie between 0 and 100000000; 0 is used", () => Round(0).coinReward, 0 },
        { PetShop, "rounds[0].xpReward", "2147483647", "record (round 0), field \"xpReward\": must lie between 0 and 100000000; 0 is used", () => Round(0).xpReward, 0 },
        // A figure's level picks its row of the kind's table.
        { PetShop, "rounds[0].figures[0].level", "-1", "record (round 0), field \"figures[0].level\": must lie between 1 and 100; 1 is used", () => Round(0).figures[0].level, 1 },
        { PetShop, "rounds[0].figures[1].level", "2147483647", "field \"figures[1].level\": must lie between 1 and 100; 100 is used", () => Round(0).figures[1].level, 100 },
        {
            PetShop, "figureRewards[0].characterLvl", "2147483647",
            "record (tournament), field \"figureRewards[0].characterLvl\": must not be above 100; the reward is left out",
            () => Resources.Load<TournamentDefinition>(PetShop)!.figureRewards.Exists(static r => r.characterLvl > ContentCheck.MaxLevel), false
        },
        // An opponent's stats are its base stats in battle.
        { PetShop, "rounds[0].figures[0].hitPoints", "0", "record (round 0), field \"figures[0].hitPoints\": must be 1 or more; the kind's 28 are used", () => Round(0).figures[0].hitPoints, 28 },
        { PetShop, "rounds[0].figures[0].hitPoints", "-40", "field \"figures[0].hitPoints\": must be 1 or more", () => Round(0).figures[0].hitPoints, 28 },
        { PetShop, "rounds[0].figures[0].attack", "2147483647", "field \"figures[0].attack\": must lie between 0 and 10000; 10000 is used", () => Round(0).figures[0].attack, 10_000 },
        {
            "Data/NPC/NPCDatabase", "npcs[7].spawnSetups[0].npcData.figures[0].hitPoints", "0",
            "spawnSetups[0] (\"First Battle\"), field \"npcData.figures[0].hitPoints\": must be 1 or more; the kind's 27 are used",
            () => GameManager.instance.npcDatabase!.GetNPCDef(7)!.spawnSetups[0].npcData!.figures[0].hitPoints, 27
        },
        // A stat upgrade is added to a base stat; the table is refused as for a negative upgrade.
        {
            "Data/LevelTables/LevelTable_Formula", "hitPointsUpgradeRewards[0].statValueInt", "2147483647",
            "record LevelTable, field \"hitPointsUpgradeRewards[0].statValueInt\": must lie between 0 and 10000; the table cannot be used",
            () => GameManager.instance.characterDatabase!.GetCharacter(0), null
        },
        // Experience is added up to a row's bounds: past the experience bound a total nears the integer's end.
        {
            "Data/LevelTables/LevelTable_Formula", "levelData[19].xpToNextLevel", "100000001",
            "record LevelTable, field \"levelData[19].xpToNextLevel\": must lie between 0 and 100000000; the table cannot be used",
            () => GameManager.instance.characterDatabase!.GetCharacter(0), null
        },
        { "Data/LevelTables/LevelTable_Manual", "levelData[0].xpStart", "-1", "record LevelTable, field \"levelData[0].xpStart\": must lie between 0 and 100000000", () => GameManager.instance.characterDatabase!.GetCharacter(3), null },
        // A kind's maximum caps its upgrades: one below the base would lower the stat at a level-up.
        {
            "Data/Characters/AllCharacters", "characters[0].maxHitPoints", "20",
            "record characters[0] (uid 0 \"Kestrix\"), field \"maxHitPoints\": must lie between baseHitPoints + baseHitPointsOffset (26) and 10000; the record is skipped",
            () => GameManager.instance.characterDatabase!.GetCharacter(0), null
        },
        { "Data/Characters/AllCharacters", "characters[1].maxHitPoints", "-1", "field \"maxHitPoints\": must lie between baseHitPoints + baseHitPointsOffset (27) and 10000", () => GameManager.instance.characterDatabase!.GetCharacter(1), null },
        { "Data/Characters/AllCharacters", "characters[0].baseAttack", "2147483647", "field \"baseAttack\": must not be above 10000", () => GameManager.instance.characterDatabase!.GetCharacter(0), null },
        // The arena's bonuses are added to the stored points, the streak's multiplied by the wins.
        {
            Challenges, "ConsecutiveBonusMultiplier", "2147483647",
            "record ChallengeModeDatabase, field \"ConsecutiveBonusMultiplier\": must lie between 0 and 100000; the code default is used",
            () => GameManager.instance.challengeModeDatabase!.ConsecutiveBonusMultiplier, 5
        },
        { Challenges, "MaxConsecutiveWins", "2147483647", "field \"MaxConsecutiveWins\": must lie between 0 and 1000; the code default is used", () => GameManager.instance.challengeModeDatabase!.MaxConsecutiveWins, 10 },
        { Challenges, "maxHardModeHitPointsIncrease", "2147483647", "field \"maxHardModeHitPointsIncrease\": must not be above 10000; the code default is used", () => GameManager.instance.challengeModeDatabase!.maxHardModeHitPointsIncrease, 90 },
        // The teeth's damage and a rule's period.
        { Challenges, "_items[0]._easyModeValues._intValue1", "2147483647", "field \"_easyModeValues._intValue1\": must lie between 0 and 10000; the record is skipped", () => GameManager.instance.challengeModeDatabase!.GetItem(0), null },
        { Challenges, "_items[0]._hardModeValues._timer", "\"Infinity\"", "field \"_hardModeValues._timer\": ChatteringTeeth sets teeth every this many seconds, which must be a number between 0.1 and 600; the record is skipped", () => GameManager.instance.challengeModeDatabase!.GetItem(0), null },
        { Challenges, "_items[5]._easyModeValues._floatValue2", "\"NaN\"", "field \"_easyModeValues._floatValue2\": HotPotato's longest fuse lasts this many seconds, which must be a number between 0.1 and 600; the record is skipped", () => GameManager.instance.challengeModeDatabase!.GetItem(5), null },
        // A cast is waited for; a long one is shortened, one that is not a number refused with a line that says so.
        { Abilities, "abilities[1].castTime", "1000000000", "record abilities[1] (uid 1 \"Hero Shield\"), field \"castTime\": must be a number between 0 and 60; 60 is used", () => Ability(1)!.castTime, 60f },
        { Abilities, "abilities[1].castTime", "\"Infinity\"", "field \"castTime\": must be a number between 0 and 60; 60 is used", () => Ability(1)!.castTime, 60f },
        { Abilities, "abilities[1].castTime", "\"NaN\"", "field \"castTime\": must be a number between 0 and 60; the record is skipped", () => Ability(1), null },
        { Abilities, "abilities[0].intValue1", "-1000000", "record abilities[0] (uid 0 \"Power Punch\"), field \"intValue1\": must lie between 0 and 1000000; 0 is used", () => Ability(0)!.damage, 0 },
        { Abilities, "abilities[9].intValue1", "-5", "field \"intValue1\": must lie between 0 and 1000000; 0 is used", () => Ability(9)!.healAmount, 0 },
        { Abilities, "abilities[7].floatValue1", "\"NaN\"", "field \"floatValue1\": must be a number between -1000000 and 1000000; the record is skipped", () => Ability(7), null },
        { Abilities, "abilities[1].castVOSoundDelays[1]", "-1", "field \"castVOSoundDelays[1]\": must be a number between 0 and 600; the record is skipped", () => Ability(1), null },
        { Abilities, "abilities[12].tossObjects[1].damage", "2147483647", "field \"tossObjects[1].damage\": must lie between 0 and 1000000; the record is skipped", () => Ability(12), null },
        // A mod chip's effect numbers enter the wearer's stats and hits.
        {
            "Data/Items/ItemDatabase", "items[2].effects[0].intValue", "2147483647",
            "record items[2] (uid 10 \"Iron Core\"), field \"effects[0].intValue\": must lie between -10000 and 10000; 10000 is used",
            () => ((ModChipDefinition)GameManager.instance.itemDatabase!.GetItem(10)!).effects[0].intValue, 10_000
        },
        { "Data/Items/ItemDatabase", "items[2].effects[1].floatValue", "1e30", "field \"effects[1].floatValue\": must be a number between -1000000 and 1000000; the record is skipped", () => GameManager.instance.itemDatabase!.GetItem(10), null },
        { "Data/Items/ItemDatabase", "items[9].effects[0].floatValue", "\"NaN\"", "field \"effects[0].floatValue\": must be a number between -1000000 and 1000000", () => GameManager.instance.itemDatabase!.GetItem(17), null },
        // Factors of every hit and the leader's walk.
        { "Data/GameSettings", "classBonusDamage", "\"NaN\"", "record GameSettings, field \"classBonusDamage\": must be a number between 0 and 10; the code default is used", () => GameManager.instance.gameSettings!.classBonusDamage, 0.25f },
        { "Data/GameSettings", "luckyBonusDamage", "\"Infinity\"", "field \"luckyBonusDamage\": must be a number between 0 and 10", () => GameManager.instance.gameSettings!.luckyBonusDamage, 1.5f },
        { "Data/GameSettings", "defaultCoinDropChance", "\"NaN\"", "record GameSettings, field \"defaultCoinDropChance\": must be a number between 0 and 1; the code default is used", () => GameManager.instance.gameSettings!.defaultCoinDropChance, 0.8f },
        { "Data/GameSettings", "defaultTofuDropChance", "\"NaN\"", "field \"defaultTofuDropChance\": must be a number between 0 and 1; the code default is used", () => GameManager.instance.gameSettings!.defaultTofuDropChance, 0.4f },
        { "Data/GameSettings", "defaultTofuDropChance", "\"-Infinity\"", "field \"defaultTofuDropChance\": must be a number between 0 and 1", () => GameManager.instance.gameSettings!.defaultTofuDropChance, 0.4f },
        {
            "Data/GameSettings", "defaultPreBattleSoundData.probability", "\"NaN\"",
            "field \"defaultPreBattleSoundData.probability\": must be a number between 0 and 1; the code default is used",
            () => GameManager.instance.gameSettings!.defaultPreBattleSoundData.probability, 1f
        },
        { "Data/GameSettings", "minStunDurationFactor", "\"NaN\"", "field \"minStunDurationFactor\": must be a number above 0 and at most 1; the code default is used", () => GameManager.instance.gameSettings!.minStunDurationFactor, 0.5f },
        { "Data/GameSettings", "tofuSettings.healPercent", "\"Infinity\"", "field \"tofuSettings.healPercent\": must be a number between 0 and 1; the code default is used", () => GameManager.instance.gameSettings!.tofuSettings!.healPercent, 0f },
        { "Data/GameSettings", "tofuSettings.healMin", "2147483647", "field \"tofuSettings.healMin\": must lie between 0 and 10000; the code default is used", () => GameManager.instance.gameSettings!.tofuSettings!.healMin, 0 },
        { "Data/City/CityTest", "leaderSpeed", "\"NaN\"", "record (city layout), field \"leaderSpeed\": must be a number above 0 and at most 50; the figure's own speed is used", () => Layout().leaderSpeed, null },
        { "Data/City/CityTest", "leaderSpeed", "1e30", "field \"leaderSpeed\": must be a number above 0 and at most 50", () => Layout().leaderSpeed, null },
        // A boost patrols at its speed every frame, as the leader walks at the settings' speeds.
        { Layout0, "flashSaleSetups[0].boosts[1].patrolSpeed", "\"NaN\"", Patrol, () => Layout().flashSaleSetups[0].boosts[1].patrolSpeed, null },
        { Layout0, "flashSaleSetups[0].boosts[1].patrolSpeed", "\"Infinity\"", Patrol, () => Layout().flashSaleSetups[0].boosts[1].patrolSpeed, null },
        { Layout0, "flashSaleSetups[0].boosts[1].patrolSpeed", "1e9", Patrol, () => Layout().flashSaleSetups[0].boosts[1].patrolSpeed, null },
        { Layout0, "flashSaleSetups[0].boosts[1].patrolSpeed", "1e30", Patrol, () => Layout().flashSaleSetups[0].boosts[1].patrolSpeed, null },
        { Layout0, "flashSaleSetups[0].boosts[1].patrolSpeed", "-1", Patrol, () => Layout().flashSaleSetups[0].boosts[1].patrolSpeed, null },
        // The leader's spot is scaled by it: only a mirror is sound.
        { Layout0, "encounters[0].leaderScaleX", "0", "record encounters[0] (\"petshopTournament\"), field \"leaderScaleX\": must be 1, or -1 to mirror the leader; 1 is used", () => Layout().encounters[0].leaderScaleX, 1f },
        { Layout0, "encounters[0].leaderScaleX", "\"NaN\"", "field \"leaderScaleX\": must be 1, or -1 to mirror the leader; 1 is used", () => Layout().encounters[0].leaderScaleX, 1f },
        { Layout0, "encounters[0].leaderScaleX", "-1e30", "field \"leaderScaleX\": must be 1, or -1 to mirror the leader; -1 is used", () => Layout().encounters[0].leaderScaleX, -1f },
        // A shiny effect's second number is shown in the ability's description wherever its kind reads none.
        { Abilities, "abilities[0].shinyEffect.floatValue2", "\"NaN\"", "field \"shinyEffect.floatValue2\": must be a number between -1000000 and 1000000; the record is skipped", () => Ability(0), null },
        { Abilities, "abilities[0].shinyEffect.floatValue2", "1e30", "field \"shinyEffect.floatValue2\": must be a number between -1000000 and 1000000", () => Ability(0), null },
        // A row's coins stand at multiples of its spacing; a box's size decides what it holds.
        {
            Layout0, "coinRows[0].spacing", "\"Infinity\"", "record coinRows[0] (\"dtcoin-east-street\"), field \"spacing\": must be a number between 0 and 100; the record is skipped",
            () => Layout().coinRows.Exists(static r => r.guid == "dtcoin-east-street"), false
        },
        { Layout0, "coinRows[0].spacing", "\"NaN\"", "field \"spacing\": must be a number between 0 and 100", () => Layout().coinRows.Exists(static r => r.guid == "dtcoin-east-street"), false },
        { Layout0, "coinRows[0].yaw", "\"NaN\"", "field \"yaw\": must be a number between -360 and 360; the record is skipped", () => Layout().coinRows.Exists(static r => r.guid == "dtcoin-east-street"), false },
        {
            Layout0, "nodes[0].turningOverrides[0].distance", "\"Infinity\"",
            "record nodes (\"DT_Plaza\"), field \"turningOverrides\": the distance towards \"DT_East\" must be a number between 0 and 10000; the override is dropped",
            () => Layout().nodes[0].turningOverrides.Count, 0
        },
        { Layout0, "districts[0].size", "[16, 1e30, 16]", "record districts[0] (Downtown), field \"size\": must be a number from 0 to 10000 on each axis; the record is skipped", () => Layout().districts.Count(static d => d.district == CityDistrictType.Downtown), 1 },
        { Layout0, "buildings[0].size", "[2, 3, 1e30]", "field \"size\": must be a number above 0 and at most 10000 on each axis", () => Layout().buildings.Exists(static b => b.name == "DT_ShopBlock"), false },
        // A team's bonus is added to each member's stat.
        {
            "Data/TeamStatBonusDatabase", "items[0].statBonus1", "2147483647",
            "record items[0] (uid 1 \"Hero Squad\"), field \"statBonus1\": must lie between 0 and 10000; the record is skipped",
            () => GameManager.instance.teamStatBonusDatabase!.GetItem(1), null
        },
        { "Data/TeamStatBonusDatabase", "items[0].statBonus2", "-1", "field \"statBonus2\": must lie between 0 and 10000", () => GameManager.instance.teamStatBonusDatabase!.GetItem(1), null },
        // A rank band's bar fills at its amount.
        {
            "Data/Challenges/JusticePointsLevels", "levels[0].amount", "2147483647",
            "record levels[0] (levels 1 to 4), field \"amount\": must lie between 1 and 100000; the record is skipped",
            () => GameManager.instance.justiceLevels!.levels.Exists(static b => b.low == 1), false
        },
        // The flash sale's clock is waited on and added to by every ticket; its speeds move the leader and the boosts.
        { FlashSale, "_duration", "1e30", "record (flash-sale settings), field \"_duration\": must be a number between 0 and 600; 600 is used", () => Sale().duration, 600f },
        { FlashSale, "_timeAddedOnTicketPickup", "\"Infinity\"", "field \"_timeAddedOnTicketPickup\": must be a number between 0 and 600; 600 is used", () => Sale().timeAddedOnTicketPickup, 600f },
        { FlashSale, "_boostDuration", "\"NaN\"", "field \"_boostDuration\": must be a number between 0 and 600; 0 is used", () => Sale().boostDuration, 0f },
        { FlashSale, "_moveSpeedBase", "1e30", "field \"_moveSpeedBase\": must be a number between 0 and 50; 50 is used", () => Sale().moveSpeedBase, 50f },
        { FlashSale, "_numTicketsOnMap", "2147483647", "field \"_numTicketsOnMap\": must lie between 0 and 1000; 1000 is used", () => Sale().numTicketsOnMap, 1000 },
        { FlashSale, "_entryFee", "2147483647", "field \"_entryFee\": must lie between 0 and 100000000; 0 is used", () => Sale().entryFee, 0 },
    };

    /// <summary>
    /// One database with three lists that the rows touch: `missions`, `newsFlashes` and `mail`.
    /// Position and uid differ here too, and the expected lines show both: `missions[3]` is uid 4
    /// and `missions[9]` is uid 13.
    /// </summary>
    private const string Communicator = "Data/Communicator/CommunicatorDatabase";

    // Bounds the README words as one phrase for several fields.
    private const string ChipFromZero = "a `DoDamage` effect's damage, a `DoHeal` effect's heal and what a `ModifyHealResult` adds to a heal from 0, clamped, as is the factor it multiplies the heal by";
    /// <summary>
    /// Has to match the README word for word, apart from line breaks and repeated spaces. Two rows
    /// share it, one for the poison's damage and one for the bubble's heal; both set -1 and expect
    /// a line saying that 0 is used. Rewording the README sentence means changing this constant
    /// with it.
    /// </summary>
    private const string EffectFromZero = "the damage a poison or drone deals in all, a smoke's strike back and a bubble's heal when it breaks from 0 (clamped)";
    private const string RulePeriods = "(a rule's periods and fuses from 0.1 s; the hot potato's shortest fuse at most its longest, else the rule set is refused)";

    /// <summary>
    /// The bounds of content/README.md as it words them, each with a value past it and the line the code gives: the
    /// README's list and the code's checks are one list.
    /// </summary>
    public static TheoryData<string, string, string, string, string, Func<object?>> ReadmeBounds => new()
    {
        { "coins and experience 0 to 100000000", Communicator, "missions[3].coinReward", "-1", "record missions[3] (uid 4 \"Your First Figure\"), field \"coinReward\": must lie between 0 and 100000000", Missions },
        { "coins and experience 0 to 100000000", PetShop, "rounds[0].xpReward", "100000001", "field \"xpReward\": must lie between 0 and 100000000", () => Round(0) },
        { "coins and experience 0 to 100000000", Formula, "baseXP", "100000001", "record LevelTable, field \"baseXP\": must lie between 1 and 100000000; the table cannot be used", Kestrix },
        { "coins and experience 0 to 100000000", Formula, "levelData[3].xpStart", "-1", "field \"levelData[3].xpStart\": must lie between 0 and 100000000", Kestrix },
        { "a kind's base and maximum stats and offsets", Characters, "characters[0].baseSpeed", "10001", "field \"baseSpeed\": must not be above 10000", Kestrix },
        { "an opponent figure's stats, hit points from 1", PetShop, "rounds[0].figures[0].hitPoints", "0", "field \"figures[0].hitPoints\": must be 1 or more", () => Round(0) },
        { "tofu heals and tier bonuses) up to 10000", "Data/GameSettings", "tofuSettings.healMin", "10001", "field \"tofuSettings.healMin\": must lie between 0 and 10000", Settings },
        { "ability numbers -1000000 to 1000000", Abilities, "abilities[7].floatValue1", "1000001", "field \"floatValue1\": must be a number between -1000000 and 1000000", () => Ability(7) },
        { "(damage and heals of attacks and heal abilities from 0)", Abilities, "abilities[0].intValue1", "-1", "field \"intValue1\": must lie between 0 and 1000000", () => Ability(0) },
        { "a mod chip's effect numbers -10000 to 10000", Items, "items[2].effects[0].intValue", "-10001", "field \"effects[0].intValue\": must lie between -10000 and 10000", () => Chip(10) },
        { ChipFromZero, Items, "items[4].effects[0].intValue", "-1", "field \"effects[0].intValue\": the chip's DoDamage deals this as damage, which must lie between 0 and 10000", () => Chip(12) },
        { ChipFromZero, Items, "items[12].effects[1].intValue", "-1", "field \"effects[1].intValue\": the chip's DoHeal heals this, which must lie between 0 and 10000; 0 is used", () => Chip(20) },
        { ChipFromZero, Items, "items[7].effects[0].intValue", "-1", "field \"effects[0].intValue\": the chip's ModifyHealResult heals this, which must lie between 0 and 10000; 0 is used", () => Chip(15) },
        { ChipFromZero, Items, "items[7].effects[0].floatValue", "-0.5", "field \"effects[0].floatValue\": must be a number between 0 and 1000000; 0 is used", () => Chip(15) },
        { "its factors and status numbers -1000000 to 1000000)", Items, "items[2].effects[1].floatValue", "1000001", "field \"effects[1].floatValue\": must be a number between -1000000 and 1000000", () => Chip(10) },
        { "the seconds a timed effect lasts above 0 and at most 600", Abilities, "abilities[32].floatValue1", "601", "record abilities[32] (uid 32 \"Smoke Bomb\"), field \"floatValue1\": Smokescreen lasts this many seconds, which must be a number above 0 and at most 600", () => Ability(32) },
        { "the seconds a timed effect lasts above 0 and at most 600", Items, "items[15].effects[0].statusEffectData.floatValue1", "601", "field \"effects[0].statusEffectData.floatValue1\": AttackDrone lasts this many seconds, which must be a number above 0 and at most 600", () => Chip(23) },
        { "a tick (drone, poison, beat box) every 0.1 to 600 s", Abilities, "abilities[24].floatValue2", "0.09", "field \"floatValue2\": AttackDrone acts every this many seconds, which must be a number between 0.1 and 600", () => Ability(24) },
        { "a tick (drone, poison, beat box) every 0.1 to 600 s", Challenges, "_items[0]._easyModeValues._floatValue2", "0.05", "field \"_easyModeValues._floatValue2\": AttackDrone acts every this many seconds, which must be a number between 0.1 and 600", Arena },
        { "a hold (the freeze's ice, the cuteness's stun) 0 to 600 s", Abilities, "abilities[38].floatValue1", "601", "field \"floatValue1\": ActionMeterFreeze holds for this many seconds, which must be a number between 0 and 600", () => Ability(80) },
        { EffectFromZero, Abilities, "abilities[44].intValue1", "-1", "field \"intValue1\": Poison deals this as damage, which must lie between 0 and 1000000; 0 is used", () => Ability(86) },
        { EffectFromZero, Abilities, "abilities[1].intValue1", "-1", "field \"intValue1\": ProtectionBubble heals this, which must lie between 0 and 1000000; 0 is used", () => Ability(1) },
        { "the factor of a side's incoming damage 0 to 10 (clamped)", Abilities, "abilities[38].secondaryStatusEffectData.floatValue2", "10.5", "field \"secondaryStatusEffectData.floatValue2\": AmplifyDamage multiplies damage by this, which must be a number between 0 and 10; 10 is used", () => Ability(80) },
        { "cast times 0 to 60 s", Abilities, "abilities[1].castTime", "61", "field \"castTime\": must be a number between 0 and 60", () => Ability(1) },
        { "sound delays and challenge rule times up to 600 s", Abilities, "abilities[1].castVOSoundDelays[1]", "601", "field \"castVOSoundDelays[1]\": must be a number between 0 and 600", () => Ability(1) },
        { "sound delays and challenge rule times up to 600 s", Challenges, "_items[4]._easyModeValues._floatValue1", "601", "field \"_easyModeValues._floatValue1\": must be a number between 0 and 600", Arena },
        { RulePeriods, Challenges, "_items[0]._easyModeValues._timer", "0.05", "field \"_easyModeValues._timer\": ChatteringTeeth sets teeth every this many seconds, which must be a number between 0.1 and 600", Arena },
        { RulePeriods, Challenges, "_items[5]._hardModeValues._floatValue1", "12.5", "field \"_hardModeValues._floatValue1\": HotPotato's shortest fuse lasts 12.5 s, longer than its longest (12 s in _floatValue2)", Arena },
        { "a tournament tofu's weight 0 to 1000 and strength 0 to 100", PetShop, "rounds[1].tofuData[1].weight", "1001", "field \"tofuData[1].weight\": must lie between 0 and 1000", () => Round(1) },
        { "a tournament tofu's weight 0 to 1000 and strength 0 to 100", PetShop, "rounds[1].tofuData[3].maxValue", "101", "field \"tofuData[3].maxValue\": must lie between 2 and 100", () => Round(1) },
        { "the arena's points per award and bonuses up to 100000", Challenges, "HardModeBonus", "100001", "field \"HardModeBonus\": must lie between 0 and 100000", Arena },
        { "counted streak wins up to 1000", Challenges, "MaxConsecutiveWins", "1001", "field \"MaxConsecutiveWins\": must lie between 0 and 1000", Arena },
        { "opponent levels up to 100", Challenges, "maxNormalModeEnemyLvl", "101", "field \"maxNormalModeEnemyLvl\"", Arena },
        { "the levels of tournament, NPC and city opponents and of figure rewards 1 to 100", PetShop, "rounds[0].figures[0].level", "101", "field \"figures[0].level\": must lie between 1 and 100", () => Round(0) },
        { "the levels of tournament, NPC and city opponents and of figure rewards 1 to 100", Communicator, "missions[3].characterRewards[0].characterLvl", "2147483647", "record missions[3] (uid 4 \"Your First Figure\"), field \"characterRewards[0].characterLvl\": must not be above 100", Missions },
        { "the levels of tournament, NPC and city opponents and of figure rewards 1 to 100", Communicator, "missions[3].characterRewards[0].characterLvl", "0", "field \"characterRewards[0].characterLvl\": must be 1 or more", Missions },
        { "the levels of tournament, NPC and city opponents and of figure rewards 1 to 100", Communicator, "missions[9].characterRewards[0].blindBoxShopFigures[1].level", "-7", "record missions[9] (uid 13 \"Back Alley Tournament\"), field \"characterRewards[0].blindBoxShopFigures[1].level\": must be 1 or more", Missions },
        {
            "the levels of tournament, NPC and city opponents and of figure rewards 1 to 100", "Data/Challenges/JusticePointsLevels", "levels[3].rewards[0].characterReward.blindBoxShopFigures[0].level", "101",
            "field \"rewards[0].characterReward.blindBoxShopFigures[0].level\": must not be above 100", () => GameManager.instance.justiceLevels
        },
        { "a level table row's level", Formula, "levelData[3].level", "0", "field \"levelData[3].level\": must lie between 1 and 100", () => Resources.Load<LevelTable>(Formula) },
        { "as a news flash's free figure (one check for both)", Communicator, "newsFlashes[1].shopFigure.level", "101", "field \"shopFigure.level\": must lie between 1 and 100", Missions },
        { "an opponent's shine rank 0 to 3 (clamped)", Layout0, "npcs[9].appearances[1].npcData.figures[0].shinyRank", "7", "npcData.figures[0].shinyRank\": must lie between 0 and 3; 3 is used", () => Layout() },
        { "day counts (mail, news flashes, a character's days after a mission or tournament) 0 to 36500", Communicator, "mail[0].daysAfter", "36501", "field \"daysAfter\": must lie between 0 and 36500", Missions },
        { "a character's team size weights 0 to 1000", Layout0, "npcs[10].appearances[0].npcData.teamSizeWeight1", "1001", "npcData.teamSizeWeight1\": must lie between 0 and 1000", () => Layout() },
        { "a Discount news flash's discount 1 to 99 (percent)", Communicator, "newsFlashes[2].shopDiscountAmount", "100", "field \"shopDiscountAmount\": must lie between 1 and 99", Missions },
        { "a mod chip icon's row and column 0 to 5", Items, "items[2].iconColumn", "6", "field \"iconColumn\": must lie between 0 and 5", () => GameManager.instance.itemDatabase },
        { "the test player's coins as coins and its figure counter 0 to 100000000", "Data/GameSettings", "playerTestData", "{ \"currency\": -1 }", "field \"playerTestData.currency\": must lie between 0 and 100000000; 500 is used", Settings },
        { "a rank band's points to fill 1 to 100000 from rank level 1", "Data/Challenges/JusticePointsLevels", "levels[0].low", "0", "field \"low\": must be 1 or more", () => GameManager.instance.justiceLevels },
        { "a rank band's points to fill 1 to 100000 from rank level 1", "Data/Challenges/JusticePointsLevels", "levels[0].amount", "0", "field \"amount\": must lie between 1 and 100000", () => GameManager.instance.justiceLevels },
        { "class and lucky bonus factors 0 to 10", "Data/GameSettings", "luckyBonusDamage", "10.5", "field \"luckyBonusDamage\": must be a number between 0 and 10", Settings },
        { "the leader's speed above 0 and at most 50", Layout0, "leaderSpeed", "0", "field \"leaderSpeed\": must be a number above 0 and at most 50", () => Layout() },
        { "the flash sale's times (hunt, boosts, slow-downs, a ticket's extra time) 0 to 600 s", FlashSale, "_boostDuration", "601", "field \"_boostDuration\": must be a number between 0 and 600", Sale },
        { "its speeds 0 to 50", FlashSale, "_moveSpeedBase", "51", "field \"_moveSpeedBase\": must be a number between 0 and 50", Sale },
        { "its ticket and boost counts 0 to 1000", FlashSale, "_numTicketsOnMap", "1001", "field \"_numTicketsOnMap\": must lie between 0 and 1000", Sale },
        { "its fee as coins", FlashSale, "_entryFee", "-1", "field \"_entryFee\": must lie between 0 and 100000000", Sale },
    };

    /// <summary>
    /// This path and the next two are compile-time constants, so the tables above can use them
    /// although they are declared further down. Static fields in their place would still be found
    /// by name, but would depend on initialisation order if a static initialiser read them.
    /// </summary>
    private const string Formula = "Data/LevelTables/LevelTable_Formula";
    /// <summary>
    /// A kind's stats are checked against each other as well as against fixed limits. For
    /// `characters[0]` the base hit points plus their offset come to 26, so a maximum of 20 is
    /// refused although 20 lies well inside 0 to 10000.
    /// </summary>
    private const string Characters = "Data/Characters/AllCharacters";
    /// <summary>
    /// The array position is not the uid: `items[2]` is uid 10, `items[4]` is uid 12 and
    /// `items[12]` is uid 20. The field path of a row takes the first number and `Chip` takes the
    /// second.
    /// </summary>
    private const string Items = "Data/Items/ItemDatabase";

    /// <summary>
    /// Returns the whole database and not one mission, because the rows that use it also change
    /// mail and news flashes. Getting the database is enough to have its lists checked, and
    /// `ReadmeBounds` does not look at the result.
    /// </summary>
    private static object? Missions() => GameManager.instance.communicatorDatabase;

    /// <summary>
    /// Asks for the character with uid 0, which brings in its level table as well. That is why rows
    /// that change `LevelTable_Formula` use it: when the table is refused the character cannot be
    /// had, and this gives null, as the level table rows of `BadNumbers` expect.
    /// </summary>
    private static object? Kestrix() => GameManager.instance.characterDatabase!.GetCharacter(0);

    /// <summary>
    /// Gives the settings object itself, for rows that only need the line. Rows that also check a
    /// value read the single property, since a bad setting is replaced by a default or clamped and
    /// the settings as a whole stay usable.
    /// </summary>
    private static object? Settings() => GameManager.instance.gameSettings;

    /// <summary>
    /// Returns the database instead of one rule set, so the same delegate suits rows that change a
    /// global number and rows that change an entry of `_items`. A refused rule set is missing from
    /// the database, but the database still loads.
    /// </summary>
    private static object? Arena() => GameManager.instance.challengeModeDatabase;

    /// <summary>
    /// Takes the item's uid, not its position in the file. The result may be null, since an item
    /// with a number that cannot be clamped is left out; a chip whose number was clamped is still
    /// there. The README rows accept either outcome.
    /// </summary>
    private static object? Chip(int uid) => GameManager.instance.itemDatabase!.GetItem(uid);

    /// <summary>
    /// Works in two steps for each row: the README must contain the phrase, and the code must
    /// report a value just past it. Most values sit close to the limit, such as 601 for "0 to 600
    /// s" or 10001 for "up to 10000", so a limit moved in the code alone makes a row fail. What the
    /// game holds afterwards is left to the `BadNumbers` test.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadmeBounds))]
    public void A_bound_the_content_readme_lists_is_held_by_the_code_with_a_line(string bound, string file, string field, string value, string line, Func<object?> load)
    {
        // Done before the content is changed, so a reworded README fails here with the missing
        // phrase and not later with a puzzling log. The README comes from the default content
        // root, so the copy under `root` plays no part in it.
        Assert.Contains(bound, ReadmeBoundsText());
        // The value is JSON text and not a number because rows need more than numbers: `"{
        // \"currency\": -1 }"` replaces a whole object. Parsing inside the test also gives every
        // case a fresh node, which matters because a `JsonNode` can belong to only one parent.
        ContentCopy.ConfigureWith(root, file, field, JsonNode.Parse(value));

        // The delegate runs only now, after the changed content is in place; calling it while the
        // table was being built would have read other content. The result is discarded, since a
        // row may end in a clamped value, a default or a skipped record, and the line alone is
        // checked.
        _ = load();
        // Comes after the load, because the checks write their line while the content is being
        // read. The rows give part of a line and not all of it: the shine rank row even begins in
        // the middle of a field path, at `npcData.figures[0].shinyRank`.
        ContentCopy.AssertNamed(file, line);
    }

    /// <summary>
    /// Covers the direction the theory cannot: a bound added to the README without a row would
    /// leave the theory green. The method removes each row's phrase from the paragraph and then
    /// expects no digit to remain. A new bound therefore needs a row whose phrase includes its
    /// numbers, and a bound taken out of the README needs its rows removed, or the theory fails on
    /// them.
    /// </summary>
    [Fact]
    public void Every_number_of_the_content_readme_s_bounds_stands_in_a_bound_with_its_row()
    {
        // The whole paragraph is the starting point, so the sentence around the list is searched
        // as well. Any digit written there, even one that is not a bound, has to be part of some
        // row's phrase.
        var text = ReadmeBoundsText();
        // `Replace` takes out every occurrence, so rows that repeat a phrase change nothing the
        // second time. Order matters only if one phrase lies inside another: the longer must come
        // first, or it no longer matches once its inner part is gone. Matching is ordinal, so case
        // and punctuation must agree exactly.
        foreach (var row in ReadmeBounds)
            text = text.Replace((string)row[0], "", StringComparison.Ordinal);
        // Digits stand for bounds here. If the README gained "dash times 0 to 5 s" without a row,
        // the 0 and the 5 would survive and the message would show the leftover text with them. A
        // phrase without digits, such as "its fee as coins", has no effect on this check and is
        // held by the theory alone.
        Assert.False(text.Any(char.IsDigit), "content/README.md lists a bound that no row holds the code to: " + text);
    }

    /// <summary>The README's paragraph of bounds, on one line.</summary>
    private static string ReadmeBoundsText()
    {
        // Reads the README beside the default content, not one under `root`, so both README tests
        // judge the same text whatever content a row has set up. A missing file throws and fails
        // the test.
        var readme = File.ReadAllText(Path.Combine(GameSetup.DefaultContentRoot, "README.md"));
        // The opening words are the anchor for the paragraph and must stay as they are. If they
        // are reworded, `IndexOf` gives -1 and the next search throws for a start index out of
        // range, so the tests fail instead of passing on empty text.
        var start = readme.IndexOf("Numbers that the game adds, multiplies or waits on have bounds", StringComparison.Ordinal);
        // The paragraph ends at the first blank line, which means two line feeds in a row with no
        // carriage return between them. A blank line put into the middle of the list would cut it
        // short, and the rows for the later bounds would then fail to find their phrases.
        var end = readme.IndexOf("\n\n", start, StringComparison.Ordinal);
        // Splits at spaces and line feeds, drops empty pieces and joins the rest with single
        // spaces. A phrase that the README wraps, such as "cast times" at the end of one line and
        // "0 to 60 s" at the start of the next, becomes "cast times 0 to 60 s" and can be matched
        // as one string.
        return string.Join(' ', readme[start..end].Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Names the same resource that `Layout` loads, so the two paths have to change together.
    /// Otherwise rows would alter one layout and read another.
    /// </summary>
    private const string Layout0 = "Data/City/CityTest";

    /// <summary>
    /// Shared by five rows, for NaN, Infinity, 1e9, 1e30 and -1. Unlike many other speeds and
    /// times, a patrol speed past its range is not clamped: it becomes null, and the line says that
    /// the settings' speed takes over. The path starts at `boosts[1]` because the line names fields
    /// relative to their record, here the flash-sale set-up.
    /// </summary>
    private const string Patrol = "field \"boosts[1].patrolSpeed\": must be a number between 0 and 50; the settings' speed is used";

    /// <summary>
    /// The `!` holds because a bad number does not cost the settings object: the `BadNumbers` rows
    /// expect a clamped value or 0 from it. Times too long become 600, NaN becomes 0, and a fee of
    /// 2147483647 becomes 0 instead of the largest allowed fee.
    /// </summary>
    private static FlashSaleSettings Sale() => GameManager.instance.flashSaleSettings!;

    /// <summary>
    /// Loads the tournament by path on each call, so it reads whatever content the running test has
    /// configured. The index counts from 0 and is the number the log prints: `rounds[1]` is
    /// reported as "record (round 1)".
    /// </summary>
    private static TournamentRound Round(int index) => Resources.Load<TournamentDefinition>(PetShop)!.rounds[index];

    /// <summary>
    /// Fixed to round 1, the round whose tofu entries the rows change. The position matters because
    /// the lower limit of `maxValue` differs between entries: it is 5 for entry 0, so 3 is raised
    /// to 5, and 2 for entry 3, while the upper limit is 100 for both.
    /// </summary>
    private static TournamentTofuData Tofu(int kind) => Round(1).tofuData[kind];

    /// <summary>
    /// Null is a real outcome here and means the record was skipped. For `castTime`, 1000000000 and
    /// Infinity are shortened to 60 and the ability stays, whereas NaN has no nearest bound and
    /// removes it. Rows that read a property therefore use `!`, and rows that expect a skipped
    /// record compare the result itself with null.
    /// </summary>
    private static AbilityData? Ability(int uid) => GameManager.instance.abilityDatabase!.GetAbility(uid);

    /// <summary>
    /// Rows look for a refused record in the layout's lists, not for a missing layout: a bad coin
    /// row, building or district is dropped and the rest is kept. Nullable numbers such as
    /// `leaderSpeed` turn null when refused.
    /// </summary>
    private static CityLayout Layout() => Resources.Load<CityLayout>("Data/City/CityTest")!;

    /// <summary>
    /// Checks both halves of a refusal: what the game holds and what the log says. Either alone
    /// could hide a mistake, such as a value clamped without a word or a line logged while the bad
    /// value stays. The delegates are stored in the table but run only inside the test, so they see
    /// the content of their own row.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadNumbers))]
    public void A_number_that_broke_play_is_named_with_file_record_and_field_and_held_to_its_bound(
        string file, string field, string value, string line, Func<object?> read, object? expected)
    {
        // JSON has no literal for NaN or Infinity, so those rows pass a quoted string,
        // `"\"NaN\""`, which the content loader is expected to read as a number. Plain digits
        // become a JSON number, and the rows with brackets replace a whole array.
        ContentCopy.ConfigureWith(root, file, field, JsonNode.Parse(value));

        // Both sides are boxed, so the expected literal needs the property's own type: `60f` for
        // `castTime` but `1000` for `numTicketsOnMap`. An `int` 60 would not equal a `float` 60.
        // Reading first also makes the load happen before the log is searched.
        Assert.Equal(expected, read());
        // The value alone does not prove a check ran, since several rows expect what a missing
        // field might give too, such as 0 or null. The line shows that this very field was
        // refused, and for which range.
        ContentCopy.AssertNamed(file, line);
    }

    /// <summary>
    /// The counterpart to the bad rows: bounds drawn too tightly would refuse good content, and
    /// only this test would show it. It loads files one after another and then searches the log
    /// once for content errors.
    /// </summary>
    [Fact]
    public void The_shipped_content_passes_every_bound()
    {
        // Called without `root` or a replaced field, so the content is used as it stands. It has
        // to come before the loads below, which read from whatever is configured at that moment.
        GameSetup.Configure();
        // The tournaments are separate files, so each must be loaded by name for its checks to
        // run. The list is written out by hand: a new tournament is covered only once its name is
        // added here.
        foreach (var name in new[] { "PetShopTournament", "BackAlleyTournament", "BeachTournament", "UpTownTournament", "JailTournament", "FinalTournament" })
            Assert.NotNull(Resources.Load<TournamentDefinition>(TournamentDefinition.Folder + name));
        // Only the access matters, as it brings the database in and runs its checks. The value is
        // not asserted, because a refused rule set would leave the database present and show up
        // only in the log.
        _ = GameManager.instance.challengeModeDatabase;
        // Read for the same reason. A set-up dropped from a character still leaves the database in
        // place, so the log is where a bad NPC number would be seen.
        _ = GameManager.instance.npcDatabase;
        // Loads the city layout and also shows that its own leader speed is accepted. The
        // `leaderSpeed` rows above expect null after a bad value; that means something only
        // because the unchanged layout gives a speed here.
        Assert.NotNull(Layout().leaderSpeed);

        // Must stay last, since it sees only lines logged up to now. It looks for errors that
        // begin with "Content file", so other errors and content lines of a lower level do not
        // fail the test. If the wording of that prefix changed in the checks, this condition would
        // match nothing and has to change with it.
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Content file", StringComparison.Ordinal));
    }

    /// <summary>
    /// xUnit calls this after every test case, whether it passed or not. Without it each row of
    /// both tables would leave a directory in the temp folder.
    /// </summary>
    public override void Dispose()
    {
        // The tests that never use `root` have no directory to delete. `Directory.Delete` then
        // throws `DirectoryNotFoundException`, which is an `IOException` and is swallowed like a
        // file still in use, so clean-up of this kind does not turn a passed test into a failed
        // one.
        try
        {
            // `recursive` is needed because the content lies in nested folders. Without it a
            // filled directory raises an `IOException`, which the empty catch would hide, and the
            // files would pile up unnoticed.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        // Stands after the catch so that the base class still cleans up when the directory was
        // missing or could not be removed because of an `IOException`.
        base.Dispose();
    }
}
