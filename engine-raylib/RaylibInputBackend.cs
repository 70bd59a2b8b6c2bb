/*
 * Reads Raylib's keyboard, mouse, gamepad and, if asked, touch state on each Poll and appends what
 * changed to the caller's event queue. Each device poller compares fresh state with arrays kept
 * from the previous call and then updates them, so an event is sent once per change and the first
 * call compares against a state with everything released. Configure puts the backend into the host
 * options and turns touch polling on for platforms other than desktop. Pointer lock and cursor
 * visibility are kept as two separate flags, so a visibility request made while locked takes
 * effect on unlock.
 */
using System.Numerics;
using Raylib_cs;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;
using RlPadButton = Raylib_cs.GamepadButton;
using RlPadAxis = Raylib_cs.GamepadAxis;

namespace Sandbox.Engine.Raylib;

/// <summary>Registers the Raylib device poller with a windowed host.</summary>
public static class RaylibInput
{
    public static void Configure(HostOptions o)
        => o.With<IInputBackend>(new RaylibInputBackend(pollTouches: o.Platform != AppPlatform.Desktop));
}

/// <summary>
/// Turns Raylib's per-frame device state into ordered raw events. Keys combine the key-pressed queue with
/// held-state diffs so a tap shorter than a frame still gives a press and a release. Screen y is flipped to
/// the bottom-left origin; stick y is flipped to up.
/// </summary>
internal sealed class RaylibInputBackend : IInputBackend
{
    /// <summary>
    /// These sizes fix the state arrays below; pads or touches past them are ignored.
    /// </summary>
    const int MaxPads = 4, MaxTouches = 10;

    /// <summary>
    /// The position of a pair in this table is the key's slot in keyDown, and keyIndexByRaylib
    /// leads back to it from a Raylib code. Events carry the engine key value, not the slot.
    /// </summary>
    static readonly (RlKey Raylib, Key Key)[] KeyMap = BuildKeyMap();
    /// <summary>
    /// The row number is the second index of padButtons, which is sized for these 14 rows, so a new
    /// row needs a larger array. Events carry the engine button value, not the row number.
    /// </summary>
    static readonly (RlPadButton Raylib, Sandbox.Engine.Input.GamepadButton Button)[] PadButtons =
    {
        (RlPadButton.RightFaceDown, Sandbox.Engine.Input.GamepadButton.South),
        (RlPadButton.RightFaceRight, Sandbox.Engine.Input.GamepadButton.East),
        (RlPadButton.RightFaceLeft, Sandbox.Engine.Input.GamepadButton.West),
        (RlPadButton.RightFaceUp, Sandbox.Engine.Input.GamepadButton.North),
        (RlPadButton.LeftTrigger1, Sandbox.Engine.Input.GamepadButton.LeftShoulder),
        (RlPadButton.RightTrigger1, Sandbox.Engine.Input.GamepadButton.RightShoulder),
        (RlPadButton.LeftFaceUp, Sandbox.Engine.Input.GamepadButton.DPadUp),
        (RlPadButton.LeftFaceDown, Sandbox.Engine.Input.GamepadButton.DPadDown),
        (RlPadButton.LeftFaceLeft, Sandbox.Engine.Input.GamepadButton.DPadLeft),
        (RlPadButton.LeftFaceRight, Sandbox.Engine.Input.GamepadButton.DPadRight),
        (RlPadButton.MiddleRight, Sandbox.Engine.Input.GamepadButton.Start),
        (RlPadButton.MiddleLeft, Sandbox.Engine.Input.GamepadButton.Select),
        (RlPadButton.LeftThumb, Sandbox.Engine.Input.GamepadButton.LeftStickPress),
        (RlPadButton.RightThumb, Sandbox.Engine.Input.GamepadButton.RightStickPress),
    };

