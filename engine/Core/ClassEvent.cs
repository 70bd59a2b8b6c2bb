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

/// <summary>
/// The handler list of one class-wide event. Keep it in a static readonly field and forward the event's add
/// and remove to it; raise with <c>field.Handlers?.Invoke(...)</c>, which reads the list once, does nothing
/// when it is empty and allocates nothing. Every list is emptied when a host starts and when one is disposed,
/// so handlers never outlive the host whose objects subscribed them.
/// </summary>
public sealed class ClassEvent<T> where T : Delegate
{
    T? handlers;

    public ClassEvent() => StaticReset.Register(Clear);

    /// <summary>The subscribed handlers in subscription order, or null when there are none.</summary>
    public T? Handlers => Volatile.Read(ref handlers);

    public bool HasHandlers => Volatile.Read(ref handlers) is not null;

    /// <summary>Appends the handler; nothing for null.</summary>
    public void Add(T? handler) => ClassEvent.Add(ref handlers, handler);

    /// <summary>Removes the last subscription of the handler; nothing when it is not subscribed.</summary>
    public void Remove(T? handler) => ClassEvent.Remove(ref handlers, handler);

    public void Clear() => Volatile.Write(ref handlers, null);
}
