using System.Numerics;
using CityBus.Content.Building;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;

namespace CityBus.Content.City;

/// <summary>
/// Collects the city's geometry straight into one mesh per scenery set, material and square of the
/// ground (the renderer's own chunk size), so a whole district is a handful of static meshes and not
/// thousands of objects. A mesh that fills up (16-bit indices) is closed and another begun.
/// </summary>
public sealed class CityMeshes
{
    public const float Cell = 128;
    private const int Full = 60000;

    private readonly Scene _scene;
    private readonly Dictionary<(SceneObject Root, Material Material, int X, int Z), MeshBuilder> _open = new();

    public CityMeshes(Scene scene) => _scene = scene;

    /// <summary>Meshes made so far (for tests and the log).</summary>
    public int MeshCount { get; private set; }

    /// <summary>The builder for geometry near <paramref name="at"/>, with room for a few hundred more vertices.</summary>
    public MeshBuilder For(SceneObject root, Material material, Vector3 at)
    {
        var key = (root, material, (int)MathF.Floor(at.X / Cell), (int)MathF.Floor(at.Z / Cell));
        if (_open.TryGetValue(key, out MeshBuilder? b))
        {
            if (b.Count < Full) return b;
            Close(key.root, material, b);
        }
        b = new MeshBuilder($"{root.Name} {material.Name} {key.Item3},{key.Item4}");
        _open[key] = b;
        return b;
    }

    private void Close(SceneObject root, Material material, MeshBuilder b)
    {
        if (b.Count == 0) return;
        SceneKit.Mesh(_scene, $"{root.Name} {material.Name}", Vector3.Zero, b.Build(), material, root);
        MeshCount++;
    }

    /// <summary>Turns every open builder into a static mesh object under its root.</summary>
    public void Finish()
    {
        foreach (var ((root, material, _, _), b) in _open) Close(root, material, b);
        _open.Clear();
    }
}

/// <summary>Atlas-mapped primitives the city is made of; every face is counter-clockwise from outside.</summary>
public static class Geo
{
    /// <summary>
    /// An upright wall from <paramref name="a"/> to <paramref name="b"/>, from y0 to y1, showing one
    /// storey of a strip from u0 to u1. It faces the right-hand side of a to b seen from above (north up),
    /// so a footprint walked anticlockwise on the map faces outwards.
    /// </summary>
    public static void Wall(MeshBuilder m, Vector3 a, Vector3 b, float y0, float y1, Strip strip, float u0, float u1, Color tint)
    {
        Vector3 along = b - a;
        Vector3 n = Vector3.Normalize(new Vector3(-along.Z, 0, along.X));
        (float vt, float vb) = CityAtlas.V(strip);
        m.Quad(a with { Y = y0 }, b with { Y = y0 }, b with { Y = y1 }, a with { Y = y1 }, n,
            new Vector2(u0, vb), new Vector2(u1, vb), new Vector2(u1, vt), new Vector2(u0, vt), tint);
    }

    /// <summary>A flat horizontal rectangle facing up (or down), one strip stretched over it, repeated across x.</summary>
    public static void Flat(MeshBuilder m, Vector3 centre, float sizeX, float sizeZ, Strip strip, float uRepeat, Color tint, bool down = false)
    {
        float hx = sizeX / 2, hz = sizeZ / 2;
        (float vt, float vb) = CityAtlas.V(strip);
        Vector3 p0 = centre + new Vector3(-hx, 0, hz), p1 = centre + new Vector3(hx, 0, hz), p2 = centre + new Vector3(hx, 0, -hz), p3 = centre + new Vector3(-hx, 0, -hz);
        if (!down) m.Quad(p0, p1, p2, p3, Vector3.UnitY, new(0, vb), new(uRepeat, vb), new(uRepeat, vt), new(0, vt), tint);
        else m.Quad(p3, p2, p1, p0, -Vector3.UnitY, new(0, vb), new(uRepeat, vb), new(uRepeat, vt), new(0, vt), tint);
    }

