using Vqz.Engine.Localization;

namespace Vqz.Engine.Tests.Localization;

public class RightToLeftTextTests
{
    // Arabic letters stand in as single characters: A = alef, B = beh, T = teh.
    private const char A = '\u0627';
    private const char B = '\u0628';
    private const char T = '\u062A';

    private static string Ar(string pattern) => pattern.Replace('A', A).Replace('B', B).Replace('T', T);

    [Theory]
    [InlineData("ABT", "TBA")] // letters in display order
    [InlineData("AB TA", "AT BA")] // words and their letters reversed
    [InlineData("AB 123 TA", "AT 123 BA")] // numbers keep their order
    [InlineData("AB 50% TA", "AT 50% BA")] // and their signs
    [InlineData("AB {0} TA", "AT {0} BA")] // placeholders stay intact
    [InlineData("A (B)", "(B) A")] // brackets are mirrored
    [InlineData("AB hello world TA", "AT hello world BA")] // Latin runs keep their order
    [InlineData("ABT!", "!TBA")] // closing punctuation goes to the left end
    [InlineData("OK", "OK")]
    public void Lines_are_put_into_display_order(string logical, string visual) =>
        Assert.Equal(Ar(visual), RightToLeftText.ToVisual(Ar(logical)));

    [Fact]
    public void Marks_stay_on_their_letter()
    {
        const char fatha = '\u064E';
        Assert.Equal($"{B}{A}{fatha}", RightToLeftText.ToVisual($"{A}{fatha}{B}"));
    }

    [Theory]
    [InlineData("aa bb cc dd", 5, 0, new[] { "aa bb", "cc dd" })]
    [InlineData("aa bb cc dd ee", 2, 3, new[] { "aa", "bb cc", "dd ee" })] // widths 2, 5, 8
    [InlineData("toolongword aa", 4, 0, new[] { "toolongword", "aa" })] // words are never split
    [InlineData("aa\nbb cc", 0, 0, new[] { "aa", "bb cc" })] // width 0 keeps the text's lines
    [InlineData("aa  bb\ncc", 10, 0, new[] { "aa bb", "cc" })]
    public void Wrapping_fills_lines_up_to_the_width(string text, int width, int increment, string[] lines) =>
        Assert.Equal(lines, RightToLeftText.Wrap(text, width, increment));

    [Fact]
    public void Layout_wraps_in_reading_order_and_reverses_each_line()
    {
        var text = Ar("AAA BBB TTT");
        Assert.Equal(Ar("BBB AAA\nTTT"), RightToLeftText.Layout(text, 7));
    }
}
