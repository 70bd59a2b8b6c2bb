using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Strandwork;

namespace Sandbox.Game.Tests.Rope;

public class RigidbodyMathTests
{
    /// <summary>A 1 x 2 x 3 m box of 12 kg: principal moments m/12 (b^2 + c^2 ...) = (13, 10, 5).</summary>
    static RigidBody Box(Quaternion rotation, bool kinematic = false)
    {
        var o = new SceneObject("Box");
        o.Transform.SetPositionAndRotation(new Vector3(0, 10, 0), rotation);
        o.Add<BoxCollider>().Size = new Vector3(1, 2, 3);
        var body = o.Add<RigidBody>();
        body.Mass = 12f;
        body.UseGravity = false;
        body.IsKinematic = kinematic;
        return body;
    }

    [Fact]
    public void World_inverse_inertia_of_a_turned_box()
    {
        using var host = RopeRig.NewHost();
        var body = Box(Rot.AngleAxis(90, Vector3.UnitZ));
        host.FrameWithSteps(1);
        RigidbodyMath.GetLocalInertiaTensor(body, out var local);
        Assert.Equal(13f, local.M11, 3);
        Assert.Equal(10f, local.M22, 3);
        Assert.Equal(5f, local.M33, 3);
        // A quarter turn about z swaps the x and y axes.
        RigidbodyMath.GetInverseInertiaTensorWorld(body, out var inv);
        var expected = Float3x3.Diagonal(new Vector3(1f / 10f, 1f / 13f, 1f / 5f));
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                Assert.True(MathF.Abs(expected[r, c] - inv[r, c]) < 1e-4f, $"[{r},{c}] {inv[r, c]} instead of {expected[r, c]}");
    }

    [Fact]
    public void An_impulse_at_the_centre_of_mass_only_moves_the_body_along()
    {
        using var host = RopeRig.NewHost();
        var body = Box(Rot.Euler(20, 30, 40));
        host.FrameWithSteps(1);
        RigidbodyMath.ApplyImpulse(body, body.WorldCenterOfMass, new Vector3(6, 0, -3));
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0, -0.25f), body.Velocity) < 1e-5f, body.Velocity.ToString());
        Assert.True(body.AngularVelocity.Length() < 1e-6f, body.AngularVelocity.ToString());

        // Off the centre, the same impulse also spins it: dw = I^-1 (r x J).
        var before = body.AngularVelocity;
        var point = body.WorldCenterOfMass + new Vector3(0, 0.5f, 0);
        RigidbodyMath.GetInverseInertiaTensorWorld(body, out var inv);
        RigidbodyMath.ApplyImpulse(body, point, new Vector3(6, 0, 0));
        var expected = before + inv * Vector3.Cross(new Vector3(0, 0.5f, 0), new Vector3(6, 0, 0));
        Assert.True(Vector3.Distance(expected, body.AngularVelocity) < 1e-5f);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(-1.5f, 1f)]
    public void An_impulse_along_a_direction_sets_the_point_speed(float target, float factor)
    {
        using var host = RopeRig.NewHost();
        var body = Box(Rot.Euler(25, -40, 10));
        host.FrameWithSteps(1);
        body.Velocity = new Vector3(0.3f, -0.2f, 0.1f);
        body.AngularVelocity = new Vector3(0.5f, 0.1f, -0.4f);
        var point = body.WorldCenterOfMass + new Vector3(0.4f, 0.9f, -1.2f);
        var n = Vector3.Normalize(new Vector3(1, 2, -1));
        RigidbodyMath.ApplyImpulseAlong(body, point, n, target, factor);
        float along = Vector3.Dot(n, body.GetPointVelocity(point));
        Assert.Equal(target, along, 4);
    }

    [Fact]
    public void Kinematic_bodies_are_not_moved_by_impulses()
    {
        using var host = RopeRig.NewHost();
        var body = Box(Quaternion.Identity, kinematic: true);
        host.FrameWithSteps(1);
        RigidbodyMath.ApplyImpulse(body, body.WorldCenterOfMass + Vector3.UnitX, new Vector3(0, 50, 0));
        RigidbodyMath.ApplyImpulseAlong(body, body.WorldCenterOfMass, Vector3.UnitY, 3f, 1f);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }

    /// <summary>
    /// The largest inverse mass of a point of the 1 x 2 x 3 box (moments 13, 10, 5 about x, y, z), turned
    /// any way: at its centre 1/m; at the end of its long (z) axis, 1.5 m out, the push across turns it end
    /// over end about x or y, the softer being y (10): 1/12 + 1.5^2/10. Its small moment about z (5) plays no
    /// part, since no push at that point turns it about z. At a corner the answer mixes all three.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f / 12f)]
    [InlineData(0f, 0f, 1.5f, 1f / 12f + 2.25f / 10f)]
    [InlineData(0f, 1f, 0f, 1f / 12f + 1f / 5f)]
    [InlineData(0.5f, 0f, 0f, 1f / 12f + 0.25f / 5f)]
    public void The_greatest_inverse_mass_of_a_point_is_set_by_the_turns_a_push_there_can_make(float x, float y, float z, float expected)
    {
        using var host = RopeRig.NewHost();
        foreach (var turn in new[] { Quaternion.Identity, Rot.AngleAxis(37, Vector3.Normalize(new Vector3(1, 2, 3))) })
        {
            var body = Box(turn);
            host.FrameWithSteps(1);
            var point = body.Transform.TransformPoint(new Vector3(x, y, z));
            Assert.Equal(expected, RigidbodyMath.GreatestInverseMassAt(body, point), 3);
            World.Destroy(body.SceneObject);
            host.FrameWithSteps(1);
        }
    }

    [Fact]
    public void The_greatest_eigenvalue_of_a_symmetric_matrix()
    {
        Assert.Equal(3f, RigidbodyMath.GreatestEigenvalue(Float3x3.Diagonal(new Vector3(1, 3, 2))), 5);
        // [[2, 1, 0], [1, 2, 0], [0, 0, 1]]: eigenvalues 3, 1, 1.
        Assert.Equal(3f, RigidbodyMath.GreatestEigenvalue(new Float3x3(2, 1, 0, 1, 2, 0, 0, 0, 1)), 5);
        Assert.Equal(2f, RigidbodyMath.GreatestEigenvalue(Float3x3.Identity * 2f), 5);
    }
}
