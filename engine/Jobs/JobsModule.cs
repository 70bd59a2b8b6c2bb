using Sandbox.Engine.Core;

namespace Sandbox.Engine.Jobs;

/// <summary>
/// Per host: the job scheduler and the native arrays made while the host runs. Frees frame arrays at
/// the end of the frame; at shutdown completes every pending job before any memory goes away.
/// </summary>
internal sealed class JobsModule : EngineModule, IDisposable
{
    /// <summary>Extra option key: threads the physics world uses, kept free of job workers.</summary>
    internal const string PhysicsThreadsKey = "PhysicsThreads";

    readonly object trackGate = new();
    readonly List<NativeBuffer> tracked = new();
    readonly List<NativeBuffer> frameArrays = new();
    readonly Dictionary<Type, StepJobCollector> collectorsByType = new();
    readonly List<StepJobCollector> collectors = new();
    bool disposed;

    internal JobsModule(EngineContext context) : base(context)
    {
        var o = context.Options;
        int physics = o.Extra.TryGetValue(PhysicsThreadsKey, out var v) && v is int p ? p : context.Headless ? 0 : 1;
        int workers = o.JobWorkerCount > 0 ? o.JobWorkerCount : AutoWorkerCount(Environment.ProcessorCount, physics);
        Scheduler = new JobScheduler(context, o.JobMode, workers);
    }

    internal JobScheduler Scheduler { get; }

    internal T Collector<T>() where T : StepJobCollector, new()
    {
        if (collectorsByType.TryGetValue(typeof(T), out var c)) return (T)c;
        var made = new T();
        collectorsByType.Add(typeof(T), made);
        collectors.Add(made);
        return made;
    }

    /// <summary>S6, the first module hook after the behaviours' step callbacks and routines: collected work is scheduled.</summary>
    public override void SyncIn()
    {
        for (int i = 0; i < collectors.Count; i++)
        {
            try { collectors[i].ScheduleCollected(); }
            catch (Exception e) { Context.LogError($"{collectors[i].GetType().Name}.ScheduleCollected: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }

    /// <summary>One core stays with the main thread and the physics world keeps its own threads.</summary>
    internal static int AutoWorkerCount(int cores, int physicsThreads) => Math.Max(1, cores - 1 - Math.Max(0, physicsThreads));

    internal void Track(NativeBuffer b)
    {
        lock (trackGate)
        {
            if (disposed) return;
            b.owner = this;
            b.ownerIndex = tracked.Count;
            tracked.Add(b);
            if (b.lifetime == NativeLifetime.Frame) frameArrays.Add(b);
        }
    }

    internal void Untrack(NativeBuffer b)
    {
        lock (trackGate)
        {
            int i = b.ownerIndex;
            if (i < 0 || i >= tracked.Count || tracked[i] != b) return;
            int last = tracked.Count - 1;
            tracked[i] = tracked[last];
            tracked[i].ownerIndex = i;
            tracked.RemoveAt(last);
            b.ownerIndex = -1;
            b.owner = null;
        }
    }

    public override void EndFrame()
    {
        if (frameArrays.Count == 0) return;
        bool held = false;
        foreach (var b in frameArrays) if (b.inUse != 0 && !b.disposed) held = true;
        if (held)
        {
            Log.Once("jobs.frame-array-held", LogLevel.Warning,
                "A frame native array was still used by a pending job at the end of the frame; the jobs were completed first");
            Scheduler.CompleteAll();
        }
        lock (trackGate)
        {
            foreach (var b in frameArrays)
            {
                if (b.disposed) continue;
                int i = b.ownerIndex;
                if (i >= 0 && i < tracked.Count && tracked[i] == b)
                {
                    int last = tracked.Count - 1;
                    tracked[i] = tracked[last];
                    tracked[i].ownerIndex = i;
                    tracked.RemoveAt(last);
                }
                b.ownerIndex = -1;
                b.owner = null;
                b.Free();
            }
            frameArrays.Clear();
        }
    }

    public override void Shutdown() => Scheduler.CompleteAll();

    public void Dispose()
    {
        Scheduler.Dispose();
        NativeBuffer[] left;
        lock (trackGate)
        {
            disposed = true;
            left = tracked.ToArray();
            tracked.Clear();
            frameArrays.Clear();
        }
#if DEBUG
        int leaked = 0;
        foreach (var b in left)
            if (b.lifetime == NativeLifetime.Persistent && !b.disposed && leaked++ < 8)
                Log.Warning($"{b.Describe()} was never disposed; freed with the host");
#endif
        foreach (var b in left) { b.owner = null; b.ownerIndex = -1; b.Free(); }
    }
}
