/*
 * Checks quaternion and matrix helpers by applying their results to known vectors, since raw
 * quaternion components are hard to predict by hand. The first table fixes the convention: which
 * way each Euler angle turns the axes, and in what order. The later tests lean on it by using
 * Rot.Euler to build inputs and expected values for read-back, interpolation, angle and TRS, so a
 * failure in the Euler test should be looked at first. Degenerate inputs such as zero, NaN and
 * infinity must come out as a usable rotation.
 */
using System.Numerics;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Tests.Mathematics;

public class RotTests
{
    // Euler angles, then where +z, +x and +y end up.
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> KnownEulers => new()
    {
        { new(0, 0, 0), Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY },
        { new(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY },
        { new(0, -90, 0), -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY },
        { new(0, 180, 0), -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY },
        { new(90, 0, 0), -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ },
        { new(-90, 0, 0), Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ },
        { new(0, 0, 90), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX },
        // z first, then x, then y
        { new(90, 90, 0), -Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitX },
        { new(0, 90, 90), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ },
        { new(90, 0, 90), -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX },
        { new(45, 0, 0), new(0, -MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)), Vector3.UnitX, new(0, MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)) },
    };

    /// <summary>
    /// Checking three axes pins the rotation down completely. Row (90, 90, 0) shows the order: the
    /// x turn takes +y to +z, then the y turn takes that +z to +x. Swapping the two turns would
    /// leave +y at +z and fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(KnownEulers))]
    public void Euler_turns_the_axes(Vector3 euler, Vector3 z, Vector3 x, Vector3 y)
    {
        var q = Rot.Euler(euler);
        Approx.Unit(q);
        Approx.Equal(z, Vector3.Transform(Vector3.UnitZ, q));
        Approx.Equal(x, Vector3.Transform(Vector3.UnitX, q));
        Approx.Equal(y, Vector3.Transform(Vector3.UnitY, q));
        // The three-float overload must agree with the vector one, as later tests use both.
        Approx.Same(q, Rot.Euler(euler.X, euler.Y, euler.Z));
    }

    // Input angles, then the read-back in [0, 360).
    public static TheoryData<Vector3, Vector3> ReadBacks => new()
    {
        { new(10, 370, -180), new(10, 10, 180) },
        { new(0, 0, 0), new(0, 0, 0) },
        { new(30, 45, 60), new(30, 45, 60) },
        { new(-30, -45, -60), new(330, 315, 300) },
        { new(350, 200, 10), new(350, 200, 10) },
        { new(0, 0, 360), new(0, 0, 0) },
        { new(120, 0, 0), new(60, 180, 180) },
        // Poles: z folds into y
        { new(90, 30, 0), new(90, 30, 0) },
        { new(90, 30, 20), new(90, 10, 0) },
        { new(-90, 30, 20), new(270, 50, 0) },
        { new(270, 0, 45), new(270, 45, 0) },
    };

    /// <summary>
    /// Several triples describe one rotation, so the read-back may differ from the input. An x of
    /// 120 comes back as 180 - 120 = 60 with y and z each turned by 180. At the poles only a
    /// combination of y and z matters, so z is reported as 0: (90, 30, 20) gives y = 30 - 20 = 10,
    /// while (-90, 30, 20) gives y = 30 + 20 = 50.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadBacks))]
    public void ToEuler_reads_back_in_range(Vector3 euler, Vector3 expected)
    {
        var e = Rot.ToEuler(Rot.Euler(euler));
        foreach (float c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.99999f);
        Approx.SameAngle(expected.X, e.X);
        Approx.SameAngle(expected.Y, e.Y);
        Approx.SameAngle(expected.Z, e.Z);
    }

    /// <summary>
    /// Compares rotations instead of angles, because (179, 1, 2) legitimately reads back as about
    /// (1, 181, 182). The rows near x = 90 sit just off the pole, where y and z are hardest to tell
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(89.99f, 10f, 5f)]
    [InlineData(89.9f, 10f, 5f)]
    [InlineData(-89.95f, 200f, 70f)]
    [InlineData(12.5f, 300f, 359.5f)]
    [InlineData(179f, 1f, 2f)]
    public void ToEuler_rebuilds_the_rotation(float x, float y, float z)
    {
        var q = Rot.Euler(x, y, z);
        var e = Rot.ToEuler(q);
        Assert.True(Rot.Angle(q, Rot.Euler(e)) < 0.1f, $"{e} does not rebuild ({x}, {y}, {z})");
    }

    /// <summary>
    /// Forward, then the wanted up, where null takes the default of +y. The rows include forward
    /// parallel to up, a zero up, and very long and very short forwards.
    /// </summary>
    public static TheoryData<Vector3, Vector3?> Looks => new()
    {
        { new(0, 0, 1), null },
        { new(1, 0, 0), null },
        { new(0, 0, -5), null },
        { new(1, 1, 1), null },
        { new(0, 1, 0), null },
        { new(0, -3, 0), null },
        { new(1, 0, 0), new Vector3(0, 0, 1) },
        { new(0, 1, 0), new Vector3(0, 1, 0) },
        { new(0, 0, 1), Vector3.Zero },
        { new(1e30f, 0, 0), null },
        { new(1e-12f, 1e-12f, 0), null },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void LookRotation_points_forward_with_up_as_close_as_possible(Vector3 forward, Vector3? up)
    {
        var q = Rot.LookRotation(forward, up);
        Approx.Unit(q);
        // Dividing by the largest component first keeps the expected value finite: 1e30 squared
        // overflows a float, while 1e30 / 1e30 is simply 1.
        float big = MathF.Max(MathF.Abs(forward.X), MathF.Max(MathF.Abs(forward.Y), MathF.Abs(forward.Z)));
        Approx.Equal(Vector3.Normalize(forward / big), Vector3.Transform(Vector3.UnitZ, q), 1e-4f);
        var u = Vector3.Transform(Vector3.UnitY, q);
        var wanted = up ?? Vector3.UnitY;
        Vector3 side = Vector3.Cross(wanted, forward / big);
        // When the wanted up is zero or parallel to forward, the cross product vanishes and there
        // is no preferred roll to check. Scaling the limit by the length of the wanted up keeps
        // the test independent of how long that vector is.
        if (side.LengthSquared() > 1e-6f * wanted.LengthSquared())
        {
            // up stays in the plane of forward and the wanted up, on the wanted side
            Approx.Equal(0f, Vector3.Dot(u, Vector3.Normalize(side)), 1e-4f);
            // The plane check alone would also accept an upside-down result.
            Assert.True(Vector3.Dot(u, wanted) > 0f);
        }
    }

    [Fact]
    public void LookRotation_along_the_forward_axis_with_default_up_is_identity_and_plus_x_is_a_quarter_turn()
    {
        Approx.Same(Quaternion.Identity, Rot.LookRotation(Vector3.UnitZ));
        Approx.Same(Rot.Euler(0, 90, 0), Rot.LookRotation(Vector3.UnitX));
    }

    /// <summary>
    /// Exact equality is intended: these inputs must give the identity itself, not something close
    /// to it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    [InlineData(float.PositiveInfinity, 0f, 0f)]
    public void LookRotation_of_an_unusable_forward_is_identity(float x, float y, float z)
        => Assert.Equal(Quaternion.Identity, Rot.LookRotation(new Vector3(x, y, z)));

    [Fact]
    public void LookRotation_with_a_NaN_up_is_still_valid() => Approx.Unit(Rot.LookRotation(Vector3.UnitX, new Vector3(float.NaN, 0, 0)));

    /// <summary>
    /// Angle, axis, then the equivalent Euler angles. Axis (0, 5, 0) must act like (0, 1, 0), and a
    /// zero or NaN axis must give no rotation whatever the angle is.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 1f, 0f, 0f, 90f, 0f)]
    [InlineData(90f, 0f, 5f, 0f, 0f, 90f, 0f)]
    [InlineData(30f, 1f, 0f, 0f, 30f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(45f, 0f, float.NaN, 0f, 0f, 0f, 0f)]
    public void AngleAxis_normalises_the_axis(float deg, float ax, float ay, float az, float ex, float ey, float ez)
        => Approx.Same(Rot.Euler(ex, ey, ez), Rot.AngleAxis(deg, new Vector3(ax, ay, az)));

    [Fact]
    public void Angle_between_rotations()
    {
        Approx.Equal(90f, Rot.Angle(Quaternion.Identity, Rot.Euler(0, 90, 0)), 1e-3f);
        Approx.Equal(0f, Rot.Angle(Rot.Euler(0, 10, 0), Rot.Euler(0, 370, 0)), 1e-3f); // q and -q
        // A turn of 0.1 degrees has a dot of cos(0.05°), about 0.9999996, and so reads as exactly
        // 0. The 1 degree turn below has about 0.99996 and is measured.
        Assert.Equal(0f, Rot.Angle(Quaternion.Identity, Rot.Euler(0, 0.1f, 0)));       // |dot| above 0.999999
        Assert.True(Rot.Angle(Quaternion.Identity, Rot.Euler(0, 1f, 0)) > 0.9f);
    }

    /// <summary>
    /// From 10 to 350 degrees the short way is 20 degrees through 0, and the long way passes 180.
    /// Negating b keeps the rotation but flips the sign of its dot with a, so running both targets
    /// covers the case where the sign has to be corrected. Values of t outside 0 to 1 must land on
    /// an end: 3 gives b and -1 gives a.
    /// </summary>
    [Fact]
    public void Slerp_and_Lerp_clamp_t_and_take_the_short_way()
    {
        var a = Rot.Euler(0, 10, 0);
        var b = Rot.Euler(0, 350, 0);
        var bFlipped = Quaternion.Negate(b);
        foreach (var target in new[] { b, bFlipped })
        {
            Approx.Same(Rot.Euler(0, 0, 0), Rot.Slerp(a, target, 0.5f), 1e-5f);
            Approx.Same(Rot.Euler(0, 0, 0), Rot.Lerp(a, target, 0.5f), 1e-5f);
            Approx.Same(b, Rot.Slerp(a, target, 3f));
            Approx.Same(a, Rot.Lerp(a, target, -1f));
        }
        Approx.Unit(Rot.Lerp(a, b, 0.3f));
    }

    /// <summary>
    /// Zero and NaN input must give exactly the identity. The other rows have a usable length and
    /// only need to come out as unit quaternions.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, 2f)]
    [InlineData(0f, 3f, 0f, 0f)]
    public void Normalize_gives_identity_when_degenerate(float x, float y, float z, float w)
    {
        var q = Rot.Normalize(new Quaternion(x, y, z, w));
        Approx.Unit(q);
        if (x == 0 && y == 0 && z == 0 && w == 0 || float.IsNaN(x)) Assert.Equal(Quaternion.Identity, q);
    }

    /// <summary>
    /// The uneven scale exposes the order. +x becomes (2, 0, 0), turns to (0, 0, -2), then moves to
    /// (10, 0, -2). Rotating before scaling would use the z factor and give -4 instead.
    /// </summary>
    [Fact]
    public void TRS_scales_then_rotates_then_translates()
    {
        var m = Matrix.TRS(new Vector3(10, 0, 0), Rot.Euler(0, 90, 0), new Vector3(2, 3, 4));
        Approx.Equal(new Vector3(10, 0, -2), Vector3.Transform(Vector3.UnitX, m));
        Approx.Equal(new Vector3(14, 0, 0), Vector3.Transform(Vector3.UnitZ, m));
        Approx.Equal(new Vector3(10, 3, 0), Vector3.Transform(Vector3.UnitY, m));
    }
}
