using System.Collections;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Localization;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;

namespace Vqz.Game.Toolkit;

/// <summary>
/// Mirrors left and right text alignment for right-to-left languages, always from the alignment the text was
/// authored with; refreshed on the localisation facility's own notice.
/// </summary>
public class AlignText : Component
{
    public CanvasText? _textUI;
    public AnchorPoint _alignmentUI;
    public TextLabel? _worldText;
    public TextAlignment _alignmentWorld;
    private bool alignmentSubscribed;

    [NotCopied]
    private readonly Action fixAlignment;

    public AlignText() => fixAlignment = FixAlignment;

    protected override void Start()
    {
        _textUI = GetComponent<CanvasText>();
        if (_textUI is not null)
            _alignmentUI = _textUI.Alignment;
        _worldText = GetComponent<TextLabel>();
        if (_worldText is not null)
            _alignmentWorld = _worldText.Alignment;
        FixAlignment();
        Localizer.Localized += fixAlignment;
        alignmentSubscribed = true;
    }

    protected override void OnDestroy()
    {
        if (alignmentSubscribed)
            Localizer.Localized -= fixAlignment;
        alignmentSubscribed = false;
    }

    /// <summary>Applies the current reading direction to the authored alignment.</summary>
    public void FixAlignment()
    {
        var rightToLeft = Localizer.IsRightToLeft;
        if (_textUI is { IsDestroyed: false } ui)
            ui.Alignment = MirrorCanvas(_alignmentUI, rightToLeft);
        if (_worldText is { IsDestroyed: false } world)
            world.Alignment = MirrorWorld(_alignmentWorld, rightToLeft);
    }

    /// <summary>Canvas text: a side anchor turns right under right-to-left and left otherwise (centres stay).</summary>
    public static AnchorPoint MirrorCanvas(AnchorPoint authored, bool rightToLeft) => authored switch
    {
        AnchorPoint.UpperLeft or AnchorPoint.UpperRight => rightToLeft ? AnchorPoint.UpperRight : AnchorPoint.UpperLeft,
        AnchorPoint.MiddleLeft or AnchorPoint.MiddleRight => rightToLeft ? AnchorPoint.MiddleRight : AnchorPoint.MiddleLeft,
        AnchorPoint.LowerLeft or AnchorPoint.LowerRight => rightToLeft ? AnchorPoint.LowerRight : AnchorPoint.LowerLeft,
        _ => authored,
    };

    /// <summary>World-space text: left and right swap under right-to-left and stay otherwise (other columns stay).</summary>
    public static TextAlignment MirrorWorld(TextAlignment authored, bool rightToLeft)
    {
        if (!rightToLeft)
            return authored;
        return authored.Column() switch
        {
            TextColumn.Left => TextAlignments.Of(authored.Row(), TextColumn.Right),
            TextColumn.Right => TextAlignments.Of(authored.Row(), TextColumn.Left),
            _ => authored,
        };
    }
}

/// <summary>One row of per-language text settings, and the record of the settings a label was authored with.</summary>
public sealed class OverrideTextSettings
{
    public LanguageCode language;
    public bool enableWordWrapping;
    public bool enableAutoSizing;
    public float minSize;
    public float maxSize;
    public FontStyles fontStyle;
    public Color fontColor;
    public bool overrideDilate;
    public float faceDilate;
    public bool overrideLineSpace;
    public float characterSpacing;
    public float wordSpacing;
    public float lineSpacing;
    public float paragraphSpacing;
    public bool overrideFaceColor;
    public Color faceColor;
    public bool overrideCharacterSpace;
    public float outlineThickness;
}

/// <summary>
/// A fixed interface text: looks its text up by key and category and dresses itself for the current language with
/// that language's font, the authored text settings, the authored material with per-language corrections, and the
/// label's override row for the language. Switching back and forth always returns to the authored look.
/// </summary>
public class LocalizedText : AlignText
{
    // The font path last loaded and the name it was made from, so a refresh cuts no string.
    [NotCopied]
    private string lastFontName = "";

