using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Jobs;

/// <summary>
/// The job graph and worker pool of one host. The graph is guarded by one lock; job bodies run outside
/// it. Schedule, combine and complete belong to the host's main thread; workers only claim ready work,
/// run it and mark it finished. Nodes and typed slots are pooled, so scheduling allocates nothing once warm.
/// </summary>
internal sealed class JobScheduler : IDisposable
{
    // The graph's critical sections last tens of nanoseconds, so waiters spin instead of sleeping.
    readonly GraphGate gate = new();
    readonly EngineContext ctx;
    readonly int workerCount;

    // Ready list (intrusive, so the main thread can take a job out of the middle when it completes it), and
    // the parts in it nobody has claimed yet.
    JobNode? head, tail;
    int readyParts, published;
    // Jobs the main thread schedules wait for its StartScheduled before spinning workers go for them, so it
    // schedules a run of small jobs without handing the lock back and forth for each.
    bool open;
    // The fields spinning workers poll, alone on their cache line: every write the main thread makes to a
    // line that many cores keep reading costs it a round of invalidations, so the count they see is written
    // only when it changes while open, never for each job scheduled before StartScheduled.
    ReadyCount ready;

    // Main thread only.
    readonly Stack<JobNode> freeNodes = new();
    // Nodes whose buffer lists grew for jobs holding many arrays go back to jobs like them, so such jobs stop
    // growing lists once as many of them have been in flight at once as ever will be.
    readonly Stack<JobNode> freeWideNodes = new();
    const int NarrowBuffers = 8;
    readonly List<JobNode> live = new();
    readonly Dictionary<long, (Exception Error, string Job)> failures = new();
    object?[] pools = new object?[16];
    // Measured cost of one part, per job type (indexed like pools; guarded by the lock), in Stopwatch ticks.
    long[] partCost = new long[16];
    // Jobs the main thread takes for itself in StartScheduled, with their first part (main thread only).
    JobNode?[] ownNodes = new JobNode?[16];
    int[] ownFirsts = new int[16];
    long nextId;

    Thread[]? workers;
    // One wake-up event per worker, and a stack of the idle ones: waking touches only that worker's event.
    ManualResetEventSlim[] parks = [];
    int[] idle = [];
    int idleCount;
    // Workers looking for work before they park (guarded by the lock), and each worker's list of others to wake.
    int spinning;
    // Workers holding claimed parts, and how many the ready work is worth (guarded by the lock).
    int active, helpers;
    // Parked workers taken off the idle stack to be woken that have not come back into the lock yet.
    int waking;
    bool[] isSpinning = [];
    int[][] wakeLists = [];
    bool mainWaiting, disposed;

    internal JobScheduler(EngineContext ctx, JobMode mode, int workerCount)
    {
        this.ctx = ctx;
        Mode = mode;
        this.workerCount = Math.Max(1, workerCount);
    }

    internal JobMode Mode { get; }
    internal int WorkerCount => workerCount;

    void CheckCaller()
    {
        if (JobContext.InsideJob) throw new InvalidOperationException("Jobs are scheduled and completed outside job bodies only");
        if (EngineContext.CurrentOrNull != ctx) throw new InvalidOperationException("Jobs are scheduled and completed on the host's main thread only");
        if (disposed) throw new ObjectDisposedException(nameof(JobScheduler), "The host that owns the jobs was disposed");
    }

    Stack<TSlot> PoolOf<TSlot>() where TSlot : class
    {
        int i = SlotTypeId<TSlot>.Value;
        if (i >= pools.Length) Array.Resize(ref pools, Math.Max(i + 1, pools.Length * 2));
        return (Stack<TSlot>)(pools[i] ??= new Stack<TSlot>());
    }

    internal JobHandle Schedule<T>(in T job, JobHandle dependsOn) where T : struct, IJob
    {
        CheckCaller();
        var pool = PoolOf<SingleJobSlot<T>>();
        var slot = pool.Count > 0 ? pool.Pop() : new SingleJobSlot<T>(pool);
        slot.job = job;
        var node = RentNode(slot, SlotTypeId<SingleJobSlot<T>>.Value, 1, 1, 1, JobFields<T>.Count);
        slot.CollectBuffers(node);
        node.AddDependency(dependsOn);
        return Submit(node);
    }

