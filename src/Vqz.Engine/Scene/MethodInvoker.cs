using System.Collections.Concurrent;
using System.Reflection;
using Vqz.Engine.Diagnostics;

namespace Vqz.Engine.Scene;

/// <summary>
/// Calls an operation by name on a component (buttons and animation events that name a method).
/// Look-ups are cached per type and name. Methods with no parameter or one parameter are found.
/// A call with a reference argument (or one boxed in advance) allocates nothing, so per-frame callers stay clean.
/// </summary>
public static class MethodInvoker
{
    [ProcessWide("compiled calls per component type and method name; the dictionary is thread-safe")]
    private static readonly ConcurrentDictionary<(Type, string), Operation?> cache = new();

    private sealed class Operation(MethodInfo method)
    {
        public readonly MethodInfo method = method;
        public readonly Type? parameter = method.GetParameters() is [var p] ? p.ParameterType : null;
        public readonly System.Reflection.MethodInvoker invoker = System.Reflection.MethodInvoker.Create(method);
    }

    /// <summary>Calls the method on the component; answers whether one was found. Exceptions it throws pass through.</summary>
    public static bool Invoke(Component target, string method, object? argument = null)
    {
        var op = Lookup(target.GetType(), method);
        if (op is null)
            return false;
        var result = op.parameter is null ? op.invoker.Invoke(target) : op.invoker.Invoke(target, Convert(argument, op.parameter));
        if (result is System.Collections.IEnumerator routine)
            target.StartRoutine(routine, method);
        return true;
    }

    /// <summary>Whether the component's type has an operation of that name.</summary>
    public static bool Has(Component target, string method) => Lookup(target.GetType(), method) is not null;

    /// <summary>
    /// Whether the component's type has an operation of that name, and the type of its one parameter
    /// (null when it takes none), so a caller can pick the argument that fits.
    /// </summary>
    public static bool TryGetParameterType(Component target, string method, out Type? parameterType)
    {
        var op = Lookup(target.GetType(), method);
        parameterType = op?.parameter;
        return op is not null;
    }

    /// <summary>The method an operation name finds on a type (the same one <see cref="Invoke"/> calls), or null.</summary>
    internal static MethodInfo? Find(Type type, string method) => Lookup(type, method)?.method;

    internal static void Send(SceneObject target, string method, object? argument, bool requireReceiver)
    {
        var found = false;
        foreach (var c in target.ComponentList.ToArray())
        {
            if (!c.IsDestroyed && c.Enabled)
                found |= Invoke(c, method, argument);
        }
        if (!found && requireReceiver)
            Log.Error($"SendMessage {method} has no receiver!", target);
    }

    private static Operation? Lookup(Type type, string method) => cache.GetOrAdd((type, method), static key =>
    {
        for (var t = key.Item1; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                    return new Operation(m);
            }
        }
        return null;
    });

    private static object? Convert(object? argument, Type type)
    {
        if (argument is null)
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(argument))
            return argument;
        return System.Convert.ChangeType(argument, type, System.Globalization.CultureInfo.InvariantCulture);
    }
}
