/*
 * Checks particle emission, lifetime, play and stop control, simulation space, cloning and drawing
 * limits. MakeSystem builds a configured system on an inactive object and then activates it; tests
 * that need an exact number of particles set the rate to zero and call Emit. Time advances through
 * the host in 1/60 s steps, and results are read from the system itself, its renderer's bounds, or
 * the billboard batches in a camera's render list.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using static Sandbox.Engine.Tests.Rendering.RenderTestScene;

namespace Sandbox.Engine.Tests.Rendering;

public class ParticleTests
{
    static ParticleSystem MakeSystem(float rate, float lifetime = 10f, bool loop = true, float duration = 5f, bool playOnEnable = true)
    {
        // Inactive while set up, as a scene builder would: the system sees its settings when first enabled.
        var o = new SceneObject("Fx");
        o.SetActive(false);
        var ps = o.Add<ParticleSystem>();
        ps.Main.StartLifetime = lifetime;
        ps.Main.Loop = loop;
        ps.Main.Duration = duration;
        ps.Main.PlayOnEnable = playOnEnable;
        ps.Emission.RateOverTime = rate;
        o.SetActive(true);
        // Adding the particle system also brings a ParticleRenderer, so this lookup finds one
        // without a separate Add.
        ps.Get<ParticleRenderer>()!.SharedMaterial = new Material(Shaders.Additive);
        return ps;
    }

    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(10f, 2.5f, 25)]
    [InlineData(60f, 0.5f, 30)]
    [InlineData(7f, 3f, 21)]
    [InlineData(0f, 2f, 0)]
    public void Emission_follows_rate_over_time(float rate, float seconds, int expected)
    {
        using var host = Host.Headless();
        var ps = MakeSystem(rate);
        host.RunFor(seconds, 1f / 60f);
        // The count may be one short, because the last particle can fall just after the final
        // step. The 10 s lifetime outlasts the longest run, so no deaths disturb the count: 10 per
        // second for 2.5 s gives 24 or 25.
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_a_one_shot_system_stops()
    {
        using var host = Host.Headless();
        // The times below add up: 0.25 s is mid-emission, 1.25 s is past the 1 s duration, and
        // 1.85 s is past the last possible death at 1.5 s.
        var ps = MakeSystem(20, lifetime: 0.5f, loop: false, duration: 1f);
        host.RunFor(0.25f, 1f / 60f);
        Assert.True(ps.IsEmitting);
        host.RunFor(1f, 1f / 60f);
        Assert.False(ps.IsEmitting);
        // Playing outlasts emitting: the system counts as playing until its last particle has
        // died. At 1.25 s the survivors were born after 0.75 s, so 0.25 s x 20 per second gives
        // about 5.
        Assert.True(ps.IsPlaying);
        // Only those emitted in the last 0.5 s of the duration are still alive.
        Assert.InRange(ps.ParticleCount, 4, 6);
        host.RunFor(0.6f, 1f / 60f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Play_on_enable_off_waits_for_play_and_stop_modes_differ()
    {
        using var host = Host.Headless();
        var ps = MakeSystem(10, playOnEnable: false);
        host.RunFor(1f, 1f / 60f);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        host.RunFor(1f, 1f / 60f);
        Assert.InRange(ps.ParticleCount, 9, 10);
        // A plain Stop ends emission and keeps the living particles, so the count holds over the
        // next frame and the system is still playing.
        ps.Stop();
        int n = ps.ParticleCount;
        host.Frame();
        Assert.Equal(n, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        ps.Stop(true, ParticleStop.EmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Children_follow_play_stop_and_clear()
    {
        using var host = Host.Headless();
        var parent = MakeSystem(10, playOnEnable: false);
        var child = MakeSystem(10, playOnEnable: false);
        child.Transform.SetParent(parent.Transform);
        // The child is skipped here and so emits nothing. The second Play runs on a parent that is
        // already playing and must still reach the child.
        parent.Play(withChildren: false);
        host.RunFor(0.5f, 1f / 60f);
        Assert.Equal(0, child.ParticleCount);
        parent.Play();
        host.RunFor(0.5f, 1f / 60f);
        Assert.True(child.ParticleCount > 0 && child.IsEmitting);
        parent.Clear();
        Assert.Equal((0, 0), (parent.ParticleCount, child.ParticleCount));
    }

    [Theory]
    [InlineData(SimulationSpace.World, true)]
    [InlineData(SimulationSpace.Local, false)]
    public void World_space_particles_stay_behind_when_the_system_moves(SimulationSpace space, bool staysBehind)
    {
        using var host = Host.Headless();
        var cam = MakeCamera("Cam", new Vector3(0, 0, -20), Vector3.Zero);
        var ps = MakeSystem(0, playOnEnable: false);
        ps.Main.SimulationSpace = space;
        // With no start speed and no emission shape, the particle stays where it was emitted, so
        // its X position depends on the simulation space alone.
        ps.Main.StartSpeed = 0f;
        ps.Shape.Enabled = false;
        ps.Emit(1);
        // The move comes after Emit. A world-space particle stays at X = 0, while a local one is
        // carried along to X = 50.
        ps.Transform.Position = new Vector3(50, 0, 0);
        host.Frame();
        var batch = Assert.Single(ListOf(host, cam).BillboardBatches);
        // Billboards of a camera share one list, and Start is the batch's first index in it.
        var p = ListOf(host, cam).Billboards[batch.Start].Position;
        Assert.Equal(staysBehind ? 0f : 50f, p.X, 1e-3f);
    }

    [Fact]
    public void Gravity_and_speed_move_particles_and_max_particles_caps()
    {
        using var host = Host.Headless();
        var ps = MakeSystem(0, playOnEnable: false);
        ps.Main.MaxParticles = 3;
        ps.Main.GravityModifier = 1f;
        ps.Main.StartSpeed = 0f;
        ps.Shape.Enabled = false;
        // Ten are requested but the cap of 3 wins, and the surplus is dropped.
        ps.Emit(10);
        Assert.Equal(3, ps.ParticleCount);
        host.RunFor(1f, 1f / 60f);
        var b = ps.Get<ParticleRenderer>()!.Bounds;
        // One second of free fall covers about 0.5 x 9.81 = 4.9 units. The range leaves room for
        // the error of stepping at 1/60 s.
        Assert.InRange(b.Center.Y, -5.5f, -4.5f);
    }

    [Fact]
    public void Modules_write_through_and_clones_copy_settings_but_not_particles()
    {
        using var host = Host.Headless();
        var ps = MakeSystem(5);
        // Main is held in a local on purpose: writes through it must reach the system, so the
        // module cannot be a detached copy.
        var main = ps.Main;
        main.StartColor = Color.Red;
        main.StartSize = new MinMaxValue(1, 2);
        ps.Shape.ShapeType = ParticleShapeType.Sphere;
        Assert.Equal(Color.Red, ps.Main.StartColor);
        host.RunFor(1f, 1f / 60f);
        var copy = World.Clone(ps);
        Assert.Equal(0, copy.ParticleCount);
        Assert.Equal(Color.Red, copy.Main.StartColor);
        Assert.Equal(ParticleShapeType.Sphere, copy.Shape.ShapeType);
        Assert.Equal(2f, copy.Main.StartSize.ConstantMax);
        // Changing the clone afterwards shows that the settings were copied and are not shared
        // with the source.
        copy.Main.StartColor = Color.Blue;
        Assert.Equal(Color.Red, ps.Main.StartColor);
        Assert.NotNull(copy.Get<ParticleRenderer>());
    }

    [Fact]
    public void Quality_level_limits_the_drawn_particles()
    {
        using var host = Host.Headless();
        var cam = MakeCamera("Cam", new Vector3(0, 0, -20), Vector3.Zero);
        var ps = MakeSystem(0, playOnEnable: false);
        // The cap is raised well above the default so that the quality budget, not MaxParticles,
        // is what limits the count.
        ps.Main.MaxParticles = 100000;
        ps.Emit(QualityLevels.ParticleBudgetOf(0) + 50);
        QualityLevels.Set(0);
        host.Frame();
        // The 50 extra particles exist in the simulation but are left out of the batch that is
        // drawn.
        Assert.Equal(QualityLevels.ParticleBudgetOf(0), Assert.Single(ListOf(host, cam).BillboardBatches).Count);
    }
}
