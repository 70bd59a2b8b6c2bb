/*
 * Stateless helpers for lengths, angles, stepping, blending and projection of 2D and 3D vectors.
 * Functions that divide by a length test it first and return a fixed fallback for degenerate
 * input, so a zero vector does not turn into NaN. The cutoffs differ between functions, so
 * swapping one for another changes how very short vectors are treated. Smoothing is handed to
 * MathX, with the velocity kept by the caller.
 */
using System.Numerics;

namespace Sandbox.Engine.Mathematics;

/// <summary>Vector helpers; all allocation-free.</summary>
public static class Vec
{
    /// <summary>v/|v|, or zero when |v| is 1e-5 or less.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float m = v.Length();
        return m > 1e-5f ? v / m : Vector3.Zero;
    }

    public static Vector2 Normalize(Vector2 v)
    {
        float m = v.Length();
        return m > 1e-5f ? v / m : Vector2.Zero;
    }

    /// <summary>Zero when degenerate (|v|^2 at or below the smallest normal float).</summary>
    public static Vector3 NormalizeOrZero(Vector3 v)
    {
        // The cutoff applies to the squared length, so far shorter vectors survive than in
        // Normalize: a length of 1e-6 gives zero there but a unit vector here.
        float sq = v.LengthSquared();
        return sq <= MathX.FloatMinNormal ? Vector3.Zero : v / MathF.Sqrt(sq);
    }

    public static float Angle(Vector3 a, Vector3 b)
    {
        // The cast comes before the product because two squared lengths of 1e20 multiply to 1e40,
        // which overflows a float.
        double denom = Math.Sqrt((double)a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15) return 0f;
        // Rounding can push the cosine of parallel vectors just past 1, where Acos returns NaN.
        double c = Math.Clamp(Vector3.Dot(a, b) / denom, -1.0, 1.0);
        return (float)(Math.Acos(c) * (180.0 / Math.PI));
    }

    public static float Angle(Vector2 a, Vector2 b)
    {
        double denom = Math.Sqrt((double)a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15) return 0f;
        double c = Math.Clamp(Vector2.Dot(a, b) / denom, -1.0, 1.0);
        return (float)(Math.Acos(c) * (180.0 / Math.PI));
    }

    /// <summary>v shortened to at most maxLength.</summary>
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sq = v.LengthSquared();
        if (sq <= maxLength * maxLength || sq == 0f) return v;
        // For (3, 0, 4) and a limit of 2, sq is 25 and the factor 2 / 5, giving (1.2, 0, 1.6).
        return v * (maxLength / MathF.Sqrt(sq));
    }

    public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
    {
        float sq = v.LengthSquared();
        if (sq <= maxLength * maxLength || sq == 0f) return v;
        return v * (maxLength / MathF.Sqrt(sq));
    }

    /// <summary>Moves at most maxDistance toward target; never overshoots.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 d = target - current;
        float sq = d.LengthSquared();
        // Returning target itself makes arrival exact, so callers can compare for equality. The
        // sign test keeps a negative maxDistance from passing the squared comparison; it steps
        // away from target instead.
        if (sq == 0f || (maxDistance >= 0f && sq <= maxDistance * maxDistance)) return target;
        return current + d * (maxDistance / MathF.Sqrt(sq));
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        Vector2 d = target - current;
        float sq = d.LengthSquared();
        if (sq == 0f || (maxDistance >= 0f && sq <= maxDistance * maxDistance)) return target;
        return current + d * (maxDistance / MathF.Sqrt(sq));
    }

    /// <summary>Linear interpolation with t clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * MathX.Clamp01(t);
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * MathX.Clamp01(t);
    /// <summary>
    /// A t outside [0, 1] extrapolates: 1.5 lands half the span beyond b.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
    public static float SqrMagnitude(Vector3 v) => v.LengthSquared();

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    /// <summary>The part of v along n (zero when n is degenerate).</summary>
    public static Vector3 Project(Vector3 v, Vector3 n)
    {
        float sq = n.LengthSquared();
        if (sq <= MathX.FloatMinNormal) return Vector3.Zero;
        // Dividing by the squared length means n need not be unit: v = (3, 4, 0) and n = (0, 2, 0)
        // give 8 / 4 = 2, so (0, 4, 0).
        return n * (Vector3.Dot(v, n) / sq);
    }

    /// <summary>v with its component along the plane normal n removed (v itself when n is degenerate).</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 n)
    {
        float sq = n.LengthSquared();
        if (sq <= MathX.FloatMinNormal) return v;
        return v - n * (Vector3.Dot(v, n) / sq);
    }

    /// <summary>
    /// Pass the same velocity variable on every step, since each call reads it and writes back the
    /// value the next one needs.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt, float maxSpeed = float.PositiveInfinity)
        => MathX.SmoothDamp(current, target, ref velocity, smoothTime, dt, maxSpeed);
}
