using System.Numerics;
using CityBus.Content.Building;
using CityBus.Engine.Animation;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Game.Flow;
using CityBus.Game.Packages;
using CityBus.Game.Platform;

namespace CityBus.Content.Prefabs;

/// <summary>The bus and the parts of it that the level wires.</summary>
public sealed class BusParts
{
    public required VehicleController Vehicle { get; init; }
    public SceneObject Object => Vehicle.Owner;
    public required RigidBody Body { get; init; }
    /// <summary>The door's animator (a 2 s open-and-close cycle while enabled).</summary>
    public required Animator DoorAnimator { get; init; }
    public required BusDoor Door { get; init; }
    /// <summary>The headlights: spot lights and the bright lenses (inactive: lights off).</summary>
    public required SceneObject HeadLight { get; init; }
    /// <summary>Front and rear indicator lamps, left and right (blink while active).</summary>
    public required SceneObject LeftIndicator { get; init; }
    public required SceneObject RightIndicator { get; init; }
    /// <summary>Side repeaters and the dashboard's arrows, left and right.</summary>
    public required SceneObject LeftRepeater { get; init; }
    public required SceneObject RightRepeater { get; init; }
    /// <summary>Seated passengers seen through the windows.</summary>
    public required SceneObject Passengers { get; init; }
    /// <summary>The traffic-hold volume round the bus.</summary>
    public required SceneObject BackCube { get; init; }
    /// <summary>Where the door opens to the kerb, in the bus's space: passengers walk here.</summary>
    public static readonly Vector3 DoorStep = new(1.9f, 0.2f, -4.9f);
    /// <summary>The driver's eye, in the bus's space.</summary>
    public static readonly Vector3 DriverEye = new(-0.5f, 2.3f, -4.75f);
}

/// <summary>
/// The city bus: the vehicle controller's body with a model drawn in the four run-wide bus materials
/// (body sides in <c>bus_body</c>, roof and pillars in <c>bus_top</c>, the destination sign in
/// <c>number</c>, bumpers, hubs, mirror arms and the door frame in <c>steel</c>), windows, wheels that
/// turn and steer, mirrors, a two-leaf door, and head, brake, reverse and indicator lamps.
/// </summary>
public static class BusPrefab
{
    private const float Half = 1.25f, Front = -6f, Back = 6f, Skirt = 0.35f, Waist = 1.72f, Eave = 2.62f, Roof = 2.95f;

