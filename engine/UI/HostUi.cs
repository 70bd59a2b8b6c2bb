using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Core;

public sealed partial class Host
{
    UiModule? UiModuleOrNull => ctx.Modules.Get<UiModule>();

    /// <summary>Injected pointers feeding the UI event system (down, move, up by id).</summary>
    public UiPointerInjector UiPointers => UiModuleOrNull?.Injector ?? throw new InvalidOperationException("The UI module is not loaded");

    /// <summary>The UI overlays of the last rendered frame, in draw order (canvases, drop-down lists, immediate GUI).</summary>
    public IReadOnlyList<UiDrawList> UiOverlays => (IReadOnlyList<UiDrawList>?)UiModuleOrNull?.LastOverlays ?? Array.Empty<UiDrawList>();
}
