using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>Makes a vehicle customisable. Loadouts and their managers are still to come.</summary>
public sealed class VHX_Customizer : VHX_Core
{
}
