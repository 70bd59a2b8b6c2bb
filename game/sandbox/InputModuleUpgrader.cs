using Sandbox.Engine.Core;
using Sandbox.Engine.UI;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// Makes sure the interface takes its pointers from the engine's input devices: the object gets the pointer
/// input module in place of the older one, and the scene gets an enabled event system, without which no
/// button hears a click.
/// </summary>
public sealed class InputModuleUpgrader : Behaviour
{
    protected override void OnEnable()
    {
        var legacy = Get<LegacyInputModule>();
        if (Get<PointerInputModule>() is null)
        {
            Add<PointerInputModule>();
            if (legacy is not null) World.DestroyNow(legacy);
        }
        else if (legacy is not null) legacy.Enabled = false;

        var events = Scene.FindFirst<UiEventSystem>(includeInactive: true);
        if (events is null) Add<UiEventSystem>();
        else if (!events.IsActiveAndEnabled && ReferenceEquals(events.SceneObject, SceneObject)) events.Enabled = true;
    }
}
