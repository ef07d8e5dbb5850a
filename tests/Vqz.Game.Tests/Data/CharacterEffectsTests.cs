/*
 * Pins down the order in which a Character raises its events, and what listeners may change, when
 * it takes damage, healing, buffs, interrupts and status effects. Incoming listeners run before
 * the value is applied and edit the same result object, so their changes decide the outcome. Each
 * test attaches an EventLog to the target, performs one or more operations and compares the
 * recorded names. The log records from the moment it is created, so it must exist before the
 * operation, and Clear separates the steps of a longer test.
 */
using Vqz.Game.Battle;
using Vqz.Game.Data;

namespace Vqz.Game.Tests.Data;

public sealed class CharacterEffectsTests : WorldTest
{
    private readonly Character attacker;
    private readonly Character target;

    /// <summary>
    /// Each test gets its own two figures. The target starts with 22 hit points, the base for the
    /// sums below.
    /// </summary>
    public CharacterEffectsTests()
    {
        attacker = Sample.Figure(Sample.Kestrix, uid: 1);
        target = Sample.Figure(Sample.Gearvolt, uid: 2);
    }

    [Fact]
    public void A_hit_runs_outgoing_incoming_then_the_hit_points_the_interrupt_and_the_closing_events()
    {
        var order = new List<string>();
        attacker.OutgoingDamage += _ => order.Add("source OutgoingDamage");
        attacker.DamageDealt += _ => order.Add("source DamageDealt");
        var log = new EventLog(target);
        target.DoDamage(new DamageResult(4, 0, CharacterClass.Super, attacker, target));
        // The source's two events and the target's log are recorded in separate lists. Index 1
        // puts the target's names between the two source entries to form one sequence.
        order.InsertRange(1, log.Names);

        Assert.Equal(
            "source OutgoingDamage, IncomingDamage, Updated, UpdatedCharacter, Hurt, IncomingInterrupt, InterruptReceived, DamageReceived, source DamageDealt",
            string.Join(", ", order));
        // 22 - 4 = 18.
        Assert.Equal(18, target.hitPoints);
    }

    [Fact]
    public void A_lethal_hit_removes_every_status_effect_last_first_before_death()
    {
        var first = new ProbeEffect();
        var second = new ProbeEffect(StatusEffectType.Buff);
        target.AddStatusEffect(first);
        target.AddStatusEffect(second);
        var removed = new List<StatusEffect>();
        target.StatusEffectRemoved += removed.Add;
        var log = new EventLog(target);

        // 100 damage is far above the 22 hit points. Each removed effect raises its own update
        // pair, one more pair follows, and only then Death. The interrupt and DamageReceived still
        // come after it.
        target.DoDamage(new DamageResult(100, ImpactType.Normal, true) { source = attacker, target = target });

        Assert.Equal(
            "IncomingDamage, Updated, UpdatedCharacter, Hurt, StatusEffectRemoved, Updated, UpdatedCharacter, StatusEffectRemoved, Updated, UpdatedCharacter, " +
            "Updated, UpdatedCharacter, Death, DeathCharacter, IncomingInterrupt, InterruptReceived, DamageReceived",
            log.Joined);
        // The effect added last is removed first; code that reacts to removals sees them in this
        // reverse order.
        Assert.Equal([second, first], removed);
        Assert.Empty(target.statusEffects);
        // Attached directly (not through the registry), so never started: removal only cleans up.
        Assert.Equal(["CleanUp"], first.Calls);
    }

    [Fact]
    public void Incoming_listeners_change_the_hit_before_the_figure_takes_it()
    {
        target.IncomingDamage += r => r.damage -= 3;
        target.DoDamage(new DamageResult(5, ImpactType.Normal, true) { luckBonusDamage = 1 });
        // The 3 here is the damage taken, not the listener's reduction: 5 - 3 = 2, plus 1 luck
        // bonus damage, makes 3, which leaves 19.
        Assert.Equal(22 - 3, target.hitPoints);

        var log = new EventLog(target);
        // This listener joins the one above. The dodge it sets cancels the whole hit, so there is
        // no update, no Hurt and no interrupt, yet DamageReceived still closes the sequence.
        target.IncomingDamage += r => r.isDodged = true;
        var hit = new DamageResult(attacker, target) { damage = 50 };
        target.DoDamage(hit);
        Assert.Equal(19, target.hitPoints);
        Assert.Equal("IncomingDamage, Dodged, DamageReceived", log.Joined);
    }

