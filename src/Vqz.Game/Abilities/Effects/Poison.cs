/*
 * Deals damage over time to whichever character is active on a meter. InitEffect splits the total
 * into equal ticks, then UpdateEffect runs two countdowns, one to the next tick and one to the end
 * of the effect. Tick builds each hit with its luck, class and dodge results. Poison and
 * AttackDrone adjust this through the Started and Counting hooks, and CleanUp shuts down their
 * pellet or drone.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.Data;

namespace Vqz.Game.Abilities.Effects;

/// <summary>
/// Hits a side's active figure at a fixed interval, splitting a damage total over the duration; the bonuses are
/// rolled on the whole total. It follows the side's swaps.
/// </summary>
public abstract class TickingDamage : StatusEffect
{
    public ActionMeter targetMeter;
    public Character? caster;
    public float duration;
    public int damage;
    public float damageInterval;
    public Character? target;
    public float deathCounter;
    public float attackCounter;
    public int damagePerAttack;

    private readonly Action onCharacterChanged;

    protected TickingDamage(ActionMeter targetMeter, Character? caster, float duration, int damage, float damageInterval)
    {
        this.targetMeter = targetMeter;
        this.caster = caster;
        this.duration = duration;
        this.damage = damage;
        this.damageInterval = damageInterval;
        onCharacterChanged = HandleCharacterChanged;
    }

    public override StatusEffectType type => StatusEffectType.Debuff;

    public override bool isStackable => true;

    public override bool isResettable => false;

    public override bool isZoomedOut => true;

    protected override void InitEffect()
    {
        deathCounter = duration;
        attackCounter = damageInterval;
        // Both divisions round down: 25 damage over 5 seconds at an interval of 2 gives 2 ticks of
        // 12, and the odd point is dropped. An interval of zero or less counts as no ticks.
        var ticks = damageInterval > 0f ? (int)(duration / damageInterval) : 0;
        damagePerAttack = ticks > 0 ? damage / ticks : 0;
        // Runs after the split so that an override can correct damagePerAttack.
        Started();
        targetMeter.CharacterChanged += onCharacterChanged;
        HandleCharacterChanged();
    }

    protected virtual void Started()
    {
    }

    /// <summary>
    /// Called on each running update after the tick countdown drops but before a due tick refills
    /// it; before holds the value from ahead of the drop.
    /// </summary>
    protected virtual void Counting(float before)
    {
    }

    protected abstract bool rollsBonuses { get; }

    private void HandleCharacterChanged() => target = targetMeter.character?.character;

    protected internal override void UpdateEffect()
    {
        // Both countdowns stand still while the battle waits or the meter has no character, so a
        // pause costs no ticks.
        if (target is null || BattleController.instance is { waiting: true } || deathCounter <= 0f)
            return;
        var dt = Time.DeltaTime;
        var before = attackCounter;
        attackCounter -= dt;
        Counting(before);
        if (attackCounter <= 0f)
        {
            target.DoDamage(Tick(target));
            // Adding the interval keeps the overshoot: at an interval of 1, a counter of -0.03
            // becomes 0.97, so ticks do not drift later. An update deals at most one tick.
            attackCounter += damageInterval;
        }
        // Lowered after the attack, so a tick due in the effect's last update still lands.
        deathCounter -= dt;
        if (deathCounter <= 0f)
            Remove();
    }

    private DamageResult Tick(Character t)
    {
        // The result starts from the per-tick share, while the bonuses below use the full damage.
        var r = new DamageResult(damagePerAttack, ImpactType.Small, true) { source = caster, target = t, isDirect = false };
        if (rollsBonuses && caster is { } c)
        {
            var settings = GameManager.instance.gameSettings;
            var roll = EngineRandom.Range(1, 100);
            // With the fallback factor of 1.5, a total of 25 gives 37.5, rounded up to 38.
            if (c.luckChance >= roll)
                r.luckBonusDamage = (int)MathF.Ceiling(damage * (settings?.luckyBonusDamage ?? 1.5f));
            if (AbilityScript.classStrengths.TryGetValue(c.characterClass, out var beats) && beats == t.characterClass)
                r.classBonusDamage = (int)MathF.Max(1f, damage * (settings?.classBonusDamage ?? 0.25f));
            r.bonusClass = c.characterClass;
        }
        // A dead target gets no dodge roll.
        if (!t.isDead)
        {
            var roll = EngineRandom.Range(1, 100);
            if (t.dodgeChance >= roll)
                r.isDodged = true;
        }
        return r;
    }

    protected internal override void ResetEffect()
    {
    }

    protected override void RemoveEffect() => targetMeter.CharacterChanged -= onCharacterChanged;
}

/// <summary>Poison gas from a thrown pellet: ticks that may deal nothing when the total is smaller than the ticks.</summary>
public sealed class Poison(PoisonPellet? poisonPellet, ActionMeter targetMeter, Character? caster, float duration, int damage, float damageInterval)
    : TickingDamage(targetMeter, caster, duration, damage, damageInterval)
{
    public PoisonPellet? poisonPellet = poisonPellet;

    protected override bool rollsBonuses => true;

    protected override void CleanUp() => poisonPellet?.TurnOff();
}

/// <summary>A drone that strikes a side's active figure at a fixed interval, showing its attack just before each tick.</summary>
public sealed class AttackDrone(Drone? drone, ActionMeter targetMeter, Character? caster, float duration, int damage, float damageInterval)
    : TickingDamage(targetMeter, caster, duration, damage, damageInterval)
{
    public Drone? drone = drone;
    public float playAttackOffset;

    protected override bool rollsBonuses => caster is not null;

    protected override void Started()
    {
        // Lifts a share that was rounded down to 0, so each strike carries at least 1 damage: a
        // total of 3 over 5 ticks gives 1 each, 5 in all.
        damagePerAttack = Math.Max(1, damagePerAttack);
        if (drone is not null)
            playAttackOffset = drone.playAttackOffset;
    }

    protected override void Counting(float before)
    {
        // True while the counter is falling and within playAttackOffset of the tick: with an
        // offset of 0.5, from half a second before the strike.
        if (drone is not null && attackCounter < before && attackCounter <= playAttackOffset)
            drone.PlayAttack();
    }

    protected override void CleanUp() => drone?.PlayOutro();
}
