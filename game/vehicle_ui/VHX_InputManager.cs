using Sandbox.Engine.Core;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// The one input manager: owns the shared driving-input record that vehicles read each frame. Filling it
/// from the action maps and the command events are still to come.
/// </summary>
[ExecutionOrder(VehicleExecutionOrder.InputManager)]
public sealed class VHX_InputManager : VHX_Singleton<VHX_InputManager>
{
    public VHX_Inputs inputs = new();
}
