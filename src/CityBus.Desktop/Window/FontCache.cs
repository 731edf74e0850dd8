using System.Diagnostics;
using System.Numerics;
using System.Text;
using CityBus.Engine.Logging;
using Raylib_cs;

namespace CityBus.Desktop.Window;

/// <summary>One font loaded at one pixel size, with a managed glyph table so text is laid out without native calls.</summary>
internal sealed class FontFace : IGlyphMetrics
{
    private readonly Dictionary<int, int> _glyphIndex = new();
    private readonly float[] _advance;
    private readonly int _fallback;

    public unsafe FontFace(Font font, int pixelSize, bool owned)
    {
        Font = font;
        PixelSize = pixelSize;
        Owned = owned;
        Scale = pixelSize / (float)Math.Max(1, font.BaseSize);
        _advance = new float[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            GlyphInfo g = font.Glyphs[i];
            _glyphIndex.TryAdd(g.Value, i);
            _advance[i] = (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width) * Scale;
        }
        _fallback = _glyphIndex.TryGetValue('?', out int q) ? q : 0;
        // The atlas of a loaded font has a small white square in its bottom-right corner: drawing
        // shapes with it keeps shapes and text in one batch.
        Texture2D t = font.Texture;
        WhitePixel = owned ? new Rectangle(t.Width - 2, t.Height - 2, 1, 1) : default;
    }

    public Font Font { get; }
    public int PixelSize { get; }
    public bool Owned { get; }

    /// <summary>Drawn size over loaded size (1 for a TTF loaded at the drawn size).</summary>
    public float Scale { get; }

    public Rectangle WhitePixel { get; }

    /// <summary>The atlas's alpha, one byte a pixel, row by row (its colour is white throughout); null when not kept.</summary>
    public byte[]? Coverage { get; set; }

    public float LineHeight => PixelSize * 1.2f;

    public int GlyphIndex(int codepoint) => _glyphIndex.TryGetValue(codepoint, out int i) ? i : _fallback;

    public float Advance(int codepoint) => _advance.Length == 0 ? 0 : _advance[GlyphIndex(codepoint)];
}