    public static BusParts Create(Scene scene, Palette palette, BusLiveries liveries, string name, Vector3 position, float headingDegrees = 0)
    {
        VehicleController vehicle = VehicleController.Create(scene, name, position, headingDegrees);
        SceneObject bus = vehicle.Owner;
        bus.Tag = Tags.Player;
        VehicleTuning tuning = vehicle.Tuning;

        SceneKit.Mesh(scene, "body panels", Vector3.Zero, BodyMesh(), liveries.bus_body, bus, isStatic: false);
        SceneKit.Mesh(scene, "roof", Vector3.Zero, TopMesh(), liveries.bus_top, bus, isStatic: false);
        SceneKit.Mesh(scene, "destination sign", Vector3.Zero, SignMesh(), liveries.number, bus, isStatic: false);
        SceneKit.Mesh(scene, "steel trim", Vector3.Zero, SteelMesh(), liveries.steel, bus, isStatic: false);
        SceneKit.Mesh(scene, "windows", Vector3.Zero, GlassMesh(), palette.Plain("bus glass", new Color(34, 52, 70)), bus, isStatic: false);
        SceneKit.Mesh(scene, "dark trim", Vector3.Zero, DarkMesh(), palette.Plain("bus dark trim", new Color(28, 28, 32)), bus, isStatic: false);
        // A soft dark patch under the body grounds the bus: there are no real shadows.
        SceneKit.Mesh(scene, "shadow", new Vector3(0, 0.06f, 0), Meshes.Plane(tuning.BodySize.X + 0.5f, tuning.BodySize.Z + 0.6f), palette.Shadow, bus, isStatic: false);

        Wheels(scene, palette, liveries, vehicle);
        SceneObject passengers = Passengers(scene, palette, bus);
        (Animator doorAnim, BusDoor door) = Door(scene, palette, liveries, bus);

        // Lamps: the dim lenses always (one mesh), a bright one over each while the lamp is on.
        var lenses = new MeshBuilder("lenses");
        void Lens(Vector3 c, Vector3 size, Color tint) => lenses.Append(Meshes.Cube, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(c), tint);
        foreach (float x in new[] { -0.95f, 0.95f })
        {
            Lens(new Vector3(x, 0.9f, Front - 0.02f), new Vector3(0.42f, 0.2f, 0.04f), new Color(200, 200, 190));
            Lens(new Vector3(x * 1.05f, 1.0f, Back + 0.02f), new Vector3(0.3f, 0.32f, 0.04f), new Color(110, 20, 20));
            Lens(new Vector3(x * 0.7f, 0.75f, Back + 0.02f), new Vector3(0.2f, 0.12f, 0.04f), new Color(200, 200, 190));
            foreach (float z in new[] { Front - 0.02f, Back + 0.02f })
                Lens(new Vector3(x * 1.12f, z < 0 ? 0.62f : 1.3f, z), new Vector3(0.18f, 0.14f, 0.04f), new Color(140, 90, 20));
        }
        SceneKit.Mesh(scene, "lenses", Vector3.Zero, lenses.Build(), palette.Plain("vertex coloured", Color.White), bus, isStatic: false);

        SceneObject head = scene.CreateObject("head_light", bus);
        foreach (float x in new[] { -0.95f, 0.95f })
        {
            SceneObject lens = SceneKit.Box(scene, "head lamp", new Vector3(x, 0.9f, Front - 0.04f), new Vector3(0.42f, 0.2f, 0.04f), palette.LampGlow, head, isStatic: false);
            lens.AddComponent(new Halo { Color = new Color(255, 245, 215), Size = 1.3f, Intensity = 0.9f });
            SceneObject beam = scene.CreateObject("head beam", head);
            beam.Transform.LocalPosition = new Vector3(x, 1.0f, Front - 0.2f);
            beam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Rad(-7));
            beam.AddComponent(new Light { Kind = LightKind.Spot, Intensity = 2.2f, Range = 45, SpotAngle = 48, Color = new Color(255, 246, 225) });
        }
        head.SetActive(false);

        SceneObject brake = LampSet(scene, palette.RedLamp, bus, "brake lamps", new Color(255, 40, 30), [new(-1.0f, 1.0f, Back + 0.04f), new(1.0f, 1.0f, Back + 0.04f)], new Vector3(0.3f, 0.32f, 0.04f));
        SceneObject reverse = LampSet(scene, palette.LampGlow, bus, "reverse lamps", new Color(255, 250, 235), [new(-0.66f, 0.75f, Back + 0.04f), new(0.66f, 0.75f, Back + 0.04f)], new Vector3(0.2f, 0.12f, 0.04f));
        bus.AddComponent(new BusLamps { Vehicle = vehicle, BrakeLamps = brake, ReverseLamps = reverse });

        Vector3 lamp = new(0.18f, 0.14f, 0.04f);
        SceneObject left = Indicator(scene, palette, bus, "left indicators", [new(-1.07f, 0.62f, Front - 0.04f), new(-1.07f, 1.3f, Back + 0.04f)], lamp);
        SceneObject right = Indicator(scene, palette, bus, "right indicators", [new(1.07f, 0.62f, Front - 0.04f), new(1.07f, 1.3f, Back + 0.04f)], lamp);
        // Side repeaters, and the tell-tale on the dashboard that the cockpit camera sees.
        SceneObject lft = Indicator(scene, palette, bus, "left repeaters", [new(-Half - 0.03f, 1.2f, Front + 1.2f), new(-0.85f, 1.62f, Front + 0.45f)], new Vector3(0.05f, 0.08f, 0.2f));
        SceneObject rght = Indicator(scene, palette, bus, "right repeaters", [new(Half + 0.03f, 1.2f, Front + 1.2f), new(-0.35f, 1.62f, Front + 0.45f)], new Vector3(0.05f, 0.08f, 0.2f));
        foreach (SceneObject o in new[] { left, right, lft, rght }) o.SetActive(false);

