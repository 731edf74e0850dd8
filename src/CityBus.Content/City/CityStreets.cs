using System.Numerics;
using CityBus.Content.Building;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;

namespace CityBus.Content.City;

/// <summary>
/// The streets: carriageways split at the junctions, lane markings (edge lines, centre lines, stop
/// lines, zebra crossings), kerbs, and on the pavements street lamps, trees in pits and street
/// furniture. Block corners stay clear for the junctions' signal posts and the crossing pedestrians.
/// </summary>
public static class CityStreets
{
    /// <summary>Nothing is put on a pavement within this distance of a block's corner.</summary>
    public const float CornerClear = 8;

    /// <summary>A street sign stands this far along an edge past the corner's clear zone: clear of the edge's first lamp, at the zone's end.</summary>
    public const float SignAlong = 2.5f;

    /// <summary>Paint lies this far above the carriageway.</summary>
    public const float PaintLift = 0.022f;

    public const float RoadY = 0.01f;

    private static readonly Color White = new(236, 236, 230), Yellow = new(240, 196, 40);

    /// <summary>One stretch of carriageway: its centre line from a to b and its width.</summary>
    public readonly record struct Stretch(Vector2 A, Vector2 B, float Width, bool Major);

    public static void Roads(CityContext c, CityLayout layout, SceneObject root)
    {
        float minX = layout.Bounds[0], minZ = layout.Bounds[1], maxX = layout.Bounds[2], maxZ = layout.Bounds[3];
        float z0 = minZ - CityGenerator.RoadRunOut, z1 = maxZ + CityGenerator.RoadRunOut, x0 = minX - CityGenerator.RoadRunOut, x1 = maxX + CityGenerator.RoadRunOut;
        Material asphalt = c.Palette.Asphalt;
        // Avenues run whole; streets are cut at the avenues so no two road surfaces overlap.
        foreach (RoadLine a in layout.Avenues)
        {
            float len = z1 - z0;
            SceneKit.Mesh(c.Scene, "avenue " + a.Name, new Vector3(a.At, RoadY, (z0 + z1) / 2), Meshes.Plane(a.Width, len, a.Width / 5, len / 5), asphalt, root);
        }
        List<RoadLine> av = [.. layout.Avenues.OrderBy(a => a.At)];
        foreach (RoadLine s in layout.Streets)
        {
            float from = x0;
            for (int i = 0; i <= av.Count; i++)
            {
                float to = i < av.Count ? av[i].At - av[i].Width / 2 : x1;
                if (to - from > 0.05f)
                {
                    SceneObject road = SceneKit.Mesh(c.Scene, "street " + s.Name, new Vector3((from + to) / 2, RoadY, s.At),
                        Meshes.Plane(s.Width, to - from, s.Width / 5, (to - from) / 5), asphalt, root);
                    road.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
                }
                if (i < av.Count) from = av[i].At + av[i].Width / 2;
            }
        }

        // Markings along each stretch between junctions (and out to the ends).
        foreach (RoadLine a in layout.Avenues)
            foreach (var (lo, hi) in Gaps(a.At, z0, z1, layout.Streets, layout, alongZ: true))
                Paint(c, root, new Stretch(new Vector2(a.At, lo), new Vector2(a.At, hi), a.Width, a.Width >= 16), lo > z0 + 1, hi < z1 - 1);
        foreach (RoadLine s in layout.Streets)
            foreach (var (lo, hi) in Gaps(s.At, x0, x1, layout.Avenues, layout, alongZ: false))
                Paint(c, root, new Stretch(new Vector2(lo, s.At), new Vector2(hi, s.At), s.Width, s.Width >= 16), lo > x0 + 1, hi < x1 - 1);

        // Zebra crossings on every arm of every junction.
        foreach (RoadLine a in layout.Avenues)
            foreach (RoadLine s in layout.Streets)
            {
                MeshBuilder m = c.M(root, new Vector3(a.At, 0, s.At));
                for (int side = -1; side <= 1; side += 2)
                {
                    float zc = s.At + side * (s.Width / 2 + 2.2f);
                    for (float x = a.At - a.Width / 2 + 0.8f; x < a.At + a.Width / 2 - 0.6f; x += 1.2f)
                        Mark(m, new Vector3(x + 0.3f, 0, zc), 0.6f, 3.2f, White);
                    float xc = a.At + side * (a.Width / 2 + 2.2f);
                    if (!InRail(layout, xc - 2, xc + 2))
                        for (float z = s.At - s.Width / 2 + 0.8f; z < s.At + s.Width / 2 - 0.6f; z += 1.2f)
                            Mark(m, new Vector3(xc, 0, z + 0.3f), 3.2f, 0.6f, White);
                }
            }
    }

