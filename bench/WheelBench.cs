/*
 * The private Run overload builds a fresh headless scene of 100 bodies, with or without wheels,
 * lets it settle and times 600 steps. The public one alternates the two scenes, keeps the lowest
 * time of each and derives the cost of a wheel from the difference. Allocation figures pass
 * through a static field that each private run overwrites, so they must be read before the next
 * run.
 */
using System.Diagnostics;
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;

namespace Sandbox.Bench;

/// <summary>
/// Cost of wheel colliders: 100 bare boxes against 100 boxes on four wheels each, driving on flat ground,
/// in the same run. Prints the cost per step of a bare body, of a vehicle and of one wheel.
/// </summary>
public static class WheelBench
{
    const int Count = 100, Steps = 600, Rounds = 3;

    static double allocatedPerStep;

    static double Run(bool wheels, out float meanSpeed)
    {
        using var host = Host.Headless(new HostOptions { StepLength = 0.02f });
        // Both scenes stay awake, so the baseline is a simulated body, not a sleeping one.
        Sandbox.Engine.Physics.Physics.SleepingEnabled = false;
        var g = new SceneObject("Ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.Add<BoxCollider>().Size = new Vector3(2000, 1, 2000);
        var bodies = new RigidBody[Count];
        var all = new List<WheelCollider>();
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("Car");
            // Ten cars per row: car 23 stands at x = 18 - 30 = -12 and z = 16 - 40 = -24. The
            // ground's top is at y = 0, so a bare box starts with its underside at 0.35 and a
            // wheel with its lowest point at 0.10.
            o.Transform.Position = new Vector3((i % 10) * 6f - 30f, wheels ? 0.45f : 0.6f, (i / 10) * 8f - 40f);
            var box = o.Add<BoxCollider>();
            // Lifts the box above the wheel centres: its underside is 0.35 - 0.25 = 0.10 over the
            // car's origin.
            box.Center = new Vector3(0, wheels ? 0.35f : 0f, 0);
            box.Size = new Vector3(1.7f, 0.5f, 4.2f);
            var b = o.Add<RigidBody>();
            b.Mass = 1500f;
            bodies[i] = b;
            if (!wheels) continue;
            foreach (var at in new[] { new Vector3(-0.8f, 0, 1.4f), new Vector3(0.8f, 0, 1.4f), new Vector3(-0.8f, 0, -1.4f), new Vector3(0.8f, 0, -1.4f) })
            {
                var w = new SceneObject("Wheel");
                w.Transform.SetParent(o.Transform, false);
                w.Transform.LocalPosition = at;
                var wc = w.Add<WheelCollider>();
                wc.Radius = 0.35f; wc.SuspensionDistance = 0.2f; wc.Mass = 60f;
                wc.MotorTorque = 100f;
                all.Add(wc);
            }
        }
        // One simulated second (50 x 0.02 s) outside the measurement, which keeps first-step work
        // and the landing out of the time and byte counts.
        for (int s = 0; s < 50; s++) host.FrameWithSteps(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int s = 0; s < Steps; s++) host.FrameWithSteps(1);
        sw.Stop();
        allocatedPerStep = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Steps;
        // Speed at the final step averaged over the bodies, not over the run; it shows whether
        // they were really moving.
        meanSpeed = bodies.Average(b => b.Velocity.Length());
        return sw.Elapsed.TotalMilliseconds;
    }

    public static void Run(string[] args)
    {
        double bare = double.MaxValue, cars = double.MaxValue;
        float vBare = 0, vCars = 0;
        double allocBare = 0;
        for (int r = 0; r < Rounds; r++)
        {
            bare = Math.Min(bare, Run(false, out vBare));
            // Saved here because the wheeled run below overwrites the field.
            allocBare = allocatedPerStep;
            cars = Math.Min(cars, Run(true, out vCars));
        }
        // Still holds the last wheeled run, so bytes and speeds come from the final round while
        // the times are minima over all rounds.
        double allocCars = allocatedPerStep;
        // Milliseconds to microseconds, shared over 600 x 100 body steps: 120 ms gives 2 us.
        double perBody = bare * 1000 / (Steps * (double)Count);
        double perVehicle = cars * 1000 / (Steps * (double)Count);
        // Everything a vehicle costs beyond a bare body is charged to its four wheels: 10 us
        // against 2 us gives 2 us per wheel.
        double perWheel = (perVehicle - perBody) / 4;
        Console.WriteLine($"{Count} bodies x {Steps} steps, best of {Rounds}");
        Console.WriteLine($"bare body step:      {perBody,8:0.00} us per body   (awake, mean speed {vBare:0.00} m/s)");
        Console.WriteLine($"vehicle step:        {perVehicle,8:0.00} us per vehicle (4 wheels, driving, mean speed {vCars:0.00} m/s)");
        Console.WriteLine($"one wheel step:      {perWheel,8:0.00} us per wheel");
        Console.WriteLine($"ratio vehicle / bare body: {perVehicle / perBody:0.00}x");
        Console.WriteLine($"allocated per step: {allocBare:0} bytes with {Count} bare bodies, {allocCars:0} bytes with {Count} vehicles");
    }
}
