/*
 * Fills the area of a city block inside its pavements, the rectangle x0 to x1 by z0 to z1, in one
 * of several district styles. Each public method lays out footprints for its style, passes them to
 * CityBuildings.Build as BuildingSpec values, and adds details through mesh builders taken from
 * the context and helpers in CityStreets. Downtown and StationQuarter share Perimeter, which rings
 * a block with buildings. The class keeps no state between calls, only palettes that it reads.
 * Variety comes from the Random passed in, so adding, removing or reordering a draw changes
 * everything placed after it.
 */
using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;

namespace CityBus.Content.City;

/// <summary>
/// What stands on a block inside its pavements, by district: each scenery set has its own kind of
/// place, so switching sets changes how the city looks, not only how much of it there is.
/// </summary>
public static class CityDistricts
{
    /// <summary>
    /// Wall tints for plaster, panel and house-wall facades, whose colour comes mainly from the
    /// tint; the brick palette below stays near white instead.
    /// </summary>
    private static readonly Color[] Plasters =
    [
        new(244, 232, 204), new(214, 224, 234), new(238, 200, 180), new(214, 232, 212), new(250, 250, 246), new(236, 210, 156), new(220, 214, 206),
    ];

    private static readonly Color[] Bricks = [new(255, 255, 255), new(236, 226, 220), new(255, 240, 228), new(220, 210, 210)];
    /// <summary>
    /// Used for all tower facades and their crowns, including the office and panel ones.
    /// </summary>
    private static readonly Color[] Glasses = [new(255, 255, 255), new(210, 230, 255), new(214, 240, 226), new(240, 226, 206)];
    private static readonly Color[] TileRoofs = [new(196, 96, 72), new(100, 104, 118), new(140, 92, 72), new(170, 80, 62)];

