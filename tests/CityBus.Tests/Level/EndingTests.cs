/*
 * Follows the ways a level ends: arriving in pick mode, parking in the bay, and using up the
 * allowed hits. Each ending has two stages, a contact that makes the bus kinematic at once, then a
 * wait in game time, 6 seconds for success and 4 for failure, after which the panel appears and
 * time and sound stop. The tests deliver the contact with Enter or Hit, check one frame before the
 * deadline and then run that frame. The two completion panels carry a levellock, which writes
 * coins and the unlocked level when its panel is shown.
 */
using CityBus.Engine.Core;
using CityBus.Game.Flow;

namespace CityBus.Tests.Level;

public class EndingTests
{
    /// <summary>
    /// Used just before a deadline to show that the contact stops the bus alone and the clock and
    /// sound keep going until the panel opens.
    /// </summary>
    private static void AssertRunning(LevelFixture l)
    {
        Assert.Equal((1.0, 1f), (l.App.Clock.TimeScale, l.App.Audio.ListenerVolume));
    }

    private static void AssertFrozenAndSilent(LevelFixture l)
    {
        Assert.Equal((0.0, 0f), (l.App.Clock.TimeScale, l.App.Audio.ListenerVolume));
        // A time scale of 0 is only a setting; an unchanged tick count over five frames shows that
        // physics really stands still.
        long ticks = l.App.PhysicsTickCount;
        l.Frames(5);
        Assert.Equal(ticks, l.App.PhysicsTickCount);
    }

    [Fact]
    public void Arrival_freezes_the_bus_at_once_and_shows_the_pick_panel_6_game_seconds_later()
    {
        // The seeds separate adding from overwriting: 50 + 200 gives 250 coins, while the unlock
        // becomes 4, the finished level 3 plus one, and not the stored 2 plus one.
        using var l = LevelFixture.Start(b => b.Pick(3).Stored((StoredKeys.Coins, 50), (StoredKeys.PickUnlock, 2)));
        // Both pedals are held down first, so the check below sees them being released by the
        // arrival.
        l.Throttle.IsPressed = l.BrakePedal.IsPressed = true;
        l.G.switchcamera(); // the cockpit view goes too
        SceneObject arrive = l.Enter(Tags.Arrive);

        Assert.Equal((false, false, false, false), (l.G.canvs!.ActiveSelf, l.Throttle.IsPressed, l.BrakePedal.IsPressed, l.G.bt!.Interactable));
        Assert.Equal((1, false, true), (l.Haptics.Heavy, arrive.ActiveSelf, l.Body.IsKinematic));
        Assert.True(LevelFixture.Sounding(l.G.arrive_sound));
        Assert.Equal((false, false, true, true), (l.G.rc_camera!.ActiveSelf, l.G.in_camera!.ActiveSelf, l.G.last_camera!.ActiveSelf, l.G.fire_works!.ActiveSelf));

        l.Run.RunGameSeconds(5.9);
        Assert.False(l.G.pk_cmpltpanel!.ActiveSelf);
        AssertRunning(l);
        // One frame of 0.1 s takes the wait from 5.9 to 6.0.
        l.Frame();
        Assert.True(l.G.pk_cmpltpanel.ActiveSelf);
        Assert.True(l.G.canvs.ActiveSelf);
        AssertFrozenAndSilent(l);
        // The panel's recorder: 200 coins and the next level open.
        Assert.Equal((250, 4), (l.Store.GetInt(StoredKeys.Coins), l.Store.GetInt(StoredKeys.PickUnlock)));
    }

    [Fact]
    public void A_pause_during_the_arrival_wait_stretches_it_in_game_time()
    {
        using var l = LevelFixture.Start(b => b.Pick(1));
        l.Enter(Tags.Arrive);
        l.Run.RunGameSeconds(1);
        l.G.pause();
        l.Run.RunRealSeconds(30);
        Assert.False(l.G.pk_cmpltpanel!.ActiveSelf);
        l.G.resume();
        // 1 + 4.9 = 5.9 game seconds; the 30 real seconds of pause add nothing.
        l.Run.RunGameSeconds(4.9);
        Assert.False(l.G.pk_cmpltpanel.ActiveSelf);
        l.Run.RunGameSeconds(0.1);
        Assert.True(l.G.pk_cmpltpanel.ActiveSelf);
    }

