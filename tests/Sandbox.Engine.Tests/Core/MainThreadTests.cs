using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Jobs;
using Sandbox.Engine.Physics;
using JobSystem = Sandbox.Engine.Jobs.Jobs;
using PhysicsWorld = Sandbox.Engine.Physics.Physics;

namespace Sandbox.Engine.Tests.Core;

/// <summary>The main-thread check exists in Debug builds only; in Release these tests are skipped.</summary>
public sealed class DebugOnlyTheoryAttribute : TheoryAttribute
{
    public DebugOnlyTheoryAttribute()
    {
#if !DEBUG
        Skip = "the main-thread check is compiled into Debug builds only";
#endif
    }
}

public class MainThreadTests
{
    struct TouchJob : IJob
    {
        public Action Touch;
        public void Execute() => Touch();
    }

    public class Flag : Behaviour { }

    /// <summary>Each case changes the world and reports whether the change took effect.</summary>
    public static readonly Dictionary<string, (Action<SceneObject> Touch, Func<SceneObject, bool> Changed)> Touches = new()
    {
        ["position"] = (o => o.Transform.Position = new Vector3(1, 2, 3), o => o.Transform.Position != Vector3.Zero),
        ["local rotation"] = (o => o.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0), o => o.Transform.LocalRotation != Quaternion.Identity),
        ["local scale"] = (o => o.Transform.LocalScale = new Vector3(2), o => o.Transform.LocalScale != Vector3.One),
        ["pose"] = (o => o.Transform.SetPositionAndRotation(Vector3.One, Quaternion.Identity), o => o.Transform.Position != Vector3.Zero),
        ["parent"] = (o => o.Transform.SetParent(new SceneObject("p").Transform), o => o.Transform.Parent is not null),
        ["set active"] = (o => o.SetActive(false), o => !o.ActiveSelf),
        ["layer"] = (o => o.Layer = 5, o => o.Layer == 5),
        ["add component"] = (o => o.Add<Flag>(), o => o.Get<Flag>() is not null),
        ["enable component"] = (o => o.Add<Flag>().Enabled = false, o => o.Get<Flag>() is { Enabled: false }),
        ["destroy"] = (o => o.Destroy(), o => o.IsDestroyPending || !o.IsAlive),
        ["clone"] = (o => World.Clone(o), o => false),
        ["physics query"] = (o => PhysicsWorld.CastRay(Vector3.Zero, Vector3.UnitY, out _), o => false),
    };

    public static TheoryData<string, string> Cases()
    {
        var d = new TheoryData<string, string>();
        foreach (var where in new[] { "threaded job", "inline job", "other thread" })
            foreach (var touch in Touches.Keys)
                d.Add(where, touch);
        return d;
    }

    [DebugOnlyTheory]
    [MemberData(nameof(Cases))]
    public void Changing_the_world_off_the_main_thread_throws_and_changes_nothing(string where, string touch)
    {
        var (act, changed) = Touches[touch];
        using var host = Host.Headless(new HostOptions { JobMode = where == "inline job" ? JobMode.Inline : JobMode.Threaded, JobWorkerCount = 2 });
        var o = new SceneObject("target");
        o.Add<BoxCollider>();
        // On the main thread the same change is fine.
        var twin = new SceneObject("twin");
        act(twin);
        Exception? error = null;
        if (where == "other thread")
        {
            var t = new Thread(() => { try { act(o); } catch (Exception e) { error = e; } });
            t.Start();
            t.Join();
        }
        else
        {
            var h = new TouchJob { Touch = () => act(o) }.Schedule();
            JobSystem.StartScheduled();
            error = Assert.Throws<JobException>(() => h.Complete()).InnerException;
        }
        // A plain thread has no host, so a static query there finds no world and answers nothing.
        if (where == "other thread" && touch == "physics query") { Assert.Null(error); return; }
        var ioe = Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("thread", ioe.Message);
        Assert.False(changed(o), $"{touch} took effect from a {where}");
    }
}
