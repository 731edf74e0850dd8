/*
 * Checks the menu as a whole: the first-run coins, the balance labels, the path between screens,
 * sound, links, privacy choices and memory use per frame. Tests start a MenuRun, sometimes with a
 * seeded store or preset shared state, then press buttons by name and compare the result of
 * Screens() with the expected panels. Reloading the scene mainmanu within a run stands for coming
 * back to the menu, and a new MenuRun on the same store stands for a new launch. Shared state
 * outlives the first kind of return, settings outlive both.
 */
using CityBus.Engine.Storage;
using CityBus.Engine.UI;
using CityBus.Game.Flow;
using CityBus.Game.Menu;
using CityBus.Game.Packages.Ads;

namespace CityBus.Tests.Menu;

public class MenuScreenTests
{
    [Fact]
    public void First_run_grant_is_given_once_per_install_across_menu_visits_and_launches()
    {
        var store = new MemorySettingsStore();
        using (var run = new MenuRun(store))
        {
            run.Frame();
            // The grant and its marker are checked as a pair: coins alone could not show that c
            // was set, and c at 1 is what holds back a second grant.
            Assert.Equal((300, 1), (store.GetInt("coins"), store.GetInt("c")));
            Assert.Equal("300", run.Menu.total_coin1!.Text);
            run.App.Scenes.LoadScene("mainmanu");
            run.Frames(2);
            Assert.Equal((300, 1), (store.GetInt("coins"), store.GetInt("c")));
        }
        using var again = new MenuRun(store);
        again.Frame();
        Assert.Equal((300, 1), (store.GetInt("coins"), store.GetInt("c")));
    }

    [Fact]
    public void Every_frame_all_five_coin_labels_show_the_stored_balance_as_a_plain_integer()
    {
        var store = new MemorySettingsStore();
        // With c at 1 no coins are granted, so the balance key stays absent and the labels must
        // show 0.
        store.SetInt("c", 1);
        using var run = new MenuRun(store);
        run.Frame();
        mainmanu m = run.Menu;
        UiLabel[] labels = [m.total_coin1!, m.total_coin2!, m.total_coin3!, m.total_coin4!, m.total_coin5!];
        Assert.All(labels, l => Assert.Equal("0", l.Text));
        // Written straight to the store, behind the menu's back, so the labels have to read it
        // again on the next frame. Six digits also show that no separator is inserted.
        store.SetInt("coins", 123456);
        run.Frame();
        Assert.All(labels, l => Assert.Equal("123456", l.Text));
    }

    [Fact]
    public void First_visit_requests_no_advert_and_shows_the_main_menu_only()
    {
        using var run = new MenuRun();
        run.Frame();
        // With no level played yet the network has no advert units at all; the next test sets
        // ad_count to 1 and gets three requests.
        Assert.Empty(run.Network.Units);
        Assert.Equal("main", run.Screens());
        Assert.Equal(1, run.App.Clock.TimeScale);
    }

    [Fact]
    public void Back_from_a_level_the_main_menu_shows_numbers_are_cleared_bus_1_mode_kept_and_adverts_requested_in_order()
    {
        // The state is preset before the menu starts, with values that differ from the expected
        // ones wherever a reset must happen: level 6 has to become 0 and bus 4 has to become 1.
        using var run = new MenuRun(state: s =>
        {
            s.gameplay.ad_count = 1;
            s.mainmanu.formode = Modes.Parking;
            s.mainmanu.pr_levelno = 6;
            s.mainmanu.pk_levelno = 0;
            s.mainmanu.buscount = 4;
        });
        // Requested at start-up, before the first frame.
        var requests = run.Network.RecentEvents().Select(e => $"{e.Format} {e.UnitId}").Where(e => !e.StartsWith("None")).Distinct().ToArray();
        // Distinct keeps the first occurrence of each request, so the comparison fixes the order:
        // interstitial, right banner, left banner.
        Assert.Equal(["Interstitial house/interstitial", "Banner house/banner-top-right", "Banner house/banner-top-left"], requests);
        run.Frame();
        Assert.Equal("main", run.Screens());
        Assert.Equal((0, 0, 1, Modes.Parking), (run.State.pk_levelno, run.State.pr_levelno, run.State.buscount, run.State.formode));
        // Free is the price of bus 1, so the garage display has followed the reset of buscount.
        Assert.Equal("Free", run.Menu.price_txt!.Text);
    }

    [Fact]
    public void The_screens_follow_the_buttons_and_the_mode_is_set_only_on_the_way_into_a_list()
    {
        using var run = new MenuRun();
        run.Frame();
        (string Button, string Screens)[] path =
        [
            ("play", "garage"), ("garage back", "main"), ("play", "garage"), ("select bus", "mode"),
            ("mode back", "garage"), ("select bus", "mode"), ("pick mode", "pick"), ("pick back", "mode"),
            ("parking mode", "parking"), ("parking back", "mode"),
        ];
        // The steps depend on each other, since a click presses a button of the screen that the
        // step before left open. The button name is in both tuples to identify a failed step.
        foreach (var (button, screens) in path)
        {
            run.Click(button);
            Assert.Equal((button, screens), (button, run.Screens()));
        }
        // Parking was the last list entered, and going back to the mode screen leaves that choice
        // in place.
        Assert.Equal(Modes.Parking, run.State.formode);
        Assert.Equal(mainmanu.GarageOrbitX, run.Menu.orbcam!.OrbitX);
    }