    /// <summary>A box in one colour (the white strip), rotated by <paramref name="heading"/> radians about y. Bottom face left out unless asked.</summary>
    /// <param name="broad">
    /// When set, the two faces across z (front and back) show this part of the atlas instead of the
    /// colour, untinted, each left to right as seen from its own side: a plate's lettering.
    /// </param>
    public static void Box(MeshBuilder m, Vector3 centre, Vector3 size, Color c, float heading = 0, bool bottom = false,
        (float U0, float U1, float VTop, float VBottom)? broad = null)
    {
        Vector2 uv = CityAtlas.SolidUv;
        Vector3 h = size / 2;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x, y, z), rot);
        Vector3 N(Vector3 v) => Vector3.Transform(v, rot);
        void Face(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Vector3 n, float shade) => m.Quad(a, b, cc, d, N(n), uv, uv, uv, uv, c.Scale(shade));
        // Each face's first corner is bottom left as seen from its own side.
        void Broad(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Vector3 n)
        {
            if (broad is not { } r) Face(a, b, cc, d, n, 1);
            else m.Quad(a, b, cc, d, N(n), new(r.U0, r.VBottom), new(r.U1, r.VBottom), new(r.U1, r.VTop), new(r.U0, r.VTop), Color.White);
        }
        Broad(P(-h.X, -h.Y, h.Z), P(h.X, -h.Y, h.Z), P(h.X, h.Y, h.Z), P(-h.X, h.Y, h.Z), Vector3.UnitZ);
        Broad(P(h.X, -h.Y, -h.Z), P(-h.X, -h.Y, -h.Z), P(-h.X, h.Y, -h.Z), P(h.X, h.Y, -h.Z), -Vector3.UnitZ);
        Face(P(h.X, -h.Y, h.Z), P(h.X, -h.Y, -h.Z), P(h.X, h.Y, -h.Z), P(h.X, h.Y, h.Z), Vector3.UnitX, 1);
        Face(P(-h.X, -h.Y, -h.Z), P(-h.X, -h.Y, h.Z), P(-h.X, h.Y, h.Z), P(-h.X, h.Y, -h.Z), -Vector3.UnitX, 1);
        Face(P(-h.X, h.Y, h.Z), P(h.X, h.Y, h.Z), P(h.X, h.Y, -h.Z), P(-h.X, h.Y, -h.Z), Vector3.UnitY, 1);
        if (bottom) Face(P(-h.X, -h.Y, -h.Z), P(h.X, -h.Y, -h.Z), P(h.X, -h.Y, h.Z), P(-h.X, -h.Y, h.Z), -Vector3.UnitY, 1);
    }

    /// <summary>A box whose four sides show a strip (repeated per <paramref name="metresPerRepeat"/>) and whose top is plain.</summary>
    public static void StripBox(MeshBuilder m, Vector3 centre, Vector3 size, Strip strip, float metresPerRepeat, Color tint, Color top)
    {
        Vector3 h = size / 2;
        float y0 = centre.Y - h.Y, y1 = centre.Y + h.Y;
        Vector3 c0 = centre with { Y = 0 };
        Vector3 a = c0 + new Vector3(-h.X, 0, h.Z), b = c0 + new Vector3(h.X, 0, h.Z), c = c0 + new Vector3(h.X, 0, -h.Z), d = c0 + new Vector3(-h.X, 0, -h.Z);
        float ux = size.X / metresPerRepeat, uz = size.Z / metresPerRepeat;
        Wall(m, a, b, y0, y1, strip, 0, ux, tint);
        Wall(m, b, c, y0, y1, strip, 0, uz, tint);
        Wall(m, c, d, y0, y1, strip, 0, ux, tint);
        Wall(m, d, a, y0, y1, strip, 0, uz, tint);
        Vector2 uv = CityAtlas.SolidUv;
        m.Quad(a with { Y = y1 }, b with { Y = y1 }, c with { Y = y1 }, d with { Y = y1 }, Vector3.UnitY, uv, uv, uv, uv, top);
    }

    /// <summary>An upright frustum (trunks, posts, tanks, crowns of trees) with a top cap.</summary>
    public static void Taper(MeshBuilder m, Vector3 bottomCentre, float bottom, float top, float height, int sides, Strip strip, Color c, float phase = 0, bool cap = true)
    {
        (float vt, float vb) = CityAtlas.V(strip);
        float slope = (bottom - top) / height;
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides + phase, a1 = MathF.Tau * (i + 1) / sides + phase;
            Vector3 d0 = new(MathF.Cos(a0), 0, -MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, -MathF.Sin(a1));
            Vector3 n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope), n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            float u0 = i / (float)sides, u1 = (i + 1) / (float)sides;
            int s = m.Count;
            m.Vertex(bottomCentre + d0 * bottom, n0, new(u0, vb), c);
            m.Vertex(bottomCentre + d1 * bottom, n1, new(u1, vb), c);
            m.Vertex(bottomCentre + d1 * top + Vector3.UnitY * height, n1, new(u1, vt), c);
            m.Vertex(bottomCentre + d0 * top + Vector3.UnitY * height, n0, new(u0, vt), c);
            m.Triangle(s, s + 1, s + 2);
            m.Triangle(s, s + 2, s + 3);
        }
        if (top > 0.01f && cap)
        {
            Vector2 uv = new(0.5f, (vt + vb) / 2);
            int centre = m.Vertex(bottomCentre + Vector3.UnitY * height, Vector3.UnitY, uv, c);
            for (int i = 0; i < sides; i++)
            {
                float a = MathF.Tau * i / sides + phase;
                m.Vertex(bottomCentre + new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)) * top + Vector3.UnitY * height, Vector3.UnitY, uv, c);
            }
            for (int i = 0; i < sides; i++) m.Triangle(centre, centre + 1 + i, centre + 1 + (i + 1) % sides);
        }
    }

    /// <summary>A quad a-b-c-d (anticlockwise from its front) with its normal worked out.</summary>
    public static void Quad(MeshBuilder m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Color tint)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        m.Quad(a, b, c, d, n, ua, ub, uc, ud, tint);
    }

    public static void Triangle(MeshBuilder m, Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, Color tint)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int s = m.Count;
        m.Vertex(a, n, ua, tint);
        m.Vertex(b, n, ub, tint);
        m.Vertex(c, n, uc, tint);
        m.Triangle(s, s + 1, s + 2);
    }

    /// <summary>A rounded crown of leaves (a squashed, faceted ball) for broadleaf trees.</summary>
    public static void Crown(MeshBuilder m, Vector3 centre, float radius, float squash, Color c, Random rng)
    {
        const int rings = 3, sides = 6;
        (float vt, float vb) = CityAtlas.V(Strip.Leaves);
        var pts = new Vector3[(rings + 1) * sides];
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s < sides; s++)
            {
                float th = MathF.Tau * (s + (r % 2) * 0.5f) / sides;
                float k = r == 0 || r == rings ? 1 : 0.85f + (float)rng.NextDouble() * 0.3f;
                pts[r * sides + s] = new Vector3(MathF.Sin(phi) * MathF.Cos(th) * radius * k, MathF.Cos(phi) * radius * squash * k, MathF.Sin(phi) * MathF.Sin(th) * radius * k);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sides; s++)
            {
                Vector3 a = pts[r * sides + s], b = pts[r * sides + (s + 1) % sides], cc = pts[(r + 1) * sides + (s + 1) % sides], d = pts[(r + 1) * sides + s];
                Vector3 n = Vector3.Normalize(a + b + cc + d);
                Color shade = c.Scale(0.8f + 0.35f * (n.Y + 1) / 2);
                int i = m.Count;
                m.Vertex(centre + a, n, new(0, vt), shade);
                m.Vertex(centre + b, n, new(0.1f, vt), shade);
                m.Vertex(centre + cc, n, new(0.2f, vb), shade);
                m.Vertex(centre + d, n, new(0.1f, vb), shade);
                m.Triangle(i, i + 1, i + 2);
                m.Triangle(i, i + 2, i + 3);
            }
    }
}
