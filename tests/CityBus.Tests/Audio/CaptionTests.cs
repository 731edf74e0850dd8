using CityBus.Content.Audio;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;

namespace CityBus.Tests.Audio;

/// <summary>Captions follow the run's real time; frames of 0.05 s land exactly on each deadline.</summary>
public class CaptionTests
{
    private const double Frame = 0.05;

    private static SoundClip Clip(string caption, double seconds) =>
        new("c", 22050, new float[(int)(22050 * seconds)]) { Caption = caption };

    private sealed class Rig
    {
        public readonly TestApp T;
        public readonly SoundSource Beep, Loop, Twin, Mute, Object;
        public readonly CaptionOverlay Overlay;

        public Rig()
        {
            SoundSource beep = null!, loop = null!, twin = null!, mute = null!, obj = null!;
            CaptionOverlay overlay = null!;
            T = new TestApp(scene =>
            {
                var bus = scene.CreateObject("bus");
                beep = bus.AddComponent(new SoundSource { Clip = Clip("[Proximity beep]", 0.2) });
                loop = bus.AddComponent(new SoundSource { Clip = Clip("[Reversing beeper]", 1), Loop = true });
                twin = bus.AddComponent(new SoundSource { Clip = Clip("[Proximity beep]", 0.2) });
                mute = bus.AddComponent(new SoundSource { Clip = new SoundClip("engine", 22050, new float[2205]), Loop = true });
                var alarm = scene.CreateObject("alarm");
                alarm.SetActive(false);
                obj = alarm.AddComponent(new SoundSource { Clip = Clip("[Parking alarm]", 0.8), Loop = true, PlayWhileActive = true });
                overlay = CaptionOverlay.AddTo(scene);
            }, frameSeconds: Frame);
            (Beep, Loop, Twin, Mute, Object, Overlay) = (beep, loop, twin, mute, obj, overlay);
        }

        public App App => T.App;
        public CaptionTracker Captions => App.Audio.Captions;

        public string[] Lines()
        {
            var lines = new string[Captions.Count];
            for (int i = 0; i < lines.Length; i++) lines[i] = Captions[i];
            return lines;
        }

        /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed since <paramref name="since"/>.</summary>
        public void RunTo(double since, double seconds)
        {
            while (App.Clock.RealTime < since + seconds - 1e-9) T.Frame();
        }
    }

    [Theory]
    // A short beep stays up for the minimum 1.5 s: just before, at and after.
    [InlineData(1.45, true)]
    [InlineData(1.50, false)]
    [InlineData(1.55, false)]
    public void A_short_sound_shows_its_caption_for_the_minimum_time(double after, bool shown)
    {
        var r = new Rig();
        double t0 = r.App.Clock.RealTime;
        r.Beep.Play();
        r.T.Frame();
        Assert.Equal(["[Proximity beep]"], r.Lines());
        Assert.Equal(1, r.Overlay.ShownCount);
        Assert.Equal("[Proximity beep]", r.Overlay.Label(0).Text);
        Assert.True(r.Overlay.Box(0).Owner.ActiveInHierarchy);

        r.RunTo(t0, after);
        Assert.Equal(shown, r.Captions.Count == 1);
        Assert.Equal(shown, r.Overlay.Box(0).Owner.ActiveInHierarchy);
    }

    [Theory]
    // A loop stopped after 3 s: the first frame after the stop has no caption. Stopped after 0.5 s: it
    // stays up the minimum time from its start.
    [InlineData(3.0, 2.95, true)]
    [InlineData(3.0, 3.05, false)]
    [InlineData(0.5, 1.45, true)]
    [InlineData(0.5, 1.50, false)]
    public void A_looping_sound_shows_one_caption_until_it_stops(double stopAt, double checkAt, bool shown)
    {
        var r = new Rig();
        double t0 = r.App.Clock.RealTime;
        r.Loop.Play();
        r.RunTo(t0, Math.Min(stopAt, checkAt));
        // However many frames and turns of the loop: one line.
        Assert.Equal(["[Reversing beeper]"], r.Lines());
        if (checkAt > stopAt)
        {
            r.Loop.Stop();
            r.RunTo(t0, checkAt);
        }
        Assert.Equal(shown, r.Captions.Count == 1);
    }

    [Fact]
    public void A_sound_object_shows_its_caption_while_active_and_lines_stack_without_duplicates()
    {
        var r = new Rig();
        r.Object.Owner.SetActive(true);
        r.T.Frame();
        Assert.Equal(["[Parking alarm]"], r.Lines());

        // The same caption from two sources, and a beep replayed every half second, are one line.
        r.Beep.Play();
        r.Twin.Play();
        r.Mute.Play();
        for (int i = 0; i < 8; i++)
        {
            r.T.Frames(10);
            r.Beep.Play();
        }
        Assert.Equal(["[Parking alarm]", "[Proximity beep]"], r.Lines());
        // Newest at the bottom, older lines stacked above it.
        Assert.Equal("[Proximity beep]", r.Overlay.Label(0).Text);
        Assert.Equal("[Parking alarm]", r.Overlay.Label(1).Text);
        Assert.True(r.Overlay.Box(1).Layout(new(0, 0, 1280, 720)).Y < r.Overlay.Box(0).Layout(new(0, 0, 1280, 720)).Y);

        // The alarm has sounded far longer than the minimum: it goes with its object.
        r.Object.Owner.SetActive(false);
        r.T.Frame();
        Assert.Equal(["[Proximity beep]"], r.Lines());
        Assert.False(r.Overlay.Box(1).Owner.ActiveSelf);
    }

