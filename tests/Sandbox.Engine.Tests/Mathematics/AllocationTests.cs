/*
 * Runs one mixed load of curve, gradient, random, damping and rotation calls, and asserts that
 * Allocations.Least reports 0 for it.
 */
using System.Numerics;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Tests.Mathematics;

public class AllocationTests
{
    [Fact]
    public void Per_frame_maths_does_not_allocate()
    {
        var curve = new KeyedCurve(new CurveKey(0f, 0f, 1f, 1f), new CurveKey(1f, 2f), new CurveKey(3f, -1f));
        var gradient = Gradient.TwoColor(Color.Red, Color.Clear);
        var rng = new GameRandom(1);
        // Adds up the results so that the calls have a use, and a NaN from one of them survives to
        // the final check.
        float sink = 0f;
        void Work()
        {
            for (int i = 0; i < 200; i++)
            {
                // Runs from 0 to 3.98, past the gradient's end at 1 and the last curve key at 3,
                // so the held ends are exercised too.
                float t = i * 0.02f;
                sink += curve.Evaluate(t) + gradient.Evaluate(t).A + rng.NextRange(0f, 1f) + rng.NextInsideUnitSphere().X;
                float v = 0f;
                Vector3 vv = Vector3.Zero;
                sink += MathX.SmoothDamp(0f, 1f, ref v, 0.3f, 0.02f) + Vec.SmoothDamp(Vector3.Zero, Vector3.One, ref vv, 0.3f, 0.02f).Y;
                sink += Rot.ToEuler(Rot.LookRotation(new Vector3(t, 1f, 1f))).Y + (Float3x3.FromQuaternion(Rot.Euler(t, t, t)).Inverse() * Vector3.One).Z;
            }
        }
        // Warms up first: static initialisation and first-call compilation can allocate and are
        // not what is measured.
        for (int i = 0; i < 3; i++) Work();
        Assert.Equal(0L, Allocations.Least(Work));
        Assert.True(float.IsFinite(sink));
    }
}
