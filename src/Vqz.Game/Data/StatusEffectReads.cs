using System.Globalization;
using Vqz.Engine.Assets;
using static Vqz.Game.Data.StatusEffectName;

namespace Vqz.Game.Data;

/// <summary>The five numbers of a status effect's parameter record.</summary>
[Flags]
public enum StatusEffectValues
{
    None = 0,
    IntValue1 = 1,
    IntValue2 = 2,
    FloatValue1 = 4,
    FloatValue2 = 8,
    StringValue1 = 16,
}

/// <summary>What one number of an effect's parameter record is to the effect, which decides its bounds.</summary>
public enum EffectNumber
{
    /// <summary>Not read.</summary>
    None,

    /// <summary>A whole number the effect adds to stats, or changes a meter's speed by.</summary>
    Amount,

    /// <summary>A whole number the effect deals as damage (a poison's or drone's total, a smoke's counter): a negative one would heal.</summary>
    Damage,

    /// <summary>A whole number the effect heals (a bubble's heal when it breaks): a negative one would hurt.</summary>
    Heal,

    /// <summary>The stat a buff changes.</summary>
    Stat,

    /// <summary>The kind of buff a beat box drops.</summary>
    BoxKind,

    /// <summary>The seconds the effect lasts: without a time some effects never end, the others end at once.</summary>
    Seconds,

    /// <summary>The seconds between two ticks: a tick shorter than a frame comes every frame.</summary>
    Interval,

    /// <summary>The seconds a hold lasts within the effect (the freeze's ice, the cuteness's stun); 0 holds nothing.</summary>
    Hold,

    /// <summary>The factor a side's incoming damage is multiplied by.</summary>
    Factor,

    /// <summary>A share of a bar or a stat modifier.</summary>
    Share,

    /// <summary>A prop's resource path.</summary>
    Path,
}

/// <summary>What an effect makes of each of the five numbers of its record.</summary>
public readonly record struct EffectReads(EffectNumber IntValue1, EffectNumber IntValue2, EffectNumber FloatValue1, EffectNumber FloatValue2, EffectNumber StringValue1);

/// <summary>
/// The field names one builder's record gives an effect's five numbers under ("secondaryStatusEffectData.floatValue1",
/// "effects[0].floatValue"), for the load lines; none where the builder gives that number itself.
/// </summary>
public readonly record struct EffectFields(string? IntValue1, string? IntValue2, string? FloatValue1, string? FloatValue2, string? StringValue1)
{
    /// <summary>The five names of a parameter record at <paramref name="prefix"/> ("shinyEffect.").</summary>
    public static EffectFields Record(string prefix) =>
        new(prefix + "intValue1", prefix + "intValue2", prefix + "floatValue1", prefix + "floatValue2", prefix + "stringValue1");
}

/// <summary>
/// What each status effect takes from the five numbers of its record, and the bounds each number has by what it is
/// to the effect. Every builder of an effect from content numbers (abilities, their secondary and shiny effects, mod
/// chips, the arena's rules) holds its numbers to this one table when its file loads.
/// </summary>
public static class StatusEffectReads
{
    private const EffectNumber No = EffectNumber.None;
    private const EffectNumber Amount = EffectNumber.Amount;
    private const EffectNumber Damage = EffectNumber.Damage;
    private const EffectNumber Seconds = EffectNumber.Seconds;
    private const EffectNumber Interval = EffectNumber.Interval;
    private const EffectNumber Share = EffectNumber.Share;
    private const EffectNumber Path = EffectNumber.Path;

    /// <summary>What the effect makes of each number of its record (intValue2 is a status ability's statType or beatBoxType).</summary>
    public static EffectReads Reads(StatusEffectName name) => name switch
    {
        ActionMeterDisabler or Cute or KnockedOut or AbilityBlocker or Immunity or HealAndBuffBlocker => new(No, No, Seconds, No, No),
        ActionMeterFiller or ActionMeterDepleter => new(No, No, Share, No, No),
        ActionMeterFreeze => new(No, No, EffectNumber.Hold, No, No),
        ActionMeterSpeedModifier => new(Amount, No, Seconds, No, No),
        AttackDrone or Poison => new(Damage, No, Seconds, Interval, Path),
        Smokescreen => new(Damage, No, Seconds, Share, Path),
        BuffDropper => new(Amount, EffectNumber.BoxKind, Seconds, Interval, Path),
        ProtectionBubble => new(EffectNumber.Heal, No, Seconds, No, Path),
        TeamStatBuff or CharacterStatBuff => new(Amount, EffectNumber.Stat, Share, No, No),
        Cuteness => new(No, No, Seconds, EffectNumber.Hold, No),
        AmplifyDamage => new(No, No, Seconds, EffectNumber.Factor, No),
        _ => default,
    };

    /// <summary>The numbers of its record the effect is made from.</summary>
    public static StatusEffectValues Values(StatusEffectName name)
    {
        var r = Reads(name);
        var v = StatusEffectValues.None;
        if (r.IntValue1 != No)
            v |= StatusEffectValues.IntValue1;
        if (r.IntValue2 != No)
            v |= StatusEffectValues.IntValue2;
        if (r.FloatValue1 != No)
            v |= StatusEffectValues.FloatValue1;
        if (r.FloatValue2 != No)
            v |= StatusEffectValues.FloatValue2;
        if (r.StringValue1 != No)
            v |= StatusEffectValues.StringValue1;
        return v;
    }

    /// <summary>
    /// Whether the effect lasts floatValue1 seconds. Without a time (0 or less) some of them never end (waffles, bubbles,
    /// drones, smoke), the others end at once; the stat buffs, the fill changes and the freeze have no time of their own.
    /// </summary>
    public static bool IsTimed(StatusEffectName name) => Reads(name).FloatValue1 == Seconds;

