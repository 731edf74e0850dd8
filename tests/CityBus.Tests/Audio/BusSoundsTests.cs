/*
 * Checks the bus engine sound in two ways: in a running scene, where starting and stopping the
 * vehicle switches the loop on and off, and through the pure Target calculation of pitch and
 * volume.
 */
using CityBus.Content.Audio;
using CityBus.Engine.Audio;
using CityBus.Game.Packages;

namespace CityBus.Tests.Audio;

public class BusSoundsTests
{
    [Fact]
    public void The_engine_sounds_only_while_it_runs_and_starts_at_its_idle_note()
    {
        VehicleController bus = null!;
        BusSounds sounds = null!;
        var t = new TestApp(scene =>
        {
            SoundLibrary lib = GameSounds.For(scene.App);
            bus = VehicleController.Create(scene, "bus", System.Numerics.Vector3.Zero);
            sounds = bus.Owner.AddComponent(new BusSounds { Vehicle = bus, Engine = lib.AddSource(bus.Owner, lib.EngineLoop) });
        });
        SoundSource engine = sounds.Engine!;
        t.Frames(3);
        Assert.False(engine.IsSounding);

        bus.StartEngine();
        // The sound follows the engine state on the next frame, not inside StartEngine.
        t.Frame();
        Assert.True(engine.IsSounding);
        Assert.True(engine.Loop);
        Assert.Equal(sounds.IdlePitch, engine.Pitch, 2);
        Assert.Equal(sounds.IdleVolume, engine.Volume, 2);
        // Still the one play: the loop is not restarted every frame.
        double started = engine.StartedAt;
        t.Frames(5);
        Assert.Equal(started, engine.StartedAt);

        bus.StopEngine();
        t.Frame();
        Assert.False(engine.IsSounding);
    }

    /// <summary>
    /// Speed moves only pitch, from 0.8 to 1.5 at 50.4 km/h; full throttle adds 0.12 to pitch and
    /// lifts volume from 0.28 to 0.55. The 500 km/h case shows the ceiling: 1.64, where a straight
    /// line would give about 7.7.
    /// </summary>
    [Theory]
    // speed km/h, throttle: pitch and volume rise with each, and bad readings fall back to idle.
    [InlineData(0, 0, 0.8f, 0.28f)]
    [InlineData(0, 1, 0.92f, 0.55f)]
    [InlineData(50.4, 0, 1.5f, 0.28f)]
    [InlineData(50.4, 1, 1.62f, 0.55f)]
    [InlineData(500, 0, 1.64f, 0.28f)]
    [InlineData(double.NaN, float.NaN, 0.8f, 0.28f)]
    public void The_engine_note_follows_speed_and_throttle(double speed, float throttle, float pitch, float volume)
    {
        var s = new BusSounds();
        var (p, v) = BusSounds.Target((float)speed, 50.4f, throttle, s);
        Assert.Equal(pitch, p, 2);
        Assert.Equal(volume, v, 2);
    }
}
