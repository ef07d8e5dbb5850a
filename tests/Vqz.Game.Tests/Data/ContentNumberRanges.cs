/*
 * Holds a table from "RecordType.member" to the rule for that whole number: a range, a reference
 * to another record, or a stated reason why no limit is needed. It only declares the rules and
 * checks nothing itself. The static import of Rule lets the entries call its factory methods by
 * their bare names, and ranges that recur are shared through the private fields above the table.
 * Those fields must stay above it, since static initializers run in textual order and an entry
 * built from a later field would hold null. Limits come from the content types' own constants
 * where there is one, so they follow a change there.
 */
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Story;
using static Vqz.Game.Tests.Data.ContentNumberRanges.Rule;

namespace Vqz.Game.Tests.Data;

/// <summary>
/// What each whole number the content reader fills may hold, by record type and member: a range outside which the
/// reader must name the field, or the reason any value is sound there. A field with no entry is a field nobody decided.
/// A range stands for the record at the field's first place in the shipped content (an ability's damage at an attack).
/// </summary>
internal static class ContentNumberRanges
{
    /// <summary>
    /// The kinds of rule are nested records, so code using the table can tell them apart by
    /// matching on the type. Being records, two rules with equal contents compare equal, whether
    /// they come from a shared field or are written out in an entry.
    /// </summary>
    public abstract record Rule
    {
        /// <summary>
        /// Both ends belong to the range: a time of day ends at UnitsPerDay - 1, the last unit of a
        /// day counted from 0. The bounds are long although the fields are ints, so the number just
        /// past either end can be computed without overflow; for From(0) that is 2147483648 above
        /// and -1 below.
        /// </summary>
        public sealed record Range(long Min, long Max) : Rule;

        /// <summary>
        /// Says only that no number is out of range, not that the field escapes other checks.
        /// LevelUpReward.uid has this rule, yet a second reward with the same uid in one table is
        /// still reported. Why is text for the reader and takes no part in a comparison with
        /// content.
        /// </summary>
        public sealed record AnyValue(string Why) : Rule;

        /// <summary>A uid of a record of another list, or <see cref="None"/> where the field may name nothing.</summary>
        public sealed record Reference(int? None) : Rule;

        /// <summary>
        /// For fields with a floor but no chosen ceiling. The top is int.MaxValue, the largest
        /// number the field's type can hold, so only values below min are out of range; From(1)
        /// turns away 0 and negatives.
        /// </summary>
        public static Range From(long min) => new(min, int.MaxValue);

        /// <summary>
        /// Takes the ends as given and does not check that min is at most max. Negative lower ends
        /// are allowed, as for StatusEffectData.intValue1, which may lower a value as well as raise
        /// it within the same limit.
        /// </summary>
        public static Range Between(long min, long max) => new(min, max);

        /// <summary>
        /// The reason is a required argument, so a field cannot be left without limits unless the
        /// entry says why that is sound.
        /// </summary>
        public static AnyValue Any(string why) => new(why);

        /// <summary>
        /// The default is -1 because 0 is a usable uid: with 0 as the empty mark, the record with
        /// uid 0 could not be named. A field with another mark for nothing would pass its own.
        /// </summary>
        public static Reference RefOrNone(int none = -1) => new(none);

        /// <summary>
        /// Leaves None null, so no number stands for nothing, not even -1. Choose this over
        /// RefOrNone only where the reader refuses a value that names no record.
        /// </summary>
        public static Reference Ref() => new(null);
    }

    /// <summary>
    /// Shared by the ability icons and the tournament background, banner and trophy. The record
    /// alone cannot show which ids exist, so a bad id comes to light where the sprite is set and
    /// not when the file is read.
    /// </summary>
    private const string SpriteId = "picks a sprite of a collection the record does not name; one the collection lacks is shown as missing, with a line, where it is set";
    /// <summary>
    /// Entries with this reason hold only as long as the game ignores the field; once some code
    /// reads it, the entry needs a real rule. Keep it a phrase without a full stop, because some
    /// entries append to it: Mission.characterReward continues with a colon and blindBoxSize with
    /// "but the copy of a box".
    /// </summary>
    private const string Unread = "the game reads it nowhere";
    /// <summary>
    /// Used for members such as nextRewardId and nextMissionId, which stand in the content files
    /// and are filled by the reader like other members, and so need an entry although they do not
    /// affect play.
    /// </summary>
    private const string ToolCounter = "the content tools' counter for new records; the game never reads it";
    /// <summary>
    /// Equality works the same for negative, zero and large numbers, so a range would turn away ids
    /// that do no harm. Ids used in another way, as an index for instance, would need a range
    /// instead.
    /// </summary>
    private const string Identity = "a record's identity, matched only by equality with the references to it";
    /// <summary>
    /// For libraryNumber and tournamentOrder: sorting accepts any int, and gaps or negatives change
    /// only the place in the order.
    /// </summary>
    private const string Order = "only sorts or is shown as a number";

