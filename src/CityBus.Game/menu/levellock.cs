using CityBus.Game.Flow;

namespace CityBus.Game.Menu;

/// <summary>On a level's completion panel: each showing adds the completion coins and opens the next level.</summary>
public sealed partial class levellock : GameComponent
{
    /// <summary>Coins for a completed level.</summary>
    public const int CompletionCoins = 200;

    protected override void OnEnabled()
    {
        Progress.AddCoins(Store, CompletionCoins);
        MainmanuValues menu = State.mainmanu;
        if (menu.formode == Modes.Parking) Progress.RaiseUnlock(Store, StoredKeys.ParkingUnlock, menu.pr_levelno);
        else if (menu.formode == Modes.Pick) Progress.RaiseUnlock(Store, StoredKeys.PickUnlock, menu.pk_levelno);
    }
}
