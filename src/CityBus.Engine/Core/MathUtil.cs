/*
 * Angle and rotation arithmetic without shared state, taking degrees at its surface and radians
 * inside. Euler angles become a quaternion and back through a rotation matrix, with results
 * wrapped to 0 up to 360.
 */
using System.Numerics;

namespace CityBus.Engine.Core;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 57.29578f;

    public static float Rad(float degrees) => degrees * Deg2Rad;

    /// <summary>Rotation from Euler degrees, applied about Z first, then X, then Y (all about fixed axes).</summary>
    public static Quaternion FromEulerDegrees(Vector3 e) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rad(e.Y)) *
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, Rad(e.X)) *
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rad(e.Z));

    /// <summary>Inverse of <see cref="FromEulerDegrees"/>, angles in 0..360.</summary>
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(q);
        // m is row-vector convention: rows are the images of the basis axes.
        float sx = -m.M32;
        // Rounding can push the element just past 1, for which Asin would return NaN.
        sx = Math.Clamp(sx, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Within about 0.8 degrees of straight up or down, Y and Z turn about nearly the same
            // axis, so Z is set to 0 and Y carries the whole turn.
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    public static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0) d += 360f;
        // Values just under a full turn become 0, so rounding noise such as -0.0001 gives 0, not
        // 359.9999; -30 gives 330.
        return d >= 359.9995f ? 0 : d;
    }

    /// <summary>A rotation whose forward (-Z) points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 back = -Vector3.Normalize(forward);
        Vector3 right = Vector3.Cross(up, back);
        // With up parallel to forward the cross product vanishes, so the X axis stands in for up.
        if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(Vector3.UnitX, back);
        right = Vector3.Normalize(right);
        Vector3 trueUp = Vector3.Cross(back, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            back.X, back.Y, back.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        // Returning the target itself prevents overshoot: from 0 to 10 by 3 gives 3, 6, 9, 10.
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }
}
