using System.Numerics;
using CityBus.Content.Building;
using CityBus.Content.Textures;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;

namespace CityBus.Content.Prefabs;

/// <summary>A standing passenger figure: legs, coat, head.</summary>
public static class Passenger
{
    public static readonly Color[] Shirts = [new(180, 40, 40), new(40, 90, 170), new(60, 140, 70), new(220, 180, 50), new(120, 60, 140), new(230, 230, 230), new(60, 60, 64)];
    public static readonly Color[] Skins = [new(236, 196, 160), new(190, 140, 100), new(120, 84, 60)];

    public static SceneObject Create(Scene scene, Palette palette, SceneObject parent, string name, int look)
    {
        SceneObject p = scene.CreateObject(name, parent);
        SceneKit.Mesh(scene, "figure", Vector3.Zero, Figure(look), palette.Plain("vertex coloured", Color.White), p, isStatic: false);
        return p;
    }

    /// <summary>Legs, coat and head in one mesh of vertex colours: one draw a passenger.</summary>
    public static Mesh Figure(int look, Vector3 offset = default, float seatedDrop = 0)
    {
        var b = new MeshBuilder("passenger");
        AddFigure(b, look, offset, seatedDrop);
        return b.Build();
    }

    public static void AddFigure(MeshBuilder b, int look, Vector3 offset, float seatedDrop = 0)
    {
        Color shirt = Shirts[look % Shirts.Length];
        void Box(Vector3 c, Vector3 size, Color tint) => b.Append(Meshes.Cube, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(c + offset), tint);
        if (seatedDrop == 0) Box(new Vector3(0, 0.45f, 0), new Vector3(0.34f, 0.9f, 0.22f), new Color(40, 44, 60));
        Box(new Vector3(0, 1.22f - seatedDrop, 0), new Vector3(0.46f, 0.66f, 0.28f), shirt);
        Box(new Vector3(0, 1.7f - seatedDrop, 0), new Vector3(0.24f, 0.28f, 0.26f), Skins[look % 3]);
    }
}

/// <summary>A bus stop: shelter with roof, back glass and bench, the stop sign on its pole, passengers waiting.</summary>
public static class BusStop
{
    public sealed record Parts(SceneObject Root, SceneObject Waiting);

    /// <param name="heading">The direction the shelter faces: towards the road.</param>
    public static Parts Create(Scene scene, Palette palette, SceneObject? parent, Vector3 at, float heading, int passengers)
    {
        SceneObject root = scene.CreateObject("bus stop", parent);
        root.Transform.LocalPosition = at;
        root.Transform.LocalRotation = Props.Heading(heading);
        // Local axes: the road lies towards -z.
        Material frame = palette.DarkMetal;
        Material pane = palette.Get("shelter glass", () => new Material("shelter glass", new Color(150, 190, 210, 150)));
        SceneKit.Box(scene, "shelter roof", new Vector3(0, 2.6f, 0.1f), new Vector3(4.4f, 0.12f, 1.8f), palette.Plain("shelter roof", new Color(40, 110, 180)), root);
        foreach (float x in new[] { -2.1f, 2.1f })
            SceneKit.Box(scene, "shelter post", new Vector3(x, 1.3f, 0.9f), new Vector3(0.08f, 2.6f, 0.08f), frame, root);
        SceneKit.Box(scene, "shelter back", new Vector3(0, 1.35f, 0.92f), new Vector3(4.2f, 2.2f, 0.04f), pane, root, isStatic: false);
        SceneKit.Box(scene, "shelter side", new Vector3(-2.1f, 1.35f, 0.3f), new Vector3(0.04f, 2.2f, 1.2f), pane, root, isStatic: false);
        root.AddComponent(new BoxCollider { Size = new Vector3(4.4f, 2.7f, 1.8f), Center = new Vector3(0, 1.35f, 0.1f) });
        Props.Bench(scene, palette, root, new Vector3(0.6f, 0, 0.6f), 0);
        // The sign by the kerb: pole and a round-cornered board with "BUS STOP".
        SceneKit.Box(scene, "stop pole", new Vector3(3.2f, 1.5f, -1.2f), new Vector3(0.08f, 3.0f, 0.08f), frame, root);
        Material sign = palette.Get("stop sign", () => new Material("stop sign", Color.White, SurfaceTextures.Sign("BUS STOP", new Color(250, 200, 30), new Color(30, 40, 60), 2)) { Unlit = true });
        SceneKit.Box(scene, "stop sign", new Vector3(3.2f, 2.9f, -1.2f), new Vector3(1.1f, 0.32f, 0.04f), sign, root);
        SceneObject ring = SceneKit.Box(scene, "stop sign back", new Vector3(3.2f, 2.9f, -1.18f), new Vector3(1.12f, 0.34f, 0.02f), palette.Plain("sign back", new Color(200, 200, 200)), root);
        _ = ring;
        // The bay's road marking: a yellow box on the carriageway in front of the stop.
        SceneKit.Box(scene, "stop bay", new Vector3(0, -PavementHeightBelow + 0.02f, -4.2f), new Vector3(14, 0.01f, 0.2f), palette.LineYellow, root);
        SceneKit.Box(scene, "stop bay", new Vector3(0, -PavementHeightBelow + 0.02f, -7.2f), new Vector3(14, 0.01f, 0.2f), palette.LineYellow, root);

        SceneObject waiting = scene.CreateObject("waiting passengers", root);
        for (int i = 0; i < passengers; i++)
        {
            SceneObject p = Passenger.Create(scene, palette, waiting, "passenger", i + 2);
            p.Transform.LocalPosition = new Vector3(-1.6f + i * 0.9f, 0, i % 2 == 0 ? 0.1f : -0.4f);
            p.Transform.LocalRotation = Props.Heading(180 + (i % 3 - 1) * 20);
        }
        return new Parts(root, waiting);
    }

