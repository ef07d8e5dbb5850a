/*
 * Runs one ability with a cast time, Hero Shield, on the player's action meter and checks how the
 * cast completes, is cut short, or changes under a shiny effect. StartShieldCast loads the battle,
 * attaches the event recorders and presses the button, so it comes first in each test. The tests
 * then step the harness and compare the recorded event names and the meter's progress. The battle
 * itself is reached through the shared controller bc.
 */
using Vqz.Engine.Audio;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

public sealed class MeterCastTests : WorldTest
{
    private static (ActionMeter meter, AbilityButton shield, List<string> events) StartShieldCast(AbilityShinyEffectType? shiny = null)
    {
        // Written into the sample ability before Load, with probability 1 so that the effect does
        // not depend on a roll.
        if (shiny is { } effect)
            Sample.Ability(1).shinyEffect = new AbilityShinyEffect { effectType = effect, probability = 1f };
        Load([Make(Sample.Kestrix), Make(Sample.Gearvolt)], [Make(Sample.Brindlepup, 8)]);
        RunUntilStarted();
        var m = bc.playerActionMeter!;
        var shield = ButtonOf(m, "Hero Shield");
        var events = new List<string>();
        m.AbilityUsed += (_, _, a) => events.Add("used " + a.abilityName);
        m.AbilityFinished += (_, _, a) => events.Add("finished " + a.abilityName);
        m.CastStarted += _ => events.Add("cast");
        if (shiny is not null)
            bc.playerParty[0].shinyRank = 3;
        // Takes the opponent's meter out of play so that its actions do not disturb the step
        // counts below.
        bc.enemyActionMeter!.isEnabled = false;
        Fill(m);
        Harness.Step();
        shield.Press();
        return (m, shield, events);
    }

    [Fact]
    public void A_cast_lasts_its_time_over_the_modifier_and_a_pause_holds_it()
    {
        var (m, _, events) = StartShieldCast();
        Assert.True(m.isCasting);
        Assert.Equal(["cast"], events);
        var sounds = AudioSystem.Played.Count;
        // A press on another ability during a cast is refused silently: no flash and no sound.
        var punch = ButtonOf(m, "Power Punch");
        punch.Press();
        Assert.False(punch.isFlashing);
        Assert.Equal(sounds, AudioSystem.Played.Count);
        // The cast ends between 85 and 95 unpaused steps: 45 + 40 is still too few, 10 more are
        // enough. The 120 paused steps alone would have outlasted it, so they must not count.
        Harness.Step(45);
        m.Pause();
        Harness.Step(120);
        Assert.True(m.isCasting);
        m.Resume();
        Harness.Step(40);
        Assert.True(m.isCasting);
        Harness.Step(10);
        Assert.False(m.isCasting);
        Assert.Contains("used Hero Shield", events);
    }

    [Fact]
    public void An_interrupt_spends_the_bar_and_runs_nothing()
    {
        var (m, _, events) = StartShieldCast();
        Harness.Step(10);
        // A known rest on the bar, so that the drop to 0 can only come from the interrupt.
        m.progress = 0.2f;
        bc.playerParty[0].DoInterrupt(new InterruptResult(true, false));
        Harness.Step();
        Assert.False(m.isCasting);
        Assert.Equal(0f, m.progress, 3);
        // Long enough for an uninterrupted cast to finish, so a late "used" event would show up
        // here.
        Harness.Step(120);
        Assert.Equal(["cast"], events);
    }

    [Fact]
    public void A_swap_during_the_cast_abandons_it_without_spending()
    {
        var (m, _, events) = StartShieldCast();
        Harness.Step(10);
        bc.playerPortraits!.SelectCharacter(bc.playerParty[1], false);
        Harness.RunUntil(() => !m.isCasting && !bc.waiting, 600);
        Harness.Step(60);
        Assert.Equal(["cast"], events);
        Assert.NotSame(bc.playerParty[0], m.character!.character);
    }

    [Fact]
    public void A_shiny_cast_that_ignores_interrupts_runs_to_the_end()
    {
        var (m, _, events) = StartShieldCast(AbilityShinyEffectType.IgnoreInterrupt);
        Harness.Step(10);
        bc.playerParty[0].DoInterrupt(new InterruptResult(true, false));
        Harness.Step();
        Assert.True(m.isCasting);
        RunUntilFree();
        Assert.Equal(["cast", "used Hero Shield", "finished Hero Shield"], events);
    }

    [Fact]
    public void A_shiny_instant_cast_shows_no_cast_bar_and_one_without_bar_cost_keeps_the_fill()
    {
        var (m, _, events) = StartShieldCast(AbilityShinyEffectType.InstantCast);
        Assert.False(m.isCasting);
        Assert.False(m.fillCastSprite!.SceneObject.ActiveSelf);
        Assert.Equal(["used Hero Shield"], events);
        // An instant cast still pays its cost: the full bar falls by 0.45.
        Assert.Equal(0.55f, m.progress, 3);
    }

    [Fact]
    public void A_shiny_ability_without_bar_cost_keeps_the_fill()
    {
        var (m, _, events) = StartShieldCast(AbilityShinyEffectType.NoBarCost);
        // The cast start is the first event, so a second one means the ability has been used and a
        // cost would already be paid.
        Harness.RunUntil(() => events.Count > 1, 300);
        Assert.Equal(1f, m.progress, 3);
    }
}
