/*
 * Checks how rigid bodies move: falling, resting and sleeping, drag, centre of mass, forces and
 * torques, kinematic moves, fast bodies at thin walls, and the drawn pose against the simulated
 * one. A test opens a host, builds bodies with the fixture's Ball, Box and Ground, sets their
 * state, advances with FrameWithSteps or Frame, and reads the result back from the body or its
 * Transform. Order matters in the tests: settings go in before the frame that should use them, and
 * deferred effects such as Destroy are read after a frame. Expected numbers are built from the
 * fixture's Step, which works out at 0.02 s, since fifty steps of gravity must give -9.81 m/s. The
 * second class covers a body whose object sits below another body's object.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using static Sandbox.Engine.Tests.Physics.PhysicsFixture;

namespace Sandbox.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void FreeBodyFallsWithGravity()
    {
        // The host is held by using, so it is disposed at the end of the test even when an
        // assertion throws.
        using var host = NewHost();
        Assert.Equal(new Vector3(0, -9.81f, 0), Sandbox.Engine.Physics.Physics.Gravity);
        var b = Ball(new Vector3(0, 100, 0));
        b.AngularDrag = 0;
        host.FrameWithSteps(50);
        // Fifty steps of 0.02 s make one second, so the speed equals one second of gravity.
        Assert.Equal(-9.81f, b.Velocity.Y, 2);
        // Semi-implicit integration: y drops by g·dt²·n(n+1)/2.
        float expected = 100f - 9.81f * Step * Step * 50 * 51 / 2f;
        // With 0.02 s steps the drop is 9.81 * 0.0004 * 1275 = 5.003 m, giving y = 94.997. The
        // continuous formula would give 4.905 m, which two decimals tell apart, so this pins the
        // order of velocity before position.
        Assert.Equal(expected, b.Transform.Position.Y, 2);
    }

    [Fact]
    public void GravityIsSettableAndHasADefaultWithoutHost()
    {
        // Read before NewHost on purpose: the default has to be there with no host running.
        Assert.Equal(new Vector3(0, -9.81f, 0), Sandbox.Engine.Physics.Physics.Gravity);
        using var host = NewHost();
        Sandbox.Engine.Physics.Physics.Gravity = new Vector3(0, -2f, 0);
        var b = Ball(new Vector3(0, 10, 0));
        host.FrameWithSteps(10);
        // Ten steps at -2 m/s² give -0.4 m/s, so the step must read the value set after the host
        // was made.
        Assert.Equal(-2f * 10 * Step, b.Velocity.Y, 3);
    }

    [Fact]
    public void BoxRestsOnGroundWithoutDriftOrJitter()
    {
        using var host = NewHost();
        Ground();
        var b = Box(new Vector3(0, 2, 0));
        host.FrameWithSteps(150);
        var rest = b.Transform.Position;
        // A unit box on ground whose top is at y = 0 has its centre at 0.5. The range allows about
        // 3 cm of sinking and 2 cm of lift.
        Assert.InRange(rest.Y, 0.47f, 0.52f);
        float maxDev = 0;
        for (int i = 0; i < 100; i++)
        {
            host.FrameWithSteps(1);
            // The largest distance from the first resting pose is kept, so both slow creep and a
            // jitter that returns to its start are caught. Comparing the last pose alone would
            // miss the second.
            maxDev = MathF.Max(maxDev, Vector3.Distance(b.Transform.Position, rest));
        }
        Assert.True(maxDev < 2e-3f, $"moved {maxDev} m while resting");
        Assert.True(b.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void StackOfBoxesSettlesAndSleeps()
    {
        using var host = NewHost();
        Ground();
        var boxes = new List<RigidBody>();
        // A spacing of 1.01 leaves a 1 cm gap between unit boxes, so the stack starts without
        // overlap and closes up by itself. Box 4 starts at y = 4.54 and must end between 4.4 and
        // 4.6.
        for (int i = 0; i < 5; i++) boxes.Add(Box(new Vector3(0, 0.5f + i * 1.01f, 0), name: "B" + i));
        host.FrameWithSteps(400);
        for (int i = 0; i < 5; i++)
        {
            Assert.True(boxes[i].IsSleeping, $"box {i} is awake");
            Assert.InRange(boxes[i].Transform.Position.Y, 0.4f + i, 0.6f + i);
            Assert.InRange(MathF.Abs(boxes[i].Transform.Position.X), 0f, 0.05f);
            // Exact zero is expected here, not a small number: a sleeping body reports no leftover
            // speed.
            Assert.Equal(Vector3.Zero, boxes[i].Velocity);
        }
        boxes[4].WakeUp();
        Assert.False(boxes[4].IsSleeping);
    }

    /// <summary>
    /// These strings are matched by the switch in the test below, which has no default branch. A
    /// new name without a case there would change nothing and the test would pass without testing
    /// it.
    /// </summary>
    public static TheoryData<string> ChangesElsewhere => new() { "destroy a body", "add a body", "disable a collider", "add a static collider" };

    // Bodies coming and going anywhere must not re-place the ground under a sleeping box: that wakes it.
    [Theory]
    [MemberData(nameof(ChangesElsewhere))]
    public void ABoxAsleepOnTheGroundStaysAsleepWhenSomethingElsewhereChanges(string change)
    {
        using var host = NewHost();
        var ground = Ground();
        var resting = Box(new Vector3(0, 0.5f, 0), name: "Resting");
        var far = Box(new Vector3(10, 0.5f, 10), name: "Far");
        host.FrameWithSteps(300);
        // Without this check, a box that had not yet slept would make the later assertions fail
        // for the wrong reason.
        Assert.True(resting.IsSleeping && far.IsSleeping, "the boxes did not fall asleep");
        var at = resting.Transform.Position;
        switch (change)
        {
            case "destroy a body": far.Destroy(); break;
            case "add a body": Box(new Vector3(-10, 3f, -10), name: "New"); break;
            case "disable a collider": far.Get<BoxCollider>()!.Enabled = false; break;
            // The post gets a collider and no RigidBody, so it is static scenery, placed well away
            // from the resting box.
            case "add a static collider": new SceneObject("Post").Add<BoxCollider>().Transform.Position = new Vector3(-10, 0.5f, 10); break;
        }
        // A destroyed body leaves at the end of a frame; the next frame's sync sees it gone.
        for (int i = 0; i < 3; i++) host.FrameWithSteps(1);
        Assert.True(resting.IsSleeping, $"after '{change}' the resting box woke up");
        // Compared exactly, because a sleeping body's pose should not be rewritten even by a
        // rounding error.
        Assert.Equal(at, resting.Transform.Position);
        // Moving the ground itself still wakes what lies on it.
        ground.Transform.Position += new Vector3(0f, -0.01f, 0f);
        host.FrameWithSteps(2);
        Assert.False(resting.IsSleeping, "moving the ground left the box on it asleep");
    }

    // A box lying on another that loses its body and collider: taken out at rest, the top one stays asleep
    // where it lies; destroyed the ordinary way, or while awake, it wakes and falls.
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void ABoxLyingOnARemovedOneStaysAsleepOnlyWhenTheRemovalIsAtRest(bool atRest, bool wakeFirst, bool topStays)
    {
        using var host = NewHost();
        Ground();
        var bottom = Box(new Vector3(0, 0.5f, 0), name: "Bottom");
        var top = Box(new Vector3(0, 1.5f, 0), name: "Top");
        // The side box stands 1 cm clear of the bottom one and does not lie on it. It checks that
        // a removal at rest leaves a mere neighbour asleep too.
        var side = Box(new Vector3(1.01f, 0.5f, 0), name: "Side");
        host.FrameWithSteps(300);
        Assert.True(bottom.IsSleeping && top.IsSleeping && side.IsSleeping, "the heap did not fall asleep");
        var at = top.Transform.Position;
        // Waking has to come before the removal: the third row asks what DestroyAtRest does to a
        // body that is not at rest when it is called.
        if (wakeFirst) bottom.WakeUp();
        if (atRest) bottom.DestroyAtRest(); else bottom.Destroy();
        // Destroying the body leaves the collider on its object, where it would go on as static
        // support for the top box. It is switched off so that the support really goes.
        bottom.Get<BoxCollider>()!.Enabled = false;
        for (int i = 0; i < 30; i++) host.FrameWithSteps(1);
        // Positive when the top box went down. Thirty steps of free fall would cover about 1.8 m,
        // so a box that woke reaches the ground 1 m lower, far past the 0.1 m limit.
        float drop = at.Y - top.Transform.Position.Y;
        if (topStays)
        {
            Assert.True(top.IsSleeping && side.IsSleeping, $"a neighbour of the removed box woke up: top {top.IsSleeping} side {side.IsSleeping} moved {drop}");
            Assert.Equal(at, top.Transform.Position);
        }
        else Assert.True(drop > 0.1f, $"the top box fell only {drop} m after its support went");
    }

    // Awake scenery keeps its pairs with every sleeping body on it in the collision stage; placing or moving it
    // must wake what lies on it, not leave the scenery itself awake.
    [Fact]
    public void SceneryIsAsleepOncePlacedOrMovedWhileWhatLiesOnItIsWoken()
    {
        using var host = NewHost();
        var ground = Ground();
        var resting = Box(new Vector3(0, 0.5f, 0), name: "Resting");
        // A pair made with it keeps it awake through the next step; a second (the sleep time) is what it was.
        host.FrameWithSteps(5);
        Assert.False(ground.ownStatic!.IsActive, "new scenery stayed awake");
        host.FrameWithSteps(300);
        Assert.True(resting.IsSleeping, "the box did not fall asleep");
        ground.Transform.Position += new Vector3(0f, -0.01f, 0f);
        // Two steps are enough to see the box awake; the three after it give the scenery the same
        // five steps it had when new.
        host.FrameWithSteps(2);
        Assert.False(resting.IsSleeping, "moving the ground left the box on it asleep");
        host.FrameWithSteps(3);
        Assert.False(ground.ownStatic!.IsActive, "moved scenery stayed awake");
    }

    /// <summary>
    /// Damping divides the speed by (1 + Step * drag) once a step. Drag 1 at 10 m/s gives 10 /
    /// 1.02³ = 9.423 after three steps, drag 5 at 3 m/s gives 3 / 1.1³ = 2.254, and drag 0 leaves
    /// the speed alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(1f, 10f)]
    [InlineData(5f, 3f)]
    public void LinearDragFollowsTheDampingLaw(float drag, float speed)
    {
        using var host = NewHost();
        var b = Ball(Vector3.Zero);
        b.UseGravity = false;
        b.Drag = drag;
        b.Velocity = new Vector3(speed, 0, 0);
        host.FrameWithSteps(3);
        float expected = speed / MathF.Pow(1 + Step * drag, 3);
        Assert.Equal(expected, b.Velocity.X, 3);
    }

    /// <summary>
    /// The rows take drag and cap apart: a spin of 20 is cut to the cap of 7, the same spin passes
    /// under a cap of 50, and a spin of 5 below the cap is only damped, to 5 / 1.04 = 4.808.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 7f, 3f, 3f / 1.001f)]
    [InlineData(0f, 7f, 20f, 7f)]
    [InlineData(0f, 50f, 20f, 20f)]
    [InlineData(2f, 7f, 5f, 5f / 1.04f)]
    public void AngularDragAndCapApplyAfterEachStep(float angularDrag, float cap, float spin, float expected)
    {
        using var host = NewHost();
        var b = Ball(Vector3.Zero);
        b.UseGravity = false;
        b.AngularDrag = angularDrag;
        b.MaxAngularVelocity = cap;
        b.AngularVelocity = new Vector3(0, spin, 0);
        host.FrameWithSteps(1);
        Assert.Equal(expected, b.AngularVelocity.Length(), 2);
    }

    /// <summary>Moves the centre of mass every step.</summary>
    public sealed class ComWobbler : Behaviour
    {
        /// <summary>
        /// Has to be assigned after Add and before the first step, since OnPhysicsStep uses it
        /// without a null check.
        /// </summary>
        public RigidBody Body = null!;
        int n;
        /// <summary>
        /// The sine and cosine of a growing counter give a different centre at each step, so an
        /// error in compensating for the shift would add up instead of being hidden by a repeated
        /// value.
        /// </summary>
        protected internal override void OnPhysicsStep() { n++; Body.CenterOfMass = new Vector3(MathF.Sin(n), -0.3f, MathF.Cos(n) * 0.2f); }
    }

    [Fact]
    public void CentreOfMassChangesLeaveThePoseAndVelocity()
    {
        using var host = NewHost();
        var b = Box(new Vector3(1, 2, 3), new Vector3(2, 1, 1));
        var child = new SceneObject("Child");
        child.Transform.SetParent(b.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var cc = child.Add<SphereCollider>();
        b.UseGravity = false;
        b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var w = b.SceneObject.Add<ComWobbler>();
        w.Body = b;
        // The first step already moves the centre of mass, so the pose noted next is one taken
        // after a change. The twenty steps that follow must hold it.
        host.FrameWithSteps(1);
        var pose = b.Transform.Position; var rot = b.Transform.Rotation;
        var childPos = child.Transform.Position;
        var bounds = cc.Bounds.Center;
        for (int i = 0; i < 20; i++) host.FrameWithSteps(1);
        Assert.True(Vector3.Distance(pose, b.Transform.Position) < 1e-4f);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation, while their dot product is -1.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, b.Transform.Rotation)) > 1 - 1e-6f);
        Assert.True(Vector3.Distance(childPos, child.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(bounds, cc.Bounds.Center) < 1e-4f);
        b.Velocity = new Vector3(1, 0, 0);
        host.FrameWithSteps(1);
        Assert.Equal(1f, b.Velocity.X, 4);
        // The centre of mass is stored in the body's own axes, so it is turned by the rotation
        // before the position is added.
        var expectedWorldCom = b.Transform.Position + Vector3.Transform(b.CenterOfMass, b.Transform.Rotation);
        Assert.True(Vector3.Distance(expectedWorldCom, b.WorldCenterOfMass) < 1e-4f);
    }

    /// <summary>
    /// The body's own box has volume 1 at x = 0 and the child part has volume 2 at x = 3, so the
    /// centroid is (1 * 0 + 2 * 3) / 3 = 2. An unweighted mean would give 1.5. A value written by
    /// hand replaces this until ResetCenterOfMass brings it back.
    /// </summary>
    [Fact]
    public void AutomaticCentreOfMassIsTheVolumeWeightedCentroid()
    {
        using var host = NewHost();
        var o = new SceneObject("Body");
        var a = o.Add<BoxCollider>(); a.Size = new Vector3(1, 1, 1);
        var c = new SceneObject("Part"); c.Transform.SetParent(o.Transform, false); c.Transform.LocalPosition = new Vector3(3, 0, 0);
        c.Add<BoxCollider>().Size = new Vector3(1, 1, 2);
        var b = o.Add<RigidBody>();
        Assert.Equal(2f, b.CenterOfMass.X, 4);
        b.CenterOfMass = new Vector3(0, 1, 0);
        Assert.Equal(new Vector3(0, 1, 0), b.CenterOfMass);
        b.ResetCenterOfMass();
        Assert.Equal(2f, b.CenterOfMass.X, 4);
    }

    /// <summary>
    /// With Step = 0.02 the four changes are 0.1, 0.2, 5 and 10 m/s. Force and Impulse are divided
    /// by the mass of 2, the other two are not; Force and Acceleration are scaled by the step and
    /// wait for it.
    /// </summary>
    public static IEnumerable<object[]> ForceModes()
    {
        // mode, immediate, expected Δv for F = (10, 0, 0) on 2 kg after the step
        yield return new object[] { ForceMode.Force, false, 10f / 2f * Step };
        yield return new object[] { ForceMode.Acceleration, false, 10f * Step };
        yield return new object[] { ForceMode.Impulse, true, 10f / 2f };
        yield return new object[] { ForceMode.VelocityChange, true, 10f };
    }

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void ForceModesChangeVelocityByTheirRule(ForceMode mode, bool immediate, float expected)
    {
        using var host = NewHost();
        var b = Ball(Vector3.Zero);
        b.UseGravity = false;
        b.Mass = 2f;
        b.AddForce(new Vector3(10, 0, 0), mode);
        // Read before a step has run: immediate modes already show their full change, the
        // accumulated ones still show zero.
        Assert.Equal(immediate ? expected : 0f, b.Velocity.X, 4);
        host.FrameWithSteps(1);
        Assert.Equal(expected, b.Velocity.X, 4);
        host.FrameWithSteps(1);
        Assert.Equal(expected, b.Velocity.X, 4); // accumulated forces are cleared after the step
    }

    /// <summary>
    /// About the y axis the inertia is 4, so the four results are 0.04, 2, 0.16 and 8 rad/s. The y
    /// entry differs from x and z so that using the wrong axis gives a wrong number.
    /// </summary>
    public static IEnumerable<object[]> TorqueModes()
    {
        // Inertia (2, 4, 2); torque (0, 8, 0)
        yield return new object[] { ForceMode.Force, 8f / 4f * Step };
        yield return new object[] { ForceMode.Impulse, 8f / 4f };
        yield return new object[] { ForceMode.Acceleration, 8f * Step };
        yield return new object[] { ForceMode.VelocityChange, 8f };
    }

    [Theory]
    [MemberData(nameof(TorqueModes))]
    public void TorqueModesUseOrIgnoreInertia(ForceMode mode, float expected)
    {
        using var host = NewHost();
        var b = Ball(Vector3.Zero);
        b.UseGravity = false;
        b.AngularDrag = 0;
        // A cap below 8 would clip the VelocityChange row and hide its rule.
        b.MaxAngularVelocity = 100;
        b.InertiaTensor = new Vector3(2, 4, 2);
        b.AddTorque(new Vector3(0, 8, 0), mode);
        host.FrameWithSteps(1);
        Assert.Equal(expected, b.AngularVelocity.Y, 3);
    }

    [Fact]
    public void ForceAtPositionAddsTorqueAndRelativeForceUsesLocalAxes()
    {
        using var host = NewHost();
        var b = Ball(Vector3.Zero);
        b.UseGravity = false; b.AngularDrag = 0; b.MaxAngularVelocity = 100;
        b.InertiaTensor = Vector3.One;
        b.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(1, 0, 0), ForceMode.Impulse);
        Assert.Equal(1f, b.Velocity.Z, 4);
        // The torque is arm cross force: (1, 0, 0) x (0, 0, 1) has y = -1. With an inertia of one,
        // that is also the angular velocity, so this line pins the sign.
        Assert.Equal(Vector3.Cross(new Vector3(1, 0, 0), new Vector3(0, 0, 1)).Y, b.AngularVelocity.Y, 4);

        var r = Ball(new Vector3(5, 0, 0));
        r.UseGravity = false;
        // A quarter turn about y carries local +Z onto world +X, so the relative push of 2 along Z
        // must show up in Velocity.X.
        r.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        r.AddRelativeForce(new Vector3(0, 0, 2), ForceMode.VelocityChange);
        Assert.Equal(2f, r.Velocity.X, 4);
        Assert.Equal(2f, r.GetPointVelocity(r.WorldCenterOfMass).X, 4);
    }

    /// <summary>
    /// The ball is 2 m from the blast. Radius 4 leaves 1 - 2/4 = half the strength, radius 1 does
    /// not reach it, and radius 0 stands for no falloff, so the full 10 arrives.
    /// </summary>
    [Theory]
    [InlineData(10f, 4f, 0f, 10f * (1 - 2f / 4f))]
    [InlineData(10f, 1f, 0f, 0f)]
    [InlineData(10f, 0f, 0f, 10f)]
    public void ExplosionForceFallsOffWithDistance(float strength, float radius, float up, float expected)
    {
        using var host = NewHost();
        var b = Ball(new Vector3(2, 0, 0));
        b.UseGravity = false;
        b.AddExplosionForce(strength, Vector3.Zero, radius, up, ForceMode.VelocityChange);
        Assert.Equal(expected, b.Velocity.X, 3);
    }

    [Fact]
    public void KinematicBodyIgnoresVelocityWritesAndForces()
    {
        using var host = NewHost();
        var b = Ball(new Vector3(0, 3, 0));
        b.IsKinematic = true;
        b.Velocity = new Vector3(5, 0, 0);
        b.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        host.FrameWithSteps(5);
        Assert.Equal(Vector3.Zero, b.Velocity);
        Assert.Equal(new Vector3(0, 3, 0), b.Transform.Position);
        // Turning the body dynamic again must not move it: the pose is read back with no step
        // between.
        b.IsKinematic = false;
        Assert.Equal(new Vector3(0, 3, 0), b.Transform.Position);
    }

    [Fact]
    public void KinematicMovePositionCarriesAndPushesDynamicBodies()
    {
        using var host = NewHost();
        var pusher = Box(new Vector3(-2, 0.5f, 0), name: "Pusher");
        pusher.IsKinematic = true;
        Ground();
        var box = Box(new Vector3(0, 0.5f, 0), name: "Pushed");
        host.FrameWithSteps(10);
        for (int i = 1; i <= 50; i++)
        {
            // The pusher advances 0.05 m per step and its face reaches the box's at step 20, when
            // its centre is at x = -1. At the end it is at x = 0.5, so the box must have been
            // driven ahead of it.
            pusher.MovePosition(new Vector3(-2 + i * 0.05f, 0.5f, 0));
            host.FrameWithSteps(1);
        }
        Assert.Equal(-2 + 50 * 0.05f, pusher.Transform.Position.X, 3);
        Assert.True(box.Transform.Position.X > 0.9f, $"pushed box at {box.Transform.Position.X}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MovesReachTheirTargetInTheNextStep(bool kinematic)
    {
        using var host = NewHost();
        var b = Box(new Vector3(0, 5, 0));
        // Without this, the dynamic case would also be falling while it moves to its target.
        b.UseGravity = false;
        b.IsKinematic = kinematic;
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        b.MovePosition(new Vector3(0.1f, 5, 0));
        b.MoveRotation(target);
        Assert.Equal(0f, b.Transform.Position.X); // nothing before the step
        host.FrameWithSteps(1);
        Assert.Equal(0.1f, b.Transform.Position.X, 4);
        Assert.True(MathF.Abs(Quaternion.Dot(target, b.Transform.Rotation)) > 1 - 1e-5f);
        host.FrameWithSteps(3);
        Assert.Equal(0.1f, b.Transform.Position.X, 4); // a move is not a lasting velocity
    }

    /// <summary>
    /// At 150 m/s the ball covers 3 m per step, from x = 3 to x = 6, while the wall fills 4.95 to
    /// 5.05. A check at the end of each step sees no overlap, so Discrete passes through and the
    /// other two modes have to find the hit along the way.
    /// </summary>
    [Theory]
    [InlineData(CollisionDetection.Discrete, false)]
    [InlineData(CollisionDetection.Continuous, true)]
    [InlineData(CollisionDetection.ContinuousSpeculative, true)]
    public void ContinuousModesStopFastBodiesAtThinWalls(CollisionDetection mode, bool stopped)
    {
        using var host = NewHost();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(5, 0, 0);
        wall.Add<BoxCollider>().Size = new Vector3(0.1f, 4, 4);
        var b = Ball(Vector3.Zero, 0.1f);
        b.UseGravity = false;
        b.CollisionDetection = mode;
        b.Velocity = new Vector3(150, 0, 0);
        host.FrameWithSteps(10);
        Assert.Equal(stopped, b.Transform.Position.X < 5f);
    }

    [Fact]
    public void ExtrapolationDrawsAheadOfTheLastStep()
    {
        using var host = NewHost();
        var b = Ball(Vector3.Zero);
        b.UseGravity = false;
        b.Interpolation = BodyInterpolation.Extrapolate;
        b.Velocity = new Vector3(2, 0, 0);
        host.FrameWithSteps(1);
        // Half a step of time runs no new step. The Transform is drawn at 2 * 0.01 = 0.02 m ahead,
        // while b.Position stays at the simulated place.
        host.Frame(Step * 0.5f);
        Assert.Equal(b.Position.X + 2 * Step * 0.5f, b.Transform.Position.X, 4);
    }

    [Fact]
    public void WritingTheTransformTeleportsAndKeepsVelocity()
    {
        using var host = NewHost();
        var b = Ball(Vector3.Zero);
        b.UseGravity = false;
        b.Velocity = new Vector3(1, 0, 0);
        host.FrameWithSteps(1);
        b.Transform.Position = new Vector3(10, 10, 10);
        host.FrameWithSteps(1);
        Assert.Equal(10f + Step, b.Transform.Position.X, 3);
        Assert.Equal(1f, b.Velocity.X, 4);
        // Writing b.Position shows in the Transform and in ray casts at once, with no step in
        // between.
        b.Position = new Vector3(-5, 0, 0);
        Assert.Equal(-5f, b.Transform.Position.X, 4);
        Assert.True(Sandbox.Engine.Physics.Physics.CastRay(new Vector3(-5, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(b, hit.Body);
    }

    [Fact]
    public void FreezeRotationKeepsOrientation()
    {
        using var host = NewHost();
        var b = Ball(Vector3.Zero);
        b.UseGravity = false;
        b.Freeze = BodyFreeze.Rotation;
        b.AddTorque(new Vector3(0, 10, 0), ForceMode.VelocityChange);
        // An off-centre push would normally add spin as well. The freeze has to drop that part and
        // keep the linear one, which the Z check below confirms.
        b.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(1, 0, 0), ForceMode.Impulse);
        host.FrameWithSteps(5);
        Assert.Equal(Vector3.Zero, b.AngularVelocity);
        Assert.True(b.Velocity.Z > 0.5f);
        b.Freeze = BodyFreeze.All;
        host.FrameWithSteps(2);
        Assert.Equal(Vector3.Zero, b.Velocity);
    }

    [Fact]
    public void InterpolationDrawsBetweenStepsAndRestoresTheSimulatedPose()
    {
        using var host = NewHost();
        var b = Ball(Vector3.Zero);
        b.UseGravity = false;
        b.Interpolation = BodyInterpolation.Interpolate;
        b.Velocity = new Vector3(1, 0, 0);
        host.FrameWithSteps(2);
        float simulated = b.Position.X;
        host.Frame(Step * 0.5f); // no step: halfway between the last two steps
        Assert.Equal(simulated - 0.5f * Step, b.Transform.Position.X, 4);
        host.Frame(Step * 0.5f); // one step runs from the restored pose
        // After two steps the body is at 0.04 and drawn at 0.03. The next step must give 0.06;
        // starting from the drawn pose would give 0.05.
        Assert.Equal(simulated + Step, b.Position.X, 4);
    }

    [Fact]
    public void RemovingTheBodyMakesCollidersStaticOrMovesThemUp()
    {
        using var host = NewHost();
        var parent = Box(new Vector3(0, 5, 0), name: "Parent");
        var mid = new SceneObject("Mid");
        mid.Transform.SetParent(parent.Transform, false);
        var inner = mid.Add<RigidBody>();
        var col = mid.Add<SphereCollider>();
        Assert.Equal(inner, col.AttachedBody);
        inner.Destroy();
        // Destroy takes effect at the end of a frame, so AttachedBody is read after one. The
        // collider first belongs to the body on its own object, then to the nearest one above,
        // then to none.
        host.Frame();
        Assert.Equal(parent, col.AttachedBody);
        parent.Destroy();
        host.Frame();
        Assert.Null(col.AttachedBody);
    }
}

public class NestedBodyTests
{
    /// <summary>
    /// The child has no gravity, so it must stay at (3, 5, 0) in the world while its parent falls
    /// about 1.9 m in 31 steps, awake or asleep. Inheriting the parent's motion through the
    /// hierarchy would drag it down.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BodyBelowABodyIsSimulatedInWorldSpace(bool childSleeps)
    {
        using var host = NewHost();
        var parent = Box(new Vector3(0, 5, 0), name: "Parent");
        var childObj = new SceneObject("Child");
        childObj.Transform.SetParent(parent.Transform, false);
        childObj.Transform.LocalPosition = new Vector3(3, 0, 0);
        childObj.Add<SphereCollider>();
        var child = childObj.Add<RigidBody>();
        child.UseGravity = false;
        host.FrameWithSteps(1);
        if (childSleeps) child.Sleep();
        host.FrameWithSteps(30);
        Assert.True(parent.Transform.Position.Y < 4f);
        Assert.True(Vector3.Distance(new Vector3(3, 5, 0), child.Transform.Position) < 1e-3f, $"child at {child.Transform.Position}");
        // Moving the parent by hand carries the child along.
        parent.Transform.Position += new Vector3(10, 0, 0);
        host.FrameWithSteps(1);
        // Moving the parent's Transform by 10 in x is a hand edit, not simulated motion, so the
        // child goes from 3 to 13.
        Assert.Equal(13f, child.Transform.Position.X, 2);
    }

    [Fact]
    public void KinematicBodyBelowAMovingBodyFollowsIt()
    {
        using var host = NewHost();
        var parent = Box(new Vector3(0, 5, 0), name: "Parent");
        parent.UseGravity = false;
        var childObj = new SceneObject("Arm");
        childObj.Transform.SetParent(parent.Transform, false);
        childObj.Transform.LocalPosition = new Vector3(2, 0, 0);
        childObj.Add<BoxCollider>();
        var arm = childObj.Add<RigidBody>();
        arm.IsKinematic = true;
        parent.Velocity = new Vector3(0, 0, 1);
        host.FrameWithSteps(20);
        Assert.Equal(parent.Transform.Position.Z, arm.Position.Z, 2);
        // At x = 2 the ray passes clear of the parent box, which spans -0.5 to 0.5, so the hit
        // must come from the arm.
        Assert.True(Sandbox.Engine.Physics.Physics.CastRay(new Vector3(2, 10, parent.Transform.Position.Z), -Vector3.UnitY, out var hit));
        Assert.Equal(arm, hit.Body);
    }
}
