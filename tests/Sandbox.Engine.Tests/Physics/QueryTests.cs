/*
 * Checks ray, line and sphere casts, sphere overlaps, closest points and bounds. A test opens a
 * headless host, builds its colliders, then calls the static physics API and compares the results
 * with distances worked out by hand or with a second query. Several theories run over Kind; Make
 * gives every kind the same top height, so one set of expected numbers serves all shapes. The
 * terrain tests at the end feed heights through a source object with a version number.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using static Sandbox.Engine.Tests.Physics.PhysicsFixture;
using P = Sandbox.Engine.Physics.Physics;
using Xunit.Abstractions;

namespace Sandbox.Engine.Tests.Physics;

public class QueryTests(ITestOutputHelper output)
{
    public enum Kind { Box, Sphere, Capsule, ConvexMesh, TriangleMesh, Terrain }

    static readonly Vector3[] CubeVerts =
    {
        new(-1, -1, -1), new(1, -1, -1), new(1, 1, -1), new(-1, 1, -1),
        new(-1, -1, 1), new(1, -1, 1), new(1, 1, 1), new(-1, 1, 1),
    };

    /// <summary>
    /// Two triangles for each of the six faces, wound so that their normals point outward: 0, 2, 1
    /// gives a normal along -z.
    /// </summary>
    static readonly int[] CubeTris =
    {
        0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4,
        3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5,
    };

    /// <summary>A collider of the kind whose top surface is at y = 1 over the origin.</summary>
    static Collider Make(Kind kind, string name = "Target")
    {
        var o = new SceneObject(name);
        switch (kind)
        {
            case Kind.Box: o.Add<BoxCollider>().Size = new Vector3(2, 2, 2); return o.Get<BoxCollider>()!;
            case Kind.Sphere: { var s = o.Add<SphereCollider>(); s.Radius = 1; return s; }
            // Height includes the round caps: 2 in all puts the tip at y = 1.
            case Kind.Capsule: { var c = o.Add<CapsuleCollider>(); c.Radius = 0.5f; c.Height = 2; return c; }
            case Kind.ConvexMesh: { var m = o.Add<MeshCollider>(); m.Convex = true; m.SetMesh(CubeVerts, CubeTris); return m; }
            case Kind.TriangleMesh:
            {
                var m = o.Add<MeshCollider>();
                m.SetMesh(new Vector3[] { new(-2, 1, -2), new(2, 1, -2), new(2, 1, 2), new(-2, 1, 2) }, new[] { 0, 3, 2, 0, 2, 1 });
                return m;
            }
            default:
            {
                // Terrain extends from its object's position towards +x and +z, so moving it by -2
                // on both axes brings the middle of the 4 by 4 grid over the origin.
                o.Transform.Position = new Vector3(-2, 0, -2);
                var t = o.Add<TerrainCollider>();
                t.Size = new Vector3(4, 1, 4);
                t.SetHeights(new float[,] { { 1, 1, 1 }, { 1, 1, 1 }, { 1, 1, 1 } });
                return t;
            }
        }
    }

    /// <summary>
    /// Kinds that enclose a volume a query can start inside; TriangleMesh and Terrain are only
    /// surfaces here.
    /// </summary>
    static bool Solid(Kind k) => k is Kind.Box or Kind.Sphere or Kind.Capsule or Kind.ConvexMesh;

    /// <summary>
    /// Reads the enum itself, so a value added to Kind joins the theories that use this; Make would
    /// build it as terrain until it has its own case.
    /// </summary>
    public static IEnumerable<object[]> Kinds() => Enum.GetValues<Kind>().Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(Kinds))]
    public void RayAndLineCastsHitEveryKind(Kind kind)
    {
        using var host = NewHost();
        var c = Make(kind);
        Assert.True(P.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(c, hit.Collider);
        Assert.Null(hit.Body);
        Assert.Equal(c.Transform, hit.Transform);
        Assert.Equal(1f, hit.Point.Y, 2);
        // From y = 5 down to the surface at y = 1 is 4, so the casts below that end at y = 2 or
        // after 3.9 must miss.
        Assert.Equal(4f, hit.Distance, 2);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f);

        Assert.True(P.CastLine(new Vector3(0, 5, 0), new Vector3(0, -5, 0), out var line));
        Assert.Equal(c, line.Collider);
        Assert.False(P.CastLine(new Vector3(0, 5, 0), new Vector3(0, 2, 0), out _));
        Assert.False(P.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 3.9f));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void MasksAndTriggerModesSelectCandidates(Kind kind)
    {
        using var host = NewHost();
        var c = Make(kind);
        c.SceneObject.Layer = 8;
        var origin = new Vector3(0, 5, 0);
        Assert.False(P.CastRay(origin, -Vector3.UnitY, out _, 100, LayerMask.All.Except(LayerMask.FromLayers(8))));
        Assert.True(P.CastRay(origin, -Vector3.UnitY, out _, 100, LayerMask.FromLayers(8)));

        c.IsTrigger = true;
        Assert.False(P.CastRay(origin, -Vector3.UnitY, out _, 100, null, QueryTriggers.Ignore));
        Assert.True(P.CastRay(origin, -Vector3.UnitY, out _, 100, null, QueryTriggers.Collide));
        // With no trigger mode given, the cast follows QueriesHitTriggers: it hits here and misses
        // once that is false. An explicit mode overrides the setting, as the last overlap shows.
        Assert.True(P.CastRay(origin, -Vector3.UnitY, out _));
        P.QueriesHitTriggers = false;
        Assert.False(P.CastRay(origin, -Vector3.UnitY, out _));
        Span<Collider> buf = new Collider[4];
        Assert.Equal(0, P.OverlapSphere(new Vector3(0, 1, 0), 0.3f, buf));
        Assert.Equal(1, P.OverlapSphere(new Vector3(0, 1, 0), 0.3f, buf, null, QueryTriggers.Collide));
    }

    public enum LayerMoment { BeforeTheCollider, AfterACast, WhileDisabled, OnTheOriginalOfAClone, OnAMovingBody }

    public static IEnumerable<object[]> LayerMoments() => Enum.GetValues<LayerMoment>().Select(k => new object[] { k });

    /// <summary>However and whenever the object's layer is set, casts filter by its current layer, and back again.</summary>
    [Theory]
    [MemberData(nameof(LayerMoments))]
    public void CastsFollowTheLayerWheneverItIsSet(LayerMoment moment)
    {
        using var host = NewHost();
        var origin = new Vector3(0, 5, 0);
        var onlyEight = LayerMask.FromLayers(8);
        var allButEight = LayerMask.All.Except(onlyEight);
        Collider c;
        switch (moment)
        {
            case LayerMoment.BeforeTheCollider:
            {
                var o = new SceneObject("Target") { Layer = 8 };
                var box = o.Add<BoxCollider>();
                box.Size = new Vector3(2, 2, 2);
                c = box;
                break;
            }
            case LayerMoment.WhileDisabled:
                c = Make(Kind.Box);
                Assert.True(P.CastRay(origin, -Vector3.UnitY, out _, 100, allButEight));
                // The layer changes while the collider takes no part in queries, so enabling it
                // again has to pick up the new value.
                c.Enabled = false;
                c.SceneObject.Layer = 8;
                c.Enabled = true;
                break;
            case LayerMoment.OnTheOriginalOfAClone:
            {
                var original = Make(Kind.Box, "Original");
                // Moved 50 along x to keep it off the ray, so only the clone at the origin can be
                // hit.
                original.Transform.Position = new Vector3(50, 0, 0);
                original.SceneObject.Layer = 8;
                c = World.Clone(original.SceneObject, Vector3.Zero, Quaternion.Identity).Get<BoxCollider>()!;
                // The clone took layer 8 from the original; setting the original back to 0 must
                // not change the clone's filter.
                original.SceneObject.Layer = 0;
                break;
            }
            case LayerMoment.OnAMovingBody:
            {
                var b = Box(new Vector3(0, 0, 0), new Vector3(2, 2, 2));
                b.UseGravity = false;
                // A slow drift keeps the body moving, yet four steps of 0.02 s carry it only
                // 0.0008, so it stays under the ray.
                b.Velocity = new Vector3(0, 0, 0.01f);
                host.FrameWithSteps(2);
                Assert.True(P.CastRay(origin, -Vector3.UnitY, out _, 100, allButEight));
                b.SceneObject.Layer = 8;
                host.FrameWithSteps(2);
                c = b.SceneObject.Get<BoxCollider>()!;
                break;
            }
            default:
                c = Make(Kind.Box);
                Assert.True(P.CastRay(origin, -Vector3.UnitY, out _, 100, allButEight));
                c.SceneObject.Layer = 8;
                break;
        }
        Assert.False(P.CastRay(origin, -Vector3.UnitY, out _, 100, allButEight));
        Assert.True(P.CastRay(origin, -Vector3.UnitY, out var hit, 100, onlyEight));
        Assert.Equal(c, hit.Collider);

        c.SceneObject.Layer = Layers.IgnoreRaycast;
        Assert.False(P.CastRay(origin, -Vector3.UnitY, out _));
        c.SceneObject.Layer = 0;
        Assert.True(P.CastRay(origin, -Vector3.UnitY, out hit));
        Assert.Equal(c, hit.Collider);
        Assert.False(P.CastRay(origin, -Vector3.UnitY, out _, 100, onlyEight));
    }

    [Fact]
    public void IgnoreRaycastLayerIsLeftOutByDefault()
    {
        using var host = NewHost();
        var c = Make(Kind.Box);
        c.SceneObject.Layer = Layers.IgnoreRaycast;
        Assert.False(P.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        Assert.True(P.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10, LayerMask.All));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void SphereCastAndOverlapMeetEveryKind(Kind kind)
    {
        using var host = NewHost();
        var c = Make(kind);
        Assert.True(P.SphereCast(new Vector3(0, 5, 0), 0.5f, -Vector3.UnitY, out var hit));
        Assert.Equal(c, hit.Collider);
        // Distance is how far the centre travels: it stops at y = 1.5, where the 0.5 radius
        // touches the top, so 5 - 1.5 = 3.5. A limit of 3 ends the sweep short.
        Assert.Equal(3.5f, hit.Distance, 1);
        Assert.Equal(1f, hit.Point.Y, 1);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.9f);
        Assert.False(P.SphereCast(new Vector3(0, 5, 0), 0.5f, -Vector3.UnitY, out _, 3f));

        Span<Collider> buf = new Collider[2];
        // The sphere reaches down to 0.9 and meets the top at 1; centred at y = 2 it reaches only
        // 1.7. The second slot would show a collider reported twice.
        Assert.Equal(1, P.OverlapSphere(new Vector3(0, 1.2f, 0), 0.3f, buf));
        Assert.Equal(c, buf[0]);
        Assert.Equal(0, P.OverlapSphere(new Vector3(0, 2f, 0), 0.3f, buf));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void QueriesStartingInsideDoNotHitThatCollider(Kind kind)
    {
        if (!Solid(kind)) return;
        using var host = NewHost();
        Make(kind);
        var roof = new SceneObject("Roof");
        roof.Transform.Position = new Vector3(0, 10, 0);
        roof.Add<BoxCollider>();
        // The start at y = 0.2 lies inside each solid kind, and the 0.1 sphere fits in too, so the
        // first hit has to be the roof.
        Assert.True(P.CastRay(new Vector3(0, 0.2f, 0), Vector3.UnitY, out var hit));
        Assert.Equal("Roof", hit.Collider.Name);
        Assert.True(P.SphereCast(new Vector3(0, 0.2f, 0), 0.1f, Vector3.UnitY, out var sweep));
        Assert.Equal("Roof", sweep.Collider.Name);
    }

    public enum Refusal { Trigger, IgnoreRaycastLayer, MaskedLayer, OriginInside }

    public static IEnumerable<object[]> Refusals() => Enum.GetValues<Refusal>().Select(k => new object[] { k });

    /// <summary>
    /// In a jumble of boxes where every third one is refused (or, for OriginInside, every third ray starts inside
    /// a box), each ray's nearest hit is the first of all its hits, also when refused boxes lie nearer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void NearestHitIsTheFirstOfAllHitsWhateverIsRefusedBeforeIt(Refusal refusal)
    {
        using var host = NewHost();
        // A fixed seed repeats the same jumble and rays on each run, as long as the order of the R
        // and Next calls stays the same.
        var rng = new Random(11);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 60; i++)
        {
            var o = new SceneObject("Box" + i);
            o.Transform.Position = new Vector3(R(-6, 6), R(0, 6), R(-6, 6));
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(R(0, 3), R(0, 1), 0);
            var b = o.Add<BoxCollider>();
            b.Size = new Vector3(R(0.5f, 2), R(0.3f, 1.5f), R(0.5f, 2));
            boxes.Add(b);
            // Boxes 0, 3, 6 and so on are refused, 20 of the 60. OriginInside matches no branch
            // below, so it leaves all boxes open to queries.
            if (i % 3 != 0) continue;
            if (refusal == Refusal.Trigger) b.IsTrigger = true;
            else if (refusal == Refusal.IgnoreRaycastLayer) o.Layer = Layers.IgnoreRaycast;
            else if (refusal == Refusal.MaskedLayer) o.Layer = 8;
        }
        // A null mask means the default one, which already leaves out IgnoreRaycast; only
        // MaskedLayer needs layer 8 taken out.
        LayerMask? mask = refusal == Refusal.MaskedLayer ? P.DefaultRaycastLayers.Except(LayerMask.FromLayers(8)) : null;
        var triggers = refusal == Refusal.Trigger ? QueryTriggers.Ignore : QueryTriggers.UseGlobal;
        var all = new List<RayHit>();
        int refusedFirst = 0, hits = 0;
        for (int r = 0; r < 400; r++)
        {
            // For OriginInside, rays 0, 3, 6 and so on start at a box's centre, 134 of the 400;
            // the others start at random points in or around the jumble.
            var origin = refusal == Refusal.OriginInside && r % 3 == 0 ? boxes[rng.Next(boxes.Count)].Transform.Position : new Vector3(R(-7, 7), R(-1, 8), R(-7, 7));
            var toward = boxes[rng.Next(boxes.Count)].Transform.Position + new Vector3(R(-0.5f, 0.5f), R(-0.5f, 0.5f), R(-0.5f, 0.5f));
            // When one box supplies both ends, the target can nearly coincide with the origin;
            // lifting it by 1 keeps Normalize away from a zero-length vector.
            if (Vector3.Distance(toward, origin) < 0.1f) toward += Vector3.UnitY;
            var dir = Vector3.Normalize(toward - origin);
            // Both queries get the same ray, limit, mask and mode. The list is reused, so the
            // checks on all[0] rely on CastRayAll replacing the previous ray's hits.
            bool any = P.CastRay(origin, dir, out var hit, 30f, mask, triggers);
            int n = P.CastRayAll(origin, dir, all, 30f, mask, triggers);
            Assert.Equal(n > 0, any);
            // Counts rays where refusal matters: with everything let in, a box is hit that is
            // nearer than the filtered hit, or the filtered cast found none.
            if (P.CastRay(origin, dir, out var unfiltered, 30f, LayerMask.All, QueryTriggers.Collide) && (!any || unfiltered.Distance < hit.Distance - 1e-4f)) refusedFirst++;
            if (refusal == Refusal.OriginInside && r % 3 == 0) refusedFirst++;
            if (!any) continue;
            hits++;
            Assert.Equal(all[0].Distance, hit.Distance, 4);
            // When two hits lie within 0.0001 of each other either may come first, so the collider
            // is compared only if the nearest stands clear.
            if (n == 1 || all[1].Distance > all[0].Distance + 1e-4f) Assert.Equal(all[0].Collider, hit.Collider);
            Assert.True(Vector3.Distance(all[0].Point, hit.Point) < 1e-3f && Vector3.Distance(all[0].Normal, hit.Normal) < 1e-3f, $"ray {r}: {hit.Point} {hit.Normal} against {all[0].Point} {all[0].Normal}");
        }
        output.WriteLine($"{refusal}: {hits} hits of 400 rays, {refusedFirst} with a refused box nearer or the origin inside one");
        Assert.True(refusedFirst > 20, "the jumble should put refused boxes before many rays");
    }

    [Fact]
    public void DegenerateQueriesReturnNothing()
    {
        using var host = NewHost();
        Make(Kind.Box);
        Assert.False(P.CastRay(new Vector3(0, 5, 0), Vector3.Zero, out _));
        Assert.False(P.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 0f));
        Assert.False(P.CastRay(new Vector3(float.NaN, 5, 0), -Vector3.UnitY, out _));
        Assert.False(P.CastLine(new Vector3(0, 5, 0), new Vector3(0, 5, 0), out _));
        Assert.False(P.SphereCast(new Vector3(0, 5, 0), 0f, -Vector3.UnitY, out _));
        Span<Collider> none = Span<Collider>.Empty;
        // The sphere does overlap the box, but the result counts colliders written to the buffer,
        // and an empty one has room for none.
        Assert.Equal(0, P.OverlapSphere(Vector3.Zero, 1f, none));
    }

    [Fact]
    public void CastAllSortsByDistanceAndOverlapByIdWithTruncation()
    {
        using var host = NewHost();
        var made = new List<Collider>();
        // Made out of distance order, so sorting by distance (2, 4, 6) and by id, which follows
        // creation here (6, 2, 4), give different results.
        foreach (float x in new[] { 6f, 2f, 4f })
        {
            var o = new SceneObject("At" + x);
            o.Transform.Position = new Vector3(x, 0, 0);
            made.Add(o.Add<BoxCollider>());
        }
        var hits = new List<RayHit>();
        Assert.Equal(3, P.CastRayAll(Vector3.Zero, Vector3.UnitX, hits));
        Assert.Equal(new[] { "At2", "At4", "At6" }, hits.Select(h => h.Collider.Name));
        Assert.Equal(1.5f, hits[0].Distance, 3);
        Assert.Equal(2, P.CastLineAll(Vector3.Zero, new Vector3(4, 0, 0), hits));

        Span<Collider> two = new Collider[2];
        // The sphere covers x from 1 to 7 and meets all three boxes, but there are two slots. The
        // lowest ids are kept, At6 and At2, although At4 is nearest.
        Assert.Equal(2, P.OverlapSphere(new Vector3(4, 0, 0), 3f, two));
        Assert.Equal(made[0], two[0]);
        Assert.Equal(made[1], two[1]);
        var all = P.OverlapSphere(new Vector3(4, 0, 0), 3f);
        Assert.Equal(made.OrderBy(c => c.Id), all);
    }

    [Fact]
    public void QueriesSeePendingTransformWritesAndBodies()
    {
        using var host = NewHost();
        var b = Box(new Vector3(0, 0, 0));
        b.UseGravity = false;
        host.FrameWithSteps(1);
        b.Transform.Position = new Vector3(10, 0, 0);
        // No step runs after the write to Transform, so the cast itself must see the new position.
        // The unit box at y = 0 has its top at 0.5.
        Assert.True(P.CastRay(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(b, hit.Body);
        Assert.Equal(0.5f, hit.Point.Y, 3);
    }

    /// <summary>
    /// Each row holds a kind, a query point and the expected point. For the box, (3, 0.5, 0) has
    /// only x clamped, to 1; the last point is inside and comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(Kind.Box, 3f, 0.5f, 0f, 1f, 0.5f, 0f)]
    [InlineData(Kind.Sphere, 3f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(Kind.Capsule, 0f, 5f, 0f, 0f, 1f, 0f)]
    [InlineData(Kind.Box, 0.2f, 0.1f, 0f, 0.2f, 0.1f, 0f)]
    public void ClosestPointOnPrimitives(Kind kind, float px, float py, float pz, float ex, float ey, float ez)
    {
        using var host = NewHost();
        var c = Make(kind);
        var p = c.ClosestPoint(new Vector3(px, py, pz));
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), p) < 1e-3f, $"got {p}");
        // The pose passed in is used instead of the collider's own: c stays at the origin, yet the
        // answer shifts by 10 with the query point.
        var moved = P.ClosestPoint(new Vector3(px, py, pz) + new Vector3(10, 0, 0), c, new Vector3(10, 0, 0), Quaternion.Identity);
        Assert.True(Vector3.Distance(new Vector3(ex + 10, ey, ez), moved) < 1e-3f);
    }

    [Fact]
    public void BoundsFollowTheColliderAlsoWhenDisabled()
    {
        using var host = NewHost();
        var c = Make(Kind.Box);
        c.Transform.Position = new Vector3(1, 2, 3);
        c.Enabled = false;
        // Bounds must still give the pose and size after disabling, while the cast below no longer
        // finds the collider.
        Assert.Equal(new Vector3(1, 2, 3), c.Bounds.Center);
        Assert.Equal(new Vector3(2, 2, 2), c.Bounds.Size);
        Assert.False(P.CastRay(new Vector3(1, 10, 3), -Vector3.UnitY, out _));
    }
}

public class TerrainSourceTests
{
    sealed class FlatSource : IHeightfieldSource
    {
        /// <summary>
        /// A fraction of Size.Y: 0.25 times 4 puts the surface at y = 1, and 0.5 puts it at y = 2.
        /// </summary>
        public float Level = 0.25f;
        public int SamplesX => 5;
        public int SamplesZ => 4;
        public float GetHeight(int x, int z) => Level;
        public Vector3 Size => new(8, 4, 6);
        /// <summary>
        /// Tells the collider when to read heights again; a change to Level has no effect on casts
        /// until this is raised.
        /// </summary>
        public long Version { get; set; } = 1;
    }

    [Fact]
    public void TerrainReadsItsSourceAgainWhenTheVersionChanges()
    {
        using var host = NewHost();
        var src = new FlatSource();
        var t = new SceneObject("Terrain").Add<TerrainCollider>();
        t.Source = src;
        Assert.True(P.CastRay(new Vector3(4, 10, 3), -Vector3.UnitY, out var hit));
        Assert.Equal(1f, hit.Point.Y, 3);
        Assert.Equal(t, hit.Collider);
        src.Level = 0.5f;
        Assert.True(P.CastRay(new Vector3(4, 10, 3), -Vector3.UnitY, out hit));
        Assert.Equal(1f, hit.Point.Y, 3); // same version: not re-read
        src.Version++;
        Assert.True(P.CastRay(new Vector3(4, 10, 3), -Vector3.UnitY, out hit));
        Assert.Equal(2f, hit.Point.Y, 3);
        Assert.False(P.CastRay(new Vector3(9, 10, 3), -Vector3.UnitY, out _)); // outside the grid
    }
}
