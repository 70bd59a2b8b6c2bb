/*
 * Checks the test scene's on-screen panel and its sound without a window. Mouse clicks at fixed
 * screen positions must drop a crate, change the time scale and open a dropdown, and a lamp's hum
 * must fade as the camera moves off. A nested behaviour records pointer events together with the
 * frame they arrived in.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.UI;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Scenes;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Tests;

public class TestSceneTests
{
    static Host NewHost() => Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = TestScene.Name });

    /// <summary>
    /// Moving, pressing and releasing each get a frame of their own, so that the UI meets them as
    /// separate steps in that order.
    /// </summary>
    static void Click(Host host, Vector2 at)
    {
        host.Input.Mouse.MoveTo(at);
        host.Frame();
        host.Input.Mouse.Press(MouseButton.Left);
        host.Frame();
        host.Input.Mouse.Release(MouseButton.Left);
        host.Frame();
    }

    [Fact]
    public void The_panel_button_slider_and_dropdown_work_with_the_mouse()
    {
        using var host = NewHost();
        host.Frames(3);
        var panel = Scene.FindFirst<TestPanel>()!;
        // Counted before the click, because the scene may hold crates from the start; only the
        // increase by one matters.
        int crates = Scene.FindAll<Transform>().Count(t => t.SceneObject.Name == "Crate");

        // The positions in this test are tied to the panel's layout, so moving a control means
        // changing them too.
        Click(host, new Vector2(162, 133));
        Assert.Equal(1, panel.CratesDropped);
        Assert.Equal(crates + 1, Scene.FindAll<Transform>().Count(t => t.SceneObject.Name == "Crate"));

        // Pressing near the slider's left end slows time down.
        Click(host, new Vector2(30, 92));
        Assert.InRange(Time.Scale, 0.2f, 0.3f);

        Click(host, new Vector2(162, 45));
        Assert.True(panel.QualityDropdown!.IsExpanded);
    }

    [Fact]
    public void The_hum_gets_quieter_as_the_camera_drives_away()
    {
        using var host = NewHost();
        var cam = Scene.FindFirst<VHX_Camera>()!;
        // The camera component is switched off so that it does not pull the transform back to its
        // vehicle while the test places it by hand.
        cam.Enabled = false;
        cam.Transform.Position = new Vector3(-2, 2.5f, 3);   // two metres from the lamp
        host.Frames(2);
        // Single also demands that exactly one voice plays the hum; none or two would throw.
        var near = host.Audio.Voices.Single(v => v.Clip?.Name == Texts.TestHumClip);
        cam.Transform.Position = new Vector3(-2, 2.5f, 41);  // forty metres
        host.Frames(2);
        var far = host.Audio.Voices.Single(v => v.Clip?.Name == Texts.TestHumClip);
        Assert.True(far.Gain < near.Gain * 0.1f, $"near {near.Gain}, far {far.Gain}");
    }

    /// <summary>
    /// Entries read like down0@12: the event, the pointer's id and the frame number, which lets
    /// order and timing be compared as text.
    /// </summary>
    public sealed class EventProbe : Behaviour, IPointerEnter, IPointerExit, IPointerDown, IPointerUp, IPointerClick
    {
        public List<string> Log = new();
        public void OnPointerEnter(PointerData d) => Log.Add($"enter{d.PointerId}@{Time.FrameCount}");
        public void OnPointerExit(PointerData d) => Log.Add($"exit{d.PointerId}@{Time.FrameCount}");
        public void OnPointerDown(PointerData d) => Log.Add($"down{d.PointerId}@{Time.FrameCount}");
        public void OnPointerUp(PointerData d) => Log.Add($"up{d.PointerId}@{Time.FrameCount}");
        public void OnPointerClick(PointerData d) => Log.Add($"click{d.PointerId}@{Time.FrameCount}");
    }
}
