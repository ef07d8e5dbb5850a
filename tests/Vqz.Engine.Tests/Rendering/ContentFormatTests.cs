/*
 * Checks how JSON content files become sprite collections, fonts, materials and textures, and how
 * faulty ones are reported. Each test works in its own temporary content root: the constructor
 * points Resources at it, Write fills it, and Dispose removes it. Textures differ from the other
 * kinds because one manifest describes them all, so a texture path is looked up there rather than
 * in a file of its own. Two tests go further: one reads the shipped samples, and one swaps the
 * JSON type resolver that Resources uses.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;

namespace Vqz.Engine.Tests.Rendering;

public sealed class ContentFormatTests : WorldTest, IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test case, so every case gets a fresh folder name and
    /// can't see another's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "vqz-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only the path is set here; the folder comes into being with the first Write.
    /// </summary>
    public ContentFormatTests() => Resources.ContentRoot = root;

    public void Dispose()
    {
        // A test that writes nothing, such as the one on the shipped samples, never creates the
        // folder, and deleting a missing one would throw.
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Takes the path as Resources.Load does, without the extension, and creates any folders in
    /// between. A second call with the same path replaces the file.
    /// </summary>
    private void Write(string path, string json)
    {
        var file = Path.Combine(root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>
    /// Turns the kind from the test data into the generic call, since a type argument can't be
    /// passed as a string. Any other kind counts as a texture.
    /// </summary>
    private static object? Load(string kind, string path) => kind switch
    {
        "collection" => Resources.Load<SpriteCollection>(path),
        "font" => Resources.Load<FontAsset>(path),
        "material" => Resources.Load<Material>(path),
        _ => Resources.Load<Texture>(path),
    };

    /// <summary>
    /// The expected field shows where the fault is caught. A path starting with "$." comes from
    /// JSON reading itself: a wrong type, an unknown enum name or an unknown property. A path
    /// without it comes from a check on values that could be read, such as a zero width, a repeated
    /// name, or a trim of width 5 on a sprite 4 wide. "NaN" in quotes is read as a number, so it
    /// too has to be rejected by those checks.
    /// </summary>
    [Theory]
    [InlineData("collection", "SpriteCollections/Bad", """{ "sprites": [ { "name": "a", "width": 1, "height": 1 }, { "width": 2, "height": 2 } ] }""", "sprites[1].name")]
    [InlineData("collection", "SpriteCollections/Bad", """{ "sprites": [ { "name": "a", "width": 0, "height": 1 } ] }""", "sprites[0].width")]
    [InlineData("collection", "SpriteCollections/Bad", """{ "sprites": [ { "name": "a", "width": 1, "height": 1 }, { "name": "a", "width": 1, "height": 1 } ] }""", "sprites[1].name")]
    [InlineData("collection", "SpriteCollections/Bad", """{ "sprites": [ { "name": "a", "width": "wide", "height": 1 } ] }""", "$.sprites[0].width")]
    [InlineData("collection", "SpriteCollections/Bad", """{ "sprites": [ { "name": "a", "width": 4, "height": 4, "trim": [0, 0, 5, 4] } ] }""", "sprites[0].trim")]
    [InlineData("collection", "SpriteCollections/Bad", """{ "sprites": [ { "name": "a", "width": 4, "height": 4, "trim": ["NaN", 0, 2, 4] } ] }""", "sprites[0].trim")]
    [InlineData("collection", "SpriteCollections/Bad", """{ "sprites": [ { "name": "a", "width": 4, "height": 4, "trim": [0, 0, 2, "NaN"] } ] }""", "sprites[0].trim")]
    [InlineData("collection", "SpriteCollections/Bad", """{ "sprites": [ { "name": "a", "width": 4, "height": 4, "borders": [0.25, "NaN", 0, 0] } ] }""", "sprites[0].borders[1]")]
    [InlineData("collection", "SpriteCollections/Bad", """{ "sprites": [ { "name": "a", "width": 4, "height": 4, "anchor": "Somewhere" } ] }""", "$.sprites[0].anchor")]
    [InlineData("collection", "SpriteCollections/Bad", """{ "atlas": "x" }""", "sprites")]
    [InlineData("collection", "SpriteCollections/Bad", """{ "sprites": [], "colour": 1 }""", "$.colour")]
    [InlineData("font", "Fonts/Bad SDF", """{ "lineHeight": 1.2 }""", "advance")]
    [InlineData("font", "Fonts/Bad SDF", """{ "advance": 0.5, "lineHeight": 1.2, "ascender": -0.5 }""", "ascender")]
    [InlineData("font", "Fonts/Bad SDF", """{ "advance": 0.5, "lineHeight": 1.2, "ascender": "NaN" }""", "ascender")]
    [InlineData("font", "Fonts/Bad SDF", """{ "advance": 0.5, "lineHeight": 1.2, "descender": "NaN" }""", "descender")]
    [InlineData("font", "Fonts/Bad SDF", """{ "advance": 0.5, "lineHeight": 1.2, "capHeight": "Infinity" }""", "capHeight")]
    [InlineData("font", "Fonts/Bad SDF", """{ "advance": 0.5, "lineHeight": 1.2, "meanLine": "NaN" }""", "meanLine")]
    [InlineData("font", "Fonts/Bad SDF", """{ "advance": 0.5, "lineHeight": 1.2, "material": { "colors": { "_FaceColor": [1, 1] } } }""", "material.colors._FaceColor")]
    [InlineData("material", "Materials/Bad", """{ "textures": { "_MainTex": "Textures/none" } }""", "textures._MainTex")]
    [InlineData("texture", "Textures/a-1x", """{ "textures": [ { "name": "a", "width": 0, "height": 4, "resolutions": ["1x"] } ] }""", "textures[0].width")]
    [InlineData("texture", "Textures/a-1x", """{ "textures": [ { "name": "a", "width": 4, "height": 4, "resolutions": ["1x", "3x"] } ] }""", "textures[0].resolutions[1]")]
    public void A_malformed_entry_is_logged_with_the_file_and_the_field_and_loads_as_missing(string kind, string path, string json, string field)
    {
        // A bad texture entry sits in the manifest, so that is the file written and the one the
        // message must name, not the path asked for.
        Write(kind == "texture" ? "Textures/manifest" : path, json);

        Assert.Null(Load(kind, path));
        var file = kind == "texture" ? "Textures/manifest" : path;
        // Single also fails on a second error, so one fault must be reported exactly once.
        var error = Assert.Single(Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains($"Content file \"{file}\" is malformed at {field}:", error.Message);
    }

    [Fact]
    public void The_texture_manifest_names_one_texture_per_resolution_suffix()
    {
        // The first entry asks for three scales and the "etc" variants; the second has neither, so
        // its name is used without a suffix.
        Write("Textures/manifest", """
            { "textures": [
                { "name": "Boxes/atlas", "width": 64, "height": 32, "resolutions": ["1x", "2x", "4x"], "etc": true },
                { "name": "plain", "width": 8, "height": 8 } ] }
            """);

        Assert.Equal((64, 32), Size(Resources.Load<Texture>("Textures/Boxes/atlas-1x")));
        // The manifest holds the 1x size, and the suffix multiplies it: 64 * 4 by 32 * 4.
        Assert.Equal((256, 128), Size(Resources.Load<Texture>("Textures/Boxes/atlas-4x")));
        Assert.Equal("atlas_etc-2x", Resources.Load<Texture>("Textures/Boxes/atlas_etc-2x")!.Name);
        // The "etc" flag adds a variant at 2x but none at 1x.
        Assert.Null(Resources.Load<Texture>("Textures/Boxes/atlas_etc-1x"));
        Assert.Equal((8, 8), Size(Resources.Load<Texture>("Textures/plain")));
        // Repeated loads return the same object, so textures can be compared by reference.
        Assert.Same(Resources.Load<Texture>("Textures/plain"), Resources.Load<Texture>("Textures/plain"));

        static (int, int) Size(Texture? t) => (t!.Width, t.Height);
    }

    [Fact]
    public void The_manifest_textures_are_kept_across_a_reset_until_the_manifest_changes()
    {
        Write("Textures/manifest", """{ "textures": [ { "name": "plain", "width": 8, "height": 8 } ] }""");
        var before = Resources.Load<Texture>("Textures/plain");

        Engine.Reset(1);
        // Set again after each reset and before any load, so that both loads read the same folder.
        Resources.ContentRoot = root;
        // Compares references, not sizes: the texture must be the very object from before the
        // reset.
        Assert.Same(before, Resources.Load<Texture>("Textures/plain"));

        // The same name with a new width; the old object would still report 8.
        Write("Textures/manifest", """{ "textures": [ { "name": "plain", "width": 16, "height": 8 } ] }""");
        Engine.Reset(1);
        Resources.ContentRoot = root;
        Assert.Equal(16, Resources.Load<Texture>("Textures/plain")!.Width);
    }

    [Fact]
    public void The_shipped_samples_load_without_errors()
    {
        // Replaces the temporary root with the content folder beside the test binaries.
        Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        Assert.NotNull(Resources.Load<SpriteCollection>("SpriteCollections/GUI_SpriteCollection"));
        // Counting the files on disk lets collections be added freely, while one that fails to
        // load leaves the two counts unequal. The font count below is fixed and has to be updated
        // by hand.
        var shipped = Directory.GetFiles(Path.Combine(Resources.ContentRoot, "SpriteCollections"), "*.json").Length;
        Assert.Equal(shipped, Resources.LoadAll<SpriteCollection>("SpriteCollections").Count);
        Assert.Equal(5, Resources.LoadAll<FontAsset>("Fonts").Count);
        var banner = Resources.Load<Material>("Materials/Fonts/baveuse SDF1 - Banner")!;
        Assert.True(banner.IsKeywordEnabled(SdfProperties.UnderlayKeyword));
        Assert.Equal("gui_atlas-1x", Resources.Load<Material>("Materials/Tint_Additive")!.MainTexture!.Name);
        Assert.NotNull(Resources.Load<Texture>("Textures/BlindBox_GoldTexture_etc-4x"));
        // Comes last so that it covers every load above; a warning fails it as well as an error.
        Assert.DoesNotContain(Log.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>A game's metadata, which describes only the game's own data types.</summary>
    private sealed class GameOnlyResolver : System.Text.Json.Serialization.Metadata.IJsonTypeInfoResolver
    {
        /// <summary>
        /// Null tells the serializer that this resolver has no metadata for the type. It does so
        /// for every type, so the engine's formats can load only if they don't depend on it.
        /// </summary>
        public System.Text.Json.Serialization.Metadata.JsonTypeInfo? GetTypeInfo(Type type, System.Text.Json.JsonSerializerOptions options) => null;
    }

    [Fact]
    public void The_engines_own_formats_load_while_a_game_reads_its_data_with_its_own_metadata()
    {
        Write("SpriteCollections/Boxes", """{ "sprites": [ { "name": "box", "width": 4, "height": 4 } ] }""");
        Write("Animation/Controllers/Door", """{ "layers": [ { "name": "Base Layer", "states": [ { "name": "open", "length": 1 } ] } ] }""");
        Resources.UseJsonResolver(new GameOnlyResolver());
        try
        {
            Assert.Equal("box", Resources.Load<SpriteCollection>("SpriteCollections/Boxes")!.GetSprite(0)!.Name);
            Assert.NotNull(Resources.Load<Vqz.Engine.Animation.AnimatorController>("Animation/Controllers/Door"));
        }
        finally
        {
            // The resolver is set through a static call and would outlast this test, so the
            // reflection-based one is put back even when an assertion fails.
            Resources.UseJsonResolver(new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver());
        }
    }
}
