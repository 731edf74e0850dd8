/*
 * Builds small scenery and road markers in code: a builder creates a named object under the given
 * parent, hangs boxes or meshes on it in local axes and returns it, so callers can move or switch
 * the whole prop as one. Local y = 0 is the ground for the standing props, and -z is the direction
 * a heading points along. Root and Heading do the shared placing, while Taper generates the
 * frustums used by cones and trees. Colliders, triggers and a rigid body are added only to props
 * that need them. Bob is the one piece with per-frame work; it animates the arrow.
 */
using System.Numerics;
using CityBus.Content.Building;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Game.Flow;

namespace CityBus.Content.Prefabs;

/// <summary>The small props: cones, rocks, trees, street lamps, benches, hedges and parked cars.</summary>
public static class Props
{
    /// <summary>
    /// Turns about the vertical axis, counter-clockwise seen from above. An object's -z side faces
    /// -z at 0 degrees, -x at 90 and +z at 180.
    /// </summary>
    public static Quaternion Heading(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(degrees));

    /// <summary>
    /// Position and heading are in the parent's space, so a prop under a turned parent, such as the
    /// bench in a bus shelter, turns along with it.
    /// </summary>
    private static SceneObject Root(Scene scene, string name, SceneObject? parent, Vector3 at, float heading)
    {
        SceneObject o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = Heading(heading);
        return o;
    }

    /// <summary>A traffic cone that a bus can knock over.</summary>
    public static SceneObject Cone(Scene scene, Palette palette, SceneObject? parent, Vector3 at)
    {
        SceneObject cone = scene.CreateObject("cone", parent);
        // The cone's origin is its middle, not its foot, so it is lifted by 0.38. The foot's
        // underside lies at 0.375 below the origin, which leaves it 0.005 above the given point.
        cone.Transform.LocalPosition = at + new Vector3(0, 0.38f, 0);
        SceneKit.Mesh(scene, "cone body", Vector3.Zero, ConeMesh.Value, palette.Plain("cone orange", new Color(250, 110, 20)), cone, isStatic: false);
        SceneKit.Box(scene, "cone band", new Vector3(0, 0.05f, 0), new Vector3(0.3f, 0.1f, 0.3f), palette.Plain("cone band", new Color(245, 245, 245)), cone, isStatic: false);
        SceneKit.Box(scene, "cone foot", new Vector3(0, -0.35f, 0), new Vector3(0.5f, 0.05f, 0.5f), palette.Plain("cone orange", new Color(250, 110, 20)), cone, isStatic: false);
        // The rigid body moves the cone, which is why the pieces above are created with isStatic
        // false.
        cone.AddComponent(new RigidBody { Mass = 6, ContinuousCollision = true });
        cone.AddComponent(new CapsuleCollider { Radius = 0.22f, Height = 0.75f, Friction = 0.7f });
        return cone;
    }

    /// <summary>
    /// Built when the first cone asks for it and then shared by the later ones, since cones have no
    /// size parameter.
    /// </summary>
    private static readonly Lazy<Mesh> ConeMesh = new(() => Taper(0.24f, 0.05f, 0.72f, 12));

