using System.Text.Json.Serialization;
using Vqz.Engine.Assets;

namespace Vqz.Game.Data;

/// <summary>An inventory item kind. In the item database, "$type" tells a mod chip ("ModChipDefinition") from a plain item.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "$type", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(ItemDefinition), "ItemDefinition")]
[JsonDerivedType(typeof(ModChipDefinition), "ModChipDefinition")]
public class ItemDefinition : IContentRecord
{
    [JsonInclude] public int uid { get; internal set; } = -1;
    [JsonInclude] public string itemName { get; internal set; } = "";
    [JsonInclude] public string itemNameKey { get; internal set; } = "";
    [JsonInclude] public string itemDescriptionKey { get; internal set; } = "";

    /// <summary>Most units one inventory entry holds; 1 makes every unit its own entry.</summary>
    [JsonInclude] public int stackSize { get; internal set; } = 1;

    static string IContentRecord.ContentListName => "items";

    string IContentRecord.ContentLabel => ContentCheck.Label(uid, itemName);

    internal virtual void Validate(RecordCheck check)
    {
        check.Require(uid >= 0, "uid", "must be 0 or more");
        check.Require(stackSize >= 1, "stackSize", "must be 1 or more");
    }
}

/// <summary>One effect of a mod chip: what triggers it, what it does and its numbers.</summary>
public sealed class ModChipEffect
{
    public ModChipEffectTriggerType triggerType = ModChipEffectTriggerType.OnEquip;
    public ModChipEffectType effectType = ModChipEffectType.StatBonus;

    /// <summary>Chance per trigger: acts when this is at least a uniform number in [0, 1] (equip effects always act).</summary>
    public float probability = 1f;

    public CharacterStatType statType = CharacterStatType.HitPoints;
    public ActionMeterEffect actionMeterEffect = ActionMeterEffect.Speed;
    public StatusEffectName statusEffect = StatusEffectName.None;
    public TargetType targetType = TargetType.Friendly;
    public int intValue;
    public float floatValue;
    public StatusEffectData? statusEffectData;

    /// <summary>Number of the description placeholder that shows <see cref="intValue"/>; -1 when not shown.</summary>
    public int effectOrderIntVal = -1;

    /// <summary>Number of the description placeholder that shows <see cref="floatValue"/>; -1 when not shown.</summary>
    public int effectOrderFloatVal = -1;

    private StatusEffectData? _numbers;

    /// <summary>
    /// The effects a chip's slot makes, and whether each takes its numbers from the effect's own fields (intValue,
    /// floatValue, statType) rather than from its statusEffectData; none for an effect the slot does not make.
    /// </summary>
    internal static bool? ReadsOwnFields(StatusEffectName name) => name switch
    {
        StatusEffectName.ActionMeterDisabler or StatusEffectName.ActionMeterSpeedModifier or StatusEffectName.TeamStatBuff or
            StatusEffectName.Cute or StatusEffectName.KnockedOut or StatusEffectName.Cuteness => true,
        StatusEffectName.AttackDrone or StatusEffectName.BuffDropper or StatusEffectName.Smokescreen or StatusEffectName.AbilityBlocker => false,
        _ => null,
    };

    /// <summary>The one record the slot makes the status effect from: the checked one once the chip's file has loaded.</summary>
    internal StatusEffectData numbers => _numbers ??= Gather(null, "");

    /// <summary>
    /// Gathers the record the status effect is made from. A number the effect takes from one place (its own field
    /// or its statusEffectData) that stands in the other while its place is empty is taken from there with a line; a
    /// record whose two places hold two numbers is refused, since which was meant cannot be told. The record is then
    /// held to the effect table's bounds.
    /// </summary>
    internal void CheckNumbers(RecordCheck check, string at) => _numbers = Gather(check, at);

    private StatusEffectData Gather(RecordCheck? check, string at)
    {
        var effect = statusEffect;
        var own = ReadsOwnFields(effect) ?? true;
        var reads = StatusEffectReads.Reads(effect);
        var data = statusEffectData ?? new StatusEffectData();
        var result = new StatusEffectData();
        string? i1 = null, i2 = null, f1 = null, f2 = null, s1 = null;
        if (reads.IntValue1 != EffectNumber.None)
            result.intValue1 = Take(check, effect, own, intValue, at + "intValue", data.intValue1, at + "statusEffectData.intValue1", out i1);
        if (reads.IntValue2 == EffectNumber.Stat)
            result.intValue2 = Take(check, effect, own, (int)statType, at + "statType", data.intValue2, at + "statusEffectData.intValue2", out i2);
        else if (reads.IntValue2 != EffectNumber.None && !own)
            (result.intValue2, i2) = (data.intValue2, at + "statusEffectData.intValue2");
        // A stat buff from a chip has no modifier and the cuteness no stun: the slot gives them 0.
        if (reads.FloatValue1 == EffectNumber.Seconds)
            result.floatValue1 = Take(check, effect, own, floatValue, at + "floatValue", data.floatValue1, at + "statusEffectData.floatValue1", out f1);
        if (!own)
        {
            (result.floatValue2, f2) = (data.floatValue2, at + "statusEffectData.floatValue2");
            (result.stringValue1, s1) = (data.stringValue1, at + "statusEffectData.stringValue1");
        }
        if (check is not null && !check.Failed)
            StatusEffectReads.Check(check, effect, result, new EffectFields(i1, i2, f1, f2, s1));
        return result;
    }

