using Vqz.Engine.Scene;
using Vqz.Game.Core;

namespace Vqz.Game.CityObjects;

/// <summary>Something of the city the leader collects by walking over it: coins, flash-sale tickets and boosts.</summary>
public abstract class CityPickup : Component
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal int collectedChanges;
    }

    private static WorldState S => GameWorld.Current.cityPickup;

    /// <summary>Grows each time a pickup is collected or put back: while it stands, every pickup is as it was.</summary>
    public static int CollectedChanges => S.collectedChanges;

    /// <summary>Raised after a collection.</summary>
    public event Action? OnPlayerCollected;

    [NotCopied]
    private bool _collected;

    /// <summary>Collected since the pickup was last enabled.</summary>
    public bool collected
    {
        get => _collected;
        set
        {
            if (_collected == value)
                return;
            _collected = value;
            S.collectedChanges++;
        }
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

    [StaticReset]
    private static void ResetStatics() => S.collectedChanges = 0;
}
