/*
 * Builds the city from its plan and checks the result by measuring geometry, atlas coordinates,
 * colliders and lights, not by drawing it. The geometry tests load the shipped plan, run
 * CityGenerator.Build inside a TestRun scene and flatten the meshes to world-space vertices, whose
 * atlas strip or name slot tells what was painted there. The lighting and ground tests start the
 * real game scenes at a picked level and read the state after a frame or two. The last test feeds
 * broken plans to the loader and expects the built-in one back.
 */
using System.Numerics;
using System.Text.Json;
using CityBus.Content.Building;
using CityBus.Content.City;
using CityBus.Content.Level;
using CityBus.Content.Levels;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Tests.Storage;
using Microsoft.Extensions.Logging;

namespace CityBus.Tests.LevelContent;

// Beside the window tests, not alongside them: building the whole city takes the CPU their frame counts need.
[Collection("Window")]
public class CityTests
{
    private static int Renderers(SceneObject set)
    {
        var list = new List<MeshRenderer>();
        set.GetComponentsInChildren(list);
        return list.Count;
    }

    /// <summary>
    /// Load falls back to CityLayout.Default on a broken file, so without these asserts the tests
    /// would quietly run on the built-in plan.
    /// </summary>
    private static CityLayout Shipped()
    {
        var log = new CapturingLog();
        CityLayout layout = CityLayout.Load(Path.Combine(LevelFiles.DefaultFolder, "city.json"), log.GameLog);
        Assert.Empty(log.At(LogLevel.Error));
        Assert.NotSame(CityLayout.Default, layout);
        return layout;
    }

    /// <summary>Every vertex of every mesh under a set, in world space, with the atlas strip its v falls in.</summary>
    private static List<(Vector3 At, int Strip, Color Color)> Vertices(SceneObject set)
    {
        var list = new List<MeshRenderer>();
        set.GetComponentsInChildren(list);
        var all = new List<(Vector3, int, Color)>();
        foreach (MeshRenderer mr in list)
        {
            if (mr.Mesh is not { } mesh) continue;
            // The strip index comes from v times the atlas height, which gives a texel row, cut to
            // a whole number and divided by the strip height: a row two and a half strips down is
            // strip 2. A mesh without colours counts as white.
            Matrix4x4 world = mr.Transform.LocalToWorld;
            for (int i = 0; i < mesh.VertexCount; i++)
                all.Add((Vector3.Transform(mesh.Positions[i], world), (int)(mesh.Uvs[i].Y * CityAtlas.Height) / CityAtlas.StripHeight, mesh.Colors?[i] ?? Color.White));
        }
        return all;
    }

    [Fact]
    public void The_same_plan_and_seed_build_the_same_city_and_another_seed_another()
    {
        CityLayout layout = Shipped();
        // The run is disposed as Make returns, yet its sets are read afterwards, so transforms and
        // mesh data must stay readable after disposal.
        CitySets Make(CityLayout l)
        {
            CitySets sets = null!;
            using TestRun run = TestRun.Create().Scene("city", s => sets = CityGenerator.Build(s, l, new Palette())).Start();
            return sets;
        }
        // Folds position, strip and colour into one order-dependent number, so the same vertices
        // built in another order give a different hash. Positions are rounded to hundredths to
        // ignore float noise. HashCode is seeded per process, so these values can be compared
        // within one test run but not stored as expected constants.
        static long Hash(CitySets sets)
        {
            long h = 17;
            foreach (SceneObject set in sets.Named.Append(sets.Streets))
                foreach (var (at, strip, color) in Vertices(set))
                    h = h * 31 + HashCode.Combine(MathF.Round(at.X * 100), MathF.Round(at.Y * 100), MathF.Round(at.Z * 100), strip, color);
            return h;
        }
        CitySets first = Make(layout), second = Make(layout);
        // Two empty cities would hash alike, so the sets must have renderers before equality means
        // anything.
        foreach (SceneObject set in first.Named.Append(first.Streets))
            Assert.True(Renderers(set) > 0, $"'{set.Name}' is empty");
        Assert.Equal(Hash(first), Hash(second));
        // The JSON round trip makes a separate copy, so changing its seed leaves the first plan
        // untouched and the seed is the one difference.
        var other = JsonSerializer.Deserialize(JsonSerializer.Serialize(layout, CityJsonContext.Default.CityLayout), CityJsonContext.Default.CityLayout)!;
        other.Seed = layout.Seed + 1;
        Assert.NotEqual(Hash(first), Hash(Make(other)));
    }

