/*
 * Plays the toll booth through its ways out: paying 100 coins, watching an advert, or finding a
 * reward already stored when the level starts. AtBooth starts a level and drives the bus into the
 * booth, which holds the bus by making its body kinematic and opens the toll panel. Tests then
 * call the handlers behind the buttons and let game or real time pass. A granted passage frees the
 * bus, enables the level's barrier animator and plays the door sound; the advert route passes
 * through the stored Toll value, which is set back to 0 once used.
 */
using CityBus.Engine.Animation;
using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;
using CityBus.Tests.Level;

namespace CityBus.Tests.Props;

public class TollBoothTests
{
    /// <summary>
    /// The order matters, because Open reports the index plus one as the barrier's field number.
    /// </summary>
    private static Animator[] Barriers(LevelFixture l) =>
    [
        l.Toll.tool_ani1!, l.Toll.tool_ani2!, l.Toll.tool_ani3!, l.Toll.tool_ani4!, l.Toll.tool_ani5!,
        l.Toll.tool_ani6!, l.Toll.tool_ani7!, l.Toll.tool_ani8!, l.Toll.tool_ani9!,
    ];

    /// <summary>Which barrier is open, as its field number ("4" for tool_ani4), or "".</summary>
    private static string Open(LevelFixture l) =>
        string.Join(",", Barriers(l).Select((a, i) => (a, i)).Where(x => x.a.Enabled).Select(x => (x.i + 1).ToString()));

    /// <summary>
    /// Level 0 selects the first parking level in place of a Pick level. Adverts take 0.5 s to
    /// load, well inside the five-second countdown.
    /// </summary>
    private static LevelFixture AtBooth(int level, int coins, AdFillMode fill = AdFillMode.Fill)
    {
        var l = LevelFixture.Start(b => (level > 0 ? b.Pick(level) : b.Parking(1))
            .Stored((StoredKeys.Coins, coins)).Ads(fill, loadSeconds: 0.5));
        var booth = l.Enter(Tags.TollBooth);
        // Entering consumes the booth object, holds the bus and shows the panel. Checking this
        // here means that a failed setup is reported before the test proper begins.
        Assert.Equal((false, true, true), (booth.ActiveSelf, l.Body.IsKinematic, l.Toll.tool_panel!.ActiveSelf));
        l.Body.IsKinematic = true;
        return l;
    }

    /// <summary>
    /// Levels 1 to 4 map to barriers 4, 1, 3 and 2, while 5 to 9 use their own number. Level 10 and
    /// parking have no barrier, yet the bus is still released and the sound still plays.
    /// </summary>
    [Theory]
    [InlineData(1, "4"), InlineData(2, "1"), InlineData(3, "3"), InlineData(4, "2"), InlineData(5, "5")]
    [InlineData(6, "6"), InlineData(7, "7"), InlineData(8, "8"), InlineData(9, "9"), InlineData(10, "")]
    [InlineData(0, "")]   // parking mode
    public void Paying_100_coins_opens_the_levels_barrier_2_game_seconds_later(int level, string barrier)
    {
        using var l = AtBooth(level, 100);
        l.Toll.coin();
        Assert.Equal((0, false), (l.Store.GetInt(StoredKeys.Coins), l.Toll.tool_panel!.ActiveSelf));
        // The coins go and the panel closes at once, but bus, barrier and sound wait together for
        // 2 s of game time. Stopping at 1.9 s catches an early release.
        l.Run.RunGameSeconds(1.9);
        Assert.Equal((true, "", false), (l.Body.IsKinematic, Open(l), l.Toll.door_sound!.IsPlaying));
        l.Run.RunGameSeconds(0.1);
        Assert.Equal((false, barrier, true), (l.Body.IsKinematic, Open(l), l.Toll.door_sound.IsPlaying));
    }

    /// <summary>
    /// The price is exactly 100, so 99 is the highest balance that must be refused. Nothing is
    /// deducted, and the panel stays open for the advert route.
    /// </summary>
    [Fact]
    public void With_99_coins_paying_changes_nothing_and_the_booth_fires_once()
    {
        using var l = AtBooth(1, 99);
        l.Toll.coin();
        l.Run.RunGameSeconds(3);
        Assert.Equal((99, true, true, ""), (l.Store.GetInt(StoredKeys.Coins), l.Toll.tool_panel!.ActiveSelf, l.Body.IsKinematic, Open(l)));
        Assert.False(l.Toll.door_sound!.IsPlaying);

        // The booth's volume is gone: driving into it again does nothing.
        var booth = l.S.Find(Tags.TollBooth + " trigger")!;
        // Closed by hand, so that a second trigger would show itself by opening the panel again.
        l.Toll.tool_panel.SetActive(false);
        l.Enter(booth);
        Assert.False(l.Toll.tool_panel.ActiveSelf);
    }

