/*
 * Checks that terrain and mesh colliders take their shape from rendering data. Each test assigns
 * the data to a collider, runs a frame with one physics step, then casts a ray straight down and
 * compares the height it meets with the one the data describes.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using PhysicsApi = Sandbox.Engine.Physics.Physics;

namespace Sandbox.Engine.Tests.Physics;

public class RenderingShapeTests
{
    [Fact]
    public void A_terrain_collider_follows_its_terrain_data_and_its_edits()
    {
        using var host = PhysicsFixture.NewHost();
        var data = new TerrainData { Size = new Vector3(20, 10, 20), HeightmapResolution = 5 };
        var flat = new float[5, 5];
        for (int z = 0; z < 5; z++) for (int x = 0; x < 5; x++) flat[z, x] = 0.2f;
        data.SetHeights(0, 0, flat);
        var o = new SceneObject("Terrain");
        var c = o.Add<TerrainCollider>();
        c.TerrainData = data;
        Assert.Same(data, c.TerrainData);
        host.FrameWithSteps(1);
        Assert.True(PhysicsApi.CastRay(new Vector3(10, 50, 10), -Vector3.UnitY, out var hit));
        Assert.Equal(2f, hit.Point.Y, 2);

        for (int z = 0; z < 5; z++) for (int x = 0; x < 5; x++) flat[z, x] = 0.5f;
        // Only the data is edited and the collider is not assigned again, so the new height, 0.5
        // times 10 = 5, has to reach it through the shared TerrainData.
        data.SetHeights(0, 0, flat);
        host.FrameWithSteps(1);
        Assert.True(PhysicsApi.CastRay(new Vector3(10, 50, 10), -Vector3.UnitY, out hit));
        Assert.Equal(5f, hit.Point.Y, 2);
    }

    [Fact]
    public void A_mesh_collider_takes_its_shape_from_a_shared_mesh()
    {
        using var host = PhysicsFixture.NewHost();
        var o = new SceneObject("Rock");
        var c = o.Add<MeshCollider>();
        c.SharedMesh = MeshBuilder.Box(new Vector3(2, 4, 2));
        host.FrameWithSteps(1);
        Assert.True(PhysicsApi.CastRay(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(c, hit.Collider);
        // The box is 4 high and centred on the origin, so its top is at y = 2.
        Assert.Equal(2f, hit.Point.Y, 2);
    }
}
