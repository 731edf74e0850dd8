/*
 * Checks what the bus sets off on its route, chosen by the tag of the object it meets: spoken
 * prompts, extra cars, scenery, resets and the passenger stop. Most tests simulate the contact
 * through the fixture's Enter, Leave and Hit, then look at the objects that changed. One test
 * moves the bus through a real collider instead, to show that physics reaches the same handling.
 * One-shot triggers switch themselves off, while beep zones and reset points stay on and act on
 * each pass.
 */
using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Game.Flow;

namespace CityBus.Tests.Level;

public class RouteEventTests
{
    // What each tag leaves: whether the trigger is still there and which sound source plays.
    [Theory]
    [InlineData(Tags.TurnLeft, false, "turnleft_sound")]
    [InlineData(Tags.TurnRight, false, "turnright_sound")]
    [InlineData(Tags.Arrow, false, "")]
    [InlineData(Tags.ProximityBeep, true, "beep_sound")]
    [InlineData(Tags.Passing, true, "")]
    [InlineData("TurnLeft", true, "")]       // tags compare case-sensitively
    [InlineData("Untagged", true, "")]
    public void Route_triggers_play_their_prompt_and_fire_once_unless_they_stay(string tag, bool stays, string sound)
    {
        using var l = LevelFixture.Start(b => b.Pick(1));
        SceneObject trigger = l.Enter(tag);
        var sources = new[] { l.G.turnleft_sound!, l.G.turnright_sound!, l.G.beep_sound! };
        // The playing sources are joined by name, so an empty string proves silence and a second
        // sound would show up after a comma.
        Assert.Equal((stays, sound), (trigger.ActiveSelf, string.Join(",", sources.Where(s => s.IsPlaying).Select(s => s.Owner.Name))));
    }

    [Fact]
    public void The_proximity_beep_sounds_while_inside_and_again_on_every_pass()
    {
        using var l = LevelFixture.Start(b => b.Parking(1));
        SceneObject zone = l.Enter(Tags.ProximityBeep);
        Assert.True(l.G.beep_sound!.IsPlaying);
        l.Leave(zone);
        Assert.False(l.G.beep_sound.IsPlaying);
        // Enters the same zone object again, not a new one, so the repeat shows that the zone
        // survived its first use.
        l.Enter(zone);
        Assert.True(l.G.beep_sound.IsPlaying);
    }

