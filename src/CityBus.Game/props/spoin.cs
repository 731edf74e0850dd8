using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Game.Flow;
using CityBus.Game.Level;

namespace CityBus.Game.Props;

/// <summary>Lighting and sky by level, and the bus placed on the level's start marker.</summary>
public sealed partial class spoin : GameComponent
{
    public List<SkyMaterial> skybox1 = new();
    public SceneObject? myplayer;
    public SceneObject? pk_sp1, pk_sp2, pk_sp3, pk_sp4, pk_sp5, pk_sp6, pk_sp7, pk_sp8, pk_sp9, pk_sp10;
    public SceneObject? pr_sp1, pr_sp2, pr_sp3, pr_sp4, pr_sp5, pr_sp6, pr_sp7, pr_sp8, pr_sp9, pr_sp10;
    public SceneObject? city;
    public SceneObject? mountains;
    public SceneObject? trafic;
    public Light? d_light;

    /// <summary>Ambient intensity and light intensity of the bright and the dark (night) settings.</summary>
    public const float BrightAmbient = 2.3f, DarkAmbient = 0.4f, BrightLight = 0.42f, DarkLight = 0.02f;

    /// <summary>Sky entries: night, day, parking, and the day of pick levels 4 and 6.</summary>
    public const int NightSky = 0, DaySky = 1, ParkingSky = 2, OpenCitySky = 3;

    private Wiring? _wiring;

    private Wiring W => _wiring ??= new Wiring(this);

    protected override void SceneStart()
    {
        MainmanuValues menu = State.mainmanu;
        // The first matching row wins: a pick level number decides even when the mode says parking.
        switch (menu.pk_levelno)
        {
            case 1 or 3 or 7 or 9 or 10:
                SetLighting(BrightAmbient, DaySky, BrightLight);
                break;
            case 2 or 5 or 8:
                SetLighting(DarkAmbient, NightSky, DarkLight);
                break;
            default:
                if (menu.formode == Modes.Parking) SetLighting(BrightAmbient, ParkingSky, null);
                else if (menu.pk_levelno is 4 or 6) SetLighting(BrightAmbient, OpenCitySky, BrightLight);
                break;
        }
        App.Clock.TimeScale = 1;
        position();
        if (menu.formode == Modes.Parking)
        {
            W.SetActive(trafic, false);
            W.SetActive(city, false);
            W.SetActive(mountains, false);
        }
    }

    /// <summary>Puts the bus on the chosen level's start marker (active or not); no level, no move.</summary>
    public void position()
    {
        MainmanuValues menu = State.mainmanu;
        SceneObject? marker;
        string name;
        if (menu.pk_levelno is >= 1 and <= Modes.LevelsPerMode)
        {
            marker = menu.pk_levelno switch
            {
                1 => pk_sp1, 2 => pk_sp2, 3 => pk_sp3, 4 => pk_sp4, 5 => pk_sp5,
                6 => pk_sp6, 7 => pk_sp7, 8 => pk_sp8, 9 => pk_sp9, _ => pk_sp10,
            };
            name = "pk_sp";
        }
        else if (menu.pr_levelno is >= 1 and <= Modes.LevelsPerMode)
        {
            marker = menu.pr_levelno switch
            {
                1 => pr_sp1, 2 => pr_sp2, 3 => pr_sp3, 4 => pr_sp4, 5 => pr_sp5,
                6 => pr_sp6, 7 => pr_sp7, 8 => pr_sp8, 9 => pr_sp9, _ => pr_sp10,
            };
            name = "pr_sp";
        }
        else return;
        if (marker is null)
        {
            W.Missing(name + (name == "pk_sp" ? menu.pk_levelno : menu.pr_levelno).ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        W.PlaceAt(myplayer, marker);
    }

    private void SetLighting(float ambient, int sky, float? light)
    {
        RenderSettings render = Scene.RenderSettings;
        render.AmbientIntensity = ambient;
        if (sky < skybox1.Count) render.Sky = skybox1[sky];
        else W.Missing("skybox1[" + sky.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]");
        if (light is { } intensity && W.Has(d_light)) d_light!.Intensity = intensity;
    }
}
