using System.Numerics;
using CityBus.Content.City;
using CityBus.Content.Level;
using CityBus.Content.Prefabs;
using CityBus.Engine.Core;
using CityBus.Game.Flow;

namespace CityBus.Tests.LevelContent;

/// <summary>Pick level 1's city traffic on the real scene, left to itself for a few minutes of game time.</summary>
public class TrafficFlowTests
{
    private sealed class Car(SceneObject o)
    {
        public SceneObject O { get; } = o;
        public Vector3 Last { get; set; } = o.Transform.Position;
        public float Travelled { get; set; }
        public JunctionSignals? In { get; set; }
    }

    [Fact]
    public void The_traffic_of_pick_1_keeps_moving_keeps_its_distance_and_stops_at_red()
    {
        using TestRun run = TestRun.Create().GameScenes().Pick(1).FrameSeconds(1 / 30.0).Lenient().Start();
        GameplayParts parts = GameplayScene.PartsOf(run.Scene)!;
        var cars = parts.Gameplay.car2!.Children.Where(c => c.Name.Contains(" car ")).Select(c => new Car(c)).ToList();
        Assert.True(cars.Count >= 10, $"{cars.Count} cars");
        var junctions = new List<JunctionSignals>();
        run.Scene.FindComponents(junctions);

        float closest = float.MaxValue;
        string closestAt = "", redRun = "";
        int entries = 0;
        for (int frame = 0; frame < 30 * 180; frame++)
        {
            // Half a minute in, the bus comes to the level crossing on High Street, and the train runs.
            if (frame == 30 * 30)
            {
                parts.Gameplay.myplayer!.Transform.Position = new Vector3(28, 0.6f, 124);
                parts.Gameplay.myplayer.Transform.Rotation = CityBus.Content.Prefabs.Props.Heading(-90);
            }
            run.Frame();
            foreach (Car c in cars)
            {
                Vector3 p = c.O.Transform.Position;
                c.Travelled += Vector3.Distance(c.Last, p);
                c.Last = p;
            }
            for (int i = 0; i < cars.Count; i++)
                for (int k = i + 1; k < cars.Count; k++)
                {
                    float d = Vector3.Distance(cars[i].Last, cars[k].Last);
                    if (d < closest) (closest, closestAt) = (d, $"{cars[i].O.Name} and {cars[k].O.Name} at {cars[i].Last} at {run.Clock.GameTime:0.0} s");
                }
            // Entering a junction from an approach whose light has been red for a second: a red run (cars
            // placed at the start may stand past a stop line).
            foreach (Car c in cars)
            {
                JunctionSignals? inside = junctions.Find(j => Inside(j, c.Last));
                if (inside is not null && inside != c.In && redRun.Length == 0 && run.Clock.GameTime > 3)
                {
                    Vector3 f = c.O.Transform.Forward;
                    bool avenue = MathF.Abs(f.Z) > MathF.Abs(f.X);
                    SignalAspect aspect = (avenue ? inside.Avenue : inside.Street)[0].Head.Aspect;
                    bool justRed = inside.Phase is SignalPhase.AvenueClearing or SignalPhase.StreetClearing && run.Clock.GameTime - inside.PhaseStartedAt < 1;
                    if (aspect == SignalAspect.Red && !justRed)
                        redRun = $"{c.O.Name} at {c.Last} into {inside.Owner.Name} along the {(avenue ? "avenue" : "street")} during {inside.Phase} at {run.Clock.GameTime:0.0} s";
                    if (MathF.Abs(f.X) > 0.95f || MathF.Abs(f.Z) > 0.95f) entries++;
                }
                c.In = inside;
            }
        }
        Assert.False(parts.Crossing.red_light!.ActiveSelf, "the crossing has opened");
        // Each car drives at 5 to 7 m/s between its stops: at least a few hundred metres in three minutes.
        Assert.All(cars, c => Assert.True(c.Travelled > 250, $"{c.O.Name} drove only {c.Travelled:0} m, now at {c.Last}"));
        // Cars wait behind one another and across junctions rather than driving into each other.
        Assert.True(closest > 4.2f, $"closest {closest:0.00} m: {closestAt}");
        Assert.True(redRun.Length == 0, redRun);
        // Some of them go straight across junctions, not only round the corners of their blocks.
        Assert.True(entries > 10, $"{entries} straight crossings");
    }

    [Fact]
    public void A_careless_bus_hits_a_car_and_stops_against_it_and_in_a_pick_level_that_is_all()
    {
        using TestRun run = TestRun.Create().GameScenes().Pick(1).FrameSeconds(1 / 60.0).Lenient().Start();
        GameplayParts parts = GameplayScene.PartsOf(run.Scene)!;
        var cars = new List<CityBus.Game.Packages.AgentPathFollower>();
        parts.Gameplay.car2!.GetComponentsInChildren(cars);
        var car = cars[0];
        run.Frames(5);
        car.Speed = 0;
        run.Frames(60);
        Vector3 carAt = car.Transform.Position;
        Vector3 forward = car.Transform.Forward;
        // Behind it in its lane, rolling at 8 m/s with nobody at the wheel.
        parts.Bus.Body.Teleport(carAt - forward * 13, CityBus.Content.Prefabs.Props.Heading(TrafficCar.HeadingOf(forward)));
        run.Frames(2);
        parts.Bus.Body.Velocity = forward * 8;
        var hits = parts.Gameplay.Owner.AddComponent(new CityBus.Tests.Autopilot.CollisionLog());
        int chances = parts.Gameplay.fail_count;
        run.RunGameSeconds(3);

        Assert.Contains(hits.Hits, h => h.StartsWith(car.Owner.Name, StringComparison.Ordinal));
        Assert.Equal(carAt, car.Transform.Position);
        float gap = Vector3.Dot(carAt - parts.Bus.Object.Transform.Position, forward);
        Assert.True(gap > 7.5f, $"the bus's centre came within {gap:0.00} m of the car's");
        Assert.Equal(chances, parts.Gameplay.fail_count);
        Assert.False(parts.Gameplay.alarm_sound!.ActiveSelf);
        Assert.False(parts.Gameplay.pr_failpanel!.ActiveSelf);
        Assert.False(parts.Bus.Body.IsKinematic);
    }

    private static bool Inside(JunctionSignals j, Vector3 p)
    {
        Vector3 d = p - j.Transform.Position;
        return MathF.Abs(d.X) < j.HalfSize.X && MathF.Abs(d.Z) < j.HalfSize.Y;
    }
}
