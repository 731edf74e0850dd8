using System.Numerics;
using CityBus.Content.Audio;
using CityBus.Content.Building;
using CityBus.Content.Prefabs;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.Input;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;
using CityBus.Game.Packages;
using CityBus.Game.Platform;
using CityBus.Game.Props;

namespace CityBus.Content.Sandbox;

/// <summary>
/// The sandbox's driving corner, at the south end of the road: a drivable bus, cones and a parked car
/// to push, bumps tagged "rock", a gate volume that reports enter and exit, a traffic loop across the
/// road with two cars (one on waypoints, one on a spline) that stop at a signal and for the bus, a
/// spinning sign, the on-screen controls with the steering wheel, and a chase camera.
/// </summary>
public static class SandboxDriving
{
    public const string BusName = "sandbox bus";
    public static readonly Vector3 BusStart = new(0, 0, 205);

    public static void Add(Scene scene)
    {
        AddColliders(scene);
        var haptics = scene.CreateObject("haptics").AddComponent(new HapticsManager());
        VehicleController bus = AddBus(scene, haptics);
        AddObstacles(scene);
        UiLabel gateLabel = AddHud(scene, bus);
        AddGate(scene, gateLabel);
        AddTraffic(scene);
        AddSpinningSign(scene);
        var (camObj, _) = SceneKit.Camera(scene, "chase camera", BusStart + new Vector3(0, 6, 14), BusStart, farClip: 400);
        camObj.GetComponent<Camera>()!.Depth = 1;
        camObj.AddComponent(new ChaseCamera { Target = bus.Owner });
    }

    /// <summary>The sandbox's own ground and buildings get colliders, so the bus has something to drive on and hit.</summary>
    private static void AddColliders(Scene scene)
    {
        if (scene.Find("ground") is { } ground)
            ground.AddComponent(new BoxCollider { Size = new Vector3(600, 1, 600), Center = new Vector3(0, -0.5f, 0), Friction = 0.9f });
        if (scene.Find("buildings") is { } city)
            foreach (SceneObject b in city.Children)
                if (b.GetComponent<MeshRenderer>()?.Mesh is { } mesh)
                    b.AddComponent(new BoxCollider { Size = mesh.BoundsMax - mesh.BoundsMin, Center = (mesh.BoundsMax + mesh.BoundsMin) / 2 });
        if (scene.Find("toggled box") is { } box) box.AddComponent(new BoxCollider());
    }

    private static VehicleController AddBus(Scene scene, HapticsManager haptics)
    {
        // The game's own bus, in the run's liveries, with its lamps, door and traffic-hold volume.
        BusParts parts = BusPrefab.Create(scene, Palette.Of(scene), BusLiveries.Of(scene.App), BusName, BusStart);
        VehicleController bus = parts.Vehicle;
        SceneObject obj = parts.Object;

        SoundLibrary sounds = GameSounds.For(scene.App);
        bus.HornSound = sounds.AddSource(obj, sounds.Horn);
        obj.AddComponent(new BusSounds { Vehicle = bus, Engine = sounds.AddSource(obj, sounds.EngineLoop) });
        SceneObject reversing = scene.CreateObject("reversing beeper", obj);
        reversing.SetActive(false);
        sounds.AddSource(reversing, sounds.ReversingBeeper, playWhileActive: true);
        obj.AddComponent(new SandboxBusSignals { Vehicle = bus, Starter = sounds.AddSource(obj, sounds.EngineStart), Reversing = reversing });
        var tick = sounds.AddSource(obj, sounds.RockBump);
        obj.AddComponent(new whel { v_sound = tick, sb = haptics });
        obj.AddComponent(new SandboxBumper { Haptics = haptics });
        obj.AddComponent(new BusKnocks { Crash = sounds.AddSource(obj, sounds.Crash) });
        return bus;
    }

