/*
 * Checks the rules by which StatusEffectManager starts, restarts, replaces, advances and removes
 * effects on characters and meters. Most tests add Probe effects, which write down each hook
 * called on them, and compare that list with the expected order. The last two use KnockedOut and
 * TeamStatBuff to follow the values such effects set on a figure. The registry is reached through
 * its static instance, and effects advance only when the harness runs frames.
 */
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Battle;

public sealed class StatusEffectManagerTests : WorldTest
{
    /// <summary>
    /// The two constructor flags decide how the registry treats a second effect of the same class.
    /// Calls keeps the hooks in order, so a missing, repeated or misplaced call shows up in the
    /// comparison.
    /// </summary>
    private class Probe(bool stackable, bool resettable) : StatusEffect
    {
        public readonly List<string> Calls = [];
        public Action? onUpdate;

        public override StatusEffectType type => StatusEffectType.Debuff;

        public override bool isStackable => stackable;

        public override bool isResettable => resettable;

        public override bool isZoomedOut => false;

        protected override void InitEffect() => Calls.Add("Init");

        protected internal override void UpdateEffect()
        {
            // Logged before the callback, so the update is on record even when the callback
            // removes this very effect.
            Calls.Add("Update");
            onUpdate?.Invoke();
        }

        protected internal override void ResetEffect() => Calls.Add("Reset");

        protected override void RemoveEffect() => Calls.Add("Remove");

        protected override void CleanUp() => Calls.Add("CleanUp");
    }

    /// <summary>
    /// Behaves just like its base and differs only in its runtime type, which shows that effects
    /// are matched by exact class.
    /// </summary>
    private sealed class DerivedProbe(bool stackable, bool resettable) : Probe(stackable, resettable);

    [Fact]
    public void A_resettable_effect_applied_twice_restarts_the_first_and_drops_the_second()
    {
        var f = Sample.Figure(Sample.Kestrix);
        var registry = StatusEffectManager.instance;
        var a = new Probe(false, true);
        var b = new Probe(false, true);
        registry.AddCharacterStatusEffect(f, a);
        registry.AddCharacterStatusEffect(f, b);
        Assert.Equal([a], f.statusEffects);
        Assert.Equal([a], registry.allStatusEffects);
        // The first is reset without a second Init. The second gets no call whatever, not even
        // CleanUp, as it was never taken in.
        Assert.Equal(["Init", "Reset"], a.Calls);
        Assert.Empty(b.Calls);
    }

