using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;

namespace Vqz.Game;

/// <summary>
/// The tofu block a hit can knock loose. So far it takes its side, floats for its duration and leaves the battle
/// objects when it expires; its flight, blinking, collection and the roulette it opens come with the tofu pickups.
/// </summary>
public sealed class TofuPickup : Component, IPoolable
{
    public Renderer? renderer;
    public UiButton? uiItem;
    public float duration = 6f;

    [NotCopied]
    public float lifetime;

    [NotCopied]
    public float enemyCollectTime;

    private bool _isPlayerTofu = true;

    [NotCopied]
    private int _direction = -1;

    public bool isPlayerTofu
    {
        get => _isPlayerTofu;
        set => Init(value);
    }

    public int direction => _direction;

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

    protected override void OnEnable() => lifetime = duration;

    protected override void Update()
    {
        lifetime -= Time.DeltaTime;
        if (lifetime > 0f)
            return;
        BattleObjectManager.instance.RemoveObject(SceneObject);
        ObjectPool.PoolObject(SceneObject);
    }

    public void ResetObject()
    {
        if (renderer is not null)
            renderer.Enabled = true;
        Transform.LocalScale = System.Numerics.Vector3.One;
    }
}

/// <summary>The tofu roulette bubble; its presence among the battle objects blocks a new tofu drop.</summary>
public sealed class TofuBubble : Component;
