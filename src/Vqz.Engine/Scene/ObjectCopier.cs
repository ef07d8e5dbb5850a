/*
 * Duplicates a live object tree in two passes. CopyTree first builds the new objects with bare
 * components and records each original with its copy in a map; Copy then fills in the component
 * fields, sending each value through Remap. The order matters because a field may point at an
 * object further on in the tree, whose copy exists only once the first pass has ended. Plan picks
 * the fields by reflection and caches them per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vqz.Engine.Scene;

/// <summary>A component field that a copy of its object does not take over (it starts at its initial value).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;

/// <summary>
/// Copies a live object tree: every component gets a fresh instance with the original's field values;
/// references to objects, transforms and components inside the tree point at their copies; lists and arrays
/// are copied (their elements remapped the same way); events are not carried over.
/// </summary>
internal static class ObjectCopier
{
    [ProcessWide("the fields to copy per type, from reflection; the dictionary is thread-safe")]
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> plans = new();

    public static SceneObject Copy(SceneObject original)
    {
        // Keyed by identity, so a component type that overrides Equals can't be taken for another
        // one.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var root = CopyTree(original, null, map, pairs);
        foreach (var (from, to) in pairs)
        {
            foreach (var field in Plan(from.GetType()))
                field.SetValue(to, Remap(field.GetValue(from), map));
        }
        return root;
    }

    private static SceneObject CopyTree(SceneObject o, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var c = new SceneObject(o.Name) { Layer = o.Layer, Tag = o.Tag };
        c.SetActive(o.ActiveSelf);
        if (parent is not null)
            c.Transform.SetParent(parent, worldPositionStays: false);
        // Local values go in after parenting, so the copy sits under its new parent as the
        // original sits under its own.
        c.Transform.LocalPosition = o.Transform.LocalPosition;
        c.Transform.LocalRotation = o.Transform.LocalRotation;
        c.Transform.LocalScale = o.Transform.LocalScale;
        map[o] = c;
        map[o.Transform] = c.Transform;
        foreach (var comp in o.ComponentList)
        {
            // Destroyed components get no map entry, so a field that refers to one keeps the old
            // reference.
            if (comp.destroyed)
                continue;
            var nc = (Component)(Activator.CreateInstance(comp.GetType())
                ?? throw new InvalidOperationException($"Cannot copy {comp.GetType().Name}."));
            // Set by hand because Plan stops short of Component's own fields, and before
            // AddComponent so the component is attached with its final flag.
            nc.Enabled = comp.Enabled;
            c.AddComponent(nc);
            map[comp] = nc;
            pairs.Add((comp, nc));
        }
        foreach (var child in o.Transform.Children)
            CopyTree(child.SceneObject, c.Transform, map, pairs);
        return c;
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Component:
                // A reference that leads out of the tree isn't in the map and stays shared with
                // the original.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
            {
                var copy = (Array)array.Clone();
                // Clone is shallow, which is enough for value elements; references still have to
                // be remapped one by one.
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (var i = 0; i < copy.Length; i++)
                        copy.SetValue(Remap(copy.GetValue(i), map), i);
                }
                return copy;
            }
            // Matches List<T> itself only. A subclass, a dictionary or a plain object falls to the
            // default case and is shared by both components.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                    copy.Add(Remap(item, map));
                return copy;
            }
            default:
                return value;
        }
    }

    private static FieldInfo[] Plan(Type type) => plans.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Walks up type by type because reflection on a derived type leaves out its bases' private
        // fields.
        for (var x = t; x is not null && x != typeof(Component); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.IsDefined(typeof(NotCopiedAttribute)))
                    continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
