using System.Diagnostics;
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Jobs;
using Strandwork;
using JobSystem = Sandbox.Engine.Jobs.Jobs;

namespace Sandbox.Bench;

/// <summary>
/// The rope solver: 64 ropes of 100 particles, 4 substeps and 8 solver iterations a step, one job per rope.
/// Reported as particle-iterations per second (particles x substeps x iterations, per rope, per second), beside
/// a plain streaming loop over the same particle data on one thread (the baseline), and run on one thread, on
/// one worker and on all workers. Then the same count of rope components lying across boxes in a world, for
/// the cost of gathering their collision planes.
/// </summary>
public static class RopeBench
{
    const int Ropes = 64, Particles = 100, Substeps = 4, Iterations = 8;
    const double WorkPerStep = (double)Ropes * Particles * Substeps * Iterations;

    sealed class Buffers : IDisposable
    {
        public readonly NativeArray<Vector3>[] P = new NativeArray<Vector3>[Ropes], Q = new NativeArray<Vector3>[Ropes], Fb = new NativeArray<Vector3>[Ropes];
        public readonly NativeArray<float>[] M = new NativeArray<float>[Ropes];
        public readonly NativeArray<int>[] Active = new NativeArray<int>[Ropes];
        public readonly NativeArray<CollisionPlane>[] Planes = new NativeArray<CollisionPlane>[Ropes];
        public readonly NativeArray<ParticleTarget>[] Targets = new NativeArray<ParticleTarget>[Ropes];

        public Buffers()
        {
            for (int r = 0; r < Ropes; r++)
            {
                P[r] = new NativeArray<Vector3>(Particles); Q[r] = new NativeArray<Vector3>(Particles); M[r] = new NativeArray<float>(Particles);
                Active[r] = new NativeArray<int>(Particles); Planes[r] = new NativeArray<CollisionPlane>(Particles * 3);
                Targets[r] = new NativeArray<ParticleTarget>(3); Fb[r] = new NativeArray<Vector3>(3);
                // Laid out level from a pinned end, so every step swings them.
                var p = P[r].AsSpan();
                for (int i = 0; i < Particles; i++) p[i] = new Vector3(r, 5f, 0f) + new Vector3(i * 0.1f, 0f, 0f);
                Q[r].CopyFrom(P[r]);
                M[r].AsSpan().Fill(1f);
                M[r][0] = 0f;
                var t = Targets[r].AsSpan();
                for (int i = 0; i < t.Length; i++) t[i] = new ParticleTarget { particleIndex = -1 };
            }
        }

        public SimulateJob Job(int r) => new()
        {
            deltaTime = 0.02f, externalAcceleration = new Vector3(0f, -9.81f, 0f), energyKept = 1f - 0.0025f,
            positions = P[r], prevPositions = Q[r], massMultipliers = M[r], substeps = Substeps, solverIterations = Iterations,
            stiffness = 1f, desiredSpacing = 0.1f, radius = 0.075f, friction = 0.1f, maxCollisionPlanesPerParticle = 3,
            collisionPlanesActive = Active[r], collisionPlanes = Planes[r], particleTargets = Targets[r], particleTargetFeedbacks = Fb[r],
        };

        public void Dispose()
        {
            for (int r = 0; r < Ropes; r++) { P[r].Dispose(); Q[r].Dispose(); M[r].Dispose(); Active[r].Dispose(); Planes[r].Dispose(); Targets[r].Dispose(); Fb[r].Dispose(); }
        }
    }

    public static void Run(string[] args)
    {
        int steps = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 400;
        Console.WriteLine($"rope solver: {Ropes} ropes x {Particles} particles x {Substeps} substeps x {Iterations} iterations, {steps} steps a round, {Environment.ProcessorCount} cores");

        var (stream, _, _) = Measure(JobMode.Inline, 0, steps, streaming: true);
        var (single, singleAlloc, _) = Measure(JobMode.Inline, 0, steps, streaming: false);
        var (one, oneAlloc, _) = Measure(JobMode.Threaded, 1, steps, streaming: false);
        var (all, allAlloc, workers) = Measure(JobMode.Threaded, 0, steps, streaming: false);

        static string Rate(double secondsPerStep) => $"{WorkPerStep / secondsPerStep / 1e6,8:F1} M particle-iterations/s  ({secondsPerStep * 1e3,7:F3} ms/step)";
        Console.WriteLine($"  streaming loop, one thread (baseline) : {Rate(stream)}");
        Console.WriteLine($"  solver, one thread (inline)           : {Rate(single)}  {stream / single:F2}x the baseline (target 0.5)");
        Console.WriteLine($"  solver, 1 worker                      : {Rate(one)}  {stream / one:F2}x the baseline");
        Console.WriteLine($"  solver, {workers} workers                    : {Rate(all)}  {single / all:F2}x one thread; target 0.7 x {workers} = {0.7 * workers:F1}x");
        Console.WriteLine($"  allocated per step on the main thread : {singleAlloc:F0} B inline, {oneAlloc:F0} B one worker, {allAlloc:F0} B all workers");
        WithCollisions(steps);
    }

