/*
 * Exercises ProtectionBubble on the player's meter: what it does to a hit, what breaks it, and how
 * its size follows its remaining time. The constructor registers a template under the heart's path
 * whose component records itself in a static list, so drops can be counted without the real
 * pickup. Attach reads the meter from bc and therefore has to follow StartThreeVersusThree.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class BubbleTests : WorldTest
{
    private sealed class TestHeart : BattlePickup
    {
        public static readonly List<TestHeart> spawned = [];

        protected override void Awake() => spawned.Add(this);

        public override Vector3 GetDestination() => Vector3.Zero;

        public override void Collected()
        {
        }
    }

    public BubbleTests()
    {
        // xUnit builds a new instance for each test case, but the static list outlives it; without
        // clearing, hearts from an earlier case would be counted again.
        TestHeart.spawned.Clear();
        Resources.RegisterTemplate(ProtectionBubble.HeartPickupPath, static () =>
        {
            var o = new SceneObject("HeartPickup");
            o.AddComponent<TestHeart>();
            return o;
        });
    }

    private static ProtectionBubble Attach(float duration, int heal)
    {
        var meter = bc.playerActionMeter!;
        var b = new ProtectionBubble(EffectContent.BubblePath, meter, duration, heal);
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, b);
        return b;
    }

    /// <summary>
    /// The heal amount also decides whether there is a heart: 0 drops none, 5 drops one.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 1)]
    public void A_hit_without_ability_data_is_swallowed_and_breaks_the_bubble_with_a_heart_when_asked(int heal, int hearts)
    {
        StartThreeVersusThree();
        var b = Attach(10f, heal);
        var guarded = bc.playerCharacter!.character!;
        var hp = guarded.hitPoints;
        // Damage and luck bonus are both set, so a total of 0 shows that the bubble takes the two
        // together. isDodged starts as true to prove that the bubble clears it.
        var r = new DamageResult(bc.enemyParty[0], guarded) { damage = 6, luckBonusDamage = 2, isDodged = true };
        guarded.DoDamage(r);
        Assert.Equal(0, r.totalDamage);
        Assert.False(r.isDodged);
        Assert.Equal(hp, guarded.hitPoints);
        Assert.True(b.isRemoved);
        Assert.Equal(hearts, TestHeart.spawned.Count);
        Assert.All(TestHeart.spawned, h => Assert.True(h.isPlayerPickup));
    }

    [Fact]
    public void A_shiny_piercing_hit_goes_through_in_full_and_still_breaks_the_bubble()
    {
        StartThreeVersusThree();
        var b = Attach(10f, 0);
        var guarded = bc.playerCharacter!.character!;
        var source = bc.enemyParty[0];
        // The ability borrows the uid of the source's first ordered slot, and the source's rank is
        // raised, so that IsAbilityShiny holds. That is asserted before the hit, since the case
        // means nothing otherwise.
        var ability = new AbilityData
        {
            uid = source.characterDefinition.orderedSlots[0].abilityId,
            shinyEffect = new AbilityShinyEffect { effectType = AbilityShinyEffectType.AddPiercingDamage },
        };
        source.shinyRank = 99;
        Assert.True(source.IsAbilityShiny(ability));
        var r = new DamageResult(source, guarded) { damage = 6, abilityData = ability };
        guarded.DoDamage(r);
        Assert.Equal(6, r.damage);
        Assert.True(b.isRemoved);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_bubble_without_time_keeps_full_size_and_lasts_until_hit(float duration)
    {
        StartThreeVersusThree();
        var b = Attach(duration, 0);
        // A duration of zero or less means no time limit; a bubble that counted it down would have
        // ended or shrunk within these steps.
        Harness.Step(60);
        Assert.False(b.isRemoved);
        Assert.Equal(Vector3.One, b.bubble!.scaleGroup!.LocalScale);
    }

    [Fact]
    public void A_bubble_shrinks_toward_four_fifths_and_attached_again_restarts_at_full_size()
    {
        StartThreeVersusThree();
        var b = Attach(2f, 0);
        Harness.Step(30);
        var shrunk = b.bubble!.scaleGroup!.LocalScale.X;
        Assert.InRange(shrunk, 0.8f, 0.999f);
        var again = Attach(2f, 0);
        // The second effect is never initialized. The bubble already attached restarts instead,
        // which is why the following checks still read b.
        Assert.False(again.isInitialized);
        Assert.Equal(1f, b.bubble!.scaleGroup!.LocalScale.X, 3);
        Harness.RunUntil(() => b.isRemoved, 600, what: "the bubble's end");
    }
}