    internal JobHandle ScheduleBatch<T>(in T job, int count, int batchSize, JobHandle dependsOn) where T : struct, IJobFor
    {
        CheckCaller();
        if (count < 0) count = 0;
        if (batchSize < 1) batchSize = Math.Max(1, count);
        int parts = count == 0 ? 0 : (int)(((long)count + batchSize - 1) / batchSize);
        var pool = PoolOf<BatchJobSlot<T>>();
        var slot = pool.Count > 0 ? pool.Pop() : new BatchJobSlot<T>(pool);
        slot.job = job;
        var node = RentNode(slot, SlotTypeId<BatchJobSlot<T>>.Value, parts, batchSize, count, JobFields<T>.Count);
        slot.CollectBuffers(node);
        node.AddDependency(dependsOn);
        return Submit(node);
    }

    internal JobHandle Combine(ReadOnlySpan<JobHandle> handles)
    {
        int n = 0;
        JobHandle single = default;
        foreach (var h in handles) if (h.node is not null) { n++; single = h; }
        if (n <= 1) return single;
        CheckCaller();
        var node = RentNode(null, -1, 0, 1, 0, 0);
        foreach (var h in handles) node.AddDependency(h);
        return Submit(node);
    }

    JobNode RentNode(JobWork? work, int type, int parts, int batchSize, int items, int buffers)
    {
        if (type >= partCost.Length)
            using (gate.Enter()) Array.Resize(ref partCost, Math.Max(type + 1, partCost.Length * 2));
        var (first, second) = buffers > NarrowBuffers ? (freeWideNodes, freeNodes) : (freeNodes, freeWideNodes);
        var n = first.Count > 0 ? first.Pop() : second.Count > 0 ? second.Pop() : new JobNode(this);
        if (n.buffers.Length < buffers) n.buffers = new NativeBuffer[(int)BitOperations.RoundUpToPowerOf2((uint)buffers)];
        n.id = ++nextId;
        n.state = JobState.Waiting;
        n.work = work;
        n.type = type;
        n.partCount = parts;
        n.batchSize = batchSize;
        n.itemCount = items;
        n.nextPart = n.partsDone = 0;
        n.liveIndex = live.Count;
        live.Add(n);
        return n;
    }

    JobHandle Submit(JobNode node)
    {
        // A handle of another host cannot join this graph: wait for it here.
        for (int i = 0; i < node.depCount; i++)
        {
            var d = node.deps[i];
            if (d.node is null || d.node.owner == this) continue;
            try { d.Complete(); }
            catch (JobException e) { Inherit(node, e.InnerException ?? e, e.JobName); }
            node.deps[i] = default;
        }
        using (gate.Enter())
        {
            node.pendingDeps = 0;
            for (int i = 0; i < node.depCount; i++)
            {
                var d = node.deps[i];
                var dn = d.node;
                if (dn is null) continue;
                if (dn.id != d.id)
                {
                    if (failures.Count > 0 && failures.TryGetValue(d.id, out var f)) Inherit(node, f.Error, f.Job);
                    continue;
                }
                if (dn.state == JobState.Done)
                {
                    if (dn.error is not null) Inherit(node, dn.error, dn.errorJob!);
                    continue;
                }
                dn.dependents.Add(node);
                node.pendingDeps++;
            }
            if (node.pendingDeps == 0) MakeReady(node, started: false);
        }
        var handle = new JobHandle(node, node.id);
        if (Mode == JobMode.Inline) RunOrWait(node);
        return handle;
    }

    static void Inherit(JobNode node, Exception error, string job)
    {
        if (node.error is not null) return;
        node.error = error;
        node.errorJob = job;
    }

    // ---- under the lock ----

    /// <summary>Started: freed by a finished job, so spinning workers may take it before the next StartScheduled.</summary>
    void MakeReady(JobNode n, bool started)
    {
        // A failed dependency means the job never runs; an empty one is done at once.
        if (n.error is not null || n.partCount == 0) { FinishLocked(n); return; }
        n.state = JobState.Queued;
        n.readyPrev = tail;
        n.readyNext = null;
        if (tail is null) head = n; else tail.readyNext = n;
        tail = n;
        readyParts += n.partCount - n.nextPart;
        if (started) { open = true; helpers = workerCount; }
        Publish();
    }

