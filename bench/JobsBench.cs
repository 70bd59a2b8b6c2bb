/*
 * Times the job system per frame by pushing the same smoothing work through it in several ways.
 * Run takes three job sizes and calls Measure four times for each, dividing every scheduled time
 * by the direct one. Measure builds a headless host in the wanted mode, gives each job its own
 * buffer and repeats a local Frame that either runs the jobs on the spot or schedules, starts and
 * completes them. Every handle is completed within its frame, so a buffer is free again before the
 * next frame reuses it.
 */
using System.Diagnostics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Jobs;
using JobSystem = Sandbox.Engine.Jobs.Jobs;

namespace Sandbox.Bench;

/// <summary>
/// 64 jobs per frame, each a short chain-like pass over its own buffer: scheduled and completed on the
/// worker pool, scheduled in inline mode, and run directly on the main thread (the baseline).
/// </summary>
public static class JobsBench
{
    /// <summary>
    /// Smooths in place, so each element reads the left neighbour already written in this pass. The
    /// first and last elements are only read: 16 floats mean 14 updates a pass.
    /// </summary>
    struct RelaxJob : IJob
    {
        public NativeArray<float> Data;
        public int Iterations;

        public void Execute()
        {
            var d = Data.AsSpan();
            for (int k = 0; k < Iterations; k++)
                for (int i = 1; i < d.Length - 1; i++)
                    d[i] = 0.25f * d[i - 1] + 0.5f * d[i] + 0.25f * d[i + 1] + 0.0001f * MathF.Sqrt(i);
        }
    }

    const int JobsPerFrame = 64;

    public static void Run(string[] args)
    {
        // A missing or unreadable first argument falls back to 2000 frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2000;
        Console.WriteLine($"jobs: {JobsPerFrame} jobs per frame, {frames} frames, {Environment.ProcessorCount} cores");
        foreach (var (label, length, iterations) in new[] { ("tiny (16 floats, 1 pass)", 16, 1), ("small (64 floats, 4 passes)", 64, 4), ("medium (256 floats, 16 passes)", 256, 16) })
        {
            double direct = Measure(JobMode.Inline, length, iterations, frames, scheduled: false);
            double inline = Measure(JobMode.Inline, length, iterations, frames, scheduled: true);
            double threaded = Measure(JobMode.Threaded, length, iterations, frames, scheduled: true);
            double three = Measure(JobMode.Threaded, length, iterations, frames, scheduled: true, workers: 3);
            Console.WriteLine($"  {label}");
            Console.WriteLine($"    run directly (baseline) : {direct,8:F1} us/frame");
            Console.WriteLine($"    scheduled, inline mode  : {inline,8:F1} us/frame  ({inline / direct:F2}x baseline)");
            Console.WriteLine($"    scheduled, threaded     : {threaded,8:F1} us/frame  ({threaded / direct:F2}x baseline)");
            Console.WriteLine($"    threaded, 3 workers     : {three,8:F1} us/frame  ({three / direct:F2}x baseline)");
        }
    }

    static double Measure(JobMode mode, int length, int iterations, int frames, bool scheduled, int workers = 0)
    {
        using var host = Host.Headless(new HostOptions { JobMode = mode, JobWorkerCount = workers });
        var data = new NativeArray<float>[JobsPerFrame];
        for (int i = 0; i < JobsPerFrame; i++) data[i] = new NativeArray<float>(length);
        var handles = new JobHandle[JobsPerFrame];

        void Frame()
        {
            for (int i = 0; i < JobsPerFrame; i++)
            {
                var job = new RelaxJob { Data = data[i], Iterations = iterations };
                if (scheduled) handles[i] = job.Schedule();
                else job.Run();
            }
            // Run has already finished the work by here, so the baseline has no handles to wait
            // for.
            if (!scheduled) return;
            JobSystem.StartScheduled();
            for (int i = 0; i < JobsPerFrame; i++) handles[i].Complete();
        }

        // Warm up long enough for the optimising JIT to replace the first-tier code.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 400) Frame();
        // Best of five rounds: the least disturbed by other work on the machine.
        double best = double.MaxValue;
        // The frames are split over the rounds by integer division: 2000 give 400 a round.
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames / 5; i++) Frame();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1000.0 / (frames / 5));
        }
        // No job can still hold a buffer here, because Frame completes all it schedules.
        foreach (var d in data) d.Dispose();
        return best;
    }
}
