using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;

namespace Vqz.Game.Toolkit;

/// <summary>
/// One drawn layer of a layer animation player: its own object is placed at the layer's position and rotation,
/// and its image child, offset by the anchor point, carries what is drawn.
/// </summary>
public abstract class AEAbstractSprite : Component
{
    public int layerIndex;
    public Transform? spriteTransform;
    protected AEAnimation? _animAsset;
    protected int _pixelsPerMeter;
    private Transform? _transform;
    private Renderer? _spriteRenderer;
    private Material? _activeMaterial;
    protected Transform? _childAnchor;
    protected AELayer? _layer;

    public Transform cachedTransform => _transform ??= Transform;

    /// <summary>The image child's renderer; the first access activates the image child.</summary>
    public Renderer? spriteRenderer
    {
        get
        {
            if (_spriteRenderer is null && spriteTransform is not null)
            {
                spriteTransform.SceneObject.SetActive(true);
                _spriteRenderer = spriteTransform.SceneObject.GetComponent<Renderer>();
            }
            return _spriteRenderer;
        }
    }

    public Material? activeMaterial
    {
        get => _activeMaterial ?? spriteRenderer?.SharedMaterial;
        set => SetMaterial(value);
    }

    public Transform? childAnchor => _childAnchor;

    public AEAnimation? animAsset => _animAsset;

    /// <summary>The layer drawn; looked up in the composition by <see cref="layerIndex"/> when not bound.</summary>
    public AELayer? layer => _layer ??= _animAsset?.composition.GetLayer(layerIndex);

    /// <summary>Binds the sprite to a layer; with <paramref name="updateSprite"/> its object takes the layer's image name.</summary>
    public virtual void Init(AEAnimation animAsset, AELayer newLayer, int pixelsPerMeter, bool updateSprite, params ReadOnlySpan<object?> args)
    {
        _animAsset = animAsset;
        _layer = newLayer;
        _pixelsPerMeter = pixelsPerMeter;
        layerIndex = newLayer.index;
        if (updateSprite)
            SceneObject.Name = newLayer.sourceNoExt;
    }

    /// <summary>Applies the properties the frame changes.</summary>
    public abstract void GoToFrame(int frameIndex);

    /// <summary>Applies every property of the frame.</summary>
    public abstract void GoToFrameForced(int frameIndex);

    public abstract void SetColor(Color color);

    public abstract void SetSortingLayerName(string name);

    public abstract void SetSortingOrder(int order);

    public abstract void SetFlipped(bool isFlipped);

    /// <summary>Forgets the animation and layer, ready to be handed out again.</summary>
    public void Clear()
    {
        _animAsset = null;
        _layer = null;
        layerIndex = 0;
        SceneObject.Name = "Pooled";
    }

    /// <summary>Hangs a parented layer's sprite under this one's "ChildAnchor", which follows the anchor point.</summary>
    public void AddChild(AEAbstractSprite child)
    {
        // A layer parented (through others) to itself cannot hang anywhere; it stays where it is.
        if (Transform.IsChildOf(child.Transform))
        {
            Log.Error($"Layer {child.layerIndex} cannot hang on layer {layerIndex}: their parent links form a loop", this);
            return;
        }
        _childAnchor ??= AEResources.CreateChildAnchor(SceneObject, spriteTransform);
        child.Transform.SetParent(_childAnchor, worldPositionStays: false);
    }

    /// <summary>Draws with the material, unless the layer keeps its own.</summary>
    public void SetMaterial(Material? material)
    {
        if (layer is { hasStaticMaterial: true })
            return;
        _activeMaterial = material;
        if (spriteRenderer is { } r)
            r.SharedMaterial = material;
    }
}

/// <summary>A drawn layer whose image is a toolkit sprite taken from a sprite collection by the layer's image name.</summary>
public sealed class AELayerSprite : AEAbstractSprite
{
    public Sprite? sprite;
    public Vector3 offsetThing = new(0f, 0f, 1f);
    public float offsetAmount = -0.1f;
    private float _layerIndexScale = 1f;
    private bool _imageMissing;

    /// <summary>With <paramref name="updateSprite"/>, the first argument is the sprite collection the image comes from.</summary>
    public override void Init(AEAnimation animAsset, AELayer newLayer, int pixelsPerMeter, bool updateSprite, params ReadOnlySpan<object?> args)
    {
        base.Init(animAsset, newLayer, pixelsPerMeter, updateSprite, args);
        if (!updateSprite || args.Length == 0 || args[0] is not SpriteCollection collection || sprite is null)
            return;
        _imageMissing = !sprite.SetSprite(collection, newLayer.sourceNoExt);
        if (_imageMissing && spriteRenderer is { } r)
            r.Enabled = false;
    }

    public override void GoToFrameForced(int frameIndex)
    {
        var l = layer;
        if (l is null)
            return;
        if (frameIndex < l.inFrame || frameIndex >= l.outFrame)
        {
            Hide();
            return;
        }
        var frame = l.GetFrame(frameIndex);
        if (frame is null)
            return;
        ApplyPosition(frame);
        ApplyPivot(frame, l);
        ApplyScale(frame);
        ApplyRotation(frame);
        ApplyOpacity(frame);
        ApplyVisibility(frame);
    }

