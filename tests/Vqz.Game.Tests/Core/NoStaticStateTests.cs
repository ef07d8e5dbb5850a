/*
 * Guards the rule that game state is kept in a world, by reflecting over the static fields of the
 * engine, game and host assemblies. A field passes if it is constant, carries
 * ProcessWideAttribute, or is readonly with a type that ImmutableStatics judges unchangeable; a
 * second test demands a reason on the attribute. ImmutableStatics works through a type's fields
 * and generic arguments recursively, and a table of sample types pins down its answers.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using Vqz.Engine;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Core;

/// <summary>
/// A running game's state lives in its world: a static that can change would be shared by every world in the
/// process and leak between two games on two threads.
/// </summary>
public class NoStaticStateTests
{
    /// <summary>
    /// DeclaredOnly leaves inherited statics out, so a field is reported under the type that
    /// declares it and not again under subclasses.
    /// </summary>
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [Fact]
    public void No_engine_game_or_host_type_keeps_mutable_static_state()
    {
        var assemblies = new[] { typeof(EngineWorld).Assembly, typeof(GameWorld).Assembly, typeof(Vqz.Host.GameHost).Assembly };
        // Readonly alone is not enough: a static readonly int[] is still listed, because its
        // elements can be replaced. Sorting by ordinal keeps the failure message in a stable
        // order.
        var offenders = assemblies
            .SelectMany(a => a.GetTypes())
            .Where(t => !IsGenerated(t))
            .SelectMany(t => t.GetFields(Statics))
            .Where(f => !f.IsLiteral && !f.IsDefined(typeof(ProcessWideAttribute)))
            .Where(f => !(f.IsInitOnly && ImmutableStatics.IsImmutable(f.FieldType)))
            .Select(f => $"{f.DeclaringType!.FullName}::{f.Name} ({f.FieldType.Name})")
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(offenders.Count == 0, "Mutable statics outside the world:\n" + string.Join("\n", offenders));
    }

    // Code the compiler or a source generator writes keeps its own thread-safe caches (lambdas' delegates, the JSON
    // context's options, a regex's instance).
    private static bool IsGenerated(Type t)
    {
        // Walks outwards through the enclosing types, because a type nested in generated code need
        // not carry the attribute itself.
        for (var x = t; x is not null; x = x.DeclaringType)
        {
            if (x.IsDefined(typeof(CompilerGeneratedAttribute)) || x.IsDefined(typeof(System.CodeDom.Compiler.GeneratedCodeAttribute)))
                return true;
        }
        return t.IsSubclassOf(typeof(System.Text.Json.Serialization.JsonSerializerContext));
    }

    [Fact]
    public void Every_process_wide_mark_says_why()
    {
        var marks = new[] { typeof(EngineWorld).Assembly, typeof(GameWorld).Assembly, typeof(Vqz.Host.GameHost).Assembly }
            .SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetFields(Statics))
            .Select(f => (f, mark: f.GetCustomAttribute<ProcessWideAttribute>()))
            .Where(x => x.mark is not null && string.IsNullOrWhiteSpace(x.mark.Why))
            .Select(x => x.f.DeclaringType!.FullName + "::" + x.f.Name);
        Assert.Empty(marks);
    }

    /// <summary>
    /// The less obvious rows: IReadOnlyDictionary&lt;string, int[]&gt; fails through its int[]
    /// argument, and IEnumerable&lt;int&gt; fails because it is an interface outside the accepted
    /// read-only views.
    /// </summary>
    [Theory]
    [InlineData(typeof(int), true)]
    [InlineData(typeof(string), true)]
    [InlineData(typeof(System.Numerics.Vector3), true)]
    [InlineData(typeof(Func<int, int>), true)]
    [InlineData(typeof(ImmutableArray<string>), true)]
    [InlineData(typeof(int[]), false)]
    [InlineData(typeof(List<int>), false)]
    [InlineData(typeof(IReadOnlyList<int>), true)]
    [InlineData(typeof(IReadOnlyDictionary<string, int[]>), false)]
    [InlineData(typeof(IEnumerable<int>), false)]
    [InlineData(typeof(MutableBox), false)]
    [InlineData(typeof(FrozenBox), true)]
    public void Immutability_is_judged_by_type(Type type, bool immutable) =>
        Assert.Equal(immutable, ImmutableStatics.IsImmutable(type));

    public sealed class MutableBox
    {
        public int value;
    }

    public sealed class FrozenBox(int value)
    {
        public readonly int value = value;
    }
}

/// <summary>Whether a value of a type can change once made: only then may a readonly static hold it for everyone.</summary>
internal static class ImmutableStatics
{
    /// <summary>
    /// Accepted without looking inside. Type, for one, is abstract and would be turned down by the
    /// later check if it were not listed here.
    /// </summary>
    private static readonly Type[] Known =
        [typeof(string), typeof(object), typeof(decimal), typeof(DateTime), typeof(TimeSpan), typeof(Guid), typeof(Type), typeof(System.Text.Json.JsonEncodedText)];

    // A read-only view cannot be written through: a readonly static of one over immutable items is a constant table.
    private static readonly Type[] ReadOnlyViews =
        [typeof(IReadOnlyList<>), typeof(IReadOnlyCollection<>), typeof(IReadOnlyDictionary<,>), typeof(IReadOnlySet<>)];

    public static bool IsImmutable(Type type) => IsImmutable(type, []);

    private static bool IsImmutable(Type type, HashSet<Type> seen)
    {
        if (type.IsPrimitive || type.IsEnum || Known.Contains(type) || typeof(Delegate).IsAssignableFrom(type))
            return true;
        // Ends the recursion for types that refer back to themselves. Answering true hides
        // nothing: a false result travels straight up to the first caller, so a type met again has
        // either passed already or is still being examined further up.
        if (!seen.Add(type))
            return true;
        // Has to come before the interface check, which would reject the read-only views. The
        // container counts as immutable if its type arguments do.
        if (type.IsGenericType && (type.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen"
            || ReadOnlyViews.Contains(type.GetGenericTypeDefinition())))
            return type.GetGenericArguments().All(a => IsImmutable(a, seen));
        if (type.IsArray || type.IsInterface || type.IsAbstract || type.IsPointer)
            return false;
        // Private fields of a base class are not returned for the derived type, so the chain is
        // climbed one level at a time.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A struct's own fields may be writable, because the readonly field holding it
                // protects the whole value; Vector3 passes that way. A class is shared by
                // reference, so its fields must be readonly themselves: MutableBox fails here and
                // FrozenBox passes.
                if (!(type.IsValueType || f.IsInitOnly) || !IsImmutable(f.FieldType, seen))
                    return false;
            }
        }
        return true;
    }
}