    [NotCopied]
    private string lastFontPath = "";

    public const string HeadlineFont = "ZUBZUBWOBBLEHEADLINE-BLACK SDF";
    public const string DefaultFont = "baveuse SDF1";
    public const string KoreanFont = "AdobeGothicStd-Bold KO SDF";
    public const string JapaneseFont = "JA Pro W6 SDF";
    public const string ArabicFont = "LubalinGraphITCHalvornAra-Bd SDF";

    public string sheet = TextCategory.MenusGui;
    public string key = "";
    public bool ignoreKey;
    public bool ignoreFontUpdate;
    public bool customColor;
    public bool enUseZubHeadline;
    public int arabicLineWrap = 16;
    public bool overrideTextAutoSizing;
    public OverrideTextSettings[] textSettingsOverride = [];
    public TextBase? textLabel;

    // The material as recorded from the text (the base of every later update).
    public Color faceColor;
    public Texture? faceTexture;
    public Color outlineColor;
    public float outlineThickness;
    public int stencilID;
    public int stencilComp;
    public string originalFontAsset = "";
    public Color underlayColor;
    public float faceDialate;
    public float underlayOffsetX;
    public float underlayOffsetY;
    public bool underlayOn;

    public OverrideTextSettings? originalTextSettings;
    public bool originalSettingsInit;

    private TitleScreenController? languageSource;

    protected override void Awake() => textLabel = GetComponent<TextBase>();

    protected override void Start()
    {
        base.Start();
        languageSource = TitleScreenController.instance;
        if (languageSource is not null)
            languageSource.LanguageChanged += UpdateFont;
        if (!ignoreFontUpdate)
            ForceInitFontProperties();
        InitOriginalTextSettings();
        UpdateFont();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (languageSource is not null)
            languageSource.LanguageChanged -= UpdateFont;
        languageSource = null;
    }

    /// <summary>Records the font's name and the material properties of the text's current material.</summary>
    public void ForceInitFontProperties()
    {
        textLabel ??= GetComponent<TextBase>();
        if (textLabel is null)
            return;
        originalFontAsset = textLabel.Font?.Name ?? "";
        var m = textLabel.FontSharedMaterial;
        if (m is not null)
        {
            faceColor = m.GetColor(SdfProperties.FaceColor);
            faceTexture = m.GetTexture(SdfProperties.FaceTexture);
            faceDialate = m.GetFloat(SdfProperties.FaceDilate);
            outlineColor = m.GetColor(SdfProperties.OutlineColor);
            outlineThickness = m.GetFloat(SdfProperties.OutlineWidth);
            stencilID = (int)m.GetFloat(SdfProperties.StencilId);
            stencilComp = (int)m.GetFloat(SdfProperties.StencilComparison);
            underlayOn = m.IsKeywordEnabled(SdfProperties.UnderlayKeyword);
            underlayColor = m.GetColor(SdfProperties.UnderlayColor);
            underlayOffsetX = m.GetFloat(SdfProperties.UnderlayOffsetX);
            underlayOffsetY = m.GetFloat(SdfProperties.UnderlayOffsetY);
        }
        ForceUpdateMaterial();
    }

    /// <summary>Records the text settings as authored, once.</summary>
    public void InitOriginalTextSettings()
    {
        if (originalSettingsInit || textLabel is null)
            return;
        var t = textLabel;
        var s = new OverrideTextSettings
        {
            enableWordWrapping = t.EnableWordWrapping,
            enableAutoSizing = t.EnableAutoSizing,
            fontColor = t.Color,
            fontStyle = t.FontStyle,
            characterSpacing = t.CharacterSpacing,
            wordSpacing = t.WordSpacing,
            lineSpacing = t.LineSpacing,
            paragraphSpacing = t.ParagraphSpacing,
            maxSize = t.FontSizeMax,
            minSize = t.FontSizeMin,
            outlineThickness = t.OutlineWidth,
        };
        if (t.FontSharedMaterial is { } m)
            s.faceDilate = m.GetFloat(SdfProperties.FaceDilate);
        originalTextSettings = s;
        originalSettingsInit = true;
        ForceUpdateMaterial();
    }

