/*
 * Checks the particle effects by counting and measuring live particles after a known stretch of
 * game time. Effect builds an app with one effect and frames of 0.1 s, so ten frames make a second
 * and the expected counts can be worked out by hand. Play emits the burst due at time 0 at once;
 * later emission, movement and dying happen as frames run. The tests also cover the particle cap,
 * repeatable seeds, the presets and frames that allocate no memory.
 */
using System.Numerics;
using CityBus.Engine.Rendering;

namespace CityBus.Tests.Engine;

public class ParticleTests
{
    /// <summary>
    /// The setup runs while the scene is still being built, before the component is enabled, so an
    /// effect that plays on enable starts with its settings in place.
    /// </summary>
    private static (TestApp T, ParticleEffect Fx) Effect(Action<ParticleEffect> setup, bool playOnEnable = false)
    {
        ParticleEffect fx = null!;
        var t = new TestApp(scene =>
        {
            fx = scene.CreateObject("fx").AddComponent(new ParticleEffect { PlayOnEnable = playOnEnable });
            setup(fx);
        }, frameSeconds: 0.1);
        return (t, fx);
    }

    /// <summary>
    /// Sets up one burst at time 0. Without jitter the particles all die in the same frame, which
    /// makes the counts exact.
    /// </summary>
    private static void Burst(ParticleEffect fx, int count, float lifetime)
    {
        fx.Bursts = [new ParticleBurst(0, count)];
        fx.Duration = 0.5f;
        fx.Lifetime = lifetime;
        fx.LifetimeJitter = 0;
    }

