using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Abilities.Pickups;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Battle;

/// <summary>
/// The battle's drop manager: rolls coin and tofu drops after the player's hits, spawns pickups from the pool and
/// keeps the list of live battle objects that other parts query.
/// </summary>
public sealed class BattleObjectManager : Component
{
    public const string TofuPickupPath = "Prefabs/GUI/Pickups/TofuPickup";
    public const string CoinPickupPath = "Prefabs/GUI/Pickups/CoinPickup";

    private static BattleObjectManager? _instance { get => GameWorld.Current.battleObjectManager; set => GameWorld.Current.battleObjectManager = value; }

    public event Action? SpawnedCoins;

    public event Action? SpawnedTofu;

    public event Action<SceneObject>? ObjectAdded;

    public readonly List<SceneObject> battleObjects = new(16);
    public int maxItems = 3;

    private float _spawnChanceTofu;
    private float _spawnChanceCoin;
    private float _spawnChanceCoinBonus;
    private float _spawnChanceTofuBonus;

    public static BattleObjectManager instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed)
            {
                _instance = new SceneObject(nameof(BattleObjectManager)).AddComponent<BattleObjectManager>();
                _instance.ResetSpawnChances();
            }
            return _instance;
        }
    }

    public float spawnChanceTofu
    {
        get => _spawnChanceTofu;
        set => _spawnChanceTofu = Math.Clamp(value, 0f, 1f);
    }

    public float spawnChanceCoin
    {
        get => _spawnChanceCoin;
        set => _spawnChanceCoin = Math.Clamp(value, 0f, 1f);
    }

    public float spawnChanceCoinBonus
    {
        get => _spawnChanceCoinBonus;
        set => _spawnChanceCoinBonus = value;
    }

    public float spawnChanceTofuBonus
    {
        get => _spawnChanceTofuBonus;
        set => _spawnChanceTofuBonus = value;
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
    }

    public void ResetSpawnChances()
    {
        var s = GameManager.instance.gameSettings;
        spawnChanceTofu = s?.defaultTofuDropChance ?? 0.4f;
        spawnChanceCoin = s?.defaultCoinDropChance ?? 0.8f;
    }

    /// <summary>The drop roll after a hit on the opponent: maybe a tofu (when allowed), maybe a column of coins.</summary>
    public void CheckForItemSpawns(Vector3 worldPoint, bool allowTofu)
    {
        var t = EngineRandom.Value;
        var c = EngineRandom.Value;
        var tofu = false;
        if (t < _spawnChanceTofu + _spawnChanceTofuBonus && allowTofu && CanSpawnTofu())
        {
            SpawnTofuAt(worldPoint + new Vector3(0f, 50f, 0f), true, -1);
            tofu = true;
            SpawnedTofu?.Invoke();
        }
        if (c < _spawnChanceCoin + _spawnChanceCoinBonus)
        {
            for (var i = 0; i < EngineRandom.Range(1, maxItems + 1) - (tofu ? 1 : 0); i++)
            {
                var r = EngineRandom.Range(-10f, 10f);
                SpawnCoinAt(worldPoint + new Vector3(r - 40f, 50f - (50f * i), 5f * i));
            }
            SpawnedCoins?.Invoke();
        }
    }

    public bool CanSpawnTofu()
    {
        foreach (var o in battleObjects)
        {
            if (o.GetComponent<TofuPickup>() is not null || o.GetComponent<TofuBubble>() is not null)
                return false;
        }
        return true;
    }

    public void SpawnTofuAt(Vector3 position, bool isPlayerTofu) => SpawnTofuAt(position, isPlayerTofu, isPlayerTofu ? -1 : 1);

    public void SpawnTofuAt(Vector3 position, bool isPlayerTofu, int direction)
    {
        var tofu = ObjectPool.GetObjectFromResource<TofuPickup>(TofuPickupPath, new Vector3(position.X, position.Y, -175f), false);
        if (tofu is null)
            return;
        tofu.Init(isPlayerTofu, direction);
        tofu.SceneObject.SetActive(true);
        battleObjects.Add(tofu.SceneObject);
    }

    public void SpawnCoinAt(Vector3 position)
    {
        var coin = ObjectPool.GetObjectFromResource(CoinPickupPath, position, true);
        // A pooled coin comes out again and again: listed once, the list does not grow with every drop.
        if (coin is not null && !battleObjects.Contains(coin))
            battleObjects.Add(coin);
    }

    public T? SpawnPickupAt<T>(string path, Vector3 position, bool isPlayerPickup) where T : BattlePickup
    {
        var pickup = ObjectPool.GetObjectFromResource<T>(path, new Vector3(position.X, position.Y, -175f), false);
        if (pickup is null)
            return null;
        pickup.Init(isPlayerPickup);
        pickup.SceneObject.SetActive(true);
        battleObjects.Add(pickup.SceneObject);
        return pickup;
    }

    public void AddObject(SceneObject? obj)
    {
        if (obj is null)
            return;
        battleObjects.Add(obj);
        ObjectAdded?.Invoke(obj);
    }

    public void RemoveObject(SceneObject? obj)
    {
        if (obj is not null)
            battleObjects.Remove(obj);
    }

    public T? GetObject<T>() where T : class
    {
        foreach (var o in battleObjects)
        {
            if (o.GetComponent<T>() is { } c)
                return c;
        }
        return null;
    }

    public List<T> GetAllObjects<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in battleObjects)
        {
            if (o.GetComponent<T>() is { } c)
                list.Add(c);
        }
        return list;
    }

    /// <summary>Whether the manager exists now (asking <see cref="instance"/> would make one).</summary>
    public static bool exists => _instance is { IsDestroyed: false };

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}

