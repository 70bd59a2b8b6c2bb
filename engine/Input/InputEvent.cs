using System.Numerics;

namespace Sandbox.Engine.Input;

public enum InputEventKind : byte
{
    KeyDown, KeyUp, Text,
    /// <summary>Value = new position (bottom-left origin), Delta = movement since the last move event (y up).</summary>
    MouseMove,
    MouseButtonDown, MouseButtonUp,
    /// <summary>Value = scroll amount (y &gt; 0 away from the user).</summary>
    MouseScroll,
    /// <summary>Device = gamepad slot.</summary>
    GamepadConnected, GamepadDisconnected,
    /// <summary>Code = <see cref="GamepadAxis"/>, Value.X = axis value (sticks y up, triggers 0..1).</summary>
    GamepadAxis,
    GamepadButtonDown, GamepadButtonUp,
    /// <summary>Code = axis count, Value.X = button count.</summary>
    JoystickConnected, JoystickDisconnected,
    JoystickAxis, JoystickButtonDown, JoystickButtonUp,
    /// <summary>Code = touch id, Value = position.</summary>
    TouchDown, TouchMove, TouchUp,
    /// <summary>Value = acceleration in g.</summary>
    Acceleration,
    /// <summary>Code bit 0: accelerometer present, bit 1: gyroscope present.</summary>
    SensorPresence,
}

/// <summary>One raw device event. Small and unmanaged so the queue never allocates after warm-up.</summary>
public struct InputEvent
{
    public InputEventKind Kind;
    public int Device;
    public int Code;
    public Vector3 Value;
    public Vector2 Delta;

    public InputEvent(InputEventKind kind, int device = 0, int code = 0, Vector3 value = default, Vector2 delta = default)
    {
        Kind = kind; Device = device; Code = code; Value = value; Delta = delta;
    }
}

/// <summary>Events raised since the last poll, applied in arrival order.</summary>
public sealed class InputEventQueue
{
    InputEvent[] items = new InputEvent[64];
    int count;

    public int Count => count;

    public void Add(in InputEvent e)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = e;
    }

    public void Add(InputEventKind kind, int device = 0, int code = 0, Vector3 value = default, Vector2 delta = default)
        => Add(new InputEvent(kind, device, code, value, delta));

    internal ref readonly InputEvent this[int i] => ref items[i];

    internal void Clear() => count = 0;
}

/// <summary>
/// Raw device input for a windowed host. The input module calls <see cref="Poll"/> once per frame in the input
/// poll; the backend appends everything that happened since the previous poll, in order.
/// </summary>
public interface IInputBackend
{
    /// <summary>Appends the raw events since the last poll. Screen height converts to the bottom-left origin.</summary>
    void Poll(InputEventQueue into, int screenHeight);
    /// <summary>Hides and confines the cursor (deltas still flow) or gives it back.</summary>
    void SetPointerLock(bool locked);
    void SetCursorVisible(bool visible);
}
