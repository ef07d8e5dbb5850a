using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Animation;

/// <summary>
/// A component that hears every animation event of the animator or clip player on its own object, whether or not
/// the event names an operation.
/// </summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(AnimationEvent animationEvent);
}

/// <summary>Something playing a clip that a handler may interrupt (a layer of an animator, a clip player).</summary>
internal interface IPlayback
{
    /// <summary>Whether the play that handed out <paramref name="token"/> is still going on.</summary>
    bool StillPlaying(int token);
}

/// <summary>Finds the events a stretch of play crosses and hands them to the animated object's components.</summary>
internal static class AnimationEvents
{
    private const int MaxLoopsPerStep = 1000;

    /// <summary>
    /// Fires the clip's events whose times lie in (<paramref name="from"/>, <paramref name="to"/>] of play time
    /// (seconds since the state began, growing over loops), the start included when <paramref name="includeStart"/>.
    /// A non-looping clip has no events after its end. Answers false when a handler interrupted the play
    /// (the playback no longer answers to <paramref name="token"/>), which ends the stretch.
    /// </summary>
    internal static bool Fire(Component source, AnimationClip clip, float from, float to, bool includeStart,
        IPlayback playback, int token, ref HashSet<string>? warned)
    {
        var events = clip.Events;
        if (events.Count == 0 || to < from)
            return true;
        var length = clip.Length;
        if (!clip.Loop)
        {
            var last = MathF.Min(to, length);
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if ((e.Time > from || (includeStart && e.Time == from)) && e.Time <= last)
                {
                    Deliver(source, e, ref warned);
                    if (!playback.StillPlaying(token))
                        return false;
                }
            }
            return true;
        }
        var firstLoop = (int)MathF.Floor(from / length);
        var lastLoop = Math.Min((int)MathF.Floor(to / length), firstLoop + MaxLoopsPerStep);
        for (var k = firstLoop; k <= lastLoop; k++)
        {
            var start = k * length;
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var at = start + e.Time;
                if ((at > from || (includeStart && at == from)) && at <= to)
                {
                    Deliver(source, e, ref warned);
                    if (!playback.StillPlaying(token))
                        return false;
                }
            }
        }
        return true;
    }

    /// <summary>Hands one event to every receiver on the object, then calls its named operation on every component that has it.</summary>
    internal static void Deliver(Component source, AnimationEvent e, ref HashSet<string>? warned)
    {
        var obj = source.SceneObject;
        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsDestroyed && c.Enabled && c is IAnimationEventReceiver receiver)
                receiver.OnAnimationEvent(e);
        }
        var function = e.FunctionName;
        if (function.Length == 0)
            return;
        var found = false;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.Enabled || e.CallFor(c.GetType()) is not { } call)
                continue;
            found = true;
            call.Invoke(c, e);
        }
        if (!found && (warned ??= []).Add(function))
            Log.Warning($"Animation event \"{function}\" has no receiver on '{obj.Name}'.", obj);
    }

    /// <summary>The argument that fits the operation's parameter: the event itself, or one of its parameters.</summary>
    internal static object? Argument(AnimationEvent e, Type? parameter)
    {
        if (parameter is null)
            return null;
        if (parameter == typeof(AnimationEvent))
            return e;
        if (parameter == typeof(string))
            return e.StringParameter;
        if (parameter == typeof(int))
            return e.boxedInt;
        if (parameter == typeof(float))
            return e.boxedFloat;
        var value = e.ObjectParameter;
        return value is not null && parameter.IsInstanceOfType(value) ? value : null;
    }
}
