/*
 * Checks what ends up in a frame's render lists: which renderers each camera receives, the data
 * each draw carries, camera order, hooks around rendering, lights, overlays and sizes. Tests set
 * up objects under a headless host, run a frame, then read the list for a camera or the last
 * frame. Hooks are observed through small behaviours and static events that append to a log. Lists
 * reflect the scene as it was when the frame ran, so changes made later need another frame to
 * show.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using static Sandbox.Engine.Tests.Rendering.RenderTestScene;

namespace Sandbox.Engine.Tests.Rendering;

public class RenderListTests
{
    const int HiddenLayer = 3;

    // One scene, every way an object can (not) reach a camera's list.
    static (Host Host, Camera Cam) BuildScene()
    {
        // The host is handed to the caller undisposed, because the lists are read afterwards. The
        // caller must dispose it.
        var host = Host.Headless();
        var cam = MakeCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        // The mask removes one layer and keeps the rest, so layer 7 is drawn while HiddenLayer is
        // not.
        cam.CullingMask = LayerMask.All.Except(LayerMask.FromLayers(HiddenLayer));
        Drawable("Visible", Vector3.Zero);
        Drawable("OtherLayer", new Vector3(1, 0, 0), layer: 7);
        Drawable("MaskedLayer", new Vector3(2, 0, 0), layer: HiddenLayer);
        Drawable("DisabledRenderer", Vector3.Zero).Get<MeshRenderer>()!.Enabled = false;
        Drawable("InactiveObject", Vector3.Zero).SetActive(false);
        var parent = new SceneObject("InactiveParent");
        // The child is parented while everything is active and never switched off itself, so it
        // can be hidden only through its parent.
        Drawable("ChildOfInactive", Vector3.Zero).Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        Drawable("NoMaterial", Vector3.Zero).Get<MeshRenderer>()!.SharedMaterial = null;
        // From the camera at Z = -10 this lies 2010 units away, straight ahead, so distance is
        // what excludes it and not the viewing angle.
        Drawable("BeyondFarClip", new Vector3(0, 0, 2000));
        // A template has a mesh and a material like a visible object, yet it must stay out of the
        // lists because it is not a live scene object.
        Template.Build("Template", root =>
        {
            root.Add<MeshFilter>().SharedMesh = UnitBox;
            root.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.Lit);
        });
        var deadMesh = MeshBuilder.Box(Vector3.One);
        Drawable("DestroyedMesh", Vector3.Zero, mesh: deadMesh);
        // The renderer and its object stay alive while their mesh is gone, so the list has to
        // check the mesh as well.
        World.Destroy(deadMesh);
        var destroyed = Drawable("Destroyed", Vector3.Zero);
        World.Destroy(destroyed);
        host.Frame();
        // Two frames pass after the Destroy calls, so the list that gets checked comes from a
        // scene where destruction has had a full frame to take effect.
        host.Frame();
        return (host, cam);
    }

    [Theory]
    [InlineData("Visible", true)]
    [InlineData("OtherLayer", true)]
    [InlineData("MaskedLayer", false)]
    [InlineData("DisabledRenderer", false)]
    [InlineData("InactiveObject", false)]
    [InlineData("ChildOfInactive", false)]
    [InlineData("NoMaterial", false)]
    [InlineData("BeyondFarClip", false)]
    [InlineData("Template", false)]
    [InlineData("Destroyed", false)]
    [InlineData("DestroyedMesh", false)]
    public void List_holds_only_live_enabled_renderers_the_camera_sees(string name, bool expected)
    {
        var (host, cam) = BuildScene();
        // The host stays open while the list is read and is disposed even if the assertion fails.
        using (host)
            Assert.Equal(expected, DrawnNames(ListOf(host, cam)).Contains(name));
    }

    [Fact]
    public void Draw_carries_mesh_material_matrix_layer_and_shadow_flags()
    {
        using var host = Host.Headless();
        var cam = MakeCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        var mat = new Material(Shaders.Unlit);
        var o = Drawable("Box", new Vector3(1, 2, 3), layer: 5, material: mat);
        // The rotation makes the matrix more than a plain translation, so the comparison with
        // LocalToWorld also covers the turned axes.
        o.Transform.Rotation = Rot.Euler(0, 30, 0);
        var r = o.Get<MeshRenderer>()!;
        r.ShadowCasting = ShadowMode.TwoSided;
        r.ReceiveShadows = false;
        host.Frame();

        // Assert.Single also proves that one mesh with one material gives exactly one draw.
        var d = Assert.Single(ListOf(host, cam).Meshes);
        Assert.Same(UnitBox, d.Mesh);
        Assert.Same(mat, d.Material);
        Assert.Equal(0, d.SubMesh);
        Assert.Equal(5, d.Layer);
        Assert.Equal(ShadowMode.TwoSided, d.ShadowCasting);
        Assert.False(d.ReceiveShadows);
        Assert.Equal(o.Transform.LocalToWorld, d.World);
        Assert.False(d.Mirrored);
    }

    /// <summary>
    /// A draw is mirrored when an odd number of axes is negative, which is when the product of the
    /// scales is below zero. Two flips cancel: (-1, -1, 1) gives 1 and is not mirrored, while (-1,
    /// -1, -1) gives -1 and is.
    /// </summary>
    public static TheoryData<Vector3, bool> Scales => new()
    {
        { new Vector3(1, 1, 1), false },
        { new Vector3(2, 0.5f, 3), false },
        { new Vector3(-1, 1, 1), true },
        { new Vector3(1, -2, 1), true },
        { new Vector3(-1, -1, 1), false },
        { new Vector3(-1, -1, -1), true },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Negative_scale_marks_the_draw_mirrored(Vector3 parentScale, bool mirrored)
    {
        using var host = Host.Headless();
        var cam = MakeCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        var parent = new SceneObject("Parent");
        parent.Transform.LocalScale = parentScale;
        var child = Drawable("Child", Vector3.Zero);
        // The false argument lets the child take on the parent's scale. The mirroring then comes
        // from the full world matrix, not from the child's own scale.
        child.Transform.SetParent(parent.Transform, false);
        host.Frame();
        Assert.Equal(mirrored, Assert.Single(ListOf(host, cam).Meshes).Mirrored);
    }

    [Fact]
    public void One_draw_per_material_slot_with_sub_meshes_clamped()
    {
        using var host = Host.Headless();
        var cam = MakeCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        // Keeping the two boxes apart gives sub-meshes 0 and 1 to go with three material slots.
        var mesh = MeshBuilder.Combine(new[] { (UnitBox, Matrix4x4.Identity), (UnitBox, Matrix4x4.CreateTranslation(2, 0, 0)) }, mergeSubMeshes: false);
        var a = new Material(Shaders.Lit); var b = new Material(Shaders.Lit); var c = new Material(Shaders.Lit);
        var o = Drawable("Multi", Vector3.Zero, mesh: mesh);
        o.Get<MeshRenderer>()!.SharedMaterials = new[] { a, b, c };
        host.Frame();
        var draws = ListOf(host, cam).Meshes;
        // The third slot has no sub-mesh of its own, so it draws the last one again: slot 2 is
        // clamped to sub-mesh 1.
        Assert.Equal(new[] { (a, 0), (b, 1), (c, 1) }, draws.Select(d => (d.Material, d.SubMesh)));
    }

    [Fact]
    public void Cameras_render_targets_first_then_by_depth_then_creation()
    {
        using var host = Host.Headless();
        // Creation order differs from the expected order on purpose, so depth has to do the
        // sorting. The two cameras at depth 0 are told apart by creation alone.
        var late = MakeCamera("Late", Vector3.Zero, Vector3.UnitZ); late.Depth = 5;
        var firstMade = MakeCamera("FirstMade", Vector3.Zero, Vector3.UnitZ); firstMade.Depth = 0;
        var secondMade = MakeCamera("SecondMade", Vector3.Zero, Vector3.UnitZ); secondMade.Depth = 0;
        var early = MakeCamera("Early", Vector3.Zero, Vector3.UnitZ); early.Depth = -3;
        // Depth 99 would put this camera last, but having a target texture moves it ahead of the
        // cameras that draw to the screen, so its image is ready for them.
        var target = MakeCamera("Target", Vector3.Zero, Vector3.UnitZ); target.Depth = 99; target.TargetTexture = new RenderTarget(64, 32);
        var off = MakeCamera("Off", Vector3.Zero, Vector3.UnitZ); off.Enabled = false;
        host.Frame();
        var frame = host.Render.LastFrame!;
        Assert.Equal(new[] { "Target", "Early", "FirstMade", "SecondMade", "Late" }, frame.Cameras.Select(c => c.Camera.Name));
        var t = frame.ListOf(target)!;
        // The size comes from the target texture when there is one, and from the screen otherwise.
        Assert.Equal((64, 32), (t.PixelWidth, t.PixelHeight));
        Assert.Equal((1280, 720), (frame.ListOf(late)!.PixelWidth, frame.ListOf(late)!.PixelHeight));
    }

    /// <summary>
    /// Switches the global culling flag on before its camera renders and off again afterwards, as a
    /// mirror effect would, and logs both calls.
    /// </summary>
    sealed class Mirror : Behaviour
    {
        public readonly List<string> Calls = new();
        protected internal override void OnBeforeRender() { Calls.Add("before"); RenderState.InvertCulling = true; }
        protected internal override void OnAfterRender() { Calls.Add("after"); RenderState.InvertCulling = false; }
    }

    [Fact]
    public void Camera_hooks_wrap_only_their_own_camera_and_culling_inversion_is_captured()
    {
        using var host = Host.Headless();
        var plain = MakeCamera("Plain", new Vector3(0, 0, -10), Vector3.Zero);
        var mirrorCam = MakeCamera("MirrorCam", new Vector3(0, 0, -10), Vector3.Zero);
        // The higher depth places this camera after Plain, which fixes the order of names expected
        // below.
        mirrorCam.Depth = 1;
        var mirror = mirrorCam.Add<Mirror>();
        var seen = new List<string>();
        Camera.BeforeRender += c => seen.Add(c.Name);
        Drawable("Box", Vector3.Zero);
        host.Frame();

        Assert.Equal(new[] { "Plain", "MirrorCam" }, seen);
        // One pair of calls in a frame with two cameras shows that the hooks are not run for the
        // other camera.
        Assert.Equal(new[] { "before", "after" }, mirror.Calls);
        Assert.False(ListOf(host, plain).InvertCulling);
        // The global flag is already back to false here, as the last assertion confirms, so the
        // list must have stored its value while the hooks were in effect.
        Assert.True(ListOf(host, mirrorCam).InvertCulling);
        Assert.False(RenderState.InvertCulling);
    }

    /// <summary>
    /// Needs no members: it serves to make the current pipeline non-null.
    /// </summary>
    sealed class TestPipeline : Sandbox.Engine.Addons.Pipeline.RenderPipelineAsset { }

    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Has to be assigned before the first frame, since the hooks write to it without a null
        /// check. The test shares one list between this behaviour and both events, so the order of
        /// entries is the order of calls.
        /// </summary>
        public List<string>? Log;
        protected internal override void OnBeforeRender() => Log!.Add("OnBeforeRender");
        protected internal override void OnAfterRender() => Log!.Add("OnAfterRender");
    }

    [Theory]
    [InlineData(false, new[] { "BeforeRender", "OnBeforeRender", "OnAfterRender" })]
    [InlineData(true, new[] { "BeforeRender", "BeginCameraRendering", "OnBeforeRender", "OnAfterRender" })]
    public void Pipeline_hook_runs_between_the_event_and_the_behaviours_only_with_a_pipeline(bool pipeline, string[] expected)
    {
        using var host = Host.Headless();
        var cam = MakeCamera("Cam", Vector3.Zero, Vector3.UnitZ);
        var log = new List<string>();
        cam.Add<Recorder>().Log = log;
        if (pipeline) Sandbox.Engine.Addons.Pipeline.RenderPipeline.Current = new TestPipeline();
        // The handler is attached in both cases, so its absence from the log without a pipeline
        // shows that the event was not raised.
        Sandbox.Engine.Addons.Pipeline.RenderPipeline.BeginCameraRendering += _ => log.Add("BeginCameraRendering");
        Camera.BeforeRender += _ => log.Add("BeforeRender");
        host.Frame();
        Assert.Equal(expected, log);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_camera_still_renders()
    {
        using var host = Host.Headless();
        var cam = MakeCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        // The exception is caught and logged as an error with its message, and the camera's list
        // is still filled.
        Camera.BeforeRender += _ => throw new InvalidOperationException("boom");
        Drawable("Box", Vector3.Zero);
        host.Frame();
        Assert.Single(ListOf(host, cam).Meshes);
        Assert.True(host.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_active_tagged_one()
    {
        using var host = Host.Headless();
        Assert.Null(Camera.Main);
        MakeCamera("Untagged", Vector3.Zero, Vector3.UnitZ);
        var a = MakeCamera("A", Vector3.Zero, Vector3.UnitZ, Tags.MainCamera);
        var b = MakeCamera("B", Vector3.Zero, Vector3.UnitZ, Tags.MainCamera);
        // Both tagged cameras qualify, and the one made first wins. The untagged camera was made
        // earlier still but does not count.
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
        // The camera component itself stays enabled; switching off its object is enough to rule it
        // out.
        b.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        // Enabling the first camera again makes it the result at once, with no frame in between,
        // so the lookup follows the current state.
        a.Enabled = true;
        Assert.Same(a, Camera.Main);
    }

    [Fact]
    public void Lights_are_listed_with_world_pose_and_settings()
    {
        using var host = Host.Headless();
        var cam = MakeCamera("Cam", Vector3.Zero, Vector3.UnitZ);
        var o = new SceneObject("Spot");
        o.Transform.Position = new Vector3(1, 4, 2);
        // A quarter turn about X points the light straight down, which is why the expected
        // direction is -UnitY.
        o.Transform.Rotation = Rot.Euler(90, 0, 0);
        var l = o.Add<Light>();
        l.Type = LightType.Spot; l.SpotAngle = 40; l.Range = 12; l.Intensity = 2; l.Color = Color.Red;
        var off = new SceneObject("Off").Add<Light>();
        // A disabled light must be left out, or Assert.Single would find two.
        off.Enabled = false;
        host.Frame();
        var d = Assert.Single(ListOf(host, cam).Lights);
        Assert.Equal((LightType.Spot, 40f, 12f, 2f, Color.Red), (d.Type, d.SpotAngle, d.Range, d.Intensity, d.Color));
        Assert.Equal(new Vector3(1, 4, 2), d.Position);
        // The direction comes from a rotation, so it is compared within a small distance to allow
        // for rounding, unlike the position, which has to match exactly.
        Assert.True(Vector3.Distance(-Vector3.UnitY, d.Direction) < 1e-5f);
    }

    /// <summary>
    /// A minimal overlay source that hands over the same draw list each time it is asked, so the
    /// test can check identity.
    /// </summary>
    sealed class OverlayModule(EngineContext ctx) : EngineModule(ctx), IOverlaySource
    {
        public readonly UiDrawList List = new() { Name = "hud" };
        public void AppendOverlays(List<UiDrawList> into) => into.Add(List);
    }

    [Fact]
    public void Overlays_of_every_overlay_source_follow_the_views()
    {
        using var host = Host.Headless();
        var src = host.ctx.Modules.Add(new OverlayModule(host.ctx));
        src.List.AddRect(new RectF(10, 10, 50, 20), Color.White);
        host.Frame();
        var frame = host.Render.LastFrame!;
        Assert.Same(src.List, Assert.Single(frame.Overlays));
        // The source appends again in the second frame. Still finding one entry shows that the
        // frame's overlays are cleared between frames and do not pile up.
        host.Frame();
        Assert.Single(host.Render.LastFrame!.Overlays);
    }

    [Fact]
    public void Screen_size_follows_the_host()
    {
        // The size given in the options is visible before any frame has run.
        using var host = Host.Headless(new HostOptions { ScreenSize = new Vector2(800, 600) });
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        host.SetScreenSize(1024, 768);
        var cam = MakeCamera("Cam", Vector3.Zero, Vector3.UnitZ);
        host.Frame();
        Assert.Equal((1024, 768), (Screen.Width, Screen.Height));
        // A camera without a target texture takes its pixel size from the screen, so it follows
        // the change.
        Assert.Equal((1024, 768), (ListOf(host, cam).PixelWidth, ListOf(host, cam).PixelHeight));
    }
}