    /// <summary>The object's renderer draws with the text's material.</summary>
    public virtual void ForceUpdateMaterial()
    {
        if (textLabel is null)
            return;
        var renderer = GetComponent<Renderer>();
        if (renderer is not null)
            renderer.SharedMaterial = textLabel.FontSharedMaterial;
    }

    /// <summary>The font asset name for the current language; only English keeps the authored font.</summary>
    public virtual string GetLocalizedFontAsset() => Localizer.CurrentLanguage switch
    {
        LanguageCode.EN => enUseZubHeadline ? HeadlineFont : originalFontAsset.Length > 0 ? originalFontAsset : DefaultFont,
        LanguageCode.KO => KoreanFont,
        LanguageCode.JA => JapaneseFont,
        LanguageCode.AR => ArabicFont,
        _ => HeadlineFont,
    };

    /// <summary>Asks the text to rebuild its font data.</summary>
    public void UpdateFontAsset() => textLabel?.RefreshFont();

    /// <summary>Applies the current language to the label: font, authored settings, text, material rules, override row.</summary>
    public void UpdateFont()
    {
        var t = textLabel;
        if (t is null || t.IsDestroyed)
            return;
        if (!ignoreFontUpdate)
        {
            var fontName = GetLocalizedFontAsset();
            if (fontName != lastFontName)
            {
                lastFontName = fontName;
                lastFontPath = "Fonts/" + fontName;
            }
            t.Font = Resources.Load<FontAsset>(lastFontPath);
            UpdateFontAsset();
            ForceUpdateMaterial();
        }
        if (originalSettingsInit && originalTextSettings is { } o)
        {
            t.EnableWordWrapping = o.enableWordWrapping;
            t.EnableAutoSizing = o.enableAutoSizing;
            t.FontSizeMin = o.minSize;
            t.FontSizeMax = o.maxSize;
            t.FontStyle = o.fontStyle;
            t.Color = o.fontColor;
            t.CharacterSpacing = o.characterSpacing;
            t.WordSpacing = o.wordSpacing;
            t.LineSpacing = o.lineSpacing;
            t.ParagraphSpacing = o.paragraphSpacing;
            var own = new MaterialEdit(t);
            own.SetFloat(SdfProperties.FaceDilate, o.faceDilate);
            own.SetFloat(SdfProperties.OutlineWidth, o.outlineThickness);
            own.Commit();
        }
        else
        {
            InitOriginalTextSettings();
        }
        if (!ignoreKey)
            t.Text = Localizer.Get(key, sheet, arabicLineWrap, 0);
        if (!ignoreFontUpdate)
            ApplyMaterialRules(t);
        if (customColor)
        {
            var m = new MaterialEdit(t);
            m.SetColor(SdfProperties.FaceColor, faceColor);
            m.SetColor(SdfProperties.OutlineColor, outlineColor);
            m.SetFloat(SdfProperties.OutlineWidth, outlineThickness);
            m.Commit();
        }
        if (overrideTextAutoSizing)
            ApplyOverrideRow(t);
        t.SetAllDirty();
        ForceUpdateMaterial();
    }

