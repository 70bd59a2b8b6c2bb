/*
 * Drives the parked sedan of the test scene through an input record owned by the test, and checks
 * that throttle and steering reach the body and the wheels.
 */
using Sandbox.Engine.Core;
using Sandbox.Game.Scenes;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Wheels;

public class SceneDriveTests
{
    [Fact]
    public void TheSedanInTheTestSceneDrivesWithItsWheelsTurningAndSteering()
    {
        using var host = Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = TestScene.Name });
        var car = Scene.FindFirst<VHX_CarController>()!;
        // The scene parks it; take the wheel with our own input record.
        car.canControl = true;
        // With the override on, the controller takes its inputs from the record assigned below, so
        // changing that record later steers and accelerates the car.
        car.overrideInputs = true;
        car.inputs = new VHX_Inputs();
        host.RunFor(1f);
        var start = car.Transform.Position;

        car.inputs.throttleInput = 1f;
        car.inputs.steerInput = 0.5f;
        host.RunFor(2f);

        Assert.True(WheelWorld.ForwardSpeed(car) > 3f, $"speed {WheelWorld.ForwardSpeed(car)}");
        Assert.True((car.Transform.Position - start).Length() > 3f);
        foreach (var w in WheelWorld.Wheels(car))
        {
            // The test covers all the wheels, so those without drive must be rolling along the
            // ground too.
            Assert.True(w.GetWheelCollider()!.Rpm > 50f, $"{w.SceneObject.Name} rpm {w.GetWheelCollider()!.Rpm}");
            Assert.True(w.wheelSpeed > 5f);
        }
        // Positive steer input must give a positive steering angle, so the sign is checked as well
        // as the movement.
        Assert.True(car.FrontLeftWheelCollider!.GetWheelCollider()!.SteerAngle > 1f);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }
}
