using System.Numerics;

namespace Sandbox.Engine.Mathematics;

/// <summary>Scalar helpers in the engine's conventions (degrees at the API, clamped lerps).</summary>
public static class MathX
{
    public const float Epsilon = float.Epsilon;
    public const float FloatMinNormal = 1.17549435e-38f;
    public const float Rad2Deg = 57.29578f;
    public const float Deg2Rad = MathF.PI / 180f;

    public static float Clamp(float v, float min, float max) => v < min ? min : (v > max ? max : v);
    public static int Clamp(int v, int min, int max) => v < min ? min : (v > max ? max : v);

    /// <summary>NaN gives 0 so a bad input never reaches physics.</summary>
    public static float Clamp01(float v) => float.IsNaN(v) ? 0f : (v < 0f ? 0f : (v > 1f ? 1f : v));

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float d = target - current;
        if (MathF.Abs(d) <= maxDelta) return target;
        return current + MathF.Sign(d) * maxDelta;
    }

    public static float Repeat(float t, float length) => t - MathF.Floor(t / length) * length;

    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>
    /// Critically damped spring toward target (smoothTime is roughly the time to get there). Never passes the
    /// target; dt of 0 or less returns current and leaves the velocity alone.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt, float maxSpeed = float.PositiveInfinity)
    {
        if (!(dt > 0f)) return current;
        float T = smoothTime > 0.0001f ? smoothTime : 0.0001f;
        float omega = 2f / T;
        float x = omega * dt;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float maxChange = SmoothDampMaxChange(maxSpeed, T);
        float change = Clamp(current - target, -maxChange, maxChange);
        float goal = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * e;
        float result = goal + (change + temp) * e;
        if ((target - current) * (result - target) > 0f)
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    /// <summary>The same spring per vector; the speed limit applies to the vector's length.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt, float maxSpeed = float.PositiveInfinity)
    {
        if (!(dt > 0f)) return current;
        float T = smoothTime > 0.0001f ? smoothTime : 0.0001f;
        float omega = 2f / T;
        float x = omega * dt;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float maxChange = SmoothDampMaxChange(maxSpeed, T);
        Vector3 change = current - target;
        float sq = change.LengthSquared();
        if (sq > maxChange * maxChange) change *= maxChange / MathF.Sqrt(sq);
        Vector3 goal = current - change;
        Vector3 temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * e;
        Vector3 result = goal + (change + temp) * e;
        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vector3.Zero;
        }
        return result;
    }

    // A NaN limit means "no limit"; a negative one allows no movement.
    static float SmoothDampMaxChange(float maxSpeed, float T)
    {
        if (float.IsNaN(maxSpeed)) return float.PositiveInfinity;
        return maxSpeed <= 0f ? 0f : maxSpeed * T;
    }
}
