/*
 * Times the driving level's physics with growing numbers of simple cars. The public Run makes one
 * discarded run, repeats the private Run for each car count, and prints best and median times, the
 * cost per car and the cost of each added car. The private Run loads the level in a fresh headless
 * host, places the cars, lets them drive for the warm-up frames and then times the rest. Setting
 * the environment variables TREESTATS or WHEELSPLIT adds a look at the collision tree before the
 * timed frames, or a breakdown of the wheel pass after them.
 */
using System.Diagnostics;
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Game;

namespace Sandbox.Bench;

/// <summary>
/// The driving level with 16, 64 and 256 cars driving in circles on its terrain, one physics step per frame:
/// the level's load time and the cost per frame and per car. Options: "rounds=N", "cars=N".
/// </summary>
public static class CarsBench
{
    const float Dt = 0.02f;
    /// <summary>
    /// At 0.02 s a step, 50 warm-up frames are one simulated second and the 250 timed frames are
    /// five.
    /// </summary>
    const int Warm = 50, Frames = 250;

    /// <summary>
    /// Makes one complete measurement and returns wall-clock milliseconds per timed frame. loadMs
    /// covers building the host and its first step, before any car exists; cpuMs is NaN where the
    /// thread's processor time cannot be read.
    /// </summary>
    static double Run(int cars, out double loadMs, out float meanSpeed, out double cpuMs)
    {
        var load = Stopwatch.StartNew();
        using var host = Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = Sandbox.Game.Scenes.SandboxLevel.Name, StepLength = Dt });
        host.FrameWithSteps(1);
        load.Stop();
        loadMs = load.Elapsed.TotalMilliseconds;

        // A square of cars on the open ground in the middle of the level, 9 m apart, all with the same heading and
        // the same steering: they drive the same circle side by side and do not meet. Each is a 1,500 kg body on
        // four ray-cast wheels (the physics of a car without the game's scripts, which cost the same per car
        // whatever the ground).
        int side = (int)MathF.Ceiling(MathF.Sqrt(cars));
        var all = new List<Sandbox.Engine.Physics.RigidBody>();
        var madeWheels = new List<WheelCollider>();
        for (int i = 0; i < cars; i++)
        {
            // The remainder picks the column and the integer division the row, centred on the
            // origin. With a side of 4 the positions run from -13.5 to 13.5 m.
            float x = (i % side - (side - 1) * 0.5f) * 9f, z = (i / side - (side - 1) * 0.5f) * 9f;
            // Looks for the ground from 60 m up, down to 60 m below zero; where the ray meets
            // nothing, height 0 is used.
            float ground = Physics.CastRay(new Vector3(x, 60f, z), -Vector3.UnitY, out var hit, 120f, LayerMask.FromLayers(0)) ? hit.Point.Y : 0f;
            var o = new SceneObject("Car");
            // Half a metre up keeps the ground within the wheels' reach of 0.35 + 0.2 = 0.55 m on
            // level terrain.
            o.Transform.Position = new Vector3(x, ground + 0.5f, z);
            o.Transform.Rotation = Rot.Euler(0f, 30f, 0f);
            var box = o.Add<BoxCollider>();
            box.Center = new Vector3(0, 0.35f, 0);
            box.Size = new Vector3(1.7f, 0.5f, 4.2f);
            var b = o.Add<Sandbox.Engine.Physics.RigidBody>();
            b.Mass = 1500f;
            all.Add(b);
            foreach (var at in new[] { new Vector3(-0.8f, 0, 1.4f), new Vector3(0.8f, 0, 1.4f), new Vector3(-0.8f, 0, -1.4f), new Vector3(0.8f, 0, -1.4f) })
            {
                var w = new SceneObject("Wheel");
                w.Transform.SetParent(o.Transform, false);
                w.Transform.LocalPosition = at;
                var wc = w.Add<WheelCollider>();
                madeWheels.Add(wc);
                wc.Radius = 0.35f; wc.SuspensionDistance = 0.2f; wc.Mass = 60f;
                // All four wheels are driven, but only the front pair, at positive Z, is steered.
                wc.MotorTorque = 250f;
                if (at.Z > 0) wc.SteerAngle = 8f;
            }
        }
        for (int f = 0; f < Warm; f++) host.FrameWithSteps(1);
        // Placed after the warm-up, so the tree holds moving cars, and before the clocks start, so
        // the walk is not timed.
        if (Environment.GetEnvironmentVariable("TREESTATS") is not null) TreeStats(host, all);
        // Processor time beside the wall clock: on a busy machine it leaves out the time the process waited for a core.
        double cpu = ThreadCpuMs();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < Frames; f++) host.FrameWithSteps(1);
        sw.Stop();
        cpuMs = (ThreadCpuMs() - cpu) / Frames;
        if (Environment.GetEnvironmentVariable("WHEELSPLIT") is not null) WheelSplit(host, madeWheels);
        meanSpeed = all.Average(c => c.Velocity.Length());
        return sw.Elapsed.TotalMilliseconds / Frames;
    }

    // This thread's time on a core, ms (Linux's scheduler counts it in nanoseconds); NaN where it cannot be read.
    static double ThreadCpuMs()
    {
        try
        {
            var text = File.ReadAllText("/proc/thread-self/schedstat");
            // The first number of the line, up to the space, is the time in nanoseconds. A missing
            // file or an unexpected format throws and ends up as NaN.
            return long.Parse(text.AsSpan(0, text.IndexOf(' ')), System.Globalization.CultureInfo.InvariantCulture) / 1e6;
        }
        catch (Exception) { return double.NaN; }
    }

    // After the timed frames: the wheel pass alone, and its ground casts alone (microseconds per step).
    static void WheelSplit(Host host, List<WheelCollider> made)
    {
        var m = host.ctx.Modules.Get<PhysicsModule>()!;
        var ws = host.ctx.Modules.Get<WheelSystem>()!;
        var wheels = new List<(WheelCollider W, Sandbox.Engine.Physics.RigidBody B)>();
        // Wheels without an attached body are left out, since the casts below need one.
        foreach (var o in made) if (o.AttachedBody is { } b) wheels.Add((o, b));
        var sw = Stopwatch.StartNew();
        for (int k = 0; k < 100; k++) ws.PreStep(Dt);
        double pass = sw.Elapsed.TotalMilliseconds * 10;
        sw.Restart();
        for (int k = 0; k < 100; k++)
            foreach (var (w, b) in wheels)
            {
                var t = w.Transform;
                m.CastRayFrom(w.SceneObject.Layer, b, t.TransformPoint(w.Center), -t.Up, w.SuspensionDistance + w.Radius, out _);
            }
        double rays = sw.Elapsed.TotalMilliseconds * 10;
        sw.Restart();
        for (int k = 0; k < 100; k++)
        {
            // The same casts as in the loop before, now bracketed by the begin and end calls, so
            // the two figures show what the bracket changes.
            m.Queries.BeginGroundCasts();
            foreach (var (w, b) in wheels)
            {
                var t = w.Transform;
                m.CastRayFrom(w.SceneObject.Layer, b, t.TransformPoint(w.Center), -t.Up, w.SuspensionDistance + w.Radius, out _);
            }
            m.Queries.EndGroundCasts();
        }
        Console.WriteLine($"  ground casts on the grid {sw.Elapsed.TotalMilliseconds * 10:F0} us");
        // Ray starts, directions and lengths are computed once here, so the loops that follow
        // leave out the cost of reading transforms.
        var starts = wheels.Select(x => (O: x.W.Transform.TransformPoint(x.W.Center), D: -x.W.Transform.Up, L: x.W.SuspensionDistance + x.W.Radius)).ToArray();
        sw.Restart();
        for (int k = 0; k < 100; k++)
            for (int i = 0; i < starts.Length; i++) m.Queries.NearestRayHit(new Jitter2.LinearMath.JVector(starts[i].O.X, starts[i].O.Y, starts[i].O.Z), new Jitter2.LinearMath.JVector(starts[i].D.X, starts[i].D.Y, starts[i].D.Z), starts[i].L, out _, out _, out _);
        double walk = sw.Elapsed.TotalMilliseconds * 10;
        // Needs at least one terrain with a height field in the scene, which the driving level
        // supplies.
        var field = m.Bodies.terrains[0].field!;
        sw.Restart();
        for (int k = 0; k < 100; k++)
            for (int i = 0; i < starts.Length; i++) { var o = new Jitter2.LinearMath.JVector(starts[i].O.X, starts[i].O.Y, starts[i].O.Z); var d = new Jitter2.LinearMath.JVector(starts[i].D.X, starts[i].D.Y, starts[i].D.Z); field.RayCast(in o, in d, out _, out _); }
        double hf = sw.Elapsed.TotalMilliseconds * 10;
        // Fetches the private filter by its field name, so that the tree's own walk filters with
        // the same callback. Renaming rayPre compiles without complaint but makes this line fail
        // at run time.
        var pre = (Jitter2.Collision.DynamicTree.RayCastFilterPre)typeof(PhysicsQueries).GetField("rayPre", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(m.Queries)!;
        sw.Restart();
        for (int k = 0; k < 100; k++)
            for (int i = 0; i < starts.Length; i++) { var o = new Jitter2.LinearMath.JVector(starts[i].O.X, starts[i].O.Y, starts[i].O.Z); var d = new Jitter2.LinearMath.JVector(starts[i].D.X, starts[i].D.Y, starts[i].D.Z); m.world.DynamicTree.RayCast(o, d, starts[i].L, pre, null, out _, out _, out _); }
        double jt = sw.Elapsed.TotalMilliseconds * 10;
        var list = new List<Jitter2.Collision.IDynamicTreeProxy>();
        var sink = new ProxyListSink { List = list };
        sw.Restart();
        for (int k = 0; k < 100; k++)
            for (int i = 0; i < starts.Length; i++)
            {
                var o = starts[i].O; var e = o + starts[i].D * starts[i].L;
                // The rays point down, so the end lies below the start; taking the minimum and
                // maximum per axis keeps the box's corners in order.
                var box = new Jitter2.LinearMath.JBoundingBox(new Jitter2.LinearMath.JVector(MathF.Min(o.X, e.X), MathF.Min(o.Y, e.Y), MathF.Min(o.Z, e.Z)), new Jitter2.LinearMath.JVector(MathF.Max(o.X, e.X), MathF.Max(o.Y, e.Y), MathF.Max(o.Z, e.Z)));
                // Cleared before every query, so the count printed below belongs to the last ray
                // alone.
                list.Clear();
                m.world.DynamicTree.Query(ref sink, in box);
            }
        double bq = sw.Elapsed.TotalMilliseconds * 10;
        Console.WriteLine($"  box query {bq:F0} us, {list.Count} found last");
        Console.WriteLine($"  tree walk alone {walk:F0} us, the tree's own walk {jt:F0} us, terrain ray alone {hf:F0} us");
        Console.WriteLine($"  wheel pass {pass:F0} us/step, its {wheels.Count} ground casts alone {rays:F0} us");
    }

    /// <summary>
    /// Walks the collision tree twice: once in full to count nodes and leaves, then once per car to
    /// see how many nodes a short downward ray from its centre has to look at.
    /// </summary>
    static void TreeStats(Host host, List<Sandbox.Engine.Physics.RigidBody> cars)
    {
        var m = host.ctx.Modules.Get<PhysicsModule>()!;
        var tree = m.world.DynamicTree;
        var nodes = tree.Nodes;
        int leaves = 0, count = 0;
        var stack = new Stack<int>(); stack.Push(tree.Root);
        // A node with a proxy is a leaf; any other node has two children to visit. The explicit
        // stack is empty again afterwards, so the second walk can reuse it.
        while (stack.Count > 0) { var n = nodes[stack.Pop()]; count++; if (n.Proxy is not null) leaves++; else { stack.Push(n.Left); stack.Push(n.Right); } }
        long visited = 0, leafHits = 0;
        foreach (var c in cars)
        {
            var o = c.Transform.Position; var d = new Jitter2.LinearMath.JVector(0, -1, 0);
            stack.Push(tree.Root);
            while (stack.Count > 0)
            {
                var n = nodes[stack.Pop()]; visited++;
                var b = n.ExpandedBox;
                // For a vertical ray the box test reduces to X and Z lying inside the box and the
                // heights overlapping. 0.55 is the wheels' radius plus suspension: from Y = 10 the
                // ray ends at 9.45, so a box whose top is at 9.4 is skipped. Skipped nodes still
                // count as visited.
                if (o.X < b.Min.X || o.X > b.Max.X || o.Z < b.Min.Z || o.Z > b.Max.Z || o.Y - 0.55f > b.Max.Y || o.Y < b.Min.Y) continue;
                if (n.Proxy is not null) { leafHits++; continue; }
                stack.Push(n.Left); stack.Push(n.Right);
            }
        }
        Console.WriteLine($"tree: {count} nodes, {leaves} leaves, root height {nodes[tree.Root].Height}; a car-centre ray visits {visited / (double)cars.Count:F1} nodes, meets {leafHits / (double)cars.Count:F1} leaves");
    }

    public static void Run(string[] args)
    {
        int rounds = 3;
        // Text that is not a number throws, and rounds must be at least 1, because the first
        // sorted time is read below.
        foreach (var a in args) if (a.StartsWith("rounds=", StringComparison.Ordinal)) rounds = int.Parse(a[7..]);
        var counts = new[] { 16, 64, 256 };
        // Replaces the three default counts with the single one given.
        foreach (var a in args) if (a.StartsWith("cars=", StringComparison.Ordinal)) counts = new[] { int.Parse(a[5..]) };
        var best = new double[counts.Length];
        var median = new double[counts.Length];
        var cpuMedian = new double[counts.Length];
        var loads = new List<double>();
        var speeds = new float[counts.Length];
        // One discarded run first: the process's first frames run code the runtime has not yet optimised, which
        // made the smallest count look dearer than the next.
        Run(counts[^1], out _, out _, out _);
        for (int k = 0; k < counts.Length; k++)
        {
            var times = new List<double>();
            var cpus = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                // The mean speed is overwritten each round, so the printed one comes from the last
                // round.
                times.Add(Run(counts[k], out double load, out speeds[k], out double cpu));
                cpus.Add(cpu);
                loads.Add(load);
            }
            times.Sort();
            cpus.Sort();
            // With an even number of rounds this takes the upper of the two middle values: index 2
            // of 4.
            cpuMedian[k] = cpus[cpus.Count / 2];
            best[k] = times[0];
            median[k] = times[times.Count / 2];
        }
        // Load times are pooled over all counts, as the level is loaded before any car is added.
        loads.Sort();
        Console.WriteLine($"driving level, one step of {Dt} s per frame, {Frames} frames after {Warm}, {rounds} rounds each");
        Console.WriteLine($"level load: best {loads[0],8:0.0} ms, median {loads[loads.Count / 2],8:0.0} ms (after a discarded warm-up run)");
        for (int k = 0; k < counts.Length; k++)
            Console.WriteLine($"{counts[k],4} cars: best {best[k],7:0.000} ms/frame, median {median[k],7:0.000} ms/frame, {best[k] * 1000 / counts[k],6:0.0} us per car (mean speed {speeds[k]:0.000} m/s), thread on a core (median) {cpuMedian[k],7:0.000} ms/frame");
        // The marginal cost between neighbouring counts, which leaves out the level's fixed cost
        // per frame: 1.0 ms at 16 cars and 2.2 ms at 64 give 1200 us / 48 = 25 us. With a single
        // count nothing is printed.
        for (int k = 1; k < counts.Length; k++)
            Console.WriteLine($"added car {counts[k - 1]} -> {counts[k]}: {(best[k] - best[k - 1]) * 1000 / (counts[k] - counts[k - 1]),6:0.0} us");
    }
}
