/*
 * Defines the codes that input events carry for keys, buttons and axes, and maps names to keys.
 * InputModule casts an event's integer code straight to these enums, so reordering members changes
 * what existing codes mean. KeyNames adds the upper bound for key codes and a case-insensitive
 * name table, built once and read by TryParse.
 */
namespace Sandbox.Engine.Input;

/// <summary>Every keyboard key the engine knows. Values are dense so device state lives in a flat array.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Space, Enter, Escape, Tab, Backspace, Insert, Delete, Home, End, PageUp, PageDown, CapsLock,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt, LeftMeta, RightMeta,
    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Quote, Backquote, Comma, Period, Slash,
    Numpad0, Numpad1, Numpad2, Numpad3, Numpad4, Numpad5, Numpad6, Numpad7, Numpad8, Numpad9,
    NumpadPlus, NumpadMinus, NumpadMultiply, NumpadDivide, NumpadPeriod, NumpadEnter, NumpadEquals,
}

public enum MouseButton { Left, Right, Middle }

/// <summary>
/// InputModule accepts codes from 0 up to RightStickPress (13), so that member has to stay last.
/// </summary>
public enum GamepadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    Start, Select, LeftStickPress, RightStickPress,
}

public enum GamepadStick { Left, Right }

public enum GamepadTrigger { Left, Right }

/// <summary>Axes a backend reports for a gamepad, one event per axis.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public enum TouchPhase { None, Began, Moved, Stationary, Ended, Canceled }

internal static class KeyNames
{
    /// <summary>
    /// Derived from the last member: a key added after NumpadEquals would be rejected as out of
    /// range unless this follows it.
    /// </summary>
    public const int Count = (int)Key.NumpadEquals + 1;

    static readonly Dictionary<string, Key> byName = Build();

    static Dictionary<string, Key> Build()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        // None is left out, so the text "None" doesn't parse.
        foreach (Key k in Enum.GetValues<Key>())
            if (k != Key.None) d[k.ToString()] = k;
        // Lets "7" stand for Digit7, computed as Digit0 + 7, which relies on the digits being
        // consecutive.
        for (int i = 0; i <= 9; i++) d[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = Key.Digit0 + i;
        (string, Key)[] aliases =
        {
            ("up", Key.UpArrow), ("down", Key.DownArrow), ("left", Key.LeftArrow), ("right", Key.RightArrow),
            ("return", Key.Enter), ("esc", Key.Escape), ("leftControl", Key.LeftCtrl), ("rightControl", Key.RightCtrl),
            ("shift", Key.LeftShift), ("ctrl", Key.LeftCtrl), ("alt", Key.LeftAlt), ("equal", Key.Equals),
            ("backtick", Key.Backquote), ("apostrophe", Key.Quote), ("numpadAdd", Key.NumpadPlus), ("numpadSubtract", Key.NumpadMinus),
            ("leftWindows", Key.LeftMeta), ("rightWindows", Key.RightMeta), ("leftCommand", Key.LeftMeta), ("rightCommand", Key.RightMeta),
        };
        foreach (var (n, k) in aliases) d[n] = k;
        return d;
    }

    /// <summary>
    /// An unknown name returns false with key set to Key.None; a null name throws.
    /// </summary>
    public static bool TryParse(string name, out Key key) => byName.TryGetValue(name, out key);
}
