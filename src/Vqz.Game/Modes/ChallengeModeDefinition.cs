using System.Text.Json.Serialization;
using Vqz.Game.Data;

namespace Vqz.Game.Modes;

/// <summary>
/// The tuning of one rule set for one door: the rule's period and values, and what a win pays (the battle's coins
/// and experience, the hub's coins and justice points). What the rule values mean depends on the rule.
/// </summary>
public sealed class ChallengeModeValues
{
    /// <summary>The rule's times the block was given (by its file or its maker): a period left out is named at load.</summary>
    internal RuleTimes given;

    [JsonInclude, JsonPropertyName("_timer")] public float timer { get; internal set => field = Given(value, RuleTimes.Timer); } = 1f;
    [JsonInclude, JsonPropertyName("_floatValue1")] public float floatValue1 { get; internal set => field = Given(value, RuleTimes.FloatValue1); }
    [JsonInclude, JsonPropertyName("_floatValue2")] public float floatValue2 { get; internal set => field = Given(value, RuleTimes.FloatValue2); } = 1f;

    [JsonInclude, JsonPropertyName("_intValue1")] public int intValue1 { get; internal set; }
    [JsonInclude, JsonPropertyName("_intValue2")] public int intValue2 { get; internal set; }
    [JsonInclude, JsonPropertyName("_boolValue1")] public bool boolValue1 { get; internal set; }

    private float Given(float value, RuleTimes time)
    {
        given |= time;
        return value;
    }

    /// <summary>Coins the victory screen pays: copied into the pending battle when the rule set is drawn.</summary>
    [JsonInclude, JsonPropertyName("_battleCoinReward")] public int battleCoinReward { get; internal set; } = 50;

    /// <summary>Coins the hub pays after the win.</summary>
    [JsonInclude, JsonPropertyName("_coinReward")] public int coinReward { get; internal set; } = 100;

    /// <summary>Experience for the battle: copied into the pending battle when the rule set is drawn.</summary>
    [JsonInclude, JsonPropertyName("_xpReward")] public int xpReward { get; internal set; } = 100;

    /// <summary>Justice points the hub pays after the win, before its bonuses.</summary>
    [JsonInclude, JsonPropertyName("_justicePoints")] public int justicePoints { get; internal set; } = 100;
}

/// <summary>The three times of a rule's value block.</summary>
[Flags]
internal enum RuleTimes
{
    None = 0,
    Timer = 1,
    FloatValue1 = 2,
    FloatValue2 = 4,
}

/// <summary>
/// One challenge rule set: the rule it switches on, the icon that stands for it on the roulette and the mode button
/// (the roulette finds the drawn set again by this name), whether and how often the roulette offers it, its texts
/// and the value blocks of the easy and the hard door.
/// </summary>
public sealed class ChallengeModeDefinition : IContentRecord
{
    public string challengeModeSprite = "";

    /// <summary>Kept with the asset; nothing reads it.</summary>
    public int challengeModeSpriteId;

    /// <summary>The roulette may offer the set only when this is on.</summary>
    public bool isAvailable;

    /// <summary>A set drawn at one spin sits out this many spins.</summary>
    public int minChallengesBetween = 1;

    [JsonInclude, JsonPropertyName("_uid")] public int uid { get; internal set; } = -1;

    /// <summary>The plain name for the content tools.</summary>
    [JsonInclude, JsonPropertyName("_challengeModeName")] public string challengeModeName { get; internal set; } = "";

    [JsonInclude, JsonPropertyName("_challengeModeNameKey")] public string challengeModeNameKey { get; internal set; } = "";

    /// <summary>The plain description for the content tools.</summary>
    [JsonInclude, JsonPropertyName("_challengeModeDescription")] public string challengeModeDescription { get; internal set; } = "";

    [JsonInclude, JsonPropertyName("_challengeModeDescriptionKey")] public string challengeModeDescriptionKey { get; internal set; } = "";

    [JsonInclude, JsonPropertyName("_challengeModeType")] public ChallengeModeType challengeModeType { get; internal set; } = ChallengeModeType.ChatteringTeeth;

    [JsonInclude, JsonPropertyName("_hardModeValues")] public ChallengeModeValues hardModeValues { get; internal set; } = new();

    [JsonInclude, JsonPropertyName("_easyModeValues")] public ChallengeModeValues easyModeValues { get; internal set; } = new();

    static string IContentRecord.ContentListName => "_items";

    string IContentRecord.ContentLabel => ContentCheck.Label(uid, challengeModeName);
}
