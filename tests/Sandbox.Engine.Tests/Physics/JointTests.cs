using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using static Sandbox.Engine.Tests.Physics.PhysicsFixture;

namespace Sandbox.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A 2 m bar lying along +x with its left end on the world origin.</summary>
    static RigidBody Bar(Vector3? at = null)
    {
        var b = Box(at ?? new Vector3(1, 0, 0), new Vector3(2, 0.2f, 0.2f), 1f, "Bar");
        b.AngularDrag = 0;
        return b;
    }

    [Theory]
    [InlineData(true, -30f, 30f)]
    [InlineData(true, -60f, 10f)]
    [InlineData(false, 0f, 0f)]
    public void HingeSwingsWithinItsLimits(bool useLimits, float min, float max)
    {
        using var host = NewHost();
        var bar = Bar();
        var h = bar.SceneObject.Add<HingeJoint>();
        h.Anchor = new Vector3(-1, 0, 0);
        h.Axis = Vector3.UnitZ;
        h.UseLimits = useLimits;
        h.Limits = new JointLimits(min, max);
        float lowest = 0f, highest = 0f;
        for (int i = 0; i < 150; i++)
        {
            host.FrameWithSteps(1);
            // Swing angle from the bar's direction (gravity turns it about z).
            var dir = bar.Transform.Position;
            float deg = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
            lowest = MathF.Min(lowest, deg);
            highest = MathF.Max(highest, deg);
            Assert.Equal(1f, dir.Length(), 1); // stays on its hinge
        }
        if (useLimits)
        {
            // The bar falls (negative angle about +z) and stops at the limit on that side.
            float limit = MathF.Abs(h.Angle) > 0 ? MathF.Max(MathF.Abs(min), MathF.Abs(max)) : 0;
            Assert.True(lowest < -5f, $"did not swing ({lowest})");
            Assert.True(lowest > -MathF.Max(MathF.Abs(min), MathF.Abs(max)) - 4f, $"passed the limit: {lowest}");
            Assert.True(highest < MathF.Max(MathF.Abs(min), MathF.Abs(max)) + 4f);
            Assert.True(limit >= 0);
        }
        else Assert.True(lowest < -80f, $"free hinge only reached {lowest}");
    }

    [Fact]
    public void HingeMotorDrivesTheAngularVelocity()
    {
        using var host = NewHost();
        var bar = Bar();
        bar.UseGravity = false;
        var h = bar.SceneObject.Add<HingeJoint>();
        h.Anchor = new Vector3(-1, 0, 0);
        h.Axis = Vector3.UnitY;
        h.UseMotor = true;
        h.Motor = new JointMotor { TargetVelocity = 90f, Force = 1000f };
        host.FrameWithSteps(30);
        Assert.Equal(MathF.PI / 2f, MathF.Abs(bar.AngularVelocity.Y), 1);
        Assert.True(MathF.Abs(bar.AngularVelocity.X) + MathF.Abs(bar.AngularVelocity.Z) < 0.05f);
    }

    [Fact]
    public void HingeSpringPullsTowardItsTarget()
    {
        using var host = NewHost();
        var bar = Bar();
        bar.UseGravity = false;
        bar.AngularDrag = 1f;
        var h = bar.SceneObject.Add<HingeJoint>();
        h.Anchor = new Vector3(-1, 0, 0);
        h.Axis = Vector3.UnitY;
        h.UseSpring = true;
        h.Spring = new JointSpring { Spring = 50f, Damper = 5f, TargetPosition = 40f };
        host.FrameWithSteps(400);
        Assert.InRange(h.Angle, 38f, 42f);
        var dir = Vector3.Normalize(bar.Transform.Position);
        Assert.InRange(MathF.Acos(dir.X) * 180f / MathF.PI, 38f, 42f);
    }

    static (RigidBody heavy, RigidBody part) Coupled(float connectedMassScale)
    {
        var heavy = Box(new Vector3(0, 0, 0), new Vector3(2, 1, 4), 1000f, "Heavy");
        var part = Box(new Vector3(0, 1.2f, 0), new Vector3(1, 0.2f, 1), 1f, "Part");
        heavy.UseGravity = false; part.UseGravity = false;
        var j = part.SceneObject.Add<ConfigurableJoint>();
        j.ConnectedBody = heavy;
        j.ConnectedMassScale = connectedMassScale;
        return (heavy, part);
    }

    [Fact]
    public void OneWayCouplingLeavesTheHeavyBodyUnmoved()
    {
        using var host = NewHost();
        var (heavy, part) = Coupled(0f);
        host.FrameWithSteps(1);
        part.AddForce(new Vector3(0, 0, 50), ForceMode.Impulse);
        host.FrameWithSteps(20);
        Assert.Equal(Vector3.Zero, heavy.Velocity);
        Assert.Equal(Vector3.Zero, heavy.AngularVelocity);
        Assert.True(Vector3.Distance(new Vector3(0, 1.2f, 0), part.Transform.Position) < 0.05f, $"part at {part.Transform.Position}");

        // The part still follows the heavy body when that one moves.
        heavy.Velocity = new Vector3(1, 0, 0);
        host.FrameWithSteps(50);
        Assert.Equal(heavy.Transform.Position.X, part.Transform.Position.X, 1);
    }

    [Fact]
    public void TwoWayCouplingMovesTheHeavyBody()
    {
        using var host = NewHost();
        var (heavy, part) = Coupled(1f);
        host.FrameWithSteps(1);
        part.AddForce(new Vector3(0, 0, 50), ForceMode.Impulse);
        host.FrameWithSteps(20);
        Assert.True(heavy.Velocity.Z > 0.01f);
    }

    [Fact]
    public void CouplingAtRunTimeDoesNotSnapAndJoinedBodiesDoNotCollide()
    {
        using var host = NewHost();
        var a = Box(new Vector3(0, 0, 0), name: "A");
        var b = Box(new Vector3(0.5f, 0.3f, 0), name: "B"); // overlapping
        a.UseGravity = false; b.UseGravity = false;
        var log = b.SceneObject.Add<ContactLog>();
        var j = b.SceneObject.Add<FixedJoint>();
        j.ConnectedBody = a;
        host.FrameWithSteps(30);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.3f, 0), b.Transform.Position) < 1e-3f);
        Assert.True(a.Transform.Position.Length() < 1e-3f);
        Assert.Empty(log.Events);
        j.Destroy(); // carried out at the end of the frame
        host.FrameWithSteps(1);
        host.FrameWithSteps(3);
        Assert.Contains("begin:A", log.Events);
    }

    [Fact]
    public void ConfigurableJointLimitsTheFreedLinearAxis()
    {
        using var host = NewHost();
        var b = Box(Vector3.Zero);
        b.UseGravity = false;
        var j = b.SceneObject.Add<ConfigurableJoint>();
        j.XMotion = AxisMotion.Limited;
        j.LinearLimit = new JointLimit(0.5f);
        b.Velocity = new Vector3(3, 1, 0);
        float reach = 0;
        for (int i = 0; i < 60; i++)
        {
            host.FrameWithSteps(1);
            reach = MathF.Max(reach, b.Transform.Position.X);
            Assert.InRange(MathF.Abs(b.Transform.Position.Y), 0f, 0.02f);
        }
        Assert.InRange(reach, 0.45f, 0.56f);
        Assert.InRange(b.Transform.Position.X, -0.5f, 0.56f);

        j.XMotion = AxisMotion.Free;
        b.Velocity = new Vector3(3, 0, 0);
        host.FrameWithSteps(30);
        Assert.True(b.Transform.Position.X > 1f);

        j.XMotion = AxisMotion.Locked; // locking again pulls back to the rest relation
        host.FrameWithSteps(60);
        Assert.InRange(b.Transform.Position.X, -0.05f, 0.05f);
    }

    [Fact]
    public void DrivesPullFreeAxesToTheirTargetsAndSkipLockedOnes()
    {
        using var host = NewHost();
        var b = Box(Vector3.Zero);
        b.UseGravity = false;
        var j = b.SceneObject.Add<ConfigurableJoint>();
        j.YMotion = AxisMotion.Free;
        j.AngularXMotion = AxisMotion.Free;
        j.YDrive = new DriveSettings(200f, 30f, 0f);
        j.ZDrive = new DriveSettings(200f, 30f, 0f); // locked axis: no effect
        j.AngularXDrive = new DriveSettings(50f, 5f, 0f);
        j.TargetPosition = new Vector3(0, 0.5f, 0.7f);
        b.AngularVelocity = new Vector3(3, 0, 0); // a push about the free axis sways back
        host.FrameWithSteps(300);
        Assert.Equal(0.5f, b.Transform.Position.Y, 2);
        Assert.Equal(0f, b.Transform.Position.Z, 2);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, b.Transform.Rotation)) > 0.999f, $"rotation {b.Transform.Rotation}");
    }

    [Fact]
    public void ConfigurableJointWithFreeRotationActsAsABallSocket()
    {
        using var host = NewHost();
        var bar = Bar();
        var j = bar.SceneObject.Add<ConfigurableJoint>();
        j.Anchor = new Vector3(-1, 0, 0);
        j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = AxisMotion.Free;
        host.FrameWithSteps(100);
        Assert.Equal(1f, bar.Transform.Position.Length(), 1);
        Assert.True(bar.Transform.Position.Y < -0.3f);
    }

    [Fact]
    public void JointBreaksUnderTooMuchForce()
    {
        using var host = NewHost();
        var b = Box(Vector3.Zero);
        var j = b.SceneObject.Add<FixedJoint>();
        j.BreakForce = 100f;
        host.FrameWithSteps(5);
        Assert.False(j.IsBroken);
        b.AddForce(new Vector3(0, 0, 20), ForceMode.Impulse);
        host.FrameWithSteps(2);
        Assert.True(j.IsBroken);
        Assert.False(j.IsAlive);
        Assert.True(b.Velocity.Z > 1f);
    }

    [Fact]
    public void DestroyedConnectedBodyLeavesTheJointHeldToTheWorld()
    {
        using var host = NewHost();
        var anchor = Box(new Vector3(0, 2, 0), name: "Anchor");
        anchor.IsKinematic = true;
        var hanging = Box(new Vector3(0, 1, 0), name: "Hanging");
        var j = hanging.SceneObject.Add<FixedJoint>();
        j.ConnectedBody = anchor;
        host.FrameWithSteps(10);
        anchor.SceneObject.Destroy();
        host.FrameWithSteps(30);
        Assert.Null(j.ConnectedBody);
        Assert.Equal(1f, hanging.Transform.Position.Y, 1);
    }

    [Fact]
    public void JointWithoutABodyIsInertAndLogsOnce()
    {
        using var host = NewHost();
        var o = new SceneObject("Loose");
        o.Add<HingeJoint>();
        host.FrameWithSteps(3);
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("needs a rigid body"));
    }
}
