using System.Buffers;
using System.Runtime.InteropServices;
using Vqz.Engine.Routines;

namespace Vqz.Engine.Scene;

/// <summary>All live objects and components, and the lifecycle bookkeeping the frame loop works from.</summary>
internal static class World
{
    internal const string PersistentSceneName = "DontDestroyOnLoad";

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal int buildingTemplate;
        internal int serialCounter;
        internal int deferDepth;
        internal bool listsDirty;
        internal readonly List<SceneObject> objects = [];
        internal readonly RunList updaters = new(late: false);
        internal readonly RunList lateUpdaters = new(late: true);
        internal readonly PriorityQueue<Component, long> pendingStart = new();
        internal readonly List<Component> startNextFrame = [];
        internal long componentCounter;
        internal long startingOrder = -1;
        internal readonly List<Component> deferred = [];
        internal readonly List<SceneObject> destroyQueue = [];
        internal readonly List<Component> componentDestroyQueue = [];
        internal readonly List<(SceneObject obj, float at)> delayedDestroys = [];
        internal string creationSceneName = "";
        internal readonly Dictionary<Type, List<Component>> byKind = [];
        internal readonly HashSet<List<Component>> kindsToCompact = [];
        internal readonly Dictionary<string, List<SceneObject>> byName = [];
        internal readonly HashSet<List<SceneObject>> namesToCompact = [];
        internal int lastSerialBeforeReset;
    }

    private static WorldState S => EngineWorld.Current.objects;

    internal static int buildingTemplate { get => S.buildingTemplate; set => S.buildingTemplate = value; }

    private static int serialCounter { get => S.serialCounter; set => S.serialCounter = value; }
    private static int deferDepth { get => S.deferDepth; set => S.deferDepth = value; }
    private static bool listsDirty { get => S.listsDirty; set => S.listsDirty = value; }

    private static List<SceneObject> objects => S.objects;
    private static RunList updaters => S.updaters;
    private static RunList lateUpdaters => S.lateUpdaters;

    // Components waiting for their start, by creation order. Only those that can start are queued: a dormant one
    // (inactive, disabled, not yet created) joins when it is switched on, so the start phase never walks it.
    private static PriorityQueue<Component, long> pendingStart => S.pendingStart;
    private static List<Component> startNextFrame => S.startNextFrame;
    private static long componentCounter { get => S.componentCounter; set => S.componentCounter = value; }
    private static long startingOrder { get => S.startingOrder; set => S.startingOrder = value; }
    private static List<Component> deferred => S.deferred;
    private static List<SceneObject> destroyQueue => S.destroyQueue;
    private static List<Component> componentDestroyQueue => S.componentDestroyQueue;
    private static List<(SceneObject obj, float at)> delayedDestroys => S.delayedDestroys;

    internal static string creationSceneName { get => S.creationSceneName; set => S.creationSceneName = value; }

    // The components of the scene's objects by their exact kind, in the order they were added: a search for a sealed
    // kind looks through its own list instead of every object. A list drops its destroyed ones at the next compaction.
    private static Dictionary<Type, List<Component>> byKind => S.byKind;
    private static HashSet<List<Component>> kindsToCompact => S.kindsToCompact;

    // The scene's objects by name, each list in creation order as the walk of the objects meets them: a look-up by
    // name reads its own list instead of every object. A list drops its destroyed ones at the next compaction.
    private static Dictionary<string, List<SceneObject>> byName => S.byName;
    private static HashSet<List<SceneObject>> namesToCompact => S.namesToCompact;

    internal static int NextSerial() => ++serialCounter;

    internal static int ObjectCount => objects.Count;

    internal static void Register(SceneObject o)
    {
        o.sceneName = creationSceneName;
        objects.Add(o);
        Named(o.Name).Add(o);
    }

    private static List<SceneObject> Named(string name)
    {
        ref var list = ref CollectionsMarshal.GetValueRefOrAddDefault(byName, name, out _);
        return list ??= [];
    }

    /// <summary>Moves a live object to its new name's list, in its place by creation.</summary>
    internal static void Renamed(SceneObject o, string was)
    {
        // A destroyed one leaves its list at the next compaction; one made before a reset is in no list.
        if (o.IsDestroyed || MadeBeforeReset(o))
            return;
        if (byName.TryGetValue(was, out var old) && IndexIn(old, o) is >= 0 and var at)
            old.RemoveAt(at);
        var list = Named(o.Name);
        var place = IndexIn(list, o);
        list.Insert(~place, o);
    }

    /// <summary>Whether the object was left behind by a reset: no index holds it, so every search passes it over.</summary>
    private static bool MadeBeforeReset(SceneObject o) => o.serial <= S.lastSerialBeforeReset;

    /// <summary>The object's index in a list kept in creation order, or the complement of where it would go.</summary>
    private static int IndexIn(List<SceneObject> list, SceneObject o)
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var serial = list[mid].serial;
            if (serial == o.serial)
                return mid;
            if (serial < o.serial)
                lo = mid + 1;
            else
                hi = mid - 1;
        }
        return ~lo;
    }

    internal static void ComponentAdded(Component c)
    {
        c.order = ++componentCounter;
        // One added to an object made before a reset stays out of its kind's list, as the object is out of the rest.
        if (!MadeBeforeReset(c.SceneObject))
        {
            ref var kind = ref CollectionsMarshal.GetValueRefOrAddDefault(byKind, c.GetType(), out _);
            (kind ??= []).Add(c);
        }
        if (deferDepth > 0)
            deferred.Add(c);
        else
            Wake(c);
        Activated(c);
    }

    /// <summary>
    /// A component may have come on (enabled, its object activated, or created): puts it on the lists it runs from.
    /// </summary>
    internal static void Activated(Component c)
    {
        if (c.destroyed || !c.IsActiveAndEnabled)
            return;
        if (c.kind.hasUpdate)
            updaters.Add(c);
        if (c.kind.hasLateUpdate)
            lateUpdaters.Add(c);
        if (c.started || !c.awoken || c.queuedToStart)
            return;
        c.queuedToStart = true;
        // One that comes before the component starting now missed this frame's turn, as it would in a full walk.
        if (startingOrder >= 0 && c.order < startingOrder)
            startNextFrame.Add(c);
        else
            pendingStart.Enqueue(c, c.order);
    }

    /// <summary>Holds back creation and enable hooks until the outermost scope ends (templates, copies, scene builds).</summary>
    internal static DeferScope DeferHooks()
    {
        deferDepth++;
        return new DeferScope();
    }

    internal readonly struct DeferScope : IDisposable
    {
        public void Dispose()
        {
            if (--deferDepth > 0 || deferred.Count == 0)
                return;
            // A scene's build wakes hundreds at once: the batch is a rented array, not a new one each time.
            var count = deferred.Count;
            var batch = ArrayPool<Component>.Shared.Rent(count);
            deferred.CopyTo(batch);
            deferred.Clear();
            try
            {
                for (var i = 0; i < count; i++)
                    Wake(batch[i]);
            }
            finally
            {
                Array.Clear(batch, 0, count);
                ArrayPool<Component>.Shared.Return(batch);
            }
        }
    }

    private static void Wake(Component c)
    {
        if (c.destroyed || !c.SceneObject.ActiveInHierarchy)
            return;
        if (!c.awoken)
        {
            c.awoken = true;
            c.Awake();
        }
        EnableIfReady(c);
        Activated(c);
    }

    internal static void EnableIfReady(Component c)
    {
        if (c.awoken && !c.enableHookRan && !c.destroyed && c.Enabled && c.SceneObject.ActiveInHierarchy)
        {
            c.enableHookRan = true;
            c.OnEnable();
        }
    }

    internal static void DisableIfEnabled(Component c)
    {
        RoutineScheduler.StopAll(c);
        if (!c.enableHookRan)
            return;
        c.enableHookRan = false;
        c.OnDisable();
    }

    internal static void ObjectActivated(SceneObject o)
    {
        var list = o.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (deferDepth > 0 && !c.awoken)
            {
                Activated(c);
                continue;
            }
            Wake(c);
        }
    }

    internal static void ObjectDeactivated(SceneObject o)
    {
        var list = o.ComponentList;
        for (var i = 0; i < list.Count; i++)
            DisableIfEnabled(list[i]);
    }

    // Frame phases.

    internal static void RunStarts(WorldState s)
    {
        // Components created while starts run start next frame.
        var limit = s.componentCounter;
        while (s.pendingStart.TryPeek(out var c, out var order) && order <= limit)
        {
            s.pendingStart.Dequeue();
            c.queuedToStart = false;
            if (c.destroyed || c.started)
                continue;
            if (!c.IsActiveAndEnabled || !c.awoken)
                continue;
            s.startingOrder = order;
            c.started = true;
            c.Start();
        }
        s.startingOrder = -1;
        foreach (var c in s.startNextFrame)
            s.pendingStart.Enqueue(c, c.order);
        s.startNextFrame.Clear();
    }

    internal static void RunUpdates(WorldState s) => s.updaters.Run();

    internal static void RunLateUpdates(WorldState s) => s.lateUpdaters.Run();

    internal static void RunDestroys(WorldState s, float gameTime)
    {
        if (s.delayedDestroys.Count > 0)
        {
            for (var i = s.delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, at) = s.delayedDestroys[i];
                if (obj.IsDestroyed)
                {
                    s.delayedDestroys.RemoveAt(i);
                }
                else if (gameTime >= at)
                {
                    s.delayedDestroys.RemoveAt(i);
                    Destroy(obj, 0f);
                }
            }
        }
        while (s.componentDestroyQueue.Count > 0)
        {
            var c = s.componentDestroyQueue[0];
            s.componentDestroyQueue.RemoveAt(0);
            DestroyComponentNow(c);
        }
        for (var i = 0; i < s.destroyQueue.Count; i++)
            DestroyImmediate(s.destroyQueue[i]);
        s.destroyQueue.Clear();
        if (s.listsDirty)
            Compact();
    }

    private static void KindLosesOne(Component c)
    {
        if (byKind.TryGetValue(c.GetType(), out var kind))
            kindsToCompact.Add(kind);
    }

    private static void Compact()
    {
        listsDirty = false;
        objects.RemoveAll(static o => o.IsDestroyed);
        foreach (var kind in kindsToCompact)
            kind.RemoveAll(static c => c.destroyed);
        kindsToCompact.Clear();
        foreach (var named in namesToCompact)
            named.RemoveAll(static o => o.IsDestroyed);
        namesToCompact.Clear();
        updaters.DropIdle();
        lateUpdaters.DropIdle();
    }

    // Destruction.

    internal static void Destroy(SceneObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed || obj.IsAsset)
            return;
        if (delay > 0f)
        {
            delayedDestroys.Add((obj, Loop.Time.GameTime + delay));
            return;
        }
        if (obj.markedForDestroy)
            return;
        obj.markedForDestroy = true;
        destroyQueue.Add(obj);
    }

    internal static void Destroy(Component? c)
    {
        if (c is null || c.destroyed || componentDestroyQueue.Contains(c))
            return;
        componentDestroyQueue.Add(c);
    }

    internal static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsAsset)
            return;
        if (obj.ActiveInHierarchyRaw)
        {
            // Disable hooks run while the tree is still whole.
            obj.SetActiveInHierarchyQuietly(false);
            DisableTree(obj);
        }
        DestroyTree(obj);
        obj.Transform.RemoveFromParentForDestroy();
        listsDirty = true;
    }

    private static void DisableTree(SceneObject o)
    {
        ObjectDeactivated(o);
        foreach (var child in o.Transform.Children)
        {
            var co = child.SceneObject;
            if (co.ActiveInHierarchyRaw)
            {
                co.SetActiveInHierarchyQuietly(false);
                DisableTree(co);
            }
        }
    }

    private static void DestroyTree(SceneObject o)
    {
        o.IsDestroyed = true;
        if (byName.TryGetValue(o.Name, out var named))
            namesToCompact.Add(named);
        var list = o.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed)
                continue;
            RoutineScheduler.StopAll(c);
            c.destroyed = true;
            KindLosesOne(c);
            if (c.awoken)
                c.OnDestroy();
        }
        foreach (var child in o.Transform.Children.ToArray())
            DestroyTree(child.SceneObject);
        o.Transform.DetachChildrenForDestroy();
        o.Transform.GiveUpPlacement();
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c.destroyed)
            return;
        DisableIfEnabled(c);
        c.destroyed = true;
        KindLosesOne(c);
        if (c.awoken)
            c.OnDestroy();
        c.SceneObject.ComponentList.Remove(c);
        listsDirty = true;
    }

    internal static void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.IsAsset || obj.IsDestroyed)
            return;
        var root = obj.Transform.Root.SceneObject;
        root.sceneName = PersistentSceneName;
    }

    /// <summary>Destroys every root object of the scene (hooks run), keeping those kept across loads.</summary>
    internal static void DestroyScene(string sceneName)
    {
        var roots = new List<SceneObject>();
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && o.Transform.ParentInternal is null && o.sceneName != PersistentSceneName && o.sceneName == sceneName)
                roots.Add(o);
        }
        foreach (var o in roots)
            DestroyImmediate(o);
        Compact();
    }

    // Look-ups.

    internal static int RootIndex(SceneObject o)
    {
        var n = 0;
        foreach (var x in objects)
        {
            if (x == o)
                return n;
            if (!x.IsDestroyed && x.Transform.ParentInternal is null)
                n++;
        }
        return -1;
    }

    internal static IReadOnlyList<SceneObject> RootObjects()
    {
        var list = new List<SceneObject>();
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && !o.markedForDestroy && o.Transform.ParentInternal is null)
                list.Add(o);
        }
        return list;
    }

    private static bool Visible(SceneObject o, bool includeInactive) =>
        !o.IsDestroyed && !MarkedInChain(o) && (includeInactive || o.ActiveInHierarchy);

    private static bool MarkedInChain(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.ParentInternal)
        {
            if (t.SceneObject.markedForDestroy)
                return true;
        }
        return false;
    }

    internal static SceneObject? Find(string nameOrPath, bool includeInactive) => Find(nameOrPath, includeInactive, all: null);

    internal static List<SceneObject> FindAll(string nameOrPath)
    {
        var all = new List<SceneObject>();
        Find(nameOrPath, includeInactive: false, all);
        return all;
    }

    // The first match; with a list, every match goes into it (a path gives the first under each root it starts from).
    private static SceneObject? Find(string nameOrPath, bool includeInactive, List<SceneObject>? all)
    {
        SceneObject? first = null;
        var slash = nameOrPath.IndexOf('/');
        if (slash < 0)
        {
            if (!byName.TryGetValue(nameOrPath, out var named))
                return null;
            foreach (var o in named)
            {
                if (!Visible(o, includeInactive))
                    continue;
                first ??= o;
                if (all is null)
                    return o;
                all.Add(o);
            }
            return first;
        }
        if (!byName.TryGetValue(nameOrPath[..slash], out var roots))
            return null;
        var rest = nameOrPath[(slash + 1)..];
        foreach (var o in roots)
        {
            if (o.Transform.ParentInternal is null && Visible(o, includeInactive))
            {
                // The path may lead to an object left behind by a reset and hung under a later one: gone, as by name.
                var found = o.Transform.Find(rest);
                if (found is null || !Visible(found.SceneObject, includeInactive) || MadeBeforeReset(found.SceneObject))
                    continue;
                first ??= found.SceneObject;
                if (all is null)
                    return found.SceneObject;
                all.Add(found.SceneObject);
            }
        }
        return first;
    }

    internal static SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
        {
            if (o.Tag == tag && Visible(o, false))
                return o;
        }
        return null;
    }

    internal static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in objects)
        {
            if (o.Tag == tag && Visible(o, false))
                list.Add(o);
        }
        return list;
    }

    internal static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        if (SealedKind<T>.Is)
        {
            Component? first = null;
            if (byKind.TryGetValue(typeof(T), out var kind))
            {
                foreach (var c in kind)
                {
                    if (Found(c, includeInactive) && (first is null || Before(c, first)))
                        first = c;
                }
            }
            return (T?)(object?)first;
        }
        // The kind is the cheap test and rarely met: an object's visibility is checked only once it has one.
        foreach (var o in objects)
        {
            if (o.IsDestroyed)
                continue;
            foreach (var c in o.ComponentList)
            {
                if (!c.destroyed && c is T t && (includeInactive || c.Enabled))
                {
                    if (Visible(o, includeInactive))
                        return t;
                    break;
                }
            }
        }
        return null;
    }

    internal static List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        if (SealedKind<T>.Is)
        {
            if (!byKind.TryGetValue(typeof(T), out var kind))
                return list;
            var sorted = true;
            foreach (var c in kind)
            {
                if (!Found(c, includeInactive))
                    continue;
                sorted &= list.Count == 0 || Before((Component)(object)list[^1], c);
                list.Add((T)(object)c);
            }
            if (!sorted)
                list.Sort(static (a, b) => Before((Component)(object)a, (Component)(object)b) ? -1 : 1);
            return list;
        }
        foreach (var o in objects)
        {
            if (!Visible(o, includeInactive))
                continue;
            foreach (var c in o.ComponentList)
            {
                if (!c.destroyed && c is T t && (includeInactive || c.Enabled))
                    list.Add(t);
            }
        }
        return list;
    }

    private static bool Found(Component c, bool includeInactive) =>
        !c.destroyed && (includeInactive || c.Enabled) && Visible(c.SceneObject, includeInactive);

    /// <summary>In the order a walk of the objects meets them: objects as they were made, each one's components as added.</summary>
    private static bool Before(Component a, Component b) =>
        a.SceneObject.serial != b.SceneObject.serial ? a.SceneObject.serial < b.SceneObject.serial : a.order < b.order;

    /// <summary>Whether a search for the kind can use the kind's own list: no other kind is one.</summary>
    private static class SealedKind<T>
    {
        public static readonly bool Is = typeof(T).IsSealed && typeof(T).IsSubclassOf(typeof(Component));
    }

    // Templates and copies.

    internal static SceneObject BuildTemplate(Func<SceneObject> recipe)
    {
        buildingTemplate++;
        try
        {
            var t = recipe();
            if (!t.IsAsset)
                throw new InvalidOperationException("A template recipe must build new objects and answer the root it built.");
            t.recipe = recipe;
            return t;
        }
        finally
        {
            buildingTemplate--;
        }
    }

    internal static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        if (original.IsDestroyed)
            throw new InvalidOperationException($"Cannot copy the destroyed object '{original.Name}'.");
        using var scope = DeferHooks();
        SceneObject copy;
        if (original.IsAsset && original.recipe is not null && original.Transform.ParentInternal is null)
        {
            copy = original.recipe();
            copy.Name = original.Name;
        }
        else
        {
            copy = ObjectCopier.Copy(original);
        }
        if (parent is not null)
            copy.Transform.SetParent(parent, worldPositionStays);
        return copy;
    }

    internal static void Reset()
    {
        foreach (var o in objects)
            o.Transform.GiveUpPlacement();
        objects.Clear();
        updaters.Clear();
        lateUpdaters.Clear();
        pendingStart.Clear();
        startNextFrame.Clear();
        startingOrder = -1;
        componentCounter = 0;
        deferred.Clear();
        destroyQueue.Clear();
        componentDestroyQueue.Clear();
        delayedDestroys.Clear();
        // Each kind keeps its (emptied) list, so the next scene's set-up makes none of them again.
        foreach (var kind in byKind.Values)
            kind.Clear();
        kindsToCompact.Clear();
        foreach (var named in byName.Values)
            named.Clear();
        namesToCompact.Clear();
        S.lastSerialBeforeReset = serialCounter;
        deferDepth = 0;
        buildingTemplate = 0;
        listsDirty = false;
        creationSceneName = "";
    }
}
