using CityBus.Desktop.Window;
using Raylib_cs;

namespace CityBus.Tests.Display;

/// <summary>
/// Lines of text made ahead into the shared texture, checked texel by texel against the font's own
/// atlas, with a small hand-made font (no window: nothing is put on the GPU).
/// </summary>
public sealed unsafe class TextSpritesTests : IDisposable
{
    private const int AtlasW = 64, AtlasH = 16, Size = 12;
    private readonly List<nint> _allocations = new();

    // Glyphs: 'A' 4x6 at atlas (0,0), offset (1,2), advance 6; 'B' 3x8 at (8,0), offset (-2,1) so it
    // reaches back over the glyph before it, advance 5; '?' 2x2 at (16,0); ' ' advance 4, no pixels.
    private FontFace Face(int pixelSize = Size, bool coverage = true, int advanceA = 6)
    {
        var glyphs = (GlyphInfo*)Alloc(4 * sizeof(GlyphInfo));
        var recs = (Rectangle*)Alloc(4 * sizeof(Rectangle));
        glyphs[0] = new GlyphInfo { Value = 'A', OffsetX = 1, OffsetY = 2, AdvanceX = advanceA };
        recs[0] = new Rectangle(0, 0, 4, 6);
        glyphs[1] = new GlyphInfo { Value = 'B', OffsetX = -2, OffsetY = 1, AdvanceX = 5 };
        recs[1] = new Rectangle(8, 0, 3, 8);
        glyphs[2] = new GlyphInfo { Value = '?', OffsetX = 0, OffsetY = 0, AdvanceX = 3 };
        recs[2] = new Rectangle(16, 0, 2, 2);
        glyphs[3] = new GlyphInfo { Value = ' ', OffsetX = 0, OffsetY = 0, AdvanceX = 4 };
        recs[3] = new Rectangle(20, 0, 0, 0);
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = 4,
            GlyphPadding = 0,
            Glyphs = glyphs,
            Recs = recs,
            Texture = new Texture2D { Id = 0, Width = AtlasW, Height = AtlasH, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha },
        };
        var face = new FontFace(font, pixelSize, owned: true);
        if (coverage) face.Coverage = Coverage();
        return face;
    }

    /// <summary>Each glyph's texels distinct: value = 10 + 20 * glyph + 3 * x + y (never 0).</summary>
    private static byte[] Coverage()
    {
        var c = new byte[AtlasW * AtlasH];
        void Fill(int gi, int x0, int w, int h)
        {
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++) c[y * AtlasW + x0 + x] = (byte)(10 + 20 * gi + 3 * x + y);
        }
        Fill(0, 0, 4, 6);
        Fill(1, 8, 3, 8);
        Fill(2, 16, 2, 2);
        return c;
    }

    private nint Alloc(int bytes)
    {
        nint p = (nint)Raylib.MemAlloc((uint)bytes);
        _allocations.Add(p);
        return p;
    }

    public void Dispose()
    {
        foreach (nint p in _allocations) Raylib.MemFree((void*)p);
    }

    private static byte Alpha(TextSprites s, int x, int y) => s.Pixels[(y * s.Width + x) * 2 + 1];

    /// <summary>What glyph-by-glyph drawing would put at (x, y) from the pen's start: coverage combined as blending does.</summary>
    private static int Expected(FontFace face, string line, int x, int y)
    {
        byte[] c = Coverage();
        int alpha = 0, pen = 0;
        foreach (char ch in line)
        {
            int gi = face.GlyphIndex(ch);
            Rectangle r = face.Font.Recs[gi];
            GlyphInfo g = face.Font.Glyphs[gi];
            int gx = x - pen - g.OffsetX, gy = y - g.OffsetY;
            if (ch != ' ' && gx >= 0 && gy >= 0 && gx < r.Width && gy < r.Height)
            {
                int a = c[(int)(r.Y + gy) * AtlasW + (int)r.X + gx];
                alpha = alpha == 0 ? a : a + (alpha * (255 - a) + 127) / 255;
            }
            pen += (int)face.Advance(ch);
        }
        return alpha;
    }

    private static void AssertLine(TextSprites s, FontFace face, string line, TextSprites.Sprite sprite)
    {
        for (int y = -1; y <= sprite.Source.Height; y++)
            for (int x = -1; x <= sprite.Source.Width; x++)
            {
                int tx = (int)sprite.Source.X + x, ty = (int)sprite.Source.Y + y;
                if (tx < 0 || ty < 0 || tx >= s.Width || ty >= s.Height) continue;
                bool inside = x >= 0 && y >= 0 && x < sprite.Source.Width && y < sprite.Source.Height;
                int expected = inside ? Expected(face, line, x + sprite.OffsetX, y + sprite.OffsetY) : -1;
                // Round the sprite: its own transparent gap, or a neighbour's texels (never this line's).
                if (inside) Assert.True(expected == Alpha(s, tx, ty), $"'{line}' texel ({x},{y}): {Alpha(s, tx, ty)}, expected {expected}");
            }
    }

    [Theory]
    [InlineData("A")]
    [InlineData("AB")]
    [InlineData("A B")]
    [InlineData("BA?B")]
    [InlineData("Z")] // not in the font: drawn as '?', as glyph by glyph
    public void A_line_holds_each_glyphs_coverage_where_glyph_by_glyph_drawing_puts_it(string line)
    {
        var sprites = new TextSprites(128, 64);
        FontFace face = Face();
        Assert.True(sprites.TryGet(face, line, 0, line.Length, out TextSprites.Sprite sprite));
        Assert.False(sprite.IsEmpty);
        AssertLine(sprites, face, line, sprite);
        // The box is the glyphs' own: 'A' starts one pixel right of the pen and two down.
        if (line == "A") Assert.Equal((1, 2, 4f, 6f), (sprite.OffsetX, sprite.OffsetY, sprite.Source.Width, sprite.Source.Height));
        // 'B' reaches back one pixel over 'A' (x 4 from the pen): their coverage is combined there, not overwritten.
        if (line == "AB")
        {
            byte[] c = Coverage();
            int a = c[0 * AtlasW + 3], b = c[1 * AtlasW + 8];
            Assert.True(Alpha(sprites, (int)sprite.Source.X + 4 - sprite.OffsetX, (int)sprite.Source.Y + 2 - sprite.OffsetY) > Math.Max(a, b));
        }
    }

    [Fact]
    public void Lines_are_kept_by_face_and_text_and_made_once()
    {
        var sprites = new TextSprites(128, 64);
        FontFace face = Face();
        const string text = "AB A";
        Assert.True(sprites.TryGet(face, text, 0, 2, out TextSprites.Sprite first));
        // The same characters from another string, and a part of one: the same sprite, not a new one.
        Assert.True(sprites.TryGet(face, new string("xAB".AsSpan(1)), 0, 2, out TextSprites.Sprite again));
        Assert.Equal(first, again);
        Assert.Equal(1, sprites.Count);
        Assert.True(sprites.TryGet(face, text, 3, 4, out TextSprites.Sprite a));
        Assert.NotEqual(first.Source, a.Source);
        // Only spaces: nothing to draw, and nothing taken in the texture.
        Assert.True(sprites.TryGet(face, "   ", 0, 3, out TextSprites.Sprite blank));
        Assert.True(blank.IsEmpty);
        Assert.Equal(3, sprites.Count);
    }

    [Fact]
    public void Every_line_keeps_its_texels_as_the_texture_fills_then_a_full_texture_starts_again()
    {
        var sprites = new TextSprites(64, 32);
        FontFace face = Face();
        var made = new List<(string Line, TextSprites.Sprite Sprite)>();
        string[] words = ["A", "AB", "BA", "ABA", "BAB", "AAB", "ABB", "A?A", "BB", "B?"];
        // Ten lines fill two shelves of a 64x32 texture; all of them must still read right.
        foreach (string w in words)
        {
            Assert.True(sprites.TryGet(face, w, 0, w.Length, out TextSprites.Sprite s));
            made.Add((w, s));
        }
        Assert.Equal(0, sprites.Clears);
        foreach (var (line, s) in made) AssertLine(sprites, face, line, s);
        for (int i = 0; i < made.Count; i++)
            for (int j = i + 1; j < made.Count; j++)
                Assert.False(Overlap(made[i].Sprite.Source, made[j].Sprite.Source), $"'{made[i].Line}' and '{made[j].Line}' share texels");

        // Keep adding new lines in one frame: once full, the texture is emptied a single time, then
        // what no longer fits is refused (drawn glyph by glyph).
        sprites.BeginFrame();
        int refused = 0;
        for (int n = 0; n < 60; n++)
        {
            string line = "ABAB?" + new string('A', n % 5);
            line = $"{line}{new string('B', n / 5)}";
            if (!sprites.TryGet(face, line, 0, line.Length, out TextSprites.Sprite s)) refused++;
            else AssertLine(sprites, face, line, s);
        }
        Assert.Equal(1, sprites.Clears);
        Assert.True(refused > 0);
        // A later frame may empty it again for what it draws.
        sprites.BeginFrame();
        Assert.True(sprites.TryGet(face, "BBBBBBBBBA", 0, 10, out TextSprites.Sprite late));
        Assert.Equal(2, sprites.Clears);
        AssertLine(sprites, face, "BBBBBBBBBA", late);
        // The white square for shapes is never written over.
        for (int y = sprites.Height - 3; y < sprites.Height; y++)
            for (int x = sprites.Width - 3; x < sprites.Width; x++) Assert.Equal(255, Alpha(sprites, x, y));
    }

    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void Lines_that_cannot_land_texel_for_texel_or_do_not_fit_are_refused()
    {
        var sprites = new TextSprites(32, 16);
        // A face drawn at another size than it was loaded (scaled quads) and one without its coverage
        // kept are drawn glyph by glyph.
        Assert.False(sprites.TryGet(Face(pixelSize: 18), "A", 0, 1, out _));
        Assert.False(sprites.TryGet(Face(coverage: false), "A", 0, 1, out _));
        // A glyph without an advance moves the pen by its width, as glyph by glyph.
        FontFace noAdvance = Face(advanceA: 0);
        Assert.True(sprites.TryGet(noAdvance, "AA", 0, 2, out TextSprites.Sprite aa));
        Assert.Equal(8, aa.Source.Width);
        AssertLine(sprites, noAdvance, "AA", aa);
        // Wider than the whole texture even when empty: refused without emptying it for nothing.
        Assert.False(sprites.TryGet(Face(), "ABABABA", 0, 7, out _));
        Assert.Equal((1, 0), (sprites.Count, sprites.Clears));
    }
}
