/*
 * Models the input devices as sets of named controls that bindings look up by name. Each
 * constructor passes its controls to Register, which fills the name table and the lists that
 * ClearEdges and ReleaseAll walk. Internal setters store raw input in the controls, and public
 * reads go through the device's Enabled flag. Devices differ mainly in how they find controls and
 * in what ReleaseAll must keep: the mouse its position, the touchscreen its list of touches, the
 * accelerometer its reading.
 */
using System.Numerics;

namespace Sandbox.Engine.Input;

/// <summary>A device with controls. A disabled device reads as at rest.</summary>
public abstract class InputDevice
{
    /// <summary>
    /// Several names may lead to one control, and case is ignored. Registering a name again
    /// replaces the earlier entry.
    /// </summary>
    readonly Dictionary<string, InputControl> byName = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Holds the d-pad's four buttons as well, which are not in controls; edge clearing and release
    /// depend on finding them here.
    /// </summary>
    internal readonly List<ButtonControl> buttons = new();
    /// <summary>
    /// Holds only what was passed to Register. Stick and vector components are reachable by name or
    /// through their parent.
    /// </summary>
    internal readonly List<InputControl> controls = new();

    /// <summary>
    /// Bindings compare the layout with case, unlike control names, so it must be spelled exactly
    /// as the binding's resolved layout.
    /// </summary>
    protected InputDevice(string layout, string name, int slot)
    {
        Layout = layout; Name = name; Slot = slot;
    }

    /// <summary>The device kind as binding paths name it: keyboard, mouse, gamepad, joystick, touchscreen, accelerometer.</summary>
    public string Layout { get; }
    public string Name { get; }
    /// <summary>Backend slot of the device (gamepad or joystick index); 0 for single devices.</summary>
    public int Slot { get; }
    /// <summary>
    /// Only gates reading: controls keep their raw state while this is false, so a button still
    /// down reads as pressed again once the device is enabled.
    /// </summary>
    public bool Enabled { get; internal set; } = true;
    /// <summary>
    /// Bindings check this only when they rebuild their control list, so a change here must come
    /// with a new DeviceVersion on the module.
    /// </summary>
    public bool Connected { get; internal set; } = true;
    public IReadOnlyList<InputControl> Controls => controls;

    /// <summary>A control by the name used after the device in binding paths ("leftStick/x", "space").</summary>
    public virtual InputControl? FindControl(string name) => byName.TryGetValue(name, out var c) ? c : null;

    /// <summary>
    /// Adds the control under its name and aliases, and the components of compound controls under
    /// both. A d-pad registered as "dpad" can thus be bound whole or as "dpad/up". It returns the
    /// control so that constructors can assign it directly.
    /// </summary>
    protected T Register<T>(T control, params string[] aliases) where T : InputControl
    {
        controls.Add(control);
        byName[control.Name] = control;
        foreach (var a in aliases) byName[a] = control;
        switch (control)
        {
            case ButtonControl b: buttons.Add(b); break;
            case StickControl s: byName[s.X.Name] = s.X; byName[s.Y.Name] = s.Y; AliasComponents(s.Name, aliases, s.X, s.Y); break;
            case VectorControl v: byName[v.X.Name] = v.X; byName[v.Y.Name] = v.Y; AliasComponents(v.Name, aliases, v.X, v.Y); break;
            case DPadControl d:
                // The parts of a d-pad are real buttons with edges of their own, so they must join
                // the button list too.
                foreach (var b in new[] { d.Up, d.Down, d.Left, d.Right }) { buttons.Add(b); byName[b.Name] = b; }
                foreach (var a in aliases)
                {
                    byName[a + "/up"] = d.Up; byName[a + "/down"] = d.Down; byName[a + "/left"] = d.Left; byName[a + "/right"] = d.Right;
                }
                break;
        }
        return control;
    }

    void AliasComponents(string name, string[] aliases, AxisControl x, AxisControl y)
    {
        // Lets a component be reached through the parent's alias: the touchscreen's "position"
        // alias also gives "position/x" and "position/y".
        foreach (var a in aliases) { byName[a + "/x"] = x; byName[a + "/y"] = y; }
    }

    /// <summary>
    /// Edge flags stay set until this runs, so it has to come before a new frame's input is stored,
    /// or old presses would be seen again.
    /// </summary>
    internal void ClearEdges()
    {
        foreach (var b in buttons) b.ClearEdges();
    }

    /// <summary>Puts every control back at rest (focus loss, disconnect); true when anything was held.</summary>
    internal virtual bool ReleaseAll()
    {
        bool changed = false;
        foreach (var c in controls)
        {
            // The magnitude must be read before the reset, which brings it to 0.
            if (c.Magnitude != 0f) changed = true;
            c.ResetToRest();
        }
        // DPadControl has no reset of its own, so its buttons are released here. Set also raises
        // the release edge, so code watching for a release sees one.
        foreach (var b in buttons) if (b.down) { b.Set(false); changed = true; }
        return changed;
    }

