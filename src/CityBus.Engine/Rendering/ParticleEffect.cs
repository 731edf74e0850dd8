using System.Numerics;
using CityBus.Engine.Core;

namespace CityBus.Engine.Rendering;

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle of the effect.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public Color StartColor;
    public Color EndColor;
    public float SizeScale;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Progress => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0, 1) : 1;
}

/// <summary>
/// A particle effect simulated in game time (a time scale of 0 freezes it, like the physics): bursts at
/// set times of a cycle and a steady emission rate, each particle with its lifetime, speed, spread,
/// gravity, drag, and start and end colour and size. Particles live in world space: the emitter can move
/// on without dragging them along. The desktop host draws every live particle of a frame in one batch,
/// camera-facing and additive (glowing sparks), so colours with low alpha fade them out.
/// <para>
/// <see cref="Play"/> starts a cycle over (a garage sparkle played on each press bursts again);
/// <see cref="Stop"/> ends emission and lets the live particles run out. With <see cref="PlayOnEnable"/>
/// (the default) activating the object plays it: level effects are objects that a handler switches on.
/// Deactivating the object clears it.
/// </para>
/// </summary>
public sealed class ParticleEffect : Component
{
    private Particle[] _particles = [];
    private int _alive;
    // Seconds into the cycle, in double: a cycle of many short frames must end on the frame it is due.
    private double _cycleTime;
    private int _emittedThisCycle;
    private int _nextBurst;
    private bool _emitting;
    private uint _rng = 0x9E3779B9;
    private Vector3 _burstCentre;

    /// <summary>Most particles alive at once; extra ones are not emitted. Fixed once the effect has played.</summary>
    public int MaxParticles { get; set; } = 512;

    /// <summary>Plays when its object becomes active (and at scene load when it is active then).</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Length of one cycle in seconds of game time: emission (rate and bursts) runs over it.</summary>
    public float Duration { get; set; } = 1;

    /// <summary>Starts the cycle over when it ends, until <see cref="Stop"/>.</summary>
    public bool Loop { get; set; }

    /// <summary>Particles per second emitted steadily through the cycle.</summary>
    public float EmissionRate { get; set; }

    /// <summary>Bursts of the cycle, by time. Each picks a centre inside <see cref="BurstArea"/> and a colour of <see cref="Palette"/>.</summary>
    public ParticleBurst[] Bursts { get; set; } = [];

    /// <summary>Half extents (local axes, metres) of the box in which each burst's centre is picked; zero: the emitter itself.</summary>
    public Vector3 BurstArea { get; set; }

    /// <summary>Radius around the emission point in which particles are born.</summary>
    public float EmitRadius { get; set; }

    /// <summary>Seconds a particle lives, and by how much that varies either way (fraction 0..1).</summary>
    public float Lifetime { get; set; } = 1;
    public float LifetimeJitter { get; set; } = 0.2f;

    /// <summary>Start speed in metres per second, and its variation (fraction 0..1).</summary>
    public float Speed { get; set; } = 3;
    public float SpeedJitter { get; set; } = 0.3f;

    /// <summary>Local direction the particles leave along (the object's up by default).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Half-angle in degrees of the cone around <see cref="Direction"/>; 180 sends them every way.</summary>
    public float SpreadDegrees { get; set; } = 25;

    /// <summary>Acceleration in world space, metres per second squared (fireworks fall, sparkles float).</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Fraction of velocity lost per second (air drag): sparks slow down and hang.</summary>
    public float Drag { get; set; }

    public Color StartColor { get; set; } = Color.White;

    /// <summary>The colour at death; an alpha of 0 fades a particle out.</summary>
    public Color EndColor { get; set; } = new(255, 255, 255, 0);

    /// <summary>When set, each burst (or each particle of the steady emission) takes one of these as its start colour, and its end colour keeps <see cref="EndColor"/>'s alpha.</summary>
    public Color[]? Palette { get; set; }

    /// <summary>Edge length of a particle's square in metres at birth and at death.</summary>
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.1f;

    /// <summary>Seed of the effect's own random numbers, so that runs repeat exactly.</summary>
    public uint Seed
    {
        get => _rng;
        set => _rng = value == 0 ? 0x9E3779B9 : value;
    }

    /// <summary>Emitting, or with particles still alive.</summary>
    public bool IsPlaying => _emitting || _alive > 0;

    /// <summary>Still emitting (the cycle runs or loops).</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Particles alive now.</summary>
    public int AliveCount => _alive;

    /// <summary>The live particles (for the renderer and tests); valid until the next frame.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    /// <summary>Colour of a particle now: its start colour moving to its end colour over its life.</summary>
    public static Color ColorOf(in Particle p) => Color.Lerp(p.StartColor, p.EndColor, p.Progress);

