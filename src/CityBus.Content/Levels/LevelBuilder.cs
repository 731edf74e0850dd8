/*
 * Turns one level's data into scene objects and hands back the pieces that the level's components
 * are wired to. LevelBuilder.Build is the entry point: it places the reset points, then makes the
 * volumes, booths, crossing, stop, arrival, bay, traffic, markings and props, filling a LevelBuild
 * on the way. Trigger and Obstacle share one route: Placed makes the object, a box collider gives
 * it its extent, and Look draws it in that volume's own space. New objects hang under the level's
 * root, except the walking passengers and path marks, which go under WayP, and traffic that names
 * a group found in TrafficGroups.
 */
using System.Numerics;
using CityBus.Content.Building;
using CityBus.Content.Prefabs;
using CityBus.Content.Textures;
using CityBus.Engine.Animation;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;

namespace CityBus.Content.Levels;

/// <summary>The scene objects a level's data is built into or onto (they exist whatever the level).</summary>
public sealed class LevelTargets
{
    /// <summary>The level's root (pk_levelN or pr_levelN), inactive until the level controller switches it on.</summary>
    public required SceneObject Root { get; init; }
    /// <summary>The reset points sp1 .. sp12, placed from the level's data.</summary>
    public required SceneObject[] ResetPoints { get; init; }
    /// <summary>The passengers' path object and its walk.</summary>
    public required SceneObject WayP { get; init; }
    /// <summary>
    /// Touched only when the level has a stop: its path is then replaced, its waiting passengers
    /// set and its walkers added.
    /// </summary>
    public required PassengerWalk Walk { get; init; }
    /// <summary>The traffic groups by name: "car2", "motor_cars", "motor_cars2".</summary>
    public required IReadOnlyDictionary<string, SceneObject> TrafficGroups { get; init; }
    /// <summary>
    /// Passed on to the crossing as it stands, null included; a level without a crossing does not
    /// use it.
    /// </summary>
    public SoundClip? TrainClip { get; init; }
    public SoundClip? BellClip { get; init; }
}

/// <summary>What the builder made that the level's components are wired to.</summary>
public sealed class LevelBuild
{
    /// <summary>The barrier animators by booth number (index 0 is tool_ani1); null where the level has none.</summary>
    public Animator?[] Barriers { get; } = new Animator?[9];
    /// <summary>
    /// Stays null when the level's data lists no crossing.
    /// </summary>
    public LevelCrossing.Parts? Crossing { get; set; }
    /// <summary>
    /// Stays null when the level's data has no stop.
    /// </summary>
    public BusStop.Parts? Stop { get; set; }
    /// <summary>
    /// Filled in build order: the data's own triggers, then those of the booths, crossing, stop,
    /// arrival and bay. The hold volumes of traffic paths are not listed here.
    /// </summary>
    public List<SceneObject> Triggers { get; } = new();
    public List<SceneObject> Obstacles { get; } = new();
}

