/*
 * Checks the engine's side systems by stepping a sedan from the rig in a host and reading the
 * controller's fields back. Each test turns on one use flag, writes fields or inputs directly,
 * advances the host and compares the result. Runs with pedal input over time go through Drive,
 * while the heat tests fix the engine speed and let the host run by itself. Exact equality is
 * asserted where a value must stop at a limit or stand still.
 */
using Sandbox.Engine.Core;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Powertrain;

/// <summary>Nitrous, turbo, fuel and heat: the engine's side systems, each switched on alone.</summary>
public class EngineSystemsTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// Rewrites both inputs before every frame, because the controller changes them itself: with an
    /// empty tank the throttle reads 0 after a frame that began at 1.
    /// </summary>
    static void Drive(Host host, VHX_CarController car, float seconds, float throttle, float boost = 0f)
    {
        // The small margin absorbs float rounding in the summed time, so one second gives 60
        // frames and not 61.
        for (float t = 0f; t < seconds - 1e-4f; t += Frame)
        {
            car.throttleInput = throttle;
            car.boostInput = boost;
            host.Frame(Frame);
        }
    }

    /// <summary>
    /// The last two rows each lower one input of the passing first row, so a failure points at that
    /// input.
    /// </summary>
    [Theory]
    [InlineData(50f, 1f, 1f, true)]
    [InlineData(5f, 0.8f, 0.8f, false)]    // the reserve must exceed 5 to be used
    [InlineData(50f, 0.79f, 1f, false)]
    [InlineData(50f, 1f, 0.79f, false)]
    public void NitrousIsUsedOnlyWithBoostThrottleAndReserve(float reserve, float boost, float throttle, bool consumed)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        car.useNOS = true;
        car.NoS = reserve;
        // One step with the processed inputs as written.
        car.boostInput = boost;
        car.throttleInput = throttle;
        host.FrameWithSteps(1);
        // Unused, the reservoir refills (the last use is long ago).
        if (consumed) Assert.True(car.NoS < reserve);
        else Assert.True(car.NoS > reserve);
    }

    [Fact]
    public void NitrousRefillsThreeSecondsAfterUseAndStopsAtFull()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        car.useNOS = true;
        Drive(host, car, 1f, throttle: 1f, boost: 1f);
        float afterUse = car.NoS;
        Assert.InRange(afterUse, 60f, 85f);

        // At 2.8 s the wait is still short of three seconds, so not even a partial refill is
        // allowed. The next second takes it to 3.8 s.
        Drive(host, car, 2.8f, throttle: 0f);
        Assert.Equal(afterUse, car.NoS);
        Drive(host, car, 1f, throttle: 0f);
        Assert.True(car.NoS > afterUse);

        // Equality with 100 shows that refilling ends at full and does not overshoot.
        Drive(host, car, 6f, throttle: 0f);
        Assert.Equal(100f, car.NoS);
    }

    [Fact]
    public void TurboBuildsWithThrottleAndRevsWithoutAnySoundSource()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        car.useTurbo = true;
        car.clutchInput = 1f;
        Drive(host, car, 2f, throttle: 1f);
        Assert.True(car.turboBoost > 20f, $"boost {car.turboBoost}");
        // Letting off from high boost is where the blow-off valve would sound.
        Drive(host, car, 1f, throttle: 0f);
        Assert.InRange(car.turboBoost, 0f, 20f);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void EmptyTankStopsTheEngineUntilRefilledAndRestarted()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        car.useFuelConsumption = true;
        car.fuelTank = 0.0005f;
        car.clutchInput = 1f;
        Drive(host, car, 1f, throttle: 1f);
        Assert.Equal(0f, car.fuelTank);
        Assert.False(car.engineRunning);
        // Drive wrote 1 before this frame, so the 0 comes from the controller cutting the
        // throttle.
        Assert.Equal(0f, car.throttleInput);

        // A restart on an empty tank must not leave the engine running.
        car.StartEngine(true);
        Drive(host, car, 0.2f, throttle: 1f);
        Assert.False(car.engineRunning);

        car.fuelTank = 10f;
        car.StartEngine(true);
        Drive(host, car, 0.2f, throttle: 1f);
        Assert.True(car.engineRunning);
        Assert.Equal(1f, car.throttleInput);
        Assert.InRange(car.fuelTank, 9f, 10f);
    }

    /// <summary>
    /// The huge rates would carry the heat far past either limit within half a second, so the exact
    /// result can come from the limit alone.
    /// </summary>
    [Theory]
    [InlineData(7000f, 100000f, 1f, 50f, 120f)]   // runaway heating stops at the top
    [InlineData(800f, 1f, 100000f, 60f, 15f)]     // hard cooling stops at the bottom
    public void EngineHeatStaysWithinItsRange(float rpm, float heatRate, float coolRate, float start, float expected)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        car.useEngineHeat = true;
        car.engineHeatRate = heatRate;
        car.engineCoolRate = coolRate;
        car.engineHeat = start;
        car.OverrideEngineRPM(rpm);
        host.RunFor(0.5f);
        Assert.Equal(expected, car.engineHeat);
    }

    [Fact]
    public void WarmEngineCoolsHarderAboveTheWaterThreshold()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        car.useEngineHeat = true;
        car.OverrideEngineRPM(0f);
        car.engineHeat = 80f;
        host.RunFor(1f);
        float below = 80f - car.engineHeat;
        // The revs stay as they were, so the two seconds differ in their starting heat. A loss of
        // 2 below the threshold would demand more than 10 above it.
        car.engineHeat = 100f;
        host.RunFor(1f);
        float above = 100f - car.engineHeat;
        Assert.True(above > below * 5f, $"cooled {above} above the threshold, {below} below");
    }
}
