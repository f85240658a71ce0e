/*
 * Checks how text is broken into lines that fit a width. The tests pass their own Measure in place
 * of a font, so each expected break can be found by counting characters.
 */
using Kestrin.Backend;

namespace Kestrin.Tests;

public class TextLayoutTests
{
    // Every character is 10 pixels wide.
    private static float Measure(ReadOnlySpan<char> s) => s.Length * 10f;

    /// <summary>
    /// At width 30 "three" measures 50 and is cut after three letters. Spaces at a break are
    /// dropped, an empty line between newlines is kept, and width 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData("short", 100f, new[] { "short" })]
    [InlineData("one two three", 70f, new[] { "one two", "three" })]
    [InlineData("one two three", 130f, new[] { "one two three" })]
    [InlineData("one two three", 30f, new[] { "one", "two", "thr", "ee" })]
    [InlineData("a\nb c", 1000f, new[] { "a", "b c" })]
    [InlineData("a\r\n\nb", 1000f, new[] { "a", "", "b" })]
    [InlineData("word   spaced    out", 60f, new[] { "word", "spaced", "out" })]
    [InlineData("   ", 20f, new[] { "" })]
    [InlineData("abcdef", 5f, new[] { "a", "b", "c", "d", "e", "f" })]
    [InlineData("no limit at all here", 0f, new[] { "no limit at all here" })]
    public void Breaks_lines_at_newlines_and_between_words(string text, float width, string[] expected)
    {
        Assert.Equal(expected, TextLayout.Lines(text, width, Measure));
    }

    [Fact]
    public void Wrapped_lines_never_exceed_the_width_unless_a_single_character_does()
    {
        // The hyphenated word measures 200, more than the widest limit of 160, so each width
        // forces a cut inside it.
        const string text = "The quick brown fox jumps over the lazy dog while a remarkably long-winded-compound word tries to fit";
        foreach (var width in new[] { 15f, 45f, 95f, 160f })
            foreach (var line in TextLayout.Lines(text, width, Measure))
                Assert.True(Measure(line) <= width || line.Length == 1, $"'{line}' is wider than {width}");
    }
}