    public override string ToString() => Name;
}

public sealed class Keyboard : InputDevice
{
    readonly ButtonControl[] keys = new ButtonControl[KeyNames.Count];
    /// <summary>
    /// Fixed capacity: once 64 characters have come in during a frame, further ones are dropped.
    /// </summary>
    readonly char[] text = new char[64];
    int textLength;
    /// <summary>
    /// Null when the text has changed since the last read; otherwise repeated reads of Text share
    /// one string.
    /// </summary>
    string? textCache;

    internal Keyboard() : base("keyboard", "Keyboard", 0)
    {
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            var n = k.ToString();
            // Lowers only the first letter, so an enum member LeftShift is named "leftShift".
            keys[(int)k] = Register(new ButtonControl(this, char.ToLowerInvariant(n[0]) + n.Substring(1)));
        }
        // Never registered, so no lookup through the name table finds it and no input should be
        // written to it; the indexer returns it for keys out of range.
        keys[0] = new ButtonControl(this, "none");
    }

    /// <summary>The key's button; an out-of-range key gives a button that is never pressed.</summary>
    public ButtonControl this[Key key] => (uint)key < (uint)keys.Length ? keys[(int)key] : keys[0];

    /// <summary>Characters typed this frame.</summary>
    public ReadOnlySpan<char> TextThisFrame => text.AsSpan(0, textLength);
    public string Text => textCache ??= new string(text, 0, textLength);

    /// <summary>
    /// Names that KeyNames can parse win over registered ones; the table of the base class is only
    /// the fallback.
    /// </summary>
    public override InputControl? FindControl(string name)
        => KeyNames.TryParse(name, out var k) ? keys[(int)k] : base.FindControl(name);

    internal void AddText(int codepoint)
    {
        // A code point above 0xFFFF needs two chars in UTF-16 and is dropped, as are zero and
        // negative values.
        if (codepoint <= 0 || codepoint > 0xFFFF || textLength >= text.Length) return;
        text[textLength++] = (char)codepoint;
        textCache = null;
    }

    /// <summary>
    /// When no text was typed the cached string is still right, so it is kept.
    /// </summary>
    internal void ClearText() { if (textLength != 0) { textLength = 0; textCache = null; } }
}

public sealed class Mouse : InputDevice
{
    internal Mouse() : base("mouse", "Mouse", 0)
    {
        PositionControl = Register(new VectorControl(this, "position"));
        DeltaControl = Register(new VectorControl(this, "delta"));
        ScrollControl = Register(new VectorControl(this, "scroll"));
        LeftButton = Register(new ButtonControl(this, "leftButton"), "left");
        RightButton = Register(new ButtonControl(this, "rightButton"), "right");
        MiddleButton = Register(new ButtonControl(this, "middleButton"), "middle");
    }

    public VectorControl PositionControl { get; }
    public VectorControl DeltaControl { get; }
    public VectorControl ScrollControl { get; }
    /// <summary>Pixels, origin bottom-left, y up.</summary>
    public Vector2 Position => PositionControl.Value;
    /// <summary>Movement this frame in pixels, y up.</summary>
    public Vector2 Delta => DeltaControl.Value;
    /// <summary>Scroll this frame; y &gt; 0 away from the user.</summary>
    public Vector2 Scroll => ScrollControl.Value;
    public ButtonControl LeftButton { get; }
    public ButtonControl RightButton { get; }
    public ButtonControl MiddleButton { get; }

    public ButtonControl this[MouseButton b] => b switch { MouseButton.Right => RightButton, MouseButton.Middle => MiddleButton, _ => LeftButton };

    internal override bool ReleaseAll()
    {
        // Keep the position: the cursor is still where it was.
        var p = PositionControl.value;
        bool changed = base.ReleaseAll();
        // Goes through Set because the base call also zeroed the X and Y components, which must
        // match the vector again.
        PositionControl.Set(p);
        return changed;
    }
}

public sealed class Gamepad : InputDevice
{
    /// <summary>
    /// Indexed by the numeric value of GamepadButton, so the order of the array built in the
    /// constructor must follow that enum. The d-pad directions are the same objects that DPad
    /// holds.
    /// </summary>
    readonly ButtonControl[] byButton;

