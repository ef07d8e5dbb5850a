using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;

namespace Vqz.Engine.Physics;

/// <summary>
/// A 3D shape that ray casts and overlap tests find. Its shape is in the object's own space (moved, turned and scaled
/// with it) around <see cref="Center"/>. A disabled collider, or one on an inactive object, is never found.
/// Triggers are found unless a query leaves them out.
/// </summary>
public abstract class Collider : Component, IRegistered, IScreenPlacement
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Registry<Collider> registry = new();
    }

    private static WorldState S => EngineWorld.Current.collider;

    internal static Registry<Collider> registry => S.registry;

    [NotCopied]
    private readonly long serial = Serials.Next();

    long IRegistered.Serial => serial;

    internal long Serial => serial;

    public bool IsTrigger { get; set; }

    /// <summary>The shape's centre in the object's own space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The rigid body the collider moves with (on its object or a parent), or null.</summary>
    public Rigidbody? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>();

    /// <summary>The axis-aligned world box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!IsActiveAndEnabled || !Intersect(ray, out var distance, out var normal) || distance > maxDistance)
            return false;
        hit = new RaycastHit(ray.GetPoint(distance), normal, distance, this);
        return true;
    }

    /// <summary>The entry distance along the (unit) ray and the surface normal there; distance 0 from inside.</summary>
    internal abstract bool Intersect(Ray ray, out float distance, out Vector3 normal);

    /// <summary>Whether the shape touches a box of the given centre, half-size and rotation.</summary>
    internal abstract bool Overlaps(in OrientedBox box);

    public bool TryGetScreenRect(out Vector4 rect) => ScreenPlacement.TryGet(this, Bounds, out rect);

    protected internal override void Awake() => registry.Add(this);

    protected internal override void OnDestroy() => registry.Remove(this);

    // Local-space helpers: the ray carried into the object's space keeps its parameter, so distances stay world ones.

    internal void ToLocal(Ray ray, out Vector3 origin, out Vector3 direction)
    {
        var inverse = Transform.WorldToLocalMatrix;
        origin = Vector3.Transform(ray.Origin, inverse);
        direction = Vector3.TransformNormal(ray.Direction, inverse);
    }

    internal Vector3 NormalToWorld(Vector3 localNormal)
    {
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(Transform.WorldToLocalMatrix));
        return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.Zero;
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A box of <see cref="Size"/> around the centre.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds Bounds => Bounds.Transform(new Bounds(Center, Size), Transform.LocalToWorldMatrix);

    internal OrientedBox WorldBox()
    {
        var scale = Transform.LossyScale;
        return new OrientedBox(Transform.TransformPoint(Center), Vector3.Abs(Size * scale) * 0.5f, Transform.Rotation);
    }

    // A camera that stands casts the same ray frame after frame: against the same box in the same place it meets it
    // the same way, so the last answer is kept with what it was worked out from.
    [NotCopied] private bool answerKept;
    [NotCopied] private Ray askedRay;
    [NotCopied] private long askedPlacement;
    [NotCopied] private Vector3 askedSize;
    [NotCopied] private Vector3 askedCenter;
    [NotCopied] private bool answerHit;
    [NotCopied] private float answerDistance;
    [NotCopied] private Vector3 answerNormal;

    internal override bool Intersect(Ray ray, out float distance, out Vector3 normal)
    {
        var placement = Transform.PlacementStamp;
        if (!answerKept || askedPlacement != placement || !Transform.SameBits(askedRay.Origin, ray.Origin)
            || !Transform.SameBits(askedRay.Direction, ray.Direction) || !Transform.SameBits(askedSize, Size)
            || !Transform.SameBits(askedCenter, Center))
        {
            answerHit = Cast(ray, out answerDistance, out answerNormal);
            answerKept = true;
            askedRay = ray;
            askedPlacement = placement;
            askedSize = Size;
            askedCenter = Center;
        }
        distance = answerDistance;
        normal = answerNormal;
        return answerHit;
    }

    private bool Cast(Ray ray, out float distance, out Vector3 normal)
    {
        ToLocal(ray, out var o, out var d);
        var half = Vector3.Abs(Size) * 0.5f;
        if (!Geometry.RayBox(o, d, Center - half, Center + half, out distance, out var n))
        {
            normal = default;
            return false;
        }
        normal = n == Vector3.Zero ? -ray.Direction : NormalToWorld(n);
        return true;
    }

    internal override bool Overlaps(in OrientedBox box) => OrientedBox.Intersects(WorldBox(), box);
}

