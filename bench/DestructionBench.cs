using System.Diagnostics;
using System.Numerics;
using Sandbox.Engine.Addons.Destruction;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Content;
using Sandbox.Game.Gameplay;

namespace Sandbox.Bench;

/// <summary>
/// 38 crates on flat ground are shot to pieces at once (304 fragments, 8 each) and scattered; the pieces
/// fly, land, rest and lose their bodies. Two baselines in the same run, both 304 plain boxes of the
/// fragments' size and mass with default flags: falling from just above the ground where the crates' cells
/// were (plain falling boxes, the comparison the goal of at most x1.2 is set against), and thrown with the
/// very poses and velocities the fragments had once scattered (the same motion without the destruction, so
/// what the pieces cost beyond their flight), the latter once more with the continuous collision the pieces
/// have (what they cost beyond flight and sweeps). All run 30 s of game time at 60 frames a second; prints the
/// time per physics step (the whole frame's work divided by its steps) and the ratios, and the object and
/// body counts before the shots and after the 30 s.
/// </summary>
public static class DestructionBench
{
    const int Crates = 38;
    const float Seconds = 30f;
    const float Dt = 1f / 60f;
    const float CrateSize = 1f;
    const int ScatterFrames = 4;

    record struct Piece(Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 Spin);

    public static void Run(string[] args)
    {
        // Twice; the second round counts, the first warms the code paths up.
        for (int round = 0; round < 2; round++)
        {
            var frag = Fragments();
            var dropped = Boxes(null, false);
            var thrown = Boxes(frag.Pieces, false);
            var swept = Boxes(frag.Pieces, true);
            if (round == 0) continue;
            Console.WriteLine($"{Crates * 8} fragments scattered and settling vs {Crates * 8} plain boxes, {Seconds} s at 60 fps ({frag.Steps} physics steps)");
            Console.WriteLine($"  fragments:            {frag.PerStep:F1} us per step; the first 5 s {frag.FirstSeconds:F0} ms, the rest {frag.Rest:F0} ms");
            Console.WriteLine($"  boxes falling:        {dropped.PerStep:F1} us per step; the first 5 s {dropped.FirstSeconds:F0} ms, the rest {dropped.Rest:F0} ms: fragments x{frag.PerStep / dropped.PerStep:F2} (target at most x1.2)");
            Console.WriteLine($"  boxes thrown alike:   {thrown.PerStep:F1} us per step; the first 5 s {thrown.FirstSeconds:F0} ms, the rest {thrown.Rest:F0} ms: fragments x{frag.PerStep / thrown.PerStep:F2} (same flight)");
            Console.WriteLine($"    and swept as pieces: {swept.PerStep:F1} us per step; the first 5 s {swept.FirstSeconds:F0} ms, the rest {swept.Rest:F0} ms: fragments x{frag.PerStep / swept.PerStep:F2} (same flight, continuous collision as the pieces have)");
            var c = frag.Counts;
            Console.WriteLine($"  objects before the shots {c.ObjectsBefore} ({c.BodiesBefore} bodies); after 30 s {c.ObjectsAfter} ({c.BodiesAfter} bodies): " +
                $"{c.Resting} resting fragments without a body, {c.Moving} with one");
        }
    }

    static Host NewHost()
    {
        var host = Host.Headless(new HostOptions { Content = GunContent.Register, RandomSeed = 1, StepLength = 0.02f });
        var g = new SceneObject("Ground");
        g.Transform.Position = new Vector3(0f, -0.5f, 0f);
        g.Add<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        return host;
    }

    // Crates in a loose grid, 3 m apart.
    static Vector3 Spot(int i) => new((i % 8) * 3f - 10.5f, CrateSize * 0.5f, (i / 8) * 3f - 6f);

    record struct Timing(double PerStep, double FirstSeconds, double Rest, long Steps);

    // Runs to the end of the 30 s; per-step time over every frame from now on.
    static Timing Measure(float seconds)
    {
        long steps0 = Time.StepCount;
        var sw = Stopwatch.StartNew();
        RunFor(MathF.Min(5f, seconds));
        double first = sw.Elapsed.TotalMilliseconds;
        RunFor(seconds - 5f);
        double all = sw.Elapsed.TotalMilliseconds;
        long steps = Time.StepCount - steps0;
        return new Timing(all * 1000.0 / steps, first, all - first, steps);
    }

