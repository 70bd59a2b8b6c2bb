/*
 * Covers the way from a raw input record to the throttle, brake, handbrake, boost and steering
 * values the car acts on. The table-driven tests set a vehicle state, call ProcessInputs directly
 * and compare the results, so no physics step comes between setup and check. The remaining tests
 * run whole frames, because choosing the record and engaging reverse depend on the car's regular
 * updates. Tests that supply their own record set overrideInputs first, otherwise the car takes
 * the input manager's.
 */
using Sandbox.Engine.Core;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Tests.Vehicle;

public class InputProcessingTests
{
    /// <summary>One vehicle state and raw record, and the processed values it must give.</summary>
    public sealed class Case(string name)
    {
        /// <summary>
        /// 1 is forward, 0 neutral and -1 reverse.
        /// </summary>
        public int Direction = 1;
        /// <summary>
        /// The defaults describe a controllable automatic car in forward gear, so a case names only
        /// what differs from that.
        /// </summary>
        public bool Automatic = true, GearLever, CanControl = true, External, UseNos, ChangingGear, CutGas;
        public float Nos = 100f, Fuel = 1f;
        public float RawThrottle, RawBrake, RawHandbrake, RawBoost;
        // What an outside driver wrote into the processed fields.
        public float SetThrottle, SetBrake, SetHandbrake, SetBoost;
        /// <summary>
        /// Expected results. A case that leaves one of these out still asserts that the value is 0.
        /// </summary>
        public float Throttle, Brake, Handbrake, Boost;
        public bool EngineStops;
        /// <summary>
        /// The test runner shows this text, so a failing row can be told by its name.
        /// </summary>
        public override string ToString() => name;
    }

