/*
 * Hands out materials by name, building each one on first request and returning the same instance
 * after that. Callers get a scene's palette through Of, which looks for a holder component in the
 * scene and creates one if there is none. The named properties all end in Get, directly or through
 * Plain or Textured, so they share one dictionary and one set of names. Nothing is built until a
 * property is first read.
 */
using CityBus.Content.Textures;
using CityBus.Engine.Rendering;

namespace CityBus.Content.Building;

/// <summary>
/// The shared materials of one scene build: every prefab and the city generator take theirs from here,
/// so equal surfaces are one material (and one static batch per root), and textures are made once.
/// </summary>
public sealed class Palette
{
    /// <summary>
    /// Ordinal keys are case-sensitive: "Rail" and "rail" would be two separate materials.
    /// </summary>
    private readonly Dictionary<string, Material> _byName = new(StringComparer.Ordinal);

    /// <summary>The palette of a scene being built, kept on an object of that scene so every corner of it shares one.</summary>
    public static Palette Of(Engine.Scenes.Scene scene)
    {
        if (scene.FindComponent<PaletteHolder>() is { } held) return held.Palette;
        var palette = new Palette();
        // Attaching the holder is what lets the next call find this palette; without it each call
        // would start an empty one and build its materials again.
        scene.CreateObject("palette").AddComponent(new PaletteHolder { Palette = palette });
        return palette;
    }

    /// <summary>
    /// The name alone decides the match. After Rail has been read, Plain("rail", another colour)
    /// still returns the first grey material and ignores the new arguments, so a new look needs a
    /// new name. The result is shared, so changing it changes it for all its users.
    /// </summary>
    public Material Get(string name, Func<Material> make)
    {
        if (!_byName.TryGetValue(name, out Material? m))
        {
            m = make();
            _byName[name] = m;
        }
        return m;
    }

    public Material Plain(string name, Color color, bool unlit = false, float emission = 0) =>
        Get(name, () => new Material(name, color) { Unlit = unlit, Emission = emission });

    /// <summary>
    /// The texture is made inside the factory, so a repeated request costs only a lookup.
    /// </summary>
    public Material Textured(string name, Func<Texture2D> texture) => Get(name, () => new Material(name, Color.White, texture()));

    public Material Road => Textured("road", () => ProceduralTextures.Road(128, 3));
    public Material Asphalt => Textured("asphalt", () => ProceduralTextures.Asphalt(128, 4));
    public Material Pavement => Textured("pavement", () => SurfaceTextures.Pavement());
    public Material Kerb => Textured("kerb", SurfaceTextures.Kerb);
    public Material Grass => Textured("grass", () => ProceduralTextures.Grass(128, 2));
    public Material Stripes => Textured("stripes", SurfaceTextures.Stripes);
    public Material TrackBed => Textured("track bed", SurfaceTextures.TrackBed);
    public Material Rail => Plain("rail", new Color(150, 150, 158));
    public Material DarkMetal => Plain("dark metal", new Color(48, 50, 56));
    public Material Concrete => Plain("concrete", new Color(170, 168, 160));
    public Material Glass => Plain("glass", new Color(40, 62, 82));
    public Material Tyre => Plain("tyre", new Color(24, 24, 26));
    public Material LineWhite => Plain("line white", new Color(236, 236, 232));
    public Material LineYellow => Plain("line yellow", new Color(240, 196, 40));
    public Material LineRed => Plain("line red", new Color(210, 40, 40));
    public Material LampGlow => Plain("lamp glow", new Color(255, 236, 180), unlit: true, emission: 1);
    public Material RedLamp => Plain("red lamp", new Color(240, 30, 25), unlit: true, emission: 1);
    public Material GreenLamp => Plain("green lamp", new Color(40, 230, 80), unlit: true, emission: 1);
    public Material AmberLamp => Plain("amber lamp", new Color(255, 160, 20), unlit: true, emission: 1);
    /// <summary>
    /// Keeps Plain's defaults, lit and with emission 0, unlike the lamps above.
    /// </summary>
    public Material DimLamp => Plain("dim lamp", new Color(60, 40, 36));
    public Material Bark => Plain("bark", new Color(96, 70, 48));
    public Material Leaves => Plain("leaves", new Color(60, 128, 56));
    public Material LeavesDark => Plain("leaves dark", new Color(40, 100, 50));
    public Material Shadow => Get("shadow", () => new Material("shadow", new Color(0, 0, 0, 90)) { Unlit = true });
}

/// <summary>Keeps a scene's palette with the scene.</summary>
public sealed class PaletteHolder : Engine.Core.Component
{
    /// <summary>
    /// Required and init-only, so a holder found by Of already has its palette and keeps it.
    /// </summary>
    public required Palette Palette { get; init; }
}
