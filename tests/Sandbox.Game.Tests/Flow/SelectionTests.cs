/*
 * Tests how a car chosen in the menu reaches the level. The choice is the static
 * CarSelector.carIndex: the selector steps it and shows the matching picture, and
 * SelectedCarSpawner uses it to pick from its own templates. Being static, the index outlives the
 * selector that set it, so tests whose result depends on it assign it first. The picture test
 * instead plays a game from menu to level and back.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;
using Sandbox.Game.Content;
using Sandbox.Game.Gameplay;
using Sandbox.Game.Scenes;

namespace Sandbox.Game.Tests.Flow;

public class SelectionTests
{
    /// <summary>
    /// The fields are filled after Add but before a frame runs, so they are in place when the
    /// selector starts in the first frame.
    /// </summary>
    static (CarSelector Selector, RawImage Image, Texture[] Icons) NewSelector(int icons)
    {
        // Picture i is 4 + i wide and 4 high, so its size gives it away: index 2 is 6 by 4.
        var pictures = Enumerable.Range(0, icons).Select(i => (Texture)new Texture2D(4 + i, 4, $"icon {i}")).ToArray();
        var image = SceneObject.CreateUi("Image", null).Add<RawImage>();
        var selector = new SceneObject("Selector").Add<CarSelector>();
        selector.carIcons = pictures;
        selector.displayImage = image;
        return (selector, image, pictures);
    }

    // (icons, index before, step: +1 next, -1 previous, index after)
    public static TheoryData<int, int, int, int> Steps => new()
    {
        { 3, 0, 1, 1 }, { 3, 2, 1, 0 }, { 3, 0, -1, 2 }, { 3, 1, -1, 0 },
        { 1, 0, 1, 0 }, { 1, 0, -1, 0 },
        // An index left by a selector with a longer list (or set by code) is brought into this list.
        { 2, 3, 1, 0 }, { 2, 3, -1, 0 }, { 2, 5, 1, 0 }, { 2, -1, 1, 0 }, { 3, int.MaxValue, 1, 2 }, { 3, int.MinValue, -1, 0 },
    };

    /// <summary>
    /// An index outside the list is wrapped, not clamped, and then stepped: with 2 icons, -1
    /// becomes 1 and the next car is 0. The wrap has to come before the step: int.MaxValue wraps to
    /// 1 in a list of 3 and steps to 2, whereas adding first would overflow and land on another
    /// car.
    /// </summary>
    [Theory, MemberData(nameof(Steps))]
    public void Stepping_wraps_round_and_shows_the_picture_of_the_chosen_car(int icons, int before, int step, int after)
    {
        using var host = Host.Headless();
        var (selector, image, pictures) = NewSelector(icons);
        CarSelector.carIndex = before;
        if (step > 0) selector.NextCar(); else selector.PreviousCar();
        Assert.Equal(after, CarSelector.carIndex);
        Assert.Same(pictures[after], image.Texture);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_shared_index_beyond_a_shorter_list_is_shown_as_a_car_of_that_list_when_the_selector_starts()
    {
        using var host = Host.Headless();
        CarSelector.carIndex = 4;
        var (_, image, pictures) = NewSelector(2);
        // No step is made, so the start itself must correct the index: 4 wraps to 0 in a list of
        // 2, where clamping would give 1.
        host.Frame();
        Assert.Equal(0, CarSelector.carIndex);
        Assert.Same(pictures[0], image.Texture);
    }

    [Fact]
    public void A_selector_without_pictures_or_image_does_nothing_and_warns_once()
    {
        using var host = Host.Headless();
        var empty = new SceneObject("Empty").Add<CarSelector>();
        CarSelector.carIndex = 1;
        empty.NextCar();
        empty.PreviousCar();
        empty.ShowCurrent();
        empty.ShowCurrent();
        Assert.Equal(1, CarSelector.carIndex);
        var noImage = new SceneObject("No Image").Add<CarSelector>();
        noImage.carIcons = [new Texture2D(2, 2)];
        noImage.ShowCurrent();
        noImage.ShowCurrent();
        // Two incomplete selectors, each asked several times, give one warning apiece.
        Assert.Equal(2, host.Log.Count(LogLevel.Warning));
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Native_size_takes_the_pictures_own_size()
    {
        using var host = Host.Headless();
        var (selector, image, _) = NewSelector(3);
        selector.setNativeSize = true;
        CarSelector.carIndex = 1;
        selector.NextCar();
        Assert.Equal(new Vector2(6, 4), image.Rect!.Size);
    }

    [Fact]
    public void Each_cars_picture_is_rendered_once_from_its_template_and_kept_for_later_menus()
    {
        using var host = FlowRig.NewGame();
        var renders = new Dictionary<Camera, int>();
        // Cameras without a target texture are left out. The key is the camera, so a repeated
        // render raises its count instead of adding an entry.
        Action<Camera> count = c => { if (c.TargetTexture is not null) renders[c] = renders.GetValueOrDefault(c) + 1; };
        Camera.BeforeRender += count;
        // Taken before the first frames, while the studio copies still exist, so the later count
        // must be lower.
        int objects = FlowRig.ObjectCount();
        host.Frames(4);
        var selector = Scene.FindFirst<CarSelector>()!;
        var pictures = selector.carIcons!;
        Assert.Equal(VehicleContent.Cars.Length, pictures.Length);
        Assert.All(pictures, p => Assert.IsType<RenderTarget>(p));
        Assert.Equal(pictures.Length, renders.Count);
        Assert.All(renders.Values, n => Assert.Equal(1, n));
        // The studio copies and cameras are gone again.
        Assert.Empty(Scene.FindAll<CarPictureShot>(includeInactive: true));
        Assert.True(FlowRig.ObjectCount() < objects);

        Scene.FindFirst<LevelManager>()!.LevelGit(SandboxLevel.Name);
        Assert.True(FlowRig.RunUntilScene(host, SandboxLevel.Name));
        Scene.FindFirst<PausePanel>()!.BackToMenu();
        Assert.True(FlowRig.RunUntilScene(host, StartMenu.Name));
        host.Frames(3);
        // The event is static, so the handler is removed by hand, and only now, so that renders
        // for the second menu were counted too.
        Camera.BeforeRender -= count;
        var again = Scene.FindFirst<CarSelector>()!.carIcons!;
        Assert.Equal(pictures, again);
        Assert.All(again, p => Assert.True(p!.IsAlive));
        Assert.Equal(pictures.Length, renders.Count);
        Assert.Empty(Scene.FindAll<CarPictureShot>(includeInactive: true));
    }

    /// <summary>
    /// Unlike the selector, the spawner does not wrap an index outside its list; it refuses it.
    /// With 2 templates, index 2 is the first one past the end.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(2, 5)]
    [InlineData(2, -1)]
    [InlineData(0, 0)]
    public void A_spawner_whose_list_has_no_car_at_the_index_spawns_nothing_and_logs_the_index(int templates, int index)
    {
        using var host = Host.Headless(new HostOptions { Content = VehicleContent.Register });
        CarSelector.carIndex = index;
        var all = VehicleContent.CarTemplates();
        var point = new SceneObject("Spawn Point");
        var spawner = new SceneObject("Spawner");
        // The spawner acts as soon as it is activated, without a frame, so it stays inactive until
        // its list and spawn point are set.
        spawner.SetActive(false);
        var s = spawner.Add<SelectedCarSpawner>();
        s.carPrefabs = all.Take(templates).ToArray();
        s.spawnPoint = point.Transform;
        // A changed scale shows that the spawner sets it back to 1 even when it spawns nothing.
        Time.Scale = 0.5f;
        spawner.SetActive(true);
        Assert.Null(s.spawned);
        Assert.Empty(Scene.FindAll<Sandbox.Game.Vehicle.VHX_CarController>());
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Text == Texts.LogCarIndexOutOfRange + index);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void A_spawner_places_the_chosen_car_at_its_spawn_point()
    {
        using var host = Host.Headless(new HostOptions { Content = VehicleContent.Register });
        CarSelector.carIndex = 1;
        var point = new SceneObject("Spawn Point");
        point.Transform.Position = new Vector3(3f, 1f, -4f);
        point.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var spawner = new SceneObject("Spawner");
        spawner.SetActive(false);
        var s = spawner.Add<SelectedCarSpawner>();
        s.carPrefabs = VehicleContent.CarTemplates();
        s.spawnPoint = point.Transform;
        spawner.SetActive(true);
        Assert.NotNull(s.spawned);
        Assert.StartsWith(Texts.HatchbackTemplate, s.spawned!.Name);
        Assert.True(Vector3.Distance(point.Transform.Position, s.spawned.Transform.Position) < 1e-4f);
        // The absolute value is needed because q and -q are the same rotation; 0.9999 allows about
        // 1.6 degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(point.Transform.Rotation, s.spawned.Transform.Rotation)) > 0.9999f);
    }
}
