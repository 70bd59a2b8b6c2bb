/*
 * Works the start menu and the pause panel with key taps and mouse clicks, and checks the scene,
 * time scale and chosen car that follow. A tap takes effect when the next frame runs, so taps are
 * followed by a frame or by a wait that runs frames. Clicks aim at the middle of a button found by
 * its object's name, and FlowRig.Click runs the frame itself. The last test measures the layout at
 * several window sizes instead.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;
using Sandbox.Game.Content;
using Sandbox.Game.Gameplay;
using Sandbox.Game.Scenes;

namespace Sandbox.Game.Tests.Flow;

public class PauseAndMenuTests
{
    public static TheoryData<string> Levels => new() { SandboxLevel.Name, StandInLevels.BuildingYard, StandInLevels.RopeYard, StandInLevels.Showroom };

    [Theory, MemberData(nameof(Levels))]
    public void Esc_stops_time_behind_the_pause_panel_and_esc_or_resume_carries_on_at_the_speed_before(string level)
    {
        using var host = FlowRig.NewGame(level);
        host.Frames(3);
        var pause = Scene.FindFirst<PausePanel>()!;
        Assert.False(pause.IsOpen);
        // A scale other than 1 tells restoring the earlier speed apart from merely setting time
        // back to normal.
        Time.Scale = 0.2f;     // slow motion, say
        host.Input.Keyboard.Tap(Key.Escape);
        host.Frame();
        Assert.True(pause.IsOpen);
        Assert.Equal(0f, Time.Scale);
        // Frames go on while time is stopped, so the panel can still take input; only the step
        // count has to stand still over the ten frames.
        long steps = Time.StepCount;
        host.Frames(10);
        Assert.Equal(steps, Time.StepCount);
        host.Input.Keyboard.Tap(Key.Escape);
        host.Frame();
        Assert.False(pause.IsOpen);
        Assert.Equal(0.2f, Time.Scale);

        // Opened a second time to close it with the Resume button, which has to bring back 0.2
        // just as Esc did.
        host.Input.Keyboard.Tap(Key.Escape);
        host.Frame();
        FlowRig.Click(host, FlowRig.Centre("Resume"));
        Assert.False(pause.IsOpen);
        Assert.Equal(0.2f, Time.Scale);
        Assert.Equal(level, FlowRig.ActiveScene);
        Assert.False(host.IsStopped);
    }

    [Theory]
    [InlineData("Restart", false)]
    [InlineData("Menu", false)]
    [InlineData("Restart", true)]
    [InlineData("Menu", true)]
    public void The_pause_panel_restarts_the_level_or_goes_back_to_the_menu_with_time_running_again(string button, bool byKeys)
    {
        using var host = FlowRig.NewGame(SandboxLevel.Name);
        host.Frames(3);
        // After a restart the active scene has the same name as before, so only the death of an
        // old root proves that the level was rebuilt.
        var firstRoot = FlowRig.Roots[0];
        host.Input.Keyboard.Tap(Key.Escape);
        host.Frame();
        if (byKeys)
        {
            // The panel opens with Resume selected, so one Down reaches Restart and two reach
            // Menu. Each tap gets its own frame, so that the selection moves one step at a time.
            for (int i = 0; i < (button == "Restart" ? 1 : 2); i++) { host.Input.Keyboard.Tap(Key.DownArrow); host.Frame(); }
            host.Input.Keyboard.Tap(Key.Enter);
            host.Frame();
        }
        else FlowRig.Click(host, FlowRig.Centre(button));
        host.Frames(3);
        Assert.Equal(button == "Restart" ? SandboxLevel.Name : StartMenu.Name, FlowRig.ActiveScene);
        Assert.False(firstRoot.IsAlive);
        // The level was left while the scale was 0, so the new scene would stand still if leaving
        // did not set it back to 1.
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void The_menu_is_worked_with_the_keys_alone()
    {
        using var host = FlowRig.NewGame();
        host.Frames(2);
        var selector = Scene.FindFirst<CarSelector>()!;
        Assert.Equal(0, CarSelector.carIndex);
        host.Input.Keyboard.Tap(Key.RightArrow);
        host.Frame();
        Assert.Equal(1, CarSelector.carIndex);
        // The picture shown has to be the very icon at the chosen index, so the display and the
        // index cannot drift apart.
        Assert.Same(selector.carIcons![1], selector.displayImage!.Texture);
        host.Input.Keyboard.Tap(Key.LeftArrow);
        host.Frame();
        host.Input.Keyboard.Tap(Key.LeftArrow);
        host.Frame();
        Assert.Equal(VehicleContent.Cars.Length - 1, CarSelector.carIndex);          // wrapped round from the first car
        host.Input.Keyboard.Tap(Key.DownArrow);
        host.Frame();
        host.Input.Keyboard.Tap(Key.DownArrow);
        host.Frame();
        host.Input.Keyboard.Tap(Key.Enter);              // the second level
        Assert.True(FlowRig.RunUntilScene(host, GameLevels.All[1].Name));
        host.Input.Keyboard.Tap(Key.Escape);
        host.Frame();
        host.Input.Keyboard.Tap(Key.UpArrow);            // from Resume round to Back to the menu
        host.Frame();
        host.Input.Keyboard.Tap(Key.Enter);
        // No separate frame is needed after Enter, since the wait runs frames until the menu is
        // active, 30 at most.
        Assert.True(FlowRig.RunUntilScene(host, StartMenu.Name));
        host.Frame();
        // On the menu Esc stops the host, whereas in a level the same key opens the pause panel.
        host.Input.Keyboard.Tap(Key.Escape);
        host.Frame();
        Assert.True(host.IsStopped);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void The_menu_is_worked_with_the_mouse_alone()
    {
        using var host = FlowRig.NewGame();
        host.Frames(2);
        FlowRig.Click(host, FlowRig.Centre("Next Car"));
        Assert.Equal(1, CarSelector.carIndex);
        FlowRig.Click(host, FlowRig.Centre("Previous Car"));
        Assert.Equal(0, CarSelector.carIndex);
        // The level's button is found by its title, while the scene it leads to is awaited by the
        // scene's own name.
        FlowRig.Click(host, FlowRig.Centre(Texts.LevelTitleShowroom));
        Assert.True(FlowRig.RunUntilScene(host, StandInLevels.Showroom));
        host.Input.Keyboard.Tap(Key.Escape);
        host.Frame();
        FlowRig.Click(host, FlowRig.Centre("Menu"));
        Assert.True(FlowRig.RunUntilScene(host, StartMenu.Name));
        host.Frame();
        FlowRig.Click(host, FlowRig.Centre("Quit"));
        host.Frame();
        Assert.True(host.IsStopped);
    }

    public static TheoryData<string, int, int> Screens
    {
        get
        {
            var d = new TheoryData<string, int, int>();
            // Five sizes by three scenes make 15 cases, from 640x360 up to 2560x1440, with
            // 1024x1280 as the one taller than it is wide.
            foreach (var (w, h) in new[] { (640, 360), (800, 600), (1280, 720), (1024, 1280), (2560, 1440) })
            {
                d.Add(StartMenu.Name, w, h);
                d.Add(SandboxLevel.Name, w, h);
                d.Add(StandInLevels.BuildingYard, w, h);
            }
            return d;
        }
    }

    [Theory, MemberData(nameof(Screens))]
    public void The_menu_and_the_pause_panel_fit_the_window_with_every_text_inside_its_box(string scene, int w, int h)
    {
        using var host = FlowRig.NewGame(scene, w, h);
        host.Frames(2);
        // A scene with a pause panel is measured with the panel open, after one more frame has
        // run; a scene without one is measured as it stands.
        if (Scene.FindFirst<PausePanel>() is { } pause) { pause.Open(); host.Frame(); }
        var screen = new RectF(0, 0, w, h);
        int checkedRects = 0;
        foreach (var canvas in Scene.FindAll<Canvas>())
        {
            foreach (var rect in canvas.SceneObject.GetAllInChildren<UiRect>())
            {
                // The canvas's own rectangle is skipped, so only what lies on it is measured and
                // counted.
                if (ReferenceEquals(rect.SceneObject, canvas.SceneObject)) continue;
                var b = rect.ScreenBounds;
                // Half a pixel of overhang is allowed for rounding: in a 640 wide window a right
                // edge at 640.4 passes and one at 640.6 fails.
                Assert.True(b.X >= -0.5f && b.Y >= -0.5f && b.X + b.Width <= w + 0.5f && b.Y + b.Height <= h + 0.5f,
                    $"{scene} {w}x{h}: {rect.SceneObject.Name} at {b} leaves the screen {screen}");
                checkedRects++;
            }
            foreach (var label in canvas.SceneObject.GetAllInChildren<TextLabel>())
            {
                if (label.Text.Length == 0) continue;
                // The size the text asks for is compared with its box, which catches text that
                // spills out even when the box itself is on the screen.
                var size = label.PreferredSize;
                var box = label.Rect!.Size;
                Assert.True(size.X <= box.X + 0.01f && size.Y <= box.Y + 0.01f, $"{scene} {w}x{h}: \"{label.Text}\" needs {size} in a box of {box}");
            }
        }
        // Guards against an empty pass: with no canvas or hardly any rectangles found, the loops
        // above would have checked next to nothing.
        Assert.True(checkedRects > 5);
    }
}
