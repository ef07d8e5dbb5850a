/*
 * Drives `Listeners<Action<int>>` through a small event source and checks the behaviour a C# event
 * would give. A multicast event run through the same steps is the yardstick for order and removal.
 * Two tests change the handlers while a raise is running: that raise goes on with the set it began
 * with, and a nested or later raise sees the new one. The last test repeats adds, raises and
 * removals and requires that the thread allocates nothing.
 */
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Scene;

[Collection(AllocationCounts.Name)]
public class ListenersTests
{
    /// <summary>
    /// The accessors pass `+=` and `-=` straight to the list, so the tests use it with event
    /// syntax.
    /// </summary>
    private sealed class Source
    {
        private readonly Listeners<Action<int>> fired = new();

        public event Action<int>? Fired
        {
            add => fired.Add(value);
            remove => fired.Remove(value);
        }

        public void Fire(int n) => fired.Invoke(n);

        public void Clear() => fired.Clear();
    }

    /// <summary>The same steps on a multicast event, the yardstick.</summary>
    private sealed class Multicast
    {
        public event Action<int>? Fired;

        public void Fire(int n) => Fired?.Invoke(n);
    }

    [Fact]
    public void Handlers_run_in_the_order_added_and_a_removal_takes_the_last_equal_one()
    {
        var heard = new List<string>();
        Action<int> a = n => heard.Add($"a{n}");
        Action<int> b = n => heard.Add($"b{n}");
        var s = new Source();
        var m = new Multicast();
        // Removing the last equal entry, the list goes a, b, a to a, b, then a, b, b to a, b.
        foreach (var (add, h) in new[] { (true, a), (true, b), (true, a), (false, a), (true, b), (false, b) })
        {
            if (add)
            {
                s.Fired += h;
                m.Fired += h;
            }
            else
            {
                s.Fired -= h;
                m.Fired -= h;
            }
        }
        s.Fire(1);
        // Both sources write to the one list, so this result is copied before the list is emptied.
        var ours = heard.ToList();
        heard.Clear();
        m.Fire(1);
        Assert.Equal(["a1", "b1"], ours);
        Assert.Equal(heard, ours);
    }

    [Fact]
    public void A_raise_runs_the_handlers_there_were_when_it_began()
    {
        var heard = new List<string>();
        var s = new Source();
        Action<int> late = n => heard.Add($"late{n}");
        Action<int> removed = n => heard.Add($"removed{n}");
        Action<int> first = n =>
        {
            heard.Add($"first{n}");
            // The nested raise calls this handler again with 2; without the check it would recurse
            // without end.
            if (n == 1)
            {
                s.Fired -= removed;
                s.Fired += late;
                s.Fire(2);
            }
        };
        s.Fired += first;
        s.Fired += removed;
        s.Fire(1);
        Assert.Equal(["first1", "first2", "late2", "removed1"], heard);
        heard.Clear();
        s.Fire(3);
        Assert.Equal(["first3", "late3"], heard);
    }

    [Fact]
    public void Clearing_inside_a_raise_lets_that_raise_finish_and_leaves_no_handler()
    {
        var heard = new List<int>();
        var s = new Source();
        s.Fired += n =>
        {
            heard.Add(n);
            s.Clear();
        };
        s.Fired += n => heard.Add(n * 10);
        s.Fire(1);
        s.Fire(2);
        Assert.Equal([1, 10], heard);
    }

    [Fact]
    public void Adding_and_removing_the_same_handlers_again_allocates_nothing()
    {
        var s = new Source();
        var total = 0;
        // Declared before it is assigned because the lambda names itself in order to unsubscribe.
        Action<int>? once = null;
        once = n =>
        {
            total += 100 * n;
            s.Fired -= once;
        };
        Action<int>[] handlers = [n => total += n, n => total += 2 * n, n => total += 3 * n];
        void Round()
        {
            foreach (var h in handlers)
                s.Fired += h;
            // One that removes itself when it is heard, as a wait for an event does.
            s.Fired += once;
            s.Fire(1);
            s.Fire(1);
            foreach (var h in handlers)
                s.Fired -= h;
        }
        // One round runs ahead of the measurement, so what is allocated on first use isn't
        // counted.
        Round();
        Vqz.Engine.Testing.Harness.CollectFully();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The first raise of a round adds 1 + 2 + 3 + 100 and the second only 6, as `once` has
        // gone: 112 a round, for 1 + 100 rounds.
        Assert.Equal(101 * (12 + 100), total);
    }
}
