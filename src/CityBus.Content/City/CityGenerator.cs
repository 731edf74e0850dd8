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

    /// <summary>Keeps the lamps, lit windows, sky colours and far mountains in step with the lighting.</summary>
    public CityLights? Lights { get; set; }

    /// <summary>Every set by the name the level table and route events use.</summary>
    public IEnumerable<SceneObject> Named => [City, MEnv, NewEnv, Mountains, FloorCube, Stooop, Stp8];
}


/// <summary>
/// Builds the city from its layout: carriageways with lane markings, zebra crossings and stop lines,
/// raised blocks with kerbs and pavements, street lamps and furniture, and on the blocks the buildings
/// of each district's scenery set: a downtown of shops and offices, terraced streets, warehouses and
/// yards, glass towers on plazas, houses and farms on the outskirts, and a station quarter that takes
/// the warehouses' place. Parks with trees, paths and a pond; the railway on its ballast; a ring of
/// mountains on the horizon. Deterministic for a seed. Everything static is collected into a few
/// meshes per set, texture and square of ground, on one shared atlas.
/// </summary>
public static class CityGenerator
{
    public const float PavementHeight = 0.15f;

    /// <summary>How far the avenues and streets run on beyond the built-up rectangle.</summary>
    public const float RoadRunOut = 220;

    /// <summary>Pavement width between the kerb and the building line.</summary>
    public const float Pave = 4.5f;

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
        Texture2D atlas = CityAtlas.WithNames(CityContext.RoadNames(layout));
        var c = new CityContext
        {
            Layout = layout,
            Scene = scene,
            Palette = palette,
            Sets = sets,
            Meshes = new CityMeshes(scene),
            Atlas = palette.Get("city atlas", () => new Material("city atlas", Color.White, atlas)),
            LitWindows = palette.Get("lit windows", () => new Material("lit windows", Color.White, atlas) { Emission = 1 }),
            LampHead = palette.Get("street lamp head", () => new Material("street lamp head", new Color(214, 216, 210), atlas)),
        };
        float minX = layout.Bounds[0], minZ = layout.Bounds[1], maxX = layout.Bounds[2], maxZ = layout.Bounds[3];

        // Ground: grass all round with its own collider; bare earth under it for a level that hides the grass.
        float g = layout.GroundHalfSize;
        SceneKit.Mesh(scene, "grass", new Vector3(0, -0.02f, 0), Meshes.Plane(2 * g, 2 * g, g / 6, g / 6), palette.Grass, sets.FloorCube);
        sets.FloorCube.AddComponent(new BoxCollider { Size = new Vector3(2 * g, 1, 2 * g), Center = new Vector3(0, -0.5f, 0), Friction = 0.9f });
        Material earth = palette.Get("bare earth", () => new Material("bare earth", Color.White, SurfaceTextures.Gravel()));
        SceneObject bareEarth = SceneKit.Mesh(scene, "bare earth", new Vector3(0, -0.3f, 0), Meshes.Plane(2 * g, 2 * g, g / 5, g / 5), earth, sets.Streets);
        float sx = maxX - minX + 2 * RoadRunOut, sz = maxZ - minZ + 2 * RoadRunOut;
        sets.Streets.AddComponent(new BoxCollider
        {
            Size = new Vector3(sx, 1, sz), Center = new Vector3((minX + maxX) / 2, -0.5f, (minZ + maxZ) / 2), Friction = 0.9f,
        });

        CityStreets.Roads(c, layout, sets.Streets);
        RoadBeds(c, layout, sets.Streets);
        BuildRails(c, layout, palette, sets.Streets, minZ, maxZ);
        BuildBlocks(c, layout, palette);
        Material rock = palette.Get("far mountains", () => new Material("far mountains", new Color(150, 170, 196)) { Unlit = true });
        BuildMountains(scene, layout, sets.Mountains, rock);
        c.Meshes.Finish();

