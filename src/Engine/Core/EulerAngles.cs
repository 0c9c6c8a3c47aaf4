using System.Numerics;

namespace PicQuiz.Platform.Core;

/// <summary>
/// Conversions between rotations and Euler angles in degrees. One convention for both ways:
/// the rotation turns about z first, then about x, then about y, each about the fixed axes
/// (as a matrix applied to a column vector: Ry·Rx·Rz). Angles read back lie in 0..360; x stays within
/// 0..90 or 270..360 (that is −90..90).
/// </summary>
public static class EulerAngles
{
    private const double Rad = Math.PI / 180.0;

    /// <summary>Below this cosine of the x angle, y and z turn about the same axis and only their sum counts.</summary>
    private const double GimbalLockCos = 1e-6;

    public static Quaternion ToQuaternion(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (float)(degrees.X * Rad));
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(degrees.Y * Rad));
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)(degrees.Z * Rad));

        // In a product the right-hand rotation applies first: z, then x, then y.
        return qy * qx * qz;
    }

    /// <summary>
    /// The Euler angles of a rotation. The quaternion is normalised first, so any non-zero length describes
    /// the same rotation; a zero or non-finite quaternion gives (0, 0, 0).
    /// </summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        var n = Math.Sqrt((x * x) + (y * y) + (z * z) + (w * w));
        if (!double.IsFinite(n) || n < 1e-12)
        {
            return Vector3.Zero;
        }

        // Worked in doubles: near x = ±90° the float products lose too much to separate y from z.
        x /= n;
        y /= n;
        z /= n;
        w /= n;

        // Entries of the rotation matrix Ry·Rx·Rz that the angles are read from.
        var m12 = 2 * ((y * z) - (w * x));   // -sin x
        var m02 = 2 * ((x * z) + (w * y));   // sin y cos x
        var m22 = 1 - (2 * ((x * x) + (y * y)));   // cos y cos x
        var m10 = 2 * ((x * y) + (w * z));   // cos x sin z
        var m11 = 1 - (2 * ((x * x) + (z * z)));   // cos x cos z

        var cosX = Math.Sqrt((m10 * m10) + (m11 * m11));
        var ax = Math.Atan2(-m12, cosX);
        double ay, az;
        if (cosX > GimbalLockCos)
        {
            ay = Math.Atan2(m02, m22);
            az = Math.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: y and z turn about the same axis, so the whole remaining turn goes into y.
            var m00 = 1 - (2 * ((y * y) + (z * z)));
            var m20 = 2 * ((x * z) - (w * y));
            ay = Math.Atan2(-m20, m00);
            az = 0;
        }

        return new Vector3(Wrap(ax / Rad), Wrap(ay / Rad), Wrap(az / Rad));
    }

    /// <summary>An angle in degrees moved into 0..360; −0 and a value that would round to 360 read 0.</summary>
    private static float Wrap(double deg)
    {
        deg %= 360.0;
        if (deg <= 0)
        {
            deg += 360.0;
        }

        var f = (float)deg;
        return f >= 360f ? 0f : f;
    }
}
