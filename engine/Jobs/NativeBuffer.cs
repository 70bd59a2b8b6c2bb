using System.Runtime.InteropServices;

namespace Sandbox.Engine.Jobs;

/// <summary>How long a native array lives: until disposed, or until the end of the frame it was made in.</summary>
public enum NativeLifetime { Persistent, Frame }

/// <summary>
/// The block of native memory behind one or more <see cref="NativeArray{T}"/> views. Copies and
/// reinterpretations of an array share it, so disposing any of them frees it once for all.
/// </summary>
internal sealed unsafe class NativeBuffer
{
    internal void* ptr;
    internal readonly nuint byteLength;
    internal readonly NativeLifetime lifetime;
    internal readonly Type elementType;
    internal readonly int elementCount;
    internal bool disposed;
    // Pending jobs that hold this buffer; changed on the main thread only (schedule and complete).
    internal int inUse;
    // Host that frees it when the game forgets to; -1 in its list means untracked.
    internal JobsModule? owner;
    internal int ownerIndex = -1;

    internal NativeBuffer(int count, int elementSize, Type elementType, NativeLifetime lifetime)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "A native array cannot have a negative length");
        byteLength = checked((nuint)((long)count * elementSize));
        this.lifetime = lifetime;
        this.elementType = elementType;
        elementCount = count;
        // Zero-length arrays are created but own no memory.
        ptr = byteLength == 0 ? null : NativeMemory.AllocZeroed(byteLength);
    }

    internal void Free()
    {
        if (disposed) return;
        disposed = true;
        var p = ptr;
        ptr = null;
        if (p != null) NativeMemory.Free(p);
        GC.SuppressFinalize(this);
    }

    // Arrays made outside a host (or leaked by a view nobody tracks) still give their memory back.
    ~NativeBuffer()
    {
        if (disposed) return;
        disposed = true;
        if (ptr != null) NativeMemory.Free(ptr);
        ptr = null;
    }

    internal string Describe() => $"NativeArray<{elementType.Name}>[{elementCount}]";
}

/// <summary>Marks the code that runs as a job body, so the in-use check lets the job itself through.</summary>
internal static class JobContext
{
    [ThreadStatic] static int depth;

    internal static bool InsideJob => depth != 0;
    internal static void Enter() => depth++;
    internal static void Exit() => depth--;
}
