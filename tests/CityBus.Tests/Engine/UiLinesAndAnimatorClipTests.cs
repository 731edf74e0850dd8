/*
 * Checks two engine pieces without a window: the UI polyline element and the animator's transform
 * clips. The scene callback given to TestApp builds the objects, the test steps frames, and the
 * results are compared with numbers worked out by hand. The line tests share a helper that puts
 * one UiLines on a canvas and fits it to a viewport rectangle. The clip tests that step time use
 * frames of 0.5 s, so a frame count converts directly to clip time.
 */
using System.Numerics;
using CityBus.Engine.Animation;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.UI;

namespace CityBus.Tests.Engine;

public class UiLinesTests
{
    /// <summary>
    /// The callback fills the captured variable while TestApp is being constructed, so the element
    /// exists when the tuple is returned. The rectangle is in fractions of the window, measured
    /// from its top-left corner.
    /// </summary>
    private static (TestApp T, UiLines Lines) Over(ViewportRect rect)
    {
        UiLines lines = null!;
        var t = new TestApp(scene =>
        {
            var canvas = scene.CreateObject("ui").AddComponent(new UiCanvas());
            lines = scene.CreateObject("guide lines", canvas.Owner).AddComponent(new UiLines());
            lines.Cover(rect);
        });
        return (t, lines);
    }

    [Theory]
    [InlineData(1280, 720, 768, 72, 384, 288)]
    [InlineData(1920, 1080, 768, 72, 384, 288)]       // same shape: the same reference rectangle
    [InlineData(2560, 1080, 1024, 72, 512, 288)]       // wider window: the canvas widens with it
    public void Lines_cover_the_overlay_cameras_rectangle_and_points_are_placed_from_its_corner(int w, int h, float x, float y, float rw, float rh)
    {
        // At 1280 x 720 this gives x = 0.6 x 1280 = 768 and y = 72. At 2560 x 1080 the scale is
        // 1.5, so the canvas is 1706.67 units wide and x becomes 1024 while y stays 72.
        var (t, lines) = Over(new ViewportRect(0.6f, 0.1f, 0.3f, 0.4f));
        t.App.Ui.SetViewport(w, h);
        lines.Add(new Vector2(10, 20));
        lines.Add(new Vector2(rw, rh));
        t.Frame();
        Assert.True(t.App.Ui.TryGetRect(lines, out UiRect r));
        Assert.Equal(x, r.X, 1);
        Assert.Equal(y, r.Y, 1);
        Assert.Equal(rw, r.Width, 1);
        Assert.Equal(rh, r.Height, 1);
        Assert.Equal(new Vector2(x + 10, y + 20), lines.PointIn(r, 0));
        // The last point at the far corner lands on the camera's rectangle corner in window pixels.
        Vector2 corner = t.App.Ui.ReferenceToScreen(lines.PointIn(r, 1));
        // The rectangle ends at 0.6 + 0.3 = 0.9 of the width and 0.1 + 0.4 = 0.5 of the height,
        // whatever the scale.
        Assert.Equal(w * 0.9f, corner.X, 0);
        Assert.Equal(h * 0.5f, corner.Y, 0);
    }

    [Fact]
    public void Breaks_split_polylines_segments_carry_their_end_points_colour_and_closed_ones_close()
    {
        var (_, lines) = Over(ViewportRect.Full);
        Color red = new(255, 0, 0), green = new(0, 255, 0);
        lines.Add(new(0, 0));
        lines.Add(new(10, 0), red);
        lines.Add(new(10, 10), green);
        lines.BreakLine();
        lines.Add(new(50, 50));
        lines.Add(new(60, 50));
        lines.Add(new(60, 60));
        var segments = new List<(int, int, Color)>();
        lines.ForEachSegment(ref segments, static (ref List<(int, int, Color)> s, int a, int b, Color c) => s.Add((a, b, c)));
        // Indices run on across the break, with no segment from 2 to 3. A segment takes the colour
        // of its end point, so 0-1 is red; a point added without a colour falls back to the
        // element's own.
        Assert.Equal([(0, 1, red), (1, 2, green), (3, 4, lines.Color), (4, 5, lines.Color)], segments);

        // Closing adds one segment per polyline, from its last point back to its own first: 4 + 2
        // = 6.
        lines.Closed = true;
        segments.Clear();
        lines.ForEachSegment(ref segments, static (ref List<(int, int, Color)> s, int a, int b, Color c) => s.Add((a, b, c)));
        Assert.Equal(6, segments.Count);
        Assert.Contains((2, 0, lines.Color), segments);
        Assert.Contains((5, 3, lines.Color), segments);
    }

    [Fact]
    public void Rewriting_the_points_each_frame_keeps_its_buffers()
    {
        var (_, lines) = Over(ViewportRect.Full);
        Span<Vector2> pts = stackalloc Vector2[40];
        // Storing 40 points first grows the buffers before the byte count is read, so the loop
        // measures reuse only. The counter covers this thread alone, so tests on other threads
        // don't disturb it.
        lines.SetPoints(pts);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 100; f++)
        {
            lines.Clear();
            for (int i = 0; i < 40; i++) lines.Add(new Vector2(i, f));
            lines.BreakLine();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(40, lines.PointCount);
    }
}

