using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Ui;

/// <summary>
/// A toolkit sprite: one sprite of a collection, drawn by its object's renderer at its own <see cref="Scale"/>
/// (a negative axis mirrors it) and tinted by <see cref="Color"/>. Setting a name the collection does not have turns
/// the renderer off (and logs a warning); the next sprite that exists turns it back on.
/// </summary>
public class Sprite : Component, IColorTarget
{
    private SpriteCollection? collection;
    private int spriteId = -1;
    private Color color = Color.White;
    private Vector3 scale = Vector3.One;
    private bool hiddenForMissing;

    /// <summary>The renderer that draws the sprite (made when the sprite wakes, if the object has none).</summary>
    public Renderer? Renderer { get; private set; }

    public SpriteCollection? Collection => collection;

    /// <summary>The current sprite's id in its collection, or -1.</summary>
    public int SpriteId
    {
        get => spriteId;
        set => SetSprite(value);
    }

    public SpriteDefinition? CurrentSprite => collection?.GetSprite(spriteId);

    /// <summary>The current sprite's name, or null.</summary>
    public string? SpriteName => CurrentSprite?.Name;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The sprite's own scale (on top of its object's).</summary>
    public Vector3 Scale
    {
        get => scale;
        set
        {
            scale = value;
            Build();
        }
    }

    public bool FlipX
    {
        get => scale.X < 0f;
        set
        {
            if (FlipX != value)
                Scale = scale with { X = -scale.X };
        }
    }

    public bool FlipY
    {
        get => scale.Y < 0f;
        set
        {
            if (FlipY != value)
                Scale = scale with { Y = -scale.Y };
        }
    }

    /// <summary>How many times the sprite has been built (each change, and each forced rebuild).</summary>
    public int BuildCount { get; private set; }

    /// <summary>Shows the named sprite of the current collection.</summary>
    public bool SetSprite(string name)
    {
        if (collection is null)
            return Missing(name);
        var id = collection.GetSpriteId(name);
        return id < 0 ? Missing(name) : Show(collection, id);
    }

    /// <summary>Shows the sprite of that id in the current collection.</summary>
    public bool SetSprite(int id)
    {
        if (collection?.GetSprite(id) is null)
            return Missing($"#{id}");
        return Show(collection, id);
    }

    /// <summary>Switches to another collection and shows its sprite of that name.</summary>
    public bool SetSprite(SpriteCollection newCollection, string name)
    {
        var id = newCollection.GetSpriteId(name);
        if (id < 0)
        {
            collection = newCollection;
            spriteId = -1;
            return Missing(name);
        }
        return Show(newCollection, id);
    }

    public bool SetSprite(SpriteCollection newCollection, int id)
    {
        if (newCollection.GetSprite(id) is null)
        {
            collection = newCollection;
            spriteId = -1;
            return Missing($"#{id}");
        }
        return Show(newCollection, id);
    }

    /// <summary>Builds the sprite again now.</summary>
    public void ForceBuild() => Build();

    /// <summary>The drawn box in the object's own space: the part of the sprite with pixels, at the sprite's scale.</summary>
    public virtual Bounds GetBounds()
    {
        var def = CurrentSprite;
        if (def is null)
            return default;
        var full = def.Anchor.RectAround(def.Size);
        var r = new Rect(full.X + def.Trim.X, full.Y + def.Trim.Y, def.Trim.Width, def.Trim.Height);
        return Scaled(r);
    }

    /// <summary>The box of the sprite's full size (trimmed edges included), at the sprite's scale.</summary>
    public virtual Bounds GetUntrimmedBounds()
    {
        var def = CurrentSprite;
        return def is null ? default : Scaled(def.Anchor.RectAround(def.Size));
    }

    protected Bounds Scaled(Rect r)
    {
        var a = new Vector3(r.X * scale.X, r.Y * scale.Y, 0f);
        var b = new Vector3(r.XMax * scale.X, r.YMax * scale.Y, 0f);
        return Bounds.FromMinMax(Vector3.Min(a, b), Vector3.Max(a, b));
    }

    /// <summary>Called when a sprite is first shown (sliced and tiled sprites take its size).</summary>
    protected virtual void OnSpriteChanged(SpriteDefinition sprite) { }

    protected internal override void Awake()
    {
        Renderer = GetComponent<Renderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        Build();
    }

    protected void Build()
    {
        BuildCount++;
        if (Renderer is { IsDestroyed: false } r)
        {
            r.LocalBounds = GetBounds();
            if (collection is not null && r.SharedMaterial is null)
                r.SharedMaterial = collection.Material;
        }
    }

    private bool Show(SpriteCollection newCollection, int id)
    {
        var changedCollection = !ReferenceEquals(collection, newCollection);
        collection = newCollection;
        spriteId = id;
        if (changedCollection && Renderer is { IsDestroyed: false } r && !r.HasOwnMaterial)
            r.SharedMaterial = newCollection.Material;
        OnSpriteChanged(newCollection.GetSprite(id)!);
        if (hiddenForMissing)
        {
            hiddenForMissing = false;
            if (Renderer is { IsDestroyed: false } shown)
                shown.Enabled = true;
        }
        Build();
        return true;
    }

    private bool Missing(string name)
    {
        Log.Warning($"Sprite \"{name}\" is not in the collection \"{collection?.Name ?? "(none)"}\"", this);
        if (Renderer is { IsDestroyed: false } r && r.Enabled)
        {
            r.Enabled = false;
            hiddenForMissing = true;
        }
        Build();
        return false;
    }
}