/// <summary>A ball of <see cref="Radius"/> around the centre (scaled by the object's largest scale).</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    private float WorldRadius => MathF.Abs(Radius) * MaxAbs(Transform.LossyScale);

    public override Bounds Bounds => new(Transform.TransformPoint(Center), new Vector3(WorldRadius * 2f));

    internal override bool Intersect(Ray ray, out float distance, out Vector3 normal)
    {
        var c = Transform.TransformPoint(Center);
        var r = WorldRadius;
        if (!Shapes.RaySphere(ray.Origin, ray.Direction, c, r, out distance))
        {
            normal = default;
            return false;
        }
        normal = distance == 0f ? -ray.Direction : Vector3.Normalize(ray.GetPoint(distance) - c);
        return true;
    }

    internal override bool Overlaps(in OrientedBox box)
    {
        var c = Transform.TransformPoint(Center);
        var r = WorldRadius;
        return Vector3.DistanceSquared(box.ClosestPoint(c), c) <= r * r;
    }
}

/// <summary>
/// A capsule: a segment along one local axis (<see cref="Direction"/> 0 = x, 1 = y, 2 = z) of total
/// <see cref="Height"/>, rounded by <see cref="Radius"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private int direction = 1;

    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    public int Direction
    {
        get => direction;
        set => direction = Math.Clamp(value, 0, 2);
    }

    internal void WorldSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        var axisScale = scale[direction];
        var sideScale = MathF.Max(scale[(direction + 1) % 3], scale[(direction + 2) % 3]);
        radius = MathF.Abs(Radius) * sideScale;
        var half = MathF.Max(0f, (MathF.Abs(Height) * axisScale * 0.5f) - radius);
        var axis = Vector3.Zero;
        axis[direction] = 1f;
        var worldAxis = Vector3.Transform(axis, Transform.Rotation);
        var c = Transform.TransformPoint(Center);
        a = c - (worldAxis * half);
        b = c + (worldAxis * half);
    }

    public override Bounds Bounds
    {
        get
        {
            WorldSegment(out var a, out var b, out var r);
            var bounds = Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
            return bounds;
        }
    }

    internal override bool Intersect(Ray ray, out float distance, out Vector3 normal)
    {
        WorldSegment(out var a, out var b, out var r);
        if (!Shapes.RayCapsule(ray.Origin, ray.Direction, a, b, r, out distance))
        {
            normal = default;
            return false;
        }
        if (distance == 0f)
        {
            normal = -ray.Direction;
            return true;
        }
        var p = ray.GetPoint(distance);
        var n = p - Shapes.ClosestOnSegment(a, b, p);
        normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -ray.Direction;
        return true;
    }

    internal override bool Overlaps(in OrientedBox box)
    {
        WorldSegment(out var a, out var b, out var r);
        return Shapes.SegmentBoxDistanceSquared(a, b, box) <= r * r;
    }
}

/// <summary>A box with its own rotation, for overlap tests.</summary>
internal readonly struct OrientedBox(Vector3 center, Vector3 halfExtents, Quaternion rotation)
{
    public readonly Vector3 Center = center;
    public readonly Vector3 HalfExtents = halfExtents;
    public readonly Quaternion Rotation = rotation;

    public Vector3 Axis(int i) => Vector3.Transform(i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ, Rotation);

    public Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - Center, Quaternion.Conjugate(Rotation));

    public Vector3 ClosestPoint(Vector3 world)
    {
        var local = Vector3.Clamp(ToLocal(world), -HalfExtents, HalfExtents);
        return Center + Vector3.Transform(local, Rotation);
    }

    /// <summary>Separating-axis test of two boxes (the 15 axes).</summary>
    public static bool Intersects(in OrientedBox a, in OrientedBox b)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        for (var i = 0; i < 3; i++)
        {
            axes[i] = a.Axis(i);
            axes[3 + i] = b.Axis(i);
        }
        var n = 6;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var cross = Vector3.Cross(axes[i], axes[3 + j]);
                if (cross.LengthSquared() > 1e-10f)
                    axes[n++] = Vector3.Normalize(cross);
            }
        }
        var t = b.Center - a.Center;
        for (var k = 0; k < n; k++)
        {
            var axis = axes[k];
            var ra = Reach(a, axis);
            var rb = Reach(b, axis);
            if (MathF.Abs(Vector3.Dot(t, axis)) > ra + rb + 1e-6f)
                return false;
        }
        return true;
    }

    private static float Reach(in OrientedBox box, Vector3 axis) =>
        (box.HalfExtents.X * MathF.Abs(Vector3.Dot(box.Axis(0), axis)))
        + (box.HalfExtents.Y * MathF.Abs(Vector3.Dot(box.Axis(1), axis)))
        + (box.HalfExtents.Z * MathF.Abs(Vector3.Dot(box.Axis(2), axis)));
}

