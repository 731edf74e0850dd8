using CityBus.Game.Packages.Ads;
using CityBus.Game.Platform;

namespace CityBus.Game.Ads;

/// <summary>
/// The consent step of start-up, beside the ad service in the first scene: a quarter of a second after
/// the scene starts it asks the consent module for an update, lets it show the form if the player must
/// be asked, and only then lets the ad service initialise the SDK and move on. Every outcome moves on
/// to the loading scene, so the player is never left in this scene.
/// </summary>
public sealed class ConsentManager : GameComponent
{
    public const double StartDelaySeconds = 0.25;

    /// <summary>The consent module of this run: the one the run provides, else the local one.</summary>
    private IAdsConsent Consent => App.TryGetService<IAdsConsent>() ?? LocalAdsConsent.Install(App);

    protected override void SceneStart() => Invoke(nameof(FuncStart), StartDelaySeconds);

    private void FuncStart()
    {
        Consent.RequestConsentInfoUpdate(new ConsentRequest(TagForUnderAgeOfConsent: false), OnConsentInfoUpdated);
    }

    private void OnConsentInfoUpdated(AdError? error)
    {
        if (Owner.IsDestroyed) return;
        if (error is not null)
        {
            LoadNextScene();
            App.Log.Error($"Consent information could not be updated: {error}");
            return;
        }
        Consent.LoadAndShowConsentFormIfRequired(OnConsentFormDismissed);
    }

    private void OnConsentFormDismissed(AdError? error)
    {
        if (Owner.IsDestroyed) return;
        if (error is not null)
        {
            App.Log.Error($"The consent form could not be shown: {error}");
            LoadNextScene();
            return;
        }
        Adsmnger? ads = State.Adsmnger.instance;
        bool live = ads is not null && !ads.Owner.IsDestroyed;
        if (Consent.CanRequestAds && live)
        {
            ads!.InitializeAds();
            return;
        }
        // The player must never be left here: go on without initialising the ad SDK.
        App.Log.Info(live
            ? "Adverts may not be requested yet; going on without initialising the ad SDK."
            : "No ad service in this run; going on without adverts.");
        LoadNextScene();
    }

    private void LoadNextScene() => App.Scenes.LoadSceneAsync(App.Scenes.ActiveIndex + 1);
}
