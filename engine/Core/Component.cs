/*
 * Gives components their link to a scene object, and gives behaviours their phase callbacks,
 * routines and timed calls. A component is constructed unattached, and AttachTo then supplies the
 * owner through which it reaches its transform, its siblings and the engine context. Behaviour
 * passes routine and timed-call requests to that context, resolving method names by reflection
 * where a name is given. BehaviourTypeInfo works out which callbacks a type overrides and caches
 * the result, which every behaviour instance copies in its constructor.
 */
using System.Collections;
using System.Reflection;

namespace Sandbox.Engine.Core;

/// <summary>A part of a scene object. Lifecycle callbacks are declared here so platform components use them too.</summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Null until AttachTo runs, so members that read it directly have to cope with an unattached
    /// component.
    /// </summary>
    SceneObject? owner;
    /// <summary>
    /// This component's own switch; it can be true while the owner is inactive, in which case
    /// IsActiveAndEnabled is still false.
    /// </summary>
    bool enabled = true;

    // Lifecycle state.
    internal bool created;
    internal bool enabledLive;

    protected Component() : base(null) { }

    internal void AttachTo(SceneObject o) => owner = o;
    internal SceneObject? SceneObjectOrNull => owner;

    /// <summary>
    /// Throws before attachment, and with it Transform, Context and the forwarding helpers, so a
    /// component's constructor cannot use them.
    /// </summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("Component is not attached");
    public Transform Transform => SceneObject.Transform;
    /// <summary>
    /// An attached component has no name of its own: setting it renames the scene object. The base
    /// name serves until then.
    /// </summary>
    public override string Name { get => owner?.Name ?? base.Name; set { if (owner is not null) owner.Name = value; else base.Name = value; } }

    internal EngineContext Context => SceneObject.Context;

    /// <summary>Toggleable components; turning one on or off runs its enable or disable callback at once.</summary>
    public virtual bool Enabled
    {
        get => enabled;
        set
        {
            // The thread check comes before the comparison, so a call that changes nothing is
            // checked too.
            MainThread.Check(owner?.Context, "Component.Enabled");
            if (enabled == value) return;
            // The flag is stored before the registry is told, so code run from there already reads
            // the new value. An unattached or dead component just stores it.
            enabled = value;
            if (IsAlive && owner is not null) owner.Context.Objects.OnEnabledChanged(this);
        }
    }

    /// <summary>
    /// Reads the field directly, past any override of the virtual Enabled property.
    /// </summary>
    internal bool EnabledFlag => enabled;

    /// <summary>Has the object been created and is it enabled, active and not being destroyed.</summary>
    public bool IsActiveAndEnabled => IsAlive && !IsDestroyPending && created && enabled && owner is not null && owner.activeInHierarchy;

    internal bool IsEligible => IsActiveAndEnabled;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called after cloning copied the editor-set fields (platform components copy their settings here).</summary>
    internal virtual void CopySettingsFrom(Component source, CloneMap map) { }

    /// <summary>The object's layer was set; components that cache it refresh here.</summary>
    internal virtual void LayerChanged() { }

    // Forwarding helpers.
    public T Add<T>() where T : Component, new() => SceneObject.Add<T>();
    public Component Add(Type type) => SceneObject.Add(type);
    public T GetOrAdd<T>() where T : Component, new() => SceneObject.GetOrAdd<T>();
    public T? Get<T>() where T : class => SceneObject.Get<T>();
    public T[] GetAll<T>() where T : class => SceneObject.GetAll<T>();
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetInChildren<T>(includeInactive);
    public T[] GetAllInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetAllInChildren<T>(includeInactive);
    public T? GetInParents<T>(bool includeInactive = false) where T : class => SceneObject.GetInParents<T>(includeInactive);
    public T[] GetAllInParents<T>(bool includeInactive = false) where T : class => SceneObject.GetAllInParents<T>(includeInactive);
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);
}