    [Fact]
    public void Each_scenery_set_is_built_of_its_own_kinds_of_building()
    {
        CitySets sets = null!;
        using TestRun run = TestRun.Create().Scene("city", s => sets = CityGenerator.Build(s, Shipped(), new Palette())).Start();
        // The share of facade vertices per atlas strip, leaving out plain colour, roofs and the night glow.
        int[] plain = [(int)Strip.Solid, (int)Strip.RoofFlat, (int)Strip.RoofTiles, (int)Strip.Glow, (int)Strip.Cornice, (int)Strip.Leaves, (int)Strip.Bark];
        // Turns a set into fractions that add up to 1, so sets of different sizes can be compared.
        // The floor of 200 vertices keeps a handful of faces from deciding the mix.
        Dictionary<int, double> Mix(SceneObject set)
        {
            var facade = Vertices(set).Where(v => !plain.Contains(v.Strip)).ToList();
            Assert.True(facade.Count > 200, $"'{set.Name}' has hardly any buildings");
            return facade.GroupBy(v => v.Strip).ToDictionary(g => g.Key, g => g.Count() / (double)facade.Count);
        }
        // The sets are root objects by the names the level table, the route events and the crossing switch.
        Assert.Equal(["city", "m_env", "new_env", "mountains", "floor_cube", "stooop", "stp_8"], sets.Named.Select(o => o.Name));
        Assert.All(sets.Named, o => Assert.Same(o, run.Scene.Find(o.Name)));
        Assert.All(sets.Named, o => Assert.Null(o.Parent));
        SceneObject[] built = [sets.City, sets.MEnv, sets.NewEnv, sets.Stooop, sets.Stp8];
        var mixes = built.Select(Mix).ToArray();
        for (int i = 0; i < built.Length; i++)
            for (int j = i + 1; j < built.Length; j++)
            {
                // Sums the differences in share over the strips found in either set, a missing
                // strip counting as 0. The result runs from 0 for equal mixes to 2 for mixes with
                // nothing in common: 75/25 against 25/75 gives 0.5 + 0.5 = 1 and passes.
                double distance = mixes[i].Keys.Union(mixes[j].Keys).Sum(k => Math.Abs(mixes[i].GetValueOrDefault(k) - mixes[j].GetValueOrDefault(k)));
                Assert.True(distance > 0.6, $"'{built[i].Name}' and '{built[j].Name}' look alike (facade mix distance {distance:0.00})");
            }
        // Every set that lights windows keeps them in its own night layer, and only the sets and the lamps are night-only.
        Assert.All(sets.Lights!.NightOnly, o => Assert.Contains(o.Parent!, built.Append(sets.Streets)));
    }

    [Fact]
    public void Nothing_is_built_on_a_carriageway_or_on_the_railway()
    {
        CityLayout layout = Shipped();
        CitySets sets = null!;
        using TestRun run = TestRun.Create().Scene("city", s => sets = CityGenerator.Build(s, layout, new Palette())).Start();
        float far = 2000;
        // Avenues are bands in x running along z, streets are bands in z running along x, and the
        // railway reaches 2.6 either side of its x. Roads go in before railways, so a point on a
        // level crossing is reported as the road and the railway exemption further down does not
        // cover it.
        var keepOut = new List<(string What, float X0, float X1, float Z0, float Z1)>();
        foreach (RoadLine a in layout.Avenues) keepOut.Add(("avenue " + a.Name, a.At - a.Width / 2, a.At + a.Width / 2, -far, far));
        foreach (RoadLine s in layout.Streets) keepOut.Add(("street " + s.Name, -far, far, s.At - s.Width / 2, s.At + s.Width / 2));
        foreach (RailCorridor r in layout.Rails) keepOut.Add(("railway", r.X - 2.6f, r.X + 2.6f, -far, far));
        // Returns the first band holding the point, or null. Height is not looked at, so callers
        // that allow things overhead or underfoot must test Y themselves. The inset lets geometry
        // touch the edge: on a band from -8 to 8 with an inset of 0.05, x = 8 is allowed and 7.9
        // is not.
        string? Inside(Vector3 p, float inset)
        {
            foreach (var k in keepOut)
                if (p.X > k.X0 + inset && p.X < k.X1 - inset && p.Z > k.Z0 + inset && p.Z < k.Z1 - inset) return k.What;
            return null;
        }
        foreach (SceneObject set in new[] { sets.City, sets.MEnv, sets.NewEnv, sets.Stooop, sets.Stp8 })
            foreach (var (at, _, _) in Vertices(set))
                if (Inside(at, 0.05f) is { } road) Assert.Fail($"'{set.Name}' has geometry at {at} on the {road}");
        // On the streets, only the surface, its paint, the rails and what hangs overhead (lamp arms, the
        // railway's wire) reach over the carriageways.
        foreach (var (at, _, _) in Vertices(sets.Streets))
            if (at.Y is > 0.3f and < 5.5f && Inside(at, 0.05f) is { } road && !road.StartsWith("railway", StringComparison.Ordinal))
                Assert.Fail($"street furniture at {at} stands on the {road}");
        // Nothing solid stands on them either (the ground and the blocks' slabs lie beside or under them).
        var colliders = new List<BoxCollider>();
        // One list gathers the colliders of several roots, which needs GetComponentsInChildren to
        // add to it without clearing it.
        foreach (SceneObject root in sets.Named.Append(sets.Streets)) root.GetComponentsInChildren(colliders);
        foreach (BoxCollider box in colliders)
        {
            if (box.Owner == sets.Streets || box.Owner == sets.FloorCube || box.Owner.Name == "block") continue;
            // The footprint is axis-aligned, taken from position, centre and size; rotation and
            // scale do not enter. The middle is tested along with the corners because a box wider
            // than the road could have its corners on both sides and still block it.
            Vector3 c = box.Transform.Position + box.Center, h = box.Size / 2;
            foreach (Vector3 corner in new[] { new Vector3(-h.X, 0, -h.Z), new(h.X, 0, -h.Z), new(h.X, 0, h.Z), new(-h.X, 0, h.Z), Vector3.Zero })
                if (Inside(c + corner, 0.05f) is { } road) Assert.Fail($"the solid '{box.Owner.Name}' at {c} reaches onto the {road}");
        }
    }

