using CityBus.Game.Ads;

namespace CityBus.Game.Flow;

/// <summary>
/// The values that live for a whole run and carry the player's choices between scenes. Held by the
/// run (not statics) under their owners' names, so code reads <c>State.mainmanu.formode</c>.
/// Never saved: a new launch starts from the launch values.
/// </summary>
public sealed class SharedState
{
    public MainmanuValues mainmanu { get; } = new();
    public GameplayValues gameplay { get; } = new();
    public AdsmngerValues Adsmnger { get; } = new();
}

/// <summary>Values owned by the menu.</summary>
public sealed class MainmanuValues
{
    /// <summary>True: sound muted. Restorers of the listener volume use 0 when true, else 1.</summary>
    public bool forsound;

    /// <summary>Selected mode: 1 pick (passenger route), 2 parking; 0 until the first choice.</summary>
    public int formode;

    /// <summary>Pick level in play, 1 to 10; 0 none.</summary>
    public int pk_levelno;

    /// <summary>Parking level in play, 1 to 10; 0 none.</summary>
    public int pr_levelno;

    /// <summary>What the next earned rewarded advert grants: 0 coins, 1 toll, 2 skip.</summary>
    public int reward_count;

    /// <summary>Bus shown in the garage, 1 to 5.</summary>
    public int buscount;
}

/// <summary>Values owned by the level.</summary>
public sealed class GameplayValues
{
    /// <summary>1 once any level scene has started in this run.</summary>
    public int ad_count;
}

/// <summary>Values owned by the ad service.</summary>
public sealed class AdsmngerValues
{
    /// <summary>The single live ad service; empty until the first one is created.</summary>
    public Adsmnger? instance;
}

/// <summary>The reward kinds held in <see cref="MainmanuValues.reward_count"/>.</summary>
public static class RewardKind
{
    public const int Coins = 0;
    public const int Toll = 1;
    public const int Skip = 2;
}

public static class Modes
{
    public const int Pick = 1;
    public const int Parking = 2;
    public const int LevelsPerMode = 10;
}
