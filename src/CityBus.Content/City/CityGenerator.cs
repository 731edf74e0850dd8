using System.Numerics;
using CityBus.Content.Building;
using CityBus.Content.Prefabs;
using CityBus.Content.Textures;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;

namespace CityBus.Content.City;

/// <summary>The scenery objects the generator made, by the names the level's components know.</summary>
public sealed class CitySets
{
    /// <summary>Roads, junctions, pavements and kerbs: always shown.</summary>
    public required SceneObject Streets { get; init; }
    public required SceneObject City { get; init; }
    public required SceneObject MEnv { get; init; }
    public required SceneObject NewEnv { get; init; }
    public required SceneObject Mountains { get; init; }
    public required SceneObject FloorCube { get; init; }
    public required SceneObject Stooop { get; init; }
    public required SceneObject Stp8 { get; init; }
}

/// <summary>
/// Builds the city from its layout: carriageways with markings, junctions with zebra crossings, raised
/// blocks with kerbs and pavements, buildings by district style (shop fronts downtown, warehouses,
/// glass towers, houses on the outskirts), parks with trees, street lamps, railway tracks and a
/// mountain ring. Deterministic for a seed. Static geometry, merged by the renderer per set.
/// </summary>
public static class CityGenerator
{
    public const float PavementHeight = 0.15f;

    /// <summary>How far the avenues and streets run on beyond the built-up rectangle.</summary>
    public const float RoadRunOut = 220;

    public static CitySets Build(Scene scene, CityLayout layout, Palette palette)
    {
        var sets = new CitySets
        {
            Streets = scene.CreateObject("streets"),
            City = scene.CreateObject("city"),
            MEnv = scene.CreateObject("m_env"),
            NewEnv = scene.CreateObject("new_env"),
            Mountains = scene.CreateObject("mountains"),
            FloorCube = scene.CreateObject("floor_cube"),
            Stooop = scene.CreateObject("stooop"),
            Stp8 = scene.CreateObject("stp_8"),
        };
        var rng = new Random(layout.Seed);
        float minX = layout.Bounds[0], minZ = layout.Bounds[1], maxX = layout.Bounds[2], maxZ = layout.Bounds[3];

        // Ground: grass all round, with its own collider; the streets keep one too, for levels that hide the grass.
        float g = layout.GroundHalfSize;
        SceneKit.Mesh(scene, "grass", new Vector3(0, -0.02f, 0), Meshes.Plane(2 * g, 2 * g, g / 6, g / 6), palette.Grass, sets.FloorCube);
        sets.FloorCube.AddComponent(new BoxCollider { Size = new Vector3(2 * g, 1, 2 * g), Center = new Vector3(0, -0.5f, 0), Friction = 0.9f });
        float sx = maxX - minX + 2 * RoadRunOut, sz = maxZ - minZ + 2 * RoadRunOut;
        sets.Streets.AddComponent(new BoxCollider
        {
            Size = new Vector3(sx, 1, sz), Center = new Vector3((minX + maxX) / 2, -0.5f, (minZ + maxZ) / 2), Friction = 0.9f,
        });

        BuildRoads(scene, layout, palette, sets.Streets, minX, minZ, maxX, maxZ);
        BuildRails(scene, layout, palette, sets.Streets, minZ, maxZ);
        BuildBlocks(scene, layout, palette, sets, rng);
        BuildMountains(scene, layout, sets.Mountains, rng);
        // The level-8 set is its own small scene: a signal box by the tracks.
        if (layout.Rails.Count > 0)
        {
            float rx = layout.Rails[0].X;
            SceneObject box = SceneKit.Box(scene, "signal box", new Vector3(rx + 10, 3, minZ - 30), new Vector3(6, 6, 8), palette.Plain("signal box", new Color(150, 60, 50)), sets.Stp8);
            box.AddComponent(new BoxCollider());
        }
        return sets;
    }

