/*
 * Supplies the four house adverts, each with its texts, colours and two pictures painted pixel by
 * pixel. HouseAdCreative.All calls the HouseAdArt scene methods while it fills its array, so a
 * call to it paints eight new textures. Each scene method paints from back to front, and later
 * shapes cover earlier ones, so the order of the drawing calls is part of the picture. The shapes
 * all end in Blend, which clips to the texture; scenes can therefore start or end shapes outside
 * the edges. Scenes with a seed take their variation from one Random, so adding or moving a draw
 * changes everything drawn after it.
 */
using CityBus.Engine.Rendering;

namespace CityBus.Game.Packages.Ads;

/// <summary>One house advert: its texts, its colours and its pictures.</summary>
internal sealed class HouseAdCreative
{
    public required string Name { get; init; }
    public required string Headline { get; init; }
    public required string Tagline { get; init; }
    public required string BannerLine { get; init; }
    public required string CallToAction { get; init; }
    public required Color Accent { get; init; }
    /// <summary>
    /// Dark by default, to read on the bright yellow and green accents; the blue and red adverts
    /// override it with white.
    /// </summary>
    public Color AccentText { get; init; } = new(24, 22, 16);
    /// <summary>
    /// Painted while All runs, so keep the returned array rather than calling All again for the
    /// same pictures.
    /// </summary>
    public required Texture2D Background { get; init; }
    public required Texture2D Bus { get; init; }

    /// <summary>The game's own adverts: its two modes and its garage.</summary>
    public static HouseAdCreative[] All() =>
    [
        new()
        {
            Name = "routes",
            Headline = "Passenger Routes",
            Tagline = "Ten city routes. Pick up every passenger and pay your way through the tolls.",
            BannerLine = "10 city routes to drive",
            CallToAction = "Drive now",
            Accent = HouseAdArt.RouteYellow,
            Background = HouseAdArt.CityStreet(seed: 11, dusk: false),
            Bus = HouseAdArt.BusSide(HouseAdArt.RouteYellow, new Color(40, 60, 90)),
        },
        new()
        {
            Name = "parking",
            Headline = "Parking Challenge",
            Tagline = "Ten tight bays. Three bumps and you are out.",
            BannerLine = "Can you park a bus?",
            CallToAction = "Park now",
            Accent = new Color(70, 160, 255),
            AccentText = Color.White,
            Background = HouseAdArt.ParkingLot(seed: 23),
            Bus = HouseAdArt.BusSide(new Color(60, 130, 220), Color.White),
        },
        new()
        {
            Name = "garage",
            Headline = "The Bus Garage",
            Tagline = "Five buses to collect. Earn coins on the road and make one yours.",
            BannerLine = "5 buses to collect",
            CallToAction = "Open the garage",
            Accent = new Color(235, 80, 70),
            AccentText = Color.White,
            Background = HouseAdArt.Garage(seed: 37),
            Bus = HouseAdArt.BusSide(new Color(215, 60, 55), new Color(250, 210, 80)),
        },
        new()
        {
            Name = "evening",
            Headline = "City Lights",
            Tagline = "Drive the evening rush: headlights on, indicators out, mind the trains.",
            BannerLine = "Drive the evening rush",
            CallToAction = "Drive now",
            Accent = new Color(120, 220, 140),
            Background = HouseAdArt.CityStreet(seed: 53, dusk: true),
            Bus = HouseAdArt.BusSide(new Color(70, 175, 100), new Color(240, 240, 240)),
        },
    ];
}

/// <summary>
/// The pictures of the house adverts, drawn in code (the game ships no image files): buses in side
/// view, a city street by day and at dusk, a parking lot and the garage. Same seed, same pixels.
/// </summary>
internal static class HouseAdArt
{
    /// <summary>
    /// Shared by the routes advert's accent, its bus and the markings in the garage picture, so a
    /// change here recolours all of them.
    /// </summary>
    public static readonly Color RouteYellow = new(250, 196, 40);
    public static readonly Color BadgeYellow = new(255, 206, 60);
    public static readonly Color BannerBack = new(20, 30, 46, 245);
    public static readonly Color OverlayBack = new(12, 16, 26);
    public static readonly Color SoftText = new(196, 208, 226);