    /// <summary>The stretches of a road between the crossing roads (junction boxes and rail corridors left out).</summary>
    private static List<(float Lo, float Hi)> Gaps(float at, float from, float to, List<RoadLine> crossing, CityLayout layout, bool alongZ)
    {
        var cuts = new List<(float Lo, float Hi)>();
        foreach (RoadLine r in crossing) cuts.Add((r.At - r.Width / 2, r.At + r.Width / 2));
        if (!alongZ) foreach (RailCorridor r in layout.Rails) cuts.Add((r.X - 5, r.X + 5));
        cuts.Sort();
        var gaps = new List<(float, float)>();
        float lo = from;
        foreach (var (cl, ch) in cuts)
        {
            if (cl > lo) gaps.Add((lo, cl));
            lo = Math.Max(lo, ch);
        }
        if (to > lo) gaps.Add((lo, to));
        return gaps;
    }

    /// <summary>Edge lines, the centre line, and the stop line where the stretch meets a junction.</summary>
    private static void Paint(CityContext c, SceneObject root, Stretch s, bool junctionAtA, bool junctionAtB)
    {
        Vector2 d2 = Vector2.Normalize(s.B - s.A);
        float len = Vector2.Distance(s.A, s.B);
        // Zebra (0.6 to 3.8 m from the junction) and the stop line beyond it stay clear of the lane lines.
        float startClear = junctionAtA ? 5.4f : 0, endClear = junctionAtB ? 5.4f : 0;
        if (len - startClear - endClear < 2) return;
        var dir = new Vector3(d2.X, 0, d2.Y);
        var right = new Vector3(-dir.Z, 0, dir.X);
        Vector3 P(float along, float across) => new Vector3(s.A.X, 0, s.A.Y) + dir * along + right * across;
        float edge = s.Width / 2 - 0.45f;
        for (float t = startClear; t < len - endClear; t += 40)
        {
            float t1 = MathF.Min(t + 40, len - endClear);
            MeshBuilder m = c.M(root, P((t + t1) / 2, 0));
            Line(m, P(t, edge), P(t1, edge), 0.15f, White);
            Line(m, P(t, -edge), P(t1, -edge), 0.15f, White);
            if (s.Major)
            {
                Line(m, P(t, 0.16f), P(t1, 0.16f), 0.12f, Yellow);
                Line(m, P(t, -0.16f), P(t1, -0.16f), 0.12f, Yellow);
            }
            else
                for (float k = t; k < t1 - 0.5f; k += 6) Line(m, P(k, 0), P(MathF.Min(k + 3, t1), 0), 0.14f, White);
        }
        // Stop lines across the half of the road that drives into each junction (traffic keeps right).
        // An arrow ahead in the lane a little before it, where the stretch is long enough.
        float lane = s.Width / 4;
        if (junctionAtB)
        {
            MeshBuilder m = c.M(root, P(len, 0));
            Line(m, P(len - 4.6f, 0.3f), P(len - 4.6f, s.Width / 2 - 0.3f), 0.45f, White);
            if (len > 40) Arrow(m, P(len - 16, lane), dir);
        }
        if (junctionAtA)
        {
            MeshBuilder m = c.M(root, P(0, 0));
            Line(m, P(4.6f, -0.3f), P(4.6f, -s.Width / 2 + 0.3f), 0.45f, White);
            if (len > 40) Arrow(m, P(16, -lane), -dir);
        }
    }

