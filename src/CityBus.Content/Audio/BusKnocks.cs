using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;

namespace CityBus.Content.Audio;

/// <summary>
/// The bus running into something solid (a car, a wall, a booth, a parking bay's post) gives the crash
/// sound, louder the harder the hit. One crash touches several of the bus's colliders at once, so
/// knocks within a short rest of the last one heard are folded into it.
/// </summary>
public sealed class BusKnocks : Component
{
    /// <summary>A one-shot source with the crash clip (<see cref="SoundLibrary.Crash"/>).</summary>
    public SoundSource? Crash { get; set; }

    /// <summary>Hits softer than this (newton-seconds) are not heard: a brush against a kerb or a cone's wobble.</summary>
    public float SoftestImpulse { get; set; } = 3_000;

    /// <summary>Hits this hard and harder are heard at full volume (a bus at town speed into a car is far over).</summary>
    public float FullImpulse { get; set; } = 40_000;

    /// <summary>Game seconds after a crash heard before the next can be.</summary>
    public double Rest { get; set; } = 0.3;

    /// <summary>Volume of the softest hit heard, at full being 1.</summary>
    public const float SoftestVolume = 0.35f;

    private double _heardAt = double.NegativeInfinity;

    /// <summary>The volume a hit of <paramref name="impulse"/> is heard at, or 0 when it is not.</summary>
    public float VolumeFor(float impulse)
    {
        if (!(impulse >= SoftestImpulse)) return 0;
        float loud = FullImpulse > SoftestImpulse ? Math.Clamp((impulse - SoftestImpulse) / (FullImpulse - SoftestImpulse), 0, 1) : 1;
        return SoftestVolume + (1 - SoftestVolume) * loud;
    }

    protected override void Collision(in Contact contact)
    {
        if (Crash is null) return;
        float volume = VolumeFor(contact.Impulse);
        if (volume <= 0) return;
        double now = App.Clock.GameTime;
        if (now - _heardAt < Rest) return;
        _heardAt = now;
        Crash.Volume = volume;
        Crash.Play();
    }
}
