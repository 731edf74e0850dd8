/*
 * Drives the ad service against the local ad network in headless runs and checks its advert slots,
 * banners, full-window adverts, inspector and configuration. A test typically builds an AdRun,
 * makes requests on the service, steps frames by hand and then reads the slots, the network's
 * state or the log. The stepping matters because load results are delivered by the frame loop, not
 * by the request. Instant options make a load finish on the next frame, and switching the
 * network's fill mode during a run makes later loads fail.
 */
using CityBus.Engine.UI;
using CityBus.Game;
using CityBus.Game.Ads;
using CityBus.Game.Packages.Ads;
using CityBus.Game.Platform;

namespace CityBus.Tests.Ads;

public class AdServiceTests
{
    [Fact]
    public void The_first_ad_service_is_the_instance_survives_loads_and_a_second_one_removes_itself()
    {
        // The consent scene starts first, so its service takes the instance. Loading the level
        // then creates this second one, which must already be gone when the constructor returns,
        // as no frame is stepped before the checks.
        var run = new AdRun(AdRun.Instant(), levelContent: s => s.CreateObject("second service").AddComponent(new Adsmnger()));
        Assert.Same(run.Ads, run.App.State().Adsmnger.instance);
        // The service lives in the kept scene, not the active one, which is why the load below
        // leaves it alone.
        Assert.Same(run.App.Scenes.Kept, run.Ads.Scene);
        Assert.False(run.Ads.Owner.IsDestroyed);
        Assert.Null(run.Active.Find("second service"));
        run.App.Scenes.LoadScene("mainmanu");
        run.Frame();
        Assert.Equal("mainmanu", run.Active.Name);
        Assert.Same(run.Ads, run.App.State().Adsmnger.instance);
    }

    [Fact]
    public void InitializeAds_moves_on_to_the_next_scene_then_configures_and_initialises_the_sdk()
    {
        // Stays in the consent scene, build index 0, so that the move to index 1 can be observed.
        var run = new AdRun(startInLevel: false);
        run.Ads.gameid = "test-device-7";
        run.Ads.InitializeAds();
        Assert.Equal(AdRun.Consent, run.Active.BuildIndex); // asynchronous: the consent scene runs on
        // The game id becomes a test device id behind the fixed SIMULATOR entry, so it has to be
        // set before InitializeAds is called.
        Assert.Equal(new[] { "SIMULATOR", "test-device-7" }, run.Network.RequestConfiguration!.TestDeviceIds);
        Assert.Equal(ChildDirectedTreatment.Unspecified, run.Network.RequestConfiguration.ChildDirected);
        Assert.True(run.Network.PauseOnBackground);
        Assert.DoesNotContain("Initialization complete.", run.Log.Info); // never inside the caller's call
        run.Frames(2);
        Assert.Equal(AdRun.Loading, run.Active.BuildIndex);
        // Two seconds of frames let the initialisation finish. Assert.Single below also fails if
        // its completion is logged twice.
        run.Frames(20);
        Assert.True(run.Network.IsInitialized);
        Assert.Single(run.Log.Info, "Initialization complete.");
    }

    [Fact]
    public void Load_callbacks_arrive_from_the_frame_loop_never_inside_the_request()
    {
        // A load time of zero is the strictest case: even then the result has to wait for the next
        // frame.
        var run = new AdRun(AdRun.Instant());
        run.Ads.RequestAndLoadInterstitialAd();
        run.Ads.LoadVideoAD();
        Assert.Null(run.Ads.interstitialAd);
        Assert.Null(run.Ads.rewardedAd);
        run.Frame();
        Assert.NotNull(run.Ads.interstitialAd);
        Assert.NotNull(run.Ads.rewardedAd);
    }

    [Fact]
    public void Loads_take_a_varying_real_time_that_also_runs_while_the_game_is_frozen()
    {
        var run = new AdRun(new LocalAdNetworkOptions { MinLoadSeconds = 0.5, MaxLoadSeconds = 1.5 });
        // Game time stands still from here on, so a load that counted game time would never
        // finish.
        run.App.Clock.TimeScale = 0;
        var times = new List<double>();
        for (int i = 0; i < 6; i++)
        {
            run.Ads.RequestAndLoadInterstitialAd();
            // The slot keeps its earlier advert while the next one loads, so from the second round
            // on an arrival shows as a changed reference, not as a slot that stops being null.
            IInterstitialAd? before = run.Ads.interstitialAd;
            double start = run.App.Clock.RealTime;
            Assert.True(run.Host.RunUntil(() => run.Ads.interstitialAd != before, 3));
            times.Add(run.App.Clock.RealTime - start);
        }
        // An arrival is noticed only at a frame boundary, so the upper bound allows two frames of
        // 0.1 s beyond the 1.5 s maximum.
        Assert.All(times, t => Assert.InRange(t, 0.5, 1.7));
        Assert.True(times.Distinct().Count() > 1);
    }

