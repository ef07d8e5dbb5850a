namespace Vqz.Host;

/// <summary>
/// What an error line quotes (an option's value, a folder's name, a script's words, a system message naming a path),
/// cut to a length a reader takes in at a glance: a 100,000-character --scene makes no 100 KB line. Its start and its
/// end stay, where a name differs most.
/// </summary>
internal static class Quote
{
    /// <summary>The longest text quoted whole.</summary>
    public const int LongestWhole = 160;

    /// <summary>What a cut text keeps of its start and of its end.</summary>
    public const int Head = 100, Tail = 50;

    public const string Gap = "...";

    public static string Cut(string text)
    {
        if (text.Length <= LongestWhole)
            return text;
        // A character of two halves is kept whole or left out, never halved.
        var head = char.IsHighSurrogate(text[Head - 1]) ? Head - 1 : Head;
        var tail = text.Length - Tail;
        if (char.IsLowSurrogate(text[tail]))
            tail++;
        return string.Concat(text.AsSpan(0, head), Gap, text.AsSpan(tail));
    }
}
