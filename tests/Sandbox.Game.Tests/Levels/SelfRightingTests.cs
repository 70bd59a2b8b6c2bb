using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Mathematics;
using Sandbox.Game.Tests.Wheels;
using Sandbox.Game.Scenes;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Levels;

/// <summary>
/// A sedan left on its roof or side in the driving level is set back on its wheels, comes to rest there and
/// stays there; one that fell out of the world is put back on the road the same way.
/// </summary>
public class SelfRightingTests(ITestOutputHelper output)
{
    const float Dt = 1f / 60f;

    static Host NewLevel() => Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = SandboxLevel.Name });

    // What the sedan did from the test's start: when it was last moved or turned by more than it could in a frame,
    // how fast it came down after that, how far it rebounded above its ride height, and when it came to rest
    // upright on its four wheels.
    sealed class Watch(VHX_CarController car, float rideHeight)
    {
        public float Time, PutBackAt = -1f, RestAt = -1f, FallSpeed, LeastUpAfterRest = 1f;
        public int PutBacks;
        readonly List<float> heights = [];
        Vector3 last = car.Transform.Position;
        float lastUp = car.Transform.Up.Y;

        /// <summary>The most the body rose above its ride height after its lowest point once put back.</summary>
        public float Rebound
        {
            get
            {
                if (heights.Count == 0) return float.NaN;
                int lowest = 0;
                for (int i = 1; i < heights.Count; i++) if (heights[i] < heights[lowest]) lowest = i;
                return heights.Skip(lowest).Max();
            }
        }

        public void Frame(Host host)
        {
            host.Frame(Dt);
            Time += Dt;
            var p = car.Transform.Position;
            float up = car.Transform.Up.Y;
            if ((p - last).Length() > 1f || MathF.Abs(up - lastUp) > 0.5f)
            {
                PutBacks++; PutBackAt = Time; heights.Clear(); FallSpeed = 0f; RestAt = -1f;
            }
            last = p;
            lastUp = up;
            if (PutBackAt < 0f) return;
            var body = car.GetBody()!;
            if (Time - PutBackAt < 2f)
            {
                heights.Add(RampLandingTests.HeightAboveGround(car) - rideHeight);
                FallSpeed = MathF.Max(FallSpeed, -body.Velocity.Y);
            }
            bool still = body.Velocity.Length() < 0.1f && RampLandingTests.Rocking(car) < 0.1f && car.Transform.Up.Y > 0.97f &&
                RampLandingTests.GroundedWheels(car) == 4;
            if (RestAt < 0f && still) RestAt = Time;
            if (RestAt >= 0f) LeastUpAfterRest = MathF.Min(LeastUpAfterRest, car.Transform.Up.Y);
        }
    }

    static (VHX_CarController Car, float RideHeight) SedanAt(Host host, Vector3 at, float heading)
    {
        host.RunFor(1f);
        var car = VHX_SceneManager.Instance.activePlayerVehicle!;
        float ride = RampLandingTests.HeightAboveGround(car);
        at.Y += RampLandingTests.GroundAt(at);
        VHX_SceneManager.Instance.TransportVehicle(car, at, Rot.Euler(0f, heading, 0f));
        host.RunFor(1f);
        return (car, ride);
    }

    public static TheoryData<string, float, float, float, float> Tipped => new()
    {
        // (what, where x, z, heading, roll)
        { "roof on the road", 0f, -30f, 0f, 180f },
        { "left side on the road", 0f, -20f, 30f, 90f },
        { "right side on the grass", -15f, -15f, 200f, -90f },
        { "roof on the east road, nose north", 30f, 0f, 0f, 175f },
        // With the handbrake held, as a driver would on a slope.
        { "roof on a hillside, across the slope", -62f, -50f, 120f, 180f },
    };

    [Theory]
    [MemberData(nameof(Tipped))]
    public void A_tipped_sedan_is_set_back_on_its_wheels_and_stays_there(string what, float x, float z, float heading, float roll)
    {
        using var host = NewLevel();
        var (car, ride) = SedanAt(host, new Vector3(x, 0.4f, z), heading);
        var body = car.GetBody()!;
        // Tip it over where it stands and let it fall and lie still.
        var p = car.Transform.Position;
        body.MovePosition(p + new Vector3(0f, 1.2f, 0f));
        body.MoveRotation(Rot.Euler(0f, heading, roll));
        body.Velocity = body.AngularVelocity = Vector3.Zero;
        host.RunFor(0.1f);
        host.Input.Keyboard.Press(Key.Space);

        var watch = new Watch(car, ride);
        while (watch.Time < 10f && (watch.RestAt < 0f || watch.Time < watch.RestAt + 5f)) watch.Frame(host);

        var yaw = car.Transform.EulerAngles.Y;
        float headingError = MathF.Abs(MathX.Repeat(yaw - heading + 180f, 360f) - 180f);
        output.WriteLine(
            $"{what}: put back at {watch.PutBackAt:0.00} s ({watch.PutBacks}x), came down at {watch.FallSpeed:0.0} m/s, rebounded {watch.Rebound * 100f:0} cm above ride height, " +
            $"at rest {(watch.RestAt >= 0f ? $"{watch.RestAt - watch.PutBackAt:0.00} s after" : "never")}, least up.y in the 5 s after {watch.LeastUpAfterRest:0.00}, " +
            $"heading {yaw:0} (was {heading:0}), at {car.Transform.Position}");

        Assert.True(watch.PutBackAt > 0f, "never righted");
        Assert.True(watch.RestAt >= 0f && watch.RestAt - watch.PutBackAt < 3f, $"not at rest on its wheels within 3 s of being righted");
        Assert.Equal(1, watch.PutBacks);
        Assert.True(watch.LeastUpAfterRest > 0.97f, $"tipped again: up.y {watch.LeastUpAfterRest:0.00}");
        // Set level on the highest ground under its wheels: on a slope the downhill wheels still drop a little.
        Assert.True(watch.FallSpeed < 1.5f && watch.Rebound < 0.05f, $"set down hard: {watch.FallSpeed:0.0} m/s, rebound {watch.Rebound * 100f:0} cm");
        Assert.True(headingError < 10f, $"heading {yaw:0}, was {heading:0}");
        Assert.True(watch.Time >= watch.RestAt + 5f, "watched for 5 s at rest");
    }

    public static TheoryData<string, float, float, float> Fallen => new()
    {
        // (what, where x, y, z)
        { "off the east edge", 140f, -20f, 0f },
        { "through the ground, below the road", 0f, -3f, 40f },
    };

    [Theory]
    [MemberData(nameof(Fallen))]
    public void A_sedan_that_fell_out_of_the_world_is_put_back_on_the_road_at_rest(string what, float x, float y, float z)
    {
        using var host = NewLevel();
        var (car, ride) = SedanAt(host, new Vector3(0f, 0.4f, -30f), 0f);
        var body = car.GetBody()!;
        body.MovePosition(new Vector3(x, y, z));
        body.MoveRotation(Rot.Euler(20f, 70f, 130f));
        body.Velocity = new Vector3(3f, -8f, 1f);
        host.RunFor(0.1f);

        var watch = new Watch(car, ride);
        while (watch.Time < 10f && (watch.RestAt < 0f || watch.Time < watch.RestAt + 5f)) watch.Frame(host);
        output.WriteLine(
            $"{what}: put back at {watch.PutBackAt:0.00} s ({watch.PutBacks}x), came down at {watch.FallSpeed:0.0} m/s, " +
            $"rebounded {watch.Rebound * 100f:0} cm above ride height, " +
            $"at rest {(watch.RestAt >= 0f ? $"{watch.RestAt - watch.PutBackAt:0.00} s after" : "never")}, " +
            $"least up.y in the 5 s after {watch.LeastUpAfterRest:0.00}, at {car.Transform.Position}");

        Assert.True(watch.PutBackAt > 0f, "never put back");
        var p = car.Transform.Position;
        Assert.True(MathF.Abs(p.X) < 1f && MathF.Abs(p.Y) < 0.1f && MathF.Abs(p.Z + 30f) < 1f, $"at {p}, not on the road at the start");
        Assert.True(watch.RestAt >= 0f && watch.RestAt - watch.PutBackAt < 3f, "not at rest on its wheels within 3 s of being put back");
        Assert.True(watch.LeastUpAfterRest > 0.97f, $"tipped again: up.y {watch.LeastUpAfterRest:0.00}");
        Assert.True(watch.FallSpeed < 1f && watch.Rebound < 0.03f, $"set down hard: {watch.FallSpeed:0.0} m/s, rebound {watch.Rebound * 100f:0} cm");
        Assert.True(watch.Time >= watch.RestAt + 5f, "watched for 5 s at rest");
    }
}
