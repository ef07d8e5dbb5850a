/*
 * Flattens parented animation layers in place, letting scene transforms do the hierarchy math.
 * Init makes one pose object per footage layer, links them through child anchors, then replays the
 * frames with GoToAndStop and reads each pose relative to a shared holder. The results go back
 * into the same AELayer objects only after the last recording, because posing reads those layers.
 * The pose objects come from a template, so RegisterTemplates must run before Init meets a footage
 * layer.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;

namespace Vqz.Game.Toolkit;

/// <summary>
/// Bakes a layer animation: poses the parented layers frame by frame, records where each layer lands relative to
/// the whole composition, writes those flat frames back and removes the parent links.
/// </summary>
public sealed class AEAnimationBuilder : Component
{
    public List<AEAnimationBuilderSprite> sprites = [];
    public Transform? spritesHolder;
    private AEAnimation? _animAsset;
    private int _currentFrame;

    public int currentFrame => _currentFrame;

    public void Init(AEAnimation animation)
    {
        _animAsset = animation;
        sprites.Clear();
        var holder = new SceneObject("SpritesHolder");
        holder.Transform.SetParent(Transform, worldPositionStays: false);
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.Transform.LocalRotation = Quaternion.Identity;
        holder.Transform.LocalScale = Vector3.One;
        spritesHolder = holder.Transform;

        var composition = animation.composition;
        foreach (var layer in composition.layers)
        {
            // AddLayer pads unused list positions with null, and -1 is the index of a layer that
            // was never given one.
            if (layer is null || layer.index == -1)
                continue;
            if (layer.type == AELayerType.FOOTAGE)
            {
                var sprite = AEResources.CreateAnimationBuilderSprite();
                sprite.Transform.SetParent(holder.Transform, worldPositionStays: false);
                sprite.Init(layer);
                sprites.Add(sprite);
            }
            else if (!Enum.IsDefined(layer.type))
            {
                Log.Error("Unsupported layer type: " + layer.type, this);
            }
        }

        // Linking needs its own pass because a parent may come later in the list than its child.
        foreach (var sprite in sprites)
        {
            if (sprite.layer!.parent != 0)
                GetSpriteByLayerIndex(sprite.layer.parent)?.AddChild(sprite);
        }

        var baked = new List<List<AEFrame>>(sprites.Count);
        foreach (var sprite in sprites)
        {
            var parent = sprite.Transform.Parent;
            var layer = sprite.layer!;
            var recorded = new List<AEFrame>(layer.totalFrames);
            AEFrame? previous = null;
            for (var f = 0; f < layer.totalFrames; f++)
            {
                // The whole set is posed, not just this sprite, since its place depends on its
                // ancestors. Layer frames past the animation's end are posed at its last frame.
                GoToAndStop(f);
                // Moving under the holder with the world pose kept turns the local values into
                // composition-relative ones.
                sprite.Transform.SetParent(holder.Transform, worldPositionStays: true);
                var source = layer.GetFrame(f)!;
                var local = sprite.Transform.LocalPosition;
                var frame = new AEFrame
                {
                    index = source.index,
                    rotation = -sprite.Transform.LocalEulerAngles.Z,
                    opacity = source.opacity,
                    pivot = source.pivot,
                    scale = source.scale,
                    isVisible = source.isVisible,
                };
                frame.SetPosition(new Vector3(local.X, -local.Y, local.Z));
                // The first frame has no predecessor and keeps its change flags at their default
                // of true.
                frame.CompareToFrame(previous);
                recorded.Add(frame);
                previous = frame;
                // The link must be restored before the next frame, or the sprite would stop
                // following its parent.
                sprite.Transform.SetParent(parent, worldPositionStays: true);
            }
            baked.Add(recorded);
        }

        // Writing waits until here because flat frames on a still-linked parent would shift the
        // recordings of its descendants.
        for (var i = 0; i < sprites.Count; i++)
        {
            var sprite = sprites[i];
            // Sprites leave the anchors first, so that destroying an anchor below does not take
            // them along.
            sprite.Transform.SetParent(holder.Transform, worldPositionStays: true);
            var layer = composition.GetLayer(sprite.layerIndex);
            if (layer is null)
                continue;
            layer.SetFrames(baked[i]);
            // Zero means no parent; a link left in place would apply the parent's motion twice.
            layer.parent = 0;
        }

        foreach (var sprite in sprites)
        {
            if (sprite.childAnchor is not null)
                SceneObject.DestroyImmediate(sprite.childAnchor.SceneObject);
            sprite.ClearChildAnchor();
            sprite.Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>Poses every layer at the frame (clamped), with the builder at unit scale while posing.</summary>
    public void GoToAndStop(int frame)
    {
        if (_animAsset is null)
            return;
        // The inner Max keeps the upper bound at 0 for an empty animation, as Math.Clamp throws
        // when the maximum is below the minimum.
        _currentFrame = Math.Clamp(frame, 0, Math.Max(0, _animAsset.totalFrames - 1));
        var scale = Transform.LocalScale;
        Transform.LocalScale = Vector3.One;
        foreach (var sprite in sprites)
            sprite.GoToFrameForced(_currentFrame);
        Transform.LocalScale = scale;
    }

    /// <summary>
    /// Returns the first match, or null when no footage layer has the index; Init then leaves the
    /// child directly under the holder.
    /// </summary>
    public AEAnimationBuilderSprite? GetSpriteByLayerIndex(int index)
    {
        foreach (var s in sprites)
        {
            if (s.layer?.index == index)
                return s;
        }
        return null;
    }
}

/// <summary>One layer's pose while baking: an image child offset by the anchor point, and an anchor for parented children.</summary>
public sealed class AEAnimationBuilderSprite : Component
{
    public Transform? spriteTransform;
    private AELayer? _layer;
    private Transform? _childAnchor;

    public AELayer? layer => _layer;

    public Transform? childAnchor => _childAnchor;

    public int layerIndex => _layer?.index ?? -1;

    public void Init(AELayer l) => _layer = l;

    public void AddChild(AEAnimationBuilderSprite child)
    {
        _childAnchor ??= AEResources.CreateChildAnchor(SceneObject, spriteTransform);
        child.Transform.SetParent(_childAnchor, worldPositionStays: true);
    }

    /// <summary>Poses at the frame when it lies within the layer's in and out frames; scale, opacity and visibility are not posed.</summary>
    public void GoToFrameForced(int frame)
    {
        // The out frame is exclusive: with in 5 and out 10, frames 5 to 9 are posed. Outside them
        // the previous local pose stays.
        if (_layer is null || frame < _layer.inFrame || frame >= _layer.outFrame)
            return;
        var f = _layer.GetFrame(frame);
        if (f is null)
            return;
        Transform.LocalPosition = f.positionYUp;
        // This transform sits on the anchor point, so the image shifts back by it: a pivot of (10,
        // 20) gives (-10, 20), with the layer index as depth.
        var image = new Vector3(-f.pivot.X, f.pivot.Y, _layer.index);
        if (spriteTransform is not null)
            spriteTransform.LocalPosition = image;
        // Depth stays 0 here, otherwise the parent's layer index would leak into the children's
        // recorded z.
        if (_childAnchor is not null)
            _childAnchor.LocalPosition = new Vector3(image.X, image.Y, 0f);
        Transform.LocalRotation = Rotations.AngleAxis(-f.rotation, Vector3.UnitZ);
    }

    /// <summary>
    /// Only drops the reference; the caller destroys the object first. A later AddChild then makes
    /// a new anchor.
    /// </summary>
    internal void ClearChildAnchor() => _childAnchor = null;
}

public static partial class AEResources
{
    public const string BuilderSpritePath = "AEAnimationBuilderSprite";

    /// <summary>A new pose object from the "AEAnimationBuilderSprite" template.</summary>
    public static AEAnimationBuilderSprite CreateAnimationBuilderSprite()
    {
        var template = Resources.Load<SceneObject>(BuilderSpritePath)
            ?? throw new InvalidOperationException($"The template \"{BuilderSpritePath}\" is not registered.");
        return SceneObject.Instantiate(template).GetComponent<AEAnimationBuilderSprite>()
            ?? throw new InvalidOperationException($"The template \"{BuilderSpritePath}\" has no AEAnimationBuilderSprite.");
    }

    /// <summary>Registers the layer sprite and pose templates.</summary>
    internal static void RegisterTemplates()
    {
        RegisterBuilderSprite();
        RegisterLayerSprite();
    }

    /// <summary>The pose template: the pose component and its image child.</summary>
    private static void RegisterBuilderSprite() => Resources.RegisterTemplate(BuilderSpritePath, static () =>
    {
        var root = new SceneObject("AEAnimationBuilderSprite");
        var image = new SceneObject("Sprite");
        image.Transform.SetParent(root.Transform, worldPositionStays: false);
        // Without this reference GoToFrameForced would skip the image offset.
        root.AddComponent<AEAnimationBuilderSprite>().spriteTransform = image.Transform;
        return root;
    });
}
