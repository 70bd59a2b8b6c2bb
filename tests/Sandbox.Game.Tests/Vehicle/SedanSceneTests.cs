/*
 * Runs the sedan as a whole, at rest and under power. The first test loads the game's test scene
 * and lets the car settle on its suspension. The second uses the vehicle rig and works the
 * controls through a record the car shares, judging motion by the body's velocity along the car's
 * own forward axis.
 */
using Sandbox.Engine.Core;
using Sandbox.Game.Scenes;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Vehicle;

public class SedanSceneTests
{
    [Fact]
    public void TheSedanStandsOnItsFourWheelsInTheTestScene()
    {
        using var host = Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = TestScene.Name });
        var car = Scene.FindFirst<VHX_CarController>()!;
        host.RunFor(3f);

        Assert.All(VehicleRig.EngineWheels(car), w => Assert.True(w.IsGrounded));
        Assert.True(car.isGrounded);
        Assert.True(car.speed < 0.1f, $"speed {car.speed}");
        // Resting on its springs: the body is level and clear of the ground.
        var e = car.Transform.EulerAngles;
        // Euler angles wrap at 360, so a tilt of -0.5 degrees may read 359.5; the smaller of the
        // angle and its complement gives 0.5 either way.
        Assert.True(MathF.Min(e.X, 360f - e.X) < 1f && MathF.Min(e.Z, 360f - e.Z) < 1f, $"tilt {e}");
        var body = car.Transform.Find(Texts.SedanBody)!;
        Assert.True(body.Position.Y > 0.4f, $"body at {body.Position.Y}");
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void TheSedanDrivesForwardAndReversesOnTheHeldBrake()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.Sedan();
        car.overrideInputs = true;
        car.inputs = new VHX_Inputs();
        host.RunFor(1f);

        car.inputs.throttleInput = 1f;
        host.RunFor(2f);
        // Measured in the car's own frame, so the sign tells forward from backward even if the car
        // has turned.
        float forward = car.Transform.InverseTransformDirection(car.GetBody()!.Velocity).Z;
        Assert.True(forward > 3f, $"forward {forward}");

        car.inputs.throttleInput = 0f;
        car.inputs.brakeInput = 1f;
        // Five seconds have to cover braking to a stop, engaging reverse and picking up speed
        // backwards.
        host.RunFor(5f);
        float back = car.Transform.InverseTransformDirection(car.GetBody()!.Velocity).Z;
        Assert.True(back < -1f, $"forward {back}");
    }
}
