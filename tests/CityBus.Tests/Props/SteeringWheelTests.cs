/*
 * Drives the on-screen steering wheel with simulated pointer samples and reads the wheel angle,
 * its normalised output, the image rotation and the steer angles of a fake car. Build makes the
 * scene with a tick of 1/60 s; tests then set the pointer, run one frame per sample and let
 * further ticks pass. The expected numbers share three scales: a limit of 200 degrees either way,
 * 40 degrees at the front wheels for full lock, and a return of 300 degrees a second, which is 5 a
 * tick. Helper angles run clockwise from screen-up, so a right turn is positive.
 */
using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.UI;
using CityBus.Game.Platform;
using CityBus.Game.Props;

namespace CityBus.Tests.Props;

internal sealed class FakeWheel : IVehicleWheel
{
    public float SteerAngle { get; set; }
}

/// <summary>
/// A car at rest that stores what the steering writes. Left and Right keep the concrete type for
/// the tests, while the interface properties hand the same objects to the wheel.
/// </summary>
internal sealed class FakeCar : IVehicleController
{
    public bool EngineRunning { get; set; }
    public float Speed => 0;
    public int GearDirection => 0;
    public FakeWheel Left { get; } = new();
    public FakeWheel Right { get; } = new();
    public IVehicleWheel FrontLeftWheel => Left;
    public IVehicleWheel FrontRightWheel => Right;
}

public class SteeringWheelTests
{
    /// <summary>
    /// Matches the position given to the image in Build; sample angles and the 20 px dead zone are
    /// measured from here.
    /// </summary>
    private static readonly Vector2 Centre = new(400, 300);

    /// <summary>A pointer sample: clockwise degrees from screen-up and distance from the wheel's centre.</summary>
    private static Vector2 At(float degrees, float radius)
    {
        // Screen y grows downwards, hence the minus on the cosine: 0 degrees at radius 90 is (400,
        // 210), and 90 degrees is (490, 300).
        float a = MathUtil.Rad(degrees);
        return Centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;
    }

