namespace CityBus.Game.Platform;

/// <summary>
/// What the ad service needs of an advertising SDK. Every callback is delivered on the main thread,
/// from the frame loop, and never from inside the call that asked for it.
/// </summary>
public interface IAdsSdk
{
    /// <summary>Asks the SDK to pause the game while an advert is in the foreground (honoured by one mobile platform only).</summary>
    void SetAppPauseOnBackground(bool pause);

    /// <summary>Sets the audience tag and the test devices for every later request.</summary>
    void SetRequestConfiguration(AdRequestConfiguration configuration);

    /// <summary>Initialises the SDK; <paramref name="onComplete"/> follows once it has.</summary>
    void Initialize(Action<AdInitializationStatus> onComplete);

    /// <summary>Creates a banner for an advert unit at a corner. It is shown once <see cref="IBannerAd.Load"/> succeeds.</summary>
    IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position);

    /// <summary>Loads an interstitial; the callback gets the advert, or null and the error.</summary>
    void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded);

    /// <summary>Loads a rewarded advert; the callback gets the advert, or null and the error.</summary>
    void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded);

    /// <summary>Opens the diagnostic overlay; the callback gets an error, or null once it is open.</summary>
    void OpenAdInspector(Action<AdError?> onOpened);
}

/// <summary>A banner: shown once loaded, gone once destroyed.</summary>
public interface IBannerAd
{
    string UnitId { get; }
    void Load(AdRequest request);
    void Destroy();
}

/// <summary>A full-window advert that the player closes.</summary>
public interface IInterstitialAd
{
    string UnitId { get; }

    /// <summary>Shows the advert; showing it again after it was closed shows it again.</summary>
    void Show();

    void Destroy();
}

/// <summary>A full-window advert that grants a reward when it has run to its end.</summary>
public interface IRewardedAd
{
    string UnitId { get; }

    /// <summary>Whether <see cref="Show"/> would show it now (loaded, not yet shown, not destroyed).</summary>
    bool CanShowAd();

    /// <summary>Shows it; <paramref name="onUserEarnedReward"/> follows only if the player watches it to the end.</summary>
    void Show(Action<AdReward> onUserEarnedReward);

    void Destroy();
}

/// <summary>One advert request: the keywords that describe where it will be shown.</summary>
public sealed record AdRequest(IReadOnlyList<string> Keywords);

/// <summary>Audience tag for child-directed treatment.</summary>
public enum ChildDirectedTreatment
{
    Unspecified,
    ChildDirected,
    NotChildDirected,
}

/// <summary>Settings that apply to every request.</summary>
public sealed record AdRequestConfiguration(ChildDirectedTreatment ChildDirected, IReadOnlyList<string> TestDeviceIds);

/// <summary>A banner size in reference pixels of the UI.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 x 50.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

public enum AdPosition
{
    TopLeft,
    TopRight,
}

/// <summary>Why a load or an inspector open failed.</summary>
public sealed record AdError(int Code, string Message)
{
    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>What a rewarded advert says was earned; the game grants its own rewards and ignores it.</summary>
public readonly record struct AdReward(string Type, int Amount);

/// <summary>The SDK's state after initialisation.</summary>
public sealed record AdInitializationStatus(bool Ready, string Description);
