/*
 * Checks ClassEvent.Add and Remove, which edit a delegate field passed by ref. One test covers
 * order, duplicates, null and unknown handlers on a single thread, using Tag and Raise; the other
 * lets eight threads edit one field at once and counts what is left. Both work on static fields,
 * which they set to null before use.
 */
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Tests.Core;

public class ClassEventTests
{
    static Action<List<int>>? handlers;

    static List<int> Raise()
    {
        var seen = new List<int>();
        var h = Volatile.Read(ref handlers);
        h?.Invoke(seen);
        return seen;
    }

    static Action<List<int>> Tag(int id) => list => list.Add(id);

    [Fact]
    public void HandlersRunInSubscriptionOrderAndRemoveTakesTheLastCopy()
    {
        handlers = null;
        var a = Tag(1);
        var b = Tag(2);
        ClassEvent.Add(ref handlers, a);
        ClassEvent.Add(ref handlers, b);
        ClassEvent.Add(ref handlers, a);
        Assert.Equal([1, 2, 1], Raise());

        // The list [1, 2, 1] becomes [1, 2]; taking the first copy would give [2, 1].
        ClassEvent.Remove(ref handlers, a);
        Assert.Equal([1, 2], Raise());
        ClassEvent.Remove(ref handlers, Tag(3)); // never subscribed
        ClassEvent.Add(ref handlers, null);
        Assert.Equal([1, 2], Raise());

        ClassEvent.Remove(ref handlers, a);
        ClassEvent.Remove(ref handlers, b);
        Assert.Null(handlers);
        ClassEvent.Remove(ref handlers, b); // removing from an empty list is harmless
        Assert.Empty(Raise());
    }

    static Action? shared;

    [Fact]
    public void ConcurrentAddAndRemoveLoseNothing()
    {
        shared = null;
        const int threads = 8, perThread = 500;
        var hits = new int[threads * perThread];
        var all = new Action[threads * perThread];
        // The copy in id matters: a lambda capturing i would see its final value and index past
        // the end of hits.
        for (int i = 0; i < all.Length; i++) { int id = i; all[i] = () => hits[id]++; }

        // Holds the threads until all eight are ready, so that their edits overlap.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++) ClassEvent.Add(ref shared, all[t * perThread + i]);
            // Each thread then takes back its odd handlers while the others are still adding.
            for (int i = 1; i < perThread; i += 2) ClassEvent.Remove(ref shared, all[t * perThread + i]);
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Volatile.Read(ref shared)?.Invoke();
        // For i = 501 the place within the thread's block is 1, which is odd, so that handler was
        // removed and must have no hits. A lost add would show as 0 at an even place, a lost
        // removal as 1 at an odd one.
        for (int i = 0; i < hits.Length; i++) Assert.Equal(i % perThread % 2 == 0 ? 1 : 0, hits[i]);

        // A thread's own subscriptions keep their relative order.
        var list = shared!.GetInvocationList();
        var index = new Dictionary<Delegate, int>();
        for (int i = 0; i < list.Length; i++) index[list[i]] = i;
        // Steps over even places only, as the removed odd handlers have no entry in index and
        // would throw.
        for (int t = 0; t < threads; t++)
            for (int i = 2; i < perThread; i += 2)
                Assert.True(index[all[t * perThread + i - 2]] < index[all[t * perThread + i]]);
        shared = null;
    }
}