    private void ApplyMaterialRules(TextBase t)
    {
        var language = Localizer.CurrentLanguage;
        var fontName = t.Font?.Name ?? "";
        var m = new MaterialEdit(t);
        m.SetColor(SdfProperties.FaceColor, faceColor);
        m.SetColor(SdfProperties.OutlineColor, outlineColor);
        if (m.HasProperty(SdfProperties.FaceTexture))
            m.SetTexture(SdfProperties.FaceTexture, faceTexture);

        switch (language)
        {
            case LanguageCode.KO:
                if (key == "PLAY")
                    m.SetFloat(SdfProperties.FaceDilate, -0.007f);
                break;
            case LanguageCode.JA:
                m.SetFloat(SdfProperties.FaceDilate, MathF.Min(0.3f, faceDialate));
                break;
            default:
                m.SetFloat(SdfProperties.FaceDilate, fontName.Contains("ZUBZUBWOBBLEHEADLINE", StringComparison.Ordinal) ? MathF.Min(0.2f, faceDialate) : faceDialate);
                break;
        }

        if (underlayOn)
        {
            m.SetColor(SdfProperties.UnderlayColor, underlayColor);
            m.SetFloat(SdfProperties.UnderlayOffsetX, underlayOffsetX);
            m.SetFloat(SdfProperties.UnderlayOffsetY, underlayOffsetY);
        }

        if (language is LanguageCode.KO or LanguageCode.JA)
        {
            m.SetFloat(SdfProperties.OutlineWidth, outlineThickness * (outlineThickness > 0f ? 0.35f : 0.7f));
        }
        else if (fontName == HeadlineFont)
        {
            m.SetFloat(SdfProperties.OutlineWidth, language == LanguageCode.BG ? outlineThickness : outlineThickness * 0.7f);
        }
        else if (fontName == ArabicFont)
        {
            m.SetFloat(SdfProperties.OutlineWidth, 0f);
            m.SetFloat(SdfProperties.FaceDilate, 0f);
            t.CharacterSpacing = 0f;
            t.WordSpacing = 0f;
            t.LineSpacing = 6f;
            t.ParagraphSpacing = 0f;
            // The facility has already wrapped the right-to-left text.
            t.EnableWordWrapping = false;
        }
        else
        {
            m.SetFloat(SdfProperties.OutlineWidth, outlineThickness);
        }

        m.SetFloat(SdfProperties.StencilId, stencilID);
        m.SetFloat(SdfProperties.StencilComparison, stencilComp);
        m.Commit();
    }

    /// <summary>
    /// Changes to a label's material that leave it on the shared material while every value already matches: the
    /// label takes its own copy at the first value that differs, so labels as authored share one material.
    /// </summary>
    private struct MaterialEdit(TextBase label)
    {
        private Material? own;

        private readonly Material Current => own ?? label.FontSharedMaterial!;

        private Material Own() => own ??= label.FontMaterial;

        public readonly bool HasProperty(string name) => Current.HasProperty(name);

        public void SetColor(string name, Color value)
        {
            if (!Current.HasProperty(name) || Current.GetColor(name) != value)
                Own().SetColor(name, value);
        }

        public void SetFloat(string name, float value)
        {
            if (!Current.HasProperty(name) || Current.GetFloat(name) != value)
                Own().SetFloat(name, value);
        }

        public void SetTexture(string name, Texture? value)
        {
            if (!Current.HasProperty(name) || !ReferenceEquals(Current.GetTexture(name), value))
                Own().SetTexture(name, value);
        }

        public readonly void Commit()
        {
            if (own is not null)
                label.FontMaterial = own;
        }
    }

    private void ApplyOverrideRow(TextBase t)
    {
        var language = Localizer.CurrentLanguage;
        foreach (var row in textSettingsOverride)
        {
            if (row is null || row.language != language)
                continue;
            t.EnableAutoSizing = row.enableAutoSizing;
            t.FontSizeMin = row.minSize;
            t.FontSizeMax = row.maxSize;
            t.FontStyle = row.fontStyle;
            if (row.fontColor.R != 0f || row.fontColor.G != 0f || row.fontColor.B != 0f)
                t.Color = row.fontColor;
            var m = new MaterialEdit(t);
            if (row.overrideDilate)
                m.SetFloat(SdfProperties.FaceDilate, row.faceDilate);
            if (row.overrideLineSpace)
                t.LineSpacing = row.lineSpacing;
            if (row.overrideFaceColor)
                m.SetColor(SdfProperties.FaceColor, row.faceColor);
            if (row.overrideCharacterSpace)
                t.CharacterSpacing = row.characterSpacing;
            m.Commit();
            return;
        }
    }

