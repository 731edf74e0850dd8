/*
 * Pins the timing of the pre-advert countdowns and of the cycling ad button, by stepping a
 * simulated clock and comparing what is on screen with a table or a boundary moment. A test passes
 * a scene-building delegate, usually from PanelScene.Build, to AdRun or TestApp, activates the
 * object carrying the countdown, advances time, then reads the panel text and the network's
 * full-window advert. The countdowns are checked against real time, while the ad button is checked
 * against game time and has to stop when the time scale is zero. Panel, label and carrier are
 * filled in by that delegate, so they can be read only after the run has been constructed.
 */
using CityBus.Engine.Core;
using CityBus.Engine.Scenes;
using CityBus.Engine.Timing;
using CityBus.Engine.UI;
using CityBus.Game;
using CityBus.Game.Ads;
using CityBus.Game.Packages.Ads;

namespace CityBus.Tests.Ads;

public class CountdownTests
{
    /// <summary>A countdown panel with its label, and an object carrying the countdown component (inactive until enabled).</summary>
    private sealed class PanelScene
    {
        /// <summary>
        /// These three stay null until the delegate returned by Build has run, whatever the
        /// null-forgiving initialisers suggest.
        /// </summary>
        public SceneObject Panel = null!;
        public UiLabel Text = null!;
        public SceneObject Carrier = null!;

        /// <summary>
        /// Returns a delegate instead of building at once, because the scene exists only when the
        /// run starts. The component factory is called last and receives this object, so its
        /// initialiser can already use Panel and Text.
        /// </summary>
        public Action<Scene> Build<T>(Func<PanelScene, T> component, bool activeAtStart = false) where T : Component => s =>
        {
            Panel = s.CreateObject("ad_loading_Panel");
            Text = s.CreateObject("ad_txt", Panel).AddComponent(new UiLabel());
            Panel.SetActive(false);
            Carrier = s.CreateObject("countdown carrier");
            // The active state is set before the component is attached, so with activeAtStart
            // false the countdown waits for a later SetActive(true) and the test chooses its zero
            // moment.
            Carrier.SetActive(activeAtStart);
            Carrier.AddComponent(component(this));
        };

        /// <summary>
        /// Folds visibility and text into one value: a label still holding "1" on a hidden panel
        /// reads as "(hidden)", so one comparison covers both.
        /// </summary>
        public string Shown => Panel.ActiveSelf ? Text.Text : "(hidden)";
    }

    // At each time (real seconds after the enable): what the panel shows, and whether the interstitial is up.
    public static TheoryData<double> TimeScales => new() { 1.0, 0.0 };

    /// <summary>
    /// Runs at time scale 1 and 0 with the same expectations. A countdown that waited on game time
    /// would stay at "4" forever in the second case.
    /// </summary>
    [Theory]
    [MemberData(nameof(TimeScales))]
    public void AdOnOff_counts_4_to_1_a_real_second_apart_shows_the_interstitial_at_4_s_and_hides_at_5_s(double timeScale)
    {
        var p = new PanelScene();
        // Loads take between 0.3 and 1.2 s, so the units are still "loading" right after the
        // enable but are back well before the show at 4 s.
        var run = new AdRun(new LocalAdNetworkOptions { MinLoadSeconds = 0.3, MaxLoadSeconds = 1.2 },
            p.Build(x => new AdOnOff { ad_loading_Panel = x.Panel, ad_txt = x.Text }));
        run.App.Clock.TimeScale = timeScale;
        run.RunTo(1);
        double t0 = run.App.Clock.RealTime;
        p.Carrier.SetActive(true);

        // Everything is asked for at once.
        Assert.NotNull(run.Ads.bannerViewleft);
        Assert.NotNull(run.Ads.bannerViewright);
        // The three are the left banner, the right banner and the interstitial.
        Assert.Equal(3, run.Network.Units.Count(u => u.State == "loading"));
        Assert.Equal("4", p.Shown);

        (double At, string Panel, bool Advert)[] expected =
        [
            (0.9, "4", false), (1.0, "3", false), (1.1, "3", false),
            (1.9, "3", false), (2.0, "2", false), (2.1, "2", false),
            (2.9, "2", false), (3.0, "1", false), (3.1, "1", false),
            (3.9, "1", false), (4.0, "1", true), (4.1, "1", true),
            (4.9, "1", true), (5.0, "(hidden)", true), (5.1, "(hidden)", true),
        ];
        // Each whole second is sampled 0.1 s before, on and after it, so a step that is one frame
        // early or late fails. For example 3.9 expects "1" with no advert, and 4.0 expects "1"
        // with the advert up.
        foreach (var (at, panel, advert) in expected)
        {
            run.RunTo(t0 + at);
            // The time is on both sides only so that a failure message names the sample that
            // broke.
            Assert.Equal((at, panel, advert), (at, p.Shown, run.Network.FullWindowAdvert is not null));
        }
        Assert.Same(run.Ads.interstitialAd, run.Network.FullWindowAdvert);
    }

