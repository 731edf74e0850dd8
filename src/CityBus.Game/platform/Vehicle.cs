namespace CityBus.Game.Platform;

/// <summary>Gear directions as the vehicle's gear control reports them.</summary>
public static class GearDirections
{
    public const int Forward = 0;
    public const int Neutral = 1;
    public const int Reverse = 2;
}

/// <summary>The bus's vehicle controller as the game uses it.</summary>
public interface IVehicleController
{
    /// <summary>The engine-running flag: no drive until it is set.</summary>
    bool EngineRunning { get; set; }

    /// <summary>Speed in km/h, never negative (the speedometer's reading).</summary>
    float Speed { get; }

    /// <summary>0 forward, 1 neutral, 2 reverse.</summary>
    int GearDirection { get; }

    /// <summary>The physics wheels whose steer angle an on-screen wheel may write directly.</summary>
    IVehicleWheel FrontLeftWheel { get; }

    IVehicleWheel FrontRightWheel { get; }
}

/// <summary>One physics wheel of the vehicle controller.</summary>
public interface IVehicleWheel
{
    /// <summary>Steer angle in degrees, positive to the right.</summary>
    float SteerAngle { get; set; }
}

/// <summary>A press-and-hold control of the vehicle (an on-screen pedal or arrow).</summary>
public interface IPressHoldControl
{
    bool IsPressed { get; }

    /// <summary>Clears the pressed state as if the finger had been lifted.</summary>
    void Release();
}

/// <summary>The vehicle's mobile control group: which on-screen controls steer the bus.</summary>
public interface IMobileControlGroup
{
    /// <summary>0 touch-screen buttons, 1 tilt, 2 steering wheel, 3 joystick.</summary>
    int Mode { get; }

    /// <summary>Switches to a mode; any value other than 0 to 3 is ignored.</summary>
    void SetMode(int mode);
}

/// <summary>The dashboard gear button: exposes the gear direction of its vehicle.</summary>
public interface IDashboardGearButton
{
    int GearDirection { get; }

    /// <summary>Raised with the new direction whenever the gear changes.</summary>
    event Action<int>? GearChanged;
}

/// <summary>The garage's orbiting camera: orbit angles around the bus model, in degrees.</summary>
public interface IShowcaseCamera
{
    /// <summary>Horizontal orbit angle around the vertical axis.</summary>
    float OrbitX { get; set; }

    /// <summary>Vertical orbit angle above the horizon.</summary>
    float OrbitY { get; set; }
}
