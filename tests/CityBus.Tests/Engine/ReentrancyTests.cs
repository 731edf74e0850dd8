/*
 * Checks what the engine does when components change the scene from inside their own callbacks: an
 * object removed while being created, reactivated by a disabled handler, or moved to the kept
 * scene by a running sequence. Each test builds an app, through TestApp or CityBusRun.Create,
 * whose scene callback stores the components in captured locals; those locals are null until the
 * scene has loaded. The test then steps frames by hand and compares what small recording
 * components wrote down. Further tests cover delayed calls, superseded loads, handlers that throw,
 * and sounds around unloading and muting.
 */
using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.Logging;
using CityBus.Engine.Scenes;
using CityBus.Engine.Timing;
using CityBus.Engine.UI;

namespace CityBus.Tests.Engine;

/// <summary>Components that change the scene from inside their own entry points, sequences and handlers.</summary>
public class ReentrancyTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Order counts as well as content: some tests compare the whole list or its last entry.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Receives the probe itself, because the local that will hold it is assigned only once
        /// AddComponent has returned.
        /// </summary>
        public Action<Probe>? OnCreated;
        protected override void Created() { Calls.Add("created"); OnCreated?.Invoke(this); }
        protected override void OnEnabled() => Calls.Add("enabled");
        protected override void SceneStart() => Calls.Add("start");
        /// <summary>
        /// Runs after "disabled" is recorded, so whatever the hook sets off appears later in the
        /// list.
        /// </summary>
        public Action? OnDisabledHook;
        protected override void OnDisabled() { Calls.Add("disabled"); OnDisabledHook?.Invoke(); }
        protected override void OnDestroyed() => Calls.Add("destroyed");
        /// <summary>
        /// Reached by its name, passed as a string to Invoke, so a rename must change those strings
        /// too.
        /// </summary>
        public void Later() => Calls.Add("later");
    }

    /// <summary>
    /// Public because a public theory method takes it as a parameter; a private enum there would
    /// not compile.
    /// </summary>
    public enum CreatedAction { Destroy, Deactivate }

    [Theory]
    [InlineData(CreatedAction.Destroy)]     // a second ad manager removing itself
    [InlineData(CreatedAction.Deactivate)]
    public void A_component_that_removes_its_object_while_being_created_is_never_enabled_nor_disabled(CreatedAction action)
    {
        Probe p = null!;
        var t = new TestApp(scene => p = scene.CreateObject("o").AddComponent(new Probe
        {
            OnCreated = x => { if (action == CreatedAction.Destroy) x.Owner.Destroy(); else x.Owner.SetActive(false); },
        }));
        // Two frames give a late enable or start time to show up.
        t.Frames(2);
        Assert.DoesNotContain("enabled", p.Calls);
        Assert.DoesNotContain("disabled", p.Calls);
        Assert.DoesNotContain("start", p.Calls);
        // Only the deactivated object can come back. Its creation is not repeated, so the exact
        // list shows that the enable and start held back earlier now happen once each.
        if (action == CreatedAction.Deactivate)
        {
            p.Owner.SetActive(true);
            t.Frame();
            Assert.Equal(["created", "enabled", "start"], p.Calls);
        }
    }

    [Fact]
    public void A_delayed_call_of_a_destroyed_component_never_runs()
    {
        Probe p = null!;
        var t = new TestApp(scene => p = scene.CreateObject("o").AddComponent(new Probe()));
        // Due after one frame of 0.1 s; the five frames below go well past that, so a surviving
        // call would have run.
        DelayedCall call = p.Invoke("Later", 0.1);
        p.Owner.Destroy();
        t.Frames(5);
        Assert.DoesNotContain("later", p.Calls);
        // The call is cancelled along with its component, so whoever holds the handle does not see
        // it waiting for ever.
        Assert.False(call.IsPending);
    }

    [Fact]
    public void A_delayed_call_moves_with_its_object_to_the_kept_scene_and_outlives_the_load()
    {
        var app = CityBus.Game.CityBusRun.Create(new AppOptions { StrictErrors = true });
        Probe p = null!;
        app.Scenes.AddToBuildOrder(new SceneDefinition("a", s => p = s.CreateObject("service").AddComponent(new Probe())));
        app.Scenes.AddToBuildOrder(new SceneDefinition("b", _ => { }));
        app.Scenes.LoadNow(0);
        p.Invoke("Later", 0.5);
        // The call is already pending when its object changes scene, so the move has to carry it
        // along with the time it has left.
        app.Scenes.KeepAcrossLoads(p.Owner);
        app.Scenes.LoadScene(1);
        // Scene b replaces a at the end of the first of these frames. Four frames reach 0.4 s,
        // short of the 0.5 s delay; the fifth lands on it.
        for (int i = 0; i < 4; i++) app.RunFrame(0.1);
        Assert.DoesNotContain("later", p.Calls);
        app.RunFrame(0.1);
        Assert.Equal(["later"], p.Calls.Where(c => c == "later"));
    }

    [Fact]
    public void An_object_reactivated_by_a_disabled_handler_ends_with_every_component_live()
    {
        Probe first = null!, second = null!;
        var t = new TestApp(scene =>
        {
            SceneObject o = scene.CreateObject("o");
            first = o.AddComponent(new Probe());
            second = o.AddComponent(new Probe());
        });
        // Lets the hook reactivate the object a single time, so a later deactivation would not be
        // undone again.
        bool once = true;
        first.OnDisabledHook = () => { if (once) { once = false; first.Owner.SetActive(true); } };
        // The first probe's handler turns the object back on before the second probe has been told
        // of the deactivation. The rest of that pass must then be dropped: carried on, it would
        // disable the second probe on an active object.
        first.Owner.SetActive(false);
        t.Frame();
        Assert.True(first.Owner.ActiveInHierarchy);
        Assert.Equal("enabled", first.Calls[^1]);
        Assert.DoesNotContain("disabled", second.Calls);
        Assert.True(second.IsActiveAndEnabled);
    }

    private sealed class Waiter : Component
    {
        public readonly List<long> Resumed = new();
        public Action? OnResume;

        public Sequence Run() => StartSequence(Loop());

        /// <summary>
        /// Never ends by itself. The frame number is recorded before the hook runs, so nothing the
        /// hook does can change the entry for this resume.
        /// </summary>
        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.RealSeconds(1);
                Resumed.Add(App.Clock.FrameCount);
                OnResume?.Invoke();
            }
        }
    }

    [Fact]
    public void Keeping_an_object_across_loads_from_inside_a_sequence_makes_no_other_sequence_miss_its_frame()
    {
        Waiter moved = null!, mover = null!, after = null!;
        var t = new TestApp(scene =>
        {
            moved = scene.CreateObject("moved").AddComponent(new Waiter());
            mover = scene.CreateObject("mover").AddComponent(new Waiter());
            after = scene.CreateObject("after").AddComponent(new Waiter());
        });
        // The starting order puts one sequence before the mover and one after it. If running
        // sequences were walked by index in this order, taking out the earlier one in mid-walk
        // would shift the list and skip the later one.
        moved.Run();
        mover.Run();
        after.Run();
        // The scene check makes the move happen on the first resume only; by the second, the
        // object is already in the kept scene.
        mover.OnResume = () => { if (moved.Scene != t.App.Scenes.Kept) t.App.Scenes.KeepAcrossLoads(moved.Owner); };
        t.Frames(10);                       // 1 s at 0.1 s a frame
        // Read after the tenth frame has finished, this is still the number the waiters recorded
        // while that frame ran.
        long due = t.App.Clock.FrameCount;
        Assert.Equal([due], moved.Resumed);
        Assert.Equal([due], mover.Resumed);
        Assert.Equal([due], after.Resumed);
        t.Frames(10);
        Assert.Equal([due, due + 10], moved.Resumed);   // the moved one goes on, now from the kept scene
        Assert.Equal([due, due + 10], after.Resumed);
        Assert.Same(t.App.Scenes.Kept, moved.Scene);
    }

    [Fact]
    public void Objects_of_an_unloaded_scene_are_gone_and_their_sounds_cannot_start()
    {
        var clip = new SoundClip("hum", 22050, new float[2205]);
        SoundSource old = null!;
        UiButton button = null!;
        int clicks = 0;
        var app = CityBus.Game.CityBusRun.Create(new AppOptions { StrictErrors = true });
        app.Scenes.AddToBuildOrder(new SceneDefinition("a", s =>
        {
            old = s.CreateObject("engine").AddComponent(new SoundSource { Clip = clip, Loop = true });
            button = s.CreateObject("button").AddComponent(new UiButton { OnClick = () => clicks++ });
        }));
        app.Scenes.AddToBuildOrder(new SceneDefinition("b", _ => { }));
        app.Scenes.LoadNow(0);
        app.Scenes.LoadScene(1);
        // LoadScene only asks for the change; scene a is taken down at the end of this frame.
        app.RunFrame(0.1);
        // A callback from the kept ad service may still reach these after the load.
        old.Play();
        // The C# references outlive the scene objects, so both calls must quietly do nothing: an
        // exception here would fail the test just as a counted click would.
        button.Click();
        Assert.False(old.IsPlaying);
        Assert.Equal(0, clicks);
        Assert.False(old.IsActiveAndEnabled);
        Assert.True(old.Owner.IsDestroyed);
    }

    [Fact]
    public void A_superseded_asynchronous_load_reports_itself_done_and_failed()
    {
        var app = CityBus.Game.CityBusRun.Create(new AppOptions { StrictErrors = true });
        foreach (string name in new[] { "a", "b", "c" }) app.Scenes.AddToBuildOrder(new SceneDefinition(name, _ => { }));
        app.Scenes.LoadNow(0);
        // Still pending when the next line asks for scene c, which therefore wins.
        SceneLoadOperation op = app.Scenes.LoadSceneAsync(1);
        app.Scenes.LoadScene(2);
        app.RunFrame(0.1);
        // An asynchronous load needs two frames, so scene b would have appeared by now had its
        // load survived.
        app.RunFrame(0.1);
        Assert.Equal("c", app.Scenes.Active!.Name);
        // Done and failed together: code that polls IsDone stops waiting, and Failed tells it that
        // its scene did not arrive.
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
    }

    private sealed class PointerThrower : Component
    {
        protected override void PointerPress(in PointerEvent e) => throw new InvalidOperationException("press");
    }

    [Fact]
    public void A_pointer_handler_or_click_that_throws_is_logged_and_the_run_goes_on()
    {
        var log = new CityBus.Tests.Ads.ListLogger();
        // StrictErrors is left out here, because this test wants the exceptions logged and the
        // frames to go on.
        var app = CityBus.Game.CityBusRun.Create(new AppOptions { Log = new GameLog(log) });
        int ticks = 0;
        // The pad spans x 0 to 100 and the button x 200 to 300, so the pointer at 50 hits the one
        // that throws on press and at 250 the one that throws on click.
        app.Scenes.AddExtra(new SceneDefinition("t", s =>
        {
            SceneObject canvas = s.CreateObject("canvas");
            canvas.AddComponent(new UiCanvas());
            SceneObject pad = s.CreateObject("pad", canvas);
            pad.AddComponent(new UiPanel().Place(new(0, 0), new(0, 0), new(0, 0), new(100, 100)));
            pad.AddComponent(new PointerThrower());
            SceneObject b = s.CreateObject("b", canvas);
            b.AddComponent(new UiButton { OnClick = () => throw new InvalidOperationException("click") }
                .Place(new(0, 0), new(0, 0), new(200, 0), new(100, 100)));
            s.CreateObject("ticker").AddComponent(new Ticker(() => ticks++));
        }));
        app.Scenes.LoadNow("t");
        var host = new CityBus.Engine.Hosting.HeadlessHost(app, 0.1);
        // Each position takes a frame with the pointer down and one with it up, which completes a
        // click on the button.
        foreach (float x in new[] { 50f, 250f })
        {
            app.Input.PointerPosition = new(x, 50);
            app.Input.PointerDown = true;
            host.Frame();
            app.Input.PointerDown = false;
            host.Frame();
        }
        // Two positions of two frames each: the ticker missed none of them, not even those in
        // which a handler threw.
        Assert.Equal(4, ticks);
        Assert.Contains(log.Warnings, l => l.Contains("press"));
        Assert.Contains(log.Warnings, l => l.Contains("click"));
    }

    private sealed class Ticker(Action tick) : Component
    {
        protected override void FrameTick() => tick();
    }

    /// <summary>
    /// Keeps only the volume handed to Play and drops what Update brings, so a sound that started
    /// loud and was muted a moment later would still leave a nonzero entry.
    /// </summary>
    private sealed class RecordingAudio : IAudioBackend
    {
        public readonly List<float> PlayedAt = new();
        public bool IsAvailable => true;
        public void Play(SoundSource source, float listenerVolume) => PlayedAt.Add(listenerVolume);
        public void Stop(SoundSource source) { }
        public bool IsPlaying(SoundSource source) => false;
        public void Update(SoundSource source, float listenerVolume) { }
        public void Dispose() { }
    }

    [Fact]
    public void A_sound_started_while_the_listener_is_muted_starts_muted()
    {
        var audio = new RecordingAudio();
        var app = CityBus.Game.CityBusRun.Create(new AppOptions { StrictErrors = true, Audio = audio });
        // Must come before the load, since PlayWhileActive starts the sound during LoadNow.
        app.Audio.ListenerVolume = 0;
        var clip = new SoundClip("horn", 22050, new float[2205]);
        app.Scenes.AddExtra(new SceneDefinition("t", s =>
            s.CreateObject("horn").AddComponent(new SoundSource { Clip = clip, PlayWhileActive = true })));
        app.Scenes.LoadNow("t");
        // No frame has run, so the single entry comes from the start itself.
        Assert.Equal([0f], audio.PlayedAt);
    }
}
