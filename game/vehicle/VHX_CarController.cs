namespace Sandbox.Game.Vehicle;

/// <summary>The component that makes one scene object a drivable vehicle.</summary>
public sealed partial class VHX_CarController : VHX_Core
{
}
