using System.Numerics;
using Sandbox.Engine.Input;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Core;

/// <summary>
/// Connects the seams between modules once all of them exist (the host calls it after listing them): device pointers feed UI routing, a press the
/// UI takes never reaches a collider, and collider presses cast through the main camera.
/// </summary>
internal static class ModuleWiring
{
    public static void Connect(EngineContext ctx)
    {
        var input = ctx.Modules.Get<InputModule>();
        var ui = ctx.Modules.Get<UiModule>();
        if (input is not null && ui is not null)
        {
            ui.DeviceFeed = new InputPointerFeed(input);
            ui.PressTaken = input.ClaimPointerPress;
            ui.OtherMouseButtonPressed = () => input.Mouse.RightButton.PressedThisFrame || input.Mouse.MiddleButton.PressedThisFrame;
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
