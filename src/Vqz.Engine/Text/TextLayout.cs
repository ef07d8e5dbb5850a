using System.Globalization;

namespace Vqz.Engine.Text;

/// <summary>What a layout needs: the font and size, the spacings (in hundredths of the font size) and the wrap width.</summary>
internal struct LayoutSettings
{
    public FontAsset Font;
    public float Size;
    public float CharacterSpacing;
    public float WordSpacing;
    public float LineSpacing;
    public float ParagraphSpacing;
    public bool Wrap;

    /// <summary>The width lines wrap at; 0 or less for no limit.</summary>
    public float Width;

    public bool RichText;
}

/// <summary>One laid-out character: where its box starts on its line, its advance and size.</summary>
internal struct Glyph
{
    public char Character;
    public int Line;
    public float X;
    public float Advance;
    public float Size;
    public bool Visible;
}

/// <summary>One line: its characters, its width without trailing spaces, its baseline and metrics.</summary>
internal struct Line
{
    public int First;
    public int Count;
    public float Width;
    public float Baseline;
    public float Ascender;
    public float Descender;
    public float Size;
    public bool StartsParagraph;
}

/// <summary>
/// Lays text out with a fixed-advance font: characters advance by the font's advance times their size plus the
/// character spacing (spaces also by the word spacing); lines break at new lines and, with wrapping, before the
/// word that would pass the width (a word longer than the width breaks between characters). Lines sit one line
/// height apart (plus line spacing, and paragraph spacing after a new line). With rich text, tags in angle brackets
/// take no room and "&lt;size=N&gt;" ... "&lt;/size&gt;" change the size. The buffers are reused, so laying out again
/// allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    public readonly List<Glyph> glyphs = [];

    // Room for one line: most labels have only one.
    public readonly List<Line> lines = new(1);
    private readonly List<float> sizeStack = [];

    // The visible box of a character is the font's advance at its size, without the spacings.
    private float fontAdvance;

    /// <summary>The widest line.</summary>
    public float Width { get; private set; }

    /// <summary>The top of the first line above the first baseline (the first baseline is at 0).</summary>
    public float Top { get; private set; }

    /// <summary>The bottom of the last line (negative).</summary>
    public float Bottom { get; private set; }

    public float Height => Top - Bottom;

    public bool Fits(float width, float height) =>
        (width <= 0f || Width <= width + 1e-4f) && (height <= 0f || Height <= height + 1e-4f);

    public void Run(string text, in LayoutSettings s)
    {
        glyphs.Clear();
        glyphs.EnsureCapacity(text.Length);
        lines.Clear();
        sizeStack.Clear();
        var font = s.Font;
        fontAdvance = font.Advance;
        var size = s.Size;
        var lineStart = 0;
        var x = 0f;
        var lastSpace = -1;
        var paragraph = false;

        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (s.RichText && ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), s.Size, ref size))
                {
                    i = close;
                    continue;
                }
            }
            if (ch == '\r')
                continue;
            if (ch == '\n')
            {
                EndLine(lineStart, paragraph, size);
                lineStart = glyphs.Count;
                x = 0f;
                lastSpace = -1;
                paragraph = true;
                continue;
            }
            var isSpace = char.IsWhiteSpace(ch);
            var advance = (font.Advance * size) + (s.CharacterSpacing * size / 100f) + (isSpace ? s.WordSpacing * size / 100f : 0f);
            var glyphWidth = font.Advance * size;
            if (s.Wrap && s.Width > 0f && !isSpace && x + glyphWidth > s.Width + 1e-4f && glyphs.Count > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    // Break after the last space: the word after it moves down, the spaces end the line above.
                    var moveFrom = lastSpace + 1;
                    while (moveFrom < glyphs.Count && !glyphs[moveFrom].Visible)
                        moveFrom++;
                    EndLineAt(lineStart, moveFrom, paragraph, size);
                    paragraph = false;
                    lineStart = moveFrom;
                    var shift = moveFrom < glyphs.Count ? glyphs[moveFrom].X : x;
                    for (var k = moveFrom; k < glyphs.Count; k++)
                    {
                        var g = glyphs[k];
                        g.X -= shift;
                        glyphs[k] = g;
                    }
                    x -= shift;
                    lastSpace = -1;
                }
                else
                {
                    EndLine(lineStart, paragraph, size);
                    paragraph = false;
                    lineStart = glyphs.Count;
                    x = 0f;
                }
            }
            if (isSpace)
                lastSpace = glyphs.Count;
            glyphs.Add(new Glyph { Character = ch, X = x, Advance = advance, Size = size, Visible = !isSpace });
            x += advance;
        }
        EndLine(lineStart, paragraph, size);
        PlaceLines(s);
    }

    private void EndLine(int first, bool paragraph, float size) => EndLineAt(first, glyphs.Count, paragraph, size);

    /// <summary>Closes the line made of the characters from first up to (not including) end.</summary>
    private void EndLineAt(int first, int end, bool paragraph, float currentSize)
    {
        var lineSize = 0f;
        var width = 0f;
        for (var k = first; k < end; k++)
        {
            var g = glyphs[k];
            lineSize = MathF.Max(lineSize, g.Size);
            if (g.Visible)
                width = MathF.Max(width, g.X + (fontAdvance * g.Size));
        }
        if (lineSize <= 0f)
            lineSize = currentSize;
        lines.Add(new Line { First = first, Count = end - first, Width = width, Size = lineSize, StartsParagraph = paragraph });
    }

    private void PlaceLines(in LayoutSettings s)
    {
        var font = s.Font;
        var baseline = 0f;
        var width = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (i > 0)
            {
                baseline -= (font.LineHeight * line.Size) + (s.LineSpacing * s.Size / 100f);
                if (line.StartsParagraph)
                    baseline -= s.ParagraphSpacing * s.Size / 100f;
            }
            line.Baseline = baseline;
            line.Ascender = font.Ascender * line.Size;
            line.Descender = font.Descender * line.Size;
            lines[i] = line;
            for (var k = line.First; k < line.First + line.Count; k++)
            {
                var g = glyphs[k];
                g.Line = i;
                glyphs[k] = g;
            }
            width = MathF.Max(width, line.Width);
        }
        Width = width;
        Top = lines.Count > 0 ? lines[0].Ascender : 0f;
        Bottom = lines.Count > 0 ? lines[^1].Baseline + lines[^1].Descender : 0f;
    }

    private bool TryTag(ReadOnlySpan<char> tag, float baseSize, ref float size)
    {
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[5..].Trim().Trim('"');
            var percent = value.EndsWith('%');
            if (percent)
                value = value[..^1];
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || n <= 0f)
                return false;
            sizeStack.Add(size);
            size = percent ? baseSize * n / 100f : n;
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizeStack.Count > 0)
            {
                size = sizeStack[^1];
                sizeStack.RemoveAt(sizeStack.Count - 1);
            }
            else
            {
                size = baseSize;
            }
            return true;
        }
        // Other tags (colour, bold ...) take no room; a lone "<" is a character.
        if (tag.Length == 0 || tag.Contains('<'))
            return false;
        var first = tag[0];
        return char.IsLetter(first) || first == '/' || first == '#';
    }
}
