using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;

namespace Vqz.Engine.Ui;

/// <summary>One sprite of a collection: its name and id, its full (untrimmed) size, the part that holds pixels, its pivot and slice borders.</summary>
public sealed class SpriteDefinition
{
    internal SpriteDefinition(int id, string name, Vector2 size, Rect trim, AnchorPoint anchor, Vector4 borders)
    {
        Id = id;
        Name = name;
        Size = size;
        Trim = trim;
        Anchor = anchor;
        Borders = borders;
    }

    /// <summary>The sprite's index in its collection.</summary>
    public int Id { get; }

    public string Name { get; }

    /// <summary>The full size in world units, trimmed transparent edges included.</summary>
    public Vector2 Size { get; }

    /// <summary>The part with pixels, from the lower-left corner of the full size.</summary>
    public Rect Trim { get; }

    /// <summary>Where the sprite's origin lies in its full size.</summary>
    public AnchorPoint Anchor { get; }

    /// <summary>Slice borders as fractions of the size: left, right, top, bottom.</summary>
    public Vector4 Borders { get; }

    public override string ToString() => Name;
}

/// <summary>
/// A set of sprites drawn from one texture atlas, described by a manifest at "SpriteCollections/NAME". A collection
/// may belong to a language. Its texture is the atlas at the current resolution setting of the toolkit
/// ("Textures/ATLAS-1x", "-2x" or "-4x"), loaded on first use.
/// </summary>
public sealed class SpriteCollection
{
    private readonly List<SpriteDefinition> sprites;
    private readonly Dictionary<string, SpriteDefinition> byName;
    private Texture? texture;
    private string? textureResolution;
    private Material? material;

    internal SpriteCollection(string name, string? language, string? atlas, List<SpriteDefinition> sprites)
    {
        Name = name;
        Language = language;
        Atlas = atlas;
        this.sprites = sprites;
        byName = new Dictionary<string, SpriteDefinition>(StringComparer.Ordinal);
        foreach (var s in sprites)
            byName[s.Name] = s;
    }

    /// <summary>A collection with the same sprites (shared, they never change) and a texture and material of its own.</summary>
    private SpriteCollection(SpriteCollection parsed)
    {
        Name = parsed.Name;
        Language = parsed.Language;
        Atlas = parsed.Atlas;
        sprites = parsed.sprites;
        byName = parsed.byName;
    }

    // The sprites read from each (kept) description, so a collection loaded again after a reset is not built again.
    private static ConditionalWeakTable<Definition, SpriteCollection> built => EngineWorld.Current.builtSpriteCollections;

    /// <summary>The collection a description describes, with its own texture and material state.</summary>
    internal static SpriteCollection Load(Definition d, string path)
    {
        if (!built.TryGetValue(d, out var parsed))
        {
            parsed = FromDefinition(d, path);
            built.AddOrUpdate(d, parsed);
        }
        return new SpriteCollection(parsed);
    }

    public string Name { get; }

    /// <summary>The language the collection's art is for, or null for every language.</summary>
    public string? Language { get; }

    /// <summary>The atlas texture's name under "Textures/" without its resolution suffix, or null.</summary>
    public string? Atlas { get; }

    public int Count => sprites.Count;

    public IReadOnlyList<SpriteDefinition> Sprites => sprites;

    public SpriteDefinition? GetSprite(int id) => (uint)id < (uint)sprites.Count ? sprites[id] : null;

    public SpriteDefinition? GetSprite(string name) => byName.GetValueOrDefault(name);

    /// <summary>The sprite's id, or -1 when the collection has no sprite of that name.</summary>
    public int GetSpriteId(string name) => byName.TryGetValue(name, out var s) ? s.Id : -1;

    /// <summary>The atlas at the current resolution (loaded now when needed); null without one.</summary>
    public Texture? Texture
    {
        get
        {
            if (Atlas is null)
                return null;
            if (texture is null || textureResolution != SpriteToolkit.Resolution)
            {
                textureResolution = SpriteToolkit.Resolution;
                texture = Resources.Load<Texture>($"Textures/{Atlas}-{textureResolution}");
                if (material is not null)
                    material.MainTexture = texture;
            }
            return texture;
        }
    }

    /// <summary>The material the collection's sprites draw with (its main texture is the atlas).</summary>
    public Material Material
    {
        get
        {
            if (material is null)
            {
                material = new Material(Name + " Material", "Sprite");
                material.MainTexture = Texture;
            }
            return material;
        }
    }

    /// <summary>Whether the atlas is loaded.</summary>
    public bool TextureLoaded => texture is not null;

    /// <summary>Releases the atlas; it loads again on next use.</summary>
    public void UnloadTextures()
    {
        if (texture is not null)
            Resources.UnloadAsset(texture);
        texture = null;
        textureResolution = null;
        if (material is not null)
            material.MainTexture = null;
    }

    public override string ToString() => Name;

    // Content.

    internal sealed class Definition
    {
        public string? Language { get; set; }

        public string? Atlas { get; set; }

        public List<SpriteEntry?>? Sprites { get; set; }
    }

    internal sealed class SpriteEntry
    {
        public string? Name { get; set; }

