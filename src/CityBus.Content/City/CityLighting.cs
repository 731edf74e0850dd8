using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;

namespace CityBus.Content.City;

/// <summary>How a sky lights the city: ambient and sun colours, the sun's angle, fog, the far mountains' haze.</summary>
public sealed record SkyLook(Color Ambient, Color Sun, Vector3 SunAngles, Color Fog, Color Mountains);

/// <summary>The four skies of the level scene, in the order the start positions' lighting table uses, and their looks.</summary>
public static class CitySkies
{
    public const string Night = "skybox night", Day = "skybox day", Parking = "skybox parking", Golden = "skybox golden hour";

    /// <summary>Fresh skies for a scene (one scene's changes never reach another's): night, day, parking, golden afternoon.</summary>
    public static List<SkyMaterial> All() =>
    [
        new(Night, new Color(8, 12, 36), new Color(64, 50, 90), new Color(14, 14, 22)) { Stars = true },
        new(Day, new Color(62, 124, 212), new Color(190, 214, 236), new Color(120, 128, 120)),
        new(Parking, new Color(96, 150, 200), new Color(222, 214, 196), new Color(140, 136, 126)),
        new(Golden, new Color(70, 108, 176), new Color(248, 190, 134), new Color(120, 104, 90)),
    ];

    /// <summary>The look of one of these skies, by its name; any other sky is lit like the day.</summary>
    public static SkyLook LookOf(SkyMaterial? sky) => sky?.Name switch
    {
        Night => new(new Color(150, 166, 240), new Color(150, 170, 255), new Vector3(-60, 40, 0), new Color(26, 26, 46), new Color(44, 42, 70)),
        Golden => new(new Color(150, 126, 112), new Color(255, 196, 130), new Vector3(-20, 70, 0), new Color(232, 184, 146), new Color(226, 178, 160)),
        Parking => new(new Color(126, 128, 136), new Color(255, 244, 226), new Vector3(-55, -20, 0), new Color(222, 214, 196), new Color(214, 210, 204)),
        _ => new(new Color(120, 126, 140), new Color(255, 246, 232), new Vector3(-48, -35, 0), new Color(190, 214, 236), new Color(196, 212, 232)),
    };
}

/// <summary>
/// Keeps the city's lights with the scene's lighting: after dark (a low ambient light) the street lamps
/// shine and glow, and the windows light up; each sky gets its own ambient and sun colour, sun angle and
/// fog. It also keeps the far mountains on the horizon round the camera in view and tinted like the sky,
/// and lays bare earth where the grass ground is switched off.
/// </summary>
public sealed class CityLights : Component
{
    /// <summary>Ambient intensities below this count as dark.</summary>
    public const float DarkBelow = 1.0f;

    private readonly List<Camera> _cameras = new();
    private SkyMaterial? _seenSky;
    private bool _styled;

    public List<SceneObject> NightOnly { get; init; } = new();
    public Material? LampHead { get; init; }
    public Material? MountainTint { get; init; }
    public SceneObject? Mountains { get; init; }
    public SceneObject? FloorCube { get; init; }
    public SceneObject? BareEarth { get; init; }

    /// <summary>The sun (the scene's directional light), coloured and turned by the sky.</summary>
    public Light? Sun { get; set; }

    public bool IsNight { get; private set; }

    private int _seenComponents = -1;

    protected override void SceneStart() => Apply();

    protected override void FrameTick() => Apply();

    /// <summary>Brings the lights up to date with the scene's sky and ambient light (cheap when nothing changed).</summary>
    public void Apply()
    {
        RenderSettings r = Scene.RenderSettings;
        bool night = r.AmbientIntensity < DarkBelow;
        if (!_styled || night != IsNight)
        {
            IsNight = night;
            foreach (SceneObject o in NightOnly)
                if (o.ActiveSelf != night) o.SetActive(night);
            if (LampHead is not null)
            {
                LampHead.Unlit = night;
                LampHead.Color = night ? new Color(255, 232, 176) : new Color(214, 216, 210);
            }
        }
        if (!_styled || !ReferenceEquals(r.Sky, _seenSky))
        {
            _seenSky = r.Sky;
            SkyLook look = CitySkies.LookOf(r.Sky);
            r.AmbientColor = look.Ambient;
            r.FogColor = look.Fog;
            if (Sun is not null)
            {
                Sun.Color = look.Sun;
                Sun.Transform.LocalEulerAngles = look.SunAngles;
            }
            if (MountainTint is not null) MountainTint.Color = look.Mountains;
        }
        _styled = true;
        if (BareEarth is not null && FloorCube is not null && BareEarth.ActiveSelf == FloorCube.ActiveInHierarchy)
            BareEarth.SetActive(!FloorCube.ActiveInHierarchy);
        FollowCamera();
    }

    /// <summary>The ring of far mountains sits round the camera, just inside its far clip, like a backdrop.</summary>
    private void FollowCamera()
    {
        if (Mountains is null || !Mountains.ActiveInHierarchy) return;
        if (Scene.ComponentSetVersion != _seenComponents)
        {
            // A camera may have been added since (a spectator's, a tool's).
            _seenComponents = Scene.ComponentSetVersion;
            _cameras.Clear();
            Scene.FindComponents(_cameras);
        }
        Camera? cam = Camera.MainView(_cameras);
        if (cam is null) return;
        Vector3 eye = cam.Transform.Position;
        float radius = cam.FarClip * 0.82f;
        Transform t = Mountains.Transform;
        var at = new Vector3(eye.X, -1, eye.Z);
        if (t.LocalPosition != at) t.LocalPosition = at;
        var scale = new Vector3(radius);
        if (t.LocalScale != scale) t.LocalScale = scale;
    }
}
