using System.Numerics;
using Sandbox.Engine.Input;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Core;

/// <summary>
/// Connects the seams between modules once all of them exist: device pointers feed UI routing, a press the
/// UI takes never reaches a collider, and collider presses cast through the main camera.
/// </summary>
internal sealed class ModuleWiring : EngineModule
{
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterModule() => ModuleRegistry.Register(int.MaxValue, "wiring", ctx => new ModuleWiring(ctx));
#pragma warning restore CA2255

    public ModuleWiring(EngineContext ctx) : base(ctx)
    {
        var input = InputModule.Of(ctx);
        var ui = UiModule.Of(ctx);
        if (input is not null && ui is not null)
        {
            ui.DeviceFeed = new InputPointerFeed(input);
            ui.PressTaken = input.ClaimPointerPress;
        }
        if (input is not null)
            input.ScreenPointToRay = p => Camera.Main is { } cam ? cam.ScreenPointToRay(p) : (Ray?)null;
    }

    sealed class InputPointerFeed(InputModule input) : IPointerFeed
    {
        public void GetPointers(List<PointerSample> into)
        {
            foreach (var p in input.Pointers)
                PointerSample.AppendFromFrameState(p.Id, p.Position, p.IsDown, p.PressedThisFrame, p.ReleasedThisFrame, p.PressPosition, into);
        }
    }
}