    [Fact]
    public void A_non_resettable_effect_replaces_the_first_which_is_removed_before_the_second_starts()
    {
        var meter = new SceneObject("Meter").AddComponent<ActionMeter>();
        var order = new List<string>();
        var a = new Probe(false, false);
        var b = new Probe(false, false);
        // Both listeners write to one list, because the order between removal and addition is what
        // matters here: the holder must not have two of the class at once.
        meter.StatusEffectRemoved += e => order.Add(e == a ? "a removed" : "b removed");
        meter.StatusEffectAdded += e => order.Add(e == a ? "a added" : "b added");
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, a);
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, b);
        Assert.Equal(["a added", "a removed", "b added"], order);
        Assert.Equal(["Init", "Remove", "CleanUp"], a.Calls);
        Assert.Equal(["Init"], b.Calls);
        Assert.Equal([b], meter.statusEffects);
    }

    [Fact]
    public void Stackable_effects_and_derived_classes_sit_side_by_side()
    {
        var f = Sample.Figure(Sample.Kestrix);
        var registry = StatusEffectManager.instance;
        for (var i = 0; i < 3; i++)
            registry.AddCharacterStatusEffect(f, new Probe(true, false));
        Assert.Equal(3, f.statusEffects.Count);
        var g = Sample.Figure(Sample.Glimmora);
        registry.AddCharacterStatusEffect(g, new Probe(false, false));
        // Neither effect is stackable, so a match by base class would leave one here instead of
        // two.
        registry.AddCharacterStatusEffect(g, new DerivedProbe(false, false));
        Assert.Equal(2, g.statusEffects.Count);
        Assert.Single(SceneObject.FindObjectsOfType<StatusEffectManager>());
        Assert.Equal("StatusEffectManager", registry.Name);
    }

    [Fact]
    public void An_effect_removed_by_a_listener_of_its_holder_is_never_started_but_cleaned_up()
    {
        var f = Sample.Figure(Sample.Kestrix);
        // Runs as soon as the effect is added, before its InitEffect. Since nothing was started,
        // RemoveEffect is skipped and only CleanUp is called.
        f.StatusEffectAdded += e => e.Remove();
        var a = new Probe(false, false);
        StatusEffectManager.instance.AddCharacterStatusEffect(f, a);
        Assert.Equal(["CleanUp"], a.Calls);
        Assert.Empty(f.statusEffects);
        Assert.Empty(StatusEffectManager.instance.allStatusEffects);
    }

    [Fact]
    public void Removing_again_from_a_removal_listener_does_nothing_more_and_a_second_registry_goes()
    {
        var f = Sample.Figure(Sample.Kestrix);
        var a = new Probe(false, false);
        var removals = 0;
        f.StatusEffectRemoved += _ => removals++;
        StatusEffectManager.instance.AddCharacterStatusEffect(f, a);
        // Calls Remove from inside the removal. The second call must return without effect, or the
        // hooks and the holder's event would come twice.
        a.Removed += e => e.Remove();
        a.Remove();
        Assert.Equal(["Init", "Remove", "CleanUp"], a.Calls);
        Assert.Equal(1, removals);

        var registry = StatusEffectManager.instance;
        new SceneObject("Extra").AddComponent<StatusEffectManager>();
        // The extra registry is given a frame to go; the first must remain the instance.
        Harness.Step();
        Assert.Same(registry, StatusEffectManager.instance);
        Assert.Single(SceneObject.FindObjectsOfType<StatusEffectManager>());
    }

    [Fact]
    public void The_advance_runs_newest_first_and_survives_effects_removing_themselves_and_others()
    {
        var f = Sample.Figure(Sample.Kestrix);
        var registry = StatusEffectManager.instance;
        var effects = new List<Probe>();
        for (var i = 0; i < 4; i++)
        {
            var p = new Probe(true, false);
            effects.Add(p);
            registry.AddCharacterStatusEffect(f, p);
        }
        // The newest effect removes itself and the two before it in the middle of the pass,
        // shrinking the list from four to one. The pass must then skip the removed ones and still
        // reach effects[0].
        effects[3].onUpdate = () =>
        {
            effects[3].Remove();
            effects[2].Remove();
            effects[1].Remove();
        };
        Harness.Step();
        Assert.Contains("Update", effects[3].Calls);
        Assert.DoesNotContain("Update", effects[2].Calls);
        Assert.Contains("Update", effects[0].Calls);
        Assert.Equal([effects[0]], registry.allStatusEffects);
    }

    [Fact]
    public void A_knock_out_sets_and_clears_the_flag_counts_down_and_a_permanent_one_stays()
    {
        var f = Sample.Figure(Sample.Kestrix);
        var g = Sample.Figure(Sample.Glimmora);
        StatusEffectManager.instance.AddCharacterStatusEffect(f, new KnockedOut(f, 1f));
        // A negative time makes the knock-out permanent, so it outlasts the 1.1 seconds that end
        // the other.
        StatusEffectManager.instance.AddCharacterStatusEffect(g, new KnockedOut(g, -1f));
        Assert.True(f.isKnockedOut && g.isKnockedOut);
        Harness.RunFor(1.1f);
        Assert.False(f.isKnockedOut);
        Assert.True(g.isKnockedOut);
        var second = new KnockedOut(g, 2f);
        StatusEffectManager.instance.AddCharacterStatusEffect(g, second);
        // The second replaces the permanent one. Removing the old clears the flag, so the new must
        // set it afterwards; in the other order the figure would be left standing.
        Assert.True(g.isKnockedOut);
        Assert.Same(second, g.GetStatusEffect<KnockedOut>());
        // Reaching zero hit points clears the flag at once, with no frame in between.
        g.hitPoints = 0;
        Assert.False(g.isKnockedOut);
    }

    [Fact]
    public void A_team_stat_buff_moves_to_the_incoming_figure_and_is_used_up_by_a_finishing_direct_hit()
    {
        BattleKit.StartThreeVersusThree();
        var bc = BattleKit.bc;
        var m = bc.playerActionMeter!;
        var buff = new TeamStatBuff(m, CharacterStatType.Attack, 5, 0f);
        StatusEffectManager.instance.AddActionMeterStatusEffect(m, buff);
        var kestrix = bc.playerParty[0];
        // The bonus sits on the figure while the buff belongs to the meter, so a swap has to take
        // it off one figure and put it on the next.
        Assert.Equal(5, kestrix.tempAttackBonus);
        bc.playerPortraits!.SelectCharacter(bc.playerParty[1], false);
        BattleKit.RunUntilFree();
        Assert.Equal(0, kestrix.tempAttackBonus);
        Assert.Equal(5, bc.playerParty[1].tempAttackBonus);
        // The hit is built from source and target and its damage then set to 1, so the buff is
        // used up whatever the amount.
        bc.enemyParty[0].DoDamage(new DamageResult(bc.playerParty[1], bc.enemyParty[0]) { damage = 1 });
        Assert.True(buff.isRemoved);
        Assert.Equal(0, bc.playerParty[1].tempAttackBonus);
    }
}