    /// <summary>Whether a meter ability's effect lasts its floatValue2 seconds (every one but the fill).</summary>
    public static bool IsTimed(ActionMeterEffect effect) => effect != ActionMeterEffect.Fill;

    /// <summary>The most seconds an effect, a tick or a hold may last: the shipped effects last at most 8 s.</summary>
    public const float MaxDuration = ContentCheck.MaxSeconds;

    /// <summary>The shortest tick: the shipped ones come every 0.4 s or more, one below a frame would come every frame.</summary>
    public const float MinInterval = 0.1f;

    /// <summary>The most a side's incoming damage may be multiplied by, as the lucky and class bonus factors.</summary>
    public const float MaxFactor = 10f;

    /// <summary>
    /// Holds the numbers an effect is made from to their bounds: a time, tick or hold outside its bounds, a stat or box
    /// kind that names none, fails the record with a line naming the field; an amount or factor outside is named and
    /// the nearer end used (written back into <paramref name="numbers"/>).
    /// </summary>
    internal static void Check(RecordCheck check, StatusEffectName effect, StatusEffectData numbers, in EffectFields fields)
    {
        var reads = Reads(effect);
        numbers.intValue1 = Whole(check, effect, reads.IntValue1, numbers.intValue1, fields.IntValue1);
        numbers.intValue2 = Whole(check, effect, reads.IntValue2, numbers.intValue2, fields.IntValue2);
        numbers.floatValue1 = Number(check, effect, reads.FloatValue1, numbers.floatValue1, fields.FloatValue1);
        numbers.floatValue2 = Number(check, effect, reads.FloatValue2, numbers.floatValue2, fields.FloatValue2);
    }

    private static int Whole(RecordCheck check, StatusEffectName effect, EffectNumber read, int value, string? field)
    {
        if (field is null)
            return value;
        switch (read)
        {
            case Amount:
                return check.Clamped(value, -AbilityData.MaxValue, AbilityData.MaxValue, field);
            case Damage:
                return DamageAmount(check, effect.ToString(), value, AbilityData.MaxValue, field);
            case EffectNumber.Heal:
                return HealAmount(check, effect.ToString(), value, AbilityData.MaxValue, field);
            case EffectNumber.Stat:
                check.Require(Enum.IsDefined((CharacterStatType)value), field, $"{value} names no stat {effect} could change");
                return value;
            case EffectNumber.BoxKind:
                check.Require(Enum.IsDefined((BeatBoxType)value), field, $"{value} names no beat box kind");
                return value;
            default:
                return value;
        }
    }

    /// <summary>
    /// Holds the seconds between two acts (an effect's tick, an arena rule's period or fuse) to
    /// <see cref="MinInterval"/>..<see cref="MaxDuration"/>: one outside fails the record with a line naming the field
    /// and what <paramref name="acts"/> ("AttackDrone acts every").
    /// </summary>
    internal static void Tick(RecordCheck check, float value, string field, string acts) =>
        check.Require(ContentNumber.IsIn(value, MinInterval, MaxDuration), field, $"{acts} this many seconds, which {ContentCheck.NumberRange(MinInterval, MaxDuration)}");

    /// <summary>Holds a number dealt as damage (an effect's, a chip's) from 0 to <paramref name="max"/>: one outside is named and the nearer end used.</summary>
    internal static int DamageAmount(RecordCheck check, string dealer, int value, int max, string field) =>
        FromZero(check, $"{dealer} deals this as damage", value, max, field);

    /// <summary>Holds a number healed (an effect's, a chip's) from 0 to <paramref name="max"/>: one outside is named and the nearer end used.</summary>
    internal static int HealAmount(RecordCheck check, string healer, int value, int max, string field) =>
        FromZero(check, $"{healer} heals this", value, max, field);

    // Below 0 a hit would heal and a heal would hurt.
    private static int FromZero(RecordCheck check, string does, int value, int max, string field)
    {
        if (value >= 0 && value <= max)
            return value;
        var used = Math.Clamp(value, 0, max);
        check.Warn(field, $"{does}, which {ContentCheck.Range(0, max)}", string.Create(CultureInfo.InvariantCulture, $"{used} is used"));
        return used;
    }

    private static float Number(RecordCheck check, StatusEffectName effect, EffectNumber read, float value, string? field)
    {
        if (field is null)
            return value;
        switch (read)
        {
            case Seconds:
                check.Require(ContentNumber.IsIn(value, 0f, MaxDuration, aboveMin: true), field,
                    $"{effect} lasts this many seconds, which {ContentCheck.NumberAbove(0f, MaxDuration)}");
                return value;
            case Interval:
                Tick(check, value, field, $"{effect} acts every");
                return value;
            case EffectNumber.Hold:
                check.Require(ContentNumber.IsIn(value, 0f, MaxDuration), field,
                    $"{effect} holds for this many seconds, which {ContentCheck.NumberRange(0f, MaxDuration)}");
                return value;
            case EffectNumber.Factor:
                if (float.IsNaN(value))
                {
                    check.Fail(field, $"{effect} multiplies damage by this, which {ContentCheck.NumberRange(0f, MaxFactor)}");
                    return value;
                }
                if (ContentNumber.IsIn(value, 0f, MaxFactor))
                    return value;
                var used = Math.Clamp(value, 0f, MaxFactor);
                check.Warn(field, $"{effect} multiplies damage by this, which {ContentCheck.NumberRange(0f, MaxFactor)}",
                    string.Create(CultureInfo.InvariantCulture, $"{used} is used"));
                return used;
            case Share:
                check.InRange(value, -AbilityData.MaxValue, AbilityData.MaxValue, field);
                return value;
            default:
                return value;
        }
    }
}