    private static void BuildRoads(Scene scene, CityLayout layout, Palette palette, SceneObject root, float minX, float minZ, float maxX, float maxZ)
    {
        float z0 = minZ - RoadRunOut, z1 = maxZ + RoadRunOut, x0 = minX - RoadRunOut, x1 = maxX + RoadRunOut;
        foreach (RoadLine a in layout.Avenues)
        {
            float len = z1 - z0;
            SceneKit.Mesh(scene, "avenue " + a.Name, new Vector3(a.At, 0.01f, (z0 + z1) / 2), Meshes.Plane(a.Width, len, 1, len / a.Width), palette.Road, root);
        }
        foreach (RoadLine s in layout.Streets)
        {
            float len = x1 - x0;
            SceneObject road = SceneKit.Mesh(scene, "street " + s.Name, new Vector3((x0 + x1) / 2, 0.012f, s.At), Meshes.Plane(s.Width, len, 1, len / s.Width), palette.Road, root);
            road.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        }
        // Junctions: plain asphalt over the crossing lines, stop lines and zebra crossings on each arm.
        var zebra = new MeshBuilder("zebras");
        foreach (RoadLine a in layout.Avenues)
            foreach (RoadLine s in layout.Streets)
            {
                SceneKit.Box(scene, "junction", new Vector3(a.At, 0.016f, s.At), new Vector3(a.Width, 0.004f, s.Width), palette.Asphalt, root);
                // Across the avenue, north and south of the junction.
                for (int side = -1; side <= 1; side += 2)
                {
                    float zc = s.At + side * (s.Width / 2 + 2.2f);
                    for (float x = a.At - a.Width / 2 + 0.8f; x < a.At + a.Width / 2 - 0.6f; x += 1.2f)
                        Stripe(zebra, new Vector3(x + 0.3f, 0.02f, zc), new Vector2(0.6f, 3.2f));
                    float xc = a.At + side * (a.Width / 2 + 2.2f);
                    for (float z = s.At - s.Width / 2 + 0.8f; z < s.At + s.Width / 2 - 0.6f; z += 1.2f)
                        Stripe(zebra, new Vector3(xc, 0.02f, z + 0.3f), new Vector2(3.2f, 0.6f));
                }
            }
        SceneKit.Mesh(scene, "zebra crossings", Vector3.Zero, zebra.Build(), palette.LineWhite, root);
    }

    private static void Stripe(MeshBuilder b, Vector3 c, Vector2 size)
    {
        float hx = size.X / 2, hz = size.Y / 2;
        b.Quad(c + new Vector3(-hx, 0, hz), c + new Vector3(hx, 0, hz), c + new Vector3(hx, 0, -hz), c + new Vector3(-hx, 0, -hz), Vector3.UnitY,
            new(0, 1), new(1, 1), new(1, 0), new(0, 0));
    }

    private static void BuildRails(Scene scene, CityLayout layout, Palette palette, SceneObject root, float minZ, float maxZ)
    {
        float z0 = minZ - RoadRunOut, z1 = maxZ + RoadRunOut, len = z1 - z0;
        foreach (RailCorridor r in layout.Rails)
        {
            SceneObject track = scene.CreateObject("railway", root);
            track.Transform.LocalPosition = new Vector3(r.X, 0, (z0 + z1) / 2);
            SceneKit.Mesh(scene, "track bed", new Vector3(0, 0.03f, 0), Meshes.Plane(3.4f, len, 1, len / 3.4f), palette.TrackBed, track);
            SceneKit.Box(scene, "rail left", new Vector3(-0.72f, 0.1f, 0), new Vector3(0.1f, 0.14f, len), palette.Rail, track);
            SceneKit.Box(scene, "rail right", new Vector3(0.72f, 0.1f, 0), new Vector3(0.1f, 0.14f, len), palette.Rail, track);
            // Catenary masts every 50 m, on the corridor's edge.
            for (float z = -len / 2 + 10; z < len / 2; z += 50)
            {
                SceneKit.Box(scene, "mast", new Vector3(-3.2f, 3.2f, z), new Vector3(0.25f, 6.4f, 0.25f), palette.DarkMetal, track);
                SceneKit.Box(scene, "mast arm", new Vector3(-1.6f, 6.2f, z), new Vector3(3.4f, 0.12f, 0.12f), palette.DarkMetal, track);
            }
            SceneKit.Box(scene, "wire", new Vector3(0, 5.9f, 0), new Vector3(0.03f, 0.03f, len), palette.DarkMetal, track);
        }
    }

