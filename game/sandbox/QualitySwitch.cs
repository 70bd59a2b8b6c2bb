using Sandbox.Engine.Core;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// A clickable element that steps through the graphics quality levels, remembers the choice in the stored
/// settings and names the level on its label. It restores the remembered level when it starts. A click goes
/// on from the remembered level, not from whatever other code set since.
/// </summary>
public sealed class QualitySwitch : Behaviour, IPointerClick
{
    public const string QualityKey = "Quality";

    /// <summary>Shows the current level's name.</summary>
    public TextLabel? CurrentFpsText;

    static int Count => QualityLevels.Names.Count;

    protected override void OnStart()
    {
        if (Count == 0) { ShowLevel(-1); return; }
        int level = Math.Clamp(GetStoredLevel(), 0, Count - 1);
        Apply(level);
    }

    public void OnPointerClick(PointerData data) => Next();

    /// <summary>The level after the stored one, wrapping round; stored, applied and shown.</summary>
    public void Next()
    {
        if (Count == 0) return;
        // Modulo of a stored negative value would stay negative: the remainder is taken into range.
        int level = ((GetStoredLevel() + 1) % Count + Count) % Count;
        Apply(level);
    }

    void Apply(int level)
    {
        StoreLevel(level);
        QualityLevels.Set(level, applyExpensiveChanges: true);
        ShowLevel(level);
    }

    public static int GetStoredLevel() =>
        StoredSettings.HasKey(QualityKey) ? StoredSettings.GetInt(QualityKey, QualityLevels.Current) : QualityLevels.Current;

    public static void StoreLevel(int level) => StoredSettings.SetInt(QualityKey, level);

    public void ShowLevel(int level)
    {
        if (!CurrentFpsText) return;
        CurrentFpsText!.Text = level >= 0 && level < Count ? Texts.QualityPrefix + QualityLevels.Names[level] : Texts.QualityUnknown;
    }
}
