/*
 * Checks the level crossing by starting a level through LevelFixture, entering the object tagged
 * Crossing and stepping the run's clock. Entering starts the train and its sound at once; after 20
 * game seconds the train goes, the light turns green and both barriers are enabled for 2 more.
 * Scenery is checked separately, since it depends on the level.
 */
using CityBus.Game.Flow;
using CityBus.Tests.Level;

namespace CityBus.Tests.Props;

public class CrossingTests
{
    [Theory]
    [InlineData(4), InlineData(6)]
    public void In_pick_levels_4_and_6_the_scenery_block_is_hidden_from_the_start(int level)
    {
        using var l = LevelFixture.Start(b => b.Pick(level), wire: f => f.Crossing.m_env = f.S.CreateObject("crossing scenery"));
        Assert.False(l.Crossing.m_env!.ActiveSelf);
    }

    [Theory]
    [InlineData(3), InlineData(9), InlineData(0)]
    public void Other_levels_keep_the_scenery_block(int level)
    {
        // Level 0 is no pick level here: it selects the parking start, so both kinds of level are
        // covered.
        using var l = LevelFixture.Start(b => level > 0 ? b.Pick(level) : b.Parking(2), wire: f => f.Crossing.m_env = f.S.CreateObject("crossing scenery"));
        Assert.True(l.Crossing.m_env!.ActiveSelf);
    }

    // The scenery each level's crossing leaves: m_env and stp_8, 1 on and 0 off (m_env on before).
    [Theory]
    [InlineData(1, "10"), InlineData(5, "10"), InlineData(7, "10"), InlineData(8, "01")]
    [InlineData(2, "10"), InlineData(3, "10"), InlineData(9, "10"), InlineData(10, "10")]
    public void The_train_runs_20_game_seconds_then_the_barriers_lift_for_2(int level, string scenery)
    {
        using var l = LevelFixture.Start(b => b.Pick(level), wire: f => f.Crossing.m_env = f.S.CreateObject("crossing scenery"));
        // Levels 1, 5 and 7 begin with the scenery off, so "10" shows that entering turns it on;
        // level 8 begins with it on, so "01" shows it turned off.
        l.Crossing.m_env!.SetActive(level is 1 or 5 or 7 ? false : true);
        var crossing = l.Enter(Tags.Crossing);
        string flags = (l.Crossing.m_env.ActiveSelf ? "1" : "0") + (l.Crossing.stp_8!.ActiveSelf ? "1" : "0");
        Assert.Equal((false, scenery, true, false), (crossing.ActiveSelf, flags, l.Crossing.traain!.ActiveSelf, l.Body.IsKinematic));
        Assert.True(LevelFixture.Sounding(l.Crossing.t_sound));

        // 19.9 s and then 0.1 s bracket the 20 s mark, so a change that comes early or late fails.
        l.Run.RunGameSeconds(19.9);
        Assert.Equal((true, false, true, false), (l.Crossing.traain.ActiveSelf, l.Crossing.b1!.Enabled, l.Crossing.red_light!.ActiveSelf, l.Crossing.green_light!.ActiveSelf));
        l.Run.RunGameSeconds(0.1);
        Assert.Equal((false, true, true, false), (l.Crossing.traain.ActiveSelf, l.Crossing.b1.Enabled, l.Crossing.b2!.Enabled, l.Crossing.t_sound!.ActiveSelf));
        Assert.Equal((false, true), (l.Crossing.red_light.ActiveSelf, l.Crossing.green_light.ActiveSelf));
        l.Run.RunGameSeconds(1.9);
        Assert.True(l.Crossing.b1.Enabled);
        l.Run.RunGameSeconds(0.1);
        Assert.Equal((false, false), (l.Crossing.b1.Enabled, l.Crossing.b2.Enabled));
        Assert.Equal(2f, l.Crossing.b1.Time, 0.11f); // stopped where the lift brought it: up

        // The train is already off, so a second start would show as it being active again.
        l.Enter(crossing); // once per run
        Assert.False(l.Crossing.traain.ActiveSelf);
    }

    [Fact]
    public void A_pause_keeps_the_train_on_the_crossing_and_the_barriers_down()
    {
        using var l = LevelFixture.Start(b => b.Pick(2));
        l.Enter(Tags.Crossing);
        l.Run.RunGameSeconds(10);
        l.G.pause();
        // Three times the train's 20 s passes in real time, so a timer that ignored the pause
        // would have finished.
        l.Run.RunRealSeconds(60);
        Assert.Equal((true, false), (l.Crossing.traain!.ActiveSelf, l.Crossing.b1!.Enabled));
        l.G.resume();
        // 10 s before the pause plus 9.9 s makes 19.9 s, just short of the end.
        l.Run.RunGameSeconds(9.9);
        Assert.True(l.Crossing.traain.ActiveSelf);
        l.Run.RunGameSeconds(0.1);
        Assert.False(l.Crossing.traain.ActiveSelf);
    }
}
