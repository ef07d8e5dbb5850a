using System.Numerics;
using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Game.Abilities;

namespace Vqz.Game.Data;

/// <summary>
/// One ability a figure can use in battle: its kind, targets, cast, costs, generic numbers, status effects,
/// shiny bonus, the script that carries it out and its sounds.
/// </summary>
public sealed class AbilityData : IContentRecord
{
    [JsonInclude] public int uid { get; internal set; } = -1;
    [JsonInclude] public string abilityName { get; internal set; } = "";
    [JsonInclude] public string abilityNameKey { get; internal set; } = "";
    [JsonInclude] public string abilityDescriptionKey { get; internal set; } = "";
    [JsonInclude] public string effectDescriptionKey { get; internal set; } = "";
    [JsonInclude] public string iconSprite { get; internal set; } = "";
    [JsonInclude] public int iconSpriteId { get; internal set; } = -1;
    [JsonInclude] public AbilityType type { get; internal set; } = AbilityType.Attack;

    /// <summary>Seconds of casting before the ability takes effect; 0 is instant.</summary>
    [JsonInclude] public float castTime { get; internal set; }

    /// <summary>The longest cast: the shipped casts take at most 2 s, and a lesson waits for a cast to end.</summary>
    public const float MaxCastTime = 60f;

    /// <summary>The most charges an ability may need.</summary>
    public const int MaxCharges = 12;

    /// <summary>Charges the ability gathers before its effect completes; 0 for none.</summary>
    [JsonInclude] public int numChargesRequired { get; internal set; }

    [JsonInclude] public bool isDodgeable { get; internal set; } = true;
    [JsonInclude] public string animName { get; internal set; } = "";

    /// <summary>Uses per figure and battle; negative is unlimited.</summary>
    [JsonInclude] public int numUses { get; internal set; } = -1;

    [JsonInclude] public int healthCost { get; internal set; }
    [JsonInclude] public float healthCostPercent { get; internal set; }
    [JsonInclude] public TargetCount targetCount { get; internal set; } = TargetCount.Self;
    [JsonInclude] public TargetType targetType { get; internal set; } = TargetType.Friendly;
    [JsonInclude] public int intValue1 { get; internal set; }
    [JsonInclude] public int intValue2 { get; internal set; }
    [JsonInclude] public float floatValue1 { get; internal set; }
    [JsonInclude] public float floatValue2 { get; internal set; }
    [JsonInclude] public Vector3 vector3Value1 { get; internal set; }
    [JsonInclude] public string stringValue1 { get; internal set; } = "";
    [JsonInclude] public DamageType damageType { get; internal set; } = DamageType.Direct;
    [JsonInclude] public CharacterStatType statType { get; internal set; } = CharacterStatType.HitPoints;
    [JsonInclude] public ActionMeterEffect actionMeterEffect { get; internal set; } = ActionMeterEffect.Speed;
    [JsonInclude] public StatusEffectName statusEffect { get; internal set; } = StatusEffectName.None;
    [JsonInclude] public StatusEffectData? statusEffectData { get; internal set; }
    [JsonInclude] public StatusEffectName secondaryStatusEffect { get; internal set; } = StatusEffectName.None;
    [JsonInclude] public StatusEffectData? secondaryStatusEffectData { get; internal set; }
    [JsonInclude] public BeatBoxType beatBoxType { get; internal set; } = BeatBoxType.Heal;
    [JsonInclude] public List<TossObjectData> tossObjects { get; internal set; } = [];
    [JsonInclude] public string shinyEffectDescriptionKey { get; internal set; } = "";
    [JsonInclude] public AbilityShinyEffect? shinyEffect { get; internal set; }

    /// <summary>Class name of the ability script that carries the ability out.</summary>
    [JsonInclude] public string? scriptName { get; internal set; }

    [JsonInclude] public string castSoundPath { get; internal set; } = "";
    [JsonInclude] public float castSoundDelay { get; internal set; }
    [JsonInclude] public List<string> castVOSoundPaths { get; internal set; } = [];
    [JsonInclude] public List<float> castVOSoundDelays { get; internal set; } = [];
    [JsonInclude] public float castVOSoundProbability { get; internal set; } = 1f;
    [JsonInclude] public string? soundPath { get; internal set; }
    [JsonInclude] public float soundDelay { get; internal set; }
    [JsonInclude] public List<string> voSoundPaths { get; internal set; } = [];
    [JsonInclude] public List<float> voSoundDelays { get; internal set; } = [];
    [JsonInclude] public float voSoundProbability { get; internal set; } = 1f;
    [JsonInclude] public string hitSoundPath { get; internal set; } = "";

