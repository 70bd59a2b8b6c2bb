using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using static Sandbox.Game.Tests.VehicleCamera.CameraRig;

namespace Sandbox.Game.Tests.VehicleCamera;

public class CameraOcclusionTests
{
    // Walls across the line from the car (at the origin, facing +z) to its chase camera (about 6 m behind):
    // (z of the wall, trigger?) per wall.
    public static TheoryData<string, (float Z, bool Trigger)[], bool> Walls => new()
    {
        { "open ground", [], false },
        { "a wall", [(-3f, false)], true },
        { "a trigger volume", [(-3f, true)], false },
        { "a wall behind a trigger volume", [(-2.8f, true), (-3.6f, false)], true },
        { "a wall beyond the camera", [(-12f, false)], false },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void TheChaseCameraMovesInFrontOfWhatHidesTheCar(string name, (float Z, bool Trigger)[] walls, bool hidden)
    {
        float nearestSolid = float.NegativeInfinity;
        foreach (var (z, trigger) in walls)
            if (!trigger && z > -6f) nearestSolid = MathF.Max(nearestSolid, z);

        // With avoidance on the camera is pulled in front of the wall; with it off it stays behind and
        // only reports the car hidden.
        foreach (bool avoid in new[] { true, false })
        {
            using var host = NewHost(out _, out var camera, new Vector3(0f, 0.5f, 0f));
            camera.useOcclusion = avoid;
            AddWalls(walls);
            Run(host, 30);
            if (hidden && avoid)
            {
                // On the car's side of the wall, a little off its face (the wall is 0.4 m thick).
                float face = nearestSolid + 0.2f;
                Assert.InRange(camera.Transform.Position.Z, face + 0.1f, face + 0.3f);
                Assert.False(camera.occluded, name);
            }
            else
            {
                Assert.True(camera.Transform.Position.Z < -5f, $"{name}: the camera keeps its distance");
                Assert.True(hidden == camera.occluded, name);
            }
        }
    }

    static void AddWalls((float Z, bool Trigger)[] walls)
    {
        foreach (var (z, trigger) in walls)
        {
            var wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(0f, 2f, z);
            var box = wall.Add<BoxCollider>();
            box.Size = new Vector3(10f, 6f, 0.4f);
            box.IsTrigger = trigger;
        }
    }

    [Fact]
    public void TheVehiclesOwnCollidersNeverHideIt()
    {
        using var host = NewHost(out var car, out var camera);
        camera.SetLookBack(true);
        Run(host, 120);
        camera.SetLookBack(false);
        Run(host, 120);
        Assert.False(camera.occluded);
        Assert.True(Vector3.Distance(camera.Transform.Position, car.Transform.Position) > 5.5f);
    }
}
