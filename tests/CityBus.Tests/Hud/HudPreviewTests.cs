/*
 * Opens a completion panel through the preview scene, whose name takes the panel after a colon,
 * and checks that the stored progress stays as it was.
 */
using CityBus.Content.Level.Hud;
using CityBus.Engine.Core;
using CityBus.Game.Flow;

namespace CityBus.Tests.Hud;

public class HudPreviewTests
{
    // A look at a completion panel is not a completed level: the player's coins and unlocks stay.
    [Theory]
    [InlineData("pk_cmpltpanel", Modes.Pick)]
    [InlineData("pr_cmpltpanel", Modes.Parking)]
    public void Previewing_a_completion_panel_pays_nothing_and_opens_nothing(string panel, int mode)
    {
        using TestRun run = TestRun.Create().GameScenes(HudPreviewScene.Name + ":" + panel)
            .State(s =>
            {
                s.mainmanu.formode = mode;
                if (mode == Modes.Pick) s.mainmanu.pk_levelno = 3;
                else s.mainmanu.pr_levelno = 3;
            })
            .Stored((StoredKeys.Coins, 50)).Ads().Start();
        // In a played level the same kind of panel pays as soon as it is shown, so these frames
        // give a payment time to happen.
        run.Frames(5);
        SceneObject shown = run.Scene.Find(panel)!;
        Assert.True(shown.ActiveInHierarchy);
        // No unlocks were stored beforehand, so both read as 0 unless the preview writes them.
        Assert.Equal((50, 0, 0), (run.Store.GetInt(StoredKeys.Coins), run.Store.GetInt(StoredKeys.PickUnlock), run.Store.GetInt(StoredKeys.ParkingUnlock)));
    }
}
