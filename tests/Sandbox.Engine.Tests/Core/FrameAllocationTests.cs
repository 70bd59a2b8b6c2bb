using Sandbox.Engine.Core;

namespace Sandbox.Engine.Tests.Core;

public class FrameAllocationTests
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
}
