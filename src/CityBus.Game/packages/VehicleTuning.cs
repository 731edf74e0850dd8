using System.Numerics;

namespace CityBus.Game.Packages;

/// <summary>
/// Fixed tuning of a vehicle, apart from its running state. The defaults are a 12 t city bus: tuned so
/// that it is steady at rest, turns on an 8.7 m radius at full lock, runs wide but stays upright at
/// speed and stops from 20 km/h in about 2 m under full brake.
/// </summary>
public sealed class VehicleTuning
{
    public float Mass { get; init; } = 12_000;

    /// <summary>Collision box, full size, and its centre in the vehicle's local space (origin at the ground).</summary>
    public Vector3 BodySize { get; init; } = new(2.5f, 2.6f, 12f);
    public Vector3 BodyCenter { get; init; } = new(0, 1.65f, 0);

    /// <summary>Centre of mass, local; low enough that the bus leans in a turn but does not roll over.</summary>
    public Vector3 CenterOfMass { get; init; } = new(0, 1.1f, 0);

    public float TrackWidth { get; init; } = 2.1f;
    public float Wheelbase { get; init; } = 6f;

    /// <summary>Local z of the axles' midpoint (forward is -z).</summary>
    public float AxleCenterZ { get; init; } = 0.2f;
    public float WheelRadius { get; init; } = 0.5f;

    /// <summary>Height of the suspension mounts above the vehicle's origin.</summary>
    public float MountHeight { get; init; } = 0.8f;
    public float SuspensionRest { get; init; } = 0.4f;
    public float Spring { get; init; } = 266_000;
    public float Damper { get; init; } = 23_000;
    public float TyreFriction { get; init; } = 0.9f;

    /// <summary>Drive force per rear wheel, newtons.</summary>
    public float EngineForce { get; init; } = 8_000;

    /// <summary>Brake force per wheel at full pedal, newtons.</summary>
    public float BrakeForce { get; init; } = 22_000;
    public float HandbrakeForce { get; init; } = 30_000;

    /// <summary>Engine braking per driven wheel with the pedal up and a gear engaged.</summary>
    public float EngineBraking { get; init; } = 900;
    public float RollingResistance { get; init; } = 0.008f;

    /// <summary>Air drag: force = this x speed squared.</summary>
    public float AirDrag { get; init; } = 3.2f;

    /// <summary>Top speeds in m/s.</summary>
    public float TopSpeed { get; init; } = 14f;
    public float ReverseTopSpeed { get; init; } = 3.5f;

    /// <summary>Front-wheel lock in degrees, at a crawl and at 60 km/h and above.</summary>
    public float MaxSteerAngle { get; init; } = 40f;
    public float HighSpeedSteerAngle { get; init; } = 14f;

    /// <summary>Keyboard steering rates (full lock per second) at a standstill and at top speed.</summary>
    public float SteerRateLow { get; init; } = 1.6f;
    public float SteerRateHigh { get; init; } = 0.55f;
    public float ReturnRateLow { get; init; } = 2.2f;
    public float ReturnRateHigh { get; init; } = 1.1f;

    /// <summary>Pedal travel per second, pressing and lifting: a key press does not slam the pedal.</summary>
    public float ThrottleRise { get; init; } = 2.5f;
    public float BrakeRise { get; init; } = 3f;
    public float PedalFall { get; init; } = 6f;

    public static VehicleTuning Bus { get; } = new();
}
