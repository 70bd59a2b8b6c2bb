/*
 * Runs the phase machine of one input action. Enable registers the action with the input module;
 * from then on Evaluate compares the bound controls with the stored state and raises Started,
 * Performed or Canceled through Raise. Button and value actions take the strongest binding from
 * Actuation, while pass-through actions follow whichever binding changed. State is written before
 * handlers run, and because a handler may disable or re-enable the action, the code checks enabled
 * and Phase again before it goes on.
 */
using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Input;

/// <summary>
/// A named input action. Button actions start and perform on press and cancel on release; value actions start at
/// the first non-zero value, perform on every change and cancel back at zero; pass-through actions perform on
/// every change. Values are settled in the input poll and stay the same for the rest of the frame.
/// </summary>
public sealed class GameAction
{
    /// <summary>
    /// The gap between the two stops a control hovering near the threshold from flickering: 0.45
    /// keeps a held button pressed but does not press a released one.
    /// </summary>
    internal const float PressPoint = 0.5f, ReleasePoint = 0.4f;

    readonly HandlerList started = new(), performed = new(), canceled = new();
    internal readonly List<ActionBinding> bindings = new();
    internal readonly List<ActionBinding> topBindings = new();
    internal float[] lastMagnitudes = Array.Empty<float>();
    /// <summary>
    /// One slot per top binding, holding what a pass-through action last read from it.
    /// </summary>
    internal Vector2[] lastValues = Array.Empty<Vector2>();

    /// <summary>
    /// While waitForRelease is set, a button action ignores its controls until they drop below
    /// ReleasePoint.
    /// </summary>
    bool enabled, pressed, waitForRelease;
    /// <summary>
    /// For a button this is (1, 0) or zero, not the analog amount; a float action uses X only.
    /// </summary>
    Vector2 value;
    double startTime;
    /// <summary>
    /// Kept because at rest no binding wins and Actuation gives no control, yet a cancel should
    /// name the one that was held.
    /// </summary>
    string? lastControl;

    internal GameAction(ActionMap map, string name, Guid id, ActionKind kind, ActionValueType valueType)
    {
        Map = map; Name = name; Id = id; Kind = kind; ValueType = valueType;
    }

    public ActionMap Map { get; }
    public string Name { get; }
    public Guid Id { get; }
    public ActionKind Kind { get; }
    public ActionValueType ValueType { get; }
    public IReadOnlyList<ActionBinding> Bindings => bindings;
    public bool Enabled => enabled;
    public ActionPhase Phase { get; private set; } = ActionPhase.Disabled;

    public event Action<ActionContext> Started { add => started.Add(value); remove => started.Remove(value); }
    public event Action<ActionContext> Performed { add => performed.Add(value); remove => performed.Remove(value); }
    public event Action<ActionContext> Canceled { add => canceled.Add(value); remove => canceled.Remove(value); }

    bool IsVector => ValueType == ActionValueType.Vector2;

    /// <summary>T is float or Vector2 matching the value type, else InvalidOperationException. Default when disabled or at rest.</summary>
    public T ReadValue<T>() where T : struct => Convert<T>(this, enabled ? value : default);

    /// <summary>
    /// The type tests guard the unchecked reinterpretation in ValueConvert. A mismatch throws even
    /// when the action is disabled or at rest.
    /// </summary>
    internal static T Convert<T>(GameAction a, Vector2 v) where T : struct
    {
        if (typeof(T) == typeof(float) && a.ValueType == ActionValueType.Float) return ValueConvert.As<T>(v.X);
        if (typeof(T) == typeof(Vector2) && a.ValueType == ActionValueType.Vector2) return ValueConvert.As<T>(v);
        throw new InvalidOperationException(
            $"Cannot read action '{a.Map.Name}/{a.Name}' as {typeof(T).Name}: its value type is {(a.ValueType == ActionValueType.Vector2 ? "Vector2" : "float")}");
    }

    /// <summary>Actuated past the press point (a held button, or a value at least half way).</summary>
    public bool IsPressed() => enabled && (Kind == ActionKind.Button ? pressed : value.Length() >= PressPoint);

