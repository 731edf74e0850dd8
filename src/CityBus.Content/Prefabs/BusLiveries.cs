using CityBus.Engine.Core;
using CityBus.Engine.Rendering;

namespace CityBus.Content.Prefabs;

/// <summary>
/// The four bus materials and the fifteen livery textures, made once per run and kept by the App, so
/// they outlive every scene load: the garage puts a livery's textures on the materials and the level's
/// bus, drawn with the same Material objects, shows the bus chosen in the garage. A fresh run starts
/// with bus 1's livery on the materials.
/// </summary>
public sealed class BusLiveries
{
    public const int Count = 5;

    // Named as the garage wires them.
    public readonly Material bus_top;
    public readonly Material bus_body;
    public readonly Material steel;
    public readonly Material number;

    public readonly Texture2D bus1_top_texture, bus1_body_texture, bus1_num_texture;
    public readonly Texture2D bus2_top_texture, bus2_body_texture, bus2_num_texture;
    public readonly Texture2D bus3_top_texture, bus3_body_texture, bus3_num_texture;
    public readonly Texture2D bus4_top_texture, bus4_body_texture, bus4_num_texture;
    public readonly Texture2D bus5_top_texture, bus5_body_texture, bus5_num_texture;

    /// <summary>The paint of each bus: body, stripe, roof. Five clearly different schemes.</summary>
    private static readonly (Color Body, Color Stripe, Color Roof, string Name)[] Schemes =
    [
        (new Color(240, 178, 30), new Color(30, 60, 140), new Color(245, 245, 238), "city yellow"),
        (new Color(200, 40, 45), new Color(245, 245, 245), new Color(60, 60, 66), "red express"),
        (new Color(40, 150, 90), new Color(250, 215, 60), new Color(230, 240, 232), "green line"),
        (new Color(35, 90, 190), new Color(120, 210, 240), new Color(240, 242, 250), "blue coast"),
        (new Color(70, 70, 78), new Color(240, 120, 30), new Color(25, 25, 28), "night liner"),
    ];

    public BusLiveries()
    {
        var tops = new Texture2D[Count];
        var bodies = new Texture2D[Count];
        var nums = new Texture2D[Count];
        for (int i = 0; i < Count; i++)
        {
            var s = Schemes[i];
            tops[i] = LiveryArt.Top(i + 1, s.Roof, s.Stripe);
            bodies[i] = LiveryArt.Body(i + 1, s.Body, s.Stripe);
            nums[i] = LiveryArt.Number(i + 1, s.Stripe);
        }
        (bus1_top_texture, bus1_body_texture, bus1_num_texture) = (tops[0], bodies[0], nums[0]);
        (bus2_top_texture, bus2_body_texture, bus2_num_texture) = (tops[1], bodies[1], nums[1]);
        (bus3_top_texture, bus3_body_texture, bus3_num_texture) = (tops[2], bodies[2], nums[2]);
        (bus4_top_texture, bus4_body_texture, bus4_num_texture) = (tops[3], bodies[3], nums[3]);
        (bus5_top_texture, bus5_body_texture, bus5_num_texture) = (tops[4], bodies[4], nums[4]);

        bus_top = new Material("bus_top", Color.White, bus1_top_texture);
        bus_body = new Material("bus_body", Color.White, bus1_body_texture);
        steel = new Material("steel", Color.White, bus1_num_texture);
        number = new Material("number", Color.White, bus1_num_texture) { Unlit = true };
    }

    /// <summary>The run's liveries, created on first use and kept by the App for the rest of the run.</summary>
    public static BusLiveries Of(App app)
    {
        if (app.TryGetService<BusLiveries>() is { } existing) return existing;
        var created = new BusLiveries();
        app.AddService(created);
        return created;
    }

    /// <summary>Name of a bus's paint scheme (1 to 5), for the garage's label or the log.</summary>
    public static string SchemeName(int bus) => bus is >= 1 and <= Count ? Schemes[bus - 1].Name : "";

    /// <summary>The three textures of bus 1 to 5, or null for any other number.</summary>
    public (Texture2D Top, Texture2D Body, Texture2D Number)? Livery(int bus) => bus switch
    {
        1 => (bus1_top_texture, bus1_body_texture, bus1_num_texture),
        2 => (bus2_top_texture, bus2_body_texture, bus2_num_texture),
        3 => (bus3_top_texture, bus3_body_texture, bus3_num_texture),
        4 => (bus4_top_texture, bus4_body_texture, bus4_num_texture),
        5 => (bus5_top_texture, bus5_body_texture, bus5_num_texture),
        _ => null,
    };

