using System.Numerics;
using PicQuiz.Platform.Core;

namespace PicQuiz.Platform.Tests;

public sealed class EulerAnglesTests
{
    private static readonly Vector3[] Probes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.Normalize(new Vector3(1, 2, 3))];

    /// <summary>Angles in degrees: plain ones, ones outside 0..360, and ones at and near x = ±90°, where y and z merge.</summary>
    public static TheoryData<float, float, float> AnyAngles => new()
    {
        { 0, 0, 0 },
        { 10, 20, 30 },
        { 45, 0, 0 },
        { 0, 45, 0 },
        { 0, 0, 45 },
        { 300, 200, 100 },
        { -30, -60, -120 },
        { 720, 400, -400 },
        { 89.5f, 30, 40 },
        { 89.99f, 120, 70 },
        { 90, 30, 40 },
        { 270, 200, 10 },
        { -90, 45, 45 },
        { 90.5f, 10, 350 },
        { 179, 181, 359 },
    };

    /// <summary>Angles in the range the conversion reads back (x within −90..90 away from the lock, y and z in 0..360).</summary>
    public static TheoryData<float, float, float> CanonicalAngles => new()
    {
        { 10, 20, 30 },
        { 80, 300, 200 },
        { 290, 100, 250 },
        { 0, 0, 359 },
        { 45, 135, 225 },
        { 350, 5, 1 },
    };

    [Theory]
    [MemberData(nameof(AnyAngles))]
    public void Angles_read_back_describe_the_same_rotation(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var angles = EulerAngles.FromQuaternion(q);
        var again = EulerAngles.ToQuaternion(angles);

        AssertSameRotation(q, again);
        foreach (var a in new[] { angles.X, angles.Y, angles.Z })
        {
            Assert.InRange(a, 0f, 360f);
            Assert.True(a < 360f, $"angle {a} should be below 360");
        }
    }

    [Theory]
    [MemberData(nameof(CanonicalAngles))]
    public void Canonical_angles_come_back_unchanged(float x, float y, float z)
    {
        var angles = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(new Vector3(x, y, z)));

        Assert.Equal(x, angles.X, 0.01f);
        Assert.Equal(y, angles.Y, 0.01f);
        Assert.Equal(z, angles.Z, 0.01f);
    }

    [Theory]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]    // about z: x axis to y axis
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)]    // about x: y axis to z axis
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]    // about y: z axis to x axis
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]   // z first (x to y), then x (y to z)
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]   // z first (x to y), then y leaves y alone
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]   // x first (y to z), then y (z to x)
    public void The_rotation_turns_about_z_then_x_then_y(float ax, float ay, float az, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(ax, ay, az));
        var turned = Vector3.Transform(new Vector3(vx, vy, vz), q);

        AssertClose(new Vector3(ex, ey, ez), turned);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.01f)]
    [InlineData(-3f)]
    public void The_length_of_the_quaternion_does_not_change_the_angles(float scale)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(20, 200, 70));
        var scaled = new Quaternion(q.X * scale, q.Y * scale, q.Z * scale, q.W * scale);

        var expected = EulerAngles.FromQuaternion(q);
        var actual = EulerAngles.FromQuaternion(scaled);

        Assert.Equal(expected.X, actual.X, 0.01f);
        Assert.Equal(expected.Y, actual.Y, 0.01f);
        Assert.Equal(expected.Z, actual.Z, 0.01f);
    }

    [Fact]
    public void A_zero_or_broken_quaternion_reads_as_no_rotation()
    {
        Assert.Equal(Vector3.Zero, EulerAngles.FromQuaternion(default));
        Assert.Equal(Vector3.Zero, EulerAngles.FromQuaternion(new Quaternion(float.NaN, 0, 0, 1)));
        Assert.Equal(Vector3.Zero, EulerAngles.FromQuaternion(Quaternion.Identity));
    }

    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        foreach (var p in Probes)
        {
            AssertClose(Vector3.Transform(p, expected), Vector3.Transform(p, actual));
        }
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        const float tolerance = 1e-4f;
        Assert.True(
            Vector3.Distance(expected, actual) < tolerance,
            $"expected {expected}, got {actual} (off by {Vector3.Distance(expected, actual)})");
    }
}