    [Fact]
    public void AdOnOff_shows_an_interstitial_loaded_earlier_when_the_new_load_is_not_back_in_time()
    {
        var p = new PanelScene();
        var run = new AdRun(new LocalAdNetworkOptions { MinLoadSeconds = 0, MaxLoadSeconds = 0 },
            p.Build(x => new AdOnOff { ad_loading_Panel = x.Panel, ad_txt = x.Text }));
        // With zero load time, one frame is enough for this request to come back, which leaves a
        // ready interstitial in the slot before the countdown starts.
        run.Ads.RequestAndLoadInterstitialAd();
        run.Frame();
        var earlier = run.Ads.interstitialAd;
        // The switch has to fall between the two loads: after the first has landed and before
        // enabling makes the countdown request its own, which then cannot be filled.
        run.Network.AdFill = AdFillMode.Offline;
        p.Carrier.SetActive(true);
        run.RunTo(run.App.Clock.RealTime + 4);
        Assert.Same(earlier, run.Network.FullWindowAdvert);
    }

    [Fact]
    public void Deactivating_AdOnOff_mid_countdown_ends_it_where_it_was_and_enabling_again_starts_afresh()
    {
        var p = new PanelScene();
        // The carrier is active from the start, so the times below count from scene start: "4" at
        // 0, "3" at 1, "2" at 2, hence "2" at 2.5.
        var run = new AdRun(new LocalAdNetworkOptions { MinLoadSeconds = 0.3, MaxLoadSeconds = 1.2 },
            p.Build(x => new AdOnOff { ad_loading_Panel = x.Panel, ad_txt = x.Text }, activeAtStart: true));
        var firstLeft = run.Ads.bannerViewleft;
        run.RunTo(2.5);
        Assert.Equal("2", p.Shown);
        p.Carrier.SetActive(false);
        // Goes past 4.0 s, when the first countdown would have shown its advert had it survived
        // the deactivation.
        run.RunTo(4.5);
        Assert.Equal("2", p.Shown);              // the panel stays as the countdown left it
        Assert.Null(run.Network.FullWindowAdvert); // the first countdown never reached its show

        p.Carrier.SetActive(true);               // at 4.5 s
        Assert.Equal("4", p.Shown);
        Assert.NotSame(firstLeft, run.Ads.bannerViewleft); // asked for again
        // Single also checks that both requests are tracked under one interstitial entry: one load
        // finished in the first countdown, and the second is now under way.
        AdUnitStatus interstitial = run.Network.Units.Single(u => u.Format == AdFormat.Interstitial);
        Assert.Equal((1, "loading"), (interstitial.Loaded, interstitial.State));
        // The second countdown is timed from 4.5 s, so its show is due at 8.5 and its end at 9.5;
        // 8.4 is the last sample before the show.
        run.RunTo(8.4);
        Assert.Equal(("1", false), (p.Shown, run.Network.FullWindowAdvert is not null));
        run.RunTo(8.5);
        Assert.True(run.Network.FullWindowAdvert is not null);
        run.RunTo(9.5);
        Assert.Equal("(hidden)", p.Shown);
    }

