/*
 * Tests the reversing guide first as plain geometry and then on a running HUD. The geometry has
 * its origin at the rear axle, with X to the right and Y the distance behind, and RearGuide turns
 * a steer angle into a curvature and the curvature into points. The HUD tests put the bus in
 * reverse, run frames and read the view's frame, lines and camera. Viewports are fractions of the
 * canvas while frames are in canvas units, so one has to be converted before they are compared.
 */
using System.Numerics;
using CityBus.Content.Level.Hud;
using CityBus.Engine.Rendering;
using CityBus.Engine.UI;
using CityBus.Game.Platform;

namespace CityBus.Tests.Hud;

public sealed class RearGuideTests
{
    /// <summary>
    /// Overhang is how far behind the rear axle the side lines begin.
    /// </summary>
    private const float Wheelbase = 6, HalfWidth = 1.25f, Overhang = 3;

    /// <summary>
    /// Thirteen points make twelve equal steps, which is where the division by 12 in the straight
    /// case comes from.
    /// </summary>
    private static (Vector2[] Left, Vector2[] Right) Lines(float steerDegrees)
    {
        var left = new Vector2[13];
        var right = new Vector2[13];
        RearGuide.SideLines(RearGuide.Curvature(steerDegrees, Wheelbase), HalfWidth, Overhang, left, right);
        return (left, right);
    }

    [Fact]
    public void With_the_wheels_straight_the_lines_run_straight_back_a_bus_width_apart()
    {
        var (left, right) = Lines(0);
        for (int i = 0; i < left.Length; i++)
        {
            Assert.Equal(-HalfWidth, left[i].X, 4);
            Assert.Equal(HalfWidth, right[i].X, 4);
            // Point 0 lies at the overhang, 3, and point 12 at 3 plus Reach.
            Assert.Equal(Overhang + RearGuide.Reach * i / 12f, left[i].Y, 4);
        }
    }

    /// <summary>
    /// Reversing the steer angle swaps the two lines and flips the sign of X, so each left point is
    /// compared with the opposite right point.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(25)]
    [InlineData(40)]
    public void Steered_right_the_lines_bend_to_the_right_and_the_opposite_angle_mirrors_them(float steer)
    {
        var (left, right) = Lines(steer);
        var (mLeft, mRight) = Lines(-steer);
        for (int i = 1; i < left.Length; i++)
        {
            // Ever further to the right, and bending more the further back.
            Assert.True(left[i].X > left[i - 1].X && right[i].X > right[i - 1].X);
            // The mirror image: left line of one is the right line of the other, reflected.
            Assert.Equal(-right[i].X, mLeft[i].X, 4);
            Assert.Equal(right[i].Y, mLeft[i].Y, 4);
            Assert.Equal(-left[i].X, mRight[i].X, 4);
        }
        // Asks for a visible sideways shift, since the checks in the loop would accept steps as
        // small as rounding.
        Assert.True(right[^1].X - right[0].X > 0.05f);
    }

    /// <summary>
    /// Worked through for 30 degrees: the radius is 6 / tan 30 = 10.39 and the curvature 1 / 10.39
    /// = 0.096. The side lines then keep 9.14 and 11.64 from the centre, half a width inside and
    /// outside.
    /// </summary>
    [Fact]
    public void The_rear_axle_runs_on_the_circle_the_wheelbase_and_steer_angle_give()
    {
        const float steer = 30;
        float radius = Wheelbase / MathF.Tan(steer * MathF.PI / 180);
        float k = RearGuide.Curvature(steer, Wheelbase);
        Assert.Equal(1 / radius, k, 5);
        var centre = new Vector2(radius, 0);
        for (float arc = 0; arc <= 10; arc += 2.5f)
        {
            Assert.Equal(radius, Vector2.Distance(centre, RearGuide.PathPoint(k, arc, 0)), 3);
            // The side lines are the circles inside and outside it.
            Assert.Equal(radius - HalfWidth, Vector2.Distance(centre, RearGuide.PathPoint(k, arc, HalfWidth)), 3);
            Assert.Equal(radius + HalfWidth, Vector2.Distance(centre, RearGuide.PathPoint(k, arc, -HalfWidth)), 3);
        }
        // Nearly straight stays continuous with straight (no blow-up near zero).
        Assert.Equal(5, RearGuide.PathPoint(RearGuide.Curvature(1e-6f, Wheelbase), 5, 0).Y, 3);
        // An angle that is not a number gives the straight guide, so it cannot spread into the
        // points.
        Assert.Equal(0, RearGuide.Curvature(float.NaN, Wheelbase));
    }

