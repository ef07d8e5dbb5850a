using Vqz.Engine.Assets;
using Vqz.Engine.Scene;

namespace Vqz.Game;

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
        return Bake(FromImport(data));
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
