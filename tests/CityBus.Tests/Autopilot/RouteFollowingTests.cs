/*
 * Tests steering, waiting and recovery on small scenes made by AutopilotFixture, without the real
 * level. Curves and ReverseIntoBay build routes by hand; the other drives use the fixture's
 * default route with the toll, crossing, stop and arrival switched on or off, so each test meets
 * only the parts it is about. A test steps the fixture with RunUntil and reads the driver's
 * follower, the bus and the milestones. The last test needs no fixture and checks which point
 * lists AutopilotRoute refuses.
 */
using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Game.Autopilot;
using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;

namespace CityBus.Tests.Autopilot;

public class RouteFollowingTests
{
    /// <summary>North 40 m, a right turn of radius 25 m, east 30 m, a left turn of radius 20 m, north 40 m; a point every 4 m or so.</summary>
    internal static AutopilotRoute Curves()
    {
        var pts = new List<RoutePoint>();
        for (int i = 0; i <= 10; i++) pts.Add(new(new Vector3(0, 0, -4 * i)));
        // The centre lies 25 m to the right of the end of the straight, so angle 0 is (0, -40),
        // the point just added. The loop starts at 1 to avoid adding it twice, and ends at (25,
        // -65).
        Vector3 c1 = new(25, 0, -40);
        for (int i = 1; i <= 10; i++)
        {
            float a = MathF.PI / 2 * i / 10; // from west of the centre round to north of it
            pts.Add(new(c1 + new Vector3(-25 * MathF.Cos(a), 0, -25 * MathF.Sin(a))));
        }
        // Eight steps of 3.75 m, from x = 25 to x = 55, where the second turn begins.
        for (int i = 1; i <= 8; i++) pts.Add(new(new Vector3(25 + 30 * i / 8f, 0, -65)));
        // The centre is now to the left of the direction of travel: angle 0 gives (55, -65), again
        // already present, and the quarter turn ends at (75, -85), heading north.
        Vector3 c2 = new(55, 0, -85);
        for (int i = 1; i <= 8; i++)
        {
            float a = MathF.PI / 2 * i / 8; // from south of the centre round to east of it
            pts.Add(new(c2 + new Vector3(20 * MathF.Sin(a), 0, 20 * MathF.Cos(a))));
        }
        // Only the last point, at z = -125, carries the arrival marker.
        for (int i = 1; i <= 10; i++) pts.Add(new(new Vector3(75, 0, -85 - 4 * i), i == 10 ? RouteMarker.Arrival : RouteMarker.None));
        return AutopilotRoute.Create(pts);
    }

    [Fact]
    public void The_driver_follows_a_curving_route_within_a_metre_and_stops_at_its_end()
    {
        var f = new AutopilotFixture(toll: false, crossing: false, stop: false, arrival: false, route: Curves());
        float worst = 0;
        bool done = f.RunUntil(() =>
        {
            // Sampling starts with the engine, so the time before the bus can steer does not
            // count.
            if (f.Driver.Follower is { } follower && f.Bus.EngineRunning) worst = MathF.Max(worst, MathF.Abs(follower.LateralError));
            return f.Driver.Follower!.RemainingDistance < 1.5f && f.Bus.Speed < 0.2f;
        }, 120);
        Assert.True(done, $"stuck at {f.Bus.Transform.Position}, {f.Driver.Follower!.RemainingDistance:0.0} m to go");
        Assert.True(worst < 1f, $"lateral error up to {worst:0.00} m");
        Assert.InRange(Vector3.Distance(f.Bus.Transform.Position, f.Route.Points[^1].Position), 0, 1.5f);
        // No relocation means that the follower tracked the bus without a break; a small lateral
        // error reached by jumping to another part of the route would not count.
        Assert.Equal(0, f.Driver.Follower.Relocations);
    }

