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
        float sq = v.LengthSquared();
        return sq <= MathX.FloatMinNormal ? Vector3.Zero : v / MathF.Sqrt(sq);
    }

    public static float Angle(Vector3 a, Vector3 b)
    {
        double denom = Math.Sqrt((double)a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15) return 0f;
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
}
