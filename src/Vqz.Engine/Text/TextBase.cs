using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Text;

/// <summary>Font style flags.</summary>
[Flags]
public enum FontStyles
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
    LowerCase = 8,
    UpperCase = 16,
    SmallCaps = 32,
    Strikethrough = 64,
}

/// <summary>The vertical part of a text alignment.</summary>
public enum TextRow
{
    /// <summary>The top of the first line at the top of the rectangle.</summary>
    Top,

    /// <summary>The block of lines centred in the rectangle.</summary>
    Middle,

    /// <summary>The bottom of the last line at the bottom of the rectangle.</summary>
    Bottom,

    /// <summary>The first line's baseline at the rectangle's centre.</summary>
    Baseline,

    /// <summary>The block of lines centred in the rectangle (as <see cref="Middle"/>: glyphs fill their line boxes).</summary>
    Midline,

    /// <summary>The first line's cap line at the rectangle's centre.</summary>
    Capline,
}

/// <summary>The horizontal part of a text alignment.</summary>
public enum TextColumn
{
    Left,
    Center,
    Right,

    /// <summary>Stretched lines; measured as left-aligned.</summary>
    Justified,

    /// <summary>Every line stretched; measured as left-aligned.</summary>
    Flush,

    /// <summary>Centred on the glyphs' geometry; measured as centred.</summary>
    GeometryCenter,
}

/// <summary>A text alignment: one of six rows by one of six columns.</summary>
public enum TextAlignment
{
    TopLeft, TopCenter, TopRight, TopJustified, TopFlush, TopGeometryCenter,
    MiddleLeft, MiddleCenter, MiddleRight, MiddleJustified, MiddleFlush, MiddleGeometryCenter,
    BottomLeft, BottomCenter, BottomRight, BottomJustified, BottomFlush, BottomGeometryCenter,
    BaselineLeft, BaselineCenter, BaselineRight, BaselineJustified, BaselineFlush, BaselineGeometryCenter,
    MidlineLeft, MidlineCenter, MidlineRight, MidlineJustified, MidlineFlush, MidlineGeometryCenter,
    CaplineLeft, CaplineCenter, CaplineRight, CaplineJustified, CaplineFlush, CaplineGeometryCenter,
}

public static class TextAlignments
{
    public static TextRow Row(this TextAlignment alignment) => (TextRow)((int)alignment / 6);

    public static TextColumn Column(this TextAlignment alignment) => (TextColumn)((int)alignment % 6);

    public static TextAlignment Of(TextRow row, TextColumn column) => (TextAlignment)(((int)row * 6) + (int)column);

    /// <summary>0 for left, 0.5 for centre, 1 for right.</summary>
    internal static float HorizontalFraction(TextColumn column) => column switch
    {
        TextColumn.Center or TextColumn.GeometryCenter => 0.5f,
        TextColumn.Right => 1f,
        _ => 0f,
    };
}

/// <summary>One laid-out character: its box in the text's own space and its line.</summary>
public readonly record struct TextCharacter(char Character, int Line, Vector2 BottomLeft, Vector2 TopRight, bool Visible)
{
    public Vector2 TopLeft => new(BottomLeft.X, TopRight.Y);

    public Vector2 BottomRight => new(TopRight.X, BottomLeft.Y);
}

/// <summary>
/// Signed-distance-field text: a text laid out with a font asset into a rectangle, with size (or auto-size between a
/// minimum and maximum), wrapping, spacings, style and colour. Face colour, outline and the other looks live on the
/// font material: the shared one (the font's unless set) or the text's own copy made on first access to
/// <see cref="FontMaterial"/>. The layout is computed from the font's fixed advance, so bounds and extents are exact
/// and repeatable. It is laid out again when read after a change, and at the latest in the frame's late updates.
/// </summary>
public abstract class TextBase : Component, IColorTarget
{
    private string text = "";
    private FontAsset? font;
    private float fontSize = 36f;
    private float fontSizeMin = 18f;
    private float fontSizeMax = 72f;
    private bool autoSize;
    private bool wordWrap = true;
    private float characterSpacing;
    private float wordSpacing;
    private float lineSpacing;
    private float paragraphSpacing;
    private bool richText = true;
    private Color color = Color.White;
    private int maxVisible = 99999;
    private Material? sharedMaterial;