    static Host? current;
    static void RunFor(float s) { if (s > 0f) current!.RunFor(s, Dt); }

    static Timing Boxes(List<Piece>? pieces, bool continuous)
    {
        using var host = NewHost();
        current = host;
        var size = new Vector3(CrateSize * 0.5f);
        var mesh = MeshBuilder.Box(size);
        var paint = new Material(Shaders.Lit);
        for (int i = 0; i < Crates * 8; i++)
        {
            var o = new SceneObject("Box");
            if (pieces is null)
            {
                int k = i % 8;
                var off = new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f) * (CrateSize * 0.5f);
                o.Transform.Position = Spot(i / 8) + off + new Vector3(0f, 0.6f, 0f);
            }
            else o.Transform.SetPositionAndRotation(pieces[i].Position, pieces[i].Rotation);
            o.Add<MeshFilter>().SharedMesh = mesh;
            o.Add<MeshRenderer>().SharedMaterial = paint;
            o.Add<BoxCollider>().Size = size;
            var rb = o.Add<RigidBody>();
            rb.Mass = 20f / 8f;
            if (pieces is not null) { rb.Velocity = pieces[i].Velocity; rb.AngularVelocity = pieces[i].Spin; }
            if (continuous) rb.CollisionDetection = CollisionDetection.Continuous;
        }
        var t = Measure(Seconds - ScatterFrames * Dt);
        current = null;
        return t;
    }

    record struct Counts(int ObjectsBefore, int BodiesBefore, int ObjectsAfter, int BodiesAfter, int Resting, int Moving);

    record struct FragmentRun(double PerStep, double FirstSeconds, double Rest, long Steps, Counts Counts, List<Piece> Pieces);

    static FragmentRun Fragments()
    {
        using var host = NewHost();
        current = host;
        var mesh = MeshBuilder.Box(new Vector3(CrateSize));
        var paint = new Material(Shaders.Lit);
        var crates = new List<Destructible>();
        for (int i = 0; i < Crates; i++)
        {
            var o = new SceneObject("Crate");
            o.SetActive(false);
            o.Transform.Position = Spot(i);
            o.Add<MeshFilter>().SharedMesh = mesh;
            o.Add<MeshRenderer>().SharedMaterial = paint;
            o.Add<BoxCollider>().Size = new Vector3(CrateSize);
            o.Add<RigidBody>().Mass = 20f;
            var kb = o.Add<KitBody>();
            kb.DemolitionType = DemolitionType.Runtime;
            var d = o.Add<Destructible>();
            d.logDebug = false;
            d.scatterFrames = 2;
            o.Add<FragmentSettler>();
            o.SetActive(true);
            crates.Add(d);
        }
        host.RunFor(1f, Dt);
        int objectsBefore = Scene.FindAll<Transform>(includeInactive: true).Length;
        int bodiesBefore = Scene.FindAll<RigidBody>(includeInactive: true).Length;

        var sw = Stopwatch.StartNew();
        foreach (var d in crates)
        {
            // A bullet into the crate's side, hard enough to break it at once.
            var e = new DamageEvent { point = d.Transform.Position + new Vector3(0f, 0.2f, -0.5f), normal = -Vector3.UnitZ, amount = 100f, impulse = 40f, type = DamageType.Bullet };
            d.TakeDamage(in e);
        }
        // Confirmation and both scatter passes.
        host.Frames(ScatterFrames, Dt);
        var pieces = new List<Piece>();
        foreach (var d in crates)
            foreach (var f in d.Get<KitBody>()!.Fragments)
            {
                var rb = f.Get<RigidBody>()!;
                pieces.Add(new Piece(f.Transform.Position, f.Transform.Rotation, rb.Velocity, rb.AngularVelocity));
            }
        var t = Measure(Seconds - ScatterFrames * Dt);

        int resting = 0, moving = 0;
        foreach (var d in crates)
            foreach (var f in d.Get<KitBody>()!.Fragments)
                if (f.IsAlive) { if (f.Get<RigidBody>() is null) resting++; else moving++; }
        var counts = new Counts(objectsBefore, bodiesBefore,
            Scene.FindAll<Transform>(includeInactive: true).Length, Scene.FindAll<RigidBody>(includeInactive: true).Length, resting, moving);
        current = null;
        return new FragmentRun(t.PerStep, t.FirstSeconds, t.Rest, t.Steps, counts, pieces);
    }
}
