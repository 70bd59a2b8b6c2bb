using System.Numerics;

namespace Sandbox.Engine.Audio;

/// <summary>How a positional source fades with distance.</summary>
public enum RolloffMode { Logarithmic, Linear }

internal static class AudioMath
{
    public static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    public static float NonNegative(float v) => float.IsNaN(v) ? 0f : MathF.Max(0f, v);

    /// <summary>
    /// Distance gain: 1 inside <paramref name="min"/>; linear reaches 0 at <paramref name="max"/>, logarithmic
    /// falls as min/d and holds its value at max beyond it. Never increases with distance.
    /// </summary>
    public static float Attenuation(RolloffMode mode, float min, float max, float d)
    {
        if (!(d > 0f)) return 1f; // 0 or NaN: at the listener
        min = NonNegative(min);
        max = MathF.Max(NonNegative(max), min);
        if (d <= min) return 1f;
        if (mode == RolloffMode.Linear)
        {
            if (d >= max || max <= min) return 0f;
            return 1f - (d - min) / (max - min);
        }
        if (min <= 0f) return 0f;
        return min / MathF.Min(d, max);
    }

    /// <summary>Left and right gains for a pan in -1..1 (balance law: centre is 1, 1).</summary>
    public static void Pan(float pan, out float left, out float right)
    {
        pan = float.IsNaN(pan) ? 0f : Math.Clamp(pan, -1f, 1f);
        left = MathF.Min(1f, 1f - pan);
        right = MathF.Min(1f, 1f + pan);
    }

    /// <summary>The sideways component of the direction to the source in the listener's frame, -1..1.</summary>
    public static float PanFor(Vector3 listenerPos, Quaternion listenerRot, Vector3 sourcePos)
    {
        var rel = sourcePos - listenerPos;
        float len = rel.Length();
        if (!(len > 1e-5f)) return 0f;
        var local = Vector3.Transform(rel, Quaternion.Conjugate(Quaternion.Normalize(listenerRot)));
        float p = local.X / len;
        return float.IsFinite(p) ? Math.Clamp(p, -1f, 1f) : 0f;
    }
}
