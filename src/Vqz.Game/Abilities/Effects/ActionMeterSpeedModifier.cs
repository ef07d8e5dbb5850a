/*
 * Changes a meter's fill speed through either an integer bonus or a float modifier, and dresses
 * the bar and its figure to match the direction. InitEffect records how much the meter's value
 * really moved, and RemoveEffect takes back exactly that. UpdateEffect runs the clock and keeps
 * the arrow strip in step with the fill, while HandleCharacterChanged carries the look over to a
 * new figure. The world's _instances list links the modifiers of both sides, so that the last one
 * to leave ends the dance music.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Abilities.Effects;

/// <summary>Arrow strips over a meter's fill; the template sets the four parts.</summary>
public sealed class ActionMeterArrows : Component
{
    public SceneObject? speedDownArrows;
    public SceneObject? speedUpArrows;
    public Transform? leftMask;
    public Transform? rightMask;
}

/// <summary>
/// Speeds a meter's fill up (the dance, with its music) or slows it down (the curse), for a time or until removed.
/// The dance music plays while any speed modifier of the battle is alive.
/// </summary>
public sealed class ActionMeterSpeedModifier : StatusEffect
{
    public const string ArrowsPath = "Prefabs/GUI/Battle/ActionMeterArrows";
    public const string DanceLoopId = "danceloop";

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly List<ActionMeterSpeedModifier> _instances = [];
    }

    private static WorldState S => GameWorld.Current.actionMeterSpeedModifier;

    private static List<ActionMeterSpeedModifier> _instances => S._instances;

    private readonly ActionMeter _actionMeter;
    public int bonus;
    public float modifier;
    public float timeRemaining;
    public ActionMeterArrows? barArrows;
    public ParticleSystem? barParticles;
    /// <summary>
    /// Chosen by the constructor and fixed from then on: true means bonus is in use, false means
    /// modifier is, and the other field stays 0.
    /// </summary>
    private readonly bool _isBonus;

    // The meter holds its multiplier within its limits and its bonus at the integer's ends, so removal gives back
    // what the start really changed.
    private float appliedModifier;
    private int appliedBonus;

    private readonly Action onCharacterChanged;
    private readonly Action onBattleEnded;
    private BattleController? controller;

    /// <summary>
    /// The type of the second argument picks the mode: 2 lands here as a bonus, while 2f goes to
    /// the other constructor as a modifier.
    /// </summary>
    public ActionMeterSpeedModifier(ActionMeter meter, int bonus, float duration)
    {
        _isBonus = true;
        _actionMeter = meter;
        this.bonus = bonus;
        timeRemaining = duration;
        onCharacterChanged = HandleCharacterChanged;
        onBattleEnded = Remove;
    }

    public ActionMeterSpeedModifier(ActionMeter meter, float modifier, float duration)
    {
        _actionMeter = meter;
        this.modifier = modifier;
        timeRemaining = duration;
        onCharacterChanged = HandleCharacterChanged;
        onBattleEnded = Remove;
    }

    public bool isBonus => _isBonus;

    /// <summary>
    /// Zero counts as slowing down, so an effect with no change is a Debuff and wears the curse
    /// look.
    /// </summary>
    private bool isSpeedUp => _isBonus ? bonus > 0 : modifier > 0f;

    public static int liveCount => _instances.Count;

    public override StatusEffectType type => isSpeedUp ? StatusEffectType.Buff : StatusEffectType.Debuff;

    public override bool isStackable => false;

    public override bool isResettable => false;

    public override bool isZoomedOut => false;

    protected override void InitEffect()
    {
        _instances.Add(this);
        if (_isBonus)
        {
            var was = _actionMeter.fillSpeedBonus;
            _actionMeter.fillSpeedBonus = ContentNumber.Sum(was, bonus);
            // Stores the change the meter accepted, not the one asked for: with 5 left below the
            // integer's top, a bonus of 20 is recorded as 5. The cast to long comes before the
            // minus because the smallest int has no positive counterpart in 32 bits.
            appliedBonus = ContentNumber.Sum(_actionMeter.fillSpeedBonus, -(long)was);
        }
        else
        {
            var before = _actionMeter.fillSpeedModifier;
            _actionMeter.fillSpeedModifier += modifier;
            // Reads the value back after the meter has limited it. If the limit were 2, going from
            // 1.5 with a modifier of 1 would record 0.5.
            appliedModifier = _actionMeter.fillSpeedModifier - before;
        }
        var up = isSpeedUp;
        _actionMeter.fillSprite?.slicedSprite?.SetSprite(up ? "VQZ_battlebar_fill_white" : "VQZ_battlebar_fill_pink");
        _actionMeter.backSprite?.SetSprite(up ? "VQZ_battlebar_bar_dance" : "VQZ_battlebar_bar_curse");
        var enemy = _actionMeter.isEnemyMeter;
        var offset = up ? (enemy ? new Vector3(-60f, -75f, -140f) : new Vector3(60f, 125f, -140f))
            : (enemy ? new Vector3(-60f, -125f, -140f) : new Vector3(60f, 75f, -140f));
        // The returned object is not kept, so RemoveEffect does nothing with this arrow, unlike
        // the strip and particles below.
        ObjectPool.GetObjectFromResource(up ? "Prefabs/GUI/Battle/BarSpeedUpArrow" : "Prefabs/GUI/Battle/BarSpeedDownArrow",
            _actionMeter.Transform.Position + offset);
        barArrows = ObjectPool.GetObjectFromResource<ActionMeterArrows>(ArrowsPath);
        if (barArrows is not null)
        {
            barArrows.Transform.SetParent(_actionMeter.Transform, false);
            barArrows.Transform.LocalPosition = Vector3.Zero;
            barArrows.Transform.LocalScale = Vector3.One;
            barArrows.speedDownArrows?.SetActive(!up);
            barArrows.speedUpArrows?.SetActive(up);
            UpdateBarArrows();
        }
        var particles = ObjectPool.GetObjectFromResource(up ? "Prefabs/FX/DanceBar_Music_ParticleSystem" : "Prefabs/FX/CurseBar_Skulls_ParticleSystem");
        if (particles is not null)
        {
            particles.Transform.SetParent(_actionMeter.Transform, false);
            particles.Transform.LocalScale = Vector3.One;
            barParticles = particles.GetComponentInChildren<ParticleSystem>();
        }
        if (up)
        {
            var audio = AudioManager.instance;
            // A second dance finds the loop playing and neither restarts it nor pauses the theme
            // again.
            if (audio is not null && !audio.IsPlaying(DanceLoopId))
            {
                audio.Pause(BattleController.BattleThemeId);
                audio.PlayClipFromResources("Audio/Music/music_danceloop", AudioManager.MUSIC_GROUP, DanceLoopId, 1f, 0f, true);
            }
            if (BattleController.instance is { } bc && bc.playerActionMeter == _actionMeter)
                AchievementsDatabase.UnlockAchievementId("VQZ_IJUSTGOTTADANCE", 1, 0f);
        }
        _actionMeter.CharacterChanged += onCharacterChanged;
        // The event reports later changes, so the figure already in place is dressed by this
        // direct call.
        HandleCharacterChanged();
        // Kept in a field so that RemoveEffect detaches from the same controller, even if
        // BattleController.instance has changed.
        controller = BattleController.instance;
        if (controller is not null)
            controller.BattleEnded += onBattleEnded;
    }

    private void HandleCharacterChanged()
    {
        if (_actionMeter.character is { } body)
        {
            if (isSpeedUp)
                Tweens.To(body.dancingGetter, body.dancingSetter, 1f, 0.25f);
            else
                body.SetFloatParameter("idleSpeed", 0.5f);
        }
        if (barParticles is not null && _actionMeter.backSprite is { } back)
        {
            // Stretches the emitter to the bar's width and centres it: a back sprite at x -150
            // that is 300 wide puts it at 0.
            var w = back.Dimensions.X;
            barParticles.ShapeScale = barParticles.ShapeScale with { X = w };
            barParticles.Transform.LocalPosition = new Vector3(back.Transform.LocalPosition.X + (w * 0.5f), 0f, -20f);
        }
    }

    /// <summary>Clips the arrow strip to the filled part of the bar.</summary>
    public void UpdateBarArrows()
    {
        if (barArrows is null)
            return;
        // The left mask sits where the fill starts and the right mask at the meter's fill value,
        // so the strip has to be updated whenever the fill moves.
        if (barArrows.leftMask is { } left && _actionMeter.fillSprite is { } fill)
            left.LocalPosition = left.LocalPosition with { X = fill.Transform.LocalPosition.X };
        if (barArrows.rightMask is { } right)
            right.LocalPosition = right.LocalPosition with { X = _actionMeter.fill };
    }

    protected internal override void UpdateEffect()
    {
        // A duration of 0 or less never enters this block, so such an effect lasts until something
        // else removes it. During waiting the clock stops, but the arrows below are still updated.
        if (BattleController.instance is not { waiting: true } && timeRemaining > 0f)
        {
            timeRemaining -= Time.DeltaTime;
            if (timeRemaining <= 0f)
            {
                Remove();
                // Remove has already given the arrows back to the pool, so there is nothing left
                // to clip.
                return;
            }
        }
        UpdateBarArrows();
    }

    protected internal override void ResetEffect()
    {
    }

    protected override void RemoveEffect()
    {
        if (_isBonus)
            _actionMeter.fillSpeedBonus = ContentNumber.Sum(_actionMeter.fillSpeedBonus, -(long)appliedBonus);
        else
            _actionMeter.fillSpeedModifier -= appliedModifier;
        _actionMeter.fillSprite?.slicedSprite?.SetSprite(_actionMeter.color == ActionMeterColor.Red ? "VQZ_battlebar_fill_red" : "VQZ_battlebar_fill_green");
        _actionMeter.backSprite?.SetSprite("VQZ_battlebar_bar");
        // Tested while this effect is still in the list, hence a count of 1 rather than 0. Curses
        // count too: a dance that ends while a curse is alive leaves the loop playing, and the
        // curse stops it when it goes.
        if (_instances.Count == 1 && _instances[0] == this && AudioManager.instance is { } audio)
        {
            audio.StopById(DanceLoopId);
            audio.UnPause(BattleController.BattleThemeId);
        }
        _actionMeter.CharacterChanged -= onCharacterChanged;
        if (controller is not null)
            controller.BattleEnded -= onBattleEnded;
        if (_actionMeter.character is { } body)
        {
            if (!isSpeedUp)
                body.SetFloatParameter("idleSpeed", 1f);
            else if (controller is { battleEnded: true })
                body.dancingWeight = 0f;
            else
                Tweens.To(body.dancingGetter, body.dancingSetter, 0f, 0.25f);
        }
        // Cleared after the branch above, which still reads battleEnded from it.
        controller = null;
        if (barArrows is not null)
            ObjectPool.PoolObject(barArrows.SceneObject);
        if (barParticles is not null)
            ObjectPool.PoolObject(barParticles.SceneObject);
        barArrows = null;
        barParticles = null;
        // Must come after the music test, which looks for this effect as the sole entry.
        _instances.Remove(this);
    }

    protected override void CleanUp()
    {
    }

    [StaticReset]
    private static void ResetStatics() => _instances.Clear();
}