        // Traffic stops for the bus: the cars' sensors look for "backcube".
        SceneObject back = scene.CreateObject(Tags.TrafficHold, bus);
        back.Tag = Tags.TrafficHold;
        back.AddComponent(new BoxCollider { Size = tuning.BodySize + new Vector3(2f, 0, 1f), Center = tuning.BodyCenter, IsTrigger = true });

        return new BusParts
        {
            Vehicle = vehicle,
            Body = bus.GetComponent<RigidBody>()!,
            DoorAnimator = doorAnim,
            Door = door,
            HeadLight = head,
            LeftIndicator = left,
            RightIndicator = right,
            LeftRepeater = lft,
            RightRepeater = rght,
            Passengers = passengers,
            BackCube = back,
        };
    }

    private static SceneObject LampSet(Scene scene, Material lit, SceneObject bus, string name, Color halo, Vector3[] at, Vector3 size)
    {
        SceneObject set = scene.CreateObject(name, bus);
        foreach (Vector3 p in at)
        {
            SceneObject l = SceneKit.Box(scene, "lamp", p, size, lit, set, isStatic: false);
            l.AddComponent(new Halo { Color = halo, Size = 0.9f, Intensity = 0.8f });
        }
        return set;
    }

    private static SceneObject Indicator(Scene scene, Palette palette, SceneObject bus, string name, Vector3[] at, Vector3 size)
    {
        SceneObject set = scene.CreateObject(name, bus);
        SceneObject flash = scene.CreateObject("flash", set);
        foreach (Vector3 p in at)
        {
            SceneObject l = SceneKit.Box(scene, "lamp", p, size, palette.AmberLamp, flash, isStatic: false);
            l.AddComponent(new Halo { Color = new Color(255, 170, 30), Size = 0.8f, Intensity = 0.9f });
        }
        set.AddComponent(new Blink { Target = flash, Period = 0.7f });
        return set;
    }

    private static void Wheels(Scene scene, Palette palette, BusLiveries liveries, VehicleController vehicle)
    {
        VehicleTuning t = vehicle.Tuning;
        Mesh tyre = Meshes.Cylinder(t.WheelRadius, 0.34f, 20);
        Mesh hub = SteelBox(new Vector3(0.03f, 0.56f, 0.56f));
        Mesh nut = SteelBox(new Vector3(0.05f, 0.12f, 0.12f));
        foreach (VehicleWheel w in vehicle.Wheels)
        {
            SceneObject visual = scene.CreateObject(w.Name, vehicle.Owner);
            SceneObject disc = SceneKit.Mesh(scene, "tyre", Vector3.Zero, tyre, palette.Tyre, visual, isStatic: false);
            disc.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            float side = w.IsLeft ? -1 : 1;
            SceneKit.Mesh(scene, "hub", new Vector3(side * 0.17f, 0, 0), hub, liveries.steel, visual, isStatic: false);
            // An off-centre nut shows the wheel turning.
            SceneKit.Mesh(scene, "wheel nut", new Vector3(side * 0.19f, 0.16f, 0), nut, liveries.steel, visual, isStatic: false);
            w.Visual = visual;
        }
    }

    /// <summary>Seated passengers in the windows, heads and shoulders (the passenger view), in one mesh.</summary>
    private static SceneObject Passengers(Scene scene, Palette palette, SceneObject bus)
    {
        SceneObject seated = scene.CreateObject("up_passengers", bus);
        var b = new MeshBuilder("seated passengers");
        for (int i = 0; i < 10; i++)
        {
            float z = -3.2f + i * 0.95f;
            float x = i % 2 == 0 ? -0.75f : 0.75f;
            Passenger.AddFigure(b, i + 3, new Vector3(x, 0, z), seatedDrop: -0.5f + 0.05f);
        }
        SceneKit.Mesh(scene, "seated", Vector3.Zero, b.Build(), palette.Plain("vertex coloured", Color.White), seated, isStatic: false);
        return seated;
    }

    private static (Animator, BusDoor) Door(Scene scene, Palette palette, BusLiveries liveries, SceneObject bus)
    {
        SceneObject doorRoot = scene.CreateObject("bus door", bus);
        Material glass = palette.Plain("door glass", new Color(50, 72, 92));
        var leaves = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            SceneObject leaf = scene.CreateObject(i == 0 ? "door leaf front" : "door leaf rear", doorRoot);
            leaf.Transform.LocalPosition = LeafClosed(i);
            SceneKit.Mesh(scene, "leaf frame", Vector3.Zero, SteelBox(new Vector3(0.05f, 2.2f, 0.6f)), liveries.steel, leaf, isStatic: false);
            SceneKit.Box(scene, "leaf glass", new Vector3(0.03f, 0.15f, 0), new Vector3(0.02f, 1.8f, 0.48f), glass, leaf, isStatic: false);
            leaves[i] = leaf;
        }
        var door = doorRoot.AddComponent(new BusDoor { Leaves = leaves });
        var animator = doorRoot.AddComponent(new Animator { Enabled = false, Loop = true });
        animator.Duration = BusDoor.CycleSeconds;
        animator.Clip = door.CyclePose;
        return (animator, door);
    }

    internal static Vector3 LeafClosed(int i) => new(Half + 0.02f, 1.42f, i == 0 ? -5.25f : -4.65f);

    // ---- meshes -------------------------------------------------------------------------------

    private static Mesh SteelBox(Vector3 size) => UvBox("steel", Vector3.Zero, size, new Vector4(LiveryArt.SteelU0, 0.1f, LiveryArt.SteelU1, 0.9f));

    /// <summary>A box with every face mapped into one rectangle of the texture (u0, v0, u1, v1).</summary>
    private static Mesh UvBox(string name, Vector3 centre, Vector3 size, Vector4 uv)
    {
        var b = new MeshBuilder(name);
        AddBox(b, centre, size, uv);
        return b.Build();
    }

    private static void AddBox(MeshBuilder b, Vector3 c, Vector3 size, Vector4 uv)
    {
        Vector3 h = size / 2;
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            float hu = MathF.Abs(Vector3.Dot(u, h)), hv = MathF.Abs(Vector3.Dot(v, h)), hn = MathF.Abs(Vector3.Dot(n, h));
            Vector3 o = c + n * hn;
            b.Quad(o - u * hu - v * hv, o + u * hu - v * hv, o + u * hu + v * hv, o - u * hu + v * hv, n,
                new(uv.X, uv.W), new(uv.Z, uv.W), new(uv.Z, uv.Y), new(uv.X, uv.Y));
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
    }

    /// <summary>A flat panel from (z0, y0) to (z1, y1) on a side at x, facing outwards; U runs front to back.</summary>
    private static void Side(MeshBuilder b, float x, float z0, float z1, float y0, float y1, Vector4 uv)
    {
        if (x > 0)
            b.Quad(new(x, y0, z1), new(x, y0, z0), new(x, y1, z0), new(x, y1, z1), Vector3.UnitX,
                new(uv.Z, uv.W), new(uv.X, uv.W), new(uv.X, uv.Y), new(uv.Z, uv.Y));
        else
            b.Quad(new(x, y0, z0), new(x, y0, z1), new(x, y1, z1), new(x, y1, z0), -Vector3.UnitX,
                new(uv.X, uv.W), new(uv.Z, uv.W), new(uv.Z, uv.Y), new(uv.X, uv.Y));
    }

    /// <summary>A panel across the front (z &lt; 0) or back, from x0 to x1.</summary>
    private static void End(MeshBuilder b, float z, float x0, float x1, float y0, float y1, Vector4 uv)
    {
        if (z < 0)
            b.Quad(new(x1, y0, z), new(x0, y0, z), new(x0, y1, z), new(x1, y1, z), -Vector3.UnitZ,
                new(uv.X, uv.W), new(uv.Z, uv.W), new(uv.Z, uv.Y), new(uv.X, uv.Y));
        else
            b.Quad(new(x0, y0, z), new(x1, y0, z), new(x1, y1, z), new(x0, y1, z), Vector3.UnitZ,
                new(uv.X, uv.W), new(uv.Z, uv.W), new(uv.Z, uv.Y), new(uv.X, uv.Y));
    }

    private static float U(float z) => (z - Front) / (Back - Front);

    private static Mesh BodyMesh()
    {
        var b = new MeshBuilder("bus body");
        // Left side whole; right side with the door opening (front door from z -5.55 to -4.35).
        Side(b, -Half, Front, Back, Skirt, Waist, new Vector4(0, 0, 1, 1));
        Side(b, Half, Front, -5.55f, Skirt, Waist, new Vector4(0, 0, U(-5.55f), 1));
        Side(b, Half, -4.35f, Back, Skirt, Waist, new Vector4(U(-4.35f), 0, 1, 1));
        // Front below the windscreen and the back below the rear window, in the body paint.
        End(b, Front, -Half, Half, Skirt, 0.95f, new Vector4(0.02f, 0.3f, 0.2f, 1));
        End(b, Back, -Half, Half, Skirt, 1.85f, new Vector4(0.8f, 0.3f, 0.98f, 1));
        // Underside, so the body does not look hollow from low cameras.
        b.Quad(new(-Half, Skirt, Front), new(Half, Skirt, Front), new(Half, Skirt, Back), new(-Half, Skirt, Back), -Vector3.UnitY,
            new(0, 1), new(1, 1), new(1, 0.9f), new(0, 0.9f));
        return b.Build();
    }

    private static Mesh TopMesh()
    {
        var b = new MeshBuilder("bus top");
        var full = new Vector4(0, 0, 1, 1);
        // Roof, then the band from the window tops to the roof on every side.
        b.Quad(new(-Half, Roof, Back), new(Half, Roof, Back), new(Half, Roof, Front), new(-Half, Roof, Front), Vector3.UnitY,
            new(0, 1), new(1, 1), new(1, 0), new(0, 0));
        Side(b, -Half, Front, Back, Eave, Roof, new Vector4(0, 0, 1, 0.2f));
        Side(b, Half, Front, Back, Eave, Roof, new Vector4(0, 0, 1, 0.2f));
        End(b, Back, -Half, Half, 2.55f, Roof, new Vector4(0, 0, 1, 0.2f));
        End(b, Front, -Half, -0.95f, Eave, Roof, full);
        End(b, Front, 0.95f, Half, Eave, Roof, full);
        // Window pillars.
        for (float z = Front + 1.53f; z <= Back - 0.2f; z += 1.48f)
        {
            if (z is > -5.6f and < -4.3f) continue;
            AddBox(b, new Vector3(-Half + 0.01f, (Waist + Eave) / 2, z + 0.06f), new Vector3(0.04f, Eave - Waist, 0.14f), new Vector4(0.3f, 0.4f, 0.5f, 0.6f));
            AddBox(b, new Vector3(Half - 0.01f, (Waist + Eave) / 2, z + 0.06f), new Vector3(0.04f, Eave - Waist, 0.14f), new Vector4(0.3f, 0.4f, 0.5f, 0.6f));
        }
        // Slim corner pillars, so the driver's view past them stays open.
        AddBox(b, new Vector3(-Half + 0.03f, 1.8f, Front + 0.03f), new Vector3(0.07f, 1.7f, 0.07f), new Vector4(0.3f, 0.4f, 0.5f, 0.6f));
        AddBox(b, new Vector3(Half - 0.03f, 1.8f, Front + 0.03f), new Vector3(0.07f, 1.7f, 0.07f), new Vector4(0.3f, 0.4f, 0.5f, 0.6f));
        return b.Build();
    }

    private static Mesh SignMesh()
    {
        var b = new MeshBuilder("bus sign");
        var sign = new Vector4(LiveryArt.SignU0, 0.05f, LiveryArt.SignU1, 0.95f);
        End(b, Front - 0.01f, -0.95f, 0.95f, Eave, Roof - 0.04f, sign);
        End(b, Back + 0.01f, -0.5f, 0.5f, 2.2f, 2.5f, sign);
        // The route number on the right side, above the door.
        Side(b, Half + 0.01f, -5.5f, -4.4f, Eave, Roof - 0.04f, sign);
        return b.Build();
    }

    private static Mesh SteelMesh()
    {
        var b = new MeshBuilder("bus steel");
        var s = new Vector4(LiveryArt.SteelU0, 0.1f, LiveryArt.SteelU1, 0.9f);
        AddBox(b, new Vector3(0, 0.5f, Front - 0.08f), new Vector3(2.54f, 0.3f, 0.16f), s);
        AddBox(b, new Vector3(0, 0.5f, Back + 0.08f), new Vector3(2.54f, 0.3f, 0.16f), s);
        // Grille bars.
        for (int i = 0; i < 4; i++) AddBox(b, new Vector3(0, 0.68f + i * 0.07f, Front - 0.02f), new Vector3(1.1f, 0.03f, 0.03f), s);
        // Mirror arms, reaching forward and out from the front corners.
        foreach (float side in new[] { -1f, 1f })
        {
            AddBox(b, new Vector3(side * (Half + 0.2f), 2.45f, Front + 0.15f), new Vector3(0.4f, 0.05f, 0.05f), s);
            AddBox(b, new Vector3(side * (Half + 0.38f), 2.2f, Front + 0.15f), new Vector3(0.04f, 0.5f, 0.04f), s);
        }
        // Door frame round the opening.
        AddBox(b, new Vector3(Half + 0.01f, 1.4f, -5.58f), new Vector3(0.04f, 2.3f, 0.06f), s);
        AddBox(b, new Vector3(Half + 0.01f, 1.4f, -4.32f), new Vector3(0.04f, 2.3f, 0.06f), s);
        // A rub strip along both sides.
        AddBox(b, new Vector3(-Half - 0.01f, 1.05f, 0), new Vector3(0.03f, 0.08f, 11.9f), s);
        AddBox(b, new Vector3(Half + 0.01f, 1.05f, 2.6f), new Vector3(0.03f, 0.08f, 6.8f), s);
        return b.Build();
    }

    private static Mesh GlassMesh()
    {
        var b = new MeshBuilder("bus glass");
        var g = new Vector4(0, 0, 1, 1);
        Side(b, -Half - 0.005f, Front + 0.1f, Back - 0.1f, Waist, Eave, g);
        Side(b, Half + 0.005f, -4.3f, Back - 0.1f, Waist, Eave, g);
        Side(b, Half + 0.005f, Front + 0.1f, -5.6f, Waist, Eave, g);
        End(b, Front - 0.005f, -Half + 0.1f, Half - 0.1f, 0.95f, Eave, g);
        End(b, Back + 0.005f, -Half + 0.15f, Half - 0.15f, 1.9f, 2.55f, g);
        return b.Build();
    }

    private static Mesh DarkMesh()
    {
        var b = new MeshBuilder("bus dark");
        var d = new Vector4(0, 0, 1, 1);
        // Mirror heads.
        foreach (float side in new[] { -1f, 1f }) AddBox(b, new Vector3(side * (Half + 0.38f), 1.85f, Front + 0.15f), new Vector3(0.1f, 0.42f, 0.26f), d);
        // Wiper arms, the skirt below the body, the wheel arches.
        AddBox(b, new Vector3(-0.45f, 1.0f, Front - 0.02f), new Vector3(0.8f, 0.03f, 0.02f), d);
        AddBox(b, new Vector3(0.45f, 1.0f, Front - 0.02f), new Vector3(0.8f, 0.03f, 0.02f), d);
        AddBox(b, new Vector3(0, 0.3f, 0), new Vector3(2.46f, 0.12f, 11.6f), d);
        // Dashboard and the driver's wheel, seen from the cockpit.
        AddBox(b, new Vector3(0, 1.5f, Front + 0.4f), new Vector3(2.3f, 0.18f, 0.55f), d);
        AddBox(b, new Vector3(-0.62f, 1.72f, Front + 0.72f), new Vector3(0.5f, 0.5f, 0.05f), d);
        return b.Build();
    }
}