    [Fact]
    public void Requesting_the_left_banner_twice_destroys_the_first_before_creating_the_second()
    {
        var run = new AdRun(AdRun.Instant());
        run.Ads.RequestBannerAdleft();
        run.Frame();
        var first = (LocalBanner)run.Ads.bannerViewleft!;
        Assert.True(first.IsShown);

        run.Ads.RequestBannerAdleft();
        var second = (LocalBanner)run.Ads.bannerViewleft!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        var events = run.Network.RecentEvents().Select(e => e.What).ToList();
        // Events are listed oldest first. The last three belong to the second request; anything
        // before them comes from the first banner.
        Assert.Equal(["destroyed", "created", "loading"], events.TakeLast(3));
        Assert.Equal(2, run.Log.Info.Count(m => m == "Requesting Banner ad."));
        run.Frame();
        Assert.True(second.IsShown);
        Assert.False(first.IsShown);
    }

    [Fact]
    public void Banners_sit_320_by_50_in_the_top_corners_stay_across_loads_and_leave_when_destroyed()
    {
        var run = new AdRun(AdRun.Instant());
        run.App.Ui.SetViewport(1920, 1080);
        run.Ads.RequestBannerAdright();
        run.Ads.RequestBannerAdleft();
        run.Frame();
        UiPanel left = run.Network.Views.Left.Panel, right = run.Network.Views.Right.Panel;
        Assert.True(run.App.Ui.TryGetRect(left, out UiRect l));
        Assert.True(run.App.Ui.TryGetRect(right, out UiRect r));
        Assert.Equal(new UiRect(0, 0, 320, 50), l);
        // At scale 1.5 the 1920 pixel window is 1280 UI units wide, so the right banner starts at
        // 1280 - 320 = 960.
        Assert.Equal(new UiRect(1280 - 320, 0, 320, 50), r);
        Assert.Equal(1.5f, run.App.Ui.Scale); // drawn 480 x 75 window pixels, like the rest of the UI
        // Unlike a full-window advert or the inspector, banners leave the rest of the UI usable.
        Assert.False(run.App.Ui.IsBlocked);

        run.App.Scenes.LoadScene("mainmanu");
        run.Frame();
        // The banner panels belong to the network's views and not to a scene, so they are still
        // laid out after the change to the menu.
        Assert.True(run.App.Ui.TryGetRect(left, out _));

        run.Ads.DestroyBannerAdleft();
        run.Ads.DestroyBannerAdleft(); // again: no further effect
        run.Frame();
        Assert.False(run.App.Ui.TryGetRect(left, out _));
        Assert.True(run.App.Ui.TryGetRect(right, out _));
        Assert.NotNull(run.Ads.bannerViewleft); // the slot keeps its reference
    }

    [Fact]
    public void A_banner_destroyed_while_it_loads_never_appears_and_a_failed_one_leaves_its_corner_empty()
    {
        var run = new AdRun(new LocalAdNetworkOptions { MinLoadSeconds = 1, MaxLoadSeconds = 1 });
        run.Ads.RequestBannerAdleft();
        run.Ads.DestroyBannerAdleft();
        run.Network.AdFill = AdFillMode.Offline;
        run.Ads.RequestBannerAdright();
        // Both loads take 1 s, so by 3 s a late result has had its chance to put a banner up
        // wrongly.
        run.RunTo(3);
        Assert.Null(run.Network.Views.Left.Current);
        Assert.Null(run.Network.Views.Right.Current);
    }

    [Fact]
    public void A_failed_interstitial_load_keeps_the_earlier_interstitial()
    {
        var run = new AdRun(AdRun.Instant());
        run.Ads.RequestAndLoadInterstitialAd();
        run.Frame();
        IInterstitialAd first = run.Ads.interstitialAd!;
        run.Network.AdFill = AdFillMode.Offline;
        // A failed load must not touch the slot: the advert already there stays available until a
        // replacement has really arrived.
        run.Ads.RequestAndLoadInterstitialAd();
        run.Frames(3);
        Assert.Same(first, run.Ads.interstitialAd);
        // Shows that the failure was in fact reported; without this, the unchanged slot could just
        // mean a load still pending.
        Assert.Contains(run.Network.RecentEvents(), e => e.What.StartsWith("load failed", StringComparison.Ordinal));
        run.Network.AdFill = AdFillMode.Fill;
        run.Ads.RequestAndLoadInterstitialAd();
        run.Frame();
        Assert.NotSame(first, run.Ads.interstitialAd);
    }

