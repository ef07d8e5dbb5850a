using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Abilities.Pickups;

/// <summary>
/// The bonus pickup that heals its side's active figure: a share of the figure's maximum hit points, at least the
/// settings' minimum, rounded up.
/// </summary>
public sealed class HeartPickup : BattlePickup
{
    public const string TemplatePath = "Prefabs/GUI/Pickups/HeartPickup";
    public const string HealSoundPath = "Audio/SFX/sfx_battle_tofu_use_heal";

    public BonusDropSettings? bonusDropSettings;

    /// <summary>The spawner's amount; the heal itself comes from the bonus-drop settings.</summary>
    public int healAmount = 2;

    protected override void Awake() => bonusDropSettings ??= BonusPickupContent.Settings();

    public override Vector3 GetDestination()
    {
        var bc = BattleController.instance;
        var portraits = bc is null ? null : isPlayerPickup ? bc.playerPortraits : bc.enemyPortraits;
        return portraits?.uiItem is { } button ? button.Transform.Position : Transform.Position;
    }

    public override void Collected()
    {
        var bc = BattleController.instance;
        var meter = bc is null ? null : isPlayerPickup ? bc.playerActionMeter : bc.enemyActionMeter;
        // Once the battle is over its figures are reset for the next: a late heart must not carry hit points there.
        if (bc is not { isBattleRunning: true } || meter?.character?.character is not { isDead: false } figure)
            return;
        bonusDropSettings ??= BonusPickupContent.Settings();
        var share = TofuSettings.HealShare(figure.maxHitPoints, bonusDropSettings.heartHealPercent);
        var amount = Math.Max(bonusDropSettings.heartHealMin, (int)Math.Ceiling(share));
        figure.DoHeal(new HealResult(null, figure, amount));
        AudioManager.instance?.PlayClipFromResources(HealSoundPath, AudioManager.SFX_GROUP);
    }
}

/// <summary>
/// The blue fire pickup: an attack bonus on its side's meter that grows with the average level of the battle's
/// figures.
/// </summary>
public sealed class FirePickup : BattlePickup
{
    public const string TemplatePath = "Prefabs/GUI/Pickups/FirePickup";
    public const string SpicySoundPath = "Audio/SFX/sfx_battle_tofu_use_spicy";

    public BonusDropSettings? bonusDropSettings;

    /// <summary>The spawner's amount; the bonus itself comes from the bonus-drop settings.</summary>
    public int attackAmount = 2;

    protected override void Awake() => bonusDropSettings ??= BonusPickupContent.Settings();

    public override Vector3 GetDestination()
    {
        var bc = BattleController.instance;
        var meter = bc is null ? null : isPlayerPickup ? bc.playerActionMeter : bc.enemyActionMeter;
        if (meter?.backSprite is not { } back)
            return Transform.Position;
        // The player's meter fills from the left, the opponent's is mirrored: each aims at its bar's middle part.
        var shift = back.Dimensions.X * (isPlayerPickup ? 0.5f : 0.75f * -0.5f);
        return back.Transform.Position + new Vector3(shift, 0f, 0f);
    }

    public override void Collected()
    {
        var bc = BattleController.instance;
        var meter = bc is null ? null : isPlayerPickup ? bc.playerActionMeter : bc.enemyActionMeter;
        if (bc is not { isBattleRunning: true } || meter is null)
            return;
        bonusDropSettings ??= BonusPickupContent.Settings();
        var tier = bonusDropSettings.GetBlueFireTier(bc.averageCharacterLevelInBattle);
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new TeamStatBuff(meter, CharacterStatType.Attack, tier.bonus, 0f));
        AudioManager.instance?.PlayClipFromResources(SpicySoundPath, AudioManager.SFX_GROUP);
    }
}

/// <summary>The heart and fire templates (a tappable pickup sprite on the interface layer) and their settings.</summary>
public static class BonusPickupContent
{
    /// <summary>The settings of the game settings asset; defaults, with a log line, when the asset has none.</summary>
    public static BonusDropSettings Settings()
    {
        var settings = GameManager.instance.gameSettings;
        if (settings?.bonusDropSettings is { } s)
            return s;
        Log.Error($"Content file \"{GameManager.GameSettingsPath}\" has no bonusDropSettings; hearts and fires use the least values.");
        var least = new BonusDropSettings();
        // Kept in the settings, so the fault is reported once, not with every pickup.
        if (settings is not null)
            settings.bonusDropSettings = least;
        return least;
    }

    public static void Register()
    {
        Resources.RegisterTemplate(HeartPickup.TemplatePath, static () => Template<HeartPickup>("HeartPickup", "VQZ_pickup_heart"));
        Resources.RegisterTemplate(FirePickup.TemplatePath, static () => Template<FirePickup>("FirePickup", "VQZ_pickup_fire"));
    }

    private static SceneObject Template<T>(string name, string sprite) where T : BattlePickup, new()
    {
        var root = new SceneObject(name);
        BattleContent.SpriteOn(root, sprite);
        var pickup = root.AddComponent<T>();
        pickup.animator = root.AddComponent<Animator>();
        pickup.animator.Controller = Resources.Load<AnimatorController>(BattleContent.GuiControllers + "Pickup");
        pickup.renderer = root.GetComponent<MeshRenderer>();
        pickup.uiItem = root.AddComponent<UiButton>();
        pickup.boxCollider2D = root.AddComponent<BoxCollider2D>();
        pickup.boxCollider2D.Size = new Vector2(60f, 60f);
        return BattleContent.Ui(root);
    }
}
