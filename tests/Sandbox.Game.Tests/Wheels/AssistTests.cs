using Sandbox.Engine.Core;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Wheels;

/// <summary>Anti-lock keeps braked wheels turning; traction control takes torque off spinning driven wheels.</summary>
public class AssistTests
{
    const float Speed = 15f;

    // Mean rpm of the front left wheel over the frames of a full stop from 15 m/s, as a share of its free-rolling rpm.
    static (float Share, bool Acted, float Speed) BrakeHard(bool abs)
    {
        using var host = WheelWorld.NewHost(Texts.GroundAsphalt);
        var car = WheelWorld.SettledSedan(host);
        car.ABS = abs;
        WheelWorld.Launch(car, Speed);
        host.FrameWithSteps(1);
        car.brakeInput = 1f;
        var wc = car.FrontLeftWheelCollider!.GetWheelCollider()!;
        float rolling = Speed / (2f * MathF.PI * wc.Radius) * 60f;
        float sum = 0f;
        bool acted = false;
        const int frames = 20;
        for (int i = 0; i < frames; i++)
        {
            host.FrameWithSteps(1);
            sum += wc.Rpm;
            acted |= car.ABSAct;
        }
        return (sum / frames / rolling, acted, WheelWorld.ForwardSpeed(car));
    }

    [Fact]
    public void AntiLockKeepsABrakedWheelTurningWhileTheCarSlows()
    {
        var locked = BrakeHard(abs: false);
        var held = BrakeHard(abs: true);

        Assert.True(locked.Share < 0.05f, $"without anti-lock {locked.Share}");
        Assert.False(locked.Acted);
        Assert.True(held.Share > 0.3f, $"with anti-lock {held.Share}");
        Assert.True(held.Acted);
        Assert.True(held.Speed < Speed - 1f, $"speed {held.Speed}");
    }

    // Rear-wheel drive from rest on ice: mean rear-left rpm over the frames, and whether traction control acted.
    static (float Rpm, bool Acted) SpinUp(bool tcs)
    {
        using var host = WheelWorld.NewHost(Texts.GroundIce);
        var car = WheelWorld.SettledSedan(host);
        car.TCS = tcs;
        car.InitGears();
        car.gears[0].maxSpeed = 1000;
        car.throttleInput = 1f;
        var wc = car.RearLeftWheelCollider!.GetWheelCollider()!;
        float sum = 0f;
        bool acted = false;
        const int frames = 30;
        for (int i = 0; i < frames; i++)
        {
            host.FrameWithSteps(1);
            sum += wc.Rpm;
            acted |= car.TCSAct;
        }
        return (sum / frames, acted);
    }

    [Fact]
    public void TractionControlHoldsBackASpinningDrivenWheel()
    {
        var free = SpinUp(tcs: false);
        var held = SpinUp(tcs: true);

        Assert.False(free.Acted);
        Assert.True(held.Acted);
        Assert.True(held.Rpm < free.Rpm * 0.7f, $"with {held.Rpm} without {free.Rpm}");
    }

    [Theory]
    // Light throttle spins a little (slip about 0.6); full throttle spins so hard that only the tyre's own grip is left.
    [InlineData(1, 0.33f)]
    [InlineData(-1, 0.33f)]
    [InlineData(1, 1f)]
    public void TractionControlTakesTheSlipShareTwiceOffTheTorque(int direction, float throttle)
    {
        using var host = WheelWorld.NewHost(Texts.GroundIce);
        var car = WheelWorld.SettledSedan(host);
        car.TCS = false;
        car.InitGears();
        car.gears[0].maxSpeed = 1000;
        car.direction = direction;
        car.throttleInput = throttle;
        host.FrameWithSteps(3);
        var w = car.RearLeftWheelCollider!;
        var wc = w.GetWheelCollider()!;
        float f = MathF.Abs(w.wheelSlipAmountForward);
        Assert.True(f > VHX_Core.GroundMaterials.frictions[5].slip && MathF.Sign(wc.Rpm) == direction, $"slip {f} rpm {wc.Rpm}");

        car.TCS = true;
        float torque = 800f * direction;
        w.ApplyMotorTorque(torque);

        // Once off in proportion to the slip, then the same share again, never past zero, and never below the
        // torque the tyre carries at the slip where control starts (or sliding, if lower).
        float k = car.TCSStrength;
        float once = torque - f * torque * k;
        float expected = direction > 0 ? MathF.Max(once - MathF.Max(once * f * k, 0f), 0f) : MathF.Min(once + MathF.Max(f * -once * k, 0f), 0f);
        var curve = w.forwardFrictionCurve;
        float floor = MathF.Min(curve.Evaluate(VHX_Core.GroundMaterials.frictions[5].slip), curve.AsymptoteValue) * curve.Stiffness *
                      w.wheelHit.Force * wc.Radius;
        Assert.True(floor > 0f);
        if (MathF.Abs(expected) < floor) expected = floor * direction;
        Assert.Equal(expected, wc.MotorTorque, 2);
        Assert.True(MathF.Abs(wc.MotorTorque) < MathF.Abs(torque));
        Assert.True(car.TCSAct);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void TractionControlKeepsTheTorqueThatSlowsAWheelTurningTheWrongWay(int spin)
    {
        using var host = WheelWorld.NewHost(Texts.GroundIce);
        var car = WheelWorld.SettledSedan(host);
        car.TCS = false;
        car.InitGears();
        car.gears[0].maxSpeed = 1000;
        car.direction = spin;
        car.throttleInput = 1f;
        host.FrameWithSteps(3);
        var w = car.RearLeftWheelCollider!;
        var wc = w.GetWheelCollider()!;
        Assert.True(MathF.Abs(w.wheelSlipAmountForward) > VHX_Core.GroundMaterials.frictions[5].slip && MathF.Sign(wc.Rpm) == spin,
            $"slip {w.wheelSlipAmountForward} rpm {wc.Rpm}");

        // A wheel spinning one way (like one rolling back on a hill) gets the full torque that turns it the other way.
        car.TCS = true;
        float torque = -800f * spin;
        w.ApplyMotorTorque(torque);
        Assert.Equal(torque, wc.MotorTorque);
        Assert.False(car.TCSAct);
    }
}
