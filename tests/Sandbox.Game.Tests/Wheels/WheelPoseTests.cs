/*
 * Compares the transform of each wheel's model with the state of its collider after frames have
 * run. Most tests start from a sedan settled on flat ground, change inputs or wheel fields, let
 * the host advance and then read the model. Directions are taken into the car's own space before
 * they are measured, so the car's heading and lean drop out. Switching a wheel off and on is the
 * exception: its effects are checked at once, with no frame in between.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Wheels;

/// <summary>The visible wheel follows its collider every frame: position, spin, steer, camber and caster.</summary>
public class WheelPoseTests
{
    /// <summary>
    /// Unsigned angle in degrees, from 0 to 180. The clamp matters because rounding can push the
    /// dot product of two unit vectors just past 1, where Acos returns NaN. As the sign is lost,
    /// the mirror test checks the components separately.
    /// </summary>
    static float AngleBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void TheModelSitsInAPivotAtItsCentre()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.Sedan();
        foreach (var w in WheelWorld.Wheels(car))
        {
            var pivot = w.wheelModel!;
            Assert.StartsWith(Texts.WheelPivotPrefix, pivot.SceneObject.Name);
            // The wheel turns about its pivot, so a centre away from the pivot's position would
            // make it wobble as it spins.
            var centre = VHX_BoundsUtility.GetBoundsCenter(pivot);
            Assert.True(Vector3.Distance(centre, pivot.Position) < 1e-4f, $"{pivot.SceneObject.Name}: {centre} vs {pivot.Position}");
        }
    }

    [Fact]
    public void RollingAndSteeringWheelsFollowTheirCollidersEachFrame()
    {
        using var host = WheelWorld.NewHost();
        var car = WheelWorld.SettledSedan(host);
        car.throttleInput = 0.5f;
        car.steerInput = 0.6f;
        host.RunFor(1f);

        foreach (var w in WheelWorld.Wheels(car))
        {
            var wc = w.GetWheelCollider()!;
            wc.GetWorldPose(out var pos, out _);
            var model = w.wheelModel!;
            Assert.True(Vector3.Distance(pos, model.Position) < 1e-3f, $"{w.SceneObject.Name} at {model.Position}, wheel at {pos}");
            Assert.InRange(w.RotationValue, 0f, 360f);
            // The expected rotation is rebuilt from the wheel's own transform, with the
            // accumulated spin about X and the collider's steer angle about Y; the pose's rotation
            // is therefore discarded above.
            var expected = w.Transform.Rotation * Rot.Euler(w.RotationValue, wc.SteerAngle, 0f);
            Assert.True(Rot.Angle(expected, model.Rotation) < 0.05f, $"{w.SceneObject.Name}: off by {Rot.Angle(expected, model.Rotation)}");
        }
        // The front wheels point into the turn; the rear ones stay straight. The axle (right axis) shows the
        // steer without the spin.
        float Yaw(VHX_WheelCollider w)
        {
            // Steering by an angle a turns the right axis to (cos a, 0, -sin a), so Atan2(-Z, X)
            // gives a back, positive to the right. At 20 degrees the axle is about (0.94, 0,
            // -0.34).
            var axle = car.Transform.InverseTransformDirection(w.wheelModel!.Right);
            return MathF.Atan2(-axle.Z, axle.X) * 180f / MathF.PI;
        }
        Assert.True(Yaw(car.FrontLeftWheelCollider!) > 5f, $"front left yaw {Yaw(car.FrontLeftWheelCollider!)}");
        Assert.True(Yaw(car.FrontRightWheelCollider!) > 5f, $"front right yaw {Yaw(car.FrontRightWheelCollider!)}");
        Assert.True(MathF.Abs(Yaw(car.RearLeftWheelCollider!)) < 0.5f, $"rear yaw {Yaw(car.RearLeftWheelCollider!)}");
    }

    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(0f, 4f)]
    [InlineData(-2f, 5f)]
    public void CamberAndCasterTiltTheTwoSidesAsMirrorImages(float camber, float caster)
    {
        using var host = WheelWorld.NewHost();
        var car = WheelWorld.SettledSedan(host);
        var fl = car.FrontLeftWheelCollider!;
        var fr = car.FrontRightWheelCollider!;
        foreach (var w in new[] { fl, fr })
        {
            w.camber = camber;
            w.caster = caster;
            // Spin would carry the model's up axis round with it, so it is zeroed to leave the
            // tilt as what moves that axis.
            w.RotationValue = 0f;
        }
        host.Frame();

        var l = car.Transform.InverseTransformDirection(fl.wheelModel!.Up);
        var r = car.Transform.InverseTransformDirection(fr.wheelModel!.Up);
        // For small angles the two tilts combine like the sides of a right triangle: -2 and 5 give
        // √29, about 5.39 degrees. The exact angle is about 5.38, which agrees at the one decimal
        // compared.
        float tilt = MathF.Sqrt(camber * camber + caster * caster);
        Assert.Equal(tilt, AngleBetween(l, Vector3.UnitY), 1);
        Assert.Equal(tilt, AngleBetween(r, Vector3.UnitY), 1);
        // The sides tilt by opposite angles: camber leans both tops in (or out) alike, while caster leans
        // one side's top forward and the other's back.
        Assert.Equal(-l.X, r.X, 3);
        Assert.Equal(-l.Z, r.Z, 3);
        // Camber leans the top of a wheel sideways, caster fore or aft.
        Assert.Equal(camber != 0f, MathF.Abs(l.X) > 1e-3f);
        // The smallest tilt in the rows, 2 degrees, moves the axis by about 0.035, well clear of
        // the 0.001 that counts as none.
        Assert.Equal(caster != 0f, MathF.Abs(l.Z) > 1e-3f);
    }

    [Fact]
    public void AWheelWithoutModelWarnsAndOthersStillMove()
    {
        using var host = WheelWorld.NewHost();
        var car = WheelWorld.SettledSedan(host);
        var fl = car.FrontLeftWheelCollider!;
        // Only this wheel loses its model. The warning must name both the wheel and the car, and
        // the rear right wheel must still match its collider's pose, so the missing model may not
        // stop the update of the others.
        fl.wheelModel = null;
        car.throttleInput = 0.5f;
        host.RunFor(0.5f);

        Assert.True(host.Log.Contains(fl.SceneObject.Name + Texts.LogWheelModelMissingMiddle + car.SceneObject.Name + Texts.LogWheelModelMissingEnd, LogLevel.Warning));
        var rr = car.RearRightWheelCollider!;
        rr.GetWheelCollider()!.GetWorldPose(out var pos, out _);
        Assert.True(Vector3.Distance(pos, rr.wheelModel!.Position) < 1e-3f);
    }

    [Fact]
    public void DisablingAWheelZeroesItsCommandsAndHidesItsModel()
    {
        using var host = WheelWorld.NewHost();
        var car = WheelWorld.SettledSedan(host);
        car.throttleInput = 1f;
        car.steerInput = 1f;
        car.TCS = false;
        host.FrameWithSteps(1);
        var w = car.FrontLeftWheelCollider!;
        var wc = w.GetWheelCollider()!;
        // Torques are written after the last frame so nothing but the disabling can clear them.
        // The steer angle comes from the car's input, and the check below makes sure it was not
        // zero to begin with.
        wc.BrakeTorque = 300f;
        wc.MotorTorque = 300f;
        Assert.NotEqual(0f, wc.SteerAngle);

        w.Enabled = false;
        Assert.Equal((0f, 0f, 0f), (wc.MotorTorque, wc.BrakeTorque, wc.SteerAngle));
        Assert.False(w.wheelModel!.SceneObject.ActiveSelf);
        Assert.Equal(0f, w.totalSlip);

        // Enabling has to show the model again immediately, without waiting for a frame.
        w.Enabled = true;
        Assert.True(w.wheelModel!.SceneObject.ActiveSelf);
    }
}
