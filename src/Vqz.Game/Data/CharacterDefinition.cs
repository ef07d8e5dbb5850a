/*
 * Holds the figure kinds as content read from JSON and checks them on load.
 * CharacterDatabase.OnLoaded passes the records through ContentCheck.Records, where each is
 * validated and then tested for a repeated uid, and counts the active kinds afterwards. Validate
 * also writes: it resolves levelTablePath into levelTable and replaces out-of-range prices with 0.
 * The ability database must already be available from GameManager at that point, because ability
 * slots are checked against it. After loading, callers find a kind by uid or draw kinds at random,
 * and read stats, forms and slots from the shared definition.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Game.Core;

namespace Vqz.Game.Data;

/// <summary>
/// A figure kind: identity, class, rarity, base and maximum stats, level table, ability slots, battle and shop
/// presentation, transformations, flags and voice sets. Shared, read-only content behind every runtime figure.
/// </summary>
public sealed class CharacterDefinition : IContentRecord
{
    /// <summary>
    /// Length both price arrays must have. With entry level − 1, level 1 reads entry 0 and level 15
    /// reads entry 14.
    /// </summary>
    public const int PriceLevels = 15;

    /// <summary>
    /// An empty list doubles as the "not built yet" mark, so no separate flag is kept.
    /// </summary>
    [FilledOnLoad] private List<AbilitySlot> _orderedSlots = [];

    /// <summary>Ability slots sorted by position; built on the first read and kept (the slots are fixed in play).</summary>
    public List<AbilitySlot> orderedSlots
    {
        get
        {
            // A kind without ability slots stays at Count 0 and runs the sort again on each read;
            // a kind with slots sorts once.
            if (_orderedSlots.Count == 0)
                _orderedSlots = CharacterTransformation.SortedByPosition(abilitySlots);
            return _orderedSlots;
        }
    }

    /// <summary>
    /// The default of -1 fails the uid check in Validate, so a record that omits its uid is
    /// reported instead of passing as kind 0. JsonInclude is needed wherever the setter is
    /// internal, because System.Text.Json otherwise does not use it.
    /// </summary>
    [JsonInclude] public int uid { get; internal set; } = -1;
    [JsonInclude] public string characterName { get; internal set; } = "";
    [JsonInclude] public string characterNameKey { get; internal set; } = "";
    [JsonInclude] public CharacterClass characterClass { get; internal set; } = CharacterClass.Cute;
    [JsonInclude] public CharacterRarity characterRarity { get; internal set; } = CharacterRarity.Rare01;
    /// <summary>
    /// The stat defaults meet the lower bound of CheckStat, for example 20 hit points + offset 0
    /// against a maximum of 50, so a record may leave them out.
    /// </summary>
    [JsonInclude] public int baseHitPoints { get; internal set; } = 20;
    [JsonInclude] public int baseAttack { get; internal set; } = 5;
    [JsonInclude] public int baseLuck { get; internal set; }
    [JsonInclude] public int baseDodge { get; internal set; }
    [JsonInclude] public int maxHitPoints { get; internal set; } = 50;
    [JsonInclude] public int maxAttack { get; internal set; } = 20;
    [JsonInclude] public int maxSpeed { get; internal set; } = 50;
    [JsonInclude] public int maxLuck { get; internal set; } = 30;
    [JsonInclude] public int maxDodge { get; internal set; } = 30;
    [JsonInclude] public int baseHitPointsOffset { get; internal set; }
    [JsonInclude] public int baseAttackOffset { get; internal set; }
    [JsonInclude] public int baseSpeedOffset { get; internal set; }
    [JsonInclude] public int baseLuckOffset { get; internal set; }
    [JsonInclude] public int baseDodgeOffset { get; internal set; }
    [JsonInclude] public int baseSpeed { get; internal set; } = 5;
    [JsonInclude] public bool isActive { get; internal set; } = true;
    [JsonInclude] public bool canUseInBattle { get; internal set; }

    /// <summary>The kind's level table; in the asset, the table's resource path.</summary>
    [field: FilledOnLoad][JsonIgnore] public LevelTable? levelTable { get; internal set; }

    /// <summary>
    /// The path takes the JSON name "levelTable"; the resolved table is JsonIgnore, so the two do
    /// not claim the same name.
    /// </summary>
    [JsonInclude, JsonPropertyName("levelTable")]
    internal string levelTablePath { get; set; } = "";

    [JsonInclude] public int libraryNumber { get; internal set; }
    [JsonInclude] public string libraryDescriptionKey { get; internal set; } = "";
    [JsonInclude] public ActionMeterSize actionMeterSize { get; internal set; } = ActionMeterSize.Medium;
    [JsonInclude] public List<AbilitySlot> abilitySlots { get; internal set; } = [];
    [JsonInclude] public string portraitSprite { get; internal set; } = "";

    /// <summary>
    /// The stored name differs from the property's name. Existing data depends on the JSON name, so
    /// that is the one to keep when renaming.
    /// </summary>
    [JsonInclude, JsonPropertyName("portraitSpriteId")]
    public int portraitSpriedId { get; internal set; } = -1;

    /// <summary>
    /// These offsets have public setters, so they need no JsonInclude and can be assigned from
    /// outside this assembly.
    /// </summary>
    public Vector3 playerCameraOffsetPosition { get; set; }
    public Vector3 playerCameraOffsetRotation { get; set; }
    public Vector3 playerCameraOffsetPositionZoomedOut { get; set; }
    public Vector3 playerCameraOffsetRotationZoomedOut { get; set; }
    public Vector3 enemyCameraOffsetPosition { get; set; }
    public Vector3 enemyCameraOffsetRotation { get; set; }
    public Vector3 enemyCameraOffsetPositionZoomedOut { get; set; }
    public Vector3 enemyCameraOffsetRotationZoomedOut { get; set; }
    [JsonInclude] public Vector3 topRightPortraitOffset { get; internal set; }
    [JsonInclude] public Vector3 bottomLeftPortraitOffset { get; internal set; }
    [JsonInclude] public Vector3 tofuBubbleOffsetPosition { get; internal set; }
    [JsonInclude] public string battleCharacterPath { get; internal set; } = "";

    /// <summary>The model on the opponent's side; when empty the opponent uses <see cref="battleCharacterPath"/>.</summary>
    [JsonInclude] public string battleCharacterPathP2 { get; internal set; } = "";

    [JsonInclude] public string shopFigurePath { get; internal set; } = "";
    [JsonInclude] public Vector3 shopFigureScale { get; internal set; } = Vector3.One;
    [JsonInclude] public Vector3 shopFigureOffset { get; internal set; }
    [JsonInclude] public Vector3 shopFigureRotationOffset { get; internal set; }

    /// <summary>Coin price of the boxed figure by level: entry level − 1 (entry 0 for level 0 or below).</summary>
    [JsonInclude] public int[] shopFigureCosts { get; internal set; } = new int[PriceLevels];

    /// <summary>
    /// Needs the same number of entries as shopFigureCosts and goes through the same price check.
    /// </summary>
    [JsonInclude] public int[] shopFigureTicketCosts { get; internal set; } = new int[PriceLevels];
    [JsonInclude] public Color shopStripeColor { get; internal set; } = Color.White;
    [JsonInclude] public Color shopTextFaceColor { get; internal set; } = Color.White;
    [JsonInclude] public Color shopTextOutlineColor { get; internal set; } = Color.Black;
    [JsonInclude] public string shopRevealNameSoundPath { get; internal set; } = "";
    [JsonInclude] public List<CharacterTransformation> transformations { get; internal set; } = [];
    public bool is80sFigure { get; set; }
    public bool isVillainFigure { get; set; }
    [JsonInclude] public BattleCharacterSounds? sounds { get; internal set; }

    static string IContentRecord.ContentListName => "characters";

    string IContentRecord.ContentLabel => ContentCheck.Label(uid, characterName);

    /// <summary>The base stat; any value outside 0..4 gives luck.</summary>
    public int GetBaseStatByType(CharacterStatType stat) => stat switch
    {
        CharacterStatType.HitPoints => baseHitPoints,
        CharacterStatType.Attack => baseAttack,
        CharacterStatType.Speed => baseSpeed,
        CharacterStatType.Dodge => baseDodge,
        _ => baseLuck,
    };

    /// <summary>The base offset the reward cap subtracts; any value outside 0..4 gives luck's.</summary>
    public int GetBaseStatOffsetByType(CharacterStatType stat) => stat switch
    {
        CharacterStatType.HitPoints => baseHitPointsOffset,
        CharacterStatType.Attack => baseAttackOffset,
        CharacterStatType.Speed => baseSpeedOffset,
        CharacterStatType.Dodge => baseDodgeOffset,
        _ => baseLuckOffset,
    };

    /// <summary>The cap reachable through rewards; any value outside 0..4 gives luck's.</summary>
    public int GetMaxStatByType(CharacterStatType stat) => stat switch
    {
        CharacterStatType.HitPoints => maxHitPoints,
        CharacterStatType.Attack => maxAttack,
        CharacterStatType.Speed => maxSpeed,
        CharacterStatType.Dodge => maxDodge,
        _ => maxLuck,
    };

    /// <summary>The first transformation with that id (ordinal), or none.</summary>
    public CharacterTransformation? GetCharacterTransformationById(string id)
    {
        // Reads t.id without a null test, so it relies on the list having no null form; Validate
        // reports one as a failure.
        foreach (var t in transformations)
        {
            if (string.Equals(t.id, id, StringComparison.Ordinal))
                return t;
        }
        return null;
    }

    /// <summary>
    /// Failures are collected in the check rather than ending the method, so one pass reports all
    /// of a record's problems. A definition that never went through here has no levelTable.
    /// </summary>
    internal void Validate(RecordCheck check, AbilityDatabase? abilities)
    {
        check.Require(uid >= 0, "uid", "must be 0 or more");
        check.Require(characterName.Length > 0, "characterName", "must not be empty");
        // These lines hold the lower bounds of the base stats. CheckStat tests only the upper end
        // of a base value, so without them a negative base would get through.
        check.Require(baseHitPoints >= 1, "baseHitPoints", "must be 1 or more");
        check.Require(baseAttack >= 0, "baseAttack", "base stats must not be negative");
        check.Require(baseSpeed >= 0, "baseSpeed", "base stats must not be negative");
        check.Require(baseLuck >= 0, "baseLuck", "base stats must not be negative");
        check.Require(baseDodge >= 0, "baseDodge", "base stats must not be negative");
        CheckStat(check, baseHitPoints, baseHitPointsOffset, maxHitPoints, "baseHitPoints", "baseHitPointsOffset", "maxHitPoints");
        CheckStat(check, baseAttack, baseAttackOffset, maxAttack, "baseAttack", "baseAttackOffset", "maxAttack");
        CheckStat(check, baseSpeed, baseSpeedOffset, maxSpeed, "baseSpeed", "baseSpeedOffset", "maxSpeed");
        CheckStat(check, baseLuck, baseLuckOffset, maxLuck, "baseLuck", "baseLuckOffset", "maxLuck");
        CheckStat(check, baseDodge, baseDodgeOffset, maxDodge, "baseDodge", "baseDodgeOffset", "maxDodge");
        // A wrong length fails the record, while a bad price within the array is replaced by
        // CheckPrices, which goes by the array's real length.
        check.Require(shopFigureCosts.Length == PriceLevels, "shopFigureCosts", $"must hold {PriceLevels} prices");
        check.Require(shopFigureTicketCosts.Length == PriceLevels, "shopFigureTicketCosts", $"must hold {PriceLevels} prices");
        CheckPrices(check, shopFigureCosts, "shopFigureCosts");
        CheckPrices(check, shopFigureTicketCosts, "shopFigureTicketCosts");
        if (levelTablePath.Length == 0)
        {
            check.Fail("levelTable", "must name the kind's level table");
        }
        else
        {
            levelTable = Resources.Load<LevelTable>(levelTablePath);
            // The pattern rejects null as well, so a path that loads nothing and a table without
            // levels end in the same failure.
            check.Require(levelTable is { levelData.Count: > 0 }, "levelTable", $"no usable level table at \"{levelTablePath}\"");
        }
        if (abilitySlots.Count == 0)
            check.Warn("abilitySlots", "is empty", "the figure has no ability to use in battle");
        // Form -1 stands for the kind itself, so messages name abilitySlots and not a
        // transformation's list.
        CheckSlots(check, -1, abilitySlots, abilities);
        for (var i = 0; i < transformations.Count; i++)
        {
            var t = transformations[i];
            if (t is null)
            {
                check.Fail($"transformations[{i}]", "must not be null");
                // The checks below read the form's members, so a null form is skipped once
                // reported, and the later forms are still checked.
                continue;
            }
            check.Require(t.id.Length > 0, $"transformations[{i}].id", "must not be empty");
            // Of two equal ids the later one is reported. GetCharacterTransformationById returns
            // the first match, so the later form could not be reached by its id.
            check.Require(!EarlierFormHasId(i), $"transformations[{i}].id", $"another form of the kind already has the id \"{t.id}\"");
            check.Require(t.battleCharacterPath.Length > 0, $"transformations[{i}].battleCharacterPath", "must name the form's battle model");
            CheckSlots(check, i, t.abilitySlots, abilities);
        }
        if (sounds is not null)
        {
            // Field names are whole literals, so a set that passes costs no text (this runs after every reset).
            CheckSounds(check, sounds.swapInSounds, "sounds.swapInSounds", "sounds.swapInSounds.probability");
            CheckSounds(check, sounds.hurtSounds, "sounds.hurtSounds", "sounds.hurtSounds.probability");
            CheckSounds(check, sounds.healSounds, "sounds.healSounds", "sounds.healSounds.probability");
            CheckSounds(check, sounds.deathSounds, "sounds.deathSounds", "sounds.deathSounds.probability");
            CheckSounds(check, sounds.useTofuSounds, "sounds.useTofuSounds", "sounds.useTofuSounds.probability");
            CheckSounds(check, sounds.victorySounds, "sounds.victorySounds", "sounds.victorySounds.probability");
        }
    }

    /// <summary>
    /// A stat's base, offset and maximum: an upgrade sets the base to at most the maximum less the offset, so a
    /// maximum below the base and offset would lower the stat at a level-up.
    /// </summary>
    private static void CheckStat(RecordCheck check, int baseValue, int offset, int max, string baseField, string offsetField, string maxField)
    {
        var baseOk = baseValue <= ContentCheck.MaxStat;
        var offsetOk = offset is >= 0 and <= ContentCheck.MaxStat;
        check.Require(baseOk, baseField, $"must not be above {ContentCheck.MaxStat}");
        check.Require(offsetOk, offsetField, $"{ContentCheck.Range(0, ContentCheck.MaxStat)}");
        // The maximum is judged only when base and offset are in range, so one bad value is not
        // reported again as a bad maximum. With base 20 and offset 5 the maximum must be at least
        // 25; an upgrade's ceiling, 25 − 5, is then no lower than the base of 20.
        if (baseOk && offsetOk)
            check.Require(max >= baseValue + offset && max <= ContentCheck.MaxStat, maxField,
                $"must lie between {baseField} + {offsetField} ({baseValue + offset}) and {ContentCheck.MaxStat}");
    }

    /// <summary>A price out of range is named and 0 used, which the shop reads as "the price of the level below".</summary>
    private static void CheckPrices(RecordCheck check, int[] prices, string field)
    {
        for (var i = 0; i < prices.Length; i++)
        {
            // The range is tested before the call, so field text such as shopFigureCosts[3] is
            // built only for a price that fails. The array is changed in place.
            if (prices[i] is < 0 or > ContentCheck.MaxAmount)
                prices[i] = check.Amount(prices[i], string.Create(CultureInfo.InvariantCulture, $"{field}[{i}]"), 0);
        }
    }

    /// <summary>Whether a form before the one at the index has its id (a kind has a handful of forms).</summary>
    private bool EarlierFormHasId(int index)
    {
        // The caller has already ruled out null at this index; null forms before it are passed
        // over by the pattern below.
        var id = transformations[index].id;
        for (var j = 0; j < index; j++)
        {
            if (transformations[j] is { } earlier && string.Equals(earlier.id, id, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>The slots of the kind (form -1) or of one of its forms.</summary>
    private static void CheckSlots(RecordCheck check, int form, List<AbilitySlot> slots, AbilityDatabase? abilities)
    {
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot is null)
            {
                check.Fail($"{SlotsField(form)}[{i}]", "must not be null");
                continue;
            }
            check.Require(slot.position is >= 0 and <= 100, $"{SlotsField(form)}[{i}].position", "must lie between 0 and 100");
            // Without an ability database the conditional call gives null and each slot fails,
            // which is why abilities have to be loaded before figures.
            check.Require(abilities?.GetAbility(slot.abilityId) is not null, $"{SlotsField(form)}[{i}].abilityId", $"no ability has uid {slot.abilityId}");
        }
    }

    /// <summary>
    /// Form -1 gives "abilitySlots"; form 2 gives "transformations[2].abilitySlots".
    /// </summary>
    private static string SlotsField(int form) =>
        form < 0 ? "abilitySlots" : $"transformations[{form}].abilitySlots";

    /// <summary>
    /// A missing group fails the record, but a missing sounds object does not: Validate then skips
    /// these checks altogether.
    /// </summary>
    private static void CheckSounds(RecordCheck check, BattleCharacterSoundData? set, string field, string probabilityField)
    {
        if (set is null)
            check.Fail(field, "must not be null");
        else
            check.Probability(set.probability, probabilityField);
    }
}

/// <summary>The whole roster of figure kinds, loaded from "Data/Characters/AllCharacters".</summary>
public sealed class CharacterDatabase : IDataAsset
{
    [JsonInclude, JsonConverter(typeof(ContentListConverter<CharacterDefinition>))]
    public List<CharacterDefinition> characters { get; internal set; } = [];

    /// <summary>The number of kinds with <c>isActive</c> set, counted when the database is loaded.</summary>
    [field: FilledOnLoad][JsonIgnore] public int totalActiveCharacters { get; internal set; }

    /// <summary>
    /// Includes inactive kinds, so it can be larger than totalActiveCharacters.
    /// </summary>
    public int totalCharacters => characters.Count;

    /// <summary>The first kind with that uid, or none.</summary>
    public CharacterDefinition? GetCharacter(int uid)
    {
        // Matches on the stored uid, not on the position in the list, so the list may be reordered
        // freely.
        foreach (var c in characters)
        {
            if (c.uid == uid)
                return c;
        }
        return null;
    }

    /// <summary>A kind drawn uniformly from those the condition accepts; none when it accepts none.</summary>
    public CharacterDefinition? GetRandomCharacter(Func<CharacterDefinition, bool> predicate)
    {
        // Collecting the accepted kinds first calls the condition once per kind and gives each the
        // same chance. isActive is not looked at here, so a caller that wants active kinds only
        // must test it in the condition.
        var candidates = new List<CharacterDefinition>();
        foreach (var c in characters)
        {
            if (predicate(c))
                candidates.Add(c);
        }
        return candidates.Count == 0 ? null : candidates.GetRandomItem();
    }

    /// <summary>Up to <paramref name="count"/> different kinds drawn uniformly (only battle-ready ones when asked).</summary>
    public List<CharacterDefinition> GetRandomCharacters(int count, bool battleReadyOnly)
    {
        // canUseInBattle is the only filter; inactive kinds can be drawn here too.
        var candidates = new List<CharacterDefinition>();
        foreach (var c in characters)
        {
            if (!battleReadyOnly || c.canUseInBattle)
                candidates.Add(c);
        }
        // A negative capacity would throw, hence the lower bound of 0. A count of 0 or less
        // returns an empty list, and a count above the number of candidates returns them all in
        // random order.
        var result = new List<CharacterDefinition>(Math.Max(0, Math.Min(count, candidates.Count)));
        while (result.Count < count && candidates.Count > 0)
        {
            // Removing each pick rules out repeats and keeps the draw even: taking 3 of 5 kinds
            // draws from 5, then 4, then 3 candidates.
            var i = EngineRandom.Range(0, candidates.Count);
            result.Add(candidates[i]);
            candidates.RemoveAt(i);
        }
        return result;
    }

    void IDataAsset.OnLoaded(string path)
    {
        // An explicit null in the JSON can replace the initialiser's empty list, and the lines
        // below read Count.
        characters ??= [];
        var abilities = GameManager.instance.abilityDatabase;
        var seen = new HashSet<int>(characters.Count);
        ContentCheck.Records(path, characters, (c, check) =>
        {
            c.Validate(check, abilities);
            // Validate has to run first, because a record that already failed must not claim its
            // uid: the || stops before Add. If two records share uid 7 and the first is bad, the
            // second can still pass; if both are good, the second is refused.
            check.Require(check.Failed || seen.Add(c.uid), "uid", "another kind already has this uid");
        });
        // Counted after the records are checked, so the total goes by the list as that step leaves
        // it.
        var active = 0;
        foreach (var c in characters)
        {
            if (c.isActive)
                active++;
        }
        totalActiveCharacters = active;
        Log.Info("Total Active Characters: " + active);
    }
}
