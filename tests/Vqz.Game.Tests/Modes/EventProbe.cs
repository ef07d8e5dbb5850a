using System.Reflection;
using Vqz.Engine.Scene;

namespace Vqz.Game.Tests.Modes;

/// <summary>
/// Counts the handlers an object's event holds for a target, the event declared on it or a base class: a field-like
/// event, or one kept in a <see cref="Listeners{T}"/> field named as the event with a small first letter (followed by
/// "Handlers" where a property already has that name).
/// </summary>
internal static class EventProbe
{
    public static int Attached(object? source, string eventName, object target)
    {
        if (source is null)
            return 0;
        var listName = char.ToLowerInvariant(eventName[0]) + eventName[1..];
        FieldInfo? field = null;
        for (Type? type = source.GetType(); field is null && type is not null; type = type.BaseType)
        {
            field = type.GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic)
                ?? type.GetField(listName, BindingFlags.Instance | BindingFlags.NonPublic)
                ?? type.GetField(listName + "Handlers", BindingFlags.Instance | BindingFlags.NonPublic);
        }
        if (field is null)
            throw new InvalidOperationException($"{source.GetType().Name} has no event {eventName}");
        var value = field.GetValue(source);
        if (value is Delegate d)
            return d.GetInvocationList().Count(h => ReferenceEquals(h.Target, target));
        if (value is null || !value.GetType().IsGenericType || value.GetType().GetGenericTypeDefinition() != typeof(Listeners<>))
            return 0;
        var slots = (Array)value.GetType().GetField("slots", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(value)!;
        var count = (int)value.GetType().GetField("count", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(value)!;
        var slotType = slots.GetType().GetElementType()!;
        var handler = slotType.GetField("handler")!;
        var removedAt = slotType.GetField("removedAt")!;
        return slots.Cast<object>().Take(count)
            .Count(slot => (int)removedAt.GetValue(slot)! == 0 && ReferenceEquals(((Delegate)handler.GetValue(slot)!).Target, target));
    }
}
