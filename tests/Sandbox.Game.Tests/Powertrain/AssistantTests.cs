/*
 * Checks the sedan's driving aids: steering, traction and angular drag helpers, and the front
 * anti-roll bar. Each test builds a fresh host and car, lets the car settle, then writes
 * velocities or rotation straight onto the body and steps the simulation. Effects are judged
 * either by comparing two runs that differ in one setting or by recomputing the expected value
 * from the car's own readings. The host must exist before the car is created and must stay alive
 * while the car is read.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Powertrain;

public class AssistantTests
{
    /// <summary>
    /// All is the union of the three bits (1 + 2 + 4 = 7), so HasFlag is true for each helper when
    /// All is passed.
    /// </summary>
    [Flags]
    public enum Helpers { None = 0, Steering = 1, Traction = 2, AngularDrag = 4, All = 7 }

    // A car settled on the ground, then sent forward while spinning about its vertical axis; returns the yaw
    // rate left after a short slide.
    static float YawRateAfterSpin(Helpers helpers, float spin)
    {
        // Each call has its own host, so the bare and the helped run start from the same state and
        // nothing carries over.
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        car.steeringHelper = helpers.HasFlag(Helpers.Steering);
        car.tractionHelper = helpers.HasFlag(Helpers.Traction);
        car.angularDragHelper = helpers.HasFlag(Helpers.AngularDrag);
        // The strengths are set in every run, also with the helpers off, so that only the switches
        // differ between runs.
        car.steerHelperAngularVelStrength = 1f;
        car.steerHelperLinearVelStrength = 1f;
        car.tractionHelperStrength = 1f;
        car.angularDragHelperStrength = 1f;
        // Stability control would be a second influence on the yaw, so it stays out of both runs.
        car.ESP = false;
        host.RunFor(0.5f);
        var rb = car.GetBody()!;
        // Gives every run the same starting drag. The angular drag helper replaces it: at 20 m/s
        // (72 km/h) and strength 1 it works out to 72 / 1000 * 10 = 0.72.
        rb.AngularDrag = 0.05f;
        rb.Velocity = car.Transform.Forward * 20f;
        rb.AngularVelocity = new Vector3(0f, spin, 0f);
        host.RunFor(0.3f);
        return rb.AngularVelocity.Y;
    }

    [Theory]
    [InlineData(Helpers.Steering, 1.5f)]
    [InlineData(Helpers.Steering, -1.5f)]
    [InlineData(Helpers.AngularDrag, 1.5f)]
    [InlineData(Helpers.All, 1.5f)]
    [InlineData(Helpers.All, -1.5f)]
    public void HelpersCalmTheYawOfASpinningCar(Helpers helpers, float spin)
    {
        float bare = YawRateAfterSpin(Helpers.None, spin);
        float helped = YawRateAfterSpin(helpers, spin);
        // The sign is checked first: if the bare car had stopped or reversed its spin, comparing
        // magnitudes would say nothing about the helpers.
        Assert.True(MathF.Sign(bare) == MathF.Sign(spin), "the bare car keeps spinning the same way");
        Assert.True(MathF.Abs(helped) < MathF.Abs(bare) * 0.9f, $"yaw rate {helped} with helpers, {bare} without");
    }

    [Fact]
    public void SteeringHelperWaitsForItsMarkersAndForContactOnEveryWheel()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        car.steeringHelper = true;
        host.RunFor(0.5f);
        Assert.NotNull(car.Transform.Find(Texts.SteeringDirectionMarker));
        Assert.NotNull(car.Transform.Find(Texts.VelocityDirectionMarker));

        // One wheel off the ground: the helper leaves the spin alone.
        var rb = car.GetBody()!;
        // With no suspension travel and the wheel raised by a metre, its ground contact is lost
        // while the other three wheels stay as they were.
        car.RearRightWheelCollider!.GetWheelCollider()!.SuspensionDistance = 0f;
        car.RearRightWheelCollider!.Transform.LocalPosition += new Vector3(0f, 1f, 0f);
        host.RunFor(0.1f);
        Assert.False(car.RearRightWheelCollider!.isGrounded);
        // The yaw angle serves as evidence that the helper ran: had it worked on the new velocity
        // and spin, this stored value would have changed.
        float before = car.VelocityYawAngle;
        rb.AngularVelocity = new Vector3(0f, 1f, 0f);
        rb.Velocity = car.Transform.Forward * 10f;
        host.FrameWithSteps(1);
        Assert.Equal(before, car.VelocityYawAngle);
    }

    [Theory]
    [InlineData(10f, 1.5f, true)]     // steering toward where the car slides: front grip eased
    [InlineData(-10f, 1.5f, false)]   // steering away from it: full grip
    public void TractionHelperEasesFrontGripWhenSteeringAgainstTheSlide(float steer, float spin, bool eased)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        car.tractionHelper = true;
        car.tractionHelperStrength = 0.2f;
        car.steeringType = VHX_CarController.SteeringType.Constant;
        host.RunFor(0.5f);
        var rb = car.GetBody()!;
        // Sliding sideways to the right while moving forward.
        rb.Velocity = car.Transform.Forward * 10f + car.Transform.Right * 4f;
        rb.AngularVelocity = new Vector3(0f, spin, 0f);
        // The steer input is a fraction of 40, so the row's 10 becomes 0.25 and -10 becomes -0.25.
        car.steerInput = steer / 40f;
        host.FrameWithSteps(1);
        host.FrameWithSteps(1);
        Assert.True(car.SlipAngle != 0f);
        float fl = car.FrontLeftWheelCollider!.tractionHelpedSidewaysStiffness;
        float fr = car.FrontRightWheelCollider!.tractionHelpedSidewaysStiffness;
        Assert.Equal(fl, fr);
        // The expected stiffness follows from the measured slip angle: opposite signs of slip and
        // steer ease the grip by strength times yaw rate. A yaw rate of 1.5 gives 1 - 0.2 * 1.5 =
        // 0.7; otherwise it stays at exactly 1.
        if (car.SlipAngle * steer < 0f)
            Assert.Equal(1f - Math.Clamp(0.2f * MathF.Abs(car.YawRate), 0f, 1f), fl, 0.0001f);
        else Assert.Equal(1f, fl);
        // Ties the result to the row, so a slip angle of the wrong sign fails even when the
        // formula above agrees with it.
        Assert.Equal(eased, fl < 1f);
    }

    [Fact]
    public void AngularDragGrowsWithSpeed()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        car.angularDragHelper = true;
        car.angularDragHelperStrength = 0.5f;
        host.RunFor(0.2f);
        car.GetBody()!.Velocity = car.Transform.Forward * (100f / 3.6f);
        host.FrameWithSteps(1);
        // At 100 km/h and strength 0.5 this is 100 * 0.5 / 1000 * 10 = 0.5. The clamp limits the
        // drag to 10.
        Assert.Equal(Math.Clamp(car.speed * 0.5f / 1000f, 0f, 1f) * 10f, car.GetBody()!.AngularDrag, 0.0001f);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AntiRollAcrossTheFrontNeedsBothFrontWheels(bool bothEnabled, bool rollResisted)
    {
        // The car rolled onto its left side a little: the anti-roll bar pushes it back upright.
        float RollRate(float stiffness)
        {
            using var host = VehicleRig.NewHost();
            var car = VehicleRig.DrivenSedan();
            // The rear and vertical bars are zeroed so that the front stiffness is the only roll
            // resistance that differs between the two runs.
            car.antiRollRearHorizontal = 0f;
            car.antiRollVertical = 0f;
            car.antiRollFrontHorizontal = stiffness;
            if (!bothEnabled) car.FrontRightWheelCollider!.Enabled = false;
            host.RunFor(0.5f);
            var rb = car.GetBody()!;
            // Tilts the body by 4 degrees and stops its spin, so the roll rate after three steps
            // comes from the forces of those steps alone.
            car.Transform.Rotation = Sandbox.Engine.Mathematics.Rot.Euler(0f, 0f, 4f) * car.Transform.Rotation;
            rb.AngularVelocity = Vector3.Zero;
            host.FrameWithSteps(3);
            // The part of the spin about the car's forward axis is its roll rate.
            return Vector3.Dot(rb.AngularVelocity, car.Transform.Forward);
        }
        float without = RollRate(0f);
        float with = RollRate(60000f);
        // With one front wheel disabled, even a 60000 bar has to leave the roll rate equal to the
        // run without it.
        if (rollResisted) Assert.True(MathF.Abs(with - without) > 0.01f, $"roll rate {with} with the bar, {without} without");
        else Assert.Equal(without, with, 1e-5f);
    }
}
