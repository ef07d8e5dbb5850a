/*
 * Tests two effects that strike back for half of the damage taken: Cute, held by one figure, and
 * Cuteness, held by a meter. Cute keeps only the last hit of a volley, whereas Cuteness adds hits
 * up and can stun the opposing meter. Both hold their answer while bc is waiting, so the tests
 * open and close the waiting by hand and then step the harness. The counter sequence of Cuteness
 * sets the waiting itself and has to end it again.
 */
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class ConditionTests : WorldTest
{
    private static StatusEffectManager registry => StatusEffectManager.instance;

    private static DamageResult Hit(Character source, Character target, int damage, int luck = 0) =>
        new(source, target) { damage = damage, luckBonusDamage = luck };

    [Fact]
    public void Cute_answers_only_the_last_hit_of_a_volley_at_half_once_the_waiting_ends()
    {
        StartThreeVersusThree();
        var cute = bc.playerCharacter!.character!;
        var attacker = bc.enemyCharacter!.character!;
        registry.AddCharacterStatusEffect(cute, new Cute(cute, bc.playerActionMeter!, 30f));
        Assert.Equal(1f, bc.playerCharacter.cuteWeight);
        bc.ForceStartWaiting();
        var hp = attacker.hitPoints;
        // The last hit totals 7 + 2 = 9, and half of it, 4.5, becomes 5. All three hits together
        // would be 13 and give a larger answer, so the expected 5 rules out a sum.
        cute.DoDamage(Hit(attacker, cute, 1));
        cute.DoDamage(Hit(attacker, cute, 3));
        cute.DoDamage(Hit(attacker, cute, 7, 2));
        Harness.Step(5);
        Assert.Equal(hp, attacker.hitPoints);
        bc.ForceEndWaiting();
        Harness.Step(2);
        Assert.Equal(hp - 5, attacker.hitPoints);
    }

    [Fact]
    public void Two_cute_figures_do_not_trade_answers()
    {
        StartThreeVersusThree();
        var a = bc.playerCharacter!.character!;
        var b = bc.enemyCharacter!.character!;
        registry.AddCharacterStatusEffect(a, new Cute(a, bc.playerActionMeter!, 30f));
        registry.AddCharacterStatusEffect(b, new Cute(b, bc.enemyActionMeter!, 30f));
        var hpA = a.hitPoints;
        var hpB = b.hitPoints;
        a.DoDamage(Hit(b, a, 4));
        Harness.Step(10);
        // The hit of 4 is answered with 2. Were that answer itself answered, a would end below hpA
        // - 4.
        Assert.Equal(hpB - 2, b.hitPoints);
        Assert.Equal(hpA - 4, a.hitPoints);
    }

    [Fact]
    public void Cuteness_gathers_hits_during_an_ability_and_answers_at_half_with_a_stun()
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        var c = new Cuteness(meter, 30f, 2f);
        registry.AddActionMeterStatusEffect(meter, c);
        var guarded = bc.playerCharacter!.character!;
        var opposing = bc.enemyCharacter!.character!;
        var hp = opposing.hitPoints;
        bc.ForceStartWaiting();
        // Only 6 and 4 enter the sum: neither the hit of 1 nor the one marked isCounter changes
        // counterDamage. The strike then deals half of 10.
        guarded.DoDamage(Hit(opposing, guarded, 6));
        guarded.DoDamage(Hit(opposing, guarded, 4));
        guarded.DoDamage(Hit(opposing, guarded, 1));
        guarded.DoDamage(new DamageResult(opposing, guarded) { damage = 9, isCounter = true });
        Assert.Equal(10, c.counterDamage);
        bc.ForceEndWaiting();
        Harness.Step();
        // The test has ended its own waiting, so this one belongs to the counter sequence, which
        // lets go once the strike has landed.
        Assert.True(bc.waiting);
        Harness.RunUntil(() => opposing.hitPoints < hp, 300, what: "the kitten strike");
        Assert.Equal(hp - 5, opposing.hitPoints);
        Assert.Contains(bc.enemyActionMeter!.statusEffects, e => e is ActionMeterDisabler);
        Assert.False(bc.waiting);
    }

    [Fact]
    public void A_counter_sequence_ends_the_waiting_even_when_its_effect_was_removed()
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        var c = new Cuteness(meter, 30f, 0f);
        registry.AddActionMeterStatusEffect(meter, c);
        var guarded = bc.playerCharacter!.character!;
        var opposing = bc.enemyCharacter!.character!;
        var hp = opposing.hitPoints;
        // Nothing is waiting at this point, so the sequence starts with the hit itself.
        guarded.DoDamage(Hit(opposing, guarded, 4));
        Assert.True(bc.waiting);
        // The effect disappears in the middle of its sequence. The sequence must still run to its
        // end and deal its 2, or the battle would stay in the waiting state.
        c.Remove();
        Harness.RunUntil(() => !bc.waiting, 300, what: "the end of the waiting");
        Assert.Equal(hp - 2, opposing.hitPoints);
        Assert.DoesNotContain(bc.enemyActionMeter!.statusEffects, e => e is ActionMeterDisabler);
    }
}