    internal Gamepad(int slot, string? name = null) : base("gamepad", name ?? $"Gamepad {slot}", slot)
    {
        LeftStick = Register(new StickControl(this, "leftStick"));
        RightStick = Register(new StickControl(this, "rightStick"));
        LeftTrigger = Register(new AxisControl(this, "leftTrigger"));
        RightTrigger = Register(new AxisControl(this, "rightTrigger"));
        ButtonSouth = Register(new ButtonControl(this, "buttonSouth"), "a", "cross");
        ButtonEast = Register(new ButtonControl(this, "buttonEast"), "b", "circle");
        // Here "x" names a button; the stick axes need their full names, such as "leftStick/x".
        ButtonWest = Register(new ButtonControl(this, "buttonWest"), "x", "square");
        ButtonNorth = Register(new ButtonControl(this, "buttonNorth"), "y", "triangle");
        LeftShoulder = Register(new ButtonControl(this, "leftShoulder"), "leftBumper");
        RightShoulder = Register(new ButtonControl(this, "rightShoulder"), "rightBumper");
        DPad = Register(new DPadControl(this, "dpad"), "dPad");
        Start = Register(new ButtonControl(this, "start"));
        Select = Register(new ButtonControl(this, "select"), "back");
        LeftStickPress = Register(new ButtonControl(this, "leftStickPress"));
        RightStickPress = Register(new ButtonControl(this, "rightStickPress"));
        byButton = new[]
        {
            ButtonSouth, ButtonEast, ButtonWest, ButtonNorth, LeftShoulder, RightShoulder,
            DPad.Up, DPad.Down, DPad.Left, DPad.Right, Start, Select, LeftStickPress, RightStickPress,
        };
    }

    public StickControl LeftStick { get; }
    public StickControl RightStick { get; }
    /// <summary>0..1.</summary>
    public AxisControl LeftTrigger { get; }
    public AxisControl RightTrigger { get; }
    public ButtonControl ButtonSouth { get; }
    public ButtonControl ButtonEast { get; }
    public ButtonControl ButtonWest { get; }
    public ButtonControl ButtonNorth { get; }
    public ButtonControl LeftShoulder { get; }
    public ButtonControl RightShoulder { get; }
    public DPadControl DPad { get; }
    public ButtonControl Start { get; }
    public ButtonControl Select { get; }
    public ButtonControl LeftStickPress { get; }
    public ButtonControl RightStickPress { get; }

    /// <summary>
    /// A value outside the array falls back to ButtonSouth, so the result is never null.
    /// </summary>
    public ButtonControl this[GamepadButton b] => (uint)b < (uint)byButton.Length ? byButton[(int)b] : ButtonSouth;

    /// <summary>
    /// Gives the stick's own component, and since a stick computes its value from X and Y, writing
    /// to the returned axis moves the stick. An unknown axis gives null, which the caller must
    /// handle.
    /// </summary>
    internal AxisControl? Axis(GamepadAxis a) => a switch
    {
        GamepadAxis.LeftX => LeftStick.X, GamepadAxis.LeftY => LeftStick.Y,
        GamepadAxis.RightX => RightStick.X, GamepadAxis.RightY => RightStick.Y,
        GamepadAxis.LeftTrigger => LeftTrigger, GamepadAxis.RightTrigger => RightTrigger,
        _ => null,
    };
}

/// <summary>A generic stick or wheel: numbered axes and buttons; the stick is axes 0 and 1.</summary>
public sealed class Joystick : InputDevice
{
    /// <summary>
    /// Entries 0 and 1 are the stick's own components, not copies, so both views always agree.
    /// </summary>
    readonly AxisControl[] axes;
    readonly ButtonControl[] buttonArray;

    internal Joystick(int slot, int axisCount, int buttonCount, string? name = null) : base("joystick", name ?? $"Joystick {slot}", slot)
    {
        // Bounds the counts before the arrays are sized: -1 becomes 0 and 40 axes become 32.
        axisCount = Math.Clamp(axisCount, 0, 32);
        buttonCount = Math.Clamp(buttonCount, 0, 64);
        // Must come before the axis loop, which borrows its components. The stick exists even when
        // the device has fewer than two axes; the missing ones stay at 0.
        Stick = Register(new StickControl(this, "stick"));
        axes = new AxisControl[axisCount];
        for (int i = 0; i < axisCount; i++)
            axes[i] = i == 0 ? Stick.X : i == 1 ? Stick.Y : Register(new AxisControl(this, "axis" + i));
        buttonArray = new ButtonControl[buttonCount];
        for (int i = 0; i < buttonCount; i++) buttonArray[i] = Register(new ButtonControl(this, "button" + i));
    }

    public IReadOnlyList<AxisControl> Axes => axes;
    public IReadOnlyList<ButtonControl> Buttons => buttonArray;
    public StickControl Stick { get; }

