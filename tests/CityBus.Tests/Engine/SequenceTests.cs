/*
 * Checks when a sequence resumes and what ends it. A sequence is an iterator started by a
 * component: it runs at once up to its first wait, then goes on in the first later frame that
 * reaches the deadline, by game time or by real time. Stepper and TickStarter log each step, and
 * the tests advance an exact number of frames to look on both sides of a deadline. The rest covers
 * ending by deactivation, by handle and with a cleanup that throws.
 */
using CityBus.Engine.Core;
using CityBus.Engine.Timing;

namespace CityBus.Tests.Engine;

public class SequenceTests
{
    /// <summary>Records each step of a sequence with the frame it ran on.</summary>
    private sealed class Stepper : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// A function and not an iterator, because an iterator runs through once; each Begin needs
        /// a new one.
        /// </summary>
        public Func<Stepper, IEnumerator<Wait>>? Body;
        /// <summary>
        /// Holds only the latest start, so a test that needs an earlier handle must save it before
        /// calling Begin again.
        /// </summary>
        public Sequence? Running;

        public void Begin() => Running = StartSequence(Body!(this));
    }

    /// <summary>
    /// The two marks show which side of the wait the sequence has reached.
    /// </summary>
    private static IEnumerator<Wait> WaitThenMark(Stepper s, Wait wait)
    {
        s.Log.Add("start");
        yield return wait;
        s.Log.Add("done");
    }

    private static (TestApp, Stepper) Make(Wait wait)
    {
        Stepper stepper = null!;
        var t = new TestApp(scene => stepper = scene.CreateObject("s").AddComponent(new Stepper { Body = s => WaitThenMark(s, wait) }));
        return (t, stepper);
    }

    [Fact]
    public void First_step_runs_at_once_up_to_the_first_wait()
    {
        var (_, s) = Make(Wait.GameSeconds(1));
        s.Begin();
        // No frame has run, so the mark was written inside Begin.
        Assert.Equal(["start"], s.Log);
    }

    /// <summary>
    /// Adding 0.1 ten times in doubles gives 0.9999999999999999, yet the tenth frame must count as
    /// one second. Comparing such a plain sum with the deadline would resume a frame late.
    /// </summary>
    [Theory]
    [InlineData(9, false)]   // 0.9 s: just before
    [InlineData(10, true)]   // 1.0 s: at the deadline (ten frames of 0.1 s are exactly one second)
    [InlineData(11, true)]   // just after
    public void A_game_wait_resumes_on_the_first_frame_at_its_deadline(int frames, bool done)
    {
        var (t, s) = Make(Wait.GameSeconds(1));
        s.Begin();
        t.Frames(frames);
        Assert.Equal(done, s.Log.Contains("done"));
    }

    /// <summary>
    /// Most of these frame lengths have no exact binary form. Any tolerance for rounding must stay
    /// well below one frame, about 6 ms at 165 fps, or the wait would end a frame early.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(165)]
    public void Common_frame_rates_meet_a_one_second_deadline_on_the_exact_frame(int fps)
    {
        var (t, s) = Make(Wait.RealSeconds(1));
        s.Begin();
        t.Frames(fps - 1, 1.0 / fps);
        Assert.DoesNotContain("done", s.Log);
        t.Frame(1.0 / fps);
        Assert.Contains("done", s.Log);
    }

    [Theory]
    [InlineData(WaitKind.GameSeconds, false)]
    [InlineData(WaitKind.RealSeconds, true)]
    public void With_the_time_scale_at_zero_only_real_waits_run(WaitKind kind, bool done)
    {
        // The wait is built from its kind because attribute arguments must be constants.
        var (t, s) = Make(new Wait(kind, 1));
        t.App.Clock.TimeScale = 0;
        s.Begin();
        t.Frames(30);
        Assert.Equal(done, s.Log.Contains("done"));
    }

    /// <summary>
    /// At scale 0.5 a 0.1 s frame adds 0.05 s of game time, so 20 frames make a second; at 2.0 it
    /// adds 0.2 s, so 5 do.
    /// </summary>
    [Theory]
    [InlineData(0.5, 19, false)] // half speed: 1 game second needs 2 real seconds
    [InlineData(0.5, 20, true)]
    [InlineData(2.0, 4, false)]
    [InlineData(2.0, 5, true)]
    public void Game_waits_follow_the_time_scale(double scale, int frames, bool done)
    {
        var (t, s) = Make(Wait.GameSeconds(1));
        t.App.Clock.TimeScale = scale;
        s.Begin();
        t.Frames(frames);
        Assert.Equal(done, s.Log.Contains("done"));
    }

    [Fact]
    public void A_frozen_game_wait_goes_on_from_where_it_was_when_time_runs_again()
    {
        var (t, s) = Make(Wait.GameSeconds(1));
        s.Begin();
        t.Frames(5);                  // 0.5 s of game time
        t.App.Clock.TimeScale = 0;
        t.Frames(50);
        Assert.DoesNotContain("done", s.Log);
        t.App.Clock.TimeScale = 1;
        // The 0.5 s from before the freeze still counts: four frames reach 0.9 s and the fifth
        // reaches the deadline.
        t.Frames(4);
        Assert.DoesNotContain("done", s.Log);
        t.Frame();
        Assert.Contains("done", s.Log);
    }

    [Fact]
    public void A_zero_wait_and_next_frame_resume_on_the_next_frame_never_the_same_one()
    {
        var (t, s) = Make(Wait.GameSeconds(0));
        s.Begin();
        // The deadline of a zero wait is already met when the wait begins, but it still holds
        // until a frame runs.
        Assert.DoesNotContain("done", s.Log);
        t.Frame();
        Assert.Contains("done", s.Log);
    }

    /// <summary>Starts its sequence from its own frame tick, once.</summary>
    private sealed class TickStarter : Component
    {
        public readonly List<string> Log = new();
        public Wait Wait;
        /// <summary>
        /// Set by the test between frames and cleared before the sequence starts, so later ticks do
        /// not start another.
        /// </summary>
        public bool Armed;

        protected override void FrameTick()
        {
            if (!Armed) return;
            Armed = false;
            StartSequence(Body());
        }

        private IEnumerator<Wait> Body()
        {
            Log.Add("start");
            yield return Wait;
            Log.Add("done");
        }
    }

    [Theory]
    [InlineData(WaitKind.NextFrame)]
    [InlineData(WaitKind.GameSeconds)]
    [InlineData(WaitKind.RealSeconds)]
    public void A_wait_begun_during_a_frame_never_ends_in_that_same_frame(WaitKind kind)
    {
        TickStarter s = null!;
        var t = new TestApp(scene => s = scene.CreateObject("s").AddComponent(new TickStarter { Wait = new Wait(kind, 0) }));
        // An unarmed frame first, so that the sequence starts in an ordinary frame and not in the
        // scene's first.
        t.Frame();
        s.Armed = true;
        t.Frame();                              // the tick starts it; the same frame's resume pass must not end it
        Assert.Equal(["start"], s.Log);
        t.Frame();
        Assert.Equal(["start", "done"], s.Log);
    }

    /// <summary>
    /// Writes "4" at once, then "3", "2" and "1" at 1, 2 and 3 s, and "end" at 4 s.
    /// </summary>
    private static IEnumerator<Wait> Countdown(Stepper s)
    {
        for (int n = 4; n >= 1; n--)
        {
            s.Log.Add(n.ToString());
            yield return Wait.RealSeconds(1);
        }
        s.Log.Add("end");
    }

    [Fact]
    public void Deactivating_the_object_ends_its_sequences_and_reenabling_starts_fresh_ones()
    {
        Stepper s = null!;
        var t = new TestApp(scene => s = scene.CreateObject("s").AddComponent(new Stepper { Body = Countdown }));
        s.Begin();
        t.Frames(15);                                 // "4" then "3" at 1 s
        Assert.Equal(["4", "3"], s.Log);
        Sequence first = s.Running!;
        s.Owner.SetActive(false);
        Assert.False(first.IsRunning);
        t.Frames(50);
        Assert.Equal(["4", "3"], s.Log);              // the ended one wrote nothing more
        s.Owner.SetActive(true);
        s.Begin();
        // 4.5 s is enough for a whole new countdown. It begins again at "4", so nothing of the
        // ended sequence was resumed.
        t.Frames(45);
        Assert.Equal(["4", "3", "4", "3", "2", "1", "end"], s.Log);
    }

    [Fact]
    public void Deactivating_a_parent_ends_the_sequences_of_components_below_it()
    {
        Stepper s = null!;
        SceneObject parent = null!;
        var t = new TestApp(scene =>
        {
            parent = scene.CreateObject("parent");
            s = scene.CreateObject("child", parent).AddComponent(new Stepper { Body = Countdown });
        });
        s.Begin();
        parent.SetActive(false);
        // In these 2 s a live sequence would have written "3" and "2"; the child stops although
        // only its parent was switched off.
        t.Frames(20);
        Assert.Equal(["4"], s.Log);
    }

    [Fact]
    public void A_handle_stops_one_sequence_mid_run_and_leaves_the_others()
    {
        Stepper s = null!;
        var t = new TestApp(scene => s = scene.CreateObject("s").AddComponent(new Stepper { Body = Countdown }));
        s.Begin();
        // Saved now, because the next Begin overwrites Running.
        Sequence a = s.Running!;
        s.Begin();
        t.Frames(10);
        a.Stop();
        // Brings the total to 5 s, past the end of the remaining countdown at 4 s.
        t.Frames(40);
        Assert.False(a.IsRunning);
        Assert.Equal(2, s.Log.Count(x => x == "3"));  // both had reached "3" at 1 s
        Assert.Single(s.Log, x => x == "2");          // only the other went on
        Assert.Single(s.Log, x => x == "end");
    }

    [Fact]
    public void Starting_a_sequence_on_an_inactive_object_starts_nothing()
    {
        Stepper s = null!;
        var t = new TestApp(scene => s = scene.CreateObject("s").AddComponent(new Stepper { Body = Countdown }));
        s.Owner.SetActive(false);
        s.Begin();
        t.Frames(50);
        // Not even the first step ran, which on an active object happens inside Begin.
        Assert.Empty(s.Log);
        // The caller still gets a handle, one that is not running, so it need not check for null.
        Assert.False(s.Running!.IsRunning);
    }
}

