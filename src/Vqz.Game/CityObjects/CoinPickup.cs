using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.Battle;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.CityObjects;

/// <summary>
/// A coin worth 5. A city coin lies in a row along a street and is collected by the leader walking over it; the
/// battle coin pops out beside the battle's wallet, drifts, and flies into the wallet after <see cref="duration"/> s.
/// </summary>
public sealed class CoinPickup : CityPickup, IPoolable
{
    public const int Value = 5;
    public const string CollectSound = "Audio/SFX/sfx_battle_tofu_coincollect";
    public const string CityCoinPath = "Prefabs/GUI/CityCoin";
    public const string CoinParticlePath = "Prefabs/GUI/VictoryCoin_Particle System";
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly string[] SpawnStates = ["spawn1", "spawn2", "spawn3"];

    // The coin's look draws from its own stream, so a coin on screen never changes how a seeded battle plays out.
    /// <summary>The state this type keeps in a world.</summary>
    internal new sealed class WorldState
    {
        internal Random drift = new(DriftSeed);
    }

    private static WorldState S => GameWorld.Current.coinPickup;

    private static Random drift { get => S.drift; set => S.drift = value; }
    private const int DriftSeed = 17;

    public Animator? animator;
    public Renderer? renderer;
    public BoxCollider2D? boxCollider2D;
    public float duration = 6f;
    public bool cityCoin;

    [NotCopied] public CoinSpawn? coinSpawner;
    [NotCopied] public int coinNumber;
    [NotCopied] public ParticleSystem? ps;

    [NotCopied]
    private Action<ParticleSystem>? _onParticleDestroyed;

    [NotCopied]
    private ParticleAttractor? listening;

    // A pooled coin lives and flies many times: on reusable routines, with the wallet it flies to kept here.
    [NotCopied]
    private ReusableRoutine? life;

    [NotCopied]
    private ReusableRoutine? flight;

    [NotCopied]
    private WalletGUI? flightWallet;

    [NotCopied]
    private bool lifeEnding;

