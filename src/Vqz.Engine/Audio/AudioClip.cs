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

    public bool Handles(Type type) => type == typeof(AudioClip);

    public object? Load(string path, Type type)
    {
        if (lengths is null || readFrom != Resources.ContentRoot)
        {
            lengths = MediaManifest.Read(ManifestPath, "clips");
            readFrom = Resources.ContentRoot;
        }
        return lengths.TryGetValue(path, out var length) ? new AudioClip(path, length) : null;
    }
}
