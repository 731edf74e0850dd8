/*
 * Checks what a rewarded advert pays out and when. The payout depends on the menu's reward_count,
 * and for a level skip also on formode and the current level numbers; results are read from the
 * store, the menu and the active scene. The table test calls the reward handler directly to cover
 * the choices, while the others go through load, one frame, show, and then the advert's 5 second
 * run. The frame between load and show matters, because even an instant load is not ready in the
 * call that asks for it.
 */
using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;
using CityBus.Game.Platform;

namespace CityBus.Tests.Ads;

public class RewardHandlingTests
{
    /// <summary>
    /// Each case starts with 1000 coins. Kind 0 adds 500 coins, kind 1 adds one toll, and kind 2
    /// adds 200 coins and skips a level in the chosen mode. A skip raises the stored unlock to the
    /// next level but never lowers it: from pick 4, levels 3 becomes 5 while 7 stays 7. Level 10 is
    /// the last, so the level number stays at 10, the unlock becomes 11 and the menu opens. Without
    /// a known mode the 200 coins are still paid.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, int, int, int, int, int, int, int, string> Rewards => new()
    {
        // case, reward_count, formode, pk, pr, levels, levelss | coins, toll, levels, levelss, pk, pr, scene after
        { "coin reward", 0, 1, 4, 0, 3, 0, 1500, 0, 3, 0, 4, 0, "same level" },
        { "toll reward", 1, 1, 4, 0, 3, 0, 1000, 1, 3, 0, 4, 0, "same level" },
        { "skip pick 4, levels below", 2, 1, 4, 0, 3, 0, 1200, 0, 5, 0, 5, 0, "level reloaded" },
        { "skip pick 4, levels above", 2, 1, 4, 0, 7, 0, 1200, 0, 7, 0, 5, 0, "level reloaded" },
        { "skip pick 9 opens 10", 2, 1, 9, 0, 2, 0, 1200, 0, 10, 0, 10, 0, "level reloaded" },
        { "skip pick 10", 2, 1, 10, 0, 5, 0, 1200, 0, 11, 0, 10, 0, "mainmanu" },
        { "skip pick 10, already 11", 2, 1, 10, 0, 11, 0, 1200, 0, 11, 0, 10, 0, "mainmanu" },
        { "skip parking 3", 2, 2, 0, 3, 9, 2, 1200, 0, 9, 4, 0, 4, "level reloaded" },
        { "skip parking 4, levelss above", 2, 2, 0, 4, 0, 8, 1200, 0, 0, 8, 0, 5, "level reloaded" },
        { "skip parking 10", 2, 2, 0, 10, 0, 3, 1200, 0, 0, 11, 0, 10, "mainmanu" },
        { "skip with no mode chosen", 2, 0, 4, 0, 3, 0, 1200, 0, 3, 0, 4, 0, "same level" },
        { "skip with an unknown mode", 2, 3, 4, 4, 3, 3, 1200, 0, 3, 3, 4, 4, "same level" },
        { "unknown reward kind", 3, 1, 4, 0, 3, 0, 1000, 0, 3, 0, 4, 0, "same level" },
        { "negative reward kind", -1, 1, 4, 0, 3, 0, 1000, 0, 3, 0, 4, 0, "same level" },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void An_earned_reward_is_granted_by_the_reward_selector(string name,
        int rewardCount, int formode, int pk, int pr, int levels, int levelss,
        int coins, int toll, int levelsAfter, int levelssAfter, int pkAfter, int prAfter, string sceneAfter)
    {
        // The name only labels the case in the test output.
        _ = name;
        var run = new AdRun(AdRun.Instant());
        run.Store.SetInt(StoredKeys.Coins, 1000);
        run.Store.SetInt(StoredKeys.PickUnlock, levels);
        run.Store.SetInt(StoredKeys.ParkingUnlock, levelss);
        run.Menu.reward_count = rewardCount;
        run.Menu.formode = formode;
        run.Menu.pk_levelno = pk;
        run.Menu.pr_levelno = pr;
        // Kept for a reference comparison, since a reloaded level has the same name and build
        // index and only the scene object differs.
        var level = run.Active;

        run.Ads.HandleUserEarnedReward(LocalRewarded.HouseReward);
        // The active scene is read a frame after the grant, which gives a reload or a move to the
        // menu time to happen.
        run.Frame();

        Assert.Equal(coins, run.Store.GetInt(StoredKeys.Coins));
        Assert.Equal(toll, run.Store.GetInt(StoredKeys.Toll));
        Assert.Equal(levelsAfter, run.Store.GetInt(StoredKeys.PickUnlock));
        Assert.Equal(levelssAfter, run.Store.GetInt(StoredKeys.ParkingUnlock));
        Assert.Equal((pkAfter, prAfter), (run.Menu.pk_levelno, run.Menu.pr_levelno));
        Assert.Equal(rewardCount, run.Menu.reward_count); // never cleared
        switch (sceneAfter)
        {
            case "same level": Assert.Same(level, run.Active); break;
            case "level reloaded":
                Assert.NotSame(level, run.Active);
                Assert.Equal(("gameplay", AdRun.Level), (run.Active.Name, run.Active.BuildIndex));
                break;
            default: Assert.Equal(sceneAfter, run.Active.Name); break;
        }
    }

    [Fact]
    public void A_rewarded_advert_watched_to_its_end_grants_once_and_one_closed_early_grants_nothing()
    {
        var run = new AdRun(AdRun.Instant());
        run.Menu.reward_count = 0;

        // Watched to the end: the reward arrives only once the advert has run its 5 seconds.
        run.Ads.LoadVideoAD();
        run.Frame();
        Assert.True(run.Ads.rewardedAd!.CanShowAd());
        run.Ads.ShowRewardedVideoAd();
        var shownAt = run.App.Clock.RealTime;
        // One frame short of the end, where nothing may have been paid yet.
        run.RunTo(shownAt + 4.9);
        Assert.Equal(0, run.Store.GetInt(StoredKeys.Coins));
        run.RunTo(shownAt + 5.0);   // runs to its end on this frame; the callback comes from the next
        run.Frame();
        Assert.Equal(500, run.Store.GetInt(StoredKeys.Coins));
        Assert.True(run.App.Ui.IsBlocked); // still up until the player closes it
        run.Network.Views.FullWindow.CloseButton.Click();
        // Two more seconds after closing: a second grant, on close or later, would show as 1000.
        run.Frames(20);
        Assert.Equal(500, run.Store.GetInt(StoredKeys.Coins));
        Assert.False(run.Ads.rewardedAd!.CanShowAd()); // a rewarded advert is shown once

        // Closed a moment before its end: nothing, now or later.
        run.Ads.LoadVideoAD();
        run.Frame();
        run.Ads.ShowRewardedVideoAd();
        shownAt = run.App.Clock.RealTime;
        run.RunTo(shownAt + 4.9);
        run.Network.Views.FullWindow.CloseButton.Click();
        // Eight seconds, longer than the whole advert, so a reward timer left running after the
        // early close would be noticed.
        run.Frames(80);
        Assert.Equal(500, run.Store.GetInt(StoredKeys.Coins));
        Assert.Null(run.Network.FullWindowAdvert);
        Assert.False(run.App.Ui.IsBlocked);
    }

    [Fact]
    public void The_reward_uses_the_selector_as_it_stands_when_the_reward_is_earned()
    {
        var run = new AdRun(AdRun.Instant());
        run.Menu.reward_count = 0;
        run.Ads.LoadVideoAD();
        run.Frame();
        run.Ads.ShowRewardedVideoAd();
        // Changed between show and payout: a selector captured at load or show time would pay 500
        // coins instead of one toll.
        run.Menu.reward_count = 1; // another offer accepted while this advert runs
        run.Frames(60);
        Assert.Equal((0, 1), (run.Store.GetInt(StoredKeys.Coins), run.Store.GetInt(StoredKeys.Toll)));
    }

    [Fact]
    public void A_skip_earned_on_the_advert_reloads_the_level_and_the_advert_stays_up_over_it()
    {
        var run = new AdRun(AdRun.Instant());
        run.Menu.reward_count = 2;
        run.Menu.formode = 1;
        run.Menu.pk_levelno = 4;
        var level = run.Active;
        run.Ads.LoadVideoAD();
        run.Frame();
        run.Ads.ShowRewardedVideoAd();
        // 5.2 s covers the 5 s run, the callback on the frame after it and the scene change that
        // follows.
        run.Frames(52);
        Assert.NotSame(level, run.Active);
        Assert.Equal(5, run.Menu.pk_levelno);
        // The advert belongs to the network and not to the level, so replacing the scene neither
        // closes it nor lifts the input block.
        Assert.IsType<LocalRewarded>(run.Network.FullWindowAdvert);
        Assert.True(run.App.Ui.IsBlocked);
    }

    [Fact]
    public void The_reward_comes_through_the_sdk_interface_only_from_a_show()
    {
        // A show of nothing, or of an advert the network refuses, grants nothing.
        var run = new AdRun(AdRun.Instant(AdFillMode.Offline));
        run.Menu.reward_count = 0;
        run.Ads.LoadVideoAD();
        run.Frames(3);
        Assert.Null(run.Ads.rewardedAd);
        run.Ads.ShowRewardedVideoAd();
        // Six seconds outlast a full advert, so a reward granted by time alone, with nothing
        // shown, would turn up here.
        run.Frames(60);
        Assert.Equal(0, run.Store.GetInt(StoredKeys.Coins));
        Assert.Null(run.Network.FullWindowAdvert);
        Assert.IsAssignableFrom<IAdsSdk>(run.Ads.Sdk);
    }
}
