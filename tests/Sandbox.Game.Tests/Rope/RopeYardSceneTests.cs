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

    [Fact]
    public void The_crate_hangs_from_the_crane_and_turning_the_jib_swings_it_round()
    {
        using var host = Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = StandInLevels.RopeYard });
        host.Frames(300);
        var yard = (
            CraneJib: Scene.FindAll<RigidBody>().Single(b => b.Name == Texts.RopeYardCraneJib),
            Crate: Scene.FindAll<RigidBody>().Single(b => b.Name == Texts.RopeYardCrate),
            CraneRope: Scene.FindAll<Strandwork.Rope>().Single(r => r.Name == Texts.RopeYardCraneRope));
        var tip = yard.CraneJib.Transform.TransformPoint(RopeYardPlayground.CraneTipLocal);
        var top = yard.CraneRope.GetPositionAt(0);
        var bottom = yard.CraneRope.GetPositionAt(yard.CraneRope.GetMeasurements().particleCount - 1);
        float crateY = yard.Crate.Transform.Position.Y;
        output.WriteLine($"rope top {Vector3.Distance(top, tip):F3} m from the jib tip, rope {yard.CraneRope.GetCurrentLength():F2} m, crate at {crateY:F2} m, its top {Vector3.Distance(bottom, yard.Crate.Transform.TransformPoint(new Vector3(0f, 0.35f, 0f))):F3} m from the rope's end");
        Assert.True(Vector3.Distance(top, tip) < 0.15f);
        Assert.InRange(crateY, 1f, 2.5f);

        var before = yard.Crate.Transform.Position;
        host.Input.Keyboard.Press(Sandbox.Engine.Input.Key.E);
        host.Frames(180);
        host.Input.Keyboard.Release(Sandbox.Engine.Input.Key.E);
        host.Frames(60);
        float turned = Vector3.Distance(before with { Y = 0f }, yard.Crate.Transform.Position with { Y = 0f });
        output.WriteLine($"after 3 s on E the crate moved {turned:F2} m round, jib spin {yard.CraneJib.AngularVelocity.Y:F2} rad/s");
        Assert.True(turned > 1f);
        foreach (var e in host.Log.Entries) if (e.Level != LogLevel.Info) output.WriteLine($"{e.Level}: {e.Text}");
        Assert.Equal(0, host.Log.Count(LogLevel.Warning) + host.Log.Count(LogLevel.Error));
    }
}
