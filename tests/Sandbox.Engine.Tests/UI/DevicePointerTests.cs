/*
 * Sends input through the host's mouse and virtual pointer devices, not straight to the UI, and
 * counts the clicks that arrive at the controls. This covers the route from device state to UI
 * events over successive frames.
 */
using System.Numerics;
using Sandbox.Engine.Input;

namespace Sandbox.Engine.Tests.UI;

public class DevicePointerTests
{
    [Fact]
    public void A_mouse_click_and_a_virtual_finger_reach_ui_controls_through_the_input_devices()
    {
        using var f = new UiFixture();
        var left = f.Element("left", new Vector2(200, 300), new Vector2(100, 60));
        var right = f.Element("right", new Vector2(600, 300), new Vector2(100, 60));
        var a = left.Add<ClickCounter>();
        var b = right.Add<ClickCounter>();

        // The mouse presses and releases before a single frame, while the finger's down and up
        // fall in separate frames. Both must give one click, on their own target.
        f.Host.Input.Mouse.MoveTo(new Vector2(200, 300));
        f.Host.Input.Mouse.Press(MouseButton.Left);
        f.Host.Input.Mouse.Release(MouseButton.Left);
        f.Host.Frame();
        f.Host.Input.Pointers.Down(3, new Vector2(600, 300));
        f.Host.Frame();
        f.Host.Input.Pointers.Up(3);
        f.Host.Frame();

        Assert.Equal(1, a.Clicks);
        Assert.Equal(1, b.Clicks);
    }

    [Fact]
    public void A_mouse_that_hovers_first_then_presses_and_releases_in_later_frames_clicks()
    {
        using var f = new UiFixture();
        var target = f.Element("button", new Vector2(200, 300), new Vector2(100, 60));
        var clicks = target.Add<ClickCounter>();
        f.Host.Input.Mouse.MoveTo(new Vector2(200, 300));
        // The extra frame lets the UI see the mouse hovering, with no button down, before the
        // press begins.
        f.Host.Frame();
        f.Host.Input.Mouse.Press(MouseButton.Left);
        f.Host.Frame();
        f.Host.Input.Mouse.Release(MouseButton.Left);
        f.Host.Frame();
        Assert.Equal(1, clicks.Clicks);
    }
}
