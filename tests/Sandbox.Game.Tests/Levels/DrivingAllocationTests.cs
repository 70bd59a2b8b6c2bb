/*
 * Drives with the throttle key held and adds up the bytes allocated in each frame, from a
 * warmed-up state through the next gear change and 30 frames past it.
 */
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Game.Scenes;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Levels;

/// <summary>Driving the sandbox level with the interface up makes no garbage once warm, gear changes included.</summary>
public class DrivingAllocationTests(ITestOutputHelper output)
{
    [Fact]
    public void DrivingTheLevelThroughAGearChangeAllocatesNothingOnceWarm()
    {
        using var host = Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = SandboxLevel.Name });
        host.RunFor(1f);
        var car = VHX_SceneManager.Instance.activePlayerVehicle!;
        // Makes sure telemetry is off, so the measurement is of driving without it.
        Assert.False(VHX_Core.Settings.useTelemetry);
        host.Input.Keyboard.Press(Key.W);
        // Warm: two changes up have run, so everything a change needs exists and the physics pools have grown.
        Assert.True(host.RunUntil(() => car.currentGear >= 2 && !car.changingGear, 900));
        host.Frames(10);
        int gear = car.currentGear;

        long total = 0;
        int frames = 0;
        bool shifted = false;
        // Ends once a change has been seen and has finished, or after 900 frames.
        for (; frames < 900 && !(shifted && !car.changingGear); frames++)
        {
            // This counter covers only the current thread, and the two readings enclose nothing
            // but the frame.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            total += GC.GetAllocatedBytesForCurrentThread() - before;
            // Latched with |= because changingGear falls back to false when the change is over.
            shifted |= car.changingGear;
        }
        for (int i = 0; i < 30; i++, frames++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            total += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        output.WriteLine($"{frames} frames from gear {gear} to {car.currentGear} at {car.speed:F0} km/h: {total} B allocated");
        // Without this check, a run that hit the frame limit with no gear change could still pass
        // with zero bytes.
        Assert.True(car.currentGear > gear, "no change up while measuring");
        Assert.Equal(0, total);
    }
}
