/*
 * Turns raw device events into device state, action evaluations and pointers, once per frame in
 * InputModule.InputPoll. The poll resets the per-frame values, releases held controls on focus
 * loss or pause, then feeds queued events one at a time through Apply and evaluates the enabled
 * actions after each one that reports a change. It ends by rebuilding the pointer list.
 * ColliderPressModule reads that list and casts unclaimed presses into the scene, so it has to run
 * after both the poll and the UI routing that claims presses.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Input;

/// <summary>
/// The state of one pointer this frame, for UI routing and collider presses: the mouse (left button, id
/// <see cref="MouseId"/>) and every touch or injected pointer (its own id).
/// </summary>
public readonly record struct PointerState(int Id, Vector2 Position, Vector2 Delta, bool IsDown, bool PressedThisFrame, bool ReleasedThisFrame, Vector2 PressPosition)
{
    /// <summary>
    /// Touch ids share this number space, and claims and IsMouse compare ids alone, so a touch with
    /// id -1 would pass for the mouse.
    /// </summary>
    public const int MouseId = -1;
    public bool IsMouse => Id == MouseId;
}

/// <summary>
/// Devices, raw event queue, action evaluation, named buttons and pointers of one host. Raw events are applied one
/// by one in arrival order in the input poll, and enabled actions are evaluated after each one, so a press and a
/// release inside one poll give both phase changes.
/// </summary>
internal sealed class InputModule : EngineModule
{
    readonly IInputBackend? backend;
    /// <summary>
    /// Two queues swapped in each poll: one collects injected events while the other is being
    /// applied.
    /// </summary>
    InputEventQueue pending = new(), working = new();
    readonly List<InputDevice> devices = new();
    readonly List<Gamepad> gamepads = new();
    readonly List<Joystick> joysticks = new();
    readonly List<GameAction> enabledActions = new();
    /// <summary>
    /// A copy of enabledActions that is safe to walk while callbacks enable or disable actions; it
    /// is refreshed when the two versions below differ. Starting snapshotVersion at -1 forces the
    /// first copy.
    /// </summary>
    GameAction[] actionSnapshot = Array.Empty<GameAction>();
    int actionVersion, snapshotVersion = -1;
    bool evaluationRequested;
    /// <summary>
    /// Starting as focused and unpaused makes a host that begins unfocused or paused count as a
    /// loss in its first poll.
    /// </summary>
    bool lastFocused = true, lastPaused;
    readonly Dictionary<string, ButtonSource[]> namedButtons = new(StringComparer.Ordinal);
    PointerState[] pointers = new PointerState[4];
    int pointerCount;
    /// <summary>
    /// Written only when the left button goes down, so it still holds the start point during a drag
    /// and in the release frame.
    /// </summary>
    Vector2 mousePressPosition;
    readonly List<int> claimedPointers = new();
    bool locked, cursorVisible = true;
    readonly bool debugTilt;
    readonly Key tiltLeft, tiltRight;

    public InputModule(EngineContext ctx) : base(ctx)
    {
        // Headless hosts have no backend; their events come in through Enqueue alone.
        backend = ctx.Headless ? null : ctx.Options.Backend<IInputBackend>();
        Keyboard = new Keyboard();
        Mouse = new Mouse();
        devices.Add(Keyboard);
        devices.Add(Mouse);
        Virtual = new VirtualInput(this);
        var o = ctx.Options;
        debugTilt = o.DebugTiltKeys;
        tiltLeft = o.DebugTiltLeftKey;
        tiltRight = o.DebugTiltRightKey;
        if (debugTilt) Accelerometer = AddDevice(new Accelerometer());
    }

    public Keyboard Keyboard { get; }
    public Mouse Mouse { get; }
    public Gamepad? LastGamepad { get; private set; }
    public List<Gamepad> Gamepads => gamepads;
    public List<Joystick> Joysticks => joysticks;
    public Touchscreen? Touchscreen { get; private set; }
    public Accelerometer? Accelerometer { get; private set; }
    public bool HasGyroscope { get; private set; }
    public VirtualInput Virtual { get; }

    /// <summary>Connected devices; bumped version means bindings must re-resolve.</summary>
    internal List<InputDevice> AllDevices => devices;
    internal int DeviceVersion { get; private set; }

    /// <summary>Events injected by tests (or debugging) land here and are applied in the next poll, in order.</summary>
    internal void Enqueue(in InputEvent e) => pending.Add(e);

    // ---- hooks for other modules ----

    /// <summary>Pointers of this frame (mouse first, then touches in arrival order). Valid after the input poll.</summary>
    internal ReadOnlySpan<PointerState> Pointers => pointers.AsSpan(0, pointerCount);

    /// <summary>UI routing calls this when a raycast target took the press, so no collider gets it.</summary>
    internal void ClaimPointerPress(int pointerId) { if (!claimedPointers.Contains(pointerId)) claimedPointers.Add(pointerId); }
    internal bool IsPointerClaimed(int pointerId) => claimedPointers.Contains(pointerId);

    /// <summary>Screen point (bottom-left origin) to a world ray through the main camera; set by rendering.</summary>
    internal Func<Vector2, Ray?>? ScreenPointToRay;
    /// <summary>Nearest collider's object along a ray (default raycast layers, global trigger rule); set by physics.</summary>
    internal Func<Ray, SceneObject?>? RaycastCollider;

    // ---- actions ----

    internal void AddEnabled(GameAction a) { enabledActions.Add(a); actionVersion++; }
    /// <summary>
    /// The version moves only if the action was in the list, which avoids a needless new snapshot.
    /// </summary>
    internal void RemoveEnabled(GameAction a) { if (enabledActions.Remove(a)) actionVersion++; }
    internal void RequestEvaluation() => evaluationRequested = true;

    /// <summary>
    /// Evaluates the snapshot rather than the live list. An action enabled by a callback waits for
    /// the next pass, and one removed during the pass is still visited in it.
    /// </summary>
    void EvaluateActions()
    {
        if (snapshotVersion != actionVersion)
        {
            snapshotVersion = actionVersion;
            // The loop runs over the array's full length, so the length must equal the action
            // count exactly; the array is reused while the count stays the same.
            if (actionSnapshot.Length != enabledActions.Count) actionSnapshot = new GameAction[enabledActions.Count];
            enabledActions.CopyTo(actionSnapshot);
        }
        var snap = actionSnapshot;
        for (int i = 0; i < snap.Length; i++)
        {
            var a = snap[i];
            // Caught per action, so one that throws doesn't keep the rest from being evaluated.
            try { a.Evaluate(this); }
            catch (Exception e) { Context.LogError($"Input action '{a}': {e.GetType().Name}: {e.Message}"); }
        }
    }

    // ---- the poll ----

    public override void InputPoll()
    {
        // Claims last from one poll to the next, which leaves UI routing and the collider pass
        // time to use them in between.
        claimedPointers.Clear();
        BeginFrame();
        if (Context.App.Focused != lastFocused || Context.App.Paused != lastPaused)
        {
            // Only the change to unfocused or to paused counts as a loss; gaining focus or
            // resuming just updates the stored values.
            bool lost = (lastFocused && !Context.App.Focused) || (!lastPaused && Context.App.Paused);
            lastFocused = Context.App.Focused;
            lastPaused = Context.App.Paused;
            if (lost) ReleaseEverything();
        }
        // Runs even without events, so actions see the cleared edges, the zeroed mouse delta and
        // any release made above. It also serves requests made since the last poll, hence the flag
        // reset.
        EvaluateActions();
        evaluationRequested = false;

        (pending, working) = (working, pending);
        // After the swap, working holds the injected events and the backend appends behind them.
        // Anything enqueued while they are applied lands in the other queue and waits for the next
        // poll, so callbacks can't prolong the loop below.
        if (backend is not null)
        {
            // If the backend throws, the events it had already appended are still applied.
            try { backend.Poll(working, Context.ScreenHeight); }
            catch (Exception e) { Log.Once("input-backend-poll", LogLevel.Error, $"Input backend poll failed: {e.Message}"); }
        }
        for (int i = 0; i < working.Count; i++)
        {
            if (Apply(in working[i])) EvaluateActions();
        }
        // Must be empty before the next swap makes it the collecting queue, or these events would
        // be applied again.
        working.Clear();

        if (debugTilt && Accelerometer is { } acc)
        {
            // Right alone gives 0.5, left alone -0.5, both or neither 0. Y and Z keep their last
            // values.
            float x = (Keyboard[tiltRight].IsPressed ? 0.5f : 0f) - (Keyboard[tiltLeft].IsPressed ? 0.5f : 0f);
            if (acc.Set(new Vector3(x, acc.acceleration.Y, acc.acceleration.Z))) EvaluateActions();
        }
        // The flag drops before the call, so a request raised during this evaluation survives and
        // is met by the next poll.
        if (evaluationRequested) { evaluationRequested = false; EvaluateActions(); }
        BuildPointers();
    }

    /// <summary>
    /// Resets what describes a single frame: edges, text, mouse delta, scroll and touch phases. It
    /// must come before the events are applied, because those add to the same values.
    /// </summary>
    void BeginFrame()
    {
        foreach (var d in devices) d.ClearEdges();
        Keyboard.ClearText();
        Mouse.DeltaControl.Set(default);
        Mouse.ScrollControl.Set(default);
        if (Touchscreen is { } ts)
        {
            var list = ts.touches;
            // Walks backwards so that RemoveAt doesn't make the loop skip an element.
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var t = list[i];
                // A touch that ended in the previous poll has been visible for one frame and goes
                // now. The others count as stationary until a move event arrives.
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) list.RemoveAt(i);
                else list[i] = t with { Phase = TouchPhase.Stationary, Delta = default, BeganThisFrame = false };
            }
        }
    }

    /// <summary>Focus loss or pause: nothing may stay held, so no action stays performed.</summary>
    void ReleaseEverything()
    {
        foreach (var d in devices) d.ReleaseAll();
    }

    /// <summary>Applies one raw event; true when some device state changed.</summary>
    bool Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
                {
                    var key = (Key)e.Code;
                    // The cast turns a negative code into a huge number (-1 becomes 4294967295),
                    // so one comparison rejects both ends of the range.
                    if ((uint)e.Code >= KeyNames.Count || key == Key.None) return false;
                    // Escape ends the pointer lock and is still recorded as a key press, so
                    // actions bound to it see it too.
                    if (key == Key.Escape && locked) SetPointerLock(false);
                    return Keyboard[key].Set(true);
                }
            case InputEventKind.KeyUp:
                if ((uint)e.Code >= KeyNames.Count || e.Code == 0) return false;
                return Keyboard[(Key)e.Code].Set(false);
            case InputEventKind.Text:
                Keyboard.AddText(e.Code);
                return false;
            case InputEventKind.MouseMove:
                {
                    var p = new Vector2(e.Value.X, e.Value.Y);
                    // Deltas are summed, so a single NaN would spoil the total for the rest of the
                    // frame.
                    if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(e.Delta.X) || !float.IsFinite(e.Delta.Y)) return false;
                    Mouse.PositionControl.Set(p);
                    // Several moves in one poll add up: (3, 0) then (2, 1) gives (5, 1).
                    Mouse.DeltaControl.Set(Mouse.DeltaControl.value + e.Delta);
                    return true;
                }
            case InputEventKind.MouseButtonDown:
                {
                    // Clamping keeps the index within the three buttons: code 4 becomes 2, Middle.
                    var b = Mouse[(MouseButton)Math.Clamp(e.Code, 0, 2)];
                    if (!b.Set(true)) return false;
                    if (b == Mouse.LeftButton) mousePressPosition = Mouse.PositionControl.value;
                    return true;
                }
            case InputEventKind.MouseButtonUp: return Mouse[(MouseButton)Math.Clamp(e.Code, 0, 2)].Set(false);
            case InputEventKind.MouseScroll:
                {
                    var s = new Vector2(e.Value.X, e.Value.Y);
                    if (!float.IsFinite(s.X) || !float.IsFinite(s.Y) || s == default) return false;
                    Mouse.ScrollControl.Set(Mouse.ScrollControl.value + s);
                    return true;
                }
            case InputEventKind.GamepadConnected: ConnectGamepad(e.Device); return true;
            case InputEventKind.GamepadDisconnected: return DisconnectGamepad(e.Device);
            case InputEventKind.GamepadAxis:
                {
                    // Input from an unknown slot connects the gamepad on the spot, so it isn't
                    // lost when no connect event came first.
                    var pad = FindGamepad(e.Device) ?? ConnectGamepad(e.Device);
                    var axis = pad.Axis((GamepadAxis)e.Code);
                    if (axis is null || !axis.Set(e.Value.X)) return false;
                    // Only a deflection of at least half makes this the last used gamepad: 0.2
                    // from a drifting stick doesn't, -0.7 does.
                    if (MathF.Abs(axis.value) >= 0.5f) LastGamepad = pad;
                    return true;
                }
            case InputEventKind.GamepadButtonDown:
            case InputEventKind.GamepadButtonUp:
                {
                    // Checked before the lookup, so an invalid code can't connect a gamepad.
                    if ((uint)e.Code > (uint)GamepadButton.RightStickPress) return false;
                    var pad = FindGamepad(e.Device) ?? ConnectGamepad(e.Device);
                    bool down = e.Kind == InputEventKind.GamepadButtonDown;
                    if (down) LastGamepad = pad;
                    return pad[(GamepadButton)e.Code].Set(down);
                }
            case InputEventKind.JoystickConnected: ConnectJoystick(e.Device, e.Code, (int)e.Value.X); return true;
            case InputEventKind.JoystickDisconnected: return DisconnectJoystick(e.Device);
            case InputEventKind.JoystickAxis:
                // Unlike gamepads, joysticks aren't connected on demand, because their axis and
                // button counts come with the connect event. An unknown slot or control gives
                // false.
                return FindJoystick(e.Device)?.Axis(e.Code)?.Set(e.Value.X) ?? false;
            case InputEventKind.JoystickButtonDown:
                return FindJoystick(e.Device)?.Button(e.Code)?.Set(true) ?? false;
            case InputEventKind.JoystickButtonUp:
                return FindJoystick(e.Device)?.Button(e.Code)?.Set(false) ?? false;
            case InputEventKind.TouchDown:
            case InputEventKind.TouchMove:
            case InputEventKind.TouchUp:
                return ApplyTouch(e);
            case InputEventKind.Acceleration:
                {
                    var acc = Accelerometer ??= AddDevice(new Accelerometer());
                    return acc.Set(e.Value);
                }
            case InputEventKind.SensorPresence:
                {
                    // Code 3 means both sensors; code 2 means gyroscope only, which removes an
                    // existing accelerometer. A change to the gyroscope flag alone returns false
                    // and triggers no evaluation.
                    bool hasAcc = (e.Code & 1) != 0;
                    HasGyroscope = (e.Code & 2) != 0;
                    if (hasAcc && Accelerometer is null) { Accelerometer = AddDevice(new Accelerometer()); return true; }
                    if (!hasAcc && Accelerometer is { } old)
                    {
                        // Zeroed before removal, so code that kept a reference doesn't go on
                        // reading the last tilt.
                        old.ReleaseAll();
                        old.acceleration = default;
                        RemoveDevice(old);
                        Accelerometer = null;
                        return true;
                    }
                    return false;
                }
            default:
                return false;
        }
    }

    /// <summary>
    /// Creates the touchscreen on the first touch event with a finite position, then updates the
    /// touch whose id is in Code. A move or release for an id not in the list changes nothing and
    /// returns false.
    /// </summary>
    bool ApplyTouch(in InputEvent e)
    {
        var p = new Vector2(e.Value.X, e.Value.Y);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        var ts = Touchscreen ??= AddDevice(new Touchscreen());
        var list = ts.touches;
        int i = ts.IndexOf(e.Code);
        switch (e.Kind)
        {
            case InputEventKind.TouchDown:
                // A press for an id already listed continues that touch as a move instead of
                // adding a second entry.
                if (i >= 0) goto case InputEventKind.TouchMove;
                list.Add(new Touch(e.Code, p, TouchPhase.Began, default, p, true));
                break;
            case InputEventKind.TouchMove:
                {
                    if (i < 0) return false;
                    var t = list[i];
                    // A touch that begins and moves within one poll stays Began, so readers of the
                    // phase don't miss the start.
                    var phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved;
                    // Sums the steps since the frame began: X going 10, 14, 15 gives 4 + 1 = 5.
                    list[i] = t with { Position = p, Delta = t.Delta + (p - t.Position), Phase = phase };
                    break;
                }
            default:
                {
                    if (i < 0) return false;
                    var t = list[i];
                    // The entry stays listed until the next BeginFrame so that the release can be
                    // seen. BeganThisFrame is kept, which preserves a tap made within one poll.
                    list[i] = t with { Phase = TouchPhase.Ended };
                    break;
                }
        }
        ts.UpdatePrimary();
        return true;
    }

    T AddDevice<T>(T d) where T : InputDevice
    {
        devices.Add(d);
        DeviceVersion++;
        return d;
    }

    /// <summary>
    /// Callers first release the controls and drop the device from their own typed list; Connected
    /// then tells holders of the reference that it is gone.
    /// </summary>
    void RemoveDevice(InputDevice d)
    {
        devices.Remove(d);
        d.Connected = false;
        DeviceVersion++;
    }

    Gamepad? FindGamepad(int slot)
    {
        foreach (var g in gamepads) if (g.Slot == slot) return g;
        return null;
    }

    Joystick? FindJoystick(int slot)
    {
        foreach (var j in joysticks) if (j.Slot == slot) return j;
        return null;
    }

    /// <summary>
    /// Repeated connects for a slot return the existing gamepad. The first one connected becomes
    /// LastGamepad, so that is set before any input.
    /// </summary>
    Gamepad ConnectGamepad(int slot)
    {
        var pad = FindGamepad(slot);
        if (pad is not null) return pad;
        pad = AddDevice(new Gamepad(slot));
        gamepads.Add(pad);
        LastGamepad ??= pad;
        return pad;
    }

    bool DisconnectGamepad(int slot)
    {
        var pad = FindGamepad(slot);
        if (pad is null) return false;
        pad.ReleaseAll();
        gamepads.Remove(pad);
        RemoveDevice(pad);
        // Falls back to the most recently connected gamepad that remains.
        if (LastGamepad == pad) LastGamepad = gamepads.Count > 0 ? gamepads[^1] : null;
        return true;
    }

    void ConnectJoystick(int slot, int axes, int buttons)
    {
        // A repeated connect replaces the joystick, since the new one may have different axis and
        // button counts.
        if (FindJoystick(slot) is not null) DisconnectJoystick(slot);
        joysticks.Add(AddDevice(new Joystick(slot, axes, buttons)));
    }

    bool DisconnectJoystick(int slot)
    {
        var j = FindJoystick(slot);
        if (j is null) return false;
        j.ReleaseAll();
        joysticks.Remove(j);
        RemoveDevice(j);
        return true;
    }

    internal void SetDeviceEnabled(InputDevice? d, bool enabled)
    {
        if (d is null || d.Enabled == enabled) return;
        d.Enabled = enabled;
        // Only requests an evaluation: the current poll meets it at its end, or the next poll at
        // its start.
        evaluationRequested = true;
    }

    // ---- pointers ----

    void BuildPointers()
    {
        pointerCount = 0;
        var left = Mouse.LeftButton;
        // Added even with no button down, so the list holds at least the mouse after a poll.
        AddPointer(new PointerState(PointerState.MouseId, Mouse.Position, Mouse.Delta, left.IsPressed, left.PressedThisFrame, left.ReleasedThisFrame, mousePressPosition));
        if (Touchscreen is { } ts)
            foreach (var t in ts.touches)
            {
                // A tap within one poll yields pressed and released both true with IsDown false.
                bool ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                AddPointer(new PointerState(t.Id, t.Position, t.Delta, !ended, t.BeganThisFrame, ended, t.StartPosition));
            }
    }

    void AddPointer(in PointerState p)
    {
        if (pointerCount == pointers.Length) Array.Resize(ref pointers, pointers.Length * 2);
        pointers[pointerCount++] = p;
    }

    // ---- named buttons ----

    internal void DefineNamedButton(string name, ButtonSource[] sources)
    {
        if (string.IsNullOrEmpty(name)) { Log.Once("named-button-empty", LogLevel.Warning, "A named button needs a name"); return; }
        // A later definition replaces the earlier one. Null sources become an empty list, so the
        // name is known but never reads as pressed.
        namedButtons[name] = sources ?? Array.Empty<ButtonSource>();
    }

    internal bool NamedButton(string name, NamedQuery q)
    {
        if (name is null || !namedButtons.TryGetValue(name, out var sources))
        {
            Log.Once("named-button:" + name, LogLevel.Warning, $"Unknown named button '{name}'");
            return false;
        }
        // One matching source is enough, so Up can be true while another source of the same name
        // is still held.
        foreach (var s in sources)
            if (s.Query(this, q)) return true;
        return false;
    }

    // ---- pointer lock and cursor ----

    public bool PointerLocked => locked;
    public bool CursorVisible => cursorVisible;

    internal void SetPointerLock(bool value)
    {
        if (locked == value) return;
        // Stored before the backend call, so the state holds in headless hosts and when the call
        // throws.
        locked = value;
        try { backend?.SetPointerLock(value); }
        catch (Exception e) { Log.Once("input-lock", LogLevel.Error, $"Pointer lock failed: {e.Message}"); }
        // Applies a visibility that SetCursorVisible could only store during the lock.
        if (!value) ApplyCursorVisible();
    }

    internal void SetCursorVisible(bool value)
    {
        cursorVisible = value;
        if (!locked) ApplyCursorVisible();
    }

    void ApplyCursorVisible()
    {
        try
        {
            if (backend is not null) backend.SetCursorVisible(cursorVisible);
            else if (!Context.Headless && Context.Options.Window is { } w) w.CursorVisible = cursorVisible;
        }
        catch (Exception e) { Log.Once("input-cursor", LogLevel.Error, $"Cursor visibility failed: {e.Message}"); }
    }
}

internal enum NamedQuery { Held, Down, Up }

/// <summary>F1(e): a press that no UI target took goes to the collider under the pointer.</summary>
internal sealed class ColliderPressModule : EngineModule
{
    public ColliderPressModule(EngineContext ctx) : base(ctx) { }

    public override void InputPoll()
    {
        var input = Context.Modules.Get<InputModule>();
        // Both hooks are needed; until rendering and physics have set them, presses reach no
        // collider.
        if (input?.ScreenPointToRay is not { } toRay || input.RaycastCollider is not { } cast) return;
        foreach (var p in input.Pointers)
        {
            if (!p.PressedThisFrame || input.IsPointerClaimed(p.Id)) continue;
            // Uses the press position, so a pointer that moved later in the same frame still hits
            // what it was pressed on.
            var ray = toRay(p.PressPosition);
            if (ray is null) continue;
            var obj = cast(ray.Value);
            if (obj is null || !obj.IsAlive) continue;
            Deliver(obj);
        }
    }

    void Deliver(SceneObject obj)
    {
        var list = obj.components;
        int n = list.Count;
        // Handlers may change the component list. Fixing n skips components added meanwhile, and
        // checking list.Count keeps the index valid if some are removed.
        for (int i = 0; i < n && i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.IsEligible || !b.Has(Callbacks.PointerPressedOnCollider)) continue;
            try { b.OnPointerPressedOnCollider(); }
            catch (Exception e) { Context.LogError($"{obj.Name}.{b.GetType().Name}.OnPointerPressedOnCollider: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}
