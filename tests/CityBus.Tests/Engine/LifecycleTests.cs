/*
 * Pins down when and in what order the app calls a component's handlers, from creation through
 * ticks to destruction. Most tests put a Probe into a scene, run frames of a chosen length and
 * compare the list of calls it recorded. That order is a contract for game code: created, enabled
 * and start come before the first tick, and within a frame physics comes before the frame tick.
 * Physics ticks follow scaled game time at 60 a second, while frame ticks come once a frame.
 */
using CityBus.Engine.Core;
using CityBus.Engine.Scenes;

namespace CityBus.Tests.Engine;

public class LifecycleTests
{
    /// <summary>
    /// Writes down its callbacks in the order they arrive. Id goes in front of each entry, so
    /// probes can be told apart when their lists are joined.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        public string Id = "";
        protected override void Created() => Calls.Add($"{Id}created");
        protected override void OnEnabled() => Calls.Add($"{Id}enabled");
        protected override void SceneStart() => Calls.Add($"{Id}start");
        protected override void FrameTick() => Calls.Add($"{Id}frame");
        protected override void PhysicsTick() => Calls.Add($"{Id}physics");
        protected override void OnDisabled() => Calls.Add($"{Id}disabled");
        public void Later() => Calls.Add($"{Id}later");
    }

    [Fact]
    public void At_load_enabled_comes_before_scene_start_and_both_before_the_first_frame_tick()
    {
        Probe p = null!;
        var t = new TestApp(scene => p = scene.CreateObject("o").AddComponent(new Probe()));
        // Compared before any frame has run, so loading alone brings the component as far as
        // start.
        Assert.Equal(["created", "enabled", "start"], p.Calls);
        t.Frame(1 / 60.0);
        Assert.Equal(["created", "enabled", "start", "physics", "frame"], p.Calls);
    }

    [Fact]
    public void An_object_inactive_at_load_starts_when_it_first_becomes_active()
    {
        Probe p = null!;
        var t = new TestApp(scene =>
        {
            SceneObject o = scene.CreateObject("o");
            p = o.AddComponent(new Probe());
            // Deactivated while the scene is still being built, after the component was added. Its
            // list stays empty, so adding a component during the build doesn't yet call Created.
            o.SetActive(false);
        });
        t.Frames(3);
        Assert.Empty(p.Calls);
        p.Owner.SetActive(true);
        Assert.Equal(["created", "enabled"], p.Calls);
        // Stopping time keeps physics out of the list. Start still arrives, at the next frame and
        // not within SetActive.
        t.App.Clock.TimeScale = 0;
        t.Frame();
        Assert.Equal(["created", "enabled", "start", "frame"], p.Calls);
        p.Owner.SetActive(false);
        p.Owner.SetActive(true);
        // Created and start happen once in a component's life; switching off and on adds just
        // disabled and enabled.
        Assert.Equal(["created", "enabled", "start", "frame", "disabled", "enabled"], p.Calls);
    }

    [Fact]
    public void Frame_ticks_go_on_at_time_scale_zero_but_physics_ticks_stop()
    {
        Probe p = null!;
        var t = new TestApp(scene => p = scene.CreateObject("o").AddComponent(new Probe()));
        t.App.Clock.TimeScale = 0;
        p.Calls.Clear();
        t.Frames(10, 1 / 60.0);
        Assert.Equal(10, p.Calls.Count(c => c == "frame"));
        Assert.DoesNotContain("physics", p.Calls);
    }

    /// <summary>
    /// Each row covers one second of game time, for example 120 frames of 1/120 s, so the total is
    /// 60 ticks. Time left over from a frame has to be carried into the next for the last row to
    /// work.
    /// </summary>
    [Theory]
    [InlineData(1 / 60.0, 60, 60)]   // one tick a frame
    [InlineData(1 / 30.0, 30, 60)]   // two ticks a frame
    [InlineData(1 / 120.0, 120, 60)] // a tick every other frame
    public void Physics_ticks_run_at_the_fixed_rate_whatever_the_frame_rate(double frame, int frames, int ticks)
    {
        Probe p = null!;
        var t = new TestApp(scene => p = scene.CreateObject("o").AddComponent(new Probe()));
        t.Frames(frames, frame);
        Assert.Equal(ticks, p.Calls.Count(c => c == "physics"));
    }

    /// <summary>
    /// Frames are 0.1 s long: after two, 0.2 s is short of the 0.25 s delay; after three, 0.3 s is
    /// past it.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void A_delayed_call_by_name_runs_after_its_game_time_delay(int frames, bool ran)
    {
        Probe p = null!;
        var t = new TestApp(scene => p = scene.CreateObject("o").AddComponent(new Probe()), frameSeconds: 0.1);
        p.Invoke("Later", 0.25);
        t.Frames(frames);
        Assert.Equal(ran, p.Calls.Contains("later"));
    }

    [Fact]
    public void A_delayed_call_to_a_missing_method_is_logged_not_thrown()
    {
        Probe p = null!;
        _ = new TestApp(scene => p = scene.CreateObject("o").AddComponent(new Probe()));
        // The handle is already not pending before any frame runs, so the missing name is noticed
        // within Invoke.
        Assert.False(p.Invoke("NoSuchMethod", 0).IsPending);
    }

    [Fact]
    public void A_faulty_component_is_logged_and_the_others_keep_running_when_not_strict()
    {
        // Built directly and with default options, because the failing component must not end the
        // run here.
        var app = new App();
        Probe p = null!;
        app.Scenes.AddExtra(new SceneDefinition("t", scene =>
        {
            // Added before the good one, and components tick in the order they were added, so the
            // failure comes first and the probe's tick shows the frame went on.
            scene.CreateObject("bad").AddComponent(new Thrower());
            p = scene.CreateObject("good").AddComponent(new Probe());
        }));
        app.Scenes.LoadNow("t");
        app.RunFrame(0.1);
        Assert.Contains("frame", p.Calls);
    }

    [Fact]
    public void Destroying_many_objects_leaves_the_others_ticking_once_each_in_the_order_they_were_added()
    {
        var log = new List<string>();
        var probes = new List<Probe>();
        SceneObject? keptRoot = null;
        var t = new TestApp(scene =>
        {
            for (int i = 0; i < 50; i++) probes.Add(scene.CreateObject($"o{i}").AddComponent(new Probe { Id = $"{i}:" }));
        });
        // Keeps the indices divisible by 3, which are 0 to 48, 17 objects.
        for (int i = 0; i < 50; i++)
            if (i % 3 != 0) probes[i].Owner.Destroy();
        // An object that goes to the kept scene and comes back under an object of the active one.
        keptRoot = t.Scene.CreateObject("traveller");
        Probe traveller = keptRoot.AddComponent(new Probe { Id = "t:" });
        t.App.Scenes.KeepAcrossLoads(keptRoot);
        // Becoming a child of an active-scene object moves the traveller back into that scene. It
        // joins the end of the tick order there, ahead of late, which is added next.
        keptRoot.SetParent(probes[0].Owner);
        Probe late = t.Scene.CreateObject("late").AddComponent(new Probe { Id = "late:" });
        // Drops the load calls of the 50 probes. The traveller and the late probe aren't in this
        // list and keep their full history for the checks below.
        foreach (Probe p in probes) p.Calls.Clear();
        t.Frame(1 / 120.0);   // shorter than a physics tick: frame ticks only

        var ticked = new List<string>();
        // Walks the scene's own component list, so this checks its order; a probe that ticked
        // twice would show up twice.
        foreach (Component c in t.Scene.Components) if (c is Probe p) ticked.AddRange(p.Calls.Where(x => x.EndsWith("frame")));
        var expected = new List<string>();
        for (int i = 0; i < 50; i += 3) expected.Add($"{i}:frame");
        expected.Add("t:frame");
        expected.Add("late:frame");
        Assert.Equal(expected, ticked);
        // A single created, enabled and start: moving between scenes doesn't start a component
        // again.
        Assert.Equal(["t:created", "t:enabled", "t:start", "t:frame"], traveller.Calls);
        Assert.Equal(["late:created", "late:enabled", "late:start", "late:frame"], late.Calls);
        Assert.All(probes.Where((_, i) => i % 3 != 0), p => Assert.DoesNotContain("frame", string.Concat(p.Calls)));
        // The 17 survivors plus the traveller and the late one; destroyed components must leave
        // the list and not just stop ticking.
        Assert.Equal(19, t.Scene.Components.Count(c => c is Probe));
    }

    private sealed class Thrower : Component
    {
        protected override void FrameTick() => throw new InvalidOperationException("boom");
    }
}