    /// <summary>
    /// The balance is 0, so only the advert can free the bus. The steps in order are confirmation,
    /// a countdown under the loading panel, the advert, the stored reward, and then the barrier.
    /// </summary>
    [Fact]
    public void The_advert_route_counts_down_shows_the_advert_and_its_reward_opens_the_barrier_at_the_next_frame()
    {
        using var l = AtBooth(3, 0);
        l.Toll.conformmm();
        Assert.True(l.Toll.conformation_panel!.ActiveSelf);
        l.G.pause(); // the countdown runs in real time
        double t0 = l.App.Clock.RealTime;
        l.Toll.rewrd();
        Assert.Equal((RewardKind.Toll, true, "5"), (l.Menu.reward_count, l.Toll.ad_loading_panel!.ActiveSelf, l.Toll.ad_txt!.Text));
        // The text counts whole seconds down from 5 and reads "1" during the last one; the advert
        // must not appear before the full 5 s.
        l.Run.RunToRealTime(t0 + 4.9);
        Assert.Equal(("1", true, false), (l.Toll.ad_txt.Text, l.Toll.conformation_panel.ActiveSelf, l.Run.Network!.FullWindowAdvert is not null));
        l.Run.RunToRealTime(t0 + 5);
        Assert.Equal((false, true, true), (l.Toll.conformation_panel.ActiveSelf, l.Toll.tool_panel!.ActiveSelf, l.Run.Network.FullWindowAdvert is not null));
        l.Run.RunToRealTime(t0 + 6);
        Assert.False(l.Toll.ad_loading_panel.ActiveSelf);

        // Watched to the end: the frame that stores the reward releases the bus (the ad service runs first).
        Assert.True(l.Run.RunUntil(() => !l.Body.IsKinematic, 10));
        // Level 3 opens barrier 3. The stored reward is already back at 0 in this frame, so it
        // can't open a barrier twice.
        Assert.Equal(("3", 0), (Open(l), l.Store.GetInt(StoredKeys.Toll)));
        Assert.Equal((false, false, false, true), (l.Toll.tool_panel.ActiveSelf, l.Toll.conformation_panel.ActiveSelf, l.Toll.ad_loading_panel.ActiveSelf, l.Toll.door_sound!.IsPlaying));
    }

    /// <summary>
    /// With the network offline the attempt ends with its two panels closed and no reward stored.
    /// The toll panel remains, so the player can choose again.
    /// </summary>
    [Fact]
    public void An_advert_that_does_not_load_leaves_the_bus_held_and_the_toll_panel_open()
    {
        using var l = AtBooth(2, 0, AdFillMode.Offline);
        l.Toll.conformmm();
        l.Toll.rewrd();
        // 8 s outlast the five-second countdown and leave time for the failed load to be handled.
        l.Run.RunRealSeconds(8);
        Assert.Equal((true, true, false, false), (l.Body.IsKinematic, l.Toll.tool_panel!.ActiveSelf, l.Toll.conformation_panel!.ActiveSelf, l.Toll.ad_loading_panel!.ActiveSelf));
        Assert.Equal(0, l.Store.GetInt(StoredKeys.Toll));
    }

    /// <summary>
    /// Declining goes back one step, to the open toll panel.
    /// </summary>
    [Fact]
    public void The_no_button_only_hides_the_confirmation()
    {
        using var l = AtBooth(1, 0);
        l.Toll.conformmm();
        l.Toll.conformmm_no();
        Assert.Equal((false, true), (l.Toll.conformation_panel!.ActiveSelf, l.Toll.tool_panel!.ActiveSelf));
    }

    /// <summary>
    /// A stored 1 counts as a reward even though the booth was not entered in this run. Level 10
    /// shows that the bus is freed and the value used up even without a barrier to open.
    /// </summary>
    [Theory]
    [InlineData(5, "5")]
    [InlineData(10, "")]
    public void A_toll_reward_waiting_at_level_start_opens_the_barrier_on_the_first_frame(int level, string barrier)
    {
        using var l = LevelFixture.Start(b => b.Pick(level).Stored((StoredKeys.Toll, 1)));
        // The bus is held and the panel opened by hand, because otherwise their release in the
        // next frame would not be visible.
        l.Body.IsKinematic = true;
        l.Toll.tool_panel!.SetActive(true);
        l.Frame();
        Assert.Equal((false, barrier, 0, false), (l.Body.IsKinematic, Open(l), l.Store.GetInt(StoredKeys.Toll), l.Toll.tool_panel.ActiveSelf));
        Assert.True(l.Toll.door_sound!.IsPlaying);
    }

    /// <summary>
    /// Only the exact value 1 is a reward. A 2 neither frees the bus nor gets reset, even after
    /// several frames.
    /// </summary>
    [Fact]
    public void A_toll_value_other_than_1_is_not_a_reward()
    {
        using var l = LevelFixture.Start(b => b.Pick(1).Stored((StoredKeys.Toll, 2)));
        l.Body.IsKinematic = true;
        l.Frames(3);
        Assert.Equal((true, 2, ""), (l.Body.IsKinematic, l.Store.GetInt(StoredKeys.Toll), Open(l)));
    }
}
