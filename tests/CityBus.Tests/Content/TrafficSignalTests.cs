using System.Numerics;
using CityBus.Content.Building;
using CityBus.Content.City;
using CityBus.Content.Prefabs;
using CityBus.Engine.Core;
using CityBus.Engine.Scenes;
using CityBus.Game.Packages;

namespace CityBus.Tests.LevelContent;

/// <summary>One junction of a 14 m avenue (x = 0) and a 14 m street (z = 0), its lights on a hand-stepped clock.</summary>
internal sealed class JunctionRig
{
    public JunctionRig(double frameSeconds = 0.25, Action<Scene, Palette>? more = null)
    {
        T = new TestApp(s =>
        {
            var layout = new CityLayout { Avenues = [new RoadLine { At = 0, Name = "Avenue" }], Streets = [new RoadLine { At = 0, Name = "Street" }] };
            Palette palette = Palette.Of(s);
            Bus = s.CreateObject("bus");
            Bus.Transform.Position = new Vector3(0, 0, 200);
            Parts = TrafficSignals.Build(s, layout, palette, s.CreateObject("streets"), Bus);
            more?.Invoke(s, palette);
        }, frameSeconds);
    }

    public TestApp T { get; }
    public SceneObject Bus { get; private set; } = null!;
    public SignalParts Parts { get; private set; } = null!;
    public JunctionSignals J => Parts.Junctions[0];

    /// <summary>Runs on to the given game time, frame by frame.</summary>
    public void To(double gameSeconds)
    {
        while (T.App.Clock.GameTime < gameSeconds - 1e-9) T.Frame();
    }
}

public class TrafficSignalTests
{
    private const SignalAspect R = SignalAspect.Red, A = SignalAspect.Amber, G = SignalAspect.Green;

    [Fact]
    public void Every_junction_of_the_city_gets_four_lights_and_neighbours_run_half_a_cycle_apart()
    {
        using var run = TestRun.Create().GameScenes().Pick(1).Start();
        var junctions = new List<JunctionSignals>();
        run.Scene.FindComponents(junctions);
        Assert.Equal(25, junctions.Count);
        Assert.All(junctions, j => Assert.Equal(4, j.Avenue.Count + j.Street.Count));
        JunctionSignals main = junctions.Single(j => j.Transform.Position == new Vector3(0, 0, 120));
        JunctionSignals next = junctions.Single(j => j.Transform.Position == new Vector3(120, 0, 120));
        JunctionSignals third = junctions.Single(j => j.Transform.Position == new Vector3(0, 0, 0));
        Assert.Equal(SignalPhase.StreetGreen, main.Phase);
        Assert.Equal(SignalPhase.AvenueGreen, next.Phase);
        Assert.Equal(SignalPhase.AvenueGreen, third.Phase);
    }

    // Green 12 s, amber 3 s, all red 2 s, for the avenue and then the street: a 34 s cycle.
    [Theory]
    [InlineData(0.0, SignalPhase.AvenueGreen, G, R)]
    [InlineData(11.75, SignalPhase.AvenueGreen, G, R)]
    [InlineData(12.0, SignalPhase.AvenueAmber, A, R)]
    [InlineData(12.25, SignalPhase.AvenueAmber, A, R)]
    [InlineData(14.75, SignalPhase.AvenueAmber, A, R)]
    [InlineData(15.0, SignalPhase.AvenueClearing, R, R)]
    [InlineData(16.75, SignalPhase.AvenueClearing, R, R)]
    [InlineData(17.0, SignalPhase.StreetGreen, R, G)]
    [InlineData(17.25, SignalPhase.StreetGreen, R, G)]
    [InlineData(28.75, SignalPhase.StreetGreen, R, G)]
    [InlineData(29.0, SignalPhase.StreetAmber, R, A)]
    [InlineData(31.75, SignalPhase.StreetAmber, R, A)]
    [InlineData(32.0, SignalPhase.StreetClearing, R, R)]
    [InlineData(33.75, SignalPhase.StreetClearing, R, R)]
    [InlineData(34.0, SignalPhase.AvenueGreen, G, R)]
    [InlineData(34.25, SignalPhase.AvenueGreen, G, R)]
    [InlineData(46.0, SignalPhase.AvenueAmber, A, R)]
    public void The_lights_change_on_game_time_at_each_phase_end(double at, SignalPhase phase, SignalAspect avenue, SignalAspect street)
    {
        var rig = new JunctionRig();
        rig.To(at);
        Assert.Equal(phase, rig.J.Phase);
        foreach (SignalApproach a in rig.J.Avenue) Check(a, avenue);
        foreach (SignalApproach a in rig.J.Street) Check(a, street);

        static void Check(SignalApproach a, SignalAspect aspect)
        {
            Assert.Equal(aspect, a.Head.Aspect);
            // The stop volume stands in the lane unless the light is green.
            Assert.Equal(aspect != SignalAspect.Green, a.Holding);
            Assert.Equal(aspect == SignalAspect.Green ? a.StopAt.Y - TrafficSignals.ParkedDepth : a.StopAt.Y, a.Stop.Transform.Position.Y);
        }
    }

    [Fact]
    public void With_the_game_frozen_the_lights_stand_still_and_change_when_game_time_reaches_the_phase_end()
    {
        var rig = new JunctionRig();
        rig.To(11.75);
        rig.T.App.Clock.TimeScale = 0;
        rig.T.Frames(400);
        Assert.Equal(SignalPhase.AvenueGreen, rig.J.Phase);
        rig.T.App.Clock.TimeScale = 1;
        Assert.Equal(11.75, rig.T.App.Clock.GameTime, 6);
        rig.T.Frame();
        Assert.Equal(SignalPhase.AvenueAmber, rig.J.Phase);
        Assert.Equal(12.0, rig.J.PhaseStartedAt, 6);
    }