    private static void AddObstacles(Scene scene)
    {
        Palette palette = Palette.Of(scene);
        for (int i = 0; i < 6; i++) Props.Cone(scene, palette, null, new Vector3(-3f + i * 1.2f, 0, 188)).Name = $"cone {i}";
        foreach (float x in new[] { -1.05f, 1.05f }) Props.Rock(scene, palette, null, new Vector3(x, 0, 197), 0);

        // A parked car by the kerb, heavy enough to shove but not to ignore.
        SceneObject car = TrafficCar.Body(scene, Palette.Of(scene), "parked car", null, new Color(60, 110, 190));
        car.Transform.LocalPosition = new Vector3(3.4f, 0, 150);
        car.AddComponent(new RigidBody { Mass = 1300, CenterOfMass = new Vector3(0, 0.5f, 0) });
        car.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.4f, 4.2f), Center = new Vector3(0, 0.75f, 0), Friction = 0.8f });
    }

    private static void AddGate(Scene scene, UiLabel label)
    {
        var post = new Material("gate", new Color(230, 230, 235));
        SceneObject gate = scene.CreateObject("gate");
        gate.Tag = "gate";
        gate.Transform.LocalPosition = new Vector3(0, 0, 172);
        SceneKit.Box(scene, "post left", new Vector3(-6, 2.5f, 0), new Vector3(0.3f, 5, 0.3f), post, gate);
        SceneKit.Box(scene, "post right", new Vector3(6, 2.5f, 0), new Vector3(0.3f, 5, 0.3f), post, gate);
        SceneKit.Box(scene, "beam", new Vector3(0, 5.1f, 0), new Vector3(12.3f, 0.4f, 0.3f), post, gate);
        gate.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(11.5f, 5, 1), Center = new Vector3(0, 2.5f, 0) });
        gate.AddComponent(new SandboxGate { Label = label });
    }

    private static void AddTraffic(Scene scene)
    {
        // A loop that crosses the road just ahead of the bus, and again behind it.
        Vector3[] loop = [new(-60, 0, 180), new(0, 0, 180), new(60, 0, 180), new(60, 0, 240), new(0, 0, 240), new(-60, 0, 240)];
        var road = new Material("loop road", new Color(70, 70, 75));
        SceneKit.Box(scene, "loop north", new Vector3(0, 0.01f, 180), new Vector3(124, 0.02f, 7), road);
        SceneKit.Box(scene, "loop south", new Vector3(0, 0.01f, 240), new Vector3(124, 0.02f, 7), road);
        SceneKit.Box(scene, "loop east", new Vector3(60, 0.01f, 210), new Vector3(7, 0.02f, 60), road);
        SceneKit.Box(scene, "loop west", new Vector3(-60, 0.01f, 210), new Vector3(7, 0.02f, 60), road);

        Palette palette = Palette.Of(scene);
        TrafficCar.OnWaypoints(scene, palette, "traffic car 1", null, [loop[0], loop[2], loop[3], loop[5]], 0, 7, new Color(200, 40, 40));

        TrafficCar.OnSpline(scene, palette, "traffic car 2", null, loop, 130, 6, new Color(40, 160, 90));

        // A signal before the road: while red its "backcube" stop volume stands in the lane.
        SceneObject stop = scene.CreateObject("signal stop");
        stop.Tag = "backcube";
        stop.Transform.LocalPosition = new Vector3(-11, 1, 180);
        stop.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.6f, 2, 5) });
        var poleMat = new Material("signal pole", new Color(50, 50, 55));
        SceneObject signal = SceneKit.Box(scene, "signal", new Vector3(-11, 2, 184.5f), new Vector3(0.25f, 4, 0.25f), poleMat);
        var lampMat = new Material("signal lamp", new Color(230, 30, 30)) { Unlit = true };
        SceneKit.Box(scene, "signal lamp", new Vector3(0, 2.2f, 0), new Vector3(0.6f, 0.6f, 0.6f), lampMat, signal, isStatic: false);
        signal.AddComponent(new SandboxSignal { StopVolume = stop, Lamp = lampMat });
    }

    private static void AddSpinningSign(Scene scene)
    {
        var pole = new Material("sign pole", new Color(90, 90, 95));
        var face = new Material("sign face", new Color(30, 120, 220));
        SceneKit.Box(scene, "sign pole", new Vector3(-8, 2, 200), new Vector3(0.2f, 4, 0.2f), pole);
        SceneObject sign = SceneKit.Box(scene, "spinning sign", new Vector3(-8, 4.6f, 200), new Vector3(2.4f, 1.2f, 0.15f), face, isStatic: false);
        sign.AddComponent(new roratee { rotateY = true, rotateSpeed = 2 });
    }

    private static UiLabel AddHud(Scene scene, VehicleController bus)
    {
        UiCanvas canvas = SceneKit.Canvas(scene, "drive hud", sortOrder: 1);
        SceneObject root = canvas.Owner;
        var group = VehicleControlGroup.Create(scene, root, mode: 2, ownWheel: false);
        bus.ControlGroup = group;

        // The on-screen steering wheel writes the front wheels itself; it is shown in mode 2.
        SceneObject wheelObj = scene.CreateObject("steering wheel", group.Owner);
        var image = wheelObj.AddComponent(new UiImage { Sprite = VehicleControlGroup.WheelTexture(), RaycastTarget = true, Color = new Color(255, 255, 255, 235) });
        image.Place(new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(150, -150), new Vector2(220, 220));
        wheelObj.AddComponent(new SteeringWheel { Wheel = image, Car = bus });
        group.ModeRoots[2] = wheelObj;

        var top = new Vector2(0.5f, 0);
        UiLabel speed = SceneKit.Label(scene, "speed", root, "0 km/h  D", top, top, new Vector2(0, 14), new Vector2(360, 40), 32);
        UiLabel gate = SceneKit.Label(scene, "gate status", root, "Gate: drive through it", top, top, new Vector2(0, 56), new Vector2(500, 30), 20);
        var help = SceneKit.Label(scene, "help", root,
            "E engine   W/S gas/brake   A/D steer   F/V gear   Space handbrake   H horn",
            new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(900, 26), 17);
        help.Color = new Color(230, 235, 240);

        // Below the top corners, where the banners show.
        var topRight = new Vector2(1, 0);
        UiButton engine = SceneKit.Button(scene, "engine button", root, "ENGINE", () => bus.EngineRunning = !bus.EngineRunning, topRight, topRight, new Vector2(-20, 70), new Vector2(150, 54));
        UiButton gear = SceneKit.Button(scene, "gear button", root, "D", () => { }, topRight, topRight, new Vector2(-180, 70), new Vector2(70, 54));
        gear.Owner.AddComponent(new DashboardGearButton { Vehicle = bus });
        var hud = root.AddComponent(new SandboxHud { Vehicle = bus, Speed = speed, EngineButton = engine, Group = group });
        SceneKit.Button(scene, "mode button", root, "CONTROLS", hud.NextMode, topRight, topRight, new Vector2(-20, 134), new Vector2(150, 44)).FontSize = 18;
        SceneKit.Button(scene, "camera button", root, "CAMERA", hud.ToggleCamera, topRight, topRight, new Vector2(-20, 188), new Vector2(150, 44)).FontSize = 18;
        return gate;
    }
}

