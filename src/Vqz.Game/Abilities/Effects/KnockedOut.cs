using Vqz.Engine.Loop;
using Vqz.Game.Battle;
using Vqz.Game.Data;

namespace Vqz.Game.Abilities.Effects;

/// <summary>
/// Keeps one figure knocked out for a time, or for good when the duration is below 0. The time runs only while the
/// battle is not waiting; the battle controller reads <see cref="Duration"/> to choose which reserve wakes first.
/// </summary>
public sealed class KnockedOut : StatusEffect
{
    public Character? character;
    public float duration;
    public bool isPermanent;

    public KnockedOut(Character character, float duration)
    {
        this.character = character;
        this.duration = duration;
        isPermanent = duration < 0f;
    }

    /// <summary>Seconds left (negative for a permanent knock-out).</summary>
    public float Duration => duration;

    public override StatusEffectType type => StatusEffectType.Debuff;

    public override bool isStackable => false;

    public override bool isResettable => false;

    public override bool isZoomedOut => false;

    protected override void InitEffect()
    {
        if (character is not null)
            character.isKnockedOut = true;
    }

    protected internal override void UpdateEffect()
    {
        if (isPermanent || BattleController.instance is { waiting: true })
            return;
        duration -= Time.DeltaTime;
        if (duration <= 0f)
            Remove();
    }

    protected internal override void ResetEffect()
    {
    }

    protected override void RemoveEffect()
    {
        if (character is not null)
            character.isKnockedOut = false;
    }

    protected override void CleanUp()
    {
    }
}
