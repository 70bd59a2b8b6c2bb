/*
 * Checks the terrain data the scene manager caches for its vehicles' surroundings: order, layer
 * counts, materials and splat maps. Tests create terrains with NewTerrain, then call Settle, which
 * fetches the manager and runs four frames so that the collection can finish. Terrains have to
 * exist before Settle, because later ones are not picked up.
 */
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Tests.SceneManager;

public class TerrainCacheTests
{
    static Terrain NewTerrain(string name, int resolution, int layers, PhysicMaterial? material, bool withData = true)
    {
        var o = new SceneObject(name);
        var terrain = o.Add<Terrain>();
        if (withData)
        {
            var data = new TerrainData(name + " Data") { AlphamapResolution = resolution };
            data.TerrainLayers = Enumerable.Range(0, layers).Select(_ => new TerrainLayer()).ToArray();
            var block = new float[resolution, resolution, layers];
            // The texel sits at the end of the first and last index but at 0 in the second, so a
            // cut-off copy or swapped axes would miss it. For 512 and 4 layers it is [511, 0, 3].
            block[resolution - 1, 0, layers - 1] = 1f;   // one texel painted with the last layer
            data.SetAlphamaps(0, 0, block);
            terrain.TerrainData = data;
        }
        o.Add<TerrainCollider>().SharedMaterial = material;
        return terrain;
    }

    static VHX_SceneManager Settle(Host host)
    {
        var manager = VHX_SceneManager.Instance;
        host.Frames(4, 0.02f);
        return manager;
    }

    [Fact]
    public void TerrainsAreCachedInTheEnginesOrderWithTheirWholeSplatMap()
    {
        using var host = VehicleRig.NewHost();
        var grass = new PhysicMaterial("Grass");
        var first = NewTerrain("North", 512, 4, grass);
        var second = NewTerrain("South", 16, 2, null);
        var manager = Settle(host);

        Assert.True(manager.terrainsInitialized);
        Assert.Equal(new[] { first, second }, manager.allTerrains);
        var e = manager.terrains!;
        Assert.Equal(new[] { first, second }, e.Select(x => x!.terrain));
        Assert.Equal(4f, e[0]!.layerCount);
        Assert.Equal(2f, e[1]!.layerCount);
        Assert.Same(grass, e[0]!.physicMaterial);
        Assert.Same(first.TerrainData, e[0]!.terrainData);
        Assert.Equal((512, 512), (e[0]!.alphamapWidth, e[0]!.alphamapHeight));
        // Finding the 1 in the last row and layer shows that the map was read to its end, at each
        // terrain's own size.
        Assert.Equal(1f, e[0]!.splatmapData![511, 0, 3]);
        Assert.Equal(1f, e[1]!.splatmapData![15, 0, 1]);
    }

    [Fact]
    public void SceneWithoutTerrainsLeavesTheCacheUnset()
    {
        using var host = VehicleRig.NewHost();
        var manager = Settle(host);
        Assert.False(manager.terrainsInitialized);
        // Null here means that no array was made at all, unlike the case of a terrain without
        // data, where the array exists but holds nulls.
        Assert.Null(manager.terrains);
    }

    [Fact]
    public void TerrainWithoutDataIsReportedAndNoEntriesAreBuilt()
    {
        using var host = VehicleRig.NewHost();
        NewTerrain("Good", 8, 2, null);
        NewTerrain("Empty", 8, 2, null, withData: false);
        var manager = Settle(host);
        Assert.False(manager.terrainsInitialized);
        // One terrain without data stops the whole build, so even the entry for Good stays null,
        // and the logged error names the terrain at fault.
        Assert.All(manager.terrains!, Assert.Null);
        Assert.Contains(host.Log.Entries, l => l.Level == LogLevel.Error && l.Text.Contains("Empty"));
    }

    [Fact]
    public void TerrainsAddedAfterTheCollectionAreNotSeen()
    {
        using var host = VehicleRig.NewHost();
        var first = NewTerrain("First", 8, 1, null);
        var manager = Settle(host);
        NewTerrain("Late", 8, 1, null);
        // Gives the late terrain as many frames as the first one had, so its absence is not a
        // matter of time.
        host.Frames(4, 0.02f);
        Assert.Equal(new[] { first }, manager.allTerrains);
    }
}
