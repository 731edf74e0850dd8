using CityBus.Engine.Core;
using CityBus.Engine.Timing;
using CityBus.Game.Ads;

namespace CityBus.Game.Flow;

/// <summary>
/// The loading scene's loader: sets the frame rate and the sleep timeout once, requests the first
/// interstitial and both banners on the way, and opens the menu 8.5 s of game time after the scene
/// starts, whether or not any advert has loaded.
/// </summary>
public sealed class startgamee : GameComponent
{
    public const int TargetFrameRate = 60;
    public const double InterstitialAt = 5, BannersAfter = 2, MenuAfter = 1.5;

    /// <summary>Game seconds from the scene's start to the menu.</summary>
    public const double TotalSeconds = InterstitialAt + BannersAfter + MenuAfter;

    public const string MenuScene = "mainmanu";

    protected override void SceneStart()
    {
        App.TargetFrameRate = TargetFrameRate;
        App.SleepTimeout = SleepTimeouts.NeverSleep;
        StartSequence(loadlevel());
    }

    private IEnumerator<Wait> loadlevel()
    {
        yield return Wait.GameSeconds(InterstitialAt);
        Adsmnger? ads = Ads();
        ads?.RequestAndLoadInterstitialAd();
        yield return Wait.GameSeconds(BannersAfter);
        ads = Ads();
        ads?.RequestBannerAdright();
        ads?.RequestBannerAdleft();
        yield return Wait.GameSeconds(MenuAfter);
        App.Scenes.LoadScene(MenuScene);
    }

    // Without an ad service (a build that starts here) the menu still opens on time.
    private Adsmnger? Ads()
    {
        Adsmnger? ads = State.Adsmnger.instance;
        if (ads is null) App.Log.Info("The loading scene runs without an ad service: no adverts are requested.");
        return ads;
    }
}
