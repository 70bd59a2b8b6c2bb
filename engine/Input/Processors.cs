/*
 * Turns the text of a binding step into a compact value and applies such steps to live input.
 * Parse does all the checking once: it splits the text into a name and numbers, then refuses
 * argument counts and ranges the step cannot work with. Apply can therefore run per input value
 * without checks of its own, choosing the formula by Kind. ApplyAll chains a list of steps, and
 * both float and vector bindings share the same Vector2 path, told apart by isVector.
 */
using System.Globalization;
using System.Numerics;

namespace Sandbox.Engine.Input;

internal enum ProcessorKind : byte { Invert, Invert2, Scale, Scale2, Clamp, Normalise, Deadzone, RadialDeadzone }

/// <summary>One value-shaping step of a binding, parsed once from text such as "deadzone(0.1,1)".</summary>
internal readonly struct Processor
{
    public readonly ProcessorKind Kind;
    /// <summary>
    /// Their meaning depends on Kind: factors for the scales, min and max for clamp, normalise and
    /// the dead zones, and zero where unused.
    /// </summary>
    public readonly float A, B;

    public Processor(ProcessorKind kind, float a, float b) { Kind = kind; A = a; B = b; }

    /// <summary>
    /// Each default fills in alone, so "deadzone(0.2)" means 0.2 to 0.925, while "deadzone(0.95)"
    /// is refused because its min is above the default max.
    /// </summary>
    const float DefaultDeadMin = 0.125f, DefaultDeadMax = 0.925f;

    /// <summary>Parses one processor; throws FormatException naming the problem.</summary>
    public static Processor Parse(string text)
    {
        var s = text.Trim();
        string name = s;
        float[] args = Array.Empty<float>();
        int open = s.IndexOf('(');
        if (open >= 0)
        {
            if (!s.EndsWith(')')) throw new FormatException($"processor '{text}' is missing its closing parenthesis");
            name = s[..open].Trim();
            var inner = s[(open + 1)..^1].Trim();
            // Empty parentheses count as no arguments, so "invert()" equals "invert"; an empty
            // item between commas still fails as a bad number.
            if (inner.Length > 0)
            {
                var parts = inner.Split(',');
                args = new float[parts.Length];
                for (int i = 0; i < parts.Length; i++)
                {
                    var p = parts[i].Trim();
                    int eq = p.IndexOf('=');
                    // A label before '=' is dropped without being read, so arguments go by
                    // position: "clamp(max=1,min=0)" is taken as 1 then 0 and refused.
                    if (eq >= 0) p = p[(eq + 1)..].Trim();
                    // The invariant culture keeps '.' as the decimal point on every machine. The
                    // finite check is needed because TryParse accepts "NaN" and "Infinity".
                    if (!float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out args[i]) || !float.IsFinite(args[i]))
                        throw new FormatException($"processor '{text}' has a bad number '{parts[i].Trim()}'");
                }
            }
        }
        switch (name.ToLowerInvariant())
        {
            case "invert": Need(0, 0); return new(ProcessorKind.Invert, 0, 0);
            case "invert2": case "invertvector2": Need(0, 0); return new(ProcessorKind.Invert2, 0, 0);
            case "scale": Need(0, 1); return new(ProcessorKind.Scale, Arg(0, 1f), 0);
            case "scale2": case "scalevector2": Need(0, 2); return new(ProcessorKind.Scale2, Arg(0, 1f), Arg(1, 1f));
            case "clamp": Need(2, 2); return Ordered(ProcessorKind.Clamp);
            case "normalise": case "normalize": Need(2, 2);
                // Equal bounds would make Apply divide by zero. Min above max is allowed and
                // reverses the range: normalise(1,0) turns 0.25 into 0.75.
                if (args[0] == args[1]) throw new FormatException($"processor '{text}' needs min different from max");
                return new(ProcessorKind.Normalise, args[0], args[1]);
            case "deadzone": case "axisdeadzone": Need(0, 2); return Dead(ProcessorKind.Deadzone);
            case "radialdeadzone": case "stickdeadzone": Need(0, 2); return Dead(ProcessorKind.RadialDeadzone);
            default: throw new FormatException($"unknown processor '{name}'");
        }

        void Need(int min, int max)
        {
            if (args.Length < min || args.Length > max)
                throw new FormatException($"processor '{text}' takes {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} arguments, not {args.Length}");
        }
        float Arg(int i, float d) => i < args.Length ? args[i] : d;
        Processor Ordered(ProcessorKind k)
        {
            // Math.Clamp throws when min exceeds max, so the mistake is reported here instead of
            // on each input value.
            if (args[0] > args[1]) throw new FormatException($"processor '{text}' has min above max");
            return new(k, args[0], args[1]);
        }
        Processor Dead(ProcessorKind k)
        {
            float lo = Arg(0, DefaultDeadMin), hi = Arg(1, DefaultDeadMax);
            // The strict order keeps the divisor in the static Dead above zero.
            if (lo < 0 || hi <= lo) throw new FormatException($"processor '{text}' needs 0 <= min < max");
            return new(k, lo, hi);
        }
    }

    /// <summary>Applies the step; a float value travels in x with y zero.</summary>
    public Vector2 Apply(Vector2 v, bool isVector)
    {
        switch (Kind)
        {
            case ProcessorKind.Invert: return isVector ? -v : new Vector2(-v.X, v.Y);
            case ProcessorKind.Invert2: return -v;
            case ProcessorKind.Scale: return v * A;
            // For a float only the first factor applies, and y passes through unchanged.
            case ProcessorKind.Scale2: return new Vector2(v.X * A, v.Y * (isVector ? B : 1f));
            case ProcessorKind.Clamp: return new Vector2(Math.Clamp(v.X, A, B), isVector ? Math.Clamp(v.Y, A, B) : v.Y);
            // The result is not clamped: with normalise(0,10), 5 gives 0.5 but 12 gives 1.2.
            case ProcessorKind.Normalise: return new Vector2((v.X - A) / (B - A), isVector ? (v.Y - A) / (B - A) : v.Y);
            case ProcessorKind.Deadzone: return new Vector2(Dead(v.X, A, B), isVector ? Dead(v.Y, A, B) : v.Y);
            case ProcessorKind.RadialDeadzone:
                {
                    if (!isVector) return new Vector2(Dead(v.X, A, B), v.Y);
                    float len = v.Length();
                    // A centred stick has no direction, and dividing by its length would give NaN.
                    if (len <= 0f) return v;
                    float shaped = Dead(len, A, B);
                    // Scaling the whole vector changes its length but keeps its direction. With
                    // radialdeadzone(0.2,1), (0.3,0.4) has length 0.5, shaped to 0.375, so the
                    // factor 0.75 gives (0.225,0.3).
                    return v * (shaped / len);
                }
            default: return v;
        }
    }

    /// <summary>Below min gives 0, above max gives 1, rescaled between; the sign is kept.</summary>
    internal static float Dead(float x, float min, float max)
    {
        float a = MathF.Abs(x);
        if (a < min) return 0f;
        if (a > max) return MathF.Sign(x);
        // Starting from zero at min avoids a jump at the edge: -0.3 with 0.1 and 0.9 gives -0.2 /
        // 0.8 = -0.25.
        return MathF.Sign(x) * (a - min) / (max - min);
    }

    /// <summary>
    /// Each step receives the previous one's result, so order matters: 0.7 through scale(2) then
    /// clamp(0,1) gives 1, the other way round 1.4. An empty list returns the value unchanged.
    /// </summary>
    public static Vector2 ApplyAll(ReadOnlySpan<Processor> list, Vector2 v, bool isVector)
    {
        foreach (ref readonly var p in list) v = p.Apply(v, isVector);
        return v;
    }
}
