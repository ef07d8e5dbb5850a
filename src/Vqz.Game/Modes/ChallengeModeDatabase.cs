using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Game.Data;

namespace Vqz.Game.Modes;

/// <summary>
/// The challenge rule sets in roulette order ("Data/Challenges/ChallengeModeDatabase") and the arena-wide tuning of
/// the rewards and the random opponents. The opponents' bounds are drawn with the upper bound left out.
/// </summary>
public sealed class ChallengeModeDatabase : IDataAsset
{
    public int HardModeBonus = 30;
    public int ConsecutiveBonusMultiplier = 5;
    public int MaxConsecutiveWins = 10;
    public int minHardModeHitPointsIncrease = 50;
    public int maxHardModeHitPointsIncrease = 90;
    public int minHardModeAttackIncrease = 5;
    public int maxHardModeAttackIncrease = 10;
    public int minNormalModeEnemyLvl = 8;
    public int maxNormalModeEnemyLvl = 13;

    [JsonInclude, JsonPropertyName("_items"), JsonConverter(typeof(ContentListConverter<ChallengeModeDefinition>))]
    public List<ChallengeModeDefinition> items { get; internal set; } = [];

    [JsonInclude] internal int _nextId = -1;

    /// <summary>The next free identifier for filling the asset (a fresh asset hands out 0 first).</summary>
    public int nextId()
    {
        _nextId++;
        return _nextId;
    }

    /// <summary>The first rule set with this identifier, or none.</summary>
    public ChallengeModeDefinition? GetItem(int uid)
    {
        foreach (var d in items)
        {
            if (d.uid == uid)
                return d;
        }
        return null;
    }

    /// <summary>The first rule set of this type, or none.</summary>
    public ChallengeModeDefinition? GetItem(ChallengeModeType type)
    {
        foreach (var d in items)
        {
            if (d.challengeModeType == type)
                return d;
        }
        return null;
    }

    /// <summary>One entry per identifier, in order; an unknown identifier gives a none entry.</summary>
    public List<ChallengeModeDefinition?> GetItems(List<int> uids)
    {
        var result = new List<ChallengeModeDefinition?>(uids.Count);
        foreach (var uid in uids)
            result.Add(GetItem(uid));
        return result;
    }

    void IDataAsset.OnLoaded(string path)
    {
        items ??= [];
        var settings = ContentCheck.Settings(path, "ChallengeModeDatabase");
        CheckBounds(settings, ref minNormalModeEnemyLvl, ref maxNormalModeEnemyLvl, 1, ContentCheck.MaxLevel, 8, 13, nameof(minNormalModeEnemyLvl), nameof(maxNormalModeEnemyLvl));
        CheckBounds(settings, ref minHardModeHitPointsIncrease, ref maxHardModeHitPointsIncrease, 0, ContentCheck.MaxStat, 50, 90, nameof(minHardModeHitPointsIncrease), nameof(maxHardModeHitPointsIncrease));
        CheckBounds(settings, ref minHardModeAttackIncrease, ref maxHardModeAttackIncrease, 0, ContentCheck.MaxStat, 5, 10, nameof(minHardModeAttackIncrease), nameof(maxHardModeAttackIncrease));
        // The bonuses are added to the stored points, the streak's multiplied by the wins counted.
        HardModeBonus = settings.InRange(HardModeBonus, 0, MaxPoints, nameof(HardModeBonus), 30);
        ConsecutiveBonusMultiplier = settings.InRange(ConsecutiveBonusMultiplier, 0, MaxPoints, nameof(ConsecutiveBonusMultiplier), 5);
        MaxConsecutiveWins = settings.InRange(MaxConsecutiveWins, 0, MaxCountedWins, nameof(MaxConsecutiveWins), 10);

        var uids = new HashSet<int>();
        var icons = new HashSet<string>(StringComparer.Ordinal);
        ContentCheck.Records(path, items, (d, check) =>
        {
            check.Require(d.uid >= 0, "_uid", "must be 0 or more");
            check.Require(!string.IsNullOrEmpty(d.challengeModeSprite), "challengeModeSprite", "must name the rule set's icon");
            check.Require(d.minChallengesBetween >= 0, "minChallengesBetween", "must not be negative");
            CheckValues(check, "_easyModeValues", d.easyModeValues, d.challengeModeType);
            CheckValues(check, "_hardModeValues", d.hardModeValues, d.challengeModeType);
            if (check.Failed)
                return;
            // Both keep their place: the look-ups answer the earlier one.
            if (!uids.Add(d.uid))
                Log.Warning($"Content file \"{path}\": record {check.Record}, field \"_uid\": another rule set already has this uid; the look-ups and the roulette's spacing keys find the earlier one.");
            if (!icons.Add(d.challengeModeSprite))
                Log.Warning($"Content file \"{path}\": record {check.Record}, field \"challengeModeSprite\": another rule set already has the icon \"{d.challengeModeSprite}\"; the roulette draws the earlier one for it.");
        });
        if (!items.Exists(d => d.isAvailable && !ChallengeRoulette.ignoreTypes.Contains(d.challengeModeType)))
            Log.Warning($"Content file \"{path}\": no available rule set that the roulette may offer; challenge battles run without a rule.");
    }

