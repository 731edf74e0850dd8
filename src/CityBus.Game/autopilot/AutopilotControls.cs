using CityBus.Engine.Core;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;
using CityBus.Game.Level;
using CityBus.Game.Props;

namespace CityBus.Game.Autopilot;

/// <summary>
/// What the autopilot presses and watches in a level: the on-screen buttons a player would click and the
/// panels and signals a player would look at. It never calls the level's operations itself.
/// </summary>
public sealed class AutopilotControls
{
    /// <summary>The engine start button; without one the start-engine action (E) is pressed.</summary>
    public UiButton? StartEngine { get; init; }

    /// <summary>The toll panel's pay button and advert button, and the yes button of its confirmation.</summary>
    public UiButton? PayToll { get; init; }
    public UiButton? TollAdvert { get; init; }
    public UiButton? AdvertYes { get; init; }

    public UiButton? Door { get; init; }

    /// <summary>The headlight button, pressed once in a dark level.</summary>
    public UiButton? Lights { get; init; }

    public SceneObject? TollPanel { get; init; }
    public SceneObject? ConfirmationPanel { get; init; }

    /// <summary>The crossing's green signal; while it is dark the crossing is closed.</summary>
    public SceneObject? CrossingGreen { get; init; }

    /// <summary>The train, visible while it runs through the crossing.</summary>
    public SceneObject? Train { get; init; }

    public SceneObject? PickComplete { get; init; }
    public SceneObject? ParkingComplete { get; init; }
    public SceneObject? ParkingFail { get; init; }

    /// <summary>
    /// Finds the controls of the level scene: the buttons bound to the operations of the level controller
    /// on the bus, of its toll booth handler and the crossing's signal. Missing pieces stay empty and the
    /// autopilot does without them (a level without a toll booth has no pay button).
    /// </summary>
    public static AutopilotControls FromLevel(Scene scene, List<string>? missing = null)
    {
        gameplay? level = scene.FindComponent<gameplay>();
        toool? toll = scene.FindComponent<toool>();
        train? crossing = scene.FindComponent<train>();
        var buttons = new List<UiButton>();
        foreach (SceneObject root in scene.Roots) root.GetComponentsInChildren(buttons);

        UiButton? start = null, door = null, lights = null, pay = null, advert = null, yes = null;
        if (level is not null)
        {
            start = level.start_button?.GetComponentInChildren<UiButton>() ?? BoundTo(buttons, level, nameof(gameplay.startbus));
            door = level.Door_Buttonnn ?? BoundTo(buttons, level, nameof(gameplay.dooranimation));
            lights = BoundTo(buttons, level, nameof(gameplay.headlights));
        }
        if (toll is not null)
        {
            pay = BoundTo(buttons, toll, nameof(toool.coin));
            advert = BoundTo(buttons, toll, nameof(toool.conformmm));
            yes = BoundTo(buttons, toll, nameof(toool.rewrd));
        }
        var controls = new AutopilotControls
        {
            StartEngine = start,
            Door = door,
            Lights = lights,
            PayToll = pay,
            TollAdvert = advert,
            AdvertYes = yes,
            TollPanel = toll?.tool_panel,
            ConfirmationPanel = toll?.conformation_panel,
            CrossingGreen = crossing?.green_light,
            Train = crossing?.traain,
            PickComplete = level?.pk_cmpltpanel,
            ParkingComplete = level?.pr_cmpltpanel,
            ParkingFail = level?.pr_failpanel,
        };
        if (missing is not null)
        {
            if (level is null) missing.Add("the level controller (gameplay)");
            if (start is null) missing.Add("the engine start button");
            if (door is null) missing.Add("the door button");
            if (toll is not null && pay is null) missing.Add("the toll's pay button");
            if (toll is not null && advert is null) missing.Add("the toll's advert button");
            if (toll is not null && yes is null) missing.Add("the toll advert's yes button");
        }
        return controls;
    }

    /// <summary>
    /// The button whose click runs <paramref name="operation"/> of <paramref name="target"/>: bound as a
    /// method group, else named after the operation.
    /// </summary>
    public static UiButton? BoundTo(List<UiButton> buttons, object target, string operation)
    {
        foreach (UiButton b in buttons)
            if (b.OnClick is { } click && ReferenceEquals(click.Target, target) && click.Method.Name == operation) return b;
        foreach (UiButton b in buttons)
            if (string.Equals(b.Owner.Name, operation, StringComparison.Ordinal)) return b;
        return null;
    }

    /// <summary>Whether a player could click the button now.</summary>
    public static bool Usable(UiButton? button) => button is { Interactable: true, IsActiveAndEnabled: true };

    internal static bool Shown(SceneObject? obj) => obj is { ActiveInHierarchy: true };
}
