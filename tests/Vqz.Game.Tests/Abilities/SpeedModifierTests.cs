/*
 * Checks ActionMeterSpeedModifier inside a running battle: what it adds to a meter, what it gives
 * back when it ends, and the dance loop it keeps playing. Each test starts a fresh
 * three-versus-three battle, builds a modifier for a meter and hands it to the
 * StatusEffectManager, which puts it into force. The modifier then ends by a direct Remove, by
 * running out of time or by being replaced, and the meter is compared with its earlier state.
 */
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.Toolkit;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class SpeedModifierTests : WorldTest
{
    private static StatusEffectManager registry => StatusEffectManager.instance;

    [Fact]
    public void The_dance_music_plays_while_any_speed_modifier_lives_across_both_meters()
    {
        StartThreeVersusThree();
        var audio = AudioManager.instance!;
        var dance = new ActionMeterSpeedModifier(bc.playerActionMeter!, 3, 10f);
        var curse = new ActionMeterSpeedModifier(bc.enemyActionMeter!, -2, 10f);
        registry.AddActionMeterStatusEffect(bc.playerActionMeter!, dance);
        registry.AddActionMeterStatusEffect(bc.enemyActionMeter!, curse);
        Assert.True(audio.IsPlaying(ActionMeterSpeedModifier.DanceLoopId));
        Assert.Equal(StatusEffectType.Buff, dance.type);
        Assert.Equal(StatusEffectType.Debuff, curse.type);
        dance.Remove();
        // The curse on the other meter is still alive, so the loop has to outlast the dance that
        // was added first.
        Assert.True(audio.IsPlaying(ActionMeterSpeedModifier.DanceLoopId));
        curse.Remove();
        Assert.False(audio.IsPlaying(ActionMeterSpeedModifier.DanceLoopId));
    }

    [Theory]
    [InlineData(0.5f, StatusEffectType.Buff)]
    [InlineData(-0.5f, StatusEffectType.Debuff)]
    public void The_multiplier_form_adds_to_the_fill_modifier_and_gives_it_back(float modifier, StatusEffectType type)
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        var before = meter.fillSpeedModifier;
        var m = new ActionMeterSpeedModifier(meter, modifier, 0.5f);
        registry.AddActionMeterStatusEffect(meter, m);
        Assert.Equal(type, m.type);
        Assert.False(m.isBonus);
        Assert.Equal(before + modifier, meter.fillSpeedModifier, 3);
        // The half second runs out by itself here, so the timed end is covered as well as a direct
        // Remove.
        Harness.RunUntil(() => m.isRemoved, 600, what: "the modifier's end");
        Assert.Equal(before, meter.fillSpeedModifier, 3);
        Assert.Equal(0, ActionMeterSpeedModifier.liveCount);
    }

    /// <summary>
    /// The meter starts at 1 and holds its modifier between 0.05 and 2. Adding 1.5 reaches 2, a
    /// change of only 1, so removal takes back 1; subtracting the full 1.5 would leave 0.5.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2f)]
    [InlineData(-1.5f, 0.05f)]
    public void A_multiplier_held_at_the_meters_limit_gives_back_only_what_it_changed(float modifier, float held)
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        var m = new ActionMeterSpeedModifier(meter, modifier, 5f);
        registry.AddActionMeterStatusEffect(meter, m);
        Assert.Equal(held, meter.fillSpeedModifier, 3);
        m.Remove();
        Assert.Equal(1f, meter.fillSpeedModifier, 3);
    }

    [Fact]
    public void A_second_modifier_replaces_the_first_and_one_without_time_lasts()
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        var before = meter.fillSpeedBonus;
        // A negative duration means no time limit, so 120 steps leave it in force.
        var a = new ActionMeterSpeedModifier(meter, 3, -1f);
        registry.AddActionMeterStatusEffect(meter, a);
        Harness.Step(120);
        Assert.False(a.isRemoved);
        var b = new ActionMeterSpeedModifier(meter, 5, -1f);
        registry.AddActionMeterStatusEffect(meter, b);
        Assert.True(a.isRemoved);
        Assert.Null(a.barArrows);
        // The first modifier's 3 is given back before the 5 counts: the result is before + 5, not
        // before + 8.
        Assert.Equal(before + 5, meter.fillSpeedBonus);
        Assert.True(AudioManager.instance!.IsPlaying(ActionMeterSpeedModifier.DanceLoopId));
    }
}
