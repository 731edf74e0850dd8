/*
 * Checks when one scene replaces another and what lives through the change. LoadNow swaps at once,
 * LoadScene at the end of the next frame, and LoadSceneAsync one frame later still, with an
 * operation that reports how it went. Build makes an app with two scenes that each hold a Counter,
 * and the tests tell old, new and kept objects apart by their ticks, disabled counts and identity.
 * Bad names and indexes must leave the active scene alone, and two apps must share no state.
 */
using CityBus.Engine.Core;
using CityBus.Engine.Scenes;
using CityBus.Engine.Timing;
using CityBus.Game;

namespace CityBus.Tests.Engine;

public class SceneLoadTests
{
    private sealed class Counter : Component
    {
        public int Ticks;
        public int Disabled;
        /// <summary>
        /// The starting value tells a newly built counter (7) from one that a test has changed.
        /// </summary>
        public int Field = 7;
        public Sequence? Seq;
        protected override void FrameTick() => Ticks++;
        protected override void OnDisabled() => Disabled++;

        public void Run() => Seq = StartSequence(Forever());

        /// <summary>
        /// Has no end of its own, so a sequence that is no longer running was stopped from outside.
        /// </summary>
        private static IEnumerator<Wait> Forever()
        {
            while (true) yield return Wait.RealSeconds(0.1);
        }
    }

    /// <summary>
    /// Returns a function and not a counter, because each scene build replaces the latest one.
    /// Calling it before the first load gives null.
    /// </summary>
    private static (App, Func<Counter>) Build()
    {
        var app = CityBus.Game.CityBusRun.Create(new AppOptions { StrictErrors = true });
        Counter? latest = null;
        app.Scenes.AddToBuildOrder(new SceneDefinition("first", s => latest = s.CreateObject("c").AddComponent(new Counter())));
        app.Scenes.AddToBuildOrder(new SceneDefinition("second", s => latest = s.CreateObject("c").AddComponent(new Counter())));
        return (app, () => latest!);
    }

    [Fact]
    public void A_load_ends_every_component_and_sequence_of_the_old_scene_but_not_the_kept_objects()
    {
        var (app, latest) = Build();
        app.Scenes.LoadNow(0);
        Counter old = latest();
        old.Run();
        SceneObject keptObj = app.Scenes.Active!.CreateObject("kept");
        Counter kept = keptObj.AddComponent(new Counter());
        kept.Run();
        // Moved while its sequence is running and before the load is requested, so the load finds
        // it outside the scene it tears down.
        app.Scenes.KeepAcrossLoads(keptObj);

        app.Scenes.LoadScene("second");
        Assert.Equal("first", app.Scenes.Active!.Name);   // replaced at the end of the frame
        app.RunFrame(0.1);
        Assert.Equal("second", app.Scenes.Active!.Name);
        Assert.Equal(1, old.Disabled);
        Assert.False(old.Seq!.IsRunning);
        // Both baselines are taken after the swap, so the next frame shows the old counter frozen
        // and the kept one advancing by one.
        int oldTicks = old.Ticks;
        int keptTicks = kept.Ticks;
        app.RunFrame(0.1);
        Assert.Equal(oldTicks, old.Ticks);
        Assert.Equal(keptTicks + 1, kept.Ticks);
        Assert.Equal(0, kept.Disabled);
        Assert.Same(keptObj.Scene, app.Scenes.Kept);
    }

    [Fact]
    public void An_asynchronous_load_lets_the_old_scene_run_one_more_frame()
    {
        var (app, latest) = Build();
        app.Scenes.LoadNow(0);
        Counter old = latest();
        // Index 0 is active, so this asks for index 1, the second scene.
        SceneLoadOperation op = app.Scenes.LoadSceneAsync(app.Scenes.ActiveIndex + 1);
        app.RunFrame(0.1);
        Assert.Equal("first", app.Scenes.Active!.Name);
        Assert.False(op.IsDone);
        app.RunFrame(0.1);
        Assert.Equal("second", app.Scenes.Active!.Name);
        Assert.True(op.IsDone);
        // The old scene ticked in both frames, so the swap came after the ticks of the second.
        Assert.Equal(2, old.Ticks);
    }

    [Fact]
    public void Reloading_the_active_scene_by_its_index_builds_it_afresh()
    {
        var (app, latest) = Build();
        app.Scenes.LoadNow(1);
        Counter first = latest();
        // This value would still be there after the load if the old counter were reused.
        first.Field = 99;
        app.Scenes.LoadScene(app.Scenes.ActiveIndex);
        app.RunFrame(0.1);
        Assert.NotSame(first, latest());
        Assert.Equal(7, latest().Field);
        Assert.Equal(1, app.Scenes.ActiveIndex);
    }

