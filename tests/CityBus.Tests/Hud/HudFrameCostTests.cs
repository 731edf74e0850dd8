/*
 * Checks that driving frames allocate no managed memory on the test's thread while the reversing
 * guide, key caps, horn and a lamp are active.
 */
using CityBus.Engine.Input;
using CityBus.Game.Platform;

namespace CityBus.Tests.Hud;

public sealed class HudFrameCostTests
{
    [Fact]
    public void Driving_frames_with_the_reversing_guide_and_the_key_caps_allocate_nothing()
    {
        using var f = HudFixture.Start(b => b.Parking(1), frameSeconds: 1.0 / 60);
        foreach (GameAction a in Enum.GetValues<GameAction>()) f.Input.SetKeyLabel(a, "K");
        f.Bus.SetGear(GearDirections.Reverse);
        f.Input.SetScripted(GameAction.SteerRight, 1);
        f.Input.SetScripted(GameAction.Horn, 1);
        f.G.left_ind_light!.SetActive(true);
        // Lets one-time work such as first-use setup finish before counting; the 60 frames
        // measured next are one second of driving.
        f.Run.Frames(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Run.Frames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A hidden guide would cost nothing, so it must be seen to be shown.
        Assert.True(f.Parts.RearView.IsShown);
        Assert.Equal(0, allocated);
    }
}