    /// <summary>
    /// Several rows sit on either side of a limit. Boost passes at a reserve of 5 and is refused at
    /// 4.9; it passes at throttle 0.75 and is refused at 0.7. The swap in reverse needs an
    /// automatic gearbox and no gear lever, so raw 0.6 and 0.3 come out as throttle 0.3 and brake
    /// 0.6 only when both hold.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("forward: throttle drives, brake brakes") { RawThrottle = 0.6f, RawBrake = 0.3f, Throttle = 0.6f, Brake = 0.3f },
        new("reverse: the controls swap") { Direction = -1, RawThrottle = 0.6f, RawBrake = 0.3f, Throttle = 0.3f, Brake = 0.6f },
        new("neutral: the brake still brakes") { Direction = 0, RawThrottle = 0.2f, RawBrake = 0.7f, Throttle = 0.2f, Brake = 0.7f },
        new("reverse with the gear lever: no swap") { Direction = -1, GearLever = true, RawThrottle = 0.6f, RawBrake = 0.3f, Throttle = 0.6f, Brake = 0.3f },
        new("manual gearbox in reverse: no swap") { Direction = -1, Automatic = false, RawThrottle = 0.6f, RawBrake = 0.3f, Throttle = 0.6f, Brake = 0.3f },
        new("out-of-range raw values are clamped") { RawThrottle = 1.5f, RawBrake = -0.5f, RawHandbrake = 2f, Throttle = 1f, Brake = 0f, Handbrake = 1f },
        new("handbrake passes through") { RawHandbrake = 0.7f, Handbrake = 0.7f },
        new("gear change cuts the throttle") { ChangingGear = true, RawThrottle = 1f, RawBrake = 0.4f, Throttle = 0f, Brake = 0.4f },
        new("rev limiter cuts throttle and brake") { CutGas = true, RawThrottle = 1f, RawBrake = 0.4f, Throttle = 0f, Brake = 0f },
        new("rev limiter in manual keeps the brake") { Automatic = false, CutGas = true, RawThrottle = 1f, RawBrake = 0.4f, Throttle = 0f, Brake = 0.4f },
        new("no fuel: no throttle, engine stops") { Fuel = 0f, RawThrottle = 1f, Throttle = 0f, EngineStops = true },
        new("boost with nitrous, reserve and throttle") { UseNos = true, RawThrottle = 0.8f, RawBoost = 1f, Throttle = 0.8f, Boost = 1f },
        new("boost at a reserve of exactly 5") { UseNos = true, Nos = 5f, RawThrottle = 0.75f, RawBoost = 0.5f, Throttle = 0.75f, Boost = 0.5f },
        new("boost below the reserve") { UseNos = true, Nos = 4.9f, RawThrottle = 1f, RawBoost = 1f, Throttle = 1f, Boost = 0f },
        new("boost below three-quarter throttle") { UseNos = true, RawThrottle = 0.7f, RawBoost = 1f, Throttle = 0.7f, Boost = 0f },
        new("boost without nitrous") { RawThrottle = 1f, RawBoost = 1f, Throttle = 1f, Boost = 0f },
        new("control taken away: at rest, handbrake on") { CanControl = false, RawThrottle = 1f, RawBrake = 0.5f, RawBoost = 1f, UseNos = true, Throttle = 0f, Brake = 0f, Handbrake = 1f },
        new("outside driver: its values stand, the raw record is ignored")
        {
            External = true, UseNos = true, RawThrottle = 0.1f, RawBrake = 1f, RawHandbrake = 1f,
            SetThrottle = 0.8f, SetBrake = 0.2f, SetHandbrake = 0.3f, SetBoost = 0.5f,
            Throttle = 0.8f, Brake = 0.2f, Handbrake = 0.3f, Boost = 0.5f,
        },
        new("outside driver without control keeps driving") { External = true, CanControl = false, SetThrottle = 0.5f, Throttle = 0.5f },
        new("outside driver still passes the boost gate") { External = true, UseNos = true, SetThrottle = 0.5f, SetBoost = 1f, Throttle = 0.5f, Boost = 0f },
        new("outside driver values are clamped") { External = true, SetThrottle = 3f, SetBrake = -1f, SetHandbrake = 1.5f, Throttle = 1f, Brake = 0f, Handbrake = 1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RawRecordBecomesProcessedInputs(Case c)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.Sedan();
        car.overrideInputs = true;
        // The raw values go in unclamped, since bringing them into range is part of what is
        // tested.
        car.inputs = new VHX_Inputs { throttleInput = c.RawThrottle, brakeInput = c.RawBrake, handbrakeInput = c.RawHandbrake, boostInput = c.RawBoost };
        car.direction = c.Direction;
        car.automaticGear = c.Automatic;
        car.gearLeverEngaged = c.GearLever;
        car.canControl = c.CanControl;
        car.externalController = c.External;
        car.useNOS = c.UseNos;
        car.NoS = c.Nos;
        car.fuelInput = c.Fuel;
        car.changingGear = c.ChangingGear;
        car.cutGas = c.CutGas;
        // Written for all cases, but expected to survive only with an external controller;
        // otherwise the raw record replaces them. With both at zero, a row could not tell the two
        // sources apart.
        car.throttleInput = c.SetThrottle;
        car.brakeInput = c.SetBrake;
        car.handbrakeInput = c.SetHandbrake;
        car.boostInput = c.SetBoost;

        // Called once and without a frame, so the gear, fuel and rev limiter state set above is
        // still what the method reads.
        car.ProcessInputs();

        Assert.Equal(c.Throttle, car.throttleInput, 5);
        Assert.Equal(c.Brake, car.brakeInput, 5);
        Assert.Equal(c.Handbrake, car.handbrakeInput, 5);
        Assert.Equal(c.Boost, car.boostInput, 5);
        // Cases that don't set EngineStops also assert that the engine is still running.
        Assert.Equal(!c.EngineStops, car.engineRunning);
    }

