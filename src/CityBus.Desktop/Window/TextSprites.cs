using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;

namespace CityBus.Desktop.Window;

/// <summary>
/// Lines of UI text drawn ahead into one shared texture, each as a ready-made sprite (white, the
/// glyphs' coverage as alpha), so that a line is one quad instead of one per glyph: the software
/// renderer pays per triangle far more than per pixel. A white square in a corner lets shapes share the
/// texture, so a HUD of text and shapes is one draw. Lines are made on first use and kept; when the
/// texture is full it is emptied and filled again with what is drawn from then on (once a frame at most:
/// what does not fit then is drawn glyph by glyph).
/// </summary>
internal sealed class TextSprites : IDisposable
{
    public const int Side = 1024;
    // Transparent texels kept round each sprite, and the rows kept for the white square.
    private const int Gap = 1, Reserved = 4;

    private readonly int _width, _height;
    private readonly byte[] _pixels;
    // Sized for a texture's worth of HUD lines, so that a steady frame (a timer making new lines) allocates nothing.
    private readonly Dictionary<LineKey, Sprite> _sprites = new(2048, LineKeyComparer.Instance);
    private byte[] _upload = new byte[64 * 1024];
    private Texture2D _texture;
    private int _shelfX, _shelfY, _shelfHeight;
    private long _frame, _clearedFrame = -1;

    public TextSprites(int width = Side, int height = Side)
    {
        _width = width;
        _height = height;
        _pixels = new byte[width * height * 2];
        Reset();
    }

    /// <summary>A line in the texture: where its texels are, and where its top left sits from the pen's start (whole pixels).</summary>
    public readonly record struct Sprite(Rectangle Source, int OffsetX, int OffsetY)
    {
        public bool IsEmpty => Source.Width <= 0 || Source.Height <= 0;
    }

    /// <summary>The texture's pixels, gray and alpha per texel (the tests look at them).</summary>
    internal ReadOnlySpan<byte> Pixels => _pixels;

    public int Width => _width;
    public int Height => _height;
    public Texture2D Texture => _texture;
    public bool Loaded => _texture.Id != 0;

    /// <summary>The middle of the white square: shapes drawn with it sample pure white.</summary>
    public Rectangle WhitePixel => new(_width - 2, _height - 2, 1, 1);

    public int Count => _sprites.Count;

    /// <summary>How many times the texture was emptied because it was full.</summary>
    public int Clears { get; private set; }

