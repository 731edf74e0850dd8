/*
 * Exercises the driver's controls by calling the button methods of gameplay directly, as the
 * screen buttons would, and reading the effect off scene objects, fakes and the settings store.
 * Each test starts a LevelFixture of its own, so nothing carries over between tests. Waits are
 * checked from both sides: once 0.1 s before the deadline, where nothing may have happened yet,
 * and once on it. That step equals the fixture's default frame length. RunGameSeconds and
 * RunRealSeconds are kept apart because a pause stops the first clock and not the second.
 */
using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;
using CityBus.Game.Platform;

namespace CityBus.Tests.Level;

public class CockpitTests
{
    [Fact]
    public void The_engine_runs_2_game_seconds_after_the_start_button_and_a_pause_holds_it()
    {
        using var l = LevelFixture.Start(b => b.Pick(1));
        l.G.startbus();
        Assert.Equal((false, true, false), (l.G.arrow_start!.ActiveSelf, l.G.busstart!.IsPlaying, l.G.start_button!.ActiveSelf));
        l.Run.RunGameSeconds(1);
        l.G.pause();
        // Ten real seconds is far more than the one game second still to go, so a wait measured in
        // real time would start the engine here.
        l.Run.RunRealSeconds(10);
        Assert.False(l.Vehicle.EngineRunning);
        l.G.resume();
        // 1 + 0.9 = 1.9 game seconds since the button, one frame short; the 0.1 below completes
        // the 2.
        l.Run.RunGameSeconds(0.9);
        Assert.False(l.Vehicle.EngineRunning);
        l.Run.RunGameSeconds(0.1);
        Assert.True(l.Vehicle.EngineRunning);
    }

    [Fact]
    public void Every_gear_change_sets_the_indicator_and_the_reversing_beeper()
    {
        using var l = LevelFixture.Start(b => b.Pick(1));
        // Exactly one subscription: with two, each change would be handled twice, and with none
        // the steps below would have no effect.
        Assert.Equal(1, l.Gear.Listeners);
        l.Gear.Set(GearDirections.Reverse);
        Assert.Equal((l.G.s3, true), (l.G.img!.Sprite, LevelFixture.Sounding(l.G.reverse_sound)));
        l.Gear.Set(GearDirections.Neutral);
        Assert.Equal((l.G.s2, false), (l.G.img.Sprite, l.G.reverse_sound!.ActiveSelf));
        l.Gear.Set(GearDirections.Forward);
        Assert.Equal((l.G.s1, false), (l.G.img.Sprite, l.G.reverse_sound.ActiveSelf));
        // The indicator already shows s1 from the forward step, and this value must leave it
        // there.
        l.Gear.Set(7);
        Assert.Same(l.G.s1, l.G.img.Sprite);

        l.Bus.SetActive(false); // a bus that is gone no longer listens
        Assert.Equal(0, l.Gear.Listeners);
    }

    /// <summary>
    /// The two rows sit on either side of the limit and fix it as strict: exactly 5 stays silent,
    /// 5.1 squeals.
    /// </summary>
    [Theory]
    [InlineData(5.1f, true)]
    [InlineData(5f, false)]
    public void Braking_squeals_only_above_5(float speed, bool squeal)
    {
        using var l = LevelFixture.Start(b => b.Pick(1));
        // The fake vehicle is wired to gameplay as carspeed, so the speed has to be in place
        // before the brake is pressed.
        l.Vehicle.Speed = speed;
        l.G.breek();
        Assert.Equal(squeal, l.G.brake!.IsPlaying);
    }

    [Fact]
    public void The_horn_sounds_while_held_and_respawn_puts_the_bus_on_its_point()
    {
        using var l = LevelFixture.Start(b => b.Pick(1));
        l.G.horndown();
        Assert.True(l.G.horn_sound!.IsPlaying);
        l.G.hornup();
        Assert.False(l.G.horn_sound.IsPlaying);
        l.G.re_born();
        // Compares position and rotation with the marker as it stands now, so moving the bus
        // without turning it would fail.
        Assert.Equal(LevelFixture.Pose(l.G.re!), LevelFixture.Pose(l.Bus));
    }