/// <summary>Builds one level's data into the scene: every volume, booth, crossing, stop, bay, car and prop.</summary>
public static class LevelBuilder
{
    /// <summary>
    /// Booths, the first crossing, the stop, the arrival and the bay must come with their trigger
    /// set: the "!" only silences the compiler, and a null would throw in Placed.
    /// </summary>
    public static LevelBuild Build(Scene scene, Palette palette, LevelData data, LevelTargets t)
    {
        var result = new LevelBuild();
        SceneObject root = t.Root;

        foreach (ResetPointData r in data.ResetPoints)
        {
            // Skips the two letters of the name, so "sp12" gives 12 and lands in slot 11. A tail
            // that is not a number, or a number beyond the array, throws.
            int n = int.Parse(r.Name.AsSpan(2), System.Globalization.CultureInfo.InvariantCulture);
            SceneObject sp = t.ResetPoints[n - 1];
            // World position, whereas volumes are placed relative to their parent: a root already
            // moved off the origin would shift the volumes but not these points.
            sp.Transform.Position = r.At;
            sp.Transform.Rotation = Props.Heading(r.Heading);
        }

        foreach (VolumeData v in data.Triggers) result.Triggers.Add(Trigger(scene, palette, root, v));
        foreach (VolumeData v in data.Obstacles) result.Obstacles.Add(Obstacle(scene, palette, root, v));

        foreach (TollBoothData booth in data.TollBooths)
        {
            // Barrier numbers count from 1 and the array has nine slots, so the number must lie in
            // 1 to 9. Two booths with the same number would leave only the later one's animator in
            // the slot.
            int n = LevelFiles.BarrierNumber(booth.Barrier);
            TollBooth.Parts parts = TollBooth.Create(scene, palette, root, "toll booth " + booth.Barrier, booth.At, booth.Heading);
            result.Barriers[n - 1] = parts.Barrier;
            result.Triggers.Add(Trigger(scene, palette, root, booth.Trigger!));
        }

        // LevelBuild has room for one crossing, so only the first entry is built.
        if (data.Crossings.Count > 0)
        {
            CrossingData c = data.Crossings[0];
            result.Crossing = LevelCrossing.Create(scene, palette, root, c.At, c.RoadHeading, c.RoadWidth, c.TrackHalfLength, c.TrainSpeed, t.TrainClip, t.BellClip);
            result.Triggers.Add(Trigger(scene, palette, root, c.Trigger!));
        }

        if (data.Stop is { } stop)
        {
            result.Stop = BusStop.Create(scene, palette, root, stop.At, stop.Heading, stop.Passengers);
            result.Triggers.Add(Trigger(scene, palette, root, stop.Trigger!));
            PassengerWalk walk = t.Walk;
            walk.Waiting = result.Stop.Waiting;
            // The walk is handed in ready made, so points it already holds must go first, or the
            // new path would be appended to them.
            walk.Path.Clear();
            walk.Path.AddRange(stop.Walk);
            for (int i = 0; i < stop.Passengers; i++)
            {
                SceneObject p = Passenger.Create(scene, palette, t.WayP, "walking passenger", i + 2);
                // All walkers start on the path's first point, so a stop with passengers needs at
                // least one point in its walk.
                p.Transform.Position = stop.Walk[0];
                walk.Walkers.Add(p);
            }
            // Footprints along the way, shown with the path.
            Material dot = palette.Plain("path mark", new Color(255, 214, 60), unlit: true);
            for (int i = 1; i < stop.Walk.Count; i++)
            {
                Vector3 a = stop.Walk[i - 1], b = stop.Walk[i];
                float len = Vector3.Distance(a, b);
                // Spacing starts afresh on each leg: one of 2.5 m gets marks at 0.4, 1.2 and 2.0.
                // A leg of zero length gets none, which also keeps s / len from dividing by zero.
                for (float s = 0.4f; s < len; s += 0.8f)
                    SceneKit.Box(scene, "path mark", Vector3.Lerp(a, b, s / len) + new Vector3(0, 0.02f, 0), new Vector3(0.25f, 0.01f, 0.25f), dot, t.WayP, isStatic: false);
            }
        }

        if (data.Arrival is { } arrival)
        {
            result.Triggers.Add(Trigger(scene, palette, root, arrival.Trigger!));
            // An empty sign text means an arrival without a signpost; the trigger is made either
            // way.
            if (arrival.Sign.Length > 0) Signpost(scene, palette, root, arrival.Trigger!, arrival.Sign);
        }

        if (data.Bay is { } bay)
        {
            BayLines(scene, palette, root, bay);
            result.Triggers.Add(Trigger(scene, palette, root, bay.Trigger!));
        }

        for (int i = 0; i < data.Traffic.Count; i++) Traffic(scene, palette, root, data.Traffic[i], i, t);
        foreach (MarkingData m in data.Markings) Marking(scene, palette, root, m);
        foreach (PropData p in data.Props) Prop(scene, palette, root, p);
        return result;
    }

