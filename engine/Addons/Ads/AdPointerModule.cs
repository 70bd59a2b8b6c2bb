using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Addons.Ads;

/// <summary>
/// While an ad is up it owns the pointer: presses go to the placeholder (its close box, or the ad itself),
/// neither to the UI underneath nor to colliders; Escape closes it. Runs after the devices are polled and
/// before UI routing.
/// </summary>
internal sealed class AdPointerModule : EngineModule
{
    AdModule? ads;
    bool feedWrapped;

    public AdPointerModule(EngineContext ctx) : base(ctx) { }

    public override void InputPoll()
    {
        ads ??= Context.Modules.Get<AdModule>();
        if (ads is null) return;
        if (!feedWrapped)
        {
            // The device feed is connected once every module exists; wrap it on the first poll.
            feedWrapped = true;
            if (Context.Modules.Get<UiModule>() is { DeviceFeed: { } feed } ui && feed is not BlockingFeed)
                ui.DeviceFeed = new BlockingFeed(feed, ads);
        }
        if (!ads.IsShowing) return;
        var input = Context.Modules.Get<InputModule>();
        if (input is null) return;
        foreach (var p in input.Pointers)
            if (p.PressedThisFrame && ads.ClickAt(p.PressPosition)) input.ClaimPointerPress(p.Id);
        if (input.Keyboard[Key.Escape].PressedThisFrame) ads.RequestClose();
    }

    /// <summary>Hands the UI no pointer changes while an ad covers the screen.</summary>
    sealed class BlockingFeed(IPointerFeed inner, AdModule ads) : IPointerFeed
    {
        public void GetPointers(List<PointerSample> into)
        {
            if (!ads.IsShowing) inner.GetPointers(into);
        }
    }
}