    [Fact]
    public void A_long_frame_passes_each_phase_in_turn_and_keeps_the_timetable()
    {
        var rig = new JunctionRig(frameSeconds: 0.25);
        rig.T.Frame(16.5);
        Assert.Equal(SignalPhase.AvenueClearing, rig.J.Phase);
        Assert.Equal(15.0, rig.J.PhaseStartedAt, 6);
    }

    [Fact]
    public void While_the_bus_is_in_the_junction_no_approach_gets_its_green()
    {
        var rig = new JunctionRig();
        rig.To(16);
        rig.Bus.Transform.Position = new Vector3(3.5f, 0, 10);   // its rear still in the box, heading off south
        rig.To(25);
        Assert.Equal(SignalPhase.AvenueClearing, rig.J.Phase);
        Assert.All(rig.J.Street, a => Assert.True(a.Holding));
        rig.Bus.Transform.Position = new Vector3(3.5f, 0, 16);
        rig.T.Frame();
        Assert.Equal(SignalPhase.StreetGreen, rig.J.Phase);
        Assert.Equal(25.25, rig.J.PhaseStartedAt, 6);
        // The rest of the cycle runs from there.
        rig.To(37.0);
        Assert.Equal(SignalPhase.StreetGreen, rig.J.Phase);
        rig.To(37.25);
        Assert.Equal(SignalPhase.StreetAmber, rig.J.Phase);
    }

    /// <summary>A car coming north up the avenue's right-hand lane towards the junction, as the city's traffic does.</summary>
    private static (JunctionRig Rig, AgentPathFollower Car) CarComing(float startZ = 60)
    {
        AgentPathFollower car = null!;
        var rig = new JunctionRig(1 / 60.0, (s, palette) =>
            car = TrafficCar.OnWaypoints(s, palette, "car", null, [new Vector3(3.5f, 0, startZ), new Vector3(3.5f, 0, -80), new Vector3(3.5f, 0, -200)], 0, 8, TrafficCar.Paints[0]));
        return (rig, car);
    }

    [Fact]
    public void A_car_stops_before_the_zebra_at_red_and_drives_on_at_green()
    {
        var (rig, car) = CarComing();
        // Its green runs out at 12 s; it arrives some 7 s in, and goes through.
        rig.To(14);
        Assert.True(car.Transform.Position.Z < -20, $"through on green: at {car.Transform.Position}");
        Assert.False(car.IsWaiting);

        var (rig2, late) = CarComing(startZ: 160);
        rig2.To(33.5);
        float nose = late.Transform.Position.Z - 2.1f;
        // Zebra from 7.6 m to 10.8 m south of the centre: the car's nose is just short of it.
        Assert.InRange(nose, 10.8f, 14f);
        Assert.True(late.IsWaiting);
        Assert.Equal(0f, late.CurrentSpeed);
        rig2.To(34.5);
        Assert.False(late.IsWaiting);
        Assert.Equal(5f, late.Speed);
        rig2.To(40);
        Assert.True(late.Transform.Position.Z < -10, $"gone on green: at {late.Transform.Position}");
    }

    [Fact]
    public void At_a_level_crossing_cars_wait_while_it_is_closed_and_for_the_train_where_it_crosses_another_street()
    {
        AgentPathFollower atCrossing = null!, elsewhere = null!;
        LevelCrossing.Parts crossing = null!;
        var rig = new JunctionRig(1 / 60.0, (s, palette) =>
        {
            // A crossing on an east-west road at x = 60, z = 200; the track runs north-south.
            crossing = LevelCrossing.Create(s, palette, null, new Vector3(60, 0, 200), -90, 14, 260, 24, null);
            TrafficSignals.Build(s, new CityLayout { Avenues = [new RoadLine { At = 500 }], Streets = [new RoadLine { At = 500 }] }, palette, s.CreateObject("more streets"), null, crossing, 14);
            // Westbound in the road's north lane, from the east.
            atCrossing = TrafficCar.OnWaypoints(s, palette, "westbound", null, [new Vector3(100, 0, 196.5f), new Vector3(-100, 0, 196.5f)], 0, 7, TrafficCar.Paints[1]);
            // Standing on a street 100 m north that the track also crosses, its nose 3.5 m short of the rails.
            elsewhere = TrafficCar.OnWaypoints(s, palette, "on another street", null, [new Vector3(65.6f, 0, 96.5f), new Vector3(-100, 0, 96.5f)], 0, 0, TrafficCar.Paints[2]);
        });
        rig.To(10);
        // The barriers are down from the start: it waits before the stop line, 6.5 m east of the track.
        float nose = atCrossing.Transform.Position.X - 2.1f;
        Assert.InRange(nose, 66.5f, 69.5f);
        Assert.True(atCrossing.IsWaiting);

        // The train runs from the south end of its track at 24 m/s: its 88 m hold passes z = 96.5 from 13.3 s to 16.9 s after.
        crossing.Train.SetActive(true);
        rig.To(23);
        Assert.False(elsewhere.IsWaiting);
        rig.To(25);
        Assert.True(elsewhere.IsWaiting, "the car should wait for the train");
        rig.To(28);
        Assert.False(elsewhere.IsWaiting);
        Assert.Equal(5f, elsewhere.Speed);
        Assert.True(atCrossing.IsWaiting);

        // The crossing opens: the train has gone and the red signal goes out.
        crossing.Train.SetActive(false);
        crossing.RedLight.SetActive(false);
        rig.To(28.1);
        Assert.False(atCrossing.IsWaiting);
        rig.To(36);
        Assert.True(atCrossing.Transform.Position.X < 50, $"across the track: at {atCrossing.Transform.Position}");
    }
}
