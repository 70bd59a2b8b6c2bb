/*
 * Runs a sedan on a slab of ground in a headless host and holds its measured times, distances and
 * accelerations to fixed ranges. A test first builds the host, whose options register the vehicle
 * content and whose set-up lays the ground, and then clones the sedan onto it. The test keeps the
 * inputs object it handed to the car and drives by changing its fields between frames. After each
 * frame it reads the car's speed, position or body velocity back, and asserts on the totals at the
 * end. The tests share no state, since each one disposes its own host.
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
/// The sedan with the default preset against a real 1.5 t, 170 kW sedan on flat dry asphalt, and pulling away
/// on a slope. Each test prints what it measured.
/// </summary>
public class RoadCarFigureTests(ITestOutputHelper output)
{
    /// <summary>
    /// Every run steps at 60 frames per second, so bounds written as 60 * n mean n seconds.
    /// </summary>
    const float Frame = 1f / 60f;
    const float G = 9.81f;

    /// <summary>A long strip of default ground (asphalt), tilted up along +Z by <paramref name="slope"/> degrees.</summary>
    static Host NewHost(float length = 800f, float width = 400f, float slope = 0f)
    {
        var host = Host.Headless(new HostOptions { Content = VehicleContent.Register });
        var ground = new SceneObject("Ground");
        // The angle is negated because a positive turn about X would lower the +Z end.
        ground.Transform.LocalRotation = Rot.AngleAxis(-slope, Vector3.UnitX);
        var box = ground.Add<BoxCollider>();
        // With a height of 1 m, this centre puts the top face at y = 0 through the origin, so the
        // slab tilts about a point on its surface and start heights count from there.
        box.Center = new Vector3(0f, -0.5f, 0f);
        // The slab reaches half its length each way: 800 m ends at z = -400, so a start at z =
        // -380 leaves 20 m behind the car.
        box.Size = new Vector3(width, 1f, length);
        return host;
    }

    /// <summary>
    /// The controller must keep this same inputs object, not a copy, because callers steer the car
    /// by changing it after this returns.
    /// </summary>
    static VHX_CarController Sedan(Vector3 at, VHX_Inputs inputs, Quaternion? rotation = null)
    {
        var car = World.Clone(VehicleContent.Sedan!, at, rotation ?? Quaternion.Identity).Get<VHX_CarController>()!;
        car.overrideInputs = true;
        car.inputs = inputs;
        return car;
    }

    /// <summary>
    /// Signed speed in m/s along the car's nose, negative when it rolls backwards. car.speed is in
    /// km/h, so the two can't be compared without the factor 3.6.
    /// </summary>
    static float ForwardSpeed(VHX_CarController car) => Vector3.Dot(car.GetBody()!.Velocity, car.Transform.Forward);

    [Fact]
    public void The_sedan_reaches_100_kmh_in_7_to_9_seconds()
    {
        using var host = NewHost();
        var inputs = new VHX_Inputs();
        var car = Sedan(new Vector3(0f, 0.02f, -380f), inputs);
        // The car starts 2 cm above the ground; half a second lets it drop and settle before the
        // clock starts.
        host.RunFor(0.5f, Frame);
        inputs.throttleInput = 1f;
        float t = 0f;
        // The 30 s cap ends the loop for a car that never gets to 100 km/h, and the range below
        // then fails it. The time is exact to one frame, about 0.017 s.
        while (car.speed < 100f && t < 30f) { host.Frame(Frame); t += Frame; }
        output.WriteLine($"0-100 km/h: {t:0.00} s");
        Assert.InRange(t, 7f, 9f);
    }

    [Fact]
    public void Air_drag_holds_the_sedan_near_a_real_top_speed()
    {
        // The length has to hold the whole run: even 250 km/h (69.4 m/s) for all 70 s is 4861 m,
        // and 4980 m lie ahead of the start.
        using var host = NewHost(length: 5000f, width: 60f);
        var inputs = new VHX_Inputs { throttleInput = 1f };
        var car = Sedan(new Vector3(0f, 0.02f, -2480f), inputs);
        float sixty = 0f;
        for (float t = 0f; t < 70f; t += Frame)
        {
            host.Frame(Frame);
            // Zero marks the sample as not yet taken, so only the first frame at or after 60 s
            // fills it.
            if (sixty == 0f && t >= 60f) sixty = car.speed;
        }
        output.WriteLine($"top speed: {sixty:0.0} km/h after 60 s, {car.speed:0.0} km/h after 70 s (gear {car.currentGear})");
        Assert.InRange(sixty, 230f, 250f);
        // Held there by the drag, not still climbing.
        Assert.InRange(car.speed - sixty, -3f, 3f);
    }

    /// <summary>Metres from the first step of full braking at 100 km/h to a standstill.</summary>
    static float BrakingDistance(bool abs, out float lowSpeedDecel)
    {
        using var host = NewHost(length: 1000f, width: 60f);
        var inputs = new VHX_Inputs { throttleInput = 1f };
        var car = Sedan(new Vector3(0f, 0.02f, -480f), inputs);
        host.RunUntil(() => car.speed >= 100f, 60 * 30, Frame);
        // Set only once the car is at speed, so the run-up is the same with and without anti-lock.
        car.ABS = abs;
        inputs.throttleInput = 0f;
        inputs.brakeInput = 1f;
        // Taken before the first braked frame, so the distance includes the time the brakes need
        // to build up.
        var start = car.Transform.Position;
        lowSpeedDecel = 0f;
        float lastV = ForwardSpeed(car), decelSum = 0f;
        int decelSamples = 0;
        // Gives up after 15 s. The signed speed also ends the loop if the car starts to roll
        // backwards.
        for (int i = 0; i < 60 * 15 && ForwardSpeed(car) > 0.05f; i++)
        {
            host.Frame(Frame);
            // Samples stop at 1 m/s so that the final halt doesn't distort the mean. Losing 0.15
            // m/s in one frame is 9 m/s², or 0.92 g.
            float v = ForwardSpeed(car);
            // Mean deceleration below 20 km/h, where a pulsing anti-lock used to let the car roll on.
            if (v < 20f / 3.6f && v > 1f) { decelSum += (lastV - v) / Frame; decelSamples++; }
            // Updated outside the sampled band too, so the first sample in it spans one frame and
            // not the whole braking so far.
            lastV = v;
        }
        // Without samples the result is 0 g, which the anti-lock check rejects, rather than a
        // division by zero.
        lowSpeedDecel = decelSamples > 0 ? decelSum / decelSamples / G : 0f;
        return Vector3.Distance(start, car.Transform.Position);
    }

    [Fact]
    public void The_sedan_stops_from_100_kmh_in_35_to_40_m_with_anti_lock()
    {
        float withAbs = BrakingDistance(true, out float lowAbs);
        float without = BrakingDistance(false, out float lowLocked);
        output.WriteLine($"100-0 km/h: {withAbs:0.0} m with anti-lock ({lowAbs:0.00} g below 20 km/h), " +
                         $"{without:0.0} m locked ({lowLocked:0.00} g below 20 km/h)");
        Assert.InRange(withAbs, 35f, 40f);
        Assert.True(lowAbs > 0.8f, $"anti-lock braking fades to {lowAbs:0.00} g at low speed");
        // The locked stop has no range of its own; it only has to be longer than the one with
        // anti-lock.
        Assert.True(without > withAbs, $"locked wheels stop in {without:0.0} m, anti-lock in {withAbs:0.0} m");
    }

    [Fact]
    public void The_sedan_holds_a_real_lateral_acceleration_on_a_40_m_circle()
    {
        const float radius = 40f;
        using var host = NewHost(width: 400f, length: 400f);
        var inputs = new VHX_Inputs();
        // Starts on the circle about the origin, heading along it (clockwise seen from above: turning right).
        var car = Sedan(new Vector3(-radius, 0.02f, 0f), inputs);
        host.RunFor(0.5f, Frame);
        // The best two-second mean, the running sum behind it, and the time the car left the line,
        // which stays 0 if it never did.
        float best = 0f, window = 0f, held = 0f;
        int samples = 0;
        float targetSpeed = 30f;
        for (float t = 0f; t < 120f; t += Frame)
        {
            // Steering and throttle are worked out from the state before the step, then the step
            // applies them.
            var p = car.Transform.Position;
            var flat = new Vector2(p.X, p.Z);
            float r = flat.Length();
            // Pure pursuit to a point 12 m ahead on the circle.
            float ahead = MathF.Atan2(flat.Y, flat.X) - 12f / radius;
            // The angle falls as the car drives clockwise. 12 m on a 40 m radius is 0.3 rad ahead.
            var target = new Vector3(MathF.Cos(ahead) * radius, p.Y, MathF.Sin(ahead) * radius);
            // In the car's own axes X points right and Z forward, so a positive bearing asks for a
            // right turn.
            var local = car.Transform.InverseTransformDirection(target - p);
            float bearing = MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
            // A bearing of 15 degrees means full lock, and each metre outside the circle adds 0.1.
            // On the line and heading along it, the target bears 8.6 degrees, which gives 0.57.
            inputs.steerInput = Math.Clamp(bearing / 15f + (r - radius) * 0.1f, -1f, 1f);
            // The target rises by 0.5 km/h each second, slowly enough for the cornering to stay
            // nearly steady. 1 g on this circle needs about 71 km/h, which the target passes after
            // some 83 s.
            targetSpeed = MathF.Min(targetSpeed + Frame * 0.5f, 120f);
            float v = ForwardSpeed(car) * 3.6f;
            // Full throttle from 3.3 km/h below the target, none above it. The brakes are not
            // used, so the car slows only by its own resistance.
            inputs.throttleInput = Math.Clamp((targetSpeed - v) * 0.3f, 0f, 1f);
            host.Frame(Frame);

            float ms = car.GetBody()!.Velocity.Length();
            if (MathF.Abs(r - radius) < 2f && t > 5f)
            {
                // Centripetal acceleration v²/r in g, with the radius actually driven: 19 m/s at
                // 40 m gives 0.92 g.
                window += ms * ms / r / G;
                samples++;
                // A two-second hold on the line counts.
                if (samples >= 120)
                {
                    // Windows don't overlap, and leaving the 2 m band discards a part-filled one,
                    // so a brief peak can't count as held grip.
                    best = MathF.Max(best, window / samples);
                    window = 0f;
                    samples = 0;
                }
            }
            else { window = 0f; samples = 0; }
            // 6 m off the circle means the car can no longer follow it. The first 10 s are exempt
            // while it finds the line.
            if (MathF.Abs(r - radius) > 6f && t > 10f) { held = t; break; }
        }
        output.WriteLine($"40 m circle: {best:0.00} g held (left the line after {held:0.0} s)");
        Assert.InRange(best, 0.85f, 1.0f);
    }

    [Fact]
    public void Released_at_9_kmh_the_sedan_rolls_to_a_stop_in_20_to_40_m()
    {
        using var host = NewHost();
        var inputs = new VHX_Inputs();
        var car = Sedan(new Vector3(0f, 0.02f, -300f), inputs);
        host.RunFor(0.5f, Frame);
        var rb = car.GetBody()!;
        inputs.throttleInput = 0.3f;
        // Light throttle, for at most 600 frames, brings the car to 9 km/h without much overshoot.
        host.RunUntil(() => car.speed >= 9f, 60 * 10, Frame);
        inputs.throttleInput = 0f;
        var start = car.Transform.Position;
        float t = 0f;
        while (rb.Velocity.Length() > 0.02f && t < 120f) { host.Frame(Frame); t += Frame; }
        float d = Vector3.Distance(start, car.Transform.Position);
        output.WriteLine($"coast-down from 9 km/h: {d:0.0} m in {t:0.0} s, {rb.Velocity.Length() * 3.6f:0.00} km/h left");
        // From 2.5 m/s, v²/2d makes this a mean deceleration of about 0.08 to 0.16 m/s².
        Assert.InRange(d, 20f, 40f);
        Assert.True(t < 60f, $"still rolling after {t:0} s");
        // At rest it stays at rest: no jitter from the rolling resistance.
        host.RunFor(3f, Frame);
        Assert.True(rb.Velocity.Length() < 0.05f, $"moving at {rb.Velocity.Length()} m/s after stopping");
    }

    public static TheoryData<float, bool> Slopes => new()
    {
        { 12f, true }, { 12f, false }, { 20f, true }, { 20f, false },
    };

    [Theory]
    [MemberData(nameof(Slopes))]
    public void The_sedan_pulls_away_uphill(float slope, bool tractionControl)
    {
        using var host = NewHost(slope: slope);
        // The same rotation as the ground's, so the car stands square on the slope.
        var up = Rot.AngleAxis(-slope, Vector3.UnitX);
        // Held on the handbrake, then released as the throttle goes down.
        var inputs = new VHX_Inputs { handbrakeInput = 1f };
        // Rotating the start point too keeps it 5 cm off the surface, measured at right angles to
        // the slope.
        var car = Sedan(Vector3.Transform(new Vector3(0f, 0.05f, -150f), up), inputs, up);
        // Forward.Y is the sine of the slope, 0.21 at 12 degrees, so a wrong sign in the tilt
        // fails here first.
        Assert.True(car.Transform.Forward.Y > 0.1f, "the car faces uphill");
        host.RunFor(0.5f, Frame);
        car.TCS = tractionControl;
        var start = car.Transform.Position;
        inputs.handbrakeInput = 0f;
        inputs.throttleInput = 1f;
        // Starts at 0 and only falls when the car is behind its start, so it records the worst
        // roll-back as a negative number.
        float leastUphill = 0f;
        for (float t = 0f; t < 6f; t += Frame)
        {
            host.Frame(Frame);
            leastUphill = MathF.Min(leastUphill, Vector3.Dot(car.Transform.Position - start, car.Transform.Forward));
        }
        float climbed = Vector3.Dot(car.Transform.Position - start, car.Transform.Forward);
        output.WriteLine($"{slope} degrees, traction control {(tractionControl ? "on" : "off")}: climbed {climbed:0.0} m in 6 s " +
                         $"(rolled back at most {-leastUphill:0.00} m), {car.speed:0} km/h");
        // Distance alone isn't enough: the car must still be moving uphill after 6 s.
        Assert.True(climbed > 3f && ForwardSpeed(car) > 1f, $"climbed only {climbed:0.0} m, at {ForwardSpeed(car):0.0} m/s");
        Assert.True(leastUphill > -0.5f, $"rolled back {-leastUphill:0.00} m");
    }
}
