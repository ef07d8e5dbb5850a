using System.Reflection;

namespace Vqz.Game.Tests.modes;

/// <summary>Counts the handlers an object's field-like event holds for a target, the event declared on it or a base class.</summary>
internal static class EventProbe
{
    public static int Attached(object? source, string eventName, object target)
    {
        if (source is null)
            return 0;
        var type = source.GetType();
        var field = type.GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic);
        while (field is null && type.BaseType is { } parent)
            field = (type = parent).GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic);
        if (field is null)
            throw new InvalidOperationException($"{source.GetType().Name} has no event {eventName}");
        return (field.GetValue(source) as Delegate)?.GetInvocationList().Count(d => ReferenceEquals(d.Target, target)) ?? 0;
    }
}
