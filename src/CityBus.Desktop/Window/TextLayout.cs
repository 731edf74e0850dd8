using System.Buffers;
using System.Text;

namespace CityBus.Desktop.Window;

/// <summary>Horizontal size of glyphs at the size being drawn.</summary>
internal interface IGlyphMetrics
{
    float Advance(int codepoint);
}

/// <summary>
/// Breaks text into lines that fit a width: at explicit line breaks, else at the last space that
/// fits, else (one long word) at the last character that fits. Works on spans: no allocation.
/// </summary>
internal static class TextLayout
{
    /// <summary>
    /// Finds the line that starts at <paramref name="start"/>. <paramref name="end"/> is where its
    /// visible text stops (trailing spaces dropped), <paramref name="next"/> where the following line
    /// starts; returns false when there is no text left.
    /// </summary>
    public static bool NextLine<TMetrics>(ReadOnlySpan<char> text, int start, float maxWidth, TMetrics metrics,
        out int end, out int next, out float width) where TMetrics : IGlyphMetrics
    {
        end = next = start;
        width = 0;
        if (start >= text.Length) return false;
        float x = 0;
        int lastSpace = -1;
        float widthAtSpace = 0;
        int i = start;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n')
            {
                end = TrimEnd(text, start, i);
                width = Width(text, start, end, metrics);
                next = i + 1;
                return true;
            }
            if (Rune.DecodeFromUtf16(text[i..], out Rune rune, out int used) != OperationStatus.Done) rune = Rune.ReplacementChar;
            float advance = metrics.Advance(rune.Value);
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = x;
            }
            else if (x + advance > maxWidth && i > start)
            {
                if (lastSpace > start)
                {
                    end = TrimEnd(text, start, lastSpace);
                    width = end == lastSpace ? widthAtSpace : Width(text, start, end, metrics);
                    next = SkipSpaces(text, lastSpace);
                }
                else
                {
                    end = i;
                    width = x;
                    next = i;
                }
                return true;
            }
            x += advance;
            i += Math.Max(1, used);
        }
        end = TrimEnd(text, start, text.Length);
        width = end == text.Length ? x : Width(text, start, end, metrics);
        next = text.Length;
        return true;
    }

    /// <summary>Width of text[start..end] on one line.</summary>
    public static float Width<TMetrics>(ReadOnlySpan<char> text, int start, int end, TMetrics metrics) where TMetrics : IGlyphMetrics
    {
        float w = 0;
        for (int i = start; i < end;)
        {
            if (Rune.DecodeFromUtf16(text[i..end], out Rune rune, out int used) != OperationStatus.Done) rune = Rune.ReplacementChar;
            w += metrics.Advance(rune.Value);
            i += Math.Max(1, used);
        }
        return w;
    }

    /// <summary>How many lines the text takes at this width.</summary>
    public static int CountLines<TMetrics>(ReadOnlySpan<char> text, float maxWidth, TMetrics metrics) where TMetrics : IGlyphMetrics
    {
        int lines = 0, start = 0;
        while (NextLine(text, start, maxWidth, metrics, out _, out int next, out _))
        {
            lines++;
            start = next;
        }
        return lines;
    }

    private static int TrimEnd(ReadOnlySpan<char> text, int start, int end)
    {
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r')) end--;
        return end;
    }

    private static int SkipSpaces(ReadOnlySpan<char> text, int i)
    {
        while (i < text.Length && text[i] == ' ') i++;
        return i;
    }
}

/// <summary>One text broken into lines for one face and width: where each line starts and ends, and how wide it is.</summary>
internal sealed class TextLines
{
    private Line[] _lines = new Line[2];

    public readonly record struct Line(int Start, int End, float Width);

    public string? Text { get; private set; }
    public object? Metrics { get; private set; }
    public float MaxWidth { get; private set; }
    public int Count { get; private set; }
    public long LastUsed { get; set; }

    public Line this[int index] => _lines[index];

    public bool Matches(string text, object metrics, float maxWidth) =>
        ReferenceEquals(Metrics, metrics) && MaxWidth == maxWidth && string.Equals(Text, text, StringComparison.Ordinal);

    public void Fill<TMetrics>(string text, float maxWidth, TMetrics metrics) where TMetrics : class, IGlyphMetrics
    {
        Text = text;
        Metrics = metrics;
        MaxWidth = maxWidth;
        Count = 0;
        int start = 0;
        while (TextLayout.NextLine(text, start, maxWidth, metrics, out int end, out int next, out float width))
        {
            if (Count == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
            _lines[Count++] = new Line(start, end, width);
            start = next;
        }
    }
}

/// <summary>
/// Line breaks kept per owner (a label, a button) until its text, face or width changes, so a steady
/// HUD breaks no text into lines frame after frame. Owners not drawn for a while are forgotten.
/// </summary>
internal sealed class TextLayoutCache
{
    /// <summary>Draws after which an owner that was not drawn is forgotten.</summary>
    public const int ForgetAfter = 600;

    private readonly Dictionary<object, TextLines> _byOwner = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();
    private long _frame;

    /// <summary>How many times text was broken into lines (the cache missed).</summary>
    public int Layouts { get; private set; }

    public int Count => _byOwner.Count;

    public TextLines Get<TMetrics>(object owner, string text, float maxWidth, TMetrics metrics) where TMetrics : class, IGlyphMetrics
    {
        if (!_byOwner.TryGetValue(owner, out TextLines? lines))
        {
            lines = new TextLines();
            _byOwner.Add(owner, lines);
        }
        lines.LastUsed = _frame;
        if (lines.Matches(text, metrics, maxWidth)) return lines;
        Layouts++;
        lines.Fill(text, maxWidth, metrics);
        return lines;
    }

    /// <summary>Called once per drawn frame; now and then drops the owners that were not drawn lately.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % ForgetAfter != 0) return;
        _stale.Clear();
        foreach (var (owner, lines) in _byOwner)
            if (_frame - lines.LastUsed > ForgetAfter) _stale.Add(owner);
        foreach (object owner in _stale) _byOwner.Remove(owner);
        _stale.Clear();
    }
}
