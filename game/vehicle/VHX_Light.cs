namespace Sandbox.Game.Vehicle;

/// <summary>A lamp of a vehicle. Its kinds, switching and breaking are still to come.</summary>
public sealed class VHX_Light : VHX_Core
{
}
