/*
 * Defines the fixed vocabularies that content records and game rules share, such as stats,
 * classes, abilities, effects, rewards and districts. Members carry explicit numbers because
 * System.Text.Json, unless given a string converter, reads and writes an enum as its number, so
 * renumbering one changes what existing data means. The reader does not check that a number is
 * defined, so an undeclared value can arrive and a switch needs a default branch. An enum field
 * left unset holds whichever member is 0, which is not None everywhere.
 */
namespace Vqz.Game.Data;

public enum CharacterStatType
{
    HitPoints = 0,
    Attack = 1,
    Speed = 2,
    Luck = 3,
    Dodge = 4,
}

public enum CharacterClass
{
    Cute = 0,
    DarkArts = 1,
    Super = 2,
    Tech = 3,
    MartialArts = 4,
    Beast = 5,
    /// <summary>
    /// None is 6 here, so an unset field means Cute; "no class" has to be assigned explicitly.
    /// </summary>
    None = 6,
}

/// <summary>
/// The names count from one and the values from zero: Rare03 is stored as 2, so a cast to int gives
/// one less than the name's number.
/// </summary>
public enum CharacterRarity
{
    Rare01 = 0,
    Rare02 = 1,
    Rare03 = 2,
    Rare04 = 3,
    Rare05 = 4,
}

public enum ActionMeterSize
{
    /// <summary>
    /// Also the starting value in CharacterTransformation, so a form whose data omits the meter
    /// size keeps Small.
    /// </summary>
    Small = 0,
    Medium = 1,
    Large = 2,
}

/// <summary>The roster of every figure, character and door that the city, conversations and rules name.</summary>
public enum CharacterName
{
    /// <summary>
    /// As the zero value, this is what an unset CharacterName field holds.
    /// </summary>
    Kestrix = 0,
    Gearvolt = 1,
    OldMan = 2,
    BeanieBram = 3,
    Dad = 4,
    Dog = 5,
    MrPompok = 6,
    DogMan = 7,
    Shroudrick = 8,
    Cop = 9,
    DrLumox = 10,
    Kid1 = 11,
    GummyNed = 12,
    DogKestrix = 13,
    DogGearvolt = 14,
    Dog1 = 15,
    Dog2 = 16,
    Brindlepup = 17,
    Duskelle = 18,
    Glimmora = 19,
    Punk = 20,
    HotDogGuy = 21,
    Zorrah = 22,
    GuyInLine = 23,
    CollectorCrump = 24,
    FanGirlMubble = 25,
    ALittleGirl = 26,
    Ozwin = 27,
    Pindle = 28,
    Buzzelle = 29,
    Speedy = 30,
    Tinkrit = 31,
    Gamer = 32,
    SantaClaus = 33,
    KingOfTheBeach = 34,
    Zoomlet = 35,
    Surfet = 36,
    ZorpBucket = 37,
    OkumbaBeast = 38,
    MrBusiness = 39,
    Kitten = 40,
    SnootyMom = 41,
    BodkinBean = 42,
    Morgath = 43,
    TheWarden = 44,
    SadPindle = 45,
    Mothrax = 46,
    Crimbly = 47,
    IceCreamStand = 48,
    MysteriousClam = 49,
    Marlock = 50,
    FanGirlPeekmo = 51,
    MrPompokTournament = 52,
    Gravella = 53,
    /// <summary>
    /// None stands inside the numbering, not at its end: values 55 to 65 are real entries, so a
    /// loop or range test that stops at None misses them.
    /// </summary>
    None = 54,
    Wingmaid = 55,
    Brain = 56,
    BrotherCrimsel = 57,
    Fish = 58,
    ThornVale = 59,
    TinCanOrbo = 60,
    EasyDoor = 61,
    IntenseDoor = 62,
    Zephra = 63,
    Commodon = 64,
    Gatorvex = 65,
}

/// <summary>
/// There is no None here: zero already means StatUpgrade, unlike JusticePointsLevelUpRewardType,
/// where zero is None.
/// </summary>
public enum LevelUpRewardType
{
    StatUpgrade = 0,
    AbilityUnlock = 1,
    ModChipUnlock = 2,
}

public enum CharacterStatGrowth
{
    None = 0,
    Slow = 1,
    Medium = 2,
    Fast = 3,
}

