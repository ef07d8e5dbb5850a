using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Physics;

/// <summary>Where a ray met a 3D collider.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Transform Transform => Collider.Transform;

    public SceneObject SceneObject => Collider.SceneObject;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Something that works once per physics step, before the bodies move (the finger that drags a body).</summary>
public interface IFixedStep
{
    void FixedStep();
}

/// <summary>
/// The 3D physics: gravity, the fixed step, ray casts and overlap tests over every enabled collider, and the
/// layer collision switches. Hits come nearest first; equally near ones in the colliders' creation order.
/// </summary>
public static class PhysicsWorld
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public const int AllLayers = -1;

    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly uint[] ignoredPairs = new uint[32];
        internal readonly List<IFixedStep> stepListeners = [];
        internal readonly RaycastHit[] firstHit = new RaycastHit[1];
        internal float fixedDeltaTime = 0.02f;
        internal Vector3 Gravity = DefaultGravity;
        internal int SolverIterations = 8;
    }

    private static WorldState S => EngineWorld.Current.physicsWorld;

    private static uint[] ignoredPairs => S.ignoredPairs;
    private static List<IFixedStep> stepListeners => S.stepListeners;
    private static RaycastHit[] firstHit => S.firstHit;
    private static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }

    public static Vector3 Gravity { get => S.Gravity; set => S.Gravity = value; }

    /// <summary>Length of one physics step in seconds of scaled time.</summary>
    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = MathF.Max(1e-4f, value);
    }

    /// <summary>Constraint passes per step (more is stiffer).</summary>
    public static int SolverIterations { get => S.SolverIterations; set => S.SolverIterations = value; }

    // Ray casts.

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = true)
    {
        var n = RaycastNonAlloc(ray, firstHit, maxDistance, layerMask, hitTriggers);
        hit = n > 0 ? firstHit[0] : default;
        firstHit[0] = default;
        return n > 0;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = true) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = true) =>
        Raycast(ray, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>Every hit along the ray up to the distance, nearest first (a new array).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = true)
    {
        var buffer = new RaycastHit[Collider.registry.Count];
        var n = RaycastNonAlloc(ray, buffer, maxDistance, layerMask, hitTriggers);
        return n == buffer.Length ? buffer : buffer[..n];
    }

    /// <summary>
    /// The hits along the ray up to the distance, nearest first, into the buffer; answers how many. When there are
    /// more hits than room, the nearest ones are kept.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = true)
    {
        if (results.Length == 0)
            return 0;
        var count = 0;
        var colliders = Collider.registry;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled || (!hitTriggers && c.IsTrigger) || (layerMask & (1 << c.SceneObject.Layer)) == 0)
                continue;
            if (!c.Intersect(ray, out var distance, out var normal) || distance > maxDistance)
                continue;
            // Insert after every hit that is as near, so ties keep creation order.
            var at = count;
            while (at > 0 && results[at - 1].Distance > distance)
                at--;
            if (at >= results.Length)
                continue;
            var last = Math.Min(count, results.Length - 1);
            for (var k = last; k > at; k--)
                results[k] = results[k - 1];
            results[at] = new RaycastHit(ray.GetPoint(distance), normal, distance, c);
            if (count < results.Length)
                count++;
        }
        return count;
    }

    // Overlaps.

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Span<Collider> results, int layerMask = AllLayers, bool includeTriggers = true) =>
        OverlapBoxNonAlloc(center, halfExtents, results, Quaternion.Identity, layerMask, includeTriggers);

    /// <summary>The colliders touching the box, in creation order, into the buffer; answers how many.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Span<Collider> results, Quaternion rotation, int layerMask = AllLayers, bool includeTriggers = true)
    {
        var box = new OrientedBox(center, Vector3.Abs(halfExtents), Quaternion.Normalize(rotation));
        var count = 0;
        var colliders = Collider.registry;
        for (var i = 0; i < colliders.Count && count < results.Length; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled || (!includeTriggers && c.IsTrigger) || (layerMask & (1 << c.SceneObject.Layer)) == 0)
                continue;
            if (c.Overlaps(box))
                results[count++] = c;
        }
        return count;
    }

    // Layer collision switches.

    /// <summary>Switches collisions between two layers off (or back on); kept for both orders of the pair.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer1, 31);
        ArgumentOutOfRangeException.ThrowIfNegative(layer2);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer2, 31);
        if (ignore)
        {
            ignoredPairs[layer1] |= 1u << layer2;
            ignoredPairs[layer2] |= 1u << layer1;
        }
        else
        {
            ignoredPairs[layer1] &= ~(1u << layer2);
            ignoredPairs[layer2] &= ~(1u << layer1);
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        layer1 is >= 0 and < 32 && layer2 is >= 0 and < 32 && (ignoredPairs[layer1] & (1u << layer2)) != 0;

    // Steps.

    public static void AddStepListener(IFixedStep listener)
    {
        if (!stepListeners.Contains(listener))
            stepListeners.Add(listener);
    }

    public static void RemoveStepListener(IFixedStep listener) => stepListeners.Remove(listener);

    internal static void NotifyStep(WorldState s)
    {
        var listeners = s.stepListeners;
        for (var i = 0; i < listeners.Count; i++)
            listeners[i].FixedStep();
    }

    internal static void Reset()
    {
        Array.Clear(ignoredPairs);
        stepListeners.Clear();
        Gravity = DefaultGravity;
        fixedDeltaTime = 0.02f;
        SolverIterations = 8;
    }
}

/// <summary>Tests against 2D colliders at points of the world's x-y plane.</summary>
public static class Physics2D
{
    /// <summary>The first (in creation order) 2D collider under the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = PhysicsWorld.DefaultRaycastLayers)
    {
        var colliders = Collider2D.registry;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (Usable(c, layerMask) && c.OverlapPoint(point))
                return c;
        }
        return null;
    }

    /// <summary>Every 2D collider under the point, in creation order, into the buffer; answers how many.</summary>
    public static int OverlapPointNonAlloc(Vector2 point, Span<Collider2D> results, int layerMask = PhysicsWorld.DefaultRaycastLayers)
    {
        var count = 0;
        var colliders = Collider2D.registry;
        for (var i = 0; i < colliders.Count && count < results.Length; i++)
        {
            var c = colliders[i];
            if (Usable(c, layerMask) && c.OverlapPoint(point))
                results[count++] = c;
        }
        return count;
    }

    private static bool Usable(Collider2D c, int layerMask) => c.IsActiveAndEnabled && (layerMask & (1 << c.SceneObject.Layer)) != 0;
}