    public int damage => intValue1;

    public int healAmount => intValue1;

    public int bonus => intValue1;

    public int splashDamage => intValue2;

    public int numHits => intValue2;

    public int minLifeSteal => intValue2;

    public float modifier => floatValue1;

    public float lifeStealPercent => floatValue1;

    public float splashChance => floatValue2;

    static string IContentRecord.ContentListName => "abilities";

    string IContentRecord.ContentLabel => ContentCheck.Label(uid, abilityName);

    /// <summary>Hit points the caster pays: 0 without costs, else the larger of the flat cost and the share of its maximum.</summary>
    public int GetHealthCost(Character caster)
    {
        if (healthCost <= 0 && healthCostPercent <= 0f)
            return 0;
        return Math.Max(healthCost, (int)MathF.Floor(caster.maxHitPoints * healthCostPercent));
    }

    internal void Validate(RecordCheck check)
    {
        check.Require(uid >= 0, "uid", "must be 0 or more");
        // A long cast is shortened; one that is not a number or negative has no length to keep.
        if (castTime > MaxCastTime)
        {
            check.Warn("castTime", ContentCheck.NumberRange(0f, MaxCastTime), string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{MaxCastTime} is used"));
            castTime = MaxCastTime;
        }
        check.InRange(castTime, 0f, MaxCastTime, "castTime");
        check.Require(numChargesRequired >= 0, "numChargesRequired", "must not be negative");
        if (numChargesRequired > MaxCharges)
        {
            // Each charge is a pip on the button, 30 degrees from the next: twelve go round it.
            check.Warn("numChargesRequired", $"is {numChargesRequired}, more than the {MaxCharges} charges a button shows", $"{MaxCharges} are needed");
            numChargesRequired = MaxCharges;
        }
        check.Require(healthCost >= 0, "healthCost", "must not be negative");
        check.Probability(healthCostPercent, "healthCostPercent");
        check.Probability(castVOSoundProbability, "castVOSoundProbability");
        check.Probability(voSoundProbability, "voSoundProbability");
        check.Require(castVOSoundDelays.Count == castVOSoundPaths.Count, "castVOSoundDelays", "needs one delay for each of castVOSoundPaths");
        check.Require(voSoundDelays.Count == voSoundPaths.Count, "voSoundDelays", "needs one delay for each of voSoundPaths");
        for (var i = 0; i < tossObjects.Count; i++)
        {
            check.Require(tossObjects[i] is not null, $"tossObjects[{i}]", "must not be null");
            if (tossObjects[i] is { } toss)
            {
                check.Require(toss.path.Length > 0, $"tossObjects[{i}].path", "must name a template");
                check.Require(toss.weight is >= 0 and <= MaxTossWeight, $"tossObjects[{i}].weight", $"{ContentCheck.Range(0, MaxTossWeight)}");
                check.Require(toss.damage is >= 0 and <= MaxValue, $"tossObjects[{i}].damage", $"{ContentCheck.Range(0, MaxValue)}");
            }
        }
        if (damageType == DamageType.TossObject && type == AbilityType.Attack)
            check.Require(tossObjects.Count > 0, "tossObjects", "a tossing attack needs at least one object");
        if (type == AbilityType.Transformation)
            check.Require(stringValue1.Length > 0, "stringValue1", "a transformation names the form's id here");
        if (statusEffectData is not null)
            check.Probability(statusEffectData.probability, "statusEffectData.probability");
        if (secondaryStatusEffectData is not null)
            check.Probability(secondaryStatusEffectData.probability, "secondaryStatusEffectData.probability");
        if (secondaryStatusEffect != StatusEffectName.None)
            check.Require(secondaryStatusEffectData is not null, "secondaryStatusEffectData", "a secondary status effect needs its data");
        if (shinyEffect is not null)
            check.Probability(shinyEffect.probability, "shinyEffect.probability");
        if (statusEffectData is not null)
        {
            statusEffectData.intValue1 = check.Clamped(statusEffectData.intValue1, -MaxValue, MaxValue, "statusEffectData.intValue1");
            check.InRange(statusEffectData.floatValue1, -MaxValue, MaxValue, "statusEffectData.floatValue1");
            check.InRange(statusEffectData.floatValue2, -MaxValue, MaxValue, "statusEffectData.floatValue2");
            if (!check.Failed)
                UseStatusEffectData(check, statusEffectData);
        }
        // Damage and heals are amounts: a negative one would heal the target or hurt the healed.
        var least = type is AbilityType.Attack or AbilityType.Heal ? 0 : -MaxValue;
        intValue1 = check.Clamped(intValue1, least, MaxValue, "intValue1");
        intValue2 = check.Clamped(intValue2, least, MaxValue, "intValue2");
        check.InRange(floatValue1, -MaxValue, MaxValue, "floatValue1");
        check.InRange(floatValue2, -MaxValue, MaxValue, "floatValue2");
        check.InRange(castSoundDelay, 0f, ContentCheck.MaxSeconds, "castSoundDelay");
        check.InRange(soundDelay, 0f, ContentCheck.MaxSeconds, "soundDelay");
        CheckDelays(check, castVOSoundDelays, "castVOSoundDelays");
        CheckDelays(check, voSoundDelays, "voSoundDelays");
        // The effect's kind bounds it further where it reads it (its status effect's numbers); this holds it where a
        // description only shows it.
        if (shinyEffect is not null)
        {
            check.InRange(shinyEffect.floatValue2, -MaxValue, MaxValue, "shinyEffect.floatValue2");
            shinyEffect.intValue1 = check.Clamped(shinyEffect.intValue1, shinyEffect.effectType == AbilityShinyEffectType.ModifyAbilityValues ? least : -MaxValue, MaxValue, "shinyEffect.intValue1");
        }
        if (secondaryStatusEffectData is not null)
        {
            secondaryStatusEffectData.intValue1 = check.Clamped(secondaryStatusEffectData.intValue1, -MaxValue, MaxValue, "secondaryStatusEffectData.intValue1");
            check.InRange(secondaryStatusEffectData.floatValue1, -MaxValue, MaxValue, "secondaryStatusEffectData.floatValue1");
            check.InRange(secondaryStatusEffectData.floatValue2, -MaxValue, MaxValue, "secondaryStatusEffectData.floatValue2");
        }
        if (!check.Failed)
            CheckEffects(check);
    }

    /// <summary>
    /// The status steps make the effect from the ability's own numbers, and no step reads <see cref="statusEffectData"/>:
    /// a number left there is moved to the field the effect is made from when that field is empty (or holds the same),
    /// and a record whose field holds another number is refused, since which of the two was meant cannot be told.
    /// </summary>
    private void UseStatusEffectData(RecordCheck check, StatusEffectData data)
    {
        var status = type == AbilityType.StatusEffect;
        var reads = status ? StatusEffectReads.Values(statusEffect) : StatusEffectValues.None;
        var reader = statusEffect.ToString();
        void Use(StatusEffectValues value, string name, bool given, string own, bool free, string shown, Action move)
        {
            if (!given)
                return;
            var field = "statusEffectData." + name;
            if ((reads & value) == 0)
                check.Warn(field, status ? $"no step reads it, and {reader} takes no {name}" : $"no step of an ability of type {type} reads it", "it is not used");
            else if (free)
            {
                move();
                check.Warn(field, $"the status step makes {reader} from the ability's own {own}, not from statusEffectData", $"{shown} is used as {own}");
            }
            else
                check.Fail(field, $"the status step makes {reader} from the ability's own {own}, which holds another value");
        }
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Use(StatusEffectValues.IntValue1, "intValue1", data.intValue1 != 0, "intValue1", intValue1 == 0 || intValue1 == data.intValue1, data.intValue1.ToString(inv), () => intValue1 = data.intValue1);
        // The effects that read a second whole number take it from the ability's stat or beat box kind.
        if (statusEffect == StatusEffectName.TeamStatBuff && status)
        {
            var stat = (CharacterStatType)data.intValue2;
            if (data.intValue2 != 0 && !Enum.IsDefined(stat))
                check.Fail("statusEffectData.intValue2", $"{data.intValue2} names no stat");
            else
                Use(StatusEffectValues.IntValue2, "intValue2", data.intValue2 != 0, "statType", statType is CharacterStatType.HitPoints || statType == stat, stat.ToString(), () => statType = stat);
        }
        else if (statusEffect == StatusEffectName.BuffDropper && status)
        {
            var box = (BeatBoxType)data.intValue2;
            if (data.intValue2 != 0 && !Enum.IsDefined(box))
                check.Fail("statusEffectData.intValue2", $"{data.intValue2} names no beat box kind");
            else
                Use(StatusEffectValues.IntValue2, "intValue2", data.intValue2 != 0, "beatBoxType", beatBoxType is BeatBoxType.Heal || beatBoxType == box, box.ToString(), () => beatBoxType = box);
        }
        else
            Use(StatusEffectValues.IntValue2, "intValue2", data.intValue2 != 0, "intValue2", intValue2 == 0 || intValue2 == data.intValue2, data.intValue2.ToString(inv), () => intValue2 = data.intValue2);
        Use(StatusEffectValues.FloatValue1, "floatValue1", data.floatValue1 != 0f, "floatValue1", floatValue1 == 0f || floatValue1 == data.floatValue1, data.floatValue1.ToString(inv), () => floatValue1 = data.floatValue1);
        Use(StatusEffectValues.FloatValue2, "floatValue2", data.floatValue2 != 0f, "floatValue2", floatValue2 == 0f || floatValue2 == data.floatValue2, data.floatValue2.ToString(inv), () => floatValue2 = data.floatValue2);
        Use(StatusEffectValues.StringValue1, "stringValue1", data.stringValue1.Length > 0, "stringValue1", stringValue1.Length == 0 || stringValue1 == data.stringValue1, $"\"{data.stringValue1}\"", () => stringValue1 = data.stringValue1);
    }

    /// <summary>
    /// Every effect the ability can make is held to the effect table where its numbers come from: a timed effect
    /// without a time would stay for the rest of the battle, a tick of no length comes every frame, a factor past its
    /// bound multiplies a hit past any battle's use.
    /// </summary>
    private void CheckEffects(RecordCheck check)
    {
        var shinyType = shinyEffect?.effectType ?? AbilityShinyEffectType.None;
        if (type == AbilityType.StatusEffect)
        {
            OwnNumbers(check, statusEffect);
            if (shinyType == AbilityShinyEffectType.ModifyAbilityValues)
                ShinyNumbers(check, statusEffect);
        }
        if (type == AbilityType.ActionMeter && StatusEffectReads.IsTimed(actionMeterEffect))
            Duration(check, $"the meter's {actionMeterEffect}", floatValue2, "floatValue2");
        if (secondaryStatusEffect != StatusEffectName.None && secondaryStatusEffectData is { } second)
        {
            StatusEffectReads.Check(check, secondaryStatusEffect, second, EffectFields.Record("secondaryStatusEffectData."));
            if (shinyType == AbilityShinyEffectType.ModifySecondaryStatusEffect)
                ShinyNumbers(check, secondaryStatusEffect);
        }
        // A shiny effect without its own record is made from the ability's numbers.
        if (shinyType == AbilityShinyEffectType.AddStatusEffect)
        {
            if (shinyEffect!.statusEffectData is { } data)
                StatusEffectReads.Check(check, shinyEffect.statusEffect, data, EffectFields.Record("shinyEffect.statusEffectData."));
            else
                OwnNumbers(check, shinyEffect.statusEffect);
        }
        CheckShinyTrigger(check);
    }

    /// <summary>The ability's own numbers as the status step hands them to <paramref name="effect"/>, bounded in place.</summary>
    private void OwnNumbers(RecordCheck check, StatusEffectName effect)
    {
        var second = statusEffect == StatusEffectName.TeamStatBuff ? (int)statType
            : statusEffect == StatusEffectName.BuffDropper ? (int)beatBoxType : intValue2;
        var secondName = statusEffect == StatusEffectName.TeamStatBuff ? "statType"
            : statusEffect == StatusEffectName.BuffDropper ? "beatBoxType" : "intValue2";
        var numbers = new StatusEffectData { intValue1 = intValue1, intValue2 = second, floatValue1 = floatValue1, floatValue2 = floatValue2, stringValue1 = stringValue1 };
        StatusEffectReads.Check(check, effect, numbers, new EffectFields("intValue1", secondName, "floatValue1", "floatValue2", "stringValue1"));
        intValue1 = numbers.intValue1;
        floatValue1 = numbers.floatValue1;
        floatValue2 = numbers.floatValue2;
    }

    /// <summary>The shiny record's own numbers, which replace the effect's when the ability is shiny.</summary>
    private void ShinyNumbers(RecordCheck check, StatusEffectName effect)
    {
        var s = shinyEffect!;
        var numbers = new StatusEffectData { intValue1 = s.intValue1, intValue2 = s.intValue2, floatValue1 = s.floatValue1, floatValue2 = s.floatValue2, stringValue1 = s.stringValue1 };
        StatusEffectReads.Check(check, effect, numbers, EffectFields.Record("shinyEffect."));
        s.intValue1 = numbers.intValue1;
        s.floatValue1 = numbers.floatValue1;
        s.floatValue2 = numbers.floatValue2;
    }

    /// <summary>
    /// A shiny effect that the battle carries out at its trigger (a status effect, a buff or a tofu drop) acts only
    /// where the ability's processing reaches that trigger: the meter's steps, a transformation and an ability of no
    /// type reach no hit, and only a tossing attack launches anything.
    /// </summary>
    private void CheckShinyTrigger(RecordCheck check)
    {
        if (shinyEffect is not { effectType: AbilityShinyEffectType.AddStatusEffect or AbilityShinyEffectType.DropBuff or AbilityShinyEffectType.DropTofu } s)
            return;
        var reached = s.triggerType switch
        {
            AbilityShinyEffectTriggerType.OnInit => true,
            AbilityShinyEffectTriggerType.OnHit => type is not (AbilityType.ActionMeter or AbilityType.Transformation or AbilityType.None),
            AbilityShinyEffectTriggerType.OnLaunch => type == AbilityType.Attack && damageType == DamageType.TossObject,
            _ => false,
        };
        if (!reached)
            check.Warn("shinyEffect.triggerType", $"an ability of type {type}{(type == AbilityType.Attack ? $" dealing {damageType} damage" : "")} never reaches {s.triggerType}, so its {s.effectType} never acts", "the shiny effect is kept");
    }

    private static void Duration(RecordCheck check, string effect, float seconds, string field) =>
        check.Require(ContentNumber.IsIn(seconds, 0f, StatusEffectReads.MaxDuration, aboveMin: true), field,
            $"{effect} lasts this many seconds, which {ContentCheck.NumberAbove(0f, StatusEffectReads.MaxDuration)}");

    private static void CheckDelays(RecordCheck check, List<float> delays, string field)
    {
        for (var i = 0; i < delays.Count; i++)
            check.InRange(delays[i], 0f, ContentCheck.MaxSeconds, $"{field}[{i}]");
    }

    /// <summary>
    /// Damage, heals and bonuses are added to stats and to one another in a battle: a value near the integer's end
    /// would wrap, so it is clamped to what any battle could use.
    /// </summary>
    internal const int MaxValue = 1_000_000;

    /// <summary>The weights of an ability's objects are summed for the draw; the shipped ones are 50 and 150.</summary>
    private const int MaxTossWeight = 10_000;
}

/// <summary>Every ability of the game, loaded from "Data/Abilities/AllAbilities".</summary>
public sealed class AbilityDatabase : IDataAsset
{
    [JsonInclude, JsonConverter(typeof(ContentListConverter<AbilityData>))]
    public List<AbilityData> abilities { get; internal set; } = [];

    /// <summary>The first ability with that uid, or none.</summary>
    public AbilityData? GetAbility(int uid)
    {
        foreach (var a in abilities)
        {
            if (a.uid == uid)
                return a;
        }
        return null;
    }

    /// <summary>One entry per requested uid, in order; none where no ability has it.</summary>
    public List<AbilityData?> GetAbilities(List<int> uids)
    {
        var result = new List<AbilityData?>(uids.Count);
        foreach (var uid in uids)
            result.Add(GetAbility(uid));
        return result;
    }

    void IDataAsset.OnLoaded(string path)
    {
        abilities ??= [];
        var seen = new HashSet<int>(abilities.Count);
        ContentCheck.Records(path, abilities, (a, check) =>
        {
            a.Validate(check);
            check.Require(check.Failed || seen.Add(a.uid), "uid", "another ability already has this uid");
        });
    }
}
