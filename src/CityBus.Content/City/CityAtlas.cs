using System.Numerics;
using CityBus.Content.Prefabs;
using CityBus.Engine.Rendering;

namespace CityBus.Content.City;

/// <summary>
/// The strips of the city's texture atlas. Each strip spans the atlas's full width, so a wall can
/// repeat it sideways (texture wrap) while one storey maps onto its height; that lets every building
/// of the city share one texture and one material, tinted by vertex colour.
/// </summary>
public enum Strip
{
    Brick, Plaster, Office, Glass, GlassDark, Panel, Cladding, BrickMill, ShopGlass, ShopDoors, HouseWall, StationArches,
    RoofTiles, RoofFlat, Solid, Awning, SignsA, SignsB, Plinth, Container, Shutters, Glow, Leaves, Bark, Cornice, Hedge,
    Count,
}

/// <summary>
/// The city's one texture atlas, made in code: facades (storeys of windows in bays), shop fronts,
/// roofs, awnings, shop signs, and a plain white strip for whatever is coloured by its vertices.
/// Also where each facade's windows sit, so the night layer can light them exactly.
/// </summary>
public static class CityAtlas
{
    public const int Width = 256;
    public const int StripHeight = 32;
    public const int Height = 1024;

    /// <summary>Bays of one strip across the atlas: a wall of n bays maps u from 0 to n / BaysPerStrip.</summary>
    public const int BaysPerStrip = 8;

    private const int Bay = Width / BaysPerStrip;

    private static readonly Lazy<Texture2D> Shared = new(Make);

    public static Texture2D Texture => Shared.Value;

    /// <summary>The v range of a strip, half a texel in from its edges so neighbours do not bleed in.</summary>
    public static (float Top, float Bottom) V(Strip s)
    {
        int row = (int)s * StripHeight;
        return ((row + 1f) / Height, (row + StripHeight - 1f) / Height);
    }

    /// <summary>A uv at the middle of the white strip: a face mapped there shows its vertex colour.</summary>
    public static Vector2 SolidUv => new(0.5f, ((int)Strip.Solid * StripHeight + StripHeight / 2f) / Height);

    /// <summary>The u range of one of the eight shop signs (four per sign strip).</summary>
    public static (Strip Strip, float U0, float U1) Sign(int index)
    {
        int i = ((index % 8) + 8) % 8;
        return (i < 4 ? Strip.SignsA : Strip.SignsB, (i % 4) * 0.25f + 1f / Width, (i % 4 + 1) * 0.25f - 1f / Width);
    }

    public static readonly string[] SignWords = ["CAFE", "BAKERY", "BOOKS", "PHARMACY", "MARKET", "FLOWERS", "DINER", "SHOES"];

    /// <summary>Where the window of a bay sits, as fractions of the bay (x) and of the storey from its top (y); null for a strip without windows.</summary>
    public static (float X0, float X1, float Y0, float Y1)? Window(Strip s) => s switch
    {
        Strip.Brick => (0.28f, 0.72f, 0.22f, 0.78f),
        Strip.Plaster => (0.28f, 0.72f, 0.22f, 0.78f),
        Strip.HouseWall => (0.3f, 0.7f, 0.28f, 0.72f),
        Strip.Office => (0.06f, 0.94f, 0.28f, 0.75f),
        Strip.Glass or Strip.GlassDark => (0.03f, 0.97f, 0.2f, 0.97f),
        Strip.Panel => (0.31f, 0.69f, 0.25f, 0.69f),
        Strip.BrickMill => (0.22f, 0.78f, 0.12f, 0.4f),
        Strip.StationArches => (0.2f, 0.8f, 0.16f, 0.9f),
        Strip.ShopGlass => (0.1f, 0.9f, 0.22f, 0.94f),
        Strip.ShopDoors => (0.5f, 0.91f, 0.28f, 0.84f),
        _ => null,
    };

