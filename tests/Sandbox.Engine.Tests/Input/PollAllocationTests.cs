/*
 * Checks that polling input allocates no managed memory on the calling thread once it has warmed
 * up. A script changes keyboard, mouse, gamepad and pointer state before each poll; twenty polls
 * warm up, then the smallest of three measured runs must be zero.
 */
using System.Numerics;
using Sandbox.Engine.Input;

namespace Sandbox.Engine.Tests.Input;

public class PollAllocationTests
{
    [Fact]
    public void Poll_does_not_allocate_after_warm_up()
    {
        using var rig = new InputRig();
        var pad = rig.Input.AddGamepad();
        rig.Input.Pointers.Down(1, new Vector2(5, 5));
        rig.Frame();
        int calls = 0;
        foreach (var a in rig.Asset) { a.Started += _ => calls++; a.Performed += _ => calls++; a.Canceled += _ => calls++; }
        var module = rig.Module;

        void Script(int i)
        {
            rig.Input.Keyboard.Tap(Key.N);
            rig.Input.Keyboard.Press(Key.D);
            rig.Input.Mouse.MoveBy(new Vector2(1, i % 3));
            pad.SetStick(GamepadStick.Left, new Vector2(0.1f * (i % 5), 0.2f));
            pad.SetTrigger(GamepadTrigger.Right, 0.25f * (i % 4));
            rig.Input.Pointers.Move(1, new Vector2(5 + i % 7, 5));
            // D is pressed on every pass but released again on odd ones, so it stays held only
            // after even passes.
            if (i % 2 == 1) rig.Input.Keyboard.Release(Key.D);
        }

        for (int i = 0; i < 20; i++) { Script(i); module.InputPoll(); }
        // Best of a few runs of 20 polls: a one-off growth shows in one run only, a per-poll allocation in all.
        long total = long.MaxValue;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            long run = 0;
            for (int i = 0; i < 20; i++)
            {
                Script(i);
                // Read after Script has run, so that allocations made while feeding the devices
                // are not counted against the poll.
                long before = GC.GetAllocatedBytesForCurrentThread();
                module.InputPoll();
                run += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            total = Math.Min(total, run);
        }
        // Shows that callbacks really fired, since polls that did no work would also allocate
        // nothing.
        Assert.True(calls > 0);
        Assert.Equal(0, total);
    }
}
