/*
 * A four-float colour value with arithmetic, blending and tolerant comparison. The operators work
 * per channel, alpha included, and clamp nothing, so results may leave 0..1. Only Lerp limits its
 * input, and that is the blend factor, not the channels. Both Equals overloads go through the ==
 * operator, so they share its tolerance.
 */
using System.Numerics;

namespace Sandbox.Engine.Mathematics;

/// <summary>Linear RGBA colour. Equality is "close enough": the summed squared difference is below 1e-10.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);
    public static Color Cyan => new(0, 1, 1, 1);
    public static Color Magenta => new(1, 0, 1, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color Grey => Gray;
    public static Color Clear => new(0, 0, 0, 0);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha scales too: White * 0.5f is half transparent as well as grey.
    /// </summary>
    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
    public static Color operator *(float s, Color a) => a * s;
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    /// <summary>
    /// Not transitive: reds of 0, 0.000008 and 0.000016 match their neighbours (squared difference
    /// 6.4e-11), but the first and last differ by 2.56e-10 and do not. A NaN channel makes a colour
    /// unequal even to itself.
    /// </summary>
    public static bool operator ==(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    public static bool operator !=(Color a, Color b) => !(a == b);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the result between a and b: t = 1.5 gives b, not a colour beyond it.
        t = MathX.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public readonly Vector4 ToVector4() => new(R, G, B, A);

    public readonly bool Equals(Color other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Color c && this == c;
    // Equality is approximate, so colours hash by a coarse rounding; never rely on hash order.
    public override readonly int GetHashCode() => HashCode.Combine(MathF.Round(R, 3), MathF.Round(G, 3), MathF.Round(B, 3), MathF.Round(A, 3));
    public override readonly string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