    /// <summary>
    /// Fixes the label to one language for good (a preparation tool): its text and font in that language, no further
    /// look-ups or font changes.
    /// </summary>
    public void UpdateBakedTextAndMaterial(LanguageCode bakedLanguage)
    {
        InitOriginalTextSettings();
        var previous = Localizer.CurrentLanguage;
        Localizer.CurrentLanguage = bakedLanguage;
        var text = Localizer.Get(key, sheet, arabicLineWrap, 0);
        var font = Resources.Load<FontAsset>("Fonts/" + GetLocalizedFontAsset());
        Localizer.CurrentLanguage = previous;
        if (textLabel is not null)
        {
            textLabel.Font = font;
            textLabel.Text = text;
        }
        ignoreKey = true;
        ignoreFontUpdate = true;
        ForceUpdateMaterial();
    }

    /// <summary>The baked English artwork shows in English, and in Japanese for the "GO" label.</summary>
    protected bool ShowsArtwork() => Localizer.CurrentLanguage == LanguageCode.EN || (Localizer.CurrentLanguage == LanguageCode.JA && key == "GO");
}

/// <summary>
/// A label that shows baked English artwork in English and a localised text in other languages; the kinds differ
/// only in what the artwork is.
/// </summary>
public abstract class LocalizedArtworkToText : LocalizedText
{
    public TextBase? textLabelNonEN;
    private TitleScreenController? spriteSource;

    protected override void Awake()
    {
        base.Awake();
        textLabel = textLabelNonEN;
    }

    protected override void Start()
    {
        // The other-language text may be handed over after creation (a label added to an active object).
        if (textLabelNonEN is not null)
            textLabel = textLabelNonEN;
        base.Start();
        spriteSource = TitleScreenController.instance;
        if (spriteSource is not null)
            spriteSource.LanguageChanged += UpdateSprite;
        UpdateSprite();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (spriteSource is not null)
            spriteSource.LanguageChanged -= UpdateSprite;
        spriteSource = null;
    }

    public override void ForceUpdateMaterial()
    {
    }

    /// <summary>Shows either the artwork or the text.</summary>
    public abstract void UpdateSprite();
}

/// <summary>Baked English artwork as an object, with a companion object shown beside the text.</summary>
public sealed class LocalizedObjToText : LocalizedArtworkToText
{
    public SceneObject? baseObject;
    public SceneObject? activateObjectWithText;


    public override void UpdateSprite()
    {
        var artwork = ShowsArtwork();
        baseObject?.SetActive(artwork);
        textLabelNonEN?.SceneObject.SetActive(!artwork);
        activateObjectWithText?.SetActive(!artwork);
    }
}

/// <summary>Baked English artwork as a sprite.</summary>
public sealed class LocalizedSpriteToText : LocalizedArtworkToText
{
    public Sprite? baseENSprite;


    public override void UpdateSprite()
    {
        var artwork = ShowsArtwork();
        if (baseENSprite?.Renderer is { IsDestroyed: false } r)
            r.Enabled = artwork;
        textLabelNonEN?.SceneObject.SetActive(!artwork);
    }
}

/// <summary>A sprite that takes its sprite from the current language's collection ("SpriteCollections/KO_SpriteCollection").</summary>
public sealed class LocalizedCollectionSprite : Component
{
    protected override void Start() => StartRoutine(SwapAfterFrame());

