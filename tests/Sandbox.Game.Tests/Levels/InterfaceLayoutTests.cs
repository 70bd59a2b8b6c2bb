/*
 * Lays out the scenes' interface at several window sizes and compares the resulting rectangles
 * with the screen, with the text inside them and with each other. Each test runs two or three
 * frames before it reads any bounds. The last test goes through the mouse instead: it clicks at
 * the centre of a button's screen bounds, so drawing and hit testing have to agree.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;
using Sandbox.Game.Scenes;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Levels;

/// <summary>The scenes' caption and control panel fit small and large windows, with every text inside its box.</summary>
public class InterfaceLayoutTests(ITestOutputHelper output)
{
    public static TheoryData<string, int, int> Screens => new()
    {
        { SandboxLevel.Name, 640, 360 },
        { SandboxLevel.Name, 1280, 720 },
        { SandboxLevel.Name, 2560, 1440 },
        { TestScene.Name, 640, 360 },
        { TestScene.Name, 800, 600 },
        { TestScene.Name, 1280, 720 },
        { TestScene.Name, 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryPanelAndTextLiesInsideTheScreen(string scene, int w, int h)
    {
        using var host = Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = scene, ScreenSize = new Vector2(w, h) });
        host.Frames(2);
        // Single fails unless the scene has exactly one canvas named HUD.
        var hud = Scene.FindAll<Canvas>().Single(c => c.SceneObject.Name == "HUD");
        var screen = new RectF(0, 0, w, h);
        int checkedRects = 0;
        foreach (var rect in hud.SceneObject.GetAllInChildren<UiRect>())
        {
            // The canvas's own rectangle comes back from the search too; only what lies beneath it
            // is checked.
            if (ReferenceEquals(rect.SceneObject, hud.SceneObject)) continue;
            var b = rect.ScreenBounds;
            Assert.True(Inside(screen, b), $"{scene} {w}x{h}: {rect.SceneObject.Name} at {b} leaves the screen");
            checkedRects++;
        }
        foreach (var label in hud.SceneObject.GetAllInChildren<TextLabel>())
        {
            // An empty label has nothing to fit.
            if (label.Text.Length == 0) continue;
            // The size the text asks for must fit its box on both axes, with 0.01 of slack for
            // rounding.
            var size = label.PreferredSize;
            var box = label.Rect!.Size;
            Assert.True(size.X <= box.X + 0.01f && size.Y <= box.Y + 0.01f,
                $"{scene} {w}x{h}: \"{label.Text}\" needs {size} in a box of {box}");
        }
        var caption = hud.SceneObject.GetAllInChildren<UiRect>().Single(r => r.SceneObject.Name == "Panel").ScreenBounds;
        // Printed for the reader only. The scale is the caption's width on screen divided by the
        // width PanelSize gives, so 200 over 400 prints as 0.50.
        output.WriteLine($"{scene} {w}x{h}: scale {caption.Width / SceneCaption.PanelSize(scene == TestScene.Name ? Texts.TestSceneCaption : Texts.SandboxCaption, scene == TestScene.Name ? 20 : 18).X:0.00}, " +
                         $"caption {caption}, {checkedRects} rects inside");
    }

    [Fact]
    public void ThePanelsSliderAndDropDownAreNamed()
    {
        using var host = Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = TestScene.Name });
        host.Frames(2);
        var panel = Scene.FindFirst<TestPanel>()!;
        // Gathers all label texts under the panel, so the names are found wherever they sit in its
        // hierarchy.
        var texts = panel.SceneObject.GetAllInChildren<TextLabel>().Select(l => l.Text).ToList();
        Assert.Contains(Texts.TestPanelTimeScale, texts);
        Assert.Contains(Texts.TestPanelQuality, texts);
        // Each name sits level with its control and beside it, not over it.
        AssertBeside(panel.SpeedSlider!.SceneObject, Texts.TestPanelTimeScale);
        AssertBeside(panel.QualityDropdown!.SceneObject, Texts.TestPanelQuality);

        // The label must start at or beyond the control's right edge, and its vertical middle must
        // lie within the control's height. For a control at X 10, Y 20 that is 100 wide and 30
        // high, the label starts at 110 or more and has its middle between 20 and 50. Single also
        // fails if two labels carry the same name.
        void AssertBeside(SceneObject control, string name)
        {
            var c = ((UiRect)control.Transform).ScreenBounds;
            var l = panel.SceneObject.GetAllInChildren<TextLabel>().Single(t => t.Text == name).Rect!.ScreenBounds;
            Assert.True(l.X >= c.X + c.Width, $"{name} at {l}, control at {c}");
            Assert.InRange(l.Y + l.Height / 2, c.Y, c.Y + c.Height);
        }
    }

    [Fact]
    public void InASmallWindowThePanelStillWorksWhereItIsDrawn()
    {
        using var host = Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = TestScene.Name, ScreenSize = new Vector2(640, 360) });
        host.Frames(3);
        var panel = Scene.FindFirst<TestPanel>()!;
        // Relies on the panel having exactly one push button; a second one would make Single
        // throw.
        var drop = panel.SceneObject.GetAllInChildren<PushButton>().Single();
        var b = ((UiRect)drop.Transform).ScreenBounds;
        // The centre in screen coordinates: a button at X 100 with width 60 is clicked at 130.
        var at = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        // Move, press and release each get a frame of their own, so the pointer is already over
        // the button when the press arrives, and the press is seen before the release.
        host.Input.Mouse.MoveTo(at);
        host.Frame();
        host.Input.Mouse.Press(MouseButton.Left);
        host.Frame();
        host.Input.Mouse.Release(MouseButton.Left);
        host.Frame();
        Assert.Equal(1, panel.CratesDropped);
    }

    /// <summary>
    /// All four edges are compared with 0.01 of slack: on a screen 640 wide, a right edge at
    /// 640.005 passes and one at 640.02 fails.
    /// </summary>
    static bool Inside(RectF outer, RectF inner) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f &&
        inner.X + inner.Width <= outer.X + outer.Width + 0.01f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.01f;
}
