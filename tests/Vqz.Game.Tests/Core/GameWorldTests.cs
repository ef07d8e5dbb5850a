using System.Reflection;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Core;

public class GameWorldTests
{
    /// <summary>
    /// Every game type whose state in the world can be replaced must restore it on the world reset, or a reset world
    /// keeps what the run before it left.
    /// </summary>
    [Fact]
    public void Every_type_with_changing_world_state_has_a_static_reset()
    {
        var withReset = GameWorld.ResetMethods().Select(m => m.DeclaringType).ToHashSet();
        var slots = typeof(GameWorld).GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => f.FieldType != typeof(GameWorld))
            .ToList();
        var missing = slots
            .Select(f => f.FieldType.DeclaringType is { } owner && f.FieldType.Name == "WorldState"
                ? (owner, changes: f.FieldType.GetFields(BindingFlags.Instance | BindingFlags.NonPublic).Any(s => !s.IsInitOnly && !s.IsDefined(typeof(KeptAcrossResetsAttribute))))
                : (owner: f.FieldType, changes: true))
            .Where(x => x.changes && !withReset.Contains(x.owner))
            .Select(x => x.owner.FullName)
            .ToList();
        Assert.NotEmpty(slots);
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
