using CityBus.Desktop.Launch;
using CityBus.Desktop.Window;
using CityBus.Game;
using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;

namespace CityBus.Tests.Display;

[Collection("Window")]
public class RangePickWindowTests
{
    /// <summary>
    /// A real level's frame drawn with the static batches' ranges picked and with whole batches gives
    /// the same pixels, with the mirror's view (another eye, flipped) drawn over it too, while far
    /// fewer triangles are submitted.
    /// </summary>
    [Theory]
    [InlineData(Modes.Pick, 1, false)]
    [InlineData(Modes.Pick, 1, true)]
    [InlineData(Modes.Parking, 1, false)]
    public void Picking_ranges_changes_no_pixel_of_a_level(int mode, int number, bool mirror)
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        var app = CityBusRun.Create();
        app.AddService(new LocalAdNetworkOptions { AdFill = AdFillMode.Offline });
        CityBus.Content.GameContent.Register(app);
        Assert.True(LevelLaunch.Start(app, new LaunchLevel(mode, number), app.Log, out string? error), error);
        (int Differ, int Picked, int Whole) result = default;
        int views = 0;
        var probe = new FrameProbe
        {
            MaxFrames = 40,
            AfterFrame = (frame, _) =>
            {
                if (frame == 5 && mirror) app.Scenes.Active!.Find("cam_cube")!.SetActive(true);
            },
            BeforeClose = session =>
            {
                result = RangePickCheck.Compare(session, app);
                views = session.Scene3D.ViewCount;
            },
        };
        Assert.Equal(0, WindowHost.Run(app, new WindowOptions(Seconds: 60, TargetFps: 0), probe));
        Assert.Equal(mirror ? 2 : 1, views);
        Assert.Equal(0, result.Differ);
        Assert.True(result.Picked < result.Whole * 0.9, $"{result.Picked} of {result.Whole} triangles submitted");
    }
}
