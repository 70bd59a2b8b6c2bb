using Sandbox.Engine.Addons.Building;
using Sandbox.Engine.Core;
using Sandbox.Engine.UI;

namespace Sandbox.Game.Gameplay;

/// <summary>Shows the building placer's current build mode on the label of its object.</summary>
public sealed class BuildModeText : Behaviour
{
    TextLabel? label;
    BuildMode shown = (BuildMode)(-1);

    protected override void OnCreate() => label = Get<TextLabel>();

    protected override void OnFrame()
    {
        if (label is null || BuildingPlacer.Current is not { } placer) return;
        // The text is built only when the mode changes: no string per frame.
        if (placer.CurrentMode == shown) return;
        shown = placer.CurrentMode;
        label.Text = Texts.BuildModePrefix + shown;
    }
}
