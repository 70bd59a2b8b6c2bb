/*
 * Tests that key and gamepad presses raise the matching static events of VHX_InputManager. Input
 * set on the virtual devices takes effect when the host runs a frame; CommandLog then gives the
 * events raised since it was last read, as text. Because the events are static, the tests also
 * cover removing handlers and a new host starting without those of the last one.
 */
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Tests.Input;

public class CommandEventTests
{
    /// <summary>
    /// The control is typed as object because a row holds either a Key or a GamepadButton. Held
    /// commands carry a bool, written after a colon: True on press and False on release.
    /// </summary>
    public static TheoryData<string, object, string[], string[]> Rows => new()
    {
        // control (Key or pad button), event, raised on press, raised on release
        { "start/stop engine", Key.I, ["onStartStopEngine"], [] },
        { "low beams", Key.L, ["onLowBeamHeadlights"], [] },
        { "high beams", Key.K, ["onHighBeamHeadlights"], [] },
        { "interior lights", Key.J, ["onInteriorlights"], [] },
        { "indicator left", Key.Q, ["onIndicatorLeft"], [] },
        { "indicator right", Key.E, ["onIndicatorRight"], [] },
        { "hazards", Key.Z, ["onIndicatorHazard"], [] },
        { "gear up", Key.LeftShift, ["onGearShiftUp"], [] },
        { "gear down", Key.LeftCtrl, ["onGearShiftDown"], [] },
        { "neutral held", Key.N, ["onNGear:True"], ["onNGear:False"] },
        { "trailer", Key.T, ["onTrailerDetach"], [] },
        { "camera", Key.V, ["onChangeCamera"], [] },
        { "look back held", Key.B, ["onLookBack:True"], ["onLookBack:False"] },
        { "slow motion held", Key.G, ["onSlowMotion:True"], ["onSlowMotion:False"] },
        { "record", Key.R, ["onRecord"], [] },
        { "replay", Key.P, ["onReplay"], [] },
        { "pad: gear up", GamepadButton.RightShoulder, ["onGearShiftUp"], [] },
        { "pad: camera", GamepadButton.North, ["onChangeCamera"], [] },
        { "pad: neutral held", GamepadButton.LeftStickPress, ["onNGear:True"], ["onNGear:False"] },
        { "pad: look back held", GamepadButton.East, ["onLookBack:True"], ["onLookBack:False"] },
        { "driving keys raise nothing", Key.W, [], [] },
    };

    /// <summary>
    /// A control that is not a Key must be a GamepadButton, or the cast throws.
    /// </summary>
    static void Press(Host host, VirtualGamepad pad, object control)
    {
        if (control is Key k) host.Input.Keyboard.Press(k);
        else pad.Press((GamepadButton)control);
    }

    static void Release(Host host, VirtualGamepad pad, object control)
    {
        if (control is Key k) host.Input.Keyboard.Release(k);
        else pad.Release((GamepadButton)control);
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachCommandIsRaisedOnItsPhases(string name, object control, string[] onPress, string[] onRelease)
    {
        using var host = InputRig.NewHost(out _);
        var pad = host.Input.AddGamepad();
        // Runs before the log is opened, so that the new pad is taken in and start-up events are
        // not recorded.
        host.Frame();
        using var log = new CommandLog();

        Press(host, pad, control);
        host.Frame();
        Assert.Equal(onPress, log.Take());
        host.Frame();
        // The control is still held during this second frame, and holding must not raise the event
        // again.
        Assert.Empty(log.Take());
        Release(host, pad, control);
        host.Frame();
        Assert.Equal(onRelease, log.Take());
        Assert.True(host.Log.Count(LogLevel.Error) == 0, name);
    }

    [Fact]
    public void ATapInsideOneFrameStillSendsPressAndRelease()
    {
        using var host = InputRig.NewHost(out _);
        using var log = new CommandLog();
        // Both taps go down and up before the frame runs, so neither key is held when it is
        // processed. The two phases of N must still arrive, in order, ahead of V.
        host.Input.Keyboard.Tap(Key.N);
        host.Input.Keyboard.Tap(Key.V);
        host.Frame();
        Assert.Equal(["onNGear:True", "onNGear:False", "onChangeCamera"], log.Take());
    }

    [Fact]
    public void AHandlerRemovedStopsReceivingAndOthersKeepTheirOrder()
    {
        using var host = InputRig.NewHost(out _);
        var order = new List<string>();
        // Kept in variables because -= needs the same delegate that was added; a second lambda
        // with the same text would not match.
        onChangeCamera first = () => order.Add("first");
        onChangeCamera second = () => order.Add("second");
        VHX_InputManager.onChangeCamera += first;
        VHX_InputManager.onChangeCamera += second;
        host.Input.Keyboard.Tap(Key.V);
        host.Frame();
        VHX_InputManager.onChangeCamera -= first;
        host.Input.Keyboard.Tap(Key.V);
        host.Frame();
        VHX_InputManager.onChangeCamera -= second;
        host.Input.Keyboard.Tap(Key.V);
        host.Frame();
        // The first tap reaches both handlers, the second tap the remaining one, and the third
        // none.
        Assert.Equal(["first", "second", "second"], order);
    }

    [Fact]
    public void ANewWorldStartsWithNoSubscribers()
    {
        var seen = new List<bool>();
        // The handler is left subscribed on purpose when this host is disposed. If it survived,
        // the tap on G below would add true and false to the list.
        using (var first = InputRig.NewHost(out _))
            VHX_InputManager.onSlowMotion += s => seen.Add(s);
        using var host = InputRig.NewHost(out _);
        host.Input.Keyboard.Tap(Key.G);
        host.Frame();
        Assert.Empty(seen);
    }
}