public class AnimatorClipTests
{
    [Fact]
    public void A_barrier_clip_turns_from_its_first_to_its_last_key_in_game_time_and_holds_when_disabled()
    {
        Animator anim = null!;
        SceneObject barrier = null!;
        var t = new TestApp(scene =>
        {
            barrier = scene.CreateObject("barrier");
            anim = barrier.AddComponent(new Animator()).Rotate(barrier.Transform, Vector3.Zero, new Vector3(0, 0, 80), 2, Ease.Linear);
            // Disabled until the duration has been read, so clip time starts from the enabling
            // below.
            anim.Enabled = false;
        }, frameSeconds: 0.5);
        Assert.Equal(2, anim.Duration);
        anim.Enabled = true;
        t.Frame();
        // One frame is 0.5 s of a 2 s linear turn: 80 x 0.25 = 20 degrees.
        Assert.Equal(20, MathUtil.ToEulerDegrees(barrier.Transform.LocalRotation).Z, 1);
        anim.Enabled = false;   // stops where it stands
        t.Frames(3);
        Assert.Equal(20, MathUtil.ToEulerDegrees(barrier.Transform.LocalRotation).Z, 1);
        anim.Enabled = true;
        // Clips follow game time, so a time scale of 0 freezes an enabled one too.
        t.App.Clock.TimeScale = 0;
        t.Frames(3);
        Assert.Equal(20, MathUtil.ToEulerDegrees(barrier.Transform.LocalRotation).Z, 1);
        t.App.Clock.TimeScale = 1;
        // 1.5 s of the clip are left and five frames give 2.5 s, so the turn stops at its last key
        // instead of overshooting.
        t.Frames(5);
        Assert.Equal(80, MathUtil.ToEulerDegrees(barrier.Transform.LocalRotation).Z, 1);
        anim.ResetToStart();
        Assert.Equal(0, MathUtil.ToEulerDegrees(barrier.Transform.LocalRotation).Z, 1);
    }

    [Fact]
    public void Keyframes_ease_between_neighbours_and_the_clip_lasts_until_the_last_key()
    {
        Animator anim = null!;
        SceneObject door = null!;
        var t = new TestApp(scene =>
        {
            door = scene.CreateObject("door");
            anim = door.AddComponent(new Animator()).Keyframes(door.Transform,
            [
                new TransformKey(0, Vector3.Zero, Vector3.Zero),
                new TransformKey(1, new Vector3(0, 0, 0.2f), Vector3.Zero),
                new TransformKey(3, new Vector3(1.2f, 0, 0.2f), new Vector3(0, 90, 0)),
            ]);
        }, frameSeconds: 0.5);
        Assert.Equal(3, anim.Duration);
        t.Frame();   // half-way to the first key, eased: 0.5 exactly at the middle
        Assert.Equal(0.1f, door.Transform.LocalPosition.Z, 3);
        t.Frame();
        Assert.Equal(new Vector3(0, 0, 0.2f), door.Transform.LocalPosition);
        t.Frames(2);   // 2 s: half-way between the second and third key
        Assert.Equal(0.6f, door.Transform.LocalPosition.X, 3);
        Assert.Equal(45, MathUtil.ToEulerDegrees(door.Transform.LocalRotation).Y, 1);
        // This reaches 4 s, past the last key at 3 s: the pose stays on that key and playing ends.
        t.Frames(4);
        Assert.Equal(1.2f, door.Transform.LocalPosition.X, 3);
        Assert.False(anim.IsPlaying);
    }

    /// <summary>
    /// The expected values fit 3f² - 2f³ for InOut (0.1875 - 0.03125 = 0.15625) and 1 - (1 - f)²
    /// for Out (1 - 0.5625 = 0.4375). Inputs outside 0 to 1 are clamped first.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InOut, 0.25f, 0.15625f)]
    [InlineData(Ease.Out, 0.25f, 0.4375f)]
    [InlineData(Ease.InOut, -1, 0)]
    [InlineData(Ease.Out, 2, 1)]
    public void Easing_maps_0_to_0_and_1_to_1_and_clamps(Ease ease, float f, float expected) =>
        Assert.Equal(expected, AnimatorClips.Apply(ease, f), 4);

    [Fact]
    public void Keys_out_of_order_are_refused_when_the_clip_is_built()
    {
        var t = new TestApp(_ => { });
        var anim = t.Scene.CreateObject("a").AddComponent(new Animator());
        // The second key's time, 0.5, is before the first's, 1. The throw comes from the Keyframes
        // call itself, with no frame run.
        Assert.Throws<ArgumentException>(() => anim.Keyframes(anim.Transform,
            [new TransformKey(1, Vector3.Zero, Vector3.Zero), new TransformKey(0.5f, Vector3.One, Vector3.Zero)]));
    }
}