    private static void Line(MeshBuilder m, Vector3 a, Vector3 b, float width, Color col)
    {
        Vector3 d = Vector3.Normalize(b - a);
        Vector3 side = new Vector3(-d.Z, 0, d.X) * (width / 2);
        Vector2 uv = CityAtlas.SolidUv;
        a.Y = b.Y = PaintLift;
        Vector3 p0 = a - side, p1 = a + side, p2 = b + side, p3 = b - side;
        // Counter-clockwise seen from above whichever way the line runs.
        if (Vector3.Cross(p1 - p0, p2 - p0).Y < 0) (p1, p3) = (p3, p1);
        m.Quad(p0, p1, p2, p3, Vector3.UnitY, uv, uv, uv, uv, col);
    }

    /// <summary>A straight-ahead arrow painted in a lane, pointing along <paramref name="dir"/>.</summary>
    private static void Arrow(MeshBuilder m, Vector3 at, Vector3 dir)
    {
        Line(m, at - dir * 2.4f, at + dir * 0.6f, 0.3f, White);
        Vector3 side = new(-dir.Z, 0, dir.X);
        Vector2 uv = CityAtlas.SolidUv;
        Vector3 tip = at + dir * 2.4f, l = at + dir * 0.6f - side * 0.55f, r = at + dir * 0.6f + side * 0.55f;
        tip.Y = l.Y = r.Y = PaintLift;
        // Anticlockwise seen from above.
        if (Vector3.Cross(r - l, tip - l).Y < 0) (l, r) = (r, l);
        int i = m.Count;
        m.Vertex(l, Vector3.UnitY, uv, White);
        m.Vertex(r, Vector3.UnitY, uv, White);
        m.Vertex(tip, Vector3.UnitY, uv, White);
        m.Triangle(i, i + 1, i + 2);
    }

    private static void Mark(MeshBuilder m, Vector3 c, float sx, float sz, Color col)
    {
        Vector2 uv = CityAtlas.SolidUv;
        float hx = sx / 2, hz = sz / 2, y = PaintLift;
        m.Quad(new(c.X - hx, y, c.Z + hz), new(c.X + hx, y, c.Z + hz), new(c.X + hx, y, c.Z - hz), new(c.X - hx, y, c.Z - hz), Vector3.UnitY, uv, uv, uv, uv, col);
    }

    public static bool InRail(CityLayout layout, float x0, float x1)
    {
        foreach (RailCorridor r in layout.Rails)
            if (x1 > r.X - r.Width / 2 && x0 < r.X + r.Width / 2) return true;
        return false;
    }