    /// <summary>Edge length of a particle now, in metres.</summary>
    public float SizeOf(in Particle p) => (StartSize + (EndSize - StartSize) * p.Progress) * p.SizeScale;

    /// <summary>Starts the cycle from its beginning (the bursts at time 0 leave at once); live particles stay.</summary>
    public void Play()
    {
        EnsureBuffer();
        _emitting = true;
        _cycleTime = 0;
        _emittedThisCycle = 0;
        _nextBurst = 0;
        if (IsActiveAndEnabled) EmitDueBursts();
    }

    /// <summary>Stops emitting; live particles run out their lifetimes (or vanish at once with <paramref name="clear"/>).</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _alive = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now, from the emitter, regardless of the cycle.</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        _burstCentre = Transform.Position;
        for (int i = 0; i < count; i++) Spawn(PickColour(out Color end), end);
    }

    protected override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisabled()
    {
        _emitting = false;
        _alive = 0;
    }

    protected override void FrameTick() => Simulate(App.Clock.DeltaTime);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds of game time.</summary>
    internal void Simulate(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        Age(dt);
        if (_emitting) AdvanceCycle(dt);
    }

    private void Age(float dt)
    {
        Vector3 gravity = Gravity * dt;
        float keep = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1;
        int n = _alive;
        for (int i = 0; i < n;)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap-remove: the order of particles does not matter to an additive batch.
                p = _particles[--n];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
        _alive = n;
    }

    private void AdvanceCycle(float dt)
    {
        double duration = Math.Max(0.0001, Duration);
        double remaining = dt;
        while (remaining > 0 && _emitting)
        {
            double step = Math.Min(remaining, duration - _cycleTime);
            remaining -= step;
            _cycleTime += step;
            // Within a hair of the end counts as the end (frame lengths do not add up exactly).
            bool ended = _cycleTime >= duration - 1e-6;
            if (ended) _cycleTime = duration;
            if (EmissionRate > 0)
            {
                // Counted from the cycle's start, so the total per cycle is exact whatever the frames.
                int due = (int)Math.Floor(EmissionRate * _cycleTime + 1e-6);
                _burstCentre = Transform.Position;
                for (; _emittedThisCycle < due; _emittedThisCycle++) Spawn(PickColour(out Color end), end);
            }
            EmitDueBursts();
            if (!ended) continue;
            if (!Loop)
            {
                _emitting = false;
                break;
            }
            _cycleTime = 0;
            _emittedThisCycle = 0;
            _nextBurst = 0;
            EmitDueBursts();
        }
    }

    private void EmitDueBursts()
    {
        ParticleBurst[] bursts = Bursts;
        while (_nextBurst < bursts.Length && bursts[_nextBurst].Time <= _cycleTime + 1e-6)
        {
            ParticleBurst b = bursts[_nextBurst++];
            Vector3 offset = new Vector3(Signed() * BurstArea.X, Signed() * BurstArea.Y, Signed() * BurstArea.Z);
            _burstCentre = Vector3.Transform(offset, Transform.Rotation) + Transform.Position;
            Color start = PickColour(out Color end);
            for (int i = 0; i < b.Count; i++) Spawn(start, end);
        }
    }

    private Color PickColour(out Color end)
    {
        if (Palette is { Length: > 0 } palette)
        {
            Color c = palette[(int)(Next() * palette.Length) % palette.Length];
            end = c.WithAlpha(EndColor.A);
            return c;
        }
        end = EndColor;
        return StartColor;
    }

    private void Spawn(Color start, Color end)
    {
        if (_alive >= _particles.Length) return;
        Quaternion rotation = Transform.Rotation;
        Vector3 axis = Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        Vector3 dir = Vector3.Transform(RandomInCone(axis, MathUtil.Rad(Math.Clamp(SpreadDegrees, 0, 180))), rotation);
        Vector3 pos = _burstCentre;
        if (EmitRadius > 0) pos += RandomInSphere() * EmitRadius;
        float speed = Speed * (1 + Signed() * Math.Clamp(SpeedJitter, 0, 1));
        float life = MathF.Max(0.01f, Lifetime * (1 + Signed() * Math.Clamp(LifetimeJitter, 0, 0.95f)));
        _particles[_alive++] = new Particle
        {
            Position = pos,
            Velocity = dir * speed,
            Age = 0,
            Lifetime = life,
            StartColor = start,
            EndColor = end,
            SizeScale = 0.8f + 0.4f * Next(),
        };
    }

    private Vector3 RandomInCone(Vector3 axis, float halfAngle)
    {
        // Uniform over the spherical cap: cos(theta) uniform between cos(halfAngle) and 1.
        float cosMax = MathF.Cos(halfAngle);
        float cos = 1 - Next() * (1 - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        float phi = Next() * MathF.Tau;
        Vector3 t = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        Vector3 b = Vector3.Cross(axis, t);
        return axis * cos + (t * MathF.Cos(phi) + b * MathF.Sin(phi)) * sin;
    }

    private Vector3 RandomInSphere()
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(Signed(), Signed(), Signed());
            if (v.LengthSquared() <= 1) return v;
        }
        return Vector3.Zero;
    }

    private void EnsureBuffer()
    {
        int max = Math.Clamp(MaxParticles, 1, 16384);
        if (_particles.Length == max) return;
        var next = new Particle[max];
        _alive = Math.Min(_alive, max);
        Array.Copy(_particles, next, _alive);
        _particles = next;
    }

    // xorshift32: cheap, no allocation, and the same sequence for the same seed.
    private float Next()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private float Signed() => Next() * 2 - 1;
}