    public void Enable()
    {
        if (enabled || !Map.Asset.IsAlive) return;
        enabled = true;
        Phase = ActionPhase.Waiting;
        pressed = false;
        value = default;
        lastControl = null;
        var module = Map.Asset.Module;
        // A button already held at this moment must be let go first, so switching maps with a key
        // down does not fire the new map's action.
        if (Kind == ActionKind.Button && module is not null)
            waitForRelease = Actuation(module, out _, out _) >= PressPoint;
        else
            waitForRelease = false;
        Array.Clear(lastMagnitudes);
        // Zeroed memory makes a control that is already off rest count as a change in the next
        // pass-through evaluation.
        Array.Clear(lastValues);
        module?.AddEnabled(this);
    }

    public void Disable()
    {
        if (!enabled) return;
        var was = Phase;
        var module = Map.Asset.Module;
        // Handlers run while enabled is still true, so an Enable call from one does nothing. Phase
        // is already Canceled, so a nested Disable raises no second cancel. For pass-through
        // actions this is the only source of Canceled.
        if (was is ActionPhase.Started or ActionPhase.Performed)
        {
            Phase = ActionPhase.Canceled;
            Raise(canceled, ActionPhase.Canceled, lastControl, default);
        }
        enabled = false;
        Phase = ActionPhase.Disabled;
        pressed = false;
        waitForRelease = false;
        value = default;
        module?.RemoveEnabled(this);
    }

    internal void DetachHandlers() { started.Clear(); performed.Clear(); canceled.Clear(); }

    double Now => Map.Asset.Module?.Context.Time.unscaledNow ?? 0;

    /// <summary>Winner over the active bindings: the largest actuation (first in order on ties).</summary>
    float Actuation(InputModule module, out Vector2 best, out string? control)
    {
        var asset = Map.Asset;
        var mask = asset.BindingMask;
        var allowed = asset.Devices;
        best = default; control = null;
        // With a strict comparison from 0, bindings at rest never win: the value stays zero and
        // the control null.
        float bestM = 0f;
        bool vec = IsVector;
        for (int i = 0; i < topBindings.Count; i++)
        {
            var b = topBindings[i];
            if (mask is { } m && !m.Matches(b)) continue;
            float mag = b.IsComposite
                ? b.ReadComposite(module, allowed, vec, out var v, out var c)
                : b.Read(module, allowed, vec, out v, out c);
            if (mag > bestM) { bestM = mag; best = v; control = c?.Path; }
        }
        return bestM;
    }

    /// <summary>Re-reads the bound controls and raises the phase changes. Called by the input poll only.</summary>
    internal void Evaluate(InputModule module)
    {
        if (!enabled) return;
        switch (Kind)
        {
            case ActionKind.Button: EvaluateButton(module); break;
            case ActionKind.Value: EvaluateValue(module); break;
            default: EvaluatePassThrough(module); break;
        }
    }

    void EvaluateButton(InputModule module)
    {
        float a = Actuation(module, out _, out var control);
        // The poll that sees the release also returns here, so a new press counts from the next
        // evaluation at the earliest.
        if (waitForRelease)
        {
            if (a < ReleasePoint) waitForRelease = false;
            return;
        }
        // Readings of 0.45, 0.5, 0.45, 0.39 give nothing, then Started and Performed, then
        // nothing, then Canceled.
        if (!pressed && a >= PressPoint)
        {
            pressed = true;
            value = new Vector2(1f, 0);
            lastControl = control;
            startTime = Now;
            Phase = ActionPhase.Started;
            Raise(started, ActionPhase.Started, control, value);
            // A Started handler may have called Disable, or Disable then Enable, which leaves
            // Phase at Waiting. Either way this press is over and must not perform.
            if (!enabled || Phase != ActionPhase.Started) return;
            Phase = ActionPhase.Performed;
            Raise(performed, ActionPhase.Performed, control, value);
        }
        else if (pressed && a < ReleasePoint)
        {
            pressed = false;
            value = default;
            Phase = ActionPhase.Canceled;
            Raise(canceled, ActionPhase.Canceled, lastControl, default);
            // Skipped if a handler disabled or restarted the action, since Phase has then been set
            // already.
            if (enabled && Phase == ActionPhase.Canceled) Phase = ActionPhase.Waiting;
        }
    }

