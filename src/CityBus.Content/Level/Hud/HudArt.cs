using CityBus.Engine.Rendering;

namespace CityBus.Content.Level.Hud;

/// <summary>The HUD's pictures, drawn in code: the gear letters, the hint arrow, the passenger view, the chance badge.</summary>
public static class HudArt
{
    public static readonly Color Drive = new(70, 200, 110);
    public static readonly Color Neutral = new(240, 200, 60);
    public static readonly Color Reverse = new(235, 80, 70);

    // 5 x 7 letters, one string per row, '#' lit.
    private static readonly string[] LetterD = ["###..", "#..#.", "#...#", "#...#", "#...#", "#..#.", "###.."];
    private static readonly string[] LetterN = ["#...#", "##..#", "#.#.#", "#.#.#", "#..##", "#...#", "#...#"];
    private static readonly string[] LetterR = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"];

    /// <summary>The gear indicator picture for a gear letter (D, N or R): the letter lit on a round dark dial.</summary>
    public static Texture2D GearPicture(char letter)
    {
        (string[] rows, Color lit) = letter switch
        {
            'D' => (LetterD, Drive),
            'N' => (LetterN, Neutral),
            _ => (LetterR, Reverse),
        };
        const int size = 64;
        var t = new Texture2D($"gear {letter}", size, size);
        float c = (size - 1) / 2f;
        var dial = new Color(18, 22, 28, 235);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c, r = MathF.Sqrt(dx * dx + dy * dy);
                Color px = new(0, 0, 0, 0);
                if (r <= size / 2f - 1) px = r >= size / 2f - 4 ? lit : dial;
                t.SetPixel(x, y, px);
            }
        // The letter: 5 x 7 cells of 6 px, centred.
        const int cell = 6;
        int ox = (size - 5 * cell) / 2, oy = (size - 7 * cell) / 2;
        for (int row = 0; row < 7; row++)
            for (int col = 0; col < 5; col++)
            {
                if (rows[row][col] != '#') continue;
                for (int py = 0; py < cell; py++)
                    for (int px = 0; px < cell; px++)
                        t.SetPixel(ox + col * cell + px, oy + row * cell + py, lit);
            }
        return t;
    }

    /// <summary>A bold arrow pointing right (turn the image to point elsewhere), white with a dark edge.</summary>
    public static Texture2D Arrow()
    {
        const int w = 96, h = 64;
        var t = new Texture2D("hint arrow", w, h);
        var fill = new Color(255, 215, 40);
        var edge = new Color(30, 25, 10, 230);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = ArrowDistance(x + 0.5f, y + 0.5f, w, h);
                Color px = d <= 0 ? fill : d <= 3 ? edge : new Color(0, 0, 0, 0);
                t.SetPixel(x, y, px);
            }
        return t;
    }

    // Negative inside the arrow, the distance (in px, roughly) outside it.
    private static float ArrowDistance(float x, float y, int w, int h)
    {
        float cy = h / 2f, headStart = w * 0.5f;
        float shaft = MathF.Max(MathF.Max(6 - x, x - headStart), MathF.Abs(y - cy) - h * 0.17f);
        // Head: a triangle from (headStart, 4) (headStart, h-4) to (w-5, cy).
        float tip = w - 5, half = cy - 4;
        float across = MathF.Abs(y - cy) - half * (tip - x) / (tip - headStart);
        float head = MathF.Max(headStart - x, MathF.Max(x - tip, across));
        return MathF.Min(shaft, head);
    }

    /// <summary>The passenger view: the bus's floor from above, its seats taken by passengers.</summary>
    public static Texture2D Passengers()
    {
        const int w = 200, h = 96;
        var t = new Texture2D("passenger view", w, h);
        var floor = new Color(60, 64, 72, 235);
        var aisle = new Color(90, 94, 102, 235);
        var wall = new Color(235, 175, 30, 255);
        var seat = new Color(40, 80, 150, 255);
        var rng = new Random(7);
        Color[] coats = [new(200, 70, 60), new(60, 150, 90), new(220, 200, 80), new(150, 90, 170), new(230, 230, 230), new(70, 120, 200)];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool edge = x < 4 || y < 4 || x >= w - 4 || y >= h - 4;
                t.SetPixel(x, y, edge ? wall : Math.Abs(y - h / 2) < 9 ? aisle : floor);
            }
        for (int col = 0; col < 8; col++)
            for (int row = 0; row < 4; row++)
            {
                int sx = 14 + col * 22, sy = row < 2 ? 8 + row * 18 : h - 8 - 16 - (3 - row) * 18;
                for (int y = 0; y < 16; y++)
                    for (int x = 0; x < 16; x++)
                        t.SetPixel(sx + x, sy + y, seat);
                if (rng.NextDouble() < 0.3) continue;
                Color coat = coats[rng.Next(coats.Length)];
                for (int y = 0; y < 14; y++)
                    for (int x = 0; x < 14; x++)
                    {
                        float dx = x - 6.5f, dy = y - 6.5f, r2 = dx * dx + dy * dy;
                        if (r2 <= 42) t.SetPixel(sx + 1 + x, sy + 1 + y, r2 <= 12 ? new Color(230, 190, 150) : coat);
                    }
            }
        return t;
    }

    /// <summary>A round badge for the parking chances: a red ring round a dark centre.</summary>
    public static Texture2D ChanceBadge()
    {
        const int size = 48;
        var t = new Texture2D("chance badge", size, size);
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c, r = MathF.Sqrt(dx * dx + dy * dy);
                Color px = r > size / 2f - 1 ? new Color(0, 0, 0, 0) : r > size / 2f - 6 ? new Color(230, 70, 60) : new Color(20, 22, 28, 235);
                t.SetPixel(x, y, px);
            }
        return t;
    }
}
