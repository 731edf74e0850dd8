/*
 * Checks the geometry behind what is drawn: which camera fills the window, where world points land
 * on screen, and how strongly a light reaches a point. The camera tests build their cameras
 * through the At helper in a fresh TestApp and compare pixels worked out by hand. The light tests
 * mostly call the static Light functions with plain numbers, and the last one goes through a scene
 * to check that a lamp uses its parent's transform as well.
 */
using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;

namespace CityBus.Tests.Engine;

public class CameraViewportTests
{
    /// <summary>
    /// Puts a camera on a new object in the running scene; leaving out the rectangle gives one that
    /// covers the whole window.
    /// </summary>
    private static Camera At(TestApp t, string name, Vector3 position, Vector3 lookAt, int depth, ViewportRect? rect = null)
    {
        var obj = t.Scene.CreateObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LookAt(lookAt);
        return obj.AddComponent(new Camera { Depth = depth, Viewport = rect ?? ViewportRect.Full });
    }

    [Fact]
    public void The_full_window_camera_stays_the_main_view_whatever_the_depth_of_a_rectangle_camera()
    {
        var t = new TestApp(_ => { });
        Camera chase = At(t, "chase", new Vector3(0, 5, 10), Vector3.Zero, depth: 1);
        Camera cockpit = At(t, "cockpit", new Vector3(0, 2, 0), new Vector3(0, 2, -10), depth: 0);
        Camera mirror = At(t, "mirror", new Vector3(0, 3, 0), new Vector3(0, 3, 10), depth: 50, new ViewportRect(0.4f, 0.05f, 0.2f, 0.15f));
        var all = new List<Camera> { chase, cockpit, mirror };
        // Chase wins over cockpit by depth, 1 against 0. The mirror's 50 would beat both if
        // rectangle cameras took part in the choice.
        Assert.Same(chase, Camera.MainView(all));
        // The two ways of switching a camera off are both covered: deactivating its object here,
        // disabling the component next.
        chase.Owner.SetActive(false);
        Assert.Same(cockpit, Camera.MainView(all));
        cockpit.Enabled = false;
        Assert.Null(Camera.MainView(all));   // the mirror alone never fills the window
        Assert.True(mirror.IsOverlay);
        Assert.False(chase.IsOverlay);
    }

    /// <summary>
    /// In the last row the rectangle runs from -0.1 to 1.4 on both axes, so it covers the window's
    /// 0 to 1 and counts as full.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, false)]
    [InlineData(0.4f, 0.05f, 0.2f, 0.15f, true)]
    [InlineData(-0.1f, -0.1f, 1.5f, 1.5f, false)]   // larger than the window is the window
    public void Only_a_rectangle_smaller_than_the_window_makes_an_overlay(float x, float y, float w, float h, bool overlay) =>
        Assert.Equal(overlay, !new ViewportRect(x, y, w, h).IsFull);

    [Fact]
    public void A_rectangle_camera_projects_into_its_rectangle_with_its_own_aspect()
    {
        var t = new TestApp(_ => { });
        var rect = new ViewportRect(0.6f, 0.1f, 0.3f, 0.4f);   // 384 x 288 px at 1280 x 720: aspect 4:3
        Camera cam = At(t, "rear", Vector3.Zero, new Vector3(0, 0, -10), depth: 0, rect);
        var window = new Vector2(1280, 720);

        Vector3 centre = cam.WorldToScreen(new Vector3(0, 0, -10), window);
        // The rectangle starts at 0.6 * 1280 = 768 and is 384 wide, so its centre is 192 further
        // on; vertically it starts at 72 and is 288 high. A point straight ahead must land there
        // and not at the window's centre.
        Assert.Equal(768 + 192, centre.X, 2);
        Assert.Equal(72 + 144, centre.Y, 2);
        Assert.Equal(4f / 3, cam.AspectIn(window), 3);

        // A point on the edge of the horizontal field of view lands on the rectangle's right edge.
        float halfH = MathF.Atan(MathF.Tan(MathUtil.Rad(cam.FieldOfView / 2)) * 4 / 3);
        // The field of view is vertical, so its half-angle tangent is widened by the 4:3 aspect.
        // At a depth of 10 the offset tan(halfH) * 10 lies exactly on the side of the view, at 768
        // + 384 = 1152.
        Vector3 edge = cam.WorldToScreen(new Vector3(MathF.Tan(halfH) * 10, 0, -10), window);
        Assert.Equal(768 + 384, edge.X, 1);

        cam.Mirrored = true;
        Vector3 flipped = cam.WorldToScreen(new Vector3(MathF.Tan(halfH) * 10, 0, -10), window);
        // Mirroring flips within the rectangle, not the window: the same point moves from the
        // right edge to the left edge at 768.
        Assert.Equal(768, flipped.X, 1);
        // X and Y mean nothing for a point behind the camera, so callers can tell by the negative
        // Z.
        Assert.True(cam.WorldToScreen(new Vector3(0, 0, 10), window).Z < 0, "behind the camera");
    }