    [Fact]
    public void The_control_mode_button_cycles_buttons_tilt_wheel_and_ignores_odd_stored_values()
    {
        using var l = LevelFixture.Start(b => b.Pick(1));
        for (int i = 0; i < 4; i++) l.G.controlchange();
        // Four presses but five entries: the leading 2 was set while the level started, and the
        // presses added 0, 1, 2 and 0. The key then reads 1 although the last mode set was 0, so
        // the stored number is not the mode in use.
        Assert.Equal([2, 0, 1, 2, 0], l.Controls.Set);
        Assert.Equal(1, l.Store.GetInt(StoredKeys.ControlMode));
        // With 3 stored, a press sets no mode and leaves the key as it is: the list stays at five
        // entries and the key at 3.
        l.Store.SetInt(StoredKeys.ControlMode, 3);
        l.G.controlchange();
        Assert.Equal((5, 3), (l.Controls.Set.Count, l.Store.GetInt(StoredKeys.ControlMode)));
        Assert.False(l.G.button_click!.IsPlaying); // no click for this one
    }

    /// <summary>
    /// Each row gives a button method, the key it stores and the name of the object it switches.
    /// The names work with Find because the fixture names these objects after their gameplay
    /// fields.
    /// </summary>
    [Theory]
    [InlineData(nameof(CityBus.Game.Level.gameplay.headlights), StoredKeys.ControlHeadlights, "head_light")]
    [InlineData(nameof(CityBus.Game.Level.gameplay.mirror), StoredKeys.ControlMirror, "cam_cube")]
    [InlineData(nameof(CityBus.Game.Level.gameplay.switchcamera), StoredKeys.ControlCamera, "in_camera")]
    public void The_toggles_click_and_flip_their_key_and_object_but_only_click_on_an_odd_value(string button, string key, string obj)
    {
        using var l = LevelFixture.Start(b => b.Pick(1));
        // Reflection lets one test body press three different buttons. The rows use nameof, so
        // renaming a method breaks the build instead of failing here with a null method.
        var press = () => typeof(CityBus.Game.Level.gameplay).GetMethod(button)!.Invoke(l.G, null);
        var target = l.S.Find(obj)!;
        press();
        Assert.Equal((1, true, true), (l.Store.GetInt(key), target.ActiveSelf, l.G.button_click!.IsPlaying));
        // No time passes between presses, so the first click would still be playing. Stopping it
        // makes the next true prove a new click.
        l.G.button_click.Stop();
        press();
        Assert.Equal((0, false, true), (l.Store.GetInt(key), target.ActiveSelf, l.G.button_click.IsPlaying));
        l.G.button_click.Stop();
        // 2 is neither on nor off: the key keeps it, the object stays off as the second press left
        // it, and the click alone is heard.
        l.Store.SetInt(key, 2);
        press();
        Assert.Equal((2, false, true), (l.Store.GetInt(key), target.ActiveSelf, l.G.button_click.IsPlaying));
    }

    [Fact]
    public void The_camera_button_swaps_views_and_leaves_the_mirror_on_with_its_button_hidden()
    {
        using var l = LevelFixture.Start(b => b.Pick(1));
        l.G.switchcamera();
        Assert.Equal((true, false, true), (l.G.mirror_button!.ActiveSelf, l.G.rc_camera!.ActiveSelf, l.G.in_camera!.ActiveSelf));
        // Turns cam_cube on, which starts off, so the final check can tell a mirror left on from
        // one that was never used.
        l.G.mirror();
        l.G.switchcamera();
        Assert.Equal((false, true, false, true), (l.G.mirror_button.ActiveSelf, l.G.rc_camera.ActiveSelf, l.G.in_camera.ActiveSelf, l.G.cam_cube!.ActiveSelf));
    }

