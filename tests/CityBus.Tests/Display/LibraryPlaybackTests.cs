/*
 * Opens a sound backend, gives a scene one source per library clip, starts them all and runs a
 * single frame, then judges by the sources' state, the log and the backend's clip count. The
 * scene's build callback fills the source list, so the scene must load before the play loop.
 */
using CityBus.Content.Audio;
using CityBus.Desktop.Window;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.Logging;
using CityBus.Engine.Scenes;
using CityBus.Game;

namespace CityBus.Tests.Display;

/// <summary>Plays every clip of the library on the sound device, when there is one.</summary>
[Collection("Window")]
public class LibraryPlaybackTests
{
    [Fact]
    public void Every_library_clip_loads_and_plays_on_the_sound_device()
    {
        var log = new ListLogger();
        IAudioBackend backend = RaylibAudio.TryCreate(new GameLog(log));
        var app = CityBusRun.Create(new AppOptions { Audio = backend, Log = new GameLog(log) });
        try
        {
            // Skipping throws, so it sits inside the try to let the finally dispose the app.
            Assert.SkipWhen(backend is SilentAudioBackend, "no sound device");
            SoundLibrary lib = GameSounds.For(app);
            var sources = new List<SoundSource>();
            app.Scenes.AddExtra(new SceneDefinition("a", s =>
            {
                foreach (SoundClip clip in lib.All) sources.Add(lib.AddSource(s.CreateObject(clip.Name), clip));
            }));
            app.Scenes.LoadNow("a");
            foreach (SoundSource s in sources) s.Play();
            app.RunFrame(1 / 60.0);
            // A one-shot clip may end at any time, so only looping ones must still be playing.
            foreach (SoundSource s in sources)
                if (s.Loop) Assert.True(s.IsPlaying, s.Clip!.Name);
            Assert.DoesNotContain(log.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal));
            Assert.Equal(lib.All.Count(), ((RaylibAudio)backend).ClipCount);
        }
        finally
        {
            app.Dispose();
        }
    }
}
