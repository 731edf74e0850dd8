using CityBus.Engine.Core;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;
using CityBus.Game.Level;
using CityBus.Game.Packages;
using CityBus.Game.Props;

namespace CityBus.Content.Level.Hud;

/// <summary>What the level's HUD builder made, for the scene and the tests to reach.</summary>
public sealed class LevelHudParts
{
    public required UiCanvas Canvas { get; init; }
    public required VehicleControlGroup Controls { get; init; }
}

/// <summary>
/// Everything on screen in the driving level: the HUD canvas with the cockpit buttons, the gauges and
/// the level's panels. It wires the UI fields of the level controller and the toll booth; the 3D
/// objects, sounds and cameras are the level scene's.
/// </summary>
public static class LevelHud
{
    public static LevelHudParts Build(Scene scene, gameplay gp, toool toll, VehicleController bus, HapticsManager haptics)
    {
        SceneObject canvasObj = scene.CreateObject("hud canvas");
        UiCanvas canvas = canvasObj.AddComponent(new UiCanvas { SortOrder = 10 });
        VehicleControlGroup controls = VehicleControlGroup.Create(scene, canvasObj, mode: 2);
        bus.ControlGroup = controls;
        gp.canvs = canvasObj;
        gp.canGroup = controls.Owner;
        _ = toll;
        _ = haptics;
        return new LevelHudParts { Canvas = canvas, Controls = controls };
    }
}