    [Fact]
    public void Shows_with_empty_slots_do_nothing()
    {
        // No load is requested in this test, so the slots stay empty whatever the fill mode is.
        var run = new AdRun(AdRun.Instant(AdFillMode.Offline));
        run.Menu.reward_count = 0;
        run.Ads.showinterstitital();
        run.Ads.ShowRewardedVideoAd();
        run.Ads.DestroyInterstitialAd();
        run.Ads.DestroyBannerAdleft();
        run.Ads.DestroyBannerAdright();
        // Seven seconds of frames give a delayed show or a coin payment time to surface before the
        // checks.
        run.Frames(70);
        Assert.Null(run.Network.FullWindowAdvert);
        Assert.False(run.App.Ui.IsBlocked);
        Assert.Equal(0, run.Store.GetInt("coins"));
        Assert.Empty(run.Network.RecentEvents());
    }

    [Fact]
    public void An_interstitial_blocks_input_can_be_closed_after_3_real_seconds_and_shows_again_from_the_slot()
    {
        var run = new AdRun(AdRun.Instant());
        run.App.Clock.TimeScale = 0; // a frozen game: the advert counts in real time
        run.Ads.RequestAndLoadInterstitialAd();
        run.Frame();
        var ad = (LocalInterstitial)run.Ads.interstitialAd!;
        run.Ads.showinterstitital();
        // The 3 s are counted from this moment, and RunTo expects times since the run began, hence
        // the sums below.
        double shown = run.App.Clock.RealTime;
        run.Frame();
        Assert.True(run.App.Ui.IsBlocked);
        Assert.True(run.App.Input.Blocked);
        UiButton close = run.Network.Views.FullWindow.CloseButton;

        run.RunTo(shown + 2.9);
        Assert.False(close.IsActiveAndEnabled);
        // With 0.1 s left the countdown still reads 1: it rounds up, so it does not show 0 while
        // closing is refused.
        Assert.Equal("Close in 1", run.Network.Views.FullWindow.CloseIn.Text);
        run.Network.Views.FullWindow.Close(); // too early: nothing
        Assert.Same(ad, run.Network.FullWindowAdvert);
        run.RunTo(shown + 3.0);
        Assert.True(close.IsActiveAndEnabled);
        close.Click();
        run.Frame();
        Assert.Null(run.Network.FullWindowAdvert);
        Assert.False(run.App.Ui.IsBlocked);

        // Still in the slot: showing again presents the same advert again.
        Assert.Same(ad, run.Ads.interstitialAd);
        run.Ads.showinterstitital();
        Assert.Same(ad, run.Network.FullWindowAdvert);
        Assert.Equal(2, ad.ShowCount);
        Assert.Equal(0, run.App.Clock.GameTicks); // showing froze nothing and ran nothing of its own
    }

    [Fact]
    public void Destroying_the_interstitial_takes_it_down_and_a_destroyed_one_does_not_show()
    {
        var run = new AdRun(AdRun.Instant());
        run.Ads.RequestAndLoadInterstitialAd();
        run.Frame();
        run.Ads.showinterstitital();
        // No frame is stepped before the check, so the advert has to leave the window within this
        // call.
        run.Ads.DestroyInterstitialAd();
        Assert.Null(run.Network.FullWindowAdvert);
        run.Ads.showinterstitital();
        Assert.Null(run.Network.FullWindowAdvert);
    }

    [Fact]
    public void LoadVideoAD_empties_the_rewarded_slot_at_once_and_a_failed_load_leaves_it_empty()
    {
        var run = new AdRun(AdRun.Instant());
        run.Ads.LoadVideoAD();
        run.Frame();
        var first = (LocalRewarded)run.Ads.rewardedAd!;
        run.Network.AdFill = AdFillMode.Offline;
        // Unlike the interstitial slot, this one is emptied by the request itself. The old advert
        // is destroyed at once, so a failed load leaves nothing to show.
        run.Ads.LoadVideoAD();
        Assert.Null(run.Ads.rewardedAd);
        Assert.True(first.IsDestroyed);
        run.Frames(3);
        Assert.Null(run.Ads.rewardedAd);
    }

