using CityBus.Engine.Scenes;
using CityBus.Game.Flow;
using CityBus.Game.Level;
using CityBus.Game.Packages;

namespace CityBus.Game.Autopilot;

/// <summary>Puts the built-in driver into a loaded level scene.</summary>
public static class AutopilotSetup
{
    /// <summary>
    /// Adds an <see cref="Autopilot"/> that drives the level's bus along <paramref name="route"/> with the
    /// level's own buttons. Returns null (with the reason logged) when the scene has no drivable bus.
    /// </summary>
    public static Autopilot? Attach(Scene scene, AutopilotRoute route, AutopilotSettings? settings = null)
    {
        gameplay? level = scene.FindComponent<gameplay>();
        VehicleController? bus = level?.strt as VehicleController
            ?? level?.Owner.GetComponent<VehicleController>()
            ?? scene.FindComponent<VehicleController>();
        if (bus is null)
        {
            scene.App.Log.Error($"Autopilot: the scene '{scene.Name}' has no bus to drive.");
            return null;
        }
        var missing = new List<string>();
        AutopilotControls controls = AutopilotControls.FromLevel(scene, missing);
        foreach (string m in missing) scene.App.Log.Warning($"Autopilot: {m} is not in the scene; it does without.");
        bool parking = scene.App.GetService<SharedState>().mainmanu.formode == Modes.Parking;
        return scene.CreateObject("autopilot").AddComponent(new Autopilot
        {
            Route = route,
            Bus = bus,
            Controls = controls,
            Settings = settings ?? (parking ? AutopilotSettings.Parking : AutopilotSettings.Default),
        });
    }
}
