/*
 * Runs small scene components through hand-stepped frames and compares transforms, camera shake
 * and counters with worked-out values. Tests build their scene in the TestApp callback and use the
 * captured components right after the constructor returns, so the callback must have run by then.
 * Tests pass a frame length to the constructor or to single calls, because the expected values
 * depend on the number of ticks, on elapsed time or on both. Haptics are observed from two sides:
 * FakeRumble records gamepad pulses, while the camera's ShakeOffset shows the vibration.
 */
using System.Numerics;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Game.Packages;
using CityBus.Game.Platform;
using CityBus.Game.Props;
using CityBus.Tests.Physics;

namespace CityBus.Tests.Props;

public class RorateeTests
{
    /// <summary>
    /// The inputs set several axes at once to pin the priority: x wins over y and z, and y wins
    /// over z. With no axis set, the speed of 2 must have no effect.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, 2f, "x")]
    [InlineData(false, true, true, 2f, "y")]
    [InlineData(false, false, true, 2f, "z")]
    [InlineData(true, false, false, -2f, "x")]
    [InlineData(false, false, false, 2f, "none")]
    public void Only_the_first_set_axis_of_x_y_z_spins_by_the_speed_per_frame_tick(bool x, bool y, bool z, float speed, string axis)
    {
        roratee prop = null!;
        var t = new TestApp(s =>
        {
            SceneObject o = s.CreateObject("prop");
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
            prop = o.AddComponent(new roratee { rotateX = x, rotateY = y, rotateZ = z, rotateSpeed = speed });
        });
        // Read after construction, so only the three frames below count towards the expected turn.
        Quaternion start = prop.Transform.LocalRotation;
        // Per frame tick, whatever the frame's length.
        t.Frame(1 / 30.0);
        t.Frame(0.2);
        t.Frame(1 / 144.0);
        // For "none" the axis is arbitrary, because the angle below is 0 and the rotation becomes
        // the identity.
        Vector3 ax = axis switch { "x" => Vector3.UnitX, "y" => Vector3.UnitY, "z" => Vector3.UnitZ, _ => Vector3.UnitX };
        float degrees = axis == "none" ? 0 : 3 * speed;
        // Three ticks at speed -2 give -6 degrees; scaling by frame time would give only about
        // -0.5. The turn is the right-hand factor, so it acts about the prop's own axes. The
        // starting yaw of 0.5 rad makes a turn about the world x or z axis come out differently.
        Quaternion expected = start * Quaternion.CreateFromAxisAngle(ax, MathUtil.Rad(degrees));
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the remaining angle, so 0.99999 allows about half a
        // degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, prop.Transform.LocalRotation)) > 0.99999f);
    }
}

public class CameraaaRotateeTests
{
    /// <summary>
    /// At 0.1 s a frame, 300 frames are the 30 s of a full circle, or 1.2 degrees a frame. The
    /// camera starts 10 units along +x from the target and 3 above it, and it must keep both that
    /// radius and that height.
    /// </summary>
    [Fact]
    public void The_camera_circles_the_targets_first_position_once_in_30_seconds_facing_it()
    {
        CameraaaRotatee cam = null!;
        SceneObject target = null!;
        var t = new TestApp(s =>
        {
            target = s.CreateObject("bus");
            target.Transform.LocalPosition = new Vector3(5, 0, 5);
            SceneObject c = s.CreateObject("camera");
            c.Transform.LocalPosition = new Vector3(15, 3, 5);
            cam = c.AddComponent(new CameraaaRotatee { target = target.Transform });
        }, 0.1);
        Vector3 start = cam.Transform.Position;
        Vector3 centre = new(5, 0, 5);
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(centre - start)) > 0.9999f);
        // Moving the target after the start proves that the centre was captured once. A camera
        // that followed the target would miss both positions checked below.
        target.Transform.Position = new Vector3(100, 0, 100);
        // 150 frames are 15 s, half a circle: x goes from 5 + 10 to 5 - 10, while y and z end
        // where they began.
        t.Frames(150);
        Assert.True(Vector3.Distance(new Vector3(-5, 3, 5), cam.Transform.Position) < 0.01f, $"{cam.Transform.Position} half way");
        t.Frames(150);
        Assert.True(Vector3.Distance(start, cam.Transform.Position) < 0.01f, $"{cam.Transform.Position} after 30 s");
        Vector3 toCentre = Vector3.Normalize(centre - cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, toCentre) > 0.999f);
    }

    /// <summary>
    /// The target is left at the origin, so the direction from the camera to it is simply -p. The
    /// position is compared without tolerance, since a speed of zero must not cause even rounding
    /// drift.
    /// </summary>
    [Fact]
    public void With_speedMod_zero_it_stays_still_after_turning_towards_the_point()
    {
        CameraaaRotatee cam = null!;
        var t = new TestApp(s =>
        {
            SceneObject target = s.CreateObject("bus");
            SceneObject c = s.CreateObject("camera");
            c.Transform.LocalPosition = new Vector3(10, 2, 0);
            cam = c.AddComponent(new CameraaaRotatee { target = target.Transform, SpeedMod = 0 });
        });
        Vector3 p = cam.Transform.Position;
        t.Frames(50);
        Assert.Equal(p, cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(-p)) > 0.9999f);
    }
}