/// <summary>
/// The door leaves. The door animator's 2 s cycle opens and closes them; while the passengers' walk
/// (<see cref="HoldOpenWhile"/>) is active they stay open, so the boarding passengers never walk into
/// a shut door.
/// </summary>
public sealed class BusDoor : Component
{
    /// <summary>Length of the animator's loop; a press enables it for about two seconds.</summary>
    public const float CycleSeconds = 2.2f;

    private float _cycleOpen;
    private float _open;

    public SceneObject[] Leaves { get; set; } = [];

    /// <summary>While this object is active the door is held open (the passengers' path).</summary>
    public SceneObject? HoldOpenWhile { get; set; }

    /// <summary>How far open the leaves are, 0 shut .. 1 open.</summary>
    public float Openness => _open;

    /// <summary>The animator's pose: open over the first 0.45 s, shut again by 1.9 s, then shut.</summary>
    public void CyclePose(float t)
    {
        _cycleOpen = t < 0.45f ? t / 0.45f : t < 1.45f ? 1 : t < 1.9f ? (1.9f - t) / 0.45f : 0;
        Apply(MathF.Max(_cycleOpen, Held() ? _open : 0));
    }

    private bool Held() => HoldOpenWhile is { } h && h.ActiveInHierarchy;

    protected override void FrameTick()
    {
        float target = MathF.Max(_cycleOpen, Held() ? 1 : 0);
        if (MathF.Abs(target - _open) < 1e-4f) return;
        Apply(MathUtil.MoveTowards(_open, target, App.Clock.DeltaTime / 0.45f));
    }

