namespace Vqz.Engine;

/// <summary>
/// Marks a static field that every world in the process may share, with the reason it is safe to share across
/// threads (a thread-safe cache of immutable data, compiled delegates, a lock).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ProcessWideAttribute(string why) : Attribute
{
    public string Why { get; } = why;
}

/// <summary>
/// The state of a running engine: every module's state lives here, one member per module, and the modules' static
/// API reads the current world of the calling thread. Whoever runs a game creates its world, runs it on one thread
/// and disposes it there; two worlds on two threads never see each other.
/// </summary>
public class EngineWorld : IDisposable
{
    [ThreadStatic]
    [ProcessWide("thread-local: each thread sees only the world it runs")]
    private static EngineWorld? current;

    // The engine modules' state, one member per module.
    internal readonly Vqz.Engine.Animation.AnimationSystem.WorldState animationSystem = new();
    // The copy of each parsed data asset last handed out in this world (the parsed assets are the process's).
    internal readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, object> handedOutData = [];
    internal readonly Vqz.Engine.Assets.Resources.WorldState resources = new();
    internal readonly Vqz.Engine.Audio.AudioClipLoader.WorldState audioClipLoader = new();
    internal readonly Vqz.Engine.Audio.AudioSystem.WorldState audioSystem = new();
    internal readonly Vqz.Engine.Diagnostics.EngineRandom.WorldState engineRandom = new();
    internal readonly Vqz.Engine.Diagnostics.Log.WorldState log = new();
    internal readonly Vqz.Engine.Engine.WorldState engine = new();
    internal readonly Vqz.Engine.Input.GestureSystem.WorldState gestureSystem = new();
    internal readonly Vqz.Engine.Input.InputState.WorldState inputState = new();
    internal readonly Vqz.Engine.Input.Screen.WorldState screen = new();
    internal readonly Vqz.Engine.Input.TouchGate.WorldState touchGate = new();
    internal readonly Vqz.Engine.Localization.Localizer.WorldState localizer = new();
    internal readonly Vqz.Engine.Loop.GameLoop.WorldState gameLoop = new();
    internal readonly Vqz.Engine.Loop.Time.WorldState time = new();
    internal readonly Vqz.Engine.Physics.Collider.WorldState collider = new();
    internal readonly Vqz.Engine.Physics.Collider2D.WorldState collider2D = new();
    internal readonly Vqz.Engine.Physics.HingeJoint.WorldState hingeJoint = new();
    internal readonly Vqz.Engine.Physics.PhysicsSimulation.WorldState physicsSimulation = new();
    internal readonly Vqz.Engine.Physics.PhysicsWorld.WorldState physicsWorld = new();
    internal readonly Vqz.Engine.Physics.Rigidbody.WorldState rigidbody = new();
    internal readonly Vqz.Engine.Platform.Application.WorldState application = new();
    internal readonly Vqz.Engine.Platform.Device.WorldState device = new();
    internal readonly Vqz.Engine.Platform.LogMessages.WorldState logMessages = new();
    internal readonly Vqz.Engine.Platform.PlatformCallbacks.WorldState platformCallbacks = new();
    internal readonly Vqz.Engine.Prefs.Preferences.WorldState preferences = new();
    internal readonly Vqz.Engine.Rendering.Camera.WorldState camera = new();
    internal readonly Vqz.Engine.Rendering.ParticleSystem.WorldState particleSystem = new();
    internal readonly Vqz.Engine.Rendering.TextureSupport.WorldState textureSupport = new();
    internal readonly Vqz.Engine.Rendering.TrailRenderer.WorldState trailRenderer = new();
    internal readonly Vqz.Engine.Routines.RoutineScheduler.WorldState routineScheduler = new();
    internal readonly Vqz.Engine.Routines.WaitForSeconds.WorldState waitForSeconds = new();
    internal readonly Vqz.Engine.Scene.Layers.WorldState layers = new();
    internal readonly Vqz.Engine.Scene.SceneManager.WorldState sceneManager = new();
    internal readonly Vqz.Engine.Scene.SceneObject.WorldState sceneObject = new();
    internal readonly Vqz.Engine.Scene.Transform.WorldState transform = new();
    internal readonly Vqz.Engine.Scene.World.WorldState objects = new();
    internal readonly Vqz.Engine.Text.Canvas.WorldState canvas = new();
    internal readonly Vqz.Engine.Text.CanvasButton.WorldState canvasButton = new();
    internal readonly Vqz.Engine.Text.RectTransform.WorldState rectTransform = new();
    internal readonly Vqz.Engine.Text.TextModule.WorldState textModule = new();
    internal readonly Vqz.Engine.Tweening.Tweens.WorldState tweens = new();
    internal readonly Vqz.Engine.Ui.CameraAnchor.WorldState cameraAnchor = new();
    internal readonly Vqz.Engine.Ui.InterfaceCamera.WorldState interfaceCamera = new();
    internal readonly Vqz.Engine.Ui.InterfaceInput.WorldState interfaceInput = new();
    // The sprite collection built from each kept description: a collection holds its loaded texture and material.
    internal readonly System.Runtime.CompilerServices.ConditionalWeakTable<Vqz.Engine.Ui.SpriteCollection.Definition, Vqz.Engine.Ui.SpriteCollection> builtSpriteCollections = [];
    internal readonly Vqz.Engine.Ui.SpriteToolkit.WorldState spriteToolkit = new();
    internal readonly Vqz.Engine.Video.FullScreenMovie.WorldState fullScreenMovie = new();
    internal readonly Vqz.Engine.Video.VideoSystem.WorldState videoSystem = new();

    private EngineWorld? outer;
    private bool entered;

    protected EngineWorld()
    {
    }

    /// <summary>The world running on this thread.</summary>
    public static EngineWorld Current => current ?? throw NoWorld();

    /// <summary>Whether a world runs on this thread.</summary>
    public static bool IsRunning => current is not null;

    /// <summary>A fresh engine world, current on this thread until disposed, with its random source seeded.</summary>
    public static EngineWorld Create(int seed = Engine.DefaultSeed)
    {
        var world = new EngineWorld();
        world.Enter();
        Engine.Reset(seed);
        return world;
    }

    /// <summary>Makes this world the current one on the calling thread; <see cref="Dispose"/> restores the one before.</summary>
    protected virtual void Enter()
    {
        if (entered)
            throw new InvalidOperationException("This world already runs.");
        entered = true;
        outer = current;
        current = this;
    }

    protected virtual void Leave() => current = outer;

    public void Dispose()
    {
        if (!entered)
            return;
        if (current != this)
            throw new InvalidOperationException("A world can only be disposed on the thread it runs on, after the worlds created inside it.");
        entered = false;
        Leave();
        GC.SuppressFinalize(this);
    }

    private static InvalidOperationException NoWorld() =>
        new("No world runs on this thread: create one first (EngineWorld.Create or GameWorld.Create).");
}
