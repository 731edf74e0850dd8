/*
 * Makes four bus materials and five liveries of three generated textures each, and can assemble a
 * simple bus from boxes and cylinders drawn with them. The constructor is private, so callers go
 * through Of, which keeps one set per app. The model refers to the materials and not to the
 * textures, so putting another MainTexture on a material repaints the buses built from this set.
 */
using System.Numerics;
using CityBus.Content.Building;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;

namespace CityBus.Content.Menu;

/// <summary>
/// Stand-in for the run-wide bus materials and liveries until the bus prefab lands: the four materials
/// the garage retextures, fifteen textures made in code, and a box bus drawn with them.
/// </summary>
public sealed class PlaceholderBus
{
    /// <summary>
    /// Read with the same index as Tops: entry 0 of both belongs to bus 1. Each needs at least five
    /// entries for the constructor's loop.
    /// </summary>
    private static readonly Color[] Bodies = [new(232, 176, 40), new(200, 52, 48), new(46, 120, 200), new(60, 160, 90), new(236, 236, 240)];
    private static readonly Color[] Tops = [new(245, 245, 245), new(40, 40, 46), new(230, 230, 235), new(245, 230, 190), new(40, 60, 110)];

    private PlaceholderBus()
    {
        Top = new Material("bus_top", Color.White);
        Body = new Material("bus_body", Color.White);
        Steel = new Material("steel", Color.White);
        Number = new Material("number", Color.White);
        for (int i = 0; i < 5; i++)
        {
            TopTextures[i] = Solid($"bus{i + 1}_top", Tops[i]);
            BodyTextures[i] = BodyTexture(i + 1, Bodies[i]);
            NumberTextures[i] = NumberTexture(i + 1);
        }
        // Every material starts in the first livery, which is why this comes after the loop that
        // fills the arrays.
        Top.MainTexture = TopTextures[0];
        Body.MainTexture = BodyTextures[0];
        Steel.MainTexture = NumberTextures[0];
        Number.MainTexture = NumberTextures[0];
    }

    /// <summary>The run's materials: one set for the whole run, so a choice made in the garage reaches the level.</summary>
    public static PlaceholderBus Of(App app)
    {
        // The first call makes and registers the set; later calls for the same app get that object
        // back.
        if (app.TryGetService<PlaceholderBus>() is { } b) return b;
        b = new PlaceholderBus();
        app.AddService(b);
        return b;
    }

    public Material Top { get; }
    public Material Body { get; }
    public Material Steel { get; }
    public Material Number { get; }
    /// <summary>
    /// The property initialisers run before the constructor body, so the arrays exist by the time
    /// it fills them.
    /// </summary>
    public Texture2D[] TopTextures { get; } = new Texture2D[5];
    public Texture2D[] BodyTextures { get; } = new Texture2D[5];
    public Texture2D[] NumberTextures { get; } = new Texture2D[5];

    /// <summary>A box bus, 12 m long, facing +Z, with its wheels, at <paramref name="position"/>.</summary>
    public SceneObject Build(Scene scene, Vector3 position)
    {
        SceneObject root = scene.CreateObject("showcase bus");
        root.Transform.LocalPosition = position;
        // The body spans heights 0.6 to 3.2 and the roof starts at 3.175, so they overlap slightly
        // and leave no gap. The parts are children of root and not static, so they follow it when
        // it moves.
        SceneKit.Box(scene, "body", new Vector3(0, 1.9f, 0), new Vector3(2.5f, 2.6f, 12), Body, root, isStatic: false);
        SceneKit.Box(scene, "roof", new Vector3(0, 3.3f, 0), new Vector3(2.4f, 0.25f, 11.6f), Top, root, isStatic: false);
        SceneKit.Box(scene, "bumper front", new Vector3(0, 0.75f, 6.05f), new Vector3(2.5f, 0.35f, 0.2f), Steel, root, isStatic: false);
        SceneKit.Box(scene, "bumper rear", new Vector3(0, 0.75f, -6.05f), new Vector3(2.5f, 0.35f, 0.2f), Steel, root, isStatic: false);
        SceneKit.Box(scene, "number board", new Vector3(0, 2.9f, 6.02f), new Vector3(1.6f, 0.45f, 0.05f), Number, root, isStatic: false);
        var tyre = new Material("tyre", new Color(30, 30, 32));
        foreach (float z in new[] { 3.8f, -3.6f })
            foreach (float x in new[] { -1.2f, 1.2f })
            {
                // The cylinder stands upright until the turn of 90 degrees about Z lays its axis
                // across the bus. The scale is applied before that turn, so 0.4 becomes the tyre's
                // width, and a centre 0.5 up lets a wheel 1 across touch the ground.
                SceneObject w = SceneKit.Mesh(scene, "wheel", new Vector3(x, 0.5f, z), Meshes.UnitCylinderY, tyre, root, isStatic: false);
                w.Transform.LocalScale = new Vector3(1, 0.4f, 1);
                w.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            }
        return root;
    }

    private static Texture2D Solid(string name, Color c)
    {
        var t = new Texture2D(name, 8, 8);
        t.Fill(c);
        return t;
    }

    /// <summary>
    /// In the window band x % 12 &lt; 2 keeps two pixels of body colour as a pillar, followed by
    /// ten of glass. The stripe is halfway to white, so it is faint on the nearly white fifth body.
    /// </summary>
    private static Texture2D BodyTexture(int bus, Color body)
    {
        var t = new Texture2D($"bus{bus}_body", 64, 64);
        t.Fill(body);
        // A window band and a stripe.
        for (int y = 12; y < 30; y++)
            for (int x = 0; x < 64; x++) t.SetPixel(x, y, x % 12 < 2 ? body : new Color(40, 56, 72));
        for (int y = 44; y < 48; y++)
            for (int x = 0; x < 64; x++) t.SetPixel(x, y, Color.Lerp(body, Color.White, 0.5f));
        return t;
    }

    /// <summary>
    /// Bitmaps for the digits 0 to 5, five rows of three read left to right and top to bottom. The
    /// index is the digit itself, so a bus number above 5 would need another entry.
    /// </summary>
    private static readonly string[] Digits3x5 =
    [
        "111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
        "111100111001111",
    ];

    private static Texture2D NumberTexture(int bus)
    {
        var t = new Texture2D($"bus{bus}_num", 32, 16);
        t.Fill(new Color(30, 30, 30));
        string glyph = Digits3x5[bus];
        for (int gy = 0; gy < 5; gy++)
            for (int gx = 0; gx < 3; gx++)
            {
                // Each "1" becomes a block of 2 by 2 pixels. The digit is thus 6 by 10 and,
                // starting at (13, 3), sits in the middle of the 32 by 16 board. For bus 1 the top
                // row "010" lights x 15 to 16 and y 3 to 4.
                if (glyph[gy * 3 + gx] != '1') continue;
                for (int y = 0; y < 2; y++)
                    for (int x = 0; x < 2; x++) t.SetPixel(13 + gx * 2 + x, 3 + gy * 2 + y, new Color(255, 200, 40));
            }
        // Keeps the coarse pixels sharp when the small board is drawn large.
        t.Smooth = false;
        return t;
    }
}
