using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Abilities.Effects;

/// <summary>
/// Raises the active figure's dodge; its first dodge strikes the attacker back (after the waiting, when an ability
/// is playing), and a dodge or any hurt ends it. Several may be on a side at once, their bonuses adding up.
/// </summary>
public sealed class Smokescreen : StatusEffect
{
    public SmokeBomb? smokeBomb;
    public ActionMeter targetMeter;
    public float duration;
    public int dodgeBonus;
    public int counterDamage;
    public BattleController? battleController;
    public Character? target;
    public float deathCounter;
    public Character? counterTarget;

    // What the dodge bonus really added: the sum holds at the integer's ends, so the release gives back this.
    private int appliedDodge;

    private readonly Action onCharacterChanged;
    private readonly Action<DamageResult> onDodged;
    private readonly Action onHurt;
    private readonly Action onWaitingEnded;

    public Smokescreen(SmokeBomb? smokeBomb, ActionMeter targetMeter, float duration, int dodgeBonus, int counterDamage)
    {
        this.smokeBomb = smokeBomb;
        this.targetMeter = targetMeter;
        this.duration = duration;
        this.dodgeBonus = dodgeBonus;
        this.counterDamage = counterDamage;
        onCharacterChanged = HandleCharacterChanged;
        onDodged = HandleDodged;
        onHurt = Remove;
        onWaitingEnded = HandleWaitingEnded;
    }

    public override StatusEffectType type => StatusEffectType.Buff;

    public override bool isStackable => true;

    public override bool isResettable => false;

    public override bool isZoomedOut => true;

    protected override void InitEffect()
    {
        deathCounter = duration;
        battleController = BattleController.instance;
        targetMeter.CharacterChanged += onCharacterChanged;
        HandleCharacterChanged();
    }

    private void HandleCharacterChanged()
    {
        Release();
        target = targetMeter.character?.character;
        if (target is null)
            return;
        var was = target.tempDodgeBonus;
        target.tempDodgeBonus = ContentNumber.Sum(was, dodgeBonus);
        appliedDodge = target.tempDodgeBonus - was;
        target.Dodged += onDodged;
        target.Hurt += onHurt;
    }

    private void Release()
    {
        if (target is null)
            return;
        target.tempDodgeBonus = ContentNumber.Sum(target.tempDodgeBonus, -(long)appliedDodge);
        target.Dodged -= onDodged;
        target.Hurt -= onHurt;
        target = null;
    }

    private void HandleDodged(DamageResult result)
    {
        if (counterDamage > 0 && result.source is { } source)
        {
            if (battleController is { waiting: true } bc)
            {
                counterTarget = source;
                bc.WaitingEnded += onWaitingEnded;
            }
            else
            {
                StrikeBack(source);
            }
        }
        Remove();
    }

    private void StrikeBack(Character source) => source.DoDamage(new DamageResult(counterDamage, ImpactType.Small, true));

    // Still runs after the smokescreen is gone: the dodge it answers happened while it stood.
    private void HandleWaitingEnded()
    {
        if (battleController is not null)
            battleController.WaitingEnded -= onWaitingEnded;
        battleController = null;
        if (counterTarget is { } source)
        {
            counterTarget = null;
            StrikeBack(source);
        }
    }

    protected internal override void UpdateEffect()
    {
        if (BattleController.instance is { waiting: true } || deathCounter <= 0f)
            return;
        deathCounter -= Time.DeltaTime;
        if (deathCounter <= 0f)
            Remove();
    }

    protected internal override void ResetEffect()
    {
    }

    protected override void RemoveEffect()
    {
        targetMeter.CharacterChanged -= onCharacterChanged;
        Release();
    }

    protected override void CleanUp() => smokeBomb?.TurnOff();
}

/// <summary>The smoke prop of a smokescreen: it mirrors with the figure that threw it and fades out when turned off.</summary>
public class SmokeBomb : Component, IPoolable
{
    public ParticleSystem? pSystem;

    protected override void OnEnable()
    {
        if (pSystem is not null)
            pSystem.EmissionEnabled = true;
    }

    public virtual void InitWithCharacter(BattleCharacter body)
    {
        if (body.Transform.LocalScale.Z < 0f)
            SetFlipped();
        else
            SetNormal();
    }

    public virtual void SetNormal() => Transform.LocalScale = Vector3.One;

    public virtual void SetFlipped() => Transform.LocalScale = new Vector3(1f, -1f, -1f);

    public void TurnOff()
    {
        if (pSystem is not null)
            pSystem.EmissionEnabled = false;
        ObjectPool.PoolObject(SceneObject, pSystem?.Duration ?? 0f);
    }

    public void ResetObject()
    {
        if (pSystem is not null)
            pSystem.EmissionEnabled = true;
    }
}