public enum AbilityType
{
    Attack = 0,
    BuffOrDebuff = 1,
    StatusEffect = 2,
    ActionMeter = 3,
    Heal = 4,
    Custom = 5,
    Transformation = 6,
    /// <summary>
    /// Zero is Attack, so an ability without a type must say None (7) explicitly.
    /// </summary>
    None = 7,
}

public enum TargetCount
{
    Self = 0,
    Single = 1,
    All = 2,
    SelfAndTarget = 3,
}

public enum TargetType
{
    Friendly = 0,
    Enemy = 1,
    All = 2,
}

public enum DamageType
{
    Direct = 0,
    Splash = 1,
    MultiHit = 2,
    TossObject = 3,
    LifeSteal = 4,
}

public enum ActionMeterEffect
{
    Speed = 0,
    Block = 1,
    Fill = 2,
    SpeedBonus = 3,
    Disable = 4,
}

public enum BeatBoxType
{
    Heal = 0,
    AttackUp = 1,
    Random = 2,
}

public enum AbilityShinyEffectTriggerType
{
    OnHit = 0,
    OnInit = 1,
    OnLaunch = 2,
}

public enum AbilityShinyEffectType
{
    None = 0,
    AddStatusEffect = 1,
    DropBuff = 2,
    /// <summary>
    /// ModChipEffectType also has a DropTofu, numbered 5, so numbers cannot be carried between the
    /// two enums.
    /// </summary>
    DropTofu = 3,
    ModifyAbilityValues = 4,
    ModifySecondaryStatusEffect = 5,
    IgnoreInterrupt = 6,
    NoBarCost = 7,
    AddPiercingDamage = 8,
    InstantCast = 9,
}

/// <summary>The status effects abilities, shiny effects and mod chips can create.</summary>
public enum StatusEffectName
{
    None = 0,
    ActionMeterDisabler = 1,
    ActionMeterSpeedModifier = 2,
    AttackDrone = 3,
    BuffDropper = 4,
    Poison = 5,
    ProtectionBubble = 6,
    Smokescreen = 7,
    TeamStatBuff = 8,
    Cute = 9,
    KnockedOut = 10,
    AbilityBlocker = 11,
    Immunity = 12,
    /// <summary>
    /// A separate value from Cute (9); a test for one does not match the other.
    /// </summary>
    Cuteness = 13,
    ActionMeterFiller = 14,
    ActionMeterDepleter = 15,
    HealAndBuffBlocker = 16,
    AmplifyDamage = 17,
    CharacterStatBuff = 18,
    ActionMeterFreeze = 19,
}

public enum ModChipQuality
{
    Common = 0,
    Rare = 1,
    Legendary = 2,
}

public enum ModChipEffectTriggerType
{
    OnEquip = 0,
    /// <summary>
    /// OnHit is 1 here but 0 in AbilityShinyEffectTriggerType, so convert by name, not by cast.
    /// </summary>
    OnHit = 1,
    OnIncomingDamage = 2,
    OnDefeatOpponent = 3,
    OnDefeated = 4,
    OnHeal = 5,
    OnActive = 6,
    OnFirstActive = 7,
    OnIncomingInterrupt = 8,
    OnDamageReceived = 9,
    OnLuckyDuckHit = 10,
    OnDodge = 11,
    OnOutgoingHeal = 12,
    OnBattleIntroStarted = 13,
    OnDeathComplete = 14,
    OnDanceTick = 15,
}

public enum ModChipEffectType
{
    StatBonus = 0,
    StatMultiplier = 1,
    ActionMeter = 2,
    CastTimeMultiplier = 3,
    DropCoins = 4,
    DropTofu = 5,
    CoinDropChance = 6,
    TofuDropChance = 7,
    CancelInterrupt = 8,
    DoDamage = 9,
    StatusEffect = 10,
    DoHeal = 11,
    ModifyHealResult = 12,
    GoBonus = 13,
}

public enum NPCBattleConditionType
{
    MinLevel = 0,
    GoldAbility = 1,
    Character = 2,
    IsVillainFigure = 3,
    Is80sFigure = 4,
}

public enum JusticePointsLevelUpRewardType
{
    None = 0,
    Figure = 1,
    Modchip = 2,
    Coins = 3,
}

public enum CityDistrictType
{
    None = 0,
    Downtown = 1,
    Uptown = 2,
    Beach = 3,
    Shady = 4,
    Prison = 5,
}