    [Fact]
    public void Muting_holds_across_the_exit_panel_and_into_a_level_and_back()
    {
        using var run = new MenuRun();
        run.Frame();
        // Sound on: the exit panel silences, leaving it brings the sound back.
        run.Click("exit");
        Assert.Equal(0, run.App.Audio.ListenerVolume);
        run.Click("exit no");
        Assert.Equal(1, run.App.Audio.ListenerVolume);

        run.Click("sound off");
        // The flag forsound is true while the sound is off, so it reads the other way round from
        // what its name suggests.
        Assert.True(run.State.forsound);
        Assert.Equal(0, run.App.Audio.ListenerVolume);
        run.Click("exit");
        run.Click("exit no");
        // Leaving the exit panel restores the volume only when the player has not muted; here it
        // must stay at 0.
        Assert.Equal(0, run.App.Audio.ListenerVolume);

        // The scene is left and loaded anew, so the mute has to come from shared state and not
        // from the old menu component.
        run.App.Scenes.LoadScene(MenuRun.LevelStandIn);
        run.Frame();
        run.App.Scenes.LoadScene("mainmanu");
        run.Frame();
        Assert.Equal(0, run.App.Audio.ListenerVolume);
        // The button that shows is the one that turns the sound back on.
        Assert.True(run.Menu.onbtn!.ActiveSelf);
        Assert.False(run.Menu.offbtn!.ActiveSelf);
        run.Click("sound on");
        Assert.Equal(1, run.App.Audio.ListenerVolume);
        Assert.False(run.State.forsound);
    }

    [Fact]
    public void The_links_open_the_configured_pages_and_quitting_asks_the_host_to_close()
    {
        using var run = new MenuRun();
        run.Frame();
        run.Click("rate us");
        run.Click("privacy policy");
        // The list must match in order and length, so each click opens exactly one page.
        Assert.Equal([GameLinks.Default.StorePage, GameLinks.Default.PrivacyPolicy], run.Pages.Opened);
        run.Click("exit");
        run.Click("exit yes");
        // Quitting sets a request flag on the app, which the test can read while the run is still
        // alive.
        Assert.True(run.App.QuitRequested);
    }

    [Fact]
    public void Privacy_choices_opens_the_consent_form_again_and_its_answer_replaces_the_stored_one()
    {
        using var run = new MenuRun();
        // The stored answer starts as Accepted, so finding Declined at the end proves that the
        // form's new answer replaced it.
        var consentStore = new MemoryConsentStore(new ConsentRecord(ConsentChoice.Accepted, DateTimeOffset.UnixEpoch));
        var consent = LocalAdsConsent.Install(run.App, new LocalConsentOptions { Store = consentStore });
        run.Frame();
        run.Click("privacy choices");
        Assert.True(consent.IsFormShown);
        // The form blocks the menu below it.
        run.Click("play");
        Assert.Equal("main", run.Screens());
        run.Click("decline");
        Assert.False(consent.IsFormShown);
        Assert.Equal(ConsentChoice.Declined, consentStore.Record!.Choice);
    }

    [Fact]
    public void Steady_menu_frames_allocate_nothing_on_the_main_menu_and_in_the_garage_with_the_focus_shown()
    {
        using var run = new MenuRun();
        // The first frames and the first key press may allocate while things are set up, so they
        // run before the measuring starts.
        run.Frames(5);
        run.Key(CityBus.Engine.Input.GameAction.MenuDown);
        run.Frames(5);
        Assert.Equal(0, SteadyAllocation(run));

        // Confirm presses the focused play button and opens the garage; the move right then keeps
        // the focus in use there.
        run.Key(CityBus.Engine.Input.GameAction.Confirm);
        run.Key(CityBus.Engine.Input.GameAction.MenuRight);
        run.Frames(10);
        long allocated = SteadyAllocation(run);
        // Confirms that the frames just measured were garage frames. Screens() builds a list and a
        // string, so it is called outside the measured window.
        Assert.Equal("garage", run.Screens());
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Bytes allocated over 60 frames, or over the next 60 when the first window caught something: a
    /// one-off (a background job finishing on a loaded machine, a runtime cache filling) lands in one
    /// window only, while anything a frame allocates shows in both.
    /// </summary>
    private static long SteadyAllocation(MenuRun run)
    {
        // Starting at the maximum makes the first window's figure replace it. Windows of 4096 and
        // 0 bytes give 0, windows of 64 and 64 give 64, and a first window of 0 skips the second.
        long least = long.MaxValue;
        for (int window = 0; window < 2 && least != 0; window++)
        {
            // Only allocations on the calling thread are counted, so work done on other threads
            // does not appear in the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Frames(60);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
