using Vqz.Engine.Assets;

namespace Vqz.Engine.Audio;

/// <summary>A sound: its name (the last part of its path) and its length, from the audio manifest in content/.</summary>
public sealed class AudioClip(string path, float length)
{
    /// <summary>The resource path the clip was loaded from ("Audio/SFX/sfx_gui_button_press").</summary>
    public string Path { get; } = path;

    public string Name { get; } = Resources.NameOf(path);

    /// <summary>Seconds of one play.</summary>
    public float Length { get; } = length;

    public override string ToString() => Name;
}

/// <summary>Answers audio clips by resource path from the manifest "Audio/manifest" (content/Audio/manifest.json).</summary>
internal sealed class AudioClipLoader : IAssetLoader
{
    internal const string ManifestPath = "Audio/manifest";

    private Dictionary<string, float>? lengths;
    private string? readFrom;

    // A clip holds nothing but its path and length, so the clips made from one reading of the manifest serve every
    // world after a reset too: a sound first played in the middle of a scene makes no clip.
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal Dictionary<string, float>? madeFrom;
        internal readonly Dictionary<string, AudioClip> made = new(StringComparer.Ordinal);
    }

    private static WorldState S => EngineWorld.Current.audioClipLoader;

    private static Dictionary<string, float>? madeFrom { get => S.madeFrom; set => S.madeFrom = value; }
    private static Dictionary<string, AudioClip> made => S.made;

    public bool Handles(Type type) => type == typeof(AudioClip);

    /// <summary>An unloaded clip is made afresh at its next load.</summary>
    internal static void Forget(AudioClip clip)
    {
        if (made.TryGetValue(clip.Path, out var kept) && ReferenceEquals(kept, clip))
            made.Remove(clip.Path);
    }

    public object? Load(string path, Type type)
    {
        if (lengths is null || readFrom != Resources.ContentRoot)
        {
            lengths = MediaManifest.Read(ManifestPath, "clips");
            readFrom = Resources.ContentRoot;
        }
        if (!ReferenceEquals(madeFrom, lengths))
        {
            made.Clear();
            madeFrom = lengths;
        }
        if (made.TryGetValue(path, out var clip))
            return clip;
        if (!lengths.TryGetValue(path, out var length))
            return null;
        clip = new AudioClip(path, length);
        made[path] = clip;
        return clip;
    }
}
