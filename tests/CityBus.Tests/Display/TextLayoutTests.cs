using CityBus.Desktop.Window;

namespace CityBus.Tests.Display;

public class TextLayoutTests
{
    /// <summary>Every character 10 px wide: widths in the cases below are easy to read.</summary>
    private sealed class Mono : IGlyphMetrics
    {
        public float Advance(int codepoint) => 10;
    }

    private static List<string> Lines(string text, float width)
    {
        var lines = new List<string>();
        int start = 0;
        while (TextLayout.NextLine(text, start, width, new Mono(), out int end, out int next, out float w))
        {
            string line = text[start..end];
            Assert.Equal(line.Length * 10, w);
            lines.Add(line);
            Assert.True(next > start, "a line must move forward");
            start = next;
        }
        Assert.Equal(lines.Count, TextLayout.CountLines(text, width, new Mono()));
        return lines;
    }

    [Theory]
    [InlineData("Toggle box", 200, new[] { "Toggle box" })]
    [InlineData("Toggle box", 100, new[] { "Toggle box" })]
    [InlineData("Toggle box", 99, new[] { "Toggle", "box" })]
    [InlineData("one two three", 80, new[] { "one two", "three" })]
    [InlineData("a  b", 15, new[] { "a", "b" })]
    [InlineData("line one\nline two", 500, new[] { "line one", "line two" })]
    [InlineData("ends with space   ", 500, new[] { "ends with space" })]
    [InlineData("abcdefghij", 45, new[] { "abcd", "efgh", "ij" })]
    [InlineData("", 100, new string[0])]
    [InlineData("x", 1, new[] { "x" })]
    public void Lines_break_at_newlines_then_spaces_then_inside_long_words(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void Characters_outside_the_basic_plane_count_once()
    {
        // U+1F68C (bus) is a surrogate pair: one glyph, not two.
        Assert.Equal(30, TextLayout.Width("a\U0001F68Cb", 0, 4, new Mono()));
    }
}
