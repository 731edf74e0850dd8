/*
 * Drives the menu's garage and its free-coins offer in a headless run, and checks both what shows
 * and what is stored. A test builds a MenuRun over a MemorySettingsStore, runs a frame, presses
 * buttons by object name, then reads the mainmanu component, the shared State values and the
 * store. The store is what carries over between runs, so a second run on the same store plays the
 * part of a later launch. MenuRun's frames are 0.1 s long by default, which lets the tests pin
 * notices and countdowns to tenths of a second.
 */
using CityBus.Engine.Core;
using CityBus.Engine.Storage;
using CityBus.Game.Menu;
using CityBus.Game.Packages.Ads;

namespace CityBus.Tests.Menu;

public class GarageTests
{
    /// <summary>
    /// The store is passed in so that a test can seed it beforehand and read it afterwards. The
    /// menu gets one frame before the click, and Click itself spends two more.
    /// </summary>
    private static MenuRun InGarage(MemorySettingsStore store)
    {
        var run = new MenuRun(store);
        run.Frame();
        run.Click("play");
        return run;
    }

    // Bus, price label, buy button and lock shown, left and right arrows shown.
    public static TheoryData<int, string, bool, bool, bool> Table => new()
    {
        { 1, "Free", false, false, true },
        { 2, "2500$", true, true, true },
        { 3, "3000$", true, true, true },
        { 4, "3500$", true, true, true },
        { 5, "4000$", true, true, false },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_display_shows_each_bus_with_its_price_lock_arrows_and_textures(int bus, string price, bool locked, bool left, bool right)
    {
        using var run = InGarage(new MemorySettingsStore());
        // Bus 1 is on display at the start, so bus 3 takes two presses and bus 1 takes none.
        for (int i = 1; i < bus; i++) run.Click("next bus");
        mainmanu m = run.Menu;
        Assert.Equal(bus, run.State.buscount);
        // The value locked stands twice in the expected tuple because the buy button and the lock
        // image must agree: both show for buses 2 to 5, neither for bus 1.
        Assert.Equal((price, locked, locked, left, right),
            (m.price_txt!.Text, m.buybtn!.ActiveSelf, m.lockimg!.ActiveSelf, m.leftbtn!.ActiveSelf, m.rightbtn!.ActiveSelf));
        // The table ends at bus 5, so the default arm serves that bus alone.
        var (top, body, num) = bus switch
        {
            1 => (m.bus1_top_texture, m.bus1_body_texture, m.bus1_num_texture),
            2 => (m.bus2_top_texture, m.bus2_body_texture, m.bus2_num_texture),
            3 => (m.bus3_top_texture, m.bus3_body_texture, m.bus3_num_texture),
            4 => (m.bus4_top_texture, m.bus4_body_texture, m.bus4_num_texture),
            _ => (m.bus5_top_texture, m.bus5_body_texture, m.bus5_num_texture),
        };
        Assert.StartsWith($"Bus {bus} of 5: ", run.Object("bus name").GetComponent<CityBus.Engine.UI.UiLabel>()!.Text);
        // Same compares references, so the display must use the very texture objects held in the
        // menu's fields; an equal copy would fail.
        Assert.Same(top, m.bus_top!.MainTexture);
        Assert.Same(body, m.bus_body!.MainTexture);
        Assert.Same(num, m.steel!.MainTexture);
        Assert.Same(num, m.number!.MainTexture);
    }

    [Fact]
    public void Five_presses_of_the_right_arrow_turn_the_camera_100_degrees_and_stop_at_bus_5()
    {
        using var run = InGarage(new MemorySettingsStore());
        for (int i = 0; i < 4; i++) run.Click("next bus");
        // At bus 5 the arrow is hidden; a press through its operation still turns the camera.
        run.Menu.righttbtn();
        Assert.Equal(5, run.State.buscount);
        // A press turns the camera by 20 degrees: four clicks make 80 and the direct call makes
        // 100, although buscount stays at 5. The press back then leaves 80 degrees and bus 4.
        Assert.Equal(mainmanu.GarageOrbitX - 100, run.Menu.orbcam!.OrbitX, 3);
        Assert.True(run.Menu.partical!.Particles.Length > 0 || run.Menu.partical.IsActiveAndEnabled);
        run.Click("previous bus");
        Assert.Equal(4, run.State.buscount);
        Assert.Equal(mainmanu.GarageOrbitX - 80, run.Menu.orbcam.OrbitX, 3);
    }

    [Fact]
    public void A_buy_at_300_coins_is_refused_with_the_notice_for_1_second_and_nothing_written()
    {
        var store = new MemorySettingsStore();
        using var run = InGarage(store);
        // An empty store gets the first-run grant of 300, which is 2200 short of the price of bus
        // 2.
        Assert.Equal(300, store.GetInt("coins"));
        run.Click("next bus");
        run.Click("buy bus");
        Assert.True(run.Menu.enoughcashimg!.ActiveSelf);
        Assert.True(run.Menu.enoughcash_sound!.IsPlaying);
        // The two steps add up to 1.0 s: the notice must still show after 0.7 s and be gone after
        // the remaining 0.3 s.
        run.Run.RunGameSeconds(0.7);
        Assert.True(run.Menu.enoughcashimg.ActiveSelf);
        run.Run.RunGameSeconds(0.3);
        Assert.False(run.Menu.enoughcashimg.ActiveSelf);
        Assert.Equal(300, store.GetInt("coins"));
        // Contains proves that the key is absent; a stored 0 would fail here too.
        Assert.False(store.Contains("bus2"));
        // The select button stays covered: only an owned bus goes on to the modes.
        run.Click("select bus");
        Assert.Equal("garage", run.Screens());
    }

    [Fact]
    public void An_exact_balance_buys_the_bus_for_good_across_visits_and_launches()
    {
        var store = new MemorySettingsStore();
        // With c at 1 the menu grants no 300 coins, so the balance equals the price of 2500
        // exactly and the purchase leaves 0.
        store.SetInt("c", 1);
        store.SetInt("coins", 2500);
        using (var run = InGarage(store))
        {
            run.Click("next bus");
            run.Click("buy bus");
            Assert.Equal((0, 1), (store.GetInt("coins"), store.GetInt("bus2")));
            Assert.False(run.Menu.lockimg!.ActiveSelf);
            Assert.False(run.Menu.buybtn!.ActiveSelf);
            Assert.True(run.Menu.purchasimg!.ActiveSelf);
            run.Run.RunGameSeconds(1.05);
            Assert.False(run.Menu.purchasimg.ActiveSelf);
            run.Click("select bus");
            Assert.Equal("mode", run.Screens());
        }
        // The first run is disposed by now, so only the store links the two. Ownership survives
        // through the key bus2, while the display starts at bus 1 again.
        using var later = InGarage(store);
        Assert.Equal(1, later.State.buscount);
        later.Click("next bus");
        Assert.False(later.Menu.lockimg!.ActiveSelf);
        Assert.False(later.Menu.buybtn!.ActiveSelf);
    }
}

public class CoinOfferTests
{
    [Fact]
    public void With_no_fill_the_offer_counts_5_to_1_closes_on_time_and_grants_nothing()
    {
        var store = new MemorySettingsStore();
        using var run = new MenuRun(store, AdFillMode.Offline, loadSeconds: 0.5);
        run.Frame();
        run.Click("free coins");
        Assert.Equal("main,offer", run.Screens());
        // Pressed directly, without the two frames that run.Click spends, so that t0 is the moment
        // of the press.
        run.Button("watch advert").Click();
        Assert.Equal(0, run.State.reward_count);
        double t0 = run.App.Clock.RealTime;
        Assert.Equal("5", run.Menu.ad_txt!.Text);
        (double At, string Digit, string Screens)[] expected =
        [
            (0.9, "5", "main,countdown,offer"), (1.0, "4", "main,countdown,offer"), (2.0, "3", "main,countdown,offer"),
            (3.0, "2", "main,countdown,offer"), (4.0, "1", "main,countdown,offer"), (4.9, "1", "main,countdown,offer"),
            (5.0, "1", "main,countdown"), (5.9, "1", "main,countdown"), (6.0, "1", "main"),
        ];
        // Rows just before a change, such as 4.9 and 5.9, catch a step that comes early. The digit
        // reaches 1 at 4.0 and stays, the offer closes at 5.0 and the countdown at 6.0.
        foreach (var (at, digit, screens) in expected)
        {
            while (run.App.Clock.RealTime < t0 + at - 1e-6) run.Frame();
            Assert.Equal((at, digit, screens), (at, run.Menu.ad_txt.Text, run.Screens()));
        }
        // Another 8 s of frames leave room for a late grant; the 300 is the first-run grant alone.
        run.Frames(80);
        Assert.Equal(300, store.GetInt("coins"));
    }