    readonly bool pollTouches;
    readonly bool[] keyDown = new bool[KeyMap.Length];
    /// <summary>
    /// Raylib key code to KeyMap slot, with -1 for codes that have no engine key.
    /// </summary>
    readonly int[] keyIndexByRaylib;
    readonly bool[] pressedQueued = new bool[KeyMap.Length];
    readonly bool[] mouseDown = new bool[3];
    /// <summary>
    /// NaN marks that no position has been read yet. It is unequal to any number, so the first poll
    /// sends a MouseMove.
    /// </summary>
    Vector2 lastMouse = new(float.NaN, float.NaN);
    readonly bool[] padPresent = new bool[MaxPads];
    readonly float[,] padAxes = new float[MaxPads, 6];
    readonly bool[,] padButtons = new bool[MaxPads, 14];
    /// <summary>
    /// Only the first touchCount entries of touchIds and touchPos are valid. The new... pair holds
    /// this poll's readings until they have been compared with the old ones.
    /// </summary>
    readonly int[] touchIds = new int[MaxTouches], newTouchIds = new int[MaxTouches];
    readonly Vector2[] touchPos = new Vector2[MaxTouches], newTouchPos = new Vector2[MaxTouches];
    int touchCount;
    bool cursorVisible = true, locked;

    public RaylibInputBackend(bool pollTouches)
    {
        this.pollTouches = pollTouches;
        // The table must reach the highest mapped code, since Raylib's codes have gaps; PollKeys
        // checks the upper bound before it looks a code up.
        int max = 0;
        foreach (var (k, _) in KeyMap) max = Math.Max(max, (int)k);
        keyIndexByRaylib = new int[max + 1];
        Array.Fill(keyIndexByRaylib, -1);
        for (int i = 0; i < KeyMap.Length; i++) keyIndexByRaylib[(int)KeyMap[i].Raylib] = i;
    }

    /// <summary>
    /// screenHeight is needed for the y flip of mouse and touch positions. Events are queued in
    /// device order: keys and text, mouse, pads, touches.
    /// </summary>
    public void Poll(InputEventQueue into, int screenHeight)
    {
        PollKeys(into);
        PollMouse(into, screenHeight);
        PollGamepads(into);
        if (pollTouches) PollTouches(into, screenHeight);
    }

    void PollKeys(InputEventQueue into)
    {
        // Keys pressed since the last poll, in order: a press released again before now is still reported.
        Array.Clear(pressedQueued);
        // GetKeyPressed returns 0 once its queue is empty; the guard limits the work to 64 reads
        // per poll.
        for (int guard = 0; guard < 64; guard++)
        {
            int code = Raylib_cs.Raylib.GetKeyPressed();
            if (code <= 0) break;
            int i = code < keyIndexByRaylib.Length ? keyIndexByRaylib[code] : -1;
            if (i < 0) continue;
            var key = KeyMap[i].Key;
            // A queued press of a key already recorded as down means its release went unseen, so a
            // KeyUp goes first to keep downs and ups alternating. Two quick taps between polls
            // give Down, Up, Down here, and the held-state loop below adds the last Up.
            if (keyDown[i]) into.Add(InputEventKind.KeyUp, 0, (int)key);
            into.Add(InputEventKind.KeyDown, 0, (int)key);
            keyDown[i] = true;
            pressedQueued[i] = true;
        }
        // Compares with the real held state after the queue is drained. This gives a short tap its
        // release, and it also catches a key that is held but never appeared in the queue.
        for (int i = 0; i < KeyMap.Length; i++)
        {
            bool down = Raylib_cs.Raylib.IsKeyDown(KeyMap[i].Raylib);
            if (down == keyDown[i]) continue;
            keyDown[i] = down;
            into.Add(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, 0, (int)KeyMap[i].Key);
        }
        for (int guard = 0; guard < 64; guard++)
        {
            int c = Raylib_cs.Raylib.GetCharPressed();
            if (c <= 0) break;
            // The code is the Unicode character typed, sent apart from the key events because
            // layout and modifiers decide it.
            into.Add(InputEventKind.Text, 0, c);
        }
    }

