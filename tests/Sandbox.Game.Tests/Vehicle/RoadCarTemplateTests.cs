/*
 * Compares the sedan, hatchback and pickup templates with the dimensions of their body shapes,
 * without spawning a car or running a frame. Each test starts a headless host that registers the
 * vehicle content, picks the template and shape by name and converts positions into the car's own
 * space. There X is sideways, Y is up and Z is forward, with the ground at Y = 0, so measurements
 * can be set directly against the shape's numbers.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Content;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Vehicle;

/// <summary>The road car templates against the body shapes they are built on: colliders, wheels and the hood view.</summary>
public class RoadCarTemplateTests(ITestOutputHelper output)
{
    public static TheoryData<string> Cars => new() { Texts.SedanTemplate, Texts.HatchbackTemplate, Texts.PickupTemplate };

    /// <summary>
    /// Names other than hatchback and pickup fall through to the sedan. A new car added to Cars
    /// needs its own arm here, or it would be tested as a sedan.
    /// </summary>
    static (Template Template, CarBodyShape Shape) Car(string name) => name switch
    {
        Texts.HatchbackTemplate => (VehicleContent.Hatchback!, CarBodyShape.Hatchback),
        Texts.PickupTemplate => (VehicleContent.Pickup!, CarBodyShape.Pickup),
        _ => (VehicleContent.Sedan!, CarBodyShape.Sedan),
    };

    /// <summary>
    /// Cancels the root's own position and rotation, so the checks don't depend on where the
    /// template stands.
    /// </summary>
    static Vector3 InCar(SceneObject root, Vector3 world) => root.Transform.InverseTransformPoint(world);

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_body_colliders_fill_the_shape_without_sticking_out(string name)
    {
        // The host comes first because the templates are read from what its content registration
        // produced.
        using var host = Host.Headless(new HostOptions { Content = VehicleContent.Register });
        var (template, shape) = Car(name);
        var root = template.Root;
        // Starts inverted, so the first box replaces both corners.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var box in root.GetAllInChildren<BoxCollider>())
        {
            var centre = InCar(root, box.Transform.TransformPoint(box.Center));
            // Only the centre is transformed, while the size is used as it stands. The bounds are
            // right for boxes that are aligned with the car and unscaled.
            min = Vector3.Min(min, centre - box.Size * 0.5f);
            max = Vector3.Max(max, centre + box.Size * 0.5f);
        }
        output.WriteLine($"{name}: colliders from {min} to {max}; body {shape.Width} x {shape.RoofHeight} x {shape.Length} m");
        // The colliders may stick out by 1 cm and fall short by 8 cm. A body 1.8 m wide would need
        // its right edge between 0.82 and 0.91.
        const float slack = 0.01f, reach = 0.08f;
        Assert.InRange(max.X, shape.Width * 0.5f - reach, shape.Width * 0.5f + slack);
        Assert.InRange(min.X, -shape.Width * 0.5f - slack, -shape.Width * 0.5f + reach);
        Assert.InRange(max.Z, shape.Length * 0.5f - reach, shape.Length * 0.5f + slack);
        Assert.InRange(min.Z, -shape.Length * 0.5f - slack, -shape.Length * 0.5f + reach);
        Assert.InRange(max.Y, shape.RoofHeight - reach, shape.RoofHeight + slack);
        // Clear of the ground at rest, but no higher than the sills.
        Assert.InRange(min.Y, shape.WheelRadius * 0.5f, shape.SillHeight + slack);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_wheels_sit_on_the_shapes_track_and_axles(string name)
    {
        using var host = Host.Headless(new HostOptions { Content = VehicleContent.Register });
        var (template, shape) = Car(name);
        var car = template.Root.Get<VHX_CarController>()!;
        (VHX_WheelCollider? Wheel, Transform? Model, float X, float Z)[] expected =
        [
            (car.FrontLeftWheelCollider, car.FrontLeftWheelTransform, -shape.TrackHalfWidth, shape.FrontAxleZ),
            (car.FrontRightWheelCollider, car.FrontRightWheelTransform, shape.TrackHalfWidth, shape.FrontAxleZ),
            (car.RearLeftWheelCollider, car.RearLeftWheelTransform, -shape.TrackHalfWidth, shape.RearAxleZ),
            (car.RearRightWheelCollider, car.RearRightWheelTransform, shape.TrackHalfWidth, shape.RearAxleZ),
        ];
        // Collider and visible wheel are separate objects, so both are checked against the same X
        // and Z.
        foreach (var (wheel, wheelModel, x, z) in expected)
        {
            var wc = wheel!.GetWheelCollider()!;
            // The collider's height is left out of the checks; only track and axle positions are
            // compared.
            var at = InCar(template.Root, wc.Transform.Position);
            Assert.Equal(shape.WheelRadius, wc.Radius, 4);
            Assert.Equal(x, at.X, 3);
            Assert.Equal(z, at.Z, 3);
            // The visible wheel stands on the ground at the same spot.
            var model = InCar(template.Root, wheelModel!.Position);
            // A wheel whose centre is one radius above Y = 0 just touches the ground.
            Assert.Equal(new Vector3(x, shape.WheelRadius, z), model, new Vector3Comparer(1e-3f));
        }
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_hood_view_sits_above_the_bonnet_ahead_of_the_windscreen(string name)
    {
        using var host = Host.Headless(new HostOptions { Content = VehicleContent.Register });
        var (template, _) = Car(name);
        var root = template.Root;
        // Single also fails a template with no hood camera or with more than one.
        var mount = InCar(root, root.GetAllInChildren<VHX_HoodCamera>().Single().Transform.Position);
        // The highest point of the drawn body within 12 cm of the mount, seen from above.
        float below = float.MinValue;
        // Searches only the drawn car model, so meshes elsewhere in the template can't count as
        // bodywork.
        foreach (var mf in root.Transform.Find(Texts.CarModel)!.SceneObject.GetAllInChildren<MeshFilter>())
        {
            if (mf.SharedMesh is not { } mesh) continue;
            foreach (var v in mesh.Vertices)
            {
                var p = InCar(root, mf.Transform.TransformPoint(v));
                // The distance ignores height, so roof and bonnet points both count. A mount too
                // close to the windscreen picks up higher vertices, which shrinks the gap measured
                // below.
                if (new Vector2(p.X - mount.X, p.Z - mount.Z).Length() < 0.12f) below = MathF.Max(below, p.Y);
            }
        }
        output.WriteLine($"{name}: hood view at {mount}, body top under it at {below:0.00} m");
        // If no vertex lies within the radius, the starting minimum remains and fails here with a
        // clear message instead of a huge gap.
        Assert.True(below > 0f, "no body under the hood view");
        // The camera must clear the bodywork by at least 15 cm without floating more than 45 cm
        // above it.
        Assert.InRange(mount.Y - below, 0.15f, 0.45f);
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within tolerance count as equal but could hash differently, so a constant hash
        /// keeps the two methods consistent.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
