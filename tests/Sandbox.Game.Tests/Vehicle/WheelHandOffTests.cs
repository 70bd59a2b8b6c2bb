using Sandbox.Engine.Core;
using Sandbox.Game.Vehicle;
using WheelType = Sandbox.Game.Vehicle.VHX_CarController.WheelType;

namespace Sandbox.Game.Tests.Vehicle;

/// <summary>What each wheel receives from the vehicle: motor torque, steering and brakes.</summary>
public class WheelHandOffTests
{
    // Wheel order in the expectations: front left, front right, rear left, rear right.
    [Theory]
    [InlineData(WheelType.FWD, new[] { true, true, false, false })]
    [InlineData(WheelType.RWD, new[] { false, false, true, true })]
    [InlineData(WheelType.AWD, new[] { true, true, true, true })]
    [InlineData(WheelType.BIASED, new[] { true, true, true, true })]
    public void EngineTorqueIsSharedEquallyByThePoweredWheels(WheelType type, bool[] powered)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        car.wheelTypeChoise = type;
        car.throttleInput = 1f;
        // The wheels take their drive role in their own step; the vehicle counts them in the next.
        host.FrameWithSteps(2);

        int count = powered.Count(p => p);
        Assert.Equal(count, car.poweredWheels);
        float share = VehicleRig.UnsplitTorque(car) / count;
        Assert.True(share > 1f);
        var wheels = VehicleRig.EngineWheels(car);
        for (int i = 0; i < 4; i++) Assert.Equal(powered[i] ? share : 0f, wheels[i].MotorTorque, 2);
    }

    [Fact]
    public void WithNoPoweredWheelNoWheelGetsTorque()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        car.overrideAllWheels = true;
        foreach (var w in car.GetAllWheelColliders()) w.canPower = false;
        car.throttleInput = 1f;
        host.FrameWithSteps(2);

        Assert.Equal(0, car.poweredWheels);
        Assert.All(VehicleRig.EngineWheels(car), w => Assert.Equal(0f, w.MotorTorque));
    }

    public static TheoryData<string, float, float, bool, float[]> BrakeRows => new()
    {
        // name, foot brake, handbrake, stability control acting, expected brake torque per wheel
        // (each wheel held 500 N·m before; rear wheels brake at 0.75, only they take the handbrake)
        { "foot brake", 0.6f, 0f, false, new[] { 1200f, 1200f, 900f, 900f } },
        { "handbrake wins over the foot brake", 0.6f, 0.8f, false, new[] { 0f, 0f, 1600f, 1600f } },
        { "handbrake at 0.5 is not pulled", 0.6f, 0.5f, false, new[] { 1200f, 1200f, 900f, 900f } },
        { "brake below 0.05 releases", 0.04f, 0f, false, new[] { 0f, 0f, 0f, 0f } },
        { "released while stability control brakes: kept", 0f, 0f, true, new[] { 500f, 500f, 500f, 500f } },
        { "stability control does not hold back the foot brake", 0.5f, 0f, true, new[] { 1000f, 1000f, 750f, 750f } },
    };

    [Theory]
    [MemberData(nameof(BrakeRows))]
    public void BrakesFollowTheirPriority(string name, float brake, float handbrake, bool espActing, float[] expected)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        var wheels = VehicleRig.EngineWheels(car);
        foreach (var w in wheels) w.BrakeTorque = 500f;
        car.brakeInput = brake;
        car.handbrakeInput = handbrake;
        car.ESPAct = espActing;

        car.ApplyWheelForces();

        for (int i = 0; i < 4; i++) Assert.True(MathF.Abs(expected[i] - wheels[i].BrakeTorque) < 0.01f, $"{name}: wheel {i} {wheels[i].BrakeTorque}");
    }

    [Theory]
    [InlineData(0.5f, 40f, 20f)]
    [InlineData(-1f, 30f, -30f)]
    [InlineData(0f, 40f, 0f)]
    public void OnlySteeringWheelsTurn(float steer, float angle, float expected)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        var wheels = VehicleRig.EngineWheels(car);
        foreach (var w in wheels) w.SteerAngle = 12f;
        car.steerInput = steer;
        car.steerAngle = angle;

        car.ApplyWheelForces();

        // The front wheels turn with the steering (the steering geometry sets how far each one goes).
        Assert.Equal(MathF.Sign(expected), MathF.Sign(wheels[0].SteerAngle));
        Assert.Equal(MathF.Sign(expected), MathF.Sign(wheels[1].SteerAngle));
        Assert.True(MathF.Abs(wheels[0].SteerAngle - expected) <= 0.2f * MathF.Abs(expected));
        Assert.True(MathF.Abs(wheels[1].SteerAngle - expected) <= 0.2f * MathF.Abs(expected));
        Assert.Equal(0f, wheels[2].SteerAngle);
        Assert.Equal(0f, wheels[3].SteerAngle);
    }
}
