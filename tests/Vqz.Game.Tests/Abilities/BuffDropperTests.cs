/*
 * Covers the beat boxes of BuffDropper: where they stand on a meter, which one yields to a
 * newcomer, how often they drop and what knocks them out. The constructor puts the inert Heart
 * behind the heart's template path, so drops can be counted by component. BuffDropper keeps its
 * active boxes in a static dictionary keyed by meter, and the tests read it to see places taken
 * and freed.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class BuffDropperTests : WorldTest
{
    private sealed class Heart : BattlePickup
    {
        public override Vector3 GetDestination() => Vector3.Zero;

        public override void Collected()
        {
        }
    }

    public BuffDropperTests()
    {
        Resources.RegisterTemplate(ProtectionBubble.HeartPickupPath, static () =>
        {
            var o = new SceneObject("HeartPickup");
            o.AddComponent<Heart>();
            return o;
        });
    }

    /// <summary>
    /// The default interval of 10 seconds suits tests that look only at places.
    /// </summary>
    private static BuffDropper Drop(float duration, float interval = 10f)
    {
        var meter = bc.playerActionMeter!;
        var box = ObjectPool.GetObjectFromResource<Beatbox>(BuffDropper.DefaultPath);
        var d = new BuffDropper(box, meter, BeatBoxType.Heal, 5, duration, interval);
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, d);
        return d;
    }

    [Fact]
    public void Beat_boxes_hold_two_places_and_a_third_takes_the_place_of_the_one_ending_soonest()
    {
        StartThreeVersusThree();
        var a = Drop(20f);
        var b = Drop(5f);
        Assert.Equal(BuffDropper.dropperPositions[0], a.beatbox!.animator!.Transform.LocalPosition);
        Assert.Equal(BuffDropper.dropperPositions[1], b.beatbox!.animator!.Transform.LocalPosition);
        // Box a has 20 seconds left and b only 5, so b is removed although a is older, and c
        // inherits b's place at index 1.
        var c = Drop(20f);
        Assert.True(b.isRemoved);
        Assert.False(a.isRemoved);
        Assert.Equal(BuffDropper.dropperPositions[1], c.beatbox!.animator!.Transform.LocalPosition);
        Assert.Equal(2, BuffDropper.activeDroppers[bc.playerActionMeter!].Count);
    }

    [Fact]
    public void A_beat_box_drops_hearts_at_its_interval_and_an_attack_on_the_whole_side_knocks_it_out()
    {
        StartThreeVersusThree();
        var d = Drop(10f, 0.5f);
        // These steps span two intervals of half a second but not a third.
        Harness.Step(65);
        Assert.Equal(2, BattleObjectManager.instance.battleObjects.Count(o => o.GetComponent<Heart>() is not null));
        var figure = bc.playerCharacter!.character!;
        var sweep = new AbilityData { type = AbilityType.Attack, targetCount = TargetCount.All };
        figure.DoDamage(new DamageResult(bc.enemyParty[0], figure) { damage = 1, abilityData = sweep });
        Assert.True(d.isRemoved);
        // The meter's key goes with its last box; no empty list stays behind.
        Assert.False(BuffDropper.activeDroppers.ContainsKey(bc.playerActionMeter!));
    }
}
