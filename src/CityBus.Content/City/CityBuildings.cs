using System.Numerics;
using CityBus.Content.Building;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;

namespace CityBus.Content.City;

/// <summary>What every part of the generator draws into: the sets, the shared materials, the meshes.</summary>
public sealed class CityContext
{
    private readonly Dictionary<SceneObject, SceneObject> _windows = new();

    public required Scene Scene { get; init; }
    public required Palette Palette { get; init; }
    public required CitySets Sets { get; init; }
    public required CityMeshes Meshes { get; init; }

    /// <summary>The one material of every building, roof, kerb and prop: the atlas, tinted per vertex.</summary>
    public required Material Atlas { get; init; }

    /// <summary>The windows lit at night (a layer shown only after dark), glowing.</summary>
    public required Material LitWindows { get; init; }

    /// <summary>The street lamps' heads: pale by day, glowing at night.</summary>
    public required Material LampHead { get; init; }

    /// <summary>Objects shown only after dark: each set's lit windows, the lamps' lights.</summary>
    public List<SceneObject> NightOnly { get; } = new();

    /// <summary>The plan the city is built from: its roads' names go on the street-name plates.</summary>
    public CityLayout? Layout { get; init; }

    public MeshBuilder M(SceneObject root, Vector3 at) => Meshes.For(root, Atlas, at);

    /// <summary>The names on the atlas, one slot a road: the avenues, then the streets.</summary>
    public static IReadOnlyList<string> RoadNames(CityLayout layout) => [.. layout.Avenues.Select(a => a.Name), .. layout.Streets.Select(s => s.Name)];

    /// <summary>The atlas slot of a road's name (<see cref="CityAtlas.NameSlot"/>), or null for no road, no name, or no room left.</summary>
    public int? NameSlotOf(RoadLine? road)
    {
        if (road is null || Layout is null || string.IsNullOrWhiteSpace(road.Name)) return null;
        int i = Layout.Avenues.IndexOf(road);
        if (i < 0 && Layout.Streets.IndexOf(road) is >= 0 and var j) i = Layout.Avenues.Count + j;
        return i is >= 0 and < CityAtlas.NameSlots ? i : null;
    }

    /// <summary>The avenue whose kerb runs along x (within half a metre), or null: a block's edge may face a railway or the plan's border.</summary>
    public RoadLine? AvenueAt(float x) => KerbAt(Layout?.Avenues, x);

    /// <summary>The street whose kerb runs along z (within half a metre), or null.</summary>
    public RoadLine? StreetAt(float z) => KerbAt(Layout?.Streets, z);

    private static RoadLine? KerbAt(List<RoadLine>? roads, float at)
    {
        if (roads is null) return null;
        foreach (RoadLine r in roads)
            if (MathF.Abs(MathF.Abs(r.At - at) - r.Width / 2) <= 0.5f) return r;
        return null;
    }

    /// <summary>The night layer of a set's windows (under the set, so it hides with it).</summary>
    public MeshBuilder Lit(SceneObject set, Vector3 at)
    {
        if (!_windows.TryGetValue(set, out SceneObject? layer))
        {
            layer = Scene.CreateObject("lit windows", set);
            _windows[set] = layer;
            NightOnly.Add(layer);
        }
        return Meshes.For(layer, LitWindows, at);
    }

    /// <summary>A solid, static box collider standing on the ground at a footprint; its object.</summary>
    public SceneObject Solid(SceneObject set, string name, Vector3 centre, Vector3 size)
    {
        SceneObject o = Scene.CreateObject(name, set);
        o.Transform.LocalPosition = centre;
        o.AddComponent(new BoxCollider { Size = size });
        return o;
    }
}

[Flags]
public enum Sides { None = 0, South = 1, East = 2, North = 4, West = 8, All = 15 }

public enum RoofKind { Flat, Gable, Hip, Shed }

