using System.Diagnostics;
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Bench;

/// <summary>
/// Cost of building the frame's render lists (and of simulating particles) for a scene of 2,000 mesh
/// renderers and 20 particle systems of 200 particles, against the same scene at a tenth of the size.
/// </summary>
public static class RenderBench
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 300;
        Measure(2000, 20, frames / 3); // lets the JIT settle before anything is compared
        var small = Measure(200, 2, frames);
        var large = Measure(2000, 20, frames);
        Console.WriteLine($"render list, 200 renderers + 2 systems:   {small.ListUs,8:F1} us/frame, effects {small.EffectsUs,7:F1} us/frame, {small.Bytes,6} B/frame allocated");
        Console.WriteLine($"render list, 2000 renderers + 20 systems: {large.ListUs,8:F1} us/frame, effects {large.EffectsUs,7:F1} us/frame, {large.Bytes,6} B/frame allocated");
        Console.WriteLine($"ratio large/small (10x the content): list {large.ListUs / small.ListUs:F2}x, effects {large.EffectsUs / small.EffectsUs:F2}x");
        Console.WriteLine($"per draw: {large.ListUs * 1000 / large.Draws:F1} ns for {large.Draws} draws and {large.Billboards} billboards");
    }

    readonly record struct Result(double ListUs, double EffectsUs, long Bytes, int Draws, int Billboards);

    static Result Measure(int renderers, int systems, int frames)
    {
        using var host = Host.Headless(new HostOptions { RandomSeed = 1 });
        var cam = new SceneObject("Cam") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0, 30, -80);
        cam.Transform.LookAt(Vector3.Zero);
        cam.Add<Camera>();
        var sun = new SceneObject("Sun").Add<Light>();
        sun.Type = LightType.Directional;
        var mesh = MeshBuilder.Box(Vector3.One);
        var materials = new[] { new Material(Shaders.Lit) { Color = Color.Red }, new Material(Shaders.Lit) { Color = Color.Blue } };
        int side = (int)MathF.Ceiling(MathF.Sqrt(renderers));
        for (int i = 0; i < renderers; i++)
        {
            var o = new SceneObject("Box");
            o.Transform.Position = new Vector3(i % side * 2f - side, 0, i / side * 2f);
            o.Transform.Rotation = Rot.Euler(0, i * 7, 0);
            o.Add<MeshFilter>().SharedMesh = mesh;
            o.Add<MeshRenderer>().SharedMaterial = materials[i & 1];
        }
        for (int i = 0; i < systems; i++)
        {
            var o = new SceneObject("Fx");
            o.SetActive(false);
            o.Transform.Position = new Vector3(i * 3f - systems * 1.5f, 1, 0);
            var ps = o.Add<ParticleSystem>();
            ps.Main.StartLifetime = 1e6f; // alive for the whole run
            ps.Main.MaxParticles = 200;
            ps.Main.PlayOnEnable = false;
            ps.Main.SimulationSpace = SimulationSpace.World;
            o.SetActive(true);
            ps.Renderer.SharedMaterial = new Material(Shaders.Additive);
            ps.Emit(200);
        }
        host.Frames(5);
        var module = host.ctx.Modules.Get<RenderModule>()!;
        host.MakeCurrent();

        // Warm up, then time the render step and the effects step alone.
        for (int i = 0; i < 50; i++) { module.Effects(); module.Render(); }
        // Best of three runs: the machine is shared, and the minimum is the least disturbed figure.
        double listUs = double.MaxValue, fxUs = double.MaxValue;
        long bytes = 0;
        for (int run = 0; run < 3; run++)
        {
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) module.Render();
            listUs = Math.Min(listUs, sw.Elapsed.TotalMilliseconds * 1000 / frames);
            bytes = Math.Max(bytes, (GC.GetAllocatedBytesForCurrentThread() - bytes0) / frames);
            // The effects step is short: run it longer for a steady figure.
            sw.Restart();
            for (int i = 0; i < frames * 10; i++) module.Effects();
            fxUs = Math.Min(fxUs, sw.Elapsed.TotalMilliseconds * 100 / frames);
        }
        var list = module.Frame.Cameras[0];
        return new Result(listUs, fxUs, bytes, list.Meshes.Count, list.Billboards.Count);
    }
}
