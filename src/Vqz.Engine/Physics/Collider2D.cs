using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;

namespace Vqz.Engine.Physics;

/// <summary>
/// A flat shape in its object's x-y plane (interface buttons, icons, slots). 2D tests look at world x and y only;
/// rays from cameras meet it in its plane.
/// </summary>
public abstract class Collider2D : Component, IRegistered, IScreenPlacement
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Registry<Collider2D> registry = new();
    }

    private static WorldState S => EngineWorld.Current.collider2D;

    internal static Registry<Collider2D> registry => S.registry;

    [NotCopied]
    private readonly long serial = Serials.Next();

    long IRegistered.Serial => serial;

    public bool IsTrigger { get; set; }

    /// <summary>The shape's centre in the object's own x-y plane.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The world box around the flat shape (no depth).</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Whether the world point (x, y) lies on the shape.</summary>
    public abstract bool OverlapPoint(Vector2 point);

    /// <summary>Where a ray meets the shape in its plane.</summary>
    internal abstract bool Intersect(Ray ray, out float distance);

    public bool TryGetScreenRect(out Vector4 rect) => ScreenPlacement.TryGet(this, Bounds, out rect);

    protected internal override void Awake() => registry.Add(this);

    protected internal override void OnDestroy() => registry.Remove(this);
}

/// <summary>A rectangle of <see cref="Size"/> around the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override Bounds Bounds => Bounds.Transform(new Bounds(new Vector3(Offset, 0f), new Vector3(Size, 0f)), Transform.LocalToWorldMatrix);

    public override bool OverlapPoint(Vector2 point)
    {
        // Carry the point into the object's plane at the object's own depth.
        var local = Transform.InverseTransformPoint(new Vector3(point, Transform.Position.Z));
        return Inside(new Vector2(local.X, local.Y));
    }

    internal override bool Intersect(Ray ray, out float distance)
    {
        var inverse = Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(ray.Origin, inverse);
        var d = Vector3.TransformNormal(ray.Direction, inverse);
        distance = 0f;
        if (MathF.Abs(d.Z) < 1e-9f)
            return false;
        var t = -o.Z / d.Z;
        if (t < 0f)
            return false;
        var p = o + (d * t);
        if (!Inside(new Vector2(p.X, p.Y)))
            return false;
        distance = t;
        return true;
    }

    private bool Inside(Vector2 local)
    {
        var half = Vector2.Abs(Size) * 0.5f;
        var rel = local - Offset;
        return MathF.Abs(rel.X) <= half.X && MathF.Abs(rel.Y) <= half.Y;
    }
}
