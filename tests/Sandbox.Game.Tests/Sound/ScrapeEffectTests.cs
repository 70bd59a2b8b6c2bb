/*
 * Slides a car along a wall or on its roof over the ground and checks the scratch sparks and the
 * grinding sound. Scrape builds the scene and hands back the host, the car, its body and a probe
 * on the static side that reports the contact speed. The tests then step frames, pushing the car
 * into the wall before each one where needed, and compare spark rate and volume with that measured
 * speed. The host from Scrape belongs to the caller, who must dispose it.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.Vehicle;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Sound;

/// <summary>A car body sliding along a wall or on its roof across the ground: scratch sparks and a grinding sound.</summary>
public class ScrapeEffectTests(ITestOutputHelper output)
{
    const float Dt = 0.02f;

    /// <summary>Keeps the speed of the last persisting contact seen from the static side.</summary>
    sealed class SpeedProbe : Behaviour
    {
        public float speed;
        /// <summary>
        /// Each contact event overwrites the last, so with several colliders touching, the value is
        /// that of whichever pair reported last.
        /// </summary>
        protected override void OnContactStay(ContactEvent e) => speed = e.RelativeVelocity.Length();
    }

    public enum Surface { Wall, Ground }

    // Wall: a long wall along the car's right side, the car pushed into it while it runs along it.
    // Ground: the car on its roof, sliding forward until friction stops it.
    static (Host Host, VHX_CarController Car, RigidBody Body, SpeedProbe Probe) Scrape(Surface surface, float speed)
    {
        var host = VehicleRig.NewHost(out var ground);
        SpeedProbe probe;
        VHX_CarController car;
        if (surface == Surface.Wall)
        {
            car = VehicleRig.Sedan();
            var wall = new SceneObject("Wall");
            // The wall is 1 m thick around x = 1.6, so its near face lies at x = 1.1. It runs from
            // z = -10 to 130, long enough for the whole slide.
            wall.Transform.Position = new Vector3(1.6f, 1f, 60f);
            wall.Add<BoxCollider>().Size = new Vector3(1f, 2f, 140f);
            probe = wall.Add<SpeedProbe>();
            host.Frames(5, Dt);
            // The 2 m/s sideways closes the gap to the wall, while the rest runs along it.
            car.GetBody()!.Velocity = new Vector3(2f, 0f, speed);
        }
        else
        {
            car = VehicleRig.Sedan(new Vector3(0f, 2f, 0f));
            // Half a turn about the forward axis puts the roof down. The 40 frames below (0.8 s)
            // let the car drop and settle before it gets its speed.
            car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
            probe = ground.Add<SpeedProbe>();
            host.Frames(40, Dt);
            car.GetBody()!.Velocity = new Vector3(0f, 0f, speed);
        }
        return (host, car, car.GetBody()!, probe);
    }

    /// <summary>
    /// Mass times 6 accelerates a car of any mass by 6 m/s². The tests call it before every frame
    /// to keep the contact pressed, and on the ground it does nothing because gravity does the job.
    /// </summary>
    static void PushIntoWall(Surface surface, RigidBody body, float sign = 1f)
    {
        if (surface == Surface.Wall) body.AddForce(new Vector3(sign * body.Mass * 6f, 0f, 0f));
    }

    /// <summary>
    /// Half the crash volume is reached at 15 m/s and held above that. At 8 m/s the factor is 8 /
    /// 15, about 0.53 of that half.
    /// </summary>
    static float ExpectedVolume(float speed) => VHX_Core.Settings.maxCrashSoundVolume * 0.5f * Math.Clamp(speed / 15f, 0f, 1f);

    [Theory]
    [InlineData(Surface.Wall, 8f)]
    [InlineData(Surface.Wall, 14f)]
    [InlineData(Surface.Ground, 8f)]
    [InlineData(Surface.Ground, 14f)]
    public void ASlidingBodySparksAtItsContactsAndGrindsBySpeedUntilTheContactEnds(Surface surface, float speed)
    {
        var (host, car, body, probe) = Scrape(surface, speed);
        using var _ = host;
        for (int i = 0; i < 15; i++) { PushIntoWall(surface, body); host.Frame(Dt); }

        var lit = car.scratchSparkles.Where(s => s.IsPlaying && s.Emission.Enabled).ToList();
        // Without this check the loop below would pass on an empty list and prove nothing.
        Assert.NotEmpty(lit);
        foreach (var s in lit)
        {
            var p = s.Transform.Position;
            // At the touching face: the wall's inner side at x = 1.1, or the ground at y = 0.
            if (surface == Surface.Wall) Assert.InRange(p.X, 1.0f, 1.2f);
            else Assert.InRange(p.Y, -0.1f, 0.1f);
            // The body is several colliders, each its own pair with the wall: rates agree within their spread.
            Assert.InRange(s.Emission.RateOverTimeMultiplier, probe.speed * 0.9f, probe.speed * 1.1f);
        }
        Assert.True(lit.Sum(s => s.ParticleCount) > 0);

        var sound = car.scrapeSound;
        Assert.NotNull(sound);
        Assert.True(sound!.IsPlaying);
        Assert.Same(VHX_Core.Settings.scrapeClip, sound.Clip);
        output.WriteLine($"{surface} at {speed} m/s: scrape {probe.speed:F2} m/s, {lit.Count} sparks lit, volume {sound.Volume:F3} (expected {ExpectedVolume(probe.speed):F3})");
        // Compared with the speed the probe measured, not the launch speed, because friction has
        // already slowed the car.
        Assert.InRange(sound.Volume, ExpectedVolume(probe.speed) * 0.9f, ExpectedVolume(probe.speed) * 1.1f);
        // If the probe read 0, the band above would shrink to zero and silence would pass. This
        // lower limit prevents that.
        Assert.InRange(sound.Volume, 0.01f, 1f);

        // Off the wall, or slowed to a stop on the roof: silence and no more sparks.
        if (surface == Surface.Wall) for (int i = 0; i < 20; i++) { body.AddForce(new Vector3(-body.Mass * 15f, 0f, 0f)); host.Frame(Dt); }
        else host.RunUntil(() => body.Velocity.Length() < 0.5f, 400, Dt);
        // The source object is kept, so the end of the contact has to show as a stopped sound and
        // not as a missing one.
        Assert.False(sound.IsPlaying);
        Assert.DoesNotContain(car.scratchSparkles, s => s.Emission.Enabled);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void FasterScrapesGrindLouder()
    {
        // Each run builds its own host and disposes it on return, so the slow run leaves nothing
        // behind for the fast one.
        float Volume(float speed)
        {
            var (host, car, body, _) = Scrape(Surface.Wall, speed);
            using var __ = host;
            for (int i = 0; i < 10; i++) { PushIntoWall(Surface.Wall, body); host.Frame(Dt); }
            return car.scrapeSound!.Volume;
        }
        float slow = Volume(5f), fast = Volume(12f);
        output.WriteLine($"volume at 5 m/s {slow:F3}, at 12 m/s {fast:F3}");
        // Volume grows linearly below 15 m/s, so 12 against 5 would give 2.4 at unchanged speeds.
        // Asking for 1.5 leaves room for what friction takes away.
        Assert.True(fast > slow * 1.5f);
    }

    [Fact]
    public void ACrateRidingOnTheRoofDoesNotSilenceAWallScrape()
    {
        var (host, car, body, _) = Scrape(Surface.Wall, 12f);
        using var _ = host;
        // The scrape is under way before the crate arrives, so the crate is a second contact on a
        // car that already grinds.
        for (int i = 0; i < 5; i++) { PushIntoWall(Surface.Wall, body); host.Frame(Dt); }
        var crate = new SceneObject("Crate");
        crate.Transform.Position = body.Position + new Vector3(-0.3f, 1.9f, 0f);
        crate.Add<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var crateBody = crate.Add<RigidBody>();
        crateBody.Mass = 20f;
        // Given the car's own velocity, the crate drops onto the roof instead of being left
        // behind.
        crateBody.Velocity = body.Velocity;
        for (int i = 0; i < 15; i++) { PushIntoWall(Surface.Wall, body); host.Frame(Dt); }
        output.WriteLine($"crate {crate.Transform.Position} car {body.Position}");

        // Below any play time, so the first pass of the loop succeeds even at 0.
        float lastTime = -1f;
        for (int i = 0; i < 20; i++)
        {
            PushIntoWall(Surface.Wall, body);
            host.Frame(Dt);
            var sound = car.scrapeSound;
            Assert.NotNull(sound);
            Assert.True(sound!.IsPlaying, $"frame {i}: grinding stopped");
            // Playing alone is not enough: a sound restarted in each frame would also report that
            // it plays, but its time would fall back.
            Assert.True(sound.PlayTime > lastTime, $"frame {i}: grinding started over at {sound.PlayTime}");
            lastTime = sound.PlayTime;
            Assert.Contains(car.scratchSparkles, s => s.IsPlaying && s.Emission.Enabled);
        }
        // Shows that the crate was still up at roof height at the end. Had it fallen off, the loop
        // would have tested an ordinary wall scrape.
        Assert.InRange(crate.Transform.Position.Y, 1f, 3f);
    }
}
