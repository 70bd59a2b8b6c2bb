/*
 * Calls ApplySteering on a sedan's two front wheels and reads the angle back from the wheel
 * collider underneath. No frame runs between the call and the check, so the angle has to be
 * written during the call itself. Both tests build their own host and car, so a toe set in one
 * cannot reach the other.
 */
using Sandbox.Game.Tests.Vehicle;

namespace Sandbox.Game.Tests.Wheels;

/// <summary>Steering geometry: in either turn the inner front wheel steers more than the outer one; toe adds outward.</summary>
public class SteeringTests
{
    // Defaults: wheel base 2.55 m, reference 6 m, track 1.5 m. Per-wheel factor = π/180 × 2.55 × atan(2.55 / (6 ∓ 0.75)) in degrees:
    // inner 1.1531, outer 0.9209.
    const float Inner = 1.1531f, Outer = 0.9209f;

    /// <summary>
    /// Input times angle is the base angle, and its sign decides which side takes the inner factor.
    /// Half right gives 0.5 × 30 = 15, hence about 13.81 on the left and 17.30 on the right.
    /// </summary>
    [Theory]
    [InlineData("right turn", 1f, 40f, 40f * Outer, 40f * Inner)]
    [InlineData("left turn", -1f, 40f, -40f * Inner, -40f * Outer)]
    [InlineData("half right", 0.5f, 30f, 15f * Outer, 15f * Inner)]
    [InlineData("half left", -0.5f, 30f, -15f * Inner, -15f * Outer)]
    [InlineData("straight", 0f, 40f, 0f, 0f)]
    public void TheInnerWheelSteersMoreInBothDirections(string name, float input, float angle, float left, float right)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        var fl = car.FrontLeftWheelCollider!;
        var fr = car.FrontRightWheelCollider!;

        fl.ApplySteering(input, angle);
        fr.ApplySteering(input, angle);

        float gotLeft = fl.GetWheelCollider()!.SteerAngle, gotRight = fr.GetWheelCollider()!.SteerAngle;
        Assert.True(MathF.Abs(left - gotLeft) < 0.01f, $"{name}: left {gotLeft}");
        Assert.True(MathF.Abs(right - gotRight) < 0.01f, $"{name}: right {gotRight}");
    }

    [Theory]
    [InlineData(0f, 2f, -2f)]
    [InlineData(1f, 40f * Outer + 2f, 40f * Inner - 2f)]
    public void ToePointsBothWheelsOutward(float input, float left, float right)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        var fl = car.FrontLeftWheelCollider!;
        var fr = car.FrontRightWheelCollider!;
        // Toe is a plain offset in degrees that the turn factor does not scale. At full input the
        // left wheel gets 36.84 + 2 = 38.84 and the right one 46.12 - 2 = 44.12.
        fl.toe = fr.toe = 2f;

        fl.ApplySteering(input, 40f);
        fr.ApplySteering(input, 40f);

        Assert.Equal(left, fl.GetWheelCollider()!.SteerAngle, 2);
        Assert.Equal(right, fr.GetWheelCollider()!.SteerAngle, 2);
    }
}
