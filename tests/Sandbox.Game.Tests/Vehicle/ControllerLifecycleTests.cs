/*
 * Checks what a car controller sets up when it is created and what it announces when it appears or
 * is destroyed. Tests that need special values write them to the rig's template controller before
 * asking for a sedan, because the sedan is built from it. The announcements are static events, so
 * handlers are always taken off again in a finally block.
 */
using Sandbox.Engine.Core;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Vehicle;

public class ControllerLifecycleTests
{
    /// <summary>
    /// A value inside the range is kept, and one that is too low rises to 0.02. One that is too
    /// high does not stop at the upper edge: 0.4 is kept, but 0.5 falls to 0.15.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.15f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0.01f, 0.02f)]
    public void EngineInertiaIsKeptInItsRangeAtCreation(float scene, float expected)
    {
        using var host = VehicleRig.NewHost();
        VehicleRig.TemplateController.engineInertia = scene;
        Assert.Equal(expected, VehicleRig.Sedan().engineInertia, 5);
    }

    [Fact]
    public void VehicleMadeInCodeGetsATorqueCurveAndWheelModels()
    {
        using var host = VehicleRig.NewHost();
        // Even with automatic generation switched off, a car must end up with a usable curve of
        // three keys that gives torque at its stated peak speed.
        VehicleRig.TemplateController.autoGenerateEngineRPMCurve = false;
        var car = VehicleRig.Sedan();
        Assert.Equal(3, car.engineTorqueCurve.Length);
        Assert.True(car.engineTorqueCurve.Evaluate(car.maxEngineTorqueAtRPM) > 0f);
        // Each wheel holds its model through a pivot at the model's centre.
        Assert.Same(car.FrontLeftWheelTransform!.Parent, car.FrontLeftWheelCollider!.wheelModel);
        Assert.Same(car.RearRightWheelTransform!.Parent, car.RearRightWheelCollider!.wheelModel);
    }

    [Fact]
    public void ExtraWheelListsOfDifferentLengthsPairAsFarAsBothReach()
    {
        using var host = VehicleRig.NewHost();
        var t = VehicleRig.TemplateController;
        // Two colliders meet one transform, so only the first pair is formed: the rear left wheel
        // takes over the front left model. The rear right wheel has no partner in the list and
        // keeps its own model.
        t.ExtraRearWheelsCollider = [t.RearLeftWheelCollider!, t.RearRightWheelCollider!];
        t.ExtraRearWheelsTransform = [t.FrontLeftWheelTransform!];
        var car = VehicleRig.Sedan();
        Assert.Same(car.FrontLeftWheelTransform!.Parent, car.RearLeftWheelCollider!.wheelModel);
        Assert.Same(car.RearRightWheelTransform!.Parent, car.RearRightWheelCollider!.wheelModel);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void EnabledVehicleIsAnnouncedAtTheEndOfTheFrameUnlessDrivenFromOutside(bool external, bool announced)
    {
        using var host = VehicleRig.NewHost();
        VHX_CarController? seen = null;
        Action<VHX_CarController> handler = c => seen = c;
        VHX_CarController.onVHXPlayerSpawned += handler;
        try
        {
            var car = VehicleRig.Sedan();
            // Set after creation but before the frame, and still in time, because the announcement
            // waits for the frame's end. The null check just below proves that nothing was sent
            // earlier.
            car.externalController = external;
            Assert.Null(seen);
            host.Frame();
            Assert.Equal(announced ? car : null, seen);
        }
        finally
        {
            VHX_CarController.onVHXPlayerSpawned -= handler;
        }
    }

    [Fact]
    public void DestroyedVehicleIsAnnounced()
    {
        using var host = VehicleRig.NewHost();
        VHX_CarController? seen = null;
        Action<VHX_CarController> handler = c => seen = c;
        VHX_CarController.onVHXPlayerDestroyed += handler;
        try
        {
            var car = VehicleRig.Sedan();
            World.Destroy(car.SceneObject);
            // The frame gives the destruction time to be carried out before the announcement is
            // looked for.
            host.Frame();
            Assert.Same(car, seen);
        }
        finally
        {
            VHX_CarController.onVHXPlayerDestroyed -= handler;
        }
    }

    [Fact]
    public void BareControllerWithoutBodyOrWheelsRunsWithoutEffect()
    {
        using var host = VehicleRig.NewHost();
        // The controller is added alone, with no body and no wheels. Half a second of updates must
        // leave speed and ground contact at their defaults and log no error.
        var car = new SceneObject("Bare").Add<VHX_CarController>();
        host.RunFor(0.5f);
        Assert.Equal(0f, car.speed);
        Assert.False(car.isGrounded);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }
}
