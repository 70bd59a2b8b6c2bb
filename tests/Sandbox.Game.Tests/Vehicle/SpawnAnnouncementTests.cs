/*
 * Checks when VHX_CarController raises its static onVHXPlayerSpawned event and when it stays
 * silent. Each test builds a headless host, subscribes a handler, clones a sedan and advances
 * frames by hand, so the moment of the announcement can be pinned to a frame. The event is static
 * and outlives the host, so each test unsubscribes in a finally block; a handler left behind would
 * also hear cars from later tests.
 */
using Sandbox.Engine.Core;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Vehicle;

public class SpawnAnnouncementTests
{
    // Notes, in order, what the frame's after-frame callback and the announcement saw.
    sealed class FrameProbe : Behaviour
    {
        /// <summary>
        /// Null until the test assigns its list after Add, which is why the callback uses a
        /// null-conditional call.
        /// </summary>
        public List<string>? log;
        protected override void OnAfterFrame() => log?.Add("after-frame " + Time.FrameCount);
    }

    [Fact]
    public void AnnouncementComesAfterTheFrameWorkOfTheEnableFrame()
    {
        using var host = VehicleRig.NewHost();
        var log = new List<string>();
        new SceneObject("Probe").Add<FrameProbe>().log = log;
        host.Frame();
        // Drops the probe's entry from the warm-up frame, so the exact comparison below sees just
        // the frame in which the car is enabled.
        log.Clear();
        Action<VHX_CarController> handler = c => log.Add("spawned " + Time.FrameCount);
        VHX_CarController.onVHXPlayerSpawned += handler;
        try
        {
            var car = VehicleRig.Sedan();
            // Cloning alone must not announce; the event has to wait for the frame to run.
            Assert.Empty(log);
            host.Frame();
            long f = Time.FrameCount;
            Assert.Equal(new[] { "after-frame " + f, "spawned " + f }, log);
        }
        finally
        {
            VHX_CarController.onVHXPlayerSpawned -= handler;
        }
    }

    [Theory]
    // external at enable, external when enabled again, announcements expected
    [InlineData(false, false, 2)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 0)]
    public void EachEnableWithoutOutsideDriverIsAnnounced(bool externalFirst, bool externalSecond, int expected)
    {
        using var host = VehicleRig.NewHost();
        var seen = new List<VHX_CarController>();
        Action<VHX_CarController> handler = seen.Add;
        VHX_CarController.onVHXPlayerSpawned += handler;
        try
        {
            var car = VehicleRig.Sedan();
            car.externalController = externalFirst;
            host.Frame();
            car.Enabled = false;
            car.externalController = externalSecond;
            car.Enabled = true;
            host.Frame();
            // No enable precedes this extra frame, so a repeated announcement would push the count
            // past the expected one per undriven enable.
            host.Frame();
            Assert.Equal(expected, seen.Count);
            Assert.All(seen, c => Assert.Same(car, c));
        }
        finally
        {
            VHX_CarController.onVHXPlayerSpawned -= handler;
        }
    }

    [Fact]
    public void OutsideDriverSetLaterInTheEnableFrameStillPreventsTheAnnouncement()
    {
        using var host = VehicleRig.NewHost();
        bool seen = false;
        Action<VHX_CarController> handler = _ => seen = true;
        VHX_CarController.onVHXPlayerSpawned += handler;
        try
        {
            var car = VehicleRig.Sedan();
            host.Frame(); // announced here
            seen = false;
            car.Enabled = false;
            car.Enabled = true;
            // Set after the enable but before the frame runs, so the test passes only if the flag
            // is read at the announcement, not at the enable.
            car.externalController = true; // before the frame ends
            host.Frame();
            Assert.False(seen);
        }
        finally
        {
            VHX_CarController.onVHXPlayerSpawned -= handler;
        }
    }
}