    public override InputControl? FindControl(string name)
    {
        // Axes 0 and 1 are registered only as "stick/x" and "stick/y", so their numbered names are
        // resolved here. With four axes, "axis2" and "axis3" come from the name table.
        if (name.Equals("axis0", StringComparison.OrdinalIgnoreCase)) return Stick.X;
        if (name.Equals("axis1", StringComparison.OrdinalIgnoreCase)) return Stick.Y;
        return base.FindControl(name);
    }

    /// <summary>
    /// The cast to uint turns a negative index into a huge one, so a single comparison rejects both
    /// ends of the range.
    /// </summary>
    internal AxisControl? Axis(int i) => (uint)i < (uint)axes.Length ? axes[i] : null;
    internal ButtonControl? Button(int i) => (uint)i < (uint)buttonArray.Length ? buttonArray[i] : null;
}

/// <summary>One finger. <see cref="BeganThisFrame"/> stays true for a touch that began and ended inside one poll.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase, Vector2 Delta, Vector2 StartPosition, bool BeganThisFrame);

/// <summary>Several touches with ids and phases. A touch that ended stays listed (phase Ended) for the frame it ended in.</summary>
public sealed class Touchscreen : InputDevice
{
    /// <summary>
    /// Keep entries in order of arrival, since UpdatePrimary takes the first live one as the
    /// oldest.
    /// </summary>
    internal readonly List<Touch> touches = new();

    internal Touchscreen() : base("touchscreen", "Touchscreen", 0)
    {
        PrimaryPosition = Register(new VectorControl(this, "primaryTouch/position"), "position");
        PrimaryPress = Register(new ButtonControl(this, "primaryTouch/press"), "press");
    }

    public IReadOnlyList<Touch> Touches => touches;
    public VectorControl PrimaryPosition { get; }
    public ButtonControl PrimaryPress { get; }

    /// <summary>
    /// Skips finished touches because they stay listed for the frame. If id 3 ends and begins again
    /// within one frame, two entries carry that id and the live one is found. Returns -1 when none
    /// is down.
    /// </summary>
    internal int IndexOf(int id)
    {
        for (int i = 0; i < touches.Count; i++) if (touches[i].Id == id && touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return i;
        return -1;
    }

    /// <summary>The primary touch is the oldest one still down.</summary>
    internal void UpdatePrimary()
    {
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            PrimaryPosition.Set(t.Position);
            // If the first finger lifts while a second stays down, the press remains true with no
            // edge and the position jumps to the second finger.
            PrimaryPress.Set(true);
            return;
        }
        // The position is left alone, so the place where the last finger lifted can still be read
        // together with the release.
        PrimaryPress.Set(false);
    }

    /// <summary>
    /// Does not call the base version: touches are marked canceled, not removed, so readers can see
    /// how they ended, and the primary position survives.
    /// </summary>
    internal override bool ReleaseAll()
    {
        bool changed = false;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            // Touch is a struct, so the changed copy has to be written back. Assigning by index
            // also rules out foreach, which would throw after the first change.
            touches[i] = t with { Phase = TouchPhase.Canceled, Delta = default };
            changed = true;
        }
        // Must follow the loop: only when no touch is live does this release the primary press.
        UpdatePrimary();
        return changed;
    }
}

/// <summary>A tilt sensor (absent on the desktop; tests add a virtual one). Reads zero until enabled.</summary>
public sealed class Accelerometer : InputDevice
{
    /// <summary>
    /// Holds the latest reading even while the sensor is disabled, so enabling it shows that
    /// reading at once.
    /// </summary>
    internal Vector3 acceleration;

    internal Accelerometer() : base("accelerometer", "Accelerometer", 0)
    {
        AccelerationControl = Register(new VectorControl(this, "acceleration"));
        Z = Register(new AxisControl(this, "acceleration/z"));
        // Overrides the default of InputDevice, which starts devices enabled.
        Enabled = false;
    }

    /// <summary>The x and y components (z through <see cref="Z"/>).</summary>
    public VectorControl AccelerationControl { get; }
    public AxisControl Z { get; }
    /// <summary>In g.</summary>
    public Vector3 Acceleration => Enabled ? acceleration : default;

    // A sensor is not held: focus loss leaves its reading alone.
    internal override bool ReleaseAll() => false;

    /// <summary>
    /// Rejects the whole reading if one component is not finite, so x, y and z always come from the
    /// same sample. Returns false when rejected or unchanged.
    /// </summary>
    internal bool Set(Vector3 a)
    {
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(a.Z) || a == acceleration) return false;
        acceleration = a;
        // Bindings read these controls while scripts may read Acceleration, so all of them must be
        // updated together.
        AccelerationControl.Set(new Vector2(a.X, a.Y));
        Z.Set(a.Z);
        return true;
    }
}
