using System.Diagnostics;
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Game.Gameplay;
using Sandbox.Game.Scenes;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Flow;

/// <summary>
/// A long seeded run of pointer moves, presses and key strokes over the menu, every level and the pause
/// panel, changing scenes as the input takes it: nothing throws, nothing logs an error and the level it ends
/// in has its own objects and no more.
/// </summary>
public class RandomInputTests(ITestOutputHelper output)
{
    const int Events = 100_000;
    const int EventsPerFrame = 50;
    const int W = 1280, H = 720;

    static readonly Key[] Keys =
    [
        Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow, Key.Enter, Key.Space, Key.Escape,
        Key.W, Key.A, Key.S, Key.D, Key.V, Key.B, Key.Tab, Key.R, Key.Backspace, Key.Equals, Key.Minus,
    ];

    [Fact]
    public void A_hundred_thousand_random_inputs_end_with_no_error_and_no_leaked_object()
    {
        var rng = new Random(20240611);
        var clock = Stopwatch.StartNew();
        var visits = new Dictionary<string, int>();
        var spent = new Dictionary<string, long>();
        int errors = 0, quits = 0, frames = 0, sent = 0;
        Host? host = null;
        string? lastScene = null;
        Scene? lastLoaded = null;
        int loads = 0;
        try
        {
            while (sent < Events)
            {
                if (host is null || host.IsStopped)
                {
                    if (host is not null) { errors += host.Log.Count(LogLevel.Error); Dump(host); host.Dispose(); quits++; }
                    host = FlowRig.NewGame(null, W, H);
                    lastScene = null;
                }
                string scene = FlowRig.ActiveScene;
                var active = Sandbox.Engine.Core.Scenes.Active;
                if (!ReferenceEquals(active, lastLoaded)) { loads++; lastLoaded = active; }
                if (scene != lastScene) { visits[scene] = visits.GetValueOrDefault(scene) + 1; lastScene = scene; }
                // A long stay nudges the run on, so every level gets its turn: the menu picks a level, a level pauses or leaves.
                if (frames % 120 == 119) Nudge(host, scene, rng);
                for (int e = 0; e < EventsPerFrame && sent < Events; e++, sent++) Send(host, rng, scene);
                long t0 = clock.ElapsedTicks;
                host.Frame();
                spent[scene] = spent.GetValueOrDefault(scene) + (clock.ElapsedTicks - t0);
                frames++;
            }

            // Settle, then the level the run ended in again from scratch: it must hold its own objects only.
            var pause = Scene.FindFirst<PausePanel>();
            if (pause is not null && pause.IsOpen) pause.Resume();
            string end = FlowRig.ActiveScene;
            int car = CarSelector.carIndex;
            host!.Input.Mouse.MoveTo(new Vector2(1, 1));
            Sandbox.Engine.Core.Scenes.Load(end);
            host.Frames(6);
            int count = FlowRig.ObjectCount();
            var names = FlowRig.ObjectNames();
            errors += host.Log.Count(LogLevel.Error);
            Dump(host);
            host.Dispose();
            host = null;

            using var fresh = FlowRig.NewGame(null, W, H);
            CarSelector.carIndex = car;
            fresh.Frames(6);
            Sandbox.Engine.Core.Scenes.Load(end);
            fresh.Frames(6);
            int own = FlowRig.ObjectCount();
            foreach (var n in FlowRig.ObjectNames()) names.Remove(n);
            if (names.Count > 0) output.WriteLine("left over from the run: " + string.Join(", ", names));

            output.WriteLine($"{sent} events over {frames} frames in {clock.Elapsed.TotalSeconds:0.0} s; quit and started again {quits} times; {loads} scene loads");
            output.WriteLine("scenes entered: " + string.Join(", ", visits.Select(kv => $"{kv.Key} x{kv.Value}")));
            output.WriteLine("frame time by scene: " + string.Join(", ", spent.Select(kv => $"{kv.Key} {kv.Value * 1000.0 / Stopwatch.Frequency:0} ms")));
            output.WriteLine($"ended in {end} with car {car}: {count} objects, the level's own {own}");
            Assert.Equal(0, errors);
            Assert.Equal(own, count);
            foreach (var (name, _) in GameLevels.All) Assert.True(visits.ContainsKey(name), $"the run never entered {name}");
            Assert.True(visits.ContainsKey(StartMenu.Name));
        }
        finally
        {
            host?.Dispose();
        }
    }

    void Dump(Host host)
    {
        foreach (var e in host.Log.Entries)
            if (e.Level == LogLevel.Error) output.WriteLine($"error at frame {e.Frame}: {e.Text}");
    }

    static void Send(Host host, Random rng, string scene)
    {
        int kind = rng.Next(100);
        var mouse = host.Input.Mouse;
        if (kind < 55) mouse.MoveTo(new Vector2(rng.Next(W), rng.Next(H)));
        else if (kind < 70) mouse.Press(MouseButton.Left);
        else if (kind < 85) mouse.Release(MouseButton.Left);
        else
        {
            var key = Keys[rng.Next(Keys.Length)];
            // Esc on the menu quits the game and in a level opens the pause panel, whose buttons restart or leave
            // the level: let that happen now and then, not every few frames (building and tearing down a level costs
            // far more than its frames).
            if (key == Key.Escape && rng.Next(scene == StartMenu.Name ? 60 : 6) != 0) key = Key.W;
            if (rng.Next(3) == 0) host.Input.Keyboard.Press(key);
            else if (rng.Next(2) == 0) host.Input.Keyboard.Release(key);
            else host.Input.Keyboard.Tap(key);
        }
    }

    static void Nudge(Host host, string scene, Random rng)
    {
        if (scene == StartMenu.Name)
        {
            if (Scene.FindFirst<LevelManager>() is { } levels && levels.CurrentLoad is null)
                levels.LevelGit(GameLevels.All[rng.Next(GameLevels.All.Length)].Name);
        }
        else if (Scene.FindFirst<PausePanel>() is { } pause)
        {
            // Pause, and every other time leave for the menu from the panel.
            if (!pause.IsOpen) host.Input.Keyboard.Tap(Key.Escape);
            else if (rng.Next(2) == 0) pause.BackToMenu();
        }
    }
}