    /// <summary>
    /// Damage of 0 or less changes no hit points, so a negative hit does not heal. Only the opening
    /// and closing events are raised.
    /// </summary>
    [Theory]
    [InlineData(0, 22, "IncomingDamage, DamageReceived")]
    [InlineData(-4, 22, "IncomingDamage, DamageReceived")]
    public void A_hit_of_no_damage_or_negative_damage_interrupts_nothing(int damage, int hitPoints, string events)
    {
        var log = new EventLog(target);
        target.DoDamage(new DamageResult(damage, ImpactType.Small, false));
        Assert.Equal(hitPoints, target.hitPoints);
        Assert.Equal(events, log.Joined);
    }

    [Fact]
    public void A_heal_runs_its_events_in_order_and_applies_the_amount_the_listeners_left()
    {
        target.hitPoints = 10;
        var order = new List<string>();
        attacker.OutgoingHeal += _ => order.Add("source OutgoingHeal");
        attacker.HealDealt += _ => order.Add("source HealDealt");
        var log = new EventLog(target);
        // Doubles the amount of 5 to 10, taking the target from 10 to 20, still under its maximum
        // of 22.
        target.IncomingHeal += r => r.amount *= 2;
        var heal = new HealResult(attacker, target, 5);
        Assert.Equal(5, heal.adjustedAmount);

        target.DoHeal(heal);
        order.InsertRange(1, log.Names);

        Assert.Equal(20, target.hitPoints);
        Assert.Equal("source OutgoingHeal, IncomingHeal, Updated, UpdatedCharacter, Healed, HealReceived, source HealDealt", string.Join(", ", order));

        log.Clear();
        // Twice 0 is still 0, so Healed and the update pair are left out and only the outer two
        // events remain.
        target.DoHeal(new HealResult(0));
        Assert.Equal("IncomingHeal, HealReceived", log.Joined);
    }

    [Fact]
    public void A_buff_adds_a_temporary_bonus_or_a_modifier_step_after_its_incoming_listeners()
    {
        var log = new EventLog(target);
        target.IncomingBuff += r => r.amount += 1;
        // A whole-number amount on a temporary buff goes to the bonus: 2 + 1 from the listener =
        // 3.
        target.DoBuff(new BuffResult(CharacterStatType.Attack, 2, attacker, target, true));
        Assert.Equal(3, target.tempAttackBonus);
        Assert.Equal("IncomingBuff, Updated, UpdatedCharacter, BuffReceived", log.Joined);

        log.Clear();
        // With the fraction as first argument the buff steps a modifier that starts at 1, so 1 +
        // 0.25 = 1.25. The listener above edits amount, which leaves these steps untouched.
        target.DoBuff(new BuffResult(0.25f, CharacterStatType.Luck, attacker, target, false));
        target.DoBuff(new BuffResult(-0.5f, CharacterStatType.Dodge, null, target, false));
        target.DoBuff(new BuffResult(0.5f, CharacterStatType.Speed, null, target, false));
        Assert.Equal(1.25f, target.luckModifier);
        Assert.Equal(0.5f, target.dodgeModifier);
        Assert.Equal(1.5f, target.speedModifier);
        Assert.True(Vqz.Engine.Diagnostics.Log.Contains("Modified Luck Modifier by 0.25. New luckModifier value is 1.25"));

        log.Clear();
        // A temporary hit point buff has no effect here: the maximum stays 22 and no update is
        // raised. The speed buff gives -2 + 1 = -1.
        target.DoBuff(new BuffResult(CharacterStatType.HitPoints, 5, null, target, true));
        target.DoBuff(new BuffResult(CharacterStatType.Speed, -2, null, target, true));
        Assert.Equal(-1, target.tempSpeedBonus);
        Assert.Equal(22, target.maxHitPoints);
        Assert.Equal("IncomingBuff, BuffReceived, IncomingBuff, Updated, UpdatedCharacter, BuffReceived", log.Joined);
    }

