/*
 * Paints small textures pixel by pixel at run time, so no image files are read here. Plain
 * speckled surfaces come straight from one shared noise routine, and the slab surfaces draw joints
 * over its result; the others run their own loop, choosing a colour from the pixel's position and
 * often jittering its brightness. Each call builds a new texture and its own random generator, so
 * calls share no state and may come in any order. The random numbers are used up in row order, so
 * adding, removing or reordering a draw changes the speckle of the pixels after it.
 */
using CityBus.Engine.Rendering;

namespace CityBus.Content.Textures;

/// <summary>Ground, wall and sign textures of the city and the parking lots, made in code and seeded.</summary>
public static class SurfaceTextures
{
    /// <summary>
    /// Scales the base colour by one random factor per pixel, so the hue holds and only brightness
    /// varies. The spread is in percent and includes both ends: 5 gives factors from 0.95 to 1.05.
    /// </summary>
    private static Texture2D Noise(string name, int size, int seed, Color baseColor, int spread)
    {
        var t = new Texture2D(name, size, size);
        var rng = new Random(seed);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, baseColor.Scale(1 + rng.Next(-spread, spread + 1) / 100f));
        return t;
    }

    /// <summary>Square pavement slabs with darker joints.</summary>
    public static Texture2D Pavement(int seed = 11)
    {
        Texture2D t = Noise("pavement", 64, seed, new Color(168, 166, 160), 5);
        // Joints overwrite the finished noise at 0 and 32 on both axes. As 64 is a multiple of 32,
        // the spacing carries on across repeated tiles.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                if (x % 32 == 0 || y % 32 == 0) t.SetPixel(x, y, new Color(120, 118, 114));
        return t;
    }

    public static Texture2D Kerb() => Noise("kerb", 32, 12, new Color(196, 196, 192), 4);

    /// <summary>Parking ground 1: dark fresh asphalt.</summary>
    public static Texture2D DarkAsphalt() => Noise("ftexture1", 128, 21, new Color(52, 54, 58), 10);

    /// <summary>Parking ground 2: pale concrete slabs with expansion joints.</summary>
    public static Texture2D ConcreteSlabs()
    {
        Texture2D t = Noise("ftexture2", 128, 22, new Color(178, 176, 168), 6);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
                if (x % 64 == 0 || y % 64 == 0) t.SetPixel(x, y, new Color(110, 108, 104));
        return t;
    }

    /// <summary>Parking ground 3: red paving bricks in a running bond.</summary>
    public static Texture2D RedBricks()
    {
        var t = new Texture2D("ftexture3", 128, 128);
        var rng = new Random(23);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                int row = y / 8;
                // Odd rows shift by half a 16-pixel brick: upright joints fall at x = 0, 16, 32 in
                // row 0 and at x = 8, 24, 40 in row 1. The 16 rows are an even count, so the bond
                // also continues when the texture repeats vertically.
                int xo = (x + (row % 2) * 8) % 16;
                bool joint = y % 8 == 0 || xo == 0;
                Color c = joint ? new Color(90, 80, 74) : new Color(150, 70, 55).Scale(1 + rng.Next(-8, 9) / 100f);
                t.SetPixel(x, y, c);
            }
        return t;
    }

    /// <summary>Parking ground 4: sandy gravel.</summary>
    public static Texture2D Gravel()
    {
        var t = new Texture2D("ftexture4", 128, 128);
        var rng = new Random(24);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                // One draw picks the stone: 0 to 11 dark (12%), 12 to 19 light (8%), the rest
                // sand. A second draw then varies its brightness by up to 5%.
                int n = rng.Next(100);
                Color c = n < 12 ? new Color(120, 110, 95) : n < 20 ? new Color(210, 200, 175) : new Color(176, 160, 128);
                t.SetPixel(x, y, c.Scale(1 + rng.Next(-5, 6) / 100f));
            }
        return t;
    }

    /// <summary>
    /// The seed changes the speckle but not the texture's name, so roofs with different seeds share
    /// one name.
    /// </summary>
    public static Texture2D Roof(int seed) => Noise("roof", 64, seed, new Color(92, 90, 88), 12);

    /// <summary>Shop fronts: glass bays between pillars, an awning band at the top.</summary>
    public static Texture2D ShopFront(Color awning, int seed)
    {
        var t = new Texture2D("shop front", 128, 32);
        var rng = new Random(seed);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 128; x++)
            {
                Color c;
                if (y < 7) c = (x / 8) % 2 == 0 ? awning : Color.White;
                else if (x % 32 < 4) c = new Color(70, 70, 74);
                else c = new Color(120, 150, 165).Scale(1 + rng.Next(-6, 7) / 100f + (y - 7) / 60f);
                t.SetPixel(x, y, c);
            }
        return t;
    }

    /// <summary>Warehouse cladding: vertical corrugation.</summary>
    public static Texture2D Cladding(Color c, int seed)
    {
        var t = new Texture2D("cladding", 64, 64);
        var rng = new Random(seed);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, c.Scale((x % 4 < 2 ? 1.0f : 0.86f) + rng.Next(-3, 4) / 100f));
        return t;
    }

    /// <summary>Glass curtain wall of a tower: blue-green panes in a fine grid.</summary>
    public static Texture2D GlassTower(int seed)
    {
        var t = new Texture2D("glass tower", 64, 64);
        var rng = new Random(seed);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                bool frame = x % 8 == 0 || y % 8 == 0;
                // Each pane restarts its own gradient, from about 0.88 in its first row to 1.08 in
                // its seventh.
                Color c = frame ? new Color(200, 205, 210) : new Color(70, 120, 140).Scale(0.85f + (y % 8) / 30f + rng.Next(-4, 5) / 100f);
                t.SetPixel(x, y, c);
            }
        return t;
    }

    /// <summary>Zebra crossing stripes across U.</summary>
    public static Texture2D Zebra()
    {
        var t = new Texture2D("zebra", 64, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, (x / 8) % 2 == 0 ? new Color(235, 235, 230) : new Color(0, 0, 0, 0));
        return t;
    }

    /// <summary>Red and white diagonal stripes (barriers, bollards).</summary>
    public static Texture2D Stripes()
    {
        var t = new Texture2D("stripes", 32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                t.SetPixel(x, y, ((x + y) / 8) % 2 == 0 ? new Color(215, 30, 30) : new Color(245, 245, 245));
        return t;
    }

    /// <summary>Track bed: gravel with sleepers across U.</summary>
    public static Texture2D TrackBed()
    {
        var t = new Texture2D("track bed", 32, 32);
        var rng = new Random(31);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // Sleepers fill rows 0 to 4 and 16 to 20, from x = 4 to 28, leaving gravel at both
                // ends.
                bool sleeper = y % 16 < 5 && x is > 3 and < 29;
                t.SetPixel(x, y, sleeper ? new Color(90, 68, 50) : new Color(120, 115, 108).Scale(1 + rng.Next(-12, 13) / 100f));
            }
        return t;
    }

    /// <summary>A sign with text in the pixel font, light on a coloured ground.</summary>
    public static Texture2D Sign(string text, Color ground, Color ink, int scale = 2)
    {
        int w = Math.Max(32, text.Length * 6 * scale + 8), h = 7 * scale + 8;
        var t = new Texture2D("sign " + text, w, h);
        t.Fill(ground);
        // A character advances 6 * scale pixels, and the gap after the last one is left out of the
        // centring. "BUS" at scale 2 gives a width of 44 and text 34 wide, starting at x = 5.
        Prefabs.PixelFont.DrawText(t, text, 4 + (w - 8 - (text.Length * 6 * scale - scale)) / 2, 4, scale, ink);
        return t;
    }
}
