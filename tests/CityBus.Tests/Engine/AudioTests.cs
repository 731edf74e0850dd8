/*
 * Checks that a sound source set to play while active follows its object's active state, and that
 * the listener volume is held within its limits.
 */
using CityBus.Engine.Audio;

namespace CityBus.Tests.Engine;

public class AudioTests
{
    [Fact]
    public void A_sound_object_plays_while_its_object_is_active()
    {
        SoundSource s = null!;
        var clip = new SoundClip("beep", 22050, new float[2205]);
        var t = new TestApp(scene => s = scene.CreateObject("engine").AddComponent(new SoundSource { Clip = clip, PlayWhileActive = true, Loop = true }));
        Assert.True(s.IsPlaying);
        // No frame runs between these steps, so playback has to stop and restart within SetActive
        // itself.
        s.Owner.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Owner.SetActive(true);
        Assert.True(s.IsPlaying);
        _ = t;
    }

    /// <summary>
    /// NaN gets its own row because it fails every ordered comparison and would slip through a
    /// simple range check; it must read back as 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(5f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void The_listener_volume_stays_in_range(float set, float expected)
    {
        var t = new TestApp(_ => { });
        t.App.Audio.ListenerVolume = set;
        Assert.Equal(expected, t.App.Audio.ListenerVolume);
    }
}
