/*
 * Carries out a single tofu use on a throwaway scene object. Create builds the object and hands
 * over to StartEffectForTarget, which fills the fields and starts a routine; at the end of the
 * frame that routine lets Apply act on the running battle, plays the sound Apply returns and
 * destroys the object. The fields must be set before the routine starts, since Apply reads the
 * kind and the settings from them. Cleanse also reads the bubble, to place its visuals.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Abilities.Pickups;

/// <summary>
/// One use of a tofu: lives on its own scene object, applies the kind's effect to the user's side at the end of the
/// frame, plays the kind's sound and removes its object.
/// </summary>
public sealed class TofuEffect : Component
{
    public const string CleanseFxPath = AbilityScript_Nuhuh.EffectPath;
    public const string CleanseTextPath = AbilityScript_Nuhuh.TextPath;

    public BattleCharacter? targetCharacter;
    public TofuType type;
    /// <summary>
    /// Null when the opponent uses a tofu, as TofuPickup.WaitToUse passes none; only the cleanse
    /// visuals need it.
    /// </summary>
    public TofuBubble? tofuBubble;
    public TofuSettings? tofuSettings;

    /// <summary>A new object named after the user's kind, carrying an effect that starts at once.</summary>
    public static TofuEffect Create(TofuType tofuType, BattleCharacter? target, TofuBubble? bubble)
    {
        var name = target?.characterDefinition?.characterName ?? "";
        var effect = new SceneObject("TofuEffect - " + name).AddComponent<TofuEffect>();
        effect.StartEffectForTarget(tofuType, target, bubble);
        return effect;
    }

    public void StartEffectForTarget(TofuType tofuType, BattleCharacter? target, TofuBubble? bubble)
    {
        type = tofuType;
        targetCharacter = target;
        tofuBubble = bubble;
        var settings = GameManager.instance.gameSettings;
        // Without any gameSettings the replacement below lives on this effect alone, so the error
        // is logged again on the next use.
        tofuSettings = settings?.tofuSettings;
        if (tofuSettings is null)
        {
            Log.Error($"Content file \"{GameManager.GameSettingsPath}\" has no tofuSettings; the tofu uses empty settings.");
            tofuSettings = new TofuSettings();
            // Kept in the settings, so the fault is reported once, not with every tofu.
            if (settings is not null)
                settings.tofuSettings = tofuSettings;
        }
        StartRoutine(StartEffect(), nameof(StartEffect));
    }

    private IEnumerator StartEffect()
    {
        yield return WaitForEndOfFrame.Instance;
        var bc = BattleController.instance;
        // A battle or target that is missing by the end of the frame means no effect and no sound,
        // but the object is still destroyed below.
        var sound = bc is null || targetCharacter is null ? null : Apply(bc, targetCharacter);
        if (sound is not null)
            AudioManager.instance?.PlayClipFromResources(sound, AudioManager.SFX_GROUP);
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>Applies the effect; answers the sound to play, or null when nothing could be applied.</summary>
    private string? Apply(BattleController bc, BattleCharacter target)
    {
        // Any target other than the player's character counts as the enemy side, which decides
        // whose meter is used below.
        var isPlayer = target == bc.playerCharacter;
        var meter = isPlayer ? bc.playerActionMeter : bc.enemyActionMeter;
        var figure = target.character;
        // Not null here: StartEffectForTarget fills it before starting the routine that leads to
        // this call.
        var settings = tofuSettings!;
        switch (type)
        {
            case TofuType.Tasty:
                if (figure is null)
                    return null;
                // The share is rounded down, then raised to healMin if lower: with healMin 10, a
                // share of 12.7 heals 12 and one of 7.9 heals 10.
                var amount = Math.Max(settings.healMin, (int)Math.Floor(TofuSettings.HealShare(figure.maxHitPoints, settings.healPercent)));
                // A heal that DoHeal turns down returns null, so it stays silent.
                return figure.DoHeal(new HealResult(null, figure, amount)) ? "Audio/SFX/sfx_battle_tofu_use_heal" : null;
            case TofuType.Spicy:
                if (meter is null)
                    return null;
                var tier = settings.GetSpicyTofuTier(bc.averageCharacterLevelInBattle);
                // The bonus goes on the meter, not on the figure, so this kind works even when the
                // target has no figure.
                StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new TeamStatBuff(meter, CharacterStatType.Attack, tier.bonus, 0f));
                return "Audio/SFX/sfx_battle_tofu_use_spicy";
            case TofuType.Speedy:
                if (meter is null)
                    return null;
                meter.progress += 0.3f;
                return "Audio/SFX/sfx_battle_tofu_use_speedy";
            case TofuType.Sleepy:
                // The one kind aimed at the other side: a player's tofu disables the enemy meter,
                // and the reverse.
                var otherMeter = isPlayer ? bc.enemyActionMeter : bc.playerActionMeter;
                if (otherMeter is null)
                    return null;
                var otherPortraits = isPlayer ? bc.enemyPortraits : bc.playerPortraits;
                StatusEffectManager.instance.AddActionMeterStatusEffect(otherMeter, new ActionMeterDisabler(otherMeter, otherPortraits, 3f));
                return "Audio/SFX/sfx_battle_tofu_use_sleepy";
            case TofuType.Cleanse:
                Cleanse(bc, figure);
                return "Audio/SFX/sfx_tofu_cleanse";
            default:
                return null;
        }
    }

    // Cleanse always serves the player's side: off with its debuffs, a short immunity, and the enemy loses its buffs.
    private void Cleanse(BattleController bc, Character? figure)
    {
        var playerMeter = bc.playerActionMeter;
        playerMeter?.RemoveAllStatusEffectsByType(StatusEffectType.Debuff);
        figure?.RemoveAllStatusEffectsByType(StatusEffectType.Debuff);
        // Added after the debuffs are gone, so the immunity itself is not part of that removal.
        if (playerMeter is not null)
            StatusEffectManager.instance.AddActionMeterStatusEffect(playerMeter, new Immunity(playerMeter, 3f));
        bc.enemyActionMeter?.RemoveAllStatusEffectsByType(StatusEffectType.Buff);
        bc.enemyCharacter?.character?.RemoveAllStatusEffectsByType(StatusEffectType.Buff);
        // The status changes are done by now; without a live bubble only the visuals are skipped,
        // and Apply still returns the sound.
        if (tofuBubble is null || tofuBubble.IsDestroyed)
            return;
        var gui = bc.guiCamera;
        var cam = bc.playerBattleCamera?.camera;
        var at = tofuBubble.tofuSprite?.Transform.Position ?? tofuBubble.Transform.Position;
        // Stays at the bubble's world position if either camera is missing.
        var fxAt = at;
        if (gui is not null && cam is not null)
        {
            // The bubble is seen by the battle camera but the effect belongs to the interface, so
            // its position goes from world to screen to interface space, with Z flattened to 0.
            var screen = cam.WorldToScreenPoint(at);
            fxAt = BattleDisplayManager.ToInterface(gui, new Vector2(screen.X, screen.Y)) with { Z = 0f };
        }
        ObjectPool.GetObjectFromResource(CleanseFxPath, fxAt, true);
        var text = ObjectPool.GetObjectFromResource(CleanseTextPath, Vector3.Zero, true);
        if (text is not null && gui is not null)
        {
            // Parented first, so that the position set next is measured from the interface camera:
            // centred, 50 units along its Z axis.
            text.Transform.SetParent(gui.Transform, worldPositionStays: false);
            text.Transform.LocalPosition = new Vector3(0f, 0f, 50f);
        }
    }
}
