using Vqz.Engine.Rendering;
using Vqz.Engine.Text;

namespace Vqz.Game.Shop;

/// <summary>The boxes share one stripe material per colour and one font material per pair of face and outline colours.</summary>
public sealed partial class ShopController
{
    public const string InstanceSuffix = "(Instance)";

    public readonly List<Material> sharedStripeMaterials = [];
    public readonly List<TextBase> sharedFontMaterialRef = [];

    // Alpha is left out: a stripe and a text are told apart by their colours alone.
    private static bool SameRgb(Color a, Color b) =>
        Byte(a.R) == Byte(b.R) && Byte(a.G) == Byte(b.G) && Byte(a.B) == Byte(b.B);

    private static int Byte(float channel) => (int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    private static string WithoutInstance(string name) => name.Replace(InstanceSuffix, "", StringComparison.Ordinal).TrimEnd();

    /// <summary>Gives the renderer the shared stripe material of the colour, made from the renderer's own on first use.</summary>
    public void AddSharedSpriteMaterial(Renderer stripeRenderer, Color stripeColor)
    {
        if (GetSharedStripeColoredMaterial(stripeColor) is { } shared)
        {
            stripeRenderer.SharedMaterial = shared;
            return;
        }
        var material = stripeRenderer.Material;
        material.SetColor(Material.MainColorProperty, stripeColor);
        material.Name = WithoutInstance(material.Name);
        sharedStripeMaterials.Add(material);
        stripeRenderer.SharedMaterial = material;
    }

    public Material? GetSharedStripeColoredMaterial(Color stripeColor) =>
        sharedStripeMaterials.Find(m => SameRgb(m.GetColor(Material.MainColorProperty), stripeColor));

    /// <summary>Gives the text the shared font material of the colour pair, made from the text's own on first use.</summary>
    public void AddSharedFontMaterial(TextBase text, Color faceColor, Color outlineColor)
    {
        if (GetSharedFontRef(faceColor, outlineColor) is { } shared)
        {
            if (!ReferenceEquals(shared, text))
                text.FontSharedMaterial = shared.FontSharedMaterial;
            return;
        }
        text.FaceColor = faceColor;
        text.OutlineColor = outlineColor;
        var material = text.FontSharedMaterial!;
        material.Name = WithoutInstance(material.Name);
        text.FontSharedMaterial = material;
        sharedFontMaterialRef.Add(text);
    }

    public TextBase? GetSharedFontRef(Color faceColor, Color outlineColor) =>
        sharedFontMaterialRef.Find(t => !t.IsDestroyed && SameRgb(t.FaceColor, faceColor) && SameRgb(t.OutlineColor, outlineColor));
}
