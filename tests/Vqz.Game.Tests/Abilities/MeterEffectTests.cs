/*
 * Checks that meter effects change a meter's fill or its cap and leave nothing behind once
 * removed. Each test starts a three-against-three battle, builds an effect for one side's meter
 * and hands it to the shared StatusEffectManager, which applies it during the add call. The
 * assertions then read the fill, the cap and the effect's own state, mostly without advancing
 * time.
 */
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class MeterEffectTests : WorldTest
{
    private static StatusEffectManager registry => StatusEffectManager.instance;

    /// <summary>
    /// With no block, 0.6 + 0.3 gives 0.9; a block of 0.2 caps the bar at 0.8, so only 0.2 of the
    /// fill lands. A negative fill drains: 0.6 - 0.4 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.3f, 0f, 0.9f)]
    [InlineData(0.6f, 0.3f, 0.2f, 0.8f)]
    [InlineData(0.6f, -0.4f, 0f, 0.2f)]
    public void A_filler_adds_once_within_the_blockers_cap_and_ends_at_once(float start, float fill, float block, float expected)
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        if (block > 0f)
            registry.AddActionMeterStatusEffect(meter, new ActionMeterBlocker(meter, block, 10f));
        meter.progress = start;
        var filler = new ActionMeterFiller(meter, fill);
        registry.AddActionMeterStatusEffect(meter, filler);
        Assert.Equal(expected, meter.progress, 3);
        Assert.True(filler.isRemoved);
        Assert.DoesNotContain(filler, meter.statusEffects);
        Assert.Equal(fill > 0f ? StatusEffectType.Buff : StatusEffectType.Debuff, filler.type);
    }

    [Fact]
    public void A_depleter_takes_a_share_of_the_present_fill()
    {
        StartThreeVersusThree();
        var meter = bc.enemyActionMeter!;
        meter.progress = 0.6f;
        // The share is of the present fill: half of 0.6 leaves 0.3, where a flat 0.5 would leave
        // 0.1.
        var d = new ActionMeterDepleter(meter, 0.5f);
        registry.AddActionMeterStatusEffect(meter, d);
        Assert.Equal(0.3f, meter.progress, 3);
        Assert.True(d.isRemoved);
        Assert.Null(d.actionMeter);
    }

    [Fact]
    public void A_blocker_trims_a_full_bar_at_once_counts_only_while_not_waiting_and_gives_the_bar_back()
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        meter.progress = 1f;
        var b = new ActionMeterBlocker(meter, 0.25f, 0.5f);
        registry.AddActionMeterStatusEffect(meter, b);
        Assert.Equal(0.75f, meter.progress, 3);
        Assert.Equal(0.75f, meter.maxScaleFactor, 3);
        Harness.RunUntil(() => b.isRemoved, 600, what: "the blocker's end");
        Assert.Equal(1f, meter.maxScaleFactor, 3);
        Assert.Null(b.waffle);
        // Filling again shows that the bar really accepts the last quarter, beyond what
        // maxScaleFactor reports.
        meter.progress = 1f;
        Assert.Equal(1f, meter.progress, 3);
    }

    [Fact]
    public void A_second_blocker_replaces_the_first_so_the_cap_is_lowered_once()
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        var a = new ActionMeterBlocker(meter, 0.25f, 5f);
        var b = new ActionMeterBlocker(meter, 0.25f, 5f);
        registry.AddActionMeterStatusEffect(meter, a);
        registry.AddActionMeterStatusEffect(meter, b);
        Assert.True(a.isRemoved);
        // Two stacked blockers would leave 0.5 here.
        Assert.Equal(0.75f, meter.maxScaleFactor, 3);
        b.Remove();
        Assert.Equal(1f, meter.maxScaleFactor, 3);
    }
}
