using Sandbox.Engine.Core;

namespace Sandbox.Game.Vehicle;

/// <summary>A trailer that couples to a vehicle. Coupling and towing are still to come.</summary>
public sealed class VHX_Trailer : Behaviour
{
}