    private static SceneObject Placed(Scene scene, SceneObject parent, VolumeData v)
    {
        // The name falls back to the tag and then to "wall", so the object is named even when the
        // data gives neither.
        SceneObject o = scene.CreateObject(v.Name.Length > 0 ? v.Name : v.Tag.Length > 0 ? v.Tag : "wall", parent);
        if (v.Tag.Length > 0) o.Tag = v.Tag;
        o.Transform.LocalPosition = v.At;
        o.Transform.LocalRotation = Props.Heading(v.Heading);
        return o;
    }

    public static SceneObject Trigger(Scene scene, Palette palette, SceneObject parent, VolumeData v)
    {
        SceneObject o = Placed(scene, parent, v);
        // The collider takes the full size whatever Look draws, so changing a look does not change
        // where the trigger fires.
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = v.Size });
        Look(scene, palette, o, v);
        return o;
    }

    public static SceneObject Obstacle(Scene scene, Palette palette, SceneObject parent, VolumeData v)
    {
        SceneObject o = Placed(scene, parent, v);
        // Without IsTrigger the box is solid, and it is the whole box that blocks, gaps between
        // drawn cones or bollards included.
        o.AddComponent(new BoxCollider { Size = v.Size, Friction = 0.7f });
        Look(scene, palette, o, v);
        return o;
    }

    /// <summary>Draws a volume as its look says, in the volume's own space (centred on it).</summary>
    private static void Look(Scene scene, Palette palette, SceneObject o, VolumeData v)
    {
        Vector3 s = v.Size;
        // The volume is centred on its object, so the ground is half a height down: for a box 3 m
        // high, floor is -1.5 and the arrow sits at -0.1.
        float floor = -s.Y / 2;
        // A look that matches no case draws nothing and leaves an invisible volume.
        switch (v.Look)
        {
            case Looks.Arrow:
                SceneObject a = Props.Arrow(scene, palette, o);
                a.Transform.LocalPosition = new Vector3(0, floor + 1.4f, 0);
                break;
            case Looks.Wall:
                SceneKit.Box(scene, "wall", Vector3.Zero, s, palette.Concrete, o);
                break;
            case Looks.Kerb:
                SceneKit.Box(scene, "kerb", Vector3.Zero, s, palette.Kerb, o);
                break;
            case Looks.Barrier:
                // For a volume 1 m high the board spans 0.525 to 0.875 m above the floor; its
                // thickness is capped at 0.12 however deep the box is.
                SceneKit.Box(scene, "barrier board", new Vector3(0, s.Y * 0.2f, 0), new Vector3(s.X, s.Y * 0.35f, MathF.Min(s.Z, 0.12f)), palette.Stripes, o);
                foreach (float x in new[] { -s.X / 2 + 0.1f, s.X / 2 - 0.1f })
                    SceneKit.Box(scene, "barrier foot", new Vector3(x, 0, 0), new Vector3(0.12f, s.Y, 0.5f), palette.DarkMetal, o);
                break;
            case Looks.Bollards:
                foreach (float x in new[] { -s.X / 2 + 0.15f, s.X / 2 - 0.15f })
                    foreach (float z in new[] { -s.Z / 2 + 0.15f, s.Z / 2 - 0.15f })
                    {
                        SceneObject b = SceneKit.Mesh(scene, "bollard", new Vector3(x, 0, z), Meshes.UnitCylinderY, palette.Stripes, o);
                        b.Transform.LocalScale = new Vector3(0.25f, s.Y, 0.25f);
                    }
                break;
            case Looks.Cones:
                {
                    // A row of cones along the longer side; the box is the solid part.
                    bool alongX = s.X >= s.Z;
                    float len = alongX ? s.X : s.Z;
                    // One cone for each full 1.1 m, and at least one: 5 m gives 4, while 0.8 m
                    // gives a single cone in the middle.
                    int n = Math.Max(1, (int)(len / 1.1f));
                    for (int i = 0; i < n; i++)
                    {
                        // Each cone stands in the middle of its share of the length, so 4 cones
                        // over 5 m sit at -1.875, -0.625, 0.625 and 1.875, and none overhangs the
                        // end by its centre.
                        float u = -len / 2 + len * (i + 0.5f) / n;
                        SceneObject c = scene.CreateObject("cone", o);
                        c.Transform.LocalPosition = alongX ? new Vector3(u, floor + 0.38f, 0) : new Vector3(0, floor + 0.38f, u);
                        SceneKit.Mesh(scene, "cone body", Vector3.Zero, Props.Taper(0.24f, 0.05f, 0.72f, 12), palette.Plain("cone orange", new Color(250, 110, 20)), c);
                        SceneKit.Box(scene, "cone band", new Vector3(0, 0.05f, 0), new Vector3(0.3f, 0.1f, 0.3f), palette.Plain("cone band", new Color(245, 245, 245)), c);
                    }
                    break;
                }
            case Looks.Car:
                {
                    // The paint is picked from the position, so a parked car keeps its colour from
                    // one build to the next. Abs keeps the index from going negative.
                    SceneObject car = TrafficCar.Body(scene, palette, "parked car", o, TrafficCar.Paints[(int)MathF.Abs(v.At.X * 7 + v.At.Z * 3) % TrafficCar.Paints.Length], isStatic: true);
                    car.Transform.LocalPosition = new Vector3(0, floor, 0);
                    break;
                }
            case Looks.Ring:
                {
                    Material glow = palette.Plain("ring glow", new Color(60, 220, 120), unlit: true, emission: 1);
                    // Lifted a little off the floor so the strips do not flicker against the
                    // ground. They are centred on the volume's edges, so half of their 0.3 m width
                    // lies outside it.
                    float y = floor + 0.03f, hx = s.X / 2, hz = s.Z / 2;
                    SceneKit.Box(scene, "ring", new Vector3(0, y, -hz), new Vector3(s.X, 0.02f, 0.3f), glow, o);
                    SceneKit.Box(scene, "ring", new Vector3(0, y, hz), new Vector3(s.X, 0.02f, 0.3f), glow, o);
                    SceneKit.Box(scene, "ring", new Vector3(-hx, y, 0), new Vector3(0.3f, 0.02f, s.Z), glow, o);
                    SceneKit.Box(scene, "ring", new Vector3(hx, y, 0), new Vector3(0.3f, 0.02f, s.Z), glow, o);
                    break;
                }
        }
    }

    private static void Signpost(Scene scene, Palette palette, SceneObject root, VolumeData at, string text)
    {
        SceneObject sign = scene.CreateObject("terminus sign", root);
        Quaternion rot = Props.Heading(at.Heading);
        // The trigger's position is its centre, so the offset goes down half a height to the
        // ground and 1.5 m past its side, turned with its heading. A trigger 6 m wide and 4 m high
        // puts the post 4.5 m sideways and 2 m down.
        sign.Transform.LocalPosition = at.At + Vector3.Transform(new Vector3(at.Size.X / 2 + 1.5f, -at.Size.Y / 2, 0), rot);
        sign.Transform.LocalRotation = rot;
        SceneKit.Box(scene, "sign post", new Vector3(0, 1.6f, 0), new Vector3(0.12f, 3.2f, 0.12f), palette.DarkMetal, sign);
        Material face = palette.Get("sign " + text, () => new Material("sign " + text, Color.White, SurfaceTextures.Sign(text.ToUpperInvariant(), new Color(30, 110, 60), Color.White, 2)) { Unlit = true });
        // The board widens with the text, 0.22 m a character: 8 characters give 1.76 m, while 7 or
        // fewer stay at the 1.6 m minimum.
        SceneKit.Box(scene, "sign board", new Vector3(0, 3.3f, 0), new Vector3(Math.Max(1.6f, text.Length * 0.22f), 0.5f, 0.05f), face, sign);
    }

    private static void BayLines(Scene scene, Palette palette, SceneObject root, BayData bay)
    {
        SceneObject o = scene.CreateObject("parking bay", root);
        o.Transform.LocalPosition = bay.At;
        o.Transform.LocalRotation = Props.Heading(bay.Heading);
        // The bay's position is taken at ground level, not at mid-height as for volumes, so y is
        // only the lift of the paint. The closed end is on the local -Z side and +Z stays open.
        float hx = bay.Size.X / 2, hz = bay.Size.Z / 2, y = 0.025f;
        Material line = palette.LineYellow;
        SceneKit.Box(scene, "bay line", new Vector3(-hx, y, 0), new Vector3(0.2f, 0.01f, bay.Size.Z), line, o);
        SceneKit.Box(scene, "bay line", new Vector3(hx, y, 0), new Vector3(0.2f, 0.01f, bay.Size.Z), line, o);
        // The closed end is where the bus's front (or rear, for a bay entered backwards) comes to rest.
        SceneKit.Box(scene, "bay end", new Vector3(0, y, -hz), new Vector3(bay.Size.X + 0.2f, 0.01f, 0.3f), line, o);
        Material fill = palette.Plain("bay fill", new Color(60, 200, 110), unlit: true);
        SceneKit.Box(scene, "bay word", new Vector3(0, y, -hz + 1.6f), new Vector3(bay.Size.X - 1.2f, 0.01f, 0.6f), fill, o);
        Material sign = palette.Get("bay sign", () => new Material("bay sign", Color.White, SurfaceTextures.Sign(bay.Reverse ? "BUS - REVERSE IN" : "BUS", new Color(30, 80, 170), Color.White, 2)) { Unlit = true });
        SceneKit.Box(scene, "bay sign post", new Vector3(hx + 0.8f, 1.3f, -hz - 0.4f), new Vector3(0.1f, 2.6f, 0.1f), palette.DarkMetal, o);
        // The reverse flag changes only the sign's wording and width here; the lines are the same
        // for both kinds of bay.
        SceneKit.Box(scene, "bay sign", new Vector3(hx + 0.8f, 2.7f, -hz - 0.4f), new Vector3(bay.Reverse ? 2.4f : 1.0f, 0.4f, 0.05f), sign, o);
    }

    private static void Traffic(Scene scene, Palette palette, SceneObject root, TrafficPathData path, int index, LevelTargets t)
    {
        // Paths marked for the level, and those whose group name is not found, go under the
        // level's root.
        SceneObject group = path.Group != TrafficGroups.Level && t.TrafficGroups.TryGetValue(path.Group, out SceneObject? g) ? g : root;
        float length = 0;
        for (int i = 1; i < path.Points.Count; i++) length += Vector3.Distance(path.Points[i - 1], path.Points[i]);
        // The leg from the last point back to the first closes the loop, as AlongLoop also counts
        // it. The path needs at least one point, since [^1] throws on an empty list.
        length += Vector3.Distance(path.Points[^1], path.Points[0]);
        // Three cars on a 300 m loop start at 50, 150 and 250 m. With no cars the body is skipped,
        // so the division by path.Cars does not meet zero.
        for (int c = 0; c < path.Cars; c++)
        {
            // Half a gap from the first point, which is often a corner at a junction.
            float along = length * (c + 0.5f) / path.Cars;
            // Each path starts three paints further on than the one before, and its cars take the
            // following ones, wrapping at the end of the list.
            Color paint = TrafficCar.Paints[(index * 3 + c) % TrafficCar.Paints.Length];
            string name = $"{path.Group} car {index + 1}.{c + 1}";
            Component follower;
            if (path.Kind == TrafficKinds.Spline)
                follower = TrafficCar.OnSpline(scene, palette, name, group, path.Points, along, path.Speed, paint);
            else
            {
                // Evenly spaced along the loop, not by waypoint: corners have more points than the straights.
                (Vector3 at, int next) = AlongLoop(path.Points, along);
                follower = TrafficCar.OnWaypoints(scene, palette, name, group, path.Points, at, next, path.Speed, paint);
            }
            if (path.Tag.Length > 0) follower.Owner.Tag = path.Tag;
        }
        // Made once for each path, not for each car, and under the same parent as the cars, so
        // they are switched on and off together with the group.
        foreach (VolumeData h in path.Holds) Trigger(scene, palette, group, h);
    }

    /// <summary>The point a distance along a closed polyline, and the index of the waypoint after it.</summary>
    public static (Vector3 At, int Next) AlongLoop(IReadOnlyList<Vector3> points, float distance)
    {
        float total = 0;
        for (int i = 0; i < points.Count; i++) total += Vector3.Distance(points[i], points[(i + 1) % points.Count]);
        // Wraps any distance into the loop, negative ones too: with a total of 300, 320 becomes 20
        // and -20 becomes 280. When all points coincide the total is zero and the step is skipped,
        // as the remainder would be NaN.
        if (total > 0) distance = ((distance % total) + total) % total;
        for (int i = 0; i < points.Count; i++)
        {
            Vector3 a = points[i], b = points[(i + 1) % points.Count];
            float leg = Vector3.Distance(a, b);
            // On a 100 by 50 m rectangle, 130 lies 30 m along the second leg and the next waypoint
            // is index 2. The last leg takes whatever rounding leaves over, with the clamp holding
            // it to the leg's end, and its next waypoint wraps to 0.
            if (distance < leg || i == points.Count - 1)
                return (leg > 0 ? Vector3.Lerp(a, b, Math.Clamp(distance / leg, 0, 1)) : a, (i + 1) % points.Count);
            distance -= leg;
        }
        return (points[0], points.Count > 1 ? 1 : 0);
    }

    private static void Marking(Scene scene, Palette palette, SceneObject root, MarkingData m)
    {
        Vector3 d = m.To - m.From;
        // Length is measured on the ground plane only, because the box is turned by heading and
        // not tilted; a marking between two heights lies flat at their mean.
        float len = new Vector2(d.X, d.Z).Length();
        // Any colour name other than these two, an empty one included, gives white.
        Material mat = m.Color switch { "yellow" => palette.LineYellow, "red" => palette.LineRed, _ => palette.LineWhite };
        SceneObject line = SceneKit.Box(scene, "marking", (m.From + m.To) / 2 + new Vector3(0, 0.025f, 0), new Vector3(m.Width, 0.01f, len), mat, root);
        // The box is built along Z about the midpoint, so turning it brings its ends over From and
        // To: (0, 0, 0) to (3, 0, 4) is a 5 m box centred at (1.5, 0.025, 2).
        line.Transform.LocalRotation = Props.Heading(TrafficCar.HeadingOf(d));
    }

    private static void Prop(Scene scene, Palette palette, SceneObject root, PropData p)
    {
        // An unknown kind yields null and adds nothing to the scene. Scale matters only to rocks,
        // trees and hedges; the other kinds ignore it.
        SceneObject? o = p.Prefab switch
        {
            PropKinds.Cone => Props.Cone(scene, palette, root, p.At),
            PropKinds.Rock => Props.Rock(scene, palette, root, p.At, p.Heading, p.Scale),
            PropKinds.Tree => Props.Tree(scene, palette, root, p.At, p.Scale),
            PropKinds.Lamp => Props.StreetLamp(scene, palette, root, p.At, p.Heading),
            PropKinds.Bench => Props.Bench(scene, palette, root, p.At, p.Heading),
            PropKinds.Hedge => Props.Hedge(scene, palette, root, p.At, p.Heading, 4 * p.Scale),
            PropKinds.ParkedCar => Props.ParkedCar(scene, palette, root, p.At, p.Heading, TrafficCar.Paints[(int)MathF.Abs(p.At.X + p.At.Z) % TrafficCar.Paints.Length]),
            _ => null,
        };
        // Props.Cone is given no heading, so the cone is turned here; the other kinds that turn
        // get theirs when created, and a tree's heading is not used.
        if (o is not null && p.Prefab == PropKinds.Cone) o.Transform.LocalRotation = Props.Heading(p.Heading);
    }
}