    [Theory]
    [InlineData("nowhere")]
    public void Loading_an_unknown_scene_logs_and_keeps_the_current_one(string name)
    {
        var (app, _) = Build();
        app.Scenes.LoadNow(0);
        app.Scenes.LoadScene(name);
        // Index 5 lies outside a build order of two, so neither a wrong name nor a wrong number
        // may replace the scene.
        app.Scenes.LoadScene(5);
        app.RunFrame(0.1);
        Assert.Equal("first", app.Scenes.Active!.Name);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]     // one past the last of the two scenes
    [InlineData(int.MaxValue)]
    public void A_bad_build_index_loads_nothing_and_fails_its_operation(int index)
    {
        var (app, latest) = Build();
        app.Scenes.LoadNow(0);
        Counter first = latest();
        app.Scenes.LoadScene(index);
        app.RunFrame(0.1);
        SceneLoadOperation op = app.Scenes.LoadSceneAsync(index);
        // The operation has failed before any frame runs, so a caller need not wait to find out.
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        app.RunFrame(0.1);
        app.RunFrame(0.1);
        Assert.Equal("first", app.Scenes.Active!.Name);
        Assert.Same(first, latest());
        Assert.Equal(0, first.Disabled);
        // Only the LoadNow above counts; rejected requests do not raise the number.
        Assert.Equal(1, app.Scenes.LoadCount);
    }

    [Theory]
    [InlineData(1)]     // the last scene of the build order is a good index
    [InlineData(0)]
    public void The_edges_of_the_build_order_load(int index)
    {
        var (app, _) = Build();
        app.Scenes.LoadNow(0);
        app.Scenes.LoadScene(index);
        app.RunFrame(0.1);
        Assert.Equal(index, app.Scenes.ActiveIndex);
        // Loading index 0 while it is already active is a real reload, so the count goes up in
        // both cases.
        Assert.Equal(2, app.Scenes.LoadCount);
        SceneLoadOperation op = app.Scenes.LoadSceneAsync(index);
        Assert.False(op.Failed);
    }

    [Fact]
    public void Children_of_a_kept_object_stay_attached_to_it_across_loads()
    {
        var (app, _) = Build();
        app.Scenes.LoadNow(0);
        Scene first = app.Scenes.Active!;
        SceneObject keptRoot = first.CreateObject("service");
        SceneObject before = first.CreateObject("advert", keptRoot);
        Counter beforeCounter = before.AddComponent(new Counter());
        app.Scenes.KeepAcrossLoads(keptRoot);
        // Made later in the active scene and put under the kept object: it goes with it.
        SceneObject after = first.CreateObject("late advert");
        Counter afterCounter = after.AddComponent(new Counter());
        // The new parent lives in the kept scene, so this changes the object's scene as well as
        // its parent.
        after.SetParent(keptRoot);

        app.Scenes.LoadScene("second");
        app.RunFrame(0.1);
        app.RunFrame(0.1);

        foreach (SceneObject child in new[] { before, after })
        {
            Assert.Same(keptRoot, child.Parent);
            Assert.Same(app.Scenes.Kept, child.Scene);
            Assert.False(child.IsDestroyed);
            Assert.True(child.ActiveInHierarchy);
        }
        Assert.Equal([before, after], keptRoot.Children);
        // The children must not be listed as roots beside their parent.
        Assert.Equal([keptRoot], app.Scenes.Kept.Roots);
        Assert.DoesNotContain(after, app.Scenes.Active!.Roots);
        // A sum of zero means that neither child was disabled, by the change of scene or by the
        // load.
        Assert.Equal(0, beforeCounter.Disabled + afterCounter.Disabled);
        int ticks = afterCounter.Ticks;
        app.RunFrame(0.1);
        Assert.Equal(ticks + 1, afterCounter.Ticks);
        // Both counters were added before the first frame, so equal totals show that the later
        // change of parent cost no tick.
        Assert.Equal(beforeCounter.Ticks, afterCounter.Ticks);
    }

    [Fact]
    public void Runs_are_independent_of_each_other()
    {
        var (a, _) = Build();
        var (b, _) = Build();
        a.Scenes.LoadNow(0);
        b.Scenes.LoadNow(1);
        // Stopping one app's clock must not hold back the other: after a frame of 1 s each, their
        // game times are 0 and 1.
        a.Clock.TimeScale = 0;
        a.RunFrame(1);
        b.RunFrame(1);
        Assert.Equal(0, a.Clock.GameTime);
        Assert.Equal(1, b.Clock.GameTime);
        a.State().mainmanu.formode = 2;
        Assert.Equal(0, b.State().mainmanu.formode);
    }
}