    private static void CheckValues(RecordCheck check, string field, ChallengeModeValues? values, ChallengeModeType type)
    {
        if (values is null)
        {
            check.Fail(field, "must not be null");
            return;
        }
        // Periods and fuses are ticks, held as an effect's; the other times are waits of the rules in battle.
        var periods = RuleTimes.None;
        foreach (var (time, acts) in Periods(type))
        {
            periods |= time;
            Period(check, values, time, acts, field);
        }
        // A fuse drawn between a shortest above the longest has no length to draw.
        if (type == ChallengeModeType.HotPotato && !check.Failed)
            check.Require(values.floatValue1 <= values.floatValue2, field + "._floatValue1",
                string.Create(System.Globalization.CultureInfo.InvariantCulture, $"HotPotato's shortest fuse lasts {values.floatValue1} s, longer than its longest ({values.floatValue2} s in _floatValue2)"));
        if ((periods & RuleTimes.Timer) == 0)
            check.Require(ContentNumber.IsIn(values.timer, 0f, ContentCheck.MaxSeconds, aboveMin: true), field + "._timer", ContentCheck.NumberAbove(0f, ContentCheck.MaxSeconds));
        if ((periods & RuleTimes.FloatValue1) == 0)
            check.InRange(values.floatValue1, 0f, ContentCheck.MaxSeconds, field + "._floatValue1");
        if ((periods & RuleTimes.FloatValue2) == 0)
            check.InRange(values.floatValue2, 0f, ContentCheck.MaxSeconds, field + "._floatValue2");
        // The teeth's damage, the dance's speed bonus or the boss's hit point boost.
        check.Require(values.intValue1 is >= 0 and <= ContentCheck.MaxStat, field + "._intValue1", $"{ContentCheck.Range(0, ContentCheck.MaxStat)}");
        check.Amount(values.battleCoinReward, field + "._battleCoinReward");
        check.Amount(values.coinReward, field + "._coinReward");
        check.Amount(values.xpReward, field + "._xpReward");
        check.Require(values.justicePoints is >= 0 and <= MaxPoints, field + "._justicePoints", $"{ContentCheck.Range(0, MaxPoints)}");
        // The teeth are a drone of the rule's numbers, held to the effect table as an ability's drone is.
        if (type == ChallengeModeType.ChatteringTeeth && !check.Failed)
        {
            var teeth = new StatusEffectData { intValue1 = values.intValue1, floatValue1 = values.floatValue1, floatValue2 = values.floatValue2 };
            StatusEffectReads.Check(check, StatusEffectName.AttackDrone, teeth,
                new EffectFields(field + "._intValue1", null, field + "._floatValue1", field + "._floatValue2", null));
        }
    }

    /// <summary>The times of a rule's block that it waits on again and again, with what the rule does that often.</summary>
    private static (RuleTimes Time, string Acts)[] Periods(ChallengeModeType type) => type switch
    {
        // The teeth's bite interval is their drone's tick.
        ChallengeModeType.ChatteringTeeth => [(RuleTimes.Timer, "ChatteringTeeth sets teeth every"), (RuleTimes.FloatValue2, $"{StatusEffectName.AttackDrone} acts every")],
        ChallengeModeType.CrazyTofu => [(RuleTimes.Timer, "CrazyTofu drops tofu every")],
        ChallengeModeType.BossFight => [(RuleTimes.FloatValue1, "BossFight drops the boss a tofu every")],
        ChallengeModeType.HotPotato => [(RuleTimes.FloatValue1, "HotPotato's shortest fuse lasts"), (RuleTimes.FloatValue2, "HotPotato's longest fuse lasts")],
        _ => [],
    };

    /// <summary>
    /// One period through the effect table's tick bounds. A period the block leaves out reads as the field's default:
    /// it is named, and used when it lies within the bounds (else the record is refused).
    /// </summary>
    private static void Period(RecordCheck check, ChallengeModeValues values, RuleTimes time, string acts, string field)
    {
        var (value, name) = time switch
        {
            RuleTimes.Timer => (values.timer, field + "._timer"),
            RuleTimes.FloatValue1 => (values.floatValue1, field + "._floatValue1"),
            _ => (values.floatValue2, field + "._floatValue2"),
        };
        if ((values.given & time) != 0)
        {
            StatusEffectReads.Tick(check, value, name, acts);
            return;
        }
        var missing = $"{acts} this many seconds, and the file gives none";
        if (ContentNumber.IsIn(value, StatusEffectReads.MinInterval, StatusEffectReads.MaxDuration))
            check.Warn(name, missing, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{value} is used"));
        else
            check.Fail(name, missing);
    }

    /// <summary>The most justice points one award may add: the shipped awards are at most 140 and a rank fills at 150.</summary>
    public const int MaxPoints = 100_000;

    /// <summary>The most streak wins the bonus may count: the shipped tuning counts 10.</summary>
    public const int MaxCountedWins = 1_000;

    /// <summary>
    /// A draw's bounds, upper bound left out: the lower at least <paramref name="floor"/>, the upper above it and at
    /// most <paramref name="ceiling"/> (a drawn boost is added to the figure's stats).
    /// </summary>
    private static void CheckBounds(RecordCheck check, ref int min, ref int max, int floor, int ceiling, int defaultMin, int defaultMax, string minName, string maxName)
    {
        if (min >= floor && max > min && max <= ceiling)
            return;
        // The upper bound is left out of the draw, so the lower one must lie below the ceiling.
        if (min < floor || min >= ceiling)
            check.Fail(minName, min < floor ? $"must be {floor} or more" : $"must be below {ceiling}");
        else
            check.Fail(maxName, max > min ? $"must not be above {ceiling}" : $"must lie above {minName}");
        min = defaultMin;
        max = defaultMax;
    }
}
