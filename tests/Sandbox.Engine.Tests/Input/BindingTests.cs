/*
 * Checks how bindings written as JSON turn device state into action values, and how an action
 * chooses when several bindings are active. The first part is a table: each row holds a value
 * type, a binding, a delegate that moves virtual devices and the expected value. Drive builds an
 * asset with one action from the row, connects the devices, runs the delegate between two frames
 * and reads the action. The remaining tests use the rig's default asset and change what may drive
 * it, through a binding mask, a device list, or a device that is disabled or disconnected.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;

namespace Sandbox.Engine.Tests.Input;

public class BindingTests
{
    /// <summary>Virtual devices every row can drive; the gamepad, joystick and sensor are connected before the row runs.</summary>
    public sealed class Rig
    {
        public required VirtualInput In;
        public required VirtualGamepad Pad;
        public required VirtualJoystick Joy;
        public required VirtualAccelerometer Acc;
    }

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only doubled braces insert a value.
    /// The binding text goes in unchanged, so it must be a complete JSON object.
    /// </summary>
    static string OneAction(string valueType, string bindingJson) => $$"""
        { "name": "t", "maps": [ { "name": "m", "actions": [
          { "name": "A", "kind": "value", "valueType": "{{valueType}}", "bindings": [ {{bindingJson}} ] } ] } ] }
        """;

    /// <summary>
    /// Float results are returned in X with Y at 0, so both value types can be compared as a
    /// Vector2. The value type must be "vector2" or one that reads as float, because reading an
    /// action as the wrong type throws.
    /// </summary>
    static Vector2 Drive(string valueType, string binding, Action<Rig> drive)
    {
        using var rig = new InputRig(OneAction(valueType, binding));
        var r = new Rig
        {
            In = rig.Input, Pad = rig.Input.AddGamepad(), Joy = rig.Input.AddJoystick(4, 4), Acc = rig.Input.AddAccelerometer(),
        };
        // Connects the added devices. Without this frame the accelerometer would not be there to
        // enable on the next line.
        rig.Frame();
        // A sensor starts disabled and reads zero until it is enabled, so the accelerometer rows
        // would fail without this.
        Devices.Enable(Devices.Accelerometer);
        drive(r);
        rig.Frame();
        var a = rig["A"];
        return valueType == "vector2" ? a.ReadValue<Vector2>() : new Vector2(a.ReadValue<float>(), 0);
    }

    /// <summary>
    /// Leaving y at 0 suits the float rows, since Drive returns their value with Y at 0.
    /// </summary>
    static (string, string, Action<Rig>, Vector2) Row(string type, string binding, Action<Rig> drive, float x, float y = 0) => (type, binding, drive, new Vector2(x, y));

    /// <summary>
    /// Several moves in one poll add up: scrolls of (1, 2) and (0, 1) read as (1, 3). Processors
    /// run in the order written: invert, scale(2), clamp(-1,0.5) takes -0.4 to 0.4, 0.8 and then
    /// 0.5. deadzone(0.1,0.9) rescales what lies between its limits and keeps the sign, so -0.5
    /// gives -(0.5 - 0.1) / 0.8 = -0.5, while 0.05 gives 0. radialDeadzone(0.2,1) looks at the
    /// length, and (0.1, 0.1) is about 0.14 long, so it reads zero. Two triggers at 0.6 and 0.3 on
    /// an axis1d give 0, not their difference.
    /// </summary>
    static readonly (string Type, string Binding, Action<Rig> Drive, Vector2 Expected)[] Rows =
    {
        Row("float", """{ "control": "keyboard/space" }""", r => r.In.Keyboard.Press(Key.Space), 1),
        Row("float", """{ "control": "<Keyboard>/w" }""", r => r.In.Keyboard.Press(Key.W), 1),
        Row("float", """{ "control": "keyboard/1" }""", r => r.In.Keyboard.Press(Key.Digit1), 1),
        Row("float", """{ "control": "keyboard/leftShift" }""", r => r.In.Keyboard.Press(Key.LeftShift), 1),
        Row("float", """{ "control": "keyboard/upArrow" }""", r => r.In.Keyboard.Press(Key.UpArrow), 1),
        Row("float", """{ "control": "keyboard/numpad5" }""", r => r.In.Keyboard.Press(Key.Numpad5), 1),
        Row("float", """{ "control": "keyboard/space" }""", r => r.In.Keyboard.Press(Key.Enter), 0),
        Row("float", """{ "control": "mouse/leftButton" }""", r => r.In.Mouse.Press(MouseButton.Left), 1),
        Row("float", """{ "control": "mouse/rightButton" }""", r => r.In.Mouse.Press(MouseButton.Right), 1),
        Row("float", """{ "control": "mouse/scroll/y" }""", r => r.In.Mouse.Scroll(new Vector2(0, 2)), 2),
        Row("vector2", """{ "control": "mouse/scroll" }""", r => { r.In.Mouse.Scroll(new Vector2(1, 2)); r.In.Mouse.Scroll(new Vector2(0, 1)); }, 1, 3),
        Row("vector2", """{ "control": "mouse/delta" }""", r => { r.In.Mouse.MoveBy(new Vector2(3, 4)); r.In.Mouse.MoveBy(new Vector2(1, -1)); }, 4, 3),
        Row("float", """{ "control": "mouse/position/x" }""", r => r.In.Mouse.MoveTo(new Vector2(100, 50)), 100),
        Row("vector2", """{ "control": "mouse/position" }""", r => r.In.Mouse.MoveTo(new Vector2(100, 50)), 100, 50),
        Row("float", """{ "control": "gamepad/leftStick/x" }""", r => r.Pad.SetStick(GamepadStick.Left, new Vector2(0.6f, 0.2f)), 0.6f),
        Row("float", """{ "control": "gamepad/rightStick/y" }""", r => r.Pad.SetStick(GamepadStick.Right, new Vector2(0.6f, -0.2f)), -0.2f),
        Row("vector2", """{ "control": "gamepad/leftStick" }""", r => r.Pad.SetStick(GamepadStick.Left, new Vector2(0.6f, 0.2f)), 0.6f, 0.2f),
        Row("float", """{ "control": "gamepad/rightTrigger" }""", r => r.Pad.SetTrigger(GamepadTrigger.Right, 0.7f), 0.7f),
        Row("float", """{ "control": "gamepad/leftTrigger" }""", r => r.Pad.SetTrigger(GamepadTrigger.Right, 0.7f), 0),
        Row("float", """{ "control": "gamepad/buttonSouth" }""", r => r.Pad.Press(GamepadButton.South), 1),
        Row("float", """{ "control": "gamepad/rightShoulder" }""", r => r.Pad.Press(GamepadButton.RightShoulder), 1),
        Row("float", """{ "control": "gamepad/start" }""", r => r.Pad.Press(GamepadButton.Start), 1),
        Row("float", """{ "control": "gamepad/select" }""", r => r.Pad.Press(GamepadButton.Select), 1),
        Row("float", """{ "control": "gamepad/leftStickPress" }""", r => r.Pad.Press(GamepadButton.LeftStickPress), 1),
        Row("float", """{ "control": "gamepad/dpad/up" }""", r => r.Pad.Press(GamepadButton.DPadUp), 1),
        Row("vector2", """{ "control": "gamepad/dpad" }""", r => { r.Pad.Press(GamepadButton.DPadLeft); r.Pad.Press(GamepadButton.DPadUp); }, -1, 1),
        Row("float", """{ "control": "joystick/axis2" }""", r => r.Joy.SetAxis(2, 0.3f), 0.3f),
        Row("float", """{ "control": "joystick/axis0" }""", r => r.Joy.SetStick(new Vector2(-0.5f, 0.25f)), -0.5f),
        Row("vector2", """{ "control": "joystick/stick" }""", r => r.Joy.SetStick(new Vector2(-0.5f, 0.25f)), -0.5f, 0.25f),
        Row("float", """{ "control": "joystick/button3" }""", r => r.Joy.Press(3), 1),
        Row("float", """{ "control": "joystick/axis9" }""", r => r.Joy.SetAxis(9, 0.3f), 0),
        Row("vector2", """{ "control": "touchscreen/primaryTouch/position" }""", r => r.In.Pointers.Down(4, new Vector2(30, 40)), 30, 40),
        Row("vector2", """{ "control": "accelerometer/acceleration" }""", r => r.Acc.SetAcceleration(new Vector3(0.25f, -0.5f, -1f)), 0.25f, -0.5f),
        Row("float", """{ "control": "accelerometer/acceleration/z" }""", r => r.Acc.SetAcceleration(new Vector3(0.25f, -0.5f, -1f)), -1f),
        // axis1d: -1..1, 0 when both or neither
        Row("float", Axis1D, r => r.In.Keyboard.Press(Key.A), -1),
        Row("float", Axis1D, r => r.In.Keyboard.Press(Key.D), 1),
        Row("float", Axis1D, r => { r.In.Keyboard.Press(Key.A); r.In.Keyboard.Press(Key.D); }, 0),
        Row("float", Axis1D, r => { }, 0),
        Row("float", """{ "composite": "axis1d", "parts": { "negative": "gamepad/leftTrigger", "positive": "gamepad/rightTrigger" } }""",
            r => r.Pad.SetTrigger(GamepadTrigger.Left, 0.6f), -0.6f),
        Row("float", """{ "composite": "axis1d", "parts": { "negative": "gamepad/leftTrigger", "positive": "gamepad/rightTrigger" } }""",
            r => { r.Pad.SetTrigger(GamepadTrigger.Left, 0.6f); r.Pad.SetTrigger(GamepadTrigger.Right, 0.3f); }, 0),
        // vector2: normalised by default, digital on request
        Row("vector2", Vec2(null), r => r.In.Keyboard.Press(Key.I), 0, 1),
        Row("vector2", Vec2(null), r => { r.In.Keyboard.Press(Key.I); r.In.Keyboard.Press(Key.L); }, 0.70710677f, 0.70710677f),
        Row("vector2", Vec2("digital"), r => { r.In.Keyboard.Press(Key.I); r.In.Keyboard.Press(Key.L); }, 1, 1),
        Row("vector2", Vec2("digital"), r => { r.In.Keyboard.Press(Key.I); r.In.Keyboard.Press(Key.K); r.In.Keyboard.Press(Key.J); }, -1, 0),
        Row("vector2", Vec2(null), r => { r.In.Keyboard.Press(Key.J); r.In.Keyboard.Press(Key.L); }, 0, 0),
        // composite processors shape the combined value; part processors shape the part
        Row("float", """{ "composite": "axis1d", "parts": { "negative": "keyboard/a", "positive": "keyboard/d" }, "processors": ["scale(0.5)"] }""",
            r => r.In.Keyboard.Press(Key.A), -0.5f),
        Row("float", """{ "composite": "axis1d", "parts": { "negative": "keyboard/a", "positive": { "control": "keyboard/d", "processors": ["scale(0.25)"] } } }""",
            r => r.In.Keyboard.Press(Key.D), 0.25f),
        // binding processors, in order
        Row("float", """{ "control": "gamepad/leftStick/x", "processors": ["deadzone(0.1,0.9)"] }""", r => r.Pad.SetStick(GamepadStick.Left, new Vector2(0.05f, 0)), 0),
        Row("float", """{ "control": "gamepad/leftStick/x", "processors": ["deadzone(0.1,0.9)"] }""", r => r.Pad.SetStick(GamepadStick.Left, new Vector2(-0.5f, 0)), -0.5f),
        Row("float", """{ "control": "gamepad/leftStick/x", "processors": ["invert", "scale(2)", "clamp(-1,0.5)"] }""", r => r.Pad.SetStick(GamepadStick.Left, new Vector2(-0.4f, 0)), 0.5f),
        Row("vector2", """{ "control": "gamepad/leftStick", "processors": ["radialDeadzone(0.2,1)"] }""", r => r.Pad.SetStick(GamepadStick.Left, new Vector2(0.1f, 0.1f)), 0, 0),
        Row("vector2", """{ "control": "mouse/delta", "processors": ["invert2", "scale2(2,0.5)"] }""", r => r.In.Mouse.MoveBy(new Vector2(3, 4)), -6, -2),
    };

    /// <summary>
    /// Must stay a const. Rows is initialised above it, and a static readonly string declared here
    /// would still be null at that moment.
    /// </summary>
    const string Axis1D = """{ "composite": "axis1d", "parts": { "negative": "keyboard/a", "positive": "keyboard/d" } }""";

    /// <summary>
    /// With null the mode property is left out and the default applies, so up and right together
    /// give (0.707, 0.707). With "digital" the inserted text brings its own trailing comma to
    /// separate it from the parts, and the same keys give (1, 1).
    /// </summary>
    static string Vec2(string? mode) =>
        $$"""{ "composite": "vector2", {{(mode is null ? "" : $"\"mode\": \"{mode}\",")}} "parts": { "up": "keyboard/i", "down": "keyboard/k", "left": "keyboard/j", "right": "keyboard/l" } }""";

    /// <summary>
    /// Hands the theory an index and the binding text, and the test looks the row up again, so the
    /// delegate never has to be passed as test data. The text makes a failing case recognisable.
    /// Inserting a row shifts the index of those after it.
    /// </summary>
    public static IEnumerable<object[]> RowIndices() => Enumerable.Range(0, Rows.Length).Select(i => new object[] { i, Rows[i].Binding });

    [Theory]
    [MemberData(nameof(RowIndices))]
    public void Binding_reads_the_device_state(int row, string binding)
    {
        var (type, b, drive, expected) = Rows[row];
        // Makes sure that the index still points at the row the case was listed for.
        Assert.Equal(binding, b);
        VecAssert.Near(expected, Drive(type, b, drive));
    }

    /// <summary>
    /// The binding with the largest magnitude drives the action. The stick at 0.3 is beaten by the
    /// key at -1, moving the stick to 0.5 changes nothing while the key is held, and releasing the
    /// key lets the 0.5 through.
    /// </summary>
    [Fact]
    public void Most_actuated_binding_wins_and_performs_on_each_change()
    {
        using var rig = new InputRig();
        var pad = rig.Input.AddGamepad();
        rig.Frame();
        var steer = rig.Watch("Steer");
        pad.SetStick(GamepadStick.Left, new Vector2(0.3f, 0));
        rig.Frame();
        Assert.Equal(0.3f, steer.ReadValue<float>(), 5);
        rig.Input.Keyboard.Press(Key.A);
        rig.Frame();
        Assert.Equal(-1f, steer.ReadValue<float>());
        string? control = null;
        // Added only now, so control stays null unless a Performed comes after this point. That
        // proves the stick move under the held key raised nothing.
        steer.Performed += c => control = c.Control;
        pad.SetStick(GamepadStick.Left, new Vector2(0.5f, 0)); // the key still wins: no change
        rig.Frame();
        Assert.Equal(-1f, steer.ReadValue<float>());
        Assert.Null(control);
        rig.Input.Keyboard.Release(Key.A);
        rig.Frame();
        Assert.Equal(0.5f, steer.ReadValue<float>(), 5);
        Assert.Equal("gamepad/leftStick/x", control);
        // One Started and three Performed, for 0.3, -1 and 0.5. The value passes from one binding
        // to the other without a poll at zero, so there is no Canceled in between.
        Assert.Equal("Steer:Started Steer:Performed Steer:Performed Steer:Performed", rig.TakeEvents());
    }

    [Fact]
    public void Two_gamepads_most_actuated_wins_and_last_used_follows()
    {
        using var rig = new InputRig();
        var p1 = rig.Input.AddGamepad();
        var p2 = rig.Input.AddGamepad();
        rig.Frame();
        p1.SetTrigger(GamepadTrigger.Right, 0.4f);
        p2.SetTrigger(GamepadTrigger.Right, 0.9f);
        rig.Frame();
        Assert.Equal(0.9f, rig["Throttle"].ReadValue<float>(), 5);
        Assert.Same(p2.Device, Devices.Gamepad);
        // The trigger of p2 is still at 0.9, but pressing a button on p1 is enough to make p1 the
        // current gamepad. Devices.Gamepad follows the latest use, not the strongest input.
        p1.Press(GamepadButton.East);
        rig.Frame();
        Assert.Same(p1.Device, Devices.Gamepad);
        Assert.Equal(2, Devices.Gamepads.Count);
    }

    /// <summary>
    /// D reads as 1 and the stick as 0.25. The first and last rows both expect 1 for different
    /// reasons: in one the stick binding is masked out, in the other it loses to the key.
    /// </summary>
    [Theory]
    [InlineData("keyboard", 1f)]  // only the keyboard binding resolves
    [InlineData("gamepad", 0.25f)]
    [InlineData(null, 1f)]        // no mask: most actuated of all
    public void Binding_mask_restricts_bindings_to_a_scheme(string? scheme, float expected)
    {
        using var rig = new InputRig();
        var pad = rig.Input.AddGamepad();
        rig.Frame();
        rig.Asset.BindingMask = scheme is null ? null : BindingMask.FromScheme(scheme);
        rig.Input.Keyboard.Press(Key.D);
        pad.SetStick(GamepadStick.Left, new Vector2(0.25f, 0));
        rig.Frame();
        Assert.Equal(expected, rig["Steer"].ReadValue<float>(), 5);
    }

    [Fact]
    public void Setting_a_mask_that_excludes_a_held_binding_cancels_in_the_next_poll()
    {
        using var rig = new InputRig();
        rig.Watch("NeutralGear");
        rig.Input.Keyboard.Press(Key.N);
        rig.Frame();
        rig.Asset.BindingMask = BindingMask.FromScheme("gamepad");
        // No Canceled yet: unlike disabling an action, setting a mask raises nothing until the
        // next poll.
        Assert.Equal("NeutralGear:Started NeutralGear:Performed", rig.TakeEvents());
        rig.Frame();
        Assert.Equal("NeutralGear:Canceled", rig.TakeEvents());
    }

    [Fact]
    public void Device_list_limits_the_controls_that_resolve()
    {
        using var rig = new InputRig();
        var p1 = rig.Input.AddGamepad();
        var p2 = rig.Input.AddGamepad();
        // The pads need a poll to connect before p1.Device can go into the list.
        rig.Frame();
        // With this list p2 cannot drive the action, so the smaller 0.2 from p1 is read although
        // p2 is at 0.9.
        rig.Asset.Devices = new InputDevice[] { p1.Device!, Devices.Keyboard };
        p2.SetTrigger(GamepadTrigger.Right, 0.9f);
        p1.SetTrigger(GamepadTrigger.Right, 0.2f);
        rig.Frame();
        Assert.Equal(0.2f, rig["Throttle"].ReadValue<float>(), 5);
        // Lifting the limit takes effect in the next frame. The trigger of p2 is not moved again,
        // so its 0.9 must have been tracked while it was left out.
        rig.Asset.Devices = null;
        rig.Frame();
        Assert.Equal(0.9f, rig["Throttle"].ReadValue<float>(), 5);
    }

    [Fact]
    public void Disabled_device_reads_at_rest()
    {
        using var rig = new InputRig();
        var pad = rig.Input.AddGamepad();
        rig.Frame();
        pad.Press(GamepadButton.North);
        rig.Frame();
        Assert.True(rig["NeutralGear"].IsPressed());
        // The virtual button is never released. After the next frame both the action and the
        // control itself must read as up just because the device is disabled.
        Devices.Disable(pad.Device);
        rig.Frame();
        Assert.False(rig["NeutralGear"].IsPressed());
        Assert.False(pad.Device!.ButtonNorth.IsPressed);
    }

    [Fact]
    public void Gamepad_disconnect_releases_and_reconnect_brings_it_back()
    {
        using var rig = new InputRig();
        var pad = rig.Input.AddGamepad();
        rig.Frame();
        rig.Watch("NeutralGear");
        pad.Press(GamepadButton.North);
        rig.Frame();
        // No release is queued here either; the loss of the pad has to produce the Canceled by
        // itself.
        pad.Disconnect();
        rig.Frame();
        Assert.Equal("NeutralGear:Started NeutralGear:Performed NeutralGear:Canceled", rig.TakeEvents());
        Assert.Null(Devices.Gamepad);
        Assert.Empty(Devices.Gamepads);
        pad.Reconnect();
        // The button is pressed again because the disconnect let go of it. Reconnect and press are
        // queued together, and one frame handles both.
        pad.Press(GamepadButton.North);
        rig.Frame();
        Assert.Equal("NeutralGear:Started NeutralGear:Performed", rig.TakeEvents());
        Assert.Same(pad.Device, Devices.Gamepad);
    }
}