    private static bool InRail(CityLayout layout, float x0, float x1, out RailCorridor? rail)
    {
        foreach (RailCorridor r in layout.Rails)
            if (x1 > r.X - r.Width / 2 && x0 < r.X + r.Width / 2) { rail = r; return true; }
        rail = null;
        return false;
    }

    private static void BuildBlocks(Scene scene, CityLayout layout, Palette palette, CitySets sets, Random rng)
    {
        List<RoadLine> av = [.. layout.Avenues.OrderBy(a => a.At)];
        List<RoadLine> st = [.. layout.Streets.OrderBy(s => s.At)];
        float minX = layout.Bounds[0], minZ = layout.Bounds[1], maxX = layout.Bounds[2], maxZ = layout.Bounds[3];
        // Block edges: between neighbouring roads, and out to the rectangle's border at the ends.
        var xs = new List<(float Lo, float Hi)>();
        var zs = new List<(float Lo, float Hi)>();
        float prev = minX;
        foreach (RoadLine a in av) { if (a.At - a.Width / 2 > prev + 8) xs.Add((prev, a.At - a.Width / 2)); prev = a.At + a.Width / 2; }
        if (maxX > prev + 8) xs.Add((prev, maxX));
        prev = minZ;
        foreach (RoadLine s in st) { if (s.At - s.Width / 2 > prev + 8) zs.Add((prev, s.At - s.Width / 2)); prev = s.At + s.Width / 2; }
        if (maxZ > prev + 8) zs.Add((prev, maxZ));

        foreach (var (bx0, bx1) in xs)
            foreach (var (bz0, bz1) in zs)
            {
                // A railway cuts the block in two, with a strip of grass and the tracks between.
                if (InRail(layout, bx0, bx1, out RailCorridor? rail))
                {
                    float rl = rail!.X - rail.Width / 2, rr = rail.X + rail.Width / 2;
                    if (rl - bx0 > 12) Block(scene, layout, palette, sets, rng, bx0, rl, bz0, bz1);
                    if (bx1 - rr > 12) Block(scene, layout, palette, sets, rng, rr, bx1, bz0, bz1);
                }
                else Block(scene, layout, palette, sets, rng, bx0, bx1, bz0, bz1);
            }
    }

