using System.Diagnostics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Raylib;
using Sandbox.Engine.Rendering;
using Sandbox.Game;
using Sandbox.Game.Scenes;

namespace Sandbox.Bench;

/// <summary>
/// Frame time of the driving level in a real window at each quality level named on the command line (default:
/// the lowest and the highest), measured in turns within one run so that both see the same machine. Needs a
/// display: run it under Xvfb with software GL, e.g.
/// LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- quality
/// Options: frames per turn (default 120), then levels; "--shots DIR" saves a screenshot per level (and of the
/// pause panel) there.
/// </summary>
public static class QualityBench
{
    public static void Run(string[] args)
    {
        string? shots = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--shots" && i + 1 < args.Length) shots = args[++i];
            else rest.Add(args[i]);
        }
        int frames = rest.Count > 0 && int.TryParse(rest[0], out int f) ? f : 120;
        var levels = rest.Skip(1).Select(int.Parse).ToArray();
        if (levels.Length == 0) levels = [0, QualityLevels.Names.Count - 1];

        var options = new HostOptions { Content = GameContent.Register, FirstScene = SandboxLevel.Name, RandomSeed = 3 };
        options.Window = new RaylibWindow { EscapeQuits = false };
        RaylibPlatform.Configure(options);
        Host host;
        try { host = Host.Windowed(options); }
        catch (DisplayUnavailableException e) { Console.WriteLine($"no display ({e.Message}); run under xvfb-run"); return; }
        using (host)
        {
            host.MakeCurrent();
            App.TargetFrameRate = 1000; // no frame cap: the figure is the work, not the wait
            var renderer = options.Backend<IRenderBackend>();
            Step(host, 90); // the car settles and every mesh and texture is uploaded

            const int turns = 4;
            var sums = new double[levels.Length];
            var worst = new double[levels.Length];
            var times = new List<double>(frames);
            for (int turn = 0; turn < turns; turn++)
            {
                for (int k = 0; k < levels.Length; k++)
                {
                    QualityLevels.Set(levels[k]);
                    Step(host, 20); // shadow maps and multisampling switch over
                    times.Clear();
                    for (int i = 0; i < frames; i++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        host.Frame(1f / 60f);
                        times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    }
                    times.Sort();
                    sums[k] += times.Average();
                    worst[k] = Math.Max(worst[k], times[(int)(times.Count * 0.95)]);
                    if (turn == turns - 1 && shots is not null && renderer is not null)
                        renderer.SaveScreenshot(Path.Combine(shots, $"sandbox-quality-{levels[k]}.png"));
                }
            }
            Console.WriteLine($"driving level in a {host.ctx.ScreenWidth}x{host.ctx.ScreenHeight} window, {turns} turns of {frames} frames per level:");
            for (int k = 0; k < levels.Length; k++)
            {
                int q = levels[k];
                Console.WriteLine($"  {q} {QualityLevels.NameOf(q),-10} mean {sums[k] / turns,7:F2} ms/frame, 95th percentile {worst[k],7:F2} ms " +
                    $"(shadow map {QualityLevels.ShadowMapSizeOf(q)}, filter {QualityLevels.ShadowFilterOf(q)}, msaa {(QualityLevels.MultisamplingOf(q) ? "on" : "off")}, " +
                    $"draw distance {QualityLevels.DrawDistanceOf(q)} m, particles {QualityLevels.ParticleBudgetOf(q)}, lights {QualityLevels.PixelLightsOf(q)})");
            }
            if (levels.Length >= 2) Console.WriteLine($"  lowest/highest listed: {sums[0] / sums[^1]:F2}x the frame time");

            if (shots is not null && renderer is not null)
            {
                Scene.FindFirst<PausePanel>()?.Open();
                Step(host, 5);
                renderer.SaveScreenshot(Path.Combine(shots, "sandbox-pause.png"));
            }
        }
    }

    static void Step(Host host, int n)
    {
        for (int i = 0; i < n; i++) host.Frame(1f / 60f);
    }
}
