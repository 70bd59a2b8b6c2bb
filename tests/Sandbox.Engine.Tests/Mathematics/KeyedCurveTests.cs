/*
 * Tests the keyed curve in two parts: evaluating it, and editing its keys. Evaluation is checked
 * against cubic Hermite values worked out by hand, with end values held outside the keys and an
 * infinite tangent acting as a step. Editing must keep the keys sorted with one key per time, and
 * the edit calls return the index where a key ended up, or -1 when refused. The curve is a
 * reference type, so assignment shares its keys and only a deep copy separates them.
 */
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Tests.Mathematics;

public class KeyedCurveTests
{
    [Theory]
    [InlineData(-10f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1e6f)]
    [InlineData(float.NaN)]
    public void Empty_and_single_key_curves_are_constant(float t)
    {
        Assert.Equal(0f, new KeyedCurve().Evaluate(t));
        // A null key array must behave like an empty one.
        Assert.Equal(0f, new KeyedCurve { Keys = null! }.Evaluate(t));
        // The tangents 5 and -5 must play no part, since one key spans no segment.
        Assert.Equal(7f, new KeyedCurve(new CurveKey(2f, 7f, 5f, -5f)).Evaluate(t));
        Assert.Equal(3f, KeyedCurve.Constant(3f).Evaluate(t));
    }

    [Theory]
    [InlineData(-5f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(2f, 3f)]
    [InlineData(9f, 3f)]
    [InlineData(float.NegativeInfinity, 1f)]
    [InlineData(float.PositiveInfinity, 3f)]
    public void Outside_the_keys_holds_the_end_values(float t, float expected)
    {
        // The steep tangents make extrapolation visible: following the slope of 4 to t = -5 would
        // give -19 rather than 1.
        var c = new KeyedCurve(new CurveKey(0f, 1f, 4f, 4f), new CurveKey(2f, 3f, 4f, 4f));
        Assert.Equal(expected, c.Evaluate(t));
    }

    /// <summary>
    /// The line has slope 2 over an interval of 2. At t = 0.5 unscaled tangents would give 0.8125
    /// instead of 1; at the midpoint equal tangents cancel, so only the outer rows can show the
    /// difference.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 3f)]
    public void Tangents_are_scaled_by_the_key_interval(float t, float expected)
        // With tangents equal to the chord slope the Hermite segment is the straight line itself.
        => Approx.Equal(expected, KeyedCurve.Linear(0f, 0f, 2f, 4f).Evaluate(t));

    // out tangent of the first key, in tangent of the second, t, expected value; keys (0, 0) and (2, 0).
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(1f, -1f, 1f, 0.5f)]
    [InlineData(1f, 1f, 1f, 0f)]
    [InlineData(2f, 0f, 0.5f, 0.5625f)]
    [InlineData(0f, 2f, 1.5f, -0.5625f)]
    public void Hermite_values_at_known_points(float out0, float in1, float t, float expected)
    {
        // Both values are 0, so only the tangents shape the curve. With u = t / 2 it is 2 * (out0
        // * (u^3 - 2u^2 + u) + in1 * (u^3 - u^2)); for out0 = 2, in1 = 0 and u = 0.25 that is 4 *
        // 0.140625 = 0.5625.
        var c = new KeyedCurve(new CurveKey(0f, 0f, 0f, out0), new CurveKey(2f, 0f, in1, 0f));
        Approx.Equal(expected, c.Evaluate(t));
    }

