/*
 * Checks how UiEvent runs two kinds of callback: persistent calls, stored as a target component
 * plus a method name, and run-time listeners, which are plain delegates. The tests open a
 * UiFixture before making scene objects, fire the event directly or by a tap, then read what
 * Target wrote to its Calls list or what the host logged. Together they fix the order of calls,
 * what survives removal and cloning, and what happens when a target, a name or a listener fails.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Tests.UI;

public class UiEventTests
{
    /// <summary>
    /// The events find these methods by the strings given to AddPersistent, so a rename here must
    /// be repeated in those strings.
    /// </summary>
    public sealed class Target : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Ping() => Calls.Add("ping");
        public void Take(int v) => Calls.Add($"int {v}");
        public void Say(string s) => Calls.Add($"say {s}");
    }

    [Fact]
    public void Persistent_calls_run_first_in_order_and_skip_destroyed_targets()
    {
        using var f = new UiFixture();
        var t = new SceneObject("t").Add<Target>();
        var gone = new SceneObject("gone").Add<Target>();
        var e = new UiEvent<int>();
        var order = new List<string>();
        // Added before the persistent calls yet expected last, so the order follows the kind of
        // callback and not the time of adding.
        e.AddListener(v => t.Calls.Add($"listener {v}"));
        e.AddPersistent(t, "Take");
        // The stored argument "hi" is passed here, while Take receives the invoked value 7.
        e.AddPersistent(t, "Say", "hi");
        e.AddPersistent(gone, "Ping");
        EngineContext.Current.Objects.DestroyNow(gone.SceneObject);
        e.Invoke(7);
        Assert.Equal(new[] { "int 7", "say hi", "listener 7" }, t.Calls);
        Assert.Empty(gone.Calls);
    }

    [Fact]
    public void Remove_all_listeners_keeps_persistent_calls_and_a_bad_name_logs()
    {
        using var f = new UiFixture();
        var t = new SceneObject("t").Add<Target>();
        var e = new UiEvent();
        int runs = 0;
        Action a = () => runs++;
        e.AddListener(a);
        e.AddListener(a);
        // Two adds of the same delegate minus one removal leave a count of 1, so removal takes off
        // a single entry.
        e.RemoveListener(a);
        Assert.Equal(1, e.ListenerCount);
        e.AddPersistent(t, "Ping");
        // Target has no such method, so invoking logs a warning with the name, and Ping still
        // runs.
        e.AddPersistent(t, "Missing");
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(0, runs);
        Assert.Equal(new[] { "ping" }, t.Calls);
        Assert.True(f.Host.Log.Contains("Missing", LogLevel.Warning));
    }

    [Fact]
    public void Cloning_a_button_remaps_its_persistent_target_and_drops_run_time_listeners()
    {
        using var f = new UiFixture();
        var o = f.Element("button", new Vector2(100, 100), new Vector2(50, 50));
        var target = o.Add<Target>();
        var b = o.Add<PushButton>();
        b.OnClick.AddPersistent(target, "Ping");
        o.Add<PointerEventTrigger>().Add(PointerEventType.PointerDown).Callback.AddPersistent(target, "Say", "down");
        int runtime = 0;
        b.OnClick.AddListener(() => runtime++);
        var copy = EngineContext.Current.Objects.CloneHierarchy(o, f.CanvasObject.Transform, null, null, true, new CloneMap());
        var cb = copy.Get<PushButton>()!;
        Assert.Equal(0, cb.OnClick.ListenerCount);
        cb.OnClick.Invoke();
        Assert.Equal(new[] { "ping" }, copy.Get<Target>()!.Calls);
        Assert.Empty(target.Calls);
        Assert.Equal(0, runtime);
        // Pressing the copy runs its trigger entry, then its click, both on the copied target.
        copy.Transform.Position = new Vector3(600, 400, 0);
        // The copy was moved away from the original, so the tap lands on the copy alone. Its list
        // already holds one "ping" from the direct Invoke above.
        f.Tap(0, new Vector2(600, 400));
        Assert.Equal(new[] { "ping", "say down", "ping" }, copy.Get<Target>()!.Calls);
        Assert.Empty(target.Calls);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_rest_still_run()
    {
        using var f = new UiFixture();
        var e = new UiEvent<float>();
        float got = 0;
        // Added first, so the second listener only gets 2.5 if Invoke carries on after the
        // exception.
        e.AddListener(_ => throw new InvalidOperationException("bad listener"));
        e.AddListener(v => got = v);
        e.Invoke(2.5f);
        Assert.Equal(2.5f, got);
        Assert.True(f.Host.Log.Contains("bad listener", LogLevel.Error));
    }
}
