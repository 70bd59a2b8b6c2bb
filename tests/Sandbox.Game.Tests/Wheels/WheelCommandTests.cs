/*
 * Drives single wheels of a sedan by hand: a test writes the car's state fields, calls the wheel's
 * apply methods and reads the torque that arrived at the wheel collider. No frame runs between
 * that setup and the check, so the written speeds, slip and inputs are what the wheel sees. The
 * two tables hold the boundary cases, while the separate tests cover the first value above the
 * dead band and the optional speed limiter.
 */
using Sandbox.Engine.Core;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Wheels;

/// <summary>Motor and brake torque as the wheel passes them on: the dead band, anti-lock and the speed cut-off.</summary>
public class WheelCommandTests
{
    /// <summary>
    /// Full means within 0.001 of the requested torque, None exactly zero, and Eased above zero but
    /// under 90% of the request, reached gradually.
    /// </summary>
    public enum Brake { Full, Eased, None }

    /// <summary>
    /// The rows bracket the thresholds instead of naming them: the slip target lies between 0.2 and
    /// 0.6, and the handbrake value that bypasses anti-lock lies above 0.1 and no higher than 0.2.
    /// </summary>
    public static TheoryData<string, bool, float, float, float, Brake, bool> BrakeRows => new()
    {
        // name, anti-lock on, handbrake, forward slip, torque, expected collider torque, expected anti-lock acting
        { "slip above the target eases the brake", true, 0f, 0.6f, 1000f, Brake.Eased, true },
        { "slip below the target brakes fully", true, 0f, 0.2f, 1000f, Brake.Full, false },
        { "backward slip counts by size", true, 0f, -0.6f, 1000f, Brake.Eased, true },
        { "handbrake 0.2 skips anti-lock", true, 0.2f, 1f, 1000f, Brake.Full, false },
        { "handbrake 0.1 does not", true, 0.1f, 1f, 1000f, Brake.Eased, true },
        { "anti-lock off", false, 0f, 1f, 1000f, Brake.Full, false },
        { "half a newton metre is none", true, 0f, 0f, 0.5f, Brake.None, false },
        { "one newton metre is none", true, 0f, 0f, 1f, Brake.None, false },
    };

    [Theory]
    [MemberData(nameof(BrakeRows))]
    public void BrakeTorquePassesAntiLockAndTheDeadBand(string name, bool abs, float handbrake, float slip, float torque, Brake expected, bool acting)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        // The run comes before the state is written, so its frames cannot overwrite the inputs,
        // speed and slip set below.
        host.RunFor(0.3f);
        var w = car.FrontLeftWheelCollider!;
        var wc = w.GetWheelCollider()!;
        car.ABS = abs;
        car.handbrakeInput = handbrake;
        car.speed = 60f;
        w.ApplyBrakeTorque(torque);
        // Ten steps of the regulator with the wheel held at that slip.
        var shares = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            // Slip is written again on each pass so the regulator meets the same value every time.
            // UpdateAntiLock must precede ApplyBrakeTorque, because the torque recorded here is
            // meant to show that step's easing. Ten steps of 0.02 s make 0.2 s of regulation.
            w.wheelSlipAmountForward = slip;
            w.UpdateAntiLock(car, 0.02f);
            w.ApplyBrakeTorque(torque);
            shares.Add(wc.BrakeTorque);
        }

        float applied = wc.BrakeTorque;
        switch (expected)
        {
            case Brake.Full: Assert.True(MathF.Abs(applied - torque) < 1e-3f, $"{name}: {applied}"); break;
            case Brake.None: Assert.Equal(0f, applied); break;
            case Brake.Eased:
                Assert.True(applied > 0f && applied < torque * 0.9f, $"{name}: {applied}");
                // Eased step by step, never dropped in one go.
                for (int i = 1; i < shares.Count; i++)
                    Assert.True(shares[i - 1] - shares[i] < torque * 0.35f, $"{name}: {string.Join(", ", shares)}");
                break;
        }
        Assert.True(acting == car.ABSAct, $"{name}: acting {car.ABSAct}");
    }

    /// <summary>
    /// The dead band is a threshold and not a subtraction: 1 gives 0, yet 1.5 arrives whole and not
    /// as 0.5.
    /// </summary>
    [Fact]
    public void JustAboveOneNewtonMetrePasses()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        var w = car.FrontLeftWheelCollider!;
        w.ApplyBrakeTorque(1.5f);
        Assert.Equal(1.5f, w.GetWheelCollider()!.BrakeTorque, 4);
    }

    // Gear 0 of the sedan's default table tops out at 40 km/h.
    public static TheoryData<string, bool, float, float, int, float, float> MotorRows => new()
    {
        // name, engine running, vehicle speed, wheel speed, direction, torque, expected collider torque
        { "drives", true, 0f, 0f, 1, 500f, 500f },
        { "one newton metre is none", true, 0f, 0f, 1, 1f, 0f },
        { "negative passes", true, 0f, 0f, 1, -1.5f, -1.5f },
        { "engine off", false, 0f, 0f, 1, 500f, 0f },
        { "top speed reached", true, 240f, 0f, 1, 500f, 0f },
        { "gear's speed reached", true, 30f, 40f, 1, 500f, 0f },
        { "just under the gear's speed", true, 30f, 39.9f, 1, 500f, 500f },
        { "reversing at 65% of gear 0", true, 20f, -26f, -1, -500f, 0f },
        { "reversing just under it", true, 20f, -25.9f, -1, -500f, -500f },
        { "rolling back in a forward gear is not cut early", true, 20f, -26f, 1, 500f, 500f },
    };

    /// <summary>
    /// Each limit cuts the torque to zero as soon as it is reached. The gear limit looks at wheel
    /// speed, so 40 cuts and 39.9 passes although the car does 30 in both rows. In reverse the
    /// limit is 0.65 × 40 = 26, and it applies only when direction is -1: the same wheel speed of
    /// -26 with direction 1 keeps its 500.
    /// </summary>
    [Theory]
    [MemberData(nameof(MotorRows))]
    public void MotorTorqueIsCutAtTheSpeedLimits(string name, bool running, float speed, float wheelSpeed, int direction, float torque, float expected)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        car.InitGears();
        car.engineRunning = running;
        car.speed = speed;
        car.direction = direction;
        car.currentGear = 0;
        var w = car.RearLeftWheelCollider!;
        w.wheelSpeed = wheelSpeed;

        w.ApplyMotorTorque(torque);

        Assert.True(MathF.Abs(expected - w.GetWheelCollider()!.MotorTorque) < 1e-4f, $"{name}: {w.GetWheelCollider()!.MotorTorque}");
    }

    [Theory]
    [InlineData(99f, 500f)]
    [InlineData(100f, 0f)]
    public void TheSpeedLimiterCutsAtItsSpeed(float speed, float expected)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        car.InitGears();
        // Lifts gear 0's limit from 40 to far above the limiter's 100, so that a cut at 100 can be
        // put down to the limiter. It is set after InitGears so that call cannot replace it.
        car.gears[0].maxSpeed = 1000;
        car.limitMaxSpeed = true;
        car.limitMaxSpeedAt = 100f;
        car.speed = speed;
        var w = car.RearLeftWheelCollider!;

        w.ApplyMotorTorque(500f);

        Assert.Equal(expected, w.GetWheelCollider()!.MotorTorque);
    }
}
