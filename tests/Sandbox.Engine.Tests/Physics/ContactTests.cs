/*
 * Checks which contact and trigger calls reach which objects, in what order, with what data, and
 * that delivering them allocates nothing. Tests place bodies with the fixture, add a listening
 * Behaviour, run steps, and then read what the listener noted; several use ContactLog, whose
 * entries read like "begin:Ground" and whose Collapsed gives the sequence without repeats. The
 * listeners declared here serve single needs: order across objects, reading without keeping,
 * keeping a copy, or points noted per step. A listener's fields must be set after Add and before
 * the first step. The last two classes cover contacts that move, a box sliding along a face and a
 * load on a kinematic board.
 */
using System.Numerics;
using Xunit.Abstractions;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using static Sandbox.Engine.Tests.Physics.PhysicsFixture;
using P = Sandbox.Engine.Physics.Physics;

namespace Sandbox.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void ContactBeginsStaysAndEndsInOrderOnBothSides()
    {
        using var host = NewHost();
        var ground = Ground();
        var groundLog = ground.SceneObject.Add<ContactLog>();
        // The ball's centre starts at 1.5 and comes to rest at 0.5, so it falls 1 m. That takes
        // about 23 of the 60 steps and leaves the rest for stays.
        var ball = Ball(new Vector3(0, 1.5f, 0));
        var ballLog = ball.SceneObject.Add<ContactLog>();
        host.FrameWithSteps(60);
        // Lifting the ball by its Transform separates the pair without a bounce, so exactly one
        // end is expected on both sides.
        ball.Transform.Position = new Vector3(0, 10, 0);
        host.FrameWithSteps(2);
        Assert.Equal(new[] { "begin:Ground", "stay:Ground", "end:Ground" }, ballLog.Collapsed());
        Assert.Equal(new[] { "begin:Ball", "stay:Ball", "end:Ball" }, groundLog.Collapsed());
    }

    /// <summary>Writes each begin into a shared journal as (this collider, other collider).</summary>
    public sealed class Journal : Behaviour
    {
        /// <summary>
        /// Shared between the listeners of several objects: the order across objects can be seen
        /// only when they write to one list. The test has to assign it before a contact begins.
        /// </summary>
        public List<(long, long)> Into = null!;
        protected internal override void OnContactBegin(ContactEvent e) => Into.Add((e.ThisCollider.Id, e.Collider.Id));
    }

    [Fact]
    public void PairsAreDeliveredBySmallerThenLargerIdAndFirstSideFirst()
    {
        using var host = NewHost();
        var journal = new List<(long, long)>();
        var balls = new List<RigidBody>();
        // The balls are created from right to left, at x = 3, 0 and -3, so delivery sorted by
        // position would not pass for delivery sorted by id.
        for (int i = 0; i < 3; i++) balls.Add(Ball(new Vector3(3 - i * 3, 0.5f, 0), name: "Ball" + i));
        var ground = Ground(); // created last: the largest id
        foreach (var o in balls.Select(b => b.SceneObject).Append(ground.SceneObject)) o.Add<Journal>().Into = journal;
        host.FrameWithSteps(5);
        // For each ball in order of creation, the side with the smaller id, the ball, hears first
        // and the ground directly after. The exact comparison also rules out a second begin for a
        // pair.
        var expected = new List<(long, long)>();
        foreach (var b in balls)
        {
            var ball = b.SceneObject.Get<SphereCollider>()!.Id;
            expected.Add((ball, ground.Id));
            expected.Add((ground.Id, ball));
        }
        Assert.Equal(expected, journal);
    }

    [Fact]
    public void ContactRecordDescribesTheOtherSideAndIsSafeToKeep()
    {
        using var host = NewHost();
        var ground = Ground();
        var groundLog = ground.SceneObject.Add<ContactLog>();
        var ball = Ball(new Vector3(0, 1.5f, 0));
        ball.Mass = 2f;
        var ballLog = ball.SceneObject.Add<ContactLog>();
        host.FrameWithSteps(60);

        // The first record is the impact. It is read only after many more deliveries, so it must
        // still hold the values of that moment.
        var first = ballLog.Records[0];
        Assert.Equal(ground, first.Collider);
        Assert.Equal(ground.SceneObject, first.SceneObject);
        Assert.Equal(ground.Transform, first.Transform);
        // The ground is scenery with no RigidBody, so the record gives its collider and object but
        // no body.
        Assert.Null(first.Body);
        Assert.IsType<SphereCollider>(first.ThisCollider);
        Assert.True(first.ContactCount > 0);
        var cp = first.GetContact(0);
        Assert.True(Vector3.Dot(cp.Normal, Vector3.UnitY) > 0.99f, "normal points from the ground toward the ball");
        Assert.InRange(cp.Point.Y, -0.05f, 0.05f);
        Assert.True(cp.Separation <= 0.01f);
        // The ball hit at about 4.4 m/s: the ground moves up relative to it, and it was pushed up.
        Assert.True(first.RelativeVelocity.Y > 3f, $"relative velocity {first.RelativeVelocity}");
        // Impulse is what the listener's own side received, hence upward for the ball and, in the
        // ground's record below, the same amount downward.
        Assert.True(first.Impulse.Y > 0f);

        var other = groundLog.Records[0];
        Assert.Equal(ball, other.Body);
        Assert.True(Vector3.Dot(other.GetContact(0).Normal, -Vector3.UnitY) > 0.99f);
        Assert.True(Vector3.Distance(first.Impulse, -other.Impulse) < 1e-4f, "impulses equal and opposite");

        // Resting: the stay impulse carries the weight over one step.
        var resting = ballLog.Records[^1];
        // The weight over one step is 2 * 9.81 * 0.02 = 0.392, checked to one decimal.
        Assert.Equal(2f * 9.81f * Step, resting.Impulse.Y, 1);
        // Contacts hands out an array that the caller may change: clearing its first entry must
        // not reach the record, as the next two checks show.
        var copy = resting.Contacts;
        copy[0] = default;
        Assert.Equal(resting.GetContact(0).Point, ballLog.Records[^1].GetContact(0).Point);
        Assert.NotEqual(default(Vector3), resting.GetContact(0).Normal);
    }

    [Fact]
    public void KinematicPropAndStaticGroundBothReportToBothSides()
    {
        using var host = NewHost();
        var prop = Box(new Vector3(0, 0.5f, 0), name: "Prop");
        // A kinematic body is not pushed by the ball, but it must still report the contact and the
        // impulse like a dynamic one.
        prop.IsKinematic = true;
        var propLog = prop.SceneObject.Add<ContactLog>();
        var ball = Ball(new Vector3(0, 2.5f, 0));
        var ballLog = ball.SceneObject.Add<ContactLog>();
        host.FrameWithSteps(60);
        Assert.Contains("begin:Prop", ballLog.Events);
        Assert.Contains("begin:Ball", propLog.Events);
        // Picks the record by the object that was hit, so the check does not depend on which
        // record came first.
        var a = ballLog.Records.First(r => r.Collider.SceneObject == prop.SceneObject);
        var b = propLog.Records.First();
        Assert.Equal(prop, a.Body);
        Assert.True(Vector3.Distance(a.Impulse, -b.Impulse) < 1e-4f);
        Assert.True(a.Impulse.Length() > 0.01f);
    }

    /// <summary>
    /// The collider sits on the child and the RigidBody on the parent. Both objects have a
    /// listener, and both must hear the same calls, which the equal event counts confirm.
    /// </summary>
    [Fact]
    public void ChildColliderReportsToItsObjectAndTheBodyObject()
    {
        using var host = NewHost();
        Ground();
        var body = new SceneObject("Vehicle");
        body.Transform.Position = new Vector3(0, 2, 0);
        var bodyLog = body.Add<ContactLog>();
        body.Add<RigidBody>();
        var wheel = new SceneObject("Part");
        wheel.Transform.SetParent(body.Transform, false);
        wheel.Add<SphereCollider>();
        var partLog = wheel.Add<ContactLog>();
        host.FrameWithSteps(60);
        Assert.Equal("begin:Ground", bodyLog.Events[0]);
        Assert.Equal("begin:Ground", partLog.Events[0]);
        Assert.Equal(bodyLog.Events.Count, partLog.Events.Count);
    }

    [Fact]
    public void DisablingAColliderEndsItsPairNextStepOnTheOtherSideOnly()
    {
        using var host = NewHost();
        var ground = Ground();
        var groundLog = ground.SceneObject.Add<ContactLog>();
        var ball = Ball(new Vector3(0, 0.5f, 0));
        var ballLog = ball.SceneObject.Add<ContactLog>();
        host.FrameWithSteps(5);
        var col = ball.SceneObject.Get<SphereCollider>()!;
        col.Enabled = false;
        // Counted after the collider is switched off and before the step, so a call that reached
        // the disabled side during that step would change the number.
        int before = ballLog.Events.Count;
        host.FrameWithSteps(1);
        Assert.Equal("end:Ball", groundLog.Events[^1]);
        Assert.Equal(before, ballLog.Events.Count);
    }

    [Fact]
    public void StayIsNotDeliveredWhileTheBodySleeps()
    {
        using var host = NewHost();
        Ground();
        var box = Box(new Vector3(0, 0.5f, 0));
        var log = box.SceneObject.Add<ContactLog>();
        // 150 steps are three seconds, enough for the box to settle and sleep. The count taken
        // next must then stand still, since sleeping stops the stays without ending the contact.
        host.FrameWithSteps(150);
        Assert.True(box.IsSleeping);
        int n = log.Events.Count;
        host.FrameWithSteps(10);
        Assert.Equal(n, log.Events.Count);
        Assert.DoesNotContain(log.Events, e => e.StartsWith("end"));
        box.SceneObject.Get<BoxCollider>()!.IsTrigger = true; // no longer a contact pair, even asleep
        host.FrameWithSteps(1);
        Assert.Equal("end:Ground", log.Events[^1]);
    }

    [Fact]
    public void TriggersBeginStayEveryStepAndEnd()
    {
        using var host = NewHost();
        var zone = new SceneObject("Zone");
        var z = zone.Add<BoxCollider>();
        // The zone reaches from -1 to 1, and the ball at 5 m/s moves 0.1 m per step. Eighty steps
        // take it from x = -3 to x = 5, so it enters and leaves within the run.
        z.Size = new Vector3(2, 2, 2);
        z.IsTrigger = true;
        var zoneLog = zone.Add<ContactLog>();
        var ball = Ball(new Vector3(-3, 0, 0));
        ball.UseGravity = false;
        var ballLog = ball.SceneObject.Add<ContactLog>();
        ball.Velocity = new Vector3(5, 0, 0);
        host.FrameWithSteps(80);
        Assert.Equal(new[] { "tbegin:Ball", "tstay:Ball", "tend:Ball" }, zoneLog.Collapsed());
        Assert.Equal(new[] { "tbegin:Zone", "tstay:Zone", "tend:Zone" }, ballLog.Collapsed());
        Assert.Equal(z, ballLog.TriggerOthers[0]);
        // Inside for (2 + 1) m at 5 m/s: about 30 steps, every one reported.
        int stays = zoneLog.Events.Count(e => e == "tstay:Ball");
        Assert.InRange(stays, 27, 31);
        // Records is for solid contacts; a trigger pair must put nothing there.
        Assert.Empty(ballLog.Records);
        Assert.Equal(5f, ball.Velocity.X, 3); // no solver response
    }

    [Fact]
    public void TriggerOnChildOfKinematicBodyReachesTheBodyObject()
    {
        using var host = NewHost();
        var holder = new SceneObject("Holder");
        // The listener is on the holder while the trigger collider is on its child, so a call has
        // to travel up to the object that has the body.
        var log = holder.Add<ContactLog>();
        holder.Add<RigidBody>().IsKinematic = true;
        var sensor = new SceneObject("Sensor");
        sensor.Transform.SetParent(holder.Transform, false);
        var s = sensor.Add<SphereCollider>();
        s.IsTrigger = true;
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0.5f, 0, 0);
        wall.Add<BoxCollider>();
        host.FrameWithSteps(2);
        Assert.Equal("tbegin:Wall", log.Events[0]);
        Assert.Contains("tstay:Wall", log.Events);
        sensor.SetActive(false);
        host.FrameWithSteps(1);
        Assert.DoesNotContain("tend:Wall", log.Events); // the sensor side is no longer eligible
    }

    [Fact]
    public void DestroyedTriggerEndsForTheOtherSide()
    {
        using var host = NewHost();
        var zone = new SceneObject("Zone");
        zone.Add<BoxCollider>().IsTrigger = true;
        var ball = Ball(Vector3.Zero);
        ball.UseGravity = false;
        var log = ball.SceneObject.Add<ContactLog>();
        host.FrameWithSteps(2);
        zone.Destroy(); // carried out at the end of the next frame
        host.FrameWithSteps(1);
        Assert.False(zone.IsAlive);
        // The zone is gone only after the previous frame, so the end for the ball comes with the
        // step after it.
        host.FrameWithSteps(1);
        Assert.Equal(new[] { "tbegin:Zone", "tstay:Zone", "tend:Zone" }, log.Collapsed());
    }

    /// <summary>
    /// The third and fourth values switch on the two ways to filter: the layer matrix and the
    /// collider's own ExcludeLayers. The row with layer 8 twice checks that a layer can ignore
    /// itself.
    /// </summary>
    public static IEnumerable<object[]> LayerCases()
    {
        // ball layer, ground layer, ignore pair, ground excludes ball layer, expected to rest on the ground
        yield return new object[] { 0, 0, false, false, true };
        yield return new object[] { 8, 9, true, false, false };
        yield return new object[] { 8, 9, false, false, true };
        yield return new object[] { 8, 8, true, false, false };
        yield return new object[] { 8, 9, false, true, false };
    }

    [Theory]
    [MemberData(nameof(LayerCases))]
    public void LayerMatrixAndExclusionsFilterContacts(int ballLayer, int groundLayer, bool ignore, bool exclude, bool rests)
    {
        using var host = NewHost();
        var ground = Ground();
        ground.SceneObject.Layer = groundLayer;
        if (exclude) ground.ExcludeLayers = Sandbox.Engine.Mathematics.LayerMask.FromLayers(ballLayer);
        if (ignore) P.IgnoreLayerCollision(ballLayer, groundLayer);
        // Asked with the two layers swapped, so the matrix must answer the same in either order.
        Assert.Equal(ignore, P.GetIgnoreLayerCollision(groundLayer, ballLayer));
        var ball = Ball(new Vector3(0, 1, 0));
        ball.SceneObject.Layer = ballLayer;
        var log = ball.SceneObject.Add<ContactLog>();
        host.FrameWithSteps(60);
        // A ball that is filtered out falls for 60 steps, about 7 m, and ends far below zero; one
        // that is held rests at 0.5. The sign of y is enough to tell them apart.
        Assert.Equal(rests, ball.Transform.Position.Y > 0f);
        Assert.Equal(rests, log.Events.Count > 0);
    }

    /// <summary>
    /// The last name has no case of its own in the switch below and is handled by its default
    /// branch. A new name without a case would therefore also turn the ground into a trigger.
    /// </summary>
    public static TheoryData<string> LateRules => new() { "ignore layers", "exclude layers", "detect collisions off", "ground a trigger" };

    /// <summary>A rule switched on while the ball already rests in a world without any rule still drops it through.</summary>
    [Theory]
    [MemberData(nameof(LateRules))]
    public void RuleSwitchedOnLaterStillFiltersARestingPair(string rule)
    {
        using var host = NewHost();
        var ground = Ground();
        ground.SceneObject.Layer = 9;
        var ball = Ball(new Vector3(0, 1, 0));
        ball.SceneObject.Layer = 8;
        host.FrameWithSteps(40);
        // Confirms that the ball is held up before the rule changes; otherwise falling through
        // later would prove nothing.
        Assert.True(ball.Transform.Position.Y > 0.4f);
        switch (rule)
        {
            case "ignore layers": P.IgnoreLayerCollision(8, 9); break;
            case "exclude layers": ground.ExcludeLayers = Sandbox.Engine.Mathematics.LayerMask.FromLayers(8); break;
            case "detect collisions off": ball.DetectCollisions = false; break;
            default: ground.IsTrigger = true; break;
        }
        // A sleeping ball would stay where it is whatever the rule says. Once awake it has 40
        // steps, about 3.2 m of fall, to pass the limit of -1.
        ball.WakeUp();
        host.FrameWithSteps(40);
        Assert.True(ball.Transform.Position.Y < -1f, $"{rule}: ball at {ball.Transform.Position.Y}");
    }

    [Fact]
    public void LayerMatrixFiltersTriggersButNotQueries()
    {
        using var host = NewHost();
        var zone = new SceneObject("Zone");
        zone.Layer = 9;
        zone.Add<BoxCollider>().IsTrigger = true;
        var ball = Ball(Vector3.Zero);
        ball.UseGravity = false;
        ball.SceneObject.Layer = 8;
        var log = ball.SceneObject.Add<ContactLog>();
        P.IgnoreLayerCollision(8, 9);
        host.FrameWithSteps(3);
        Assert.Empty(log.Events);
        Span<Collider> buf = new Collider[4];
        // Both the trigger zone and the ball are found, although their layers ignore each other.
        // The buffer has room for four, so an extra hit would show as well.
        Assert.Equal(2, P.OverlapSphere(Vector3.Zero, 0.1f, buf));
    }

    [Fact]
    public void DetectCollisionsOffLetsTheBodyPassThrough()
    {
        using var host = NewHost();
        Ground();
        var ball = Ball(new Vector3(0, 1, 0));
        ball.DetectCollisions = false;
        host.FrameWithSteps(60);
        Assert.True(ball.Transform.Position.Y < -1f);
        // The ray starts 5 m above the ball's present place. A body that collides with nothing
        // must still be found by queries.
        Assert.True(P.CastRay(new Vector3(0, ball.Transform.Position.Y + 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(ball, hit.Body);
    }

    [Fact]
    public void BouncinessAndFrictionCombine()
    {
        using var host = NewHost();
        var ground = Ground();
        // Maximum takes the larger bounciness of the pair, so the ball's value of 1 holds whatever
        // the ground's is.
        var bouncy = new PhysicMaterial("Bouncy") { Bounciness = 1f, BounceCombine = PhysicMaterialCombine.Maximum };
        var ball = Ball(new Vector3(0, 2f, 0));
        ball.SceneObject.Get<SphereCollider>()!.SharedMaterial = bouncy;
        float peak = 0; bool hit = false;
        for (int i = 0; i < 100; i++)
        {
            host.FrameWithSteps(1);
            // The peak is tracked only once the ball has moved upward. Otherwise the starting
            // height of 2 would count as the bounce.
            if (ball.Velocity.Y > 0) hit = true;
            if (hit) peak = MathF.Max(peak, ball.Transform.Position.Y);
        }
        Assert.True(peak > 1.5f, $"bounced to {peak}");

        // Minimum takes the smaller friction, so zero on the ground gives zero for the pair
        // without touching the slider's material.
        var ice = new PhysicMaterial("Ice") { DynamicFriction = 0f, StaticFriction = 0f, FrictionCombine = PhysicMaterialCombine.Minimum };
        ground.SharedMaterial = ice;
        var slider = Box(new Vector3(5, 0.5f, 0), name: "Slider");
        // The slider gets a few steps to settle on the ground before it is pushed, so landing does
        // not disturb the speed under test.
        host.FrameWithSteps(5);
        slider.Velocity = new Vector3(2, 0, 0);
        host.FrameWithSteps(25);
        Assert.True(slider.Velocity.X > 1.95f, $"slid at {slider.Velocity.X}");
    }

    /// <summary>Reads everything a record offers, keeps nothing.</summary>
    public sealed class RecordReader : Behaviour
    {
        public int Begins, Stays, Ends;
        public Vector3 Sum;
        void Read(ContactEvent e)
        {
            // Each value is read while the call is running, so an allocation made by a getter
            // falls inside the measured time. Adding to a Sum of plain vectors allocates nothing
            // itself.
            Sum += e.Impulse + e.RelativeVelocity + e.Transform.Position;
            for (int i = 0; i < e.ContactCount; i++) { var c = e.GetContact(i); Sum += c.Point + c.Normal * c.Separation; }
        }
        protected internal override void OnContactBegin(ContactEvent e) { Begins++; Read(e); }
        protected internal override void OnContactStay(ContactEvent e) { Stays++; Read(e); }
        protected internal override void OnContactEnd(ContactEvent e) { Ends++; Read(e); }
    }

    [Fact]
    public void DeliveringContactsAllocatesNothingOnceWarm()
    {
        using var host = NewHost();
        var ground = Ground();
        var groundReader = ground.SceneObject.Add<RecordReader>();
        // A ball dropped again and again begins, stays and ends its contact; a resting box stays with four points.
        var ball = Ball(new Vector3(-2, 1.5f, 0));
        var ballReader = ball.SceneObject.Add<RecordReader>();
        var box = Box(new Vector3(2, 0.5f, 0));
        box.SceneObject.Add<RecordReader>();
        // One round lifts the ball out of its contact, clears its speed and lets it land again.
        // That covers an end, a begin and a series of stays in the same measured call.
        void Drop()
        {
            ball.Transform.Position = new Vector3(-2, 1.5f, 0);
            ball.Velocity = Vector3.Zero;
            host.FrameWithSteps(60);
        }
        // Rounds that are not measured, so that one-time costs such as growing buffers and
        // compiling methods are paid beforehand.
        for (int i = 0; i < 3; i++) Drop();
        int begins = ballReader.Begins, ends = ballReader.Ends, stays = groundReader.Stays;
        long bytes = Allocations.Least(Drop);
        // Zero bytes would also come out if no contact had happened, so the counters must have
        // grown during the measurement.
        Assert.True(ballReader.Begins > begins && ballReader.Ends > ends, "the ball landed and left while measured");
        Assert.True(groundReader.Stays > stays, "the box rested while measured");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void ABodysFirstContactsAllocateNothing()
    {
        using var host = NewHost();
        Ground();
        // Each round drops new boxes, three on the ground and three on new blocks of scenery: every one of them, and
        // every block, meets its first contact while measured.
        long Round(int round)
        {
            // Creating objects allocates, so this part stays outside the measured span.
            var boxes = new List<RigidBody>();
            for (int i = 0; i < 3; i++)
            {
                // Each round gets its own strip of ground: x = -12 to -7, then -4 to 1, then 4 to
                // 9. New boxes therefore do not land on those of earlier rounds.
                float x = round * 8 + i * 2.5f - 12;
                boxes.Add(Box(new Vector3(x, 1.2f, -4)));
                var block = new SceneObject("Block");
                block.Transform.Position = new Vector3(x, 0.5f, 4);
                block.Add<BoxCollider>().Size = Vector3.One;
                // This box's lower face is 0.7 m above the block's top, as is the other box's
                // above the ground, so both kinds land about 19 steps in.
                boxes.Add(Box(new Vector3(x, 2.2f, 4)));
            }
            // One step takes in the new bodies before counting starts. The boxes are still in the
            // air then, so their first contacts fall inside the measured 60 steps.
            host.FrameWithSteps(1);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.FrameWithSteps(60);
            // Taken before the assertion below, whose lambda and checks may allocate. The counter
            // covers the current thread alone, so work on other threads is not seen.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(boxes, b => Assert.True(b.Velocity.Length() < 0.5f && b.Transform.Position.Y < 2.2f, "landed"));
            return bytes;
        }
        Round(0);
        // The smaller of two rounds is used, so a single allocation from elsewhere in the runtime
        // does not fail the test, while one that comes with first contacts shows in both.
        long least = Math.Min(Round(1), Round(2));
        Assert.Equal(0, least);
    }

    /// <summary>Keeps the first begin with the ground both as handed over and as a copy, with its values then.</summary>
    public sealed class Keeper : Behaviour
    {
        /// <summary>
        /// Handed is the very object passed to the callback, which later deliveries may refill;
        /// Copy is made from it during the call.
        /// </summary>
        public ContactEvent? Handed, Copy;
        /// <summary>
        /// Plain values read at the same moment, as an independent reference for what the copy must
        /// still say later.
        /// </summary>
        public (Collider This, Collider Other, RigidBody? Body, int Count, Vector3 Point, Vector3 Normal, Vector3 Impulse, Vector3 Relative) Then;
        protected internal override void OnContactBegin(ContactEvent e)
        {
            // Keeps the first begin with the ground and ignores later ones, so the reference and
            // the copy describe the same impact.
            if (Copy is not null || e.Collider.Name != "Ground") return;
            Handed = e;
            Copy = e.Copy();
            Then = (e.ThisCollider, e.Collider, e.Body, e.ContactCount, e.GetContact(0).Point, e.GetContact(0).Normal, e.Impulse, e.RelativeVelocity);
        }
        protected internal override void OnContactStay(ContactEvent e) { }
    }

    [Fact]
    public void AKeptCopyOfAContactRecordKeepsItsValuesAfterLaterDeliveries()
    {
        using var host = NewHost();
        var ground = Ground();
        var ball = Ball(new Vector3(0, 1.5f, 0));
        var keeper = ball.SceneObject.Add<Keeper>();
        // Another pair with listeners on both sides, so later records carry other colliders and points.
        var box = Box(new Vector3(3, 0.5f, 0), name: "Crate");
        box.SceneObject.Add<RecordReader>();
        ground.SceneObject.Add<RecordReader>();
        host.FrameWithSteps(60);

        var copy = keeper.Copy!;
        var then = keeper.Then;
        // If Copy returned the same object, the comparisons below would be reading the refilled
        // record.
        Assert.NotSame(keeper.Handed, copy);
        // The record handed over was refilled since (resting now, a smaller impulse than the impact's).
        Assert.NotEqual(then.Impulse, keeper.Handed!.Impulse);
        Assert.Same(then.This, copy.ThisCollider);
        Assert.Same(then.Other, copy.Collider);
        Assert.Same(ground.SceneObject, copy.SceneObject);
        Assert.Same(ground.Transform, copy.Transform);
        Assert.Null(copy.Body);
        Assert.Equal(then.Count, copy.ContactCount);
        Assert.Equal(then.Point, copy.GetContact(0).Point);
        Assert.Equal(then.Normal, copy.GetContact(0).Normal);
        Assert.Equal(then.Impulse, copy.Impulse);
        Assert.Equal(then.Relative, copy.RelativeVelocity);
        // The ball arrives at about 4.4 m/s. A resting contact would show almost nothing, so this
        // proves that the kept values are those of the impact.
        Assert.True(then.Relative.Y > 3f, $"the kept impact speed {then.Relative}");
        // The copy must guard its points as well: changing the returned array leaves the record as
        // it was.
        var points = copy.Contacts;
        points[0] = default;
        Assert.Equal(then.Point, copy.GetContact(0).Point);
    }
}

/// <summary>Keeps a body moving at a set velocity and notes, per physics step, the contact calls that arrived.</summary>
public sealed class SlideLog : Behaviour
{
    public Vector3 Drive;
    /// <summary>
    /// Keeps the body's own vertical speed, so gravity goes on pressing it to the ground. When
    /// false, the vertical part of Drive is used as well.
    /// </summary>
    public bool KeepVertical;
    /// <summary>
    /// Raised at the start of a step, before that step's contact calls arrive. Calls noted under
    /// index 60 therefore belong to the sixtieth step, and the first index is 1.
    /// </summary>
    public int StepIndex;
    public readonly Dictionary<int, List<Vector3>> PointsByStep = new();
    public readonly List<string> Events = new();

    protected internal override void OnPhysicsStep()
    {
        StepIndex++;
        var b = SceneObject.Get<RigidBody>()!;
        var v = Drive;
        if (KeepVertical) v.Y = b.Velocity.Y;
        // Set anew at each step, because friction and the contact itself would otherwise slow the
        // body down.
        b.Velocity = v;
    }

    void Note(string kind, ContactEvent e)
    {
        Events.Add(kind);
        // The entry is made on the first call of a step even if that call has no points, so a
        // reader must check the count as well as the key.
        if (!PointsByStep.TryGetValue(StepIndex, out var list)) PointsByStep[StepIndex] = list = new();
        for (int i = 0; i < e.ContactCount; i++) list.Add(e.GetContact(i).Point);
    }

    protected internal override void OnContactBegin(ContactEvent e) => Note("begin", e);
    protected internal override void OnContactStay(ContactEvent e) => Note("stay", e);
}

public class SlidingContactTests
{
    readonly ITestOutputHelper output;
    public SlidingContactTests(ITestOutputHelper output) => this.output = output;

    // axis: which coordinate the contact face is at; face: its value there.
    public static TheoryData<string, Vector3, Vector3, bool, int, float> Cases => new()
    {
        // Pressed into a static wall (face x = 0.5) while pushed along it at 3 m/s, gravity off.
        { "wall", new Vector3(1.05f, 2f, -8f), new Vector3(-1f, 0f, 3f), false, 0, 0.5f },
        // Resting on its side on the ground (face y = 0) and driven across it at 5 m/s.
        { "ground", new Vector3(-8f, 0.5f, 0f), new Vector3(5f, 0f, 0f), true, 1, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SlidingBoxGetsStayEveryStepWithPointsOnTheFace(string name, Vector3 start, Vector3 drive, bool gravity, int axis, float face)
    {
        using var host = NewHost();
        var other = Ground();
        if (name == "wall")
        {
            var w = new SceneObject("Wall");
            w.Transform.Position = new Vector3(0f, 2f, 0f);
            w.Add<BoxCollider>().Size = new Vector3(1f, 3f, 40f);
        }
        var box = Box(start);
        box.UseGravity = gravity;
        var log = box.SceneObject.Add<SlideLog>();
        log.Drive = drive;
        log.KeepVertical = gravity;
        host.FrameWithSteps(60);
        output.WriteLine($"{name}: {log.Events.Count} calls over {log.StepIndex} steps, first {string.Join(",", log.Events.Take(3))}; end at {box.Transform.Position}");
        // The first four steps are left out to give the box time to reach the face. From then on,
        // one step without a contact call fails the test.
        for (int s = 5; s <= 60; s++)
        {
            Assert.True(log.PointsByStep.TryGetValue(s, out var pts) && pts.Count > 0, $"{name}: no contact call in step {s}");
            foreach (var p in pts)
            {
                float c = axis == 0 ? p.X : p.Y;
                Assert.True(MathF.Abs(c - face) < 0.05f, $"{name}: step {s} point {p} off the face");
            }
        }
    }
}

/// <summary>
/// A kinematic board moved through MovePosition / MoveRotation reports its contacts like any other body: a
/// box resting on it begins, stays every step while it rests there, and ends when it leaves, whether the
/// board is still, sinks, slides, turns or is moved onto the pose it already has. A box hanging clear above
/// the board reports nothing.
/// </summary>
public class KinematicContactTests(ITestOutputHelper output)
{
    public enum Move { None, SamePose, SameRotation, Sink, Slide, Turn }

    /// <summary>
    /// Targets are worked out from the starting pose and the step count, not from the pose of the
    /// step before, so errors do not add up. None has no case in the switch, so that board gets no
    /// move call at all.
    /// </summary>
    sealed class Mover : Behaviour
    {
        public Move Kind;
        RigidBody body = null!;
        Vector3 start;
        Quaternion turn0;
        protected internal override void OnStart() { body = Get<RigidBody>()!; start = body.Position; turn0 = body.Rotation; }
        protected internal override void OnPhysicsStep()
        {
            long n = Time.StepCount;
            switch (Kind)
            {
                case Move.SamePose: body.MovePosition(start); break;
                case Move.SameRotation: body.MoveRotation(turn0); break;
                // One millimetre a step is 0.05 m/s, slow enough for the load to follow the board
                // down without losing contact.
                case Move.Sink: body.MovePosition(start - new Vector3(0, 0.001f * n, 0)); break;
                case Move.Slide: body.MovePosition(start + new Vector3(0.004f * n, 0, 0)); break;
                // The new turn is multiplied on the left, so it is applied after the starting
                // rotation, about the world's y axis.
                case Move.Turn: body.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f * n) * turn0); break;
            }
        }
    }

    [Theory]
    [InlineData(Move.None)]
    [InlineData(Move.SamePose)]
    [InlineData(Move.SameRotation)]
    [InlineData(Move.Sink)]
    [InlineData(Move.Slide)]
    [InlineData(Move.Turn)]
    public void A_box_on_a_moved_kinematic_board_reports_begin_stay_and_end(Move kind)
    {
        using var host = NewHost();
        // The board's top is at 1 + 0.05 = 1.05, exactly where the load's lower face starts (1.2 -
        // 0.15), so contact comes at once. The hovering box starts 0.3 m above it.
        var board = Box(new Vector3(0, 1, 0), new Vector3(3, 0.1f, 3), 5f, "Board");
        board.IsKinematic = true;
        board.SceneObject.Add<Mover>().Kind = kind;
        var boardLog = board.SceneObject.Add<ContactLog>();
        var load = Box(new Vector3(0, 1.2f, 0), new Vector3(0.3f, 0.3f, 0.3f), 10f, "Load");
        var loadLog = load.SceneObject.Add<ContactLog>();
        // Held clear of the board: never touching.
        var hover = Box(new Vector3(1f, 1.5f, 1f), new Vector3(0.3f, 0.3f, 0.3f), 1f, "Hover");
        hover.UseGravity = false;
        var hoverLog = hover.SceneObject.Add<ContactLog>();

        const int steps = 60;
        host.FrameWithSteps(steps);
        int stays = loadLog.Events.Count(e => e == "stay:Board");
        output.WriteLine($"{kind}: load {string.Join(", ", loadLog.Collapsed())}, {stays} stays in {steps} steps; board {string.Join(", ", boardLog.Collapsed())}; load at {load.Position}");
        // Collapsed to one begin and one run of stays, the log shows that the contact did not
        // break and start again while the board moved.
        Assert.Equal(new[] { "begin:Board", "stay:Board" }, loadLog.Collapsed());
        Assert.Equal(new[] { "begin:Load", "stay:Load" }, boardLog.Collapsed());
        // It lands within a step and stays on every step after, until it falls asleep on a board at rest
        // (about half a second in); a board that is moved keeps it awake.
        Assert.InRange(stays, kind == Move.None ? 20 : steps - 2, steps);
        Assert.Empty(hoverLog.Events);

        // Lifted off: the contact ends on both sides.
        load.Position = new Vector3(0, 6, 0);
        // Clears any speed the load took from the board, so the next two steps start from rest in
        // the air.
        load.Velocity = Vector3.Zero;
        host.FrameWithSteps(2);
        Assert.Equal("end:Board", loadLog.Collapsed()[^1]);
        Assert.Equal("end:Load", boardLog.Collapsed()[^1]);
    }
}