    public override void GoToFrame(int frameIndex)
    {
        var l = layer;
        if (l is null)
            return;
        if (frameIndex < l.inFrame || frameIndex >= l.outFrame)
        {
            Hide();
            return;
        }
        var frame = l.GetFrame(frameIndex);
        if (frame is null)
            return;
        if (frame.isPositionChanged)
            ApplyPosition(frame);
        if (frame.isPivotChanged)
            ApplyPivot(frame, l);
        if (frame.isScaleChanged)
            ApplyScale(frame);
        if (frame.isRotationChanged)
            ApplyRotation(frame);
        if (frame.isOpacityChanged)
            ApplyOpacity(frame);
        if (frame.isVisibilityChanged)
            ApplyVisibility(frame);
    }

    public override void SetColor(Color color)
    {
        if (sprite is not null)
            sprite.Color = color;
    }

    public override void SetSortingLayerName(string name)
    {
        if (spriteRenderer is { } r)
            r.SortingLayerName = name;
    }

    public override void SetSortingOrder(int order)
    {
        if (spriteRenderer is { } r)
            r.SortingOrder = order;
    }

    public override void SetFlipped(bool isFlipped) => _layerIndexScale = isFlipped ? -1f : 1f;

    private void Hide()
    {
        if (spriteRenderer is { } r)
            r.Enabled = false;
    }

    private void ApplyPosition(AEFrame frame) => cachedTransform.LocalPosition = frame.positionYUp / _pixelsPerMeter;

    private void ApplyPivot(AEFrame frame, AELayer l)
    {
        // Layers are spaced 0.001 apart in depth by index; mirrored, the order reverses.
        var image = new Vector3(-frame.pivot.X / _pixelsPerMeter, frame.pivot.Y / _pixelsPerMeter, _layerIndexScale * l.index * 0.001f);
        if (spriteTransform is not null)
            spriteTransform.LocalPosition = image;
        if (_childAnchor is not null)
            _childAnchor.LocalPosition = new Vector3(image.X, image.Y, 0f);
    }

    private void ApplyScale(AEFrame frame)
    {
        if (sprite is null)
            return;
        var scale = frame.scale + offsetThing;
        if (sprite.Scale != scale)
            sprite.Scale = scale;
        // The depth scale alternates so that every application counts as a change and the sprite is rebuilt.
        offsetThing.Z += offsetAmount;
        offsetAmount = -offsetAmount;
    }

    private void ApplyRotation(AEFrame frame) => cachedTransform.LocalRotation = Rotations.AngleAxis(-frame.rotation, Vector3.UnitZ);

    private void ApplyOpacity(AEFrame frame)
    {
        if (sprite is not null)
            sprite.Color = sprite.Color with { A = frame.opacity };
    }

    // An image the collection does not have stays hidden whatever the frames say.
    private void ApplyVisibility(AEFrame frame)
    {
        if (spriteRenderer is { } r)
            r.Enabled = frame.isVisible && !_imageMissing;
    }
}

/// <summary>A layer animation player that draws its layers with toolkit sprites from one sprite collection.</summary>
public sealed class AEAnimatorSprite : AEAnimator
{
    private SpriteCollection? _spriteCollection;

    /// <summary>The collection the layer images come from; another collection rebuilds the sprites.</summary>
    public SpriteCollection? spriteCollection
    {
        get => _spriteCollection;
        set
        {
            if (ReferenceEquals(value, _spriteCollection))
                return;
            _spriteCollection = value;
            Rebuild();
        }
    }

    public override void Rebuild()
    {
        if (DeferRebuild())
            return;
        if (_animationAsset is null || _spriteCollection is null)
        {
            RemoveAllSprites();
            return;
        }
        var scale = Transform.LocalScale;
        Transform.LocalScale = Vector3.One;
        BuildSprites();
        RefreshPivot();
        Transform.LocalScale = scale;
    }

    public override AEAbstractSprite CreateSprite() => AEResources.CreateLayerSprite();

    public override void InitSprite(AEAbstractSprite sprite, AELayer layer, bool updateSprite) =>
        sprite.Init(_animationAsset!, layer, pixelsPerMeter, updateSprite, _spriteCollection);
}

/// <summary>Templates of the layer animation player and tools.</summary>
public static partial class AEResources
{
    public const string LayerSpritePath = "AELayerSprite";

    /// <summary>The "ChildAnchor" that carries a layer's parented children, under the owner at its image child's place.</summary>
    internal static Transform CreateChildAnchor(SceneObject owner, Transform? image)
    {
        var anchor = new SceneObject("ChildAnchor") { Layer = owner.Layer };
        anchor.Transform.SetParent(owner.Transform, worldPositionStays: false);
        anchor.Transform.LocalPosition = image?.LocalPosition ?? Vector3.Zero;
        return anchor.Transform;
    }

    /// <summary>A new layer sprite from the "AELayerSprite" template.</summary>
    public static AELayerSprite CreateLayerSprite()
    {
        var template = Resources.Load<SceneObject>(LayerSpritePath)
            ?? throw new InvalidOperationException($"The template \"{LayerSpritePath}\" is not registered.");
        return SceneObject.Instantiate(template).GetComponent<AELayerSprite>()
            ?? throw new InvalidOperationException($"The template \"{LayerSpritePath}\" has no AELayerSprite.");
    }

    /// <summary>The layer sprite template: the layer component and its image child with a toolkit sprite and renderer.</summary>
    private static void RegisterLayerSprite() => Resources.RegisterTemplate(LayerSpritePath, static () =>
    {
        var root = new SceneObject("AELayerSprite");
        var image = new SceneObject("Sprite");
        image.Transform.SetParent(root.Transform, worldPositionStays: false);
        image.AddComponent<MeshRenderer>();
        var sprite = image.AddComponent<Sprite>();
        var layer = root.AddComponent<AELayerSprite>();
        layer.spriteTransform = image.Transform;
        layer.sprite = sprite;
        return root;
    });
}
