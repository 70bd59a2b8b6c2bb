/*
 * Checks the device layer beneath the actions: what Devices, NamedButtons, PointerLock and the
 * pointer list report, frame by frame, when virtual devices are driven through a headless host.
 * Each test creates a host, makes it current, queues input and runs frames, because queued changes
 * show up in a poll. Edge flags, mouse delta, scroll and typed text last for one frame, while
 * positions and held buttons stay until something changes them. The final tests follow a pointer
 * press to the collider under it and check where a press position is recorded.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;

namespace Sandbox.Engine.Tests.Input;

public class DeviceTests
{
    /// <summary>
    /// Making the host current ties static classes such as Devices and NamedButtons to it, so a
    /// test that skips this would not read its own host. The caller owns the host and must dispose
    /// it.
    /// </summary>
    static Host NewHost(Action? content = null)
    {
        var h = Host.Headless(new HostOptions { Content = content });
        h.MakeCurrent();
        return h;
    }

    /// <summary>
    /// The three digits are held, pressed and released. A tap gives "011": both edges are reported,
    /// but the key is up again by the end of the poll, so held is 0.
    /// </summary>
    [Theory]
    // script per frame: "+"/"-" press/release, "t" tap, "." nothing; expected per frame: held/pressed/released flags
    [InlineData("+..-", "110 100 100 001")]
    [InlineData("t.", "011 000")]
    [InlineData("+-", "110 001")]
    [InlineData("+t", "110 001")] // a press of a held key changes nothing; the release in the same poll ends it
    public void Key_edge_flags_per_frame(string script, string expected)
    {
        using var host = NewHost();
        var frames = new List<string>();
        foreach (var step in script)
        {
            // A "." matches no case, so its frame runs without new input. Any other unknown
            // character would act the same way.
            switch (step)
            {
                case '+': host.Input.Keyboard.Press(Key.Space); break;
                case '-': host.Input.Keyboard.Release(Key.Space); break;
                case 't': host.Input.Keyboard.Tap(Key.Space); break;
            }
            host.Frame();
            var k = Devices.Keyboard[Key.Space];
            frames.Add($"{B(k.IsPressed)}{B(k.PressedThisFrame)}{B(k.ReleasedThisFrame)}");
        }
        Assert.Equal(expected, string.Join(" ", frames));
    }

    static string B(bool b) => b ? "1" : "0";

    [Fact]
    public void Mouse_position_delta_and_scroll_are_per_frame()
    {
        using var host = NewHost();
        host.Input.Mouse.MoveTo(new Vector2(100, 200));
        // Uses up the first move, so the next delta holds just the (5, -3) step and not the jump
        // to (100, 200).
        host.Frame();
        host.Input.Mouse.MoveBy(new Vector2(5, -3));
        host.Input.Mouse.Scroll(new Vector2(0, 1));
        host.Frame();
        var m = Devices.Mouse;
        Assert.Equal(new Vector2(105, 197), m.Position);
        Assert.Equal(new Vector2(5, -3), m.Delta);
        Assert.Equal(new Vector2(0, 1), m.Scroll);
        // With nothing queued, the position stays while delta and scroll go back to zero.
        host.Frame();
        Assert.Equal(new Vector2(105, 197), m.Position);
        Assert.Equal(Vector2.Zero, m.Delta);
        Assert.Equal(Vector2.Zero, m.Scroll);
    }

    [Fact]
    public void Typed_text_is_kept_for_one_frame()
    {
        using var host = NewHost();
        host.Input.Keyboard.Type("hi!");
        host.Frame();
        Assert.Equal("hi!", Devices.Keyboard.Text);
        host.Frame();
        Assert.Equal("", Devices.Keyboard.Text);
    }

    [Fact]
    public void Gamepad_controls_read_the_virtual_state()
    {
        using var host = NewHost();
        Assert.Null(Devices.Gamepad);
        var pad = host.Input.AddGamepad();
        host.Frame();
        var g = Devices.Gamepad!;
        Assert.Same(pad.Device, g);
        pad.SetStick(GamepadStick.Right, new Vector2(0.5f, -0.25f));
        pad.SetTrigger(GamepadTrigger.Left, 0.75f);
        pad.Press(GamepadButton.DPadRight);
        pad.Press(GamepadButton.RightStickPress);
        host.Frame();
        Assert.Equal(new Vector2(0.5f, -0.25f), g.RightStick.Value);
        Assert.Equal(-0.25f, g.RightStick.Y.Value);
        Assert.Equal(0.75f, g.LeftTrigger.Value);
        // The d-pad vector is put together from its buttons, so right alone gives (1, 0).
        Assert.Equal(new Vector2(1, 0), g.DPad.Value);
        Assert.True(g.DPad.Right.PressedThisFrame);
        Assert.True(g.RightStickPress.IsPressed);
        Assert.False(g.ButtonSouth.IsPressed);
    }

    [Fact]
    public void Joystick_axes_buttons_and_stick()
    {
        using var host = NewHost();
        // Three axes and two buttons, so the valid indexes are 0 to 2 and 0 to 1.
        var j = host.Input.AddJoystick(3, 2);
        host.Frame();
        j.SetAxis(0, 0.5f);
        j.SetAxis(2, -1f);
        j.Press(1);
        j.SetAxis(7, 1f);   // no such axis: ignored
        j.Press(9);         // no such button: ignored
        host.Frame();
        var d = Devices.Joysticks[0];
        Assert.Equal(3, d.Axes.Count);
        // The stick takes its X from axis 0; its Y is 0 because the axis behind it was not moved.
        Assert.Equal(new Vector2(0.5f, 0), d.Stick.Value);
        Assert.Equal(-1f, d.Axes[2].Value);
        Assert.True(d.Buttons[1].IsPressed);
        j.Disconnect();
        host.Frame();
        Assert.Empty(Devices.Joysticks);
    }

    [Fact]
    public void Touches_have_ids_and_phases()
    {
        using var host = NewHost();
        Assert.Null(Devices.Touchscreen);
        host.Input.Pointers.Down(3, new Vector2(10, 10));
        host.Input.Pointers.Down(7, new Vector2(50, 50));
        host.Frame();
        var ts = Devices.Touchscreen!;
        Assert.Equal(new[] { (3, TouchPhase.Began), (7, TouchPhase.Began) }, ts.Touches.Select(t => (t.Id, t.Phase)));
        host.Input.Pointers.Move(3, new Vector2(15, 12));
        host.Frame();
        Assert.Equal(new[] { (3, TouchPhase.Moved), (7, TouchPhase.Stationary) }, ts.Touches.Select(t => (t.Id, t.Phase)));
        Assert.Equal(new Vector2(5, 2), ts.Touches[0].Delta);
        host.Input.Pointers.Up(3);
        host.Frame();
        Assert.Equal(new[] { (3, TouchPhase.Ended), (7, TouchPhase.Stationary) }, ts.Touches.Select(t => (t.Id, t.Phase)));
        // Touch 3 is still listed as Ended, but the primary position has already passed to touch
        // 7, which is still down.
        Assert.Equal(new Vector2(50, 50), ts.PrimaryPosition.Value);
        // An ended touch stays in the list for one frame and is gone after this one.
        host.Frame();
        Assert.Equal(new[] { 7 }, ts.Touches.Select(t => t.Id));
    }

    [Fact]
    public void Sensors_are_absent_until_a_virtual_one_is_added()
    {
        using var host = NewHost();
        Assert.Null(Devices.Accelerometer);
        Assert.False(Devices.HasGyroscope);
        var acc = host.Input.AddAccelerometer();
        acc.SetAcceleration(new Vector3(0.5f, 0, -1));
        host.Frame();
        var a = Devices.Accelerometer!;
        // The sensor is connected but not enabled, so it reads zero even though an acceleration
        // was set before the frame.
        Assert.False(a.Enabled);
        Assert.Equal(Vector3.Zero, a.Acceleration);
        Devices.Enable(a);
        // Enabling is enough to make the reading appear; no further frame is needed.
        Assert.Equal(new Vector3(0.5f, 0, -1), a.Acceleration);
        acc.SetHasGyroscope(true);
        host.Frame();
        Assert.True(Devices.HasGyroscope);
        acc.Remove();
        host.Frame();
        Assert.Null(Devices.Accelerometer);
    }

    [Fact]
    public void Debug_tilt_keys_tilt_a_virtual_accelerometer()
    {
        using var host = Host.Headless(new HostOptions { DebugTiltKeys = true });
        host.MakeCurrent();
        // The DebugTiltKeys option provides the accelerometer by itself, with no AddAccelerometer
        // call, but it still has to be enabled before it reads.
        var a = Devices.Accelerometer!;
        Devices.Enable(a);
        host.Input.Keyboard.Press(Key.Period);
        host.Frame();
        Assert.Equal(0.5f, a.Acceleration.X);
        host.Input.Keyboard.Release(Key.Period);
        host.Input.Keyboard.Press(Key.Comma);
        host.Frame();
        Assert.Equal(-0.5f, a.Acceleration.X);
    }

    /// <summary>
    /// A value that is not finite must leave the trigger at its resting 0 and must not get into the
    /// mouse position.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Corrupt_values_are_ignored(float bad, float expected)
    {
        using var host = NewHost();
        var pad = host.Input.AddGamepad();
        host.Input.Mouse.MoveTo(new Vector2(bad, 1));
        pad.SetTrigger(GamepadTrigger.Left, bad);
        // This event and the next one just have to pass through the poll without an exception; no
        // later check reads their effect.
        host.Input.Inject(new InputEvent(InputEventKind.KeyDown, 0, 9999));
        host.Input.Inject(new InputEvent(InputEventKind.GamepadButtonDown, 16, 99));
        host.Frame();
        Assert.Equal(expected, Devices.Gamepad!.LeftTrigger.Value);
        Assert.True(float.IsFinite(Devices.Mouse.Position.X));
    }

    [Fact]
    public void Named_buttons_read_any_of_their_sources()
    {
        using var host = NewHost(() => NamedButtons.Define("fire", Key.Space, MouseButton.Left, GamepadButton.South));
        var pad = host.Input.AddGamepad();
        host.Frame();
        // The digits are Get, GetDown and GetUp, in that order.
        string Read() => $"{B(NamedButtons.Get("fire"))}{B(NamedButtons.GetDown("fire"))}{B(NamedButtons.GetUp("fire"))}";
        var seen = new List<string>();
        host.Input.Mouse.Press(MouseButton.Left); host.Frame(); seen.Add(Read());
        host.Frame(); seen.Add(Read());
        host.Input.Mouse.Release(MouseButton.Left); host.Frame(); seen.Add(Read());
        // A tap gives "111" here, while the key itself reads as not held after a tap. A named
        // button counts as held in the frame of a tap, so code that looks only at Get does not
        // miss it.
        host.Input.Keyboard.Tap(Key.Space); host.Frame(); seen.Add(Read());
        pad.Press(GamepadButton.South); host.Frame(); seen.Add(Read());
        pad.Release(GamepadButton.South); host.Frame(); seen.Add(Read());
        // Enter is not one of the sources of "fire", so nothing is reported.
        host.Input.Keyboard.Press(Key.Enter); host.Frame(); seen.Add(Read());
        Assert.Equal(new[] { "110", "100", "001", "111", "110", "001", "000" }, seen);
    }

    [Fact]
    public void Unknown_named_button_is_false_and_warns_once()
    {
        using var host = NewHost();
        Assert.False(NamedButtons.Get("jump"));
        Assert.False(NamedButtons.GetDown("jump"));
        // Two lookups of the same unknown name leave a single warning in the log.
        Assert.Equal(1, host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("'jump'")));
    }

    [Fact]
    public void Pointer_lock_is_stored_and_escape_releases_it()
    {
        using var host = NewHost();
        Assert.False(PointerLock.Locked);
        PointerLock.Locked = true;
        host.Frame();
        Assert.True(PointerLock.Locked);
        // The engine itself drops the lock when Escape is polled, and game code can then lock
        // again at once.
        host.Input.Keyboard.Tap(Key.Escape);
        host.Frame();
        Assert.False(PointerLock.Locked);
        PointerLock.Locked = true;
        Assert.True(PointerLock.Locked);
        PointerLock.CursorVisible = false;
        Assert.False(PointerLock.CursorVisible);
    }

    [Fact]
    public void Pointer_states_cover_the_mouse_and_every_touch()
    {
        using var host = NewHost();
        var input = host.ctx.Modules.Get<InputModule>()!;
        host.Input.Mouse.MoveTo(new Vector2(20, 30));
        host.Input.Mouse.Click();
        host.Input.Pointers.Tap(5, new Vector2(60, 70));
        host.Input.Pointers.Down(6, new Vector2(80, 90));
        host.Frame();
        var p = input.Pointers.ToArray();
        // The mouse comes first, then the touches. The click and the tap both began and ended
        // within this poll, so they count as pressed and released but not as held. A new touch has
        // no delta, while the mouse delta covers its move to (20, 30).
        Assert.Equal(new[]
        {
            new PointerState(PointerState.MouseId, new Vector2(20, 30), new Vector2(20, 30), false, true, true, new Vector2(20, 30)),
            new PointerState(5, new Vector2(60, 70), Vector2.Zero, false, true, true, new Vector2(60, 70)),
            new PointerState(6, new Vector2(80, 90), Vector2.Zero, true, true, false, new Vector2(80, 90)),
        }, p);
        host.Input.Pointers.Move(6, new Vector2(85, 90));
        host.Frame();
        // Touch 5 has left the list, but the mouse stays in it when idle. Touch 6 has moved by (5,
        // 0) and keeps (80, 90) as its press position.
        Assert.Equal(new[]
        {
            new PointerState(PointerState.MouseId, new Vector2(20, 30), Vector2.Zero, false, false, false, new Vector2(20, 30)),
            new PointerState(6, new Vector2(85, 90), new Vector2(5, 0), true, false, false, new Vector2(80, 90)),
        }, input.Pointers.ToArray());
    }

    sealed class Clickable : Behaviour
    {
        public int Presses;
        protected internal override void OnPointerPressedOnCollider() => Presses++;
    }

    [Theory]
    [InlineData(true, false, 1)]   // hooks set, press not taken by UI
    [InlineData(true, true, 0)]    // the UI took it
    [InlineData(false, false, 0)]  // no physics hooked in: inert
    public void Pointer_press_reaches_the_collider_under_it(bool hooked, bool claimed, int expected)
    {
        using var host = NewHost();
        var input = host.ctx.Modules.Get<InputModule>()!;
        var target = new SceneObject("crate").Add<Clickable>();
        var rays = new List<Vector2>();
        if (hooked)
        {
            // The screen point becomes the ray origin, so the X > 50 test below works on screen
            // coordinates: the mouse at 100 hits the crate and the touch at 10 misses.
            input.ScreenPointToRay = p => { rays.Add(p); return new Sandbox.Engine.Mathematics.Ray(new Vector3(p, 0), Vector3.UnitZ); };
            input.RaycastCollider = r => r.Origin.X > 50 ? target.SceneObject : null;
        }
        // UI routing runs between the input poll and collider presses.
        if (claimed) host.ctx.Modules.Insert(host.ctx.Modules.IndexOf(input) + 1, new ClaimAll(host.ctx));
        host.Input.Mouse.MoveTo(new Vector2(100, 10));
        host.Input.Mouse.Press(MouseButton.Left);
        host.Input.Pointers.Tap(1, new Vector2(10, 10)); // misses
        host.Frame();
        host.Frame(); // still held: no new press
        Assert.Equal(expected, target.Presses);
    }

    // Stands in for UI routing: claims every press.
    sealed class ClaimAll(EngineContext ctx) : EngineModule(ctx)
    {
        /// <summary>
        /// Runs right after the poll of the input module, because it is inserted directly behind
        /// it, so the pointer list is already up to date. The claims must be made before presses
        /// are passed to colliders; placed in front of the input module, it would not see the new
        /// press.
        /// </summary>
        public override void InputPoll()
        {
            var input = Context.Modules.Get<InputModule>()!;
            foreach (var p in input.Pointers) input.ClaimPointerPress(p.Id);
        }
    }
}

public class PointerPressPositionTests
{
    [Fact]
    public void Mouse_press_position_is_where_the_button_went_down()
    {
        using var host = Sandbox.Engine.Core.Host.Headless(new Sandbox.Engine.Core.HostOptions());
        host.MakeCurrent();
        // The order of these three calls is the point of the test. They are handled one by one
        // within a single poll, so the press keeps (10, 10) while the later move changes the
        // position to (40, 10).
        host.Input.Mouse.MoveTo(new Vector2(10, 10));
        host.Input.Mouse.Press(MouseButton.Left);
        host.Input.Mouse.MoveTo(new Vector2(40, 10));
        host.Frame();
        var mouse = host.ctx.Modules.Get<InputModule>()!.Pointers[0];
        Assert.Equal(new Vector2(10, 10), mouse.PressPosition);
        Assert.Equal(new Vector2(40, 10), mouse.Position);
    }
}
