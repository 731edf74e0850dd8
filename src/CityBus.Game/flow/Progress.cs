using CityBus.Engine.Storage;

namespace CityBus.Game.Flow;

/// <summary>
/// The three update rules of the stored progress. Every place that changes coins, unlocks or the
/// first-run grant goes through here.
/// </summary>
public static class Progress
{
    public const int FirstRunCoins = 300;

    /// <summary>
    /// Adds <paramref name="amount"/> (positive) to "coins". A sum past the largest 32-bit value
    /// stays at that value instead of wrapping into a negative balance.
    /// </summary>
    public static void AddCoins(ISettingsStore store, int amount)
    {
        if (amount < 0) throw new ArgumentOutOfRangeException(nameof(amount), "Use TrySpend to take coins.");
        long sum = (long)store.GetInt(StoredKeys.Coins) + amount;
        store.SetInt(StoredKeys.Coins, (int)Math.Min(sum, int.MaxValue));
    }

    /// <summary>Takes <paramref name="price"/> if the balance covers it; otherwise writes nothing.</summary>
    public static bool TrySpend(ISettingsStore store, int price)
    {
        if (price < 0) throw new ArgumentOutOfRangeException(nameof(price));
        int balance = store.GetInt(StoredKeys.Coins);
        if (balance < price) return false;
        store.SetInt(StoredKeys.Coins, balance - price);
        return true;
    }

    /// <summary>Raises an unlock key to <paramref name="levelNo"/> + 1; never lowers it.</summary>
    public static void RaiseUnlock(ISettingsStore store, string key, int levelNo)
    {
        long next = (long)levelNo + 1;
        if (next > int.MaxValue) next = int.MaxValue;
        if (store.GetInt(key) < next) store.SetInt(key, (int)next);
    }

    /// <summary>At a menu start-up: 300 coins and "c" + 1 while "c" is 0 or less.</summary>
    public static bool ApplyFirstRunGrant(ISettingsStore store)
    {
        int c = store.GetInt(StoredKeys.FirstRun);
        if (c > 0) return false;
        AddCoins(store, FirstRunCoins);
        store.SetInt(StoredKeys.FirstRun, c + 1);
        return true;
    }

    /// <summary>Whether level <paramref name="level"/> (1 to 10) is open under an unlock value.</summary>
    public static bool IsLevelOpen(int unlockValue, int level) => level == 1 || level <= Math.Min(unlockValue, Modes.LevelsPerMode);

    /// <summary>Bus 1 is always owned; buses 2 to 5 when their key is 1 or more.</summary>
    public static bool IsBusOwned(ISettingsStore store, int bus) => bus <= 1 || store.GetInt(StoredKeys.BusKey(bus)) >= 1;
}