    /// <summary>A city bus from the side, facing right, on a clear background.</summary>
    public static Texture2D BusSide(Color body, Color stripe)
    {
        const int w = 256, h = 100;
        var t = new Texture2D("house bus", w, h);
        Color glass = new(46, 70, 96);
        Color glassLight = new(120, 160, 190);
        Color dark = new(28, 30, 34);
        // Shadow under the bus.
        FillEllipse(t, w / 2, 91, 118, 6, new Color(0, 0, 0, 90));
        // Body and roof.
        FillRoundRect(t, 6, 10, 244, 72, 10, body);
        FillRoundRect(t, 14, 6, 220, 8, 4, body.Scale(0.85f));
        // The darker skirt is a plain rectangle over the body's last 14 rows, so it also squares
        // off the rounded lower corners.
        FillRect(t, 6, 68, 244, 14, body.Scale(0.8f));
        // Windows with pillars, a door behind the front axle and the windscreen.
        for (int x = 20; x + 26 <= 196; x += 30)
        {
            FillRoundRect(t, x, 20, 26, 28, 3, glass);
            FillRect(t, x + 3, 22, 6, 10, glassLight);
        }
        FillRoundRect(t, 200, 18, 22, 56, 3, glass);
        FillRect(t, 210, 18, 2, 56, body.Scale(0.7f));
        FillRoundRect(t, 228, 16, 18, 38, 5, glass);
        FillRect(t, 231, 19, 5, 14, glassLight);
        // Destination board and the livery stripe.
        FillRect(t, 226, 9, 20, 5, new Color(255, 150, 40));
        // The stripe is drawn in two parts, up to 198 and again from 224, so that it does not run
        // across the door at 200 to 222.
        FillRect(t, 6, 54, 192, 7, stripe);
        FillRect(t, 224, 58, 26, 3, stripe);
        // Lights.
        FillRect(t, 244, 62, 6, 6, new Color(255, 244, 190));
        FillRect(t, 6, 60, 4, 9, new Color(220, 40, 40));
        // Wheels.
        foreach (int cx in new[] { 56, 196 })
        {
            FillCircle(t, cx, 80, 15, dark);
            FillCircle(t, cx, 80, 7, new Color(170, 174, 180));
            FillCircle(t, cx, 80, 3, new Color(90, 94, 100));
        }
        return t;
    }

    /// <summary>A street with buildings, lit windows and a road, by day or at dusk.</summary>
    public static Texture2D CityStreet(int seed, bool dusk)
    {
        const int w = 640, h = 360;
        var t = new Texture2D("house city", w, h);
        var rng = new Random(seed);
        Color skyTop = dusk ? new Color(40, 36, 90) : new Color(70, 140, 220);
        Color skyLow = dusk ? new Color(240, 130, 90) : new Color(190, 222, 245);
        VerticalGradient(t, 0, 0, w, 260, skyTop, skyLow);
        // Painted before the buildings so they can stand in front. The dusk sun reaches from y 190
        // to 270, so the pavement from 262 cuts off its lower edge.
        FillCircle(t, dusk ? 470 : 520, dusk ? 230 : 70, dusk ? 40 : 30, dusk ? new Color(255, 190, 110) : new Color(255, 246, 200));
        // Far skyline, then near buildings with windows.
        for (int x = 0; x < w;)
        {
            // Widths run from 30 to 69 and heights from 60 to 149. The step is the width plus 4,
            // so x always advances and the loop ends.
            int bw = 30 + rng.Next(40);
            int bh = 60 + rng.Next(90);
            FillRect(t, x, 260 - bh, bw, bh, dusk ? new Color(70, 60, 100) : new Color(150, 170, 195));
            x += bw + 4;
        }
        // Starts at -10 so the first near building is cut by the left edge instead of beginning
        // exactly on it.
        for (int x = -10; x < w;)
        {
            int bw = 60 + rng.Next(50);
            int bh = 90 + rng.Next(110);
            // Both branches make three draws, so the same seed gives the same building sizes by
            // day and at dusk; only the colours and the share of lit windows differ.
            Color wall = dusk ? new Color((byte)(60 + rng.Next(30)), (byte)(50 + rng.Next(25)), (byte)(70 + rng.Next(30)))
                : new Color((byte)(170 + rng.Next(60)), (byte)(140 + rng.Next(50)), (byte)(110 + rng.Next(50)));
            FillRect(t, x, 262 - bh, bw, bh, wall);
            FillRect(t, x, 262 - bh, bw, 4, wall.Scale(0.75f));
            // The limits keep windows inside the wall: a window starting at the last possible row,
            // 249, ends at 260, above the pavement at 262. A wall 60 wide gets columns at offsets
            // 8, 24 and 40.
            for (int wy = 262 - bh + 12; wy < 250; wy += 18)
                for (int wx = x + 8; wx < x + bw - 12; wx += 16)
                {
                    // Drawn for each window, lit or not, so the number of draws depends on the
                    // building's size alone.
                    bool lit = rng.NextDouble() < (dusk ? 0.55 : 0.15);
                    Color win = lit ? new Color(255, 222, 140) : (dusk ? new Color(40, 40, 60) : new Color(70, 95, 125));
                    FillRect(t, wx, wy, 9, 11, win);
                }
            x += bw + 6;
        }
        // Pavement, kerb, road with a dashed centre line.
        FillRect(t, 0, 262, w, 14, dusk ? new Color(90, 88, 96) : new Color(180, 178, 170));
        FillRect(t, 0, 274, w, 3, new Color(220, 220, 210));
        VerticalGradient(t, 0, 277, w, h - 277, new Color(70, 72, 78), new Color(46, 48, 54));
        for (int x = 10; x < w; x += 60) FillRect(t, x, 320, 34, 5, new Color(240, 240, 230));
        return t;
    }