    /// <summary>
    /// The upper limits belong to the nearer band: 1.0 is still red and 2.5 still yellow, while
    /// 1.01 and 2.6 fall into the next one.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.0f, 0)]
    [InlineData(1.01f, 1)]
    [InlineData(2.5f, 1)]
    [InlineData(2.6f, 2)]
    public void Distance_bands_are_red_then_yellow_then_green(float metres, int band)
    {
        Color[] bands = [RearGuide.Red, RearGuide.Yellow, RearGuide.Green];
        Assert.Equal(bands[band], RearGuide.BandColor(metres));
    }

    /// <summary>
    /// Follows the view through a whole cycle: hidden at first, shown in reverse, hidden again in
    /// neutral. The camera object is checked along with the frame, because the two must switch
    /// together.
    /// </summary>
    [Fact]
    public void The_rear_view_shows_only_in_reverse_framed_where_the_hud_lays_it_out_with_its_guide_inside()
    {
        using var f = HudFixture.Start();
        RearCameraView view = f.Parts.RearView;
        Assert.False(view.IsShown);
        Assert.False(f.RearCamera.Owner.ActiveSelf);

        f.Bus.SetGear(GearDirections.Reverse);
        f.Run.Frames(2);
        Assert.True(view.IsShown);
        Assert.True(f.RearCamera.Owner.ActiveSelf);
        Assert.True(f.RearCamera.IsOverlay);
        Assert.True(f.App.Ui.TryGetRect(view.Frame!, out UiRect frame));
        Vector2 canvas = f.App.Ui.CanvasSize;
        // Dividing by the canvas size turns the frame's rectangle into the fractions the camera
        // uses, so the picture must fall exactly within its frame.
        Assert.Equal(frame.X / canvas.X, f.RearCamera.Viewport.X, 4);
        Assert.Equal(frame.Width / canvas.X, f.RearCamera.Viewport.Width, 4);

        UiLines lines = view.Lines!;
        Assert.True(lines.PointCount > 10);
        // The points are relative to the frame's own corner, and 0.01 allows for rounding where a
        // line is cut at the edge.
        foreach (Vector2 p in lines.Points)
            Assert.True(p.X >= -0.01f && p.Y >= -0.01f && p.X <= frame.Width + 0.01f && p.Y <= frame.Height + 0.01f, $"{p} outside the frame");

        f.Bus.SetGear(GearDirections.Neutral);
        f.Run.Frame();
        Assert.False(view.IsShown);
        Assert.False(f.RearCamera.Owner.ActiveSelf);
        Assert.False(view.Frame!.Owner.ActiveSelf);
    }

