namespace CityBus.Game.Packages.Ads;

/// <summary>Whether the house network's loads succeed.</summary>
public enum AdFillMode
{
    /// <summary>Every load succeeds.</summary>
    Fill,

    /// <summary>Every load fails, as without a network.</summary>
    Offline,

    /// <summary>Loads fail at random (the network's own seeded random, so runs repeat).</summary>
    Flaky,
}

public static class AdFillModes
{
    /// <summary>Reads "fill", "offline" or "flaky" (any case).</summary>
    public static bool TryParse(string? text, out AdFillMode mode)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "fill": mode = AdFillMode.Fill; return true;
            case "offline": mode = AdFillMode.Offline; return true;
            case "flaky": mode = AdFillMode.Flaky; return true;
            default: mode = AdFillMode.Fill; return false;
        }
    }

    public static string Name(AdFillMode mode) => mode switch
    {
        AdFillMode.Offline => "offline",
        AdFillMode.Flaky => "flaky",
        _ => "fill",
    };

    public static AdFillMode Next(AdFillMode mode) => mode switch
    {
        AdFillMode.Fill => AdFillMode.Offline,
        AdFillMode.Offline => AdFillMode.Flaky,
        _ => AdFillMode.Fill,
    };
}

/// <summary>
/// How the local house network behaves. A run provides one as a service before the first ad service
/// is created (the command line's --ads sets <see cref="AdFill"/>), or takes these defaults.
/// </summary>
public sealed record LocalAdNetworkOptions
{
    public AdFillMode AdFill { get; init; } = AdFillMode.Fill;

    /// <summary>Seed of the network's random: load times, flaky outcomes, which house advert runs.</summary>
    public int Seed { get; init; } = 4711;

    /// <summary>Loads take between these many seconds of real time.</summary>
    public double MinLoadSeconds { get; init; } = 0.35;

    public double MaxLoadSeconds { get; init; } = 1.5;

    /// <summary>Chance that a load fails in flaky mode.</summary>
    public double FlakyFailureChance { get; init; } = 0.5;

    /// <summary>Real time before an interstitial can be closed.</summary>
    public double InterstitialCloseDelaySeconds { get; init; } = 3;

    /// <summary>Real time a rewarded advert runs before it grants its reward.</summary>
    public double RewardedDurationSeconds { get; init; } = 5;

    /// <summary>A shown banner changes to another house advert this often (real time).</summary>
    public double BannerRefreshSeconds { get; init; } = 30;

    /// <summary>Events the ad inspector keeps.</summary>
    public int EventHistory { get; init; } = 12;

    // Above every scene's own canvases.
    public int BannerSortOrder { get; init; } = 1000;
    public int FullWindowSortOrder { get; init; } = 1100;
    public int InspectorSortOrder { get; init; } = 1200;
}
