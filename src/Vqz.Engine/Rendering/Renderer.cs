using System.Numerics;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Rendering;

/// <summary>
/// What draws an object: an enabled flag, a material, a sorting layer and order, and a box in the object's own space
/// (its bounds). Sprites and texts keep the box in step with what they show.
/// The renderer's own material is made on first access to <see cref="Material"/>: a copy of the shared material named
/// with " (Instance)", which from then on is also the shared material of this renderer only.
/// </summary>
public abstract class Renderer : Component
{
    private Material? sharedMaterial;

    // A copy of the object shares this material as its shared one and makes its own copy when asked.
    [NotCopied]
    private Material? instance;

    public const string DefaultSortingLayer = "Default";

    /// <summary>The material as assigned (shared with other renderers until an own copy is made).</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            sharedMaterial = value;
            instance = null;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one on first access.</summary>
    public Material Material
    {
        get
        {
            if (instance is null)
            {
                instance = sharedMaterial is null
                    ? new Material("Default-Material (Instance)")
                    : new Material(sharedMaterial) { Name = sharedMaterial.Name + " (Instance)" };
                sharedMaterial = instance;
            }
            return instance;
        }
        set
        {
            sharedMaterial = value;
            instance = value;
        }
    }

    /// <summary>Whether the renderer draws with a material of its own (made by <see cref="Material"/>).</summary>
    public bool HasOwnMaterial => instance is not null && ReferenceEquals(instance, sharedMaterial);

    public string SortingLayerName { get; set; } = DefaultSortingLayer;

    public int SortingOrder { get; set; }

    /// <summary>The drawn box in the object's own space (a unit cube unless the content or a sprite says otherwise).</summary>
    public Bounds LocalBounds { get; set; } = new(Vector3.Zero, Vector3.One);

    /// <summary>The drawn box in world space (the axis-aligned box around the transformed local box).</summary>
    public Bounds Bounds => Bounds.Transform(LocalBounds, Transform.LocalToWorldMatrix);

    /// <summary>Whether it draws at all: enabled on an active object.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>Whether the camera draws this renderer: it is visible, on a layer the camera renders, and in view.</summary>
    public bool IsVisibleFrom(Camera camera) =>
        IsActiveAndEnabled && camera.IsActiveAndEnabled && camera.IncludesLayer(SceneObject.Layer) && camera.IsInView(Bounds);
}

/// <summary>A renderer of a fixed mesh (also what sprites and texts draw with).</summary>
public sealed class MeshRenderer : Renderer;

/// <summary>A renderer of a mesh bent by a skeleton (figure models).</summary>
public sealed class SkinnedMeshRenderer : Renderer;

/// <summary>
/// Draws a fading line behind a moving object: the positions of the last <see cref="Time"/> seconds (scaled), one
/// each frame the object moved at least <see cref="MinVertexDistance"/>.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly List<TrailRenderer> active = [];
    }

    private static WorldState S => EngineWorld.Current.trailRenderer;

    internal static List<TrailRenderer> active => S.active;

    private readonly List<Vector3> points = [];
    private readonly List<float> times = [];

    [NotCopied]
    private bool listed;

    /// <summary>How long a point of the trail lasts, in seconds.</summary>
    public float Time { get; set; } = 5f;

    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether new points are added as the object moves.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>The number of points the trail has now.</summary>
    public int PositionCount => points.Count;

    public Vector3 GetPosition(int index) => points[index];

    /// <summary>Removes every point.</summary>
    public void Clear()
    {
        points.Clear();
        times.Clear();
    }

    protected internal override void OnEnable()
    {
        if (!listed)
        {
            active.Add(this);
            listed = true;
        }
    }

    protected internal override void OnDisable()
    {
        if (listed)
        {
            active.Remove(this);
            listed = false;
        }
        Clear();
    }

    internal void Advance(float now)
    {
        var keepFrom = 0;
        while (keepFrom < times.Count && now - times[keepFrom] > Time)
            keepFrom++;
        if (keepFrom > 0)
        {
            points.RemoveRange(0, keepFrom);
            times.RemoveRange(0, keepFrom);
        }
        if (!Emitting)
            return;
        var p = Transform.Position;
        if (points.Count == 0 || Vector3.Distance(points[^1], p) >= MinVertexDistance)
        {
            points.Add(p);
            times.Add(now);
        }
    }
}
