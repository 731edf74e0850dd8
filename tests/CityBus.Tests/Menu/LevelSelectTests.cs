/*
 * Checks the level lists of the menu: which locks show, how a lock answers pointer and keyboard,
 * and the timed sequence from pressing a level to its scene becoming active. The tests walk a
 * MenuRun through play, select bus and a mode button, then press a level, which writes its number
 * to State.pk_levelno or State.pr_levelno. The timed tests take the clock's real time at the press
 * as zero and step frames with RunTo to absolute moments after it. One test goes on into the level
 * scene and back, with the settings store carrying the reward and the unlocked level.
 */
using CityBus.Engine.Input;
using CityBus.Engine.Storage;
using CityBus.Engine.Timing;
using CityBus.Game.Menu;
using CityBus.Game.Packages.Ads;

namespace CityBus.Tests.Menu;

public class LevelSelectTests
{
    /// <summary>
    /// Pairs of the stored levels value and the number of open routes. The result is held between 1
    /// and 10: a stored 0 still opens route 1, and 11 opens no more than the ten there are.
    /// </summary>
    public static TheoryData<int, int> UnlockValues => new() { { 0, 1 }, { 4, 4 }, { 11, 10 } };

    [Theory]
    [MemberData(nameof(UnlockValues))]
    public void Lock_images_hide_over_the_open_pick_levels_only(int stored, int open)
    {
        var store = new MemorySettingsStore();
        store.SetInt("levels", stored);
        using var run = new MenuRun(store);
        run.Frame();
        run.Click("play");
        run.Click("select bus");
        run.Click("pick mode");
        // The loop starts at 2 because route 1 is open for each stored value. With 4 stored, locks
        // 2 to 4 are hidden and 5 to 10 show; k is in both tuples so that a failure names the
        // lock.
        for (int k = 2; k <= 10; k++)
            Assert.Equal((k, k > open), (k, run.Object($"pick lock {k}").ActiveSelf));
        // The parking list keeps every lock.
        for (int k = 2; k <= 10; k++) Assert.True(run.Object($"parking lock {k}").ActiveSelf);
    }

    [Fact]
    public void A_lock_stops_pointer_presses_on_its_button_and_a_focused_lock_says_how_to_open_it()
    {
        using var run = new MenuRun();
        run.Frame();
        run.Click("play");
        run.Click("select bus");
        run.Click("pick mode");
        // The click lands on the lock over the button, so the list stays up and no level number is
        // set.
        run.Click("pick level 2");
        Assert.Equal("pick", run.Screens());
        Assert.Equal(0, run.State.pk_levelno);

        // Keyboard: level 1 has the focus; one step right reaches the locked level 2.
        run.Key(GameAction.MenuRight);
        Assert.Equal("pick level 1", run.Focused?.Owner.Name);
        run.Key(GameAction.MenuRight);
        Assert.Equal("pick level 2", run.Focused?.Owner.Name);
        Assert.Equal("Complete route 1 to open route 2", run.App.Ui.Navigation.Hint);
        Assert.Equal("Complete route 1 to open route 2", run.Object("focus hint text").GetComponent<CityBus.Engine.UI.UiLabel>()!.Text);
        // The keyboard can focus a locked level to read its hint, but Confirm on it must change
        // neither the number nor the screen.
        run.Key(GameAction.Confirm);
        Assert.Equal((0, "pick"), (run.State.pk_levelno, run.Screens()));
        run.Key(GameAction.MenuLeft);
        Assert.Null(run.App.Ui.Navigation.Hint);
        run.Key(GameAction.Confirm);
        Assert.Equal(1, run.State.pk_levelno);
    }

    /// <summary>The level load as the player sees it, second by second after the press (0.1 s frames).</summary>
    [Fact]
    public void Level_load_runs_the_loading_screen_the_countdown_the_interstitial_and_loads_the_level_15_s_after_the_press()
    {
        using var run = new MenuRun(fill: AdFillMode.Fill);
        run.Frame();
        // An interstitial in the slot, as the loading scene leaves it.
        run.Run.Ads!.RequestAndLoadInterstitialAd();
        run.Run.Ads.RequestBannerAdright();
        run.Run.Ads.RequestBannerAdleft();
        run.Frame();
        run.Click("play");
        run.Click("select bus");
        run.Click("pick mode");
        // Clicked without running a frame, so the level number and the loading screen are checked
        // at the instant of the press and t0 is that same instant.
        run.Button("pick level 7").Click();
        Assert.Equal((7, 0, "loading"), (run.State.pk_levelno, run.State.pr_levelno, run.Screens()));
        double t0 = run.App.Clock.RealTime;
        mainmanu m = run.Menu;
        (double At, string Screens, string Digit, bool Advert)[] expected =
        [
            (4.9, "loading", "", false), (5.0, "countdown", "4", false), (5.9, "countdown", "4", false),
            (6.0, "countdown", "3", false), (7.0, "countdown", "2", false), (8.0, "countdown", "1", false),
            (8.9, "countdown", "1", false), (9.0, "loading,countdown", "1", true), (9.9, "loading,countdown", "1", true),
            (10.0, "loading", "1", true),
        ];
        // The loading screen lasts 5 s, then the countdown runs from 4 to 1 in one-second steps.
        // At 9.0 the loading screen returns with the advert while the countdown panel stays up for
        // one more second.
        foreach (var (at, screens, digit, advert) in expected)
        {
            RunTo(run, t0 + at);
            // The digit counts only while the countdown panel is up. Otherwise the expected digit
            // is compared with itself, so the label's leftover text cannot fail the row.
            string shown = m.ad_loading_panel!.ActiveSelf ? m.ad_txt!.Text : digit;
            Assert.Equal((at, screens, digit, advert), (at, run.Screens(), shown, run.Network.FullWindowAdvert is not null));
        }
        // After the countdown closes at 10.0 come two waits, 4 s and 1 s. The left banner is still
        // shown at 13.9, the right one is destroyed at 14.0, and the level loads at 15.0.
        RunTo(run, t0 + 13.9);
        Assert.True(((LocalBanner)run.Run.Ads!.bannerViewleft!).IsShown);
        Assert.Equal("mainmanu", run.App.Scenes.Active!.Name);
        RunTo(run, t0 + 14.0);
        Assert.True(run.Run.Ads!.bannerViewright is { } r && ((LocalBanner)r).IsDestroyed);
        RunTo(run, t0 + 14.9);
        Assert.Equal("mainmanu", run.App.Scenes.Active!.Name);
        RunTo(run, t0 + 15.0);
        // One more frame lets the requested scene become the active one before its name is read.
        run.Frame();
        Assert.Equal("gameplay", run.App.Scenes.Active!.Name);
    }