    [Fact]
    public void On_screen_the_guide_bends_to_the_side_the_wheel_is_turned()
    {
        using var f = HudFixture.Start();
        f.Bus.SetGear(GearDirections.Reverse);
        // Returns how far the far half of the guide sits to the right of the near half, as a
        // difference of average X. The wheel angles are written again before the second frame
        // because the first may change them, and the tiny time steps leave them little time to
        // move.
        float Bend(float steer)
        {
            f.Bus.FrontLeftWheel.SteerAngle = steer;
            f.Bus.FrontRightWheel.SteerAngle = steer;
            f.Parts.Controls.SetMode(0); // the on-screen wheel would write its own angle
            f.Run.Frame(0.0001);
            f.Bus.FrontLeftWheel.SteerAngle = steer;
            f.Bus.FrontRightWheel.SteerAngle = steer;
            f.Run.Frame(0.0001);
            // How far right the far half of the guide sits of its near half (the top of the picture is far).
            ReadOnlySpan<Vector2> pts = f.Parts.RearView.Lines!.Points;
            Assert.True(f.App.Ui.TryGetRect(f.Parts.RearView.Frame!, out UiRect frame));
            float farSum = 0, nearSum = 0;
            int farN = 0, nearN = 0;
            foreach (Vector2 p in pts)
            {
                if (p.Y < frame.Height / 2) { farSum += p.X; farN++; }
                else { nearSum += p.X; nearN++; }
            }
            // An empty half would divide zero by zero, and the comparisons below would then fail
            // without saying why.
            Assert.True(farN > 0 && nearN > 0);
            return farSum / farN - nearSum / nearN;
        }
        // Both turns are measured against the straight result instead of zero, and must differ
        // from it by more than 5 canvas units.
        float straight = Bend(0), right = Bend(25), left = Bend(-25);
        Assert.True(right > straight + 5, $"right {right} vs straight {straight}");
        Assert.True(left < straight - 5, $"left {left} vs straight {straight}");
    }

    [Fact]
    public void The_mirror_view_and_the_reversing_view_draw_in_the_huds_frames_clear_of_each_other_and_of_the_gauges()
    {
        using var f = HudFixture.Start();
        f.G.mirror_button!.SetActive(true);
        f.Button("mirror button").Click();
        f.Bus.SetGear(GearDirections.Reverse);
        f.Run.Frames(2);
        Vector2 canvas = f.App.Ui.CanvasSize;
        // Turns viewport fractions into canvas units: a width of 0.2 on a canvas 1000 wide becomes
        // 200.
        static UiRect Of(ViewportRect v, Vector2 c) => new(v.X * c.X, v.Y * c.Y, v.Width * c.X, v.Height * c.Y);
        UiRect mirror = Of(f.MirrorCamera.Viewport, canvas), rear = Of(f.RearCamera.Viewport, canvas);
        Assert.True(f.App.Ui.TryGetRect(f.Run.Scene.Find("status bar")!.GetComponent<UiPanel>()!, out UiRect status));
        Assert.True(f.App.Ui.TryGetRect(f.Run.Scene.Find("mirror frame")!.GetComponent<UiPanel>()!, out UiRect frame));
        Assert.Equal(frame.Y, mirror.Y, 2);
        Assert.Equal(frame.Width, mirror.Width, 2);
        // Y grows downwards, so each view has to begin at or below the bottom edge of the one
        // above: gauges, mirror, reversing view.
        Assert.True(mirror.Y >= status.Y + status.Height, "mirror under the gauges");
        Assert.True(rear.Y >= mirror.Y + mirror.Height, "reversing view under the mirror");

        f.Button("mirror button").Click();
        f.Run.Frame();
        Assert.False(f.Run.Scene.Find("mirror frame")!.ActiveSelf);
    }

    /// <summary>
    /// In a 100 by 100 box, the segment from (-10, 50) to (50, 50) has its start moved to (0, 50),
    /// and one wholly inside keeps its start. A segment wholly outside returns false, and its end
    /// points are then not compared.
    /// </summary>
    [Theory]
    [InlineData(-10, 50, 50, 50, true, 0, 50)]
    [InlineData(10, 10, 20, 20, true, 10, 10)]
    [InlineData(-10, -10, -5, -5, false, 0, 0)]
    public void Segments_are_cut_to_the_frame(float ax, float ay, float bx, float by, bool inside, float cx, float cy)
    {
        var a = new Vector2(ax, ay);
        var b = new Vector2(bx, by);
        Assert.Equal(inside, RearCameraView.ClipToBox(ref a, ref b, new Vector2(100, 100)));
        if (inside) Assert.Equal(new Vector2(cx, cy), a);
    }
}
