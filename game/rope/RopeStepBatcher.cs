using Sandbox.Engine.Jobs;
using JobSystem = Sandbox.Engine.Jobs.Jobs;

namespace Strandwork;

/// <summary>
/// Per host: the ropes' solver jobs of one physics step, collected while the ropes run their step callbacks and
/// scheduled as shared batches (<see cref="RopeSolverBatches"/>) once all of them have, before the physics world
/// steps. Each rope then chains its own work on its batch's handle. A rope that needs its buffers before then
/// takes its job back and runs it alone (<see cref="Withdraw"/>): same solver, same result.
/// </summary>
public sealed class RopeStepBatcher : StepJobCollector
{
    /// <summary>Off: every rope schedules its own job at once (tests compare the two).</summary>
    internal bool enabled = true;
    /// <summary>Batches to spread equal ropes over; 0 picks it from the worker count.</summary>
    internal int spread;

    Rope?[] owners = new Rope?[64];
    SimulateJob[] jobs = new SimulateJob[64];
    bool[] withdrawn = new bool[64];
    JobHandle[] handles = new JobHandle[64];
    int count;
    readonly RopeSolverBatches batches = new();

    /// <summary>The running host's batcher.</summary>
    public static RopeStepBatcher Current => JobSystem.Collector<RopeStepBatcher>();

    /// <summary>Keeps the job for this step's batches; returns its slot. The owner (if any) hears of its handle.</summary>
    internal int Add(Rope? owner, in SimulateJob job)
    {
        if (count == jobs.Length)
        {
            Array.Resize(ref owners, count * 2);
            Array.Resize(ref jobs, count * 2);
            Array.Resize(ref withdrawn, count * 2);
            Array.Resize(ref handles, count * 2);
        }
        owners[count] = owner;
        jobs[count] = job;
        withdrawn[count] = false;
        return count++;
    }

    /// <summary>Takes a job back before it was scheduled; the batch goes on without it.</summary>
    internal SimulateJob Withdraw(int slot)
    {
        var job = jobs[slot];
        jobs[slot] = default;
        owners[slot] = null;
        withdrawn[slot] = true;
        return job;
    }

    /// <summary>
    /// After <see cref="ScheduleNow"/>, until the next job is added: the handle of the i-th job added
    /// and not withdrawn.
    /// </summary>
    internal JobHandle HandleOf(int slot) => handles[slot];

    /// <summary>
    /// Batches to spread equal ropes over. A batch takes about as long for one rope as for a full set of lanes
    /// (each rope's constraints are one chain of square roots and divisions; the lanes share the waits), so
    /// narrower batches never finish a step sooner: the fewest, full batches leave the most workers free.
    /// </summary>
    internal int Spread => spread > 0 ? spread : 1;

    protected override void ScheduleCollected() => ScheduleNow();

    /// <summary>Schedules the collected jobs now (the host does at the end of the step's callbacks).</summary>
    internal void ScheduleNow()
    {
        if (count == 0) return;
        // Withdrawn slots are closed up so they take no lane.
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            if (withdrawn[i]) continue;
            owners[n] = owners[i];
            jobs[n] = jobs[i];
            n++;
        }
        for (int i = n; i < count; i++) { owners[i] = null; jobs[i] = default; }
        count = 0;
        if (n == 0) return;
        batches.Schedule(jobs.AsSpan(0, n), handles.AsSpan(0, n), Spread);
        for (int i = 0; i < n; i++)
        {
            owners[i]?.ChainOnSolved(handles[i]);
            owners[i] = null;
            jobs[i] = default;
        }
        JobSystem.StartScheduled();
    }
}
