using System.Collections;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;

namespace Vqz.Game.Core;

/// <summary>The reset hook of pooled components: clear state when the object comes back to the pool.</summary>
public interface IPoolable
{
    void ResetObject();
}

/// <summary>
/// The scene's pool of reusable objects: per object name a template and the inactive copies waiting to be taken.
/// Every copy carries exactly its template's name, which is how it finds its way back.
/// </summary>
public sealed class ObjectPool : Component, IFrameSystem
{
    /// <summary>A template to fill the pool with at start. Two entries are equal when their templates are.</summary>
    public sealed class ObjectPoolEntry : IEquatable<ObjectPoolEntry>
    {
        public SceneObject? template;
        public int count;

        public bool Equals(ObjectPoolEntry? other) => other is not null && ReferenceEquals(template, other.template);

        public override bool Equals(object? obj) => Equals(obj as ObjectPoolEntry);

        public override int GetHashCode() => template is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(template);
    }

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal ObjectPool? _instance;
        internal bool applicationIsQuitting;
    }

    private static WorldState S => GameWorld.Current.objectPool;

    private static ObjectPool? _instance { get => S._instance; set => S._instance = value; }
    private static bool applicationIsQuitting { get => S.applicationIsQuitting; set => S.applicationIsQuitting = value; }

    public List<ObjectPoolEntry> entries = [];
    public List<ObjectPoolEntry> permanentEntries = [];

    [NotCopied]
    private readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);

    // The template name of each resource path asked for, so a take by path cuts no string.
    private readonly Dictionary<string, string> namesByPath = new(32, StringComparer.Ordinal);
    [NotCopied]
    private readonly Dictionary<string, List<SceneObject>> _pool = new(StringComparer.Ordinal);
    [NotCopied]
    private readonly List<SceneObject> latePool = [];
    [NotCopied]
    private bool ticking;
    private bool _isDestroyed;
    private bool _isInitialized;

    public bool isInitialized => _isInitialized;

    /// <summary>
    /// The scene's pool: the registered one, else one found in the loaded scenes, else a new "ObjectPool" object.
    /// Null while the application quits.
    /// </summary>
    public static ObjectPool? instance
    {
        get
        {
            if (_instance is not null && !_instance._isDestroyed)
                return _instance;
            if (applicationIsQuitting)
                return null;
            var found = SceneObject.FindObjectOfType<ObjectPool>(includeInactive: true);
            if (found is null || found._isDestroyed)
                found = new SceneObject("ObjectPool").AddComponent<ObjectPool>();
            _instance = found;
            // A pool found on a switched-off object has not woken yet; it still takes the end-of-frame returns.
            found.StartTicking();
            found.Init();
            return found;
        }
    }

    // Static operations: each does nothing, or answers null, without a pool.

    public static SceneObject? GetObject(string objectType, Vector3 destination = default, bool isActive = true) =>
        instance?.TakeByName(objectType, destination, isActive);

    public static SceneObject? GetObject(SceneObject? template, Vector3 destination = default, bool isActive = true) =>
        instance?.TakeByTemplate(template, destination, isActive);

    public static SceneObject? GetObjectFromResource(string path, Vector3 destination = default, bool isActive = true) =>
        instance?.TakeByPath(path, destination, isActive);

    public static T? GetObject<T>(string objectType, Vector3 destination = default, bool isActive = true) where T : class =>
        GetObject(objectType, destination, isActive)?.GetComponent<T>();

    public static T? GetObject<T>(SceneObject? template, Vector3 destination = default, bool isActive = true) where T : class =>
        GetObject(template, destination, isActive)?.GetComponent<T>();

    public static T? GetObjectFromResource<T>(string path, Vector3 destination = default, bool isActive = true) where T : class =>
        GetObjectFromResource(path, destination, isActive)?.GetComponent<T>();

    /// <summary>Returns the object to its pool, at once or at the end of the frame.</summary>
    public static void PoolObject(SceneObject? obj, bool instant = false)
    {
        var pool = instance;
        if (pool is null)
            return;
        if (instant)
            pool.ReturnNow(obj);
        else
            pool.ReturnLate(obj);
    }

    /// <summary>Returns the object after <paramref name="delay"/> seconds of game time, through the end-of-frame path.</summary>
    public static void PoolObject(SceneObject? obj, float delay)
    {
        var pool = instance;
        if (pool is null || obj is null || pool._isDestroyed || applicationIsQuitting)
            return;
        pool.StartRoutine(pool.ReturnAfter(obj, delay));
    }

    public static void PoolObjects(SceneObject?[] objects)
    {
        var pool = instance;
        if (pool is null)
            return;
        foreach (var o in objects)
            pool.ReturnLate(o);
    }

    // Instance operations.

    public void AddType(SceneObject? template, int initialCount = 0)
    {
        if (template is null)
            return;
        var name = template.Name;
        if (templates.ContainsKey(name))
        {
            var list = _pool[name];
            for (var missing = initialCount - list.Count; missing > 0; missing--)
                ReturnNow(MakeCopy(templates[name], name));
            return;
        }
        templates[name] = template;
        // Room for the copies that come back, made now rather than at the first return.
        _pool[name] = new List<SceneObject>(Math.Max(2, initialCount));
        for (var i = 0; i < initialCount; i++)
            ReturnNow(MakeCopy(template, name));
    }

    public void AddType(string path, int initialCount = 0)
    {
        var template = Resources.Load<SceneObject>(path);
        if (template is null)
            return;
        AddType(template, initialCount);
        // Its first take by path then finds the name without cutting it.
        if (!namesByPath.ContainsKey(path))
            namesByPath[path] = Resources.NameOf(path);
    }

    public bool HasType(string objectType) => templates.ContainsKey(objectType);

    public SceneObject? GetTemplate(string objectType) => templates.GetValueOrDefault(objectType);

    /// <summary>The pool name of a resource path (its last part), cut once per path.</summary>
    public string NameForPath(string path)
    {
        if (!namesByPath.TryGetValue(path, out var name))
            namesByPath[path] = name = Resources.NameOf(path);
        return name;
    }

    /// <summary>The copies waiting in the named pool (none for an unknown name); read, never changed.</summary>
    public IReadOnlyList<SceneObject> Pooled(string objectType) => _pool.TryGetValue(objectType, out var list) ? list : [];

    /// <summary>How many copies wait in the named pool (0 for an unknown name).</summary>
    public int PooledCount(string objectType) => _pool.TryGetValue(objectType, out var list) ? list.Count : 0;

    private SceneObject? TakeByName(string objectType, Vector3 destination, bool isActive)
    {
        if (!templates.TryGetValue(objectType, out var template))
            return null;
        var list = _pool[objectType];
        // A copy destroyed by someone else while it waited here can never be handed out again.
        while (list.Count > 0 && list[0].IsDestroyed)
            list.RemoveAt(0);
        SceneObject obj;
        if (list.Count == 0)
        {
            obj = MakeCopy(template, objectType);
        }
        else
        {
            obj = list[0];
            list.RemoveAt(0);
        }
        obj.Transform.SetParent(null, worldPositionStays: false);
        obj.Transform.Position = destination;
        obj.SetActive(isActive);
        return obj;
    }

    private SceneObject? TakeByTemplate(SceneObject? template, Vector3 destination, bool isActive)
    {
        if (template is null)
            return null;
        if (!_pool.ContainsKey(template.Name))
            AddType(template, 0);
        return TakeByName(template.Name, destination, isActive);
    }

    private SceneObject? TakeByPath(string path, Vector3 destination, bool isActive)
    {
        var name = NameForPath(path);
        if (templates.ContainsKey(name))
            return TakeByName(name, destination, isActive);
        var template = Resources.Load<SceneObject>(path);
        return template is null ? null : TakeByTemplate(template, destination, isActive);
    }

    private static SceneObject MakeCopy(SceneObject template, string name)
    {
        var copy = SceneObject.Instantiate(template);
        copy.SetActive(false);
        copy.Name = name;
        return copy;
    }

    private void ReturnNow(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || _isDestroyed || applicationIsQuitting)
            return;
        if (!_pool.ContainsKey(obj.Name))
        {
            AddType(obj, 0);
            latePool.Add(obj);
            return;
        }
        Store(obj, resetHook: _isInitialized);
    }

    private void ReturnLate(SceneObject? obj)
    {
        if (obj is null || _isDestroyed || applicationIsQuitting)
            return;
        latePool.Add(obj);
    }

    private IEnumerator ReturnAfter(SceneObject obj, float delay)
    {
        yield return new WaitForSeconds(delay);
        ReturnLate(obj);
    }

    /// <summary>Deactivates, parents under the pool and appends; answers false when the object was already pooled.</summary>
    private void Store(SceneObject obj, bool resetHook)
    {
        var list = _pool[obj.Name];
        if (list.Contains(obj))
        {
            Log.Warning("Object has already been pooled", obj);
            return;
        }
        obj.SetActive(false);
        obj.Transform.SetParent(Transform, worldPositionStays: false);
        list.Add(obj);
        if (resetHook)
            obj.GetComponent<IPoolable>()?.ResetObject();
    }

    /// <summary>End of every frame: the late returns, last first.</summary>
    void IFrameSystem.Tick()
    {
        if (_isDestroyed || latePool.Count == 0)
            return;
        // A reset hook may return more objects; those wait for the next frame's end instead of being dropped.
        var count = latePool.Count;
        for (var i = count - 1; i >= 0; i--)
        {
            var obj = latePool[i];
            if (obj.IsDestroyed)
                continue;
            if (!_pool.ContainsKey(obj.Name))
            {
                templates[obj.Name] = obj;
                _pool[obj.Name] = [];
            }
            Store(obj, resetHook: true);
        }
        latePool.RemoveRange(0, count);
    }

    public void Init()
    {
        if (_isInitialized)
            return;
        foreach (var e in permanentEntries)
            AddType(e.template, e.count);
        foreach (var e in entries)
            AddType(e.template, e.count);
        _isInitialized = true;
    }

    protected override void Awake()
    {
        if (_instance is not null && _instance != this && !_instance._isDestroyed)
        {
            Log.Error("An instance of ObjectPool already exists. Deleting this object", this);
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        StartTicking();
        Init();
    }

    private void StartTicking()
    {
        if (ticking)
            return;
        ticking = true;
        GameLoop.AddSystem(FramePhase.EndOfFrame, this);
    }

    protected override void OnDestroy()
    {
        _isDestroyed = true;
        _isInitialized = false;
        _instance = null;
        if (ticking)
            GameLoop.RemoveSystem(FramePhase.EndOfFrame, this);
        ticking = false;
    }

    protected override void OnApplicationQuit() => applicationIsQuitting = true;

    [StaticReset]
    private static void ResetStatics()
    {
        _instance = null;
        applicationIsQuitting = false;
    }
}
