using System.Collections;
using Vqz.Engine.Routines;

namespace Vqz.Engine.Scene;

/// <summary>
/// A piece of behaviour attached to a scene object. Override the lifecycle hooks you need:
/// <see cref="Awake"/> when added (or when its object first becomes active), <see cref="OnEnable"/> each time it
/// becomes active and enabled, <see cref="Start"/> once before its first update (in the frame after creation),
/// <see cref="Update"/> and <see cref="LateUpdate"/> every frame, <see cref="OnDisable"/>, <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private SceneObject? owner;

    internal bool awoken;
    internal bool started;
    internal bool destroyed;
    internal bool enableHookRan;
    internal bool queuedToStart;
    internal bool inUpdates;
    internal bool inLateUpdates;

    /// <summary>Creation order among live components: starts and updates run in it.</summary>
    internal long order;
    internal readonly ComponentKind kind;

    protected Component()
    {
        kind = ComponentKind.Of(GetType());
    }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? NotAttached();

    public Transform Transform => SceneObject.Transform;

    // Apart from the getter, which every component reads all the time, so that the getter stays small enough to inline.
    private static SceneObject NotAttached() => throw new InvalidOperationException("The component is not attached to an object.");

    public string Name => SceneObject.Name;

    /// <summary>Whether the component has been destroyed (or its object has).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Whether the component runs: enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => !destroyed && enabled && owner is { ActiveInHierarchy: true };

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (destroyed || owner is null)
                return;
            if (value)
            {
                World.EnableIfReady(this);
                World.Activated(this);
            }
            else
                World.DisableIfEnabled(this);
        }
    }

    internal void Attach(SceneObject o) => owner = o;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    protected internal virtual void OnApplicationFocus(bool focused) { }

    protected internal virtual void OnApplicationQuit() { }

    // Routines run on this component and die with it (disabled, deactivated or destroyed).

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine, string? name = null) => RoutineScheduler.Start(this, routine, name);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of this component started under the given name.</summary>
    public void StopRoutine(string name) => RoutineScheduler.StopByName(this, name);

    public void StopAllRoutines() => RoutineScheduler.StopAll(this);

    // Look-ups, as a convenience on the owning object.

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public override string ToString() => owner is null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
