using System.Numerics;
using System.Runtime.InteropServices;
using Sandbox.Engine.Core;
using Sandbox.Engine.Jobs;
using JobSystem = Sandbox.Engine.Jobs.Jobs;

namespace Sandbox.Engine.Tests.Jobs;

public class JobTests
{
    public static TheoryData<JobMode> Modes => new() { JobMode.Threaded, JobMode.Inline };

    static Host NewHost(JobMode mode) => Host.Headless(new HostOptions { JobMode = mode, JobWorkerCount = 3 });

    /// <summary>Fill, then two smoothing passes and a batched scale, chained; returns the bytes of the result.</summary>
    static byte[] RunPipeline(JobMode mode, int ropes)
    {
        using var host = NewHost(mode);
        var a = new NativeArray<float>[ropes];
        var b = new NativeArray<float>[ropes];
        var handles = new JobHandle[ropes];
        for (int r = 0; r < ropes; r++)
        {
            a[r] = new NativeArray<float>(257);
            b[r] = new NativeArray<float>(257);
            var h = new FillJob { Output = a[r], Seed = r * 0.5f }.Schedule();
            h = new SmoothJob { Input = a[r], Output = b[r], Passes = 20 }.Schedule(h);
            h = new SmoothJob { Input = b[r], Output = a[r], Passes = 7 }.Schedule(h);
            handles[r] = new ScaleBatch { Data = a[r], Factor = 1.0001f }.ScheduleBatch(257, 16, h);
        }
        JobSystem.StartScheduled();
        JobHandle.Combine(handles).Complete();
        var bytes = new List<byte>();
        for (int r = 0; r < ropes; r++)
        {
            bytes.AddRange(MemoryMarshal.AsBytes(a[r].AsReadOnlySpan()).ToArray());
            a[r].Dispose();
            b[r].Dispose();
        }
        return bytes.ToArray();
    }

