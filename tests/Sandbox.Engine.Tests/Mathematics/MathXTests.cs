/*
 * Checks the scalar helpers at their edges (NaN, infinities, reversed or equal ends) and then
 * SmoothDamp, the damped spring, in depth. SmoothDamp returns the new position and updates the
 * velocity through a ref argument, so the caller must pass the same variable at each step. Single
 * steps are compared with a reference in doubles, and long runs are checked for convergence,
 * overshoot and the speed limit. The vector form is compared with the scalar one along a line.
 */
using System.Numerics;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Tests.Mathematics;

public class MathXTests
{
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-3f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(7f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void Clamp01_keeps_NaN_out(float v, float expected) => Assert.Equal(expected, MathX.Clamp01(v));

    /// <summary>
    /// A NaN t counts as 0 and gives the first value, so it cannot spread into the result.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f, 0.5f, 3f)]
    [InlineData(2f, 4f, 1.5f, 4f)]
    [InlineData(2f, 4f, -1f, 2f)]
    [InlineData(2f, 4f, float.NaN, 2f)]
    public void Lerp_clamps_t(float a, float b, float t, float expected) => Assert.Equal(expected, MathX.Lerp(a, b, t));

    [Fact]
    public void LerpUnclamped_extrapolates() => Assert.Equal(6f, MathX.LerpUnclamped(2f, 4f, 2f));

    /// <summary>
    /// Reversed ends work as well: (3.5 - 4) / (2 - 4) = 0.25. Equal ends would divide by zero and
    /// must give 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f, 3f, 0.5f)]
    [InlineData(2f, 4f, 9f, 1f)]
    [InlineData(4f, 2f, 3.5f, 0.25f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerp(float a, float b, float v, float expected) => Assert.Equal(expected, MathX.InverseLerp(a, b, v));

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 4f, 6f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void MoveTowards_never_overshoots(float c, float t, float d, float expected) => Assert.Equal(expected, MathX.MoveTowards(c, t, d));

    /// <summary>
    /// Negative input must wrap upwards, -10 to 350, where the % operator alone would leave -10.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(5f, 2f, 1f)]
    public void Repeat_wraps_into_range(float t, float len, float expected) => Approx.Equal(expected, MathX.Repeat(t, len), 1e-4f);

    /// <summary>
    /// The tolerance grows with the values: 0.5 is negligible at a million, while 1e-5 is too much
    /// at 1. Near zero only a tiny absolute gap passes.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-44f, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    public void Approximately(float a, float b, bool expected) => Assert.Equal(expected, MathX.Approximately(a, b));

    // The spring recomputed in doubles straight from its definition.
    static (double result, double velocity) Reference(double current, double target, double velocity, double smoothTime, double dt)
    {
        // The floor on the smooth time avoids dividing by zero; w is the spring's angular
        // frequency.
        double T = Math.Max(0.0001, smoothTime), w = 2 / T, x = w * dt;
        // The polynomial approximates e^x, so e stands in for exp(-x) without calling it.
        double e = 1 / (1 + x + 0.48 * x * x + 0.235 * x * x * x);
        double change = current - target, goal = current - change;
        // Must be computed before the next line overwrites velocity, since both results rest on
        // the old one.
        double temp = (velocity + w * change) * dt;
        velocity = (velocity - w * temp) * e;
        return (goal + (change + temp) * e, velocity);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 0.1f)]
    [InlineData(5f, -3f, 2f, 0.5f, 0.02f)]
    [InlineData(0f, 100f, 10f, 2f, 0.25f)]
    public void SmoothDamp_step_follows_the_formula(float current, float target, float velocity, float smoothTime, float dt)
    {
        // The reference has no speed limit and no stop at the target, so the rows must be steps
        // that reach neither.
        var (er, ev) = Reference(current, target, velocity, smoothTime, dt);
        float v = velocity;
        float r = MathX.SmoothDamp(current, target, ref v, smoothTime, dt);
        Approx.Equal((float)er, r, 1e-4f);
        Approx.Equal((float)ev, v, 1e-4f);
    }

    /// <summary>
    /// The rows include steps much longer than the smooth time (1 against 0.1) and a smooth time of
    /// 0, where an unstable spring would swing past the target or blow up.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1f / 60f)]
    [InlineData(0.05f, 0.1f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0f, 0.02f)]
    public void SmoothDamp_converges_without_overshoot(float smoothTime, float dt)
    {
        float x = 0f, v = 0f, previous = 0f;
        for (int i = 0; i < 600; i++)
        {
            x = MathX.SmoothDamp(x, 10f, ref v, smoothTime, dt);
            Assert.True(x <= 10f, $"overshot to {x} at step {i}");
            Assert.True(x >= previous, $"went back from {previous} to {x}");
            Assert.True(float.IsFinite(v));
            previous = x;
        }
        Approx.Equal(10f, x, 1e-3f);
        Approx.Equal(0f, v, 1e-2f);
    }

    [Fact]
    public void SmoothDamp_lands_on_the_target_when_it_would_pass_it()
    {
        // At speed 100 the step of 0.1 would carry x far beyond the remaining 0.1. It must stop
        // exactly on the target with its velocity cleared, or the next step would leave again.
        float v = 100f;
        float x = MathX.SmoothDamp(9.9f, 10f, ref v, 0.3f, 0.1f);
        Assert.Equal(10f, x);
        Assert.Equal(0f, v);
    }

    /// <summary>
    /// Zero, negative and NaN time steps must leave both position and velocity untouched, in the
    /// scalar and the vector form alike.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void SmoothDamp_without_time_changes_nothing(float dt)
    {
        float v = 3f;
        Assert.Equal(2f, MathX.SmoothDamp(2f, 10f, ref v, 0.3f, dt));
        Assert.Equal(3f, v);

        var vv = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(4, 5, 6), MathX.SmoothDamp(new Vector3(4, 5, 6), Vector3.Zero, ref vv, 0.3f, dt));
        Assert.Equal(new Vector3(1, 2, 3), vv);
    }

    [Fact]
    public void SmoothDamp_speed_limit_holds()
    {
        float x = 0f, v = 0f;
        for (int i = 0; i < 120; i++)
        {
            x = MathX.SmoothDamp(x, 1000f, ref v, 0.5f, 1f / 60f, maxSpeed: 5f);
            Assert.True(v <= 5f * 1.001f, $"velocity {v} above the limit");
        }
        // 120 steps of 1/60 s at 5 per second cover at most 10; the lower bound shows that the
        // limit does not stall the motion.
        Assert.InRange(x, 5f, 10.01f); // two seconds at no more than 5 m/s
    }

    [Fact]
    public void SmoothDamp_vector_matches_scalar_on_an_axis_and_never_overshoots()
    {
        var dir = Vector3.Normalize(new Vector3(1, 2, -2));
        Vector3 p = Vector3.Zero, vel = Vector3.Zero;
        float s = 0f, sv = 0f;
        for (int i = 0; i < 400; i++)
        {
            // Starting at rest, the vector stays on the line to its target, so its distance along
            // dir must equal the scalar run with the same settings.
            p = Vec.SmoothDamp(p, dir * 6f, ref vel, 0.2f, 0.05f);
            s = MathX.SmoothDamp(s, 6f, ref sv, 0.2f, 0.05f);
            Approx.Equal(dir * s, p, 1e-4f);
            // The dot product is negative while p is short of the target and turns positive once
            // it is past; the small allowance is for rounding.
            Assert.True(Vector3.Dot(dir * 6f - Vector3.Zero, p - dir * 6f) <= 1e-6f, "passed the target");
        }
        Approx.Equal(dir * 6f, p, 1e-3f);
    }
}
