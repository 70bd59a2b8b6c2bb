using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Rendering;

/// <summary>A paint layer of a terrain: a texture, a tint and the world size one tile of it covers.</summary>
public sealed class TerrainLayer
{
    public Texture2D? DiffuseTexture;
    public Color Tint = Color.White;
    public Vector2 TileSize = new(10, 10);

    /// <summary>The colour the layer shows from afar: the texture's average times the tint.</summary>
    public Color AverageColor
    {
        get
        {
            if (DiffuseTexture is not { IsAlive: true } t) return Tint;
            var px = t.Pixels;
            if (px.Length == 0) return Tint;
            float r = 0, g = 0, b = 0, a = 0;
            foreach (var c in px) { r += c.R; g += c.G; b += c.B; a += c.A; }
            float n = px.Length;
            return new Color(r / n, g / n, b / n, a / n) * Tint;
        }
    }
}

/// <summary>
/// A height field and splat map. Heights are 0..1 of Size.Y, indexed [z, x] (rows along z); the splat map
/// holds one weight per layer, indexed [row (z), column (x), layer].
/// </summary>
public sealed class TerrainData : EngineObject
{
    Vector3 size = new(100, 30, 100);
    int resolution = 33;
    float[,] heights = new float[33, 33];
    int alphaW = 16, alphaH = 16, layers = 1;
    float[,,] alphas = NewAlphas(16, 16, 1);
    TerrainLayer[] terrainLayers = { new() };

    public TerrainData(string? name = null) : base(name ?? "TerrainData") { }

    /// <summary>Bumped on every change so the drawn mesh is rebuilt.</summary>
    public int Version { get; private set; }

    static float[,,] NewAlphas(int w, int h, int l)
    {
        var a = new float[h, w, l];
        for (int z = 0; z < h; z++) for (int x = 0; x < w; x++) a[z, x, 0] = 1f;
        return a;
    }

    /// <summary>Width (x), height (y) and length (z) in metres.</summary>
    public Vector3 Size
    {
        get => size;
        set { if (value.X > 0 && value.Y >= 0 && value.Z > 0 && float.IsFinite(value.X + value.Y + value.Z)) { size = value; Version++; } }
    }

    /// <summary>Samples per side of the height field (2..4097); changing it resets the heights to 0.</summary>
    public int HeightmapResolution
    {
        get => resolution;
        set
        {
            int r = Math.Clamp(value, 2, 4097);
            if (r == resolution) return;
            resolution = r;
            heights = new float[r, r];
            Version++;
        }
    }

    /// <summary>A copy of the whole height field.</summary>
    public float[,] Heights
    {
        get => (float[,])heights.Clone();
        set
        {
            if (value is null || value.GetLength(0) != value.GetLength(1) || value.GetLength(0) < 2) { Log.Warning($"{Name}: heights must be a square array of at least 2 x 2"); return; }
            resolution = value.GetLength(0);
            heights = new float[resolution, resolution];
            SetHeights(0, 0, value);
        }
    }

    /// <summary>Copies a block of heights (0..1, clamped) in at column x, row z.</summary>
    public void SetHeights(int x, int z, float[,] block)
    {
        if (block is null) return;
        for (int r = 0; r < block.GetLength(0); r++)
            for (int c = 0; c < block.GetLength(1); c++)
            {
                int zz = z + r, xx = x + c;
                if ((uint)zz < (uint)resolution && (uint)xx < (uint)resolution) heights[zz, xx] = MathX.Clamp01(block[r, c]);
            }
        Version++;
    }

    /// <summary>Height in metres at a sample (clamped to the field).</summary>
    public float GetHeight(int x, int z) =>
        heights[Math.Clamp(z, 0, resolution - 1), Math.Clamp(x, 0, resolution - 1)] * size.Y;

    /// <summary>Bilinear height in metres at a point given relative to the terrain's corner (x and z used).</summary>
    public float SampleHeight(Vector3 local)
    {
        float fx = MathX.Clamp01(local.X / size.X) * (resolution - 1);
        float fz = MathX.Clamp01(local.Z / size.Z) * (resolution - 1);
        int x0 = Math.Min((int)fx, resolution - 2), z0 = Math.Min((int)fz, resolution - 2);
        float tx = fx - x0, tz = fz - z0;
        float h00 = heights[z0, x0], h10 = heights[z0, x0 + 1], h01 = heights[z0 + 1, x0], h11 = heights[z0 + 1, x0 + 1];
        return MathX.LerpUnclamped(MathX.LerpUnclamped(h00, h10, tx), MathX.LerpUnclamped(h01, h11, tx), tz) * size.Y;
    }

