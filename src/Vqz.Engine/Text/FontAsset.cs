using Vqz.Engine.Assets;
using Vqz.Engine.Rendering;

namespace Vqz.Engine.Text;

/// <summary>The property names of signed-distance-field font materials.</summary>
public static class SdfProperties
{
    public const string FaceColor = "_FaceColor";
    public const string FaceTexture = "_FaceTex";
    public const string FaceDilate = "_FaceDilate";
    public const string OutlineColor = "_OutlineColor";
    public const string OutlineWidth = "_OutlineWidth";
    public const string UnderlayColor = "_UnderlayColor";
    public const string UnderlayOffsetX = "_UnderlayOffsetX";
    public const string UnderlayOffsetY = "_UnderlayOffsetY";
    public const string StencilId = "_Stencil";
    public const string StencilComparison = "_StencilComp";

    /// <summary>The keyword that switches the underlay on.</summary>
    public const string UnderlayKeyword = "UNDERLAY_ON";
}

/// <summary>
/// A font: every character advances by the same width, so text measures deterministically. Metrics are in ems
/// (multiples of the font size): <see cref="Advance"/> per character, <see cref="LineHeight"/> from baseline to
/// baseline, <see cref="Ascender"/> and <see cref="Descender"/> above and below the baseline, the cap height and the
/// mean line. Each font has a default material with the signed-distance-field properties.
/// </summary>
public sealed class FontAsset
{
    public FontAsset(string name, float advance, float lineHeight, float ascender = 0.8f, float descender = -0.2f,
        float capHeight = 0.7f, float meanLine = 0.5f, float pointSize = 36f, Material? material = null)
    {
        Name = name;
        Advance = advance;
        LineHeight = lineHeight;
        Ascender = ascender;
        Descender = descender;
        CapHeight = capHeight;
        MeanLine = meanLine;
        PointSize = pointSize;
        Material = material ?? DefaultMaterial(name + " Material");
    }

    public string Name { get; }

    public float Advance { get; }

    public float LineHeight { get; }

    public float Ascender { get; }

    public float Descender { get; }

    public float CapHeight { get; }

    public float MeanLine { get; }

    /// <summary>The size the font was made at; sprite texts draw at it.</summary>
    public float PointSize { get; }

    /// <summary>The font's shared material.</summary>
    public Material Material { get; }

    public override string ToString() => Name;

    /// <summary>A material with every signed-distance-field property at its neutral value.</summary>
    public static Material DefaultMaterial(string name)
    {
        var m = new Material(name, "Distance Field");
        m.SetColor(SdfProperties.FaceColor, Color.White);
        m.SetTexture(SdfProperties.FaceTexture, null);
        m.SetFloat(SdfProperties.FaceDilate, 0f);
        m.SetColor(SdfProperties.OutlineColor, Color.Black);
        m.SetFloat(SdfProperties.OutlineWidth, 0f);
        m.SetColor(SdfProperties.UnderlayColor, new Color(0f, 0f, 0f, 0.5f));
        m.SetFloat(SdfProperties.UnderlayOffsetX, 0f);
        m.SetFloat(SdfProperties.UnderlayOffsetY, 0f);
        m.SetFloat(SdfProperties.StencilId, 0f);
        m.SetFloat(SdfProperties.StencilComparison, 8f);
        return m;
    }

    internal sealed class Definition
    {
        public float? Advance { get; set; }

        public float? LineHeight { get; set; }

        public float? Ascender { get; set; }

        public float? Descender { get; set; }

        public float? CapHeight { get; set; }

        public float? MeanLine { get; set; }

        public float? PointSize { get; set; }

        public Rendering.Material.Definition? Material { get; set; }
    }

    internal static FontAsset FromDefinition(Definition d, string path)
    {
        var name = Resources.NameOf(path);
        var advance = ContentFiles.RequirePositive(d.Advance, path, "advance");
        var lineHeight = ContentFiles.RequirePositive(d.LineHeight, path, "lineHeight");
        var ascender = ContentFiles.RequireNumber(d.Ascender ?? 0.8f, path, "ascender");
        var descender = ContentFiles.RequireNumber(d.Descender ?? -0.2f, path, "descender");
        if (ascender <= descender)
            throw new ContentException(path, "ascender", $"must be above the descender ({descender}), not {ascender}");
        var capHeight = ContentFiles.RequireNumber(d.CapHeight ?? MathF.Min(0.7f, ascender), path, "capHeight");
        var meanLine = ContentFiles.RequireNumber(d.MeanLine ?? MathF.Min(0.5f, capHeight), path, "meanLine");
        var pointSize = d.PointSize is null ? 36f : ContentFiles.RequirePositive(d.PointSize, path, "pointSize");
        var material = DefaultMaterial(name + " Material");
        if (d.Material is not null)
            material.Apply(d.Material, path, "material.");
        return new FontAsset(name, advance, lineHeight, ascender, descender, capHeight, meanLine, pointSize, material);
    }
}

/// <summary>Loads font assets ("Fonts/NAME") from their JSON definitions in the content folder.</summary>
internal sealed class FontLoader : IAssetLoader
{
    public bool Handles(Type type) => type == typeof(FontAsset);

    public object? Load(string path, Type type)
    {
        var d = ContentFiles.Read<FontAsset.Definition>(path);
        return d is null ? null : FontAsset.FromDefinition(d, path);
    }
}