    /// <summary>Texels of a street-name slot: the plates' own shape, room for 15 capitals of the pixel font.</summary>
    public const int NameSlotWidth = 96, NameSlotHeight = 24;

    /// <summary>The ground of a street-name plate, round its letters and on its edges.</summary>
    public static readonly Color PlateBlue = new(30, 80, 150);

    // Below the strips: rows of name slots, two a row.
    private const int NamesTop = (int)Strip.Count * StripHeight;
    private const int NamesPerRow = 2;

    /// <summary>Street names the atlas has room for; a plan with more leaves the rest of its plates plain.</summary>
    public const int NameSlots = NamesPerRow * ((Height - NamesTop) / NameSlotHeight);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Texture2D>> Named = new();

    /// <summary>
    /// The uv rectangle of name slot <paramref name="index"/>: its left and right, its top and bottom
    /// (the top the smaller v), half a texel in so that the neighbours do not bleed in.
    /// </summary>
    public static (float U0, float U1, float VTop, float VBottom) NameSlot(int index)
    {
        var (x, y) = SlotCorner(index);
        return ((x + 0.5f) / Width, (x + NameSlotWidth - 0.5f) / Width, (y + 0.5f) / Height, (y + NameSlotHeight - 0.5f) / Height);
    }

    /// <summary>The texel at the top left of name slot <paramref name="index"/>.</summary>
    private static (int X, int Y) SlotCorner(int index) => ((index % NamesPerRow) * (Width / NamesPerRow), NamesTop + index / NamesPerRow * NameSlotHeight);

    /// <summary>
    /// The atlas with these street names in its name slots, in order (as many as there are slots), in
    /// white capitals on <see cref="PlateBlue"/>; made once for each list of names and shared.
    /// </summary>
    public static Texture2D WithNames(IReadOnlyList<string> names)
    {
        if (names.Count == 0) return Texture;
        return Named.GetOrAdd(string.Join('\n', names), _ => new Lazy<Texture2D>(() => Paint(names))).Value;
    }

    private static Texture2D Paint(IReadOnlyList<string> names)
    {
        Texture2D basis = Texture;
        var t = new Texture2D("city atlas", Width, Height, (byte[])basis.Pixels.Clone());
        // All of the rows blue, between the slots too: a far plate's coarser mipmaps blend in only blue.
        for (int y = NamesTop; y < Height; y++)
            for (int x = 0; x < Width; x++) t.SetPixel(x, y, PlateBlue);
        for (int i = 0; i < Math.Min(names.Count, NameSlots); i++)
        {
            var (x0, y0) = SlotCorner(i);
            for (int y = 0; y < NameSlotHeight; y++)
                for (int x = 0; x < NameSlotWidth; x++)
                {
                    // A thin white frame a texel in from the edge, as on a real plate.
                    bool frame = (y is 1 or NameSlotHeight - 2 && x is >= 1 and <= NameSlotWidth - 2) || (x is 1 or NameSlotWidth - 2 && y is >= 1 and <= NameSlotHeight - 2);
                    t.SetPixel(x0 + x, y0 + y, frame ? new Color(236, 240, 246) : PlateBlue);
                }
            string text = names[i].ToUpperInvariant();
            // The pixel font's capitals: 6 texels a letter, cut to what fits between the margins.
            int room = (NameSlotWidth - 4) / 6;
            if (text.Length > room) text = text[..room];
            int w = text.Length * 6 - 1;
            PixelFont.DrawText(t, text, x0 + (NameSlotWidth - w) / 2, y0 + (NameSlotHeight - 7) / 2, 1, new Color(246, 246, 240));
        }
        return t;
    }

    private static Texture2D Make()
    {
        var t = new Texture2D("city atlas", Width, Height);
        var rng = new Random(1207);
        for (int s = 0; s < (int)Strip.Count; s++) Paint(t, (Strip)s, s * StripHeight, rng);
        return t;
    }

