namespace CityBus.Game.Flow;

/// <summary>
/// Every tag the game's handlers compare against, matched case-sensitively. Handlers and content use
/// these constants, so a tag is spelt once.
/// </summary>
public static class Tags
{
    // Route events, seen by the level controller on the bus.
    public const string TurnLeft = "turnleft";
    public const string TurnRight = "turnright";
    public const string MoreCars = "mcars";
    public const string ProximityBeep = "pbus";
    public const string Arrive = "arrive";
    public const string Passing = "passing";
    public const string Arrow = "arrow";
    public const string CityHide = "cityhide";
    public const string SceneryCube = "cammcube";
    public const string CityShow = "cityshow";
    public const string PassengerStop = "start_parking";
    public const string ParkingPark = "parkingpark";
    public const string Reset1 = "cube1";
    public const string Reset2 = "cube2";
    public const string Reset3 = "cube3";
    public const string Reset4 = "cube4";
    public const string Reset5 = "cube5";
    public const string Reset6 = "cube6";
    public const string ParkingFail = "parkingfail";
    public const string Please = "plz";

    // Road-side objects.
    public const string TollBooth = "toolcube";
    public const string Crossing = "traincube";
    public const string TrafficHold = "backcube";
    public const string Rock = "rock";

    /// <summary>The player's bus.</summary>
    public const string Player = "Player";

    /// <summary>The reset triggers in order: index 0 is "cube1".</summary>
    public static readonly string[] ResetTriggers = [Reset1, Reset2, Reset3, Reset4, Reset5, Reset6];

    /// <summary>Every tag a level file may give an object.</summary>
    public static readonly string[] Known =
    [
        TurnLeft, TurnRight, MoreCars, ProximityBeep, Arrive, Passing, Arrow, CityHide, SceneryCube, CityShow,
        PassengerStop, ParkingPark, Reset1, Reset2, Reset3, Reset4, Reset5, Reset6, ParkingFail, Please,
        TollBooth, Crossing, TrafficHold, Rock, Player,
    ];

    /// <summary>The reset trigger number (1 to 6) of a tag, or 0.</summary>
    public static int ResetNumber(string tag)
    {
        for (int i = 0; i < ResetTriggers.Length; i++)
            if (string.Equals(tag, ResetTriggers[i], StringComparison.Ordinal)) return i + 1;
        return 0;
    }
}
