namespace Vqz.Engine.Scene;

/// <summary>
/// An event's handlers in a reused array, for events whose handlers come and go on every use (a multicast delegate
/// makes a new one on each <c>+=</c> and <c>-=</c>). The rules are a multicast event's: handlers run in the order they
/// were added, a removal takes the last equal handler, and a raise runs the handlers there were when it began.
/// </summary>
public sealed class Listeners<T> where T : Delegate
{
    private T[] items = [];
    private int count;
    private int raising;

    public void Add(T? handler)
    {
        if (handler is null)
            return;
        if (!handler.HasSingleTarget)
        {
            foreach (var d in handler.GetInvocationList())
                Add((T)d);
            return;
        }
        // A raise under way reads only the slots it began with, so the next free slot may be written.
        if (count == items.Length)
            Array.Resize(ref items, Math.Max(4, count * 2));
        items[count++] = handler;
    }

    public void Remove(T? handler)
    {
        if (handler is null)
            return;
        if (!handler.HasSingleTarget)
        {
            var list = handler.GetInvocationList();
            for (var k = list.Length - 1; k >= 0; k--)
                Remove((T)list[k]);
            return;
        }
        for (var i = count - 1; i >= 0; i--)
        {
            if (!items[i].Equals(handler))
                continue;
            // A raise under way keeps the array it began with.
            if (raising > 0)
                items = (T[])items.Clone();
            Array.Copy(items, i + 1, items, i, count - i - 1);
            items[--count] = null!;
            return;
        }
    }

    /// <summary>Drops every handler; a raise under way still runs the ones it began with.</summary>
    public void Clear()
    {
        if (raising > 0)
            items = [];
        else
            Array.Clear(items, 0, count);
        count = 0;
    }

    internal T[] BeginRaise(out int n)
    {
        n = count;
        raising++;
        return items;
    }

    internal void EndRaise() => raising--;
}

public static class ListenersRaise
{
    public static void Invoke(this Listeners<Action> listeners)
    {
        var items = listeners.BeginRaise(out var n);
        try
        {
            for (var i = 0; i < n; i++)
                items[i]();
        }
        finally
        {
            listeners.EndRaise();
        }
    }

    public static void Invoke<T1>(this Listeners<Action<T1>> listeners, T1 a)
    {
        var items = listeners.BeginRaise(out var n);
        try
        {
            for (var i = 0; i < n; i++)
                items[i](a);
        }
        finally
        {
            listeners.EndRaise();
        }
    }
}
