/*
 * Runs iterator-based routines and delayed method calls at points of the frame. Routines.Start
 * steps a body at once up to its first yield; Register then turns the yielded value into a Kind
 * with timing fields and files the routine in the frame, step or end-of-frame list, or in another
 * routine's Waiters. The matching pass later steps the routines that are due, and Finish ends a
 * routine and sends its waiters back to the frame list. A stopped routine stays in its list,
 * marked Done, until a pass drops it. TimedCalls works apart from this, with its own entries that
 * RunDue takes out and invokes.
 */
using System.Collections;

namespace Sandbox.Engine.Core;

/// <summary>What a routine yields to wait.</summary>
public abstract class Wait
{
    /// <summary>
    /// Being internal, this keeps ordinary code in other assemblies from deriving a Wait. A kind
    /// added here needs its own case in Routines.Register, or it lands in the default branch there:
    /// a warning and a one-frame wait.
    /// </summary>
    internal Wait() { }

    public static readonly Wait NextFrame = new NextFrameWait();
    public static readonly Wait PhysicsStep = new PhysicsStepWait();
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Scaled seconds; 0 or less means the next frame. Allocates nothing for a duration used before.</summary>
    public static Wait Seconds(float seconds) => SecondsWait.Of(seconds);

    /// <summary>Checked from the next frame on.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class NextFrameWait : Wait { }
    internal sealed class PhysicsStepWait : Wait { }
    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class SecondsWait : Wait
    {
        public readonly float S;
        SecondsWait(float s) { S = s; }

        // Routines wait the same few durations over and over, so each duration gets one shared instance and
        // a wait per frame makes no garbage. The instances never change, so hosts on other threads can share
        // them, and a routine may keep one and yield it again. Past the cap (durations drawn at random) a
        // wait is a fresh object again.
        const int MaxShared = 1024;
        static readonly System.Collections.Concurrent.ConcurrentDictionary<int, SecondsWait> shared = new();
        static readonly SecondsWait NoDelay = new(0f);
        /// <summary>
        /// Counted separately because ConcurrentDictionary.Count takes the dictionary's locks.
        /// </summary>
        static int sharedCount;

        internal static SecondsWait Of(float seconds)
        {
            if (!(seconds > 0f)) return NoDelay; // zero, negative and NaN all mean the next frame
            int key = BitConverter.SingleToInt32Bits(seconds);
            if (shared.TryGetValue(key, out var w)) return w;
            w = new SecondsWait(seconds);
            // If two threads race on a new duration, one TryAdd fails and that caller returns its
            // own object. This works because Register reads only S and never compares instances.
            // The count is read before the add, so racing threads can pass MaxShared by a few.
            if (Volatile.Read(ref sharedCount) < MaxShared && shared.TryAdd(key, w)) Interlocked.Increment(ref sharedCount);
            return w;
        }
    }
    internal sealed class UntilWait(Func<bool> c) : Wait { public readonly Func<bool> Condition = c; }
}

/// <summary>A started routine. Yield it from another routine to wait until it ends.</summary>
public sealed class RoutineHandle
{
    internal Routine? routine;
    internal RoutineHandle() { }

    public bool IsRunning => routine is not null && !routine.Done;

    /// <summary>
    /// Its routine stays null, so IsRunning is false and a routine that yields it just waits for
    /// the next frame.
    /// </summary>
    internal static RoutineHandle Finished => new();
}

internal sealed class Routine
{
    public Behaviour Owner = null!;
    public IEnumerator Body = null!;
    public RoutineHandle Handle = null!;
    public bool Done;
    public string? MethodName;

    // The wait it is in.
    public int Kind; // 0 none, 1 frame (next/seconds/until), 2 step, 3 end of frame, 4 handle
    public double Until;
    public Func<bool>? Condition;
    public long RegisteredFrame, RegisteredStep, TargetFrame;
    /// <summary>
    /// Routines in Kind 4 that yielded this one's handle. They sit in no pass list, so it is Finish
    /// that must put them back into one.
    /// </summary>
    public List<Routine>? Waiters;
}

