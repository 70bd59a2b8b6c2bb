/*
 * Checks the generated car and wheel meshes by measuring their vertices, normals and triangles,
 * and the sedan template by looking up its children. The theories run once for each name in
 * Shapes, turn it into a body shape with ShapeNamed and build either loose parts with BuildParts
 * or a full scene object with Build. Loose parts are stored relative to their hinges, so tests
 * that measure the whole car first move them into car space with CarSpace. In that space x runs
 * across, y up and z forward, with lengths in metres. Each test opens a headless host before it
 * builds anything.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Content;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Content;

public class CarModelTests(ITestOutputHelper output)
{
    /// <summary>
    /// A new shape needs an entry here and a case in ShapeNamed.
    /// </summary>
    public static TheoryData<string> Shapes => new() { Texts.ShapeSedan, Texts.ShapeHatchback, Texts.ShapePickup };

    /// <summary>
    /// The last arm takes any other name, so a name without its own case is tested as the pickup.
    /// </summary>
    static CarBodyShape ShapeNamed(string name) => name switch
    {
        Texts.ShapeSedan => CarBodyShape.Sedan,
        Texts.ShapeHatchback => CarBodyShape.Hatchback,
        _ => CarBodyShape.Pickup,
    };

    /// <summary>
    /// Twelve names, used both to find the lamps under the model and to compare their materials.
    /// </summary>
    static readonly string[] Lamps =
    [
        Texts.HeadlightLeft, Texts.HeadlightRight, Texts.TailLightLeft, Texts.TailLightRight,
        Texts.BrakeLightLeft, Texts.BrakeLightRight, Texts.IndicatorFrontLeft, Texts.IndicatorFrontRight,
        Texts.IndicatorRearLeft, Texts.IndicatorRearRight, Texts.ReverseLightLeft, Texts.ReverseLightRight,
    ];

    static Host NewHost() => Host.Headless(new HostOptions());

    // Every vertex of a part in car space, with its normal.
    static IEnumerable<(Vector3 P, Vector3 N)> CarSpace(CarPartMesh part)
    {
        // Vertices are relative to the part's pivot, so adding the pivot gives car space. Normals
        // are directions and need no shift.
        var v = part.Mesh.Vertices;
        var n = part.Mesh.Normals;
        for (int i = 0; i < v.Length; i++) yield return (v[i] + part.Pivot, n[i]);
    }

    /// <summary>
    /// Glass counts as a panel here, unlike in the denting test, which leaves out both lamps and
    /// glass.
    /// </summary>
    static bool IsPanel(CarPartMesh p) => p.Kind is not CarPartKind.Lamp;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheSameShapeBuildsTheSameMeshes(string shapeName)
    {
        using var host = NewHost();
        var a = CarModelBuilder.BuildParts(ShapeNamed(shapeName));
        var b = CarModelBuilder.BuildParts(ShapeNamed(shapeName));
        // Comparing the names in order also proves that both lists are equally long, so the loop
        // below can pair parts by index.
        Assert.Equal(a.Select(p => p.Name), b.Select(p => p.Name));
        for (int i = 0; i < a.Count; i++)
        {
            Assert.Equal(a[i].Pivot, b[i].Pivot);
            // No tolerance is given: two builds must agree exactly, in vertex order as well as in
            // values.
            Assert.Equal(a[i].Mesh.Vertices, b[i].Mesh.Vertices);
            Assert.Equal(a[i].Mesh.Normals, b[i].Mesh.Normals);
            Assert.Equal(a[i].Mesh.Triangles, b[i].Mesh.Triangles);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryPartHangsUnderTheModelByNameAndHingesAtItsEdge(string shapeName)
    {
        using var host = NewHost();
        var shape = ShapeNamed(shapeName);
        var car = new SceneObject("car");
        var model = CarModelBuilder.Build(shape, car);
        Assert.Same(model.Transform, car.Transform.Find(Texts.CarModel));
        // A shape has one kind of rear lid, and the name expected under the model depends on that
        // kind.
        string lid = shape.Lid switch { CarLidKind.Trunk => Texts.CarTrunkLid, CarLidKind.Hatch => Texts.CarHatch, _ => Texts.CarTailgate };
        var names = new List<string> { Texts.CarGlass, Texts.CarHood, Texts.DoorFrontLeft, Texts.DoorFrontRight, lid, Texts.BumperFront, Texts.BumperRear };
        if (shape.FourDoors) names.AddRange([Texts.DoorRearLeft, Texts.DoorRearRight]);
        names.AddRange(Lamps);
        foreach (var name in names)
        {
            var t = model.Transform.Find(name);
            Assert.True(t is not null, $"{name} missing");
            var mesh = t!.SceneObject.Get<MeshFilter>()!.SharedMesh!;
            Assert.True(mesh.Triangles.Length > 0, $"{name} has no triangles");
            Assert.NotNull(t.SceneObject.Get<MeshRenderer>()!.SharedMaterial);
        }
        // Each lamp can be lit on its own.
        var lampMaterials = Lamps.Select(n => model.Transform.Find(n)!.SceneObject.Get<MeshRenderer>()!.SharedMaterial).ToList();
        // Distinct drops repeats, so two lamps sharing a material would give 11 against 12 and
        // fail.
        Assert.Equal(lampMaterials.Count, lampMaterials.Distinct().Count());

        // Allows a tenth of a millimetre for rounding at vertices that lie right on the hinge
        // line.
        const float e = 1e-4f;
        // In each part's own space its hinge is the origin: the hood lies ahead of it, doors and the boot lid behind it.
        Vector3[] Local(string name) => model.Transform.Find(name)!.SceneObject.Get<MeshFilter>()!.SharedMesh!.Vertices;
        Assert.All(Local(Texts.CarHood), v => Assert.True(v.Z >= -e, $"hood vertex {v} behind its hinge"));
        // The doors are picked by prefix, so their names in Texts must keep starting with "Door"
        // for this loop to reach them.
        foreach (var door in names.Where(n => n.StartsWith("Door")))
            Assert.All(Local(door), v => Assert.True(v.Z <= e, $"{door} vertex {v} ahead of its hinge"));
        switch (shape.Lid)
        {
            case CarLidKind.Trunk: Assert.All(Local(lid), v => Assert.True(v.Z <= e, $"boot lid vertex {v} ahead of its hinge")); break;
            // The hatch hinges at its upper front edge, so its vertices lie both below and behind
            // the origin.
            case CarLidKind.Hatch: Assert.All(Local(lid), v => Assert.True(v.Y <= e && v.Z <= e, $"hatch vertex {v} above or ahead of its hinge")); break;
            // The tailgate hinges at its lower edge, so only the height is checked.
            default: Assert.All(Local(lid), v => Assert.True(v.Y >= -e, $"tailgate vertex {v} below its hinge")); break;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheBodyHasItsSizeAndEveryPartSitsWithinIt(string shapeName)
    {
        using var host = NewHost();
        var shape = ShapeNamed(shapeName);
        var parts = CarModelBuilder.BuildParts(shape);
        // Lamps are left out because they may stand slightly proud of the surface and would
        // stretch the measured box.
        var all = parts.Where(IsPanel).SelectMany(CarSpace).Select(v => v.P).ToList();
        // Vector3.Min and Max work on each component separately, so folding them over the list
        // gives the two corners of the bounding box.
        Vector3 mn = all.Aggregate(Vector3.Min), mx = all.Aggregate(Vector3.Max);
        var size = mx - mn;
        // The profile's highest point is measured from y = 0, so it is compared with mx.Y below
        // and not with size.Y, which starts at the underside of the body.
        float height = shape.CabinProfile.Max(p => p.Y);
        output.WriteLine($"{shapeName}: {size.Z:F2} x {size.X:F2} x {mx.Y:F2} m (asked {shape.Length} x {shape.Width} x {height})");
        Assert.Equal(shape.Length, size.Z, 0.06f);
        Assert.Equal(shape.Width, size.X, 0.06f);
        Assert.Equal(height, mx.Y, 0.06f);
        // The sum of both sides is twice the offset of the middle, so a limit of 0.01 allows the
        // body to sit 5 mm off centre.
        Assert.True(MathF.Abs(mn.X + mx.X) < 0.01f, $"not centred across: {mn.X} .. {mx.X}");
        // Lamps sit on the surface: inside the body's box but for their thickness where the surface curves.
        foreach (var lamp in parts.Where(p => p.Kind == CarPartKind.Lamp))
            foreach (var (p, _) in CarSpace(lamp))
                Assert.True(p.X >= mn.X - 0.04f && p.X <= mx.X + 0.04f && p.Y >= mn.Y && p.Y <= mx.Y && p.Z >= mn.Z - 0.04f && p.Z <= mx.Z + 0.04f,
                    $"{lamp.Name} vertex {p} outside the body {mn} .. {mx}");
        // Head and tail lamps face forward and back.
        Assert.True(CarSpace(parts.Single(p => p.Name == Texts.HeadlightLeft)).Average(v => v.P.Z) > shape.FrontAxleZ);
        // Forward is +z, so a lamp behind the rear axle has the smaller z.
        Assert.True(CarSpace(parts.Single(p => p.Name == Texts.TailLightRight)).Average(v => v.P.Z) < shape.RearAxleZ);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachWheelTurnsFreelyInItsArch(string shapeName)
    {
        using var host = NewHost();
        var shape = ShapeNamed(shapeName);
        var body = CarModelBuilder.BuildParts(shape).Where(IsPanel).SelectMany(CarSpace).Select(v => v.P).ToList();
        float r = shape.WheelRadius, hw = shape.WheelWidth * 0.5f;
        foreach (float z in new[] { shape.FrontAxleZ, shape.RearAxleZ })
            foreach (float x in new[] { -shape.TrackHalfWidth, shape.TrackHalfWidth })
            {
                // The centre sits one radius above y = 0, where the tyre just touches the ground.
                var centre = new Vector3(x, r, z);
                float nearest = float.MaxValue, coverAbove = float.MaxValue;
                foreach (var p in body)
                {
                    var d = p - centre;
                    // The axle runs along x, so the distance from it uses y and z only.
                    float radial = MathF.Sqrt(d.Y * d.Y + d.Z * d.Z);
                    // Vertices beside the tyre, further than half its width from the middle,
                    // cannot touch it as it turns and are ignored.
                    if (MathF.Abs(d.X) <= hw) nearest = MathF.Min(nearest, radial);
                    // Keeps only vertices well above the axle, so that a bumper or sill at wheel
                    // height does not pass for an arch.
                    if (MathF.Abs(d.X) <= hw && d.Y > 0.5f * r) coverAbove = MathF.Min(coverAbove, radial);
                }
                output.WriteLine($"{shapeName} wheel at {centre}: body {nearest - r:F3} m clear of the tyre, arch {coverAbove - r:F3} m above it");
                // With a radius of 0.30 m the nearest vertex must be more than 0.32 m from the
                // axle.
                Assert.True(nearest > r + 0.02f, $"the body reaches into the tyre at {centre}: {nearest}");
                // With the same 0.30 m the arch must come within 0.50 m. If no vertex lies above
                // the wheel, coverAbove stays at float.MaxValue and this fails.
                Assert.True(coverAbove < r + 0.2f, $"no arch over the wheel at {centre}: {coverAbove}");
            }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheShellIsEvenlyMeshedForDenting(string shapeName)
    {
        using var host = NewHost();
        var panels = CarModelBuilder.BuildParts(ShapeNamed(shapeName)).Where(p => p.Kind is not (CarPartKind.Lamp or CarPartKind.Glass)).ToList();
        // Each triangle adds its three sides, the last one joining corner 2 back to corner 0. A
        // side shared by two triangles is therefore counted twice in the figures below.
        var edges = new List<float>();
        int vertices = 0;
        foreach (var part in panels)
        {
            var v = part.Mesh.Vertices;
            var t = part.Mesh.Triangles;
            vertices += v.Length;
            for (int i = 0; i < t.Length; i += 3)
                for (int k = 0; k < 3; k++) edges.Add(Vector3.Distance(v[t[i + k]], v[t[i + (k + 1) % 3]]));
        }
        edges.Sort();
        // Picks by position in the sorted list: with 101 edges these are indices 50, 95 and 100.
        float median = edges[edges.Count / 2], p95 = edges[(int)(edges.Count * 0.95f)], longest = edges[^1];
        output.WriteLine($"{shapeName}: {vertices} vertices, edges median {median:F3} m, 95% under {p95:F3} m, longest {longest:F3} m");
        // The lower bound matters as well: a mesh much finer than 8 cm fails just as a coarse one
        // does.
        Assert.InRange(median, 0.08f, 0.15f);
        Assert.True(p95 < 0.2f, $"95th percentile edge {p95}");
        Assert.True(longest < 0.3f, $"longest edge {longest}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void BodyNormalsAreUnitAndFaceOutwardAndNoTriangleIsDegenerate(string shapeName)
    {
        using var host = NewHost();
        var shape = ShapeNamed(shapeName);
        var parts = CarModelBuilder.BuildParts(shape);
        // A reference point inside the body: 45% of the roof height up, and midway along the lower
        // profile, whose X runs along the car's length. A profile from -2.0 to 2.2 gives z = 0.1.
        var centre = new Vector3(0f, shape.CabinProfile.Max(p => p.Y) * 0.45f, (shape.LowerProfile.Max(p => p.X) + shape.LowerProfile.Min(p => p.X)) * 0.5f);
        int outward = 0, total = 0;
        foreach (var part in parts)
        {
            foreach (var (p, n) in CarSpace(part))
            {
                Assert.True(MathF.Abs(n.Length() - 1f) < 1e-3f, $"{part.Name} normal {n}");
                total++;
                // A positive dot product means that the normal points away from the reference
                // point.
                if (Vector3.Dot(n, p - centre) > 0f) outward++;
            }
            CheckTriangles(part.Name, part.Mesh);
        }
        output.WriteLine($"{shapeName}: {outward} of {total} normals point away from the body centre");
        // The share is below 100% because a hollow in the surface can rightly have normals that
        // face the centre.
        Assert.True(outward > 0.85f * total, $"{outward} of {total} normals face outward");
    }

    // Triangles are sound and wound the way their vertex normals face.
    static void CheckTriangles(string name, Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        int agree = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            Assert.True(a != b && b != c && a != c, $"{name}: repeated index in triangle {i / 3}");
            // The cross product points to the side the winding faces, and its length is twice the
            // triangle's area, hence the factor 0.5 below.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            Assert.True(face.Length() * 0.5f > 1e-6f, $"{name}: triangle {i / 3} has area {face.Length() * 0.5f}");
            // The sum of the three corner normals stands for the side the surface should face;
            // only its direction counts, so it is not normalised.
            if (Vector3.Dot(face, n[a] + n[b] + n[c]) > 0f) agree++;
        }
        // Of 200 triangles at least 196 must agree, which leaves a little room at sharp bends.
        Assert.True(agree >= 0.98f * (t.Length / 3), $"{name}: {agree} of {t.Length / 3} triangles wound along their normals");
    }

    [Fact]
    public void WheelMeshesAreCentredOnTheAxleAndTheRimFacesOutward()
    {
        using var host = NewHost();
        float r = SedanTemplate.WheelRadius, w = SedanTemplate.WheelWidth;
        var wheel = WheelModelBuilder.BuildMeshes(r, w);
        var tyre = wheel.Tyre.Bounds;
        Assert.True(tyre.Center.Length() < 1e-3f, $"tyre centre {tyre.Center}");
        // Extents are half sizes: half the width along the axle, and the radius in both other
        // directions.
        Assert.Equal(new Vector3(w * 0.5f, r, r), tyre.Extents, new ToleranceComparer(2e-3f));
        foreach (var rim in new[] { wheel.RimLeft, wheel.RimRight })
        {
            var b = rim.Bounds;
            // The rim may be as wide as the tyre but must stay smaller than its radius.
            Assert.True(b.Min.X >= tyre.Min.X && b.Max.X <= tyre.Max.X && b.Extents.Y < r && b.Extents.Z < r, $"rim {b} outside the tyre {tyre}");
            CheckTriangles(Texts.WheelRim, rim);
        }
        CheckTriangles(Texts.WheelTyre, wheel.Tyre);
        // The spokes sit on the outer side: -x on the left, +x on the right.
        Assert.True(wheel.RimLeft.Vertices.Average(v => v.X) < 0f);
        Assert.True(wheel.RimRight.Vertices.Average(v => v.X) > 0f);
    }

    [Fact]
    public void TheSedanTemplateCarriesTheModelAndSpokedWheels()
    {
        // VehicleContent.Sedan is read only after the host has been given VehicleContent.Register.
        using var host = Host.Headless(new HostOptions { Content = VehicleContent.Register });
        var root = VehicleContent.Sedan!.Root.Transform;
        Assert.NotNull(root.Find(Texts.CarModel + "/" + Texts.CarHood));
        foreach (var name in new[] { Texts.WheelFrontLeft, Texts.WheelFrontRight, Texts.WheelRearLeft, Texts.WheelRearRight })
        {
            // A slash in the path steps down one level, so this finds the wheel inside its group,
            // and the tyre and rim are then looked up below it.
            var model = root.Find(Texts.WheelModels + "/" + name)!;
            Assert.NotNull(model.Find(Texts.WheelTyre)?.SceneObject.Get<MeshFilter>()?.SharedMesh);
            Assert.NotNull(model.Find(Texts.WheelRim)?.SceneObject.Get<MeshFilter>()?.SharedMesh);
        }
    }

    sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and nearness gives no key to hash
        /// by, so one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
