/*
 * Tests AmplifyDamage, which hangs on a meter and multiplies the damage its side takes, with a
 * look at rounding, reach, renewal and the clean-up of its particle. DoDamage changes the
 * DamageResult it is given, so the tests keep that object and read the amplified figures from it
 * afterwards.
 */
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class DamageModifierTests : WorldTest
{
    private static StatusEffectManager registry => StatusEffectManager.instance;

    [Fact]
    public void Amplify_damage_rounds_the_base_up_leaves_bonuses_and_reaches_benched_figures()
    {
        StartThreeVersusThree();
        var meter = bc.enemyActionMeter!;
        var amp = new AmplifyDamage(meter, 5f, 1.5f);
        registry.AddActionMeterStatusEffect(meter, amp);
        var benched = bc.enemyParty[2];
        Assert.NotSame(bc.enemyCharacter!.character, benched);
        foreach (var target in new[] { bc.enemyParty[0], benched })
        {
            // 7 × 1.5 = 10.5 rounds up to 11. The luck bonus of 2 is not multiplied, so the total
            // is 13.
            var r = new DamageResult(bc.playerParty[0], target) { damage = 7, luckBonusDamage = 2 };
            target.DoDamage(r);
            Assert.Equal(11, r.damage);
            Assert.Equal(13, r.totalDamage);
        }
        Assert.Equal(StatusEffectType.Debuff, amp.type);
    }

    [Fact]
    public void Amplify_damage_attached_again_restarts_its_time_and_ends_unhooked()
    {
        StartThreeVersusThree();
        var meter = bc.enemyActionMeter!;
        var amp = new AmplifyDamage(meter, 0.5f, 2f);
        registry.AddActionMeterStatusEffect(meter, amp);
        Harness.Step(10);
        // deathCounter runs down, so a larger value after the second attachment means that the
        // first effect got its time back; the second one stays uninitialized.
        var counter = amp.deathCounter;
        var again = new AmplifyDamage(meter, 0.5f, 2f);
        registry.AddActionMeterStatusEffect(meter, again);
        Assert.False(again.isInitialized);
        Assert.True(amp.deathCounter > counter);
        Harness.RunUntil(() => amp.isRemoved, 600, what: "the amplifier's end");
        // With the hook still in place, the factor of 2 would turn this 7 into 14.
        var r = new DamageResult(bc.playerParty[0], bc.enemyParty[0]) { damage = 7 };
        bc.enemyParty[0].DoDamage(r);
        Assert.Equal(7, r.damage);
    }

    [Fact]
    public void A_faded_out_particle_is_taken_again_at_its_normal_speed()
    {
        StartThreeVersusThree();
        var meter = bc.enemyActionMeter!;
        var amp = new AmplifyDamage(meter, 5f, 1.5f);
        registry.AddActionMeterStatusEffect(meter, amp);
        var prop = amp.particle!.SceneObject;
        var ps = prop.GetComponentInChildren<Vqz.Engine.Rendering.ParticleSystem>()!;
        Harness.RunFor(1f);
        amp.Remove();
        // An inactive object is the sign that the particle is back in the pool. Speed and emission
        // have to be normal again by then, because the next effect to take it gets this same
        // object.
        Harness.RunUntil(() => !prop.ActiveSelf, 600, what: "the particle's return to the pool");
        Harness.RunFor(1f);
        Assert.Equal(1f, ps.PlaybackSpeed);
        Assert.True(ps.EmissionEnabled);
    }
}