    /// <summary>
    /// Names the active indicator objects in the fixed order of the array, which the expected
    /// strings must follow. Left on gives "lft_ind_light left_ind_light ind_sound"; an empty string
    /// means lamps and sound are both off.
    /// </summary>
    private static string Lamps(LevelFixture l) => string.Join(" ",
        new[] { l.G.lft_ind_light!, l.G.left_ind_light!, l.G.rght_ind_light!, l.G.right_ind_light!, l.G.ind_sound! }
            .Where(o => o.ActiveSelf).Select(o => o.Name));

    [Fact]
    public void Each_indicator_writes_only_its_own_key()
    {
        using var l = LevelFixture.Start(b => b.Pick(1));
        (int, int) Keys() => (l.Store.GetInt(StoredKeys.ControlLeft), l.Store.GetInt(StoredKeys.ControlRight));

        l.G.leftind();
        Assert.Equal(("lft_ind_light left_ind_light ind_sound", (1, 0)), (Lamps(l), Keys()));
        Assert.True(LevelFixture.Sounding(l.G.ind_sound));
        // Going right darkens the left lamps but leaves the left key at 1, hence (1, 1). That
        // leftover 1 decides what the next left press does.
        l.G.rightind();
        Assert.Equal(("rght_ind_light right_ind_light ind_sound", (1, 1)), (Lamps(l), Keys()));
        l.G.rightind();
        Assert.Equal(("", (1, 0)), (Lamps(l), Keys()));
        l.G.leftind(); // reads 1: off, not on
        Assert.Equal(("", (0, 0)), (Lamps(l), Keys()));
        l.G.leftind();
        Assert.Equal(("lft_ind_light left_ind_light ind_sound", (1, 0)), (Lamps(l), Keys()));
    }

    /// <summary>
    /// Runs from both views because the door camera takes over during boarding, and the view the
    /// player had before must come back afterwards.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Boarding_at_the_stop_releases_the_bus_15_game_seconds_after_the_door_press(bool cockpitView)
    {
        using var l = LevelFixture.Start(b => b.Pick(2));
        if (cockpitView) l.G.switchcamera();
        // Has to come before the door press: this contact turns the press into the 15 second
        // boarding, and without it the short 2 second cycle runs.
        l.Enter(Tags.PassengerStop);
        l.G.dooranimation();
        Assert.Equal((false, false, true, true), (l.G.arrow_door!.ActiveSelf, l.G.door_button!.ActiveSelf, l.G.anim!.Enabled, LevelFixture.Sounding(l.G.door_sound)));
        Assert.Equal((true, true), (l.G.door_camera!.ActiveSelf, l.G.way_p!.ActiveSelf));

        l.Run.RunGameSeconds(1.9);
        Assert.True(l.G.anim.Enabled);
        l.Run.RunGameSeconds(0.1);
        Assert.False(l.G.anim.Enabled);
        // 2 + 12.9 = 14.9 game seconds: the bus is still held, door reads 2 and the camera button
        // is locked. The last 0.1 releases all of them together.
        l.Run.RunGameSeconds(12.9);
        Assert.Equal((true, 2, false), (l.Body.IsKinematic, l.G.door, l.G.cam_bt!.Interactable));
        l.Run.RunGameSeconds(0.1);
        Assert.Equal((false, 1, true, true), (l.Body.IsKinematic, l.G.door, l.G.cam_bt.Interactable, l.G.born_bt!.Interactable));
        Assert.True(LevelFixture.Sounding(l.G.drive_safe_sound));
        Assert.Equal((false, true, false, false), (l.G.door_sound!.ActiveSelf, l.G.door_button.ActiveSelf, l.G.door_camera.ActiveSelf, l.G.way_p.ActiveSelf));
        Assert.Equal((cockpitView, !cockpitView), (l.G.in_camera!.ActiveSelf, l.G.rc_camera!.ActiveSelf));
        Assert.True(l.G.Door_Buttonnn!.Interactable); // later presses run the short cycle
    }

