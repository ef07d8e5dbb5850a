using Vqz.Engine.Assets;
using Vqz.Engine.Audio;

namespace Vqz.Engine.Video;

/// <summary>A movie: its name and its length, from the video manifest in content/.</summary>
public sealed class VideoClip(string path, float length)
{
    /// <summary>The path as listed in the manifest ("Videos/loader_morvane.mp4").</summary>
    public string Path { get; } = path;

    public string Name { get; } = Resources.NameOf(path);

    /// <summary>Seconds of one play.</summary>
    public float Length { get; } = length;

    public override string ToString() => Name;
}

/// <summary>
/// The video manifest "Videos/manifest" (content/Videos/manifest.json): lengths of the movies by path. A movie is found
/// by its listed path or by that path without its file extension (the resource path of a video clip).
/// </summary>
internal sealed class VideoManifest
{
    internal const string ManifestPath = "Videos/manifest";

    private Dictionary<string, float>? lengths;
    private Dictionary<string, string>? byResourcePath;
    private string? readFrom;

    internal VideoClip? Find(string path)
    {
        if (lengths is null || readFrom != Resources.ContentRoot)
        {
            var read = MediaManifest.Read(ManifestPath, "videos");
            byResourcePath = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var listed in read.Keys)
            {
                var dot = listed.LastIndexOf('.');
                if (dot > listed.LastIndexOf('/') + 1)
                    byResourcePath.TryAdd(listed[..dot], listed);
            }
            lengths = read;
            readFrom = Resources.ContentRoot;
        }
        path = path.Replace('\\', '/').TrimStart('/');
        if (!lengths.ContainsKey(path) && byResourcePath!.TryGetValue(path, out var full))
            path = full;
        return lengths.TryGetValue(path, out var length) ? new VideoClip(path, length) : null;
    }
}

/// <summary>Answers video clips by resource path from the video manifest.</summary>
internal sealed class VideoClipLoader(VideoManifest manifest) : IAssetLoader
{
    public bool Handles(Type type) => type == typeof(VideoClip);

    public object? Load(string path, Type type) => manifest.Find(path);
}
