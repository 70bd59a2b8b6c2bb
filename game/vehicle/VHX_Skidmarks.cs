namespace Sandbox.Game.Vehicle;

/// <summary>A skid-mark strip of one kind of ground; the ground table names the template of each strip.</summary>
public sealed class VHX_Skidmarks : VHX_Core
{
}