    // A battle coin's life and flight are made with it (in the pool, before the fight), not at its first drop.
    protected override void Awake()
    {
        base.Awake();
        if (cityCoin)
            return;
        life = new ReusableRoutine(BattleCoinLife);
        flight = new ReusableRoutine(() => FlyToWallet(new TweenWait()));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!cityCoin)
            (life ??= new ReusableRoutine(BattleCoinLife)).Start(this, nameof(BattleCoinLife));
    }

    // Put away with its life cut off (as when the pool makes it before the fight), it makes the life's next
    // iterator now rather than at its next coming out.
    protected override void OnDisable() => life?.Prime();

    /// <summary>The battle coin comes forward, drifts left with a random rise and collects itself when its time is up.</summary>
    private IEnumerator BattleCoinLife()
    {
        while (true)
        {
            // It starts on its first frame, once the drop manager has placed it.
            yield return null;
            Transform.LocalPosition += new Vector3(0f, 0f, 50f);
            animator?.Play(SpawnStates[drift.Next(SpawnStates.Length)], 0, 0f);
            var r = -0.3f + (1.3f * (float)drift.NextDouble());
            Tweens.MoveLocal(Transform, Transform.LocalPosition + new Vector3(-220f, r * 150f, 0f), duration * duration)
                .SetEase(Ease.OutExpo).SetTarget(Transform);
            yield return WaitForSeconds.Of(duration);
            // The life ends here by itself: stopped, its iterator could not serve the next life.
            lifeEnding = true;
            Collected();
            lifeEnding = false;
            yield return ReusableRoutine.End;
        }
    }

    /// <summary>The city coin: its sound, its particle to the wallet, 5 coins and the row's record.</summary>
    protected override void PlayerCollected()
    {
        AudioManager.instance?.PlayClipFromResources(CollectSound, AudioManager.SFX_GROUP);
        ps = ObjectPool.GetObjectFromResource<ParticleSystem>(CoinParticlePath, default, false);
        if (ps is not null && CityController.instance is { } city && city.walletGUI?.particleAttractor is { } attractor)
        {
            // The shared burst is made for many coins; a street coin sends one.
            ps.MaxParticles = 1;
            ps.SetBursts([new ParticleBurst(0f, 1)]);
            if (Camera.Main is { } main && city.guiCamera2 is { } gui)
            {
                var onGui = gui.ScreenToWorldPoint(main.WorldToScreenPoint(Transform.Position));
                ps.Transform.Position = onGui with { Z = 0f };
            }
            ps.SceneObject.SetActive(true);
            attractor.AttractParticleSystem(ps);
            _onParticleDestroyed ??= HandleParticleDestroyed;
            listening = attractor;
            attractor.ParticleDestroyedParticleSystem += _onParticleDestroyed;
        }
        Player.instance.AddCurrencyNoEvent(Value);
        coinSpawner?.CoinPickedUp(coinNumber);
        SceneObject.SetActive(false);
    }

    /// <summary>This coin's particle reached the wallet: the shown total catches up.</summary>
    public void HandleParticleDestroyed(ParticleSystem system)
    {
        if (!ReferenceEquals(system, ps))
            return;
        if (listening is not null && _onParticleDestroyed is not null)
            listening.ParticleDestroyedParticleSystem -= _onParticleDestroyed;
        listening = null;
        CityController.instance?.walletGUI?.BumpAmount(Value);
        // Its one particle is spent: the effect goes back for the next coin.
        ObjectPool.PoolObject(system.SceneObject);
    }

    /// <summary>
    /// The battle coin's own collection: it flies into the battle's wallet and pays there. A city coin called by this
    /// name takes the city's collection, so no caller can send a street coin to a battle wallet.
    /// </summary>
    public new void Collected()
    {
        if (cityCoin)
        {
            base.Collected();
            return;
        }
        if (collected)
            return;
        collected = true;
        if (!lifeEnding)
            StopRoutine(nameof(BattleCoinLife));
        Tweens.Kill(Transform);
        animator?.Play("select", 0, 0f);
        if (boxCollider2D is not null)
            boxCollider2D.Enabled = false;
        AudioManager.instance?.PlayClipFromResources(CollectSound, AudioManager.SFX_GROUP);
        var wallet = BattleController.instance?.walletGUI;
        wallet?.Show();
        flightWallet = wallet;
        (flight ??= new ReusableRoutine(() => FlyToWallet(new TweenWait()))).Start(this);
    }

    private IEnumerator FlyToWallet(TweenWait tween)
    {
        while (true)
        {
            var wallet = flightWallet;
            flightWallet = null;
            yield return WaitForSeconds.Of(0.3f);
            if (wallet is not null)
                yield return tween.For(Tweens.Move(Transform, wallet.Transform.Position, 0.3f).SetEase(Ease.OutSine).SetTarget(Transform));
            yield return tween.For(Tweens.PunchScale(Transform, Vector3.One, 0.2f, 10, 1f).SetTarget(Transform));
            wallet?.AddToWalletDontShow(Value);
            yield return tween.For(Tweens.Scale(Transform, 0f, 0.1f).SetTarget(Transform));
            if (BattleObjectManager.exists)
                BattleObjectManager.instance.RemoveObject(SceneObject);
            ObjectPool.PoolObject(SceneObject);
            yield return ReusableRoutine.End;
        }
    }

    protected override void OnDestroy()
    {
        if (listening is not null && _onParticleDestroyed is not null)
            listening.ParticleDestroyedParticleSystem -= _onParticleDestroyed;
    }

    [StaticReset]
    private static void ResetStatics() => drift = new Random(DriftSeed);

    /// <summary>Back in the pool: the tap area works again.</summary>
    public void ResetObject()
    {
        if (boxCollider2D is not null)
            boxCollider2D.Enabled = true;
        Transform.LocalScale = Vector3.One;
    }
}
