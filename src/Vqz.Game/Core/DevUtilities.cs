namespace Vqz.Game.Core;

/// <summary>Events by name: listeners added to a name hear each trigger of it; unknown names are ignored.</summary>
public sealed class EventManager
{
    private static EventManager? _instance { get => GameWorld.Current.eventManager; set => GameWorld.Current.eventManager = value; }

    private readonly Dictionary<string, Action?> events = new(StringComparer.Ordinal);

    public static EventManager instance => _instance ??= new EventManager();

    public static void AddListener(string eventType, Action listener)
    {
        var map = instance.events;
        map[eventType] = map.GetValueOrDefault(eventType) + listener;
    }

    public static void RemoveListener(string eventType, Action listener)
    {
        var map = instance.events;
        if (map.TryGetValue(eventType, out var handlers))
            map[eventType] = handlers - listener;
    }

    public static void TriggerEvent(string eventType)
    {
        if (instance.events.TryGetValue(eventType, out var handlers))
            handlers?.Invoke();
    }

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}

/// <summary>Identifiers registered by key; the first registration of a key stays.</summary>
public static class UniqueIdRegistry
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Dictionary<string, int> mapping = new(StringComparer.Ordinal);
    }

    private static WorldState S => GameWorld.Current.uniqueIdRegistry;

    private static Dictionary<string, int> mapping => S.mapping;

    public static void Register(string key, int value)
    {
        if (key is not null)
            mapping.TryAdd(key, value);
    }

    public static void Deregister(string key)
    {
        if (!string.IsNullOrEmpty(key))
            mapping.Remove(key);
    }

    /// <summary>The value registered under the key, or -1.</summary>
    public static int GetInstanceId(string key) => key is not null && mapping.TryGetValue(key, out var value) ? value : -1;

    [StaticReset]
    private static void ResetStatics() => mapping.Clear();
}

public static class MathUtils
{
    public static bool IsInRange(float value, float min, float max, bool inclusive) =>
        inclusive ? value >= min && value <= max : value > min && value < max;

    public static bool IsInRange(int value, int min, int max, bool inclusive) =>
        inclusive ? value >= min && value <= max : value > min && value < max;

    /// <summary>The part after the decimal point, with the value's sign (-2.75 gives -0.75).</summary>
    public static float GetDecimalPart(float value) => value - MathF.Truncate(value);
}