    private static void Block(Scene scene, CityLayout layout, Palette palette, CitySets sets, Random rng, float x0, float x1, float z0, float z1)
    {
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        District? district = null;
        foreach (District d in layout.Districts)
            if (d.Contains(cx, cz)) { district = d; break; }
        SceneObject set = SetOf(sets, district?.Set ?? "city");
        string style = district?.Style ?? "downtown";
        bool park = false;
        foreach (Area p in layout.Parks) park |= p.Contains(cx, cz);

        // The raised block: pavement on top, a kerb round the edge. Kerbs belong to the streets (always shown).
        SceneObject slab = SceneKit.Box(scene, "block", new Vector3(cx, PavementHeight / 2, cz), new Vector3(x1 - x0, PavementHeight, z1 - z0),
            park ? palette.Grass : palette.Pavement, sets.Streets, uvPerMetre: park ? 1 / 6f : 1 / 2f);
        slab.AddComponent(new BoxCollider { Size = new Vector3(x1 - x0, PavementHeight, z1 - z0), Friction = 0.8f });
        const float k = 0.3f, kh = PavementHeight + 0.03f;
        SceneKit.Box(scene, "kerb", new Vector3(cx, kh / 2, z0 + k / 2), new Vector3(x1 - x0, kh, k), palette.Kerb, sets.Streets);
        SceneKit.Box(scene, "kerb", new Vector3(cx, kh / 2, z1 - k / 2), new Vector3(x1 - x0, kh, k), palette.Kerb, sets.Streets);
        SceneKit.Box(scene, "kerb", new Vector3(x0 + k / 2, kh / 2, cz), new Vector3(k, kh, z1 - z0), palette.Kerb, sets.Streets);
        SceneKit.Box(scene, "kerb", new Vector3(x1 - k / 2, kh / 2, cz), new Vector3(k, kh, z1 - z0), palette.Kerb, sets.Streets);

        // Street lamps along the kerb, every 30 m, with the set of the block (they go dark with the city).
        for (float x = x0 + 8; x < x1 - 4; x += 30)
        {
            Props.StreetLamp(scene, palette, set, new Vector3(x, PavementHeight, z0 + 1.2f), 0);
            Props.StreetLamp(scene, palette, set, new Vector3(x, PavementHeight, z1 - 1.2f), 180);
        }
        for (float z = z0 + 20; z < z1 - 12; z += 30)
        {
            Props.StreetLamp(scene, palette, set, new Vector3(x0 + 1.2f, PavementHeight, z), 90);
            Props.StreetLamp(scene, palette, set, new Vector3(x1 - 1.2f, PavementHeight, z), -90);
        }

        if (park)
        {
            for (int i = 0; i < (int)((x1 - x0) * (z1 - z0) / 260); i++)
            {
                var at = new Vector3(x0 + 6 + (float)rng.NextDouble() * (x1 - x0 - 12), PavementHeight, z0 + 6 + (float)rng.NextDouble() * (z1 - z0 - 12));
                Props.Tree(scene, palette, set, at, 0.8f + (float)rng.NextDouble() * 0.6f);
            }
            return;
        }

        const float pave = 4.5f;
        float ix0 = x0 + pave, ix1 = x1 - pave, iz0 = z0 + pave, iz1 = z1 - pave;
        switch (style)
        {
            case "towers":
                Towers(scene, palette, set, rng, ix0, ix1, iz0, iz1);
                break;
            case "warehouses":
                Warehouses(scene, palette, set, rng, ix0, ix1, iz0, iz1);
                break;
            case "outskirts":
                Houses(scene, palette, set, rng, ix0, ix1, iz0, iz1);
                break;
            default:
                Perimeter(scene, palette, set, rng, ix0, ix1, iz0, iz1, style == "residential" ? (8f, 16f) : (14f, 38f), style != "residential");
                break;
        }
    }

    private static SceneObject SetOf(CitySets sets, string name) => name switch
    {
        "m_env" => sets.MEnv,
        "new_env" => sets.NewEnv,
        "stooop" => sets.Stooop,
        "stp_8" => sets.Stp8,
        _ => sets.City,
    };

    private static readonly Color[] Walls =
    [
        new(205, 175, 140), new(172, 178, 188), new(214, 204, 184), new(168, 122, 100), new(190, 196, 170), new(226, 214, 196),
    ];

    private static readonly Color[] Awnings = [new(190, 40, 40), new(40, 110, 60), new(40, 80, 160), new(200, 140, 30)];

