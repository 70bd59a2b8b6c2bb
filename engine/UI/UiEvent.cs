/*
 * Runs UI callbacks of two kinds: calls stored as data (target, method name, optional fixed
 * argument) and delegates added at run time. Invoking an event goes through the stored calls in
 * list order first, then the delegates in the order they were added. A stored call finds its
 * method by reflection on first use and keeps the result for later invokes. Each call has its own
 * try/catch, so a throwing listener is logged and the rest still run.
 */
using System.Reflection;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.UI;

/// <summary>A call set up by a scene builder: a public method of a target, by name, with no argument,
/// the event's own value, or a fixed argument. Cloning copies it with the target remapped.</summary>
[Record]
public sealed class PersistentCall
{
    public EngineObject? Target;
    public string Method = "";
    public object? Argument;
    public bool HasArgument;
    /// <summary>
    /// Lookup cache, valid for the target's runtime type held in resolvedFor; a target of another
    /// type clears both the method and the failure flag.
    /// </summary>
    internal MethodInfo? resolved;
    internal bool resolveFailed;
    internal Type? resolvedFor;

    internal void Call(object? eventValue, Type? eventType)
    {
        if (Target is null || !Target.IsAlive || string.IsNullOrEmpty(Method)) return;
        if (resolvedFor != Target.GetType()) { resolved = null; resolveFailed = false; resolvedFor = Target.GetType(); }
        if (resolved is null && !resolveFailed)
        {
            resolved = Find(Target.GetType(), HasArgument ? Argument?.GetType() : eventType);
            if (resolved is null)
            {
                // Remembers the miss, so later invokes return early instead of searching by
                // reflection again.
                resolveFailed = true;
                Log.Once($"uievent:{Target.Id}:{Method}", LogLevel.Warning, $"UI event: no public method '{Method}' on '{Target.Name}' matching the call");
                return;
            }
        }
        if (resolved is null) return;
        var ps = resolved.GetParameters();
        // A method without parameters gets no arguments, which drops the event's value.
        object?[]? args = ps.Length == 0 ? null : new[] { HasArgument ? Argument : eventValue };
        resolved.Invoke(Target, args);
    }

    /// <summary>
    /// A one-parameter match wins at once; a parameterless method is only a fallback, and only
    /// without a fixed argument. With a float event and overloads Set() and Set(float), Set(float)
    /// is chosen. Types must be assignable without numeric conversion: a fixed int 3 does not match
    /// a float parameter.
    /// </summary>
    MethodInfo? Find(Type t, Type? argType)
    {
        MethodInfo? none = null;
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != Method) continue;
            var ps = m.GetParameters();
            if (ps.Length == 1 && argType is not null && ps[0].ParameterType.IsAssignableFrom(argType)) return m;
            // A fixed null has no type to compare, so any parameter that isn't a value type
            // accepts it.
            if (ps.Length == 1 && HasArgument && Argument is null && !ps[0].ParameterType.IsValueType) return m;
            if (ps.Length == 0 && !HasArgument) none ??= m;
        }
        return none;
    }
}

/// <summary>Shared parts of UI events: persistent calls first, then run-time listeners, each isolated.</summary>
[Record]
public abstract class UiEventBase
{
    public List<PersistentCall> Persistent = new();

    public void AddPersistent(EngineObject target, string method) =>
        Persistent.Add(new PersistentCall { Target = target, Method = method ?? "" });

    public void AddPersistent(EngineObject target, string method, object? argument)
    {
        if (argument is not (null or string or int or float or bool or EngineObject))
        {
            Log.Warning($"UI event: argument of type {argument.GetType().Name} is not allowed for '{method}'");
            return;
        }
        Persistent.Add(new PersistentCall { Target = target, Method = method ?? "", Argument = argument, HasArgument = true });
    }

    protected void InvokePersistent(object? value, Type? valueType)
    {
        for (int i = 0; i < Persistent.Count; i++)
        {
            var p = Persistent[i];
            try { p?.Call(value, valueType); }
            catch (Exception e) { Report(e, p?.Method ?? "?"); }
        }
    }

    protected static void Report(Exception e, string who)
    {
        // Reflection wraps what the target throws; unwrapping logs the real error and its stack.
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        Log.Error($"UI event listener {who}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}

/// <summary>An event without a value (button clicks).</summary>
public sealed class UiEvent : UiEventBase
{
    Action? listeners;

    public void AddListener(Action listener) { if (listener is not null) listeners += listener; }
    public void RemoveListener(Action listener) { if (listener is not null) listeners -= listener; }
    /// <summary>Removes the run-time listeners; persistent calls stay.</summary>
    public void RemoveAllListeners() => listeners = null;
    public int ListenerCount => listeners?.GetInvocationList().Length ?? 0;

    public void Invoke()
    {
        InvokePersistent(null, null);
        // Delegates are immutable, so listeners added or removed by a listener take effect from
        // the next invoke, while those added by a persistent call above still run in this one.
        var l = listeners;
        if (l is null) return;
        foreach (var a in Delegate.EnumerateInvocationList(l))
        {
            try { a(); }
            catch (Exception e) { Report(e, a.Method.Name); }
        }
    }
}

/// <summary>An event carrying a value (slider value, toggle state, pointer data).</summary>
public sealed class UiEvent<T> : UiEventBase
{
    Action<T>? listeners;

    public void AddListener(Action<T> listener) { if (listener is not null) listeners += listener; }
    public void RemoveListener(Action<T> listener) { if (listener is not null) listeners -= listener; }
    public void RemoveAllListeners() => listeners = null;
    public int ListenerCount => listeners?.GetInvocationList().Length ?? 0;

    public void Invoke(T value)
    {
        // Checking the count first avoids boxing a value-type value when there are no persistent
        // calls. Methods are matched against T, not the value's runtime type.
        if (Persistent.Count > 0) InvokePersistent(value, typeof(T));
        var l = listeners;
        if (l is null) return;
        foreach (var a in Delegate.EnumerateInvocationList(l))
        {
            try { a(value); }
            catch (Exception e) { Report(e, a.Method.Name); }
        }
    }
}
