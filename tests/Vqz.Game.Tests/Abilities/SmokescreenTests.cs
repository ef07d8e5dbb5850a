/*
 * Checks how a smokescreen raises its holder's dodge bonus, ends when the holder is hit and
 * strikes back after a dodge. The tests attach smokescreens to the player's meter through a shared
 * helper, then pass hand-made damage results straight to the holder, so no dodge is left to
 * chance. Hit points and the temporary dodge bonus are compared with values read before the
 * change, and a last test moves the meter to another figure.
 */
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using static Vqz.Game.Tests.Battle.BattleKit;
namespace Vqz.Game.Tests.Abilities;

public sealed class SmokescreenTests : WorldTest
{
    /// <summary>
    /// Takes the smoke prop from the pool and registers the effect, so the bonus is already in
    /// force on return. The long default duration keeps time from ending it during a test.
    /// </summary>
    private static Smokescreen Smoke(int bonus, int counter, float duration = 30f)
    {
        var meter = bc.playerActionMeter!;
        var smoke = ObjectPool.GetObjectFromResource<SmokeBomb>(EffectContent.SmokePath);
        var s = new Smokescreen(smoke, meter, duration, bonus, counter);
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, s);
        return s;
    }

    [Fact]
    public void Two_smokescreens_add_up_and_one_dodge_ends_both_each_striking_back()
    {
        StartThreeVersusThree();
        var holder = bc.playerCharacter!.character!;
        var attacker = bc.enemyCharacter!.character!;
        var baseBonus = holder.tempDodgeBonus;
        var a = Smoke(25, 2);
        var b = Smoke(25, 3);
        Assert.Equal(baseBonus + 50, holder.tempDodgeBonus);
        var hp = attacker.hitPoints;
        holder.DoDamage(new DamageResult(attacker, holder) { damage = 5, isDodged = true });
        Assert.True(a.isRemoved && b.isRemoved);
        // The loss of 5 is the two counters, 2 + 3; the dodged hit's own damage of 5 was aimed at
        // the holder.
        Assert.Equal(hp - 5, attacker.hitPoints);
        Assert.Equal(baseBonus, holder.tempDodgeBonus);
    }

    [Fact]
    public void Any_hurt_ends_the_smokescreen_without_a_strike_back()
    {
        StartThreeVersusThree();
        var holder = bc.playerCharacter!.character!;
        var attacker = bc.enemyCharacter!.character!;
        var s = Smoke(25, 4);
        var hp = attacker.hitPoints;
        holder.DoDamage(new DamageResult(attacker, holder) { damage = 2 });
        Assert.True(s.isRemoved);
        Assert.Equal(hp, attacker.hitPoints);
    }

    [Fact]
    public void A_dodge_during_an_ability_strikes_back_when_the_waiting_ends_and_one_without_a_source_does_not()
    {
        StartThreeVersusThree();
        var holder = bc.playerCharacter!.character!;
        var attacker = bc.enemyCharacter!.character!;
        var s = Smoke(25, 4);
        var hp = attacker.hitPoints;
        // While the battle waits, the dodge ends the smokescreen at once but its counter of 4 is
        // held back until the waiting ends.
        bc.ForceStartWaiting();
        holder.DoDamage(new DamageResult(attacker, holder) { damage = 5, isDodged = true });
        Assert.True(s.isRemoved);
        Assert.Equal(hp, attacker.hitPoints);
        bc.ForceEndWaiting();
        Assert.Equal(hp - 4, attacker.hitPoints);
        var t = Smoke(25, 4);
        // Without a source there is no one to strike, so the attacker stays at the earlier hp - 4.
        holder.DoDamage(new DamageResult(null, holder) { damage = 5, isDodged = true });
        Assert.True(t.isRemoved);
        Assert.Equal(hp - 4, attacker.hitPoints);
    }

    [Fact]
    public void The_smoke_bonus_follows_a_swap()
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        var first = bc.playerCharacter!.character!;
        var before = first.tempDodgeBonus;
        var s = Smoke(30, 0);
        Assert.Equal(before + 30, first.tempDodgeBonus);
        var benchedBody = bc.benchedPlayerCharacters[0];
        // A benched body may have no figure yet, so the party's second member is put in before its
        // bonus is read.
        benchedBody.character ??= bc.playerParty[1];
        var second = benchedBody.character;
        var secondBefore = second.tempDodgeBonus;
        // Assigning the meter's character is the swap: the 30 leaves the first figure and goes to
        // the second, with neither keeping a remainder.
        meter.character = benchedBody;
        Assert.Equal(before, first.tempDodgeBonus);
        Assert.Equal(secondBefore + 30, second.tempDodgeBonus);
        Assert.Same(second, s.target);
    }
}
