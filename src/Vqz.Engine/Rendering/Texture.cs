using Vqz.Engine.Assets;

namespace Vqz.Engine.Rendering;

/// <summary>A texture: a name, its resource path and its size in pixels. Nothing is decoded headless.</summary>
public sealed class Texture(string name, string path, int width, int height)
{
    public string Name { get; } = name;

    /// <summary>The resource path it was loaded from ("" for textures made in code).</summary>
    public string Path { get; } = path;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public override string ToString() => Name;
}

/// <summary>Compressed texture formats a device may or may not support.</summary>
public enum TextureFormat
{
    Rgba32,
    Etc2Rgba8,
    PvrtcRgba4,
    Dxt5,
    AtcRgba8,
}

/// <summary>Which texture formats the device supports; the headless device supports plain RGBA only unless told.</summary>
public static class TextureSupport
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal int supported = 1 << (int)TextureFormat.Rgba32;
    }

    private static WorldState S => EngineWorld.Current.textureSupport;

    private static int supported { get => S.supported; set => S.supported = value; }

    public static bool IsSupported(TextureFormat format) => (supported & (1 << (int)format)) != 0;

    public static void SetSupported(TextureFormat format, bool value)
    {
        if (value)
            supported |= 1 << (int)format;
        else
            supported &= ~(1 << (int)format);
    }

    internal static void Reset() => supported = 1 << (int)TextureFormat.Rgba32;
}

/// <summary>
/// Loads textures through the manifest "Textures/manifest" (content/Textures/manifest.json). Each entry names a
/// texture under "Textures/" with its size at 1x; an entry with resolutions stands for one texture per resolution
/// suffix ("name-1x", "name-2x" twice the size, "name-4x" four times), and with "etc" also for the compressed
/// variants "name_etc-2x" and "name_etc-4x".
/// </summary>
internal sealed class TextureLoader : IAssetLoader
{
    public const string ManifestPath = "Textures/manifest";

    private Dictionary<string, Texture>? byPath;
    private string? readFrom;

    // The textures listed by the manifest last read. Textures are immutable, so a loader made after a world reset
    // hands out the same ones while the manifest file has not changed (the content cache then answers the same file).
    [ProcessWide("immutable textures built last, guarded by the lock")]
    private static (object file, Dictionary<string, Texture> byPath)? lastBuilt;
    [ProcessWide("guards the process-wide last textures built")]
    private static readonly Lock gate = new();

    public bool Handles(Type type) => type == typeof(Texture);

    public object? Load(string path, Type type)
    {
        var manifest = Manifest();
        return manifest is not null && manifest.TryGetValue(path, out var t) ? t : null;
    }

    private sealed class ManifestFile
    {
        public List<Entry?>? Textures { get; set; }
    }

    private sealed class Entry
    {
        public string? Name { get; set; }

        public int Width { get; set; }

        public int Height { get; set; }

        public List<string>? Resolutions { get; set; }

        public bool Etc { get; set; }
    }

    private Dictionary<string, Texture>? Manifest()
    {
        if (Resources.ContentRoot is null)
            return null;
        if (byPath is not null && readFrom == Resources.ContentRoot)
            return byPath;
        readFrom = Resources.ContentRoot;
        // A broken manifest is reported once; later loads find no textures.
        byPath = [];
        var file = ContentFiles.Read<ManifestFile>(ManifestPath);
        if (file?.Textures is null)
            return byPath;
        lock (gate)
        {
            if (lastBuilt is { } last && ReferenceEquals(last.file, file))
                return byPath = last.byPath;
        }
        byPath = Build(file);
        lock (gate)
            lastBuilt = (file, byPath);
        return byPath;
    }

    private static Dictionary<string, Texture> Build(ManifestFile file)
    {
        var result = new Dictionary<string, Texture>(StringComparer.Ordinal);
        for (var i = 0; i < file.Textures!.Count; i++)
        {
            var field = $"textures[{i}]";
            var e = file.Textures[i] ?? throw new ContentException(ManifestPath, field, "is null");
            var name = ContentFiles.RequireText(e.Name, ManifestPath, field + ".name");
            if (e.Width <= 0)
                throw new ContentException(ManifestPath, field + ".width", $"must be a positive number of pixels, not {e.Width}");
            if (e.Height <= 0)
                throw new ContentException(ManifestPath, field + ".height", $"must be a positive number of pixels, not {e.Height}");
            if (e.Resolutions is null || e.Resolutions.Count == 0)
            {
                Add(result, "Textures/" + name, e.Width, e.Height, field + ".name");
                continue;
            }
            for (var r = 0; r < e.Resolutions.Count; r++)
            {
                var suffix = e.Resolutions[r];
                var factor = ResolutionFactor(suffix)
                    ?? throw new ContentException(ManifestPath, $"{field}.resolutions[{r}]", $"\"{suffix}\" is not one of \"1x\", \"2x\", \"4x\"");
                Add(result, $"Textures/{name}-{suffix}", e.Width * factor, e.Height * factor, $"{field}.resolutions[{r}]");
                if (e.Etc && factor > 1)
                    Add(result, $"Textures/{name}_etc-{suffix}", e.Width * factor, e.Height * factor, $"{field}.resolutions[{r}]");
            }
        }
        return result;
    }

    /// <summary>1, 2 or 4 for "1x", "2x", "4x"; null otherwise.</summary>
    internal static int? ResolutionFactor(string? suffix) => suffix switch
    {
        "1x" => 1,
        "2x" => 2,
        "4x" => 4,
        _ => null,
    };

    private static void Add(Dictionary<string, Texture> into, string path, int width, int height, string field)
    {
        if (!into.TryAdd(path, new Texture(Resources.NameOf(path), path, width, height)))
            throw new ContentException(ManifestPath, field, $"\"{path}\" is listed twice");
    }
}
