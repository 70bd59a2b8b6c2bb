/*
 * Runs the whole game headless through its menu, level loads, restarts and car choice, and checks
 * the scene that results. Each test opens its own host, advances it by frames and reads the
 * running scene through static members, so the host has to exist before those are asked.
 * LevelManager loads and restarts levels, CarSelector.carIndex carries the chosen car from scene
 * to scene, and the scene manager's active vehicle shows which car the level got.
 */
using Sandbox.Engine.Core;
using Sandbox.Game.Content;
using Sandbox.Game.Gameplay;
using Sandbox.Game.Scenes;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Flow;

public class LevelFlowTests(ITestOutputHelper output)
{
    [Fact]
    public void The_game_opens_on_the_start_menu()
    {
        using var host = FlowRig.NewGame();
        host.Frames(3);
        Assert.Equal(StartMenu.Name, FlowRig.ActiveScene);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    public static TheoryData<string> Levels => new() { SandboxLevel.Name, StandInLevels.BuildingYard, StandInLevels.RopeYard, StandInLevels.Showroom };

    [Theory, MemberData(nameof(Levels))]
    public void A_level_loads_behind_the_loading_panel_whose_drawn_progress_only_grows(string level)
    {
        // No first scene is given, so the game opens on the menu. Spreading the load over 6 frames
        // gives the panel frames in which to draw partial progress.
        using var host = Host.Headless(new HostOptions { Content = GameContent.Register, AsyncLoadFrames = 6 });
        host.Frames(2);
        var levels = Scene.FindFirst<LevelManager>()!;
        var panel = levels.yuklemePaneli!;
        Assert.False(panel.ActiveSelf);

        // What each rendered frame shows on the panel.
        var drawn = new List<float>();
        var texts = new List<string>();
        Action<Sandbox.Engine.Rendering.Camera> sample = _ =>
        {
            // The bar and panel go with the menu scene, yet the callback is still subscribed when
            // the level's own frames render, so dead objects are skipped rather than read.
            if (levels.progressBar is not { IsAlive: true } bar || !panel.IsAlive) return;
            drawn.Add(bar.FillAmount);
            texts.Add(levels.progressLabel!.Text);
        };
        // Subscribed before the load starts so that the first sample is the 0% frame. The event is
        // static and has to be unsubscribed, or the callback would outlive this host.
        Sandbox.Engine.Rendering.Camera.BeforeRender += sample;
        levels.LevelGit(level);
        Assert.True(panel.ActiveSelf);
        Assert.NotNull(levels.CurrentLoad);
        bool loaded = FlowRig.RunUntilScene(host, level, 30);
        Sandbox.Engine.Rendering.Camera.BeforeRender -= sample;

        output.WriteLine($"{level}: drawn progress {string.Join(", ", drawn.Select(p => p.ToString("0.00")))}; {string.Join(" | ", texts)}");
        Assert.True(loaded);
        Assert.Equal(0f, drawn[0]);
        for (int i = 1; i < drawn.Count; i++) Assert.True(drawn[i] >= drawn[i - 1]);
        // A value strictly between 0.1 and 1 shows the bar passed through the middle; a jump from
        // 0 straight to 1 would satisfy the growth check alone.
        Assert.Contains(drawn, p => p > 0.1f && p < 1f);
        Assert.Equal(Texts.LoadingText + "0%", texts[0]);
        host.Frames(3);
        // The level has the car chosen in the menu (the first by default) and the player drives it.
        var car = VHX_SceneManager.Instance.activePlayerVehicle;
        Assert.NotNull(car);
        Assert.StartsWith(Texts.SedanTemplate, car!.SceneObject.Name);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Without_a_panel_the_level_loads_at_once_and_an_unknown_level_loads_nothing()
    {
        using var host = FlowRig.NewGame();
        host.Frames(2);
        var levels = Scene.FindFirst<LevelManager>()!;
        var panel = levels.yuklemePaneli!;
        levels.LevelGit("no-such-level");
        levels.LevelGit("");
        host.Frames(3);
        Assert.Equal(StartMenu.Name, FlowRig.ActiveScene);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));

        // With no panel to show progress on, the level is active after a single frame.
        levels.yuklemePaneli = null;
        levels.LevelGit(StandInLevels.RopeYard);
        host.Frame();
        Assert.Equal(StandInLevels.RopeYard, FlowRig.ActiveScene);
    }