    /// <summary>
    /// Flat tangents reduce the segment to 3t^2 - 2t^3, so 0.25 gives 0.1875 - 0.03125 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    public void EaseInOut_is_a_smooth_step(float t, float expected) => Approx.Equal(expected, KeyedCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(t));

    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 5f)]
    [InlineData(2.25f, 2.5f)]
    [InlineData(2.9f, 9f)]
    public void Finds_the_right_segment_among_many(float t, float expected)
    {
        // A zigzag 0, 10, 0, 10 at times 0..3 with each segment straight.
        var c = new KeyedCurve(
            new CurveKey(0f, 0f, 10f, 10f),
            new CurveKey(1f, 10f, 10f, -10f),
            new CurveKey(2f, 0f, -10f, 10f),
            new CurveKey(3f, 10f, 10f, 10f));
        Approx.Equal(expected, c.Evaluate(t), 1e-4f);
    }

    [Fact]
    public void Infinite_tangent_holds_the_left_value()
    {
        // Infinity in the Hermite formula would give infinity or NaN, so the segment has to be
        // treated as a step: 1 until just before the second key, then 5.
        var c = new KeyedCurve(new CurveKey(0f, 1f, 0f, float.PositiveInfinity), new CurveKey(1f, 5f));
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(5f, c.Evaluate(1f));
    }

    [Fact]
    public void AddKey_keeps_time_order_and_replaces_equal_times()
    {
        var c = new KeyedCurve();
        Assert.Equal(0, c.AddKey(new CurveKey(3f, 30f)));
        // The returned index is the key's place in time order, so an earlier key lands at 0 and
        // pushes the first one up.
        Assert.Equal(0, c.AddKey(new CurveKey(1f, 10f)));
        Assert.Equal(1, c.AddKey(new CurveKey(2f, 20f)));
        // Time 2 is already taken, so the key is replaced at index 1 and the length stays 3.
        Assert.Equal(1, c.AddKey(new CurveKey(2f, 25f)));
        Assert.Equal(new[] { 1f, 2f, 3f }, c.Keys.Select(k => k.Time));
        Assert.Equal(new[] { 10f, 25f, 30f }, c.Keys.Select(k => k.Value));
        Assert.Equal(3, c.Length);
        // NaN has no place in a time order, so the key is refused and the curve stays as it was.
        Assert.Equal(-1, c.AddKey(new CurveKey(float.NaN, 1f)));
        Assert.Equal(3, c.Length);
    }

    [Fact]
    public void Constructor_sorts_and_later_keys_win()
    {
        // Two keys share time 2; the one given later, with value 3, must survive.
        var c = new KeyedCurve(new CurveKey(2f, 1f), new CurveKey(0f, 2f), new CurveKey(2f, 3f));
        Assert.Equal(new[] { 0f, 2f }, c.Keys.Select(k => k.Time));
        Assert.Equal(3f, c.Keys[1].Value);
    }

    [Fact]
    public void AddKey_by_value_gets_smooth_tangents()
    {
        var c = new KeyedCurve();
        c.AddKey(0f, 0f);
        c.AddKey(4f, 8f);
        // The tangent is the slope between the neighbours (0, 0) and (4, 8), which is 8 / 4 = 2,
        // whatever the new key's own value.
        int i = c.AddKey(1f, 1f);
        Assert.Equal(1, i);
        Approx.Equal(2f, c.Keys[1].InTangent);
        Approx.Equal(2f, c.Keys[1].OutTangent);
    }

    [Fact]
    public void RemoveKey_and_MoveKey()
    {
        var c = new KeyedCurve(new CurveKey(0f, 0f), new CurveKey(1f, 1f), new CurveKey(2f, 2f));
        // The first key moves behind the other two, so its index changes from 0 to 2; callers must
        // go on with the returned index.
        Assert.Equal(2, c.MoveKey(0, new CurveKey(5f, 50f)));
        Assert.Equal(new[] { 1f, 2f, 5f }, c.Keys.Select(k => k.Time));
        Assert.Equal(0, c.MoveKey(2, new CurveKey(1f, 9f))); // onto an existing time: replaces it
        Assert.Equal(new[] { 1f, 2f }, c.Keys.Select(k => k.Time));
        Assert.Equal(9f, c.Keys[0].Value);
        c.RemoveKey(0);
        Assert.Equal(new[] { 2f }, c.Keys.Select(k => k.Time));
    }

    [Fact]
    public void Bad_indices_are_logged_and_ignored()
    {
        // The warnings are read from this host's log, so it must exist before the bad calls are
        // made.
        using var host = Host.Headless();
        var c = KeyedCurve.Linear(0f, 0f, 1f, 1f);
        c.RemoveKey(5);
        c.RemoveKey(-1);
        c.SmoothTangents(2, 0f);
        Assert.Equal(-1, c.MoveKey(9, new CurveKey(3f, 3f)));
        Assert.Equal(new[] { 0f, 1f }, c.Keys.Select(k => k.Time));
        Assert.True(host.Log.Count(LogLevel.Warning) > 0);
    }

    /// <summary>
    /// Weight 0 gives the slope between the neighbours, 5/3. Weight 1 gives the left segment's
    /// slope 1, weight -1 the right one's 2, and 0.5 lies halfway from 5/3 to 1, at 4/3.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(1, 0f, 5f / 3f)]
    [InlineData(1, 1f, 1f)]
    [InlineData(1, -1f, 2f)]
    [InlineData(1, 0.5f, 4f / 3f)]
    [InlineData(2, 0f, 0f)]
    public void SmoothTangents_uses_the_neighbours_and_flattens_the_ends(int index, float weight, float expected)
    {
        // The tangents start at 9, which no row expects, so a key left untouched fails, also at
        // the ends where 0 is wanted.
        var c = new KeyedCurve(new CurveKey(0f, 0f, 9f, 9f), new CurveKey(1f, 1f, 9f, 9f), new CurveKey(3f, 5f, 9f, 9f));
        c.SmoothTangents(index, weight);
        Approx.Equal(expected, c.Keys[index].InTangent);
        Approx.Equal(expected, c.Keys[index].OutTangent);
    }

    [Fact]
    public void Cloning_copies_the_keys_and_assignment_shares_them()
    {
        var a = KeyedCurve.Linear(0f, 0f, 1f, 1f);
        var shared = a;
        var copy = Cloner.DeepCopy(a);
        Assert.NotSame(a, copy);
        Assert.NotSame(a.Keys, copy.Keys);
        // The copy was made before these edits. The new key shows through the shared reference,
        // while the copy is still the straight line with 0.5 at its middle.
        a.AddKey(new CurveKey(0.5f, 9f));
        a.Keys[0].Value = -1f;
        Assert.Equal(9f, shared.Evaluate(0.5f));
        Assert.Equal(0.5f, copy.Evaluate(0.5f));
        Assert.Equal(0f, copy.Keys[0].Value);
    }
}