    [NotCopied]
    private Material? ownMaterial;

    [NotCopied]
    private TextLayout? layout;

    [NotCopied]
    private bool dirty = true;

    private float usedSize;
    private Bounds textBounds;
    private Vector2 layoutOffset;

    public string Text
    {
        get => text;
        set => Set(ref text, value ?? "");
    }

    /// <summary>
    /// The font asset; without one the engine's default font is used. A different font brings its own material:
    /// the text's shared and own materials are dropped.
    /// </summary>
    public FontAsset? Font
    {
        get => font;
        set
        {
            if (ReferenceEquals(font, value))
                return;
            font = value;
            sharedMaterial = null;
            ownMaterial = null;
            dirty = true;
            HavePropertiesChanged = true;
        }
    }

    /// <summary>The font used for layout (the default font without one).</summary>
    public FontAsset UsedFont => font ?? TextModule.DefaultFont;

    public float FontSize
    {
        get => fontSize;
        set => Set(ref fontSize, MathF.Max(0f, value));
    }

    /// <summary>The size the text is laid out at: the font size, or the auto-sized one.</summary>
    public float EffectiveFontSize
    {
        get
        {
            EnsureLayout();
            return usedSize;
        }
    }

    public bool EnableAutoSizing
    {
        get => autoSize;
        set => Set(ref autoSize, value);
    }

    public float FontSizeMin
    {
        get => fontSizeMin;
        set => Set(ref fontSizeMin, MathF.Max(0f, value));
    }

    public float FontSizeMax
    {
        get => fontSizeMax;
        set => Set(ref fontSizeMax, MathF.Max(0f, value));
    }

    public bool EnableWordWrapping
    {
        get => wordWrap;
        set => Set(ref wordWrap, value);
    }

    /// <summary>Extra room after each character, in hundredths of the font size.</summary>
    public float CharacterSpacing
    {
        get => characterSpacing;
        set => Set(ref characterSpacing, value);
    }

    /// <summary>Extra room after each space, in hundredths of the font size.</summary>
    public float WordSpacing
    {
        get => wordSpacing;
        set => Set(ref wordSpacing, value);
    }