        public float? Width { get; set; }

        public float? Height { get; set; }

        public float[]? Trim { get; set; }

        public AnchorPoint? Anchor { get; set; }

        public float[]? Borders { get; set; }
    }

    internal static SpriteCollection FromDefinition(Definition d, string path)
    {
        if (d.Sprites is null)
            throw new ContentException(path, "sprites", "is missing");
        var list = new List<SpriteDefinition>(d.Sprites.Count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < d.Sprites.Count; i++)
        {
            var field = $"sprites[{i}]";
            var e = d.Sprites[i] ?? throw new ContentException(path, field, "is null");
            var name = ContentFiles.RequireText(e.Name, path, field + ".name");
            if (!names.Add(name))
                throw new ContentException(path, field + ".name", $"\"{name}\" is listed twice");
            var size = new Vector2(ContentFiles.RequirePositive(e.Width, path, field + ".width"), ContentFiles.RequirePositive(e.Height, path, field + ".height"));
            var trim = new Rect(0f, 0f, size.X, size.Y);
            if (e.Trim is not null)
            {
                if (e.Trim.Length != 4)
                    throw new ContentException(path, field + ".trim", "needs 4 numbers (x, y, width, height)");
                trim = new Rect(e.Trim[0], e.Trim[1], e.Trim[2], e.Trim[3]);
                if (!Array.TrueForAll(e.Trim, static v => ContentNumber.IsIn(v, 0f, float.MaxValue))
                    || trim.XMax > size.X + 1e-3f || trim.YMax > size.Y + 1e-3f)
                    throw new ContentException(path, field + ".trim", "must lie within the sprite's width and height");
            }
            var borders = Vector4.Zero;
            if (e.Borders is not null)
            {
                if (e.Borders.Length != 4)
                    throw new ContentException(path, field + ".borders", "needs 4 fractions (left, right, top, bottom)");
                borders = new Vector4(e.Borders[0], e.Borders[1], e.Borders[2], e.Borders[3]);
                for (var k = 0; k < 4; k++)
                {
                    if (!ContentNumber.IsIn(e.Borders[k], 0f, 1f))
                        throw new ContentException(path, $"{field}.borders[{k}]", $"must be a fraction from 0 to 1, not {e.Borders[k]}");
                }
            }
            list.Add(new SpriteDefinition(i, name, size, trim, e.Anchor ?? AnchorPoint.MiddleCenter, borders));
        }
        var atlas = d.Atlas is null ? null : ContentFiles.RequireText(d.Atlas, path, "atlas");
        var language = d.Language is null ? null : ContentFiles.RequireText(d.Language, path, "language");
        return new SpriteCollection(Resources.NameOf(path), language, atlas, list);
    }
}

/// <summary>Loads sprite collections ("SpriteCollections/NAME") from their manifests in the content folder.</summary>
internal sealed class SpriteCollectionLoader : IAssetLoader
{
    public bool Handles(Type type) => type == typeof(SpriteCollection);

    public object? Load(string path, Type type)
    {
        var d = ContentFiles.Read<SpriteCollection.Definition>(path);
        if (d is null)
            return null;
        var collection = SpriteCollection.Load(d, path);
        // A collection loaded again (after assets were released) replaces the one of the same name.
        SpriteToolkit.loaded.RemoveAll(c => c.Name == collection.Name);
        SpriteToolkit.loaded.Add(collection);
        return collection;
    }
}

/// <summary>The sprite toolkit's global settings: the resolution of the atlases ("1x", "2x" or "4x", chosen at boot).</summary>
public static class SpriteToolkit
{
    public const string DefaultResolution = "1x";

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly List<SpriteCollection> loaded = [];
        internal string resolution = DefaultResolution;
    }

    private static WorldState S => EngineWorld.Current.spriteToolkit;

    internal static List<SpriteCollection> loaded => S.loaded;
    private static string resolution { get => S.resolution; set => S.resolution = value; }

    /// <summary>The atlas resolution suffix; the same suffix names the matching textures ("Textures/NAME-2x").</summary>
    public static string Resolution
    {
        get => resolution;
        set
        {
            if (value is not ("1x" or "2x" or "4x"))
            {
                Log.Error($"Unknown sprite resolution \"{value}\"; keeping \"{resolution}\".");
                return;
            }
            resolution = value;
        }
    }

    /// <summary>Loads a collection by name ("SpriteCollections/" + name), or null with a logged warning.</summary>
    public static SpriteCollection? LoadCollection(string name) => Resources.Load<SpriteCollection>(paths.GetOrAdd(name, static n => "SpriteCollections/" + n));

    // Each sprite a scene builds asks for its collection: the path is made once per name.
    [ProcessWide("resource paths built from immutable names; the dictionary is thread-safe")]
    private static readonly ConcurrentDictionary<string, string> paths = new(StringComparer.Ordinal);

    /// <summary>Releases the atlases of every loaded collection; they load again at the current resolution on next use.</summary>
    public static void ResetPlatformData()
    {
        foreach (var c in loaded)
            c.UnloadTextures();
    }

    internal static void Reset()
    {
        loaded.Clear();
        resolution = DefaultResolution;
    }
}
