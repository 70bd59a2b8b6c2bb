using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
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

/// <summary>Reads in its frame whether the mouse's press counts as taken by the interface, as game code does.</summary>
internal sealed class PressWatcher : Behaviour
{
    public readonly List<(MouseButton Button, bool Taken)> Presses = new();
    protected internal override void OnFrame()
    {
        foreach (var b in new[] { MouseButton.Left, MouseButton.Right })
            if (Devices.Mouse[b].PressedThisFrame) Presses.Add((b, Devices.IsPressTaken()));
    }
}

public class ImmediateGuiTests
{
    /// <summary>
    /// A press on a button drawn by code belongs to the interface: the scene behind it must not also act on it
    /// (grab or cut what lies under the pointer), whichever mouse button it is. A press beside the buttons is
    /// the scene's. The buttons are drawn after the frame's behaviours, so the press is judged against the
    /// buttons as last drawn.
    /// </summary>
    [Theory]
    [InlineData(50f, 30f, MouseButton.Left, true)]
    [InlineData(50f, 80f, MouseButton.Left, true)]
    [InlineData(50f, 80f, MouseButton.Right, true)]
    [InlineData(300f, 300f, MouseButton.Left, false)]
    [InlineData(300f, 300f, MouseButton.Right, false)]
    [InlineData(50f, 56f, MouseButton.Left, false)]      // between the two buttons
    public void A_press_on_a_button_counts_as_taken_by_the_interface(float x, float y, MouseButton button, bool taken)
    {
        using var f = new UiFixture(eventSystem: false);
        var panel = new SceneObject("panel").Add<AttachPanel>();
        var watcher = new SceneObject("scene").Add<PressWatcher>();
        f.Host.Frame();
        f.Host.Input.Mouse.MoveTo(new Vector2(x, UiFixture.H - y));
        f.Host.Frame();
        f.Host.Input.Mouse.Press(button);
        f.Host.Frame();
        f.Host.Input.Mouse.Release(button);
        f.Host.Frame();
        Assert.Equal(new[] { (button, taken) }, watcher.Presses);
        // The button still clicks.
        Assert.Equal(button == MouseButton.Left && taken ? 1 : 0, panel.Attach + panel.Detach);
    }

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
