using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;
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
        var box = MenuKit.Rect("Box", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 320f));
        MenuKit.Panel(box, MenuKit.PanelColour);
        var title = MenuKit.Rect("Title", box, new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(380f, 50f));
        MenuKit.Label(title, Texts.PauseTitle, 36);

        var column = root.SceneObject.Add<ButtonColumn>();
        var size = new Vector2(340f, 52f);
        var top = new Vector2(0.5f, 1f);
        column.Add(MenuKit.Button(box, "Resume", Texts.PauseResume, top, new Vector2(0f, -96f), size, logic.Resume));
        column.Add(MenuKit.Button(box, "Restart", Texts.PauseRestart, top, new Vector2(0f, -164f), size, logic.Restart));
        column.Add(MenuKit.Button(box, "Menu", Texts.PauseMenu, top, new Vector2(0f, -232f), size, logic.BackToMenu));
        logic.column = column;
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

    // A scene left while paused must not leave time stopped for the next.
    protected override void OnDestroy()
    {
        if (IsOpen) Time.Scale = resumeScale;
    }
}
