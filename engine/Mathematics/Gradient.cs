namespace Sandbox.Engine.Mathematics;

/// <summary>A key placed on the gradient's 0..1 axis.</summary>
public interface IGradientKey
{
    float KeyTime { get; }
}

/// <summary>A colour stop of a gradient; time in 0..1.</summary>
[DeepCopy]
public struct GradientColorKey : IGradientKey
{
    public Color Color;
    public float Time;
    public GradientColorKey(Color color, float time) { Color = color; Time = time; }
    readonly float IGradientKey.KeyTime => Time;
}

/// <summary>An alpha stop of a gradient; time in 0..1.</summary>
[DeepCopy]
public struct GradientAlphaKey : IGradientKey
{
    public float Alpha;
    public float Time;
    public GradientAlphaKey(float alpha, float time) { Alpha = alpha; Time = time; }
    readonly float IGradientKey.KeyTime => Time;
}

/// <summary>
/// Colour over 0..1: colour and alpha keys are blended linearly and separately, held at the end keys.
/// With no colour keys the colour is white; with no alpha keys alpha is 1. Keys may be in any order.
/// </summary>
[DeepCopy]
public sealed class Gradient
{
    public GradientColorKey[] ColorKeys = [];
    public GradientAlphaKey[] AlphaKeys = [];

    public Gradient() { }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>Copies the keys in, so the caller's arrays stay theirs.</summary>
    public void SetKeys(GradientColorKey[]? colorKeys, GradientAlphaKey[]? alphaKeys)
    {
        ColorKeys = colorKeys is null ? [] : (GradientColorKey[])colorKeys.Clone();
        AlphaKeys = alphaKeys is null ? [] : (GradientAlphaKey[])alphaKeys.Clone();
    }

    /// <summary>A two-stop gradient from a to b, alpha included.</summary>
    public static Gradient TwoColor(Color a, Color b) => new(
        [new GradientColorKey(a, 0f), new GradientColorKey(b, 1f)],
        [new GradientAlphaKey(a.A, 0f), new GradientAlphaKey(b.A, 1f)]);

    public Color Evaluate(float t)
    {
        if (float.IsNaN(t)) t = 0f;
        var c = Color.White;
        var ck = ColorKeys;
        if (ck is { Length: > 0 })
        {
            Bracket(ck, t, out int lo, out int hi);
            Color a = ck[lo].Color, b = ck[hi].Color;
            float f = Fraction(ck[lo].Time, ck[hi].Time, t);
            c = new Color(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, 1f);
        }
        var ak = AlphaKeys;
        if (ak is { Length: > 0 })
        {
            Bracket(ak, t, out int lo, out int hi);
            c.A = MathX.LerpUnclamped(ak[lo].Alpha, ak[hi].Alpha, Fraction(ak[lo].Time, ak[hi].Time, t));
        }
        return c;
    }

    static float Fraction(float t0, float t1, float t) => t1 > t0 ? MathX.Clamp01((t - t0) / (t1 - t0)) : 0f;

    // lo = the latest key at or before t, hi = the earliest key at or after t; either falls back to the
    // other beyond the ends. A scan rather than a search, so unsorted keys still work.
    // Generic over the key struct: the constraint keeps the keys unboxed.
    static void Bracket<TKey>(TKey[] keys, float t, out int lo, out int hi) where TKey : struct, IGradientKey
    {
        lo = hi = -1;
        for (int i = 0; i < keys.Length; i++)
        {
            float k = keys[i].KeyTime;
            if (k <= t && (lo < 0 || k >= keys[lo].KeyTime)) lo = i;
            if (k >= t && (hi < 0 || k < keys[hi].KeyTime)) hi = i;
        }
        if (lo < 0) lo = hi < 0 ? 0 : hi; // all times NaN: take the first key
        if (hi < 0) hi = lo;
    }
}