    /// <summary>Surface normal at a point given relative to the corner.</summary>
    public Vector3 GetNormal(Vector3 local)
    {
        float dx = size.X / (resolution - 1), dz = size.Z / (resolution - 1);
        float hl = SampleHeight(local - new Vector3(dx, 0, 0)), hr = SampleHeight(local + new Vector3(dx, 0, 0));
        float hd = SampleHeight(local - new Vector3(0, 0, dz)), hu = SampleHeight(local + new Vector3(0, 0, dz));
        return Vec.Normalize(new Vector3((hl - hr) / (2 * dx), 1f, (hd - hu) / (2 * dz)));
    }

    public int AlphamapWidth => alphaW;
    public int AlphamapHeight => alphaH;
    public int AlphamapLayers => layers;

    /// <summary>Square splat map size (1..4096); changing it resets the weights to the first layer.</summary>
    public int AlphamapResolution
    {
        get => alphaW;
        set
        {
            int r = Math.Clamp(value, 1, 4096);
            if (r == alphaW && r == alphaH) return;
            alphaW = alphaH = r;
            alphas = NewAlphas(r, r, layers);
            Version++;
        }
    }

    /// <summary>The paint layers; the splat map gets one weight per layer.</summary>
    public TerrainLayer[] TerrainLayers
    {
        get => (TerrainLayer[])terrainLayers.Clone();
        set
        {
            terrainLayers = value is { Length: > 0 } ? (TerrainLayer[])value.Clone() : new[] { new TerrainLayer() };
            if (terrainLayers.Length != layers)
            {
                var old = alphas;
                int oldLayers = layers;
                layers = terrainLayers.Length;
                alphas = new float[alphaH, alphaW, layers];
                for (int z = 0; z < alphaH; z++)
                    for (int x = 0; x < alphaW; x++)
                        for (int l = 0; l < Math.Min(layers, oldLayers); l++) alphas[z, x, l] = old[z, x, l];
            }
            Version++;
        }
    }

    /// <summary>A copy of a block of weights, indexed [row, column, layer]; the block is clamped to the map.</summary>
    public float[,,] GetAlphamaps(int x, int y, int width, int height)
    {
        x = Math.Clamp(x, 0, alphaW); y = Math.Clamp(y, 0, alphaH);
        width = Math.Clamp(width, 0, alphaW - x); height = Math.Clamp(height, 0, alphaH - y);
        var r = new float[height, width, layers];
        for (int z = 0; z < height; z++)
            for (int c = 0; c < width; c++)
                for (int l = 0; l < layers; l++) r[z, c, l] = alphas[y + z, x + c, l];
        return r;
    }

    /// <summary>Writes a block of weights at column x, row y (cells outside the map are skipped).</summary>
    public void SetAlphamaps(int x, int y, float[,,] map)
    {
        if (map is null) return;
        if (map.GetLength(2) != layers) { Log.Warning($"{Name}: splat block has {map.GetLength(2)} layers, the terrain has {layers}"); return; }
        for (int z = 0; z < map.GetLength(0); z++)
            for (int c = 0; c < map.GetLength(1); c++)
            {
                int zz = y + z, xx = x + c;
                if ((uint)zz >= (uint)alphaH || (uint)xx >= (uint)alphaW) continue;
                for (int l = 0; l < layers; l++) alphas[zz, xx, l] = float.IsFinite(map[z, c, l]) ? MathF.Max(0, map[z, c, l]) : 0f;
            }
        Version++;
    }

    /// <summary>Layer colours blended by the (normalised) splat weights at a point relative to the corner.</summary>
    internal Color BlendedColor(float u, float v, ReadOnlySpan<Color> layerColours)
    {
        int cx = Math.Clamp((int)(MathX.Clamp01(u) * alphaW), 0, alphaW - 1);
        int cz = Math.Clamp((int)(MathX.Clamp01(v) * alphaH), 0, alphaH - 1);
        float r = 0, g = 0, b = 0, sum = 0;
        for (int l = 0; l < layers && l < layerColours.Length; l++)
        {
            float w = alphas[cz, cx, l];
            var c = layerColours[l];
            r += c.R * w; g += c.G * w; b += c.B * w; sum += w;
        }
        return sum > 1e-6f ? new Color(r / sum, g / sum, b / sum) : layerColours.Length > 0 ? layerColours[0] : Color.White;
    }