    /// <summary>A parking lot seen from the kerb: bays, cones and a parking sign.</summary>
    public static Texture2D ParkingLot(int seed)
    {
        const int w = 640, h = 360;
        var t = new Texture2D("house parking", w, h);
        var rng = new Random(seed);
        VerticalGradient(t, 0, 0, w, 200, new Color(90, 160, 230), new Color(200, 228, 246));
        // Trees and a low depot.
        for (int x = 0; x < w; x += 70 + rng.Next(30)) FillCircle(t, x, 190, 30 + rng.Next(14), new Color(60, (byte)(120 + rng.Next(40)), 60));
        FillRect(t, 120, 140, 400, 64, new Color(205, 200, 190));
        for (int x = 140; x < 500; x += 60) FillRect(t, x, 156, 40, 48, new Color(120, 130, 140));
        VerticalGradient(t, 0, 204, w, h - 204, new Color(96, 98, 104), new Color(60, 62, 68));
        // Bay lines fanning towards the viewer.
        for (int i = 0; i <= 8; i++)
        {
            float top = 40 + i * 70;
            float bottom = -120 + i * 110;
            for (int y = 212; y < h; y++)
            {
                // Runs from 0 at y 212 to just under 1 on the last row, so the line width below
                // grows from 3 to 6.
                float k = (y - 212) / (float)(h - 212);
                int x = (int)(top + (bottom - top) * k);
                FillRect(t, x, y, 3 + (int)(k * 4), 1, new Color(240, 240, 235));
            }
        }
        // A traffic cone and the sign.
        FillTriangle(t, 560, 250, 30, 60, new Color(255, 120, 30));
        FillRect(t, 548, 286, 24, 6, Color.White);
        FillRect(t, 80, 60, 6, 150, new Color(150, 150, 160));
        // Painted over the top of the pole, so the pole shows only below the plate.
        FillRoundRect(t, 50, 20, 66, 66, 8, new Color(30, 90, 200));
        FillRoundRect(t, 54, 24, 58, 58, 6, new Color(40, 110, 230));
        // The letter P in white blocks.
        FillRect(t, 70, 32, 10, 42, Color.White);
        FillRect(t, 70, 32, 24, 8, Color.White);
        FillRect(t, 70, 50, 24, 8, Color.White);
        FillRect(t, 90, 36, 8, 18, Color.White);
        return t;
    }

