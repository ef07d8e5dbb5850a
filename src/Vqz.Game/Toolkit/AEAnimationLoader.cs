using Vqz.Engine.Assets;
using Vqz.Engine.Scene;

namespace Vqz.Game.Toolkit;

/// <summary>
/// Loads layer animations from their exports in the content folder ("path.xml"): imports the document and bakes
/// its parented layers, so every layer of a loaded animation stands on its own.
/// </summary>
public sealed class AEAnimationLoader : IAssetLoader
{
    public bool Handles(Type type) => type == typeof(AEAnimation);

    public object? Load(string path, Type type)
    {
        var file = Resources.FindFile(path, ".xml");
        if (file is null)
            return null;
        AEAnimationDataNew data;
        try
        {
            data = AEDataParser.ParseAnimationData(File.ReadAllText(file));
        }
        catch (AEDataException e)
        {
            throw new ContentException(path, "XML", e.Message);
        }
        CheckParents(path, data.composition);
        return Bake(FromImport(data));
    }

    /// <summary>Every parent link must name a drawn layer and lead back to a layer without a parent; baking cannot pose a loop.</summary>
    private static void CheckParents(string path, AECompositionNew composition)
    {
        foreach (var layer in composition.layers)
        {
            if (layer is null || layer.parent == 0 || layer.type != AELayerType.FOOTAGE)
                continue;
            var steps = 0;
            for (var p = layer; p.parent != 0; steps++)
            {
                var next = composition.GetLayer(p.parent);
                if (next is null || next.type != AELayerType.FOOTAGE)
                    throw new ContentException(path, $"layer {p.index} parent", $"{p.parent} names no image layer");
                if (steps >= composition.numLayers)
                    throw new ContentException(path, $"layer {layer.index} parent", "the parent links form a loop");
                p = next;
            }
        }
    }

    /// <summary>The animation asset an import makes: its duration, frame count and main composition.</summary>
    public static AEAnimation FromImport(AEAnimationDataNew data) => new()
    {
        duration = data.duration,
        totalFrames = data.totalFrames,
        composition = data.composition,
    };

    /// <summary>Bakes the animation in place with a short-lived builder object.</summary>
    public static AEAnimation Bake(AEAnimation animation)
    {
        var holder = new SceneObject("AEAnimationBuilder");
        try
        {
            holder.AddComponent<AEAnimationBuilder>().Init(animation);
        }
        finally
        {
            SceneObject.DestroyImmediate(holder);
        }
        return animation;
    }
}
