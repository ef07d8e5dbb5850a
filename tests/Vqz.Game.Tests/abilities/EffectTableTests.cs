/*
 * Checks how an ability script turns a status effect's name and its loose numbers into a concrete
 * effect. Bind sets up a script with the player's figure as caster and the enemy's as target,
 * ProcessStatusEffect builds and attaches the effect, and Last fetches it from the holder's list.
 * A battle has to be started first, since the script takes its figures and parties from it.
 */
using Vqz.Game.Tests.data;
using static Vqz.Game.Tests.battle.BattleKit;

namespace Vqz.Game.Tests.abilities;

public sealed class EffectTableTests : WorldTest
{
    private static AbilityScript_Default Bind()
    {
        var s = new AbilityScript_Default();
        s.Init(Sample.Ability(0), bc.playerCharacter!, bc.enemyCharacter!, bc.playerParty, bc.enemyParty, 20f);
        return s;
    }

    /// <summary>
    /// Takes the newest effect of the type. Last throws if there is none, so an effect that landed
    /// on the wrong holder fails the test here.
    /// </summary>
    private static T Last<T>(List<StatusEffect> list) where T : StatusEffect =>
        (T)list.Last(e => e is T);

    [Fact]
    public void Each_name_builds_its_class_with_the_mapped_parameters_on_the_right_holder()
    {
        StartThreeVersusThree();
        var s = Bind();
        var meter = bc.enemyActionMeter!;
        var figure = bc.enemyCharacter!.character!;
        // The values all differ, so a parameter read from the wrong field shows up in the
        // comparison.
        var d = new StatusEffectData { intValue1 = 4, intValue2 = (int)CharacterStatType.Luck, floatValue1 = 30f, floatValue2 = 0.25f };

        s.ProcessStatusEffect(StatusEffectName.AmplifyDamage, d, null, null, null);
        var amp = Last<AmplifyDamage>(meter.statusEffects);
        Assert.Equal((30f, 0.25f), (amp.duration, amp.damageMultiplier));

        s.ProcessStatusEffect(StatusEffectName.Smokescreen, d, null, null, null);
        var smoke = Last<Smokescreen>(meter.statusEffects);
        // The fraction becomes whole percent for the dodge bonus: 0.25 gives 25.
        Assert.Equal((30f, 25, 4), (smoke.duration, smoke.dodgeBonus, smoke.counterDamage));

        s.ProcessStatusEffect(StatusEffectName.AbilityBlocker, d, null, null, null);
        Assert.Equal(30f, Last<AbilityBlocker>(meter.statusEffects).duration);

        s.ProcessStatusEffect(StatusEffectName.Cuteness, d, null, null, null);
        var cuteness = Last<Cuteness>(meter.statusEffects);
        Assert.Equal((30f, 0.25f), (cuteness.duration, cuteness.stunDuration));

        s.ProcessStatusEffect(StatusEffectName.CharacterStatBuff, d, null, null, null);
        // Stat buffs and Cute are kept on the figure, whereas the other effects in this test are
        // kept on its action meter.
        var stat = Last<CharacterStatBuff>(figure.statusEffects);
        Assert.Equal((CharacterStatType.Luck, 4, 30f), (stat.statType, stat.statBonus, stat.statModifier));

        s.ProcessStatusEffect(StatusEffectName.Cute, d, null, null, null);
        Assert.Equal(30f, Last<Cute>(figure.statusEffects).duration);

        s.ProcessStatusEffect(StatusEffectName.ProtectionBubble, d, null, null, null);
        var bubble = Last<ProtectionBubble>(meter.statusEffects);
        Assert.Equal((30f, 4, ""), (bubble.duration, bubble.healOnBreak, bubble.bubblePath));

        s.ProcessStatusEffect(StatusEffectName.ActionMeterSpeedModifier, d, null, null, null);
        var speed = Last<ActionMeterSpeedModifier>(meter.statusEffects);
        Assert.Equal((true, 4, 30f), (speed.isBonus, speed.bonus, speed.timeRemaining));

        s.ProcessStatusEffect(StatusEffectName.ActionMeterFreeze, d, null, null, null);
        Assert.Equal(30f, Last<ActionMeterFreeze>(meter.statusEffects).amount);

        s.ProcessStatusEffect(StatusEffectName.HealAndBuffBlocker, d, null, null, null);
        Assert.Equal(30f, Last<HealBuffBlocker>(meter.statusEffects).duration);
        s.CleanUp();
    }

    [Fact]
    public void A_stun_lasts_its_duration_times_the_casters_stun_factor()
    {
        StartThreeVersusThree();
        var s = Bind();
        bc.playerActionMeter!.stunDurationFactor = 0.5f;
        s.ProcessStatusEffect(StatusEffectName.ActionMeterDisabler, new StatusEffectData { floatValue1 = 2f }, null, null, null);
        // 2 seconds times the caster's factor of 0.5 leaves 1 second on the target's meter.
        Assert.Equal(1f, Last<ActionMeterDisabler>(bc.enemyActionMeter!.statusEffects).timeRemaining, 3);
        s.CleanUp();
    }

    [Theory]
    [InlineData(StatusEffectName.ActionMeterFiller, 0.3f, 0.5f)]
    [InlineData(StatusEffectName.ActionMeterDepleter, 0.5f, 0.1f)]
    public void Fill_changes_act_on_the_targets_meter(StatusEffectName name, float value, float expected)
    {
        StartThreeVersusThree();
        var s = Bind();
        // From a fill of 0.2, the filler adds its value: 0.2 + 0.3 = 0.5. The depleter works in
        // proportion: 0.5 takes half of the fill and leaves 0.1, where a plain subtraction would
        // fall below zero.
        bc.enemyActionMeter!.progress = 0.2f;
        s.ProcessStatusEffect(name, new StatusEffectData { floatValue1 = value }, null, null, null);
        Assert.Equal(expected, bc.enemyActionMeter.progress, 3);
        s.CleanUp();
    }
}
