using CityBus.Desktop.Window;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.Logging;
using CityBus.Engine.Scenes;
using CityBus.Game;

namespace CityBus.Tests.Display;

/// <summary>The sound device is one per process too, so these run with the window tests, one at a time.</summary>
[Collection("Window")]
public class AudioBackendTests
{
    [Fact]
    public void The_device_backend_plays_stops_and_loops_or_falls_back_to_silence_without_throwing()
    {
        var log = new ListLogger();
        IAudioBackend backend = RaylibAudio.TryCreate(new GameLog(log));
        var app = CityBusRun.Create(new AppOptions { Audio = backend, Log = new GameLog(log) });
        var clip = new SoundClip("tone", 22050, Enumerable.Range(0, 22050).Select(i => MathF.Sin(i * 0.05f) * 0.5f).ToArray());
        SoundSource? once = null, loop = null;
        app.Scenes.AddExtra(new SceneDefinition("a", s =>
        {
            once = s.CreateObject("once").AddComponent(new SoundSource { Clip = clip, Volume = 0.5f });
            loop = s.CreateObject("loop").AddComponent(new SoundSource { Clip = clip, Loop = true, PlayWhileActive = true, Pitch = 1.5f });
        }));
        app.Scenes.LoadNow("a");
        try
        {
            if (backend is SilentAudioBackend)
            {
                // No sound card: one warning, and the game carries on silent.
                Assert.Contains(log.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("without sound"));
                return;
            }
            Assert.True(backend.IsAvailable);
            // A one-shot may already be over (a null device plays faster than real time); a loop never is.
            once!.Play();
            for (int i = 0; i < 30; i++) app.RunFrame(1 / 60.0);
            Assert.True(loop!.IsPlaying);
            once.Stop();
            Assert.False(once.IsPlaying);
            loop.Owner.SetActive(false);
            Assert.False(loop.IsPlaying);
            Assert.DoesNotContain(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
        }
        finally
        {
            app.Dispose();
        }
    }
}
