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
/// one worker and on all workers.
/// "1 worker" is two threads at work: the main thread runs ready jobs itself while it waits on their handles.
/// Each solver is run as one job per rope and as batches of ropes in SIMD lanes through the game's per-host
/// batcher (RopeStepBatcher, which the ropes use), at its own batch split and at others. Then the same count of
/// rope components hanging in a world, stepped as the game steps them (solver, mesh jobs, the step's main-thread
/// work), batched and alone; and lying across boxes, for the cost of gathering their collision planes.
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

    enum Solver { Streaming, Single, Batched }

    public static void Run(string[] args)
    {
        int steps = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 400;
        Console.WriteLine($"rope solver: {Ropes} ropes x {Particles} particles x {Substeps} substeps x {Iterations} iterations, {steps} steps a round, {Environment.ProcessorCount} cores, {Vector<float>.Count} SIMD lanes");

        var (stream, _, _) = Measure(JobMode.Inline, 0, steps, Solver.Streaming);
        static string Rate(double secondsPerStep) => $"{WorkPerStep / secondsPerStep / 1e6,8:F1} M particle-iterations/s  ({secondsPerStep * 1e3,7:F3} ms/step)";
        Console.WriteLine($"  streaming loop, one thread (baseline) : {Rate(stream)}");
        foreach (var solver in new[] { Solver.Single, Solver.Batched })
        {
            var (single, singleAlloc, _) = Measure(JobMode.Inline, 0, steps, solver);
            var (one, oneAlloc, _) = Measure(JobMode.Threaded, 1, steps, solver);
            var (all, allAlloc, workers) = Measure(JobMode.Threaded, 0, steps, solver);
            string name = solver == Solver.Single ? "one job per rope " : "batched (game)   ";
            Console.WriteLine($"  {name}, one thread (inline) : {Rate(single)}  {stream / single:F2}x the baseline");
            Console.WriteLine($"  {name}, 1 worker            : {Rate(one)}  {stream / one:F2}x the baseline (target 0.5)");
            Console.WriteLine($"  {name}, {workers,2} workers          : {Rate(all)}  {one / all:F2}x one worker, {single / all:F2}x one thread; target 0.7 x {workers} = {0.7 * workers:F1}x");
            Console.WriteLine($"  {name}, allocated per step    : {singleAlloc:F0} B inline, {oneAlloc:F0} B one worker, {allAlloc:F0} B all workers");
        }
        // Other splits of the 64 ropes on all workers: full batches of 8 (the game's) down to batches of 2.
        Console.Write("  batch splits, all workers           :");
        foreach (int width in new[] { 8, 6, 4, 3, 2 })
        {
            var (t, _, _) = Measure(JobMode.Threaded, 0, steps, Solver.Batched, width);
            Console.Write($"  {(Ropes + width - 1) / width} batches of {width}: {WorkPerStep / t / 1e6:F0} M/s");
        }
        Console.WriteLine();
        BatchLatency(steps);
        InWorld(steps);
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

    /// <summary>
    /// How long one batch of k ropes takes on one thread: each rope's constraints form one chain of square roots
    /// and divisions, so a batch takes at least that chain's time however many workers there are.
    /// </summary>
    static void BatchLatency(int steps)
    {
        using var host = Host.Headless(new HostOptions { JobMode = JobMode.Inline });
        using var buffers = new Buffers();
        Console.Write("  one batch on one thread             :");
        // Seconds for one run: warmed for 200 ms, then the best of five rounds.
        double Best(Action run)
        {
            var warm = Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < 200) run();
            double best = double.MaxValue;
            for (int round = 0; round < 5; round++)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < steps / 4; i++) run();
                best = Math.Min(best, sw.Elapsed.TotalSeconds / (steps / 4));
            }
            return best;
        }
        foreach (int k in new[] { 1, 2, 4, 8 })
        {
            var batch = new SimulateBatchJob { count = k };
            for (int r = 0; r < k; r++) SimulateBatchJob.Rope(ref batch, r) = buffers.Job(r);
            Console.Write($"  {k} ropes {Best(() => batch.Run()) * 1e6:F0} us");
        }
        var single = buffers.Job(0);
        double one = Best(() => single.Run());
        Console.WriteLine($"; one rope's own job {one * 1e6:F0} us");
    }

    /// <summary>
    /// The same 64 ropes as rope components hanging from one end in a world (drawn from the solved positions, so
    /// each also builds its tube mesh in a job after its solve), stepped back to back as the game steps them:
    /// the whole physics step per step, batched and each rope alone, on one worker and on all.
    /// </summary>
    static void InWorld(int steps)
    {
        (double Seconds, double Bytes, int Workers) Run(int workers, bool batched)
        {
            using var host = Host.Headless(new HostOptions { JobMode = JobMode.Threaded, JobWorkerCount = workers });
            RopeStepBatcher.Current.enabled = batched;
            for (int r = 0; r < Ropes; r++)
            {
                var o = new SceneObject("Rope " + r);
                o.Transform.Position = new Vector3(r, 5f, 0f);
                var rope = o.Add<Strandwork.Rope>();
                rope.spawnPoints.Add(Vector3.Zero);
                rope.spawnPoints.Add(new Vector3((Particles - 1) * 0.1f, 0f, 0f));
                rope.simulation.substeps = Substeps;
                rope.simulation.solverIterations = Iterations;
                rope.EnsureInitialized();
                rope.SetMassMultiplierAt(0, 0f);
            }
            int per = Math.Max(10, steps / 8);
            host.FrameWithSteps(per);
            var warm = Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < 500) host.FrameWithSteps(per);
            double best = double.MaxValue, bytes = 0;
            var clock = new Stopwatch();
            for (int round = 0; round < 5; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                host.FrameWithSteps(per);
                best = Math.Min(best, clock.Elapsed.TotalSeconds / per);
                bytes = Math.Max(bytes, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)per);
            }
            return (best, bytes, JobSystem.WorkerCount);
        }
        var particles = 0;
        using (var probe = Host.Headless(new HostOptions { JobMode = JobMode.Inline }))
        {
            var o = new SceneObject("Probe");
            var rope = o.Add<Strandwork.Rope>();
            rope.spawnPoints.Add(Vector3.Zero);
            rope.spawnPoints.Add(new Vector3((Particles - 1) * 0.1f, 0f, 0f));
            rope.EnsureInitialized();
            particles = rope.GetMeasurements().particleCount;
        }
        double work = (double)Ropes * particles * Substeps * Iterations;
        string Rate(double s) => $"{work / s / 1e6,8:F1} M particle-iterations/s  ({s * 1e3,7:F3} ms/step)";
        Console.WriteLine($"  rope components in a world ({Ropes} x {particles} particles, mesh job each), whole physics steps:");
        foreach (bool batched in new[] { true, false })
        {
            var (one, oneBytes, _) = Run(1, batched);
            var (all, allBytes, workers) = Run(0, batched);
            string name = batched ? "batched (game)" : "each alone    ";
            Console.WriteLine($"    {name}, 1 worker      : {Rate(one)}");
            Console.WriteLine($"    {name}, {workers,2} workers    : {Rate(all)}  {one / all:F2}x one worker; {oneBytes:F0} / {allBytes:F0} B allocated per step");
        }
    }

    /// <summary>Best of five rounds, seconds per step; bytes allocated per step on the main thread; worker count.</summary>
    static (double Seconds, double Bytes, int Workers) Measure(JobMode mode, int workers, int steps, Solver solver, int width = SimulateBatchJob.MaxRopes)
    {
        using var host = Host.Headless(new HostOptions { JobMode = mode, JobWorkerCount = workers });
        using var buffers = new Buffers();
        var handles = new JobHandle[Ropes];
        var batcher = RopeStepBatcher.Current;
        batcher.width = width;
        int count = mode == JobMode.Inline ? 1 : JobSystem.WorkerCount;

        void Step()
        {
            if (solver == Solver.Streaming) { Stream(buffers); return; }
            if (solver == Solver.Single)
            {
                for (int r = 0; r < Ropes; r++) handles[r] = buffers.Job(r).Schedule();
                JobSystem.StartScheduled();
            }
            else
            {
                // As the ropes hand their jobs in during the step (full batches start at once) and the host
                // schedules the rest after it.
                for (int r = 0; r < Ropes; r++) batcher.Add(null, buffers.Job(r));
                batcher.ScheduleNow();
                for (int r = 0; r < Ropes; r++) handles[r] = batcher.HandleOf(r);
            }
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
