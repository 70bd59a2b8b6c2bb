/*
 * Checks three ways the vehicle alters its wheels beyond plain driving: stability control braking
 * single wheels, a behaviour preset replacing friction curves, and drift mode loosening those
 * curves while wheels slide. The stability test sets the car's state and calls ApplyESP on each
 * wheel itself, whereas the drift test lets simulation steps do the work. Presets are switched
 * through the shared scene manager, which reaches the cars already in the scene. A last test
 * covers wheel mass taken from the body.
 */
using System.Numerics;
using Sandbox.Engine.Physics;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Wheels;

/// <summary>Stability control's single-wheel braking, the preset's friction curves and the drift blend.</summary>
public class StabilityAndDriftTests
{
    // B = brake torque 2000 × strength 0.25 = 500 N·m. Wheels held 50 N·m before.
    public static TheoryData<string, bool, bool, float, float, float, float[]> EspRows => new()
    {
        // name, understeer, oversteer, front slip, rear slip, foot brake, brake torque per wheel (FL, FR, RL, RR)
        { "understeer, rear sliding right: front right", true, false, 0f, 0.4f, 0f, new[] { 0f, 200f, 50f, 50f } },
        { "understeer, rear sliding left: front left", true, false, 0f, -0.4f, 0f, new[] { 200f, 0f, 50f, 50f } },
        { "oversteer, front sliding right: rear right", false, true, 0.6f, 0f, 0f, new[] { 50f, 50f, 0f, 300f } },
        { "oversteer, front sliding left: rear left", false, true, -0.6f, 0f, 0f, new[] { 50f, 50f, 300f, 0f } },
        { "neither: nothing", false, false, 0.6f, 0.4f, 0f, new[] { 50f, 50f, 50f, 50f } },
        { "the driver brakes: nothing", true, true, 0.6f, 0.4f, 0.5f, new[] { 50f, 50f, 50f, 50f } },
    };

    /// <summary>
    /// The slip scales the 500 N·m: 0.4 gives 200 and 0.6 gives 300. The other wheel on the same
    /// axle is set to 0, and the other axle keeps its 50.
    /// </summary>
    [Theory]
    [MemberData(nameof(EspRows))]
    public void StabilityControlBrakesTheWheelTheSlipPoints(string name, bool under, bool over, float frontSlip, float rearSlip, float brake, float[] expected)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        var wheels = WheelWorld.Wheels(car);
        // A torque of 50 beforehand tells a wheel left alone, still 50, from one that was released
        // to 0.
        foreach (var w in wheels) w.GetWheelCollider()!.BrakeTorque = 50f;
        car.ESP = true;
        car.underSteering = under;
        car.overSteering = over;
        car.frontSlip = frontSlip;
        car.rearSlip = rearSlip;
        car.brakeInput = brake;

        // No frame runs between setting the state and these calls, as a simulation step could
        // replace the slips and flags chosen above.
        foreach (var w in wheels) w.ApplyESP(car);

        for (int i = 0; i < 4; i++)
        {
            float got = wheels[i].GetWheelCollider()!.BrakeTorque;
            Assert.True(MathF.Abs(expected[i] - got) < 0.01f, $"{name}: wheel {i} {got}");
        }
    }

    [Fact]
    public void ThePresetShapesTheCurvesUnlessTheVehicleOverridesIt()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        var own = VehicleRig.Sedan(new Vector3(10f, 0.02f, 0f));
        // The override is set before the preset is switched, and the curve read next is the
        // baseline that must survive the switch.
        own.overrideBehavior = true;
        var ownBefore = own.FrontLeftWheelCollider!.GetWheelCollider()!.SidewaysFriction;

        VHX_Core.SceneManager.SetBehavior(3);

        var preset = VHX_Core.Settings.behaviorTypes[3];
        var wc = car.FrontLeftWheelCollider!.GetWheelCollider()!;
        var s = wc.SidewaysFriction;
        // The curves are compared with no frame in between, so SetBehavior must apply the preset
        // to existing wheels at once.
        Assert.Equal((preset.sidewaysExtremumSlip, preset.sidewaysExtremumValue, preset.sidewaysAsymptoteSlip, preset.sidewaysAsymptoteValue),
            (s.ExtremumSlip, s.ExtremumValue, s.AsymptoteSlip, s.AsymptoteValue));
        Assert.Equal(preset.forwardExtremumSlip, wc.ForwardFriction.ExtremumSlip);
        Assert.Equal(ownBefore, own.FrontLeftWheelCollider!.GetWheelCollider()!.SidewaysFriction);
    }

    [Fact]
    public void SlidingWheelsBlendTowardLooserCurvesUnderTheDriftPreset()
    {
        using var host = WheelWorld.NewHost();
        var car = WheelWorld.SettledSedan(host);
        VHX_Core.SceneManager.SetBehavior(3);
        host.RunFor(0.5f);
        var rear = car.RearLeftWheelCollider!;
        // The base curve is read after the preset is applied, because the blend starts from the
        // preset's curve and not from the one the sedan was created with.
        var baseSide = rear.baseSidewaysFrictionCurve.ExtremumValue;
        // Standing still nothing slips: the curves sit on their targets.
        Assert.True(car.driftMode);
        Assert.Equal(baseSide, rear.GetWheelCollider()!.SidewaysFriction.ExtremumValue, 2);

        // Sideways velocity of 8 m/s makes the wheels slide without any steering or throttle.
        car.GetBody()!.Velocity = car.Transform.Right * 8f;
        host.FrameWithSteps(5);

        float slid = rear.GetWheelCollider()!.SidewaysFriction.ExtremumValue;
        // Falling below 95 % of the base shows that the blend has begun, and 65 % is its lower
        // limit. The small margin allows for float rounding.
        Assert.True(slid < baseSide * 0.95f && slid >= baseSide * 0.65f - 1e-4f, $"{slid} of {baseSide}");
        var front = car.FrontLeftWheelCollider!;
        float frontForward = front.GetWheelCollider()!.ForwardFriction.ExtremumValue;
        // The front forward curve has a lower limit of 0.45 × 0.75 = 0.3375 of its base value.
        Assert.True(frontForward >= front.baseForwardFrictionCurve.ExtremumValue * 0.45f * 0.75f - 1e-4f);
    }

    [Fact]
    public void WheelMassFollowsTheBodyWhenTheSettingsFixIt()
    {
        using var host = VehicleRig.NewHost();
        // The mass is changed on the template before the sedan is made from it, so the wheels
        // already see 2000 when they are set up.
        VehicleRig.TemplateController.Get<RigidBody>()!.Mass = 2000f;
        var car = VehicleRig.Sedan();
        // 80 is 2000 / 25, so each wheel weighs 4 % of the body.
        Assert.All(VehicleRig.EngineWheels(car), w => Assert.Equal(80f, w.Mass, 3));
    }
}
