/*
 * Runs the game's start-up chain from the consent scene through the loading scene to the menu, and
 * checks when each step happens. StartupRun wraps a headless TestRun with either the local consent
 * module or a fake one, and its helpers advance frames until a scene or condition is reached.
 * Consent decides whether the ads SDK may be initialised, but neither a refusal nor an error stops
 * the menu from opening. Times are checked just before and just after they are due, because the
 * clock moves in steps of 0.05 s.
 */
using CityBus.Engine.Core;
using CityBus.Engine.Storage;
using CityBus.Engine.Timing;
using CityBus.Game;
using CityBus.Game.Ads;
using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;
using CityBus.Game.Platform;
using CityBus.Tests.Ads;

namespace CityBus.Tests.Flow;

/// <summary>The game's start-up scenes from launch, headless, in frames of 0.05 s.</summary>
public sealed class StartupRun : IDisposable
{
    /// <summary>
    /// Starts at scene 0, consent, or at scene 1, loading. A fake consent replaces the local
    /// module, in which case Consent stays null. No ad service is added by the builder, so a run
    /// that starts in the loading scene has none unless the test creates it.
    /// </summary>
    public StartupRun(LocalConsentOptions? consent = null, IAdsConsent? fakeConsent = null, ISettingsStore? store = null,
        AdFillMode fill = AdFillMode.Fill, bool startInLoading = false)
    {
        Log = new ListLogger();
        TestRun.Builder b = TestRun.Create().GameScenes().StartIn(startInLoading ? 1 : 0).Ads(fill, 0.3, service: false)
            .Log(Log).FrameSeconds(0.05).ExtraScene("gameplay", s => s.CreateObject("level stand-in"))
            .Setup(app =>
            {
                if (fakeConsent is not null) app.AddService(fakeConsent);
                else Consent = LocalAdsConsent.Install(app, consent ?? new LocalConsentOptions());
            });
        if (store is not null) b.Store(store);
        Run = b.Start();
    }

    public TestRun Run { get; }
    public ListLogger Log { get; }
    public LocalAdsConsent? Consent { get; private set; }
    public App App => Run.App;
    public LocalAdNetwork Network => Run.Network!;
    public string Scene => App.Scenes.Active!.Name;

    /// <summary>Runs frames until the named scene is active; the real time at which it started.</summary>
    public double RunUntilScene(string name, double maxSeconds = 30)
    {
        // The predicate reads the active scene after frames have run; on a timeout the message
        // names the scene it was stuck in.
        Assert.True(Run.RunUntil(() => Scene == name, maxSeconds), $"'{name}' did not load; still in '{Scene}'.");
        return App.Clock.RealTime;
    }

    public void Dispose() => Run.Dispose();
}

/// <summary>A consent module that records its calls and answers as told.</summary>
public sealed class FakeConsent : IAdsConsent
{
    /// <summary>
    /// Answers are given inside the call itself, so the caller's callback runs before the request
    /// returns.
    /// </summary>
    public bool CanRequestAds { get; set; } = true;
    public AdError? UpdateError { get; set; }
    /// <summary>
    /// Stays null until an update is requested, and also when Now was not set, so a test that reads
    /// it must set Now first.
    /// </summary>
    public double? UpdateAskedAt { get; private set; }
    public Func<double>? Now { get; set; }
    public int FormCalls { get; private set; }

    public void RequestConsentInfoUpdate(ConsentRequest request, Action<AdError?> onUpdated)
    {
        Assert.False(request.TagForUnderAgeOfConsent);
        UpdateAskedAt = Now?.Invoke();
        onUpdated(UpdateError);
    }

    public void LoadAndShowConsentFormIfRequired(Action<AdError?> onDismissed)
    {
        FormCalls++;
        onDismissed(null);
    }

    public void ShowPrivacyOptionsForm(Action<AdError?> onDismissed) => onDismissed(null);
}

public class StartupChainTests
{
    [Fact]
    public void No_form_needed_the_ad_service_initialises_the_sdk_and_moves_on_through_the_loading_scene_to_the_menu()
    {
        // A stored answer means no form is needed, and the zero saves at the end show that it
        // isn't written again.
        var stored = new MemoryConsentStore(new ConsentRecord(ConsentChoice.Accepted, DateTimeOffset.UnixEpoch));
        using var run = new StartupRun(new LocalConsentOptions { Store = stored });
        Assert.Equal("consent", run.Scene);
        double loading = run.RunUntilScene("loading");
        Assert.Equal(0, run.Consent!.FormShows);
        Assert.True(run.Run.RunUntil(() => run.Network.IsInitialized, 3));
        Assert.Equal([Adsmnger.SimulatorDevice, AdsConfig.Default.GameId], run.Network.RequestConfiguration!.TestDeviceIds);
        double menu = run.RunUntilScene("mainmanu");
        // Both times are taken when the scene is first seen active, so they can be off by a frame;
        // one decimal of precision allows for that.
        Assert.Equal(startgamee.TotalSeconds, menu - loading, 1);
        Assert.Equal(0, stored.Saves);
    }

