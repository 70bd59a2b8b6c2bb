/*
 * Launches a car at a wall and checks whether the static player collision event is raised. The
 * rows separate two conditions, being the registered player vehicle and hitting hard enough, while
 * a probe on the wall confirms contact independently of the event. The handler collects car and
 * collider pairs for the checks after the run.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Tests.Vehicle;

public class PlayerCollisionTests
{
    // Tells that the car did reach the wall, whatever the vehicle made of it.
    sealed class WallProbe : Behaviour
    {
        public bool touched;
        protected override void OnContactBegin(ContactEvent e) => touched = true;
    }

    [Theory]
    // player vehicle, speed toward the wall (m/s), announced
    [InlineData(true, 12f, true)]
    [InlineData(false, 12f, false)]
    [InlineData(true, 2f, false)]
    public void HardContactOfThePlayerVehicleIsAnnounced(bool isPlayer, float speed, bool announced)
    {
        using var host = VehicleRig.NewHost();
        var manager = VHX_SceneManager.Instance;
        // Turned off before the car is made; otherwise it would be registered on spawning and the
        // non-player row would test a player.
        manager.registerLastSpawnedVehicleAsPlayerVehicle = false;
        var car = VehicleRig.Sedan();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 6f);
        wall.Add<BoxCollider>().Size = new Vector3(10f, 2f, 1f);
        var probe = wall.Add<WallProbe>();
        // Lets the car spawn and settle before it is registered and launched.
        host.Frames(5, 0.02f);
        if (isPlayer) manager.RegisterPlayer(car);

        var seen = new List<(VHX_CarController, Collider)>();
        Action<VHX_CarController, ContactEvent> handler = (c, e) => seen.Add((c, e.Collider));
        VHX_CarController.onVHXPlayerCollision += handler;
        try
        {
            car.GetBody()!.Velocity = new Vector3(0f, 0f, speed);
            host.RunFor(3f, 0.02f);
            // Without this, a car that never reached the wall would pass the rows expecting no
            // event.
            Assert.True(probe.touched);
            Assert.Equal(announced, seen.Count > 0);
            Assert.All(seen, s => Assert.Same(car, s.Item1));
            Assert.All(seen, s => Assert.Same(wall.Get<BoxCollider>(), s.Item2));
        }
        finally
        {
            // The event is static and outlives the host, so a handler left attached would be
            // called from other tests.
            VHX_CarController.onVHXPlayerCollision -= handler;
        }
    }
}
