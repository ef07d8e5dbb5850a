using System.Numerics;

namespace Vqz.Engine.Scene;

/// <summary>
/// An object in a scene: a name, an active flag, a layer and tag, a transform with its children, and components.
/// Objects made while a template is being built are templates themselves: they are in no scene and never run.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private bool activeInHierarchy;

    internal readonly int serial;
    internal string sceneName = "";
    internal bool markedForDestroy;
    internal Func<SceneObject>? recipe;

    public SceneObject(string name = "Object")
    {
        this.name = name;
        Transform = new Transform(this);
        IsAsset = World.buildingTemplate > 0;
        serial = World.NextSerial();
        if (!IsAsset)
        {
            activeInHierarchy = true;
            World.Register(this);
        }
    }

    private string name;

    public string Name
    {
        get => name;
        set
        {
            if (name == value)
                return;
            var was = name;
            name = value;
            if (!IsAsset)
                World.Renamed(this, was);
        }
    }

    public Transform Transform { get; }

    /// <summary>Rendering layer by number (0 to 31).</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>This object's own active flag, whatever its parents'.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and under active parents (false once marked for destroy).</summary>
    public bool ActiveInHierarchy => activeInHierarchy && !markedForDestroy;

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether this object is part of a template (built by a recipe, in no scene).</summary>
    public bool IsAsset { get; }

    /// <summary>The scene the object belongs to ("DontDestroyOnLoad" once kept across loads).</summary>
    public string SceneName => Transform.Root.SceneObject.sceneName;

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        activeSelf = value;
        if (!IsAsset && !IsDestroyed)
            RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)(Activator.CreateInstance(type)
        ?? throw new InvalidOperationException($"Cannot create {type.Name}.")));

    internal Component AddComponent(Component c)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        c.Attach(this);
        components.Add(c);
        if (!IsAsset)
            World.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (!c.destroyed && c is T t)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (!c.destroyed && type.IsInstanceOfType(c))
                return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (!c.destroyed && c is T t)
                results.Add(t);
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first component of the type on this object or its descendants, depth first, self first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsAsset)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsAsset)
            return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first component of the type on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.ParentInternal)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy && !o.IsAsset)
                continue;
            var found = o.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Calls the named operation on every component of this object that has it.</summary>
    public void SendMessage(string method, object? argument = null) => MethodInvoker.Send(this, method, argument, requireReceiver: false);

    public override string ToString() => Name;

    // Scene-wide look-ups, in creation order; inactive objects only where asked for.

    /// <summary>The first active object with the name, or a slash path from a root object.</summary>
    public static SceneObject? Find(string nameOrPath) => World.Find(nameOrPath, includeInactive: false);

    /// <summary>Every active object with the name, or at the slash path from each root object of its first name.</summary>
    public static List<SceneObject> FindAll(string nameOrPath) => World.FindAll(nameOrPath);

    public static SceneObject? FindIncludingInactive(string nameOrPath) => World.Find(nameOrPath, includeInactive: true);

    public static SceneObject? FindWithTag(string tag) => World.FindWithTag(tag);

    public static List<SceneObject> FindAllWithTag(string tag) => World.FindAllWithTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindObjectsOfType<T>(includeInactive);

    public static IReadOnlyList<SceneObject> RootObjects() => World.RootObjects();

    /// <summary>
    /// A live copy of the object: a template is built afresh from its recipe; a live object is copied with its whole
    /// hierarchy and every component's settings, references inside the copied tree pointing at the copies.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        World.Instantiate(original, parent, worldPositionStays);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = World.Instantiate(original, parent, worldPositionStays: false);
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var index = original.SceneObject.components.IndexOf(original);
        var copy = World.Instantiate(original.SceneObject, parent, worldPositionStays: false);
        return (T)copy.components[index];
    }

    /// <summary>Destroys the object at the end of the frame (inactive for look-ups at once), or after a scaled delay.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f) => World.Destroy(obj, delay);

    /// <summary>Destroys a component at the end of the frame.</summary>
    public static void Destroy(Component? component) => World.Destroy(component);

    public static void DestroyImmediate(SceneObject? obj) => World.DestroyImmediate(obj);

    /// <summary>Keeps the object's root across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => World.KeepAcrossLoads(obj);

    // Internal plumbing.

    internal List<Component> ComponentList => components;

    internal bool ActiveInHierarchyRaw => activeInHierarchy;

    internal void OnParentChanged()
    {
        if (!IsAsset && !IsDestroyed)
            RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.ParentInternal;
        var now = activeSelf && (parent is null || parent.SceneObject.activeInHierarchy);
        if (now == activeInHierarchy)
            return;
        activeInHierarchy = now;
        // Own components wake and enable (or disable) before the children's.
        if (now)
            World.ObjectActivated(this);
        else
            World.ObjectDeactivated(this);
        var children = Transform.Children;
        if (children.Count == 0)
            return;
        // The hooks may re-parent children: walk the children as they were, copied onto one stack of snapshots that
        // nested walks share. It grows only past the widest walk so far (a pooled array may be handed back to the
        // runtime by a full collection, and the next switch would allocate again).
        var count = children.Count;
        var s = S;
        var start = s.walkTop;
        if (s.walk.Length < start + count)
            Array.Resize(ref s.walk, Math.Max(s.walk.Length * 2, start + count));
        children.CopyTo(s.walk, start);
        s.walkTop = start + count;
        try
        {
            for (var i = 0; i < count; i++)
                s.walk[start + i].SceneObject.RefreshActiveInHierarchy();
        }
        finally
        {
            Array.Clear(s.walk, start, count);
            s.walkTop = start;
        }
    }

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal Transform[] walk = new Transform[64];
        internal int walkTop;
    }

    private static WorldState S => EngineWorld.Current.sceneObject;


    internal void SetActiveInHierarchyQuietly(bool value) => activeInHierarchy = value;
}
