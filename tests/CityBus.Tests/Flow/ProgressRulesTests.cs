/*
 * Pins down the rules for coins, level unlocks and the first-run grant, and the names under which
 * they are saved. Each store test writes a starting value into a fresh in-memory store, calls one
 * Progress method and reads the key back, so the stored number is what counts. The remaining tests
 * check level opening, launch values and key spelling directly.
 */
using CityBus.Engine.Storage;
using CityBus.Game.Flow;

namespace CityBus.Tests.Flow;

public class ProgressRulesTests
{
    [Theory]
    [InlineData(0, 500, 500)]
    [InlineData(2_147_483_400, 500, int.MaxValue)]   // saturates instead of wrapping negative
    [InlineData(int.MaxValue, 200, int.MaxValue)]
    [InlineData(-50, 200, 150)]                      // an odd stored balance is taken as it is
    public void Adding_coins(int balance, int amount, int expected)
    {
        // 2,147,483,400 + 500 would pass int.MaxValue (2,147,483,647), so the sum stops there. A
        // negative balance is added to as it stands: -50 + 200 = 150.
        var store = new MemorySettingsStore();
        store.SetInt(StoredKeys.Coins, balance);
        Progress.AddCoins(store, amount);
        Assert.Equal(expected, store.GetInt(StoredKeys.Coins));
    }

    [Theory]
    [InlineData(2500, 2500, true, 0)]
    [InlineData(2499, 2500, false, 2499)]    // below the price: nothing written
    [InlineData(100, 100, true, 0)]
    [InlineData(-10, 100, false, -10)]
    public void Spending_tests_the_balance_first(int balance, int price, bool paid, int after)
    {
        // A price equal to the balance can be paid, leaving 0. A refusal leaves the stored value
        // untouched, negative ones included.
        var store = new MemorySettingsStore();
        store.SetInt(StoredKeys.Coins, balance);
        Assert.Equal(paid, Progress.TrySpend(store, price));
        Assert.Equal(after, store.GetInt(StoredKeys.Coins));
    }

    [Theory]
    [InlineData(7, 3, 7)]      // completing an earlier level never closes a later one
    [InlineData(3, 3, 4)]
    [InlineData(0, 3, 4)]
    [InlineData(10, 10, 11)]   // level 10 stores 11
    [InlineData(11, 10, 11)]
    public void Unlock_raise_only_grows(int stored, int level, int expected)
    {
        // The result is the larger of the stored value and level + 1: level 3 over 7 keeps 7, over
        // 0 gives 4.
        var store = new MemorySettingsStore();
        store.SetInt(StoredKeys.PickUnlock, stored);
        Progress.RaiseUnlock(store, StoredKeys.PickUnlock, level);
        Assert.Equal(expected, store.GetInt(StoredKeys.PickUnlock));
    }

    [Theory]
    [InlineData(0, true, 300, 1)]
    [InlineData(1, false, 0, 1)]
    [InlineData(-3, true, 300, -2)]   // "c" of 0 or less grants again until it reaches 1
    [InlineData(5, false, 0, 5)]
    public void First_run_grant(int c, bool granted, int coins, int cAfter)
    {
        // A counter of 0 or less grants and goes up by one, so -3 is granted on four calls before
        // it reaches 1. From 1 on nothing is written, and the unset coins read as 0.
        var store = new MemorySettingsStore();
        store.SetInt(StoredKeys.FirstRun, c);
        Assert.Equal(granted, Progress.ApplyFirstRunGrant(store));
        Assert.Equal(coins, store.GetInt(StoredKeys.Coins));
        Assert.Equal(cAfter, store.GetInt(StoredKeys.FirstRun));
    }

    [Fact]
    public void A_new_install_is_granted_once_across_menu_start_ups()
    {
        var store = new MemorySettingsStore();
        Progress.ApplyFirstRunGrant(store);
        Progress.ApplyFirstRunGrant(store);
        Assert.Equal(300, store.GetInt(StoredKeys.Coins));
    }

    /// <summary>
    /// Level 1 is open whatever the value; a later one needs an unlock value of at least its own
    /// number. Completing level 3 stores 4, which opens 4 but not 5.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(0, 2, false)]
    [InlineData(1, 2, false)]
    [InlineData(4, 4, true)]
    [InlineData(4, 5, false)]
    [InlineData(11, 10, true)]
    [InlineData(-5, 1, true)]
    [InlineData(int.MaxValue, 10, true)]
    public void Unlock_values_open_levels(int unlock, int level, bool open) =>
        Assert.Equal(open, Progress.IsLevelOpen(unlock, level));

    [Fact]
    public void Launch_values_of_the_shared_state()
    {
        var s = new SharedState();
        Assert.False(s.mainmanu.forsound);
        Assert.Equal((0, 0, 0, 0, 0, 0), (s.mainmanu.formode, s.mainmanu.pk_levelno, s.mainmanu.pr_levelno,
            s.mainmanu.reward_count, s.mainmanu.buscount, s.gameplay.ad_count));
        Assert.Null(s.Adsmnger.instance);
    }

    [Fact]
    public void The_saved_keys_keep_their_spelling()
    {
        // Players' saved values are found by these exact strings, so a changed spelling would make
        // existing progress read as unset. The comparison also fixes the order of the list.
        Assert.Equal(["coins", "c", "levels", "levelss", "bus2", "bus3", "bus4", "bus5", "toll",
            "Controled", "Controlhead", "Controlmirror", "Controlcam", "Controlleft", "Controlright"], StoredKeys.All);
    }
}
