namespace Sandbox.Engine.Core;

/// <summary>
/// Subscribing to static delegate fields without locks: read, combine or remove, install with a
/// compare-exchange and retry when another thread wrote in between, so no subscription is ever lost.
/// Raise with <c>var h = Volatile.Read(ref field); h?.Invoke(...)</c>; handlers run in subscription order.
/// </summary>
public static class ClassEvent
{
    public static void Add<T>(ref T? field, T? handler) where T : Delegate
    {
        if (handler is null) return;
        T? seen = Volatile.Read(ref field);
        while (true)
        {
            var combined = (T)Delegate.Combine(seen, handler);
            var found = Interlocked.CompareExchange(ref field, combined, seen);
            if (ReferenceEquals(found, seen)) return;
            seen = found;
        }
    }

    /// <summary>Removes the last subscription of the handler; nothing when it is not subscribed.</summary>
    public static void Remove<T>(ref T? field, T? handler) where T : Delegate
    {
        if (handler is null) return;
        T? seen = Volatile.Read(ref field);
        while (seen is not null)
        {
            var rest = (T?)Delegate.Remove(seen, handler);
            if (ReferenceEquals(rest, seen)) return;
            var found = Interlocked.CompareExchange(ref field, rest, seen);
            if (ReferenceEquals(found, seen)) return;
            seen = found;
        }
    }
}
