/*
 * Checks the on-screen driving controls mostly through the app's input: a test places the pointer
 * over a control, holds or lifts it, steps frames and looks at the bus. Rig builds the bus scene
 * with the control group on a canvas, and CentreOf turns a control into a pointer position. The
 * gear test instead clicks its button directly.
 */
using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.UI;
using CityBus.Game.Packages;
using CityBus.Game.Platform;

namespace CityBus.Tests.Vehicle;

public class ControlGroupTests
{
    private static (BusRig, VehicleControlGroup) Rig()
    {
        // Filled in by the scene callback, so BusRig must run that callback before its constructor
        // returns; otherwise null would be handed to the bus.
        VehicleControlGroup group = null!;
        var rig = new BusRig(s =>
        {
            SceneObject canvas = s.CreateObject("hud");
            canvas.AddComponent(new UiCanvas());
            group = VehicleControlGroup.Create(s, canvas);
        });
        rig.Bus.ControlGroup = group;
        return (rig, group);
    }

    private static Vector2 CentreOf(TestApp t, PressHoldControl c)
    {
        Assert.True(t.App.Ui.TryGetRect(c.Owner.GetComponent<UiButton>()!, out UiRect r));
        // The layout rectangle is in reference units while the pointer is in screen units, so the
        // centre has to be converted.
        return t.App.Ui.ReferenceToScreen(r.Center);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 2)]
    [InlineData(-1, 2)]
    public void Modes_0_to_3_show_their_control_and_other_values_are_ignored(int asked, int expected)
    {
        var (_, group) = Rig();
        // Starts from 2 so that an ignored request shows: asking for 4 or -1 must leave 2 in
        // place.
        group.SetMode(2);
        group.SetMode(asked);
        Assert.Equal(expected, group.Mode);
        for (int i = 0; i < 4; i++) Assert.Equal(i == expected, group.ModeRoots[i]!.ActiveSelf);
    }

    [Fact]
    public void The_on_screen_pedal_drives_while_held_and_release_clears_it_as_if_the_finger_lifted()
    {
        var (rig, group) = Rig();
        rig.Bus.EngineRunning = true;
        var input = rig.T.App.Input;
        input.PointerPosition = CentreOf(rig.T, group.ThrottlePedal!);
        input.PointerDown = true;
        rig.Run(2);
        Assert.True(group.ThrottlePedal!.IsPressed);
        Assert.True(rig.Bus.Speed > 3);
        // The pointer is still down here, yet the pedal must stay up through the frames that
        // follow. Lifting the pointer for a frame and pressing again then counts as a new press.
        group.ThrottlePedal.Release();
        Assert.False(group.ThrottlePedal.IsPressed);
        rig.Run(0.5);
        Assert.False(group.ThrottlePedal.IsPressed);
        Assert.Equal(0f, rig.Bus.AppliedThrottle);
        input.PointerDown = false;
        rig.T.Frame();
        input.PointerDown = true;
        rig.T.Frame();
        Assert.True(group.ThrottlePedal.IsPressed);
    }

    [Fact]
    public void The_arrow_buttons_steer_in_mode_0_and_the_keyboard_steers_in_every_mode()
    {
        var (rig, group) = Rig();
        group.SetMode(0);
        var input = rig.T.App.Input;
        input.PointerPosition = CentreOf(rig.T, group.RightArrow!);
        input.PointerDown = true;
        rig.Run(0.5);
        Assert.True(rig.Bus.AppliedSteer > 0.3f);
        // Lifts the pointer and runs on before the mode changes, so the arrow is no longer held
        // when the keyboard is tested.
        input.PointerDown = false;
        rig.Run(1);
        group.SetMode(3);
        input.SetScripted(CityBus.Engine.Input.GameAction.SteerLeft, 1);
        rig.Run(0.5);
        Assert.True(rig.Bus.AppliedSteer < -0.3f);
    }

    [Fact]
    public void The_gear_button_cycles_forward_neutral_reverse_and_reports_each_change()
    {
        var (rig, _) = Rig();
        var changes = new List<int>();
        SceneObject obj = rig.T.Scene.CreateObject("gear");
        obj.AddComponent(new UiButton());
        var gear = obj.AddComponent(new DashboardGearButton { Vehicle = rig.Bus });
        gear.GearChanged += changes.Add;
        var button = obj.GetComponent<UiButton>()!;
        Assert.Equal("D", button.Label);
        button.Click();
        button.Click();
        Assert.Equal(GearDirections.Reverse, gear.GearDirection);
        Assert.Equal("R", button.Label);
        button.Click();
        // Each click reports the new gear: 1, then 2 for reverse, then round to 0. The starting
        // gear is not in the list.
        Assert.Equal([1, 2, 0], changes);
    }
}