    /// <summary>Under the lock: shows spinning workers the parts they may take, touching their line only on a change.</summary>
    void Publish()
    {
        int v = open ? Math.Min(readyParts, Math.Max(0, helpers - active)) : 0;
        if (v != published) { published = v; Volatile.Write(ref ready.parts, v); }
    }

    void Unlink(JobNode n)
    {
        if (n.readyPrev is null) head = n.readyNext; else n.readyPrev.readyNext = n.readyNext;
        if (n.readyNext is null) tail = n.readyPrev; else n.readyNext.readyPrev = n.readyPrev;
        n.readyPrev = n.readyNext = null;
    }

    void FinishLocked(JobNode n)
    {
        var deps = n.dependents;
        for (int i = 0; i < deps.Count; i++)
        {
            var d = deps[i];
            if (n.error is not null) Inherit(d, n.error, n.errorJob!);
            if (--d.pendingDeps == 0) MakeReady(d, started: true);
        }
        deps.Clear();
        // Last: the main thread reads a done job without the lock and may reuse its node at once.
        Volatile.Write(ref Unsafe.As<JobState, int>(ref n.state), (int)JobState.Done);
        if (mainWaiting) gate.pulseMain = true;
    }

    bool TryClaim(out JobNode? node, out int part)
    {
        var n = head;
        if (n is null) { node = null; part = 0; return false; }
        part = n.nextPart++;
        if (--readyParts == 0) open = false;
        Publish();
        if (n.nextPart >= n.partCount) { n.state = JobState.Running; Unlink(n); }
        node = n;
        return true;
    }

    // ---- running ----

    /// <summary>Runs parts [first, last) outside the lock; returns the first exception and its part.</summary>
    static Exception? ExecuteParts(JobNode n, int first, int last, out int errPart, out long ticks, bool measure = true)
    {
        var work = n.work!;
        Exception? err = null;
        errPart = 0;
        long start = measure ? Stopwatch.GetTimestamp() : 0;
        JobContext.Enter();
        try
        {
            for (int p = first; p < last; p++)
            {
                n.PartRange(p, out int begin, out int end);
                try { work.Execute(begin, end); }
                catch (Exception e) { if (err is null) { err = e; errPart = p; } }
            }
        }
        finally { JobContext.Exit(); }
        ticks = measure ? Stopwatch.GetTimestamp() - start : 0;
        return err;
    }

    void PartsDoneLocked(JobNode n, int count, Exception? err, int errPart, long ticks)
    {
        if (n.type >= 0 && ticks > 0)
        {
            // A running mean per job type; one run stretched by a preemption moves it only so far.
            ref long cost = ref partCost[n.type];
            long sample = ticks / count;
            cost = Math.Max(1, cost == 0 ? sample : (3 * cost + Math.Min(sample, 4 * cost)) / 4);
        }
        // The lowest failing batch is reported, whichever thread ran it.
        if (err is not null && errPart < n.errorPart) { n.error = err; n.errorJob = n.work!.Name; n.errorPart = errPart; }
        n.partsDone += count;
        if (n.partsDone == n.partCount) FinishLocked(n);
    }