/// <summary>Ray and distance tests of simple shapes.</summary>
internal static class Shapes
{
    public static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 center, float radius, out float distance)
    {
        var oc = origin - center;
        var c = Vector3.Dot(oc, oc) - (radius * radius);
        if (c <= 0f)
        {
            distance = 0f;
            return true;
        }
        var b = Vector3.Dot(oc, dir);
        var disc = (b * b) - c;
        if (b > 0f || disc < 0f)
        {
            distance = 0f;
            return false;
        }
        distance = -b - MathF.Sqrt(disc);
        return true;
    }

    public static bool RayCapsule(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, float radius, out float distance)
    {
        if (Vector3.DistanceSquared(origin, ClosestOnSegment(a, b, origin)) <= radius * radius)
        {
            distance = 0f;
            return true;
        }
        var ba = b - a;
        var oa = origin - a;
        var baba = Vector3.Dot(ba, ba);
        var best = float.PositiveInfinity;
        if (baba > 1e-12f)
        {
            // The cylinder part.
            var bard = Vector3.Dot(ba, dir);
            var baoa = Vector3.Dot(ba, oa);
            var rdoa = Vector3.Dot(dir, oa);
            var oaoa = Vector3.Dot(oa, oa);
            var qa = baba - (bard * bard);
            var qb = (baba * rdoa) - (baoa * bard);
            var qc = (baba * oaoa) - (baoa * baoa) - (radius * radius * baba);
            var h = (qb * qb) - (qa * qc);
            if (qa > 1e-12f && h >= 0f)
            {
                var t = (-qb - MathF.Sqrt(h)) / qa;
                var y = baoa + (t * bard);
                if (t >= 0f && y > 0f && y < baba)
                    best = t;
            }
        }
        if (RaySphere(origin, dir, a, radius, out var ta) && ta < best)
            best = ta;
        if (RaySphere(origin, dir, b, radius, out var tb) && tb < best)
            best = tb;
        distance = float.IsPositiveInfinity(best) ? 0f : best;
        return !float.IsPositiveInfinity(best);
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len = Vector3.Dot(ab, ab);
        if (len < 1e-12f)
            return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return a + (ab * t);
    }

    /// <summary>The squared distance between a segment and a box (the distance is convex along the segment).</summary>
    public static float SegmentBoxDistanceSquared(Vector3 a, Vector3 b, in OrientedBox box)
    {
        float lo = 0f, hi = 1f;
        for (var i = 0; i < 40; i++)
        {
            var m1 = lo + ((hi - lo) / 3f);
            var m2 = hi - ((hi - lo) / 3f);
            if (D(m1, a, b, box) <= D(m2, a, b, box))
                hi = m2;
            else
                lo = m1;
        }
        return D((lo + hi) * 0.5f, a, b, box);

        static float D(float t, Vector3 a, Vector3 b, in OrientedBox box)
        {
            var p = Vector3.Lerp(a, b, t);
            return Vector3.DistanceSquared(p, box.ClosestPoint(p));
        }
    }
}

/// <summary>Finds the camera in front that shows a collider and the collider's rectangle on screen.</summary>
internal static class ScreenPlacement
{
    public static bool TryGet(Component c, Bounds bounds, out Vector4 rect)
    {
        rect = default;
        if (!c.IsActiveAndEnabled)
            return false;
        var layer = c.SceneObject.Layer;
        var cameras = Camera.AllCameras;
        // The camera drawn last is in front.
        for (var i = cameras.Count - 1; i >= 0; i--)
        {
            var cam = cameras[i];
            if (!cam.IncludesLayer(layer) || !cam.TryGetScreenRect(bounds, out var r))
                continue;
            rect = r.ToVector4();
            return true;
        }
        return false;
    }
}
