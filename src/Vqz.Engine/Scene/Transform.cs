using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vqz.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the parent/child tree.
/// World values are built from the parent chain when read after a change, and kept until the next one.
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

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        // The world values of destroyed objects and of those a reset dropped, for the next objects to take: so a
        // transform first read in a running fight makes none.
        internal readonly Stack<Placement> spare = [];

        // Every change of a placement anywhere in the world counts here. Never reset: a transform from before a reset
        // must not take the count for one it has seen.
        internal long changes;
    }

    // The world values are rebuilt when read after a change of the local values or the parent here, or of an
    // ancestor (whose rebuild stamps its world values anew). They are kept apart and taken on the first read: most
    // objects (labels, sprites, buttons) never have theirs read.
    private Placement? placement;

    /// <summary>The world values as last built, and what they were built from.</summary>
    internal sealed class Placement
    {
        public bool localChanged = true;
        public int builtFromParent;
        public int stamp;
        public Matrix4x4 matrix;
        public Quaternion rotation;
        public Vector3 scale;
        public bool inverseBuilt;
        public Matrix4x4 inverse;

        // Reading the values walks up the parents to check their stamps; while nothing in the world has changed since
        // the last walk, the walk would find the same, so it is not taken.
        public long confirmedAt;
    }

    private readonly WorldState world;

    // The world's count at this transform's last change (its making counts as one), and the latest such count up the
    // chain of parents as last worked out: it grows with every change up the chain, without building world values.
    private long changedAt;
    private long placementStamp;
    private long placementStampAt;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
        world = EngineWorld.Current.transform;
        changedAt = ++world.changes;
    }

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
        set
        {
            if (SameBits(localPosition, value))
                return;
            localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var rotation = Quaternion.Normalize(value);
            if (SameBits(localRotation, rotation))
                return;
            localRotation = rotation;
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (SameBits(localScale, value))
                return;
            localScale = value;
            Changed();
        }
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
    public Matrix4x4 LocalToWorldMatrix
    {
        get => Build().matrix;
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            var p = Build();
            if (!p.inverseBuilt)
            {
                p.inverse = Matrix4x4.Invert(p.matrix, out var inv) ? inv : Matrix4x4.Identity;
                p.inverseBuilt = true;
            }
            return p.inverse;
        }
    }

    public Vector3 Position
    {
        get => ParentInternal is null ? localPosition : Vector3.Transform(localPosition, ParentInternal.LocalToWorldMatrix);
        set => LocalPosition = ParentInternal is null ? value : Vector3.Transform(value, ParentInternal.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => Build().rotation;
        set => LocalRotation = ParentInternal is null ? value : Quaternion.Inverse(ParentInternal.Rotation) * value;
    }

    /// <summary>The world scale as a product of local scales (exact without skewing rotations).</summary>
    public Vector3 LossyScale
    {
        get => Build().scale;
    }

    /// <summary>
    /// Changes whenever the world placement may have changed (the local values or the parent of this transform or of
    /// an ancestor were set to something else): what reads the placement every frame can tell that nothing moved.
    /// </summary>
    public long PlacementStamp => placementStampAt == world.changes ? placementStamp : WorkOutPlacementStamp();

    private long WorkOutPlacementStamp()
    {
        placementStamp = ParentInternal is { } parent ? Math.Max(changedAt, parent.PlacementStamp) : changedAt;
        placementStampAt = world.changes;
        return placementStamp;
    }

    /// <summary>
    /// Bit for bit, as the setters compare: a write of the very value already held changes nothing, and a zero of the
    /// other sign is another value.
    /// </summary>
    public static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <inheritdoc cref="SameBits(Vector3, Vector3)"/>
    public static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private Placement TakePlacement() => world.spare.TryPop(out var spare) ? spare : new Placement();

    /// <summary>
    /// Hands the world values of an object that is destroyed or dropped by a reset to the world's next objects; read
    /// again, this transform takes others.
    /// </summary>
    internal void GiveUpPlacement()
    {
        if (placement is not { } p)
            return;
        // Its next transform builds it afresh from its own values.
        p.localChanged = true;
        p.confirmedAt = 0;
        world.spare.Push(p);
        placement = null;
    }

    private void Changed()
    {
        if (placement is not null)
            placement.localChanged = true;
        changedAt = ++world.changes;
    }

    /// <summary>Brings the world values up to date with the local values of this transform and its ancestors.</summary>
    // Inlined: every reading of a placement starts here, and mostly finds nothing has changed.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Placement Build()
    {
        var p = placement;
        return p is not null && p.confirmedAt == world.changes ? p : Confirm();
    }

    private Placement Confirm()
    {
        var p = placement ??= TakePlacement();
        BuildFromParents(p);
        p.confirmedAt = world.changes;
        return p;
    }

    private void BuildFromParents(Placement p)
    {
        var parent = ParentInternal;
        if (parent is null)
        {
            if (!p.localChanged)
                return;
            p.matrix = LocalMatrix;
            p.rotation = localRotation;
            p.scale = localScale;
        }
        else
        {
            var up = parent.Build();
            if (!p.localChanged && p.builtFromParent == up.stamp)
                return;
            p.matrix = LocalMatrix * up.matrix;
            p.rotation = up.rotation * localRotation;
            p.scale = up.scale * localScale;
            p.builtFromParent = up.stamp;
        }
        p.localChanged = false;
        p.stamp++;
        p.inverseBuilt = false;
    }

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
        Changed();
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
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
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
        Changed();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;
}
