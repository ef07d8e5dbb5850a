using System.Numerics;

namespace Vqz.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the parent/child tree.
/// World values are computed from the parent chain on each read.
/// </summary>
public sealed class Transform
{
    // Most objects are leaves: they share one empty list until their first child comes.
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly List<Transform> NoChildren = [];

    private List<Transform> children = NoChildren;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent => ParentInternal;

    internal Transform? ParentInternal { get; private set; }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    internal List<Transform> Children => children;

    /// <summary>Makes room for this many children now (a holder that is handed its first child in the middle of a scene).</summary>
    public void ReserveChildren(int count)
    {
        if (ReferenceEquals(children, NoChildren))
            children = new List<Transform>(count);
        else
            children.EnsureCapacity(count);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.ParentInternal is not null)
                t = t.ParentInternal;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>Rotation relative to the parent as Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local-to-world matrix (row vectors: a point p maps to p × M).</summary>
    public Matrix4x4 LocalToWorldMatrix => ParentInternal is null ? LocalMatrix : LocalMatrix * ParentInternal.LocalToWorldMatrix;

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => ParentInternal is null ? localPosition : Vector3.Transform(localPosition, ParentInternal.LocalToWorldMatrix);
        set => localPosition = ParentInternal is null ? value : Vector3.Transform(value, ParentInternal.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => ParentInternal is null ? localRotation : ParentInternal.Rotation * localRotation;
        set => LocalRotation = ParentInternal is null ? value : Quaternion.Inverse(ParentInternal.Rotation) * value;
    }

    /// <summary>The world scale as a product of local scales (exact without skewing rotations).</summary>
    public Vector3 LossyScale => ParentInternal is null ? localScale : ParentInternal.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta) => Position += delta;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    /// <summary>Turns the forward (+z) axis towards the target.</summary>
    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f)
            return;
        Rotation = Rotations.LookRotation(dir, up);
    }

    /// <summary>Re-parents this transform; with <paramref name="worldPositionStays"/> its world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == ParentInternal)
            return;
        for (var p = parent; p is not null; p = p.ParentInternal)
        {
            if (p == this)
                throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant.");
        }
        if (parent is not null && parent.SceneObject.IsAsset != SceneObject.IsAsset)
            throw new InvalidOperationException("A template and a live object cannot be parented to each other.");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        ParentInternal?.children.Remove(this);
        ParentInternal = parent;
        if (parent is not null)
        {
            if (ReferenceEquals(parent.children, NoChildren))
                parent.children = [];
            parent.children.Add(this);
        }
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        SceneObject.OnParentChanged();
    }

    /// <summary>The child at a slash-separated path of names ("Model_Master_jnt/Model_C_COM_jnt"), or null.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
                return null;
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex() => ParentInternal?.children.IndexOf(this) ?? World.RootIndex(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (ParentInternal is null)
            return;
        var list = ParentInternal.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.ParentInternal)
        {
            if (t == other)
                return true;
        }
        return false;
    }

    internal void DetachChildrenForDestroy()
    {
        if (children.Count > 0)
            children.Clear();
    }

    internal void RemoveFromParentForDestroy()
    {
        ParentInternal?.children.Remove(this);
        ParentInternal = null;
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;
}
