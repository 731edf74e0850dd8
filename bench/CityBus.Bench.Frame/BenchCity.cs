using System.Numerics;
using CityBus.Content.Building;
using CityBus.Content.Prefabs;
using CityBus.Content.Textures;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;

namespace CityBus.Bench.Frame;

/// <summary>
/// A city of the size the renderer is tuned for, built with the engine and the game's prefabs: a
/// ground, 65 road pieces, 300 textured buildings, a set of street furniture ("scenery", the set the
/// bench switches), 30 traffic cars driving round, the bus behind its chase camera and a HUD of 25
/// buttons and labels (one of them changing four times a second).
/// </summary>
internal static class BenchCity
{
    public const string Name = "bench city";
    public const string SwitchedSet = "scenery";
    public const int Buildings = 300, Roads = 65, Cars = 30;

    public static SceneDefinition Definition { get; } = new(Name, Build);

    private static void Build(Scene scene)
    {
        scene.RenderSettings.Sky = new SkyMaterial("day", new Color(70, 130, 210), new Color(190, 215, 235), new Color(120, 130, 120));
        SceneKit.Sun(scene, new Vector3(-50, -35, 0), 1.0f);
        Palette palette = Palette.Of(scene);

        SceneObject world = scene.CreateObject("city");
        var grass = new Material("grass", Color.White, ProceduralTextures.Grass());
        SceneObject ground = SceneKit.Mesh(scene, "ground", Vector3.Zero, Meshes.Plane(900, 900, 90, 90), grass, world);
        ground.AddComponent(new BoxCollider { Size = new Vector3(900, 1, 900), Center = new Vector3(0, -0.5f, 0) });

        // 13 north-south streets 40 m apart, each of 5 pieces 80 m long: 65 road pieces.
        var road = new Material("road", Color.White, ProceduralTextures.Road());
        const int streets = 13, pieces = Roads / streets;
        const float spacing = 40, pieceLength = 80, first = -(streets - 1) * spacing / 2, start = -pieces * pieceLength / 2;
        for (int s = 0; s < streets; s++)
            for (int p = 0; p < pieces; p++)
                SceneKit.Mesh(scene, $"road {s}.{p}", new Vector3(first + s * spacing, 0.02f, start + (p + 0.5f) * pieceLength),
                    Meshes.Plane(10, pieceLength, 1, 8), road, world);

        // Buildings between the streets, both sides of each block, textured by metre.
        var rng = new Random(7);
        Color[] walls = [new(200, 170, 140), new(170, 175, 185), new(210, 200, 180), new(160, 120, 100)];
        var facades = new Material[walls.Length];
        for (int i = 0; i < walls.Length; i++) facades[i] = new Material($"facade{i}", Color.White, ProceduralTextures.Facade(walls[i], 10 + i));
        SceneObject buildings = scene.CreateObject("buildings", world);
        int perRow = Buildings / ((streets - 1) * 2);
        for (int b = 0, gap = 0; gap < streets - 1; gap++)
            for (int side = 0; side < 2; side++)
                for (int k = 0; k < perRow && b < Buildings; k++, b++)
                {
                    float h = 8 + (float)rng.NextDouble() * 26, w = 11 + (float)rng.NextDouble() * 3;
                    float x = first + gap * spacing + spacing / 2 + (side == 0 ? -w / 2 + 1 : w / 2 - 1) * 0.9f;
                    float z = start + 12 + k * (pieces * pieceLength - 24) / perRow;
                    SceneKit.Box(scene, $"building {b}", new Vector3(x, h / 2, z), new Vector3(w * 0.8f, h, 14),
                        facades[rng.Next(facades.Length)], buildings, uvPerMetre: 1 / 8f);
                }

        // Street furniture on its own root: the set switched off and on mid-run.
        SceneObject scenery = scene.CreateObject(SwitchedSet);
        for (int s = 0; s < streets; s++)
            for (int i = 0; i < 8; i++)
            {
                var at = new Vector3(first + s * spacing + 6.5f, 0, start + 20 + i * 50);
                if (i % 2 == 0) Props.StreetLamp(scene, palette, scenery, at, 90);
                else Props.Tree(scene, palette, scenery, at);
            }

        // Traffic: 30 cars driving along the streets, each wrapping round at the end of its street.
        for (int c = 0; c < Cars; c++)
        {
            int street = c % streets;
            float lane = c % 2 == 0 ? -2 : 2;
            SceneObject car = TrafficCar.Body(scene, palette, $"car {c}", null, TrafficCar.Paints[c % TrafficCar.Paints.Length]);
            car.Transform.LocalPosition = new Vector3(first + street * spacing + lane, 0, start + (c * 37) % (pieces * pieceLength));
            car.Transform.LocalRotation = Props.Heading(lane < 0 ? 0 : 180);
            car.AddComponent(new BenchDriver { Speed = 8 + c % 5, Start = start, Length = pieces * pieceLength, Forward = lane < 0 ? -1 : 1 });
        }

        BusParts bus = BusPrefab.Create(scene, palette, BusLiveries.Of(scene.App), "bus", new Vector3(first + 6 * spacing - 2, 0, 40));
        SceneObject cam = scene.CreateObject("chase camera");
        cam.AddComponent(new Camera { FarClip = 600 });
        cam.AddComponent(new ChaseCamera { Target = bus.Object });

        Hud(scene);
    }