    /// <summary>
    /// Writes the normalised weights of the first four layers as RGBA, one pixel per splat cell (row 0 is
    /// the first row along z, which is texture v = 0).
    /// </summary>
    internal void FillSplatPixels(Span<Color> pixels)
    {
        Span<float> w = stackalloc float[4];
        for (int z = 0; z < alphaH; z++)
            for (int x = 0; x < alphaW; x++)
            {
                w.Clear();
                float sum = 0;
                for (int l = 0; l < layers; l++) sum += alphas[z, x, l];
                for (int l = 0; l < layers && l < 4; l++) w[l] = alphas[z, x, l];
                if (sum > 1e-6f) for (int l = 0; l < 4; l++) w[l] /= sum;
                else w[0] = 1f;
                int i = z * alphaW + x;
                if ((uint)i < (uint)pixels.Length) pixels[i] = new Color(w[0], w[1], w[2], w[3]);
            }
    }

    internal override EngineObject? CloneAsset()
    {
        var t = new TerrainData(Name + "(Clone)")
        {
            size = size, resolution = resolution, heights = (float[,])heights.Clone(),
            alphaW = alphaW, alphaH = alphaH, layers = layers, alphas = (float[,,])alphas.Clone(),
            terrainLayers = (TerrainLayer[])terrainLayers.Clone(),
        };
        return t;
    }
}

/// <summary>
/// Draws a TerrainData at its transform's position (the data's corner (0, 0)), as height-field patches.
/// With up to four layers and a lit material the patches use the terrain shader, which reads the splat map
/// per pixel; the vertex colours also blend the layer colours, for backends that draw those.
/// </summary>
public sealed class Terrain : Component
{
    const int PatchQuads = 64;
    /// <summary>The terrain shader's splat texture property.</summary>
    public const string SplatProperty = "splat";
    /// <summary>The terrain shader's colour property of each of its four layers.</summary>
    public static readonly IReadOnlyList<string> LayerColorProperties = new[] { "layer0", "layer1", "layer2", "layer3" };

    [Editable] TerrainData? terrainData;
    [Editable] float detailObjectDensity = 1f;
    [Editable] Material? materialTemplate;

    readonly List<Mesh> patches = new();
    TerrainData? builtFor;
    int builtVersion = int.MinValue;
    Material? defaultMaterial;
    Material? splatMaterial;
    Texture2D? splatTexture;

    public TerrainData? TerrainData { get => terrainData; set => terrainData = value; }
    /// <summary>0..1; stored only (detail objects are not drawn).</summary>
    public float DetailObjectDensity { get => detailObjectDensity; set => detailObjectDensity = MathX.Clamp01(value); }
    /// <summary>The material the patches are drawn with (its colour tints the layers); lit white when null.</summary>
    public Material? MaterialTemplate { get => materialTemplate; set => materialTemplate = value; }

    /// <summary>Enabled terrains on active objects, creation order.</summary>
    public static Terrain[] ActiveTerrains => RenderModule.Current?.TerrainsSnapshot() ?? Array.Empty<Terrain>();

    /// <summary>Height of the surface under a world point, relative to the terrain's position.</summary>
    public float SampleHeight(Vector3 world) => terrainData is { IsAlive: true } d ? d.SampleHeight(world - Transform.Position) : 0f;

    public Bounds WorldBounds
    {
        get
        {
            var p = Transform.Position;
            var s = terrainData?.Size ?? Vector3.Zero;
            var b = default(Bounds);
            b.SetMinMax(p, p + s);
            return b;
        }
    }

    internal void CollectDraws(CameraRenderList list, RenderModule module)
    {
        var d = terrainData;
        if (d is null || !d.IsAlive) return;
        if (builtFor != d || builtVersion != d.Version) Rebuild(d);
        var mat = materialTemplate is { IsAlive: true } m ? m : (defaultMaterial ??= new Material(Shaders.Lit, "Terrain"));
        if (splatMaterial is not null && mat.Shader == Shaders.Lit)
        {
            // The template's colour tints the layers, as it tints the vertex colours.
            splatMaterial.Color = mat.Color;
            mat = splatMaterial;
        }
        var world = Matrix4x4.CreateTranslation(Transform.Position);
        int layer = SceneObject.Layer;
        foreach (var patch in patches)
        {
            var wb = Renderer.TransformBounds(patch.Bounds, world);
            if (wb.SqrDistance(list.Position) > MathF.Pow(MathF.Min(list.FarClip, list.DrawDistance), 2)) continue;
            list.Meshes.Add(new MeshDraw
            {
                Mesh = patch, SubMesh = 0, Material = mat, World = world, Layer = layer,
                ShadowCasting = ShadowMode.On, ReceiveShadows = true, WorldBounds = wb,
            });
        }
    }

