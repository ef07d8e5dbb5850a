/*
 * Checks the list helpers that let a List<T> serve as a queue or a stack, judging them by the
 * value returned, the list left behind and the lines logged. The shuffle test also resets the game
 * world with a seed, because the order drawn has to be repeatable from it.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Core;

public class ListExtensionsTests : WorldTest
{
    [Fact]
    public void Queue_and_stack_operations_answer_the_empty_answer_on_an_empty_list_and_only_shift_logs()
    {
        var empty = new List<string>();
        Assert.Null(empty.GetFirstItem());
        Assert.Null(empty.GetLastItem());
        Assert.Null(empty.GetRandomItem());
        Assert.Null(empty.Pop());
        // Has to come before Shift, whose error line would make this check fail.
        Assert.False(Log.Contains("The list is empty."));
        Assert.Null(empty.Shift());
        Assert.True(Log.Contains("The list is empty.", LogLevel.Error));
        // For a value type the empty answer is the default, 0, which looks the same as a stored 0.
        Assert.Equal(0, new List<int>().Pop());
        Assert.Equal(1, empty.Unshift("x"));
    }

    [Fact]
    public void Operations_take_from_the_right_end()
    {
        var list = new List<int> { 1, 2, 3 };
        Assert.Equal(1, list.GetFirstItem());
        Assert.Equal(3, list.GetLastItem());
        Assert.Equal(3, list.Pop());
        Assert.Equal(1, list.Shift());
        // The answer is the new count, not an element: {2} becomes {9, 2}, so 2.
        Assert.Equal(2, list.Unshift(9));
        Assert.Equal([9, 2], list);

        var other = new List<int> { 5 };
        var joined = list.Concat(other);
        Assert.Equal([9, 2, 5], joined);
        Assert.Equal([9, 2], list);

        var all = list.ShiftAll();
        Assert.Equal([9, 2], all);
        Assert.Empty(list);
    }

    [Fact]
    public void Shuffle_keeps_the_elements_and_replays_under_the_same_seed()
    {
        List<int> Shuffled(int seed)
        {
            GameWorld.Reset(seed);
            var l = Enumerable.Range(0, 30).ToList();
            l.Shuffle();
            return l;
        }

        var a = Shuffled(3);
        Assert.Equal(Enumerable.Range(0, 30), a.Order());
        // A shuffle may by chance leave the order alone; the fixed seed keeps this check from
        // failing at random.
        Assert.NotEqual(Enumerable.Range(0, 30), a);
        Assert.Equal(a, Shuffled(3));

        var one = new List<int> { 4 };
        one.Shuffle();
        Assert.Equal([4], one);
    }
}
