/*
 * Keeps one ability's button locked and tinted for a set time, but only while the chosen figure
 * stands on its meter. InitEffect subscribes to the meter's CharacterChanged and runs the same
 * handler once by hand, which either finds and chills the button or gives it back through Release
 * and EndSnow. UpdateEffect counts deathCounter down whichever figure is active and calls Remove
 * when it runs out; RemoveEffect then undoes the rest. A non-null _button means that this effect
 * holds a button at the moment.
 */
using System.Numerics;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Abilities.Effects;

/// <summary>
/// Chills the button of one of a figure's abilities while that figure is its meter's active figure: icy blue, with
/// falling snow, unable to light up. The time runs on while the figure is benched.
/// </summary>
public sealed class CharacterAbilityBlocker : StatusEffect, IButtonBlocker
{
    public const string SnowPath = "Prefabs/GUI/Snowflake_PS";

    public static readonly Color chilledColor = new(0f, 178f / 255f, 1f, 1f);

    public Character? character;
    public ActionMeter? meter;
    public AbilityData? ability;
    public float duration;
    public BattleController? controller;
    private AbilityButton? _button;
    public SnowFlakeParticles? snowFlakeParticles;
    public float deathCounter;

    private readonly Action onCharacterChanged;

    public CharacterAbilityBlocker(Character character, ActionMeter meter, AbilityData ability, float duration)
    {
        this.character = character;
        this.meter = meter;
        this.ability = ability;
        this.duration = duration;
        onCharacterChanged = HandleCharacterChanged;
    }

    public AbilityButton? button => _button;

    public bool isCharacterBlocker => true;

    public override StatusEffectType type => StatusEffectType.Debuff;

    public override bool isStackable => true;

    public override bool isResettable => true;

    public override bool isZoomedOut => false;

    protected override void InitEffect()
    {
        controller = BattleController.instance;
        deathCounter = duration;
        if (meter is not null)
            meter.CharacterChanged += onCharacterChanged;
        HandleCharacterChanged();
    }

    /// <summary>
    /// Asks the manager instead of assuming the button is free: the effect is stackable, so another
    /// blocker may still hold the same button when this one lets go.
    /// </summary>
    private bool MeterBlocks(AbilityButton b) => StatusEffectManager.instance.MeterHasAbilityBlockerOnButton(meter, b);

    private void HandleCharacterChanged()
    {
        if (meter?.character?.character is not { } active)
            return;
        if (active == character)
        {
            if (_button is not null)
                _button.canActivate = !MeterBlocks(_button);
            _button = null;
            foreach (var b in meter.abilityButtons)
            {
                // Matched by uid, so another AbilityData object with the same uid counts too; the
                // first match ends the search.
                if (b.abilityData is { } a && ability is not null && a.uid == ability.uid)
                {
                    _button = b;
                    break;
                }
            }
            if (_button is null)
            {
                EndSnow();
                return;
            }
            // Snow already on the button is kept, so a repeated call for the same figure does not
            // take a second one from the pool.
            if (snowFlakeParticles is null)
            {
                snowFlakeParticles = ObjectPool.GetObjectFromResource<SnowFlakeParticles>(SnowPath);
                if (snowFlakeParticles is not null)
                {
                    snowFlakeParticles.Transform.SetParent(_button.Transform, false);
                    snowFlakeParticles.Transform.LocalScale = Vector3.One;
                    snowFlakeParticles.Transform.LocalPosition = new Vector3(0f, _button.uiItem?.Transform.LocalPosition.Y ?? 0f, -10f);
                }
            }
            _button.SetStandardSprites();
            _button.colorSet = new AbilityButton.ColorSet(chilledColor);
            _button.canActivate = false;
            return;
        }
        EndSnow();
        Release();
    }

    private void Release()
    {
        if (_button is null)
            return;
        _button.ResetColorSet();
        _button.ResetSprites();
        _button.canActivate = !MeterBlocks(_button);
        _button = null;
    }

    private void EndSnow()
    {
        if (snowFlakeParticles is null)
            return;
        // Taken off the button before it ends, so the last flakes no longer belong to it; clearing
        // the field lets a later chill take fresh snow.
        snowFlakeParticles.Transform.SetParent(null, true);
        snowFlakeParticles.EndParticles();
        snowFlakeParticles = null;
    }

    protected internal override void UpdateEffect()
    {
        // Asserted again on each update, even while the battle waits, because other code may have
        // switched the button on.
        if (_button is { canActivate: true })
            _button.canActivate = false;
        // No time is spent while the battle waits. An effect that starts at 0 or below also stops
        // here, so it has no time limit of its own.
        if (controller is { waiting: true } || deathCounter <= 0f)
            return;
        deathCounter -= Time.DeltaTime;
        if (deathCounter <= 0f)
            Remove();
    }

    protected internal override void ResetEffect() => deathCounter = duration;

    protected override void RemoveEffect()
    {
        // Must run before meter is cleared below, because Release passes the meter to the manager
        // through MeterBlocks.
        Release();
        EndSnow();
        if (meter is not null)
            meter.CharacterChanged -= onCharacterChanged;
        controller = null;
        meter = null;
        ability = null;
        character = null;
    }

    protected override void CleanUp()
    {
    }
}
