using Vqz.Engine.Input;
using Vqz.Engine.Scene;

namespace Vqz.Game.Core;

/// <summary>Something laid over the scene that, while it shows, alone takes touches.</summary>
public interface ISceneOverlay
{
    /// <summary>Whether the overlay, shown, stands over the scene now.</summary>
    bool Stands => true;

    /// <summary>Whether the object is one of the overlay's own controls (or lies inside one).</summary>
    bool Owns(SceneObject receiver);
}

/// <summary>
/// The game's answer to the engine's touch gate: what lies over the scene owns the input. While a scene change runs
/// under the loading cover nothing answers; while overlays show (the pause screen, a battle description) only the
/// newest one's own controls do. Controls therefore need no check of their own, and the next one added is covered.
/// </summary>
public sealed class SceneInput : ITouchFilter
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        // Oldest first; the last one stands on top.
        internal readonly List<ISceneOverlay> overlays = [];
    }

    private static WorldState S => GameWorld.Current.sceneInput;

    private SceneInput()
    {
    }

    /// <summary>The overlay now shows over everything else: held touches elsewhere end.</summary>
    public static void Show(ISceneOverlay overlay)
    {
        var overlays = S.overlays;
        overlays.Remove(overlay);
        overlays.Add(overlay);
        TouchGate.Closed();
    }

    /// <summary>The overlay no longer shows; the one below it, if any, owns the input again.</summary>
    public static void Hide(ISceneOverlay overlay) => S.overlays.Remove(overlay);

    /// <summary>A scene change has been asked for: from now until its target may open, nothing takes a touch.</summary>
    public static void ChangeBegun() => TouchGate.Closed();

    public bool Admits(SceneObject receiver)
    {
        if (LoadingScreenCover.isChanging)
            return false;
        return Top() is not { } top || top.Owns(receiver);
    }

    private static ISceneOverlay? Top()
    {
        var overlays = S.overlays;
        for (var i = overlays.Count - 1; i >= 0; i--)
        {
            // An overlay whose scene went away without hiding it stands over nothing.
            if (overlays[i] is Component { IsDestroyed: true })
            {
                overlays.RemoveAt(i);
                continue;
            }
            if (overlays[i].Stands)
                return overlays[i];
        }
        return null;
    }

    /// <summary>Whether the object is the root or lies under it.</summary>
    public static bool Within(SceneObject receiver, SceneObject? root) =>
        root is { IsDestroyed: false } && receiver.Transform.IsChildOf(root.Transform);

    [StaticReset]
    private static void ResetStatics()
    {
        S.overlays.Clear();
        TouchGate.Filter = new SceneInput();
    }
}
