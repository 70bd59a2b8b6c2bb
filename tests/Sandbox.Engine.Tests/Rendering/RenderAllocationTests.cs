/*
 * Guards the per-frame rendering path against garbage, and checks that a headless host refuses
 * screenshots. The allocation test builds a scene with meshes, terrain, a line, a trail,
 * particles, a light and two cameras, then calls the render module's effect and render steps
 * directly in a loop. It compares the thread's allocated bytes before and after each measured run.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using static Sandbox.Engine.Tests.Rendering.RenderTestScene;

namespace Sandbox.Engine.Tests.Rendering;

public class RenderAllocationTests
{
    [Fact]
    public void Building_the_render_lists_and_simulating_effects_does_not_allocate()
    {
        using var host = Host.Headless();
        MakeCamera("Cam", new Vector3(0, 5, -20), Vector3.Zero);
        var mirror = MakeCamera("Mirror", new Vector3(0, 5, 20), Vector3.Zero);
        // A camera drawing to a texture adds a second list to each frame, so the measurement
        // covers both kinds of camera.
        mirror.TargetTexture = new RenderTarget(64, 64);
        new SceneObject("Sun").Add<Light>().Type = LightType.Directional;
        for (int i = 0; i < 50; i++) Drawable($"Box {i}", new Vector3(i % 10, 0, i / 10));
        var ground = new TerrainData { Size = new Vector3(40, 4, 40), HeightmapResolution = 17, AlphamapResolution = 8 };
        ground.TerrainLayers = new[] { new TerrainLayer { Tint = Color.Green }, new TerrainLayer { Tint = Color.Gray } };
        var terrainObject = new SceneObject("Ground");
        terrainObject.Transform.Position = new Vector3(-20, -1, -20);
        terrainObject.Add<Terrain>().TerrainData = ground;
        var line = new SceneObject("Line").Add<LineRenderer>();
        line.SharedMaterial = new Material(Shaders.Line);
        line.ColorGradient = Gradient.TwoColor(Color.Red, Color.Clear);
        var trailObject = new SceneObject("Trail");
        var trail = trailObject.Add<TrailRenderer>();
        trail.SharedMaterial = new Material(Shaders.Line);
        trail.Time = 1000f;
        trail.MinVertexDistance = 1e9f; // one sample: the trail does not grow while measured
        var fx = new SceneObject("Fx");
        var ps = fx.Add<ParticleSystem>();
        ps.Main.StartLifetime = 1000f;
        ps.Main.MaxParticles = 300;
        ps.Emission.RateOverTime = 0;
        ps.Renderer.SharedMaterial = new Material(Shaders.Additive);
        // The system is filled to its cap at once. With no emission and a 1000 s lifetime, the
        // number of particles stays fixed while measuring.
        ps.Emit(300);
        var module = host.ctx.Modules.Get<RenderModule>()!;
        // A few normal frames let lists and buffers grow to their working size before anything is
        // measured.
        host.Frames(3);
        host.MakeCurrent();

        void Work()
        {
            for (int i = 0; i < 50; i++) { module.Effects(); module.Render(); }
        }
        // Warm up past tiered compilation, then the best of a few runs: a one-off runtime allocation
        // while promoting code is forgiven, garbage made every frame is not.
        for (int i = 0; i < 3; i++) Work();
        long best = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            // This counter covers the current thread alone, so work moved to another thread would
            // escape the check.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Work();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0L, best);
        // Confirms that both cameras were really rendered, as an empty frame would also allocate
        // nothing.
        Assert.Equal(2, module.Frame.Cameras.Count);
    }

    [Fact]
    public void Headless_screenshots_are_refused_with_a_warning()
    {
        using var host = Host.Headless();
        host.Frame();
        // The refusal comes back as false plus a warning, not as an exception.
        Assert.False(host.Render.SaveScreenshot("/tmp/never.png"));
        Assert.True(host.Log.Contains("no screenshot", LogLevel.Warning));
    }
}
