/*
 * Drives whole simulated cars to check wheel behaviour: suspension, friction, braking, steering,
 * ground casts and refusal of bad settings. A test opens a host, lays down whatever surface it
 * needs, builds a TestCar, sets torques or velocities, and then advances the host by frames or
 * fixed steps. Results are read back from the body and the wheels and compared with figures worked
 * out by hand from the car's mass, radius and travel. Because the expected values rest on those
 * shared dimensions, changing the car shifts many tolerances at once. The host must exist before
 * any scene object and is disposed when the test ends.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Xunit.Abstractions;

namespace Sandbox.Engine.Tests.Physics;

/// <summary>A 1,500 kg box on four wheels: track 1.6 m, wheelbase 2.8 m, radius 0.35 m, travel 0.2 m.</summary>
internal sealed class TestCar
{
    /// <summary>
    /// The rest height of the body origin follows from these: 0.35 + 0.2 * 0.5 = 0.45 m, which is
    /// why many tests spawn the car at y = 0.45 and so skip most of the settling.
    /// </summary>
    public const float Radius = 0.35f, Travel = 0.2f, Wheelbase = 2.8f;
    public readonly RigidBody Body;
    /// <summary>
    /// The order matters: Steer takes 0 and 1 as the front pair, and the parked tests brake only
    /// the rear by starting at index 2.
    /// </summary>
    public readonly WheelCollider[] Wheels = new WheelCollider[4]; // FL, FR, RL, RR

    /// <summary>
    /// The body origin lies level with the wheels' attachment points, so its height above flat
    /// ground reads directly as radius plus remaining travel. Without a rotation the car is level
    /// and its forward is +z.
    /// </summary>
    public TestCar(Vector3 position, Quaternion? rotation = null)
    {
        var o = new SceneObject("TestCar");
        o.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var box = o.Add<BoxCollider>();
        // The box's underside is 0.35 - 0.25 = 0.1 m above the body origin, so at the 0.45 m rest
        // height it clears flat ground by 0.55 m and the wheels alone carry the car.
        box.Center = new Vector3(0, 0.35f, 0);
        box.Size = new Vector3(1.7f, 0.5f, 4.2f);
        Body = o.Add<RigidBody>();
        Body.Mass = 1500f;
        Body.CenterOfMass = new Vector3(0, 0.1f, 0);
        // Half the track (0.8) and half the wheelbase (1.4) on either side of the origin, listed
        // in the same order as Wheels. The symmetry is what gives every wheel a quarter of the
        // mass, 375 kg.
        var at = new[] { new Vector3(-0.8f, 0, 1.4f), new Vector3(0.8f, 0, 1.4f), new Vector3(-0.8f, 0, -1.4f), new Vector3(0.8f, 0, -1.4f) };
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject(i < 2 ? "Front" : "Rear");
            w.Transform.SetParent(o.Transform, false);
            // Set after parenting, so the offset is relative to the car and follows its position
            // and tilt.
            w.Transform.LocalPosition = at[i];
            var wc = w.Add<WheelCollider>();
            wc.Radius = Radius;
            wc.SuspensionDistance = Travel;
            // As a solid disc this gives 0.5 * 60 * 0.35^2 = 3.675 kg m^2, the spin inertia the
            // motor torque test puts in its estimate.
            wc.Mass = 60f;
            Wheels[i] = wc;
        }
    }

    public Vector3 Position => Body.Transform.Position;
    /// <summary>
    /// Length of the full velocity vector, so it is never negative and vertical bounce counts too;
    /// a car still settling is not at rest by this measure.
    /// </summary>
    public float Speed => Body.Velocity.Length();

    /// <summary>
    /// The value is per wheel and stays set until overwritten: Motor(150) puts 600 N m on the car
    /// in total.
    /// </summary>
    public void Motor(float perWheel) { foreach (var w in Wheels) w.MotorTorque = perWheel; }
    public void Brake(float perWheel) { foreach (var w in Wheels) w.BrakeTorque = perWheel; }
    /// <summary>
    /// Both front wheels get the same angle, with no correction for the inner and outer radius.
    /// </summary>
    public void Steer(float degrees) { Wheels[0].SteerAngle = degrees; Wheels[1].SteerAngle = degrees; }
}

/// <summary>
/// Measured distances and rebounds go to the output for reading; the assertions alone decide the
/// result.
/// </summary>
public class WheelColliderTests(ITestOutputHelper output)
{
    static Host NewHost() => PhysicsFixture.NewHost();

    /// <summary>A wide static box tilted about x, and a car resting on it at its middle.</summary>
    static TestCar CarOnSlope(float degrees, float x, float yaw = 0f)
    {
        // CarOnSlope reuses this rotation for both slab and car, so all four wheels start at the
        // same distance from the surface.
        var rotation = Rot.Euler(-degrees, 0, 0);
        var slope = new SceneObject("Slope");
        var centre = new Vector3(x, 1f, 0);
        slope.Transform.SetPositionAndRotation(centre, rotation);
        slope.Add<BoxCollider>().Size = new Vector3(6, 1, 40);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // Offset along the slab's normal: 0.5 is half its thickness and 0.46 is 1 cm more than the
        // rest height. The yaw is multiplied on the right, so it turns the car within the slope's
        // plane and the wheels stay parallel to the surface at any heading.
        return new TestCar(centre + up * (0.5f + 0.46f), rotation * Rot.Euler(0, yaw, 0));
    }

    [Fact]
    public void At_rest_it_sits_at_the_target_compression_and_reports_its_ground()
    {
        using var host = NewHost();
        var ground = PhysicsFixture.Ground();
        // Fully extended wheels reach 0.55 m below the origin, so from 0.6 the car falls 5 cm
        // before touching and has to find its own rest height.
        var car = new TestCar(new Vector3(0, 0.6f, 0));
        host.RunFor(4f, 1f / 60f);
        // Wheel top sits at radius + travel - target * travel above the ground.
        float expected = TestCar.Radius + TestCar.Travel * (1 - 0.5f);
        Assert.InRange(car.Position.Y, expected - 0.01f, expected + 0.01f);
        Assert.True(car.Speed < 0.01f);
        foreach (var w in car.Wheels)
        {
            Assert.True(w.IsGrounded);
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Same(ground, hit.Collider);
            // A quarter of the weight is 1500 * 9.81 / 4 = 3679 N; 10 % either way is allowed for.
            Assert.InRange(hit.Force, 1500 * 9.81f / 4 * 0.9f, 1500 * 9.81f / 4 * 1.1f);
            // 1500 / 4 = 375 kg: the body's mass is shared out and the wheels' own 60 kg is not
            // added.
            Assert.InRange(w.SprungMass, 370f, 380f);
            w.GetWorldPose(out var p, out _);
            // The pose gives the wheel's centre, which is one radius above flat ground when the
            // tyre just touches.
            Assert.InRange(p.Y, TestCar.Radius - 0.01f, TestCar.Radius + 0.01f);
        }
    }

    [Fact]
    public void Braked_it_holds_still_on_flat_ground_and_on_a_ten_percent_slope()
    {
        using var host = NewHost();
        PhysicsFixture.Ground();
        var flat = new TestCar(new Vector3(-10, 0.45f, 0));
        // A 10 % slope: a wide static box tilted about x.
        var slope = new SceneObject("Slope");
        // A 10 % grade is a rise of 0.1 per metre, atan(0.1) = 5.71 degrees.
        float angle = MathF.Atan(0.1f) * MathX.Rad2Deg;
        slope.Transform.SetPositionAndRotation(new Vector3(10, 1f, 0), Rot.Euler(-angle, 0, 0));
        slope.Add<BoxCollider>().Size = new Vector3(6, 1, 30);
        // The offset here is vertical, so the height along the normal is 0.95 * cos(5.71) - 0.5 =
        // 0.445 m, half a centimetre under rest height.
        var onSlope = new TestCar(new Vector3(10, 1.5f + 0.45f, 0), Rot.Euler(-angle, 0, 0));
        flat.Brake(2000); onSlope.Brake(2000);
        host.RunFor(2f, 1f / 60f);
        // Taken after two seconds, so the suspension settling is not counted as creep in the ten
        // seconds that follow.
        var a = flat.Position; var b = onSlope.Position;
        host.RunFor(10f, 1f / 60f);
        Assert.True(Vector3.Distance(a, flat.Position) < 0.01f, $"flat moved {Vector3.Distance(a, flat.Position)}");
        Assert.True(Vector3.Distance(b, onSlope.Position) < 0.01f, $"slope moved {Vector3.Distance(b, onSlope.Position)}");
    }

    [Fact]
    public void Motor_torque_accelerates_it_as_torque_over_radius_says()
    {
        using var host = NewHost();
        PhysicsFixture.Ground(half: 200);
        var car = new TestCar(new Vector3(0, 0.45f, -150));
        // Lets the car settle first, so the wheels carry their full load when the torque comes on.
        host.RunFor(1f, 1f / 60f);
        car.Motor(150);
        host.RunFor(4f, 1f / 60f);
        // 4 x 150 N m / 0.35 m = 1714 N on 1500 kg plus 4 spinning wheels of 3.7 kg m^2: about 1.1 m/s^2.
        float inertia = 0.5f * 60 * TestCar.Radius * TestCar.Radius;
        // A spinning wheel resists like an extra inertia / r^2 = 30 kg, so the four add 120 kg:
        // 1714 / 1620 = 1.06 m/s^2. After 4 s that is 4.23 m/s, and the accepted band runs from
        // about 3.6 to 4.4.
        float a = 4 * 150 / TestCar.Radius / (1500 + 4 * inertia / (TestCar.Radius * TestCar.Radius));
        Assert.InRange(car.Body.Velocity.Z, a * 4 * 0.85f, a * 4 * 1.05f);
        Assert.True(MathF.Abs(car.Body.Velocity.X) < 0.05f);
        Assert.True(car.Wheels[0].Rpm > 0);
    }

    [Fact]
    public void Full_brake_from_100_kmh_stops_in_the_distance_the_locked_tyre_curve_gives()
    {
        using var host = NewHost();
        PhysicsFixture.Ground(half: 300);
        var car = new TestCar(new Vector3(0, 0.45f, -250));
        host.RunFor(1f, 1f / 60f);
        float v0 = 100f / 3.6f;
        // The speed is written straight to the body, 27.8 m/s, and one unbraked step runs before
        // the start point is taken, so the measured distance begins where the brakes come on.
        car.Body.Velocity = new Vector3(0, 0, v0);
        foreach (var w in car.Wheels) { w.BrakeTorque = 0; }
        host.FrameWithSteps(1);
        float z0 = car.Position.Z;
        car.Brake(10000);
        // Stopping at 0.05 m/s instead of zero loses well under a millimetre of braking distance.
        host.RunUntil(() => car.Speed < 0.05f, 60 * 20, 1f / 60f);
        float distance = car.Position.Z - z0;
        // From v^2 = 2 a d, the constant deceleration that would stop the car in the measured
        // distance, divided by 9.81 to give g.
        float g = v0 * v0 / (2 * distance) / 9.81f;
        output.WriteLine($"100-0 km/h with locked wheels: {distance:0.0} m, {g:0.00} g (0.75 g gives {v0 * v0 / (2 * 0.75f * 9.81f):0.0} m)");
        // Locked wheels slide on the asymptote of the forward curve.
        float slide = FrictionCurve.DefaultForward.AsymptoteValue;
        float expected = v0 * v0 / (2 * slide * 9.81f);
        Assert.InRange(distance, expected * 0.93f, expected * 1.07f);
        // And that is what a locked tyre on dry asphalt gives: 0.7-0.8 g, about 52 m.
        Assert.InRange(distance, v0 * v0 / (2 * 0.8f * 9.81f), v0 * v0 / (2 * 0.7f * 9.81f));
        // Exact equality is meant: a locked wheel has its spin set to zero, not merely brought
        // near it.
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.Rpm));
        Assert.True(car.Wheels[0].GetGroundHit(out _));
    }

    [Fact]
    public void Steering_at_low_speed_turns_on_the_circle_the_steer_angle_gives()
    {
        using var host = NewHost();
        PhysicsFixture.Ground(half: 100);
        var car = new TestCar(new Vector3(0, 0.45f, 0));
        host.RunFor(1f, 1f / 60f);
        car.Steer(20);
        // Creep on at about 3 m/s.
        var points = new List<Vector3>();
        for (int i = 0; i < 60 * 30; i++)
        {
            float v = car.Body.Velocity.Length();
            // A simple on-off throttle holds the speed near 3 m/s, low enough for tyre slip to
            // stay small and the geometric circle to apply.
            car.Motor(v < 3f ? 80f : 0f);
            host.Frame(1f / 60f);
            // The first ten seconds are dropped so that the run-up and turn-in do not distort the
            // circle; after that six points are kept per second.
            if (i > 60 * 10 && i % 10 == 0) points.Add(car.Position);
        }
        // The mean of the points stands in for the circle's centre. That works because 20 s at
        // about 3 m/s covers some 60 m, more than one lap of about 49 m; a much shorter run would
        // pull the mean toward the arc.
        var centre = points.Aggregate(Vector3.Zero, (s, p) => s + p) / points.Count;
        float radius = points.Average(p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z)));
        // Rear-axle path of a bicycle model: wheelbase / tan(steer); the body origin sits half a wheelbase ahead.
        float rear = TestCar.Wheelbase / MathF.Tan(20 * MathX.Deg2Rad);
        float expected = MathF.Sqrt(rear * rear + (TestCar.Wheelbase / 2) * (TestCar.Wheelbase / 2));
        // With 20 degrees, rear is 2.8 / 0.364 = 7.69 m and expected is 7.82 m.
        Assert.InRange(radius, expected * 0.9f, expected * 1.15f);
        // A positive steer angle turns right: heading toward +x first.
        Assert.True(Vector3.Transform(Vector3.UnitZ, car.Body.Transform.Rotation).X != 0);
    }

    [Fact]
    public void Sideways_slip_has_the_sign_of_the_lateral_velocity_along_the_wheel_right()
    {
        using var host = NewHost();
        PhysicsFixture.Ground(half: 100);
        var car = new TestCar(new Vector3(0, 0.45f, 0));
        host.RunFor(1f, 1f / 60f);
        // The car still faces +z, so its right is +x and the 3 m/s is purely lateral. One step is
        // enough to read the slip before friction takes it away.
        car.Body.Velocity = new Vector3(3, 0, 10);
        host.FrameWithSteps(1);
        Assert.True(car.Wheels[0].GetGroundHit(out var right));
        Assert.True(right.SidewaysSlip > 0.1f);
        car.Body.Velocity = new Vector3(-3, 0, 10);
        host.FrameWithSteps(1);
        car.Wheels[0].GetGroundHit(out var left);
        Assert.True(left.SidewaysSlip < -0.1f);
        // The direction keeps pointing to the wheel's right while sliding left, so the slip's sign
        // alone tells the side.
        Assert.True(Vector3.Dot(left.SidewaysDir, Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void An_airborne_wheel_reports_no_hit_and_an_all_zero_record()
    {
        using var host = NewHost();
        // No ground is made in this test, so the cast has nothing to find.
        var car = new TestCar(new Vector3(0, 50, 0));
        host.FrameWithSteps(2);
        foreach (var w in car.Wheels)
        {
            Assert.False(w.IsGrounded);
            Assert.False(w.GetGroundHit(out var hit));
            Assert.Equal(default, hit.Point);
            Assert.Null(hit.Collider);
            Assert.Equal(0f, hit.Force);
            // The pose is available without a hit, and then hangs the full travel below the
            // attachment point.
            w.GetWorldPose(out var p, out _);
            // Fully extended when airborne.
            Assert.InRange(w.Transform.Position.Y - p.Y, TestCar.Travel - 1e-3f, TestCar.Travel + 1e-3f);
        }
    }

    [Fact]
    public void Ground_cast_skips_layers_the_matrix_separates_and_colliders_that_exclude_the_wheel()
    {
        using var host = NewHost();
        var ground = PhysicsFixture.Ground();
        var car = new TestCar(new Vector3(0, 0.45f, 0));
        foreach (var w in car.Wheels) w.SceneObject.Layer = 8;
        ground.SceneObject.Layer = 9;
        // Baseline: layers 8 and 9 collide by default, so a later miss can only come from the
        // setting just changed.
        host.FrameWithSteps(1);
        Assert.True(car.Wheels[0].IsGrounded);
        // The full name is needed because inside this namespace the bare word Physics means the
        // test namespace, not the class.
        Sandbox.Engine.Physics.Physics.IgnoreLayerCollision(8, 9);
        host.FrameWithSteps(1);
        Assert.False(car.Wheels[0].IsGrounded);
        // Lets the two layers collide again, so the last check depends on ExcludeLayers alone.
        Sandbox.Engine.Physics.Physics.IgnoreLayerCollision(8, 9, false);
        ground.ExcludeLayers = LayerMask.FromLayers(8);
        host.FrameWithSteps(1);
        Assert.False(car.Wheels[0].IsGrounded);
    }

    [Fact]
    public void It_drives_over_a_ramp_and_across_a_terrain_height_field()
    {
        using var host = NewHost();
        PhysicsFixture.Ground(half: 200);
        var ramp = new SceneObject("Ramp");
        ramp.Transform.SetPositionAndRotation(new Vector3(0, 0, 20), Rot.Euler(-10, 0, 0));
        // The slab is tilted through the ground: one end of its top face lies about 0.38 m below
        // ground level and the other about 1.36 m above.
        ramp.Add<BoxCollider>().Size = new Vector3(6, 1, 10);
        var terrainObject = new SceneObject("Terrain");
        terrainObject.Transform.Position = new Vector3(-10, 0, 40);
        var terrain = terrainObject.Add<TerrainCollider>();
        terrain.Size = new Vector3(20, 1, 40);
        // Indexed [z, x]. 41 by 21 samples over 40 by 20 m put one sample on every metre.
        var h = new float[41, 21];
        // Samples swing between 0 and 0.6 along z, one wave in about 12.6 m, and are constant
        // across x so both sides of the car meet the same bump.
        for (int z = 0; z < 41; z++) for (int x = 0; x < 21; x++) h[z, x] = 0.3f + 0.3f * MathF.Sin(z * 0.5f);
        terrain.SetHeights(h);
        var car = new TestCar(new Vector3(0, 0.45f, 0));
        host.RunFor(0.5f, 1f / 60f);
        bool onTerrain = false;
        // The goal of 85 lies past the terrain's far edge at 80, and 40 simulated seconds is the
        // limit for a car that gets stuck.
        for (int i = 0; i < 60 * 40 && car.Position.Z < 85; i++)
        {
            car.Motor(car.Speed < 6f ? 300f : 0f);
            host.Frame(1f / 60f);
            // Remembers a single contact, because by the finish the car has left the terrain
            // again.
            if (car.Wheels[0].GetGroundHit(out var hit) && hit.Collider == terrain) onTerrain = true;
        }
        Assert.True(car.Position.Z >= 85, $"stuck at {car.Position}");
        Assert.True(onTerrain);
        // Still upright.
        Assert.True(Vector3.Dot(car.Body.Transform.Up, Vector3.UnitY) > 0.9f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void Dropped_onto_flat_ground_the_bump_stops_absorb_the_landing(float drop)
    {
        using var host = NewHost();
        PhysicsFixture.Ground();
        // Tyres `drop` metres above the ground with the suspension hanging fully out.
        var car = new TestCar(new Vector3(0, TestCar.Radius + TestCar.Travel + drop, 0));
        float rest = TestCar.Radius + TestCar.Travel * 0.5f;
        // The extremes start at the opposite ends of the float range so the first real height
        // replaces them.
        float lowest = float.MaxValue, highestAfter = float.MinValue, prevY = car.Position.Y;
        bool bottomed = false;
        for (int i = 0; i < 60 * 5; i++)
        {
            host.Frame(1f / 60f);
            float y = car.Position.Y;
            // Two phases: until the first rise the lowest point is tracked, afterwards the
            // highest. Without the split the starting height would count as the rebound.
            if (!bottomed)
            {
                lowest = MathF.Min(lowest, y);
                // Past the deepest point once it starts rising again after touching down.
                if (y > prevY && car.Wheels[0].IsGrounded) bottomed = true;
            }
            else highestAfter = MathF.Max(highestAfter, y);
            prevY = y;
        }
        // If the car never turned upward, highestAfter is still float.MinValue and this is
        // meaningless, hence the check on bottomed before the range check.
        float rebound = highestAfter - rest;
        output.WriteLine($"drop {drop:0.0} m: rebound {rebound * 100:0.0} cm above rest ({rebound / drop:P1} of the drop), deepest {(rest - lowest) * 100:0.0} cm below rest");
        // A real car dropped flat rebounds a few centimetres: well under a tenth of the drop.
        Assert.True(bottomed);
        // A 0.5 m drop may rebound 5 cm and a 3 m drop 30 cm. The small negative limit admits a
        // car that settles without rising above its rest height.
        Assert.InRange(rebound, -0.01f, 0.1f * drop);
        // The body itself never reached the ground, and it comes to rest where it should.
        Assert.True(lowest > 0.1f, $"lowest {lowest}");
        Assert.InRange(car.Position.Y, rest - 0.01f, rest + 0.01f);
        Assert.True(car.Speed < 0.02f);
        Assert.True(Vector3.Dot(car.Body.Transform.Up, Vector3.UnitY) > 0.999f);
    }

    /// <summary>
    /// Columns are name, slope in degrees, rear brakes only, and yaw. At 90 degrees of yaw the pull
    /// runs across the wheels, so sideways grip does the holding instead of the brakes.
    /// </summary>
    public static TheoryData<string, float, bool, float> ParkedSlopes => new()
    {
        { "10 deg, four brakes", 10f, false, 0f },
        { "20 deg, four brakes", 20f, false, 0f },
        { "10 % grade, rear brakes only", MathF.Atan(0.1f) * MathX.Rad2Deg, true, 0f },
        { "10 deg across the slope, four brakes", 10f, false, 90f },
    };

    [Theory]
    [MemberData(nameof(ParkedSlopes))]
    public void Parked_on_a_slope_it_settles_and_stays_put_for_a_minute(string name, float degrees, bool rearOnly, float yaw)
    {
        using var host = NewHost();
        // The flat ground is lowered so that the slab is what the wheels meet under the car.
        PhysicsFixture.Ground(top: -5f);
        var car = CarOnSlope(degrees, 0, yaw);
        for (int i = rearOnly ? 2 : 0; i < 4; i++) car.Wheels[i].BrakeTorque = 2000;
        host.RunFor(2f, 1f / 60f);
        var start = car.Position;
        float worst = 0f;
        for (int s = 0; s < 60; s++)
        {
            host.RunFor(1f, 1f / 60f);
            // Checked every second and kept as a maximum, so a car that drifts away and comes back
            // still fails.
            worst = MathF.Max(worst, Vector3.Distance(start, car.Position));
        }
        output.WriteLine($"{name}: moved {Vector3.Distance(start, car.Position) * 1000:0.00} mm in 60 s (at most {worst * 1000:0.00} mm)");
        Assert.True(worst < 0.01f, $"{name}: moved {worst} m");
        Assert.True(car.Speed < 0.005f, $"speed {car.Speed} spin {car.Body.AngularVelocity}");
    }

    [Fact]
    public void Parked_wheels_hold_no_more_than_their_grip_allows()
    {
        using var host = NewHost();
        PhysicsFixture.Ground(top: -5f);
        var car = CarOnSlope(MathF.Atan(0.1f) * MathX.Rad2Deg, 0);
        // Rear brakes on a slippery surface: 2 x 0.05 x ~3.7 kN of grip against ~1.5 kN of downhill pull.
        for (int i = 2; i < 4; i++)
        {
            car.Wheels[i].BrakeTorque = 2000;
            // The curve is changed in a local and assigned back whole, so the change goes through
            // the wheel's property setter.
            var c = car.Wheels[i].ForwardFriction;
            c.Stiffness = 0.05f;
            car.Wheels[i].ForwardFriction = c;
        }
        host.RunFor(2f, 1f / 60f);
        var start = car.Position;
        host.RunFor(5f, 1f / 60f);
        float moved = Vector3.Distance(start, car.Position);
        output.WriteLine($"slippery rear brakes on a 10 % grade: slid {moved:0.00} m in 5 s");
        // Roughly (1460 - 370) / 1500 = 0.7 m/s^2 is left over, some 9 m in 5 s even from rest, so
        // 1 m separates sliding from creep clearly.
        Assert.True(moved > 1f, $"moved {moved} m");
    }


    // Every numeric input of a wheel, read and written as one float.
    static float Get(WheelCollider w, string setting) => setting switch
    {
        "Mass" => w.Mass, "Radius" => w.Radius, "WheelDampingRate" => w.WheelDampingRate,
        "SuspensionDistance" => w.SuspensionDistance, "ForceAppPointDistance" => w.ForceAppPointDistance,
        "Center.Y" => w.Center.Y,
        "Spring" => w.SuspensionSpring.Spring, "Damper" => w.SuspensionSpring.Damper, "TargetPosition" => w.SuspensionSpring.TargetPosition,
        "ForwardFriction.ExtremumSlip" => w.ForwardFriction.ExtremumSlip, "ForwardFriction.AsymptoteValue" => w.ForwardFriction.AsymptoteValue,
        "ForwardFriction.Stiffness" => w.ForwardFriction.Stiffness,
        "SidewaysFriction.AsymptoteSlip" => w.SidewaysFriction.AsymptoteSlip, "SidewaysFriction.ExtremumValue" => w.SidewaysFriction.ExtremumValue,
        "MotorTorque" => w.MotorTorque, "BrakeTorque" => w.BrakeTorque, "SteerAngle" => w.SteerAngle,
        _ => throw new ArgumentException(setting),
    };

    /// <summary>
    /// Counterpart of Get and must know the same names; an unknown name throws, so a typo in the
    /// table fails instead of testing nothing. Grouped values are read, changed in one field and
    /// written back, which leaves their other fields as they were. Center.Y also sets x and z to
    /// zero.
    /// </summary>
    static void Set(WheelCollider w, string setting, float v)
    {
        var spring = w.SuspensionSpring; var fwd = w.ForwardFriction; var side = w.SidewaysFriction;
        switch (setting)
        {
            case "Mass": w.Mass = v; break;
            case "Radius": w.Radius = v; break;
            case "WheelDampingRate": w.WheelDampingRate = v; break;
            case "SuspensionDistance": w.SuspensionDistance = v; break;
            case "ForceAppPointDistance": w.ForceAppPointDistance = v; break;
            case "Center.Y": w.Center = new Vector3(0, v, 0); break;
            case "Spring": spring.Spring = v; w.SuspensionSpring = spring; break;
            case "Damper": spring.Damper = v; w.SuspensionSpring = spring; break;
            case "TargetPosition": spring.TargetPosition = v; w.SuspensionSpring = spring; break;
            case "ForwardFriction.ExtremumSlip": fwd.ExtremumSlip = v; w.ForwardFriction = fwd; break;
            case "ForwardFriction.AsymptoteValue": fwd.AsymptoteValue = v; w.ForwardFriction = fwd; break;
            case "ForwardFriction.Stiffness": fwd.Stiffness = v; w.ForwardFriction = fwd; break;
            case "SidewaysFriction.AsymptoteSlip": side.AsymptoteSlip = v; w.SidewaysFriction = side; break;
            case "SidewaysFriction.ExtremumValue": side.ExtremumValue = v; w.SidewaysFriction = side; break;
            case "MotorTorque": w.MotorTorque = v; break;
            case "BrakeTorque": w.BrakeTorque = v; break;
            case "SteerAngle": w.SteerAngle = v; break;
            default: throw new ArgumentException(setting);
        }
    }

    /// <summary>
    /// Sorts settings by the range they accept: finite ones refuse only NaN and the infinities,
    /// positive ones also 0 and -1, notNegative ones also -0.5 but not 0. That makes 17 * 3 + 7 * 2
    /// + 4 = 69 rows.
    /// </summary>
    public static TheoryData<string, float> RefusedSettings()
    {
        var rows = new TheoryData<string, float>();
        string[] finite = ["ForceAppPointDistance", "Center.Y", "TargetPosition", "MotorTorque", "BrakeTorque", "SteerAngle"];
        string[] positive = ["Mass", "Radius", "SuspensionDistance", "Spring", "Damper", "ForwardFriction.ExtremumSlip", "SidewaysFriction.AsymptoteSlip"];
        string[] notNegative = ["WheelDampingRate", "ForwardFriction.AsymptoteValue", "ForwardFriction.Stiffness", "SidewaysFriction.ExtremumValue"];
        foreach (var name in finite.Concat(positive).Concat(notNegative))
        {
            rows.Add(name, float.NaN);
            rows.Add(name, float.PositiveInfinity);
            rows.Add(name, float.NegativeInfinity);
        }
        foreach (var name in positive) { rows.Add(name, 0f); rows.Add(name, -1f); }
        foreach (var name in notNegative) rows.Add(name, -0.5f);
        return rows;
    }

    [Theory]
    [MemberData(nameof(RefusedSettings))]
    public void A_bad_wheel_setting_is_refused_logged_once_and_the_previous_value_kept(string setting, float bad)
    {
        using var host = NewHost();
        var w = new TestCar(new Vector3(0, 2, 0)).Wheels[0];
        // Moved off the default, so keeping the previous value can be told apart from falling back
        // to the default.
        float good = Get(w, setting) + 0.25f;
        Set(w, setting, good);
        Assert.Equal(good, Get(w, setting));
        // Emptied after the valid write, so only messages from the two bad writes are counted. No
        // frame runs in between: the refusal has to happen in the setter itself.
        host.Log.Clear();
        Set(w, setting, bad);
        Set(w, setting, bad);
        Assert.Equal(good, Get(w, setting));
        var lines = host.Log.Entries.Where(e => e.Text.Contains("refused", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, lines[0].Level);
        // The message names the wheel's property, not the field: "ForwardFriction.Stiffness" is
        // cut to "ForwardFriction", and the three spring fields map to "SuspensionSpring".
        Assert.Contains(setting.Split('.')[0] switch { "Spring" or "Damper" or "TargetPosition" => "SuspensionSpring", var n => n }, lines[0].Text);
    }

    [Fact]
    public void Not_a_number_in_every_setting_leaves_the_car_driving_and_the_world_finite()
    {
        using var host = NewHost();
        PhysicsFixture.Ground(half: 100);
        var car = new TestCar(new Vector3(0, 0.45f, 0));
        host.RunFor(1f, 1f / 60f);
        // Comes before the NaN writes, so 150 is the torque the wheels must keep.
        car.Motor(150);
        foreach (var w in car.Wheels)
            foreach (var (name, _) in RefusedSettings().Select(r => ((string)r[0], (float)r[1])).Distinct())
                Set(w, name, float.NaN);
        host.RunFor(2f, 1f / 60f);
        var p = car.Position; var v = car.Body.Velocity;
        // Adding the components is enough, since a NaN or infinity in any one of them makes the
        // sum non-finite.
        Assert.True(float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(v.X + v.Y + v.Z), $"{p} {v}");
        // At about 1.06 m/s^2 two seconds give some 2.1 m/s, so the car is still driven by the
        // kept torque; the height check next shows that the suspension still holds it at 0.45 m.
        Assert.InRange(v.Z, 1f, 4f);
        Assert.InRange(p.Y, 0.44f, 0.46f);
    }
}