    [Fact]
    public void A_full_window_camera_projects_as_before()
    {
        var t = new TestApp(_ => { });
        Camera cam = At(t, "main", Vector3.Zero, new Vector3(0, 0, -10), depth: 0);
        Vector3 s = cam.WorldToScreen(new Vector3(0, 0, -10), new Vector2(1920, 1080));
        Assert.Equal((960f, 540f), (s.X, s.Y));
    }
}

public class LightReachTests
{
    private static readonly Vector3 Forward = -Vector3.UnitZ;

    /// <summary>
    /// The cone angle is the full opening, so 50 degrees leaves 25 on either side of the axis and a
    /// point 45 degrees off gets nothing. On the axis at 5 of 20 the falloff is (1 - 0.0625)^2 =
    /// 0.8789, compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -5, 0.879)]       // on the axis, a quarter of the range: (1 - 1/16)^2
    [InlineData(0, 0, -20, 0)]          // at the range
    [InlineData(0, 0, -19.9, 0.0001)]   // just inside the range
    [InlineData(0, 0, 5, 0)]            // behind the lamp
    [InlineData(0, 5, -5, 0)]           // 45 degrees off the axis of a 50-degree cone
    public void A_spot_reaches_along_its_cone_and_fades_to_nothing_at_its_range(float x, float y, float z, double expected) =>
        Assert.Equal(expected, Light.ReachOf(LightKind.Spot, Vector3.Zero, Forward, 20, 50, 0.35f, new Vector3(x, y, z)), 3);

    [Fact]
    public void The_cone_edge_fades_from_the_inner_to_the_outer_angle()
    {
        (float outer, float inner) = Light.ConeCosines(60, 0.5f);
        // The full angle of 60 puts the outer edge 30 degrees off the axis, and the 0.5 starts the
        // fade half-way there, at 15. Both come back as cosines.
        Assert.Equal(MathF.Cos(MathUtil.Rad(30)), outer, 4);
        Assert.Equal(MathF.Cos(MathUtil.Rad(15)), inner, 4);
        // Samples a point one unit away. Against a range of 1000 the distance falloff is
        // practically 1, so the results differ by angle alone.
        float At(float degrees) => Light.ReachOf(LightKind.Spot, Vector3.Zero, Forward, 1000, 60, 0.5f,
            new Vector3(MathF.Sin(MathUtil.Rad(degrees)), 0, -MathF.Cos(MathUtil.Rad(degrees))));
        Assert.Equal(At(0), At(14.9f), 3);       // full inside the inner cone
        Assert.True(At(22) < At(16) && At(22) > 0);
        Assert.Equal(0, At(30.1f));              // nothing past the outer edge
    }

    [Fact]
    public void A_point_light_reaches_every_way_and_a_directional_light_everywhere()
    {
        // The two points are equally far away, one behind and one below the light, so equal
        // results show that the direction is ignored.
        Assert.Equal(Light.ReachOf(LightKind.Point, Vector3.Zero, Forward, 10, 0, 0, new Vector3(0, 0, 5)),
            Light.ReachOf(LightKind.Point, Vector3.Zero, Forward, 10, 0, 0, new Vector3(0, -5, 0)), 5);
        Assert.Equal(0, Light.ReachOf(LightKind.Point, Vector3.Zero, Forward, 10, 0, 0, new Vector3(10, 0, 0)));
        // A range of zero must give a clean 0, although the falloff relates distance to range.
        Assert.Equal(0, Light.ReachOf(LightKind.Point, Vector3.Zero, Forward, 0, 0, 0, new Vector3(1, 0, 0)));
        // A directional light ignores position and range: full strength 10,000 units away with a
        // range of 0.
        Assert.Equal(1, Light.ReachOf(LightKind.Directional, Vector3.Zero, Forward, 0, 0, 0, new Vector3(1e4f, 0, 0)));
    }

    [Fact]
    public void A_headlight_follows_its_object()
    {
        Light lamp = null!;
        var t = new TestApp(scene =>
        {
            var bus = scene.CreateObject("bus");
            var head = scene.CreateObject("head_light", bus);
            head.Transform.LocalPosition = new Vector3(0, 1, -6);
            lamp = head.AddComponent(new Light { Kind = LightKind.Spot, Range = 30, SpotAngle = 40 });
        });
        // The lamp sits at z = -6, so the point is 10 ahead of it, a third of its range.
        Assert.True(lamp.Reach(new Vector3(0, 1, -16)) > 0.5f);
        // Turning the parent swings the lamp round to z = 6 and points its beam along +Z. Both the
        // position and the direction of the light must therefore come from the world transform.
        lamp.Owner.Parent!.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Assert.Equal(0, lamp.Reach(new Vector3(0, 1, -16)));   // the bus turned round: the beam points the other way
        Assert.True(lamp.Reach(new Vector3(0, 1, 16)) > 0.5f);
    }
}
