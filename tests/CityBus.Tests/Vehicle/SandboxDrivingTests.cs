/*
 * Runs the sandbox scene without a window at 60 frames per second and checks the bus, gate, cones
 * and traffic as a whole. Load starts a new run for each test and returns the app, the host that
 * advances time and the bus controller. A test then scripts input or just steps the host, and
 * reads scene objects found by name.
 */
using System.Numerics;
using CityBus.Content.Sandbox;
using CityBus.Engine.Core;
using CityBus.Engine.Hosting;
using CityBus.Engine.Input;
using CityBus.Game;
using CityBus.Game.Packages;
using CityBus.Game.Platform;

namespace CityBus.Tests.Vehicle;

public class SandboxDrivingTests
{
    private static (App, HeadlessHost, VehicleController) Load()
    {
        TestRun run = TestRun.Create().GameScenes("sandbox").FrameSeconds(1 / 60.0).Start();
        var bus = run.Scene.Find(SandboxDriving.BusName)!.GetComponent<VehicleController>()!;
        return (run.App, run.Host, bus);
    }

    [Fact]
    public void The_sandbox_bus_starts_on_keyboard_drives_through_the_gate_and_scatters_the_cones()
    {
        var (app, host, bus) = Load();
        host.RunFor(1);
        Vector3 start = bus.Transform.Position;
        Assert.True(Vector3.Distance(start, SandboxDriving.BusStart) < 0.1f);
        var cone = app.Scenes.Active!.Find("cone 2")!;
        Vector3 coneStart = cone.Transform.Position;
        app.Input.SetScripted(GameAction.StartEngine, 1);
        // One frame with the action held must be enough: the engine is checked before another
        // frame runs.
        host.Frame();
        app.Input.SetScripted(GameAction.StartEngine, 0);
        Assert.True(bus.EngineRunning);
        app.Input.SetScripted(GameAction.Throttle, 1);
        host.RunFor(9);
        app.Input.SetScripted(GameAction.Throttle, 0);
        app.Input.SetScripted(GameAction.Brake, 1);
        host.RunFor(4);
        // Forward is -z, so the bus has to bring its z down below 168 to pass.
        Assert.True(bus.Transform.Position.Z < 168, $"bus at {bus.Transform.Position}");
        Assert.True(Vector3.Distance(coneStart, cone.Transform.Position) > 0.5f, "the cone was pushed");
        var gate = app.Scenes.Active.Find("gate")!.GetComponent<SandboxGate>()!;
        Assert.True(gate.Enters >= 1 && gate.Exits >= 1, $"{gate.Enters} in, {gate.Exits} out");
    }

    [Fact]
    public void The_traffic_loop_runs_and_a_car_waits_at_the_red_signal()
    {
        var (app, host, _) = Load();
        var agent = app.Scenes.Active!.Find("traffic car 1")!.GetComponent<AgentPathFollower>()!;
        bool heldOnce = false;
        // At 60 frames per second this allows two simulated minutes, and it stops on the first
        // waiting frame so that the release is awaited from there.
        for (int i = 0; i < 60 * 120 && !heldOnce; i++)
        {
            host.Frame();
            heldOnce = agent.IsWaiting;
        }
        Assert.True(heldOnce, "the red signal (or the car ahead) held the car");
        Assert.True(host.RunUntil(() => !agent.IsWaiting, 20), "released on green");
        Assert.Equal(5f, agent.Speed);
    }
}
