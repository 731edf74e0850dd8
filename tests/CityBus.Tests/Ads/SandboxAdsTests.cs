/*
 * Drives the sandbox scene's advert panel only through its buttons, once per fill mode, and checks
 * each result against the ad network and the ad service. The steps build on each other: the panel
 * is unfolded first, adverts are loaded before they are shown, and each full-window advert is
 * closed before the next step.
 */
using CityBus.Engine.UI;
using CityBus.Game;
using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;

namespace CityBus.Tests.Ads;

public class SandboxAdsTests
{
    /// <summary>
    /// Fails on a missing button instead of skipping it, then runs a frame so the click's effects
    /// are visible to the next check.
    /// </summary>
    private static void Press(TestApp t, string button)
    {
        UiButton? b = t.Scene.Find(button)?.GetComponent<UiButton>();
        Assert.NotNull(b);
        b.Click();
        t.Frame();
    }

    [Theory]
    [InlineData(AdFillMode.Fill)]
    [InlineData(AdFillMode.Offline)]
    [InlineData(AdFillMode.Flaky)]
    public void The_sandbox_buttons_drive_every_format_in_every_fill_mode(AdFillMode fill)
    {
        var t = new TestApp();
        // Added before Register and the scene load, so the network is created with this fill mode.
        t.App.AddService(new LocalAdNetworkOptions { AdFill = fill });
        CityBus.Content.GameContent.Register(t.App);
        t.App.Scenes.LoadNow("sandbox");
        var network = t.App.GetService<LocalAdNetwork>();
        var ads = t.App.State().Adsmnger.instance!;
        Assert.Equal(fill, network.AdFill);

        Press(t, "adverts button");   // the panel starts folded away
        Press(t, "Left banner");
        Press(t, "Right banner");
        Press(t, "Load inter.");
        Press(t, "Load reward");
        t.Host.RunFor(2);
        // Flaky may or may not fill, so later checks compare with what actually loaded.
        bool filled = fill == AdFillMode.Fill;
        if (filled) Assert.True(network.Views.Left.Current is not null && network.Views.Right.Current is not null);
        if (fill == AdFillMode.Offline) Assert.True(network.Views.Left.Current is null && ads.interstitialAd is null && ads.rewardedAd is null);

        Press(t, "Show inter.");
        Assert.Equal(ads.interstitialAd is not null, network.FullWindowAdvert is not null);
        t.Host.RunFor(3.1);
        network.Views.FullWindow.CloseButton.Click();
        t.Frame();
        Assert.Null(network.FullWindowAdvert);

        // Read before the press, because showing uses the advert up and CanShowAd would then be
        // false.
        bool rewardReady = ads.rewardedAd?.CanShowAd() == true;
        Press(t, "Show reward");
        t.Host.RunFor(5.3);
        Assert.Equal(rewardReady ? 500 : 0, t.App.Settings.GetInt(StoredKeys.Coins));
        network.Views.FullWindow.CloseButton.Click();

        Press(t, "Countdown");
        Assert.True(t.Scene.Find("ad_loading_Panel")!.ActiveSelf);
        t.Host.RunFor(5.1);
        Assert.False(t.Scene.Find("ad_loading_Panel")!.ActiveSelf);

        Press(t, "Inspector");
        t.Frame();
        Assert.True(network.IsInspectorOpen);
        Assert.Equal(AdFillModes.Name(fill), AdFillModes.Name(network.AdFill));
    }
}
