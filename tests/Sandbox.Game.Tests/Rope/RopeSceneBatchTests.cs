/*
 * Checks that ropes stepped in shared batches end with exactly the same bits as ropes that each
 * run their own job. The same scene is simulated twice from scratch, with the batcher off and then
 * on, and Bits turns each rope's final state into integers to compare. LateStepReader runs after
 * the ropes in every physics step, where it notes whether one rope is waiting for a batch and
 * reads another in mid-step.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Jobs;
using Strandwork;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Rope;

/// <summary>Reads one rope in the physics step after the ropes ran theirs, before their batches are scheduled.</summary>
[ExecutionOrder(Strandwork.Rope.RopeExecutionOrder + 50)]
public sealed class LateStepReader : Behaviour
{
    public Strandwork.Rope? read, watched;
    public bool watchedWaited;
    public float sum;

    protected override void OnPhysicsStep()
    {
        // Latched: one step seen waiting is enough, and later steps do not clear it.
        if (watched is not null && watched.IsWaitingForBatch) watchedWaited = true;
        // Summing over all steps lets a difference in any single step show in the final value, not
        // just one at the end. The indices need a rope of at least six particles.
        if (read is not null) sum += read.GetPositionAt(3).Y + read.GetVelocityAt(5).X;
    }
}

public class RopeSceneBatchTests(ITestOutputHelper output)
{
    static Vector3[] Line(Vector3 from, Vector3 to) => [from, to];

    /// <summary>Ropes in a world: equal ones that share batches, a loop, a longer one, one with other substeps, a read one.</summary>
    static (Strandwork.Rope[] Ropes, LateStepReader Reader) Scene()
    {
        var ropes = new List<Strandwork.Rope>();
        for (int i = 0; i < 6; i++)
        {
            // Rope i runs from x = i to x = i + 3 with a growing sideways offset, so no two end in
            // the same state. Ropes 0 and 3 interpolate. The lambda captures i, but Pinned calls
            // it before returning, so each rope sees its own value.
            var r = RopeRig.Pinned(Line(new Vector3(i, 5f, 0f), new Vector3(i + 3f, 5f, 0.2f * i)), first: true, last: false,
                rope => rope.interpolation = i % 3 == 0 ? RopeInterpolation.Interpolate : RopeInterpolation.None);
            ropes.Add(r);
        }
        ropes.Add(RopeRig.Pinned(Line(new Vector3(0, 8f, 0f), new Vector3(5f, 8f, 0f)), first: true, last: true));
        ropes.Add(RopeRig.Pinned(Line(new Vector3(0, 9f, 0f), new Vector3(3f, 9f, 0f)), first: true, last: false, r => r.simulation.substeps = 3));
        // Goes through Add rather than Pinned, so no particle of the loop is held.
        var loop = RopeRig.Add([new Vector3(0, 3f, 0), new Vector3(1f, 3f, 0), new Vector3(1f, 3f, 1f), new Vector3(0, 3f, 1f)], r => r.isLoop = true);
        ropes.Add(loop);
        var reader = new SceneObject("Reader").Add<LateStepReader>();
        // Two different ropes on purpose: reading one must not disturb the waiting state that is
        // checked on the other.
        reader.read = ropes[2];
        reader.watched = ropes[1];
        return (ropes.ToArray(), reader);
    }

    /// <summary>
    /// Gives nine integers per particle: x, y and z of position, velocity and interpolated
    /// position. Comparing bits leaves no tolerance, so even 0 and -0 count as different.
    /// </summary>
    static int[] Bits(Strandwork.Rope rope)
    {
        int n = rope.GetMeasurements().particleCount;
        var bits = new List<int>();
        for (int i = 0; i < n; i++)
            foreach (var v in new[] { rope.GetPositionAt(i), rope.GetVelocityAt(i), rope.GetPositionAt(i, interpolated: true) })
                bits.AddRange([BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z)]);
        return bits.ToArray();
    }

    public static TheoryData<JobMode> Modes => new() { JobMode.Threaded, JobMode.Inline };

    [Theory, MemberData(nameof(Modes))]
    public void Ropes_stepped_in_shared_batches_end_where_their_own_jobs_put_them(JobMode mode)
    {
        (int[][] Bits, float Read, bool Waited) Run(bool batched)
        {
            using var host = RopeRig.NewHost(mode, workers: 3);
            // Set after the host exists and before any rope is made or stepped, so the whole run
            // uses one mode.
            RopeStepBatcher.Current.enabled = batched;
            var (ropes, reader) = Scene();
            // At 50 steps a second this is 150 physics steps, enough for a small difference to
            // grow and reach the final state.
            host.RunFor(3f);
            return (ropes.Select(Bits).ToArray(), reader.sum, reader.watchedWaited);
        }
        var alone = Run(batched: false);
        var shared = Run(batched: true);
        // The two flags prove that the runs really took different paths; without them, equal
        // results could mean that batching never happened.
        Assert.False(alone.Waited);
        Assert.True(shared.Waited, "the ropes never waited for a shared batch");
        for (int r = 0; r < alone.Bits.Length; r++)
            Assert.True(alone.Bits[r].SequenceEqual(shared.Bits[r]), $"rope {r} differs when batched");
        // Read in the step before the batches were scheduled: the read rope ran its job alone then, to the same end.
        Assert.Equal(BitConverter.SingleToInt32Bits(alone.Read), BitConverter.SingleToInt32Bits(shared.Read));
        // The ropes did swing: a solver that did nothing would pass the comparison too.
        using (RopeRig.NewHost(JobMode.Inline))
        {
            // The same scene, laid out but never stepped, gives the starting state of rope 0 to
            // compare with its state after 3 s.
            var (still, _) = Scene();
            Assert.True(still[0].EnsureInitialized());
            Assert.False(Bits(still[0]).SequenceEqual(alone.Bits[0]));
        }
        output.WriteLine($"{mode}: {alone.Bits.Length} ropes equal bit for bit after 3 s, batched and alone");
    }
}
