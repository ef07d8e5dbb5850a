using System.Text.Json.Serialization;

namespace Vqz.Game.Data;

/// <summary>Parameters of a status effect that abilities, shiny effects and mod chips hand to the effect they create.</summary>
public sealed class StatusEffectData
{
    [JsonConstructor]
    public StatusEffectData()
    {
    }

    /// <summary>A copy of the five values; chance and dodge rule take their defaults.</summary>
    public StatusEffectData(StatusEffectData other)
    {
        intValue1 = other.intValue1;
        intValue2 = other.intValue2;
        floatValue1 = other.floatValue1;
        floatValue2 = other.floatValue2;
        stringValue1 = other.stringValue1;
    }

    /// <summary>Chance of applying the effect: applied when a uniform number in [0, 1] is at most this, never at 0 or less.</summary>
    [JsonInclude]
    public float probability { get; internal set; } = 1f;

    /// <summary>The secondary effect is applied even when the hit was dodged.</summary>
    [JsonInclude]
    public bool ignoresDodge { get; internal set; } = true;

    public int intValue1 { get; set; }

    public int intValue2 { get; set; }

    public float floatValue1 { get; set; }

    public float floatValue2 { get; set; }

    public string stringValue1 { get; set; } = "";

    public float duration => floatValue1;

    public BeatBoxType beatBoxType => (BeatBoxType)intValue2;

    public CharacterStatType statType => (CharacterStatType)intValue2;
}