    /// <summary>Main thread: runs what no worker has taken yet, then waits for the rest.</summary>
    void RunOrWait(JobNode n)
    {
        // Most handles of a run of short jobs are done by the time they are completed: no trip through the lock.
        if (IsDone(n)) return;
        int first = 0, last = 0;
        using (gate.Enter())
        {
            Debug.Assert(n.state != JobState.Waiting, "dependencies are finished before a job is run or awaited");
            if (n.state == JobState.Queued)
            {
                first = n.nextPart;
                last = n.partCount;
                n.nextPart = last;
                readyParts -= last - first;
                if (readyParts == 0) open = false;
                Publish();
                n.state = JobState.Running;
                Unlink(n);
            }
        }
        JobNode? ran = null;
        int ranCount = 0, errPart = 0;
        Exception? err = null;
        long ticks = 0;
        if (last > first) { err = ExecuteParts(n, first, last, out errPart, out ticks, Mode == JobMode.Threaded); ran = n; ranCount = last - first; }
        // A worker has it: help with other ready work, spin for a bounded time, then sleep until it finishes.
        long spinUntil = 0;
        while (true)
        {
            JobNode? other;
            int part;
            bool block = false;
            using (gate.Enter())
            {
                mainWaiting = false;
                if (ran is not null) { PartsDoneLocked(ran, ranCount, err, errPart, ticks); ran = null; }
                if (n.state == JobState.Done) return;
                if (!TryClaim(out other, out part))
                {
                    long now = Stopwatch.GetTimestamp();
                    if (spinUntil == 0) spinUntil = now + MainSpinTicks;
                    else if (now >= spinUntil) mainWaiting = block = true;
                }
            }
            if (block)
            {
                // While the flag is up every finish pulses, and a worker marks the job done before it
                // takes the wait monitor, so no pulse is missed.
                lock (gate.mainWait)
                    while (!IsDone(n)) Monitor.Wait(gate.mainWait);
                continue;
            }
            if (other is not null)
            {
                err = ExecuteParts(other, part, part + 1, out errPart, out ticks);
                ran = other;
                ranCount = 1;
                continue;
            }
            // Jobs end within microseconds to a few hundred: watch the state without the lock before sleeping,
            // as a wake-up from the monitor costs about as much.
            while (!IsDone(n) && Volatile.Read(ref readyParts) == 0 && Stopwatch.GetTimestamp() < spinUntil) Thread.SpinWait(20);
        }
    }

    static bool IsDone(JobNode n) => Volatile.Read(ref Unsafe.As<JobState, int>(ref n.state)) == (int)JobState.Done;

    // Spins are bounded by time, not by a count: a count's length depends on the core and on SpinWait's
    // back-off. Back-to-back physics steps are a few tens of microseconds apart, and waking a parked thread
    // costs 100-300 microseconds, so the time a step waits between jobs stays within the spin.
    static readonly long MainSpinTicks = Stopwatch.Frequency / 12_500;   // 80 us
    static readonly long WorkerSpinTicks = Stopwatch.Frequency / 20_000; // 50 us

    // A worker takes up to this many parts in one trip through the lock when many are ready: a run of short jobs
    // then costs a lock trip per few jobs rather than per job, while the share shrinks as the list drains, so
    // the last parts still spread over every thread.
    const int MaxTaken = 8;
    static readonly long ShareTicks = Stopwatch.Frequency / 100_000; // 10 us
    // Parked workers one thread wakes before it runs its own part: a wake-up costs the waker several
    // microseconds, so the woken ones wake the rest, in a tree, rather than the main thread waking them all.
    const int WakeFanOut = 2;

    void WorkerLoop(int self)
    {
        var wake = wakeLists[self];
        var taken = new JobNode?[MaxTaken];
        var firsts = new int[MaxTaken];
        var lasts = new int[MaxTaken];
        var errors = new Exception?[MaxTaken];
        var errParts = new int[MaxTaken];
        var ticks = new long[MaxTaken];
        int takenCount = 0;
        long spinUntil = 0;
        bool rushed = false, woken = false, busy = false;
        while (true)
        {
            int wakeCount = 0;
            bool sleep = false;
            using (gate.Enter())
            {
                if (rushed) { Interlocked.Decrement(ref ready.rushing); rushed = false; }
                if (woken) { waking--; woken = false; }
                // Finishing the last parts and taking the next share one trip through the lock.
                for (int i = 0; i < takenCount; i++)
                {
                    PartsDoneLocked(taken[i]!, lasts[i] - firsts[i], errors[i], errParts[i], ticks[i]);
                    taken[i] = null;
                    errors[i] = null;
                }
                takenCount = 0;
                if (ready.stopping) return;
                takenCount = TakeShareLocked(taken, firsts, lasts);
                if (takenCount > 0)
                {
                    if (isSpinning[self]) { isSpinning[self] = false; spinning--; }
                    if (!busy) { busy = true; active++; }
                    wakeCount = TakeIdleLocked(wake, WakeFanOut);
                }
                else
                {
                    if (busy) { busy = false; active--; Publish(); }
                    long now = Stopwatch.GetTimestamp();
                    if (!isSpinning[self]) { isSpinning[self] = true; spinning++; spinUntil = now + WorkerSpinTicks; }
                    else if (now >= spinUntil)
                    {
                        isSpinning[self] = false;
                        spinning--;
                        parks[self].Reset();
                        idle[idleCount++] = self;
                        sleep = true;
                    }
                }
            }
            if (takenCount == 0)
            {
                if (sleep) { parks[self].Wait(); woken = true; continue; }
                // Only reads outside the lock, and no more spinning workers go for the lock than there are
                // ready parts: all of them rushing it for each new job would hold up the thread scheduling them.
                while (Stopwatch.GetTimestamp() < spinUntil && !Volatile.Read(ref ready.stopping))
                {
                    int parts = Volatile.Read(ref ready.parts);
                    if (parts > 0 && Volatile.Read(ref ready.rushing) < parts)
                    {
                        if (Interlocked.Increment(ref ready.rushing) <= parts) { rushed = true; break; }
                        Interlocked.Decrement(ref ready.rushing);
                    }
                    Thread.SpinWait(20);
                }
                continue;
            }
            for (int i = 0; i < wakeCount; i++) parks[wake[i]].Set();
            for (int i = 0; i < takenCount; i++) errors[i] = ExecuteParts(taken[i]!, firsts[i], lasts[i], out errParts[i], out ticks[i]);
        }
    }

