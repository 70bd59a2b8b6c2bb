/*
 * Checks that the wheels recognise the ground painted on the level's terrain, and that the ground
 * changes how the sedan brakes and corners. One test reads the ground from the wheels of a parked
 * car, and another casts a ray and calls FindGroundIndex itself. The third launches the car at
 * equal speeds on road and grass and compares the outcomes. NewLevel starts the level and ParkAt
 * takes over its car, always in that order, and each run uses a host of its own.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Game.Content;
using Sandbox.Game.Scenes;
using Sandbox.Game.Tests.Wheels;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Levels;

/// <summary>The driving level's road, grass, dirt and sand each give the wheels their own ground.</summary>
public class LevelGroundTests(ITestOutputHelper output)
{
    // Flat, clear spots of the level: the south road, the grass west of it and the sand pit.
    static readonly Vector3 OnRoad = new(0f, 0.4f, -30f);
    /// <summary>
    /// The same 0.4 height is used at each parking spot, so the car is set down slightly above the
    /// ground and drops onto it.
    /// </summary>
    static readonly Vector3 OnGrass = new(-15f, 0.4f, -15f);
    static readonly Vector3 InSandPit = new(30f, 0.4f, -44f);
    /// <summary>
    /// Half a turn about the vertical axis, so the car faces opposite to its heading with no
    /// rotation.
    /// </summary>
    static readonly Quaternion South = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    static Host NewLevel() => Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = SandboxLevel.Name });

    // The level's sedan, driven by the test's own input record and parked at a spot, settled there.
    static VHX_CarController ParkAt(Host host, Vector3 at, Quaternion heading)
    {
        // Runs the level for a moment first, because the active vehicle is read from the scene
        // manager right after.
        host.RunFor(0.5f);
        var manager = VHX_SceneManager.Instance;
        var car = manager.activePlayerVehicle!;
        car.canControl = true;
        // Makes the car keep the record assigned next, so the values a test writes into it are the
        // ones that drive the car.
        car.overrideInputs = true;
        car.inputs = new VHX_Inputs();
        manager.TransportVehicle(car, at, heading);
        // Gives the car a second to land and come to rest before anything is measured or launched.
        host.RunFor(1f);
        return car;
    }

    /// <summary>
    /// Positions travel as plain X and Z; the test puts the 0.4 height back in.
    /// </summary>
    public static TheoryData<string, float, float, string> Spots => new()
    {
        { "road", OnRoad.X, OnRoad.Z, Texts.GroundAsphalt },
        { "grass", OnGrass.X, OnGrass.Z, Texts.GroundGrass },
        { "sand pit", InSandPit.X, InSandPit.Z, Texts.GroundSand },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void EveryWheelReadsTheGroundItStandsOn(string spot, float x, float z, string groundName)
    {
        using var host = NewLevel();
        var car = ParkAt(host, new Vector3(x, 0.4f, z), South);
        var table = VHX_Core.GroundMaterials;
        // The expected index is the place of this ground's entry in the friction table. FindIndex
        // gives -1 when there is none, which the next line reports by name instead of letting it
        // be used as an index.
        int expected = Array.FindIndex(table.frictions, f => f.groundMaterial == VehicleContent.Ground(groundName));
        Assert.True(expected >= 0, groundName);
        foreach (var w in WheelWorld.Wheels(car))
        {
            Assert.True(w.isGrounded, $"{spot}: {w.SceneObject.Name} is off the ground");
            Assert.Equal(expected, w.groundIndex);
            // The index alone is not enough: the stiffness of that entry must also have reached
            // the wheel's collider, equal to three decimals.
            Assert.Equal(table.frictions[expected].sidewaysStiffness, w.GetWheelCollider()!.SidewaysFriction.Stiffness, 3);
        }
        output.WriteLine($"{spot}: ground {groundName}, sideways stiffness {WheelWorld.Wheels(car)[0].GetWheelCollider()!.SidewaysFriction.Stiffness:0.00}");
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// These points are only looked up by ray, never parked on, so slopes and hill tops can be
    /// included.
    /// </summary>
    public static TheoryData<string, float, float, string> PaintedSpots => new()
    {
        { "road", 0f, -60f, Texts.GroundAsphalt },
        { "grass", -20f, 40f, Texts.GroundGrass },
        // The top of a hill by the rim, painted dirt: gravel to the wheels.
        { "dirt", 67.4f, 57.1f, Texts.GroundGravel },
        { "sand pit", 30f, -48f, Texts.GroundSand },
    };

    // The lookup a wheel makes, at spots where a parked car would not stay (a hill top).
    [Theory]
    [MemberData(nameof(PaintedSpots))]
    public void TheTerrainsPaintIsTheGroundTheWheelsRead(string spot, float x, float z, string groundName)
    {
        using var host = NewLevel();
        host.RunFor(0.5f);
        var manager = VHX_SceneManager.Instance;
        // The lookup below is given the manager's terrains, so they have to be ready by now.
        Assert.True(manager.terrainsInitialized);
        var terrain = Scene.FindFirst<TerrainCollider>()!;
        // Cast straight down from 50 with a length of 100, which covers heights from 50 to -50.
        // The hit must be the terrain itself; any object standing on the spot would be struck
        // first and fail the next check.
        Assert.True(Physics.CastRay(new Vector3(x, 50f, z), -Vector3.UnitY, out var ray, 100f));
        Assert.Same(terrain, ray.Collider);
        // Filled in from the ray, in place of the contact a wheel would supply.
        var hit = new GroundHit { Point = ray.Point, Normal = ray.Normal, Collider = ray.Collider };
        var table = VHX_Core.GroundMaterials;
        int index = VHX_WheelCollider.FindGroundIndex(table, true, hit, ray.Point, manager.terrains);
        output.WriteLine($"{spot} at ({x}, {ray.Point.Y:0.0}, {z}): {table.frictions[index].groundMaterial?.Name}");
        Assert.Same(VehicleContent.Ground(groundName), table.frictions[index].groundMaterial);
    }

    [Fact]
    public void TheSedanStopsLaterAndSlidesMoreOnGrassThanOnTheRoad()
    {
        // Used for braking only; the turning runs launch at 12 m/s.
        const float speed = 16f;
        var road = Brake(OnRoad);
        var grass = Brake(OnGrass);
        output.WriteLine($"braking from {speed} m/s: road {road.Distance:0.0} m, grass {grass.Distance:0.0} m");
        var roadTurn = Turn(OnRoad);
        var grassTurn = Turn(OnGrass);
        output.WriteLine($"full lock at 12 m/s for 1.5 s: road sideways slip {roadTurn.Slip:0.000}, body side speed {roadTurn.SideSpeed:0.00} m/s, " +
                         $"yaw {roadTurn.Yaw:0} deg; grass sideways slip {grassTurn.Slip:0.000}, body side speed {grassTurn.SideSpeed:0.00} m/s, yaw {grassTurn.Yaw:0} deg");

        // A dry road stops a car from 16 m/s in roughly 13-20 m; grass holds about three quarters as well.
        Assert.InRange(road.Distance, 10f, 25f);
        // Compared as a ratio, so it holds as absolute distances shift: with 16 m on the road,
        // grass must need more than 18.4 m.
        Assert.True(grass.Distance > road.Distance * 1.15f, $"grass {grass.Distance} road {road.Distance}");
        // Grass must slip over a tenth more; a road value of 0.100 asks for more than 0.110.
        Assert.True(grassTurn.Slip > roadTurn.Slip * 1.1f, $"grass {grassTurn.Slip} road {roadTurn.Slip}");

        (float Distance, int Frames) Brake(Vector3 at)
        {
            using var host = NewLevel();
            var car = ParkAt(host, at, South);
            WheelWorld.Launch(car, speed);
            car.inputs!.brakeInput = 1f;
            var start = car.Transform.Position;
            int frames = 0;
            // Counts as stopped at 0.3 m/s, since waiting for exactly zero might never end. The
            // limit of 600 frames bounds the loop if the car keeps rolling.
            while (WheelWorld.ForwardSpeed(car) > 0.3f && frames < 600) { host.Frame(); frames++; }
            var d = car.Transform.Position - start;
            // Only X and Z count, so changes in height do not lengthen the distance: 3 along X and
            // 4 along Z give 5 m.
            return (new Vector2(d.X, d.Z).Length(), frames);
        }

        (float Slip, float SideSpeed, float Yaw) Turn(Vector3 at)
        {
            using var host = NewLevel();
            var car = ParkAt(host, at, South);
            WheelWorld.Launch(car, 12f);
            car.inputs!.steerInput = 1f;
            float slip = 0f, side = 0f;
            int n = 0;
            float startYaw = Heading(car);
            // 90 frames are the 1.5 s named in the printed line, at 60 frames a second.
            for (int i = 0; i < 90; i++)
            {
                host.Frame();
                foreach (var w in WheelWorld.Wheels(car)) slip += MathF.Abs(w.wheelSlipAmountSideways);
                // X in the car's own axes is its sideways speed. The absolute value keeps slides
                // to the left and to the right from cancelling out.
                side += MathF.Abs(car.Transform.InverseTransformDirection(car.GetBody()!.Velocity).X);
                n++;
            }
            // Change of heading, turned from radians into degrees. It is printed but not asserted.
            float yaw = (Heading(car) - startYaw) * 180f / MathF.PI;
            // Slip was added for each wheel in each frame, so it is divided by 4 * 90 = 360
            // samples; side speed was added once a frame, so by 90.
            return (slip / (4 * n), side / n, yaw);
        }
    }

    /// <summary>
    /// Angle of the car's forward direction in the ground plane, in radians, measured from +Z
    /// towards +X: forward along +Z gives 0 and along +X gives half of pi.
    /// </summary>
    static float Heading(VHX_CarController car)
    {
        var f = car.Transform.Forward;
        return MathF.Atan2(f.X, f.Z);
    }
}
