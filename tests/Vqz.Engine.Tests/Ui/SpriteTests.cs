/*
 * Checks how sprites take their picture from a collection, how large they measure, and how
 * collections hold their texture and material. Each test gets a new WorldTest world, after which
 * the constructor points the content root at the folder the collections load from. The tests drive
 * sprites through SetSprite and compare renderer, bounds and log entries with values that belong
 * to the content files, so a change to those files moves the expected numbers.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;

namespace Vqz.Engine.Tests.Ui;

public class SpriteTests : WorldTest
{
    public SpriteTests() => Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Repeated calls within one world give the same material, which the Assert.Same on the
    /// renderer's material relies on. After Engine.Reset the call gives a new collection.
    /// </summary>
    private static SpriteCollection Gui() => SpriteToolkit.LoadCollection("GUI_SpriteCollection")!;

    [Fact]
    public void A_missing_sprite_name_turns_the_renderer_off_and_the_next_sprite_that_exists_turns_it_back_on()
    {
        var sprite = new SceneObject("Icon").AddComponent<Sprite>();
        Assert.True(sprite.SetSprite(Gui(), "VQZ_gui_button_green"));
        Assert.True(sprite.Renderer!.Enabled);
        Assert.Equal("VQZ_gui_button_green", sprite.SpriteName);

        // A failed lookup keeps the collection, so the later call by index needs no collection
        // argument.
        Assert.False(sprite.SetSprite("no_such_sprite"));
        Assert.False(sprite.Renderer.Enabled);
        Assert.True(Log.Contains("Sprite \"no_such_sprite\" is not in the collection \"GUI_SpriteCollection\"", LogLevel.Warning));

        Assert.True(sprite.SetSprite(1));
        Assert.Equal("VQZ_gui_button_red", sprite.SpriteName);
        Assert.True(sprite.Renderer.Enabled);

        // A renderer switched off by the game stays off.
        sprite.Renderer.Enabled = false;
        // This lookup succeeds too, so success alone does not enable a renderer: the sprite only
        // undoes a switch-off that came from a missing name.
        sprite.SetSprite("VQZ_gui_button_green");
        Assert.False(sprite.Renderer.Enabled);
    }

    [Fact]
    public void Sprites_measure_their_trimmed_and_untrimmed_bounds_by_anchor_and_scale()
    {
        var sprite = new SceneObject("Notifier").AddComponent<Sprite>();
        sprite.SetSprite(Gui(), "gui_citynotifiers_newsflash");
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(96f, 96f, 0f)), sprite.GetUntrimmedBounds());
        // Trimming leaves 80 by 88 of the 96 by 96 picture, still centred on the anchor.
        Assert.Equal(Bounds.FromMinMax(new Vector3(-40f, -44f, 0f), new Vector3(40f, 44f, 0f)), sprite.GetBounds());

        sprite.SetSprite("gui_communicator_missions_pin");
        sprite.Scale = new Vector3(-2f, 1f, 1f);
        Assert.True(sprite.FlipX);
        // The anchor sits at the bottom centre. A width of 40 at a scale of 2 spans -40 to 40; the
        // minus sign only flips the picture, and the minimum stays below the maximum.
        Assert.Equal(Bounds.FromMinMax(new Vector3(-40f, 0f, 0f), new Vector3(40f, 56f, 0f)), sprite.GetBounds());
        Assert.Equal(sprite.GetBounds(), sprite.Renderer!.LocalBounds);
        Assert.Same(Gui().Material, sprite.Renderer.SharedMaterial);
    }

    [Fact]
    public void Sliced_tiled_and_clipped_sprites_have_their_own_dimensions()
    {
        var sliced = new SceneObject("Fill").AddComponent<SlicedSprite>();
        sliced.SetSprite(Gui(), "VQZ_battlebar_fill_pink");
        Assert.Equal(new Vector2(136f, 24f), sliced.Dimensions);
        // Borders are fractions, here 48 / 136 = 0.3529412 of the sprite's own width.
        Assert.Equal(0.3529412f, sliced.BorderLeft);
        sliced.Anchor = AnchorPoint.MiddleLeft;
        sliced.Dimensions = new Vector2(70f, 24f);
        sliced.BorderRight = 0.25735295f;
        Assert.Equal(Bounds.FromMinMax(new Vector3(0f, -12f, 0f), new Vector3(70f, 12f, 0f)), sliced.GetBounds());
        Assert.Equal(0.25735295f, sliced.BorderRight);

        var tiled = new SceneObject("Ice").AddComponent<TiledSprite>();
        tiled.SetSprite(Gui(), "VQZ_battlebar_bar_tic");
        tiled.Dimensions = new Vector2(30f, 32f);
        Assert.Equal(new Vector2(3f, 1f), tiled.TileCount);
        Assert.Equal(30f, tiled.GetBounds().Size.X);

        var clipped = new SceneObject("Stat").AddComponent<ClippedSprite>();
        clipped.SetSprite(Gui(), "VQZ_gui_button_green");
        clipped.ClipRect = new Rect(0f, 0f, 0.5f, 1f);
        // The clip rectangle is given in fractions too: half of the 220 width leaves x from -110
        // to 0, and the full height of 90 stays. What is left keeps its place and is not centred
        // again.
        Assert.Equal(Bounds.FromMinMax(new Vector3(-110f, -45f, 0f), new Vector3(0f, 45f, 0f)), clipped.GetBounds());
        var before = clipped.BuildCount;
        clipped.ForceBuild();
        Assert.Equal(before + 1, clipped.BuildCount);
    }

    [Fact]
    public void Collections_per_language_draw_from_the_atlas_of_the_current_resolution()
    {
        var ko = SpriteToolkit.LoadCollection("KO_SpriteCollection")!;
        Assert.Equal("KO", ko.Language);
        Assert.Equal(new Vector2(380f, 150f), ko.GetSprite("VQZ_GOGOGO")!.Size);
        Assert.Equal("gui_atlas_KO-1x", ko.Texture!.Name);
        Assert.Same(ko.Texture, ko.Material.MainTexture);

        SpriteToolkit.Resolution = "4x";
        SpriteToolkit.ResetPlatformData();
        // TextureLoaded has to be read before Texture, because reading Texture loads the atlas.
        Assert.False(ko.TextureLoaded);
        Assert.Equal(("gui_atlas_KO-4x", 2048), (ko.Texture!.Name, ko.Texture.Width));

        // An unknown resolution is refused, and the one set before stays in force.
        SpriteToolkit.Resolution = "3x";
        Assert.Equal("4x", SpriteToolkit.Resolution);
        Assert.True(Log.Contains("Unknown sprite resolution \"3x\"", LogLevel.Error));

        // A sprite swaps to another language's collection under the name it shows.
        var sprite = new SceneObject("Go").AddComponent<Sprite>();
        sprite.SetSprite(SpriteToolkit.LoadCollection("EN_SpriteCollection")!, "VQZ_GOGOGO");
        sprite.SetSprite(ko, sprite.SpriteName!);
        Assert.Same(ko, sprite.Collection);
        Assert.Equal(ko.Material, sprite.Renderer!.SharedMaterial);
        Assert.Null(SpriteToolkit.LoadCollection("XX_SpriteCollection"));
    }

    [Fact]
    public void A_collection_loaded_again_after_a_reset_shares_its_sprites_and_texture_but_not_its_material()
    {
        var before = Gui();
        var texture = before.Texture;
        var material = before.Material;

        Engine.Reset(1);
        // Set before Gui() so that the second load reads the same folder as the first.
        Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        var after = Gui();

        Assert.NotSame(before, after);
        Assert.Same(before.Sprites, after.Sprites);
        Assert.False(after.TextureLoaded);
        // Textures never change once listed: the manifest's are kept across resets.
        Assert.Same(texture, after.Texture);
        Assert.NotSame(material, after.Material);
        Assert.Same(after.Texture, after.Material.MainTexture);
    }
}