    /// <summary>Buildings along the block's edges, facing the streets, a yard in the middle.</summary>
    private static void Perimeter(Scene scene, Palette palette, SceneObject set, Random rng, float x0, float x1, float z0, float z1, (float Min, float Max) height, bool shops)
    {
        const float depth = 16;
        // North and south rows span the width; west and east rows fill between them.
        for (int row = 0; row < 2; row++)
        {
            float zc = row == 0 ? z0 + depth / 2 : z1 - depth / 2;
            float x = x0;
            while (x < x1 - 6)
            {
                float w = Math.Min(x1 - x, 14 + (float)rng.NextDouble() * 14);
                if (x1 - (x + w) < 8) w = x1 - x;
                Building(scene, palette, set, rng, new Vector3(x + w / 2, 0, zc), new Vector3(w - 0.4f, 0, depth), height, shops, row == 0 ? 180 : 0);
                x += w;
            }
        }
        for (int col = 0; col < 2; col++)
        {
            float xc = col == 0 ? x0 + depth / 2 : x1 - depth / 2;
            float z = z0 + depth;
            while (z < z1 - depth - 6)
            {
                float d = Math.Min(z1 - depth - z, 14 + (float)rng.NextDouble() * 12);
                if (z1 - depth - (z + d) < 8) d = z1 - depth - z;
                Building(scene, palette, set, rng, new Vector3(xc, 0, z + d / 2), new Vector3(depth, 0, d - 0.4f), height, shops, col == 0 ? 90 : -90);
                z += d;
            }
        }
    }

    private static void Building(Scene scene, Palette palette, SceneObject set, Random rng, Vector3 foot, Vector3 size, (float Min, float Max) height, bool shops, float faceHeading)
    {
        float h = height.Min + (float)rng.NextDouble() * (height.Max - height.Min);
        int wall = rng.Next(Walls.Length);
        Material facade = palette.Get("facade " + wall, () => new Material("facade " + wall, Color.White, ProceduralTextures.Facade(Walls[wall], 40 + wall)));
        float baseY = PavementHeight;
        float shopH = shops ? 4.2f : 0;
        SceneObject b = SceneKit.Box(scene, "building", new Vector3(foot.X, baseY + shopH + (h - shopH) / 2, foot.Z), new Vector3(size.X, h - shopH, size.Z), facade, set, uvPerMetre: 1 / 8f);
        b.AddComponent(new BoxCollider { Size = new Vector3(size.X, h - shopH, size.Z) });
        int roof = rng.Next(3);
        Material roofMat = palette.Get("roof " + roof, () => new Material("roof " + roof, Color.White, SurfaceTextures.Roof(60 + roof)));
        SceneKit.Box(scene, "roof", new Vector3(foot.X, baseY + h + 0.3f, foot.Z), new Vector3(size.X + 0.3f, 0.6f, size.Z + 0.3f), roofMat, set);
        if (rng.NextDouble() < 0.4)
            SceneKit.Box(scene, "roof plant", new Vector3(foot.X + (float)(rng.NextDouble() - 0.5) * size.X * 0.4f, baseY + h + 1.6f, foot.Z), new Vector3(3, 2, 3), palette.Concrete, set);
        if (shops)
        {
            int aw = rng.Next(Awnings.Length);
            Material shop = palette.Get("shop " + aw, () => new Material("shop " + aw, Color.White, SurfaceTextures.ShopFront(Awnings[aw], 70 + aw)));
            SceneObject s = SceneKit.Box(scene, "shop", new Vector3(foot.X, baseY + shopH / 2, foot.Z), new Vector3(size.X - 0.2f, shopH, size.Z - 0.2f), shop, set, uvPerMetre: 1 / 12f);
            s.AddComponent(new BoxCollider { Size = new Vector3(size.X - 0.2f, shopH, size.Z - 0.2f) });
        }
    }

