using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Tests.UI;

internal sealed class AttachPanel : Behaviour
{
    public int Attach, Detach;
    protected internal override void OnImmediateGui()
    {
        if (ImmediateGui.Button(new RectF(16, 16, 100, 32), "Attach")) Attach++;
        if (ImmediateGui.Button(new RectF(16, 64, 100, 32), "Detach")) Detach++;
        ImmediateGui.Label(new RectF(16, 110, 200, 20), "Rope");
    }
}

public class ImmediateGuiTests
{
    // Screen y is up: the top-left rectangle (16, 16, 100, 32) covers y 552..584 on a 600-high screen.
    [Theory]
    [InlineData(50f, 30f, 50f, 30f, 1, 0)]
    [InlineData(50f, 80f, 60f, 90f, 0, 1)]
    [InlineData(50f, 30f, 50f, 80f, 0, 0)]     // pressed on one, released on the other
    [InlineData(300f, 300f, 50f, 30f, 0, 0)]   // released inside after pressing outside
    public void Buttons_report_a_click_once_in_top_left_coordinates(float px, float py, float rx, float ry, int attach, int detach)
    {
        using var f = new UiFixture(eventSystem: false);
        var panel = new SceneObject("panel").Add<AttachPanel>();
        f.Host.Frame();
        f.Host.UiPointers.Down(UiModule.MouseId, new Vector2(px, UiFixture.H - py));
        f.Host.UiPointers.Move(UiModule.MouseId, new Vector2(rx, UiFixture.H - ry));
        f.Host.UiPointers.Up(UiModule.MouseId);
        f.Host.Frame();
        f.Host.Frame();
        Assert.Equal(attach, panel.Attach);
        Assert.Equal(detach, panel.Detach);
    }

    [Fact]
    public void Buttons_draw_into_the_top_overlay_and_calls_outside_the_pass_do_nothing()
    {
        using var f = new UiFixture();
        new SceneObject("panel").Add<AttachPanel>();
        f.Host.Frame();
        var gui = f.Host.UiOverlays[^1];
        Assert.Equal("ImmediateGui", gui.Name);
        Assert.Contains(gui.Quads, q => Vector2.Distance(q.P0, new Vector2(16, 552)) < 1e-3f);
        Assert.Contains(gui.Texts, t => t.Text == "Detach");
        Assert.False(ImmediateGui.Button(new RectF(0, 0, 10, 10), "x"));
        Assert.True(f.Host.Log.Contains("OnImmediateGui", LogLevel.Warning));
    }
}

public class UiEventTests
{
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
        e.AddListener(v => t.Calls.Add($"listener {v}"));
        e.AddPersistent(t, "Take");
        e.AddPersistent(t, "Say", "hi");
        e.AddPersistent(gone, "Ping");
        EngineContext.Current.DestroyNow(gone.SceneObject);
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
        e.RemoveListener(a);
        Assert.Equal(1, e.ListenerCount);
        e.AddPersistent(t, "Ping");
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
        var copy = EngineContext.Current.CloneHierarchy(o, f.CanvasObject.Transform, null, null, true, new CloneMap());
        var cb = copy.Get<PushButton>()!;
        Assert.Equal(0, cb.OnClick.ListenerCount);
        cb.OnClick.Invoke();
        Assert.Equal(new[] { "ping" }, copy.Get<Target>()!.Calls);
        Assert.Empty(target.Calls);
        Assert.Equal(0, runtime);
        // Pressing the copy runs its trigger entry, then its click, both on the copied target.
        copy.Transform.Position = new Vector3(600, 400, 0);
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
        e.AddListener(_ => throw new InvalidOperationException("bad listener"));
        e.AddListener(v => got = v);
        e.Invoke(2.5f);
        Assert.Equal(2.5f, got);
        Assert.True(f.Host.Log.Contains("bad listener", LogLevel.Error));
    }
}