    /// <summary>
    /// Also serves ticket costs and experience, such as LevelData.xpStart and the xpReward fields,
    /// which share the same ceiling. Amounts that may not be 0 spell out their own range from 1, as
    /// LevelTable.baseXP does.
    /// </summary>
    private static readonly Rule.Range Coins = Between(0, ContentCheck.MaxAmount);
    /// <summary>
    /// Zero is allowed, which suits bonuses, offsets and attack. Hit points that must be above
    /// zero, such as baseHitPoints and maxHitPoints, use Between(1, MaxStat) instead, and
    /// ModChipEffect.intValue reaches down to -MaxStat. Raising MaxStat widens them all together.
    /// </summary>
    private static readonly Rule.Range Stat = Between(0, ContentCheck.MaxStat);
    /// <summary>
    /// Levels count from 1, so a 0 left in a level field is out of range. SpicyTofuTier.minLevel
    /// takes From(1) instead, without this ceiling.
    /// </summary>
    private static readonly Rule.Range Level = Between(1, ContentCheck.MaxLevel);
    /// <summary>
    /// For delays and durations counted in whole days, where 0 means no wait.
    /// NewsFlash.durationTime counts smaller units, so its ceiling is MaxDays * UnitsPerDay, the
    /// same length of time.
    /// </summary>
    private static readonly Rule.Range Days = Between(0, ContentCheck.MaxDays);
    /// <summary>
    /// Serves both a record's own uid and fields that name another record, such as
    /// AbilitySlot.abilityId. The range excludes only negatives; whether the named record exists is
    /// a separate question. Items, mod chips and team stat bonuses number from 1 and take From(1)
    /// for their own uids.
    /// </summary>
    private static readonly Rule.Range Uid = From(0);
    /// <summary>
    /// One shared instance for optional references, with -1 for none. Rules are immutable, so
    /// sharing it among entries is harmless.
    /// </summary>
    private static readonly Rule.Reference OrNone = RefOrNone();

