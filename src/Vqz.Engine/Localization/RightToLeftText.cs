using System.Globalization;
using System.Text;

namespace Vqz.Engine.Localization;

/// <summary>
/// Prepares right-to-left text for a renderer that lays characters out left to right: wraps it into lines of a
/// given width in reading order, then puts each line into display order. Runs of left-to-right text (Latin words,
/// numbers, placeholders such as "{0}") keep their own order; brackets in right-to-left runs are mirrored.
/// Contextual letter shaping is the text renderer's business and is not done here.
/// </summary>
public static class RightToLeftText
{
    /// <summary>Wraps (when <paramref name="wrapWidth"/> is positive) and reorders the text for display.</summary>
    public static string Layout(string text, int wrapWidth, int wrapIncrement = 0)
    {
        var lines = Wrap(text, wrapWidth, wrapIncrement);
        var result = new StringBuilder(text.Length + lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            if (i > 0)
                result.Append('\n');
            AppendVisual(result, lines[i]);
        }
        return result.ToString();
    }

    /// <summary>
    /// Breaks the text into lines in reading order. Line n (from 0) holds at most
    /// <paramref name="wrapWidth"/> + n × <paramref name="wrapIncrement"/> characters; words are never split, so a
    /// longer word stands on a line of its own. Existing line breaks are kept; runs of blanks become one blank.
    /// A width of 0 or less keeps the text's own lines.
    /// </summary>
    public static List<string> Wrap(string text, int wrapWidth, int wrapIncrement = 0)
    {
        var lines = new List<string>();
        var paragraphs = text.Split('\n');
        if (wrapWidth <= 0)
        {
            lines.AddRange(paragraphs);
            return lines;
        }
        var line = new StringBuilder();
        foreach (var paragraph in paragraphs)
        {
            line.Clear();
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var limit = wrapWidth + (lines.Count * wrapIncrement);
                if (line.Length > 0 && line.Length + 1 + word.Length > limit)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                if (line.Length > 0)
                    line.Append(' ');
                line.Append(word);
            }
            lines.Add(line.ToString());
        }
        return lines;
    }

    /// <summary>One line in display order (the first character read ends up last).</summary>
    public static string ToVisual(string line)
    {
        var result = new StringBuilder(line.Length);
        AppendVisual(result, line);
        return result.ToString();
    }

    /// <summary>Whether the character belongs to a right-to-left script (Hebrew, Arabic and their presentation forms).</summary>
    private static bool IsRightToLeftLetter(char c) =>
        c is (>= '\u0590' and <= '\u08FF') or (>= '\uFB1D' and <= '\uFDFF') or (>= '\uFE70' and <= '\uFEFE')
        && !IsDigit(c);

    private enum Kind : byte
    {
        Neutral,
        Left,
        Right,
        Mark,
    }

    private static void AppendVisual(StringBuilder result, string line)
    {
        if (line.Length == 0)
            return;
        var rtl = Resolve(line);
        // Runs of one direction, emitted last run first; right-to-left runs are reversed by whole characters
        // (a letter with the marks that follow it), left-to-right runs keep their order.
        var end = line.Length;
        while (end > 0)
        {
            var start = end - 1;
            while (start > 0 && rtl[start - 1] == rtl[end - 1])
                start--;
            if (rtl[start])
            {
                var j = end;
                while (j > start)
                {
                    var cluster = j - 1;
                    while (cluster > start && IsMark(line[cluster]))
                        cluster--;
                    for (var k = cluster; k < j; k++)
                        result.Append(k == cluster ? Mirror(line[k]) : line[k]);
                    j = cluster;
                }
            }
            else
            {
                result.Append(line, start, end - start);
            }
            end = start;
        }
    }

    /// <summary>For each character, whether it is laid out right to left in a right-to-left paragraph.</summary>
    private static bool[] Resolve(string line)
    {
        var n = line.Length;
        var kinds = new Kind[n];
        for (var i = 0; i < n; i++)
            kinds[i] = Classify(line[i]);
        // Signs and units that touch a number go with the number ("50%", "+5", "$3").
        for (var i = 0; i < n; i++)
        {
            if (kinds[i] == Kind.Neutral && IsNumberAffix(line[i]) && TouchesDigit(line, i))
                kinds[i] = Kind.Left;
        }
        // Marks take the direction of the character they sit on.
        for (var i = 0; i < n; i++)
        {
            if (kinds[i] == Kind.Mark)
                kinds[i] = i > 0 ? kinds[i - 1] : Kind.Right;
        }
        // Neutrals between two left-to-right characters are left-to-right; any other neutral follows the paragraph.
        var rtl = new bool[n];
        var previous = Kind.Right;
        for (var i = 0; i < n; i++)
        {
            if (kinds[i] != Kind.Neutral)
            {
                rtl[i] = kinds[i] == Kind.Right;
                previous = kinds[i];
                continue;
            }
            var j = i;
            while (j < n && kinds[j] == Kind.Neutral)
                j++;
            var next = j < n ? kinds[j] : Kind.Right;
            var isRtl = !(previous == Kind.Left && next == Kind.Left);
            for (var k = i; k < j; k++)
                rtl[k] = isRtl;
            i = j - 1;
        }
        return rtl;
    }

    private static Kind Classify(char c)
    {
        if (IsMark(c))
            return Kind.Mark;
        if (IsNumberAffix(c))
            return Kind.Neutral;
        if (IsRightToLeftLetter(c))
            return Kind.Right;
        return char.IsLetterOrDigit(c) || IsDigit(c) ? Kind.Left : Kind.Neutral;
    }

    private static bool IsDigit(char c) => c is (>= '0' and <= '9') or (>= '\u0660' and <= '\u0669') or (>= '\u06F0' and <= '\u06F9');

    private static bool IsMark(char c) =>
        CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    private static bool IsNumberAffix(char c) => c is '%' or '+' or '-' or '#' or '$' or '\u20AC' or '\u00B0' or '\u066A';

    private static bool TouchesDigit(string line, int i)
    {
        var j = i;
        while (j > 0 && IsNumberAffix(line[j - 1]))
            j--;
        if (j > 0 && IsDigit(line[j - 1]))
            return true;
        j = i;
        while (j + 1 < line.Length && IsNumberAffix(line[j + 1]))
            j++;
        return j + 1 < line.Length && IsDigit(line[j + 1]);
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '\u00AB' => '\u00BB',
        '\u00BB' => '\u00AB',
        _ => c,
    };
}