        foreach (SceneObject o in c.NightOnly) o.SetActive(false);
        bareEarth.SetActive(false);
        sets.Lights = scene.CreateObject("city lights").AddComponent(new CityLights
        {
            NightOnly = c.NightOnly,
            LampHead = c.LampHead,
            MountainTint = rock,
            Mountains = sets.Mountains.Children.Count > 0 ? sets.Mountains.Children[0] : null,
            FloorCube = sets.FloorCube,
            BareEarth = bareEarth,
        });
        return sets;
    }

    /// <summary>Earth banks under the carriageways where they leave the blocks, so a road never floats over bare ground.</summary>
    private static void RoadBeds(CityContext c, CityLayout layout, SceneObject root)
    {
        float minX = layout.Bounds[0], minZ = layout.Bounds[1], maxX = layout.Bounds[2], maxZ = layout.Bounds[3];
        var bank = new Color(112, 104, 92);
        foreach (RoadLine a in layout.Avenues)
            foreach (var (lo, hi) in new[] { (minZ - RoadRunOut, minZ), (maxZ, maxZ + RoadRunOut) })
            {
                var centre = new Vector3(a.At, -0.16f, (lo + hi) / 2);
                Geo.Box(c.M(root, centre), centre, new Vector3(a.Width + 1, 0.34f, hi - lo), bank);
            }
        foreach (RoadLine s in layout.Streets)
            foreach (var (lo, hi) in new[] { (minX - RoadRunOut, minX), (maxX, maxX + RoadRunOut) })
            {
                var centre = new Vector3((lo + hi) / 2, -0.16f, s.At);
                Geo.Box(c.M(root, centre), centre, new Vector3(hi - lo, 0.34f, s.Width + 1), bank);
            }
    }

    private static void BuildRails(CityContext c, CityLayout layout, Palette palette, SceneObject root, float minZ, float maxZ)
    {
        float z0 = minZ - RoadRunOut, z1 = maxZ + RoadRunOut, len = z1 - z0;
        foreach (RailCorridor r in layout.Rails)
        {
            SceneObject track = c.Scene.CreateObject("railway", root);
            track.Transform.LocalPosition = new Vector3(r.X, 0, (z0 + z1) / 2);
            SceneKit.Mesh(c.Scene, "track bed", new Vector3(0, 0.03f, 0), Meshes.Plane(3.4f, len, 1, len / 3.4f), palette.TrackBed, track);
            SceneKit.Box(c.Scene, "rail left", new Vector3(-0.72f, 0.1f, 0), new Vector3(0.1f, 0.14f, len), palette.Rail, track);
            SceneKit.Box(c.Scene, "rail right", new Vector3(0.72f, 0.1f, 0), new Vector3(0.1f, 0.14f, len), palette.Rail, track);
            // Ballast shoulders, and catenary masts every 50 m on the corridor's edge.
            for (float z = z0; z < z1; z += 60)
            {
                float zl = MathF.Min(z + 60, z1);
                var centre = new Vector3(r.X, -0.12f, (z + zl) / 2);
                Geo.Box(c.M(root, centre), centre, new Vector3(5.2f, 0.3f, zl - z), new Color(132, 126, 118));
            }
            for (float z = z0 + 10; z < z1; z += 50)
            {
                var at = new Vector3(r.X - 3.2f, 0, z);
                MeshBuilder m = c.M(root, at);
                Geo.Box(m, at + new Vector3(0, 3.2f, 0), new Vector3(0.25f, 6.4f, 0.25f), new Color(48, 50, 56));
                Geo.Box(m, at + new Vector3(1.6f, 6.2f, 0), new Vector3(3.4f, 0.12f, 0.12f), new Color(48, 50, 56));
            }
            SceneKit.Box(c.Scene, "wire", new Vector3(0, 5.9f, 0), new Vector3(0.03f, 0.03f, len), palette.DarkMetal, track);
        }
    }

    private static bool InRail(CityLayout layout, float x0, float x1, out RailCorridor? rail)
    {
        foreach (RailCorridor r in layout.Rails)
            if (x1 > r.X - r.Width / 2 && x0 < r.X + r.Width / 2) { rail = r; return true; }
        rail = null;
        return false;
    }

    private static void BuildBlocks(CityContext c, CityLayout layout, Palette palette)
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
                    if (rl - bx0 > 12) Block(c, layout, palette, bx0, rl, bz0, bz1, railEast: true, railWest: false);
                    if (bx1 - rr > 12) Block(c, layout, palette, rr, bx1, bz0, bz1, railEast: false, railWest: true);
                }
                else Block(c, layout, palette, bx0, bx1, bz0, bz1, false, false);
            }
    }

    /// <summary>A block's own random numbers, from the plan's seed and where it is: one block's change leaves the others as they were.</summary>
    private static Random BlockRandom(int seed, float x, float z) =>
        new(unchecked(seed * 73856093 ^ (int)MathF.Round(x * 10) * 19349663 ^ (int)MathF.Round(z * 10) * 83492791));

    private static void Block(CityContext c, CityLayout layout, Palette palette, float x0, float x1, float z0, float z1, bool railEast, bool railWest)
    {
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        District? district = null;
        foreach (District d in layout.Districts)
            if (d.Contains(cx, cz)) { district = d; break; }
        string setName = district?.Set ?? "city";
        SceneObject set = SetOf(c.Sets, setName);
        string style = district?.Style ?? "downtown";
        bool park = false;
        foreach (Area p in layout.Parks) park |= p.Contains(cx, cz);
        Random rng = BlockRandom(layout.Seed, cx, cz);
        SceneObject streets = c.Sets.Streets;

        // The raised block: one collider; pavement round the edge and the ground of its kind within.
        // Its sides reach down past the ground, so it never floats over the bare earth.
        const float below = 0.3f;
        SceneObject slab = c.Scene.CreateObject("block", streets);
        slab.Transform.LocalPosition = new Vector3(cx, (PavementHeight - below) / 2, cz);
        slab.AddComponent(new BoxCollider { Size = new Vector3(x1 - x0, PavementHeight + below, z1 - z0), Friction = 0.8f });
        // Yards and gardens inside the pavements: a block whose set is hidden is left a green lot.
        Material inner = style is "warehouses" ? palette.Asphalt : palette.Grass;
        float h = PavementHeight + below, yc = (PavementHeight - below) / 2;
        if (inner == palette.Pavement)
            SceneKit.Box(c.Scene, "pavement", new Vector3(cx, yc, cz), new Vector3(x1 - x0, h, z1 - z0), palette.Pavement, streets, uvPerMetre: 1 / 2f);
        else
        {
            SceneKit.Box(c.Scene, "pavement", new Vector3(cx, yc, z0 + Pave / 2), new Vector3(x1 - x0, h, Pave), palette.Pavement, streets, uvPerMetre: 1 / 2f);
            SceneKit.Box(c.Scene, "pavement", new Vector3(cx, yc, z1 - Pave / 2), new Vector3(x1 - x0, h, Pave), palette.Pavement, streets, uvPerMetre: 1 / 2f);
            SceneKit.Box(c.Scene, "pavement", new Vector3(x0 + Pave / 2, yc, cz), new Vector3(Pave, h, z1 - z0 - 2 * Pave), palette.Pavement, streets, uvPerMetre: 1 / 2f);
            SceneKit.Box(c.Scene, "pavement", new Vector3(x1 - Pave / 2, yc, cz), new Vector3(Pave, h, z1 - z0 - 2 * Pave), palette.Pavement, streets, uvPerMetre: 1 / 2f);
            SceneKit.Box(c.Scene, inner == palette.Grass ? "lawn" : "yard", new Vector3(cx, yc, cz), new Vector3(x1 - x0 - 2 * Pave, h, z1 - z0 - 2 * Pave), inner, streets,
                uvPerMetre: inner == palette.Grass ? 1 / 6f : 1 / 4f);
        }
        CityStreets.Kerbs(c, streets, x0, x1, z0, z1);
        CityStreets.Pavements(c, streets, rng, x0, x1, z0, z1, trees: style is "downtown" or "towers" or "residential" && !park);

        float ix0 = x0 + Pave, ix1 = x1 - Pave, iz0 = z0 + Pave, iz1 = z1 - Pave;
        if (park)
        {
            CityDistricts.Park(c, set, rng, ix0, ix1, iz0, iz1);
            return;
        }
        switch (style)
        {
            case "towers":
                CityDistricts.Towers(c, set, rng, ix0, ix1, iz0, iz1);
                break;
            case "warehouses":
                CityDistricts.Warehouses(c, set, rng, ix0, ix1, iz0, iz1, railWest);
                // The station quarter stands on the same blocks, shown instead of the warehouses.
                if (setName == "m_env") CityDistricts.StationQuarter(c, c.Sets.Stp8, BlockRandom(layout.Seed + 8, cx, cz), ix0, ix1, iz0, iz1, railWest);
                break;
            case "outskirts":
                CityDistricts.Outskirts(c, set, rng, ix0, ix1, iz0, iz1);
                break;
            case "residential":
                CityDistricts.Terraces(c, set, rng, ix0, ix1, iz0, iz1);
                break;
            default:
                CityDistricts.Downtown(c, set, rng, ix0, ix1, iz0, iz1);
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

    /// <summary>
    /// The far mountains: a ring of snow-capped peaks one unit round, which the city's lights keep
    /// centred on the camera and sized to just inside its far clip, unlit and tinted like the sky's haze.
    /// </summary>
    private static void BuildMountains(Scene scene, CityLayout layout, SceneObject root, Material rock)
    {
        var rng = new Random(layout.Seed + 101);
        var b = new MeshBuilder("mountains");
        int peaks = 34;
        for (int i = 0; i < peaks; i++)
        {
            float a = MathF.Tau * (i + (float)rng.NextDouble() * 0.6f) / peaks;
            float r = 1 + (float)rng.NextDouble() * 0.06f;
            var centre = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            float height = 0.035f + (float)rng.NextDouble() * 0.05f, rad = 0.1f + (float)rng.NextDouble() * 0.08f;
            Cone(b, centre, rad, height, 9, rng);
        }
        SceneObject ring = SceneKit.Mesh(scene, "mountain ring", Vector3.Zero, b.Build(), rock, root, isStatic: false);
        ring.Transform.LocalScale = new Vector3(layout.MountainRadius);
    }

    /// <summary>A rough cone, haze-grey rock below and snow near the top, in vertex colours.</summary>
    private static void Cone(MeshBuilder b, Vector3 c, float radius, float height, int sides, Random rng)
    {
        var rock = new Color(196, 200, 210);
        var snow = new Color(255, 255, 255);
        var top = c + new Vector3((float)(rng.NextDouble() - 0.5) * radius * 0.3f, height, 0);
        var mid = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            float r = radius * (0.45f + (float)rng.NextDouble() * 0.12f);
            mid[i] = c + new Vector3(MathF.Cos(a) * r, height * 0.6f, MathF.Sin(a) * r);
        }
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            Vector3 p0 = c + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius, p1 = c + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius;
            Vector3 m0 = mid[i], m1 = mid[(i + 1) % sides];
            Vector3 n = Vector3.Normalize(Vector3.Cross(m0 - p0, p1 - p0));
            if (n.Y < 0) n = -n;
            float shade = 0.8f + 0.2f * MathF.Abs(MathF.Cos(a0 + 0.7f));
            int s = b.Count;
            b.Vertex(p0, n, Vector2.Zero, rock.Scale(shade * 0.8f)); b.Vertex(m0, n, Vector2.Zero, rock.Scale(shade)); b.Vertex(m1, n, Vector2.Zero, rock.Scale(shade)); b.Vertex(p1, n, Vector2.Zero, rock.Scale(shade * 0.8f));
            b.Triangle(s, s + 1, s + 2); b.Triangle(s, s + 2, s + 3);
            Vector3 n2 = Vector3.Normalize(Vector3.Cross(top - m0, m1 - m0));
            if (n2.Y < 0) n2 = -n2;
            s = b.Count;
            b.Vertex(m0, n2, Vector2.Zero, snow.Scale(0.86f * shade)); b.Vertex(top, n2, Vector2.Zero, snow); b.Vertex(m1, n2, Vector2.Zero, snow.Scale(0.86f * shade));
            b.Triangle(s, s + 1, s + 2);
        }
    }
}