    /// <summary>
    /// Takes one draw. The cast to float can round up to 1, so hi itself is a possible result;
    /// callers keep lo below hi.
    /// </summary>
    private static float R(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    /// <summary>
    /// Takes one draw, with equal odds per entry, so listing a value twice doubles its chance. An
    /// empty array throws on the index.
    /// </summary>
    private static T Pick<T>(Random rng, T[] from) => from[rng.Next(from.Length)];

    /// <summary>Downtown: buildings shoulder to shoulder round the block, shops on the street, offices and flats above.</summary>
    public static void Downtown(CityContext c, SceneObject set, Random rng, float x0, float x1, float z0, float z1)
    {
        // Brick and Plaster are each listed twice, giving them two chances in six against one for
        // Office and Panel. Rows 16 deep are also why the yard trees below stay 20 in from the
        // edges: that leaves them 4 clear of the back walls.
        Perimeter(c, set, rng, x0, x1, z0, z1, depth: 16, minStoreys: 3, maxStoreys: 9,
            facades: [Strip.Brick, Strip.Plaster, Strip.Office, Strip.Panel, Strip.Brick, Strip.Plaster], shops: true, lowRoofs: false);
        // The yard inside: a few trees.
        if (x1 - x0 > 44 && z1 - z0 > 44)
            for (int i = 0; i < 3; i++)
                CityStreets.Tree(c, set, rng, new Vector3(R(rng, x0 + 20, x1 - 20), CityGenerator.PavementHeight, R(rng, z0 + 20, z1 - 20)), R(rng, 0.8f, 1.2f), rng.Next(3) > 0);
    }

    /// <summary>The station quarter: low brick terraces with shops and a station hall by the tracks.</summary>
    public static void StationQuarter(CityContext c, SceneObject set, Random rng, float x0, float x1, float z0, float z1, bool railWest)
    {
        // West edge of the terraces; it moves east only when a station takes the strip by the
        // tracks.
        float w0 = x0;
        if (railWest && z1 - z0 > 36)
        {
            // The station: a long hall of arched windows facing the tracks, a clock tower at its end.
            // Room left for the clock tower before it and the signal box after it.
            float len = Math.Min(z1 - z0 - 22, 90);
            // The 22 taken off the length pays for the tower and signal box. On a block from z 0
            // to 60 the hall is 38 long and runs from 9 to 47, the tower from 1 to 9 and the box
            // from 51 to 59, leaving 1 free at both ends.
            float hz0 = z0 + 9;
            CityBuildings.Build(c, set, rng, new BuildingSpec
            {
                X0 = x0, X1 = x0 + 16, Z0 = hz0, Z1 = hz0 + len, Storeys = 2, StoreyHeight = 5,
                Facade = Strip.StationArches, Tint = new Color(255, 246, 236), Roof = RoofKind.Gable, RoofColor = new Color(96, 100, 116), Lit = 0.8f, Clutter = false,
            });
            // The returned height is kept because the clock is hung 6.5 below it; changing the
            // storeys moves the clock with the tower.
            float top = CityBuildings.Build(c, set, rng, new BuildingSpec
            {
                X0 = x0 + 3, X1 = x0 + 11, Z0 = hz0 - 8, Z1 = hz0, Storeys = 6, StoreyHeight = 4,
                Facade = Strip.StationArches, Tint = new Color(255, 240, 226), Roof = RoofKind.Hip, RoofColor = new Color(80, 110, 96), Lit = 0.5f, Clutter = false,
            });
            // The clock faces.
            MeshBuilder m = c.M(set, new Vector3(x0 + 7, 0, hz0 - 4));
            // The clock is three thin slabs on the tower's north wall at hz0 - 8. Their front
            // surfaces lie 0.10, 0.115 and 0.14 out, for face, lit plate and dark bar, so none
            // shares a plane with another.
            Geo.Box(m, new Vector3(x0 + 7, top - 6.5f, hz0 - 8.05f), new Vector3(2.6f, 2.6f, 0.1f), new Color(246, 240, 220));
            Geo.Box(m, new Vector3(x0 + 7, top - 6.5f, hz0 - 8.12f), new Vector3(0.12f, 1.1f, 0.04f), new Color(30, 30, 30));
            // Slightly smaller than the face, so a 0.05 rim of it shows round the plate, and thin
            // enough to stay behind the bar.
            Geo.Box(c.Lit(set, new Vector3(x0 + 7, 0, hz0 - 4)), new Vector3(x0 + 7, top - 6.5f, hz0 - 8.09f), new Vector3(2.5f, 2.5f, 0.05f), new Color(255, 236, 190));
            // The signal box by the line.
            CityBuildings.Build(c, set, rng, new BuildingSpec
            {
                X0 = x0 + 1, X1 = x0 + 7, Z0 = hz0 + len + 4, Z1 = hz0 + len + 12, Storeys = 2, StoreyHeight = 3,
                Facade = Strip.Brick, Tint = new Color(255, 230, 220), Roof = RoofKind.Hip, RoofColor = new Color(150, 60, 50), Lit = 1, Clutter = false,
            });
            // The hall is 16 deep, so this leaves a gap of 6 behind it.
            w0 = x0 + 22;
        }
        // Too narrow a remainder stays empty: a block 50 wide with a station has 28 left and gets
        // no terraces.
        if (x1 - w0 > 30)
            Perimeter(c, set, rng, w0, x1, z0, z1, depth: 12, minStoreys: 2, maxStoreys: 4,
                facades: [Strip.Brick, Strip.BrickMill, Strip.Plaster, Strip.Brick], shops: true, lowRoofs: true);
    }

    /// <summary>Buildings round the edges of the block, facing the streets, a yard in the middle.</summary>
    private static void Perimeter(CityContext c, SceneObject set, Random rng, float x0, float x1, float z0, float z1, float depth,
        int minStoreys, int maxStoreys, Strip[] facades, bool shops, bool lowRoofs)
    {
        // Limits rows to half the shorter side so that opposite rows can meet but not overlap. A
        // block 20 deep asked for 16 gets two rows of 10 and no side columns.
        depth = Math.Min(depth, Math.Min(x1 - x0, z1 - z0) / 2);
        // Chooses the look of one building and builds it. The street side only decides where shops
        // go; the caller has already fixed the footprint.
        void One(float bx0, float bx1, float bz0, float bz1, Sides street, bool corner)
        {
            Strip facade = Pick(rng, facades);
            // The upper bound of Next is exclusive, hence the + 1. Corners rise two storeys above
            // the range, so downtown corners have 5 to 11.
            int storeys = rng.Next(minStoreys, maxStoreys + 1) + (corner ? 2 : 0);
            Color tint = facade is Strip.Plaster or Strip.Panel ? Pick(rng, Plasters) : Pick(rng, Bricks);
            // Uses the storey count with the corner bonus included, so a corner can lose its
            // pitched roof where a neighbour keeps one.
            RoofKind roof = lowRoofs || storeys <= 4 ? (rng.Next(3) == 0 ? RoofKind.Flat : RoofKind.Hip) : RoofKind.Flat;
            // Replaces the first choice a third of the time. With low roofs the odds end up as 3
            // in 9 gable, 4 in 9 hip and 2 in 9 flat.
            if (lowRoofs && rng.Next(3) == 0) roof = RoofKind.Gable;
            CityBuildings.Build(c, set, rng, new BuildingSpec
            {
                X0 = bx0, X1 = bx1, Z0 = bz0, Z1 = bz1, Storeys = storeys, Facade = facade, Tint = tint,
                Shops = shops ? street : Sides.None, Roof = roof,
                RoofColor = roof == RoofKind.Flat ? new Color(160, 158, 152) : Pick(rng, TileRoofs),
                StoreyHeight = facade == Strip.Office ? 3.6f : 3.2f,
            });
        }
        // North and south rows span the width; west and east rows fill between them.
        for (int row = 0; row < 2; row++)
        {
            float bz0 = row == 0 ? z0 : z1 - depth, bz1 = bz0 + depth;
            float x = x0;
            while (x < x1 - 6)
            {
                float w = Math.Min(x1 - x, R(rng, 10, 24));
                // Absorbs a leftover too narrow for a building of its own. With 30 left and 24
                // drawn, 6 would remain, so this building takes all 30.
                if (x1 - (x + w) < 8) w = x1 - x;
                // The 0.2 taken off both ends leaves a 0.4 slit between neighbours. A building
                // that starts the row or reaches its end counts as a corner.
                One(x + 0.2f, x + w - 0.2f, bz0, bz1, row == 0 ? Sides.North : Sides.South, x == x0 || x + w >= x1);
                x += w;
            }
        }
        // The columns start and stop one depth in from the block's ends, because the rows already
        // own the corners; that is why no corner flag is passed here.
        for (int col = 0; col < 2; col++)
        {
            float bx0 = col == 0 ? x0 : x1 - depth, bx1 = bx0 + depth;
            float z = z0 + depth;
            while (z < z1 - depth - 6)
            {
                float d = Math.Min(z1 - depth - z, R(rng, 10, 22));
                if (z1 - depth - (z + d) < 8) d = z1 - depth - z;
                One(bx0, bx1, z + 0.2f, z + d - 0.2f, col == 0 ? Sides.West : Sides.East, false);
                z += d;
            }
        }
    }

    /// <summary>Terraced houses along the streets, front gardens behind hedges, back gardens with trees.</summary>
    public static void Terraces(CityContext c, SceneObject set, Random rng, float x0, float x1, float z0, float z1)
    {
        float y = CityGenerator.PavementHeight;
        const float garden = 3, depth = 10;
        for (int row = 0; row < 2; row++)
        {
            // Row 0 fronts the street to the north, row 1 the one to the south.
            float hz0 = row == 0 ? z0 + garden : z1 - garden - depth, hz1 = hz0 + depth;
            // Leaves out the south row, with its hedge, when fewer than 4 would separate the
            // backs. On a block 28 deep the north row ends at 13 and the south would start at 15,
            // so only the north is built.
            if (hz1 - hz0 < 4 || (row == 1 && hz0 < z0 + garden + depth + 4)) continue;
            float x = x0 + 2;
            // Tint and facade carry over from house to house, so neighbours look like one terrace
            // until a redraw; the roof colour holds for the whole row.
            Color tint = Pick(rng, Plasters);
            Strip facade = rng.Next(2) == 0 ? Strip.HouseWall : Strip.Brick;
            Color roof = Pick(rng, TileRoofs);
            while (x < x1 - 8)
            {
                // The loop stops 8 short of the edge and houses end 2 short of it, so even the
                // last one is more than 6 wide.
                float w = Math.Min(x1 - 2 - x, R(rng, 6.5f, 9));
                if (rng.Next(4) == 0) { tint = Pick(rng, Plasters); facade = rng.Next(2) == 0 ? Strip.HouseWall : Strip.Brick; }
                CityBuildings.Build(c, set, rng, new BuildingSpec
                {
                    X0 = x, X1 = x + w, Z0 = hz0, Z1 = hz1, Storeys = rng.Next(2, 4), Facade = facade, Tint = facade == Strip.Brick ? Pick(rng, Bricks) : tint,
                    Roof = RoofKind.Gable, RoofColor = roof, Lit = 0.4f,
                });
                x += w;
            }
            // The hedge along the front garden.
            float hedgeZ = row == 0 ? z0 + 0.5f : z1 - 0.5f;
            MeshBuilder m = c.M(set, new Vector3((x0 + x1) / 2, 0, hedgeZ));
            // Pieces of 10.5 every 12 leave openings of 1.5 in the hedge, and the last piece is
            // cut to end 1 short of the block edge.
            for (float hx = x0 + 1; hx < x1 - 1; hx += 12)
            {
                float len = Math.Min(10.5f, x1 - 1 - hx);
                Geo.StripBox(m, new Vector3(hx + len / 2, y + 0.55f, hedgeZ), new Vector3(len, 1.1f, 0.8f), Strip.Hedge, 4, Color.White, new Color(80, 130, 64));
            }
        }
        for (int i = 0; i < 4; i++)
            CityStreets.Tree(c, set, rng, new Vector3(R(rng, x0 + 4, x1 - 4), y, (z0 + z1) / 2 + R(rng, -3, 3)), R(rng, 0.8f, 1.1f), rng.Next(2) == 0);
    }

    /// <summary>Glass and concrete towers on podiums, with plazas of trees and planters.</summary>
    public static void Towers(CityContext c, SceneObject set, Random rng, float x0, float x1, float z0, float z1)
    {
        float y = CityGenerator.PavementHeight;
        float w = x1 - x0, d = z1 - z0;
        // Splits a large block into up to four cells, one tower each. A block 80 by 100 gives
        // cells of 40 by 50, with centres at 20 and 60 across and 25 and 75 along.
        int nx = w > 70 ? 2 : 1, nz = d > 90 ? 2 : 1;
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                float cx = x0 + w * (i + 0.5f) / nx, cz = z0 + d * (j + 0.5f) / nz;
                // Taking 10 off the cell keeps at least 5 free on every side of the tower. Cells
                // under 20 either way then fail the next test and stay empty.
                float tw = Math.Min(R(rng, 18, 28), w / nx - 10), td = Math.Min(R(rng, 18, 28), d / nz - 10);
                if (tw < 10 || td < 10) continue;
                // Shops go only on sides facing the block's outer edge, not towards another tower.
                // A lone tower gets all four sides, and the first of two across gets no east side.
                Sides street = (i == 0 ? Sides.West : Sides.None) | (i == nx - 1 ? Sides.East : Sides.None) | (j == 0 ? Sides.North : Sides.None) | (j == nz - 1 ? Sides.South : Sides.None);
                Strip facade = Pick(rng, new[] { Strip.Glass, Strip.GlassDark, Strip.Glass, Strip.Office, Strip.Panel });
                int storeys = rng.Next(12, 27);
                float storeyH = facade is Strip.Glass or Strip.GlassDark ? 3.6f : 3.4f;
                // The returned height becomes the Base of the crown, and the crown's own height
                // becomes the foot of the mast, so the three must be built in this order.
                float top = CityBuildings.Build(c, set, rng, new BuildingSpec
                {
                    X0 = cx - tw / 2, X1 = cx + tw / 2, Z0 = cz - td / 2, Z1 = cz + td / 2, Storeys = storeys, StoreyHeight = storeyH,
                    Facade = facade, Tint = Pick(rng, Glasses), Shops = street, Lit = 0.45f, Clutter = false,
                });
                // A set-back crown and a mast.
                float ch = CityBuildings.Build(c, set, rng, new BuildingSpec
                {
                    X0 = cx - tw * 0.32f, X1 = cx + tw * 0.32f, Z0 = cz - td * 0.32f, Z1 = cz + td * 0.32f, Base = top, Storeys = rng.Next(2, 5), StoreyHeight = storeyH,
                    Facade = facade == Strip.Panel ? Strip.Office : facade, Tint = Pick(rng, Glasses), Lit = 0.6f,
                });
                MeshBuilder m = c.M(set, new Vector3(cx, 0, cz));
                if (rng.Next(2) == 0) Geo.Taper(m, new Vector3(cx, ch, cz), 0.3f, 0.05f, R(rng, 8, 16), 5, Strip.Solid, new Color(200, 200, 204));
                // The plaza: planters with trees on the corners.
                for (int k = 0; k < 4; k++)
                {
                    // The low bit of k picks west or east and k < 2 picks north, so k = 1 is the
                    // north-east corner.
                    var at = new Vector3(cx + (k % 2 == 0 ? -1 : 1) * (tw / 2 + 3.5f), y, cz + (k < 2 ? -1 : 1) * (td / 2 + 3.5f));
                    // Drops planters that would cross the block edge: they reach 1.2 from their
                    // centre, so 1.5 leaves a small margin.
                    if (at.X < x0 + 1.5f || at.X > x1 - 1.5f || at.Z < z0 + 1.5f || at.Z > z1 - 1.5f) continue;
                    Geo.Box(m, at + new Vector3(0, 0.3f, 0), new Vector3(2.4f, 0.6f, 2.4f), new Color(170, 166, 158));
                    CityStreets.Tree(c, set, rng, at + new Vector3(0, 0.6f, 0), 0.9f, broadleaf: true);
                }
            }
    }

