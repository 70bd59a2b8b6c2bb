/*
 * Checks what a headless host collects for drawing: immediate draws, culling by quality level,
 * debug lines, flares, decals and skinned meshes, along with quality levels and animator
 * parameters. Most tests set up a scene, run host.Frame and then inspect the draw list of one
 * camera through ListOf, or the draw log. Lists describe a single frame, so they are fetched again
 * after each Frame call.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using static Sandbox.Engine.Tests.Rendering.RenderTestScene;

namespace Sandbox.Engine.Tests.Rendering;

public class ImmediateAndQualityTests
{
    /// <summary>
    /// Queues one instanced draw and one mirrored mesh draw per frame until Frames runs out.
    /// </summary>
    sealed class Drawer : Behaviour
    {
        public Mesh Mesh = UnitBox;
        public Material Material = new(Shaders.Lit);
        public readonly Matrix4x4[] Matrices = new Matrix4x4[8];
        public Camera? Only;
        public int Frames = int.MaxValue;

        protected internal override void OnFrame()
        {
            // The test comes before the decrement: with Frames = 1 the first call draws and leaves
            // 0, and the second returns.
            if (Frames-- <= 0) return;
            for (int i = 0; i < Matrices.Length; i++) Matrices[i] = Matrix4x4.CreateTranslation(i, 0, 0);
            ImmediateDraw.Instanced(Mesh, 0, Material, Matrices, 5, ShadowMode.Off, false, 4);
            // A scale of -1 on one axis gives a negative determinant, which is what the test
            // expects to see flagged as Mirrored.
            ImmediateDraw.Mesh(Mesh, Matrix4x4.CreateScale(-1, 1, 1), Material, 0, Only);
            // The caller reuses its array at once; the queued copy must not change.
            Array.Fill(Matrices, Matrix4x4.Identity);
        }
    }

    [Fact]
    public void Immediate_draws_copy_matrices_filter_cameras_and_last_one_frame()
    {
        using var host = Host.Headless();
        var a = MakeCamera("A", new Vector3(0, 0, -10), Vector3.Zero);
        var b = MakeCamera("B", new Vector3(0, 0, -10), Vector3.Zero);
        // Camera b accepts layer 0 alone, which keeps out the instanced draw with its layer of 4.
        // The mesh draw is kept from b by the Only camera instead.
        b.CullingMask = LayerMask.FromLayers(0);
        var drawer = new SceneObject("Drawer").Add<Drawer>();
        drawer.Only = a;
        drawer.Frames = 1;
        host.Frame();

        var inst = Assert.Single(ListOf(host, a).Instanced);
        Assert.Equal(5, inst.Count);
        // Would be zero if the queue still pointed at the caller's array, which was filled with
        // identity matrices right after the call.
        Assert.Equal(new Vector3(3, 0, 0), inst.Matrices[3].Translation);
        Assert.True(Assert.Single(ListOf(host, a).Meshes).Mirrored);
        Assert.Empty(ListOf(host, b).Instanced);
        Assert.Empty(ListOf(host, b).Meshes);
        Assert.Equal(new[] { ("instanced", 5), ("mesh", 1) }, host.Render.DrawLog.Select(e => (e.Kind, e.Count)));

        // The drawer queues nothing this time, so anything still listed would be left over from
        // the frame before.
        host.Frame();
        Assert.Empty(ListOf(host, a).Instanced);
        Assert.Empty(host.Render.DrawLog);
    }

    /// <summary>
    /// The cases come in pairs, one on each side of the limit for that level: it lies between 100
    /// and 200 at level 0, and between 999 and 1001 at level 5.
    /// </summary>
    [Theory]
    [InlineData(0, 100f, true)]
    [InlineData(0, 200f, false)]
    [InlineData(3, 500f, true)]
    [InlineData(3, 700f, false)]
    [InlineData(5, 999f, true)]
    [InlineData(5, 1001f, false)]
    public void Draws_beyond_the_draw_distance_or_far_plane_are_culled(int level, float distance, bool drawn)
    {
        using var host = Host.Headless();
        // Camera at the origin looking along +z, so the z of the object is also its distance.
        var cam = MakeCamera("Cam", Vector3.Zero, Vector3.UnitZ);
        QualityLevels.Set(level);
        Drawable("Far", new Vector3(0, 0, distance + 0.5f));
        host.Frame();
        Assert.Equal(drawn, ListOf(host, cam).Meshes.Count == 1);
    }

    [Fact]
    public void Quality_level_clamps_and_raises_changed_once_per_change()
    {
        using var host = Host.Headless();
        Assert.Equal(3, QualityLevels.Current);
        Assert.Equal(6, QualityLevels.Names.Count);
        var seen = new List<int>();
        QualityLevels.Changed += seen.Add;
        // Clamped to 5, the last of six levels, and reported. The following Set(5) changes nothing
        // and stays silent, and -2 is clamped to 0, so the event fires twice.
        QualityLevels.Set(9);
        QualityLevels.Set(5);
        QualityLevels.Set(-2);
        Assert.Equal(0, QualityLevels.Current);
        Assert.Equal(new[] { 5, 0 }, seen);
        Assert.Equal(0, QualityLevels.ShadowMapSizeOf(0));
        Assert.True(QualityLevels.ShadowMapSizeOf(5) > QualityLevels.ShadowMapSizeOf(1));
    }

    [Fact]
    public void Debug_lines_are_listed_in_the_headless_frame()
    {
        using var host = Host.Headless();
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Red);
        // A ray is stored as a line whose end is origin plus direction: (0, 1, 0) + (2, 0, 0) =
        // (2, 1, 0).
        DebugDraw.Ray(Vector3.UnitY, Vector3.UnitX * 2, Color.Green, 1f);
        host.Frame();
        var lines = host.Render.LastFrame!.DebugLines;
        Assert.Contains(lines, l => l.B == Vector3.One && l.Color == Color.Red);
        Assert.Contains(lines, l => l.B == new Vector3(2, 1, 0));
    }

    [Fact]
    public void Animator_stores_parameters_by_name()
    {
        using var host = Host.Headless();
        var a = new SceneObject("Driver").Add<Animator>();
        a.SetFloat("steer", 0.5f); a.SetInteger("gear", 3); a.SetBool("braking", true); a.SetTrigger("wave");
        Assert.Equal((0.5f, 3, true, true), (a.GetFloat("steer"), a.GetInteger("gear"), a.GetBool("braking"), a.IsTriggerSet("wave")));
        // Names that were never set read as zero or false and do not throw.
        Assert.Equal((0f, 0, false), (a.GetFloat("x"), a.GetInteger("x"), a.GetBool("x")));
    }

    [Fact]
    public void Flares_decals_and_skinned_meshes_reach_the_list()
    {
        using var host = Host.Headless();
        var cam = MakeCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero);
        var lamp = new SceneObject("Lamp");
        lamp.Transform.Position = new Vector3(1, 2, 3);
        lamp.Add<LensFlare>().Brightness = 2;
        var bulb = new SceneObject("Bulb").Add<Light>();
        bulb.Flare = new Flare(null, 3f);
        // Disabled for the first frame, so its flare must be missing from the list until the light
        // is enabled.
        bulb.Enabled = false;
        // Zero intensity must produce no batch at all, in either frame.
        new SceneObject("Off").Add<PipelineLensFlare>().Intensity = 0;
        var decal = new SceneObject("Decal").Add<DecalProjector>();
        decal.Material = new Material(Shaders.UnlitTransparent);
        var driver = new SceneObject("Driver").Add<SkinnedRenderer>();
        driver.SharedMesh = UnitBox;
        driver.SharedMaterial = new Material(Shaders.Lit);
        host.Frame();
        var list = ListOf(host, cam);
        var flare = Assert.Single(list.FlareBatches);
        bulb.Enabled = true;
        host.Frame();
        Assert.Equal(2, ListOf(host, cam).FlareBatches.Count);
        list = ListOf(host, cam);
        // The start index comes from the first frame, so this also relies on the lamp's batch
        // keeping its place once the bulb's batch is added.
        Assert.Equal(new Vector3(1, 2, 3), list.Billboards[flare.Start].Position);
        Assert.Equal(2f, list.Billboards[flare.Start].Size);
        Assert.Single(list.Decals);
        Assert.Same(driver, Assert.Single(list.Meshes).Renderer);
    }
}
