/*
 * Checks the way from an exported XML text to a playable animation. AEDataParser turns the text
 * into compositions, layers and frames, AEAnimationLoader.FromImport makes the animation, and Bake
 * replaces parent links with each layer's own placement. Bad input is tested at two levels: the
 * parser throws AEDataException, while Resources.Load logs the problem with the file's name and
 * returns null. The last test compares baked shipped clips with their parented exports as they are
 * really drawn, using players from LayerAnimationPlayerTests.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Toolkit;

public class LayerAnimationTests : WorldTest
{
    /// <summary>
    /// The same pose for every frame, at x 5 and y 40 with full scale and opacity, so after the
    /// first frame nothing changes.
    /// </summary>
    private static readonly LayerAnimationXml.Pose Still = _ => (5, 40, 0, 100, 100, 0, 0);

    [Fact]
    public void An_export_imports_into_a_composition_of_layers_and_frames()
    {
        // The indices 1, 2 and 5 leave gaps. The layer list is addressed by index, so it has six
        // places, with null at 0, 3 and 4, while numLayers counts the three real layers.
        var xml = new LayerAnimationXml(30)
            .Footage(1, "none", Still)
            .Footage(2, "1", f => (f, 40, 0, f == 3 ? 0 : 100, f == 4 ? 0 : 100, 0, 0))
            .Footage(5, "3", Still, outPoint: 0.9667f);

        var data = AEDataParser.ParseAnimationData(xml.ToString());
        var c = data.composition;

        Assert.Equal(30, data.totalFrames);
        Assert.Equal(6, c.layers.Count);
        Assert.Equal(3, c.numLayers);
        Assert.All(new[] { 0, 3, 4 }, i => Assert.Null(c.GetLayer(i)));
        Assert.Null(c.GetLayer(-1));
        Assert.Null(c.GetLayer(6));
        // "none" becomes parent 0, the value that stands for no parent throughout.
        Assert.Equal(0, c.GetLayer(1)!.parent);
        Assert.Equal(3, c.GetLayer(5)!.parent);
        // 0.9667 seconds is frame 29 at 30 frames a second, and the out frame is 30, so the layer
        // lasts through the last frame.
        Assert.Equal((0, 30), (c.GetLayer(5)!.inFrame, c.GetLayer(5)!.outFrame));
        Assert.Equal("arm", c.GetLayer(1)!.sourceNoExt);

        var first = c.GetLayer(1)!.GetFrame(0)!;
        Assert.Equal(Vector3.One, first.scale);
        Assert.Equal(1f, first.opacity);
        Assert.True(first.isVisible);
        Assert.Equal(-40f, first.positionYUp.Y);
        // The first frame has none before it to compare with and counts as changed, so a player
        // places everything on it.
        Assert.True(first.isPositionChanged && first.isScaleChanged && !first.isNothingChanged);

        var same = c.GetLayer(1)!.GetFrame(1)!;
        Assert.True(same.isNothingChanged);
        Assert.False(same.isPositionChanged || same.isRotationChanged || same.isVisibilityChanged);

        var moving = c.GetLayer(2)!;
        Assert.True(moving.GetFrame(1)!.isPositionChanged);
        // Frame 3 has a scale of 0 and frame 4 an opacity of 0; either one alone makes a frame
        // invisible.
        Assert.False(moving.GetFrame(3)!.isVisible);
        Assert.False(moving.GetFrame(4)!.isVisible);

        Assert.NotNull(data.GetCompositionById(7));
        Assert.Null(data.GetCompositionById(1));
    }

    /// <summary>
    /// Each case stops at a later or different check: wrong root, missing child, unreadable number,
    /// and text that is no XML at all. All surface as AEDataException.
    /// </summary>
    [Theory]
    [InlineData("<root/>", "root element is <root>")]
    [InlineData("<after_affect_animation_doc/>", "child <meta> is missing")]
    [InlineData("<after_affect_animation_doc><meta frameDuration=\"x\" totalFrames=\"1\" duration=\"1\"/></after_affect_animation_doc>", "attribute \"frameDuration\" is not a number")]
    [InlineData("<after_affect_animation_doc", "not well-formed XML")]
    public void A_malformed_export_names_its_element_and_problem(string xml, string problem)
    {
        var e = Assert.Throws<AEDataException>(() => AEDataParser.ParseAnimationData(xml));
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// Enum.Parse in .NET accepts both a number and a comma-separated list of names, so these two
    /// values would slip through a plain enum parse.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("NORMAL, ADD")]
    public void A_blending_that_is_not_one_name_is_refused(string blending)
    {
        var xml = new LayerAnimationXml(1).Footage(1, "none", Still).ToString().Replace("blending=\"NORMAL\"", $"blending=\"{blending}\"", StringComparison.Ordinal);
        var e = Assert.Throws<AEDataException>(() => AEDataParser.ParseAnimationData(xml));
        Assert.Contains($"blending \"{blending}\" is neither NORMAL nor ADD", e.Message);
    }

    [Fact]
    public void Setting_a_layer_s_frames_replaces_them_in_order_and_keeps_its_own_list_whole()
    {
        var layer = new AELayer();
        // Must be gone after SetFrames, which replaces the frames and does not add to them.
        layer.AddFrame(new AEFrame { index = 9 });
        layer.SetFrames([new AEFrame { index = 1 }, new AEFrame { index = 2 }]);
        Assert.Equal([1, 2], layer.frames.Select(f => f.index));

        // Here the argument is the layer's own list. Clearing the list before copying from the
        // argument would lose every frame.
        layer.SetFrames(layer.frames);
        Assert.Equal([1, 2], layer.frames.Select(f => f.index));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_layer_index_out_of_range_is_refused_before_the_layer_list_grows(int index)
    {
        // The layer list has a place for every index up to the highest, so int.MaxValue would ask
        // for a huge list if the check came after the growth.
        var xml = new LayerAnimationXml(1).Footage(index, "none", Still).ToString();
        var e = Assert.Throws<AEDataException>(() => AEDataParser.ParseAnimationData(xml));
        Assert.Contains($"<layer> at line 1: layer index {index} is outside 0 to {AEDataParser.MaxLayerIndex}", e.Message);
    }

    /// <summary>
    /// The parser itself refuses the first text. The others parse, and their links are refused on
    /// load: a layer that is its own parent, two that name each other, and a parent index without a
    /// layer.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "<after_affect_animation_doc/>", "at XML: <after_affect_animation_doc> at line 1: child <meta> is missing" },
        { new LayerAnimationXml(1).Footage(1, "1", Still).ToString(), "at layer 1 parent: the parent links form a loop" },
        { new LayerAnimationXml(1).Footage(1, "2", Still).Footage(2, "1", Still).ToString(), "at layer 1 parent: the parent links form a loop" },
        { new LayerAnimationXml(1).Footage(1, "none", Still).Footage(2, "4", Still).ToString(), "at layer 2 parent: 4 names no image layer" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_content_file_is_reported_with_its_path_and_field(string xml, string problem)
    {
        var dir = Directory.CreateTempSubdirectory("vqz-ae-").FullName;
        // ContentRoot is static, so it is put back in the finally block; otherwise later loads
        // would look in the deleted directory.
        var previous = Resources.ContentRoot;
        try
        {
            Resources.ContentRoot = dir;
            File.WriteAllText(Path.Combine(dir, "Broken.xml"), xml);
            Assert.Null(Resources.Load<AEAnimation>("Broken"));
            Assert.True(Log.Contains("Content file \"Broken\" is malformed " + problem, LogLevel.Error), string.Join("\n", Log.Lines));
        }
        finally
        {
            Resources.ContentRoot = previous;
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Parses, imports and bakes in one go, without a file or the resource cache.
    /// </summary>
    private static AEAnimation Bake(LayerAnimationXml xml) =>
        AEAnimationLoader.Bake(AEAnimationLoader.FromImport(AEDataParser.ParseAnimationData(xml.ToString())));

    [Fact]
    public void Baking_puts_a_child_on_its_parent_s_arc_and_removes_the_link()
    {
        // The parent turns 90° about its anchor (10, 0); the child hangs 20 px to the right of that anchor.
        var xml = new LayerAnimationXml(2)
            .Footage(1, "none", f => (100, 0, f * 90, 100, 100, 10, 0))
            .Footage(2, "1", _ => (20, 0, 0, 100, 100, 0, 0));

        var anim = Bake(xml);
        var child = anim.composition.GetLayer(2)!;

        // The link must go once the parent's placement is worked into the frames, or a player
        // would apply the parent twice.
        Assert.Equal(0, child.parent);
        Assert.Equal(2, child.totalFrames);
        // The child's x is measured from the parent's origin and the parent's anchor is 10, so at
        // rest it lies at 100 + 20 - 10 = 110. The quarter turn swings that offset of 10 to point
        // down.
        var rest = child.GetFrame(0)!.positionYUp;
        var turned = child.GetFrame(1)!.positionYUp;
        Assert.True(Vector3.Distance(new Vector3(110, 0, 0), rest) < 1e-3f, rest.ToString());
        // Turned by 90° (clockwise on screen: minus the angle about the view axis) about the parent's origin at x 100.
        Assert.True(Vector3.Distance(new Vector3(100, -10, 0), turned) < 1e-3f, turned.ToString());
        // The parent's 90 degrees reach the child, stored as 90 - 360 = -270.
        Assert.Equal(-270f, child.GetFrame(1)!.rotation, 3);
    }

    /// <summary>
    /// A positive angle is stored less a full turn, 30 becoming -330, while -30 stays as it is;
    /// both still describe the same turn.
    /// </summary>
    [Theory]
    [InlineData(30f, -330f)]
    [InlineData(-30f, -30f)]
    public void A_layer_without_a_parent_bakes_to_its_own_placement(float rotation, float baked)
    {
        var anim = Bake(new LayerAnimationXml(1).Footage(1, "none", _ => (7, 9, rotation, 100, 100, 0, 0)));
        var frame = anim.composition.GetLayer(1)!.GetFrame(0)!;
        Assert.Equal(baked, frame.rotation, 3);
        Assert.Equal(new Vector3(7, -9, 0), frame.positionYUp);
    }

    [Fact]
    public void A_parent_s_scale_does_not_reach_the_baked_child()
    {
        // If the parent's horizontal scale of 300 percent were passed on, the child would land at
        // 60 and not at 20.
        var anim = Bake(new LayerAnimationXml(1)
            .Footage(1, "none", _ => (0, 0, 0, 300, 100, 0, 0))
            .Footage(2, "1", _ => (20, 0, 0, 100, 100, 0, 0)));
        Assert.Equal(new Vector3(20, 0, 0), anim.composition.GetLayer(2)!.GetFrame(0)!.positionYUp);
    }

    [Theory]
    [InlineData("idle")]
    [InlineData("idle_stop")]
    [InlineData("run_side")]
    [InlineData("run_back")]
    [InlineData("run_front")]
    public void A_shipped_clip_baked_on_load_draws_every_layer_where_its_parented_export_does(string clip)
    {
        var path = "AEAnimations/Leader/" + clip;
        var export = AEAnimationLoader.FromImport(AEDataParser.ParseAnimationData(File.ReadAllText(Resources.FindFile(path, ".xml")!)));
        // Makes sure the clip has a parented layer at all; without one the comparison below would
        // prove nothing about baking.
        Assert.Contains(export.composition.layers, l => l is { parent: not 0 });
        var baked = Resources.Load<AEAnimation>(path)!;
        Assert.All(baked.composition.layers, l => Assert.True(l is null || l.parent == 0));

        // The plain player hangs parented layers on their parents; the cached one draws each layer on its own.
        var parented = LayerAnimationPlayerTests.Player(export);
        var flat = LayerAnimationPlayerTests.Player(baked, cached: true);
        for (var f = 0; f < baked.totalFrames; f++)
        {
            parented.GoToAndStop(f);
            flat.GoToAndStop(f);
            foreach (var layer in baked.composition.layers)
            {
                if (layer is null)
                    continue;
                // Position and Rotation are compared in world space, because the two players place
                // the same layer under different parents.
                var a = parented.GetSpriteByLayerIndex(layer.index)!.spriteTransform!;
                var b = flat.GetSpriteByLayerIndex(layer.index)!.spriteTransform!;
                Assert.True(Vector3.Distance(a.Position, b.Position) < 1e-4f, $"{clip} frame {f} layer {layer.name}: {a.Position} vs {b.Position}");
                // A quaternion and its negative describe the same rotation, so the absolute value
                // of the dot product is compared with 1.
                Assert.True(MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) > 0.99999f, $"{clip} frame {f} layer {layer.name} turns differently");
            }
        }
        // A missing image or refused link would be logged as a warning or an error, and both
        // players could then agree on a wrong picture.
        Assert.DoesNotContain(Log.Lines, l => l.Level != LogLevel.Info);
    }
}
