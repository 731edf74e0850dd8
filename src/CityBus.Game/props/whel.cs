using CityBus.Game.Flow;
using CityBus.Engine.Audio;
using CityBus.Engine.Physics;
using CityBus.Game.Platform;

namespace CityBus.Game.Props;

/// <summary>A light haptic tick and a sound each time the object touches a "rock".</summary>
public sealed class whel : GameComponent
{
    /// <summary>The rock sound.</summary>
    public SoundSource? v_sound;

    /// <summary>The haptics manager through which the pulse is requested.</summary>
    public IHaptics? sb;

    protected override void TriggerBegin(in Contact contact)
    {
        if (contact.OtherTag != Tags.Rock) return;
        sb?.Selection();
        v_sound?.Play();
    }
}
