using System.Globalization;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Timing;
using CityBus.Game.Flow;
using CityBus.Game.Platform;

namespace CityBus.Game.Level;

/// <summary>Route events: the bus's trigger and collision contacts, and the three endings of a level.</summary>
public sealed partial class gameplay
{
    /// <summary>Game seconds from an arrival or a parked bus to its completion panel.</summary>
    public const double CompletionSeconds = 6;

    /// <summary>Game seconds from the last parking hit to the failure panel.</summary>
    public const double FailureSeconds = 4;

    /// <summary>The pick level whose reset triggers use reset points 1 to 6; every other level uses 7 to 12.</summary>
    public const int LowResetPointLevel = 3;

    // Tags are tested in this order; the first match is handled. They are all distinct, so the order
    // only matters for reading, but it is kept as the route's rules list them.
    protected override void TriggerBegin(in Contact contact)
    {
        SceneObject trigger = contact.OtherObject;
        switch (contact.OtherTag)
        {
            case Tags.TurnLeft:
                TriggerOff(trigger);
                W.Play(turnleft_sound);
                return;
            case Tags.TurnRight:
                TriggerOff(trigger);
                W.Play(turnright_sound);
                return;
            case Tags.MoreCars:
                TriggerOff(trigger);
                if (Menu.pk_levelno == 4) W.SetActive(motor_cars2, true);
                else if (Menu.pk_levelno == 2) W.SetActive(motor_cars, true);
                return;
            case Tags.ProximityBeep:
                W.Play(beep_sound);
                return;
            case Tags.Arrive:
                Arrive(trigger);
                return;
            case Tags.Passing:
                return;
            case Tags.Arrow:
                TriggerOff(trigger);
                return;
            case Tags.CityHide:
                SetFarClip(FarClipCityHidden);
                TriggerOff(trigger);
                W.SetActive(city, false);
                return;
            case Tags.SceneryCube:
                W.SetActive(stooop, true);
                TriggerOff(trigger);
                if (Menu.pk_levelno == 4)
                {
                    W.SetActive(city, false);
                    SetFarClip(FarClipOpenCity);
                }
                else if (Menu.pk_levelno == 1)
                {
                    W.SetActive(city, false);
                    W.SetActive(m_env, false);
                    SetFarClip(FarClipOutskirts);
                }
                return;
            case Tags.CityShow:
                SetFarClip(FarClipCityShown);
                TriggerOff(trigger);
                W.SetActive(city, true);
                return;
            case Tags.PassengerStop:
                ReachStop(trigger);
                return;
            case Tags.ParkingPark:
                Parked();
                return;
        }
        int reset = Tags.ResetNumber(contact.OtherTag);
        if (reset > 0) ResetTo(reset);
    }

    protected override void TriggerEnd(in Contact contact)
    {
        if (string.Equals(contact.OtherTag, Tags.ProximityBeep, StringComparison.Ordinal)) W.Stop(beep_sound);
    }

    protected override void Collision(in Contact contact)
    {
        string tag = contact.OtherTag;
        if (string.Equals(tag, Tags.ParkingFail, StringComparison.Ordinal)) ParkingHit();
        else if (string.Equals(tag, Tags.Please, StringComparison.Ordinal)) W.Play(please);
    }

    /// <summary>A trigger that fires once: its own object goes, and with it any further contact.</summary>
    private static void TriggerOff(SceneObject trigger) => trigger.SetActive(false);

    private void Arrive(SceneObject trigger)
    {
        W.SetActive(canvs, false);
        ReleaseHeldControls();
        W.SetInteractable(bt, false);
        if (W.Has(sb)) sb!.HeavyImpact();
        TriggerOff(trigger);
        SetBusKinematic(true);
        W.SetActive(arrive_sound, true);
        StartSequence(loadpick_last());
    }

    private IEnumerator<Wait> loadpick_last()
    {
        W.SetActive(rc_camera, false);
        W.SetActive(in_camera, false);
        W.SetActive(last_camera, true);
        W.SetActive(fire_works, true);
        yield return Wait.GameSeconds(CompletionSeconds);
        FreezeLevel();
        W.SetActive(pk_cmpltpanel, true);
        W.SetActive(canvs, true);
    }

    private void ReachStop(SceneObject trigger)
    {
        W.SetInteractable(Door_Buttonnn, true);
        TriggerOff(trigger);
        door = 2;
        SetBusKinematic(true);
        W.SetActive(rc_camera, false);
        W.SetActive(in_camera, false);
        W.SetActive(door_camera, true);
        W.SetInteractable(cam_bt, false);
        W.SetInteractable(born_bt, false);
        W.SetActive(arrow_door, true);
        W.SetActive(please_door_sound, true);
    }

    // The "parkingpark" trigger stays: the bus is frozen on it, so it cannot fire again.
    private void Parked()
    {
        if (W.Has(sb)) sb!.HeavyImpact();
        W.SetActive(canvs, false);
        ReleaseHeldControls();
        W.SetActive(particals, true);
        SetBusKinematic(true);
        W.SetActive(in_camera, false);
        W.SetActive(rc_camera, false);
        W.SetActive(last_camera, true);
        StartSequence(loadparking_last());
    }

    private IEnumerator<Wait> loadparking_last()
    {
        W.SetActive(parkingend_sound, true);
        yield return Wait.GameSeconds(CompletionSeconds);
        FreezeLevel();
        W.SetActive(pr_cmpltpanel, true);
        W.SetActive(canvs, true);
    }

    private void ParkingHit()
    {
        // The label shows the count as it stands before this hit: "3", "2", "1".
        if (Menu.formode == Modes.Parking) W.SetText(fail_txt, fail_count.ToString(CultureInfo.InvariantCulture));
        if (W.Has(sb)) sb!.Vibrate();
        fail_count--;
        if (fail_count > 0) return;
        SetBusKinematic(true);
        W.SetActive(alarm_sound, true);
        StartSequence(loadparking_fail());
    }

    private IEnumerator<Wait> loadparking_fail()
    {
        yield return Wait.GameSeconds(FailureSeconds);
        FreezeLevel();
        W.SetActive(pr_failpanel, true);
    }

    /// <summary>Reset trigger <paramref name="number"/> (1 to 6): the bus goes to its reset point, speed and gear untouched.</summary>
    private void ResetTo(int number)
    {
        int point = Menu.pk_levelno == LowResetPointLevel ? number : number + 6;
        SceneObject? target = point switch
        {
            1 => sp1, 2 => sp2, 3 => sp3, 4 => sp4, 5 => sp5, 6 => sp6,
            7 => sp7, 8 => sp8, 9 => sp9, 10 => sp10, 11 => sp11, _ => sp12,
        };
        if (target is null)
        {
            W.Missing("sp" + point.ToString(CultureInfo.InvariantCulture));
            return;
        }
        W.PlaceAt(myplayer, target);
    }

    private void ReleaseHeldControls()
    {
        if (W.Has(b1)) b1!.Release();
        if (W.Has(b2)) b2!.Release();
    }

    /// <summary>An ending's panel stands over a frozen, silent game until a panel button leaves the scene.</summary>
    private void FreezeLevel()
    {
        App.Audio.ListenerVolume = 0;
        App.Clock.TimeScale = 0;
    }
}
