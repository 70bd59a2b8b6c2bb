/*
 * Checks that ropes stepped together through the batcher end in exactly the state that one job per
 * rope gives them. Each Strand fills a rope's buffers from a seed, so the same arguments rebuild
 * the same start for every run. ScheduleBatched sends a rope either into a batch or to a job of
 * its own, and leaves one handle per rope to complete before the next step. The other tests hold
 * CanBatch to refusing certain ropes and a batched step to allocating nothing.
 */
using System.Numerics;
using Sandbox.Engine.Jobs;
using Strandwork;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Rope;

public class RopeBatchTests(ITestOutputHelper output)
{
    /// <summary>A rope's buffers and settings, free of any scene; the job reads and writes them in place.</summary>
    sealed class Strand : IDisposable
    {
        public readonly NativeArray<Vector3> P, Q, Feedback;
        public readonly NativeArray<float> M;
        public readonly NativeArray<int> Active;
        public readonly NativeArray<CollisionPlane> Planes;
        public readonly NativeArray<ParticleTarget> Targets;
        public SimulateJob Job;

        /// <summary>
        /// The random draws run in a fixed order from the seed, so adding or moving an R() call
        /// changes the start of every rope, though equally for each run compared.
        /// </summary>
        public Strand(int n, int seed, bool loop, bool target, bool plane)
        {
            var rng = new Random(seed);
            float R() => (float)rng.NextDouble() * 2f - 1f;
            P = new NativeArray<Vector3>(n); Q = new NativeArray<Vector3>(n); M = new NativeArray<float>(n);
            Active = new NativeArray<int>(n); Planes = new NativeArray<CollisionPlane>(n * 3);
            Targets = new NativeArray<ParticleTarget>(3); Feedback = new NativeArray<Vector3>(3);
            var origin = new Vector3(seed % 7, 5f, seed % 5);
            for (int i = 0; i < n; i++)
            {
                // A loop lies on a circle of circumference n * 0.1, so neighbours start about 0.1
                // apart as on a straight rope: 12 particles give a radius of 1.2 / tau, about
                // 0.19.
                float a = loop ? i * MathF.Tau / n : 0f;
                P[i] = loop ? origin + new Vector3(MathF.Cos(a), R() * 0.05f, MathF.Sin(a)) * (n * 0.1f / MathF.Tau)
                            : origin + new Vector3(i * 0.1f, R() * 0.03f, R() * 0.03f);
                // The offset from the previous position is the particle's starting motion, up to
                // 0.004 along each axis.
                Q[i] = P[i] - new Vector3(R(), R(), R()) * 0.004f;
                // Particles 3, 7, 11 and so on get a multiplier of 3 and the others 1, so the
                // solver meets unequal masses.
                M[i] = 1f + (i % 4 == 3 ? 2f : 0f);
            }
            M[0] = 0f;                         // pinned end
            if (n > 6) { M[n - 1] = 0f; P[4] = P[5]; } // both ends pinned, and two coincident particles
            // A zeroed slot would name particle 0, so unused slots are set to -1.
            for (int i = 0; i < 3; i++) Targets[i] = new ParticleTarget { particleIndex = -1 };
            // The target goes into the middle slot with an empty one before it, so looking at the
            // first slot alone would not find it.
            if (target) Targets[1] = new ParticleTarget { particleIndex = n / 2, position = origin + new Vector3(0.3f, -0.5f, 0f), stiffness = 0.2f };
            if (plane)
            {
                Active[n / 2] = 1;
                // Each particle owns three consecutive plane slots: with n = 20 the plane belongs
                // to particle 10 and sits in slot 30.
                Planes[n / 2 * 3] = new CollisionPlane { point = origin + new Vector3(0, -0.3f, 0), normal = Vector3.UnitY, velocityChange = Vector3.Zero };
            }
            // Settings vary with the seed so that ropes sharing a batch differ: seed 1 gives 7
            // iterations, stiffness 1 and spacing 0.11, seed 2 gives 5, 0.8 and 0.12.
            Job = new SimulateJob
            {
                deltaTime = 0.02f, externalAcceleration = new Vector3(0.3f * R(), -9.81f, 0f), energyKept = 1f - 0.002f * (seed % 3),
                positions = P, prevPositions = Q, massMultipliers = M, isLoop = loop, substeps = 4, solverIterations = 5 + seed % 2 * 2,
                stiffness = 0.8f + 0.2f * (seed % 2), desiredSpacing = 0.1f + 0.01f * (seed % 3), collisionsEnabled = plane,
                radius = 0.05f, friction = 0.3f, maxCollisionPlanesPerParticle = 3,
                collisionPlanesActive = Active, collisionPlanes = Planes, particleTargets = Targets, particleTargetFeedbacks = Feedback,
            };
        }

