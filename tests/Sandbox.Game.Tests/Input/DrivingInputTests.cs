/*
 * Tests how held controls become the VHX_Inputs record that the input manager shares with the
 * vehicle. A test sets virtual devices, runs a frame so that the manager reads its actions, and
 * then checks manager.inputs. Two tests alter the JSON input definition before the host is made,
 * to scale a binding or make one read fail. In mobile mode the driving fields are taken from
 * VHX_MobileControls.mobileInputs instead, and the remaining fields keep their last values.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Tests.Input;

public class DrivingInputTests
{
    /// <summary>
    /// Receives the three kinds of device, so that a row can use the one it needs and ignore the
    /// others.
    /// </summary>
    public delegate void Drive(VirtualInput input, VirtualGamepad pad, VirtualJoystick stick);

    /// <summary>
    /// The keys are pressed and not released, so they are still held when the frame reads them.
    /// </summary>
    static Drive Keys(params Key[] keys) => (i, _, _) => { foreach (var k in keys) i.Keyboard.Press(k); };

    /// <summary>
    /// A row that reads one field puts it in x and leaves y at 0. The wheel stick's single axis is
    /// split by sign: pulled back to -0.5 it gives throttle 0 and brake 0.5. A mouse drag is
    /// multiplied by 0.1, so (30, -20) becomes (3, -2).
    /// </summary>
    public static TheoryData<string, Drive, Func<VHX_Inputs, Vector2>, Vector2> Rows => new()
    {
        // what is held, how, the record field(s) read (as x, y), expected
        { "W: throttle", Keys(Key.W), r => new(r.throttleInput, 0), new(1, 0) },
        { "up arrow: throttle", Keys(Key.UpArrow), r => new(r.throttleInput, 0), new(1, 0) },
        { "S: brake", Keys(Key.S), r => new(r.brakeInput, 0), new(1, 0) },
        { "down arrow: brake", Keys(Key.DownArrow), r => new(r.brakeInput, 0), new(1, 0) },
        { "A: steer left", Keys(Key.A), r => new(r.steerInput, 0), new(-1, 0) },
        { "D: steer right", Keys(Key.D), r => new(r.steerInput, 0), new(1, 0) },
        { "left arrow: steer left", Keys(Key.LeftArrow), r => new(r.steerInput, 0), new(-1, 0) },
        { "A and D together: straight", Keys(Key.A, Key.D), r => new(r.steerInput, 0), new(0, 0) },
        { "space: handbrake", Keys(Key.Space), r => new(r.handbrakeInput, 0), new(1, 0) },
        { "F: boost", Keys(Key.F), r => new(r.boostInput, 0), new(1, 0) },
        { "C: clutch", Keys(Key.C), r => new(r.clutchInput, 0), new(1, 0) },
        { "W and S: throttle and brake both", Keys(Key.W, Key.S), r => new(r.throttleInput, r.brakeInput), new(1, 1) },
        { "mouse scroll: zoom", (i, _, _) => i.Mouse.Scroll(new Vector2(0, 2)), r => r.scroll, new(0, 2) },
        { "mouse drag: orbit scaled to a tenth", (i, _, _) => i.Mouse.MoveBy(new Vector2(30, -20)), r => new(r.orbitX, r.orbitY), new(3, -2) },
        { "right trigger part way: throttle as given", (_, p, _) => p.SetTrigger(GamepadTrigger.Right, 0.6f), r => new(r.throttleInput, 0), new(0.6f, 0) },
        { "left trigger: brake", (_, p, _) => p.SetTrigger(GamepadTrigger.Left, 0.8f), r => new(r.brakeInput, 0), new(0.8f, 0) },
        { "left stick full left: steer", (_, p, _) => p.SetStick(GamepadStick.Left, new Vector2(-1, 0)), r => new(r.steerInput, 0), new(-1, 0) },
        { "left stick inside its dead zone: straight", (_, p, _) => p.SetStick(GamepadStick.Left, new Vector2(0.05f, 0)), r => new(r.steerInput, 0), new(0, 0) },
        { "pad south: handbrake", (_, p, _) => p.Press(GamepadButton.South), r => new(r.handbrakeInput, 0), new(1, 0) },
        { "pad west: boost", (_, p, _) => p.Press(GamepadButton.West), r => new(r.boostInput, 0), new(1, 0) },
        { "right stick: orbit", (_, p, _) => p.SetStick(GamepadStick.Right, new Vector2(0, 1)), r => new(r.orbitX, r.orbitY), new(0, 1) },
        { "wheel pushed forward: throttle", (_, _, j) => j.SetStick(new Vector2(0, 1)), r => new(r.throttleInput, r.brakeInput), new(1, 0) },
        { "wheel pulled back: brake", (_, _, j) => j.SetStick(new Vector2(0, -0.5f)), r => new(r.throttleInput, r.brakeInput), new(0, 0.5f) },
        { "wheel turned full right: steer", (_, _, j) => j.SetStick(new Vector2(1, 0)), r => new(r.steerInput, 0), new(1, 0) },
    };

    /// <summary>
    /// This checks the record while the controls are held; the return to zero is checked by
    /// ReleasingTheKeysReturnsTheRecordToRest.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void HeldControlsFillTheSharedRecordAndLettingGoClearsIt(string name, Drive drive, Func<VHX_Inputs, Vector2> read, Vector2 expected)
    {
        using var host = InputRig.NewHost(out var manager);
        var pad = host.Input.AddGamepad();
        var stick = host.Input.AddJoystick(4, 12);
        // The pad and joystick are taken in by a frame of their own before they are moved.
        host.Frame();

        drive(host.Input, pad, stick);
        host.Frame();
        var got = read(manager.inputs);
        Assert.True(Vector2.Distance(expected, got) < 1e-4f, $"{name}: {got}");
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void ReleasingTheKeysReturnsTheRecordToRest()
    {
        using var host = InputRig.NewHost(out var manager);
        host.Input.Keyboard.Press(Key.W);
        host.Input.Keyboard.Press(Key.D);
        host.Frame();
        // Checked while W is held, so that the zero expected later is a real return and not the
        // starting value.
        Assert.Equal(1f, manager.inputs.throttleInput);
        host.Input.Keyboard.Release(Key.W);
        host.Input.Keyboard.Release(Key.D);
        host.Frame();
        Assert.Equal(0f, manager.inputs.throttleInput);
        Assert.Equal(0f, manager.inputs.steerInput);
    }

    [Fact]
    public void ValuesPassThroughUnclampedAsTheDefinitionShapesThem()
    {
        // A binding scaled past the driving range: the record keeps what the action gives; the vehicle clamps.
        var definition = InputRig.Definition.Replace(
            "{ \"control\": \"keyboard/w\", \"schemes\": [\"KeyboardMouse\"] }",
            "{ \"control\": \"keyboard/w\", \"schemes\": [\"KeyboardMouse\"], \"processors\": [\"scale(1.7)\"] }");
        using var host = InputRig.NewHost(out var manager, definition);
        host.Input.Keyboard.Press(Key.W);
        host.Frame();
        // The key gives 1 and the scale makes it 1.7. Replace leaves the text unchanged if it
        // finds no match, so a reworded definition would show up here as 1.
        Assert.Equal(1.7f, manager.inputs.throttleInput, 4);
    }

    [Fact]
    public void AReadFailureKeepsTheFieldsBeforeItAndLeavesTheRestAsTheyWere()
    {
        // Handbrake is read fourth; as a two-component action its float read fails.
        var definition = InputRig.Definition.Replace(
            "\"name\": \"Handbrake\", \"kind\": \"value\", \"valueType\": \"float\"",
            "\"name\": \"Handbrake\", \"kind\": \"value\", \"valueType\": \"vector2\"");
        using var host = InputRig.NewHost(out var manager, definition);
        // Values that the keys would not produce. F is held and would make boost 1, so finding 0.7
        // afterwards proves that the reading stopped before that field.
        manager.inputs.boostInput = 0.7f;
        manager.inputs.clutchInput = 0.3f;
        host.Input.Keyboard.Press(Key.W);
        host.Input.Keyboard.Press(Key.D);
        host.Input.Keyboard.Press(Key.F);
        host.Frame();
        // The read fails again in the second frame, yet one error is expected below, so the
        // failure is logged once and not per frame.
        host.Frame();

        Assert.Equal(1f, manager.inputs.throttleInput);
        Assert.Equal(1f, manager.inputs.steerInput);
        Assert.Equal(0.7f, manager.inputs.boostInput);
        Assert.Equal(0.3f, manager.inputs.clutchInput);
        var error = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith(Texts.LogInputReadFailed, error.Text);
    }

    [Fact]
    public void InMobileModeFiveFieldsComeFromTheOnScreenControlsAndTheRestStay()
    {
        using var host = InputRig.NewHost(out var manager);
        // Clutch and scroll get values from the real devices first, so that the test can see them
        // kept after the switch to mobile mode.
        host.Input.Keyboard.Press(Key.C);
        host.Input.Mouse.Scroll(new Vector2(0, 1));
        host.Frame();
        Assert.Equal(1f, manager.inputs.clutchInput);

        VHX_Core.Settings.mobileControllerEnabled = true;
        // No on-screen controls yet: nothing changes, even with keys held.
        host.Input.Keyboard.Press(Key.W);
        host.Frame();
        Assert.Equal(0f, manager.inputs.throttleInput);

        // Clutch, orbit and scroll are set differently from the record on purpose: if they were
        // copied too, the checks below would find 0, 9 and (5, 5).
        VHX_MobileControls.mobileInputs = new VHX_Inputs
        {
            throttleInput = 0.3f, brakeInput = 0.4f, steerInput = -0.5f, handbrakeInput = 1f, boostInput = 0.2f,
            clutchInput = 0f, orbitX = 9f, scroll = new Vector2(5, 5),
        };
        host.Input.Keyboard.Release(Key.C);
        host.Frame();
        var r = manager.inputs;
        Assert.Equal((0.3f, 0.4f, -0.5f, 1f, 0.2f), (r.throttleInput, r.brakeInput, r.steerInput, r.handbrakeInput, r.boostInput));
        // C has been let go, but the keyboard is not read in mobile mode, so the clutch keeps its
        // old 1.
        Assert.Equal(1f, r.clutchInput);
        Assert.Equal(0f, r.orbitX);
        Assert.Equal(new Vector2(0, 1), r.scroll);

        VHX_Core.Settings.mobileControllerEnabled = false;
        host.Frame();
        // W has been held since before the on-screen values were set and C is up, so one frame
        // with mobile mode off brings the record back to the real keys.
        Assert.Equal(1f, manager.inputs.throttleInput);
        Assert.Equal(0f, manager.inputs.clutchInput);
    }
}