    private IEnumerator SwapAfterFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        UpdateSpriteCollection();
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>Shows the same sprite name from the current language's collection; without one the sprite stays.</summary>
    public void UpdateSpriteCollection()
    {
        var sprite = GetComponent<Sprite>();
        if (sprite is null)
            return;
        var collection = Resources.Load<SpriteCollection>("SpriteCollections/" + Localizer.CurrentLanguage + "_SpriteCollection");
        var name = sprite.SpriteName;
        if (collection is not null && name is not null)
            sprite.SetSprite(collection, name);
    }
}

/// <summary>Fits its interface rectangle around a text, within bounds, with padding.</summary>
public class TextSizer : Component
{
    /// <summary>Which sides the sizer controls: bit 1 the width, bit 2 the height.</summary>
    public enum Mode
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        Both = 3,
    }

    public TextBase? text;
    public Vector2 padding;
    public Vector2 maxSize = new(1000f, float.PositiveInfinity);
    public Vector2 minSize;
    public bool SnapPosition = true;
    public Mode controlAxes = Mode.Both;
    public string lastText = "";
    public Vector2 lastSize;
    public bool forceRefresh;
    private RectTransform? rect;

    private RectTransform Rect => rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    private bool ControlsWidth => ((int)controlAxes & 1) != 0;

    private bool ControlsHeight => ((int)controlAxes & 2) != 0;

    public virtual float MinX => ControlsWidth ? minSize.X : Rect.Size.X - padding.X;

    public virtual float MinY => ControlsHeight ? minSize.Y : Rect.Size.Y - padding.Y;

    public virtual float MaxX => ControlsWidth ? maxSize.X : Rect.Size.X - padding.X;

    public virtual float MaxY => ControlsHeight ? maxSize.Y : Rect.Size.Y - padding.Y;

    protected override void Update()
    {
        if (text is null)
            return;
        if (text.Text != lastText || Rect.Size != lastSize || forceRefresh)
            DoResize();
    }

    public virtual void Refresh() => forceRefresh = true;

    /// <summary>Fits the rectangle now.</summary>
    public void DoResize()
    {
        if (text is null || text.IsDestroyed)
            return;
        lastText = text.Text;
        text.ForceMeshUpdate();
        var extents = text.TextExtents;
        var x = Math.Clamp(2f * extents.X, MathF.Min(MinX, MaxX), MaxX);
        var y = Math.Clamp(2f * extents.Y, MathF.Min(MinY, MaxY), MaxY);
        var size = new Vector2(x, y) + padding;
        if (ControlsWidth)
            Rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        if (ControlsHeight)
            Rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
        lastSize = Rect.Size;
        forceRefresh = false;
        if (SnapPosition)
            Transform.Position = text.Transform.Position;
    }

    public IEnumerator DelayedResize()
    {
        yield return WaitForEndOfFrame.Instance;
        DoResize();
    }
}

/// <summary>Scrolls a world-space text leftwards and puts it back at the start once it has left the screen.</summary>
public sealed class Marquee : Component
{
    private const float UnitsPerSecond = 60f;

    public Vector3 resetPosition;
    public float offScreenLeft;
    public float width = 100f;
    private TextBase? _textLabel;

    protected override void Start()
    {
        var camera = CityController.instance?.guiCamera2;
        if (camera is not null)
            offScreenLeft = camera.ScreenToWorldPoint(Vector3.Zero).X;
    }

    protected override void LateUpdate()
    {
        _textLabel ??= GetComponent<TextBase>();
        if (_textLabel is not null)
            width = _textLabel.Bounds.Size.X;
        var local = Transform.LocalPosition;
        if (Transform.Position.X + width < offScreenLeft)
            Transform.LocalPosition = local with { X = resetPosition.X };
        else
            Transform.LocalPosition = local with { X = local.X - (UnitsPerSecond * Time.DeltaTime) };
    }

    public void ResetPosition() => Transform.LocalPosition = Transform.LocalPosition with { X = resetPosition.X };
}
