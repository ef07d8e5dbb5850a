/*
 * Checks the two guard effects, one turning debuffs away and the other blocking heals and buffs.
 * Guards and the effects they face are added to the registry on the player's side, and the tests
 * then look at whether each effect started, was removed or changed its holder. The battle's
 * waiting state decides the timing: outside it a debuff is refused before it starts, while during
 * it debuffs run and are queued on the guard until the waiting ends.
 */
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class GuardTests : WorldTest
{
    private static StatusEffectManager registry => StatusEffectManager.instance;

    [Fact]
    public void Immunity_turns_a_debuff_away_before_it_starts_outside_an_ability()
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        registry.AddActionMeterStatusEffect(meter, new Immunity(meter, 10f));
        var blocker = new ActionMeterBlocker(meter, 0.25f, 5f);
        registry.AddActionMeterStatusEffect(meter, blocker);
        Assert.True(blocker.isRemoved);
        // Being removed isn't enough: the blocker must never have started, so the meter's scale
        // stays at 1 instead of dropping to 0.75.
        Assert.False(blocker.isInitialized);
        Assert.Equal(1f, meter.maxScaleFactor);
        var figure = bc.playerCharacter!.character!;
        var ko = new KnockedOut(figure, 3f);
        registry.AddCharacterStatusEffect(figure, ko);
        Assert.True(ko.isRemoved);
        Assert.False(figure.isKnockedOut);
    }

    [Fact]
    public void During_an_ability_debuffs_run_until_the_waiting_ends_then_go_together()
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        var immunity = new Immunity(meter, 10f);
        registry.AddActionMeterStatusEffect(meter, immunity);
        bc.ForceStartWaiting();
        var a = new ActionMeterBlocker(meter, 0.25f, 5f);
        var figure = bc.playerCharacter!.character!;
        var b = new KnockedOut(figure, 3f);
        registry.AddActionMeterStatusEffect(meter, a);
        registry.AddCharacterStatusEffect(figure, b);
        Assert.True(a.isInitialized && !a.isRemoved);
        Assert.Equal(0.75f, meter.maxScaleFactor, 3);
        // The guard sits on the meter, yet its queue also collects the debuff placed on the
        // figure, so both go when the waiting ends.
        Assert.Equal(2, immunity.statusEffectsToRemove.Count);
        bc.ForceEndWaiting();
        Assert.True(a.isRemoved && b.isRemoved);
        Assert.Equal(1f, meter.maxScaleFactor, 3);
        Assert.Empty(immunity.statusEffectsToRemove);
    }

    [Fact]
    public void An_immunity_removed_during_the_waiting_leaves_its_queued_debuffs()
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        var immunity = new Immunity(meter, 10f);
        registry.AddActionMeterStatusEffect(meter, immunity);
        bc.ForceStartWaiting();
        var a = new ActionMeterBlocker(meter, 0.25f, 5f);
        registry.AddActionMeterStatusEffect(meter, a);
        // The queue is acted on only by a guard still in place when the waiting ends, so removing
        // it first lets the debuff stay.
        immunity.Remove();
        bc.ForceEndWaiting();
        Assert.False(a.isRemoved);
    }

    [Fact]
    public void The_heal_and_buff_blocker_zeroes_heals_on_the_active_figure_only_and_turns_buffs_away()
    {
        StartThreeVersusThree();
        var meter = bc.playerActionMeter!;
        registry.AddActionMeterStatusEffect(meter, new HealBuffBlocker(meter, 10f));
        var active = bc.playerCharacter!.character!;
        // The blocker changes the result object itself, setting its amount to 0 and hiding it,
        // which is why the test reads the heal and not the hit points.
        var heal = new HealResult(null, active, 5) { adjustedAmount = 5 };
        active.DoHeal(heal);
        Assert.Equal(0, heal.amount);
        Assert.False(heal.display);
        var benched = bc.playerParty[1];
        Assert.NotSame(active, benched);
        var other = new HealResult(null, benched, 5) { adjustedAmount = 5 };
        benched.DoHeal(other);
        Assert.Equal(5, other.amount);
        var filler = new ActionMeterFiller(meter, 0.3f);
        // The fill is set before the filler is added; a filler that ran would have left 0.5
        // instead of 0.2.
        meter.progress = 0.2f;
        registry.AddActionMeterStatusEffect(meter, filler);
        Assert.True(filler.isRemoved);
        Assert.Equal(0.2f, meter.progress, 3);
    }
}
