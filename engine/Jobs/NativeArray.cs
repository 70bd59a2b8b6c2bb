using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Jobs;

/// <summary>
/// A fixed-length array of unmanaged values in native memory, zeroed when made. Jobs read and write it
/// while the main thread waits on their handles. Copies of the struct are views of the same memory.
/// </summary>
/// <remarks>
/// Element access checks the bounds and that the array is alive. In Debug builds it also throws
/// <see cref="InvalidOperationException"/> when the main thread touches an array that a scheduled job
/// holds and whose handle has not been completed. Spans taken before the job was scheduled are not checked.
/// </remarks>
public readonly unsafe struct NativeArray<T> : IDisposable where T : unmanaged
{
    internal readonly NativeBuffer? buffer;
    readonly int length;

    public NativeArray(int length, NativeLifetime lifetime = NativeLifetime.Persistent)
    {
        buffer = new NativeBuffer(length, sizeof(T), typeof(T), lifetime);
        this.length = length;
        EngineContext.CurrentOrNull?.Modules.Get<JobsModule>()?.Track(buffer);
    }

    internal NativeArray(NativeBuffer buffer, int length)
    {
        this.buffer = buffer;
        this.length = length;
    }

    /// <summary>Element count; 0 once disposed or for a default array.</summary>
    public int Length => buffer is { disposed: false } ? length : 0;

    public bool IsCreated => buffer is { disposed: false };

    /// <summary>By value: a struct element read, changed and not written back stays unchanged.</summary>
    public T this[int index]
    {
        get
        {
            var p = (T*)Access();
            if ((uint)index >= (uint)length) ThrowIndex(index);
            return p[index];
        }
        set
        {
            var p = (T*)Access();
            if ((uint)index >= (uint)length) ThrowIndex(index);
            p[index] = value;
        }
    }

    public Span<T> AsSpan() => new(Access(), length);

    public ReadOnlySpan<T> AsReadOnlySpan() => new(Access(), length);

    /// <summary>Copies a source of exactly the same length.</summary>
    public void CopyFrom(ReadOnlySpan<T> source)
    {
        var p = Access();
        if (source.Length != length) throw new ArgumentException($"Source has {source.Length} elements, the array {length}", nameof(source));
        source.CopyTo(new Span<T>(p, length));
    }

    public void CopyFrom(T[] source)
    {
        ArgumentNullException.ThrowIfNull(source);
        CopyFrom(new ReadOnlySpan<T>(source));
    }

    public void CopyFrom(NativeArray<T> source) => CopyFrom(source.AsReadOnlySpan());

    /// <summary>Copies every element into a destination at least as long.</summary>
    public void CopyTo(Span<T> destination)
    {
        var p = Access();
        if (destination.Length < length) throw new ArgumentException($"Destination has {destination.Length} elements, the array {length}", nameof(destination));
        new ReadOnlySpan<T>(p, length).CopyTo(destination);
    }

    public T[] ToArray()
    {
        var a = new T[length];
        CopyTo(a);
        return a;
    }

    /// <summary>A view of the same memory as another element type of the same size (float3 as Vector3).</summary>
    public NativeArray<U> Reinterpret<U>() where U : unmanaged
    {
        if (buffer is null || buffer.disposed) ThrowDisposed();
        if (sizeof(U) != sizeof(T))
            throw new InvalidOperationException($"Cannot view {typeof(T).Name} ({sizeof(T)} bytes) as {typeof(U).Name} ({sizeof(U)} bytes)");
        return new NativeArray<U>(buffer, length);
    }

    /// <summary>Frees the memory of this array and of every view of it. A second call does nothing.</summary>
    public void Dispose()
    {
        var b = buffer;
        if (b is null || b.disposed) return;
        if (b.inUse != 0)
        {
#if DEBUG
            if (!JobContext.InsideJob)
                throw new InvalidOperationException($"{b.Describe()} is disposed while a scheduled job still uses it; complete the job first");
#endif
            // Never free memory a worker may still write.
            b.owner?.Scheduler.CompleteAll();
        }
        if (b.owner is { } m) m.Untrack(b);
        b.Free();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void* Access()
    {
        var b = buffer;
        if (b is null || b.disposed) ThrowDisposed();
#if DEBUG
        if (b.inUse != 0 && !JobContext.InsideJob) ThrowInUse(b);
#endif
        return b.ptr;
    }

    [DoesNotReturn]
    static void ThrowDisposed() => throw new ObjectDisposedException(typeof(NativeArray<T>).Name, "The native array is not created or was disposed");

    [DoesNotReturn]
    static void ThrowIndex(int index) => throw new IndexOutOfRangeException($"Index {index} is outside the native array");

    [DoesNotReturn]
    static void ThrowInUse(NativeBuffer b) =>
        throw new InvalidOperationException($"{b.Describe()} is used by a scheduled job; complete its handle before touching it");
}
