/*
 * Follows a meter freeze from its fade-in to its shatter, including a freeze replaced half-way and
 * the shatter object left behind. Freezes are added through the effect registry, and the tests
 * then step frames and compare the meter, the interrupt count and the pooled ice objects at chosen
 * moments. The step counts are tied to the length of the freeze's phases, so changing those
 * lengths means changing the counts.
 */
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class FreezeTests : WorldTest
{
    private static ActionMeterFreeze Freeze(float amount)
    {
        var meter = bc.enemyActionMeter!;
        var f = new ActionMeterFreeze(meter, amount);
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, f);
        return f;
    }

    [Fact]
    public void The_freeze_empties_and_interrupts_after_its_fade_holds_then_shatters_and_ends()
    {
        StartThreeVersusThree();
        var meter = bc.enemyActionMeter!;
        meter.progress = 0.6f;
        var interrupts = 0;
        meter.character!.character!.InterruptReceived += _ => interrupts++;
        var f = Freeze(1f);
        Assert.NotNull(f.freezeBar);
        Assert.Equal(0f, f.freezeBar!.alpha);
        // The fade ends between step 50 and step 65: before it the meter keeps its fill, after it
        // the meter is empty and interrupted once.
        Harness.Step(50);
        Assert.Equal(0, interrupts);
        Assert.True(meter.progress > 0.5f);
        Harness.Step(15);
        Assert.Equal(1, interrupts);
        Assert.True(meter.progress < 0.1f);
        Assert.Equal(1f, f.freezeBar!.alpha, 3);
        // Pausing and resuming must not bring back the meter's usual colour while the ice holds.
        meter.Pause();
        meter.Resume();
        Assert.Equal(ActionMeterFreeze.IceBlue, meter.backSprite!.Color);
        Harness.Step(60);
        Assert.False(f.isRemoved);
        Harness.Step(45);
        Assert.True(f.isRemoved);
        Assert.Null(f.freezeBar);
    }

    [Fact]
    public void A_freeze_replaced_early_stops_its_sequence_and_leaves_its_pooled_ice_bar_alone()
    {
        StartThreeVersusThree();
        var meter = bc.enemyActionMeter!;
        var first = Freeze(1f);
        var bar = first.freezeBar!;
        Harness.Step(20);
        var second = Freeze(1f);
        Assert.True(first.isRemoved);
        Assert.Null(first.freezeBar);
        Assert.Null(first.freezeRoutine);
        Assert.NotSame(bar, second.freezeBar);
        var interrupts = 0;
        meter.character!.character!.InterruptReceived += _ => interrupts++;
        // The first freeze was 20 steps into its fade. Had its sequence kept running, it would
        // also have interrupted within these 65 steps, making the count 2.
        Harness.Step(65);
        Assert.Equal(1f, bar.alpha);
        Assert.Equal(1, interrupts);
        Harness.RunUntil(() => second.isRemoved, 600, what: "the second freeze's end");
    }

    [Fact]
    public void The_shatter_left_by_a_finished_freeze_goes_back_to_the_pool_by_itself()
    {
        StartThreeVersusThree();
        var f = Freeze(0.2f);
        Harness.RunUntil(() => f.freezeExplosion is not null, 600, what: "the shatter");
        // The scene object is kept here because it is still checked after the freeze itself has
        // ended.
        var shatter = f.freezeExplosion!.SceneObject;
        Harness.RunUntil(() => f.isRemoved, 600, what: "the freeze's end");
        Assert.True(shatter.ActiveSelf);
        Harness.RunUntil(() => !shatter.ActiveSelf, 600, what: "the shatter's return to the pool");
    }
}
