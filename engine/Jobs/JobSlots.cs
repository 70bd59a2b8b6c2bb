using System.Linq.Expressions;
using System.Reflection;

namespace Sandbox.Engine.Jobs;

/// <summary>Receives the native buffers found in a job's fields.</summary>
internal interface IBufferSink
{
    void Add(NativeBuffer buffer);
}

internal delegate void BufferVisitor<T>(ref T job, IBufferSink sink);

/// <summary>
/// Finds the native arrays held in the fields of a job struct (nested structs included) once per type
/// and compiles a visitor that hands their buffers to a sink, so scheduling never boxes or reflects.
/// </summary>
internal static class JobFields<T> where T : struct
{
    internal static readonly BufferVisitor<T>? Visit;
    /// <summary>How many native arrays the fields hold at most.</summary>
    internal static readonly int Count;

    static JobFields() => Visit = Build(out Count);

    static BufferVisitor<T>? Build(out int count)
    {
        var job = Expression.Parameter(typeof(T).MakeByRefType(), "job");
        var sink = Expression.Parameter(typeof(IBufferSink), "sink");
        var add = typeof(IBufferSink).GetMethod(nameof(IBufferSink.Add))!;
        var calls = new List<Expression>();
        Collect(job, typeof(T), sink, add, calls, 0);
        count = calls.Count;
        if (calls.Count == 0) return null;
        return Expression.Lambda<BufferVisitor<T>>(Expression.Block(calls), job, sink).Compile();
    }

    static void Collect(Expression owner, Type type, ParameterExpression sink, MethodInfo add, List<Expression> calls, int depth)
    {
        if (depth > 8) return;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (!ft.IsValueType || ft.IsPrimitive || ft.IsEnum || ft.IsPointer) continue;
            var access = Expression.Field(owner, f);
            if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(NativeArray<>))
            {
                var buf = Expression.Field(access, ft.GetField(nameof(NativeArray<int>.buffer), BindingFlags.Instance | BindingFlags.NonPublic)!);
                var local = Expression.Variable(typeof(NativeBuffer));
                calls.Add(Expression.Block([local],
                    Expression.Assign(local, buf),
                    Expression.IfThen(Expression.NotEqual(local, Expression.Constant(null, typeof(NativeBuffer))),
                        Expression.Call(sink, add, local))));
            }
            else Collect(access, ft, sink, add, calls, depth + 1);
        }
    }
}

/// <summary>A fixed index per slot type, so each host finds its pool for the type without a dictionary.</summary>
internal static class SlotTypeIds
{
    static int next;
    internal static int Take() => Interlocked.Increment(ref next) - 1;
}

internal static class SlotTypeId<TSlot>
{
    internal static readonly int Value = SlotTypeIds.Take();
}

/// <summary>The typed part of a scheduled job: holds a copy of the job struct and runs it.</summary>
internal abstract class JobWork
{
    /// <summary>Runs the indices [begin, end); a single job ignores them.</summary>
    internal abstract void Execute(int begin, int end);
    internal abstract void CollectBuffers(IBufferSink sink);
    /// <summary>Drops the job copy and goes back to its pool (main thread).</summary>
    internal abstract void Release();
    internal abstract string Name { get; }
}

internal sealed class SingleJobSlot<T> : JobWork where T : struct, IJob
{
    internal T job;
    readonly Stack<SingleJobSlot<T>> pool;

    internal SingleJobSlot(Stack<SingleJobSlot<T>> pool) { this.pool = pool; }

    internal override void Execute(int begin, int end) => job.Execute();

    internal override void CollectBuffers(IBufferSink sink) => JobFields<T>.Visit?.Invoke(ref job, sink);

    internal override void Release()
    {
        job = default;
        pool.Push(this);
    }

    internal override string Name => typeof(T).Name;
}

internal sealed class BatchJobSlot<T> : JobWork where T : struct, IJobFor
{
    internal T job;
    readonly Stack<BatchJobSlot<T>> pool;

    internal BatchJobSlot(Stack<BatchJobSlot<T>> pool) { this.pool = pool; }

    internal override void Execute(int begin, int end)
    {
        // Each batch works on its own copy, so batches running at once never share the struct.
        var local = job;
        for (int i = begin; i < end; i++) local.Execute(i);
    }

    internal override void CollectBuffers(IBufferSink sink) => JobFields<T>.Visit?.Invoke(ref job, sink);

    internal override void Release()
    {
        job = default;
        pool.Push(this);
    }

    internal override string Name => typeof(T).Name;
}
