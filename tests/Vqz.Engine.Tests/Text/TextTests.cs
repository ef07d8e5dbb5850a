/*
 * Checks text layout and the canvas rectangles that text and buttons sit in. Expected boxes are
 * worked out from the font's fixed metrics, so size 10 gives 5.5 a character and 11.5 for the
 * height of a line's box. Changes to a label show in its own measurements at once but reach its
 * renderer only at a step or a forced update, which is why some tests read both sides of
 * `Harness.Step`. The canvas tests share one panel, anchored to the top right of the screen.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Input;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;

namespace Vqz.Engine.Tests.Text;

public class TextTests : WorldTest
{
    // "baveuse SDF1": advance 0.55 em, line height 1.25, ascender 0.9, descender -0.25, cap height 0.72.
    public TextTests() => Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The rectangle is centred on the origin: a width of 100 runs from -50 to 50 and a height of
    /// 50 from -25 to 25.
    /// </summary>
    private static TextLabel Label(string text, Vector2 rect, float size = 10f, TextAlignment alignment = TextAlignment.TopLeft)
    {
        var label = new SceneObject("Label").AddComponent<TextLabel>();
        label.Font = Resources.Load<FontAsset>("Fonts/baveuse SDF1");
        label.FontSize = size;
        label.RectSize = rect;
        label.Alignment = alignment;
        label.Text = text;
        return label;
    }

    private static void AssertBox(Bounds b, float x0, float x1, float y0, float y1)
    {
        Assert.Equal(x0, b.Min.X, 3);
        Assert.Equal(x1, b.Max.X, 3);
        Assert.Equal(y0, b.Min.Y, 3);
        Assert.Equal(y1, b.Max.Y, 3);
    }

    /// <summary>
    /// "Hello" is 5 × 5.5 = 27.5 wide, and 9 above plus 2.5 below the baseline make 11.5. TopLeft
    /// thus gives y from 25 - 11.5 = 13.5 to 25. Baseline alignment puts the baseline at 0, so y
    /// runs from -2.5 to 9; capline alignment puts the cap height at 0, 7.2 lower, so from -9.7 to
    /// 1.8.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.TopLeft, -50f, -22.5f, 13.5f, 25f)]
    [InlineData(TextAlignment.MiddleCenter, -13.75f, 13.75f, -5.75f, 5.75f)]
    [InlineData(TextAlignment.MidlineGeometryCenter, -13.75f, 13.75f, -5.75f, 5.75f)]
    [InlineData(TextAlignment.BottomRight, 22.5f, 50f, -25f, -13.5f)]
    [InlineData(TextAlignment.BaselineJustified, -50f, -22.5f, -2.5f, 9f)]
    [InlineData(TextAlignment.CaplineCenter, -13.75f, 13.75f, -9.7f, 1.8f)]
    public void Text_bounds_follow_from_the_fonts_fixed_advance_and_the_alignment(TextAlignment alignment, float x0, float x1, float y0, float y1)
    {
        var label = Label("Hello", new Vector2(100f, 50f), alignment: alignment);
        AssertBox(label.TextBounds, x0, x1, y0, y1);
        Assert.Equal(label.TextBounds.Size.X / 2f, label.TextExtents.X, 4);
        Assert.Equal(label.TextBounds, label.Renderer!.LocalBounds);
    }

    [Fact]
    public void Word_wrap_breaks_before_the_word_that_passes_the_width_and_spacings_add_room()
    {
        var label = Label("aaaa bbbb", new Vector2(30f, 50f));
        Assert.Equal(2, label.LineCount);
        // Nine characters need 49.5, over the 30 there is, so the line breaks at the space and 4 ×
        // 5.5 = 22 is the widest line. The second baseline lies at 25 - 9 - 12.5 = 3.5, which puts
        // the bottom at 1.
        AssertBox(label.TextBounds, -15f, 7f, 1f, 25f);
        // The space at the break keeps its index 4, so the first b is character 5.
        var b = label.GetCharacter(5);
        Assert.Equal(('b', 1), (b.Character, b.Line));
        Assert.Equal(new Vector2(-15f, 1f), b.BottomLeft);
        Assert.Equal(new Vector2(-9.5f, 12.5f), b.TopRight);
        Assert.Equal(new Vector2(-15f, 12.5f), b.TopLeft);
        Assert.Equal(new Vector2(-9.5f, 1f), b.BottomRight);

        label.EnableWordWrapping = false;
        Assert.Equal(1, label.LineCount);
        Assert.Equal(49.5f, label.TextBounds.Size.X, 3);

        // A word longer than the width breaks between characters.
        label.EnableWordWrapping = true;
        label.Text = "abcdefgh";
        // Eight characters need 44; five take 27.5 and fit in 30, and three go to the second line.
        Assert.Equal(2, label.LineCount);

        var spaced = Label("ab", new Vector2(100f, 50f));
        spaced.CharacterSpacing = 10f;
        // Spacing is in hundredths of the font size: 10 adds 1 at size 10. Only the gap between
        // the two letters counts, as the last character adds none: 5.5 + 1 + 5.5.
        Assert.Equal(12f, spaced.TextBounds.Size.X, 3);
        spaced.Text = "a b";
        spaced.WordSpacing = 20f;
        // The space takes both spacings, 5.5 + 1 + 2 = 8.5.
        Assert.Equal(6.5f + 8.5f + 5.5f, spaced.TextBounds.Size.X, 3);

        var lines = Label("a\nb", new Vector2(100f, 100f));
        Assert.Equal(0.9f * 10f + 12.5f + 2.5f, lines.TextBounds.Size.Y, 3);
        lines.LineSpacing = 10f;
        lines.ParagraphSpacing = 20f;
        // A line feed starts a new line and a new paragraph, so it gets both extras, 1 and 2.
        Assert.Equal(0.9f * 10f + 12.5f + 1f + 2f + 2.5f, lines.TextBounds.Size.Y, 3);
    }

    /// <summary>
    /// Eleven characters are 6.05 em wide, so 110 allows 18.18, below the 26 that the height would.
    /// Wrapped into two lines the text is 1.15 + 1.25 = 2.4 em high, and 30 / 2.4 = 12.5. The last
    /// two cases end at a limit: 40 when there is room to spare, and 8 even though that doesn't
    /// fit.
    /// </summary>
    [Theory]
    [InlineData("Hello World", 110f, 30f, false, 18.18f)]
    [InlineData("Hello World", 60f, 30f, true, 12.5f)]
    [InlineData("Hello World", 1000f, 1000f, false, 40f)]
    [InlineData("Hello World", 5f, 5f, true, 8f)]
    public void Auto_size_picks_the_largest_size_between_min_and_max_that_fits(string text, float w, float h, bool wrap, float expected)
    {
        var label = Label(text, new Vector2(w, h));
        label.EnableWordWrapping = wrap;
        label.FontSizeMin = 8f;
        label.FontSizeMax = 40f;
        label.EnableAutoSizing = true;
        Assert.Equal(expected, label.EffectiveFontSize, 3);
        // The fitted size is reported apart; the size that was set stays as it was.
        Assert.Equal(10f, label.FontSize);
    }

    [Fact]
    public void Size_tags_change_the_size_and_other_tags_take_no_room()
    {
        var label = Label("<size=20>A</size>b<color=#FF0000>c</color>", new Vector2(100f, 50f), alignment: TextAlignment.BaselineLeft);
        // A takes 11 at size 20, and the closing tag brings b and c back to 5.5 each.
        Assert.Equal(11f + 5.5f + 5.5f, label.TextBounds.Size.X, 3);
        // The tallest character sets the top: 0.9 × 20 above the baseline.
        Assert.Equal(18f, label.TextBounds.Max.Y, 3);
        Assert.Equal(3, label.CharacterCount);
        label.RichText = false;
        // With rich text off the tags are ordinary characters: 39 of them and the 3 letters.
        Assert.Equal(42, label.CharacterCount);
    }

    [Fact]
    public void Changes_are_laid_out_after_the_late_updates_and_at_once_when_forced()
    {
        var label = Label("Hi", new Vector2(100f, 50f));
        Harness.Step();
        Assert.False(label.HavePropertiesChanged);
        label.Text = "Hello";
        Assert.True(label.HavePropertiesChanged);
        // The renderer still holds "Hi", 2 × 5.5, until the step lays out the new text.
        Assert.Equal(11f, label.Renderer!.LocalBounds.Size.X, 3);
        Harness.Step();
        Assert.Equal(27.5f, label.Renderer.LocalBounds.Size.X, 3);
        label.Text = "Hello!";
        label.ForceMeshUpdate();
        Assert.Equal(33f, label.Renderer.LocalBounds.Size.X, 3);
        Assert.Equal(new Vector3(1f, 1f, 0f) * label.TextBounds.Extents, label.TextExtents);
    }

    [Fact]
    public void Font_material_looks_go_to_the_texts_own_copy_and_a_new_font_brings_its_own_material()
    {
        var headline = Resources.Load<FontAsset>("Fonts/ZUBZUBWOBBLEHEADLINE-BLACK SDF")!;
        var label = Label("GO", new Vector2(100f, 50f));
        // Held from before any change, to show below that the font's own material isn't written
        // to.
        var shared = label.FontSharedMaterial!;
        Assert.Equal("baveuse SDF1 Material", shared.Name);
        Assert.Equal(0.2f, label.OutlineWidth);
        Assert.True(shared.HasProperty(SdfProperties.FaceTexture));

        // Setting a look gives the label its own copy, and from then on `FontSharedMaterial`
        // returns that copy too.
        label.OutlineWidth = 0.07f;
        label.FaceColor = Color.Yellow;
        Assert.Equal("baveuse SDF1 Material (Instance)", label.FontMaterial.Name);
        Assert.Same(label.FontMaterial, label.FontSharedMaterial);
        Assert.Equal((0.07f, Color.Yellow), (label.OutlineWidth, label.FaceColor));
        Assert.Equal(0.2f, shared.GetFloat(SdfProperties.OutlineWidth));

        // The new font's material replaces the copy, so the looks set above don't carry over.
        label.Font = headline;
        Assert.Same(headline.Material, label.FontSharedMaterial);
        Assert.True(label.FontSharedMaterial!.IsKeywordEnabled(SdfProperties.UnderlayKeyword));
        Assert.Equal(0.5f, label.FontSharedMaterial.GetFloat(SdfProperties.UnderlayOffsetX));
        Assert.Equal(8, label.FontSharedMaterial.GetInt(SdfProperties.StencilComparison));

        var banner = Resources.Load<Material>("Materials/Fonts/baveuse SDF1 - Banner")!;
        label.FontSharedMaterial = banner;
        Assert.Equal(0.3f, label.OutlineWidth);
        label.Color = Color.Red;
        Assert.Equal(Color.Red, ((IColorTarget)label).Color);
        Assert.Null(Resources.Load<FontAsset>("Fonts/No Such SDF"));
    }

    [Fact]
    public void A_text_without_a_font_uses_the_default_one_and_sprite_texts_measure_with_theirs()
    {
        var label = new SceneObject("Plain").AddComponent<TextLabel>();
        label.FontSize = 10f;
        // A rectangle without width doesn't break the text: four characters stay on one line,
        // centred on the origin.
        label.RectSize = new Vector2(0f, 0f);
        label.Alignment = TextAlignment.BaselineCenter;
        label.Text = "abcd";
        Assert.Equal("Default SDF", label.UsedFont.Name);
        AssertBox(label.TextBounds, -10f, 10f, -2f, 8f);

        var text = new SceneObject("Countdown").AddComponent<SpriteText>();
        text.Font = Resources.Load<FontAsset>("Fonts/baveuse SDF1");
        text.Text = "12:00";
        text.Anchor = AnchorPoint.LowerLeft;
        text.Scale = new Vector3(0.5f, 0.5f, 1f);
        Assert.Equal(36f, text.Size);
        // Measured before the text is committed: the size is 36 without being set, and the scale
        // halves it, so the width is 49.5 and the height 20.7.
        var b = text.GetBounds();
        Assert.Equal(5f * 0.55f * 36f * 0.5f, b.Size.X, 3);
        Assert.Equal(1.15f * 36f * 0.5f, b.Size.Y, 3);
        Assert.Equal(Vector3.Zero, b.Min);
        Assert.True(text.NeedsCommit);
        Harness.Step();
        Assert.False(text.NeedsCommit);
        Assert.Equal(b, text.Renderer!.LocalBounds);
    }

    /// <summary>
    /// A panel of 200 by 50 whose top right corner stays 10 in from the top right of its parent.
    /// Pivot and both anchors share that corner, so the parent's size moves the panel but doesn't
    /// stretch it.
    /// </summary>
    private static (Canvas canvas, RectTransform panel) OverlayWithPanel()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var panel = new SceneObject("Panel").AddComponent<RectTransform>();
        panel.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        panel.AnchorMin = new Vector2(1f, 1f);
        panel.AnchorMax = new Vector2(1f, 1f);
        panel.Pivot = new Vector2(1f, 1f);
        panel.SizeDelta = new Vector2(200f, 50f);
        panel.AnchoredPosition = new Vector2(-10f, -10f);
        return (canvas, panel);
    }

    [Fact]
    public void Rect_transforms_keep_their_anchored_place_when_the_screen_changes()
    {
        var (_, panel) = OverlayWithPanel();
        Harness.Step();
        Assert.True(panel.TryGetScreenRect(out var r));
        // On a screen of 1920 by 1080 with y upwards, x is 1920 - 10 - 200 and y is 1080 - 10 -
        // 50.
        Assert.Equal(new Rect(1710f, 1020f, 200f, 50f), r);

        Screen.SetSize(1280, 720);
        Harness.Step();
        Assert.True(panel.TryGetScreenRect(out r));
        Assert.Equal(new Rect(1070f, 660f, 200f, 50f), r);
        Assert.Equal(new Vector2(-10f, -10f), panel.AnchoredPosition);

        // A stretched bar takes its width from the parent; setting a size keeps the anchors.
        var bar = new SceneObject("Bar").AddComponent<RectTransform>();
        bar.Transform.SetParent(panel.Transform, worldPositionStays: false);
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1f, 0f);
        bar.SizeDelta = new Vector2(0f, 10f);
        // `SizeDelta` is added to the span between the anchors: the full 200 plus 0 across, and 0
        // plus 10 upwards.
        Assert.Equal(new Vector2(200f, 10f), bar.Size);
        bar.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 150f);
        Assert.Equal(new Vector2(150f, 10f), bar.Size);
        // The anchors still span 200, so a width of 150 needs a delta of -50.
        Assert.Equal(new Vector2(-50f, 10f), bar.SizeDelta);
        Assert.Equal((Vector2.Zero, new Vector2(1f, 0f)), (bar.AnchorMin, bar.AnchorMax));
        bar.SetSizeWithCurrentAnchors(RectAxis.Vertical, 30f);
        Assert.Equal(new Vector2(150f, 30f), bar.Size);
    }

    [Fact]
    public void Canvas_text_aligns_to_its_anchor_in_its_rectangle()
    {
        var (_, panel) = OverlayWithPanel();
        var text = new SceneObject("Title").AddComponent<CanvasText>();
        text.Transform.SetParent(panel.Transform, worldPositionStays: false);
        text.RectTransform.SizeDelta = new Vector2(100f, 40f);
        text.Font = Resources.Load<FontAsset>("Fonts/baveuse SDF1");
        text.FontSize = 10f;
        text.Text = "Hello";
        text.Alignment = AnchorPoint.UpperRight;
        // The rectangle is centred as well, 50 and 20 to each side, so the text starts at 50 -
        // 27.5 and its bottom is at 20 - 11.5.
        AssertBox(text.TextBounds, 22.5f, 50f, 8.5f, 20f);
        text.Alignment = AnchorPoint.LowerLeft;
        AssertBox(text.TextBounds, -50f, -22.5f, -20f, -8.5f);
    }

    [Fact]
    public void A_canvas_button_is_tapped_by_name_only_while_interactable()
    {
        var (_, panel) = OverlayWithPanel();
        var button = panel.SceneObject.AddComponent<CanvasButton>();
        var clicks = 0;
        button.Clicked += _ => clicks++;
        Harness.Step();

        // The middle of the panel's rectangle: 1710 + 100 and 1020 + 25.
        Assert.Equal(new Vector2(1810f, 1045f), Harness.ScreenCentreOf("Panel"));
        Harness.Tap("Panel");
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Harness.Tap("Panel");
        // A simulated click obeys `Interactable` just as a tap does.
        button.SimulateClick();
        Assert.Equal(1, clicks);

        // A finger that slides off before lifting does not click.
        button.Interactable = true;
        // Starts at the panel's centre and ends well outside it; the press must be let go without
        // a click.
        Harness.Swipe(new Vector2(1810f, 1045f), new Vector2(500f, 500f), 0.1f);
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
    }
}