/// <summary>The driving HUD: speed and gear, the engine button's colour, mode and camera switches.</summary>
public sealed class SandboxHud : Component
{
    private int _shownSpeed = -1;
    private int _shownGear = -1;
    private bool _shownEngine = true;

    public VehicleController? Vehicle { get; set; }
    public UiLabel? Speed { get; set; }
    public UiButton? EngineButton { get; set; }
    public VehicleControlGroup? Group { get; set; }

    public void NextMode() => Group?.SetMode(((Group?.Mode ?? 0) + 1) % 4);

    /// <summary>Between the chase camera and the sandbox's orbit camera.</summary>
    public void ToggleCamera()
    {
        if (Scene.Find("chase camera") is { } chase) chase.SetActive(!chase.ActiveSelf);
    }

    protected override void FrameTick()
    {
        if (App.Input.WasPressed(GameAction.Camera)) ToggleCamera();
        if (Vehicle is null) return;
        int kmh = (int)MathF.Round(Vehicle.Speed);
        // Texts change only when what they show changes: no garbage on steady frames.
        if (Speed is not null && (kmh != _shownSpeed || Vehicle.GearDirection != _shownGear))
        {
            _shownSpeed = kmh;
            _shownGear = Vehicle.GearDirection;
            Speed.Text = $"{kmh} km/h  {DashboardGearButton.LabelOf(_shownGear)}";
        }
        if (EngineButton is not null && Vehicle.EngineRunning != _shownEngine)
        {
            _shownEngine = Vehicle.EngineRunning;
            EngineButton.Color = _shownEngine ? new Color(40, 150, 70) : new Color(150, 50, 40);
            EngineButton.Label = _shownEngine ? "ENGINE ON" : "ENGINE";
        }
    }
}

