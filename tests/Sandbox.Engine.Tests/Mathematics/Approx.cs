/*
 * Tolerance-based assertions for floats, vectors, quaternions and angles, shared by the maths
 * tests. The comparisons ask whether the error is within the tolerance, so a NaN makes them false
 * and fails the test.
 */
using System.Numerics;

namespace Sandbox.Engine.Tests.Mathematics;

static class Approx
{
    /// <summary>
    /// The tolerance is absolute and inclusive, so large expected values need a larger one passed
    /// in.
    /// </summary>
    public static void Equal(float expected, float actual, float tol = 1e-5f)
        => Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    public static void Equal(Vector3 expected, Vector3 actual, float tol = 1e-5f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    public static void Equal(Vector2 expected, Vector2 actual, float tol = 1e-5f)
        => Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are the same).</summary>
    public static void Same(Quaternion expected, Quaternion actual, float tol = 1e-5f)
        => Assert.True(1f - MathF.Abs(Quaternion.Dot(expected, actual)) <= tol, $"expected {expected}, got {actual}");

    public static void Finite(Quaternion q)
        => Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"not finite: {q}");

    public static void Unit(Quaternion q)
    {
        // Checked first so that a NaN or infinity is reported with the whole quaternion, not just
        // as a wrong length.
        Finite(q);
        Equal(1f, q.Length(), 1e-5f);
    }

    /// <summary>Angles equal modulo 360.</summary>
    public static void SameAngle(float expected, float actual, float tol = 1e-3f)
    {
        // Wraps the difference into -180 to 180. Adding 540 keeps the left side positive, as %
        // keeps the sign: expected 350 and actual 10 give -340, then 200, then 20.
        float d = ((actual - expected) % 360f + 540f) % 360f - 180f;
        Assert.True(MathF.Abs(d) <= tol, $"expected {expected} deg, got {actual} deg");
    }

    public static Vector3 V(float[] a) => new(a[0], a[1], a[2]);
}
