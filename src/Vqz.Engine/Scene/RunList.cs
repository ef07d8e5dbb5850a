namespace Vqz.Engine.Scene;

/// <summary>
/// The components that run one per-frame hook, in creation order. It holds only those active and enabled (plus any
/// switched off since its last pass, dropped after that pass), so a frame never walks dormant pool or interface
/// objects. A component switched on during a pass runs in it if it comes later in creation order, as if the pass
/// had walked every component.
/// </summary>
internal sealed class RunList(bool late)
{
    private readonly List<Component> items = [];
    private int cursor = -1;
    private bool dropAfterPass;

    private bool Holds(Component c) => late ? c.inLateUpdates : c.inUpdates;

    private void Mark(Component c, bool value)
    {
        if (late)
            c.inLateUpdates = value;
        else
            c.inUpdates = value;
    }

    public void Add(Component c)
    {
        if (Holds(c))
            return;
        Mark(c, true);
        var pos = items.Count;
        if (pos > 0 && items[pos - 1].order > c.order)
            pos = FindSlot(c.order);
        items.Insert(pos, c);
        if (cursor >= 0 && pos <= cursor)
            cursor++;
    }

    private int FindSlot(long order)
    {
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (items[mid].order < order)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    public void Run()
    {
        var idle = false;
        for (cursor = 0; cursor < items.Count; cursor++)
        {
            var c = items[cursor];
            if (!c.IsActiveAndEnabled)
            {
                idle = true;
                continue;
            }
            if (!c.started)
                continue;
            if (late)
                c.LateUpdate();
            else
                c.Update();
        }
        cursor = -1;
        if (idle || dropAfterPass)
            DropIdle();
    }

    /// <summary>Drops the components that are off now; switching them on adds them again.</summary>
    public void DropIdle()
    {
        if (cursor >= 0)
        {
            // A scene change inside a hook: the pass in progress drops them when it ends.
            dropAfterPass = true;
            return;
        }
        dropAfterPass = false;
        var write = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (c.IsActiveAndEnabled)
            {
                items[write++] = c;
                continue;
            }
            Mark(c, false);
        }
        items.RemoveRange(write, items.Count - write);
    }

    public void Clear()
    {
        foreach (var c in items)
            Mark(c, false);
        items.Clear();
        cursor = -1;
        dropAfterPass = false;
    }
}