    [Fact]
    public void Captions_show_while_the_player_has_muted_the_game_but_not_while_it_is_frozen_and_silent_or_switched_off()
    {
        var r = new Rig();
        r.Loop.Play();
        r.App.Audio.ListenerVolume = 0;
        r.T.Frame();
        // Captions are for players who cannot hear: muting does not hide them.
        Assert.True(r.App.Audio.CaptionsShown);
        Assert.Equal(1, r.Overlay.ShownCount);

        // A pause or an ending freezes the game and silences it: nothing is sounding for the player.
        r.App.Clock.TimeScale = 0;
        r.T.Frame();
        Assert.False(r.App.Audio.CaptionsShown);
        Assert.Equal(0, r.Overlay.ShownCount);
        Assert.False(r.Overlay.Box(0).Owner.ActiveSelf);

        // Resumed: the loop's caption is back.
        r.App.Clock.TimeScale = 1;
        r.App.Audio.ListenerVolume = 1;
        r.T.Frame();
        Assert.Equal(1, r.Overlay.ShownCount);

        r.App.Audio.CaptionsOn = false;
        r.T.Frame();
        Assert.Equal(0, r.Overlay.ShownCount);
        r.App.Audio.CaptionsOn = true;
        r.T.Frame();
        Assert.Equal(1, r.Overlay.ShownCount);
    }

    [Fact]
    public void A_source_caption_overrides_its_clips_and_steady_frames_allocate_nothing()
    {
        var r = new Rig();
        r.Loop.Caption = "[Beeper]";
        r.Loop.Play();
        r.Object.Owner.SetActive(true);
        r.T.Frames(3);
        Assert.Equal(["[Beeper]", "[Parking alarm]"], r.Lines());

        long before = GC.GetAllocatedBytesForCurrentThread();
        r.T.Frames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, r.Overlay.ShownCount);
    }

    [Fact]
    public void The_overlay_sits_above_the_hud_and_takes_no_clicks()
    {
        var r = new Rig();
        var canvas = r.Overlay.Owner.GetComponent<CityBus.Engine.UI.UiCanvas>()!;
        Assert.Equal(CaptionOverlay.SortOrder, canvas.SortOrder);
        Assert.False(canvas.BlocksInputBelow);
        for (int i = 0; i < CaptionOverlay.MaxLines; i++) Assert.False(r.Overlay.Box(i).RaycastTarget);
    }

    [Fact]
    public void A_reloaded_scene_gets_a_fresh_overlay_and_the_old_one_lets_go()
    {
        var r = new Rig();
        CaptionOverlay first = r.Overlay;
        r.Loop.Play();
        r.T.Frame();
        Assert.Equal(1, first.ShownCount);

        SoundSource beep = null!;
        CaptionOverlay second = null!;
        r.App.Scenes.AddExtra(new CityBus.Engine.Scenes.SceneDefinition("next", scene =>
        {
            beep = scene.CreateObject("bus").AddComponent(new SoundSource { Clip = Clip("[Horn]", 0.5), Loop = true });
            second = CaptionOverlay.AddTo(scene);
        }));
        r.App.Scenes.LoadNow("next");
        r.T.Frame();
        // The old scene's loop ended with it.
        Assert.Equal(0, r.Captions.Count);
        beep.Play();
        r.T.Frames(2);
        Assert.Equal(["[Horn]"], r.Lines());
        Assert.Equal(1, second.ShownCount);
        Assert.Equal(1, first.ShownCount); // untouched since its scene went
    }
}

/// <summary>The game's own scenes carry the caption lines, not only the sandbox.</summary>
public class SceneCaptionTests
{
    [Theory]
    [InlineData("gameplay")]
    [InlineData("mainmanu")]
    public void A_sound_played_in_the_scene_shows_its_caption(string scene)
    {
        using TestRun run = TestRun.Create().GameScenes(scene).Lenient().Start();
        CaptionOverlay overlay = Assert.Single(run.Scene.Components.OfType<CaptionOverlay>());
        var source = run.Scene.CreateObject("speaker").AddComponent(new SoundSource
        {
            Clip = new SoundClip("c", 22050, new float[22050]) { Caption = "[Announcement]" },
        });
        run.Frame();
        source.Play();
        run.Frames(2);
        Assert.Equal("[Announcement]", overlay.Label(0).Text);
        Assert.True(overlay.Box(0).Owner.ActiveSelf);
    }
}
