using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Game;
using Sandbox.Game.Scenes;

namespace Sandbox.Game.Tests;

public class TestDriveTests
{
    static Host NewHost() => Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = TestScene.Name });

    [Fact]
    public void The_test_car_drives_forward_turns_right_and_brakes_through_the_keyboard_map()
    {
        using var host = NewHost();
        var car = Scene.FindFirst<TestCarDriver>()!;
        host.RunFor(1f);
        Assert.False(car.Driving);
        host.Input.Keyboard.Tap(Key.Tab);
        host.Frame();
        Assert.True(car.Driving);
        Assert.False(car.Vehicle!.canControl);
        Assert.Same(car.Transform, car.Camera!.Target);
        var start = car.Transform.Position;
        Assert.True(car.Wheels.All(w => w!.IsGrounded));

        host.Input.Keyboard.Press(Key.W);
        host.RunFor(3f);
        Assert.True(car.ForwardSpeed > 4f, $"speed {car.ForwardSpeed}");
        Assert.True(car.Transform.Position.Z > start.Z + 5f);

        host.Input.Keyboard.Press(Key.D);
        float heading = car.Transform.EulerAngles.Y;
        host.RunFor(1f);
        float turned = ((car.Transform.EulerAngles.Y - heading) % 360 + 540) % 360 - 180;
        Assert.True(turned > 5f, $"turned {turned}");

        host.Input.Keyboard.Release(Key.D);
        host.Input.Keyboard.Release(Key.W);
        host.Input.Keyboard.Press(Key.S);
        Assert.True(host.RunUntil(() => MathF.Abs(car.ForwardSpeed) < 0.5f, 240), $"speed {car.ForwardSpeed}");
        // Held on past the stop, the brake pedal reverses.
        host.RunFor(2f);
        Assert.True(car.ForwardSpeed < -1f, $"speed {car.ForwardSpeed}");
    }

    [Fact]
    public void A_gamepad_trigger_drives_the_test_car()
    {
        using var host = NewHost();
        var car = Scene.FindFirst<TestCarDriver>()!;
        var pad = host.Input.AddGamepad();
        host.RunFor(1f);
        car.SetDriving(true);
        pad.SetTrigger(GamepadTrigger.Right, 1f);
        host.RunFor(2f);
        Assert.True(car.ForwardSpeed > 3f, $"speed {car.ForwardSpeed}");
    }
}
