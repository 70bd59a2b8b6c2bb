
namespace Sandbox.Engine.Mathematics;

/// <summary>One key of a curve; the tangents are slopes (value per unit of time).</summary>
[DeepCopy]
public struct CurveKey
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public CurveKey(float time, float value) { Time = time; Value = value; InTangent = 0f; OutTangent = 0f; }

    public CurveKey(float time, float value, float inTangent, float outTangent)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
    }

    public override readonly string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}

/// <summary>
/// A function of time through keys sorted by time: cubic Hermite between keys, held at the end values
/// outside them. No keys evaluates to 0. A reference type: assigning shares it, cloning deep-copies it.
/// </summary>
[DeepCopy]
public sealed class KeyedCurve
{
    /// <summary>Sorted by time; use the key methods to keep it so.</summary>
    public CurveKey[] Keys = [];

    public KeyedCurve() { }

    /// <summary>The keys in any order; of two at the same time the later one wins.</summary>
    public KeyedCurve(params CurveKey[] keys) => SetKeys(keys);

    public int Length => Keys?.Length ?? 0;

    public CurveKey this[int index] => (uint)index < (uint)Length ? Keys[index] : default;

    public static KeyedCurve Constant(float value) => new(new CurveKey(0f, value));

    public static KeyedCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new CurveKey(timeStart, value), new CurveKey(timeEnd, value));

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static KeyedCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>An S-curve from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static KeyedCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    public void SetKeys(CurveKey[]? keys)
    {
        Keys = [];
        if (keys is null) return;
        foreach (var k in keys) AddKey(k);
    }

    /// <summary>Inserts the key in time order and returns its index; a key at an equal time is replaced. A NaN time gives -1.</summary>
    public int AddKey(CurveKey key)
    {
        if (float.IsNaN(key.Time))
        {
            MathContext.Warn("KeyedCurve.AddKey.NaN", "KeyedCurve.AddKey: a key with a NaN time was ignored");
            return -1;
        }
        var keys = Keys ?? [];
        int lo = 0, hi = keys.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time < key.Time) lo = mid + 1; else hi = mid;
        }
        if (lo < keys.Length && keys[lo].Time == key.Time)
        {
            keys[lo] = key;
            Keys = keys;
            return lo;
        }
        var grown = new CurveKey[keys.Length + 1];
        Array.Copy(keys, 0, grown, 0, lo);
        grown[lo] = key;
        Array.Copy(keys, lo, grown, lo + 1, keys.Length - lo);
        Keys = grown;
        return lo;
    }

    /// <summary>Adds a key whose tangents follow its neighbours (flat at the ends), see <see cref="SmoothTangents"/>.</summary>
    public int AddKey(float time, float value)
    {
        int i = AddKey(new CurveKey(time, value));
        if (i >= 0) SmoothTangents(i, 0f);
        return i;
    }

    public void RemoveKey(int index)
    {
        if (!CheckIndex(index, "RemoveKey")) return;
        var keys = Keys;
        var shrunk = new CurveKey[keys.Length - 1];
        Array.Copy(keys, 0, shrunk, 0, index);
        Array.Copy(keys, index + 1, shrunk, index, keys.Length - index - 1);
        Keys = shrunk;
    }

    /// <summary>Replaces the key at index with key, re-sorted by its time; returns its new index (-1 when index is out of range).</summary>
    public int MoveKey(int index, CurveKey key)
    {
        if (!CheckIndex(index, "MoveKey") || float.IsNaN(key.Time)) return -1;
        RemoveKey(index);
        return AddKey(key);
    }

    /// <summary>
    /// Sets both tangents of a key to the slope through its neighbours; the first and last keys get flat
    /// tangents. weight in [-1, 1] leans the slope toward the incoming (positive) or outgoing (negative) segment.
    /// </summary>
    public void SmoothTangents(int index, float weight)
    {
        if (!CheckIndex(index, "SmoothTangents")) return;
        var k = Keys;
        float m = 0f;
        if (index > 0 && index < k.Length - 1)
        {
            CurveKey a = k[index - 1], b = k[index], c = k[index + 1];
            m = Slope(a, c);
            float w = MathX.Clamp(float.IsNaN(weight) ? 0f : weight, -1f, 1f);
            if (w > 0f) m += (Slope(a, b) - m) * w;
            else if (w < 0f) m += (Slope(b, c) - m) * -w;
        }
        k[index].InTangent = m;
        k[index].OutTangent = m;
    }

    static float Slope(CurveKey a, CurveKey b) => b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;

    public float Evaluate(float t)
    {
        var k = Keys;
        int n = k is null ? 0 : k.Length;
        if (n == 0) return 0f;
        if (n == 1 || !(t > k![0].Time)) return k![0].Value; // NaN reads as before the first key
        if (t >= k[n - 1].Time) return k[n - 1].Value;

        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= t) lo = mid; else hi = mid;
        }
        CurveKey a = k[lo], b = k[hi];
        float h = b.Time - a.Time;
        if (!(h > 0f)) return b.Value;
        // An infinite tangent means a step: hold the left value until the next key.
        if (!float.IsFinite(a.OutTangent) || !float.IsFinite(b.InTangent)) return a.Value;

        float s = (t - a.Time) / h;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * h * a.OutTangent + h01 * b.Value + h11 * h * b.InTangent;
    }

    bool CheckIndex(int index, string what)
    {
        if ((uint)index < (uint)Length) return true;
        MathContext.Warn("KeyedCurve." + what, $"KeyedCurve.{what}: index {index} is out of range ({Length} keys)");
        return false;
    }
}
