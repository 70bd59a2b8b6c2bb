using System.Collections;
using Sandbox.Engine.Core;
using Sandbox.Engine.UI;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// Changes to a named level, at once or behind a loading panel while the level loads in the background, and
/// restarts the active level. Its operations are bound to buttons.
/// </summary>
public sealed class LevelManager : Behaviour
{
    /// <summary>The name of the level to load.</summary>
    public string gidilecekLevel = "";
    /// <summary>The loading panel; without one the level loads at once.</summary>
    public SceneObject? yuklemePaneli;
    /// <summary>Optional: a filled image on the panel that shows how far the load has come.</summary>
    public Image? progressBar;
    /// <summary>Optional: a label on the panel that shows the load in per cent.</summary>
    public TextLabel? progressLabel;

    SceneLoad? load;

    /// <summary>The background load in progress, or null.</summary>
    public SceneLoad? CurrentLoad => load is { IsDone: false } ? load : null;

    /// <summary>Loads <paramref name="level"/> as <see cref="LevelGit()"/> does.</summary>
    public void LevelGit(string level)
    {
        gidilecekLevel = level ?? "";
        LevelGit();
    }

    /// <summary>Loads the level named <see cref="gidilecekLevel"/>: at once without a panel, else behind it.</summary>
    public void LevelGit()
    {
        // An unknown name would leave the panel up over a level that never comes.
        if (string.IsNullOrEmpty(gidilecekLevel) || SceneList.IndexOf(gidilecekLevel) < 0)
        {
            string text = Texts.LogLevelMissing + " (" + gidilecekLevel + ")";
            Log.Once(text, LogLevel.Warning, text);
            return;
        }
        if (!yuklemePaneli)
        {
            Sandbox.Engine.Core.Scenes.Load(gidilecekLevel);
            return;
        }
        yuklemePaneli!.SetActive(true);
        StopAllRoutines();
        StartRoutine(LoadWhenReady(gidilecekLevel));
    }

    /// <summary>Loads the active level again at once, showing the panel if there is one.</summary>
    public void RestartLevel()
    {
        if (yuklemePaneli) yuklemePaneli!.SetActive(true);
        Sandbox.Engine.Core.Scenes.Load(Sandbox.Engine.Core.Scenes.Active.BuildIndex);
    }

    IEnumerator LoadWhenReady(string level)
    {
        load = Sandbox.Engine.Core.Scenes.LoadAsync(level);
        ShowProgress(0f);
        while (!load.IsDone)
        {
            ShowProgress(load.Progress);
            yield return null;
        }
        ShowProgress(1f);
    }

    void ShowProgress(float progress)
    {
        if (progressBar) progressBar!.FillAmount = progress;
        if (progressLabel)
            progressLabel!.Text = Texts.LoadingText + ((int)MathF.Round(progress * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }
}
