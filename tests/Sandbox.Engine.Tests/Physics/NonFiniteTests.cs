/*
 * Feeds NaN, infinities and huge or degenerate numbers to the physics layer and checks that body
 * state stays finite, the ground still answers queries and the log is not flooded. The main theory
 * pairs each name in a table of settings with each of five bad values, builds a small scene,
 * writes the value, steps the simulation, and then writes it twice more to prove the warning count
 * stays put. Other tests cover the accepted range of masses, degenerate quaternions, state
 * corrupted behind the setters, and queries given bad arguments. Every test creates its host
 * first, because the scene objects and log checks depend on it, and two shared assertion helpers
 * judge the outcome.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Xunit.Abstractions;
using static Sandbox.Engine.Tests.Physics.PhysicsFixture;
using P = Sandbox.Engine.Physics.Physics;

namespace Sandbox.Engine.Tests.Physics;

/// <summary>
/// Bad numbers written to any body or collider setting never reach the simulation: the world stays finite and
/// ray casts and overlaps against the ground keep answering.
/// </summary>
public class NonFiniteTests(ITestOutputHelper output)
{
    /// <summary>A ground, a compound body resting on it, a convex mesh body and a terrain beside it.</summary>
    sealed class Rig
    {
        /// <summary>
        /// Body carries Box, Sphere and Capsule as one compound, while Hull has only Mesh. Keeping
        /// them apart lets a bad number in a primitive and one in a mesh reach different bodies.
        /// </summary>
        public readonly RigidBody Body, Hull;
        public readonly BoxCollider Box;
        public readonly SphereCollider Sphere;
        public readonly CapsuleCollider Capsule;
        public readonly MeshCollider Mesh;
        public readonly TerrainCollider Terrain;
        /// <summary>
        /// Attached to no collider at first. The Material entries write the bad number and only
        /// then assign it to Box and Mesh, so the first write arrives through the assignment and
        /// the repeated ones change a material already in use.
        /// </summary>
        public readonly PhysicMaterial Material = new("Bad");

        /// <summary>
        /// Needs a live host. The subject sits at the origin, the hull at x = 4 and the terrain at
        /// (25, 0, 25), which leaves the spots probed by AssertGroundQueriesWork over bare ground.
        /// Moving anything here means checking those spots again.
        /// </summary>
        public Rig()
        {
            Ground();
            // Box(...) binds to the fixture's helper, since C# skips the field of the same name,
            // which cannot be invoked. The name "Subject" matters: two tests pick out this body's
            // log lines by it.
            Body = Box(new Vector3(0, 0.5f, 0), name: "Subject");
            Box = Body.SceneObject.Get<BoxCollider>()!;
            // Head and Arm get colliders but no RigidBody of their own, so they count as parts of
            // the body they are parented to. Head reaches up to 0.8 + 0.3 = 1.1 above the body's
            // origin, which makes it the first thing a ray down the middle meets.
            var s = new SceneObject("Head");
            s.Transform.SetParent(Body.Transform, false);
            s.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
            Sphere = s.Add<SphereCollider>();
            Sphere.Radius = 0.3f;
            var c = new SceneObject("Arm");
            c.Transform.SetParent(Body.Transform, false);
            c.Transform.LocalPosition = new Vector3(0.6f, 0, 0);
            Capsule = c.Add<CapsuleCollider>();
            Capsule.Radius = 0.2f; Capsule.Height = 1f; Capsule.Direction = 0;
            var h = new SceneObject("Hull");
            h.Transform.Position = new Vector3(4, 0.5f, 0);
            Mesh = h.Add<MeshCollider>();
            Mesh.Convex = true;
            Mesh.SetMesh(CubeVerts(0.5f), CubeTris);
            Hull = h.Add<RigidBody>();
            var t = new SceneObject("Terrain");
            t.Transform.Position = new Vector3(25, 0, 25);
            Terrain = t.Add<TerrainCollider>();
            Terrain.Size = new Vector3(4, 1, 4);
            // The smallest grid used here, 2 by 2 and flat; the Terrain.SetHeights entry later
            // swaps one of its four samples for the bad number.
            Terrain.SetHeights(new float[,] { { 0, 0 }, { 0, 0 } });
        }

        /// <summary>
        /// The terrain is missing because it has no RigidBody, and so no pose or velocity to check.
        /// </summary>
        public IEnumerable<RigidBody> Bodies => new[] { Body, Hull };
    }

    /// <summary>
    /// Corners 0 to 3 lie on the -Z side and 4 to 7 on the +Z side in the same order. Corner 6 is
    /// (h, h, h), the one Mesh.SetMesh spoils; it belongs to six of the twelve triangles in
    /// CubeTris, so the order must stay in step with that table.
    /// </summary>
    internal static Vector3[] CubeVerts(float h) => new Vector3[]
    {
        new(-h, -h, -h), new(h, -h, -h), new(h, h, -h), new(-h, h, -h),
        new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h),
    };

    /// <summary>
    /// Two triangles per face, wound counter-clockwise seen from outside. For example 0, 2, 1 gives
    /// a normal along -Z, pointing out of the -Z face.
    /// </summary>
    internal static readonly int[] CubeTris =
    {
        0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4,
        3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5,
    };

    /// <summary>A public setting, how to write a bad number to it, and how to read it back (null: write-only).</summary>
    sealed record Setter(Action<Rig, float> Write, Func<Rig, object>? Read = null);

    /// <summary>
    /// Only one component is bad, so a check that looks at some components and not others gets
    /// caught. With x = 1e30 each component is finite, yet the squared length overflows a float to
    /// infinity, so a plain length or normalise breaks as well.
    /// </summary>
    static Vector3 V(float x) => new(x, 0, 0);
    static Quaternion Q(float x) => new(x, 0, 0, 1);

    /// <summary>
    /// Each key doubles as the test case name, and the "Transform." prefix has meaning: the main
    /// theory expects no warning for those. An entry without a reader skips the unchanged-value
    /// check. The force entries go through every ForceMode in one write, the inertia rotation entry
    /// sets a valid tensor first, and Transform.LocalScale.zero ignores x and writes a zero scale
    /// each time.
    /// </summary>
    static readonly Dictionary<string, Setter> Setters = new()
    {
        ["Body.Position"] = new((r, x) => r.Body.Position = V(x), r => r.Body.Position),
        ["Body.Rotation"] = new((r, x) => r.Body.Rotation = Q(x), r => r.Body.Rotation),
        ["Body.Velocity"] = new((r, x) => r.Body.Velocity = V(x), r => r.Body.Velocity),
        ["Body.AngularVelocity"] = new((r, x) => r.Body.AngularVelocity = V(x), r => r.Body.AngularVelocity),
        ["Body.Mass"] = new((r, x) => r.Body.Mass = x, r => r.Body.Mass),
        ["Body.Drag"] = new((r, x) => r.Body.Drag = x, r => r.Body.Drag),
        ["Body.AngularDrag"] = new((r, x) => r.Body.AngularDrag = x, r => r.Body.AngularDrag),
        ["Body.MaxAngularVelocity"] = new((r, x) => r.Body.MaxAngularVelocity = x, r => r.Body.MaxAngularVelocity),
        ["Body.CenterOfMass"] = new((r, x) => r.Body.CenterOfMass = V(x), r => r.Body.CenterOfMass),
        ["Body.InertiaTensor"] = new((r, x) => r.Body.InertiaTensor = new Vector3(x, 1, 1), r => r.Body.InertiaTensor),
        ["Body.InertiaTensorRotation"] = new((r, x) => { r.Body.InertiaTensor = Vector3.One; r.Body.InertiaTensorRotation = Q(x); }, r => r.Body.InertiaTensorRotation),
        ["Body.MovePosition"] = new((r, x) => r.Body.MovePosition(V(x))),
        ["Body.MoveRotation"] = new((r, x) => r.Body.MoveRotation(Q(x))),
        ["Body.AddForce"] = new((r, x) => { foreach (var m in Enum.GetValues<ForceMode>()) r.Body.AddForce(V(x), m); }),
        ["Body.AddRelativeForce"] = new((r, x) => { foreach (var m in Enum.GetValues<ForceMode>()) r.Body.AddRelativeForce(V(x), m); }),
        ["Body.AddTorque"] = new((r, x) => { foreach (var m in Enum.GetValues<ForceMode>()) r.Body.AddTorque(V(x), m); }),
        ["Body.AddRelativeTorque"] = new((r, x) => { foreach (var m in Enum.GetValues<ForceMode>()) r.Body.AddRelativeTorque(V(x), m); }),
        ["Body.AddForceAtPosition.force"] = new((r, x) => { foreach (var m in Enum.GetValues<ForceMode>()) r.Body.AddForceAtPosition(V(x), Vector3.One, m); }),
        ["Body.AddForceAtPosition.position"] = new((r, x) => { foreach (var m in Enum.GetValues<ForceMode>()) r.Body.AddForceAtPosition(Vector3.UnitY, V(x), m); }),
        ["Body.AddExplosionForce.strength"] = new((r, x) => r.Body.AddExplosionForce(x, Vector3.Zero, 5f, 0f, ForceMode.Impulse)),
        ["Body.AddExplosionForce.centre"] = new((r, x) => r.Body.AddExplosionForce(10f, V(x), 5f, 0f, ForceMode.Impulse)),
        ["Body.AddExplosionForce.radius"] = new((r, x) => r.Body.AddExplosionForce(10f, Vector3.Zero, x, 0f, ForceMode.Impulse)),
        ["Body.AddExplosionForce.upwards"] = new((r, x) => r.Body.AddExplosionForce(10f, Vector3.Zero, 5f, x, ForceMode.Impulse)),
        ["Physics.Gravity"] = new((r, x) => P.Gravity = new Vector3(0, x, 0), r => P.Gravity),
        ["Transform.Position"] = new((r, x) => r.Body.Transform.Position = V(x), r => r.Body.Transform.Position),
        ["Transform.LocalScale"] = new((r, x) => r.Body.Transform.LocalScale = new Vector3(x, 1, 1)),
        ["Transform.LocalScale.child"] = new((r, x) => r.Sphere.Transform.LocalScale = new Vector3(x, 1, 1)),
        ["Transform.LocalScale.hull"] = new((r, x) => r.Hull.Transform.LocalScale = new Vector3(x, 1, 1)),
        ["Transform.LocalScale.zero"] = new((r, x) => r.Body.Transform.LocalScale = Vector3.Zero),
        ["Box.Size"] = new((r, x) => r.Box.Size = new Vector3(x, 1, 1), r => r.Box.Size),
        ["Box.Center"] = new((r, x) => r.Box.Center = V(x), r => r.Box.Center),
        ["Sphere.Radius"] = new((r, x) => r.Sphere.Radius = x, r => r.Sphere.Radius),
        ["Sphere.Center"] = new((r, x) => r.Sphere.Center = V(x), r => r.Sphere.Center),
        ["Capsule.Radius"] = new((r, x) => r.Capsule.Radius = x, r => r.Capsule.Radius),
        ["Capsule.Height"] = new((r, x) => r.Capsule.Height = x, r => r.Capsule.Height),
        ["Capsule.Center"] = new((r, x) => r.Capsule.Center = V(x), r => r.Capsule.Center),
        ["Mesh.SetMesh"] = new((r, x) => { var v = CubeVerts(0.5f); v[6] = new Vector3(x, 0.5f, 0.5f); r.Mesh.SetMesh(v, CubeTris); }),
        ["Terrain.Size"] = new((r, x) => r.Terrain.Size = new Vector3(x, 1, 4), r => r.Terrain.Size),
        ["Terrain.SetHeights"] = new((r, x) => r.Terrain.SetHeights(new float[,] { { 0, x }, { 0, 0 } })),
        ["Material.DynamicFriction"] = new((r, x) => { r.Material.DynamicFriction = x; r.Box.SharedMaterial = r.Material; r.Mesh.SharedMaterial = r.Material; }),
        ["Material.Bounciness"] = new((r, x) => { r.Material.Bounciness = x; r.Box.SharedMaterial = r.Material; r.Mesh.SharedMaterial = r.Material; }),
    };

    /// <summary>
    /// Yields names instead of Setter objects, because a public test method cannot take a private
    /// type as a parameter and a name reads well in test results. The values ±1e30 are finite, so
    /// they get past a plain IsFinite check, but their square, 1e60, is far above the float limit
    /// of about 3.4e38.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        foreach (var name in Setters.Keys)
            foreach (var x in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e30f, -1e30f })
                yield return new object[] { name, x };
    }

    /// <summary>
    /// Tests finiteness only, not size: a position of 1e30 passes.
    /// </summary>
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>The ground answers rays, sweeps and overlaps away from the bodies, and nothing else is found there.</summary>
    static void AssertGroundQueriesWork(string why)
    {
        // Three spots in different directions from the origin, so a fault that spoils only part of
        // the space is more likely to show.
        foreach (var at in new[] { new Vector3(10, 0, 10), new Vector3(-12, 0, 7), new Vector3(0, 0, -15) })
        {
            Assert.True(P.CastRay(at + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit), $"{why}: ray at {at} missed");
            Assert.Equal("Ground", hit.Collider.Name);
            // The ray starts 5 above a ground whose surface is at y = 0, so the distance must be 5
            // to two decimals. A hit on the right collider at a wrong depth fails here.
            Assert.Equal(5f, hit.Distance, 2);
            Assert.True(P.SphereCast(at + new Vector3(0, 5, 0), 0.25f, -Vector3.UnitY, out var sweep), $"{why}: sweep at {at} missed");
            Assert.Equal("Ground", sweep.Collider.Name);
            var found = P.OverlapSphere(at, 0.5f);
            // Comparing the whole list, not just looking for the ground in it, also catches a
            // collider that has grown or moved to cover this spot.
            Assert.Equal(new[] { "Ground" }, found.Select(c => c.Name).ToArray());
            var hits = new List<RayHit>();
            P.CastRayAll(at + new Vector3(0, 5, 0), -Vector3.UnitY, hits);
            Assert.Equal(new[] { "Ground" }, hits.Select(h => h.Collider.Name).ToArray());
        }
    }

    static void AssertWorldFinite(IEnumerable<RigidBody> bodies, string why)
    {
        foreach (var b in bodies)
        {
            // The body and its transform each expose a pose, so both are checked; one could be
            // finite while the other is not.
            Assert.True(Finite(b.Position) && Finite(b.Rotation), $"{why}: {b.Name} pose went non-finite");
            Assert.True(Finite(b.Transform.Position) && Finite(b.Transform.Rotation), $"{why}: {b.Name} transform went non-finite");
            Assert.True(Finite(b.Velocity) && Finite(b.AngularVelocity), $"{why}: {b.Name} velocity went non-finite");
            Assert.True(Finite(b.WorldCenterOfMass), $"{why}: {b.Name} centre of mass went non-finite");
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void BadNumbersInASettingLeaveTheWorldFiniteAndQueriesWorking(string setting, float value)
    {
        using var host = NewHost();
        var rig = new Rig();
        host.FrameWithSteps(5);
        var s = Setters[setting];
        // Read after the five settling steps and immediately before the write, so the comparison
        // below sees nothing but the effect of the write. Null means the setting has no reader.
        var before = s.Read?.Invoke(rig);
        s.Write(rig, value);
        string why = $"{setting} = {value}";
        // Exact equality is asked only for NaN and infinities, which must leave the old value
        // untouched. For ±1e30 the test does not say whether the value is kept, limited or
        // refused, only that the world survives it.
        if (before is not null && !float.IsFinite(value)) Assert.Equal(before, s.Read!(rig));
        // A bad number may do no harm until the solver uses it, so the world runs for 30 steps
        // before it is judged.
        host.FrameWithSteps(30);
        AssertWorldFinite(rig.Bodies, why);
        AssertGroundQueriesWork(why);
        // A refusal says so once, not once per write (the transform's own refusals stay quiet).
        int warnings = host.Log.Count(LogLevel.Warning);
        if (!float.IsFinite(value) && !setting.StartsWith("Transform.", StringComparison.Ordinal)) Assert.True(warnings > 0, $"{why}: refused without a word");
        // The count was taken after the first write and its 30 steps. Two further writes, each
        // followed by steps, must add nothing, whether a warning would come from the setter or
        // from the step.
        s.Write(rig, value);
        host.FrameWithSteps(5);
        s.Write(rig, value);
        host.FrameWithSteps(5);
        AssertWorldFinite(rig.Bodies, why);
        Assert.Equal(warnings, host.Log.Count(LogLevel.Warning));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
        foreach (var e in host.Log.Entries) output.WriteLine(e.Text);
    }

    /// <summary>
    /// Together with the next theory this brackets the limits: 1e-4 is refused and 0.001 taken, 1e6
    /// is taken and 1e30 refused. A change to the range has to keep both lists true.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(1e-6f)]
    [InlineData(1e-4f)]
    [InlineData(1e30f)]
    [InlineData(float.PositiveInfinity)]
    public void AMassOutsideTheSoundRangeIsRefusedWithTheReason(float mass)
    {
        using var host = NewHost();
        var rig = new Rig();
        // A known valid mass first, so the test can tell keeping the previous value from falling
        // back to some default.
        rig.Body.Mass = 3f;
        rig.Body.Mass = mass;
        Assert.Equal(3f, rig.Body.Mass);
        // Single demands exactly one line naming both the body and the setting, so the valid write
        // of 3 must not log such a line either.
        var line = Assert.Single(host.Log.Entries, e => e.Text.Contains("Subject") && e.Text.Contains("Mass"));
        output.WriteLine(line.Text);
        host.FrameWithSteps(20);
        AssertWorldFinite(rig.Bodies, $"mass {mass}");
    }

    [Theory]
    [InlineData(0.001f)]
    [InlineData(0.05f)]
    [InlineData(1500f)]
    [InlineData(1e6f)]
    public void MassesInTheSoundRangeAreTaken(float mass)
    {
        using var host = NewHost();
        var b = Box(new Vector3(0, 2, 0));
        b.Mass = mass;
        Assert.Equal(mass, b.Mass);
        // The >= relies on LogLevel values rising with severity.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AZeroOrNaNQuaternionIsRefusedAndAScaledOneIsNormalised()
    {
        using var host = NewHost();
        var rig = new Rig();
        host.FrameWithSteps(2);
        var q0 = rig.Body.Rotation;
        // The default quaternion is all zeros, including W. It has no direction, and normalising
        // it would divide zero by zero and give NaN.
        rig.Body.Rotation = default;
        Assert.Equal(q0, rig.Body.Rotation);
        rig.Body.MoveRotation(default);
        rig.Body.InertiaTensorRotation = default;
        host.FrameWithSteps(2);
        // The absolute value is needed because q and -q are the same rotation. A dot above 0.9999
        // allows about 1.6 degrees of difference, room for the settling in between.
        Assert.True(MathF.Abs(Quaternion.Dot(q0, rig.Body.Rotation)) > 0.9999f);
        Assert.Equal(Quaternion.Identity, rig.Body.InertiaTensorRotation);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("rotation"));
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // Scaling all four components keeps the rotation but makes the length 3. The setter must
        // bring it back to 1 and not refuse it, and the next two checks confirm length and
        // direction separately.
        rig.Body.Rotation = turn * 3f;
        Assert.Equal(1f, rig.Body.Rotation.Length(), 4);
        Assert.True(MathF.Abs(Quaternion.Dot(turn, rig.Body.Rotation)) > 0.9999f);
    }

    /// <summary>Routes past every setter that still make a body's state non-finite inside the simulation.</summary>
    public static IEnumerable<object[]> Poisons() => new[]
    {
        new object[] { "position" }, new object[] { "orientation" }, new object[] { "velocity" }, new object[] { "angular" },
    };

    [Theory]
    [MemberData(nameof(Poisons))]
    public void ABodyThatGoesNonFiniteIsPutBackAtItsLastPoseAtRest(string what)
    {
        using var host = NewHost();
        var rig = new Rig();
        // Long enough to come to rest, so the pose saved next can stand for the last good one
        // within 0.01 units.
        host.FrameWithSteps(40);
        var pose = (rig.Body.Position, rig.Body.Rotation);
        var jb = rig.Body.jb!;
        float nan = float.NaN;
        switch (what)
        {
            case "position": jb.Position = new JVector(nan, 0, 0); break;
            case "orientation": jb.Orientation = new JQuaternion(nan, 0, 0, 1); break;
            case "velocity": jb.Velocity = new JVector(0, nan, 0); break;
            default: jb.AngularVelocity = new JVector(float.PositiveInfinity, 0, 0); break;
        }
        // A body at rest may have been put to sleep, and a sleeping body might not be stepped, so
        // the bad state would go unnoticed.
        jb.SetActivationState(true);
        // One step has to be enough to both notice the bad state and restore the body.
        host.FrameWithSteps(1);
        AssertWorldFinite(rig.Bodies, what);
        // A comparison with NaN is false, so a pose that is still NaN fails here too.
        Assert.True(Vector3.Distance(pose.Position, rig.Body.Position) < 0.01f, $"moved to {rig.Body.Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(pose.Rotation, rig.Body.Rotation)) > 0.9999f);
        Assert.True(rig.Body.Velocity.Length() < 0.05f);
        var line = Assert.Single(host.Log.Entries, e => e.Text.StartsWith("Subject:") && e.Text.Contains("non-finite"));
        output.WriteLine(line.Text);
        AssertGroundQueriesWork(what);
        // The body itself answers queries again and keeps resting on the ground.
        Assert.True(P.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out var top));
        // From y = 5 the ray meets Head first, at about 0.5 + 1.1 = 1.6. The hit must therefore
        // name the parent's rigid body, which also shows the child colliders came back with it.
        Assert.Equal(rig.Body, top.Body);
        host.FrameWithSteps(50);
        Assert.InRange(rig.Body.Position.Y, 0.4f, 0.6f);
        AssertGroundQueriesWork(what + ", later");
    }

    [Fact]
    public void QueriesWithBadNumbersFindNothingAndSaySoOnce()
    {
        using var host = NewHost();
        var rig = new Rig();
        host.FrameWithSteps(2);
        // Starts with one stale entry, so the Empty check proves that a refused CastRayAll still
        // clears the caller's list.
        var hits = new List<RayHit> { default };
        Span<Collider> buf = new Collider[8];
        // The second round repeats identical calls, so a warning logged per call would show up as
        // a duplicate text below.
        for (int round = 0; round < 2; round++)
            foreach (var x in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
            {
                Assert.False(P.CastRay(V(x), -Vector3.UnitY, out _));
                // Straight down from (10, 5, 10) is ground, as the closing check confirms, so a
                // miss here comes from the bad number and not from empty space.
                Assert.False(P.CastRay(new Vector3(10, 5, 10), new Vector3(x, -1, 0), out _));
                Assert.False(P.CastRay(new Vector3(10, 5, 10), -Vector3.UnitY, out _, float.NaN));
                Assert.Equal(0, P.CastRayAll(V(x), -Vector3.UnitY, hits));
                Assert.Empty(hits);
                Assert.Equal(0, P.CastRayAll(new Vector3(10, 5, 10), new Vector3(0, x, 0), hits));
                Assert.False(P.SphereCast(V(x), 0.3f, -Vector3.UnitY, out _));
                Assert.False(P.SphereCast(new Vector3(10, 5, 10), x, -Vector3.UnitY, out _));
                Assert.False(P.SphereCast(new Vector3(10, 5, 10), 0.3f, new Vector3(x, -1, 0), out _));
                Assert.Equal(0, P.OverlapSphere(V(x), 1f, buf));
                Assert.Equal(0, P.OverlapSphere(new Vector3(10, 0, 10), x, buf));
                Assert.False(P.CastLine(new Vector3(10, 5, 10), new Vector3(10, x, 10), out _));
                if (round == 0) { foreach (var e in host.Log.Entries) output.WriteLine(e.Text); }
            }
        var lines = host.Log.Entries.Where(e => e.Text.Contains("query")).ToList();
        Assert.NotEmpty(lines);
        // Different kinds of query may each log their own line, but no text may appear twice.
        Assert.Equal(lines.Count, lines.Select(e => e.Text).Distinct().Count());
        AssertGroundQueriesWork("after bad queries");
    }
}