/// <summary>A sprite stretched to <see cref="Dimensions"/> with fixed borders (fractions of the sprite) that do not stretch.</summary>
public sealed class SlicedSprite : Sprite
{
    private Vector2 dimensions;
    private AnchorPoint anchor = AnchorPoint.MiddleCenter;
    private Vector4 borders;
    private bool bordersSet;

    /// <summary>The drawn size in sprite units (at the sprite's scale 1); the sprite's own size until set.</summary>
    public Vector2 Dimensions
    {
        get => dimensions;
        set
        {
            dimensions = Vector2.Max(value, Vector2.Zero);
            Build();
        }
    }

    /// <summary>Which point of the rectangle sits at the object's origin.</summary>
    public AnchorPoint Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            Build();
        }
    }

    public float BorderLeft
    {
        get => borders.X;
        set => SetBorders(borders with { X = value });
    }

    public float BorderRight
    {
        get => borders.Y;
        set => SetBorders(borders with { Y = value });
    }

    public float BorderTop
    {
        get => borders.Z;
        set => SetBorders(borders with { Z = value });
    }

    public float BorderBottom
    {
        get => borders.W;
        set => SetBorders(borders with { W = value });
    }

    public override Bounds GetBounds() => Scaled(anchor.RectAround(dimensions));

    public override Bounds GetUntrimmedBounds() => GetBounds();

    protected override void OnSpriteChanged(SpriteDefinition sprite)
    {
        if (dimensions == Vector2.Zero)
            dimensions = sprite.Size;
        if (!bordersSet)
            borders = sprite.Borders;
    }

    private void SetBorders(Vector4 value)
    {
        borders = Vector4.Clamp(value, Vector4.Zero, Vector4.One);
        bordersSet = true;
        Build();
    }
}

/// <summary>A sprite repeated to fill <see cref="Dimensions"/>.</summary>
public sealed class TiledSprite : Sprite
{
    private Vector2 dimensions;
    private AnchorPoint anchor = AnchorPoint.LowerLeft;

    /// <summary>The filled size in sprite units; the sprite's own size until set.</summary>
    public Vector2 Dimensions
    {
        get => dimensions;
        set
        {
            dimensions = Vector2.Max(value, Vector2.Zero);
            Build();
        }
    }

    public AnchorPoint Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            Build();
        }
    }

    /// <summary>How many times the sprite repeats along each axis (a part tile counts).</summary>
    public Vector2 TileCount
    {
        get
        {
            var def = CurrentSprite;
            if (def is null)
                return Vector2.Zero;
            return new Vector2(MathF.Ceiling(dimensions.X / def.Size.X - 1e-4f), MathF.Ceiling(dimensions.Y / def.Size.Y - 1e-4f));
        }
    }

    public override Bounds GetBounds() => Scaled(anchor.RectAround(dimensions));

    public override Bounds GetUntrimmedBounds() => GetBounds();

    protected override void OnSpriteChanged(SpriteDefinition sprite)
    {
        if (dimensions == Vector2.Zero)
            dimensions = sprite.Size;
    }
}

/// <summary>A sprite of which only the part inside <see cref="ClipRect"/> (fractions of its full size) shows.</summary>
public sealed class ClippedSprite : Sprite
{
    private Rect clipRect = new(0f, 0f, 1f, 1f);

    /// <summary>The shown part: x, y, width and height as fractions of the sprite, kept within it.</summary>
    public Rect ClipRect
    {
        get => clipRect;
        set
        {
            var x0 = Math.Clamp(value.X, 0f, 1f);
            var y0 = Math.Clamp(value.Y, 0f, 1f);
            var x1 = Math.Clamp(value.XMax, 0f, 1f);
            var y1 = Math.Clamp(value.YMax, 0f, 1f);
            clipRect = new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
            Build();
        }
    }

    public override Bounds GetBounds()
    {
        var def = CurrentSprite;
        if (def is null)
            return default;
        var full = def.Anchor.RectAround(def.Size);
        return Scaled(new Rect(full.X + (clipRect.X * full.Width), full.Y + (clipRect.Y * full.Height), clipRect.Width * full.Width, clipRect.Height * full.Height));
    }
}