    /// <summary>Extra room between lines, in hundredths of the font size.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => Set(ref lineSpacing, value);
    }

    /// <summary>Extra room after each new line, in hundredths of the font size.</summary>
    public float ParagraphSpacing
    {
        get => paragraphSpacing;
        set => Set(ref paragraphSpacing, value);
    }

    public FontStyles FontStyle { get; set; }

    /// <summary>Whether tags in angle brackets are read as markup.</summary>
    public bool RichText
    {
        get => richText;
        set => Set(ref richText, value);
    }

    /// <summary>How many characters show (the rest are laid out but hidden, outside the bounds).</summary>
    public int MaxVisibleCharacters
    {
        get => maxVisible;
        set => Set(ref maxVisible, Math.Max(0, value));
    }

    /// <summary>Whether glyphs outside the rectangle are hidden (kept; nothing is drawn).</summary>
    public bool EnableCulling { get; set; }

    /// <summary>The vertex colour that tints the whole text.</summary>
    public Color Color
    {
        get => color;
        set
        {
            color = value;
            HavePropertiesChanged = true;
        }
    }

    /// <summary>Set by every change; cleared when the text is laid out again.</summary>
    public bool HavePropertiesChanged { get; private set; } = true;

    /// <summary>The font material as assigned, else the font's.</summary>
    public Material? FontSharedMaterial
    {
        get => sharedMaterial ?? UsedFont.Material;
        set
        {
            sharedMaterial = value;
            ownMaterial = null;
            HavePropertiesChanged = true;
        }
    }

    /// <summary>This text's own font material, copied from the shared one on first access.</summary>
    /// <summary>
    /// Makes room in the layout for this many characters now (a pooled or hidden text first shown in the middle of a
    /// scene then lays out without growing its buffers).
    /// </summary>
    public void ReserveCharacters(int count) => (layout ??= new TextLayout()).glyphs.EnsureCapacity(count);

    public Material FontMaterial
    {
        get
        {
            if (ownMaterial is null)
            {
                var shared = FontSharedMaterial!;
                ownMaterial = new Material(shared) { Name = shared.Name + " (Instance)" };
                sharedMaterial = ownMaterial;
            }
            return ownMaterial;
        }
        set
        {
            sharedMaterial = value;
            ownMaterial = value;
            HavePropertiesChanged = true;
        }
    }

    public Color FaceColor
    {
        get => FontSharedMaterial!.GetColor(SdfProperties.FaceColor);
        set => FontMaterial.SetColor(SdfProperties.FaceColor, value);
    }

    public Color OutlineColor
    {
        get => FontSharedMaterial!.GetColor(SdfProperties.OutlineColor);
        set => FontMaterial.SetColor(SdfProperties.OutlineColor, value);
    }

    public float OutlineWidth
    {
        get => FontSharedMaterial!.GetFloat(SdfProperties.OutlineWidth);
        set => FontMaterial.SetFloat(SdfProperties.OutlineWidth, value);
    }

    /// <summary>The box of the visible characters in the text's own space (an empty box at the alignment point without any).</summary>
    public Bounds TextBounds
    {
        get
        {
            EnsureLayout();
            return textBounds;
        }
    }

    /// <summary>The text box in world space.</summary>
    public Bounds Bounds => Bounds.Transform(TextBounds, Transform.LocalToWorldMatrix);

    /// <summary>Half the size of the text box.</summary>
    public Vector3 TextExtents => TextBounds.Extents;

    public int LineCount
    {
        get
        {
            EnsureLayout();
            return layout!.lines.Count;
        }
    }

    /// <summary>The number of laid-out characters (spaces included, tags and new lines not).</summary>
    public int CharacterCount
    {
        get
        {
            EnsureLayout();
            return layout!.glyphs.Count;
        }
    }

    public TextCharacter GetCharacter(int index)
    {
        EnsureLayout();
        var g = layout!.glyphs[index];
        var line = layout.lines[g.Line];
        var f = UsedFont;
        var x = layoutOffset.X + AlignX(line) + g.X;
        var y = layoutOffset.Y + line.Baseline;
        var visible = g.Visible && index < MaxVisibleCharacters;
        return new TextCharacter(g.Character, g.Line, new Vector2(x, y + (f.Descender * g.Size)), new Vector2(x + (f.Advance * g.Size), y + (f.Ascender * g.Size)), visible);
    }

    /// <summary>Lays the text out now.</summary>
    public void ForceMeshUpdate()
    {
        dirty = true;
        EnsureLayout();
    }

    /// <summary>Marks the text as changed so that it lays itself out again.</summary>
    public void SetAllDirty()
    {
        dirty = true;
        HavePropertiesChanged = true;
    }

    /// <summary>The font's data changed (a new font or material was given): lay out again.</summary>
    public void RefreshFont() => SetAllDirty();

    /// <summary>The rectangle the text is laid out in, in the text's own space.</summary>
    protected abstract Rect ContainerRect { get; }

    protected abstract TextRow AlignmentRow { get; }

    protected abstract TextColumn AlignmentColumn { get; }

    /// <summary>Called after each layout with the new text box.</summary>
    protected virtual void OnLaidOut(Bounds localBounds) { }

    protected void MarkDirty()
    {
        dirty = true;
        HavePropertiesChanged = true;
    }

    protected internal override void LateUpdate()
    {
        if (dirty)
            EnsureLayout();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        dirty = true;
        HavePropertiesChanged = true;
    }

    private void EnsureLayout()
    {
        if (!dirty && layout is not null)
            return;
        layout ??= new TextLayout();
        dirty = false;
        var rect = ContainerRect;
        var settings = new LayoutSettings
        {
            Font = UsedFont,
            Size = fontSize,
            CharacterSpacing = characterSpacing,
            WordSpacing = wordSpacing,
            LineSpacing = lineSpacing,
            ParagraphSpacing = paragraphSpacing,
            Wrap = wordWrap,
            Width = rect.Width,
            RichText = richText,
        };
        if (autoSize)
            settings.Size = AutoSize(settings, rect);
        layout.Run(text, settings);
        usedSize = settings.Size;
        Place(rect);
        HavePropertiesChanged = false;
        OnLaidOut(textBounds);
    }

    /// <summary>The largest size, in hundredths, between the minimum and maximum at which the text fits its rectangle.</summary>
    private float AutoSize(LayoutSettings s, Rect rect)
    {
        var lo = (int)MathF.Round(MathF.Min(fontSizeMin, fontSizeMax) * 100f);
        var hi = (int)MathF.Round(MathF.Max(fontSizeMin, fontSizeMax) * 100f);
        var best = lo;
        while (lo <= hi)
        {
            var mid = lo + ((hi - lo) / 2);
            s.Size = mid / 100f;
            layout!.Run(text, s);
            if (layout.Fits(rect.Width, rect.Height))
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return best / 100f;
    }

    private float AlignX(in Line line) => (ContainerRect.Width - line.Width) * TextAlignments.HorizontalFraction(AlignmentColumn);

    private void Place(Rect rect)
    {
        var f = UsedFont;
        var top = layout!.Top;
        var bottom = layout.Bottom;
        var cy = rect.Y + (rect.Height * 0.5f);
        var y = AlignmentRow switch
        {
            TextRow.Top => rect.YMax - top,
            TextRow.Bottom => rect.Y - bottom,
            TextRow.Baseline => cy,
            TextRow.Capline => cy - (f.CapHeight * (layout.lines.Count > 0 ? layout.lines[0].Size : usedSize)),
            _ => cy - ((top + bottom) * 0.5f),
        };
        layoutOffset = new Vector2(rect.X, y);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        var glyphs = layout.glyphs;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (!g.Visible || i >= MaxVisibleCharacters)
                continue;
            var line = layout.lines[g.Line];
            var x0 = rect.X + AlignX(line) + g.X;
            var baseline = y + line.Baseline;
            min = Vector2.Min(min, new Vector2(x0, baseline + (f.Descender * g.Size)));
            max = Vector2.Max(max, new Vector2(x0 + (f.Advance * g.Size), baseline + (f.Ascender * g.Size)));
        }
        if (float.IsPositiveInfinity(min.X))
        {
            // No visible character: an empty box where the first character would start.
            var first = layout.lines.Count > 0 ? layout.lines[0] : default;
            var x = rect.X + AlignX(first);
            textBounds = new Bounds(new Vector3(x, y, 0f), Vector3.Zero);
            return;
        }
        textBounds = Bounds.FromMinMax(new Vector3(min, 0f), new Vector3(max, 0f));
    }
}

