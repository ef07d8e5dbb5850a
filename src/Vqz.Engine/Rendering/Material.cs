using System.Numerics;
using Vqz.Engine.Assets;

namespace Vqz.Engine.Rendering;

/// <summary>
/// A material: a shader name, named colour, float, vector and texture properties (with texture offsets and scales),
/// and shader keywords. A property exists once it is declared by the material's content or set by code; reading one
/// that does not exist answers the type's zero value. The main colour is "_Color", the main texture "_MainTex".
/// </summary>
public sealed class Material : IColorTarget
{
    public const string MainColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    // Each kind of property gets its table when the first one is set: most materials use two or three kinds.
    private Dictionary<string, Color>? colors;
    private Dictionary<string, float>? floats;
    private Dictionary<string, Vector4>? vectors;
    private Dictionary<string, Texture?>? textures;
    private Dictionary<string, Vector4>? textureTransforms;
    private readonly List<string> keywords = [];

    public Material(string name, string shader = "Standard")
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>A copy of another material: same name, shader, properties and keywords.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        CopyPropertiesFrom(source);
        // An object's own copy is made to be changed, mostly tinted: the first tint, often in the middle of a
        // scene, then grows nothing.
        Table(ref colors).EnsureCapacity(2);
    }

    public string Name { get; set; }

    /// <summary>The shader's name; swapping it keeps the properties.</summary>
    public string Shader { get; set; }

    /// <summary>True once <see cref="Destroy"/> ran; a destroyed material is still readable.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The main colour ("_Color").</summary>
    public Color Color
    {
        get => GetColor(MainColorProperty);
        set => SetColor(MainColorProperty, value);
    }

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public bool HasProperty(string name) =>
        colors?.ContainsKey(name) == true || floats?.ContainsKey(name) == true || vectors?.ContainsKey(name) == true
        || textures?.ContainsKey(name) == true;

    public Color GetColor(string name) => colors is null ? default : colors.GetValueOrDefault(name);

    public void SetColor(string name, Color value) => Table(ref colors)[name] = value;

    public float GetFloat(string name) => floats is null ? 0f : floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => Table(ref floats)[name] = value;

    /// <summary>Integer properties are floats (as shaders keep them); reading truncates.</summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetInt(string name, int value) => SetFloat(name, value);

    public Vector4 GetVector(string name) => vectors is null ? default : vectors.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value) => Table(ref vectors)[name] = value;

    public Texture? GetTexture(string name) => textures?.GetValueOrDefault(name);

    public void SetTexture(string name, Texture? value) => Table(ref textures)[name] = value;

    public Vector2 GetTextureOffset(string name)
    {
        var t = TextureTransform(name);
        return new Vector2(t.Z, t.W);
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var t = TextureTransform(name);
        Table(ref textureTransforms)[name] = new Vector4(t.X, t.Y, offset.X, offset.Y);
        Table(ref textures).TryAdd(name, null);
    }

    public Vector2 GetTextureScale(string name)
    {
        var t = TextureTransform(name);
        return new Vector2(t.X, t.Y);
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var t = TextureTransform(name);
        Table(ref textureTransforms)[name] = new Vector4(scale.X, scale.Y, t.Z, t.W);
        Table(ref textures).TryAdd(name, null);
    }

    public IReadOnlyList<string> ShaderKeywords => keywords;

    public void EnableKeyword(string keyword)
    {
        if (!keywords.Contains(keyword))
            keywords.Add(keyword);
    }

    public void DisableKeyword(string keyword) => keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>Takes over every property and keyword of another material (its name and shader stay).</summary>
    public void CopyPropertiesFrom(Material source)
    {
        if (ReferenceEquals(source, this))
            return;
        Copy(source.colors, ref colors);
        Copy(source.floats, ref floats);
        Copy(source.vectors, ref vectors);
        Copy(source.textures, ref textures);
        Copy(source.textureTransforms, ref textureTransforms);
        keywords.Clear();
        keywords.AddRange(source.keywords);
    }

    /// <summary>Marks the material destroyed (a copy made for one renderer that is no longer needed).</summary>
    public void Destroy() => IsDestroyed = true;

    public override string ToString() => Name;

    private Vector4 TextureTransform(string name) =>
        textureTransforms is not null && textureTransforms.TryGetValue(name, out var t) ? t : new Vector4(1f, 1f, 0f, 0f);

    private static Dictionary<string, T> Table<T>(ref Dictionary<string, T>? table) => table ??= new(StringComparer.Ordinal);

    private static void Copy<T>(Dictionary<string, T>? from, ref Dictionary<string, T>? to)
    {
        to?.Clear();
        if (from is not { Count: > 0 })
            return;
        var into = to ??= new(from.Count, StringComparer.Ordinal);
        foreach (var (k, v) in from)
            into[k] = v;
    }

    // Content.

    internal sealed class Definition
    {
        public string? Shader { get; set; }

        public Dictionary<string, float[]>? Colors { get; set; }

        public Dictionary<string, float>? Floats { get; set; }

        public Dictionary<string, float[]>? Vectors { get; set; }

        public Dictionary<string, string?>? Textures { get; set; }

        public List<string>? Keywords { get; set; }
    }

    /// <summary>Builds a material from its content definition; <paramref name="field"/> prefixes the field names in errors.</summary>
    internal static Material FromDefinition(Definition d, string name, string path, string field)
    {
        var m = new Material(name);
        m.Apply(d, path, field);
        return m;
    }

    /// <summary>Sets the definition's shader, properties and keywords on this material (others stay).</summary>
    internal void Apply(Definition d, string path, string field)
    {
        var m = this;
        if (!string.IsNullOrWhiteSpace(d.Shader))
            m.Shader = d.Shader;
        if (d.Colors is not null)
        {
            foreach (var (k, v) in d.Colors)
                m.SetColor(k, ContentFiles.ReadColor(v, path, $"{field}colors.{k}"));
        }
        if (d.Floats is not null)
        {
            foreach (var (k, v) in d.Floats)
                m.SetFloat(k, v);
        }
        if (d.Vectors is not null)
        {
            foreach (var (k, v) in d.Vectors)
                m.SetVector(k, ContentFiles.ReadVector(v, path, $"{field}vectors.{k}"));
        }
        if (d.Textures is not null)
        {
            foreach (var (k, v) in d.Textures)
            {
                Texture? texture = null;
                if (!string.IsNullOrEmpty(v))
                {
                    texture = Resources.Load<Texture>(v)
                        ?? throw new ContentException(path, $"{field}textures.{k}", $"the texture \"{v}\" does not exist");
                }
                m.SetTexture(k, texture);
            }
        }
        if (d.Keywords is not null)
        {
            for (var i = 0; i < d.Keywords.Count; i++)
                m.EnableKeyword(ContentFiles.RequireText(d.Keywords[i], path, $"{field}keywords[{i}]"));
        }
    }
}

/// <summary>Loads materials ("Materials/...") from their JSON definitions in the content folder.</summary>
internal sealed class MaterialLoader : IAssetLoader
{
    public bool Handles(Type type) => type == typeof(Material);

    public object? Load(string path, Type type)
    {
        var d = ContentFiles.Read<Material.Definition>(path);
        return d is null ? null : Material.FromDefinition(d, Resources.NameOf(path), path, "");
    }
}