/// <summary>One building: an axis-aligned footprint, storeys of a facade strip, a roof.</summary>
public sealed record BuildingSpec
{
    public required float X0 { get; init; }
    public required float Z0 { get; init; }
    public required float X1 { get; init; }
    public required float Z1 { get; init; }
    public float Base { get; init; } = CityGenerator.PavementHeight;
    public required int Storeys { get; init; }
    public float StoreyHeight { get; init; } = 3.2f;
    public required Strip Facade { get; init; }
    public Color Tint { get; init; } = Color.White;
    /// <summary>Sides with shop fronts at street level (a taller ground storey all round).</summary>
    public Sides Shops { get; init; }
    public RoofKind Roof { get; init; } = RoofKind.Flat;
    public Color RoofColor { get; init; } = new(170, 166, 160);
    /// <summary>Share of windows lit at night.</summary>
    public float Lit { get; init; } = 0.35f;
    public bool Clutter { get; init; } = true;
}

/// <summary>Buildings made of atlas strips: storeys, shop fronts with awnings and signs, roofs, and their lit windows.</summary>
public static class CityBuildings
{
    public const float ShopHeight = 4.2f;
    public const float Bay = 3.2f;

    private static readonly Color[] WindowGlow = [new(232, 182, 104), new(222, 162, 84), new(236, 200, 140), new(168, 184, 214), new(226, 176, 120)];
    private static readonly Color[] AwningColours = [new(200, 48, 44), new(40, 120, 70), new(40, 84, 170), new(220, 150, 30), new(120, 50, 120), new(30, 120, 130)];

    /// <summary>Builds it and returns the height of its top (roof included).</summary>
    public static float Build(CityContext c, SceneObject set, Random rng, BuildingSpec s)
    {
        float w = s.X1 - s.X0, d = s.Z1 - s.Z0;
        var centre = new Vector3((s.X0 + s.X1) / 2, 0, (s.Z0 + s.Z1) / 2);
        MeshBuilder m = c.M(set, centre);
        bool shops = s.Shops != Sides.None;
        float ground = shops ? ShopHeight : s.StoreyHeight;
        float top = s.Base + ground + (s.Storeys - 1) * s.StoreyHeight;
        Vector3 sw = new(s.X0, 0, s.Z1), se = new(s.X1, 0, s.Z1), ne = new(s.X1, 0, s.Z0), nw = new(s.X0, 0, s.Z0);
        (Vector3 A, Vector3 B, Sides Side)[] walls = [(sw, se, Sides.South), (se, ne, Sides.East), (ne, nw, Sides.North), (nw, sw, Sides.West)];
        Strip shopStrip = rng.Next(2) == 0 ? Strip.ShopGlass : Strip.ShopDoors;
        Color glow = WindowGlow[rng.Next(WindowGlow.Length)];
        bool office = s.Facade is Strip.Office or Strip.Glass or Strip.GlassDark;
        foreach (var (a, b, side) in walls)
        {
            float len = Vector3.Distance(a, b);
            int bays = Math.Max(1, (int)MathF.Round(len / Bay));
            float u1 = bays / (float)CityAtlas.BaysPerStrip;
            bool shopSide = (s.Shops & side) != 0;
            // Ground storey: shops on the street sides, a stone plinth on the others.
            Strip groundStrip = shopSide ? shopStrip : shops ? Strip.Plinth : s.Facade;
            Geo.Wall(m, a, b, s.Base, s.Base + ground, groundStrip, 0, u1, shopSide ? Color.White : s.Tint);
            if (shopSide) ShopExtras(c, set, rng, a, b, s.Base, bays);
            LightWindows(c, set, rng, a, b, s.Base, s.Base + ground, bays, groundStrip, shopSide ? 0.85f : s.Lit, shopSide ? new Color(240, 214, 160) : glow, office);
            for (int j = 1; j < s.Storeys; j++)
            {
                float y0 = s.Base + ground + (j - 1) * s.StoreyHeight;
                Geo.Wall(m, a, b, y0, y0 + s.StoreyHeight, s.Facade, 0, u1, s.Tint);
                LightWindows(c, set, rng, a, b, y0, y0 + s.StoreyHeight, bays, s.Facade, s.Lit, glow, office);
            }
        }
        float roofTop = Roof(m, rng, s, top, w, d, centre);
        var box = new Vector3(w, top - s.Base, d);
        SceneObject solid = c.Solid(set, "building", new Vector3(centre.X, (s.Base + top) / 2, centre.Z), box);
        // The walls and the roof close the collider's box from the base up to the eaves: it hides what
        // is behind it. A centimetre in from each face, so that it is never larger than what is drawn.
        solid.AddComponent(new Occluder { Size = box - new Vector3(0.02f) });
        return roofTop;
    }

