using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Game.Scenes;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests;

public class BoxPyramidTests(ITestOutputHelper output)
{
    const int Frames = 240;

    static string AppAssembly => typeof(BoxPyramidTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "AppAssembly").Value!;

    /// <summary>Runs the app headless in a new process and returns the state hash it prints.</summary>
    static async Task<string> RunApp(int seed, params (string Name, string Value)[] env)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { AppAssembly, "--headless", "--scene", BoxPyramid.Name, "--frames", Frames.ToString(), "--seed", seed.ToString(), "--state-hash" })
            start.ArgumentList.Add(a);
        // The app's settings file stays out of the user's configuration folder.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "sandbox-tests-config");
        foreach (var (name, value) in env) start.Environment[name] = value;
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        string text = await stdout;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {text}{await stderr}");
        var m = Regex.Match(text, "State hash: ([0-9a-f]{16})");
        Assert.True(m.Success, text);
        return m.Groups[1].Value;
    }

    [Fact]
    public async Task The_same_seed_gives_the_same_state_in_every_process()
    {
        // The second and third children differ in how their code is compiled (tiers promoted at other moments,
        // or optimised from the first call), which must not show in the result either.
        var runs = await Task.WhenAll(
            RunApp(7),
            RunApp(7),
            RunApp(7, ("DOTNET_TieredCompilation", "0")),
            RunApp(7, ("DOTNET_TieredPGO", "0"), ("DOTNET_TC_CallCountThreshold", "1")));
        output.WriteLine("seed 7: " + string.Join(", ", runs));
        Assert.All(runs, h => Assert.Equal(runs[0], h));

        string other = await RunApp(8);
        output.WriteLine("seed 8: " + other);
        Assert.NotEqual(runs[0], other);
    }

    [Fact]
    public void The_ball_brings_the_pyramid_down()
    {
        using var host = Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = BoxPyramid.Name, RandomSeed = 7 });
        var boxes = Scene.FindAll<RigidBody>().Where(b => b.SceneObject.Name.StartsWith("Box", StringComparison.Ordinal)).ToArray();
        Assert.Equal(30, boxes.Length);
        float top = boxes.Max(b => b.Position.Y);
        host.Frames(Frames);
        float after = boxes.Max(b => b.Position.Y);
        output.WriteLine($"highest box: {top:F2} m before, {after:F2} m after {Frames} frames");
        // The top row starts at 4.5 m; a collapse leaves nothing above the third row.
        Assert.True(after < top - 1.5f, $"highest box still at {after:F2} m");
    }
}
