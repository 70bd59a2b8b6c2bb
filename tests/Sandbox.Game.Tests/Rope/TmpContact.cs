/*
 * Rests a 10 kg load on a thin kinematic slab for 60 frames and prints how many contact-begin and
 * contact-stay events the slab received, along with both final heights. Each mode drives the slab
 * differently in the physics step: 0 leaves it alone, 1 calls MovePosition, 2 calls MoveRotation
 * with the rotation it already has, and 3 writes Position. Nothing is asserted, so the printed
 * line is the result.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Xunit.Abstractions;
namespace Sandbox.Game.Tests.Rope;
public class TmpContact(ITestOutputHelper output)
{
    sealed class L : Behaviour { public int B, S, Mode; RigidBody? rb;
        protected override void OnStart() { rb = Get<RigidBody>(); rb!.IsKinematic = true; }
        protected override void OnPhysicsStep() {
            // The target sinks 1 mm per step, reaching y = 0.94 at step count 60; modes 1 and 3
            // use it.
            var p = new Vector3(0, 1 - 0.001f * Time.StepCount, 0);
            if (Mode == 1) { rb!.MovePosition(p); }
            if (Mode == 2) { rb!.MoveRotation(Transform.Rotation); }
            if (Mode == 3) { rb!.Position = p; }
        }
        protected override void OnContactBegin(ContactEvent e) => B++; protected override void OnContactStay(ContactEvent e) => S++; }
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Probe(int mode)
    {
        using var host = Host.Headless(new HostOptions());
        var k = new SceneObject("K"); k.Transform.Position = new Vector3(0, 1, 0); k.Add<BoxCollider>().Size = new Vector3(1, 0.06f, 0.3f);
        k.Add<RigidBody>().Mass = 2f; var l = k.Add<L>(); l.Mode = mode;
        var o = new SceneObject("Load"); o.Transform.Position = new Vector3(0, 1.2f, 0); o.Add<BoxCollider>().Size = new Vector3(0.25f, 0.25f, 0.25f); o.Add<RigidBody>().Mass = 10f;
        host.Frames(60);
        output.WriteLine($"mode {mode}: begin {l.B} stay {l.S} load y {o.Transform.Position.Y} k {k.Transform.Position.Y}");
    }
}
