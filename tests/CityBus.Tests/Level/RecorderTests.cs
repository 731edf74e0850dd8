/*
 * Checks that showing a completion panel is itself what pays: activating it adds 200 coins and
 * raises the unlock of the current mode. The tests therefore toggle the panel directly and do not
 * finish a level. The last test covers the start picture, whose delay runs on game time.
 */
using CityBus.Game.Flow;

namespace CityBus.Tests.Level;

public class RecorderTests
{
    [Theory]
    [InlineData(Modes.Pick, 3, 7, 7)]     // completing an earlier level never closes a later one
    [InlineData(Modes.Pick, 3, 3, 4)]
    [InlineData(Modes.Pick, 10, 0, 11)]
    [InlineData(Modes.Parking, 2, 0, 3)]
    public void Each_showing_of_a_completion_panel_adds_200_coins_and_raises_the_unlock(int mode, int level, int stored, int after)
    {
        string key = mode == Modes.Pick ? StoredKeys.PickUnlock : StoredKeys.ParkingUnlock;
        // The other mode's key is read as well, to show that its unlock stays at 0.
        string other = mode == Modes.Pick ? StoredKeys.ParkingUnlock : StoredKeys.PickUnlock;
        using var l = LevelFixture.Start(b => (mode == Modes.Pick ? b.Pick(level) : b.Parking(level)).Stored((key, stored), (StoredKeys.Coins, 5)));
        Assert.Equal(5, l.Store.GetInt(StoredKeys.Coins)); // nothing while the panels are hidden
        var panel = mode == Modes.Pick ? l.G.pk_cmpltpanel! : l.G.pr_cmpltpanel!;
        panel.SetActive(true);
        // The unlock ends as the larger of the stored value and level + 1: level 3 gives 4 over a
        // stored 3, but leaves a stored 7 alone.
        Assert.Equal((205, after, 0), (l.Store.GetInt(StoredKeys.Coins), l.Store.GetInt(key), l.Store.GetInt(other)));
        panel.SetActive(false);
        Assert.Equal(205, l.Store.GetInt(StoredKeys.Coins));
        panel.SetActive(true);
        // A second showing pays again, 205 to 405, while the unlock has nothing left to raise.
        Assert.Equal((405, after), (l.Store.GetInt(StoredKeys.Coins), l.Store.GetInt(key)));
    }

    [Fact]
    public void With_no_mode_the_recorder_adds_only_the_coins()
    {
        using var l = LevelFixture.Start(b => b.State(s => s.mainmanu.pk_levelno = 4));
        l.G.pk_cmpltpanel!.SetActive(true);
        Assert.Equal((200, 0), (l.Store.GetInt(StoredKeys.Coins), l.Store.GetInt(StoredKeys.PickUnlock)));
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.0)]
    public void The_start_picture_goes_2_game_seconds_after_the_scene_starts(double timeScale)
    {
        using var l = LevelFixture.Start(b => b.Pick(1));
        l.App.Clock.TimeScale = timeScale; // after the level's own start set it to 1
        l.Run.RunRealSeconds(1.9);
        Assert.True(l.StartPic.ActiveSelf);
        l.Run.RunRealSeconds(0.1);
        Assert.Equal(timeScale == 0, l.StartPic.ActiveSelf);
        l.Run.RunRealSeconds(30);
        Assert.Equal(timeScale == 0, l.StartPic.ActiveSelf);
        l.App.Clock.TimeScale = 1;
        // Thirty real seconds at scale 0 add no game time, so the frozen case still needs its full
        // 2 seconds after the clock is released.
        l.Run.RunGameSeconds(2);
        Assert.False(l.StartPic.ActiveSelf);
    }
}
