using Vqz.Engine.Scene;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Battle;

/// <summary>
/// The battle scene's one registry of status effects: it applies the stacking and resetting rule when an effect is
/// attached to a figure or a meter, keeps every live effect, and advances the started ones once a frame.
/// </summary>
public sealed class StatusEffectManager : Component
{
    private static StatusEffectManager? _instance { get => GameWorld.Current.statusEffectManager; set => GameWorld.Current.statusEffectManager = value; }

    public readonly List<StatusEffect> allStatusEffects = [];

    [NotCopied]
    private readonly Action<StatusEffect> onRemoved;

    public StatusEffectManager() => onRemoved = HandleStatusEffectRemoved;

    /// <summary>The live registry, made as its own scene object on first use.</summary>
    public static StatusEffectManager instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed)
                _instance = new SceneObject(nameof(StatusEffectManager)).AddComponent<StatusEffectManager>();
            return _instance;
        }
    }

    /// <summary>Whether a registry exists now (asking <see cref="instance"/> would make one).</summary>
    public static bool exists => _instance is { IsDestroyed: false };

    protected override void Awake()
    {
        if (_instance is not null && _instance != this && !_instance.IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
    }

    /// <summary>
    /// Attaches the effect to the figure by the stacking rule. A fallen figure takes none: the effect is turned away
    /// unstarted (its clean-up still releases what it holds), whoever made it.
    /// </summary>
    public void AddCharacterStatusEffect(Character character, StatusEffect effect)
    {
        if (character.isDead)
        {
            effect.Remove();
            return;
        }
        if (!MakeRoom(character.statusEffects, effect))
            return;
        Register(effect);
        character.AddStatusEffect(effect);
        effect.Init();
    }

    public void AddActionMeterStatusEffect(ActionMeter meter, StatusEffect effect)
    {
        if (!MakeRoom(meter.statusEffects, effect))
            return;
        Register(effect);
        meter.AddStatusEffect(effect);
        effect.Init();
    }

    /// <summary>
    /// A non-stacking effect meets its class already on the holder: a resettable one resets that effect and is not
    /// added (false); otherwise the present one is removed to make room.
    /// </summary>
    private static bool MakeRoom(List<StatusEffect> present, StatusEffect effect)
    {
        if (effect.isStackable || present.FindExact(effect.GetType()) is not { } same)
            return true;
        if (effect.isResettable)
        {
            same.Reset();
            return false;
        }
        same.Remove();
        return true;
    }

    /// <summary>Whether a figure blocker (or one derived from it) covers the button.</summary>
    public bool CharacterHasAbilityBlockerOnButton(Character? character, AbilityButton button)
    {
        if (character is null)
            return false;
        foreach (var e in character.statusEffects)
        {
            if (e is IButtonBlocker { isCharacterBlocker: true } b && b.button == button)
                return true;
        }
        return false;
    }

    /// <summary>Whether a meter blocker (or one derived from it) covers the button.</summary>
    public bool MeterHasAbilityBlockerOnButton(ActionMeter? meter, AbilityButton button)
    {
        if (meter is null)
            return false;
        foreach (var e in meter.statusEffects)
        {
            if (e is IButtonBlocker { isCharacterBlocker: false } b && b.button == button)
                return true;
        }
        return false;
    }

    public void HandleStatusEffectRemoved(StatusEffect effect)
    {
        effect.Removed -= onRemoved;
        allStatusEffects.Remove(effect);
    }

    protected override void Update()
    {
        // Newest first; an effect's work may remove itself and others, so the index is checked before each read.
        for (var i = allStatusEffects.Count - 1; i >= 0; i--)
        {
            if (i >= allStatusEffects.Count)
                continue;
            var e = allStatusEffects[i];
            if (e.isInitialized)
                e.UpdateEffect();
        }
    }

    private void Register(StatusEffect effect)
    {
        effect.Removed += onRemoved;
        allStatusEffects.Add(effect);
    }

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}

/// <summary>
/// What the registry's blocker queries read of an ability blocker: the button it covers and whether it sits on a
/// figure (the figure blocker) or on a meter (the meter blocker).
/// </summary>
public interface IButtonBlocker
{
    AbilityButton? button { get; }

    bool isCharacterBlocker { get; }
}