/// <summary>Runs routines: resumes them at the frame points their waits name.</summary>
internal sealed class Routines(EngineContext ctx)
{
    /// <summary>
    /// Each wait point has three lists. Waiters holds the routines now waiting, Next takes those
    /// that register while that pass is iterating, and Keep is an empty spare that swaps with
    /// Waiters, so a pass needs no new list. Adding to the list under iteration would make its
    /// foreach throw.
    /// </summary>
    List<Routine> frameWaiters = new(), frameNext = new(), frameKeep = new();
    List<Routine> stepWaiters = new(), stepNext = new(), stepKeep = new();
    List<Routine> eofWaiters = new(), eofNext = new(), eofKeep = new();
    bool inFramePass, inStepPass, inEofPass;

    public RoutineHandle Start(Behaviour owner, IEnumerator body)
    {
        MainThread.Check(ctx, "StartRoutine");
        if (!owner.IsAlive || owner.IsDestroyPending || !owner.SceneObject.activeInHierarchy)
        {
            ctx.LogWarning($"StartRoutine on '{owner.Name}' ignored: its object is inactive or destroyed");
            return RoutineHandle.Finished;
        }
        var r = new Routine { Owner = owner, Body = body, Handle = new RoutineHandle() };
        r.Handle.routine = r;
        r.MethodName = MethodNameOf(body);
        (owner.routines ??= new List<Routine>()).Add(r);
        // The routine is already in owner.routines, so a StopAll called from inside the body finds
        // it. The body runs here, before Start returns, so the handle handed back may already be
        // finished.
        Step(r);
        return r.Handle;
    }

    static string? MethodNameOf(IEnumerator body)
    {
        // Compiler-generated iterator types are named "<Method>d__N".
        var n = body.GetType().Name;
        int a = n.IndexOf('<'), b = n.IndexOf('>');
        // "<Spawn>d__5" gives a = 0 and b = 6, hence "Spawn". A name starting with "<>" has b = 1
        // and gives null, as does a hand-written enumerator without the brackets.
        return a == 0 && b > 1 ? n.Substring(1, b - 1) : null;
    }

    void Step(Routine r)
    {
        if (r.Done) return;
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            ctx.LogError($"Routine on '{r.Owner.Name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            more = false;
        }
        // Finish has then already run and released the waiters, so the routine must be neither
        // finished again nor registered for another wait.
        if (r.Done) return; // stopped from inside
        if (!more) { Finish(r); return; }
        Register(r, r.Body.Current);
    }

    void Register(Routine r, object? y)
    {
        var t = ctx.Time;
        // These defaults describe a plain next-frame wait: negative infinity passes any time test,
        // so only the frame check in RunFramePass holds it back. The cases below override just
        // what differs.
        r.Kind = 1; r.Until = double.NegativeInfinity; r.Condition = null;
        r.RegisteredFrame = t.frameCount; r.RegisteredStep = t.stepCount;
        switch (y)
        {
            case null: case Wait.NextFrameWait: break;
            case Wait.SecondsWait s:
                // At time 2.0 a wait of 0.5 gives Until = 2.5. The frame check applies as well, so
                // even a tiny duration lasts until a later frame.
                if (s.S > 0) r.Until = t.NowDouble + s.S;
                break;
            case Wait.UntilWait u: r.Condition = u.Condition; break;
            case Wait.PhysicsStepWait:
                r.Kind = 2;
                (inStepPass ? stepNext : stepWaiters).Add(r);
                return;
            case Wait.EndOfFrameWait:
                r.Kind = 3;
                bool beforeEof = ctx.Phase is >= FramePhase.Input and < FramePhase.EndOfFrame && t.frameCount > 0;
                // In frame 10, a yield from Input up to but not including EndOfFrame targets 10
                // and resumes at the end of that same frame. A yield at EndOfFrame or outside that
                // range targets 11.
                r.TargetFrame = beforeEof ? t.frameCount : t.frameCount + 1;
                (inEofPass ? eofNext : eofWaiters).Add(r);
                return;
            case RoutineHandle h:
                // A finished or empty handle would never release its waiter, and a routine waiting
                // on itself could never end, so these cases break out to a next-frame wait.
                if (h.routine is not null && !h.routine.Done && h.routine != r)
                {
                    r.Kind = 4;
                    (h.routine.Waiters ??= new List<Routine>()).Add(r);
                    return;
                }
                break;
            // A bare IEnumerator lands here too and is not run as a nested routine. Start it and
            // yield its handle instead.
            default:
                ctx.LogWarning($"Routine on '{r.Owner.Name}' yielded {y.GetType().Name}; treated as the next frame");
                break;
        }
        (inFramePass ? frameNext : frameWaiters).Add(r);
    }