/// <summary>
/// The UI's font: a TTF found on the system (DejaVu Sans first), loaded at each pixel size it is drawn
/// at, with Latin, Greek, Cyrillic, arrows and common symbols. No TTF: Raylib's built-in font, logged once.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const int MinSize = 6;
    public const int MaxSize = 200;
    private const int MaxLoadedSizes = 24;

    private static readonly string[] CandidatePaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    private readonly GameLog _log;
    private readonly FontFace?[] _bySize = new FontFace?[MaxSize + 1];
    private readonly List<FontFace> _loaded = new();
    private readonly int[] _codepoints = Codepoints();
    private FontFace? _default;

    /// <param name="cacheFolder">The data folder whose font cache keeps rasterised sizes across runs; null: no cache.</param>
    public FontCache(GameLog log, string? path = null, string? cacheFolder = null)
    {
        _log = log;
        Path = path ?? FindSystemFont();
        if (Path is null) _log.Warning("No TrueType font found on this system; the UI uses Raylib's built-in font.");
        else if (cacheFolder is not null) Cache = new FontAtlasCache(cacheFolder, Path, _codepoints, GlyphPadding, log);
        _ttf = new Lazy<byte[]?>(ReadTtf, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The disk cache of rasterised sizes; null when there is none.</summary>
    public FontAtlasCache? Cache { get; }

    private readonly Lazy<byte[]?> _ttf;

    private byte[]? ReadTtf()
    {
        try { return Path is null ? null : File.ReadAllBytes(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; } // Accept() says so, and falls back
    }

    /// <summary>The TTF in use, or null for the built-in font.</summary>
    public string? Path { get; private set; }

    public int LoadedSizes => _loaded.Count;

    public static int CodepointCount => Codepoints().Length;

    /// <summary>The face for text drawn <paramref name="pixels"/> high.</summary>
    public FontFace Get(float pixels)
    {
        int size = Math.Clamp((int)MathF.Round(pixels), MinSize, MaxSize);
        if (_bySize[size] is { } face) return face;
        if (Path is not null && _loaded.Count < MaxLoadedSizes)
        {
            face = Load(size);
            if (face is not null) return _bySize[size] = face;
        }
        // Out of TTF sizes (or no TTF): the nearest size loaded, else the built-in font scaled.
        face = Nearest(size) ?? Default(size);
        return face;
    }

    private FontFace? Nearest(int size)
    {
        FontFace? best = null;
        for (int i = 0; i < _loaded.Count; i++)
            if (best is null || Math.Abs(_loaded[i].PixelSize - size) < Math.Abs(best.PixelSize - size)) best = _loaded[i];
        if (best is null) return null;
        return _bySize[size] = best.PixelSize == size ? best : new FontFace(best.Font, size, owned: true);
    }

    private FontFace Default(int size)
    {
        _default ??= new FontFace(Raylib.GetFontDefault(), 10, owned: false);
        return _bySize[size] = new FontFace(_default.Font, size, owned: false);
    }

    // Raylib's own padding round each glyph of a TTF atlas.
    private const int GlyphPadding = 4;

    /// <summary>
    /// Loads the sizes of <paramref name="pixelSizes"/> not loaded yet: each is read from the disk cache,
    /// or rasterised and packed into its atlas, side by side on worker threads (CPU work only), then
    /// uploaded here. A screen's first frame then waits for the slowest size, not for all of them in turn.
    /// </summary>
    public void Prefetch(IReadOnlyList<float> pixelSizes)
    {
        if (Path is null) return;
        var sizes = new List<int>();
        foreach (float px in pixelSizes)
        {
            int size = Math.Clamp((int)MathF.Round(px), MinSize, MaxSize);
            if (_bySize[size] is null && !sizes.Contains(size) && _loaded.Count + sizes.Count < MaxLoadedSizes) sizes.Add(size);
        }
        if (sizes.Count == 0) return;
        var made = new RasterFont?[sizes.Count];
        // Raylib warns about every glyph taller than the nominal size (accents on capitals): noise here.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        if (sizes.Count == 1) made[0] = Obtain(sizes[0]);
        else Parallel.For(0, sizes.Count, i => made[i] = Obtain(sizes[i]));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        for (int i = 0; i < sizes.Count; i++)
        {
            if (made[i] is not { } raster)
            {
                Reject();
                return;
            }
            if (Upload(raster) is { } face) _bySize[sizes[i]] = face;
            else if (Path is null) return;
        }
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, RasterFont> _staged = new();

    /// <summary>
    /// Gets the sizes of <paramref name="pixelSizes"/> ready in memory ahead of their upload: from the
    /// disk cache or rasterised, on worker threads. No window is needed, so this runs while the first
    /// scene is built and the window opens; the next <see cref="Prefetch"/> or <see cref="Get"/> only uploads.
    /// Not at the same time as those.
    /// </summary>
    public void Stage(IReadOnlyList<float> pixelSizes)
    {
        if (Path is null) return;
        var sizes = new List<int>();
        foreach (float px in pixelSizes)
        {
            int size = Math.Clamp((int)MathF.Round(px), MinSize, MaxSize);
            if (_bySize[size] is null && !_staged.ContainsKey(size) && !sizes.Contains(size) && sizes.Count < MaxLoadedSizes) sizes.Add(size);
        }
        Parallel.For(0, sizes.Count, i =>
        {
            if (Make(sizes[i]) is { } made && !_staged.TryAdd(sizes[i], made)) Free(made);
        });
    }

    /// <summary>Sizes staged and not uploaded yet.</summary>
    public int StagedSizes => _staged.Count;

    internal static unsafe void Free(RasterFont raster)
    {
        Raylib.UnloadFontData((GlyphInfo*)raster.Glyphs, raster.Count);
        Raylib.MemFree((void*)raster.Recs);
        Raylib.UnloadImage(raster.Atlas);
    }

    /// <summary>A staged size, else one from the disk cache, else rasterised (and then cached); null when the TTF cannot be rasterised.</summary>
    internal RasterFont? Obtain(int size) => _staged.TryRemove(size, out RasterFont staged) ? staged : Make(size);

    /// <summary>A size from the disk cache, else rasterised (and then cached). Thread-safe.</summary>
    private RasterFont? Make(int size)
    {
        if (Cache is not null && Cache.TryRead(size, out RasterFont cached)) return cached;
        RasterFont? made = Rasterise(size);
        if (made is { } m) Cache?.Write(m);
        return made;
    }

    private unsafe RasterFont? Rasterise(int size)
    {
        byte[]? file = _ttf.Value;
        if (file is null) return null;
        fixed (byte* data = file)
        fixed (int* codepoints = _codepoints)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(data, file.Length, size, codepoints, _codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, _codepoints.Length, size, GlyphPadding, 0);
            return new RasterFont((nint)glyphs, (nint)recs, atlas, _codepoints.Length, size);
        }
    }

    /// <summary>A rasterised size on the GPU, as a face; its atlas image is let go.</summary>
    private unsafe FontFace? Upload(RasterFont raster)
    {
        var font = new Font
        {
            BaseSize = raster.Size,
            GlyphCount = raster.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = (GlyphInfo*)raster.Glyphs,
            Recs = (Rectangle*)raster.Recs,
            Texture = Raylib.LoadTextureFromImage(raster.Atlas),
        };
        byte[]? coverage = CoverageOf(raster.Atlas);
        Raylib.UnloadImage(raster.Atlas);
        FontFace? face = Accept(font, raster.Size);
        if (face is not null) face.Coverage = coverage;
        return face;
    }

    /// <summary>The alpha of a white gray-alpha atlas (what the window library makes), kept for drawing lines of text ahead; null for any other.</summary>
    private static unsafe byte[]? CoverageOf(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null || atlas.Width <= 0 || atlas.Height <= 0) return null;
        var pixels = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
        var alpha = new byte[atlas.Width * atlas.Height];
        for (int i = 0; i < alpha.Length; i++)
        {
            if (pixels[i * 2] != 255) return null;
            alpha[i] = pixels[i * 2 + 1];
        }
        return alpha;
    }

    private FontFace? Load(int size)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        RasterFont? raster = Obtain(size);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (raster is { } r) return Upload(r);
        Reject();
        return null;
    }

    private void Reject()
    {
        _log.Warning($"Font '{Path}' could not be loaded; the UI uses Raylib's built-in font.");
        Path = null;
    }

    /// <summary>A loaded font, checked: its face, or null (logged once, and no TTF is tried again).</summary>
    private FontFace? Accept(Font font, int size)
    {
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.UnloadFont(font);
            Reject();
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var face = new FontFace(font, size, owned: true);
        _loaded.Add(face);
        return face;
    }

    /// <summary>Where a TTF is: the usual paths, then fontconfig.</summary>
    public static string? FindSystemFont()
    {
        foreach (string p in CandidatePaths)
            if (File.Exists(p)) return p;
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (home is not null)
            foreach (string p in new[] { ".local/share/fonts/DejaVuSans.ttf", ".fonts/DejaVuSans.ttf" })
                if (File.Exists(System.IO.Path.Combine(home, p))) return System.IO.Path.Combine(home, p);
        string windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows))
            foreach (string n in new[] { "segoeui.ttf", "arial.ttf", "DejaVuSans.ttf" })
                if (File.Exists(System.IO.Path.Combine(windows, n))) return System.IO.Path.Combine(windows, n);
        return FontconfigMatch();
    }

    private static string? FontconfigMatch()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add("DejaVu Sans:style=Book");
            using Process? p = Process.Start(psi);
            if (p is null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            return file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>The characters loaded: Latin with its accents, Greek, Cyrillic, arrows and common symbols.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>(512);
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x100, 0x17F);
        list.AddRange([0x386, 0x388, 0x389, 0x38A, 0x38C, 0x38E, 0x38F, 0x390]);
        Range(0x391, 0x3A1);
        Range(0x3A3, 0x3CE);
        Range(0x400, 0x45F);
        Range(0x2190, 0x2199);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2713, 0x2715, 0x00D7, 0x221E, 0x2605, 0x2606]);
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        // Sizes rasterised this run are still being written: a short run must not end before them.
        try { Cache?.Writes.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        foreach (RasterFont staged in _staged.Values) Free(staged);
        _staged.Clear();
        foreach (FontFace f in _loaded) Raylib.UnloadFont(f.Font);
        _loaded.Clear();
        Array.Clear(_bySize);
    }
}

