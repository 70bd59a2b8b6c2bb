/*
 * Presses the throttle by key or virtual gamepad in the test scene and follows it through the
 * manager's input record to the speed of the sedan.
 */
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Game.Scenes;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Tests.Input;

public class SceneSedanInputTests
{
    /// <summary>
    /// Each row pairs a name for failure messages with the press to make; the row ignores whichever
    /// argument it does not need.
    /// </summary>
    public static TheoryData<string, Action<Host, VirtualGamepad>> Throttles => new()
    {
        { "W key", (h, _) => h.Input.Keyboard.Press(Key.W) },
        { "up arrow", (h, _) => h.Input.Keyboard.Press(Key.UpArrow) },
        { "right trigger", (_, p) => p.SetTrigger(GamepadTrigger.Right, 1f) },
    };

    [Theory]
    [MemberData(nameof(Throttles))]
    public void TheTestScenesSedanDrivesOnThePlayersThrottle(string name, Action<Host, VirtualGamepad> press)
    {
        using var host = Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = TestScene.Name });
        // Added for the keyboard rows too, since every press action takes a pad.
        var pad = host.Input.AddGamepad();
        var car = Scene.FindFirst<VHX_CarController>()!;
        host.RunFor(1f);
        var manager = VHX_InputManager.Instance;
        // Car and manager must share one record object; with a copy, the press would never reach
        // the car.
        Assert.Same(manager.inputs, car.inputs);
        Assert.Equal(0f, car.throttleInput);

        press(host, pad);
        host.RunFor(2f);
        // The record the car reads, not the processed throttle: the rev limiter cuts that now and then.
        Assert.True(car.inputs.throttleInput > 0.9f, $"{name}: throttle {car.inputs.throttleInput}");
        Assert.True(car.speed > 5f, $"{name}: speed {car.speed}");
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }
}
