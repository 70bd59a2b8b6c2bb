using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using MotionType = Jitter2.Dynamics.MotionType;
using Jitter2.LinearMath;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;

namespace Sandbox.Bench;

/// <summary>1,000 boxes falling onto a ground and coming to rest: through the engine and straight on the solver.</summary>
public static class PhysicsBench
{
    const int Count = 1000, Row = 40, Steps = 600;
    const float Dt = 0.02f, Spacing = 2f;

    // A 40 × 25 field of boxes dropped from staggered heights; each comes to rest on the ground.
    static Vector3 Start(int i)
    {
        int x = i % Row, z = i / Row;
        return new Vector3((x - Row / 2) * Spacing, 1f + (i % 7) * 0.75f, (z - Count / Row / 2) * Spacing);
    }

    static double Engine(out int sleeping, out float meanY)
    {
        using var host = Host.Headless(new HostOptions { StepLength = Dt });
        var g = new SceneObject("Ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.Add<BoxCollider>().Size = new Vector3(200, 1, 200);
        var bodies = new Sandbox.Engine.Physics.RigidBody[Count];
        for (int i = 0; i < bodies.Length; i++)
        {
            var o = new SceneObject("Box");
            o.Transform.Position = Start(i);
            o.Add<BoxCollider>();
            var b = o.Add<Sandbox.Engine.Physics.RigidBody>();
            // Same dynamics as the plain solver scene: no extra angular damping or cap.
            b.AngularDrag = 0f;
            b.MaxAngularVelocity = 1000f;
            bodies[i] = b;
        }
        host.FrameWithSteps(1);
        var sw = Stopwatch.StartNew();
        for (int s = 1; s < Steps; s++) host.FrameWithSteps(1);
        sw.Stop();
        sleeping = bodies.Count(b => b.IsSleeping);
        meanY = bodies.Average(b => b.Transform.Position.Y);
        return sw.Elapsed.TotalMilliseconds;
    }

    static double Direct(out int sleeping, out float meanY)
    {
        using var world = new Jitter2.World();
        world.Gravity = new JVector(0, -9.81f, 0);
        // The engine's own solver setting, so both sides solve alike.
        world.SolveMode = SolveMode.Deterministic;
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(200, 1, 200));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        ground.Friction = 0.6f;
        var bodies = new Jitter2.Dynamics.RigidBody[Count];
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            var p = Start(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.Damping = (0f, 0f);
            b.DeactivationTime = TimeSpan.FromSeconds(0.5);
            b.DeactivationThreshold = (0.1f, 0.1f);
            b.Friction = 0.6f;
            bodies[i] = b;
        }
        world.Step(Dt, false);
        var sw = Stopwatch.StartNew();
        for (int s = 1; s < Steps; s++) world.Step(Dt, false);
        sw.Stop();
        sleeping = bodies.Count(b => !b.IsActive);
        meanY = bodies.Average(b => b.Position.Y);
        return sw.Elapsed.TotalMilliseconds;
    }

    public static void Profile()
    {
        using var host = Host.Headless(new HostOptions { StepLength = Dt });
        var g = new SceneObject("Ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.Add<BoxCollider>().Size = new Vector3(200, 1, 200);
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("Box");
            o.Transform.Position = Start(i);
            o.Add<BoxCollider>();
            var b = o.Add<Sandbox.Engine.Physics.RigidBody>();
            b.AngularDrag = 0f; b.MaxAngularVelocity = 1000f;
        }
        host.FrameWithSteps(1);
        var m = host.ctx.Modules.Get<PhysicsModule>()!;
        var t = new double[8];
        var sw = new Stopwatch();
        for (int s = 1; s < Steps; s++)
        {
            sw.Restart(); m.SyncIn(); t[0] += sw.Elapsed.TotalMilliseconds;
            sw.Restart(); m.PreStep(Dt); t[1] += sw.Elapsed.TotalMilliseconds;
            sw.Restart(); m.WorldStep(Dt); t[2] += sw.Elapsed.TotalMilliseconds;
            sw.Restart(); m.SyncOut(); t[3] += sw.Elapsed.TotalMilliseconds;
            sw.Restart(); m.DeliverContacts(); t[4] += sw.Elapsed.TotalMilliseconds;
            sw.Restart(); m.Interpolate(0); t[5] += sw.Elapsed.TotalMilliseconds;
            sw.Restart(); m.world.Step(Dt, false); t[6] += sw.Elapsed.TotalMilliseconds;
        }
        Console.WriteLine($"syncin {t[0]:F1} pre {t[1]:F1} step {t[2]:F1} out {t[3]:F1} deliver {t[4]:F1} interp {t[5]:F1} bare-step {t[6]:F1}");
    }

    public static void Run(string[] args)
    {
        // The fixed cost of a frame of the host with an empty world, for reading the ratio.
        if (args.Length > 0 && args[0] == "empty")
        {
            for (int r = 0; r < 7; r++)
            {
                using var h = Host.Headless(new HostOptions { StepLength = Dt });
                var w = Stopwatch.StartNew();
                for (int s = 0; s < Steps; s++) h.FrameWithSteps(1);
                Console.WriteLine($"empty frames: {w.Elapsed.TotalMilliseconds:F2} ms");
            }
            return;
        }
        if (args.Length > 0 && args[0] == "profile") { Profile(); return; }
        // Warm-up of both paths (JIT), then interleaved measured runs, best of each (other work on the machine
        // only ever adds time).
        Engine(out _, out _);
        Direct(out _, out _);
        double e = double.MaxValue, d = double.MaxValue;
        int es = 0, ds = 0; float ey = 0, dy = 0;
        for (int r = 0; r < 7; r++)
        {
            e = Math.Min(e, Engine(out es, out ey));
            d = Math.Min(d, Direct(out ds, out dy));
        }
        Console.WriteLine($"physics: {Count} boxes, {Steps} steps of {Dt} s, best of 7");
        Console.WriteLine($"  engine : {e,9:F1} ms  ({e * 1000 / Steps,7:F1} us/step)  sleeping {es}, mean height {ey:F2} m");
        Console.WriteLine($"  direct : {d,9:F1} ms  ({d * 1000 / Steps,7:F1} us/step)  sleeping {ds}, mean height {dy:F2} m");
        Console.WriteLine($"  ratio  : {e / d:F3}x (engine / direct)");
    }
}
