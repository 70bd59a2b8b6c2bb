/*
 * Checks what a car does on hitting something: the volume of its crash sound, the spark it shows,
 * and the cases where neither may appear. Crash and CrashOutside each build a host, a sedan and a
 * wall, then push the car at the wall. An ImpulseProbe on the wall records the hit from the other
 * side, giving the tests an independent impulse to compare with the car's. Both helpers hand the
 * host to the caller, which has to dispose it.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Game.Content;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.Vehicle;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Sound;

public class ContactEffectTests(ITestOutputHelper output)
{
    sealed class ImpulseProbe : Behaviour
    {
        public float impulse;
        public int hits;
        protected override void OnContactBegin(ContactEvent e)
        {
            // Touches slower than 5 are left out, so hits counts only hard contacts and a later
            // light one cannot overwrite the impulse.
            if (e.RelativeVelocity.Length() < 5f) return;
            hits++;
            impulse = e.Impulse.Length();
        }
    }

    /// <summary>
    /// The cases follow the size of the impulse over 10000, whatever its sign: 2500 gives 0.25 and
    /// -5000 gives 0.5. The result stops at the maximum, so 40000 gives 1, and NaN gives silence.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(1f, 2500f, 0.25f)]
    [InlineData(1f, -5000f, 0.5f)]
    [InlineData(0.5f, 10000f, 0.5f)]
    [InlineData(1f, 40000f, 1f)]
    [InlineData(1f, float.NaN, 0f)]
    public void CrashVolumeGrowsWithTheImpulse(float max, float impulse, float expected) =>
        Assert.Equal(expected, VHX_CarController.CrashVolume(max, impulse), 5);

    static (Host Host, VHX_CarController Car, ImpulseProbe Wall) Crash(float speed, int? wallLayer = null, int pool = 5)
    {
        var host = VehicleRig.NewHost();
        // Set on the template before the sedan is made from it, so the car starts out with this
        // pool size.
        VehicleRig.TemplateController.maximumContactSparkle = pool;
        var car = VehicleRig.Sedan();
        var wall = new SceneObject("Wall");
        if (wallLayer is { } l) wall.Layer = l;
        // The wall is 1 deep and centred at 6, so its near face lies at 5.5. The spark's position
        // is checked around that value.
        wall.Transform.Position = new Vector3(0f, 1f, 6f);
        wall.Add<BoxCollider>().Size = new Vector3(10f, 2f, 1f);
        var probe = wall.Add<ImpulseProbe>();
        host.Frames(5, 0.02f);
        car.GetBody()!.Velocity = new Vector3(0f, 0f, speed);
        // Stops at the first hard hit, so the sound and spark are read fresh. Without one it gives
        // up after 150 steps of 0.02, which is 3 seconds.
        for (int i = 0; i < 150 && probe.hits == 0; i++) host.Frame(0.02f);
        return (host, car, probe);
    }

    [Fact]
    public void AHardHitPlaysACrashByItsImpulseAndOneSpark()
    {
        var (host, car, wall) = Crash(12f);
        using var _ = host;
        Assert.Equal(1, wall.hits);
        Assert.NotNull(car.crashSound);
        float expected = VHX_CarController.CrashVolume(VHX_Core.Settings.maxCrashSoundVolume, wall.impulse);
        output.WriteLine($"impulse {wall.impulse:F0} N·s, crash volume {car.crashSound!.Volume:F3} (expected {expected:F3})");
        Assert.Equal(expected, car.crashSound.Volume, 3);
        Assert.Contains(car.crashSound.Clip, VHX_Core.Settings.crashClips);
        // The whole pool of five exists after the hit, but only one of them may be playing.
        Assert.Equal(5, car.contactSparkles.Count);
        var lit = car.contactSparkles.Where(s => s.IsPlaying).ToList();
        Assert.Single(lit);
        // The emission rate is the impulse over 500, so an impulse of 5000 would give 10.
        Assert.Equal(wall.impulse / 500f, lit[0].Emission.RateOverTimeMultiplier, 2);
        Assert.InRange(lit[0].Transform.Position.Z, 4.5f, 5.8f);
        // The spark has only just been started, so it needs a few frames before it has particles.
        host.Frames(2, 0.02f);
        Assert.True(lit[0].ParticleCount > 0);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void ASlowTouchMakesNothing()
    {
        // Just under the speed of 5. The empty list also shows that the pool is not built until a
        // hit calls for it.
        var (host, car, wall) = Crash(4.9f);
        using var _ = host;
        Assert.Null(car.crashSound);
        Assert.Empty(car.contactSparkles);
    }

    [Fact]
    public void AWallOutsideTheDamageLayersRaisesNoCrashAndNoSpark()
    {
        var (host, car, wall) = CrashOutside();
        using var _ = host;
        // Proves that the car did strike the wall hard, so the missing sound and spark are due to
        // the layer filter.
        Assert.Equal(1, wall.hits);
        Assert.Null(car.crashSound);
        Assert.Empty(car.contactSparkles);
    }

    static (Host, VHX_CarController, ImpulseProbe) CrashOutside()
    {
        var host = VehicleRig.NewHost();
        // The filter takes in all layers but 5, the one the wall is put on. It too is set on the
        // template before the car is made.
        VehicleRig.TemplateController.damage.damageFilter = LayerMask.All.Except(LayerMask.FromLayers(5));
        var car = VehicleRig.Sedan();
        var wall = new SceneObject("Wall") { Layer = 5 };
        wall.Transform.Position = new Vector3(0f, 1f, 6f);
        wall.Add<BoxCollider>().Size = new Vector3(10f, 2f, 1f);
        var probe = wall.Add<ImpulseProbe>();
        host.Frames(5, 0.02f);
        car.GetBody()!.Velocity = new Vector3(0f, 0f, 12f);
        host.RunFor(2f, 0.02f);
        return (host, car, probe);
    }

    /// <summary>
    /// An empty pool takes away only the sparks; the crash sound must still play.
    /// </summary>
    [Fact]
    public void WithNoPoolNoSparkIsEverShown()
    {
        var (host, car, wall) = Crash(12f, pool: 0);
        using var _ = host;
        Assert.Equal(1, wall.hits);
        Assert.NotNull(car.crashSound);
        Assert.Empty(car.contactSparkles);
    }
}
