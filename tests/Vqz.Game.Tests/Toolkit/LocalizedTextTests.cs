/*
 * Checks how labels, artwork, sprites and layout components react to the current language and to
 * text width. The Label helper builds its object inactive, sets the fields and then activates it,
 * so the component starts with its data in place; Step then runs a frame. A language change goes
 * one of two ways: SwitchTo sets the Localizer state and has the title screen raise its notice,
 * which refreshes text and look, while other tests set the language and call UpdateFont on the
 * label. Localizer is static, so the language must be set before the step or call that reads it.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Toolkit;

public sealed class LocalizedTextTests : WorldTest
{
    private readonly TitleScreenController title;

    /// <summary>
    /// SwitchTo raises its notice through this controller, so it has to exist before a test changes
    /// the language.
    /// </summary>
    public LocalizedTextTests() => title = new SceneObject("TitleScreen").AddComponent<TitleScreenController>();

    /// <summary>A world-space label authored with the default font (outline 0.2, dilate 0.1), right-aligned.</summary>
    private static (TextLabel text, LocalizedText label) Label(string key, Action<LocalizedText>? setUp = null)
    {
        var o = new SceneObject("Label " + key);
        // Held inactive so that font, alignment, key and setUp's changes are in place before the
        // components start; the label takes this look as the authored one to return to.
        o.SetActive(false);
        var text = o.AddComponent<TextLabel>();
        text.Font = Resources.Load<FontAsset>("Fonts/baveuse SDF1");
        text.Alignment = TextAlignment.MiddleRight;
        text.LineSpacing = 2f;
        var label = o.AddComponent<LocalizedText>();
        label.key = key;
        setUp?.Invoke(label);
        o.SetActive(true);
        Step();
        return (text, label);
    }

    /// <summary>The switch the title screen makes: code text, then code value, then its notice.</summary>
    private void SwitchTo(string code, LanguageCode language)
    {
        Localizer.CurrentLanguageCode = code;
        Localizer.CurrentLanguage = language;
        title.RaiseLanguageChanged();
    }

    private static float Outline(TextBase t) => t.FontSharedMaterial!.GetFloat(SdfProperties.OutlineWidth);

    private static float Dilate(TextBase t) => t.FontSharedMaterial!.GetFloat(SdfProperties.FaceDilate);

    [Fact]
    public void A_label_changes_text_font_and_direction_with_the_language_and_comes_back_to_its_authored_look()
    {
        var (text, _) = Label("PLAY");
        Assert.Equal("Play", text.Text);
        Assert.Equal("baveuse SDF1", text.Font!.Name);
        Assert.Equal(0.2f, Outline(text), 5);
        Assert.Equal(TextAlignment.MiddleRight, text.Alignment);
        Assert.True(text.EnableWordWrapping);

        SwitchTo("ar", LanguageCode.AR);
        // The expected text comes from Localizer itself, so the test holds for any Arabic wording;
        // the next line rules out a fall back to English.
        Assert.Equal(Localizer.Get("PLAY", TextCategory.MenusGui, 16), text.Text);
        Assert.NotEqual("Play", text.Text);
        Assert.Equal(LocalizedText.ArabicFont, text.Font!.Name);
        Assert.Equal(0f, Outline(text));
        Assert.Equal(0f, Dilate(text));
        Assert.Equal(6f, text.LineSpacing);
        Assert.False(text.EnableWordWrapping);
        Assert.Equal(TextAlignment.MiddleLeft, text.Alignment);
        Assert.Same(text.FontSharedMaterial, text.GetComponent<Renderer>()!.SharedMaterial);

        // Coming back must restore the authored values, not the last ones set: spacing goes 2, 6,
        // 2 and outline 0.2, 0, 0.2.
        SwitchTo("en", LanguageCode.EN);
        Assert.Equal("Play", text.Text);
        Assert.Equal("baveuse SDF1", text.Font!.Name);
        Assert.Equal(0.2f, Outline(text), 5);
        Assert.Equal(0.1f, Dilate(text), 5);
        Assert.Equal(2f, text.LineSpacing);
        Assert.True(text.EnableWordWrapping);
        Assert.Equal(TextAlignment.MiddleRight, text.Alignment);
    }

    [Fact]
    public void A_label_as_authored_keeps_the_fonts_material_and_takes_its_own_only_when_a_language_changes_a_value()
    {
        var (text, _) = Label("PLAY");
        var shared = text.Font!.Material;
        Assert.Same(shared, text.FontSharedMaterial);

        // German wants an outline of 0.14 where the fonts' materials hold 0.2. Writing that into a
        // font's material would alter other labels sharing it, so the label gets its own and both
        // fonts stay at 0.2.
        SwitchTo("de", LanguageCode.DE);
        Assert.NotSame(text.Font!.Material, text.FontSharedMaterial);
        Assert.Equal(0.2f, text.Font!.Material.GetFloat(SdfProperties.OutlineWidth), 5);
        Assert.Equal(0.2f, shared.GetFloat(SdfProperties.OutlineWidth), 5);
    }

    [Theory]
    [InlineData(LanguageCode.KO, LocalizedText.KoreanFont, 0.07f)]
    [InlineData(LanguageCode.JA, LocalizedText.JapaneseFont, 0.07f)]
    [InlineData(LanguageCode.DE, LocalizedText.HeadlineFont, 0.14f)]
    [InlineData(LanguageCode.BG, LocalizedText.HeadlineFont, 0.2f)]
    [InlineData(LanguageCode.AR, LocalizedText.ArabicFont, 0f)]
    public void Each_language_has_its_font_and_outline(LanguageCode language, string font, float outline)
    {
        var (text, label) = Label("SETTINGS");
        Localizer.CurrentLanguage = language;
        label.UpdateFont();
        Assert.Equal(font, text.Font!.Name);
        Assert.Equal(outline, Outline(text), 5);
    }

    [Fact]
    public void In_korean_only_the_play_label_thins_its_face_and_japanese_caps_the_dilate()
    {
        var (play, playLabel) = Label("PLAY");
        var (other, otherLabel) = Label("SETTINGS");
        Localizer.CurrentLanguage = LanguageCode.KO;
        playLabel.UpdateFont();
        otherLabel.UpdateFont();
        // The key decides: both labels have the same authored dilate of 0.1, yet only PLAY is
        // taken below zero.
        Assert.Equal(-0.007f, Dilate(play), 5);
        Assert.Equal(0.1f, Dilate(other), 5);

        // The headline font caps a stronger authored dilate at 0.2 outside Japanese and Korean.
        otherLabel.faceDialate = 0.5f;
        Localizer.CurrentLanguage = LanguageCode.FR;
        otherLabel.UpdateFont();
        Assert.Equal(0.2f, Dilate(other), 5);
        // The same 0.5 is cut to 0.3 in Japanese, so the cap is worked out again from the authored
        // field and not from the 0.2 left by French.
        Localizer.CurrentLanguage = LanguageCode.JA;
        otherLabel.UpdateFont();
        Assert.Equal(0.3f, Dilate(other), 5);
    }

    [Fact]
    public void Only_the_first_override_row_of_the_current_language_applies_and_a_black_colour_is_left_alone()
    {
        var red = new Color(1f, 0f, 0f);
        var (text, label) = Label("SETTINGS", l =>
        {
            l.overrideTextAutoSizing = true;
            // Rows are matched by language in array order. The two Korean rows differ in size and
            // colour so that the asserts can tell which one was used.
            l.textSettingsOverride =
            [
                new OverrideTextSettings { language = LanguageCode.JA, enableAutoSizing = true, minSize = 10, maxSize = 20, fontColor = red },
                new OverrideTextSettings { language = LanguageCode.KO, enableAutoSizing = true, minSize = 11, maxSize = 21, fontColor = Color.Black, overrideLineSpace = true, lineSpacing = 9 },
                new OverrideTextSettings { language = LanguageCode.KO, enableAutoSizing = true, minSize = 12, maxSize = 22, fontColor = red },
            ];
        });
        Assert.False(text.EnableAutoSizing);

        Localizer.CurrentLanguage = LanguageCode.KO;
        label.UpdateFont();
        Assert.True(text.EnableAutoSizing);
        Assert.Equal((11f, 21f), (text.FontSizeMin, text.FontSizeMax));
        // Black in a row means no colour, so the label keeps its white; red here would show that
        // the second Korean row had won.
        Assert.Equal(Color.White, text.Color);
        Assert.Equal(9f, text.LineSpacing);

        Localizer.CurrentLanguage = LanguageCode.JA;
        label.UpdateFont();
        Assert.Equal((10f, 20f), (text.FontSizeMin, text.FontSizeMax));
        Assert.Equal(red, text.Color);
        // The Japanese row doesn't ask for its own spacing, so the authored 2 returns instead of
        // the 9 left by Korean.
        Assert.Equal(2f, text.LineSpacing);

        // English has no row, so auto sizing and colour go back to what they were before a row
        // applied.
        Localizer.CurrentLanguage = LanguageCode.EN;
        label.UpdateFont();
        Assert.False(text.EnableAutoSizing);
        Assert.Equal(Color.White, text.Color);
    }

    [Fact]
    public void Right_aligned_canvas_text_reads_left_in_english_and_right_under_right_to_left()
    {
        var o = new SceneObject("CanvasLabel");
        o.SetActive(false);
        var text = o.AddComponent<CanvasText>();
        text.Alignment = AnchorPoint.UpperRight;
        o.AddComponent<LocalizedText>().key = "PLAY";
        o.SetActive(true);
        Step();
        // The authored side is mirrored for left-to-right text: UpperRight serves the
        // right-to-left layout and becomes UpperLeft in English.
        Assert.Equal(AnchorPoint.UpperLeft, text.Alignment);

        // The facility's own notice is enough for the direction (the text waits for the title screen's notice).
        Localizer.CurrentLanguageCode = "ar";
        Assert.Equal(AnchorPoint.UpperRight, text.Alignment);
        Assert.Equal("Play", text.Text);
    }

    [Theory]
    [InlineData(LanguageCode.EN, "PLAY", true)]
    [InlineData(LanguageCode.JA, "GO", true)]
    [InlineData(LanguageCode.JA, "PLAY", false)]
    [InlineData(LanguageCode.AR, "GO", false)]
    public void English_artwork_shows_in_english_and_for_the_japanese_go(LanguageCode language, string key, bool artwork)
    {
        Localizer.CurrentLanguage = language;
        var root = new SceneObject("Go");
        root.SetActive(false);
        var baked = new SceneObject("Baked");
        baked.Transform.SetParent(root.Transform);
        var textObject = new SceneObject("Text");
        textObject.Transform.SetParent(root.Transform);
        var text = textObject.AddComponent<TextLabel>();
        var label = root.AddComponent<LocalizedObjToText>();
        label.key = key;
        label.baseObject = baked;
        label.textLabelNonEN = text;
        root.SetActive(true);
        Step();
        // Exactly one of the two children is active, and the text is filled in even when the
        // artwork is shown instead.
        Assert.Equal(artwork, baked.ActiveSelf);
        Assert.Equal(!artwork, textObject.ActiveSelf);
        Assert.Equal(Localizer.Get(key, TextCategory.MenusGui, 16), text.Text);
    }

    [Fact]
    public void An_artwork_label_set_up_on_an_active_object_still_drives_its_other_language_text()
    {
        Localizer.CurrentLanguage = LanguageCode.KO;
        var root = new SceneObject("Go");
        var baked = new SceneObject("Baked");
        baked.Transform.SetParent(root.Transform);
        var textObject = new SceneObject("Text");
        textObject.Transform.SetParent(root.Transform);
        var text = textObject.AddComponent<TextLabel>();
        // Created on an active object: the text is handed over only after creation.
        var label = root.AddComponent<LocalizedObjToText>();
        label.key = "GO";
        label.baseObject = baked;
        label.textLabelNonEN = text;
        // The component was created before these fields were set, so this step is where it has to
        // pick up textLabelNonEN as its textLabel.
        Step();
        Assert.Same(text, label.textLabel);
        Assert.False(baked.ActiveSelf);
        Assert.Equal(Localizer.Get("GO", TextCategory.MenusGui, 16), text.Text);
    }

    [Fact]
    public void A_collection_sprite_takes_the_same_sprite_from_the_languages_collection()
    {
        Localizer.CurrentLanguage = LanguageCode.KO;
        var o = new SceneObject("Banner");
        var sprite = o.AddComponent<Sprite>();
        sprite.SetSprite(SpriteToolkit.LoadCollection("EN_SpriteCollection")!, "VQZ_GOGOGO");
        o.AddComponent<LocalizedCollectionSprite>();
        // Only the collection changes: the sprite is looked up by the same name in the Korean one,
        // so both collections need an entry named alike.
        Step(2);
        Assert.Equal("KO_SpriteCollection", sprite.Collection!.Name);
        Assert.Equal("VQZ_GOGOGO", sprite.SpriteName);
    }

    [Fact]
    public void A_horizontal_sizer_stops_at_its_maximum_width_plus_padding_and_keeps_its_height()
    {
        var frame = new SceneObject("Frame");
        var rect = frame.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(200f, 50f);
        var textObject = new SceneObject("Text");
        var text = textObject.AddComponent<TextLabel>();
        text.RectSize = new Vector2(0f, 50f);
        text.EnableWordWrapping = false;
        text.FontSize = 10f;
        text.Text = "short";
        var sizer = frame.AddComponent<TextSizer>();
        sizer.text = text;
        sizer.padding = new Vector2(20f, 10f);
        sizer.controlAxes = TextSizer.Mode.Horizontal;
        Step();
        // The frame gets twice the half-width given by TextExtents plus the horizontal padding of
        // 20; the vertical padding of 10 is not applied in this mode, so the height stays 50.
        Assert.Equal(2f * text.TextExtents.X + 20f, rect.Size.X, 3);
        Assert.Equal(50f, rect.Size.Y);

        text.Text = new string('W', 400);
        Step();
        // The 400 wide letters pass the default limit of 1000, and padding is added after the cap:
        // 1000 + 20 = 1020.
        Assert.Equal(1020f, rect.Size.X, 3);
        Assert.Equal(50f, rect.Size.Y);
    }

    [Fact]
    public void A_ticker_moves_left_and_goes_back_only_once_its_right_end_has_left_the_screen()
    {
        var o = new SceneObject("Ticker");
        var text = o.AddComponent<TextLabel>();
        text.RectSize = new Vector2(0f, 10f);
        text.EnableWordWrapping = false;
        text.Text = new string('x', 50);
        var marquee = o.AddComponent<Marquee>();
        marquee.resetPosition = new Vector3(100f, 0f, 0f);
        marquee.offScreenLeft = -50f;
        Step(2);
        var width = marquee.width;
        Assert.Equal(text.Bounds.Size.X, width, 3);
        Assert.True(width > 150f);
        Assert.Equal(-2f, o.Transform.LocalPosition.X, 3);

        // Far past the left edge with its start, but its right end is still on screen.
        o.Transform.LocalPosition = new Vector3(-width - 40f, 0f, 0f);
        Step();
        // The right end is the start plus the width: -41 here, still right of offScreenLeft at
        // -50, so the ticker just moves its usual one unit.
        Assert.Equal(-width - 41f, o.Transform.LocalPosition.X, 3);
        o.Transform.LocalPosition = new Vector3(-width - 60f, 0f, 0f);
        Step();
        // With the right end at -60 or beyond, past -50, the ticker jumps to resetPosition, and no
        // further unit is taken off in that step.
        Assert.Equal(100f, o.Transform.LocalPosition.X);
    }
}
