/*
 * Turns device controls into the values that actions see and hands those values to handlers.
 * GameAction asks a binding for a value through Read, or through ReadComposite, which reads its
 * parts one by one through Read and combines them. Values travel as a Vector2, with a float kept
 * in X, until ValueConvert reinterprets them as the requested type. BindingMask filters the
 * bindings GameAction considers, and ActionContext is the snapshot a handler receives. Each
 * binding caches its matching controls until the module's DeviceVersion changes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Sandbox.Engine.Input;

public enum ActionKind { Button, Value, PassThrough }

/// <summary>What an action reads as; buttons read as float 0/1.</summary>
public enum ActionValueType { Float, Vector2 }

/// <summary>
/// Canceled lasts only while cancel handlers run; GameAction then moves on to Waiting or Disabled.
/// Performed persists: a held button stays there until release, and a pass-through action until it
/// is disabled.
/// </summary>
public enum ActionPhase { Disabled, Waiting, Started, Performed, Canceled }

/// <summary>Restricts which bindings resolve: only those whose schemes contain <see cref="Groups"/> (and whose path matches, when set).</summary>
public readonly record struct BindingMask(string? Groups = null, string? Path = null)
{
    public static BindingMask FromScheme(string name) => new(name, null);
    public static BindingMask FromPath(string path) => new(null, path);

    /// <summary>
    /// A null or empty Groups or Path sets no limit, so a default mask matches any binding. Groups
    /// is compared as one whole name, ignoring case. ReadComposite reads its parts without a mask,
    /// so a composite passes or fails on its own Schemes and Path.
    /// </summary>
    public bool Matches(ActionBinding b)
    {
        if (Groups is { Length: > 0 } g)
        {
            bool found = false;
            foreach (var s in b.Schemes) if (string.Equals(s, g, StringComparison.OrdinalIgnoreCase)) { found = true; break; }
            if (!found) return false;
        }
        if (Path is { Length: > 0 } p && !string.Equals(p, b.Path, StringComparison.OrdinalIgnoreCase)) return false;
        return true;
    }
}

public readonly record struct ControlSchemeDevice(string Device, bool Optional);

public sealed class ControlScheme
{
    /// <summary>
    /// The array is kept, not copied, so the caller must not change it afterwards.
    /// </summary>
    internal ControlScheme(string name, ControlSchemeDevice[] devices) { Name = name; Devices = devices; }

    public string Name { get; }
    /// <summary>The binding group of the scheme (bindings list scheme names).</summary>
    public string BindingGroup => Name;
    public IReadOnlyList<ControlSchemeDevice> Devices { get; }
}

/// <summary>
/// What a handler gets for one phase change. A struct, so raising phases never allocates.
/// </summary>
public readonly struct ActionContext
{
    readonly Vector2 value;

    internal ActionContext(GameAction action, ActionPhase phase, string? control, double time, double startTime, Vector2 value)
    {
        Action = action; Phase = phase; Control = control; Time = time; StartTime = startTime; this.value = value;
    }

    public GameAction Action { get; }
    public ActionPhase Phase { get; }
    /// <summary>Path of the control that caused the change (null when none, e.g. a disable).</summary>
    public string? Control { get; }
    /// <summary>Unscaled seconds when the change happened.</summary>
    public double Time { get; }
    public double StartTime { get; }
    /// <summary>
    /// A button pressed at 2.0 and released at 2.75 gives 0 in Started and 0.75 in Canceled.
    /// </summary>
    public double Duration => Time - StartTime;

    public T ReadValue<T>() where T : struct => GameAction.Convert<T>(Action, value);
    public bool ReadValueAsButton() => value.Length() >= GameAction.PressPoint;
}

/// <summary>One binding of an action: a control path, or a composite with part bindings after it.</summary>
public sealed class ActionBinding
{
    internal ActionBinding() { }

    /// <summary>Control path; for a composite, its kind ("axis1d", "vector2").</summary>
    public string Path { get; internal set; } = "";
    public IReadOnlyList<string> Schemes { get; internal set; } = Array.Empty<string>();
    public IReadOnlyList<string> Processors { get; internal set; } = Array.Empty<string>();
    /// <summary>Part name for a composite part ("negative", "up"); empty otherwise.</summary>
    public string Name { get; internal set; } = "";
    public Guid Id { get; internal set; }
    public bool IsComposite { get; internal set; }
    public bool IsPartOfComposite { get; internal set; }
    public GameAction Action { get; internal set; } = null!;

    public override string ToString() => IsPartOfComposite ? $"{Name}: {Path}" : Path;

    // ---- resolved form ----
    internal string layout = "", controlName = "";
    internal Processor[] processors = Array.Empty<Processor>();
    internal CompositeKind composite;
    internal bool normalised = true;
    /// <summary>
    /// Slot order is fixed by ReadComposite: negative, positive for Axis1D; up, down, left, right
    /// for Vector2. A null or missing slot reads as 0.
    /// </summary>
    internal ActionBinding?[] parts = Array.Empty<ActionBinding?>();
    readonly List<InputControl> resolved = new(2);
    int resolvedVersion = -1;

    internal List<InputControl> Controls(InputModule module)
    {
        // Device lists are searched only when the version has moved, so a connect or disconnect
        // reaches bindings only once DeviceVersion changes.
        if (resolvedVersion != module.DeviceVersion)
        {
            resolvedVersion = module.DeviceVersion;
            resolved.Clear();
            foreach (var d in module.AllDevices)
                if (d.Connected && string.Equals(d.Layout, layout, StringComparison.Ordinal) && d.FindControl(controlName) is { } c)
                    resolved.Add(c);
        }
        return resolved;
    }

    /// <summary>Reads this (non-composite) binding: the most actuated matching control, processors applied.</summary>
    internal float Read(InputModule module, IReadOnlyList<InputDevice>? allowed, bool isVector, out Vector2 value, out InputControl? control)
    {
        value = default; control = null;
        // Starting below zero lets a control at rest win with magnitude 0, so the caller still
        // learns which control it was. Ties keep the earlier control.
        float best = -1f;
        var list = Controls(module);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Device.Enabled || !Allowed(allowed, c.Device)) continue;
            var raw = c.ReadVector();
            // A float action sees a two-axis control as its distance from rest: a stick at (0.6,
            // 0.8) reads as 1, so direction is lost.
            if (!isVector && c is StickControl or VectorControl or DPadControl) raw = new Vector2(raw.Length(), 0);
            var v = Processor.ApplyAll(processors, raw, isVector);
            float m = isVector ? v.Length() : MathF.Abs(v.X);
            // A processor may yield NaN or infinity; skipping it here keeps it out of the action's
            // value.
            if (!float.IsFinite(m)) continue;
            if (m > best) { best = m; value = v; control = c; }
        }
        if (!isVector) value.Y = 0;
        return best < 0 ? 0 : best;
    }

    static bool Allowed(IReadOnlyList<InputDevice>? allowed, InputDevice d)
    {
        // Null means no restriction, whereas an empty list shuts out every device.
        if (allowed is null) return true;
        for (int i = 0; i < allowed.Count; i++) if (ReferenceEquals(allowed[i], d)) return true;
        return false;
    }

    /// <summary>Reads a composite from its parts.</summary>
    internal float ReadComposite(InputModule module, IReadOnlyList<InputDevice>? allowed, bool isVector, out Vector2 value, out InputControl? control)
    {
        control = null;
        Vector2 result;
        if (composite == CompositeKind.Axis1D)
        {
            float n = Part(0, module, allowed, ref control), p = Part(1, module, allowed, ref control);
            // Opposite parts held together cancel to exactly 0, even when one is pushed further
            // than the other.
            result = new Vector2(n > 0 && p > 0 ? 0f : p - n, 0);
        }
        else
        {
            float up = Part(0, module, allowed, ref control), down = Part(1, module, allowed, ref control);
            float left = Part(2, module, allowed, ref control), right = Part(3, module, allowed, ref control);
            result = new Vector2(right - left, up - down);
            if (normalised)
            {
                float len = result.Length();
                // Up and right together give (1, 1), length 1.41, scaled to about (0.71, 0.71).
                // Shorter vectors are kept, so partial stick travel survives.
                if (len > 1f) result /= len;
            }
        }
        // Processors run on the two-axis form before it is collapsed to a length for a float
        // action, so they still see both components.
        result = Processor.ApplyAll(processors, result, isVector || composite == CompositeKind.Vector2);
        if (!isVector && composite == CompositeKind.Vector2) result = new Vector2(result.Length(), 0);
        if (isVector && composite == CompositeKind.Axis1D) result.Y = 0;
        value = result;
        float m = isVector ? result.Length() : MathF.Abs(result.X);
        return float.IsFinite(m) ? m : 0f;
    }

    float Part(int i, InputModule module, IReadOnlyList<InputDevice>? allowed, ref InputControl? control)
    {
        var b = (uint)i < (uint)parts.Length ? parts[i] : null;
        if (b is null) return 0f;
        float m = b.Read(module, allowed, false, out var v, out var c);
        // The first actuated part in slot order is reported as the cause, even if a later one is
        // pushed further.
        if (m > 0 && control is null) control = c;
        // Only the size counts, because the slot decides the direction: a part reading -0.7
        // contributes 0.7.
        return MathF.Abs(v.X) > 0 ? MathF.Abs(v.X) : 0f;
    }
}

internal enum CompositeKind : byte { None, Axis1D, Vector2 }

/// <summary>
/// Reinterprets the bits with no check or conversion, so T must be exactly the type passed in;
/// GameAction.Convert tests this first.
/// </summary>
internal static class ValueConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T As<T>(float f) => Unsafe.As<float, T>(ref f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T As<T>(Vector2 v) => Unsafe.As<Vector2, T>(ref v);
}