    /// <summary>
    /// Under the lock: claims a worker's share of the ready parts, in list order, as runs of consecutive parts
    /// of one job each; returns how many runs.
    /// </summary>
    int TakeShareLocked(JobNode?[] nodes, int[] firsts, int[] lasts)
    {
        int want = Math.Clamp(readyParts / (workerCount + 1), 1, MaxTaken);
        // Only short parts are taken several at once: a run of long ones would leave the other threads idle at the end.
        if (want > 1 && head is not null)
        {
            long cost = head.type >= 0 ? partCost[head.type] : 0;
            want = cost == 0 ? 1 : (int)Math.Clamp(ShareTicks / cost, 1, want);
        }
        int runs = 0;
        while (want > 0 && head is not null)
        {
            var n = head;
            int count = Math.Min(want, n.partCount - n.nextPart);
            nodes[runs] = n;
            firsts[runs] = n.nextPart;
            lasts[runs] = n.nextPart += count;
            runs++;
            want -= count;
            readyParts -= count;
            if (n.nextPart >= n.partCount) { n.state = JobState.Running; Unlink(n); }
        }
        if (readyParts == 0) open = false;
        Publish();
        return runs;
    }

    /// <summary>
    /// Under the lock: takes up to max parked workers, one per ready part that neither the spinning workers nor
    /// those already woken will pick up.
    /// </summary>
    int TakeIdleLocked(int[] into, int max)
    {
        int count = 0;
        int want = Math.Min(max, Math.Min(readyParts, helpers - active) - spinning - waking);
        while (idleCount > 0 && count < want) into[count++] = idle[--idleCount];
        waking += count;
        return count;
    }

    /// <summary>Wakes the workers so ready jobs run during the rest of the frame.</summary>
    internal void StartScheduled()
    {
        CheckCaller();
        if (Mode == JobMode.Inline) return;
        if (workers is null)
        {
            workers = new Thread[workerCount];
            parks = new ManualResetEventSlim[workerCount];
            idle = new int[workerCount];
            isSpinning = new bool[workerCount];
            wakeLists = new int[workerCount + 1][];
            for (int i = 0; i <= workerCount; i++) wakeLists[i] = new int[workerCount];
            for (int i = 0; i < workerCount; i++)
            {
                int self = i;
                parks[i] = new ManualResetEventSlim(false);
                workers[i] = new Thread(() => WorkerLoop(self)) { IsBackground = true, Name = $"Job worker {i + 1}" };
                workers[i].Start();
            }
            using (gate.Enter()) { open = true; helpers = workerCount; Publish(); }
            return;
        }
        // The main thread wakes only a few: each woken worker wakes more before it starts, so the pool comes up
        // in a few wake-up latencies without the main thread paying for every one.
        var wake = wakeLists[workerCount];
        int count, own;
        using (gate.Enter())
        {
            own = TakeCheapLocked();
            helpers = HelpersLocked();
            open = readyParts > 0;
            Publish();
            count = TakeIdleLocked(wake, WakeFanOut);
        }
        for (int i = 0; i < count; i++) parks[wake[i]].Set();
        if (own > 0) RunOwn(own);
    }

