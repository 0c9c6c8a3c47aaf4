using System.Numerics;

namespace PicQuiz.Platform.Core;

/// <summary>
/// Conversions between rotations and Euler angles in degrees. One convention for both ways:
/// the rotation is z first, then x, then y (applied to a vector as Y·X·Z), angles in 0..360.
/// </summary>
public static class EulerAngles
{
    private const float Rad = MathF.PI / 180f;

    public static Quaternion ToQuaternion(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Rad);

        // Apply z, then x, then y.
        return qy * qx * qz;
    }

    public static Vector3 FromQuaternion(Quaternion q)
    {
        var n = q.Length();
        if (n < 1e-12f)
        {
            return Vector3.Zero;
        }

        q = Quaternion.Normalize(q);

        // Rotation matrix entries of Y·X·Z.
        var sinX = 2 * ((q.W * q.X) - (q.Y * q.Z));
        sinX = Math.Clamp(sinX, -1f, 1f);
        float x, y, z;
        x = MathF.Asin(sinX);
        if (MathF.Abs(sinX) < 0.9999f)
        {
            y = MathF.Atan2(2 * ((q.X * q.Z) + (q.W * q.Y)), 1 - (2 * ((q.X * q.X) + (q.Y * q.Y))));
            z = MathF.Atan2(2 * ((q.X * q.Y) + (q.W * q.Z)), 1 - (2 * ((q.X * q.X) + (q.Z * q.Z))));
        }
        else
        {
            // Gimbal lock: put the whole remaining turn into y.
            y = MathF.Atan2(-2 * ((q.X * q.Z) - (q.W * q.Y)), 1 - (2 * ((q.Y * q.Y) + (q.Z * q.Z))));
            z = 0;
        }

        return new Vector3(Wrap(x / Rad), Wrap(y / Rad), Wrap(z / Rad));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0)
        {
            deg += 360f;
        }

        return deg >= 359.9999f ? 0 : deg;
    }
}
