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

/// <summary>
/// What each effect an ability makes takes from its numbers (the status effect's parameter record, or a meter
/// ability's own values), and which effects count seconds down: the load check holds abilities to it.
/// </summary>
public static class StatusEffectReads
{
    private const StatusEffectValues I1 = StatusEffectValues.IntValue1;
    private const StatusEffectValues I2 = StatusEffectValues.IntValue2;
    private const StatusEffectValues F1 = StatusEffectValues.FloatValue1;
    private const StatusEffectValues F2 = StatusEffectValues.FloatValue2;
    private const StatusEffectValues S1 = StatusEffectValues.StringValue1;

    /// <summary>The numbers of its record the effect is made from (intValue2 is a status ability's statType or beatBoxType).</summary>
    public static StatusEffectValues Values(StatusEffectName name) => name switch
    {
        ActionMeterDisabler or Cute or KnockedOut or AbilityBlocker or Immunity or HealAndBuffBlocker or
            ActionMeterFiller or ActionMeterDepleter or ActionMeterFreeze => F1,
        ActionMeterSpeedModifier => I1 | F1,
        AttackDrone or Poison or Smokescreen => I1 | F1 | F2 | S1,
        BuffDropper => I1 | I2 | F1 | F2 | S1,
        ProtectionBubble => I1 | F1 | S1,
        TeamStatBuff or CharacterStatBuff => I1 | I2 | F1,
        Cuteness or AmplifyDamage => F1 | F2,
        _ => StatusEffectValues.None,
    };

    /// <summary>
    /// Whether the effect lasts floatValue1 seconds. Without a time (0 or less) some of them never end (waffles, bubbles,
    /// drones, smoke), the others end at once; the stat buffs, the fill changes and the freeze have no time of their own.
    /// </summary>
    public static bool IsTimed(StatusEffectName name) =>
        name is ActionMeterDisabler or ActionMeterSpeedModifier or AttackDrone or BuffDropper or Poison or ProtectionBubble or
            Smokescreen or Cute or KnockedOut or AbilityBlocker or Immunity or Cuteness or HealAndBuffBlocker or AmplifyDamage;

    /// <summary>Whether a meter ability's effect lasts its floatValue2 seconds (every one but the fill).</summary>
    public static bool IsTimed(ActionMeterEffect effect) => effect != ActionMeterEffect.Fill;

    /// <summary>The most seconds an ability's effect may last: the shipped ones last at most 8 s.</summary>
    public const float MaxDuration = ContentCheck.MaxSeconds;
}