    [Fact]
    public void A_burst_emits_its_count_at_once_and_all_die_at_their_lifetime_in_game_time()
    {
        var (t, fx) = Effect(f => Burst(f, 120, 1.0f));
        fx.Play();
        Assert.Equal(120, fx.AliveCount);
        Assert.True(fx.IsPlaying);
        t.Frames(9);   // 0.9 s
        Assert.Equal(120, fx.AliveCount);
        t.Frame();     // 1.0 s: at the lifetime, gone
        Assert.Equal(0, fx.AliveCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void At_time_scale_zero_particles_freeze_in_place_and_live_on_when_time_runs_again()
    {
        var (t, fx) = Effect(f => { Burst(f, 10, 1.0f); f.Speed = 5; f.Gravity = Vector3.Zero; });
        fx.Play();
        t.Frames(5);
        Vector3 before = fx.Particles[0].Position;
        t.App.Clock.TimeScale = 0;
        // Were particles aged by real time, these 5 s would outlast their 1 s lifetime.
        t.Frames(50);   // 5 s of real time
        Assert.Equal(10, fx.AliveCount);
        Assert.Equal(before, fx.Particles[0].Position);
        t.App.Clock.TimeScale = 1;
        // Five frames before the freeze and four after make 0.9 s of age; the next frame reaches
        // the lifetime.
        t.Frames(4);
        Assert.Equal(10, fx.AliveCount);
        t.Frame();
        Assert.Equal(0, fx.AliveCount);
    }

    [Fact]
    public void Steady_emission_follows_the_rate_over_the_cycle_then_stops_unless_it_loops()
    {
        // At 50 a second over a 1 s cycle this emits 50. The 10 s lifetime and the cap of 1000
        // keep deaths and the limit out of the counts.
        var (t, fx) = Effect(f => { f.EmissionRate = 50; f.Duration = 1; f.Lifetime = 10; f.LifetimeJitter = 0; f.MaxParticles = 1000; });
        fx.Play();
        t.Frames(10);
        Assert.Equal(50, fx.AliveCount);
        Assert.False(fx.IsEmitting);
        t.Frames(5);
        Assert.Equal(50, fx.AliveCount);

        fx.Loop = true;
        fx.Play();
        t.Frames(20);
        // Playing again keeps the 50 still alive, and two seconds of looping add 100.
        Assert.Equal(150, fx.AliveCount);
        Assert.True(fx.IsEmitting);
        fx.Stop();
        t.Frames(5);
        Assert.Equal(150, fx.AliveCount);   // stopping lets the live ones run out
        fx.Stop(clear: true);
        Assert.Equal(0, fx.AliveCount);
    }

    [Fact]
    public void Bursts_leave_at_their_times_and_playing_again_starts_the_cycle_over()
    {
        var (t, fx) = Effect(f =>
        {
            f.Bursts = [new ParticleBurst(0, 5), new ParticleBurst(0.5f, 7)];
            f.Duration = 1;
            f.Lifetime = 10;
        });
        fx.Play();
        Assert.Equal(5, fx.AliveCount);
        t.Frames(4);
        Assert.Equal(5, fx.AliveCount);
        // The fifth frame reaches 0.5 s, when the second burst of 7 is due.
        t.Frame();
        Assert.Equal(12, fx.AliveCount);
        fx.Play();   // a garage arrow pressed again: another sparkle over the first
        // The restarted cycle emits its first burst of 5 on top of the 12 alive.
        Assert.Equal(17, fx.AliveCount);
    }

    [Fact]
    public void The_particle_cap_holds_and_deactivating_clears_while_activating_plays_again()
    {
        // The burst asks for 500, far over the cap, so the count shows the limit and not the burst
        // size.
        var (t, fx) = Effect(f => { Burst(f, 500, 5); f.MaxParticles = 64; }, playOnEnable: true);
        Assert.Equal(64, fx.AliveCount);   // played at scene load
        fx.Owner.SetActive(false);
        Assert.Equal(0, fx.AliveCount);
        Assert.False(fx.IsPlaying);
        fx.Owner.SetActive(true);
        Assert.Equal(64, fx.AliveCount);
    }

    [Fact]
    public void Particles_fly_inside_the_spread_cone_fall_with_gravity_and_fade_and_shrink_to_the_end_values()
    {
        var (t, fx) = Effect(f =>
        {
            Burst(f, 200, 2);
            f.Speed = 10;
            f.SpeedJitter = 0;
            f.SpreadDegrees = 20;
            f.Gravity = new Vector3(0, -10, 0);
            f.StartColor = new Color(255, 0, 0, 255);
            f.EndColor = new Color(0, 0, 255, 0);
            f.StartSize = 1;
            f.EndSize = 0;
        });
        fx.Owner.Transform.LocalPosition = new Vector3(3, 1, 2);
        fx.Play();
        foreach (Particle p in fx.Particles)
        {
            // Rounding can push the dot product of two unit vectors slightly past 1, where Acos
            // gives NaN, hence the clamp.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitY), -1, 1)) * 180 / MathF.PI;
            Assert.InRange(angle, 0, 20.01f);
            // Play has emitted but no frame has run, so particles still sit at the object's
            // position.
            Assert.Equal(new Vector3(3, 1, 2), p.Position);
        }
        float vy0 = fx.Particles[0].Velocity.Y;
        t.Frames(10);   // 1 s: half-way through life
        Particle half = fx.Particles[0];
        // One second of gravity at -10 takes 10 off the upward speed. Nothing has died yet, so
        // index 0 is still the same particle.
        Assert.Equal(vy0 - 10, half.Velocity.Y, 2);
        Color c = ParticleEffect.ColorOf(half);
        // Half-way from 255 to 0 is about 127, for red and alpha alike.
        Assert.InRange(c.R, 120, 135);
        Assert.InRange(c.A, 120, 135);
        // Half-way from size 1 to 0 is 0.5; the bounds allow each particle its own size factor
        // between 0.8 and 1.2.
        Assert.InRange(fx.SizeOf(half), 0.5f * 0.8f - 0.01f, 0.5f * 1.2f + 0.01f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Vector3[] Run()
        {
            // The seed is set after the preset, so the preset can't overwrite it. Each run gets
            // its own app, and positions must match exactly.
            var (t, fx) = Effect(f => { ParticlePresets.Fireworks(f); f.Seed = 42; });
            fx.Play();
            t.Frames(12);
            var list = new Vector3[fx.AliveCount];
            for (int i = 0; i < list.Length; i++) list[i] = fx.Particles[i].Position;
            return list;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Presets_make_visible_bursts_that_end_on_their_own()
    {
        foreach (Func<ParticleEffect, ParticleEffect> preset in new Func<ParticleEffect, ParticleEffect>[]
                     { ParticlePresets.Fireworks, ParticlePresets.ParkingSuccess, ParticlePresets.GarageSparkle })
        {
            var (t, fx) = Effect(f => preset(f));
            fx.Play();
            t.Frames(3);
            // Checked at 0.3 s, while the burst is still alive; the count goes into the message in
            // case it fails.
            Assert.True(fx.AliveCount > 20, $"{fx.AliveCount} particles");
            t.Frames(100);   // 10 s
            Assert.False(fx.IsPlaying);
        }
    }

    [Fact]
    public void A_steady_frame_of_a_looping_effect_allocates_nothing()
    {
        var (t, fx) = Effect(f => { ParticlePresets.Fireworks(f); f.Loop = true; });
        fx.Play();
        // Six seconds of warm-up get first-use allocations and buffer growth out of the way before
        // measuring.
        t.Frames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(60);
        // The counter covers the whole frame on this thread, not just the particles. It is read
        // before the assertions, whose own allocations would otherwise count.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against an empty result: an effect with nothing alive would allocate nothing
        // either.
        Assert.True(fx.AliveCount > 0);
        Assert.Equal(0, bytes);
    }
}