    /// <summary>The number from the place the effect reads, or from the other place when its own is empty.</summary>
    private static T Take<T>(RecordCheck? check, StatusEffectName effect, bool own, T ownValue, string ownName, T dataValue, string dataName, out string field)
        where T : System.Numerics.INumber<T>
    {
        var (first, firstName, other, otherName) = own ? (ownValue, ownName, dataValue, dataName) : (dataValue, dataName, ownValue, ownName);
        field = firstName;
        if (T.IsZero(other) || other == first)
            return first;
        if (!T.IsZero(first))
        {
            check?.Fail(otherName, $"the chip's slot makes {effect} from {firstName}, which holds another value");
            return first;
        }
        field = otherName;
        check?.Warn(otherName, $"the chip's slot makes {effect} from {firstName}, not from {otherName}",
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{other} is used as {firstName}"));
        return other;
    }
}

/// <summary>A mod chip: an item with effects that a figure's chip slot applies.</summary>
public sealed class ModChipDefinition : ItemDefinition
{
    [JsonInclude] public int iconRow { get; internal set; }
    [JsonInclude] public int iconColumn { get; internal set; }
    [JsonInclude] public string codeNameKey { get; internal set; } = "";
    [JsonInclude] public ModChipQuality quality { get; internal set; } = ModChipQuality.Common;
    [JsonInclude] public int cost { get; internal set; }
    [JsonInclude] public int ticketCost { get; internal set; }

    /// <summary>Only figures with an ability that has a cast time may equip it.</summary>
    [JsonInclude] public bool castingRestriction { get; internal set; }

    /// <summary>Other than None: only figures with an ability of this type may equip it.</summary>
    [JsonInclude] public AbilityType abilityTypeRestriction { get; internal set; } = AbilityType.None;

    /// <summary>When not empty: only figures of a listed class may equip it.</summary>
    [JsonInclude] public List<CharacterClass> classRestrictions { get; internal set; } = [];

    [JsonInclude] public List<ModChipEffect> effects { get; internal set; } = [];

    /// <summary>Whether the chip may go on the figure: each restriction that is set, in the order class, ability type, casting.</summary>
    public bool CanEquip(Character figure)
    {
        if (classRestrictions.Count > 0 && !classRestrictions.Contains(figure.characterClass))
            return false;
        if (abilityTypeRestriction != AbilityType.None && !HasAbility(figure, a => a.type == abilityTypeRestriction))
            return false;
        return !castingRestriction || HasAbility(figure, static a => a.castTime > 0f);
    }

    private static bool HasAbility(Character figure, Func<AbilityData, bool> test)
    {
        foreach (var a in figure.abilities)
        {
            if (a is not null && test(a))
                return true;
        }
        return false;
    }