        /// <summary>
        /// Previous positions are compared too, since they carry the motion into the next step.
        /// </summary>
        public int[] Bits() => RopeRigBits(P.ToArray()).Concat(RopeRigBits(Q.ToArray())).Concat(RopeRigBits(Feedback.ToArray())).ToArray();

        public void Dispose() { P.Dispose(); Q.Dispose(); M.Dispose(); Active.Dispose(); Planes.Dispose(); Targets.Dispose(); Feedback.Dispose(); }
    }

    /// <summary>
    /// Comparing raw bits is stricter than comparing floats: 0 and -0 count as different.
    /// </summary>
    static int[] RopeRigBits(Vector3[] v) => v.SelectMany(x => new[] { BitConverter.SingleToInt32Bits(x.X), BitConverter.SingleToInt32Bits(x.Y), BitConverter.SingleToInt32Bits(x.Z) }).ToArray();

    // One step through the game's batcher: ropes it cannot batch get their own job, as a rope component does.
    static void ScheduleBatched(RopeStepBatcher batcher, SimulateJob[] jobs, JobHandle[] handles, int[] slots)
    {
        for (int i = 0; i < jobs.Length; i++)
        {
            // The arrays are reused from step to step, so the slot is reset first; -1 means the
            // rope has its own job and its handle is already set.
            slots[i] = -1;
            if (RopeSolverBatches.CanBatch(jobs[i])) slots[i] = batcher.Add(null, jobs[i]);
            else handles[i] = jobs[i].Schedule();
        }
        batcher.ScheduleNow();
        // Handles of batched ropes are fetched only after ScheduleNow, once the whole set has been
        // added.
        for (int i = 0; i < jobs.Length; i++) if (slots[i] >= 0) handles[i] = batcher.HandleOf(slots[i]);
    }

    /// <summary>A rope: particle count, loop, with a target, with a plane under one particle.</summary>
    public readonly record struct RopeShape(int Particles, bool Loop = false, bool Target = false, bool Plane = false);

    /// <summary>
    /// The number is how many batches the set is spread over; the test turns it into a batch width.
    /// </summary>
    public static TheoryData<string, RopeShape[], int> Sets => new()
    {
        { "eight equal ropes, one batch", Enumerable.Repeat(new RopeShape(100), 8).ToArray(), 1 },
        { "eleven equal ropes over three batches", Enumerable.Repeat(new RopeShape(40), 11).ToArray(), 3 },
        { "mixed counts and loops", [new(12), new(30), new(12), new(7, Loop: true), new(12), new(30), new(2), new(7, Loop: true), new(12), new(256), new(3, Loop: true)], 2 },
        { "a rope with a target or a plane falls back", [new(20), new(20, Target: true), new(20), new(20, Plane: true), new(20)], 1 },
        { "too long for a batch", [new(300), new(300), new(20)], 1 },
    };

