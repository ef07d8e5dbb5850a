/*
 * Carries the settings of an ability's shiny bonus as plain fields, which AbilityData checks, and
 * partly clamps in place, while the abilities load.
 */
namespace Vqz.Game.Data;

/// <summary>The bonus an ability gains when the figure's shiny rank covers it.</summary>
public sealed class AbilityShinyEffect
{
    public AbilityShinyEffectTriggerType triggerType;
    public AbilityShinyEffectType effectType;
    public float probability = 1f;
    public TargetType targetType;
    public StatusEffectName statusEffect;
    public StatusEffectData? statusEffectData;
    public bool isDodgeable = true;
    public int intValue1;
    public int intValue2;
    public float floatValue1;
    public float floatValue2;
    public string stringValue1 = "";

    /// <summary>
    /// Reads and writes intValue2 through a cast that accepts undefined numbers; setting it also
    /// changes beatBoxType, which shares that field.
    /// </summary>
    public CharacterStatType statType
    {
        get => (CharacterStatType)intValue2;
        set => intValue2 = (int)value;
    }

    public BeatBoxType beatBoxType
    {
        get => (BeatBoxType)intValue2;
        set => intValue2 = (int)value;
    }
}