    [Fact]
    public void The_driver_waits_at_a_closed_crossing_within_a_metre_of_its_stop_line_and_goes_on_green()
    {
        var f = new AutopilotFixture(toll: false, stop: false, arrival: false);
        // Progress above 90 m is needed because the bus also stands still at the start, where the
        // speed condition alone would already be true.
        Assert.True(f.RunUntil(() => f.Bus.EngineRunning && f.Driver.Follower!.Progress > 90 && f.Bus.Speed < 0.05f, 60), "stopped at the line");
        // Five more seconds at red show that the bus really waits and does not creep over the
        // line.
        f.T.Host.RunFor(5);
        Assert.InRange(f.AlongRouteTo(AutopilotFixture.CrossingAt), -0.6f, 1f);
        Assert.True(f.Bus.Speed < 0.05f, "still waiting while red");

        // Green alone is not enough. The bus must still stand after 2 s, while the barriers lift,
        // and must be moving after 3 s more.
        f.Green.SetActive(true);
        f.T.Host.RunFor(2);
        Assert.True(f.Bus.Speed < 0.05f, "the barriers are still lifting");
        f.T.Host.RunFor(3);
        Assert.True(f.Bus.Speed > 1, "drives on once the crossing is open");
        Assert.Contains("crossing cleared", f.Driver.Milestones);
    }

    /// <summary>North past a bay on the right, stop, then reverse round a 10 m turn into it, ending facing west.</summary>
    internal static AutopilotRoute ReverseIntoBay()
    {
        var pts = new List<RoutePoint>();
        for (int i = 0; i <= 9; i++) pts.Add(new(new Vector3(0, 0, -5 * i)));
        // Going forward ends at z = -45, 3 m past the start of the arc, so the bus has a short
        // straight in reverse before it turns. Reverse on a point means that the way to it is
        // driven backwards.
        pts.Add(new(new Vector3(0, 0, -42), Reverse: true));
        Vector3 c = new(10, 0, -42);
        for (int i = 1; i <= 9; i++)
        {
            // The quarter circle runs from (0, -42), already added, to (10, -32). From there the
            // bus backs east along z = -32, so its tail points into the bay and its front faces
            // west.
            float t = MathF.PI / 2 * i / 9;
            pts.Add(new(c + new Vector3(-10 * MathF.Cos(t), 0, 10 * MathF.Sin(t)), Reverse: true));
        }
        pts.Add(new(new Vector3(14, 0, -32), Reverse: true));
        pts.Add(new(new Vector3(18, 0, -32), RouteMarker.Bay, Reverse: true));
        return AutopilotRoute.Create(pts);
    }

    [Fact]
    public void The_driver_reverses_into_a_bay_between_obstacles_without_touching_them()
    {
        // Two obstacles stand 3.6 m to either side of the bay's centre line at z = -32, and the
        // third stands 8 m behind the end point, so swinging wide or backing too far ends in a
        // hit.
        var f = new AutopilotFixture(toll: false, crossing: false, stop: false, arrival: false, route: ReverseIntoBay(),
            settings: AutopilotSettings.Parking, obstacles: [new Vector3(18, 0, -35.6f), new Vector3(18, 0, -28.4f), new Vector3(26, 0, -32)]);
        Assert.Equal(2, f.Route.LegCount);
        bool reversed = false;
        bool done = f.RunUntil(() =>
        {
            // Remembers that the bus once moved backwards in reverse gear, since by the time the
            // run ends it is standing still again.
            reversed |= f.Bus.GearDirection == CityBus.Game.Platform.GearDirections.Reverse && f.Bus.SignedSpeed < -1;
            // OnLastLeg ties the end to the reverse leg, so the halt before changing direction
            // cannot be taken for the finish.
            return f.Driver.Follower!.OnLastLeg && f.Driver.Follower.RemainingDistance < 1f && f.Bus.Speed < 0.1f;
        }, 120);
        Assert.True(done, $"stuck at {f.Bus.Transform.Position}; milestones: {string.Join(", ", f.Driver.Milestones)}");
        Assert.True(reversed, "drove the last leg in reverse");
        Assert.InRange(Vector3.Distance(f.Bus.Transform.Position, new Vector3(18, 0, -32)), 0, 1f);
        Vector3 facing = f.Bus.Transform.Forward;
        // West is -X, and -0.97 allows about 14 degrees of error.
        Assert.True(facing.X < -0.97f, $"facing {facing}");
        Assert.Equal(0, f.Level.Hits);
    }

