using System.Numerics;

namespace CityBus.Desktop.Window;

/// <summary>
/// A coarse depth picture of a view's solid boxes (the city's buildings), drawn on the CPU each frame,
/// against which a run of triangles is left out when every texel its box could touch on the screen
/// already holds a box that is nearer than all of it. A software renderer pays for every triangle it
/// is given, hidden or not; from a street, most of the city is behind the first row of houses.
/// Everything is taken the safe way: a box counts only where it covers a texel whole, at the depth
/// of its farthest corner, and not at all when any corner is near or behind the eye; a run's box is
/// taken at its nearest corner over every texel it may touch. So a run left out could not have
/// shown a single pixel.
/// </summary>
/// <remarks>
/// Coarser levels keep the farthest depth of each two by two texels of the level below, so that
/// any run is tested against at most four texels of one level.
/// </remarks>
internal sealed class OcclusionBuffer
{
    public const int Width = 160, Height = 90;

    /// <summary>Corners nearer than this (clip w, metres) make a box no occluder, and a run always seen.</summary>
    public const float NearLimit = 0.5f;

    // Per level, the nearest box's farthest depth per texel (clip w); infinity where no box covers the
    // texel whole. Level 0 is Width by Height, each next one half as wide and high (rounded up).
    private readonly float[][] _levels;
    private readonly (int W, int H)[] _sizes;
    private bool _levelsBuilt;
    private Matrix4x4 _viewProjection;

    // How far clip x, y, z and w can move per metre moved in the world: their columns' lengths.
    private Vector4 _reach;

    public OcclusionBuffer()
    {
        var sizes = new List<(int, int)>();
        for (int w = Width, h = Height; ; w = (w + 1) / 2, h = (h + 1) / 2)
        {
            sizes.Add((w, h));
            if (w <= 2 && h <= 2) break;
        }
        _sizes = sizes.ToArray();
        _levels = _sizes.Select(s => new float[s.W * s.H]).ToArray();
    }

    /// <summary>Boxes drawn since <see cref="Begin"/>.</summary>
    public int Boxes { get; private set; }

    /// <summary>A fresh picture for a view (row vectors, clip space -w..w).</summary>
    public void Begin(in Matrix4x4 viewProjection)
    {
        _viewProjection = viewProjection;
        Matrix4x4 m = viewProjection;
        _reach = new Vector4(new Vector3(m.M11, m.M21, m.M31).Length(), new Vector3(m.M12, m.M22, m.M32).Length(),
            new Vector3(m.M13, m.M23, m.M33).Length(), new Vector3(m.M14, m.M24, m.M34).Length());
        Array.Fill(_levels[0], float.PositiveInfinity);
        _levelsBuilt = false;
        Boxes = 0;
    }

