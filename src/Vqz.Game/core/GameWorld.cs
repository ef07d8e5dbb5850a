using System.Reflection;

namespace Vqz.Game;

/// <summary>
/// Marks a parameterless static method that puts its type's mutable statics back to their starting values.
/// Every game type with mutable statics has one; <see cref="GameWorld.Reset"/> calls them all.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StaticResetAttribute : Attribute;

/// <summary>
/// Marks a mutable static field that belongs to the process rather than to the game world (numbering of immutable
/// layouts, caches of reflection), so the world reset rightly leaves it alone.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ProcessStateAttribute : Attribute;

/// <summary>The whole game's state as one world: one call ends it for a clean start.</summary>
public static class GameWorld
{
    [ProcessState]
    private static Action[]? resets;

    /// <summary>
    /// Ends every scene, clears every engine module and every static of the game, and seeds the random source.
    /// </summary>
    public static void Reset(int seed = 12345)
    {
        Engine.Engine.Reset(seed);
        foreach (var reset in resets ??= FindResets())
            reset();
    }

    /// <summary>Every method marked <see cref="StaticResetAttribute"/> in the game, ordered by type name.</summary>
    internal static IEnumerable<MethodInfo> ResetMethods() =>
        typeof(GameWorld).Assembly.GetTypes()
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.IsDefined(typeof(StaticResetAttribute)));

    private static Action[] FindResets() =>
        ResetMethods().Select(m => (Action)Delegate.CreateDelegate(typeof(Action), m)).ToArray();
}
