using CityBus.Desktop.Launch;
using CityBus.Desktop.Window;
using CityBus.Game;
using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;

namespace CityBus.Tests.Display;

[Collection("Window")]
public class MeshDrawerDisplayTests
{
    /// <summary>
    /// A real level's frame drawn keeping the GL state between draws gives the same pixels as drawn
    /// through Raylib's DrawMesh, but for a rounding pixel: every texture, colour and matrix (moving parts turned and scaled, the
    /// mirror's flipped view) and, at night with the headlights on, the lamp and pool-map variants with
    /// their second texture. And leaving the moving parts' turned-away triangles out of their streams
    /// changes no pixel either, in any view.
    /// </summary>
    [Theory]
    [InlineData(Modes.Pick, 1, true)]
    [InlineData(Modes.Pick, 2, false)]
    [InlineData(Modes.Parking, 1, false)]
    public void Keeping_the_draw_state_and_leaving_out_moving_back_faces_change_no_pixel_of_a_level(int mode, int number, bool mirror)
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        var app = LevelWindow.Start(mode, number);
        int differ = -1, views = 0, lampDraws = 0, poolDraws = 0;
        (int Differ, int Without, int With) streams = default;
        var probe = new FrameProbe
        {
            MaxFrames = 60,
            AfterFrame = (frame, _) =>
            {
                if (frame != 5) return;
                if (mirror) app.Scenes.Active!.Find("cam_cube")!.SetActive(true);
                if (CityBus.Content.Level.GameplayScene.PartsOf(app.Scenes.Active!)?.Gameplay is { } gameplay) gameplay.headlights();
            },
            BeforeClose = session =>
            {
                differ = FrameCompare.CompareDrawers(session, app);
                streams = FrameCompare.CompareStreams(session, app);
                views = session.Scene3D.ViewCount;
                lampDraws = session.Scene3D.LampDrawCalls;
                poolDraws = session.Scene3D.PoolDrawCalls;
            },
        };
        try
        {
            Assert.Equal(0, WindowHost.Run(app, new WindowOptions(Seconds: 60, TargetFps: 0), probe));
        }
        finally
        {
            MeshDrawer.Reference = false;
            DynamicBatches.KeepTurnedAway = false;
        }
        Assert.Equal(mirror ? 2 : 1, views);
        // The two drawers compose the same matrices in another order (world by view-projection, against
        // Raylib's model-view by projection), so a float's last bit can move an edge of a moving part
        // across a pixel's centre: now and then one pixel differs. A leaked texture, colour or matrix
        // changes whole surfaces.
        Assert.True(differ is >= 0 and <= 2, $"{differ} pixels differ between the drawers");
        // The moving parts' turned-away triangles, left out of their streams, were never to be seen.
        Assert.Equal(0, streams.Differ);
        Assert.True(streams.Without < streams.With, $"{streams.Without} of {streams.With} triangles with the streams' turned-away ones left out");
        Assert.True(lampDraws > 0, "no draw took the headlights' variant");
        if (number == 2) Assert.True(poolDraws > 0, "no draw took the pool map at night");
    }
}
