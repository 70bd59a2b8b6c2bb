/*
 * Checks the 3x3 matrix against quaternion rotation, hand-worked determinants, inverses and
 * products, and a rotated diagonal matrix as used for inertia. Computed results with rounding go
 * through Near or Approx, while small whole-number products are compared exactly. Singular input
 * is covered as well: its inverse must be the zero matrix.
 */
using System.Numerics;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Tests.Mathematics;

public class Float3x3Tests
{
    /// <summary>
    /// Compares element by element with an absolute tolerance, and prints both matrices so that a
    /// transposed result is easy to spot.
    /// </summary>
    static void Near(Float3x3 e, Float3x3 a, float tol = 1e-5f)
    {
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                Assert.True(MathF.Abs(e[r, c] - a[r, c]) <= tol, $"[{r},{c}] expected {e[r, c]}, got {a[r, c]}\n{e}\n{a}");
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(33f, -71f, 140f)]
    public void FromQuaternion_rotates_column_vectors_like_the_quaternion(float x, float y, float z)
    {
        var q = Rot.Euler(x, y, z);
        var m = Float3x3.FromQuaternion(q);
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1, -2, 3) })
            Approx.Equal(Vector3.Transform(v, q), m * v, 1e-5f);
        // Determinant 1 and a transpose equal to the inverse together show a pure rotation, with
        // no scale or mirroring.
        Approx.Equal(1f, m.Determinant(), 1e-5f);
        Near(m.Transpose(), m.Inverse());
    }

    /// <summary>
    /// The fourth matrix expands along its first row to 1*(0-24) - 2*(0-20) + 3*(0-5) = 1. The
    /// fifth has evenly spaced, dependent rows, hence 0, and the last swaps two identity rows,
    /// hence -1.
    /// </summary>
    public static TheoryData<Float3x3, float> Determinants => new()
    {
        { Float3x3.Identity, 1f },
        { Float3x3.Zero, 0f },
        { Float3x3.Diagonal(new Vector3(2, 3, 4)), 24f },
        { new Float3x3(1, 2, 3, 0, 1, 4, 5, 6, 0), 1f },
        { new Float3x3(1, 2, 3, 4, 5, 6, 7, 8, 9), 0f },
        { new Float3x3(0, 1, 0, 1, 0, 0, 0, 0, 1), -1f },
    };

    [Theory]
    [MemberData(nameof(Determinants))]
    public void Determinant(Float3x3 m, float expected) => Approx.Equal(expected, m.Determinant(), 1e-4f);

    [Fact]
    public void Inverse_of_a_known_matrix()
    {
        // The determinant is 1, so the inverse has whole-number entries that can be checked by
        // hand.
        var m = new Float3x3(1, 2, 3, 0, 1, 4, 5, 6, 0);
        var expected = new Float3x3(-24, 18, 5, 20, -15, -4, -5, 4, 1);
        Near(expected, m.Inverse(), 1e-3f);
        // Multiplied from both sides, because matrix products depend on order.
        Near(Float3x3.Identity, m * m.Inverse(), 1e-4f);
        Near(Float3x3.Identity, m.Inverse() * m, 1e-4f);
    }

    /// <summary>
    /// The determinant is 0 in each row here, so dividing by it would give infinities or NaN; the
    /// result must be exactly zero instead.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 1f)]
    public void Inverse_of_a_singular_matrix_is_zero(float a, float b, float c, float d, float e, float f, float g, float h, float i)
        => Assert.Equal(Float3x3.Zero, new Float3x3(a, b, c, d, e, f, g, h, i).Inverse());

    [Fact]
    public void Products_and_transpose_are_row_major()
    {
        var m = new Float3x3(1, 2, 3, 4, 5, 6, 7, 8, 9);
        // Each component is a matrix row dotted with the vector: 1*1 + 2*2 + 3*3 = 14. Column
        // order would give 30 first.
        Assert.Equal(new Vector3(14, 32, 50), m * new Vector3(1, 2, 3));
        Assert.Equal(new Float3x3(1, 4, 7, 2, 5, 8, 3, 6, 9), m.Transpose());
        Assert.Equal(new Float3x3(30, 36, 42, 66, 81, 96, 102, 126, 150), m * m);
        Assert.Equal(new Vector3(2, 6, 12), Float3x3.Diagonal(new Vector3(2, 3, 4)) * new Vector3(1, 2, 3));
        Assert.Equal(m, m * Float3x3.Identity);
        // Row 3 is outside the matrix; the indexer is expected to return 0 for it, not throw.
        Assert.Equal(0f, m[3, 0]);
    }

    [Fact]
    public void Inertia_in_world_space_round_trips()
    {
        // R * diag * R^T inverted equals R * diag^-1 * R^T.
        var r = Float3x3.FromQuaternion(Rot.Euler(20, 40, 60));
        var world = r * Float3x3.Diagonal(new Vector3(2, 4, 8)) * r.Transpose();
        var expected = r * Float3x3.Diagonal(new Vector3(0.5f, 0.25f, 0.125f)) * r.Transpose();
        Near(expected, world.Inverse(), 1e-5f);
    }
}
