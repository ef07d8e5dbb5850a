using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vqz.Engine.Assets;

/// <summary>
/// Marks a field of a data record that its load fills in (from the record's other fields or from other assets), or
/// that caches what its other fields give. A copy that differs from the parsed asset only in such fields still
/// counts as unchanged, so it may be handed out again after a reset; the load fills them in again.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FilledOnLoadAttribute : Attribute;

/// <summary>
/// Whether two trees of plain records hold the same values, field by field, under the rules of
/// <see cref="DataCopy"/>: strings, primitives, enums and value types made of them compare by value; lists, arrays,
/// dictionaries, sets and objects compare by what they hold. Fields marked <see cref="FilledOnLoadAttribute"/> are
/// left out. Comparing allocates nothing once a type's comparer is made.
/// </summary>
internal static class DataCompare
{
    [ProcessWide("compiled compare delegates per type; the table is thread-safe")]
    private static readonly ConditionalWeakTable<Type, Func<object, object, bool>> comparers = [];

    public static bool Same(object? a, object? b)
    {
        if (ReferenceEquals(a, b))
            return true;
        if (a is null || b is null)
            return false;
        var type = a.GetType();
        return type == b.GetType() && comparers.GetValue(type, static t => Make(t))(a, b);
    }

    private static Func<object, object, bool> Make(Type type)
    {
        (DataCopy.Kind kind, Type[] arguments) what;
        try
        {
            what = DataCopy.KindOf(type);
        }
        catch (NotSupportedException)
        {
            // What cannot be copied never counts as unchanged.
            return static (_, _) => false;
        }
        return what.kind switch
        {
            DataCopy.Kind.Shared => Generic(nameof(ValueOf), type),
            DataCopy.Kind.Array => Generic(nameof(ArrayOf), what.arguments),
            DataCopy.Kind.List => Generic(nameof(ListOf), what.arguments),
            DataCopy.Kind.Dictionary => Generic(nameof(DictionaryOf), what.arguments),
            DataCopy.Kind.Set => Generic(nameof(SetOf), what.arguments),
            _ => Fields(type),
        };
    }

    /// <summary>A comparer of every instance field but the filled-on-load ones, compiled so values are not boxed.</summary>
    private static Func<object, object, bool> Fields(Type type)
    {
        var x = Expression.Parameter(typeof(object), "x");
        var y = Expression.Parameter(typeof(object), "y");
        var a = Expression.Variable(type, "a");
        var b = Expression.Variable(type, "b");
        Expression all = Expression.Constant(true);
        foreach (var f in DataCopy.FieldsOf(type))
        {
            if (f.IsDefined(typeof(FilledOnLoadAttribute)))
                continue;
            Expression left = Expression.Field(a, f), right = Expression.Field(b, f);
            Expression same;
            if (DataCopy.IsShared(f.FieldType))
            {
                var comparer = typeof(EqualityComparer<>).MakeGenericType(f.FieldType);
                same = Expression.Call(Expression.Property(null, comparer, "Default"), comparer.GetMethod("Equals", [f.FieldType, f.FieldType])!, left, right);
            }
            else if (f.FieldType.IsValueType)
            {
                same = Expression.Constant(false);
            }
            else
            {
                same = Expression.Call(typeof(DataCompare).GetMethod(nameof(Same))!, Expression.Convert(left, typeof(object)), Expression.Convert(right, typeof(object)));
            }
            all = Expression.AndAlso(all, same);
        }
        var body = Expression.Block([a, b],
            Expression.Assign(a, Expression.Convert(x, type)),
            Expression.Assign(b, Expression.Convert(y, type)),
            all);
        return Expression.Lambda<Func<object, object, bool>>(body, x, y).Compile();
    }

    private static Func<object, object, bool> Generic(string name, params Type[] arguments) =>
        typeof(DataCompare).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(arguments)
            .CreateDelegate<Func<object, object, bool>>();

    private static bool ValueOf<T>(object a, object b) => EqualityComparer<T>.Default.Equals((T)a, (T)b);

    private static bool Item<T>(T a, T b) => DataCopy.SharedType<T>.Value ? EqualityComparer<T>.Default.Equals(a, b) : Same(a, b);

    private static bool ArrayOf<T>(object a, object b) => Items<T>((T[])a, (T[])b);

    private static bool ListOf<T>(object a, object b) => Items<T>(CollectionsMarshal.AsSpan((List<T>)a), CollectionsMarshal.AsSpan((List<T>)b));

    private static bool Items<T>(ReadOnlySpan<T> x, ReadOnlySpan<T> y)
    {
        if (x.Length != y.Length)
            return false;
        for (var i = 0; i < x.Length; i++)
        {
            if (!Item(x[i], y[i]))
                return false;
        }
        return true;
    }

    private static bool DictionaryOf<TKey, TValue>(object a, object b) where TKey : notnull
    {
        var x = (Dictionary<TKey, TValue>)a;
        var y = (Dictionary<TKey, TValue>)b;
        if (x.Count != y.Count || !ReferenceEquals(x.Comparer, y.Comparer) && !x.Comparer.Equals(y.Comparer))
            return false;
        foreach (var (key, value) in x)
        {
            if (!y.TryGetValue(key, out var other) || !Item(value, other))
                return false;
        }
        return true;
    }

    private static bool SetOf<T>(object a, object b)
    {
        var x = (HashSet<T>)a;
        var y = (HashSet<T>)b;
        return x.Count == y.Count && x.Comparer.Equals(y.Comparer) && x.SetEquals(y);
    }
}
