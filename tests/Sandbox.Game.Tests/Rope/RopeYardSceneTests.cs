using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Game.Scenes;
using Strandwork;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Rope;

/// <summary>The rope yard as played: it loads, runs without complaint, and its pieces do what they are for.</summary>
public class RopeYardSceneTests(ITestOutputHelper output)
{
    static Host Yard() => Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = StandInLevels.RopeYard });

    [Fact]
    public void The_rope_yard_runs_600_frames_with_nothing_logged_as_a_fault()
    {
        using var host = Yard();
        host.Frames(600);
        foreach (var e in host.Log.Entries) if (e.Level != LogLevel.Info) output.WriteLine($"{e.Frame} {e.Level}: {e.Text}");
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
        Assert.Equal(0, host.Log.Count(LogLevel.Warning));
        Assert.NotNull(Scene.FindFirst<RopeMouseDragger>());
        Assert.NotEmpty(Scene.FindAll<RopePlank>());
    }
}