/// <summary>World-space text in a rectangle of <see cref="RectSize"/> centred on its object, drawn by the object's renderer.</summary>
public sealed class TextLabel : TextBase
{
    private Vector2 rectSize = new(20f, 5f);
    private TextAlignment alignment = TextAlignment.TopLeft;

    /// <summary>The renderer that draws the text (made when the label wakes, if the object has none).</summary>
    public Renderer? Renderer { get; private set; }

    /// <summary>The width and height the text is laid out in (a width of 0 means no wrapping limit).</summary>
    public Vector2 RectSize
    {
        get => rectSize;
        set
        {
            if (rectSize == value)
                return;
            rectSize = value;
            MarkDirty();
        }
    }

    public TextAlignment Alignment
    {
        get => alignment;
        set
        {
            if (alignment == value)
                return;
            alignment = value;
            MarkDirty();
        }
    }

    protected override Rect ContainerRect => new(-rectSize.X * 0.5f, -rectSize.Y * 0.5f, rectSize.X, rectSize.Y);

    protected override TextRow AlignmentRow => alignment.Row();

    protected override TextColumn AlignmentColumn => alignment.Column();

    protected internal override void Awake()
    {
        Renderer = GetComponent<Renderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        ForceMeshUpdate();
    }

    protected override void OnLaidOut(Bounds localBounds)
    {
        if (Renderer is { IsDestroyed: false } r)
            r.LocalBounds = localBounds;
    }
}
