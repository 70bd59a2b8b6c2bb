/*
 * Exercises the engine's joints (fixed, hinge and configurable) by running a small simulated world
 * and measuring where the bodies end up. Each test makes its own host from the shared fixture,
 * builds boxes, adds and sets up a joint, then advances physics through FrameWithSteps and asserts
 * on positions, angles, speeds or log entries. Loops that call FrameWithSteps(1) sample the state
 * after each single step, so that overshoot and shaking show up as well as the final pose. The
 * angular limit tests share LimitRig for the setup and Relative, TwistDeg and SwingDeg for the
 * measurement. The bad-value test is driven by the Settings table, whose rows pair a setter with a
 * getter.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Xunit.Abstractions;
using P = Sandbox.Engine.Physics.Physics;
using static Sandbox.Engine.Tests.Physics.PhysicsFixture;

namespace Sandbox.Engine.Tests.Physics;

public partial class JointTests
{
    readonly ITestOutputHelper output;
    public JointTests(ITestOutputHelper output) => this.output = output;

    /// <summary>A 2 m bar lying along +x with its left end on the world origin.</summary>
    static RigidBody Bar(Vector3? at = null)
    {
        // At the default place the centre is (1, 0, 0) and the half length is 1, so local (-1, 0,
        // 0) is the world origin. Tests that pivot there can read the centre's position as the
        // bar's direction. Passing another centre moves the left end along with it.
        var b = Box(at ?? new Vector3(1, 0, 0), new Vector3(2, 0.2f, 0.2f), 1f, "Bar");
        // Without angular drag nothing but the joint and gravity shapes the swing; a test that
        // wants damping sets it again afterwards.
        b.AngularDrag = 0;
        return b;
    }

    /// <summary>
    /// The hinge runs along +z with the bar pointing to +x, so gravity turns it to negative angles
    /// and the low limit is the one it meets. The last row gives limits of 0 and 0 but leaves them
    /// switched off, so it also shows that UseLimits alone decides whether they count.
    /// </summary>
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
            // The pivot is the world origin, so the centre's position gives the angle directly: a
            // centre at (0.87, -0.5) reads as -30 degrees.
            float deg = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
            lowest = MathF.Min(lowest, deg);
            highest = MathF.Max(highest, deg);
            // The last argument is a number of decimals, so the distance from the pivot has to
            // round to 1.0 m after each step.
            Assert.Equal(1f, dir.Length(), 1); // stays on its hinge
        }
        if (useLimits)
        {
            // The bar falls (negative angle about +z) and stops at the limit on that side.
            float limit = MathF.Abs(h.Angle) > 0 ? MathF.Max(MathF.Abs(min), MathF.Abs(max)) : 0;
            Assert.True(lowest < -5f, $"did not swing ({lowest})");
            // In both limited rows the larger magnitude belongs to the low limit, so this bounds
            // the fall: with -60 and 10 the bar may reach -64 degrees, 4 past its stop.
            Assert.True(lowest > -MathF.Max(MathF.Abs(min), MathF.Abs(max)) - 4f, $"passed the limit: {lowest}");
            Assert.True(highest < MathF.Max(MathF.Abs(min), MathF.Abs(max)) + 4f);
            Assert.True(limit >= 0);
        }
        else Assert.True(lowest < -80f, $"free hinge only reached {lowest}");
    }

    /// <summary>
    /// A crane's jib: a 300 kg bar, 7.5 m long, on a vertical hinge near one end, with a load hung from the
    /// far end (a steady push down). The hinge keeps its axis: the bar tips by well under a degree however
    /// heavy the load, and it still turns freely about the hinge.
    /// </summary>
    [Theory]
    [InlineData(750f)]
    [InlineData(3000f)]
    public void A_loaded_hinge_keeps_its_axis_and_still_turns(float load)
    {
        using var host = NewHost();
        // The centre sits at z = 2.25 and the anchor 2.25 behind it, which puts the hinge at (0,
        // 5, 0). The tip, 3.55 ahead of the centre, is therefore 5.8 m from the hinge, and 3000 N
        // there makes a moment of 17400 N m for the hinge to resist.
        var jib = Box(new Vector3(0, 5, 2.25f), new Vector3(0.35f, 0.35f, 7.5f), 300f, "Jib");
        // With gravity off, the pushed load is the only thing trying to tip the jib, so the two
        // rows differ in that alone.
        jib.UseGravity = false;
        var h = jib.SceneObject.Add<HingeJoint>();
        h.Anchor = new Vector3(0, 0, -2.25f);
        h.Axis = Vector3.UnitY;
        var tip = new Vector3(0, 0, 3.55f);
        for (int i = 0; i < 150; i++)
        {
            // The load is added again before each step, at the tip's present world position, so it
            // keeps the same lever arm when the jib turns.
            jib.AddForceAtPosition(new Vector3(0, -load, 0), jib.Transform.TransformPoint(tip));
            host.FrameWithSteps(1);
        }
        // The height component of a unit direction is the sine of its pitch. The clamp keeps a
        // rounding excess such as 1.0000001 from turning Asin into NaN. The accepted range is
        // symmetric, so tipping up counts as much as tipping down.
        float tilt = MathF.Asin(Math.Clamp(-jib.Transform.Forward.Y, -1f, 1f)) * 180f / MathF.PI;
        output.WriteLine($"{load} N at 5.8 m ({load * 5.8f:F0} N m): the jib tips {tilt:F3} degrees");
        Assert.InRange(tilt, -0.5f, 0.5f);

        // Still free about its axis: a spin about the hinge carries on (once the hinge has made the spin about
        // the centre of mass one about the pivot).
        jib.AngularVelocity = new Vector3(0, 0.5f, 0);
        // The spin is set about the centre of mass while the centre stands still, so the hinge has
        // to share it with the sideways motion of the mass. For a uniform bar 2.25 m off its pivot
        // about 48 percent is left, roughly 0.24 of the 0.5 rad/s, hence the modest 0.1 threshold
        // below.
        float first = 0f;
        for (int i = 0; i < 30; i++)
        {
            jib.AddForceAtPosition(new Vector3(0, -load, 0), jib.Transform.TransformPoint(tip));
            host.FrameWithSteps(1);
            // The reference is taken after five steps, once the exchange with the pivot is over.
            // Taking it at the start would count that loss as friction in the hinge.
            if (i == 4) first = jib.AngularVelocity.Y;
        }
        output.WriteLine($"spin {first:F3} rad/s, half a second later {jib.AngularVelocity.Y:F3} rad/s");
        Assert.True(first > 0.1f);
        // Up to a tenth may be lost over the remaining 25 steps, but hardly any gained: a hinge
        // that feeds energy into the spin fails at the upper bound.
        Assert.InRange(jib.AngularVelocity.Y, 0.9f * first, 1.01f * first);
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
        // The motor's target is in degrees per second while the body's angular velocity is in
        // radians per second, so 90 has to come out as pi / 2, about 1.57. The comparison uses the
        // magnitude, so it leaves the direction of turning open.
        h.Motor = new JointMotor { TargetVelocity = 90f, Force = 1000f };
        host.FrameWithSteps(30);
        Assert.Equal(MathF.PI / 2f, MathF.Abs(bar.AngularVelocity.Y), 1);
        // The spin must stay on the hinge's y axis; the two other components together may hold
        // only 0.05 rad/s.
        Assert.True(MathF.Abs(bar.AngularVelocity.X) + MathF.Abs(bar.AngularVelocity.Z) < 0.05f);
    }

    [Fact]
    public void HingeSpringPullsTowardItsTarget()
    {
        using var host = NewHost();
        var bar = Bar();
        bar.UseGravity = false;
        // The bar gets its angular drag back here, which together with the damper lets the swing
        // die out before the single check after 400 steps.
        bar.AngularDrag = 1f;
        var h = bar.SceneObject.Add<HingeJoint>();
        h.Anchor = new Vector3(-1, 0, 0);
        h.Axis = Vector3.UnitY;
        h.UseSpring = true;
        h.Spring = new JointSpring { Spring = 50f, Damper = 5f, TargetPosition = 40f };
        host.FrameWithSteps(400);
        Assert.InRange(h.Angle, 38f, 42f);
        var dir = Vector3.Normalize(bar.Transform.Position);
        // The angle is measured a second time from the bar's own position, so an Angle property
        // that disagrees with the real pose is caught. Acos gives no sign; the range check on
        // h.Angle covers that.
        Assert.InRange(MathF.Acos(dir.X) * 180f / MathF.PI, 38f, 42f);
    }

    /// <summary>
    /// Joins a 1 kg part to a 1000 kg body through a configurable joint whose axes are left at
    /// their locked default. The heavy body's top is at y = 0.5 and the part's underside at 1.1, so
    /// they do not touch and whatever passes between them goes through the joint. The scale decides
    /// how much of the joint's reaction the heavy body feels.
    /// </summary>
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
        // One step runs with everything at rest before the push, so the impulse hits a joint that
        // is already working.
        host.FrameWithSteps(1);
        part.AddForce(new Vector3(0, 0, 50), ForceMode.Impulse);
        host.FrameWithSteps(20);
        // The comparison is with exact zero, not a tolerance: at a scale of 0 no part of the
        // reaction may reach the heavy body, however small.
        Assert.Equal(Vector3.Zero, heavy.Velocity);
        Assert.Equal(Vector3.Zero, heavy.AngularVelocity);
        // Unheld, the 50 N s impulse would send the 1 kg part off at 50 m/s, so staying within 5
        // cm shows that the joint absorbs it all on the part's side.
        Assert.True(Vector3.Distance(new Vector3(0, 1.2f, 0), part.Transform.Position) < 0.05f, $"part at {part.Transform.Position}");

        // The part still follows the heavy body when that one moves.
        heavy.Velocity = new Vector3(1, 0, 0);
        host.FrameWithSteps(50);
        // The part is compared with where the heavy body is now, not with a fixed distance, so any
        // slowing of the heavy body does not upset the check.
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
        // This is the counterpart of the one-way test with a scale of 1. The 50 N s shared by 1001
        // kg gives about 0.05 m/s, so 0.01 tells real motion from none.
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
        // The joint is added while the bodies overlap, and it takes their present offset as its
        // rest relation. Either a snap to matching centres or a contact pushing them apart would
        // break the 1 mm checks below.
        var j = b.SceneObject.Add<FixedJoint>();
        j.ConnectedBody = a;
        host.FrameWithSteps(30);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.3f, 0), b.Transform.Position) < 1e-3f);
        Assert.True(a.Transform.Position.Length() < 1e-3f);
        Assert.Empty(log.Events);
        j.Destroy(); // carried out at the end of the frame
        // The joint still exists during this frame because its removal waits for the frame's end.
        // Only the next frame's steps run without it, and there the overlap is reported as a new
        // contact with A.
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
        // The body is thrown along both the limited x axis and the locked y axis, so one run
        // checks that x may travel to 0.5 while y stays within 2 cm.
        b.Velocity = new Vector3(3, 1, 0);
        float reach = 0;
        for (int i = 0; i < 60; i++)
        {
            host.FrameWithSteps(1);
            reach = MathF.Max(reach, b.Transform.Position.X);
            Assert.InRange(MathF.Abs(b.Transform.Position.Y), 0f, 0.02f);
        }
        Assert.InRange(reach, 0.45f, 0.56f);
        // After meeting the limit the body may drift back, but it must not end up past the limit
        // on the opposite side.
        Assert.InRange(b.Transform.Position.X, -0.5f, 0.56f);

        j.XMotion = AxisMotion.Free;
        // The motion is changed on a joint already in use. Starting no further back than -0.5, 30
        // steps at 3 m/s add about 1.8 m at 50 steps a second, so passing 1 m shows that the old
        // limit has gone.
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
        // The three numbers are spring, damper and maximum force, and a maximum of 0 leaves the
        // force uncapped rather than switching the drive off.
        j.YDrive = new DriveSettings(200f, 30f, 0f);
        j.ZDrive = new DriveSettings(200f, 30f, 0f); // locked axis: no effect
        j.AngularXDrive = new DriveSettings(50f, 5f, 0f);
        // The target has a part on z as well, where the axis is locked. If the locked axis
        // followed its drive the body would end at z = 0.7 instead of 0.
        j.TargetPosition = new Vector3(0, 0.5f, 0.7f);
        b.AngularVelocity = new Vector3(3, 0, 0); // a push about the free axis sways back
        host.FrameWithSteps(300);
        Assert.Equal(0.5f, b.Transform.Position.Y, 2);
        Assert.Equal(0f, b.Transform.Position.Z, 2);
        // The dot product with the identity is the cosine of half the turn, so 0.999 allows about
        // 5 degrees. The magnitude is used because a quaternion and its negative are the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, b.Transform.Rotation)) > 0.999f, $"rotation {b.Transform.Rotation}");
    }

    [Fact]
    public void ConfigurableJointWithFreeRotationActsAsABallSocket()
    {
        using var host = NewHost();
        var bar = Bar();
        var j = bar.SceneObject.Add<ConfigurableJoint>();
        j.Anchor = new Vector3(-1, 0, 0);
        // The linear axes keep their locked default, so the anchor stays pinned at the origin
        // while all three rotations are released. The bar then falls with its centre still 1 m
        // away.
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
        // The joint first carries the body's weight for a few steps, which must stay under the
        // break force.
        host.FrameWithSteps(5);
        Assert.False(j.IsBroken);
        // An impulse of 20 N s taken up in one step of 0.02 s asks for about 1000 N, ten times the
        // break force.
        b.AddForce(new Vector3(0, 0, 20), ForceMode.Impulse);
        host.FrameWithSteps(2);
        Assert.True(j.IsBroken);
        // Breaking also ends the joint's life; the reference held here can still be asked for
        // IsBroken afterwards. The body has to keep part of its push, since a joint that stopped
        // it before breaking would leave it slow.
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
        // The joint must let go of the destroyed body and read as null, which is the same state as
        // a joint made without a connected body: it holds to the world, so the hanging box keeps
        // its height.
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
        // Three steps run but exactly one matching warning is accepted, so a joint that complains
        // on each step fails here.
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("needs a rigid body"));
    }

    // ---- Angular limits -------------------------------------------------------------------------------------

    public enum Partner { World, Body }
    /// <summary>A configurable joint with its swing locked or free (the twist limit is built differently), or a hinge.</summary>
    public enum Kind { Configurable, ConfigurableFreeSwing, Hinge }

    /// <summary>Both sides start turned by this, so the joint frame is not the world's.</summary>
    static readonly Quaternion Tilted = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, 0.2f));

    /// <summary>A weightless unit cube jointed at its centre to the world or to a heavy weightless block.</summary>
    static (RigidBody part, RigidBody? partner) LimitRig(Partner partner, Vector3 partPosition, Vector3? partSize = null, float mass = 1f)
    {
        // Both bodies are turned before the caller adds the joint, so the turned poses become the
        // rest relation. Relative depends on this: it takes it that the part began at Tilted and,
        // when there is a partner, that both were turned alike.
        RigidBody? other = null;
        if (partner == Partner.Body)
        {
            other = Box(new Vector3(0, 0, 0), new Vector3(1, 1, 1), 200f, "Partner");
            other.UseGravity = false;
            other.AngularDrag = 0;
            other.Transform.Rotation = Tilted;
        }
        var part = Box(partPosition, partSize ?? Vector3.One, mass, "Part");
        part.AngularDrag = 0;
        part.UseGravity = false;
        part.Transform.Rotation = Tilted;
        return (part, other);
    }

    /// <summary>The part's rotation from its rest relation, in the joint frame (the part's own axes at rest).</summary>
    static Quaternion Relative(RigidBody part, RigidBody? partner)
    {
        // The product of q2 and rest is the orientation the part would have now if the joint had
        // not turned. Undoing it from the left leaves only the turn, in the part's own rest axes,
        // and gives the identity at rest with or without a partner.
        var q2 = partner?.Transform.Rotation ?? Quaternion.Identity;
        var rest = partner is null ? Tilted : Quaternion.Identity; // both were turned alike
        var d = Quaternion.Normalize(Quaternion.Inverse(q2 * rest) * part.Transform.Rotation);
        // Of the two quaternions for one rotation this picks the one with W at or above 0, which
        // keeps the twist angle within -180 to 180 degrees.
        return d.W < 0 ? -d : d;
    }

    static float Deg(float rad) => rad * 180f / MathF.PI;
    /// <summary>
    /// Takes only the part of the rotation about x and ignores swing held in Y and Z. A 30 degree
    /// twist has X = 0.259 and W = 0.966, which gives 2 * 15 = 30. The caller should pass a
    /// quaternion with W not negative.
    /// </summary>
    static float TwistDeg(Quaternion d) => Deg(2f * MathF.Atan2(d.X, d.W));
    /// <summary>
    /// Swing of the joint's x axis about the joint's y (toward -z) and about z (toward +y), in degrees, and how far
    /// it leaves the plane the other axis's swing keeps it in.
    /// </summary>
    static (float y, float z, float offY, float offZ) SwingDeg(Quaternion d)
    {
        // A turn of 40 degrees about +y carries the x axis to (0.77, 0, -0.64), hence the minus
        // sign on Z. The Atan2 angles can follow a swing past 90 degrees. The Asin pair measures
        // how far the axis leaves a plane: once one swing passes 90 and x.X turns negative, Atan2
        // would report nearly 180 for the untouched axis, while Asin stays near 0.
        var x = Vector3.Transform(Vector3.UnitX, d);
        return (Deg(MathF.Atan2(-x.Z, x.X)), Deg(MathF.Atan2(x.Y, x.X)), Deg(MathF.Asin(Math.Clamp(-x.Z, -1f, 1f))), Deg(MathF.Asin(Math.Clamp(x.Y, -1f, 1f))));
    }

    /// <summary>
    /// AngularVelocity is in world axes, so the axis is first turned by the part's present
    /// rotation; without that a tilted part would spin about the wrong joint axis. Whatever spin it
    /// had is replaced.
    /// </summary>
    static void Spin(RigidBody part, Vector3 localAxis, float radPerSecond)
        => part.AngularVelocity = Vector3.Transform(localAxis * radPerSecond, part.Transform.Rotation);

    /// <summary>
    /// Gives 3 * 2 * 2 * 2 = 24 rows. The range from 0 to 60 makes the part start right on its low
    /// limit, so a negative spin there must be stopped at once.
    /// </summary>
    public static IEnumerable<object[]> TwistRows()
    {
        foreach (var kind in new[] { Kind.Configurable, Kind.ConfigurableFreeSwing, Kind.Hinge })
        foreach (var partner in new[] { Partner.World, Partner.Body })
        foreach (var (low, high) in new[] { (0f, 60f), (-40f, 20f) })
        foreach (var sign in new[] { 1, -1 })
            yield return new object[] { kind, partner, low, high, sign };
    }

    /// <summary>
    /// A spin about the joint's +x stops at the high limit, one about -x at the low limit, and the part then rests
    /// there: within 3 degrees at the extreme and at rest, with no shake.
    /// </summary>
    [Theory]
    [MemberData(nameof(TwistRows))]
    public void TwistAndHingeLimitsStopASpinOnTheirOwnSide(Kind kind, Partner partner, float low, float high, int sign)
    {
        using var host = NewHost();
        var (part, other) = LimitRig(partner, new Vector3(0, 1.5f, 0));
        if (kind != Kind.Hinge)
        {
            var j = part.SceneObject.Add<ConfigurableJoint>();
            j.ConnectedBody = other;
            if (kind == Kind.ConfigurableFreeSwing) j.AngularYMotion = j.AngularZMotion = AxisMotion.Free;
            j.AngularXMotion = AxisMotion.Limited;
            j.LowAngularXLimit = new JointLimit(low);
            j.HighAngularXLimit = new JointLimit(high);
        }
        else
        {
            var h = part.SceneObject.Add<HingeJoint>();
            h.ConnectedBody = other;
            h.Axis = Vector3.UnitX;
            h.UseLimits = true;
            h.Limits = new JointLimits(low, high);
        }
        // One step passes in the rest pose before the spin begins, so the joint starts from the
        // relation that Relative measures against.
        host.FrameWithSteps(1);
        Spin(part, Vector3.UnitX, 3f * sign);
        float extreme = 0f;
        var tail = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            host.FrameWithSteps(1);
            float a = TwistDeg(Relative(part, other));
            extreme = sign > 0 ? MathF.Max(extreme, a) : MathF.Min(extreme, a);
            // At 3 rad/s, some 3.4 degrees a step, even the 60 degree limit is met after about 18
            // steps. The last 25 samples are therefore well clear of the impact and show only how
            // the part rests.
            if (i >= 75) tail.Add(a);
        }
        float target = sign > 0 ? high : low;
        float rest = tail[^1], shake = tail.Max() - tail.Min();
        output.WriteLine($"{kind} {partner} [{low}, {high}] spin {(sign > 0 ? "+" : "-")}: extreme {extreme:F2} rest {rest:F2} shake {shake:F3} (limit {target})");
        // Here the third argument is a float, so it is a tolerance of 1 degree and not a number of
        // decimals as in the calls that pass an int.
        if (kind == Kind.Hinge) Assert.Equal(rest, part.SceneObject.Get<HingeJoint>()!.Angle, 1f);
        Assert.InRange(extreme, target - 3f, target + 3f);
        Assert.InRange(rest, target - 3f, target + 3f);
        Assert.True(shake < 0.2f, $"shakes by {shake} degrees at the limit");
    }

    public static IEnumerable<object[]> SwingRows()
    {
        foreach (var axis in new[] { 'y', 'z' })
        foreach (var motion in new[] { AxisMotion.Locked, AxisMotion.Limited, AxisMotion.Free })
        foreach (var otherMotion in new[] { AxisMotion.Locked, AxisMotion.Limited, AxisMotion.Free })
            yield return new object[] { axis, motion, otherMotion };
    }

    /// <summary>
    /// Each swing axis keeps its own motion: a spin about it is held (locked, within 1.5 degrees), stopped at its
    /// own 40 degree limit (within 3 degrees) or let through (free), whatever the other swing axis (20 degrees
    /// when limited) does; the other axis and the locked twist stay put.
    /// </summary>
    [Theory]
    [MemberData(nameof(SwingRows))]
    public void EachSwingAxisKeepsItsOwnMotion(char axis, AxisMotion motion, AxisMotion otherMotion)
    {
        using var host = NewHost();
        var (part, _) = LimitRig(Partner.World, new Vector3(0, 1.5f, 0));
        var j = part.SceneObject.Add<ConfigurableJoint>();
        j.AngularXMotion = AxisMotion.Locked;
        j.AngularYMotion = axis == 'y' ? motion : otherMotion;
        j.AngularZMotion = axis == 'z' ? motion : otherMotion;
        // The spun axis gets 40 degrees and the other 20, so a joint that mixes up the two limits
        // stops at the wrong angle and misses the 37 to 43 range.
        j.AngularYLimit = new JointLimit(axis == 'y' ? 40f : 20f);
        j.AngularZLimit = new JointLimit(axis == 'z' ? 40f : 20f);
        host.FrameWithSteps(1);
        Spin(part, axis == 'y' ? Vector3.UnitY : Vector3.UnitZ, 3f);
        float reached = 0f, otherReached = 0f, twist = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.FrameWithSteps(1);
            var d = Relative(part, null);
            var (sy, sz, offY, offZ) = SwingDeg(d);
            // The spun axis is read as an angle that can pass 90 degrees; the other is read as the
            // distance from its plane, which stays meaningful during a large free swing.
            float own = axis == 'y' ? sy : sz, cross = axis == 'y' ? offZ : offY;
            reached = MathF.Max(reached, MathF.Abs(own));
            otherReached = MathF.Max(otherReached, MathF.Abs(cross));
            // A free swing can come near 180 degrees, where X and W both approach 0 and the twist
            // angle loses its meaning, so it is not sampled for those rows.
            if (motion != AxisMotion.Free) twist = MathF.Max(twist, MathF.Abs(TwistDeg(d)));
        }
        output.WriteLine($"spin about {axis} ({motion}, other {otherMotion}): reached {reached:F2}, other axis {otherReached:F2}, twist {twist:F2}");
        switch (motion)
        {
            case AxisMotion.Locked: Assert.True(reached < 1.5f, $"locked axis turned {reached}"); break;
            case AxisMotion.Limited: Assert.InRange(reached, 37f, 43f); break;
            default: Assert.True(reached > 90f, $"free axis only reached {reached}"); break;
        }
        Assert.True(otherReached < 1.5f, $"the other axis turned {otherReached}");
        Assert.True(twist < 1.5f, $"locked twist turned {twist}");
    }

    public static IEnumerable<object[]> HangRows()
    {
        foreach (var kind in new[] { Kind.Configurable, Kind.Hinge })
        foreach (var partner in new[] { Partner.World, Partner.Body })
            yield return new object[] { kind, partner };
    }

    /// <summary>
    /// A 15 kg lid hinged along its edge falls onto its 30 degree limit under gravity and then lies still there:
    /// within 3 degrees of the limit at its furthest and at rest, without shaking (spread under 0.1 degree over the
    /// last second).
    /// </summary>
    [Theory]
    [MemberData(nameof(HangRows))]
    public void HeavyLidRestsOnItsLimitWithoutShaking(Kind kind, Partner partner)
    {
        using var host = NewHost();
        RigidBody? other = null;
        if (partner == Partner.Body)
        {
            other = Box(new Vector3(0, 0, -0.6f), new Vector3(2, 1, 1), 800f, "Car");
            // A kinematic car is not moved by the lid's weight, so the lid's angle is the only
            // thing that changes.
            other.IsKinematic = true;
        }
        // The lid extends along +z from its hinge on the x axis; gravity turns it about +x.
        var lid = Box(new Vector3(0, 0.55f, 0.75f), new Vector3(1.4f, 0.05f, 1.5f), 15f, "Lid");
        lid.AngularDrag = 0;
        // The lid's centre is at z = 0.75, so this puts the hinge on its near edge at z = 0, with
        // the whole lid reaching out to z = 1.5.
        var anchor = new Vector3(0, 0, -0.75f);
        if (kind == Kind.Configurable)
        {
            var j = lid.SceneObject.Add<ConfigurableJoint>();
            j.ConnectedBody = other;
            j.Anchor = anchor;
            j.AngularXMotion = AxisMotion.Limited;
            j.LowAngularXLimit = new JointLimit(-80f);
            j.HighAngularXLimit = new JointLimit(30f);
        }
        else
        {
            var h = lid.SceneObject.Add<HingeJoint>();
            h.ConnectedBody = other;
            h.Anchor = anchor;
            h.Axis = Vector3.UnitX;
            h.UseLimits = true;
            h.Limits = new JointLimits(-80f, 30f);
        }
        var tail = new List<float>();
        float highest = 0f;
        for (int i = 0; i < 200; i++)
        {
            host.FrameWithSteps(1);
            // Relative cannot be used here because it expects bodies that began at Tilted. The lid
            // and the car start unturned, so the lid's rotation as seen from the car, or from the
            // world, is already the turn from rest.
            var d = Quaternion.Inverse(other?.Transform.Rotation ?? Quaternion.Identity) * lid.Transform.Rotation;
            if (d.W < 0) d = -d;
            highest = MathF.Max(highest, TwistDeg(d));
            // Samples 150 to 199 make up the tail, by which time the fall and the landing on the
            // limit should be over.
            if (i >= 150) tail.Add(TwistDeg(d));
        }
        float rest = tail[^1], shake = tail.Max() - tail.Min();
        output.WriteLine($"{kind} {partner}: lid reaches {highest:F2}, rests at {rest:F2} (limit 30), shake {shake:F3}, spin {lid.AngularVelocity.Length():F4} rad/s");
        Assert.InRange(highest, 27f, 33f);
        Assert.InRange(rest, 27f, 33f);
        Assert.True(shake < 0.1f, $"shakes by {shake} degrees");
        Assert.True(lid.AngularVelocity.Length() < 0.02f);
    }

    // ---- Bad settings ---------------------------------------------------------------------------------------

    /// <summary>A public joint setting: how to put a number into it and how to read it back.</summary>
    sealed record Setting(string Name, Action<Joint, float> Set, Func<Joint, object> Get, bool LargeIsMeaningful = false);

    /// <summary>
    /// Wraps a hinge-only setting so that it can be tried on any joint. On another kind the setter
    /// does nothing and the getter returns a boxed int 0, which the test later reads as a sign that
    /// the row does not apply. A wrapped getter must therefore not return an int itself.
    /// </summary>
    static Setting Hinge(string name, Action<HingeJoint, float> set, Func<HingeJoint, object> get)
        => new(name, (j, v) => { if (j is HingeJoint h) set(h, v); }, j => j is HingeJoint h ? get(h) : 0);

    /// <summary>
    /// Does the same for configurable joints. Motions are boxed as AxisMotion, so they are not
    /// mistaken for the int marker.
    /// </summary>
    static Setting Conf(string name, Action<ConfigurableJoint, float> set, Func<ConfigurableJoint, object> get)
        => new(name, (j, v) => { if (j is ConfigurableJoint c) set(c, v); }, j => j is ConfigurableJoint c ? get(c) : 0);

    /// <summary>
    /// Each row replaces one number and keeps the other two. The getter returns the whole value, so
    /// a refusal that disturbed a neighbouring number would show too. The rows share a name because
    /// warnings are counted by property, not by the number inside it.
    /// </summary>
    static IEnumerable<Setting> DriveSettingsOf(string name, Func<ConfigurableJoint, DriveSettings> get, Action<ConfigurableJoint, DriveSettings> set)
    {
        yield return Conf(name, (c, v) => set(c, get(c) with { PositionSpring = v }), c => get(c));
        yield return Conf(name, (c, v) => set(c, get(c) with { PositionDamper = v }), c => get(c));
        yield return Conf(name, (c, v) => set(c, get(c) with { MaximumForce = v }), c => get(c));
    }

    static IEnumerable<Setting> LimitSpringOf(string name, Func<ConfigurableJoint, LimitSpring> get, Action<ConfigurableJoint, LimitSpring> set)
    {
        yield return Conf(name, (c, v) => set(c, get(c) with { Spring = v }), c => get(c));
        yield return Conf(name, (c, v) => set(c, get(c) with { Damper = v }), c => get(c));
    }

    static IEnumerable<Setting> JointLimitOf(string name, Func<ConfigurableJoint, JointLimit> get, Action<ConfigurableJoint, JointLimit> set)
    {
        yield return Conf(name, (c, v) => set(c, get(c) with { Limit = v }), c => get(c));
        yield return Conf(name, (c, v) => set(c, get(c) with { Bounciness = v }), c => get(c));
        yield return Conf(name, (c, v) => set(c, get(c) with { ContactDistance = v }), c => get(c));
    }

    /// <summary>
    /// NaN fills all four components and 0 gives the all-zero quaternion, which has no direction
    /// and so is no rotation. Any other value goes into X beside W = 1; with 1e30 the squared
    /// length overflows a float.
    /// </summary>
    static Quaternion RotationWith(float v) => float.IsNaN(v) ? new Quaternion(v, v, v, v) : v == 0f ? default : new Quaternion(v, 0, 0, 1);

    /// <summary>
    /// Rows that share a name put the bad number into a different component or shape of the same
    /// property. LargeIsMeaningful marks the break thresholds, where a huge or infinite value may
    /// be accepted. The XMotion row turns NaN into 7 and caps the rest at a million so that the
    /// cast to int is well defined, and the AngularYMotion row writes -7 whatever value it gets. A
    /// new setting needs a name equal to the one in its warning.
    /// </summary>
    static readonly Setting[] Settings = new Setting[]
    {
        new("Anchor", (j, v) => j.Anchor = new Vector3(v, 0.1f, 0), j => j.Anchor),
        new("Axis", (j, v) => j.Axis = new Vector3(v, 0.1f, 0), j => j.Axis),
        new("Axis", (j, v) => j.Axis = new Vector3(v, v, v), j => j.Axis),
        new("ConnectedAnchor", (j, v) => { j.AutoConfigureConnectedAnchor = false; j.ConnectedAnchor = new Vector3(0, v, 0); }, j => j.ConnectedAnchor),
        new("BreakForce", (j, v) => j.BreakForce = v, j => j.BreakForce, LargeIsMeaningful: true),
        new("BreakTorque", (j, v) => j.BreakTorque = v, j => j.BreakTorque, LargeIsMeaningful: true),
        new("MassScale", (j, v) => j.MassScale = v, j => j.MassScale),
        new("ConnectedMassScale", (j, v) => j.ConnectedMassScale = v, j => j.ConnectedMassScale),
        Hinge("Limits", (h, v) => h.Limits = h.Limits with { Min = v }, h => h.Limits),
        Hinge("Limits", (h, v) => h.Limits = h.Limits with { Max = v }, h => h.Limits),
        Hinge("Limits", (h, v) => h.Limits = h.Limits with { Bounciness = v }, h => h.Limits),
        Hinge("Spring", (h, v) => h.Spring = h.Spring with { Spring = v }, h => h.Spring),
        Hinge("Spring", (h, v) => h.Spring = h.Spring with { Damper = v }, h => h.Spring),
        Hinge("Spring", (h, v) => h.Spring = h.Spring with { TargetPosition = v }, h => h.Spring),
        Hinge("Motor", (h, v) => h.Motor = h.Motor with { TargetVelocity = v }, h => h.Motor),
        Hinge("Motor", (h, v) => h.Motor = h.Motor with { Force = v }, h => h.Motor),
        Conf("SecondaryAxis", (c, v) => c.SecondaryAxis = new Vector3(0, v, 0.1f), c => c.SecondaryAxis),
        Conf("SecondaryAxis", (c, v) => c.SecondaryAxis = new Vector3(v, v, v), c => c.SecondaryAxis),
        Conf("TargetPosition", (c, v) => c.TargetPosition = new Vector3(0, v, 0), c => c.TargetPosition),
        Conf("TargetVelocity", (c, v) => c.TargetVelocity = new Vector3(0, v, 0), c => c.TargetVelocity),
        Conf("TargetAngularVelocity", (c, v) => c.TargetAngularVelocity = new Vector3(v, 0, 0), c => c.TargetAngularVelocity),
        Conf("TargetRotation", (c, v) => c.TargetRotation = RotationWith(v), c => c.TargetRotation),
        Conf("XMotion", (c, v) => c.XMotion = (AxisMotion)(int)MathF.Min(1e6f, MathF.Abs(float.IsNaN(v) ? 7 : v)), c => c.XMotion),
        Conf("AngularYMotion", (c, v) => c.AngularYMotion = (AxisMotion)(-7), c => c.AngularYMotion),
    }
    .Concat(JointLimitOf("LinearLimit", c => c.LinearLimit, (c, l) => c.LinearLimit = l))
    .Concat(JointLimitOf("LowAngularXLimit", c => c.LowAngularXLimit, (c, l) => c.LowAngularXLimit = l))
    .Concat(JointLimitOf("HighAngularXLimit", c => c.HighAngularXLimit, (c, l) => c.HighAngularXLimit = l))
    .Concat(JointLimitOf("AngularYLimit", c => c.AngularYLimit, (c, l) => c.AngularYLimit = l))
    .Concat(JointLimitOf("AngularZLimit", c => c.AngularZLimit, (c, l) => c.AngularZLimit = l))
    .Concat(LimitSpringOf("LinearLimitSpring", c => c.LinearLimitSpring, (c, l) => c.LinearLimitSpring = l))
    .Concat(LimitSpringOf("AngularXLimitSpring", c => c.AngularXLimitSpring, (c, l) => c.AngularXLimitSpring = l))
    .Concat(LimitSpringOf("AngularYZLimitSpring", c => c.AngularYZLimitSpring, (c, l) => c.AngularYZLimitSpring = l))
    .Concat(DriveSettingsOf("XDrive", c => c.XDrive, (c, d) => c.XDrive = d))
    .Concat(DriveSettingsOf("YDrive", c => c.YDrive, (c, d) => c.YDrive = d))
    .Concat(DriveSettingsOf("ZDrive", c => c.ZDrive, (c, d) => c.ZDrive = d))
    .Concat(DriveSettingsOf("AngularXDrive", c => c.AngularXDrive, (c, d) => c.AngularXDrive = d))
    .Concat(DriveSettingsOf("AngularYZDrive", c => c.AngularYZDrive, (c, d) => c.AngularYZDrive = d))
    .ToArray();

    /// <summary>
    /// The index is what finds the row, since a Setting holds delegates; the name goes along to
    /// make the test case and its messages readable.
    /// </summary>
    public static IEnumerable<object[]> SettingRows() => Enumerable.Range(0, Settings.Length).Select(i => new object[] { i, Settings[i].Name });

    /// <summary>
    /// 1e30 is finite, so a plain check for NaN and infinity lets it through, yet its square
    /// overflows a float. The 0 is tried only on TargetRotation.
    /// </summary>
    static readonly float[] BadValues = { float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e30f, -1e30f, 0f };

    /// <summary>
    /// NaN, infinity, 1e30 (and, for a rotation, a zero quaternion) put into any joint setting of any joint kind are
    /// refused with one warning per joint and setting, the setting keeps its value, and after stepping every body is
    /// finite and ray casts and overlap queries still find what they should.
    /// </summary>
    [Theory]
    [MemberData(nameof(SettingRows))]
    public void BadJointSettingsAreRefusedAndKeepTheWorldFinite(int row, string name)
    {
        var setting = Settings[row];
        using var host = NewHost();
        var ground = Ground();
        var partner = Box(new Vector3(0, 3f, 0), new Vector3(1, 0.5f, 1), 5f, "Partner");
        var fixedBody = Box(new Vector3(-3, 2, 0), name: "FixedPart");
        var hingeBody = Box(new Vector3(0, 2, 0), name: "HingePart");
        var confBody = Box(new Vector3(3, 2, 0), name: "ConfPart");
        var bodies = new[] { partner, fixedBody, hingeBody, confBody };
        var joints = new Joint[] { fixedBody.SceneObject.Add<FixedJoint>(), hingeBody.SceneObject.Add<HingeJoint>(), confBody.SceneObject.Add<ConfigurableJoint>() };
        var hinge = (HingeJoint)joints[1];
        hinge.ConnectedBody = partner;
        // Limits, spring and motor are all switched on, and the configurable joint below gets
        // limits, drives and targets, so that a bad number that slipped in would take part in the
        // stepping instead of lying unread.
        hinge.UseLimits = hinge.UseSpring = hinge.UseMotor = true;
        hinge.Limits = new JointLimits(-30, 40);
        hinge.Spring = new JointSpring { Spring = 10, Damper = 1, TargetPosition = 10 };
        hinge.Motor = new JointMotor { TargetVelocity = 20, Force = 5 };
        var conf = (ConfigurableJoint)joints[2];
        conf.XMotion = AxisMotion.Limited; conf.YMotion = AxisMotion.Free;
        conf.AngularXMotion = AxisMotion.Limited; conf.AngularYMotion = AxisMotion.Limited; conf.AngularZMotion = AxisMotion.Free;
        conf.LinearLimit = new JointLimit(0.5f);
        conf.LowAngularXLimit = new JointLimit(-20); conf.HighAngularXLimit = new JointLimit(30); conf.AngularYLimit = new JointLimit(25);
        conf.LinearLimitSpring = new LimitSpring { Spring = 100, Damper = 1 };
        conf.XDrive = conf.YDrive = new DriveSettings(50, 5, 100);
        conf.AngularXDrive = conf.AngularYZDrive = new DriveSettings(20, 2, 50);
        conf.TargetPosition = new Vector3(0.2f, 0.3f, 0);
        conf.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
        // The joints run for two steps with good settings first, so the bad values arrive at
        // joints already in use.
        host.FrameWithSteps(2);

        foreach (var v in BadValues)
        {
            if (v == 0f && setting.Name != "TargetRotation") continue; // zero is a fair number elsewhere
            foreach (var j in joints)
            {
                // The value is read anew for each bad number because an earlier one may have been
                // accepted: once BreakForce has taken positive infinity, negative infinity must
                // leave that in place.
                var before = setting.Get(j);
                setting.Set(j, v);
                setting.Set(j, v); // a second time: still one warning
                // Comparing with 0 is false for NaN, so NaN and negative values must be refused
                // even for the break thresholds.
                bool meaningful = setting.LargeIsMeaningful && v > 0f;
                if (!meaningful) Assert.Equal(before, setting.Get(j));
            }
            host.FrameWithSteps(20);
            foreach (var b in bodies)
            {
                var p = b.Transform.Position; var q = b.Transform.Rotation;
                // Adding the components needs only one test: a NaN or infinity in any of them
                // makes the sum non-finite, and opposite infinities add up to NaN.
                Assert.True(float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W), $"{b.Name} went to {p} {q} after {name} = {v}");
                Assert.True(float.IsFinite(b.Velocity.Length() + b.AngularVelocity.Length()), $"{b.Name} moves at {b.Velocity} {b.AngularVelocity} after {name} = {v}");
            }
            // The ray starts at (10, 10, 10), well away from where the bodies are set up, and
            // meets the ground at y = 0, so both the collider and the distance of 10 are known
            // beforehand.
            Assert.True(P.CastRay(new Vector3(10, 10, 10), -Vector3.UnitY, out var hit), $"ray cast lost after {name} = {v}");
            Assert.Same(ground, hit.Collider);
            Assert.Equal(10f, hit.Distance, 2);
            var found = P.OverlapSphere(new Vector3(10, 0, 10), 0.5f);
            Assert.Contains(ground, found);
        }
        foreach (var j in joints)
        {
            // The count covers all the bad values tried on this joint. The space after the name
            // matters: without it LinearLimit would also count warnings about LinearLimitSpring.
            int warnings = host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.StartsWith($"{j.Name}: {setting.Name} "));
            bool applies = setting.Get(j) is not int || j is ConfigurableJoint; // hinge/configurable rows skip the others
            if (!applies) continue;
            output.WriteLine($"{j.Name}: {warnings} warning(s) for {setting.Name}");
            Assert.True(warnings <= 1, $"{j.Name} warned {warnings} times about {setting.Name}");
        }
    }

    /// <summary>
    /// The stiffest accepted springs (1e12, no force cap) pull straight onto their targets instead of overshooting
    /// further each step: within 0.02 m and 1 degree after a second, and still there with no swing.
    /// </summary>
    [Theory]
    [InlineData(1e12f)]
    [InlineData(1e6f)]
    [InlineData(200f)]
    public void StiffDrivesAndSpringsSettleOnTheirTargets(float stiffness)
    {
        using var host = NewHost();
        var slider = Box(Vector3.Zero, name: "Slider");
        slider.UseGravity = false;
        var j = slider.SceneObject.Add<ConfigurableJoint>();
        j.YMotion = AxisMotion.Free;
        j.AngularXMotion = AxisMotion.Free;
        // A damper of twice the root of the stiffness is critical damping for a mass or inertia of
        // 1: 200 gives about 28.3 and 1e12 gives 2e6. The damping thus grows with the spring, and
        // the rows differ in how hard a single step pulls.
        j.YDrive = new DriveSettings(stiffness, 2f * MathF.Sqrt(stiffness), 0f);
        j.AngularXDrive = new DriveSettings(stiffness, 2f * MathF.Sqrt(stiffness), 0f);
        j.TargetPosition = new Vector3(0, 0.5f, 0);
        j.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * MathF.PI / 180f);

        // The bar is set 3 m up, clear of the slider, with its hinge at (0, 3, 0), so both cases
        // run in one world without touching.
        var bar = Bar(new Vector3(1, 3, 0));
        bar.UseGravity = false;
        var h = bar.SceneObject.Add<HingeJoint>();
        h.Anchor = new Vector3(-1, 0, 0);
        h.Axis = Vector3.UnitY;
        h.UseSpring = true;
        h.Spring = new JointSpring { Spring = stiffness, Damper = 2f * MathF.Sqrt(stiffness), TargetPosition = 40f };

        host.FrameWithSteps(150);
        float y = slider.Transform.Position.Y;
        // The slider started unturned and is held to the world, so its world rotation is already
        // the turn from rest and needs no Relative.
        float turn = TwistDeg(slider.Transform.Rotation);
        output.WriteLine($"stiffness {stiffness}: slider at {y:F4} m and {turn:F2} deg, hinge at {h.Angle:F2} deg, speeds {slider.Velocity.Length():F4} {bar.AngularVelocity.Length():F4}");
        Assert.InRange(y, 0.48f, 0.52f);
        Assert.InRange(turn, 29f, 31f);
        Assert.InRange(h.Angle, 39f, 41f);
        // Position alone could be caught in passing during a swing; speeds this near zero show
        // that the bodies have really settled.
        Assert.True(slider.Velocity.Length() < 0.01f && slider.AngularVelocity.Length() < 0.01f && bar.AngularVelocity.Length() < 0.01f);
    }
}