/// <summary>
/// A tappable bonus pickup of a battle: it flies out from where it dropped, blinks before it expires, and when tapped
/// (or, for the opponent's copy, after a random wait) flies to its destination and applies its effect.
/// </summary>
public abstract class BattlePickup : Component, IPoolable
{
    public Animator? animator;
    public Renderer? renderer;
    public UiButton? uiItem;
    public BoxCollider2D? boxCollider2D;
    public float duration = 6f;
    public string appearSoundPath = "";
    public string collectSoundPath = "";
    public float spawnFactorX = -1f;
    public float spawnMinY = -0.3f;
    public float spawnMaxY = 1f;

    [NotCopied]
    public float lifetime;

    [NotCopied]
    public float enemyCollectTime;

    [NotCopied]
    public bool isBlinking;

    [NotCopied]
    public bool isCollected;

    private bool _isPlayerPickup = true;

    [NotCopied]
    private Action<UiButton>? onDown;

    [NotCopied]
    private Tween moveTween;

    public bool isPlayerPickup
    {
        get => _isPlayerPickup;
        set => Init(value);
    }

    public void Init(bool isPlayer)
    {
        _isPlayerPickup = isPlayer;
        var material = renderer?.Material;
        if (isPlayer)
        {
            if (material is not null)
                material.Color = Color.White;
            if (uiItem is not null)
                uiItem.Enabled = true;
        }
        else
        {
            if (material is not null)
                material.Color = new Color(1f, 1f, 1f, 0.35f);
            if (uiItem is not null)
                uiItem.Enabled = false;
            enemyCollectTime = EngineRandom.Range(1f, duration - 1f);
        }
    }

    protected override void OnEnable()
    {
        onDown ??= _ => HandleOnDown();
        if (uiItem is not null)
            uiItem.Pressed += onDown;
        StartRoutine(Spawn(), nameof(Spawn));
    }

    protected override void OnDisable()
    {
        if (uiItem is not null && onDown is not null)
            uiItem.Pressed -= onDown;
    }

    public IEnumerator Spawn()
    {
        lifetime = duration;
        moveTween = PickupFlight.Out(Transform, spawnFactorX, EngineRandom.Range(spawnMinY, spawnMaxY), duration);
        if (appearSoundPath.Length > 0)
            AudioManager.instance?.PlayClipFromResources(appearSoundPath, AudioManager.SFX_GROUP);
        yield return BattleClock.Seconds(duration - 1f);
        StartRoutine(Blink(), nameof(Blink));
    }

    public IEnumerator Blink()
    {
        isBlinking = true;
        var on = 0.1f;
        var off = 0.1f;
        for (var i = 0; i < 10 && isBlinking; i++)
        {
            SetShown(false);
            yield return BlinkWait(on);
            SetShown(true);
            yield return BlinkWait(off);
            on -= 0.015f;
            off -= 0.015f;
            yield return null;
        }
        SetShown(true);
    }

