/*
 * Simulates input devices by turning method calls into InputEvent values queued on one shared
 * InputModule. VirtualInput holds one keyboard, mouse and pointer driver, and creates gamepads,
 * joysticks and accelerometers on request, queuing the event that announces each. The drivers
 * change no device state themselves; they keep only what they need to build events, such as a
 * slot, the last mouse position or the sensor flags. As they share one queue, calls made on
 * different drivers keep their relative order. Code that reads a device back through Device has to
 * let a poll run first.
 */
using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Input;

/// <summary>
/// Test drivers: every call queues raw events that the next input poll applies in order, exactly as a real
/// backend's events are.
/// </summary>
public sealed class VirtualInput
{
    readonly InputModule module;
    /// <summary>
    /// Slots are handed out upwards and not taken back on disconnect, so each pad from this
    /// instance keeps its own number. Pads and joysticks count separately and may share a number,
    /// as their event kinds differ.
    /// </summary>
    int nextPadSlot = 16, nextJoystickSlot = 16;

    internal VirtualInput(InputModule module)
    {
        this.module = module;
        Keyboard = new VirtualKeyboard(module);
        Mouse = new VirtualMouse(module);
        Pointers = new VirtualPointers(module);
    }

    public VirtualKeyboard Keyboard { get; }
    public VirtualMouse Mouse { get; }
    /// <summary>Touch-like pointers (they appear as touches and as UI pointers).</summary>
    public VirtualPointers Pointers { get; }

    public VirtualGamepad AddGamepad()
    {
        var g = new VirtualGamepad(module, nextPadSlot++);
        // The connection is queued before the caller gets the pad, so it precedes any event sent
        // through it.
        module.Enqueue(new InputEvent(InputEventKind.GamepadConnected, g.Slot));
        return g;
    }

    public VirtualJoystick AddJoystick(int axes, int buttons)
    {
        var j = new VirtualJoystick(module, nextJoystickSlot++);
        // The axis count travels in the event's integer and the button count in the vector's X.
        // Negative counts become zero.
        module.Enqueue(new InputEvent(InputEventKind.JoystickConnected, j.Slot, Math.Max(0, axes), new Vector3(Math.Max(0, buttons), 0, 0)));
        return j;
    }

    public VirtualAccelerometer AddAccelerometer()
    {
        var a = new VirtualAccelerometer(module);
        // A new sensor announces itself as present without a gyroscope; SetHasGyroscope changes
        // that with a further event.
        a.Announce();
        return a;
    }

    /// <summary>Queues any raw event.</summary>
    public void Inject(in InputEvent e) => module.Enqueue(e);
}

public sealed class VirtualKeyboard
{
    readonly InputModule m;
    internal VirtualKeyboard(InputModule m) { this.m = m; }

    public void Press(Key key) => m.Enqueue(new InputEvent(InputEventKind.KeyDown, 0, (int)key));
    public void Release(Key key) => m.Enqueue(new InputEvent(InputEventKind.KeyUp, 0, (int)key));
    /// <summary>Press and release inside the next poll.</summary>
    public void Tap(Key key) { Press(key); Release(key); }

    /// <summary>
    /// Queues only text, with no key presses, so a test that needs both must call Press or Tap as
    /// well. Null types nothing.
    /// </summary>
    public void Type(string text)
    {
        // One event goes out per UTF-16 unit, so a character outside the basic plane takes two.
        foreach (var c in text ?? "") m.Enqueue(new InputEvent(InputEventKind.Text, 0, c));
    }
}

public sealed class VirtualMouse
{
    readonly InputModule m;
    /// <summary>
    /// The last position requested through this driver, starting at the origin. It is updated at
    /// once, not at the poll, so several moves queued before one poll still get correct deltas.
    /// </summary>
    Vector2 position;
    internal VirtualMouse(InputModule m) { this.m = m; }

    /// <summary>Pixels, bottom-left origin.</summary>
    public void MoveTo(Vector2 p)
    {
        // The delta must be taken before position is overwritten. MoveTo (10,10) and then (15,10)
        // queues deltas (10,10) and (5,0).
        var d = p - position;
        position = p;
        m.Enqueue(new InputEvent(InputEventKind.MouseMove, 0, 0, new Vector3(p, 0), d));
    }

    /// <summary>
    /// Going through MoveTo keeps the tracked position in step, so relative and absolute moves can
    /// be mixed.
    /// </summary>
    public void MoveBy(Vector2 delta) => MoveTo(position + delta);
    public void Press(MouseButton b) => m.Enqueue(new InputEvent(InputEventKind.MouseButtonDown, 0, (int)b));
    public void Release(MouseButton b) => m.Enqueue(new InputEvent(InputEventKind.MouseButtonUp, 0, (int)b));
    /// <summary>
    /// Both events are queued back to back, with no poll in between unless the caller arranges one
    /// through separate Press and Release calls.
    /// </summary>
    public void Click(MouseButton b = MouseButton.Left) { Press(b); Release(b); }
    public void Scroll(Vector2 amount) => m.Enqueue(new InputEvent(InputEventKind.MouseScroll, 0, 0, new Vector3(amount, 0)));
}

public sealed class VirtualGamepad
{
    readonly InputModule m;
    internal VirtualGamepad(InputModule m, int slot) { this.m = m; Slot = slot; }