    /// <summary>A frustum along Y, centred on the origin.</summary>
    public static Mesh Taper(float bottom, float top, float height, int sides)
    {
        // Each side gets four vertices of its own plus three for its slice of the top cap, so 12
        // sides make 84 vertices and 36 triangles. The bottom is left open, so a taper should
        // stand on something or be seen from above.
        var b = new MeshBuilder("taper");
        float hh = height / 2;
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            // The negated sine makes the angle run counter-clockwise seen from above. The triangle
            // order below relies on it: with a positive sine the faces would wind inwards.
            Vector3 d0 = new(MathF.Cos(a0), 0, -MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, -MathF.Sin(a1));
            // Tilts the normals to stand square to the slanted side. For the cone this is (0.24 -
            // 0.05) / 0.72, about 0.26 up for 1 outwards. Height must not be zero, as it is the
            // divisor. Neighbouring sides compute equal normals at their common edge, so the
            // shading runs smoothly round.
            float slope = (bottom - top) / height;
            Vector3 n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope), n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            int s = b.Count;
            b.Vertex(d0 * bottom - Vector3.UnitY * hh, n0, new(0, 1));
            b.Vertex(d1 * bottom - Vector3.UnitY * hh, n1, new(1, 1));
            b.Vertex(d1 * top + Vector3.UnitY * hh, n1, new(1, 0));
            b.Vertex(d0 * top + Vector3.UnitY * hh, n0, new(0, 0));
            b.Triangle(s, s + 1, s + 2);
            b.Triangle(s, s + 2, s + 3);
            // The cap repeats the rim positions because its normals point straight up, unlike
            // those of the sides.
            int t = b.Count;
            b.Vertex(Vector3.UnitY * hh, Vector3.UnitY, new(0.5f, 0.5f));
            b.Vertex(d0 * top + Vector3.UnitY * hh, Vector3.UnitY, new(0.5f, 0.5f));
            b.Vertex(d1 * top + Vector3.UnitY * hh, Vector3.UnitY, new(0.5f, 0.5f));
            b.Triangle(t, t + 1, t + 2);
        }
        return b.Build();
    }

    /// <summary>A rock on the road: a low lump with a "rock" trigger the bus's wheels notice.</summary>
    public static SceneObject Rock(Scene scene, Palette palette, SceneObject? parent, Vector3 at, float heading, float scale = 1)
    {
        SceneObject rock = Root(scene, "rock", parent, at, heading);
        rock.Tag = Tags.Rock;
        Material m = palette.Plain("rock", new Color(118, 112, 104));
        // Centre heights are half the box heights and both are multiplied by scale, so the rock
        // rests on the ground at any size.
        SceneKit.Box(scene, "rock lump", new Vector3(0, 0.08f * scale, 0), new Vector3(0.6f, 0.16f, 0.45f) * scale, m, rock);
        SceneKit.Box(scene, "rock chip", new Vector3(0.25f, 0.05f, 0.2f) * scale, new Vector3(0.25f, 0.1f, 0.2f) * scale, m, rock);
        // A trigger reports contact without blocking. It is wider than the lump and 3 units tall
        // at scale 1, starting at the ground, so it reaches well above the visible stone.
        rock.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.0f, 3, 1.0f) * scale, Center = new Vector3(0, 1.5f * scale, 0) });
        return rock;
    }

    /// <summary>A tree: a trunk and two tiers of foliage.</summary>
    public static SceneObject Tree(Scene scene, Palette palette, SceneObject? parent, Vector3 at, float scale = 1)
    {
        SceneObject tree = Root(scene, "tree", parent, at, 0);
        // An object's own scale does not affect its own position, so the offsets here are
        // multiplied by scale separately from LocalScale.
        SceneObject trunk = SceneKit.Mesh(scene, "trunk", new Vector3(0, 1.6f * scale, 0), Meshes.UnitCylinderY, palette.Bark, tree);
        trunk.Transform.LocalScale = new Vector3(0.35f, 3.2f, 0.35f) * scale;
        // The tiers overlap to leave no gaps: at scale 1 the trunk ends at 3.2, the foliage spans
        // 2.5 to 5.1 and the crown 4.7 to 6.5. Both tapers are generated anew for each tree.
        SceneObject low = SceneKit.Mesh(scene, "foliage", new Vector3(0, 3.8f * scale, 0), Taper(2.2f, 1.2f, 2.6f, 9), palette.Leaves, tree);
        low.Transform.LocalScale = new Vector3(scale);
        SceneObject high = SceneKit.Mesh(scene, "crown", new Vector3(0, 5.6f * scale, 0), Taper(1.4f, 0.2f, 1.8f, 9), palette.LeavesDark, tree);
        high.Transform.LocalScale = new Vector3(scale);
        // Only the trunk is solid; the foliage can be passed through.
        tree.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 3, 0.5f) * scale, Center = new Vector3(0, 1.5f, 0) * scale });
        return tree;
    }

    /// <summary>A street lamp whose arm reaches over the road along the heading; the lamp head glows.</summary>
    public static SceneObject StreetLamp(Scene scene, Palette palette, SceneObject? parent, Vector3 at, float heading)
    {
        SceneObject lamp = Root(scene, "street lamp", parent, at, heading);
        SceneKit.Box(scene, "lamp post", new Vector3(0, 3.5f, 0), new Vector3(0.16f, 7, 0.16f), palette.DarkMetal, lamp);
        // The arm extends towards -z, the heading direction, from just behind the post to 1.65 in
        // front of it. The collider below covers the post alone.
        SceneKit.Box(scene, "lamp arm", new Vector3(0, 6.9f, -0.8f), new Vector3(0.1f, 0.1f, 1.7f), palette.DarkMetal, lamp);
        SceneKit.Box(scene, "lamp head", new Vector3(0, 6.8f, -1.55f), new Vector3(0.35f, 0.14f, 0.6f), palette.LampGlow, lamp);
        lamp.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 7, 0.3f), Center = new Vector3(0, 3.5f, 0) });
        return lamp;
    }

    /// <summary>
    /// The backrest is on the +z side, so a sitter faces along the heading. The bench has no
    /// collider of its own; in the bus shelter it stands inside the shelter's box.
    /// </summary>
    public static SceneObject Bench(Scene scene, Palette palette, SceneObject? parent, Vector3 at, float heading)
    {
        SceneObject bench = Root(scene, "bench", parent, at, heading);
        Material wood = palette.Plain("bench wood", new Color(140, 96, 60));
        SceneKit.Box(scene, "seat", new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.45f), wood, bench);
        SceneKit.Box(scene, "back", new Vector3(0, 0.8f, 0.2f), new Vector3(1.8f, 0.4f, 0.06f), wood, bench);
        SceneKit.Box(scene, "legs", new Vector3(0, 0.22f, 0), new Vector3(1.6f, 0.44f, 0.35f), palette.DarkMetal, bench);
        return bench;
    }

    /// <summary>
    /// Length runs along local x, across the heading, and the collider matches the visible box
    /// exactly.
    /// </summary>
    public static SceneObject Hedge(Scene scene, Palette palette, SceneObject? parent, Vector3 at, float heading, float length = 4)
    {
        SceneObject hedge = Root(scene, "hedge", parent, at, heading);
        SceneKit.Box(scene, "hedge", new Vector3(0, 0.6f, 0), new Vector3(length, 1.2f, 0.9f), palette.LeavesDark, hedge);
        hedge.AddComponent(new BoxCollider { Size = new Vector3(length, 1.2f, 0.9f), Center = new Vector3(0, 0.6f, 0) });
        return hedge;
    }

    /// <summary>A parked car: solid and static.</summary>
    public static SceneObject ParkedCar(Scene scene, Palette palette, SceneObject? parent, Vector3 at, float heading, Color paint)
    {
        // The body is built without a position, so it is placed afterwards. It has no rigid body
        // here, only a box whose long side follows the heading.
        SceneObject car = TrafficCar.Body(scene, palette, "parked car", parent, paint, isStatic: true);
        car.Transform.LocalPosition = at;
        car.Transform.LocalRotation = Heading(heading);
        car.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.4f, 4.2f), Center = new Vector3(0, 0.75f, 0), Friction = 0.8f });
        return car;
    }

    /// <summary>A bright arrow floating over the road, pointing along the heading, turning slowly.</summary>
    public static SceneObject Arrow(Scene scene, Palette palette, SceneObject parent)
    {
        SceneObject arrow = scene.CreateObject("arrow mark", parent);
        // Set before Bob is added below, because Bob takes the position at its first enabling as
        // the centre of its motion. The direction comes from the parent's rotation.
        arrow.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var b = new MeshBuilder("arrow");
        // A flat chevron in the XZ plane pointing to -z, drawn on both faces.
        Vector3[] pts = [new(0, 0, -1.6f), new(1.4f, 0, 0), new(0.5f, 0, 0), new(0.5f, 0, 1.5f), new(-0.5f, 0, 1.5f), new(-0.5f, 0, 0), new(-1.4f, 0, 0)];
        for (int face = 0; face < 2; face++)
        {
            Vector3 n = face == 0 ? Vector3.UnitY : -Vector3.UnitY;
            // Each face needs its own seven vertices, since the normals are opposite.
            int s = b.Count;
            foreach (Vector3 p in pts) b.Vertex(p, n, Vector2.Zero);
            // The first triangle is the head (tip and both wings), the other two form the stem.
            // This order faces up; the lower face swaps the last two indices to face down.
            int[] tris = [0, 6, 1, 2, 5, 3, 3, 5, 4];
            for (int i = 0; i < tris.Length; i += 3)
                if (face == 0) b.Triangle(s + tris[i], s + tris[i + 1], s + tris[i + 2]);
                else b.Triangle(s + tris[i], s + tris[i + 2], s + tris[i + 1]);
        }
        SceneObject chevron = SceneKit.Mesh(scene, "arrow", Vector3.Zero, b.Build(), palette.Plain("arrow", new Color(255, 210, 40), unlit: true, emission: 1), arrow, isStatic: false);
        // Stood up most of the way about its own pointing axis, so a driver coming at it from the side
        // (a turn) sees it face on and one coming from behind still sees it.
        chevron.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathUtil.Rad(65));
        chevron.Transform.LocalScale = new Vector3(1.3f);
        arrow.AddComponent(new Halo { Color = new Color(255, 220, 90), Size = 3.2f, Intensity = 0.5f });
        // Swings the arrow between 0.95 and 1.45 above its parent. Bob sits on the outer object,
        // so the chevron's tilt and scale are left alone.
        arrow.AddComponent(new Bob { Amplitude = 0.25f, Period = 1.6f });
        return arrow;
    }
}

/// <summary>Moves its object up and down gently (markers), in game time.</summary>
public sealed class Bob : Component
{
    private Vector3 _base;
    /// <summary>
    /// Keeps the base from being taken twice. Re-enabling in mid-swing would otherwise adopt the
    /// raised or lowered position as the new centre, and the marker would drift.
    /// </summary>
    private bool _captured;
    private float _t;

    public float Amplitude { get; set; } = 0.2f;
    /// <summary>
    /// Seconds for one full swing; it is a divisor, so it must not be zero.
    /// </summary>
    public float Period { get; set; } = 2;

    protected override void OnEnabled()
    {
        if (_captured) return;
        _base = Transform.LocalPosition;
        _captured = true;
    }

    protected override void FrameTick()
    {
        _t += App.Clock.DeltaTime;
        // Writes the whole local position from the base, so a move made by other code after the
        // first enabling is overwritten on the next tick. With amplitude 0.25 and period 1.6 the
        // top comes at 0.4 s and the bottom at 1.2 s.
        Transform.LocalPosition = _base + new Vector3(0, Amplitude * MathF.Sin(MathF.Tau * _t / Period), 0);
    }
}
