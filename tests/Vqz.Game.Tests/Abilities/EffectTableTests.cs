/*
 * Checks how an ability script turns an effect name and its data into a live status effect: which
 * class is built, where each number goes, who holds it, and how the caster's factors change it.
 * Each test starts a battle, initialises a default script with the player's active figure as
 * caster, and calls the effect or shiny step directly instead of playing the ability. Results are
 * read from the status effect lists of the opposing meter or figure. The script is cleaned up at
 * the end of each test.
 */
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class EffectTableTests : WorldTest
{
    /// <summary>
    /// Binds ability 0 from the player's active figure to the opponent's. No animation is played,
    /// so effects appear only when a test asks for them, and the caller has to call CleanUp.
    /// </summary>
    private static AbilityScript_Default Bind()
    {
        var s = new AbilityScript_Default();
        s.Init(Sample.Ability(0), bc.playerCharacter!, bc.enemyCharacter!, bc.playerParty, bc.enemyParty, 20f);
        return s;
    }

    /// <summary>
    /// Takes the newest effect of the type, so effects added earlier in the same test don't get in
    /// the way. It throws when there is none, which fails the test if an effect landed on the wrong
    /// holder.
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
        // One data object feeds all the effects below. Its four values differ from one another, so
        // a parameter read from the wrong field gives a visibly wrong number.
        var d = new StatusEffectData { intValue1 = 4, intValue2 = (int)CharacterStatType.Luck, floatValue1 = 30f, floatValue2 = 0.25f };

        s.ProcessStatusEffect(StatusEffectName.AmplifyDamage, d, null, null, null);
        var amp = Last<AmplifyDamage>(meter.statusEffects);
        Assert.Equal((30f, 0.25f), (amp.duration, amp.damageMultiplier));

        s.ProcessStatusEffect(StatusEffectName.Smokescreen, d, null, null, null);
        var smoke = Last<Smokescreen>(meter.statusEffects);
        // The dodge bonus is the fraction turned into whole points, 0.25 becoming 25, while the
        // counter damage takes intValue1 as it stands.
        Assert.Equal((30f, 25, 4), (smoke.duration, smoke.dodgeBonus, smoke.counterDamage));

        s.ProcessStatusEffect(StatusEffectName.AbilityBlocker, d, null, null, null);
        Assert.Equal(30f, Last<AbilityBlocker>(meter.statusEffects).duration);

        s.ProcessStatusEffect(StatusEffectName.Cuteness, d, null, null, null);
        var cuteness = Last<Cuteness>(meter.statusEffects);
        Assert.Equal((30f, 0.25f), (cuteness.duration, cuteness.stunDuration));

        s.ProcessStatusEffect(StatusEffectName.CharacterStatBuff, d, null, null, null);
        var stat = Last<CharacterStatBuff>(figure.statusEffects);
        // This effect sits on the figure, not the meter, and the 30 that serves as a duration in
        // other effects arrives here as the stat modifier.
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
        // For a freeze the same field is read as an amount rather than as a duration.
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
        Assert.Equal(1f, Last<ActionMeterDisabler>(bc.enemyActionMeter!.statusEffects).timeRemaining, 3);
        s.CleanUp();
    }

    /// <summary>
    /// The two effects use their value differently. The filler adds it, 0.2 + 0.3 = 0.5. The
    /// depleter takes a share of the present fill, so 0.5 halves 0.2 to 0.1, where a plain
    /// subtraction would have gone below zero.
    /// </summary>
    [Theory]
    [InlineData(StatusEffectName.ActionMeterFiller, 0.3f, 0.5f)]
    [InlineData(StatusEffectName.ActionMeterDepleter, 0.5f, 0.1f)]
    public void Fill_changes_act_on_the_targets_meter(StatusEffectName name, float value, float expected)
    {
        StartThreeVersusThree();
        var s = Bind();
        bc.enemyActionMeter!.progress = 0.2f;
        s.ProcessStatusEffect(name, new StatusEffectData { floatValue1 = value }, null, null, null);
        Assert.Equal(expected, bc.enemyActionMeter.progress, 3);
        s.CleanUp();
    }

    /// <summary>
    /// The expected numbers fit an attack share added in the direction of the value. In tier 1 a
    /// boost gains the full attack, 2 + 10 = 12, but a reduction grows by only half of it, -2 - 5 =
    /// -7. In tier 2 the attack counts twice, 3 + 2 x 8 = 19.
    /// </summary>
    [Theory]
    [InlineData(StatusEffectName.TeamStatBuff, 0, 10, -2, -7)]
    [InlineData(StatusEffectName.TeamStatBuff, 0, 10, 2, 12)]
    [InlineData(StatusEffectName.Poison, 1, 8, 3, 19)]
    [InlineData(StatusEffectName.AttackDrone, 1, 8, 3, 19)]
    public void The_casters_attack_scales_drones_poisons_and_team_attack_changes_by_the_slot_tier(
        StatusEffectName name, int abilityUid, int baseAttack, int value, int expected)
    {
        StartThreeVersusThree();
        // Kestrix holds ability 0 in a tier-1 slot and ability 1 in a tier-2 slot.
        var caster = bc.playerCharacter!.character!;
        caster.baseAttack = baseAttack;
        var s = new AbilityScript_Default();
        s.Init(Sample.Ability(abilityUid), bc.playerCharacter!, bc.enemyCharacter!, bc.playerParty, bc.enemyParty, 20f);
        var d = new StatusEffectData { intValue1 = value, intValue2 = (int)CharacterStatType.Attack, floatValue1 = 3f, floatValue2 = 1f };
        s.ProcessStatusEffect(name, d, null, bc.enemyActionMeter, null);
        var meter = bc.enemyActionMeter!.statusEffects;
        Assert.Equal(expected, name == StatusEffectName.TeamStatBuff ? Last<TeamStatBuff>(meter).statBonus : Last<TickingDamage>(meter).damage);
        // Scaling must not write back into the effect data; otherwise a second use of the same
        // data would start from the already scaled number.
        Assert.Equal(value, d.intValue1);
        s.CleanUp();
    }

    private static AbilityScript_Default BindShiny(float probability)
    {
        // A self heal whose shiny effect puts Cute on the other side.
        var ability = new AbilityData
        {
            type = AbilityType.Heal,
            targetType = TargetType.Friendly,
            targetCount = TargetCount.Self,
            shinyEffect = new AbilityShinyEffect
            {
                effectType = AbilityShinyEffectType.AddStatusEffect,
                probability = probability,
                targetType = TargetType.Enemy,
                statusEffect = StatusEffectName.Cute,
                statusEffectData = new StatusEffectData { floatValue1 = 5f },
            },
        };
        // Caster and target are the same figure and both parties are the player's. The shiny
        // effect therefore can't find its enemy through the script's target and has to look up the
        // opposing side itself.
        var s = new AbilityScript_Default();
        s.Init(ability, bc.playerCharacter!, bc.playerCharacter!, bc.playerParty, bc.playerParty, 20f);
        return s;
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 1)]
    public void A_shiny_effect_aimed_at_the_enemy_lands_on_the_opposing_active_figure_by_its_chance(float probability, int expected)
    {
        StartThreeVersusThree();
        var s = BindShiny(probability);
        // Five runs show that chance 0 never lands and that chance 1 lands at once. The count
        // staying at 1 also shows that a repeated Cute doesn't stack on the figure.
        for (var i = 0; i < 5; i++)
        {
            s.ProcessShinyEffect();
            Assert.Equal(expected, bc.enemyCharacter!.character!.statusEffects.OfType<Cute>().Count());
        }
        Assert.Empty(bc.playerCharacter!.character!.statusEffects.OfType<Cute>());
        s.CleanUp();
    }
}
