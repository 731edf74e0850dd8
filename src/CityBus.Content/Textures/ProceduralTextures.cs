/*
 * Paints small textures pixel by pixel, using seeded random noise for surfaces and plain
 * coordinate arithmetic for windows, checks and road lines. The noisy methods draw from a Random
 * in a fixed row by row order, so changing the loop order or the number of draws changes the
 * picture even with the same seed. Road paints its markings over the result of Asphalt.
 */
using CityBus.Engine.Rendering;

namespace CityBus.Content.Textures;

/// <summary>Textures made in code, so the game ships no image files. Deterministic: same seed, same pixels.</summary>
public static class ProceduralTextures
{
    public static Texture2D Asphalt(int size = 128, int seed = 1)
    {
        var t = new Texture2D("asphalt", size, size);
        var rng = new Random(seed);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The upper bound of Next is exclusive, so n runs from 58 to 82 and blue reaches
                // 86 at most, well within a byte.
                int n = 70 + rng.Next(-12, 13);
                t.SetPixel(x, y, new Color((byte)n, (byte)n, (byte)(n + 4)));
            }
        return t;
    }

    public static Texture2D Grass(int size = 128, int seed = 2)
    {
        var t = new Texture2D("grass", size, size);
        var rng = new Random(seed);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Green runs from 98 to 142, with red and blue as fixed shares of it, so the noise
                // changes brightness and hardly the hue.
                int g = 120 + rng.Next(-22, 23);
                t.SetPixel(x, y, new Color((byte)(g * 0.45f), (byte)g, (byte)(g * 0.3f)));
            }
        return t;
    }

    /// <summary>A building facade: wall colour with rows of windows; some windows lit.</summary>
    public static Texture2D Facade(Color wall, int seed, int size = 128)
    {
        var t = new Texture2D("facade", size, size);
        var rng = new Random(seed);
        const int cell = 16;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Position within a 16 pixel cell: the window fills columns 4 to 11 and rows 3 to
                // 11, and the rest is wall. The lighting pass below repeats these bounds and must
                // match them.
                int cx = x % cell, cy = y % cell;
                bool window = cx >= 4 && cx < 12 && cy >= 3 && cy < 12;
                // Drawn for window pixels too, though only the wall uses it, as a brightness
                // change of up to 6 percent.
                int noise = rng.Next(-6, 7);
                Color c = window ? new Color(60, 80, 100) : wall.Scale(1 + noise / 100f);
                t.SetPixel(x, y, c);
            }
        // Light a few windows.
        for (int wy = 0; wy < size / cell; wy++)
            for (int wx = 0; wx < size / cell; wx++)
                if (rng.NextDouble() < 0.25)
                    for (int y = wy * cell + 3; y < wy * cell + 12; y++)
                        for (int x = wx * cell + 4; x < wx * cell + 12; x++)
                            t.SetPixel(x, y, new Color(235, 215, 150));
        return t;
    }

    public static Texture2D Checker(Color a, Color b, int size = 64, int cells = 8)
    {
        var t = new Texture2D("checker", size, size);
        // Rounds down, so cells must not exceed size, or the divisions below would be by zero.
        // With the defaults a cell is 8 pixels, and pixel (9, 3) falls in cell (1, 0) and gets b.
        int cell = size / cells;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        return t;
    }

    /// <summary>Road surface with a dashed centre line along V and solid edge lines.</summary>
    public static Texture2D Road(int size = 128, int seed = 3)
    {
        Texture2D t = Asphalt(size, seed);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                t.SetPixel(6 + x, y, new Color(220, 220, 220));
                // Mirrors the left line: at size 128 they cover columns 6 to 8 and 119 to 121,
                // each 6 pixels from its edge.
                t.SetPixel(size - 9 + x, y, new Color(220, 220, 220));
            }
            // Dashes are 16 rows on and 16 off, so a size that is a multiple of 32 repeats without
            // a break in the pattern.
            if ((y / 16) % 2 == 0)
                for (int x = size / 2 - 2; x < size / 2 + 2; x++) t.SetPixel(x, y, new Color(235, 200, 60));
        }
        return t;
    }
}
