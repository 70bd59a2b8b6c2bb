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

    /// <summary>
    /// The crane's rope is tied both ways at the jib's tip: the jib carries the crate and the rope (their
    /// weight comes through the tie, within 3 %, the heavier load pulling harder), the rope's top stays within
    /// a few centimetres of the tip, and a crate set swinging round drags the jib round after it.
    /// </summary>
    [Theory]
    [InlineData(40f)]
    [InlineData(120f)]
    public void The_crane_jib_carries_its_load_and_a_swinging_load_pulls_it_round(float crateMass)
    {
        using var host = Yard();
        var jib = Scene.FindAll<RigidBody>().Single(b => b.Name == Texts.RopeYardCraneJib);
        var crate = Scene.FindAll<RigidBody>().Single(b => b.Name == Texts.RopeYardCrate);
        var rope = Scene.FindAll<Strandwork.Rope>().Single(r => r.Name == Texts.RopeYardCraneRope);
        crate.Mass = crateMass;
        host.Frames(300);

        var sum = Vector3.Zero;
        float worstGap = 0f;
        const int steps = 100;
        for (int i = 0; i < steps; i++)
        {
            host.FrameWithSteps(1);
            sum += rope.GetLastConnectionImpulse(jib);
            worstGap = MathF.Max(worstGap, Vector3.Distance(rope.GetPositionAt(0), jib.Transform.TransformPoint(RopeYardPlayground.CraneTipLocal)));
        }
        var force = sum / (steps * Time.StepLength);
        float ropeMass = rope.simulation.massPerMeter * rope.GetMeasurements().realCurveLength;
        float weight = (crateMass + ropeMass) * 9.81f;
        output.WriteLine($"crate {crateMass} kg + rope {ropeMass:F1} kg: the jib is pulled with {force.Length():F1} N (down {-force.Y:F1} N) against a weight of {weight:F1} N ({(-force.Y / weight - 1f) * 100f:F2} %); rope top at most {worstGap * 100f:F2} cm from the tip");
        Assert.InRange(-force.Y, weight * 0.97f, weight * 1.03f);
        Assert.True(new Vector2(force.X, force.Z).Length() < 0.03f * weight);
        // The tie gives a little under the pull: a few centimetres, more under the heavier load.
        Assert.True(worstGap < 0.08f, $"rope top {worstGap:F3} m from the tip");

        // Swung round the tower (along the jib's turn), the crate drags the jib after it.
        float before = Heading(jib);
        var round = Vector3.Cross(Vector3.UnitY, crate.Transform.Position - jib.Transform.Position);
        round.Y = 0f;
        crate.Velocity = Vector3.Normalize(round) * 1.5f;
        host.Frames(60);
        float turned = Heading(jib) - before;
        output.WriteLine($"a crate swung round at 1.5 m/s turned the jib {turned * 180f / MathF.PI:F1} degrees in 1 s");
        Assert.True(turned > 1f * MathF.PI / 180f, $"the jib turned {turned * 180f / MathF.PI:F2} degrees");
        foreach (var e in host.Log.Entries) if (e.Level != LogLevel.Info) output.WriteLine($"{e.Level}: {e.Text}");
        Assert.Equal(0, host.Log.Count(LogLevel.Warning) + host.Log.Count(LogLevel.Error));
    }

    /// <summary>The jib's heading about the vertical, counter-clockwise seen from above, in radians.</summary>
    static float Heading(RigidBody jib)
    {
        var f = jib.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) is var a && float.IsFinite(a) ? a : 0f;
    }
}
