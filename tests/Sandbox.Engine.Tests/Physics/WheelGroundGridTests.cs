using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;

namespace Sandbox.Engine.Tests.Physics;

/// <summary>
/// Many wheels cast for the ground through a grid of the broad phase's leaves. The grid must find exactly what the
/// tree walk finds: the same ground under every wheel, step after step, while cars drive over a wavy terrain, boxes
/// lying on it, a ramp and each other, and while a box is dropped in among them mid-run.
/// </summary>
public class WheelGroundGridTests
{
    sealed class Run
    {
        public readonly List<string> Trace = new();
    }

    static Run Drive(bool grid)
    {
        using var host = PhysicsFixture.NewHost();
        host.ctx.Modules.Get<WheelSystem>()!.GridWheels = grid ? 1 : int.MaxValue;
        var t = new SceneObject("Terrain");
        t.Transform.Position = new Vector3(-40, 0, -40);
        var terrain = t.Add<TerrainCollider>();
        terrain.Size = new Vector3(80, 1, 80);
        var h = new float[33, 33];
        for (int z = 0; z < 33; z++) for (int x = 0; x < 33; x++) h[z, x] = 0.4f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f);
        terrain.SetHeights(h);
        // Flat boxes flush with the ground and a ramp: ties and hand-overs between ground pieces.
        for (int i = 0; i < 6; i++)
        {
            var b = new SceneObject("Pad" + i);
            b.Transform.Position = new Vector3(-20 + i * 8, 0.2f, 6);
            b.Add<BoxCollider>().Size = new Vector3(4, 0.4f, 4);
        }
        var ramp = new SceneObject("Ramp");
        ramp.Transform.SetPositionAndRotation(new Vector3(0, 0.3f, -12), Rot.Euler(-8f, 0, 0));
        ramp.Add<BoxCollider>().Size = new Vector3(30, 0.5f, 8);
        var cars = new List<TestCar>();
        for (int i = 0; i < 12; i++)
        {
            var car = new TestCar(new Vector3(-22 + (i % 6) * 8, 1.4f, -18 + (i / 6) * 14), Rot.Euler(0, (i % 3 - 1) * 12f, 0));
            car.Motor(200f + 30f * (i % 4));
            car.Steer((i % 5 - 2) * 4f);
            cars.Add(car);
        }
        var run = new Run();
        for (int f = 0; f < 240; f++)
        {
            if (f == 90)
            {
                var drop = new SceneObject("Dropped");
                drop.Transform.Position = new Vector3(-14, 3f, -4);
                drop.Add<BoxCollider>().Size = new Vector3(3, 1, 3);
                drop.Add<RigidBody>().Mass = 800f;
            }
            host.FrameWithSteps(1);
            if (f % 5 != 0) continue;
            foreach (var car in cars)
                foreach (var w in car.Wheels)
                    run.Trace.Add(w.GetGroundHit(out var g) ? $"{g.Collider?.Name} {g.Point} {g.Normal}" : "air");
        }
        return run;
    }

    [Fact]
    public void TheGridFindsTheSameGroundAsTheTreeWalk()
    {
        var walk = Drive(grid: false);
        var grid = Drive(grid: true);
        Assert.Equal(walk.Trace.Count, grid.Trace.Count);
        Assert.Contains(walk.Trace, s => s.StartsWith("Terrain", StringComparison.Ordinal));
        Assert.Contains(walk.Trace, s => s.StartsWith("Pad", StringComparison.Ordinal) || s.StartsWith("Ramp", StringComparison.Ordinal));
        for (int i = 0; i < walk.Trace.Count; i++) Assert.Equal(walk.Trace[i], grid.Trace[i]);
    }
}