/// <summary>Draws text with a face, glyph by glyph (no string conversion per frame).</summary>
internal static class TextDraw
{
    /// <param name="tight">
    /// Each glyph drawn over its own pixels only, not over the atlas padding round it: the same picture
    /// (the padding is transparent and, at the loaded size on whole pixels, sampled texel for texel),
    /// a fraction of the blended area. Not for turned text, whose edge pixels sample into the padding.
    /// </param>
    public static unsafe void Line(FontFace face, ReadOnlySpan<char> text, Vector2 position, Raylib_cs.Color color, bool tight = false)
    {
        float x = MathF.Round(position.X), y = MathF.Round(position.Y);
        bool own = tight && face.Owned && face.Font.BaseSize == face.PixelSize;
        int fallback = face.GlyphIndex('?');
        Font font = face.Font;
        for (int i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text[i..], out Rune rune, out int used) != System.Buffers.OperationStatus.Done) rune = Rune.ReplacementChar;
            i += Math.Max(1, used);
            int cp = rune.Value;
            if (cp != ' ' && cp != '\t')
            {
                int glyph = face.GlyphIndex(cp);
                if (own)
                {
                    GlyphInfo g = font.Glyphs[glyph];
                    Rectangle src = font.Recs[glyph];
                    if (src.Width > 0 && src.Height > 0)
                        Raylib.DrawTexturePro(font.Texture, src, new Rectangle(x + g.OffsetX, y + g.OffsetY, src.Width, src.Height), Vector2.Zero, 0, color);
                }
                else
                {
                    Raylib.DrawTextCodepoint(font, glyph == fallback && cp != '?' ? '?' : cp, new Vector2(x, y), face.PixelSize, color);
                }
            }
            x += face.Advance(cp);
        }
    }
}
