using CityBus.Engine.Core;
using CityBus.Engine.Timing;
using CityBus.Engine.UI;

namespace CityBus.Game.Ads;

/// <summary>
/// A countdown panel that runs the interstitial countdown each time it is enabled: it requests an
/// interstitial and both banners, counts "4" to "1" and shows whatever interstitial the service holds.
/// </summary>
public sealed class AdOnOff : GameComponent
{
    public SceneObject? ad_loading_Panel;
    public UiLabel? ad_txt;

    protected override void OnEnabled() => StartSequence(loadad());

    private IEnumerator<Wait> loadad()
    {
        Adsmnger? ads = AdServiceOrWarn(this);
        return new AdCountdown
        {
            Panel = ad_loading_Panel,
            Label = ad_txt,
            From = 4,
            Request = () =>
            {
                ads?.RequestAndLoadInterstitialAd();
                ads?.RequestBannerAdleft();
                ads?.RequestBannerAdright();
            },
            // The slot itself, whatever it holds at that moment (possibly an earlier advert).
            Show = () => ads?.interstitialAd?.Show(),
        }.Run();
    }

    /// <summary>The run's ad service; a countdown without one still runs on time, with a warning.</summary>
    internal static Adsmnger? AdServiceOrWarn(GameComponent owner)
    {
        Adsmnger? ads = owner.App.State().Adsmnger.instance;
        if (ads is null) owner.App.Log.Warning($"{owner.GetType().Name} on '{owner.Owner.Name}': no ad service in this run; the countdown shows no advert.");
        return ads;
    }
}
