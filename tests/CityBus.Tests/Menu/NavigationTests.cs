/*
 * Checks keyboard and pointer navigation through the menu, the rule for which web pages may be
 * opened, and the file that keeps the consent answer. The navigation tests send actions through
 * MenuRun.Key, which holds an action for one frame, releases it and lets another frame pass, then
 * read the focused button and the visible screens. The link and consent tests need no menu: they
 * build their object directly with a ListLogger and count or search its warnings.
 */
using CityBus.Desktop.Platform;
using CityBus.Engine.Input;
using CityBus.Engine.Logging;
using CityBus.Game.Menu;
using CityBus.Game.Packages.Ads;
using CityBus.Tests.Ads;

namespace CityBus.Tests.Menu;

public class NavigationTests
{
    [Fact]
    public void Keyboard_alone_reaches_a_level_and_back_goes_one_screen_at_a_time_to_the_exit_question()
    {
        using var run = new MenuRun();
        run.Frame();
        // A button has the focus from the start, but it is not drawn until a key is used. That is
        // why the first MenuDown leaves it on play and the second one moves it.
        Assert.Equal("play", run.Focused?.Owner.Name);
        Assert.False(run.App.Ui.Navigation.FocusVisible);
        run.Key(GameAction.MenuDown);
        // The first key only shows the focus where it is.
        Assert.Equal(("play", true), (run.Focused?.Owner.Name, run.Focused!.IsFocused));
        run.Key(GameAction.MenuDown);
        Assert.Equal("free coins", run.Focused?.Owner.Name);
        run.Key(GameAction.MenuUp);
        run.Key(GameAction.Confirm);
        Assert.Equal("garage", run.Screens());
        Assert.Equal("select bus", run.Focused?.Owner.Name);
        run.Key(GameAction.Confirm);
        Assert.Equal("mode", run.Screens());
        run.Key(GameAction.MenuRight);
        Assert.Equal("parking mode", run.Focused?.Owner.Name);
        run.Key(GameAction.Back);
        Assert.Equal("garage", run.Screens());
        run.Key(GameAction.Back);
        Assert.Equal("main", run.Screens());
        run.Key(GameAction.Back);
        Assert.Equal("exit", run.Screens());
        // The exit question opens with the focus on its no button, so a hasty Confirm does not
        // quit.
        Assert.Equal("exit no", run.Focused?.Owner.Name);
        // Back on the exit question closes it like the no button and requests no quit.
        run.Key(GameAction.Back);
        Assert.Equal("main", run.Screens());
        Assert.False(run.App.QuitRequested);
    }

    [Fact]
    public void Confirm_presses_on_the_way_down_and_clicks_on_the_way_up_and_a_pointer_press_hides_the_focus()
    {
        using var run = new MenuRun();
        run.Frame();
        run.Key(GameAction.MenuDown);
        UiButtonState(run, "play", focused: true, pressed: false);
        // The action is scripted by hand because Key presses and releases in one call, which would
        // hide the frame where the button is down but has not clicked yet.
        run.App.Input.SetScripted(GameAction.Confirm, 1);
        run.Frame();
        UiButtonState(run, "play", focused: true, pressed: true);
        Assert.Equal("main", run.Screens());
        run.App.Input.SetScripted(GameAction.Confirm, 0);
        run.Frame();
        Assert.Equal("garage", run.Screens());
        run.Click("garage back");
        Assert.False(run.App.Ui.Navigation.FocusVisible);
    }

    [Fact]
    public void The_coin_offer_keeps_the_focus_on_its_own_buttons_and_back_closes_it()
    {
        using var run = new MenuRun();
        run.Frame();
        run.Click("free coins");
        run.Key(GameAction.MenuDown);
        Assert.Equal("watch advert", run.Focused?.Owner.Name);
        // The offer has two buttons, so four moves up would carry the focus out into the menu
        // behind it if nothing held it in.
        for (int i = 0; i < 4; i++) run.Key(GameAction.MenuUp);
        Assert.Contains(run.Focused!.Owner.Name, new[] { "watch advert", "no thanks" });
        run.Key(GameAction.Back);
        Assert.Equal("main", run.Screens());
    }