/// <summary>Ready-made settings for the game's effects. Each returns the effect it was given, so scenes can chain.</summary>
public static class ParticlePresets
{
    private static readonly Color[] FireworkColours =
    [
        new(255, 80, 60), new(255, 210, 70), new(90, 200, 255), new(140, 255, 120), new(230, 110, 255), new(255, 255, 255),
    ];

    private static readonly Color[] ConfettiColours =
    [
        new(255, 215, 0), new(80, 255, 120), new(255, 255, 255), new(90, 190, 255),
    ];

    /// <summary>
    /// Fireworks over a pick level's arrival: shells bursting one after another in the sky above the
    /// emitter (place it 15-25 m up), sparks in every direction, slowed by the air and falling, for about 4 s.
    /// </summary>
    public static ParticleEffect Fireworks(ParticleEffect e)
    {
        e.MaxParticles = 1600;
        e.Duration = 4;
        e.Loop = false;
        e.EmissionRate = 0;
        e.Bursts =
        [
            new(0.0f, 160), new(0.45f, 140), new(0.9f, 180), new(1.5f, 150),
            new(2.0f, 170), new(2.6f, 160), new(3.1f, 190),
        ];
        e.BurstArea = new Vector3(14, 5, 14);
        e.EmitRadius = 0.2f;
        e.Lifetime = 1.6f;
        e.LifetimeJitter = 0.3f;
        e.Speed = 14;
        e.SpeedJitter = 0.25f;
        e.SpreadDegrees = 180;
        e.Gravity = new Vector3(0, -4.5f, 0);
        e.Drag = 1.2f;
        e.Palette = FireworkColours;
        e.StartColor = Color.White;
        e.EndColor = new Color(255, 140, 40, 0);
        e.StartSize = 1.0f;
        e.EndSize = 0.3f;
        return e;
    }

    /// <summary>The parking success burst: a fountain of gold and green confetti-sparks from the bay, about 2 s.</summary>
    public static ParticleEffect ParkingSuccess(ParticleEffect e)
    {
        e.MaxParticles = 600;
        e.Duration = 1.2f;
        e.Loop = false;
        e.EmissionRate = 120;
        e.Bursts = [new(0, 220)];
        e.BurstArea = Vector3.Zero;
        e.EmitRadius = 1.2f;
        e.Lifetime = 1.6f;
        e.LifetimeJitter = 0.3f;
        e.Speed = 9;
        e.SpeedJitter = 0.35f;
        e.Direction = Vector3.UnitY;
        e.SpreadDegrees = 35;
        e.Gravity = new Vector3(0, -9.81f, 0);
        e.Drag = 0.6f;
        e.Palette = ConfettiColours;
        e.EndColor = new Color(255, 255, 255, 0);
        e.StartSize = 0.35f;
        e.EndSize = 0.2f;
        return e;
    }

    /// <summary>The garage sparkle: a quick twinkle of small white-gold stars around the showcase bus.</summary>
    public static ParticleEffect GarageSparkle(ParticleEffect e)
    {
        e.MaxParticles = 300;
        e.Duration = 0.6f;
        e.Loop = false;
        e.EmissionRate = 150;
        e.Bursts = [new(0, 60)];
        e.BurstArea = Vector3.Zero;
        e.EmitRadius = 3.5f;
        e.Lifetime = 0.9f;
        e.LifetimeJitter = 0.4f;
        e.Speed = 1.2f;
        e.SpeedJitter = 0.5f;
        e.SpreadDegrees = 180;
        e.Gravity = new Vector3(0, 0.6f, 0);
        e.Drag = 1.5f;
        e.Palette = null;
        e.StartColor = new Color(255, 246, 200);
        e.EndColor = new Color(255, 200, 90, 0);
        e.StartSize = 0.28f;
        e.EndSize = 0.02f;
        // A press in the garage plays it again while it still runs.
        e.PlayOnEnable = false;
        return e;
    }
}