    [Fact]
    public void Parking_in_the_bay_freezes_the_bus_and_shows_the_parking_panel_6_game_seconds_later()
    {
        using var l = LevelFixture.Start(b => b.Parking(2));
        l.Throttle.IsPressed = true;
        SceneObject bay = l.Enter(Tags.ParkingPark);
        Assert.Equal((1, false, false, true, true), (l.Haptics.Heavy, l.G.canvs!.ActiveSelf, l.Throttle.IsPressed, l.G.particals!.ActiveSelf, l.Body.IsKinematic));
        Assert.Equal((false, false, true), (l.G.in_camera!.ActiveSelf, l.G.rc_camera!.ActiveSelf, l.G.last_camera!.ActiveSelf));
        Assert.True(LevelFixture.Sounding(l.G.parkingend_sound));
        Assert.True(bay.ActiveSelf); // the bay stays

        l.Run.RunGameSeconds(5.9);
        Assert.False(l.G.pr_cmpltpanel!.ActiveSelf);
        AssertRunning(l);
        l.Frame();
        Assert.Equal((true, true), (l.G.pr_cmpltpanel.ActiveSelf, l.G.canvs.ActiveSelf));
        AssertFrozenAndSilent(l);
        // Nothing was seeded, so 200 is the reward alone, and 3 is the finished level 2 plus one.
        Assert.Equal((200, 3), (l.Store.GetInt(StoredKeys.Coins), l.Store.GetInt(StoredKeys.ParkingUnlock)));
    }

    [Fact]
    public void The_third_parking_hit_freezes_the_bus_sounds_the_alarm_and_fails_4_game_seconds_later()
    {
        using var l = LevelFixture.Start(b => b.Parking(5));
        // Parking begins with 3 chances although the fixture builds the component with 7. The
        // label shows the count from before the hit is taken off: "3" with 2 left, then "2" with
        // 1, then "1" with 0, which ends the level.
        l.Hit(Tags.ParkingFail);
        Assert.Equal(("3", 2, 1, false), (l.G.fail_txt!.Text, l.G.fail_count, l.Haptics.Vibrations, l.Body.IsKinematic));
        l.Hit(Tags.ParkingFail);
        Assert.Equal(("2", 1, false), (l.G.fail_txt.Text, l.G.fail_count, l.Body.IsKinematic));
        Assert.False(l.G.alarm_sound!.ActiveSelf);
        l.Hit(Tags.ParkingFail);
        Assert.Equal(("1", 0, 3, true), (l.G.fail_txt.Text, l.G.fail_count, l.Haptics.Vibrations, l.Body.IsKinematic));
        Assert.True(LevelFixture.Sounding(l.G.alarm_sound));

        l.Run.RunGameSeconds(3.9);
        Assert.False(l.G.pr_failpanel!.ActiveSelf);
        AssertRunning(l);
        l.Frame();
        Assert.True(l.G.pr_failpanel.ActiveSelf);
        Assert.True(l.G.canvs!.ActiveSelf); // never hidden
        AssertFrozenAndSilent(l);
        Assert.Equal(0, l.Store.GetInt(StoredKeys.Coins)); // a failure records nothing
    }

    [Fact]
    public void In_pick_mode_parking_hits_count_down_the_scene_value_without_touching_the_label()
    {
        using var l = LevelFixture.Start(b => b.Pick(2));
        // Pick mode keeps the 7 from the scene, so six hits leave 1 and the seventh ends the
        // level. The label still holds the "?" it was built with, which shows that nobody wrote to
        // it.
        for (int i = 0; i < 6; i++) l.Hit(Tags.ParkingFail);
        Assert.Equal(("?", 1, false), (l.G.fail_txt!.Text, l.G.fail_count, l.Body.IsKinematic));
        l.Hit(Tags.ParkingFail);
        Assert.True(l.Body.IsKinematic);
        l.Run.RunGameSeconds(4);
        Assert.True(l.G.pr_failpanel!.ActiveSelf);
    }
}