    [Fact]
    public void ThreadedAndInlineGiveIdenticalBuffers()
    {
        var inline = RunPipeline(JobMode.Inline, 12);
        Assert.Equal(inline, RunPipeline(JobMode.Threaded, 12));
        // The chain order matters: skipping a step changes the bytes.
        using var host = NewHost(JobMode.Inline);
        using var x = new NativeArray<float>(257);
        new FillJob { Output = x, Seed = 0 }.Run();
        Assert.NotEqual(inline.AsSpan(0, 257 * 4).ToArray(), MemoryMarshal.AsBytes(x.AsReadOnlySpan()).ToArray());
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void ChainRunsInOrderAndCombinedHandlesWaitForAll(JobMode mode)
    {
        using var host = NewHost(mode);
        using var src = new NativeArray<float>(64);
        using var left = new NativeArray<float>(64);
        using var right = new NativeArray<float>(64);
        using var joined = new NativeArray<float>(64);
        var fill = new FillJob { Output = src, Seed = 1 }.Schedule();
        var l = new SmoothJob { Input = src, Output = left, Passes = 1 }.Schedule(fill);
        var r = new SmoothJob { Input = src, Output = right, Passes = 2 }.Schedule(fill);
        var both = JobHandle.Combine(l, r);
        var last = new SmoothJob { Input = left, Output = joined, Passes = 0 }.Schedule(both);
        JobSystem.StartScheduled();
        last.Complete();
        Assert.True(last.IsCompleted && r.IsCompleted && fill.IsCompleted);

        using var expectSrc = new NativeArray<float>(64);
        using var expectLeft = new NativeArray<float>(64);
        using var expectJoined = new NativeArray<float>(64);
        new FillJob { Output = expectSrc, Seed = 1 }.Run();
        new SmoothJob { Input = expectSrc, Output = expectLeft, Passes = 1 }.Run();
        new SmoothJob { Input = expectLeft, Output = expectJoined, Passes = 0 }.Run();
        Assert.Equal(expectJoined.ToArray(), joined.ToArray());
        Assert.NotEqual(new float[64], right.ToArray());
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void CompleteIsIdempotentAndDefaultIsDone(JobMode mode)
    {
        using var host = NewHost(mode);
        default(JobHandle).Complete();
        Assert.True(default(JobHandle).IsCompleted);
        Assert.Equal(default, JobHandle.Combine(default, default));
        using var marks = new NativeArray<int>(1);
        var h = new MarkJob { Marks = marks, Value = 3 }.Schedule();
        Assert.Equal(h, JobHandle.Combine(h, default));
        h.Complete();
        h.Complete();
        Assert.Equal(3, marks[0]);
        // A later job reusing the pooled slot does not make the old handle pending again.
        var h2 = new MarkJob { Marks = marks, Value = 4 }.Schedule();
        Assert.True(h.IsCompleted);
        h.Complete();
        h2.Complete();
        Assert.Equal(4, marks[0]);
    }

    /// <summary>
    /// Jobs that only finish when they all run at the same time, scheduled while every worker is parked and
    /// never completed from the main thread: each parked worker must be woken for its own job or part.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ParkedWorkersAreWokenOneForEachReadyJob(bool asBatch)
    {
        using var host = NewHost(JobMode.Threaded);
        using var arrived = new NativeArray<int>(1);
        using var met = new NativeArray<int>(1);
        JobSystem.StartScheduled();
        Thread.Sleep(100); // well past the workers' spin: all of them are parked
        var job = new RendezvousJob { Arrived = arrived, Met = met, Parties = 3 };
        JobHandle h;
        if (asBatch) h = job.ScheduleBatch(3, 1);
        else
        {
            Span<JobHandle> three = [job.Schedule(), job.Schedule(), job.Schedule()];
            h = JobHandle.Combine(three);
        }
        JobSystem.StartScheduled();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!h.IsCompleted && clock.Elapsed.TotalSeconds < 15) Thread.Sleep(1);
        Assert.True(h.IsCompleted, "the jobs never all ran at once");
        h.Complete();
        Assert.Equal(3, met[0]);
    }

    [Fact]
    public void CompleteRunsAnUnstartedJobOnTheCallingThread()
    {
        using var host = NewHost(JobMode.Threaded);
        using var ids = new NativeArray<int>(1);
        var h = new ThreadIdJob { Ids = ids }.Schedule();
        h.Complete();
        Assert.Equal(Environment.CurrentManagedThreadId, ids[0]);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 1)]
    [InlineData(10, 3)]
    [InlineData(64, 64)]
    [InlineData(100, 0)]
    [InlineData(1000, 7)]
    public void BatchedJobVisitsEveryIndexOnce(int count, int batchSize)
    {
        foreach (var mode in new[] { JobMode.Threaded, JobMode.Inline })
        {
            using var host = NewHost(mode);
            using var hits = new NativeArray<int>(Math.Max(count, 1) + 1);
            var h = new CountBatch { Hits = hits }.ScheduleBatch(count, batchSize);
            JobSystem.StartScheduled();
            h.Complete();
            for (int i = 0; i < count; i++) Assert.Equal(1, hits[i]);
            Assert.Equal(0, hits[hits.Length - 1]);
        }
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void JobExceptionIsReportedOnceAtItsHandleAndStopsDependents(JobMode mode)
    {
        using var host = NewHost(mode);
        using var marks = new NativeArray<int>(2);
        using var after = new NativeArray<int>(1);
        var bad = new ThrowJob { Marks = marks }.Schedule();
        var dependent = new MarkJob { Marks = after, Value = 7 }.Schedule(bad);
        JobSystem.StartScheduled();

        var e = Assert.Throws<JobException>(() => bad.Complete());
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal("boom", e.InnerException!.Message);
        Assert.Equal(nameof(ThrowJob), e.JobName);
        // Reported once, then forgotten: a later complete of the same handle is quiet.
        bad.Complete();

        var d = Assert.Throws<JobException>(() => dependent.Complete());
        Assert.Equal(nameof(ThrowJob), d.JobName);
        dependent.Complete();
        Assert.Equal(0, after[0]);
        Assert.Equal(1, marks[0]);

        // The failure does not leak into unrelated work.
        new MarkJob { Marks = after, Value = 2 }.Schedule().Complete();
        Assert.Equal(2, after[0]);
    }

    /// <summary>
    /// A job type measured as far cheaper than handing it to a worker is run by StartScheduled on the main
    /// thread, so it is finished when StartScheduled returns; a failure there still reaches its handle and
    /// stops its dependents.
    /// </summary>
    [Fact]
    public void CheapJobsRunOnTheMainThreadWhenStarted()
    {
        using var host = NewHost(JobMode.Threaded);
        using var ids = new NativeArray<int>(1);
        using var after = new NativeArray<int>(1);
        int main = Environment.CurrentManagedThreadId;
        bool ranAtStart = false;
        // The first runs measure the type (a stray slow one, say preempted, only delays this).
        for (int frame = 0; frame < 200 && !ranAtStart; frame++)
        {
            ids[0] = 0;
            var h = new ProbeJob { Ids = ids }.Schedule();
            JobSystem.StartScheduled();
            bool finished = h.IsCompleted;
            h.Complete();
            ranAtStart = finished && ids[0] == main;
        }
        Assert.True(ranAtStart, "a cheap job was never run by StartScheduled on the main thread");

        var bad = new ProbeJob { Ids = ids, Fail = true }.Schedule();
        var dependent = new MarkJob { Marks = after, Value = 7 }.Schedule(bad);
        JobSystem.StartScheduled();
        var e = Assert.Throws<JobException>(() => bad.Complete());
        Assert.Equal("probe failed", e.InnerException!.Message);
        Assert.Throws<JobException>(() => dependent.Complete());
        Assert.Equal(0, after[0]);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void DependentCompletedFirstStillReportsTheFailure(JobMode mode)
    {
        using var host = NewHost(mode);
        using var marks = new NativeArray<int>(2);
        var bad = new ThrowJob { Marks = marks }.Schedule();
        var ok = new MarkJob { Marks = marks, Index = 1, Value = 1 }.Schedule();
        var last = new MarkJob { Marks = marks, Index = 1, Value = 5 }.Schedule(JobHandle.Combine(ok, bad));
        Assert.Throws<JobException>(() => last.Complete());
        Assert.Throws<JobException>(() => bad.Complete());
        bad.Complete();
        last.Complete();
        ok.Complete();
        Assert.Equal(1, marks[1]);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void FailuresSwallowedByCompleteAllAreReportedOnceByTheirHandles(JobMode mode)
    {
        using var host = NewHost(mode);
        using var marks = new NativeArray<int>(2);
        var bad = new ThrowJob { Marks = marks }.Schedule();
        var combined = JobHandle.Combine(bad, new MarkJob { Marks = marks, Index = 1, Value = 3 }.Schedule());
        JobSystem.StartScheduled();
        JobSystem.CompleteAll();
        Assert.Throws<JobException>(() => bad.Complete());
        Assert.Throws<JobException>(() => combined.Complete());
        bad.Complete();
        combined.Complete();
        // A job scheduled on a reported failure runs: the failure was handled where it was reported.
        new MarkJob { Marks = marks, Index = 1, Value = 8 }.Schedule(bad).Complete();
        Assert.Equal(8, marks[1]);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void SchedulingFromInsideAJobFails(JobMode mode)
    {
        using var host = NewHost(mode);
        using var marks = new NativeArray<int>(1);
        var h = new NestedScheduleJob { Marks = marks }.Schedule();
        JobSystem.StartScheduled();
        var e = Assert.Throws<JobException>(() => h.Complete());
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal(0, marks[0]);
    }

    public static TheoryData<JobMode, string> Touches()
    {
        var d = new TheoryData<JobMode, string>();
        foreach (var m in new[] { JobMode.Threaded, JobMode.Inline })
            foreach (var op in new[] { "get", "set", "span", "readonly span", "copy from", "copy to", "dispose", "run" })
                d.Add(m, op);
        return d;
    }

    static void Touch(NativeArray<Vector3> a, string op)
    {
        var scratch = new Vector3[a.Length];
        switch (op)
        {
            case "get": _ = a[0]; break;
            case "set": a[0] = Vector3.One; break;
            case "span": _ = a.AsSpan(); break;
            case "readonly span": _ = a.AsReadOnlySpan(); break;
            case "copy from": a.CopyFrom(scratch); break;
            case "copy to": a.CopyTo(scratch); break;
            case "dispose": a.Dispose(); break;
            case "run": new NestedFieldJob { Inner = new Buffers { Points = a } }.Run(); break;
            default: throw new ArgumentException(op);
        }
    }

#if DEBUG
    [Theory]
    [MemberData(nameof(Touches))]
    public void TouchingABufferOfAPendingJobThrows(JobMode mode, string op)
    {
        using var host = NewHost(mode);
        using var points = new NativeArray<Vector3>(3);
        using var other = new NativeArray<Vector3>(3);
        var first = new NestedFieldJob { Inner = new Buffers { Points = other } }.Schedule();
        var h = new NestedFieldJob { Inner = new Buffers { Points = points } }.Schedule(first);
        first.Complete();
        JobSystem.StartScheduled();

        Assert.Throws<InvalidOperationException>(() => Touch(points, op));
        // The size and liveness stay readable, and other arrays are free.
        Assert.Equal(3, points.Length);
        Assert.True(points.IsCreated);
        Touch(other, "set");

        h.Complete();
        Assert.Equal(Vector3.UnitY, points[1]);
        Touch(points, op);
    }
#endif

    [Theory]
    [InlineData(8, 0, 7)]
    [InlineData(8, 2, 5)]
    [InlineData(2, 4, 1)]
    [InlineData(1, 0, 1)]
    [InlineData(16, -3, 15)]
    public void WorkerPoolLeavesCoresToThePhysics(int cores, int physicsThreads, int expected) =>
        Assert.Equal(expected, JobsModule.AutoWorkerCount(cores, physicsThreads));

    [Theory]
    [MemberData(nameof(Modes))]
    public void DisposingTheHostFinishesPendingJobs(JobMode mode)
    {
        // Made before the host, so the host does not free it.
        using var marks = new NativeArray<int>(4);
        var host = NewHost(mode);
        for (int i = 0; i < 4; i++) new MarkJob { Marks = marks, Index = i, Value = i + 1 }.Schedule();
        JobSystem.StartScheduled();
        host.Dispose();
        Assert.Equal(new[] { 1, 2, 3, 4 }, marks.ToArray());
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void SchedulingAllocatesNothingOnceWarm(JobMode mode)
    {
        using var host = NewHost(mode);
        const int jobs = 64;
        var data = new NativeArray<float>[jobs];
        for (int i = 0; i < jobs; i++) data[i] = new NativeArray<float>(32);
        var handles = new JobHandle[jobs];

        void Frame()
        {
            for (int i = 0; i < jobs; i++)
            {
                var h = new FillJob { Output = data[i], Seed = i }.Schedule();
                handles[i] = new ScaleBatch { Data = data[i], Factor = 0.5f }.ScheduleBatch(32, 8, h);
            }
            JobSystem.StartScheduled();
            JobHandle.Combine(handles).Complete();
        }

        for (int f = 0; f < 20; f++) Frame();
        // A pool may still grow once when a slot comes back late.
        Assert.Equal(0, Allocations.Least(() => { for (int f = 0; f < 50; f++) Frame(); }, attempts: 5));
        foreach (var d in data) d.Dispose();
    }
}
