/*
 * Checks how the car controller turns steering input and speed into wheel angles, and how it
 * derives drift, counter-steering and stability flags from wheel slip. Tests write the
 * controller's public fields directly, then either step the host so the car recomputes its state,
 * or call ProcessInputs alone to see the input shaping without physics. Slips must be written just
 * before the step or call that reads them. Helpers that aren't under test are switched off where
 * they could change the expected number.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.Vehicle;
using static Sandbox.Game.Vehicle.VHX_CarController;

namespace Sandbox.Game.Tests.Powertrain;

public class SteeringTests
{
    /// <summary>
    /// The curve runs from 30 degrees at 0 to 10 at 100 km/h, so 50 gives 20, and past the last key
    /// it holds 10. Simple blends from the scene's 40 degrees to 5 at 120 km/h: 60 is halfway,
    /// 22.5. Constant ignores speed.
    /// </summary>
    [Theory]
    [InlineData(SteeringType.Curve, 0f, 30f)]
    [InlineData(SteeringType.Curve, 50f, 20f)]
    [InlineData(SteeringType.Curve, 150f, 10f)]     // past the last key
    [InlineData(SteeringType.Simple, 0f, 40f)]      // the scene angle
    [InlineData(SteeringType.Simple, 60f, 22.5f)]
    [InlineData(SteeringType.Simple, 120f, 5f)]
    [InlineData(SteeringType.Simple, 200f, 5f)]
    [InlineData(SteeringType.Constant, 0f, 40f)]
    [InlineData(SteeringType.Constant, 150f, 40f)]
    public void SteerAngleBySpeed(SteeringType type, float kmh, float expected)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        host.FrameWithSteps(1);
        car.steeringType = type;
        car.steerAngleCurve = KeyedCurve.Linear(0f, 30f, 100f, 10f);
        car.highspeedsteerAngle = 5f;
        car.highspeedsteerAngleAtspeed = 120f;
        // Velocity is in m/s, hence the 3.6. The step after it makes the car measure its speed and
        // choose the angle from it.
        car.GetBody()!.Velocity = car.Transform.Forward * (kmh / 3.6f);
        host.FrameWithSteps(1);
        // Confirms that the step left the speed as set; otherwise the angle would be checked at
        // the wrong speed.
        Assert.Equal(kmh, car.speed, 0.01f);
        Assert.Equal(expected, car.steerAngle, 0.01f);
    }

    [Fact]
    public void FrontWheelsTurnByTheInputShareOfTheSteerAngle()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        car.steeringType = SteeringType.Constant;
        car.steerInput = 0.5f;
        host.FrameWithSteps(1);
        var wheels = VehicleRig.EngineWheels(car);
        // The left wheel is the outer one of a right turn: the steering geometry turns it a little less.
        Assert.Equal(20f * 0.9209f, wheels[0].SteerAngle, 0.01f);
        Assert.Equal(0f, wheels[2].SteerAngle);
    }

    /// <summary>
    /// Up to a slip of 1, the input is clamped to plus or minus (1 - |slip|): 0.4 leaves 0.6 either
    /// way, and 0.3 passes untouched. Beyond 1 the raw input no longer matters: the result is the
    /// excess over 1 with the sign of the slip, so 1.5 gives 0.5. At exactly 1 nothing is left.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 1f, 0.6f)]
    [InlineData(0.4f, -1f, -0.6f)]
    [InlineData(-0.4f, 0.3f, 0.3f)]
    [InlineData(1.5f, -0.2f, 0.5f)]     // sliding hard: steer into the slide
    [InlineData(-1.5f, 0.9f, -0.5f)]
    [InlineData(1f, 0.7f, 0f)]
    public void LimiterHoldsTheSteeringWithinTheSideSlip(float slip, float raw, float expected)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.Sedan();
        car.overrideInputs = true;
        // With sensitivity and counter-steering off, the limiter alone shapes the result.
        car.useSteeringSensitivity = false;
        car.useCounterSteering = false;
        car.useSteeringLimiter = true;
        car.inputs = new VHX_Inputs { steerInput = raw };
        // All wheels get the same slip, so their average is that slip. No physics step follows
        // that could measure it anew.
        foreach (var w in car.GetAllWheelColliders()) w.wheelSlipAmountSideways = slip;
        car.ProcessInputs();
        Assert.Equal(expected, car.steerInput, 0.0001f);
    }

    [Fact]
    public void LimiterWithoutWheelsLeavesTheSteeringAlone()
    {
        using var host = Host.Headless();
        // A controller on a bare object has no wheels to average a slip over, and the input must
        // still come through unchanged and not as NaN.
        var car = new SceneObject("Bare").Add<VHX_CarController>();
        car.overrideInputs = true;
        car.useSteeringSensitivity = false;
        car.inputs = new VHX_Inputs { steerInput = 0.7f };
        car.ProcessInputs();
        Assert.Equal(0.7f, car.steerInput);
    }

    [Fact]
    public void CounterSteeringFollowsTheRearDrift()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.Sedan();
        car.overrideInputs = true;
        car.useCounterSteering = true;
        car.counterSteeringFactor = 0.5f;
        car.RearLeftWheelCollider!.wheelSlipAmountSideways = 0.4f;
        car.RearRightWheelCollider!.wheelSlipAmountSideways = 0.2f;
        // A frame too short for a physics step measures the drift; the next input processing turns it into
        // counter-steering.
        host.Frame(0.001f);
        // The drift is the mean of the two rear slips: (0.4 + 0.2) / 2.
        Assert.Equal(0.3f, car.DriftAmount, 0.0001f);
        car.ProcessInputs();
        // Drift times the factor: 0.3 * 0.5.
        Assert.Equal(0.15f, car.counterSteerInput, 0.0001f);
    }

    /// <summary>
    /// The tilted rests show that the turn is added to the model's own pose; a car that overwrote
    /// the rotation would pass only with a zero rest.
    /// </summary>
    public static TheoryData<SteeringWheelRotateAround, Vector3> RestRotations => new()
    {
        { SteeringWheelRotateAround.ZAxis, Vector3.Zero },
        { SteeringWheelRotateAround.ZAxis, new Vector3(20f, 0f, 0f) },
        { SteeringWheelRotateAround.XAxis, Vector3.Zero },
        { SteeringWheelRotateAround.YAxis, new Vector3(0f, 0f, 15f) },
    };

    [Theory]
    [MemberData(nameof(RestRotations))]
    public void CockpitWheelTurnsAboutItsAxisAndReturnsToItsRest(SteeringWheelRotateAround around, Vector3 restEuler)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        var model = new SceneObject("Steering Wheel");
        model.Transform.SetParent(car.Transform, keepWorldPose: false);
        var rest = Rot.Euler(restEuler);
        // The rest pose is set before the car is given the model, so the car can't take another
        // pose for the rest.
        model.Transform.LocalRotation = rest;
        car.SteeringWheel = model.Transform;
        car.steeringWheelRotateAround = around;
        car.steeringType = SteeringType.Constant;

        car.steerInput = 0.5f;
        // Half a second gives the model time to reach its angle; the checks allow a small
        // remainder.
        host.RunFor(0.5f);
        var axis = around switch
        {
            SteeringWheelRotateAround.XAxis => Vector3.UnitX,
            SteeringWheelRotateAround.YAxis => Vector3.UnitY,
            _ => Vector3.UnitZ,
        };
        // The right-hand factor applies first, so the turn is about the model's own axis and the
        // rest tilt comes on top. Half input at 40 degrees is 20, scaled by the multiplier, with
        // the sign reversed.
        var turned = rest * Rot.AngleAxis(0.5f * 40f * -car.steeringWheelAngleMultiplier, axis);
        Assert.True(Rot.Angle(turned, model.Transform.LocalRotation) < 1f);

        car.steerInput = 0f;
        host.RunFor(0.5f);
        Assert.True(Rot.Angle(rest, model.Transform.LocalRotation) < 0.5f,
            $"the wheel rests {Rot.Angle(rest, model.Transform.LocalRotation)} degrees off centre");
    }

    /// <summary>
    /// An axle's slip is the sum of its two wheels and its size is compared with 0.5: 0.2 each
    /// makes 0.4, below it; 0.25 each makes 0.5, which counts; -0.5 each makes -1, which counts
    /// despite its sign.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.1f, false, false)]
    [InlineData(0.2f, 0.25f, false, true)]      // exactly at the threshold counts
    [InlineData(-0.5f, 0f, true, false)]
    [InlineData(0.6f, -0.6f, true, true)]
    public void StabilityStateComesFromEachAxlesSlip(float frontEach, float rearEach, bool under, bool over)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        car.ESP = true;
        car.ESPThreshold = 0.5f;
        SetSlips(car, frontEach, rearEach);
        host.FrameWithSteps(1);
        Assert.Equal(2f * frontEach, car.frontSlip, 0.0001f);
        Assert.Equal(2f * rearEach, car.rearSlip, 0.0001f);
        Assert.Equal(under, car.underSteering);
        Assert.Equal(over, car.overSteering);
        Assert.Equal(under || over, car.ESPAct);

        car.ESPBroken = true;
        // The slips are written again so that the cleared flags come from the broken ESP and not
        // from slips the first step changed.
        SetSlips(car, frontEach, rearEach);
        host.FrameWithSteps(1);
        Assert.False(car.ESPAct || car.underSteering || car.overSteering);
        // No row has a front slip of 0, so this shows that the old sum is reset and not left over.
        Assert.Equal(0f, car.frontSlip);
    }

    static void SetSlips(VHX_CarController car, float front, float rear)
    {
        car.FrontLeftWheelCollider!.wheelSlipAmountSideways = front;
        car.FrontRightWheelCollider!.wheelSlipAmountSideways = front;
        car.RearLeftWheelCollider!.wheelSlipAmountSideways = rear;
        car.RearRightWheelCollider!.wheelSlipAmountSideways = rear;
    }
}
