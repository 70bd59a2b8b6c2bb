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
}