    [Fact]
    public void A_pause_one_second_into_boarding_stretches_it_by_the_pause()
    {
        using var l = LevelFixture.Start(b => b.Pick(1));
        l.Enter(Tags.PassengerStop);
        l.G.dooranimation();
        l.Run.RunGameSeconds(1);
        l.G.pause();
        // The pause is longer than the whole boarding, so a wait in real time would end inside it.
        // Afterwards 1 + 13.9 = 14.9 still holds the bus and 15.0 frees it.
        l.Run.RunRealSeconds(30);
        Assert.True(l.Body.IsKinematic);
        l.G.resume();
        l.Run.RunGameSeconds(13.9);
        Assert.True(l.Body.IsKinematic);
        l.Run.RunGameSeconds(0.1);
        Assert.False(l.Body.IsKinematic);
    }

    [Fact]
    public void A_door_press_away_from_the_stop_opens_the_door_for_2_seconds_and_leaves_the_bus_alone()
    {
        // No passenger stop is entered here, which selects the short cycle: door goes from 0 to 1
        // at 2 seconds and the body never becomes kinematic in these checks.
        using var l = LevelFixture.Start(b => b.Parking(1));
        l.G.dooranimation();
        Assert.False(l.G.door_camera!.ActiveSelf);
        l.Run.RunGameSeconds(1.9);
        Assert.Equal((true, 0), (l.G.anim!.Enabled, l.G.door));
        l.Run.RunGameSeconds(0.1);
        Assert.Equal((false, 1, false, true), (l.G.anim.Enabled, l.G.door, l.Body.IsKinematic, l.G.rc_camera!.ActiveSelf));
        Assert.False(l.G.drive_safe_sound!.ActiveSelf);
    }

    [Fact]
    public void The_passenger_view_hides_on_the_first_press_and_shows_on_the_next()
    {
        using var l = LevelFixture.Start(b => b.Pick(1));
        l.G.up_passengers_on_off();
        // UpPassengerCount acts as the toggle's memory, 0 while the passengers show and 1 while
        // they are hidden; it returns to 0 and does not keep counting.
        Assert.Equal((false, 1), (l.G.up_passengers!.ActiveSelf, l.G.UpPassengerCount));
        l.G.up_passengers_on_off();
        Assert.Equal((true, 0), (l.G.up_passengers.ActiveSelf, l.G.UpPassengerCount));
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void Pause_freezes_and_silences_and_resume_restores_by_the_sound_flag_and_removes_the_banners(bool muted, float volume)
    {
        // A true forsound means silence. Pausing mutes in both rows, so the difference appears on
        // resume, which must follow the flag and not simply go back to full volume.
        using var l = LevelFixture.Start(b => b.Pick(1).Ads(AdFillMode.Fill).State(s => s.mainmanu.forsound = muted));
        l.Run.Ads!.RequestBannerAdleft();
        l.Run.Ads.RequestBannerAdright();
        l.Frame();
        l.G.pause();
        Assert.Equal((0.0, 0f, true), (l.App.Clock.TimeScale, l.App.Audio.ListenerVolume, l.G.pausepanel!.ActiveSelf));
        l.G.resume();
        Assert.Equal((1.0, volume, false), (l.App.Clock.TimeScale, l.App.Audio.ListenerVolume, l.G.pausepanel.ActiveSelf));
        // The banners are destroyed but still referenced by the two fields; a cleared field would
        // make this line throw.
        Assert.True(((LocalBanner)l.Run.Ads.bannerViewleft!).IsDestroyed && ((LocalBanner)l.Run.Ads.bannerViewright!).IsDestroyed);
    }
}
