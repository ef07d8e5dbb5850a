using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Abilities.Pickups;

/// <summary>
/// The tofu block a hit can knock loose. It flies out, floats for its duration, blinks in its last second and
/// vanishes unless collected. The player's tofu is collected by a tap and opens the roulette bubble; the opponent's is
/// translucent, collects itself after a random time and the opponent then uses a random tofu.
/// </summary>
public sealed class TofuPickup : Component, IPoolable
{
    public const string CollectSound = "Audio/SFX/sfx_battle_tofu_collect";

    public Animator? animator;
    public Renderer? renderer;
    public UiButton? uiItem;
    public float duration = 6f;

    [NotCopied]
    public float lifetime;

    [NotCopied]
    public float enemyCollectTime;

    [NotCopied]
    public bool blinking;

    [NotCopied]
    public bool collected;

    private bool _isPlayerTofu = true;

    [NotCopied]
    private int _direction = -1;

    // The follow-up routines on the shared runner, while they are pending.
    [NotCopied]
    private Routine? _bubbleRoutine;

    [NotCopied]
    private Routine? _useRoutine;

    [NotCopied]
    private Tween _collectSequence;

    [NotCopied]
    private readonly Action onBattleEnded;

    [NotCopied]
    private readonly Action onCollectFlightDone;

    [NotCopied]
    private BattleController? _subscribedController;

    public TofuPickup()
    {
        onBattleEnded = HandleBattleEnded;
        onCollectFlightDone = FinishCollection;
    }

    public bool isPlayerTofu
    {
        get => _isPlayerTofu;
        set => Init(value);
    }

    public int direction => _direction;

    /// <summary>Whether a collected tofu still has its bubble or its use to come.</summary>
    public bool hasPendingRoutine => _bubbleRoutine is { IsDone: false } || _useRoutine is { IsDone: false };

    public void Init(bool isPlayer) => Init(isPlayer, isPlayer ? -1 : 1);

    public void Init(bool isPlayer, int flightDirection)
    {
        _isPlayerTofu = isPlayer;
        _direction = flightDirection;
        var material = renderer?.Material;
        if (material is not null)
            material.Color = isPlayer ? Color.White : new Color(1f, 1f, 1f, 0.35f);
        if (uiItem is not null)
            uiItem.Enabled = isPlayer;
        if (!isPlayer)
            enemyCollectTime = EngineRandom.Range(1f, duration - 1f);
    }

    protected override void Awake() => renderer ??= GetComponentInChildren<Renderer>(includeInactive: true);

    protected override void OnEnable()
    {
        if (BattleController.instance is { } bc)
        {
            _subscribedController = bc;
            bc.BattleEnded += onBattleEnded;
        }
        StartRoutine(Spawn(), nameof(Spawn));
    }

    protected override void OnDisable()
    {
        if (_subscribedController is { IsDestroyed: false } bc)
            bc.BattleEnded -= onBattleEnded;
        _subscribedController = null;
    }

    public IEnumerator Spawn()
    {
        lifetime = duration;
        PickupFlight.Out(Transform, _direction, EngineRandom.Range(-0.3f, 1f), duration);
        AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_battle_tofu_appear", AudioManager.SFX_GROUP);
        yield return BattleClock.Seconds(duration - 1f);
        StartRoutine(Blink(), nameof(Blink));
    }

    // Counted frame by frame, so the shrinking blinks keep their total length (about 0.8 s, with one frame for a
    // time used up by the shrinking) and all ten fit in the pickup's last second.
    public IEnumerator Blink()
    {
        var count = 10;
        blinking = true;
        var hidden = 0.1f;
        var shown = 0.1f;
        var hiding = true;
        var elapsed = 0f;
        SetShown(false);
        while (blinking)
        {
            yield return null;
            elapsed += BattleClock.deltaTime;
            if (hiding)
            {
                if (elapsed < hidden)
                    continue;
                elapsed = MathF.Max(0f, elapsed - MathF.Max(hidden, 0f));
                hidden -= 0.015f;
                hiding = false;
                SetShown(true);
            }
            else if (elapsed >= shown)
            {
                elapsed = MathF.Max(0f, elapsed - MathF.Max(shown, 0f));
                shown -= 0.015f;
                count--;
                if (count <= 0)
                {
                    blinking = false;
                }
                else
                {
                    hiding = true;
                    SetShown(false);
                }
            }
        }
        SetShown(true);
    }

    protected override void Update()
    {
        var dt = BattleClock.deltaTime;
        lifetime -= dt;
        if (!collected && !_isPlayerTofu)
        {
            enemyCollectTime -= dt;
            if (enemyCollectTime <= 0f)
                Collected();
        }
        if (lifetime <= 0f && !collected)
        {
            BattleObjectManager.instance.RemoveObject(SceneObject);
            Tweens.Kill(Transform);
            ObjectPool.PoolObject(SceneObject);
        }
    }

