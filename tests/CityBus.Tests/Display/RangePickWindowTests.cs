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
        var app = LevelWindow.Start(mode, number);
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
                result = FrameCompare.Compare(session, app);
                views = session.Scene3D.ViewCount;
            },
        };
        Assert.Equal(0, WindowHost.Run(app, new WindowOptions(Seconds: 60, TargetFps: 0), probe));
        Assert.Equal(mirror ? 2 : 1, views);
        Assert.Equal(0, result.Differ);
        Assert.True(result.Picked < result.Whole * 0.9, $"{result.Picked} of {result.Whole} triangles submitted");
    }

    /// <summary>
    /// Leaving out low, flat triangles once they stand under half a pixel tall, and loose small pieces
    /// once they (and what the fog leaves of them) span under a pixel, submits far fewer triangles of a
    /// real level's frame (day and night) and changes almost no pixel: a few dozen, where a far marking
    /// or kerb edge no longer covers a pixel's centre.
    /// </summary>
    [Theory]
    [InlineData(Modes.Pick, 1)]
    [InlineData(Modes.Pick, 2)]
    public void Leaving_out_detail_too_small_to_show_changes_almost_no_pixel(int mode, int number)
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        var app = LevelWindow.Start(mode, number);
        var (result, pixels) = LevelWindow.Compare(app, 40, session => FrameCompare.CompareSmallDetails(session, app));
        Assert.True(result.Differ <= pixels / 5000, $"{result.Differ} of {pixels} pixels differ");
        Assert.True(result.WithoutTriangles < result.WithTriangles * 0.9, $"{result.WithoutTriangles} of {result.WithTriangles} triangles submitted");
    }
}
