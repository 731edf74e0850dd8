/*
 * Checks how collision impulses become crash sounds, first as plain numbers and then through the
 * physics world. The volume test calls VolumeFor directly. The other two build a TestApp scene
 * with a crash SoundSource wired to BusKnocks, then compare the silent backend's PlayCount with a
 * count taken before the first hit. Time moves on through Frame and Frames, so the frame length
 * given to TestApp decides how long each wait is.
 */
using System.Numerics;
using CityBus.Content.Audio;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Tests.Physics;

namespace CityBus.Tests.LevelContent;

public class BusKnocksTests
{
    /// <summary>
    /// The 21,500 row pins the ramp between the ends: it lies halfway from 3,000 to 40,000, and on
    /// a straight ramp 0.675 is halfway from 0.35 to 1. NaN must give silence, and anything above
    /// 40,000 stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(2_999f, 0f)]
    [InlineData(3_000f, BusKnocks.SoftestVolume)]
    [InlineData(21_500f, 0.675f)]
    [InlineData(40_000f, 1f)]
    [InlineData(1e7f, 1f)]
    public void A_hit_is_heard_from_the_softest_impulse_up_louder_the_harder(float impulse, float volume) =>
        Assert.Equal(volume, new BusKnocks().VolumeFor(impulse), 3);

    /// <summary>Hits by hand on a manual clock of 10 ms frames: the rest after a crash heard, just before, at and after its end.</summary>
    [Fact]
    public void Knocks_within_the_rest_after_a_crash_are_folded_into_it()
    {
        BusKnocks knocks = null!;
        SceneObject bus = null!, car = null!;
        SoundSource crash = null!;
        var t = new TestApp(s =>
        {
            bus = s.CreateObject("bus");
            car = s.CreateObject("car");
            crash = bus.AddComponent(new SoundSource { Clip = new SoundClip("crash", 8000, new float[800]) });
            knocks = bus.AddComponent(new BusKnocks { Crash = crash });
        }, 0.01);
        var audio = (SilentAudioBackend)t.App.Audio.Backend;
        int before = audio.PlayCount;
        void Hit(float impulse) => knocks.CallCollision(new Contact(bus, car, Vector3.Zero, impulse));

        Hit(50_000);
        Assert.Equal(before + 1, audio.PlayCount);
        Assert.Equal(1f, crash.Volume);
        // 29 frames of 10 ms make 0.29 s, still inside the rest; one more reaches 0.30 s and ends
        // it. The swallowed hit must not restart the rest, or the next one would be silent too.
        t.Frames(29);
        Hit(50_000);
        Assert.Equal(before + 1, audio.PlayCount);
        t.Frame();
        Hit(3_000);
        Assert.Equal(before + 2, audio.PlayCount);
        Assert.Equal(BusKnocks.SoftestVolume, crash.Volume, 3);
        // A whole second passes, so the next hit can be silent for its softness alone.
        t.Frames(100);
        Hit(2_000);
        Assert.Equal(before + 2, audio.PlayCount);
    }

    /// <summary>In the physics world: a 12-tonne body at 5 m/s into a standing car is a crash; a light bump is not.</summary>
    [Theory]
    [InlineData(12_000f, 5f, 1)]
    [InlineData(100f, 2f, 0)]
    public void A_body_driven_into_a_standing_car_makes_the_crash_sound(float mass, float speed, int crashes)
    {
        SoundSource crash = null!;
        RigidBody body = null!;
        ContactLog log = null!;
        var t = new TestApp(s =>
        {
            World.Box(s, new Vector3(4, 1, 0), BodyKind.Kinematic, "car");
            SceneObject bus = World.Box(s, new Vector3(0, 1, 0), BodyKind.Dynamic, "bus", gravity: false);
            body = bus.GetComponent<RigidBody>()!;
            body.Mass = mass;
            crash = bus.AddComponent(new SoundSource { Clip = new SoundClip("crash", 8000, new float[800]) });
            bus.AddComponent(new BusKnocks { Crash = crash });
            log = bus.AddComponent(new ContactLog());
        }, 1 / 60.0);
        var audio = (SilentAudioBackend)t.App.Audio.Backend;
        int before = audio.PlayCount;
        t.Frame();
        body.Velocity = new Vector3(speed, 0, 0);
        t.Frames(600);
        // The contact is asserted first, so that the light case cannot pass by missing the car.
        // Its momentum is 100 × 2 = 200, far below the 3,000 threshold, against 60,000 for the
        // heavy body.
        Assert.Contains("hit:car", log.Events);
        Assert.True(audio.PlayCount == before + crashes, $"{audio.PlayCount - before} crash sounds, hits {string.Join(", ", log.Events)}, last impulse {log.LastImpulse}");
    }
}
