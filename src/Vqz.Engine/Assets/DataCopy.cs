using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vqz.Engine.Assets;

/// <summary>
/// Deep copies of parsed data assets (and of other trees of plain records, such as a decoded save). A data asset is
/// read once per file and kept untouched; a load hands out a copy, so the game (or a test) may change its records
/// without the next load after a reset seeing the change (a copy found unchanged is handed out again).
/// Strings, primitives, enums and value types made of them are shared; lists, arrays, dictionaries, sets and objects
/// are copied. A parsed file is a tree (the reader makes every object once), so nothing is looked up twice.
/// </summary>
public static class DataCopy
{
    private static readonly Func<object, object> memberwiseClone = (Func<object, object>)Delegate.CreateDelegate(
        typeof(Func<object, object>), typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    [ProcessWide("compiled copy delegates per type; the table is thread-safe")]
    private static readonly ConditionalWeakTable<Type, Func<object, object>> copiers = [];

    // The copy last handed out of each parsed asset.
    private static ConditionalWeakTable<object, object> handedOut => EngineWorld.Current.handedOutData;

    public static T Of<T>(T source) where T : class => (T)Copy(source)!;

    /// <summary>
    /// A copy of a parsed asset to hand out: the copy handed out last, while it still holds what was parsed (its
    /// filled-on-load fields aside), else a new one. A world reset then makes no new copy of an asset nobody changed.
    /// </summary>
    public static T HandOut<T>(T parsed) where T : class
    {
        if (handedOut.TryGetValue(parsed, out var last) && DataCompare.Same(parsed, last))
            return (T)last;
        var copy = Of(parsed);
        handedOut.AddOrUpdate(parsed, copy);
        return copy;
    }

    internal static object? Copy(object? value) => value is null ? null : CopierOf(value.GetType())(value);

    private static Func<object, object> CopierOf(Type type) => copiers.GetValue(type, static t => MakeCopier(t));

    /// <summary>How a type's values are copied (and compared).</summary>
    internal enum Kind
    {
        Shared,
        Array,
        List,
        Dictionary,
        Set,
        Record,
    }

    /// <summary>
    /// The kind of a type, with the element (or key and value) types of a collection. Value types holding objects,
    /// delegates and the platform's own types cannot be copied.
    /// </summary>
    internal static (Kind kind, Type[] arguments) KindOf(Type type)
    {
        if (IsShared(type))
            return (Kind.Shared, []);
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            return !IsShared(element) && element.IsValueType
                ? throw new NotSupportedException($"Data copy: the value type {element} holds objects.")
                : (Kind.Array, [element]);
        }
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var arguments = type.GetGenericArguments();
            if (definition == typeof(List<>))
                return (Kind.List, arguments);
            if (definition == typeof(Dictionary<,>))
                return (Kind.Dictionary, arguments);
            if (definition == typeof(HashSet<>))
                return (Kind.Set, arguments);
        }
        if (type.IsValueType)
            throw new NotSupportedException($"Data copy: the value type {type} holds objects.");
        if (typeof(Delegate).IsAssignableFrom(type) || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
            throw new NotSupportedException($"Data copy: values of type {type} cannot be copied.");
        return (Kind.Record, []);
    }

    /// <summary>Every instance field of a record type, its base types' included.</summary>
    internal static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
        }
    }

    private static Func<object, object> MakeCopier(Type type)
    {
        var (kind, arguments) = KindOf(type);
        switch (kind)
        {
            case Kind.Shared:
                return static v => v;
            case Kind.Array when IsShared(arguments[0]):
                return static v => ((Array)v).Clone();
            case Kind.Array:
                return static v =>
                {
                    var items = (object?[])((Array)v).Clone();
                    for (var i = 0; i < items.Length; i++)
                        items[i] = Copy(items[i]);
                    return items;
                };
            case Kind.List:
                return Generic(nameof(ListOf), arguments);
            case Kind.Dictionary:
                return Generic(nameof(DictionaryOf), arguments);
            case Kind.Set:
                // Set members are keys: copying them would change nothing a lookup sees, so they are shared.
                return Generic(nameof(SetOf), arguments);
        }
        FieldInfo[] walked = [.. FieldsOf(type).Where(f => !IsShared(f.FieldType))];
        return v =>
        {
            var copy = memberwiseClone(v);
            foreach (var field in walked)
            {
                if (field.GetValue(v) is { } inner)
                    field.SetValue(copy, Copy(inner));
            }
            return copy;
        };
    }

    private static Func<object, object> Generic(string name, params Type[] arguments) =>
        typeof(DataCopy).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(arguments)
            .CreateDelegate<Func<object, object>>();

    private static object ListOf<T>(object value)
    {
        var source = (List<T>)value;
        if (SharedType<T>.Value)
            return new List<T>(source);
        var list = new List<T>(source.Count);
        foreach (var item in source)
            list.Add((T)Copy(item)!);
        return list;
    }

    private static object DictionaryOf<TKey, TValue>(object value) where TKey : notnull
    {
        var source = (Dictionary<TKey, TValue>)value;
        if (SharedType<TValue>.Value)
            return new Dictionary<TKey, TValue>(source, source.Comparer);
        var dictionary = new Dictionary<TKey, TValue>(source.Count, source.Comparer);
        foreach (var (key, item) in source)
            dictionary.Add(key, (TValue)Copy(item)!);
        return dictionary;
    }

    private static object SetOf<T>(object value)
    {
        var source = (HashSet<T>)value;
        return new HashSet<T>(source, source.Comparer);
    }

    internal static class SharedType<T>
    {
        public static readonly bool Value = IsShared(typeof(T));
    }

    /// <summary>Types whose values never change once made: strings, and value types made of such values.</summary>
    internal static bool IsShared(Type type)
    {
        if (type == typeof(string) || type.IsPrimitive || type.IsEnum)
            return true;
        if (!type.IsValueType)
            return false;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.FieldType != type && !IsShared(f.FieldType))
                return false;
        }
        return true;
    }
}
