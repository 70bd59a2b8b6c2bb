/*
 * Checks the gun tracers by firing a gun in a simulated host and reading how many lines a tracer
 * holds as active or idle. Each test opens a host, builds a gun through GunRig, attaches a
 * ShotTracer or HitTracer with AddTracer, and runs one frame before the first shot. The fade test
 * then steps frames of a fixed length to follow one line until it expires. Scene objects are made
 * after the host and used only while it is open.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Gameplay;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Gameplay;

public class TracerTests(ITestOutputHelper output)
{
    static T AddTracer<T>(Gun gun, Action<T>? setUp = null) where T : TracerBase, new()
    {
        // The object stays inactive while the tracer is added, so the gun and the values from
        // setUp are in place before the tracer first becomes active. On an active object it could
        // start inside Add with no gun and a default poolSize.
        var o = new SceneObject("Tracer");
        o.SetActive(false);
        var t = o.Add<T>();
        t.gun = gun;
        setUp?.Invoke(t);
        o.SetActive(true);
        return t;
    }

    static Camera MainCamera(Vector3 at, Quaternion rotation)
    {
        var o = new SceneObject("Camera") { Tag = Tags.MainCamera };
        o.Transform.Position = at;
        o.Transform.Rotation = rotation;
        return o.Add<Camera>();
    }

    [Fact]
    public void A_line_fades_over_its_lifetime_and_goes_back_to_the_pool()
    {
        using var host = GunRig.NewHost();
        var gun = GunRig.Gun();
        var tracer = AddTracer<ShotTracer>(gun, t => t.lifetime = 0.06f);
        host.Frame();
        gun.Fire();
        // Kept in a variable because the line leaves Active when it expires, while its object is
        // still checked afterwards.
        var line = tracer.Active.Single().lr;
        Assert.Equal(1f, line.ColorGradient.Evaluate(0.5f).A, 4);
        var alphas = new List<float>();
        // Alpha falls linearly with age, as 1 - age / lifetime. One frame of 1/60 s gives 1 -
        // 0.01667 / 0.06 = 0.722, the next two 0.444 and 0.167.
        for (int i = 0; i < 3; i++)
        {
            host.Frame(1f / 60f);
            alphas.Add(line.ColorGradient.Evaluate(0.5f).A);
        }
        output.WriteLine(string.Join(", ", alphas.Select(a => a.ToString("0.000"))));
        Assert.Equal([0.722f, 0.444f, 0.167f], alphas.Select(a => MathF.Round(a, 3)));
        Assert.Equal(1, tracer.ActiveCount);
        // The fourth frame brings the age to 0.0667 s, past the 0.06 s lifetime, so the line is
        // switched off and idle again. The 16 is the pool size a tracer has when setUp leaves it
        // alone.
        host.Frame(1f / 60f);
        Assert.Equal(0, tracer.ActiveCount);
        Assert.False(line.SceneObject.ActiveSelf);
        Assert.Equal(16, tracer.IdleCount);
    }

    [Fact]
    public void More_lines_than_the_pool_holds_grow_it_by_the_pool_size()
    {
        using var host = GunRig.NewHost();
        var gun = GunRig.Gun();
        var tracer = AddTracer<ShotTracer>(gun, t => t.poolSize = 2);
        host.Frame();
        // Two shots empty the pool of 2, and the third adds another 2 lines: 4 children, 3 of them
        // active and 1 idle.
        for (int i = 0; i < 3; i++) gun.Fire();
        Assert.Equal(3, tracer.ActiveCount);
        Assert.Equal(1, tracer.IdleCount);
        Assert.Equal(4, tracer.SceneObject.Transform.ChildCount);
    }

    [Fact]
    public void On_a_miss_the_shot_tracer_draws_the_full_range_and_the_hit_tracer_nothing()
    {
        using var host = GunRig.NewHost();
        var gun = GunRig.Gun(setUp: g => { g.damageType = DamageType.Bullet; g.range = 50f; });
        var shots = AddTracer<ShotTracer>(gun);
        // A minimum of 0 takes the screen-length filter out of play, so the zero count below comes
        // from the miss and not from a line judged too short.
        var hits = AddTracer<HitTracer>(gun, t => t.minScreenLength = 0f);
        host.Frame();
        gun.Fire();
        var line = shots.Active.Single().lr;
        Assert.Equal(50f, Vector3.Distance(line.GetPosition(0), line.GetPosition(1)), 3);
        Assert.Equal(0, hits.ActiveCount);
    }

    // Which tracer draws for which kind of gun, with their defaults.
    public static TheoryData<bool, DamageType, bool> Filters => new()
    {
        { false, DamageType.Bullet, true },
        { false, DamageType.Explosive, true },
        { true, DamageType.Bullet, true },
        { true, DamageType.Explosive, false },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Tracers_draw_by_the_gun_s_damage_type(bool hitTracer, DamageType type, bool drawn)
    {
        using var host = GunRig.NewHost();
        // HitTracer needs a shot that lands, so without this wall its Bullet row would draw
        // nothing.
        GunRig.Wall(10f);
        var gun = GunRig.Gun(setUp: g => g.damageType = type);
        TracerBase tracer = hitTracer ? AddTracer<HitTracer>(gun, t => t.minScreenLength = 0f) : AddTracer<ShotTracer>(gun);
        host.Frame();
        gun.Fire();
        Assert.Equal(drawn ? 1 : 0, tracer.ActiveCount);
    }

    [Fact]
    public void A_shot_along_the_view_axis_is_too_short_on_screen_to_draw_and_one_across_it_is_drawn()
    {
        using var host = GunRig.NewHost();
        MainCamera(new Vector3(0f, 0f, -5f), Quaternion.Identity);
        GunRig.Wall(10f);
        var side = new SceneObject("Side Wall");
        side.Transform.Position = new Vector3(10.5f, 0f, 0f);
        side.Add<Engine.Physics.BoxCollider>().Size = new Vector3(1f, 20f, 40f);

        // Straight down the camera's axis: both ends fall on the same pixel.
        var ahead = GunRig.Gun(new Vector3(0f, 0f, -0.5f), g => g.damageType = DamageType.Bullet);
        var aheadTracer = AddTracer<HitTracer>(ahead);
        // A quarter turn about Y swings the forward axis from +Z to +X, towards the side wall,
        // whose near face is at 10.5 - 0.5 = 10.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var across = GunRig.Gun(new Vector3(0f, 0f, 2f), g => g.damageType = DamageType.Bullet, rotation: turn);
        var acrossTracer = AddTracer<HitTracer>(across);
        host.Frame();
        var cam = Camera.Main!;
        output.WriteLine($"ahead: {cam.WorldToScreenPoint(new Vector3(0, 0, 0))} -> {cam.WorldToScreenPoint(new Vector3(0, 0, 10))}");
        // Counting hits shows that both shots landed, so the missing line ahead is due to its
        // length on screen and not to a miss.
        int hits = 0;
        ahead.Hit += _ => hits++;
        across.Hit += _ => hits++;
        ahead.Fire();
        across.Fire();
        Assert.Equal(2, hits);
        Assert.Equal(0, aheadTracer.ActiveCount);
        Assert.Equal(1, acrossTracer.ActiveCount);
    }

    [Fact]
    public void Disabling_a_tracer_releases_its_lines_and_stops_listening()
    {
        using var host = GunRig.NewHost();
        var gun = GunRig.Gun();
        var tracer = AddTracer<ShotTracer>(gun, t => t.lifetime = 1f);
        host.Frame();
        gun.Fire();
        gun.Fire();
        // Both lines go back at once, with no frame in between, and the later shot must not take
        // one out again.
        tracer.Enabled = false;
        Assert.Equal(0, tracer.ActiveCount);
        Assert.Equal(16, tracer.IdleCount);
        gun.Fire();
        Assert.Equal(0, tracer.ActiveCount);
    }
}