    private static void Towers(Scene scene, Palette palette, SceneObject set, Random rng, float x0, float x1, float z0, float z1)
    {
        Material glass = palette.Get("tower glass", () => new Material("tower glass", Color.White, SurfaceTextures.GlassTower(81)));
        float w = x1 - x0, d = z1 - z0;
        int n = w > 60 ? 2 : 1;
        for (int i = 0; i < n; i++)
        {
            float tw = Math.Min(26, w / n - 8), td = Math.Min(26, d - 16);
            float h = 50 + (float)rng.NextDouble() * 40;
            var c = new Vector3(x0 + w * (i + 0.5f) / n, 0, (z0 + z1) / 2);
            SceneObject t = SceneKit.Box(scene, "tower", new Vector3(c.X, PavementHeight + h / 2, c.Z), new Vector3(tw, h, td), glass, set, uvPerMetre: 1 / 6f);
            t.AddComponent(new BoxCollider { Size = new Vector3(tw, h, td) });
            SceneKit.Box(scene, "tower crown", new Vector3(c.X, PavementHeight + h + 1.5f, c.Z), new Vector3(tw * 0.6f, 3, td * 0.6f), palette.Concrete, set);
            // A plaza of trees round the foot.
            Props.Tree(scene, palette, set, new Vector3(c.X - tw / 2 - 3, PavementHeight, c.Z - td / 2 - 3), 0.9f);
            Props.Tree(scene, palette, set, new Vector3(c.X + tw / 2 + 3, PavementHeight, c.Z + td / 2 + 3), 0.9f);
        }
    }

    private static void Warehouses(Scene scene, Palette palette, SceneObject set, Random rng, float x0, float x1, float z0, float z1)
    {
        Color[] tints = [new(150, 160, 170), new(170, 120, 90), new(120, 140, 120)];
        float z = z0;
        while (z < z1 - 14)
        {
            float d = Math.Min(z1 - z, 26 + (float)rng.NextDouble() * 12);
            int tint = rng.Next(tints.Length);
            Material clad = palette.Get("cladding " + tint, () => new Material("cladding " + tint, Color.White, SurfaceTextures.Cladding(tints[tint], 90 + tint)));
            float h = 7 + (float)rng.NextDouble() * 4;
            var c = new Vector3((x0 + x1) / 2, PavementHeight + h / 2, z + d / 2);
            SceneObject w = SceneKit.Box(scene, "warehouse", c, new Vector3(x1 - x0 - 4, h, d - 3), clad, set, uvPerMetre: 1 / 6f);
            w.AddComponent(new BoxCollider { Size = new Vector3(x1 - x0 - 4, h, d - 3) });
            SceneKit.Box(scene, "warehouse roof", c + new Vector3(0, h / 2 + 0.25f, 0), new Vector3(x1 - x0 - 3.6f, 0.5f, d - 2.6f), palette.DarkMetal, set);
            // Loading doors facing the nearer avenue.
            SceneKit.Box(scene, "loading door", new Vector3(x0 + 2.05f, PavementHeight + 2.2f, c.Z), new Vector3(0.1f, 4.4f, 5), palette.Plain("door", new Color(200, 170, 40)), set);
            z += d;
        }
    }

    private static void Houses(Scene scene, Palette palette, SceneObject set, Random rng, float x0, float x1, float z0, float z1)
    {
        for (float x = x0 + 6; x < x1 - 8; x += 18)
            for (float z = z0 + 6; z < z1 - 8; z += 20)
            {
                if (rng.NextDouble() < 0.3)
                {
                    Props.Tree(scene, palette, set, new Vector3(x + 4, PavementHeight, z + 4), 1.1f);
                    continue;
                }
                int wall = rng.Next(Walls.Length);
                Material m = palette.Plain("house " + wall, Walls[wall].Scale(1.05f));
                float h = 5 + (float)rng.NextDouble() * 3;
                SceneObject house = SceneKit.Box(scene, "house", new Vector3(x + 5, PavementHeight + h / 2, z + 6), new Vector3(10, h, 12), m, set);
                house.AddComponent(new BoxCollider());
                SceneKit.Mesh(scene, "house roof", new Vector3(x + 5, PavementHeight + h, z + 6), GableRoof(11, 13, 3), palette.Plain("tiles", new Color(150, 62, 50)), set);
            }
    }

