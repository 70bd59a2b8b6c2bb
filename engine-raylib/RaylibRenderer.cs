/*
 * Turns one FrameRenderData into a finished window frame. Draw sets up shaders and quality
 * settings, then DrawContents renders cameras with a render target, then screen cameras, then
 * overlays. For each camera, PrepareCamera fills the light fields and the shadow map, and
 * DrawCamera follows with opaque meshes, instanced batches, sorted transparent meshes and effects.
 * The light, shadow and frustum fields describe the current camera only, so those two calls must
 * stay paired and in that order. SaveScreenshot replays the last frame, and Dispose must run while
 * the window is still open to free the GPU objects.
 */
using System.Numerics;
using Raylib_cs;
using Sandbox.Engine.Core;
using Sandbox.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using EngineColor = Sandbox.Engine.Mathematics.Color;
using EngineTexture2D = Sandbox.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using RlTexture2D = Raylib_cs.Texture2D;

namespace Sandbox.Engine.Raylib;

/// <summary>
/// Draws the frame's render data in the window: each camera's meshes with a small forward shader, then
/// the overlay quads in pixels. GPU copies of meshes and textures are cached by version.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    /// <summary>
    /// These name the side that is thrown away, not the side that is drawn.
    /// </summary>
    const int RlCullFront = 0, RlCullBack = 1;

    /// <summary>
    /// A shader with its own material and its uniform locations, looked up once in Load. A uniform
    /// the shader does not have gets location -1, and setting it does nothing, so the same code can
    /// feed all three programs.
    /// </summary>
    sealed class Program
    {
        public RlShader Shader;
        public RlMaterial Material;
        public int ShadowOn, ShadowParams, LightViewProj, LayerColor;
        public int Tint, Emission, ForceOpaque, AmbientSky, AmbientGround, DirDirection, DirColor, LightCount, LightPosRange, LightDirCos, LightColor;
    }

    readonly RaylibMeshCache meshes = new();
    readonly RaylibTextureCache textures = new();
    readonly RaylibShadowMap shadow = new();
    bool shadowsReady;
    // Set per frame from the quality level.
    float shadowFilter = 4f;
    /// <summary>
    /// Lights allowed per draw, kept between 1 and MaxLights by Draw.
    /// </summary>
    int pixelLights = RaylibShaders.MaxLights;
    /// <summary>
    /// Either 0 or 1, as set by PrepareLights; 0 skips the shadow pass.
    /// </summary>
    float sunShadowStrength;
    /// <summary>
    /// Kept in engine space for aiming the shadow map, whereas dirDirection holds the same
    /// direction converted to Raylib's frame for the shaders.
    /// </summary>
    Vector3 sunDirectionEngine;
    Program? lit, terrain, unlit;
    /// <summary>
    /// white only wraps Raylib's default texture and is not ours to free; soft is created here and
    /// unloaded in Dispose.
    /// </summary>
    RlTexture2D white, soft;
    /// <summary>
    /// GPU targets by object identity, created on first use in TargetFor and freed once their
    /// RenderTarget is no longer alive.
    /// </summary>
    readonly Dictionary<RenderTarget, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    readonly List<RenderTarget> targetSweep = new();
    /// <summary>
    /// failed is permanent: after one failed shader load, later frames do not try again.
    /// </summary>
    bool ready, failed, disposed;
    FrameRenderData? last;
    long frameNo;

    /// <summary>
    /// Parallel arrays holding a depth key and a draw index for each transparent mesh. They grow by
    /// doubling and are kept between frames.
    /// </summary>
    float[] sortKeys = new float[64];
    int[] sortItems = new int[64];

    /// <summary>
    /// In engine world space, rebuilt by DrawCamera for each camera before any draw tests against
    /// it.
    /// </summary>
    RaylibFrustum frustum;
    bool multisampling = true;

    // Per-camera light state.
    Vector3 dirDirection = new(0, -1, 0), dirColor;
    /// <summary>
    /// Number of valid entries in points, which holds both point and spot lights.
    /// </summary>
    int pointCount;
    readonly LightData[] points = new LightData[64];

    /// <summary>
    /// Does nothing before the window is ready or after disposal. The GPU objects are made on the
    /// first call that gets past that check, since they need the window's context.
    /// </summary>
    public void Draw(FrameRenderData frame)
    {
        if (disposed || !RL.IsWindowReady()) return;
        if (!EnsureReady())
        {
            // Keep the window responsive (drawing pumps its events) even with nothing to draw with.
            RL.BeginDrawing();
            RL.ClearBackground(new RlColor(0, 0, 0, 255));
            RL.EndDrawing();
            return;
        }
        // Serves as the clock for the mesh and texture caches, which stamp entries with it on use.
        frameNo++;
        shadowFilter = QualityLevels.ShadowFilterOf(frame.QualityLevel);
        // At least 1, because SetDrawLights compares against slot 0 when full, and at most
        // MaxLights, because its stack buffers have that size.
        pixelLights = Math.Clamp(QualityLevels.PixelLightsOf(frame.QualityLevel), 1, RaylibShaders.MaxLights);
        bool msaa = QualityLevels.MultisamplingOf(frame.QualityLevel);
        // The GL switch is called only when the level's setting differs from the last one applied.
        if (msaa != multisampling) { multisampling = msaa; RaylibMultisample.Set(msaa); }
        RL.BeginDrawing();
        DrawContents(frame);
        RL.EndDrawing();
        // A reference kept for SaveScreenshot, which draws this frame again.
        last = frame;
        // Every 300 frames, meshes and textures unused for more than 600 frames are freed. It runs
        // after EndDrawing, when nothing in this frame still needs them.
        if (frameNo % 300 == 0) { meshes.Sweep(frameNo, 600); textures.Sweep(frameNo, 600); SweepTargets(); }
    }

    /// <summary>Draws the last frame again and writes it to a PNG file.</summary>
    public bool SaveScreenshot(string path)
    {
        // False until Draw has completed at least one frame, since there is nothing to replay
        // before that.
        if (disposed || !ready || last is null || !RL.IsWindowReady()) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            RL.BeginDrawing();
            DrawContents(last);
            // Must come before EndDrawing, which swaps the buffers; the image is read from the one
            // just drawn.
            var image = RL.LoadImageFromScreen();
            RL.EndDrawing();
            bool ok = RL.ExportImage(image, Path.GetFullPath(path));
            RL.UnloadImage(image);
            return ok;
        }
        catch (Exception e)
        {
            Log.Error($"Screenshot to '{path}' failed: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Loads the shaders and built-in textures once. Both success and failure are remembered, so
    /// later calls cost only a flag check.
    /// </summary>
    bool EnsureReady()
    {
        if (ready) return true;
        if (failed) return false;
        lit = Load(RaylibShaders.LitFragment);
        terrain = Load(RaylibShaders.TerrainFragment);
        unlit = Load(RaylibShaders.UnlitFragment);
        if (lit is null || terrain is null || unlit is null)
        {
            failed = true;
            Log.Error("The renderer's shaders failed to compile; nothing will be drawn");
            return false;
        }
        // Describes the existing default texture as a 1 by 1 white image; nothing is uploaded
        // here.
        white = new RlTexture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Untextured particles and flares get a soft round spot.
        var spot = RL.GenImageGradientRadial(64, 64, 0f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        soft = RL.LoadTextureFromImage(spot);
        RL.UnloadImage(spot);
        RL.SetTextureFilter(soft, TextureFilter.Bilinear);
        ready = true;
        return true;
    }

    static Program? Load(string fragment)
    {
        var s = RL.LoadShaderFromMemory(RaylibShaders.Vertex, fragment);
        // Raylib can hand back its default shader when compilation fails, so the id is checked
        // too; accepting it would draw without our uniforms.
        if (!RL.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault()) return null;
        var p = new Program { Shader = s, Material = RL.LoadMaterialDefault() };
        // DrawMesh takes its shader from the material, so the two have to be tied together here.
        p.Material.Shader = s;
        p.Tint = RL.GetShaderLocation(s, "tint");
        p.ShadowOn = RL.GetShaderLocation(s, "shadowOn");
        p.ShadowParams = RL.GetShaderLocation(s, "shadowParams");
        p.LayerColor = RL.GetShaderLocation(s, "layerColor");
        p.LightViewProj = RL.GetShaderLocation(s, "lightViewProj");
        p.Emission = RL.GetShaderLocation(s, "emission");
        p.ForceOpaque = RL.GetShaderLocation(s, "forceOpaque");
        p.AmbientSky = RL.GetShaderLocation(s, "ambientSky");
        p.AmbientGround = RL.GetShaderLocation(s, "ambientGround");
        p.DirDirection = RL.GetShaderLocation(s, "dirDirection");
        p.DirColor = RL.GetShaderLocation(s, "dirColor");
        p.LightCount = RL.GetShaderLocation(s, "lightCount");
        p.LightPosRange = RL.GetShaderLocation(s, "lightPosRange");
        p.LightDirCos = RL.GetShaderLocation(s, "lightDirCos");
        p.LightColor = RL.GetShaderLocation(s, "lightColor");
        return p;
    }

    /// <summary>
    /// Shared by Draw and SaveScreenshot; both call it between BeginDrawing and EndDrawing.
    /// </summary>
    void DrawContents(FrameRenderData frame)
    {
        // Render-target cameras come first in the list, so screen cameras can show their images.
        foreach (var list in frame.Cameras)
        {
            if (list.Target is null) continue;
            var rt = TargetFor(list.Target);
            PrepareCamera(frame, list);
            RL.BeginTextureMode(rt);
            // Passing true makes a target camera clear the image even in the DepthOnly and Nothing
            // modes.
            DrawCamera(frame, list, true);
            RL.EndTextureMode();
        }
        bool first = true;
        foreach (var list in frame.Cameras)
        {
            if (list.Target is not null) continue;
            PrepareCamera(frame, list);
            DrawCamera(frame, list, first);
            // Later screen cameras draw over the first one, and clear only what their own mode
            // asks for.
            first = false;
        }
        // With no screen camera nothing has cleared the window yet, so it is blacked out before
        // the overlays go on.
        if (first) RL.ClearBackground(new RlColor(0, 0, 0, 255));
        DrawOverlays(frame);
    }

    // Lights and the shadow map; must run outside any target, since the shadow pass binds its own.
    void PrepareCamera(FrameRenderData frame, CameraRenderList list)
    {
        // Lights come first, because DrawShadowMap reads the sun's direction and strength that
        // this call sets.
        PrepareLights(list);
        shadowsReady = DrawShadowMap(frame, list);
    }

    /// <summary>
    /// first says that nothing has been drawn to this surface yet, so the modes that would keep the
    /// old picture clear it to the background colour instead.
    /// </summary>
    void DrawCamera(FrameRenderData frame, CameraRenderList list, bool first)
    {
        switch (list.Clear)
        {
            case CameraClear.SolidColor:
                RL.ClearBackground(ToRl(list.BackgroundColor, opaque: true));
                break;
            case CameraClear.DepthOnly:
            case CameraClear.Nothing:
                if (first) RL.ClearBackground(ToRl(list.BackgroundColor, opaque: true));
                else if (list.Clear == CameraClear.DepthOnly)
                {
                    // ClearScreenBuffers clears colour and depth together. Masking colour writes
                    // around it leaves the picture from earlier cameras and resets only the depth.
                    Rlgl.ColorMask(false, false, false, false);
                    Rlgl.ClearScreenBuffers();
                    Rlgl.ColorMask(true, true, true, true);
                }
                break;
        }

        // This camera is a placeholder: BeginMode3D is called for its depth-test and matrix
        // set-up, and the next two lines replace both matrices. They must come after it, or it
        // would overwrite them.
        RL.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(RaylibFrame.Projection(list.Projection));
        Rlgl.SetMatrixModelView(RaylibFrame.View(list.View));
        // Built from the unconverted engine matrices, because the bounds tested against it are in
        // engine space too.
        frustum = RaylibFrustum.From(list.View * list.Projection);
        // The sun and ambient light are the same for the whole camera, so they are set once here;
        // only the nearby lights change per draw.
        SetSceneUniforms(lit!, frame);
        SetSceneUniforms(terrain!, frame);

        int transparent = 0;
        var draws = list.Meshes;
        for (int i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            if (d.Material.Shader.IsTransparent)
            {
                if (transparent == sortKeys.Length) { Array.Resize(ref sortKeys, transparent * 2); Array.Resize(ref sortItems, transparent * 2); }
                // The negated squared distance makes an ascending sort run from far to near. One
                // step of queue offset adds 1e9, so a mesh with offset 1 at distance 100 sorts
                // after those with offset 0 whatever their distance; an offset 0 mesh at that
                // distance has key -10000.
                sortKeys[transparent] = -Vector3.DistanceSquared(d.WorldBounds.Center, list.Position) + d.Material.RenderQueueOffset * 1e9f;
                sortItems[transparent] = i;
                transparent++;
                continue;
            }
            // Such a mesh appears only in the shadow map.
            if (d.ShadowCasting == ShadowMode.ShadowsOnly) continue;
            DrawItem(d, list);
        }
        foreach (var inst in list.Instanced)
        {
            // One draw per matrix, unlimited in count; transparent batches draw with the opaque ones.
            if (inst.ShadowCasting != ShadowMode.ShadowsOnly) DrawInstanced(inst, list);
        }
        if (transparent > 0)
        {
            // Far to near.
            Array.Sort(sortKeys, sortItems, 0, transparent);
            // Transparent surfaces are still tested against opaque depth but write none, so they
            // cannot hide one another.
            Rlgl.DisableDepthMask();
            for (int k = 0; k < transparent; k++)
            {
                var d = draws[sortItems[k]];
                if (d.ShadowCasting == ShadowMode.ShadowsOnly) continue;
                DrawItem(d, list);
            }
            Rlgl.EnableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        // DrawChunks leaves whichever cull side the last mesh needed, so the usual one is restored
        // here.
        Rlgl.SetCullFace(RlCullBack);
        DrawEffects(frame, list);
        RL.EndMode3D();
    }

    /// <summary>
    /// Creates the GPU image on first request, so a material or overlay can show a target before
    /// any camera has drawn to it. Its size is fixed at that moment.
    /// </summary>
    RenderTexture2D TargetFor(RenderTarget t)
    {
        if (targets.TryGetValue(t, out var rt)) return rt;
        rt = RL.LoadRenderTexture(t.Width, t.Height);
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        targets[t] = rt;
        return rt;
    }

    /// <summary>
    /// A missing or destroyed texture gives the fallback: white for meshes, decals and lines, so
    /// the material colour shows alone, and the soft spot for billboards.
    /// </summary>
    RlTexture2D TextureOf(Rendering.Material mat, RlTexture2D fallback)
    {
        switch (mat.MainTexture)
        {
            case EngineTexture2D t2 when t2.IsAlive: return textures.Get(t2, frameNo);
            case RenderTarget rt when rt.IsAlive: return TargetFor(rt).Texture;
            default: return fallback;
        }
    }

    // Decals, ribbons, particles and flares: blended, depth-tested but not depth-written, both sides.
    void DrawEffects(FrameRenderData frame, CameraRenderList list)
    {
        // Leaves early when there is nothing to draw, which avoids two batch flushes and the state
        // changes.
        if (list.Decals.Count + list.Lines.Count + list.BillboardBatches.Count + list.FlareBatches.Count == 0 && !(frame.DebugLinesEnabled && frame.DebugLines.Count > 0)) return;
        // Batched vertices are drawn with the state in force when they are flushed, so anything
        // pending goes out before culling and depth writes are turned off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var d in list.Decals)
        {
            SetBlend(d.Material.Shader);
            RaylibImmediate.Decal(d, TextureOf(d.Material, white).Id, d.Material.Color);
        }
        foreach (var l in list.Lines)
        {
            if (l.Material is null) continue;
            SetBlend(l.Material.Shader);
            RaylibImmediate.Line(list, l, TextureOf(l.Material, white).Id, l.Material.Color);
        }
        foreach (var b in list.BillboardBatches)
        {
            SetBlend(b.Material.Shader);
            RaylibImmediate.Billboards(list, b, TextureOf(b.Material, soft).Id, b.Material.Color);
        }
        foreach (var b in list.FlareBatches)
        {
            // Flares are always additive, whatever their material's shader says.
            Rlgl.SetBlendMode(BlendMode.Additive);
            RaylibImmediate.Billboards(list, b, TextureOf(b.Material, soft).Id, b.Material.Color);
        }
        if (frame.DebugLinesEnabled)
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
            RaylibImmediate.DebugLines(frame.DebugLines);
        }
        Rlgl.SetTexture(0);
        // Flushes the effects while their state still applies; restoring depth writes or culling
        // first would change how they are drawn.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static void SetBlend(Rendering.Shader shader) =>
        Rlgl.SetBlendMode(shader.Blend == ShaderBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);

    // The main directional light's depth map, when it casts shadows and the quality level has them.
    bool DrawShadowMap(FrameRenderData frame, CameraRenderList list)
    {
        // A size of 0 means the quality level has no shadows. A false return makes
        // SetShadowUniforms turn shadows off for this camera.
        int size = QualityLevels.ShadowMapSizeOf(frame.QualityLevel);
        if (size <= 0 || sunShadowStrength <= 0 || !shadow.Ensure(size)) return false;
        // The covered area is centred ahead of the camera, by 0.6 of its half extent, so more of
        // it falls on what the camera sees than on what lies behind.
        shadow.Aim(list.Position + list.Forward * (RaylibShadowMap.HalfExtent * 0.6f), sunDirectionEngine, size);
        shadow.Begin();
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        // A placeholder camera, as in DrawCamera; the light's matrices replace it on the next two
        // lines.
        RL.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(RaylibFrame.Projection(shadow.Projection));
        Rlgl.SetMatrixModelView(RaylibFrame.View(shadow.View));
        // Only depth matters here, so the unlit program serves for each mesh. The texture and
        // uniforms set on it are overwritten by Bind before its next ordinary draw.
        var p = unlit!;
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        var tint = Vector4.One; var em = Vector3.Zero; float opaque = 1f;
        RL.SetShaderValue(p.Shader, p.Tint, &tint, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(p.Shader, p.Emission, &em, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.Shader, p.ForceOpaque, &opaque, ShaderUniformDataType.Float);
        // Both sides are drawn into the map, so mirrored meshes need no winding check here.
        Rlgl.DisableBackfaceCulling();
        foreach (var d in list.Meshes)
        {
            // There is no frustum test, because a mesh outside the camera's view can still throw a
            // shadow into it.
            if (d.ShadowCasting == ShadowMode.Off || d.Material.Shader.IsTransparent) continue;
            var chunks = meshes.Get(d.Mesh, d.SubMesh, frameNo);
            if (chunks is null) continue;
            var model = RaylibFrame.Model(d.World);
            foreach (var c in chunks) RL.DrawMesh(c, p.Material, model);
        }
        foreach (var inst in list.Instanced)
        {
            if (inst.ShadowCasting == ShadowMode.Off || inst.Material.Shader.IsTransparent) continue;
            var chunks = meshes.Get(inst.Mesh, inst.SubMesh, frameNo);
            if (chunks is null) continue;
            // Each instance is drawn, since shadows from those off screen may be visible.
            for (int k = 0; k < inst.Count; k++)
            {
                var model = RaylibFrame.Model(inst.Matrices[k]);
                foreach (var c in chunks) RL.DrawMesh(c, p.Material, model);
            }
        }
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        // Runs after EndMode3D has flushed the batch, so that nothing meant for the shadow map
        // lands on the next target.
        shadow.End();
        return true;
    }

    /// <summary>
    /// receive is the draw's own setting. When shadows are off only the switch is written, and the
    /// other values keep what they last held.
    /// </summary>
    void SetShadowUniforms(Program p, bool receive)
    {
        float on = shadowsReady && receive ? 1f : 0f;
        RL.SetShaderValue(p.Shader, p.ShadowOn, &on, ShaderUniformDataType.Float);
        if (on == 0f) return;
        // Packs the map size in pixels, the world size of a texel, the factor that turns a world
        // depth into a 0 to 1 depth, and the filter setting.
        var sp = new Vector4(shadow.Size, shadow.TexelWorldSize, 1f / RaylibShadowMap.DepthRange, shadowFilter);
        RL.SetShaderValue(p.Shader, p.ShadowParams, &sp, ShaderUniformDataType.Vec4);
        // Raylib-frame world to the light's clip space: undo the z flip, then the light's view and projection.
        var m = Matrix4x4.CreateScale(1, 1, -1) * shadow.View * shadow.Projection;
        // System.Numerics builds matrices for row vectors, and Raylib takes them for column
        // vectors, hence the transpose.
        RL.SetShaderValueMatrix(p.Shader, p.LightViewProj, Matrix4x4.Transpose(m));
        // The metalness slot is borrowed to bind the depth map, as DrawMesh binds the textures in
        // the material's maps. The id does the binding; the other fields only fill in the struct.
        p.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = new RlTexture2D { Id = shadow.DepthTexture, Width = shadow.Size, Height = shadow.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// Picks one sun and gathers the point and spot lights for a camera. Everything is reset first,
    /// so a camera without a directional light gets a black sun and no shadows.
    /// </summary>
    void PrepareLights(CameraRenderList list)
    {
        dirColor = Vector3.Zero;
        dirDirection = new Vector3(0, -1, 0);
        sunShadowStrength = 0;
        sunDirectionEngine = -Vector3.UnitY;
        float best = -1;
        // At most 64 lights are kept, in list order, and those with no intensity or range are left
        // out.
        pointCount = 0;
        foreach (var l in list.Lights)
        {
            if (l.Type == LightType.Directional)
            {
                // The brightest directional light wins: white at intensity 1 scores 3 and pure red
                // at intensity 2 scores 2, so white is the sun. On a tie the earlier one stays.
                float lum = l.Intensity * (l.Color.R + l.Color.G + l.Color.B);
                if (lum > best)
                {
                    best = lum;
                    dirDirection = RaylibFrame.Direction(Mathematics.Vec.NormalizeOrZero(l.Direction));
                    // The direction goes to the shadow map as given, while the shader gets it
                    // normalised and converted.
                    sunDirectionEngine = l.Direction;
                    sunShadowStrength = l.Shadows == LightShadows.None ? 0f : 1f;
                    dirColor = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
                }
            }
            else if (pointCount < points.Length && l.Intensity > 0 && l.Range > 0) points[pointCount++] = l;
        }
    }

    void SetSceneUniforms(Program p, FrameRenderData frame)
    {
        var sky = new Vector3(frame.AmbientSky.R, frame.AmbientSky.G, frame.AmbientSky.B);
        var ground = new Vector3(frame.AmbientGround.R, frame.AmbientGround.G, frame.AmbientGround.B);
        RL.SetShaderValue(p.Shader, p.AmbientSky, &sky, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.Shader, p.AmbientGround, &ground, ShaderUniformDataType.Vec3);
        // Copied to locals because a field of a class object cannot have its address taken without
        // pinning.
        var dd = dirDirection; var dc = dirColor;
        RL.SetShaderValue(p.Shader, p.DirDirection, &dd, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.Shader, p.DirColor, &dc, ShaderUniformDataType.Vec3);
    }

    // The nearest lights that can reach the draw's bounds.
    void SetDrawLights(Program p, in Mathematics.Bounds bounds)
    {
        int max = pixelLights;
        // Sized by MaxLights, not by the current limit. The four buffers share one slot number per
        // light.
        var pr = stackalloc Vector4[RaylibShaders.MaxLights];
        var dc = stackalloc Vector4[RaylibShaders.MaxLights];
        var col = stackalloc Vector3[RaylibShaders.MaxLights];
        var dist = stackalloc float[RaylibShaders.MaxLights];
        int n = 0;
        var centre = bounds.Center;
        // Half the diagonal of the box, which is the radius of the sphere around it: extents 1, 2,
        // 2 give 3.
        float radius = bounds.Extents.Length();
        for (int i = 0; i < pointCount; i++)
        {
            ref readonly var l = ref points[i];
            // Distance from the light to that sphere, negative when the light is inside. A light
            // 10 away from a radius of 3 gives 7, so it is skipped if its range is 6.
            float dd = Vector3.Distance(l.Position, centre) - radius;
            if (dd > l.Range) continue;
            int slot = n < max ? n++ : -1;
            if (slot < 0)
            {
                // Replace the farthest one when this light is nearer.
                int far = 0;
                // The slots are unordered, so the farthest is found by a scan each time. Once they
                // are full, a light must be strictly nearer than that one to take its place.
                for (int k = 1; k < max; k++) if (dist[k] > dist[far]) far = k;
                if (dist[far] <= dd) continue;
                slot = far;
            }
            dist[slot] = dd;
            pr[slot] = new Vector4(RaylibFrame.Point(l.Position), l.Range);
            // SpotAngle is the full cone in degrees, so 60 gives cos 30, about 0.87. Other lights
            // get -2, which is below any real cosine and so cannot be taken for a cone.
            float cosOuter = l.Type == LightType.Spot ? MathF.Cos(l.SpotAngle * 0.5f * MathF.PI / 180f) : -2f;
            dc[slot] = new Vector4(RaylibFrame.Direction(Mathematics.Vec.NormalizeOrZero(l.Direction)), cosOuter);
            col[slot] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
        }
        // Sent even when it is 0, because the program still holds the count from its previous
        // draw.
        RL.SetShaderValue(p.Shader, p.LightCount, &n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            RL.SetShaderValueV(p.Shader, p.LightPosRange, pr, ShaderUniformDataType.Vec4, n);
            RL.SetShaderValueV(p.Shader, p.LightDirCos, dc, ShaderUniformDataType.Vec4, n);
            RL.SetShaderValueV(p.Shader, p.LightColor, col, ShaderUniformDataType.Vec3, n);
        }
    }

    /// <summary>
    /// Draws one mesh if it is alive and in view. Opaque and transparent meshes both come through
    /// here; the caller sets the order and the depth writes.
    /// </summary>
    void DrawItem(in MeshDraw d, CameraRenderList list)
    {
        if (d.Mesh is null || !d.Mesh.IsAlive || d.Material is null) return;
        // Tested before the cache is asked, so this path neither uploads an off-screen mesh nor
        // refreshes its last-used stamp.
        if (!frustum.Intersects(d.WorldBounds)) return;
        var chunks = meshes.Get(d.Mesh, d.SubMesh, frameNo);
        if (chunks is null || chunks.Count == 0) return;
        var p = Bind(d.Material, d.WorldBounds, d.ReceiveShadows);
        DrawChunks(chunks, p, d.World, d.Mirrored, list);
    }

    // Instances share one material set-up; lights are chosen for the bounds of the whole batch.
    void DrawInstanced(in InstancedDraw inst, CameraRenderList list)
    {
        if (inst.Mesh is null || !inst.Mesh.IsAlive || inst.Material is null || inst.Count == 0) return;
        var chunks = meshes.Get(inst.Mesh, inst.SubMesh, frameNo);
        if (chunks is null || chunks.Count == 0) return;
        var local = inst.Mesh.Bounds;
        // Starts from the first instance, which exists because a count of 0 has already returned,
        // and grows to hold the rest. The box drives both the early exit and the choice of lights.
        var all = Rendering.Renderer.TransformBounds(local, inst.Matrices[0]);
        for (int k = 1; k < inst.Count; k++) all.Encapsulate(Rendering.Renderer.TransformBounds(local, inst.Matrices[k]));
        if (!frustum.Intersects(all)) return;
        var p = Bind(inst.Material, all, inst.ReceiveShadows);
        for (int k = 0; k < inst.Count; k++)
        {
            ref readonly var m = ref inst.Matrices[k];
            // The whole batch may be in view while single instances are not, so each is tested
            // with its own box.
            if (!frustum.Intersects(Rendering.Renderer.TransformBounds(local, m))) continue;
            // A negative determinant means the matrix mirrors, which reverses the triangle
            // winding. It is worked out per instance, as one batch can mix both kinds.
            DrawChunks(chunks, p, m, MeshBuilder.Det3(m) < 0, list);
        }
    }

    /// <summary>
    /// Chooses the program for a material and loads its texture, uniforms and blend mode. Programs
    /// are shared, so the result holds only until the next Bind and the mesh must be drawn before
    /// then.
    /// </summary>
    Program Bind(Rendering.Material mat, in Mathematics.Bounds bounds, bool receiveShadows)
    {
        var shader = mat.Shader;
        // A terrain material needs a live splat texture; without one it is drawn like any other
        // material, with the lit or unlit program and its main texture.
        bool splat = shader == Shaders.Terrain && mat.GetTexture(Terrain.SplatProperty) is EngineTexture2D { IsAlive: true };
        var p = splat ? terrain! : shader.Lit ? lit! : unlit!;
        if (splat)
        {
            // Trilinear only: the map is coarse, the shader sharpens it, and anisotropic taps over the whole ground cost too much on software GL.
            p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get((EngineTexture2D)mat.GetTexture(Terrain.SplatProperty)!, frameNo, anisotropic: false);
            var layers = stackalloc Vector3[4];
            for (int i = 0; i < 4; i++)
            {
                var lc = mat.GetColor(Terrain.LayerColorProperties[i]);
                layers[i] = new Vector3(lc.R, lc.G, lc.B);
            }
            // Uploads the four layer colours as one array in the order of LayerColorProperties;
            // alpha is dropped.
            RL.SetShaderValueV(p.Shader, p.LayerColor, layers, ShaderUniformDataType.Vec3, 4);
        }
        else p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureOf(mat, white);
        var c = mat.Color;
        var tint = new Vector4(c.R, c.G, c.B, c.A);
        var em = mat.EmissionOn ? new Vector3(mat.EmissionColor.R, mat.EmissionColor.G, mat.EmissionColor.B) : Vector3.Zero;
        // Opaque shaders ask for full opacity, so alpha in the tint or texture does not thin them
        // out.
        float opaque = shader.IsTransparent ? 0f : 1f;
        RL.SetShaderValue(p.Shader, p.Tint, &tint, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(p.Shader, p.Emission, &em, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.Shader, p.ForceOpaque, &opaque, ShaderUniformDataType.Float);
        // Lights depend on the draw's bounds and shadows on its receive flag, so both are set
        // again for each draw.
        if (shader.Lit) { SetDrawLights(p, bounds); SetShadowUniforms(p, receiveShadows); }
        Rlgl.SetBlendMode(shader.Blend == ShaderBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
        return p;
    }

    /// <summary>
    /// Flips the culled side when exactly one of the two reversals applies. A mirrored mesh in a
    /// mirrored view is reversed twice, so its back faces are culled as usual.
    /// </summary>
    void DrawChunks(List<Raylib_cs.Mesh> chunks, Program p, in Matrix4x4 world, bool mirrored, CameraRenderList list)
    {
        // A mirroring matrix or a mirrored view reverses the winding on screen.
        Rlgl.SetCullFace(mirrored != list.InvertCulling ? RlCullFront : RlCullBack);
        var model = RaylibFrame.Model(world);
        foreach (var chunk in chunks) RL.DrawMesh(chunk, p.Material, model);
    }

    /// <summary>
    /// Draws the quads in list order over everything else, so a later overlay covers an earlier
    /// one.
    /// </summary>
    void DrawOverlays(FrameRenderData frame)
    {
        if (frame.Overlays.Count == 0) return;
        // Used to flip y: with a height of 720, an overlay y of 10 is drawn at 710.
        float h = frame.ScreenHeight;
        // Flushes whatever is pending before culling and the depth test change. The depth test
        // stays off afterwards, and BeginMode3D turns it on again for the next camera.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (var overlay in frame.Overlays)
        {
            var quads = overlay.Quads;
            for (int i = 0; i < quads.Count; i++)
            {
                var q = quads[i];
                // A live render target takes priority over a texture, and with neither the quad is
                // filled with its plain colour.
                uint id = q.Target is { IsAlive: true } rt ? TargetFor(rt).Texture.Id
                    : q.Texture is { IsAlive: true } t ? textures.Get(t, frameNo).Id : white.Id;
                var col = ToRl(q.Color, opaque: false);
                Rlgl.SetTexture(id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                // Overlay pixels run bottom-up; the window's run top-down.
                Rlgl.TexCoord2f(q.UvMin.X, q.UvMin.Y); Rlgl.Vertex2f(q.P0.X, h - q.P0.Y);
                Rlgl.TexCoord2f(q.UvMax.X, q.UvMin.Y); Rlgl.Vertex2f(q.P1.X, h - q.P1.Y);
                Rlgl.TexCoord2f(q.UvMax.X, q.UvMax.Y); Rlgl.Vertex2f(q.P2.X, h - q.P2.Y);
                Rlgl.TexCoord2f(q.UvMin.X, q.UvMax.Y); Rlgl.Vertex2f(q.P3.X, h - q.P3.Y);
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
        // Sends the last quads while culling is still off; the y flip reverses their winding.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// opaque forces alpha to 255, which background clears use so the window or target does not end
    /// up see-through.
    /// </summary>
    static RlColor ToRl(EngineColor c, bool opaque) =>
        new(RaylibMeshCache.ToByte(c.R), RaylibMeshCache.ToByte(c.G), RaylibMeshCache.ToByte(c.B), opaque ? (byte)255 : RaylibMeshCache.ToByte(c.A));

    /// <summary>
    /// Unlike meshes and textures, targets have no age limit: one goes only when its RenderTarget
    /// is no longer alive.
    /// </summary>
    void SweepTargets()
    {
        targetSweep.Clear();
        foreach (var kv in targets) if (!kv.Key.IsAlive) targetSweep.Add(kv.Key);
        foreach (var t in targetSweep) { RL.UnloadRenderTexture(targets[t]); targets.Remove(t); }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // With the window closed its graphics context is gone as well, so no release call may be
        // made.
        if (!RL.IsWindowReady()) return;
        meshes.Dispose();
        textures.Dispose();
        shadow.Dispose();
        foreach (var rt in targets.Values) RL.UnloadRenderTexture(rt);
        targets.Clear();
        if (soft.Id != 0) RL.UnloadTexture(soft);
        foreach (var p in new[] { lit, terrain, unlit })
        {
            if (p is null) continue;
            // The shader and the map array are freed separately instead of unloading the material,
            // which would also unload textures in its maps that belong to the caches or the shadow
            // map.
            RL.UnloadShader(p.Shader);
            RL.MemFree(p.Material.Maps);
        }
    }
}
