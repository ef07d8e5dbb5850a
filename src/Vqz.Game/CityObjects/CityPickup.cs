using Vqz.Engine.Scene;

namespace Vqz.Game.CityObjects;

/// <summary>Something of the city the leader collects by walking over it: coins, flash-sale tickets and boosts.</summary>
public abstract class CityPickup : Component
{
    /// <summary>Raised after a collection.</summary>
    public event Action? OnPlayerCollected;

    [NotCopied]
    private bool _collected;

    /// <summary>Collected since the pickup was last enabled.</summary>
    public bool collected
    {
        get => _collected;
        set => _collected = value;
    }

    protected override void OnEnable() => collected = false;

    /// <summary>Collects the pickup once; later calls do nothing until it is enabled again.</summary>
    public void Collected()
    {
        if (collected)
            return;
        collected = true;
        PlayerCollected();
        OnPlayerCollected?.Invoke();
    }

    /// <summary>What a collection does.</summary>
    protected abstract void PlayerCollected();
}
