namespace Vqz.Game;

public enum StatusEffectType
{
    None = 0,
    Buff = 1,
    Debuff = 2,
}

/// <summary>
/// A timed or event-driven battle effect on one figure or one side's meter. Concrete effects supply the nine
/// operations; every removal goes through <see cref="Remove"/>, so it happens once.
/// </summary>
public abstract class StatusEffect
{
    /// <summary>Raised once, with the effect, when it is removed.</summary>
    public event Action<StatusEffect>? Removed;

    public bool isInitialized;
    public bool isRemoved;

    protected abstract void InitEffect();

    protected internal abstract void UpdateEffect();

    protected internal abstract void ResetEffect();

    protected abstract void RemoveEffect();

    protected abstract void CleanUp();

    public abstract StatusEffectType type { get; }

    public abstract bool isStackable { get; }

    public abstract bool isResettable { get; }

    public abstract bool isZoomedOut { get; }

    /// <summary>Starts the effect once; nothing when it already started or was removed.</summary>
    public void Init()
    {
        if (isInitialized || isRemoved)
            return;
        isInitialized = true;
        InitEffect();
    }

    public void Update()
    {
        if (isInitialized)
            UpdateEffect();
    }

    public void Reset() => ResetEffect();

    /// <summary>Undoes the effect (when it started), releases what it holds and announces the removal, once.</summary>
    public void Remove()
    {
        if (isRemoved)
            return;
        if (isInitialized)
            RemoveEffect();
        CleanUp();
        isRemoved = true;
        OnRemoved();
    }

    public void OnRemoved() => Removed?.Invoke(this);
}