    [Fact]
    public void With_fill_watching_the_advert_to_its_end_adds_exactly_500_and_every_label_shows_it_next_frame()
    {
        var store = new MemorySettingsStore();
        using var run = new MenuRun(store, AdFillMode.Fill, loadSeconds: 0.5);
        run.Frame();
        run.Click("free coins");
        run.Click("watch advert");
        Assert.True(run.Run.RunUntil(() => run.Network.FullWindowAdvert is not null, 8));
        Assert.True(run.Run.RunUntil(() => store.GetInt("coins") == 800, 8));
        // The labels are allowed one frame to catch up with the store: 300 granted at first run
        // plus 500 for the advert gives 800.
        run.Frame();
        mainmanu m = run.Menu;
        Assert.All(new[] { m.total_coin1!, m.total_coin2!, m.total_coin3!, m.total_coin4!, m.total_coin5! }, l => Assert.Equal("800", l.Text));
        // A second grant during the next 10 s would raise the balance above 800.
        run.Frames(100);
        Assert.Equal(800, store.GetInt("coins"));
    }

    [Fact]
    public void A_coin_label_shows_the_balance_and_0_while_the_key_is_absent()
    {
        // The text x and the disabled state both differ from the expected result, so the reward
        // component has to set each of them.
        var label = new CityBus.Engine.UI.UiLabel { Text = "x", Enabled = false };
        using var run = new TestApp(s =>
        {
            SceneObject o = s.CreateObject("coins");
            o.AddComponent(label);
            o.AddComponent(new reward { txt = label });
        }).Run;
        run.Frame();
        Assert.Equal(("0", true), (label.Text, label.Enabled));
        run.Store.SetInt("coins", 2750);
        run.Frame();
        Assert.Equal("2750", label.Text);
    }
}
