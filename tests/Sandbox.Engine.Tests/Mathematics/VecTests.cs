/*
 * Checks the vector helpers mainly where plain formulas break down: vectors too short to have a
 * direction, interpolation factors outside 0 to 1, steps longer than the distance left, and plane
 * normals that are zero or not unit length. Inputs are mostly given as float arrays, since
 * attributes cannot hold vectors, and are turned into vectors by Approx.V.
 */
using System.Numerics;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Tests.Mathematics;

public class VecTests
{
    /// <summary>
    /// The limit is a length of 1e-5 and belongs to the zero side: 1e-5 gives zero, 2e-5 gives a
    /// unit vector. Rows with z = 0 also run the Vector2 overload, which must agree.
    /// </summary>
    [Theory]
    [InlineData(1e-6f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1e-5f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(2e-5f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 3f, 4f, 0f, 0.6f, 0.8f)]
    [InlineData(-3f, 4f, 0f, -0.6f, 0.8f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void Normalize_gives_zero_at_or_below_the_threshold(float x, float y, float z, float ex, float ey, float ez)
    {
        Approx.Equal(new Vector3(ex, ey, ez), Vec.Normalize(new Vector3(x, y, z)));
        if (z == 0f) Approx.Equal(new Vector2(ex, ey), Vec.Normalize(new Vector2(x, y)));
    }

    /// <summary>
    /// A length of 1e-6 is under the limit of Vec.Normalize but still has a direction here. Only
    /// 1e-20, whose square of 1e-40 is below the smallest normal float, gives zero.
    /// </summary>
    [Fact]
    public void NormalizeOrZero_only_gives_up_on_degenerate_vectors()
    {
        Assert.Equal(Vector3.Zero, Vec.NormalizeOrZero(Vector3.Zero));
        Assert.Equal(Vector3.Zero, Vec.NormalizeOrZero(new Vector3(1e-20f, 0, 0)));
        Approx.Equal(Vector3.UnitX, Vec.NormalizeOrZero(new Vector3(1e-6f, 0, 0)));
    }

    /// <summary>
    /// The last row is perpendicular but far too short to measure, so it reads 0 and not 90. Each
    /// row has z = 0, which lets the Vector2 overload share the expected angle.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 1, 0, 0 }, new float[] { 0, 1, 0 }, 90f)]
    [InlineData(new float[] { 1, 0, 0 }, new float[] { -2, 0, 0 }, 180f)]
    [InlineData(new float[] { 1, 1, 0 }, new float[] { 3, 3, 0 }, 0f)]
    [InlineData(new float[] { 1, 0, 0 }, new float[] { 1, 1, 0 }, 45f)]
    [InlineData(new float[] { 0, 0, 0 }, new float[] { 1, 0, 0 }, 0f)]
    [InlineData(new float[] { 1e-9f, 0, 0 }, new float[] { 0, 1e-9f, 0 }, 0f)]
    public void Angle_is_unsigned_and_zero_for_degenerate_vectors(float[] a, float[] b, float expected)
    {
        Approx.Equal(expected, Vec.Angle(Approx.V(a), Approx.V(b)), 1e-3f);
        Approx.Equal(expected, Vec.Angle(new Vector2(a[0], a[1]), new Vector2(b[0], b[1])), 1e-3f);
    }

    /// <summary>
    /// (3, 4, 0) has length 5: a limit of 10 leaves it alone, and a limit of 1 divides it by 5.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 3, 4, 0 }, 10f, new float[] { 3, 4, 0 })]
    [InlineData(new float[] { 3, 4, 0 }, 1f, new float[] { 0.6f, 0.8f, 0 })]
    [InlineData(new float[] { 0, 0, 0 }, 1f, new float[] { 0, 0, 0 })]
    public void ClampMagnitude(float[] v, float max, float[] expected) => Approx.Equal(Approx.V(expected), Vec.ClampMagnitude(Approx.V(v), max));

    /// <summary>
    /// A step longer than the gap lands on the target without overshooting. When both points
    /// coincide there is no direction to divide out, and the point must stay put. A step of 2.5
    /// along (0, 3, 4), length 5, goes half way.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 0, 0 }, new float[] { 10, 0, 0 }, 3f, new float[] { 3, 0, 0 })]
    [InlineData(new float[] { 0, 0, 0 }, new float[] { 10, 0, 0 }, 30f, new float[] { 10, 0, 0 })]
    [InlineData(new float[] { 1, 1, 1 }, new float[] { 1, 1, 1 }, 1f, new float[] { 1, 1, 1 })]
    [InlineData(new float[] { 0, 0, 0 }, new float[] { 0, 3, 4 }, 2.5f, new float[] { 0, 1.5f, 2 })]
    public void MoveTowards(float[] c, float[] t, float d, float[] expected) => Approx.Equal(Approx.V(expected), Vec.MoveTowards(Approx.V(c), Approx.V(t), d));

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(-1f, 0f)]
    public void Lerp_clamps_t(float t, float expected) => Approx.Equal(new Vector3(expected, 0, 0), Vec.Lerp(Vector3.Zero, new Vector3(2, 0, 0), t));

    /// <summary>
    /// The normal need not be unit length. For (0, 5, 0) the dot is 10, and 10 / 25 * 5 = 2 is
    /// taken off y. A zero normal removes nothing, where a plain division would give NaN.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 1, 2, 3 }, new float[] { 0, 5, 0 }, new float[] { 1, 0, 3 })]
    [InlineData(new float[] { 1, 1, 0 }, new float[] { 1, 1, 0 }, new float[] { 0, 0, 0 })]
    [InlineData(new float[] { 1, 2, 3 }, new float[] { 0, 0, 0 }, new float[] { 1, 2, 3 })]
    public void ProjectOnPlane_removes_the_normal_part(float[] v, float[] n, float[] expected)
        => Approx.Equal(Approx.V(expected), Vec.ProjectOnPlane(Approx.V(v), Approx.V(n)));

    [Fact]
    public void Scale_is_component_wise() => Assert.Equal(new Vector3(2, -6, 12), Vec.Scale(new Vector3(1, 2, 3), new Vector3(2, -3, 4)));
}
