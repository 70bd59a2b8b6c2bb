/*
 * Polls the current placer each frame but writes the label only when the selected part's name
 * differs from the one last shown.
 */
using Sandbox.Engine.Addons.Building;
using Sandbox.Engine.Core;
using Sandbox.Engine.UI;

namespace Sandbox.Game.Gameplay;

/// <summary>Shows the building placer's selected part (or that there is none) on the label of its object.</summary>
public sealed class SelectedPartText : Behaviour
{
    TextLabel? label;
    string? shownName;
    /// <summary>
    /// False until the first write; without it a null name would match the initial shownName and
    /// the text for no selection would not appear.
    /// </summary>
    bool shownAny;

    protected override void OnCreate()
    {
        label = Get<TextLabel>();
        if (label is not null) label.Overflow = HorizontalOverflow.Overflow;
    }

    protected override void OnFrame()
    {
        if (label is null || BuildingPlacer.Current is not { } placer) return;
        var part = placer.SelectedPart;
        string? name = part is { IsAlive: true } ? part.Name : null;
        if (shownAny && name == shownName) return;
        shownAny = true;
        shownName = name;
        label.Text = Texts.SelectedPartPrefix + (name ?? Texts.SelectedPartNone);
    }
}
