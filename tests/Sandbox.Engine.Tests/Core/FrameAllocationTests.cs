/*
 * Guards against memory allocation in running frames, for behaviour callbacks and for routines
 * that wait in seconds. Each test fills a host with behaviours, runs 30 frames so that first-time
 * work is done, then measures batches of 30 more through Allocations.Least and expects 0 bytes.
 */
using System.Collections;
using Sandbox.Engine.Core;
using Xunit.Abstractions;

namespace Sandbox.Engine.Tests.Core;

public class FrameAllocationTests(ITestOutputHelper output)
{
    public class Busy : Behaviour
    {
        public int Calls;
        protected internal override void OnPhysicsStep() => Calls++;
        protected internal override void OnFrame() => Calls++;
        protected internal override void OnAfterFrame() => Calls++;
    }

    [Fact]
    public void A_frame_with_steps_and_callbacks_allocates_nothing_once_warm()
    {
        using var host = TestHosts.New();
        for (int i = 0; i < 20; i++) new SceneObject("b" + i).Add<Busy>();
        for (int i = 0; i < 30; i++) host.Frame(1f / 30f);
        Assert.Equal(0, Allocations.Least(() => { for (int i = 0; i < 30; i++) host.Frame(1f / 30f); }));
    }

    public class Waiter : Behaviour
    {
        public int Resumes;
        public float Delay;
        protected internal override void OnStart() => StartRoutine(Loop());
        IEnumerator Loop()
        {
            while (true)
            {
                Resumes++;
                // Asks for a new wait on each pass and reads Delay anew, so this call is part of
                // what must not allocate.
                yield return Wait.Seconds(Delay);
            }
        }
    }

    [Theory]
    [InlineData(0.001f)] // shorter than a frame: resumes every frame
    [InlineData(0f)]
    public void A_routine_waiting_seconds_every_frame_allocates_nothing_once_warm(float delay)
    {
        using var host = TestHosts.New();
        var waiters = new Waiter[10];
        for (int i = 0; i < waiters.Length; i++)
        {
            waiters[i] = new SceneObject("w" + i).Add<Waiter>();
            waiters[i].Delay = delay;
        }
        for (int i = 0; i < 30; i++) host.Frame(1f / 30f);
        int yields = 0;
        long bytes = Allocations.Least(() =>
        {
            // Read inside the measured action, so yields covers one batch however often the action
            // is run.
            int before = waiters[0].Resumes;
            for (int i = 0; i < 30; i++) host.Frame(1f / 30f);
            // Samples one waiter for all: 30 resumes times 10 waiters gives 300 yields.
            yields = (waiters[0].Resumes - before) * waiters.Length;
        });
        output.WriteLine($"{bytes} bytes over {yields} yields of Wait.Seconds({delay}): {(double)bytes / yields:0.#} per yield");
        // Zero bytes would prove nothing if the routines had stopped, so the yields are checked
        // first.
        Assert.Equal(30 * waiters.Length, yields); // each routine resumes every frame
        Assert.Equal(0, bytes);
    }
}
