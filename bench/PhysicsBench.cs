/*
 * Builds the same box layouts in the engine and in a bare Jitter world and times both through one
 * Scene wrapper, whose Host or World decides how Step and CastAll work. Run reads a word from the
 * command line: a named profile runs and returns, otherwise the runtime is warmed, the chosen rows
 * of AllRows go to Measure, and the driving level may follow. Each Row holds two functions that go
 * through Time, which builds a fresh scene, settles it untimed and times the steps. Several
 * profiles instead keep scenes alive and reach into the PhysicsModule to time single passes,
 * queries or filters. They change filters, gravity or sync flags on the live world, so those must
 * be put back before later timings rely on them.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using MotionType = Jitter2.Dynamics.MotionType;
using Jitter2.LinearMath;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Physics;
using Sandbox.Game;
using Sandbox.Game.Scenes;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Bench;

/// <summary>
/// Physics through the engine against the bare solver with the engine's settings, in the same run: boxes
/// dropping, awake on the ground and stacked; 200 boxes with 1,000 ray casts a step, awake and asleep; the
/// project's boxes scene; and the allocation per frame of the sandbox level with the sedan driving straight.
/// Each figure is timed several times, engine and bare world alternating; best and median are printed.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Dt is the step length for both sides, 50 steps to a second of game time. Goal is the largest
    /// engine-to-bare ratio Measure accepts.
    /// </summary>
    const float Dt = 0.02f, Spacing = 2f, Goal = 1.15f;

    // ---- scenes: the same boxes built on either side ----

    enum Layout { Field, Stacks, Rays }

    /// <summary>Box centres: a 40 × 25 field dropped from staggered heights, 100 stacks of 10, or a 20 × 10 field at rest.</summary>
    static Vector3[] Boxes(Layout layout)
    {
        switch (layout)
        {
            case Layout.Field:
                // The height repeats every 7 boxes, from 1 to 5.5, so the boxes land at different
                // times. Box 0 sits at (-40, 1, -24) and box 999 at (38, 4.75, 24).
                return Enumerable.Range(0, 1000).Select(i => new Vector3((i % 40 - 20) * Spacing, 1f + (i % 7) * 0.75f, (i / 40 - 12) * Spacing)).ToArray();
            case Layout.Stacks:
                // Ten boxes in a row share a stack s, and h is the place within it. Box 237 has s
                // = 23 and h = 7, so it sits at (-6, 7.507, -9). The 1.001 spacing leaves a thin
                // gap between unit boxes, so none starts inside its neighbour.
                return Enumerable.Range(0, 1000).Select(i => { int s = i / 10, h = i % 10; return new Vector3((s % 10 - 5) * 3f, 0.5f + h * 1.001f, (s / 10 - 5) * 3f); }).ToArray();
            default:
                // Centres at 0.5 put the unit boxes right on the ground, whose top is at 0 on both
                // sides, so nothing has to fall first.
                return Enumerable.Range(0, 200).Select(i => new Vector3((i % 20 - 10) * Spacing, 0.5f, (i / 20 - 5) * Spacing)).ToArray();
        }
    }

    /// <summary>A ray per index: straight down from above the ray field, some onto boxes, some onto the ground.</summary>
    static Vector3 RayOrigin(int i) => new((i % 40 - 20) * 1.03f + 0.3f, 6f, (i / 40 - 12) * 0.91f + 0.2f);

    /// <summary>
    /// Fills the 40 by 25 grid that RayOrigin lays out; a larger count would add rows further along
    /// z.
    /// </summary>
    const int Rays = 1000;
    static readonly Vector3 Down = -Vector3.UnitY;

    /// <summary>
    /// Holds either a Host or a World, and the one that is set picks the path in Step and CastAll.
    /// Dispose ends whichever it has, so a wrapper around a world that belongs to a host must not
    /// be disposed; the profiles create such wrappers without using.
    /// </summary>
    sealed class Scene : IDisposable
    {
        public Host? Host;
        public Jitter2.World? World;
        public void Dispose() { Host?.Dispose(); World?.Dispose(); }
    }

    /// <summary>
    /// Everything in here must match RawScene in layout, ground, mass-free setup and step length,
    /// or the ratio would compare different physics.
    /// </summary>
    static Scene EngineScene(Layout layout, bool sleep)
    {
        var host = Host.Headless(new HostOptions { StepLength = Dt });
        Sandbox.Engine.Physics.Physics.SleepingEnabled = sleep;
        var g = new SceneObject("Ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.Add<BoxCollider>().Size = new Vector3(200, 1, 200);
        foreach (var p in Boxes(layout))
        {
            var o = new SceneObject("Box");
            o.Transform.Position = p;
            o.Add<BoxCollider>();
            var b = o.Add<Sandbox.Engine.Physics.RigidBody>();
            // Same dynamics as the bare solver: no extra angular damping and no spin cap (1e6 rad/s and up is none).
            b.AngularDrag = 0f;
            b.MaxAngularVelocity = float.MaxValue;
        }
        // One step runs before the scene is handed out, as in RawScene, so first-step work stays
        // out of the timed part and both sides are equally old.
        host.FrameWithSteps(1);
        return new Scene { Host = host };
    }

    static Scene RawScene(Layout layout, bool sleep)
    {
        // Created only to read the default solver numbers; no host is started from it, and a
        // change of those defaults reaches the bare world too.
        var o = new HostOptions();
        var world = new Jitter2.World();
        world.Gravity = new JVector(0, -9.81f, 0);
        // The engine's own solver settings, so both sides solve alike.
        world.SolveMode = SolveMode.Deterministic;
        world.SolverIterations = (o.PhysicsSolverIterations, o.PhysicsRelaxationIterations);
        world.SubstepCount = o.PhysicsSubsteps;
        // With sleeping off, resting boxes stay in the solver for the whole run, which is what the
        // awake rows measure.
        world.AllowDeactivation = sleep;
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(200, 1, 200));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        ground.Friction = 0.6f;
        foreach (var p in Boxes(layout))
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.Damping = (0f, 0f);
            // A body has to stay below both thresholds for half a second, 25 steps, before it may
            // sleep. The asleep rows settle longer than that.
            b.DeactivationTime = TimeSpan.FromSeconds(0.5);
            b.DeactivationThreshold = (0.1f, 0.1f);
            b.Friction = 0.6f;
            b.Restitution = 0f;
        }
        // The false keeps the bare step on the calling thread. The same argument is used in every
        // direct step here, so their times can be compared.
        world.Step(Dt, false);
        return new Scene { World = world };
    }

    static void Step(Scene s, int n)
    {
        // The engine side pays for a whole frame with exactly one physics step in it, not just for
        // the solver; that extra is part of what the rows compare.
        for (int i = 0; i < n; i++)
        {
            if (s.Host is not null) s.Host.FrameWithSteps(1);
            else s.World!.Step(Dt, false);
        }
    }

    /// <summary>
    /// Counts the hits of both sides. It gives the casts a visible result, and RaySplit resets it
    /// before each block to check that engine and bare world hit equally often.
    /// </summary>
    static int hits;

    /// <summary>
    /// Casts the same 1,000 rays on either side. They start at height 6 and reach 20 down, far
    /// enough to meet the ground at 0 where no box is in the way.
    /// </summary>
    static void CastAll(Scene s)
    {
        if (s.Host is not null)
        {
            for (int i = 0; i < Rays; i++)
                if (Sandbox.Engine.Physics.Physics.CastRay(RayOrigin(i), Down, out _, 20f)) hits++;
            return;
        }
        // The bare side walks the tree with no filter before or after the hit test, the least a
        // ray query can cost here.
        var tree = s.World!.DynamicTree;
        var d = new JVector(0, -1, 0);
        for (int i = 0; i < Rays; i++)
        {
            var o = RayOrigin(i);
            if (tree.RayCast(new JVector(o.X, o.Y, o.Z), d, 20f, null, null, out _, out _, out _)) hits++;
        }
    }

    /// <summary>Milliseconds for <paramref name="steps"/> steps after <paramref name="settle"/> untimed ones.</summary>
    static double Time(Func<Scene> make, int settle, int steps, bool rays)
    {
        // The scene is built inside this method and before the watch starts, so each call pays for
        // its own fresh scene without timing it.
        using var s = make();
        Step(s, settle);
        // The scene just built is still young: the first collection in the timed steps would move all of it.
        GC.Collect();
        // Waits for finalizers too, so that clean-up of earlier scenes does not run alongside the
        // timed steps.
        GC.WaitForPendingFinalizers();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
        {
            // Rays follow each step rather than all coming at the end, so every batch meets the
            // tree as that step left it.
            Step(s, 1);
            if (rays) CastAll(s);
        }
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Both sides are functions rather than numbers, because Measure and WarmUpRuntime call them
    /// again and again and need a new scene each time.
    /// </summary>
    record Row(string Name, Func<double> Engine, Func<double> Raw);

    /// <summary>
    /// The numbers passed to Time are the untimed steps, the timed steps and whether rays are cast.
    /// The asleep row settles 60 steps, 1.2 s, past the half second a bare body needs to fall
    /// asleep. The last row times 599 steps because building the scene already took one. Order
    /// matters: Run selects rows by position, and the first one also warms up the runtime.
    /// </summary>
    static Row[] AllRows() =>
    [
        new("1,000 boxes dropping (150 steps)", () => Time(() => EngineScene(Layout.Field, true), 0, 150, false), () => Time(() => RawScene(Layout.Field, true), 0, 150, false)),
        new("1,000 boxes awake on the ground", () => Time(() => EngineScene(Layout.Field, false), 150, 200, false), () => Time(() => RawScene(Layout.Field, false), 150, 200, false)),
        new("1,000 boxes in 100 stacks, awake", () => Time(() => EngineScene(Layout.Stacks, false), 50, 200, false), () => Time(() => RawScene(Layout.Stacks, false), 50, 200, false)),
        new("200 boxes + 1,000 rays a step, awake", () => Time(() => EngineScene(Layout.Rays, false), 20, 200, true), () => Time(() => RawScene(Layout.Rays, false), 20, 200, true)),
        new("200 boxes + 1,000 rays a step, asleep", () => Time(() => EngineScene(Layout.Rays, true), 60, 200, true), () => Time(() => RawScene(Layout.Rays, true), 60, 200, true)),
        new("boxes scene (1,000 dropped to rest, 600 steps)", () => Time(() => EngineScene(Layout.Field, true), 0, 599, false), () => Time(() => RawScene(Layout.Field, true), 0, 599, false)),
    ];

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order, which the pairing by round depends on.
    /// An even count averages the middle two: 4, 1, 3, 2 gives 2.5. The list must hold at least one
    /// value.
    /// </summary>
    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : 0.5 * (s[s.Length / 2 - 1] + s[s.Length / 2]);
    }

    /// <summary>
    /// Untimed runs of each side before a row is measured, on top of the general warm-up.
    /// </summary>
    const int WarmUps = 2;

    /// <summary>
    /// The runtime optimises hot code in stages, each only after a pause in new compiling, and every engine scene
    /// built compiles some: the engine's side took about ten runs of the first row to reach its steady speed (707 ms
    /// down to 152 for the same steps), so the first rows were measured half optimised. Ten runs of it first.
    /// </summary>
    static void WarmUpRuntime(Row row)
    {
        // The results are dropped; only the compiling that the runs bring about matters.
        for (int i = 0; i < 10; i++) { row.Engine(); row.Raw(); }
    }

    /// <summary>
    /// Needs at least one round, since the minimum and the median have no value for an empty list.
    /// Returns whether the row met the goal, which Run gathers into its last message.
    /// </summary>
    static bool Measure(Row row, int rounds)
    {
        // Warm-up of both paths (the whole runtime was warmed before the first row), then alternating measured runs;
        // other work on the machine only ever adds time.
        for (int i = 0; i < WarmUps; i++) { row.Engine(); row.Raw(); }
        var e = new List<double>(); var r = new List<double>(); var ratios = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            double a, b;
            // Even rounds start with the engine and odd rounds with the bare world, so neither
            // side always gains or loses from running second.
            if (i % 2 == 0) { a = row.Engine(); b = row.Raw(); } else { b = row.Raw(); a = row.Engine(); }
            e.Add(a); r.Add(b); ratios.Add(a / b);
        }
        // Divides the fastest engine run by the fastest bare run, which may come from different
        // rounds. With 152 ms against 140 ms this gives 1.086 and passes. The median printed
        // beside it is of ratios taken within one round and does not decide the verdict.
        double best = e.Min() / r.Min();
        bool ok = best <= Goal;
        Console.WriteLine($"  {row.Name,-48} engine {e.Min(),7:F1} / {Median(e),7:F1} ms  raw {r.Min(),7:F1} / {Median(r),7:F1} ms  " +
                          $"ratio best {best:F3}x, median of pairs {Median(ratios):F3}x  (goal <= {Goal:F2}x) {(ok ? "ok" : "OVER")}");
        return ok;
    }

    // ---- allocation while driving the sandbox level ----

    sealed class BeginCounter : Behaviour
    {
        /// <summary>
        /// Read before and after the measured frames, so only the difference counts and contacts
        /// from the car's settling are left out.
        /// </summary>
        public int Begins;
        protected internal override void OnContactBegin(ContactEvent e) => Begins++;
    }

    /// <summary>
    /// Counts the bytes the current thread allocates in each frame while the car drives. Loading
    /// and the first second of driving run before the count, so their allocations are not included.
    /// </summary>
    static void DrivingAllocation(int frames)
    {
        using var host = Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = SandboxLevel.Name });
        host.RunFor(1f);
        var car = Sandbox.Game.VehicleUI.VHX_SceneManager.Instance.activePlayerVehicle!;
        var counter = car.SceneObject.Add<BeginCounter>();
        // The key is pressed once and not let go, so the car keeps accelerating through the
        // measured frames.
        host.Input.Keyboard.Press(Key.W);
        host.RunFor(1f);
        long total = 0, worst = 0;
        int allocating = 0, begins0 = counter.Begins;
        var frameList = new System.Text.StringBuilder();
        for (int f = 0; f < frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frames(1);
            long d = GC.GetAllocatedBytesForCurrentThread() - before;
            total += d;
            // The text itself allocates, but after d was taken and before the next reading, so it
            // does not show up in the figures. The length check stops the list soon after 400
            // characters, while the count and the worst frame go on.
            if (d > 0) { allocating++; worst = Math.Max(worst, d); if (frameList.Length < 400) frameList.Append($" {f}:{d}"); }
        }
        // The verdict is only printed; unlike a row's result it does not reach Run's closing
        // message.
        Console.WriteLine($"  sandbox level, sedan driving straight, {frames} frames: {total / (double)frames:F1} B/frame " +
                          $"({allocating} frames allocated, worst {worst} B; {counter.Begins - begins0} contact begins on the car; speed {car.speed:F0}) " +
                          $"(goal 0 B) {(total == 0 ? "ok" : "OVER")}");
        if (allocating > 0) Console.WriteLine($"    frames that allocated (frame:bytes):{frameList}");
    }

    // ---- where an engine step goes ----

    /// <summary>The boxes scene side by side, in windows of 50 steps: time and awake bodies on each side.</summary>
    public static void Profile()
    {
        // Every round builds both scenes anew, because the drop can be watched only once per
        // scene. Twelve windows of 50 make the 600 steps of the boxes scene.
        for (int round = 0; round < 3; round++)
        {
            using var e = EngineScene(Layout.Field, true);
            using var r = RawScene(Layout.Field, true);
            var m = e.Host!.ctx.Modules.Get<PhysicsModule>()!;
            var sw = new Stopwatch();
            var line = new System.Text.StringBuilder();
            for (int w = 0; w < 12; w++)
            {
                double te = 0, tr = 0;
                for (int i = 0; i < 50; i++)
                {
                    // The two sides take turns step by step, so a slow spell of the machine falls
                    // on both.
                    sw.Restart(); e.Host.FrameWithSteps(1); te += sw.Elapsed.TotalMilliseconds;
                    sw.Restart(); r.World!.Step(Dt, false); tr += sw.Elapsed.TotalMilliseconds;
                }
                line.Append($" [{te:F0}/{tr:F0} ms, awake {m.world.RigidBodies.ActiveCount}/{r.World!.RigidBodies.ActiveCount}]");
            }
            Console.WriteLine(line);
        }
    }

    // Ray casts alone in a sleeping scene: the engine's query against the bare tree walk of the same world.
    static void RayProfile()
    {
        using var s = EngineScene(Layout.Rays, true);
        // 80 steps are 1.6 s, time for the resting boxes to fall asleep before any ray is timed.
        Step(s, 80);
        var m = s.Host!.ctx.Modules.Get<PhysicsModule>()!;
        var tree = m.world.DynamicTree;
        // Wraps the engine's own world so that CastAll takes the bare path over the very same
        // tree. The world still belongs to the host of s, hence no using.
        var raw = new Scene { World = m.world };
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int k = 0; k < 200; k++) CastAll(s);
            double e = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (int k = 0; k < 200; k++) CastAll(raw);
            double r = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (int k = 0; k < 200; k++) Step(s, 1);
            double st = sw.Elapsed.TotalMilliseconds;
            // Two filters that differ only in the type test, one against an interface and one
            // against a class. Together with a null filter they show what a callback for each
            // candidate costs and how much of that is the test.
            Jitter2.Collision.DynamicTree.RayCastFilterPre pre1 = p => p is IColliderShape;
            Jitter2.Collision.DynamicTree.RayCastFilterPre pre2 = p => p is Jitter2.Collision.Shapes.RigidBodyShape;
            // Repeats the bare walk with the given filter, 200 times 1,000 rays, the same amount
            // as the other timings of the round.
            double V(Jitter2.Collision.DynamicTree.RayCastFilterPre? pre)
            {
                var w = Stopwatch.StartNew();
                var d = new JVector(0, -1, 0);
                for (int k = 0; k < 200; k++)
                    for (int i = 0; i < Rays; i++) { var o = RayOrigin(i); tree.RayCast(new JVector(o.X, o.Y, o.Z), d, 20f, pre, null, out _, out _, out _); }
                return w.Elapsed.TotalMilliseconds;
            }
            double q1 = V(pre1), q2 = V(pre2), q0 = V(null);
            sw.Restart();
            for (int k = 0; k < 200; k++) for (int i = 0; i < Rays; i++) m.Queries.CastRayFrom(0, null, RayOrigin(i), Down, 20f, out _);
            double inStep = sw.Elapsed.TotalMilliseconds;
            // Turned off for one block to see what the check for moved transforms adds to a cast,
            // and turned on again straight after, since the next round's engine casts are timed
            // with it on.
            m.Queries.AutoSyncTransforms = false;
            sw.Restart();
            for (int k = 0; k < 200; k++) CastAll(s);
            double nosync = sw.Elapsed.TotalMilliseconds;
            m.Queries.AutoSyncTransforms = true;
            // Reads the engine's private filter by its field name. Renaming that field still
            // compiles but makes this line fail at run time; RaySplit has the same dependency.
            var filt = (Jitter2.Collision.DynamicTree.RayCastFilterPre)typeof(PhysicsQueries).GetField("rayPre", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(m.Queries)!;
            double qf = V(filt);
            Console.WriteLine($"  no auto sync {nosync:F1}; tree with the engine filter {qf:F1}");
            Console.WriteLine($"200k rays: engine {e:F1} ms, bare tree {r:F1} ms ({e / r:F2}x); 200 sleeping steps {st:F1} ms; pre iface {q1:F1} class {q2:F1} none {q0:F1}; in-step form {inStep:F1}");
        }
    }

    // The asleep rays row taken apart: each side's casts and steps alone, and the bare walk over the engine's tree
    // (median of rounds, milliseconds for 200 steps or 200 x 1,000 rays).
    static void RaySplit()
    {
        // Both scenes stay alive for all rounds and settle for 60 steps first, as in the asleep
        // row of AllRows.
        using var e = EngineScene(Layout.Rays, true);
        using var r = RawScene(Layout.Rays, true);
        Step(e, 60); Step(r, 60);
        var m = e.Host!.ctx.Modules.Get<PhysicsModule>()!;
        var bareOnEngine = new Scene { World = m.world };
        // One list per kind of work, one entry per round: 0 engine casts, 1 bare casts, 2 bare
        // casts on the engine's tree, 3 engine steps, 4 bare steps, 5 the engine's tree with its
        // filter, 6 the module's cast, 7 its nearest-hit walk, 8 engine step and casts mixed, 9
        // the same for the bare world. The printed lines use these numbers, so they must change
        // together.
        var t = new List<double>[10];
        for (int i = 0; i < 10; i++) t[i] = new();
        var filt = (Jitter2.Collision.DynamicTree.RayCastFilterPre)typeof(PhysicsQueries).GetField("rayPre", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(m.Queries)!;
        var tree = m.world.DynamicTree;
        var dn = new JVector(0, -1, 0);
        var sw = new Stopwatch();
        // Divides entries of the same round before the median is taken, so that a slow round
        // weighs on both parts of a ratio.
        List<double> Ratio(int a, int b) => t[a].Zip(t[b], (x, y) => x / y).ToList();
        int he = 0, hr = 0;
        for (int round = 0; round < 15; round++)
        {
            // The counter starts at zero for each block, so he and hr end up as the hits of the
            // last round, out of 200,000 casts each.
            hits = 0; sw.Restart(); for (int k = 0; k < 200; k++) CastAll(e); t[0].Add(sw.Elapsed.TotalMilliseconds); he = hits;
            hits = 0; sw.Restart(); for (int k = 0; k < 200; k++) CastAll(r); t[1].Add(sw.Elapsed.TotalMilliseconds); hr = hits;
            sw.Restart(); for (int k = 0; k < 200; k++) CastAll(bareOnEngine); t[2].Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart(); Step(e, 200); t[3].Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart(); Step(r, 200); t[4].Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            for (int k = 0; k < 200; k++) for (int i = 0; i < Rays; i++) { var o = RayOrigin(i); tree.RayCast(new JVector(o.X, o.Y, o.Z), dn, 20f, filt, null, out _, out _, out _); }
            t[5].Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            for (int k = 0; k < 200; k++) for (int i = 0; i < Rays; i++) m.Queries.CastRay(RayOrigin(i), Down, out _, 20f, Sandbox.Engine.Mathematics.LayerMask.All, QueryTriggers.UseGlobal);
            t[6].Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            for (int k = 0; k < 200; k++) for (int i = 0; i < Rays; i++) { var o = RayOrigin(i); m.Queries.NearestRayHit(new JVector(o.X, o.Y, o.Z), dn, 20f, out _, out _, out _); }
            t[7].Add(sw.Elapsed.TotalMilliseconds);
            // Steps and casts interleaved, as a game would mix them. Comparing this with the sum
            // of lists 0 and 3 shows what the switching itself costs, for instance through colder
            // caches.
            sw.Restart(); for (int k = 0; k < 200; k++) { Step(e, 1); CastAll(e); } t[8].Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart(); for (int k = 0; k < 200; k++) { Step(r, 1); CastAll(r); } t[9].Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"  a step then 1,000 casts, 200 times: engine {Median(t[8]):F1}, bare {Median(t[9]):F1} (median ratio {Median(Ratio(8, 9)):F3}); apart: engine {Median(t[0]) + Median(t[3]):F1}, bare {Median(t[1]) + Median(t[4]):F1}");
        Console.WriteLine($"  engine's tree walked with the engine's filter {Median(t[5]):F1}, its nearest-hit walk {Median(t[7]):F1}, the module's cast called directly {Median(t[6]):F1}; " +
                          $"median ratios: casts engine/bare {Median(Ratio(0, 1)):F3}, over the bare walk of the same tree: filtered walk {Median(Ratio(5, 2)):F3}, nearest-hit walk {Median(Ratio(7, 2)):F3}, module {Median(Ratio(6, 2)):F3}, static API {Median(Ratio(0, 2)):F3}; steps {Median(Ratio(3, 4)):F3}");
        Console.WriteLine($"  rays: engine {Median(t[0]):F1} (best {t[0].Min():F1}), bare {Median(t[1]):F1} (best {t[1].Min():F1}), bare walk of the engine's tree {Median(t[2]):F1}; " +
                          $"steps: engine {Median(t[3]):F1} (best {t[3].Min():F1}), bare {Median(t[4]):F1} (best {t[4].Min():F1}); hits {he} / {hr}; " +
                          $"leaves {m.world.DynamicTree.Proxies.Count()} / {r.World!.DynamicTree.Proxies.Count()}, awake {m.world.RigidBodies.ActiveCount} / {r.World.RigidBodies.ActiveCount}");
    }

    // Where an empty host's frame goes, module by module and hook by hook.
    static void EmptyProfile()
    {
        using var h = Host.Headless(new HostOptions { StepLength = Dt });
        // Untimed frames first, so start-up work does not count.
        for (int k = 0; k < 100; k++) h.FrameWithSteps(1);
        var sw = Stopwatch.StartNew();
        for (int k = 0; k < 1000; k++) h.FrameWithSteps(1);
        // 1,000 frames were timed, so the total in milliseconds is also the microseconds per
        // frame. The later figures in this method rely on the same thousand.
        Console.WriteLine($"empty frame {sw.Elapsed.TotalMilliseconds:F2} us");
        var pm = h.ctx.Modules.Get<PhysicsModule>()!;
        using var bare = RawScene(Layout.Rays, true);
        using var bareEmpty = new Jitter2.World();
        bareEmpty.SolveMode = SolveMode.Deterministic;
        for (int r = 0; r < 3; r++)
        {
            // Four steps side by side: the engine's world without its module, a bare empty world,
            // a bare world with 200 boxes, and the module's WorldStep. The first and last differ
            // by what the module does around the solver.
            sw.Restart(); for (int k = 0; k < 1000; k++) pm.world.Step(Dt, false); double a1 = sw.Elapsed.TotalMilliseconds;
            sw.Restart(); for (int k = 0; k < 1000; k++) bareEmpty.Step(Dt, false); double a2 = sw.Elapsed.TotalMilliseconds;
            sw.Restart(); for (int k = 0; k < 1000; k++) bare.World!.Step(Dt, false); double a3 = sw.Elapsed.TotalMilliseconds;
            sw.Restart(); for (int k = 0; k < 1000; k++) pm.WorldStep(Dt); double a4 = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"  us per step: engine's empty world {a1:F2}, bare empty world {a2:F2}, bare 200 boxes {a3:F2}, engine WorldStep empty {a4:F2}");
        }
        // Calls each module's hooks directly instead of through a frame, a thousand times per
        // module, so a costly module shows up by name.
        foreach (var mod in h.ctx.Modules)
        {
            var t = new double[8];
            for (int k = 0; k < 1000; k++)
            {
                sw.Restart(); mod.InputPoll(); t[0] += sw.Elapsed.TotalMilliseconds;
                // These hooks share one figure because they run around the solver; the world step
                // has its own, so solver time does not hide them.
                sw.Restart(); mod.SyncIn(); mod.PreStep(Dt); mod.SyncOut(); mod.DeliverContacts(); t[1] += sw.Elapsed.TotalMilliseconds;
                sw.Restart(); mod.WorldStep(Dt); t[2] += sw.Elapsed.TotalMilliseconds;
                sw.Restart(); mod.Interpolate(0.5f); mod.BeginImmediateGui(); t[3] += sw.Elapsed.TotalMilliseconds;
                sw.Restart(); mod.Effects(); t[4] += sw.Elapsed.TotalMilliseconds;
                sw.Restart(); mod.Render(); t[5] += sw.Elapsed.TotalMilliseconds;
                sw.Restart(); mod.EndFrame(); t[6] += sw.Elapsed.TotalMilliseconds;
            }
            Console.WriteLine($"  {mod.GetType().Name,-24} input {t[0]:F2} step-hooks {t[1]:F2} world {t[2]:F2} interp+gui {t[3]:F2} effects {t[4]:F2} render {t[5]:F2} end {t[6]:F2} (us per call)");
        }
    }

    // The stacks scene: the engine's passes around the solver, each timed alone (microseconds per step).
    static void PassProfile()
    {
        // Drives the physics step by hand, pass by pass, instead of through FrameWithSteps. The
        // boxes are kept awake so that every pass has all 1,000 to work on.
        foreach (var layout in new[] { Layout.Stacks, Layout.Field })
        {
            using var s = EngineScene(layout, false);
            Step(s, 60);
            var h = s.Host!;
            var m = h.ctx.Modules.Get<PhysicsModule>()!;
            var sw = new Stopwatch();
            var t = new double[10];
            double frame = 0;
            const int n = 200;
            for (int k = 0; k < n; k++)
            {
                sw.Restart(); m.RestorePoses(); t[0] += sw.Elapsed.TotalMilliseconds;
                sw.Restart(); m.SyncIn(); t[1] += sw.Elapsed.TotalMilliseconds;
                // The step flag and counter are set by hand because the module's own step is
                // bypassed. The counter has to advance before BeforeSolve, which receives it, and
                // the flag stays up until contacts and triggers are collected.
                sw.Restart(); m.Poses.BeginStep(Dt); m.inStep = true; m.stepCounter++; m.Motion.BeforeSolve(Dt, m.stepCounter, m.Contacts.Gathers); t[2] += sw.Elapsed.TotalMilliseconds;
                sw.Restart(); m.world.Step(Dt, false); t[3] += sw.Elapsed.TotalMilliseconds;
                sw.Restart(); m.Motion.AfterSolve(Dt); t[4] += sw.Elapsed.TotalMilliseconds;
                // Runs only after the solver and AfterSolve, since it gathers what the step
                // produced, and it lowers the flag before poses are written out.
                sw.Restart(); m.Poses.PinMovers(); m.Joints.PostStep(Dt); m.Contacts.Collect(); m.Contacts.DetectTriggers(); m.inStep = false; t[5] += sw.Elapsed.TotalMilliseconds;
                sw.Restart(); m.SyncOut(); t[6] += sw.Elapsed.TotalMilliseconds;
                sw.Restart(); m.DeliverContacts(); m.Interpolate(0.5f); t[7] += sw.Elapsed.TotalMilliseconds;
            }
            // Whole frames on the same scene, to set against the sum of the passes; the remainder
            // is spent outside them.
            for (int k = 0; k < n; k++) { sw.Restart(); h.FrameWithSteps(1); frame += sw.Elapsed.TotalMilliseconds; }
            // Total milliseconds over 200 steps turned into microseconds per step: 100 ms in all
            // gives 500.
            double U(int i) => t[i] * 1000 / n;
            using var raw = RawScene(layout, false);
            // Brings the bare scene to about the age of the engine's, which has by now settled for
            // 60 steps and run 200 by passes and 200 by frames. Stacks of different ages would
            // have different contacts.
            Step(raw, 461);
            var nf = m.world.NarrowPhaseFilter; var bf = m.world.BroadPhaseFilter;
            // The solver is stepped directly from here on, without the engine's passes, so the
            // world gets the gravity RawScene uses. It goes back to zero after the loop.
            m.world.Gravity = new JVector(0, -9.81f, 0);
            var v = new double[5];
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 5; c++)
                {
                    // Case 0 is the bare world; the others step the engine's world with both
                    // filters (1), the broad one only (2), the narrow one only (3) or none (4).
                    // The cases rotate in blocks of 50 over 4 rounds, 200 steps each, which is why
                    // the printout multiplies by 5 to get microseconds per step.
                    var w = c == 0 ? raw.World! : m.world;
                    m.world.NarrowPhaseFilter = c == 1 || c == 3 ? nf : null;
                    m.world.BroadPhaseFilter = c == 1 || c == 2 ? bf : null;
                    for (int k = 0; k < 50; k++) { sw.Restart(); w.Step(Dt, false); v[c] += sw.Elapsed.TotalMilliseconds; }
                }
            // Both filters must return before anything else uses this world, as the last case
            // leaves them null.
            m.world.NarrowPhaseFilter = nf; m.world.BroadPhaseFilter = bf;
            m.world.Gravity = JVector.Zero;
            Console.WriteLine($"  {layout}: world.Step alone (us): raw {v[0] * 5:F0}, engine's world {v[1] * 5:F0}, narrow filter only {v[3] * 5:F0}, broad filter only {v[2] * 5:F0}, no filters {v[4] * 5:F0}; contacts raw {raw.World!.RawData.ActiveContacts.Length} engine {m.world.RawData.ActiveContacts.Length}");
            Console.WriteLine($"  {layout}: restore {U(0):F1} syncIn {U(1):F1} before {U(2):F1} solver {U(3):F1} after {U(4):F1} post {U(5):F1} syncOut {U(6):F1} deliver+interp {U(7):F1}; whole frame {frame * 1000 / n:F1} us/step");
        }
    }

    /// <summary>
    /// Counts the calls and passes each one on to the wrapped filter, including the ref arguments
    /// it may change. A null inner filter accepts every pair, so wrapping leaves the collisions as
    /// they were.
    /// </summary>
    sealed class CountingNarrow(Jitter2.Collision.INarrowPhaseFilter? inner) : Jitter2.Collision.INarrowPhaseFilter
    {
        public long Calls;
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pa, ref JVector pb, ref JVector n, ref float d)
        { Calls++; return inner is null || inner.Filter(a, b, ref pa, ref pb, ref n, ref d); }
    }

    /// <summary>
    /// The same for the broad phase, where a pair is judged before any contact is worked out.
    /// </summary>
    sealed class CountingBroad(Jitter2.Collision.IBroadPhaseFilter? inner) : Jitter2.Collision.IBroadPhaseFilter
    {
        public long Calls;
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b) { Calls++; return inner is null || inner.Filter(a, b); }
    }

    // world.Step of the engine's world with its own filters, with the bare world's (default) filters, and the bare
    // world itself, in alternating blocks of steps (microseconds per step), plus the filters' calls per step.
    static void FilterProfile()
    {
        foreach (var layout in new[] { Layout.Field, Layout.Stacks })
        {
            using var s = EngineScene(layout, false);
            using var raw = RawScene(layout, false);
            // Three seconds of settling, so that the boxes have landed and both sides work on a
            // steady set of contacts.
            Step(s, 150); Step(raw, 150);
            var m = s.Host!.ctx.Modules.Get<PhysicsModule>()!;
            var w = m.world;
            var nf = w.NarrowPhaseFilter; var bf = w.BroadPhaseFilter;
            // Taken from the bare world rather than set to null, so the engine's world runs with
            // just the narrow filter that a plain Jitter world has. The broad filter's counterpart
            // below is null.
            var defNarrow = raw.World!.NarrowPhaseFilter;
            var cn = new CountingNarrow(nf); var cb = new CountingBroad(bf);
            var sw = new Stopwatch();
            var t = new double[4];
            // Each case gets 15 blocks of 20 steps, 300 in all. Short alternating blocks spread
            // any drift of the machine over the cases.
            const int block = 20, rounds = 15;
            for (int r = 0; r < rounds; r++)
                for (int c = 0; c < 4; c++)
                {
                    // The bare world needs no filter change, so it skips the assignments below.
                    if (c == 3) { sw.Restart(); Step(raw, block); t[3] += sw.Elapsed.TotalMilliseconds; continue; }
                    w.NarrowPhaseFilter = c == 0 ? nf : c == 1 ? defNarrow : cn;
                    w.BroadPhaseFilter = c == 0 ? bf : c == 1 ? null : cb;
                    sw.Restart(); Step(s, block); t[c] += sw.Elapsed.TotalMilliseconds;
                }
            // Stage by stage, engine's world (own filters) against the bare world.
            int nst = (int)Jitter2.World.Timings.Last;
            var se = new double[nst]; var sr = new double[nst];
            for (int r = 0; r < 10; r++)
                for (int k = 0; k < 20; k++)
                {
                    // The timings cover only the latest step, so they are added up after every
                    // one. 10 times 20 steps make the 200 that the printout divides by.
                    Step(s, 1); var de = w.DebugTimings; for (int i = 0; i < nst; i++) se[i] += de[i];
                    Step(raw, 1); var dr = raw.World.DebugTimings; for (int i = 0; i < nst; i++) sr[i] += dr[i];
                }
            // Sets the whole call against the sum of the solver's stages on each side. On the
            // engine's side the gap is mostly the work around the solver.
            double fe = 0, fr = 0, ste = 0, str = 0;
            for (int k = 0; k < 200; k++)
            {
                sw.Restart(); Step(s, 1); fe += sw.Elapsed.TotalMilliseconds; foreach (var x in w.DebugTimings) ste += x;
                sw.Restart(); Step(raw, 1); fr += sw.Elapsed.TotalMilliseconds; foreach (var x in raw.World.DebugTimings) str += x;
            }
            Console.WriteLine($"   per step: engine frame {fe * 5:F0} us, its stages {ste * 5:F0}; bare step {fr * 5:F0}, its stages {str * 5:F0}");
            // The engine's world alone, its filters against the bare world's, step by step.
            var np = new double[2]; var tot = new double[2];
            for (int k = 0; k < 400; k++)
            {
                // Even steps use the engine's filters and odd ones the bare world's, 200 of each,
                // so both see practically the same state of the scene. The factor 5 in the
                // printout again turns the sum into microseconds per step.
                int c = k & 1;
                w.NarrowPhaseFilter = c == 0 ? nf : defNarrow; w.BroadPhaseFilter = c == 0 ? bf : null;
                Step(s, 1);
                np[c] += w.DebugTimings[(int)Jitter2.World.Timings.NarrowPhase];
                foreach (var x in w.DebugTimings) tot[c] += x;
            }
            // Puts the engine's filters back after the last odd step left the bare ones in place.
            w.NarrowPhaseFilter = nf; w.BroadPhaseFilter = bf;
            Console.WriteLine($"   engine world narrow phase: own filters {np[0] * 5:F0} us, bare filters {np[1] * 5:F0}; whole step {tot[0] * 5:F0} / {tot[1] * 5:F0}");
            var st = new System.Text.StringBuilder("   stages us/step engine/raw:");
            for (int i = 0; i < nst; i++) st.Append($" {(Jitter2.World.Timings)i} {se[i] * 1000 / 200:F0}/{sr[i] * 1000 / 200:F0}");
            Console.WriteLine(st);
            w.NarrowPhaseFilter = nf; w.BroadPhaseFilter = bf;
            double U(int i) => t[i] * 1000 / (block * rounds);
            Console.WriteLine($"  {layout}: frame with engine filters {U(0):F0} us, with the bare world's filters {U(1):F0}, counting {U(2):F0}; bare world {U(3):F0}; " +
                              $"narrow calls/step {cn.Calls / (double)(block * rounds):F0}, broad calls/step {cb.Calls / (double)(block * rounds):F0}; " +
                              $"contacts engine {w.RawData.ActiveContacts.Length} raw {raw.World.RawData.ActiveContacts.Length}, awake {w.RigidBodies.ActiveCount}/{raw.World.RigidBodies.ActiveCount}");
        }
    }

    // The write-back after the solver alone, each call after a real step, then once more at once with warm caches
    // (median of the calls, microseconds).
    static void SyncOutProfile()
    {
        using var s = EngineScene(Layout.Field, false);
        Step(s, 150);
        var m = s.Host!.ctx.Modules.Get<PhysicsModule>()!;
        var sw = new Stopwatch();
        for (int r = 0; r < 5; r++)
        {
            var v = new List<double>(); var again = new List<double>();
            for (int k = 0; k < 200; k++)
            {
                // A full step by hand up to the write-back, so that SyncOut has newly moved bodies
                // to handle.
                m.RestorePoses(); m.SyncIn(); m.PreStep(Dt); m.WorldStep(Dt);
                sw.Restart(); m.SyncOut(); v.Add(sw.Elapsed.TotalMilliseconds * 1000);
                // Nothing has moved since the call above, so the difference between the two shows
                // how much goes on fetching data into the caches.
                sw.Restart(); m.SyncOut(); again.Add(sw.Elapsed.TotalMilliseconds * 1000);
                // Finishes the step before the next one starts with RestorePoses.
                m.DeliverContacts(); m.Interpolate(0.5f);
            }
            Console.WriteLine($"  write-back of 1,000 awake bodies: median {Median(v):F1} us, best {v.Min():F1} us; at once again (warm caches) median {Median(again):F1} us");
        }
    }

    // The dropping row step by step: the engine's whole frame, its solver stages, and the bare step.
    static void DropProfile()
    {
        int nst = (int)Jitter2.World.Timings.Last;
        // Uses the first row because it runs the same drop as this method, so the code timed below
        // has been compiled and optimised.
        WarmUpRuntime(AllRows()[0]);
        for (int r = 0; r < 5; r++)
        {
            // New scenes for every round, since the boxes fall only once.
            using var s = EngineScene(Layout.Field, true);
            using var raw = RawScene(Layout.Field, true);
            var w = s.Host!.ctx.Modules.Get<PhysicsModule>()!.world;
            var sw = new Stopwatch();
            double fe = 0, fr = 0, ste = 0, str = 0;
            var se = new double[nst]; var sr = new double[nst];
            for (int k = 0; k < 150; k++)
            {
                sw.Restart(); Step(s, 1); fe += sw.Elapsed.TotalMilliseconds;
                // Sums the stages while they still belong to the step just taken: ste over all of
                // them for the total, se for each one apart.
                for (int i = 0; i < nst; i++) { ste += w.DebugTimings[i]; se[i] += w.DebugTimings[i]; }
                sw.Restart(); Step(raw, 1); fr += sw.Elapsed.TotalMilliseconds;
                for (int i = 0; i < nst; i++) { str += raw.World!.DebugTimings[i]; sr[i] += raw.World!.DebugTimings[i]; }
            }
            var st = new System.Text.StringBuilder();
            // Leaves out stages that took no more than 1 ms on both sides together over the 150
            // steps. Figures here are totals in milliseconds, not per step.
            for (int i = 0; i < nst; i++) if (se[i] + sr[i] > 1) st.Append($" {(Jitter2.World.Timings)i} {se[i]:F0}/{sr[i]:F0}");
            Console.WriteLine($"  dropping 150 steps (ms): engine frames {fe:F0}, its stages {ste:F0}; bare {fr:F0}, its stages {str:F0};{st}");
        }
    }

    /// <summary>
    /// The first argument picks what runs. Each named profile returns at once, so neither the
    /// warm-up nor the rows follow it.
    /// </summary>
    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "passes") { for (int i = 0; i < 3; i++) PassProfile(); return; }
        if (args.Length > 0 && args[0] == "drop") { DropProfile(); return; }
        if (args.Length > 0 && args[0] == "syncout") { SyncOutProfile(); return; }
        if (args.Length > 0 && args[0] == "filters") { for (int i = 0; i < 3; i++) FilterProfile(); return; }
        if (args.Length > 0 && args[0] == "empty") { EmptyProfile(); return; }
        if (args.Length > 0 && args[0] == "rayprofile") { RayProfile(); return; }
        if (args.Length > 0 && args[0] == "emptyloop")
        {
            using var h = Host.Headless(new HostOptions { StepLength = Dt });
            // 100,000 frames a round, long enough for a profiler to be attached or for small
            // differences to show; the result is microseconds per frame.
            for (int r = 0; r < 5; r++) { var w = Stopwatch.StartNew(); for (int k = 0; k < 100000; k++) h.FrameWithSteps(1); Console.WriteLine($"  empty frame {w.Elapsed.TotalMilliseconds * 1000 / 100000:F2} us"); }
            return;
        }
        if (args.Length > 0 && args[0] == "raysplit") { for (int i = 0; i < 3; i++) RaySplit(); return; }
        if (args.Length > 0 && args[0] == "profile") { Profile(); return; }
        // Eleven rounds: on this machine one side's best of seven was now and then a lucky run the other never met.
        int rounds = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 11;
        var rows = AllRows();
        // "physics" runs every row; "physics N" only row N (from 1), "physics alloc" only the driving level.
        string only = args.Length > 0 ? args[0] : "all";
        Console.WriteLine($"physics, engine over the bare solver with the engine's settings, {rounds} rounds (best / median)");
        bool ok = true;
        // The driving level alone does not compare the two sides, so it can do without the long
        // warm-up.
        if (only != "alloc") WarmUpRuntime(rows[0]);
        // Rows are numbered from 1 on the command line: 3 runs only rows[2]. Using &= keeps one
        // failed row in the result while the others still run.
        for (int i = 0; i < rows.Length; i++)
            if (only == "all" || only == (i + 1).ToString()) ok &= Measure(rows[i], rounds);
        if (only == "all" || only == "alloc") DrivingAllocation(600);
        // Reads the counter at the end, so the hits gathered by the casts have a use.
        GC.KeepAlive(hits);
        if (!ok) Console.WriteLine("  some row is over its goal");
    }
}
