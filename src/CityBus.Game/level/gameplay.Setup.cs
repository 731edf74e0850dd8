using System.Globalization;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Game.Ads;
using CityBus.Game.Flow;
using CityBus.Game.Platform;

namespace CityBus.Game.Level;

/// <summary>Level set-up: what happens once when the level scene starts, and the level table.</summary>
public sealed partial class gameplay
{
    /// <summary>Control mode the level starts in: the on-screen steering wheel.</summary>
    public const int StartControlMode = 2;

    /// <summary>Hits a parking level allows before it fails.</summary>
    public const int ParkingChances = 3;

    /// <summary>Far clip distances of the level table and the scenery triggers, in metres.</summary>
    public const float FarClipOpenCity = 150, FarClipCityHidden = 90, FarClipCityShown = 100, FarClipOutskirts = 140;

    private Wiring? _wiring;
    private RigidBody? _body;
    private IDashboardGearButton? _gearSource;
    private Action<int>? _onGearChanged;

    private Wiring W => _wiring ??= new Wiring(this);

    private MainmanuValues Menu => State.mainmanu;

    /// <summary>The bus's own rigid body, which the endings, the stop and the door hold and release.</summary>
    private RigidBody? Body => _body ??= Owner.GetComponent<RigidBody>();

    private Adsmnger? Ads
    {
        get
        {
            Adsmnger? ads = State.Adsmnger.instance;
            if (ads is null) W.Missing("Adsmnger.instance (no ad service in this run)");
            return ads;
        }
    }

    protected override void OnEnabled() => ListenToGear();

    protected override void OnDisabled()
    {
        if (_gearSource is not null && _onGearChanged is not null) _gearSource.GearChanged -= _onGearChanged;
        _gearSource = null;
    }

    // The indicator and the reversing beeper follow every gear change, however it was made (dashboard
    // button, keyboard, gamepad, autopilot): the dashboard button raises the event for all of them.
    private void ListenToGear()
    {
        if (ReferenceEquals(_gearSource, g)) return;
        _onGearChanged ??= _ => gear_change();
        if (_gearSource is not null) _gearSource.GearChanged -= _onGearChanged;
        _gearSource = g;
        if (_gearSource is not null) _gearSource.GearChanged += _onGearChanged;
    }

    protected override void SceneStart()
    {
        ListenToGear();
        MainmanuValues menu = Menu;
        App.Clock.TimeScale = 1;
        State.gameplay.ad_count = 1;
        if (menu.formode == Modes.Pick) W.SetInteractable(Door_Buttonnn, false);
        if (W.Has(camm)) f = camm!.GetComponent<Camera>();
        if (W.Has(cammm)) ff = cammm!.GetComponent<Camera>();
        if (menu.formode == Modes.Parking)
        {
            W.SetActive(chance_img, true);
            fail_count = ParkingChances;
        }
        door = 0;
        Method1();
        RestoreListenerVolume();
        Store.SetInt(StoredKeys.ControlMirror, 0);
        Store.SetInt(StoredKeys.ControlMode, 0);
        ControlGroup()?.SetMode(StartControlMode);
        Store.SetInt(StoredKeys.ControlHeadlights, 0);
        W.SetActive(arrow_start, true);
        Store.SetInt(StoredKeys.ControlLeft, 0);
        Store.SetInt(StoredKeys.ControlRight, 0);
        Store.SetInt(StoredKeys.ControlCamera, 0);
        if (menu.formode == Modes.Parking) W.SetText(levelno_txt, menu.pr_levelno.ToString(CultureInfo.InvariantCulture));
        else if (menu.formode == Modes.Pick)
        {
            W.SetActive(parking_m, false);
            W.SetText(levelno_txt, menu.pk_levelno.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// The level table: switches on the chosen level's objects. The pick table wins when
    /// <c>pk_levelno</c> is 1 to 10, whatever the mode says; then the parking table; else nothing.
    /// No step turns a level root off, so calling it again switches the same objects again.
    /// </summary>
    public void Method1()
    {
        MainmanuValues menu = Menu;
        switch (menu.pk_levelno)
        {
            case 1:
                W.SetActive(m_env, false);
                W.SetActive(pk_level1, true);
                return;
            case 2:
                W.SetActive(m_env, false);
                W.SetActive(new_env, true);
                W.SetActive(pk_level2, true);
                return;
            case 3:
                W.SetActive(pk_level3, true);
                return;
            case 4:
                W.SetActive(m_env, false);
                W.SetActive(car2, false);
                W.SetActive(new_env, true);
                W.SetActive(pk_level4, true);
                return;
            case 5:
                W.SetActive(m_env, false);
                W.SetActive(pk_level5, true);
                return;
            case 6:
                SetFarClip(FarClipOpenCity);
                W.SetActive(motor_cars2, true);
                W.SetActive(new_env, true);
                W.SetActive(m_env, false);
                W.SetActive(car2, false);
                W.SetActive(pk_level6, true);
                return;
            case 7:
                W.SetActive(m_env, false);
                W.SetActive(pk_level7, true);
                return;
            case 8:
                W.SetActive(city, false);
                SetFarClip(FarClipCityHidden);
                W.SetActive(pk_level8, true);
                return;
            case 9:
                W.SetActive(pk_level9, true);
                return;
            case 10:
                W.SetActive(city, false);
                W.SetActive(floor_cube, false);
                SetFarClip(FarClipCityHidden);
                W.SetActive(pk_level10, true);
                return;
        }
        switch (menu.pr_levelno)
        {
            case 1: ParkingRow(ftexture1, pr_level1); break;
            case 2: ParkingRow(ftexture2, pr_level2); break;
            case 3: ParkingRow(ftexture3, pr_level3); break;
            case 4: ParkingRow(ftexture4, pr_level4); break;
            case 5: ParkingRow(ftexture1, pr_level5); break;
            case 6: ParkingRow(ftexture2, pr_level6); break;
            case 7: ParkingRow(ftexture3, pr_level7); break;
            case 8: ParkingRow(ftexture4, pr_level8); break;
            case 9: ParkingRow(ftexture1, pr_level9); break;
            case 10: ParkingRow(ftexture2, pr_level10); break;
        }
    }

    // The ground texture is set before the root shows, so the level never appears on the wrong floor.
    private void ParkingRow(Texture2D? texture, Engine.Core.SceneObject? root,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(texture))] string textureName = "",
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(root))] string rootName = "")
    {
        if (W.Has(floor_mat) && W.Has(texture, textureName)) floor_mat!.MainTexture = texture;
        W.SetActive(root, true, rootName);
    }

    /// <summary>Far clip distance of the two driving cameras, <c>f</c> first.</summary>
    private void SetFarClip(float distance)
    {
        if (W.Has(f)) f!.FarClip = distance;
        if (W.Has(ff)) ff!.FarClip = distance;
    }

    private void RestoreListenerVolume() => App.Audio.ListenerVolume = Menu.forsound ? 0 : 1;

    private IMobileControlGroup? ControlGroup()
    {
        if (!W.Has(canGroup)) return null;
        IMobileControlGroup? group = canGroup!.GetComponent<IMobileControlGroup>();
        if (group is null) W.Missing("canGroup's IMobileControlGroup");
        return group;
    }

    private void SetBusKinematic(bool kinematic)
    {
        RigidBody? body = Body;
        if (body is null) W.Missing("the bus's RigidBody");
        else body.IsKinematic = kinematic;
    }
}
