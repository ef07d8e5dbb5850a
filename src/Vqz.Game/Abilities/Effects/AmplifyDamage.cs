/*
 * Raises incoming damage by subscribing one handler to every figure of the target side's party.
 * The constructor picks the party by comparing the meter with the controller's two, InitEffect
 * subscribes and shows the particle and message, and RemoveEffect walks the same list to
 * unsubscribe. UpdateEffect counts deathCounter down, and ResetEffect refills it from duration.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Localization;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Abilities.Effects;

/// <summary>Makes every figure of a side, benched ones included, take more damage for a time.</summary>
public sealed class AmplifyDamage : StatusEffect
{
    public const string ParticlePath = "Prefabs/FX/KW_defDown_Particle";

    public ActionMeter targetMeter;
    public float duration;
    public float damageMultiplier;
    public BattleController? battleController;
    public Transform? particle;
    /// <summary>
    /// The seconds left. duration itself is never counted down, because a reset needs the full
    /// value again.
    /// </summary>
    public float deathCounter;
    public List<Character> targetParty;

    private readonly Action<DamageResult> onIncomingDamage;

    public AmplifyDamage(ActionMeter targetMeter, float duration, float damageMultiplier)
    {
        this.targetMeter = targetMeter;
        this.duration = duration;
        this.damageMultiplier = damageMultiplier;
        var bc = BattleController.instance;
        // With no battle, or a meter that is neither side's, the list is empty: the effect still
        // runs its time but alters no damage.
        targetParty = bc is null ? []
            : targetMeter == bc.playerActionMeter ? bc.playerParty
            : targetMeter == bc.enemyActionMeter ? bc.enemyParty
            : [];
        onIncomingDamage = HandleIncomingDamage;
    }

    public override StatusEffectType type => StatusEffectType.Debuff;

    public override bool isStackable => false;

    public override bool isResettable => true;

    public override bool isZoomedOut => false;

    protected override void InitEffect()
    {
        battleController = BattleController.instance;
        // Subscribing benched figures from the start means a swap needs no handling here.
        foreach (var f in targetParty)
            f.IncomingDamage += onIncomingDamage;
        var body = targetMeter.character;
        var prop = ObjectPool.GetObjectFromResource(ParticlePath);
        if (prop is not null)
        {
            particle = prop.Transform;
            if (body is not null)
                particle.LocalScale = body.Transform.LocalScale;
        }
        deathCounter = duration;
        if (body is not null)
            BattleDisplayManager.instance.ShowMessage(Localizer.Get("VULNERABLE", TextCategory.AbilsChipsAchvsLdbs, 16), body, false);
    }

    /// <summary>
    /// Rounds up, so a fraction counts as a whole point: 7 damage with a multiplier of 1.25 is 8.75
    /// and becomes 9.
    /// </summary>
    private void HandleIncomingDamage(DamageResult result) =>
        result.damage = ContentNumber.Whole(MathF.Ceiling(result.damage * damageMultiplier));

    protected internal override void UpdateEffect()
    {
        if (BattleController.instance is { waiting: true })
            return;
        deathCounter -= Time.DeltaTime;
        if (deathCounter <= 0f)
            Remove();
    }

    /// <summary>
    /// Starts the time afresh instead of adding to it: with 2 of 10 seconds left, the effect has 10
    /// again, not 12.
    /// </summary>
    protected internal override void ResetEffect() => deathCounter = duration;

    protected override void RemoveEffect()
    {
        foreach (var f in targetParty)
            f.IncomingDamage -= onIncomingDamage;
        // The fade is handed the controller, so battleController may be cleared only after this
        // call.
        if (particle is not null)
            ParticleFade.Start(battleController, particle.SceneObject);
        particle = null;
        battleController = null;
    }

    protected override void CleanUp()
    {
    }
}
