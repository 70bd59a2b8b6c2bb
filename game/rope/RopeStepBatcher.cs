using Sandbox.Engine.Jobs;
using JobSystem = Sandbox.Engine.Jobs.Jobs;

namespace Strandwork;

/// <summary>
/// Per host: the ropes' solver jobs of one physics step, collected while the ropes run their step callbacks and
/// solved side by side in <see cref="SimulateBatchJob"/>s. Ropes of one shape (particle count, substeps,
/// iterations, loop) fill a batch together; a full batch is scheduled at once, so it runs while the main thread
/// goes on with the other ropes, and the part-filled ones are scheduled once every rope has had its step
/// callback. Each rope then chains its own work on its batch's handle. A rope that needs its buffers before its
/// batch is scheduled takes its job back and runs it alone (<see cref="Withdraw"/>): same solver, same result.
/// </summary>
public sealed class RopeStepBatcher : StepJobCollector
{
    /// <summary>Off: every rope schedules its own job at once (tests compare the two).</summary>
    internal bool enabled = true;
    /// <summary>
    /// Ropes per batch. A batch of one rope takes about as long as one of eight (each rope's constraints are one
    /// chain of square roots and divisions; the lanes share the waits), so narrower batches do not end a step
    /// sooner and full ones leave the most workers free.
    /// </summary>
    internal int width = SimulateBatchJob.MaxRopes;

    struct Entry
    {
        public Rope? owner;
        public SimulateJob job;
        public JobHandle handle;
        public int group, place;
    }

    struct Group
    {
        public (int Particles, int Substeps, int Iterations, bool Loop) key;
        public int count;
        public Lanes members;
    }

    // Entry indices of a group's ropes, one per SIMD lane.
    [System.Runtime.CompilerServices.InlineArray(SimulateBatchJob.MaxRopes)]
    struct Lanes { int first; }

    // Entries live for one step: appended as ropes hand their jobs in, dropped when the step's batches are scheduled.
    Entry[] entries = new Entry[64];
    int entryCount;
    Group[] groups = new Group[4];
    int groupCount;

    /// <summary>The running host's batcher.</summary>
    public static RopeStepBatcher Current => JobSystem.Collector<RopeStepBatcher>();

    static ref int Member(ref Group g, int i) => ref g.members[i];

    /// <summary>
    /// Takes a job that <see cref="RopeSolverBatches.CanBatch"/> accepts; returns its slot for this step. The
    /// owner (if any) hears of its handle through <see cref="Rope.ChainOnSolved"/>, at once when the job fills
    /// a batch, else after the step's callbacks.
    /// </summary>
    internal int Add(Rope? owner, in SimulateJob job)
    {
        if (entryCount == entries.Length) Array.Resize(ref entries, entryCount * 2);
        int slot = entryCount++;
        var key = (job.positions.Length, job.substeps, job.solverIterations, job.isLoop);
        int g = 0;
        while (g < groupCount && groups[g].key != key) g++;
        if (g == groupCount)
        {
            if (groupCount == groups.Length) Array.Resize(ref groups, groupCount * 2);
            groups[groupCount++] = new Group { key = key };
        }
        ref var group = ref groups[g];
        entries[slot] = new Entry { owner = owner, job = job, group = g, place = group.count };
        Member(ref group, group.count++) = slot;
        if (group.count >= Math.Clamp(width, 1, SimulateBatchJob.MaxRopes))
        {
            ScheduleGroup(ref group);
            JobSystem.StartScheduled();
        }
        return slot;
    }

    /// <summary>Takes a job back before its batch was scheduled; the batch goes on without it.</summary>
    internal SimulateJob Withdraw(int slot)
    {
        ref var e = ref entries[slot];
        ref var group = ref groups[e.group];
        // The last member takes its place.
        int last = Member(ref group, --group.count);
        Member(ref group, e.place) = last;
        entries[last].place = e.place;
        var job = e.job;
        e = default;
        return job;
    }

    /// <summary>
    /// After the job's batch was scheduled, until the step's batches are (<see cref="ScheduleNow"/>) and the next
    /// job is added: the handle of the job added in that slot.
    /// </summary>
    internal JobHandle HandleOf(int slot) => entries[slot].handle;

    void ScheduleGroup(ref Group group)
    {
        int n = group.count;
        group.count = 0;
        if (n == 0) return;
        var batch = new SimulateBatchJob { count = n };
        for (int i = 0; i < n; i++) SimulateBatchJob.Rope(ref batch, i) = entries[Member(ref group, i)].job;
        var handle = batch.Schedule();
        for (int i = 0; i < n; i++)
        {
            ref var e = ref entries[Member(ref group, i)];
            e.handle = handle;
            e.job = default;
            var owner = e.owner;
            e.owner = null;
            owner?.ChainOnSolved(handle);
        }
    }

    protected override void ScheduleCollected() => ScheduleNow();

    /// <summary>Schedules the part-filled batches now (the host does after the step's callbacks).</summary>
    internal void ScheduleNow()
    {
        if (entryCount == 0) return;
        bool any = false;
        for (int g = 0; g < groupCount; g++)
        {
            any |= groups[g].count > 0;
            ScheduleGroup(ref groups[g]);
        }
        // Handles stay readable until the next job is added; the slots start again from the first.
        entryCount = 0;
        groupCount = 0;
        if (any) JobSystem.StartScheduled();
    }
}
