namespace CityBus.Game.Ads;

/// <summary>
/// The advert configuration of a build: the test-device identifier, the four advert unit identifiers
/// and the keyword added to every request. The defaults name the units of the game's own house network.
/// </summary>
public sealed record AdsConfig
{
    public static readonly AdsConfig Default = new();

    /// <summary>Added to the test-device list after "SIMULATOR".</summary>
    public string GameId { get; init; } = "citybus-desktop";

    public string LeftBannerId { get; init; } = "house/banner-top-left";
    public string RightBannerId { get; init; } = "house/banner-top-right";
    public string InterstitialId { get; init; } = "house/interstitial";
    public string RewardedId { get; init; } = "house/rewarded";

    /// <summary>The keyword of every advert request.</summary>
    public string RequestKeyword { get; init; } = "city-bus-game";
}