    public static TheoryData<string, int> LevelsAndCars
    {
        get
        {
            var d = new TheoryData<string, int>();
            foreach (var level in new[] { SandboxLevel.Name, StandInLevels.BuildingYard, StandInLevels.Showroom })
                for (int car = 0; car < VehicleContent.Cars.Length; car++) d.Add(level, car);
            return d;
        }
    }

    [Theory, MemberData(nameof(LevelsAndCars))]
    public void Restarting_a_level_replaces_every_object_of_it_and_leaks_none(string level, int car)
    {
        using var host = FlowRig.NewGame(level);
        CarSelector.carIndex = car;
        host.Frames(2);
        // The first build ran before the test chose the car: restart once so the level has it.
        Scene.FindFirst<LevelManager>()!.RestartLevel();
        host.Frames(5);
        // The baseline is taken after one restart, so it is compared with builds made the same
        // way. It also counts the persistent scene, where objects left behind by a restart could
        // gather.
        int own = FlowRig.ObjectCount();
        var firstCar = VHX_SceneManager.Instance.activePlayerVehicle!;
        // The last segment of the resource path is the template's name: "a/b/c" gives "c". The
        // spawned object's name only has to start with it.
        Assert.StartsWith(VehicleContent.Cars[car].Resource.Split('/')[^1], firstCar.SceneObject.Name);
        // Copied to an array, so the old roots can still be checked after the scene's own list has
        // changed.
        var oldRoots = FlowRig.Roots.ToArray();

        for (int round = 0; round < 3; round++)
        {
            // Looked up afresh each round because a restart destroys the roots of the build before
            // it. Three rounds also show growth that repeats with each restart.
            Scene.FindFirst<LevelManager>()!.RestartLevel();
            host.Frames(5);
            Assert.Equal(level, FlowRig.ActiveScene);
            Assert.Equal(own, FlowRig.ObjectCount());
        }
        Assert.All(oldRoots, r => Assert.False(r.IsAlive));
        Assert.False(firstCar.IsAlive);
        var now = VHX_SceneManager.Instance.activePlayerVehicle;
        Assert.NotNull(now);
        Assert.NotSame(firstCar, now);
        // The driving level also has the car parked for the tow rope.
        Assert.Equal(level == SandboxLevel.Name ? 2 : 1, Scene.FindAll<VHX_CarController>().Length);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
        output.WriteLine($"{level} with car {car}: {own} objects after every restart");
    }

    [Fact]
    public void The_car_chosen_in_the_menu_is_the_car_the_level_spawns()
    {
        using var host = FlowRig.NewGame();
        host.Frames(2);
        var selector = Scene.FindFirst<CarSelector>()!;
        selector.NextCar();
        Assert.Equal(1, CarSelector.carIndex);
        Scene.FindFirst<LevelManager>()!.LevelGit(SandboxLevel.Name);
        Assert.True(FlowRig.RunUntilScene(host, SandboxLevel.Name));
        host.Frames(3);
        // The index is static, so the menu's choice outlives the menu scene and is still 1 once
        // the level has built its car.
        Assert.Equal(1, CarSelector.carIndex);
        var car = VHX_SceneManager.Instance.activePlayerVehicle!;
        Assert.StartsWith(Texts.HatchbackTemplate, car.SceneObject.Name);
        Assert.NotNull(car.engineSoundLow);
    }
}
