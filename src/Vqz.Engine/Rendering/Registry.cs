using Vqz.Engine.Scene;

namespace Vqz.Engine.Rendering;

/// <summary>A component that takes part in a module's registry; its serial is its creation order.</summary>
internal interface IRegistered
{
    long Serial { get; }
}

/// <summary>Creation serials shared by every registry, so "creation order" means the same everywhere.</summary>
internal static class Serials
{
    [ProcessWide("creation order only: incremented atomically, so the order holds within every world")]
    private static long next;

    public static long Next() => Interlocked.Increment(ref next);
}

/// <summary>
/// The live components of one kind, kept in creation order. Components join when they wake and leave when they are
/// destroyed; queries skip those that are not active and enabled. Iteration by index allocates nothing.
/// </summary>
internal sealed class Registry<T> where T : Component, IRegistered
{
    private readonly List<T> items = [];

    public int Count => items.Count;

    public T this[int index] => items[index];

    public void Add(T item)
    {
        var index = Find(item.Serial);
        if (index >= 0)
            return;
        items.Insert(~index, item);
    }

    public void Remove(T item)
    {
        var index = Find(item.Serial);
        if (index >= 0)
            items.RemoveAt(index);
    }

    public void Clear() => items.Clear();

    private int Find(long serial)
    {
        int lo = 0, hi = items.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var s = items[mid].Serial;
            if (s == serial)
                return mid;
            if (s < serial)
                lo = mid + 1;
            else
                hi = mid - 1;
        }
        return ~lo;
    }
}
