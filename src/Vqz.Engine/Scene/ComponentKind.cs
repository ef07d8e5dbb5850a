/*
 * Reflects over a component's type when the first one is constructed and caches the result by
 * type, for later instances to share.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vqz.Engine.Scene;

/// <summary>Which hooks a component type overrides, found once per type so the frame loop calls only those.</summary>
internal sealed class ComponentKind
{
    [ProcessWide("what each component type overrides, from reflection; the dictionary is thread-safe")]
    private static readonly ConcurrentDictionary<Type, ComponentKind> kinds = new();

    public readonly bool hasUpdate;
    public readonly bool hasLateUpdate;

    private ComponentKind(Type type)
    {
        hasUpdate = Overrides(type, nameof(Component.Update));
        hasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
    }

    /// <summary>
    /// Threads racing on a new type may each build a kind, but all get the stored one.
    /// </summary>
    public static ComponentKind Of(Type type) => kinds.GetOrAdd(type, static t => new ComponentKind(t));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from a class in between counts; a method hiding the hook with
        // "new" doesn't, being its own base definition.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
