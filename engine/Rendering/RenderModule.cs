/*
 * Collects, once per Render call, what each active camera sees into one reused FrameRenderData and
 * hands it to the backend. Components sit in id-sorted lists kept by Register and Unregister,
 * while QueueImmediate holds one-off draws until Render ends. For each camera in sorted order
 * Render raises events and hooks, then BuildList lets renderers, terrains, flares, decals, queued
 * draws and lights add to that camera's list. Overlays and debug lines follow, and the immediate
 * queue and its matrix buffers are released only after Backend.Draw. Exceptions from event
 * handlers, hooks, effects, overlay sources and the backend are logged, so the remaining work goes
 * on.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Rendering;

/// <summary>
/// Builds the frame's render data in the render step: per enabled camera its hooks and its list of draws
/// and lights, then the overlays of every overlay source; hands the result to the backend. Renderers,
/// lights and cameras register themselves while enabled on active objects, so templates never appear.
/// Every list is reused from frame to frame.
/// </summary>
internal sealed class RenderModule : EngineModule, IDisposable
{
    readonly List<Renderer> renderers = new();
    readonly List<Light> lights = new();
    readonly List<Camera> cameras = new();
    /// <summary>
    /// Refilled by SortCameras each frame. Render walks this list and not cameras, so a hook that
    /// registers or unregisters a camera cannot shift the running loop.
    /// </summary>
    readonly List<Camera> order = new();
    /// <summary>
    /// Grows to the largest number of cameras rendered in one frame; the lists in use are also
    /// referenced from frame.Cameras until the next Render.
    /// </summary>
    readonly List<CameraRenderList> listPool = new();
    readonly FrameRenderData frame = new();

    public RenderModule(EngineContext ctx) : base(ctx)
    {
        // A headless context does not ask for a supplied backend, and a windowed one without any
        // falls back to the recorder too, so Backend is never null.
        var given = ctx.Headless ? null : ctx.Options.Backend<IRenderBackend>();
        Backend = given ?? new RecordingRenderBackend();
    }

    /// <summary>The render module of the host running on this thread, for the static facades.</summary>
    public static RenderModule? Current => EngineContext.CurrentOrNull?.Modules.Get<RenderModule>();

    public IRenderBackend Backend { get; }
    public FrameRenderData Frame => frame;
    public Color AmbientLight = new(0.32f, 0.34f, 0.38f, 1f);
    public AmbientMode AmbientMode = AmbientMode.Flat;
    public Color AmbientSkyColor = new(0.42f, 0.48f, 0.58f, 1f);
    public Color AmbientGroundColor = new(0.24f, 0.23f, 0.2f, 1f);
    public bool InvertCulling;
    public event Action<Camera>? BeforeRender;
    public event Action<int>? QualityChanged;
    public int QualityLevel { get; private set; } = QualityLevels.DefaultLevel;
    public bool ApplyExpensiveQualityChanges { get; private set; } = true;

    public void SetQuality(int level, bool applyExpensive)
    {
        // Stored before the equality test, so a call with the current level still updates this
        // flag although no handler runs.
        ApplyExpensiveQualityChanges = applyExpensive;
        if (level == QualityLevel) return;
        QualityLevel = level;
        var h = QualityChanged;
        if (h is null) return;
        // Each subscriber is called by itself, because a plain invoke would end at the first
        // exception and leave later subscribers unaware of the new level.
        foreach (var d in h.GetInvocationList())
        {
            try { ((Action<int>)d)(level); }
            catch (Exception e) { Context.LogError($"QualityLevels.Changed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    // ---- immediate draws: queued until the end of the render step; matrix buffers are pooled ----

    readonly List<ImmediateRequest> immediate = new();
    readonly List<Matrix4x4[]> matrixPool = new();
    /// <summary>
    /// Number of buffers taken since the last Render, which sets it back to 0 and so frees them all
    /// without clearing their contents.
    /// </summary>
    int matrixPoolUsed;

    /// <summary>
    /// Copies the first count matrices, so the caller may reuse its span at once. The span must
    /// hold at least count entries, and a request that is not instanced needs one or more, because
    /// AddImmediate reads Matrices[0].
    /// </summary>
    public void QueueImmediate(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> matrices, int count,
        ShadowMode shadows, bool receive, int layer, Camera? camera, bool instanced)
    {
        if (matrixPoolUsed == matrixPool.Count) matrixPool.Add(new Matrix4x4[Math.Max(4, count)]);
        var buf = matrixPool[matrixPoolUsed];
        // Growth at least doubles: a buffer of 4 asked for 5 becomes 8, asked for 20 becomes 20.
        // The new array replaces the old one in its pool slot, so later frames start from the
        // larger size.
        if (buf.Length < count) matrixPool[matrixPoolUsed] = buf = new Matrix4x4[Math.Max(count, buf.Length * 2)];
        matrixPoolUsed++;
        matrices[..count].CopyTo(buf);
        // With 3 sub-meshes an index of 7 becomes 2. The inner Math.Max keeps the upper bound at 0
        // for a mesh without sub-meshes, since Math.Clamp throws when the maximum is below the
        // minimum.
        immediate.Add(new ImmediateRequest
        {
            Mesh = mesh, SubMesh = Math.Clamp(subMesh, 0, Math.Max(0, mesh.SubMeshCount - 1)), Material = material,
            Matrices = buf, Count = count, Shadows = shadows, ReceiveShadows = receive, Layer = Math.Clamp(layer, 0, 31),
            Camera = camera, Instanced = instanced,
        });
    }

    public int PendingImmediateDraws => immediate.Count;

    /// <summary>
    /// Runs once per camera and leaves the queue intact, so a request without a camera reaches each
    /// rendered camera whose mask contains its layer.
    /// </summary>
    void AddImmediate(Camera cam, CameraRenderList list)
    {
        foreach (var q in immediate)
        {
            if (q.Camera is not null && q.Camera != cam) continue;
            // The mesh may have been destroyed between queueing and rendering, so it is tested
            // here and not only when queued.
            if (!list.CullingMask.Contains(q.Layer) || !q.Mesh.IsAlive) continue;
            if (q.Instanced)
            {
                // The pooled array is shared, not copied. It can be longer than Count, and a later
                // frame's requests overwrite it, so readers must stop at Count and finish before
                // then.
                list.Instanced.Add(new InstancedDraw
                {
                    Mesh = q.Mesh, SubMesh = q.SubMesh, Material = q.Material, Matrices = q.Matrices, Count = q.Count,
                    Layer = q.Layer, ShadowCasting = q.Shadows, ReceiveShadows = q.ReceiveShadows,
                });
            }
            else
            {
                var w = q.Matrices[0];
                // A world matrix that scales x by -1 has determinant -1 and is marked as mirrored;
                // two negative axes cancel out and are not.
                list.Meshes.Add(new MeshDraw
                {
                    Mesh = q.Mesh, SubMesh = q.SubMesh, Material = q.Material, World = w, Layer = q.Layer,
                    ShadowCasting = q.Shadows, ReceiveShadows = q.ReceiveShadows, Mirrored = MeshBuilder.Det3(w) < 0,
                    WorldBounds = Renderer.TransformBounds(q.Mesh.Bounds, w),
                });
            }
        }
    }

    /// <summary>
    /// Logs the queue once per frame, not per camera, and before the mask and liveness tests, so a
    /// request that no camera shows is still listed.
    /// </summary>
    void LogImmediate()
    {
        if (Backend is not RecordingRenderBackend rec) return;
        rec.BeginFrameLog();
        foreach (var q in immediate)
            rec.Record(new DrawLogEntry(Context.Time.frameCount, q.Instanced ? "instanced" : "mesh", q.Mesh, q.Material, q.SubMesh, q.Count, q.Layer, q.Camera));
    }

    // ---- effects (particles, trails): advanced in the effects step, creation order ----

    readonly List<EngineObject> effects = new();

    /// <summary>
    /// Anything that is not an EngineObject is ignored, because the list is ordered by the object's
    /// id.
    /// </summary>
    public void RegisterEffect(IRenderEffect e) { if (e is EngineObject o) Insert(effects, o); }
    public void UnregisterEffect(IRenderEffect e) { if (e is EngineObject o) Remove(effects, o); }

    public override void Effects()
    {
        var t = Context.Time;
        float dt = (float)t.delta;
        double now = t.now;
        // Count is read again on each pass, so an effect registered by a Tick with a higher id
        // still runs in this step; a foreach would throw on such a change.
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (!e.IsAlive) continue;
            try { ((IRenderEffect)e).Tick(dt, now); }
            catch (Exception ex) { Context.LogError($"{e.Name}.{e.GetType().Name} effects: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    // ---- registration (sorted by id: creation order) ----

    static void Insert<T>(List<T> list, T item) where T : EngineObject
    {
        // Searches for the first id above the item's and returns early if the id is already
        // listed, so registering twice adds nothing. With ids 2, 5, 9 and a new 7 it looks at 5,
        // then 9, and inserts at index 2.
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            long id = list[mid].Id;
            if (id == item.Id) return;
            if (id < item.Id) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, item);
    }

    static void Remove<T>(List<T> list, T item) where T : EngineObject
    {
        // Depends on the order Insert keeps. An id that is not listed ends the loop without a
        // change, so unregistering twice does nothing.
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long id = list[mid].Id;
            if (id == item.Id) { list.RemoveAt(mid); return; }
            if (id < item.Id) lo = mid + 1; else hi = mid - 1;
        }
    }

    public void Register(Renderer r) => Insert(renderers, r);
    public void Unregister(Renderer r) => Remove(renderers, r);
    public void Register(Light l) => Insert(lights, l);
    public void Unregister(Light l) => Remove(lights, l);
    readonly List<Terrain> terrains = new();
    readonly List<FlareComponent> flares = new();
    readonly List<DecalProjector> decals = new();
    public void Register(Terrain t) => Insert(terrains, t);
    public void Unregister(Terrain t) => Remove(terrains, t);
    public void Register(FlareComponent f) => Insert(flares, f);
    public void Unregister(FlareComponent f) => Remove(flares, f);
    public void Register(DecalProjector d) => Insert(decals, d);
    public void Unregister(DecalProjector d) => Remove(decals, d);
    /// <summary>
    /// Returns a copy that stays unchanged while terrains come and go; the Renderers, Lights and
    /// Cameras properties expose the live lists instead.
    /// </summary>
    public Terrain[] TerrainsSnapshot() => terrains.ToArray();
    public void Register(Camera c) => Insert(cameras, c);
    public void Unregister(Camera c) => Remove(cameras, c);

    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<Camera> Cameras => cameras;

    public Camera? FindMainCamera()
    {
        // The list is in id order, so among several active cameras with the tag the lowest id
        // wins, whatever their depth.
        foreach (var c in cameras)
            if (c.IsActiveAndEnabled && c.SceneObject.CompareTag(Tags.MainCamera)) return c;
        return null;
    }

    public Camera[] CamerasSnapshot() => cameras.ToArray();

    // ---- the render step ----

    public override void Render()
    {
        var ctx = Context;
        frame.FrameNumber = ctx.Time.frameCount;
        frame.ScreenWidth = ctx.ScreenWidth;
        frame.ScreenHeight = ctx.ScreenHeight;
        frame.AmbientLight = AmbientLight;
        bool hemi = AmbientMode == AmbientMode.Hemisphere;
        // Flat mode writes the same colour to sky and ground, so a backend that blends the two
        // gets the flat colour without checking the mode.
        frame.AmbientSky = hemi ? AmbientSkyColor : AmbientLight;
        frame.AmbientGround = hemi ? AmbientGroundColor : AmbientLight;
        frame.QualityLevel = QualityLevel;
        frame.Cameras.Clear();
        frame.Overlays.Clear();

        // The order is fixed before any hook runs, so a camera registered or a depth changed by a
        // hook takes effect in the next frame's order.
        SortCameras();
        int used = 0;
        for (int i = 0; i < order.Count; i++)
        {
            var cam = order[i];
            if (!cam.IsActiveAndEnabled) continue;
            // Runs before BuildList, so a handler can still move the camera, set InvertCulling or
            // queue an immediate draw and have it count for this camera.
            RaiseBeforeRender(cam, BeforeRender, "Camera.BeforeRender");
            // Checked here: the raise method captures its argument, which allocates on every call.
            Context.Modules.Get<Sandbox.Engine.Addons.Pipeline.PipelineModule>()?.RaiseBeginCamera(cam);
            // The handlers above may have disabled the camera, and OnBeforeRender may do so too,
            // hence a test after each; a camera that fails takes no list from the pool.
            if (!cam.IsActiveAndEnabled) continue;
            CallHooks(cam, before: true);
            if (!cam.IsActiveAndEnabled) continue;
            if (used == listPool.Count) listPool.Add(new CameraRenderList());
            var list = listPool[used++];
            BuildList(cam, list);
            frame.Cameras.Add(list);
            // The list is complete here but nothing has been drawn yet, since Backend.Draw runs
            // after the last camera.
            CallHooks(cam, before: false);
        }
        // Release references held by lists not used this frame.
        for (int i = used; i < listPool.Count; i++) { listPool[i].Reset(); listPool[i].Camera = null!; }

        // Sources append in module order, which sets the overlay order; one that throws keeps what
        // it had already added.
        foreach (var m in ctx.Modules)
            if (m is IOverlaySource src)
            {
                try { src.AppendOverlays(frame.Overlays); }
                catch (Exception e) { ctx.LogError($"{m.GetType().Name}.AppendOverlays: {e.GetType().Name}: {e.Message}"); }
            }

        frame.DebugLines.Clear();
        foreach (var l in DebugDraw.CurrentLines(ctx)) frame.DebugLines.Add(l);
        frame.DebugLinesEnabled = DebugDraw.IsEnabled(ctx);

        LogImmediate();
        // Catching here lets the lines below still empty the queue, which would otherwise grow
        // with each failed frame.
        try { Backend.Draw(frame); }
        catch (Exception e) { Log.Once("render:backend-draw", LogLevel.Error, $"Render backend failed: {e.GetType().Name}: {e.Message}"); }
        // Must follow LogImmediate, which reads the queue, and Draw, whose instanced draws point
        // into the pooled matrices.
        immediate.Clear();
        matrixPoolUsed = 0;
    }

    // Target cameras first, then screen cameras; each group by depth, then creation order.
    void SortCameras()
    {
        // Insertion sort: each camera moves forward past those it precedes. Ids 1, 2, 3 with
        // depths 5, 0, 5 end up as 2, 1, 3.
        order.Clear();
        foreach (var c in cameras)
        {
            int i = order.Count;
            order.Add(c);
            while (i > 0 && Before(c, order[i - 1])) { order[i] = order[i - 1]; i--; }
            order[i] = c;
        }
    }

    static bool Before(Camera a, Camera b)
    {
        // A destroyed target counts as none, as in BuildList. Putting target cameras first lets a
        // later screen camera show their image from the same frame.
        bool ta = a.TargetTexture is { IsAlive: true }, tb = b.TargetTexture is { IsAlive: true };
        if (ta != tb) return ta;
        if (a.Depth != b.Depth) return a.Depth < b.Depth;
        return a.Id < b.Id;
    }

    void RaiseBeforeRender(Camera cam, Action<Camera>? h, string what)
    {
        if (h is null) return;
        // A lone handler is called directly, because GetInvocationList allocates an array; several
        // are split up so that one throwing does not silence the others.
        if (h.HasSingleTarget)
        {
            try { h(cam); }
            catch (Exception e) { Context.LogError($"{what}({cam.Name}): {e.GetType().Name}: {e.Message}"); }
            return;
        }
        foreach (var d in h.GetInvocationList())
        {
            try { ((Action<Camera>)d)(cam); }
            catch (Exception e) { Context.LogError($"{what}({cam.Name}): {e.GetType().Name}: {e.Message}"); }
        }
    }

    void CallHooks(Camera cam, bool before)
    {
        var so = cam.SceneObject;
        var hooks = Context.Objects.RenderHookList.Snapshot();
        for (int i = 0; i < hooks.Length; i++)
        {
            var b = hooks[i];
            // Only components on the camera's own scene object are called. Eligibility is tested
            // as each entry comes up, so one made ineligible by an earlier hook is skipped.
            if (b.SceneObjectOrNull != so || !b.IsEligible) continue;
            if (!b.Has(before ? Callbacks.BeforeRender : Callbacks.AfterRender)) continue;
            try
            {
                if (before) b.OnBeforeRender(); else b.OnAfterRender();
            }
            catch (Exception e)
            {
                Context.LogError($"{so.Name}.{b.GetType().Name}.{(before ? "OnBeforeRender" : "OnAfterRender")}: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    void BuildList(Camera cam, CameraRenderList list)
    {
        // A pooled list still holds an earlier frame's draws, perhaps of another camera, so it is
        // emptied before anything is added.
        list.Reset();
        var t = cam.Transform;
        list.Camera = cam;
        list.View = cam.WorldToCamera;
        list.Projection = cam.Projection;
        list.Position = t.Position;
        list.Forward = t.Forward;
        list.Orthographic = cam.Orthographic;
        list.FieldOfView = cam.FieldOfView;
        list.OrthographicSize = cam.OrthographicSize;
        list.NearClip = cam.NearClip;
        list.FarClip = cam.FarClip;
        list.Depth = cam.Depth;
        list.CullingMask = cam.CullingMask;
        list.BackgroundColor = cam.BackgroundColor;
        list.Clear = cam.ClearFlags;
        list.Target = cam.TargetTexture is { IsAlive: true } rt ? rt : null;
        list.PixelWidth = cam.PixelWidth;
        list.PixelHeight = cam.PixelHeight;
        list.InvertCulling = InvertCulling;
        // Must be set, like Position and FarClip, before the loops below, because WithinFar reads
        // all three from the list while draws are being added.
        list.DrawDistance = QualityLevels.DrawDistanceOf(QualityLevel);

        var mask = list.CullingMask;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsAlive) continue;
            var o = r.SceneObjectOrNull;
            if (o is null || !o.activeInHierarchy || !mask.Contains(o.Layer)) continue;
            r.CollectDraws(list, this);
        }
        for (int i = 0; i < terrains.Count; i++)
        {
            var tr = terrains[i];
            if (tr.IsAlive && tr.SceneObjectOrNull is { activeInHierarchy: true } so && mask.Contains(so.Layer)) tr.CollectDraws(list, this);
        }
        for (int i = 0; i < flares.Count; i++)
        {
            var f = flares[i];
            if (f.IsAlive && f.SceneObjectOrNull is { activeInHierarchy: true } so && mask.Contains(so.Layer)) f.CollectFlare(list);
        }
        for (int i = 0; i < decals.Count; i++)
        {
            var d = decals[i];
            if (d.IsAlive && d.SceneObjectOrNull is { activeInHierarchy: true } so && mask.Contains(so.Layer)) d.CollectDecal(list);
        }
        AddImmediate(cam, list);
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsAlive || l.SceneObjectOrNull is not { activeInHierarchy: true } lo) continue;
            // The culling mask is not applied to the light itself, so a light on a masked-out
            // layer still reaches the list; only its flare needs the layer to be visible.
            list.Lights.Add(l.ToData());
            if (l.Flare is { IsAlive: true } fl && mask.Contains(lo.Layer)) AddLightFlare(list, l, fl);
        }
    }

    /// <summary>
    /// One material per flare, made on first use and found again by reference, so repeated frames
    /// create no new ones.
    /// </summary>
    readonly Dictionary<Flare, Material> flareMaterials = new(ReferenceEqualityComparer.Instance);

    // A light's own flare: an additive billboard at the light, tinted by its colour.
    void AddLightFlare(CameraRenderList list, Light l, Flare f)
    {
        if (!flareMaterials.TryGetValue(f, out var mat))
            flareMaterials[f] = mat = new Material(Shaders.Additive, "Light flare");
        // Assigned on each call, so a texture changed on the flare after its material was made
        // still shows.
        mat.MainTexture = f.Texture;
        // Marks the current end of Billboards; EndBillboards counts what was added since, here
        // one, so no other billboards may be added in between.
        int start = list.BeginBillboards();
        list.Billboards.Add(new Billboard { Position = l.Transform.Position, Size = FlareComponent.BaseSize * f.Scale, Color = l.Color });
        list.EndBillboards(start, mat, l.SceneObject.Layer, null, flare: true);
    }

    /// <summary>Adds one draw per material slot; draws entirely beyond the camera's far plane are dropped.</summary>
    internal void AddMeshDraws(CameraRenderList list, Renderer r, Mesh mesh, in Matrix4x4 world)
    {
        var slots = r.MaterialSlots;
        if (slots.Length == 0) return;
        // Bounds, mirroring and layer are worked out once, since all slots share the same mesh and
        // world matrix.
        var wb = Renderer.TransformBounds(mesh.Bounds, world);
        if (!WithinFar(list, wb)) return;
        bool mirrored = MeshBuilder.Det3(world) < 0;
        int subCount = mesh.SubMeshCount;
        int layer = r.SceneObject.Layer;
        for (int s = 0; s < slots.Length; s++)
        {
            var mat = slots[s];
            // An empty slot is skipped without shifting the index, so later materials keep their
            // own sub-mesh.
            if (mat is null || !mat.IsAlive) continue;
            // Extra slots draw the last sub-mesh again: 2 sub-meshes with 3 slots use 0, 1, 1.
            // Sub-meshes without a slot are not drawn.
            list.Meshes.Add(new MeshDraw
            {
                Mesh = mesh,
                SubMesh = Math.Min(s, subCount - 1),
                Material = mat,
                World = world,
                Layer = layer,
                ShadowCasting = r.ShadowCasting,
                ReceiveShadows = r.ReceiveShadows,
                Mirrored = mirrored,
                Renderer = r,
                WorldBounds = wb,
            });
        }
    }

    static bool WithinFar(CameraRenderList list, in Bounds b)
    {
        // Orthographic and perspective alike: the box's nearest point must lie within the far distance.
        float far = MathF.Min(list.FarClip, list.DrawDistance);
        // Comparing squares avoids a square root. With a far clip of 1000 at High, whose draw
        // distance is 600, a box with its nearest point at 590 stays even if its centre lies at
        // 650.
        return b.SqrDistance(list.Position) <= far * far;
    }

    public void Dispose()
    {
        // The module owns its backend, including one supplied through the options, and disposes it
        // if it supports that.
        if (Backend is IDisposable d) d.Dispose();
    }
}
