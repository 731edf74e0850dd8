using CityBus.Engine.Core;
using CityBus.Engine.Timing;
using CityBus.Engine.UI;

namespace CityBus.Game.Ads;

/// <summary>
/// A countdown panel like <see cref="AdOnOff"/> that requests only the interstitial, and offers a way
/// home: <see cref="home"/> loads the menu at once.
/// </summary>
public sealed class toolads : GameComponent
{
    public SceneObject? ad_loading_Panel;
    public UiLabel? ad_txt;

    protected override void OnEnabled() => StartSequence(loadad());

    private IEnumerator<Wait> loadad()
    {
        Adsmnger? ads = AdOnOff.AdServiceOrWarn(this);
        return new AdCountdown
        {
            Panel = ad_loading_Panel,
            Label = ad_txt,
            From = 4,
            Request = () => ads?.RequestAndLoadInterstitialAd(),
            Show = () => ads?.showinterstitital(),
        }.Run();
    }

    /// <summary>Loads the menu, ending any countdown with this scene.</summary>
    public void home() => App.Scenes.LoadScene(Adsmnger.MenuScene);
}