    /// <summary>
    /// One frame follows each of the 20 requests, so every load is settled before the next starts
    /// and the two counts add up to 20.
    /// </summary>
    [Theory]
    [InlineData(AdFillMode.Fill, 20, 0)]
    [InlineData(AdFillMode.Offline, 0, 20)]
    public void Fill_modes_decide_every_load(AdFillMode fill, int loaded, int failed)
    {
        var run = new AdRun(AdRun.Instant(fill));
        for (int i = 0; i < 20; i++)
        {
            run.Ads.RequestAndLoadInterstitialAd();
            run.Frame();
        }
        AdUnitStatus unit = run.Network.Units.Single(u => u.UnitId == run.Ads.Interstitial_id);
        Assert.Equal((loaded, failed), (unit.Loaded, unit.Failed));
    }

    [Fact]
    public void Flaky_loads_fail_at_random_the_same_way_in_every_run_with_the_same_seed()
    {
        // Gives one mark per load, 'o' for loaded and 'x' for failed. LoadVideoAD empties the slot
        // first, so an advert found after the frame comes from this load and not from an earlier
        // one.
        static string Outcomes(int seed)
        {
            var run = new AdRun(AdRun.Instant(AdFillMode.Flaky) with { Seed = seed });
            var text = new System.Text.StringBuilder();
            for (int i = 0; i < 30; i++)
            {
                run.Ads.LoadVideoAD();
                run.Frame();
                text.Append(run.Ads.rewardedAd is null ? 'x' : 'o');
            }
            return text.ToString();
        }
        string a = Outcomes(5);
        Assert.Equal(a, Outcomes(5));
        // Both marks must occur, since a run of only successes or only failures would repeat
        // without any randomness.
        Assert.Contains('x', a);
        Assert.Contains('o', a);
        // Another seed has to change the sequence; otherwise the equality above would also hold if
        // the seed were ignored.
        Assert.NotEqual(a, Outcomes(6));
    }

    [Fact]
    public void The_inspector_opens_over_everything_lists_units_and_events_and_reports_back_in_the_log()
    {
        var run = new AdRun(AdRun.Instant(AdFillMode.Offline));
        run.Ads.RequestBannerAdleft();
        run.Ads.RequestAndLoadInterstitialAd();
        run.Frame();
        run.Ads.OpenAdInspector();
        // The exact list shows two things: the interstitial request logs no information entry, and
        // the inspector's own result is still missing because it is reported on the next frame.
        Assert.Equal(["Requesting Banner ad.", "Open ad Inspector."], run.Log.Info);
        run.Frame();
        Assert.Equal("Ad Inspector opened successfully.", run.Log.Info[^1]);
        Assert.True(run.Network.IsInspectorOpen);
        Assert.True(run.App.Ui.IsBlocked);
        InspectorView view = run.Network.Views.Inspector;
        // Cells are addressed by row, then column: kind, unit id, state. The right banner was
        // never requested, so no row for it comes between the left banner and the interstitial.
        Assert.Equal(("Banner", "house/banner-top-left"), (view.CellAt(0, 0).Text, view.CellAt(0, 1).Text));
        Assert.Equal("failed: offline", view.CellAt(0, 2).Text);
        Assert.Equal("Interstitial", view.CellAt(1, 0).Text);
        Assert.Contains(Enumerable.Range(0, 10), i => view.EventLine(i).Text.Contains("ad inspector opened"));

        run.Ads.OpenAdInspector(); // already open
        run.Frame();
        Assert.Equal("ad Inspector failed to open with error: The ad inspector is already open.", run.Log.Info[^1]);

        // One click steps the fill mode from offline to flaky. The network changes at once, while
        // the button's label is read after a further frame.
        view.FillButton.Click();
        Assert.Equal(AdFillMode.Flaky, run.Network.AdFill);
        run.Frame();
        Assert.Equal("Fill: flaky", view.FillButton.Label);
        view.CloseButton.Click();
        run.Frame();
        Assert.False(run.Network.IsInspectorOpen);
        Assert.False(run.App.Ui.IsBlocked);
    }

    [Fact]
    public void The_build_configuration_names_the_units_and_the_request_keyword()
    {
        // Each setting gets its own letter, so two values swapped in the constructor would show.
        var config = new AdsConfig { GameId = "g", LeftBannerId = "l", RightBannerId = "r", InterstitialId = "i", RewardedId = "v", RequestKeyword = "k" };
        // Built without a run or a scene: the values must be in place from the constructor on,
        // before the component starts.
        var ads = new Adsmnger(config);
        Assert.Equal(("g", "l", "r", "i", "v", "k"), (ads.gameid, ads.leftbannerid, ads.rightbannerid, ads.Interstitial_id, ads.rewardadid, ads.RequestKeyword));
    }
}
