/*
 * Runs small physics scenes in a host and checks settled poses, repeatability, allocation,
 * cloning, casts and the handling of bad input. A test creates its host first, since Ground, Box
 * and Ball take no host argument and the layer and sleeping switches are static. It then advances
 * with Frames or FrameWithSteps and reads transforms, cast hits or log entries. The allocation
 * test also drives the hooks of PhysicsModule by hand once the scene has settled. SceneSwitchTests
 * builds its worlds in scene callbacks, so its bodies exist only after the host has run the
 * matching callback.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using static Sandbox.Engine.Tests.Physics.PhysicsFixture;

namespace Sandbox.Engine.Tests.Physics;

public class WorldTests
{
    /// <summary>
    /// Drops a pile of alternating boxes and balls and returns the final poses. ToList copies them
    /// out before the host is disposed on return, so the result does not depend on a live world.
    /// </summary>
    static List<(Vector3, Quaternion)> RunPile()
    {
        using var host = NewHost();
        Ground();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 12; i++)
        {
            // The sideways offsets grow with i, boxes one way and balls the other: i = 2 is a box
            // at (0.26, 2.8, -0.14), i = 3 a ball at (-0.3, 3.7, 0.15). The bodies therefore do
            // not land as one straight stack.
            var b = i % 2 == 0 ? Box(new Vector3(i * 0.13f, 1 + i * 0.9f, -i * 0.07f)) : Ball(new Vector3(-i * 0.1f, 1 + i * 0.9f, i * 0.05f));
            b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i, i * 0.5f, 0);
            bodies.Add(b);
        }
        host.Frames(120, 1f / 60f);
        return bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
    }

    [Fact]
    public void TwoRunsGiveIdenticalState()
    {
        var a = RunPile();
        var b = RunPile();
        // The tuples are compared value by value with no tolerance, so even a rounding difference
        // between the runs fails.
        Assert.Equal(a, b);
    }

    [Fact]
    public void StepsAllocateNothingAfterWarmUp()
    {
        using var host = NewHost();
        // Physics alone would name the enclosing test namespace here, so the class needs its full
        // name.
        Sandbox.Engine.Physics.Physics.SleepingEnabled = false; // stay awake: every step does its full work
        Ground().SceneObject.Add<ContactLog>();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 0.5f, 0);
        zone.Add<BoxCollider>().IsTrigger = true;
        // Five columns of four boxes: i / 5 is an integer division and gives the row, so i = 7
        // stands at x = 3, y = 1.51. Box 0 shares the zone's centre, which makes a trigger overlap
        // part of the measured work.
        for (int i = 0; i < 20; i++) Box(new Vector3(i % 5 * 1.5f, 0.5f + i / 5 * 1.01f, 0)).Interpolation = BodyInterpolation.Interpolate;
        // Settle first: the solver grows its own pools while contacts first form.
        host.FrameWithSteps(100);
        var m = host.ctx.Modules.Get<PhysicsModule>()!;
        float dt = Step;
        // Module hooks as the host calls them (the host's own frame bookkeeping is not measured here).
        for (int i = 0; i < 5; i++) { m.SyncIn(); m.PreStep(dt); m.WorldStep(dt); m.SyncOut(); }
        // The solver may still grow a pool once when a contact pair first appears.
        Assert.Equal(0, Allocations.Least(() =>
        {
            // Each round ends with RestorePoses, so the next SyncIn does not start from the poses
            // Interpolate left.
            for (int i = 0; i < 20; i++) { m.SyncIn(); m.PreStep(dt); m.WorldStep(dt); m.SyncOut(); m.Interpolate(0.5f); m.RestorePoses(); }
        }));
    }

    [Fact]
    public void ClonedBodiesAndCollidersKeepTheirSettings()
    {
        using var host = NewHost();
        var o = new SceneObject("Original");
        var box = o.Add<BoxCollider>();
        box.Size = new Vector3(1, 2, 3);
        box.IsTrigger = true;
        var mesh = new SceneObject("Mesh");
        // The mesh collider sits on a child, so the clone has to copy the hierarchy as well as the
        // components of the root.
        mesh.Transform.SetParent(o.Transform, false);
        mesh.Add<MeshCollider>().SetMesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 2, 1 });
        var b = o.Add<RigidBody>();
        b.Mass = 7; b.Drag = 0.5f; b.IsKinematic = true; b.Interpolation = BodyInterpolation.Interpolate;
        var copy = Sandbox.Engine.Core.World.Clone(o);
        var cb = copy.Get<RigidBody>()!;
        Assert.Equal(7f, cb.Mass);
        Assert.Equal(0.5f, cb.Drag);
        Assert.True(cb.IsKinematic);
        Assert.Equal(BodyInterpolation.Interpolate, cb.Interpolation);
        var cc = copy.Get<BoxCollider>()!;
        Assert.Equal(new Vector3(1, 2, 3), cc.Size);
        Assert.True(cc.IsTrigger);
        Assert.Equal(3, copy.GetInChildren<MeshCollider>()!.Vertices.Length);
    }

    [Fact]
    public void StepCastsSkipTheirBodyAndFollowTheLayerMatrix()
    {
        using var host = NewHost();
        var car = Box(new Vector3(0, 2, 0), name: "Car");
        car.SceneObject.Layer = 8;
        var ground = Ground();
        ground.SceneObject.Layer = 0;
        var m = host.ctx.Modules.Get<PhysicsModule>()!;
        // The ray starts at the car's own centre, so reporting the ground proves that the body
        // passed in is skipped. No frame has run yet, so casts must see new bodies without a step.
        Assert.True(m.CastRayFrom(8, car, new Vector3(0, 2, 0), -Vector3.UnitY, 5f, out var hit));
        Assert.Equal(ground, hit.Collider);
        Assert.True(m.SphereCastFrom(8, car, new Vector3(0, 2, 0), 0.2f, -Vector3.UnitY, 5f, out hit));
        Assert.Equal(ground, hit.Collider);
        ground.ExcludeLayers = LayerMask.FromLayers(8);
        Assert.False(m.CastRayFrom(8, car, new Vector3(0, 2, 0), -Vector3.UnitY, 5f, out _));
        // Clearing the exclusion first leaves the layer matrix as the only reason for the next
        // miss.
        ground.ExcludeLayers = LayerMask.None;
        Sandbox.Engine.Physics.Physics.IgnoreLayerCollision(8, 0);
        Assert.False(m.CastRayFrom(8, car, new Vector3(0, 2, 0), -Vector3.UnitY, 5f, out _));
        Assert.True(Sandbox.Engine.Physics.Physics.CastRay(new Vector3(0, 0.4f, 3), -Vector3.UnitY, out _)); // queries ignore the matrix
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BodiesRestOnTriangleMeshesAndTerrain(bool terrain)
    {
        using var host = NewHost();
        var o = new SceneObject("Floor");
        if (terrain)
        {
            // The terrain extends from its origin towards +x and +z, so a shift by half its size
            // puts the bodies above its middle.
            o.Transform.Position = new Vector3(-10, 0, -10);
            var t = o.Add<TerrainCollider>();
            t.Size = new Vector3(20, 2, 20);
            var h = new float[9, 9];
            t.SetHeights(h);
            Assert.Equal(0f, t.SampleHeight(10, 10));
        }
        else
        {
            // The winding makes both triangles face up: for 0, 3, 2 the edges (0, 0, 20) and (20,
            // 0, 20) have the cross product (0, 400, 0).
            o.Add<MeshCollider>().SetMesh(new Vector3[] { new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10) }, new[] { 0, 3, 2, 0, 2, 1 });
        }
        var ball = Ball(new Vector3(0.3f, 2, 0.2f));
        var box = Box(new Vector3(-3, 2, 1));
        host.FrameWithSteps(150);
        // The last argument counts decimals and is not a tolerance: 0.46 rounds to 0.5 and passes,
        // 0.44 rounds to 0.4 and fails.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
    }

    [Fact]
    public void NonConvexMeshOnADynamicBodyActsAsItsHullWithAWarning()
    {
        using var host = NewHost();
        Ground();
        var o = new SceneObject("Rock");
        o.Transform.Position = new Vector3(0, 3, 0);
        // The eight corners of a unit cube. Its hull is the same cube, so it must come to rest
        // with its centre near 0.5.
        var verts = new Vector3[] { new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f) };
        o.Add<MeshCollider>().SetMesh(verts, new[] { 0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5 });
        var b = o.Add<RigidBody>();
        host.FrameWithSteps(150);
        Assert.InRange(b.Transform.Position.Y, 0.4f, 0.6f);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("treated as convex"));
    }

    [Fact]
    public void BadInputIsIgnored()
    {
        using var host = NewHost();
        var b = Ball(Vector3.Zero);
        b.UseGravity = false;
        // Both values are refused one after the other, which leaves the mass at its default of 1.
        b.Mass = -1; b.Mass = float.NaN;
        Assert.Equal(1f, b.Mass);
        b.AddForce(new Vector3(float.NaN, 0, 0), ForceMode.Impulse);
        b.Velocity = new Vector3(float.PositiveInfinity, 0, 0);
        b.MovePosition(new Vector3(float.NaN, 0, 0));
        b.AddExplosionForce(float.NaN, Vector3.Zero, 1);
        // With gravity off, any movement in these steps could only come from one of the bad values
        // above.
        host.FrameWithSteps(3);
        Assert.Equal(Vector3.Zero, b.Transform.Position);
        var m = new SceneObject("M").Add<MeshCollider>();
        // The only valid index is 0, so 5 and 9 must be reported, though not at error level.
        m.SetMesh(new[] { Vector3.Zero }, new[] { 0, 5, 9 });
        var t = new SceneObject("T").Add<TerrainCollider>();
        t.SetHeights(new float[1, 1]);
        host.FrameWithSteps(2);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(host.Log.Entries, e => e.Text.Contains("index out of range"));
    }
}

public class SceneSwitchTests
{
    [Fact]
    public void SwitchingScenesLeavesOnlyTheNewSceneAndPersistentBodies()
    {
        // Filled in by the scene callbacks below, so each stays null until its scene has been
        // built.
        RigidBody? first = null, second = null, kept = null;
        var options = new HostOptions { StepLength = Step };
        options.Scenes.Add(("A", () =>
        {
            Ground();
            first = Box(new Vector3(0, 1, 0), name: "InA");
            kept = Ball(new Vector3(5, 1, 0), name: "Kept");
            Sandbox.Engine.Core.World.KeepAcrossScenes(kept.SceneObject);
        }));
        options.Scenes.Add(("B", () => { Ground(); second = Box(new Vector3(0, 3, 0), name: "InB"); }));
        using var host = Host.Headless(options);
        host.FrameWithSteps(10);
        Assert.True(first!.Transform.Position.Y < 1f);
        Scenes.Load("B");
        // One frame must complete the whole switch: old bodies gone, kept ones carried over, new
        // scene built.
        host.FrameWithSteps(1);
        Assert.False(first.IsAlive);
        Assert.True(kept!.IsAlive);
        host.FrameWithSteps(60);
        Assert.InRange(second!.Transform.Position.Y, 0.45f, 0.55f);
        // The ground of scene A went with its scene, so the kept ball can only be resting on the
        // ground of scene B.
        Assert.InRange(kept.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Null(first.jb); // left the world with its scene
        Assert.NotNull(kept.jb);
    }
}
