using System.Numerics;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.Input;
using CityBus.Engine.Physics;
using CityBus.Engine.Preferences;
using CityBus.Engine.Scenes;
using CityBus.Game.Platform;

namespace CityBus.Game.Packages;

/// <summary>One physics wheel: a suspension ray, a spring-damper and a tyre.</summary>
public sealed class VehicleWheel : IVehicleWheel
{
    private float _steerAngle;

    internal VehicleWheel(string name, Vector3 localMount, bool front, bool left)
    {
        Name = name;
        LocalMount = localMount;
        IsFront = front;
        IsLeft = left;
    }

    public string Name { get; }
    public Vector3 LocalMount { get; }
    public bool IsFront { get; }
    public bool IsLeft { get; }

    /// <summary>Steer angle in degrees, positive to the right. A write from outside holds until the driver steers.</summary>
    public float SteerAngle
    {
        get => _steerAngle;
        set
        {
            _steerAngle = float.IsFinite(value) ? value : 0;
            WrittenFromOutside = true;
        }
    }

    public bool IsGrounded { get; internal set; }

    /// <summary>Suspension length now, metres from the mount to the wheel centre.</summary>
    public float SuspensionLength { get; internal set; }

    /// <summary>Spin of the wheel about its axle, degrees (for drawing).</summary>
    public float SpinDegrees { get; internal set; }

    /// <summary>A visual object placed at the wheel every frame (a child of the vehicle), if any.</summary>
    public SceneObject? Visual { get; set; }

    internal bool WrittenFromOutside { get; set; }
    internal Vector3 ContactPoint;
    internal Vector3 ContactNormal;
    internal float NormalImpulse;
    internal float AccLateral;
    internal float AccLong;
    internal float AccBrake;

    internal void SetOwnAngle(float degrees) => _steerAngle = degrees;
}

/// <summary>
/// The bus's vehicle controller: a dynamic rigid body carried by four raycast wheels. The engine is off
/// until started; throttle, brake, steering and handbrake come from the run's named actions (keyboard,
/// gamepad, scripts) and from the on-screen control group, all through the same door.
/// <para>
/// Gears are explicit: 0 forward, 1 neutral, 2 reverse, changed by the gear keys or the dashboard gear
/// button. Holding the brake at a standstill does not select reverse: the gear the game reads (the gear
/// indicator, the reversing beeper) is always the one the driver chose, and the throttle drives the bus
/// the way that gear points. At a standstill with no drive the brakes hold the bus so it does not creep.
/// </para>
/// </summary>
public sealed class VehicleController : Component, IVehicleController, IPhysicsStepHook
{
    private const int TyrePasses = 4;

    private readonly VehicleWheel[] _wheels = new VehicleWheel[4];
    private RigidBody? _body;
    private PhysicsWorld? _physics;
    private int _gear = GearDirections.Forward;
    private float _throttle, _brake, _steer, _handbrake;
    private float _steerTarget;
    private bool _engineRunning;

    public VehicleController() : this(VehicleTuning.Bus) { }

    public VehicleController(VehicleTuning tuning)
    {
        Tuning = tuning;
        float x = tuning.TrackWidth / 2, zf = tuning.AxleCenterZ - tuning.Wheelbase / 2, zr = tuning.AxleCenterZ + tuning.Wheelbase / 2;
        float y = tuning.MountHeight;
        _wheels[0] = new VehicleWheel("front left", new Vector3(-x, y, zf), front: true, left: true);
        _wheels[1] = new VehicleWheel("front right", new Vector3(x, y, zf), front: true, left: false);
        _wheels[2] = new VehicleWheel("rear left", new Vector3(-x, y, zr), front: false, left: true);
        _wheels[3] = new VehicleWheel("rear right", new Vector3(x, y, zr), front: false, left: false);
        foreach (VehicleWheel w in _wheels) w.SuspensionLength = tuning.SuspensionRest;
    }

    public VehicleTuning Tuning { get; }

    /// <summary>On-screen controls that add to the named actions (pedals, arrows, wheel, joystick, tilt).</summary>
    public VehicleControlGroup? ControlGroup { get; set; }

    /// <summary>Whether the start-engine action (E) starts and stops the engine; a level that starts it from its own button turns this off.</summary>
    public bool StartEngineByAction { get; set; } = true;

    /// <summary>Played while the horn action is held, if set.</summary>
    public SoundSource? HornSound { get; set; }

    public IReadOnlyList<VehicleWheel> Wheels => _wheels;
    public IVehicleWheel FrontLeftWheel => _wheels[0];
    public IVehicleWheel FrontRightWheel => _wheels[1];

    public bool EngineRunning
    {
        get => _engineRunning;
        set => _engineRunning = value;
    }

    public float Speed => (_body?.Velocity.Length() ?? 0) * 3.6f;

