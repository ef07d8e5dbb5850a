namespace Vqz.Game.Battle;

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

/// <summary>Look-ups and removals shared by the two holders of status effects, the figures and the meters.</summary>
internal static class StatusEffectList
{
    /// <summary>The first effect whose class is exactly the given class (derived classes do not match), or none.</summary>
    public static StatusEffect? FindExact(this List<StatusEffect> effects, Type type)
    {
        foreach (var e in effects)
        {
            if (e.GetType() == type)
                return e;
        }
        return null;
    }

    public static bool AnyOfType(this List<StatusEffect> effects, StatusEffectType type)
    {
        foreach (var e in effects)
        {
            if (e.type == type)
                return true;
        }
        return false;
    }

    public static bool AnyZoomedOut(this List<StatusEffect> effects)
    {
        foreach (var e in effects)
        {
            if (e.isZoomedOut)
                return true;
        }
        return false;
    }

    /// <summary>Removes every effect (of the given type only, when one is given); removals may shorten the list as it goes.</summary>
    public static void RemoveEach(this List<StatusEffect> effects, StatusEffectType? type = null)
    {
        for (var i = effects.Count - 1; i >= 0; i--)
        {
            if (i < effects.Count && (type is null || effects[i].type == type))
                effects[i].Remove();
        }
    }
}