    [Fact]
    public void A_turn_trigger_driven_through_on_real_physics_prompts_once_and_is_silent_on_the_way_back()
    {
        SceneObject trigger = null!;
        using var l = LevelFixture.Start(b => b.Pick(3), wire: f =>
        {
            trigger = f.S.CreateObject("turn");
            trigger.Tag = Tags.TurnLeft;
            // The trigger lies 20 units along negative Z, so at the speed of 15 set below the bus
            // needs about 1.3 seconds, well inside the 4-second limit.
            trigger.Transform.Position = f.Spoin.pk_sp3!.Transform.Position + new Vector3(0, 0, -20); // the bus starts there
            trigger.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(8, 4, 2) });
        }, frameSeconds: 1 / 60.0);
        l.Frame();
        l.Body.Velocity = new Vector3(0, 0, -15);
        bool hit = l.Run.RunUntil(() => !trigger.ActiveSelf, 4);
        Assert.True(hit, $"bus at {l.Bus.Transform.Position}, body {l.Body.WorldCenterOfMass} v {l.Body.Velocity} sim {l.Body.IsSimulated}");
        Assert.True(l.G.turnleft_sound!.IsPlaying);
        // Stopping the sound by hand means that any playing seen later must be a new prompt.
        l.G.turnleft_sound.Stop();
        l.Run.RunRealSeconds(1);
        // The bus may have coasted up to 15 units past the spot in the last second; 2.5 seconds at
        // up to 15 gives as much as 37.5 units to come back through it.
        l.Body.Velocity = new Vector3(0, 0, 15);
        l.Run.RunRealSeconds(2.5);
        // Without this check the silence below would prove nothing if the bus had stopped short of
        // the spot.
        Assert.True(l.Bus.Transform.Position.Z > trigger.Transform.Position.Z + 5, "the bus drove back through the spot");
        Assert.False(l.G.turnleft_sound.IsPlaying);
    }

    [Theory]
    [InlineData(2, "motor_cars")]
    [InlineData(4, "motor_cars2")]
    [InlineData(5, "")]
    public void More_cars_come_in_levels_2_and_4_only(int level, string group)
    {
        using var l = LevelFixture.Start(b => b.Pick(level));
        l.G.motor_cars2!.SetActive(false); // pick 6 aside, no level starts with them
        SceneObject trigger = l.Enter(Tags.MoreCars);
        string on = string.Join(",", new[] { l.G.motor_cars!, l.G.motor_cars2 }.Where(o => o.ActiveSelf).Select(o => o.Name));
        // In level 5 the trigger is still used up although no cars appear.
        Assert.Equal((false, group), (trigger.ActiveSelf, on));
    }

    [Theory]
    [InlineData(Tags.CityHide, 3, 90f, false, "m_env")]
    [InlineData(Tags.CityShow, 8, 100f, true, "m_env")]
    [InlineData(Tags.SceneryCube, 2, LevelFixture.SceneFarClip, true, "stooop m_env")]
    [InlineData(Tags.SceneryCube, 4, 150f, false, "stooop m_env")]
    [InlineData(Tags.SceneryCube, 1, 140f, false, "stooop")]
    public void Scenery_triggers_switch_the_city_and_the_far_clip(string tag, int level, float farClip, bool city, string others)
    {
        using var l = LevelFixture.Start(b => b.Pick(level));
        // Forced on first, because some levels start with m_env hidden; only then does the level 1
        // row, which lists "stooop" alone, prove that the trigger switched it off.
        l.G.m_env!.SetActive(true);
        SceneObject trigger = l.Enter(tag);
        string on = string.Join(" ", new[] { l.G.stooop!, l.G.m_env }.Where(o => o.ActiveSelf).Select(o => o.Name));
        // Level 8 starts at 90 without the city and ends at 100 with it; the scenery cube in level
        // 2 leaves both the distance and the city as they were.
        Assert.Equal((false, farClip, farClip, city, others), (trigger.ActiveSelf, l.G.f!.FarClip, l.G.ff!.FarClip, l.G.city!.ActiveSelf, on));
    }

    /// <summary>
    /// The point depends on tag and level together: Reset3 leads to sp3 in pick 3 but to sp9 in
    /// pick 1 and in parking, and Reset6 leads to sp12 in pick 10.
    /// </summary>
    [Theory]
    [InlineData(3, 0, Tags.Reset3, 3)]
    [InlineData(1, 0, Tags.Reset3, 9)]
    [InlineData(0, 4, Tags.Reset3, 9)]   // parking: pk_levelno is 0
    [InlineData(3, 0, Tags.Reset1, 1)]
    [InlineData(10, 0, Tags.Reset6, 12)]
    public void Reset_triggers_put_the_bus_on_their_point_by_level_and_stay(int pk, int pr, string tag, int point)
    {
        using var l = LevelFixture.Start(b => pk > 0 ? b.Pick(pk) : b.Parking(pr));
        SceneObject target = l.S.Find("sp" + point)!;
        l.Body.Velocity = new Vector3(3, 0, 0);
        SceneObject trigger = l.Enter(tag);
        Assert.Equal(LevelFixture.Pose(target), LevelFixture.Pose(l.Bus));
        Assert.True(trigger.ActiveSelf);
        Assert.Equal(new Vector3(3, 0, 0), l.Body.Velocity); // speed is left to the vehicle

        // Moves the bus away and enters the same trigger again, since a reset point must work as
        // often as it is reached.
        l.Bus.Transform.Position = Vector3.Zero;
        l.Enter(trigger);
        Assert.Equal(target.Transform.Position, l.Bus.Transform.Position);
        l.Frame(); // the body goes with it
        // The 0.3 is 3 m/s over a frame of 0.1 seconds. A body left behind at the old position
        // would miss the target by far more than the tolerance.
        Assert.Equal(target.Transform.Position.X + 0.3f, l.Body.WorldCenterOfMass.X, 0.05f); // 3 m/s for one frame
    }

    [Fact]
    public void The_passenger_stop_holds_the_bus_and_hands_over_to_the_door()
    {
        using var l = LevelFixture.Start(b => b.Pick(1));
        Assert.False(l.G.Door_Buttonnn!.Interactable);
        SceneObject stop = l.Enter(Tags.PassengerStop);
        // The kinematic body is what holds the bus, the door state becomes 2, and the stop is used
        // up in the same contact.
        Assert.Equal((true, false, 2, true), (l.G.Door_Buttonnn.Interactable, stop.ActiveSelf, l.G.door, l.Body.IsKinematic));
        // Only the door view may be on among these three cameras, and the two buttons checked next
        // are locked with it.
        Assert.Equal((false, false, true), (l.G.rc_camera!.ActiveSelf, l.G.in_camera!.ActiveSelf, l.G.door_camera!.ActiveSelf));
        Assert.Equal((false, false), (l.G.cam_bt!.Interactable, l.G.born_bt!.Interactable));
        Assert.True(l.G.arrow_door!.ActiveSelf);
        Assert.True(LevelFixture.Sounding(l.G.please_door_sound));
    }

    [Fact]
    public void A_please_collision_plays_the_passenger_prompt()
    {
        using var l = LevelFixture.Start(b => b.Pick(1));
        // A contact with an unrelated tag comes first, so the prompt that follows can be tied to
        // the Please tag and not to just any collision.
        l.Hit("passenger");
        Assert.False(l.G.please!.IsPlaying);
        l.Hit(Tags.Please);
        Assert.True(l.G.please.IsPlaying);
    }
}