    /// <summary>
    /// Draws a solid box (its eight corners in the world) into the picture: the texels its outline covers
    /// whole take the depth of its farthest corner, unless one nearer is there. Skipped when a corner is
    /// near or behind the eye (as it is with the eye inside it).
    /// </summary>
    public void AddBox(ReadOnlySpan<Vector3> corners)
    {
        Span<Vector2> p = stackalloc Vector2[8];
        float far = 0;
        for (int i = 0; i < 8; i++)
        {
            Vector4 c = Vector4.Transform(new Vector4(corners[i], 1), _viewProjection);
            if (!(c.W > NearLimit)) return;
            p[i] = ToTexels(c);
            far = MathF.Max(far, c.W);
        }
        Span<Vector2> hull = stackalloc Vector2[9];
        int n = Hull(p, hull);
        if (n < 3) return;
        Boxes++;
        _levelsBuilt = false;
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            minY = MathF.Min(minY, hull[i].Y);
            maxY = MathF.Max(maxY, hull[i].Y);
        }
        // A texel is covered whole when its four corners lie inside the convex outline: on the rows of
        // its top and bottom edges, both its columns lie within the outline's span.
        int y0 = Math.Max(0, (int)MathF.Ceiling(minY)), y1 = Math.Min(Height, (int)MathF.Floor(maxY));
        if (y0 >= y1) return;
        float[] depth = _levels[0];
        Span(hull, n, y0, out float left, out float right);
        for (int y = y0; y < y1; y++)
        {
            Span(hull, n, y + 1, out float nextLeft, out float nextRight);
            int x0 = Math.Max(0, (int)MathF.Ceiling(MathF.Max(left, nextLeft)));
            int x1 = Math.Min(Width, (int)MathF.Floor(MathF.Min(right, nextRight)));
            for (int x = x0; x < x1; x++)
            {
                ref float d = ref depth[y * Width + x];
                if (far < d) d = far;
            }
            (left, right) = (nextLeft, nextRight);
        }
    }

    /// <summary>
    /// Whether the boxes drawn so far hide a sphere wholly: every texel its bounding box may touch holds a
    /// box nearer than that box's nearest corner. Never for a sphere near or behind the eye.
    /// </summary>
    public bool Hides(Vector3 centre, float radius)
    {
        if (Boxes == 0 || !(radius >= 0)) return false;
        if (!_levelsBuilt) BuildLevels();
        // Over the sphere, clip x, y and w each lie within the centre's, plus or minus the radius times
        // the length of their column of the matrix; x / w and y / w then lie within the quotients of those bounds.
        Vector4 c = Vector4.Transform(new Vector4(centre, 1), _viewProjection);
        float near = c.W - radius * _reach.W;
        if (!(near > NearLimit)) return false;
        float far = c.W + radius * _reach.W;
        float xLo = c.X - radius * _reach.X, xHi = c.X + radius * _reach.X, yLo = c.Y - radius * _reach.Y, yHi = c.Y + radius * _reach.Y;
        // The least and the most of x / w over w in [near, far]: at one end or the other, by x's sign.
        float nxLo = MathF.Min(xLo / near, xLo / far), nxHi = MathF.Max(xHi / near, xHi / far);
        float nyLo = MathF.Min(yLo / near, yLo / far), nyHi = MathF.Max(yHi / near, yHi / far);
        float minX = (nxLo * 0.5f + 0.5f) * Width, maxX = (nxHi * 0.5f + 0.5f) * Width;
        float minY = (0.5f - nyHi * 0.5f) * Height, maxY = (0.5f - nyLo * 0.5f) * Height;
        if (!float.IsFinite(minX + minY + maxX + maxY + near)) return false;
        int x0 = (int)MathF.Floor(Math.Clamp(minX, 0, Width - 1)), x1 = (int)MathF.Floor(Math.Clamp(maxX, 0, Width - 1));
        int y0 = (int)MathF.Floor(Math.Clamp(minY, 0, Height - 1)), y1 = (int)MathF.Floor(Math.Clamp(maxY, 0, Height - 1));
        // Wholly off the picture: the frustum decides, not this.
        if (maxX < 0 || maxY < 0 || minX >= Width || minY >= Height) return false;
        // The finest level at which the texels touched are at most two by two.
        int level = 0;
        while (level < _levels.Length - 1 && ((x1 >> level) - (x0 >> level) > 1 || (y1 >> level) - (y0 >> level) > 1)) level++;
        float[] d = _levels[level];
        int w = _sizes[level].W;
        for (int y = y0 >> level; y <= y1 >> level; y++)
            for (int x = x0 >> level; x <= x1 >> level; x++)
                if (!(d[y * w + x] < near)) return false;
        return true;
    }

    private void BuildLevels()
    {
        for (int l = 1; l < _levels.Length; l++)
        {
            float[] below = _levels[l - 1], here = _levels[l];
            var (bw, bh) = _sizes[l - 1];
            var (w, h) = _sizes[l];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // The texels of the level below that lie within the picture.
                    float m = below[2 * y * bw + 2 * x];
                    if (2 * x + 1 < bw) m = MathF.Max(m, below[2 * y * bw + 2 * x + 1]);
                    if (2 * y + 1 < bh)
                    {
                        m = MathF.Max(m, below[(2 * y + 1) * bw + 2 * x]);
                        if (2 * x + 1 < bw) m = MathF.Max(m, below[(2 * y + 1) * bw + 2 * x + 1]);
                    }
                    here[y * w + x] = m;
                }
        }
        _levelsBuilt = true;
    }

    /// <summary>A clip-space point (w above 0) to the picture's texels, x right and y down.</summary>
    private static Vector2 ToTexels(Vector4 c) => new((c.X / c.W * 0.5f + 0.5f) * Width, (0.5f - c.Y / c.W * 0.5f) * Height);

    /// <summary>Where the row at <paramref name="y"/> crosses the convex outline; an empty span (left above right) when it misses it.</summary>
    private static void Span(ReadOnlySpan<Vector2> hull, int n, float y, out float left, out float right)
    {
        left = float.MaxValue;
        right = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = hull[i], b = hull[(i + 1) % n];
            if (y < MathF.Min(a.Y, b.Y) || y > MathF.Max(a.Y, b.Y)) continue;
            if (a.Y == b.Y)
            {
                left = MathF.Min(left, MathF.Min(a.X, b.X));
                right = MathF.Max(right, MathF.Max(a.X, b.X));
                continue;
            }
            float x = a.X + (b.X - a.X) * (y - a.Y) / (b.Y - a.Y);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
        }
    }

    /// <summary>The convex outline of eight points by the monotone chain; its corner count.</summary>
    private static int Hull(Span<Vector2> p, Span<Vector2> hull)
    {
        // Insertion sort by x then y: eight points.
        for (int i = 1; i < p.Length; i++)
        {
            Vector2 v = p[i];
            int j = i - 1;
            while (j >= 0 && (p[j].X > v.X || (p[j].X == v.X && p[j].Y > v.Y)))
            {
                p[j + 1] = p[j];
                j--;
            }
            p[j + 1] = v;
        }
        int k = 0;
        for (int i = 0; i < p.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0) k--;
            hull[k++] = p[i];
        }
        for (int i = p.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0) k--;
            hull[k++] = p[i];
        }
        return k - 1;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
