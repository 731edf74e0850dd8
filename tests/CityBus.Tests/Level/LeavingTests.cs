/*
 * Checks how a level is left, through the next-level, restart and main-menu methods. One press
 * starts a sequence in real time, so it also runs from a frozen panel: banners go and the
 * countdown appears at 4 seconds, the advert opens at 7, the panel closes at 8 and the scene
 * changes at 10.5. The level number moves together with the scene change, not with the press.
 * Further presses during the sequence must have no effect.
 */
using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;

namespace CityBus.Tests.Level;

public class LeavingTests
{
    /// <summary>
    /// Adverts take 0.5 s to load, well inside the 7 seconds before one is due to open.
    /// </summary>
    private static LevelFixture StartLevel(int mode, int level, AdFillMode fill = AdFillMode.Fill) =>
        LevelFixture.Start(b => (mode == Modes.Pick ? b.Pick(level) : b.Parking(level)).Ads(fill, loadSeconds: 0.5));

    // The panel as the player sees it: hidden, or the digit it shows.
    private static string Countdown(LevelFixture l) => l.G.adloading_panel!.ActiveSelf ? l.G.ad_txt!.Text : "-";

    /// <summary>
    /// Level 10 is the last: from 9 the next level is 10 in a new gameplay scene, while from 10 the
    /// exit leads to the menu and the number stays 10.
    /// </summary>
    [Theory]
    [InlineData("pk_nxtlevel", Modes.Pick, 9, "gameplay", 10, false)]
    [InlineData("pk_nxtlevel", Modes.Pick, 10, "mainmanu", 10, true)]
    [InlineData("pr_nxtlevel", Modes.Parking, 9, "gameplay", 10, true)]
    [InlineData("pr_nxtlevel", Modes.Parking, 10, "mainmanu", 10, false)]
    [InlineData("restart", Modes.Parking, 4, "gameplay", 4, true)]
    [InlineData("gametomain", Modes.Pick, 3, "mainmanu", 3, true)]
    public void The_exits_count_down_10_5_real_seconds_then_change_scene(string exit, int mode, int level, string scene, int levelAfter, bool frozen)
    {
        using var l = StartLevel(mode, level);
        l.Run.Ads!.RequestBannerAdleft();
        l.Run.Ads.RequestBannerAdright();
        l.Run.RunRealSeconds(1);
        // Held in a local so the same banner can be followed for the whole timeline. The second of
        // running time before it lets the banner arrive.
        var left = (LocalBanner)l.Run.Ads.bannerViewleft!;
        // Uses up one chance, 3 to 2, so that finding 3 after the reload proves a fresh start.
        if (mode == Modes.Parking) l.Hit(Tags.ParkingFail);
        if (frozen) l.G.pause(); // from the pause panel: time scale 0
        int loads = l.App.Scenes.LoadCount;
        double t0 = l.App.Clock.RealTime;
        typeof(CityBus.Game.Level.gameplay).GetMethod(exit)!.Invoke(l.G, null);

        Assert.True(l.G.loading_pnl!.ActiveSelf);
        // Restart and main menu freeze the bus on the press; the next-level exits leave it as it
        // was.
        Assert.Equal(exit is "restart" or "gametomain", l.Body.IsKinematic);
        Assert.Contains(l.Run.Network!.Units, u => u.Format == AdFormat.Interstitial && u.State == "loading");

        (double At, string Panel, bool BannerGone, bool Advert)[] timeline =
        [
            (3.9, "-", false, false), (4.0, "3", true, false), (4.9, "3", true, false), (5.0, "2", true, false),
            (6.0, "1", true, false), (6.9, "1", true, false), (7.0, "1", true, true), (7.9, "1", true, true),
            (8.0, "-", true, true),
        ];
        foreach (var (at, panel, gone, advert) in timeline)
        {
            l.Run.RunToRealTime(t0 + at);
            // The time stands on both sides of the comparison so that a failure message tells
            // which moment went wrong.
            Assert.Equal((at, panel, gone, advert), (at, Countdown(l), left.IsDestroyed, l.Run.Network.FullWindowAdvert is not null));
        }
        l.Run.RunToRealTime(t0 + 10.4);
        Assert.Equal(loads, l.App.Scenes.LoadCount);
        Assert.Equal(level, mode == Modes.Pick ? l.Menu.pk_levelno : l.Menu.pr_levelno);
        l.Run.RunToRealTime(t0 + 10.5);
        Assert.Equal((loads + 1, scene), (l.App.Scenes.LoadCount, l.Run.Scene.Name));
        Assert.Equal(levelAfter, mode == Modes.Pick ? l.Menu.pk_levelno : l.Menu.pr_levelno);
        // Loading the scene runs the fixture's Build again, so l.G and l.S now refer to the new
        // level.
        if (scene == "gameplay")
        {
            // The level scene afresh: running again, the new level's root on, fresh chances in parking.
            Assert.Equal((1.0, mode == Modes.Parking ? 3 : 7), (l.App.Clock.TimeScale, l.G.fail_count));
            Assert.True(l.S.Find((mode == Modes.Pick ? "pk_level" : "pr_level") + levelAfter)!.ActiveSelf);
        }
    }

    [Fact]
    public void Without_an_advert_the_exit_still_leaves_on_time()
    {
        using var l = StartLevel(Modes.Pick, 5, AdFillMode.Offline);
        l.Enter(Tags.Arrive);
        l.Run.RunGameSeconds(6);
        // Time is already frozen by the completion panel, so the exit below can finish only if it
        // counts real seconds.
        Assert.Equal(0.0, l.App.Clock.TimeScale);
        double t0 = l.App.Clock.RealTime;
        l.G.pk_nxtlevel();
        l.Run.RunToRealTime(t0 + 10.4);
        Assert.Equal(5, l.Menu.pk_levelno);
        l.Run.RunToRealTime(t0 + 10.5);
        Assert.Equal((6, true), (l.Menu.pk_levelno, l.G.pk_level6!.ActiveSelf));
        Assert.Null(l.Run.Network!.FullWindowAdvert);
    }

    [Fact]
    public void A_second_exit_press_during_the_countdown_is_ignored_so_no_level_is_skipped()
    {
        using var l = StartLevel(Modes.Pick, 3);
        l.G.pk_nxtlevel();
        l.Run.RunRealSeconds(2);
        l.G.pk_nxtlevel();
        l.G.gametomain();
        // gametomain freezes the bus when it is accepted, so a bus that is still free shows the
        // press was dropped.
        Assert.False(l.Body.IsKinematic);
        l.Run.RunRealSeconds(12);
        Assert.Equal(("gameplay", 4), (l.Run.Scene.Name, l.Menu.pk_levelno));
        // Reaches 26 seconds after the first press, enough for another full 10.5 second countdown
        // to end if an ignored press had survived the scene change.
        l.Run.RunRealSeconds(12);
        Assert.Equal(4, l.Menu.pk_levelno);
    }
}