    /// <summary>
    /// Every lettered face of the built city is a street-name plate: it shows the name of the road it
    /// runs along (parallel to it, at its kerb), reads left to right from the side it faces, and every
    /// block corner's sign names both roads.
    /// </summary>
    [Fact]
    public void Street_name_plates_name_the_road_they_run_along_and_read_left_to_right()
    {
        CityLayout layout = Shipped();
        CitySets sets = null!;
        using TestRun run = TestRun.Create().Scene("city", s => sets = CityGenerator.Build(s, layout, new Palette())).Start();
        // The index in this list is also the atlas slot, avenues first and then streets; the
        // lookup of the road below depends on that order.
        IReadOnlyList<string> names = CityContext.RoadNames(layout);
        var list = new List<MeshRenderer>();
        sets.Streets.GetComponentsInChildren(list);
        var named = new Dictionary<string, int>();
        foreach (MeshRenderer mr in list)
        {
            if (mr.Mesh is not { } mesh) continue;
            Matrix4x4 world = mr.Transform.LocalToWorld;
            // Steps one vertex at a time until one falls in a name slot, then treats it as the
            // first corner of a quad and skips the other three, so a face is counted once.
            for (int q = 0; q + 3 < mesh.VertexCount; q++)
            {
                int slot = Enumerable.Range(0, Math.Min(names.Count, CityAtlas.NameSlots)).FirstOrDefault(i => InSlot(mesh.Uvs[q], i), -1);
                if (slot < 0) continue;
                // A quad's four corners, bottom left first: u grows along its bottom edge.
                Vector3 a = Vector3.Transform(mesh.Positions[q], world), b = Vector3.Transform(mesh.Positions[q + 1], world);
                Vector3 n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[q], world));
                Assert.True(mesh.Uvs[q + 1].X > mesh.Uvs[q].X && Enumerable.Range(q, 4).All(i => InSlot(mesh.Uvs[i], slot)), $"a lettered face at {a} is not one slot's quad");
                // A reader looks along -n, and that direction crossed with up points to their
                // right. For a plate facing +Z this gives (0,0,-1) × (0,1,0) = (1,0,0), so its
                // bottom edge must run towards +X.
                Vector3 readerRight = Vector3.Cross(-n, Vector3.UnitY);
                Assert.True(Vector3.Dot(Vector3.Normalize(b - a), readerRight) > 0.99f, $"the plate at {a} reads right to left");
                // With three avenues, slots 0 to 2 are avenues and slot 4 is the second street.
                RoadLine road = slot < layout.Avenues.Count ? layout.Avenues[slot] : layout.Streets[slot - layout.Avenues.Count];
                bool avenue = slot < layout.Avenues.Count;
                Vector3 centre = (a + b) / 2;
                // The first value is the plate's length measured in the road's own direction,
                // close to 0 for a plate set across it; the second is how far its centre lies from
                // the road's middle line.
                float along = avenue ? MathF.Abs(b.Z - a.Z) : MathF.Abs(b.X - a.X), off = MathF.Abs((avenue ? centre.X : centre.Z) - road.At);
                // The plate across names the road met at the edge's corner, the sign's way along from it.
                Assert.True(along > 1 && off < road.Width / 2 + CityStreets.CornerClear + CityStreets.SignAlong + 1,
                    $"the plate at {centre} names {road.Name} but does not run along it ({off:0.0} m from its middle)");
                named[road.Name] = named.GetValueOrDefault(road.Name) + 1;
                q += 3;
            }
        }
        // A road whose index is beyond CityAtlas.NameSlots is not matched above, so a plan with
        // more roads than slots fails here with a count of 0.
        foreach (RoadLine r in layout.Avenues.Concat(layout.Streets))
            Assert.True(named.GetValueOrDefault(r.Name) >= 4, $"{r.Name} is named on {named.GetValueOrDefault(r.Name)} plate faces");
    }

    /// <summary>
    /// Edges belong to the slot, with a small tolerance for float rounding. The v from vt to vb
    /// grows, so vt must be the smaller.
    /// </summary>
    private static bool InSlot(Vector2 uv, int slot)
    {
        var (u0, u1, vt, vb) = CityAtlas.NameSlot(slot);
        return uv.X >= u0 - 1e-4f && uv.X <= u1 + 1e-4f && uv.Y >= vt - 1e-4f && uv.Y <= vb + 1e-4f;
    }

    [Fact]
    public void The_atlas_paints_each_name_in_its_slot_once_for_each_list_and_leaves_the_shared_atlas_alone()
    {
        // An ordinary name, an empty one that must leave its slot without letters, and one too
        // long to fit.
        string[] names = ["High Street", "", "A name far too long for any plate"];
        Texture2D t = CityAtlas.WithNames(names);
        // The spread makes a new array with the same names, so the texture must be found by the
        // list's contents and not by its reference.
        Assert.Same(t, CityAtlas.WithNames([.. names]));
        Assert.NotSame(CityAtlas.Texture, t);
        // White texels (letters), inside a slot's frame, or from its right edge to the atlas's.
        static int Ink(Texture2D tex, int slot, bool beyond = false)
        {
            // Three texels are left out at each side to keep the slot's frame from counting as
            // letters. With beyond set, the scan starts just past the slot's right edge and runs
            // to the edge of the atlas, where overflowing letters would land.
            var (u0, u1, vt, vb) = CityAtlas.NameSlot(slot);
            int ink = 0, x0 = beyond ? (int)(u1 * tex.Width) + 1 : (int)(u0 * tex.Width) + 3, x1 = beyond ? tex.Width : (int)(u1 * tex.Width) - 3;
            for (int y = (int)(vt * tex.Height) + 3; y < (int)(vb * tex.Height) - 3; y++)
                for (int x = x0; x < x1; x++)
                    if (tex.GetPixel(x, y) is { R: > 200, G: > 200, B: > 200 }) ink++;
            return ink;
        }
        // The upper limit matters as well as the lower: a slot filled with white would have ink
        // but no readable letters.
        Assert.InRange(Ink(t, 0), 40, 400);
        Assert.Equal(0, Ink(t, 1));
        Assert.InRange(Ink(t, 2), 40, 1000);
        Assert.Equal(0, Ink(CityAtlas.Texture, 0));
        // The long name is cut inside its slot.
        Assert.Equal(0, Ink(t, 2, beyond: true));
        // The strips above the names are the shared atlas's own.
        var (_, _, firstTop, _) = CityAtlas.NameSlot(0);
        // Compares raw bytes, four per texel, for the full rows above the first name slot.
        Assert.Equal(CityAtlas.Texture.Pixels.AsSpan(0, (int)(firstTop * t.Height) * t.Width * 4).ToArray(), t.Pixels.AsSpan(0, (int)(firstTop * t.Height) * t.Width * 4).ToArray());
    }

    /// <summary>
    /// Of the levels picked here, 2, 5 and 8 are dark; 4 has the golden sky and 1 and 9 the day
    /// sky, both with the lamps off.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(5, true)]
    [InlineData(8, true)]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(9, false)]
    public void The_dark_pick_levels_light_the_lamps_and_windows_and_the_others_leave_them_off(int level, bool night)
    {
        using TestRun run = TestRun.Create().GameScenes().Pick(level).Ads().Start();
        run.Frame();
        GameplayParts parts = GameplayScene.PartsOf(run.Scene)!;
        CityLights lights = parts.City.Lights!;
        RenderSettings render = run.Scene.RenderSettings;
        Assert.Equal(night ? CitySkies.Night : level == 4 ? CitySkies.Golden : CitySkies.Day, render.Sky!.Name);
        Assert.Equal(night, lights.IsNight);
        Assert.NotEmpty(lights.NightOnly);
        Assert.All(lights.NightOnly, o => Assert.Equal(night, o.ActiveSelf));
        Assert.Equal(night, lights.LampHead!.Unlit);
        var lamps = new List<Light>();
        parts.City.Streets.GetComponentsInChildren(lamps);
        // Counts lights that really shine: a point light that is disabled, or sits under an
        // inactive parent, is left out.
        int shining = lamps.Count(l => l.Kind == LightKind.Point && l.IsActiveAndEnabled);
        if (night) Assert.True(shining > 100, $"only {shining} street lamps shine at night");
        else Assert.Equal(0, shining);
        // Each sky brings its own ambient colour, fog and sun.
        SkyLook look = CitySkies.LookOf(render.Sky);
        Assert.Equal(look.Ambient, render.AmbientColor);
        Assert.Equal(look.Fog, render.FogColor);
        Assert.Equal(look.Sun, lights.Sun!.Color);
    }

    /// <summary>
    /// Level 10 starts with the grass floor off. Switching it back on must hide the bare earth by
    /// the next frame, so the earth has to follow the floor's state while the game runs and not
    /// just at the start.
    /// </summary>
    [Fact]
    public void Without_the_grass_the_ground_is_bare_earth_and_the_far_mountains_stay_round_the_camera()
    {
        using TestRun run = TestRun.Create().GameScenes().Pick(10).Ads().Start();
        run.Frames(2);
        GameplayParts parts = GameplayScene.PartsOf(run.Scene)!;
        Assert.False(parts.City.FloorCube.ActiveSelf);
        SceneObject earth = parts.City.Streets.Children.First(o => o.Name == "bare earth");
        Assert.True(earth.ActiveSelf);
        parts.City.FloorCube.SetActive(true);
        run.Frame();
        Assert.False(earth.ActiveSelf);
        SceneObject ring = parts.City.Mountains.Children[0];
        Camera view = parts.Gameplay.f!;
        // Placed at the camera as it stood when the frame began (it follows the bus within the frame).
        Assert.InRange(Vector2.Distance(new(view.Transform.Position.X, view.Transform.Position.Z), new(ring.Transform.Position.X, ring.Transform.Position.Z)), 0, 1);
        // The ring's scale follows the camera's far clip, so a far clip of 500 would need a scale
        // of 410.
        Assert.Equal(view.FarClip * 0.82f, ring.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The cases cover an empty road list, a value of the wrong type, a zero width, reversed bounds
    /// and an unknown key. The second string is a fragment the error must contain, so that whoever
    /// edits the plan can find the faulty entry.
    /// </summary>
    [Theory]
    [InlineData("{ \"avenues\": [ { \"at\": 0 } ], \"streets\": [], \"bounds\": [0, 0, 10, 10] }", "there must be avenues and streets")]
    [InlineData("{ \"avenues\": 3 }", "avenues")]
    [InlineData("{ \"avenues\": [ { \"at\": 0, \"width\": 0 } ], \"streets\": [ { \"at\": 0 } ] }", "avenues[0].width")]
    [InlineData("{ \"bounds\": [10, 0, -10, 10], \"avenues\": [ { \"at\": 0 } ], \"streets\": [ { \"at\": 0 } ] }", "bounds")]
    [InlineData("{ \"seed\": 1, \"colour\": \"red\" }", "colour")]
    public void A_broken_city_plan_is_logged_and_the_built_in_plan_is_used(string text, string said)
    {
        // The fresh GUID keeps the cases, and test runs going on at the same time, from sharing a
        // file.
        string path = Path.Combine(Path.GetTempPath(), $"citybus-city-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, text);
        try
        {
            var log = new CapturingLog();
            Assert.Same(CityLayout.Default, CityLayout.Load(path, log.GameLog));
            // One broken file must give exactly one error, and falling back must hand out the
            // shared Default instance itself, not an equal copy.
            string error = Assert.Single(log.At(LogLevel.Error));
            Assert.Contains(Path.GetFileName(path), error);
            Assert.Contains(said, error);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
