using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Game.Tests.Wheels;
using Sandbox.Game.Scenes;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Levels;

/// <summary>
/// The level's sedan jumps each ramp at full throttle and, like a real car, lands on its wheels, compresses,
/// rebounds a little and drives on.
/// </summary>
public class RampLandingTests(ITestOutputHelper output)
{
    const float Dt = 1f / 60f;
    // A real car off a jump rebounds a few centimetres above its ride height, not a bounce.
    const float MaxRebound = 0.15f;
    static readonly LayerMask GroundLayers = LayerMask.FromLayers(0);

    // The level's ramps, in the order it builds them.
    static SceneObject[] Ramps() =>
        Scene.FindAll<BoxCollider>().Select(c => c.SceneObject).Where(o => o.Name == "Ramp").ToArray();

    // Height of the body above the ground under it (terrain or ramp; props and vehicles are not ground).
    internal static float HeightAboveGround(VHX_CarController car)
    {
        var p = car.Transform.Position;
        return Physics.CastRay(new Vector3(p.X, p.Y + 20f, p.Z), -Vector3.UnitY, out var hit, 60f, GroundLayers)
            ? p.Y - hit.Point.Y
            : float.NaN;
    }

    internal static float GroundAt(Vector3 p) =>
        Physics.CastRay(new Vector3(p.X, 50f, p.Z), -Vector3.UnitY, out var hit, 100f, GroundLayers) ? hit.Point.Y : 0f;

    internal static int GroundedWheels(VHX_CarController car) => WheelWorld.Wheels(car).Count(w => w.isGrounded);

    // Pitch and roll rate: how hard the body still rocks.
    internal static float Rocking(VHX_CarController car)
    {
        var w = car.Transform.InverseTransformDirection(car.GetBody()!.AngularVelocity);
        return MathF.Sqrt(w.X * w.X + w.Z * w.Z);
    }

    public static TheoryData<int, float> Jumps()
    {
        var data = new TheoryData<int, float>();
        for (int ramp = 0; ramp < 4; ramp++) { data.Add(ramp, 60f); data.Add(ramp, 80f); }
        return data;
    }

    [Theory]
    [MemberData(nameof(Jumps))]
    public void TheSedanLandsAJumpOnItsWheelsAndDrivesOn(int ramp, float approachKmh)
    {
        using var host = Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = SandboxLevel.Name });
        host.RunFor(1f);
        var manager = VHX_SceneManager.Instance;
        var car = manager.activePlayerVehicle!;
        var body = car.GetBody()!;
        float rideHeight = HeightAboveGround(car);

        // The ramp's top face: the foot the car drives onto and the lip it leaves from.
        var r = Ramps()[ramp].Transform;
        var a = r.TransformPoint(new Vector3(0f, 0.5f, -0.5f));
        var b = r.TransformPoint(new Vector3(0f, 0.5f, 0.5f));
        var (foot, lip) = a.Y < b.Y ? (a, b) : (b, a);
        var heading = Vector3.Normalize(new Vector3(lip.X - foot.X, 0f, lip.Z - foot.Z));
        var start = new Vector3(foot.X, 0f, foot.Z) - heading * 15f;
        start.Y = GroundAt(start) + rideHeight + 0.02f;
        manager.TransportVehicle(car, start, Rot.Euler(0f, MathF.Atan2(heading.X, heading.Z) * MathX.Rad2Deg, 0f));
        body.Velocity = heading * (approachKmh / 3.6f);
        host.Input.Keyboard.Press(Key.W);

        // Onto the ramp, up it and off it: wait for all four wheels to leave, then for the first to touch again.
        float t = 0f, peakKick = 0f;
        // The move to the start takes effect in the next physics step, which a frame may not have yet.
        while (Vector3.Distance(car.Transform.Position, start) > 2f && t < 0.2f) { host.Frame(Dt); t += Dt; }
        while (Vector3.Dot(car.Transform.Position - foot, heading) < 0f && t < 2f) { host.Frame(Dt); t += Dt; }
        while (GroundedWheels(car) > 0 && t < 4f)
        {
            host.Frame(Dt); t += Dt;
            peakKick = MathF.Max(peakKick, body.Velocity.Y);
        }
        float launchKmh = body.Velocity.Length() * 3.6f, takeoff = t, jump = 0f;
        while (GroundedWheels(car) == 0 && t < 8f)
        {
            host.Frame(Dt); t += Dt;
            jump = MathF.Max(jump, HeightAboveGround(car) - rideHeight);
        }
        float airTime = t - takeoff;

        // From the first touch: compression, rebound, settling. The flat ground past some ramps ends in hills
        // a second or so on, so the landing is judged over the first 1.2 s.
        const float watch = 1.2f;
        int n = (int)(watch / Dt);
        var h = new float[n];
        var upY = new float[n];
        var grounded = new int[n];
        var rocking = new float[n];
        for (int i = 0; i < n; i++)
        {
            host.Frame(Dt);
            h[i] = HeightAboveGround(car) - rideHeight;
            upY[i] = car.Transform.Up.Y;
            grounded[i] = GroundedWheels(car);
            rocking[i] = Rocking(car);
        }
        int deepest = 0;
        for (int i = 1; i < 30; i++) if (h[i] < h[deepest]) deepest = i;
        float rebound = float.MinValue, airAgain = 0f;
        for (int i = deepest; i < n; i++)
        {
            rebound = MathF.Max(rebound, h[i]);
            if (grounded[i] == 0) airAgain += Dt;
        }
        // Settled: near its ride height, hardly moving up or down and hardly rocking, for 0.2 s on end.
        int settled = -1;
        for (int i = deepest + 1, calm = 0; i < n && settled < 0; i++)
        {
            bool still = MathF.Abs(h[i]) < 0.05f && MathF.Abs(h[i] - h[i - 1]) / Dt < 0.3f && rocking[i] < 0.3f && grounded[i] == 4;
            calm = still ? calm + 1 : 0;
            if (calm == 12) settled = i - 11;
        }
        float leastUp = upY.Min();

        output.WriteLine(
            $"ramp {ramp} at {r.Position}, lip {lip.Y:0.00} m, approach {approachKmh:0} km/h: launch {launchKmh:0} km/h " +
            $"(peak rise {peakKick:0.0} m/s), {airTime:0.00} s in the air, {jump:0.00} m high; after touch-down: " +
            $"deepest {h[deepest] * 100f:0} cm at {deepest * Dt:0.00} s, rebound {rebound * 100f:0.0} cm, " +
            $"all wheels off again {airAgain:0.00} s, least up.y {leastUp:0.00}, " +
            $"settled {(settled >= 0 ? $"{settled * Dt:0.00} s" : $"not in {watch} s")}, {car.speed:0} km/h after");

        Assert.True(peakKick < 8f, $"the ramp threw the sedan up at {peakKick:0.0} m/s");
        Assert.True(airTime > 0.3f && airTime < 2.5f, $"{airTime:0.00} s in the air");
        Assert.True(leastUp > 0.8f, $"tipped on landing: least up.y {leastUp:0.00}");
        Assert.True(rebound < MaxRebound, $"rebound {rebound * 100f:0.0} cm above ride height");
        Assert.True(airAgain == 0f, $"bounced off all four wheels for {airAgain:0.00} s");
        Assert.True(settled >= 0, $"still bouncing {watch} s after touch-down");
        Assert.True(upY[^1] > 0.95f && car.speed > 40f, $"upright and driving on: up.y {upY[^1]:0.00}, {car.speed:0} km/h");
    }
}
