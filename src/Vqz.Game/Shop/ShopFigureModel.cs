using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Shop;

/// <summary>
/// The root of a figure's 3D model: its body, face and base renderers (each may be missing), and the owned figure it
/// shows while a screen binds one.
/// </summary>
public sealed class ShopFigureModel : Component
{
    /// <summary>The colour property the figure materials fade through.</summary>
    public const string TintColorProperty = "_TintColor";

    public Renderer? renderer;
    public Renderer? faceRenderer;
    public SceneObject? figureBase;
    public SceneObject? figureFace;
    public Renderer? baseRenderer;

    public const string ModChipModelPath = "Prefabs/Shop/ModChipShop";

    [NotCopied]
    private Character? _character;

    [NotCopied]
    private ModChipSelectPortrait? _modChipModel;

    /// <summary>Half the height of the body's bounds (0 without a body).</summary>
    public float halfBodyHeight => renderer is null ? 0f : renderer.Bounds.Extents.Y;

    /// <summary>The figure shown; setting it binds it.</summary>
    public Character? character
    {
        get => _character;
        set => Init(value);
    }

    protected override void Awake()
    {
        if (baseRenderer is null && figureBase is not null)
            baseRenderer = figureBase.GetComponent<Renderer>();
        if (faceRenderer is null && figureFace is not null)
            faceRenderer = figureFace.GetComponent<Renderer>();
    }

    protected override void OnDestroy() => Init(null);

    /// <summary>Binds the figure and follows its changes; none unbinds. Nothing when it is the figure shown.</summary>
    public void Init(Character? figure)
    {
        if (ReferenceEquals(figure, _character))
            return;
        if (_character is not null)
            _character.Updated -= Refresh;
        _character = figure;
        if (figure is null)
        {
            Refresh();
            return;
        }
        figure.Updated += Refresh;
        Refresh();
    }

    /// <summary>The chip shown on the stand while the bound figure has one equipped.</summary>
    public ModChipSelectPortrait? modChipModel => _modChipModel;

    /// <summary>The stand shows the figure's equipped chip, or none.</summary>
    private void Refresh()
    {
        if (_character?.modChip is { } chip)
        {
            if (_modChipModel is { IsDestroyed: true })
                _modChipModel = null;
            if (_modChipModel is null)
            {
                _modChipModel = ObjectPool.GetObjectFromResource<ModChipSelectPortrait>(ModChipModelPath);
                if (_modChipModel is null)
                {
                    Log.Warning($"No chip model at \"{ModChipModelPath}\"; the figure's stand shows no chip.", this);
                    return;
                }
                _modChipModel.SceneObject.SetLayerRecursively(Layers.NameToLayer(GameLayers.Default));
                _modChipModel.Transform.SetParent(Transform, worldPositionStays: false);
                if (_modChipModel.modelContainer is { } container)
                    container.LocalScale = new Vector3(0.755f, 0.755f, 0.57f);
                _modChipModel.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
                _modChipModel.Transform.LocalEulerAngles = new Vector3(270f, 180f, 0f);
            }
            _modChipModel.Init(chip);
        }
        else if (_modChipModel is not null)
        {
            if (!_modChipModel.IsDestroyed)
                ObjectPool.PoolObject(_modChipModel.SceneObject, instant: true);
            _modChipModel = null;
        }
    }
}

/// <summary>The figure model templates of the sample figure kinds, one per kind's model path.</summary>
public static class ShopFigureContent
{
    public const string Folder = "Prefabs/Shop/Figures/";

    /// <summary>Model name and body height of every sample kind (the template path is the folder, the name and "_Figure").</summary>
    public static readonly IReadOnlyDictionary<string, float> Figures = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        ["Kestrix"] = 1.6f,
        ["Gearvolt"] = 1.9f,
        ["Duskelle"] = 1.7f,
        ["Glimmora"] = 1.4f,
        ["Brindlepup"] = 1.2f,
        ["Zorrah"] = 1.7f,
        ["Tinkrit"] = 1.3f,
        ["Buzzelle"] = 1.4f,
        ["DezezuDov"] = 1.9f,
        ["TheShroudrick"] = 2f,
        ["Ozwin"] = 1.6f,
        ["Pindle"] = 1.2f,
        ["TinCanOrbo"] = 1.5f,
        ["MrPompok"] = 1.5f,
        ["Zephra"] = 1.7f,
        ["Commodon"] = 1.8f,
        ["Marlock"] = 1.7f,
    };

    public static void Register()
    {
        foreach (var (name, height) in Figures)
            Resources.RegisterTemplate(Folder + name + "_Figure", () => Model(name + "_Figure", height));
    }

    private static SceneObject Model(string name, float height)
    {
        var root = new SceneObject(name);
        var model = root.AddComponent<ShopFigureModel>();
        model.renderer = Part(root, "Body", name + "_Body", new Bounds(new Vector3(0f, height * 0.5f, 0f), new Vector3(0.6f, height, 0.4f)));
        model.faceRenderer = Part(root, "Face", name + "_Face", new Bounds(new Vector3(0f, height * 0.85f, 0.1f), new Vector3(0.3f, 0.3f, 0.1f)));
        model.baseRenderer = Part(root, "Base", name + "_Base", new Bounds(Vector3.Zero, new Vector3(0.9f, 0.1f, 0.9f)));
        model.figureFace = model.faceRenderer.SceneObject;
        model.figureBase = model.baseRenderer.SceneObject;
        return root;
    }

    private static MeshRenderer Part(SceneObject root, string child, string material, Bounds bounds)
    {
        var o = new SceneObject(child);
        o.Transform.SetParent(root.Transform, worldPositionStays: false);
        var r = o.AddComponent<MeshRenderer>();
        // The tint starts clear: the pre-battle transition fades it in over the placed figures.
        var m = new Material(material, "Figure");
        m.SetColor(ShopFigureModel.TintColorProperty, new Color(1f, 1f, 1f, 0f));
        m.SetColor("_Color", new Color(1f, 1f, 1f, 1f));
        r.SharedMaterial = m;
        r.LocalBounds = bounds;
        return r;
    }
}
