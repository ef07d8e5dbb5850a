using Vqz.Engine.Loop;
using Vqz.Engine.Tweening;
using Vqz.Game.Battle;
using Vqz.Game.Data;

namespace Vqz.Game.Abilities.Effects;

/// <summary>One figure answers the last direct hit it took with half of it, once the battle stops waiting.</summary>
public sealed class Cute : StatusEffect
{
    public Character? character;
    public ActionMeter? actionMeter;
    public float duration;
    public float deathCounter;
    // What the answer needs of the last direct hit, copied as it is dealt (the hit's record serves later hits).
    public Character? counterSource;
    public int counterTotal;

    private readonly Action<DamageResult> onDamageReceived;
    private readonly Action onCharacterChanged;

    public Cute(Character character, ActionMeter actionMeter, float duration)
    {
        this.character = character;
        this.actionMeter = actionMeter;
        this.duration = duration;
        onDamageReceived = HandleDamageReceived;
        onCharacterChanged = HandleCharacterChanged;
    }

    public override StatusEffectType type => StatusEffectType.Buff;

    public override bool isStackable => false;

    public override bool isResettable => true;

    public override bool isZoomedOut => false;

    protected override void InitEffect()
    {
        if (character is not null)
            character.DamageReceived += onDamageReceived;
        if (actionMeter is not null)
            actionMeter.CharacterChanged += onCharacterChanged;
        HandleCharacterChanged();
        deathCounter = duration;
    }

    private void HandleCharacterChanged()
    {
        if (actionMeter?.character is { } body && body.character == character && character is not null)
            body.cuteWeight = 1f;
    }

    // Dodged or not, the hit is answered; an answer has no source, so two cute figures do not trade answers.
    private void HandleDamageReceived(DamageResult result)
    {
        if (result.source is not null && result.isDirect)
        {
            counterSource = result.source;
            counterTotal = result.damage + result.classBonusDamage + result.luckBonusDamage;
        }
    }

    protected internal override void UpdateEffect()
    {
        if (BattleController.instance is { waiting: true })
            return;
        if (counterSource is { } source)
        {
            counterSource = null;
            source.DoDamage(new DamageResult((int)MathF.Ceiling(counterTotal * 0.5f), ImpactType.Small, true) { isDirect = true });
        }
        deathCounter -= Time.DeltaTime;
        if (deathCounter <= 0f)
            Remove();
    }

    protected internal override void ResetEffect() => deathCounter = duration;

    protected override void RemoveEffect()
    {
        if (actionMeter is not null)
        {
            actionMeter.CharacterChanged -= onCharacterChanged;
            if (actionMeter.character is { } body && body.character == character && character is not null)
                Tweens.To(body.cuteGetter, body.cuteSetter, 0f, 0.25f);
        }
        if (character is not null)
            character.DamageReceived -= onDamageReceived;
        character = null;
    }

    protected override void CleanUp()
    {
    }
}
