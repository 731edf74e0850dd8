namespace CityBus.Game.Menu;

/// <summary>
/// The two web pages the menu opens: configuration of the build, fixed https addresses. The desktop
/// opener refuses anything that is not one of them.
/// </summary>
public sealed record GameLinks
{
    public static readonly GameLinks Default = new();

    /// <summary>The game's page in the store, opened by the rate button.</summary>
    public string StorePage { get; init; } = "https://citybus.example/store";

    /// <summary>The privacy policy.</summary>
    public string PrivacyPolicy { get; init; } = "https://citybus.example/privacy";

    public IReadOnlyList<string> All => [StorePage, PrivacyPolicy];
}