    private static (TestApp, SteeringWheel, FakeCar, UiImage) Build(CityBus.Tests.Ads.ListLogger? log = null)
    {
        SteeringWheel wheel = null!;
        UiImage image = null!;
        var car = new FakeCar();
        var t = new TestApp(s =>
        {
            SceneObject canvas = s.CreateObject("canvas");
            canvas.AddComponent(new UiCanvas());
            SceneObject obj = s.CreateObject("wheel", canvas);
            image = obj.AddComponent(new UiImage { RaycastTarget = true });
            // The 200 by 200 image is centred on Centre and spans 300 to 500 by 200 to 400, so
            // samples at the usual radius of 90 land on it.
            image.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), Centre, new Vector2(200, 200));
            wheel = obj.AddComponent(new SteeringWheel { Wheel = image, Car = car });
        }, 1 / 60.0, log is null ? null : new CityBus.Engine.Logging.GameLog(log));
        // One frame passes before a test touches the pointer, so the first sample is a fresh press
        // on a wheel already in the scene.
        t.Frame();
        return (t, wheel, car, image);
    }

    // Paths are pointer samples "degrees@radius" (radius 90 when left out); the first is the press.
    [Theory]
    [InlineData("past the limit the turn stops at +200", "0 25 50 75 100 125 150 175 200 225 250", false, 1, 200f, 40f)]
    [InlineData("the excess is discarded: turning back acts at once", "0 25 50 75 100 125 150 175 200 225 250 225", false, 1, 175f, 35f)]
    [InlineData("counter-clockwise turns left", "0 330 300 270", false, 1, -90f, -18f)]
    [InlineData("half lock: front wheels at 20 degrees", "0 25 50 75 100", false, 1, 100f, 20f)]
    [InlineData("a finger within 20 px of the centre does not turn the wheel", "0 90@10 180@15", false, 1, 0f, 0f)]
    [InlineData("leaving the dead zone continues from the new direction", "0 90@10 90 120", false, 1, 30f, 6f)]
    [InlineData("crossing the bottom between the halves does not jump", "120 160 200 240", false, 1, 80f, 16f)]
    [InlineData("crossing the top between the halves does not jump", "280 320 40 80", false, 1, 80f, 16f)]
    [InlineData("the release position still turns the wheel, then it springs back", "0 25 50 75", true, 1, 70f, 14f)]
    [InlineData("released from full lock: not back one tick early", "0 25 50 75 100 125 150 175 200 225 250", true, 39, 5f, 1f)]
    [InlineData("released from full lock: exactly centred after 200/300 s", "0 25 50 75 100 125 150 175 200 225 250", true, 40, 0f, 0f)]
    [InlineData("released turned left: it comes back up towards 0", "0 330 300 270", true, 10, -40f, -8f)]
    [InlineData("released turned left: not back one tick early", "0 330 300 270", true, 17, -5f, -1f)]
    [InlineData("released turned left: exactly centred, not past it", "0 330 300 270", true, 18, 0f, 0f)]
    public void The_wheel_follows_the_drag_and_returns_at_its_release_speed(string rule, string path, bool release, int ticks, float wheelAngle, float frontWheels)
    {
        // The rule text only labels the case. The expected values fit an angle of 0 to 180
        // measured from screen-up, whose change is added on the right half and subtracted on the
        // left. From 160 to 200 that angle stays 160, so crossing the bottom adds nothing, and 120
        // 160 200 240 gives 40 + 0 + 40 = 80.
        _ = rule;
        var (t, wheel, car, _) = Build();
        string[] samples = path.Split(' ');
        for (int i = 0; i < samples.Length; i++)
        {
            string[] parts = samples[i].Split('@');
            // A sample inside the dead zone turns nothing but still becomes the new reference. In
            // 0, 90@10, 90, 120 only the last step counts, giving 30 and not 120.
            t.App.Input.PointerPosition = At(float.Parse(parts[0]), parts.Length > 1 ? float.Parse(parts[1]) : 90);
            // On release the pointer goes up in the same frame as the last move, so that move must
            // still count: 0 to 75 turns the wheel to 75, and one tick of return leaves 70.
            t.App.Input.PointerDown = !(release && i == samples.Length - 1);
            t.Frame();
        }
        // The return takes 5 degrees a tick. From 200 it stands at 5 after 39 ticks and at 0 after
        // 40; from -90 it needs 18.
        t.Frames(ticks);
        Assert.Equal(wheelAngle, wheel.CurrentWheelAngle, 0.001f);
        Assert.Equal(frontWheels, car.Left.SteerAngle, 0.001f);
        Assert.Equal(frontWheels, car.Right.SteerAngle, 0.001f);
        // The tolerance above would accept a tiny remainder, but a released wheel has to end on
        // exactly zero.
        if (wheelAngle == 0 && release) Assert.Equal(0f, wheel.CurrentWheelAngle);
    }

    // Samples in window pixels "x,y" around the centre (400, 300); the first is the press. A sample
    // exactly on the vertical centre line counts as the left half (d is subtracted); the dead zone
    // ends at exactly 20 px, which already turns the wheel.
    [Theory]
    [InlineData("on the centre line below, from the right: counted as the left half", "490,300 400,390", -90f)]
    [InlineData("on the centre line above, from the left: counted as the left half", "310,300 400,210", 90f)]
    [InlineData("exactly 20 px from the centre turns the wheel", "400,210 420,300", 90f)]
    [InlineData("19 px from the centre does not", "400,210 419,300", 0f)]
    [InlineData("after 19 px, leaving the zone continues from there", "400,210 419,300 400,390", -90f)]
    public void Drag_samples_on_the_centre_line_and_at_the_dead_zone_edge(string rule, string path, float wheelAngle)
    {
        // Going from (490, 300) to (400, 390) raises the angle from screen-up from 90 to 180. The
        // second point has x = 400 and counts as left, so the 90 is subtracted and the result is
        // -90.
        _ = rule;
        var (t, wheel, _, _) = Build();
        foreach (string sample in path.Split(' '))
        {
            string[] xy = sample.Split(',');
            t.App.Input.PointerPosition = new Vector2(float.Parse(xy[0]), float.Parse(xy[1]));
            t.App.Input.PointerDown = true;
            t.Frame();
        }
        Assert.Equal(wheelAngle, wheel.CurrentWheelAngle, 0.001f);
    }

    /// <summary>
    /// OutPut is the angle divided by the 200-degree limit, so 100 degrees gives 0.5.
    /// </summary>
    [Fact]
    public void Steering_right_turns_the_image_clockwise_one_tick_behind_the_output()
    {
        var (t, wheel, _, image) = Build();
        foreach (float a in new[] { 0f, 25, 50, 75, 100 })
        {
            t.App.Input.PointerPosition = At(a, 90);
            t.App.Input.PointerDown = true;
            t.Frame();
        }
        // After this frame the output already reflects 100 degrees, while the image still shows
        // the previous sample's 75. The next frame brings the image level.
        t.Frame();
        Assert.Equal(0.5f, wheel.OutPut, 0.0001f);
        Assert.Equal(-75f, image.RotationDegrees, 0.01f);
        t.Frame();
        // Counter-clockwise positive: a clockwise turn reads negative.
        Assert.Equal(-100f, image.RotationDegrees, 0.01f);
    }

    // A press whose release never comes (the wheel hidden, or an advert taking over the window) must
    // not leave the wheel held and the bus steering on its own.
    [Theory]
    [InlineData("an overlay takes the pointer")]
    [InlineData("the wheel is hidden and shown again")]
    public void A_wheel_whose_press_is_cut_off_is_let_go_and_springs_back(string how)
    {
        // Both ways of losing the press start from a held wheel at 100 degrees. PointerDown stays
        // true to the end, so the wheel can't rely on seeing the button come up.
        var (t, wheel, car, image) = Build();
        foreach (float a in new[] { 0f, 25, 50, 75, 100 })
        {
            t.App.Input.PointerPosition = At(a, 90);
            t.App.Input.PointerDown = true;
            t.Frame();
        }
        Assert.True(wheel.IsHeld);
        if (how.StartsWith("an overlay", StringComparison.Ordinal)) t.App.Ui.ResetPointer();
        else
        {
            // Hidden for three frames, the wheel must neither stay held nor unwind: the angle is
            // still 100 afterwards, where three ticks of return would have made it 85.
            image.Owner.SetActive(false);
            t.Frames(3);
            image.Owner.SetActive(true);
        }
        Assert.False(wheel.IsHeld);
        Assert.Equal(100f, wheel.CurrentWheelAngle, 0.001f);
        // 20 ticks of 5 degrees are just enough to undo 100.
        t.Frames(20); // the pointer is still down, but no longer on the wheel
        Assert.Equal(0f, wheel.CurrentWheelAngle);
        t.Frame();
        Assert.Equal(0f, car.Left.SteerAngle);
    }

    /// <summary>
    /// Zero, negative and NaN limits are unusable both for clamping and for dividing the angle into
    /// an output. The drag goes past 200 so that the substituted limit is what stops it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-90f)]
    [InlineData(float.NaN)]
    public void A_turn_limit_that_is_not_positive_falls_back_to_200_degrees_with_a_warning(float limit)
    {
        var log = new CityBus.Tests.Ads.ListLogger();
        var (t, wheel, car, image) = Build(log);
        // Set after Build has run a frame, so the value has to be checked in use and not only when
        // the component starts.
        wheel.MaxSteerAngle = limit;
        foreach (float a in new[] { 0f, 25, 50, 75, 100, 125, 150, 175, 200, 225, 250 })
        {
            t.App.Input.PointerPosition = At(a, 90);
            t.App.Input.PointerDown = true;
            t.Frame();
        }
        // Over a dozen frames run with the bad limit, yet one warning is expected, so it must not
        // be repeated per tick.
        t.Frames(2);
        Assert.Equal((200f, 1f, 40f), (wheel.CurrentWheelAngle, wheel.OutPut, car.Left.SteerAngle));
        Assert.True(float.IsFinite(image.RotationDegrees));
        Assert.Single(log.Warnings, w => w.Contains("MaxSteerAngle", StringComparison.Ordinal));
    }

    /// <summary>
    /// Negative, NaN and infinite speeds would turn the wheel away from centre, spoil the angle or
    /// snap it back at once. The fallback keeps the normal 5 degrees a tick.
    /// </summary>
    [Theory]
    [InlineData(-300f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_release_speed_that_is_not_a_speed_falls_back_to_300_per_second_with_a_warning(float speed)
    {
        var log = new CityBus.Tests.Ads.ListLogger();
        var (t, wheel, car, _) = Build(log);
        wheel.ReleaseSpeed = speed;
        foreach (float a in new[] { 0f, 25, 50, 75, 100 })
        {
            t.App.Input.PointerPosition = At(a, 90);
            t.App.Input.PointerDown = true;
            t.Frame();
        }
        t.App.Input.PointerDown = false;
        // The frame that sees the release does not unwind yet, so the ten ticks that follow
        // account for exactly 50 degrees.
        t.Frame();
        t.Frames(10);
        Assert.Equal(100f - 10 * 5, wheel.CurrentWheelAngle, 0.01f);
        // 20 ticks would bring the wheel home; running 40 in total also proves that it stops at
        // zero and does not swing past.
        t.Frames(30);
        Assert.Equal((0f, 0f), (wheel.CurrentWheelAngle, car.Right.SteerAngle));
        Assert.Single(log.Warnings, w => w.Contains("ReleaseSpeed", StringComparison.Ordinal));
    }
}
