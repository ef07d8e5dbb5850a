namespace Vqz.Engine.Scene;

/// <summary>
/// An event's handlers in a reused array, for events whose handlers come and go on every use (a multicast delegate
/// makes a new one on each <c>+=</c> and <c>-=</c>). The rules are a multicast event's: handlers run in the order they
/// were added, a removal takes the last equal handler, and a raise runs the handlers there were when it began.
/// </summary>
public sealed class Listeners<T> where T : Delegate
{
    // A handler removed while a raise is under way stays in its slot, marked with the removal's stamp: raises that
    // began before it still run it, later ones skip it, and the slots close up once no raise is under way. So a
    // handler that removes itself when it is heard copies nothing.
    private struct Slot
    {
        public T handler;
        public int removedAt;
    }

    private Slot[] slots = [];
    private int count;
    private int raising;
    private int stamp;
    private bool marked;

    /// <summary>
    /// Makes room for this many handlers now, so that adding them later (an event first heard in the middle of a
    /// scene) allocates nothing.
    /// </summary>
    public void Reserve(int capacity)
    {
        if (slots.Length < capacity)
            Array.Resize(ref slots, capacity);
    }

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
        if (count == slots.Length)
            Array.Resize(ref slots, Math.Max(4, count * 2));
        slots[count++] = new Slot { handler = handler };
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
            if (slots[i].removedAt != 0 || !slots[i].handler.Equals(handler))
                continue;
            if (raising > 0)
            {
                slots[i].removedAt = ++stamp;
                marked = true;
                return;
            }
            Array.Copy(slots, i + 1, slots, i, count - i - 1);
            slots[--count] = default;
            return;
        }
    }

    /// <summary>Drops every handler; a raise under way still runs the ones it began with.</summary>
    public void Clear()
    {
        if (raising > 0)
        {
            var at = ++stamp;
            for (var i = 0; i < count; i++)
            {
                if (slots[i].removedAt == 0)
                    slots[i].removedAt = at;
            }
            marked = true;
            return;
        }
        Array.Clear(slots, 0, count);
        count = 0;
    }

    internal void BeginRaise(out int n, out int since)
    {
        n = count;
        since = stamp;
        raising++;
    }

    /// <summary>The handler in the slot when the raise that began at <paramref name="since"/> should run it.</summary>
    internal T? At(int i, int since)
    {
        ref var slot = ref slots[i];
        return slot.removedAt == 0 || slot.removedAt > since ? slot.handler : null;
    }

    internal void EndRaise()
    {
        if (--raising > 0 || !marked)
            return;
        marked = false;
        var write = 0;
        for (var i = 0; i < count; i++)
        {
            if (slots[i].removedAt == 0)
                slots[write++] = slots[i];
        }
        Array.Clear(slots, write, count - write);
        count = write;
    }
}

public static class ListenersRaise
{
    public static void Invoke(this Listeners<Action> listeners)
    {
        listeners.BeginRaise(out var n, out var since);
        try
        {
            for (var i = 0; i < n; i++)
                listeners.At(i, since)?.Invoke();
        }
        finally
        {
            listeners.EndRaise();
        }
    }

    public static void Invoke<T1>(this Listeners<Action<T1>> listeners, T1 a)
    {
        listeners.BeginRaise(out var n, out var since);
        try
        {
            for (var i = 0; i < n; i++)
                listeners.At(i, since)?.Invoke(a);
        }
        finally
        {
            listeners.EndRaise();
        }
    }
}