    /// <summary>Collects the tofu once: it flies to its side's portrait switcher, then its follow-up starts.</summary>
    public void Collected()
    {
        if (collected)
            return;
        blinking = false;
        collected = true;
        Tweens.Kill(Transform);
        SetShown(true);
        StopRoutine(nameof(Spawn));
        StopRoutine(nameof(Blink));
        animator?.Play("select", 0, 0f);
        if (_isPlayerTofu)
            AudioManager.instance?.PlayClipFromResources(CollectSound, AudioManager.SFX_GROUP);
        var bc = BattleController.instance;
        var target = _isPlayerTofu ? bc?.playerPortraits?.uiItem?.Transform ?? bc?.playerPortraits?.Transform : bc?.enemyPortraits?.Transform;
        _collectSequence = PickupFlight.Home(Transform, target?.Position ?? Transform.Position, onCollectFlightDone);
    }

    private void FinishCollection()
    {
        if (IsDestroyed)
            return;
        var runner = TofuRoutineRunner.instance;
        // A routine may run to its end inside the call that starts it, so "pending" means started and not done.
        if (_isPlayerTofu)
        {
            if (_bubbleRoutine is not { IsDone: false })
                _bubbleRoutine = runner.StartRoutine(ShowBubble());
        }
        else if (_useRoutine is not { IsDone: false })
        {
            _useRoutine = runner.StartRoutine(WaitToUse(EngineRandom.Range(0f, 2f)));
        }
        BattleObjectManager.instance.RemoveObject(SceneObject);
        ObjectPool.PoolObject(SceneObject);
    }

    public IEnumerator ShowBubble()
    {
        var bc = BattleController.instance;
        // An ended battle waits for good: the bubble's wait ends with it.
        while (bc is { IsDestroyed: false, isBattleRunning: true } && (bc.waiting || (bc.playerActionMeter?.isCasting ?? false)))
            yield return null;
        if (bc is { IsDestroyed: false, isBattleRunning: true } && bc.playerCharacter is { } body)
        {
            var drops = BattleObjectManager.instance;
            if (drops.GetObject<TofuBubble>() is { } old)
            {
                drops.RemoveObject(old.SceneObject);
                ObjectPool.PoolObject(old.SceneObject);
            }
            var bubble = ObjectPool.GetObjectFromResource<TofuBubble>(TofuBubble.TemplatePath, Vector3.Zero, true);
            if (bubble is not null)
            {
                bubble.Init(body);
                drops.AddObject(bubble.SceneObject);
            }
        }
        _bubbleRoutine = null;
    }

    public IEnumerator WaitToUse(float delay)
    {
        yield return new WaitForSeconds(delay);
        var bc = BattleController.instance;
        while (bc is { IsDestroyed: false, waiting: true, isBattleRunning: true })
            yield return null;
        if (bc is { IsDestroyed: false, isBattleRunning: true })
        {
            AudioManager.instance?.PlayClipFromResources(CollectSound, AudioManager.SFX_GROUP);
            var kind = (TofuType)EngineRandom.Range(0, 4);
            TofuEffect.Create(kind, bc.enemyCharacter, null);
            if (kind == TofuType.Sleepy && bc.playerCharacter is { } body)
                BattleDisplayManager.instance.ShowMessage(Localizer.Get("TOFUD", TextCategory.AbilsChipsAchvsLdbs, 16), body, false);
        }
        _useRoutine = null;
    }

    private void HandleBattleEnded()
    {
        StopRoutine(nameof(Spawn));
        StopRoutine(nameof(Blink));
        _bubbleRoutine?.Stop();
        _bubbleRoutine = null;
        _useRoutine?.Stop();
        _useRoutine = null;
        _collectSequence.Kill();
        Tweens.Kill(Transform);
        BattleObjectManager.instance.RemoveObject(SceneObject);
        ObjectPool.PoolObject(SceneObject);
    }

    public void ResetObject()
    {
        blinking = false;
        collected = false;
        SetShown(true);
        Transform.LocalScale = Vector3.One;
    }

    private void SetShown(bool shown)
    {
        if (renderer is not null)
            renderer.Enabled = shown;
    }
}

/// <summary>
/// An always-active object kept across scene loads that runs the tofu's follow-up routines, so that they go on after
/// the pickup has gone back to the pool.
/// </summary>
public sealed class TofuRoutineRunner : Component
{
    private static TofuRoutineRunner? _instance { get => GameWorld.Current.tofuRoutineRunner; set => GameWorld.Current.tofuRoutineRunner = value; }

    public static TofuRoutineRunner instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed)
            {
                var o = new SceneObject(nameof(TofuRoutineRunner));
                SceneObject.DontDestroyOnLoad(o);
                _instance = o.AddComponent<TofuRoutineRunner>();
            }
            return _instance;
        }
    }

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}