    /// <summary>The kerb round a block: a stone edge a little above the pavement.</summary>
    public static void Kerbs(CityContext c, SceneObject root, float x0, float x1, float z0, float z1)
    {
        const float k = 0.3f, kh = CityGenerator.PavementHeight + 0.03f;
        var col = new Color(190, 190, 186);
        MeshBuilder m = c.M(root, new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2));
        Geo.Box(m, new Vector3((x0 + x1) / 2, kh / 2, z0 + k / 2), new Vector3(x1 - x0, kh, k), col);
        Geo.Box(m, new Vector3((x0 + x1) / 2, kh / 2, z1 - k / 2), new Vector3(x1 - x0, kh, k), col);
        Geo.Box(m, new Vector3(x0 + k / 2, kh / 2, (z0 + z1) / 2), new Vector3(k, kh, z1 - z0 - 2 * k), col);
        Geo.Box(m, new Vector3(x1 - k / 2, kh / 2, (z0 + z1) / 2), new Vector3(k, kh, z1 - z0 - 2 * k), col);
    }

    /// <summary>
    /// Along each edge of a block: lamps every 30 m, and between them (where <paramref name="trees"/>)
    /// trees in pits, with benches, bins, hydrants, post boxes and bollards here and there.
    /// </summary>
    public static void Pavements(CityContext c, SceneObject root, Random rng, float x0, float x1, float z0, float z1, bool trees)
    {
        float y = CityGenerator.PavementHeight;
        // Each edge: start, direction along it, the way to the road (outwards).
        (Vector3 From, Vector3 Dir, Vector3 Out, float Len)[] edges =
        [
            (new(x0, y, z0), Vector3.UnitX, -Vector3.UnitZ, x1 - x0),
            (new(x1, y, z1), -Vector3.UnitX, Vector3.UnitZ, x1 - x0),
            (new(x0, y, z1), -Vector3.UnitZ, -Vector3.UnitX, z1 - z0),
            (new(x1, y, z0), Vector3.UnitZ, Vector3.UnitX, z1 - z0),
        ];
        foreach (var (from, dir, outward, len) in edges)
        {
            if (len < 2 * CornerClear + 4) continue;
            float usable = len - 2 * CornerClear;
            int lamps = Math.Max(1, (int)MathF.Round(usable / 30));
            float step = usable / lamps;
            for (int i = 0; i <= lamps; i++)
            {
                float t = CornerClear + i * step;
                Vector3 kerbSide = from + dir * t - outward * 0.7f;
                // Facing the road: the arm reaches out over the carriageway.
                Lamp(c, root, kerbSide, MathF.Atan2(-outward.X, -outward.Z));
                if (i == lamps) break;
                float mid = t + step / 2;
                Vector3 p = from + dir * mid - outward * 2.2f;
                if (trees) StreetTree(c, root, rng, p);
                double roll = rng.NextDouble();
                Vector3 q = from + dir * (mid + 5) - outward * 1.0f;
                if (roll < 0.25) Bench(c, root, from + dir * (mid - 5) - outward * 3.3f, dir, outward);
                else if (roll < 0.4) Bin(c, root, q);
                else if (roll < 0.5) Hydrant(c, root, q);
                else if (roll < 0.58) PostBox(c, root, q);
                else if (roll < 0.66) Kiosk(c, root, rng, from + dir * (mid - 6) - outward * 3.0f, dir);
            }
            // A street sign on a post near the edge's first corner, outside the corner's clear zone: one
            // plate along the road the edge faces, one across, for the road met at that corner.
            bool alongX = MathF.Abs(dir.X) > 0.5f;
            RoadLine? along = alongX ? c.StreetAt(from.Z) : c.AvenueAt(from.X), across = alongX ? c.AvenueAt(from.X) : c.StreetAt(from.Z);
            Sign(c, root, from + dir * (CornerClear + SignAlong) - outward * 0.5f, dir, c.NameSlotOf(along), c.NameSlotOf(across));
        }
    }

    public static void Lamp(CityContext c, SceneObject root, Vector3 at, float heading)
    {
        MeshBuilder m = c.M(root, at);
        var metal = new Color(58, 62, 68);
        Geo.Taper(m, at, 0.15f, 0.08f, 7.2f, 4, Strip.Solid, metal, MathF.PI / 4, cap: false);
        Geo.Taper(m, at, 0.24f, 0.2f, 0.5f, 4, Strip.Solid, metal.Scale(0.8f), MathF.PI / 4);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
        Vector3 fwd = Vector3.Transform(-Vector3.UnitZ, rot);
        Geo.Box(m, at + new Vector3(0, 7.05f, 0) + fwd * 0.85f, new Vector3(0.08f, 0.08f, 1.7f), metal, heading);
        Vector3 head = at + new Vector3(0, 6.95f, 0) + fwd * 1.75f;
        Geo.Box(c.Meshes.For(root, c.LampHead, head), head, new Vector3(0.36f, 0.16f, 0.7f), Color.White, heading, bottom: true);
        // After dark: a small pool of light round it and a glow the driver sees from afar.
        SceneObject light = c.Scene.CreateObject("lamp light", NightLights(c, root));
        light.Transform.LocalPosition = head - new Vector3(0, 0.3f, 0);
        light.AddComponent(new Light { Kind = LightKind.Point, Color = new Color(255, 214, 150), Intensity = 1.6f, Range = 16, IsStatic = true });
        light.AddComponent(new Halo { Color = new Color(255, 222, 160), Size = 1.8f, Intensity = 0.8f });
        SceneObject post = c.Scene.CreateObject("lamp post", root);
        post.Transform.LocalPosition = at + new Vector3(0, 3.6f, 0);
        post.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 7.2f, 0.3f) });
    }

    private static SceneObject NightLights(CityContext c, SceneObject root)
    {
        string name = "lamp lights";
        foreach (SceneObject child in root.Children)
            if (child.Name == name) return child;
        SceneObject group = c.Scene.CreateObject(name, root);
        c.NightOnly.Add(group);
        return group;
    }

    public static void StreetTree(CityContext c, SceneObject root, Random rng, Vector3 at)
    {
        MeshBuilder m = c.M(root, at);
        // The pit: a square of dark earth with a low iron rim.
        Geo.Box(m, at + new Vector3(0, 0.01f, 0), new Vector3(1.4f, 0.04f, 1.4f), new Color(70, 54, 40));
        Tree(c, root, rng, at, 0.8f + (float)rng.NextDouble() * 0.3f, broadleaf: true, compact: true);
    }

    /// <summary>A tree: a broadleaf crown or a conifer's tiers, with a thin collider round its trunk.</summary>
    /// <remarks>A compact tree (in a pavement's pit) keeps its crown over the pavement, clear of the road.</remarks>
    public static void Tree(CityContext c, SceneObject root, Random rng, Vector3 at, float scale, bool broadleaf, bool compact = false)
    {
        MeshBuilder m = c.M(root, at);
        Color leaf = broadleaf
            ? Color.Lerp(new Color(70, 130, 50), new Color(120, 150, 60), (float)rng.NextDouble())
            : Color.Lerp(new Color(40, 96, 56), new Color(60, 110, 70), (float)rng.NextDouble());
        float h = (broadleaf ? 3.0f : 2.0f) * scale;
        Geo.Taper(m, at, 0.2f * scale, 0.13f * scale, h + 0.6f, 5, Strip.Bark, Color.White, (float)rng.NextDouble(), cap: false);
        if (broadleaf)
        {
            if (compact)
            {
                Geo.Crown(m, at + new Vector3(0, h + 1.9f * scale, 0), 1.55f * scale, 1.35f, leaf, rng);
            }
            else
            {
                Geo.Crown(m, at + new Vector3(0, h + 1.6f * scale, 0), 2.2f * scale, 0.85f, leaf, rng);
                if (rng.NextDouble() < 0.5) Geo.Crown(m, at + new Vector3(0.8f * scale, h + 2.6f * scale, 0.3f * scale), 1.4f * scale, 0.9f, leaf.Scale(1.08f), rng);
            }
        }
        else
        {
            Geo.Taper(m, at + new Vector3(0, h, 0), 2.0f * scale, 0.6f * scale, 2.4f * scale, 8, Strip.Leaves, leaf);
            Geo.Taper(m, at + new Vector3(0, h + 1.8f * scale, 0), 1.5f * scale, 0.1f * scale, 2.8f * scale, 8, Strip.Leaves, leaf.Scale(1.1f));
        }
        SceneObject trunk = c.Scene.CreateObject("tree", root);
        trunk.Transform.LocalPosition = at + new Vector3(0, 1.5f, 0);
        trunk.AddComponent(new BoxCollider { Size = new Vector3(0.45f, 3, 0.45f) * scale });
    }

    public static void Bench(CityContext c, SceneObject root, Vector3 at, Vector3 dir, Vector3 outward)
    {
        MeshBuilder m = c.M(root, at);
        float heading = MathF.Atan2(-dir.Z, dir.X);
        var wood = new Color(150, 104, 64);
        var iron = new Color(50, 52, 56);
        Geo.Box(m, at + new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.07f, 0.45f), wood, heading);
        Geo.Box(m, at + new Vector3(0, 0.8f, 0) - outward * 0.2f, new Vector3(1.8f, 0.35f, 0.06f), wood, heading);
        Geo.Box(m, at + new Vector3(0, 0.22f, 0) + dir * 0.75f, new Vector3(0.06f, 0.44f, 0.4f), iron, heading);
        Geo.Box(m, at + new Vector3(0, 0.22f, 0) - dir * 0.75f, new Vector3(0.06f, 0.44f, 0.4f), iron, heading);
    }

    public static void Bin(CityContext c, SceneObject root, Vector3 at)
    {
        MeshBuilder m = c.M(root, at);
        Geo.Taper(m, at, 0.28f, 0.3f, 0.95f, 8, Strip.Solid, new Color(40, 80, 60));
        Geo.Taper(m, at + new Vector3(0, 0.95f, 0), 0.32f, 0.2f, 0.12f, 8, Strip.Solid, new Color(30, 60, 46));
    }

    public static void Hydrant(CityContext c, SceneObject root, Vector3 at)
    {
        MeshBuilder m = c.M(root, at);
        var red = new Color(200, 40, 34);
        Geo.Taper(m, at, 0.16f, 0.14f, 0.65f, 8, Strip.Solid, red);
        Geo.Taper(m, at + new Vector3(0, 0.65f, 0), 0.17f, 0.06f, 0.15f, 8, Strip.Solid, red.Scale(0.9f));
        Geo.Box(m, at + new Vector3(0, 0.45f, 0), new Vector3(0.45f, 0.1f, 0.1f), red.Scale(0.85f));
    }

    public static void PostBox(CityContext c, SceneObject root, Vector3 at)
    {
        MeshBuilder m = c.M(root, at);
        Geo.Taper(m, at, 0.26f, 0.26f, 1.3f, 10, Strip.Solid, new Color(196, 30, 30));
        Geo.Taper(m, at + new Vector3(0, 1.3f, 0), 0.3f, 0.05f, 0.2f, 10, Strip.Solid, new Color(40, 40, 40));
    }

    public static void Kiosk(CityContext c, SceneObject root, Random rng, Vector3 at, Vector3 dir)
    {
        MeshBuilder m = c.M(root, at);
        float heading = MathF.Atan2(-dir.Z, dir.X);
        Color[] paints = [new(40, 100, 60), new(150, 50, 40), new(40, 70, 130)];
        Color paint = paints[rng.Next(paints.Length)];
        Geo.Box(m, at + new Vector3(0, 1.15f, 0), new Vector3(2.2f, 2.3f, 1.6f), paint, heading);
        Geo.Box(m, at + new Vector3(0, 2.42f, 0), new Vector3(2.6f, 0.16f, 2.0f), paint.Scale(0.7f), heading);
        c.Solid(root, "kiosk", at + new Vector3(0, 1.15f, 0), new Vector3(2.2f, 2.3f, 2.2f));
    }

    /// <summary>A post with two name plates, the upper along <paramref name="dir"/>, the lower across it; a plate without a slot is plain.</summary>
    private static void Sign(CityContext c, SceneObject root, Vector3 at, Vector3 dir, int? alongSlot, int? acrossSlot)
    {
        MeshBuilder m = c.M(root, at);
        float heading = MathF.Atan2(-dir.Z, dir.X);
        var plate = new Vector3(1.1f, 0.26f, 0.04f);
        var grey = new Color(150, 152, 156);
        // The post stops under the lower plate and a short stem holds the upper one, so that neither
        // plate's lettering is crossed by the post.
        Geo.Taper(m, at, 0.05f, 0.05f, 2.38f - plate.Y / 2, 4, Strip.Solid, grey);
        Geo.Box(m, at + new Vector3(0, 2.54f, 0), new Vector3(0.03f, 0.06f, 0.03f), grey, heading);
        Geo.Box(m, at + new Vector3(0, 2.7f, 0), plate, CityAtlas.PlateBlue, heading, broad: alongSlot is { } a ? CityAtlas.NameSlot(a) : null);
        Geo.Box(m, at + new Vector3(0, 2.38f, 0), plate, CityAtlas.PlateBlue, heading + MathF.PI / 2, broad: acrossSlot is { } b ? CityAtlas.NameSlot(b) : null);
    }
}
