using Vqz.Engine.Diagnostics;

namespace Vqz.Game.Core;

/// <summary>List operations named after a queue and a stack. On an empty list they answer the empty answer (default).</summary>
public static class ListExtensions
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal Random shuffler = new();
    }

    private static WorldState S => GameWorld.Current.listExtensions;

    private static Random shuffler { get => S.shuffler; set => S.shuffler = value; }

    public static T? GetFirstItem<T>(this IList<T> list) => list.Count == 0 ? default : list[0];

    public static T? GetLastItem<T>(this IList<T> list) => list.Count == 0 ? default : list[^1];

    /// <summary>An element drawn uniformly by the engine's random source.</summary>
    public static T? GetRandomItem<T>(this IList<T> list) => list.Count == 0 ? default : list[EngineRandom.Range(0, list.Count)];

    /// <summary>Removes and answers the last element.</summary>
    public static T? Pop<T>(this IList<T> list)
    {
        if (list.Count == 0)
            return default;
        var item = list[^1];
        list.RemoveAt(list.Count - 1);
        return item;
    }

    /// <summary>Removes and answers the first element; an empty list is logged as an error.</summary>
    public static T? Shift<T>(this IList<T> list)
    {
        if (list.Count == 0)
        {
            Log.Error("The list is empty.");
            return default;
        }
        var item = list[0];
        list.RemoveAt(0);
        return item;
    }

    /// <summary>Inserts the element at the front and answers the new count.</summary>
    public static int Unshift<T>(this IList<T> list, T item)
    {
        list.Insert(0, item);
        return list.Count;
    }

    /// <summary>A new list of this list's elements followed by the other's; neither changes.</summary>
    public static List<T> Concat<T>(this List<T> list, List<T> other)
    {
        var result = new List<T>(list.Count + other.Count);
        result.AddRange(list);
        result.AddRange(other);
        return result;
    }

    /// <summary>A new list holding every element; the given list is emptied.</summary>
    public static List<T> ShiftAll<T>(this List<T> list)
    {
        var result = new List<T>(list);
        list.Clear();
        return result;
    }

    /// <summary>Fisher–Yates from the end, with the one generator shared by every shuffle.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = shuffler.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>The world reset re-seeds the shared generator from the engine's seeded source, so shuffles replay.</summary>
    [StaticReset]
    private static void ResetStatics() => shuffler = EngineRandom.NewGenerator();
}
