using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;

namespace Vqz.Engine.Ui;

/// <summary>
/// A toolkit text: one or more lines drawn with a font at its own size (the font's point size unless set) and
/// <see cref="Scale"/>, placed by its anchor. Changes show once it is committed (at the latest after the frame's
/// late updates); <see cref="GetBounds"/> always measures the current text.
/// </summary>
public sealed class SpriteText : Component, IColorTarget
{
    private string text = "";
    private FontAsset? font;
    private float? size;
    private Vector3 scale = Vector3.One;
    private AnchorPoint anchor = AnchorPoint.MiddleCenter;

    [NotCopied]
    private TextLayout? layout;

    [NotCopied]
    private bool dirty = true;

    public Renderer? Renderer { get; private set; }

    public string Text
    {
        get => text;
        set
        {
            if (text == value)
                return;
            text = value ?? "";
            dirty = true;
        }
    }

    public FontAsset? Font
    {
        get => font;
        set
        {
            font = value;
            dirty = true;
        }
    }

    /// <summary>The size it draws at: the font's point size unless set.</summary>
    public float Size
    {
        get => size ?? (font ?? TextModule.DefaultFont).PointSize;
        set
        {
            size = MathF.Max(0f, value);
            dirty = true;
        }
    }

    public Vector3 Scale
    {
        get => scale;
        set
        {
            scale = value;
            dirty = true;
        }
    }

    public AnchorPoint Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            dirty = true;
        }
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>How many times the text has been committed.</summary>
    public int CommitCount { get; private set; }

    /// <summary>Whether a change waits to be committed.</summary>
    public bool NeedsCommit => dirty;

    /// <summary>Lays the text out now.</summary>
    public void Commit()
    {
        CommitCount++;
        dirty = false;
        if (Renderer is { IsDestroyed: false } r)
            r.LocalBounds = GetBounds();
    }

    /// <summary>The box of the current text in the object's own space, at the text's scale.</summary>
    public Bounds GetBounds()
    {
        layout ??= new TextLayout();
        var f = font ?? TextModule.DefaultFont;
        var settings = new LayoutSettings { Font = f, Size = Size, RichText = true };
        layout.Run(text, settings);
        var w = layout.Width;
        var h = layout.Height;
        if (layout.glyphs.Count == 0)
            w = h = 0f;
        var r = anchor.RectAround(new Vector2(w, h));
        var a = new Vector3(r.X * scale.X, r.Y * scale.Y, 0f);
        var b = new Vector3(r.XMax * scale.X, r.YMax * scale.Y, 0f);
        return Bounds.FromMinMax(Vector3.Min(a, b), Vector3.Max(a, b));
    }

    protected internal override void Awake()
    {
        Renderer = GetComponent<Renderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        Commit();
    }

    protected internal override void LateUpdate()
    {
        if (dirty)
            Commit();
    }
}
