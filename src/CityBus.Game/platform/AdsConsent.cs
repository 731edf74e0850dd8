namespace CityBus.Game.Platform;

/// <summary>
/// The consent module of the advertising SDK: whether the player must be asked, the form that asks,
/// and whether adverts may be requested. Callbacks come on the main thread, from the frame loop.
/// </summary>
public interface IAdsConsent
{
    /// <summary>Refreshes what is known of the player's consent; the callback gets an error or null.</summary>
    void RequestConsentInfoUpdate(ConsentRequest request, Action<AdError?> onUpdated);

    /// <summary>Shows the consent form if the module requires one; the callback gets an error or null.</summary>
    void LoadAndShowConsentFormIfRequired(Action<AdError?> onDismissed);

    /// <summary>True once consent is settled so that adverts may be requested.</summary>
    bool CanRequestAds { get; }

    /// <summary>Shows the form again so that the player can change the answer; the callback follows its dismissal.</summary>
    void ShowPrivacyOptionsForm(Action<AdError?> onDismissed);
}

/// <summary>Parameters of a consent update.</summary>
public sealed record ConsentRequest(bool TagForUnderAgeOfConsent);