    [Theory]
    [InlineData(true, "start picture title")]
    [InlineData(false, "title")]
    public void The_consent_scene_shows_the_start_picture_to_a_player_who_answered_and_the_title_screen_to_one_who_will_be_asked(bool answered, string shown)
    {
        // Declined counts as answered just as Accepted does: what matters is whether a record
        // exists.
        var stored = answered ? new MemoryConsentStore(new ConsentRecord(ConsentChoice.Declined, DateTimeOffset.UnixEpoch)) : new MemoryConsentStore();
        using var run = new StartupRun(new LocalConsentOptions { Store = stored });
        Assert.Equal("consent", run.Scene);
        Assert.NotNull(run.App.Scenes.Active!.Find(shown));
        Assert.Null(run.App.Scenes.Active!.Find(answered ? "title" : "start picture title"));
    }

    [Fact]
    public void A_player_answering_the_form_holds_the_start_until_the_answer_which_is_kept_and_only_then_initialises_ads()
    {
        var stored = new MemoryConsentStore();
        using var run = new StartupRun(new LocalConsentOptions { Store = stored });
        Assert.True(run.Run.RunUntil(() => run.Consent!.IsFormShown, 2));
        // Twenty seconds is far beyond the normal start-up time, so only the open form can be
        // holding the scene.
        run.Run.RunRealSeconds(20);
        Assert.Equal("consent", run.Scene);
        Assert.False(run.Network.IsInitialized);
        Assert.True(run.App.Ui.IsBlocked);

        // Keyboard: the first arrow picks an answer, Enter gives it.
        run.App.Input.SetScripted(CityBus.Engine.Input.GameAction.MenuLeft, 1);
        // Each key is held for one frame and let go for one, so that the next action is seen as a
        // new press.
        run.Run.Frame();
        run.App.Input.SetScripted(CityBus.Engine.Input.GameAction.MenuLeft, 0);
        run.Run.Frame();
        Assert.Equal("accept", run.App.Ui.Navigation.Focused?.Owner.Name);
        run.App.Input.SetScripted(CityBus.Engine.Input.GameAction.Confirm, 1);
        run.Run.Frame();
        run.App.Input.SetScripted(CityBus.Engine.Input.GameAction.Confirm, 0);
        run.Run.Frame();
        Assert.False(run.Consent!.IsFormShown);
        // The choice is in the store as soon as the form closes, before the loading scene is
        // awaited.
        Assert.Equal(ConsentChoice.Accepted, stored.Record!.Choice);
        run.RunUntilScene("loading", 2);
        Assert.True(run.Run.RunUntil(() => run.Network.IsInitialized, 3));
    }