    void Finish(Routine r)
    {
        r.Done = true;
        r.Kind = 0;
        r.Owner.routines?.Remove(r);
        if (r.Waiters is { Count: > 0 } w)
        {
            var list = w.ToArray();
            w.Clear();
            foreach (var waiter in list)
            {
                if (waiter.Done) continue;
                // Resume at the coming routine pass.
                waiter.Kind = 1; waiter.Until = double.NegativeInfinity; waiter.Condition = null;
                // Back-dated by one so the waiter passes the frame check in the current frame:
                // ending in frame 10 stores 9, and 9 < 10. If the frame pass is already running,
                // the waiter goes to frameNext and resumes in the next pass.
                waiter.RegisteredFrame = ctx.Time.frameCount - 1;
                (inFramePass ? frameNext : frameWaiters).Add(waiter);
            }
        }
    }

    public void Stop(RoutineHandle h)
    {
        if (h.routine is { Done: false } r) Finish(r);
    }

    public void StopAll(Behaviour b)
    {
        if (b.routines is null || b.routines.Count == 0) return;
        // Iterates a copy because Finish removes each routine from b.routines.
        foreach (var r in b.routines.ToArray()) Finish(r);
    }

    /// <summary>F7: frame, seconds and predicate waits, in the order they began waiting.</summary>
    public void RunFramePass()
    {
        if (frameWaiters.Count == 0) return;
        var t = ctx.Time;
        inFramePass = true;
        var list = frameWaiters;
        frameWaiters = frameKeep;
        frameKeep = list;
        try
        {
            foreach (var r in list)
            {
                if (r.Done || r.Kind != 1) continue;
                // A routine whose owner is about to be destroyed is neither stepped nor has its
                // condition called; it is kept in the list.
                bool due = r.RegisteredFrame < t.frameCount && !r.Owner.IsDestroyPending;
                if (due && r.Condition is not null)
                {
                    try { due = r.Condition(); }
                    catch (Exception e) { ctx.LogError($"Routine wait condition on '{r.Owner.Name}' failed: {e.Message}"); Finish(r); continue; }
                }
                else if (due) due = t.now >= r.Until - 1e-9;
                if (due) Step(r);
                else frameWaiters.Add(r);
            }
        }
        finally
        {
            list.Clear();
            inFramePass = false;
            // Routines kept by this pass come first and those registered during it follow, which
            // preserves the order of waiting.
            frameWaiters.AddRange(frameNext);
            frameNext.Clear();
        }
    }

    /// <summary>S5: routines that waited for a physics step before this step began.</summary>
    public void RunStepPass()
    {
        if (stepWaiters.Count == 0) return;
        long step = ctx.Time.stepCount;
        inStepPass = true;
        var list = stepWaiters;
        stepWaiters = stepKeep;
        stepKeep = list;
        try
        {
            foreach (var r in list)
            {
                if (r.Done || r.Kind != 2) continue;
                // A wait registered at step count 5 is kept while the count is 5 and resumes once
                // it is 6, so one step cannot resume the same routine twice.
                if (r.RegisteredStep < step && !r.Owner.IsDestroyPending) Step(r);
                else stepWaiters.Add(r);
            }
        }
        finally
        {
            list.Clear();
            inStepPass = false;
            stepWaiters.AddRange(stepNext);
            stepNext.Clear();
        }
    }

