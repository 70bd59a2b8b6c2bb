using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sandbox.Engine.Audio;

/// <summary>Normalised second-order section coefficients (a0 = 1), direct form II transposed.</summary>
internal struct BiquadCoeffs
{
    public float B0, B1, B2, A1, A2;

    public static BiquadCoeffs LowPass(float cutoff, float q, int sampleRate) => Design(true, cutoff, q, sampleRate);
    public static BiquadCoeffs HighPass(float cutoff, float q, int sampleRate) => Design(false, cutoff, q, sampleRate);

    // Bilinear-transform designs with pre-warped cutoff; cutoff and Q are kept where the filter stays stable.
    static BiquadCoeffs Design(bool low, float cutoff, float q, int sampleRate)
    {
        double fs = sampleRate;
        double fc = double.IsFinite(cutoff) ? Math.Clamp(cutoff, 10.0, 0.49 * fs) : 0.49 * fs;
        double qq = double.IsFinite(q) ? Math.Clamp(q, 0.1, 40.0) : 1.0;
        double w0 = 2 * Math.PI * fc / fs;
        double cos = Math.Cos(w0), alpha = Math.Sin(w0) / (2 * qq);
        double a0 = 1 + alpha;
        double b1 = low ? 1 - cos : -(1 + cos);
        double b0 = low ? (1 - cos) / 2 : (1 + cos) / 2;
        return new BiquadCoeffs
        {
            B0 = (float)(b0 / a0),
            B1 = (float)(b1 / a0),
            B2 = (float)(b0 / a0),
            A1 = (float)(-2 * cos / a0),
            A2 = (float)((1 - alpha) / a0),
        };
    }

    /// <summary>Filters one channel of an interleaved block in place; z holds the two state values.</summary>
    public readonly void Process(Span<float> block, int channel, int stride, ref float z1, ref float z2)
    {
        float b0 = B0, b1 = B1, b2 = B2, a1 = A1, a2 = A2;
        float s1 = z1, s2 = z2;
        ref float p = ref MemoryMarshal.GetReference(block);
        for (int i = channel; i < block.Length; i += stride)
        {
            ref float slot = ref Unsafe.Add(ref p, i);
            float x = slot;
            float y = b0 * x + s1;
            s1 = b1 * x - a1 * y + s2;
            s2 = b2 * x - a2 * y;
            slot = y;
        }
        Settle(ref s1, ref s2);
        z1 = s1; z2 = s2;
    }

    /// <summary>Clears state that has blown up or decayed to denormals, at the end of a block.</summary>
    public static void Settle(ref float s1, ref float s2)
    {
        // Denormals and blown-up state would cost or poison every later block.
        if (!float.IsFinite(s1) || !float.IsFinite(s2)) { s1 = 0; s2 = 0; }
        if (MathF.Abs(s1) < 1e-20f) s1 = 0;
        if (MathF.Abs(s2) < 1e-20f) s2 = 0;
    }
}

/// <summary>
/// Biquads for a SIMD width of lanes at once over a block laid out frame by frame across lanes. Coefficients
/// come as b0, b1, b2, a1, a2 per stage and the state as z1, z2 per stage, one vector each (a value per lane).
/// The operations per lane are those of <see cref="BiquadCoeffs.Process"/>, in the same order.
/// </summary>
internal static class BiquadLanes
{
    public static void One(Span<float> block, int frames, Span<Vector<float>> c, Span<Vector<float>> z)
    {
        var b0 = c[0]; var b1 = c[1]; var b2 = c[2]; var a1 = c[3]; var a2 = c[4];
        var s1 = z[0]; var s2 = z[1];
        int w = Vector<float>.Count;
        if (block.Length < frames * w) throw new ArgumentException("block too short", nameof(block));
        ref float p = ref MemoryMarshal.GetReference(block);
        for (int i = 0; i < frames; i++)
        {
            ref var slot = ref Unsafe.As<float, Vector<float>>(ref Unsafe.Add(ref p, i * w));
            var x = slot;
            var y = b0 * x + s1;
            s1 = b1 * x - a1 * y + s2;
            s2 = b2 * x - a2 * y;
            slot = y;
        }
        z[0] = s1; z[1] = s2;
    }

    /// <summary>Two stages in one pass: the second's chain overlaps the first's on the next frame.</summary>
    public static void Two(Span<float> block, int frames, Span<Vector<float>> c, Span<Vector<float>> z)
    {
        var b0 = c[0]; var b1 = c[1]; var b2 = c[2]; var a1 = c[3]; var a2 = c[4];
        var d0 = c[5]; var d1 = c[6]; var d2 = c[7]; var e1 = c[8]; var e2 = c[9];
        var s1 = z[0]; var s2 = z[1]; var t1 = z[2]; var t2 = z[3];
        int w = Vector<float>.Count;
        if (block.Length < frames * w) throw new ArgumentException("block too short", nameof(block));
        ref float p = ref MemoryMarshal.GetReference(block);
        for (int i = 0; i < frames; i++)
        {
            ref var slot = ref Unsafe.As<float, Vector<float>>(ref Unsafe.Add(ref p, i * w));
            var x = slot;
            var y = b0 * x + s1;
            s1 = b1 * x - a1 * y + s2;
            s2 = b2 * x - a2 * y;
            var u = d0 * y + t1;
            t1 = d1 * y - e1 * u + t2;
            t2 = d2 * y - e2 * u;
            slot = u;
        }
        z[0] = s1; z[1] = s2; z[2] = t1; z[3] = t2;
    }
}