    /// <summary>
    /// Keys are the record type's name, a dot and the member's name as written, leading underscore
    /// included. Members count per concrete type, so ItemDefinition.uid and ModChipDefinition.uid
    /// need an entry each. The indexer form lets a repeated key replace the earlier rule silently,
    /// so search before adding one. A value within its range can still be refused because of a
    /// neighbour: in a level row starting at 100, an xpToNextLevel of 100 lies within Coins but is
    /// reported, as it must be above xpStart.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Rule> Fields = new Dictionary<string, Rule>
    {
        ["AbilityData.uid"] = Uid,
        ["AbilityData.iconSpriteId"] = Any(SpriteId),
        ["AbilityData.numUses"] = Any("only compared with the uses so far: below 0 is no limit, 0 an ability never cast"),
        ["AbilityData.numChargesRequired"] = Between(0, AbilityData.MaxCharges),
        ["AbilityData.healthCost"] = From(0),
        ["AbilityData.intValue1"] = Between(0, AbilityData.MaxValue),
        ["AbilityData.intValue2"] = Between(0, AbilityData.MaxValue),
        ["AbilityShinyEffect.intValue1"] = Between(0, AbilityData.MaxValue),
        ["AbilityShinyEffect.intValue2"] = Any("only compared: the kind of pickup dropped, a stat or a beat box, by the effect's type"),
        ["StatusEffectData.intValue1"] = Between(-AbilityData.MaxValue, AbilityData.MaxValue),
        ["StatusEffectData.intValue2"] = Between(0, AbilityData.MaxValue),
        ["TossObjectData.damage"] = Between(0, AbilityData.MaxValue),
        ["TossObjectData.weight"] = Between(0, 10_000),
        ["AbilitySlot.position"] = Between(0, 100),
        ["AbilitySlot.abilityId"] = Uid,

        ["CharacterDefinition.uid"] = Uid,
        ["CharacterDefinition.libraryNumber"] = Any(Order),
        ["CharacterDefinition.portraitSpriteId"] = Any(Unread),
        ["CharacterTransformation.portraitSpriteId"] = Any(Unread),
        ["CharacterDefinition.baseAttack"] = Stat,
        ["CharacterDefinition.baseSpeed"] = Stat,
        ["CharacterDefinition.baseLuck"] = Stat,
        ["CharacterDefinition.baseDodge"] = Stat,
        ["CharacterDefinition.baseHitPointsOffset"] = Stat,
        ["CharacterDefinition.baseAttackOffset"] = Stat,
        ["CharacterDefinition.baseSpeedOffset"] = Stat,
        ["CharacterDefinition.baseLuckOffset"] = Stat,
        ["CharacterDefinition.baseDodgeOffset"] = Stat,

        ["LevelTable.levelOffset"] = Any(Unread),
        ["LevelTable.nextRewardId"] = Any(ToolCounter),
        ["LevelData.level"] = Level,
        ["LevelData.xpStart"] = Coins,
        ["LevelUpReward.uid"] = Any("a reward's identity within its table, matched only by equality"),
        ["LevelUpReward.abilityID"] = Any(Unread),
        ["LevelUpReward.statValueInt"] = Stat,

        ["ItemDefinition.uid"] = From(1),
        ["ItemDefinition.stackSize"] = From(1),
        ["ModChipDefinition.uid"] = From(1),
        ["ModChipDefinition.stackSize"] = From(1),
        ["ModChipDefinition.iconRow"] = Between(0, 5),
        ["ModChipDefinition.iconColumn"] = Between(0, 5),
        ["ModChipDefinition.cost"] = Coins,
        ["ModChipDefinition.ticketCost"] = Coins,
        ["ModChipEffect.intValue"] = Between(-ContentCheck.MaxStat, ContentCheck.MaxStat),
        ["ModChipEffect.effectOrderIntVal"] = Any("the slot of the description it fills, only compared with the slots' numbers; below 0 it fills none"),
        ["ModChipEffect.effectOrderFloatVal"] = Any("the slot of the description it fills, only compared with the slots' numbers; below 0 it fills none"),

        ["BattleArenaData.uid"] = Uid,

        ["GameSettings.currencyPerBattle"] = Coins,
        ["GameSettings.startingCurrency"] = Coins,
        ["GameSettings.hotelCost"] = Coins,
        ["TofuSettings.healMin"] = Stat,
        ["BonusDropSettings.heartHealMin"] = Stat,
        ["SpicyTofuTier.minLevel"] = From(1),
        ["SpicyTofuTier.bonus"] = Stat,
        ["CountdownSoundSet.characterUID"] = OrNone,
        ["PlayerTestData.currency"] = Coins,
        ["PlayerTestData.nextPlayerCharacterUID"] = Between(0, ContentCheck.MaxAmount),

        ["NPCDefinition.uid"] = Uid,
        ["NPCDefinition.countdownCharacterUID"] = OrNone,
        ["NPCSpawnPointSetup.id"] = Any(Identity),
        ["NPCBattleCondition.uid"] = Any(Identity),
        ["NPCBattleCondition.amount"] = Any(Unread),
        ["CityNPCData.activeOnActiveMissionUID"] = OrNone,
        ["CityNPCData.activeOnCompletedMissionUID"] = OrNone,
        ["CityNPCData.hidesOnCompletedMissionUID"] = OrNone,
        ["CityNPCData.daysAfterMission"] = Days,
        ["CityNPCData.daysAfterTournament"] = Days,
        ["CityNPCData.daysAfterMissionPlayAlternateConvo"] = Days,
        ["CityNPCData.coinReward"] = Coins,
        ["CityNPCData.xpReward"] = Coins,
        ["CityNPCData.teamSizeWeight1"] = Between(0, ContentCheck.MaxWeight),
        ["CityNPCData.teamSizeWeight2"] = Between(0, ContentCheck.MaxWeight),
        ["CityNPCData.teamSizeWeight3"] = Between(0, ContentCheck.MaxWeight),
        ["TournamentRoundFigureData.characterUID"] = Uid,
        ["TournamentRoundFigureData.modChipUID"] = OrNone,
        ["TournamentRoundFigureData.attack"] = Stat,
        ["TournamentRoundFigureData.speed"] = Stat,
        ["TournamentRoundFigureData.luck"] = Stat,
        ["TournamentRoundFigureData.dodge"] = Stat,
        ["TournamentRoundFigureData.shinyRank"] = Between(0, Character.MaxShinyRank),

        ["AchievementData.amountNeeded"] = From(0),

        ["JusticePointsLevelData.high"] = From(1),
        ["JusticePointsLevelReward.modchipUID"] = Uid,
        ["CharacterRewardData.characterUID"] = Uid,
        ["BlindBoxShopFigure.characterUID"] = Uid,

        ["ChallengeModeDatabase._nextId"] = Any(ToolCounter),
        ["ChallengeModeDatabase.HardModeBonus"] = Between(0, ChallengeModeDatabase.MaxPoints),
        ["ChallengeModeDatabase.ConsecutiveBonusMultiplier"] = Between(0, ChallengeModeDatabase.MaxPoints),
        ["ChallengeModeDatabase.MaxConsecutiveWins"] = Between(0, ChallengeModeDatabase.MaxCountedWins),
        ["ChallengeModeDatabase.minHardModeHitPointsIncrease"] = Stat,
        ["ChallengeModeDatabase.minHardModeAttackIncrease"] = Stat,
        ["ChallengeModeDefinition._uid"] = Uid,
        ["ChallengeModeDefinition.challengeModeSpriteId"] = Any(Unread),
        ["ChallengeModeDefinition.minChallengesBetween"] = From(0),
        ["ChallengeModeValues._intValue1"] = Stat,
        ["ChallengeModeValues._intValue2"] = Any(Unread),
        ["ChallengeModeValues._battleCoinReward"] = Coins,
        ["ChallengeModeValues._coinReward"] = Coins,
        ["ChallengeModeValues._xpReward"] = Coins,
        ["ChallengeModeValues._justicePoints"] = Between(0, ChallengeModeDatabase.MaxPoints),

        ["TeamStatBonusDefinition.uid"] = From(1),
        ["TeamStatBonusDefinition.priority"] = Any("only compared, to choose among the bonuses that apply"),
        ["TeamStatBonusDefinition.statBonus1"] = Stat,
        ["TeamStatBonusDefinition.statBonus2"] = Stat,

        ["CommunicatorDatabase.nextMissionId"] = Any(ToolCounter),
        ["CommunicatorDatabase.nextMailId"] = Any(ToolCounter),
        ["CommunicatorDatabase.nextNewsFlashId"] = Any(ToolCounter),
        ["Mission.amountNeeded"] = From(0),
        ["Mission.coinReward"] = Coins,
        ["Mission.modChipReward"] = OrNone,
        ["Mission.activatesMission"] = OrNone,
        ["Mission.iconSpriteID"] = Any(Unread),
        ["Mission.characterReward"] = Any(Unread + ": the mission pays its characterRewards"),
        ["Mission.characterRewardLvl"] = Any(Unread),
        ["Mission.missionLocationShop"] = OrNone,
        ["MailMessage.uid"] = Uid,
        ["MailMessage.missionUID"] = OrNone,
        ["MailMessage.daysAfter"] = Days,
        ["MailMessage.timeOfDay"] = Between(0, CommunicatorDatabase.UnitsPerDay - 1),
        ["NewsFlash.uid"] = Uid,
        ["NewsFlash.newsFlashUIDRequired"] = Any(Unread),
        ["NewsFlash.daysAfter"] = Days,
        ["NewsFlash.timeOfDay"] = Between(0, CommunicatorDatabase.UnitsPerDay - 1),
        ["NewsFlash.durationTime"] = Between(0, ContentCheck.MaxDays * CommunicatorDatabase.UnitsPerDay),
        ["NewsFlash.durationDays"] = Days,
        ["NewsFlash.shopDiscountAmount"] = Between(1, 99),

        ["ShopDatabase.nextId"] = Any(ToolCounter),
        ["ShopDefinition.uid"] = Any(Identity),
        ["ShopDefinition.opensWithNewsFlashUID"] = Ref(),
        ["ShopDefinition.restocksInDays"] = Any(Unread),
        ["ShopInventorySetup.missionUID"] = Any(Unread),
        ["ShopInventorySetup.newsFlashUID"] = OrNone,
        ["ShopInventorySetup.priority"] = Any("only compared, to choose the stock of highest priority"),
        ["ShopHanger.number"] = Any(Unread + ": a hanger's place in its rack is its number"),
        ["ShopFigure.characterUID"] = Uid,
        ["ShopFigure.level"] = Level,
        ["ShopFigure.cost"] = Coins,
        ["ShopFigure.ticketCost"] = Coins,
        ["ShopFigure.blindBoxCost"] = Coins,
        ["ShopFigure.blindBoxSize"] = Any(Unread + " but the copy of a box"),
        ["ShopFigure.modchipUID"] = Uid,
        ["ShopFigure.overrideNewUID"] = Uid,
        ["ShopFigure.overrideNewCost"] = Coins,
        ["ShopFigure.overrideNewLevel"] = Level,
        ["ShopFigure.overrideCollectedUID"] = Ref(),

        ["FlashSaleSettings._entryFee"] = Coins,
        ["FlashSaleSettings._numTicketsOnMap"] = Between(0, 1000),
        ["FlashSaleSettings._numBoostsOnMap"] = Between(0, 1000),
        ["FlashSaleTicketsToAddOnMission.missionUID"] = Ref(),
        ["FlashSaleTicketsToAddOnMission.ticketsToAdd"] = Between(0, 1000),
        ["FlashSaleTicketsToAddOnMission.boostsToAdd"] = Between(0, 1000),

        ["Conversation.missionUID"] = OrNone,
        ["Conversation.completesMissionUID"] = OrNone,
        ["Choice.xpReward"] = Any(Unread),
        ["Choice.harmonyReward"] = Any(Unread),

        ["TournamentDefinition.coinReward"] = Coins,
        ["TournamentDefinition.tournamentOrder"] = Any(Order),
        ["TournamentDefinition.backgroundSpriteId"] = Any(SpriteId),
        ["TournamentDefinition.bannerSpriteId"] = Any(SpriteId),
        ["TournamentDefinition.trophySpriteId"] = Any(SpriteId),
        ["TournamentRound.coinReward"] = Coins,
        ["TournamentRound.xpReward"] = Coins,
        ["TournamentRound.opponentDifficulty"] = Any(Unread),
        ["TournamentTofuData.weight"] = Between(0, TournamentTofuData.MaxWeight),
        ["TournamentTofuData.minValue"] = Between(0, TournamentTofuData.MaxStrength),

        ["CityLayout.initialAngleIndex"] = Any("held to the scene's camera angles where the city is set up; the layout does not know them"),
        ["CityLayoutShop.shopUID"] = OrNone,
        ["CityLayoutEventRecord.activeOnCompletedMissionUID"] = OrNone,
        ["CityLayoutEventRecord.hidesOnCompletedMissionUID"] = OrNone,
        ["CityLayoutEventRecord.completesMissionUID"] = OrNone,
        ["CityLayoutCandidate.id"] = Any(Identity),
        ["CityLayoutCandidate.spawnSetupId"] = Ref(),
        ["CityLayoutTunnel.missionUIDToStartUnlocked"] = OrNone,
        ["CityLayoutQuestItem.mission"] = Uid,
        // Bounded before this table was kept; ranges that hang on a neighbour (a maximum at least its minimum) are
        // written at their fixed ends.
        ["BlindBoxShopFigure.level"] = Level,
        ["CharacterRewardData.characterLvl"] = Level,
        ["JusticePointsLevelReward.coins"] = Between(1, ContentCheck.MaxAmount),
        ["JusticePointsLevelData.low"] = From(1),
        ["JusticePointsLevelData.amount"] = Between(1, ChallengeModeDatabase.MaxPoints),
        ["ChallengeModeDatabase.maxHardModeAttackIncrease"] = Stat,
        ["ChallengeModeDatabase.maxHardModeHitPointsIncrease"] = Stat,
        ["ChallengeModeDatabase.minNormalModeEnemyLvl"] = Level,
        ["ChallengeModeDatabase.maxNormalModeEnemyLvl"] = Level,
        ["CharacterDefinition.baseHitPoints"] = Between(1, ContentCheck.MaxStat),
        ["CharacterDefinition.maxHitPoints"] = Between(1, ContentCheck.MaxStat),
        ["CharacterDefinition.maxAttack"] = Stat,
        ["CharacterDefinition.maxSpeed"] = Stat,
        ["CharacterDefinition.maxLuck"] = Stat,
        ["CharacterDefinition.maxDodge"] = Stat,
        ["CityLayoutCoinRow.amount"] = From(1),
        ["GameSettings.actionMeterMultiplierTiers"] = Between(1, 100),
        ["LevelData.xpToNextLevel"] = Coins,
        ["LevelTable.baseXP"] = Between(1, ContentCheck.MaxAmount),
        ["Mission.uid"] = Uid,
        ["MailMessage.missionUIDRequired"] = Ref(),
        ["NewsFlash.missionUIDRequired"] = Ref(),
        ["TournamentRound.opponentNPCIndex"] = Ref(),
        ["TournamentRoundFigureData.level"] = Level,
        ["TournamentRoundFigureData.hitPoints"] = Between(1, ContentCheck.MaxStat),
        ["TournamentTofuData.maxValue"] = Between(0, TournamentTofuData.MaxStrength),
    };
}
