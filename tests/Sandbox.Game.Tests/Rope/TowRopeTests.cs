using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Game.Scenes;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;
using Strandwork;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Rope;

/// <summary>The driving level's tow rope: a parked car tied to the player's tail on Y, pulled along when the player drives off.</summary>
public class TowRopeTests(ITestOutputHelper output)
{
    [Fact]
    public void Driving_off_pulls_the_towed_car_along_behind_the_player()
    {
        using var host = Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = SandboxLevel.Name });
        host.RunFor(1f);
        var player = VHX_SceneManager.Instance.activePlayerVehicle!;
        var hitch = Scene.FindFirst<TowRope>()!;
        var towed = hitch.parked!;
        Assert.Contains(towed, Scene.FindAll<VHX_CarController>());
        Assert.False(towed.canControl);
        Assert.Null(hitch.Rope);

        // Too far: Y does nothing. Backed up to its nose: Y ties them.
        host.Input.Keyboard.Tap(Key.Y);
        host.Frames(2);
        Assert.Null(hitch.Rope);
        var nose = towed.Transform.Position + towed.Transform.Forward * 7.5f;
        VHX_SceneManager.Instance.TransportVehicle(player, nose with { Y = player.Transform.Position.Y }, towed.Transform.Rotation);
        host.Frames(3);
        host.Input.Keyboard.Tap(Key.Y);
        host.Frames(2);
        var rope = hitch.Rope!;
        Assert.NotNull(rope);
        Assert.Equal(2, rope.GetAll<RopeConnection>().Length);
        var start = towed.Transform.Position;
        var playerStart = player.Transform.Position;

        host.Input.Keyboard.Press(Key.W);
        for (int sec = 0; sec < 6; sec++)
        {
            host.Frames(60);
            output.WriteLine($"{sec + 1} s: player z {player.Transform.Position.Z:F2} v {player.GetBody()!.Velocity.Z:F2}, towed z {towed.Transform.Position.Z:F2} v {towed.GetBody()!.Velocity.Z:F2}, rope {rope.GetCurrentLength():F2} m");
        }
        var moved = towed.Transform.Position - start;
        float gap = Vector3.Distance(player.Transform.Position, towed.Transform.Position);
        output.WriteLine($"player moved {player.Transform.Position - playerStart}, towed car moved {moved}, gap {gap:F2} m, rope {rope.GetCurrentLength():F2} m");
        foreach (var e in host.Log.Entries) if (e.Level != LogLevel.Info) output.WriteLine(e.Text);
        Assert.True(moved.Z > 10f, "the towed car follows");
        Assert.True((player.Transform.Position - playerStart).Z > 10f);
        // Still on its rope behind the player's car: centre to centre about two half-cars and the rope.
        Assert.InRange(gap, 6f, 12f);
        Assert.True(towed.Transform.Position.Z < player.Transform.Position.Z);
        Assert.Equal(0, host.Log.Count(LogLevel.Error) + host.Log.Count(LogLevel.Warning));

        // Y again lets it go.
        host.Input.Keyboard.Tap(Key.Y);
        host.Frames(2);
        Assert.Null(hitch.Rope);
        Assert.Empty(Scene.FindAll<Strandwork.Rope>());
    }
}