    // Taking a job to another core costs a few hundred nanoseconds of lock and cache-line traffic each way;
    // jobs measured to take less than a microsecond a part run on the main thread at once, up to a budget.
    static readonly long CheapPartTicks = Stopwatch.Frequency / 1_000_000;  // 1 us
    static readonly long OwnBudgetTicks = Stopwatch.Frequency / 50_000;     // 20 us

    // Each worker woken for a run of short jobs adds its lock and cache-line traffic to everyone's: only as many
    // take part as there is work for, this much each.
    static readonly long HelperWorkTicks = Stopwatch.Frequency / 40_000; // 25 us

    /// <summary>
    /// Under the lock: how many workers may take part, the busy ones and as many more as the ready list is worth
    /// from its jobs' measured costs (all of them when any cost is unknown).
    /// </summary>
    int HelpersLocked()
    {
        long work = 0, plenty = HelperWorkTicks * workerCount;
        int seen = 0;
        for (var n = head; n is not null; n = n.readyNext)
        {
            long cost = n.type >= 0 ? partCost[n.type] : 0;
            if (cost == 0 || ++seen > 256) return workerCount;
            work += cost * (n.partCount - n.nextPart);
            if (work >= plenty) return workerCount;
        }
        // Workers still busy with earlier jobs come on top: they take none of this until they are through.
        return (int)Math.Clamp(active + (work + HelperWorkTicks - 1) / HelperWorkTicks, 1, workerCount);
    }

    /// <summary>Under the lock: takes the ready jobs of types measured as cheap for the main thread to run now.</summary>
    int TakeCheapLocked()
    {
        int own = 0;
        long budget = OwnBudgetTicks;
        for (var n = head; n is not null && budget > 0;)
        {
            var next = n.readyNext;
            long cost = n.type >= 0 ? partCost[n.type] : 0;
            int parts = n.partCount - n.nextPart;
            if (cost > 0 && cost <= CheapPartTicks && cost * parts <= budget)
            {
                if (own == ownNodes.Length)
                {
                    Array.Resize(ref ownNodes, own * 2);
                    Array.Resize(ref ownFirsts, own * 2);
                }
                ownNodes[own] = n;
                ownFirsts[own] = n.nextPart;
                own++;
                budget -= cost * parts;
                readyParts -= parts;
                n.nextPart = n.partCount;
                n.state = JobState.Running;
                Unlink(n);
            }
            n = next;
        }
        return own;
    }

