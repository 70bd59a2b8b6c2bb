using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;
using Sandbox.Game.Content;
using Sandbox.Game.Gameplay;

namespace Sandbox.Game.Scenes;

/// <summary>
/// The levels' pause panel: Esc stops time and shows Resume, Restart and Back to the menu; Esc again (or
/// Resume) carries on at the speed time had before.
/// </summary>
public sealed class PausePanel : Behaviour
{
    public SceneObject? panel;
    public LevelManager? levels;
    public ButtonColumn? column;
    public ZundoAds? ads;
    [NotCloned] public float resumeScale = 1f;

    public bool IsOpen => panel && panel!.ActiveSelf;

    /// <summary>Builds the panel (closed) on a canvas of its own above the level's interface.</summary>
    public static PausePanel Add()
    {
        var canvas = MenuKit.Canvas("Pause", 10);
        var logic = canvas.Add<PausePanel>();
        logic.levels = canvas.Add<LevelManager>();

        var root = MenuKit.Fill("Pause Panel", canvas.Transform);
        MenuKit.Panel(root, new Color(0f, 0f, 0f, 0.45f));
        var box = MenuKit.Rect("Box", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 430f));
        MenuKit.Panel(box, MenuKit.PanelColour);
        var title = MenuKit.Rect("Title", box, new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(380f, 50f));
        MenuKit.Label(title, Texts.PauseTitle, 36);

        var column = root.SceneObject.Add<ButtonColumn>();
        var size = new Vector2(340f, 52f);
        var top = new Vector2(0.5f, 1f);
        column.Add(MenuKit.Button(box, "Resume", Texts.PauseResume, top, new Vector2(0f, -96f), size, logic.Resume));
        // Each of Restart and Menu comes plain and with an ad first; the pacing shows one of each pair.
        var restart = MenuKit.Button(box, "Restart", Texts.PauseRestart, top, new Vector2(0f, -164f), size, logic.Restart);
        var restartAd = MenuKit.Button(box, "Restart Ad", Texts.PauseRestartAd, top, new Vector2(0f, -164f), size, logic.RestartWithAd);
        var menu = MenuKit.Button(box, "Menu", Texts.PauseMenu, top, new Vector2(0f, -232f), size, logic.BackToMenu);
        var menuAd = MenuKit.Button(box, "Menu Ad", Texts.PauseMenuAd, top, new Vector2(0f, -232f), size, logic.BackToMenuWithAd);
        column.Add(restart);
        column.Add(restartAd);
        column.Add(menu);
        column.Add(menuAd);
        logic.column = column;

        var ads = canvas.Add<ZundoAds>();
        ads.levels = logic.levels;
        ads.menuScene = StartMenu.Name;
        ads.restartBtn = restart.SceneObject;
        ads.restartBtnAds = restartAd.SceneObject;
        ads.menuBtn = menu.SceneObject;
        ads.menuBtnAds = menuAd.SceneObject;
        restartAd.SceneObject.SetActive(false);
        menuAd.SceneObject.SetActive(false);
        logic.ads = ads;
        AdsInitializer.Boot();

        // Below the buttons: the quality switch and the level's music, in order, with its controls.
        ServiceControls.Quality(box, top, new Vector2(0f, -300f), new Vector2(340f, 46f));
        var (mute, previous, volume, next) = ServiceControls.MusicRow(box, top, new Vector2(-170f, -360f), 340f, 46f);
        var player = ServiceControls.MusicObject().Add<PlaylistPlayer>();
        player.audioClips = MusicContent.Clips();
        player.muted = false;   // the level plays its music from the start; the player mutes it here
        player.muteButton = mute;
        player.previousButton = previous;
        player.nextButton = next;
        player.volumeSlider = volume;
        logic.panel = root.SceneObject;
        root.SceneObject.SetActive(false);
        return logic;
    }

    protected override void OnFrame()
    {
        if (!Devices.Keyboard[Key.Escape].PressedThisFrame) return;
        if (IsOpen) Resume();
        else Open();
    }

    public void Open()
    {
        if (!panel || IsOpen) return;
        resumeScale = Time.Scale > 0f ? Time.Scale : 1f;
        Time.Scale = 0f;
        if (column) column!.focused = 0;
        panel!.SetActive(true);
    }

    public void Resume()
    {
        if (!IsOpen) return;
        panel!.SetActive(false);
        Time.Scale = resumeScale;
    }

    public void Restart()
    {
        Time.Scale = 1f;
        if (levels) levels!.RestartLevel();
    }

    public void BackToMenu()
    {
        Time.Scale = 1f;
        if (levels) levels!.LevelGit(StartMenu.Name);
    }

    public void RestartWithAd()
    {
        Time.Scale = 1f;
        if (ads) ads!.restartWithsAdsMethods();
        else Restart();
    }

    public void BackToMenuWithAd()
    {
        Time.Scale = 1f;
        if (ads) ads!.menuWithAdsMethod();
        else BackToMenu();
    }

    // A scene left while paused must not leave time stopped for the next.
    protected override void OnDestroy()
    {
        if (IsOpen) Time.Scale = resumeScale;
    }
}