    /// <summary>
    /// 64 rope components of 2 m (21 particles, every second one colliding) lying across 64 boxes in a real
    /// world: the gathering of collision planes on the main thread alone (per rope per step, and the bytes it
    /// allocates), and whole physics steps with collisions on and off.
    /// </summary>
    static void WithCollisions(int steps)
    {
        using var host = Host.Headless(new HostOptions { JobMode = JobMode.Threaded });
        var ropes = new List<Strandwork.Rope>();
        for (int r = 0; r < Ropes; r++)
        {
            var centre = new Vector3(r % 8 * 3f, 0f, r / 8 * 3f);
            var box = new SceneObject("Box " + r);
            box.Transform.Position = centre;
            box.Add<Sandbox.Engine.Physics.BoxCollider>().Size = new Vector3(1f, 0.5f, 1f);
            var o = new SceneObject("Rope " + r);
            o.Transform.Position = centre + new Vector3(-1f, 0.4f, 0.1f * (r % 3));
            var rope = o.Add<Strandwork.Rope>();
            rope.spawnPoints.Add(Vector3.Zero);
            rope.spawnPoints.Add(new Vector3(2f, 0f, 0f));
            rope.collisions.enabled = true;
            ropes.Add(rope);
        }
        host.RunFor(1f); // draped over the boxes
        int particles = ropes[0].GetMeasurements().particleCount;
        int colliding = (particles + ropes[0].collisions.stride - 1) / ropes[0].collisions.stride;

        int gathers = Math.Max(50, steps / 4);
        // Warm until the gathering code has settled in its final compiled form.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500) foreach (var rope in ropes) rope.GatherCollisionPlanesNow();
        double best = double.MaxValue, bytes = 0;
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < gathers; i++) foreach (var rope in ropes) rope.GatherCollisionPlanesNow();
            best = Math.Min(best, sw.Elapsed.TotalSeconds / gathers);
            bytes = Math.Max(bytes, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)gathers);
        }

        var clock = new Stopwatch();
        (double Seconds, double Bytes) StepCost(bool collide)
        {
            foreach (var rope in ropes) rope.collisions.enabled = collide;
            host.FrameWithSteps(50);
            double least = double.MaxValue;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int round = 0; round < 5; round++)
            {
                clock.Restart();
                host.FrameWithSteps(50);
                least = Math.Min(least, clock.Elapsed.TotalSeconds / 50);
            }
            return (least, (GC.GetAllocatedBytesForCurrentThread() - before) / 250.0);
        }
        var (on, stepBytes) = StepCost(true);
        var (off, _) = StepCost(false);

        Console.WriteLine($"  with collisions: {Ropes} ropes x {particles} particles ({colliding} colliding) across boxes");
        Console.WriteLine($"    gathering planes, main thread       : {best / Ropes * 1e6,7:F2} us per rope per step ({best * 1e3:F3} ms for all), {best / (Ropes * colliding) * 1e9:F0} ns per colliding particle");
        Console.WriteLine($"    allocated by gathering              : {bytes / Ropes:F0} B per rope per step (target 0)");
        Console.WriteLine($"    whole physics step, all ropes       : {on * 1e3:F3} ms with collisions, {off * 1e3:F3} ms without; {stepBytes:F0} B allocated per step with collisions");
    }

    /// <summary>Best of five rounds, seconds per step; bytes allocated per step on the main thread; worker count.</summary>
    static (double Seconds, double Bytes, int Workers) Measure(JobMode mode, int workers, int steps, bool streaming)
    {
        using var host = Host.Headless(new HostOptions { JobMode = mode, JobWorkerCount = workers });
        using var buffers = new Buffers();
        var handles = new JobHandle[Ropes];

        void Step()
        {
            if (streaming) { Stream(buffers); return; }
            for (int r = 0; r < Ropes; r++) handles[r] = buffers.Job(r).Schedule();
            JobSystem.StartScheduled();
            for (int r = 0; r < Ropes; r++) handles[r].Complete();
        }

        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500) Step();
        double best = double.MaxValue, bytes = 0;
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < steps; i++) Step();
            best = Math.Min(best, sw.Elapsed.TotalSeconds / steps);
            bytes = Math.Max(bytes, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)steps);
        }
        int count = mode == JobMode.Inline ? 1 : workers > 0 ? workers : Math.Max(1, Environment.ProcessorCount - 1);
        return (best, bytes, count);
    }

    /// <summary>
    /// The baseline: the same passes over the same particles (substeps x iterations per step), each reading
    /// a particle and its previous position and writing the particle back: memory speed, no constraint chain.
    /// </summary>
    static void Stream(Buffers b)
    {
        for (int r = 0; r < Ropes; r++)
        {
            var p = b.P[r].AsSpan();
            var q = b.Q[r].AsReadOnlySpan();
            for (int pass = 0; pass < Substeps * Iterations; pass++)
                for (int i = 0; i < p.Length; i++) p[i] += (p[i] - q[i]) * 1e-7f;
        }
    }
}
