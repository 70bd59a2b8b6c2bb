namespace Sandbox.Engine.Jobs;

internal enum JobState { Free, Waiting, Queued, Running, Done }

/// <summary>
/// One scheduled job (or a combination of handles) and its place in the dependency graph. Pooled per
/// host: a handle names it by (node, id), and the id changes each time the node is reused, so an old
/// handle simply reads as completed.
/// </summary>
internal sealed class JobNode : IBufferSink
{
    internal readonly JobScheduler owner;
    internal long id;
    internal JobState state;
    internal JobWork? work;
    // The job's type, for its measured cost per part; -1 for a combination.
    internal int type = -1;

    // Dependencies as handles; read on the main thread when completing.
    internal JobHandle[] deps = new JobHandle[2];
    internal int depCount;
    // Guarded by the scheduler's lock.
    internal int pendingDeps;
    internal readonly List<JobNode> dependents = new(2);

    // Batches: parts are claimed in order by workers or by the completing main thread.
    internal int partCount, batchSize, itemCount, nextPart, partsDone;

    internal Exception? error;
    internal string? errorJob;
    internal int errorPart = int.MaxValue;
    // What the main thread's own run of the job left, until it marks the job's parts done.
    internal Exception? ownError;
    internal int ownErrorPart;
    internal long ownTicks;

    // Buffers reserved until the handle is completed.
    internal NativeBuffer[] buffers = new NativeBuffer[4];
    internal int bufferCount;

    internal int liveIndex = -1;
    internal JobNode? readyPrev, readyNext;

    internal JobNode(JobScheduler owner) { this.owner = owner; }

    public void Add(NativeBuffer buffer)
    {
        if (buffer.disposed) return;
        if (bufferCount == buffers.Length) Array.Resize(ref buffers, bufferCount * 2);
        buffers[bufferCount++] = buffer;
        buffer.inUse++;
    }

    internal void AddDependency(JobHandle h)
    {
        if (h.node is null) return;
        if (depCount == deps.Length) Array.Resize(ref deps, depCount * 2);
        deps[depCount++] = h;
    }

    internal void PartRange(int part, out int begin, out int end)
    {
        begin = part * batchSize;
        end = Math.Min(itemCount, begin + batchSize);
    }
}
