/*
 * Runs real battles frame by frame through the harness to check damage over time and the props
 * that show it. The ticking tests build a drone or poison effect, hand it to the status effect
 * manager for the enemy's action meter, and collect the hits the target reports until the effect
 * marks itself removed. The prop tests take teeth, drones and pellets from the object pool and
 * check how they move, leave and come back.
 */
using Vqz.Engine.Animation;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class TickingDamageTests : WorldTest
{
    /// <summary>
    /// The event keeps filling the returned list, so call this before adding the effect or the
    /// first hits are missed.
    /// </summary>
    private static List<DamageResult> Watch(Character target)
    {
        var hits = new List<DamageResult>();
        target.DamageReceived += hits.Add;
        return hits;
    }

    [Theory]
    [InlineData(false, 10, 3)]
    [InlineData(false, 2, 0)]
    [InlineData(true, 2, 1)]
    [InlineData(true, 10, 3)]
    public void Ticks_split_the_total_over_the_duration_and_the_effect_ends_after_the_last(bool isDrone, int total, int perTick)
    {
        StartThreeVersusThree();
        var meter = bc.enemyActionMeter!;
        var caster = bc.playerCharacter!.character!;
        var target = bc.enemyCharacter!.character!;
        // The extreme luck and dodge values take chance out of the hits: all three must land with
        // exactly the computed amount.
        caster.tempLuckBonus = -1000;
        target.tempDodgeBonus = -1000;
        var hits = Watch(target);
        // Three seconds at one tick a second give three ticks, and damage is in whole numbers: 10
        // over 3 is 3 a tick, 9 in all. A total of 2 leaves poison with 0 a tick, while the drone
        // still gets 1.
        TickingDamage effect = isDrone
            ? new AttackDrone(ObjectPool.GetObjectFromResource<Drone>(EffectContent.DronePath), meter, caster, 3f, total, 1f)
            : new Poison(ObjectPool.GetObjectFromResource<PoisonPellet>(EffectContent.PelletPath), meter, caster, 3f, total, 1f);
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, effect);
        Assert.Equal(perTick, effect.damagePerAttack);
        Harness.RunUntil(() => effect.isRemoved, 600, what: "the last tick");
        // Ticks of 0 damage are reported too, so the poison case with a total of 2 also expects
        // three hits.
        Assert.Equal(3, hits.Count);
        Assert.All(hits, h => Assert.Equal(perTick, h.damage));
        Assert.All(hits, h => Assert.False(h.isDirect));
        Assert.All(hits, h => Assert.Same(caster, h.source));
    }

    [Fact]
    public void Ticks_wait_while_the_battle_waits()
    {
        StartThreeVersusThree();
        var meter = bc.enemyActionMeter!;
        var target = bc.enemyCharacter!.character!;
        target.tempDodgeBonus = -1000;
        var hits = Watch(target);
        // Neither prop nor caster is given, so ticking must work without both. Two seconds at
        // half-second steps make four ticks of 1.
        var drone = new AttackDrone(null, meter, null, 2f, 4, 0.5f);
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, drone);
        bc.ForceStartWaiting();
        Harness.Step(90);
        Assert.Empty(hits);
        bc.ForceEndWaiting();
        Harness.RunUntil(() => drone.isRemoved, 600, what: "the drone's end");
        // All four ticks still arrive, so the wait used up none of the duration.
        Assert.Equal(4, hits.Count);
        Assert.All(hits, h => Assert.Equal(1, h.damage));
    }
}

public sealed class DronePropTests : WorldTest
{
    [Fact]
    public void Teeth_spin_after_their_intro_and_leave_when_their_outro_ends_and_a_drone_without_one_leaves_at_once()
    {
        StartThreeVersusThree();
        var teeth = ObjectPool.GetObjectFromResource<GrinwaldTeeth>("Prefabs/FX/GrinwaldTeeth")!;
        // The rotation is compared on both sides of the intro: still at identity after 12 frames,
        // turned after 30 more.
        Harness.Step(12);
        Assert.Equal(System.Numerics.Quaternion.Identity, teeth.rotationGroup!.LocalRotation);
        Harness.Step(30);
        Assert.NotEqual(System.Numerics.Quaternion.Identity, teeth.rotationGroup.LocalRotation);
        teeth.PlayAttack();
        Assert.True(teeth.animator!.IsName("attack"));
        teeth.PlayOutro();
        Harness.Step();
        Assert.True(teeth.SceneObject.ActiveSelf);
        Harness.RunFor(0.5f);
        Assert.False(teeth.SceneObject.ActiveSelf);
        // They leave once: into the pool once.
        Assert.Equal(1, ObjectPool.instance!.PooledCount("GrinwaldTeeth"));
        Assert.DoesNotContain(Harness.LogText(), l => l.Contains("already been pooled", StringComparison.Ordinal));

        var drone = ObjectPool.GetObjectFromResource<Drone>(EffectContent.DronePath)!;
        drone.PlayOutro();
        Harness.Step();
        Assert.False(drone.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_pellet_turned_off_mid_throw_comes_back_from_the_pool_at_rest()
    {
        StartThreeVersusThree();
        var pellet = ObjectPool.GetObjectFromResource<PoisonPellet>(EffectContent.PelletPath)!;
        var listener = pellet.animatorEventListener!;
        var json = """{ "layers": [ { "name": "Base Layer", "states": [ { "name": "s", "length": 1, "events": [ { "time": 0.5, "string": "startOffset", "int": 60 } ] } ] } ] }""";
        // The event goes straight to the listener, so no clip has to play to start the offset.
        listener.HandleEvent(AnimatorController.FromJson("Test/Pellet", json).Layers[0].States[0].Clip.Events[0]);
        Harness.Step(6);
        pellet.TurnOff();
        // Leaves time for a movement that outlived the turn-off to shift the pooled pellet.
        Harness.RunFor(1.5f);
        var again = ObjectPool.GetObjectFromResource<PoisonPellet>(EffectContent.PelletPath)!;
        // It must be the same object, as a fresh pellet would be at rest anyway.
        Assert.Same(pellet, again);
        Assert.Equal(System.Numerics.Vector3.Zero, again.animatorEventListener!.Transform.LocalPosition);
    }
}
