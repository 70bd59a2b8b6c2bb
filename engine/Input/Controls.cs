using System.Numerics;

namespace Sandbox.Engine.Input;

/// <summary>A named part of a device (a key, a stick, an axis).</summary>
public abstract class InputControl
{
    protected InputControl(InputDevice device, string name) { Device = device; Name = name; }

    public InputDevice Device { get; }
    public string Name { get; }
    string? path;
    /// <summary>"device/control", as binding paths name it.</summary>
    public string Path => path ??= Device.Layout + "/" + Name;

    /// <summary>How far the control is from rest (0 at rest); used to pick the most actuated binding.</summary>
    public abstract float Magnitude { get; }

    internal abstract Vector2 ReadVector();
    internal virtual void ResetToRest() { }
}

/// <summary>A digital button (or a key). Both edge flags can be true after a press and release in one poll.</summary>
public sealed class ButtonControl : InputControl
{
    internal bool down;
    internal bool pressedThisFrame, releasedThisFrame;

    internal ButtonControl(InputDevice device, string name) : base(device, name) { }

    public bool IsPressed => down && Device.Enabled;
    public bool PressedThisFrame => pressedThisFrame && Device.Enabled;
    public bool ReleasedThisFrame => releasedThisFrame && Device.Enabled;
    public float Value => IsPressed ? 1f : 0f;
    public override float Magnitude => Value;

    internal override Vector2 ReadVector() => new(Value, 0);

    /// <summary>True when the state changed.</summary>
    internal bool Set(bool value)
    {
        if (down == value) return false;
        down = value;
        if (value) pressedThisFrame = true; else releasedThisFrame = true;
        return true;
    }

    internal void ClearEdges() { pressedThisFrame = false; releasedThisFrame = false; }
    internal override void ResetToRest() => Set(false);
}

/// <summary>A single analog axis (stick component, trigger 0..1, joystick axis).</summary>
public sealed class AxisControl : InputControl
{
    internal float value;

    internal AxisControl(InputDevice device, string name) : base(device, name) { }

    public float Value => Device.Enabled ? value : 0f;
    public override float Magnitude => MathF.Abs(Value);
    /// <summary>Treated as a button: actuated at half travel.</summary>
    public bool IsPressed => MathF.Abs(Value) >= 0.5f;

    internal override Vector2 ReadVector() => new(Value, 0);

    internal bool Set(float v)
    {
        if (!float.IsFinite(v)) v = 0f;
        if (v == value) return false;
        value = v;
        return true;
    }

    internal override void ResetToRest() => value = 0f;
}

/// <summary>A two-axis stick (y up).</summary>
public sealed class StickControl : InputControl
{
    internal StickControl(InputDevice device, string name) : base(device, name)
    {
        X = new AxisControl(device, name + "/x");
        Y = new AxisControl(device, name + "/y");
    }

    public AxisControl X { get; }
    public AxisControl Y { get; }
    public Vector2 Value => new(X.Value, Y.Value);
    public override float Magnitude => Value.Length();

    internal override Vector2 ReadVector() => Value;
    internal override void ResetToRest() { X.ResetToRest(); Y.ResetToRest(); }
}

/// <summary>Four buttons read together as a vector (a d-pad).</summary>
public sealed class DPadControl : InputControl
{
    internal DPadControl(InputDevice device, string name) : base(device, name)
    {
        Up = new ButtonControl(device, name + "/up");
        Down = new ButtonControl(device, name + "/down");
        Left = new ButtonControl(device, name + "/left");
        Right = new ButtonControl(device, name + "/right");
    }

    public ButtonControl Up { get; }
    public ButtonControl Down { get; }
    public ButtonControl Left { get; }
    public ButtonControl Right { get; }
    public Vector2 Value => new(Right.Value - Left.Value, Up.Value - Down.Value);
    public override float Magnitude => Value.Length();

    internal override Vector2 ReadVector() => Value;
}

/// <summary>A pointer-like vector (mouse position, delta, scroll, touch position) with its components.</summary>
public sealed class VectorControl : InputControl
{
    internal Vector2 value;

    internal VectorControl(InputDevice device, string name) : base(device, name)
    {
        X = new AxisControl(device, name + "/x");
        Y = new AxisControl(device, name + "/y");
    }

    public AxisControl X { get; }
    public AxisControl Y { get; }
    public Vector2 Value => Device.Enabled ? value : default;
    public override float Magnitude => Value.Length();

    internal override Vector2 ReadVector() => Value;

    internal void Set(Vector2 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return;
        value = v;
        X.value = v.X;
        Y.value = v.Y;
    }

    internal override void ResetToRest() => Set(default);
}
