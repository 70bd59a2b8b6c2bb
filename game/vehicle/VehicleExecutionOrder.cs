namespace Sandbox.Game.Vehicle;

/// <summary>
/// Callback order of the vehicle classes (lower runs first): inputs are read before the vehicles use them,
/// and a vehicle's commands reach its wheels before the wheels' own step.
/// </summary>
public static class VehicleExecutionOrder
{
    public const int InputManager = -200;
    public const int CarController = -100;
    public const int WheelCollider = 0;
}
