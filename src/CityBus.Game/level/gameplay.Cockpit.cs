using CityBus.Engine.Timing;
using CityBus.Game.Ads;
using CityBus.Game.Flow;
using CityBus.Game.Platform;

namespace CityBus.Game.Level;

/// <summary>
/// The cockpit buttons. The toggles keep their state in the stored cockpit-control keys, which every
/// level start writes 0; a toggle acts only on 0 or 1 (the control mode on 0, 1 or 2).
/// </summary>
public sealed partial class gameplay
{
    /// <summary>Game seconds from the start button to a running engine.</summary>
    public const double EngineStartSeconds = 2;

    /// <summary>Game seconds the door animation plays at the start of every door cycle.</summary>
    public const double DoorOpenSeconds = 2;

    /// <summary>Game seconds the passengers take to board after the door has opened at the stop.</summary>
    public const double BoardingSeconds = 13;

    /// <summary>Speed (km/h) above which braking squeals.</summary>
    public const float BrakeSquealSpeed = 5;

    public void startbus()
    {
        W.SetActive(arrow_start, false);
        W.Play(busstart);
        W.SetActive(start_button, false);
        StartSequence(loadeng());
    }

    private IEnumerator<Wait> loadeng()
    {
        yield return Wait.GameSeconds(EngineStartSeconds);
        if (W.Has(strt)) strt!.EngineRunning = true;
    }

    /// <summary>Gear indicator and reversing beeper from the gear direction; runs on every gear change.</summary>
    public void gear_change()
    {
        if (!W.Has(g)) return;
        switch (g!.GearDirection)
        {
            case GearDirections.Forward:
                SetGearPicture(s1, nameof(s1));
                W.SetActive(reverse_sound, false);
                break;
            case GearDirections.Neutral:
                SetGearPicture(s2, nameof(s2));
                W.SetActive(reverse_sound, false);
                break;
            case GearDirections.Reverse:
                SetGearPicture(s3, nameof(s3));
                W.SetActive(reverse_sound, true);
                break;
        }
    }

    private void SetGearPicture(Engine.Rendering.Texture2D? sprite, string name)
    {
        if (W.Has(img) && W.Has(sprite, name)) img!.Sprite = sprite;
    }

    public void breek()
    {
        if (W.Has(carspeed) && carspeed!.Speed > BrakeSquealSpeed) W.Play(brake);
    }

    public void horndown() => W.Play(horn_sound);

    public void hornup() => W.Stop(horn_sound);

    public void re_born() => W.PlaceAt(myplayer, re);

    /// <summary>The next on-screen control mode: buttons, tilt, steering wheel, buttons, ...</summary>
    public void controlchange()
    {
        int stored = Store.GetInt(StoredKeys.ControlMode);
        int write, mode;
        switch (stored)
        {
            case 0: write = 1; mode = 0; break;
            case 1: write = 2; mode = 1; break;
            case 2: write = 0; mode = 2; break;
            default: return;
        }
        Store.SetInt(StoredKeys.ControlMode, write);
        ControlGroup()?.SetMode(mode);
    }

    public void headlights()
    {
        W.Play(button_click);
        int stored = Store.GetInt(StoredKeys.ControlHeadlights);
        if (stored == 0)
        {
            Store.SetInt(StoredKeys.ControlHeadlights, 1);
            W.SetActive(head_light, true);
        }
        else if (stored == 1)
        {
            Store.SetInt(StoredKeys.ControlHeadlights, 0);
            W.SetActive(head_light, false);
        }
    }

    public void mirror()
    {
        W.Play(button_click);
        int stored = Store.GetInt(StoredKeys.ControlMirror);
        if (stored == 0)
        {
            W.SetActive(cam_cube, true);
            Store.SetInt(StoredKeys.ControlMirror, 1);
        }
        else if (stored == 1)
        {
            Store.SetInt(StoredKeys.ControlMirror, 0);
            W.SetActive(cam_cube, false);
        }
    }

