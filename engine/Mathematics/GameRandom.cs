using System.Diagnostics;
using System.Numerics;

namespace Sandbox.Engine.Mathematics;

/// <summary>
/// Seedable random numbers with a fixed algorithm (xoshiro128**), so a seed gives the same sequence on
/// every runtime and machine. The static members draw from the running host's stream (seeded from
/// HostOptions.RandomSeed, or the clock when that is null); without a host, from a per-thread stream.
/// Instances are private streams; their members carry a Next prefix.
/// </summary>
public sealed class GameRandom
{
    uint s0, s1, s2, s3;

    public GameRandom(int seed) => Reseed(seed);

    /// <summary>Restarts the stream: the same seed always gives the same sequence.</summary>
    public void Reseed(int seed)
    {
        // Spread the 32-bit seed over the 128-bit state with splitmix64 (never all zero).
        ulong x = (uint)seed;
        ulong a = SplitMix(ref x), b = SplitMix(ref x);
        s0 = (uint)a; s1 = (uint)(a >> 32); s2 = (uint)b; s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Next raw 32 bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float NextValue() => (NextUInt() >> 8) / 16777215f;

    /// <summary>Uniform between min and max, both ends included (either order).</summary>
    public float NextRange(float min, float max)
    {
        float t = NextValue();
        // This form hits min and max exactly at t = 0 and 1.
        float r = min * (1f - t) + max * t;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return r < lo ? lo : (r > hi ? hi : r);
    }

    /// <summary>Uniform integer in [min, maxExclusive); min when maxExclusive is not above min.</summary>
    public int NextRange(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        uint range = (uint)((long)maxExclusive - min);
        // Multiply-shift with rejection: unbiased for any range.
        ulong m = (ulong)NextUInt() * range;
        uint low = (uint)m;
        if (low < range)
        {
            uint threshold = unchecked(0u - range) % range;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * range;
                low = (uint)m;
            }
        }
        return (int)(min + (long)(m >> 32));
    }

    /// <summary>Uniform in the unit ball.</summary>
    public Vector3 NextInsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(NextValue() * 2f - 1f, NextValue() * 2f - 1f, NextValue() * 2f - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>Uniform on the unit sphere (no trigonometry, so the same bits everywhere).</summary>
    public Vector3 NextOnUnitSphere()
    {
        while (true)
        {
            float a = NextValue() * 2f - 1f, b = NextValue() * 2f - 1f;
            float s = a * a + b * b;
            if (s >= 1f) continue;
            float k = 2f * MathF.Sqrt(1f - s);
            return new Vector3(a * k, b * k, 1f - 2f * s);
        }
    }

    /// <summary>Uniform in the unit disc.</summary>
    public Vector2 NextInsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(NextValue() * 2f - 1f, NextValue() * 2f - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    // ---- The shared stream ----

    static GameRandom Shared => MathContext.Current.Random;

    internal static int ClockSeed()
    {
        long t = Stopwatch.GetTimestamp();
        return unchecked((int)t ^ (int)(t >> 32) ^ (Environment.CurrentManagedThreadId * -1640531527));
    }

    /// <summary>Reseeds the shared stream.</summary>
    public static void Seed(int seed) => Shared.Reseed(seed);

    /// <summary>Uniform between min and max, both ends included.</summary>
    public static float Range(float min, float max) => Shared.NextRange(min, max);

    /// <summary>Uniform integer in [min, maxExclusive); min when maxExclusive is not above min.</summary>
    public static int Range(int min, int maxExclusive) => Shared.NextRange(min, maxExclusive);

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float Value => Shared.NextValue();

    public static Vector3 InsideUnitSphere => Shared.NextInsideUnitSphere();
    public static Vector3 OnUnitSphere => Shared.NextOnUnitSphere();
    public static Vector2 InsideUnitCircle => Shared.NextInsideUnitCircle();
}
