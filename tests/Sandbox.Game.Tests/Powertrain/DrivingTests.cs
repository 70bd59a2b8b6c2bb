/*
 * Exercises the sedan's engine, clutch, gearbox and reverse logic frame by frame in a fresh host
 * per test. Pedals reach the car in two ways: PlayerSedan supplies an inputs object whose values
 * hold until changed, while tests on DrivenSedan write throttleInput and clutchInput directly
 * before each frame. Gears count from 0, and reverse is told by direction being -1, not by a gear
 * number. Shifts and engine starts take time, so many tests look at the state both before and
 * after the delay ends.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Powertrain;

/// <summary>The sedan driven on flat ground through its engine, clutch and gearbox.</summary>
public class DrivingTests
{
    const float Frame = 1f / 60f;

    // Far back on the ground so a long run stays on it.
    static VHX_CarController PlayerSedan(float throttle = 0f, float brake = 0f)
    {
        var car = VehicleRig.Sedan(new Vector3(0f, 0.02f, -170f));
        // The car takes its pedals from the inputs object below, so a pedal given here stays down
        // without being set again each frame.
        car.overrideInputs = true;
        car.inputs = new VHX_Inputs { throttleInput = throttle, brakeInput = brake };
        return car;
    }

    [Fact]
    public void FullThrottleAcceleratesUpThroughTheGearsOneAtATime()
    {
        using var host = VehicleRig.NewHost();
        var car = PlayerSedan(throttle: 1f);
        int lastGear = 0;
        float lastSpeed = 0f;
        // Gear 0 is where the car starts, so it is entered by hand; the loop adds only changes.
        var seen = new List<int> { 0 };
        for (int i = 0; i < 9 * 60; i++)
        {
            host.Frame(Frame);
            Assert.True(car.currentGear >= lastGear, $"shifted down from {lastGear} to {car.currentGear} under full throttle");
            Assert.True(car.currentGear - lastGear <= 1, "skipped a gear");
            if (car.currentGear != lastGear) seen.Add(car.currentGear);
            lastGear = car.currentGear;
            Assert.Equal(1, car.direction);
            Assert.InRange(car.engineRPMRaw, 0f, car.maxEngineRPM + 500f);
            // The pedal is held down throughout, so a zero here shows that the shift itself cut
            // the throttle.
            if (car.changingGear) Assert.Equal(0f, car.throttleInput);
            // True on the last frame of each simulated second (i = 59, 119 and so on), which gives
            // nine checks in 540 frames. Each asks for over 5 km/h more than the one before.
            if (i % 60 == 59)
            {
                // Speed grows second by second (the first second included).
                Assert.True(car.speed > lastSpeed + 5f, $"speed {car.speed} after {lastSpeed}");
                lastSpeed = car.speed;
            }
        }
        // Only the first two shifts are required; how many follow within 9 s is left open.
        Assert.Equal([0, 1, 2], seen.Take(3));
        Assert.True(car.speed > 80f, $"only {car.speed} km/h after 9 s");
        // Speed alone could come from sliding; this asks for over 20 m/s (72 km/h) along the car's
        // nose.
        Assert.True(Vector3.Dot(car.GetBody()!.Velocity, car.Transform.Forward) > 20f);
    }

    [Fact]
    public void RevLimiterHoldsAFreeRevvingEngineBelowItsTop()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        bool cut = false;
        float highest = 0f;
        // Both controls are written again before each frame, since the car changes throttleInput
        // itself: a gas cut leaves it at 0.
        for (int i = 0; i < 180; i++)
        {
            // Clutch pressed, foot down: nothing but the limiter holds the revs.
            car.throttleInput = 1f;
            car.clutchInput = 1f;
            host.Frame(Frame);
            cut |= car.cutGas;
            highest = MathF.Max(highest, car.engineRPM);
            Assert.True(car.engineRPMRaw <= car.maxEngineRPM + 500f);
            if (car.cutGas) Assert.Equal(0f, car.throttleInput);
        }
        Assert.True(cut);
        // The lower bound catches a limiter that cuts far too early, the upper one a limiter that
        // lets the revs run past the top.
        Assert.True(highest >= car.maxEngineRPM * 0.985f);
        Assert.True(highest < car.maxEngineRPM + 100f, $"engine reached {highest}");
        Assert.True(car.speed < 1f, "the pressed clutch must not drive");
    }

    [Fact]
    public void WithoutTheLimiterThePressedClutchRevsTowardTheTop()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        car.useRevLimiter = false;
        for (int i = 0; i < 240; i++)
        {
            car.throttleInput = 1f;
            car.clutchInput = 1f;
            host.Frame(Frame);
        }
        // Reaching 97% of the top shows that the engine can get there unaided, so in the limited
        // case it is the limiter that holds it.
        Assert.InRange(car.engineRPM, car.maxEngineRPM * 0.97f, car.maxEngineRPM + 500f);
    }

    [Fact]
    public void ReleasedClutchFollowsTheWheelsThroughTheGearAndFinalRatios()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        host.RunFor(0.5f);
        // Index 2 is the third gear, matching gears[2] in the expected value below.
        car.currentGear = 2;
        var rb = car.GetBody()!;
        rb.Velocity = car.Transform.Forward * 20f;
        // The speed is forced onto the body, so the wheels, clutch and engine need time to come to
        // matching speeds.
        host.RunFor(2f);
        var wheels = VehicleRig.EngineWheels(car);
        float wheelRpm = (MathF.Abs(wheels[2].Rpm) + MathF.Abs(wheels[3].Rpm)) / 2f;
        // With the clutch closed the engine turns at the mean speed of wheels 2 and 3 multiplied
        // by the final and gear ratios. The 5% tolerance allows for remaining slip.
        float expected = wheelRpm * car.finalRatio * car.gears[2].maxRatio;
        Assert.True(expected > 1000f);
        Assert.Equal(expected, car.engineRPM, expected * 0.05f);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.4f)]
    public void ShiftTakesItsDelayWithTheThrottleCut(float delay)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        host.RunFor(0.2f);
        car.gearShiftingDelay = delay;
        // The shift is flagged within this call, but currentGear changes only once the delay has
        // run out.
        car.GearShiftUp();
        Assert.True(car.changingGear);
        float t = 0f;
        // Stops two frames short of the delay, so rounding to whole frames cannot end the shift
        // inside the loop. For 0.1 s it runs to about 0.067 s, and the four frames after it reach
        // about 0.133 s.
        while (t < delay - 2f * Frame)
        {
            car.throttleInput = 1f;
            host.Frame(Frame);
            t += Frame;
            Assert.Equal(0, car.currentGear);
            Assert.True(car.changingGear);
            Assert.Equal(0f, car.throttleInput);
        }
        host.RunFor(4f * Frame);
        Assert.Equal(1, car.currentGear);
        Assert.False(car.changingGear);
    }

    [Fact]
    public void AutomaticClutchOpensDuringAShift()
    {
        using var host = VehicleRig.NewHost();
        var car = PlayerSedan(throttle: 1f);
        // Waits for a completed shift into gear 1 and a little longer, so that the clutch reading
        // taken next is from normal driving.
        host.RunUntil(() => car.currentGear == 1 && !car.changingGear, 10 * 60);
        host.RunFor(0.3f);
        float before = car.clutchInput;
        // Makes the shift longer than the 0.2 s run below, so the clutch is read while the shift
        // is still going on.
        car.gearShiftingDelay = 0.3f;
        car.GearShiftUp();
        host.RunFor(0.2f);
        Assert.True(car.changingGear);
        Assert.True(car.clutchInput > 0.9f && car.clutchInput > before, $"clutch {car.clutchInput}, was {before}");
    }

    [Fact]
    public void BrakeHeldAtAStandstillEngagesReverseAndDrivesBackwards()
    {
        using var host = VehicleRig.NewHost();
        var car = PlayerSedan(brake: 1f);
        // Time to notice the held brake at standstill, then the shift delay, then a margin.
        host.RunFor(0.1f + car.gearShiftingDelay + 0.1f);
        Assert.Equal(-1, car.direction);
        Assert.Equal(0, car.currentGear);

        host.RunFor(3f);
        float forward = Vector3.Dot(car.GetBody()!.Velocity, car.Transform.Forward);
        Assert.True(forward < -2f, $"forward velocity {forward}");
        Assert.True(car.engineRPM > car.minEngineRPM);

        // Letting go of the control that now drives returns to first gear once nearly stopped.
        car.inputs.brakeInput = 0f;
        car.inputs.throttleInput = 1f;
        // The car is still rolling backwards, so the change of direction has to wait until the
        // throttle has nearly stopped it.
        Assert.True(host.RunUntil(() => car.direction == 1, 10 * 60));
        Assert.Equal(0, car.currentGear);
    }

    [Fact]
    public void ManualReverseDrivesBackwards()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        host.RunFor(0.2f);
        // Shifting down from gear 0 selects reverse, after the same delay as any shift.
        car.GearShiftDown();
        host.RunFor(car.gearShiftingDelay + 0.1f);
        Assert.Equal(-1, car.direction);
        for (int i = 0; i < 120; i++)
        {
            // In reverse chosen by hand the throttle drives the car, unlike the automatic case,
            // where the held brake does.
            car.throttleInput = 1f;
            host.Frame(Frame);
        }
        Assert.True(Vector3.Dot(car.GetBody()!.Velocity, car.Transform.Forward) < -2f);
    }

    [Fact]
    public void EngineStartsAfterItsDelayAndStopsAtOnce()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        host.RunFor(0.2f);
        Assert.True(car.engineRunning);

        car.KillEngine();
        // The running flag and the fuel drop within the call itself, while the revs are given 1.5
        // s to die away.
        Assert.False(car.engineRunning);
        Assert.Equal(0f, car.fuelInput);
        host.RunFor(1.5f);
        Assert.True(car.engineRPM < 50f, $"a stopped engine still turns at {car.engineRPM}");

        car.StartEngine();
        // Still starting at 0.8 s and running at 1.1 s, so the start delay must lie between the
        // two.
        host.RunFor(0.8f);
        Assert.False(car.engineRunning);
        Assert.True(car.EngineStarting);
        host.RunFor(0.3f);
        Assert.True(car.engineRunning);
        Assert.Equal(1f, car.fuelInput);
        host.RunFor(1f);
        // With no throttle the engine settles at its minimum speed, within 50 rpm.
        Assert.Equal(car.minEngineRPM, car.engineRPM, 50f);
    }

    [Theory]
    [InlineData("instant start", true)]
    [InlineData("toggle from off", false)]
    public void EngineCommands(string command, bool runningAtOnce)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        car.KillEngine();
        // Passing true skips the start delay. Toggling a stopped engine takes the delayed path, so
        // it is not yet running right after the call.
        if (command == "instant start") car.StartEngine(true);
        else car.ToggleEngine();
        Assert.Equal(runningAtOnce, car.engineRunning);
        host.RunFor(1.2f);
        Assert.True(car.engineRunning);
        // Toggling a running engine stops it at once, whichever way it was started.
        car.ToggleEngine();
        Assert.False(car.engineRunning);
    }

    [Fact]
    public void StoppingWhileStartingKeepsTheEngineOff()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        car.SetEngine(false);
        car.SetEngine(true);
        host.RunFor(0.5f);
        // Falls inside the start delay, so a start is pending. The 1.5 s that follow run past the
        // moment it would have finished, which shows that it was cancelled.
        car.KillEngine();
        host.RunFor(1.5f);
        Assert.False(car.engineRunning);
        Assert.False(car.EngineStarting);
    }

    [Fact]
    public void OverriddenEngineSpeedIsLeftAlone()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        car.OverrideEngineRPM(4321f);
        host.RunFor(0.5f);
        // Exact equality after half a second shows that neither idle control nor the clutch moved
        // the overridden value.
        Assert.Equal(4321f, car.engineRPM);
        Assert.Equal(4321f, car.engineRPMRaw);
    }
}
