/*
 * Drives input actions through virtual devices and checks which phase events fire, in what order,
 * and what an action reads at each point. A test builds an InputRig, usually watches an action so
 * that its events land in the rig's log, queues device changes, runs a frame and compares the log.
 * Device changes wait for the next frame's poll, while disabling or disposing the asset acts at
 * once, so the place of a frame in a test matters. TakeEvents hands over the events since the last
 * call, which lets one test check several stages.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;

namespace Sandbox.Engine.Tests.Input;

public class ActionPhaseTests
{
    /// <summary>
    /// Script steps: "+k"/"-k" press/release key k, "tap:k", "F" one frame, "D"/"E" disable/enable the asset,
    /// "dA"/"eA" disable/enable one action. The log gets "|" at every frame end.
    /// </summary>
    static string Run(InputRig rig, string action, string script)
    {
        // Watching starts before the first step, so the events of that step are logged too; dA and
        // eA act on the same action.
        var a = rig.Watch(action);
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The bar goes in after the frame, so events from a poll stand before it and events
            // raised between frames stand after it: "+n F D F" gives "Started Performed | Canceled
            // |".
            if (step == "F") { rig.Frame(); rig.Events.Add("|"); }
            else if (step == "D") rig.Asset.Disable();
            else if (step == "E") rig.Asset.Enable();
            else if (step == "dA") a.Disable();
            else if (step == "eA") a.Enable();
            else if (step.StartsWith("tap:")) rig.Input.Keyboard.Tap(KeyOf(step[4..]));
            else if (step[0] == '+') rig.Input.Keyboard.Press(KeyOf(step[1..]));
            else if (step[0] == '-') rig.Input.Keyboard.Release(KeyOf(step[1..]));
            else throw new ArgumentException(step);
        }
        return string.Join(" ", rig.Events).Replace(action + ":", "");
    }

    /// <summary>
    /// Ignores case, so "n" gives Key.N, and an unknown name throws. A digit would be parsed as the
    /// enum's numeric value, so "1" does not give Key.Digit1.
    /// </summary>
    static Key KeyOf(string s) => Enum.Parse<Key>(s, true);

    /// <summary>
    /// Each F in a script must match one bar in the expected text. In "D +n F E F F -n F +n F" the
    /// key goes down while disabled, so the first four polls log only bars and the fresh press
    /// gives "Started Performed" before the fifth. In the Steer row, pressing a while d is held
    /// brings the value to 0, which cancels; releasing a brings it back and starts the action
    /// again.
    /// </summary>
    [Theory]
    // button: press, hold, release
    [InlineData("NeutralGear", "+n F F -n F", "Started Performed | | Canceled |")]
    // a tap inside one poll still gives both
    [InlineData("NeutralGear", "tap:n F F", "Started Performed Canceled | |")]
    // disabling while held cancels at once (before any frame)
    [InlineData("NeutralGear", "+n F D F -n F", "Started Performed | Canceled | |")]
    [InlineData("NeutralGear", "+n F dA F", "Started Performed | Canceled |")]
    // enabling while held performs nothing until the next press
    [InlineData("NeutralGear", "D +n F E F F -n F +n F", "| | | | Started Performed |")]
    // disabling while idle raises nothing
    [InlineData("NeutralGear", "F D F", "| |")]
    // value: first non-zero starts and performs, each change performs, zero cancels
    [InlineData("Steer", "+d F +a F -a F -d F", "Started Performed | Canceled | Started Performed | Canceled |")]
    [InlineData("Throttle", "+w F F -w F", "Started Performed | | Canceled |")]
    // a value tap inside one poll
    [InlineData("Throttle", "tap:w F", "Started Performed Canceled |")]
    // enabling a value action reads the current state
    [InlineData("Throttle", "D +w F E F F", "| Started Performed | |")]
    [InlineData("Throttle", "+w F D F", "Started Performed | Canceled |")]
    public void Phase_sequences(string action, string script, string expected)
    {
        using var rig = new InputRig();
        Assert.Equal(expected, Run(rig, action, script));
    }

    /// <summary>
    /// After the release poll the property is back at Waiting, not Canceled. A test that needs to
    /// see Canceled has to take it from the event.
    /// </summary>
    [Fact]
    public void Phase_property_follows_the_state()
    {
        using var rig = new InputRig();
        var gear = rig["NeutralGear"];
        Assert.Equal(ActionPhase.Waiting, gear.Phase);
        rig.Input.Keyboard.Press(Key.N);
        rig.Frame();
        Assert.Equal(ActionPhase.Performed, gear.Phase);
        Assert.True(gear.IsPressed());
        Assert.Equal(1f, gear.ReadValue<float>());
        rig.Input.Keyboard.Release(Key.N);
        rig.Frame();
        Assert.Equal(ActionPhase.Waiting, gear.Phase);
        Assert.False(gear.IsPressed());
        rig.Asset.Disable();
        Assert.Equal(ActionPhase.Disabled, gear.Phase);
    }

    /// <summary>
    /// The same 0.45 gives different results depending on what came before: from rest it is under
    /// the press point and nothing happens, but after 0.6 it is still above the release point and
    /// the button stays down. Going to 0.39 cancels, and 0.55 then counts as a new press.
    /// </summary>
    [Theory]
    // analog trigger on a button action: press at 0.5, release below 0.4
    [InlineData(new[] { 0.45f }, "")]
    [InlineData(new[] { 0.5f }, "Started Performed")]
    [InlineData(new[] { 0.6f, 0.45f }, "Started Performed")]
    [InlineData(new[] { 0.6f, 0.39f }, "Started Performed Canceled")]
    [InlineData(new[] { 0.6f, 0.3f, 0.55f }, "Started Performed Canceled Started Performed")]
    public void Analog_button_uses_press_and_release_points(float[] values, string expected)
    {
        using var rig = new InputRig();
        var pad = rig.Input.AddGamepad();
        // The pad connects during a poll, so one frame runs before its trigger is moved.
        rig.Frame();
        rig.Watch("Boost");
        foreach (var v in values) { pad.SetTrigger(GamepadTrigger.Left, v); rig.Frame(); }
        Assert.Equal(expected, rig.TakeEvents().Replace("Boost:", ""));
    }

    /// <summary>
    /// The throwing handler is added first. A plain multicast delegate call would stop there, so
    /// the count of 1 shows that handlers are run separately and that the exception does not escape
    /// the frame.
    /// </summary>
    [Fact]
    public void Handler_exception_is_logged_and_other_handlers_still_run()
    {
        using var rig = new InputRig();
        var gear = rig["NeutralGear"];
        int after = 0;
        gear.Performed += _ => throw new InvalidOperationException("boom");
        gear.Performed += _ => after++;
        rig.Input.Keyboard.Press(Key.N);
        rig.Frame();
        Assert.Equal(1, after);
        Assert.True(rig.Host.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Removed_handler_is_not_called()
    {
        using var rig = new InputRig();
        var gear = rig["NeutralGear"];
        var seen = new List<string>();
        // Kept in a variable because -= has to be given an equal delegate; writing the lambda out
        // a second time would not remove the first.
        Action<ActionContext> h = c => seen.Add("h");
        gear.Performed += h;
        gear.Performed -= h;
        rig.Input.Keyboard.Tap(Key.N);
        rig.Frame();
        Assert.Empty(seen);
    }

    /// <summary>
    /// Shares one list with the Performed callback, so the order of the entries shows which ran
    /// first. Action must be set before a frame runs, since OnFrame uses it without a null check.
    /// </summary>
    sealed class FrameReader : Behaviour
    {
        public GameAction? Action;
        public readonly List<string> Log = new();
        protected internal override void OnFrame() => Log.Add("frame:" + Action!.ReadValue<float>());
    }

    [Fact]
    public void Callbacks_run_in_the_poll_before_frame_callbacks()
    {
        using var rig = new InputRig();
        var reader = new SceneObject("reader").Add<FrameReader>();
        reader.Action = rig["Throttle"];
        reader.Action.Performed += c => reader.Log.Add("performed:" + c.ReadValue<float>());
        rig.Input.Keyboard.Press(Key.W);
        rig.Frame();
        Assert.Equal(new[] { "performed:1", "frame:1" }, reader.Log);
    }

    [Fact]
    public void Callback_context_carries_control_and_times()
    {
        using var rig = new InputRig();
        var gear = rig["NeutralGear"];
        var seen = new List<ActionContext>();
        gear.Performed += seen.Add;
        gear.Canceled += seen.Add;
        rig.Frames(3);
        rig.Input.Keyboard.Press(Key.N);
        rig.Frame();
        rig.Frames(6);
        rig.Input.Keyboard.Release(Key.N);
        rig.Frame();
        Assert.Equal(2, seen.Count);
        var (perf, cancel) = (seen[0], seen[1]);
        Assert.Same(gear, perf.Action);
        Assert.Equal(ActionPhase.Performed, perf.Phase);
        Assert.Equal("keyboard/n", perf.Control);
        Assert.True(perf.ReadValueAsButton());
        // The context was stored before the release and still reads 1 after it, so it holds the
        // value of its own event and does not follow the live action.
        Assert.Equal(1f, perf.ReadValue<float>());
        Assert.Equal(ActionPhase.Canceled, cancel.Phase);
        Assert.Equal(perf.StartTime, cancel.StartTime);
        // The release is polled seven frames after the press, six idle ones plus its own, so at
        // 1/60 s a frame the duration is 7/60, about 0.1167 s.
        Assert.Equal(7 / 60.0, cancel.Duration, 6);
        Assert.False(cancel.ReadValueAsButton());
        Assert.Throws<InvalidOperationException>(() => perf.ReadValue<Vector2>());
    }

    [Fact]
    public void Reading_the_wrong_type_throws_and_reads_agree_within_a_frame()
    {
        using var rig = new InputRig();
        Assert.Throws<InvalidOperationException>(() => rig["Steer"].ReadValue<Vector2>());
        Assert.Throws<InvalidOperationException>(() => rig["Orbit"].ReadValue<float>());
        Assert.Throws<InvalidOperationException>(() => rig["NeutralGear"].ReadValue<Vector2>());
        // The type must match exactly: Steer reads as float, and asking for int throws instead of
        // converting.
        Assert.Throws<InvalidOperationException>(() => rig["Steer"].ReadValue<int>());
        rig.Input.Mouse.MoveBy(new Vector2(5, -2));
        rig.Frame();
        var orbit = rig["Orbit"];
        var first = orbit.ReadValue<Vector2>();
        rig.Input.Mouse.MoveBy(new Vector2(9, 9)); // queued: applies in the next poll only
        Assert.Equal(first, orbit.ReadValue<Vector2>());
        VecAssert.Near(new Vector2(5, -2), first);
    }

    [Fact]
    public void Disabled_action_reads_default()
    {
        using var rig = new InputRig();
        rig.Input.Keyboard.Press(Key.W);
        rig.Frame();
        Assert.Equal(1f, rig["Throttle"].ReadValue<float>());
        rig.Asset.FindMap("vehicle")!.Disable();
        // No frame runs after the disable and W is still down, yet the value is already 0. The
        // asset stays enabled while the camera map is on and turns off with it.
        Assert.Equal(0f, rig["Throttle"].ReadValue<float>());
        Assert.False(rig.Asset.FindMap("vehicle")!.Enabled);
        Assert.True(rig.Asset.Enabled);
        rig.Asset.FindMap("camera")!.Disable();
        Assert.False(rig.Asset.Enabled);
    }

    [Fact]
    public void Mouse_delta_value_cancels_when_the_mouse_stops()
    {
        using var rig = new InputRig();
        rig.Watch("Orbit");
        rig.Input.Mouse.MoveBy(new Vector2(3, 0));
        rig.Frame();
        // No movement is queued for this frame, so the delta falls to zero by itself and cancels
        // the action.
        rig.Frame();
        Assert.Equal("Orbit:Started Orbit:Performed Orbit:Canceled", rig.TakeEvents());
        Assert.Equal(Vector2.Zero, rig["Orbit"].ReadValue<Vector2>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Focus_loss_or_pause_releases_held_input(bool pause)
    {
        using var rig = new InputRig();
        rig.Watch("NeutralGear");
        rig.Input.Keyboard.Press(Key.N);
        rig.Frame();
        if (pause) rig.Host.SetPaused(true); else rig.Host.SetFocus(false);
        rig.Frame();
        Assert.Equal("NeutralGear:Started NeutralGear:Performed NeutralGear:Canceled", rig.TakeEvents());
        Assert.False(Devices.Keyboard[Key.N].IsPressed);
        Assert.True(Devices.Keyboard[Key.N].ReleasedThisFrame);
        if (pause) rig.Host.SetPaused(false); else rig.Host.SetFocus(true);
        // No release was ever queued. Pressing a key that is already held changes nothing, so the
        // new Started shows that losing focus or pausing really put the key up.
        rig.Input.Keyboard.Press(Key.N);
        rig.Frame();
        Assert.Equal("NeutralGear:Started NeutralGear:Performed", rig.TakeEvents());
    }

    sealed class FocusGate : Behaviour
    {
        public ActionAsset? Asset;
        protected internal override void OnAppFocus(bool focused) { if (focused) Asset!.Enable(); else Asset!.Disable(); }
    }

    /// <summary>
    /// Two things could cancel LookBack here: the engine releasing the held key and the gate
    /// disabling the asset. The log must show a single Canceled for them, and the tap after focus
    /// returns must give a full new sequence.
    /// </summary>
    [Fact]
    public void Game_code_disabling_on_focus_loss_cancels_once_and_reenables_cleanly()
    {
        using var rig = new InputRig();
        new SceneObject("gate").Add<FocusGate>().Asset = rig.Asset;
        rig.Watch("LookBack");
        rig.Input.Keyboard.Press(Key.B);
        rig.Frame();
        rig.Host.SetFocus(false);
        rig.Frame();
        Assert.False(rig.Asset.Enabled);
        rig.Host.SetFocus(true);
        rig.Frame();
        Assert.True(rig.Asset.Enabled);
        rig.Input.Keyboard.Tap(Key.B);
        rig.Frame();
        Assert.Equal("LookBack:Started LookBack:Performed LookBack:Canceled LookBack:Started LookBack:Performed LookBack:Canceled", rig.TakeEvents());
    }

    [Fact]
    public void Disposed_asset_cancels_and_never_raises_again()
    {
        using var rig = new InputRig();
        rig.Watch("NeutralGear");
        rig.Input.Keyboard.Press(Key.N);
        rig.Frame();
        rig.Asset.Dispose();
        Assert.Equal("NeutralGear:Started NeutralGear:Performed NeutralGear:Canceled", rig.TakeEvents());
        Assert.False(rig.Asset.IsAlive);
        // Enabling a disposed asset does not throw, but it has no effect: Enabled stays false and
        // later key input raises nothing.
        rig.Asset.Enable();
        rig.Input.Keyboard.Release(Key.N);
        rig.Input.Keyboard.Tap(Key.N);
        rig.Frame();
        Assert.False(rig.Asset.Enabled);
        Assert.Equal("", rig.TakeEvents());
    }
}

public class PassThroughTests
{
    const string Definition = """
    { "maps": [ { "name": "m", "actions": [
      { "name": "Raw", "kind": "passthrough", "valueType": "float", "bindings": [
        { "control": "keyboard/w" }, { "control": "gamepad/rightTrigger" } ] } ] } ] }
    """;

    /// <summary>
    /// W gives 1, then the trigger gives 0.3 although W is still held, then 0. Going to 0 raises
    /// Performed and not Canceled, and Started never appears, unlike the value actions tested
    /// above.
    /// </summary>
    [Fact]
    public void Pass_through_performs_on_every_change_of_any_binding()
    {
        using var rig = new InputRig(Definition);
        var pad = rig.Input.AddGamepad();
        rig.Frame();
        var raw = rig.Watch("Raw");
        var values = new List<float>();
        raw.Performed += c => values.Add(c.ReadValue<float>());
        rig.Input.Keyboard.Press(Key.W);
        rig.Frame();
        pad.SetTrigger(GamepadTrigger.Right, 0.3f); // the changed control drives, even when smaller
        rig.Frame();
        pad.SetTrigger(GamepadTrigger.Right, 0f);
        rig.Frame();
        Assert.Equal(new[] { 1f, 0.3f, 0f }, values);
        Assert.Equal("Raw:Performed Raw:Performed Raw:Performed", rig.TakeEvents());
        rig.Input.Keyboard.Release(Key.W); // w was pressed before: its release is a change back to 0, but the value already is 0
        rig.Frame();
        Assert.Equal("", rig.TakeEvents());
        // The value is already 0, but a pass-through action that has performed still raises
        // Canceled when it is disabled.
        rig.Asset.Disable();
        Assert.Equal("Raw:Canceled", rig.TakeEvents());
    }
}