    [Fact]
    public void A_failed_update_is_logged_and_the_menu_opens_8_5_s_after_the_loading_scene_starts_without_initialising_ads()
    {
        using var run = new StartupRun(new LocalConsentOptions { FailInfoUpdate = true });
        double loading = run.RunUntilScene("loading");
        Assert.Contains(run.Log.Warnings, w => w.StartsWith("Consent information could not be updated", StringComparison.Ordinal));
        // Whole ticks are used so that the due time doesn't pick up rounding from adding many 0.05
        // s steps. The loop stops within one frame of it, where the loading scene must still be
        // active; two more frames pass the due time and let the menu load.
        long start = run.App.Clock.GameTicks;
        long due = start + GameClock.SecondsToTicks(startgamee.TotalSeconds);
        while (run.App.Clock.GameTicks < due - GameClock.SecondsToTicks(0.05)) run.Run.Frame();
        Assert.Equal("loading", run.Scene);
        run.Run.Frames(2);
        Assert.Equal("mainmanu", run.Scene);
        Assert.False(run.Network.IsInitialized);
        Assert.Equal(0, run.Consent!.FormShows);
        _ = loading;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Consent_settled_but_ads_not_allowed_or_no_ad_service_still_moves_on_without_initialising(bool canRequest, bool withService)
    {
        var fake = new FakeConsent { CanRequestAds = canRequest };
        using var run = new StartupRun(fakeConsent: fake);
        // The ad service exists once the consent scene has started, so it can be destroyed here
        // before consent settles. In the other row the service stays and the fake refuses ads.
        if (!withService) run.App.State().Adsmnger.instance!.Owner.Destroy();
        run.RunUntilScene("loading", 3);
        Assert.False(run.Network.IsInitialized);
        run.RunUntilScene("mainmanu", 12);
    }

    [Fact]
    public void FuncStart_asks_for_the_update_0_25_s_of_game_time_after_the_scene_starts_not_before()
    {
        var fake = new FakeConsent();
        using var run = new StartupRun(fakeConsent: fake);
        // The clock belongs to the run, so it can be handed over only after the run is built; the
        // request comes later, so it is still recorded.
        fake.Now = () => run.App.Clock.GameTime;
        double t0 = run.App.Clock.GameTime;
        // Twenty frames are 1 s of real time but no game time, so a delay counted in real time
        // would already have fired.
        run.App.Clock.TimeScale = 0;
        run.Run.Frames(20);
        Assert.Null(fake.UpdateAskedAt);
        // The 1e-9 keeps rounding in the summed frame times from costing an extra frame. The
        // request may then come at 0.25 s or one frame later, hence the range up to 0.30.
        run.App.Clock.TimeScale = 1;
        while (run.App.Clock.GameTime < t0 + 0.2 - 1e-9) run.Run.Frame();
        Assert.Null(fake.UpdateAskedAt);
        Assert.True(run.Run.RunUntil(() => fake.UpdateAskedAt is not null, 1));
        Assert.InRange(fake.UpdateAskedAt!.Value - t0, 0.25, 0.30 + 1e-9);
    }

    [Fact]
    public void The_loading_scene_requests_the_interstitial_at_5_s_the_banners_at_7_s_right_first_and_loads_the_menu_at_8_5_s()
    {
        using var run = new StartupRun(startInLoading: true);
        // Starting in the loading scene skips the consent scene, so the service is created by hand
        // on a kept object, which outlives the change to the menu.
        run.App.Scenes.Kept.CreateObject("ad service").AddComponent(new Adsmnger());
        Assert.Equal((60, SleepTimeouts.NeverSleep), (run.App.TargetFrameRate, run.App.SleepTimeout));
        // Reduces the network's log to the formats of ads that began loading or were created, in
        // order.
        string[] Events() => run.Network.RecentEvents().Where(e => e.What is "loading" or "created").Select(e => $"{e.Format}").ToArray();
        // The steps add up to 4.95, 5.05, 6.95, 7.05, 8.45 and 8.60 s, a pair around each due time
        // of 5, 7 and 8.5 s.
        run.Run.RunGameSeconds(4.95);
        Assert.Empty(Events());
        run.Run.RunGameSeconds(0.1);
        Assert.Equal(["Interstitial"], Events());
        run.Run.RunGameSeconds(1.9);
        Assert.Single(Events());
        run.Run.RunGameSeconds(0.1);
        Assert.Equal(["Interstitial", "Banner", "Banner", "Banner", "Banner"], Events());
        Assert.Equal(AdPosition.TopRight, ((LocalBanner)run.App.State().Adsmnger.instance!.bannerViewright!).Position);
        run.Run.RunGameSeconds(1.4);
        Assert.Equal("loading", run.Scene);
        run.Run.RunGameSeconds(0.15);
        Assert.Equal("mainmanu", run.Scene);
    }

    [Fact]
    public void Without_an_ad_service_the_loading_scene_still_opens_the_menu_on_time()
    {
        using var run = new StartupRun(startInLoading: true);
        // 8.45 s is one frame short of the 8.5 s wait, and 8.60 s is past it.
        run.Run.RunGameSeconds(8.45);
        Assert.Equal("loading", run.Scene);
        run.Run.RunGameSeconds(0.15);
        Assert.Equal("mainmanu", run.Scene);
    }

    [Fact]
    public void The_start_picture_hides_2_s_after_the_loading_scene_starts_and_the_bar_fills_over_the_wait()
    {
        using var run = new StartupRun(startInLoading: true);
        // Held from the start, so its active flag can still be read after it has been hidden.
        var pic = run.App.Scenes.Active!.Find("start picture")!;
        run.Run.RunGameSeconds(1.95);
        Assert.True(pic.ActiveSelf);
        run.Run.RunGameSeconds(0.1);
        Assert.False(pic.ActiveSelf);
        var fill = run.App.Scenes.Active!.Find("bar fill")!.GetComponent<CityBus.Engine.UI.UiPanel>()!;
        // The width at 2.05 s, about a quarter of the wait. At 8.35 s an even fill from zero would
        // be 8.35 / 2.05 = 4.07 times as wide, so the factor of 3.5 leaves some room.
        float half = fill.SizeDelta.X;
        run.Run.RunGameSeconds(6.3);
        Assert.True(fill.SizeDelta.X > half * 3.5, $"bar at {fill.SizeDelta.X} after 8.3 s, {half} after 2 s");
    }
}
