/*
 * Pins the order of work inside one physics step of the car. Each test arranges a state whose
 * outcome differs if a piece of work moves across the wheel hand-off, runs a counted number of
 * steps and reads the wheel colliders. Steps run before the frame's input processing, so a
 * throttle change made there reaches the wheels one step later.
 */
using Sandbox.Engine.Core;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Vehicle;

/// <summary>Each check relies on one piece of the step's work coming before or after the hand-off to the wheels.</summary>
public class PhysicsStepOrderTests
{
    [Fact]
    public void MissingGearTableIsBuiltAndLoggedBeforeTheWheelsGetTorque()
    {
        using var host = VehicleRig.NewHost();
        // Emptied on the template before the sedan is made, so the car starts without gears and
        // its first step has to build them.
        VehicleRig.TemplateController.gears = [];
        var car = VehicleRig.DrivenSedan();
        Assert.Empty(car.gears);
        car.throttleInput = 1f;
        host.FrameWithSteps(1);

        Assert.Equal(car.totalGears, car.gears.Length);
        Assert.True(host.Log.Contains(Texts.LogGearTableBuilt, LogLevel.Info));
        // Index 2 is the rear left wheel. It carries half of the unsplit torque, as the two rear
        // wheels share it.
        var rearLeft = VehicleRig.EngineWheels(car)[2];
        Assert.Equal(VehicleRig.UnsplitTorque(car) / 2f, rearLeft.MotorTorque, 2);
        Assert.True(rearLeft.MotorTorque > 1f);
    }

    [Fact]
    public void ChangedEngineValuesRebuildTheCurveBeforeTheHandOff()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        // Traction control would cut the spinning wheels' torque before it reaches the collider.
        car.TCS = false;
        car.throttleInput = 1f;
        host.FrameWithSteps(2);

        // Only the engine value changes, not the curve. The single step that follows must notice
        // it, rebuild the curve and hand over the new torque.
        car.maxEngineTorque *= 2f;
        host.FrameWithSteps(1);

        Assert.Equal(car.maxEngineTorque, car.engineTorqueCurve.Keys.Max(k => k.Value), 3);
        var after = VehicleRig.EngineWheels(car)[2].MotorTorque;
        Assert.Equal(VehicleRig.UnsplitTorque(car) / 2f, after, 2);
    }

    [Fact]
    public void RevLimiterCutsInAfterTheHandOffAndTheThrottleDropsAtTheNextInputs()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        car.throttleInput = 1f;
        host.FrameWithSteps(2);
        car.engineRPM = car.maxEngineRPM;
        // Keeps the car from recalculating the engine speed, so it stays at the limit set above.
        car.overridingEngineRPM = true;

        // Steps run before the frame's input processing: this step still drives.
        host.FrameWithSteps(1);
        var rearLeft = VehicleRig.EngineWheels(car)[2];
        Assert.True(rearLeft.MotorTorque > 1f);
        Assert.True(car.cutGas);
        Assert.Equal(0f, car.throttleInput);

        host.FrameWithSteps(1);
        // The zero throttle from the previous frame's input processing takes effect only in this
        // step.
        Assert.Equal(0f, rearLeft.MotorTorque);
    }

    [Fact]
    public void StabilityStateIsClearedOnlyAfterTheWheelsWereServed()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        // With stability control off, the acting and slip values set below are leftovers that the
        // step has to clear.
        car.ESP = false;
        car.ESPAct = true;
        car.underSteering = true;
        car.frontSlip = 0.4f;
        var rearLeft = VehicleRig.EngineWheels(car)[2];
        // A marker value: a hand-off that served this brake would overwrite it.
        rearLeft.BrakeTorque = 500f;
        host.FrameWithSteps(1);

        // The hand-off still saw stability control acting and left the brake alone.
        Assert.Equal(500f, rearLeft.BrakeTorque);
        Assert.False(car.ESPAct);
        Assert.False(car.underSteering);
        Assert.Equal(0f, car.frontSlip);

        host.FrameWithSteps(1);
        // The acting flag is now clear, so the hand-off takes the brake over again and releases
        // it.
        Assert.Equal(0f, rearLeft.BrakeTorque);
    }

    [Fact]
    public void SpeedAndGroundContactAreMeasuredEveryStep()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        host.RunFor(1f);
        Assert.True(car.isGrounded);
        Assert.True(car.speed < 0.5f);

        car.GetBody()!.Velocity = new System.Numerics.Vector3(0f, 0f, 10f);
        host.FrameWithSteps(1);
        // 10 m/s is 36 km/h; the range leaves room for what the step itself does to the speed.
        Assert.InRange(car.speed, 30f, 40f);
    }
}