    /// <summary>A pitched roof, ridge along z.</summary>
    public static Mesh GableRoof(float width, float length, float rise)
    {
        var b = new MeshBuilder("gable roof");
        float hw = width / 2, hl = length / 2;
        Vector3 nl = Vector3.Normalize(new Vector3(-rise, hw, 0)), nr = Vector3.Normalize(new Vector3(rise, hw, 0));
        b.Quad(new(-hw, 0, hl), new(0, rise, hl), new(0, rise, -hl), new(-hw, 0, -hl), nl, new(0, 1), new(1, 1), new(1, 0), new(0, 0));
        b.Quad(new(0, rise, hl), new(hw, 0, hl), new(hw, 0, -hl), new(0, rise, -hl), nr, new(0, 1), new(1, 1), new(1, 0), new(0, 0));
        int s = b.Count;
        b.Vertex(new(-hw, 0, hl), Vector3.UnitZ, new(0, 1)); b.Vertex(new(hw, 0, hl), Vector3.UnitZ, new(1, 1)); b.Vertex(new(0, rise, hl), Vector3.UnitZ, new(0.5f, 0));
        b.Triangle(s, s + 1, s + 2);
        s = b.Count;
        b.Vertex(new(hw, 0, -hl), -Vector3.UnitZ, new(0, 1)); b.Vertex(new(-hw, 0, -hl), -Vector3.UnitZ, new(1, 1)); b.Vertex(new(0, rise, -hl), -Vector3.UnitZ, new(0.5f, 0));
        b.Triangle(s, s + 1, s + 2);
        return b.Build();
    }

    private static void BuildMountains(Scene scene, CityLayout layout, SceneObject root, Random rng)
    {
        var b = new MeshBuilder("mountains");
        int peaks = 28;
        for (int i = 0; i < peaks; i++)
        {
            float a = MathF.Tau * (i + (float)rng.NextDouble() * 0.5f) / peaks;
            float r = layout.MountainRadius + (float)rng.NextDouble() * 120;
            var c = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            float h = 70 + (float)rng.NextDouble() * 110, rad = 90 + (float)rng.NextDouble() * 70;
            Cone(b, c, rad, h, 9, rng);
        }
        var mat = new Material("mountain rock", Color.White);
        SceneKit.Mesh(scene, "mountain ring", Vector3.Zero, b.Build(), mat, root);
    }

    /// <summary>A rough cone, grey rock below and snow near the top, in vertex colours.</summary>
    private static void Cone(MeshBuilder b, Vector3 c, float radius, float height, int sides, Random rng)
    {
        var rock = new Color(112, 110, 104);
        var snow = new Color(236, 238, 242);
        var top = c + new Vector3((float)(rng.NextDouble() - 0.5) * radius * 0.3f, height, 0);
        var mid = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            float r = radius * (0.45f + (float)rng.NextDouble() * 0.12f);
            mid[i] = c + new Vector3(MathF.Cos(a) * r, height * 0.55f, MathF.Sin(a) * r);
        }
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            Vector3 p0 = c + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius, p1 = c + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius;
            Vector3 m0 = mid[i], m1 = mid[(i + 1) % sides];
            Vector3 n = Vector3.Normalize(Vector3.Cross(m0 - p0, p1 - p0));
            if (n.Y < 0) n = -n;
            int s = b.Count;
            b.Vertex(p0, n, Vector2.Zero, rock); b.Vertex(m0, n, Vector2.Zero, rock.Scale(1.1f)); b.Vertex(m1, n, Vector2.Zero, rock.Scale(1.1f)); b.Vertex(p1, n, Vector2.Zero, rock);
            b.Triangle(s, s + 2, s + 1); b.Triangle(s, s + 3, s + 2);
            Vector3 n2 = Vector3.Normalize(Vector3.Cross(top - m0, m1 - m0));
            if (n2.Y < 0) n2 = -n2;
            s = b.Count;
            b.Vertex(m0, n2, Vector2.Zero, snow.Scale(0.9f)); b.Vertex(top, n2, Vector2.Zero, snow); b.Vertex(m1, n2, Vector2.Zero, snow.Scale(0.9f));
            b.Triangle(s, s + 2, s + 1);
        }
    }
}