    /// <summary>Runs the jobs TakeCheapLocked took, then finishes them all in one trip through the lock.</summary>
    void RunOwn(int own)
    {
        // A job's error is kept on its node (which nobody else touches while it runs) until the finish below.
        // One clock reading between jobs times each of them.
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < own; i++)
        {
            var n = ownNodes[i]!;
            n.ownError = ExecuteParts(n, ownFirsts[i], n.partCount, out n.ownErrorPart, out _, measure: false);
            long now = Stopwatch.GetTimestamp();
            n.ownTicks = now - last;
            last = now;
        }
        using (gate.Enter())
            for (int i = 0; i < own; i++)
            {
                var n = ownNodes[i]!;
                var err = n.ownError;
                n.ownError = null;
                PartsDoneLocked(n, n.partCount - ownFirsts[i], err, n.ownErrorPart, n.ownTicks);
                ownNodes[i] = null;
            }
    }

    // ---- completing ----

    internal bool IsFinished(JobHandle h)
    {
        var n = h.node!;
        using (gate.Enter()) return n.id != h.id || n.state == JobState.Done;
    }

    internal void Complete(JobHandle h) => Complete(h, report: true);

    /// <summary>
    /// A failure is kept for a handle only until that handle reports it: reporting clears it, so a failed
    /// job costs nothing once its owner has seen the exception. Not reporting (CompleteAll) keeps it.
    /// </summary>
    void Complete(JobHandle h, bool report)
    {
        var n = h.node!;
        if (n.id != h.id)
        {
            if (report && failures.Count > 0 && failures.Remove(h.id, out var f)) throw new JobException(f.Job, f.Error);
            return;
        }
        CheckCaller();
        Exception? err = null;
        string? job = null;
        CompleteTree(h, ref err, ref job);
        if (err is null || !report) return;
        failures.Remove(h.id);
        throw new JobException(job ?? "job", err);
    }

    void CompleteTree(JobHandle h, ref Exception? err, ref string? job)
    {
        var n = h.node;
        if (n is null) return;
        if (n.id != h.id)
        {
            if (failures.Count > 0 && failures.TryGetValue(h.id, out var f)) { err ??= f.Error; job ??= f.Job; }
            return;
        }
        for (int i = 0; i < n.depCount; i++) CompleteTree(n.deps[i], ref err, ref job);
        RunOrWait(n);
        if (n.error is not null) { err ??= n.error; job ??= n.errorJob; }
        Release(n);
    }

    void Release(JobNode n)
    {
        for (int i = 0; i < n.bufferCount; i++) { n.buffers[i].inUse--; n.buffers[i] = null!; }
        n.bufferCount = 0;
        if (n.error is not null) failures[n.id] = (n.error, n.errorJob ?? "job");
        n.work?.Release();
        n.work = null;
        Array.Clear(n.deps, 0, n.depCount);
        n.depCount = 0;
        n.error = null;
        n.errorJob = null;
        n.errorPart = int.MaxValue;
        n.id = 0;
        n.state = JobState.Free;
        int last = live.Count - 1;
        var moved = live[last];
        live[n.liveIndex] = moved;
        moved.liveIndex = n.liveIndex;
        live.RemoveAt(last);
        n.liveIndex = -1;
        (n.buffers.Length > NarrowBuffers ? freeWideNodes : freeNodes).Push(n);
    }

    /// <summary>Completes every pending job; failures stay stored until their own handles report them.</summary>
    internal void CompleteAll()
    {
        CheckCaller();
        while (live.Count > 0)
        {
            var n = live[^1];
            Complete(new JobHandle(n, n.id), report: false);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        if (EngineContext.CurrentOrNull == ctx && !JobContext.InsideJob) CompleteAll();
        disposed = true;
        using (gate.Enter()) ready.stopping = true;
        if (workers is not null)
        {
            foreach (var e in parks) e.Set();
            foreach (var t in workers) t.Join(TimeSpan.FromSeconds(5));
            foreach (var e in parks) e.Dispose();
        }
    }
}

/// <summary>
/// What spinning workers poll, padded to a cache line of its own: the ready parts they may take, how many of
/// them are on their way into the lock for those (changed by Interlocked only), and shutdown.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 192)]
internal struct ReadyCount
{
    [FieldOffset(64)] internal int parts;
    [FieldOffset(68)] internal int rushing;
    [FieldOffset(72)] internal bool stopping;
}

/// <summary>
/// A spinning lock for the job graph: sleeping in the kernel would cost far more than the few
/// nanoseconds the graph is held. The main thread's long waits go through a plain monitor instead,
/// which never allocates when first waited on.
/// </summary>
internal sealed class GraphGate
{
    int taken;
    internal bool pulseMain;
    internal readonly object mainWait = new();

    internal Scope Enter()
    {
        if (Interlocked.CompareExchange(ref taken, 1, 0) != 0) EnterSlow();
        return new Scope(this);
    }

    void EnterSlow()
    {
        var spin = new SpinWait();
        while (true)
        {
            if (Volatile.Read(ref taken) == 0 && Interlocked.CompareExchange(ref taken, 1, 0) == 0) return;
            spin.SpinOnce(-1);
        }
    }

    void Exit()
    {
        bool pulse = pulseMain;
        pulseMain = false;
        Volatile.Write(ref taken, 0);
        if (pulse) lock (mainWait) Monitor.PulseAll(mainWait);
    }

    internal readonly ref struct Scope
    {
        readonly GraphGate gate;
        internal Scope(GraphGate gate) { this.gate = gate; }
        public void Dispose() => gate.Exit();
    }
}