    /// <summary>The shelter stands on the pavement; the road lies this much lower.</summary>
    public const float PavementHeightBelow = 0.15f;
}

/// <summary>
/// The passengers' walk during boarding, on the `way_p` object: while it is active the waiting
/// passengers leave the shelter one after another, follow the path to the kerb and then to the bus's
/// door wherever the bus stopped, and step in. Footprints mark the path. Game time, so a pause holds them.
/// </summary>
public sealed class PassengerWalk : Component
{
    private float _t;

    /// <summary>The walkers, children of this object, in boarding order.</summary>
    public List<SceneObject> Walkers { get; } = new();

    /// <summary>The path in world space, from the shelter to the kerb.</summary>
    public List<Vector3> Path { get; } = new();

    /// <summary>The standing passengers at the shelter, hidden while they walk.</summary>
    public SceneObject? Waiting { get; set; }

    /// <summary>The bus, whose door step is the last point of the walk.</summary>
    public SceneObject? Bus { get; set; }

    public float WalkSpeed { get; set; } = 1.5f;
    public float Spacing { get; set; } = 1.6f;

    /// <summary>Passengers who have reached the door so far in this boarding.</summary>
    public int Boarded { get; private set; }

    protected override void OnEnabled()
    {
        _t = 0;
        Boarded = 0;
        Waiting?.SetActive(false);
        foreach (SceneObject w in Walkers) w.SetActive(false);
    }

    protected override void OnDisabled()
    {
        // After boarding the stop stays empty: the passengers are on the bus.
        foreach (SceneObject w in Walkers) w.SetActive(false);
    }

    protected override void FrameTick()
    {
        if (Path.Count == 0 || Bus is null) return;
        _t += App.Clock.DeltaTime;
        Vector3 door = Bus.Transform.TransformPoint(BusParts.DoorStep);
        int boarded = 0;
        for (int i = 0; i < Walkers.Count; i++)
        {
            float walked = (_t - i * Spacing) * WalkSpeed;
            SceneObject w = Walkers[i];
            if (walked < 0) continue;
            if (!At(walked, door, out Vector3 pos, out Vector3 dir))
            {
                boarded++;
                w.SetActive(false);
                continue;
            }
            w.SetActive(true);
            w.Transform.Position = pos;
            if (dir.LengthSquared() > 1e-6f) w.Transform.Rotation = Props.Heading(TrafficCar.HeadingOf(dir));
        }
        Boarded = boarded;
    }

    /// <summary>Where along the path (and on to the door) a walker is after <paramref name="walked"/> metres; false once inside.</summary>
    private bool At(float walked, Vector3 door, out Vector3 pos, out Vector3 dir)
    {
        Vector3 prev = Path[0];
        for (int i = 1; i <= Path.Count; i++)
        {
            Vector3 next = i < Path.Count ? Path[i] : new Vector3(door.X, Path[^1].Y, door.Z);
            float len = Vector3.Distance(prev, next);
            if (walked <= len && len > 1e-4f)
            {
                dir = (next - prev) / len;
                pos = prev + dir * walked;
                return true;
            }
            walked -= len;
            prev = next;
        }
        pos = prev;
        dir = Vector3.Zero;
        return false;
    }
}
