/*
 * Runs full driving manoeuvres and compares the measured time, speed, distance, grip and creep
 * with bounds taken from real cars. NewHost must come first, because it registers the content
 * whose templates Car clones. Car hands the controller the caller's own inputs object, so a test
 * drives by changing that object between frames. The figures are written out before the
 * assertions, so a failing run still shows them. BrakingDistance builds a host of its own for each
 * call and serves both stopping tests.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Game.Content;
using Sandbox.Game.Vehicle;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Powertrain;

/// <summary>
/// The hatchback (1.1 t, 90 kW, front-wheel drive) and the pickup (2.3 t, 220 kW V8, four-wheel drive) with the
/// default preset against the real figures of such cars, on flat dry asphalt and parked on a slope. Each test
/// prints what it measured.
/// </summary>
public class HatchbackAndPickupFigureTests(ITestOutputHelper output)
{
    const float Frame = 1f / 60f;
    /// <summary>
    /// Divides an acceleration in m/s² to express it in g.
    /// </summary>
    const float G = 9.81f;
    const string Hatchback = "hatchback";
    const string Pickup = "pickup";

    /// <summary>A long strip of default ground (asphalt), tilted up along +Z by <paramref name="slope"/> degrees.</summary>
    static Host NewHost(float length = 800f, float width = 400f, float slope = 0f)
    {
        var host = Host.Headless(new HostOptions { Content = VehicleContent.Register });
        var ground = new SceneObject("Ground");
        // The minus sign raises the +Z end, the direction an unrotated car faces.
        ground.Transform.LocalRotation = Rot.AngleAxis(-slope, Vector3.UnitX);
        var box = ground.Add<BoxCollider>();
        // The box is 1 m thick, so this centre puts its top face through the origin. The slope
        // therefore pivots at surface level, and start heights are measured from the ground.
        box.Center = new Vector3(0f, -0.5f, 0f);
        box.Size = new Vector3(width, 1f, length);
        return host;
    }

    /// <summary>
    /// The inputs are kept by reference, which lets a test press or release a pedal after this
    /// returns. Without a rotation the car faces +Z, along the strip.
    /// </summary>
    static VHX_CarController Car(string name, Vector3 at, VHX_Inputs inputs, Quaternion? rotation = null)
    {
        var template = name == Hatchback ? VehicleContent.Hatchback : VehicleContent.Pickup;
        var car = World.Clone(template!, at, rotation ?? Quaternion.Identity).Get<VHX_CarController>()!;
        car.overrideInputs = true;
        car.inputs = inputs;
        return car;
    }

    /// <summary>
    /// In m/s and signed, so rolling backwards is negative; car.speed is in km/h.
    /// </summary>
    static float ForwardSpeed(VHX_CarController car) => Vector3.Dot(car.GetBody()!.Velocity, car.Transform.Forward);

    // A 90 kW hatchback of 1.1 t takes 10 to 12 s; a 220 kW pickup of 2.3 t, 7.5 to 9.5 s.
    public static TheoryData<string, float, float> Sprints => new()
    {
        { Hatchback, 10f, 12f },
        { Pickup, 7.5f, 9.5f },
    };

    [Theory]
    [MemberData(nameof(Sprints))]
    public void Each_car_reaches_100_kmh_in_its_real_time(string name, float least, float most)
    {
        using var host = NewHost();
        var inputs = new VHX_Inputs();
        // The strip reaches from -400 to 400, so the car has about 780 m ahead of it.
        var car = Car(name, new Vector3(0f, 0.02f, -380f), inputs);
        // Lets the car settle on its springs before the clock starts.
        host.RunFor(0.5f, Frame);
        inputs.throttleInput = 1f;
        float t = 0f;
        // The time is counted in whole frames. A car that never gets to 100 leaves at 30 s, which
        // is outside every row's bounds.
        while (car.speed < 100f && t < 30f) { host.Frame(Frame); t += Frame; }
        output.WriteLine($"{name} 0-100 km/h: {t:0.00} s");
        Assert.InRange(t, least, most);
    }

    // The hatchback is held by its drag at 180 to 195 km/h; the pickup would pull past 200 and is governed.
    public static TheoryData<string, float, float> TopSpeeds => new()
    {
        { Hatchback, 180f, 195f },
        { Pickup, 170f, 190f },
    };

    [Theory]
    [MemberData(nameof(TopSpeeds))]
    public void Each_car_tops_out_at_its_real_top_speed(string name, float least, float most)
    {
        // At 195 km/h, or 54 m/s, 70 s would cover about 3800 m, which fits in the 4980 m ahead of
        // the start.
        using var host = NewHost(length: 5000f, width: 60f);
        var inputs = new VHX_Inputs { throttleInput = 1f };
        var car = Car(name, new Vector3(0f, 0.02f, -2480f), inputs);
        float sixty = 0f;
        for (float t = 0f; t < 70f; t += Frame)
        {
            host.Frame(Frame);
            // Zero marks the sample as not yet taken, so the first frame at or after 60 s is kept.
            if (sixty == 0f && t >= 60f) sixty = car.speed;
        }
        output.WriteLine($"{name} top speed: {sixty:0.0} km/h after 60 s, {car.speed:0.0} km/h after 70 s " +
                         $"(gear {car.currentGear + 1}, {car.engineRPM:0} rpm)");
        Assert.InRange(sixty, least, most);
        // Ten seconds later the speed may differ by 3 km/h at most; a larger gain would mean that
        // the car was still accelerating at 60 s.
        Assert.InRange(car.speed - sixty, -3f, 3f);
    }

    /// <summary>Metres from the first step of full braking at 100 km/h to a standstill.</summary>
    static float BrakingDistance(string name, bool abs)
    {
        using var host = NewHost(length: 1000f, width: 60f);
        var inputs = new VHX_Inputs { throttleInput = 1f };
        var car = Car(name, new Vector3(0f, 0.02f, -480f), inputs);
        host.RunUntil(() => car.speed >= 100f, 60 * 30, Frame);
        // Written once the car is under way, because SetBehavior copies the preset's ABS switch
        // onto the car and could replace an earlier value.
        car.ABS = abs;
        inputs.throttleInput = 0f;
        inputs.brakeInput = 1f;
        var start = car.Transform.Position;
        // Ends just above standstill, where the distance left is negligible, or after 15 s. The
        // signed speed also ends it if the car rocks backwards.
        for (int i = 0; i < 60 * 15 && ForwardSpeed(car) > 0.05f; i++) host.Frame(Frame);
        return Vector3.Distance(start, car.Transform.Position);
    }

    // Real 100-0 km/h stops: a small hatchback on road tyres 35 to 45 m, a heavy pickup on all-terrain tyres
    // 38 to 50 m, longer than the sedan's 35 to 40 m.
    public static TheoryData<string, float, float> Stops => new()
    {
        { Hatchback, 35f, 45f },
        { Pickup, 38f, 50f },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void Each_car_stops_from_100_kmh_in_its_real_distance(string name, float least, float most)
    {
        float withAbs = BrakingDistance(name, true);
        float locked = BrakingDistance(name, false);
        output.WriteLine($"{name} 100-0 km/h: {withAbs:0.0} m with anti-lock, {locked:0.0} m locked");
        Assert.InRange(withAbs, least, most);
        // The same stop without anti-lock has to be longer, which shows that the switch has an
        // effect.
        Assert.True(locked > withAbs, $"locked wheels stop in {locked:0.0} m, anti-lock in {withAbs:0.0} m");
    }

    [Fact]
    public void The_pickup_needs_longer_to_stop_than_the_sedan()
    {
        // This run disposes its host before returning, so the sedan's host is created after the
        // pickup's is gone.
        float pickup = BrakingDistance(Pickup, true);
        using var host = NewHost(length: 1000f, width: 60f);
        var inputs = new VHX_Inputs { throttleInput = 1f };
        // Cloned here because Car chooses between the hatchback and the pickup alone. The sedan's
        // ABS is left as its own setup has it.
        var sedan = World.Clone(VehicleContent.Sedan!, new Vector3(0f, 0.02f, -480f), Quaternion.Identity).Get<VHX_CarController>()!;
        sedan.overrideInputs = true;
        sedan.inputs = inputs;
        host.RunUntil(() => sedan.speed >= 100f, 60 * 30, Frame);
        inputs.throttleInput = 0f;
        inputs.brakeInput = 1f;
        var start = sedan.Transform.Position;
        for (int i = 0; i < 60 * 15 && ForwardSpeed(sedan) > 0.05f; i++) host.Frame(Frame);
        float sedanDistance = Vector3.Distance(start, sedan.Transform.Position);
        output.WriteLine($"100-0 km/h: pickup {pickup:0.0} m, sedan {sedanDistance:0.0} m");
        // The 2 m margin keeps a chance difference of a few centimetres from passing.
        Assert.True(pickup > sedanDistance + 2f, $"pickup {pickup:0.0} m, sedan {sedanDistance:0.0} m");
    }

    // Steady cornering on road tyres: a small hatchback about 0.85 to 0.95 g, a tall pickup on all-terrain
    // tyres 0.7 to 0.85 g, and neither lifts a pair of wheels off the ground.
    public static TheoryData<string, float, float> Corners => new()
    {
        { Hatchback, 0.85f, 0.95f },
        { Pickup, 0.7f, 0.85f },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void Each_car_holds_its_real_lateral_acceleration_on_a_40_m_circle(string name, float least, float most)
    {
        const float radius = 40f;
        using var host = NewHost(width: 400f, length: 400f);
        var inputs = new VHX_Inputs();
        // At (-40, 0) and facing +Z the car starts on the circle, already pointing along its
        // tangent.
        var car = Car(name, new Vector3(-radius, 0.02f, 0f), inputs);
        host.RunFor(0.5f, Frame);
        float best = 0f, window = 0f, mostRoll = 0f;
        int samples = 0;
        float targetSpeed = 30f;
        for (float t = 0f; t < 120f; t += Frame)
        {
            var p = car.Transform.Position;
            var flat = new Vector2(p.X, p.Z);
            float r = flat.Length();
            // Pure pursuit to a point 12 m ahead on the circle, speeding up slowly until the car runs wide.
            float ahead = MathF.Atan2(flat.Y, flat.X) - 12f / radius;
            // The lead angle is 12 / 40 = 0.3 rad. From the start at angle pi, the target is at
            // about x = -38.2, z = 11.8, ahead of the car and slightly inside.
            var target = new Vector3(MathF.Cos(ahead) * radius, p.Y, MathF.Sin(ahead) * radius);
            var local = car.Transform.InverseTransformDirection(target - p);
            float bearing = MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
            // A bearing of 15 degrees gives full steering, and each metre outside the circle adds
            // 0.1 towards the centre. At 3 degrees and 2 m wide the input is 0.2 + 0.2 = 0.4.
            inputs.steerInput = Math.Clamp(bearing / 15f + (r - radius) * 0.1f, -1f, 1f);
            // The target rises by 0.5 km/h each second, slowly enough to keep the cornering nearly
            // steady. 0.95 g on this circle is about 70 km/h, reached after some 80 s of the 120.
            targetSpeed = MathF.Min(targetSpeed + Frame * 0.5f, 120f);
            // Full throttle from about 3.3 km/h below the target. Above it the car coasts, since
            // the brake is not used.
            inputs.throttleInput = Math.Clamp((targetSpeed - ForwardSpeed(car) * 3.6f) * 0.3f, 0f, 1f);
            host.Frame(Frame);

            // The height of the unit right vector is the sine of the roll. The clamp keeps a
            // rounding excess over 1 from turning into NaN.
            float roll = MathF.Abs(MathF.Asin(Math.Clamp(car.Transform.Right.Y, -1f, 1f))) * MathX.Rad2Deg;
            mostRoll = MathF.Max(mostRoll, roll);
            float ms = car.GetBody()!.Velocity.Length();
            if (MathF.Abs(r - radius) < 2f && t > 5f)
            {
                // Centripetal acceleration in g: 18 m/s at a radius of 40 m gives 324 / 40 / 9.81
                // = 0.83.
                window += ms * ms / r / G;
                // A result needs 120 samples in a row, two seconds near the circle, so a short
                // peak cannot set the best value. Leaving the 2 m band discards the unfinished
                // window.
                if (++samples >= 120)
                {
                    best = MathF.Max(best, window / samples);
                    window = 0f;
                    samples = 0;
                }
            }
            else { window = 0f; samples = 0; }
            // More than 6 m off the circle the car has lost its line, and the best value so far
            // stands. The first 10 s are exempt while it finds its path.
            if (MathF.Abs(r - radius) > 6f && t > 10f) break;
        }
        output.WriteLine($"{name} 40 m circle: {best:0.00} g held, body roll up to {mostRoll:0.0} degrees");
        // With no complete window best stays 0 and fails the lower bound.
        Assert.InRange(best, least, most);
        Assert.True(mostRoll < 10f, $"rolled {mostRoll:0.0} degrees");
    }

    public static TheoryData<string, bool> Parkings => new()
    {
        { Hatchback, true }, { Hatchback, false }, { Pickup, true }, { Pickup, false },
    };

    [Theory]
    [MemberData(nameof(Parkings))]
    public void Each_car_stays_parked_on_a_10_degree_slope_on_its_handbrake(string name, bool noseUp)
    {
        const float slope = 10f;
        using var host = NewHost(length: 300f, width: 60f, slope: slope);
        var up = Rot.AngleAxis(-slope, Vector3.UnitX);
        // The half turn on the right is applied first, about the car's own up axis, and then the
        // tilt. The reverse order would lean the car against the slope.
        var facing = noseUp ? up : up * Rot.AngleAxis(180f, Vector3.UnitY);
        var inputs = new VHX_Inputs { handbrakeInput = 1f };
        // The offset is rotated with the ground, so the 5 cm clearance is measured at right angles
        // to the surface.
        var car = Car(name, Vector3.Transform(new Vector3(0f, 0.05f, 0f), up), inputs, facing);
        var rb = car.GetBody()!;
        // The drop and the settling of the springs must be over before the start position is
        // taken.
        host.RunFor(3f, Frame);
        var start = car.Transform.Position;
        float fastest = 0f, fastestTurn = 0f;
        for (float t = 0f; t < 60f; t += Frame)
        {
            host.Frame(Frame);
            // Peaks are tracked on every frame, because a car that rocks and returns would show no
            // displacement at the end.
            fastest = MathF.Max(fastest, rb.Velocity.Length());
            fastestTurn = MathF.Max(fastestTurn, rb.AngularVelocity.Length());
        }
        float moved = Vector3.Distance(start, car.Transform.Position);
        output.WriteLine($"{name} parked nose {(noseUp ? "up" : "down")} a {slope} degree slope: moved {moved * 1000f:0.0} mm in 60 s, " +
                         $"fastest {fastest * 1000f:0.0} mm/s, {fastestTurn * MathX.Rad2Deg:0.00} degrees/s");
        Assert.True(moved < 0.01f, $"crept {moved * 100f:0.00} cm");
        // Neither shivering nor rocking on its springs.
        Assert.True(fastest < 0.01f && fastestTurn < 0.01f, $"fastest {fastest} m/s, {fastestTurn} rad/s");
    }

    // Pulling away uphill from the handbrake, with and without traction control. The front-driven hatchback loses
    // weight off its driven wheels on a hill: on 20 degrees it only crawls up, so it is held to 12.
    public static TheoryData<string, float, bool> Hills => new()
    {
        { Hatchback, 12f, true }, { Hatchback, 12f, false }, { Pickup, 12f, true }, { Pickup, 20f, true }, { Pickup, 20f, false },
    };

    [Theory]
    [MemberData(nameof(Hills))]
    public void Each_car_pulls_away_uphill(string name, float slope, bool tractionControl)
    {
        using var host = NewHost(slope: slope);
        var up = Rot.AngleAxis(-slope, Vector3.UnitX);
        var inputs = new VHX_Inputs { handbrakeInput = 1f };
        var car = Car(name, Vector3.Transform(new Vector3(0f, 0.05f, -150f), up), inputs, up);
        host.RunFor(0.5f, Frame);
        // Set after the car has run, for the same reason as ABS: applying the preset copies its
        // TCS switch as well.
        car.TCS = tractionControl;
        var start = car.Transform.Position;
        inputs.handbrakeInput = 0f;
        inputs.throttleInput = 1f;
        float leastUphill = 0f;
        for (float t = 0f; t < 6f; t += Frame)
        {
            host.Frame(Frame);
            // Measured along the car's forward axis, which points uphill. Starting from 0, the
            // minimum goes negative only if the car rolls back below its start.
            leastUphill = MathF.Min(leastUphill, Vector3.Dot(car.Transform.Position - start, car.Transform.Forward));
        }
        float climbed = Vector3.Dot(car.Transform.Position - start, car.Transform.Forward);
        output.WriteLine($"{name} on {slope} degrees, traction control {(tractionControl ? "on" : "off")}: climbed {climbed:0.0} m in 6 s " +
                         $"(rolled back at most {-leastUphill:0.00} m), {car.speed:0} km/h");
        // The speed is checked too, so a car that climbed 3 m and then stalled or slid would fail.
        Assert.True(climbed > 3f && ForwardSpeed(car) > 1f, $"climbed only {climbed:0.0} m, at {ForwardSpeed(car):0.0} m/s");
        Assert.True(leastUphill > -0.5f, $"rolled back {-leastUphill:0.00} m");
    }

    public static TheoryData<string> Cars => new() { Hatchback, Pickup };

    [Theory]
    [MemberData(nameof(Cars))]
    public void Each_car_rests_level_on_flat_ground_at_its_ride_height(string name)
    {
        using var host = NewHost(length: 100f, width: 100f);
        var car = Car(name, new Vector3(0f, 0.05f, 0f), new VHX_Inputs());
        var rb = car.GetBody()!;
        host.RunFor(3f, Frame);
        var start = car.Transform.Position;
        float fastest = 0f;
        for (float t = 0f; t < 10f; t += Frame)
        {
            host.Frame(Frame);
            // Linear and angular speed are summed as one measure of unrest, so either alone can
            // fail the limit.
            fastest = MathF.Max(fastest, rb.Velocity.Length() + rb.AngularVelocity.Length());
        }
        var e = car.Transform.EulerAngles;
        // Euler angles run from 0 to 360, so a tilt of -0.2 degrees reads 359.8 and has to be
        // folded back to 0.2.
        float pitch = MathF.Min(e.X, 360f - e.X), roll = MathF.Min(e.Z, 360f - e.Z);
        var wheels = car.GetAllWheelColliders().Select(w => w.GetWheelCollider()!).ToArray();
        float travel = wheels[0].SuspensionDistance;
        // Each wheel top sits half the travel above its centre at rest, and the root at ground level.
        var compressions = wheels.Select(w =>
        {
            // The wheel centre hangs below its mount by the unused part of the travel, so travel
            // minus that distance is the compression.
            w.GetWorldPose(out var centre, out _);
            return travel - Vector3.Distance(w.Transform.Position, centre);
        }).ToArray();
        output.WriteLine($"{name} at rest: root {car.Transform.Position.Y * 1000f:0.0} mm above the ground, pitch {pitch:0.00}, " +
                         $"roll {roll:0.00} degrees, compressions {string.Join(", ", compressions.Select(c => $"{c * 1000f:0}"))} mm " +
                         $"of {travel * 1000f:0} mm, " +
                         $"moved {Vector3.Distance(start, car.Transform.Position) * 1000f:0.0} mm in 10 s");
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        Assert.True(pitch < 0.5f && roll < 0.5f, $"tilted {e}");
        Assert.InRange(car.Transform.Position.Y, -0.02f, 0.02f);
        // With 0.2 m of travel each spring must rest between 0.08 and 0.12 m, which leaves room to
        // move both ways.
        Assert.All(compressions, c => Assert.InRange(c, travel * 0.4f, travel * 0.6f));
        Assert.True(Vector3.Distance(start, car.Transform.Position) < 0.002f, "it moved while parked");
        Assert.True(fastest < 0.01f, $"shivers at {fastest}");
    }
}