    void EvaluateValue(InputModule module)
    {
        float a = Actuation(module, out var v, out var control);
        if (a <= 0f) v = default;
        // The comparison is exact, so a steady stick raises nothing while the smallest movement
        // performs.
        if (v == value) return;
        // Taken before value is overwritten, as it decides whether this change also starts the
        // action. Going 0, 0.2, 0.6, 0 raises Started and Performed, then Performed, then
        // Canceled.
        bool wasZero = value == Vector2.Zero;
        value = v;
        if (v == Vector2.Zero)
        {
            Phase = ActionPhase.Canceled;
            Raise(canceled, ActionPhase.Canceled, lastControl, default);
            if (enabled && Phase == ActionPhase.Canceled) Phase = ActionPhase.Waiting;
            return;
        }
        lastControl = control;
        if (wasZero)
        {
            startTime = Now;
            Phase = ActionPhase.Started;
            Raise(started, ActionPhase.Started, control, v);
            if (!enabled || Phase != ActionPhase.Started) return;
        }
        Phase = ActionPhase.Performed;
        Raise(performed, ActionPhase.Performed, control, v);
    }

    void EvaluatePassThrough(InputModule module)
    {
        // No conflict resolution: the binding whose value changed last drives the action.
        var asset = Map.Asset;
        var mask = asset.BindingMask;
        bool vec = IsVector;
        // A new array forgets earlier readings, so bindings off rest count as changed again.
        if (lastValues.Length != topBindings.Count) { lastValues = new Vector2[topBindings.Count]; lastMagnitudes = new float[topBindings.Count]; }
        bool changed = false;
        Vector2 nv = value;
        string? control = lastControl;
        for (int i = 0; i < topBindings.Count; i++)
        {
            var b = topBindings[i];
            // A binding the mask excludes reads as zero, so masking out a held control counts as
            // its release.
            Vector2 v = default; InputControl? c = null;
            if (mask is not { } m || m.Matches(b))
                _ = b.IsComposite ? b.ReadComposite(module, asset.Devices, vec, out v, out c) : b.Read(module, asset.Devices, vec, out v, out c);
            // When several bindings change in one poll, the last in order drives the value.
            if (v != lastValues[i]) { lastValues[i] = v; changed = true; nv = v; control = c?.Path ?? control; }
        }
        // With key A held at 1, pressing B also gives 1 and raises nothing; releasing A then
        // performs with 0, though B is still down.
        if (!changed || nv == value) return;
        value = nv;
        lastControl = control;
        // Phase stays Performed until a disable, so startTime marks the first change after
        // enabling.
        if (Phase != ActionPhase.Performed) startTime = Now;
        Phase = ActionPhase.Performed;
        Raise(performed, ActionPhase.Performed, control, nv);
    }

    void Raise(HandlerList list, ActionPhase phase, string? control, Vector2 v)
    {
        // Handlers added or removed during the raise take effect from the next one; those in this
        // array are still called, even if one disables the action.
        var handlers = list.Snapshot();
        if (handlers.Length == 0) return;
        double now = Now;
        var ctx = new ActionContext(this, phase, control, now, startTime, v);
        foreach (var h in handlers)
        {
            // Each handler has its own try, so one that throws is logged and the rest, and the
            // phase change itself, carry on.
            try { h(ctx); }
            catch (Exception e)
            {
                var text = $"Input action '{Map.Name}/{Name}' {phase} handler: {e.GetType().Name}: {e.Message}";
                if (Map.Asset.Module is { } m) m.Context.LogError(text + "\n" + e.StackTrace); else Log.Error(text);
            }
        }
    }

    public override string ToString() => $"{Map.Name}/{Name}";

    /// <summary>Handlers in add order, iterated over a cached array so raising never allocates.</summary>
    sealed class HandlerList
    {
        readonly List<Action<ActionContext>> items = new();
        /// <summary>
        /// Null means stale. Changes drop the array instead of editing it, so a raise in progress
        /// keeps iterating over its own.
        /// </summary>
        Action<ActionContext>[]? snapshot;

        public void Add(Action<ActionContext>? h) { if (h is null) return; items.Add(h); snapshot = null; }
        public void Remove(Action<ActionContext>? h)
        {
            if (h is null) return;
            // A handler added twice is called twice, and each removal takes off the latest copy,
            // as with ordinary delegates.
            int i = items.LastIndexOf(h);
            if (i >= 0) { items.RemoveAt(i); snapshot = null; }
        }
        public void Clear() { items.Clear(); snapshot = null; }
        public Action<ActionContext>[] Snapshot() => snapshot ??= items.ToArray();
    }
}
