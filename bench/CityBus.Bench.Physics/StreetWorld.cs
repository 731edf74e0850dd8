using System.Numerics;

namespace CityBus.Bench.Physics;

/// <summary>Where everything stands: the same layout for both worlds.</summary>
internal static class StreetLayout
{
    public const int Cars = 30;
    public const int Boxes = 300;
    public const int Triggers = 200;
    public const float Tick = 1f / 60f;

    /// <summary>A building block on a 20 x 15 grid, clear of the roads at every 40 m.</summary>
    public static (Vector3 Centre, Vector3 Size) Box(int i)
    {
        int gx = i % 20, gz = i / 20;
        float x = -380 + gx * 40, z = -280 + gz * 40;
        return (new Vector3(x, 5, z), new Vector3(16, 10, 16));
    }

    /// <summary>Trigger volumes along the roads, where the cars pass through them.</summary>
    public static (Vector3 Centre, Vector3 Size) Trigger(int i)
    {
        int gx = i % 20, gz = i / 20;
        return (new Vector3(-400 + gx * 40, 1.5f, -280 + gz * 40 + 20), new Vector3(6, 3, 2));
    }

    /// <summary>Each car runs round a square block of its own along the roads.</summary>
    public static Vector3[] Loop(int car)
    {
        float x0 = -400 + car % 10 * 80, z0 = -260 + car / 10 * 160;
        return [new(x0, 0.8f, z0), new(x0 + 40, 0.8f, z0), new(x0 + 40, 0.8f, z0 + 80), new(x0, 0.8f, z0 + 80)];
    }
}
