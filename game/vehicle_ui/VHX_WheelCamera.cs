using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>Marks where the wheel view sits on a vehicle: the camera root is attached here in that mode.</summary>
public sealed class VHX_WheelCamera : VHX_Core
{
}