    /// <summary>Puts bus 1..5's textures on the four materials (steel and number both get the number texture).</summary>
    public void Apply(int bus)
    {
        if (Livery(bus) is not { } l) return;
        bus_top.MainTexture = l.Top;
        bus_body.MainTexture = l.Body;
        steel.MainTexture = l.Number;
        number.MainTexture = l.Number;
    }
}

/// <summary>
/// Pixel art of the liveries. UV layout the bus model relies on: the body texture runs along the side
/// (U front to back, V top to bottom of the panel); the number texture has plain brushed steel in its
/// left eighth (<see cref="SteelU"/>), where the steel parts sample it, and the bus's number on a sign
/// in the rest.
/// </summary>
public static class LiveryArt
{
    /// <summary>U range of the number texture that is plain steel.</summary>
    public const float SteelU0 = 0.01f, SteelU1 = 0.11f;

    /// <summary>U range of the number texture that is the sign with the number.</summary>
    public const float SignU0 = 0.14f, SignU1 = 0.99f;

    public static Texture2D Body(int bus, Color paint, Color stripe)
    {
        const int w = 256, h = 64;
        var t = new Texture2D($"bus{bus}_body_texture", w, h);
        var rng = new Random(100 + bus);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                Color c = paint.Scale(1 + rng.Next(-3, 4) / 100f);
                // A stripe along the side below the windows, a thin line near the skirt.
                if (y is >= 10 and < 18) c = stripe;
                else if (y is >= 50 and < 53) c = stripe.Scale(0.8f);
                // Panel seams every so often.
                if (x % 43 == 0) c = c.Scale(0.82f);
                t.SetPixel(x, y, c);
            }
        // Each livery has its own mark on the stripe: a run of chevrons, as many as the bus's number.
        for (int k = 0; k < bus; k++)
        {
            int x0 = 150 + k * 12;
            for (int d = 0; d < 6; d++)
                for (int yy = 10 + d; yy < 18 - d; yy++)
                    t.SetPixel(Math.Min(w - 1, x0 + d), yy, paint);
        }
        return t;
    }

    public static Texture2D Top(int bus, Color roof, Color stripe)
    {
        const int w = 128, h = 64;
        var t = new Texture2D($"bus{bus}_top_texture", w, h);
        var rng = new Random(200 + bus);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                Color c = roof.Scale(1 + rng.Next(-4, 5) / 100f);
                if (y < 6 || y >= h - 6) c = stripe;
                // Roof hatches and vents.
                if ((x / 16) % 3 == 1 && y is > 20 and < 44) c = c.Scale(0.8f);
                t.SetPixel(x, y, c);
            }
        return t;
    }

    /// <summary>Steel on the left, then a dark sign with the bus's number in amber.</summary>
    public static Texture2D Number(int bus, Color trim)
    {
        const int w = 128, h = 32;
        var t = new Texture2D($"bus{bus}_num_texture", w, h);
        var rng = new Random(300 + bus);
        int steelEnd = (int)(w * (SteelU1 + 0.02f));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                Color c = x < steelEnd
                    ? new Color(178, 182, 188).Scale(1 + (rng.Next(-5, 6) + (y % 3) * 2) / 100f)
                    : new Color(22, 24, 28);
                if (x >= steelEnd && (y < 2 || y >= h - 2)) c = trim;
                t.SetPixel(x, y, c);
            }
        // "BUS" is not needed: the number, large, in the middle of the sign.
        string text = (bus * 100 + 10 + bus).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var amber = new Color(255, 190, 40);
        const int scale = 3;
        int textW = text.Length * 6 * scale - scale;
        int x0 = steelEnd + (w - steelEnd - textW) / 2, y0 = (h - 7 * scale) / 2;
        for (int i = 0; i < text.Length; i++)
            PixelFont.Draw(t, text[i], x0 + i * 6 * scale, y0, scale, amber);
        return t;
    }
}