    [Fact]
    public void A_pause_of_game_time_stretches_only_the_game_time_steps_of_the_level_load()
    {
        using var run = new MenuRun();
        run.Frame();
        run.Click("play");
        run.Click("select bus");
        run.Click("parking mode");
        run.Button("parking level 3").Click();
        Assert.Equal((0, 3), (run.State.pk_levelno, run.State.pr_levelno));
        double t0 = run.App.Clock.RealTime;
        // Frozen for 2 s inside the loading screen's 5 s: everything after moves 2 s later.
        RunTo(run, t0 + 1);
        run.App.Clock.TimeScale = 0;
        RunTo(run, t0 + 3);
        run.App.Clock.TimeScale = 1;
        RunTo(run, t0 + 6.9);
        Assert.Equal("loading", run.Screens());
        RunTo(run, t0 + 7.0);
        Assert.Equal("4", run.Menu.ad_txt!.Text);
        // Frozen during the countdown: it counts on in real time.
        run.App.Clock.TimeScale = 0;
        // The countdown opened with 4 at second 7, so three real seconds later it shows 1 although
        // game time stands still.
        RunTo(run, t0 + 10.0);
        Assert.Equal("1", run.Menu.ad_txt!.Text);
        RunTo(run, t0 + 12.0);
        Assert.Equal("loading", run.Screens());
        // ...but the 4 s and 1 s of game time after it wait for the game to run again.
        RunTo(run, t0 + 30);
        Assert.Equal("mainmanu", run.App.Scenes.Active!.Name);
        run.App.Clock.TimeScale = 1;
        // The waits of 4 s and 1 s start over from the release at second 30, which puts the load
        // at 35.0.
        RunTo(run, t0 + 34.9);
        Assert.Equal("mainmanu", run.App.Scenes.Active!.Name);
        RunTo(run, t0 + 35.0);
        run.Frame();
        Assert.Equal("gameplay", run.App.Scenes.Active!.Name);
    }

    [Fact]
    public void Pick_level_1_from_the_menu_completed_returns_to_the_menu_with_200_coins_more_and_level_2_open()
    {
        var store = new MemorySettingsStore();
        using var run = new MenuRun(store);
        run.Frame();
        run.Click("play");
        run.Click("select bus");
        run.Click("pick mode");
        run.Click("pick level 1");
        // The limit of 20 leaves a margin over the 15 s that the level load takes.
        Assert.True(run.Run.RunUntil(() => run.App.Scenes.Active!.Name == "gameplay", 20));
        run.Frames(3);
        var level = run.App.Scenes.Active!.FindComponent<CityBus.Game.Level.gameplay>()!;
        // The level's completion panel records the completion.
        level.pk_cmpltpanel!.SetActive(true);
        // Read with no frame in between, so activating the panel must itself write the reward: 300
        // from the first run plus 200 is 500, and levels becomes 2.
        Assert.Equal((500, 2), (store.GetInt("coins"), store.GetInt("levels")));
        run.App.Scenes.LoadScene("mainmanu");
        run.Frames(2);
        Assert.Equal("main", run.Screens());
        // The return clears the level number and keeps bus 1 and the pick mode.
        Assert.Equal((0, 0, 1, 1), (run.State.pk_levelno, run.State.pr_levelno, run.State.buscount, run.State.formode));
        Assert.Equal("500", run.Menu.total_coin1!.Text);
        run.Click("play");
        run.Click("select bus");
        run.Click("pick mode");
        Assert.False(run.Object("pick lock 2").ActiveSelf);
        Assert.True(run.Object("pick lock 3").ActiveSelf);
    }

    /// <summary>
    /// Runs frames until the clock's real time reaches an absolute moment, not for a duration. A
    /// moment already reached runs no frame.
    /// </summary>
    private static void RunTo(MenuRun run, double realSeconds)
    {
        long end = GameClock.SecondsToTicks(realSeconds);
        // Half a tick of slack against the float sum of 0.1 s frames.
        while (run.App.Clock.RealTicks < end - GameClock.TicksPerSecond / 1000) run.Frame();
    }
}