    /// <summary>About the HUD of a level: 12 buttons, 13 labels (with their shadows), one label changing.</summary>
    private static void Hud(Scene scene)
    {
        UiCanvas canvas = SceneKit.Canvas(scene, "hud");
        SceneObject root = canvas.Owner;
        UiPanel top = SceneKit.Panel(scene, "top bar", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(520, 60), new Color(20, 26, 36, 200));
        for (int i = 0; i < 12; i++)
        {
            bool left = i < 6;
            SceneKit.Button(scene, $"button {i}", root, $"BUTTON {i}", () => { }, new Vector2(left ? 0 : 1, 0), new Vector2(left ? 0 : 1, 0),
                new Vector2(left ? 16 : -16, 76 + (i % 6) * 60), new Vector2(150, 48));
        }
        for (int i = 0; i < 12; i++)
        {
            UiLabel l = SceneKit.Label(scene, $"label {i}", root, i % 3 == 0 ? "Drive to the stop and let the passengers board" : $"Label {i}",
                new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-300 + (i % 4) * 200, -20 - (i / 4) * 40), new Vector2(i % 3 == 0 ? 180 : 160, 36), 18);
        }
        UiLabel clock = SceneKit.Label(scene, "clock", top.Owner, "0.0 s", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40), 26);
        clock.Owner.AddComponent(new BenchClock { Label = clock });
    }
}

/// <summary>Drives a car along its street at a steady speed, back to the start at the end.</summary>
internal sealed class BenchDriver : Component
{
    public float Speed { get; init; }
    public float Start { get; init; }
    public float Length { get; init; }
    public float Forward { get; init; }

    protected override void FrameTick()
    {
        Vector3 p = Transform.LocalPosition;
        float z = p.Z + Forward * Speed * App.Clock.DeltaTime;
        if (z < Start) z += Length;
        else if (z > Start + Length) z -= Length;
        Transform.LocalPosition = new Vector3(p.X, p.Y, z);
    }
}

/// <summary>Shows the game time in a label four times a second, as a HUD's speed or timer does.</summary>
internal sealed class BenchClock : Component
{
    private static readonly string[] Texts = Enumerable.Range(0, 2400).Select(i => $"{i / 4.0:0.00} s").ToArray();
    public UiLabel? Label { get; init; }

    protected override void FrameTick()
    {
        if (Label is null) return;
        int quarter = (int)(App.Clock.GameTime * 4) % Texts.Length;
        // Strings made before the run: the label changes without the frame allocating.
        if (!ReferenceEquals(Label.Text, Texts[quarter])) Label.Text = Texts[quarter];
    }
}