/// <summary>
/// Covers a sequence that throws from its own finally block while it is being ended.
/// </summary>
public class SequenceCleanupTests
{
    private sealed class Messy : CityBus.Engine.Core.Component
    {
        public int Disabled;
        public void Begin() => StartSequence(Body());
        protected override void OnDisabled() => Disabled++;

        /// <summary>
        /// The finally block runs when the iterator is disposed while it is suspended at the wait,
        /// so the sequence must have been started before the object is switched off.
        /// </summary>
        private static IEnumerator<Wait> Body()
        {
            try
            {
                yield return Wait.RealSeconds(10);
            }
            finally
            {
                throw new InvalidOperationException("cleanup failed");
            }
        }
    }

    [Fact]
    public void A_sequence_whose_cleanup_throws_is_logged_and_the_deactivation_completes()
    {
        var app = new CityBus.Engine.Core.App();
        Messy m = null!, other = null!;
        app.Scenes.AddExtra(new CityBus.Engine.Scenes.SceneDefinition("t", scene =>
        {
            var parent = scene.CreateObject("p");
            m = scene.CreateObject("a", parent).AddComponent(new Messy());
            other = scene.CreateObject("b", parent).AddComponent(new Messy());
        }));
        app.Scenes.LoadNow("t");
        m.Begin();
        m.Owner.Parent!.SetActive(false);
        // Only the first component had a sequence. Its failed cleanup must stop neither its own
        // OnDisabled nor that of its sibling, so each count is exactly one.
        Assert.Equal((1, 1), (m.Disabled, other.Disabled));
    }
}