    /// <summary>Sheds with loading doors, container stacks, tanks and a chimney, fenced yards.</summary>
    public static void Warehouses(CityContext c, SceneObject set, Random rng, float x0, float x1, float z0, float z1, bool railWest)
    {
        float y = CityGenerator.PavementHeight;
        Color[] cladding = [new(170, 180, 190), new(200, 150, 120), new(150, 176, 150), new(210, 210, 214), new(170, 160, 200)];
        float z = z0 + 2;
        // Starts false, so the first band is always a shed.
        bool stack = false;
        while (z < z1 - 16)
        {
            float d = Math.Min(z1 - 2 - z, R(rng, 24, 40));
            // A strip under 14 deep is joined to this band, which can therefore grow past 40: with
            // 50 left and 38 drawn, it takes all 50.
            if (z1 - 2 - (z + d) < 14) d = z1 - 2 - z;
            if (stack)
            {
                // A yard of containers in stacks of one to three.
                Color[] boxes = [new(190, 60, 40), new(40, 90, 160), new(60, 140, 80), new(220, 160, 40), new(150, 150, 150)];
                MeshBuilder m = c.M(set, new Vector3((x0 + x1) / 2, 0, z + d / 2));
                // Containers are 6 by 2.4 on a grid of 7 by 3, leaving gaps of 1 and 0.6 between
                // stacks.
                for (float cx = x0 + 6; cx < x1 - 8; cx += 7)
                    for (float cz = z + 3; cz < z + d - 3; cz += 3)
                    {
                        if (rng.Next(5) == 0) continue;
                        int high = 1 + rng.Next(3);
                        for (int k = 0; k < high; k++)
                            Geo.StripBox(m, new Vector3(cx, y + 1.3f + k * 2.6f, cz + 1.2f), new Vector3(6, 2.6f, 2.4f), Strip.Container, 6, Pick(rng, boxes), Pick(rng, boxes).Scale(0.8f));
                        // One solid covers the whole stack, centred at half its height: three
                        // boxes make it 7.8 tall, centred 3.9 above the pavement. It must follow
                        // any change to the box size above.
                        c.Solid(set, "containers", new Vector3(cx, y + high * 1.3f, cz + 1.2f), new Vector3(6, high * 2.6f, 2.4f));
                    }
            }
            else
            {
                // Decides the whole type: brick mills have two or three storeys of 4 and a gable,
                // clad sheds a single storey of 7 to 10.
                bool brick = rng.Next(3) == 0;
                int storeys = brick ? rng.Next(2, 4) : 1;
                float sh = brick ? 4f : R(rng, 7, 10);
                float top = CityBuildings.Build(c, set, rng, new BuildingSpec
                {
                    X0 = x0 + 2, X1 = x1 - 2, Z0 = z + 1.5f, Z1 = z + d - 1.5f, Storeys = storeys, StoreyHeight = sh,
                    Facade = brick ? Strip.BrickMill : Strip.Cladding, Tint = brick ? Pick(rng, Bricks) : Pick(rng, cladding),
                    Roof = brick ? RoofKind.Gable : RoofKind.Shed, RoofColor = brick ? new Color(100, 104, 118) : new Color(150, 154, 160), Lit = 0.3f, Clutter = false,
                });
                // Roller doors on the long sides, lit over at night.
                MeshBuilder m = c.M(set, new Vector3((x0 + x1) / 2, 0, z + d / 2));
                (float vt, float vb) = CityAtlas.V(Strip.Shutters);
                for (float dx = x0 + 8; dx < x1 - 10; dx += 14)
                {
                    // The walls stand 1.5 inside the band, so the doors sit 0.05 in front of them
                    // and do not share their plane.
                    foreach (float fz in new[] { z + 1.45f, z + d - 1.45f })
                    {
                        bool north = fz < z + d / 2;
                        // The end points are swapped between the two sides, so the door panels run
                        // in opposite directions, matching walls that face opposite ways.
                        Vector3 a = new(north ? dx + 5 : dx, 0, fz), b = new(north ? dx : dx + 5, 0, fz);
                        Geo.Wall(m, a, b, y, y + 4.6f, Strip.Shutters, 0, 0.25f, new Color(230, 226, 160).Scale(rng.Next(2) == 0 ? 1 : 0.8f));
                    }
                }
                if (rng.Next(3) == 0)
                    Geo.Taper(m, new Vector3(x1 - 6, top, z + d / 2), 1.6f, 1.1f, R(rng, 12, 22), 8, Strip.BrickMill, Color.White);
            }
            // A container yard is always followed by a shed, and a shed by a yard two times in
            // three, so two yards never touch.
            stack = !stack && rng.Next(3) > 0;
            z += d;
        }
        // Tanks in the corner and a fence along the yard.
        MeshBuilder f = c.M(set, new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2));
        if (!railWest && x1 - x0 > 30)
            for (int i = 0; i < 2; i++)
            {
                var at = new Vector3(x1 - 6 - i * 8, y, z1 - 6);
                // Both tanks share the same z, so a block too shallow for the first has no room
                // for the second either.
                if (at.Z - 4 < z0) break;
                Geo.Taper(f, at, 3.2f, 3.2f, 9, 12, Strip.Solid, new Color(220, 222, 220));
                Geo.Taper(f, at + new Vector3(0, 9, 0), 3.2f, 0.6f, 1.2f, 12, Strip.Solid, new Color(180, 182, 184));
                // A box stands in for the round tank: slightly narrower than its 6.4 diameter, and
                // ending below the conical cap.
                c.Solid(set, "tank", at + new Vector3(0, 4.5f, 0), new Vector3(6.2f, 9, 6.2f));
            }
        // A colour, despite its name, shared by the fence posts and top rails. The fence runs only
        // along the north and south edges, 0.3 outside the block.
        var mesh = new Color(120, 126, 130);
        for (float fx = x0 + 0.3f; fx < x1 - 0.3f; fx += 3)
        {
            Geo.Box(f, new Vector3(fx, y + 1, z0 - 0.3f), new Vector3(0.08f, 2, 0.08f), mesh);
            Geo.Box(f, new Vector3(fx, y + 1, z1 + 0.3f), new Vector3(0.08f, 2, 0.08f), mesh);
        }
        Geo.Box(f, new Vector3((x0 + x1) / 2, y + 1.95f, z0 - 0.3f), new Vector3(x1 - x0 - 0.6f, 0.06f, 0.06f), mesh);
        Geo.Box(f, new Vector3((x0 + x1) / 2, y + 1.95f, z1 + 0.3f), new Vector3(x1 - x0 - 0.6f, 0.06f, 0.06f), mesh);
    }

    /// <summary>Houses in gardens, hedges and orchards, and on the shallow blocks fields with a barn.</summary>
    public static void Outskirts(CityContext c, SceneObject set, Random rng, float x0, float x1, float z0, float z1)
    {
        float y = CityGenerator.PavementHeight;
        // Shallow blocks become fields and return early, so the garden plots below can count on a
        // depth of at least 40.
        if (z1 - z0 < 40)
        {
            // Fields in rows of crops, a red barn and a few bales.
            MeshBuilder m = c.M(set, new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2));
            Color[] crops = [new(150, 170, 70), new(196, 170, 90), new(110, 150, 60)];
            Color crop = Pick(rng, crops);
            // Strips 1.2 wide every 2.4 leave equal furrows. The crop is the same across the
            // field; only its brightness varies, by up to a tenth either way.
            for (float fx = x0 + 2; fx < x1 - 2; fx += 2.4f)
                Geo.Box(m, new Vector3(fx + 0.6f, y + 0.12f, (z0 + z1) / 2), new Vector3(1.2f, 0.24f, z1 - z0 - 4), crop.Scale(0.9f + (float)rng.NextDouble() * 0.2f));
            if (x1 - x0 > 40)
            {
                // Keeps the barn, 18 wide, at least 4 from the west edge and 6 from the east. On a
                // block 50 wide it starts between 4 and 26 and ends by 44.
                float bx = x0 + R(rng, 4, x1 - x0 - 24);
                CityBuildings.Build(c, set, rng, new BuildingSpec
                {
                    X0 = bx, X1 = bx + 18, Z0 = z0 + 2, Z1 = z0 + Math.Min(14, z1 - z0 - 4), Storeys = 1, StoreyHeight = 6,
                    Facade = Strip.Cladding, Tint = new Color(190, 60, 48), Roof = RoofKind.Gable, RoofColor = new Color(90, 90, 96), Lit = 0.2f, Clutter = false,
                });
            }
            return;
        }
        // The step is drawn once per column, after all its plots are done, so plots in a column
        // line up while column widths vary.
        for (float x = x0 + 3; x < x1 - 12; x += R(rng, 18, 24))
            for (float z = z0 + 3; z < z1 - 12; z += 22)
            {
                // One plot in five gets four trees in a two by two grid instead of a house.
                if (rng.Next(5) == 0)
                {
                    // An orchard plot.
                    for (int i = 0; i < 4; i++) CityStreets.Tree(c, set, rng, new Vector3(x + 3 + (i % 2) * 7, y, z + 3 + (i / 2) * 8), R(rng, 0.7f, 0.9f), broadleaf: true);
                    continue;
                }
                float w = Math.Min(R(rng, 9, 13), x1 - x - 4), d = Math.Min(R(rng, 8, 11), z1 - z - 10);
                // Only depth can fail here: the loops stop 12 short of the edges, so the width
                // limit stays above 8 while the depth limit can fall to just over 2. Such a plot
                // stays empty.
                if (w < 6 || d < 6) continue;
                bool hip = rng.Next(2) == 0;
                CityBuildings.Build(c, set, rng, new BuildingSpec
                {
                    X0 = x + 2, X1 = x + 2 + w, Z0 = z + 3, Z1 = z + 3 + d, Storeys = rng.Next(1, 3), Facade = Strip.HouseWall, Tint = Pick(rng, Plasters),
                    Roof = hip ? RoofKind.Hip : RoofKind.Gable, RoofColor = Pick(rng, TileRoofs), Lit = 0.35f,
                });
                MeshBuilder m = c.M(set, new Vector3(x + 8, 0, z + 8));
                // A hedge round the garden's front and a conifer at the back.
                Geo.StripBox(m, new Vector3(x + 2 + w / 2, y + 0.5f, z + 0.8f), new Vector3(w + 2, 1, 0.7f), Strip.Hedge, 4, Color.White, new Color(80, 130, 64));
                // Near the east edge the clamp can pull the tree back in line with the house, but
                // it still stands 3 behind the back wall.
                var back = new Vector3(Math.Min(x + 2 + w + R(rng, 2, 4), x1 - 3), y, Math.Min(z + 3 + d + 3, z1 - 3));
                CityStreets.Tree(c, set, rng, back, R(rng, 0.8f, 1.1f), broadleaf: false);
            }
    }

    /// <summary>A park: lawns crossed by paths, trees, benches along the paths, a pond with a fountain.</summary>
    public static void Park(CityContext c, SceneObject set, Random rng, float x0, float x1, float z0, float z1)
    {
        float y = CityGenerator.PavementHeight;
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        MeshBuilder m = c.M(set, new Vector3(cx, 0, cz));
        var path = new Color(196, 184, 160);
        Geo.Box(m, new Vector3(cx, y + 0.03f, cz), new Vector3(x1 - x0, 0.06f, 3.5f), path);
        Geo.Box(m, new Vector3(cx, y + 0.03f, cz), new Vector3(3.5f, 0.06f, z1 - z0), path);
        // The pond in one quarter, a stone rim, a fountain.
        float px = cx + (x1 - x0) / 4, pz = cz + (z1 - z0) / 4, pr = Math.Min(x1 - x0, z1 - z0) / 7;
        Geo.Taper(m, new Vector3(px, y, pz), pr + 0.6f, pr + 0.6f, 0.35f, 16, Strip.Solid, new Color(176, 172, 164));
        // The water is 0.02 higher than the stone disc under it, so it shows on top and leaves the
        // wider disc visible as a rim.
        Geo.Taper(m, new Vector3(px, y, pz), pr, pr, 0.37f, 16, Strip.Solid, new Color(60, 110, 140));
        Geo.Taper(m, new Vector3(px, y, pz), 0.8f, 0.5f, 1.6f, 8, Strip.Solid, new Color(190, 186, 176));
        // A square as wide as the water and 1 high, so it blocks the corners outside the circle
        // too.
        c.Solid(set, "pond", new Vector3(px, y + 0.5f, pz), new Vector3(2 * pr, 1, 2 * pr));
        // Benches along the paths, facing them.
        for (float t = 10; t < (x1 - x0) / 2 - 6; t += 14)
        {
            // Benches west of the crossing stand north of the path and those to the east stand
            // south, so both direction vectors are reversed between the two calls.
            CityStreets.Bench(c, set, new Vector3(cx - t, y + 0.06f, cz - 2.8f), Vector3.UnitX, -Vector3.UnitZ);
            CityStreets.Bench(c, set, new Vector3(cx + t, y + 0.06f, cz + 2.8f), -Vector3.UnitX, Vector3.UnitZ);
        }
        // Lamps line only the arm running north from the crossing; in a park 80 deep they stand 8
        // and 24 from the centre.
        for (float t = 8; t < (z1 - z0) / 2 - 6; t += 16)
            CityStreets.Lamp(c, set, new Vector3(cx + 2.4f, y, cz - t), MathF.PI / 2);
        // Trees over the lawns, off the paths and the pond.
        int n = (int)((x1 - x0) * (z1 - z0) / 150);
        for (int i = 0; i < n; i++)
        {
            var at = new Vector3(R(rng, x0 + 3, x1 - 3), y, R(rng, z0 + 3, z1 - 3));
            if (MathF.Abs(at.X - cx) < 5 || MathF.Abs(at.Z - cz) < 5) continue;
            if (Vector2.Distance(new(at.X, at.Z), new(px, pz)) < pr + 4) continue;
            CityStreets.Tree(c, set, rng, at, R(rng, 0.8f, 1.4f), rng.Next(3) > 0);
        }
    }
}
