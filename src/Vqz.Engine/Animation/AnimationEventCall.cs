/*
 * Turns an animation event's operation name into a call on a component, so that reflection does
 * its work at binding and not on each typed delivery. AnimationEvents.Deliver asks
 * AnimationEvent.CallFor, which comes to For the first time that event meets a component type.
 * Bind then picks a nested class by the method's signature, and Deliver runs its Invoke. A null
 * call tells Deliver to skip the component.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Vqz.Engine.Scene;
using MethodInvoker = Vqz.Engine.Scene.MethodInvoker;

namespace Vqz.Engine.Animation;

/// <summary>
/// An animation event's named operation on one component type, bound once to a typed delegate so that delivering
/// the event is a plain call: the operation takes nothing, the event, or its string, int or float parameter; one
/// that answers a routine has it started under the operation's name. Other shapes go through the by-name call.
/// </summary>
internal abstract class AnimationEventCall
{
    /// <summary>
    /// Null answers are stored too, so a type without the operation is not searched again. GetOrAdd
    /// may run Bind twice when threads race, and keeps one result.
    /// </summary>
    [ProcessWide("compiled calls per component type and method name; the dictionary is thread-safe")]
    private static readonly ConcurrentDictionary<(Type, string), AnimationEventCall?> calls = new();

    /// <summary>The call for the operation on the type, or null when the type has none.</summary>
    public static AnimationEventCall? For(Type type, string function) => calls.GetOrAdd((type, function), static key => Bind(key.Item1, key.Item2));

    /// <summary>
    /// The typed versions cast the target to the method's declaring type, so pass a component of
    /// the type given to For.
    /// </summary>
    public abstract void Invoke(Component target, AnimationEvent e);

    private static AnimationEventCall? Bind(Type type, string function)
    {
        var method = MethodInvoker.Find(type, function);
        if (method is null)
            return null;
        // An inherited method binds to the class that declares it, so the cast in Invoke holds for
        // its subclasses.
        var owner = method.DeclaringType!;
        var parameters = method.GetParameters();
        var routine = method.ReturnType == typeof(IEnumerator);
        // The typed shapes need an instance to call, an owner that meets their Component
        // constraint, and a result that is void or a routine.
        if (method.IsStatic || !typeof(Component).IsAssignableFrom(owner) || owner.IsGenericTypeDefinition
            || (method.ReturnType != typeof(void) && !routine))
        {
            return new ByName(function);
        }
        var parameter = parameters.Length == 0 ? null : parameters[0].ParameterType;
        // Parameter types must match exactly: an int parameter gives WithInt, while a long one
        // goes to ByName.
        Type shape;
        if (parameter is null)
            shape = routine ? typeof(RoutineOf<>) : typeof(Plain<>);
        else if (routine)
            return new ByName(function);
        else if (parameter == typeof(AnimationEvent))
            shape = typeof(WithEvent<>);
        else if (parameter == typeof(string))
            shape = typeof(WithString<>);
        else if (parameter == typeof(int))
            shape = typeof(WithInt<>);
        else if (parameter == typeof(float))
            shape = typeof(WithFloat<>);
        else
            return new ByName(function);
        // Activator picks the constructor from these arguments, so they must match the chosen
        // class's primary constructor.
        object[] args = shape == typeof(RoutineOf<>) ? [method, function] : [method];
        return (AnimationEventCall)Activator.CreateInstance(shape.MakeGenericType(owner), args)!;
    }

    private sealed class ByName(string function) : AnimationEventCall
    {
        public override void Invoke(Component target, AnimationEvent e)
        {
            // A parameter type that is none of the four typed ones makes Argument try the event's
            // object parameter, and pass null if it does not fit.
            MethodInvoker.TryGetParameterType(target, function, out var parameter);
            MethodInvoker.Invoke(target, function, AnimationEvents.Argument(e, parameter));
        }
    }

    private sealed class Plain<T>(MethodInfo method) : AnimationEventCall where T : Component
    {
        /// <summary>
        /// The delegate is not tied to an instance; it takes the target as its first argument, so
        /// one serves every component of the type.
        /// </summary>
        private readonly Action<T> call = method.CreateDelegate<Action<T>>();

        public override void Invoke(Component target, AnimationEvent e) => call((T)target);
    }

    private sealed class RoutineOf<T>(MethodInfo method, string function) : AnimationEventCall where T : Component
    {
        private readonly Func<T, IEnumerator> call = method.CreateDelegate<Func<T, IEnumerator>>();

        public override void Invoke(Component target, AnimationEvent e)
        {
            // A null routine is not started.
            if (call((T)target) is { } routine)
                target.StartRoutine(routine, function);
        }
    }

    private sealed class WithEvent<T>(MethodInfo method) : AnimationEventCall where T : Component
    {
        private readonly Action<T, AnimationEvent> call = method.CreateDelegate<Action<T, AnimationEvent>>();

        public override void Invoke(Component target, AnimationEvent e) => call((T)target, e);
    }

    private sealed class WithString<T>(MethodInfo method) : AnimationEventCall where T : Component
    {
        private readonly Action<T, string> call = method.CreateDelegate<Action<T, string>>();

        /// <summary>
        /// An event loaded without a string passes an empty one, not null.
        /// </summary>
        public override void Invoke(Component target, AnimationEvent e) => call((T)target, e.StringParameter);
    }

    private sealed class WithInt<T>(MethodInfo method) : AnimationEventCall where T : Component
    {
        private readonly Action<T, int> call = method.CreateDelegate<Action<T, int>>();

        /// <summary>
        /// The int goes straight through, where ByName passes the event's boxed copy.
        /// </summary>
        public override void Invoke(Component target, AnimationEvent e) => call((T)target, e.IntParameter);
    }

    private sealed class WithFloat<T>(MethodInfo method) : AnimationEventCall where T : Component
    {
        private readonly Action<T, float> call = method.CreateDelegate<Action<T, float>>();

        public override void Invoke(Component target, AnimationEvent e) => call((T)target, e.FloatParameter);
    }
}
