using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Platform;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;

namespace Vqz.Engine;

/// <summary>Whole-engine operations: the reset that gives every test and run a clean world.</summary>
public static class Engine
{
    /// <summary>The random seed of a world created or reset without one.</summary>
    public const int DefaultSeed = 12345;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly List<Action> moduleResets = [];
    }

    private static WorldState S => EngineWorld.Current.engine;

    private static List<Action> moduleResets => S.moduleResets;

    /// <summary>
    /// Registers a module's reset; it runs on every <see cref="Reset"/> after the core is cleared, so a module can
    /// plug its frame systems back in. Registrations are kept across resets.
    /// </summary>
    public static void RegisterReset(Action reset)
    {
        if (!moduleResets.Contains(reset))
            moduleResets.Add(reset);
    }

    /// <summary>Ends every scene without running hooks, clears every engine module and seeds the random source.</summary>
    public static void Reset(int seed = DefaultSeed)
    {
        RoutineScheduler.Reset();
        World.Reset();
        SceneManager.Reset();
        GameLoop.Reset();
        Time.Reset();
        Layers.Reset();
        Input.InputState.Reset();
        Input.Screen.Reset();
        Resources.Reset();
        Prefs.Preferences.Reset();
        Application.Reset();
        Device.Reset();
        Input.GestureSystem.Reset();
        Input.TouchGate.Reset();
        Localization.Localizer.Reset();
        Log.Reset();
        EngineRandom.InitState(seed);
        Tweening.Tweens.Reset();
        Animation.AnimationSystem.Reset();
        Audio.AudioSystem.Reset();
        Video.VideoSystem.Reset();
        Rendering.RenderingModule.Reset();
        Physics.PhysicsModule.Reset();
        Text.TextModule.Reset();
        Ui.UiModule.Reset();
        foreach (var reset in moduleResets)
            reset();
    }
}