    /// <summary>
    /// Stamped on every event from this pad and used by Device to find the matching entry in the
    /// module's list, so it must stay the same across Disconnect and Reconnect.
    /// </summary>
    public int Slot { get; }
    /// <summary>The device, once the connection has been applied by a poll.</summary>
    public Gamepad? Device { get { foreach (var g in m.Gamepads) if (g.Slot == Slot) return g; return null; } }

    public void SetStick(GamepadStick stick, Vector2 value)
    {
        // A stick is sent as two single-axis events, x before y, each with its value in the
        // vector's X. Any stick other than Left is treated as the right one.
        var (x, y) = stick == GamepadStick.Left ? (GamepadAxis.LeftX, GamepadAxis.LeftY) : (GamepadAxis.RightX, GamepadAxis.RightY);
        m.Enqueue(new InputEvent(InputEventKind.GamepadAxis, Slot, (int)x, new Vector3(value.X, 0, 0)));
        m.Enqueue(new InputEvent(InputEventKind.GamepadAxis, Slot, (int)y, new Vector3(value.Y, 0, 0)));
    }

    public void SetTrigger(GamepadTrigger trigger, float value)
        => m.Enqueue(new InputEvent(InputEventKind.GamepadAxis, Slot, (int)(trigger == GamepadTrigger.Left ? GamepadAxis.LeftTrigger : GamepadAxis.RightTrigger), new Vector3(value, 0, 0)));

    public void Press(GamepadButton b) => m.Enqueue(new InputEvent(InputEventKind.GamepadButtonDown, Slot, (int)b));
    public void Release(GamepadButton b) => m.Enqueue(new InputEvent(InputEventKind.GamepadButtonUp, Slot, (int)b));
    public void Disconnect() => m.Enqueue(new InputEvent(InputEventKind.GamepadDisconnected, Slot));
    /// <summary>
    /// Reuses the slot, so this same driver object goes on addressing the pad.
    /// </summary>
    public void Reconnect() => m.Enqueue(new InputEvent(InputEventKind.GamepadConnected, Slot));
}

public sealed class VirtualJoystick
{
    readonly InputModule m;
    internal VirtualJoystick(InputModule m, int slot) { this.m = m; Slot = slot; }

    public int Slot { get; }
    /// <summary>
    /// Looks the joystick up by slot on each call instead of caching it, so the result follows the
    /// module's current list and is null while no entry has this slot.
    /// </summary>
    public Joystick? Device { get { foreach (var j in m.Joysticks) if (j.Slot == Slot) return j; return null; } }

    public void SetAxis(int axis, float value) => m.Enqueue(new InputEvent(InputEventKind.JoystickAxis, Slot, axis, new Vector3(value, 0, 0)));
    /// <summary>
    /// Treats axes 0 and 1 as x and y, so the joystick should be added with at least two axes.
    /// </summary>
    public void SetStick(Vector2 value) { SetAxis(0, value.X); SetAxis(1, value.Y); }
    public void Press(int button) => m.Enqueue(new InputEvent(InputEventKind.JoystickButtonDown, Slot, button));
    public void Release(int button) => m.Enqueue(new InputEvent(InputEventKind.JoystickButtonUp, Slot, button));
    public void Disconnect() => m.Enqueue(new InputEvent(InputEventKind.JoystickDisconnected, Slot));
}

public sealed class VirtualAccelerometer
{
    readonly InputModule m;
    /// <summary>
    /// Both flags are kept because each announcement carries the full state, not just the change.
    /// </summary>
    bool gyro, present = true;
    internal VirtualAccelerometer(InputModule m) { this.m = m; }

    /// <summary>
    /// Bit 0 is presence and bit 1 the gyroscope: present without one sends 1, present with one
    /// sends 3.
    /// </summary>
    internal void Announce() => m.Enqueue(new InputEvent(InputEventKind.SensorPresence, 0, (present ? 1 : 0) | (gyro ? 2 : 0)));

    /// <summary>In g.</summary>
    public void SetAcceleration(Vector3 g) => m.Enqueue(new InputEvent(InputEventKind.Acceleration, 0, 0, g));
    public void SetHasGyroscope(bool value) { gyro = value; Announce(); }
    /// <summary>
    /// The gyroscope flag is left as it was, so removing a sensor that has one sends 2.
    /// </summary>
    public void Remove() { present = false; Announce(); }
}

/// <summary>Touch-like pointers by id.</summary>
public sealed class VirtualPointers
{
    readonly InputModule m;
    internal VirtualPointers(InputModule m) { this.m = m; }

    /// <summary>
    /// The id travels in the event's integer and ties a pointer's Down, Move and Up together, so
    /// use the same id throughout one touch.
    /// </summary>
    public void Down(int id, Vector2 position) => m.Enqueue(new InputEvent(InputEventKind.TouchDown, 0, id, new Vector3(position, 0)));
    public void Move(int id, Vector2 position) => m.Enqueue(new InputEvent(InputEventKind.TouchMove, 0, id, new Vector3(position, 0)));
    /// <summary>
    /// Takes no position; to lift somewhere else, queue a Move there first.
    /// </summary>
    public void Up(int id) => m.Enqueue(new InputEvent(InputEventKind.TouchUp, 0, id));
    public void Tap(int id, Vector2 position) { Down(id, position); Up(id); }
}
