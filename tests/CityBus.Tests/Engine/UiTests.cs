/*
 * Checks UI layout, pointer handling, scripted input and canvas order by driving a TestApp frame
 * by frame. Tests set the input state first and then run a frame, because presses, releases and
 * scripted actions are worked out during the frame from what was set before it. Small probe
 * components record what reached them, so the order and count of events can be compared as lists.
 * Positions are in reference units of a 1280 x 720 canvas, with y growing downwards.
 */
using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.UI;

namespace CityBus.Tests.Engine;

public class UiTests
{
    /// <summary>
    /// Logs each pointer callback with its x rounded to a whole number, so one list comparison
    /// checks kind, order and place together.
    /// </summary>
    private sealed class DragProbe : Component
    {
        public readonly List<string> Events = new();
        protected override void PointerPress(in PointerEvent e) => Events.Add($"press {e.ReferencePosition.X:0}");
        protected override void PointerDrag(in PointerEvent e) => Events.Add($"drag {e.ReferencePosition.X:0}");
        protected override void PointerRelease(in PointerEvent e) => Events.Add($"release {e.ReferencePosition.X:0}");
    }

    /// <summary>
    /// Builds one canvas with one button; at the reference size the button spans x 1060 to 1260 and
    /// y 620 to 700, so (1150, 650) used below is inside it and (100, 100) is not.
    /// </summary>
    private static (TestApp T, UiButton Button, UiCanvas Canvas) WithButton(Action? onClick = null)
    {
        UiButton button = null!;
        UiCanvas canvas = null!;
        var t = new TestApp(scene =>
        {
            canvas = scene.CreateObject("ui").AddComponent(new UiCanvas());
            button = scene.CreateObject("b", canvas.Owner).AddComponent(new UiButton { OnClick = onClick });
            // 200 x 80 in the bottom-right corner, 20 px in from both edges.
            button.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 80));
        });
        return (t, button, canvas);
    }

    /// <summary>
    /// Sets the pointer's state and runs one frame. A press or release is a change of the down flag
    /// between two calls, so a click takes two: one with true, then one with false.
    /// </summary>
    private static void Pointer(TestApp t, Vector2 screen, bool down)
    {
        t.App.Input.PointerPosition = screen;
        t.App.Input.PointerDown = down;
        t.Frame();
    }

    [Theory]
    [InlineData(1280, 720, 1060, 620, 1)]      // the reference size
    [InlineData(1920, 1080, 1060, 620, 1.5)]   // same shape, scaled
    [InlineData(1280, 1024, 1060, 924, 1)]     // taller window: anchored to the bottom edge
    [InlineData(2560, 1080, 1486.667f, 620, 1.5)]   // wider window: anchored to the right edge
    public void Layout_scales_the_reference_canvas_to_the_window_and_keeps_anchors(int w, int h, float x, float y, float scale)
    {
        // The expected scale is the smaller of w / 1280 and h / 720, and the spare space widens or
        // heightens the canvas. At 2560 x 1080 that is min(2, 1.5) = 1.5, so the canvas is
        // 1706.667 wide and x = 1706.667 - 20 - 200 = 1486.667.
        var (t, button, _) = WithButton();
        t.App.Ui.SetViewport(w, h);
        t.Frame();
        Assert.Equal(scale, t.App.Ui.Scale, 3);
        Assert.True(t.App.Ui.TryGetRect(button, out UiRect r));
        Assert.Equal(x, r.X, 2);
        Assert.Equal(y, r.Y, 2);
        Assert.Equal((200f, 80f), (r.Width, r.Height));
    }

    [Fact]
    public void A_click_is_a_press_and_release_over_the_button()
    {
        int clicks = 0;
        var (t, button, _) = WithButton(() => clicks++);
        Pointer(t, new(1150, 650), true);
        Assert.True(button.IsPressed);
        Pointer(t, new(1150, 650), false);
        Assert.Equal(1, clicks);
        // The second press starts on the button but is released away from it, so the count stays
        // at 1.
        Pointer(t, new(1150, 650), true);
        Pointer(t, new(100, 100), true);          // dragged off
        Assert.False(button.IsPressed);
        Pointer(t, new(100, 100), false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_inactive_does_nothing()
    {
        int clicks = 0;
        var (t, button, _) = WithButton(() => clicks++);
        button.Interactable = false;
        Pointer(t, new(1150, 650), true);
        Pointer(t, new(1150, 650), false);
        // Made interactable again so that the second attempt is stopped by the inactive owner
        // alone. The direct Click call obeys the same rule.
        button.Interactable = true;
        button.Owner.SetActive(false);
        Pointer(t, new(1150, 650), true);
        Pointer(t, new(1150, 650), false);
        button.Click();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_blocking_canvas_takes_the_pointer_and_the_game_actions()
    {
        int clicks = 0;
        var (t, _, _) = WithButton(() => clicks++);
        // The higher sort order puts this canvas above the button's, and the stretched panel
        // covers the whole of it. The block also reaches game actions: Throttle is scripted to 1
        // yet reads 0.
        var overlay = t.Scene.CreateObject("overlay").AddComponent(new UiCanvas { SortOrder = 100, BlocksInputBelow = true });
        t.Scene.CreateObject("cover", overlay.Owner).AddComponent(new UiPanel()).Stretch();
        t.App.Input.SetScripted(CityBus.Engine.Input.GameAction.Throttle, 1);
        Pointer(t, new(1150, 650), true);
        Pointer(t, new(1150, 650), false);
        Assert.Equal(0, clicks);
        Assert.Equal(0, t.App.Input.Value(CityBus.Engine.Input.GameAction.Throttle));
        // With the overlay inactive the scripted Throttle reads 1 again without being set anew, so
        // blocking hides the value and doesn't clear it.
        overlay.Owner.SetActive(false);
        Pointer(t, new(1150, 650), true);
        Pointer(t, new(1150, 650), false);
        Assert.Equal(1, clicks);
        Assert.Equal(1, t.App.Input.Value(CityBus.Engine.Input.GameAction.Throttle));
    }

    [Fact]
    public void Press_drag_and_release_go_to_the_pressed_element_even_off_it()
    {
        DragProbe probe = null!;
        var t = new TestApp(scene =>
        {
            var canvas = scene.CreateObject("ui").AddComponent(new UiCanvas());
            SceneObject wheel = scene.CreateObject("wheel", canvas.Owner);
            // The wheel covers x 0 to 200 in the top-left corner, so the later positions 300 and
            // 400 are off it. The probe sits on the same object as the image that takes the
            // pointer.
            wheel.AddComponent(new UiImage { RaycastTarget = true }).Place(new(0, 0), new(0, 0), new(0, 0), new(200, 200));
            probe = wheel.AddComponent(new DragProbe());
        });
        Pointer(t, new(100, 100), true);
        Pointer(t, new(100, 100), true);   // no movement: no drag
        Pointer(t, new(300, 100), true);
        Pointer(t, new(400, 100), false);
        // The last call both moves and releases, and gives a release at 400 with no drag before
        // it.
        Assert.Equal(["press 100", "drag 300", "release 400"], probe.Events);
    }
}

public class InputTests
{
    /// <summary>
    /// Samples both horn queries once per frame tick, as a component in the scene would see them.
    /// </summary>
    private sealed class HornWatcher : Component
    {
        public readonly List<(bool Pressed, bool Down)> Frames = new();
        protected override void FrameTick() => Frames.Add((App.Input.WasPressed(CityBus.Engine.Input.GameAction.Horn), App.Input.IsDown(CityBus.Engine.Input.GameAction.Horn)));
    }

    [Fact]
    public void A_held_action_is_pressed_on_its_first_frame_only()
    {
        HornWatcher w = null!;
        var t = new TestApp(scene => w = scene.CreateObject("w").AddComponent(new HornWatcher()));
        t.Frame();
        t.App.Input.SetScripted(CityBus.Engine.Input.GameAction.Horn, 1);
        t.Frames(2);
        t.App.Input.SetScripted(CityBus.Engine.Input.GameAction.Horn, 0);
        t.Frame();
        // One entry per frame: idle, first held frame, second held frame, released. WasPressed is
        // true on the change only, IsDown for as long as the value is held.
        Assert.Equal([(false, false), (true, true), (false, true), (false, false)], w.Frames);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)] // hidden before the frame came: a player could not have clicked it either
    public void A_scripted_button_press_is_made_in_the_next_frames_pointer_handling_while_the_button_can_be_clicked(bool stillShown, int clicks)
    {
        UiButton button = null!;
        int clicked = 0;
        var t = new TestApp(scene =>
        {
            SceneObject canvas = scene.CreateObject("canvas");
            canvas.AddComponent(new UiCanvas());
            button = scene.CreateObject("b", canvas).AddComponent(new UiButton { OnClick = () => clicked++ });
        });
        t.Frame();
        // Only queues the press: the count is still 0 on the next line, and the click comes while
        // the following frame handles the pointer.
        t.App.Input.PressButton(button);
        Assert.Equal(0, clicked);
        if (!stillShown) button.Owner.SetActive(false);
        t.Frame();
        // A second frame shows that the queued press is used once, and that one dropped for a
        // hidden button isn't made later.
        t.Frame();
        Assert.Equal(clicks, clicked);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, -1f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(1f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0.5f, 1f)]     // keys and stick together never pass full lock
    [InlineData(0f, 0f, -0.3f, -0.3f)]
    public void Steering_combines_keys_and_the_stick(float left, float right, float axis, float steer)
    {
        // The expected result is right - left + axis, limited to -1 to 1. Both keys cancel to 0,
        // and right with a stick of 0.5 gives 1.5, cut to 1.
        var t = new TestApp(_ => { });
        t.App.Input.SetScripted(CityBus.Engine.Input.GameAction.SteerLeft, left);
        t.App.Input.SetScripted(CityBus.Engine.Input.GameAction.SteerRight, right);
        t.App.Input.SteerAxis = axis;
        t.Frame(); // scripted actions take effect at the frame's start
        Assert.Equal(steer, t.App.Input.Steer, 4);
    }
}

public class UiLayeringTests
{
    [Fact]
    public void Canvases_of_equal_sort_order_keep_one_order_every_frame_kept_scene_below()
    {
        var t = new TestApp(scene =>
        {
            // Forty canvases share one sort order, so a sort that doesn't preserve the order of
            // equals could shuffle them and make overlapping panels flicker. Each object also has
            // a panel, which gives it an entry in the item list.
            for (int i = 0; i < 40; i++) scene.CreateObject($"c{i}").AddComponent(new UiCanvas()).Owner.AddComponent(new UiPanel());
        });
        var kept = t.Scene.CreateObject("kept");
        kept.AddComponent(new UiCanvas());
        kept.AddComponent(new UiPanel());
        // The kept object was created last, yet it comes first in the list: kept objects go before
        // the active scene's at equal sort order.
        t.App.Scenes.KeepAcrossLoads(kept);
        t.Frame();
        var first = t.App.Ui.Items.Select(i => i.Element.Owner.Name).ToList();
        Assert.Equal("kept", first[0]);
        Assert.Equal(Enumerable.Range(0, 40).Select(i => $"c{i}"), first.Skip(1));
        for (int f = 0; f < 5; f++)
        {
            t.Frame();
            Assert.Equal(first, t.App.Ui.Items.Select(i => i.Element.Owner.Name).ToList());
        }
    }
}
