using Sandbox.Engine.Core;

namespace Sandbox.Engine.Jobs;

/// <summary>Scheduling jobs on the running host. Main thread only.</summary>
public static class Jobs
{
    static JobsModule Module => EngineContext.Current.Modules.Get<JobsModule>() ?? throw new InvalidOperationException("The host has no job system");

    static JobScheduler Scheduler => Module.Scheduler;

    /// <summary>The running host's collector of this type (made on first use); see <see cref="StepJobCollector"/>.</summary>
    public static T Collector<T>() where T : StepJobCollector, new() => Module.Collector<T>();

    /// <summary>The host's job mode (from HostOptions.JobMode).</summary>
    public static JobMode Mode => Scheduler.Mode;

    /// <summary>Worker threads of the host's pool (the main thread also runs jobs while it waits on them).</summary>
    public static int WorkerCount => Scheduler.WorkerCount;

    /// <summary>Copies the job into a pooled slot; it runs after dependsOn has completed.</summary>
    public static JobHandle Schedule<T>(in T job, JobHandle dependsOn = default) where T : struct, IJob
        => Scheduler.Schedule(in job, dependsOn);

    /// <summary>Runs Execute(i) for i in [0, count), batchSize indices per batch; batches may run at once.</summary>
    public static JobHandle ScheduleBatch<T>(in T job, int count, int batchSize, JobHandle dependsOn = default) where T : struct, IJobFor
        => Scheduler.ScheduleBatch(in job, count, batchSize, dependsOn);

    /// <summary>Wakes the workers so the jobs scheduled so far start during the rest of the frame.</summary>
    public static void StartScheduled() => Scheduler.StartScheduled();

    /// <summary>Completes every pending job of the host without reporting failures (each handle still reports its own, once).</summary>
    public static void CompleteAll() => Scheduler.CompleteAll();

    /// <summary>Runs the job now on this thread; its exception propagates unwrapped.</summary>
    public static void Run<T>(in T job) where T : struct, IJob
    {
        var copy = job;
        CheckFree(ref copy);
        JobContext.Enter();
        try { copy.Execute(); }
        finally { JobContext.Exit(); }
    }

    /// <summary>Runs Execute(i) for i in [0, count) now on this thread.</summary>
    public static void Run<T>(in T job, int count) where T : struct, IJobFor
    {
        var copy = job;
        CheckFree(ref copy);
        JobContext.Enter();
        try { for (int i = 0; i < count; i++) copy.Execute(i); }
        finally { JobContext.Exit(); }
    }

    static void CheckFree<T>(ref T job) where T : struct
    {
#if DEBUG
        if (!JobContext.InsideJob) JobFields<T>.Visit?.Invoke(ref job, InUseCheck.Instance);
#endif
    }

    sealed class InUseCheck : IBufferSink
    {
        internal static readonly InUseCheck Instance = new();

        public void Add(NativeBuffer buffer)
        {
            if (buffer.inUse != 0 && !buffer.disposed)
                throw new InvalidOperationException($"{buffer.Describe()} is used by a scheduled job; complete its handle before running another job on it");
        }
    }
}

/// <summary>Call-site sugar: job.Schedule(dep), job.ScheduleBatch(n, size, dep), job.Run().</summary>
public static class JobExtensions
{
    public static JobHandle Schedule<T>(this T job, JobHandle dependsOn = default) where T : struct, IJob
        => Jobs.Schedule(in job, dependsOn);

    public static JobHandle ScheduleBatch<T>(this T job, int count, int batchSize, JobHandle dependsOn = default) where T : struct, IJobFor
        => Jobs.ScheduleBatch(in job, count, batchSize, dependsOn);

    public static void Run<T>(this T job) where T : struct, IJob => Jobs.Run(in job);

    public static void Run<T>(this T job, int count) where T : struct, IJobFor => Jobs.Run(in job, count);
}
