/*
 * Checks that 60 frames, 6 s at 0.1 s each, allocate no managed memory on the test thread while
 * two banners, a rewarded advert and the inspector are up.
 */
using CityBus.Game.Packages.Ads;

namespace CityBus.Tests.Ads;

public class AdFrameCostTests
{
    [Fact]
    public void Frames_with_banners_a_running_rewarded_advert_and_the_open_inspector_allocate_nothing()
    {
        var run = new AdRun(new LocalAdNetworkOptions { MinLoadSeconds = 0.1, MaxLoadSeconds = 0.3, RewardedDurationSeconds = 30 });
        run.Ads.RequestBannerAdleft();
        run.Ads.RequestBannerAdright();
        run.Ads.LoadVideoAD();
        run.Frames(5);
        run.Ads.ShowRewardedVideoAd();
        run.Ads.OpenAdInspector();
        run.Frames(10); // the texts settle; from here on nothing changes but the advert's progress

        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Frames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Only 7 of the advert's 30 s have run, so it must still be showing; without it the zero
        // would prove little.
        Assert.IsType<LocalRewarded>(run.Network.FullWindowAdvert);
        Assert.True(run.Network.IsInspectorOpen);
        Assert.Equal(0, allocated);
    }
}
