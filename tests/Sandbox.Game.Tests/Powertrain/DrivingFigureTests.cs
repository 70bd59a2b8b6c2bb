/*
 * Drives the sedan for many simulated seconds and compares whole-car results with plausible
 * ranges. The tests hold on to the inputs object they give the car and change its pedals and
 * steering between frames, so the car must go on reading that same object.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Powertrain;

/// <summary>Whole-car figures on the flat test ground: acceleration, braking down the gears, body roll.</summary>
public class DrivingFigureTests
{
    const float Frame = 1f / 60f;

    static VHX_CarController Player(Vector3 at, VHX_Inputs inputs)
    {
        var car = VehicleRig.Sedan(at);
        car.overrideInputs = true;
        car.inputs = inputs;
        return car;
    }

    [Fact]
    public void The_sedan_reaches_100_kmh_in_a_plausible_time_and_shifts_down_as_it_brakes()
    {
        using var host = VehicleRig.NewHost();
        var inputs = new VHX_Inputs { throttleInput = 1f };
        var car = Player(new Vector3(0, 0.02f, -180f), inputs);
        host.RunFor(0.5f, Frame);
        float t = 0f;
        // The 30 s cap ends the loop for a car that never gets to 100 km/h; the range check on t
        // then fails.
        while (car.speed < 100f && t < 30f) { host.Frame(Frame); t += Frame; }
        // The sedan's torque curve on its mass gives about 8.6 s here, like a brisk family car.
        Assert.InRange(t, 6f, 16f);
        int topGear = car.currentGear;
        Assert.True(topGear >= 2, $"still in gear {topGear} at 100 km/h");

        inputs.throttleInput = 0f;
        inputs.brakeInput = 1f;
        var gears = new List<int>();
        // Braking ends at 3 km/h, before a standstill, where a brake still held would engage
        // reverse. The limit is 12 s.
        for (int i = 0; i < 60 * 12 && car.speed > 3f; i++)
        {
            host.Frame(Frame);
            // Only changes are recorded: frames in gears 3, 3, 2, 2, 1 give the list 3, 2, 1.
            if (gears.Count == 0 || gears[^1] != car.currentGear) gears.Add(car.currentGear);
        }
        Assert.True(car.speed <= 3f, $"still at {car.speed} km/h");
        Assert.True(gears[^1] < topGear, $"gears while braking: {string.Join(",", gears)}");
        for (int i = 1; i < gears.Count; i++) Assert.True(gears[i] <= gears[i - 1], $"shifted up while braking: {string.Join(",", gears)}");
    }

    /// <summary>Mean body roll in degrees (the right axis's tilt from the horizontal) on a steady circle.</summary>
    static float SteadyTurnRoll(float antiRoll, out float speed)
    {
        using var host = VehicleRig.NewHost();
        var inputs = new VHX_Inputs();
        var car = Player(new Vector3(0, 0.02f, 0f), inputs);
        car.antiRollFrontHorizontal = antiRoll;
        car.antiRollRearHorizontal = antiRoll;
        host.RunFor(0.5f, Frame);
        inputs.steerInput = 0.6f;
        float roll = 0f;
        int samples = 0;
        for (int i = 0; i < 60 * 14; i++)
        {
            // Switching the throttle around 45 km/h holds both runs near the same speed. Roll
            // grows with cornering force, so runs at different speeds could not be compared.
            inputs.throttleInput = car.speed < 45f ? 0.6f : 0f;
            host.Frame(Frame);
            // The first 8 s of speeding up and turning in are left out; the mean covers roughly
            // the last 6 s.
            if (i <= 60 * 8) continue;
            // The Y part of the unit right axis is the sine of its tilt, so 0.05 means about 2.9
            // degrees. The clamp keeps a rounding error beyond 1 from turning into NaN.
            roll += MathF.Abs(MathF.Asin(Math.Clamp(car.Transform.Right.Y, -1f, 1f))) * MathX.Rad2Deg;
            samples++;
        }
        speed = car.speed;
        return roll / samples;
    }

    [Fact]
    public void Anti_roll_bars_reduce_the_body_roll_of_a_steady_turn()
    {
        float without = SteadyTurnRoll(0f, out float v0);
        float with = SteadyTurnRoll(8000f, out float v1);
        // Measured here: about 2.9 degrees without bars and 1.0 degree with 8,000 N bars, both at 45 km/h.
        Assert.InRange(v0, 40f, 50f);
        Assert.InRange(v1, 40f, 50f);
        // Without a noticeable roll in the bare run, the ratio below would compare noise.
        Assert.True(without > 0.3f, $"no roll to reduce: {without:0.00} degrees");
        Assert.True(with < without * 0.8f, $"roll with bars {with:0.00} degrees, without {without:0.00}");
    }
}
