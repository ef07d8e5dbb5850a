using Vqz.Engine.Diagnostics;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

/// <summary>
/// Every ability a shipped figure kind or form holds in a slot, cast by that kind in a battle: what it makes is there
/// after the cast and gone by the end of its time, a damaging ability lowers hit points and a heal raises them.
/// </summary>
public sealed class ShippedAbilityTableTests : WorldTest
{
    /// <summary>Seconds past an ability's longest time by which what it made must be gone (fades and last ticks).</summary>
    private const float Margin = 2f;

    /// <summary>The ability uids in the slots of every shipped kind and form, read from the shipped file.</summary>
    public static TheoryData<int> SlottedAbilities() => new(SlottedAbilityUids());

    /// <summary>The class a status effect name makes.</summary>
    internal static Type? EffectClass(StatusEffectName name) => name switch
    {
        StatusEffectName.None => null,
        StatusEffectName.HealAndBuffBlocker => typeof(HealBuffBlocker),
        _ => typeof(StatusEffect).Assembly.GetType(typeof(HealBuffBlocker).Namespace + "." + name),
    };

    /// <summary>What the ability is sure to make: its status or meter effect, a buff, or an attack's certain secondary effect.</summary>
    private static Type? Made(AbilityData a) => a.type switch
    {
        AbilityType.StatusEffect => EffectClass(a.statusEffect),
        AbilityType.BuffOrDebuff => typeof(TeamStatBuff),
        AbilityType.ActionMeter => a.actionMeterEffect switch
        {
            ActionMeterEffect.Speed or ActionMeterEffect.SpeedBonus => typeof(ActionMeterSpeedModifier),
            ActionMeterEffect.Block => typeof(ActionMeterBlocker),
            ActionMeterEffect.Disable => typeof(ActionMeterDisabler),
            _ => null,
        },
        AbilityType.Attack when a.secondaryStatusEffectData is { probability: >= 1f } => EffectClass(a.secondaryStatusEffect),
        _ => null,
    };

    /// <summary>The longest time among the ability's numbers that time what it makes.</summary>
    private static float LongestTime(AbilityData a)
    {
        var own = a.type switch
        {
            AbilityType.StatusEffect => a.floatValue1,
            AbilityType.ActionMeter => a.floatValue2,
            _ => 0f,
        };
        return Math.Max(own, a.secondaryStatusEffect == StatusEffectName.None ? 0f : a.secondaryStatusEffectData?.floatValue1 ?? 0f);
    }

    /// <summary>Stat buffs have no time: they last until used up or removed.</summary>
    private static bool Untimed(StatusEffect e) => e is TeamStatBuff or CharacterStatBuff;

    private static int HitPoints(List<Character> party) => party.Sum(f => f.hitPoints);

    /// <summary>Fills the player's meter and taps the ability's button until the ability (with all its charges) has finished.</summary>
    private static void Cast(AbilityData ability)
    {
        var meter = bc.playerActionMeter!;
        var finished = 0;
        meter.AbilityFinished += (_, _, a) => finished += ReferenceEquals(a, ability) ? 1 : 0;
        for (var charge = 0; charge < Math.Max(1, ability.numChargesRequired); charge++)
        {
            var button = ButtonOf(meter, ability.abilityName);
            Fill(meter);
            Harness.RunUntil(() => button.isActivated && !bc.waiting, 120, what: ability.abilityName + "'s button to light");
            Tap(button);
            Harness.RunUntil(() => finished > charge && !bc.waiting, 1200, what: ability.abilityName + " to finish");
        }
    }

    [Theory]
    [MemberData(nameof(SlottedAbilities))]
    public void A_shipped_ability_cast_in_a_battle_makes_its_effect_for_its_time_and_hurts_or_heals(int uid)
    {
        var ability = Sample.Ability(uid);
        var (kind, form) = Carrier(uid);
        var caster = EverySlotFilled(kind);
        Load([caster, Make(Sample.Glimmora)], [Sturdy(Sample.Pindle), Sturdy(Sample.Brindlepup)]);
        RunUntilStarted();
        bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
        foreach (var f in bc.playerParty.Concat(bc.enemyParty))
            f.tempDodgeBonus = -1000;
        if (form is not null)
        {
            Cast(caster.abilities.Find(a => a.type == AbilityType.Transformation && a.stringValue1 == form.id)!);
            Assert.Same(form, caster.activeTransformation);
        }
        // Room to heal on the caster's side.
        foreach (var f in bc.playerParty)
            f.hitPoints = f.maxHitPoints / 2;
        var made = new List<StatusEffect>();
        foreach (var meter in new[] { bc.playerActionMeter!, bc.enemyActionMeter! })
            meter.StatusEffectAdded += made.Add;
        foreach (var f in bc.playerParty.Concat(bc.enemyParty))
            f.StatusEffectAdded += made.Add;
        var (ownBefore, theirsBefore) = (HitPoints(bc.playerParty), HitPoints(bc.enemyParty));

        Cast(ability);

        if (Made(ability) is { } expected)
        {
            var effect = made.Find(e => e.GetType() == expected);
            Assert.True(effect is not null, $"{ability.abilityName} made no {expected.Name}; it made: {string.Join(", ", made.Select(e => e.GetType().Name))}.");
            Assert.False(effect.isRemoved, $"{ability.abilityName}'s {expected.Name} was gone by the end of the cast.");
        }
        if (ability.type == AbilityType.Transformation)
            Assert.Equal(ability.stringValue1, caster.activeTransformation?.id);
        if (ability.type == AbilityType.Heal)
            Assert.True(HitPoints(bc.playerParty) > ownBefore, $"{ability.abilityName} healed no one.");
        if (ability.type == AbilityType.Attack)
            Assert.True(HitPoints(bc.enemyParty) < theirsBefore, $"{ability.abilityName} hurt no one.");

        Harness.RunFor(LongestTime(ability) + Margin);
        var left = made.FindAll(e => !e.isRemoved && !Untimed(e));
        Assert.True(left.Count == 0, $"{ability.abilityName}: still there {LongestTime(ability) + Margin} s after the cast: {string.Join(", ", left.Select(e => e.GetType().Name))}.");
        if (ability.statusEffect is StatusEffectName.AttackDrone or StatusEffectName.Poison && ability.type == AbilityType.StatusEffect)
            Assert.True(HitPoints(bc.enemyParty) < theirsBefore, $"{ability.abilityName} hurt no one.");
        // Every state the figures and the props play, up to the props' send-off, is in their controllers.
        var unplayed = Log.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.Contains("cannot play", StringComparison.Ordinal)).ToList();
        Assert.True(unplayed.Count == 0, $"{ability.abilityName}: {string.Join("; ", unplayed)}");
    }
}
