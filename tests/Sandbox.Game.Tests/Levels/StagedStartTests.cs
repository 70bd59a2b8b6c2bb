/*
 * Boots the driving level headless with a staged car start and checks the wall scrape it leads to.
 * The one test reads the car's pose and speed after a single frame, counts the frames with sparks
 * and grinding sound over the next 1.5 s, then runs on for a second and expects both effects to
 * have stopped.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Game.Scenes;
using Sandbox.Game.VehicleUI;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Levels;

public class StagedStartTests(ITestOutputHelper output)
{
    // The staged run along the west wall: the car starts at the pose with the speed, then grinds along the wall.
    [Fact]
    public void ACarStartedAlongTheWestWallScrapesItWithSparksAndGrinding()
    {
        using var host = Host.Headless(new HostOptions
        {
            Content = () => { GameContent.Register(); SandboxLevel.StartPose = new SandboxLevel.CarStart(-34f, -13.6f, 82f, 14f); },
            FirstScene = SandboxLevel.Name,
        });
        host.Frame(1f / 60f);
        var car = VHX_SceneManager.Instance.activePlayerVehicle!;
        Assert.NotNull(car);
        Assert.InRange(car.Transform.Position.X, -34.5f, -33.5f);
        Assert.InRange(car.Transform.Position.Z, -14.1f, -13.1f);
        var v = car.GetBody()!.Velocity;
        Assert.InRange(v.Length(), 13f, 15f);
        // More than 95% of the speed along world +X keeps the velocity within about 18 degrees of
        // that axis.
        Assert.True(v.X > 0.95f * v.Length());

        int sparking = 0, grinding = 0;
        for (int i = 0; i < 90; i++)
        {
            host.Frame(1f / 60f);
            // One scratch system that is playing, emitting and holding live particles is enough to
            // count the frame.
            if (car.scratchSparkles.Any(s => s.IsPlaying && s.Emission.Enabled && s.ParticleCount > 0)) sparking++;
            if (car.scrapeSound is { IsPlaying: true }) grinding++;
        }
        output.WriteLine($"sparks in {sparking} of 90 frames, grinding in {grinding}");
        Assert.True(sparking >= 20);
        Assert.True(grinding >= 20);
        // Past the wall's east end the car runs free again.
        host.RunFor(1f, 1f / 60f);
        // Emission is tested rather than the particle count, because particles already released
        // can outlive the contact.
        Assert.DoesNotContain(car.scratchSparkles, s => s.Emission.Enabled);
        Assert.False(car.scrapeSound!.IsPlaying);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }
}