    [Fact]
    public void The_driver_keeps_a_gap_behind_a_car_standing_on_the_route_and_goes_on_when_it_has_gone()
    {
        var f = new AutopilotFixture(toll: false, crossing: false, stop: false, arrival: false);
        SceneObject car = f.T.Scene.CreateObject("traffic car");
        car.Transform.LocalPosition = new Vector3(0, 0, -60);
        // The car is kinematic, so a bus that ran into it could not push it along and hide a late
        // stop.
        car.AddComponent(new RigidBody { Kind = BodyKind.Kinematic, Mass = 1300 });
        car.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.4f, 4.2f), Center = new Vector3(0, 0.75f, 0) });
        // A cone is not traffic: pushed aside, not waited for.
        SceneObject cone = f.T.Scene.CreateObject("cone");
        cone.Transform.LocalPosition = new Vector3(0.5f, 0, -30);
        cone.AddComponent(new RigidBody { Mass = 6 });
        cone.AddComponent(new CapsuleCollider { Radius = 0.22f, Height = 0.75f });

        Assert.True(f.RunUntil(() => f.Bus.EngineRunning && f.Driver.Follower!.Progress > 20 && f.Bus.Speed < 0.05f, 60), "stopped behind the car");
        // Both vehicles lie along Z and the bus comes from the larger values. Its front is 6 m
        // ahead of its origin, and the car's rear is half of 4.2 m behind its centre, at -57.9. A
        // gap of 2 to 6 m thus puts the bus's origin between -49.9 and -45.9.
        float gap = (f.Bus.Transform.Position.Z - 6) - (-60 + 2.1f); // the bus's front to the car's rear
        Assert.InRange(gap, 2f, 6f);
        Assert.Equal(0, f.Level.Hits);

        car.SetActive(false);
        Assert.True(f.RunUntil(() => f.Driver.Follower!.RemainingDistance < 1.5f && f.Bus.Speed < 0.2f, 90), "drove on to the end");
    }

    [Fact]
    public void After_a_reset_the_driver_finds_the_route_again_and_still_reaches_its_end()
    {
        var f = new AutopilotFixture(toll: false, crossing: false, stop: false, arrival: false);
        Assert.True(f.RunUntil(() => f.Driver.Follower?.Progress > 100, 60), "reached the second straight");
        // A reset trigger puts the bus back on the first straight, facing along the road.
        f.Body.Teleport(new Vector3(0, 0, -20), Quaternion.Identity);
        f.T.Frame();
        f.T.Frame();
        // The bus was beyond 100 m two frames ago, so a value under 30 m can only come from
        // finding the route anew.
        Assert.True(f.Driver.Follower!.Progress < 30, $"tracked at {f.Driver.Follower.Progress:0} m");
        Assert.True(f.RunUntil(() => f.Driver.Follower.RemainingDistance < 1.5f && f.Bus.Speed < 0.2f, 120), $"stuck at {f.Bus.Transform.Position}");
        Assert.True(f.Driver.Follower.Relocations >= 1);
    }

    /// <summary>
    /// The toll, stop and arrival are left on and give one hold each, hence three. The fixture's
    /// level pays no reward, so the 200 coins end at 100 after the toll.
    /// </summary>
    [Fact]
    public void The_driver_starts_the_engine_pays_the_toll_boards_at_the_stop_and_arrives()
    {
        var f = new AutopilotFixture(crossing: false, coins: 200);
        // Stays null until Finished is raised, which is what RunUntil waits for; the handler is
        // therefore attached before the first frame.
        AutopilotOutcome? outcome = null;
        f.Driver.Finished += o => outcome = o;
        Assert.True(f.RunUntil(() => outcome is not null, 150), $"at {f.Bus.Transform.Position}; milestones: {string.Join(", ", f.Driver.Milestones)}");
        Assert.Equal(AutopilotOutcome.Completed, outcome);
        Assert.Equal(100, f.T.App.Settings.GetInt(StoredKeys.Coins));
        Assert.Equal(3, f.Level.Holds);
        Assert.Equal(
            ["engine started", "toll paid with coins (200 before)", "door opened at the stop", "passengers boarded", "arrived", "level complete"],
            f.Driver.Milestones);
    }

    [Fact]
    public void Without_the_coins_the_driver_takes_the_toll_advert_watches_it_to_the_end_and_closes_it()
    {
        // With 99 coins the bus is one short of the toll of 100, so the advert is the only way
        // through.
        var f = new AutopilotFixture(crossing: false, stop: false, arrival: false, coins: 99, realToll: true, ads: AdFillMode.Fill);
        Assert.True(f.RunUntil(() => f.Body.IsKinematic, 60), "held at the toll");
        Assert.True(f.RunUntil(() => f.T.Network!.FullWindowAdvert is LocalRewarded, 10), "the advert showed after its countdown");
        double shownAt = f.T.Clock.RealTime;
        Assert.True(f.RunUntil(() => f.T.Network!.FullWindowAdvert is null, 10), "closed");
        // The advert must be watched for its 5 s and then closed promptly, within 0.2 s. Closing
        // it early would forfeit the reward and leave the bus held.
        Assert.InRange(f.T.Clock.RealTime - shownAt, 5, 5.2);
        Assert.True(f.RunUntil(() => !f.Body.IsKinematic, 1), "released by the toll reward");
        // The advert replaces the payment, so the 99 coins stay untouched, and the stored toll
        // value must be back at 0.
        Assert.Equal(99, f.T.Store.GetInt(StoredKeys.Coins));
        Assert.Equal(0, f.T.Store.GetInt(StoredKeys.Toll));
        Assert.Contains("toll advert watched", f.Driver.Milestones);
        Assert.True(f.RunUntil(() => f.Driver.Follower!.RemainingDistance < 1.5f && f.Bus.Speed < 0.2f, 90), "drove on to the end");
    }

    /// <summary>
    /// Exactly 100 coins is the lowest sum that still pays, and it leaves 0. The network is
    /// offline, so no advert could open the booth instead.
    /// </summary>
    [Fact]
    public void With_the_coins_the_driver_pays_the_real_toll_booth_and_drives_on()
    {
        var f = new AutopilotFixture(crossing: false, stop: false, arrival: false, coins: 100, realToll: true, ads: AdFillMode.Offline);
        Assert.True(f.RunUntil(() => f.Body.IsKinematic, 60), "held at the toll");
        Assert.True(f.RunUntil(() => !f.Body.IsKinematic, 3), "released 2 s after paying");
        Assert.Equal(0, f.T.Store.GetInt(StoredKeys.Coins));
        Assert.Equal("toll paid with coins (100 before)", f.Driver.Milestones[1]);
    }

    [Fact]
    public void When_the_failure_panel_shows_the_driver_ends_with_a_failure_and_lets_go_of_the_controls()
    {
        var f = new AutopilotFixture(toll: false, crossing: false, stop: false, arrival: false);
        AutopilotOutcome? outcome = null;
        f.Driver.Finished += o => outcome = o;
        // The bus has to be moving fast first: only then does a throttle of 0 afterwards show that
        // the driver let go of a control it had been using.
        Assert.True(f.RunUntil(() => f.Bus.Speed > 15, 30), "driving");
        f.Level.Fail.SetActive(true);
        f.T.Frame();
        Assert.Equal(AutopilotOutcome.Failed, outcome);
        Assert.Equal(AutopilotOutcome.Failed, f.Driver.Outcome);
        Assert.Equal(0, f.T.App.Input.Value(CityBus.Engine.Input.GameAction.Throttle));
        Assert.Equal("level failed", f.Driver.Milestones[^1]);
        f.T.Frames(30);
        Assert.Equal(AutopilotOutcome.Failed, outcome); // raised once
    }

    /// <summary>
    /// TryCreate reports bad input by returning null with a reason and does not throw. Each kind
    /// has its own message: too few points, points only 0.01 m apart, which count as one spot, and
    /// a coordinate that is NaN.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_route_with_fewer_than_two_distinct_points_is_refused_with_the_reason(int count)
    {
        RoutePoint[] points = count == 0 ? [] : [new(Vector3.Zero)];
        Assert.Null(AutopilotRoute.TryCreate(points, out string? why));
        Assert.Contains("at least two points", why);
        Assert.Null(AutopilotRoute.TryCreate([new(Vector3.Zero), new(new Vector3(0, 0, 0.01f))], out why));
        Assert.Contains("same spot", why);
        Assert.Null(AutopilotRoute.TryCreate([new(Vector3.Zero), new(new Vector3(float.NaN, 0, 1))], out why));
        Assert.Contains("finite", why);
    }
}
