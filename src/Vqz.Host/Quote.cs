namespace Vqz.Host;

/// <summary>
/// What an error line quotes, cut to a length a reader takes in at a glance: a 100,000-character --scene makes no
/// 100 KB line. Its start and its end stay, where a text differs most. A file's or folder's name, and a system message
/// naming one, is given whole as far as the longest path the system takes: it is what the user typed or is to find.
/// </summary>
internal static class Quote
{
    /// <summary>The longest text quoted whole.</summary>
    public const int LongestWhole = 160;

    /// <summary>The longest path the system takes (PATH_MAX on Linux): no file's name is longer.</summary>
    public const int LongestPath = 4096;

    /// <summary>What a cut text keeps of its start and of its end.</summary>
    public const int Head = 100, Tail = 50;

    public const string Gap = "...";

    /// <summary>A value (an option's, a script's words, a run line, an object's name): past <see cref="LongestWhole"/> characters, cut.</summary>
    public static string Cut(string text) => text.Length <= LongestWhole ? text : CutToHeadAndTail(text);

    /// <summary>
    /// A file's or folder's name, or a system message naming one: whole up to <see cref="LongestPath"/> characters and
    /// a message's words about it; past that it names nothing the system has, and is cut as a value is.
    /// </summary>
    public static string Name(string text) => text.Length <= LongestPath + LongestWhole ? text : CutToHeadAndTail(text);

    private static string CutToHeadAndTail(string text)
    {
        // A character of two halves is kept whole or left out, never halved.
        var head = char.IsHighSurrogate(text[Head - 1]) ? Head - 1 : Head;
        var tail = text.Length - Tail;
        if (char.IsLowSurrogate(text[tail]))
            tail++;
        return string.Concat(text.AsSpan(0, head), Gap, text.AsSpan(tail));
    }
}
