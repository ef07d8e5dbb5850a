/*
 * Checks the stun that ActionMeterDisabler puts on the enemy side: it pauses the action meter,
 * disables the portrait switcher and shows a dizzy symbol. Each test starts a battle, applies the
 * stun through the shared helper and then ends it in a different way: by time, by damage, by death
 * or by a direct Remove. Both the meter and the switcher have to wake together, and not while the
 * battle is waiting on an ability.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class StunTests : WorldTest
{
    /// <summary>
    /// Needs a started battle, since it takes the enemy meter and portraits from it.
    /// </summary>
    private static ActionMeterDisabler Stun(float duration)
    {
        var meter = bc.enemyActionMeter!;
        var stun = new ActionMeterDisabler(meter, bc.enemyPortraits, duration);
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, stun);
        return stun;
    }

    [Fact]
    public void A_stun_pauses_the_meter_and_switcher_until_its_time_then_wakes_both()
    {
        StartThreeVersusThree();
        var stun = Stun(0.5f);
        Assert.True(Log.Contains("Duration of Stun is 0.5"));
        var meter = bc.enemyActionMeter!;
        Assert.True(meter.isPaused);
        Assert.False(bc.enemyPortraits!.isEnabled);
        Assert.NotNull(stun.dizzySymbol);
        // Wakes both by hand to show that the stun enforces the pause on its next step, not just
        // once when it begins.
        meter.Resume();
        bc.enemyPortraits.isEnabled = true;
        Harness.Step();
        Assert.True(meter.isPaused);
        Harness.RunUntil(() => stun.isRemoved, 600, what: "the stun's end");
        Assert.False(meter.isPaused);
        Assert.True(bc.enemyPortraits.isEnabled);
        Assert.Null(stun.character);
        Assert.Null(stun.dizzySymbol);
    }

    /// <summary>
    /// The third case arrives marked as dodged, yet DoDamage clears the mark and the 3 damage ends
    /// the stun. A hit for 0 leaves the stun in place.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(3, false, true)]
    [InlineData(3, true, true)]
    public void A_stunned_figure_cannot_dodge_and_a_damaging_hit_ends_the_stun(int damage, bool dodged, bool ends)
    {
        StartThreeVersusThree();
        var stun = Stun(30f);
        var target = bc.enemyCharacter!.character!;
        var r = new DamageResult(bc.playerParty[0], target) { damage = damage, isDodged = dodged };
        target.DoDamage(r);
        Assert.False(r.isDodged);
        Assert.Equal(ends, stun.isRemoved);
    }

    [Fact]
    public void A_stun_ends_when_the_figure_dies_and_one_of_zero_ends_on_the_first_free_frame()
    {
        StartThreeVersusThree();
        var stun = Stun(30f);
        var target = bc.enemyCharacter!.character!;
        target.DoDamage(new DamageResult(bc.playerParty[0], target) { damage = target.hitPoints + 10 });
        Assert.True(stun.isRemoved);
        StartThreeVersusThree();
        // Zero duration doesn't end the stun while it is being added; the first step afterwards
        // does.
        var zero = Stun(0f);
        Assert.False(zero.isRemoved);
        Harness.Step();
        Assert.True(zero.isRemoved);
    }

    [Fact]
    public void A_stun_removed_during_an_ability_leaves_the_side_asleep_until_the_waiting_ends()
    {
        StartThreeVersusThree();
        var stun = Stun(30f);
        var meter = bc.enemyActionMeter!;
        bc.ForceStartWaiting();
        // The stun is gone, but the waiting still holds the side, so the wake-up is left to
        // ForceEndWaiting.
        stun.Remove();
        Assert.True(meter.isPaused);
        Assert.False(bc.enemyPortraits!.isEnabled);
        bc.ForceEndWaiting();
        Assert.False(meter.isPaused);
        Assert.True(bc.enemyPortraits.isEnabled);
    }
}