    private void Apply(float open)
    {
        _open = Math.Clamp(open, 0, 1);
        float e = _open * _open * (3 - 2 * _open);
        for (int i = 0; i < Leaves.Length; i++)
        {
            // The leaves swing out from the body and fold to the sides of the opening.
            Vector3 closed = BusPrefab.LeafClosed(i);
            float along = i == 0 ? -0.28f : 0.28f;
            Leaves[i].Transform.LocalPosition = closed + new Vector3(0.22f * e, 0, along * e);
            Leaves[i].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad((i == 0 ? 80 : -80) * e));
        }
    }
}

/// <summary>
/// Brake lamps while braking (or on the handbrake), reverse lamps in reverse gear. Switches the lamps'
/// renderers and halos, so a brake press changes nothing in the scene's structure.
/// </summary>
public sealed class BusLamps : Component
{
    private readonly LampSwitch _brake = new();
    private readonly LampSwitch _reverse = new();

    public VehicleController? Vehicle { get; set; }
    public SceneObject? BrakeLamps { get; set; }
    public SceneObject? ReverseLamps { get; set; }

    public bool BrakeLampsOn => _brake.IsOn;
    public bool ReverseLampsOn => _reverse.IsOn;

    protected override void OnEnabled()
    {
        if (BrakeLamps is not null) _brake.Gather(BrakeLamps);
        if (ReverseLamps is not null) _reverse.Gather(ReverseLamps);
        Update();
    }