/// <summary>Shows on a label what enters and leaves the gate volume.</summary>
public sealed class SandboxGate : Component
{
    public UiLabel? Label { get; set; }
    public int Enters { get; private set; }
    public int Exits { get; private set; }

    // The bus's own "backcube" volume (which traffic stops for) passes the gate too; only bodies count here.
    protected override void TriggerBegin(in Contact contact)
    {
        if (contact.OtherTag == "backcube") return;
        Enters++;
        if (Label is not null) Label.Text = $"Gate: {contact.OtherObject.Name} entered ({Enters} in, {Exits} out)";
    }

    protected override void TriggerEnd(in Contact contact)
    {
        if (contact.OtherTag == "backcube") return;
        Exits++;
        if (Label is not null) Label.Text = $"Gate: {contact.OtherObject.Name} left ({Enters} in, {Exits} out)";
    }
}

/// <summary>A traffic signal: red for 6 s with its stop volume in the lane, green for 8 s with it lifted away.</summary>
public sealed class SandboxSignal : Component
{
    private const float Red = 6, Green = 8;
    private float _time;
    private bool _red = true;
    private Vector3 _stopAt;

    public SceneObject? StopVolume { get; set; }
    public Material? Lamp { get; set; }

    protected override void SceneStart() => _stopAt = StopVolume?.Transform.Position ?? Vector3.Zero;

    protected override void FrameTick()
    {
        _time += App.Clock.DeltaTime;
        if (_time < (_red ? Red : Green)) return;
        _time = 0;
        _red = !_red;
        // The volume is moved, not deactivated: a deactivated volume ends its contacts without an exit.
        if (StopVolume is not null) StopVolume.Transform.Position = _red ? _stopAt : _stopAt + new Vector3(0, -30, 0);
        if (Lamp is not null) Lamp.Color = _red ? new Color(230, 30, 30) : new Color(40, 220, 70);
    }
}

/// <summary>The starter's sound when the engine is switched on, and the reversing beeper while in reverse.</summary>
public sealed class SandboxBusSignals : Component
{
    public VehicleController? Vehicle { get; set; }
    public SoundSource? Starter { get; set; }
    public SceneObject? Reversing { get; set; }

    private bool _running;

    protected override void FrameTick()
    {
        if (Vehicle is null) return;
        if (Vehicle.EngineRunning && !_running) Starter?.Play();
        _running = Vehicle.EngineRunning;
        bool reverse = Vehicle.GearDirection == GearDirections.Reverse;
        if (Reversing is not null && Reversing.ActiveSelf != reverse) Reversing.SetActive(reverse);
    }
}

/// <summary>A hard knock (a building, a car) gives a heavy haptic pulse.</summary>
public sealed class SandboxBumper : Component
{
    public IHaptics? Haptics { get; set; }

    protected override void Collision(in Contact contact)
    {
        if (contact.Impulse > 12_000) Haptics?.HeavyImpact();
    }
}
