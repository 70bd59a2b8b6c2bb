/*
 * Builds the menu scene in code: a backdrop, then one canvas that carries MenuKeys, LevelManager
 * and ButtonColumn, then the panels. Build makes these three components first because the helpers
 * need them: the panels append their rows to the same column, and the level buttons call the same
 * LevelManager. The loading panel is built last, handed to that LevelManager through its fields
 * and left switched off. MenuKeys is a separate behaviour that TestScene uses too; here its Quit
 * serves both the Escape key and the Quit button.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;
using Sandbox.Game.Content;
using Sandbox.Game.Gameplay;

namespace Sandbox.Game.Scenes;

/// <summary>
/// The game's first scene: the title, the car selector with each car's picture, the list of levels and Quit,
/// over a quiet view of a yard. A level loads behind a loading panel that shows its progress.
/// </summary>
public static class StartMenu
{
    public const string Name = Texts.MenuSceneName;

    public static void Build()
    {
        // Time.Scale is global, so a scale set by an earlier scene would otherwise carry over into
        // the menu.
        Time.Scale = 1f;
        AddBackdrop();

        var canvas = MenuKit.Canvas("Menu", 0);
        var menu = canvas.Add<MenuKeys>();
        var levels = canvas.Add<LevelManager>();
        var column = canvas.Add<ButtonColumn>();

        var title = MenuKit.Rect("Title", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(900f, 70f));
        MenuKit.Label(title, Texts.GameTitle, 64);
        var subtitle = MenuKit.Rect("Subtitle", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(900f, 30f));
        MenuKit.Label(subtitle, Texts.MenuSubtitle, 20).Color = new Color(0.85f, 0.88f, 0.95f);

        // These three calls append to the shared column, so their order is the row order: car
        // name, levels, Quit, quality, ads.
        AddCarPanel(canvas.Transform, column);
        AddLevelPanel(canvas.Transform, column, levels, menu);
        AddServices(canvas.Transform, column);
        AdsInitializer.Boot();

        var help = MenuKit.Rect("Help", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(1100f, 30f));
        MenuKit.Panel(help, new Color(0f, 0f, 0f, 0.45f));
        MenuKit.Label(help, Texts.MenuHelp, 16);

        AddLoadingPanel(canvas.Transform, levels);
    }

    /// <summary>
    /// Fills the selector with pictures and names before making the buttons, because the buttons
    /// take its NextCar and PreviousCar as their actions. Pictures come from CarTemplates and names
    /// from Cars, so both lists need the same order for a picture to match its name.
    /// </summary>
    static CarSelector AddCarPanel(Transform canvas, ButtonColumn column)
    {
        var panel = MenuKit.Rect("Car Panel", canvas, new Vector2(0.5f, 0.5f), new Vector2(-230f, -10f), new Vector2(400f, 380f));
        panel.Pivot = new Vector2(0.5f, 0.5f);
        MenuKit.Panel(panel, MenuKit.PanelColour);
        var heading = MenuKit.Rect("Heading", panel, new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(360f, 34f));
        MenuKit.Label(heading, Texts.MenuCarHeading, 26);

        var pictureRect = MenuKit.Rect("Picture", panel, new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(CarPictures.Width, CarPictures.Height));
        var picture = pictureRect.SceneObject.Add<RawImage>();
        // The picture is for show and takes no pointer hits.
        picture.RaycastTarget = false;

        var selector = panel.SceneObject.Add<CarSelector>();
        var cars = VehicleContent.Cars;
        selector.carIcons = CarPictures.For(VehicleContent.CarTemplates());
        selector.displayImage = picture;
        selector.carNames = cars.Select(c => c.DisplayName).ToArray();

        // The car's name is the column's first row: Left and Right change the car, Enter takes the next.
        var name = MenuKit.Button(panel, "Car Name", "", new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(232f, 52f), selector.NextCar, 24);
        // The button is made with an empty text, and its label is passed back to the selector
        // here. The selector cannot have it earlier, since the button itself needs the selector's
        // methods.
        selector.nameLabel = name.SceneObject.GetInChildren<TextLabel>(includeInactive: true);
        column.Add(name, selector.PreviousCar, selector.NextCar);
        // The two arrow buttons stay out of the column, whose name row already carries the same
        // two actions. With the name button between them the widths are 64 + 232 + 64 = 360, which
        // is the panel's 400 less a 20 margin at both sides.
        MenuKit.Button(panel, "Previous Car", Texts.MenuPreviousCar, new Vector2(0f, 0f), new Vector2(20f, 20f), new Vector2(64f, 52f), selector.PreviousCar, 28);
        MenuKit.Button(panel, "Next Car", Texts.MenuNextCar, new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(64f, 52f), selector.NextCar, 28);
        return selector;
    }

    static void AddLevelPanel(Transform canvas, ButtonColumn column, LevelManager levels, MenuKeys menu)
    {
        var panel = MenuKit.Rect("Level Panel", canvas, new Vector2(0.5f, 0.5f), new Vector2(230f, -10f), new Vector2(400f, 380f));
        panel.Pivot = new Vector2(0.5f, 0.5f);
        MenuKit.Panel(panel, MenuKit.PanelColour);
        var heading = MenuKit.Rect("Heading", panel, new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(360f, 34f));
        MenuKit.Label(heading, Texts.MenuLevelsHeading, 26);
        var size = new Vector2(340f, 48f);
        var top = new Vector2(0.5f, 1f);
        // The first row is 58 below the panel's top and the step is also 58: a 48 high button and
        // a gap of 10. Rows do not shrink to fit, so in a panel 380 high four levels leave room
        // for Quit, while a fifth would push it past the bottom edge.
        float y = -58f;
        foreach (var (level, shown) in GameLevels.All)
        {
            // The lambda captures the name belonging to this pass of the loop, so a click starts
            // the level of its own row.
            string name = level;
            column.Add(MenuKit.Button(panel, shown, shown, top, new Vector2(0f, y), size, () => levels.LevelGit(name)));
            y -= 58f;
        }
        // Has to follow the loop, because y now holds the first free row. Quit sits 10 lower
        // still, apart from the levels: after three of them y is -232 and Quit goes to -242.
        column.Add(MenuKit.Button(panel, "Quit", Texts.MenuQuit, top, new Vector2(0f, y - 10f), size, menu.Quit));
    }

    // Under the panels: the quality switch, the music (random order, at once) and the ad switch.
    static void AddServices(Transform canvas, ButtonColumn column)
    {
        var bottom = new Vector2(0.5f, 0f);
        const float y = 58f, h = 44f;
        var (qualityButton, quality) = ServiceControls.Quality(canvas, bottom, new Vector2(-300f, y), new Vector2(240f, h));
        // The car row passes its back and forward steps in the second and third places. Here both
        // are Next, so the quality moves forward whichever of the two is used.
        column.Add(qualityButton, quality.Next, quality.Next, quality.Next);

        var (mute, previous, volume, next) = ServiceControls.MusicRow(canvas, bottom, new Vector2(-166f, y), 360f, h);
        // The player receives the clips and three of the row's four controls; the volume slider
        // goes to MusicContent directly.
        var player = ServiceControls.MusicObject().Add<RandomMusicPlayer>();
        player.audioClips = MusicContent.Clips();
        player.muteButton = mute;
        player.nextButton = next;
        player.previousButton = previous;
        // The menu's slider is the music group's level, kept for the next run.
        volume.SetValueSilently(MusicContent.Group.Volume);
        // The listener is added after the slider has its starting value, so building the menu does
        // not itself call SetVolume.
        volume.OnValueChanged.AddListener(MusicContent.SetVolume);

        // Created with an empty action because AdsToggle lives on the button's own object, which
        // must exist first. Flip is attached once the toggle has its label.
        var ads = MenuKit.Button(canvas, "Ads", Texts.AdsToggleOn, bottom, new Vector2(322f, y), new Vector2(200f, h), static () => { }, 20);
        var toggle = ads.SceneObject.Add<AdsToggle>();
        toggle.label = ads.SceneObject.GetInChildren<TextLabel>(includeInactive: true);
        ads.OnClick.AddListener(toggle.Flip);
        column.Add(ads);
    }

    /// <summary>
    /// LevelManager sits on the canvas and not inside this panel, so switching the panel off leaves
    /// it active and holding the references set here.
    /// </summary>
    static void AddLoadingPanel(Transform canvas, LevelManager levels)
    {
        var root = MenuKit.Fill("Loading Panel", canvas);
        MenuKit.Panel(root, new Color(0.03f, 0.04f, 0.06f, 0.92f));
        var label = MenuKit.Rect("Progress Text", root, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(600f, 40f));
        label.Pivot = new Vector2(0.5f, 0.5f);
        levels.progressLabel = MenuKit.Label(label, Texts.LoadingText, 28);
        var track = MenuKit.Rect("Progress Track", root, new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(600f, 22f));
        track.Pivot = new Vector2(0.5f, 0.5f);
        MenuKit.Panel(track, new Color(1f, 1f, 1f, 0.15f));
        var bar = MenuKit.Panel(MenuKit.Fill("Progress Bar", track), MenuKit.FocusColour);
        // The bar covers the whole track and is revealed from one side by FillAmount, which runs
        // from 0 to 1: at 0.5 it shows 300 of the track's 600 units.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        levels.progressBar = bar;
        levels.yuklemePaneli = root.SceneObject;
        root.SceneObject.SetActive(false);
    }

    // A yard at dusk behind the menu: ground, a few crates and ramps, the sun low.
    static void AddBackdrop()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rot.Euler(28f, -50f, 0f);
        var light = sun.Add<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Color = new Color(1f, 0.86f, 0.7f);

        var ground = new SceneObject("Ground");
        ground.Add<MeshFilter>().SharedMesh = MeshBuilder.Plane(new Vector2(120f, 120f), 12);
        ground.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.Lit) { Color = new Color(0.35f, 0.45f, 0.3f) };

        // One unit cube serves all nine crates and LocalScale gives them their size. The colour
        // belongs to the material, so the crates get separate materials.
        var box = MeshBuilder.Box(Vector3.One);
        var colours = new[] { new Color(0.85f, 0.3f, 0.2f), new Color(0.25f, 0.45f, 0.85f), new Color(0.92f, 0.75f, 0.2f), new Color(0.6f, 0.44f, 0.26f) };
        for (int i = 0; i < 9; i++)
        {
            var crate = new SceneObject("Crate");
            // The angle grows by 0.7 radians a crate while the sideways reach and the depth grow
            // with i, which scatters the crates along a widening curve. Crate 0 lands at (0, 0.6,
            // 20) and crate 4 at about (4.0, 1.0, 12.3). The remainders repeat the height and size
            // after three crates and the colour after four.
            float a = i * 0.7f;
            crate.Transform.Position = new Vector3(MathF.Sin(a) * (8f + i), 0.6f + (i % 3) * 0.4f, 14f + MathF.Cos(a) * 6f + i);
            crate.Transform.Rotation = Rot.Euler(0f, i * 23f, 0f);
            crate.Transform.LocalScale = Vector3.One * (1.2f + (i % 3) * 0.4f);
            crate.Add<MeshFilter>().SharedMesh = box;
            crate.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.Lit) { Color = colours[i % colours.Length] };
        }

        var eye = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        eye.Transform.Position = new Vector3(0f, 4f, -6f);
        // The target is 20 ahead and 2.5 lower, so the view tips down by about 7 degrees.
        eye.Transform.LookAt(new Vector3(0f, 1.5f, 14f));
        var camera = eye.Add<Camera>();
        camera.BackgroundColor = new Color(0.42f, 0.55f, 0.74f);
        // Leaves out the layer that CarPictures uses, so objects on it do not show up in the yard.
        camera.CullingMask = LayerMask.All.Except(CarPictures.Layer);
    }
}

/// <summary>Esc quits the game: on the menu, and in the scenes that have no pause panel.</summary>
public sealed class MenuKeys : Behaviour
{
    protected override void OnFrame()
    {
        // PressedThisFrame holds for the frame of the press, so keeping the key down does not ask
        // again.
        if (Devices.Keyboard[Key.Escape].PressedThisFrame) Quit();
    }

    public void Quit() => App.Quit();
}
