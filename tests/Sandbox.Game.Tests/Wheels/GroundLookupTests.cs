/*
 * Pins down how VHX_WheelCollider.FindGroundIndex turns a wheel contact into an index in the
 * ground table. Most tests build a Fixture, which owns a headless host, a small table and three
 * colliders, and call the look-up directly with a hit, a wheel position and a list of terrain
 * entries. On a terrain the wheel position picks a texel, its strongest layer goes through
 * splatmapIndexes, and the result is the ground index; whatever cannot be resolved gives 0. The
 * last test runs the same path in a live scene with a sedan standing on two painted grounds.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Tests.Wheels;

/// <summary>The three tiers of the ground look-up: collider material, terrain splat map, entry 0.</summary>
public class GroundLookupTests
{
    // Ground table: 0 road, 1 grass, 2 dirt, 3 road again (a duplicate). Terrain material maps layers 0..2 to 2, 1, 2.
    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host already exists when the
        /// body creates scene objects.
        /// </summary>
        public readonly Host Host = Host.Headless(new HostOptions());
        public readonly PhysicMaterial Road = new("Road"), Grass = new("Grass"), Dirt = new("Dirt"), TerrainMaterial = new("Terrain material"), Other = new("Other");
        public readonly VHX_GroundMaterials Table;
        public readonly BoxCollider TerrainCollider, SecondTerrainCollider, PlainCollider;

        public Fixture()
        {
            Table = new VHX_GroundMaterials
            {
                frictions =
                [
                    new GroundMaterialFrictions { groundMaterial = Road },
                    new GroundMaterialFrictions { groundMaterial = Grass },
                    new GroundMaterialFrictions { groundMaterial = Dirt },
                    new GroundMaterialFrictions { groundMaterial = Road },
                ],
                terrainFrictions =
                [
                    new TerrainFrictions
                    {
                        // The terrain material is missing from the friction list above, so only
                        // this layer map can resolve it. No layer maps to 0, which keeps a real
                        // terrain answer apart from the fallback.
                        groundMaterial = TerrainMaterial,
                        splatmapIndexes = [new SplatmapIndexes { index = 2 }, new SplatmapIndexes { index = 1 }, new SplatmapIndexes { index = 2 }],
                    },
                ],
            };
            TerrainCollider = new SceneObject("Terrain").Add<BoxCollider>();
            // A second collider lets two terrains share one material and differ only in which of
            // them was hit.
            SecondTerrainCollider = new SceneObject("Terrain 2").Add<BoxCollider>();
            PlainCollider = new SceneObject("Plain").Add<BoxCollider>();
        }

        public GroundHit HitOn(Collider c, PhysicMaterial? m)
        {
            // The material is put on the collider, not in the hit, so a later call for the same
            // collider also changes the material behind an earlier hit.
            c.SharedMaterial = m;
            // The point must not be the origin, because the look-up takes a zero point as no
            // contact.
            return new GroundHit { Point = new Vector3(1f, 0f, 1f), Normal = Vector3.UnitY, Collider = c };
        }

        // A 10 m × 10 m terrain at (100, 0, 200) with a 4 × 4 splat map of three layers.
        public TerrainEntry Entry(Collider? collider, Func<int, int, float[]> weights)
        {
            var data = new TerrainData { Size = new Vector3(10f, 5f, 10f), AlphamapResolution = 4 };
            data.TerrainLayers = [new TerrainLayer(), new TerrainLayer(), new TerrainLayer()];
            var map = new float[4, 4, 3];
            for (int v = 0; v < 4; v++)
                for (int u = 0; u < 4; u++)
                {
                    var w = weights(u, v);
                    // The map is stored row first, v along z and then u along x, while the weights
                    // callback takes (u, v). Swapping them here would transpose the terrain.
                    for (int l = 0; l < 3; l++) map[v, u, l] = w[l];
                }
            data.SetAlphamaps(0, 0, map);
            var o = new SceneObject("Splat terrain");
            o.Transform.Position = new Vector3(100f, 0f, 200f);
            var terrain = o.Add<Terrain>();
            // The data has to be assigned before the entry is created, since a terrain without
            // data gives null.
            terrain.TerrainData = data;
            var entry = TerrainEntry.Create(terrain)!;
            // This object has no terrain collider of its own, so the entry's collider and material
            // are filled in by hand. The look-up compares both with the hit.
            entry.terrainCollider = collider;
            entry.physicMaterial = TerrainMaterial;
            return entry;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void TheFirstEntryWithTheColliderMaterialWins()
    {
        using var f = new Fixture();
        // Road stands at 0 and 3 in the table, so the search must stop at the first match.
        Assert.Equal(0, VHX_WheelCollider.FindGroundIndex(f.Table, true, f.HitOn(f.PlainCollider, f.Road), Vector3.Zero, null));
        Assert.Equal(1, VHX_WheelCollider.FindGroundIndex(f.Table, true, f.HitOn(f.PlainCollider, f.Grass), Vector3.Zero, null));
    }

    [Fact]
    public void NoContactNoPointOrUnknownMaterialGiveEntryZero()
    {
        using var f = new Fixture();
        // With a valid contact this hit gives 1 for grass, so the zeros in the next two checks
        // come from the missing contact and the zero point.
        var hit = f.HitOn(f.PlainCollider, f.Grass);
        Assert.Equal(0, VHX_WheelCollider.FindGroundIndex(f.Table, false, hit, Vector3.Zero, null));
        var noPoint = hit;
        noPoint.Point = Vector3.Zero;
        Assert.Equal(0, VHX_WheelCollider.FindGroundIndex(f.Table, true, noPoint, Vector3.Zero, null));
        Assert.Equal(0, VHX_WheelCollider.FindGroundIndex(f.Table, true, f.HitOn(f.PlainCollider, f.Other), Vector3.Zero, null));
        Assert.Equal(0, VHX_WheelCollider.FindGroundIndex(f.Table, true, f.HitOn(f.PlainCollider, null), Vector3.Zero, null));
    }

    // Texel (u, v) covers x 100 + 2.5u .. + 2.5, z 200 + 2.5v .. + 2.5.
    public static TheoryData<string, float, float, float[], int> SplatRows => new()
    {
        // name, wheel x, wheel z, weights of layers 0..2 at every texel, expected ground entry
        { "layer 1 strongest", 103f, 204f, new[] { 0.2f, 0.7f, 0.1f }, 1 },
        { "layer 2 strongest", 103f, 204f, new[] { 0.1f, 0.2f, 0.7f }, 2 },
        { "all weights zero: layer 0", 103f, 204f, new[] { 0f, 0f, 0f }, 2 },
        { "equal maxima: the first layer", 103f, 204f, new[] { 0.1f, 0.45f, 0.45f }, 1 },
        { "off the terrain: clamped to its edge", 150f, 150f, new[] { 0.2f, 0.7f, 0.1f }, 1 },
        { "at the far edge u = width: clamped", 110f, 210f, new[] { 0.2f, 0.7f, 0.1f }, 1 },
        { "not a number: treated as the corner", float.NaN, 204f, new[] { 0.2f, 0.7f, 0.1f }, 1 },
    };

    /// <summary>
    /// The weights are the same at every texel, so the rows test the choice of layer and the
    /// handling of odd positions. At x = 103 the wheel is 3 m in, and 3 / 2.5 = 1.2 gives u = 1. At
    /// x = 110 the result is 4, one past the last texel, and is clamped to 3. With zero weights
    /// layer 0 still wins and maps to ground 2, which is not the fallback.
    /// </summary>
    [Theory]
    [MemberData(nameof(SplatRows))]
    public void OnATerrainTheStrongestSplatLayerChoosesTheGround(string name, float x, float z, float[] weights, int expected)
    {
        using var f = new Fixture();
        var entry = f.Entry(f.TerrainCollider, (_, _) => weights);
        int got = VHX_WheelCollider.FindGroundIndex(f.Table, true, f.HitOn(f.TerrainCollider, f.TerrainMaterial), new Vector3(x, 0f, z), [entry]);
        Assert.True(expected == got, $"{name}: {got}");
    }

    [Fact]
    public void TheTexelUnderTheWheelIsRead()
    {
        using var f = new Fixture();
        // Layer 1 only at texel (1, 3); layer 0 elsewhere.
        var entry = f.Entry(f.TerrainCollider, (u, v) => u == 1 && v == 3 ? [0f, 1f, 0f] : [1f, 0f, 0f]);
        var hit = f.HitOn(f.TerrainCollider, f.TerrainMaterial);
        // 3.7 / 2.5 = 1.48 gives u = 1 and 8.9 / 2.5 = 3.56 gives v = 3, the marked texel. Reading
        // with u and v swapped would land on (3, 1) and return 2.
        Assert.Equal(1, VHX_WheelCollider.FindGroundIndex(f.Table, true, hit, new Vector3(103.7f, 0f, 208.9f), [entry]));
        // 6.3 / 2.5 = 2.52 gives u = 2, the neighbouring texel, where layer 0 maps to ground 2.
        Assert.Equal(2, VHX_WheelCollider.FindGroundIndex(f.Table, true, hit, new Vector3(106.3f, 0f, 208.9f), [entry]));
    }

    [Fact]
    public void AnotherTerrainWithTheSameMaterialDoesNotAnswerForTheOneHit()
    {
        using var f = new Fixture();
        // This terrain is listed first and would answer 2, so a match on the material alone would
        // fail the test.
        var other = f.Entry(f.SecondTerrainCollider, (_, _) => [0f, 0f, 1f]);
        var hitOne = f.Entry(f.TerrainCollider, (_, _) => [0f, 1f, 0f]);
        int got = VHX_WheelCollider.FindGroundIndex(f.Table, true, f.HitOn(f.TerrainCollider, f.TerrainMaterial), new Vector3(103f, 0f, 203f), [other, hitOne]);
        Assert.Equal(1, got);
    }

    [Fact]
    public void TerrainsNotCollectedOrMissingEntriesFallToZero()
    {
        using var f = new Fixture();
        var hit = f.HitOn(f.TerrainCollider, f.TerrainMaterial);
        // This entry would give 1 at the position below, so each zero shows that the entry was not
        // reached or not accepted.
        var entry = f.Entry(f.TerrainCollider, (_, _) => [0f, 1f, 0f]);
        var at = new Vector3(103f, 0f, 203f);
        Assert.Equal(0, VHX_WheelCollider.FindGroundIndex(f.Table, true, hit, at, null));
        Assert.Equal(0, VHX_WheelCollider.FindGroundIndex(f.Table, true, hit, at, []));
        // A terrain without data gives no entry; a missing entry ends the search for that terrain material.
        Assert.Null(TerrainEntry.Create(new SceneObject("Bare terrain").Add<Terrain>()));
        Assert.Equal(0, VHX_WheelCollider.FindGroundIndex(f.Table, true, hit, at, [null, entry]));
        var otherMaterial = f.Entry(f.TerrainCollider, (_, _) => [0f, 1f, 0f]);
        // The material is changed after Entry, which sets it to the terrain material. The collider
        // still matches, so this shows that a matching collider alone is not enough.
        otherMaterial.physicMaterial = f.Other;
        Assert.Equal(0, VHX_WheelCollider.FindGroundIndex(f.Table, true, hit, at, [otherMaterial]));
    }

    [Fact]
    public void LayersOrIndexesTheTablesCannotBackFallToZero()
    {
        using var f = new Fixture();
        var hit = f.HitOn(f.TerrainCollider, f.TerrainMaterial);
        var at = new Vector3(103f, 0f, 203f);
        // Layer 2 is strongest but the map only covers layers 0 and 1.
        f.Table.terrainFrictions[0].splatmapIndexes = [new SplatmapIndexes { index = 1 }, new SplatmapIndexes { index = 1 }];
        // Layer 2 would index past the end of a two-element map, and the look-up must answer 0
        // instead of throwing.
        Assert.Equal(0, VHX_WheelCollider.FindGroundIndex(f.Table, true, hit, at, [f.Entry(f.TerrainCollider, (_, _) => [0f, 0f, 1f])]));
        // The map points past the ground table.
        f.Table.terrainFrictions[0].splatmapIndexes = [new SplatmapIndexes { index = 9 }, new SplatmapIndexes { index = 9 }, new SplatmapIndexes { index = 9 }];
        // The layer is covered this time, but ground 9 does not exist in a table of four entries.
        Assert.Equal(0, VHX_WheelCollider.FindGroundIndex(f.Table, true, hit, at, [f.Entry(f.TerrainCollider, (_, _) => [0f, 0f, 1f])]));
        // A splat map smaller than its stated size is read within its own bounds.
        f.Table.terrainFrictions[0].splatmapIndexes = [new SplatmapIndexes { index = 2 }, new SplatmapIndexes { index = 1 }];
        var small = f.Entry(f.TerrainCollider, (_, _) => [0f, 1f, 0f]);
        // Only the array is replaced, so the entry keeps the sizes taken from the 4 × 4 map. The
        // wheel at 8 m falls on texel 8 / 2.5 = 3.2, so 3, which must be pulled back to the single
        // texel at 0. Layer 1 is strongest there and maps to ground 1.
        small.splatmapData = new float[1, 1, 2];
        small.splatmapData[0, 0, 1] = 1f;
        Assert.Equal(1, VHX_WheelCollider.FindGroundIndex(f.Table, true, hit, new Vector3(108f, 0f, 208f), [small]));
    }

    [Fact]
    public void ASedanOnACollectedTerrainTakesTheGroundOfItsSplatLayer()
    {
        using var host = Host.Headless(new HostOptions { Content = Sandbox.Game.Content.VehicleContent.Register });
        var material = new PhysicMaterial("Painted terrain");
        var data = new TerrainData { Size = new Vector3(100f, 1f, 100f), HeightmapResolution = 9, AlphamapResolution = 8 };
        data.TerrainLayers = [new TerrainLayer(), new TerrainLayer()];
        // Grass (layer 1) over the left half of the map, ice (layer 0) over the right half.
        var splat = new float[8, 8, 2];
        // Eight texels over 100 m are 12.5 m each, so the change from u = 3 to u = 4 lies 50 m in,
        // at the middle of the terrain.
        for (int v = 0; v < 8; v++)
            for (int u = 0; u < 8; u++) splat[v, u, u < 4 ? 1 : 0] = 1f;
        data.SetAlphamaps(0, 0, splat);
        var ground = new SceneObject("Painted ground");
        // The shift centres the terrain on the origin, which puts the border between the grounds
        // at x = 0, under the middle of the sedan.
        ground.Transform.Position = new Vector3(-50f, 0f, -50f);
        var terrain = ground.Add<Terrain>();
        terrain.TerrainData = data;
        var collider = ground.Add<TerrainCollider>();
        collider.TerrainData = data;
        // Material and collider are in place before TerrainEntry.Create, which picks both up from
        // the object, as the checks below confirm.
        collider.SharedMaterial = material;

        var table = VHX_Core.GroundMaterials;
        // Layer 0 maps to ice at index 5 and layer 1 to grass at index 1.
        table.terrainFrictions = [new TerrainFrictions { groundMaterial = material, splatmapIndexes = [new SplatmapIndexes { index = 5 }, new SplatmapIndexes { index = 1 }] }];
        var manager = VHX_Core.SceneManager;
        var entry = TerrainEntry.Create(terrain)!;
        Assert.Same(collider, entry.terrainCollider);
        Assert.Same(material, entry.physicMaterial);
        Assert.Equal(2f, entry.layerCount);
        manager.terrains = [entry];
        // The list is filled and marked as initialised before the sedan is created, so its wheels
        // can find the terrain as soon as they touch it.
        manager.terrainsInitialized = true;

        var car = Sandbox.Game.Tests.Vehicle.VehicleRig.DrivenSedan();
        host.RunFor(0.5f);

        var w = WheelWorld.Wheels(car);
        // Front left and front right stand on different layers, so the ground must be looked up
        // per wheel from its own position.
        Assert.Equal(1, w[0].groundIndex);
        Assert.Equal(5, w[1].groundIndex);
        Assert.Equal(table.frictions[5].sidewaysStiffness, w[1].GetWheelCollider()!.SidewaysFriction.Stiffness, 4);
    }
}
