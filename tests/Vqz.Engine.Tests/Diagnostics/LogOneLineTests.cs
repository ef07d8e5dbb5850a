/*
 * Checks that Log.OneLine turns line breaks and control characters into visible escapes, and hands
 * back text without them untouched.
 */
using Vqz.Engine.Diagnostics;

namespace Vqz.Engine.Tests.Diagnostics;

public class LogOneLineTests
{
    [Theory]
    [InlineData("two\nlines", @"two\nlines")]
    [InlineData("a\r\nb", @"a\r\nb")]
    [InlineData("col\tumn", @"col\tumn")]
    [InlineData("\u001b[31mred", @"\u001b[31mred")]
    [InlineData("next\u0085line", @"next\u0085line")]
    [InlineData("a\u2028b\u2029c", @"a\u2028b\u2029c")]
    [InlineData("tail\n", @"tail\n")]
    public void Line_breaks_and_control_characters_are_written_as_escapes(string text, string line) =>
        Assert.Equal(line, Log.OneLine(text));

    [Fact]
    public void A_line_without_them_is_kept_as_it_is()
    {
        // The backslash and the accented letters must not count as characters to escape, and
        // Assert.Same demands the same string instance, not an equal copy.
        const string text = "Kestrix LVL 1 \\ café \u00e9";
        Assert.Same(text, Log.OneLine(text));
    }
}
