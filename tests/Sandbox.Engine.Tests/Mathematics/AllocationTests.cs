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
        float sink = 0f;
        void Work()
        {
            for (int i = 0; i < 200; i++)
            {
                float t = i * 0.02f;
                sink += curve.Evaluate(t) + gradient.Evaluate(t).A + rng.NextRange(0f, 1f) + rng.NextInsideUnitSphere().X;
                float v = 0f;
                Vector3 vv = Vector3.Zero;
                sink += MathX.SmoothDamp(0f, 1f, ref v, 0.3f, 0.02f) + Vec.SmoothDamp(Vector3.Zero, Vector3.One, ref vv, 0.3f, 0.02f).Y;
                sink += Rot.ToEuler(Rot.LookRotation(new Vector3(t, 1f, 1f))).Y + (Float3x3.FromQuaternion(Rot.Euler(t, t, t)).Inverse() * Vector3.One).Z;
            }
        }
        // Warm up past tiered compilation, then take the best of a few runs: the runtime itself may allocate
        // once while promoting code, but an allocation in the maths shows up in every run.
        for (int i = 0; i < 3; i++) Work();
        long best = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Work();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0L, best);
        Assert.True(float.IsFinite(sink));
    }
}