    protected override void FrameTick() => Update();

    private void Update()
    {
        if (Vehicle is null) return;
        _brake.Set(Vehicle.AppliedBrake > 0.05f || App.Input.IsDown(Engine.Input.GameAction.Handbrake));
        _reverse.Set(Vehicle.GearDirection == GearDirections.Reverse);
    }
}

/// <summary>
/// Blinks the lamps under <see cref="Target"/> while its own object is active (indicators), in game
/// time. It switches the lamps' renderers and halos, not objects, so blinking changes nothing in the
/// scene's structure and the renderer has nothing to rescan.
/// </summary>
public sealed class Blink : Component
{
    private readonly LampSwitch _lamps = new();
    private float _t;

    public SceneObject? Target { get; set; }
    public float Period { get; set; } = 0.7f;

    protected override void OnEnabled()
    {
        _t = 0;
        if (Target is not null) _lamps.Gather(Target);
        _lamps.Set(true);
    }

    protected override void FrameTick()
    {
        _t = (_t + App.Clock.DeltaTime) % Period;
        _lamps.Set(_t < Period / 2);
    }
}

/// <summary>The renderers and halos of a lamp, switched together without touching the objects.</summary>
public sealed class LampSwitch
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Halo> _halos = new();
    private bool _gathered;
    private bool _on = true;

    public bool IsOn => _on;

    /// <summary>Finds the lamps under <paramref name="root"/>, once.</summary>
    public void Gather(SceneObject root)
    {
        if (_gathered) return;
        _gathered = true;
        root.GetComponentsInChildren(_renderers);
        root.GetComponentsInChildren(_halos);
    }

    public void Set(bool on)
    {
        if (on == _on) return;
        _on = on;
        for (int i = 0; i < _renderers.Count; i++) _renderers[i].Enabled = on;
        for (int i = 0; i < _halos.Count; i++) _halos[i].Enabled = on;
    }
}
