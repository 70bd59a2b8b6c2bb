using System.Numerics;
using Sandbox.Engine.Jobs;

namespace Sandbox.Engine.Tests.Jobs;

/// <summary>Small jobs shared by the job tests.</summary>
struct FillJob : IJob
{
    public NativeArray<float> Output;
    public float Seed;

    public void Execute()
    {
        var o = Output.AsSpan();
        for (int i = 0; i < o.Length; i++) o[i] = MathF.Sin(Seed + i * 0.37f) * 3.1f + MathF.Sqrt(i * 1.7f);
    }
}

/// <summary>Reads one buffer and writes another, so a chain only works when the order is kept.</summary>
struct SmoothJob : IJob
{
    public NativeArray<float> Input;
    public NativeArray<float> Output;
    public int Passes;

    public void Execute()
    {
        var a = Input.AsReadOnlySpan();
        var o = Output.AsSpan();
        for (int i = 0; i < o.Length; i++)
        {
            float l = a[Math.Max(0, i - 1)], c = a[i], r = a[Math.Min(a.Length - 1, i + 1)];
            float v = 0.25f * l + 0.5f * c + 0.25f * r;
            for (int k = 0; k < Passes; k++) v = v * 0.999f + MathF.Cos(v) * 0.001f;
            o[i] = v;
        }
    }
}

struct ScaleBatch : IJobFor
{
    public NativeArray<float> Data;
    public float Factor;

    public void Execute(int index) => Data[index] = Data[index] * Factor + MathF.Sqrt(index);
}

struct CountBatch : IJobFor
{
    public NativeArray<int> Hits;

    public void Execute(int index) => Hits[index] = Hits[index] + 1;
}

struct MarkJob : IJob
{
    public NativeArray<int> Marks;
    public int Index;
    public int Value;

    public void Execute() => Marks[Index] = Value;
}

struct ThrowJob : IJob
{
    public NativeArray<int> Marks;

    public void Execute()
    {
        Marks[0] = 1;
        throw new InvalidOperationException("boom");
    }
}

struct ThreadIdJob : IJob
{
    public NativeArray<int> Ids;

    public void Execute() => Ids[0] = Environment.CurrentManagedThreadId;
}

struct NestedScheduleJob : IJob
{
    public NativeArray<int> Marks;

    public void Execute() => new MarkJob { Marks = Marks, Index = 0, Value = 5 }.Schedule();
}

struct Buffers
{
    public NativeArray<Vector3> Points;
}

/// <summary>Its only array sits inside a nested struct.</summary>
struct NestedFieldJob : IJob
{
    public Buffers Inner;

    public void Execute()
    {
        var p = Inner.Points.AsSpan();
        for (int i = 0; i < p.Length; i++) p[i] += Vector3.UnitY;
    }
}

/// <summary>Waits (up to seconds) until Parties jobs have arrived, then records whether all of them did.</summary>
struct RendezvousJob : IJob, IJobFor
{
    public NativeArray<int> Arrived;
    public NativeArray<int> Met;
    public int Parties;

    public void Execute() => Execute(0);

    public void Execute(int index)
    {
        var arrived = Arrived.AsSpan();
        Interlocked.Increment(ref arrived[0]);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Volatile.Read(ref arrived[0]) < Parties && clock.Elapsed.TotalSeconds < 10) Thread.SpinWait(100);
        if (Volatile.Read(ref arrived[0]) >= Parties) Interlocked.Increment(ref Met.AsSpan()[0]);
    }
}

/// <summary>Records the thread it ran on; throws when told to, so a type first seen as cheap can fail later.</summary>
struct ProbeJob : IJob
{
    public NativeArray<int> Ids;
    public bool Fail;

    public void Execute()
    {
        Ids[0] = Environment.CurrentManagedThreadId;
        if (Fail) throw new InvalidOperationException("probe failed");
    }
}
