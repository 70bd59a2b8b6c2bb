using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.Vehicle;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Wheels;

/// <summary>
/// The sedan's suspension never throws the car: a wheel ray that grazes a steep face, or a wheel driven past its
/// bump stop, pushes back no more than stops the wheel's share of the car within the step.
/// </summary>
public class SuspensionStopTests(ITestOutputHelper output)
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// A ramp whose foot stands a step above the ground: pitched up at the step, the rear wheels' rays lean
    /// forward into the ramp's end face, a near-vertical hit.
    /// </summary>
    /// Where the rays land depends on the run-up to a few centimetres: from 19.6 m they hit the end face, from
    /// the others the ramp's top just past the foot, which drives the rear wheels past their bump stops.
    [Theory]
    [InlineData(19.0f)]
    [InlineData(19.6f)]
    [InlineData(20.0f)]
    public void A_wheel_ray_grazing_a_steep_face_does_not_throw_the_car_up(float before)
    {
        using var host = VehicleRig.NewHost();
        var ramp = new SceneObject("Ramp");
        ramp.Transform.Position = new Vector3(-35f, 0.9f, -35f);
        ramp.Transform.Rotation = Rot.Euler(-15f, -120f, 0f);
        ramp.Add<BoxCollider>().Size = new Vector3(8f, 0.5f, 7f);
        var a = ramp.Transform.TransformPoint(new Vector3(0f, 0.25f, -3.5f));
        var b = ramp.Transform.TransformPoint(new Vector3(0f, 0.25f, 3.5f));
        var (foot, lip) = a.Y < b.Y ? (a, b) : (b, a);
        var heading = Vector3.Normalize(new Vector3(lip.X - foot.X, 0f, lip.Z - foot.Z));
        var start = new Vector3(foot.X, 0.02f, foot.Z) - heading * before;
        var car = VehicleRig.Sedan(start);
        car.Transform.Rotation = Rot.Euler(0f, MathF.Atan2(heading.X, heading.Z) * MathX.Rad2Deg, 0f);
        var body = car.GetBody()!;
        body.Velocity = heading * (70f / 3.6f);
        car.overrideInputs = true;
        car.inputs = new VHX_Inputs { throttleInput = 1f };
        var wheels = VehicleRig.EngineWheels(car);

        float leastUp = 1f, t = 0f, riseBefore = 0f, peakRise = 0f, peakLoad = 0f, peakAt = 0f, pitchAt = 0f;
        while (t < 2.5f)
        {
            float vy = body.Velocity.Y;
            host.Frame(Dt); t += Dt;
            foreach (var w in wheels)
                if (w.GetGroundHit(out var hit)) { peakLoad = MathF.Max(peakLoad, hit.Force); leastUp = MathF.Min(leastUp, Vector3.Dot(hit.Normal, w.Transform.Up)); }
            if (body.Velocity.Y > peakRise) { peakRise = body.Velocity.Y; riseBefore = vy; peakAt = t; pitchAt = MathF.Asin(Math.Clamp(car.Transform.Forward.Y, -1f, 1f)) * MathX.Rad2Deg; }
        }
        float weight = body.Mass * 9.81f;
        output.WriteLine($"{before} m before the {foot.Y:0.000} m high foot: steepest hit up·n {leastUp:0.00}; peak rise {peakRise:0.0} m/s at {peakAt:0.00} s (from {riseBefore:0.0} m/s, pitch {pitchAt:0} deg), " +
            $"largest wheel load {peakLoad / 1000f:0.0} kN ({peakLoad / weight:0.0} x the car's weight)");
        // Driving up a 0.24 m step and a 15 degree ramp at 70 km/h lifts the car at a few metres a second at most.
        Assert.True(peakRise < 8f, $"thrown up at {peakRise:0.0} m/s");
        // Stopping a wheel's share of the car (about 370 kg) from a few m/s within one 0.02 s step takes some 60 kN.
        Assert.True(peakLoad < 5f * weight, $"a wheel pushed with {peakLoad / 1000f:0} kN");
    }
}
