/*
 * Checks how text is broken into lines for a given width and how a cache keeps those breaks from
 * frame to frame. Lines walks TextLayout.NextLine from one start to the next, and the theory
 * compares what it collects with the expected lines. The cache tests call Get and EndFrame as a
 * drawing loop would, then read Layouts and Count to see what was computed again or forgotten.
 * Both metrics give every character one fixed advance, so expected widths can be worked out by
 * counting characters.
 */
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
        // NextLine returns false once no line is left, so an empty text gives an empty list. The
        // separator lies between end and next: it is in neither this line nor the following one.
        while (TextLayout.NextLine(text, start, width, new Mono(), out int end, out int next, out float w))
        {
            string line = text[start..end];
            // The width covers only the characters kept: "Toggle box" at 99 px gives "Toggle" with
            // 60, without the space it broke at.
            Assert.Equal(line.Length * 10, w);
            lines.Add(line);
            Assert.True(next > start, "a line must move forward");
            start = next;
        }
        // Counting takes its own call, so it must agree with the walk for each case that comes
        // through here.
        Assert.Equal(lines.Count, TextLayout.CountLines(text, width, new Mono()));
        return lines;
    }

    /// <summary>
    /// Ten characters need 100 px, so 100 keeps "Toggle box" whole and 99 breaks it. At 45 px a
    /// long word is cut after four characters, and at 1 px a line still takes one character, or the
    /// walk would not advance.
    /// </summary>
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

    /// <summary>A face of another size: every character 20 px wide.</summary>
    private sealed class Wide : IGlyphMetrics
    {
        public float Advance(int codepoint) => 20;
    }

    /// <summary>
    /// The cached lines hold offsets into lines.Text, so the strings are cut from that text.
    /// </summary>
    private static List<string> Cached(TextLines lines) =>
        Enumerable.Range(0, lines.Count).Select(i => lines.Text![lines[i].Start..lines[i].End]).ToList();

    /// <summary>
    /// The number is how many layouts the second Get may add to the first one.
    /// </summary>
    [Theory]
    [InlineData("same", 0)]
    [InlineData("equal text, another string", 0)]
    [InlineData("new text", 1)]
    [InlineData("new width", 1)]
    [InlineData("new face", 1)]
    public void Line_breaks_are_kept_until_the_text_the_face_or_the_width_changes(string change, int layouts)
    {
        var cache = new TextLayoutCache();
        var label = new object();
        IGlyphMetrics mono = new Mono(), wide = new Wide();
        string text = "one two three";
        TextLines first = cache.Get(label, text, 80, (Mono)mono);
        Assert.Equal(["one two", "three"], Cached(first));
        cache.EndFrame();

        (string t, float w, IGlyphMetrics m) = change switch
        {
            "equal text, another string" => (new string(text.AsSpan()), 80f, mono),
            "new text" => ("one two three four five", 80f, mono),
            "new width" => (text, 200f, mono),
            "new face" => (text, 80f, wide),
            _ => (text, 80f, mono),
        };
        TextLines now = m is Wide wf ? cache.Get(label, t, w, wf) : cache.Get(label, t, w, (Mono)m);
        Assert.Equal(1 + layouts, cache.Layouts);
        // Whatever was kept, the lines are those a fresh layout gives.
        var fresh = new List<string>();
        int start = 0;
        while (m is Wide ww
                   ? TextLayout.NextLine(t, start, w, ww, out int end, out int next, out _)
                   : TextLayout.NextLine(t, start, w, (Mono)m, out end, out next, out _))
        {
            fresh.Add(t[start..end]);
            start = next;
        }
        Assert.Equal(fresh, Cached(now));
    }

    [Fact]
    public void Owners_not_drawn_for_a_while_are_forgotten_and_drawn_ones_kept()
    {
        var cache = new TextLayoutCache();
        object shown = new(), gone = new();
        var face = new Mono();
        cache.Get(shown, "shown", 100, face);
        cache.Get(gone, "gone", 100, face);
        // Only "shown" is asked for in these frames, so "gone" goes unused for twice the
        // forgetting limit. Two layouts at the end means one for each owner, with "shown" never
        // laid out again.
        for (int f = 0; f < TextLayoutCache.ForgetAfter * 2; f++)
        {
            cache.Get(shown, "shown", 100, face);
            cache.EndFrame();
        }
        Assert.Equal(1, cache.Count);
        Assert.Equal(2, cache.Layouts);
    }
}