/// <summary>Which phase callbacks a behaviour type overrides; checked once per type.</summary>
[Flags]
internal enum Callbacks
{
    /// <summary>
    /// Values are distinct powers of two, so one integer holds a type's whole set: Start and Frame
    /// give 1 + 4 = 5.
    /// </summary>
    None = 0, Start = 1, PhysicsStep = 2, Frame = 4, AfterFrame = 8, ImmediateGui = 16,
    ContactBegin = 32, ContactStay = 64, ContactEnd = 128, TriggerBegin = 256, TriggerStay = 512, TriggerEnd = 1024,
    PointerPressedOnCollider = 2048, BeforeRender = 4096, AfterRender = 8192, AppFocus = 16384, AppPause = 32768,
}

/// <summary>The base of every game component: lifecycle, phase, physics, input and application callbacks.</summary>
public abstract partial class Behaviour : Component
{
    internal bool started;
    internal bool countedAsContactListener;
    internal readonly int executionOrder;
    internal readonly Callbacks callbacks;
    /// <summary>
    /// Null counts as having no routines, as StopRoutine by name shows.
    /// </summary>
    internal List<Routine>? routines;

    protected Behaviour()
    {
        // GetType returns the concrete class even inside this base constructor, so overrides in
        // derived classes are seen.
        var info = BehaviourTypeInfo.Of(GetType());
        executionOrder = info.Order;
        callbacks = info.Callbacks;
    }

    /// <summary>
    /// True when at least one of the given flags is set. With callbacks 5 (Start and Frame), Frame
    /// gives 5 &amp; 4 = 4, true, and AfterFrame gives 5 &amp; 8 = 0, false.
    /// </summary>
    internal bool Has(Callbacks c) => (callbacks & c) != 0;

    protected internal virtual void OnStart() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnImmediateGui() { }
    protected internal virtual void OnPointerPressedOnCollider() { }
    protected internal virtual void OnBeforeRender() { }
    protected internal virtual void OnAfterRender() { }
    protected internal virtual void OnAppFocus(bool focused) { }
    protected internal virtual void OnAppPause(bool paused) { }

    // ---- routines ----

    /// <summary>Runs the routine up to its first wait before returning. It belongs to this behaviour.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Context.Routines.Start(this, routine);

    /// <summary>Starts a routine method of this behaviour by name, with an optional argument.</summary>
    public RoutineHandle StartRoutine(string methodName, object? argument = null)
    {
        // A null argument selects the overload without parameters, so null cannot be passed on to
        // a one-parameter routine.
        var m = FindMethod(methodName, argument is null ? 0 : 1);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Warning($"{Name}: no routine named '{methodName}'");
            return RoutineHandle.Finished;
        }
        // For an iterator method this call just creates the enumerator; its body starts running in
        // StartRoutine below. An argument of the wrong type throws here instead of logging a
        // warning.
        var e = (IEnumerator?)m.Invoke(this, argument is null ? null : new[] { argument });
        return e is null ? RoutineHandle.Finished : StartRoutine(e);
    }

    public void StopRoutine(RoutineHandle? handle) { if (handle is not null) Context.Routines.Stop(handle); }

    /// <summary>Stops every routine of this behaviour started from the named method.</summary>
    public void StopRoutine(string methodName)
    {
        if (routines is null) return;
        // Loops over a snapshot, so stopping a routine may change the list meanwhile.
        foreach (var r in routines.ToArray()) if (r.MethodName == methodName) Context.Routines.Stop(r.Handle);
    }

    public void StopAllRoutines() => Context.Routines.StopAll(this);

    // ---- timed calls ----

    public void CallLater(Action method, float delaySeconds) => Context.Timed.Add(this, method, delaySeconds);

    /// <summary>Calls a parameterless method of this behaviour by name after the delay.</summary>
    public void CallLater(string methodName, float delaySeconds)
    {
        var a = ActionFor(methodName);
        // An unknown name has already been logged by ActionFor, and nothing is scheduled.
        if (a is not null) CallLater(a, delaySeconds);
    }

    public void CancelCallLater(Action method) => Context.Timed.Cancel(this, method);

    public void CancelCallLater(string methodName)
    {
        // This delegate is a new object on each call. It equals one made earlier for the same
        // method and target, but is not the same reference.
        var a = ActionFor(methodName);
        if (a is not null) CancelCallLater(a);
    }

    public void CancelAllCallLater() => Context.Timed.CancelAll(this);

    public bool IsCallPending(Action method) => Context.Timed.IsPending(this, method);

    public bool IsCallPending(string methodName)
    {
        var a = ActionFor(methodName);
        // An unknown name logs a warning and counts as not pending.
        return a is not null && IsCallPending(a);
    }

    Action? ActionFor(string methodName)
    {
        var m = FindMethod(methodName, 0);
        // Accepts void methods without parameters, since the delegate type is Action.
        if (m is null || m.ReturnType != typeof(void)) { Log.Warning($"{Name}: no method named '{methodName}'"); return null; }
        return (Action)m.CreateDelegate(typeof(Action), this);
    }

    MethodInfo? FindMethod(string name, int parameterCount)
    {
        // Searches class by class from the concrete type upwards, so the most derived declaration
        // wins and private methods of base classes are found as well. It stops before Behaviour,
        // whose own methods cannot be reached by name. Overloads are told apart by parameter
        // count, not by type.
        for (var t = GetType(); t is not null && t != typeof(Behaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length == parameterCount) return m;
        return null;
    }
}