    [Fact]
    public void A_full_window_advert_takes_the_keys_so_a_keyboard_player_can_close_it()
    {
        using var run = new MenuRun(fill: AdFillMode.Fill);
        run.Frame();
        // The interstitial has to be requested and given frames to load before it can be shown.
        run.Run.Ads!.RequestAndLoadInterstitialAd();
        run.Frames(2);
        run.Run.Ads.showinterstitital();
        run.Frame();
        // The menu below hears nothing.
        run.Key(GameAction.Back);
        Assert.Equal("main", run.Screens());
        // The advert cannot be closed at once; 3.2 s of real time take it past that wait, after
        // which its close button accepts the focus.
        run.Run.RunRealSeconds(3.2);
        run.Key(GameAction.MenuDown);
        Assert.Equal("close", run.Focused?.Owner.Name);
        run.Key(GameAction.Confirm);
        Assert.Null(run.Network.FullWindowAdvert);

        // Back closes one too, once it may be closed.
        run.Run.Ads.showinterstitital();
        // The second advert needs the same wait before Back may close it. Back must then act on
        // the advert alone, leaving the main menu up without the exit question.
        run.Run.RunRealSeconds(3.2);
        run.Key(GameAction.Back);
        Assert.Null(run.Network.FullWindowAdvert);
        Assert.Equal("main", run.Screens());
    }

    /// <summary>
    /// The name is in both tuples so that a failure tells which button was in the wrong state.
    /// </summary>
    private static void UiButtonState(MenuRun run, string name, bool focused, bool pressed) =>
        Assert.Equal((name, focused, pressed), (name, run.Button(name).IsFocused, run.Button(name).IsPressed));
}

/// <summary>
/// Covers the opener that hands an address to the desktop browser; the test inspects its decisions
/// and start information without launching anything.
/// </summary>
public class LinkTests
{
    [Fact]
    public void The_browser_gets_the_address_as_one_argument_and_only_the_games_own_https_pages()
    {
        var log = new ListLogger();
        // The opener accepts the addresses it was given at construction. The rejected one below
        // resembles a store address with shell text behind it, and Open answers false and logs a
        // warning.
        var opener = new BrowserWebPageOpener(GameLinks.Default.All, new GameLog(log));
        Assert.True(opener.IsAllowed(GameLinks.Default.StorePage));
        Assert.True(opener.IsAllowed(GameLinks.Default.PrivacyPolicy));
        Assert.False(opener.IsAllowed("https://elsewhere.example/"));
        Assert.False(opener.Open("https://citybus.example/store; rm -rf ~"));
        Assert.Contains(log.Warnings, w => w.Contains("only the game's own https pages", StringComparison.Ordinal));
        // Being on the list is not enough: this http address is listed and still refused.
        var http = new BrowserWebPageOpener(["http://citybus.example/store"], new GameLog(log));
        Assert.False(http.IsAllowed("http://citybus.example/store"));

        var info = BrowserWebPageOpener.StartInfo(GameLinks.Default.StorePage);
        // Outside Windows the browser is started without a shell and the address is the single
        // entry of ArgumentList, so characters in it are not split or interpreted as a command.
        if (!OperatingSystem.IsWindows())
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal([GameLinks.Default.StorePage], info.ArgumentList);
            Assert.Equal("", info.Arguments);
        }
    }
}

public class ConsentStoreTests
{
    [Fact]
    public void The_answer_round_trips_through_its_file_and_a_damaged_file_means_asking_again()
    {
        // A fresh GUID keeps parallel or repeated runs apart. The directory does not exist yet, so
        // saving has to cope with that.
        string dir = Path.Combine(Path.GetTempPath(), $"citybus-consent-{Guid.NewGuid():N}");
        string path = Path.Combine(dir, FileConsentStore.FileName);
        var log = new ListLogger();
        var store = new FileConsentStore(path, new GameLog(log));
        Assert.Null(store.Load());
        store.Save(new ConsentRecord(ConsentChoice.Declined, new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero)));
        // A second store object reads the answer, which proves that it came from the file and not
        // from memory.
        Assert.Equal(ConsentChoice.Declined, new FileConsentStore(path).Load()!.Choice);
        // No temporary file may remain beside the real one after a save.
        Assert.False(File.Exists(path + ".tmp"));

        // The three cases are broken syntax, a choice that is not in the enum, and valid JSON
        // holding null.
        foreach (string damaged in new[] { "{ not json", "{\"choice\":\"Maybe\"}", "null" })
        {
            File.WriteAllText(path, damaged);
            Assert.Null(store.Load());
        }
        // One warning for each damaged file makes three, so the earlier load with no file present
        // must have logged none.
        Assert.Equal(3, log.Warnings.Count);
        Directory.Delete(dir, recursive: true);
    }
}