    [Fact]
    public void VehicleTakesTheInputManagersRecordUnlessItHasItsOwn()
    {
        using var host = VehicleRig.NewHost();
        // Kept to prove identity later: the car must use this very object, not one with equal
        // values.
        var shared = VHX_InputManager.Instance.inputs;
        // The manager refills its record from the devices every frame: mobile mode copies a set value.
        VHX_Core.Settings.mobileControllerEnabled = true;
        VHX_MobileControls.mobileInputs = new VHX_Inputs { throttleInput = 0.4f };
        var car = VehicleRig.Sedan();
        // One frame lets the manager refill its record and the car process it, giving 0.4 in the
        // car.
        host.Frame();
        Assert.Same(shared, car.inputs);
        Assert.Equal(0.4f, car.throttleInput, 5);

        var own = new VHX_Inputs { throttleInput = 0.9f };
        car.overrideInputs = true;
        // 0.9 differs from the mobile 0.4, so the value shows which record was read as well as the
        // reference does.
        car.inputs = own;
        host.Frame();
        Assert.Same(own, car.inputs);
        Assert.Equal(0.9f, car.throttleInput, 5);
    }

    /// <summary>
    /// Expected values are rate times time, starting from a steer input of 0: 5 x 0.05 = 0.25 at
    /// the full angle and 7.5 x 0.05 = 0.375 at half of it. With sensitivity off the input jumps
    /// straight to the control's 1.
    /// </summary>
    public static TheoryData<string, float, float, bool, float> SteeringRows => new()
    {
        // name, steer angle at creation, steer angle now, sensitivity on, expected steer input after 0.05 s
        { "full angle: 5 per second", 40f, 40f, true, 0.25f },
        { "half angle: 7.5 per second", 40f, 20f, true, 0.375f },
        { "zero angle at creation: full rate, no division by zero", 0f, 0f, true, 0.25f },
        { "sensitivity off: at once", 40f, 40f, false, 1f },
    };

    [Theory]
    [MemberData(nameof(SteeringRows))]
    public void SteeringMovesTowardTheControlAtALimitedRate(string name, float sceneAngle, float angleNow, bool sensitivity, float expected)
    {
        using var host = VehicleRig.NewHost();
        // Must be set before the sedan is made, because the rate depends on the angle the car had
        // at creation.
        VehicleRig.TemplateController.steerAngle = sceneAngle;
        var car = VehicleRig.Sedan();
        car.overrideInputs = true;
        car.inputs = new VHX_Inputs();
        car.useSteeringSensitivity = sensitivity;
        // Steering is still centred here, so this frame sets the 0.05 s time step without moving
        // the steer input away from 0.
        host.Frame(0.05f);
        // Changing the angle after creation gives the 40 to 20 row its ratio of one half.
        car.steerAngle = angleNow;
        car.inputs.steerInput = 1f;

        car.ProcessInputs();

        // A division by a zero creation angle would show up here as NaN or infinity.
        Assert.True(float.IsFinite(car.steerInput), name);
        Assert.Equal(expected, car.steerInput, 4);
    }

    [Fact]
    public void HeldBrakeAtStandstillEngagesReverseAndReleasingReturnsToFirst()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.Sedan();
        car.overrideInputs = true;
        car.inputs = new VHX_Inputs();
        // Lets the car settle to a standstill first, as reverse is engaged from rest.
        host.RunFor(1f);

        car.inputs.brakeInput = 1f;
        host.RunFor(0.5f);
        Assert.Equal(-1, car.direction);
        // Gear index 0 goes with both first and reverse; direction tells them apart.
        Assert.Equal(0, car.currentGear);
        // The brake control now drives the car backwards.
        Assert.Equal(1f, car.throttleInput, 5);

        car.inputs.brakeInput = 0f;
        host.RunFor(0.5f);
        Assert.Equal(1, car.direction);
    }

    [Fact]
    public void WithoutControlTheVehicleNeverEngagesReverse()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.Sedan();
        car.canControl = false;
        car.overrideInputs = true;
        // The same held brake engages reverse in the test above, so here only the missing control
        // can prevent it.
        car.inputs = new VHX_Inputs { brakeInput = 1f };
        host.RunFor(1f);
        Assert.Equal(1, car.direction);
        // Shows that the car did process its inputs: losing control applies the full handbrake.
        Assert.Equal(1f, car.handbrakeInput, 5);
    }
}
