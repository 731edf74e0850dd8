/*
 * Covers the two rewarded offers, extra coins and skipping a level, from the button to the granted
 * reward. An offer records its reward kind, counts down for five seconds, asks for the advert, and
 * pays only if the advert is watched to its end. Times are measured on the real clock, because the
 * countdown must run the same when game time is frozen. The tests read and close the advert
 * through the run's own advert network.
 */
using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;

namespace CityBus.Tests.Level;

public class OfferTests
{
    /// <summary>
    /// Returns "-" when the panel is hidden, so text still held by the label is not mistaken for a
    /// running countdown.
    /// </summary>
    private static string Countdown(LevelFixture l) => l.G.adloading_panel!.ActiveSelf ? l.G.ad_txt!.Text : "-";

    /// <summary>Plays the rewarded advert the countdown put up to its end (or closes it early) and closes it.</summary>
    private static void Watch(LevelFixture l, bool toTheEnd)
    {
        Assert.True(l.Run.RunUntil(() => l.Run.Network!.FullWindowAdvert is not null, 1));
        l.Run.RunRealSeconds(toTheEnd ? 5.2 : 2);
        l.Run.Network!.Views.FullWindow.CloseButton.Click();
        l.Frames(3);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.0)]
    public void The_coin_offer_counts_5_to_1_asks_for_the_advert_at_5_s_and_its_reward_keeps_the_level(double timeScale)
    {
        // A load of 0.5 seconds fits well inside the countdown, so the advert can appear at 5.0
        // seconds. The 10 stored coins show that the reward is added to the balance.
        using var l = LevelFixture.Start(b => b.Pick(4).Ads(AdFillMode.Fill, loadSeconds: 0.5).Stored((StoredKeys.Coins, 10)));
        l.G.coin_reward_panel_on();
        Assert.True(l.G.coin_reward_panel!.ActiveSelf);
        l.App.Clock.TimeScale = timeScale;
        // Preset to the other kind, so the next check proves that coin_level writes the reward
        // itself.
        l.Menu.reward_count = RewardKind.Skip;
        double t0 = l.App.Clock.RealTime;
        l.G.coin_level();
        Assert.Equal((RewardKind.Coins, "5"), (l.Menu.reward_count, Countdown(l)));
        (double At, string Panel, bool Offer, bool Advert)[] timeline =
        [
            (0.9, "5", true, false), (1.0, "4", true, false), (2.0, "3", true, false), (3.0, "2", true, false),
            (4.0, "1", true, false), (4.9, "1", true, false), (5.0, "1", false, true), (5.9, "1", false, true), (6.0, "-", false, true),
        ];
        // Each step runs to an absolute time from t0, so rounding does not build up. At 5.0 the
        // offer closes and the advert appears, but the countdown panel keeps its "1" until 6.0.
        foreach (var (at, panel, offer, advert) in timeline)
        {
            l.Run.RunToRealTime(t0 + at);
            // The time stands on both sides only so that a failure message names the moment.
            Assert.Equal((at, panel, offer, advert), (at, Countdown(l), l.G.coin_reward_panel.ActiveSelf, l.Run.Network!.FullWindowAdvert is not null));
        }
        Assert.Equal(timeScale, l.App.Clock.TimeScale); // the offer neither freezes nor unfreezes the level
        l.Run.RunRealSeconds(5.2);
        l.Run.Network!.Views.FullWindow.CloseButton.Click();
        l.Frames(3);
        // 10 + 500 = 510 coins, with the scene and level 4 unchanged, unlike the skip offer, which
        // moves on.
        Assert.Equal((510, "gameplay", 4), (l.Store.GetInt(StoredKeys.Coins), l.Run.Scene.Name, l.Menu.pk_levelno));
    }

    /// <summary>
    /// Parking 3 moves to 4 and unlocks it. Pick 10 has no next level, so it returns to the menu
    /// with the unlock at 11. Pick 2 moves to 3 but keeps its higher unlock of 7.
    /// </summary>
    [Theory]
    [InlineData(Modes.Parking, 3, StoredKeys.ParkingUnlock, 0, "gameplay", 4, 4)]
    [InlineData(Modes.Pick, 10, StoredKeys.PickUnlock, 5, "mainmanu", 10, 11)]
    [InlineData(Modes.Pick, 2, StoredKeys.PickUnlock, 7, "gameplay", 3, 7)]
    public void The_skip_offer_watched_to_its_end_opens_and_starts_the_next_level(int mode, int level, string key, int unlocked, string scene, int levelAfter, int unlockAfter)
    {
        using var l = LevelFixture.Start(b => (mode == Modes.Pick ? b.Pick(level) : b.Parking(level))
            .Ads(AdFillMode.Fill, loadSeconds: 0.5).Stored((key, unlocked)));
        l.G.skip_reward_panel_on();
        l.G.skip_level();
        Assert.Equal(RewardKind.Skip, l.Menu.reward_count);
        l.Run.RunRealSeconds(5);
        Assert.False(l.G.skip_reward_panel!.ActiveSelf);
        // No close click is made here: letting the advert run is enough for the reward.
        l.Run.RunRealSeconds(5.2);
        l.Frames(2);
        Assert.Equal((200, unlockAfter, scene), (l.Store.GetInt(StoredKeys.Coins), l.Store.GetInt(key), l.Run.Scene.Name));
        Assert.Equal(levelAfter, mode == Modes.Pick ? l.Menu.pk_levelno : l.Menu.pr_levelno);
    }

    [Theory]
    [InlineData(AdFillMode.Offline, false)]
    [InlineData(AdFillMode.Fill, true)]   // shown, but closed before the end
    public void An_offer_without_a_watched_advert_grants_nothing_and_closes_its_panels_on_time(AdFillMode fill, bool shown)
    {
        using var l = LevelFixture.Start(b => b.Pick(1).Ads(fill, loadSeconds: 0.5));
        l.G.skip_reward_panel_on();
        double t0 = l.App.Clock.RealTime;
        l.G.skip_level();
        l.Run.RunToRealTime(t0 + 5);
        Assert.Equal(shown, l.Run.Network!.FullWindowAdvert is not null);
        if (shown)
        {
            l.Run.RunRealSeconds(2);
            l.Run.Network.Views.FullWindow.CloseButton.Click();
        }
        // Both rows are judged at the same moment, 7.5 seconds, which is after the countdown
        // panel's end at 6.0 and after the early close at about 7.
        l.Run.RunToRealTime(t0 + 7.5);
        Assert.Equal(("-", false, 0, 1), (Countdown(l), l.G.skip_reward_panel!.ActiveSelf, l.Store.GetInt(StoredKeys.Coins), l.Menu.pk_levelno));
    }

    [Fact]
    public void The_offer_panels_open_and_close()
    {
        using var l = LevelFixture.Start(b => b.Pick(1));
        l.G.skip_reward_panel_on();
        l.G.coin_reward_panel_on();
        // Opening the second panel must not close the first. The "&&" here demands both on, and
        // the "||" under False below demands both off.
        Assert.True(l.G.skip_reward_panel!.ActiveSelf && l.G.coin_reward_panel!.ActiveSelf);
        l.G.skip_reward_panel_off();
        l.G.coin_reward_panel_off();
        Assert.False(l.G.skip_reward_panel.ActiveSelf || l.G.coin_reward_panel.ActiveSelf);
    }
}
