using Vqz.Engine.Loop;
using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// A coin pickup. In battle it is spawned and listed by the drop manager; so far it stays for a few seconds and then
/// leaves the battle objects. Its collection into the wallet, and the city coin, come with the city pickups.
/// </summary>
public sealed class CoinPickup : Component, IPoolable
{
    public float duration = 6f;

    [NotCopied]
    public float lifetime;

    protected override void OnEnable() => lifetime = duration;

    protected override void Update()
    {
        lifetime -= Time.DeltaTime;
        if (lifetime > 0f)
            return;
        if (BattleObjectManager.exists)
            BattleObjectManager.instance.RemoveObject(SceneObject);
        ObjectPool.PoolObject(SceneObject);
    }

    public void ResetObject()
    {
    }
}