    [Fact]
    public void AdOnOff_on_its_own_panel_hides_itself_at_the_end_and_counts_again_each_time_the_panel_is_shown()
    {
        SceneObject panel = null!;
        UiLabel text = null!;
        var run = new AdRun(AdRun.Instant(), s =>
        {
            panel = s.CreateObject("ad_loading_Panel");
            text = s.CreateObject("ad_txt", panel).AddComponent(new UiLabel());
            panel.SetActive(false);
            // The component sits on the very panel it hides, so its last step deactivates its own
            // object. The second round proves that showing the panel again still starts a full
            // count.
            panel.AddComponent(new AdOnOff { ad_loading_Panel = panel, ad_txt = text });
        });
        for (int round = 0; round < 2; round++)
        {
            double t0 = run.App.Clock.RealTime;
            panel.SetActive(true);
            Assert.Equal("4", text.Text);
            run.RunTo(t0 + 4.9);
            Assert.Equal(("1", true), (text.Text, panel.ActiveSelf));
            run.RunTo(t0 + 5.0);
            Assert.False(panel.ActiveSelf);
            Assert.Same(run.Ads.interstitialAd, run.Network.FullWindowAdvert);
            Assert.Equal(1, ((LocalInterstitial)run.Ads.interstitialAd!).ShowCount); // each round loads a fresh one
            // Closing the advert empties the full-window slot before the next round, so that
            // round's checks cannot be met by the advert left from this one.
            run.RunTo(t0 + 8);
            run.Network.Views.FullWindow.CloseButton.Click();
            run.Frame();
            Assert.Null(run.Network.FullWindowAdvert);
        }
    }

    [Fact]
    public void toolads_asks_only_for_the_interstitial_and_home_leaves_for_the_menu_at_once()
    {
        var p = new PanelScene();
        toolads tool = null!;
        // The factory stores the component in a local as well as returning it, since the test
        // needs the instance to call home.
        var run = new AdRun(AdRun.Instant(), p.Build(x => tool = new toolads { ad_loading_Panel = x.Panel, ad_txt = x.Text }));
        p.Carrier.SetActive(true);
        Assert.Null(run.Ads.bannerViewleft);
        Assert.Null(run.Ads.bannerViewright);
        run.RunTo(2.0);
        Assert.Equal("2", p.Shown);
        tool.home();
        run.Frame();
        Assert.Equal("mainmanu", run.Active.Name);
        // Runs beyond the fourth second, when toolads would have shown its interstitial, to prove
        // that leaving the scene also ended the countdown.
        run.RunTo(6);
        Assert.Null(run.Network.FullWindowAdvert);
    }

    [Fact]
    public void toolads_shows_the_interstitial_through_the_service_on_the_fourth_second()
    {
        var p = new PanelScene();
        var run = new AdRun(AdRun.Instant(), p.Build(x => new toolads { ad_loading_Panel = x.Panel, ad_txt = x.Text }, activeAtStart: true));
        run.RunTo(3.9);
        Assert.Null(run.Network.FullWindowAdvert);
        run.RunTo(4.0);
        Assert.Same(run.Ads.interstitialAd, run.Network.FullWindowAdvert);
    }

    [Fact]
    public void A_rewarded_countdown_whose_advert_has_not_loaded_closes_its_panels_on_time_and_grants_nothing()
    {
        var offer = new SceneObject[1];
        var p = new PanelScene();
        Holder holder = null!;
        // An 8 s load cannot be back for a show due at 5 s, which forces the not-loaded path.
        var run = new AdRun(new LocalAdNetworkOptions { MinLoadSeconds = 8, MaxLoadSeconds = 8 }, s =>
        {
            offer[0] = s.CreateObject("reward_panel");
            // Build only returns a delegate, so it is invoked here with the scene to add the panel
            // beside the reward panel.
            p.Build(_ => holder = new Holder())(s);
        });
        // Selector 0 is the coin reward, so the coins read at the end would reveal any grant.
        run.Menu.reward_count = 0;
        run.App.Clock.TimeScale = 0; // offered from a paused level
        p.Carrier.SetActive(true);
        Adsmnger ads = run.Ads;
        var countdown = new AdCountdown
        {
            Panel = p.Panel,
            Label = p.Text,
            From = 5,
            Request = ads.LoadVideoAD,
            BeforeShow = () => offer[0].SetActive(false),
            Show = ads.ShowRewardedVideoAd,
        };
        // The first step runs inside this call: "5" is already shown with no frame in between.
        // Counting from 5 puts the show at 5 s and the end at 6 s, one second later.
        holder.StartSequence(countdown.Run());
        Assert.Equal(("5", 5.0, 6.0), (p.Shown, countdown.SecondsToShow, countdown.SecondsToEnd));
        run.RunTo(4.9);
        Assert.Equal("1", p.Shown);
        Assert.True(offer[0].ActiveSelf);
        // BeforeShow still runs when there is no advert to show, so the offer panel closes on
        // time.
        run.RunTo(5.0);
        Assert.False(offer[0].ActiveSelf);
        Assert.Null(run.Network.FullWindowAdvert);
        run.RunTo(6.0);
        Assert.Equal("(hidden)", p.Shown);
        // Well past the 8 s load, so an advert that popped up or paid out on arrival would be
        // caught.
        run.RunTo(20);
        Assert.Equal(0, run.Store.GetInt("coins"));
        Assert.Null(run.Network.FullWindowAdvert); // the late advert waits in its slot, unshown
    }

