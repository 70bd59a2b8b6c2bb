using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Sandbox.Engine.Jobs;

namespace Sandbox.Engine.Core;

/// <summary>
/// Debug builds only: scene objects, components and the static world API belong to the main thread of
/// their host (the thread that runs its frames). A job body or another thread that changes them races
/// the frame and corrupts lists and caches without a trace, so it is stopped where it happens. In Release
/// the calls are compiled away, arguments included.
/// </summary>
internal static class MainThread
{
    /// <summary>Throws unless on the main thread of the object's host and outside a job body.</summary>
    [Conditional("DEBUG")]
    internal static void Check(EngineContext? owner, string what)
    {
        if (JobContext.InsideJob) Fail(what, "a job");
#if DEBUG
        if (owner is not null && owner.mainThreadId != Environment.CurrentManagedThreadId) Fail(what, "another thread");
#endif
    }

    /// <summary>Same, for an object whose host is found through it (assets have none).</summary>
    [Conditional("DEBUG")]
    internal static void Check(EngineObject? obj, string what)
    {
        var owner = obj switch
        {
            SceneObject o => o.Context,
            Component c => c.SceneObjectOrNull?.Context,
            _ => null,
        };
        Check(owner ?? EngineContext.CurrentOrNull, what);
    }

    /// <summary>For the static facades: the calling thread's host, outside a job body.</summary>
    [Conditional("DEBUG")]
    internal static void Check(string what) => Check(EngineContext.CurrentOrNull, what);

    [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    static void Fail(string what, string where) =>
        throw new InvalidOperationException($"{what} was called from {where}; engine objects and the world API belong to the host's main thread");
}
