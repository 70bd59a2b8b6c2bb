/*
 * Checks that a Transform and its RigidBody agree on the pose after each step, whichever of them
 * was moved, and that gravity obeys settings changed in a running world. The tests step the host a
 * few times, change something between steps, then step again and compare. The two theories take
 * their cases from enums, and a switch applies the change for each case. Both switch off or reset
 * motion they do not want to measure, so the remaining movement can be predicted.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using static Sandbox.Engine.Tests.Physics.PhysicsFixture;

namespace Sandbox.Engine.Tests.Physics;

/// <summary>Simulated poses reaching the transforms after each step, while bodies come and go, and back the other way.</summary>
public class WriteBackTests
{
    /// <summary>
    /// Compares the pose held by the transform with the one the body reports, within 1e-4 units.
    /// </summary>
    static void AssertAgree(RigidBody b)
    {
        var t = b.Transform;
        Assert.True(Vector3.Distance(t.Position, b.Position) < 1e-4f, $"{b.SceneObject.Name}: transform {t.Position}, body {b.Position}");
        // The absolute value is needed because q and -q are the same rotation. The dot product is
        // the cosine of half the angle between them, so this limit allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(t.Rotation, b.Rotation)) > 1f - 1e-5f, $"{b.SceneObject.Name}: rotation");
    }

    /// <summary>
    /// Bodies removed from among many others (their records change places), disabled and enabled again, and added
    /// late: every transform read straight after a step shows its own body's new pose, off-centre masses included.
    /// </summary>
    [Fact]
    public void EveryTransformShowsItsOwnBodyAfterEachStepWhileBodiesComeAndGo()
    {
        using var host = NewHost();
        Ground();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 40; i++)
        {
            // Eight columns and five rows: i = 13 stands at x = 2, y = 2.5.
            var b = Box(new Vector3(i % 8 * 2f - 8f, 1f + i / 8 * 1.5f, 0), name: $"Box{i}");
            if (i % 5 == 0) b.CenterOfMass = new Vector3(0.2f, -0.1f, 0.1f);
            // The spin differs from box to box, so a pose written to the wrong transform shows up
            // in the rotation too.
            b.AngularVelocity = new Vector3(0.5f, i * 0.1f, 0);
            bodies.Add(b);
        }
        for (int k = 0; k < 60; k++)
        {
            // Taken before the step, so a transform that lags one step behind fails the falling
            // check below. That check stops after five steps, because boxes that have landed no
            // longer fall.
            var before = bodies.Select(b => b.Transform.Position).ToArray();
            host.FrameWithSteps(1);
            for (int i = 0; i < bodies.Count; i++)
            {
                AssertAgree(bodies[i]);
                if (k < 5) Assert.True(bodies[i].Transform.Position.Y < before[i].Y, $"{bodies[i].SceneObject.Name} did not fall in step {k}");
            }
            // Walking backwards means RemoveAt only shifts entries already visited. Indices 39, 36
            // and so on down to 0 go, 14 in all, leaving 26 boxes.
            if (k == 10)
                for (int i = bodies.Count - 1; i >= 0; i -= 3) { World.DestroyNow(bodies[i].SceneObject); bodies.RemoveAt(i); }
            // After the removal these are Box1 and Box5, the latter with an off-centre mass. They
            // sit out steps 21 and 22, yet AssertAgree still covers them, so a disabled body must
            // keep reporting the pose of its transform.
            if (k == 20) { bodies[0].Enabled = false; bodies[3].Enabled = false; }
            if (k == 22) { bodies[0].Enabled = true; bodies[3].Enabled = true; bodies[0].WakeUp(); bodies[3].WakeUp(); }
            if (k == 30)
                for (int i = 0; i < 10; i++) bodies.Add(Box(new Vector3(i * 2f - 10f, 6f, 4f), name: $"Late{i}"));
        }
    }

    /// <summary>
    /// Four routes to the same target position, so one set of expectations serves them all.
    /// </summary>
    public enum Move { Teleport, ThroughTheBody, Reparented, ParentMoved }

    /// <summary>
    /// Built from the enum, so a new member becomes a test case by itself. Without a branch in the
    /// switch it fails, as the body never reaches the target.
    /// </summary>
    public static IEnumerable<object[]> Moves() => Enum.GetValues<Move>().Select(m => new object[] { m });

    /// <summary>A transform moved by the game between steps drives its body, which goes on from there.</summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void AMovedTransformStillDrivesItsBody(Move move)
    {
        using var host = NewHost();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(0, 0, 0);
        var b = Box(new Vector3(0, 10, 0));
        // Without gravity the body drifts at 1 unit per second along x, so n steps after the move
        // it must be at the target plus n * Step.
        b.UseGravity = false;
        b.Velocity = new Vector3(1, 0, 0);
        host.FrameWithSteps(5);
        AssertAgree(b);
        var target = new Vector3(5, 20, -3);
        switch (move)
        {
            case Move.Teleport: b.Transform.Position = target; break;
            case Move.ThroughTheBody: b.Position = target; break;
            case Move.Reparented:
                // The parent has no rotation, so (5, 10, -3) plus the local (0, 10, 0) gives the
                // target (5, 20, -3).
                parent.Transform.Position = new Vector3(5, 10, -3);
                b.Transform.SetParent(parent.Transform, false);
                b.Transform.LocalPosition = new Vector3(0, 10, 0);
                break;
            case Move.ParentMoved:
                // Keeping the world pose under a parent at the origin makes the local position
                // equal to the world position. Moving the parent by the difference then carries
                // the child exactly onto the target.
                b.Transform.SetParent(parent.Transform, true);
                parent.Transform.Position = target - b.Transform.LocalPosition;
                break;
        }
        // Checked before any step: a position set through the body must show in the transform at
        // once.
        Assert.True(Vector3.Distance(b.Transform.Position, target) < 1e-4f, $"moved to {b.Transform.Position}");
        host.FrameWithSteps(1);
        AssertAgree(b);
        var p = b.Transform.Position;
        Assert.True(Vector3.Distance(p, target + new Vector3(Step, 0, 0)) < 1e-3f, $"after the move the body is at {p}");
        host.FrameWithSteps(10);
        AssertAgree(b);
        // One step and then ten more make 11, which also shows that the move did not cost the body
        // its velocity.
        Assert.True(Vector3.Distance(b.Transform.Position, target + new Vector3(11 * Step, 0, 0)) < 1e-3f, $"then at {b.Transform.Position}");
    }
}

/// <summary>Whether gravity acts follows the body's settings as they change while it is in the world, and through a clone.</summary>
public class GravitySettingTests
{
    public enum Change { GravityOff, GravityOffThenOn, Kinematic, KinematicThenDynamic, FrozenInPlace, FrozenRotationOnly, ClonedWithGravityOff }

    public static IEnumerable<object[]> Changes() => Enum.GetValues<Change>().Select(c => new object[] { c });

    [Theory]
    [MemberData(nameof(Changes))]
    public void GravityFollowsSettingsChangedInTheWorld(Change change)
    {
        using var host = NewHost();
        var b = Box(new Vector3(0, 10, 0));
        // Puts the body into the simulation first, so the change below acts on a live body and not
        // on its initial setup.
        host.FrameWithSteps(2);
        // Cases that leave this alone expect the body to fall.
        bool falls = true;
        switch (change)
        {
            case Change.GravityOff: b.UseGravity = false; falls = false; break;
            // The step in between lets the simulation run with gravity off. Without it the two
            // assignments would cancel out before being seen.
            case Change.GravityOffThenOn: b.UseGravity = false; host.FrameWithSteps(1); b.UseGravity = true; break;
            case Change.Kinematic: b.IsKinematic = true; falls = false; break;
            case Change.KinematicThenDynamic: b.IsKinematic = true; host.FrameWithSteps(1); b.IsKinematic = false; break;
            case Change.FrozenInPlace: b.Freeze = BodyFreeze.All; falls = false; break;
            case Change.FrozenRotationOnly: b.Freeze = BodyFreeze.Rotation; break;
            case Change.ClonedWithGravityOff:
            {
                b.UseGravity = false;
                var copy = World.Clone(b.SceneObject, new Vector3(3, 10, 0), Quaternion.Identity).Get<RigidBody>()!;
                // Turning gravity back on for the source shows that the copy holds its own
                // setting.
                b.UseGravity = true;
                b = copy;
                falls = false;
                break;
            }
        }
        // Removes the speed gained while falling earlier; otherwise a body whose gravity is now
        // off would go on sinking and look like a failure.
        b.Velocity = Vector3.Zero;
        host.FrameWithSteps(1);
        float y0 = b.Transform.Position.Y;
        host.FrameWithSteps(10);
        float drop = y0 - b.Transform.Position.Y;
        if (falls) Assert.True(drop > 0.05f, $"{change}: fell only {drop} m in 10 steps");
        else Assert.True(MathF.Abs(drop) < 1e-4f, $"{change}: moved {drop} m in 10 steps");
    }
}
