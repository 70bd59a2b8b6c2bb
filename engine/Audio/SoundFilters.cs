using Sandbox.Engine.Core;

namespace Sandbox.Engine.Audio;

/// <summary>
/// A second-order filter on the signal of the sound source on the same object. Several filters run in their
/// order on the object, before distance attenuation.
/// </summary>
public abstract class SoundFilter : Component
{
    [Editable] float cutoffFrequency;
    [Editable] float resonance = 1f;

    protected SoundFilter(float cutoff) { cutoffFrequency = cutoff; }

    /// <summary>Hz; kept between 10 Hz and just under half the output rate when applied.</summary>
    public float CutoffFrequency
    {
        get => cutoffFrequency;
        set { if (IsAlive && !float.IsNaN(value)) cutoffFrequency = value; }
    }

    /// <summary>Q of the filter (1 by default); higher values peak at the cutoff.</summary>
    public float Resonance
    {
        get => resonance;
        set { if (IsAlive && !float.IsNaN(value)) resonance = value; }
    }

    internal abstract BiquadCoeffs Design(int sampleRate);

    // Sources read the coefficients every frame; they are designed again only when a setting changes.
    float cachedCutoff = float.NaN, cachedQ, cachedRate;
    BiquadCoeffs cached;

    internal BiquadCoeffs Coefficients(int sampleRate)
    {
        if (cachedCutoff != cutoffFrequency || cachedQ != resonance || cachedRate != sampleRate)
        {
            cached = Design(sampleRate);
            cachedCutoff = cutoffFrequency; cachedQ = resonance; cachedRate = sampleRate;
        }
        return cached;
    }
}

/// <summary>Passes frequencies below the cutoff.</summary>
public sealed class LowPassFilter : SoundFilter
{
    public LowPassFilter() : base(5000f) { }
    internal override BiquadCoeffs Design(int sampleRate) => BiquadCoeffs.LowPass(CutoffFrequency, Resonance, sampleRate);
}

/// <summary>Passes frequencies above the cutoff.</summary>
public sealed class HighPassFilter : SoundFilter
{
    public HighPassFilter() : base(5000f) { }
    internal override BiquadCoeffs Design(int sampleRate) => BiquadCoeffs.HighPass(CutoffFrequency, Resonance, sampleRate);
}