    /// <summary>The garage: shutters, strip lights and a polished floor.</summary>
    public static Texture2D Garage(int seed)
    {
        const int w = 640, h = 360;
        var t = new Texture2D("house garage", w, h);
        var rng = new Random(seed);
        VerticalGradient(t, 0, 0, w, 250, new Color(44, 48, 58), new Color(70, 74, 86));
        for (int x = 40; x < w; x += 150) FillRect(t, x, 18, 90, 6, new Color(230, 240, 255));
        for (int d = 0; d < 3; d++)
        {
            int x = 30 + d * 205;
            FillRect(t, x, 70, 170, 180, new Color(50, 54, 64));
            // One draw per slat varies the red slightly, so the shutter looks uneven. The last
            // slat starts at y 244 and covers row 250 too, which the floor gradient then paints
            // over.
            for (int y = 74; y < 250; y += 10) FillRect(t, x + 6, y, 158, 7, new Color((byte)(120 + rng.Next(20)), 126, 136));
            FillRect(t, x + 60, 56, 50, 10, RouteYellow);
        }
        VerticalGradient(t, 0, 250, w, h - 250, new Color(90, 92, 100), new Color(40, 42, 48));
        for (int x = 0; x < w; x += 40) FillRect(t, x, 250, 20, 4, RouteYellow);
        return t;
    }

    // ---- drawing helpers (opaque or alpha-blended over what is there) ---------------------------

    private static void Blend(Texture2D t, int x, int y, Color c)
    {
        // The cast turns a negative coordinate into a huge unsigned number, so one comparison per
        // axis rejects both sides.
        if ((uint)x >= (uint)t.Width || (uint)y >= (uint)t.Height) return;
        if (c.A == 255) { t.SetPixel(x, y, c); return; }
        Color under = t.GetPixel(x, y);
        float a = c.A / 255f;
        // Coverage adds up: the bus shadow with alpha 90 stays 90 over a clear pixel, while over
        // an opaque one the sum comes to about 255. The Min keeps it within a byte.
        byte outA = (byte)Math.Min(255, c.A + under.A * (1 - a));
        t.SetPixel(x, y, new Color((byte)(c.R * a + under.R * (1 - a)), (byte)(c.G * a + under.G * (1 - a)), (byte)(c.B * a + under.B * (1 - a)), outA));
    }

    private static void FillRect(Texture2D t, int x0, int y0, int w, int h, Color c)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) Blend(t, x, y, c);
    }

    private static void FillRoundRect(Texture2D t, int x0, int y0, int w, int h, int r, Color c)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                // Distance into the corner zone: from r at the outer edge down to 1, and 0 between
                // the zones, so straight edges are filled completely. With r 10 the outermost
                // corner pixel gives 100 + 100, more than 100, and is skipped. Keep r within half
                // of each side, because the left and top tests win where zones overlap.
                int dx = x < x0 + r ? x0 + r - x : x >= x0 + w - r ? x - (x0 + w - r - 1) : 0;
                int dy = y < y0 + r ? y0 + r - y : y >= y0 + h - r ? y - (y0 + h - r - 1) : 0;
                if (dx * dx + dy * dy <= r * r) Blend(t, x, y, c);
            }
    }

    private static void FillCircle(Texture2D t, int cx, int cy, int r, Color c) => FillEllipse(t, cx, cy, r, r, c);

    private static void FillEllipse(Texture2D t, int cx, int cy, int rx, int ry, Color c)
    {
        // Both ends are included, so radius 15 spans 31 pixels. A zero radius draws nothing, since
        // 0 / 0 gives NaN and the test below fails.
        for (int y = cy - ry; y <= cy + ry; y++)
            for (int x = cx - rx; x <= cx + rx; x++)
            {
                float dx = (x - cx) / (float)rx, dy = (y - cy) / (float)ry;
                if (dx * dx + dy * dy <= 1) Blend(t, x, y, c);
            }
    }

    private static void FillTriangle(Texture2D t, int cx, int top, int halfBase, int height, Color c)
    {
        for (int y = 0; y < height; y++)
        {
            // Multiplied before the integer division, which would otherwise give 0 on every row.
            // For the cone, with half base 30 and height 60, row 0 is one pixel wide and row 59
            // has half 29, so 59 pixels.
            int half = halfBase * y / height;
            FillRect(t, cx - half, top + y, half * 2 + 1, 1, c);
        }
    }

    private static void VerticalGradient(Texture2D t, int x0, int y0, int w, int h, Color top, Color bottom)
    {
        for (int y = y0; y < y0 + h; y++)
        {
            // Dividing by h - 1 makes the last row exactly the bottom colour: row 259 of the
            // 260-row sky gives 1. A single row would divide by zero, so it takes the top colour.
            Color c = Color.Lerp(top, bottom, h <= 1 ? 0 : (y - y0) / (float)(h - 1));
            FillRect(t, x0, y, w, 1, c);
        }
    }
}
