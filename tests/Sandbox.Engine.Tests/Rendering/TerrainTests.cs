/*
 * Tests terrain from its data up to the draws it produces. The first tests work on TerrainData
 * directly: height sampling and reading or writing blocks of layer weights. The later ones attach
 * the data to a Terrain component, run a headless frame and inspect the camera's render list for
 * mesh count, material, colours and splat texture. Height and weight arrays are indexed row first,
 * with rows along z and columns along x.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using static Sandbox.Engine.Tests.Rendering.RenderTestScene;

namespace Sandbox.Engine.Tests.Rendering;

public class TerrainTests
{
    static TerrainData Ramp()
    {
        // Heights are fractions of Size.Y, so the value 1 stands for 20 units. Three samples over
        // 100 units put the columns at x 0, 50 and 100.
        var d = new TerrainData { Size = new Vector3(100, 20, 50), HeightmapResolution = 3 };
        // Height rises along x: 0, 0.5, 1.
        d.Heights = new float[,] { { 0, 0.5f, 1 }, { 0, 0.5f, 1 }, { 0, 0.5f, 1 } };
        return d;
    }

    /// <summary>
    /// At x 25 the sample lies halfway between 0 and 0.5, so 0.25 * 20 gives 5. Positions beyond
    /// the edges take the edge height: -30 reads 0 and 500 reads 20.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(25f, 10f, 5f)]
    [InlineData(75f, 40f, 15f)]
    [InlineData(100f, 50f, 20f)]
    [InlineData(-30f, 10f, 0f)]
    [InlineData(500f, 10f, 20f)]
    public void Sample_height_is_bilinear_and_clamped(float x, float z, float expected)
    {
        using var host = Host.Headless();
        var o = new SceneObject("Terrain");
        o.Transform.Position = new Vector3(-10, 3, 0);
        var t = o.Add<Terrain>();
        t.TerrainData = Ramp();
        Assert.Equal(expected, t.TerrainData.SampleHeight(new Vector3(x, 0, z)), 1e-4f);
        // The component takes a world position, so x is shifted by the terrain's -10. The y of 99
        // is ignored, and the terrain's own height of 3 is not added to the result.
        Assert.Equal(expected, t.SampleHeight(new Vector3(x - 10, 99, z)), 1e-4f);
    }

    [Fact]
    public void Alphamaps_round_trip_and_blocks_are_clamped()
    {
        using var host = Host.Headless();
        var d = new TerrainData { AlphamapResolution = 4 };
        d.TerrainLayers = new[] { new TerrainLayer { Tint = Color.Green }, new TerrainLayer { Tint = Color.Gray } };
        // The block is 2 rows by 3 columns by 2 layers. Written at column 1, row 2, it covers
        // columns 1 to 3 and rows 2 to 3, so block[1, 2, 1] lands at all[3, 3, 1].
        var block = new float[2, 3, 2];
        block[1, 2, 1] = 1f;
        d.SetAlphamaps(1, 2, block);
        var all = d.GetAlphamaps(0, 0, 4, 4);
        Assert.Equal((4, 4, 2), (all.GetLength(0), all.GetLength(1), all.GetLength(2)));
        Assert.Equal(1f, all[3, 3, 1]);
        Assert.Equal(0f, all[3, 3, 0]);
        // A cell that was never painted belongs fully to the first layer.
        Assert.Equal(1f, all[0, 0, 0]);
        // Ten cells are asked for from (3, 3), but the 4 x 4 map has one left in each direction,
        // so the result shrinks instead of failing.
        var corner = d.GetAlphamaps(3, 3, 10, 10);
        Assert.Equal((1, 1), (corner.GetLength(0), corner.GetLength(1)));
        // The returned array is a copy: changing it must leave the stored weights alone.
        all[0, 0, 0] = 5;
        Assert.Equal(1f, d.GetAlphamaps(0, 0, 1, 1)[0, 0, 0]);
    }

    [Fact]
    public void Terrain_is_drawn_as_patches_with_layer_colours_and_listed_while_active()
    {
        using var host = Host.Headless();
        var cam = MakeCamera("Cam", new Vector3(50, 50, -50), new Vector3(50, 0, 50));
        var d = new TerrainData { Size = new Vector3(200, 10, 100), HeightmapResolution = 129, AlphamapResolution = 8 };
        d.TerrainLayers = new[] { new TerrainLayer { Tint = Color.Red } };
        var o = new SceneObject("Terrain");
        var t = o.Add<Terrain>();
        t.TerrainData = d;
        host.Frame();
        var draws = ListOf(host, cam).Meshes;
        // A resolution of 129 makes 128 x 128 cells, which are split into four meshes. The
        // terrains with 9 samples a side further down fit in one.
        Assert.Equal(4, draws.Count);
        Assert.All(draws, m => Assert.Equal(Color.Red, m.Mesh.Colors[0]));
        Assert.Equal(new[] { t }, Terrain.ActiveTerrains);
        // Deactivating takes the terrain off the active list at once, but the render list belongs
        // to the last frame, so another frame must run before the draws disappear.
        o.SetActive(false);
        Assert.Empty(Terrain.ActiveTerrains);
        host.Frame();
        Assert.Empty(ListOf(host, cam).Meshes);
    }

    [Fact]
    public void Splat_shader_gets_the_normalised_layer_weights_per_cell_and_follows_repaints()
    {
        using var host = Host.Headless();
        var cam = MakeCamera("Cam", new Vector3(50, 50, -50), new Vector3(50, 0, 50));
        var d = new TerrainData { Size = new Vector3(100, 10, 100), HeightmapResolution = 9, AlphamapResolution = 4 };
        d.TerrainLayers = new[] { new TerrainLayer { Tint = Color.Green }, new TerrainLayer { Tint = Color.Gray } };
        // One row of two cells, written at column 1, row 2, so it fills pixels (1, 2) and (2, 2)
        // of the splat texture.
        var block = new float[1, 2, 2];
        block[0, 0, 0] = 3f; block[0, 0, 1] = 1f; // unnormalised: 0.75 / 0.25
        block[0, 1, 0] = 0f; block[0, 1, 1] = 2f; // all road
        d.SetAlphamaps(1, 2, block);
        var o = new SceneObject("Terrain");
        var t = o.Add<Terrain>();
        t.TerrainData = d;
        t.MaterialTemplate = new Material(Shaders.Lit) { Color = new Color(0.5f, 0.6f, 0.7f) };
        host.Frame();

        var draw = Assert.Single(ListOf(host, cam).Meshes);
        var mat = draw.Material;
        Assert.Same(Shaders.Terrain, mat.Shader);
        // The splat material takes its colour from the template, even though the shader is
        // replaced.
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f), mat.Color);
        Assert.Equal(Color.Green, mat.GetColor(Terrain.LayerColorProperties[0]));
        Assert.Equal(Color.Gray, mat.GetColor(Terrain.LayerColorProperties[1]));
        // Slots beyond the two layers in use are set to black.
        Assert.Equal(Color.Black, mat.GetColor(Terrain.LayerColorProperties[3]));
        var splat = Assert.IsType<Texture2D>(mat.GetTexture(Terrain.SplatProperty));
        Assert.Equal((4, 4), (splat.Width, splat.Height));
        // Pixel (column, row): rows run along z like the splat map, which is texture v.
        Assert.Equal(new Color(0.75f, 0.25f, 0, 0), splat.GetPixel(1, 2));
        Assert.Equal(new Color(0, 1, 0, 0), splat.GetPixel(2, 2));
        Assert.Equal(new Color(1, 0, 0, 0), splat.GetPixel(0, 0));

        // Weights 0 and 1 now sum to 1, so the pixel turns wholly to the second layer. The check
        // reads the texture fetched before the repaint, which means the same texture object must
        // be updated in place.
        block[0, 0, 0] = 0f;
        d.SetAlphamaps(1, 2, block);
        host.Frame();
        Assert.Equal(new Color(0, 1, 0, 0), splat.GetPixel(1, 2));
    }

    /// <summary>
    /// Four layers is the limit for the splat shader and five fall back to lit. An unlit template
    /// is kept as it is, even when the layer count would fit.
    /// </summary>
    public static TheoryData<int, string?, string> TerrainShaderCases() => new()
    {
        // layers, template shader (null: none), shader drawn with
        { 1, null, "terrain" },
        { 4, "lit", "terrain" },
        { 5, null, "lit" },
        { 2, "unlit", "unlit" },
    };

    [Theory]
    [MemberData(nameof(TerrainShaderCases))]
    public void Terrain_uses_the_splat_shader_only_for_up_to_four_layers_and_a_lit_template(int layers, string? template, string expected)
    {
        using var host = Host.Headless();
        var cam = MakeCamera("Cam", new Vector3(50, 50, -50), new Vector3(50, 0, 50));
        var d = new TerrainData { Size = new Vector3(100, 10, 100), HeightmapResolution = 9, AlphamapResolution = 4 };
        d.TerrainLayers = Enumerable.Range(0, layers).Select(_ => new TerrainLayer { Tint = Color.Red }).ToArray();
        var t = new SceneObject("Terrain").Add<Terrain>();
        t.TerrainData = d;
        if (template is not null) t.MaterialTemplate = new Material(Shaders.Find(template));
        host.Frame();
        var draw = Assert.Single(ListOf(host, cam).Meshes);
        Assert.Equal(expected, draw.Material.Shader.Name);
        // Whatever the shader, the vertex colours still carry the blend for backends that draw those.
        Assert.Equal(Color.Red, draw.Mesh.Colors[0]);
    }
}