    [Theory, MemberData(nameof(Sets))]
    public void Batched_ropes_end_where_single_rope_jobs_put_them_over_ten_seconds(string name, RopeShape[] set, int parallel)
    {
        const int steps = 500; // 10 s at 50 steps a second
        // Builds fresh ropes on each call, because the jobs overwrite the buffers they start from.
        int[][] Run(JobMode mode, bool batched)
        {
            using var host = RopeRig.NewHost(mode, workers: 3);
            var ropes = set.Select((s, i) => new Strand(s.Particles, i + 1, s.Loop, s.Target, s.Plane)).ToArray();
            var jobs = ropes.Select(r => r.Job).ToArray();
            var handles = new JobHandle[ropes.Length];
            // Rounds up so that no rope is left over: 11 ropes over 3 batches give a width of 4,
            // hence 4, 4 and 3 if all can be batched.
            var batches = new RopeStepBatcher { width = Math.Clamp((jobs.Length + parallel - 1) / parallel, 1, SimulateBatchJob.MaxRopes) };
            var slots = new int[jobs.Length];
            for (int step = 0; step < steps; step++)
            {
                if (batched) ScheduleBatched(batches, jobs, handles, slots);
                else for (int r = 0; r < jobs.Length; r++) handles[r] = jobs[r].Schedule();
                Sandbox.Engine.Jobs.Jobs.StartScheduled();
                // The next step reads the positions this one writes, so every rope must finish
                // first.
                foreach (var h in handles) h.Complete();
            }
            // The results are copied out before the buffers are disposed.
            var bits = ropes.Select(r => r.Bits()).ToArray();
            foreach (var r in ropes) r.Dispose();
            return bits;
        }
        // The inline single-job run is the reference; comparing it with both batched runs tells a
        // difference made by batching from one that appears only on workers.
        var single = Run(JobMode.Inline, batched: false);
        var inline = Run(JobMode.Inline, batched: true);
        var threaded = Run(JobMode.Threaded, batched: true);
        for (int r = 0; r < set.Length; r++)
        {
            Assert.True(single[r].SequenceEqual(inline[r]), $"{name}: rope {r} ({set[r]}) differs batched inline");
            Assert.True(single[r].SequenceEqual(threaded[r]), $"{name}: rope {r} ({set[r]}) differs batched on workers");
        }
        // The ropes did move: a solver that did nothing would pass the comparison too.
        using (RopeRig.NewHost(JobMode.Inline))
        using (var still = new Strand(set[0].Particles, 1, set[0].Loop, set[0].Target, set[0].Plane))
            Assert.False(still.Bits().SequenceEqual(single[0]));
        output.WriteLine($"{name}: {set.Length} ropes equal bit for bit after {steps} steps");
    }

    /// <summary>
    /// Each shape has a single reason to be refused; the last is one particle over the limit, with
    /// no target or plane.
    /// </summary>
    public static TheoryData<string, RopeShape> Refused => new()
    {
        { "an active target", new(20, Target: true) },
        { "an active plane", new(20, Plane: true) },
        { "one particle", new(1) },
        { "longer than a batch holds", new(SimulateBatchJob.MaxParticles + 1) },
    };

    [Theory, MemberData(nameof(Refused))]
    public void Ropes_that_planes_or_targets_act_on_keep_the_single_rope_job(string name, RopeShape s)
    {
        using var host = RopeRig.NewHost(JobMode.Inline);
        using var rope = new Strand(s.Particles, 3, s.Loop, s.Target, s.Plane);
        Assert.False(RopeSolverBatches.CanBatch(rope.Job), name);
    }

    [Fact]
    public void A_step_of_batched_ropes_allocates_nothing()
    {
        using var host = RopeRig.NewHost(JobMode.Inline);
        // Two lengths fill the batches, and rope 5 has a target, so the measured step also covers
        // a rope scheduled on its own.
        var ropes = Enumerable.Range(0, 20).Select(i => new Strand(i < 12 ? 50 : 30, i + 1, false, i == 5, false)).ToArray();
        var jobs = ropes.Select(r => r.Job).ToArray();
        var handles = new JobHandle[jobs.Length];
        var batches = new RopeStepBatcher { width = 5 };
        var slots = new int[jobs.Length];
        void Step() { ScheduleBatched(batches, jobs, handles, slots); foreach (var h in handles) h.Complete(); }
        // Twenty steps run unmeasured, so that storage made on first use is not counted.
        for (int i = 0; i < 20; i++) Step();
        long least = Allocations.Least(() => { for (int i = 0; i < 20; i++) Step(); });
        // Disposed before the assertion, so a failure does not leave the buffers behind.
        foreach (var r in ropes) r.Dispose();
        Assert.Equal(0, least);
    }
}
