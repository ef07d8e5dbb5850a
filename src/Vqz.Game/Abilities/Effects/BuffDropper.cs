/*
 * Keeps a timed box beside a side and spawns pickups from it. InitEffect finds a free place
 * through the world's activeDroppers lists, pushing out the box nearest its end when the side is
 * full, and then follows the meter's present figure. UpdateEffect runs two clocks, one for the
 * next drop and one for the end, and RemoveEffect takes the box off the list. CleanUp starts the
 * prop's outro, after which Beatbox returns itself to the pool.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Game.Abilities.Pickups;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Abilities.Effects;

/// <summary>
/// A beat box beside a side that drops hearts or fires for that side at a fixed interval; at most two per side,
/// the one ending soonest giving up its place to a newcomer. An attack on the whole side knocks it out.
/// </summary>
public sealed class BuffDropper : StatusEffect
{
    public const string DefaultPath = "Prefabs/FX/BeatBox";
    public const int maxBoxes = 2;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        /// <summary>
        /// Holds the running boxes by meter. A meter whose last box leaves loses its entry, so
        /// InitEffect has to cope with a missing list.
        /// </summary>
        internal readonly Dictionary<ActionMeter, List<BuffDropper>> activeDroppers = [];
    }

    private static WorldState S => GameWorld.Current.buffDropper;

    public static Dictionary<ActionMeter, List<BuffDropper>> activeDroppers => S.activeDroppers;
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    public static readonly Vector3[] dropperPositions = [new(-1.18f, 0f, 0.18f), new(0.66f, 0f, 0.04f)];

    public Beatbox? beatbox;
    public ActionMeter targetMeter;
    public BeatBoxType beatBoxType;
    public int amount;
    public float duration;
    public float interval;
    public Character? target;
    public float deathCounter;
    public float intervalCounter;

    private readonly Action onCharacterChanged;
    private readonly Action<DamageResult> onDamageReceived;

    public BuffDropper(Beatbox? beatbox, ActionMeter targetMeter, BeatBoxType beatBoxType, int amount, float duration, float interval)
    {
        this.beatbox = beatbox;
        this.targetMeter = targetMeter;
        this.beatBoxType = beatBoxType;
        this.amount = amount;
        this.duration = duration;
        this.interval = interval;
        onCharacterChanged = HandleCharacterChanged;
        onDamageReceived = HandleDamageReceived;
    }

    public override StatusEffectType type => StatusEffectType.Buff;

    public override bool isStackable => true;

    public override bool isResettable => false;

    public override bool isZoomedOut => true;

    /// <summary>
    /// The box's slot is not stored as an index; this position stands for it, so moving the
    /// animator's transform elsewhere would make the slot look free.
    /// </summary>
    private Vector3 place => beatbox?.animator?.Transform.LocalPosition ?? Vector3.Zero;

    protected override void InitEffect()
    {
        deathCounter = duration;
        intervalCounter = interval;
        Vector3 chosen;
        if (!activeDroppers.TryGetValue(targetMeter, out var list) || list.Count == 0)
        {
            chosen = dropperPositions[0];
            list ??= [];
            activeDroppers[targetMeter] = list;
        }
        else if (list.Count >= maxBoxes)
        {
            var soonest = list[0];
            foreach (var d in list)
            {
                // The strict comparison keeps the earlier entry on a tie. With 4 and 2.5 seconds
                // left, the second box gives way.
                if (d.deathCounter < soonest.deathCounter)
                    soonest = d;
            }
            // Read before Remove, because the outgoing box is sent to the pool and ResetObject
            // sets its position to zero.
            chosen = soonest.place;
            soonest.Remove();
            // The last one leaving drops the meter's list.
            if (!activeDroppers.TryGetValue(targetMeter, out list))
            {
                list = [];
                activeDroppers[targetMeter] = list;
            }
        }
        else
        {
            chosen = dropperPositions[0];
            foreach (var p in dropperPositions)
            {
                var taken = false;
                // Exact equality works because places are copied unchanged from dropperPositions,
                // never computed.
                foreach (var d in list)
                    taken |= d.place == p;
                if (!taken)
                {
                    chosen = p;
                    break;
                }
            }
        }
        // Added after the choice, so that the new box is not compared with itself.
        list.Add(this);
        if (beatbox?.animator is { } a)
            a.Transform.LocalPosition = chosen;
        targetMeter.CharacterChanged += onCharacterChanged;
        HandleCharacterChanged();
    }

    private void HandleCharacterChanged()
    {
        // Lets go of the old figure first; otherwise a hit on someone swapped out could still
        // knock the box out.
        if (target is not null)
            target.DamageReceived -= onDamageReceived;
        target = targetMeter.character?.character;
        if (target is not null)
            target.DamageReceived += onDamageReceived;
    }

    private void HandleDamageReceived(DamageResult result)
    {
        // The result reaches one figure, so the ability's target count is what tells a whole-side
        // attack from a single hit.
        if (result.abilityData is { type: AbilityType.Attack, targetCount: TargetCount.All })
            Remove();
    }

    protected internal override void UpdateEffect()
    {
        // With no figure in place both clocks stand still, just as they do while the battle is
        // waiting.
        if (target is null || BattleController.instance is { waiting: true } || deathCounter <= 0f)
            return;
        intervalCounter -= Time.DeltaTime;
        if (intervalCounter <= 0f)
        {
            Drop();
            // Adding the interval rather than setting it keeps the overshoot: with interval 2 and
            // the counter at -0.03, the next drop is due in 1.97 seconds, so drops do not drift.
            intervalCounter += interval;
        }
        // Counted after the drop, so a pickup due in the same frame as the end still comes out.
        deathCounter -= Time.DeltaTime;
        if (deathCounter <= 0f)
            Remove();
    }

    private void Drop()
    {
        var bc = BattleController.instance;
        if (bc is null || BattleObjectManager.instance is not { } objects)
            return;
        var isPlayer = targetMeter == bc.playerActionMeter;
        var from = (beatbox?.spawner ?? beatbox?.Transform)?.Position ?? Vector3.Zero;
        var rig = isPlayer ? bc.playerBattleCamera : bc.enemyBattleCamera;
        // Goes from the side's battle camera to the screen and on into the GUI camera's world, so
        // the pickup appears over the box. If either camera is missing, the box's own world
        // position is used.
        var at = rig?.camera is { } cam && bc.guiCamera is { } gui ? gui.ScreenToWorldPoint(cam.WorldToScreenPoint(from)) : from;
        // Random is settled anew for each drop, so one box can give both kinds.
        var kind = beatBoxType == BeatBoxType.Random ? (EngineRandom.Range(0, 2) == 0 ? BeatBoxType.Heal : BeatBoxType.AttackUp) : beatBoxType;
        var path = kind == BeatBoxType.Heal ? ProtectionBubble.HeartPickupPath : FirePickup.TemplatePath;
        // The spawned pickup's type decides which field takes the amount; a failed spawn matches
        // no case and is passed over.
        switch (objects.SpawnPickupAt<BattlePickup>(path, at, isPlayer))
        {
            case HeartPickup heart:
                heart.healAmount = amount;
                break;
            case FirePickup fire:
                fire.attackAmount = amount;
                break;
        }
    }

    protected internal override void ResetEffect()
    {
    }

    protected override void RemoveEffect()
    {
        targetMeter.CharacterChanged -= onCharacterChanged;
        if (target is not null)
            target.DamageReceived -= onDamageReceived;
        target = null;
        if (activeDroppers.TryGetValue(targetMeter, out var list))
        {
            list.Remove(this);
            if (list.Count == 0)
                activeDroppers.Remove(targetMeter);
        }
    }

    /// <summary>
    /// The outro is started here and not in RemoveEffect, which deals with the handlers and the
    /// list.
    /// </summary>
    protected override void CleanUp() => beatbox?.PlayOutro();

    [StaticReset]
    private static void ResetStatics() => activeDroppers.Clear();
}

/// <summary>The beat box prop: blows up when its dropper ends.</summary>
public sealed class Beatbox : Component, IPoolable
{
    public Animator? animator;
    public AnimatorEventListener? animatorEventListener;
    public Transform? spawner;

    [NotCopied]
    private readonly Action<AnimationEvent> onEvent;

    public Beatbox() => onEvent = HandleEvent;

    protected override void OnEnable()
    {
        // Attached and detached with enabling and disabling, so a box resting in the pool does not
        // react to events and a reused one is not subscribed twice.
        if (animatorEventListener is not null)
            animatorEventListener.EventTriggered += onEvent;
    }

    protected override void OnDisable()
    {
        if (animatorEventListener is not null)
            animatorEventListener.EventTriggered -= onEvent;
    }

    private void HandleEvent(AnimationEvent evt)
    {
        // An animation that raises "complete" also sends the box back to the pool, without
        // PlayOutro.
        if (evt.StringParameter == "complete")
            ObjectPool.PoolObject(SceneObject);
    }

    public void PlayOutro()
    {
        ObjectPool.GetObjectFromResource(Drone.ExplosionPath, (spawner ?? Transform).Position);
        AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_abilities_beatboxexplode", AudioManager.SFX_GROUP);
        animator?.Play("intro", 0, 0f);
        ObjectPool.PoolObject(SceneObject, 0.01f);
    }

    public void ResetObject()
    {
        // Clears the slot offset InitEffect gave the animator, so the next user of this pooled box
        // does not inherit it.
        if (animator is not null)
            animator.Transform.LocalPosition = Vector3.Zero;
    }
}