    [Fact]
    public void A_buff_of_nothing_announces_no_change()
    {
        var log = new EventLog(target);
        // The check for an empty buff comes after the listeners, so a buff of 4 reduced to 0
        // counts as no change.
        target.IncomingBuff += r => r.amount = 0;
        target.DoBuff(new BuffResult(CharacterStatType.Dodge, 4, null, target, true));
        Assert.Equal("IncomingBuff, BuffReceived", log.Joined);
    }

    [Fact]
    public void An_interrupt_is_raised_in_and_received_with_the_record_as_the_listeners_left_it()
    {
        target.IncomingInterrupt += r => r.isInterrupted = false;
        InterruptResult? received = null;
        target.InterruptReceived += r => received = r;
        var interrupt = new InterruptResult(true, false);
        target.DoInterrupt(interrupt);
        // The very same object travels through both events, which is how a listener's edit reaches
        // the receivers.
        Assert.Same(interrupt, received);
        Assert.False(received!.isInterrupted);
    }

    [Fact]
    public void Status_effects_are_found_by_exact_class_and_removed_by_class_or_type()
    {
        var debuff = new ProbeEffect();
        var derived = new DerivedProbeEffect();
        var buff = new ProbeEffect(StatusEffectType.Buff, zoomedOut: true);
        var log = new EventLog(target);
        target.AddStatusEffect(debuff);
        Assert.Equal("StatusEffectAdded, Updated, UpdatedCharacter", log.Joined);
        target.AddStatusEffect(derived);
        target.AddStatusEffect(buff);

        Assert.Same(debuff, target.GetStatusEffect<ProbeEffect>());
        Assert.Same(derived, target.GetStatusEffect<DerivedProbeEffect>());
        Assert.True(target.HasStatusEffect(StatusEffectType.Buff));
        Assert.True(target.HasZoomedOutStatusEffect());

        log.Clear();
        target.RemoveStatusEffect<DerivedProbeEffect>();
        // One update pair belongs to the removed effect and a second closes the operation. With no
        // match, as in the next call, nothing is raised at all.
        Assert.Equal("StatusEffectRemoved, Updated, UpdatedCharacter, Updated, UpdatedCharacter", log.Joined);
        log.Clear();
        target.RemoveStatusEffect<DerivedProbeEffect>();
        Assert.Empty(log.Names);

        target.RemoveAllStatusEffectsByType(StatusEffectType.Buff);
        Assert.Equal([debuff], target.statusEffects);
        Assert.False(target.HasZoomedOutStatusEffect());
        target.RemoveAllStatusEffects();
        Assert.Empty(target.statusEffects);

        log.Clear();
        // Unlike removal by class, clearing all effects raises its closing update pair even when
        // the list is already empty.
        target.RemoveAllStatusEffects();
        Assert.Equal("Updated, UpdatedCharacter", log.Joined);
    }

    [Fact]
    public void Every_setter_announces_a_change_only_when_the_value_differs()
    {
        var log = new EventLog(target);
        // These three assignments repeat the values the figure already has, so the setters stay
        // silent.
        target.tempDodgeBonus = 0;
        target.isFavorite = false;
        target.castTimeModifier = 0.5f;
        Assert.Empty(log.Names);
        target.isFavorite = true;
        target.isKnockedOut = true;
        // Two real changes, each raising Updated and UpdatedCharacter, make four names.
        Assert.Equal(4, log.Names.Count);
        log.Clear();
        // The shinyPoints setter is the exception: it announces every assignment, even of the
        // current value.
        target.shinyPoints = target.shinyPoints;
        Assert.Equal("Updated, UpdatedCharacter", log.Joined);
    }
}