internal sealed class FakeRumble : IGamepadRumble
{
    public bool IsAvailable { get; set; } = true;
    public readonly List<(float Low, float High, float Seconds)> Pulses = new();
    /// <summary>
    /// Records the pulse even when IsAvailable is false, so an empty list proves that the caller
    /// checked availability first.
    /// </summary>
    public void Rumble(float low, float high, float seconds) => Pulses.Add((low, high, seconds));
}

public class HapticsTests
{
    /// <summary>
    /// A null rumble leaves the service unregistered, which is a different case from a registered
    /// one that reports itself unavailable.
    /// </summary>
    private static (TestApp, HapticsManager, Camera) Build(FakeRumble? rumble)
    {
        HapticsManager h = null!;
        Camera cam = null!;
        var t = new TestApp(s =>
        {
            cam = s.CreateObject("camera").AddComponent(new Camera());
            h = s.CreateObject("haptics").AddComponent(new HapticsManager());
        });
        // Registered after the scene is built, so the manager must look the service up later than
        // its own creation for a pulse to reach the fake.
        if (rumble is not null) t.App.AddService<IGamepadRumble>(rumble);
        return (t, h, cam);
    }

    /// <summary>
    /// One call has to produce both effects, a strong low-frequency pulse and a camera shake. The
    /// shake must show in the first 0.05 s and be over after 0.3 s in total.
    /// </summary>
    [Fact]
    public void A_heavy_impact_rumbles_a_gamepad_and_shakes_the_camera_briefly_even_while_frozen()
    {
        var pad = new FakeRumble();
        var (t, h, cam) = Build(pad);
        h.HeavyImpact();
        // With game time stopped, the shake can only start and run out if it is timed by real
        // time.
        t.App.Clock.TimeScale = 0;
        t.Frame(0.05);
        Assert.NotEqual(Vector3.Zero, cam.ShakeOffset);
        Assert.Single(pad.Pulses);
        Assert.True(pad.Pulses[0].Low > 0.5f);
        t.Frames(5, 0.05);
        Assert.Equal(Vector3.Zero, cam.ShakeOffset);
        Assert.False(h.IsShaking);
    }

    /// <summary>
    /// Without a gamepad the selection tick is dropped altogether: no pulse is recorded and the
    /// camera stays still, unlike Vibrate, which shakes it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_selection_tick_is_a_light_rumble_and_never_falls_back_to_a_vibration(bool gamepad)
    {
        var pad = new FakeRumble { IsAvailable = gamepad };
        var (t, h, cam) = Build(pad);
        h.Selection();
        t.Frame(0.02);
        Assert.Equal(Vector3.Zero, cam.ShakeOffset);
        Assert.False(h.IsShaking);
        Assert.Equal(gamepad ? 1 : 0, pad.Pulses.Count);
    }

    [Fact]
    public void The_plain_vibration_shakes_the_camera_without_a_gamepad()
    {
        var (t, h, cam) = Build(null);
        h.Vibrate();
        t.Frame(0.02);
        Assert.NotEqual(Vector3.Zero, cam.ShakeOffset);
        Assert.Equal(1, h.Vibrations);
    }
}

public class WhelTests
{
    /// <summary>
    /// At 6 units a second the wheel goes from x = -2 to about 4 in the first 60 ticks, past both
    /// "rock" volumes, and to about 10 in the next 60, through "Rock" and "cone". The counts stay
    /// at 2 in the second half, so the tag comparison is case-sensitive.
    /// </summary>
    [Fact]
    public void Each_rock_touched_gives_a_pulse_and_restarts_the_sound_other_tags_nothing()
    {
        HapticsManager haptics = null!;
        SoundSource sound = null!;
        var t = new TestApp(s =>
        {
            haptics = s.CreateObject("haptics").AddComponent(new HapticsManager());
            World.Volume(s, new Vector3(2, 0, 0), Vector3.One, "rock");
            World.Volume(s, new Vector3(3.2f, 0, 0), Vector3.One, "rock");
            World.Volume(s, new Vector3(6, 0, 0), Vector3.One, "Rock");
            World.Volume(s, new Vector3(8, 0, 0), Vector3.One, "cone");
            SceneObject wheel = World.Box(s, new Vector3(-2, 0, 0), BodyKind.Kinematic, "wheel");
            wheel.AddComponent(new Mover { Velocity = new Vector3(6, 0, 0) });
            sound = wheel.AddComponent(new SoundSource { Clip = new SoundClip("tick", 8000, new float[800]) });
            wheel.AddComponent(new whel { v_sound = sound, sb = haptics });
        }, 1 / 60.0);
        // The cast relies on TestApp running with the silent backend, whose PlayCount shows that
        // the second rock started the sound again.
        var audio = (SilentAudioBackend)t.App.Audio.Backend;
        t.Frames(60);
        Assert.Equal(2, haptics.Selections);
        Assert.Equal(2, audio.PlayCount);
        t.Frames(60);
        Assert.Equal(2, haptics.Selections);
    }
}