    private static object? BlinkWait(float seconds) => seconds <= 0f ? null : BattleClock.Seconds(seconds);

    protected override void Update()
    {
        var dt = BattleClock.deltaTime;
        lifetime -= dt;
        if (!isCollected && !_isPlayerPickup)
        {
            enemyCollectTime -= dt;
            if (enemyCollectTime <= 0f)
            {
                HandleOnDown();
                return;
            }
        }
        if (lifetime <= 0f && !isCollected)
        {
            BattleObjectManager.instance.RemoveObject(SceneObject);
            moveTween.Kill();
            Tweens.Kill(Transform);
            ObjectPool.PoolObject(SceneObject);
        }
    }

    /// <summary>Collects the pickup once: it flies to its destination, punches, shrinks and then applies itself.</summary>
    public void HandleOnDown()
    {
        if (isCollected)
            return;
        isBlinking = false;
        isCollected = true;
        moveTween.Kill();
        Tweens.Kill(Transform);
        SetShown(true);
        if (boxCollider2D is not null)
            boxCollider2D.Enabled = false;
        StopRoutine(nameof(Spawn));
        StopRoutine(nameof(Blink));
        if (animator is not null && animator.HasState(0, "select"))
            animator.Play("select", 0, 0f);
        if (_isPlayerPickup && collectSoundPath.Length > 0)
            AudioManager.instance?.PlayClipFromResources(collectSoundPath, AudioManager.SFX_GROUP);
        PickupFlight.Home(Transform, GetDestination(), Finish);
    }

    private void Finish()
    {
        Collected();
        BattleObjectManager.instance.RemoveObject(SceneObject);
        ObjectPool.PoolObject(SceneObject);
    }

    public virtual void ResetObject()
    {
        isBlinking = false;
        isCollected = false;
        SetShown(true);
        Transform.LocalScale = Vector3.One;
        if (boxCollider2D is not null)
            boxCollider2D.Enabled = true;
    }

    /// <summary>The point of its own side's interface the pickup flies to.</summary>
    public abstract Vector3 GetDestination();

    /// <summary>Applies the pickup's effect to its own side.</summary>
    public abstract void Collected();

    private void SetShown(bool shown)
    {
        if (renderer is not null)
            renderer.Enabled = shown;
    }
}

/// <summary>
/// The clock of the battle's timed objects: it holds while the battle waits (an ability plays out, a figure swaps, the
/// final death runs), so a pickup neither ages, nor blinks, nor collects itself meanwhile.
/// </summary>
public static class BattleClock
{
    public static bool isHeld => BattleController.instance is { IsDestroyed: false, waiting: true };

    /// <summary>The frame's time for battle timers: the frame time, or 0 while the battle waits.</summary>
    public static float deltaTime => isHeld ? 0f : Time.DeltaTime;

    /// <summary>A wait of battle time, for a routine to yield.</summary>
    public static IEnumerator Seconds(float seconds)
    {
        for (var left = seconds; left > 0f; left -= deltaTime)
            yield return null;
    }
}

/// <summary>The two flights of every battle pickup (the tofu's too): out from its drop point, and home once collected.</summary>
internal static class PickupFlight
{
    // The ease runs over duration², so only its fast first part shows before the pickup expires.
    public static Tween Out(Transform pickup, float x, float y, float duration) =>
        Tweens.MoveLocal(pickup, pickup.LocalPosition + new Vector3(x * 250f, y * 150f, 0f), duration * duration).SetEase(Ease.OutExpo);

    /// <summary>After a short pause, to the destination's x and y (the pickup keeps its depth), a punch, a shrink, then <paramref name="done"/>.</summary>
    public static Tween Home(Transform pickup, Vector3 destination, Action done)
    {
        // Bound to the pickup, so a pickup destroyed with its scene mid-flight never applies itself.
        var seq = Tweens.Sequence().SetTarget(pickup);
        seq.AppendInterval(0.3f);
        seq.Append(Tweens.Move(pickup, new Vector3(destination.X, destination.Y, pickup.Position.Z), 0.333f).SetEase(Ease.OutSine));
        seq.Append(Tweens.PunchScale(pickup, Vector3.One, 0.2f, 10, 1f));
        seq.Append(Tweens.Scale(pickup, Vector3.Zero, 0.1f));
        seq.AppendCallback(done);
        return seq;
    }
}