    [Fact]
    public void A_countdown_without_an_ad_service_still_runs_on_time()
    {
        var p = new PanelScene();
        var t = new TestApp(p.Build(x => new AdOnOff { ad_loading_Panel = x.Panel, ad_txt = x.Text }, activeAtStart: true));
        Assert.Null(t.App.State().Adsmnger.instance);
        // Fifty frames of 0.1 s reach the 5 s end.
        t.Frames(50);
        Assert.Equal("(hidden)", p.Shown);
    }

    /// <summary>
    /// Adds nothing of its own; it only gives the test a component on which to start a sequence.
    /// </summary>
    private sealed class Holder : GameComponent { }

    /// <summary>
    /// The face is the number of whole 1.5 s steps, modulo 5, plus 1. At 7.4 that is 4 steps, so
    /// face 5; at 7.5 it is 5 steps, which wraps to face 1; at 15.0 it is 10 steps, face 1 again.
    /// </summary>
    public static TheoryData<double, int> Faces => new()
    {
        { 0.0, 1 }, { 1.4, 1 }, { 1.5, 2 }, { 2.9, 2 }, { 3.0, 3 }, { 4.5, 4 }, { 5.9, 4 }, { 6.0, 5 }, { 7.4, 5 }, { 7.5, 1 }, { 9.0, 2 }, { 15.0, 1 },
    };

    /// <summary>A cycling ad button with its five faces, AD1 showing, as the scene starts it.</summary>
    private static (TestApp T, SceneObject[] Faces) AdButton()
    {
        var faces = new SceneObject[5];
        var t = new TestApp(s =>
        {
            for (int i = 0; i < 5; i++)
            {
                faces[i] = s.CreateObject($"AD{i + 1}");
                faces[i].SetActive(i == 0);
            }
            s.CreateObject("ad button").AddComponent(new GamesAdBtnz { AD1 = faces[0], AD2 = faces[1], AD3 = faces[2], AD4 = faces[3], AD5 = faces[4] });
        });
        return (t, faces);
    }

    /// <summary>
    /// Frames are stepped until the clock's tick count reaches the wanted time, so the 0.0 case
    /// runs no frame and checks the starting face.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faces))]
    public void GamesAdBtnz_shows_each_face_for_one_and_a_half_game_seconds_in_turn(double at, int face)
    {
        var (t, faces) = AdButton();
        while (t.App.Clock.RealTicks < GameClock.SecondsToTicks(at)) t.Frame();
        // Collects every active face, so two showing at once, or none, fails as well as the wrong
        // one.
        Assert.Equal([face], Enumerable.Range(1, 5).Where(i => faces[i - 1].ActiveSelf));
    }

    [Fact]
    public void GamesAdBtnz_holds_its_face_while_the_game_is_frozen_and_goes_on_from_there()
    {
        var (t, faces) = AdButton();
        t.Frames(10); // 1.0 s
        t.App.Clock.TimeScale = 0;
        // Ten real seconds pass, enough for six changes of face if the button followed real time.
        t.Frames(100);
        Assert.True(faces[0].ActiveSelf);
        t.App.Clock.TimeScale = 1;
        // Ten frames before the freeze and four after make 1.4 s of game time, one frame short of
        // the change.
        t.Frames(4);
        Assert.True(faces[0].ActiveSelf);
        t.Frame(); // 1.5 s of game time
        Assert.True(faces[1].ActiveSelf);
        Assert.False(faces[0].ActiveSelf);
    }
}
