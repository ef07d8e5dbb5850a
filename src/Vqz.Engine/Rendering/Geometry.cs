using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vqz.Engine.Rendering;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var length = direction.Length();
        Direction = length > 0f ? direction / length : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }

    /// <summary>Always of unit length (a zero direction becomes +z).</summary>
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Origin: {Origin}, Dir: {Direction}");
}

/// <summary>An axis-aligned box by centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = Vector3.Abs(size) * 0.5f;
    }

    public Vector3 Center { get; set; }

    /// <summary>Half the size.</summary>
    public Vector3 Extents { get; set; }

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = Vector3.Abs(value) * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;

    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Center = (min + max) * 0.5f;
        Extents = Vector3.Abs(max - min) * 0.5f;
    }

    /// <summary>Grows the box to hold the point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds other)
    {
        var min = Vector3.Min(Min, other.Min);
        var max = Vector3.Max(Max, other.Max);
        SetMinMax(min, max);
    }

    public readonly bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        var a0 = Min;
        var a1 = Max;
        var b0 = other.Min;
        var b1 = other.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>Whether the ray enters the box, and at which distance (0 when it starts inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance) =>
        Geometry.RayBox(ray.Origin, ray.Direction, Min, Max, out distance, out _);

    /// <summary>The box of the eight corners of a local box carried through a matrix (row vectors).</summary>
    public static Bounds Transform(Bounds local, Matrix4x4 matrix)
    {
        var c = Vector3.Transform(local.Center, matrix);
        var e = local.Extents;
        // Each world half-size is the sum of the absolute matrix entries times the local half-sizes.
        var x = (MathF.Abs(matrix.M11) * e.X) + (MathF.Abs(matrix.M21) * e.Y) + (MathF.Abs(matrix.M31) * e.Z);
        var y = (MathF.Abs(matrix.M12) * e.X) + (MathF.Abs(matrix.M22) * e.Y) + (MathF.Abs(matrix.M32) * e.Z);
        var z = (MathF.Abs(matrix.M13) * e.X) + (MathF.Abs(matrix.M23) * e.Y) + (MathF.Abs(matrix.M33) * e.Z);
        return new Bounds { Center = c, Extents = new Vector3(x, y, z) };
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;

    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Center: {Center}, Extents: {Extents}");
}

/// <summary>A rectangle by its lower-left corner and size (screen pixels from the bottom left, or viewport fractions).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;

    public float YMin => Y;

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public bool Contains(Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;

    /// <summary>As (x, y, width, height), the form on-screen placements report.</summary>
    public Vector4 ToVector4() => new(X, Y, Width, Height);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{X:0.##}, y:{Y:0.##}, width:{Width:0.##}, height:{Height:0.##})");
}

/// <summary>Intersection helpers shared by cameras, colliders and interface hit tests.</summary>
public static class Geometry
{
    /// <summary>The plane with the normal through the point (points p with Normal·p + D = 0).</summary>
    public static Plane PlaneFrom(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    /// <summary>
    /// Where the ray meets the plane: true with the distance when it meets it ahead; false when the ray is parallel
    /// (distance 0) or runs away from the plane, in which case the distance is the negative one behind the origin.
    /// </summary>
    public static bool Raycast(this Plane plane, Ray ray, out float enter)
    {
        var denom = Vector3.Dot(plane.Normal, ray.Direction);
        var dist = -(Vector3.Dot(plane.Normal, ray.Origin) + plane.D);
        if (MathF.Abs(denom) < 1e-7f)
        {
            enter = 0f;
            return false;
        }
        enter = dist / denom;
        return enter > 0f;
    }

    /// <summary>Signed distance of the point from the plane (positive on the normal's side).</summary>
    public static float GetDistanceToPoint(this Plane plane, Vector3 point) => Vector3.Dot(plane.Normal, point) + plane.D;

    /// <summary>Slab test of a ray against a box; the normal is that of the entry face (zero when starting inside).</summary>
    internal static bool RayBox(Vector3 origin, Vector3 dir, Vector3 min, Vector3 max, out float distance, out Vector3 normal)
    {
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var entryAxis = -1;
        var entrySign = 0f;
        normal = Vector3.Zero;
        distance = 0f;
        // The axes in turn, x, y then z, each written out: the ray casts run this for every collider.
        if (!Slab(origin.X, dir.X, min.X, max.X, 0, ref tMin, ref tMax, ref entryAxis, ref entrySign)
            || !Slab(origin.Y, dir.Y, min.Y, max.Y, 1, ref tMin, ref tMax, ref entryAxis, ref entrySign)
            || !Slab(origin.Z, dir.Z, min.Z, max.Z, 2, ref tMin, ref tMax, ref entryAxis, ref entrySign)
            || tMax < 0f)
            return false;
        if (tMin < 0f)
            return true;
        distance = tMin;
        normal = entryAxis switch
        {
            0 => new Vector3(entrySign, 0f, 0f),
            1 => new Vector3(0f, entrySign, 0f),
            2 => new Vector3(0f, 0f, entrySign),
            _ => Vector3.Zero,
        };
        return true;
    }

    /// <summary>Narrows the ray's span inside the box by one axis; false once the span is empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float o, float d, float lo, float hi, int axis, ref float tMin, ref float tMax, ref int entryAxis, ref float entrySign)
    {
        if (MathF.Abs(d) < 1e-9f)
            return !(o < lo || o > hi);
        var t1 = (lo - o) / d;
        var t2 = (hi - o) / d;
        var sign = -1f;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
            sign = 1f;
        }
        if (t1 > tMin)
        {
            tMin = t1;
            entryAxis = axis;
            entrySign = sign;
        }
        tMax = MathF.Min(tMax, t2);
        return !(tMin > tMax);
    }
}
