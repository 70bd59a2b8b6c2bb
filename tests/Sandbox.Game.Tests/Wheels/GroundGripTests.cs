/*
 * Puts a settled sedan on one named ground and checks that the table entry found for it reaches
 * the friction and damping of its wheel colliders. Two tests check the index and the raw table
 * values, one compares the resulting acceleration on two grounds, and the last adds the factors
 * that scale those values. Each run builds its own host through WheelWorld, so settings made on
 * one car do not reach the next.
 */
using Sandbox.Engine.Core;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Wheels;

/// <summary>The ground under each wheel sets its friction as the ground table says.</summary>
public class GroundGripTests
{
    /// <summary>
    /// The numbers are positions in the ground table, so reordering that table breaks these rows.
    /// </summary>
    public static TheoryData<string, int> Grounds => new()
    {
        { Texts.GroundAsphalt, 0 },
        { Texts.GroundIce, 5 },
        { Texts.GroundMud, 4 },
    };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void EachWheelTakesTheStiffnessAndDampingOfItsGround(string groundName, int expectedIndex)
    {
        using var host = WheelWorld.NewHost(groundName);
        var car = WheelWorld.SettledSedan(host);
        var entry = VHX_Core.GroundMaterials.frictions[expectedIndex];
        foreach (var w in WheelWorld.Wheels(car))
        {
            var wc = w.GetWheelCollider()!;
            // Contact is checked first because a wheel in the air also reports index 0, which
            // would let the asphalt row pass for the wrong reason.
            Assert.True(w.isGrounded);
            Assert.Equal(expectedIndex, w.groundIndex);
            Assert.Equal(entry.forwardStiffness, wc.ForwardFriction.Stiffness, 4);
            Assert.Equal(entry.sidewaysStiffness, wc.SidewaysFriction.Stiffness, 4);
            Assert.Equal(entry.damp, wc.WheelDampingRate, 4);
        }
    }

    [Fact]
    public void UnknownGroundUsesTheFirstEntry()
    {
        using var host = WheelWorld.NewHost(groundName: null);
        var car = WheelWorld.SettledSedan(host);
        Assert.All(WheelWorld.Wheels(car), w => Assert.Equal(0, w.groundIndex));
    }

    [Fact]
    public void OnIceTheSameThrottleGainsLessSpeedThanOnAsphalt()
    {
        // Each call has its own host, disposed before the next call, so both drives start from the
        // same settled state.
        float Drive(string groundName)
        {
            using var host = WheelWorld.NewHost(groundName);
            var car = WheelWorld.SettledSedan(host);
            // Traction control would cut torque on ice, and the result would then no longer show
            // the effect of grip alone.
            car.TCS = false;
            car.throttleInput = 1f;
            host.RunFor(3f);
            return WheelWorld.ForwardSpeed(car);
        }

        float asphalt = Drive(Texts.GroundAsphalt), ice = Drive(Texts.GroundIce);
        // The sedan must really move on asphalt before the ratio means anything. At 10 m/s on
        // asphalt, for example, ice must stay below 6 m/s.
        Assert.True(asphalt > 2f, $"asphalt {asphalt} ice {ice}");
        Assert.True(ice < asphalt * 0.6f, $"ice {ice} asphalt {asphalt}");
    }

    // Wheel order: front left, front right, rear left, rear right. Asphalt: stiffness 1, damp 0.1.
    public static TheoryData<string, float, float, bool, float, float[], float[], float> StiffnessRows => new()
    {
        // name, handbrake, throttle, deflated, grip (both), forward stiffness, sideways stiffness, damping
        { "plain", 0f, 0f, false, 1f, new[] { 1f, 1f, 1f, 1f }, new[] { 1f, 1f, 1f, 1f }, 0.1f },
        { "handbrake above 0.75 loosens the rear sideways", 0.8f, 0f, false, 1f, new[] { 1f, 1f, 1f, 1f }, new[] { 1f, 1f, 0.75f, 0.75f }, 0.1f },
        { "handbrake at 0.75 does not", 0.75f, 0f, false, 1f, new[] { 1f, 1f, 1f, 1f }, new[] { 1f, 1f, 1f, 1f }, 0.1f },
        { "flat tyres halve both", 0f, 0f, true, 1f, new[] { 0.5f, 0.5f, 0.5f, 0.5f }, new[] { 0.5f, 0.5f, 0.5f, 0.5f }, 0.1f },
        { "grip multiplies", 0f, 0f, false, 1.2f, new[] { 1.2f, 1.2f, 1.2f, 1.2f }, new[] { 1.2f, 1.2f, 1.2f, 1.2f }, 0.1f },
        { "throttle frees the wheel", 0f, 0.25f, false, 1f, new[] { 1f, 1f, 1f, 1f }, new[] { 1f, 1f, 1f, 1f }, 0.075f },
    };

    /// <summary>
    /// The rows change one factor at a time from the plain case. A handbrake of 0.8 takes the rear
    /// sideways stiffness from 1 to 0.75, while exactly 0.75 changes nothing, so the threshold is
    /// exclusive. Throttle 0.25 takes damping from 0.1 to 0.075, which is 0.1 × (1 − 0.25).
    /// </summary>
    [Theory]
    [MemberData(nameof(StiffnessRows))]
    public void StiffnessIsGroundTimesGripHandbrakeAndFlatTyre(string name, float handbrake, float throttle, bool deflated,
        float grip, float[] forward, float[] sideways, float damping)
    {
        using var host = WheelWorld.NewHost(Texts.GroundAsphalt);
        var car = WheelWorld.SettledSedan(host);
        car.TCS = false;
        // With both assists off, the expected numbers hold only the ground, grip, handbrake, tyre
        // and throttle factors.
        car.tractionHelper = false;
        var wheels = WheelWorld.Wheels(car);
        foreach (var w in wheels)
        {
            w.forwardGrip = w.sidewaysGrip = grip;
            if (deflated) w.Deflate();
        }
        car.handbrakeInput = handbrake;
        car.throttleInput = throttle;
        // The wheels work out stiffness and damping while the simulation steps, so the inputs set
        // above show in the colliders only after this frame.
        host.FrameWithSteps(1);

        for (int i = 0; i < 4; i++)
        {
            var wc = wheels[i].GetWheelCollider()!;
            // Index i relies on WheelWorld.Wheels returning front left, front right, rear left,
            // rear right, the order the expected arrays use.
            Assert.True(MathF.Abs(forward[i] - wc.ForwardFriction.Stiffness) < 1e-4f, $"{name}: forward {i} {wc.ForwardFriction.Stiffness}");
            Assert.True(MathF.Abs(sideways[i] - wc.SidewaysFriction.Stiffness) < 1e-4f, $"{name}: sideways {i} {wc.SidewaysFriction.Stiffness}");
            Assert.True(MathF.Abs(damping - wc.WheelDampingRate) < 1e-4f, $"{name}: damping {i} {wc.WheelDampingRate}");
        }
    }
}
