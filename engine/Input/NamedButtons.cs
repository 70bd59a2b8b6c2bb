using Sandbox.Engine.Core;

namespace Sandbox.Engine.Input;

/// <summary>A key, mouse button or gamepad button feeding a named button.</summary>
public readonly struct ButtonSource
{
    enum SourceKind : byte { Key, Mouse, Gamepad }

    readonly SourceKind kind;
    readonly int code;

    ButtonSource(SourceKind kind, int code) { this.kind = kind; this.code = code; }

    public static implicit operator ButtonSource(Key k) => new(SourceKind.Key, (int)k);
    public static implicit operator ButtonSource(MouseButton b) => new(SourceKind.Mouse, (int)b);
    public static implicit operator ButtonSource(GamepadButton b) => new(SourceKind.Gamepad, (int)b);

    internal bool Query(InputModule m, NamedQuery q)
    {
        switch (kind)
        {
            case SourceKind.Key: return Test(m.Keyboard[(Key)code], q);
            case SourceKind.Mouse: return Test(m.Mouse[(MouseButton)code], q);
            default:
                foreach (var pad in m.Gamepads) if (Test(pad[(GamepadButton)code], q)) return true;
                return false;
        }
    }

    // A tap inside one poll counts as held for that frame, so it is never lost.
    static bool Test(ButtonControl b, NamedQuery q) => q switch
    {
        NamedQuery.Down => b.PressedThisFrame,
        NamedQuery.Up => b.ReleasedThisFrame,
        _ => b.IsPressed || b.PressedThisFrame,
    };

    public override string ToString() => kind switch
    {
        SourceKind.Key => ((Key)code).ToString(),
        SourceKind.Mouse => "Mouse" + (MouseButton)code,
        _ => "Gamepad" + (GamepadButton)code,
    };
}

/// <summary>Buttons by name (defined during content registration), read per frame.</summary>
public static class NamedButtons
{
    static InputModule? M => EngineContext.CurrentOrNull?.Modules.Get<InputModule>();

    public static void Define(string name, params ButtonSource[] sources) => M?.DefineNamedButton(name, sources);

    /// <summary>Held this frame (or tapped inside this frame's poll). An unknown name gives false and one warning.</summary>
    public static bool Get(string name) => M?.NamedButton(name, NamedQuery.Held) ?? false;
    /// <summary>Went down this frame.</summary>
    public static bool GetDown(string name) => M?.NamedButton(name, NamedQuery.Down) ?? false;
    /// <summary>Went up this frame.</summary>
    public static bool GetUp(string name) => M?.NamedButton(name, NamedQuery.Up) ?? false;
}

/// <summary>
/// Pointer lock: hides and confines the cursor while deltas keep flowing; Escape releases it (the game may lock
/// again). Headless the state is only stored.
/// </summary>
public static class PointerLock
{
    static InputModule? M => EngineContext.CurrentOrNull?.Modules.Get<InputModule>();

    public static bool Locked
    {
        get => M?.PointerLocked ?? false;
        set => M?.SetPointerLock(value);
    }

    /// <summary>Cursor visibility while not locked (a locked pointer is always hidden).</summary>
    public static bool CursorVisible
    {
        get => M?.CursorVisible ?? true;
        set => M?.SetCursorVisible(value);
    }
}

/// <summary>The devices of the running host.</summary>
public static class Devices
{
    static InputModule M => EngineContext.Current.Modules.Get<InputModule>()
        ?? throw new InvalidOperationException("The input module is not registered");

    public static Keyboard Keyboard => M.Keyboard;
    public static Mouse Mouse => M.Mouse;
    /// <summary>The gamepad used last; null when none is connected.</summary>
    public static Gamepad? Gamepad => M.LastGamepad;
    public static IReadOnlyList<Gamepad> Gamepads => M.Gamepads;
    public static IReadOnlyList<Joystick> Joysticks => M.Joysticks;
    /// <summary>Null until a touch device reports (none on the desktop).</summary>
    public static Touchscreen? Touchscreen => M.Touchscreen;
    public static bool HasGyroscope => M.HasGyroscope;
    /// <summary>Null when there is no tilt sensor (the desktop); reads zero until enabled.</summary>
    public static Accelerometer? Accelerometer => M.Accelerometer;
    public static IReadOnlyList<InputDevice> All => M.AllDevices;

    /// <summary>Whether an interface element (or an advertisement) took this frame's press of the pointer.</summary>
    public static bool IsPressTaken(int pointerId = PointerState.MouseId) => M.IsPointerClaimed(pointerId);

    public static void Enable(InputDevice? device) => M.SetDeviceEnabled(device, true);
    public static void Disable(InputDevice? device) => M.SetDeviceEnabled(device, false);
}
