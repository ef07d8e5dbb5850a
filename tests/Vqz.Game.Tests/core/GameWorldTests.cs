using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vqz.Game.Tests.core;

// Touches the game's shared state (the log, the statics), so it never runs beside the world tests.
[Collection(WorldCollection.Name)]
public class GameWorldTests
{
    /// <summary>Every game type with mutable statics must restore them on the world reset, or tests leak into each other.</summary>
    [Fact]
    public void Every_type_with_mutable_statics_has_a_static_reset()
    {
        var withReset = GameWorld.ResetMethods().Select(m => m.DeclaringType).ToHashSet();
        var missing = typeof(GameWorld).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)))
            .Where(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Any(f => !f.IsLiteral && !f.IsInitOnly && !f.IsDefined(typeof(ProcessStateAttribute))))
            .Where(t => !withReset.Contains(t))
            .Select(t => t.FullName)
            .ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_static_reset_is_a_parameterless_static_method()
    {
        foreach (var m in GameWorld.ResetMethods())
        {
            Assert.True(m.IsStatic, m.Name);
            Assert.Empty(m.GetParameters());
        }
    }
}