    // The mirror view is left as it is: a mirror left on stays on in the outside view, its button hidden.
    public void switchcamera()
    {
        W.Play(button_click);
        int stored = Store.GetInt(StoredKeys.ControlCamera);
        if (stored == 0)
        {
            W.SetActive(mirror_button, true);
            Store.SetInt(StoredKeys.ControlCamera, 1);
            W.SetActive(rc_camera, false);
            W.SetActive(in_camera, true);
        }
        else if (stored == 1)
        {
            W.SetActive(mirror_button, false);
            Store.SetInt(StoredKeys.ControlCamera, 0);
            W.SetActive(in_camera, false);
            W.SetActive(rc_camera, true);
        }
    }

    // Each indicator button writes only its own key: turning one side on puts the other side's lamps
    // out but leaves its key at 1, so that side's next press turns everything off.
    public void leftind()
    {
        W.Play(button_click);
        int stored = Store.GetInt(StoredKeys.ControlLeft);
        if (stored == 0)
        {
            Store.SetInt(StoredKeys.ControlLeft, 1);
            W.SetActive(lft_ind_light, true);
            W.SetActive(rght_ind_light, false);
            W.SetActive(left_ind_light, true);
            W.SetActive(right_ind_light, false);
            W.SetActive(ind_sound, true);
        }
        else if (stored == 1)
        {
            Store.SetInt(StoredKeys.ControlLeft, 0);
            IndicatorsOff();
        }
    }

    public void rightind()
    {
        W.Play(button_click);
        int stored = Store.GetInt(StoredKeys.ControlRight);
        if (stored == 0)
        {
            Store.SetInt(StoredKeys.ControlRight, 1);
            W.SetActive(rght_ind_light, true);
            W.SetActive(lft_ind_light, false);
            W.SetActive(right_ind_light, true);
            W.SetActive(left_ind_light, false);
            W.SetActive(ind_sound, true);
        }
        else if (stored == 1)
        {
            Store.SetInt(StoredKeys.ControlRight, 0);
            IndicatorsOff();
        }
    }

    private void IndicatorsOff()
    {
        W.SetActive(lft_ind_light, false);
        W.SetActive(rght_ind_light, false);
        W.SetActive(left_ind_light, false);
        W.SetActive(right_ind_light, false);
        W.SetActive(ind_sound, false);
    }

    /// <summary>A door cycle: 2 s of door animation anywhere; at the stop, boarding until 15 s after the press.</summary>
    public void dooranimation()
    {
        W.SetActive(arrow_door, false);
        W.Play(button_click);
        W.SetActive(door_button, false);
        W.SetActive(door_sound, true);
        W.SetEnabled(anim, true);
        if (door == 2)
        {
            W.SetActive(door_camera, true);
            W.SetActive(way_p, true);
        }
        StartSequence(loaddoor());
    }

    private IEnumerator<Wait> loaddoor()
    {
        yield return Wait.GameSeconds(DoorOpenSeconds);
        if (door == 2)
        {
            W.SetEnabled(anim, false);
            yield return Wait.GameSeconds(BoardingSeconds);
            SetBusKinematic(false);
            W.SetInteractable(cam_bt, true);
            W.SetInteractable(born_bt, true);
            W.SetActive(drive_safe_sound, true);
        }
        W.SetActive(door_sound, false);
        W.SetActive(door_button, true);
        W.SetEnabled(anim, false);
        if (Store.GetInt(StoredKeys.ControlCamera) == 1) W.SetActive(in_camera, true);
        else W.SetActive(rc_camera, true);
        W.SetActive(door_camera, false);
        W.SetActive(way_p, false);
        door = 1;
    }

    public void up_passengers_on_off()
    {
        W.Play(button_click);
        if (up_passenger_count == 1)
        {
            W.SetActive(up_passengers, true);
            up_passenger_count = 0;
        }
        else if (up_passenger_count == 0)
        {
            W.SetActive(up_passengers, false);
            up_passenger_count = 1;
        }
    }

    public void pause()
    {
        App.Clock.TimeScale = 0;
        App.Audio.ListenerVolume = 0;
        W.SetActive(pausepanel, true);
    }

    public void resume()
    {
        Adsmnger? ads = Ads;
        ads?.DestroyBannerAdleft();
        ads?.DestroyBannerAdright();
        RestoreListenerVolume();
        App.Clock.TimeScale = 1;
        W.SetActive(pausepanel, false);
    }
}