    internal override void Validate(RecordCheck check)
    {
        base.Validate(check);
        // The icon is a cell of the 6 × 6 sheet.
        check.InRange(iconRow, 0, 5, "iconRow");
        check.InRange(iconColumn, 0, 5, "iconColumn");
        check.Amount(cost, "cost");
        check.Amount(ticketCost, "ticketCost");
        check.Require(!classRestrictions.Contains(CharacterClass.None), "classRestrictions", "must not list the class None");
        var intSlots = new HashSet<int>();
        var floatSlots = new HashSet<int>();
        for (var i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (e is null)
            {
                check.Fail($"effects[{i}]", "must not be null");
                continue;
            }
            check.Probability(e.probability, $"effects[{i}].probability");
            if (e.effectOrderIntVal >= 0)
                check.Require(intSlots.Add(e.effectOrderIntVal) && !floatSlots.Contains(e.effectOrderIntVal), $"effects[{i}].effectOrderIntVal", "another value already fills this placeholder");
            if (e.effectOrderFloatVal >= 0)
                check.Require(floatSlots.Add(e.effectOrderFloatVal) && !intSlots.Contains(e.effectOrderFloatVal), $"effects[{i}].effectOrderFloatVal", "another value already fills this placeholder");
            if (e.effectType == ModChipEffectType.StatusEffect)
            {
                check.Require(e.statusEffect != StatusEffectName.None, $"effects[{i}].statusEffect", "a status-effect effect must name the effect");
                if (e.statusEffect != StatusEffectName.None && ModChipEffect.ReadsOwnFields(e.statusEffect) is null)
                    check.Warn($"effects[{i}].statusEffect", $"a chip's slot makes no {e.statusEffect}", "the effect does nothing");
            }
            // An effect's numbers enter stats, damage, heals, coins and meter times.
            var intField = $"effects[{i}].intValue";
            e.intValue = e.effectType switch
            {
                ModChipEffectType.DoDamage => StatusEffectReads.DamageAmount(check, "the chip's DoDamage", e.intValue, ContentCheck.MaxStat, intField),
                ModChipEffectType.DoHeal or ModChipEffectType.ModifyHealResult =>
                    StatusEffectReads.HealAmount(check, $"the chip's {e.effectType}", e.intValue, ContentCheck.MaxStat, intField),
                _ => check.Clamped(e.intValue, -ContentCheck.MaxStat, ContentCheck.MaxStat, intField),
            };
            check.InRange(e.floatValue, -AbilityData.MaxValue, AbilityData.MaxValue, $"effects[{i}].floatValue");
            // A heal multiplied by less than nothing would hurt.
            if (e.effectType == ModChipEffectType.ModifyHealResult && e.floatValue < 0f)
                e.floatValue = check.Clamped(e.floatValue, 0f, AbilityData.MaxValue, $"effects[{i}].floatValue", 0f);
            if (e.statusEffectData is { } data)
            {
                check.Probability(data.probability, $"effects[{i}].statusEffectData.probability");
                data.intValue1 = check.Clamped(data.intValue1, -AbilityData.MaxValue, AbilityData.MaxValue, $"effects[{i}].statusEffectData.intValue1");
                data.intValue2 = check.Clamped(data.intValue2, -AbilityData.MaxValue, AbilityData.MaxValue, $"effects[{i}].statusEffectData.intValue2");
                check.InRange(data.floatValue1, -AbilityData.MaxValue, AbilityData.MaxValue, $"effects[{i}].statusEffectData.floatValue1");
                check.InRange(data.floatValue2, -AbilityData.MaxValue, AbilityData.MaxValue, $"effects[{i}].statusEffectData.floatValue2");
            }
            if (check.Failed)
                continue;
            // The chip's timed effects are held to the effect table as the abilities' are.
            if (e.effectType == ModChipEffectType.StatusEffect && ModChipEffect.ReadsOwnFields(e.statusEffect) is not null)
                e.CheckNumbers(check, $"effects[{i}].");
            else if (e.effectType == ModChipEffectType.ActionMeter && e.actionMeterEffect == ActionMeterEffect.SpeedBonus)
            {
                var dance = new StatusEffectData { intValue1 = e.intValue, floatValue1 = e.floatValue };
                StatusEffectReads.Check(check, StatusEffectName.ActionMeterSpeedModifier, dance, new EffectFields($"effects[{i}].intValue", null, $"effects[{i}].floatValue", null, null));
            }
        }
    }
}

/// <summary>Every item of the game, mod chips among them, loaded from "Data/Items/ItemDatabase".</summary>
public sealed class ItemDatabase : IDataAsset
{
    [JsonInclude, JsonConverter(typeof(ContentListConverter<ItemDefinition>))]
    public List<ItemDefinition> items { get; internal set; } = [];

    /// <summary>The first item with that uid, or none.</summary>
    public ItemDefinition? GetItem(int uid)
    {
        foreach (var i in items)
        {
            if (i.uid == uid)
                return i;
        }
        return null;
    }

    /// <summary>One entry per requested uid, in order; none where no item has it.</summary>
    public List<ItemDefinition?> GetItems(List<int> uids)
    {
        var result = new List<ItemDefinition?>(uids.Count);
        foreach (var uid in uids)
            result.Add(GetItem(uid));
        return result;
    }

    /// <summary>Every mod chip, in list order (a new list on each read).</summary>
    public List<ModChipDefinition> modChips
    {
        get
        {
            var result = new List<ModChipDefinition>();
            foreach (var i in items)
            {
                if (i is ModChipDefinition chip)
                    result.Add(chip);
            }
            return result;
        }
    }

    void IDataAsset.OnLoaded(string path)
    {
        items ??= [];
        var seen = new HashSet<int>();
        ContentCheck.Records(path, items, (item, check) =>
        {
            item.Validate(check);
            check.Require(check.Failed || seen.Add(item.uid), "uid", "another item already has this uid");
        });
    }
}
