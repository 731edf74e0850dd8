/*
 * Drives a component's handlers into failure one at a time and checks what the app logs and
 * throws. Start builds an app whose errors go to a list and loads a small scene holding a Thrower
 * on a UI panel, a button that throws when clicked and a bare object. Provoke arms the Thrower for
 * one named entry point and sets that entry point off. Two theories run the same entry names
 * through it, once with lenient and once with strict error handling. The entry names are shared
 * strings: they select the case, arm the handler and become the exception's message.
 */
using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Hosting;
using CityBus.Engine.Logging;
using CityBus.Engine.Physics;
using CityBus.Engine.Scenes;
using CityBus.Engine.Timing;
using CityBus.Engine.UI;
using Microsoft.Extensions.Logging;

namespace CityBus.Tests.Engine;

/// <summary>
/// Every entry point into a component reports a failing handler the same way: one error line naming
/// the component, its object, the entry point and the exception; and in strict runs the very exception
/// that was thrown comes out, never a wrapper.
/// </summary>
public class ComponentErrorTests
{
    /// <summary>
    /// Collects messages of level Error and above, so warnings don't upset the checks for a single
    /// error.
    /// </summary>
    private sealed class ErrorLogger : ILogger
    {
        public readonly List<string> Errors = new();
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Just the formatted text is kept, so the exception and its stack have to be part of
            // that text for the tests to see them.
            if (logLevel >= LogLevel.Error) Errors.Add(formatter(state, exception));
        }
    }

    /// <summary>
    /// Overrides the handlers under test, and each throws when Fail holds its own name. With Fail
    /// null the overrides do no harm, which lets a test disarm it and watch it go on.
    /// </summary>
    private sealed class Thrower : Component
    {
        public string? Fail { get; set; }
        public int FrameTicks { get; private set; }

        private void FailIf(string entry)
        {
            if (Fail == entry) throw new InvalidOperationException(entry);
        }

        protected override void OnEnabled() => FailIf("enabled");
        protected override void OnDisabled() => FailIf("disabled");
        protected override void FrameTick()
        {
            // Counted before the possible throw, so a failing tick counts too.
            FrameTicks++;
            FailIf("frame tick");
        }
        protected override void PhysicsTick() => FailIf("physics tick");
        protected override void TriggerBegin(in Contact contact) => FailIf("trigger begin");
        protected override void TriggerEnd(in Contact contact) => FailIf("trigger end");
        protected override void Collision(in Contact contact) => FailIf("collision");
        protected override void PointerPress(in PointerEvent e) => FailIf("pointer press");
        protected override void PointerDrag(in PointerEvent e) => FailIf("pointer drag");
        protected override void PointerRelease(in PointerEvent e) => FailIf("pointer release");

        /// <summary>
        /// Throws whatever Fail says. The message repeats the entry name used in the theories,
        /// which the strict test compares.
        /// </summary>
        public void Boom() => throw new InvalidOperationException("delayed call Boom");

        public void StartFailing() => StartSequence(FailLater());

        public void StartMessy() => StartSequence(FailOnStop());

        /// <summary>
        /// The wait puts the throw into a later frame, so it comes out where sequences are resumed
        /// and not in StartFailing. The method's name is part of the expected log line.
        /// </summary>
        private static IEnumerator<Wait> FailLater()
        {
            yield return Wait.GameSeconds(0.1);
            throw new InvalidOperationException("sequence");
        }

        /// <summary>
        /// The 100 s wait never ends during the test, so the throw comes from stopping the
        /// sequence. C# runs an iterator's finally on disposal only if the iterator has already
        /// entered the try, so this needs StartSequence to run to the first yield at once.
        /// </summary>
        private static IEnumerator<Wait> FailOnStop()
        {
            try
            {
                yield return Wait.RealSeconds(100);
            }
            finally
            {
                throw new InvalidOperationException("cleanup");
            }
        }
    }

    private sealed record Run(App App, HeadlessHost Host, Thrower Pad, SceneObject Other, ErrorLogger Log);

    private static Run Start(bool strict)
    {
        var log = new ErrorLogger();
        var app = CityBus.Game.CityBusRun.Create(new AppOptions { StrictErrors = strict, Log = new GameLog(log) });
        // Both are filled in by the scene builder below, which runs during LoadNow; they are null
        // until then.
        Thrower pad = null!;
        SceneObject other = null!;
        app.Scenes.AddExtra(new SceneDefinition("errors", s =>
        {
            SceneObject canvas = s.CreateObject("canvas");
            canvas.AddComponent(new UiCanvas());
            SceneObject padObj = s.CreateObject("pad", canvas);
            // The panel covers x from 0 to 100 and the button 200 to 300, both 100 high. Pointer
            // positions 50 and 60 therefore hit the pad, 250 the button, and y = 50 suits both.
            padObj.AddComponent(new UiPanel().Place(new(0, 0), new(0, 0), new(0, 0), new(100, 100)));
            pad = padObj.AddComponent(new Thrower());
            SceneObject button = s.CreateObject("button", canvas);
            button.AddComponent(new UiButton { OnClick = () => throw new InvalidOperationException("click") }
                .Place(new(0, 0), new(0, 0), new(200, 0), new(100, 100)));
            other = s.CreateObject("other");
        }));
        app.Scenes.LoadNow("errors");
        // The host's frames last 0.1 s unless a call gives another length.
        return new Run(app, new HeadlessHost(app, 0.1), pad, other, log);
    }

    /// <summary>
    /// Input is read during a frame, so every change of pointer state gets a frame of its own;
    /// setting two states before one frame would lose the first.
    /// </summary>
    private static void Pointer(Run r, float x, bool down)
    {
        r.App.Input.PointerPosition = new Vector2(x, 50);
        r.App.Input.PointerDown = down;
        r.Host.Frame();
    }

    /// <summary>Makes the handler of one entry point fail.</summary>
    private static void Provoke(Run r, string entry)
    {
        Thrower t = r.Pad;
        Scene scene = r.App.Scenes.Active!;
        switch (entry)
        {
            case "enabled":
                // The pad is active since the load, so it has to be switched off before it can be
                // enabled again.
                t.Owner.SetActive(false);
                t.Fail = entry;
                t.Owner.SetActive(true);
                break;
            case "disabled":
                t.Fail = entry;
                t.Owner.SetActive(false);
                break;
            case "frame tick":
            case "physics tick":
                // The host's usual 0.1 s frame would hold about six physics ticks at 60 a second
                // and log that many errors.
                t.Fail = entry;
                // One physics tick's length: one tick, one failure.
                r.Host.Frame(1.0 / 60);
                break;
            case "trigger begin":
                t.Fail = entry;
                // Contacts are dispatched directly, with no colliders or physics step. The pad is
                // the first object here and the second in the trigger end case, so both sides of a
                // pair are covered.
                scene.DispatchTriggerBegin(t.Owner, r.Other);
                break;
            case "trigger end":
                t.Fail = entry;
                scene.DispatchTriggerEnd(r.Other, t.Owner);
                break;
            case "collision":
                t.Fail = entry;
                scene.DispatchCollision(t.Owner, r.Other);
                break;
            case "pointer press":
                t.Fail = entry;
                Pointer(r, 50, true);
                break;
            case "pointer drag":
                // The press runs before the handler is armed; the drag is then the move from 50 to
                // 60 with the button still down.
                Pointer(r, 50, true);
                t.Fail = entry;
                Pointer(r, 60, true);
                break;
            case "pointer release":
                Pointer(r, 50, true);
                t.Fail = entry;
                Pointer(r, 50, false);
                break;
            case "click":
                // A click needs the press and the release over the same button. The exception
                // comes from the button's OnClick, so the Thrower isn't armed.
                Pointer(r, 250, true);
                Pointer(r, 250, false);
                break;
            case "delayed call Boom":
                t.Invoke(nameof(Thrower.Boom), 0.1);
                // Two frames of 0.1 s take game time past the 0.1 s delay.
                r.Host.Frames(2);
                break;
            case "sequence":
                t.StartFailing();
                r.Host.Frames(2);
                break;
            case "cleanup":
                t.StartMessy();
                // Deactivating the object stops its running sequence, and that runs the finally
                // block that throws.
                t.Owner.SetActive(false);
                break;
        }
    }

    [Theory]
    [InlineData("enabled", "Thrower on 'pad' failed in enabled: System.InvalidOperationException: enabled")]
    [InlineData("disabled", "Thrower on 'pad' failed in disabled: System.InvalidOperationException: disabled")]
    [InlineData("frame tick", "Thrower on 'pad' failed in frame tick: System.InvalidOperationException: frame tick")]
    [InlineData("physics tick", "Thrower on 'pad' failed in physics tick: System.InvalidOperationException: physics tick")]
    [InlineData("trigger begin", "Thrower on 'pad' failed in trigger begin: System.InvalidOperationException: trigger begin")]
    [InlineData("trigger end", "Thrower on 'pad' failed in trigger end: System.InvalidOperationException: trigger end")]
    [InlineData("collision", "Thrower on 'pad' failed in collision: System.InvalidOperationException: collision")]
    [InlineData("pointer press", "Thrower on 'pad' failed in pointer press: System.InvalidOperationException: pointer press")]
    [InlineData("pointer drag", "Thrower on 'pad' failed in pointer drag: System.InvalidOperationException: pointer drag")]
    [InlineData("pointer release", "Thrower on 'pad' failed in pointer release: System.InvalidOperationException: pointer release")]
    [InlineData("click", "UiButton on 'button' failed in click: System.InvalidOperationException: click")]
    [InlineData("delayed call Boom", "Thrower on 'pad' failed in delayed call Boom: System.InvalidOperationException: delayed call Boom")]
    [InlineData("sequence", "Thrower on 'pad' failed in sequence FailLater(): System.InvalidOperationException: sequence")]
    [InlineData("cleanup", "Thrower on 'pad' failed in the cleanup of sequence FailOnStop(): System.InvalidOperationException: cleanup")]
    public void A_failing_handler_is_logged_once_with_component_object_entry_and_exception_and_the_run_goes_on(string entry, string line)
    {
        Run r = Start(strict: false);
        Provoke(r, entry);
        // An entry name without a case in Provoke would log nothing and fail here too.
        string error = Assert.Single(r.Log.Errors);
        Assert.StartsWith(line, error, StringComparison.Ordinal);
        Assert.Contains(" at ", error, StringComparison.Ordinal);   // with its stack

        // Must come before SetActive, or the enabled handler would throw again. The activation
        // matters for the cases that left the pad inactive, such as disabled and cleanup.
        r.Pad.Fail = null;
        r.Pad.Owner.SetActive(true);
        int ticks = r.Pad.FrameTicks;
        r.Host.Frames(2);
        // Two frames give two more ticks, so a failure neither disables the component nor drops it
        // from the tick list.
        Assert.Equal(ticks + 2, r.Pad.FrameTicks);
    }

    [Theory]
    [InlineData("enabled")]
    [InlineData("disabled")]
    [InlineData("frame tick")]
    [InlineData("physics tick")]
    [InlineData("trigger begin")]
    [InlineData("trigger end")]
    [InlineData("collision")]
    [InlineData("pointer press")]
    [InlineData("pointer drag")]
    [InlineData("pointer release")]
    [InlineData("click")]
    [InlineData("delayed call Boom")]
    [InlineData("sequence")]
    [InlineData("cleanup")]
    public void In_a_strict_run_the_thrown_exception_itself_comes_out_after_the_same_log_line(string entry)
    {
        Run r = Start(strict: true);
        // Assert.Throws wants this exact type, so an exception wrapped in another one fails the
        // test. The message check then ties it to the provoked handler.
        var e = Assert.Throws<InvalidOperationException>(() => Provoke(r, entry));
        Assert.Equal(entry, e.Message);
        string error = Assert.Single(r.Log.Errors);
        Assert.Contains($"failed in ", error, StringComparison.Ordinal);
        Assert.Contains($"System.InvalidOperationException: {entry}", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// With no component to name, the label passed in takes the place of the component and object.
    /// </summary>
    [Fact]
    public void Code_of_no_component_is_named_by_what_ran_it()
    {
        Assert.StartsWith("An advert callback failed: System.Exception: x",
            App.DescribeFailure(null, "An advert callback", new Exception("x")), StringComparison.Ordinal);
    }
}
