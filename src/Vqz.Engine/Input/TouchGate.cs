using Vqz.Engine.Scene;

namespace Vqz.Engine.Input;

/// <summary>Answers whether a touch may reach a receiver now; whatever lies over the scene decides.</summary>
public interface ITouchFilter
{
    bool Admits(SceneObject receiver);
}

/// <summary>
/// The one place that decides whether a touch reaches a control. Interface buttons, gestures, the back key and the
/// controls that read touches themselves ask it; whoever runs the engine installs a <see cref="Filter"/> on the
/// world (without one every touch reaches the scene). When the filter's answer may have narrowed, <see cref="Closed"/>
/// ends the presses and gestures held on what it no longer admits, so none of them finishes later as a tap or a hold.
/// </summary>
public static class TouchGate
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal ITouchFilter? filter;
    }

    private static WorldState S => EngineWorld.Current.touchGate;

    public static ITouchFilter? Filter { get => S.filter; set => S.filter = value; }

    /// <summary>Whether a touch may reach the receiver's object now.</summary>
    public static bool Admits(SceneObject? receiver) => receiver is null || S.filter is not { } f || f.Admits(receiver);

    /// <summary>Whether a touch may reach the component's object now.</summary>
    public static bool Admits(Component receiver) => Admits(receiver.SceneObject);

    /// <summary>The filter admits less than before: held presses and gestures on what it refuses end at once.</summary>
    public static void Closed()
    {
        var w = EngineWorld.Current;
        Ui.InterfaceInput.CancelRefused(w);
        GestureSystem.InterruptRefused(w);
    }

    internal static void Reset() => S.filter = null;
}
