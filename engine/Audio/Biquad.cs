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
        // Denormals and blown-up state would cost or poison every later block.
        if (!float.IsFinite(s1) || !float.IsFinite(s2)) { s1 = 0; s2 = 0; }
        if (MathF.Abs(s1) < 1e-20f) s1 = 0;
        if (MathF.Abs(s2) < 1e-20f) s2 = 0;
        z1 = s1; z2 = s2;
    }
}
