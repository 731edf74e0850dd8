namespace CityBus.Game.Flow;

/// <summary>
/// Keys of the stored settings. They are the saved data of existing installs: spelt exactly so,
/// including the second s of "levelss".
/// </summary>
public static class StoredKeys
{
    public const string Coins = "coins";
    public const string FirstRun = "c";
    public const string PickUnlock = "levels";
    public const string ParkingUnlock = "levelss";
    public const string Bus2 = "bus2";
    public const string Bus3 = "bus3";
    public const string Bus4 = "bus4";
    public const string Bus5 = "bus5";
    public const string Toll = "toll";
    public const string ControlMode = "Controled";
    public const string ControlHeadlights = "Controlhead";
    public const string ControlMirror = "Controlmirror";
    public const string ControlCamera = "Controlcam";
    public const string ControlLeft = "Controlleft";
    public const string ControlRight = "Controlright";

    /// <summary>The six cockpit-control keys, written 0 at every level start.</summary>
    public static readonly string[] CockpitControls =
        [ControlMode, ControlHeadlights, ControlMirror, ControlCamera, ControlLeft, ControlRight];

    public static readonly string[] All =
        [Coins, FirstRun, PickUnlock, ParkingUnlock, Bus2, Bus3, Bus4, Bus5, Toll, .. CockpitControls];

    /// <summary>The key that says whether bus <paramref name="bus"/> (2 to 5) is owned.</summary>
    public static string BusKey(int bus) => bus switch
    {
        2 => Bus2,
        3 => Bus3,
        4 => Bus4,
        5 => Bus5,
        _ => throw new ArgumentOutOfRangeException(nameof(bus), bus, "Buses 2 to 5 have keys; bus 1 is always owned."),
    };
}