    /// <summary>Glowing quads over a random share of a storey's windows, a hair in front of the wall.</summary>
    private static void LightWindows(CityContext c, SceneObject set, Random rng, Vector3 a, Vector3 b, float y0, float y1, int bays, Strip strip, float share, Color glow, bool office)
    {
        if (CityAtlas.Window(strip) is not { } win || share <= 0) return;
        Vector3 along = (b - a) / bays;
        Vector3 n = Vector3.Normalize(new Vector3(-along.Z, 0, along.X)) * 0.08f;
        float h = y1 - y0;
        (float vt, float vb) = CityAtlas.V(Strip.Glow);
        MeshBuilder? lit = null;
        // Offices light whole floors at once, homes window by window.
        bool floorLit = office && rng.NextDouble() < share;
        for (int i = 0; i < bays; i++)
        {
            if (office ? !floorLit || rng.NextDouble() < 0.15 : rng.NextDouble() >= share) continue;
            lit ??= c.Lit(set, (a + b) / 2);
            Vector3 p0 = a + along * (i + win.X0) + n, p1 = a + along * (i + win.X1) + n;
            float top = y1 - h * win.Y0, bottom = y1 - h * win.Y1;
            Color tint = glow.Scale(0.7f + (float)rng.NextDouble() * 0.25f);
            Geo.Quad(lit, p0 with { Y = bottom }, p1 with { Y = bottom }, p1 with { Y = top }, p0 with { Y = top },
                new(0, vb), new(0.1f, vb), new(0.1f, vt), new(0, vt), tint);
        }
    }

    /// <summary>Awnings and name boards over a shop front, unit by unit (two or three bays each).</summary>
    private static void ShopExtras(CityContext c, SceneObject set, Random rng, Vector3 a, Vector3 b, float baseY, int bays)
    {
        MeshBuilder m = c.M(set, (a + b) / 2);
        Vector3 along = (b - a) / bays;
        Vector3 dir = Vector3.Normalize(along);
        Vector3 n = new(-dir.Z, 0, dir.X);
        int i = 0;
        while (i < bays)
        {
            int unit = Math.Min(bays - i, 2 + rng.Next(2));
            Vector3 u0 = a + along * i, u1 = a + along * (i + unit);
            float width = Vector3.Distance(u0, u1);
            if (rng.NextDouble() < 0.65)
            {
                // A sloping striped awning, its flap, and a dark underside seen from the pavement.
                Color col = AwningColours[rng.Next(AwningColours.Length)];
                float yHigh = baseY + 3.5f, yLow = baseY + 2.8f, reach = 1.5f;
                Vector3 i0 = u0 + dir * 0.2f, i1 = u1 - dir * 0.2f;
                Vector3 o0 = i0 + n * reach, o1 = i1 + n * reach;
                (float vt, float vb) = CityAtlas.V(Strip.Awning);
                float ur = width / 1.6f;
                Geo.Quad(m, o0 with { Y = yLow }, o1 with { Y = yLow }, i1 with { Y = yHigh }, i0 with { Y = yHigh }, new(0, vb), new(ur, vb), new(ur, vt), new(0, vt), col);
                Geo.Quad(m, i0 with { Y = yHigh - 0.02f }, i1 with { Y = yHigh - 0.02f }, o1 with { Y = yLow - 0.02f }, o0 with { Y = yLow - 0.02f }, CityAtlas.SolidUv, CityAtlas.SolidUv, CityAtlas.SolidUv, CityAtlas.SolidUv, col.Scale(0.45f));
                Geo.Quad(m, o0 with { Y = yLow - 0.35f }, o1 with { Y = yLow - 0.35f }, o1 with { Y = yLow }, o0 with { Y = yLow }, new(0, vb - 0.004f), new(ur, vb - 0.004f), new(ur, vb - 0.01f), new(0, vb - 0.01f), col);
            }
            // The name board on the fascia.
            (Strip signStrip, float su0, float su1) = CityAtlas.Sign(rng.Next(8));
            (float st, float sb) = CityAtlas.V(signStrip);
            float boardW = Math.Min(width - 0.6f, 3.6f);
            Vector3 mid = (u0 + u1) / 2 + n * 0.06f;
            Vector3 s0 = mid - dir * boardW / 2, s1 = mid + dir * boardW / 2;
            float by0 = baseY + 3.62f, by1 = baseY + 4.12f;
            Geo.Quad(m, s0 with { Y = by0 }, s1 with { Y = by0 }, s1 with { Y = by1 }, s0 with { Y = by1 }, new(su0, sb), new(su1, sb), new(su1, st), new(su0, st), Color.White);
            i += unit;
        }
    }

