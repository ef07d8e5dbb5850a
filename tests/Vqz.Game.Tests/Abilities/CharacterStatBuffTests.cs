/*
 * Checks stat buffs at two scopes: CharacterStatBuff changes one given figure, while TeamStatBuff
 * hangs on an action meter and acts through the figure there. Both are attached through
 * StatusEffectManager, and their effect is read from the figure's temporary bonuses or modifier.
 * The tests then take the buffs away by Remove, by use or by cleansing and expect the old values
 * back.
 */
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class CharacterStatBuffTests : WorldTest
{
    [Fact]
    public void A_figure_stat_buff_adds_up_tints_the_fires_and_gives_everything_back()
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        var figure = bc.playerCharacter!.character!;
        var before = figure.tempLuckBonus;
        var a = new CharacterStatBuff(figure, meter, CharacterStatType.Luck, 4, 0f);
        var b = new CharacterStatBuff(figure, meter, CharacterStatType.Luck, 6, 0f);
        StatusEffectManager.instance.AddCharacterStatusEffect(figure, a);
        StatusEffectManager.instance.AddCharacterStatusEffect(figure, b);
        Assert.Equal(before + 10, figure.tempLuckBonus);
        // A green channel of 0 is what marks a tinted fire here, and the same condition must match
        // no button once both buffs are gone.
        Assert.Contains(meter.abilityButtons, x => x.buffFireSprite is { } s && s.Color.G == 0f);
        a.Remove();
        b.Remove();
        Assert.Equal(before, figure.tempLuckBonus);
        Assert.DoesNotContain(meter.abilityButtons, x => x.buffFireSprite is { } s && s.Color.G == 0f);
        // This buff is never attached, so its type comes from the sign of the bonus alone.
        Assert.Equal(StatusEffectType.Debuff, new CharacterStatBuff(figure, meter, CharacterStatType.Luck, -1, 0f).type);
    }
}

/// <summary>
/// Covers what only meter-bound buffs do: being used up by the figure's own actions, waiting for a
/// figure to arrive, and being cleansed by type.
/// </summary>
public sealed class TeamStatBuffTests : WorldTest
{
    private static TeamStatBuff Buff(CharacterStatType stat, int bonus, float modifier = 0f)
    {
        var meter = bc.playerActionMeter!;
        var buff = new TeamStatBuff(meter, stat, bonus, modifier);
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, buff);
        return buff;
    }

    [Fact]
    public void A_heal_uses_up_only_an_attack_buff_and_a_finishing_direct_hit_uses_up_every_buff()
    {
        StartThreeVersusThree();
        var figure = bc.playerParty[0];
        var speed = Buff(CharacterStatType.Speed, 3);
        var luck = Buff(CharacterStatType.Luck, 2);
        var attack = Buff(CharacterStatType.Attack, 4);
        Assert.Equal((3, 4), (figure.tempSpeedBonus, figure.tempAttackBonus));
        // The heal spends the attack buff, taking tempAttackBonus from 4 to 0, while speed and
        // luck stay for the hits below.
        figure.DoHeal(new HealResult(figure, bc.playerParty[1], 2));
        Assert.Equal((false, false, true), (speed.isRemoved, luck.isRemoved, attack.isRemoved));
        Assert.Equal(0, figure.tempAttackBonus);
        // Both hits are direct and deal 1; only isKillingBlow differs. It is therefore the flag on
        // the result, not the damage, that uses up the remaining buffs.
        bc.enemyParty[0].DoDamage(new DamageResult(figure, bc.enemyParty[0]) { damage = 1, isDirect = true, isKillingBlow = false });
        Assert.False(speed.isRemoved);
        bc.enemyParty[0].DoDamage(new DamageResult(figure, bc.enemyParty[0]) { damage = 1, isDirect = true, isKillingBlow = true });
        Assert.Equal((true, true), (speed.isRemoved, luck.isRemoved));
        Assert.Equal((0, 0), (figure.tempSpeedBonus, figure.tempLuckBonus));
    }

    [Fact]
    public void A_buff_attached_to_a_meter_without_a_figure_takes_effect_on_the_first_one_it_gets()
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        var body = meter.character!;
        // The meter is emptied before the buff is attached, so the buff starts without a target.
        // Assigning the character again is what hands it over and applies the bonus of 5.
        meter.character = null;
        var buff = Buff(CharacterStatType.Attack, 5);
        Assert.Null(buff.target);
        meter.character = body;
        Assert.Same(body.character, buff.target);
        Assert.Equal(5, body.character!.tempAttackBonus);
    }

    [Fact]
    public void A_negative_multiplier_counts_as_a_debuff_that_a_cleanse_takes_back()
    {
        StartThreeVersusThree();
        var figure = bc.playerParty[0];
        var before = figure.attackModifier;
        // With a bonus of 0 the negative modifier alone makes this a debuff. It is added to the
        // figure's modifier, not multiplied in; the comparisons round to three decimals because of
        // float arithmetic.
        var buff = Buff(CharacterStatType.Attack, 0, -0.25f);
        Assert.Equal(StatusEffectType.Debuff, buff.type);
        Assert.Equal(before - 0.25f, figure.attackModifier, 3);
        bc.playerActionMeter!.RemoveAllStatusEffectsByType(StatusEffectType.Debuff);
        Assert.True(buff.isRemoved);
        Assert.Equal(before, figure.attackModifier, 3);
    }
}