    /// <summary>F12: end-of-frame waits whose frame has come.</summary>
    public void RunEndOfFramePass()
    {
        if (eofWaiters.Count == 0) return;
        long frame = ctx.Time.frameCount;
        inEofPass = true;
        var list = eofWaiters;
        eofWaiters = eofKeep;
        eofKeep = list;
        try
        {
            foreach (var r in list)
            {
                if (r.Done || r.Kind != 3) continue;
                // Uses <= so that a target frame that has already gone by still resumes instead of
                // waiting forever.
                if (r.TargetFrame <= frame && !r.Owner.IsDestroyPending) Step(r);
                else eofWaiters.Add(r);
            }
        }
        finally
        {
            list.Clear();
            inEofPass = false;
            eofWaiters.AddRange(eofNext);
            eofNext.Clear();
        }
    }
}

/// <summary>Delayed calls of a behaviour's methods, in due-time order.</summary>
internal sealed class TimedCalls(EngineContext ctx)
{
    record struct Entry(Behaviour Owner, Action Method, double Due, long Seq);

    readonly List<Entry> entries = new();
    readonly List<Entry> due = new();
    int dueNext = -1; // index of the next due call while a pass runs, else -1
    long seq;

    /// <summary>
    /// Seq breaks ties between equal due times, so such calls run in the order they were added;
    /// List.Sort alone is not stable.
    /// </summary>
    static readonly Comparison<Entry> byDue = static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq);

    public void Add(Behaviour owner, Action method, float delay)
    {
        MainThread.Check(ctx, "CallLater");
        if (!owner.IsAlive) return;
        // Math.Max passes NaN through, and a NaN due time would never compare as reached, so NaN
        // becomes 0 first.
        double d = ctx.Time.NowDouble + Math.Max(0f, float.IsNaN(delay) ? 0f : delay);
        entries.Add(new Entry(owner, method, d, ++seq));
    }

    // Plain loops: a gun cancels on every shot. Calls already taken into a running pass are dropped too.
    public void Cancel(Behaviour owner, Action method)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].Owner == owner && entries[i].Method.Equals(method)) entries.RemoveAt(i);
        // Within a running pass only the calls from dueNext on are still to come. Removing earlier
        // ones would shift the list under the index and skip a call.
        if (dueNext < 0) return;
        for (int i = due.Count - 1; i >= dueNext; i--)
            if (due[i].Owner == owner && due[i].Method.Equals(method)) due.RemoveAt(i);
    }

    public void CancelAll(Behaviour owner)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].Owner == owner) entries.RemoveAt(i);
        if (dueNext < 0) return;
        for (int i = due.Count - 1; i >= dueNext; i--)
            if (due[i].Owner == owner) due.RemoveAt(i);
    }

    public bool IsPending(Behaviour owner, Action method)
    {
        foreach (var e in entries) if (e.Owner == owner && e.Method.Equals(method)) return true;
        if (dueNext >= 0)
            for (int i = dueNext; i < due.Count; i++) if (due[i].Owner == owner && due[i].Method.Equals(method)) return true;
        return false;
    }

    public void RunDue()
    {
        if (entries.Count == 0) return;
        double now = ctx.Time.now;
        due.Clear();
        // Walks backwards so RemoveAt does not disturb the indexes still to visit; the sort then
        // restores the order. Due calls leave entries before any runs, so a method that schedules
        // itself again with delay 0 waits for a later RunDue instead of looping here.
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].Due <= now + 1e-9) { due.Add(entries[i]); entries.RemoveAt(i); }
        if (due.Count == 0) return;
        due.Sort(byDue);
        try
        {
            for (dueNext = 0; dueNext < due.Count;)
            {
                // The index moves on before the call, so a method that cancels itself does not
                // touch its own slot, and IsPending no longer counts the running call. The loop
                // rereads due.Count because Cancel can shrink the list.
                var e = due[dueNext++];
                if (!e.Owner.IsAlive) continue;
                try { e.Method(); }
                catch (Exception ex) { ctx.LogError($"{e.Owner.Name}.{e.Method.Method.Name} (timed call): {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
            }
        }
        finally { dueNext = -1; due.Clear(); }
    }
}