    /// <summary>Speed along the bus's heading in km/h: negative when rolling backwards.</summary>
    public float SignedSpeed => _body is null ? 0 : Vector3.Dot(_body.Velocity, Transform.Forward) * 3.6f;

    public int GearDirection => _gear;

    /// <summary>Raised with the new gear direction after every change.</summary>
    public event Action<int>? GearChanged;

    /// <summary>The pedals and steering as applied in the last step (0..1, and -1..1 for the steering).</summary>
    public float AppliedThrottle => _throttle;
    public float AppliedBrake => _brake;
    public float AppliedSteer => _steer;

    /// <summary>
    /// Puts a vehicle into a scene: an object at ground level with its rigid body (never sleeping),
    /// its collision box and the controller. Visuals are the caller's (children of the object).
    /// </summary>
    public static VehicleController Create(Scene scene, string name, Vector3 position, float headingDegrees = 0, VehicleTuning? tuning = null)
    {
        tuning ??= VehicleTuning.Bus;
        SceneObject obj = scene.CreateObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(headingDegrees));
        obj.AddComponent(new RigidBody { Mass = tuning.Mass, CenterOfMass = tuning.CenterOfMass, CanSleep = false, LinearDamping = 0, AngularDamping = 0.01f });
        obj.AddComponent(new BoxCollider { Size = tuning.BodySize, Center = tuning.BodyCenter, Friction = 0.3f });
        return obj.AddComponent(new VehicleController(tuning));
    }

    public void StartEngine() => EngineRunning = true;

    public void StopEngine() => EngineRunning = false;

    public void SetGear(int direction)
    {
        if (direction is < GearDirections.Forward or > GearDirections.Reverse || direction == _gear) return;
        _gear = direction;
        GearChanged?.Invoke(_gear);
    }

    /// <summary>Towards forward: reverse, neutral, forward.</summary>
    public void GearUp() => SetGear(Math.Max(GearDirections.Forward, _gear - 1));

    /// <summary>Towards reverse: forward, neutral, reverse.</summary>
    public void GearDown() => SetGear(Math.Min(GearDirections.Reverse, _gear + 1));

    /// <summary>The dashboard button's press: forward, neutral, reverse, and round again.</summary>
    public void CycleGear() => SetGear((_gear + 1) % 3);

    protected override void OnEnabled()
    {
        _body = Owner.GetComponent<RigidBody>();
        if (_body is null)
        {
            App.Log.Error($"VehicleController on '{Owner.Name}' has no RigidBody on its object; it cannot drive.");
            return;
        }
        _physics = PhysicsWorld.Of(Scene);
        _physics.AddHook(this);
    }

    protected override void OnDisabled()
    {
        _physics?.RemoveHook(this);
        _physics = null;
        HornSound?.Stop();
    }

    protected override void FrameTick()
    {
        InputState input = App.Input;
        // While the game is frozen (paused, a level's end) the cab's keys do nothing.
        bool running = App.Clock.TimeScale > 0;
        if (running && StartEngineByAction && input.WasPressed(GameAction.StartEngine)) EngineRunning = !EngineRunning;
        if (running && input.WasPressed(GameAction.GearUp)) GearUp();
        if (running && input.WasPressed(GameAction.GearDown)) GearDown();
        if (HornSound is { } horn)
        {
            bool held = input.IsDown(GameAction.Horn);
            if (held && !horn.IsPlaying) horn.Play();
            else if (!held && horn.IsPlaying && horn.Loop) horn.Stop();
        }
        UpdateVisuals(App.Clock.DeltaTime);
    }

    // ---- the physics step ----------------------------------------------------------------------

    void IPhysicsStepHook.BeforeStep(float dt)
    {
        InputState input = App.Input;
        VehicleControlGroup? group = ControlGroup is { IsActiveAndEnabled: true } g ? g : null;
        float throttle = MathF.Max(input.Value(GameAction.Throttle), group?.Throttle ?? 0);
        float brake = MathF.Max(input.Value(GameAction.Brake), group?.Brake ?? 0);
        float handbrake = input.Value(GameAction.Handbrake);
        float digital = input.Blocked ? 0 : input.Value(GameAction.SteerRight) - input.Value(GameAction.SteerLeft);
        float analogue = input.Blocked ? 0 : input.SteerAxis + (group?.Steer ?? 0);
        _steerTarget = Math.Clamp(digital + analogue, -1, 1);

        _throttle = Approach(_throttle, throttle, Tuning.ThrottleRise, Tuning.PedalFall, dt);
        _brake = Approach(_brake, brake, Tuning.BrakeRise, Tuning.PedalFall, dt);
        _handbrake = Approach(_handbrake, handbrake, 8, 8, dt);

        // Speed-sensitive steering: quick at a crawl, slow and limited at speed; analogue sources
        // (stick, tilt, wheel) follow faster than keys.
        float speed = _body is null ? 0 : MathF.Abs(Vector3.Dot(_body.Velocity, Transform.Forward));
        float t = Math.Clamp(speed / Tuning.TopSpeed, 0, 1);
        float turnRate = Lerp(Tuning.SteerRateLow, Tuning.SteerRateHigh, t);
        float returnRate = Lerp(Tuning.ReturnRateLow, Tuning.ReturnRateHigh, t);
        if (digital == 0 && analogue != 0) { turnRate *= 2.5f; returnRate *= 2.5f; }
        else
        {
            // The keys' feel is the player's: how fast a held key turns the wheel, how fast it recentres.
            PlayerPreferences prefs = App.Preferences();
            if (digital != 0) turnRate *= prefs.SteerSensitivity;
            returnRate *= prefs.SteerReturn;
        }
        float rate = _steerTarget == 0 || MathF.Sign(_steerTarget) != MathF.Sign(_steer) && _steer != 0
            ? MathF.Max(turnRate, returnRate)
            : MathF.Abs(_steerTarget) > MathF.Abs(_steer) ? turnRate : returnRate;
        _steer = MathUtil.MoveTowards(_steer, _steerTarget, rate * dt);

        bool driverSteers = MathF.Abs(_steerTarget) > 0.001f || MathF.Abs(_steer) > 0.001f;
        bool written = _wheels[0].WrittenFromOutside || _wheels[1].WrittenFromOutside;
        if (driverSteers || !written)
        {
            float kmh = speed * 3.6f;
            float lockDeg = Lerp(Tuning.MaxSteerAngle, Tuning.HighSpeedSteerAngle, Math.Clamp((kmh - 15) / 45, 0, 1));
            SetAckermann(_steer * lockDeg);
        }
        _wheels[0].WrittenFromOutside = _wheels[1].WrittenFromOutside = false;
    }

    private void SetAckermann(float centreDegrees)
    {
        float a = MathF.Abs(centreDegrees);
        if (a < 0.01f)
        {
            _wheels[0].SetOwnAngle(centreDegrees);
            _wheels[1].SetOwnAngle(centreDegrees);
            return;
        }
        float radius = Tuning.Wheelbase / MathF.Tan(MathUtil.Rad(a));
        float inner = MathF.Atan(Tuning.Wheelbase / MathF.Max(0.1f, radius - Tuning.TrackWidth / 2)) * MathUtil.Rad2Deg;
        float outer = MathF.Atan(Tuning.Wheelbase / (radius + Tuning.TrackWidth / 2)) * MathUtil.Rad2Deg;
        float sign = MathF.Sign(centreDegrees);
        // Turning right, the right wheel is the inner one.
        _wheels[0].SetOwnAngle(sign * (sign > 0 ? outer : inner));
        _wheels[1].SetOwnAngle(sign * (sign > 0 ? inner : outer));
    }

    void IPhysicsStepHook.SubStep(float dt)
    {
        if (_body is not { IsSimulated: true } body || body.Kind != BodyKind.Dynamic || _physics is null)
        {
            foreach (VehicleWheel w in _wheels) w.IsGrounded = false;
            return;
        }
        Quaternion rot = body.BodyRotation;
        Vector3 com = body.WorldCenterOfMass;
        Vector3 origin = com - Vector3.Transform(Tuning.CenterOfMass, rot);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 forward = Vector3.Transform(-Vector3.UnitZ, rot);
        float invMass = 1 / body.Mass;
        float maxLength = Tuning.SuspensionRest + Tuning.WheelRadius;

        // Suspension.
        for (int i = 0; i < _wheels.Length; i++)
        {
            VehicleWheel w = _wheels[i];
            w.AccLateral = w.AccLong = w.AccBrake = 0;
            Vector3 mount = origin + Vector3.Transform(w.LocalMount, rot);
            if (_physics.Raycast(mount, -up, maxLength, out RaycastHit hit, ignore: Owner, hitDynamic: false))
            {
                float length = hit.Distance - Tuning.WheelRadius;
                float compression = Tuning.SuspensionRest - length;
                float closing = Vector3.Dot(body.GetPointVelocity(mount), up);
                float force = MathF.Max(0, Tuning.Spring * compression - Tuning.Damper * closing);
                w.IsGrounded = true;
                w.SuspensionLength = MathF.Max(0, length);
                w.ContactPoint = hit.Point;
                w.ContactNormal = hit.Normal;
                w.NormalImpulse = force * dt;
                body.ApplyImpulse(up * w.NormalImpulse, mount);
            }
            else
            {
                w.IsGrounded = false;
                w.SuspensionLength = Tuning.SuspensionRest;
                w.NormalImpulse = 0;
            }
        }

        // Drive, brakes and grip.
        float fwdSpeed = Vector3.Dot(body.Velocity, forward);
        float drivePerWheel = 0;
        if (_engineRunning && _gear != GearDirections.Neutral)
        {
            float dir = _gear == GearDirections.Forward ? 1 : -1;
            float top = _gear == GearDirections.Forward ? Tuning.TopSpeed : Tuning.ReverseTopSpeed;
            float taper = Math.Clamp((top - fwdSpeed * dir) / (top * 0.12f), 0, 1);
            drivePerWheel = dir * _throttle * Tuning.EngineForce * taper;
        }
        bool holding = MathF.Abs(fwdSpeed) < 0.4f && MathF.Abs(drivePerWheel) < 1;
        bool engineBrakes = _engineRunning && _gear != GearDirections.Neutral && _throttle < 0.05f;

        for (int pass = 0; pass < TyrePasses; pass++)
        {
            for (int i = 0; i < _wheels.Length; i++)
            {
                VehicleWheel w = _wheels[i];
                if (!w.IsGrounded || w.NormalImpulse <= 0) continue;
                Vector3 n = w.ContactNormal;
                float a = MathUtil.Rad(w.SteerAngle);
                Vector3 wheelFwd = Vector3.Transform(new Vector3(MathF.Sin(a), 0, -MathF.Cos(a)), rot);
                Vector3 f = wheelFwd - n * Vector3.Dot(wheelFwd, n);
                if (f.LengthSquared() < 1e-8f) continue;
                f = Vector3.Normalize(f);
                Vector3 s = Vector3.Normalize(Vector3.Cross(f, n));
                // Tyre forces act half-way up to the centre of mass: the bus leans but does not roll over.
                Vector3 p = w.ContactPoint + n * (0.5f * Vector3.Dot(com - w.ContactPoint, n));
                Vector3 r = p - com;
                Vector3 v = body.GetPointVelocity(p);

                float maxGrip = Tuning.TyreFriction * w.NormalImpulse;
                float ks = invMass + Vector3.Dot(s, Vector3.Cross(body.InverseInertiaTimes(Vector3.Cross(r, s)), r));
                float kf = invMass + Vector3.Dot(f, Vector3.Cross(body.InverseInertiaTimes(Vector3.Cross(r, f)), r));
                bool rear = !w.IsFront;
                float rearGrip = rear ? 1 - 0.6f * _handbrake : 1;

                float lateral = Math.Clamp(w.AccLateral - Vector3.Dot(v, s) / ks, -maxGrip * rearGrip, maxGrip * rearGrip);

                float brakeLimit = (_brake * Tuning.BrakeForce + (rear ? _handbrake * Tuning.HandbrakeForce : 0)
                    + Tuning.RollingResistance * w.NormalImpulse / dt * 1f
                    + (holding ? Tuning.BrakeForce * 0.6f : 0)
                    + (engineBrakes && rear ? Tuning.EngineBraking : 0)) * dt;
                float braking = Math.Clamp(w.AccBrake - Vector3.Dot(v, f) / kf, -brakeLimit, brakeLimit);
                float drive = rear ? drivePerWheel * dt : 0;
                float longBudget = MathF.Sqrt(MathF.Max(0, maxGrip * maxGrip - lateral * lateral));
                float longitudinal = Math.Clamp(drive + braking, -longBudget, longBudget);

                Vector3 impulse = s * (lateral - w.AccLateral) + f * (longitudinal - w.AccLong);
                // A degenerate contact must not poison the whole world with NaN.
                if (!float.IsFinite(impulse.X + impulse.Y + impulse.Z)) continue;
                w.AccLateral = lateral;
                w.AccLong = longitudinal;
                w.AccBrake = braking;
                body.ApplyImpulse(impulse, p);
            }
        }

        // Air drag on the whole body.
        Vector3 vel = body.Velocity;
        float sp = vel.Length();
        if (sp > 0.5f) body.ApplyImpulse(-vel / sp * (Tuning.AirDrag * sp * sp * dt));
    }

    private void UpdateVisuals(float dt)
    {
        float fwdSpeed = SignedSpeed / 3.6f;
        for (int i = 0; i < _wheels.Length; i++)
        {
            VehicleWheel w = _wheels[i];
            w.SpinDegrees = MathUtil.Wrap(w.SpinDegrees - fwdSpeed / Tuning.WheelRadius * dt * MathUtil.Rad2Deg);
            if (w.Visual is not { } visual) continue;
            visual.Transform.LocalPosition = w.LocalMount - new Vector3(0, w.SuspensionLength, 0);
            visual.Transform.LocalRotation =
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(-w.SteerAngle)) *
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Rad(w.SpinDegrees));
        }
    }

    private static float Approach(float current, float target, float rise, float fall, float dt) =>
        MathUtil.MoveTowards(current, target, (target > current ? rise : fall) * dt);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
