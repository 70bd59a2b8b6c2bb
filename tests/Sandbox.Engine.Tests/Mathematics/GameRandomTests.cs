/*
 * Pins down the random generator: fixed sequences per seed, range limits, and the spread of sphere
 * and circle samples. It also checks where the static GameRandom members draw from, which is the
 * current host's stream, or the thread's own when no host is current. Those tests compare static
 * draws with a separate GameRandom of the same seed. Every draw advances a stream, so both sides
 * must make the same calls in the same order.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Tests.Mathematics;

public class GameRandomTests
{
    // Pinned outputs: the sequence of a seed must never change between runtimes or versions.
    [Theory]
    [InlineData(1, new uint[] { 1695105466, 1423115009, 634581793, 1068227753 })]
    [InlineData(-5, new uint[] { 1530988934, 1063779738, 1681695988, 1371987576 })]
    public void A_seed_gives_a_fixed_sequence(int seed, uint[] expected)
    {
        var r = new GameRandom(seed);
        // The expected values only set the number of draws here; ToArray runs them at once, before
        // the reseed below.
        Assert.Equal(expected, expected.Select(_ => r.NextUInt()).ToArray());
        // Reseeding must restart the sequence, so the next draw is the first pinned value again
        // and not the fifth.
        r.Reseed(seed);
        Assert.Equal(expected[0], r.NextUInt());
    }

    static float[] Draw(GameRandom r) => Enumerable.Range(0, 16).Select(_ => r.NextRange(-5f, 5f)).ToArray();

    [Fact]
    public void Streams_depend_only_on_their_seed()
    {
        Assert.Equal(Draw(new GameRandom(42)), Draw(new GameRandom(42)));
        Assert.NotEqual(Draw(new GameRandom(42)), Draw(new GameRandom(43)));
    }

    [Fact]
    public void The_host_stream_is_seeded_from_the_options_and_belongs_to_its_host()
    {
        float[] a, b;
        // The static draws must come from this host's stream, so they are made before the host is
        // disposed at the end of the block.
        using (var host = Host.Headless(new HostOptions { RandomSeed = 7 }))
            a = Enumerable.Range(0, 8).Select(_ => GameRandom.Range(0f, 1f)).ToArray();
        using (var host = Host.Headless(new HostOptions { RandomSeed = 7 }))
            b = Enumerable.Range(0, 8).Select(_ => GameRandom.Range(0f, 1f)).ToArray();
        var own = new GameRandom(7);
        Assert.Equal(a, b);
        Assert.Equal(Enumerable.Range(0, 8).Select(_ => own.NextRange(0f, 1f)).ToArray(), a);

        using var h1 = Host.Headless(new HostOptions { RandomSeed = 1 });
        using var h2 = Host.Headless(new HostOptions { RandomSeed = 1 });
        // Both hosts are alive, so the one whose stream the static calls use has to be chosen
        // explicitly.
        h1.MakeCurrent();
        int first = GameRandom.Range(0, 1 << 30);
        h2.MakeCurrent();
        Assert.Equal(first, GameRandom.Range(0, 1 << 30)); // h1's draw did not advance h2
        // Seed acts on the stream that is current, here h2's, so the next value is the first one
        // of seed 99.
        GameRandom.Seed(99);
        Assert.Equal(new GameRandom(99).NextValue(), GameRandom.Value);
    }

    [Fact]
    public void Without_a_host_the_thread_has_its_own_stream()
    {
        // The current context is saved and put back in the finally block, so a failing assertion
        // does not leave later code on this thread without its host.
        var previous = EngineContext.CurrentOrNull;
        EngineContext.MakeCurrent(null);
        try
        {
            GameRandom.Seed(5);
            var own = new GameRandom(5);
            Assert.Equal(own.NextValue(), GameRandom.Value);
            Assert.Equal(own.NextRange(0, 100), GameRandom.Range(0, 100));
            Assert.Equal(own.NextOnUnitSphere(), GameRandom.OnUnitSphere);
            Assert.Equal(own.NextInsideUnitCircle(), GameRandom.InsideUnitCircle);
        }
        finally { EngineContext.MakeCurrent(previous); }
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(10, 11)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Integer_ranges_exclude_the_maximum(int min, int max)
    {
        var r = new GameRandom(3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            int v = r.NextRange(min, max);
            // InRange includes both ends, so the excluded maximum is written as max - 1.
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The subtraction needs long: for the full int range it would wrap to -1 in int, pass the
        // test, and hand Enumerable.Range a negative count. The narrow ranges hold at most 4
        // values, which 400 draws should all reach.
        if ((long)max - min <= 4) Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen); // every value turns up
    }

    /// <summary>
    /// The last row has a minimum far above its maximum, so the width must not be wrapped into a
    /// positive number.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    [InlineData(0, int.MinValue)]
    public void Empty_integer_ranges_give_the_minimum(int min, int max) => Assert.Equal(min, new GameRandom(1).NextRange(min, max));

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, -1f)]
    [InlineData(2f, 2f)]
    [InlineData(4f, -4f)]
    public void Float_ranges_stay_inside_both_ends(float a, float b)
    {
        var r = new GameRandom(11);
        // The ends may be given in reverse, as in the row (4, -4), so they are sorted before the
        // check. Equal ends must return that one value.
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        for (int i = 0; i < 400; i++) Assert.InRange(r.NextRange(a, b), lo, hi);
        for (int i = 0; i < 400; i++) Assert.InRange(r.NextValue(), 0f, 1f);
    }

    [Fact]
    public void Sphere_and_circle_samples()
    {
        var r = new GameRandom(21);
        Vector3 inSum = Vector3.Zero, onSum = Vector3.Zero;
        Vector2 circleSum = Vector2.Zero;
        // The mean of 4000 independent unit vectors is typically about 1/sqrt(4000) = 0.016 long,
        // so the limit of 0.05 allows for chance but still shows a lean to one side.
        const int n = 4000;
        float maxInside = 0f;
        for (int i = 0; i < n; i++)
        {
            var p = r.NextInsideUnitSphere();
            Assert.True(p.LengthSquared() <= 1f);
            maxInside = MathF.Max(maxInside, p.Length());
            inSum += p;
            var s = r.NextOnUnitSphere();
            Approx.Equal(1f, s.Length(), 1e-5f);
            onSum += s;
            var c = r.NextInsideUnitCircle();
            Assert.True(c.LengthSquared() <= 1f);
            circleSum += c;
        }
        // Centred (no bias toward one side) and filling the ball, not just its centre.
        Assert.True((inSum / n).Length() < 0.05f);
        Assert.True((onSum / n).Length() < 0.05f);
        Assert.True((circleSum / n).Length() < 0.05f);
        // About 14 % of a ball's volume lies beyond radius 0.95 (1 - 0.95^3), so an even spread
        // over 4000 points reaches it.
        Assert.True(maxInside > 0.95f);
    }
}
