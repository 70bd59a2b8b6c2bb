using Sandbox.Engine.Core;
using Sandbox.Engine.UI;
using Sandbox.Game.Gameplay;

namespace Sandbox.Game.Scenes;

/// <summary>The player's switch for the ads between levels: flips the stored setting and names its state.</summary>
public sealed class AdsToggle : Behaviour
{
    public TextLabel? label;

    protected override void OnStart() => Show();

    public void Flip()
    {
        AdSettings.Enabled = !AdSettings.Enabled;
        // Switched on for the first time in this run: the service starts now.
        if (AdSettings.Enabled) AdsInitializer.Boot();
        Show();
    }

    void Show()
    {
        if (label) label!.Text = AdSettings.Enabled ? Texts.AdsToggleOn : Texts.AdsToggleOff;
    }
}
