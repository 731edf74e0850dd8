using System.Numerics;
using CityBus.Content.Audio;
using CityBus.Content.Building;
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
        camObj.AddComponent(new SandboxChaseCamera { Target = bus.Owner });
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
        VehicleController bus = VehicleController.Create(scene, BusName, BusStart);
        SceneObject obj = bus.Owner;
        obj.Tag = "Player";
        VehicleTuning tuning = bus.Tuning;
        var paint = new Material("bus paint", new Color(235, 175, 30));
        var glass = new Material("bus glass", new Color(40, 60, 80));
        var dark = new Material("bus trim", new Color(35, 35, 38));
        var tyre = new Material("tyre", new Color(25, 25, 25));
        var lamp = new Material("bus lamps", new Color(255, 250, 220)) { Unlit = true };
        SceneKit.Box(scene, "body", tuning.BodyCenter, tuning.BodySize - new Vector3(0.02f, 0.02f, 0.02f), paint, obj, isStatic: false);
        SceneKit.Box(scene, "windows left", new Vector3(-1.26f, 2.15f, 0.6f), new Vector3(0.02f, 0.9f, 9.6f), glass, obj, isStatic: false);
        SceneKit.Box(scene, "windows right", new Vector3(1.26f, 2.15f, 0.6f), new Vector3(0.02f, 0.9f, 9.6f), glass, obj, isStatic: false);
        SceneKit.Box(scene, "windscreen", new Vector3(0, 2.0f, -6.01f), new Vector3(2.3f, 1.3f, 0.02f), glass, obj, isStatic: false);
        SceneKit.Box(scene, "rear window", new Vector3(0, 2.3f, 6.01f), new Vector3(2.1f, 0.8f, 0.02f), glass, obj, isStatic: false);
        SceneKit.Box(scene, "rear bumper", new Vector3(0, 0.55f, 6.05f), new Vector3(2.5f, 0.3f, 0.1f), dark, obj, isStatic: false);
        SceneKit.Box(scene, "roof", new Vector3(0, 2.98f, 0), new Vector3(2.3f, 0.06f, 11.4f), new Material("bus roof", new Color(245, 245, 240)), obj, isStatic: false);
        var red = new Material("bus tail lamps", new Color(220, 30, 30)) { Unlit = true };
        SceneKit.Box(scene, "tail left", new Vector3(-1.0f, 0.95f, 6.04f), new Vector3(0.3f, 0.25f, 0.05f), red, obj, isStatic: false);
        SceneKit.Box(scene, "tail right", new Vector3(1.0f, 0.95f, 6.04f), new Vector3(0.3f, 0.25f, 0.05f), red, obj, isStatic: false);
        SceneKit.Box(scene, "bumper", new Vector3(0, 0.55f, -6.05f), new Vector3(2.5f, 0.3f, 0.1f), dark, obj, isStatic: false);
        SceneKit.Box(scene, "lamp left", new Vector3(-0.95f, 0.9f, -6.04f), new Vector3(0.35f, 0.18f, 0.05f), lamp, obj, isStatic: false);
        SceneKit.Box(scene, "lamp right", new Vector3(0.95f, 0.9f, -6.04f), new Vector3(0.35f, 0.18f, 0.05f), lamp, obj, isStatic: false);
        // A soft dark patch under the body grounds the bus: there are no real shadows.
        var shade = new Material("bus shadow", new Color(0, 0, 0, 90)) { Unlit = true };
        SceneKit.Mesh(scene, "shadow", new Vector3(0, 0.06f, 0), Meshes.Plane(tuning.BodySize.X + 0.5f, tuning.BodySize.Z + 0.6f), shade, obj, isStatic: false);
        Mesh wheelMesh = Meshes.Cylinder(tuning.WheelRadius, 0.35f, 18);
        foreach (VehicleWheel w in bus.Wheels)
        {
            SceneObject visual = scene.CreateObject(w.Name, obj);
            SceneObject disc = SceneKit.Mesh(scene, "tyre", Vector3.Zero, wheelMesh, tyre, visual, isStatic: false);
            disc.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            SceneKit.Box(scene, "hub", new Vector3(w.IsLeft ? -0.18f : 0.18f, 0, 0), new Vector3(0.02f, 0.45f, 0.45f), dark, visual, isStatic: false);
            w.Visual = visual;
        }

        // Traffic stops for the bus: its sensors look for "backcube".
        SceneObject back = scene.CreateObject("backcube", obj);
        back.Tag = "backcube";
        back.AddComponent(new BoxCollider { Size = tuning.BodySize + new Vector3(2f, 0, 1f), Center = tuning.BodyCenter, IsTrigger = true });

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
        return bus;
    }

    private static void AddObstacles(Scene scene)
    {
        var orange = new Material("cone", new Color(250, 110, 20));
        Mesh coneMesh = Meshes.Cylinder(0.22f, 0.75f, 12);
        for (int i = 0; i < 6; i++)
        {
            SceneObject cone = SceneKit.Mesh(scene, $"cone {i}", new Vector3(-3f + i * 1.2f, 0.38f, 188), coneMesh, orange, isStatic: false);
            cone.Tag = "cone";
            cone.AddComponent(new RigidBody { Mass = 6, ContinuousCollision = true });
            cone.AddComponent(new CapsuleCollider { Radius = 0.22f, Height = 0.75f, Friction = 0.7f });
        }

        var rockMat = new Material("rock", new Color(120, 115, 110));
        foreach (float x in new[] { -1.05f, 1.05f })
        {
            SceneObject rock = SceneKit.Box(scene, "rock", new Vector3(x, 0.05f, 197), new Vector3(0.5f, 0.1f, 0.5f), rockMat, isStatic: false);
            rock.Tag = "rock";
            rock.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1, 6, 1) });
        }

        // A parked car by the kerb, heavy enough to shove but not to ignore.
        SceneObject car = CarBody(scene, "parked car", new Vector3(3.4f, 0, 150), new Color(60, 110, 190));
        car.AddComponent(new RigidBody { Mass = 1300, CenterOfMass = new Vector3(0, 0.5f, 0) });
        car.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.4f, 4.2f), Center = new Vector3(0, 0.75f, 0), Friction = 0.8f });
    }

    private static SceneObject CarBody(Scene scene, string name, Vector3 at, Color color)
    {
        SceneObject car = scene.CreateObject(name);
        car.Transform.LocalPosition = at;
        var paint = new Material(name + " paint", color);
        var glass = new Material(name + " glass", new Color(40, 55, 70));
        var tyre = new Material(name + " tyre", new Color(25, 25, 25));
        SceneKit.Box(scene, "body", new Vector3(0, 0.65f, 0), new Vector3(1.8f, 0.7f, 4.2f), paint, car, isStatic: false);
        SceneKit.Box(scene, "cabin", new Vector3(0, 1.25f, 0.3f), new Vector3(1.6f, 0.55f, 2.2f), glass, car, isStatic: false);
        foreach (var (x, z) in new[] { (-0.85f, -1.35f), (0.85f, -1.35f), (-0.85f, 1.35f), (0.85f, 1.35f) })
        {
            SceneObject wheel = SceneKit.Mesh(scene, "wheel", new Vector3(x, 0.33f, z), Meshes.UnitCylinderY, tyre, car, isStatic: false);
            wheel.Transform.LocalScale = new Vector3(0.66f, 0.25f, 0.66f);
            wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        }
        return car;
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

        SceneObject agentCar = TrafficCar(scene, "traffic car 1", loop[0], new Color(200, 40, 40));
        agentCar.Transform.LocalRotation = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
        var agent = agentCar.AddComponent(new AgentPathFollower { Speed = 7, ArrivalDistance = 1.5f, Deceleration = 12 });
        agent.Waypoints.AddRange([loop[2], loop[3], loop[5], loop[0]]);
        agent.TargetIndex = 0;
        agentCar.FindChild("hold sensor")!.AddComponent(new traficstop { stp = agent, d = agent });

        SceneObject splineCar = TrafficCar(scene, "traffic car 2", loop[3], new Color(40, 160, 90));
        var spline = splineCar.AddComponent(new SplinePathFollower { Speed = 6, Deceleration = 12 });
        spline.ControlPoints.AddRange(loop);
        spline.Distance = 130;
        splineCar.FindChild("hold sensor")!.AddComponent(new splinstop { stp = spline });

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

    private static SceneObject TrafficCar(Scene scene, string name, Vector3 at, Color color)
    {
        SceneObject car = CarBody(scene, name, at, color);
        car.Tag = "mcars";
        car.AddComponent(new RigidBody { Kind = BodyKind.Kinematic, Mass = 1300 });
        car.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.4f, 4.2f), Center = new Vector3(0, 0.75f, 0) });
        SceneObject sensor = scene.CreateObject("hold sensor", car);
        // Reaches far enough ahead to stop in from cruising speed.
        sensor.Transform.LocalPosition = new Vector3(0, 0.8f, -4.6f);
        sensor.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.6f, 1, 5) });
        SceneObject back = scene.CreateObject("backcube", car);
        back.Tag = "backcube";
        back.Transform.LocalPosition = new Vector3(0, 0.8f, 2.3f);
        back.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.6f, 1, 0.5f) });
        return car;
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

/// <summary>Follows the bus from behind and above, smoothly, looking a little ahead of it.</summary>
public sealed class SandboxChaseCamera : Component
{
    public SceneObject? Target { get; set; }
    public float Distance { get; set; } = 15;
    public float Height { get; set; } = 5.5f;

    protected override void FrameTick()
    {
        if (Target is null) return;
        Transform bus = Target.Transform;
        Vector3 flatForward = new(bus.Forward.X, 0, bus.Forward.Z);
        flatForward = flatForward.LengthSquared() > 1e-4f ? Vector3.Normalize(flatForward) : -Vector3.UnitZ;
        Vector3 want = bus.Position - flatForward * Distance + Vector3.UnitY * Height;
        float k = 1 - MathF.Exp(-4f * App.Clock.UnscaledDeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, want, k);
        Transform.LookAt(bus.Position + Vector3.UnitY * 2 + flatForward * 5);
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