/// <summary>A 5x7 pixel font for digits and capitals, drawn straight into textures (signs, bus numbers).</summary>
public static class PixelFont
{
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['0'] = ["01110", "10001", "10011", "10101", "11001", "10001", "01110"],
        ['1'] = ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
        ['2'] = ["01110", "10001", "00001", "00010", "00100", "01000", "11111"],
        ['3'] = ["11110", "00001", "00001", "01110", "00001", "00001", "11110"],
        ['4'] = ["00010", "00110", "01010", "10010", "11111", "00010", "00010"],
        ['5'] = ["11111", "10000", "11110", "00001", "00001", "10001", "01110"],
        ['6'] = ["00110", "01000", "10000", "11110", "10001", "10001", "01110"],
        ['7'] = ["11111", "00001", "00010", "00100", "01000", "01000", "01000"],
        ['8'] = ["01110", "10001", "10001", "01110", "10001", "10001", "01110"],
        ['9'] = ["01110", "10001", "10001", "01111", "00001", "00010", "01100"],
        ['P'] = ["11110", "10001", "10001", "11110", "10000", "10000", "10000"],
        ['S'] = ["01111", "10000", "10000", "01110", "00001", "00001", "11110"],
        ['T'] = ["11111", "00100", "00100", "00100", "00100", "00100", "00100"],
        ['O'] = ["01110", "10001", "10001", "10001", "10001", "10001", "01110"],
        ['B'] = ["11110", "10001", "10001", "11110", "10001", "10001", "11110"],
        ['U'] = ["10001", "10001", "10001", "10001", "10001", "10001", "01110"],
        ['L'] = ["10000", "10000", "10000", "10000", "10000", "10000", "11111"],
        ['X'] = ["10001", "10001", "01010", "00100", "01010", "10001", "10001"],
        ['A'] = ["01110", "10001", "10001", "11111", "10001", "10001", "10001"],
        ['C'] = ["01110", "10001", "10000", "10000", "10000", "10001", "01110"],
        ['D'] = ["11110", "10001", "10001", "10001", "10001", "10001", "11110"],
        ['E'] = ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
        ['F'] = ["11111", "10000", "10000", "11110", "10000", "10000", "10000"],
        ['G'] = ["01110", "10001", "10000", "10111", "10001", "10001", "01111"],
        ['H'] = ["10001", "10001", "10001", "11111", "10001", "10001", "10001"],
        ['I'] = ["01110", "00100", "00100", "00100", "00100", "00100", "01110"],
        ['J'] = ["00111", "00010", "00010", "00010", "00010", "10010", "01100"],
        ['K'] = ["10001", "10010", "10100", "11000", "10100", "10010", "10001"],
        ['M'] = ["10001", "11011", "10101", "10101", "10001", "10001", "10001"],
        ['N'] = ["10001", "11001", "10101", "10011", "10001", "10001", "10001"],
        ['Q'] = ["01110", "10001", "10001", "10001", "10101", "10010", "01101"],
        ['R'] = ["11110", "10001", "10001", "11110", "10100", "10010", "10001"],
        ['V'] = ["10001", "10001", "10001", "10001", "10001", "01010", "00100"],
        ['W'] = ["10001", "10001", "10001", "10101", "10101", "10101", "01010"],
        ['Y'] = ["10001", "10001", "01010", "00100", "00100", "00100", "00100"],
        ['Z'] = ["11111", "00001", "00010", "00100", "01000", "10000", "11111"],
        ['-'] = ["00000", "00000", "00000", "11111", "00000", "00000", "00000"],
        [' '] = ["00000", "00000", "00000", "00000", "00000", "00000", "00000"],
    };

    public static void Draw(Texture2D t, char ch, int x0, int y0, int scale, Color color)
    {
        if (!Glyphs.TryGetValue(ch, out string[]? rows)) return;
        for (int r = 0; r < 7; r++)
            for (int c = 0; c < 5; c++)
                if (rows[r][c] == '1')
                    for (int dy = 0; dy < scale; dy++)
                        for (int dx = 0; dx < scale; dx++)
                        {
                            int x = x0 + c * scale + dx, y = y0 + r * scale + dy;
                            if (x >= 0 && y >= 0 && x < t.Width && y < t.Height) t.SetPixel(x, y, color);
                        }
    }

    public static void DrawText(Texture2D t, string text, int x0, int y0, int scale, Color color)
    {
        for (int i = 0; i < text.Length; i++) Draw(t, text[i], x0 + i * 6 * scale, y0, scale, color);
    }
}