    void PollMouse(InputEventQueue into, int screenHeight)
    {
        var raw = Raylib_cs.Raylib.GetMousePosition();
        // With a height of 720, a raw y of 20 becomes 700. The delta below is only negated,
        // because the height cancels out of a difference.
        var pos = new Vector2(raw.X, screenHeight - raw.Y);
        var d = Raylib_cs.Raylib.GetMouseDelta();
        var delta = new Vector2(d.X, -d.Y);
        // Delta is tested as well as position, so motion that leaves the reported position
        // unchanged still gives an event.
        if (pos != lastMouse || delta != Vector2.Zero)
        {
            // There is no earlier position to have moved from on the first poll, so its delta is
            // dropped.
            if (float.IsNaN(lastMouse.X)) delta = Vector2.Zero;
            lastMouse = pos;
            into.Add(InputEventKind.MouseMove, 0, 0, new Vector3(pos, 0), delta);
        }
        for (int b = 0; b < 3; b++)
        {
            // The loop index doubles as the button code in the event: 0 left, 1 right, 2 middle.
            var rb = b == 0 ? RlMouse.Left : b == 1 ? RlMouse.Right : RlMouse.Middle;
            bool down = Raylib_cs.Raylib.IsMouseButtonDown(rb);
            if (down == mouseDown[b]) continue;
            mouseDown[b] = down;
            into.Add(down ? InputEventKind.MouseButtonDown : InputEventKind.MouseButtonUp, 0, b);
        }
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) into.Add(InputEventKind.MouseScroll, 0, 0, new Vector3(wheel.X, wheel.Y, 0));
    }

    void PollGamepads(InputEventQueue into)
    {
        for (int pad = 0; pad < MaxPads; pad++)
        {
            bool present = Raylib_cs.Raylib.IsGamepadAvailable(pad);
            if (present != padPresent[pad])
            {
                padPresent[pad] = present;
                if (!present)
                {
                    // The remembered state goes back to rest without any release events, so
                    // GamepadDisconnected is the only sign that held buttons and axes have ended.
                    // A pad that comes back is compared against rest again.
                    for (int a = 0; a < 6; a++) padAxes[pad, a] = 0;
                    for (int b = 0; b < PadButtons.Length; b++) padButtons[pad, b] = false;
                }
                into.Add(present ? InputEventKind.GamepadConnected : InputEventKind.GamepadDisconnected, pad);
            }
            if (!present) continue;
            int axisCount = Math.Min(6, Raylib_cs.Raylib.GetGamepadAxisCount(pad));
            for (int a = 0; a < axisCount; a++)
            {
                float v = Raylib_cs.Raylib.GetGamepadAxisMovement(pad, (RlPadAxis)a);
                // The cast relies on the engine and Raylib numbering their axes alike; the same
                // index is also sent in the event.
                var axis = (Sandbox.Engine.Input.GamepadAxis)a;
                // Raylib sticks are y down; triggers rest at -1.
                if (axis is Sandbox.Engine.Input.GamepadAxis.LeftY or Sandbox.Engine.Input.GamepadAxis.RightY) v = -v;
                else if (axis is Sandbox.Engine.Input.GamepadAxis.LeftTrigger or Sandbox.Engine.Input.GamepadAxis.RightTrigger) v = Math.Clamp((v + 1f) * 0.5f, 0f, 1f);
                // Exact comparison with no dead zone: any change in value is reported. Triggers
                // have been remapped by now, so -1 is 0, 0 is 0.5 and 1 is 1.
                if (v == padAxes[pad, a]) continue;
                padAxes[pad, a] = v;
                into.Add(InputEventKind.GamepadAxis, pad, a, new Vector3(v, 0, 0));
            }
            for (int b = 0; b < PadButtons.Length; b++)
            {
                bool down = Raylib_cs.Raylib.IsGamepadButtonDown(pad, PadButtons[b].Raylib);
                if (down == padButtons[pad, b]) continue;
                padButtons[pad, b] = down;
                into.Add(down ? InputEventKind.GamepadButtonDown : InputEventKind.GamepadButtonUp, pad, (int)PadButtons[b].Button);
            }
        }
    }

    void PollTouches(InputEventQueue into, int screenHeight)
    {
        int n = Math.Min(MaxTouches, Raylib_cs.Raylib.GetTouchPointCount());
        for (int i = 0; i < n; i++)
        {
            newTouchIds[i] = Raylib_cs.Raylib.GetTouchPointId(i);
            var p = Raylib_cs.Raylib.GetTouchPosition(i);
            newTouchPos[i] = new Vector2(p.X, screenHeight - p.Y);
        }
        // Touches are matched by id, not by position in the list, because the list can shift when
        // a finger lifts. With old ids 3, 5 and new id 5, touch 3 gets a TouchUp and touch 5 is
        // compared with its old second slot.
        for (int i = 0; i < touchCount; i++)
            if (IndexOf(newTouchIds, n, touchIds[i]) < 0) into.Add(InputEventKind.TouchUp, 0, touchIds[i]);
        for (int i = 0; i < n; i++)
        {
            int old = IndexOf(touchIds, touchCount, newTouchIds[i]);
            if (old < 0) into.Add(InputEventKind.TouchDown, 0, newTouchIds[i], new Vector3(newTouchPos[i], 0));
            else if (touchPos[old] != newTouchPos[i]) into.Add(InputEventKind.TouchMove, 0, newTouchIds[i], new Vector3(newTouchPos[i], 0));
        }
        // Copied only after both loops, which still need the previous ids and positions.
        Array.Copy(newTouchIds, touchIds, n);
        Array.Copy(newTouchPos, touchPos, n);
        touchCount = n;
    }

    /// <summary>
    /// Searches just the first count entries, since those past it are left over from earlier polls.
    /// Returns -1 when the id is absent.
    /// </summary>
    static int IndexOf(int[] ids, int count, int id)
    {
        for (int i = 0; i < count; i++) if (ids[i] == id) return i;
        return -1;
    }

    /// <summary>
    /// EnableCursor also shows the cursor, so after an unlock it is hidden again if the last
    /// visibility request asked for that.
    /// </summary>
    public void SetPointerLock(bool value)
    {
        locked = value;
        if (value) Raylib_cs.Raylib.DisableCursor();
        else
        {
            Raylib_cs.Raylib.EnableCursor();
            if (!cursorVisible) Raylib_cs.Raylib.HideCursor();
        }
    }

    public void SetCursorVisible(bool visible)
    {
        cursorVisible = visible;
        // While locked only the flag is stored; showing the cursor now would undo the lock's
        // hiding, and SetPointerLock applies the flag on unlock.
        if (locked) return;
        if (visible) Raylib_cs.Raylib.ShowCursor(); else Raylib_cs.Raylib.HideCursor();
    }

    /// <summary>
    /// The four loops rely on both enums numbering letters, digits, function keys and keypad digits
    /// consecutively; the other keys are paired one by one.
    /// </summary>
    static (RlKey, Key)[] BuildKeyMap()
    {
        var list = new List<(RlKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((RlKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((RlKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 12; i++) list.Add((RlKey.F1 + i, Key.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((RlKey.Kp0 + i, Key.Numpad0 + i));
        list.AddRange(new (RlKey, Key)[]
        {
            (RlKey.Up, Key.UpArrow), (RlKey.Down, Key.DownArrow), (RlKey.Left, Key.LeftArrow), (RlKey.Right, Key.RightArrow),
            (RlKey.Space, Key.Space), (RlKey.Enter, Key.Enter), (RlKey.Escape, Key.Escape), (RlKey.Tab, Key.Tab),
            (RlKey.Backspace, Key.Backspace), (RlKey.Insert, Key.Insert), (RlKey.Delete, Key.Delete), (RlKey.Home, Key.Home),
            (RlKey.End, Key.End), (RlKey.PageUp, Key.PageUp), (RlKey.PageDown, Key.PageDown), (RlKey.CapsLock, Key.CapsLock),
            (RlKey.LeftShift, Key.LeftShift), (RlKey.RightShift, Key.RightShift), (RlKey.LeftControl, Key.LeftCtrl),
            (RlKey.RightControl, Key.RightCtrl), (RlKey.LeftAlt, Key.LeftAlt), (RlKey.RightAlt, Key.RightAlt),
            (RlKey.LeftSuper, Key.LeftMeta), (RlKey.RightSuper, Key.RightMeta),
            (RlKey.Minus, Key.Minus), (RlKey.Equal, Key.Equals), (RlKey.LeftBracket, Key.LeftBracket), (RlKey.RightBracket, Key.RightBracket),
            (RlKey.Backslash, Key.Backslash), (RlKey.Semicolon, Key.Semicolon), (RlKey.Apostrophe, Key.Quote), (RlKey.Grave, Key.Backquote),
            (RlKey.Comma, Key.Comma), (RlKey.Period, Key.Period), (RlKey.Slash, Key.Slash),
            (RlKey.KpAdd, Key.NumpadPlus), (RlKey.KpSubtract, Key.NumpadMinus), (RlKey.KpMultiply, Key.NumpadMultiply),
            (RlKey.KpDivide, Key.NumpadDivide), (RlKey.KpDecimal, Key.NumpadPeriod), (RlKey.KpEnter, Key.NumpadEnter), (RlKey.KpEqual, Key.NumpadEquals),
        });
        return list.ToArray();
    }
}