    /// <summary>The plain colour of a facade strip's wall (for the gable ends, which are not in storeys).</summary>
    private static Color WallColour(Strip s) => s switch
    {
        Strip.Brick => new Color(172, 96, 74),
        Strip.BrickMill => new Color(132, 70, 56),
        Strip.StationArches => new Color(176, 120, 84),
        Strip.Cladding => new Color(208, 210, 212),
        _ => new Color(236, 232, 222),
    };

    private static Color Multiply(Color a, Color b) => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255));

    private static float Roof(MeshBuilder m, Random rng, BuildingSpec s, float top, float w, float d, Vector3 centre)
    {
        Vector2 solid = CityAtlas.SolidUv;
        switch (s.Roof)
        {
            case RoofKind.Flat:
            {
                Geo.Flat(m, centre with { Y = top }, w, d, Strip.RoofFlat, MathF.Max(1, w / 8), s.RoofColor);
                // A parapet: the cornice outside, plain inside and on top.
                const float ph = 0.9f, pt = 0.35f;
                Vector3 sw = new(s.X0, 0, s.Z1), se = new(s.X1, 0, s.Z1), ne = new(s.X1, 0, s.Z0), nw = new(s.X0, 0, s.Z0);
                Color inner = s.Tint.Scale(0.8f);
                foreach (var (a, b) in new[] { (sw, se), (se, ne), (ne, nw), (nw, sw) })
                {
                    float len = Vector3.Distance(a, b);
                    Geo.Wall(m, a, b, top, top + ph, Strip.Cornice, 0, MathF.Max(1, len / 8), s.Tint);
                    Vector3 dir = Vector3.Normalize(b - a), inw = new(dir.Z, 0, -dir.X);
                    Vector3 ia = a + inw * pt + dir * pt, ib = b + inw * pt - dir * pt;
                    Geo.Wall(m, ib, ia, top, top + ph, Strip.Solid, 0, 0.01f, inner);
                    Geo.Quad(m, a with { Y = top + ph }, b with { Y = top + ph }, ib with { Y = top + ph }, ia with { Y = top + ph }, solid, solid, solid, solid, s.Tint.Scale(0.9f));
                }
                if (s.Clutter)
                {
                    int n = 1 + rng.Next(3);
                    for (int i = 0; i < n; i++)
                    {
                        var at = new Vector3(centre.X + ((float)rng.NextDouble() - 0.5f) * (w - 4), top, centre.Z + ((float)rng.NextDouble() - 0.5f) * (d - 4));
                        if (rng.NextDouble() < 0.3)
                            Geo.Taper(m, at, 1.2f, 1.2f, 2.4f, 8, Strip.Solid, new Color(200, 200, 196));
                        else
                        {
                            var size = new Vector3(1.5f + (float)rng.NextDouble() * 2.5f, 1 + (float)rng.NextDouble() * 1.5f, 1.5f + (float)rng.NextDouble() * 2);
                            Geo.Box(m, at + new Vector3(0, size.Y / 2, 0), size, new Color(176, 178, 180));
                        }
                    }
                }
                return top + ph;
            }
            case RoofKind.Gable:
            case RoofKind.Shed:
            {
                bool alongX = w >= d;
                float span = alongX ? d : w, len = alongX ? w : d;
                float rise = s.Roof == RoofKind.Shed ? span * 0.12f : span * (0.28f + (float)rng.NextDouble() * 0.15f);
                const float over = 0.35f;
                (float vt, float vb) = CityAtlas.V(s.Roof == RoofKind.Shed ? Strip.Cladding : Strip.RoofTiles);
                float ur = len / 4;
                // In the roof's own frame: x along the ridge, z across; turned to the footprint below.
                Vector3 P(float along, float y, float across) => alongX
                    ? new Vector3(centre.X + along, y, centre.Z + across)
                    : new Vector3(centre.X + across, y, centre.Z - along);
                float hl = len / 2 + over, hs = span / 2 + over, ridge = top + rise;
                float eave = top - over * rise / (span / 2);
                Geo.Quad(m, P(-hl, eave, hs), P(hl, eave, hs), P(hl, ridge, 0), P(-hl, ridge, 0), new(0, vb), new(ur, vb), new(ur, vt), new(0, vt), s.RoofColor);
                Geo.Quad(m, P(hl, eave, -hs), P(-hl, eave, -hs), P(-hl, ridge, 0), P(hl, ridge, 0), new(0, vb), new(ur, vb), new(ur, vt), new(0, vt), s.RoofColor);
                // Undersides of the overhang, and the gable ends in the wall's colour.
                Color gable = Multiply(WallColour(s.Facade), s.Tint).Scale(0.92f);
                Geo.Triangle(m, P(len / 2, top, span / 2), P(len / 2, top, -span / 2), P(len / 2, ridge - 0.02f, 0), solid, solid, solid, gable);
                Geo.Triangle(m, P(-len / 2, top, -span / 2), P(-len / 2, top, span / 2), P(-len / 2, ridge - 0.02f, 0), solid, solid, solid, gable);
                Geo.Quad(m, P(-hl, eave - 0.05f, hs), P(-hl, ridge - 0.05f, 0), P(hl, ridge - 0.05f, 0), P(hl, eave - 0.05f, hs), solid, solid, solid, solid, s.RoofColor.Scale(0.5f));
                Geo.Quad(m, P(hl, eave - 0.05f, -hs), P(hl, ridge - 0.05f, 0), P(-hl, ridge - 0.05f, 0), P(-hl, eave - 0.05f, -hs), solid, solid, solid, solid, s.RoofColor.Scale(0.5f));
                if (s.Roof == RoofKind.Gable && s.Clutter && rng.NextDouble() < 0.6)
                    Geo.Box(m, P(len * 0.25f, ridge - 0.2f, span * 0.12f), new Vector3(0.7f, 1.6f, 0.7f), new Color(150, 80, 60));
                return ridge;
            }
            default:
            {
                // Hip roof: a short ridge along the longer side, four slopes.
                bool alongX = w >= d;
                float span = alongX ? d : w, len = alongX ? w : d;
                float rise = span * 0.32f;
                const float over = 0.3f;
                (float vt, float vb) = CityAtlas.V(Strip.RoofTiles);
                Vector3 P(float along, float y, float across) => alongX
                    ? new Vector3(centre.X + along, y, centre.Z + across)
                    : new Vector3(centre.X + across, y, centre.Z - along);
                float hl = len / 2 + over, hs = span / 2 + over, rl = MathF.Max(0, len / 2 - span / 2), ridge = top + rise;
                float ur = len / 4, us = span / 4;
                Geo.Quad(m, P(-hl, top, hs), P(hl, top, hs), P(rl, ridge, 0), P(-rl, ridge, 0), new(0, vb), new(ur, vb), new(ur * 0.75f, vt), new(ur * 0.25f, vt), s.RoofColor);
                Geo.Quad(m, P(hl, top, -hs), P(-hl, top, -hs), P(-rl, ridge, 0), P(rl, ridge, 0), new(0, vb), new(ur, vb), new(ur * 0.75f, vt), new(ur * 0.25f, vt), s.RoofColor);
                Geo.Triangle(m, P(hl, top, hs), P(hl, top, -hs), P(rl, ridge, 0), new(0, vb), new(us, vb), new(us / 2, vt), s.RoofColor.Scale(0.95f));
                Geo.Triangle(m, P(-hl, top, -hs), P(-hl, top, hs), P(-rl, ridge, 0), new(0, vb), new(us, vb), new(us / 2, vt), s.RoofColor.Scale(0.95f));
                Geo.Flat(m, centre with { Y = top - 0.02f }, w + 2 * over, d + 2 * over, Strip.Solid, 0.01f, s.RoofColor.Scale(0.5f), down: true);
                return ridge;
            }
        }
    }
}