    /// <summary>Puts the texture on the GPU (needs the window).</summary>
    public unsafe void Load()
    {
        if (Loaded) return;
        fixed (byte* p = _pixels)
        {
            var image = new Image { Data = p, Width = _width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            _texture = Raylib.LoadTextureFromImage(image);
        }
        // As the fonts' atlases: drawn texel for texel, the filter only matters for turned or scaled quads.
        if (Loaded) Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
    }

    public void BeginFrame() => _frame++;

    /// <summary>
    /// The sprite of text[start..end] in <paramref name="face"/>, made now if it is new. False when the
    /// line cannot be drawn ahead (a face without its coverage, a scaled face, fractional advances) or
    /// does not fit: draw it glyph by glyph then.
    /// </summary>
    public bool TryGet(FontFace face, string text, int start, int end, out Sprite sprite)
    {
        var key = new LineKey(face, text, start, end - start);
        if (_sprites.TryGetValue(key, out sprite)) return true;
        if (face.Coverage is null || !face.Owned || face.Font.BaseSize != face.PixelSize) return false;
        if (!PlaceGlyphs(face, text.AsSpan(start, end - start))) return false;
        Measure(out int minX, out int minY, out int w, out int h);
        if (w == 0 || h == 0)
        {
            sprite = new Sprite(default, 0, 0);
            _sprites.Add(key, sprite);
            return true;
        }
        // Larger than the whole texture: never fits, so it is not emptied for it.
        if (w + Gap > _width || h + Gap > _height - Reserved) return false;
        if (!Place(w + Gap, h + Gap, out int sx, out int sy))
        {
            if (_clearedFrame == _frame || !Clear() || !Place(w + Gap, h + Gap, out sx, out sy)) return false;
        }
        Compose(face, sx, sy, minX, minY, w + Gap, h + Gap);
        // With the gap: after a clear, the texture may still hold an old line's texels there.
        Upload(sx, sy, Math.Min(w + Gap, _width - sx), Math.Min(h + Gap, _height - sy));
        sprite = new Sprite(new Rectangle(sx, sy, w, h), minX, minY);
        // The key keeps the text: the slice is compared by content, so the label may change strings.
        _sprites.Add(key, sprite);
        return true;
    }

    /// <summary>A glyph of the line: where its box starts from the pen's start, and its texels in the font's atlas.</summary>
    private readonly record struct Placed(int X, int Y, int AtlasX, int AtlasY, int Width, int Height);

    private readonly List<Placed> _placed = new(64);

    /// <summary>Places the line's glyphs into <see cref="_placed"/>; false when one would not land on whole pixels.</summary>
    private unsafe bool PlaceGlyphs(FontFace face, ReadOnlySpan<char> line)
    {
        _placed.Clear();
        Font font = face.Font;
        float pen = 0;
        for (int i = 0; i < line.Length;)
        {
            if (Rune.DecodeFromUtf16(line[i..], out Rune rune, out int used) != System.Buffers.OperationStatus.Done) rune = Rune.ReplacementChar;
            i += Math.Max(1, used);
            int cp = rune.Value;
            if (cp != ' ' && cp != '\t')
            {
                int glyph = face.GlyphIndex(cp);
                Rectangle r = font.Recs[glyph];
                if (r.Width > 0 && r.Height > 0)
                {
                    if (pen != MathF.Floor(pen)) return false;
                    GlyphInfo g = font.Glyphs[glyph];
                    _placed.Add(new Placed((int)pen + g.OffsetX, g.OffsetY, (int)r.X, (int)r.Y, (int)r.Width, (int)r.Height));
                }
            }
            pen += face.Advance(cp);
        }
        return true;
    }

    /// <summary>The box of the placed glyphs (all zero for none).</summary>
    private void Measure(out int minX, out int minY, out int width, out int height)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        foreach (Placed p in _placed)
        {
            x0 = Math.Min(x0, p.X);
            y0 = Math.Min(y0, p.Y);
            x1 = Math.Max(x1, p.X + p.Width);
            y1 = Math.Max(y1, p.Y + p.Height);
        }
        if (_placed.Count == 0) (minX, minY, width, height) = (0, 0, 0, 0);
        else (minX, minY, width, height) = (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Copies the placed glyphs into the texture at (sx, sy), region cleared first. Where two glyphs'
    /// boxes overlap their coverages are combined as blending one over the other would.
    /// </summary>
    private void Compose(FontFace face, int sx, int sy, int minX, int minY, int regionW, int regionH)
    {
        for (int y = 0; y < regionH; y++)
        {
            int row = ((sy + y) * _width + sx) * 2;
            for (int x = 0; x < regionW; x++) _pixels[row + x * 2 + 1] = 0;
        }
        byte[] coverage = face.Coverage!;
        int atlasW = face.Font.Texture.Width;
        foreach (Placed p in _placed)
        {
            int dx = sx + p.X - minX, dy = sy + p.Y - minY;
            for (int y = 0; y < p.Height; y++)
            {
                int src = (p.AtlasY + y) * atlasW + p.AtlasX, dst = ((dy + y) * _width + dx) * 2 + 1;
                for (int x = 0; x < p.Width; x++, dst += 2)
                {
                    int a = coverage[src + x];
                    if (a == 0) continue;
                    int b = _pixels[dst];
                    _pixels[dst] = (byte)(b == 0 ? a : a + (b * (255 - a) + 127) / 255);
                }
            }
        }
    }

    private unsafe void Upload(int sx, int sy, int w, int h)
    {
        if (!Loaded) return;
        int bytes = w * h * 2;
        if (_upload.Length < bytes) _upload = new byte[Math.Max(bytes, _upload.Length * 2)];
        for (int y = 0; y < h; y++) Array.Copy(_pixels, ((sy + y) * _width + sx) * 2, _upload, y * w * 2, w * 2);
        fixed (byte* p = _upload) Raylib.UpdateTextureRec(_texture, new Rectangle(sx, sy, w, h), p);
    }

    /// <summary>A free place for a w by h block, on the current shelf or a new one below it.</summary>
    private bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > _width || h > _height - Reserved) return false;
        if (_shelfX + w > _width)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h > _height - Reserved) return false;
        x = _shelfX;
        y = _shelfY;
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    /// <summary>Empties the texture for new lines. What is batched already is drawn first, with the lines it uses.</summary>
    private bool Clear()
    {
        if (Loaded) Rlgl.DrawRenderBatchActive();
        _clearedFrame = _frame;
        _sprites.Clear();
        _shelfX = _shelfY = _shelfHeight = 0;
        Clears++;
        return true;
    }

    private void Reset()
    {
        for (int i = 0; i < _pixels.Length; i += 2)
        {
            _pixels[i] = 255;
            _pixels[i + 1] = 0;
        }
        // A 3x3 white square in the bottom right corner, as the fonts' atlases have, for shapes.
        for (int y = _height - 3; y < _height; y++)
            for (int x = _width - 3; x < _width; x++) _pixels[(y * _width + x) * 2 + 1] = 255;
    }

    public void Dispose()
    {
        if (Loaded) Raylib.UnloadTexture(_texture);
        _texture = default;
        _sprites.Clear();
        _shelfX = _shelfY = _shelfHeight = 0;
    }

    private readonly record struct LineKey(FontFace Face, string Text, int Start, int Length);

    private sealed class LineKeyComparer : IEqualityComparer<LineKey>
    {
        public static readonly LineKeyComparer Instance = new();

        public bool Equals(LineKey a, LineKey b) =>
            ReferenceEquals(a.Face, b.Face) && a.Text.AsSpan(a.Start, a.Length).SequenceEqual(b.Text.AsSpan(b.Start, b.Length));

        public int GetHashCode(LineKey k) => HashCode.Combine(RuntimeHelpers.GetHashCode(k.Face), string.GetHashCode(k.Text.AsSpan(k.Start, k.Length)));
    }
}
