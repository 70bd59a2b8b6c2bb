using System.Numerics;
using Sandbox.Engine.Physics;

namespace Sandbox.Engine.Tests.Physics;

public class WheelSolverTests
{
    static readonly FrictionCurve Fwd = new(0.4f, 1f, 0.8f, 0.5f);   // 0.4/1, 0.8/0.5
    const float Dt = 0.02f;

    static TyreInput Wheel(float vLong = 0, float vLat = 0, float motor = 0, float brake = 0, float gLong = 0) => new()
    {
        Load = 375 * 9.81f, SprungMass = 375, Radius = 0.35f, Inertia = 0.5f * 60 * 0.35f * 0.35f,
        MotorTorque = motor, BrakeTorque = brake, Damping = 0.25f, VLong = vLong, VLat = vLat, GLong = gLong,
        Forward = Fwd, Sideways = FrictionCurve.DefaultSideways,
    };

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0.75f)]     // half the extremum slip: t(2 - t) with t = 0.5
    [InlineData(0.4f, 1f)]        // the extremum
    [InlineData(-0.4f, 1f)]       // magnitude only
    [InlineData(0.6f, 0.75f)]     // halfway along the smooth fall
    [InlineData(0.8f, 0.5f)]      // the asymptote
    [InlineData(5f, 0.5f)]
    [InlineData(float.NaN, 0f)]
    public void Friction_curve_rises_to_the_extremum_and_falls_smoothly_to_the_asymptote(float slip, float expected)
    {
        Assert.Equal(expected, Fwd.Evaluate(slip), 4);
    }

    [Fact]
    public void A_freely_rolling_wheel_makes_no_force_and_no_slip()
    {
        float v = 20, omega = v / 0.35f;
        WheelSolver.Step(ref omega, Wheel(vLong: v), Dt, out var o);
        Assert.InRange(MathF.Abs(o.ForwardSlip), 0, 0.05f);
        Assert.InRange(MathF.Abs(o.SidewaysSlip), 0, 0.05f);
        Assert.InRange(MathF.Abs(o.ForceLong), 0, 50f);
        Assert.False(o.Locked);
    }

    [Fact]
    public void A_locked_wheel_sliding_forward_has_slip_minus_one_and_the_asymptote_force()
    {
        float omega = 0;
        WheelSolver.Step(ref omega, Wheel(vLong: 20, brake: 10000), Dt, out var o);
        Assert.True(o.Locked);
        Assert.Equal(0f, omega);
        Assert.Equal(-1f, o.ForwardSlip, 4);
        Assert.Equal(-0.5f * 375 * 9.81f, o.ForceLong, 0);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.01f)]
    [InlineData(-0.02f)]
    public void A_braked_wheel_at_rest_cancels_gravity_along_a_slope(float creep)
    {
        float gAlong = -9.81f * MathF.Sin(MathF.Atan(0.1f)); // 10 % slope, downhill is backwards
        float omega = 0;
        WheelSolver.Step(ref omega, Wheel(vLong: creep, brake: 3000, gLong: gAlong), Dt, out var o);
        Assert.True(o.Locked);
        // Velocity after the step: creep + (F/m + g) dt must be zero.
        float vAfter = creep + (o.ForceLong / 375 + gAlong) * Dt;
        Assert.Equal(0f, vAfter, 4);
    }

    [Theory]
    [InlineData(750f, 1f, true)]      // half the car on this wheel: the grip (~3.7 kN) holds 732 N of pull
    [InlineData(1500f, 1f, true)]
    [InlineData(1500f, 0.02f, false)] // ice: 0.02 x 3.7 kN cannot hold 1.46 kN, the tyre slides at its grip
    public void A_parked_wheel_holds_the_mass_it_is_given_up_to_its_grip(float holdMass, float stiffness, bool holds)
    {
        float gAlong = -9.81f * MathF.Sin(MathF.Atan(0.1f));
        float omega = 0;
        var w = Wheel(brake: 3000, gLong: gAlong);
        w.HoldMass = holdMass;
        w.Forward.Stiffness = stiffness;
        WheelSolver.Step(ref omega, w, Dt, out var o);
        Assert.True(o.Locked);
        Assert.Equal(holds, o.Held);
        if (holds) Assert.Equal(0f, (o.ForceLong / holdMass + gAlong) * Dt, 4);
        else Assert.Equal(Fwd.Peak * stiffness * w.Load, o.ForceLong, 1);
    }

    [Fact]
    public void A_parked_wheel_pulls_its_contact_back_toward_its_spot()
    {
        float omega = 0;
        var w = Wheel(brake: 3000);
        w.Anchored = true;
        w.DriftLong = 0.004f;
        w.DriftLat = -0.002f;
        WheelSolver.Step(ref omega, w, Dt, out var o);
        Assert.True(o.Held);
        Assert.True(o.ForceLong < 0 && o.ForceLat > 0);
        // Part of the drift back per step, not all of it: no overshoot.
        float back = -o.ForceLong / 375 * Dt * Dt;
        Assert.InRange(back, 0.0001f, 0.004f);
    }

    [Fact]
    public void Sideways_slip_has_the_sign_of_the_lateral_velocity_and_the_force_opposes_it()
    {
        float omega = 10 / 0.35f;
        WheelSolver.Step(ref omega, Wheel(vLong: 10, vLat: 2), Dt, out var right);
        Assert.True(right.SidewaysSlip > 0);
        Assert.True(right.ForceLat < 0);
        WheelSolver.Step(ref omega, Wheel(vLong: 10, vLat: -2), Dt, out var left);
        Assert.True(left.SidewaysSlip < 0);
        Assert.True(left.ForceLat > 0);
        // Never more than what stops the lateral motion within the step.
        WheelSolver.Step(ref omega, Wheel(vLong: 10, vLat: 0.001f), Dt, out var tiny);
        Assert.InRange(-tiny.ForceLat, 0, 375 * 0.001f / Dt + 1e-3f);
    }

    [Fact]
    public void Motor_torque_drives_a_one_dimensional_car_smoothly_to_speed_and_a_locked_stop_matches_the_curve()
    {
        // One wheel carrying a quarter car: integrate the body with the wheel's force.
        float v = 0, omega = 0, x = 0;
        float prevA = float.NaN;
        int signChanges = 0;
        for (int i = 0; i < 500; i++)
        {
            WheelSolver.Step(ref omega, Wheel(vLong: v, motor: 400), Dt, out var o);
            float a = o.ForceLong / 375;
            if (!float.IsNaN(prevA) && MathF.Sign(a) != MathF.Sign(prevA)) signChanges++;
            prevA = a;
            v += a * Dt;
            Assert.True(float.IsFinite(v) && float.IsFinite(omega));
        }
        Assert.Equal(0, signChanges);
        // 400 N m at 0.35 m is about 1143 N on 375 kg: ~3 m/s^2, less a little to spin the wheel up.
        Assert.InRange(v, 25f, 31f);

        // Now full brake from there: the wheel locks and the car stops in v^2 / (2 * 0.5 g).
        float v0 = v, expected = v0 * v0 / (2 * 0.5f * 9.81f);
        for (int i = 0; i < 2000 && v > 0; i++)
        {
            WheelSolver.Step(ref omega, Wheel(vLong: v, brake: 5000), Dt, out var o);
            v = MathF.Max(0, v + o.ForceLong / 375 * Dt);
            x += v * Dt;
        }
        Assert.Equal(0f, v);
        Assert.InRange(x, expected * 0.95f, expected * 1.05f);
    }

    [Fact]
    public void Sprung_masses_balance_the_body_about_its_centre_of_mass()
    {
        var wheels = new[] { new Vector2(-0.8f, 1.4f), new Vector2(0.8f, 1.4f), new Vector2(-0.8f, -1.4f), new Vector2(0.8f, -1.4f) };
        var m = new float[4];
        WheelSolver.SprungMasses(wheels, Vector2.Zero, 1500, m);
        Assert.All(m, v => Assert.Equal(375f, v, 2));

        WheelSolver.SprungMasses(wheels, new Vector2(0, 0.35f), 1500, m);
        Assert.Equal(1500f, m.Sum(), 1);
        Assert.True(m[0] > m[2]);
        // The weighted wheel position is the centre of mass.
        float zc = (m[0] * 1.4f + m[1] * 1.4f - m[2] * 1.4f - m[3] * 1.4f) / 1500;
        Assert.Equal(0.35f, zc, 3);

        // A centre of mass beyond the front axle: rear shares clamp to zero, the front carries everything.
        WheelSolver.SprungMasses(wheels, new Vector2(0, 3f), 1500, m);
        Assert.Equal(0f, m[2]);
        Assert.Equal(1500f, m.Sum(), 1);

        // Two wheels on one axle (a trailer): balanced across the axle only.
        var two = new[] { new Vector2(-1, 0), new Vector2(1, 0) };
        var m2 = new float[2];
        WheelSolver.SprungMasses(two, new Vector2(0.5f, -2f), 1000, m2);
        Assert.Equal(750f, m2[1], 1);
        Assert.Equal(250f, m2[0], 1);
    }
}
