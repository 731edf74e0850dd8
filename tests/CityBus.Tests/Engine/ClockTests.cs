/*
 * Checks how the time scale turns real time into game time, first on a bare GameClock and then
 * through a running app. A scale that is negative, NaN or infinite is stored as 0, which stops
 * game time and physics while real time runs on.
 */
using CityBus.Engine.Timing;

namespace CityBus.Tests.Engine;

public class ClockTests
{
    [Theory]
    [InlineData(-1.0)]
    [InlineData(-0.0001)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void A_time_scale_that_is_negative_or_not_a_number_freezes_game_time(double scale)
    {
        var clock = new GameClock();
        // Half a second at the default scale gives a nonzero game time, so the later check shows
        // it held and not merely zero.
        clock.Advance(0.5);
        clock.TimeScale = scale;
        Assert.Equal(0, clock.TimeScale);
        clock.Advance(0.5);
        Assert.Equal(0.5, clock.GameTime);       // never runs backwards nor turns into NaN
        Assert.Equal(0, clock.DeltaTime);
        Assert.Equal(0, clock.GameDeltaTicks);
        Assert.Equal(1.0, clock.RealTime);
    }

    /// <summary>
    /// The tiny scale must be kept as set and not snapped to 0, though 0.5 s * 1e-9 is 0 at six
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.25)]
    [InlineData(2.0, 1.0)]
    [InlineData(1e-9, 0.0)]
    public void A_positive_time_scale_scales_game_time(double scale, double gameSeconds)
    {
        var clock = new GameClock { TimeScale = scale };
        clock.Advance(0.5);
        Assert.Equal(scale, clock.TimeScale);
        Assert.Equal(gameSeconds, clock.GameTime, 6);
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    public void Game_time_and_physics_stay_frozen_under_a_bad_time_scale(double scale)
    {
        var t = new TestApp(_ => { });
        // The counts are taken after the scene has loaded, so whatever loading added doesn't
        // matter.
        long before = t.App.Clock.GameTicks;
        long ticks = t.App.PhysicsTickCount;
        t.App.Clock.TimeScale = scale;
        t.Frames(5);
        Assert.Equal(before, t.App.Clock.GameTicks);
        Assert.Equal(ticks, t.App.PhysicsTickCount);
    }
}