internal sealed class BehaviourTypeInfo
{
    /// <summary>
    /// Shared by all hosts in the process, hence a concurrent dictionary; an entry depends on
    /// nothing but the type.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BehaviourTypeInfo> cache = new();

    public int Order;
    public Callbacks Callbacks;

    public static BehaviourTypeInfo Of(Type t) => cache.GetOrAdd(t, Build);

    static BehaviourTypeInfo Build(Type t)
    {
        // The attribute is looked up through base classes too, so a subclass takes over its
        // parent's order; without one the order is 0.
        var info = new BehaviourTypeInfo { Order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0 };
        void Check(string name, Callbacks flag, params Type[] args)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
            // An override is declared in a different class from its base definition. If a game
            // class overrides OnFrame, the method belongs to that class and its base definition to
            // Behaviour, so the flag is set. Without an override both are Behaviour. A method that
            // merely hides the callback with "new" is its own base definition and sets no flag.
            if (m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType) info.Callbacks |= flag;
        }
        // The strings must match the virtual methods of Behaviour exactly: a name that is not
        // found sets no flag and raises no error.
        Check("OnStart", Callbacks.Start);
        Check("OnPhysicsStep", Callbacks.PhysicsStep);
        Check("OnFrame", Callbacks.Frame);
        Check("OnAfterFrame", Callbacks.AfterFrame);
        Check("OnImmediateGui", Callbacks.ImmediateGui);
        Check("OnPointerPressedOnCollider", Callbacks.PointerPressedOnCollider);
        Check("OnBeforeRender", Callbacks.BeforeRender);
        Check("OnAfterRender", Callbacks.AfterRender);
        // The parameter type is part of the lookup, so leaving out bool would find no method and
        // lose the flag.
        Check("OnAppFocus", Callbacks.AppFocus, typeof(bool));
        Check("OnAppPause", Callbacks.AppPause, typeof(bool));
        // These are matched by name alone, whatever their parameters, with the same override test
        // as Check.
        foreach (var (name, flag) in ContactCallbackNames)
            if (t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                 .Any(m => m.Name == name && m.GetBaseDefinition().DeclaringType != m.DeclaringType)) info.Callbacks |= flag;
        return info;
    }

    // Contact and trigger callbacks are declared by the physics module on Behaviour's partial side.
    static readonly (string, Callbacks)[] ContactCallbackNames =
    {
        ("OnContactBegin", Callbacks.ContactBegin), ("OnContactStay", Callbacks.ContactStay), ("OnContactEnd", Callbacks.ContactEnd),
        ("OnTriggerBegin", Callbacks.TriggerBegin), ("OnTriggerStay", Callbacks.TriggerStay), ("OnTriggerEnd", Callbacks.TriggerEnd),
    };
}