    private static Color Noisy(Random rng, Color c, int spread) => c.Scale(1 + rng.Next(-spread, spread + 1) / 100f);

    private static void Paint(Texture2D t, Strip s, int y0, Random rng)
    {
        void Px(int x, int y, Color c) => t.SetPixel(((x % Width) + Width) % Width, y0 + Math.Clamp(y, 0, StripHeight - 1), c);
        void Rect(int x0, int x1, int ya, int yb, Func<int, int, Color> c)
        {
            for (int y = ya; y < yb; y++)
                for (int x = x0; x < x1; x++) Px(x, y, c(x, y));
        }
        void Windows(int wx0, int wx1, int wy0, int wy1, Color frame, bool bars)
        {
            for (int b = 0; b < BaysPerStrip; b++)
            {
                int bx = b * Bay;
                Rect(bx + wx0 - 1, bx + wx1 + 1, wy0 - 1, wy1 + 1, (_, _) => frame);
                Rect(bx + wx0, bx + wx1, wy0, wy1, (x, y) =>
                {
                    // Glass: darker low down, a pale reflection across the top corner.
                    float f = (y - wy0) / (float)Math.Max(1, wy1 - wy0);
                    var glass = Color.Lerp(new Color(120, 146, 170), new Color(44, 58, 76), f);
                    if ((x - bx - wx0) + (y - wy0) < 4) glass = glass.Scale(1.25f);
                    return bars && (x - bx) == (wx0 + wx1) / 2 ? frame : glass;
                });
                Rect(bx + wx0 - 2, bx + wx1 + 2, wy1 + 1, wy1 + 2, (_, _) => frame.Scale(0.85f));
            }
        }
        // Bricks three texels high in a running bond, mortar between.
        void Bricks(Color mortar, Color brick, int spread) => Rect(0, Width, 0, StripHeight, (x, y) =>
        {
            int row = y / 3, xo = (x + (row % 2) * 3) % 6;
            return y % 3 == 0 || xo == 0 ? mortar : Noisy(rng, brick, spread);
        });
        switch (s)
        {
            case Strip.Brick:
                Bricks(new Color(196, 186, 176), new Color(172, 96, 74), 8);
                Windows(9, 23, 7, 25, new Color(236, 232, 222), true);
                break;
            case Strip.Plaster:
                Rect(0, Width, 0, StripHeight, (_, y) => y < 2 ? new Color(204, 202, 196) : Noisy(rng, new Color(236, 234, 228), 3));
                Windows(9, 23, 7, 25, new Color(255, 255, 255), true);
                // Shutters either side of each window.
                for (int b = 0; b < BaysPerStrip; b++)
                {
                    Rect(b * Bay + 5, b * Bay + 8, 7, 25, (_, _) => new Color(120, 130, 124));
                    Rect(b * Bay + 24, b * Bay + 27, 7, 25, (_, _) => new Color(120, 130, 124));
                }
                break;
            case Strip.HouseWall:
                Rect(0, Width, 0, StripHeight, (_, _) => Noisy(rng, new Color(238, 232, 220), 3));
                Windows(10, 22, 9, 23, new Color(255, 255, 255), true);
                break;
            case Strip.Office:
                Rect(0, Width, 0, StripHeight, (_, _) => Noisy(rng, new Color(214, 214, 210), 2));
                Rect(0, Width, 9, 24, (x, y) => x % 8 == 0 ? new Color(90, 94, 100) : Color.Lerp(new Color(112, 140, 164), new Color(50, 66, 86), (y - 9) / 15f));
                Rect(0, Width, 24, 25, (_, _) => new Color(160, 160, 156));
                break;
            case Strip.Glass:
            case Strip.GlassDark:
            {
                Color top = s == Strip.Glass ? new Color(150, 196, 220) : new Color(96, 120, 132);
                Color low = s == Strip.Glass ? new Color(60, 100, 130) : new Color(34, 46, 58);
                Rect(0, Width, 0, StripHeight, (x, y) =>
                {
                    if (y < 6) return new Color(186, 192, 198);
                    if (x % 16 == 0) return new Color(150, 156, 164);
                    return Noisy(rng, Color.Lerp(top, low, (y - 6) / 26f), 2);
                });
                break;
            }
            case Strip.Panel:
                Rect(0, Width, 0, StripHeight, (x, y) => x % 16 == 0 || y == 0 ? new Color(150, 148, 142) : Noisy(rng, new Color(200, 196, 186), 4));
                Windows(10, 22, 8, 22, new Color(90, 90, 92), false);
                // A small balcony rail under every other window.
                for (int b = 0; b < BaysPerStrip; b += 2) Rect(b * Bay + 7, b * Bay + 25, 23, 26, (x, _) => x % 2 == 0 ? new Color(70, 72, 76) : new Color(200, 196, 186));
                break;
            case Strip.Cladding:
                Rect(0, Width, 0, StripHeight, (x, _) => Noisy(rng, new Color(222, 224, 226), 2).Scale(x % 4 < 2 ? 1 : 0.84f));
                break;
            case Strip.BrickMill:
                Bricks(new Color(120, 110, 104), new Color(132, 70, 56), 10);
                Windows(7, 25, 4, 13, new Color(60, 62, 64), true);
                break;
            case Strip.StationArches:
                Bricks(new Color(200, 190, 170), new Color(176, 120, 84), 8);
                for (int b = 0; b < BaysPerStrip; b++)
                    Rect(b * Bay + 6, b * Bay + 26, 5, 29, (x, y) =>
                    {
                        float dx = (x - b * Bay - 15.5f) / 10f, dy = (y - 14f) / 10f;
                        bool arch = y >= 14 || dx * dx + dy * dy < 1;
                        return arch ? (x % 5 == 0 ? new Color(60, 60, 62) : Color.Lerp(new Color(130, 150, 160), new Color(50, 60, 70), (y - 5) / 24f)) : Px2(t, x, y0 + y);
                    });
                break;
            case Strip.ShopGlass:
                Rect(0, Width, 0, StripHeight, (x, y) =>
                {
                    int bx = x % Bay;
                    if (y < 6) return new Color(232, 232, 232);
                    if (bx < 3) return new Color(84, 84, 88);
                    if (y > 29) return new Color(70, 70, 72);
                    var glass = Color.Lerp(new Color(150, 176, 188), new Color(70, 86, 96), (y - 6) / 24f);
                    // Goods on the shelves inside.
                    if (y > 18 && y < 28 && (bx + y) % 7 < 3) glass = Color.Lerp(glass, new Color(200, (byte)(80 + (x * 13) % 150), 90), 0.5f);
                    return glass;
                });
                break;
            case Strip.ShopDoors:
                Rect(0, Width, 0, StripHeight, (x, y) =>
                {
                    int bx = x % Bay;
                    if (y < 6) return new Color(232, 232, 232);
                    if (bx < 2) return new Color(84, 84, 88);
                    if (bx >= 5 && bx < 14 && y >= 9) return bx == 5 || bx == 13 || y == 9 ? new Color(60, 52, 44) : new Color(96, 118, 128);
                    if (bx >= 16 && bx < 30 && y >= 9 && y < 27) return bx == 16 || bx == 29 || y == 9 ? new Color(60, 52, 44) : Color.Lerp(new Color(160, 182, 190), new Color(76, 92, 100), (y - 9) / 18f);
                    return Noisy(rng, new Color(200, 196, 190), 3);
                });
                break;
            case Strip.RoofTiles:
                Rect(0, Width, 0, StripHeight, (x, y) =>
                {
                    int row = y / 4, xo = (x + (row % 2) * 4) % 8;
                    float shade = 0.8f + (y % 4) * 0.07f;
                    return (xo == 0 ? new Color(150, 150, 150) : Noisy(rng, new Color(220, 220, 220), 6)).Scale(shade);
                });
                break;
            case Strip.RoofFlat:
                Rect(0, Width, 0, StripHeight, (_, _) => Noisy(rng, new Color(150, 148, 144), 10));
                break;
            case Strip.Solid:
                Rect(0, Width, 0, StripHeight, (_, _) => Color.White);
                break;
            case Strip.Awning:
                Rect(0, Width, 0, StripHeight, (x, y) => (x / 8) % 2 == 0 || y > 27 ? Color.White : new Color(250, 250, 250).Scale(0.55f));
                break;
            case Strip.SignsA:
            case Strip.SignsB:
            {
                Color[] grounds = [new(40, 90, 60), new(150, 60, 40), new(30, 60, 120), new(30, 130, 90), new(170, 120, 30), new(150, 50, 110), new(170, 40, 40), new(50, 50, 60)];
                int first = s == Strip.SignsA ? 0 : 4;
                for (int i = 0; i < 4; i++)
                {
                    Color g = grounds[first + i];
                    Rect(i * 64, i * 64 + 64, 0, StripHeight, (x, y) => x % 64 < 2 || x % 64 > 61 || y < 2 || y > 29 ? new Color(230, 220, 190) : g);
                    string word = SignWords[first + i];
                    int scale = word.Length <= 5 ? 2 : 1;
                    int w = word.Length * 6 * scale - scale;
                    PixelFont.DrawText(t, word, i * 64 + (64 - w) / 2, y0 + (StripHeight - 7 * scale) / 2, scale, new Color(250, 246, 230));
                }
                break;
            }
            case Strip.Plinth:
                Rect(0, Width, 0, StripHeight, (x, y) => y % 8 == 0 || (x + (y / 8) * 8) % 16 == 0 ? new Color(150, 146, 138) : Noisy(rng, new Color(196, 190, 178), 4));
                break;
            case Strip.Container:
                Rect(0, Width, 0, StripHeight, (x, y) => y < 2 || y > 29 || x % 64 < 2 ? new Color(170, 170, 170) : Noisy(rng, Color.White, 2).Scale(x % 5 < 2 ? 1 : 0.82f));
                break;
            case Strip.Shutters:
                Rect(0, Width, 0, StripHeight, (x, y) =>
                {
                    int bx = x % 64;
                    if (bx < 6 || bx >= 58 || y < 4) return new Color(120, 122, 126);
                    return Noisy(rng, new Color(226, 226, 222), 2).Scale(y % 3 == 0 ? 0.8f : 1);
                });
                break;
            case Strip.Glow:
                Rect(0, Width, 0, StripHeight, (x, y) =>
                {
                    float dy = MathF.Abs(y - 15.5f) / 16f;
                    return new Color(255, 255, 255).Scale(1 - 0.25f * dy * dy);
                });
                break;
            case Strip.Leaves:
                Rect(0, Width, 0, StripHeight, (x, y) => Noisy(rng, new Color(220, 230, 210), 16));
                break;
            case Strip.Bark:
                Rect(0, Width, 0, StripHeight, (x, _) => Noisy(rng, new Color(120, 90, 66), 14).Scale(x % 3 == 0 ? 0.8f : 1));
                break;
            case Strip.Cornice:
                Rect(0, Width, 0, StripHeight, (_, y) => y < 6 ? new Color(240, 238, 232) : y < 10 ? new Color(190, 188, 182) : y < 24 ? Noisy(rng, new Color(230, 228, 220), 2) : new Color(170, 168, 160));
                break;
            case Strip.Hedge:
                Rect(0, Width, 0, StripHeight, (_, y) => Noisy(rng, new Color(90, 140, 70), 18).Scale(y < 3 ? 1.15f : 1));
                break;
        }
    }

    private static Color Px2(Texture2D t, int x, int y) => t.GetPixel(((x % Width) + Width) % Width, y);
}