    /// <summary>The patch meshes as last built (for tests and tools).</summary>
    internal IReadOnlyList<Mesh> Patches => patches;

    /// <summary>The terrain-shader material as last built; null when the terrain has more than four layers.</summary>
    internal Material? SplatMaterial => splatMaterial;

    void Rebuild(TerrainData d)
    {
        foreach (var p in patches) World.Destroy(p);
        patches.Clear();
        builtFor = d;
        builtVersion = d.Version;
        int res = d.HeightmapResolution;
        var size = d.Size;
        var layerColours = new Color[d.AlphamapLayers];
        var tl = d.TerrainLayers;
        for (int i = 0; i < layerColours.Length; i++) layerColours[i] = i < tl.Length ? tl[i].AverageColor : Color.White;
        RebuildSplat(d, layerColours);
        float cell = size.X / (res - 1), cellZ = size.Z / (res - 1);
        for (int pz = 0; pz < res - 1; pz += PatchQuads)
            for (int px = 0; px < res - 1; px += PatchQuads)
            {
                int nx = Math.Min(PatchQuads, res - 1 - px), nz = Math.Min(PatchQuads, res - 1 - pz);
                var v = new Vector3[(nx + 1) * (nz + 1)];
                var n = new Vector3[v.Length];
                var c = new Color[v.Length];
                var uv = new Vector2[v.Length];
                for (int z = 0; z <= nz; z++)
                    for (int x = 0; x <= nx; x++)
                    {
                        int i = z * (nx + 1) + x;
                        var local = new Vector3((px + x) * cell, 0, (pz + z) * cellZ);
                        local.Y = d.GetHeight(px + x, pz + z);
                        v[i] = local;
                        n[i] = d.GetNormal(local);
                        float u = local.X / size.X, w = local.Z / size.Z;
                        uv[i] = new Vector2(u, w);
                        c[i] = d.BlendedColor(u, w, layerColours);
                    }
                var tris = new int[nx * nz * 6];
                int k = 0;
                for (int z = 0; z < nz; z++)
                    for (int x = 0; x < nx; x++)
                    {
                        int i0 = z * (nx + 1) + x, i1 = i0 + 1, i2 = i0 + nx + 2, i3 = i0 + nx + 1;
                        // Up-facing: (i0, i3, i2) and (i0, i2, i1).
                        tris[k++] = i0; tris[k++] = i3; tris[k++] = i2;
                        tris[k++] = i0; tris[k++] = i2; tris[k++] = i1;
                    }
                var mesh = new Mesh($"{Name} patch {px},{pz}");
                mesh.SetVertices(v);
                mesh.SetNormals(n);
                mesh.SetColors(c);
                mesh.SetUv(uv);
                mesh.SetTriangles(tris);
                patches.Add(mesh);
            }
    }

    // The splat map as a texture of layer weights, for the terrain shader.
    void RebuildSplat(TerrainData d, Color[] layerColours)
    {
        if (layerColours.Length > 4)
        {
            Log.Once($"terrain:layers:{Name}", LogLevel.Info, $"{Name}: more than four layers; drawn with blended vertex colours");
            splatMaterial = null;
            return;
        }
        int w = d.AlphamapWidth, h = d.AlphamapHeight;
        if (splatTexture is null || !splatTexture.IsAlive || splatTexture.Width != w || splatTexture.Height != h)
        {
            if (splatTexture is { IsAlive: true }) World.Destroy(splatTexture);
            splatTexture = new Texture2D(w, h, $"{Name} splat");
        }
        var px = new Color[w * h];
        d.FillSplatPixels(px);
        splatTexture.SetPixels(px);
        splatMaterial ??= new Material(Shaders.Terrain, $"{Name} splat");
        splatMaterial.SetTexture(SplatProperty, splatTexture);
        for (int i = 0; i < LayerColorProperties.Count; i++)
            splatMaterial.SetColor(LayerColorProperties[i], i < layerColours.Length ? layerColours[i] : Color.Black);
    }

    protected internal override void OnEnable() => Context.Modules.Get<RenderModule>()?.Register(this);
    protected internal override void OnDisable() => Context.Modules.Get<RenderModule>()?.Unregister(this);
    protected internal override void OnDestroy() => Context.Modules.Get<RenderModule>()?.Unregister(this);
}
